/*
 * Tests playerv2script on its own, with a character and floor built in code, so that jump counts,
 * push strength and walking speeds can be checked as exact numbers. Character builds the scene and
 * steps three frames to settle it; the tests then press keys, step, and read the body's velocity
 * and the script's counters. Gravity is passed in per test: zero where vertical pushes are added
 * up, more where the character has to fall or stay down.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Platformer;

namespace Tarung.Game.Tests.Platformer;

/// <summary>The stand-alone keyboard character on a hand-made floor, without gravity where speeds are counted.</summary>
public sealed class KeyboardCharacterTests : IDisposable
{
    readonly PlatformerFixture _f = new();
    public void Dispose() => _f.Dispose();

    const float Force = 50f;

    playerv2script Character(float gravity, Vector2 feet, float floorRight = 100f)
    {
        playerv2script c = null!;
        _f.Open(() =>
        {
            int ground = _f.Engine.Layers.Define("Ground");
            // The floor runs from x = -100 to floorRight with its top at y 0. For floorRight 0 the
            // centre is -50 and the width 100, so the edge lies at x = 0.
            var floor = PlatformerFixture.Solid("Floor", new Vector2((floorRight - 100f) / 2f, -1f), new Vector2(floorRight + 100f, 2f));
            floor.Layer = ground;
            var go = new GameObject("Character");
            go.Transform.Position = new Vector3(feet, 0f);
            var rb = go.AddComponent<Rigidbody2D>();
            rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
            rb.GravityScale = gravity;
            rb.Mass = 1f;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.7f, 1.2f);
            box.Offset = new Vector2(0f, 0.6f);
            c = go.AddComponent<playerv2script>();
            c.jumpForce = Force;
            c.blinkDistance = 3f;
            // Only the floor's layer is in the mask, so the character's own box cannot count as
            // ground.
            c.onlyGroundMask = 1 << ground;
            // The two points are opposite corners of a thin area around the feet, from 0.06 below
            // to 0.04 above and 0.3 to either side.
            foreach (var (name, local) in new[] { ("A", new Vector3(-0.3f, -0.06f, 0f)), ("B", new Vector3(0.3f, 0.04f, 0f)) })
            {
                var p = new GameObject(name);
                p.Transform.SetParent(go.Transform, false);
                p.Transform.LocalPosition = local;
                if (name == "A") c.point1 = p.Transform; else c.point2 = p.Transform;
            }
        });
        _f.Step(3);
        return c;
    }

    Rigidbody2D Rb(playerv2script c) => c.GetComponent<Rigidbody2D>()!;

    /// <summary>
    /// The key is down for one stepped frame; the release is seen only by the next step.
    /// </summary>
    void Tap(Key key)
    {
        _f.Host.Input.Hold(key);
        _f.Step();
        _f.Host.Input.Release(key);
    }

    [Fact]
    public void AGroundJumpThenTwoAirJumpsAndNoThird()
    {
        var c = Character(3f, Vector2.Zero);
        c.jumpForce = 150f;
        Assert.True(c.grounded);
        Tap(Key.W);
        _f.Step(8);
        Assert.False(c.grounded);
        Assert.Equal(2, c.curJumps);
        for (int i = 0; i < 2; i++)
        {
            Tap(Key.W);
            // An air jump sets the upward speed to 3 whatever jumpForce is: it is 150 here and 50
            // in the ledge test, with the same result.
            Assert.Equal(3f, Rb(c).Velocity.Y);
            _f.Step(4);
        }
        Assert.Equal(0, c.curJumps);
        // Starting from a fall makes a refused jump plain: the speed must stay negative instead of
        // turning into 3.
        Rb(c).Velocity = new Vector2(0f, -2f);
        Tap(Key.W);
        Assert.NotEqual(3f, Rb(c).Velocity.Y);
        Assert.True(Rb(c).Velocity.Y < 0f);
    }

    /// <summary>
    /// Leaving the floor without a jump must not cost an air jump or add one. The walk starts one
    /// unit from the edge, and the 120-frame limit ends the wait if the character never drops.
    /// </summary>
    [Fact]
    public void WalkingOffALedgeLeavesTwoAirJumps()
    {
        var c = Character(9f, new Vector2(-1f, 0f), floorRight: 0f);
        _f.Host.Input.Hold(Key.D);
        Assert.True(_f.Host.StepUntil(() => c.Transform.Position.Y < -0.5f, 120));
        _f.Host.Input.Release(Key.D);
        Assert.False(c.grounded);
        Assert.Equal(2, c.curJumps);
        Tap(Key.W);
        Assert.Equal(3f, Rb(c).Velocity.Y);
        Assert.Equal(1, c.curJumps);
    }

    [Fact]
    public void HoldingTheJumpPushesOnlyWhileHeldForUnderATenth()
    {
        // 1/32 s frames: the held time reads 0, 1/32, 2/32 and 3/32 before it passes 0.1, so four pushes follow the jump.
        _f.Host.FrameTime = 1f / 32f;
        // The frame time has to be set first, as Character already steps frames. 1/32 is exact in
        // binary, so the held time adds up without rounding.
        var c = Character(0f, Vector2.Zero);
        _f.Host.Input.Hold(Key.W);
        _f.Step(12);
        float perPush = Force * _f.Engine.Time.FixedDeltaTime;
        // With mass 1, one push adds force times the fixed step: 50 × 0.02 = 1. The jump itself is
        // worth three of these, so the total is 3 + 4 = 7. Twelve frames with W still down show
        // that the pushes stop by themselves.
        Assert.Equal(3f * perPush + 4f * perPush, Rb(c).Velocity.Y, 3);
        Assert.False(c.canJump);
    }

    [Fact]
    public void LettingGoEndsThePushes()
    {
        _f.Host.FrameTime = 1f / 32f;
        var c = Character(0f, Vector2.Zero);
        _f.Host.Input.Hold(Key.W);
        _f.Step(2); // the jump, then one push
        _f.Host.Input.Release(Key.W);
        _f.Step(8);
        float perPush = Force * _f.Engine.Time.FixedDeltaTime;
        // Three for the jump and one for the single push before the release make 4; the eight
        // later frames must add nothing.
        Assert.Equal(4f * perPush, Rb(c).Velocity.Y, 3);
    }

    [Theory]
    [InlineData(false, false, 0f)]
    [InlineData(true, false, -5f)]
    [InlineData(false, true, 5f)]
    [InlineData(true, true, -5f)]   // A wins
    public void ADWalkAndAWinsWhenBothAreHeld(bool a, bool d, float vx)
    {
        var c = Character(9f, Vector2.Zero);
        if (a) _f.Host.Input.Hold(Key.A);
        if (d) _f.Host.Input.Hold(Key.D);
        _f.Step();
        Assert.Equal(vx, Rb(c).Velocity.X);
        // Facing is kept in the sign of the x scale. The standing case is left out because no
        // direction was asked for.
        if (vx != 0f) Assert.Equal(MathF.Sign(vx), c.Transform.LocalScale.X);
    }

    [Fact]
    public void LeftShiftRunsAndRaisesTheDust()
    {
        var c = Character(9f, Vector2.Zero);
        GameObject dust;
        using (_f.Host.Enter()) dust = new GameObject("Dust");
        dust.SetActive(false);
        c.runParticles = dust;
        c.runMultiplier = 2f;
        _f.Host.Input.Hold(Key.D);
        _f.Host.Input.Hold(Key.LeftShift);
        _f.Step(3);
        // The walking speed of 5 times the run multiplier of 2.
        Assert.Equal(10f, Rb(c).Velocity.X);
        Assert.True(dust.ActiveSelf);
        _f.Host.Input.Release(Key.LeftShift);
        _f.Step(2);
        Assert.Equal(5f, Rb(c).Velocity.X);
        Assert.False(dust.ActiveSelf);
    }
}
