using System.Numerics;
using Tarung.Engine;

namespace Tarung.Net.Client;

/// <summary>
/// Streams position and scale from the controlling copy; the other copies glide towards the
/// received position and take the scale at once (a flipped scale is a facing change, not a motion).
/// Template code adds it and lists it with <see cref="NetworkView.Observe"/>.
/// </summary>
public sealed class NetworkPositionSync : Component, INetworkObserved
{
    NetworkView? _view;
    Vector3 _target;
    bool _hasTarget;

    public bool SyncScale { get; set; } = true;
    /// <summary>How fast a remote copy closes the gap, per second.</summary>
    public float Smoothing { get; set; } = 15f;
    /// <summary>A jump longer than this is taken at once (respawn, teleport).</summary>
    public float SnapDistance { get; set; } = 4f;

    NetworkView? View => _view is { IsAlive: true } ? _view : (_view = GetComponent<NetworkView>());

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            if (SyncScale) stream.Write(Transform.LocalScale);
            return;
        }
        var pos = stream.ReadVector3();
        var scale = SyncScale ? stream.ReadVector3() : Transform.LocalScale;
        if (!_hasTarget || Vector3.Distance(Transform.Position, pos) > SnapDistance) Transform.Position = pos;
        _target = pos;
        _hasTarget = true;
        Transform.LocalScale = scale;
    }

    public override void Update()
    {
        if (!_hasTarget || View == null || View.IsMine) return;
        float t = 1f - MathF.Exp(-Smoothing * Time.DeltaTime);
        Transform.Position = Vector3.Lerp(Transform.Position, _target, t);
    }
}
