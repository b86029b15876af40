using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using SolverBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Tarung.Engine.Physics;

// Boxes of every shape, sorted along x, so that a trigger can tell cheaply whether any shape near it
// could pair with it before it asks the solver's tree. Fixed shapes are kept until one of them is
// built, removed or moved; shapes on bodies that move are gathered once a step.
public sealed partial class PhysicsModule
{
    private struct ShapeBox
    {
        public float X0, Y0, X1, Y1;
        public int Fixture;          // into the list's fixtures: sorting then moves plain values
        // What a scan checks about the shape before the exact test, kept so that marking boxes
        // near each other need not look at the shapes.
        public int Layer;            // -1: not one of our shapes, which scans pass over
        public int Id;               // the shape's instance id
        public int Body;             // the same number for shapes on the same body in this gathering; -1 if unknown
        public bool Trigger;
    }

    // A fixture in a list: stores into an array of these skip the element type check a Fixture[] needs.
    private struct FixtureRef
    {
        public Fixture F;
    }

    private sealed class BoxList
    {
        public ShapeBox[] Items = new ShapeBox[64];
        public float[] Left = new float[64];
        public FixtureRef[] Fixtures = new FixtureRef[64];
        public AABB[] Boxes = new AABB[64];  // by fixture, as gathered
        public bool[] Near = new bool[64];   // by fixture: another box is close enough for a scan to look at it
        public int Count = -1;       // -1: not gathered
        public float Widest;
        public float Lowest = float.PositiveInfinity, Highest = float.NegativeInfinity;   // the lowest bottom and highest top of all its boxes

        public void Add(Fixture f, ref AXf xf, int body = -1) => Add(f, f.Tag as Collider2D, ref xf, body);

        /// <summary>The fixture's box where <paramref name="xf"/> puts it, with its shape (its tag) already known.</summary>
        public void Add(Fixture f, Collider2D? c, ref AXf xf, int body)
        {
            f.Shape.ComputeAABB(out var box, ref xf, 0);
            Add(f, c, ref box, body);
        }

        /// <summary>The fixture with a box already worked out, and its shape (its tag) already known.</summary>
        public void Add(Fixture f, Collider2D? c, ref AABB box, int body)
        {
            if (Count == Items.Length)
            {
                Array.Resize(ref Items, Items.Length * 2);
                Array.Resize(ref Left, Items.Length);
                Array.Resize(ref Fixtures, Items.Length);
                Array.Resize(ref Boxes, Items.Length);
                Array.Resize(ref Near, Items.Length);
            }
            Fixtures[Count].F = f;
            Boxes[Count] = box;
            Left[Count] = box.LowerBound.X;
            var item = new ShapeBox { X0 = box.LowerBound.X, Y0 = box.LowerBound.Y, X1 = box.UpperBound.X, Y1 = box.UpperBound.Y, Fixture = Count, Layer = -1, Body = body };
            if (c is not null)
            {
                item.Layer = c.CachedLayer & 31;   // its object's layer: a change rebuilds the shape before the step
                item.Id = c.InstanceId;
                item.Trigger = c.IsTrigger;
            }
            Items[Count] = item;
            Count++;
            Widest = MathF.Max(Widest, box.UpperBound.X - box.LowerBound.X);
            Lowest = MathF.Min(Lowest, box.LowerBound.Y);
            Highest = MathF.Max(Highest, box.UpperBound.Y);
        }

        public FixtureRef[] Order = new FixtureRef[64];   // the fixtures as last sorted: the next gathering starts from it
        public int OrderCount;

        public void Sort() => Left.AsSpan(0, Count).Sort(Items.AsSpan(0, Count));

        /// <summary>Sorts a list that is mostly in last step's order, then keeps that order for the next one.</summary>
        public void SortFromLastOrder(int fresh)
        {
            if (fresh > 32) Sort();
            else
            {
                var left = Left;
                var items = Items;
                for (int i = 1; i < Count; i++)
                {
                    float key = left[i];
                    if (!(left[i - 1] > key)) continue;
                    var item = items[i];
                    int j = i - 1;
                    while (j >= 0 && left[j] > key)
                    {
                        left[j + 1] = left[j];
                        items[j + 1] = items[j];
                        j--;
                    }
                    left[j + 1] = key;
                    items[j + 1] = item;
                }
            }
            if (Order.Length < Count) Array.Resize(ref Order, Items.Length);
            for (int i = 0; i < Count; i++) Order[i].F = Fixtures[Items[i].Fixture].F;
            if (OrderCount > Count) Array.Clear(Order, Count, OrderCount - Count);
            OrderCount = Count;
        }

