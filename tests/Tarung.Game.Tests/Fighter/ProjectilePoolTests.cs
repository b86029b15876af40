/*
 * Checks the pool that hands a removed shot, blast or hit effect out again instead of building a
 * new one. The tests share a pattern: make an object, use or alter it, let it go, wait some
 * frames, make one again, assert that it is the same instance, then compare it with recorded
 * values or with a fresh copy built straight from the template. Gallery supplies the world, a
 * shooter and, when asked, a target; blasts and effects are made through ProjectilePool directly.
 * The last theory turns the pattern round and expects copies that cannot be restored not to be
 * kept.
 */
using System.Numerics;
using System.Reflection;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>A shot that went is kept and made again for the next move; made again it must be a new shot in all but its allocation.</summary>
public class ProjectilePoolTests
{
    const string Shot = "Rhavo.bostrin2";

    /// <summary>A player's fighter firing its straight shot (case 2 of its call), with a bot to hit when asked.</summary>
    sealed class Gallery : IDisposable
    {
        public readonly FighterWorld W = new();
        public readonly PlayerController Shooter;
        public readonly PlayerController? Target;

        /// <summary>
        /// The optional target stands 2.5 from the shooter, in the path of a shot fired to the
        /// right. It is left null otherwise, which the set-up below has to allow for.
        /// </summary>
        public Gallery(bool target = false)
        {
            Shooter = W.Spawn("Rhavo", 0);
            if (target)
            {
                Target = W.Spawn("Rhavo", 2.5f);
                Target.iniai = true;
            }
            W.Frames(30);
            W.In(() =>
            {
                // CancelInvoke stops only what is already scheduled, so this comes after the 30
                // frames in which the fighters start up.
                foreach (var pc in new[] { Shooter, Target }) pc?.CancelInvoke(nameof(PlayerController.ngetrue));
                Shooter.PlayerName!.Content = "Parvex";
            });
        }

        public Template Template => W.In(() => W.Engine.Templates.Get(Shot));

        /// <summary>Fires facing right (1) or left (-1) and returns the one shot in flight.</summary>
        public Bullet Fire(float facing = 1f) => W.In(() =>
        {
            // Facing is the sign of the X scale. Taking the absolute value first makes the result
            // independent of the last shot: a scale of -1 with facing 1 gives 1.
            var s = Shooter.Transform.LocalScale;
            Shooter.Transform.LocalScale = new Vector3(MathF.Abs(s.X) * facing, s.Y, s.Z);
            Shooter.FireMove("Spriterhavoped3", 2);
            // Fails when an earlier shot is still alive, so a test has to end the last one before
            // it fires again.
            return Assert.Single(InFlight());
        });

        /// <summary>
        /// A kept shot does not count, because it is not alive until the pool hands it out again.
        /// </summary>
        public List<Bullet> InFlight()
        {
            var list = new List<Bullet>();
            foreach (var go in W.Engine.AllObjects)
                if (go.IsAlive && go.Name == Shot + "(Clone)") list.Add(go.GetComponent<Bullet>()!);
            return list;
        }

        /// <summary>Ends the shot and lets a frame with a fixed step pass, after which it may be made again.</summary>
        public void End(Bullet b) => End(b.GameObject);

        /// <summary>Removes a pooled copy and lets a frame with a fixed step pass, after which it may be made again.</summary>
        public void End(GameObject go)
        {
            W.In(() => GameObject.Destroy(go));
            W.Frames(2);
        }

