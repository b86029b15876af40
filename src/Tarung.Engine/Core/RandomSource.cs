using System.Numerics;

namespace Tarung.Engine;

/// <summary>The one random source game code draws from; tests inject a seeded or scripted one.</summary>
public interface IRandomSource
{
    /// <summary>An int in [min, max); returns min when the range is empty.</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [min, max], both ends possible.</summary>
    float Range(float min, float max);
    /// <summary>A fraction in [0, 1].</summary>
    float Value { get; }
    /// <summary>A fraction in (0, 1].</summary>
    float ValueOpenZero { get; }
    Vector3 InsideUnitSphere { get; }
}

public sealed class SeededRandom : IRandomSource
{
    private readonly System.Random _rng;

    public SeededRandom(int? seed = null) => _rng = seed is int s ? new System.Random(s) : new System.Random();

    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _rng.Next(minInclusive, maxExclusive);

    public float Range(float min, float max)
    {
        if (max < min) (min, max) = (max, min);
        return min + (max - min) * Value;
    }

    // 2^24 + 1 steps so that both 0 and 1 can come out.
    public float Value => _rng.Next(0, (1 << 24) + 1) / (float)(1 << 24);

    public float ValueOpenZero => (_rng.Next(0, 1 << 24) + 1) / (float)(1 << 24);

    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Draws from the current engine's random source.</summary>
public static class Rand
{
    private static IRandomSource R => Engine.Current.Random;
    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);
    public static float Range(float min, float max) => R.Range(min, max);
    public static float Value => R.Value;
    public static float ValueOpenZero => R.ValueOpenZero;
    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;
}
