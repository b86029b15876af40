namespace Tarung.Net.Client;

/// <summary>The room this client is in (online, or the local room of offline mode).</summary>
public sealed class NetRoom
{
    readonly List<NetPlayer> _players = new();
    readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    internal NetworkClient Client = null!;

    internal NetRoom(string name, int maxPlayers, bool offline)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOffline = offline;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOffline { get; }
    public int PlayerCount => _players.Count;
    /// <summary>Players in join order.</summary>
    public IReadOnlyList<NetPlayer> Players => _players;
    public NetPlayer? MasterClient { get; internal set; }
    /// <summary>The room's scene, set by the master's network scene load ("" until then).</summary>
    public string Scene { get; internal set; } = "";
    public IReadOnlyDictionary<string, object> CustomProperties => _props;
    internal Dictionary<string, object> MutableProperties => _props;
    internal List<NetPlayer> MutablePlayers => _players;

    public NetPlayer? GetPlayer(int actorNumber)
    {
        foreach (var p in _players)
            if (p.ActorNumber == actorNumber) return p;
        return null;
    }

    public void SetProperty(string key, object? value) => Client.SetRoomProperties([new(key, value)]);

    public override string ToString() => $"'{Name}' ({PlayerCount}/{MaxPlayers})";
}
