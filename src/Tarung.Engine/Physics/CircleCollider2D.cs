/*
 * Describes a circle by radius and offset, and builds its solver shape and bounds from the frame
 * it is given; a changed radius has the fixture rebuilt through ShapeChanged.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Tarung.Engine.Physics;

/// <summary>A circle; its radius grows with the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            value = MathF.Abs(value);
            if (_radius == value) return;
            _radius = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// A circle cannot stretch, so one factor serves both axes: scales 2 and 3 turn radius 0.5 into
    /// 1.5. Lengths ignore mirroring.
    /// </summary>
    private static float Scale(in Pose2D frame) => MathF.Max(frame.Right.Length(), frame.Up.Length());

    /// <summary>
    /// Turning does not alter a circle, so only scale and centre are compared.
    /// </summary>
    internal override bool SameShape(in Pose2D a, in Pose2D b) =>
        MathF.Abs(Scale(a) - Scale(b)) <= 1e-4f && AV.Near(a.Apply(Offset), b.Apply(Offset), 1e-4f);

    internal override Shape? CreateShape(in Pose2D rel, float density)
    {
        float r = _radius * Scale(rel);
        if (r < 0.002f) return null;
        return new CircleShape(r, density) { Position = AV.A(rel.Apply(Offset)) };
    }

    internal override Bounds ComputeBounds(in Pose2D world, float z)
    {
        float r = _radius * Scale(world);
        return new Bounds(new Vector3(world.Apply(Offset), z), new Vector3(2 * r, 2 * r, 0));
    }
}
