using System.Numerics;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>A short-lived hitbox in front of a fighter: what an automated run strikes with.</summary>
public sealed class StrikeBox : Component, IHitSource
{
    public HitInfo Hit { get; set; }
}

// The automation strike: until moves fire from their buttons, an automated run makes the local
// fighter strike through this call, which every client replays like a move call.
public sealed partial class PlayerController
{
    public const float StrikeReach = 1.1f;
    public const int StrikeDamage = 1;

    /// <summary>Makes the local fighter of <paramref name="engine"/> strike once; false when it has none or cannot.</summary>
    public static bool AutomationStrike(Engine.Engine engine)
    {
        using (engine.Enter())
        {
            if (Local is not { } pc || !pc.canFire || pc.isDead) return false;
            pc.View?.Rpc(nameof(automationstrike), RpcTarget.All, pc.Transform.LocalScale.X >= 0);
            return true;
        }
    }

    [RemoteCallable(OwnerOnly = true)]
    public void automationstrike(bool right)
    {
        var go = new GameObject("StrikeBox") { Tag = "Bullet" };
        var p = Transform.Position;
        go.Transform.Position = new Vector3(p.X + (right ? StrikeReach : -StrikeReach), p.Y, 0);
        var body = go.AddComponent<Rigidbody2D>();
        body.IsKinematic = true;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.2f, 1.2f);
        box.IsTrigger = true;
        go.AddComponent<StrikeBox>().Hit = new HitInfo(m_Player, akujaditeamapayah, iniai, !iniai, iniai ? PlayerName?.Content ?? "" : "", StrikeDamage);
        GameObject.Destroy(go, 0.15f);
    }
}
