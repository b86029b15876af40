using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

// A shot in flight touches nothing and is tied to nothing: the solver has nothing to solve for it,
// yet it solves it as an island of its own, and that costs more than the shot's whole motion. Such
// a body coasts: it sits the solver's islands out, asleep, and the module moves it with the very
// operations the solver would have used, in the same order; its shapes' boxes are moved in the
// broad phase at the point where the solver would have moved them, and it is awake again, with
// its velocity, before the solver sweeps for impacts. Results are the same bit for bit; switching
// this off runs every body through the solver, for comparisons.
public sealed partial class PhysicsModule
{
    private struct Coaster
    {
        public Body Body;
        public int Index;       // in the world's bodies
        public AVec V;
        public float W;
    }

    private Coaster[] _coasters = new Coaster[64];
    private int _coasterCount;
    private int _coasterNext;          // the first whose shapes have not been moved yet
    private bool _coasting;            // in a step, until the solver's islands are done
    private bool _movingCoasters;
    private int _worldStamp;

    /// <summary>Bodies with nothing for the solver to solve are moved by the module; off only to compare with the solver moving every body.</summary>
    internal bool CoastBodies { get; set; } = true;

    /// <summary>How many bodies coasted in the last step.</summary>
    internal int Coasted { get; private set; }

    // The solver's own state and steps, as its version in use names them: the comparison tests run
    // every coasting case against the solver, so a version that renamed them fails there first.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sweep")] private static extern ref Sweep SweepOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_linearVelocity")] private static extern ref AVec LinearOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_angularVelocity")] private static extern ref float AngularOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_force")] private static extern ref AVec ForceOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_torque")] private static extern ref float TorqueOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invMass")] private static extern ref float InvMassOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_invI")] private static extern ref float InvInertiaOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_sleepTime")] private static extern ref float SleepTimeOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "SynchronizeTransform")] private static extern void SynchronizeTransform(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_xf")] private static extern ref AXf TransformOf(Body b);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")] private static extern ref bool HasNewFixture(World w);
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")] private static extern void FindNewContacts(ContactManager m);
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_list")] private static extern ref List<Body> ListOf(BodyCollection c);

    /// <summary>
    /// Whether the solver would make the body an island of its own with nothing in it to solve: a
    /// body without contacts (not even ones that do not touch yet) and joints. A body that may fall
    /// asleep is left to the solver, which decides when it does.
    /// </summary>
    private static bool Coasts(Body b) =>
        b.BodyType == SolverBodyType.Dynamic && b.Awake && b.Enabled && !b.SleepingAllowed
        && b.JointList is null && b.ContactList is null;

    /// <summary>
    /// Before the solver's step: moves each coasting body as the solver's island would and puts it
    /// to sleep, so that the solver leaves it alone. Its shapes are moved later, in world order.
    /// </summary>
    private void StartCoasting(float dt)
    {
        _coasterCount = 0;
        _coasterNext = 0;
        Coasted = 0;
        if (!CoastBodies || !(dt > 0f) || !World.Enabled) return;
        // What the step does first: pairs for shapes added since the last step. Done here, the
        // contacts it makes are known before bodies are chosen.
        ref bool fresh = ref HasNewFixture(World);
        if (fresh)
        {
            FindNewContacts(World.ContactManager);
            fresh = false;
        }
        var list = ListOf(World.BodyList);
        var gravity = World.Gravity;
        _worldStamp++;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!Coasts(b))
            {
                // Its shapes may be moved by the solver: the coasting bodies before it go first.
                if (b.BodyType != SolverBodyType.Static && b.Tag is Rigidbody2D rb)
                {
                    rb.WorldIndex = i;
                    rb.WorldStamp = _worldStamp;
                }
                continue;
            }

            // The solver's island, for one body with no contact and no joint.
            ref var sweep = ref SweepOf(b);
            var c = sweep.C;
            float a = sweep.A;
            var v = LinearOf(b);
            float w = AngularOf(b);
            sweep.C0 = sweep.C;
            sweep.A0 = sweep.A;
            if (b.IgnoreGravity) v += dt * (InvMassOf(b) * ForceOf(b));
            else v += dt * (gravity + InvMassOf(b) * ForceOf(b));
            w += dt * InvInertiaOf(b) * TorqueOf(b);
            v *= MathUtils.Clamp(1f - dt * b.LinearDamping, 0f, 1f);
            w *= MathUtils.Clamp(1f - dt * b.AngularDamping, 0f, 1f);
            var move = dt * v;
            if (move.X * move.X + move.Y * move.Y > 4f)
            {
                float ratio = 2f / move.Length();
                v *= ratio;
            }
            float turn = dt * w;
            if (turn * turn > 2.4674013f)
            {
                float ratio = (float)Math.PI / 2f / Math.Abs(turn);
                w *= ratio;
            }
            c += dt * v;
            a += dt * w;
            sweep.C = c;
            sweep.A = a;
            SynchronizeTransform(b);