        /// <summary>Drops the fixture references and marks the list as to be gathered again.</summary>
        public void Release()
        {
            if (Count > 0) Array.Clear(Fixtures, 0, Count);
            Count = -1;
            Widest = 0;
            Lowest = float.PositiveInfinity;
            Highest = float.NegativeInfinity;
        }

        /// <summary>The first box whose left edge is at or past <paramref name="x"/>.</summary>
        public int FirstFrom(float x)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) >> 1;
                if (Left[mid] < x) lo = mid + 1; else hi = mid;
            }
            return lo;
        }
    }

    private readonly BoxList _fixed = new();
    private readonly BoxList _moving = new();
    private int _fixedVersion, _fixedBuilt = -1;
    // Steps in a row in which fixed shapes changed: when game code keeps moving one, gathering them
    // every step would cost more than the look-ups it saves.
    private int _fixedChurn, _fixedSeen;
    private const int ChurnLimit = 8;

    // Wider than the overlap test's tolerance, so a box test never rules out a pair that overlaps.
    private const float BoxMargin = 0.01f;

    /// <summary>A fixed shape was built, removed or moved, or a body changed kind: the fixed boxes are stale.</summary>
    internal void FixedShapesChanged() => _fixedVersion++;

    /// <summary>Once a step, before the triggers: counts the steps in a row in which fixed shapes changed.</summary>
    private void NoteFixedChurn()
    {
        _fixedChurn = _fixedVersion != _fixedSeen ? _fixedChurn + 1 : 0;
        _fixedSeen = _fixedVersion;
    }

    /// <summary>
    /// How many shapes near the trigger's box could pair with it (0, 1, or 2 meaning more), and the one
    /// when there is one. Checks what the look-up's own callback checks, apart from the exact overlap.
    /// </summary>
    private int PairCandidates(Collider2D self, ref AABB box, out Fixture? only)
    {
        only = null;
        var sf = self.Fixture!;
        int found = 0;
        if (_moving.Count < 0) GatherMoving();
        found = Scan(_moving, self, sf, ref box, found, ref only);
        if (found > 1) return 2;
        if (sf.Body.BodyType != SolverBodyType.Static)
        {
            if (_fixedBuilt != _fixedVersion)
            {
                if (_fixedChurn >= ChurnLimit) return 2;
                GatherFixed();
            }
            found = Scan(_fixed, self, sf, ref box, found, ref only);
        }
        return Math.Min(found, 2);
    }

    /// <summary>Whether the boxes are further apart than the margin along either axis.</summary>
    private static bool BoxesApart(ref AABB a, ref AABB b) =>
        b.LowerBound.X > a.UpperBound.X + BoxMargin || b.UpperBound.X < a.LowerBound.X - BoxMargin
        || b.LowerBound.Y > a.UpperBound.Y + BoxMargin || b.UpperBound.Y < a.LowerBound.Y - BoxMargin;

    private int Scan(BoxList list, Collider2D self, Fixture sf, ref AABB box, int found, ref Fixture? only)
    {
        float x0 = box.LowerBound.X - BoxMargin, y0 = box.LowerBound.Y - BoxMargin;
        float x1 = box.UpperBound.X + BoxMargin, y1 = box.UpperBound.Y + BoxMargin;
        var items = list.Items;
        for (int i = list.FirstFrom(x0 - list.Widest); i < list.Count; i++)
        {
            ref var b = ref items[i];
            if (b.X0 > x1) break;
            if (b.X1 < x0 || b.Y0 > y1 || b.Y1 < y0) continue;
            var f = list.Fixtures[b.Fixture].F;
            if (ReferenceEquals(f.Body, sf.Body) || f.Tag is not Collider2D other) continue;
            if (other.IsTrigger && other.InstanceId < self.InstanceId) continue;
            if (!LayersCollide(self, other) || Ignored(self, other)) continue;
            if (++found > 1) { only = null; return found; }
            only = f;
        }
        return found;
    }

    /// <summary>
    /// The boxes of the shapes on moving bodies, sorted. Bodies move little in a step, so the shapes
    /// still on moving bodies are taken in last step's order and new ones after them: the list is then
    /// nearly sorted already.
    /// </summary>
    private void GatherMoving()
    {
        var list = _moving;
        list.Release();
        list.Count = 0;
        var order = list.Order;
        for (int i = 0; i < list.OrderCount; i++)
        {
            var f = order[i].F;
            if (f.Tag is not Collider2D c || !ReferenceEquals(c.Fixture, f) || c.Attached?.Body is not { } body
                || !ReferenceEquals(f.Body, body) || body.BodyType == SolverBodyType.Static) continue;
            Gather(list, c, f, body, c.Attached!);
            c.Attached!.GatheredShapes++;
        }
        int kept = list.Count;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (body.BodyType == SolverBodyType.Static) continue;
            var fixtures = body.FixtureList;
            // Every shape on it was taken from last step's order: none is left to find.
            if (rb.GatheredAt == _stamp && rb.GatheredShapes == fixtures.Count) continue;
            for (int k = 0; k < fixtures.Count; k++)
            {
                var f = fixtures[k];
                if (f.Tag is Collider2D c)
                {
                    if (c.GatheredAt != _stamp) Gather(list, c, f, body, rb);
                }
                else
                {
                    body.GetTransform(out AXf xf);
                    list.Add(f, ref xf, BodyNumber(rb));
                }
            }
        }
        list.SortFromLastOrder(list.Count - kept);
    }

    /// <summary>Looks at each trigger's neighbours only when some box is near it; off only to compare with scanning for every trigger.</summary>
    internal bool MarkNearBoxes { get; set; } = true;

    // Beyond this size the rounding of a box's edges is no longer small beside the margin.
    private const float MarkLimit = 1e4f;
    // Boxes past that size are marked by a pass of their own; more than this many, and every box is marked.
    private const int FarLimit = 16;
    private int[] _far = new int[FarLimit];

    /// <summary>
    /// Marks, in one pass along the sorted moving boxes, each one that a scan from it (as
    /// <see cref="Scan"/> does it, with the same sums) would find another moving or fixed box for,
    /// before it looks at the shapes. A trigger on a moving body whose box is left unmarked has no
    /// shape near that could pair with it. Marks too many rather than too few: a marked trigger is
    /// scanned as before. A box far out (a shape that fell out of the arena) is marked itself and
    /// tested against every other box with their own sums, so that it leaves the rest of the pass
    /// as it is.
    /// </summary>
    private void MarkNear()
    {
        var list = _moving;
        int n = list.Count;
        var near = list.Near;
        var items = list.Items;
        // Every moving trigger asks the solver when fixed shapes keep changing (see PairCandidates).
        bool all = !MarkNearBoxes || (_fixedBuilt != _fixedVersion && _fixedChurn >= ChurnLimit);
        if (!all && _fixedBuilt != _fixedVersion) GatherFixed();
        int far = 0;
        if (!all)
        {
            Array.Clear(near, 0, n);
            var fixedItems = _fixed.Items;
            int fixedCount = _fixed.Count;
            for (int i = 0; i < n && !all; i++)
            {
                ref var a = ref items[i];
                if (a.Layer < 0) continue;   // never scanned from, and never counted by a scan
                if (!(MathF.Abs(a.X0) < MarkLimit && MathF.Abs(a.X1) < MarkLimit && MathF.Abs(a.Y0) < MarkLimit && MathF.Abs(a.Y1) < MarkLimit))
                {
                    // An edge that is not a number leaves the order along x in doubt.
                    if (far == FarLimit || !(float.IsFinite(a.X0) && float.IsFinite(a.X1) && float.IsFinite(a.Y0) && float.IsFinite(a.Y1)))
                    {
                        all = true;
                        break;
                    }
                    near[a.Fixture] = true;
                    _far[far++] = i;
                    continue;
                }
                float x0 = a.X0 - BoxMargin, y0 = a.Y0 - BoxMargin;
                float x1 = a.X1 + BoxMargin, y1 = a.Y1 + BoxMargin;
                // Past this, neither box's scan can find the other whatever the rounding.
                float reach = a.X1 + 4 * BoxMargin;
                for (int j = i + 1; j < n; j++)
                {
                    ref var b = ref items[j];
                    if (b.X0 > reach) break;
                    if (b.Layer < 0 || (a.Body == b.Body && a.Body >= 0)) continue;
                    if (!(b.X0 > x1 || b.X1 < x0 || b.Y0 > y1 || b.Y1 < y0) && MayCount(ref a, ref b)) near[a.Fixture] = true;
                    if (ScanMeets(ref b, ref a) && MayCount(ref b, ref a)) near[b.Fixture] = true;
                }
                if (near[a.Fixture]) continue;
                // Above or below every fixed box (shots high over the arena), none can count.
                if (y1 < _fixed.Lowest || y0 > _fixed.Highest) continue;
                // From where a scan from it starts, as it computes that place.
                for (int k = _fixed.FirstFrom(x0 - _fixed.Widest); k < fixedCount; k++)
                {
                    ref var b = ref fixedItems[k];
                    if (b.X0 > x1) break;   // sorted along x, as a scan would stop
                    if (b.Layer < 0) continue;
                    if (!(b.X0 > x1 || b.X1 < x0 || b.Y0 > y1 || b.Y1 < y0) && MayCount(ref a, ref b)) { near[a.Fixture] = true; break; }
                }
            }
        }
        if (all)
        {
            Array.Fill(near, true, 0, n);
            return;
        }
        // Each box whose scan, with its own sums, would count a box far out.
        for (int k = 0; k < far; k++)
        {
            ref var a = ref items[_far[k]];
            for (int j = 0; j < n; j++)
            {
                ref var b = ref items[j];
                if (j == _far[k] || b.Layer < 0 || (a.Body == b.Body && a.Body >= 0)) continue;
                if (ScanMeets(ref b, ref a) && MayCount(ref b, ref a)) near[b.Fixture] = true;
            }
        }
    }

    /// <summary>Whether a scan from <paramref name="q"/>'s box, with its own sums, meets <paramref name="o"/>'s box.</summary>
    private static bool ScanMeets(ref ShapeBox q, ref ShapeBox o) =>
        !(o.X0 > q.X1 + BoxMargin || o.X1 < q.X0 - BoxMargin || o.Y0 > q.Y1 + BoxMargin || o.Y1 < q.Y0 - BoxMargin);

    /// <summary>Whether a scan from <paramref name="q"/>'s shape would count <paramref name="o"/>'s, as far as their kept facts tell (shapes told apart by an ignore rule are counted).</summary>
    private bool MayCount(ref ShapeBox q, ref ShapeBox o) =>
        !(o.Trigger && o.Id < q.Id) && (_layerCollides[q.Layer] & (1u << o.Layer)) != 0;

    // By place in the list of triggers: the step whose gathering holds the trigger's current shape, and where.
    private struct TriggerSeen
    {
        public int Step;
        public int Box;
    }

    private TriggerSeen[] _triggerSeen = new TriggerSeen[64];

    private void Gather(BoxList list, Collider2D c, Fixture f, Body body, Rigidbody2D rb)
    {
        c.GatheredAt = _stamp;
        c.GatheredBox = list.Count;
        int slot = c.TriggerSlot;
        if ((uint)slot < (uint)_triggers.Count && (uint)slot < (uint)_triggerSeen.Length && ReferenceEquals(_triggers[slot], c))
            _triggerSeen[slot] = new TriggerSeen { Step = ReferenceEquals(c.Fixture, f) ? _stamp : -1, Box = list.Count };
        body.GetTransform(out AXf xf);
        // A shape the module moved in this step has that box already, while its body stays where it was moved to.
        int number = BodyNumber(rb);
        if (c.EndBoxStep == _broadPhase.Step && ReferenceEquals(c.EndFixture, f) && SameBits(ref xf, ref c.EndPose)) list.Add(f, c, ref c.EndBox, number);
        else list.Add(f, c, ref xf, number);
    }

    private static bool SameBits(ref AXf a, ref AXf b) =>
        BitConverter.SingleToInt32Bits(a.p.X) == BitConverter.SingleToInt32Bits(b.p.X) && BitConverter.SingleToInt32Bits(a.p.Y) == BitConverter.SingleToInt32Bits(b.p.Y)
        && BitConverter.SingleToInt32Bits(a.q.R) == BitConverter.SingleToInt32Bits(b.q.R) && BitConverter.SingleToInt32Bits(a.q.i) == BitConverter.SingleToInt32Bits(b.q.i);

    private int _bodyNumbers;

    /// <summary>A number for the body in this step's gathering, the same for all its shapes (gathered only from the body they are on).</summary>
    private int BodyNumber(Rigidbody2D rb)
    {
        if (rb.GatheredAt != _stamp)
        {
            rb.GatheredAt = _stamp;
            rb.GatheredNumber = _bodyNumbers++;
            rb.GatheredShapes = 0;
        }
        return rb.GatheredNumber;
    }

    private void GatherFixed()
    {
        _fixed.Release();
        _fixed.Count = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var f = _colliders[i].Fixture;
            if (f?.Body is not { BodyType: SolverBodyType.Static } body) continue;
            body.GetTransform(out AXf xf);
            _fixed.Add(f, ref xf);
        }
        _fixed.Sort();
        _fixedBuilt = _fixedVersion;
    }
}
