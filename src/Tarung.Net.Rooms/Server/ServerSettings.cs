using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Rooms.Server;

/// <summary>Limits and logging of a <see cref="RoomServer"/>. All limits are enforced on every message.</summary>
public sealed class ServerSettings
{
    /// <summary>Rooms open at once on this server; a create beyond it fails.</summary>
    public int MaxRooms { get; set; } = 1000;
    /// <summary>Upper bound for a room's player limit; larger requested limits are clamped, 0 means this value.</summary>
    public int MaxPlayersPerRoom { get; set; } = 32;
    /// <summary>Connected players; connections beyond it are refused with "user limit reached".</summary>
    public int MaxPlayersOnline { get; set; } = 5000;
    /// <summary>Largest message accepted from a client, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Buffered calls a room keeps for joiners; further buffered calls are still relayed but not kept.</summary>
    public int MaxBufferedCalls { get; set; } = 2000;
    /// <summary>Total size of a room's call buffer in bytes.</summary>
    public int MaxBufferedBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>Size of every room's call buffer together; buffered calls past it are relayed but not kept.</summary>
    public int MaxBufferedBytesTotal { get; set; } = 256 * 1024 * 1024;
    /// <summary>
    /// Networked objects a room may hold. Each player may hold a share of it (the cap over the room's
    /// player limit plus one, the extra share being the room objects').
    /// </summary>
    public int MaxObjectsPerRoom { get; set; } = 2000;
    public int MaxRoomNameLength { get; set; } = 64;
    public int MaxNicknameLength { get; set; } = 32;
    public int MaxUserIdLength { get; set; } = 64;
    /// <summary>Template, method, property key and scene names.</summary>
    public int MaxNameLength { get; set; } = 64;
    public int MaxArrayLength { get; set; } = 4096;
    public int MaxArguments { get; set; } = 16;
    public int MaxPropertiesPerPlayer { get; set; } = 64;
    public int MaxRoomProperties { get; set; } = 64;
    /// <summary>Bytes of one player's properties (keys and values as sent).</summary>
    public int MaxPropertyBytesPerPlayer { get; set; } = 16 * 1024;
    /// <summary>Bytes of a room's properties and its players' together, so a joiner's room message always fits.</summary>
    public int MaxPropertyBytesPerRoom { get; set; } = 256 * 1024;
    /// <summary>Reliable packets waiting for one peer; a peer that stays over it for <see cref="PeerQueueGraceSeconds"/> is disconnected.</summary>
    public int MaxPeerQueuePackets { get; set; } = 1024;
    public double PeerQueueGraceSeconds { get; set; } = 5;
    /// <summary>A peer that sends more bad messages than this within <see cref="BadMessageWindowSeconds"/> is disconnected.</summary>
    public int BadMessageLimit { get; set; } = 50;
    public double BadMessageWindowSeconds { get; set; } = 10;
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>
    /// Sockets on the one port, each with its own thread (see <see cref="BatchedSockets"/>); the
    /// system spreads the clients over them. One suits a small or embedded server.
    /// </summary>
    public int TransportThreads { get; set; } = 1;
    /// <summary>
    /// On Linux one thread per socket reads, handles and sends once a pass, many datagrams per
    /// system call; off (or elsewhere) each socket runs the transport's own receive and send threads.
    /// </summary>
    public bool BatchedSockets { get; set; } = true;
    /// <summary>
    /// Milliseconds between two passes that hand the gathered messages to the transport: a longer
    /// pass packs more messages per datagram (less CPU) and adds up to that much latency.
    /// </summary>
    public int FlushIntervalMs { get; set; } = 1;
    /// <summary>
    /// Milliseconds a peer's oldest gathered message may wait for more to share its datagram. Each
    /// datagram costs the system about as much as all the server's own work on its messages, and
    /// players in a room send at their own moments, so without the wait most datagrams carry one
    /// message. 0 sends whatever a pass gathered at its end. With <see cref="GatherByCadence"/> only
    /// a message that another is due to join waits. At 100 rooms 3 ms cost ~4% less CPU than 2 ms
    /// but pushed the 99th-percentile latency past 5 ms, so the default stays at 2.
    /// </summary>
    public int GatherMs { get; set; } = 2;
    /// <summary>
    /// Whether a peer's gathered messages wait only while a room-mate's next stream or call is due
    /// within <see cref="GatherMs"/>. Players send on a steady beat, so the server knows when each
    /// room-mate's next message comes: a message that another will soon join waits for it, and
    /// one that would go alone anyway leaves at once. Off, every gathered message waits the full time.
    /// </summary>
    public bool GatherByCadence { get; set; } = true;
    /// <summary>
    /// A lobby's first room-list change goes out at once; the changes that follow within this many
    /// seconds go out together as one list.
    /// </summary>
    public double RoomListIntervalSeconds { get; set; } = 1;
    /// <summary>Rooms in one room list; rooms with free places come first.</summary>
    public int MaxRoomListEntries { get; set; } = 200;
    public bool LogRooms { get; set; } = true;
    public bool LogPlayers { get; set; } = true;
    /// <summary>Where log lines go; null means the console.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>When set, only these template names may be created over the network.</summary>
    public IReadOnlySet<string>? AllowedTemplates { get; set; }
    /// <summary>
    /// When set, who may send each remote call, by method name: a call not listed, or from a player
    /// its rule does not allow, is dropped (one log line per sender) and reaches nobody.
    /// </summary>
    public IReadOnlyDictionary<string, CallSender>? CallSenders { get; set; }
    /// <summary>Room property keys any member may write; every other key is the master's alone.</summary>
    public IReadOnlySet<string>? RoomKeysAnyoneWrites { get; set; }
    /// <summary>
    /// Rooms open at once that were created from one address (0: no cap), so one machine cannot
    /// take every room. A room counts for its creator's address until it closes.
    /// </summary>
    public int MaxRoomsPerAddress { get; set; } = 16;
    /// <summary>
    /// Connections open at once from one address (0: no cap), so one machine cannot take every
    /// place on the server. 32 lets a whole room of the largest size play from behind one address
    /// (a school or café network, a household behind one router) and still stops a flood.
    /// </summary>
    public int MaxConnectionsPerAddress { get; set; } = 32;
    /// <summary>
    /// Whether the per-address caps (rooms and connections) skip loopback: a game's own server
    /// is reached from its own machine only, by copies of the game and the operator's tools. A
    /// server open to others counts loopback like any address.
    /// </summary>
    public bool AddressCapsSkipLoopback { get; set; } = true;
    /// <summary>
    /// Messages one player may send a second, on average (0: no budget). The busiest honest
    /// player, a master running nine bots while its fighter holds the grapple and types in chat,
    /// sends about 200 (66 of them for the bots), so this is three times that.
    /// </summary>
    public int MaxMessagesPerSecond { get; set; } = 600;
    /// <summary>
    /// Bytes one player may send a second, on average (0: no budget). The master of nine bots
    /// sends about 23 KB in its busiest second. The budget holds at least one message of the
    /// largest size.
    /// </summary>
    public int MaxBytesPerSecond { get; set; } = 128 * 1024;
    /// <summary>
    /// How much of the budget a player may spend at once: this many seconds of it, saved up while
    /// it sent less (a join sends a little burst; a stalled link delivers what it held).
    /// </summary>
    public double SendBurstSeconds { get; set; } = 1;
    /// <summary>
    /// A player whose messages stay over its budget this long is disconnected; past the budget its
    /// messages are dropped (reaching nobody) until then.
    /// </summary>
    public double OverBudgetSeconds { get; set; } = 3;
    /// <summary>When set, only these scenes may be set as a room's scene.</summary>
    public IReadOnlySet<string>? AllowedScenes { get; set; }
}
