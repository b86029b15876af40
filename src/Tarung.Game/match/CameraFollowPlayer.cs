using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Match;

/// <summary>The plain follower of scenes without a follow camera: the camera sits right over its object.</summary>
public sealed class CameraFollowPlayer : Component
{
    public GameObject? player;

    public override void LateUpdate()
    {
        if (player is null || !player.IsAlive) return;
        var p = player.Transform.Position;
        Transform.Position = new Vector3(p.X, p.Y, -10f);
    }
}
