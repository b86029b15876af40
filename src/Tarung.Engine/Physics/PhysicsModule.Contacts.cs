using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using Vector2 = System.Numerics.Vector2;

namespace Tarung.Engine.Physics;

public sealed partial class PhysicsModule
{
    private sealed class Pair
    {
        public Collider2D A = null!;
        public Collider2D B = null!;
        public Contact? Contact;
        public int Stamp;
    }

    private struct Delivery
    {
        public ContactHook Kind;
        public Collider2D Self;
        public Collider2D Other;
        public Collision2D? Collision;
    }

    private readonly Dictionary<long, Pair> _solidPairs = new();
    private readonly Dictionary<long, Pair> _triggerPairs = new();
    private readonly Dictionary<long, bool> _oneWayPass = new();
    private readonly List<long> _stale = new();
    private readonly Stack<Pair> _freePairs = new(64);
    private readonly List<Delivery> _deliveries = new();
    private readonly QueryReportFixtureDelegate _triggerQuery;
    private Collider2D? _queryTrigger;
    private AABB _queryBox;
    private int _stamp;

    private static long Key(Collider2D a, Collider2D b)
    {
        int x = a.InstanceId, y = b.InstanceId;
        if (x > y) (x, y) = (y, x);
        return ((long)x << 32) | (uint)y;
    }

    private bool LayersCollide(Collider2D a, Collider2D b) =>
        (_layerCollides[a.GameObject.Layer & 31] & (1u << (b.GameObject.Layer & 31))) != 0;

    private static bool Ignored(Collider2D a, Collider2D b) => a.IgnoredWith is { Count: > 0 } s && s.Contains(b);

