/*
 * Tests CharacterMovement without input, by calling Jump and Move directly and reading the body's
 * velocity, gravity scale and ground state. Frames are stepped at 0.02 s, one physics step each,
 * so times can be counted in steps: five steps make 0.1 s. Most tests start from a mover settled
 * on a floor. Those on speed limits and ground probes hang it in the air with gravity off, so that
 * nothing else changes the result.
 */
using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;

namespace Tarung.Game.Tests.Platformer;

public sealed class MoverTests : IDisposable
{
    readonly PlatformerFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Constraints are set while the scene is being built, and the five steps give the mover time
    /// to find the floor.
    /// </summary>
    CharacterMovement OnFloor(RigidbodyConstraints2D constraints = RigidbodyConstraints2D.FreezeRotation)
    {
        CharacterMovement mover = null!;
        _f.Open(() =>
        {
            PlatformerFixture.Floor();
            mover = PlatformerFixture.Body<CharacterMovement>("Mover", new Vector2(0f, 0f));
            mover.GetComponent<Rigidbody2D>()!.Constraints = constraints;
        });
        _f.Steps(5);
        return mover;
    }

    float Vy(CharacterMovement m) => m.GetComponent<Rigidbody2D>()!.Velocity.Y;

    [Fact]
    public void TwoJumpsInTheAirThenNoneUntilLanded()
    {
        var mover = OnFloor();
        Assert.True(mover.IsGrounded);
        using (_f.Host.Enter()) mover.Jump();
        _f.Steps(10);
        Assert.False(mover.IsGrounded);
        using (_f.Host.Enter()) mover.Jump();
        // Jump sets the speed at once, so it is exactly 18 before gravity has had a step to act.
        Assert.Equal(18f, Vy(mover));
        _f.Steps(3);
        float before = Vy(mover);
        using (_f.Host.Enter()) mover.Jump();
        // The third jump is refused, as the first from the floor and the second in the air have
        // used up both; the speed must not change at all.
        Assert.Equal(before, Vy(mover));

        Assert.True(_f.Host.StepUntil(() => mover.IsGrounded, 200, 0.02f));
        // Touching the floor is not enough to jump again: the count resets after a tenth of a
        // second there, and six steps make 0.12 s.
        _f.Steps(6);
        using (_f.Host.Enter()) mover.Jump();
        Assert.Equal(18f, Vy(mover));
    }

    [Fact]
    public void TheJumpCountComesBackOnlyAfterATenthOfASecondOnTheGround()
    {
        // Held in place, the mover stays on the ground while it "jumps".
        var mover = OnFloor(RigidbodyConstraints2D.FreezeAll);
        using (_f.Host.Enter())
        {
            mover.Jump();
            mover.Jump();
        }
        Assert.Equal(2, mover.CurrentJumpCount);
        _f.Steps(4); // 0.08 s
        Assert.True(mover.IsGrounded);
        Assert.Equal(2, mover.CurrentJumpCount);
        _f.Steps(2); // 0.12 s
        Assert.Equal(0, mover.CurrentJumpCount);
    }

    /// <summary>
    /// The cap is 24 both up and down, and speeds inside it pass unchanged: -50 becomes -24, while
    /// -10 stays.
    /// </summary>
    [Theory]
    [InlineData(-50f, -24f)]
    [InlineData(50f, 24f)]
    [InlineData(-10f, -10f)]
    public void VerticalSpeedIsCappedEveryStep(float vy, float expected)
    {
        CharacterMovement mover = null!;
        _f.Open(() =>
        {
            mover = PlatformerFixture.Body<CharacterMovement>("Mover", new Vector2(0f, 50f));
            // The mover writes its own scales to the body as it rises or falls, so both must be
            // zero; clearing only the body's scale would not last.
            mover.m_GravityScaleU = mover.m_GravityScaleD = 0f;
            mover.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
        });
        _f.Steps(1);
        mover.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0f, vy);
        _f.Steps(1);
        Assert.Equal(expected, Vy(mover), 3);
    }

    [Fact]
    public void RisingSwitchesToTheFallingScaleAtTheTop()
    {
        var mover = OnFloor();
        var rb = mover.GetComponent<Rigidbody2D>()!;
        using (_f.Host.Enter()) mover.Jump();
        Assert.Equal(6f, rb.GravityScale);
        int steps = 0;
        // The 100-step limit keeps the loop from running on if the mover never reaches the top.
        while (Vy(mover) > 0f && steps++ < 100)
        {
            _f.Steps(1);
            // The speed is checked again because the step just taken may have passed the top,
            // where the scale is free to change.
            if (Vy(mover) > 0f) Assert.Equal(6f, rb.GravityScale);
        }
        _f.Steps(1);
        Assert.Equal(12f, rb.GravityScale);
    }

    /// <summary>
    /// Input is limited to -1 to 1 and multiplied by 8, so 5 aims at 8 and -0.5 at -4. Facing
    /// follows the sign of the input, and zero input leaves it as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, -1f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 1f)]
    [InlineData(5f, -1f, 8f, 1f)]
    [InlineData(1f, -1f, 8f, 1f)]
    [InlineData(-0.5f, 1f, -4f, -1f)]
    [InlineData(-3f, 1f, -8f, -1f)]
    public void MoveTable(float input, float facingBefore, float aim, float facingAfter)
    {
        var mover = OnFloor();
        using (_f.Host.Enter())
        {
            mover.Transform.LocalScale = new Vector3(facingBefore, 1f, 1f);
            mover.Move(input);
        }
        Assert.Equal(aim, mover.AimSpeed, 4);
        Assert.Equal(facingAfter, mover.Transform.LocalScale.X);
        _f.Steps(2);
        // The body runs at the aim speed (less a trace of floor friction).
        Assert.InRange(mover.GetComponent<Rigidbody2D>()!.Velocity.X, aim - 0.1f, aim + 0.1f);
    }

    [Fact]
    public void AProbeThatMeetsOnlyTheMoversOwnShapesFindsNoGround()
    {
        CharacterMovement mover = null!;
        _f.Open(() =>
        {
            mover = PlatformerFixture.Body<CharacterMovement>("Mover", new Vector2(0f, 20f));
            mover.m_GravityScaleD = 0f;
            mover.GetComponent<Rigidbody2D>()!.GravityScale = 0f;
            // Two thin shapes of its own just under its feet, where the probes look.
            for (int i = 0; i < 2; i++)
            {
                var skid = new GameObject("Skid" + i);
                skid.Transform.SetParent(mover.Transform, false);
                var box = skid.AddComponent<BoxCollider2D>();
                box.IsTrigger = i == 1;
                box.Size = new Vector2(1f, 0.01f);
                // The first shape is solid and lies 0.01 to 0.02 below the feet; the second is a
                // trigger at 0.03 to 0.04. Neither kind may count as ground.
                box.Offset = new Vector2(0f, -0.015f - 0.02f * i);
            }
        });
        _f.Steps(2);
        using (_f.Host.Enter())
        {
            Assert.False(mover.GroundCheck(new Vector2(0f, 20.05f)));
            Assert.False(mover.IsGrounded);
            // The ledge's top is at 19.95, below both shapes. Finding it shows that the probe
            // reaches that far and looks past the mover's own shapes instead of stopping at them.
            PlatformerFixture.Solid("Ledge", new Vector2(0f, 19.9f), new Vector2(2f, 0.1f));
        }
        _f.Steps(1);
        Assert.True(mover.IsGrounded);
    }
}
