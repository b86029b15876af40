/*
 * Defines the fighter kinds, their attacks and the triggers that deal the damage. An attack
 * component and its trigger read the same row of FighterNumbers: the first takes delay, reach and
 * bot weight from it, the second damage and knockback. Melee attacks switch on a child's hitbox
 * for a moment, while the Mage spawns projectiles that carry their caster. Either way the
 * inherited OnTriggerEnter2D applies the hit, and a fighter's Cleanup removes whatever attack is
 * still out.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>The numbers of one attack: damage, knockback, reach, delay and bot weight.</summary>
public readonly record struct AttackNumbers(int Damage, Vector2 Force, float Reach, float Delay, float AiWeight);

/// <summary>The three fighter kinds and their six attacks.</summary>
public static class FighterNumbers
{
    /// <summary>
    /// Damage is scaled by the attacker's multiplier and cut to a whole number: 19 at 1.5 gives 28.
    /// Force X points forward and is multiplied by the attack direction, while Y is applied as it
    /// stands.
    /// </summary>
    public static readonly AttackNumbers Knight1 = new(24, new Vector2(50, 0), 0.12f, 0.1f, 0.5f);
    /// <summary>
    /// The factor scales both parts of the force: (1, 0.5) * 205 is 205 forward and 102.5 up.
    /// </summary>
    public static readonly AttackNumbers Knight2 = new(19, new Vector2(1, 0.5f) * 205, 0.12f, 0.1f, 0.5f);
    public static readonly AttackNumbers Rogue1 = new(17, new Vector2(50, 0), 0.12f, 0.1f, 0.1f);
    public static readonly AttackNumbers Rogue2 = new(33, new Vector2(1, 0.75f) * 150, 0.18f, 0.1f, 0.1f);
    public static readonly AttackNumbers Mage1 = new(35, new Vector2(0.25f, 1) * 100, 0.3f, 0.1f, 2f);
    public static readonly AttackNumbers Mage2 = new(20, new Vector2(0.25f, 1) * 100, 50f, 0.5f, 2f);
}

/// <summary>A fighter that hits with its own hitbox parts: they are switched off when it goes.</summary>
public abstract class MeleeFighter : CharacterBase
{
    /// <summary>
    /// Runs on Die as well, so a fighter brought down in mid-swing does not leave a live hitbox
    /// behind.
    /// </summary>
    public override void Cleanup()
    {
        base.Cleanup();
        MeleeAttacks.SwitchOffParts(GameObject);
    }
}

public sealed class Knight : MeleeFighter;

public sealed class Rogue : MeleeFighter;

public sealed class Mage : CharacterBase
{
    /// <summary>
    /// The search covers the Mages' projectiles in general, so casterObject decides which ones are
    /// removed. A destroyed blast stays in MageAttacks' queue, which ClearAttack1Projectile allows
    /// for.
    /// </summary>
    public override void Cleanup()
    {
        base.Cleanup();
        // Only this Mage's projectiles go; other Mages' stay.
        foreach (var p in GameObject.FindObjectsOfType<MageAttack1Trigger>())
            if (p.casterObject == GameObject) GameObject.Destroy(p.GameObject);
        foreach (var p in GameObject.FindObjectsOfType<MageAttack2Trigger>())
            if (p.casterObject == GameObject) GameObject.Destroy(p.GameObject);
    }
}

/// <summary>A fighter kind's two attacks, whose delay, reach and bot weight are their rows of numbers.</summary>
public abstract class NumberedAttacks : AttackBase
{
    protected abstract AttackNumbers First { get; }
    protected abstract AttackNumbers Second { get; }

    public override float GetAttack1Delay() => First.Delay;
    public override float GetAttack2Delay() => Second.Delay;
    public override bool CanAttack1Hit(int facing) => Reaches(First.Reach, facing);
    public override bool CanAttack2Hit(int facing) => Reaches(Second.Reach, facing);
    public override float GetAttack1AiWeight() => First.AiWeight;
    public override float GetAttack2AiWeight() => Second.AiWeight;
}

/// <summary>Two hitbox parts (children tagged "Attack1" and "Attack2") switched on for a moment per attack.</summary>
public abstract class MeleeAttacks : NumberedAttacks
{
    /// <summary>
    /// Despite the name, this is the fighter's own child object, not a template: Awake finds it by
    /// tag and attacks only toggle its collider.
    /// </summary>
    public GameObject? attack1Prefab;
    public GameObject? attack2Prefab;
    public AudioSource? source1;
    public AudioSource? source2;

    public override void Awake()
    {
        foreach (var t in GameObject.GetComponentsInChildren<Transform>(includeInactive: true))
        {
            if (t.GameObject.CompareTag("Attack1")) attack1Prefab = t.GameObject;
            if (t.GameObject.CompareTag("Attack2")) attack2Prefab = t.GameObject;
        }
        source1 = attack1Prefab?.GetComponent<AudioSource>();
        source2 = attack2Prefab?.GetComponent<AudioSource>();
        // Both hitboxes start off, so touching a fighter does no harm until an attack switches one
        // on.
        SetPart(attack1Prefab, false);
        SetPart(attack2Prefab, false);
    }

    /// <summary>
    /// Toggles only the box collider and leaves the object active. A missing part or box is
    /// ignored.
    /// </summary>
    static void SetPart(GameObject? part, bool on)
    {
        if (part?.GetComponent<BoxCollider2D>() is { } box) box.Enabled = on;
    }

    public override void Attack1()
    {
        source1?.Play();
        SetPart(attack1Prefab, true);
        // The delay doubles as the time the hitbox stays on, 0.1 for each melee attack. The method
        // is found by name, and nameof keeps that name right through a rename.
        Invoke(nameof(resetAttack), GetAttack1Delay());
    }

    public override void Attack2()
    {
        source2?.Play();
        SetPart(attack2Prefab, true);
        Invoke(nameof(resetAttack), GetAttack2Delay());
    }

    /// <summary>
    /// Either attack's timer resets both parts, whichever attack started it.
    /// </summary>
    public void resetAttack()
    {
        Reset(attack1Prefab);
        Reset(attack2Prefab);
    }

    static void Reset(GameObject? part)
    {
        SetPart(part, false);
        // The list limits a swing to one hit per fighter, even one who leaves and re-enters.
        // Without clearing it, later swings would pass through anyone already hit.
        part?.GetComponent<AttackTriggerBase>()?.playersAlreadyHit.Clear();
    }

    /// <summary>
    /// Static, so MeleeFighter can call it with just the fighter's object. It searches by tag again
    /// and disables all colliders on the tagged parts, not only the box.
    /// </summary>
    internal static void SwitchOffParts(GameObject fighter)
    {
        foreach (var t in fighter.GetComponentsInChildren<Transform>(includeInactive: true))
            if (t.GameObject.CompareTag("Attack1") || t.GameObject.CompareTag("Attack2"))
                foreach (var c in t.GameObject.GetComponents<Collider2D>()) c.Enabled = false;
    }
}

/// <summary>
/// These rows must match the ones the Knight triggers name, or reach and timing would belong to a
/// different attack than the damage.
/// </summary>
public sealed class KnightAttacks : MeleeAttacks
{
    protected override AttackNumbers First => FighterNumbers.Knight1;
    protected override AttackNumbers Second => FighterNumbers.Knight2;
}

public sealed class RogueAttacks : MeleeAttacks
{
    protected override AttackNumbers First => FighterNumbers.Rogue1;
    protected override AttackNumbers Second => FighterNumbers.Rogue2;
}

/// <summary>Two casts: a still blast in front of the Mage, and a bolt that flies after a wind-up.</summary>
public sealed class MageAttacks : NumberedAttacks
{
    /// <summary>
    /// How long a blast stays out, set apart from the Mage1 row's Delay of 0.1.
    /// </summary>
    public const float Attack1Lifetime = 0.75f;
    public const float Attack2WindUp = 1.1f;

    public Template? mageAttack1Prefab;
    public Template? mageAttack2Prefab;
    public readonly Queue<GameObject> attack1Projectiles = new();

    /// <summary>
    /// Uses the reference the base class fills in Start, then a fresh lookup, and faces right if
    /// there is no character.
    /// </summary>
    int FacingNow => characterBase?.facing ?? GetComponent<CharacterBase>()?.facing ?? 1;

    public override void Attack1()
    {
        if (mageAttack1Prefab is null) return;
        int facing = FacingNow;
        var p = Transform.Position;
        var shot = GameObject.Instantiate(mageAttack1Prefab, new Vector3(p.X + 0.7f * facing, p.Y - 0.25f, p.Z), Quaternion.Identity);
        attack1Projectiles.Enqueue(shot);
        // Without a caster the trigger finds no attacker, and OnTriggerEnter2D then hurts nobody.
        if (shot.GetComponent<MageAttack1Trigger>() is { } trigger) trigger.casterObject = GameObject;
        // The flip is more than looks: the blast's trigger reads it back as the knockback
        // direction.
        if (facing < 0 && shot.GetComponent<SpriteRenderer>() is { } sr) sr.FlipX = true;
        Invoke(nameof(ClearAttack1Projectile), Attack1Lifetime);
    }

    public void ClearAttack1Projectile()
    {
        // Each blast waits the same 0.75, so the timers end in casting order and the oldest entry
        // is the right one: casts at 0 and 0.5 end at 0.75 and 1.25. The object is tested because
        // Mage.Cleanup may have destroyed it already.
        if (attack1Projectiles.TryDequeue(out var oldest) && oldest) GameObject.Destroy(oldest);
    }

    public override void Attack2() => Invoke(nameof(cobasaringan), Attack2WindUp);

    // The bolt leaves from where the Mage stands and faces when the wind-up ends.
    public void cobasaringan()
    {
        if (mageAttack2Prefab is null) return;
        int facing = FacingNow;
        var p = Transform.Position;
        var shot = GameObject.Instantiate(mageAttack2Prefab, new Vector3(p.X + 0.5f * facing, p.Y, p.Z), Quaternion.Identity);
        // Must be set before the bolt's Start runs, which turns the flip into its flight
        // direction.
        if (facing < 0 && shot.GetComponent<SpriteRenderer>() is { } sr) sr.FlipX = true;
        if (shot.GetComponent<MageAttack2Trigger>() is { } trigger) trigger.casterObject = GameObject;
    }

    protected override AttackNumbers First => FighterNumbers.Mage1;
    protected override AttackNumbers Second => FighterNumbers.Mage2;
}

/// <summary>A hitbox whose damage and knockback are one attack's numbers.</summary>
public abstract class NumberedTrigger : AttackTriggerBase
{
    protected abstract AttackNumbers Numbers { get; }

    public override int GetDamage() => Numbers.Damage;
    public override Vector2 GetDamageForce() => Numbers.Force;
}

public sealed class KnightAttack1Trigger : NumberedTrigger
{
    protected override AttackNumbers Numbers => FighterNumbers.Knight1;
}

public sealed class KnightAttack2Trigger : NumberedTrigger
{
    protected override AttackNumbers Numbers => FighterNumbers.Knight2;
}

public sealed class RogueAttack1Trigger : NumberedTrigger
{
    protected override AttackNumbers Numbers => FighterNumbers.Rogue1;
}

public sealed class RogueAttack2Trigger : NumberedTrigger
{
    protected override AttackNumbers Numbers => FighterNumbers.Rogue2;
}

/// <summary>The Mage's still blast: hits whoever enters it during its short life.</summary>
public sealed class MageAttack1Trigger : NumberedTrigger
{
    public GameObject? casterObject;

    protected override AttackNumbers Numbers => FighterNumbers.Mage1;
    public override CharacterBase? GetAttackerCharacterBase() => casterObject ? casterObject!.GetComponent<CharacterBase>() : null;
    /// <summary>
    /// Taken from the sprite rather than the caster's facing, so a Mage who turns round after
    /// casting does not reverse the push.
    /// </summary>
    public override int GetAttackDirection(CharacterBase attackerCharacter) => GetComponent<SpriteRenderer>() is { FlipX: true } ? -1 : 1;
}

/// <summary>The Mage's bolt: flies straight until it meets something or leaves the field.</summary>
public sealed class MageAttack2Trigger : NumberedTrigger
{
    public GameObject? casterObject;
    public float velocity = 4f;
    public float maxDistance = 100f;
    public int direction = 1;

    /// <summary>
    /// Fixed once here, so flight and knockback keep the direction of the launch.
    /// </summary>
    public override void Start() => direction = GetComponent<SpriteRenderer>() is { FlipX: true } ? -1 : 1;

    public override void Update()
    {
        Transform.Position += new Vector3(velocity * Time.DeltaTime * direction, 0, 0);
        // Measured from the world's X = 0, not from the launch point: a bolt cast at X = 90 to the
        // right goes after 10 units, or 2.5 seconds at velocity 4.
        if (MathF.Abs(Transform.Position.X) > maxDistance) GameObject.Destroy(GameObject);
    }

    protected override AttackNumbers Numbers => FighterNumbers.Mage2;
    public override CharacterBase? GetAttackerCharacterBase() => casterObject ? casterObject!.GetComponent<CharacterBase>() : null;
    public override int GetAttackDirection(CharacterBase attackerCharacter) => direction;
    /// <summary>
    /// The base returns before this call when the bolt touches its own caster, and skips it for
    /// colliders tagged as attacks, so the bolt passes through both. Any other contact ends it,
    /// whether or not someone was hurt.
    /// </summary>
    public override void PostCollisionTrigger() => GameObject.Destroy(GameObject);
}
