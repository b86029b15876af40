/*
 * Answers spatial questions about the physics world: rays, segments, points, overlaps and box
 * sweeps. Each query stores its inputs in fields, asks World for shapes near the area, and lets a
 * callback filter them through Accepts and gather results in _hits, _candidates or _pointResult.
 * Exact geometry tests then settle what the rough box look-up found. Those fields and lists are
 * shared between queries, so one query must finish before the next begins. Ties go to the lower
 * InstanceId, except in OverlapCollider, which writes shapes in look-up order.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ACollision = nkast.Aether.Physics2D.Collision.Collision;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AXf = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Tarung.Engine.Physics;

public sealed partial class PhysicsModule
{
    /// <summary>How far an unbounded cast reaches: far beyond any arena.</summary>
    private const float UnboundedLength = 100_000f;

    /// <summary>
    /// Nearest first. List.Sort is not stable, so equal distances fall back to the id: two hits at
    /// 2.0 with ids 7 and 3 come out as 3, then 7. Both hits must have a collider, so a default hit
    /// must not be put in the list.
    /// </summary>
    private static readonly Comparison<RaycastHit2D> s_byDistance = (x, y) =>
    {
        int c = x.Distance.CompareTo(y.Distance);
        return c != 0 ? c : x.Collider!.InstanceId.CompareTo(y.Collider!.InstanceId);
    };

    private readonly RayCastReportFixtureDelegate _rayReport;
    private readonly QueryReportFixtureDelegate _pointQuery;
    private readonly QueryReportFixtureDelegate _collectQuery;
    private readonly List<RaycastHit2D> _hits = new();
    private readonly List<Fixture> _candidates = new();
    /// <summary>
    /// The callbacks receive only what the solver hands them, so the running query leaves its
    /// origin, length, mask and mode here just before it calls World.
    /// </summary>
    private AVec _rayOrigin;
    private float _rayLength;
    private int _queryMask;
    private bool _firstOnly;
    private AVec _point;
    private Collider2D? _pointResult;

    /// <summary>
    /// The gate shared by the ray, point and area callbacks. The collider is null when the answer
    /// is false. Fixtures that pass carry a live Collider2D in Tag, which is why later casts of
    /// f.Tag need no check.
    /// </summary>
    private bool Accepts(Fixture f, int mask, out Collider2D collider)
    {
        collider = null!;
        if (f.Tag is not Collider2D c || c.IsDead) return false;
        // Bit n of the mask stands for layer n: a shape on layer 3 passes only if the mask
        // contains 8.
        if ((mask & (1 << (c.GameObject.Layer & 31))) == 0) return false;
        if (c.IsTrigger && !QueriesHitTriggers) return false;
        collider = c;
        return true;
    }

    // ---- rays and lines ----

    /// <summary>First shape along the ray. A shape the ray starts inside is not reported; a zero-length ray is a point test.</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (!RaySetup(direction, distance, out var dir, out float length)) return PointHit(origin, layerMask);
        CastRay(origin, dir, length, layerMask, firstOnly: true);
        // In first-only mode the list holds at most one hit; with none, the caller gets a default
        // hit.
        var hit = _hits.Count > 0 ? _hits[0] : default;
        _hits.Clear();
        return hit;
    }

    /// <summary>Every shape along the ray, nearest first.</summary>
    public RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        if (!RaySetup(direction, distance, out var dir, out float length))
        {
            var p = PointHit(origin, layerMask);
            return p ? new[] { p } : Array.Empty<RaycastHit2D>();
        }
        CastRay(origin, dir, length, layerMask, firstOnly: false);
        _hits.Sort(s_byDistance);
        var all = _hits.ToArray();
        _hits.Clear();
        return all;
    }

    /// <summary>The nearest hits along the ray into a caller's buffer; returns how many were written.</summary>
    public int Raycast(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (results.Length == 0) return 0;
        if (!RaySetup(direction, distance, out var dir, out float length))
        {
            var p = PointHit(origin, layerMask);
            if (!p) return 0;
            results[0] = p;
            return 1;
        }
        // Every hit is gathered and sorted before copying, because shapes are not reported in
        // order of distance. With five hits and a buffer of two, the two nearest are written;
        // slots past the returned count keep their old contents.
        CastRay(origin, dir, length, layerMask, firstOnly: false);
        _hits.Sort(s_byDistance);
        int n = Math.Min(results.Length, _hits.Count);
        for (int i = 0; i < n; i++) results[i] = _hits[i];
        _hits.Clear();
        return n;
    }

    /// <summary>First shape on the segment between two points; equal points make a point test.</summary>
    public RaycastHit2D Linecast(Vector2 start, Vector2 end, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        var d = end - start;
        float length = d.Length();
        // Written as a negated comparison so that a NaN length also ends up as a point test. It
        // also keeps the division below away from zero.
        if (!(length > 1e-6f)) return PointHit(start, layerMask);
        return Raycast(start, d / length, length, layerMask);
    }

    /// <summary>
    /// Normalizes the direction and caps the length; false tells the caller that there is no ray to
    /// follow. Direction (3, 4) with distance 10 gives dir (0.6, 0.8) and length 10. A zero
    /// direction, a zero or negative distance, or NaN in either gives false.
    /// </summary>
    private static bool RaySetup(Vector2 direction, float distance, out Vector2 dir, out float length)
    {
        dir = default;
        length = float.IsPositiveInfinity(distance) ? UnboundedLength : MathF.Min(distance, UnboundedLength);
        float len = direction.Length();
        if (!(len > 1e-9f) || !(length > 1e-6f)) return false;
        dir = direction / len;
        return true;
    }

    private void CastRay(Vector2 origin, Vector2 dir, float length, int mask, bool firstOnly)
    {
        _hits.Clear();
        _rayOrigin = AV.A(origin);
        _rayLength = length;
        _queryMask = mask;
        _firstOnly = firstOnly;
        World.RayCast(_rayReport, _rayOrigin, AV.A(origin + dir * length));
    }

    /// <summary>
    /// The return value steers the solver's cast: -1 skips this shape, 1 goes on with the full ray,
    /// and a fraction cuts the ray there so that farther shapes drop out. The fraction is relative
    /// to the whole ray: 0.25 of a length of 10 is distance 2.5.
    /// </summary>
    private float RayReport(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (!Accepts(f, _queryMask, out var c)) return -1f;
        if (f.TestPoint(ref _rayOrigin)) return -1f; // the ray starts inside this shape
        var hit = new RaycastHit2D(c, AV.N(point), AV.N(normal), fraction * _rayLength);
        if (!_firstOnly) { _hits.Add(hit); return 1f; }
        // Shapes may arrive in any order, so a later hit replaces the kept one only if it sorts
        // before it.
        if (_hits.Count == 0) _hits.Add(hit);
        else if (s_byDistance(hit, _hits[0]) < 0) _hits[0] = hit;
        return fraction;
    }

    /// <summary>
    /// Stands in for a ray without length: the hit has distance 0, a zero normal and the point
    /// itself as its position.
    /// </summary>
    private RaycastHit2D PointHit(Vector2 point, int mask)
    {
        var c = OverlapPoint(point, mask);
        return c is null ? default : new RaycastHit2D(c, point, Vector2.Zero, 0f);
    }

    // ---- overlaps ----

    /// <summary>A shape that contains the point, or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        _point = AV.A(point);
        _queryMask = layerMask;
        _pointResult = null;
        // The tiny box only finds candidates; whether the point is really inside is left to
        // TestPoint in the callback.
        var box = new AABB(new AVec(point.X - 0.0005f, point.Y - 0.0005f), new AVec(point.X + 0.0005f, point.Y + 0.0005f));
        World.QueryAABB(_pointQuery, ref box);
        var result = _pointResult;
        _pointResult = null;
        return result;
    }

    /// <summary>
    /// Returns true even after a match, since a shape with a lower id may still follow; this keeps
    /// the answer independent of look-up order.
    /// </summary>
    private bool PointCandidate(Fixture f)
    {
        if (!Accepts(f, _queryMask, out var c)) return true;
        if (!f.TestPoint(ref _point)) return true;
        if (_pointResult is null || c.InstanceId < _pointResult.InstanceId) _pointResult = c;
        return true;
    }

    /// <summary>A shape that overlaps the axis-aligned box between two corners, or null.</summary>
    public Collider2D? OverlapArea(Vector2 pointA, Vector2 pointB, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        var min = Vector2.Min(pointA, pointB);
        var max = Vector2.Max(pointA, pointB);
        var center = (min + max) * 0.5f;
        // A flat or empty area still needs a polygon with some thickness: corners (4, 1) and (2,
        // 1) give centre (3, 1) and half size (1, 0.0005).
        var half = Vector2.Max((max - min) * 0.5f, new Vector2(0.0005f));
        var shape = QueryBox(half);
        var xf = new AXf(AV.A(center), 0f);
        Collider2D? best = null;
        foreach (var f in Candidates(center - half, center + half, layerMask))
        {
            f.Body.GetTransform(out AXf fx);
            if (!ACollision.TestOverlap(shape, 0, f.Shape, 0, ref xf, ref fx)) continue;
            var c = (Collider2D)f.Tag;
            if (best is null || c.InstanceId < best.InstanceId) best = c;
        }
        return best;
    }

    /// <summary>Shapes that overlap the given one (shapes of its own body excluded); returns how many were written.</summary>
    public int OverlapCollider(Collider2D collider, Collider2D[] results, int layerMask = Physics2D.AllLayers)
    {
        ArgumentNullException.ThrowIfNull(collider);
        ArgumentNullException.ThrowIfNull(results);
        var own = collider.Fixture;
        if (own is null || results.Length == 0) return 0;
        own.Body.GetTransform(out AXf xa);
        own.Shape.ComputeAABB(out var box, ref xa, 0);
        int n = 0;
        foreach (var f in Candidates(AV.N(box.LowerBound), AV.N(box.UpperBound), layerMask))
        {
            if (ReferenceEquals(f.Body, own.Body)) continue;
            f.Body.GetTransform(out AXf xb);
            if (!ACollision.TestOverlap(own.Shape, 0, f.Shape, 0, ref xa, ref xb)) continue;
            results[n++] = (Collider2D)f.Tag;
            // Stops before a write past the end. When more shapes overlap than fit, look-up order
            // decides which are returned.
            if (n == results.Length) break;
        }
        return n;
    }

    // ---- box cast ----

    /// <summary>
    /// Sweeps a box (size, angle in degrees) from origin along direction; every shape met, nearest first.
    /// Shapes the box overlaps at the start are reported at distance 0.
    /// </summary>
    public RaycastHit2D[] BoxCastAll(Vector2 origin, Vector2 size, float angle, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = Physics2D.DefaultRaycastLayers)
    {
        var half = Vector2.Max(new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f, new Vector2(0.0005f));
        float rad = angle * MathUtil.Deg2Rad;
        // Without a usable direction or distance the box stays in place, and only shapes it
        // already overlaps are reported.
        if (!RaySetup(direction, distance, out var dir, out float length)) { length = 0; dir = Vector2.Zero; }
        var box = QueryBox(half);
        var start = new AXf(AV.A(origin), rad);
        var end = new AXf(AV.A(origin + dir * length), rad);
        box.ComputeAABB(out var a0, ref start, 0);
        box.ComputeAABB(out var a1, ref end, 0);
        // The box moves without turning, so the union of its start and end bounds covers the whole
        // path.
        a0.Combine(ref a1);

        var proxyBox = new DistanceProxy(box, 0);
        // Hits are added without clearing _hits first; this relies on each query leaving the list
        // empty when it returns.
        foreach (var f in Candidates(AV.N(a0.LowerBound), AV.N(a0.UpperBound), layerMask))
            if (Sweep(proxyBox, f, origin, rad, dir, length, out var hit)) _hits.Add(hit);
        _hits.Sort(s_byDistance);
        var all = _hits.ToArray();
        _hits.Clear();
        return all;
    }

    /// <summary>Conservative advancement: step the box to the plane between the closest points until it touches.</summary>
    private static bool Sweep(in DistanceProxy box, Fixture f, Vector2 origin, float angle, Vector2 dir, float length, out RaycastHit2D hit)
    {
        hit = default;
        // Measure to the true surface: a circle's radius counts, a polygon's contact skin does not.
        var input = new DistanceInput { ProxyA = box, ProxyB = new DistanceProxy(f.Shape, 0), UseRadii = false };
        // The distance is measured to a circle's centre, so its radius is taken off by hand below.
        float radius = f.Shape is CircleShape ? f.Shape.Radius : 0f;
        f.Body.GetTransform(out input.TransformB);
        var c = (Collider2D)f.Tag;
        float t = 0f;
        // The normal used when the box starts in overlap, where the closest points may give no
        // direction. It is zero when there is no direction of travel.
        var normal = -dir;
        for (int i = 0; i < 40; i++)
        {
            input.TransformA = new AXf(AV.A(origin + dir * t), angle);
            var cache = new SimplexCache();
            Distance.ComputeDistance(out var output, out cache, input);
            float core = output.Distance;
            var pa = AV.N(output.PointA);
            var pb = AV.N(output.PointB);
            // Unit direction from the box to the shape; with the cores touching it falls back to
            // the last known normal, reversed.
            var w = core > 1e-6f ? (pb - pa) / core : -normal;
            float d = core - radius;
            if (d <= 0.0005f)
            {
                // At the start, only a bare touch takes its normal from the closest points; a
                // deeper overlap keeps the one facing against the motion. Later hits keep the
                // normal of the last step that was still apart.
                if (i == 0 && core > 1e-6f && d > -1e-4f) normal = -w;
                hit = new RaycastHit2D(c, pb - w * radius, normal, t);
                return true;
            }
            if (length <= 0f) return false;
            float closing = Vector2.Dot(w, dir);
            if (closing <= 1e-6f) return false; // moving along dir never reaches it
            normal = -w;
            // The shape lies wholly behind the plane through its closest point, so this step
            // cannot jump past it. With core 2.5, radius 0.5 and closing 0.8, d is 2 and the box
            // advances 2.5.
            t += d / closing;
            if (t > length) return false;
        }
        // A sweep still undecided after 40 steps counts as a miss.
        return false;
    }

    /// <summary>
    /// Builds the box around the origin; the caller's transform places and turns it. Radius is set
    /// to 0 because a polygon otherwise carries a contact skin that would make the box reach too
    /// far.
    /// </summary>
    private static PolygonShape QueryBox(Vector2 half)
    {
        var v = new Vertices(4)
        {
            new AVec(-half.X, -half.Y), new AVec(half.X, -half.Y), new AVec(half.X, half.Y), new AVec(-half.X, half.Y),
        };
        return new PolygonShape(v, 0f) { Radius = 0f };
    }

    /// <summary>Accepted fixtures whose boxes overlap the area (a fresh list each call's use).</summary>
    private List<Fixture> Candidates(Vector2 min, Vector2 max, int mask)
    {
        // The same list is handed out each time, so a caller must finish its loop before anything
        // calls this again; clearing it during a foreach makes the loop throw.
        _candidates.Clear();
        _queryMask = mask;
        var box = new AABB(AV.A(min), AV.A(max));
        World.QueryAABB(_collectQuery, ref box);
        return _candidates;
    }

    private bool CollectCandidate(Fixture f)
    {
        if (Accepts(f, _queryMask, out _)) _candidates.Add(f);
        return true;
    }
}
