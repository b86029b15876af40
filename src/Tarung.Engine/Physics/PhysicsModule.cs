using System.Numerics;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

/// <summary>
/// The 2-D physics of one engine: bodies, shapes and joints live in one solver world that steps at
/// the fixed rate. Transforms move bodies before each step; bodies write their positions back after it.
/// Game code uses <see cref="Physics2D"/>; this module is what it forwards to.
/// </summary>
public sealed partial class PhysicsModule : EngineModule
{
    internal readonly World World;
    private readonly List<Rigidbody2D> _bodies = new(64);
    private readonly List<Collider2D> _colliders = new(256);
    // The triggers among them, in the same order: most shapes are solid tiles, and only triggers are
    // looked at after every step. A trigger taken out leaves a gap (null) where it stood, so that the
    // others keep their places until the gaps are many.
    private readonly List<Collider2D?> _triggers = new(64);
    private int _triggerGaps;
    private bool _triggersStale;
    private readonly List<DistanceJoint2D> _joints = new(4);
    private readonly uint[] _layerCollides = new uint[32];
    private Body? _ground;
    private int _componentVersion;

    public PhysicsModule()
    {
        _broadPhase = new StepBroadPhase { Owner = this };
        World = new World(_broadPhase) { Gravity = AVec.Zero };
        Array.Fill(_layerCollides, uint.MaxValue);
        World.ContactManager.ContactFilter = Filter;
        World.ContactManager.PreSolve = PreSolve;
        World.ContactManager.EndContact = EndContact;
        _triggerQuery = TriggerCandidate;
        _rayReport = RayReport;
        _pointQuery = PointCandidate;
        _collectQuery = CollectCandidate;
    }

    /// <summary>The physics module of an engine, added on first use.</summary>
    public static PhysicsModule Of(Engine engine) => engine.GetModule<PhysicsModule>() ?? engine.AddModule(new PhysicsModule());

    /// <summary>World gravity in units per second squared; each body scales it by its gravity scale.</summary>
    public Vector2 Gravity { get; set; } = new(0f, -9.81f);

    /// <summary>Whether ray, line, point, area and box queries report trigger shapes.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    public int BodyCount => _bodies.Count;
    public int ColliderCount => _colliders.Count;

    protected internal override void ComponentAdded(Component component) => _componentVersion++;
    protected internal override void ComponentRemoved(Component component) => _componentVersion++;

    // ---- bodies ----

    internal void AddBody(Rigidbody2D rb)
    {
        if (rb.Body is not null) return;
        rb.Module = this;
        var pose = Pose2D.Of(rb.Transform);
        var body = NewBody(ref rb.SpareBody, pose, Rigidbody2D.ToSolver(rb.BodyType));
        body.Tag = rb;
        body.SleepingAllowed = false;
        body.IgnoreGravity = true; // gravity is applied per body, scaled
        body.FixedRotation = rb.Freezes(RigidbodyConstraints2D.FreezeRotation);
        body.LinearDamping = rb.LinearDamping;
        body.AngularDamping = rb.AngularDamping;
        if (rb.BodyType != RigidbodyType2D.Static)
        {
            body.LinearVelocity = AV.A(rb.StoredVelocity);
            if (!body.FixedRotation) body.AngularVelocity = rb.StoredAngularVelocity * MathUtil.Deg2Rad;
        }
        rb.Body = body;
        rb.Sync.Set(pose, body.Rotation);
        rb.SyncedVersion = rb.Transform.WorldVersion;
        rb.PoseByPhysics = false;
        _bodies.Add(rb);
        rb.MovedHandler ??= _ => { if (rb.Body is not null) SyncBody(rb); };
        rb.Transform.Teleported += rb.MovedHandler;

        // Shapes at or below this object that were fixed (or on a body higher up) now move with it.
        foreach (var c in rb.GameObject.GetComponentsInChildren<Collider2D>())
            if (c.Registered) Attach(c);
        ApplyMass(rb);
        foreach (var j in _joints) j.Dirty = true;
    }

