/*
 * Moves the client in and out of rooms and applies what the server reports about the lobby, the
 * room, its players and its scene. Online, a request writes an op through the shared writer _w and
 * sets _state to Joining or Leaving; the room itself changes when the answer arrives.
 * DispatchInbound hands each queued message to HandleServerMessage, which picks a handler that
 * reads the fields in wire order, updates _room, _local and _state, then calls the callbacks
 * through Fire. Offline, the same requests change the state at once and Post their callbacks, so
 * these still run from the dispatch loop and not inside the caller.
 */
using Tarung.Engine;
using Tarung.Net.Rooms;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

public sealed partial class NetworkClient
{
    bool ReadyForRoomOp(string what)
    {
        // The "or" belongs to the pattern, so _welcomed and the missing room are required for both
        // states. Joining and Leaving fail here, which stops a second request while one is
        // unanswered.
        if (_welcomed && _room == null && _state is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby) return true;
        Engine.Log.Warning($"{what} needs a connection to the master server outside a room (state: {StateName}).");
        return false;
    }

    /// <summary>
    /// Creates a room (visible and open). A null or empty name lets the server pick a unique one.
    /// OnCreatedRoom then OnJoinedRoom follow, or OnCreateRoomFailed when the name exists.
    /// </summary>
    public bool CreateRoom(string? name, int maxPlayers) => EnterRoom(ClientOp.CreateRoom, nameof(CreateRoom), name, maxPlayers);

    /// <summary>Joins a room by its exact name; OnJoinedRoom, or OnJoinRoomFailed when it is missing, full or closed.</summary>
    public bool JoinRoom(string name) => EnterRoom(ClientOp.JoinRoom, nameof(JoinRoom), name, null);

    /// <summary>Joins the named room, or creates it with this limit; atomic on the server.</summary>
    public bool JoinOrCreateRoom(string name, int maxPlayers) => EnterRoom(ClientOp.JoinOrCreateRoom, nameof(JoinOrCreateRoom), name, maxPlayers);

