/*
 * Loads arena scenes by name in a headless host and checks what stands in them: how many
 * components of a type there are, where objects lie along x, and what a lift, a coin and a chaser
 * do once frames run. Scene builds and steps a host, All searches it, and the test that receives
 * the host disposes it. Engine lookups are made inside host.Enter(), while stepping and reads of
 * objects already found can happen outside it. No host is shared between tests, so nothing that
 * one test changes reaches another.
 */
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>The arena scenes as the game builds them: each stage has its finish line and its own theme.</summary>
public class ArenaFurnishingTests
{
    /// <summary>
    /// Enters the host only for the length of the search and hands back an array, so callers can
    /// count and read the results after the scope has closed.
    /// </summary>
    static T[] All<T>(HeadlessHost host) where T : class
    {
        using (host.Enter()) return GameObject.FindObjectsOfType<T>();
    }

    /// <summary>
    /// Registers the game with the engine before asking for a scene by name, then runs two frames
    /// so that tests look at a scene already in motion. The caller owns the returned host and must
    /// dispose it.
    /// </summary>
    static HeadlessHost Scene(string name)
    {
        var host = new HeadlessHost();
        GameSetup.Register(host.Engine);
        host.LoadScene(name);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Stage numbers count from zero and the "on" suffix does not change them: arena N expects N -
    /// 2, so "Arena2" and "Arena2on" both give 0 and "Arena9on" gives 7.
    /// </summary>
    [Theory]
    [InlineData("Arena2", 0)]
    [InlineData("Arena2on", 0)]
    [InlineData("Arena3", 1)]
    [InlineData("Arena4on", 2)]
    [InlineData("Arena5", 3)]
    [InlineData("Arena6on", 4)]
    [InlineData("Arena7", 5)]
    [InlineData("Arena8on", 6)]
    [InlineData("Arena9", 7)]
    [InlineData("Arena9on", 7)]
    public void EveryStageArenaHasOneFinishLineForItsStage(string scene, int stage)
    {
        using var host = Scene(scene);
        var lines = All<finishline>(host);
        Assert.Single(lines);
        Assert.Equal(stage, lines[0].isian);
        Assert.NotEmpty(All<coinkusus>(host));
    }

    public static TheoryData<string> StageScenes => new()
    {
        "Arena2", "Arena2on", "Arena3", "Arena3on", "Arena4", "Arena4on", "Arena5", "Arena5on",
        "Arena6", "Arena6on", "Arena7", "Arena7on", "Arena8", "Arena8on", "Arena9", "Arena9on",
    };

    [Theory]
    [MemberData(nameof(StageScenes))]
    public void AStageRunsFromItsSpawnsAtTheLeftPastItsObjectsToTheFinishAtTheFarRight(string scene)
    {
        using var host = Scene(scene);
        using (host.Enter())
        {
            // Left wall first, right wall second: the later checks measure from these two x
            // values, and a swapped pair would give a negative width and fail the next line.
            var walls = new[] { GameObject.Find("WallLeft")!, GameObject.Find("WallRight")! }.Select(w => w.Transform.Position.X).ToArray();
            Assert.InRange(walls[1] - walls[0], 80f, 82f);

            var spawns = Tarung.Game.Match.GameManager.Instance!.SpawnPointsParents!.GetChildren().Select(t => t.Position.X).ToArray();
            Assert.Equal(9, spawns.Length);
            Assert.All(spawns, x => Assert.InRange(x, walls[0], walls[0] + 12f));

            var finish = GameObject.FindObjectsOfType<finishline>().Single().Transform.Position.X;
            // The line must stand within 5 units of the right wall, on its inner side.
            Assert.InRange(finish, walls[1] - 5f, walls[1]);

            // Everything else of the stage lies between the last spawn point and the line.
            var pieces = GameObject.Find("ArenaObjects")!.Transform.GetChildren().Where(t => t.GameObject.GetComponent<finishline>() is null).ToArray();
            Assert.True(pieces.Length >= 4, "a stage has its objects");
            // Checks each piece and its direct children by their own positions, so a part set off
            // sideways from its parent cannot stick out past the line or back among the spawn
            // points.
            foreach (var t in pieces.SelectMany(t => new[] { t }.Concat(t.GetChildren())))
                Assert.InRange(t.Position.X, spawns.Max(), finish);

            // The local fighter starts at the left too.
            var fighter = GameObject.FindWithTag("LocalPlayer")!;
            Assert.InRange(fighter.Transform.Position.X, walls[0], spawns.Max() + 0.5f);
        }
    }

    [Fact]
    public void StageOnesHighCoinIsReachedByRidingTheLiftAndJumpingAtTheTop()
    {
        using var host = Scene("Arena2");
        // Frames of 0.02 s turn the limit of 400 steps further down into 8 seconds of game time.
        host.FrameTime = 0.02f;
        Tarung.Game.Fighter.PlayerController fighter;
        PlatformMover lift;
        int before;
        using (host.Enter())
        {
            fighter = GameObject.FindWithTag("LocalPlayer")!.GetComponent<Tarung.Game.Fighter.PlayerController>()!;
            // The lift: the platform that goes straight up.
            lift = GameObject.FindObjectsOfType<PlatformMover>().Single(m => m.myWaypoints[0].Transform.Position.X == m.myWaypoints[1].Transform.Position.X);
            // One unit above the platform's centre, so the fighter drops onto it and is then
            // carried.
            fighter.Transform.Position = new System.Numerics.Vector3(lift.platform!.Transform.Position.X, lift.platform.Transform.Position.Y + 1f, 0);
            // Read before the ride, so the test compares a gain of 10 and does not depend on the
            // balance it starts with.
            before = Tarung.Game.Core.Coins.Balance;
        }
        // The waypoints may be listed in either order, so the higher one is picked. The wait below
        // compares the platform's y with this value exactly, and so ends on a frame where the lift
        // sits on the waypoint.
        float top = MathF.Max(lift.myWaypoints[0].Transform.Position.Y, lift.myWaypoints[1].Transform.Position.Y);
        // Carried to the top (it never drops off), then one jump.
        Assert.True(host.StepUntil(() => lift.platform!.Transform.Position.Y == top, 400));
        Assert.True(fighter.Transform.Position.Y > top, "still on the lift");
        // The button is down for three frames, 0.06 s, and the 1.5 s after its release leave time
        // for the jump to reach the coin.
        host.Input.HoldButton("Jump");
        host.Step(3);
        host.Input.ReleaseButton("Jump");
        host.StepSeconds(1.5f);
        using (host.Enter()) Assert.Equal(before + 10, Tarung.Game.Core.Coins.Balance);
    }

    [Theory]
    [InlineData("Arena1on")]
    [InlineData("ArenaZ")]
    [InlineData("ArenaZon")]
    public void TheFreeForAllAndBotArenasHaveCoinsButNoFinishLine(string scene)
    {
        using var host = Scene(scene);
        Assert.Empty(All<finishline>(host));
        Assert.NotEmpty(All<coinkusus>(host));
    }

    [Theory]
    [InlineData("BRAWL ARENAon")]
    [InlineData("2 vs 2on")]
    [InlineData("CustomArenaon")]
    public void OtherArenasAreLeftBare(string scene)
    {
        using var host = Scene(scene);
        Assert.Empty(All<finishline>(host));
        Assert.Empty(All<coinkusus>(host));
    }

    [Fact]
    public void EachStageHasItsOwnTheme()
    {
        // Each host lives in its own using statement, so one scene is disposed before the next is
        // built and the counts cannot mix.
        using (var h = Scene("Arena2")) Assert.True(All<PlatformMover>(h).Length >= 2);
        using (var h = Scene("Arena3")) { Assert.NotEmpty(All<kususblinker>(h)); Assert.NotEmpty(All<ifboxkenablinker>(h)); }
        using (var h = Scene("Arena4")) { Assert.NotEmpty(All<kususdestroyerlean>(h)); Assert.Single(All<cratespawn>(h)); }
        using (var h = Scene("Arena5")) Assert.NotEmpty(All<luncurkan>(h));
        using (var h = Scene("Arena6")) { Assert.NotEmpty(All<penghancur>(h)); Assert.NotEmpty(All<kenabaruputar>(h)); }
        using (var h = Scene("Arena7on")) { Assert.NotEmpty(All<musuhdetek>(h)); Assert.NotEmpty(All<Enemy1>(h)); }
        using (var h = Scene("Arena8"))
        {
            // Tags are looked up directly here, not through All, so the test enters the host
            // itself. The "Trap" name prefix matters because other hazards, such as a blade or a
            // chaser, can carry "kunai" too.
            using (h.Enter())
            {
                Assert.Contains(GameObject.FindGameObjectsWithTag("kunai"), g => g.Name.StartsWith("Trap"));
                Assert.Contains(GameObject.FindGameObjectsWithTag("deadly"), g => g.Name.StartsWith("Trap"));
            }
        }
    }

    [Fact]
    public void TheChaserFindsTheFighterTheArenaSpawned()
    {
        using var host = Scene("Arena7");
        var chaser = All<Enemy1>(host).Single();
        // The two frames run by Scene are the time the chaser has to find its target; the next
        // check then asks for a PlayerController, so an object that is no fighter would not pass.
        Assert.NotNull(chaser.Player);
        Assert.NotNull(chaser.Player!.GetComponent<Tarung.Game.Fighter.PlayerController>());
    }
}
