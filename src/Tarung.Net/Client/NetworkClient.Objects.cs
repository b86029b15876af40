using System.Collections;
using System.Numerics;
using System.Reflection;
using Tarung.Engine;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

public sealed partial class NetworkClient
{
    // ---- views ----

    internal void RegisterView(NetworkView view)
    {
        if (_views.TryGetValue(view.ViewId, out var other) && other != view && other.IsAlive)
        {
            Engine.Log.Error($"View id {view.ViewId} is used twice ({other.Name} and {view.Name}); the second one is not networked.");
            return;
        }
        _views[view.ViewId] = view;
        view.Registered = true;
    }

    internal void UnregisterView(NetworkView view)
    {
        view.Registered = false;
        if (_views.TryGetValue(view.ViewId, out var v) && ReferenceEquals(v, view)) _views.Remove(view.ViewId);
    }

    /// <summary>The networked view with this id on this client, if any.</summary>
    public NetworkView? GetView(int viewId) => _views.TryGetValue(viewId, out var v) && v.IsAlive ? v : null;

    internal NetPlayer? ControllerOf(NetworkView view)
    {
        if (_offline || _room == null) return _local;
        if (view.IsRoomObject || view.IsSceneObject) return _room.MasterClient;
        return view.OwnerActorNumber == _local.ActorNumber ? _local : _room.GetPlayer(view.OwnerActorNumber);
    }

    internal bool IsControlledLocally(NetworkView view)
    {
        if (_offline || !InRoom) return true;
        if (view.IsRoomObject || view.IsSceneObject) return IsMasterClient;
        return view.OwnerActorNumber == _local.ActorNumber;
    }

    bool IsController(NetworkView view, int actor)
    {
        if (_offline) return true;
        if (view.IsRoomObject || view.IsSceneObject) return _room?.MasterClient?.ActorNumber == actor;
        return view.OwnerActorNumber == actor;
    }

    // ---- creation ----

