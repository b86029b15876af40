using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Match.Objects;

/// <summary>
/// Carries a platform from waypoint to waypoint at a steady speed, resting at each; with
/// <see cref="loop"/> off it stops for good at the last one. Runs on each client by itself.
/// </summary>
public sealed class PlatformMover : Component
{
    public GameObject? platform;
    public List<GameObject> myWaypoints = new();
    public float moveSpeed = 5f;
    public float waitAtWaypointTime = 1f;
    public bool loop = true;

    public Transform? _transform;
    public int _myWaypointIndex;
    public float _moveTime;
    public bool _moving = true;

    PlatformRiders? _riders;

    public override void Start()
    {
        _moving = true;
        _transform = platform?.Transform;
        _moveTime = 0f;
        if (platform != null) _riders = platform.GetComponent<PlatformRiders>() ?? platform.AddComponent<PlatformRiders>();
    }

    public override void Update()
    {
        if (Time.TimeSinceStart >= _moveTime && myWaypoints.Count > 0 && _moving) Movement();
    }

    void Movement()
    {
        if (_transform is null || _myWaypointIndex >= myWaypoints.Count) return;
        var waypoint = myWaypoints[_myWaypointIndex];
        if (!waypoint) return;
        var target = waypoint.Transform.Position;
        var from = _transform.Position;
        // Move-toward lands exactly on the target, so arrival is an exact test, never a tolerance.
        _transform.Position = MathUtil.MoveTowards(from, target, moveSpeed * Time.DeltaTime);
        _riders?.Carry(_transform.Position - from);
        if (Vector3.Distance(_transform.Position, target) <= 0f)
        {
            _myWaypointIndex++;
            _moveTime = Time.TimeSinceStart + waitAtWaypointTime;
        }
        if (_myWaypointIndex >= myWaypoints.Count)
        {
            if (loop) _myWaypointIndex = 0;
            else _moving = false;
        }
    }
}

/// <summary>
/// What stands on a moving platform: bodies whose shapes rest on its top. They go where the platform
/// goes, so a fighter rides it instead of being left behind (or falling) when it moves.
/// </summary>
public sealed class PlatformRiders : Component, IContactHandler2D
{
    /// <summary>How far below the platform's top a rider's lowest point may sink and still stand on it.</summary>
    const float Tolerance = 0.15f;

    readonly Dictionary<Collider2D, Rigidbody2D> _touching = new();
    readonly List<Rigidbody2D> _carried = new();
    readonly List<Collider2D> _gone = new();

    public void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.Rigidbody is { } rb && !ReferenceEquals(rb.GameObject, GameObject)) _touching[collision.Collider] = rb;
    }

    public void OnCollisionExit2D(Collision2D collision) => _touching.Remove(collision.Collider);

    /// <summary>Moves every body standing on the platform by the platform's own step.</summary>
    public void Carry(Vector3 delta)
    {
        if (_touching.Count == 0 || delta == Vector3.Zero) return;
        // The rider still stands where the platform's top was before this step.
        float top = Top() - delta.Y;
        _carried.Clear();
        foreach (var (shape, rb) in _touching)
        {
            if (!shape.IsAlive || !rb.IsAlive) { _gone.Add(shape); continue; }
            if (rb.BodyType != RigidbodyType2D.Dynamic || !shape.Enabled || shape.IsTrigger) continue;
            if (shape.Bounds.Min.Y < top - Tolerance || _carried.Contains(rb)) continue;
            _carried.Add(rb);
        }
        foreach (var g in _gone) _touching.Remove(g);
        _gone.Clear();
        foreach (var rb in _carried) rb.Transform.Position += new Vector3(delta.X, delta.Y, 0);
    }

    // The top of the platform's solid shapes.
    float Top()
    {
        float top = float.NegativeInfinity;
        foreach (var c in GetComponents<Collider2D>())
            if (!c.IsTrigger && c.Enabled) top = MathF.Max(top, c.Bounds.Max.Y);
        return top;
    }
}
