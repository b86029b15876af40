/*
 * Fires an instant beam attack and lets an enemy use it by itself. Attack checks the rate limit,
 * sweeps a box from the pivot along the facing, deals damage along the hits, then shows an
 * explosion and starts the coroutine that fades the beam. EnemyAttackness calls Attack from
 * FixedUpdate while its range collider touches the tagged target, and leaves the pacing to that
 * rate limit.
 */
using System.Collections;
using System.Numerics;
using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>Hit-scan attack: a thin box swept along the facing, rate-limited, with an explosion and a fading beam.</summary>
public class CharacterAttackness : Component, IContactHandler2D
{
    public float m_AttackMin = 5f;
    public float m_AttackMax = 10f;
    public float m_Frequency = 10f;
    public float m_MaxDistance = 15f;
    public float m_AttackHeight = 1f;
    public float m_TrailDuration = 0.15f;
    public float m_ExplosionDuration = 0.2f;
    public bool m_HealthTargetOnly;
    public string m_Team = "";
    public Transform? m_Pivot;
    public Template? m_Explosion;
    public Template? m_BulletTrail;
    public VoidEvent m_OnAttack = new();
    protected Health? health;
    protected float m_PrevAttackTime = float.MinValue;
    protected float m_NextAttackTime = float.MinValue;

    public float PrevAttackTime => m_PrevAttackTime;
    public float NextAttackTime => m_NextAttackTime;
    /// <summary>
    /// Draws a new number on each read; store the result if one attack needs it twice.
    /// </summary>
    public float RandomAttack => Engine.Random.Range(m_AttackMin, m_AttackMax);
    public bool FacingRight => Transform.LocalScale.X > 0f;

    /// <summary>Where the last beam ended (x), for the look and for tests.</summary>
    public float LastBeamEndX { get; private set; }

    protected float Now => Engine.Time.TimeSinceStart;

    public override void Start() => health = GetComponent<Health>();

    public void OnTriggerEnter2D(Collider2D other)
    {
        // An attacker without hit points of its own has nothing to lose.
        if (other.CompareTag(Health.BulletTag) && health) health!.TakeDamage(5f);
    }

    public void Attack()
    {
        // A hair of tolerance: frame and step clocks add up in floats, and 10 a second must stay 10.
        if (!(Now + 1e-4f > m_NextAttackTime)) return;
        // At 10 a second the next attack is due 0.1 s from now. Counting from Now rather than from
        // the last due time keeps missed attacks from being made up in a burst.
        m_NextAttackTime = Now + 1f / m_Frequency;
        m_PrevAttackTime = Now;
        m_OnAttack.Invoke();

        var pivot = m_Pivot ? m_Pivot!.Position : Transform.Position;
        var origin = new Vector2(pivot.X, pivot.Y);
        float dir = FacingRight ? 1f : -1f;
        // The loop takes the hits as they come and stops at the first that blocks, so it relies on
        // getting the nearest first.
        var hits = Physics2D.BoxCastAll(origin, new Vector2(0.1f, m_AttackHeight), 0f, new Vector2(dir, 0f), m_MaxDistance, Physics2D.AllLayers);

        float endX = pivot.X + m_MaxDistance * dir;
        bool solidHit = false;
        foreach (var hit in hits)
        {
            var go = hit.GameObject;
            if (go is null || go == GameObject) continue;
            bool solid = !hit.IsTrigger;
            if (solid)
            {
                endX = hit.Point.X;
                solidHit = true;
            }
            var other = go.GetComponent<Health>();
            if (other && MayHurt(other!))
            {
                if (!solid)
                {
                    // A trigger shape gets a call with 0 damage and lets the beam go on.
                    other!.TakeDamage(0f);
                    continue;
                }
                other!.TakeDamage(RandomAttack);
                break;
            }
            // A solid thing without Health, such as a wall, ends the beam unless
            // m_HealthTargetOnly is set. A solid teammate does not, so targets behind it can still
            // be hit.
            if (!m_HealthTargetOnly && solid && !other) break;
        }
        LastBeamEndX = endX;

        if (solidHit && m_Explosion is { } boom)
        {
            var e = GameObject.Instantiate(boom, new Vector3(endX, pivot.Y, -0.1f), Quaternion.Identity);
            GameObject.Destroy(e, m_ExplosionDuration);
        }
        if (m_BulletTrail is not null) StartCoroutine(SpawnBulletTrail(pivot, endX));
    }

    /// <summary>
    /// An empty team on either side allows the hit; only two equal, non-empty names spare the
    /// target.
    /// </summary>
    bool MayHurt(Health other) => m_Team.Length == 0 || other.Team.Length == 0 || other.Team != m_Team;

    public IEnumerator SpawnBulletTrail(Vector3 pivotPos, float maxTargetPosX)
    {
        var go = GameObject.Instantiate(m_BulletTrail!, Vector3.Zero, Quaternion.Identity);
        var line = go.GetComponent<LineRenderer>();
        // Scheduled before the coroutine can end early, so the object goes even without a
        // LineRenderer. The extra 0.5 s leaves room for the fade to finish.
        GameObject.Destroy(go, m_TrailDuration + 0.5f);
        if (line is null) yield break;
        line.PositionCount = 2;
        line.SetPosition(0, pivotPos);
        line.SetPosition(1, new Vector3(maxTargetPosX, pivotPos.Y, 0f));
        var start = line.StartColor;
        var end = line.EndColor;
        float elapsed = 0f;
        while (elapsed < m_TrailDuration)
        {
            // Blends from the colours read before the loop, so the steps do not compound: 0.075 s
            // into 0.15 s gives half the alpha. A duration of 0 skips the loop and this division.
            float k = elapsed / m_TrailDuration;
            line.StartColor = Color.Lerp(start, start.WithAlpha(0f), k);
            line.EndColor = Color.Lerp(end, end.WithAlpha(0f), k);
            yield return WaitForEndOfFrame.Instance;
            elapsed += Engine.Time.DeltaTime;
        }
    }
}

/// <summary>Attacks while its reach shape touches the local player's shape.</summary>
public class EnemyAttackness : CharacterAttackness
{
    protected GameObject? target;
    protected Collider2D? targetShape;
    public Collider2D? m_AttackRange;

    public override void Awake() => FindTarget();

    // Looked up when needed: the player may come later, or go.
    Collider2D? FindTarget()
    {
        // Searches again when the target is gone or has lost its tag or collider; otherwise the
        // last result serves.
        if (!target || !target!.CompareTag(EnemyMovement.TargetTag) || !targetShape)
        {
            target = GameObject.FindWithTag(EnemyMovement.TargetTag);
            targetShape = target ? target!.GetComponent<Collider2D>() : null;
        }
        return targetShape;
    }

    public override void FixedUpdate()
    {
        var shape = FindTarget();
        if (shape is null || !m_AttackRange) return;
        // Touching only sets off the attack; the facing and the sweep in Attack decide whom it
        // hits.
        if (Physics2D.IsTouching(m_AttackRange!, shape)) Attack();
    }
}
