using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using LiteNetLib;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Bench;

/// <summary>
/// Room server under load on loopback: the server in one process, the players in load processes
/// of their own (whole rooms each), every player streaming 20 times a second and calling 5 times a
/// second. Every message carries its send time; a message counts as offered once per receiver
/// when it was sent inside the measured window, and as delivered when it arrived before the drain
/// ended, so loss is exact per channel. The server's CPU is read per thread from /proc.
/// Every message also carries its sender's id: a duplicate, a message from another room or an
/// echo of one's own is an error. What was offered is checked against the nominal load, so a
/// load process that falls behind fails the run instead of quietly offering less.
/// </summary>
internal static class NetBench
{
    const double StreamPeriod = 0.05, CallPeriod = 0.2;
    const double WarmUpSeconds = 2, DrainSeconds = 1.5;
    // Latency histogram: 10 us buckets up to 2 s, then 1 ms buckets up to 60 s; the last bucket
    // holds everything slower.
    const int FineMicros = 10, FineBuckets = 200_000, CoarseMicros = 1000;
    const long FineEndMicros = (long)FineBuckets * FineMicros, EndMicros = 60_000_000;
    const int Buckets = FineBuckets + (int)((EndMicros - FineEndMicros) / CoarseMicros) + 1;

    static int Bucket(long us) =>
        us < FineEndMicros ? (int)(Math.Max(0, us) / FineMicros) : (int)Math.Min(FineBuckets + (us - FineEndMicros) / CoarseMicros, Buckets - 1);

    /// <summary>The middle of a bucket in milliseconds; the last one reads as 60 s.</summary>
    static double BucketMs(int b) =>
        b < FineBuckets ? (b + 0.5) * FineMicros / 1000.0
        : b == Buckets - 1 ? EndMicros / 1000.0
        : (FineEndMicros + (b - FineBuckets + 0.5) * CoarseMicros) / 1000.0;

    // A run fails when the offered load falls short of the nominal one by more than one message
    // per client (a send on the window's edge).
    const int ShortfallPerClient = 1;

    static readonly double s_tickMicros = 1_000_000.0 / Stopwatch.Frequency;

    static string Opt(string[] args, string name, string fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
    }

