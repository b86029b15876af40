/*
 * Runs a room server and several game copies in one test process and moves them forward together.
 * NetWorld owns the server, the peers and a list of pollers; its Step gives each peer one frame
 * and then runs the pollers, and WaitFor and Settle repeat Step until a condition holds or a time
 * has passed. A TestPeer is a headless engine with its network client, whose Probe and Recorder
 * components turn calls and callbacks into text lines for tests to compare. RawPeer writes
 * protocol messages by hand and, once joined, is driven through the pollers.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tarung.Engine;

namespace Tarung.Net.Tests;

/// <summary>What a probe saw, per engine, so it survives the probe object's removal.</summary>
internal static class ProbeLog
{
    /// <summary>
    /// Keyed by engine, so peers in one process do not mix their lines. The table holds its keys
    /// weakly, so a log outlives its probes but does not keep a finished engine in memory.
    /// </summary>
    static readonly ConditionalWeakTable<Engine.Engine, List<string>> s_logs = new();
    public static List<string> For(Engine.Engine e) => s_logs.GetOrCreateValue(e);
}

/// <summary>A networked test component: remotely callable methods, one owner-only, and a streamed health value.</summary>
internal sealed class Probe : NetworkBehaviour, INetworkObserved
{
    public int Health;
    /// <summary>
    /// Counts the reads, so a test can tell an update that repeats the same health from no update
    /// at all.
    /// </summary>
    public int StreamReads;
    /// <summary>
    /// This and AwakeViewId keep what was known while Awake ran, so a test can check that identity
    /// and ownership were in place that early. A view id of 0 means there was no view.
    /// </summary>
    public bool AwakeSawMine;
    public int AwakeViewId;

    List<string> Log => ProbeLog.For(Engine);

    public override void Awake()
    {
        AwakeViewId = View?.ViewId ?? 0;
        AwakeSawMine = IsMine;
    }

    [RemoteCallable] void Hit(int n, RpcInfo info) => Log.Add($"Hit {n} from {info.SenderActorNumber} on {View!.ViewId}");
    /// <summary>
    /// Two methods share one name and differ in their arguments; the logged line shows which was
    /// picked, "Say hi" or "Say hi 3".
    /// </summary>
    [RemoteCallable] void Say(string text) => Log.Add($"Say {text}");
    [RemoteCallable] void Say(string text, int n) => Log.Add($"Say {text} {n}");
    /// <summary>
    /// Logs sender and number as "Seq 2:5", so the order of calls can be checked for each sender by
    /// itself.
    /// </summary>
    [RemoteCallable] void Seq(int n, int from) => Log.Add($"Seq {from}:{n}");
    /// <summary>
    /// Takes arrays and a player that may be null through one call; a null player is logged as
    /// "none".
    /// </summary>
    [RemoteCallable]
    void Points(Vector2[] points, int[] ids, NetPlayer? who) =>
        Log.Add($"Points {points.Length} {string.Join(",", ids)} {who?.ActorNumber.ToString() ?? "none"}");
    [RemoteCallable(OwnerOnly = true)] void Respawn(RpcInfo info) => Log.Add($"Respawn from {info.SenderActorNumber} on {View!.ViewId}");
    [RemoteCallable] void Team(string team) => Log.Add($"Team {team} on {View!.ViewId}");
    /// <summary>
    /// Public but without the attribute, so its line in the log would mean that a remote call got
    /// through to an unmarked method.
    /// </summary>
    public void NotCallable() => Log.Add("NotCallable");

    [RemoteCallable]
    System.Collections.IEnumerator Later(string text)
    {
        // The line is logged only after this yield, so it appears only if the returned enumerator
        // is run on as a coroutine and not just created.
        yield return null;
        Log.Add($"Later {text}");
    }

    public void OnNetworkStream(NetStream stream)
    {
        // Writing and reading share this method and must agree on order and type: here a single
        // int.
        if (stream.IsWriting) stream.Write(Health);
        else { Health = stream.ReadInt(); StreamReads++; }
    }
}

/// <summary>Records client callbacks as text lines, on a kept object so scene loads do not lose it.</summary>
internal sealed class Recorder : NetworkBehaviour
{
    public readonly List<string> Events = new();
    public IReadOnlyList<RoomInfo> Rooms = [];
    public int RoomListUpdates;
    /// <summary>
    /// Minus one means that no statistics have come yet, as zero is a count the server could
    /// report.
    /// </summary>
    public int PlayersOnline = -1;

    public override void OnConnectedToMaster() => Events.Add("connected");
    public override void OnConnectionFailed(DisconnectCause cause) => Events.Add($"connect failed {cause}");
    public override void OnDisconnected(DisconnectCause cause) => Events.Add($"disconnected {cause}");
    public override void OnUserLimitReached() => Events.Add("user limit");
    public override void OnJoinedLobby() => Events.Add("lobby");
    public override void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        // Only the newest list is kept, with a count of updates, and nothing goes into Events, so
        // list updates do not disturb the sequence that tests compare there.
        Rooms = rooms;
        RoomListUpdates++;
    }
    public override void OnLobbyStatisticsUpdate(int playersOnline, int roomCount) => PlayersOnline = playersOnline;
    public override void OnCreatedRoom() => Events.Add("created");
    public override void OnJoinedRoom() => Events.Add("joined");
    public override void OnCreateRoomFailed(RoomError error, string message) => Events.Add($"create failed {error}");
    public override void OnJoinRoomFailed(RoomError error, string message) => Events.Add($"join failed {error}");
    public override void OnLeftRoom() => Events.Add("left");
    public override void OnPlayerEnteredRoom(NetPlayer player) => Events.Add($"entered {player.NickName}");
    public override void OnPlayerLeftRoom(NetPlayer player) => Events.Add($"player left {player.NickName}");
    public override void OnMasterClientSwitched(NetPlayer newMaster) => Events.Add($"master {newMaster.NickName}");
    /// <summary>
    /// Logs only the names of the changed properties, not their values.
    /// </summary>
    public override void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) =>
        Events.Add($"props {player.NickName} {string.Join(",", changed.Keys)}");
}

/// <summary>One game copy: a headless engine with its network client, test scenes and templates.</summary>
internal sealed class TestPeer : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly NetworkClient Net;
    public readonly Recorder Rec;
    public readonly string Nick;

    /// <summary>
    /// Scenes and templates are registered before the first LoadScene. The Recorder is created in
    /// the lobby and marked to survive loads, so it goes on recording when a test changes scene.
    /// </summary>
    public TestPeer(string nick)
    {
        Nick = nick;
        var e = Host.Engine;
        Net = NetworkClient.For(e);
        // Shorter than the ten seconds WaitFor allows by default, so a lost connection is noticed
        // before the waiting test gives up.
        Net.DisconnectTimeoutMs = 3000;
        e.Scenes.Register("Lobby", _ => { });
        e.Scenes.Register("Arena", _ =>
        {
            var go = new GameObject("SceneProbe");
            // A fixed id, so every copy that loads this scene has its probe under 901 without a
            // network spawn.
            go.AddComponent<NetworkView>().SetSceneViewId(901);
            go.AddComponent<Probe>();
        });
        e.Scenes.Register("Arena2", _ => { });
        e.Templates.Register("Fighter", go =>
        {
            var v = go.AddComponent<NetworkView>();
            var p = go.AddComponent<Probe>();
            var sync = go.AddComponent<NetworkPositionSync>();
            // Both components stream through one view, the probe first and the position after it.
            // Each copy runs this same code, so the order is the same at both ends.
            v.Observe(p);
            v.Observe(sync);
        });
        e.Templates.Register("Bot", go =>
        {
            var v = go.AddComponent<NetworkView>();
            v.Observe(go.AddComponent<Probe>());
        });
        e.Templates.Register("Secret", go => go.AddComponent<NetworkView>());
        // "Secret" is registered with the engine but left off this list, which gives tests a
        // template that exists and is not allowed.
        Net.AllowTemplates("Fighter", "Bot");
        Host.LoadScene("Lobby");
        using (Host.Enter())
        {
            var go = new GameObject("Recorder");
            Rec = go.AddComponent<Recorder>();
            GameObject.DontDestroyOnLoad(go);
        }
        Net.NickName = nick;
    }

    public Engine.Engine Engine => Host.Engine;
    public List<string> Calls => ProbeLog.For(Host.Engine);
    public List<string> Events => Rec.Events;

    /// <summary>
    /// Null when this copy has no such view or the view has no Probe, so a test can wait for a
    /// spawn or a removal with it.
    /// </summary>
    public Probe? ProbeOn(int viewId) => Net.GetView(viewId)?.GetComponent<Probe>();

    /// <summary>
    /// Several engines share the test thread, so engine calls have to run inside Enter. The using
    /// block leaves the engine even when the function throws.
    /// </summary>
    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void In(Action f)
    {
        using (Host.Enter()) f();
    }

    public GameObject? Spawn(string template = "Fighter", float x = 0) =>
        In(() => Net.Instantiate(template, new Vector3(x, 0, 0), Quaternion.Identity));

    public bool LogHas(string fragment) => Host.LogContains(fragment);

    public void Dispose()
    {
        // The client closes while its engine still runs; the host goes last because it holds that
        // engine.
        Net.Close();
        Host.Engine.Shutdown();
        Host.Dispose();
    }
}

/// <summary>A bare protocol client, for messages the real client would never send.</summary>
internal sealed class RawPeer : Tarung.Net.Client.IConnectionHandler
{
    /// <summary>
    /// These flags are set in the transport callbacks, so a test has to keep polling the connection
    /// to see them change.
    /// </summary>
    public bool Up, Down, Joined;
    public int Instantiated, Actor;
    public readonly List<string> Refusals = new();
    /// <summary>Each received packet that held calls: when it came (Stopwatch ticks) and how many it held.</summary>
    public readonly List<(long At, int Calls)> CallPackets = new();
    /// <summary>
    /// Scratch list reused for each packet: where every message in it starts and how long it is.
    /// </summary>
    readonly List<(int, int)> _split = new();

    public static byte[] Msg(Action<Tarung.Net.Rooms.Wire.WireWriter> body)
    {
        var w = new Tarung.Net.Rooms.Wire.WireWriter();
        body(w);
        return w.ToArray();
    }

    /// <summary>Connects (to <paramref name="port"/> when given, else the server's) and joins a room (or creates it).</summary>
    public Tarung.Net.Client.ClientConnection ConnectAndJoin(NetWorld w, string room, int port = 0, bool create = false)
    {
        // In manual mode the connection is driven by Poll and Flush, so the two waits below call
        // them inside their conditions. Only after the join does a poller take over, and from then
        // on each NetWorld.Step moves this peer. The caller owns the returned connection;
        // NetWorld.Dispose does not close it.
        var conn = new Tarung.Net.Client.ClientConnection(this, manualMode: true);
        Assert.True(conn.Connect("127.0.0.1", port > 0 ? port : w.Port, "1.0", "raw", null));
        w.WaitFor(() => { conn.Poll(); conn.Flush(); return Up; }, "raw peer connected");
        conn.Send(create
            ? Msg(m => { m.Op(Tarung.Net.Rooms.Wire.ClientOp.JoinOrCreateRoom); m.Str(room); m.VarI(9); })
            : Msg(m => { m.Op(Tarung.Net.Rooms.Wire.ClientOp.JoinRoom); m.Str(room); }));
        w.WaitFor(() => { conn.Poll(); conn.Flush(); return Joined; }, "raw peer joined");
        w.Pollers.Add(() => { conn.Poll(); conn.Flush(); });
        return conn;
    }

    /// <summary>The first view id of this peer's actor.</summary>
    public int ViewId => Actor * Tarung.Net.Rooms.Wire.Protocol.ViewIdsPerActor + 1;

    /// <summary>Creates a fighter with <see cref="ViewId"/>, so the peer may call on it.</summary>
    public void Spawn(Tarung.Net.Client.ClientConnection conn)
    {
        // The order of these writes is the message layout. ViewId comes from Actor, which is 0
        // until RoomJoined has been read, so call this only after ConnectAndJoin.
        conn.Send(Msg(m =>
        {
            m.Op(Tarung.Net.Rooms.Wire.ClientOp.Instantiate);
            m.VarI(ViewId);
            m.Str("Fighter");
            m.Vec3(System.Numerics.Vector3.Zero);
            m.Quat(System.Numerics.Quaternion.Identity);
            m.U8(0);
            m.U8(0);
        }));
        conn.Flush();
    }

    /// <summary>Calls "Seq" on its fighter for the room's other players, and sends it now.</summary>
    public void Call(Tarung.Net.Client.ClientConnection conn, int n = 0)
    {
        // Names the view, the target and the method, then carries one value, n. A RawPeer at the
        // other end counts the message by its opcode and does not run the method.
        conn.Send(Msg(m =>
        {
            m.Op(Tarung.Net.Rooms.Wire.ClientOp.Rpc);
            m.VarI(ViewId);
            m.U8((byte)Tarung.Net.Rooms.Wire.WireTarget.Others);
            m.U8(0);
            m.Str("Seq");
            m.VarI(1);
            Tarung.Net.Rooms.Wire.Values.Write(m, n);
        }));
        conn.Flush();
    }

    public void OnTransportConnected() => Up = true;
    public void OnTransportDisconnected(LiteNetLib.DisconnectReason reason, Tarung.Net.Rooms.Wire.RejectReason? reject, bool wasConnected) => Down = true;

    public void OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
    {
        // One packet may hold several messages. Each gets a reader over its own slice, so a case
        // may stop reading early without upsetting the next message.
        Tarung.Net.Rooms.Wire.Protocol.SplitPacket(packet, _split);
        int calls = 0;
        foreach (var (offset, length) in _split)
        {
            var r = new Tarung.Net.Rooms.Wire.WireReader(packet.Slice(offset, length));
            switch ((Tarung.Net.Rooms.Wire.ServerOp)r.U8())
            {
                case Tarung.Net.Rooms.Wire.ServerOp.RoomJoined:
                    // The string and the number are read only to move on to the actor number
                    // behind them.
                    r.Str(4096);
                    r.VarI();
                    Actor = r.VarI();
                    Joined = true;
                    break;
                case Tarung.Net.Rooms.Wire.ServerOp.Rpc: calls++; break;
                case Tarung.Net.Rooms.Wire.ServerOp.Instantiate: Instantiated++; break;
                case Tarung.Net.Rooms.Wire.ServerOp.Refused:
                    // Two values are skipped to reach the text of the refusal.
                    r.U8();
                    r.VarI();
                    Refusals.Add(r.Str(4096));
                    break;
            }
        }
        // Three calls in one packet give one entry with 3, three packets give three entries, so
        // tests can see how calls were bundled and spaced. Packets without calls leave no entry.
        if (calls > 0) CallPackets.Add((Stopwatch.GetTimestamp(), calls));
    }
}

/// <summary>A room server on an ephemeral loopback port and the game copies talking to it.</summary>
internal sealed class NetWorld : IDisposable
{
    public readonly RoomServer Server;
    /// <summary>
    /// A concurrent queue, so the server may log from another thread while the test reads.
    /// </summary>
    public readonly ConcurrentQueue<string> ServerLog = new();
    public readonly List<TestPeer> Peers = new();
    /// <summary>Extra work done on every step (raw peers poll their sockets here).</summary>
    public readonly List<Action> Pollers = new();

    public NetWorld(Action<ServerSettings>? configure = null)
    {
        var s = new ServerSettings { Log = ServerLog.Enqueue };
        // Runs after the log is set and before the server is built, so a test can change any
        // setting, the log included.
        configure?.Invoke(s);
        Server = new RoomServer(s);
        Assert.True(Server.StartLocal(0));
    }

    public int Port => Server.Port;

    public TestPeer Peer(string nick, bool connect = true, string version = "1.0")
    {
        var p = new TestPeer(nick);
        // Added before the wait below, because Step moves only the peers in this list. From here
        // on Dispose also takes care of it.
        Peers.Add(p);
        if (connect)
        {
            Assert.True(p.Net.Connect("127.0.0.1", Port, version));
            WaitFor(() => p.Net.State == ClientState.ConnectedToMasterServer, $"{nick} connected");
        }
        return p;
    }

    /// <summary>Connects a client and puts it in a room (created when missing).</summary>
    public TestPeer InRoom(string nick, string room, int max = 9)
    {
        var p = Peer(nick);
        Assert.True(p.Net.JoinOrCreateRoom(room, max));
        // The request above only starts the join; InRoom turns true once later steps have brought
        // the answer.
        WaitFor(() => p.Net.InRoom, $"{nick} in room");
        return p;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // Adding to Peers or Pollers from inside a step would change a list while it is being
            // walked, which throws. Create peers between steps.
            foreach (var p in Peers) p.Host.Step();
            foreach (var poll in Pollers) poll();
        }
    }

    /// <summary>Steps every copy until the condition holds; fails the test after the timeout.</summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        // The condition is tested before the first step, so one that already holds returns at
        // once. It runs again on every round, which lets a RawPeer do its polling in it.
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"Timed out waiting for: {what}\nserver log:\n{string.Join("\n", ServerLog.TakeLast(30))}");
            Step();
            // A short pause leaves the server time to work between steps.
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a while so that anything in flight has arrived (used before asserting that something did not happen).</summary>
    public void Settle(double seconds = 0.25)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds)
        {
            Step();
            Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        // Peers leave while the server still runs, and only then does it stop.
        foreach (var p in Peers) p.Dispose();
        Server.Stop();
    }
}
