namespace Tarung.Net.Rooms.Wire;

/// <summary>Messages a client sends. Each packet is one message: an op byte, then its body.</summary>
public enum ClientOp : byte
{
    JoinLobby = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    JoinOrCreateRoom = 4,
    LeaveRoom = 5,
    SetNickname = 6,
    SetPlayerProps = 7,
    IncrementPlayerProp = 8,
    SetRoomProps = 9,
    Instantiate = 10,
    Destroy = 11,
    DestroyPlayerObjects = 12,
    Rpc = 13,
    Stream = 14,
    LoadScene = 15,
}

/// <summary>Messages the server sends.</summary>
public enum ServerOp : byte
{
    Welcome = 1,
    LobbyJoined = 2,
    RoomList = 3,
    LobbyStats = 4,
    RoomCreated = 5,
    RoomJoined = 6,
    CreateFailed = 7,
    JoinFailed = 8,
    RoomLeft = 9,
    PlayerEntered = 10,
    PlayerLeft = 11,
    MasterSwitched = 12,
    Nickname = 13,
    PlayerProps = 14,
    RoomProps = 15,
    Instantiate = 16,
    Destroy = 17,
    DestroyPlayerObjects = 18,
    Rpc = 19,
    Stream = 20,
    LoadScene = 21,
    Refused = 22,
    /// <summary>Several messages for one peer in one packet: (length, message) pairs.</summary>
    Batch = 30,
}

/// <summary>Why the server turned a connection away (first byte of the reject data).</summary>
public enum RejectReason : byte
{
    BadHandshake = 1,
    UserLimit = 2,
    ProtocolMismatch = 3,
    Kicked = 4,
    /// <summary>A connection with the same user id is already on the server.</summary>
    DuplicateUserId = 5,
}

/// <summary>Where a remote call goes, as it travels on the wire.</summary>
public enum WireTarget : byte
{
    Others = 0,
    OthersBuffered = 1,
    AllViaServer = 2,
}

public static class Protocol
{
    public const int Version = 1;
    /// <summary>UDP port of a room server when none is given.</summary>
    public const int DefaultPort = 5055;
    public static ReadOnlySpan<byte> Magic => "TRNG"u8;

    /// <summary>Room operations, creations and calls: one ordered reliable stream per peer.</summary>
    public const byte ReliableChannel = 0;
    /// <summary>Stream data: newest wins, late packets are dropped.</summary>
    public const byte StreamChannel = 1;
    public const int ChannelCount = 2;

    /// <summary>Room-owned objects get ids from 1 up to this bound (exclusive).</summary>
    public const int SceneViewIdStart = 900;
    /// <summary>Ids reserved for objects placed in scene data: 900..999.</summary>
    public const int SceneViewIdEnd = 1000;
    /// <summary>Player objects: actor × 1000 + n, n in 1..999.</summary>
    public const int ViewIdsPerActor = 1000;

    public static bool IsRoomViewId(int id) => id >= 1 && id < SceneViewIdStart;
    public static bool IsSceneViewId(int id) => id >= SceneViewIdStart && id < SceneViewIdEnd;
    public static int OwnerOfPlayerViewId(int id) => id / ViewIdsPerActor;
    public static bool IsPlayerViewId(int id) => id >= ViewIdsPerActor && id % ViewIdsPerActor != 0;

    /// <summary>Messages for one peer are gathered up to this size before they go out as one packet.</summary>
    public const int BatchBytes = 1000;
    /// <summary>Longest length prefix (a variable-length int) in front of a batched message.</summary>
    public const int MaxLengthPrefixBytes = 5;
    /// <summary>Text limits count characters; on the wire (UTF-8) each may take up to this many bytes.</summary>
    public const int MaxBytesPerChar = 4;

    /// <summary>The most bytes a text of <paramref name="chars"/> characters may take on the wire.</summary>
    public static int TextBytes(int chars) => chars * MaxBytesPerChar;

    /// <summary>
    /// The messages of a packet as (offset, length) ranges: each message inside a batch, or the
    /// packet itself. False if a batch is malformed (the ranges before the fault are kept).
    /// </summary>
    public static bool SplitPacket(ReadOnlySpan<byte> packet, List<(int Offset, int Length)> into)
    {
        into.Clear();
        if (packet.Length == 0) return false;
        if (packet[0] != (byte)ServerOp.Batch)
        {
            into.Add((0, packet.Length));
            return true;
        }
        var r = new WireReader(packet[1..]);
        while (!r.AtEnd)
        {
            int len = r.Count(int.MaxValue);
            if (r.Failed || len == 0) return false;
            int at = r.Position;
            r.Skip(len);
            into.Add((1 + at, len));
        }
        return true;
    }

    /// <summary>Rpc flag: drop the earlier buffered call with this name on this view.</summary>
    public const byte RpcReplace = 1;

    /// <summary>Instantiate flag: a room-owned object.</summary>
    public const byte InstantiateRoomObject = 1;
}