    internal void RemoveBody(Rigidbody2D rb)
    {
        var body = rb.Body;
        if (body is null) return;
        rb.KeepVelocities();
        rb.PendingForce = Vector2.Zero;
        if (rb.MovedHandler is not null) rb.Transform.Teleported -= rb.MovedHandler;
        foreach (var j in _joints)
            if (j.Joint is not null && (ReferenceEquals(j.Joint.BodyA, body) || ReferenceEquals(j.Joint.BodyB, body))) DropJoint(j);
        var shapes = rb.Colliders.ToArray();
        rb.Colliders.Clear();
        if (body.BodyType == SolverBodyType.Static) FixedShapesChanged();
        foreach (var c in shapes)
        {
            if (c.Fixture is not null) { body.Remove(c.Fixture); KeepSpare(c); }
            c.Attached = null;
        }
        World.Remove(body);
        rb.Body = null;
        rb.SpareBody = body;
        _bodies.Remove(rb);
        // Shapes that stay switched on fall back to a body higher up or become fixed.
        foreach (var c in shapes)
            if (c.Registered && c.GameObject.ActiveInHierarchy) Attach(c);
    }

    internal void ApplyMass(Rigidbody2D rb)
    {
        var b = rb.Body;
        if (b is null || b.BodyType != SolverBodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass;
        float i0 = b.Inertia;
        b.Mass = rb.Mass;
        if (!b.FixedRotation && m0 > 0 && i0 > 0) b.Inertia = i0 * rb.Mass / m0;
    }

    /// <summary>Moves the body to where its transform now is (game code set a position or a parent moved).</summary>
    private void SyncBody(Rigidbody2D rb)
    {
        rb.PoseByPhysics = false;
        var pose = Pose2D.Of(rb.Transform);
        rb.SyncedVersion = rb.Transform.WorldVersion;
        if (rb.Sync.Valid && pose.SameAs(rb.Sync.Pose)) return;
        var body = rb.Body!;
        bool turned = !rb.Sync.Valid || pose.Right != rb.Sync.Pose.Right || pose.Up != rb.Sync.Pose.Up;
        float angle = turned ? pose.Angle : body.Rotation;
        body.SetTransform(AV.A(pose.P), angle);
        if (body.BodyType == SolverBodyType.Static) FixedShapesChanged();
        rb.Sync.Set(pose, angle);
    }

    private void WriteBack(Rigidbody2D rb)
    {
        var b = rb.Body!;
        var p = AV.N(b.Position);
        float a = b.Rotation;
        if (p == rb.Sync.Pose.P && a == rb.Sync.BodyAngle) return;
        var t = rb.Transform;
        float z = t.LocalEulerAngles.Z;
        float turn = a - rb.Sync.BodyAngle;
        if (turn == 0 && rb.PoseByPhysics && t.Parent is null && rb.SyncedVersion == t.WorldVersion)
        {
            // Only moved, and nothing touched the transform since the last write-back gave it its
            // rotation: placing it again gives the same rotation, so the pose keeps its axes.
            t.SetWorldFromPhysics(p, z);
            rb.Sync.MoveTo(p);
            rb.SyncedVersion = t.WorldVersion;
            return;
        }
        if (turn != 0 && !b.FixedRotation)
        {
            // Under a mirroring rotation (a half turn about x or y) the plane turns the other way.
            var q = t.Rotation;
            var r = Vector3.Transform(Vector3.UnitX, q);
            var u = Vector3.Transform(Vector3.UnitY, q);
            float sign = r.X * u.Y - r.Y * u.X < 0 ? -1f : 1f;
            z += sign * turn * MathUtil.Rad2Deg;
        }
        t.SetWorldFromPhysics(p, z);
        rb.Sync.Set(Pose2D.Of(t), a);
        rb.SyncedVersion = t.WorldVersion;
        rb.PoseByPhysics = true;
    }

    // ---- shapes ----

    internal void AddCollider(Collider2D c)
    {
        if (c.Registered) return;
        c.Module = this;
        c.Registered = true;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            c.TriggerSlot = _triggers.Count;
            _triggers.Add(c);
        }
        c.MovedHandler ??= _ => ColliderMoved(c);
        c.Transform.Teleported += c.MovedHandler;
        Attach(c);
    }

