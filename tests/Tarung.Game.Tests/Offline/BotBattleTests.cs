/*
 * Plays every offline level with bots alone until the results appear, and checks the jump spots
 * that let bots cross between platforms. The battle test steps frames up to a limit, then reads
 * the log for signs of a bot that lost its way. The jump-spot test treats platforms as a graph,
 * with each spot's jump directions as one-way links, and searches it from every platform. Both
 * take their scene names from BotBattleTests.Levels, so a level added there is covered by both.
 */
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>Bots alone on every level: they find each other and fight it out.</summary>
public sealed class BotBattleTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Every offline level.</summary>
    public static readonly TheoryData<string> Levels = new() { "FlatLevel", "MushroomsLevel", "PlatformsLevel", "offlevel4", "offlevel5" };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Nine_bots_with_one_life_reach_a_winner(string level)
    {
        // Each bot takes a different entry of characterOptions, which must therefore hold at least
        // nine.
        var slots = Enumerable.Range(0, 9).Select(i => (ControlType.AI, (string?)LevelSelectScript.characterOptions[i])).ToArray();
        _f.Slots(1, slots);
        _f.Host.LoadScene(level);
        // The limit is 7200 frames, four minutes at 30 frames a second; StepUntil reports whether
        // the results came within it.
        bool ended = _f.Host.StepUntil(() => _f.Scene == "PostGameScreen", 30 * 240);
        var left = _f.Run(() => LevelManager.players.Count(p => p));
        // Gathered before the assertion, so that a timeout names each remaining bot with its
        // position, platform and chosen jump spot.
        var where = _f.Run(() => string.Join("; ", LevelManager.players.Where(p => p).Select(p =>
        {
            var ai = p!.GetComponent<Ai>()!;
            return $"{p.Name} at {p.Transform.Position} vel {p.GetComponent<Rigidbody2D>()!.Velocity} on {ai.FindPlatformPlayerIsOn(p)?.Name} grounded {ai.platformGroundedOn?.Name} canJump {ai.canJump} spot {ai.jumpSpotToUse?.Transform.Position}";
        })));
        Assert.True(ended, $"{level}: {left} bots still in after four minutes: {where}");
        // A battle can reach a winner even though a bot was stranded for a while, so the log is
        // checked as well.
        Assert.DoesNotContain(_f.Host.Logs, l => l.Text.Contains(" is stuck on "));
        Assert.DoesNotContain(_f.Host.Logs, l => l.Text == "Decision tree is invalid!");
    }
}

/// <summary>The levels' jump spots: at both ends of every platform, and a way from every platform to every other.</summary>
public sealed class JumpSpotDataTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [MemberData(nameof(BotBattleTests.Levels), MemberType = typeof(BotBattleTests))]
    public void Every_platform_has_end_spots_and_every_platform_can_be_reached(string level)
    {
        _f.Slots(3, (ControlType.AI, "Cappesto"), (ControlType.AI, "Hurlen"));
        _f.Host.LoadScene(level);
        _f.Host.Step();
        var platforms = _f.Run(() => GameObject.FindGameObjectsWithTag("Platform"));
        var reach = new Dictionary<GameObject, HashSet<GameObject>>();
        foreach (var p in platforms)
        {
            var (spots, bounds) = _f.Run(() => (p.GetComponentsInChildren<JumpSpot>(), p.GetComponent<BoxCollider2D>()!.Bounds));
            Assert.True(spots.Length >= 2, p.Name + " has fewer than two jump spots");
            var xs = _f.Run(() => spots.Select(s => s.Transform.Position.X).ToArray());
            // The outermost spot must lie on the platform, at most 0.5 in from its edge: with the
            // edge at -4, a spot at -3.7 gives 0.3 and passes, one at -4.2 gives -0.2 and fails.
            Assert.InRange(xs.Min() - bounds.Min.X, 0f, 0.5f);
            Assert.InRange(bounds.Max.X - xs.Max(), 0f, 0.5f);
            reach[p] = spots.SelectMany(s => s.jumpDirections).Select(d => d.targetPlatform!).ToHashSet();
        }
        foreach (var from in platforms)
        {
            // Links run one way, so reaching everything from one platform proves nothing about the
            // way back, and the search is repeated from each. The start counts as seen, which is
            // why the total must equal the number of platforms.
            var seen = new HashSet<GameObject> { from };
            var queue = new Queue<GameObject>([from]);
            while (queue.Count > 0)
                foreach (var next in reach[queue.Dequeue()])
                    if (seen.Add(next)) queue.Enqueue(next);
            Assert.True(seen.Count == platforms.Length, $"{level}: from {from.Name} only {seen.Count} of {platforms.Length} platforms");
        }
    }
}
