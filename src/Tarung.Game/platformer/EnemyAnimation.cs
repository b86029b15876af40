/*
 * Shows an enemy's state on its sprite by polling the movement, attack and health components above
 * it once per frame. The animator flag is set first and needs no sprite; the attack pose and
 * health colour follow only if a SpriteRenderer was found in Awake.
 */
using System.Numerics;
using Tarung.Engine;

namespace Halvance.Jorrowind;

/// <summary>The enemy's look: the moving flag, a shaken sprite while attacking, a colour from its health.</summary>
public class EnemyAnimation : Component
{
    public Vector2 m_AttackScaleMuti = new(1f, 1f);
    public Vector2 m_AttackRotationMuti = new(0f, 0f);
    public Color m_HPColorGreen = Color.Green;
    public Color m_HPColorRed = Color.Red;
    public string m_MovingKey = "Moving";
    Animator? m_Animator;
    EnemyMovement? m_Movement;
    EnemyAttackness? m_Attackness;
    SpriteRenderer? m_Renderer;
    Health? m_Health;
    bool m_PrevAttacking;

    Animator? Anim => m_Animator ??= GetComponent<Animator>();
    EnemyMovement? Movement => m_Movement ??= GetComponentInParent<EnemyMovement>();
    EnemyAttackness? Attackness => m_Attackness ??= GetComponentInParent<EnemyAttackness>();

    public override void Awake()
    {
        m_Renderer = GetComponentInChildren<SpriteRenderer>(true);
        m_Health = GetComponentInParent<Health>();
    }

    public override void Update()
    {
        if (Movement is { } move) Anim?.SetBool(m_MovingKey, MathF.Abs(move.AimSpeed) > 0.01f);
        if (m_Renderer is null) return;
        var attack = Attackness;
        bool attacking = attack is not null && Engine.Time.TimeSinceStart < attack.PrevAttackTime + 0.1f;
        // Random values are drawn only when the 0.1 s attack window opens or closes. Drawing them
        // on each frame would make the sprite jitter; closing the window restores scale 1 and tilt
        // 0.
        if (attacking != m_PrevAttacking)
        {
            m_PrevAttacking = attacking;
            var rng = Engine.Random;
            float scale = attacking ? rng.Range(m_AttackScaleMuti.X, m_AttackScaleMuti.Y) : 1f;
            float tilt = attacking ? rng.Range(m_AttackRotationMuti.X, m_AttackRotationMuti.Y) : 0f;
            m_Renderer.Transform.LocalScale = Vector3.One * scale;
            m_Renderer.Transform.LocalEulerAngles = new Vector3(0f, 0f, tilt);
        }
        // The check avoids dividing by zero. At 5 of 10 HP the fraction is 0.5, halfway between
        // the two colours.
        if (m_Health is { } hp && hp.MaxHP > 0f)
            m_Renderer.Color = Color.Lerp(m_HPColorRed, m_HPColorGreen, hp.HP / hp.MaxHP);
    }
}
