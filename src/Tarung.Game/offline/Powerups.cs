/*
 * Brings power-ups into play and applies their effects. PowerupManager waits for a randomly drawn
 * time, picks a platform and a weighted template name, and sets a copy on the platform's top edge.
 * On touch, PowerupPickup marks itself consumed, hands itself to the fighter's ConsumePowerup and
 * destroys its object. The concrete pick-ups supply a duration, a weight and the steps that change
 * the fighter; a flag or multiplier set in ApplyStart is put back in ApplyEnd.
 */
using System.Globalization;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>The pick-up's side of a power-up: the first fighter to touch it consumes it.</summary>
public abstract class PowerupPickup : PowerupBase, IContactHandler2D
{
    bool _consumed;

    public bool Consumed => _consumed;

    public void OnTriggerEnter2D(Collider2D other)
    {
        // Two fighters in one physics step: only the first gets it.
        if (_consumed || !other.CompareTag("Player")) return;
        if (other.GameObject.GetComponent<CharacterBase>() is not { } character) return;
        // Set only once a CharacterBase is found, so a contact without one leaves the pick-up
        // usable, and before ConsumePowerup, so a further contact is already refused.
        _consumed = true;
        character.ConsumePowerup(this);
        // A timed effect can outlast this object. The Apply methods below use only their own
        // fields, the clock and the given fighter, so keep new power-ups free of the object too.
        GameObject.Destroy(GameObject);
    }

    protected static void Tint(CharacterBase character, Color color)
    {
        if (character.GetComponent<SpriteRenderer>() is { } sprite) sprite.Color = color;
    }
}

/// <summary>Heals 25, up to full.</summary>
public sealed class PowerupBurger : PowerupPickup
{
    public const int Heal = 25;

    public override float GetDuration() => 0f;
    /// <summary>
    /// Grows with the hit points lost: 25 of 100 left gives 0.75, full health gives 0. The cast
    /// prevents integer division.
    /// </summary>
    public override float GetAiWeight(CharacterBase character) => 1f - character.currentHitpoints / (float)character.maxHitpoints;
    public override void ApplyStart(CharacterBase character) =>
        character.currentHitpoints = Math.Min(character.maxHitpoints, character.currentHitpoints + Heal);
}

/// <summary>A quarter more damage for five seconds, shown red.</summary>
public sealed class PowerupSteroids : PowerupPickup
{
    public float duration = 5f;

    public override float GetDuration() => duration;
    public override float GetAiWeight(CharacterBase character) => character.damageMultiplier > 1f ? 0.1f : 1f;

    public override void ApplyStart(CharacterBase character)
    {
        // Assigned, not multiplied, so applying it twice leaves 1.25 instead of 1.5625.
        character.damageMultiplier = 1.25f;
        Tint(character, new Color(1, 0, 0, 1));
    }

    public override void ApplyEnd(CharacterBase character)
    {
        character.damageMultiplier = 1f;
        Tint(character, Color.White);
    }
}

/// <summary>Five seconds without losing hit points, shown by a blink.</summary>
public sealed class PowerupInvincible : PowerupPickup
{
    public float duration = 5f;
    public float blinkPeriod = 0.2f;
    public float animationStartTime;

    public override float GetDuration() => duration;
    public override float GetAiWeight(CharacterBase character) => 2f;

    public override void ApplyStart(CharacterBase character)
    {
        character.invincible = true;
        animationStartTime = Time.TimeSinceStart;
    }

    public override void ApplyUpdate(CharacterBase character)
    {
        // The alpha climbs from 0 towards 1 and drops back every blinkPeriod: 0.25 s after the
        // start is 0.05 s into the second blink, so 0.25. A blinkPeriod of 0 would give NaN.
        float a = ((Time.TimeSinceStart - animationStartTime) % blinkPeriod) / blinkPeriod;
        Tint(character, new Color(1, 1, 1, a));
    }

    public override void ApplyEnd(CharacterBase character)
    {
        character.invincible = false;
        Tint(character, Color.White);
    }
}

/// <summary>Ten seconds of hits that set their victims burning, shown by a red-to-yellow glow.</summary>
public sealed class PowerupFire : PowerupPickup
{
    public float duration = 10f;
    public float animationStartTime;
    public float period = 1f;
    public Color color1 = new(1, 0, 0, 1);
    public Color color2 = new(1, 235f / 255f, 4f / 255f, 1);

    public override float GetDuration() => duration;
    public override float GetAiWeight(CharacterBase character) => character.onFire ? 0.1f : 1f;

    public override void ApplyStart(CharacterBase character)
    {
        character.onFire = true;
        animationStartTime = Time.TimeSinceStart;
    }

    public override void ApplyUpdate(CharacterBase character)
    {
        // t climbs from 0 towards 1 and jumps back each period, so the glow restarts at color1
        // instead of returning gradually. At t = 0.5 green is about 0.46. The alphas of both
        // colours are not used.
        float t = ((Time.TimeSinceStart - animationStartTime) % period) / period;
        Tint(character, new Color(
            color1.R + t * (color2.R - color1.R),
            color1.G + t * (color2.G - color1.G),
            color1.B + t * (color2.B - color1.B),
            1f));
    }

