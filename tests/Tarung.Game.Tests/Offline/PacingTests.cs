/*
 * Drives a human-controlled fighter through scripted button presses and checks when its attacks
 * are made and what jump and down do to its body. Human builds the fighter in a bare scene, the
 * tests press and release buttons on the host's input, and time moves only when a test steps the
 * host. The attack tests then read the counters of CountingAttacks, while the movement tests read
 * the body, canJump and the ignored collision pair. xUnit creates a new instance for each test
 * case, so each one gets its own fixture and Dispose ends it.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The human controller: attacks on release, paced by their own rates; jump before drop.</summary>
public sealed class PacingTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Counts the calls and never claims a hit, so the counters show what the controller asked for,
    /// untouched by reach or damage.
    /// </summary>
    sealed class CountingAttacks : AttackBase
    {
        public int First, Second;
        public override void Attack1() => First++;
        public override void Attack2() => Second++;
        public override float GetAttack1Delay() => 0.1f;
        public override float GetAttack2Delay() => 0.1f;
        public override bool CanAttack1Hit(int facing) => false;
        public override bool CanAttack2Hit(int facing) => false;
        public override float GetAttack1AiWeight() => 1f;
        public override float GetAttack2AiWeight() => 1f;
    }

    (PlayerMovement Mover, CountingAttacks Attacks) Human()
    {
        PlayerMovement? mover = null;
        CountingAttacks? attacks = null;
        _f.Bare(() =>
        {
            var go = new GameObject("P0") { Tag = "Player" };
            // With no gravity the fighter stays where it was made without a floor. Tests that need
            // a real jump set the scale back to 1.
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            go.AddComponent<BoxCollider2D>().Size = new Vector2(0.7f, 1.2f);
            go.AddComponent<Knight>();
            attacks = go.AddComponent<CountingAttacks>();
            mover = go.AddComponent<PlayerMovement>();
        });
        return (mover!, attacks!);
    }

    /// <summary>
    /// Takes holdFrames + 1 steps. The attack belongs to the last one, since the release must be
    /// followed by a step before a counter can change.
    /// </summary>
    void Tap(string button, int holdFrames = 1)
    {
        _f.Host.Input.HoldButton(button);
        _f.Host.Step(holdFrames);
        _f.Host.Input.ReleaseButton(button);
        _f.Host.Step();
    }

    [Fact]
    public void Holding_the_attack_does_nothing_until_it_is_let_go()
    {
        var (_, attacks) = Human();
        _f.Host.StepSeconds(2f);
        _f.Host.Input.HoldButton("P0_PrimaryAttack");
        _f.Host.Step(20);
        Assert.Equal(0, attacks.First);
        _f.Host.Input.ReleaseButton("P0_PrimaryAttack");
        _f.Host.Step();
        Assert.Equal(1, attacks.First);
        Assert.Equal(0, attacks.Second);
    }

    // The primary waits 1.5 s between attacks, the secondary 5 s.
    [Theory]
    [InlineData("P0_PrimaryAttack", 1.3f, 1)]
    [InlineData("P0_PrimaryAttack", 1.7f, 2)]
    [InlineData("P0_SecondaryAttack", 4.8f, 1)]
    [InlineData("P0_SecondaryAttack", 5.2f, 2)]
    public void Two_releases_attack_twice_only_when_the_rate_has_passed(string button, float gap, int expected)
    {
        var (_, attacks) = Human();
        // Six seconds outlast the longer wait of 5 s, so the first tap attacks even if the wait
        // counts from the start of the scene.
        _f.Host.StepSeconds(6f);
        Tap(button);
        // The second tap itself takes two frames of 1/30 s, so taking them off here puts the
        // second release gap seconds after the first. At 1.3 s the primary is still waiting and
        // the count stays at 1; at 1.7 s it reaches 2.
        _f.Host.StepSeconds(gap - 2 / 30f);
        Tap(button);
        int made = button.EndsWith("PrimaryAttack") ? attacks.First : attacks.Second;
        Assert.Equal(expected, made);
    }

    [Fact]
    public void The_primary_in_a_frame_keeps_the_secondary_for_later()
    {
        var (_, attacks) = Human();
        _f.Host.StepSeconds(6f);
        _f.Host.Input.HoldButton("P0_PrimaryAttack");
        _f.Host.Input.HoldButton("P0_SecondaryAttack");
        _f.Host.Step();
        // Both releases land in one frame after a wait longer than either rate, so the rates
        // cannot explain the missing secondary: the primary has used up the frame.
        _f.Host.Input.ReleaseButton("P0_PrimaryAttack");
        _f.Host.Input.ReleaseButton("P0_SecondaryAttack");
        _f.Host.Step();
        Assert.Equal((1, 0), (attacks.First, attacks.Second));
    }

    [Fact]
    public void Jump_and_down_in_one_frame_jump_and_do_not_drop()
    {
        var (mover, _) = Human();
        var ledge = _f.Platform(0, -0.7f, 4, oneWay: true);
        _f.Run(() =>
        {
            mover.GetComponent<Rigidbody2D>()!.GravityScale = 1;
            mover.canJump = true;
        });
        _f.Host.Input.HoldButton("P0_Jump");
        _f.Host.Input.HoldButton("P0_Down");
        _f.Host.Step(1, 0.02f);
        _f.Host.Input.ReleaseButton("P0_Jump");
        _f.Host.Input.ReleaseButton("P0_Down");
        Assert.False(mover.canJump);
        // A drop would show as an ignored pair between the fighter and the ledge, so a pair still
        // colliding proves that the jump won.
        bool ignored = _f.Run(() => Physics2D.GetIgnoreCollision(mover.GetComponent<Collider2D>()!, ledge.GetComponent<Collider2D>()!));
        Assert.False(ignored);
        _f.Host.Step(1, 0.02f);
        Assert.True(_f.Get<Rigidbody2D>(mover.GameObject).Velocity.Y > 5f);
    }

    [Fact]
    public void Down_on_a_thin_platform_passes_through_it_for_one_second()
    {
        var (mover, _) = Human();
        var ledge = _f.Platform(0, -0.6f, 4, oneWay: true);
        _f.Run(() => mover.canJump = true);
        _f.Host.Input.HoldButton("P0_Down");
        _f.Host.Step(1, 0.02f);
        _f.Host.Input.ReleaseButton("P0_Down");
        bool Ignored() => _f.Run(() => Physics2D.GetIgnoreCollision(mover.GetComponent<Collider2D>()!, ledge.GetComponent<Collider2D>()!));
        Assert.True(Ignored());
        // 0.02 s for the press plus 0.9 s makes 0.92 s, just inside the second. The next 0.15 s
        // brings it to 1.07 s, just past it.
        _f.Host.StepSeconds(0.9f, 0.02f);
        Assert.True(Ignored());
        _f.Host.StepSeconds(0.15f, 0.02f);
        Assert.False(Ignored());
    }
    // A jump sets the vertical speed to 0 first, then pushes 400 on mass 1 for one 0.02 s step: 8 units
    // a second up, about 3.26 units of height under gravity 9.81, however fast the fighter was falling.
    [Theory]
    [InlineData(0f)]
    [InlineData(-6f)]
    [InlineData(3f)]
    public void A_jump_reaches_the_same_height_from_rest_as_from_a_fall(float vy)
    {
        var (mover, _) = Human();
        var body = _f.Get<Rigidbody2D>(mover.GameObject);
        _f.Run(() =>
        {
            body.GravityScale = 1;
            mover.canJump = true;   // walking off an edge keeps it
            body.Velocity = new Vector2(0, vy);
        });
        _f.Host.Input.HoldButton("P0_Jump");
        _f.Host.Step(1, 0.02f);
        _f.Host.Input.ReleaseButton("P0_Jump");
        // Read after the step that takes the jump, so distance covered by the earlier fall or rise
        // is not counted as jump height.
        float start = _f.Run(() => mover.Transform.Position.Y), peak = start;
        // 150 steps of 0.02 s are 3 s, while the rise takes about 8 / 9.81 = 0.82 s. No floor is
        // there to land on, so the fighter falls away afterwards and the running maximum keeps the
        // top.
        for (int i = 0; i < 150; i++)
        {
            _f.Host.Step(1, 0.02f);
            peak = MathF.Max(peak, _f.Run(() => mover.Transform.Position.Y));
        }
        Assert.Equal(8f * 8f / (2 * 9.81f), peak - start, 0.25f);
    }
}
