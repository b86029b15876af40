using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

// A body pressed into a pile of fixed shapes cost the solver far more than anything else it does: a
// tile map puts identical shapes on one spot (one per layer), a body among them had one contact per
// shape, each the same constraint, and the sweep for impacts went over all of them again after every
// impact it found (ten layers with nine fighters inside: 800 ms a step). Three bounds keep that cheap
// without changing what any shape is told:
// - fixed shapes exactly alike on one spot form a pile that the solver sees as its first shape; a
//   contact of the first is a contact of every shape of the pile, each told its own enter, stay and
//   exit with the same points, and each still touching as far as anyone asks;
// - a body touching many fixed shapes at once is inside them, and sits that step's sweep out;
// - a body that had its share of impacts in one step sits the rest of that step's sweep out.
public sealed partial class PhysicsModule
{
    /// <summary>
    /// The most impacts the sweep resolves for one body in one step. Nine bots fighting on their
    /// arena met at most 22 in a step (one or none in nearly every step); a body pressed into a
    /// pile of fixed shapes met hundreds, each as costly as the last.
    /// </summary>
    internal const int MaxImpactsPerStep = 32;

    /// <summary>
    /// A body touching this many fixed shapes at once is inside them, not meeting them: the sweep
    /// for impacts, which keeps a fast body from passing through a shape, has nothing to keep it
    /// from. Fighters, bots and shots in play touched at most three; one inside ten stacked layers, six to eight.
    /// </summary>
    internal const int EmbeddedContacts = 6;

    /// <summary>Fixed shapes that are the same shape at the same place with the same settings, in the order they came.</summary>
    private readonly Dictionary<PileKey, List<Collider2D>> _piles = new();
    private readonly List<Body> _spent = new(8);
    private int _impactRound;

    /// <summary>How many fixed shapes stand in a pile behind another one.</summary>
    internal int Twins { get; private set; }

    /// <summary>The most impacts one body had in the last step.</summary>
    internal int MostImpacts { get; private set; }

    private void StartStacks()
    {
        _spent.Clear();
        MostImpacts = 0;
    }

    /// <summary>Whether the solver leaves this shape to the first of its pile.</summary>
    private static bool IsTwin(Collider2D c) => c.Pile is { } p && !ReferenceEquals(p[0], c);

    /// <summary>A fixed shape just built joins the pile of its exact likes; one that is not the first makes no contacts of its own.</summary>
    private void Pile(Collider2D c)
    {
        if (c.Pile is not null || c.OwnBody is null || c.Fixture is not { } f || c.IsTrigger || c.Platform is not null || c.IgnoredWith is { Count: > 0 }) return;
        if (PileKey.Of(f, c.GameObject.Layer) is not { } key) return;
        if (!_piles.TryGetValue(key, out var pile)) _piles.Add(key, pile = new List<Collider2D>(2));
        pile.Add(c);
        c.Pile = pile;
        c.PileKey = key;
        if (pile.Count > 1) Twins++;
    }

    /// <summary>
    /// The shape leaves its pile (before its fixture goes, or when it stops being like the others).
    /// When it was the first, the next one takes its place and finds its own contacts.
    /// </summary>
    private void Unpile(Collider2D c)
    {
        if (c.Pile is not { } pile) return;
        bool first = ReferenceEquals(pile[0], c);
        pile.Remove(c);
        if (pile.Count > 0) Twins--;
        else _piles.Remove(c.PileKey!);
        c.Pile = null;
        c.PileKey = null;
        if (first && pile.Count > 0) Refind(pile[0]);
    }

    /// <summary>The fixture leaves its body and comes back: its contacts are dropped and its pairs found anew in the next step.</summary>
    private void Refind(Collider2D c)
    {
        if (c.Fixture is not { Body: { } body } f) return;
        body.Remove(f);
        body.Add(f);
        FixedShapesChanged();
    }

    /// <summary>
    /// A fixed shape's pose or settings changed: it leaves its pile and joins the one it is like now,
    /// with contacts to match. Only a shape that stops or starts standing behind another needs its
    /// pairs found anew; a lone shape that moved keeps its contacts, as any moved shape does.
    /// </summary>
    internal void Repile(Collider2D c)
    {
        if (c.Pile is not { } old) return;
        bool wasTwin = !ReferenceEquals(old[0], c);
        Unpile(c);
        Pile(c);
        if (wasTwin || IsTwin(c)) Refind(c);
    }

