/*
 * Puts a room server through chosen cases, with a fresh child process as the server for each case
 * and many protocol clients in this process talking to it over loopback. Run picks the cases and
 * owns the server's lifetime; RunServer is the loop inside the child, which answers lines on stdin
 * with a STATS line that Measure parses into a Stats. A case makes a Pumps, whose threads poll the
 * clients, connects through Connect or InRoom, and waits on flags that the receive callbacks set.
 * Case code and pump threads share the clients, so a case holds the client's lock when it
 * connects, sends or disconnects. Results are printed for a reader to judge, but a WaitUntil that
 * runs out throws and, unless the case catches it, ends the run.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using System.Runtime;
using LiteNetLib;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;
using ServerProcess = Tarung.Bench.BenchClient.ServerProcess;

namespace Tarung.Bench;

/// <summary>
/// The room server under abuse: one server process with the shipping settings on loopback, and
/// clients that send what a hostile or careless peer would. Each case prints the server's memory,
/// queue lengths or traffic it causes.
/// </summary>
internal static class AbuseBench
{
    /// <summary>
    /// The keys are the names accepted on the command line and the list printed for an unknown one,
    /// so a new case can only be reached through an entry here.
    /// </summary>
    static readonly Dictionary<string, Action<ServerProcess>> s_cases = new()
    {
        ["oversized"] = Oversized,
        ["props"] = PropertyBloat,
        ["objects"] = ObjectCap,
        ["noack"] = NoAck,
        ["flood"] = Flood,
        ["roomlist"] = RoomList,
        ["lobbies"] = Lobbies,
        ["buffer"] = BufferBudget,
        ["join"] = BigJoin,
        ["churn"] = LobbyChurn,
        ["emptied"] = BufferedRoomsEmptied,
    };

    /// <summary>
    /// Returns 0 when the chosen cases have run and 2 at the first unknown name. Names are looked
    /// up one at a time, so "flood nope" runs the flood case in full before it stops with 2. An
    /// exception from a case passes through to the caller after the server has been disposed.
    /// </summary>
    public static int Run(string[] args)
    {
        var names = args.Length > 0 ? args : s_cases.Keys.ToArray();
        foreach (var name in names)
        {
            if (!s_cases.TryGetValue(name, out var run))
            {
                Console.WriteLine($"unknown case '{name}'; cases: {string.Join(", ", s_cases.Keys)}");
                return 2;
            }
            Console.WriteLine($"== {name}");
            // A process's peak working set only rises, so a server shared between cases would show
            // one case's peak in the figures of the next. The using ends with the loop pass,
            // before the next server starts.
            using var server = StartServer();
            run(server);
        }
        return 0;
    }

    /// <summary>The child process: a room server with default settings that answers "stats" and "gc" on stdin.</summary>
    public static int RunServer(string[] args)
    {
        // Stdout carries the PORT and STATS lines that the parent reads, so the logs are switched
        // off to keep other text out of it.
        var server = new RoomServer(new ServerSettings { LogRooms = false, LogPlayers = false, Log = _ => { } });
        // Port 0 leaves the choice of a free port to the system, which is why the port has to be
        // reported back in the PORT line.
        if (!server.StartLocal(0)) return 1;
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        string? line;
        // Any line gets a STATS answer; "gc" only adds a collection before it. ReadLine returns
        // null when the parent closes the pipe or exits, and that is what stops the server.
        while ((line = Console.In.ReadLine()) != null)
        {
            if (line == "gc")
            {
                // This setting goes back to its default after one blocking full collection, so it
                // is set again for each "gc". Without it the large object heap would be swept but
                // not compacted, and freed large buffers could go on counting in the working set.
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                GC.WaitForPendingFinalizers();
            }
            var self = Process.GetCurrentProcess();
            // The fields are read by position, so their order has to match the indexes in Measure.
            // Shifting by 20 turns bytes into whole megabytes, rounded down: 1.9 MB is sent as 1.
            Console.WriteLine($"STATS {self.WorkingSet64 >> 20} {self.PeakWorkingSet64 >> 20} {GC.GetTotalMemory(false) >> 20} " +
                              $"{server.RoomCount} {server.LobbyCount} {server.PlayersOnline} {server.MessagesDropped} {server.PeersKicked} " +
                              $"{server.LongestOutgoingQueue} {server.BufferedBytes >> 20}");
            Console.Out.Flush();
        }
        server.Stop();
        return 0;
    }

    /// <summary>
    /// One reading of the server's own figures, with memory in whole megabytes. PeakMb covers the
    /// process since its start and does not fall after a collection, unlike RssMb and HeapMb.
    /// </summary>
    internal readonly record struct Stats(long RssMb, long PeakMb, long HeapMb, int Rooms, int Lobbies, int Players,
        long Dropped, long Kicked, int LongestQueue, long BufferedMb)
    {
        public override string ToString() =>
            $"server rss {RssMb} MB (peak {PeakMb} MB, heap {HeapMb} MB), {Rooms} rooms, {Lobbies} lobbies, {Players} players, " +
            $"{Dropped} dropped, {Kicked} kicked, longest queue {LongestQueue}, buffered {BufferedMb} MB";
    }

    // TARUNG_ABUSE_SERVER names another build's bench assembly, so its server meets the same clients (old against new).
    static ServerProcess StartServer() => ServerProcess.Start("abuse-server", Environment.GetEnvironmentVariable("TARUNG_ABUSE_SERVER"));

    /// <summary>
    /// Asks the child for one STATS line and reads it by position; f[0] is the word STATS, so the
    /// values start at f[1]. With collect the server does a full blocking collection first, which
    /// shows what it still holds but also stalls it, so samples taken under load leave it off.
    /// </summary>
    static Stats Measure(this ServerProcess server, bool collect = false)
    {
        var f = server.Ask(collect ? "gc" : "stats").Split(' ');
        return new Stats(long.Parse(f[1]), long.Parse(f[2]), long.Parse(f[3]), int.Parse(f[4]), int.Parse(f[5]), int.Parse(f[6]),
            long.Parse(f[7]), long.Parse(f[8]), int.Parse(f[9]), long.Parse(f[10]));
    }

    /// <summary>A bare protocol client: counts what it receives and remembers refusals and failures.</summary>
    internal sealed class Client : IConnectionHandler
    {
        public readonly ClientConnection Conn;
        /// <summary>
        /// Written by the callbacks on a pump thread and read by the case's thread without a lock,
        /// hence volatile. Joined goes back to false on RoomLeft, while JoinFailed stays set once
        /// raised.
        /// </summary>
        public volatile bool Up, Down, Joined, JoinFailed;
        public int Actor;
        /// <summary>
        /// Adds up the packets as handed to OnTransportMessage, so UDP and transport headers are
        /// not in it.
        /// </summary>
        public long BytesIn;
        public int RoomLists;
        public long RoomListBytes;
        public int Refusals;
        public string LastRefusal = "";
        public DisconnectReason? Reason;
        public RejectReason? Reject;
        /// <summary>
        /// Reused for each packet to spare an allocation; only the receive callback touches it.
        /// </summary>
        readonly List<(int, int)> _split = new();

        public Client(bool manual = true) => Conn = new ClientConnection(this, manualMode: manual, disconnectTimeoutMs: 5000) { EnableStatistics = true };

        public void OnTransportConnected() => Up = true;
        public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected)
        {
            Down = true;
            Reason = reason;
            Reject = reject;
        }

        /// <summary>
        /// One packet can hold several messages, and SplitPacket gives the offset and length of
        /// each. Every message gets a reader over its own slice, so a case below may stop reading
        /// early without shifting the next message. Operations without a case are counted in
        /// BytesIn and otherwise ignored.
        /// </summary>
        public void OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
        {
            BytesIn += packet.Length;
            Protocol.SplitPacket(packet, _split);
            foreach (var (offset, length) in _split)
            {
                var r = new WireReader(packet.Slice(offset, length));
                switch ((ServerOp)r.U8())
                {
                    case ServerOp.RoomJoined:
                        // Fields are read in sequence, so the string and the number ahead of the
                        // actor must be consumed although nothing uses them.
                        r.SkipStr(1 << 20);
                        r.VarI();
                        Actor = r.VarI();
                        // Set after Actor on purpose: the volatile write means a thread that sees
                        // Joined as true also sees the actor number, which the cases use at once
                        // to work out view ids.
                        Joined = true;
                        break;
                    case ServerOp.JoinFailed or ServerOp.CreateFailed: JoinFailed = true; break;
                    case ServerOp.RoomLeft: Joined = false; break;
                    case ServerOp.RoomList:
                        RoomLists++;
                        RoomListBytes += length;
                        break;
                    case ServerOp.Refused:
                        r.U8();
                        r.VarI();
                        LastRefusal = r.Str(4096);
                        Refusals++;
                        break;
                }
            }
        }

        /// <summary>
        /// Takes no lock itself; the caller holds the client's. The body runs before Send returns,
        /// so lambdas may capture loop variables and counters such as seq++ and get the values of
        /// the moment.
        /// </summary>
        public void Send(Action<WireWriter> body)
        {
            var w = new WireWriter(256);
            body(w);
            Conn.Send(w.Span);
        }

        public void Pump()
        {
            Conn.Poll();
            Conn.Flush();
        }
    }

    /// <summary>Polls clients on a few threads, so a thousand of them keep their connections alive.</summary>
    sealed class Pumps : IDisposable
    {
        /// <summary>
        /// One list per thread, and the list object is also the lock that guards it.
        /// </summary>
        readonly List<Client>[] _groups;
        readonly Thread[] _threads;
        volatile bool _stop;
        int _next;

        public Pumps(int threads = 8)
        {
            _groups = Enumerable.Range(0, threads).Select(_ => new List<Client>()).ToArray();
            _threads = _groups.Select(g => new Thread(() =>
            {
                while (!_stop)
                {
                    Client[] all;
                    // Works from a copy, so clients can be added or removed during a pass and the
                    // group's lock is released before a client's lock is taken. The two are not
                    // held together, which rules out a deadlock between them. A client removed
                    // just after the copy can still be pumped once more.
                    lock (g) all = g.ToArray();
                    foreach (var c in all) lock (c) c.Pump();
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true }).ToArray();
            foreach (var t in _threads) t.Start();
        }

        public Client Add(Client c)
        {
            // Deals clients out in turn: with eight threads the tenth client, index 9, lands in
            // group 1. The counter is not synchronised, so Add is for the case's own thread only.
            var g = _groups[_next++ % _groups.Length];
            lock (g) g.Add(c);
            return c;
        }

        public void Remove(Client c)
        {
            // The client's group is not recorded, so all of them are tried; List.Remove does
            // nothing where the client is absent. The connection is left running for the caller to
            // stop.
            foreach (var g in _groups) lock (g) g.Remove(c);
        }

        public void Dispose()
        {
            _stop = true;
            // Once the threads have ended nothing else uses the lists or the clients, so the next
            // line can walk and stop them without locks.
            foreach (var t in _threads) t.Join();
            foreach (var g in _groups) foreach (var c in g) c.Conn.Stop();
        }
    }

    /// <summary>
    /// Checks the condition about every 2 ms, always at least once, and throws TimeoutException
    /// naming what was awaited. The flags it waits for are set by pump threads under the client's
    /// lock, so a caller must not hold that lock here or the wait could only time out.
    /// </summary>
    static void WaitUntil(Func<bool> done, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what);
            Thread.Sleep(2);
        }
    }

    static Client Connect(Pumps pumps, ServerProcess server, string version = "bench", string nick = "c")
    {
        // Joins the pumps before connecting, because a client in manual mode makes no progress
        // until something polls it.
        var c = pumps.Add(new Client());
        lock (c) c.Conn.Connect("127.0.0.1", server.Port, version, nick, null);
        // Down also ends the wait, so a refused client is returned like a connected one and the
        // caller has to look at its flags.
        WaitUntil(() => c.Up || c.Down, 10, "connect");
        return c;
    }

    static Client InRoom(Pumps pumps, ServerProcess server, string room, int max = 32)
    {
        var c = Connect(pumps, server);
        lock (c) c.Send(w => { w.Op(ClientOp.JoinOrCreateRoom); w.Str(room); w.VarI(max); });
        // A failed join returns too, and then Actor is still 0; only silence for 10 s throws.
        WaitUntil(() => c.Joined || c.JoinFailed || c.Down, 10, "join");
        return c;
    }

    /// <summary>
    /// The caller holds the client's lock. The view id has to come from the client's own range,
    /// actor times ViewIdsPerActor plus n: with 1,000 ids per actor, actor 3 starts at 3001. The
    /// order of the writes is the message's layout.
    /// </summary>
    static void Instantiate(Client c, int viewId, bool roomObject = false) => c.Send(w =>
    {
        w.Op(ClientOp.Instantiate);
        w.VarI(viewId);
        w.Str("Fighter");
        w.Vec3(Vector3.Zero);
        w.Quat(Quaternion.Identity);
        w.U8(0);
        w.U8(roomObject ? Protocol.InstantiateRoomObject : (byte)0);
    });

    // ---- cases ----

    static void Oversized(ServerProcess server)
    {
        const int senders = 4, megabytes = 60;
        using var pumps = new Pumps();
        var clients = Enumerable.Range(0, senders).Select(_ => Connect(pumps, server)).ToArray();
        Console.WriteLine("before: " + server.Measure(collect: true));
        var sw = Stopwatch.StartNew();
        // Goes straight to the connection, without the operation byte that Send's bodies begin
        // with: 60 << 20 is 62,914,560 bytes from each sender.
        foreach (var c in clients) lock (c) c.Conn.Send(new byte[megabytes << 20]);
        long peak = 0;
        while (sw.Elapsed.TotalSeconds < 40 && clients.Any(c => c.Conn.IsConnected && !c.Down))
        {
            var s = server.Measure();
            peak = Math.Max(peak, s.RssMb);
            // Needs both a drop for each sender and 20 s of sampling, so early drops do not cut
            // the series before a later peak shows. Otherwise the loop ends at 40 s or when no
            // client is left connected.
            if (s.Dropped >= senders && sw.Elapsed.TotalSeconds > 20) break;
            Thread.Sleep(500);
        }
        Console.WriteLine($"{senders} messages of {megabytes} MB: server peak rss {peak} MB after {sw.Elapsed.TotalSeconds:F0} s");
        Console.WriteLine("sending: " + server.Measure());
        foreach (var c in clients) lock (c) c.Conn.Disconnect();
        WaitUntil(() => server.Measure().Players == 0, 10, "all left");
        Thread.Sleep(500);
        Console.WriteLine("after everyone left: " + server.Measure(collect: true));
    }

    static void PropertyBloat(ServerProcess server)
    {
        // A value is 65,336 characters, which leaves 200 below 64 KB for the rest of the message.
        // In total 16 x 64 of them come to about 64 MB offered to a single room.
        const int players = 16, keys = 64, valueBytes = 64 * 1024 - 200;
        using var pumps = new Pumps();
        var clients = Enumerable.Range(0, players).Select(_ => InRoom(pumps, server, "bloat")).ToArray();
        Console.WriteLine("before: " + server.Measure(collect: true));
        var value = new string('x', valueBytes);
        foreach (var c in clients)
        {
            for (int k = 0; k < keys; k++)
                lock (c) c.Send(w => { w.Op(ClientOp.SetPlayerProps); w.VarI(c.Actor); w.VarI(1); w.Str($"k{k}"); Values.Write(w, value); });
            Thread.Sleep(50);
        }
        Thread.Sleep(5000);
        Console.WriteLine($"{players} players x {keys} properties of {valueBytes >> 10} KB: " + server.Measure(collect: true));
        var joiner = Connect(pumps, server);
        var sw = Stopwatch.StartNew();
        lock (joiner) joiner.Send(w => { w.Op(ClientOp.JoinRoom); w.Str("bloat"); });
        // Failing to get in is a result of this case and not an error, so the timeout is swallowed
        // and the line after it reports which way it went.
        try { WaitUntil(() => joiner.Joined || joiner.Down, 15, "joiner"); }
        catch (TimeoutException) { }
        Console.WriteLine(joiner.Joined ? $"a new player joined in {sw.Elapsed.TotalMilliseconds:F0} ms" : $"a new player could not join ({sw.Elapsed.TotalSeconds:F0} s)");
        Console.WriteLine($"refusals sent to the writers: {clients.Sum(c => c.Refusals)}; writers still connected: {clients.Count(c => !c.Down)}");
        Console.WriteLine("with the joiner: " + server.Measure());
        foreach (var c in clients.Append(joiner)) lock (c) c.Conn.Disconnect();
        WaitUntil(() => server.Measure().Players == 0, 10, "all left");
        Thread.Sleep(500);
        Console.WriteLine("after everyone left: " + server.Measure(collect: true));
    }

    /// <summary>
    /// Three members ask for 999 objects each, 2,997 in all, before the first client in the room
    /// asks for its 60. The refusals are counted apart, which shows whether the others' requests
    /// use up what the first one needs.
    /// </summary>
    static void ObjectCap(ServerProcess server)
    {
        using var pumps = new Pumps();
        var master = InRoom(pumps, server, "objects");
        var others = Enumerable.Range(0, 3).Select(_ => InRoom(pumps, server, "objects")).ToArray();
        // Non-masters create all they can (ids actor*1000+1..999).
        foreach (var o in others)
            for (int n = 1; n < 1000; n++) lock (o) Instantiate(o, o.Actor * Protocol.ViewIdsPerActor + n);
        Thread.Sleep(2000);
        for (int n = 1; n <= 60; n++)
        {
            lock (master) Instantiate(master, master.Actor * Protocol.ViewIdsPerActor + n);
            Thread.Sleep(5);
        }
        Thread.Sleep(2000);
        Console.WriteLine($"others' creations refused: {others.Sum(o => o.Refusals)}; the master's 60 creations refused: {master.Refusals}; master disconnected: {master.Down} ({master.Reject})");
        Console.WriteLine(server.Measure());
    }

    /// <summary>Passes a client's datagrams on to the server but drops its acknowledgements.</summary>
    sealed class AckDropper : IDisposable
    {
        /// <summary>
        /// The client sends to _front and the server sees only _back, so each side takes the proxy
        /// for its peer.
        /// </summary>
        readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
        readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
        readonly IPEndPoint _server;
        /// <summary>
        /// Learned from the client's first datagram; until then Down has nowhere to send and
        /// discards what it gets.
        /// </summary>
        IPEndPoint? _client;
        volatile bool _stop;
        readonly Thread _up, _down;
        /// <summary>
        /// Packet kinds as found in the low five bits of a datagram's first byte. They have to
        /// match the LiteNetLib in use, or the filter lets acknowledgements through.
        /// </summary>
        const int Ack = 3, Merged = 13;

        public AckDropper(int serverPort)
        {
            _server = new IPEndPoint(IPAddress.Loopback, serverPort);
            _up = new Thread(Up) { IsBackground = true };
            _down = new Thread(Down) { IsBackground = true };
            _up.Start();
            _down.Start();
        }

        public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

        void Up()
        {
            var any = new IPEndPoint(IPAddress.Any, 0);
            while (!_stop)
            {
                byte[] d;
                // A blocked Receive does not notice _stop; closing the socket in Dispose makes it
                // throw one of these two, and that ends the thread.
                try { d = _front.Receive(ref any); } catch (SocketException) { return; } catch (ObjectDisposedException) { return; }
                // Replies go to whoever sent last, so one proxy serves one client.
                _client = any;
                var kept = WithoutAcks(d);
                if (kept != null) _back.Send(kept, kept.Length, _server);
            }
        }

        /// <summary>
        /// Passes the server's datagrams on unchanged. The client therefore has its own messages
        /// acknowledged and looks alive, while what the server sends it reliably stays unconfirmed.
        /// </summary>
        void Down()
        {
            var any = new IPEndPoint(IPAddress.Any, 0);
            while (!_stop)
            {
                byte[] d;
                try { d = _back.Receive(ref any); } catch (SocketException) { return; } catch (ObjectDisposedException) { return; }
                if (_client != null) _front.Send(d, d.Length, _client);
            }
        }

        /// <summary>
        /// Returns null when nothing is left to forward, the same array when there was nothing to
        /// filter, and a rebuilt one for a merged datagram. There the first byte is followed by
        /// parts, each a two-byte length and its data. For 13, 1 0 3, 2 0 1 9 the first part is an
        /// acknowledgement and goes, the second stays, and the result is 13, 2 0 1 9.
        /// </summary>
        internal static byte[]? WithoutAcks(byte[] d)
        {
            if (d.Length == 0) return null;
            int prop = d[0] & 0x1F;
            if (prop == Ack) return null;
            if (prop != Merged) return d;
            var kept = new List<byte> { d[0] };
            int at = 1;
            while (at + 2 <= d.Length)
            {
                // The length is little-endian, and << binds tighter than |, so only the second
                // byte is shifted.
                int size = d[at] | d[at + 1] << 8;
                // A part that claims to run past the end stops the walk, and that tail is not
                // forwarded.
                if (at + 2 + size > d.Length) break;
                if ((d[at + 2] & 0x1F) != Ack) kept.AddRange(d.AsSpan(at, 2 + size).ToArray());
                at += 2 + size;
            }
            // A count of 1 is the header byte alone: all parts were acknowledgements, so no
            // datagram is sent.
            return kept.Count > 1 ? kept.ToArray() : null;
        }

        public void Dispose()
        {
            _stop = true;
            _front.Dispose();
            _back.Dispose();
        }
    }

    static void NoAck(ServerProcess server)
    {
        using var pumps = new Pumps();
        var sender = InRoom(pumps, server, "noack");
        using var proxy = new AckDropper(server.Port);
        var mute = pumps.Add(new Client());
        lock (mute) mute.Conn.Connect("127.0.0.1", proxy.Port, "bench", "mute", null);
        WaitUntil(() => mute.Up, 10, "mute connect");
        lock (mute) mute.Send(w => { w.Op(ClientOp.JoinRoom); w.Str("noack"); });
        Thread.Sleep(500);
        lock (sender) Instantiate(sender, sender.Actor * Protocol.ViewIdsPerActor + 1);
        var sw = Stopwatch.StartNew();
        int seq = 0;
        string text = new('n', 3000); // a few packets per call
        var samples = new List<string>();
        // Ten calls of 3,000 characters and a 100 ms pause make at most about 100 calls a second,
        // so the server's queue for the silent peer grows at a steady pace if nothing limits it.
        while (sw.Elapsed.TotalSeconds < 25)
        {
            for (int i = 0; i < 10; i++)
                lock (sender) sender.Send(w =>
                {
                    w.Op(ClientOp.Rpc); w.VarI(sender.Actor * Protocol.ViewIdsPerActor + 1); w.U8((byte)WireTarget.Others); w.U8(0);
                    w.Str("Say"); w.VarI(2); Values.Write(w, text); Values.Write(w, seq++);
                });
            Thread.Sleep(100);
            // Counts elapsed time in tenths of a second and samples on multiples of 50: at 5.04 s
            // the value is 50 and a sample is taken, at 5.14 s it is 51 and none is.
            if ((int)(sw.Elapsed.TotalSeconds * 10) % 50 == 0)
            {
                var s = server.Measure();
                samples.Add($"{sw.Elapsed.TotalSeconds:F0} s: queue {s.LongestQueue}, rss {s.RssMb} MB, players {s.Players}");
            }
        }
        foreach (var s in samples.Distinct()) Console.WriteLine(s);
        Console.WriteLine($"silent peer disconnected: {mute.Down} ({mute.Reason}, {mute.Reject}); sender connected: {!sender.Down}");
        Console.WriteLine(server.Measure());
    }

    /// <summary>One player floods its room with chat-sized calls while its eight room-mates only listen.</summary>
    static void Flood(ServerProcess server)
    {
        const int listeners = 8, perSecond = 5000, seconds = 15;
        using var pumps = new Pumps();
        var flooder = InRoom(pumps, server, "flood");
        var others = Enumerable.Range(0, listeners).Select(_ => InRoom(pumps, server, "flood")).ToArray();
        int view = flooder.Actor * Protocol.ViewIdsPerActor + 1;
        lock (flooder) Instantiate(flooder, view);
        Thread.Sleep(500);
        string text = new('f', 88); // about 100 bytes a call
        long before = others.Sum(o => o.BytesIn);
        var sw = Stopwatch.StartNew();
        long sent = 0;
        int longest = 0;
        double nextSample = 0;
        while (sw.Elapsed.TotalSeconds < seconds && !flooder.Down)
        {
            // The clock sets the pace, not the sleep: at 2.0 s 10,000 calls are due, and if 9,990
            // were sent the loop sends ten. Time lost to a sample or a late wake-up is made up in
            // the next burst.
            long due = (long)(sw.Elapsed.TotalSeconds * perSecond);
            lock (flooder)
                for (; sent < due; sent++)
                    flooder.Send(w =>
                    {
                        w.Op(ClientOp.Rpc); w.VarI(view); w.U8((byte)WireTarget.Others); w.U8(0);
                        w.Str("Say"); w.VarI(1); Values.Write(w, text);
                    });
            if (sw.Elapsed.TotalSeconds >= nextSample)
            {
                longest = Math.Max(longest, server.Measure().LongestQueue);
                nextSample += 0.5;
            }
            Thread.Sleep(1);
        }
        // Taken before the two seconds of settling, so the rates refer to the time spent sending.
        double secs = sw.Elapsed.TotalSeconds;
        Thread.Sleep(2000);
        Console.WriteLine($"{sent} calls of about 100 bytes in {secs:F1} s: flooder disconnected: {flooder.Down} ({flooder.Reject}); " +
                          $"room-mates disconnected: {others.Count(o => o.Down)} of {listeners}; each room-mate received {(others.Sum(o => o.BytesIn) - before) / listeners / secs / 1024:F0} KB/s; longest queue {longest}");
        Console.WriteLine(server.Measure());
    }

    static void RoomList(ServerProcess server)
    {
        // One short of the server's room cap, so the churning client can still create one.
        const int rooms = 999;
        using var pumps = new Pumps();
        // The clients stay in their rooms, one to each, which keeps the rooms in the list. Waiting
        // for each join means they are created one after another.
        for (int i = 0; i < rooms; i++) InRoom(pumps, server, $"room number {i:D4} of the big list", 4);
        var watcher = pumps.Add(new Client(manual: false));
        lock (watcher) watcher.Conn.Connect("127.0.0.1", server.Port, "bench", "watcher", null);
        WaitUntil(() => watcher.Up, 10, "watcher");
        lock (watcher) watcher.Send(w => w.Op(ClientOp.JoinLobby));
        WaitUntil(() => watcher.RoomLists > 0, 10, "first list");
        var churn = Connect(pumps, server);
        // These baselines come after the first full list and the churning client's connect, so the
        // figures hold only traffic from the create and leave pairs.
        long inStart = watcher.BytesIn;
        int listsStart = watcher.RoomLists;
        var sw = Stopwatch.StartNew();
        int churns = 0;
        long churnSent = churn.Conn.BytesSent;
        while (sw.Elapsed.TotalSeconds < 10)
        {
            lock (churn) churn.Send(w => { w.Op(ClientOp.CreateRoom); w.Str($"churn {churns++}"); w.VarI(2); });
            // Both steps are confirmed before the next begins, so the rate depends on the server's
            // answers and, with the 20 ms pause, stays under 50 pairs a second.
            WaitUntil(() => churn.Joined || churn.JoinFailed, 5, "churn join");
            lock (churn) churn.Send(w => w.Op(ClientOp.LeaveRoom));
            WaitUntil(() => !churn.Joined, 5, "churn leave");
            Thread.Sleep(20);
        }
        double secs = sw.Elapsed.TotalSeconds;
        Console.WriteLine($"{rooms} rooms, {churns / secs:F0} create/leave pairs per second ({(churn.Conn.BytesSent - churnSent) / secs / 1024:F1} KB/s up): " +
                          $"a lobby member receives {(watcher.BytesIn - inStart) / secs / 1024:F0} KB/s in {(watcher.RoomLists - listsStart) / secs:F1} room lists per second");
        Console.WriteLine(server.Measure());
        Console.WriteLine($"lists average {watcher.RoomListBytes / Math.Max(1, watcher.RoomLists) / 1024} KB; watcher connected: {!watcher.Down}");
    }

    /// <summary>
    /// Ten waves of 200 connections, each with its own version string, join the lobby and go. The
    /// lobby count and heap in the last line show what the server keeps of 2,000 versions when
    /// nobody is connected.
    /// </summary>
    static void Lobbies(ServerProcess server)
    {
        const int connections = 2000, wave = 200;
        using var pumps = new Pumps();
        Console.WriteLine("before: " + server.Measure(collect: true));
        for (int start = 0; start < connections; start += wave)
        {
            var batch = new List<Client>();
            for (int i = start; i < start + wave; i++)
            {
                var c = pumps.Add(new Client());
                lock (c) c.Conn.Connect("127.0.0.1", server.Port, $"version {i}", "v", null);
                batch.Add(c);
            }
            WaitUntil(() => batch.All(c => c.Up || c.Down), 20, "wave");
            foreach (var c in batch) lock (c) c.Send(w => w.Op(ClientOp.JoinLobby));
            Thread.Sleep(100);
            foreach (var c in batch)
            {
                // A client taken out of the pumps is no longer stopped by their Dispose, so it has
                // to be stopped here.
                lock (c) c.Conn.Stop();
                pumps.Remove(c);
            }
        }
        WaitUntil(() => server.Measure().Players == 0, 20, "all gone");
        Console.WriteLine($"{connections} connections with distinct versions, all gone: " + server.Measure(collect: true));
    }

    /// <summary>A room whose state is larger than one message: a joiner still gets in, with all of it.</summary>
    static void BigJoin(ServerProcess server)
    {
        using var pumps = new Pumps();
        var master = InRoom(pumps, server, "big");
        var member = InRoom(pumps, server, "big");
        Console.WriteLine("before: " + server.Measure(collect: true));
        string big = new('x', 40 * 1024);
        // The state arrives in three separate messages, two from the master and one from the
        // member; only a join has to deliver it all together.
        lock (master) master.Send(w => { w.Op(ClientOp.SetRoomProps); w.VarI(1); w.Str("first"); Values.Write(w, big); });
        lock (master) master.Send(w => { w.Op(ClientOp.SetRoomProps); w.VarI(1); w.Str("second"); Values.Write(w, big); });
        lock (member) member.Send(w => { w.Op(ClientOp.SetPlayerProps); w.VarI(member.Actor); w.VarI(1); w.Str("note"); Values.Write(w, new string('n', 12 * 1024)); });
        Thread.Sleep(500);
        const int joiners = 20;
        var sw = Stopwatch.StartNew();
        int joined = 0;
        long bytes = 0;
        var all = new List<Client> { master, member };
        for (int i = 0; i < joiners; i++)
        {
            var j = Connect(pumps, server);
            all.Add(j);
            // Read after connecting, so the bytes counted are those that the join brings.
            long start = j.BytesIn;
            lock (j) j.Send(w => { w.Op(ClientOp.JoinRoom); w.Str("big"); });
            try { WaitUntil(() => j.Joined || j.JoinFailed || j.Down, 10, "joiner"); } catch (TimeoutException) { }
            // The state that follows the join message arrives before anything else of the room.
            Thread.Sleep(100);
            if (j.Joined) joined++;
            bytes += j.BytesIn - start;
            // The joiner leaves the room so that the next one meets the same two members, but it
            // keeps its connection until the end.
            lock (j) j.Send(w => w.Op(ClientOp.LeaveRoom));
        }
        // The time per joiner takes in connecting and the fixed 100 ms pause, so it cannot fall
        // below 100 ms.
        Console.WriteLine($"{joined} of {joiners} joiners got into a room with 82 KB of state in {sw.Elapsed.TotalMilliseconds / joiners:F0} ms each, {bytes / joiners / 1024} KB received each");
        Console.WriteLine("at peak: " + server.Measure());
        foreach (var c in all) lock (c) c.Conn.Disconnect();
        WaitUntil(() => server.Measure().Players == 0, 20, "everyone gone");
        Console.WriteLine("after everyone left: " + server.Measure(collect: true));
    }

    /// <summary>Connections that come, join the lobby and go, wave after wave; the heap should return to where it started.</summary>
    static void LobbyChurn(ServerProcess server)
    {
        // A value that is missing, not a number or not positive gives 30,000. Connections are made
        // in whole waves, so 1,200 leads to three waves of 500.
        int connections = int.TryParse(Environment.GetEnvironmentVariable("TARUNG_CHURN"), out int n) && n > 0 ? n : 30_000;
        const int wave = 500;
        using var pumps = new Pumps();
        var before = server.Measure(collect: true);
        Console.WriteLine("before: " + before);
        long peak = before.RssMb, peakHeap = before.HeapMb;
        var sw = Stopwatch.StartNew();
        for (int start = 0; start < connections; start += wave)
        {
            var batch = new List<Client>();
            for (int i = start; i < start + wave; i++)
            {
                var c = pumps.Add(new Client());
                lock (c) c.Conn.Connect("127.0.0.1", server.Port, "bench", "churn", null);
                batch.Add(c);
            }
            WaitUntil(() => batch.All(c => c.Up || c.Down), 30, "wave");
            foreach (var c in batch) lock (c) c.Send(w => w.Op(ClientOp.JoinLobby));
            Thread.Sleep(50);
            // Sampled while the wave is still connected, so the peaks reflect a full wave and not
            // the gap between two.
            var s = server.Measure();
            (peak, peakHeap) = (Math.Max(peak, s.RssMb), Math.Max(peakHeap, s.HeapMb));
            foreach (var c in batch)
            {
                lock (c) c.Conn.Disconnect();
                pumps.Remove(c);
                c.Conn.Stop();
            }
        }
        WaitUntil(() => server.Measure().Players == 0, 30, "all gone");
        Console.WriteLine($"{connections} connections through the lobby in {sw.Elapsed.TotalSeconds:F0} s; peak rss {peak} MB, heap {peakHeap} MB");
        Settled(server, before);
    }

    /// <summary>Samples the heap after a full collection until it is back within 20 MB of <paramref name="before"/> (or 60 s pass).</summary>
    static void Settled(ServerProcess server, Stats before)
    {
        var sw = Stopwatch.StartNew();
        Stats after;
        var samples = new List<string>();
        while (true)
        {
            after = server.Measure(collect: true);
            samples.Add($"{sw.Elapsed.TotalSeconds:F0} s: {after.HeapMb} MB");
            // Tested after the measurement, so there is always a sample to print. From 30 MB
            // before, a reading of 50 ends the loop and 51 goes round again. Running out of time
            // does not throw; the printed difference tells the outcome.
            if (after.HeapMb - before.HeapMb <= 20 || sw.Elapsed.TotalSeconds > 60) break;
            Thread.Sleep(1000);
        }
        Console.WriteLine("heap after a full collection, since everyone left: " + string.Join(", ", samples));
        Console.WriteLine("after all left: " + after);
        Console.WriteLine($"heap after - before: {after.HeapMb - before.HeapMb} MB");
    }

    /// <summary>Rooms fill their call buffers, then every player leaves: what the server keeps afterwards.</summary>
    static void BufferedRoomsEmptied(ServerProcess server)
    {
        // 40 rooms x 70 calls x 60 KB come to about 164 MB of arguments offered to the buffers.
        const int rooms = 40, callsPerRoom = 70, argBytes = 60 * 1024;
        using var pumps = new Pumps();
        var before = server.Measure(collect: true);
        Console.WriteLine("before: " + before);
        var arg = new string('b', argBytes);
        var clients = FillWithBufferedCalls(pumps, server, "emptied", rooms, callsPerRoom, arg);
        Thread.Sleep(2000);
        // A joiner per room takes the whole buffer.
        var joiners = new List<Client>();
        for (int i = 0; i < rooms; i++)
        {
            var j = Connect(pumps, server);
            lock (j) j.Send(w => { w.Op(ClientOp.JoinRoom); w.Str($"emptied {i}"); });
            joiners.Add(j);
        }
        Thread.Sleep(3000);
        // Taken while creators and joiners are all still there, so a full collection cannot free
        // buffers that rooms still need.
        var peak = server.Measure(collect: true);
        Console.WriteLine($"{rooms} rooms with {callsPerRoom} buffered calls of {argBytes >> 10} KB, a joiner each: " + peak);
        // Both groups have to go: a room with one player left would still have a reason to keep
        // its buffer, and the comparison with the start would mean nothing.
        foreach (var c in clients.Concat(joiners)) lock (c) c.Conn.Disconnect();
        WaitUntil(() => server.Measure().Players == 0, 30, "all left");
        Settled(server, before);
    }

    /// <summary>Rooms of one member each, who makes an object and sends it <paramref name="calls"/> buffered calls of <paramref name="arg"/>.</summary>
    static List<Client> FillWithBufferedCalls(Pumps pumps, ServerProcess server, string prefix, int rooms, int calls, string arg)
    {
        var clients = new List<Client>();
        for (int i = 0; i < rooms; i++)
        {
            var c = InRoom(pumps, server, $"{prefix} {i}");
            clients.Add(c);
            // Comes before the calls because they are addressed to this view id.
            lock (c) Instantiate(c, c.Actor * Protocol.ViewIdsPerActor + 1);
            for (int k = 0; k < calls; k++)
                lock (c) c.Send(w =>
                {
                    // The sender is alone in its room, so there is nobody to deliver to and the
                    // calls only fill the buffer for later joiners.
                    w.Op(ClientOp.Rpc); w.VarI(c.Actor * Protocol.ViewIdsPerActor + 1); w.U8((byte)WireTarget.OthersBuffered); w.U8(0);
                    w.Str("Say"); w.VarI(1); Values.Write(w, arg);
                });
            // Pauses after rooms 9, 19, 29 and so on, to give the queued calls time to drain
            // before more are added.
            if (i % 10 == 9) Thread.Sleep(200);
        }
        return clients;
    }

    static void BufferBudget(ServerProcess server)
    {
        // 100 rooms x 70 calls x 60 KB offer about 410 MB; the buffered figure in the printed line
        // shows how much of that the server took on.
        const int rooms = 100, callsPerRoom = 70, argBytes = 60 * 1024;
        using var pumps = new Pumps();
        var arg = new string('b', argBytes);
        var clients = FillWithBufferedCalls(pumps, server, "buffer", rooms, callsPerRoom, arg);
        Thread.Sleep(3000);
        Console.WriteLine($"{rooms} rooms each sent {callsPerRoom} buffered calls of {argBytes >> 10} KB: " + server.Measure(collect: true));
        // The refusal shown is that of the last client in creation order that has one, not the
        // latest in time. With no refusals LastOrDefault gives null, which prints as nothing.
        Console.WriteLine($"refusals: {clients.Sum(c => c.Refusals)}; senders still connected: {clients.Count(c => !c.Down)}; last: {clients.Select(c => c.LastRefusal).LastOrDefault(r => r.Length > 0)}");
    }
}
