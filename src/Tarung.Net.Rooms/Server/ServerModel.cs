using LiteNetLib;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Rooms.Server;

internal sealed class ServerPeer
{
    public NetPeer Peer = null!;
    /// <summary>Index of the server's transport (socket) the peer came in on.</summary>
    public int Transport;
    public bool Welcomed;
    public bool Gone;
    // Messages gathered for this peer during one server pass, per channel.
    public WireWriter? ReliableOut;
    public WireWriter? StreamOut;
    public int ReliableCount;
    public int StreamCount;
    public bool Dirty;
    /// <summary>When its oldest gathered message came (Stopwatch ticks), while <see cref="Dirty"/>.</summary>
    public long GatheredAt;
    /// <summary>The pass that looks at its gathered messages again (Stopwatch ticks), while <see cref="Dirty"/>.</summary>
    public long FlushAt;
    /// <summary>When its streams and its calls reach the server: players send both on a steady beat.</summary>
    public Cadence Streams, Calls;
    /// <summary>Its transport has something for it to send (acknowledgements, handed packets) before the next walk over all peers.</summary>
    public bool Due;
    /// <summary>When it first sent reliable data not yet acknowledged (Stopwatch ticks; 0: none owed).</summary>
    public long AckOwedSince;
    public required string GameVersion;
    public required string UserId;
    public string Nickname = "";
    public Lobby Lobby = null!;
    public bool InLobby;
    public ServerRoom? Room;
    public int Actor;
    public readonly Dictionary<string, object> Props = new(StringComparer.Ordinal);
    /// <summary>Bytes of <see cref="Props"/> as sent (keys and values).</summary>
    public int PropBytes;

    // The newest oversized message refused from its fragments, so its other fragments are not struck again.
    public bool RefusedFragments;
    public ushort RefusedFragmentId;
    // When the outgoing queue first stood over its cap (0: not over).
    public double QueueOverSince;
    public int QueuedWhenKicked;

    // Bad-message accounting for the current window.
    public double BadWindowStart;
    public int BadCount;
    public int BadLogged;
    public bool Kicked;
    // Calls dropped by the call rules: the first is logged, the rest counted.
    public bool CallDropLogged;
    public int CallsDropped;
    /// <summary>The address the peer connects from (the per-address room cap counts it).</summary>
    public System.Net.IPAddress? Address;
    /// <summary>The address counted against the per-address connection cap (null when not counted).</summary>
    public System.Net.IPAddress? CountedAddress;
    public SendBudget Budget;

    public string Label => Actor > 0 ? $"'{Nickname}' (#{Actor})" : $"'{Nickname}'";
}

internal sealed class ViewRecord
{
    public int ViewId;
    /// <summary>0 for a room-owned object.</summary>
    public int Owner;
    public byte[] CreateMessage = [];
}

internal sealed class BufferedCall
{
    public int ViewId;
    public int Sender;
    public string Method = "";
    public byte[] Message = [];
}

internal sealed class ServerRoom
{
    public required string Name;
    public required int MaxPlayers;
    public required Lobby Lobby;
    /// <summary>Address of the player who created it, counted against the per-address cap (null when not counted).</summary>
    public System.Net.IPAddress? CreatorAddress;
    public readonly List<ServerPeer> Players = new();
    public ServerPeer? Master;
    public int NextActor = 1;
    public int NextRoomViewId = 1;
    public string Scene = "";
    public readonly Dictionary<string, object> Props = new(StringComparer.Ordinal);
    /// <summary>Bytes of the room's own properties plus its players'.</summary>
    public int PropBytes;
    public readonly Dictionary<int, ViewRecord> Views = new();
    /// <summary>Objects per owner (0: room objects), for each owner's share of the cap.</summary>
    public readonly Dictionary<int, int> ObjectsOf = new();
    /// <summary>Creations in creation order, replayed to joiners before the buffer.</summary>
    public readonly List<ViewRecord> Cache = new();
    public readonly List<BufferedCall> Buffer = new();
    public int BufferBytes;
    public int BufferRefusals;
    /// <summary>
    /// The gathering walk that last worked out when the players' next messages are due: the
    /// soonest, who sends it, and the soonest from anyone else.
    /// </summary>
    public long DueWalk = -1, DueFirst, DueSecond;
    public ServerPeer? DueFirstBy;

    public ServerPeer? FindActor(int actor)
    {
        foreach (var p in Players)
            if (p.Actor == actor) return p;
        return null;
    }
}

/// <summary>Rooms and lobby members of one game version: versions never see each other.</summary>
internal sealed class Lobby
{
    public required string Version;
    public readonly Dictionary<string, ServerRoom> Rooms = new(StringComparer.Ordinal);
    public readonly List<ServerRoom> Order = new();
    public readonly HashSet<ServerPeer> Members = new();
    /// <summary>Connected peers of this version; the lobby goes with the last of them.</summary>
    public int Peers;
    public bool ListDirty;
    /// <summary>Earliest time of the next room-list push; a change before it waits for it.</summary>
    public double NextListAt;
    public double NextStatsAt;
    public int LastStatsPlayers = -1;
    public int LastStatsRooms = -1;
}

/// <summary>
/// The beat of one kind of message from one player: when the last came and the usual spacing, so
/// the server can tell when the next is due (all times Stopwatch ticks).
/// </summary>
internal struct Cadence
{
    public long Last, Period;
    /// <summary>The last spacing was within a quarter of the usual one.</summary>
    public bool Steady;

    public void Note(long now)
    {
        if (Last != 0)
        {
            long spacing = now - Last;
            if (Period == 0) Period = spacing;
            else
            {
                Steady = Math.Abs(spacing - Period) * 4 <= Period;
                Period += (spacing - Period) / 4;
            }
        }
        Last = now;
    }

    /// <summary>When the next is due, if that is not before <paramref name="from"/>; otherwise long.MaxValue.</summary>
    public readonly long DueFrom(long from)
    {
        if (!Steady) return long.MaxValue;
        long next = Last + Period;
        return next >= from ? next : long.MaxValue;
    }
}

/// <summary>
/// What a player may still send: messages and bytes that refill at the budget's rate up to a
/// burst, and how long it has been over it (all times in server seconds).
/// </summary>
internal struct SendBudget
{
    public bool Started;
    public double Messages, Bytes, At;
    /// <summary>Its messages are being dropped: since when, and the last drop.</summary>
    public bool Over;
    public double OverSince, LastDrop;
    public long Dropped;
    public bool Logged;
}
