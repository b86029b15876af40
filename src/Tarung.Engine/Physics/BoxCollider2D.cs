/*
 * Works out a box's four corners from its size and offset, and derives the solver shape, the
 * bounds and the same-outline test from them. Corners applies the frame passed in, so its scale,
 * turn and mirroring reach each result. A changed size goes through ShapeChanged, because the
 * fixture still holds the old outline.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Tarung.Engine.Physics;

/// <summary>A box in the object's local space (scaled and mirrored with it).</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            // The sign goes before the comparison, so changing (2, 1) to (-2, 1) triggers no
            // rebuild.
            value = new Vector2(MathF.Abs(value.X), MathF.Abs(value.Y));
            if (_size == value) return;
            _size = value;
            ShapeChanged();
        }
    }

    private void Corners(in Pose2D frame, Span<Vector2> into)
    {
        var h = _size * 0.5f;
        var o = Offset;
        into[0] = frame.Apply(o + new Vector2(-h.X, -h.Y));
        into[1] = frame.Apply(o + new Vector2(h.X, -h.Y));
        into[2] = frame.Apply(o + new Vector2(h.X, h.Y));
        into[3] = frame.Apply(o + new Vector2(-h.X, h.Y));
    }

    internal override bool SameShape(in Pose2D a, in Pose2D b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        Corners(a, ca);
        Corners(b, cb);
        // Matched in any order, since a mirrored frame yields the same points in another sequence.
        foreach (var p in ca)
        {
            bool found = false;
            foreach (var q in cb) if (AV.Near(p, q, 1e-4f)) { found = true; break; }
            if (!found) return false;
        }
        return true;
    }

    internal override Shape? CreateShape(in Pose2D rel, float density)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(rel, c);
        var e1 = c[1] - c[0];
        var e2 = c[3] - c[0];
        // Too thin for the solver to keep as a polygon: no shape at all.
        if (e1.Length() < 0.004f || e2.Length() < 0.004f || MathF.Abs(e1.X * e2.Y - e1.Y * e2.X) < 1e-6f) return null;
        var v = new Vertices(4);
        // Keeps the vertices counter-clockwise. Mirrored in x, a 2 by 1 box has e1 = (-2, 0) and
        // e2 = (0, 1); the cross product is -2, so the corners go in as 3, 2, 1, 0.
        bool mirrored = e1.X * e2.Y - e1.Y * e2.X < 0;
        for (int i = 0; i < 4; i++) v.Add(AV.A(c[mirrored ? 3 - i : i]));
        return new PolygonShape(v, density);
    }

    internal override Bounds ComputeBounds(in Pose2D world, float z)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        Corners(world, c);
        var min = c[0];
        var max = c[0];
        for (int i = 1; i < 4; i++) { min = Vector2.Min(min, c[i]); max = Vector2.Max(max, c[i]); }
        var center = (min + max) * 0.5f;
        var size = max - min;
        return new Bounds(new Vector3(center, z), new Vector3(size, 0));
    }
}
