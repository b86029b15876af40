namespace Tarung.Net.Client;

/// <summary>
/// Bounds on what the client reads from the server. The server enforces the real limits; these are
/// generous and only keep a corrupt message from making the client allocate without end.
/// </summary>
internal static class Incoming
{
    /// <summary>Names, nicknames, user ids, scenes and reasons.</summary>
    public const int MaxTextBytes = 4096;
    public const int MaxKeyChars = 4096;
    public const int MaxProperties = 10_000;
    /// <summary>Rooms in a list, players in a room, views in one stream packet.</summary>
    public const int MaxListEntries = 100_000;
    public const int MaxArguments = 64;
    public const int MaxStreamBodyBytes = 1 << 20;

    // Smallest encodings, so a count can be checked against the bytes left before anything is allocated.
    public const int MinRoomEntryBytes = 3;   // empty name, player count, limit
    public const int MinPlayerEntryBytes = 3; // actor, then empty nickname and user id (properties follow)
    public const int MinStreamEntryBytes = 2; // view id, body length
}