    /// <summary>A contact that the first of a pile makes is made by each shape behind it too, with the same points.</summary>
    private void TouchTwins(Collider2D first, Collider2D other, Contact contact)
    {
        var pile = first.Pile!;
        for (int i = 1; i < pile.Count; i++)
        {
            var t = pile[i];
            if (LayersCollide(t, other) && !Ignored(t, other)) Touch(_solidPairs, t, other, contact, ContactHook.CollisionEnter, ContactHook.CollisionStay);
        }
    }

    /// <summary>A fixed shape as the solver sees it: its outline on its body, the body's pose, and its layer.</summary>
    internal sealed class PileKey : IEquatable<PileKey>
    {
        private readonly float[] _data;
        private readonly int _hash;

        private PileKey(float[] data)
        {
            _data = data;
            var h = new HashCode();
            foreach (var v in data) h.Add(v);
            _hash = h.ToHashCode();
        }

        public static PileKey? Of(Fixture f, int layer)
        {
            var body = f.Body;
            float[] data;
            switch (f.Shape)
            {
                case PolygonShape poly:
                {
                    var v = poly.Vertices;
                    data = new float[8 + v.Count * 2];
                    for (int i = 0; i < v.Count; i++) { data[8 + i * 2] = v[i].X; data[9 + i * 2] = v[i].Y; }
                    data[0] = 1;
                    break;
                }
                case CircleShape circle:
                    data = new float[10];
                    data[0] = 2;
                    data[8] = circle.Position.X;
                    data[9] = circle.Position.Y;
                    break;
                default:
                    return null;
            }
            data[1] = f.Shape.Radius;
            data[2] = body.Position.X;
            data[3] = body.Position.Y;
            data[4] = body.Rotation;
            data[5] = layer;
            data[6] = f.Friction;
            data[7] = f.Restitution;
            return new PileKey(data);
        }

        public bool Equals(PileKey? other) => other is not null && _hash == other._hash && _data.AsSpan().SequenceEqual(other._data);
        public override bool Equals(object? obj) => Equals(obj as PileKey);
        public override int GetHashCode() => _hash;
    }

    /// <summary>How many bodies sat the last step's sweep out for being inside fixed shapes.</summary>
    internal int Embedded { get; private set; }

    /// <summary>Before the sweep: a body inside fixed shapes sits all of this step's sweep out.</summary>
    private void SitOutEmbedded()
    {
        Embedded = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i].Body;
            if (body is not { BodyType: SolverBodyType.Dynamic } || body.IsBullet) continue;
            int touching = 0;
            for (var e = body.ContactList; e is not null && touching < EmbeddedContacts; e = e.Next)
                if (e.Other.BodyType == SolverBodyType.Static && e.Contact.Enabled && e.Contact.IsTouching) touching++;
            if (touching < EmbeddedContacts) continue;
            Embedded++;
            for (var e = body.ContactList; e is not null; e = e.Next)
            {
                var c = e.Contact;
                if (!c.Enabled || e.Other.BodyType != SolverBodyType.Static || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                c.Enabled = false;
                _sittingOut.Add(c);
            }
        }
    }

    /// <summary>The sweep moved the body after an impact; counted once per impact.</summary>
    private void CountImpact(Body body)
    {
        if (body.Tag is not Rigidbody2D rb || rb.ImpactRound == _impactRound) return;
        rb.ImpactRound = _impactRound;
        if (rb.ImpactStep != _broadPhase.Step)
        {
            rb.ImpactStep = _broadPhase.Step;
            rb.Impacts = 0;
        }
        rb.Impacts++;
        if (rb.Impacts > MostImpacts) MostImpacts = rb.Impacts;
        if (rb.Impacts == MaxImpactsPerStep) _spent.Add(body);
    }

    /// <summary>Between impacts: a body that had its share sits the rest of the sweep out.</summary>
    private void SitOutSpent()
    {
        _impactRound++;
        for (int i = 0; i < _spent.Count; i++)
            for (var e = _spent[i].ContactList; e is not null; e = e.Next)
            {
                var c = e.Contact;
                // Only its contacts with fixed shapes: a bullet still sweeps against it.
                if (!c.Enabled || e.Other.BodyType != SolverBodyType.Static || c.FixtureA.IsSensor || c.FixtureB.IsSensor) continue;
                c.Enabled = false;
                _sittingOut.Add(c);
            }
        _spent.Clear();
    }
}
