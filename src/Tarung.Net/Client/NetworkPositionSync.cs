using System.Numerics;
using Tarung.Engine;

namespace Tarung.Net.Client;

/// <summary>
/// Streams position, velocity, rotation and scale from the controlling copy. The other copies hold
/// their body still (kinematic) so they never fall away between updates, glide towards the received
/// position carried forward by the received velocity, and take rotation and scale at once (a flipped
/// scale is a facing change, not a motion). Template code adds it and lists it with
/// <see cref="NetworkView.Observe"/>.
/// </summary>
public sealed class NetworkPositionSync : Component, INetworkObserved
{
    NetworkView? _view;
    Rigidbody2D? _body;
    Vector3 _target;
    Vector2 _velocity;
    bool _hasTarget;
    bool _heldBody;
    RigidbodyType2D _ownType;

    public bool SyncScale { get; set; } = true;
    /// <summary>How fast a remote copy closes the gap, per second.</summary>
    public float Smoothing { get; set; } = 15f;
    /// <summary>A jump longer than this is taken at once (respawn, teleport).</summary>
    public float SnapDistance { get; set; } = 4f;
    /// <summary>How long a copy carries the last velocity forward without news.</summary>
    public float MaxExtrapolation { get; set; } = 0.1f;

    /// <summary>How far from the origin a streamed position may lie; farther is no place an object can be.</summary>
    public float MaxCoordinate { get; set; } = 1e6f;
    /// <summary>The fastest streamed speed taken, in units per second.</summary>
    public float MaxSpeed { get; set; } = 1e4f;
    /// <summary>The smallest and largest size a streamed x or y scale may give, either sign (a mirror negates it); z is taken as sent.</summary>
    public float MinScale { get; set; } = 1e-3f;
    public float MaxScale { get; set; } = 1e3f;

    float _sinceUpdate;

    NetworkView? View => _view is { IsAlive: true } ? _view : (_view = GetComponent<NetworkView>());

    public override void Start()
    {
        _body = GetComponent<Rigidbody2D>();
        HoldOrRelease();
    }

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            stream.Write(_body is { IsAlive: true } b ? b.Velocity : Vector2.Zero);
            stream.Write(Transform.LocalRotation);
            if (SyncScale) stream.Write(Transform.LocalScale);
            return;
        }
        var pos = stream.ReadVector3();
        var vel = stream.ReadVector2();
        var rot = stream.ReadQuaternion();
        var scale = SyncScale ? stream.ReadVector3() : Transform.LocalScale;
        // The body is what the physics of every screen meets: a value no object can have keeps the last good one.
        if (!(MathF.Abs(pos.X) <= MaxCoordinate && MathF.Abs(pos.Y) <= MaxCoordinate && MathF.Abs(pos.Z) <= MaxCoordinate))
        {
            stream.Refused($"position {pos} on {Name}");
            pos = _hasTarget ? _target : Transform.Position;
        }
        if (!(vel.Length() <= MaxSpeed))
        {
            stream.Refused($"velocity {vel} on {Name}");
            vel = _hasTarget ? _velocity : Vector2.Zero;
        }
        // The owner streams a unit quaternion; a zero one would turn into no number at all here.
        if (!(MathF.Abs(rot.Length() - 1f) <= 0.01f))
        {
            stream.Refused($"rotation {rot} on {Name}");
            rot = Transform.LocalRotation;
        }
        if (SyncScale && !(Size(scale.X) && Size(scale.Y)))
        {
            stream.Refused($"scale {scale} on {Name}");
            scale = Transform.LocalScale;
        }
        HoldOrRelease();
        if (!_hasTarget || Vector3.Distance(Transform.Position, pos) > SnapDistance) Transform.Position = pos;
        _target = pos;
        _velocity = vel;
        _sinceUpdate = 0;
        _hasTarget = true;
        Transform.LocalRotation = rot;
        Transform.LocalScale = scale;
    }

    /// <summary>
    /// Puts a remote copy where a call of its owner sent it (a blink): the glide goes on from there,
    /// not back towards the position streamed before the jump.
    /// </summary>
    public void Place(Vector3 position)
    {
        Transform.Position = position;
        _target = position;
        _velocity = Vector2.Zero;
        _sinceUpdate = 0;
    }

    bool Size(float s) => MathF.Abs(s) >= MinScale && MathF.Abs(s) <= MaxScale;

    public override void Update()
    {
        HoldOrRelease();
        if (!_hasTarget || View == null || View.IsMine) return;
        float dt = Time.DeltaTime;
        if (_sinceUpdate < MaxExtrapolation)
        {
            float step = MathF.Min(dt, MaxExtrapolation - _sinceUpdate);
            _target += new Vector3(_velocity * step, 0);
        }
        _sinceUpdate += dt;
        float t = 1f - MathF.Exp(-Smoothing * dt);
        Transform.Position = Vector3.Lerp(Transform.Position, _target, t);
    }

    /// <summary>A copy's body stays kinematic while another client controls it; it gets its own type back once it is ours (a master hand-over).</summary>
    void HoldOrRelease()
    {
        if (_body is not { IsAlive: true } body || View is not { } view) return;
        bool remote = view.IsNetworked && !view.IsMine;
        if (remote)
        {
            if (!_heldBody)
            {
                _heldBody = true;
                _ownType = body.BodyType == RigidbodyType2D.Kinematic ? RigidbodyType2D.Dynamic : body.BodyType;
            }
            if (body.BodyType != RigidbodyType2D.Kinematic) body.BodyType = RigidbodyType2D.Kinematic;
            if (body.Velocity != Vector2.Zero) body.Velocity = Vector2.Zero;
        }
        else if (_heldBody)
        {
            _heldBody = false;
            _hasTarget = false;
            body.BodyType = _ownType;
        }
    }
}
