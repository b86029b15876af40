using Tarung.Engine;
using Tarung.Net.Rooms.Wire;
using Tarung.Net.Rooms;

namespace Tarung.Net.Client;

public sealed partial class NetworkClient
{
    bool ReadyForRoomOp(string what)
    {
        if (_welcomed && _room == null && _state is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby) return true;
        Engine.Log.Warning($"{what} needs a connection to the master server outside a room (state: {StateName}).");
        return false;
    }

    /// <summary>
    /// Creates a room (visible and open). A null or empty name lets the server pick a unique one.
    /// OnCreatedRoom then OnJoinedRoom follow, or OnCreateRoomFailed when the name exists.
    /// </summary>
    public bool CreateRoom(string? name, int maxPlayers)
    {
        if (_offline) return CreateOfflineRoom(name, maxPlayers);
        if (!ReadyForRoomOp("CreateRoom")) return false;
        var w = _w.Reset();
        w.Op(ClientOp.CreateRoom);
        w.Str(name ?? "");
        w.VarI(Math.Max(0, maxPlayers));
        Send(w);
        _state = ClientState.Joining;
        return true;
    }

    /// <summary>Joins a room by its exact name; OnJoinedRoom, or OnJoinRoomFailed when it is missing, full or closed.</summary>
    public bool JoinRoom(string name)
    {
        if (_offline) return CreateOfflineRoom(name, 0);
        if (!ReadyForRoomOp("JoinRoom")) return false;
        var w = _w.Reset();
        w.Op(ClientOp.JoinRoom);
        w.Str(name ?? "");
        Send(w);
        _state = ClientState.Joining;
        return true;
    }

