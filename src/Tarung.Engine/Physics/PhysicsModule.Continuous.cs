using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

// Continuous collision without the waste. After the solver has moved the bodies, and before it
// sweeps them for impacts, each contact between a moving body and a fixed one that cannot end in an
// impact this step sits the sweep out: the sweep would find nothing there, and it builds two
// outlines for every such contact, every step. Only what the sweep would find nothing in is skipped,
// and a body's contacts rejoin as soon as an impact changes its path, so results stay the same.
public sealed partial class PhysicsModule
{
    /// <summary>
    /// The solver's broad phase, which also keeps each shape's box as last computed (the one the
    /// solver keeps goes stale) and tells the module when the step reaches its sweep for impacts.
    /// </summary>
    private sealed class StepBroadPhase : DynamicTreeBroadPhase, IBroadPhase, IBroadPhase<FixtureProxy>
    {
        // Sized for a few hundred shapes up front: growing them later would allocate in a running match.
        public AABB[] Boxes = new AABB[1024];
        public int[] Moved = new int[1024];     // the step in which the box was last swept
        public int Step;
        public bool Armed;                      // in a step, until the solver's own pass for new pairs
        public bool MovedSinceArmed;
        public bool Sweeping;                   // in a step, after it
        public PhysicsModule Owner = null!;

        public new int AddProxy(ref AABB aabb)
        {
            int id = base.AddProxy(ref aabb);
            Keep(id, ref aabb);
            return id;
        }

        public new void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
        {
            if (Owner._coasting && !Owner._movingCoasters) Owner.MovingShapesOf(GetProxy(proxyId).Fixture.Body);
            base.MoveProxy(proxyId, ref aabb, displacement);
            Keep(proxyId, ref aabb);
            Moved[proxyId] = Step;
            if (Sweeping) Owner.SweptAgain(GetProxy(proxyId).Fixture.Body);
        }

        public new void UpdatePairs(BroadphaseDelegate callback)
        {
            Owner.LookingForPairs();
            base.UpdatePairs(callback);
            Owner.FoundPairs();
            // The solver looks for new pairs once the bodies have moved, then sweeps them; the
            // first look after a box moved in this step is that one. Later ones follow impacts.
            if (Armed && MovedSinceArmed) { Armed = false; Sweeping = true; Owner.BeforeSweep(); }
            else if (Sweeping) { Owner.RejoinSwept(); Owner.SitOutSpent(); }
        }

        private void Keep(int id, ref AABB aabb)
        {
            if (id >= Boxes.Length)
            {
                int n = Math.Max(Boxes.Length * 2, id + 1);
                Array.Resize(ref Boxes, n);
                Array.Resize(ref Moved, n);
            }
            Boxes[id] = aabb;
            if (Armed) MovedSinceArmed = true;
        }
    }

    private readonly StepBroadPhase _broadPhase;
    private readonly HashSet<Contact> _sittingOut = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<Body> _sweptAgain = new(16);

    /// <summary>Every contact takes part in the sweep for impacts, as the solver alone would have it (for comparisons).</summary>
    internal bool SweepAll { get; set; }

    /// <summary>How many contacts sat the last step's sweep out from its start.</summary>
    internal int SweptOut { get; private set; }

    // The sweep reports an impact only once two outlines come closer than its target separation
    // and tolerance; the extra keeps rounding in its distance test out of the question.
    private const float SweepTolerance = 0.00125f + 0.002f;

    /// <summary>Around the solver's step: contacts are set aside inside it and put back after it.</summary>
    private void StepWorld(float dt)
    {
        var bp = _broadPhase;
        bp.Step++;
        bp.Armed = !SweepAll;
        bp.MovedSinceArmed = false;
        SweptOut = 0;
        StartStacks();
        StartCoasting(dt);
        try { World.Step(dt); }
        finally
        {
            EndCoasting();
            bp.Armed = false;
            bp.Sweeping = false;
            foreach (var c in _sittingOut) c.Enabled = true;
            _sittingOut.Clear();
            _sweptAgain.Clear();
        }
    }

    /// <summary>
    /// The bodies have their paths for this step, and no sweep has started: a contact between a
    /// moving body and a fixed one sits out when the moving shape cannot reach the sweep's target
    /// separation anywhere along its path.
    /// </summary>
    private void BeforeSweep()
    {
        var head = World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            Body a = fa.Body, b = fb.Body;
            bool aMoves;
            if (a.BodyType == SolverBodyType.Dynamic && b.BodyType == SolverBodyType.Static) aMoves = true;
            else if (b.BodyType == SolverBodyType.Dynamic && a.BodyType == SolverBodyType.Static) aMoves = false;
            else continue;
            var body = aMoves ? a : b;
            // A bullet sweeps everything; a turning body's path is not a straight line.
            if (body.IsBullet || body.Tag is not Rigidbody2D rb || body.Rotation != rb.StepAngle) continue;
            bool reach = aMoves ? MayReach(fa, c.ChildIndexA, fb, c.ChildIndexB) : MayReach(fb, c.ChildIndexB, fa, c.ChildIndexA);
            if (reach) continue;
            c.Enabled = false;
            _sittingOut.Add(c);
        }
        SitOutEmbedded();
        SweptOut = _sittingOut.Count;
    }

    /// <summary>The solver moved the body again after an impact: its new path may reach anything.</summary>
    private void SweptAgain(Body body)
    {
        CountImpact(body);
        if (_sittingOut.Count > 0) _sweptAgain.Add(body);
    }

    /// <summary>After an impact and before the sweep goes on: the bodies it moved sweep all their contacts again.</summary>
    private void RejoinSwept()
    {
        for (int i = 0; i < _sweptAgain.Count; i++)
            for (var e = _sweptAgain[i].ContactList; e is not null; e = e.Next)
                if (_sittingOut.Remove(e.Contact)) e.Contact.Enabled = true;
        _sweptAgain.Clear();
    }

    /// <summary>The solver evaluated the contact again during the sweep: its state is the solver's own from now on.</summary>
    private void ContactUpdatedInSweep(Contact contact)
    {
        if (_broadPhase.Sweeping && _sittingOut.Count > 0) _sittingOut.Remove(contact);
    }

    /// <summary>
    /// Whether the moving shape, anywhere along its straight path this step (its box covers the path),
    /// could come close enough to the fixed one for the sweep to report an impact. Boxes apart by a
    /// gap along either axis keep the outlines at least that far apart.
    /// </summary>
    private bool MayReach(Fixture moving, int movingChild, Fixture still, int stillChild)
    {
        var bp = _broadPhase;
        int pm = moving.Proxies[movingChild].ProxyId;
        int ps = still.Proxies[stillChild].ProxyId;
        if (bp.Moved[pm] != bp.Step) return true;   // no path known for this step
        ref var m = ref bp.Boxes[pm];
        ref var s = ref bp.Boxes[ps];
        float gap = MathF.Max(MathF.Max(s.LowerBound.X - m.UpperBound.X, m.LowerBound.X - s.UpperBound.X),
                              MathF.Max(s.LowerBound.Y - m.UpperBound.Y, m.LowerBound.Y - s.UpperBound.Y));
        // Boxes include the shapes' skins; the sweep measures between the outlines inside them.
        float radii = moving.Shape.Radius + still.Shape.Radius;
        float target = MathF.Max(nkast.Aether.Physics2D.Settings.LinearSlop, radii - 3f * nkast.Aether.Physics2D.Settings.LinearSlop);
        return gap + radii < target + SweepTolerance;
    }
}
