using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Bench;

/// <summary>
/// Room server under load: one server process on loopback, rooms of clients that each stream
/// 20 times a second and send 5 calls a second. Reports the server's CPU per second of traffic,
/// relay latency (sender to receiver, through the server) and bytes per client per second.
/// </summary>
internal static class NetBench
{
    static readonly Stopwatch s_clock = Stopwatch.StartNew();
    // Monotonic system clock in microseconds (wrapping int), comparable across processes.
    static int NowMicros => unchecked((int)(Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000)));

    sealed class BenchClient : IConnectionHandler
    {
        public readonly ClientConnection Conn;
        public readonly string Room;
        public readonly int MaxPlayers;
        public bool Welcomed, Joined, Failed;
        public int Actor, ViewId;
        public double NextStream, NextCall;
        public int CallSeq;
        public readonly List<int> CallLatency = new(4096);
        public readonly List<int> StreamLatency = new(16384);
        public bool Measuring;
        readonly WireWriter _w = new(256);

        public BenchClient(string room, int maxPlayers)
        {
            Room = room;
            MaxPlayers = maxPlayers;
            Conn = new ClientConnection(this, manualMode: true) { EnableStatistics = true };
        }

        public void OnTransportConnected() { }
        public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected) => Failed = true;

        readonly List<(int Offset, int Length)> _split = new();

        public void OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
        {
            Protocol.SplitPacket(packet, _split);
            foreach (var (offset, length) in _split) OnMessage(packet.Slice(offset, length));
        }

        void OnMessage(ReadOnlySpan<byte> data)
        {
            var r = new WireReader(data);
            switch ((ServerOp)r.U8())
            {
                case ServerOp.Welcome:
                    Welcomed = true;
                    _w.Reset().Op(ClientOp.JoinOrCreateRoom);
                    _w.Str(Room);
                    _w.VarI(MaxPlayers);
                    Conn.Send(_w.Span);
                    break;
                case ServerOp.RoomJoined:
                    r.Str(1000);
                    r.VarI();
                    Actor = r.VarI();
                    ViewId = Actor * Protocol.ViewIdsPerActor + 1;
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
                case ServerOp.Rpc:
                {
                    r.VarI(); r.VarI(); r.SkipStr(1000);
                    int argc = r.VarI();
                    if (argc < 1 || r.U8() != (byte)ValueTag.Int) return;
                    int sent = r.I32();
                    if (Measuring && r.Ok) CallLatency.Add(unchecked(NowMicros - sent));
                    break;
                }
                case ServerOp.Stream:
                {
                    r.VarI();
                    int n = r.VarI();
                    int now = NowMicros;
                    for (int i = 0; i < n && r.Ok; i++)
                    {
                        r.VarI();
                        int len = r.VarI();
                        var body = new WireReader(r.Bytes(len));
                        if (body.U8() != (byte)ValueTag.Int) continue;
                        int sent = body.I32();
                        if (Measuring && body.Ok) StreamLatency.Add(unchecked(now - sent));
                    }
                    break;
                }
            }
        }

        public void SendStream()
        {
            var body = new WireWriter(64);
            Values.Write(body, NowMicros);
            Values.Write(body, 100);                 // health
            Values.Write(body, 3);                   // shots
            Values.Write(body, new Vector3(1.5f, 2.5f, 0)); // position
            Values.Write(body, Vector3.One);         // scale
            _w.Reset().Op(ClientOp.Stream);
            _w.VarI(1);
            _w.VarI(ViewId);
            _w.VarI(body.Length);
            _w.Bytes(body.Span);
            Conn.Send(_w.Span, stream: true);
        }

        public void SendCall()
        {
            _w.Reset().Op(ClientOp.Rpc);
            _w.VarI(ViewId);
            _w.U8((byte)WireTarget.Others);
            _w.U8(0);
            _w.Str("GetDamageEffect");
            _w.VarI(2);
            Values.Write(_w, NowMicros);
            Values.Write(_w, CallSeq++);
            Conn.Send(_w.Span);
        }
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    /// <summary>The child process: just the room server.</summary>
    public static int RunServer(string[] args)
    {
        var server = new RoomServer(new ServerSettings { LogRooms = false, LogPlayers = false, Log = l => Console.Error.WriteLine(l) });
        if (!server.StartLocal(Arg(args, "--port", 0))) return 1;
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        Console.In.ReadLine(); // the parent closes our stdin to stop us
        server.Stop();
        return 0;
    }

    public static int Run(string[] args)
    {
        int rooms = Arg(args, "--rooms", 100);
        int perRoom = Arg(args, "--per-room", 9);
        int seconds = Arg(args, "--seconds", 10);
        int threads = Arg(args, "--threads", Math.Max(2, Environment.ProcessorCount - 2));
        int clientsTotal = rooms * perRoom;

        using var server = StartServerProcess(out int port);
        try
        {
            Console.WriteLine($"server pid {server.Id} on 127.0.0.1:{port}; {rooms} rooms x {perRoom} clients, {threads} client threads");
            var clients = new List<BenchClient>(clientsTotal);
            for (int r = 0; r < rooms; r++)
                for (int p = 0; p < perRoom; p++)
                    clients.Add(new BenchClient($"bench {r}", perRoom));

            var groups = Enumerable.Range(0, threads).Select(t => clients.Where((_, i) => i % threads == t).ToArray()).ToArray();
            var flags = new Flags();
            var workers = groups.Select(group => new Thread(() => Drive(group, flags)) { IsBackground = true, Name = "bench-client" }).ToArray();

            // Connect in waves so the handshakes do not all land in one instant.
            var setup = Stopwatch.StartNew();
            foreach (var w in workers) w.Start();
            for (int i = 0; i < clients.Count; i++)
            {
                lock (clients[i]) clients[i].Conn.Connect("127.0.0.1", port, "bench", $"c{i}", null);
                if (i % 50 == 49) Thread.Sleep(10);
            }
            while (clients.Any(c => !c.Joined) && setup.Elapsed.TotalSeconds < 60)
            {
                if (clients.Any(c => c.Failed)) throw new InvalidOperationException("a client lost its connection during setup");
                Thread.Sleep(20);
            }
            if (clients.Any(c => !c.Joined)) throw new InvalidOperationException($"{clients.Count(c => !c.Joined)} clients did not get into a room");
            Console.WriteLine($"all {clientsTotal} clients in rooms after {setup.Elapsed.TotalSeconds:F1} s");

            flags.Traffic = true;
            Thread.Sleep(3000); // warm-up
            foreach (var c in clients) lock (c) { c.CallLatency.Clear(); c.StreamLatency.Clear(); c.Measuring = true; }
            long upStart = clients.Sum(c => c.Conn.BytesSent), downStart = clients.Sum(c => c.Conn.BytesReceived);
            server.Refresh();
            var cpuStart = server.TotalProcessorTime;
            var wall = Stopwatch.StartNew();
            Thread.Sleep(seconds * 1000);
            server.Refresh();
            var cpu = server.TotalProcessorTime - cpuStart;
            double elapsed = wall.Elapsed.TotalSeconds;
            double up = (clients.Sum(c => c.Conn.BytesSent) - upStart) / elapsed / clientsTotal;
            double down = (clients.Sum(c => c.Conn.BytesReceived) - downStart) / elapsed / clientsTotal;
            foreach (var c in clients) lock (c) c.Measuring = false;
            flags.Stop = true;
            foreach (var w in workers) w.Join();

            var calls = clients.SelectMany(c => c.CallLatency).Select(us => us / 1000.0).ToList();
            var streams = clients.SelectMany(c => c.StreamLatency).Select(us => us / 1000.0).ToList();
            int lost = clients.Count(c => c.Failed);
            double expectedCalls = clientsTotal * (perRoom - 1) / CallPeriod * elapsed;
            double expectedStreams = clientsTotal * (perRoom - 1) / StreamPeriod * elapsed;
            Console.WriteLine($"server CPU: {cpu.TotalSeconds / elapsed:F3} core-seconds per second of traffic ({cpu.TotalSeconds:F2} s over {elapsed:F1} s)");
            Console.WriteLine($"call relay latency:   median {Stats.Median(calls):F2} ms, p99 {Stats.Percentile(calls, 99):F2} ms ({calls.Count} received, {calls.Count / expectedCalls:P1} of sent)");
            Console.WriteLine($"stream relay latency: median {Stats.Median(streams):F2} ms, p99 {Stats.Percentile(streams, 99):F2} ms ({streams.Count} received, {streams.Count / expectedStreams:P1} of sent)");
            Console.WriteLine($"traffic per client: {up:F0} bytes/s up, {down:F0} bytes/s down (UDP payload incl. transport headers)");
            Console.WriteLine($"clients: {s_loopMicros / threads} us per polling pass, {clients.Sum(c => c.Conn.PacketLoss)} packets lost");
            if (lost > 0) Console.WriteLine($"{lost} clients lost their connection");
            foreach (var c in clients) c.Conn.Stop();
            return 0;
        }
        finally
        {
            try { server.StandardInput.Close(); } catch (IOException) { }
            if (!server.WaitForExit(3000)) server.Kill();
        }
    }

    sealed class Flags
    {
        public volatile bool Stop;
        public volatile bool Traffic;
    }

    static void Drive(BenchClient[] group, Flags flags)
    {
        var rng = new Random(Environment.CurrentManagedThreadId);
        bool phased = false;
        long loops = 0;
        double startLoop = s_clock.Elapsed.TotalSeconds;
        while (!flags.Stop)
        {
            loops++;
            double now = s_clock.Elapsed.TotalSeconds;
            bool send = flags.Traffic;
            if (send && !phased)
            {
                // Spread the clients over the send periods, as real players would be.
                foreach (var c in group)
                {
                    c.NextStream = now + rng.NextDouble() * StreamPeriod;
                    c.NextCall = now + rng.NextDouble() * CallPeriod;
                }
                phased = true;
            }
            foreach (var c in group)
            {
                lock (c)
                {
                    c.Conn.Poll();
                    if (send && c.Joined && !c.Failed)
                    {
                        if (now >= c.NextStream) { c.SendStream(); c.NextStream = Math.Max(c.NextStream + StreamPeriod, now); }
                        if (now >= c.NextCall) { c.SendCall(); c.NextCall = Math.Max(c.NextCall + CallPeriod, now); }
                    }
                    c.Conn.Flush();
                }
            }
            Thread.Sleep(1);
        }
        Interlocked.Add(ref s_loopMicros, (long)((s_clock.Elapsed.TotalSeconds - startLoop) * 1e6 / Math.Max(1, loops)));
    }

    static long s_loopMicros;
    const double StreamPeriod = 0.05, CallPeriod = 0.2;

    static Process StartServerProcess(out int port)
    {
        string self = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(self)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(NetBench).Assembly.Location);
        psi.ArgumentList.Add("net-server");
        var p = Process.Start(psi)!;
        string? line = p.StandardOutput.ReadLine();
        if (line == null || !line.StartsWith("PORT ")) throw new InvalidOperationException($"server did not start: {line}");
        port = int.Parse(line[5..]);
        return p;
    }
}
