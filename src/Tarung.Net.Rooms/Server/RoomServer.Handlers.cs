/*
 * Carries out the requests clients send to a room server. Handle reads the op and passes the
 * reader to one handler, which reads the rest, checks that the message is complete, tests it
 * against the room's state and the configured caps, changes that state and then tells the clients
 * concerned. Outgoing messages are built in the shared writer _w, so one must be sent before the
 * next Reset; _w2 serves messages needed while _w may still be in use. Join and RemoveFromRoom are
 * the two ends of a player's stay, and each byte or object count raised during it has a matching
 * decrease on removal.
 */
using System.Diagnostics;
using System.Net;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Rooms.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// Filled by Props.Read for the request in hand, then read by CheckProps and ApplyProps and
    /// relayed. A null value asks for the key to be removed.
    /// </summary>
    readonly List<KeyValuePair<string, object?>> _entries = new();
    /// <summary>
    /// Offsets into the incoming stream message of the entries that passed OnStream's checks, valid
    /// just while that message is being handled.
    /// </summary>
    readonly List<(int Start, int End, int ViewId)> _streamParts = new();

    /// <summary>
    /// The reader is bounded in bytes while the setting is a name length, hence the conversion.
    /// Names.ValidName still checks the name itself after reading.
    /// </summary>
    int NameBytes => Protocol.TextBytes(_s.MaxNameLength);
    int RoomNameBytes => Protocol.TextBytes(_s.MaxRoomNameLength);

    // A rename is cleaned, not refused, so a little more than the limit is read before the cut.
    const int RenameSlackBytes = 64;
    // A full call buffer is logged for its first refusals, then once in so many.
    const int BufferRefusalsAlwaysLogged = 10;
    const int BufferRefusalLogInterval = 100;
    // A stream entry holds at least a view id and a body length.
    const int MinStreamEntryBytes = 2;

    /// <summary>
    /// The raw data goes along to OnRpc and OnStream because they relay slices of it unchanged
    /// instead of encoding the values again.
    /// </summary>
    void Handle(ServerPeer sp, ReadOnlySpan<byte> data)
    {
        var r = new WireReader(data);
        var op = (ClientOp)r.U8();
        switch (op)
        {
            case ClientOp.JoinLobby: OnJoinLobby(sp, ref r); break;
            case ClientOp.CreateRoom: OnCreateRoom(sp, ref r); break;
            case ClientOp.JoinRoom: OnJoinRoom(sp, ref r); break;
            case ClientOp.JoinOrCreateRoom: OnJoinOrCreate(sp, ref r); break;
            case ClientOp.LeaveRoom: OnLeaveRoom(sp, ref r); break;
            case ClientOp.SetNickname: OnSetNickname(sp, ref r); break;
            case ClientOp.SetPlayerProps: OnSetPlayerProps(sp, ref r); break;
            case ClientOp.IncrementPlayerProp: OnIncrement(sp, ref r); break;
            case ClientOp.SetRoomProps: OnSetRoomProps(sp, ref r); break;
            case ClientOp.Instantiate: OnInstantiate(sp, ref r); break;
            case ClientOp.Destroy: OnDestroy(sp, ref r); break;
            case ClientOp.DestroyPlayerObjects: OnDestroyPlayerObjects(sp, ref r); break;
            case ClientOp.Rpc: OnRpc(sp, ref r, data); break;
            case ClientOp.Stream: OnStream(sp, ref r, data); break;
            case ClientOp.LoadScene: OnLoadScene(sp, ref r); break;
            default: Bad(sp, $"unknown op {(byte)op}"); break;
        }
    }

    /// <summary>
    /// When this returns false, room is null in spite of its non-nullable type, so a caller has to
    /// return at once.
    /// </summary>
    bool InRoom(ServerPeer sp, ClientOp op, out ServerRoom room)
    {
        room = sp.Room!;
        if (room != null) return true;
        Bad(sp, $"{op} outside a room");
        return false;
    }

    // ---- lobby and rooms ----

    void OnJoinLobby(ServerPeer sp, ref WireReader r)
    {
        if (!r.Complete) { Bad(sp, "malformed JoinLobby"); return; }
        if (sp.Room != null) { Bad(sp, "JoinLobby inside a room"); return; }
        EnterLobby(sp);
    }

    /// <summary>
    /// The order on the wire is the confirmation, the room list, then the statistics. All three
    /// share _w, so each is sent before the next is written.
    /// </summary>
    void EnterLobby(ServerPeer sp)
    {
        sp.InLobby = true;
        sp.Lobby.Members.Add(sp);
        var w = _w.Reset();
        w.Op(ServerOp.LobbyJoined);
        Send(sp, w);
        WriteRoomList(_w.Reset(), sp.Lobby);
        Send(sp, _w);
        WriteStats(_w.Reset(), sp.Lobby);
        Send(sp, _w);
    }

    /// <summary>
    /// Does nothing for a peer outside the lobby, which lets Join call it without a test.
    /// </summary>
    void LeaveLobby(ServerPeer sp)
    {
        if (!sp.InLobby) return;
        sp.InLobby = false;
        sp.Lobby.Members.Remove(sp);
    }

    void OnCreateRoom(ServerPeer sp, ref WireReader r)
    {
        string name = r.Str(RoomNameBytes);
        int max = r.VarI();
        if (!r.Complete) { Bad(sp, "malformed CreateRoom"); return; }
        // An empty name asks the server to pick one. This comes before CheckCreate so that the
        // picked name passes the same tests as a given one.
        if (name.Length == 0) name = UniqueRoomName(sp.Lobby);
        if (!CheckCreate(sp, name, out var error, out var why)) { Fail(sp, ServerOp.CreateFailed, error, why); return; }
        CreateAndJoin(sp, name, max);
    }

    void OnJoinRoom(ServerPeer sp, ref WireReader r)
    {
        string name = r.Str(RoomNameBytes);
        if (!r.Complete) { Bad(sp, "malformed JoinRoom"); return; }
        if (sp.Room != null) { Fail(sp, ServerOp.JoinFailed, RoomError.AlreadyInRoom, "Already in a room."); return; }
        if (!Names.ValidRoomName(name, _s.MaxRoomNameLength)) { Fail(sp, ServerOp.JoinFailed, RoomError.InvalidName, "Invalid room name."); return; }
        if (!sp.Lobby.Rooms.TryGetValue(name, out var room)) { Fail(sp, ServerOp.JoinFailed, RoomError.RoomMissing, $"Room '{name}' does not exist."); return; }
        TryJoin(sp, room);
    }

    /// <summary>
    /// Joins the named room if it exists in the peer's lobby, else creates it. Unlike OnCreateRoom,
    /// it does not replace an empty name with a generated one.
    /// </summary>
    void OnJoinOrCreate(ServerPeer sp, ref WireReader r)
    {
        string name = r.Str(RoomNameBytes);
        int max = r.VarI();
        if (!r.Complete) { Bad(sp, "malformed JoinOrCreateRoom"); return; }
        // One server thread handles both halves, so two racing clients always meet in one room.
        if (sp.Room == null && sp.Lobby.Rooms.TryGetValue(name, out var room))
        {
            TryJoin(sp, room);
            return;
        }
        // A peer already in a room skips the lookup above and lands here, so it is answered with
        // CreateFailed and AlreadyInRoom even when the named room exists.
        if (!CheckCreate(sp, name, out var error, out var why)) { Fail(sp, ServerOp.CreateFailed, error, why); return; }
        CreateAndJoin(sp, name, max);
    }

    /// <summary>
    /// The first test that fails sets the error, so a peer in a room hears that before anything
    /// about the name. CappedAddress may give null, and then the cap per address is not applied.
    /// </summary>
    bool CheckCreate(ServerPeer sp, string name, out RoomError error, out string why)
    {
        (error, why) = (RoomError.None, "");
        if (sp.Room != null) (error, why) = (RoomError.AlreadyInRoom, "Already in a room.");
        else if (!Names.ValidRoomName(name, _s.MaxRoomNameLength)) (error, why) = (RoomError.InvalidName, "Invalid room name.");
        else if (sp.Lobby.Rooms.ContainsKey(name)) (error, why) = (RoomError.RoomExists, $"A room named '{name}' already exists.");
        else if (_roomCount >= _s.MaxRooms) (error, why) = (RoomError.ServerFull, "The server has no room for another room.");
        else if (CappedAddress(sp.Address, _s.MaxRoomsPerAddress) is { } address && _roomsByAddress.GetValueOrDefault(address) >= _s.MaxRoomsPerAddress)
            (error, why) = (RoomError.TooManyRooms, $"Your address already has {_s.MaxRoomsPerAddress} rooms open; join one or wait for one to close.");
        return error == RoomError.None;
    }

    /// <summary>
    /// Yields names such as room-7-3fa9c1: a running number and six hex digits. The loop covers a
    /// clash with a name a client chose, and uniqueness holds within this lobby.
    /// </summary>
    string UniqueRoomName(Lobby lobby)
    {
        string name;
        do name = $"room-{++_nameSeq}-{Guid.NewGuid().ToString("N")[..6]}";
        while (lobby.Rooms.ContainsKey(name));
        return name;
    }

    /// <summary>
    /// The same text goes to the client and to the log, so it has to make sense to a player.
    /// </summary>
    void Fail(ServerPeer sp, ServerOp op, RoomError error, string why)
    {
        var w = _w.Reset();
        w.Op(op);
        w.VarI((int)error);
        w.Str(why);
        Send(sp, w);
        if (_s.LogRooms) Log($"{(op == ServerOp.CreateFailed ? "create" : "join")} failed for {sp.Label}: {why}");
    }

    /// <summary>
    /// CheckCreate must have passed just before: Rooms.Add throws on a name already present, and no
    /// cap is tested again here.
    /// </summary>
    void CreateAndJoin(ServerPeer sp, string name, int max)
    {
        // A limit out of range is replaced, not refused. With 16 allowed, requests for 0, -3 and
        // 40 all give 16, while 4 stays 4.
        if (max <= 0 || max > _s.MaxPlayersPerRoom) max = _s.MaxPlayersPerRoom;
        var lobby = sp.Lobby;
        var room = new ServerRoom { Name = name, MaxPlayers = max, Lobby = lobby, CreatorAddress = CappedAddress(sp.Address, _s.MaxRoomsPerAddress) };
        // The address is stored on the room, so RemoveFromRoom lowers the same count when the room
        // closes, even if the creator left long before.
        if (room.CreatorAddress is { } address) _roomsByAddress[address] = _roomsByAddress.GetValueOrDefault(address) + 1;
        lobby.Rooms.Add(name, room);
        lobby.Order.Add(room);
        lobby.ListDirty = true;
        Interlocked.Increment(ref _roomCount);
        if (_s.LogRooms) Log($"room '{name}' created by {sp.Label} (limit {max}, version '{lobby.Version}')");
        // RoomCreated goes out before Join sends RoomJoined, so the creator learns the name,
        // perhaps a generated one, first.
        var w = _w.Reset();
        w.Op(ServerOp.RoomCreated);
        w.Str(name);
        Send(sp, w);
        Join(sp, room);
    }

    /// <summary>
    /// Tests for a room that already exists. CreateAndJoin goes straight to Join, since its new
    /// room has no players yet.
    /// </summary>
    void TryJoin(ServerPeer sp, ServerRoom room)
    {
        if (sp.Room != null) { Fail(sp, ServerOp.JoinFailed, RoomError.AlreadyInRoom, "Already in a room."); return; }
        if (room.Players.Count >= room.MaxPlayers) { Fail(sp, ServerOp.JoinFailed, RoomError.RoomFull, $"Room '{room.Name}' is full."); return; }
        Join(sp, room);
    }

    /// <summary>
    /// Callers have checked that the peer is in no room and that there is a place. The peer is
    /// fully set up and listed in Players before anything is written, because the RoomJoined
    /// message includes the joiner.
    /// </summary>
    void Join(ServerPeer sp, ServerRoom room)
    {
        LeaveLobby(sp);
        sp.Room = room;
        // The number only rises here, so a later joiner does not inherit the number of a player
        // who left, which views and buffered calls are tied to.
        sp.Actor = room.NextActor++;
        sp.Props.Clear();
        // A joiner starts without properties, so room.PropBytes needs no change; RemoveFromRoom
        // took off the bytes of any earlier stay.
        sp.PropBytes = 0;
        room.Players.Add(sp);
        // Master is null only for the first player in. Later changes of master happen in
        // RemoveFromRoom.
        room.Master ??= sp;
        room.Lobby.ListDirty = true;

        var w = _w.Reset();
        WriteJoined(w, room, sp, withProps: true);
        if (w.Length <= _s.MaxMessageBytes) Send(sp, w);
        else
        {
            // Too big for one message: the room and its players first, then their properties in
            // messages that each fit, all before anything else of the room reaches the joiner.
            WriteJoined(_w.Reset(), room, sp, withProps: false);
            Send(sp, _w);
            SendPropsInParts(sp, room.Props, 0, room: true);
            foreach (var p in room.Players)
                if (p.Props.Count > 0) SendPropsInParts(sp, p.Props, p.Actor, room: false);
        }

        // Creations first, then buffered calls, each in its original order.
        foreach (var v in room.Cache) Send(sp, v.CreateMessage);
        foreach (var c in room.Buffer) Send(sp, c.Message);

        // The others hear of the joiner last, and the joiner is left out because RoomJoined
        // already listed it.
        w = _w.Reset();
        w.Op(ServerOp.PlayerEntered);
        WritePlayer(w, sp);
        SendRoom(room, w.Span, sp);
        if (_s.LogPlayers) Log($"player {sp.Label} joined '{room.Name}' ({room.Players.Count}/{room.MaxPlayers})");
    }

    /// <summary>
    /// Needs room.Master to be set. Without properties, a count of zero stands where each table
    /// would be, so the layout is the same either way. NextRoomViewId goes along because
    /// OnInstantiate refuses room view ids below it.
    /// </summary>
    static void WriteJoined(WireWriter w, ServerRoom room, ServerPeer sp, bool withProps)
    {
        w.Op(ServerOp.RoomJoined);
        w.Str(room.Name);
        w.VarI(room.MaxPlayers);
        w.VarI(sp.Actor);
        w.VarI(room.Master!.Actor);
        w.VarI(room.NextRoomViewId);
        w.Str(room.Scene);
        if (withProps) Props.Write(w, room.Props);
        else w.VarI(0);
        w.VarI(room.Players.Count);
        foreach (var p in room.Players) WritePlayer(w, p, withProps);
    }

    static void WritePlayer(WireWriter w, ServerPeer p, bool withProps = true)
    {
        w.VarI(p.Actor);
        w.Str(p.Nickname);
        w.Str(p.UserId);
        if (withProps) Props.Write(w, p.Props);
        else w.VarI(0);
    }

    /// <summary>
    /// The batch being gathered by SendPropsInParts; SendPropsPart sends and empties it.
    /// </summary>
    readonly List<KeyValuePair<string, object?>> _part = new();

    /// <summary>Properties as room- or player-property messages of at most the message size each.</summary>
    void SendPropsInParts(ServerPeer to, Dictionary<string, object> props, int actor, bool room)
    {
        // Room for the op, the actor and the count.
        const int HeaderBytes = 16;
        int budget = _s.MaxMessageBytes - HeaderBytes, used = 0;
        _part.Clear();
        foreach (var (k, v) in props)
        {
            int size = PropSize(k, v);
            // With a budget of 984 and sizes 500, 400 and 200, the first two travel together as
            // 900 and the third starts a new part. The count test stops an empty part from being
            // sent ahead of a property that exceeds the budget by itself.
            if (_part.Count > 0 && used + size > budget)
            {
                SendPropsPart(to, actor, room);
                used = 0;
            }
            _part.Add(new(k, v));
            used += size;
        }
        // Sends the remainder. Empty properties produce no message at all.
        if (_part.Count > 0) SendPropsPart(to, actor, room);
    }

    /// <summary>
    /// Clears _part as it goes, while the running size belongs to the caller and has to be reset
    /// there.
    /// </summary>
    void SendPropsPart(ServerPeer to, int actor, bool room)
    {
        var w = _w2.Reset();
        if (room) w.Op(ServerOp.RoomProps);
        else
        {
            w.Op(ServerOp.PlayerProps);
            w.VarI(actor);
        }
        Props.Write(w, _part);
        Send(to, w);
        _part.Clear();
    }

    void OnLeaveRoom(ServerPeer sp, ref WireReader r)
    {
        if (!r.Complete) { Bad(sp, "malformed LeaveRoom"); return; }
        // A peer in no room still gets RoomLeft, so repeating the request is harmless. The peer is
        // not put back in the lobby here.
        if (sp.Room != null) RemoveFromRoom(sp, "left");
        var w = _w.Reset();
        w.Op(ServerOp.RoomLeft);
        Send(sp, w);
    }

    /// <summary>
    /// A player leaves or drops: their objects go on every client, their cached creations and
    /// buffered calls are dropped, and the next player in join order becomes master.
    /// </summary>
    void RemoveFromRoom(ServerPeer sp, string how)
    {
        // The caller must know the peer is in a room. The peer leaves Players first, so the
        // messages below go to those who stay and Players[0] can serve as the next master.
        var room = sp.Room!;
        room.Players.Remove(sp);
        sp.Room = null;
        // Saved because sp.Actor is set to 0 before the messages that name the leaver are written.
        int actor = sp.Actor;
        bool hadObjects = RemoveObjectsOf(room, actor);
        // RemoveObjectsOf dropped calls made to the leaver's objects, whoever sent them. This
        // drops the calls the leaver sent to scene objects, room objects and other players'
        // objects.
        room.Buffer.RemoveAll(c => c.Sender == actor && Drop(room, c));
        if (_s.LogPlayers) Log($"player {sp.Label} {how} '{room.Name}' ({room.Players.Count}/{room.MaxPlayers})");
        sp.Actor = 0;
        sp.Props.Clear();
        // Must come before sp.PropBytes is zeroed, or the room would go on counting the bytes of a
        // player who has gone.
        room.PropBytes -= sp.PropBytes;
        sp.PropBytes = 0;

        if (room.Players.Count == 0)
        {
            // The room goes away, but _bufferedTotal spans the rooms, so the bytes of calls still
            // held have to be given back here.
            foreach (var c in room.Buffer) Drop(room, c);
            room.Buffer.Clear();
            room.Lobby.Rooms.Remove(room.Name);
            room.Lobby.Order.Remove(room);
            room.Lobby.ListDirty = true;
            if (room.CreatorAddress is { } address && _roomsByAddress.TryGetValue(address, out int open))
            {
                // An address with 3 open rooms goes to 2; at 1 its entry is removed, so the table
                // does not keep addresses without rooms.
                if (open <= 1) _roomsByAddress.Remove(address);
                else _roomsByAddress[address] = open - 1;
            }
            Interlocked.Decrement(ref _roomCount);
            if (_s.LogRooms) Log($"room '{room.Name}' closed");
            return;
        }
        room.Lobby.ListDirty = true;

        var w = _w.Reset();
        // Clients get the object removal first, then PlayerLeft, then any change of master. The
        // removal is skipped when the player owned nothing.
        if (hadObjects)
        {
            w.Op(ServerOp.DestroyPlayerObjects);
            w.VarI(actor);
            SendRoom(room, w.Span, null);
        }
        w = _w.Reset();
        w.Op(ServerOp.PlayerLeft);
        w.VarI(actor);
        SendRoom(room, w.Span, null);

        if (room.Master == sp)
        {
            // Players is in join order, so this is the longest-standing player left; the empty
            // case returned above. Room objects need no update, because MayControl compares with
            // the current master.
            room.Master = room.Players[0];
            w = _w.Reset();
            w.Op(ServerOp.MasterSwitched);
            w.VarI(room.Master.Actor);
            w.VarI(room.NextRoomViewId);
            SendRoom(room, w.Span, null);
            if (_s.LogRooms) Log($"room '{room.Name}': master is now {room.Master.Label}");
        }
    }

    /// <summary>
    /// Takes a call's bytes off both accounts and leaves the removal itself to the caller. It
    /// returns true so that it can end a RemoveAll condition after &amp;&amp;, where it runs just
    /// for the calls that match.
    /// </summary>
    bool Drop(ServerRoom room, BufferedCall c)
    {
        room.BufferBytes -= c.Message.Length;
        _bufferedTotal -= c.Message.Length;
        return true;
    }

    /// <summary>Removes every object of <paramref name="actor"/> with the buffered calls addressed to them.</summary>
    bool RemoveObjectsOf(ServerRoom room, int actor)
    {
        bool any = false;
        // Walking backwards keeps the indexes still to be visited valid after RemoveAt.
        for (int i = room.Cache.Count - 1; i >= 0; i--)
        {
            var v = room.Cache[i];
            // Owner 0 marks the room's own objects, which outlive any player, so actor 0 matches
            // nothing.
            if (v.Owner != actor || actor == 0) continue;
            room.Cache.RemoveAt(i);
            ForgetView(room, v);
            RemoveCallsTo(room, v.ViewId);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Updates the view table and the owner's object count. The caller has to remove the record
    /// from Cache and the calls to it as well, or joiners would still be sent them.
    /// </summary>
    static void ForgetView(ServerRoom room, ViewRecord v)
    {
        room.Views.Remove(v.ViewId);
        if (room.ObjectsOf.TryGetValue(v.Owner, out int n)) room.ObjectsOf[v.Owner] = n - 1;
    }

    void RemoveCallsTo(ServerRoom room, int viewId) =>
        room.Buffer.RemoveAll(c => c.ViewId == viewId && Drop(room, c));

    // ---- identity and properties ----

    void OnSetNickname(ServerPeer sp, ref WireReader r)
    {
        string nick = r.Str(Protocol.TextBytes(_s.MaxNicknameLength) + RenameSlackBytes);
        if (!r.Complete) { Bad(sp, "malformed SetNickname"); return; }
        // The cleaned name is what others see. It goes to the rest of the room but not back to the
        // sender; outside a room it is just stored, and WritePlayer sends it on a later join.
        sp.Nickname = Names.CleanNickname(nick, _s.MaxNicknameLength);
        if (sp.Room == null) return;
        var w = _w.Reset();
        w.Op(ServerOp.Nickname);
        w.VarI(sp.Actor);
        w.Str(sp.Nickname);
        SendRoom(sp.Room, w.Span, sp);
    }

    /// <summary>
    /// A request is applied whole or not at all: the tests all come before ApplyProps, so a refused
    /// write leaves both the values and the byte counts as they were.
    /// </summary>
    void OnSetPlayerProps(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.SetPlayerProps, out var room)) return;
        int target = r.VarI();
        if (!Props.Read(ref r, _s.MaxPropertiesPerPlayer, _s.MaxNameLength, _limits, _entries) || !r.Complete)
        {
            Bad(sp, "malformed SetPlayerProps");
            return;
        }
        var tp = room.FindActor(target);
        if (tp == null) { Bad(sp, $"properties for actor {target}, who is not in the room"); return; }
        if (tp != sp)
        {
            // A player writes only its own properties; the writer gets the true values back.
            CheckProps(tp.Props, _s.MaxPropertiesPerPlayer, out _);
            // CheckProps was called for its side effect: it fills _final, whose keys RefuseProps
            // sends back with the values the server holds.
            RefuseProps(sp, ClientOp.SetPlayerProps, target, tp.Props, $"actor {sp.Actor} may not write the properties of actor {target}", strike: true);
            return;
        }
        var why = CheckProps(tp.Props, _s.MaxPropertiesPerPlayer, out int grow);
        // grow can be negative when keys are removed or values shrink, and it is added to the
        // totals as it is.
        if (why == null && tp.PropBytes + grow > _s.MaxPropertyBytesPerPlayer) why = $"the properties of actor {target} would take more than {_s.MaxPropertyBytesPerPlayer} bytes";
        // room.PropBytes covers the room's own properties and those of its players together, so
        // one player's write can fail because of what others hold.
        if (why == null && room.PropBytes + grow > _s.MaxPropertyBytesPerRoom) why = $"the properties in room '{room.Name}' would take more than {_s.MaxPropertyBytesPerRoom} bytes";
        if (why != null)
        {
            RefuseProps(sp, ClientOp.SetPlayerProps, target, tp.Props, why);
            return;
        }
        ApplyProps(tp.Props, _entries);
        tp.PropBytes += grow;
        room.PropBytes += grow;
        // Everyone, the writer included, gets the writes in the server's order: the later arrival wins.
        var w = _w.Reset();
        w.Op(ServerOp.PlayerProps);
        w.VarI(target);
        // The entries are relayed in request order, repeats included; applying them in turn ends
        // at the same values as ApplyProps.
        Props.Write(w, _entries);
        SendRoom(room, w.Span, null);
    }

    /// <summary>
    /// A separate scratch writer, so that measuring a property does not disturb a message being
    /// built in _w or _w2.
    /// </summary>
    readonly WireWriter _sizer = new(256);
    /// <summary>
    /// The last write of each key in the current request. CheckProps fills it, and RefuseProps and
    /// OnSetRoomProps read it afterwards, so CheckProps has to run first.
    /// </summary>
    readonly Dictionary<string, object?> _final = new(StringComparer.Ordinal);

    /// <summary>Bytes a property takes as sent.</summary>
    int PropSize(string key, object value)
    {
        var w = _sizer.Reset();
        w.Str(key);
        Values.Write(w, value);
        return w.Length;
    }

    /// <summary>
    /// Whether <see cref="_entries"/> may be applied to <paramref name="props"/> (null) or why not, with
    /// the change in bytes it makes. The last write of a key in one request counts.
    /// </summary>
    string? CheckProps(Dictionary<string, object> props, int maxCount, out int grow)
    {
        _final.Clear();
        foreach (var (k, v) in _entries) _final[k] = v;
        grow = 0;
        int count = props.Count;
        // Say props holds a, and the request sets a to null, b to 5 and b to 6. _final is then a
        // null and b 6; grow is the size of b=6 less that of a, and the count stays 1. Removing a
        // key that is absent changes neither figure.
        foreach (var (k, v) in _final)
        {
            bool had = props.TryGetValue(k, out var old);
            if (had) grow -= PropSize(k, old!);
            if (v != null) grow += PropSize(k, v);
            count += (v != null ? 1 : 0) - (had ? 1 : 0);
        }
        // Just the number of keys is judged here; the callers compare grow with the byte caps.
        return count > maxCount ? $"more than {maxCount} properties" : null;
    }

    /// <summary>
    /// Works in list order, so the last write of a repeated key stands, as CheckProps assumed when
    /// it computed the growth.
    /// </summary>
    static void ApplyProps(Dictionary<string, object> props, List<KeyValuePair<string, object?>> entries)
    {
        foreach (var (k, v) in entries)
        {
            if (v == null) props.Remove(k);
            else props[k] = v;
        }
    }

    /// <summary>Refuses a write past a cap (no strike) and gives the writer back the values it overwrote at home.</summary>
    void RefuseProps(ServerPeer sp, ClientOp op, int target, Dictionary<string, object> props, string why, bool strike = false)
    {
        Refuse(sp, op, target, why, strike);
        var w = _w.Reset();
        if (op == ClientOp.SetPlayerProps)
        {
            w.Op(ServerOp.PlayerProps);
            w.VarI(target);
        }
        else w.Op(ServerOp.RoomProps);
        w.VarI(_final.Count);
        // Sends the stored value of each key the request touched. A key the server does not hold
        // goes out as null, the same mark that means removal in a write.
        foreach (var k in _final.Keys)
        {
            w.Str(k);
            Values.Write(w, props.GetValueOrDefault(k));
        }
        Send(sp, w);
    }

    /// <summary>
    /// Adds on the server, so two increments in quick succession both count, where two plain writes
    /// would overwrite each other.
    /// </summary>
    void OnIncrement(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.IncrementPlayerProp, out var room)) return;
        int target = r.VarI();
        string key = r.Str(NameBytes);
        int delta = r.I32();
        if (!r.Complete || !Names.ValidName(key, _s.MaxNameLength)) { Bad(sp, "malformed IncrementPlayerProp"); return; }
        var tp = room.FindActor(target);
        if (tp == null) { Bad(sp, $"increment for actor {target}, who is not in the room"); return; }
        // The refused sender gets the true value of the one key back, as RefuseProps does for a
        // whole write.
        if (tp != sp)
        {
            Refuse(sp, ClientOp.IncrementPlayerProp, target, $"actor {sp.Actor} may not change the properties of actor {target}");
            var back = _w.Reset();
            back.Op(ServerOp.PlayerProps);
            back.VarI(target);
            back.VarI(1);
            back.Str(key);
            Values.Write(back, tp.Props.GetValueOrDefault(key));
            Send(sp, back);
            return;
        }
        // A missing key counts as 0, so adding 5 to it stores 5.
        int old = 0;
        int grow = 0;
        if (tp.Props.TryGetValue(key, out var cur))
        {
            // A value of any other type, a float included, is left untouched.
            if (cur is not int i) { Refuse(sp, ClientOp.IncrementPlayerProp, target, $"property '{key}' is not a number"); return; }
            old = i;
        }
        else
        {
            // Only a new key adds bytes. It is measured with the value 0, and replacing one int by
            // another adds nothing, so the account depends on an int taking the same space
            // whatever its value.
            grow = PropSize(key, 0);
            string? why = null;
            if (tp.Props.Count >= _s.MaxPropertiesPerPlayer) why = $"more than {_s.MaxPropertiesPerPlayer} properties on actor {target}";
            else if (tp.PropBytes + grow > _s.MaxPropertyBytesPerPlayer || room.PropBytes + grow > _s.MaxPropertyBytesPerRoom) why = $"no room for property '{key}' on actor {target}";
            if (why != null) { Refuse(sp, ClientOp.IncrementPlayerProp, target, why, strike: false); return; }
        }
        // Overflow wraps instead of throwing: int.MaxValue plus 1 becomes int.MinValue.
        int now = unchecked(old + delta);
        tp.Props[key] = now;
        tp.PropBytes += grow;
        room.PropBytes += grow;
        var w = _w.Reset();
        w.Op(ServerOp.PlayerProps);
        w.VarI(target);
        w.VarI(1);
        w.Str(key);
        Values.Write(w, now);
        // The sender is included, since it sent a delta and the stored sum is decided here.
        SendRoom(room, w.Span, null);
    }

    void OnSetRoomProps(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.SetRoomProps, out var room)) return;
        if (!Props.Read(ref r, _s.MaxRoomProperties, _s.MaxNameLength, _limits, _entries) || !r.Complete)
        {
            Bad(sp, "malformed SetRoomProps");
            return;
        }
        // Runs before the permission test because that test walks _final. Its answer is kept in
        // why and acted on further down.
        var why = CheckProps(room.Props, _s.MaxRoomProperties, out int grow);
        // One key outside the allowed set refuses the whole request. When RoomKeysAnyoneWrites is
        // null, the comparison with true fails for each key, so members may write none.
        if (room.Master != sp)
        {
            // The master writes the room's keys; members only the keys the game lets anyone write.
            foreach (var k in _final.Keys)
                if (_s.RoomKeysAnyoneWrites?.Contains(k) != true)
                {
                    RefuseProps(sp, ClientOp.SetRoomProps, 0, room.Props, $"only the master client writes the room property '{k}'", strike: true);
                    return;
                }
        }
        if (why == null && room.PropBytes + grow > _s.MaxPropertyBytesPerRoom) why = $"the properties in room '{room.Name}' would take more than {_s.MaxPropertyBytesPerRoom} bytes";
        if (why != null)
        {
            RefuseProps(sp, ClientOp.SetRoomProps, 0, room.Props, why);
            return;
        }
        ApplyProps(room.Props, _entries);
        room.PropBytes += grow;
        var w = _w.Reset();
        w.Op(ServerOp.RoomProps);
        Props.Write(w, _entries);
        SendRoom(room, w.Span, null);
    }

    // ---- networked objects ----

    void OnInstantiate(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.Instantiate, out var room)) return;
        int viewId = r.VarI();
        string template = r.Str(NameBytes);
        var pos = r.Vec3();
        var rot = r.Quat();
        byte group = r.U8();
        byte flags = r.U8();
        // Flag bits other than the room-object one are refused, and so are NaN and infinite
        // coordinates: the creation is stored and sent again to later joiners, so a bad value
        // would keep coming back.
        if (!r.Complete || !Names.ValidName(template, _s.MaxNameLength) || (flags & ~Protocol.InstantiateRoomObject) != 0
            || !float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(pos.Z)
            || !float.IsFinite(rot.X) || !float.IsFinite(rot.Y) || !float.IsFinite(rot.Z) || !float.IsFinite(rot.W))
        {
            Bad(sp, "malformed Instantiate");
            return;
        }
        bool roomObject = (flags & Protocol.InstantiateRoomObject) != 0;
        int owner = roomObject ? 0 : sp.Actor;
        // Objects are split evenly among the possible players plus the room itself. With 1000
        // objects and 9 players each gets 100; with 5 and 9 the division gives 0 and is raised to
        // 1, while the total cap still applies.
        int share = Math.Max(1, _s.MaxObjectsPerRoom / (room.MaxPlayers + 1));
        string? why = null;
        if (_s.AllowedTemplates != null && !_s.AllowedTemplates.Contains(template)) why = $"template '{template}' is not allowed";
        else if (room.Views.ContainsKey(viewId)) why = $"view {viewId} already exists";
        else if (room.Views.Count >= _s.MaxObjectsPerRoom || room.ObjectsOf.GetValueOrDefault(owner) >= share)
        {
            // A cap any player can meet: refused without a strike.
            Refuse(sp, ClientOp.Instantiate, viewId, $"{(roomObject ? "the room's objects" : $"actor {sp.Actor}")} already hold{(roomObject ? "" : "s")} a full share of the room's objects ({share})", strike: false);
            return;
        }
        else if (roomObject)
        {
            // Room ids may skip ahead but not go back. If the next is 5, then 8 passes this test
            // and moves the next to 9, after which 5 to 8 are refused even if unused.
            if (room.Master != sp) why = "only the master client may create room objects";
            else if (!Protocol.IsRoomViewId(viewId) || viewId < room.NextRoomViewId) why = $"room view id {viewId} out of order";
        }
        else if (!Protocol.IsPlayerViewId(viewId) || Protocol.OwnerOfPlayerViewId(viewId) != sp.Actor) why = $"view id {viewId} does not belong to actor {sp.Actor}";
        if (why != null) { Refuse(sp, ClientOp.Instantiate, viewId, why); return; }

        if (roomObject) room.NextRoomViewId = viewId + 1;
        var w = _w.Reset();
        w.Op(ServerOp.Instantiate);
        w.VarI(viewId);
        // Owner first, then creator. For a room object these differ: 0 and the actor of the master
        // who asked.
        w.VarI(roomObject ? 0 : sp.Actor);
        w.VarI(sp.Actor);
        w.Str(template);
        w.Vec3(pos);
        w.Quat(rot);
        w.U8(group);
        // The finished message is kept with the record, and Join sends it to later joiners.
        var rec = new ViewRecord { ViewId = viewId, Owner = roomObject ? 0 : sp.Actor, CreateMessage = w.ToArray() };
        // Views, ObjectsOf and Cache describe the same objects and must change together; Cache
        // also keeps the creation order.
        room.Views.Add(viewId, rec);
        room.ObjectsOf[rec.Owner] = room.ObjectsOf.GetValueOrDefault(rec.Owner) + 1;
        room.Cache.Add(rec);
        SendRoom(room, rec.CreateMessage, sp);
    }

    /// <summary>
    /// Owner 0 means whoever is master now, so control of room objects moves with the master
    /// without touching their records.
    /// </summary>
    bool MayControl(ServerRoom room, ServerPeer sp, ViewRecord v) => v.Owner == 0 ? room.Master == sp : v.Owner == sp.Actor;

    void OnDestroy(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.Destroy, out var room)) return;
        int viewId = r.VarI();
        if (!r.Complete) { Bad(sp, "malformed Destroy"); return; }
        if (!room.Views.TryGetValue(viewId, out var v)) { Bad(sp, $"destroy of unknown view {viewId}"); return; }
        if (!MayControl(room, sp, v)) { Refuse(sp, ClientOp.Destroy, viewId, $"actor {sp.Actor} may not destroy view {viewId}"); return; }
        // Record, cached creation and buffered calls all go, so a later joiner neither sees the
        // object nor receives calls to it.
        ForgetView(room, v);
        room.Cache.Remove(v);
        RemoveCallsTo(room, viewId);
        var w = _w.Reset();
        w.Op(ServerOp.Destroy);
        w.VarI(viewId);
        SendRoom(room, w.Span, sp);
    }

    void OnDestroyPlayerObjects(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.DestroyPlayerObjects, out var room)) return;
        int actor = r.VarI();
        // Actor 0 would mean the room's own objects, which this request cannot clear.
        if (!r.Complete || actor == 0) { Bad(sp, "malformed DestroyPlayerObjects"); return; }
        // The master clears up after a player who has gone; a present player's objects are its own.
        if (actor != sp.Actor && room.Master != sp) { Refuse(sp, ClientOp.DestroyPlayerObjects, actor, $"actor {sp.Actor} may not destroy the objects of actor {actor}"); return; }
        if (actor != sp.Actor && room.FindActor(actor) != null) { Refuse(sp, ClientOp.DestroyPlayerObjects, actor, $"actor {actor} is still in the room; its objects are its own to destroy"); return; }
        RemoveObjectsOf(room, actor);
        // The player's own buffered calls go with the player's objects (team and state calls on scene objects too).
        room.Buffer.RemoveAll(c => c.Sender == actor && Drop(room, c));
        // Sent to the others even if the actor owned nothing.
        var w = _w.Reset();
        w.Op(ServerOp.DestroyPlayerObjects);
        w.VarI(actor);
        SendRoom(room, w.Span, sp);
    }

    // ---- calls and streams ----

    bool KnownView(ServerRoom room, int viewId, out ViewRecord? v)
    {
        // True with a null record means a scene object, which the server keeps no record of;
        // callers have to handle that null.
        if (room.Views.TryGetValue(viewId, out v)) return true;
        return Protocol.IsSceneViewId(viewId);
    }

    void OnRpc(ServerPeer sp, ref WireReader r, ReadOnlySpan<byte> data)
    {
        if (!InRoom(sp, ClientOp.Rpc, out var room)) return;
        int viewId = r.VarI();
        var target = (WireTarget)r.U8();
        byte flags = r.U8();
        string method = r.Str(NameBytes);
        // Taken before the argument count is read, so the slice relayed below holds the count and
        // the arguments as they came.
        int argsStart = r.Position;
        int argc = r.Count(_s.MaxArguments);
        // The arguments are walked without being kept, which proves them well formed within the
        // limits before they are relayed or stored.
        for (int i = 0; i < argc && r.Ok; i++) Values.Skip(ref r, _limits, out _);
        if (!r.Complete || target > WireTarget.AllViaServer || (flags & ~Protocol.RpcReplace) != 0 || !Names.ValidName(method, _s.MaxNameLength))
        {
            Bad(sp, "malformed Rpc");
            return;
        }
        // A call may race the destroy of its object, so this is dropped without a strike.
        if (!KnownView(room, viewId, out var view)) { Dropped(sp, $"call '{method}' to unknown view {viewId}"); return; }
        // With no CallSenders configured, no call is held back at this point.
        if (_s.CallSenders is { } rules && CallRefusal(rules, room, sp, view, viewId, method) is { } refusal)
        {
            DropCall(sp, method, viewId, refusal);
            return;
        }

        var w = _w.Reset();
        w.Op(ServerOp.Rpc);
        w.VarI(viewId);
        w.VarI(sp.Actor);
        w.Str(method);
        w.Bytes(data[argsStart..]);
        // Only OthersBuffered calls are kept. Buffer may have to tell the sender of a refusal and
        // uses _w2 for that, because _w still holds the call to be relayed.
        if (target == WireTarget.OthersBuffered) Buffer(room, sp, viewId, method, (flags & Protocol.RpcReplace) != 0, w);
        sp.Calls.Note(Stopwatch.GetTimestamp());
        // AllViaServer includes the sender, which then gets its call in the same order as everyone
        // else; for the other targets it is left out.
        SendRoom(room, w.Span, target == WireTarget.AllViaServer ? null : sp);
    }

    /// <summary>Why the call rules keep this call from everyone; null when it may go.</summary>
    static string? CallRefusal(IReadOnlyDictionary<string, CallSender> rules, ServerRoom room, ServerPeer sp, ViewRecord? view, int viewId, string method)
    {
        // Once rules exist they form a complete list: a method missing from them is refused.
        if (!rules.TryGetValue(method, out var rule)) return "the game has no such call";
        return rule switch
        {
            CallSender.Anyone => null,
            CallSender.Master => room.Master == sp ? null : "only the room's master sends it",
            // A scene object has no record: the master controls it, as it does room objects.
            _ => (view == null ? room.Master == sp : view.Owner == 0 ? room.Master == sp : view.Owner == sp.Actor)
                ? null : $"only the controller of view {viewId} sends it",
        };
    }

    /// <summary>
    /// A call its rule does not allow: it reaches nobody. Logged once per sender, the rest counted;
    /// not a strike, since a master hand-over can race a well-behaved call.
    /// </summary>
    void DropCall(ServerPeer sp, string method, int viewId, string why)
    {
        Interlocked.Increment(ref _dropped);
        Interlocked.Increment(ref _callsRefused);
        sp.CallsDropped++;
        if (sp.CallDropLogged) return;
        sp.CallDropLogged = true;
        Log($"dropped call '{method}' on view {viewId} from {sp.Label}: {why} (later calls from this player that break the rules are only counted)");
    }

    void Buffer(ServerRoom room, ServerPeer sp, int viewId, string method, bool replace, WireWriter w)
    {
        // Replaces by view and method whoever the sender was. It runs before the caps are
        // measured, so the bytes it frees count for the new call.
        if (replace)
            room.Buffer.RemoveAll(c => c.ViewId == viewId && c.Method == method && Drop(room, c));
        bool roomFull = room.Buffer.Count >= _s.MaxBufferedCalls || room.BufferBytes + w.Length > _s.MaxBufferedBytes;
        if (roomFull || _bufferedTotal + w.Length > _s.MaxBufferedBytesTotal)
        {
            string full = roomFull ? $"call buffer full ({room.Buffer.Count} calls, {room.BufferBytes} bytes)" : $"the server's call budget is spent ({_bufferedTotal} of {_s.MaxBufferedBytesTotal} bytes)";
            string why = $"room '{room.Name}': {full}; '{method}' on view {viewId} from {sp.Label} is relayed but not kept for joiners";
            // The test uses the count before the increment and then the one after it: refusals 1
            // to 9 are logged, then 101, 201 and so on.
            if (room.BufferRefusals++ % BufferRefusalLogInterval == 0 || room.BufferRefusals < BufferRefusalsAlwaysLogged) Log(why);
            // The sender is told as well, so the refusal shows in the game's log (no strike: it is not the sender's fault).
            var n = _w2.Reset();
            n.Op(ServerOp.Refused);
            n.U8((byte)ClientOp.Rpc);
            n.VarI(viewId);
            n.Str(why);
            Send(sp, n);
            return;
        }
        var msg = w.ToArray();
        room.Buffer.Add(new BufferedCall { ViewId = viewId, Sender = sp.Actor, Method = method, Message = msg });
        // Both totals grow by the stored length, exactly what Drop takes off later.
        room.BufferBytes += msg.Length;
        _bufferedTotal += msg.Length;
    }

    /// <summary>
    /// Checks the message entry by entry, notes where the permitted ones lie, and relays those
    /// slices in one message under the sender's actor number.
    /// </summary>
    void OnStream(ServerPeer sp, ref WireReader r, ReadOnlySpan<byte> data)
    {
        if (!InRoom(sp, ClientOp.Stream, out var room)) return;
        int n = r.Count(_s.MaxObjectsPerRoom, MinStreamEntryBytes);
        _streamParts.Clear();
        int refused = 0;
        for (int i = 0; i < n && r.Ok; i++)
        {
            int start = r.Position;
            int viewId = r.VarI();
            int len = r.Count(_s.MaxMessageBytes);
            int bodyStart = r.Position;
            var body = r.Bytes(len);
            if (r.Failed) break;
            // The body gets a reader of its own, so its values cannot run on into the next entry.
            var br = new WireReader(body);
            while (br.Ok && !br.AtEnd) Values.Skip(ref br, _limits, out _);
            // Failing the outer reader makes the Complete test below refuse the whole message,
            // including entries already noted.
            if (!br.Ok) { r.Fail(); break; }
            if (!KnownView(room, viewId, out var v)) continue; // a stream may race its object's destroy
            // A null record is a scene object, controlled by the master.
            bool allowed = v != null ? MayControl(room, sp, v) : room.Master == sp;
            if (!allowed) { refused++; continue; }
            // Runs from the view id to the end of the body. An entry starting at 10 with its body
            // at 13 and a length of 20 is noted as 10 to 33.
            _streamParts.Add((start, bodyStart + len, viewId));
        }
        if (!r.Complete) { Bad(sp, "malformed Stream"); return; }
        // Reported without returning, so the entries the sender does control still go out.
        if (refused > 0) Bad(sp, $"stream for {refused} view(s) actor {sp.Actor} does not control");
        // With fewer than two players there is nobody to relay to.
        if (_streamParts.Count == 0 || room.Players.Count < 2) return;
        var w = _w.Reset();
        w.Op(ServerOp.Stream);
        w.VarI(sp.Actor);
        w.VarI(_streamParts.Count);
        foreach (var (s, e, _) in _streamParts) w.Bytes(data[s..e]);
        sp.Streams.Note(Stopwatch.GetTimestamp());
        SendRoom(room, w.Span, sp, stream: true);
    }

    void OnLoadScene(ServerPeer sp, ref WireReader r)
    {
        if (!InRoom(sp, ClientOp.LoadScene, out var room)) return;
        string scene = r.Str(NameBytes);
        if (!r.Complete || !Names.ValidName(scene, _s.MaxNameLength)) { Bad(sp, "malformed LoadScene"); return; }
        if (room.Master != sp) { Refuse(sp, ClientOp.LoadScene, 0, "only the master client sets the room's scene"); return; }
        if (_s.AllowedScenes != null && !_s.AllowedScenes.Contains(scene)) { Refuse(sp, ClientOp.LoadScene, 0, $"scene '{scene}' is not allowed"); return; }
        // Kept so that WriteJoined can tell later joiners. Objects and buffered calls of the room
        // are left as they are by a scene change.
        room.Scene = scene;
        var w = _w.Reset();
        w.Op(ServerOp.LoadScene);
        w.Str(scene);
        // The master is left out, being the one who asked for the scene.
        SendRoom(room, w.Span, sp);
        if (_s.LogRooms) Log($"room '{room.Name}': scene '{scene}'");
    }
}
