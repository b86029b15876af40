/*
 * Steers an enemy through the movement it inherits. Awake finds the zone and sets the timers, and
 * Start reads the zone's bounds. Update then runs the random jumps and turns, while FixedUpdate
 * chooses between chasing and wandering and passes the result to Move.
 */
using System.Numerics;
using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>Enemy steering: wanders inside its zone and chases the local player while the player is in it.</summary>
public class EnemyMovement : CharacterMovement
{
    public const string TargetTag = "LocalPlayer";
    public const string ZoneTag = "Colidbox";

    public Vector2 m_JumpTimeGap = new(6f, 20f);
    public Vector2 m_TurnTimeGap = new(6f, 20f);
    public Vector2 m_IdleSpeedXRange = new(-1f, 1f);
    public float m_AimTargetDistance = 0.5f;
    protected BoxCollider2D? m_MovementZone;
    protected Transform? m_Target;
    protected GameObject? target;
    protected GameObject? targetcolid;
    protected bool m_Idling = true;
    protected Bounds m_Zone;
    protected float m_NextJumpTime = float.MaxValue;
    protected float m_NextTurnTime = float.MaxValue;
    protected float m_IdleSpeedX;
    protected float m_AimTargetMuti = 1f;
    public Vector3 InitPos;

    public bool Idling => m_Idling;
    public Bounds Zone => m_Zone;
    public float IdleSpeedX => m_IdleSpeedX;
    public float AimTargetMuti => m_AimTargetMuti;

    IRandomSource Rng => Engine.Random;

    public override void Awake()
    {
        targetcolid = GameObject.FindWithTag(ZoneTag);
        m_MovementZone = targetcolid ? targetcolid!.GetComponent<BoxCollider2D>() : null;
        InitPos = Transform.Position;
        m_NextJumpTime = Now + Rng.Range(m_JumpTimeGap.X, m_JumpTimeGap.Y);
        m_NextTurnTime = Now + Rng.Range(m_TurnTimeGap.X, m_TurnTimeGap.Y);
    }

    public override void Start()
    {
        FindTarget();
        if (m_MovementZone is { } zone)
        {
            // The bounds are read while the collider is enabled, and it is left disabled
            // afterwards. Enemies sharing one zone each switch it on again for their own reading.
            zone.Enabled = true;
            m_Zone = zone.Bounds;
            zone.Enabled = false;
        }
    }

    // The player may appear after us, or go away: look again whenever there is none.
    Transform? FindTarget()
    {
        if (!target || !target!.CompareTag(TargetTag))
        {
            target = GameObject.FindWithTag(TargetTag);
            m_Target = target ? target!.Transform : null;
        }
        return m_Target;
    }

    public override void Update()
    {
        if (Now > m_NextJumpTime)
        {
            m_NextJumpTime = Now + Rng.Range(m_JumpTimeGap.X, m_JumpTimeGap.Y);
            Jump();
        }
        if (Now > m_NextTurnTime)
        {
            m_NextTurnTime = Now + Rng.Range(m_TurnTimeGap.X, m_TurnTimeGap.Y);
            Turn();
        }
        var p = Transform.Position;
        // Runs after Turn, so heading home overrides a fresh random speed. With the centre at 0
        // and the enemy at 5 this gives -5, which Move clamps to -1, full speed left.
        if (!InZone(p)) m_IdleSpeedX = m_Zone.Center.X - p.X;
        base.Update();
    }

    public override void FixedUpdate()
    {
        var t = FindTarget();
        if (t is not null && InZone(t.Position))
        {
            m_Idling = false;
            // The chase aims beside the player: with an offset of +0.5 the sum is zero when the
            // enemy stands 0.5 to the right, with -0.5 when it stands to the left. Within one unit
            // of that spot the enemy slows in proportion.
            Move(t.Position.X - Transform.Position.X + m_AimTargetDistance * m_AimTargetMuti);
        }
        else
        {
            m_Idling = true;
            Move(m_IdleSpeedX);
        }
        // Comes last because the base step copies the aim speed set by Move into the velocity.
        base.FixedUpdate();
    }

    bool InZone(Vector3 p)
    {
        var min = m_Zone.Min;
        var max = m_Zone.Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    public void Turn()
    {
        m_IdleSpeedX = Rng.Range(m_IdleSpeedXRange.X, m_IdleSpeedXRange.Y);
        // Picks at random which side of the player the next chases aim for.
        m_AimTargetMuti = Rng.Value > 0.5f ? 1f : -1f;
    }

    public void BackToInitPos() => Transform.Position = InitPos;
}
