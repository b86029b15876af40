namespace Tarung.Net.Client;

/// <summary>
/// Client states. The first thirteen keep their numbers (1..13) because the game logs them; with
/// one server and no name server several of them never occur, but every name stays.
/// </summary>
public enum ClientState
{
    Fresh = 1,
    Authenticating = 2,
    Authenticated = 3,
    ConnectingToNameServer = 4,
    ConnectedToNameServer = 5,
    ConnectingToMasterServer = 6,
    ConnectingToGameServer = 7,
    ConnectedToMasterServer = 8,
    ConnectedToGameServer = 9,
    Leaving = 10,
    JoinedLobby = 11,
    DisconnectingFromMasterServer = 12,
    Disconnected = 13,
    Joining = 14,
    Joined = 15,
}

public static class ClientStateNames
{
    /// <summary>The readable name shown by status lines ("Status: " + name).</summary>
    public static string DisplayName(this ClientState state) => state switch
    {
        ClientState.Fresh => "fresh",
        ClientState.Authenticating => "authenticating",
        ClientState.Authenticated => "authenticated",
        ClientState.ConnectingToNameServer => "connecting to the name server",
        ClientState.ConnectedToNameServer => "connected to the name server",
        ClientState.ConnectingToMasterServer => "connecting to the master server",
        ClientState.ConnectingToGameServer => "connecting to a game server",
        ClientState.ConnectedToMasterServer => "connected to the master server",
        ClientState.ConnectedToGameServer => "connected to a game server",
        ClientState.Leaving => "leaving a room",
        ClientState.JoinedLobby => "joined the lobby",
        ClientState.DisconnectingFromMasterServer => "disconnecting from the master server",
        ClientState.Disconnected => "disconnected",
        ClientState.Joining => "joining a room",
        ClientState.Joined => "joined a room",
        _ => state.ToString(),
    };
}

/// <summary>Why a connection attempt failed or a connection ended.</summary>
public enum DisconnectCause
{
    None,
    /// <summary>The server did not answer (nothing listening, unreachable, attempt timed out).</summary>
    ServerUnreachable,
    /// <summary>The address could not be resolved.</summary>
    InvalidAddress,
    /// <summary>The connection went silent and timed out.</summary>
    Timeout,
    /// <summary>The server closed the connection or shut down.</summary>
    ServerClosed,
    /// <summary>This client called Disconnect.</summary>
    DisconnectByClient,
    /// <summary>The server has as many players as it allows.</summary>
    UserLimitReached,
    /// <summary>The server speaks another protocol version or refused the handshake.</summary>
    ProtocolMismatch,
    /// <summary>The server disconnected this client for sending bad messages.</summary>
    Kicked,
    /// <summary>Another connection with this client's user id is already on the server.</summary>
    DuplicateUserId,
}

/// <summary>Who runs a remote call.</summary>
public enum RpcTarget
{
    /// <summary>Runs at once on the sender, then on every other client.</summary>
    All,
    /// <summary>Every other client; not the sender.</summary>
    Others,
    /// <summary>As <see cref="All"/>, and kept for players who join later.</summary>
    AllBuffered,
    /// <summary>As <see cref="Others"/>, and kept for players who join later.</summary>
    OthersBuffered,
    /// <summary>Everyone including the sender, when the server's copy arrives, so all clients see one order.</summary>
    AllViaServer,
}

/// <summary>Marks a component method that peers may call by name (a table registers its calls through <see cref="RemoteCalls"/> instead).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class RemoteCallableAttribute : Attribute
{
    /// <summary>
    /// Accept the call only from the object's controller: its owner, or the master client for
    /// room and scene objects. Calls from anyone else are dropped with a log line.
    /// </summary>
    public bool OwnerOnly { get; init; }
}

/// <summary>Optional last parameter of a remotely callable method: who sent the call.</summary>
public readonly struct RpcInfo
{
    internal RpcInfo(NetPlayer? sender, int senderActor)
    {
        Sender = sender;
        SenderActorNumber = senderActor;
    }

    /// <summary>The sender as a room player (null if it has left meanwhile).</summary>
    public NetPlayer? Sender { get; }
    /// <summary>The sender's actor number, stamped by the server.</summary>
    public int SenderActorNumber { get; }
}

/// <summary>One entry of the lobby's room list.</summary>
public sealed record RoomInfo(string Name, int PlayerCount, int MaxPlayers);

/// <summary>
/// Optional authentication values sent when connecting. The user id is only taken from here;
/// setting the client's user id while these are absent does nothing.
/// </summary>
public sealed class AuthenticationValues
{
    public string? UserId { get; set; }
}
