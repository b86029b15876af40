/*
 * Checks combat and movement rules by placing fighters at exact spots in a bare scene and
 * advancing the host by small fixed steps. A test loads the scene with Bare first, then adds
 * fighters and platforms, usually runs a step, and then acts through Run, which enters the engine
 * around the call. Fighters come without gravity, so a change of position or velocity comes from
 * the rule under test. Results are read from hit points, velocities or the platform found, with
 * expected numbers tied to the fighter kind and the distances used.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The fighters' hits, reach, platform finding and attack pacing, in a bare scene.</summary>
public sealed class FighterTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The half turn about y and the facing value are changed together so that the body and the
    /// direction used for attacks agree.
    /// </summary>
    static void Turn(GameObject fighter)
    {
        fighter.Transform.Rotate(0, 180, 0);
        fighter.GetComponent<CharacterBase>()!.facing = -1;
    }

    // Cappesto is a Knight, Hurlen a Rogue, Quelks a Mage.
    [Theory]
    [InlineData("Cappesto", 1, 1, 1f, 24, 50f, 0f)]
    [InlineData("Cappesto", 2, -1, 1.25f, 23, -205f, 102.5f)]
    [InlineData("Hurlen", 1, 1, 1f, 17, 50f, 0f)]
    [InlineData("Hurlen", 2, 1, 1.25f, 41, 150f, 112.5f)]
    [InlineData("Quelks", 1, -1, 1f, 35, -25f, 100f)]
    [InlineData("Quelks", 1, 1, 2f, 70, 25f, 100f)]
    public void A_hit_deals_truncated_damage_and_mirrored_knockback(string attacker, int attack, int facing, float multiplier,
        int damage, float forceX, float forceY)
    {
        _f.Bare();
        var a = _f.Fighter(attacker, "P0", 0, 0);
        // The victim stands 0.9 in front of the attacker on whichever side it faces, so the
        // left-facing rows are mirror images of the right-facing ones.
        var v = _f.Fighter("Cappesto", "AI1", 0.9f * facing, 0);
        _f.Run(() =>
        {
            if (facing < 0) Turn(a);
            a.GetComponent<CharacterBase>()!.damageMultiplier = multiplier;
        });
        _f.Host.Step();
        _f.Run(() =>
        {
            var set = a.GetComponent<AttackBase>()!;
            if (attack == 1) set.Attack1(); else set.Attack2();
        });
        var victim = _f.Get<CharacterBase>(v);
        var body = _f.Get<Rigidbody2D>(v);
        // Stepping stops as soon as the damage shows, before the push has changed the velocity, so
        // the reading below is a true starting value.
        Assert.True(_f.Host.StepUntil(() => victim.currentHitpoints < 300, 20, 0.02f), "the attack never landed");
        // The 1.25 rows show the truncation: 23 fits a whole base damage of 19, since 19 × 1.25 =
        // 23.75, where rounding would give 24.
        Assert.Equal(300 - damage, victim.currentHitpoints);

        // The push is a force over the next step: the change of speed is force × step / mass.
        var before = body.Velocity;
        _f.Host.Step(1, 0.02f);
        // With mass 1, dividing by the step gives back the force: a velocity change of 1 over 0.02
        // s reads as 50. The checks allow a difference of 1. The two Quelks rows expect the same
        // size of push at multipliers 1 and 2, so there the multiplier raises the damage alone.
        var dv = (body.Velocity - before) / 0.02f;
        Assert.Equal(forceX, dv.X, 1f);
        Assert.Equal(forceY, dv.Y, 1f);
    }

    [Fact]
    public void A_hitbox_hurts_each_fighter_once_until_reset()
    {
        _f.Bare();
        var a = _f.Fighter("Cappesto", "P0", 0, 0);
        // One low and one high, both inside the part, neither touching the other.
        var v = _f.Fighter("Cappesto", "AI1", 0.75f, -0.45f);
        var w = _f.Fighter("Cappesto", "AI2", 0.75f, 0.8f);
        _f.Host.Step();
        var attacks = _f.Get<AttackBase>(a);
        _f.Run(attacks.Attack1);
        // Two steps are enough for the hit to land on both victims: 300 - 24 = 276 each, so one
        // victim doesn't use up the hit for the other.
        _f.Host.Step(2, 0.02f);
        Assert.Equal(276, _f.Get<CharacterBase>(v).currentHitpoints);
        Assert.Equal(276, _f.Get<CharacterBase>(w).currentHitpoints);

        // Out and back in while the part is still on: no second hit.
        _f.Run(() => v.Transform.Position = new Vector3(5, 0, 0));
        // The step with the victim away is needed for the engine to notice it leaving; without it
        // the return would not be a new contact.
        _f.Host.Step(1, 0.02f);
        _f.Run(() => v.Transform.Position = new Vector3(0.75f, -0.45f, 0));
        _f.Host.Step(1, 0.02f);
        Assert.Equal(276, _f.Get<CharacterBase>(v).currentHitpoints);

        // The pause lets the first attack run out, so the next Attack1 starts afresh and may hurt
        // the same fighter again: 276 - 24 = 252.
        _f.Host.StepSeconds(0.2f, 0.02f);
        _f.Run(attacks.Attack1);
        _f.Host.Step(2, 0.02f);
        Assert.Equal(252, _f.Get<CharacterBase>(v).currentHitpoints);
    }

    // The gap is from the ray's start, half a unit in front of the attacker, to the target's near side.
    [Theory]
    [InlineData("Cappesto", 2, 0.1f, true)]
    [InlineData("Cappesto", 2, 0.15f, false)]
    [InlineData("Hurlen", 2, 0.15f, true)]
    [InlineData("Hurlen", 2, 0.2f, false)]
    [InlineData("Hurlen", 1, 0.1f, true)]
    [InlineData("Hurlen", 1, 0.15f, false)]
    [InlineData("Quelks", 1, 0.25f, true)]
    [InlineData("Quelks", 1, 0.35f, false)]
    [InlineData("Quelks", 2, 10f, true)]
    [InlineData("Cappesto", 1, -0.2f, true)] // pressed together: the ray starts inside the opponent
    public void Reach_sees_a_fighter_only_within_the_attack_length(string attacker, int attack, float gap, bool expected)
    {
        _f.Bare();
        var a = _f.Fighter(attacker, "P0", 0, 0);
        float half = OfflineContent.FighterBox.X / 2;
        // Adding half the box width turns the gap into a centre position. With a box 0.7 wide, a
        // gap of 0.1 puts the centre at 0.95 and the near side at 0.6, which is 0.1 beyond the
        // ray's start at 0.5.
        _f.Fighter("Cappesto", "AI1", 0.5f + gap + half, 0);
        _f.Host.Step();
        var set = _f.Get<AttackBase>(a);
        bool front = _f.Run(() => attack == 1 ? set.CanAttack1Hit(1) : set.CanAttack2Hit(1));
        // The attacker is not turned for this call; the direction comes from the argument, and
        // nobody stands on that side.
        bool behind = _f.Run(() => attack == 1 ? set.CanAttack1Hit(-1) : set.CanAttack2Hit(-1));
        Assert.Equal(expected, front);
        Assert.False(behind);
    }

    // Cappesto is a Knight, Hurlen a Rogue, Quelks a Mage: the delays of their two attacks.
    [Theory]
    [InlineData("Cappesto", 0.1f, 0.1f)]
    [InlineData("Hurlen", 0.1f, 0.1f)]
    [InlineData("Quelks", 0.1f, 0.5f)]
    public void Each_kind_waits_its_attack_delays(string character, float first, float second)
    {
        _f.Bare();
        var set = _f.Get<AttackBase>(_f.Fighter(character, "AI1", 0, 0));
        Assert.Equal((first, second), _f.Run(() => (set.GetAttack1Delay(), set.GetAttack2Delay())));
    }

    // A Mage bot whose target is out of its blast's reach casts the bolt and then waits half a second.
    [Fact]
    public void A_mage_bot_waits_half_a_second_after_a_bolt()
    {
        _f.Bare();
        var mage = _f.Fighter("Quelks", "AI1", 0, 0);
        // The near side is 10 from the ray's start: within the second attack's reach but far
        // beyond the first's, which already fails at 0.35, so the bot has one attack to choose.
        _f.Fighter("Cappesto", "AI2", 0.5f + 10f + OfflineContent.FighterBox.X / 2, 0);
        _f.Host.Step(1, 0.01f);
        var wait = _f.Run(() =>
        {
            var ai = mage.AddComponent<Ai>();
            // Disabled so that the bot doesn't act on its own in an update; the direct call below
            // is then its one attack.
            ai.Enabled = false;
            ai.Attack();
            // Read in the same Run as the attack, with no frame between, so the difference is the
            // delay itself.
            return ai.timeCanAttackNext - Time.TimeSinceStart;
        });
        Assert.Equal(0.5f, wait, 4);
    }

    // Platforms: A under x -2..2 with its top at 0; the fighter's box is 0.7 wide.
    [Theory]
    [InlineData("centre", 0f, 0f, "A")]
    [InlineData("edge at rest", 2.2f, 0f, "A")]
    [InlineData("edge falling", 2.2f, -1f, null)]
    [InlineData("nothing below, at rest", 6f, 0f, null)]
    public void Platform_found_by_the_centre_ray_or_at_rest_by_the_side_rays(string situation, float x, float vy, string? expected)
    {
        _f.Bare();
        var platform = _f.Platform(0, 0, 4);
        platform.Name = "A";
        // At x = 2.2 the centre is past the platform's edge at 2, but the left side, at 2.2 - 0.35
        // = 1.85, is still above it. That is why the result there depends on whether the fighter
        // is at rest.
        var fighter = _f.Fighter("Cappesto", "P0", x, 2);
        _f.Host.Step();
        var found = _f.Run(() =>
        {
            // Set just before the search, with no step between, so the search sees exactly this
            // vertical speed.
            fighter.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(0, vy);
            return fighter.GetComponent<PlayerBase>() is { } mover
                ? mover.FindPlatformPlayerIsOn(fighter)
                : OnPlatform(fighter);
        });
        Assert.True(expected == found?.Name, situation + ": found " + (found?.Name ?? "none"));
    }

    /// <summary>
    /// The platforms span -4.2 to -0.2 and 0.2 to 4.2, so the centre at 0 looks down the gap
    /// between them while the sides at -0.35 and 0.35 are each over one. A lower top means a longer
    /// ray: with tops 0 and -1 the left platform wins.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, "R")] // equal distance: the right one
    [InlineData(0f, -1f, "L")] // the left one is nearer
    [InlineData(-1f, 0f, "R")]
    public void Side_rays_take_the_nearer_platform_and_the_right_one_on_a_tie(float leftTop, float rightTop, string expected)
    {
        _f.Bare();
        _f.Platform(-2.2f, leftTop, 4).Name = "L";
        _f.Platform(2.2f, rightTop, 4).Name = "R";
        var fighter = _f.Fighter("Cappesto", "P0", 0, 2);
        _f.Host.Step();
        var found = _f.Run(() =>
        {
            fighter.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            return OnPlatform(fighter);
        });
        Assert.Equal(expected, found?.Name);
    }

    /// <summary>
    /// Adds a new PlayerMovement at each call, so call it once per fighter.
    /// </summary>
    static GameObject? OnPlatform(GameObject fighter) => fighter.AddComponent<PlayerMovement>().FindPlatformPlayerIsOn(fighter);

    [Fact]
    public void A_landed_bot_platform_is_used_before_any_ray()
    {
        _f.Bare();
        // The recorded platform is ten units to the side, where no downward ray from the fighter
        // could meet it, while another lies right below. Both have the same name, so the result is
        // compared by reference.
        var recorded = _f.Platform(10, 0, 2);
        var fighter = _f.Fighter("Cappesto", "AI1", 0, 2);
        _f.Platform(0, 0, 4);
        _f.Host.Step();
        var found = _f.Run(() =>
        {
            var mover = fighter.AddComponent<PlayerMovement>();
            mover.platformGroundedOn = recorded;
            return mover.FindPlatformPlayerIsOn(fighter);
        });
        Assert.Same(recorded, found);
    }

    /// <summary>
    /// Gravity is off for both fighters, so the one at exactly -20 is still there when the step
    /// checks it; falling even slightly would put it below the line.
    /// </summary>
    [Fact]
    public void A_fall_below_the_line_zeroes_hit_points_but_the_line_itself_is_safe()
    {
        _f.Bare();
        var safe = _f.Fighter("Cappesto", "P0", 0, -20f);
        var lost = _f.Fighter("Cappesto", "AI7", 5, -20.001f);
        _f.Host.Step(1, 0.02f);
        Assert.Equal(300, _f.Get<CharacterBase>(safe).currentHitpoints);
        Assert.Equal(0, _f.Get<CharacterBase>(lost).currentHitpoints);
    }

    [Fact]
    public void Burning_deals_five_ticks_of_five_and_a_new_fire_hit_restarts_the_count()
    {
        _f.Bare();
        var v = _f.Fighter("Cappesto", "AI1", 0, 0);
        var c = _f.Get<CharacterBase>(v);
        _f.Host.Step(1, 0.02f);
        _f.Run(c.SetOnFire);
        _f.Host.StepSeconds(2.05f, 0.05f);
        // Two ticks have passed by 2.05 s, one per second: 300 - 2 × 5 = 290.
        Assert.Equal(290, c.currentHitpoints);
        _f.Run(c.SetOnFire);
        _f.Host.StepSeconds(6f, 0.05f);
        // The second fire gives five full ticks again: 290 - 25 = 265. Had the first count merely
        // run on, three ticks would be left and the result would be 275.
        Assert.Equal(265, c.currentHitpoints);
        Assert.Equal(0, c.burning);
    }

    // A fighter standing on another's head is pushed forward (its facing) and down every physics step: (±50, -10) on mass 1.
    [Theory]
    [InlineData(1, 1f)]
    [InlineData(-1, -1f)]
    public void A_fighter_on_another_ones_head_is_pushed_forward_and_down(int facing, float vx)
    {
        _f.Bare();
        var below = _f.Fighter("Cappesto", "AI1", 0, 0);
        var above = _f.Fighter("Hurlen", "AI2", 0, 1.25f);
        _f.Run(() =>
        {
            // The Ai component is present but disabled, so neither fighter moves by its own
            // decisions and the motion comes from the push.
            foreach (var go in new[] { below, above }) go.AddComponent<Ai>().Enabled = false;
            above.GetComponent<CharacterBase>()!.facing = facing;
        });
        _f.Host.Step(6, 0.02f);
        var v = _f.Get<Rigidbody2D>(above).Velocity;
        // One push adds 50 × 0.02 = 1 to the sideways speed. Further steps may add more, so this
        // is a lower bound with one percent of slack, plus a check of the sign.
        Assert.True(MathF.Abs(v.X) >= MathF.Abs(vx) * 0.99f && MathF.Sign(v.X) == MathF.Sign(vx), $"pushed {v.X}");
        Assert.True(v.Y < 0, $"pushed down {v.Y}");
        Assert.Equal(0f, _f.Get<Rigidbody2D>(below).Velocity.X, 3);
    }

    // The push is a force of (50 x facing, -10) on a body of mass 1: over one physics step of 0.02 s
    // the velocity changes by (1 x facing, -0.2).
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void The_first_step_on_another_ones_head_changes_the_velocity_by_the_push(int facing)
    {
        _f.Bare();
        var below = _f.Fighter("Cappesto", "AI1", 0, 0);
        var above = _f.Fighter("Hurlen", "AI2", 0, 1.25f);
        _f.Run(() =>
        {
            foreach (var go in new[] { below, above }) go.AddComponent<Ai>().Enabled = false;
            above.GetComponent<CharacterBase>()!.facing = facing;
        });
        var body = _f.Get<Rigidbody2D>(above);
        Vector2 last = Vector2.Zero;
        for (int frame = 0; frame < 10; frame++)
        {
            _f.Host.Step(1, 0.02f);
            var v = _f.Run(() => body.Velocity);
            // Steps without a push leave the velocity at zero and are skipped, since contact may
            // take a few steps to register. The first change is the one measured, and the test
            // ends there; ten steps without a change fail it.
            if (v == last) continue;
            var change = v - last;
            Assert.Equal(1f * facing, change.X, 3);
            Assert.Equal(-0.2f, change.Y, 3);
            return;
        }
        Assert.Fail("never pushed");
    }
}
