using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Match;

/// <summary>
/// The match camera: once set up on the local fighter it keeps the fighter in the middle of the view
/// at its own depth. Look-ahead, damping, shake and the off-screen indicators build on this.
/// </summary>
public sealed class Camera2DFollow : Component
{
    static readonly PerEngine<Camera2DFollow> s_cafo = new();

    /// <summary>The arena's follow camera (per engine).</summary>
    public static Camera2DFollow? cafo => s_cafo.Get();

    public Transform? target;
    float _offsetZ;

    public override void Awake() => s_cafo.Set(this);

    /// <summary>Follows <paramref name="player"/>, keeping the depth offset it has now, and leaves its parent.</summary>
    public void Setup(Transform player)
    {
        target = player;
        _offsetZ = Transform.Position.Z - player.Position.Z;
        if (Transform.Parent is not null) Transform.SetParent(null, true);
        Follow();
    }

    public override void LateUpdate() => Follow();

    void Follow()
    {
        if (target is null || !target.IsAlive) return;
        var p = target.Position;
        Transform.Position = new Vector3(p.X, p.Y, p.Z + _offsetZ);
    }
}
