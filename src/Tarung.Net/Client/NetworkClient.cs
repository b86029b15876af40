using System.Buffers;
using LiteNetLib;
using Tarung.Engine;
using Tarung.Net.Rooms;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>
/// The multiplayer client of one engine (an engine module). It polls its connection at the start
/// of every frame and delivers everything (callbacks, creations, calls, streams) on the main loop,
/// in the order the server sent it; while a scene loads, room traffic waits until the scene's
/// objects exist. Game code usually goes through the static <see cref="Network"/> facade.
/// </summary>
public sealed partial class NetworkClient : EngineModule, IConnectionHandler, IPlayerHost
{
    public const int DefaultPort = Protocol.DefaultPort;
    public const int MaxNicknameLength = 32;
    const int OfflineActor = 1;
    const int StreamPacketBudget = 1000;

    /// <summary>The client of an engine, added on first use.</summary>
    public static NetworkClient For(Tarung.Engine.Engine engine) => engine.GetModule<NetworkClient>() ?? engine.AddModule(new NetworkClient());

    struct Inbound
    {
        public byte[]? Data;
        public int Length;
        public Action? Local;
    }

    ClientConnection? _conn;
    ClientState _state = ClientState.Fresh;
    readonly Queue<Inbound> _inbound = new();
    readonly List<INetworkCallbacks> _targets = new();
    readonly Dictionary<int, NetworkView> _views = new();
    readonly TemplateAllowList _allowedTemplates = new();
    readonly HashSet<int> _streamMismatchLogged = new();
    readonly WireWriter _w = new(512);
    readonly WireWriter _streamEntries = new(1024);
    readonly NetStream _stream = new();
    readonly NetPlayer _local;
    NetRoom? _room;
    bool _offline;
    bool _inLobby;
    bool _welcomed;
    bool _createdPending;
    bool _roomLostByDisconnect;
    int _nextRoomViewId = 1;
    int _playerViewSeq;
    double _nextStreamTime;
    List<RoomInfo> _roomList = new();
    string _gameVersion = "";
    string _serverAddress = "";
    string _userId = "";

    public NetworkClient()
    {
        _local = new NetPlayer(0, "", "", isLocal: true) { Host = this };
    }

    // ---- settings ----

    /// <summary>Server used by <see cref="Connect(string)"/>.</summary>
    public string ServerHost { get; set; } = "127.0.0.1";
    /// <summary>0 until the app chooses a server: a client nobody pointed anywhere opens no socket.</summary>
    public int ServerPort { get; set; }
    /// <summary>Stream sends per second.</summary>
    public int SendRate { get; set; } = 20;
    /// <summary>Follow the room's scene: joiners load it, and the master's network loads set it.</summary>
    public bool AutomaticallySyncScene { get; set; } = true;
    public int DisconnectTimeoutMs { get; set; } = 5000;
    public int MaxConnectAttempts { get; set; } = 10;
    public AuthenticationValues? AuthValues { get; set; }

    // ---- state ----

    public ClientState State => _state;
    public string StateName => _state.DisplayName();
    public bool IsConnected => _offline || (_conn != null && _conn.IsConnected && _welcomed);
    /// <summary>A connection attempt is running.</summary>
    public bool IsConnecting => _state == ClientState.ConnectingToMasterServer;
    /// <summary>"host:port" of the server this client talks to.</summary>
    public string ServerAddress => _offline ? "offline" : _serverAddress;
    public string GameVersion => _gameVersion;
    public bool InLobby => _inLobby && !_offline;
    public bool InRoom => _room != null && _state != ClientState.Leaving;
    public NetRoom? CurrentRoom => InRoom ? _room : null;
    public NetPlayer LocalPlayer => _local;
    public NetPlayer? MasterClient => CurrentRoom?.MasterClient;
    public bool IsMasterClient => _offline || (InRoom && _room!.MasterClient == _local);
    /// <summary>The room's players in join order; just the local player outside a room.</summary>
    public IReadOnlyList<NetPlayer> PlayerList => CurrentRoom?.Players ?? [_local];
    public IReadOnlyList<RoomInfo> RoomList => _roomList;
    /// <summary>Connected players on the server, in rooms or not (from the lobby statistics).</summary>
    public int PlayersOnline { get; private set; }
    /// <summary>Whether the server told <see cref="PlayersOnline"/> on this connection (it does when the lobby is joined).</summary>
    public bool PlayersOnlineKnown { get; private set; }
    public int RoomCount { get; private set; }
    public int RoundTripMs => _conn?.RoundTripMs ?? 0;