    static int Arg(string[] args, string name, int fallback) =>
        int.TryParse(Opt(args, name, ""), NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : fallback;

    // ---------------------------------------------------------------- server process

    /// <summary>The child process: just the room server.</summary>
    public static int RunServer(string[] args)
    {
        var server = new RoomServer(new ServerSettings
        {
            LogRooms = false, LogPlayers = false, Log = l => Console.Error.WriteLine(l),
            // 0 (not given to the benchmark) keeps the server's own default.
            TransportThreads = Arg(args, "--threads", 0) is > 0 and var t ? t : new ServerSettings().TransportThreads,
            FlushIntervalMs = Arg(args, "--flush-ms", 0) is > 0 and var f ? f : new ServerSettings().FlushIntervalMs,
            BatchedSockets = Arg(args, "--batched", 1) != 0,
        });
        // -1 (not given) keeps the server's own default; 0 is a setting of its own.
        if (Arg(args, "--gather-ms", -1) is >= 0 and var g) server.Settings.GatherMs = g;
        if (!server.StartLocal(Arg(args, "--port", 0))) return 1;
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        Console.In.ReadLine(); // the parent closes our stdin to stop us
        server.Stop();
        Console.Error.WriteLine($"server allocated {GC.GetTotalAllocatedBytes() / 1048576.0:F1} MiB over the whole run; collections gen0 {GC.CollectionCount(0)}, gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)}");
        return 0;
    }

    // ---------------------------------------------------------------- load process

    sealed class BenchClient(int roomIndex, int maxPlayers, int index, int slot) : IConnectionHandler
    {
        public ClientConnection Conn = null!;
        public readonly string Room = $"bench {roomIndex}";
        public readonly int RoomIndex = roomIndex;
        public readonly int MaxPlayers = maxPlayers;
        public readonly int Index = index;
        /// <summary>Place in its room; the id over all load processes is room times room size plus it.</summary>
        public readonly int Slot = slot;
        public int Id => RoomIndex * MaxPlayers + Slot;
        // The newest send time (streams) and sequence number (calls) seen from each place of the room.
        readonly long[] _lastStream = Enumerable.Repeat(long.MinValue, maxPlayers).ToArray();
        readonly long[] _lastCall = Enumerable.Repeat(long.MinValue, maxPlayers).ToArray();
        public bool Started, Joined, Failed;
        public int ViewId;
        public long NextStream, NextCall;
        public int CallSeq;
        public Load Load = null!;
        public Counters Own = null!;
        readonly WireWriter _w = new(256);
        readonly WireWriter _body = new(64);
        readonly List<(int Offset, int Length)> _split = new();

        public void OnTransportConnected() { }
        public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected) => Failed = true;

        public void OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
        {
            long now = Stopwatch.GetTimestamp();
            Protocol.SplitPacket(packet, _split);
            foreach (var (offset, length) in _split) OnMessage(packet.Slice(offset, length), now);
        }

        void OnMessage(ReadOnlySpan<byte> data, long now)
        {
            var r = new WireReader(data);
            switch ((ServerOp)r.U8())
            {
                case ServerOp.Welcome:
                    _w.Reset().Op(ClientOp.JoinOrCreateRoom);
                    _w.Str(Room);
                    _w.VarI(MaxPlayers);
                    Conn.Send(_w.Span);
                    break;
                case ServerOp.RoomJoined:
                {
                    r.Str(1000);
                    r.VarI();
                    int actor = r.VarI();
                    ViewId = actor * Protocol.ViewIdsPerActor + 1;
                    _w.Reset().Op(ClientOp.Instantiate);
                    _w.VarI(ViewId);
                    _w.Str("Fighter");
                    _w.Vec3(Vector3.Zero);
                    _w.Quat(Quaternion.Identity);
                    _w.U8(0);
                    _w.U8(0);
                    Conn.Send(_w.Span);
                    Joined = true;
                    break;
                }
                case ServerOp.Rpc:
                {
                    r.VarI(); r.VarI(); r.SkipStr(1000);
                    int argc = r.VarI();
                    if (argc < 3 || r.U8() != (byte)ValueTag.Int) return;
                    int sent = r.I32();
                    if (r.U8() != (byte)ValueTag.Int) return;
                    int seq = r.I32();
                    if (r.U8() != (byte)ValueTag.Int) return;
                    int from = r.I32();
                    if (r.Ok && Check(from, seq, _lastCall)) Own.Received(channel: 1, sent, now, Load);
                    break;
                }
                case ServerOp.Stream:
                {
                    r.VarI();
                    int n = r.VarI();
                    for (int i = 0; i < n && r.Ok; i++)
                    {
                        r.VarI();
                        int len = r.VarI();
                        var body = new WireReader(r.Bytes(len));
                        if (body.U8() != (byte)ValueTag.Int) continue;
                        int sent = body.I32();
                        if (body.U8() != (byte)ValueTag.Int) continue;
                        int from = body.I32();
                        if (body.Ok && Check(from, sent, _lastStream)) Own.Received(channel: 0, sent, now, Load);
                    }
                    break;
                }
            }
        }

        /// <summary>
        /// Whether a message from sender <paramref name="from"/> with a rising mark (send time or
        /// sequence number) is a new one from another player of this room; anything else is an error.
        /// </summary>
        bool Check(int from, long mark, long[] last)
        {
            if (from < 0 || from / MaxPlayers != RoomIndex) { Interlocked.Increment(ref Own.Foreign); return false; }
            if (from == Id) { Interlocked.Increment(ref Own.Echoes); return false; }
            int slot = from % MaxPlayers;
            if (mark <= last[slot]) { Interlocked.Increment(ref Own.Duplicates); return false; }
            last[slot] = mark;
            return true;
        }

        public void SendStream(int now)
        {
            _body.Reset();
            Values.Write(_body, now);                     // send time, the measured field
            Values.Write(_body, Id);                      // the sender, where a health figure would be (same size)
            Values.Write(_body, 3);                       // shots
            Values.Write(_body, new Vector3(1.5f, 2.5f, 0)); // position
            Values.Write(_body, Vector3.One);             // scale
            _w.Reset().Op(ClientOp.Stream);
            _w.VarI(1);
            _w.VarI(ViewId);
            _w.VarI(_body.Length);
            _w.Bytes(_body.Span);
            Conn.Send(_w.Span, stream: true);
            Own.Sent(channel: 0, now, Load);
        }

        public void SendCall(int now)
        {
            _w.Reset().Op(ClientOp.Rpc);
            _w.VarI(ViewId);
            _w.U8((byte)WireTarget.Others);
            _w.U8(0);
            _w.Str("GetDamageEffect");
            _w.VarI(3);
            Values.Write(_w, now);
            Values.Write(_w, CallSeq++);
            Values.Write(_w, Id);
            Conn.Send(_w.Span);
            Own.Sent(channel: 1, now, Load);
        }
    }

