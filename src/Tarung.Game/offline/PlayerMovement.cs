using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>
/// A human fighter, steered by the five named inputs that carry its object name ("P0_Horizontal",
/// "P0_Jump", "P0_Down", "P0_PrimaryAttack", "P0_SecondaryAttack"). Attacks go off when the button is let go.
/// </summary>
public sealed class PlayerMovement : PlayerBase
{
    public const float DropThroughSeconds = 1f;

    public float NextFire;
    public float NextFire2;
    // The primary attack is paced by FireRate2 and the secondary by FireRate.
    public float FireRate = 5.0f;
    public float FireRate2 = 1.5f;

    public static string InputName(string fighter, string control) => fighter + "_" + control;

    public override void Update()
    {
        if (characterBase is null || rigidBody is null) return;
        var name = GameObject.Name;
        float h = Engine.Input.GetAxis(InputName(name, "Horizontal"));
        bool jumpPressed = Engine.Input.GetButtonDown(InputName(name, "Jump"));
        bool downPressed = Engine.Input.GetButtonDown(InputName(name, "Down"));
        float dt = Time.DeltaTime;

        if (h > 0)
        {
            MaximalMove(new Vector2(baseRightMoveForce, 0) * dt);
            if (characterBase.facing < 0) Turn();
            characterBase.facing = 1;
        }
        else if (h < 0)
        {
            MaximalMove(new Vector2(-baseRightMoveForce, 0) * dt);
            if (characterBase.facing > 0) Turn();
            characterBase.facing = -1;
        }

        if (jumpPressed && canJump)
        {
            canJump = false;
            platformGroundedOn = null;
            rigidBody.Velocity = new Vector2(rigidBody.Velocity.X, 0);
            MaximalMove(new Vector2(0, jumpVerticalForce));
            animator?.SetBool("Grounded", false);
            animator?.SetTrigger("Jump");
        }
        else if (downPressed && canJump)
        {
            var platform = FindPlatformPlayerIsOn(GameObject);
            if (platform is not null && IsOneWay(platform)) DisablePlatformCollision(platform, DropThroughSeconds);
        }

        animator?.SetFloat("Speed", MathF.Abs(rigidBody.Velocity.X));

        if (attackBase is null) return;
        float now = Time.TimeSinceStart;
        if (now < timeCanAttackNext) return;
        if (Engine.Input.GetButtonUp(InputName(name, "PrimaryAttack")) && now > NextFire)
        {
            NextFire = now + FireRate2;
            attackBase.Attack1();
            animator?.SetTrigger("Attack1");
            timeCanAttackNext = now + attackBase.GetAttack1Delay();
        }
        else if (Engine.Input.GetButtonUp(InputName(name, "SecondaryAttack")) && now > NextFire2)
        {
            NextFire2 = now + FireRate;
            attackBase.Attack2();
            animator?.SetTrigger("Attack2");
            timeCanAttackNext = now + attackBase.GetAttack2Delay();
        }
    }

    void Turn() => Transform.Rotate(0, 180, 0);

    // A human never records the platform it landed on: its platform is always found by rays.
    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GameObject.CompareTag("Platform")) Land();
    }
}
