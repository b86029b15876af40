using Tarung.Net.Rooms.Wire;

namespace Tarung.Net;

/// <summary>What a player handle needs from the client that owns it.</summary>
internal interface IPlayerHost
{
    void SetPlayerProperties(NetPlayer player, IReadOnlyList<KeyValuePair<string, object?>> props);
    void IncrementPlayerProperty(NetPlayer player, string key, int delta);
    bool IsMaster(NetPlayer player);
}

/// <summary>
/// A player in the current room (or the local player). Handles travel in calls and streams as
/// their actor number and compare by it, so a handle received from a peer equals the room's one.
/// </summary>
public sealed class NetPlayer : IEquatable<NetPlayer>, IWirePlayer
{
    public const string TeamKey = "team";
    readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    internal IPlayerHost? Host;

    internal NetPlayer(int actorNumber, string nickName, string userId, bool isLocal)
    {
        ActorNumber = actorNumber;
        NickName = nickName;
        UserId = userId;
        IsLocal = isLocal;
    }

    /// <summary>Number of this player in the room, from 1 in join order; 0 before joining a room.</summary>
    public int ActorNumber { get; internal set; }
    public string NickName { get; internal set; }
    public string UserId { get; internal set; }
    public bool IsLocal { get; }
    public bool IsMasterClient => Host?.IsMaster(this) ?? false;

    public IReadOnlyDictionary<string, object> CustomProperties => _props;
    internal Dictionary<string, object> MutableProperties => _props;

    public bool TryGetProperty(string key, out object? value)
    {
        bool ok = _props.TryGetValue(key, out var v);
        value = v;
        return ok;
    }

    /// <summary>An int property; a missing or non-int value reads as <paramref name="fallback"/>.</summary>
    public int GetInt(string key, int fallback = 0) => _props.TryGetValue(key, out var v) && v is int i ? i : fallback;

    /// <summary>Sets one property (int, text, bool, byte or float; null removes it). Visible locally at once.</summary>
    public void SetProperty(string key, object? value) => Host?.SetPlayerProperties(this, [new(key, value)]);

    /// <summary>Sets several properties in one request.</summary>
    public void SetProperties(params (string Key, object? Value)[] props)
    {
        var list = new List<KeyValuePair<string, object?>>(props.Length);
        foreach (var (k, v) in props) list.Add(new(k, v));
        Host?.SetPlayerProperties(this, list);
    }

    /// <summary>Adds to an int property on the server, so concurrent increments from several clients all count.</summary>
    public void IncrementProperty(string key, int delta) => Host?.IncrementPlayerProperty(this, key, delta);

    /// <summary>Team byte (<see cref="NetTeam.Red"/> 1, <see cref="NetTeam.Blue"/> 2; 0 none).</summary>
    public byte Team => _props.TryGetValue(TeamKey, out var v) && v is byte b ? b : (byte)0;

    public void SetTeam(byte team) => SetProperty(TeamKey, team);

    public bool Equals(NetPlayer? other) => other is not null && other.ActorNumber == ActorNumber;
    public override bool Equals(object? obj) => obj is NetPlayer p && Equals(p);
    public override int GetHashCode() => ActorNumber;
    public static bool operator ==(NetPlayer? a, NetPlayer? b) => a is null ? b is null : a.Equals(b);
    public static bool operator !=(NetPlayer? a, NetPlayer? b) => !(a == b);
    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

public static class NetTeam
{
    public const byte None = 0;
    public const byte Red = 1;
    public const byte Blue = 2;
}
