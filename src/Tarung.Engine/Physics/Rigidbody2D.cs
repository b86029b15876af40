using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

public enum RigidbodyType2D
{
    Dynamic,
    Kinematic,
    Static,
}

[Flags]
public enum RigidbodyConstraints2D
{
    None = 0,
    FreezePositionX = 1,
    FreezePositionY = 2,
    FreezeRotation = 4,
    FreezePosition = FreezePositionX | FreezePositionY,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A simulated body. The shapes on this object and on child objects (up to the next body) move with it.
/// Values set while the object is inactive are kept and applied when it becomes active.
/// Switched off, the body leaves the simulation and its shapes stay behind as fixed shapes.
/// </summary>
public sealed class Rigidbody2D : Component
{
    private RigidbodyType2D _type = RigidbodyType2D.Dynamic;
    private Vector2 _velocity;
    private float _angularVelocity; // degrees per second
    private float _gravityScale = 1f;
    private float _mass = 1f;
    private float _linearDamping;
    private float _angularDamping;
    private RigidbodyConstraints2D _constraints;

    internal Vector2 PendingForce;
    internal Vector2 FrozenPosition;
    internal Body? Body;
    internal Body? SpareBody;   // out of the world since it was switched off: switched on, it comes back
    internal PhysicsModule? Module;
    internal BodySync Sync;
    internal int SyncedVersion = -1;   // the transform's world version when Sync last took its pose
    internal Action<Transform>? MovedHandler;
    internal readonly List<Collider2D> Colliders = new(2);
    internal float StepAngle;          // the body's angle when the step began
    internal bool PoseByPhysics;       // the transform was last placed by a write-back, not by game code
    internal int WorldIndex;           // its place among the solver's bodies when the step began
    internal int WorldStamp;           // the step WorldIndex was taken in
    internal int GatheredAt = -1, GatheredNumber;   // the step whose gathering of moving shapes numbered it, and its number
    internal int GatheredShapes;       // how many of its body's shapes that gathering took from the last order
    internal int ImpactStep = -1, ImpactRound = -1, Impacts;   // the sweep's impacts on it in step ImpactStep

    public RigidbodyType2D BodyType
    {
        get => _type;
        set
        {
            if (_type == value) return;
            _type = value;
            if (Body is null) return;
            Body.BodyType = ToSolver(value);
            Module!.FixedShapesChanged();
            Module.ApplyMass(this);
            if (value == RigidbodyType2D.Static) { _velocity = Vector2.Zero; _angularVelocity = 0; }
        }
    }

    /// <summary>Kinematic when true, dynamic when false.</summary>
    public bool IsKinematic
    {
        get => _type == RigidbodyType2D.Kinematic;
        set => BodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Units per second. Forces added this step do not show until the step has run.</summary>
    public Vector2 Velocity
    {
        get
        {
            if (_type == RigidbodyType2D.Static) return Vector2.Zero;
            return Body is null ? _velocity : AV.N(Body.LinearVelocity);
        }
        set
        {
            if (_type == RigidbodyType2D.Static) return;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionX) != 0) value.X = 0;
            if ((_constraints & RigidbodyConstraints2D.FreezePositionY) != 0) value.Y = 0;
            _velocity = value;
            if (Body is not null) Body.LinearVelocity = AV.A(value);
        }
    }

    /// <summary>Degrees per second, counter-clockwise.</summary>
    public float AngularVelocity
    {
        get
        {
            if (_type == RigidbodyType2D.Static) return 0f;
            return Body is null ? _angularVelocity : Body.AngularVelocity * MathUtil.Rad2Deg;
        }
        set
        {
            if (_type == RigidbodyType2D.Static) return;
            if ((_constraints & RigidbodyConstraints2D.FreezeRotation) != 0) value = 0;
            _angularVelocity = value;
            if (Body is not null) Body.AngularVelocity = value * MathUtil.Deg2Rad;
        }
    }

    public float GravityScale
    {
        get => _gravityScale;
        set => _gravityScale = value;
    }

    /// <summary>Mass of the whole body, whatever the size of its shapes.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(value, 0.0001f);
            if (Body is not null) Module!.ApplyMass(this);
        }
    }

    public float LinearDamping
    {
        get => _linearDamping;
        set { _linearDamping = MathF.Max(0, value); if (Body is not null) Body.LinearDamping = _linearDamping; }
    }

    public float AngularDamping
    {
        get => _angularDamping;
        set { _angularDamping = MathF.Max(0, value); if (Body is not null) Body.AngularDamping = _angularDamping; }
    }

    /// <summary>Axes the body may not move or turn along; each is held on its own.</summary>
    public RigidbodyConstraints2D Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is null) return;
            Body.FixedRotation = (value & RigidbodyConstraints2D.FreezeRotation) != 0;
            Module!.ApplyMass(this);
            if (Body.FixedRotation) Body.AngularVelocity = 0;
            var v = Body.LinearVelocity;
            if ((value & RigidbodyConstraints2D.FreezePositionX) != 0) v.X = 0;
            if ((value & RigidbodyConstraints2D.FreezePositionY) != 0) v.Y = 0;
            Body.LinearVelocity = v;
        }
    }

    /// <summary>World position of the body (the object's position once the step has written it back).</summary>
    public Vector2 Position => Body is null ? new Vector2(Transform.Position.X, Transform.Position.Y) : AV.N(Body.Position);

    /// <summary>
    /// Adds a force for the next step. Forces add up until that step applies them as
    /// force × step time / mass to the velocity, and are then cleared.
    /// </summary>
    public void AddForce(Vector2 force) => PendingForce += force;

    internal bool Freezes(RigidbodyConstraints2D axis) => (_constraints & axis) != 0;
    internal Vector2 StoredVelocity => _velocity;
    internal float StoredAngularVelocity => _angularVelocity;

    internal void KeepVelocities()
    {
        if (Body is null) return;
        _velocity = AV.N(Body.LinearVelocity);
        _angularVelocity = Body.AngularVelocity * MathUtil.Rad2Deg;
    }

    internal static SolverBodyType ToSolver(RigidbodyType2D t) => t switch
    {
        RigidbodyType2D.Kinematic => SolverBodyType.Kinematic,
        RigidbodyType2D.Static => SolverBodyType.Static,
        _ => SolverBodyType.Dynamic,
    };

    public override void OnEnable() => PhysicsModule.Of(Engine).AddBody(this);
    public override void OnDisable() => Module?.RemoveBody(this);
}
