/*
 * Checks what each power-up does to a fighter, how a pick-up is taken from the level and what the
 * spawner makes, where and when. Effects reach a fighter in two ways: Effect makes a bare
 * component that a test hands to ConsumePowerup, while Pickup places the real template for physics
 * to bring into contact. Timed effects are then followed by stepping the host and reading the
 * fighter's flags, tint and powerups list. Spawner tests that need known results replace the
 * engine's random source with Draws before the spawner is created.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The four power-ups on a fighter, the pick-up itself and the spawner.</summary>
public sealed class PowerupTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    GameObject Pickup(string name, float x, float y)
    {
        using (_f.Host.Enter())
            return GameObject.Instantiate(_f.Engine.Templates.Load(PowerupManager.Prefabs + name)!, new Vector3(x, y, 0), Quaternion.Identity);
    }

    /// <summary>
    /// Makes the effect on an object of its own with no collider, so it takes effect through
    /// ConsumePowerup and not by touch.
    /// </summary>
    T Effect<T>() where T : PowerupBase, new()
    {
        using (_f.Host.Enter()) return new GameObject("Effect").AddComponent<T>();
    }

    Color Tint(GameObject fighter) => _f.Get<SpriteRenderer>(fighter).Color;

    [Theory]
    [InlineData(290, 300)]
    [InlineData(100, 125)]
    [InlineData(300, 300)]
    public void A_burger_heals_twenty_five_up_to_full_and_is_never_kept(int before, int after)
    {
        _f.Bare();
        var fighter = _f.Fighter("Cappesto", "P0", 0, 0);
        var c = _f.Get<CharacterBase>(fighter);
        _f.Run(() =>
        {
            c.currentHitpoints = before;
            c.ConsumePowerup(Effect<PowerupBurger>());
        });
        Assert.Equal(after, c.currentHitpoints);
        Assert.Empty(c.powerups);
    }

    [Theory]
    [InlineData(300, 0f)]
    [InlineData(150, 0.5f)]
    public void A_burger_is_worth_what_the_bot_has_lost(int hitpoints, float weight)
    {
        _f.Bare();
        var c = _f.Get<CharacterBase>(_f.Fighter("Cappesto", "AI1", 0, 0));
        _f.Run(() => c.currentHitpoints = hitpoints);
        Assert.Equal(weight, _f.Run(() => Effect<PowerupBurger>().GetAiWeight(c)), 4);
    }

    [Fact]
    public void Steroids_make_a_rogue_special_hit_41_for_five_seconds_and_tint_it_red()
    {
        _f.Bare();
        var rogue = _f.Fighter("Hurlen", "P0", 0, 0);
        var victim = _f.Fighter("Cappesto", "AI1", 0.8f, 0);
        Pickup("PowerupSteroids", 0, 0);
        // The pick-up lies on the rogue, so these steps let the contact happen and the effect
        // start before anything is read.
        _f.Host.Step(2, 0.02f);
        var c = _f.Get<CharacterBase>(rogue);
        Assert.Equal(1.25f, c.damageMultiplier);
        Assert.Equal(new Color(1, 0, 0, 1), Tint(rogue));
        _f.Run(() => rogue.GetComponent<AttackBase>()!.Attack2());
        _f.Host.Step(2, 0.02f);
        Assert.Equal(300 - 41, _f.Get<CharacterBase>(victim).currentHitpoints);
        // Counted from the pick-up, this ends a little past 5 s, so both the multiplier and the
        // tint must be back to normal.
        _f.Host.StepSeconds(5f, 0.05f);
        Assert.Equal(1f, c.damageMultiplier);
        Assert.Equal(Color.White, Tint(rogue));
    }

    [Fact]
    public void Invincibility_blinks_five_times_a_second_and_keeps_hit_points_but_not_the_push()
    {
        _f.Bare();
        var fighter = _f.Fighter("Cappesto", "P0", 0, 0);
        var c = _f.Get<CharacterBase>(fighter);
        var start = _f.Engine.Time.TimeSinceStart;
        _f.Run(() => c.ConsumePowerup(Effect<PowerupInvincible>()));
        _f.Host.Step(1, 0.05f); // 0.05 s into a 0.2 s blink
        Assert.Equal(0.25f, Tint(fighter).A, 2);
        // Two more steps make 0.15 s of the 0.2 s blink, so the alpha is 0.75. At both readings it
        // equals the elapsed part of the blink.
        _f.Host.Step(2, 0.05f);
        Assert.Equal(0.75f, Tint(fighter).A, 2);
        _f.Run(() =>
        {
            c.Damage(50);
            c.DamageForce(new Vector3(100, 0, 0));
        });
        Assert.Equal(300, c.currentHitpoints);
        // The push shows up as velocity only once a physics step has run, whereas the hit points
        // can be read at once.
        _f.Host.Step(1, 0.02f);
        Assert.True(_f.Get<Rigidbody2D>(fighter).Velocity.X > 1.5f);
        _f.Host.StepSeconds(5f, 0.05f);
        Assert.False(c.invincible);
        Assert.Equal(Color.White, Tint(fighter));
    }

    [Fact]
    public void Two_fire_pick_ups_four_seconds_apart_end_the_flag_with_the_first_and_the_glow_with_the_second()
    {
        _f.Bare();
        var fighter = _f.Fighter("Cappesto", "P0", 0, 0);
        var c = _f.Get<CharacterBase>(fighter);
        _f.Run(() => c.ConsumePowerup(Effect<PowerupFire>()));
        _f.Host.StepSeconds(4f, 0.05f);
        _f.Run(() => c.ConsumePowerup(Effect<PowerupFire>()));
        // 4 + 5.8 = 9.8 s after the first pick-up, just before its 10 s are up. The second one
        // runs from 4 s to 14 s.
        _f.Host.StepSeconds(5.8f, 0.05f);
        Assert.True(c.onFire);
        _f.Host.StepSeconds(0.4f, 0.05f); // 10.2 s after the first
        // The flag is shared and not counted per pick-up: the first one's end clears it although
        // the second is still in the list.
        Assert.False(c.onFire);
        Assert.Single(c.powerups);
        Assert.NotEqual(Color.White, Tint(fighter)); // still glowing from the second
        _f.Host.StepSeconds(4f, 0.05f); // 14.2 s after the first
        Assert.Empty(c.powerups);
        Assert.Equal(Color.White, Tint(fighter));
    }

    [Fact]
    public void Death_ends_every_timed_power_up()
    {
        _f.Bare();
        var c = _f.Get<CharacterBase>(_f.Fighter("Cappesto", "P0", 0, 0));
        // All three calls run with no step between them, so it is Die that ends the effects and
        // not their own time.
        _f.Run(() =>
        {
            c.ConsumePowerup(Effect<PowerupFire>());
            c.ConsumePowerup(Effect<PowerupInvincible>());
            c.Die();
        });
        Assert.Empty(c.powerups);
        Assert.False(c.onFire);
        Assert.False(c.invincible);
    }

    [Fact]
    public void Two_fighters_touching_a_pick_up_in_one_step_take_it_once()
    {
        _f.Bare();
        // The fighters stand evenly on both sides of the pick-up and both reach it, so the single
        // step holds two contacts.
        var a = _f.Fighter("Cappesto", "P0", -0.35f, 0);
        var b = _f.Fighter("Cappesto", "AI1", 0.35f, 0);
        var pickup = Pickup("PowerupSteroids", 0, 0);
        _f.Host.Step(1, 0.02f);
        int records = _f.Get<CharacterBase>(a).powerups.Count + _f.Get<CharacterBase>(b).powerups.Count;
        Assert.Equal(1, records);
        // A destroyed object converts to false, so this checks that the pick-up is gone from the
        // level.
        Assert.False(_f.Run(() => (bool)pickup));
    }

    /// <summary>Fractions in turn for every draw; float ranges take low end plus fraction times span.</summary>
    sealed class Draws(params float[] fractions) : IRandomSource
    {
        int _n;
        /// <summary>
        /// Once the fractions run out the last one repeats, so new Draws(0f) gives 0 for every
        /// float range.
        /// </summary>
        float Next() => fractions[Math.Min(_n++, fractions.Length - 1)];
        /// <summary>
        /// The low end is the first index, so a choice from a list takes its first entry.
        /// </summary>
        public int Range(int minInclusive, int maxExclusive) => minInclusive;
        public float Range(float min, float max) => min + Next() * (max - min);
        public float Value => 0f;
        public float ValueOpenZero => 1f; // a normal draw of exactly the mean
        public Vector3 InsideUnitSphere => Vector3.Zero;
    }

    // r is drawn from [0, 2.35]; the first row whose running sum reaches r is made.
    [Theory]
    [InlineData(0f, "PowerupBurger")]
    [InlineData(1f, "PowerupBurger")]
    [InlineData(1.0001f, "PowerupSteroids")]
    [InlineData(1.35f, "PowerupSteroids")]
    [InlineData(1.36f, "PowerupInvincible")]
    [InlineData(2.35f, "PowerupFire")]
    public void The_spawner_makes_the_row_the_draw_falls_in_on_top_of_a_platform(float r, string expected)
    {
        GameObject platform = null!;
        _f.Bare(() =>
        {
            platform = new GameObject("Ledge") { Tag = "Platform" };
            platform.Transform.Position = new Vector3(4, 1, 0);
            platform.AddComponent<BoxCollider2D>().Size = new Vector2(6, 0.5f);
        });
        // The second float draw places it along the platform: 0 is its left end, 1 its right end.
        _f.Engine.Random = new Draws(r / 2.35f, 1f);
        var spawner = _f.Run(() => new GameObject("Spawner").AddComponent<PowerupManager>());
        // With the normal draw at its mean the first spawn is due at 10 s: nothing yet at 9.9 s,
        // one pick-up by 10.1 s.
        _f.Host.StepSeconds(9.9f, 0.05f);
        Assert.Empty(_f.Run(() => GameObject.FindObjectsOfType<PowerupBase>()));
        _f.Host.StepSeconds(0.2f, 0.05f);
        var made = _f.Run(() => GameObject.FindObjectsOfType<PowerupBase>()).Single();
        Assert.Equal(expected + "(Clone)", made.Name);
        var p = _f.Run(() => made.Transform.Position);
        // The pick-up is kept wholly on the platform. Its right edge is 4 + 3 = 7, and half a box
        // of 0.25 less gives x 6.75; the top at 1.25 plus 0.25 gives y 1.5, as in the log line.
        float half = OfflineContent.PickupBox.X / 2, up = OfflineContent.PickupBox.Y / 2;
        Assert.Equal(new Vector3(4 + 3 - half, 1 + 0.25f + up, 0), p);
        Assert.Contains(_f.Host.Logs, l => l.Text.StartsWith("Spawned " + expected + "(Clone) at pos (6.75, 1.50, 0.00) at time "));
        Assert.True(spawner.nextSpawnTime > _f.Engine.Time.TimeSinceStart + 9f);
    }

    [Fact]
    public void A_level_without_platforms_spawns_nothing_and_says_so_once()
    {
        _f.Bare();
        _f.Engine.Random = new Draws(0f);
        _f.Run(() => new GameObject("Spawner").AddComponent<PowerupManager>());
        // 35 s cover three intervals of 10 s, so the missing platform is met repeatedly and still
        // logged once.
        _f.Host.StepSeconds(35f, 0.1f);
        Assert.Empty(_f.Run(() => GameObject.FindObjectsOfType<PowerupBase>()));
        Assert.Equal(1, _f.LogCount("No platform to put a power-up on"));
    }

    [Fact]
    public void Spawn_intervals_are_normal_around_ten_seconds()
    {
        _f.Bare();
        var spawner = _f.Run(() => new GameObject("Spawner").AddComponent<PowerupManager>());
        var draws = _f.Run(() => Enumerable.Range(0, 4000).Select(_ => spawner.RandomNormal(10, 5)).ToArray());
        double mean = draws.Average();
        double sd = Math.Sqrt(draws.Select(d => (d - mean) * (d - mean)).Average());
        // With 4000 draws the mean strays by about 5 / √4000 = 0.08 and the deviation by about
        // 0.06, so both ranges leave roughly five times that and a chance failure is very
        // unlikely.
        Assert.InRange(mean, 9.6, 10.4);
        Assert.InRange(sd, 4.7, 5.3);
    }
}
