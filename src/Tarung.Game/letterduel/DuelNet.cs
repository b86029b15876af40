using System.Numerics;
using System.Runtime.CompilerServices;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// What the duel asks of the multiplayer client. The game talks to the real client through
/// <see cref="NetDuel"/>; tests swap in a scripted room.
/// </summary>
public interface IDuelNet
{
    /// <summary>Players in the room (1 outside a room).</summary>
    int PlayerCount { get; }
    bool IsMasterClient { get; }
    string LocalNickName { get; }
    /// <summary>This client owns the object (purely local objects count as owned).</summary>
    bool IsMine(GameObject go);
    GameObject? Instantiate(string template, Vector3 position);
    /// <summary>A removal request; the service refuses it, with its error line, unless this client may remove the object.</summary>
    void Destroy(GameObject go);
    /// <summary>A remote call to every client; it runs at once here too.</summary>
    void CallAll(GameObject go, string method);
}

/// <summary>The duel's view of the real multiplayer client.</summary>
public sealed class NetDuel(NetworkClient client) : IDuelNet
{
    public int PlayerCount => client.PlayerList.Count;
    public bool IsMasterClient => client.IsMasterClient;
    public string LocalNickName => client.NickName;
    public bool IsMine(GameObject go) => go.GetComponent<NetworkView>()?.IsMine ?? true;
    public GameObject? Instantiate(string template, Vector3 position) => client.Instantiate(template, position, Quaternion.Identity, 0);
    public void Destroy(GameObject go) => client.Destroy(go);
    public void CallAll(GameObject go, string method) => go.GetComponent<NetworkView>()?.Rpc(method, RpcTarget.All);
}

/// <summary>The duel's client of each engine: the real one unless a test put another in its place.</summary>
public static class DuelNet
{
    private static readonly ConditionalWeakTable<Engine.Engine, IDuelNet> s_nets = new();

    public static IDuelNet For(Engine.Engine engine)
    {
        if (s_nets.TryGetValue(engine, out var n)) return n;
        var real = new NetDuel(NetworkClient.For(engine));
        s_nets.AddOrUpdate(engine, real);
        return real;
    }

    public static void Use(Engine.Engine engine, IDuelNet net) => s_nets.AddOrUpdate(engine, net);
}
