/*
 * Holds a colour as four floats that arithmetic may push outside 0..1, since neither the
 * constructor nor the operators clamp. Range is enforced only on the way out: packing goes through
 * ToBytes, which limits and rounds each channel in ToByte. Hex text travels the other way, parsed
 * into one packed integer that is split into bytes and scaled back to floats by FromBytes.
 */
using System.Globalization;

namespace Tarung.Engine.Rendering;

/// <summary>Linear RGBA colour with float channels, normally in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f, 1f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f, 1f);
    public static Color Green => new(0f, 1f, 0f, 1f);
    public static Color Blue => new(0f, 0f, 1f, 1f);
    public static Color Yellow => new(1f, 0.92f, 0.016f, 1f);
    public static Color Cyan => new(0f, 1f, 1f, 1f);
    public static Color Magenta => new(1f, 0f, 1f, 1f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color Grey => Gray;

    /// <summary>Builds a colour from 0..255 channel bytes.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) =>
        new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional); false on anything else.</summary>
    public static bool TryParseHex(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text[0] == '#' ? text.AsSpan(1) : text.AsSpan();
        if (s.Length != 6 && s.Length != 8) return false;
        // The hex style refuses spaces, signs and a 0x prefix, so these cannot fill up the length
        // checked above.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up a byte and gain full opacity: FF8000 becomes
        // FF8000FF, the layout eight digits already have.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Channel bytes, each clamped to 0..255 and rounded.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() => (ToByte(R), ToByte(G), ToByte(B), ToByte(A));

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public readonly uint ToRgba32()
    {
        var (r, g, b, a) = ToBytes();
        return ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8) | a;
    }

    internal static byte ToByte(float v)
    {
        // Written as a negated test because every comparison with NaN is false; v <= 0f would let
        // NaN through to the cast.
        if (!(v > 0f)) return 0; // NaN and negatives
        if (v >= 1f) return 255;
        // The cast truncates, so adding a half rounds to nearest: 0.5 gives 127.5, then 128.
        return (byte)(v * 255f + 0.5f);
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        // Limits the result to the two end colours; t = 1.5 returns b rather than overshooting it.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Compares exact floats, so two colours that pack to the same bytes can still be unequal.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:F3}, {G:F3}, {B:F3}, {A:F3})");
}
