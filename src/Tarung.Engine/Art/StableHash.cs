namespace Tarung.Engine.Art;

/// <summary>A hash that is the same in every run (string.GetHashCode is not), for generated content.</summary>
public static class StableHash
{
    public static uint Of(string? text)
    {
        uint h = 2166136261u;
        if (text is null) return h;
        foreach (char c in text)
        {
            h ^= c;
            h *= 16777619u;
        }
        // Final mix so nearby names spread over all bits.
        return Mix(h);
    }

    /// <summary>Spreads the bits of a value; also a cheap repeatable sequence from a seed.</summary>
    public static uint Mix(uint h)
    {
        h ^= h >> 16;
        h *= 0x7feb352du;
        h ^= h >> 15;
        h *= 0x846ca68bu;
        h ^= h >> 16;
        return h;
    }

    /// <summary>A fraction in [0, 1) from some bits of a hash.</summary>
    public static float Fraction(uint h, int shift) => ((h >> shift) & 0xFF) / 256f;
}
