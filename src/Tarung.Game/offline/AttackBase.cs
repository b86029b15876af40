using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>A fighter kind's two attacks: what they do, how long they keep the fighter busy, their reach and bot weights.</summary>
public abstract class AttackBase : Component
{
    public CharacterBase? characterBase;

    public override void Start() => characterBase ??= GetComponent<CharacterBase>();

    public abstract void Attack1();
    public abstract void Attack2();
    public abstract float GetAttack1Delay();
    public abstract float GetAttack2Delay();
    public abstract bool CanAttack1Hit(int facing);
    public abstract bool CanAttack2Hit(int facing);
    public abstract float GetAttack1AiWeight();
    public abstract float GetAttack2AiWeight();

    /// <summary>A ray from just in front of the fighter; true when the first thing it meets is a fighter.</summary>
    protected bool Reaches(float reach, int facing)
    {
        var p = Transform.Position;
        var start = new Vector2(p.X + 0.5f * facing, p.Y);
        // A ray that starts inside a shape meets that shape first: a fighter pressed against this one is in reach.
        if (Physics2D.OverlapPoint(start) is { } inside) return inside.CompareTag("Player");
        var hit = Physics2D.Raycast(start, new Vector2(facing, 0), reach);
        return hit && hit.GameObject!.CompareTag("Player");
    }
}

/// <summary>
/// A hitting trigger (a fighter's hitbox part or a projectile): hurts each fighter it enters once until
/// its list is cleared, pushes it back, passes fire on and credits the kill.
/// </summary>
public abstract class AttackTriggerBase : ContactComponent
{
    public readonly List<GameObject> playersAlreadyHit = new();

    public Stats? stats => LevelManager.stats;

    public abstract int GetDamage();
    public abstract Vector2 GetDamageForce();

    public virtual CharacterBase? GetAttackerCharacterBase() => Transform.Parent?.GameObject.GetComponent<CharacterBase>();

    public virtual int GetAttackDirection(CharacterBase attackerCharacter) => attackerCharacter.facing;

    public virtual void PostCollisionTrigger() { }

    public override void OnTriggerEnter2D(Collider2D other)
    {
        var victimObject = other.GameObject;
        if (victimObject.CompareTag("Player") && !playersAlreadyHit.Contains(victimObject))
        {
            var attacker = GetAttackerCharacterBase();
            if (attacker is not null && victimObject == attacker.GameObject) return;
            var victim = victimObject.GetComponent<CharacterBase>();
            if (attacker is not null && victim is not null)
            {
                int direction = GetAttackDirection(attacker);
                bool wasStanding = victim.currentHitpoints > 0;
                victim.Damage((int)(GetDamage() * attacker.damageMultiplier));
                var force = GetDamageForce();
                victim.DamageForce(new Vector3(force.X * direction, force.Y, 0));
                playersAlreadyHit.Add(victimObject);
                if (attacker.onFire) victim.burning = CharacterBase.BurnTicks;
                // One kill per death: only the hit that brings the victim down counts.
                if (wasStanding && victim.currentHitpoints <= 0) stats?.AddKill(attacker.GameObject);
            }
        }
        if (!other.CompareTag("Attack1") && !other.CompareTag("Attack2")) PostCollisionTrigger();
    }
}

/// <summary>A trigger on top of a fighter: whoever stands in it is pushed forward and down, so fighters do not stack.</summary>
public sealed class HeadCollision : Component, IContactHandler2D
{
    public void OnTriggerStay2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        if (Transform.Parent is { } own && other.GameObject == own.GameObject) return;
        other.GameObject.GetComponent<PlayerBase>()?.MoveOffPlayer();
    }
}
