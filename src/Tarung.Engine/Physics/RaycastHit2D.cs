using System.Numerics;

namespace Tarung.Engine.Physics;

/// <summary>What a ray, line or box cast met; a miss has no collider and reads as false.</summary>
public readonly struct RaycastHit2D
{
    internal RaycastHit2D(Collider2D collider, Vector2 point, Vector2 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider2D? Collider { get; }
    public Rigidbody2D? Rigidbody => Collider?.AttachedRigidbody;

    /// <summary>The object of the shape that was hit.</summary>
    public GameObject? GameObject => Collider?.GameObject;
    public Transform? Transform => Collider?.Transform;

    /// <summary>World point where the cast met the shape.</summary>
    public Vector2 Point { get; }

    /// <summary>Surface normal at the hit point.</summary>
    public Vector2 Normal { get; }

    /// <summary>Distance along the cast from its origin.</summary>
    public float Distance { get; }

    public bool IsTrigger => Collider is not null && Collider.IsTrigger;

    public static implicit operator bool(RaycastHit2D hit) => hit.Collider is { IsAlive: true };
}
