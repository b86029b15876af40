/*
 * Checks how enemies move and attack, how a character's hit scan picks what it hurts, and how
 * Health takes damage and raises its events. Each test builds a small scene inside Open from the
 * fixture's solids and bodies, then steps physics and reads the components directly. Calls that
 * touch live objects between steps are wrapped in Host.Enter. Listeners are added after the scene
 * is built, so they hear what the later steps or calls cause. Zone and Target give objects the
 * tags by which EnemyMovement finds them.
 */
using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;

namespace Tarung.Game.Tests.Platformer;

public sealed class EnemyTests : IDisposable
{
    readonly PlatformerFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Turns edges into the centre and size a box needs: x 0 to 10 and y -1 to 5 become centre (5,
    /// 2) and size (10, 6). As a trigger it does not block the bodies that move through it.
    /// </summary>
    static GameObject Zone(float minX, float maxX, float minY, float maxY)
    {
        var zone = PlatformerFixture.Solid("Zone", new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f), new Vector2(maxX - minX, maxY - minY), trigger: true);
        zone.Tag = EnemyMovement.ZoneTag;
        return zone;
    }

    static GameObject Target(Vector2 at) =>
        PlatformerFixture.Solid("Target", at, new Vector2(0.8f, 1f)).Also(t => t.Tag = EnemyMovement.TargetTag);

    [Theory]
    [InlineData(9.9f, false)]
    [InlineData(10.1f, true)]
    [InlineData(-0.1f, true)]
    [InlineData(0.1f, false)]
    public void ChasesOnlyWhileTheTargetIsInsideTheZone(float targetX, bool idling)
    {
        EnemyMovement enemy = null!;
        _f.Open(() =>
        {
            PlatformerFixture.Floor();
            Zone(0f, 10f, -1f, 5f);
            Target(new Vector2(targetX, 1f));
            enemy = PlatformerFixture.Body<EnemyMovement>("Enemy", new Vector2(5f, 0f));
        });
        _f.Steps(3);
        Assert.Equal(idling, enemy.Idling);
        if (idling)
        {
            // Idle and chase share the top speed of 8; while idling, IdleSpeedX is the factor on
            // it.
            Assert.Equal(enemy.IdleSpeedX * 8f, enemy.AimSpeed, 3);
        }
        else
        {
            // Heads for half a unit beside the target, at full speed from this far.
            float side = MathF.Sign(targetX - enemy.Transform.Position.X + 0.5f * enemy.AimTargetMuti);
            // AimTargetMuti carries the side of the target to aim for. With the enemy near 5 and
            // the target near 9.9 the gap is well over one unit on either side, so the speed is
            // the full 8 to the right.
            Assert.Equal(side * 8f, enemy.AimSpeed, 3);
        }
    }

    // Outside its zone (x 0 to 10, centre 5) with the target away, an enemy heads back to the centre.
    [Theory]
    [InlineData(15f)]
    [InlineData(-6f)]
    public void AnEnemyOutsideItsZoneHeadsBackToTheZonesCentre(float startX)
    {
        EnemyMovement enemy = null!;
        _f.Open(() =>
        {
            PlatformerFixture.Floor();
            Zone(0f, 10f, -1f, 5f);
            // Far outside the zone, so the enemy cannot start a chase that would hide the way
            // back.
            Target(new Vector2(-40f, 1f));
            enemy = PlatformerFixture.Body<EnemyMovement>("Enemy", new Vector2(startX, 0f));
        });
        _f.Steps(2);
        float x = enemy.Transform.Position.X;
        Assert.True(enemy.Idling);
        // The idle factor is the plain distance to the centre, not held to 1: starting near 15 it
        // is about -10, and near -6 about 11.
        Assert.Equal(5f - x, enemy.IdleSpeedX, 2);
        // 50 steps are one second of game time, long enough to get more than one unit closer.
        _f.Steps(50);
        float later = enemy.Transform.Position.X;
        Assert.True(MathF.Abs(later - 5f) < MathF.Abs(x - 5f) - 1f, $"from {x} to {later}");
    }