    /// <summary>The shared timetable of one load process (Stopwatch ticks).</summary>
    sealed class Load
    {
        public int Receivers;
        public long Go, WindowStart, WindowEnd, DrainEnd;
        // Messages carry their send time as microseconds since this process's epoch.
        public readonly long Epoch = Stopwatch.GetTimestamp();
        public long WindowStartUs => (long)((WindowStart - Epoch) * s_tickMicros);
        public long WindowEndUs => (long)((WindowEnd - Epoch) * s_tickMicros);
        public int Micros(long ticks) => (int)((ticks - Epoch) * s_tickMicros);
        public bool InWindow(int us) => us >= WindowStartUs && us < WindowEndUs;
    }

    /// <summary>Counts of one load process; receipts come in on every client's receive thread.</summary>
    sealed class Counters
    {
        public readonly long[] Offered = new long[2], Delivered = new long[2];
        public readonly int[][] Latency = [new int[Buckets], new int[Buckets]];
        // How late the load thread made the sends of the window against their timetable.
        public readonly int[] Lateness = new int[Buckets];
        public long Duplicates, Foreign, Echoes;
        public long DgUp0, DgDown0, BytesUp0, BytesDown0, DgUp1, DgDown1, BytesUp1, BytesDown1;
        public double Cpu0, Cpu1;

        public void Sent(int channel, int t, Load load)
        {
            if (load.InWindow(t)) Interlocked.Add(ref Offered[channel], load.Receivers);
        }

        public void Received(int channel, int sent, long now, Load load)
        {
            if (!load.InWindow(sent)) return;
            Interlocked.Increment(ref Delivered[channel]);
            long us = load.Micros(now) - sent;
            Interlocked.Increment(ref Latency[channel][Bucket(us)]);
        }
    }

