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

    public override void Start()
    {
        _moving = true;
        _transform = platform?.Transform;
        _moveTime = 0f;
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
        // Move-toward lands exactly on the target, so arrival is an exact test, never a tolerance.
        _transform.Position = MathUtil.MoveTowards(_transform.Position, target, moveSpeed * Time.DeltaTime);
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