    public override void ApplyEnd(CharacterBase character)
    {
        character.onFire = false;
        Tint(character, Color.White);
    }
}

/// <summary>One row of the spawn table: a pick-up template and how often it comes.</summary>
public sealed class PowerupSpawnRate
{
    public string powerupName = "";
    public float spawnWeighting;
}

/// <summary>Puts pick-ups on top of random platforms at normally distributed intervals.</summary>
public sealed class PowerupManager : Component
{
    public const string Prefabs = "PowerupPrefabs/";

    public PowerupSpawnRate[] powerups =
    [
        new() { powerupName = "PowerupBurger", spawnWeighting = 1f },
        new() { powerupName = "PowerupSteroids", spawnWeighting = 0.35f },
        new() { powerupName = "PowerupInvincible", spawnWeighting = 0.5f },
        new() { powerupName = "PowerupFire", spawnWeighting = 0.5f },
    ];
    public float meanSpawnTime = 10f;
    public float stdDevSpawnTime = 5f;
    /// <summary>
    /// A moment on the Time.TimeSinceStart clock, not a countdown. Every path through Update that
    /// passes the time check must draw a new one, or the next frame would try again.
    /// </summary>
    public float nextSpawnTime;
    bool _toldNoPlatform;

    public override void Start() => nextSpawnTime = Time.TimeSinceStart + RandomNormal(meanSpawnTime, stdDevSpawnTime);

    public override void Update()
    {
        float now = Time.TimeSinceStart;
        if (now < nextSpawnTime) return;
        var platforms = GameObject.FindGameObjectsWithTag("Platform");
        if (platforms.Length == 0)
        {
            if (!_toldNoPlatform) Engine.Log.Warning("No platform to put a power-up on");
            _toldNoPlatform = true;
            nextSpawnTime = now + RandomNormal(meanSpawnTime, stdDevSpawnTime);
            return;
        }
        var platform = platforms[Engine.Random.Range(0, platforms.Length)];
        var name = Choose(Engine.Random.Range(0f, TotalWeight()));
        var template = name is null ? null : Engine.Templates.Load(Prefabs + name);
        if (template is null || platform.GetComponent<BoxCollider2D>() is not { } platformBox)
        {
            nextSpawnTime = now + RandomNormal(meanSpawnTime, stdDevSpawnTime);
            return;
        }
        var S = platformBox.Bounds.Size;
        var C = platformBox.Bounds.Center;
        var pickup = GameObject.Instantiate(template, C, Quaternion.Identity);
        var s = pickup.GetComponent<BoxCollider2D>() is { } box ? box.Size * new Vector2(pickup.Transform.LossyScale.X, pickup.Transform.LossyScale.Y) : Vector2.Zero;
        // Keeps the pick-up's box within the platform's width: widths 6 and 1 give -2.5 to 2.5.
        // The size is measured on the copy because its scale counts; without a box it is zero.
        float dx = Engine.Random.Range(s.X / 2 - S.X / 2, S.X / 2 - s.X / 2);
        pickup.Transform.Position = C + new Vector3(dx, S.Y / 2 + s.Y / 2, 0);
        nextSpawnTime = now + RandomNormal(meanSpawnTime, stdDevSpawnTime);
        var p = pickup.Transform.Position;
        Engine.Log.Info("Spawned " + pickup.Name + " at pos " + string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", p.X, p.Y, p.Z)
            + " at time " + now.ToString(CultureInfo.InvariantCulture));
    }

    public float TotalWeight()
    {
        float sum = 0;
        foreach (var p in powerups) sum += p.spawnWeighting;
        return sum;
    }

    /// <summary>The first row whose running sum of weights reaches <paramref name="r"/>.</summary>
    public string? Choose(float r)
    {
        // Any r from 0 to TotalWeight finds a row, as both add the weights in the same order. With
        // the default table, r = 1.2 passes the burger's 1 and stops at the steroids' 1.35. A
        // larger r or an empty table gives null, and Update skips that spawn.
        float sum = 0;
        foreach (var p in powerups)
        {
            sum += p.spawnWeighting;
            if (sum >= r) return p.powerupName;
        }
        return null;
    }

    /// <summary>A normal draw by the Box-Muller form.</summary>
    public float RandomNormal(float mean, float stDev)
    {
        // u1 must be above 0, since Log(0) is negative infinity. With mean 10 and deviation 5, u1
        // = 0.5 and u2 = 0.25 give about 15.9. A draw can also be negative; as an interval that is
        // a time already past, so the next Update tries to spawn.
        float u1 = Engine.Random.ValueOpenZero;
        float u2 = Engine.Random.Value;
        return MathF.Sqrt(-2f * MathF.Log(u1)) * MathF.Sin(2f * MathF.PI * u2) * stDev + mean;
    }
}
