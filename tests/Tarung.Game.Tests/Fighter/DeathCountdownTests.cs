using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Match;
using Tarung.Game.Tests.Match;

namespace Tarung.Game.Tests.Fighter;

/// <summary>The death countdown keeps game time however long the game has run.</summary>
public sealed class DeathCountdownTests : IDisposable
{
    readonly HudWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData(0.5f, 120)]  // each frame wants 25 physics steps and runs 8
    [InlineData(0.25f, 200)] // 12 wanted
    public void ADeathInAPhysicsStepAfterLongFramesCountsSixToOneASecondApart(float longFrame, int frames)
    {
        var hud = _w.Arena("1 vs 1on");
        _w.Host.Step(frames, longFrame);
        float Now() => _w.In(() => Time.TimeSinceStart);

        // Into the fall zone under the gaps: the death comes from a contact inside a physics step.
        _w.Do(() => _w.Fighter.Transform.Position = new Vector3(0, -5f, 0));
        Assert.True(_w.Host.StepUntil(() => _w.Fighter.isDead, 50, HudWorld.Frame), "the fall zone kills");
        float died = Now();

        var shown = new List<(string Text, float At)> { (HudWorld.Shown(hud.respawnText), died) };
        while (Now() < died + 7f)
        {
            _w.Host.Step(1, HudWorld.Frame);
            string text = HudWorld.Shown(hud.respawnText);
            if (text != shown[^1].Text) shown.Add((text, Now()));
        }

        Assert.Equal(["6", "5", "4", "3", "2", "1", "Revive"], shown.Select(s => s.Text));
        for (int i = 0; i < shown.Count; i++)
            Assert.InRange(shown[i].At - died, i - HudWorld.Frame - 1e-3f, i + HudWorld.Frame + 1e-3f);
        Assert.True(hud.respawnButton!.Interactable);
    }
}
