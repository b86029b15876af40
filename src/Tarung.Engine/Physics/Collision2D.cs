using System.Numerics;

namespace Tarung.Engine.Physics;

/// <summary>
/// A solid contact as one side sees it: <see cref="Collider"/> is the other shape,
/// <see cref="OtherCollider"/> this side's own.
/// </summary>
public class Collision2D
{
    private static readonly Vector2[] s_none = Array.Empty<Vector2>();

    public Collision2D(Collider2D collider, Collider2D otherCollider)
        : this(collider, otherCollider, Vector2.Zero, s_none)
    {
    }

    internal Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 normal, Vector2[] points)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Normal = normal;
        Points = points;
    }

    /// <summary>The other shape.</summary>
    public Collider2D Collider { get; }

    /// <summary>This side's shape.</summary>
    public Collider2D OtherCollider { get; }

    public Rigidbody2D? Rigidbody => Collider.AttachedRigidbody;
    public Rigidbody2D? OtherRigidbody => OtherCollider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;

    /// <summary>Unit direction from the other shape toward this one; zero when the contact ended.</summary>
    public Vector2 Normal { get; }

    /// <summary>World contact points (none when the contact ended).</summary>
    public IReadOnlyList<Vector2> Points { get; }

    public int ContactCount => Points.Count;
}
