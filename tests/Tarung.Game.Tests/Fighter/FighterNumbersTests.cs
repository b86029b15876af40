/*
 * Fixes the fighter's damage, forces, cooldowns and delays by measuring them in a running
 * FighterWorld. Timed values are caught between two checks, one just before the expected moment
 * and one just after, so the advance between them sets how far a number may drift unnoticed.
 * Gravity is often switched off, and health or bullets raised, to leave the measured number as the
 * only influence. The two shot tests build a bullet by hand and read its end from an animator
 * trigger.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>The fighter's exact numbers, each pinned where a near value would pass unnoticed.</summary>
public class FighterNumbersTests
{
    /// <summary>
    /// Cooldown fields such as NextFire hold moments on this clock, so a test subtracts a reading
    /// of it to get a duration.
    /// </summary>
    static float Now(FighterWorld w) => w.In(() => Time.TimeSinceStart);

    [Fact]
    public void AHitStopsTheRunAndKnocksUpByThree()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        w.In(() =>
        {
            pc.m_Body!.Velocity = new Vector2(4f, -1f);
            pc.TakeDamage(1, null);
        });
        // No frame runs between the hit and this check, so gravity has not yet changed the 3 and
        // it can be compared exactly.
        Assert.Equal(new Vector2(0, 3), pc.m_Body!.Velocity);
        Assert.Equal(pc.MaxHealth - 1, pc.CurrentHealth);
    }

    [Fact]
    public void OneHitShowsOneHitEffectForOneSecond()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        // Effects are found by their clone name below the fighter, and destroyed ones are left out
        // of the count.
        int Effects() => w.In(() => pc.GameObject.GetComponentsInChildren<Transform>().Count(t => t.GameObject.IsAlive && t.GameObject.Name == PlayerController.HitEffectTemplate + "(Clone)"));
        w.In(() => pc.TakeDamage(1, null));
        w.Frames(1);
        Assert.Equal(1, Effects());
        // The checks fall a little after 0.9 and 1.1 seconds, on either side of the one second.
        w.Seconds(0.9f);
        Assert.Equal(1, Effects());
        w.Seconds(0.2f);
        Assert.Equal(0, Effects());
    }

    // Hazards by tag: kunai 1, deadly 100, the exploding box 3.
    [Theory]
    [InlineData("kunai", 1)]
    [InlineData("deadly", 100)]
    [InlineData("BoxMeledak", 3)]
    public void AHazardTakesItsAmount(string tag, int amount)
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        // With 500 health even the deadly 100 leaves the fighter alive, and the loss can be read
        // off directly.
        pc.MaxHealth = pc.CurrentHealth = 500;
        w.In(() =>
        {
            var hazard = new GameObject("hazard") { Tag = tag };
            hazard.Transform.Position = pc.Transform.Position;
            var box = hazard.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.5f, 0.5f);
            box.IsTrigger = true;
        });
        // The hazard stays on the fighter for all three frames, so an exact loss also shows that
        // it hurts once and not every frame.
        w.Frames(3);
        Assert.Equal(500 - amount, pc.CurrentHealth);
    }

    // The jump rows' upward force: 650 on the ground, 400 for the air attack.
    [Theory]
    [InlineData("wenlaki", "Awenl7", 650f, false)]
    [InlineData("Ulvast", "ja1", 650f, false)]
    [InlineData("Ulvast", "ja2", 650f, false)]
    [InlineData("Noffa", "noffajumpatck", 400f, true)]
    public void AJumpRowPushesUpWithItsForce(string key, string button, float force, bool air)
    {
        using var w = new FighterWorld();
        var pc = w.Standing(key);
        pc.m_Body!.GravityScale = 0;
        if (air)
        {
            // With gravity off the fighter hovers four units up, which keeps it off the ground for
            // the air attack.
            w.In(() => pc.Transform.Position += new Vector3(0, 4f, 0));
            w.Frames(2);
            Assert.False(pc.m_IsGrounded);
        }
        pc.m_Body.Velocity = Vector2.Zero;
        // Plenty of bullets, so that a row that costs some is not refused for lack of them.
        pc.CurrentBullets = 10;
        w.Tap(button);
        w.Frames(1);
        // A force acting for one step adds force times step over mass: 650 with a step of 0.02 and
        // a mass of 1 would give 13.
        Assert.Equal(force * FighterWorld.Step / pc.m_Body.Mass, pc.m_Body.Velocity.Y, 2);
    }

    [Fact]
    public void Avelmo4HoldsTheSharedCooldownForFireRate()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Velmo");
        pc.CurrentBullets = 10;
        w.Seconds(0.1f);
        float t = Now(w);
        w.Tap("Avelmo4");
        // The press fires in the tap's frame, one frame after t.
        Assert.InRange(pc.NextFire - t, pc.FireRate, pc.FireRate + 0.03f);
        Assert.InRange(pc.NextLima - t, 1f, 1.03f);
        var fired = new List<string>();
        pc.RowFired += r => fired.Add(r.Button);
        // A press about 0.3 seconds in is refused and one after about 0.6 goes through, so the
        // wait is felt by another button and not only stored in NextFire.
        w.Seconds(0.3f);
        w.Tap("velmohit");
        Assert.DoesNotContain("velmohit", fired);
        w.Seconds(0.3f);
        w.Tap("velmohit");
        Assert.Contains("velmohit", fired);
    }

    [Fact]
    public void AnInfiniteJumpHoldsTheSharedCooldownForJumpRate()
    {
        using var w = new FighterWorld();
        // Spawned at height 5 and without gravity, the fighter is in the air when Jump is tapped.
        var pc = w.Spawn("sorriko", y: 5);
        pc.m_Body!.GravityScale = 0;
        w.Seconds(0.2f);
        pc.CurrentBullets = 10;
        float t = Now(w);
        w.Tap("Jump");
        Assert.InRange(pc.NextFire - t, pc.JumpRate, pc.JumpRate + 0.03f);
        var fired = new List<string>();
        pc.RowFired += r => fired.Add(r.Button);
        // The first press comes about 0.1 seconds before the cooldown ends, the second about 0.05
        // after it.
        w.Seconds(pc.JumpRate - 0.1f);
        w.Tap("Asorb1");
        Assert.DoesNotContain("Asorb1", fired);
        w.Seconds(0.15f);
        w.Tap("Asorb1");
        Assert.Contains("Asorb1", fired);
    }

    [Fact]
    public void TheDashHopsPastAFighterSixTenthsOfASecondLater()
    {
        using var w = new FighterWorld();
        var pc = w.Standing();
        pc.m_Body!.GravityScale = 0;
        var start = pc.Transform.Position;
        var other = w.Spawn("Velmo", x: start.X + 2f, y: start.Y);
        other.m_Body!.GravityScale = 0;
        w.Frames(2);
        w.In(() => { other.Tag = "Player"; other.GameObject.Layer = LayerMask.NameToLayer("Player"); });
        // The landing point is read before the dash, as a fixed value to compare with afterwards.
        var end = w.In(() => pc.endtran!.Position);
        w.In(pc.shootraycast);
        w.Seconds(0.55f);
        // Still in place after 0.55 seconds and across after 0.65, which encloses the six tenths.
        Assert.Equal(start.X, pc.Transform.Position.X, 1);
        w.Seconds(0.1f);
        Assert.Equal(end.X, pc.Transform.Position.X, 1);
    }

    // A shot that reaches a fighter by trigger starts its end animation only on another player's fighter.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AShotsTriggerEndsItOnlyOnAnotherPlayersFighter(bool sameOwner, bool ends)
    {
        using var w = new FighterWorld();
        var target = w.Spawn("Velmo", x: 2f, y: 2f);
        w.Frames(1);
        var me = w.In(() => NetworkClient.For(w.Engine).LocalPlayer);
        w.In(() =>
        {
            target.m_Body!.BodyType = RigidbodyType2D.Kinematic;
            target.Tag = "Player";
            // A target without any player counts as another player's, since it differs from the
            // shooter.
            target.m_Player = sameOwner ? me : null;
        });
        var b = w.In(() =>
        {
            var go = new GameObject("shot") { Tag = "Bullet" };
            go.Transform.Position = new Vector3(0, 2f, 0);
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            go.AddComponent<CircleCollider2D>().IsTrigger = true;
            var ctl = new AnimatorController("shot");
            // The controller has a single state and no transition that could use the trigger up,
            // so once set it can still be read at the end.
            ctl.AddTrigger("go");
            ctl.AddState("fly");
            go.AddComponent<Animator>().Controller = ctl;
            var bullet = go.AddComponent<Bullet>();
            bullet.BulletSpeed = 5f;
            // The lifetime is far longer than the test, so the end cannot come from the shot
            // growing old.
            bullet.LifeTime = 10f;
            bullet.hancurkanlifetime = true;
            bullet.animdestroy = true;
            bullet.InitializeVersi2(1f, me, "None");
            return bullet;
        });
        // At speed 5 the shot covers the two units to the target in about 0.4 seconds, well within
        // this time.
        w.Seconds(0.8f);
        Assert.Equal(ends, w.In(() => b.m_animat!.IsTriggerSet("go")));
    }

    [Fact]
    public void AHardContactOfAQuillonShotStartsItsEndOneSecondAfterTheContact()
    {
        using var w = new FighterWorld();
        w.In(() =>
        {
            var wall = new GameObject("wall") { Tag = "Ground" };
            wall.Transform.Position = new Vector3(2f, 2f, 0);
            wall.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2f);
        });
        var b = w.In(() =>
        {
            var go = new GameObject("shot") { Tag = "Bullet" };
            go.Transform.Position = new Vector3(0, 2f, 0);
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            // This collider is solid, unlike the trigger in the test above. The wall's face is at
            // 1.75, so a radius of 0.2 makes contact at about x 1.55.
            go.AddComponent<CircleCollider2D>().Radius = 0.2f;
            var ctl = new AnimatorController("shot");
            ctl.AddTrigger("go");
            ctl.AddState("fly");
            go.AddComponent<Animator>().Controller = ctl;
            var bullet = go.AddComponent<Bullet>();
            bullet.BulletSpeed = 5f;
            bullet.LifeTime = 10f;
            bullet.hancurkanlifetime = true;
            bullet.animdestroy = true;
            bullet.punyaquillon = true;
            bullet.InitializeVersi2(1f, null, "None");
            return bullet;
        });
        // A value of -1 means not seen yet, and the loop stops as soon as the end is seen.
        float contact = -1, go = -1;
        for (int f = 0; f < 150 && go < 0; f++)
        {
            w.Frames();
            // The pending quillondelay call marks the contact; only the first frame that shows it
            // is kept.
            if (contact < 0 && w.In(() => b.IsInvoking(nameof(Bullet.quillondelay)))) contact = Now(w);
            if (w.In(() => b.m_animat!.IsTriggerSet("go"))) go = Now(w);
        }
        Assert.True(contact > 0 && go > 0, "the shot hit the wall and ended");
        Assert.Equal(1f, go - contact, 1);
    }
}
