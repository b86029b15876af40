using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Net;

namespace Tarung.Game.Lobby;

/// <summary>
/// The connection keeper: one object kept across scenes that connects once while the client is
/// fresh, logs the state numbers on the way and reconnects on request.
/// </summary>
public sealed class ConnectAndJoinRandom : NetworkBehaviour
{
    /// <summary>Makes the object that keeps the connection, once for the whole run.</summary>
    public static void EnsureCreated()
    {
        if (control == null) new GameObject("ConnectAndJoinRandom").AddComponent<ConnectAndJoinRandom>();
    }

    private static readonly PerEngine<ConnectAndJoinRandom> s_control = new();
    public static ConnectAndJoinRandom? control => s_control.Get();

    public bool AutoConnect = true;
    public byte Version = 1;
    public bool ConnectInUpdate = true;
    public bool udahstart;
    public bool satukali;

    /// <summary>The game version rooms are matched on: only the same version sees a room.</summary>
    public static string GameVersion => Application.Version;

    private ILobbyClient Client => LobbyNet.For(Engine);

    public override void Awake()
    {
        if (s_control.Get(Engine) is { } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_control.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public override void OnDestroy() => Engine.Scenes.SceneLoaded -= OnSceneLoaded;

    // After a drop or the offline game the client reads "disconnected"; the next scene the player
    // reaches gets one fresh attempt, as a fresh client would.
    private void OnSceneLoaded(Scene _)
    {
        var client = Client;
        // Started with --offline: the run stays offline, also after an offline room ended offline mode.
        if (LaunchedOffline)
        {
            if (!client.OfflineMode && !client.InRoom) client.OfflineMode = true;
            return;
        }
        if (client.State == ClientState.Disconnected && !client.OfflineMode) satukali = false;
    }

    private bool LaunchedOffline => LaunchOptions.For(Engine).Offline;

    public override void Update()
    {
        // Offline there is no connection to keep (and no lobby to reach, so it would log every frame).
        if (satukali || Client.OfflineMode || LaunchedOffline) return;
        var state = Client.State;
        switch (state)
        {
            case ClientState.Fresh:
                retrybtn();
                satukali = true;
                Log.Info("1");
                break;
            case ClientState.Authenticating: Log.Info("2"); break;
            case ClientState.Authenticated: Log.Info("3"); break;
            case ClientState.ConnectingToNameServer: satukali = true; Log.Info("4"); break;
            case ClientState.ConnectedToNameServer: Log.Info("5"); break;
            case ClientState.ConnectingToMasterServer: Log.Info("6"); break;
            case ClientState.ConnectingToGameServer: Log.Info("7"); break;
            case ClientState.ConnectedToMasterServer: Log.Info("8"); break;
            case ClientState.ConnectedToGameServer: Log.Info("9"); break;
            case ClientState.Leaving: Log.Info("10"); break;
            case ClientState.JoinedLobby: satukali = true; Log.Info("11"); break;
            case ClientState.DisconnectingFromMasterServer: Log.Info("12"); break;
            case ClientState.Disconnected:
                // Treated like a fresh client, so a player is never stuck offline.
                Log.Info("13");
                if (!Client.OfflineMode) { retrybtn(); satukali = true; }
                break;
        }
    }

    /// <summary>Connects with the game version when the client is fresh or disconnected; otherwise nothing.</summary>
    public void retrybtn()
    {
        var client = Client;
        if (client.OfflineMode || LaunchedOffline) return;
        if (client.State is not (ClientState.Fresh or ClientState.Disconnected)) return;
        RoomServerLink.For(Engine)?.BeforeConnect();
        client.Connect(GameVersion);
    }

    public override void OnConnectedToMaster()
    {
        RoomServerLink.For(Engine)?.NoteConnected();
        Log.Info("ConnectAndJoinRandom: connected to the master server.");
    }

    public override void OnDisconnected(DisconnectCause cause) => RoomServerLink.For(Engine)?.NoteDropped(cause);
    public override void OnJoinedLobby() => Log.Info("ConnectAndJoinRandom: joined the lobby.");
    public override void OnJoinedRoom() => Log.Info("ConnectAndJoinRandom: joined a room.");

    public override void OnJoinRandomFailed(RoomError error, string message)
    {
        Log.Info("ConnectAndJoinRandom: no random room to join, creating one.");
        Client.CreateRoom(null, 4);
    }

    public override void OnConnectionFailed(DisconnectCause cause) => Log.Error("Cause: " + cause);
}