    public string NickName
    {
        get => _local.NickName;
        set
        {
            string clean = Names.CleanNickname(value ?? "", MaxNicknameLength);
            if (clean == _local.NickName) return;
            _local.NickName = clean;
            if (_conn != null && _welcomed)
            {
                var w = _w.Reset();
                w.Op(ClientOp.SetNickname);
                w.Str(clean);
                Send(w);
            }
        }
    }

    /// <summary>
    /// The user id: the server's choice (unique per connection) unless one was given through
    /// <see cref="AuthValues"/>. Setting it writes into the authentication values and does nothing while they are absent.
    /// </summary>
    public string UserId
    {
        get => _userId.Length > 0 ? _userId : AuthValues?.UserId ?? "";
        set
        {
            if (AuthValues != null) AuthValues.UserId = value;
        }
    }

    // ---- offline mode ----

    /// <summary>
    /// Offline mode: rooms are local (the local player is master), calls run locally, creations
    /// are local objects, scene loads are plain loads. It can start only while not connected; a
    /// disconnect ends it (a local teardown that fires no disconnected callback).
    /// </summary>
    public bool OfflineMode
    {
        get => _offline;
        set
        {
            if (value == _offline) return;
            if (value)
            {
                if (_conn != null)
                {
                    Engine.Log.Error("Can't start offline mode while connected; disconnect first.");
                    return;
                }
                _offline = true;
                _inLobby = false;
                _state = ClientState.ConnectedToMasterServer;
            }
            else
            {
                EndOffline();
            }
        }
    }

    void EndOffline()
    {
        TearDownRoom();
        _offline = false;
        _local.ActorNumber = 0;
        _state = ClientState.Disconnected;
    }

    // ---- templates ----

    /// <summary>Allows templates to be created over the network (creations of other names are refused, sent or received).</summary>
    public void AllowTemplates(params string[] names)
    {
        foreach (var n in names) _allowedTemplates.Add(n);
    }

    public bool IsTemplateAllowed(string name) => _allowedTemplates.Contains(name);

    readonly TemplateAllowList _roomScenes = new();

    /// <summary>Names the scenes a room can be in; once any is named, this game's own server refuses a room scene of another name.</summary>
    public void AllowRoomScenes(IEnumerable<string> names)
    {
        foreach (var n in names) _roomScenes.Add(n);
    }

    /// <summary>
    /// Settings for a room server this game runs itself: only the templates this client allows (now
    /// or later) may be created over the network.
    /// </summary>
    public ServerSettings LocalServerSettings(Action<string>? log = null) => new()
    {
        Log = log,
        AllowedTemplates = _allowedTemplates,
        // The game's call rules and room keys hold on its own server too, for any client of it.
        CallSenders = CallRules.Senders(),
        RoomKeysAnyoneWrites = RoomKeysAnyoneWrites,
        AllowedScenes = _roomScenes.Count > 0 ? _roomScenes : null,
    };

    /// <summary>Room property keys any member may write (the master writes every other key).</summary>
    public HashSet<string> RoomKeysAnyoneWrites { get; } = new(StringComparer.Ordinal);

    // ---- connection ----

    /// <summary>Connects to <see cref="ServerHost"/>:<see cref="ServerPort"/>.</summary>
    public bool Connect(string gameVersion) => Connect(ServerHost, ServerPort, gameVersion);

    /// <summary>
    /// Starts connecting with the game version (rooms are visible only to the same version). Only
    /// from the fresh or disconnected state; anywhere else it does nothing and returns false.
    /// The outcome arrives as OnConnectedToMaster or OnConnectionFailed.
    /// </summary>
    public bool Connect(string host, int port, string gameVersion)
    {
        if (_offline || (_state != ClientState.Fresh && _state != ClientState.Disconnected)) return false;
        if (port is <= 0 or > 65535)
        {
            _serverAddress = "";
            _state = ClientState.Disconnected;
            Engine.Log.Info("No room server is set; staying unconnected.");
            Post(() => Fire(t => t.OnConnectionFailed(DisconnectCause.InvalidAddress)));
            return false;
        }
        _conn?.Stop();
        _conn = new ClientConnection(this, manualMode: false, DisconnectTimeoutMs, MaxConnectAttempts);
        _gameVersion = gameVersion ?? "";
        _serverAddress = $"{host}:{port}";
        _welcomed = false;
        _userId = "";
        string? userId = string.IsNullOrEmpty(AuthValues?.UserId) ? null : AuthValues!.UserId;
        if (!_conn.Connect(host, port, _gameVersion, _local.NickName, userId))
        {
            _conn.Stop();
            _conn = null;
            _state = ClientState.Disconnected;
            Post(() => Fire(t => t.OnConnectionFailed(DisconnectCause.InvalidAddress)));
            return false;
        }
        _state = ClientState.ConnectingToMasterServer;
        return true;
    }

