using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>A power-up a fighter picked up, kept usable after the pick-up object is gone.</summary>
public sealed class PowerupRecord
{
    public required PowerupBase powerup;
    public float pickupTime;
}

/// <summary>A pick-up's effect on a character: how long it lasts and what it does at start, each frame and at the end.</summary>
public abstract class PowerupBase : Component
{
    public abstract float GetDuration();
    public abstract float GetAiWeight(CharacterBase character);
    public virtual void ApplyStart(CharacterBase character) { }
    public virtual void ApplyEnd(CharacterBase character) { }
    public virtual void ApplyUpdate(CharacterBase character) { }
}

/// <summary>
/// A fighter's character: hit points, lives, facing, multipliers, status flags and its timed power-ups.
/// Burn ticks, the fall below the level and the power-up timers run here.
/// </summary>
public abstract class CharacterBase : Component
{
    public const float DeathDepth = -20f;
    public const int BurnTicks = 5;
    public const int BurnDamage = 5;

    public int maxHitpoints = 300;
    public int currentHitpoints;
    public int lives = 3;
    public int facing = 1;
    public float movementSpeedMultiplier = 1f;
    public float damageMultiplier = 1f;
    public bool onFire;
    public bool invincible;
    public int burning;
    public readonly List<PowerupRecord> powerups = new();
    public AudioSource? source;
    public Animator? anim;

    /// <summary>The running battle's record (the manager's, not a lookup by name).</summary>
    public Stats? stats => LevelManager.stats;

    public override void Awake()
    {
        currentHitpoints = maxHitpoints;
        anim = GetComponent<Animator>();
        source = GetComponent<AudioSource>();
    }

    public override void Start() => InvokeRepeating(nameof(CheckForBurning), 1f, 1f);

    public void Damage(int hp)
    {
        if (!invincible) currentHitpoints -= hp;
        source?.Play();
    }

    public void DamageForce(Vector3 forceDirection)
    {
        GetComponent<Rigidbody2D>()?.AddForce(new Vector2(forceDirection.X, forceDirection.Y));
        anim?.SetTrigger("Hit");
    }

    public void SetOnFire() => burning = BurnTicks;

    public void Die()
    {
        currentHitpoints = maxHitpoints;
        lives -= 1;
        Cleanup();
    }

    /// <summary>Ends every timed power-up, newest first.</summary>
    public virtual void Cleanup()
    {
        for (int i = powerups.Count - 1; i >= 0; i--)
        {
            var record = powerups[i];
            powerups.RemoveAt(i);
            record.powerup.ApplyEnd(this);
        }
    }

    public void ConsumePowerup(PowerupBase powerup)
    {
        powerup.ApplyStart(this);
        if (powerup.GetDuration() == 0f) powerup.ApplyEnd(this);
        else powerups.Add(new PowerupRecord { powerup = powerup, pickupTime = Time.TimeSinceStart });
    }

    void CheckForBurning()
    {
        if (burning <= 0) return;
        Damage(BurnDamage);
        burning--;
    }

    public override void Update()
    {
        float now = Time.TimeSinceStart;
        for (int i = powerups.Count - 1; i >= 0; i--)
        {
            var record = powerups[i];
            if (now >= record.pickupTime + record.powerup.GetDuration())
            {
                powerups.RemoveAt(i);
                record.powerup.ApplyEnd(this);
            }
            else record.powerup.ApplyUpdate(this);
        }
    }

    public override void FixedUpdate()
    {
        if (Transform.Position.Y < DeathDepth)
        {
            currentHitpoints = 0;
            stats?.AddFall(GameObject);
        }
    }
}