    // Triggers never make solver contacts: their overlaps are found after the step, so fixed
    // and kinematic triggers report too.
    private bool Filter(Fixture fa, Fixture fb)
    {
        if (fa.IsSensor || fb.IsSensor) return false;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b) return true;
        // A fixed shape behind another just like it leaves the solving to that one.
        if (IsTwin(a) || IsTwin(b)) return false;
        return LayersCollide(a, b) && !Ignored(a, b);
    }

    /// <summary>
    /// One-way platforms: a contact decides once, when it starts, whether it holds; a body that
    /// starts touching from below or while rising passes for as long as that contact lasts.
    /// </summary>
    private void PreSolve(Contact contact, ref Manifold oldManifold)
    {
        ContactUpdatedInSweep(contact);
        if (contact.FixtureA.Tag is not Collider2D a || contact.FixtureB.Tag is not Collider2D b) return;
        var platformShape = a.Platform is not null ? a : b.Platform is not null ? b : null;
        if (platformShape is null) return;
        long key = Key(a, b);
        if (contact.Manifold.PointCount == 0)
        {
            // The solver asks about contacts that do not touch yet; decide only once they do.
            _oneWayPass.Remove(key);
            return;
        }
        if (!_oneWayPass.TryGetValue(key, out bool pass))
        {
            var other = ReferenceEquals(platformShape, a) ? b : a;
            contact.GetWorldManifold(out var n, out _);
            var normal = AV.N(n);
            if (ReferenceEquals(platformShape, b)) normal = -normal; // now from the platform toward the other shape
            var up3 = platformShape.Platform!.Transform.Up;
            var up = new Vector2(up3.X, up3.Y);
            up = up.LengthSquared() > 1e-8f ? Vector2.Normalize(up) : Vector2.UnitY;
            var rise = AV.N(other.Fixture!.Body.LinearVelocity - platformShape.Fixture!.Body.LinearVelocity);
            pass = Vector2.Dot(normal, up) <= 0.1f || Vector2.Dot(rise, up) > 0.1f;
            _oneWayPass[key] = pass;
        }
        if (pass) contact.Enabled = false;
    }

    private void EndContact(Contact contact)
    {
        if (_oneWayPass.Count == 0) return;
        if (contact.FixtureA?.Tag is Collider2D a && contact.FixtureB?.Tag is Collider2D b) _oneWayPass.Remove(Key(a, b));
    }

    /// <summary>How many triggers on moving bodies the last step passed over, with no box near them.</summary>
    internal int TriggersPassed { get; private set; }

    private void TrackContacts()
    {
        _stamp++;
        var head = World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            if (c.FixtureA.Tag is not Collider2D a || c.FixtureB.Tag is not Collider2D b) continue;
            Touch(_solidPairs, a, b, c, ContactHook.CollisionEnter, ContactHook.CollisionStay);
            if (a.Pile is { Count: > 1 }) TouchTwins(a, b, c);
            else if (b.Pile is { Count: > 1 }) TouchTwins(b, a, c);
        }

        _moving.Count = -1;
        TriggersPassed = 0;
        NoteFixedChurn();
        var triggers = Triggers();
        var seen = _triggerSeen;
        for (int i = 0; i < triggers.Count; i++)
        {
            // A trigger on a moving body with no box near it is passed over from what its gathering
            // noted, without looking at the shape itself.
            if (_moving.Count >= 0 && seen[i].Step == _stamp && !_moving.Near[seen[i].Box]) { TriggersPassed++; continue; }
            var t = triggers[i];
            if (t?.Fixture is null) continue;
            if (_moving.Count < 0) { GatherMoving(); MarkNear(); }
            // A shape on a moving body has its box from the gathering; the fixture's own box is stale
            // for fixed bodies that were moved: compute it afresh.
            AABB box;
            if (t.GatheredAt == _stamp && ReferenceEquals(_moving.Fixtures[t.GatheredBox].F, t.Fixture))
            {
                if (!_moving.Near[t.GatheredBox]) { TriggersPassed++; continue; }   // no box near: no shape that could pair with it
                box = _moving.Boxes[t.GatheredBox];
            }
            else
            {
                t.Fixture.Body.GetTransform(out AXf xf);
                t.Fixture.Shape.ComputeAABB(out box, ref xf, 0);
            }
            _queryTrigger = t;
            _queryBox = box;
            // With no shape near that could pair with it there is nothing to look up, and with one
            // the order in which the look-up would find shapes cannot matter.
            var near = PairCandidates(t, ref box, out var only);
            if (near == 0) continue;
            if (near == 1) { TriggerCandidate(only!); continue; }
            World.QueryAABB(_triggerQuery, ref box);
        }
        _queryTrigger = null;
        _moving.Release();

        Expire(_solidPairs, ContactHook.CollisionExit);
        Expire(_triggerPairs, ContactHook.TriggerExit);
    }

    /// <summary>
    /// The solver's overlap test with each shape's outline kept between steps (the solver's own test
    /// builds both outlines anew on every call).
    /// </summary>
    private static bool Overlap(Collider2D a, Collider2D b, ref AXf xa, ref AXf xb)
    {
        var input = new DistanceInput { ProxyA = ProxyOf(a), ProxyB = ProxyOf(b), TransformA = xa, TransformB = xb, UseRadii = true };
        Distance.ComputeDistance(out DistanceOutput output, out _, input);
        return output.Distance < 10.0f * nkast.Aether.Physics2D.Settings.Epsilon;
    }

    private static ref DistanceProxy ProxyOf(Collider2D c)
    {
        var f = c.Fixture!;
        if (!ReferenceEquals(c.ProxyOf, f))
        {
            c.Proxy = new DistanceProxy(f.Shape, 0);
            c.ProxyOf = f;
        }
        return ref c.Proxy;
    }

    private bool TriggerCandidate(Fixture f)
    {
        var self = _queryTrigger!;
        var sf = self.Fixture!;
        if (ReferenceEquals(f.Body, sf.Body) || f.Tag is not Collider2D other) return true;
        if (other.IsTrigger && other.InstanceId < self.InstanceId) return true; // that trigger's own query reports the pair
        if (f.Body.BodyType == SolverBodyType.Static && sf.Body.BodyType == SolverBodyType.Static) return true;
        if (!LayersCollide(self, other) || Ignored(self, other)) return true;
        // The look-up finds shapes by their padded boxes: one whose box (for a moving body, the box of
        // its whole path this step) is clearly apart cannot overlap.
        if (f.ProxyCount == 1 && BoxesApart(ref _queryBox, ref _broadPhase.Boxes[f.Proxies[0].ProxyId])) return true;
        sf.Body.GetTransform(out AXf xa);
        f.Body.GetTransform(out AXf xb);
        if (!Overlap(self, other, ref xa, ref xb)) return true;
        Touch(_triggerPairs, self, other, null, ContactHook.TriggerEnter, ContactHook.TriggerStay);
        return true;
    }

    /// <summary>Marks a pair as touching in this step and queues its enter or stay.</summary>
    private void Touch(Dictionary<long, Pair> pairs, Collider2D a, Collider2D b, Contact? contact, ContactHook enter, ContactHook stay)
    {
        long key = Key(a, b);
        if (pairs.TryGetValue(key, out var p))
        {
            if (p.Stamp == _stamp) return;
            p.Stamp = _stamp;
            p.Contact = contact;
            Queue(stay, p);
            return;
        }
        // Pairs come and go as bodies run across tiles: reuse the ones that ended.
        p = _freePairs.Count > 0 ? _freePairs.Pop() : new Pair();
        p.A = a;
        p.B = b;
        p.Stamp = _stamp;
        p.Contact = contact;
        pairs.Add(key, p);
        Queue(enter, p);
    }

    private void Expire(Dictionary<long, Pair> pairs, ContactHook exit)
    {
        foreach (var (key, p) in pairs)
        {
            if (p.Stamp == _stamp) continue;
            _stale.Add(key);
            p.Contact = null;
            Queue(exit, p);
        }
        foreach (var key in _stale)
        {
            pairs.Remove(key, out var gone);
            gone!.A = gone.B = null!;
            _freePairs.Push(gone);
        }
        _stale.Clear();
    }

    private ContactHook ListenersOf(Collider2D c)
    {
        if (c.ListenerVersion == _componentVersion) return c.Listeners;
        var mask = ContactHookTable.Of(c.GameObject);
        if (c.Attached is { } rb && !ReferenceEquals(rb.GameObject, c.GameObject)) mask |= ContactHookTable.Of(rb.GameObject);
        c.Listeners = mask;
        c.ListenerVersion = _componentVersion;
        return mask;
    }

    private void Queue(ContactHook kind, Pair p)
    {
        if ((ListenersOf(p.A) & kind) != 0) _deliveries.Add(MakeDelivery(kind, p, p.A, p.B));
        if ((ListenersOf(p.B) & kind) != 0) _deliveries.Add(MakeDelivery(kind, p, p.B, p.A));
    }

    private static Delivery MakeDelivery(ContactHook kind, Pair p, Collider2D self, Collider2D other)
    {
        var d = new Delivery { Kind = kind, Self = self, Other = other };
        if ((kind & (ContactHook.CollisionEnter | ContactHook.CollisionStay | ContactHook.CollisionExit)) == 0) return d;
        var points = Array.Empty<Vector2>();
        var normal = Vector2.Zero;
        // Read the manifold now: handlers may change the world before this delivery runs.
        if (p.Contact is { } c && kind != ContactHook.CollisionExit)
        {
            c.GetWorldManifold(out var n, out FixedArray2<nkast.Aether.Physics2D.Common.Vector2> wp);
            int count = Math.Clamp(c.Manifold.PointCount, 0, 2);
            points = new Vector2[count];
            for (int i = 0; i < count; i++) points[i] = AV.N(wp[i]);
            normal = AV.N(n);
            // From the other shape towards this one (a shape in a pile is on its first's side).
            if (!ReferenceEquals(c.FixtureA.Tag, other)) normal = -normal;
        }
        d.Collision = new Collision2D(other, self, normal, points);
        return d;
    }

    private void Dispatch()
    {
        for (int i = 0; i < _deliveries.Count; i++)
        {
            var d = _deliveries[i];
            var go = d.Self.GameObject;
            Deliver(go, d);
            if (d.Self.Attached is { } rb && !ReferenceEquals(rb.GameObject, go)) Deliver(rb.GameObject, d);
        }
        _deliveries.Clear();
    }

    // Contacts are messages to the object: every live component that implements the hook gets them,
    // switched off or not; an object that is going away gets none.
    private void Deliver(GameObject go, in Delivery d)
    {
        if (go.IsDead || go.PendingRemoval || !go.ActiveInHierarchy) return;
        var list = go.ComponentList;
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var comp = list[i];
            if (comp.IsDead || comp.RemovalPending || !comp.Awoken) continue;
            if ((ContactHookTable.For(comp.GetType()) & d.Kind) == 0 || comp is not IContactHandler2D h) continue;
            try
            {
                switch (d.Kind)
                {
                    case ContactHook.CollisionEnter: h.OnCollisionEnter2D(d.Collision!); break;
                    case ContactHook.CollisionStay: h.OnCollisionStay2D(d.Collision!); break;
                    case ContactHook.CollisionExit: h.OnCollisionExit2D(d.Collision!); break;
                    case ContactHook.TriggerEnter: h.OnTriggerEnter2D(d.Other); break;
                    case ContactHook.TriggerStay: h.OnTriggerStay2D(d.Other); break;
                    case ContactHook.TriggerExit: h.OnTriggerExit2D(d.Other); break;
                }
            }
            catch (Exception ex) { Engine.Log.Error($"{comp.GetType().Name} on {comp.Name}: {ex}"); }
        }
    }

    /// <summary>Whether the two shapes touched (or overlapped, for triggers) in the last step.</summary>
    public bool IsTouching(Collider2D a, Collider2D b)
    {
        if (a is null || b is null || a.Fixture is null || b.Fixture is null) return false;
        long key = Key(a, b);
        return _solidPairs.ContainsKey(key) || _triggerPairs.ContainsKey(key);
    }

    // ---- collision rules ----

    public void IgnoreCollision(Collider2D a, Collider2D b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (ReferenceEquals(a, b)) return;
        if (ignore)
        {
            (a.IgnoredWith ??= new()).Add(b);
            (b.IgnoredWith ??= new()).Add(a);
            // A shape with a rule of its own is solved on its own.
            if (a.Pile is not null) { Unpile(a); Refind(a); }
            if (b.Pile is not null) { Unpile(b); Refind(b); }
        }
        else
        {
            a.IgnoredWith?.Remove(b);
            b.IgnoredWith?.Remove(a);
        }
        // Rebuilding drops the pair's contact; a new one is made only if the filter lets it.
        if (a.Registered) RebuildFixture(a);
        else if (b.Registered) RebuildFixture(b);
    }

    public bool GetIgnoreCollision(Collider2D a, Collider2D b) => a is not null && b is not null && Ignored(a, b);

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) throw new ArgumentOutOfRangeException(layer1 >= 32 || layer1 < 0 ? nameof(layer1) : nameof(layer2));
        if (ignore)
        {
            _layerCollides[layer1] &= ~(1u << layer2);
            _layerCollides[layer2] &= ~(1u << layer1);
        }
        else
        {
            _layerCollides[layer1] |= 1u << layer2;
            _layerCollides[layer2] |= 1u << layer1;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            int l = c.GameObject.Layer;
            if (l == layer1 || l == layer2) RebuildFixture(c);
        }
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (_layerCollides[layer1] & (1u << layer2)) == 0;
}
