/*
 * Drives a side-scrolling body by writing its Rigidbody2D velocity directly. Move stores an aimed
 * speed and Jump kicks the body upwards; FixedUpdate then copies the aim into the velocity, probes
 * for ground, refills the jumps and picks the gravity scale. A subclass has to call Move before
 * the base FixedUpdate for the new aim to count in that step.
 */
using System.Numerics;
using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>Side-scrolling mover: horizontal aim speed, jumps with a count, two gravity scales and a ground probe pair.</summary>
public class CharacterMovement : Component
{
    public const float GROUND_CHECK_GAP = 0.05f;
    public const float MAX_DROP_SPEED = 24f;
    const float ProbeLength = 0.1f;

    public float m_MoveSpeed = 8f;
    public float m_JumpSpeed = 18f;
    public int m_JumpCount = 2;
    public float m_GravityScaleU = 6f;
    public float m_GravityScaleD = 12f;
    public float m_GroundCheckWidth = 0.35f;
    public VoidEvent m_OnJump = new();
    public BoolEvent m_Moving = new();
    protected Rigidbody2D? m_Rig;
    protected readonly RaycastHit2D[] GroundCheckHits = new RaycastHit2D[2];
    protected float m_AimSpeed;
    protected bool m_IsGrounded = true;
    protected int m_CurrentJumpCount;
    protected float m_LastJumpTime = float.MinValue;

    public Rigidbody2D? Rig => m_Rig ??= GetComponent<Rigidbody2D>();
    public float AimSpeed { get => m_AimSpeed; set => m_AimSpeed = value; }
    public bool IsGrounded { get => m_IsGrounded; set => m_IsGrounded = value; }
    public float SpeedY => Rig is { } rb ? rb.Velocity.Y : 0f;
    public int CurrentJumpCount => m_CurrentJumpCount;

    protected float Now => Engine.Time.TimeSinceStart;

    public override void Update()
    {
        m_Moving.Invoke(MathF.Abs(SpeedY) < 0.1f && MathF.Abs(m_AimSpeed) > 0.1f);
    }

    public override void FixedUpdate()
    {
        var rb = Rig;
        if (rb is null) return;
        // X is overwritten on each step, so a sideways push from elsewhere does not last. The
        // clamp also limits rising: a m_JumpSpeed above 24 would be cut to 24 here.
        rb.Velocity = new Vector2(m_AimSpeed, Math.Clamp(rb.Velocity.Y, -MAX_DROP_SPEED, MAX_DROP_SPEED));

        var p = Transform.Position;
        // Starting 0.05 above the position, a 0.1 probe reaches 0.05 below it. The probes stand
        // 0.175 to either side, so one of them over an edge still leaves the mover grounded.
        bool grounded = GroundCheck(new Vector2(p.X - m_GroundCheckWidth / 2f, p.Y + GROUND_CHECK_GAP));
        if (!grounded) grounded = GroundCheck(new Vector2(p.X + m_GroundCheckWidth / 2f, p.Y + GROUND_CHECK_GAP));
        m_IsGrounded = grounded;

        // Just after take-off the probes can still touch the ground; without the 0.1 s wait that
        // would hand the jump back.
        if (m_IsGrounded && Now - m_LastJumpTime > 0.1f) m_CurrentJumpCount = 0;
        // Ends the lighter rise at the top of a jump. Exact equality works because Jump assigns
        // this same field; other scales are left alone.
        if (rb.GravityScale == m_GravityScaleU && SpeedY <= 0f) rb.GravityScale = m_GravityScaleD;
    }

    /// <summary>One probe straight down. Any shape but the mover's own counts as ground.</summary>
    public bool GroundCheck(Vector2 from)
    {
        int n = Physics2D.Raycast(from, -Vector2.UnitY, GroundCheckHits, ProbeLength, Physics2D.AllLayers);
        for (int i = 0; i < n; i++)
            if (!IsOwn(GroundCheckHits[i].Collider)) return true;
        if (n < GroundCheckHits.Length) return false;
        // Both slots held our own shapes: look past them.
        foreach (var hit in Physics2D.RaycastAll(from, -Vector2.UnitY, ProbeLength, Physics2D.AllLayers))
            if (!IsOwn(hit.Collider)) return true;
        return false;
    }

    bool IsOwn(Collider2D? c)
    {
        if (c is null) return true;
        if (Rig is { } rb && ReferenceEquals(c.AttachedRigidbody, rb)) return true;
        return c.Transform == Transform || c.Transform.IsChildOf(Transform);
    }

    public void Move(float speedR)
    {
        m_AimSpeed = Math.Clamp(speedR, -1f, 1f) * m_MoveSpeed;
        // Zero matches neither branch, so a stopped mover keeps facing the way it last went.
        if (speedR > 0f) Transform.LocalScale = new Vector3(1f, 1f, 1f);
        else if (speedR < 0f) Transform.LocalScale = new Vector3(-1f, 1f, 1f);
    }

    public void Jump()
    {
        // With m_JumpCount 2, a ground jump makes the count 1, an air jump 2, and a third is
        // refused.
        if (m_CurrentJumpCount >= m_JumpCount) return;
        m_CurrentJumpCount++;
        m_OnJump.Invoke();
        if (Rig is { } rb)
        {
            rb.GravityScale = m_GravityScaleU;
            rb.Velocity = new Vector2(rb.Velocity.X, m_JumpSpeed);
        }
        m_LastJumpTime = Now;
    }

    public void SwitchGravityScale(bool isU)
    {
        if (Rig is { } rb) rb.GravityScale = isU ? m_GravityScaleU : m_GravityScaleD;
    }
}
