/*
 * Checks how a projectile launches, what its contacts do to it and what it leaves behind when it
 * goes. Each test builds a Shots, which owns a FighterWorld and supplies launched projectiles and
 * static targets. Time then advances through the world, and the test reads the projectile's
 * velocity, life, constraints or animator trigger, or counts the effects left in the scene. Object
 * access goes through W.In, while Seconds and Frames are called outside it.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

public class BulletTests
{
    sealed class Shots : IDisposable
    {
        public readonly FighterWorld W = new();

        public Shots()
        {
            // Both end effects must be registered before Make looks them up. Spawned instances
            // carry the suffix "(Clone)", which is why the tests count "fx(Clone)" and
            // "blast(Clone)".
            W.Engine.Templates.Register("fx", go => go.AddComponent<SpriteRenderer>());
            W.Engine.Templates.Register("blast", go => go.AddComponent<ledakanini>());
        }

        /// <summary>A projectile at (x, y), flying right at 5 units a second unless told otherwise.</summary>
        public Bullet Make(float x, float y, bool solid = false, Action<Bullet>? set = null, float direction = 1f)
        {
            return W.In(() =>
            {
                var go = new GameObject("shot") { Tag = "Bullet" };
                go.Transform.Position = new Vector3(x, y, 0);
                // Without gravity the projectile keeps its height, so a target at the same y is
                // met after a time that follows from speed alone.
                go.AddComponent<Rigidbody2D>().GravityScale = 0;
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = 0.2f;
                // The solid argument picks the kind of contact: false gives a trigger overlap,
                // true a hard collision, and the two follow different tag rules.
                c.IsTrigger = !solid;
                var anim = go.AddComponent<Animator>();
                // The controller has one state and no transition, so nothing here consumes "go"
                // once it is set and a test can still read it some frames later.
                var ctl = new AnimatorController("shot");
                ctl.AddTrigger("go");
                ctl.AddState("fly");
                anim.Controller = ctl;
                var b = go.AddComponent<Bullet>();
                b.BulletSpeed = 5f;
                b.LifeTime = 10f;
                b.hancurkanlifetime = true;
                b.hancurkanini = true;
                b.DestroyEffect = W.Engine.Templates.Find("fx");
                b.bukanpartikan = W.Engine.Templates.Find("blast");
                // The callback runs after the defaults and before the launch, so a test can
                // override any of them and InitializeVersi2 already sees the result, such as
                // kearahatas sending the shot along Y.
                set?.Invoke(b);
                b.InitializeVersi2(direction, null, "None");
                return b;
            });
        }

        public GameObject Wall(float x, string tag, float y = 2f)
        {
            return W.In(() =>
            {
                var go = new GameObject("target") { Tag = tag };
                go.Transform.Position = new Vector3(x, y, 0);
                // Half a unit wide, so a target at x = 2 has its near face at 1.75. A shot of
                // radius 0.2 starting at 0 touches it with its centre at 1.55, about 0.31 s after
                // launch at speed 5.
                go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 2f);
                return go;
            });
        }

        /// <summary>
        /// Counts living objects by exact name, so destroyed ones still listed do not add to the
        /// result.
        /// </summary>
        public int Count(string name) => W.In(() => W.Engine.AllObjects.Count(o => o.IsAlive && o.Name == name));

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(1f, false, 5f, 0f, 1f)]
    [InlineData(-1f, false, -5f, 0f, -1f)]
    [InlineData(0.5f, false, 2.5f, 0f, 0.5f)]
    [InlineData(-1f, true, 0f, -5f, 1f)]
    [InlineData(1f, true, 0f, 5f, 1f)]
    public void AProjectileFliesAlongItsAxisScaledByTheCastersScale(float direction, bool vertical, float vx, float vy, float scaleX)
    {
        using var s = new Shots();
        // The direction scales speed and, in horizontal flight, the X scale as well: 0.5 gives 5 *
        // 0.5 = 2.5 and a scale of 0.5. In vertical flight the sign goes into the Y speed and the
        // scale stays 1.
        var b = s.Make(0, 20, set: x => x.kearahatas = vertical, direction: direction);
        s.W.In(() =>
        {
            Assert.Equal(new Vector2(vx, vy), b.m_Body!.Velocity);
            Assert.Equal(scaleX, b.Transform.LocalScale.X, 3);
            return 0;
        });
    }

    [Fact]
    public void AHitboxKeepsItsPlaceScaleAndSpeedWhenReArmed()
    {
        using var s = new Shots();
        // With hancurkanlifetime off the object acts as a hitbox: arming it again with direction
        // -1 changes owner and team but neither turns nor moves it.
        var b = s.Make(3, 20, set: x => x.hancurkanlifetime = false, direction: -1f);
        var owner = s.W.In(() => NetworkClient.For(s.W.Engine).LocalPlayer);
        s.W.In(() =>
        {
            b.InitializeVersi2(-1f, owner, "Biru");
            Assert.Equal(Vector2.Zero, b.m_Body!.Velocity);
            Assert.Equal(1f, b.Transform.LocalScale.X);
            Assert.Equal(owner, b.m_Owner);
            Assert.Equal("Biru", b.teamapapaku);
            return 0;
        });
        // Longer than the 10 s LifeTime that Make sets, so a lifetime still in force would have
        // ended it by now.
        s.W.Seconds(12f);
        Assert.True(b.IsAlive, "a hitbox has no lifetime");
    }

    [Theory]
    [InlineData(false, "fx(Clone)")]
    [InlineData(true, "blast(Clone)")]
    public void AtTheEndOfItsLifetimeItGoesAndLeavesItsEndEffect(bool blast, string effect)
    {
        using var s = new Shots();
        var b = s.Make(0, 30, set: x => { x.LifeTime = 0.5f; x.bukanpartikel = blast; });
        // The two checks fall at 0.4 s and 0.6 s, on either side of the 0.5 s lifetime.
        s.W.Seconds(0.4f);
        Assert.True(b.IsAlive);
        s.W.Seconds(0.2f);
        Assert.False(b.IsAlive);
        Assert.Equal(1, s.Count(effect));
    }

    [Fact]
    public void WithoutTheEndFlagNothingIsLeftBehind()
    {
        using var s = new Shots();
        s.Make(0, 30, set: x => { x.LifeTime = 0.2f; x.hancurkanini = false; });
        s.W.Seconds(0.4f);
        Assert.Equal(0, s.Count("fx(Clone)"));
    }

    [Fact]
    public void ASceneThatEndsLeavesNoEndEffects()
    {
        using var s = new Shots();
        // Its lifetime is 10 s and its end flag is on, so only the scene change removes it here,
        // and that removal must not spawn an effect.
        s.Make(0, 30);
        s.W.Engine.Scenes.Register("Empty", _ => { });
        s.W.Host.LoadScene("Empty");
        s.W.Frames(1);
        Assert.Equal(0, s.Count("fx(Clone)"));
    }

    // what it touches, solid or trigger, its flags: ended, frozen
    [Theory]
    [InlineData("Player", false, "", true, false)]
    [InlineData("LocalPlayer", false, "", false, false)]
    [InlineData("Bullet", false, "", false, false)]
    [InlineData("Ground", false, "", false, false)]
    [InlineData("Ground", true, "", true, false)]
    [InlineData("Platform", true, "", true, false)]
    [InlineData("Supply", true, "", true, false)]
    [InlineData("Untagged", true, "", false, false)]
    [InlineData("Player", true, "", false, false)]
    [InlineData("Player", true, "punyamonati nokeep", false, true)]
    [InlineData("LocalPlayer", true, "punyamonati nokeep", true, false)]
    [InlineData("Ground", true, "punyamonati nokeep", false, true)]
    public void ContactsEndItByTheTagsTheyTouch(string tag, bool solid, string flags, bool ended, bool frozen)
    {
        using var s = new Shots();
        s.Wall(2f, tag);
        var b = s.Make(0, 2, solid, x =>
        {
            x.punyamonati = flags.Contains("punyamonati");
            // Make turns hancurkanini on, so a row has to name "nokeep" to switch it off.
            if (flags.Contains("nokeep")) x.hancurkanini = false;
        });
        s.W.Seconds(0.8f);
        Assert.Equal(ended, !b.IsAlive);
        // Only a survivor's body is inspected; a row that expects an end has no freeze to check.
        if (!ended) Assert.Equal(frozen, b.m_Body!.Constraints == RigidbodyConstraints2D.FreezeAll);
    }

    // what it touches, solid or trigger, its flags: the end animation starts at once
    [Theory]
    [InlineData("Player", false, "animdestroy", true)]
    [InlineData("Player", false, "animdestroy punyaquillon", false)]
    [InlineData("Player", false, "", false)]
    [InlineData("Platform", true, "animdestroy", true)]
    [InlineData("Player", true, "animdestroy", false)]
    [InlineData("Player", true, "animdestroy inipunyaoska", true)]
    [InlineData("Ground", true, "animdestroy punyaquillon", false)]
    public void ContactsStartTheEndAnimationWhereTheRulesSay(string tag, bool solid, string flags, bool go)
    {
        using var s = new Shots();
        s.Wall(2f, tag);
        var b = s.Make(0, 2, solid, x =>
        {
            // Keeps the contact from destroying the projectile, whose animator is read afterwards.
            x.hancurkanini = false;
            x.animdestroy = flags.Contains("animdestroy");
            x.punyaquillon = flags.Contains("punyaquillon");
            x.inipunyaoska = flags.Contains("inipunyaoska");
        });
        s.W.Seconds(0.8f);
        Assert.Equal(go, s.W.In(() => b.m_animat!.IsTriggerSet("go")));
    }

    [Fact]
    public void AHardContactOfAQuillonShotStartsItsEndOneSecondLater()
    {
        using var s = new Shots();
        s.Wall(2f, "Ground");
        var b = s.Make(0, 2, solid: true, set: x => { x.animdestroy = true; x.punyaquillon = true; x.hancurkanini = false; });
        // Contact comes at about 0.31 s, so at 0.6 s the delayed call is still pending. It falls
        // due near 1.31 s, before the second look at 1.6 s.
        s.W.Seconds(0.6f);
        Assert.False(s.W.In(() => b.m_animat!.IsTriggerSet("go")));
        Assert.True(s.W.In(() => b.IsInvoking(nameof(Bullet.quillondelay))));
        s.W.Seconds(1f);
        Assert.False(s.W.In(() => b.IsInvoking(nameof(Bullet.quillondelay))));
        Assert.True(s.W.In(() => b.m_animat!.IsTriggerSet("go")));
    }

    [Fact]
    public void AHardContactWithTheGroundPlaysTheBoomOfAHeavyShot()
    {
        using var s = new Shots();
        s.Wall(2f, "Ground");
        s.Make(0, 2, solid: true, set: x => x.plim = true);
        s.W.Seconds(1f);
        Assert.True(s.W.Audio.WasPlayed("duar"));
    }

    [Fact]
    public void ItsCastersOwnCopyDoesNotEndIt()
    {
        // On another client the caster's copy carries "Player"; the projectile must fly on there
        // exactly as it does on the owner's screen.
        using var s = new Shots();
        var caster = s.W.Spawn("Kastor", 2f, 2f);
        var other = s.W.Spawn("Velmo", 6f, 2f);
        s.W.Frames(1);
        // Kinematic bodies hold both fighters at the height of the shot instead of letting them
        // fall out of its path. Both get the tag "Player", so only the caster link can tell them
        // apart.
        s.W.In(() => { caster.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic; caster.Tag = "Player"; return 0; });
        s.W.In(() => { other.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic; other.Tag = "Player"; return 0; });
        var b = s.Make(0.5f, 2.1f);
        s.W.In(() => { b.SetCaster(caster); return 0; });
        // At speed 5 the shot reaches about x = 3.5, beyond the caster at 2 and short of the other
        // fighter at 6. One more second would carry it to 8.5, so it must meet that fighter on the
        // way.
        s.W.Seconds(0.6f);
        Assert.True(b.IsAlive, "passing through its caster");
        s.W.Seconds(1f);
        Assert.False(b.IsAlive, "ended on the other fighter");
    }
}