    /// <summary>Closes the connection (or ends offline mode). OnDisconnected follows, except for offline mode.</summary>
    public void Disconnect()
    {
        if (_offline)
        {
            EndOffline();
            return;
        }
        if (_conn == null) return;
        _conn.Stop();
        _conn = null;
        _welcomed = false;
        _inLobby = false;
        PlayersOnlineKnown = false;
        TearDownRoom();
        DropInbound();
        _state = ClientState.DisconnectingFromMasterServer;
        Post(() =>
        {
            if (_state == ClientState.DisconnectingFromMasterServer) _state = ClientState.Disconnected;
            Fire(t => t.OnDisconnected(DisconnectCause.DisconnectByClient));
        });
    }

    void IConnectionHandler.OnTransportConnected() { }

    readonly List<(int Offset, int Length)> _split = new();

    void IConnectionHandler.OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
    {
        if (!Protocol.SplitPacket(packet, _split))
            Engine.Log.Warning("Malformed packet from the server; the rest of it is dropped.");
        foreach (var (offset, length) in _split)
        {
            var data = packet.Slice(offset, length);
            var buf = ArrayPool<byte>.Shared.Rent(Math.Max(1, data.Length));
            data.CopyTo(buf);
            _inbound.Enqueue(new Inbound { Data = buf, Length = data.Length });
        }
    }

