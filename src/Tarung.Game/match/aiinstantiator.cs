using System.Numerics;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.Match;

/// <summary>
/// The arena-bot spawner: nine room-owned fighters from the bot template, one at each marker, in
/// order, so they get the room's view ids 1 to 9.
/// </summary>
public sealed class aiinstantiator : NetworkBehaviour
{
    public const string BotTemplate = "Rhavo";
    public const int BotCount = 9;

    /// <summary>The nine position markers.</summary>
    public List<Transform> spawnpointnya = new();

    public override void Start()
    {
        if (spawnpointnya.Count < BotCount)
        {
            Engine.Log.Error($"The arena-bot spawner needs {BotCount} markers, it has {spawnpointnya.Count}.");
            return;
        }
        // Only the master's creations count; the others would be refused, so they are not asked.
        if (!Net.IsMasterClient) return;
        for (int i = 0; i < BotCount; i++)
            Net.InstantiateRoomObject(BotTemplate, spawnpointnya[i].Position, Quaternion.Identity);
    }
}