    internal void RemoveCollider(Collider2D c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        if (c.MovedHandler is not null) c.Transform.Teleported -= c.MovedHandler;
        var rb = c.Attached;
        RemoveFixture(c);
        rb?.Colliders.Remove(c);
        c.Attached = null;
        if (rb is not null) ApplyMass(rb);
        DropOwnBody(c);
        _colliders.Remove(c);
        int slot = c.TriggerSlot;
        c.TriggerSlot = -1;
        if ((uint)slot < (uint)_triggers.Count && ReferenceEquals(_triggers[slot], c))
        {
            _triggers[slot] = null;
            _triggerGaps++;
        }
        else if (c.IsTrigger) _triggersStale = true;
    }

    /// <summary>A registered shape became a trigger or stopped being one: its place among the triggers is found anew.</summary>
    internal void TriggerChanged() => _triggersStale = true;

    /// <summary>The triggers in the order of the shapes, with gaps (null) where some were taken out.</summary>
    private List<Collider2D?> Triggers()
    {
        if (_triggersStale)
        {
            _triggersStale = false;
            foreach (var t in _triggers) if (t is not null) t.TriggerSlot = -1;
            _triggers.Clear();
            for (int i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (!c.IsTrigger) continue;
                c.TriggerSlot = _triggers.Count;
                _triggers.Add(c);
            }
            _triggerGaps = 0;
        }
        else if (_triggerGaps * 4 > _triggers.Count)
        {
            _triggers.RemoveAll(static t => t is null);
            for (int i = 0; i < _triggers.Count; i++) _triggers[i]!.TriggerSlot = i;
            _triggerGaps = 0;
        }
        if (_triggerSeen.Length < _triggers.Count) Array.Resize(ref _triggerSeen, Math.Max(_triggers.Count, _triggerSeen.Length * 2));
        return _triggers;
    }

    internal void ForgetCollider(Collider2D c)
    {
        if (c.IgnoredWith is null) return;
        foreach (var o in c.IgnoredWith) o.IgnoredWith?.Remove(c);
        c.IgnoredWith = null;
    }