    /// <summary>Joins the named room, or creates it with this limit; atomic on the server.</summary>
    public bool JoinOrCreateRoom(string name, int maxPlayers)
    {
        if (_offline) return CreateOfflineRoom(name, maxPlayers);
        if (!ReadyForRoomOp("JoinOrCreateRoom")) return false;
        var w = _w.Reset();
        w.Op(ClientOp.JoinOrCreateRoom);
        w.Str(name ?? "");
        w.VarI(Math.Max(0, maxPlayers));
        Send(w);
        _state = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room; OnLeftRoom follows (then OnConnectedToMaster when online).</summary>
    public bool LeaveRoom()
    {
        if (_offline && _room != null)
        {
            TearDownRoom();
            _state = ClientState.ConnectedToMasterServer;
            Post(() => Fire(t => t.OnLeftRoom()));
            return true;
        }
        if (!_offline && _room != null && _state == ClientState.Joined)
        {
            var w = _w.Reset();
            w.Op(ClientOp.LeaveRoom);
            Send(w);
            _state = ClientState.Leaving;
            return true;
        }
        if (_roomLostByDisconnect)
        {
            // The connection dropped while in a room: leaving still completes, locally.
            _roomLostByDisconnect = false;
            Post(() => Fire(t => t.OnLeftRoom()));
            return true;
        }
        Engine.Log.Warning($"LeaveRoom: not in a room (state: {StateName}).");
        return false;
    }

    bool CreateOfflineRoom(string? name, int maxPlayers)
    {
        if (_room != null)
        {
            Engine.Log.Warning("Already in the offline room.");
            return false;
        }
        var room = new NetRoom(string.IsNullOrEmpty(name) ? "offline room" : name, maxPlayers > 0 ? maxPlayers : 5, offline: true) { Client = this };
        _local.ActorNumber = OfflineActor;
        room.MutablePlayers.Add(_local);
        room.MasterClient = _local;
        _room = room;
        _nextRoomViewId = 1;
        _playerViewSeq = 0;
        _state = ClientState.Joined;
        Post(() =>
        {
            if (_room != room) return;
            Fire(t => t.OnCreatedRoom());
            Fire(t => t.OnJoinedRoom());
        });
        return true;
    }

    /// <summary>Removes the room: networked creations are destroyed locally, scene objects stay.</summary>
    void TearDownRoom()
    {
        if (_room == null) return;
        _room = null;
        _createdPending = false;
        foreach (var v in _views.Values.ToArray())
        {
            if (v.IsSceneObject) continue;
            UnregisterView(v);
            if (v.IsAlive) GameObject.Destroy(v.GameObject);
        }
        _streamMismatchLogged.Clear();
    }

    bool RoomTraffic => _room != null && !_room.IsOffline && _state == ClientState.Joined;

    NetPlayer? Player(int actor) => actor == 0 ? null : _room?.GetPlayer(actor);

    NetPlayer ResolvePlayer(int actor) => Player(actor) ?? new NetPlayer(actor, "", "", false);

    // ---- server messages ----

    void HandleServerMessage(ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = (ServerOp)r.U8();
        var lim = ValueLimits.Default;
        switch (op)
        {
            case ServerOp.Welcome:
            {
                string userId = r.Str(4096);
                string nick = r.Str(4096);
                if (r.Failed || _conn == null) return;
                _welcomed = true;
                _userId = userId;
                _local.UserId = userId;
                _local.NickName = nick;
                _state = ClientState.ConnectedToMasterServer;
                Fire(t => t.OnConnectedToMaster());
                return;
            }
            case ServerOp.LobbyJoined:
                if (_room != null) return;
                _inLobby = true;
                _state = ClientState.JoinedLobby;
                Fire(t => t.OnJoinedLobby());
                return;
            case ServerOp.RoomList:
            {
                int n = r.Count(100_000, 3);
                var list = new List<RoomInfo>(n);
                for (int i = 0; i < n && r.Ok; i++) list.Add(new RoomInfo(r.Str(4096), r.VarI(), r.VarI()));
                if (r.Failed) return;
                _roomList = list;
                Fire(t => t.OnRoomListUpdate(list));
                return;
            }
            case ServerOp.LobbyStats:
            {
                int players = r.VarI(), rooms = r.VarI();
                if (r.Failed) return;
                PlayersOnline = players;
                RoomCount = rooms;
                Fire(t => t.OnLobbyStatisticsUpdate(players, rooms));
                return;
            }
            case ServerOp.RoomCreated:
                _createdPending = true;
                return;
            case ServerOp.RoomJoined: OnRoomJoined(ref r); return;
            case ServerOp.CreateFailed:
            case ServerOp.JoinFailed:
            {
                var error = (RoomError)r.VarI();
                string why = r.Str(4096);
                if (_state == ClientState.Joining) _state = _inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
                Engine.Log.Warning($"{(op == ServerOp.CreateFailed ? "Create room" : "Join room")} failed: {why}");
                if (op == ServerOp.CreateFailed) Fire(t => t.OnCreateRoomFailed(error, why));
                else Fire(t => t.OnJoinRoomFailed(error, why));
                return;
            }
            case ServerOp.RoomLeft:
                if (_state != ClientState.Leaving) return;
                TearDownRoom();
                _local.ActorNumber = 0;
                _state = ClientState.ConnectedToMasterServer;
                Fire(t => t.OnLeftRoom());
                // Back on the master server; delivered after any scene load the room-left handler starts.
                Post(() => { if (_welcomed && _room == null) Fire(t => t.OnConnectedToMaster()); });
                return;
        }

        if (!RoomTraffic) return;
        var room = _room!;
        switch (op)
        {
            case ServerOp.PlayerEntered:
            {
                var p = ReadPlayer(ref r, lim);
                if (p == null || room.GetPlayer(p.ActorNumber) != null) return;
                room.MutablePlayers.Add(p);
                Fire(t => t.OnPlayerEnteredRoom(p));
                return;
            }
            case ServerOp.PlayerLeft:
            {
                int actor = r.VarI();
                var p = room.GetPlayer(actor);
                if (p == null) return;
                DestroyLocalObjectsOf(actor);
                room.MutablePlayers.Remove(p);
                Fire(t => t.OnPlayerLeftRoom(p));
                return;
            }
            case ServerOp.MasterSwitched:
            {
                int actor = r.VarI();
                int next = r.VarI();
                var p = room.GetPlayer(actor);
                if (r.Failed || p == null) return;
                room.MasterClient = p;
                _nextRoomViewId = Math.Max(_nextRoomViewId, next);
                Fire(t => t.OnMasterClientSwitched(p));
                return;
            }
            case ServerOp.Nickname:
            {
                int actor = r.VarI();
                string nick = r.Str(4096);
                var p = room.GetPlayer(actor);
                if (!r.Failed && p != null && p != _local) p.NickName = nick;
                return;
            }
            case ServerOp.PlayerProps:
            {
                int actor = r.VarI();
                var entries = new List<KeyValuePair<string, object?>>();
                if (!Props.Read(ref r, 10_000, 4096, lim, entries)) return;
                var p = room.GetPlayer(actor);
                if (p == null) return;
                var changed = Apply(p.MutableProperties, entries);
                Fire(t => t.OnPlayerPropertiesUpdate(p, changed));
                return;
            }
            case ServerOp.RoomProps:
            {
                var entries = new List<KeyValuePair<string, object?>>();
                if (!Props.Read(ref r, 10_000, 4096, lim, entries)) return;
                var changed = Apply(room.MutableProperties, entries);
                Fire(t => t.OnRoomPropertiesUpdate(changed));
                return;
            }
            case ServerOp.Instantiate: OnRemoteInstantiate(ref r); return;
            case ServerOp.Destroy:
            {
                int id = r.VarI();
                if (r.Ok && _views.TryGetValue(id, out var v)) DestroyLocal(v);
                return;
            }
            case ServerOp.DestroyPlayerObjects:
            {
                int actor = r.VarI();
                if (r.Ok) DestroyLocalObjectsOf(actor);
                return;
            }
            case ServerOp.Rpc: OnRemoteRpc(ref r); return;
            case ServerOp.Stream: OnRemoteStream(ref r); return;
            case ServerOp.LoadScene:
            {
                string scene = r.Str(4096);
                if (r.Failed) return;
                room.Scene = scene;
                if (AutomaticallySyncScene) LoadRoomScene(scene);
                return;
            }
            case ServerOp.Refused:
            {
                var what = (ClientOp)r.U8();
                int id = r.VarI();
                string why = r.Str(4096);
                Engine.Log.Error($"The server refused {what}: {why}");
                if (what == ClientOp.Instantiate && _views.TryGetValue(id, out var v)) DestroyLocal(v);
                return;
            }
        }
    }

    NetPlayer? ReadPlayer(ref WireReader r, in ValueLimits lim)
    {
        int actor = r.VarI();
        string nick = r.Str(4096);
        string userId = r.Str(4096);
        var entries = new List<KeyValuePair<string, object?>>();
        if (!Props.Read(ref r, 10_000, 4096, lim, entries) || actor == 0) return null;
        var p = new NetPlayer(actor, nick, userId, false) { Host = this };
        Apply(p.MutableProperties, entries);
        return p;
    }

    static IReadOnlyDictionary<string, object?> Apply(Dictionary<string, object> into, List<KeyValuePair<string, object?>> entries)
    {
        var changed = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, v) in entries)
        {
            if (v == null) into.Remove(k);
            else into[k] = v;
            changed[k] = v;
        }
        return changed;
    }

    void OnRoomJoined(ref WireReader r)
    {
        var lim = ValueLimits.Default;
        string name = r.Str(4096);
        int max = r.VarI();
        int actor = r.VarI();
        int master = r.VarI();
        int nextRoomView = r.VarI();
        string scene = r.Str(4096);
        var roomProps = new List<KeyValuePair<string, object?>>();
        Props.Read(ref r, 10_000, 4096, lim, roomProps);
        int n = r.Count(100_000, 3);
        var players = new List<NetPlayer>(n);
        for (int i = 0; i < n && r.Ok; i++)
        {
            var p = ReadPlayer(ref r, lim);
            if (p != null) players.Add(p);
        }
        if (r.Failed || _state != ClientState.Joining) return;

        var room = new NetRoom(name, max, offline: false) { Client = this, Scene = scene };
        Apply(room.MutableProperties, roomProps);
        _local.ActorNumber = actor;
        foreach (var p in players)
            room.MutablePlayers.Add(p.ActorNumber == actor ? _local : p);
        room.MasterClient = room.GetPlayer(master);
        _room = room;
        _inLobby = false;
        _roomLostByDisconnect = false;
        _nextRoomViewId = Math.Max(1, nextRoomView);
        _playerViewSeq = 0;
        _state = ClientState.Joined;

        // Properties the local player set before joining travel with it.
        if (_local.MutableProperties.Count > 0)
            SendPlayerProps(_local, _local.MutableProperties.Select(kv => new KeyValuePair<string, object?>(kv.Key, kv.Value)).ToList());

        bool created = _createdPending;
        _createdPending = false;
        if (created) Fire(t => t.OnCreatedRoom());
        Fire(t => t.OnJoinedRoom());
        if (AutomaticallySyncScene && scene.Length > 0 && _room == room && scene != Engine.Scenes.ActiveScene.Name)
            LoadRoomScene(scene);
    }

    void LoadRoomScene(string scene)
    {
        if (!Engine.Scenes.Exists(scene))
        {
            Engine.Log.Error($"Room scene '{scene}' is not in the build list; not loaded.");
            return;
        }
        Engine.Scenes.Load(scene);
    }

    // ---- scenes ----

    /// <summary>
    /// A network scene load: by the master in a room it also sets the room's scene, so everyone
    /// follows; anywhere else it is a plain local load.
    /// </summary>
    public bool LoadScene(string name)
    {
        if (!Engine.Scenes.Exists(name))
            return Engine.Scenes.Load(name); // logs the error
        if (!_offline && RoomTraffic && AutomaticallySyncScene && IsMasterClient)
        {
            _room!.Scene = name;
            var w = _w.Reset();
            w.Op(ClientOp.LoadScene);
            w.Str(name);
            Send(w);
        }
        return Engine.Scenes.Load(name);
    }

    public bool LoadScene(int buildIndex)
    {
        var list = Engine.Scenes.BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count) return Engine.Scenes.Load(buildIndex);
        return LoadScene(list[buildIndex].Name);
    }
}
