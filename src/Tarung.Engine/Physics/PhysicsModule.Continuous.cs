using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

// Continuous collision without the waste. After the solver has moved the bodies, and before it
// sweeps them for impacts, each fixed shape is told to sit the sweep out when no contact on it can
// end in an impact this step: the sweep would find none there, and it builds two outlines for every
// such contact, every step. Only what the sweep would find is skipped, so results stay the same.
public sealed partial class PhysicsModule
{
    /// <summary>
    /// The solver's broad phase, which also keeps each shape's box as last computed (the one the
    /// solver keeps goes stale) and tells the module when the step reaches its sweep for impacts.
    /// </summary>
    private sealed class StepBroadPhase : DynamicTreeBroadPhase, IBroadPhase, IBroadPhase<FixtureProxy>
    {
        public AABB[] Boxes = new AABB[256];
        public int[] Moved = new int[256];      // the step in which the box was last swept
        public int Step;
        public bool Armed;                      // in a step, until the solver's own pass for new pairs
        public bool Sweeping;                   // in a step, after it
        public bool MovedSinceArmed;
        public PhysicsModule? Owner;

        public new int AddProxy(ref AABB aabb)
        {
            int id = base.AddProxy(ref aabb);
            Keep(id, ref aabb);
            return id;
        }

        public new void MoveProxy(int proxyId, ref AABB aabb, AVec displacement)
        {
            base.MoveProxy(proxyId, ref aabb, displacement);
            Keep(proxyId, ref aabb);
            Moved[proxyId] = Step;
        }

        public new void UpdatePairs(BroadphaseDelegate callback)
        {
            base.UpdatePairs(callback);
            // The solver looks for new pairs once the bodies have moved, then sweeps them; the
            // first look after a box moved in this step is that one.
            if (Armed && MovedSinceArmed) { Armed = false; MovedSinceArmed = false; Sweeping = true; Owner!.BeforeSweep(); }
            else if (Sweeping) Owner!.KeepSweptNeighbours();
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
    private readonly List<Body> _sweepOff = new();    // fixed bodies sitting this step's sweep out
    private readonly List<Body> _sweepMust = new();   // moving bodies the sweep may stop
    private int _sweepStamp;

    /// <summary>Every contact takes part in the sweep for impacts, as the solver alone would have it (for comparisons).</summary>
    internal bool SweepAll { get; set; }

    /// <summary>How many fixed bodies sat the last step's sweep out.</summary>
    internal int SweptOut { get; private set; }

    // The sweep reports an impact only once two outlines come closer than this (its target
    // separation and tolerance); the extra keeps rounding in its distance test out of the question.
    private const float SweepTolerance = 0.00125f + 0.002f;

    /// <summary>Around the solver's step: the sweep's choices are made inside it and undone after it.</summary>
    private void StepWorld(float dt)
    {
        var bp = _broadPhase;
        bp.Step++;
        bp.Armed = !SweepAll;
        bp.MovedSinceArmed = false;
        SweptOut = 0;
        try { World.Step(dt); }
        finally
        {
            bp.Armed = false;
            bp.Sweeping = false;
            for (int i = 0; i < _sweepOff.Count; i++) _sweepOff[i].IgnoreCCD = false;
            _sweepOff.Clear();
            _sweepMust.Clear();
        }
    }

    /// <summary>
    /// The bodies have their paths for this step. A moving body needs the sweep when one of its
    /// fixed neighbours could come within the sweep's reach along that path; a fixed body sits it out
    /// when none of its contacts is with such a body.
    /// </summary>
    private void BeforeSweep()
    {
        int stamp = ++_sweepStamp;
        var head = World.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            Body a = fa.Body, b = fb.Body;
            if (a.IsBullet || b.IsBullet) { SweepEverything(); return; }
            var ta = a.BodyType;
            var tb = b.BodyType;
            if (ta == SolverBodyType.Dynamic && tb == SolverBodyType.Dynamic) continue;
            if (ta != SolverBodyType.Dynamic && tb != SolverBodyType.Dynamic) continue;
            bool aMoves = ta == SolverBodyType.Dynamic;
            var body = aMoves ? a : b;
            if (body.Tag is not Rigidbody2D rb) { SweepEverything(); return; }
            if (rb.SweepStamp == stamp) continue;
            // A kinematic neighbour moves too and always sweeps: leave the pair to the solver.
            if ((aMoves ? tb : ta) == SolverBodyType.Kinematic || body.Rotation != rb.StepAngle
                || MayReach(aMoves ? fa : fb, aMoves ? c.ChildIndexA : c.ChildIndexB, aMoves ? fb : fa, aMoves ? c.ChildIndexB : c.ChildIndexA))
            {
                rb.SweepStamp = stamp;
                _sweepMust.Add(body);
            }
        }
        for (var c = head.Next; c != head; c = c.Next)
        {
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor) continue;
            Body a = fa.Body, b = fb.Body;
            Body still;
            if (a.BodyType == SolverBodyType.Static && b.BodyType == SolverBodyType.Dynamic) still = a;
            else if (b.BodyType == SolverBodyType.Static && a.BodyType == SolverBodyType.Dynamic) still = b;
            else continue;
            if (still.IgnoreCCD) continue;
            still.IgnoreCCD = true;
            _sweepOff.Add(still);
        }
        KeepSweptNeighbours();
        int off = 0;
        for (int i = 0; i < _sweepOff.Count; i++) if (_sweepOff[i].IgnoreCCD) off++;
        SweptOut = off;
    }

    /// <summary>Every fixed body in contact with a body the sweep may stop takes part in it, new contacts included.</summary>
    private void KeepSweptNeighbours()
    {
        for (int i = 0; i < _sweepMust.Count; i++)
            for (var e = _sweepMust[i].ContactList; e is not null; e = e.Next)
                if (e.Other.IgnoreCCD && e.Other.BodyType == SolverBodyType.Static) e.Other.IgnoreCCD = false;
    }

    private void SweepEverything()
    {
        for (int i = 0; i < _sweepOff.Count; i++) _sweepOff[i].IgnoreCCD = false;
        _sweepOff.Clear();
        _sweepMust.Clear();
        _broadPhase.Sweeping = false;
        SweptOut = 0;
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