    [Fact]
    public void NearItsAimPointTheEnemySlowsDown()
    {
        EnemyMovement enemy = null!;
        _f.Open(() =>
        {
            PlatformerFixture.Floor();
            Zone(-10f, 10f, -1f, 5f);
            Target(new Vector2(0f, 3f));
            enemy = PlatformerFixture.Body<EnemyMovement>("Enemy", new Vector2(0f, 0f));
        });
        _f.Steps(1);
        // Straight below the target, the enemy is half a unit from its aim point. Speed follows
        // that distance, so it is 0.5 * 8 = 4 towards the chosen side, and not the full 8.
        Assert.Equal(0.5f * enemy.AimTargetMuti * 8f, enemy.AimSpeed, 1);
    }

    [Fact]
    public void TwoEnemiesShareTheFirstZone()
    {
        EnemyMovement a = null!, b = null!;
        _f.Open(() =>
        {
            Zone(0f, 10f, -1f, 5f);
            Zone(50f, 60f, -1f, 5f);
            a = PlatformerFixture.Body<EnemyMovement>("A", new Vector2(2f, 0f));
            // B stands inside the second zone, so sharing the first shows that neither position
            // nor distance decides which zone an enemy takes.
            b = PlatformerFixture.Body<EnemyMovement>("B", new Vector2(55f, 0f));
        });
        _f.Steps(1);
        Assert.Equal(a.Zone, b.Zone);
        Assert.Equal(5f, a.Zone.Center.X, 3);
        Assert.Equal(10f, a.Zone.Size.X, 3);
    }

    [Fact]
    public void WithoutATargetTheEnemyWaitsAndChasesOnceOneAppears()
    {
        EnemyMovement enemy = null!;
        EnemyAttackness attack = null!;
        _f.Open(() =>
        {
            PlatformerFixture.Floor();
            Zone(-10f, 10f, -1f, 5f);
            enemy = PlatformerFixture.Body<EnemyMovement>("Enemy", new Vector2(0f, 0f));
            attack = enemy.GameObject.AddComponent<EnemyAttackness>();
            attack.m_AttackRange = enemy.GetComponent<BoxCollider2D>();
        });
        _f.Steps(10);
        Assert.True(enemy.Idling);
        // Both the movement and the attack component have run for ten steps with no target, and
        // neither may log an error.
        Assert.DoesNotContain(_f.Host.Logs, l => l.Level == LogLevel.Error);

        // Added while the scene is running, so the enemy has to go on looking for a target after
        // its start. At x 6 either side of the target lies to the right, hence the positive speed.
        using (_f.Host.Enter()) Target(new Vector2(6f, 0.5f));
        _f.Steps(2);
        Assert.False(enemy.Idling);
        Assert.True(enemy.AimSpeed > 0f);
    }

    [Fact]
    public void HeldContactAttacksTenTimesASecond()
    {
        EnemyAttackness attack = null!;
        Health victim = null!;
        _f.Open(() =>
        {
            var target = Target(new Vector2(2f, 0.5f));
            victim = PlatformerFixture.HealthOn(target, 10000f);
            var enemy = PlatformerFixture.Body<EnemyMovement>("Enemy", new Vector2(0f, 0f));
            // Frozen so that neither movement nor gravity changes the contact while attacks are
            // counted.
            enemy.GetComponent<Rigidbody2D>()!.Constraints = RigidbodyConstraints2D.FreezeAll;
            attack = enemy.GameObject.AddComponent<EnemyAttackness>();
            var reach = new GameObject("Reach");
            reach.Transform.SetParent(enemy.Transform, false);
            var box = reach.AddComponent<BoxCollider2D>();
            box.IsTrigger = true;
            // Centred on the enemy, it spans x -3 to 3, so the target at 2 is inside from the
            // start and never leaves.
            box.Size = new Vector2(6f, 2f);
            attack.m_AttackRange = box;
            attack.m_Pivot = enemy.Transform;
        });
        int attacks = 0, hits = 0;
        attack.m_OnAttack.AddListener(() => attacks++);
        float before = 10000f;
        victim.m_OnTakeDamage.AddListener(d =>
        {
            hits++;
            Assert.InRange(d, 5f, 10f);
        });
        _f.Steps(1);
        // The first step sets up the contact and is not counted. The 50 steps after it are exactly
        // one second, with one attack every five steps.
        attacks = hits = 0;
        _f.Steps(50);
        Assert.Equal(10, attacks);
        Assert.Equal(10, hits);
        Assert.InRange(before - victim.HP, 50f, 100f);
    }

