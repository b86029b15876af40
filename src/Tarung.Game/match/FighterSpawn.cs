using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Match;

/// <summary>
/// Puts the local player's fighter into the arena: the template named by "Character" ("Kastor" when
/// that is missing or names no fighter) at a random spawn point, created over the network, and team
/// "None" a second later. The match manager takes this over with its full spawn.
/// </summary>
public sealed class FighterSpawn : NetworkBehaviour
{
    public const string FallbackCharacter = "Kastor";

    /// <summary>Its children are the spawn points.</summary>
    public Transform? SpawnPointsParent;

    public override void Start()
    {
        if (PlayerController.LocalPlayerInstance is not null) return;
        string key = Prefs.GetString("Character");
        if (!FighterTable.IsKey(key) && !CustomChar.CustomTemplates.IsKey(key)) key = FallbackCharacter;
        var at = SpawnPoint();
        var position = new Vector3(at.X, at.Y, 0);
        // Started straight into an arena (no room), the fighter is a local one so the arena can still be tried.
        var go = Net.InRoom ? Net.Instantiate(key, position, Quaternion.Identity)
            : GameObject.Instantiate(key, position, Quaternion.Identity);
        if (go?.GetComponent<PlayerController>() is { } pc) pc.iniai = false;
        Invoke(nameof(Netral), 1f);
    }

    public void Netral() => PlayerController.Local?.akujaditeamnetral();

    Vector2 SpawnPoint()
    {
        var parent = SpawnPointsParent;
        if (parent is null || parent.ChildCount == 0) return new Vector2(Transform.Position.X, Transform.Position.Y);
        var p = parent.GetChild(Engine.Random.Range(0, parent.ChildCount)).Position;
        return new Vector2(p.X, p.Y);
    }
}
