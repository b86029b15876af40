/*
 * Keeps a box as its centre and full size and derives the corners on each read; the point and
 * overlap tests compare those corners, while equality and hashing use the stored pair.
 */
using System.Numerics;

namespace Tarung.Engine;

/// <summary>An axis-aligned box in world space (centre and size).</summary>
public readonly struct Bounds : IEquatable<Bounds>
{
    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Size = size;
    }

    public Vector3 Center { get; }
    public Vector3 Size { get; }
    /// <summary>
    /// Centre 0 and size 2 on an axis give Min -1 and Max 1; a negative size puts Min above Max, so
    /// Contains then rejects every point.
    /// </summary>
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.X <= max.X && point.Y >= min.Y && point.Y <= max.Y && point.Z >= min.Z && point.Z <= max.Z;
    }

    /// <summary>
    /// The ranges must meet on all three axes; boxes that only share a face count, as the
    /// comparisons include equality.
    /// </summary>
    public bool Intersects(Bounds other)
    {
        var a0 = Min; var a1 = Max; var b0 = other.Min; var b1 = other.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>
    /// Exact float comparison with no tolerance, which keeps equal boxes on equal hash codes.
    /// </summary>
    public bool Equals(Bounds other) => Center == other.Center && Size == other.Size;
    public override bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override int GetHashCode() => HashCode.Combine(Center, Size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    /// <summary>
    /// Prints half the size, so a box of size 2 shows extents of 1.
    /// </summary>
    public override string ToString() => $"Center: {Fmt.Of(Center)}, Extents: {Fmt.Of(Extents)}";
}