    void IConnectionHandler.OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected)
    {
        var conn = _conn;
        var cause = reject switch
        {
            RejectReason.UserLimit => DisconnectCause.UserLimitReached,
            RejectReason.BadHandshake or RejectReason.ProtocolMismatch => DisconnectCause.ProtocolMismatch,
            RejectReason.Kicked => DisconnectCause.Kicked,
            RejectReason.DuplicateUserId => DisconnectCause.DuplicateUserId,
            _ => reason switch
            {
                DisconnectReason.RemoteConnectionClose => DisconnectCause.ServerClosed,
                DisconnectReason.Timeout when wasConnected => DisconnectCause.Timeout,
                DisconnectReason.UnknownHost => DisconnectCause.InvalidAddress,
                DisconnectReason.DisconnectPeerCalled => DisconnectCause.DisconnectByClient,
                DisconnectReason.ConnectionRejected => DisconnectCause.ProtocolMismatch,
                _ => wasConnected ? DisconnectCause.Timeout : DisconnectCause.ServerUnreachable,
            },
        };
        _inbound.Enqueue(new Inbound { Local = () => ConnectionLost(conn, cause) });
    }

    void ConnectionLost(ClientConnection? conn, DisconnectCause cause)
    {
        if (conn != _conn || conn == null) return; // an old connection this client already closed
        bool wasUp = _welcomed;
        conn.Stop();
        _conn = null;
        _welcomed = false;
        _inLobby = false;
        PlayersOnlineKnown = false;
        if (!wasUp)
        {
            _state = ClientState.Disconnected;
            Engine.Log.Warning($"Connection to {_serverAddress} failed: {cause}");
            Fire(t => t.OnConnectionFailed(cause));
            if (cause == DisconnectCause.UserLimitReached) Fire(t => t.OnUserLimitReached());
            return;
        }
        if (_room != null) _roomLostByDisconnect = true;
        TearDownRoom();
        _state = ClientState.Disconnected;
        Engine.Log.Warning($"Disconnected from {_serverAddress}: {cause}");
        Fire(t => t.OnDisconnected(cause));
    }

    /// <summary>Runs a local outcome as a later callback, in order with server traffic.</summary>
    void Post(Action a) => _inbound.Enqueue(new Inbound { Local = a });

    void DropInbound()
    {
        while (_inbound.TryDequeue(out var item))
            if (item.Data != null) ArrayPool<byte>.Shared.Return(item.Data);
    }

    void Send(WireWriter w, bool stream = false) => _conn?.Send(w.Span, stream);

    // ---- frame hooks ----

    protected override void PreFrame()
    {
        _conn?.Poll();
        DispatchInbound();
    }

    void DispatchInbound()
    {
        int n = _inbound.Count;
        for (int i = 0; i < n && _inbound.Count > 0; i++)
        {
            // Hold everything while a scene loads, so traffic for the new scene's objects finds them.
            if (Engine.Scenes.IsLoading) return;
            var item = _inbound.Dequeue();
            try
            {
                if (item.Local != null) item.Local();
                else HandleServerMessage(item.Data.AsSpan(0, item.Length));
            }
            catch (Exception ex)
            {
                Engine.Log.Error($"Network message handling failed: {ex}");
            }
            finally
            {
                if (item.Data != null) ArrayPool<byte>.Shared.Return(item.Data);
            }
        }
    }

    protected override void EndOfFrame()
    {
        if (_conn == null) return;
        SendStreams();
        _conn.Flush();
    }

    protected override void Quit()
    {
        LeaveRoomBeforeQuit();
        Close();
    }

    /// <summary>Longest wait at quit for the server to confirm that this copy left its room.</summary>
    public const int QuitLeaveWaitMs = 500;

    // A copy that quits in a room leaves it on the server first, so the others see the player leave
    // rather than drop; closing the socket at once would throw the queued leave away.
    void LeaveRoomBeforeQuit()
    {
        if (_offline || _conn == null) return;
        if (_state == ClientState.Joined && _room != null) LeaveRoom();
        if (_state != ClientState.Leaving) return;
        _conn.Flush();
        long until = Environment.TickCount64 + QuitLeaveWaitMs;
        while (Environment.TickCount64 < until)
        {
            _conn.Poll();
            foreach (var item in _inbound)
                if (item.Data != null && item.Length > 0 && item.Data[0] == (byte)ServerOp.RoomLeft) return;
            Thread.Sleep(1);
        }
        Engine.Log.Warning("Quitting: the room server did not confirm that this copy left its room.");
    }

    /// <summary>Stops the socket at once without callbacks (engine shutdown, tests).</summary>
    public void Close()
    {
        _conn?.Stop();
        _conn = null;
        _welcomed = false;
        DropInbound();
    }

    /// <summary>Loses the connection without a goodbye (tests of dropped players).</summary>
    internal void AbortConnection()
    {
        _conn?.Abort();
        _conn = null;
        _welcomed = false;
        DropInbound();
    }

    protected override void Attached()
    {
        // Components made before the client existed (a scene's match manager) get its callbacks too.
        foreach (var go in Engine.AllObjects.ToArray())
            foreach (var c in go.GetComponents<Component>()) ComponentAdded(c);
    }

    protected override void ComponentAdded(Component component)
    {
        if (component is INetworkCallbacks cb) _targets.Add(cb);
        if (component is NetworkView v) v.Client = this;
    }

    protected override void ComponentRemoved(Component component)
    {
        if (component is INetworkCallbacks cb) _targets.Remove(cb);
        if (component is NetworkView v && v.Registered) UnregisterView(v);
    }

    /// <summary>Calls every enabled callback component, in the order they were added.</summary>
    void Fire(Action<INetworkCallbacks> call)
    {
        if (_targets.Count == 0) return;
        var snapshot = _targets.ToArray();
        foreach (var t in snapshot)
        {
            if (t is Component c && !c.IsActiveAndEnabled) continue;
            try { call(t); }
            catch (Exception ex) { Engine.Log.Error($"{t.GetType().Name} network callback failed: {ex}"); }
        }
    }

    // ---- lobby ----

    /// <summary>Joins the default lobby: OnJoinedLobby, then room list pushes.</summary>
    public bool JoinLobby()
    {
        if (_offline) { Engine.Log.Warning("JoinLobby does nothing in offline mode."); return false; }
        if (!_welcomed || _room != null || _state == ClientState.Joining) { Engine.Log.Warning($"JoinLobby needs a connection to the master server (state: {StateName})."); return false; }
        if (_inLobby) return true;
        var w = _w.Reset();
        w.Op(ClientOp.JoinLobby);
        Send(w);
        return true;
    }
}
