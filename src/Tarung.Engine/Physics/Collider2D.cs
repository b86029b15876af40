using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Tarung.Engine.Physics;

/// <summary>
/// Base of the 2-D shapes. A shape belongs to the nearest body on its object or above it; without one
/// it is a fixed shape that follows its object's position. Solid shapes collide; triggers only report.
/// </summary>
public abstract class Collider2D : Component
{
    private bool _isTrigger;
    private Vector2 _offset;
    private float _friction = DefaultFriction;

    /// <summary>The grip a shape has unless told otherwise.</summary>
    public const float DefaultFriction = 0.2f;

    internal PhysicsModule? Module;
    internal bool Registered;
    internal Rigidbody2D? Attached;     // null: the shape sits on its own fixed body
    internal Body? OwnBody;
    internal Body? SpareOwnBody;
    internal BodySync OwnSync;
    internal Fixture? Fixture;
    // The last fixture taken off a body, kept with the frame and density it was built for: a shape
    // switched back on (a pooled shot made again) or rebuilt in the same frame takes it back
    // instead of building the same one anew.
    internal Fixture? Spare;
    internal Pose2D SpareRel;
    internal float SpareDensity;
    internal Pose2D BuiltRel;          // shape frame in body space when the fixture was built
    internal bool HasBuiltRel;
    internal int CachedLayer;
    internal Transform? CachedParent;
    internal OneWayPlatform? Platform;
    internal HashSet<Collider2D>? IgnoredWith;
    internal List<Collider2D>? Pile;   // the fixed shapes exactly like it, the first of which the solver sees
    internal PhysicsModule.PileKey? PileKey;
    internal ContactHook Listeners;
    internal int ListenerVersion = -1;
    internal Action<Transform>? MovedHandler;
    internal int SyncedVersion = -1;
    internal int CheckedStamp = -1, CheckedVersion = -1;   // what an attached shape's frame was last checked against
    internal int CheckedFrame = -1;      // the same for a shape on its body's own object
    internal Rigidbody2D? CheckedBody;     // the transform's world version when a fixed shape last followed it
    internal nkast.Aether.Physics2D.Collision.DistanceProxy Proxy;   // the fixture's outline for overlap tests
    internal Fixture? ProxyOf;
    internal nkast.Aether.Physics2D.Collision.AABB EndBox;   // its box at the end of a step in which the module moved it
    internal nkast.Aether.Physics2D.Common.Transform EndPose; // the body's pose that box is for
    internal nkast.Aether.Physics2D.Dynamics.Fixture? EndFixture; // the fixture it is the box of
    internal int EndBoxStep = -1;                            // the step, as the broad phase counts them
    internal int GatheredAt = -1, GatheredBox;   // the step whose gathering of moving shapes holds this one's box, and where
    internal int TriggerSlot = -1;               // its place in the module's list of triggers, -1 when not in it

    /// <summary>A trigger reports overlaps and never pushes.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Registered) Module!.TriggerChanged();
            ShapeChanged();
        }
    }

    /// <summary>
    /// How much the shape grips what it slides along (0: none). Two touching shapes grip by the
    /// geometric mean of theirs, so a shape of 0 slides along anything.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (_friction == value) return;
            _friction = value;
            if (Fixture is not { } f) return;
            f.Friction = value;
            // Grip is part of what makes fixed shapes alike: the shape goes to the pile it is like now.
            if (Registered) Module!.Repile(this);
            // Contacts mix their grip when they are made: the ones already there take the new one too.
            for (var e = f.Body?.ContactList; e is not null; e = e.Next)
                if (ReferenceEquals(e.Contact.FixtureA, f) || ReferenceEquals(e.Contact.FixtureB, f)) e.Contact.ResetFriction();
        }
    }

    /// <summary>Shape centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset == value) return; _offset = value; ShapeChanged(); }
    }

    /// <summary>The body this shape moves with, or null for a fixed shape.</summary>
    public Rigidbody2D? AttachedRigidbody => Registered ? Attached : PhysicsModule.FindBodyFor(this, requireRegistered: false);

    /// <summary>World-space box around the shape; empty while the shape is switched off.</summary>
    public Bounds Bounds => IsActiveAndEnabled ? ComputeBounds(Pose2D.Of(Transform), Transform.Position.Z) : default;

    /// <summary>Whether this shape touched the other in the last physics step.</summary>
    public bool IsTouching(Collider2D other) => Module is not null && Module.IsTouching(this, other);

    /// <summary>Whether the world point lies inside the shape.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        if (Fixture is null) return false;
        var p = AV.A(point);
        return Fixture.TestPoint(ref p);
    }

    internal void ShapeChanged()
    {
        // The fixture taken off now holds the old shape: it must not come back.
        if (Registered) Module!.RebuildFixture(this, reshaped: true);
        Spare = null;
    }

    /// <summary>The solver shape in body space, or null when it has no area.</summary>
    internal abstract Shape? CreateShape(in Pose2D rel, float density);

    /// <summary>Whether the shape built in frame <paramref name="a"/> covers exactly what it would in <paramref name="b"/> (a symmetric shape mirrored).</summary>
    internal virtual bool SameShape(in Pose2D a, in Pose2D b) => false;

    internal abstract Bounds ComputeBounds(in Pose2D world, float z);

    public sealed override void OnEnable() => PhysicsModule.Of(Engine).AddCollider(this);
    public sealed override void OnDisable() => Module?.RemoveCollider(this);
    public sealed override void OnDestroy() => Module?.ForgetCollider(this);
}
