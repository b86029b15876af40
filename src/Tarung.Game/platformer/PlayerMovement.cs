/*
 * Turns keyboard and mouse input into the player's movement, attacks and animation. PlayerMovement
 * feeds the inherited Move and Jump in Update, and the inherited FixedUpdate applies the aim to
 * the body. PlayerAnimation only reads the movement and attack components above it, except in
 * Kill, which switches their object off.
 */
using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>The stage's keyboard mover: of two held directions the one pressed last wins.</summary>
public class PlayerMovement : CharacterMovement
{
    public Key m_Left0 = Key.Left;
    public Key m_Left1 = Key.A;
    public Key m_Right0 = Key.Right;
    public Key m_Right1 = Key.D;
    public Key m_Jump0 = Key.P;
    public Key m_Jump1 = Key.Space;
    public Key m_Jump2 = Key.W;
    public Key m_Jump3 = Key.Up;
    public float prevLTime = -1f;
    public float prevRTime = -1f;

    /// <summary>The direction input of the last frame.</summary>
    public float LastInput { get; private set; }

    public override void Update()
    {
        var input = Engine.Input;
        float now = Now;
        float move = 0f;
        if (input.GetKey(m_Left0) || input.GetKey(m_Left1))
        {
            // -1 marks a direction as not held, so the time is taken once per press. Left held
            // since 2.0 gives -1; when right goes down at 3.0 its later time wins and the result
            // is 1.
            if (prevLTime == -1f) prevLTime = now;
            move = prevLTime > prevRTime ? -1f : 0f;
        }
        else prevLTime = -1f;

        if (input.GetKey(m_Right0) || input.GetKey(m_Right1))
        {
            if (prevRTime == -1f) prevRTime = now;
            if (prevRTime > prevLTime) move = 1f;
        }
        else prevRTime = -1f;

        LastInput = move;
        Move(move);

        if (input.GetKeyDown(m_Jump0) || input.GetKeyDown(m_Jump1) || input.GetKeyDown(m_Jump2) || input.GetKeyDown(m_Jump3)
            || input.GetMouseButtonDown(1))
            Jump();
        // Letting go during the rise brings the heavier scale early, 12 instead of 6 by default,
        // so a tap jumps lower than a hold.
        if (input.GetKeyUp(m_Jump0) || input.GetKeyUp(m_Jump1) || input.GetKeyUp(m_Jump2) || input.GetKeyUp(m_Jump3)
            || input.GetMouseButtonUp(1))
            SwitchGravityScale(false);

        // Called last so that the moving event reports the aim speed set in this frame.
        base.Update();
    }
}

/// <summary>Attacks while O or the left mouse button is held; the rate limit does the rest.</summary>
public class PlayerAttackness : CharacterAttackness
{
    public Key m_Attack = Key.O;

    public override void Update()
    {
        if (Engine.Input.GetKey(m_Attack) || Engine.Input.GetMouseButton(0)) Attack();
    }
}

/// <summary>The player's animation parameters, and its death: particles, then the player object goes off.</summary>
public class PlayerAnimation : Component
{
    public Template? m_DeathParticle;
    public string m_MovingKey = "Moving";
    public string m_JumpingKey = "Jumping";
    public string m_SpeedYKey = "SpeedY";
    public string m_AttackingKey = "AttackID";
    Animator? m_Animator;
    PlayerMovement? m_Movement;
    PlayerAttackness? m_Attackness;

    Animator? Anim => m_Animator ??= GetComponent<Animator>();
    PlayerMovement? Movement => m_Movement ??= GetComponentInParent<PlayerMovement>();
    PlayerAttackness? Attackness => m_Attackness ??= GetComponentInParent<PlayerAttackness>();

    public override void Update()
    {
        var anim = Anim;
        if (anim is null) return;
        if (Movement is { } move)
        {
            anim.SetBool(m_MovingKey, MathF.Abs(move.AimSpeed) > 0.01f);
            // Both tests have to hold, so a mover that is off the ground but hardly moving up or
            // down does not count as jumping.
            anim.SetBool(m_JumpingKey, !move.IsGrounded && MathF.Abs(move.SpeedY) > 0.1f);
            anim.SetFloat(m_SpeedYKey, move.SpeedY);
        }
        if (Attackness is { } attack)
            anim.SetFloat(m_AttackingKey, Engine.Time.TimeSinceStart > attack.NextAttackTime + 0.1f ? 0f : 1f);
    }

    public void Kill()
    {
        if (m_DeathParticle is { } t)
        {
            var p = Transform.Position;
            // The copy is not parented to the player, so switching the player off below does not
            // hide the particles; it removes itself after 2 s.
            var copy = GameObject.Instantiate(t, p, System.Numerics.Quaternion.Identity);
            GameObject.Destroy(copy, 2f);
        }
        // Without a parent there is nothing of ours to switch off.
        if (Transform.Parent is { } parent) Expend.TrySetActive(parent, false);
    }
}