    /// <summary>
    /// The scan meets a target at 3 units, then a backstop with hit points at 6: whether the target is hurt
    /// and whether the scan goes on to the backstop. Target hurt: 1 real damage, 0 told of a hit, -1 nothing.
    /// </summary>
    [Theory]
    [InlineData("Red", "Red", false, false, -1, true)]   // same team: no harm, the scan goes on
    [InlineData("", "Red", false, false, 1, false)]      // attacker without a team
    [InlineData("Red", "", false, false, 1, false)]      // target without a team
    [InlineData("Red", "Blue", false, false, 1, false)]
    [InlineData("Red", "Blue", true, false, 0, true)]    // a trigger hears of the hit (0) and lets it through
    [InlineData("Red", null, false, false, -1, false)]   // solid without hit points stops it
    [InlineData("Red", null, false, true, -1, true)]     // ... unless only hit points count
    [InlineData("Red", null, true, false, -1, true)]     // a trigger without hit points never stops it
    public void HitScanTeamTable(string attackerTeam, string? targetTeam, bool targetIsTrigger, bool healthTargetOnly, int targetHurt, bool backstopHurt)
    {
        CharacterAttackness attacker = null!;
        Health? target = null;
        Health backstop = null!;
        var heard = new List<float>();
        _f.Open(() =>
        {
            var a = new GameObject("Attacker");
            a.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
            attacker = a.AddComponent<CharacterAttackness>();
            attacker.m_Team = attackerTeam;
            attacker.m_HealthTargetOnly = healthTargetOnly;
            var t = PlatformerFixture.Solid("Target", new Vector2(3f, 0f), new Vector2(0.5f, 2f), targetIsTrigger);
            if (targetTeam is not null) target = PlatformerFixture.HealthOn(t, 100f, targetTeam);
            backstop = PlatformerFixture.HealthOn(PlatformerFixture.Solid("Backstop", new Vector2(6f, 0f), new Vector2(0.5f, 2f)), 100f);
        });
        // A target without hit points is null here and has nothing to listen to, so heard stays
        // empty, as the rows with -1 expect.
        target?.m_OnTakeDamage.AddListener(heard.Add);
        _f.Step();
        using (_f.Host.Enter()) attacker.Attack();

        // A trigger hears the event with 0 damage, so that the hit is told and no harm is done.
        // That is why the amount is checked as well as the count.
        if (targetHurt < 0) Assert.Empty(heard);
        else
        {
            Assert.Single(heard);
            if (targetHurt == 1) Assert.InRange(heard[0], 5f, 10f);
            else Assert.Equal(0f, heard[0]);
        }
        Assert.Equal(backstopHurt, backstop.HP < 100f);
        // The beam ends at the last solid shape the scan reached, else at full reach.
        float expectedEnd = backstopHurt ? 5.75f : !targetIsTrigger ? 2.75f : 15f;
        Assert.Equal(expectedEnd, attacker.LastBeamEndX, 2);
    }

    // The beam line is removed its fade time plus half a second after it was made.
    [Theory]
    [InlineData(0.15f)]
    [InlineData(1f)]
    public void TheBeamGoesItsFadeTimeAndHalfASecondAfterTheShot(float fade)
    {
        CharacterAttackness attacker = null!;
        _f.Open(() =>
        {
            attacker = new GameObject("Attacker").AddComponent<CharacterAttackness>();
            attacker.m_TrailDuration = fade;
            attacker.m_BulletTrail = _f.Engine.Templates.Register("TestBeam", go => go.AddComponent<LineRenderer>());
        });
        _f.Step();
        using (_f.Host.Enter()) attacker.Attack();
        int Beams() { using (_f.Host.Enter()) return GameObject.FindObjectsOfType<LineRenderer>().Length; }
        Assert.Equal(1, Beams());
        // Stops 0.02 s short of the end: for a fade of 0.15 that is 63 steps, 0.63 s of 0.65 s.
        // Rounding matters, since a float quotient just under 63 would be cut to 62. Four more
        // steps then reach 0.67 s.
        _f.Host.Step((int)MathF.Round((fade + 0.5f - 0.02f) / 0.01f), 0.01f);
        Assert.Equal(1, Beams());
        _f.Host.Step(4, 0.01f);
        Assert.Equal(0, Beams());
    }

