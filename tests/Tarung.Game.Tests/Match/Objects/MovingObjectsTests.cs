/*
 * Checks the timing and paths of things that move by themselves: platforms between waypoints,
 * homing missiles, a launcher and a chaser. Each test builds an ObjectsWorld, sets up the mover by
 * hand or through ArenaObjects.Furnish, runs a set number of frames or seconds and compares
 * positions, speeds or counts. The helpers PlatformBetween and MissileFacingRight return the world
 * still running, so the test that calls them must dispose it. Expected numbers follow from the
 * speeds and delays of the movers and from the fixed frame time, ObjectsWorld.Step.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Tests.Match.Objects;

public class MovingObjectsTests
{
    /// <summary>
    /// The platform is a bare object without a shape, enough to follow where the mover puts it but
    /// nothing to stand on. It starts on waypoint a, so its first rest is there. The mover's fields
    /// are filled within one In call, before any frame runs.
    /// </summary>
    static (ObjectsWorld World, GameObject Platform, PlatformMover Mover) PlatformBetween(Vector2 a, Vector2 b, bool loop)
    {
        var w = new ObjectsWorld();
        var platform = w.Object("Moved", a.X, a.Y);
        var mover = w.In(() =>
        {
            var pm = new GameObject("Mover").AddComponent<PlatformMover>();
            pm.platform = platform;
            pm.loop = loop;
            foreach (var p in new[] { a, b })
            {
                var wp = new GameObject("Waypoint");
                wp.Transform.Position = new Vector3(p, 0);
                pm.myWaypoints.Add(wp);
            }
            return pm;
        });
        return (w, platform, mover);
    }

    /// <summary>The waypoints the platform rested at, in order, with how long each rest lasted.</summary>
    static List<(Vector2 At, float Seconds)> Rests(ObjectsWorld w, GameObject platform, Vector2[] waypoints, float seconds)
    {
        var rests = new List<(Vector2, float)>();
        // Rounds because dividing by 0.02 in floats can land just under a whole number, and a
        // plain cast would then lose a frame.
        int frames = (int)MathF.Round(seconds / ObjectsWorld.Step);
        Vector2? last = null;
        for (int i = 0; i < frames; i++)
        {
            w.Frames();
            var p = ObjectsWorld.Pos(platform);
            // Exact equality, so a frame counts as rest only when the platform is precisely on a
            // waypoint; during travel this is null.
            Vector2? here = waypoints.Any(x => x == p) ? p : null;
            if (here is { } at)
            {
                // Frames in a row at one point lengthen the last entry by 0.02 s each, so a rest
                // of 1 s builds up over about 50 frames.
                if (last == at) rests[^1] = (at, rests[^1].Item2 + ObjectsWorld.Step);
                else rests.Add((at, ObjectsWorld.Step));
            }
            // Becomes null while travelling, so coming back to the same waypoint opens a new rest
            // and does not extend the old one.
            last = here;
        }
        return rests;
    }

    [Fact]
    public void ALoopingPlatformGoesBackAndForthAndRestsASecondAtEachWaypoint()
    {
        var a = new Vector2(0, 3);
        var b = new Vector2(2, 3);
        var (w, platform, _) = PlatformBetween(a, b, loop: true);
        using var _w = w;
        // 2 units at 5 per second: 0.4 s of travel between rests of 1 s.
        var rests = Rests(w, platform, [a, b], 6.5f);
        Assert.Equal(new[] { a, b, a, b, a }, rests.Select(r => r.At).Take(5));
        // Only the second to fourth rests are timed. Rests begin at about 0, 1.4, 2.8, 4.2 and 5.6
        // s, so the fifth is cut short when the run ends at 6.5 s.
        foreach (var r in rests.Skip(1).Take(3)) Assert.InRange(r.Seconds, 0.98f, 1.06f);
        // Between rests it moves at 5 units a second, never skipping past a point.
        Assert.Equal(5, rests.Count);
    }

    [Fact]
    public void WithoutLoopThePlatformStopsForGoodAtItsLastWaypoint()
    {
        var a = new Vector2(-1, 2);
        var b = new Vector2(-1, 5);
        var (w, platform, mover) = PlatformBetween(a, b, loop: false);
        using var _w = w;
        // One second of rest and 3 units at 5 per second bring it to b at about 1.6 s, which
        // leaves over 4 s in which a wrongly repeated trip would add a third rest.
        var rests = Rests(w, platform, [a, b], 6f);
        Assert.Equal(new[] { a, b }, rests.Select(r => r.At));
        Assert.Equal(b, ObjectsWorld.Pos(platform));
        Assert.False(mover._moving);
    }

    [Fact]
    public void APlatformMovesAtMostItsSpeedPerFrameTowardTheNextWaypoint()
    {
        var (w, platform, _) = PlatformBetween(new Vector2(0, 0), new Vector2(10, 0), loop: true);
        using var _w = w;
        w.Seconds(1.01f); // the first rest, at the start point
        float before = platform.Transform.Position.X;
        w.Frames(10);
        // Ten frames of 0.02 s at 5 units a second make 1 unit, a tenth of the way, so the far
        // waypoint cannot cut the movement short.
        Assert.Equal(before + 10 * 5f * ObjectsWorld.Step, platform.Transform.Position.X, 3);
    }

    [Theory]
    [InlineData(-4f, 4f, 4f, 4f)]   // across, and back
    [InlineData(0f, 3f, 0f, 7f)]    // up, and down
    public void AFighterStandingOnAMovingPlatformRidesItBothWays(float ax, float ay, float bx, float by)
    {
        var path = new[] { new Vector2(ax, ay), new Vector2(bx, by) };
        // Furnish builds this platform because the fighter needs something solid under it, which
        // the bare object from PlatformBetween is not.
        using var w = new ObjectsWorld(() => ArenaObjects.Furnish([new Placement(Piece.MovingPlatform, ax, ay) { Size = new(3f, 0.5f), Path = path }]));
        var platform = w.In(() => GameObject.FindObjectOfType<PlatformMover>()!.platform!);
        var pc = w.Fighter(ax, ay + 1f);
        w.Seconds(0.5f); // landed, and the platform still rests at its first waypoint
        // Fighter relative to platform: a carried fighter keeps this the same wherever the
        // platform goes. It is measured once after landing and compared at both ends of the path.
        Vector2 Offset() => ObjectsWorld.Pos(pc.GameObject) - ObjectsWorld.Pos(platform);
        var standing = Offset();

        w.Host.StepUntil(() => ObjectsWorld.Pos(platform) == path[1], 200);
        Assert.Equal(standing.X, Offset().X, 1);
        Assert.Equal(standing.Y, Offset().Y, 1);
        w.Seconds(0.5f);
        w.Host.StepUntil(() => ObjectsWorld.Pos(platform) == path[0], 200);
        Assert.Equal(standing.X, Offset().X, 1);
        Assert.Equal(standing.Y, Offset().Y, 1);
        Assert.Equal(5, pc.CurrentHealth);
    }

    [Fact]
    public void AFighterUnderOrBesideAMovingPlatformIsNotCarried()
    {
        var path = new[] { new Vector2(0, 2.2f), new Vector2(6, 2.2f) };
        using var w = new ObjectsWorld(() => ArenaObjects.Furnish([new Placement(Piece.MovingPlatform, 0, 2.2f) { Size = new(3f, 0.5f), Path = path }]));
        var platform = w.In(() => GameObject.FindObjectOfType<PlatformMover>()!.platform!);
        var pc = w.Fighter(0f); // on the floor, the platform's underside at its head
        w.Seconds(0.5f);
        float x = pc.Transform.Position.X;
        w.Host.StepUntil(() => ObjectsWorld.Pos(platform) == path[1], 200);
        // The platform travels 6 units to the right, so even a short stretch of being carried
        // would show in a comparison to one decimal.
        Assert.Equal(x, pc.Transform.Position.X, 1);
    }

    /// <summary>
    /// Starts the missile at (0, 10), well above the floor and unrotated, so it points along
    /// positive x. A target is only an object tagged "LocalPlayer", made before the missile so that
    /// it is there from the missile's first frame; null leaves the scene without one. The caller
    /// disposes the world.
    /// </summary>
    static (ObjectsWorld, homingMissile, Rigidbody2D) MissileFacingRight(Vector2? target)
    {
        var w = new ObjectsWorld();
        if (target is { } t) w.Object("Target", t.X, t.Y).Tag = "LocalPlayer";
        var (m, rb) = w.In(() =>
        {
            var go = w.Engine.Templates.Instantiate(w.Engine.Templates.Get(ArenaObjects.MissileTemplate), new Vector3(0, 10, 0), Quaternion.Identity);
            return (go.GetComponent<homingMissile>()!, go.GetComponent<Rigidbody2D>()!);
        });
        return (w, m, rb);
    }

    [Theory]
    [InlineData(0f, 3f, 200f)]     // straight above: full turn to the left
    [InlineData(0f, -3f, -200f)]   // straight below: full turn to the right
    [InlineData(3f, 3f, 141.42f)]  // ahead and above: sin 45 degrees of the full rate
    [InlineData(5f, 0f, 0f)]       // dead ahead: no turn
    public void AMissileTurnsTowardTheLocalFighterInProportionToTheAngle(float dx, float dy, float degreesPerSecond)
    {
        var (w, _, rb) = MissileFacingRight(new Vector2(dx, 10 + dy));
        using var _w = w;
        // One frame only, so the rate is read while the missile still points along x; as it turns,
        // the angle and with it the rate would change. The speed ahead is 5 in every row, whatever
        // the turn.
        w.Frames(1);
        Assert.Equal(degreesPerSecond, rb.AngularVelocity, 0.5f);
        Assert.Equal(5f, rb.Velocity.X, 2);
        Assert.Equal(0f, rb.Velocity.Y, 2);
    }

    [Fact]
    public void AMissileHeadsForTheFighterOverTime()
    {
        var (w, m, _) = MissileFacingRight(new Vector2(0, 16));
        using var _w = w;
        w.Seconds(0.5f);
        var toTarget = Vector2.Normalize(new Vector2(0, 16) - ObjectsWorld.Pos(m.GameObject));
        var heading = new Vector2(m.Transform.Right.X, m.Transform.Right.Y);
        // For two unit vectors the dot product is the cosine of the angle between them. It starts
        // at 0, since the target is straight above, and 0.7 means the missile has come within
        // about 45 degrees.
        Assert.True(Vector2.Dot(heading, toTarget) > 0.7f, $"heading {heading} should point at the target {toTarget}");
    }

    [Fact]
    public void WithoutALocalFighterAMissileStaysPut()
    {
        var (w, m, rb) = MissileFacingRight(null);
        using var _w = w;
        w.Seconds(0.5f);
        // Compared exactly: without a target not even gravity may move it in half a second.
        Assert.Equal(new Vector2(0, 10), ObjectsWorld.Pos(m.GameObject));
        Assert.Equal(Vector2.Zero, rb.Velocity);
    }

    [Fact]
    public void AProjectileRemovesTheMissileAMomentAfterItsHit()
    {
        var (w, m, _) = MissileFacingRight(null);
        using var _w = w;
        // With no target the missile stays at (0, 10), so a toucher made there overlaps it. The
        // cast to bool below tells whether the object still exists.
        var stone = w.Toucher("Platform", 0, 10);
        w.Frames(3);
        Assert.True(w.In(() => (bool)m.GameObject), "only a projectile removes a missile");
        w.Toucher("Bullet", 0, 10);
        w.Frames(1);
        Assert.True(w.In(() => (bool)m.GameObject), "the removal waits a moment");
        // The missile is still there one frame, 0.02 s, after the projectile appears and must be
        // gone 0.06 s later, so the delay lies between the two.
        w.Seconds(0.06f);
        Assert.False(w.In(() => (bool)m.GameObject));
    }

    /// <summary>
    /// With a first delay of 2 s the shots fall at 2, 17 and 32 s, and the offline rows look 0.1 s
    /// before or after them. The online row runs to 33 s, when three would have been fired offline.
    /// </summary>
    [Theory]
    [InlineData(true, 1.9f, 0)]
    [InlineData(true, 2.1f, 1)]
    [InlineData(true, 16.9f, 1)]
    [InlineData(true, 17.1f, 2)]
    [InlineData(true, 32.1f, 3)]
    [InlineData(false, 33f, 0)]
    public void TheLauncherFiresAfterItsDelayThenEveryFifteenSecondsAndOnlyOffline(bool offline, float seconds, int missiles)
    {
        using var w = new ObjectsWorld();
        // Set before the launcher is made, so the mode is in place whenever the launcher reads it.
        if (offline) w.In(() => w.Net.OfflineMode = true);
        w.In(() =>
        {
            var go = new GameObject("Launcher");
            go.Transform.Position = new Vector3(0, 20, 0);
            var l = go.AddComponent<luncurkan>();
            // A shell that stays, so every launch can be counted.
            l.destroydia = w.Engine.Templates.Register("Shell", shell => shell.Tag = "kunai");
            l.dimana = go.Transform;
            // The wait before the first shot, in seconds; the fifteen seconds between later shots
            // are not set here.
            l.intnya = 2f;
        });
        w.Seconds(seconds);
        Assert.Equal(missiles, w.In(() => GameObject.FindGameObjectsWithTag("kunai").Length));
    }

    [Fact]
    public void TheChaserSlidesAlongXToTheFighterAtItsOwnHeightAndFacesIt()
    {
        using var w = new ObjectsWorld();
        var fighter = w.Fighter(5);
        var enemy = w.In(() =>
        {
            var go = new GameObject("Chaser");
            // Height and depth differ from the fighter's: y must stay at 3, which shows that only
            // x is followed, while z is expected to go from 0.5 to 0.
            go.Transform.Position = new Vector3(0, 3, 0.5f);
            go.Transform.LocalScale = new Vector3(2, 1.5f, 1);
            var e = go.AddComponent<Enemy1>();
            e.MoveSpeed = 2f;
            return e;
        });
        w.Seconds(1f);
        Assert.Equal(2f, enemy.Transform.Position.X, 1);
        Assert.Equal(3f, enemy.Transform.Position.Y);
        Assert.Equal(0f, enemy.Transform.Position.Z);
        Assert.Equal(new Vector3(2, 1.5f, 1), enemy.Transform.LocalScale);

        w.Seconds(3f);
        // After 4 s at 2 units a second it could have gone 8 units, but the fighter is at 5, so it
        // has to stop there and not overshoot.
        Assert.Equal(fighter.Transform.Position.X, enemy.Transform.Position.X, 3);

        fighter.Transform.Position = new Vector3(-6, 0.7f, 0);
        w.Frames(2);
        // Facing is the sign of the x scale: with the fighter now on the left, 2 becomes -2 and
        // the size itself is kept.
        Assert.Equal(new Vector3(-2, 1.5f, 1), enemy.Transform.LocalScale);
        Assert.True(enemy.Transform.Position.X < 5f);
    }

    [Fact]
    public void AChaserWithNoFighterInTheSceneStaysWhereItIs()
    {
        using var w = new ObjectsWorld();
        var enemy = w.In(() => new GameObject("Chaser").AddComponent<Enemy1>());
        // A real speed, so that standing still can only come from the missing fighter.
        enemy.MoveSpeed = 3f;
        w.Seconds(1f);
        Assert.Equal(Vector3.Zero, enemy.Transform.Position);
    }
}
