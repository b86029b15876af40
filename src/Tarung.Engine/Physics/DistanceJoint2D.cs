using System.Numerics;
using nkast.Aether.Physics2D.Dynamics.Joints;

namespace Tarung.Engine.Physics;

/// <summary>
/// Keeps a point of this object's body at a distance from a point of another body, or from a
/// fixed world point when no body is connected. Needs a <see cref="Rigidbody2D"/> on the same object.
/// </summary>
public sealed class DistanceJoint2D : Component
{
    private Rigidbody2D? _connectedBody;
    private Vector2 _anchor;
    private Vector2 _connectedAnchor;
    private float _distance = 1f;
    private bool _maxDistanceOnly;

    internal PhysicsModule? Module;
    internal Joint? Joint;
    internal bool Dirty = true;

    /// <summary>The other body; null ties the joint to <see cref="ConnectedAnchor"/> in world space.</summary>
    public Rigidbody2D? ConnectedBody
    {
        get => _connectedBody;
        set { if (ReferenceEquals(_connectedBody, value)) return; _connectedBody = value; Dirty = true; }
    }

    /// <summary>Point on this object, in its local space.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set { if (_anchor == value) return; _anchor = value; Dirty = true; }
    }

    /// <summary>Point on the connected object in its local space, or a world point without one.</summary>
    public Vector2 ConnectedAnchor
    {
        get => _connectedAnchor;
        set { if (_connectedAnchor == value) return; _connectedAnchor = value; Dirty = true; }
    }

    public float Distance
    {
        get => _distance;
        set
        {
            _distance = MathF.Max(0.005f, value);
            switch (Joint)
            {
                case DistanceJoint d: d.Length = _distance; break;
                case RopeJoint r: r.MaxLength = _distance; break;
            }
        }
    }

    /// <summary>When set the points may come closer than <see cref="Distance"/>, never farther (a rope).</summary>
    public bool MaxDistanceOnly
    {
        get => _maxDistanceOnly;
        set { if (_maxDistanceOnly == value) return; _maxDistanceOnly = value; Dirty = true; }
    }

    public override void OnEnable() => PhysicsModule.Of(Engine).AddJoint(this);
    public override void OnDisable() => Module?.RemoveJoint(this);
}
