using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

public class FrictionTests
{
    // A body driven into a wall every step, as a walking fighter is: with grip it hangs on the wall,
    // without it it slides down; the wall's own grip alone does not hold it.
    [Theory]
    [InlineData(Collider2D.DefaultFriction, true)]
    [InlineData(0f, false)]
    public void ABodyDrivenIntoAWallHangsOnlyWithGrip(float friction, bool hangs)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Scene2D.Box("Wall", 0, 0, 1, 20);
        var mover = Scene2D.Box("Mover", -1f, 5f, 0.6f, 1f);
        mover.GetComponent<BoxCollider2D>()!.Friction = friction;
        var rb = Scene2D.Body(mover, gravityScale: 2.5f);
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        for (int i = 0; i < 50; i++)
        {
            rb.Velocity = new Vector2(5f, rb.Velocity.Y);
            host.Steps(1);
        }
        Assert.Equal(hangs, mover.Pos().Y > 4f);
    }

    [Fact]
    public void AChangeOfGripReachesAShapeAlreadyBuilt()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Scene2D.Box("Wall", 0, 0, 1, 20);
        var mover = Scene2D.Box("Mover", -1f, 5f, 0.6f, 1f);
        var rb = Scene2D.Body(mover, gravityScale: 2.5f);
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        host.Steps(1);
        mover.GetComponent<BoxCollider2D>()!.Friction = 0f;
        for (int i = 0; i < 50; i++)
        {
            rb.Velocity = new Vector2(5f, rb.Velocity.Y);
            host.Steps(1);
        }
        Assert.True(mover.Pos().Y < 4f, $"still at {mover.Pos().Y}");
    }
}
