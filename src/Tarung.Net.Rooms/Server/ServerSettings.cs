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
    /// <summary>Networked objects a room may hold.</summary>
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
    /// <summary>A peer that sends more bad messages than this within <see cref="BadMessageWindowSeconds"/> is disconnected.</summary>
    public int BadMessageLimit { get; set; } = 50;
    public double BadMessageWindowSeconds { get; set; } = 10;
    public int DisconnectTimeoutMs { get; set; } = 5000;
    /// <summary>Shortest gap between two room-list pushes to a lobby.</summary>
    public double RoomListIntervalSeconds { get; set; } = 0.1;
    public bool LogRooms { get; set; } = true;
    public bool LogPlayers { get; set; } = true;
    /// <summary>Where log lines go; null means the console.</summary>
    public Action<string>? Log { get; set; }
    /// <summary>When set, only these template names may be created over the network.</summary>
    public IReadOnlySet<string>? AllowedTemplates { get; set; }
    /// <summary>When set, only these scenes may be set as a room's scene.</summary>
    public IReadOnlySet<string>? AllowedScenes { get; set; }
}
