/*
 * Runs bodies in a headless host and checks positions, velocities, contacts and shape queries
 * after a counted number of steps. Each test enters its host, builds a small scene with Scene2D,
 * steps, and compares with numbers worked out by hand. Those numbers rest on a step of 0.02
 * seconds: a speed of 1 covers 0.2 in ten steps. Some checks stand between steps on purpose, to
 * tell what shows at once, such as a teleport, from what waits for the next step, such as a force.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void FallingBodyLandsOnStaticBoxAndStaysThere()
    {
        using var host = new HeadlessHost();
        // The host is entered before any object is made. Usings unwind in reverse, so it is left
        // before it is disposed.
        using var _ = host.Enter();
        var ground = Scene2D.Box("Ground", 0, 0, 10, 1);
        var groundLog = ground.AddComponent<ContactLog>();
        var crate = Scene2D.Box("Crate", 0, 4);
        var rb = Scene2D.Body(crate);

        host.Steps(20);
        Assert.True(crate.Pos().Y < 3.9f, "gravity pulls the body down");
        host.Steps(100);
        // The ground's top is at 0.5 and the crate's half height is 0.5, so its centre comes to
        // rest at 1.
        Assert.Equal(1f, crate.Pos().Y, 0.03f);
        host.Steps(100);
        Assert.Equal(1f, crate.Pos().Y, 0.03f);
        Assert.Equal(0f, crate.Pos().X, 0.001f);
        Assert.True(rb.Velocity.Length() < 0.01f);
        // One enter and no exit over all the steps: a crate that bounced or jittered off the
        // ground would add events.
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.Equal(0, groundLog.Count("CollisionExit"));
        var landing = groundLog.LastCollision!;
        Assert.Same(crate, landing.GameObject);
        Assert.Equal(Vector2.UnitY * -1, landing.Normal); // from the crate toward the ground
        Assert.NotEmpty(landing.Points);
    }

    [Theory]
    [InlineData(350f)]
    [InlineData(400f)]
    [InlineData(720f)]
    public void JumpForceOfTheFighterTemplatesGivesAPlausibleHeight(float force)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Scene2D.Box("Ground", 0, 0, 10, 1);
        var fighter = Scene2D.Box("Fighter", 0, 1.2f);
        var rb = Scene2D.Body(fighter, gravityScale: 2.5f);
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        // The fighter starts a little above the ground and must settle first, as the jump is
        // measured from where it rests.
        host.Steps(50);
        float rest = fighter.Pos().Y;

        rb.AddForce(new Vector2(0, force));
        Assert.True(rb.Velocity.Y < 0.01f, "a force does not show before the step");
        float apex = rest;
        // 150 steps are 3 seconds, longer than the longest flight: force 720 at mass 1 takes off
        // at 14.4 and is back after about 2 × 14.4 / 24.5 = 1.2 seconds.
        for (int i = 0; i < 150; i++)
        {
            host.Steps(1);
            apex = MathF.Max(apex, fighter.Pos().Y);
        }

        // Force × step / mass is the take-off speed; the height is that speed squared over 2g.
        float v0 = force * Scene2D.Step / rb.Mass;
        // At mass 1, force 400 gives a speed of 400 × 0.02 = 8 and a height of 64 / 49.05, about
        // 1.3.
        float expected = v0 * v0 / (2 * 9.81f * 2.5f);
        // The range leaves more room below than above: the height is read once per step, so the
        // true top can fall between two readings.
        Assert.InRange(apex - rest, expected * 0.85f, expected * 1.05f);
        Assert.Equal(rest, fighter.Pos().Y, 0.03f); // and back down on the ground
    }

    [Fact]
    public void ForcesAddUpUntilTheNextStepAndAreThenCleared()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = Scene2D.Box("Puck", 0, 0);
        var rb = Scene2D.Body(go, gravityScale: 0f);
        rb.Mass = 2f;
        rb.AddForce(new Vector2(100, 0));
        rb.AddForce(new Vector2(50, 20));
        Assert.Equal(Vector2.Zero, rb.Velocity);

        host.Steps(1);
        // The two forces add up to (150, 20); times 0.02 and over a mass of 2 that is a velocity
        // of (1.5, 0.2).
        Assert.Equal(150 * Scene2D.Step / 2f, rb.Velocity.X, 1e-4f);
        Assert.Equal(20 * Scene2D.Step / 2f, rb.Velocity.Y, 1e-4f);
        var after = rb.Velocity;
        host.Steps(3);
        Assert.Equal(after.X, rb.Velocity.X, 1e-4f); // no damping by default, no force left over
    }

    [Fact]
    public void FreezingXKeepsXWhileYMoves()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // A slope pushes a sliding body sideways; the frozen axis must not give.
        var slope = Scene2D.Box("Slope", 0, 0, 10, 1);
        slope.Transform.EulerAngles = new Vector3(0, 0, 30);
        var go = Scene2D.Box("Held", 1, 3, 0.5f, 0.5f);
        var rb = Scene2D.Body(go);
        rb.Constraints = RigidbodyConstraints2D.FreezePositionX | RigidbodyConstraints2D.FreezeRotation;
        rb.Velocity = new Vector2(5, 0);
        // The frozen axis drops its part of the velocity as soon as it is set, not at the next
        // step.
        Assert.Equal(0f, rb.Velocity.X);

        host.Steps(150);
        Assert.Equal(1f, go.Pos().X, 1e-4f);
        Assert.True(go.Pos().Y < 2.5f, "y still falls");
        // Under the box's lower right corner, at x 1.25, the slope's top is at about 1.3, so the
        // centre rests near 1.55, between the two bounds.
        Assert.True(go.Pos().Y > 0.5f, "and the slope still holds it");
        Assert.Equal(0f, go.Transform.EulerAngles.Z, 0.01f);
    }

    [Fact]
    public void SettingThePositionTeleportsTheBodyAndKeepsItsVelocity()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = Scene2D.Box("Runner", 0, 0);
        var rb = Scene2D.Body(go, gravityScale: 0f);
        rb.Velocity = new Vector2(1, 0);
        host.Steps(10);
        Assert.Equal(0.2f, go.Pos().X, 1e-3f);

        go.Transform.Position = new Vector3(20, 5, 3);
        Assert.Equal(new Vector2(20, 5), rb.Position);
        // No step has run since the move, so both the body's position and the query must follow
        // the transform at once.
        Assert.Same(go.GetComponent<BoxCollider2D>(), Physics2D.OverlapPoint(new Vector2(20, 5)));
        host.Steps(10);
        Assert.Equal(20.2f, go.Pos().X, 1e-3f);
        Assert.Equal(5f, go.Pos().Y, 1e-4f);
        Assert.Equal(3f, go.Transform.Position.Z); // depth is the game's, not the solver's
    }

    [Fact]
    public void TimeScaleZeroStopsThePhysics()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = Scene2D.Box("Faller", 0, 10);
        Scene2D.Body(go);
        host.Steps(5);
        float y = go.Pos().Y;
        Time.TimeScale = 0f;
        host.Steps(50);
        // Compared without a tolerance: at scale zero not even one of the 50 steps may move the
        // body.
        Assert.Equal(y, go.Pos().Y);
        Time.TimeScale = 1f;
        host.Steps(5);
        Assert.True(go.Pos().Y < y);
    }

    [Fact]
    public void BodyTypeSwitchesAtRunTime()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = Scene2D.Box("Shifter", 0, 10);
        var rb = Scene2D.Body(go, RigidbodyType2D.Kinematic);
        rb.Velocity = new Vector2(1, 0);
        host.Steps(50);
        Assert.Equal(10f, go.Pos().Y, 1e-4f); // kinematic: no gravity
        Assert.Equal(1f, go.Pos().X, 1e-3f);

        rb.BodyType = RigidbodyType2D.Static;
        host.Steps(10);
        Assert.Equal(1f, go.Pos().X, 1e-3f);
        // Turning static must also clear the velocity of 1 that the body had as kinematic.
        Assert.Equal(Vector2.Zero, rb.Velocity);

        // Clearing the flag on a static body makes it dynamic; it does not leave it static.
        rb.IsKinematic = false;
        Assert.Equal(RigidbodyType2D.Dynamic, rb.BodyType);
        host.Steps(10);
        // Ten steps of falling from rest cover about 0.2, so y is near 9.8.
        Assert.True(go.Pos().Y < 9.9f);
    }

    [Fact]
    public void MirroringTheObjectMirrorsItsShapes()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = new GameObject("Fighter");
        var rb = Scene2D.Body(go, RigidbodyType2D.Kinematic);
        var hitbox = go.AddComponent<BoxCollider2D>();
        hitbox.Size = new Vector2(0.5f, 0.5f);
        hitbox.Offset = new Vector2(1, 0);
        host.Steps(1);
        Assert.Same(hitbox, Physics2D.OverlapPoint(new Vector2(1, 0)));
        Assert.Equal(new Vector3(1, 0, 0), hitbox.Bounds.Center);

        // The offset is scaled with the object, so the shape's centre goes from x 1 to x -1 and
        // the old place must be empty.
        go.Transform.LocalScale = new Vector3(-1, 1, 1); // facing left
        host.Steps(1);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(1, 0)));
        Assert.Same(hitbox, Physics2D.OverlapPoint(new Vector2(-1, 0)));

        go.Transform.LocalScale = Vector3.One;
        go.Transform.EulerAngles = new Vector3(0, 180, 0); // the same mirror made by a half turn
        host.Steps(1);
        Assert.Same(hitbox, Physics2D.OverlapPoint(new Vector2(-1, 0)));
        Assert.Same(rb, hitbox.AttachedRigidbody);
    }

    // While a body only moves, its shapes are not looked at again; a flip made between steps must still turn them.
    [Fact]
    public void AMovingBodysOffsetShapeFollowsAFlipAtOnce()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = new GameObject("Runner");
        var rb = Scene2D.Body(go, gravityScale: 0f);
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        var hitbox = go.AddComponent<BoxCollider2D>();
        hitbox.Size = new Vector2(0.5f, 0.5f);
        hitbox.Offset = new Vector2(1, 0);
        rb.Velocity = new Vector2(5, 0);
        host.Steps(10);
        float x = go.Transform.Position.X;
        // Ten steps at speed 5 cover 5 × 0.2 = 1.
        Assert.Equal(1f, x, 3);

        go.Transform.LocalScale = new Vector3(-1, 1, 1);
        host.Steps(1);
        // The body has moved on in that step, so the points to query are taken from its new
        // position.
        x = go.Transform.Position.X;
        Assert.Null(Physics2D.OverlapPoint(new Vector2(x + 1, 0)));
        Assert.Same(hitbox, Physics2D.OverlapPoint(new Vector2(x - 1, 0)));
        host.Steps(5);
        x = go.Transform.Position.X;
        Assert.Same(hitbox, Physics2D.OverlapPoint(new Vector2(x - 1, 0)));
        // Turning the shapes round must not disturb the motion: the flip changes neither the speed
        // nor its direction.
        Assert.Equal(new Vector2(5, 0), rb.Velocity);
    }

    [Fact]
    public void TurningRoundOnTheGroundKeepsTheContactAndTheSymmetricShapes()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Scene2D.Box("Ground", 0, -0.5f, 20, 1);
        var go = new GameObject("Fighter");
        go.Transform.Position = new Vector3(0, 0.6f, 0);
        Scene2D.Body(go).Constraints = RigidbodyConstraints2D.FreezeRotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.6f, 1f);
        var foot = go.AddComponent<CircleCollider2D>();
        foot.Radius = 0.3f;
        // The circle reaches 0.65 below the centre and the box only 0.5, so the foot carries the
        // fighter. At a height of 0.6 it starts slightly inside the ground, and the first 60 steps
        // let it settle before anything is recorded.
        foot.Offset = new Vector2(0, -0.35f);
        var log = go.AddComponent<ContactLog>();
        host.Steps(60);
        int enters = log.Count("CollisionEnter");
        float y = go.Transform.Position.Y;
        // The solver's shape objects are kept to compare by reference later; shapes that were
        // built anew would be other objects, even with equal sizes.
        var (boxShape, footShape) = (box.Fixture, foot.Fixture);

        for (int i = 0; i < 6; i++)
        {
            // Even rounds face left and odd ones right, so each round is a real flip.
            go.Transform.LocalScale = new Vector3(i % 2 == 0 ? -1 : 1, 1, 1);
            host.Steps(3);
        }
        Assert.Equal(enters, log.Count("CollisionEnter"));
        Assert.Equal(0, log.Count("CollisionExit"));
        Assert.Equal(y, go.Transform.Position.Y, 3);
        // Mirrored, a centred box and circle cover the same ground: the solver keeps them.
        Assert.Same(boxShape, box.Fixture);
        Assert.Same(footShape, foot.Fixture);
    }

    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(180f, 270f)] // mirrored by a half turn about y: the plane turns the other way round
    public void TurningBodyWritesItsAngleBack(float yaw, float expectedZ)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = Scene2D.Box("Spinner", 0, 0, 2, 0.2f);
        go.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var rb = Scene2D.Body(go, gravityScale: 0f);
        rb.AngularVelocity = 90f;
        host.Steps(50);
        // 50 steps are one second, so 90 degrees per second make a quarter turn. Seen from behind,
        // at a yaw of 180, the same turn in the plane counts backwards: -90, which reads as 270.
        Assert.Equal(expectedZ, go.Transform.EulerAngles.Z, 0.5f);
        Assert.Equal(yaw, go.Transform.EulerAngles.Y, 0.01f);
        Assert.Equal(90f, rb.AngularVelocity, 0.01f);
        // A quarter turn stands the long box upright in the plane either way.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(0, 0.9f)));
        // Upright, the box of 2 by 0.2 reaches 1 up but only 0.1 sideways, so the first point is
        // inside it and this one is outside.
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0.9f, 0)));
    }

    [Fact]
    public void MovingAChildShapeMovesItOnItsBody()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var fighter = new GameObject("Fighter");
        Scene2D.Body(fighter, RigidbodyType2D.Kinematic);
        var arm = Scene2D.Box("Arm", 0, 0, 0.4f, 0.4f, trigger: true);
        // The arm has no body of its own; under the fighter its shape belongs to the fighter's
        // body, as the last check confirms.
        arm.Transform.SetParent(fighter.Transform, false);
        host.Steps(1);
        arm.Transform.LocalPosition = new Vector3(1.5f, 0.5f, 0); // a swing moves the hitbox
        // Asked before the next step: a query must already see the shape where the child was
        // moved.
        Assert.Equal("Arm", Physics2D.OverlapPoint(new Vector2(1.5f, 0.5f))?.Name);
        fighter.Transform.Position = new Vector3(10, 0, 0);
        host.Steps(1);
        // The fighter's 10 and the arm's own 1.5 add up to 11.5.
        Assert.Equal("Arm", Physics2D.OverlapPoint(new Vector2(11.5f, 0.5f))?.Name);
        Assert.Same(fighter.GetComponent<Rigidbody2D>(), arm.GetComponent<BoxCollider2D>()!.AttachedRigidbody);
    }

    // A body that moves writes its object's rotation back as the one its angles make, as a write
    // that also turned it does, whatever way game code set the rotation before.
    [Theory]
    [InlineData("rotation")]
    [InlineData("angles")]
    [InlineData("world rotation")]
    public void WrittenBackRotationIsTheOneItsAnglesMake(string how)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var rb = Scene2D.Body(Scene2D.Box("Crate", 0, 4), gravityScale: 0f);
        // The body has to move, as only then is its object's transform written back.
        rb.Velocity = new Vector2(1, 0);
        var t = rb.Transform;
        for (int i = 0; i < 6; i++)
        {
            host.Steps(2);
            // Compared exactly, with no tolerance. The first round checks the untouched rotation,
            // and each later one checks what the round before set, after two more steps.
            Assert.Equal(MathUtil.FromEuler(t.LocalEulerAngles), t.LocalRotation);
            var turn = Quaternion.Normalize(new Quaternion(0, 0, 0.3f + 0.1f * i, 0.9f));
            switch (how)
            {
                case "rotation": t.LocalRotation = turn; break;
                // Angles from 400 up lie past a full turn, so the angles read back need not be the
                // ones that were set.
                case "angles": t.LocalEulerAngles = new Vector3(0, 0, 400 + 17.3f * i); break;
                case "world rotation": t.Rotation = turn; break;
            }
        }
    }
}