    /// <summary>
    /// A load process: connects its rooms, says READY, waits for "GO ticks", streams and calls
    /// until the window ends, keeps receiving through the drain, then prints its counts.
    /// One thread drives all its clients: it waits on their sockets with epoll and reads a socket
    /// the moment it is readable, so the arrival time is taken when the datagram is read; the wait
    /// ends early for the next due send or transport tick, never sleeps past an arrival.
    /// </summary>
    public static int RunLoad(string[] args)
    {
        int port = Arg(args, "--port", 0);
        int firstRoom = Arg(args, "--first-room", 0);
        int rooms = Arg(args, "--rooms", 1);
        int perRoom = Arg(args, "--per-room", 9);
        int seconds = Arg(args, "--seconds", 10);
        var load = new Load { Receivers = perRoom - 1, Go = long.MaxValue, WindowStart = long.MaxValue, WindowEnd = long.MaxValue, DrainEnd = long.MaxValue };
        var own = new Counters();

        var clients = new List<BenchClient>();
        for (int r = 0; r < rooms; r++)
            for (int p = 0; p < perRoom; p++)
            {
                var c = new BenchClient(firstRoom + r, perRoom, clients.Count, p) { Load = load, Own = own };
                c.Conn = new ClientConnection(c, manualMode: true) { EnableStatistics = true };
                clients.Add(c);
            }

        var sender = new Thread(() => Drive(clients.ToArray(), own, load, port)) { IsBackground = true, Name = "bench-load" };
        sender.Start();

        var setup = Stopwatch.StartNew();
        while (clients.Any(c => !c.Joined) && setup.Elapsed.TotalSeconds < 60)
        {
            if (clients.Any(c => c.Failed)) { Console.WriteLine("FAIL a client lost its connection during setup"); return 1; }
            Thread.Sleep(20);
        }
        if (clients.Any(c => !c.Joined)) { Console.WriteLine($"FAIL {clients.Count(c => !c.Joined)} clients did not get into a room"); return 1; }
        Console.WriteLine("READY");
        Console.Out.Flush();

        string? go = Console.In.ReadLine();
        if (go == null || !go.StartsWith("GO ", StringComparison.Ordinal)) return 1;
        long t0 = long.Parse(go[3..], CultureInfo.InvariantCulture);
        long f = Stopwatch.Frequency;
        load.WindowStart = t0 + (long)(WarmUpSeconds * f);
        load.WindowEnd = load.WindowStart + seconds * f;
        load.DrainEnd = load.WindowEnd + (long)(DrainSeconds * f);
        Volatile.Write(ref load.Go, t0);
        sender.Join();

        var o = Console.Out;
        o.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"COUNTS {Interlocked.Read(ref own.Offered[0])} {Interlocked.Read(ref own.Delivered[0])} {Interlocked.Read(ref own.Offered[1])} {Interlocked.Read(ref own.Delivered[1])} " +
            $"{own.DgUp1 - own.DgUp0} {own.DgDown1 - own.DgDown0} {own.BytesUp1 - own.BytesUp0} {own.BytesDown1 - own.BytesDown0} {clients.Count(c => c.Failed)} {(long)((own.Cpu1 - own.Cpu0) * 1000)} " +
            $"{Interlocked.Read(ref own.Duplicates)} {Interlocked.Read(ref own.Foreign)} {Interlocked.Read(ref own.Echoes)}"));
        for (int ch = 0; ch < 3; ch++)
        {
            var hist = ch < 2 ? own.Latency[ch] : own.Lateness;
            for (int b = 0; b < Buckets; b++)
            {
                int n = Volatile.Read(ref hist[b]);
                if (n > 0) o.WriteLine($"H {ch} {b} {n}");
            }
        }
        o.WriteLine("END");
        o.Flush();
        // The server goes away with the run; closing 1,000 transports one by one only costs time.
        Environment.Exit(0);
        return 0;
    }

    /// <summary>The load loop: connects a few clients at a time, sends on the timetable, reads what arrives.</summary>
    static void Drive(BenchClient[] group, Counters own, Load load, int port)
    {
        var rng = new Random(1234);
        long f = Stopwatch.Frequency;
        long streamTicks = (long)(StreamPeriod * f), callTicks = (long)(CallPeriod * f);
        long tickTicks = f * 15 / 1000; // every client's transport tick (pings, resends), as often as the transport's own thread would
        using var poller = new Epoll(group.Length);
        int connected = 0;
        long nextConnect = 0, nextTick = 0;
        bool phased = false, snapStart = false, snapEnd = false;
        while (true)
        {
            long now = Stopwatch.GetTimestamp();
            // Connect a few at a time so the handshakes do not all land in one instant.
            if (connected < group.Length && now >= nextConnect)
            {
                for (int k = 0; k < 5 && connected < group.Length; k++, connected++)
                {
                    var c = group[connected];
                    c.Started = c.Conn.Connect("127.0.0.1", port, "bench", $"c{c.Index}", null);
                    if (c.Started) poller.Add(SocketOf(c.Conn), connected);
                }
                nextConnect = now + f / 100;
            }
            long go = Volatile.Read(ref load.Go);
            bool send = now >= go && now < load.WindowEnd;
            if (send && !phased)
            {
                // Spread the clients over the send periods, as real players would be.
                foreach (var c in group)
                {
                    c.NextStream = go + (long)(rng.NextDouble() * streamTicks);
                    c.NextCall = go + (long)(rng.NextDouble() * callTicks);
                }
                phased = true;
            }
            if (!snapStart && now >= load.WindowStart) { snapStart = true; Snapshot(group, own, start: true); }
            if (!snapEnd && now >= load.WindowEnd) { snapEnd = true; Snapshot(group, own, start: false); }
            if (now >= load.DrainEnd) break;

            long wake = Math.Min(nextTick, connected < group.Length ? nextConnect : long.MaxValue);
            if (send)
                foreach (var c in group)
                {
                    if (!c.Joined || c.Failed) continue;
                    long t = Stopwatch.GetTimestamp();
                    bool sent = false;
                    // A thread that falls more than a period behind skips sends: the run then offers
                    // less than the nominal load and fails.
                    if (t >= c.NextStream) { Late(own, load, c.NextStream, t); c.SendStream(load.Micros(t)); c.NextStream = Math.Max(c.NextStream + streamTicks, t); sent = true; }
                    if (t >= c.NextCall) { Late(own, load, c.NextCall, t); c.SendCall(load.Micros(t)); c.NextCall = Math.Max(c.NextCall + callTicks, t); sent = true; }
                    if (sent) c.Conn.Flush();
                    wake = Math.Min(wake, Math.Min(c.NextStream, c.NextCall));
                }
            if (now >= nextTick)
            {
                foreach (var c in group)
                    if (c.Started) c.Conn.Poll();
                nextTick = now + tickTicks;
            }

            long left = wake - Stopwatch.GetTimestamp();
            int timeoutMs = left <= 0 ? 0 : (int)Math.Min(5, left * 1000 / f);
            foreach (int i in poller.Wait(timeoutMs)) group[i].Conn.Poll();
        }
    }

    /// <summary>How late a send of the window went against its place in the timetable.</summary>
    static void Late(Counters own, Load load, long due, long t)
    {
        if (t < load.WindowStart || t >= load.WindowEnd) return;
        own.Lateness[Bucket((long)((t - due) * s_tickMicros))]++;
    }

    static readonly System.Reflection.FieldInfo s_transport =
        typeof(ClientConnection).GetField("_net", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
    static readonly System.Reflection.FieldInfo s_socket =
        typeof(LiteNetManager).GetField("_udpSocketv4", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    /// <summary>The client's UDP socket, which the transport does not hand out; only waited on, never read here.</summary>
    static int SocketOf(ClientConnection conn) =>
        (int)((System.Net.Sockets.Socket)s_socket.GetValue(s_transport.GetValue(conn))!).Handle;

    /// <summary>Level-triggered epoll over the load's sockets (Linux, x86-64 layout).</summary>
    sealed class Epoll : IDisposable
    {
        [StructLayout(LayoutKind.Sequential, Pack = 4)]
        struct Event { public uint Events; public ulong Data; }

        [DllImport("libc", SetLastError = true)] static extern int epoll_create1(int flags);
        [DllImport("libc", SetLastError = true)] static extern int epoll_ctl(int epfd, int op, int fd, ref Event ev);
        [DllImport("libc", SetLastError = true)] static extern unsafe int epoll_wait(int epfd, Event* events, int max, int timeout);
        [DllImport("libc")] static extern int close(int fd);

        readonly int _fd;
        readonly Event[] _events;
        readonly List<int> _ready = new();

        public Epoll(int capacity)
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
                throw new PlatformNotSupportedException("the net benchmark's load needs Linux on x86-64");
            _fd = epoll_create1(0);
            if (_fd < 0) throw new InvalidOperationException($"epoll_create1 failed ({Marshal.GetLastPInvokeError()})");
            _events = new Event[Math.Max(16, capacity)];
        }

        public void Add(int socket, int index)
        {
            var ev = new Event { Events = 1 /* EPOLLIN */, Data = (ulong)index };
            if (epoll_ctl(_fd, 1 /* EPOLL_CTL_ADD */, socket, ref ev) != 0)
                throw new InvalidOperationException($"epoll_ctl failed ({Marshal.GetLastPInvokeError()})");
        }

        public unsafe List<int> Wait(int timeoutMs)
        {
            _ready.Clear();
            int n;
            fixed (Event* e = _events) n = epoll_wait(_fd, e, _events.Length, timeoutMs);
            for (int i = 0; i < n; i++) _ready.Add((int)_events[i].Data);
            return _ready;
        }

        public void Dispose() => close(_fd);
    }

    static void Snapshot(BenchClient[] group, Counters own, bool start)
    {
        long dgUp = 0, dgDown = 0, up = 0, down = 0;
        foreach (var c in group)
        {
            dgUp += c.Conn.PacketsSent;
            dgDown += c.Conn.PacketsReceived;
            up += c.Conn.BytesSent;
            down += c.Conn.BytesReceived;
        }
        double cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        if (start) (own.DgUp0, own.DgDown0, own.BytesUp0, own.BytesDown0, own.Cpu0) = (dgUp, dgDown, up, down, cpu);
        else (own.DgUp1, own.DgDown1, own.BytesUp1, own.BytesDown1, own.Cpu1) = (dgUp, dgDown, up, down, cpu);
    }

    // ---------------------------------------------------------------- the run

    public static int Run(string[] args)
    {
        int rooms = Arg(args, "--rooms", 100);
        int perRoom = Arg(args, "--per-room", 9);
        int seconds = Arg(args, "--seconds", 10);
        // About 100 clients per load process: one thread drives them all, and at 225 it fell
        // behind its timetable by tens of milliseconds on a busy machine.
        int loaders = Math.Clamp(Arg(args, "--loaders", Math.Clamp((rooms * perRoom + 99) / 100, 1, 24)), 1, rooms);
        int clientsTotal = rooms * perRoom;

        // The standalone server's default: a quarter of the cores, at most four sockets.
        string threads = Opt(args, "--server-threads", $"{Math.Clamp(Environment.ProcessorCount / 4, 1, 4)}");
        string[] serverArgs = ["--threads", threads, "--flush-ms", Opt(args, "--flush-ms", "0"), "--batched", Opt(args, "--batched", "1"),
            "--gather-ms", Opt(args, "--gather-ms", "-1")];
        using var server = Start("net-server", serverArgs);
        var loads = new List<Process>();
        try
        {
            string? line = server.StandardOutput.ReadLine();
            if (line == null || !line.StartsWith("PORT ", StringComparison.Ordinal)) throw new InvalidOperationException($"server did not start: {line}");
            int port = int.Parse(line[5..], CultureInfo.InvariantCulture);
            Console.WriteLine($"server pid {server.Id} on 127.0.0.1:{port}; {rooms} rooms x {perRoom} clients; " +
                              $"{loaders} load processes; server on {threads} sockets; {WarmUpSeconds:0.#} s warm-up, {seconds} s measured, {DrainSeconds:0.#} s drain");

            var setup = Stopwatch.StartNew();
            for (int i = 0, first = 0; i < loaders; i++)
            {
                int n = rooms / loaders + (i < rooms % loaders ? 1 : 0);
                loads.Add(Start("net-load", ["--port", $"{port}", "--first-room", $"{first}", "--rooms", $"{n}",
                    "--per-room", $"{perRoom}", "--seconds", $"{seconds}"]));
                first += n;
            }
            foreach (var l in loads)
            {
                string? ready = l.StandardOutput.ReadLine();
                if (ready != "READY") throw new InvalidOperationException($"a load process failed: {ready}");
            }
            Console.WriteLine($"all {clientsTotal} clients in rooms after {setup.Elapsed.TotalSeconds:F1} s");

            long f = Stopwatch.Frequency;
            long t0 = Stopwatch.GetTimestamp() + f / 2;
            foreach (var l in loads) { l.StandardInput.WriteLine($"GO {t0}"); l.StandardInput.Flush(); }
            long windowStart = t0 + (long)(WarmUpSeconds * f), windowEnd = windowStart + seconds * f;

            SleepUntil(windowStart);
            var cpu0 = ThreadTimes(server.Id);
            long w0 = Stopwatch.GetTimestamp();
            SleepUntil(windowEnd);
            var cpu1 = ThreadTimes(server.Id);
            double wall = (Stopwatch.GetTimestamp() - w0) / (double)f;
            double rssMib = PeakRssKib(server.Id) / 1024.0;

            var offered = new long[2];
            var delivered = new long[2];
            long dgUp = 0, dgDown = 0, bytesUp = 0, bytesDown = 0, failed = 0, loadCpuMs = 0, duplicates = 0, foreign = 0, echoes = 0;
            var hist = new[] { new long[Buckets], new long[Buckets], new long[Buckets] };
            foreach (var l in loads)
            {
                while (l.StandardOutput.ReadLine() is { } s && s != "END")
                {
                    var p = s.Split(' ');
                    if (p[0] == "H") hist[int.Parse(p[1])][int.Parse(p[2])] += long.Parse(p[3]);
                    else if (p[0] == "COUNTS")
                    {
                        var v = p.Skip(1).Select(x => long.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                        offered[0] += v[0]; delivered[0] += v[1]; offered[1] += v[2]; delivered[1] += v[3];
                        dgUp += v[4]; dgDown += v[5]; bytesUp += v[6]; bytesDown += v[7];
                        failed += v[8]; loadCpuMs += v[9];
                        duplicates += v[10]; foreign += v[11]; echoes += v[12];
                    }
                    else Console.WriteLine(s);
                }
            }

            // Server CPU per thread, grouped by thread name; the run-queue wait shows a thread that
            // was ready but had no core (a shared machine).
            double user = 0, system = 0;
            var byName = new SortedDictionary<string, (int Count, double User, double System, double Wait)>(StringComparer.Ordinal);
            var switches = new SortedDictionary<string, (double Voluntary, double Involuntary)>(StringComparer.Ordinal);
            foreach (var (tid, end) in cpu1)
            {
                var start = cpu0.GetValueOrDefault(tid, end with { User = 0, System = 0, WaitNs = 0, Voluntary = 0, Involuntary = 0 });
                double u = (end.User - start.User) / ClockTicks / wall, sy = (end.System - start.System) / ClockTicks / wall;
                double wait = (end.WaitNs - start.WaitNs) / 1e9 / wall;
                user += u; system += sy;
                var e = byName.GetValueOrDefault(end.Name);
                byName[end.Name] = (e.Count + 1, e.User + u, e.System + sy, e.Wait + wait);
                var sw = switches.GetValueOrDefault(end.Name);
                switches[end.Name] = (sw.Voluntary + (end.Voluntary - start.Voluntary) / wall, sw.Involuntary + (end.Involuntary - start.Involuntary) / wall);
            }
            var o = Console.Out;
            o.WriteLine($"server CPU: {user + system:F3} CPU-s per wall-s (user {user:F3}, system {system:F3}) over {wall:F1} s; peak RSS {rssMib:F1} MiB");
            foreach (var (name, e) in byName.Where(kv => kv.Value.User + kv.Value.System >= 0.005).OrderByDescending(kv => kv.Value.User + kv.Value.System))
                o.WriteLine($"  thread {name,-18} x{e.Count,-3} user {e.User:F3}  system {e.System:F3}  waited for a core {e.Wait:F3}");
            foreach (var (name, e) in byName.Where(kv => kv.Value.User + kv.Value.System >= 0.005).OrderByDescending(kv => kv.Value.User + kv.Value.System))
                o.WriteLine($"  switches {name,-16} x{e.Count,-3} went to sleep {switches[name].Voluntary:F0}/s, put aside {switches[name].Involuntary:F0}/s");
            string[] names = ["stream", "call"];
            for (int ch = 0; ch < 2; ch++)
                o.WriteLine($"{names[ch],-6}: offered {offered[ch]}, delivered {delivered[ch]}, lost {offered[ch] - delivered[ch]}; " +
                            $"latency p50 {Pct(hist[ch], 50):F2} ms, p99 {Pct(hist[ch], 99):F2} ms, p99.9 {Pct(hist[ch], 99.9):F2} ms");
            var all = new long[Buckets];
            for (int b = 0; b < Buckets; b++) all[b] = hist[0][b] + hist[1][b];
            double perClient = clientsTotal * wall;
            o.WriteLine($"per client per second: {dgUp / perClient:F1} datagrams / {bytesUp / perClient:F0} bytes up, " +
                        $"{dgDown / perClient:F1} datagrams / {bytesDown / perClient:F0} bytes down (UDP payload)");
            o.WriteLine($"load processes: {loadCpuMs / 1000.0 / wall:F2} CPU-s per wall-s together; machine load average {LoadAverage()}");
            var late = hist[2];
            o.WriteLine($"load threads ran late on their timetable by p50 {Pct(late, 50):F2} ms, p99 {Pct(late, 99):F2} ms, p99.9 {Pct(late, 99.9):F2} ms, max {Max(late):F2} ms");
            if (failed > 0) o.WriteLine($"{failed} clients lost their connection");
            long errors = duplicates + foreign + echoes;
            if (errors > 0) o.WriteLine($"ERROR {duplicates} duplicates, {foreign} messages from another room, {echoes} echoes of one's own");
            long off = offered[0] + offered[1], del = delivered[0] + delivered[1];
            // What every client would offer its room's other players in the window at the nominal rates.
            long perReceiver = (long)Math.Round(seconds / StreamPeriod) + (long)Math.Round(seconds / CallPeriod);
            long nominal = clientsTotal * (long)(perRoom - 1) * perReceiver;
            bool shortfall = nominal - off > (long)clientsTotal * (perRoom - 1) * ShortfallPerClient;
            o.WriteLine($"offered {off} of a nominal {nominal} ({100.0 * off / Math.Max(1, nominal):F1}%)");
            o.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"RESULT rooms={rooms} clients={clientsTotal} cpu={user + system:F3} p50_ms={Pct(all, 50):F2} p99_ms={Pct(all, 99):F2} " +
                $"p999_ms={Pct(all, 99.9):F2} offered={off} delivered={del} lost={off - del} rss_mib={rssMib:F1} " +
                $"nominal={nominal} errors={errors} late_p99_ms={Pct(late, 99):F2} late_max_ms={Max(late):F2} sockets={threads}"));
            if (shortfall)
            {
                o.WriteLine("FAIL the load processes offered less than the nominal load: they fell behind, so the figures above flatter the server");
                return 3;
            }
            if (errors > 0)
            {
                o.WriteLine("FAIL messages arrived twice, in the wrong room or back at their sender");
                return 4;
            }
            return 0;
        }
        finally
        {
            foreach (var l in loads)
            {
                try { l.StandardInput.Close(); } catch (IOException) { }
                if (!l.WaitForExit(5000)) l.Kill();
                l.Dispose();
            }
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(5000)) server.Kill();
        }
    }

    static double Pct(long[] hist, double p)
    {
        long total = hist.Sum();
        if (total == 0) return 0;
        long want = (long)Math.Ceiling(p / 100 * total), seen = 0;
        for (int b = 0; b < hist.Length; b++)
        {
            seen += hist[b];
            if (seen >= want) return BucketMs(b);
        }
        return BucketMs(Buckets - 1);
    }

    static double Max(long[] hist)
    {
        for (int b = hist.Length - 1; b >= 0; b--)
            if (hist[b] > 0) return BucketMs(b);
        return 0;
    }

    static void SleepUntil(long ticks)
    {
        while (true)
        {
            long left = ticks - Stopwatch.GetTimestamp();
            if (left <= 0) return;
            Thread.Sleep(TimeSpan.FromSeconds(Math.Min(left / (double)Stopwatch.Frequency, 0.05)));
        }
    }

    [DllImport("libc", EntryPoint = "sysconf")]
    static extern long SysConf(int name);

    static readonly double ClockTicks = OperatingSystem.IsLinux() ? Math.Max(1, SysConf(2 /* _SC_CLK_TCK */)) : 100;

    readonly record struct ThreadTime(string Name, long User, long System, long WaitNs, long Voluntary = 0, long Involuntary = 0);

    /// <summary>User and system time (clock ticks) and run-queue wait of each thread of a process (Linux /proc).</summary>
    static Dictionary<int, ThreadTime> ThreadTimes(int pid)
    {
        var result = new Dictionary<int, ThreadTime>();
        string dir = $"/proc/{pid}/task";
        if (!Directory.Exists(dir)) return result;
        foreach (var task in Directory.GetDirectories(dir))
        {
            try
            {
                string stat = File.ReadAllText(Path.Combine(task, "stat"));
                // The name sits in parentheses and may hold spaces; fields count from after it.
                int close = stat.LastIndexOf(')');
                string name = stat[(stat.IndexOf('(') + 1)..close];
                var fields = stat[(close + 2)..].Split(' ');
                var sched = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                // Context switches: a voluntary one is the thread going to sleep (each wake-up
                // after it costs the system a switch back), an involuntary one a thread put aside.
                long voluntary = 0, involuntary = 0;
                foreach (var line in File.ReadLines(Path.Combine(task, "status")))
                {
                    if (line.StartsWith("voluntary_ctxt_switches:", StringComparison.Ordinal))
                        voluntary = long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                    else if (line.StartsWith("nonvoluntary_ctxt_switches:", StringComparison.Ordinal))
                        involuntary = long.Parse(line[(line.IndexOf(':') + 1)..].Trim(), CultureInfo.InvariantCulture);
                }
                result[int.Parse(Path.GetFileName(task), CultureInfo.InvariantCulture)] = new ThreadTime(name,
                    long.Parse(fields[11], CultureInfo.InvariantCulture), long.Parse(fields[12], CultureInfo.InvariantCulture),
                    long.Parse(sched[1], CultureInfo.InvariantCulture), voluntary, involuntary);
            }
            catch (IOException) { } // the thread ended meanwhile
        }
        return result;
    }

    static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    static long PeakRssKib(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines($"/proc/{pid}/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(l[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        return 0;
    }

    static Process Start(string bench, string[] args)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(NetBench).Assembly.Location);
        psi.ArgumentList.Add(bench);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }
}