    [Fact]
    public void AttackFacesTheWayTheObjectIsScaled()
    {
        CharacterAttackness attacker = null!;
        Health left = null!, right = null!;
        _f.Open(() =>
        {
            attacker = new GameObject("Attacker").AddComponent<CharacterAttackness>();
            // A negative x scale is the only thing that turns the attacker. The two victims stand
            // equally far away, so the direction alone decides which one is hurt.
            attacker.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            left = PlatformerFixture.HealthOn(PlatformerFixture.Solid("Left", new Vector2(-4f, 0f), new Vector2(1f, 1f)), 100f);
            right = PlatformerFixture.HealthOn(PlatformerFixture.Solid("Right", new Vector2(4f, 0f), new Vector2(1f, 1f)), 100f);
        });
        _f.Step();
        using (_f.Host.Enter()) attacker.Attack();
        Assert.True(left.HP < 100f);
        Assert.Equal(100f, right.HP);
    }

    [Fact]
    public void AShotTakesSevenFromAnEnemyAndTheSecondKillsIt()
    {
        Health hp = null!;
        GameObject bullet = null!;
        int died = 0;
        _f.Open(() =>
        {
            var enemy = PlatformerFixture.Body<EnemyMovement>("Enemy", new Vector2(0f, 0f));
            // Holds the enemy at the origin, so that moving the shot is what starts and ends each
            // contact.
            enemy.GetComponent<Rigidbody2D>()!.Constraints = RigidbodyConstraints2D.FreezeAll;
            hp = PlatformerFixture.HealthOn(enemy.GameObject, 10f);
            enemy.GameObject.AddComponent<EnemyAttackness>();
            bullet = PlatformerFixture.Solid("Shot", new Vector2(5f, 0.5f), new Vector2(0.2f, 0.2f), trigger: true);
            bullet.Tag = Health.BulletTag;
        });
        hp.m_OnDied.AddListener(_ => died++);
        _f.Steps(2);
        // Placed by hand onto the enemy; the steps that follow let physics notice the new overlap.
        // 10 - 7 leaves 3.
        bullet.Transform.Position = new Vector3(0f, 0.5f, 0f);
        _f.Steps(2);
        Assert.Equal(3f, hp.HP);
        // Damage comes from entering contact, so the shot has to leave and come back before it can
        // hurt again. The second 7 exceeds the 3 left, and the hit points stop at 0.
        bullet.Transform.Position = new Vector3(5f, 0.5f, 0f);
        _f.Steps(2);
        bullet.Transform.Position = new Vector3(0f, 0.5f, 0f);
        _f.Steps(2);
        Assert.Equal(0f, hp.HP);
        Assert.Equal(1, died);
    }

    [Fact]
    public void AShotOnAnAttackerWithoutHitPointsDoesNothing()
    {
        GameObject bullet = null!;
        _f.Open(() =>
        {
            var a = PlatformerFixture.Solid("Attacker", new Vector2(0f, 0f), new Vector2(1f, 1f));
            a.AddComponent<CharacterAttackness>();
            bullet = PlatformerFixture.Solid("Shot", new Vector2(5f, 0f), new Vector2(0.2f, 0.2f), trigger: true);
            bullet.Tag = Health.BulletTag;
        });
        _f.Steps(2);
        bullet.Transform.Position = Vector3.Zero;
        _f.Steps(2);
        // The shot meets an attacker that has no Health, and the contact must pass without an
        // error in the log.
        Assert.DoesNotContain(_f.Host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ADeadHealthRaisesItsEventsAgain()
    {
        Health hp = null!;
        _f.Open(() => hp = PlatformerFixture.HealthOn(new GameObject("H"), 10f));
        int died = 0, damaged = 0;
        hp.m_OnDied.AddListener(_ => died++);
        hp.m_OnTakeDamage.AddListener(_ => damaged++);
        using (_f.Host.Enter())
        {
            // 12 against 10 stops at 0 and raises both events. The next hit finds 0 hit points and
            // raises both again, so a listener that must act once per death has to guard itself.
            hp.TakeDamage(12f);
            hp.TakeDamage(1f);
        }
        Assert.Equal(0f, hp.HP);
        Assert.Equal(2, died);
        Assert.Equal(2, damaged);
        // Rebirth fills the hit points back up to the 10 the object was given, after two deaths as
        // after one.
        using (_f.Host.Enter()) hp.Rebirth();
        Assert.Equal(10f, hp.HP);
    }
}

static class ObjectSetup
{
    /// <summary>
    /// Runs act on the value and hands the same value back, so an object can be made and adjusted
    /// in one expression. This suits reference types: a struct would reach act as a copy and come
    /// back unchanged.
    /// </summary>
    public static T Also<T>(this T value, Action<T> act)
    {
        act(value);
        return value;
    }
}