            if (_coasterCount == _coasters.Length) Array.Resize(ref _coasters, _coasters.Length * 2);
            _coasters[_coasterCount++] = new Coaster { Body = b, Index = i, V = v, W = w };
            b.Awake = false;   // clears its velocity and forces: it gets its velocity back after the islands
        }
        Coasted = _coasterCount;
        _coasting = _coasterCount > 0;
    }

    /// <summary>The solver is moving a body's shapes after its islands: the coasting bodies before it in world order move theirs first.</summary>
    private void MovingShapesOf(Body body)
    {
        if (_movingCoasters || _coasterNext >= _coasterCount) return;
        if (body.Tag is not Rigidbody2D rb || rb.WorldStamp != _worldStamp) return;
        MoveCoasters(rb.WorldIndex);
    }

    /// <summary>The islands are done and the broad phase is about to look for new pairs: the rest of the coasting bodies move their shapes.</summary>
    private void LookingForPairs()
    {
        if (_coasting) MoveCoasters(int.MaxValue);
    }

    /// <summary>The islands' new pairs are made: the coasting bodies wake before the sweep for impacts, as the solver leaves them.</summary>
    private void FoundPairs()
    {
        if (!_coasting) return;
        _coasting = false;
        WakeCoasters();
    }

    private void MoveCoasters(int before)
    {
        _movingCoasters = true;
        try
        {
            while (_coasterNext < _coasterCount && _coasters[_coasterNext].Index < before)
                MoveShapes(_coasters[_coasterNext++].Body);
        }
        finally { _movingCoasters = false; }
    }

    /// <summary>
    /// The solver's own moving of a body's shapes after its island: each box covers the shape at the
    /// start and at the end of the step. The box at the end is kept for this step's gathering of
    /// moving shapes, which would compute the same one again.
    /// </summary>
    private void MoveShapes(Body b)
    {
        ref var sweep = ref SweepOf(b);
        ref var xf = ref TransformOf(b);
        // Where the step began. Without a turn its rotation is the one the body has now, made from
        // the same angle by the same sums.
        AXf start;
        start.q = sweep.A0 == sweep.A ? xf.q : Complex.FromAngle(sweep.A0);
        start.p = sweep.C0 - Complex.Multiply(ref sweep.LocalCenter, ref start.q);
        var fixtures = b.FixtureList;
        for (int i = 0; i < fixtures.Count; i++)
        {
            var f = fixtures[i];
            for (int k = 0; k < f.ProxyCount; k++)
            {
                var proxy = f.Proxies[k];   // a copy, as the solver takes it
                var c = proxy.ChildIndex == 0 ? f.Tag as Collider2D : null;
                // A shot that flew on from where the last step left it starts from the box it ended that step with.
                AABB from;
                if (c is not null && ReferenceEquals(c.EndFixture, f) && SameBits(ref start, ref c.EndPose)) from = c.EndBox;
                else f.Shape.ComputeAABB(out from, ref start, proxy.ChildIndex);
                f.Shape.ComputeAABB(out var to, ref xf, proxy.ChildIndex);
                proxy.AABB.Combine(ref from, ref to);
                var displacement = xf.p - start.p;
                _broadPhase.MoveProxy(proxy.ProxyId, ref proxy.AABB, displacement);
                if (c is not null)
                {
                    c.EndBox = to;
                    c.EndPose = xf;
                    if (!ReferenceEquals(c.EndFixture, f)) c.EndFixture = f;   // mostly the same: no store
                    c.EndBoxStep = _broadPhase.Step;
                }
            }
        }
    }

    private void WakeCoasters()
    {
        for (int i = 0; i < _coasterCount; i++)
        {
            ref var k = ref _coasters[i];
            var b = k.Body;
            b.Awake = true;
            LinearOf(b) = k.V;
            AngularOf(b) = k.W;
            SleepTimeOf(b) = 0f;   // sleeping is not allowed for it
            k.Body = null!;
        }
        _coasterCount = 0;
        _coasterNext = 0;
    }

    /// <summary>After the solver's step: only a step cut short leaves bodies coasting; they are put back as the islands would have left them.</summary>
    private void EndCoasting()
    {
        if (!_coasting) return;
        MoveCoasters(int.MaxValue);
        _coasting = false;
        WakeCoasters();
    }
}