    /// <summary>Asks the server for a room (a join sends no limit); offline, the one local room stands in.</summary>
    bool EnterRoom(ClientOp op, string what, string? name, int? maxPlayers)
    {
        // Offline there is nothing to look up, so a join by name creates the room too; its missing
        // limit becomes 0, which CreateOfflineRoom turns into its default.
        if (_offline) return CreateOfflineRoom(name, maxPlayers ?? 0);
        if (!ReadyForRoomOp(what)) return false;
        // _w is shared by the sending methods, so a message must be built and sent before anything
        // else resets the writer.
        var w = _w.Reset();
        w.Op(op);
        w.Str(name ?? "");
        // The limit is written for the two creating ops and left out for a join, so the field's
        // presence depends on the op. A negative limit goes out as 0.
        if (maxPlayers is int max) w.VarI(Math.Max(0, max));
        Send(w);
        // OnRoomJoined accepts its message in this state alone, and OnCreateOrJoinFailed uses it
        // to know that a request has to be rolled back.
        _state = ClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room; OnLeftRoom follows (then OnConnectedToMaster when online).</summary>
    public bool LeaveRoom()
    {
        // Offline there is no answer to wait for: the room is gone when this returns, and the
        // callback follows from the inbound queue.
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
            // _room stays set until RoomLeft arrives, but Leaving already makes InRoom and
            // RoomTraffic false, so room messages still on their way are dropped.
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

    /// <summary>
    /// Builds the one-player room with the local player as master. A limit of 0 or less becomes 5,
    /// and the view counters restart as they do in OnRoomJoined.
    /// </summary>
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
            // The room may be left before the queue runs. Create followed by leave in one frame
            // then gives OnLeftRoom alone, without a late OnJoinedRoom.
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
        // Cleared before the objects go, so code that runs during their destruction already sees
        // no current room.
        _room = null;
        _createdPending = false;
        // The loop walks a copy because views are unregistered inside it.
        foreach (var v in _views.Values.ToArray())
        {
            if (v.IsSceneObject) continue;
            UnregisterView(v);
            if (v.IsAlive) GameObject.Destroy(v.GameObject);
        }
        // These records belong to one room; kept longer, they would carry over to views and
        // players of the next.
        _streamMismatchLogged.Clear();
        _streamRefusalsLogged.Clear();
        _callDropsLogged.Clear();
        _missingViewLogged.Clear();
        _unansweredLogged.Clear();
        _anyoneBudget.Clear();
    }

    /// <summary>
    /// False offline and while joining or leaving, so it guards both the handling of room messages
    /// and the scene message in LoadScene.
    /// </summary>
    bool RoomTraffic => _room != null && !_room.IsOffline && _state == ClientState.Joined;

    /// <summary>
    /// Actor 0 is the number the local player holds outside a room, so it stands for nobody here.
    /// </summary>
    NetPlayer? Player(int actor) => actor == 0 ? null : _room?.GetPlayer(actor);

    /// <summary>
    /// For callers that need a non-null player even when the actor is not in the room; the new
    /// object is not added to the player list.
    /// </summary>
    NetPlayer ResolvePlayer(int actor) => Player(actor) ?? new NetPlayer(actor, "", "", false);

    // ---- server messages ----

    void HandleServerMessage(ReadOnlySpan<byte> data)
    {
        // The reader is passed on by ref, so each handler continues right after the op byte. An op
        // that neither switch lists is ignored.
        var r = new WireReader(data);
        var op = (ServerOp)r.U8();
        switch (op)
        {
            case ServerOp.Welcome: OnWelcome(ref r); return;
            case ServerOp.LobbyJoined: OnLobbyJoined(); return;
            case ServerOp.RoomList: OnRoomList(ref r); return;
            case ServerOp.LobbyStats: OnLobbyStats(ref r); return;
            case ServerOp.RoomCreated: _createdPending = true; return;
            case ServerOp.RoomJoined: OnRoomJoined(ref r); return;
            case ServerOp.CreateFailed:
            case ServerOp.JoinFailed: OnCreateOrJoinFailed(op, ref r); return;
            case ServerOp.RoomLeft: OnRoomLeft(); return;
        }

        // The rest only means something inside the room it was sent for.
        if (!RoomTraffic) return;
        var room = _room!;
        switch (op)
        {
            case ServerOp.PlayerEntered: OnPlayerEntered(room, ref r); return;
            case ServerOp.PlayerLeft: OnPlayerLeft(room, ref r); return;
            case ServerOp.MasterSwitched: OnMasterSwitched(room, ref r); return;
            case ServerOp.Nickname: OnNickname(room, ref r); return;
            case ServerOp.PlayerProps: OnPlayerProps(room, ref r); return;
            case ServerOp.RoomProps: OnRoomProps(room, ref r); return;
            case ServerOp.Instantiate: OnRemoteInstantiate(ref r); return;
            case ServerOp.Destroy: OnRemoteDestroy(ref r); return;
            case ServerOp.DestroyPlayerObjects: OnRemoteDestroyPlayerObjects(ref r); return;
            case ServerOp.Rpc: OnRemoteRpc(ref r); return;
            case ServerOp.Stream: OnRemoteStream(ref r); return;
            case ServerOp.LoadScene: OnRemoteLoadScene(room, ref r); return;
            case ServerOp.Refused: OnRefused(ref r); return;
        }
    }

    // ---- lobby and room messages ----

    void OnWelcome(ref WireReader r)
    {
        string userId = r.Str(Incoming.MaxTextBytes);
        string nick = r.Str(Incoming.MaxTextBytes);
        // Both strings are read before anything is stored, so a cut-off welcome leaves the client
        // unwelcomed and room requests stay blocked.
        if (r.Failed || _conn == null) return;
        _welcomed = true;
        _userId = userId;
        _local.UserId = userId;
        // The server's version of the nickname replaces the local one. The field is set through
        // _local, so the NickName setter does not send it back.
        _local.NickName = nick;
        _state = ClientState.ConnectedToMasterServer;
        Fire(t => t.OnConnectedToMaster());
    }

    void OnLobbyJoined()
    {
        if (_room != null) return;
        _inLobby = true;
        _state = ClientState.JoinedLobby;
        Fire(t => t.OnJoinedLobby());
    }

    void OnRoomList(ref WireReader r)
    {
        int n = r.Count(Incoming.MaxListEntries, Incoming.MinRoomEntryBytes);
        var list = new List<RoomInfo>(n);
        // Arguments are evaluated left to right, so this order is the wire order: name, then the
        // two numbers. Reordering them would misread the rest of the list.
        for (int i = 0; i < n && r.Ok; i++) list.Add(new RoomInfo(r.Str(Incoming.MaxTextBytes), r.VarI(), r.VarI()));
        if (r.Failed) return;
        // Each message replaces the whole list. A failed read returns earlier and keeps the
        // previous one.
        _roomList = list;
        Fire(t => t.OnRoomListUpdate(list));
    }

    void OnLobbyStats(ref WireReader r)
    {
        int players = r.VarI(), rooms = r.VarI();
        if (r.Failed) return;
        PlayersOnline = players;
        PlayersOnlineKnown = true;
        RoomCount = rooms;
        Fire(t => t.OnLobbyStatisticsUpdate(players, rooms));
    }

    void OnCreateOrJoinFailed(ServerOp op, ref WireReader r)
    {
        var error = (RoomError)r.VarI();
        string why = r.Str(Incoming.MaxTextBytes);
        // Joining left _inLobby untouched, so it tells which state to return to.
        if (_state == ClientState.Joining) _state = _inLobby ? ClientState.JoinedLobby : ClientState.ConnectedToMasterServer;
        Engine.Log.Warning($"{(op == ServerOp.CreateFailed ? "Create room" : "Join room")} failed: {why}");
        if (op == ServerOp.CreateFailed) Fire(t => t.OnCreateRoomFailed(error, why));
        else Fire(t => t.OnJoinRoomFailed(error, why));
    }

    void OnRoomLeft()
    {
        // A RoomLeft that answers no pending leave is ignored.
        if (_state != ClientState.Leaving) return;
        TearDownRoom();
        _local.ActorNumber = 0;
        // Set before the callback so that an OnLeftRoom handler can request another room at once.
        // The lobby state is not restored, because joining the room cleared _inLobby.
        _state = ClientState.ConnectedToMasterServer;
        Fire(t => t.OnLeftRoom());
        // Back on the master server; delivered after any scene load the room-left handler starts.
        Post(() => { if (_welcomed && _room == null) Fire(t => t.OnConnectedToMaster()); });
    }

    void OnPlayerEntered(NetRoom room, ref WireReader r)
    {
        var p = ReadPlayer(ref r, ValueLimits.Default);
        // A player already listed is not added again and fires no second callback.
        if (p == null || room.GetPlayer(p.ActorNumber) != null) return;
        room.MutablePlayers.Add(p);
        Fire(t => t.OnPlayerEnteredRoom(p));
    }

    void OnPlayerLeft(NetRoom room, ref WireReader r)
    {
        int actor = r.VarI();
        var p = room.GetPlayer(actor);
        if (p == null) return;
        // Objects go first, while the room can still look up their owner; the callback comes last,
        // when the list no longer holds the player.
        DestroyLocalObjectsOf(actor);
        room.MutablePlayers.Remove(p);
        Fire(t => t.OnPlayerLeftRoom(p));
    }

    void OnMasterSwitched(NetRoom room, ref WireReader r)
    {
        int actor = r.VarI();
        int next = r.VarI();
        var p = room.GetPlayer(actor);
        if (r.Failed || p == null) return;
        room.MasterClient = p;
        // The counter only moves up, so ids already passed are not handed out again: at 12, a
        // message with 9 keeps 12 and one with 20 gives 20.
        _nextRoomViewId = Math.Max(_nextRoomViewId, next);
        Fire(t => t.OnMasterClientSwitched(p));
    }

    void OnNickname(NetRoom room, ref WireReader r)
    {
        int actor = r.VarI();
        string nick = r.Str(Incoming.MaxTextBytes);
        var p = room.GetPlayer(actor);
        // The local name is skipped because the NickName setter has already applied it; an echo
        // could overwrite a newer choice.
        if (!r.Failed && p != null && p != _local) p.NickName = nick;
    }

    void OnPlayerProps(NetRoom room, ref WireReader r)
    {
        int actor = r.VarI();
        var entries = new List<KeyValuePair<string, object?>>();
        // Entries are collected first and applied after a complete read, so a broken message
        // changes no property.
        if (!ReadProps(ref r, entries)) return;
        var p = room.GetPlayer(actor);
        if (p == null) return;
        var changed = Apply(p.MutableProperties, entries);
        Fire(t => t.OnPlayerPropertiesUpdate(p, changed));
    }

    void OnRoomProps(NetRoom room, ref WireReader r)
    {
        var entries = new List<KeyValuePair<string, object?>>();
        if (!ReadProps(ref r, entries)) return;
        var changed = Apply(room.MutableProperties, entries);
        Fire(t => t.OnRoomPropertiesUpdate(changed));
    }

    void OnRemoteDestroy(ref WireReader r)
    {
        int id = r.VarI();
        if (r.Ok && _views.TryGetValue(id, out var v)) DestroyLocal(v);
    }

    void OnRemoteDestroyPlayerObjects(ref WireReader r)
    {
        int actor = r.VarI();
        if (r.Ok) DestroyLocalObjectsOf(actor);
    }

    void OnRemoteLoadScene(NetRoom room, ref WireReader r)
    {
        string scene = r.Str(Incoming.MaxTextBytes);
        if (r.Failed) return;
        room.Scene = scene;
        // Loads directly and not through LoadScene, which would send the scene to the server again
        // when this client is master. The room's scene is recorded even when syncing is off.
        if (AutomaticallySyncScene) LoadRoomScene(scene);
    }

    void OnRefused(ref WireReader r)
    {
        var what = (ClientOp)r.U8();
        int id = r.VarI();
        string why = r.Str(Incoming.MaxTextBytes);
        Engine.Log.Error($"The server refused {what}: {why}");
        // The refused object may already exist here under that id; destroying it keeps this client
        // from showing something the server did not accept.
        if (what == ClientOp.Instantiate && _views.TryGetValue(id, out var v)) DestroyLocal(v);
    }

    static bool ReadProps(ref WireReader r, List<KeyValuePair<string, object?>> into) =>
        Props.Read(ref r, Incoming.MaxProperties, Incoming.MaxKeyChars, ValueLimits.Default, into);

    NetPlayer? ReadPlayer(ref WireReader r, in ValueLimits lim)
    {
        int actor = r.VarI();
        string nick = r.Str(Incoming.MaxTextBytes);
        string userId = r.Str(Incoming.MaxTextBytes);
        var entries = new List<KeyValuePair<string, object?>>();
        // The properties are read before the actor check, so an entry with actor 0 is still
        // consumed and the next player in the list starts at the right byte.
        if (!Props.Read(ref r, Incoming.MaxProperties, Incoming.MaxKeyChars, lim, entries) || actor == 0) return null;
        var p = new NetPlayer(actor, nick, userId, false) { Host = this };
        Apply(p.MutableProperties, entries);
        return p;
    }

    /// <summary>
    /// Null means remove. Entries a=1 and b=null store a, delete b, and return both, so callbacks
    /// can see which keys went away. For a repeated key the last entry wins.
    /// </summary>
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
        string name = r.Str(Incoming.MaxTextBytes);
        int max = r.VarI();
        int actor = r.VarI();
        int master = r.VarI();
        int nextRoomView = r.VarI();
        string scene = r.Str(Incoming.MaxTextBytes);
        var roomProps = new List<KeyValuePair<string, object?>>();
        Props.Read(ref r, Incoming.MaxProperties, Incoming.MaxKeyChars, lim, roomProps);
        int n = r.Count(Incoming.MaxListEntries, Incoming.MinPlayerEntryBytes);
        var players = new List<NetPlayer>(n);
        for (int i = 0; i < n && r.Ok; i++)
        {
            var p = ReadPlayer(ref r, lim);
            if (p != null) players.Add(p);
        }
        // Nothing on the client has changed up to here, so a damaged or unexpected join message is
        // dropped whole.
        if (r.Failed || _state != ClientState.Joining) return;

        var room = new NetRoom(name, max, offline: false) { Client = this, Scene = scene };
        Apply(room.MutableProperties, roomProps);
        _local.ActorNumber = actor;
        // The local player's entry is swapped for _local, because IsMasterClient compares
        // references. With actor 3 and players 1 and 3, the list becomes a new player 1 and
        // _local, in the server's order.
        foreach (var p in players)
            room.MutablePlayers.Add(p.ActorNumber == actor ? _local : p);
        // Looked up after the list is filled; earlier, the master would not be found.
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

        // Taken and cleared before the callbacks, so the flag from RoomCreated counts for this
        // join alone.
        bool created = _createdPending;
        _createdPending = false;
        if (created) Fire(t => t.OnCreatedRoom());
        Fire(t => t.OnJoinedRoom());
        // A callback above may have ended this room, for example by disconnecting, so the room is
        // checked again. An empty scene name or the scene already active needs no load.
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
        // Checked before sending, so a name missing here is not announced to the room.
        if (!Engine.Scenes.Exists(name))
            return Engine.Scenes.Load(name); // logs the error
        // The message goes out ahead of the local load, which starts without waiting for an
        // answer.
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

    /// <summary>
    /// A valid index is turned into a name so that it takes the networked path above. With three
    /// scenes, index 3 or -1 goes straight to the engine's loader.
    /// </summary>
    public bool LoadScene(int buildIndex)
    {
        var list = Engine.Scenes.BuildList;
        if (buildIndex < 0 || buildIndex >= list.Count) return Engine.Scenes.Load(buildIndex);
        return LoadScene(list[buildIndex].Name);
    }
}
