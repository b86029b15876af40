/*
 * Exercises a fighter's movement skills against a simulated FighterWorld: sticking to walls,
 * rolling, blinking, dashing, teleporting to a kunai, grappling, mode changes, the guardian,
 * impulse events and the jetpack. A test builds its own disposable world, spawns or stands a
 * fighter by character name, sets the fields the skill reads, and calls the skill inside the world
 * through In or Do. It then steps frames or seconds so that physics, clips and timers can act, and
 * reads the result from the fighter's fields, transform and body. The last class reaches the
 * grapple through mouse input instead, with GrappleDriver polling it each frame.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

public class SkillTests
{
    /// <summary>
    /// In takes a function with a result, so the action is wrapped to return an unused 0.
    /// </summary>
    static void Do(FighterWorld w, Action a) => w.In(() => { a(); return 0; });

    // Where a point of the fighter's own frame ends up, as seen on the 2D plane.
    static Vector2 Seen(Transform t, Vector2 local)
    {
        // System.Numerics uses row vectors, so the left matrix acts first: the point is scaled,
        // and so mirrored by a negative scale, in the fighter's own frame before it is turned.
        // Swapping the factors would mirror about the world's axes instead.
        var p = Vector3.Transform(new Vector3(local, 0), Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation));
        return new Vector2(p.X, p.Y);
    }

    // The same point under the 3D Euler angles of the wall table (z first, then x, then y).
    static Vector2 SeenUnderEuler(float x, float y, float z, Vector2 local)
    {
        // The wall table is in degrees, the quaternion factory wants radians.
        const float D = MathF.PI / 180f;
        // The parameters are yaw (y), pitch (x), roll (z), and roll acts first. For state 1 (-180,
        // 0, -90) the point (1, 0) rolls to (0, -1) and the half turn about x flips it to (0, 1),
        // while (0, 1) rolls to (1, 0) and stays there. The two axes trade places, which is a
        // mirror image and not a plain turn.
        var q = Quaternion.CreateFromYawPitchRoll(y * D, x * D, z * D);
        var p = Vector3.Transform(new Vector3(local, 0), q);
        return new Vector2(p.X, p.Y);
    }

    // state, Euler angles, sideways, which flag sticks (1 right, 2 left, 3 ceiling, 0 none), owner gravity, pull
    [Theory]
    [InlineData(1, -180f, 0f, -90f, true, 1, 0f, -1, 0)]
    [InlineData(2, 0f, 0f, 90f, true, 2, 0f, 1, 0)]
    [InlineData(3, 0f, -180f, 180f, false, 3, 0f, 0, 1)]
    [InlineData(4, 0f, 0f, 0f, false, 0, 2.5f, 0, 0)]
    public void EachWallStateTurnsStickPullsAndLooksAsItsAngles(int state, float ex, float ey, float ez, bool sideways, int stuck, float gravity, int pullX, int pullY)
    {
        // Spawned at height 4, clear of the floor, so that a pull or a fall has room to show.
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 4);
        w.Frames(2);
        var start = pc.Transform.Position;
        Do(w, () => pc.EnterWallState(state));

        Assert.Equal(state, pc.WallState);
        Assert.Equal(sideways, pc.gravityleft);
        Assert.Equal(sideways, pc.yellicthollup);
        Assert.Equal(stuck == 1, pc.nempeldikanan);
        Assert.Equal(stuck == 2, pc.nempeldikiri);
        Assert.Equal(stuck == 3, pc.nempeldiatas);
        Assert.Equal(gravity, pc.m_Body!.GravityScale);
        // A 2D image can match the angles through a different mix of scale and rotation, so the
        // test compares where points land and not the angles themselves. Both axes are needed: a
        // turned fighter and a turned, mirrored one can agree on one axis and differ on the other.
        foreach (var axis in new[] { Vector2.UnitX, Vector2.UnitY })
        {
            var expected = SeenUnderEuler(ex, ey, ez, axis);
            var seen = Seen(pc.Transform, axis);
            Assert.True(Vector2.Distance(expected, seen) < 1e-3f, $"state {state}: {axis} shows at {seen}, the angles put it at {expected}");
        }

        // State 4 gives gravity back, so the fighter falls and the pull checks below would not fit
        // it.
        if (state == 4) return;
        w.Frames(25);
        var moved = pc.Transform.Position - start;
        if (pullX != 0) Assert.True(MathF.Sign(moved.X) == pullX && MathF.Abs(moved.X) > 0.01f, $"pulled along x: {moved}");
        if (pullY != 0) Assert.True(moved.Y > 0.01f, $"pulled up: {moved}");
        // With gravity scale 0 the sideways pull of states 1 and 2 must leave the height alone.
        if (pullY == 0) Assert.True(MathF.Abs(moved.Y) < 0.01f, $"no fall while stuck: {moved}");
    }

    /// <summary>
    /// Entering by button must give the same state numbers as EnterWallState, and DownG must undo
    /// what the state changed: the flag, the gravity, the angles and the mirroring.
    /// </summary>
    [Theory]
    [InlineData("LeftG", 1)]
    [InlineData("RightG", 2)]
    [InlineData("UpG", 3)]
    public void TheWallButtonsEnterTheirStatesAndDownGLeavesForTheFloor(string button, int state)
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        w.Frames(2);
        // The row carries the method's name because attribute arguments must be constants, so the
        // button is looked up by reflection. Renaming one of these methods breaks the test at run
        // time and not at compile time.
        Do(w, () => typeof(PlayerController).GetMethod(button)!.Invoke(pc, null));
        Assert.Equal(state, pc.WallState);
        Do(w, pc.DownG);
        Assert.Equal(4, pc.WallState);
        Assert.False(pc.gravityleft);
        Assert.Equal(2.5f, pc.m_Body!.GravityScale);
        Assert.Equal(Vector3.Zero, pc.Transform.LocalEulerAngles);
        // Zero angles alone would not reveal a fighter left upside down by a negative y scale.
        Assert.True(pc.Transform.LocalScale.Y > 0);
        w.Frames(30);
        Assert.True(pc.m_IsGrounded, "back on the floor it falls and stands");
    }

    /// <summary>
    /// Walks the roll through its three calls in order: YellicShuriken frees the fighter from the
    /// wall and starts the spin, sudahirotasi stops the spin, and abisdariroll restores the floor
    /// state.
    /// </summary>
    [Fact]
    public void TheRollEndsOnTheFloorAndTheSpinTurnsTheFighter()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 4);
        w.Frames(2);
        Do(w, pc.LeftG);
        // Set by hand because no jump is pressed here; the wall jump test further down gets this
        // flag from the button.
        pc.karnajump = true;
        Do(w, pc.YellicShuriken);
        Assert.True(pc.ForwardX);
        Assert.False(pc.nempeldikanan);
        // Read after the roll has started, so that a difference five frames later comes from the
        // spin and not from leaving the wall.
        float before = pc.Transform.LocalEulerAngles.Z;
        w.Frames(5);
        Assert.NotEqual(before, pc.Transform.LocalEulerAngles.Z);

        // This clears the spin flags, but the floor state and upright angles are not expected
        // until abisdariroll has run.
        Do(w, pc.sudahirotasi);
        Assert.False(pc.ForwardX || pc.karnajump);
        Do(w, pc.abisdariroll);
        Assert.Equal(4, pc.WallState);
        Assert.Equal(Vector3.Zero, pc.Transform.LocalEulerAngles);
        Assert.Equal(2.5f, pc.m_Body!.GravityScale);
        Assert.False(pc.gravityleft || pc.yellicthollup);
    }

    // The spin that leaves a wall: from the right-hand wall (state 1) clockwise, from the left-hand
    // wall and the ceiling (states 2 and 3) counter-clockwise, turning about the fighter's own z.
    [Theory]
    [InlineData("LeftG", 1, true)]
    [InlineData("RightG", 2, false)]
    [InlineData("UpG", 3, false)]
    public void TheSpinTurnsTheWayItsWallSays(string button, int state, bool clockwise)
    {
        // The wall is entered before the roll because the roll takes its direction from the state
        // it leaves.
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 4);
        w.Frames(2);
        Do(w, () => typeof(PlayerController).GetMethod(button)!.Invoke(pc, null));
        Assert.Equal(state, pc.WallState);
        pc.karnajump = true;
        Do(w, pc.YellicShuriken);
        Assert.Equal(clockwise, pc.ForwardX);
        Assert.Equal(!clockwise, pc.ReverseZ);
        var before = pc.Transform.LocalRotation;
        w.Frames(3);
        // The inverse of the old rotation on the left expresses the turn in the fighter's own
        // frame, so the mirrored or turned pose of each wall drops out and the sign can be
        // compared across all three.
        var turn = Quaternion.Inverse(before) * pc.Transform.LocalRotation;
        // A turn by a about z is the quaternion (0, 0, sin(a/2), cos(a/2)), so twice the
        // arctangent gives a back with its sign: z = -0.5 and w = 0.866 give -60 degrees,
        // clockwise. Three frames keep the turn short enough for that sign to be clear.
        float degrees = 2f * MathF.Atan2(turn.Z, turn.W) * 180f / MathF.PI;
        Assert.True(clockwise ? degrees < -1f : degrees > 1f, $"turned {degrees} degrees about z");
    }

    // teleportright, sideways (state the fighter is in), facing right -> state after DoBlink and trigger
    [Theory]
    [InlineData(true, 4, true, 2, "doteleport")]
    [InlineData(true, 4, false, 1, "doteleport")]
    [InlineData(true, 1, true, 1, "doteleport")]
    [InlineData(true, 2, false, 2, "doteleport")]
    [InlineData(false, 4, true, 3, "doteleportup")]
    [InlineData(false, 4, false, 3, "doteleportup")]
    [InlineData(false, 2, true, 4, "doteleportup")]
    [InlineData(false, 1, false, 3, "doteleportup")]
    public void DoBlinkMovesBetweenFloorWallsAndCeiling(bool teleportRight, int from, bool facingRight, int to, string trigger)
    {
        // With teleportright set, a fighter on the floor goes to state 2 when facing right and to
        // state 1 when facing left, and the two wall rows stay where they are. With it clear, the
        // rows lead to the ceiling (3), except state 2 facing right, which returns to the floor
        // (4).
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        w.Frames(2);
        Do(w, () => pc.EnterWallState(from));
        // Both flags are set after EnterWallState, so DoBlink reads the row's values whatever
        // entering the state did to them.
        pc.teleportright = teleportRight;
        pc.facingRight = facingRight;
        Do(w, pc.DoBlink);
        Assert.Equal(to, pc.WallState);
        Assert.True(pc.m_Animator!.IsTriggerSet(trigger));
    }

    /// <summary>
    /// BlinkPress chooses the value of teleportright that DoBlink later acts on: true from the
    /// floor, which aims at a side wall, and false once RightG has put the fighter on one, which
    /// aims at the ceiling or floor.
    /// </summary>
    [Fact]
    public void TheBlinkPressAimsAtAWallOnlyFromTheFloor()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        Do(w, pc.BlinkPress);
        Assert.True(pc.teleportright);
        Do(w, pc.RightG);
        Do(w, pc.BlinkPress);
        Assert.False(pc.teleportright);
    }

    // facing right, along a wall, expected step in units of blinkDistance
    [Theory]
    [InlineData(true, false, 1, 0)]
    [InlineData(false, false, -1, 0)]
    [InlineData(true, true, 0, -1)]
    [InlineData(false, true, 0, 1)]
    public void ABlinkStepsItsDistanceByFacingAndWall(bool facingRight, bool alongWall, int dx, int dy)
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        // Without gravity the measured step is the blink's alone.
        pc.m_Body!.GravityScale = 0;
        pc.blinkDistance = 2.5f;
        pc.facingRight = facingRight;
        // The flag is set without entering a wall state, which shows that it alone turns the step
        // from horizontal to vertical. Facing right then means down: 2.5 units of blinkDistance
        // give (0, -2.5).
        pc.yellicthollup = alongWall;
        var start = pc.Transform.Position;
        Do(w, pc.Blink);
        var d = pc.Transform.Position - start;
        Assert.Equal(dx * 2.5f, d.X, 3);
        Assert.Equal(dy * 2.5f, d.Y, 3);
    }

    /// <summary>
    /// The rise depends on the character and the drop does not: from the same start Kastor ends 6 -
    /// 3 = 3 units higher and Porrel 10 - 3 = 7.
    /// </summary>
    [Theory]
    [InlineData("Kastor", 6f)]
    [InlineData("Porrel", 10f)]
    public void BlinkUpRisesSixOrTenAndBlinkDownDropsThree(string key, float up)
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(key, y: 3);
        pc.m_Body!.GravityScale = 0;
        float y0 = pc.Transform.Position.Y;
        Do(w, pc.BlinkUp);
        Assert.Equal(y0 + up, pc.Transform.Position.Y, 3);
        Do(w, pc.BlinkDown);
        Assert.Equal(y0 + up - 3f, pc.Transform.Position.Y, 3);
    }

    /// <summary>
    /// TryBlink pays and locks at once, but the step itself comes from an event in the clip it
    /// plays, so the position is checked only after some frames.
    /// </summary>
    [Fact]
    public void ABlinkSpendsAShotWaitsForItsCooldownAndItsClipMovesTheFighter()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        pc.blinkDistance = 3f;
        float x0 = pc.Transform.Position.X;
        int shots = pc.CurrentBullets;
        // The result tells whether the blink was accepted. An accepted one costs a shot and clears
        // canBlink, which makes the second try below fail.
        Assert.True(w.In(() => pc.TryBlink("Teleport")));
        Assert.Equal(shots - 1, pc.CurrentBullets);
        Assert.False(pc.canBlink);
        Assert.False(w.In(() => pc.TryBlink("Teleport")), "no second blink before the recharge");
        w.Frames(20);
        // The step is 3 units; half a unit is left as tolerance for the physics of the frames in
        // between.
        Assert.True(pc.Transform.Position.X > x0 + 2.5f, $"the clip's event stepped right: {pc.Transform.Position.X}");

        // Ready again only once the passes add up to more than blinkTime (1 s).
        pc.canBlink = false;
        // Starts the count from zero whatever the frames above left in the timer.
        pc.blinkTimer = 0;
        int passes = 0;
        // The limit of 100 turns a timer that never gets ready into a failed assertion instead of
        // an endless loop.
        while (!pc.canBlink && passes < 100)
        {
            passes++;
            pc.BlinkRecharge(0.25f);
        }
        // Four passes of 0.25 add up to exactly 1, which is not yet more than blinkTime, so the
        // fifth makes it ready. The timer must then be back at zero for the next blink.
        Assert.Equal(5, passes);
        Assert.Equal(0f, pc.blinkTimer);
    }

    /// <summary>
    /// The dash has two paths: with a free line the fighter is at endtran within the call, and with
    /// another player's fighter on the line it arrives there after a delay.
    /// </summary>
    [Fact]
    public void TheDashGoesStraightToItsEndOrHopsPastAFighterInTheWay()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        pc.m_Body!.GravityScale = 0;
        var start = pc.Transform.Position;
        // Taken before the dash, since the expected place is where endtran stood when the dash
        // began. The second half reads it again for the same reason.
        var end = w.In(() => pc.endtran!.Position);
        Do(w, pc.shootraycast);
        Assert.Equal(end.X, pc.Transform.Position.X, 3);

        // Someone standing on the dash line: the fighter arrives 0.6 s later, at the end.
        Do(w, () => pc.Transform.Position = start);
        var other = w.Spawn("Velmo", x: start.X + 2f, y: start.Y);
        other.m_Body!.GravityScale = 0;
        w.Frames(2);
        // A fighter of another player: "Player" by tag and layer.
        Do(w, () => { other.Tag = "Player"; other.GameObject.Layer = LayerMask.NameToLayer("Player"); });
        var end2 = w.In(() => pc.endtran!.Position);
        Do(w, pc.shootraycast);
        Assert.True(MathF.Abs(pc.Transform.Position.X - start.X) < 0.2f, "nothing moves at once");
        // A little longer than the 0.6 s delay. The last check allows one decimal where the direct
        // dash allowed three.
        w.Seconds(0.7f);
        Assert.Equal(end2.X, pc.Transform.Position.X, 1);
    }

    /// <summary>
    /// Two objects with the same name lie in the world, so the owner is what tells them apart.
    /// </summary>
    [Fact]
    public void AKunaiTeleportGoesOnlyToTheFightersOwnKunai()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        pc.m_Body!.GravityScale = 0;
        var me = w.In(() => NetworkClient.For(w.Engine).LocalPlayer);
        pc.m_Player = me;
        w.In(() =>
        {
            // This kunai gets no owner. It is the sole one at the first cast, so any move at all
            // means that ownership was ignored, and the position must match exactly.
            var stranger = new GameObject("kunaiy(Clone)");
            stranger.Transform.Position = new Vector3(-6, 2, 0);
            stranger.AddComponent<Bullet>();
            return 0;
        });
        var start = pc.Transform.Position;
        Do(w, pc.shotyelliccast);
        Assert.Equal(start, pc.Transform.Position);

        w.In(() =>
        {
            var mine = new GameObject("kunaiy(Clone)");
            mine.Transform.Position = new Vector3(5, 2, 0);
            // The same kind of object, but owned by the local player who was also made the
            // fighter's m_Player above.
            mine.AddComponent<Bullet>().m_Owner = me;
            return 0;
        });
        Do(w, pc.shotyelliccast);
        Assert.Equal(new Vector3(5, 2, 0), pc.Transform.Position);
        Do(w, pc.carikunaiyup);
        Assert.Equal(new Vector3(5, 2, 0), pc.Transform.Position);
    }

    /// <summary>
    /// Builds a one-unit box on the Ground layer. Centred at y = 5 it has its lower edge at 4.5,
    /// where a rope shot from below takes hold. The body is optional because the grapple refuses a
    /// collider that has none.
    /// </summary>
    static GameObject Anchor(FighterWorld w, Vector3 at, bool withBody) => w.In(() =>
    {
        var go = new GameObject("Hook") { Layer = LayerMask.NameToLayer("Ground") };
        go.Transform.Position = at;
        if (withBody) go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
        return go;
    });

    /// <summary>
    /// Covers the full life of a rope: a press fixes it, reeling shortens it, physics lifts the
    /// fighter, and the release switches the joint and the line off.
    /// </summary>
    [Fact]
    public void TheGrappleFixesARopeOnABodyReelsInAndLetsGo()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Oska");
        Anchor(w, new Vector3(0, 5, 0), withBody: true);
        w.Frames(2);
        var from = pc.Transform.Position;
        // The aim point at y = 8 lies beyond the hook, so the press gives a direction and the rope
        // stops at the first surface, y = 4.5.
        Do(w, () => pc.GrapplePress(new Vector2(from.X, 8)));

        Assert.True(pc.grappleAttached);
        Assert.True(pc.grappleJoint!.Enabled);
        Assert.Equal(4.5f, pc.rope!.grabPos.Y, 2);
        Assert.Equal(4.5f - from.Y, pc.grappleJoint.Distance, 2);
        Assert.True(pc.line!.Enabled);
        // Point 1 of the line is the hook end and point 0 the fighter's end, which has to follow
        // the fighter as it moves.
        Assert.Equal(pc.rope.grabPos, pc.line.GetPosition(1));
        Assert.True(pc.m_Animator!.IsTriggerSet("sling"));

        float length = pc.grappleJoint.Distance;
        // No frame runs between these calls, so the change in length is the reeling alone: ten
        // calls at 0.02 each take off 0.2.
        for (int i = 0; i < 10; i++) pc.GrappleReel();
        Assert.Equal(length - 0.2f, pc.grappleJoint.Distance, 3);
        w.Frames(30);
        Assert.Equal(pc.Transform.Position.X, pc.line.GetPosition(0).X, 3);
        Assert.True(pc.Transform.Position.Y > from.Y + 0.1f, "the shorter rope lifts the fighter");

        Do(w, pc.GrappleRelease);
        Assert.False(pc.grappleAttached || pc.grappleJoint.Enabled || pc.line.Enabled);
    }

    /// <summary>
    /// Two ways to miss: the first press meets a collider without a body, the second points
    /// sideways where no hook stands. Both must leave the joint and line disabled.
    /// </summary>
    [Fact]
    public void AGrappleAtNothingOrAtABodilessObjectLeavesTheRopeDown()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Oska");
        Anchor(w, new Vector3(0, 5, 0), withBody: false);
        w.Frames(2);
        var from = pc.Transform.Position;
        Do(w, () => pc.GrapplePress(new Vector2(from.X, 8)));
        Assert.False(pc.grappleAttached);
        Do(w, () => pc.GrapplePress(new Vector2(from.X + 8, from.Y)));
        Assert.False(pc.grappleAttached);
        Assert.False(pc.grappleJoint!.Enabled);
        Assert.False(pc.line!.Enabled);
    }

    /// <summary>
    /// One press starts the mode and the next ends it, and the flag is mirrored in the shared
    /// GameControl. Colliders, jump force, gravity and infinitejump change together and must return
    /// together, or the fighter would stay half in the mode.
    /// </summary>
    [Fact]
    public void TheIntangibleModeDropsTheCollidersAndItsEndRestoresThem()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Ombrel");
        // Starting at zero shows that the press is accepted without shots left and still takes
        // one, which gives -1.
        pc.CurrentBullets = 0;
        Do(w, pc.ZorvikPress);
        Assert.True(pc.zorviked);
        Assert.True(w.In(() => GameControl.control!.zorvik));
        Assert.Equal(-1, pc.CurrentBullets);
        // The flags hold right after the press, while the physical effects are read 20 frames
        // later. On the way out they are checked with no frame in between.
        w.Frames(20);
        Assert.All(pc.myColliders, c => Assert.False(c.Enabled));
        Assert.False(pc.m_FootColider!.Enabled);
        Assert.Equal(75f, pc.JumpForce);
        Assert.Equal(0.05f, pc.m_Body!.GravityScale);
        Assert.True(pc.infinitejump);

        w.Seconds(0.6f);
        Do(w, pc.ZorvikPress);
        Assert.False(pc.zorviked);
        Assert.False(w.In(() => GameControl.control!.zorvik));
        Assert.All(pc.myColliders, c => Assert.True(c.Enabled));
        Assert.True(pc.m_FootColider.Enabled);
        Assert.Equal(850f, pc.JumpForce);
        Assert.Equal(3f, pc.m_Body.GravityScale);
        Assert.False(pc.infinitejump);
    }

    /// <summary>
    /// The fast values apply at once, but their end is delayed: the event starts a three-second
    /// wait, and speed, jump force and gravity settle when it is over.
    /// </summary>
    [Fact]
    public void TheRollingFormSpeedsUpAndThreeSecondsLaterSettlesItsSpeedAndGravity()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Noffa");
        Do(w, pc.PlimGlinding);
        Assert.Equal(7f, pc.Speed);
        Assert.Equal(900f, pc.JumpForce);
        Do(w, pc.berhentilahplimEvent);
        // At 2.8 s the fast speed must still hold; the next 0.4 s bring the total to 3.2 s, past
        // the change.
        w.Seconds(2.8f);
        Assert.Equal(7f, pc.Speed);
        w.Seconds(0.4f);
        Assert.Equal(3.5f, pc.Speed);
        Assert.Equal(700f, pc.JumpForce);
        Assert.Equal(3f, pc.m_Body!.GravityScale);
    }

    /// <summary>
    /// Reaches the same rolling form through the mode button and its clips instead of direct calls,
    /// and checks that the plimglindingan object is shown for as long as the form lasts.
    /// </summary>
    [Fact]
    public void TheRollingCharactersModeClipsStartAndEndTheRollingForm()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Quobel");
        Assert.False(pc.plimglindingan!.ActiveSelf);
        Do(w, pc.ZorvikPress);
        w.Frames(15);
        Assert.Equal(7f, pc.Speed);
        Assert.True(pc.plimglindingan.ActiveSelf);
        w.Seconds(0.6f);
        Do(w, pc.ZorvikPress);
        // Has to cover the ending clip as well as the three-second wait after it.
        w.Seconds(3.5f);
        Assert.Equal(3.5f, pc.Speed);
        Assert.False(pc.plimglindingan.ActiveSelf);
    }

    /// <summary>
    /// Runs the wall jump from the real button to the floor, with no roll method called by the
    /// test.
    /// </summary>
    [Fact]
    public void AJumpOffAWallRollsAndTheRollEndsOnTheFloor()
    {
        using var w = new FighterWorld();
        w.In(() =>
        {
            var wall = new GameObject("Wall") { Tag = "Platform", Layer = LayerMask.NameToLayer("Ground") };
            // The box is one unit wide, so its near face is at x = -2.5, one unit left of the
            // fighter's spawn point, and it spans heights 0 to 8.
            wall.Transform.Position = new Vector3(-3, 4, 0);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(1, 8);
            return 0;
        });
        var pc = w.Spawn("Yellic", x: -1.5f, y: 3);
        w.Frames(2);
        Do(w, pc.LeftG);
        // Time for the leftward pull of state 1 to carry the fighter onto the wall. Grounded then
        // means standing on the wall's face, which the jump needs.
        w.Frames(40);
        Assert.Equal(1, pc.WallState);
        Assert.True(pc.m_IsGrounded, "the wall is under its feet");
        w.Tap("Jump");
        Assert.True(pc.karnajump);
        w.Frames(20);
        Assert.Equal(4, pc.WallState);
        Assert.False(pc.karnajump);
        Assert.Equal(Vector3.Zero, pc.Transform.LocalEulerAngles);
        Assert.True(pc.Transform.Position.X > -1.5f, "pushed away from the wall");
    }

    /// <summary>
    /// The first press calls the guardian, later ones make it strike for a shot each, and presses
    /// less than four seconds apart are refused.
    /// </summary>
    [Fact]
    public void TheGuardianComesAtThePressStrikesWhileOutAndLeavesAfterTwentySeconds()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Dromi");
        Assert.True(w.In(pc.WardrelPress));
        Assert.True(pc.berubahwrd);
        w.Frames(3);
        Assert.Equal("Out", pc.wardrelanim!.CurrentStateName());
        Assert.False(w.In(pc.WardrelPress), "four seconds between presses");
        w.Seconds(4.1f);
        int shots = pc.CurrentBullets;
        Assert.True(w.In(pc.WardrelPress));
        Assert.Equal(shots - 1, pc.CurrentBullets);
        Assert.True(pc.berubahwrd);
        // Just over 4.1 s have passed since the first press, so this reaches a little more than
        // 19.1 s and the next second crosses 20. The strike in between has not extended the stay,
        // which counts from the first press.
        w.Seconds(15f);
        Assert.True(pc.berubahwrd);
        w.Seconds(1f);
        Assert.False(pc.berubahwrd);
        w.Frames(3);
        Assert.Equal("Away", pc.wardrelanim.CurrentStateName());
    }

    /// <summary>
    /// The counter follows the presses up to nine with the pose held. The tenth drops the pose,
    /// resets the counter to zero and sets the speed to 7.
    /// </summary>
    [Fact]
    public void TheChargePoseHoldsForNinePressesAndTheTenthEndsItAtSpeedSeven()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Fenn");
        for (int i = 1; i <= 9; i++)
        {
            Do(w, pc.FennChargePress);
            Assert.True(pc.m_Animator!.GetBool("FennCharge"));
            Assert.Equal(i, pc.fennchargefloat);
        }
        Assert.NotEqual(7f, pc.Speed);
        Do(w, pc.FennChargePress);
        Assert.False(pc.m_Animator!.GetBool("FennCharge"));
        Assert.Equal(0, pc.fennchargefloat);
        Assert.Equal(7f, pc.Speed);
    }

    // event, sound, upward force (0: none), gravity (-1: unchanged), speed (-1: unchanged)
    [Theory]
    [InlineData("PirsolJumpyotengah", "jump", 650f, -1f, -1f)]
    [InlineData("PirsolJumpyo", "jump", 850f, -1f, -1f)]
    [InlineData("FennJumpyo", "jump", 1300f, -1f, -1f)]
    [InlineData("noffaJumpyo", null, 200f, -1f, -1f)]
    [InlineData("pirsolgravity", null, 0f, 2.5f, -1f)]
    [InlineData("pirsolgravitynormal", null, 0f, 2.5f, 3.5f)]
    [InlineData("noffagravity", null, 0f, 0.01f, 7f)]
    [InlineData("noffagravityroda", "jump", 0f, -1f, 10f)]
    [InlineData("noffagravitynormal", null, 0f, 2f, 3.5f)]
    public void ImpulseAndGravityEvents(string evt, string? sound, float force, float gravity, float speed)
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        pc.m_Body!.GravityScale = 0;
        // The downward speed is there to be wiped out: an event with a force must not leave the
        // fighter fighting its old fall.
        pc.m_Body.Velocity = new Vector2(1.5f, -4f);
        // No row sets 1.25, so an unchanged gravity cannot be mistaken for one the event set.
        pc.m_Body.GravityScale = 1.25f;
        float speed0 = pc.Speed;
        float mass = pc.m_Body.Mass;
        // Forgets sounds played while spawning, so the list below belongs to the event.
        w.Audio.Clear();
        Do(w, () => typeof(PlayerController).GetMethod(evt)!.Invoke(pc, null));
        w.Frames(1);
        var played = w.Audio.Played.Select(p => p.Clip).ToList();
        if (sound is null) Assert.DoesNotContain("jump", played);
        else Assert.Contains(sound, played);
        // One step of a force changes the speed by force times step over mass, less the pull of
        // gravity in that step. If the old -4 were kept, the result would be 4 too low, far
        // outside the one decimal allowed.
        if (force > 0)
        {
            // The old fall is gone: only this step's push and gravity remain.
            float expected = force * FighterWorld.Step / mass - 1.25f * 9.81f * FighterWorld.Step;
            Assert.Equal(expected, pc.m_Body.Velocity.Y, 1);
        }
        Assert.Equal(gravity < 0 ? 1.25f : gravity, pc.m_Body.GravityScale);
        Assert.Equal(speed < 0 ? speed0 : speed, pc.Speed);
    }

    /// <summary>
    /// The counter holds thrust time used, not time left: it climbs while Jump is held, stops at
    /// the 1.5 s tank and runs back down after the release.
    /// </summary>
    [Fact]
    public void TheJetpackThrustsForItsTankAndRefillsAtTheSameRate()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(y: 3);
        var pack = w.In(() => pc.GameObject.AddComponent<Jetpack>());
        w.Input.HoldButton("Jump");
        w.Seconds(1.0f);
        Assert.Equal(1.0f, pack.jetpackTimeCounter, 1);
        w.Seconds(1.0f);
        // Two seconds of holding exceed the tank, so the count ends in the step that crosses 1.5
        // and may overshoot by at most that step.
        Assert.InRange(pack.jetpackTimeCounter, 1.5f, 1.5f + FighterWorld.Step + 1e-4f);
        w.Input.ReleaseButton("Jump");
        w.Seconds(0.5f);
        Assert.Equal(1.0f, pack.jetpackTimeCounter, 1);
        // One second would be enough to empty the count; the extra half shows that it stops at
        // zero and does not go negative.
        w.Seconds(1.5f);
        Assert.Equal(0f, pack.jetpackTimeCounter, 3);

        // Starts faster than the thrust, so a result of 3 shows that thrusting sets the upward
        // speed and does not add to it.
        pc.m_Body!.Velocity = new Vector2(2f, 5f);
        w.Input.HoldButton("Jump");
        w.Frames(1);
        Assert.Equal(3f, pc.m_Body.Velocity.Y, 1);
    }
}

/// <summary>Runs the grapple's pointer steps every frame, as the move input does for the grapple character.</summary>
internal sealed class GrappleDriver : Component
{
    public PlayerController? Fighter;
    /// <summary>
    /// A driver without a fighter does nothing.
    /// </summary>
    public override void Update() => Fighter?.GrappleInput();
}

/// <summary>
/// Repeats the grapple's life with mouse input, so that the aim passes through the camera's
/// conversion between screen and world.
/// </summary>
public class GrapplePointerTests
{
    [Fact]
    public void APointerPressAtAHookFixesTheRopeAHoldReelsItInAndTheReleaseLetsGo()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Oska");
        var cam = w.In(() =>
        {
            var hook = new GameObject("Hook") { Layer = LayerMask.NameToLayer("Ground") };
            hook.Transform.Position = new Vector3(0, 5, 0);
            hook.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
            hook.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = new Vector3(0, 2, -10);
            var c = go.AddComponent<Camera>();
            // With the camera at height 2, a half height of 5 shows heights -3 to 7, which keeps
            // the hook on screen.
            c.OrthographicSize = 5f;
            go.AddComponent<GrappleDriver>().Fighter = pc;
            return c;
        });
        w.Frames(2);
        // The mouse works in screen coordinates, so the point straight above the fighter at the
        // hook's height is converted first.
        var at = w.In(() => cam.WorldToScreenPoint(new Vector3(pc.Transform.Position.X, 5, 0)));
        w.Input.MoveMouse(new Vector2(at.X, at.Y));
        w.Input.MouseButton(0, true);
        w.Frames(1);
        Assert.True(pc.grappleAttached);
        float length = pc.grappleJoint!.Distance;
        w.Frames(10);
        // Ten frames at 0.02 would take off 0.2; the bound of 0.15 leaves room for a frame or two
        // without reeling.
        Assert.True(pc.grappleJoint.Distance < length - 0.15f, "held, the rope reels in");
        Assert.True(pc.line!.Enabled);
        w.Input.MouseButton(0, false);
        w.Frames(1);
        Assert.False(pc.grappleAttached);
        Assert.False(pc.grappleJoint.Enabled);
    }
}
