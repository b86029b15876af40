using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>Bots alone on every level: they find each other and fight it out.</summary>
public sealed class BotBattleTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("FlatLevel")]
    [InlineData("MushroomsLevel")]
    [InlineData("PlatformsLevel")]
    [InlineData("offlevel4")]
    [InlineData("offlevel5")]
    public void Nine_bots_with_one_life_reach_a_winner(string level)
    {
        var slots = Enumerable.Range(0, 9).Select(i => (ControlType.AI, (string?)LevelSelectScript.characterOptions[i])).ToArray();
        _f.Slots(1, slots);
        _f.Host.LoadScene(level);
        bool ended = _f.Host.StepUntil(() => _f.Scene == "PostGameScreen", 30 * 240);
        var left = _f.Run(() => LevelManager.players.Count(p => p));
        var where = _f.Run(() => string.Join("; ", LevelManager.players.Where(p => p).Select(p =>
        {
            var ai = p!.GetComponent<Ai>()!;
            return $"{p.Name} at {p.Transform.Position} vel {p.GetComponent<Rigidbody2D>()!.Velocity} on {ai.FindPlatformPlayerIsOn(p)?.Name} grounded {ai.platformGroundedOn?.Name} canJump {ai.canJump} spot {ai.jumpSpotToUse?.Transform.Position}";
        })));
        Assert.True(ended, $"{level}: {left} bots still in after four minutes: {where}");
        Assert.DoesNotContain(_f.Host.Logs, l => l.Text.Contains(" is stuck on "));
        Assert.DoesNotContain(_f.Host.Logs, l => l.Text == "Decision tree is invalid!");
    }
}