        public void Dispose() => W.Dispose();
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, 1f)]
    [InlineData(-1f, -1f)]
    public void AShotMadeAgainFliesLikeANewOne(float first, float second)
    {
        using var r = new Gallery();
        var b = r.Fire(first);
        // The first life's values are copied out now, because the same object is stopped and
        // animated to its end before they are compared.
        var (scale, speed, state, constraints) = r.W.In(() =>
            (b.Transform.LocalScale, b.m_Body!.Velocity, b.m_animat!.CurrentStateName(), b.m_Body.Constraints));
        Assert.False(b.kearahatas);
        // Its last life: stuck, then its end animation, whose last event removes it.
        r.W.In(() => { b.Hentikanini(); b.m_animat!.SetTrigger("go"); });
        r.W.Seconds(0.5f);
        Assert.False(b.IsAlive);
        r.W.Frames(2);

        var again = r.Fire(second);
        // Without this check the comparisons below would also pass for a newly built shot and
        // would say nothing about reuse.
        Assert.Same(b, again);
        r.W.In(() =>
        {
            // Only the X sign may differ between the lives. With first 1 and second -1, a speed of
            // (v, 0) must come back as (-v, 0), not keep the direction of the last life.
            Assert.Equal(new Vector3(MathF.Abs(scale.X) * second, scale.Y, scale.Z), again.Transform.LocalScale);
            Assert.Equal(new Vector2(MathF.Abs(speed.X) * second, speed.Y), again.m_Body!.Velocity);
            Assert.Equal(constraints, again.m_Body.Constraints);
            Assert.Equal(state, again.m_animat!.CurrentStateName());
            Assert.Same(r.Shooter, again.Caster);
            Assert.Equal(r.Shooter.m_Player, again.m_Owner);
            Assert.True(again.diserang);
        });
    }

    [Fact]
    public void AShotMadeAgainComesAfterWhatWasMadeWhileItWasKept()
    {
        using var r = new Gallery();
        var b = r.Fire();
        r.End(b);
        // It is made while the shot is kept and carries the same tag, so both turn up in one
        // search and their order can be compared.
        var other = r.W.In(() => new GameObject("other") { Tag = "Bullet" });
        var again = r.Fire();
        Assert.Same(b, again);
        r.W.In(() =>
        {
            var tagged = GameObject.FindGameObjectsWithTag("Bullet");
            Assert.True(Array.IndexOf(tagged, again.GameObject) > Array.IndexOf(tagged, other));
            // A reused object that kept its old ids would sort before the one made in between. The
            // object and its collider both need new ids to rank like a shot made now.
            Assert.True(again.GameObject.GetInstanceId() > other.GetInstanceId());
            Assert.True(again.m_Colider!.GetInstanceId() > other.GetInstanceId());
        });
    }

    [Fact]
    public void AShotMadeAgainLivesItsOwnLifetime()
    {
        using var r = new Gallery();
        var b = r.Fire();
        float life = b.LifeTime;
        // The waits below need this margin: life - 0.2 has to be positive and the first shot has
        // to outlast the 0.3 s it is given.
        Assert.True(life > 0.6f);
        b.LifeTime = 0.05f; // as a set-up may change a shot it made
        r.W.Seconds(0.3f);
        r.End(b);
        var again = r.Fire();
        Assert.Same(b, again);
        Assert.Equal(life, again.LifeTime);
        // With a life of 1 s, an end left over from the first shot would strike about 0.7 s into
        // the second. The shot must still be there at 0.8 s and be gone at 1.1 s, which pins the
        // end to its own start.
        r.W.Seconds(life - 0.2f); // past where the last life would have ended
        Assert.True(again.IsAlive);
        r.W.Seconds(0.3f);
        Assert.False(again.IsAlive);
    }

    [Fact]
    public void AShotMadeAgainHurtsOnceEvenWhereItsLastLifesTouchWasNeverSeenToEnd()
    {
        using var r = new Gallery(target: true);
        var target = r.Target!;
        int before = target.CurrentHealth;
        var b = r.Fire();
        int damage = b.BulletDamage;
        // Waits at most 60 frames for the hit; if none lands, the health check that follows fails
        // instead of the loop running on.
        for (int i = 0; i < 60 && target.CurrentHealth == before; i++) r.W.Frames();
        Assert.Equal(before - damage, target.CurrentHealth);
        // The bot is switched off while the hit shot goes, so it never hears that the touch ended.
        r.W.In(() => target.GameObject.SetActive(false));
        r.W.Frames(3);
        // The shot has to be gone before the bot returns, or the touch could still be seen to end
        // in the normal way.
        Assert.False(b.IsAlive);
        r.W.In(() => target.GameObject.SetActive(true));
        r.W.Frames();

        var again = r.Fire();
        Assert.Same(b, again);
        r.W.Seconds(1f);
        // The total tells the failures apart: one damage lost means the new shot was taken for the
        // old touch and did nothing, three mean it hurt twice.
        Assert.Equal(before - 2 * damage, target.CurrentHealth);
    }

    /// <summary>Every field of the shot and every setting of its parts, scribbled on in one life, is as built in the next.</summary>
    [Fact]
    public void EverySettingOfAShotMadeAgainIsWhatItsTemplateBuilt()
    {
        using var r = new Gallery();
        var t = r.Template;
        // This copy bypasses the pool and stays untouched, so it shows what the template builds.
        // The one on the next line is scribbled on and reused.
        var fresh = r.W.In(() => r.W.Engine.Templates.Instantiate(t, new Vector3(0, 20, 0), Quaternion.Identity));
        var kept = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 20, 0), Quaternion.Identity));
        r.W.In(() =>
        {
            Scribble(kept.GetComponent<Bullet>()!, r);
            var rb = kept.GetComponent<Rigidbody2D>()!;
            rb.Constraints = RigidbodyConstraints2D.FreezeAll;
            rb.GravityScale += 2;
            rb.Mass += 2;
            rb.LinearDamping += 1;
            rb.BodyType = RigidbodyType2D.Kinematic;
            rb.Velocity = new Vector2(3, 4);
            var c = kept.GetComponent<CircleCollider2D>()!;
            c.Radius *= 2;
            c.IsTrigger = !c.IsTrigger;
            c.Offset = new Vector2(1, 1);
            var sr = kept.GetComponent<SpriteRenderer>()!;
            sr.Sprite = null;
            sr.Color = new Color(0, 1, 0, 1);
            sr.FlipX = sr.FlipY = true;
            sr.SortingOrder = 99;
            sr.Enabled = false;
            var a = kept.GetComponent<Animator>()!;
            a.Speed = 3;
            a.SetTrigger("go");
            kept.Transform.LocalScale = new Vector3(-7, 7, 1);
            kept.Layer = 5;
            kept.Tag = "Untagged";
        });
        // One frame runs with the altered values, so the parts act on them before the copy is
        // removed.
        r.W.Frames();
        r.End(kept);
        var again = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 20, 0), Quaternion.Identity));
        Assert.Same(kept, again);

        r.W.In(() =>
        {
            SameFields(fresh.GetComponent<Bullet>()!, again.GetComponent<Bullet>()!);
            var (fb, ab) = (fresh.GetComponent<Rigidbody2D>()!, again.GetComponent<Rigidbody2D>()!);
            // Velocity is compared along with the settings, because motion from the last life must
            // not carry over into the next.
            Assert.Equal((fb.BodyType, fb.Constraints, fb.GravityScale, fb.Mass, fb.LinearDamping, fb.Velocity),
                (ab.BodyType, ab.Constraints, ab.GravityScale, ab.Mass, ab.LinearDamping, ab.Velocity));
            var (fc, ac) = (fresh.GetComponent<CircleCollider2D>()!, again.GetComponent<CircleCollider2D>()!);
            Assert.Equal((fc.Radius, fc.IsTrigger, fc.Offset), (ac.Radius, ac.IsTrigger, ac.Offset));
            var (fs, ss) = (fresh.GetComponent<SpriteRenderer>()!, again.GetComponent<SpriteRenderer>()!);
            Assert.Equal((fs.Sprite, fs.Color, fs.FlipX, fs.FlipY, fs.SortingOrder, fs.Enabled), (ss.Sprite, ss.Color, ss.FlipX, ss.FlipY, ss.SortingOrder, ss.Enabled));
            var (fa, aa) = (fresh.GetComponent<Animator>()!, again.GetComponent<Animator>()!);
            // The trigger set in the last life has to be cleared as well, or the new shot would go
            // straight into its end animation.
            Assert.Equal((fa.Speed, fa.CurrentStateName(), fa.IsTriggerSet("go")), (aa.Speed, aa.CurrentStateName(), aa.IsTriggerSet("go")));
            Assert.Equal(fresh.Transform.LocalScale, again.Transform.LocalScale);
            Assert.Equal((fresh.Layer, fresh.Tag, fresh.Name), (again.Layer, again.Tag, again.Name));
        });
    }

    /// <summary>
    /// Gives the fields a value they were not built with: bools are flipped, numbers raised by 7,
    /// strings extended and known references swapped. Other types get null, which reflection turns
    /// into the default for a value type. A new field type whose default equals its built value
    /// would need its own arm here to be tested.
    /// </summary>
    static void Scribble(Bullet b, Gallery r)
    {
        // The effect of another character is used so that a template field ends up holding
        // something other than the shot's own.
        var other = r.W.Engine.Templates.Get(MoveTemplates.EffectName("Kastor"));
        foreach (var f in Fields())
        {
            object? v = f.GetValue(b);
            object? junk = f.FieldType switch
            {
                var x when x == typeof(bool) => !(bool)v!,
                var x when x == typeof(int) => (int)v! + 7,
                var x when x == typeof(float) => (float)v! + 7f,
                var x when x == typeof(string) => v + "junk",
                var x when x == typeof(Template) => other,
                var x when x == typeof(PlayerController) => r.Shooter,
                var x when x == typeof(NetPlayer) => r.Shooter.m_Player,
                _ => null,
            };
            f.SetValue(b, junk);
        }
    }

    /// <summary>
    /// Compares two shots field by field. References to parts cannot be equal, since each shot has
    /// its own, so for those the type and the owning object are checked. When only one side holds a
    /// part, the plain comparison below fails and names the field.
    /// </summary>
    static void SameFields(Bullet fresh, Bullet again)
    {
        foreach (var f in Fields())
        {
            object? a = f.GetValue(fresh), b = f.GetValue(again);
            if (a is Component ca && b is Component cb)
            {
                // The parts it finds on waking: the same part, each on its own object.
                Assert.Equal(ca.GetType(), cb.GetType());
                Assert.Same(fresh.GameObject, ca.GameObject);
                Assert.Same(again.GameObject, cb.GameObject);
                continue;
            }
            Assert.True(Equals(a, b), $"{f.Name}: a new shot has {a ?? "null"}, the one made again {b ?? "null"}");
        }
    }

    /// <summary>
    /// Private fields are included and inherited ones left out. A field added to Bullet later joins
    /// the scribbling and the comparison by itself, so the pool has to restore it.
    /// </summary>
    static IEnumerable<FieldInfo> Fields() =>
        typeof(Bullet).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);

    [Fact]
    public void TheBlastAShotLeavesIsMadeAgainTooAndGoesAfterItsSecondAgain()
    {
        using var r = new Gallery();
        var t = r.W.In(() => r.W.Engine.Templates.Get(MoveTemplates.BlastName("Rhavo")));
        var blast = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 5, 0), Quaternion.Identity));
        var start = r.W.In(() => blast.GetComponent<Animator>()!.CurrentStateName());
        // After 0.6 s the clip has hidden the blast but it still exists; after another 0.6 s it is
        // removed. Reuse therefore starts from an inactive object, and the pool has to switch it
        // on again.
        r.W.Seconds(0.6f);
        Assert.False(blast.ActiveSelf); // its clip switched it off
        r.W.Seconds(0.6f);
        Assert.False(blast.IsAlive);
        r.W.Frames(2);

        var again = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 5, 0), Quaternion.Identity));
        Assert.Same(blast, again);
        Assert.True(again.ActiveInHierarchy);
        Assert.Equal(start, r.W.In(() => again.GetComponent<Animator>()!.CurrentStateName()));
        // The second life is pinned between 0.9 and 1.1 s, so the removal must be timed anew on
        // each reuse.
        r.W.Seconds(0.9f);
        Assert.True(again.IsAlive);
        r.W.Seconds(0.2f);
        Assert.False(again.IsAlive);
    }

    static ParticleSystem Spray(GameObject go) => go.GetComponent<ParticleSystem>()!;

    [Fact]
    public void AHitEffectIsMadeAgainAndSpraysItsBurstWhereItIsMadeAsANewOneDoes()
    {
        using var r = new Gallery();
        var t = r.W.In(() => r.W.Engine.Templates.Get(MoveTemplates.EffectName("Rhavo")));
        var fx = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(1, 5, 0), Quaternion.Identity));
        // Read before any frame has passed, so this is the burst alone, emitted at the moment of
        // making.
        int burst = r.W.In(() => Spray(fx).ParticleCount);
        Assert.True(burst > 0);
        // Three frames let the particles spread, so the effect is removed with live ones that its
        // next life must not show.
        r.W.Frames(3);
        r.End(fx); // gone mid-spray

        // A different place from the first, so particles left at the old spot would shift or widen
        // the bounds checked below.
        var at = new Vector3(-3, 7, 0);
        var again = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, at, Quaternion.Identity));
        var fresh = r.W.In(() => r.W.Engine.Templates.Instantiate(t, at, Quaternion.Identity));
        Assert.Same(fx, again);
        r.W.In(() =>
        {
            foreach (var ps in new[] { Spray(again), Spray(fresh) })
            {
                // Leftover particles would push the count above the burst, and an effect that was
                // not restarted would not be playing.
                Assert.Equal((burst, true), (ps.ParticleCount, ps.IsPlaying));
                // Every particle starts at the hit, not at the world's origin.
                Assert.Equal(new Vector3(at.X, at.Y, 0), ps.Bounds.Center);
                Assert.Equal(Vector3.Zero, ps.Bounds.Size);
            }
        });
        // Alive at 0.5 s and gone at 0.7 s: the reused effect must end on the same schedule as the
        // fresh one.
        r.W.Seconds(0.5f);
        Assert.True(again.IsAlive);
        r.W.Seconds(0.2f);
        Assert.False(again.IsAlive);
        Assert.False(fresh.IsAlive);
    }

    [Fact]
    public void EverySettingOfAHitEffectMadeAgainIsWhatItsTemplateBuilt()
    {
        using var r = new Gallery();
        var t = r.W.In(() => r.W.Engine.Templates.Get(MoveTemplates.EffectName("Kastor")));
        var fresh = r.W.In(() => r.W.Engine.Templates.Instantiate(t, new Vector3(0, 20, 0), Quaternion.Identity));
        var kept = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 20, 0), Quaternion.Identity));
        r.W.In(() =>
        {
            var ps = Spray(kept);
            // Goes through the writable properties and moves each off its built value; a type
            // without an arm gets null, which for a value type means its default.
            foreach (var p in Settings())
            {
                object? v = p.GetValue(ps);
                object? junk = v switch
                {
                    bool b => !b,
                    int i => i + 7,
                    float f => f + 7f,
                    Color c => new Color(1f - c.R, 1f - c.G, 0.5f, 0.5f),
                    _ => null,
                };
                p.SetValue(ps, junk);
            }
            ps.Stop();
        });
        // A frame passes while the effect is stopped and altered, so the reuse has to undo a state
        // that has really been in force.
        r.W.Frames();
        r.End(kept);
        var again = r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 20, 0), Quaternion.Identity));
        Assert.Same(kept, again);
        r.W.In(() =>
        {
            foreach (var p in Settings())
                Assert.True(Equals(p.GetValue(Spray(fresh)), p.GetValue(Spray(again))), $"{p.Name}: a new effect has {p.GetValue(Spray(fresh))}, the one made again {p.GetValue(Spray(again))}");
        });
    }

    /// <summary>
    /// Only properties with a public setter count as settings. One added to ParticleSystem later is
    /// covered without a change here.
    /// </summary>
    static IEnumerable<PropertyInfo> Settings() =>
        typeof(ParticleSystem).GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.CanWrite && p.SetMethod!.IsPublic);

    /// <summary>Templates with something the pool cannot put back, or copies changed in shape in their life.</summary>
    public static TheoryData<string> Unrestorable => new() { "a part it does not know", "a part added in its life", "a child added in its life" };

    [Theory]
    [MemberData(nameof(Unrestorable))]
    public void WhatThePoolCannotPutBackIsNeverKept(string what)
    {
        using var r = new Gallery();
        // The template removes its copies after 0.3 s. In the first case the unknown part belongs
        // to the template itself; in the other two the template is plain and only the copy below
        // is changed.
        var t = r.W.In(() => r.W.Engine.Templates.Register("odd.hit", go =>
        {
            Bursts.Add(go, duration: 0.2f, rate: 0f, lifetime: 0.2f, speed: 1f, size: 0.1f, Color.White, Color.White).Burst = 4;
            if (what == "a part it does not know") go.AddComponent<LineRenderer>();
            GameObject.Destroy(go, 0.3f);
        }));
        // Parts and children are added to the finished copy, so the pool can notice them only when
        // that copy comes back, not when the template is first seen.
        var fx = r.W.In(() =>
        {
            var go = ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 5, 0), Quaternion.Identity);
            if (what == "a part added in its life") go.AddComponent<SpriteRenderer>();
            if (what == "a child added in its life") new GameObject("spark").Transform.SetParent(go.Transform, false);
            return go;
        });
        // Half a second outlasts the 0.3 s removal, and the frames that follow give the pool the
        // time after which it would otherwise hand the copy out again.
        r.W.Seconds(0.5f);
        Assert.False(fx.IsAlive);
        r.W.Frames(2);
        Assert.Equal(0, ProjectilePool.Of(r.W.Engine, t)!.KeptCount);
        // The count shows that nothing was kept; this shows that the next request really builds
        // another object.
        Assert.NotSame(fx, r.W.In(() => ProjectilePool.Instantiate(r.W.Engine, t, new Vector3(0, 5, 0), Quaternion.Identity)));
    }
}