    /// <summary>The nearest body on the shape's object or above it.</summary>
    internal static Rigidbody2D? FindBodyFor(Collider2D c, bool requireRegistered)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not Rigidbody2D rb || rb.IsDead) continue;
                if (requireRegistered ? rb.Body is not null : rb.Enabled) return rb;
            }
        }
        return null;
    }

    /// <summary>Puts the shape on the right body (found anew) and rebuilds it there.</summary>
    private void Attach(Collider2D c)
    {
        var rb = FindBodyFor(c, requireRegistered: true);
        var old = c.Attached;
        RemoveFixture(c);
        if (!ReferenceEquals(old, rb))
        {
            old?.Colliders.Remove(c);
            rb?.Colliders.Add(c);
            c.Attached = rb;
            if (old is not null) ApplyMass(old);
        }
        if (rb is null)
        {
            if (c.OwnBody is null)
            {
                var pose = Pose2D.Of(c.Transform);
                var body = NewBody(ref c.SpareOwnBody, pose, SolverBodyType.Static);
                body.Tag = c;
                c.OwnBody = body;
                c.OwnSync.Set(pose, body.Rotation);
            }
        }
        else DropOwnBody(c);
        c.CachedParent = c.Transform.Parent;
        c.ListenerVersion = -1;
        c.Platform = FindPlatform(c);
        BuildFixture(c);
    }

    private void DropOwnBody(Collider2D c)
    {
        if (c.OwnBody is null) return;
        World.Remove(c.OwnBody);
        c.SpareOwnBody = c.OwnBody;
        c.OwnBody = null;
    }

    /// <summary>Keeps taking bodies back out of the spares; off only to compare with making every one anew.</summary>
    internal bool ReuseBodies { get; set; } = true;

    internal int BodiesTakenBack { get; private set; }

    /// <summary>
    /// A body in the solver's world at the pose, as a new one would be: the spare, when there is
    /// one, is first put back to the state the solver gives a new body, then added at the end of
    /// the world's bodies just as a new one is.
    /// </summary>
    private Body NewBody(ref Body? spare, in Pose2D pose, SolverBodyType type)
    {
        var body = spare;
        spare = null;
        // Its kind is kept: the solver cannot change a body out of its world to a fixed one.
        if (!ReuseBodies || body is null || body.World is not null || body.BodyType != type || body.FixtureList.Count > 0 || body.JointList is not null)
            return World.CreateBody(AV.A(pose.P), pose.Angle, type);
        // A new body of its kind starts awake, at rest, without force and with the mass the kind
        // gives a body without shapes; adding it sets its transform and sweep from the pose.
        body.Position = AV.A(pose.P);
        body.Rotation = pose.Angle;
        body.ResetMassData();
        body.Awake = false;
        body.Awake = true;
        World.Add(body);
        BodiesTakenBack++;
        return body;
    }

    private void RemoveFixture(Collider2D c)
    {
        if (c.Fixture is null) return;
        Unpile(c);
        if (c.Fixture.Body is { BodyType: SolverBodyType.Static }) FixedShapesChanged();
        c.Fixture.Body?.Remove(c.Fixture);
        KeepSpare(c);
    }

    // A trigger has no mass; a spare fixture comes back only for the density it was built with.
    private static float DensityOf(Collider2D c) => c.IsTrigger ? 0f : 1f;

    private static void KeepSpare(Collider2D c)
    {
        c.Spare = c.Fixture;
        c.SpareRel = c.BuiltRel;
        c.SpareDensity = DensityOf(c);
        c.Fixture = null;
    }

    /// <summary>Keeps taking back spare fixtures; off only to compare with building every one anew.</summary>
    internal bool ReuseFixtures { get; set; } = true;

    internal int FixturesTakenBack { get; private set; }

    internal void RebuildFixture(Collider2D c, bool reshaped = false)
    {
        RemoveFixture(c);
        if (reshaped) c.Spare = null;
        BuildFixture(c);
    }

    private void BuildFixture(Collider2D c)
    {
        Body? body;
        if (c.Attached is { Body: not null } rb) { SyncBody(rb); body = rb.Body; }
        else if (c.OwnBody is not null) { SyncOwn(c, checkShape: false); body = c.OwnBody; }
        else return;

        var rel = ShapeFrame(c);
        c.BuiltRel = rel;
        c.HasBuiltRel = true;
        c.CachedLayer = c.GameObject.Layer;
        float density = DensityOf(c);
        var spare = c.Spare;
        c.Spare = null;
        // The shape is made from the frame, the density and the shape's own settings alone (a
        // change to those drops the spare): the same inputs, bit for bit, give the same shape.
        if (ReuseFixtures && spare is { Body: null } && density == c.SpareDensity && rel.SameBits(c.SpareRel))
        {
            body.Add(spare);
            spare.IsSensor = c.IsTrigger;
            spare.Friction = c.Friction;
            c.Fixture = spare;
            FixturesTakenBack++;
            if (body.BodyType == SolverBodyType.Static) FixedShapesChanged();
        }
        else if (c.CreateShape(rel, density) is { } shape)
        {
            var f = body.CreateFixture(shape);
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            c.Fixture = f;
            if (body.BodyType == SolverBodyType.Static) FixedShapesChanged();
        }
        if (c.Attached is not null) ApplyMass(c.Attached);
        else Pile(c);
    }

    /// <summary>The shape's local frame as seen from its body.</summary>
    private static Pose2D ShapeFrame(Collider2D c)
    {
        if (c.Attached is { } rb)
        {
            ref readonly var s = ref rb.Sync;
            var pose = ReferenceEquals(rb.GameObject, c.GameObject) ? s.Pose : Pose2D.Of(c.Transform);
            return pose.RelativeTo(s.Pose.P, s.Cos, s.Sin);
        }
        return c.OwnSync.Pose.RelativeTo(c.OwnSync.Pose.P, c.OwnSync.Cos, c.OwnSync.Sin);
    }

    private void SyncOwn(Collider2D c, bool checkShape)
    {
        var body = c.OwnBody!;
        var t = c.Transform;
        var pose = Pose2D.Of(t);
        c.SyncedVersion = t.WorldVersion;
        if (c.OwnSync.Valid && pose.SameAs(c.OwnSync.Pose)) return;
        bool turned = !c.OwnSync.Valid || pose.Right != c.OwnSync.Pose.Right || pose.Up != c.OwnSync.Pose.Up;
        float angle = turned ? pose.Angle : body.Rotation;
        body.SetTransform(AV.A(pose.P), angle);
        FixedShapesChanged();
        c.OwnSync.Set(pose, angle);
        Repile(c);
        if (turned && checkShape) CheckShape(c);
    }

    /// <summary>Rebuilds the shape when its frame relative to the body changed (scale, flip, child moved).</summary>
    private void CheckShape(Collider2D c)
    {
        var rel = ShapeFrame(c);
        // A mirrored fighter keeps its symmetric shapes: rebuilding them would only churn the solver.
        if (!c.HasBuiltRel || (!rel.Near(c.BuiltRel, 1e-4f) && !c.SameShape(rel, c.BuiltRel))) RebuildFixture(c);
    }

    private void ColliderMoved(Collider2D c)
    {
        if (!c.Registered) return;
        if (c.OwnBody is not null) SyncOwn(c, checkShape: true);
        else if (c.Attached is { Body: not null } rb && !ReferenceEquals(rb.GameObject, c.GameObject)) { SyncBody(rb); CheckShape(c); }
    }

    private static OneWayPlatform? FindPlatform(Collider2D c)
    {
        var p = EnabledPlatform(c.GameObject);
        if (p is null && c.Attached is { } rb && !ReferenceEquals(rb.GameObject, c.GameObject)) p = EnabledPlatform(rb.GameObject);
        return p;
    }

    private static OneWayPlatform? EnabledPlatform(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is OneWayPlatform p && !p.IsDead && p.EnableCalled) return p;
        return null;
    }

    internal void PlatformChanged(GameObject go)
    {
        foreach (var c in _colliders)
            if (ReferenceEquals(c.GameObject, go) || (c.Attached is not null && ReferenceEquals(c.Attached.GameObject, go)))
            {
                c.Platform = FindPlatform(c);
                // A one-way shape decides its contacts itself.
                if (c.Platform is not null && c.Pile is not null) { Unpile(c); Refind(c); }
            }
    }

    // ---- joints ----

    internal void AddJoint(DistanceJoint2D j)
    {
        j.Module = this;
        if (!_joints.Contains(j)) _joints.Add(j);
        j.Dirty = true;
    }

    internal void RemoveJoint(DistanceJoint2D j)
    {
        DropJoint(j);
        _joints.Remove(j);
    }

    private void DropJoint(DistanceJoint2D j)
    {
        if (j.Joint is null) return;
        if (j.Joint.World is not null) World.Remove(j.Joint);
        j.Joint = null;
        j.Dirty = true;
    }

    private static Rigidbody2D? LiveBodyOn(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Rigidbody2D rb && !rb.IsDead && rb.Body is not null) return rb;
        return null;
    }

    private void SyncJoints()
    {
        foreach (var j in _joints)
        {
            var own = LiveBodyOn(j.GameObject);
            var connected = j.ConnectedBody;
            Body? other;
            if (connected is null) other = _ground ??= World.CreateBody(AVec.Zero, 0f, SolverBodyType.Static);
            else other = connected.IsAlive ? connected.Body : null;
            if (own is null || other is null || ReferenceEquals(own.Body, other)) { DropJoint(j); continue; }
            if (!j.Dirty && j.Joint is not null && ReferenceEquals(j.Joint.BodyA, own.Body) && ReferenceEquals(j.Joint.BodyB, other)) continue;

            DropJoint(j);
            var wa = j.Transform.TransformPoint(new Vector3(j.Anchor, 0f));
            var wb = connected is null ? new Vector3(j.ConnectedAnchor, 0f) : connected.Transform.TransformPoint(new Vector3(j.ConnectedAnchor, 0f));
            var a = new AVec(wa.X, wa.Y);
            var b = new AVec(wb.X, wb.Y);
            Joint joint = j.MaxDistanceOnly
                ? new RopeJoint(own.Body!, other, a, b, true) { MaxLength = j.Distance }
                : new DistanceJoint(own.Body!, other, a, b, true) { Length = j.Distance };
            joint.CollideConnected = false;
            World.Add(joint);
            j.Joint = joint;
            j.Dirty = false;
        }
    }

    // ---- the step ----

    protected internal override void PhysicsStep(float dt)
    {
        try { Step(dt); }
        catch (Exception ex) { Engine.Log.Error($"Physics step: {ex}"); }
    }

    private void Step(float dt)
    {
        SyncTransforms();
        SyncJoints();

        var g = Gravity;
        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (b.BodyType == SolverBodyType.Dynamic)
            {
                var dv = g * (rb.GravityScale * dt) + rb.PendingForce * (dt / rb.Mass);
                b.LinearVelocity += AV.A(dv);
            }
            rb.PendingForce = Vector2.Zero;
            if (b.BodyType == SolverBodyType.Static) continue;
            if (rb.Freezes(RigidbodyConstraints2D.FreezePosition))
            {
                var v = b.LinearVelocity;
                if (rb.Freezes(RigidbodyConstraints2D.FreezePositionX)) v.X = 0;
                if (rb.Freezes(RigidbodyConstraints2D.FreezePositionY)) v.Y = 0;
                b.LinearVelocity = v;
                rb.FrozenPosition = AV.N(b.Position);
            }
            if (b.FixedRotation) b.AngularVelocity = 0;
            rb.StepAngle = b.Rotation;
        }

        StepWorld(dt);

        foreach (var rb in _bodies)
        {
            var b = rb.Body!;
            if (b.BodyType == SolverBodyType.Static) continue;
            if (rb.Freezes(RigidbodyConstraints2D.FreezePosition))
            {
                // The solver has no per-axis locks: put the held axes back after it.
                var p = b.Position;
                var v = b.LinearVelocity;
                if (rb.Freezes(RigidbodyConstraints2D.FreezePositionX)) { p.X = rb.FrozenPosition.X; v.X = 0; }
                if (rb.Freezes(RigidbodyConstraints2D.FreezePositionY)) { p.Y = rb.FrozenPosition.Y; v.Y = 0; }
                b.SetTransform(p, b.Rotation);
                b.LinearVelocity = v;
            }
            WriteBack(rb);
        }

        TrackContacts();
        Dispatch();
    }

    /// <summary>Brings bodies and shapes up to date with transforms that game code changed since the last step.</summary>
    private void SyncTransforms()
    {
        // A body whose transform has not changed since they last agreed has nothing to follow.
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Transform.WorldVersion != rb.SyncedVersion) SyncBody(rb);
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var go = c.GameObject;
            var t = go.Transform;
            if (!ReferenceEquals(t.Parent, c.CachedParent)) { Attach(c); continue; }
            // A fixed shape whose transform has not changed since it last followed it has nothing to do.
            if (c.OwnBody is not null) { if (t.WorldVersion != c.SyncedVersion) SyncOwn(c, checkShape: true); }
            else if (c.Attached is { } rb)
            {
                // The shape's frame in its body depends on the body's sync and the shape's own transform;
                // on the body's own object, only on the body frame's axes.
                if (ReferenceEquals(go, rb.GameObject))
                {
                    if (c.CheckedFrame != rb.Sync.FrameStamp || !ReferenceEquals(c.CheckedBody, rb))
                    {
                        CheckShape(c);
                        c.CheckedFrame = rb.Sync.FrameStamp;
                        c.CheckedBody = rb;
                    }
                }
                else if (c.CheckedStamp != rb.Sync.Stamp || c.CheckedVersion != t.WorldVersion || !ReferenceEquals(c.CheckedBody, rb))
                {
                    CheckShape(c);
                    c.CheckedStamp = rb.Sync.Stamp;
                    c.CheckedVersion = t.WorldVersion;
                    c.CheckedBody = rb;
                }
            }
            int layer = go.Layer;
            if (layer != c.CachedLayer)
            {
                c.CachedLayer = layer;
                RebuildFixture(c);
            }
        }
    }
}