    /// <summary>
    /// Creates a player-owned object from an allowed template and returns the local copy at once;
    /// the others get it too, and so does anyone who joins later.
    /// </summary>
    public GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0) =>
        Spawn(template, position, rotation, group, roomObject: false);

    /// <summary>Creates a room-owned object (ids 1, 2, 3... per room). Only the master client may; others get null and an error line.</summary>
    public GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0) =>
        Spawn(template, position, rotation, group, roomObject: true);

    GameObject? Spawn(string template, Vector3 position, Quaternion rotation, byte group, bool roomObject)
    {
        string kind = roomObject ? "room object" : "object";
        if (!_offline && !RoomTraffic)
        {
            Engine.Log.Error($"Failed to create {kind} '{template}': not in a room.");
            return null;
        }
        if (!_allowedTemplates.Contains(template))
        {
            Engine.Log.Error($"Failed to create {kind} '{template}': the template is not allowed for network creation.");
            return null;
        }
        var tpl = Engine.Templates.Find(template);
        if (tpl == null)
        {
            Engine.Log.Error($"Failed to create {kind} '{template}': no such template.");
            return null;
        }
        if (roomObject && !IsMasterClient)
        {
            Engine.Log.Error($"Failed to create room object '{template}': only the master client may create room objects.");
            return null;
        }
        int id = roomObject ? NextRoomViewId() : NextPlayerViewId();
        if (id == 0)
        {
            Engine.Log.Error($"Failed to create {kind} '{template}': no free view id.");
            return null;
        }
        int owner = roomObject ? 0 : _local.ActorNumber;
        var go = Build(tpl, id, owner, roomObject, position, rotation, group);
        if (!_offline)
        {
            var w = _w.Reset();
            w.Op(ClientOp.Instantiate);
            w.VarI(id);
            w.Str(template);
            w.Vec3(position);
            w.Quat(rotation);
            w.U8(group);
            w.U8(roomObject ? Protocol.InstantiateRoomObject : (byte)0);
            Send(w);
        }
        return go;
    }

    int NextRoomViewId()
    {
        while (_nextRoomViewId < Protocol.SceneViewIdStart)
        {
            int id = _nextRoomViewId++;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    int NextPlayerViewId()
    {
        int actor = _local.ActorNumber;
        if (actor <= 0 || actor > int.MaxValue / Protocol.ViewIdsPerActor - 1) return 0;
        for (int i = 0; i < Protocol.ViewIdsPerActor - 1; i++)
        {
            _playerViewSeq = _playerViewSeq % (Protocol.ViewIdsPerActor - 1) + 1;
            int id = actor * Protocol.ViewIdsPerActor + _playerViewSeq;
            if (!_views.ContainsKey(id)) return id;
        }
        return 0;
    }

    /// <summary>Builds the copy with its view set up before any component wakes, so Awake already sees IsMine.</summary>
    GameObject Build(Template tpl, int id, int owner, bool roomObject, Vector3 position, Quaternion rotation, byte group)
    {
        using var _ = Engine.Enter();
        return Engine.Construct(() =>
        {
            var go = Engine.Templates.Instantiate(tpl, position, rotation);
            var view = go.GetComponent<NetworkView>() ?? go.AddComponent<NetworkView>();
            view.Client = this;
            view.TemplateName = tpl.Name;
            view.Group = group;
            view.AssignId(id, owner, roomObject);
            return go;
        });
    }

    void OnRemoteInstantiate(ref WireReader r)
    {
        int id = r.VarI();
        int owner = r.VarI();
        int creator = r.VarI();
        string template = r.Str(Incoming.MaxTextBytes);
        var pos = r.Vec3();
        var rot = r.Quat();
        byte group = r.U8();
        if (r.Failed) return;
        bool roomObject = owner == 0;
        if (roomObject) _nextRoomViewId = Math.Max(_nextRoomViewId, id + 1);
        if (!_allowedTemplates.Contains(template) || Engine.Templates.Find(template) is not { } tpl)
        {
            Engine.Log.Error($"Creation of '{template}' (view {id}) by actor {creator} dropped: the template is not allowed for network creation.");
            return;
        }
        if (_views.TryGetValue(id, out var existing) && existing.IsAlive)
        {
            Engine.Log.Warning($"Creation of '{template}' with view id {id} dropped: the id is in use by {existing.Name}.");
            return;
        }
        Build(tpl, id, owner, roomObject, pos, rot, group);
    }

    // ---- destruction ----

    /// <summary>Destroys a networked object everywhere. Only its owner may (the master for room objects); a plain object is just destroyed.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null) return;
        var view = go.GetComponent<NetworkView>();
        if (view == null || !view.IsNetworked) { GameObject.Destroy(go); return; }
        Destroy(view);
    }

    public void Destroy(NetworkView? view)
    {
        if (view == null) return;
        if (!view.IsNetworked || view.IsSceneObject)
        {
            // Scene objects exist on every client by themselves; removing one is local.
            UnregisterView(view);
            GameObject.Destroy(view.GameObject);
            return;
        }
        if (!_offline && RoomTraffic && !IsControlledLocally(view))
        {
            Engine.Log.Error(view.IsRoomObject
                ? $"Failed to destroy view {view.ViewId} ({view.Name}): only the master client may destroy room objects."
                : $"Failed to destroy view {view.ViewId} ({view.Name}): it belongs to actor {view.OwnerActorNumber}.");
            return;
        }
        int id = view.ViewId;
        DestroyLocal(view);
        if (!_offline && RoomTraffic)
        {
            var w = _w.Reset();
            w.Op(ClientOp.Destroy);
            w.VarI(id);
            Send(w);
        }
    }

    /// <summary>Destroys every object of a player everywhere (the local player's, or anyone's by the master).</summary>
    public void DestroyPlayerObjects(NetPlayer? player)
    {
        if (player == null) return;
        if (!_offline && RoomTraffic && player != _local && !IsMasterClient)
        {
            Engine.Log.Error($"Failed to destroy the objects of {player}: only the master client may destroy another player's objects.");
            return;
        }
        if (!_offline && RoomTraffic && player != _local && Player(player.ActorNumber) != null)
        {
            // The server refuses it too: a present player's objects are its own.
            Engine.Log.Error($"Failed to destroy the objects of {player}: the player is still in the room.");
            return;
        }
        DestroyLocalObjectsOf(player.ActorNumber);
        if (!_offline && RoomTraffic)
        {
            var w = _w.Reset();
            w.Op(ClientOp.DestroyPlayerObjects);
            w.VarI(player.ActorNumber);
            Send(w);
        }
    }

    void DestroyLocal(NetworkView view)
    {
        UnregisterView(view);
        if (view.IsAlive) GameObject.Destroy(view.GameObject);
    }

    void DestroyLocalObjectsOf(int actor)
    {
        if (actor == 0) return;
        foreach (var v in _views.Values.ToArray())
            if (!v.IsRoomObject && !v.IsSceneObject && v.OwnerActorNumber == actor) DestroyLocal(v);
    }

    // ---- remote calls ----

    internal void SendRpc(NetworkView view, string method, RpcTarget target, object?[]? args, bool replace)
    {
        args ??= [null];
        bool runsHere = target is RpcTarget.All or RpcTarget.AllBuffered;
        if (!view.IsNetworked)
        {
            // A local object (a projectile, a test fixture) has no others: a call for everyone runs here.
            if (runsHere || target == RpcTarget.AllViaServer) Dispatch(view, method, args, _local.ActorNumber);
            return;
        }
        if (_offline)
        {
            // Offline everything runs here at once; "others" are nobody and nothing is buffered.
            if (runsHere || target == RpcTarget.AllViaServer) Dispatch(view, method, args, _local.ActorNumber);
            return;
        }
        if (!RoomTraffic)
        {
            Engine.Log.Warning($"Remote call '{method}' on view {view.ViewId} not sent: not in a room.");
            return;
        }
        if (SendRefusal(view, method, args) is { } refusal)
        {
            // Nothing changes anywhere: not run here, not sent.
            if (_sendRefusalsLogged.Add(method))
                Engine.Log.Warning($"Remote call '{method}' on view {view.ViewId} ({view.GameObject.Name}) not sent: {refusal}.");
            return;
        }
        var w = _w.Reset();
        w.Op(ClientOp.Rpc);
        w.VarI(view.ViewId);
        w.U8((byte)(target switch
        {
            RpcTarget.AllBuffered or RpcTarget.OthersBuffered => WireTarget.OthersBuffered,
            RpcTarget.AllViaServer => WireTarget.AllViaServer,
            _ => WireTarget.Others,
        }));
        w.U8(replace && target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered ? Protocol.RpcReplace : (byte)0);
        w.Str(method);
        w.VarI(args.Length);
        foreach (var a in args)
        {
            if (!Values.Write(w, a))
            {
                Engine.Log.Error($"Remote call '{method}' not sent: argument type {a!.GetType().Name} cannot travel.");
                return;
            }
        }
        // Encoded first, so a receiver that changes an argument array cannot change what others get.
        var bytes = w.ToArray();
        if (runsHere) Dispatch(view, method, args, _local.ActorNumber);
        _conn?.Send(bytes);
    }

    void OnRemoteRpc(ref WireReader r)
    {
        int id = r.VarI();
        int sender = r.VarI();
        string method = r.Str(Incoming.MaxTextBytes);
        int argc = r.Count(Incoming.MaxArguments);
        var args = new object?[argc];
        for (int i = 0; i < argc && r.Ok; i++)
            Values.Read(ref r, ValueLimits.Default, _resolvePlayer ??= ResolvePlayer, out args[i]);
        if (!r.Complete)
        {
            Engine.Log.Warning($"Malformed remote call '{method}' on view {id} dropped.");
            return;
        }
        if (!_views.TryGetValue(id, out var view) || !view.IsAlive)
        {
            // Honest ones come for an object removed a moment ago; a flood of them is only counted.
            CallsForMissingViews++;
            if (_missingViewLogged.Add(sender))
                Engine.Log.Warning($"Remote call '{method}' for view {id}, which does not exist here, dropped. Later ones from actor {sender} are only counted.");
            return;
        }
        Dispatch(view, method, args, sender);
    }

    readonly HashSet<int> _missingViewLogged = new();
    // Unanswered calls: one line per sender and name, and no more than a screenful in all.
    readonly HashSet<(int, string)> _unansweredLogged = new();

    /// <summary>Arriving calls for a view this client does not have, since it started.</summary>
    public long CallsForMissingViews { get; private set; }

    /// <summary>
    /// The calls anyone may send (team counts, a spun target) that one sender may make: a steady
    /// rate and the most at once. Each such call runs a step of its own (a count starts a 1 s
    /// check), so past this a sender's calls are dropped and counted. A player's own team choices,
    /// zone walks and the buffered ones a joiner gets at once all stay far below.
    /// </summary>
    public double AnyoneCallsPerSecond { get; set; } = 20;
    public double AnyoneCallBurst { get; set; } = 60;

    readonly Dictionary<int, (double Tokens, double At)> _anyoneBudget = new();

    bool WithinAnyoneBudget(int senderActor)
    {
        double now = Engine.Time.RealtimeSeconds;
        var (tokens, at) = _anyoneBudget.TryGetValue(senderActor, out var b) ? b : (AnyoneCallBurst, now);
        tokens = Math.Min(AnyoneCallBurst, tokens + (now - at) * AnyoneCallsPerSecond);
        bool ok = tokens >= 1;
        _anyoneBudget[senderActor] = (ok ? tokens - 1 : tokens, now);
        return ok;
    }

    // Call-rule drops: the first from each sender is logged, the rest counted.
    readonly HashSet<int> _callDropsLogged = new();
    readonly HashSet<string> _sendRefusalsLogged = new(StringComparer.Ordinal);

    /// <summary>Arriving calls dropped by the call rules (or an owner-only mark), since this client started.</summary>
    public long CallsDropped { get; private set; }

    /// <summary>
    /// Why the call may not run for this sender, or null. The one check of every call: the row of
    /// the component's call table (sender rule, then argument check); a component without a
    /// table keeps its attribute's owner-only mark.
    /// </summary>
    string? Refusal(NetworkView view, Type componentType, string method, RpcMethod m, object?[] args, int senderActor)
    {
        bool local = _offline || !view.IsNetworked;
        var rule = CallRules.Find(componentType, method, m.Parameters);
        if (rule == null)
        {
            if (CallRules.Governs(componentType)) return "the game's call table has no row for it";
            return !local && m.OwnerOnly && !IsController(view, senderActor) ? "only the object's owner may send it" : null;
        }
        if (!local && SenderRefusal(view, rule.Sender, senderActor) is { } wrongSender) return wrongSender;
        if (!local && rule.Sender == CallSender.Anyone && senderActor != _local.ActorNumber && !WithinAnyoneBudget(senderActor))
            return $"the sender is past its budget of calls anyone may send ({AnyoneCallsPerSecond:0.#} a second)";
        if (rule.Check == null) return null;
        try
        {
            return rule.Check(args, new CallContext(view, senderActor == _local.ActorNumber ? _local : Player(senderActor), senderActor, _room));
        }
        catch (Exception ex) when (ex is InvalidCastException or NullReferenceException or IndexOutOfRangeException)
        {
            return "its arguments do not fit";
        }
    }

    string? SenderRefusal(NetworkView view, CallSender rule, int senderActor) => rule switch
    {
        CallSender.Owner when !IsController(view, senderActor) =>
            view.IsRoomObject || view.IsSceneObject ? "only the room's master controls this object" : "only the object's owner may send it",
        CallSender.Master when (_room?.MasterClient?.ActorNumber ?? 0) != senderActor => "only the room's master may send it",
        _ => null,
    };

    /// <summary>Whether this client may send the call itself: the same rules, with this client as the sender.</summary>
    string? SendRefusal(NetworkView view, string method, object?[] args)
    {
        if (_offline || !view.IsNetworked) return null;
        string? refusal = null;
        foreach (var comp in view.GameObject.GetComponents<Component>())
        {
            if (!comp.IsAlive) continue;
            foreach (var m in RpcMethods.Find(comp.GetType(), method))
            {
                if (!m.Accepts(args)) continue;
                // A component without a table has no sender rule to hold the sender to: its own run goes
                // ahead, and each receiver still applies the attribute's owner-only mark.
                if (!CallRules.Governs(comp.GetType())) return null;
                var why = Refusal(view, comp.GetType(), method, m, args, _local.ActorNumber);
                // One component that takes the call is enough to send it; the others refuse it on their own.
                if (why == null) return null;
                refusal ??= why;
            }
        }
        return refusal;
    }

    void DropCall(NetworkView view, string method, int senderActor, string why)
    {
        CallsDropped++;
        if (!_callDropsLogged.Add(senderActor)) return;
        Engine.Log.Warning($"Remote call '{method}' on view {view.ViewId} from actor {senderActor} dropped: {why} ({view.GameObject.Name}). Later calls from this player that break the rules are only counted.");
    }

    /// <summary>Runs a call on every component of the view's object with a matching remotely callable method.</summary>
    void Dispatch(NetworkView view, string method, object?[] args, int senderActor)
    {
        // Already this engine's frame (a call that arrives is dispatched inside it): nothing to enter.
        using var _ = ReferenceEquals(global::Tarung.Engine.Engine.CurrentOrNull, Engine) ? null : Engine.Enter();
        var go = view.GameObject;
        // The components as the call arrives, in a kept list: a handler may add or remove some, or
        // dispatch another call (which takes a list of its own).
        var comps = _dispatchLists.Count > 0 ? _dispatchLists.Pop() : new List<Component>();
        go.GetComponents(comps);
        try { Dispatch(view, go, method, args, senderActor, comps); }
        finally
        {
            comps.Clear();
            _dispatchLists.Push(comps);
        }
    }

    readonly Stack<List<Component>> _dispatchLists = new();

    void Dispatch(NetworkView view, GameObject go, string method, object?[] args, int senderActor, List<Component> comps)
    {
        bool any = false;
        RpcInfo? info = null;
        foreach (var comp in comps)
        {
            if (!comp.IsAlive) continue;
            foreach (var m in RpcMethods.Find(comp.GetType(), method))
            {
                if (!m.Accepts(args)) continue;
                any = true;
                // A call that arrives is checked here; this client's own run was checked as it was sent
                // (offline and on local objects only the arguments are checked, here).
                bool local = _offline || !view.IsNetworked;
                if ((senderActor != _local.ActorNumber || local) && Refusal(view, comp.GetType(), method, m, args, senderActor) is { } why)
                {
                    DropCall(view, method, senderActor, why);
                    continue;
                }
                object?[] callArgs = args;
                if (m.WantsInfo)
                {
                    info ??= new RpcInfo(senderActor == _local.ActorNumber ? _local : Player(senderActor), senderActor);
                    callArgs = [.. args, info.Value];
                }
                if (m.Handler != null)
                {
                    try
                    {
                        var routineResult = m.Handler(comp, args, new RpcInfo(senderActor == _local.ActorNumber ? _local : Player(senderActor), senderActor));
                        if (routineResult is IEnumerator r) comp.StartCoroutine(r);
                    }
                    catch (Exception ex)
                    {
                        Engine.Log.Error($"Remote call '{method}' on {comp.GetType().Name} ({go.Name}) failed: {ex}");
                    }
                    continue;
                }
                try
                {
                    var result = m.Method!.Invoke(comp, callArgs);
                    if (m.IsRoutine && result is IEnumerator routine) comp.StartCoroutine(routine);
                }
                catch (TargetInvocationException ex)
                {
                    Engine.Log.Error($"Remote call '{method}' on {comp.GetType().Name} ({go.Name}) failed: {ex.InnerException}");
                }
            }
        }
        if (!any && (senderActor == _local.ActorNumber || (_unansweredLogged.Count < 64 && _unansweredLogged.Add((senderActor, method)))))
            Engine.Log.Warning($"Remote call '{method}'{RpcMethods.Describe(args)} on view {view.ViewId} ({go.Name}) dropped: no remotely callable method takes these arguments.");
    }

    // ---- streams ----

    void SendStreams()
    {
        if (!RoomTraffic || _conn == null || !_conn.IsConnected || _room!.PlayerCount < 2) return;
        double now = Engine.Time.RealtimeSeconds;
        if (now < _nextStreamTime) return;
        double interval = 1.0 / Math.Max(1, SendRate);
        _nextStreamTime = Math.Max(_nextStreamTime + interval, now);
        if (_nextStreamTime < now + interval * 0.5) _nextStreamTime = now + interval;

        using var _ = Engine.Enter();
        _streamEntries.Reset();
        int count = 0;
        // A snapshot: a stream writer that removes an object must not break the walk.
        _streamViews.Clear();
        foreach (var v in _views.Values) _streamViews.Add(v);
        foreach (var view in _streamViews)
        {
            if (!view.IsAlive || view.ObservedComponents.Count == 0 || !view.IsActiveAndEnabled || !IsControlledLocally(view)) continue;
            _stream.BeginWrite();
            foreach (var c in view.ObservedComponents)
            {
                if (!c.IsAlive) continue;
                try { ((INetworkObserved)c).OnNetworkStream(_stream); }
                catch (Exception ex) { Engine.Log.Error($"Stream write of {c.GetType().Name} on view {view.ViewId} failed: {ex}"); }
            }
            var body = _stream.Written;
            if (body.Length == 0) continue;
            if (count > 0 && _streamEntries.Length + body.Length + 10 > StreamPacketBudget)
            {
                FlushStream(count);
                count = 0;
            }
            _streamEntries.VarI(view.ViewId);
            _streamEntries.VarI(body.Length);
            _streamEntries.Bytes(body);
            count++;
        }
        if (count > 0) FlushStream(count);
    }

    readonly List<NetworkView> _streamViews = new();
    Func<int, NetPlayer?>? _resolvePlayer;
    Action<int, string>? _streamRefused;
    readonly HashSet<int> _streamRefusalsLogged = new();

    /// <summary>Streamed values a reader would not take (it kept the last good one), since this client started.</summary>
    public long StreamValuesRefused { get; private set; }

    void StreamRefused(int sender, string what)
    {
        StreamValuesRefused++;
        if (_streamRefusalsLogged.Add(sender))
            Engine.Log.Warning($"Streamed value from actor {sender} not taken: {what}; the last good value stays. Later ones from this player are only counted.");
    }

    void FlushStream(int count)
    {
        var w = _w.Reset();
        w.Op(ClientOp.Stream);
        w.VarI(count);
        w.Bytes(_streamEntries.Span);
        Send(w, stream: true);
        _streamEntries.Reset();
    }

    void OnRemoteStream(ref WireReader r)
    {
        int sender = r.VarI();
        int n = r.Count(Incoming.MaxListEntries, Incoming.MinStreamEntryBytes);
        var senderPlayer = Player(sender);
        for (int i = 0; i < n && r.Ok; i++)
        {
            int id = r.VarI();
            int len = r.Count(Incoming.MaxStreamBodyBytes);
            var body = r.Bytes(len);
            if (r.Failed) return;
            if (!_views.TryGetValue(id, out var view) || !view.IsAlive || IsControlledLocally(view) || !IsController(view, sender)) continue;
            _stream.BeginRead(body, senderPlayer, _resolvePlayer ??= ResolvePlayer, sender, _streamRefused ??= StreamRefused);
            foreach (var c in view.ObservedComponents)
            {
                if (!c.IsAlive) continue;
                try
                {
                    ((INetworkObserved)c).OnNetworkStream(_stream);
                }
                catch (StreamMismatchException ex)
                {
                    if (_streamMismatchLogged.Add(id))
                        Engine.Log.Warning($"Stream for view {id} read by {c.GetType().Name} stopped: {ex.Message}.");
                    break;
                }
                catch (Exception ex)
                {
                    Engine.Log.Error($"Stream read of {c.GetType().Name} on view {id} failed: {ex}");
                    break;
                }
            }
        }
    }

    // ---- properties ----

    void IPlayerHost.SetPlayerProperties(NetPlayer player, IReadOnlyList<KeyValuePair<string, object?>> props)
    {
        foreach (var (k, v) in props)
        {
            if (string.IsNullOrEmpty(k) || !Values.IsPropertyValue(v))
            {
                Engine.Log.Error($"Player property '{k}' not set: a property holds an int, text, bool, byte or float.");
                return;
            }
        }
        bool online = !_offline && RoomTraffic;
        if (player != _local)
        {
            // Each player writes only its own; the server refuses the rest anyway.
            Engine.Log.Error($"Properties of {player} not set: a player writes only its own properties.");
            return;
        }
        var list = props.ToList();
        var changed = Apply(player.MutableProperties, list);
        if (online) SendPlayerProps(player, list);
        else Post(() => Fire(t => t.OnPlayerPropertiesUpdate(player, changed)));
    }

    void SendPlayerProps(NetPlayer player, List<KeyValuePair<string, object?>> list)
    {
        var w = _w.Reset();
        w.Op(ClientOp.SetPlayerProps);
        w.VarI(player.ActorNumber);
        Props.Write(w, list);
        Send(w);
    }

    void IPlayerHost.IncrementPlayerProperty(NetPlayer player, string key, int delta)
    {
        if (player.MutableProperties.TryGetValue(key, out var cur) && cur is not int)
        {
            Engine.Log.Error($"Player property '{key}' of {player} is not a number; not incremented.");
            return;
        }
        bool online = !_offline && RoomTraffic;
        if (player != _local)
        {
            Engine.Log.Error($"Properties of {player} not changed: a player writes only its own properties.");
            return;
        }
        // Seen locally at once; the server's total arrives after and settles it.
        int now = unchecked(player.GetInt(key) + delta);
        player.MutableProperties[key] = now;
        if (online)
        {
            var w = _w.Reset();
            w.Op(ClientOp.IncrementPlayerProp);
            w.VarI(player.ActorNumber);
            w.Str(key);
            w.I32(delta);
            Send(w);
        }
        else
        {
            var changed = new Dictionary<string, object?> { [key] = now };
            Post(() => Fire(t => t.OnPlayerPropertiesUpdate(player, changed)));
        }
    }

    bool IPlayerHost.IsMaster(NetPlayer player) => _offline ? player == _local : InRoom && _room!.MasterClient == player;

    internal void SetRoomProperties(List<KeyValuePair<string, object?>> props)
    {
        if (_room == null)
        {
            Engine.Log.Warning("Room properties not set: not in a room.");
            return;
        }
        foreach (var (k, v) in props)
        {
            if (string.IsNullOrEmpty(k) || !Values.IsPropertyValue(v))
            {
                Engine.Log.Error($"Room property '{k}' not set: a property holds an int, text, bool, byte or float.");
                return;
            }
        }
        if (!_offline && RoomTraffic && !IsMasterClient)
        {
            foreach (var (k, _) in props)
                if (!RoomKeysAnyoneWrites.Contains(k))
                {
                    Engine.Log.Error($"Room property '{k}' not set: only the room's master writes it.");
                    return;
                }
        }
        var changed = Apply(_room.MutableProperties, props);
        if (!_offline && RoomTraffic)
        {
            var w = _w.Reset();
            w.Op(ClientOp.SetRoomProps);
            Props.Write(w, props);
            Send(w);
        }
        else Post(() => Fire(t => t.OnRoomPropertiesUpdate(changed)));
    }
}
