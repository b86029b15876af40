using System.Diagnostics;
using System.Numerics;
using Tarung.Game.Fighter;
using Tarung.Game.Scenes;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Bench;

/// <summary>One headless client of a benchmark that runs two over a loopback room server.</summary>
internal class BenchClient(string nick, int frames = 4096) : IDisposable
{
    public readonly HeadlessHost Host = new(echoLog: false);
    public readonly string Nick = nick;
    public readonly List<double> Ms = new(frames);
    public long Allocated;
    /// <summary>Collections and collector pause that fell inside this side's measured frames.</summary>
    public int Collections;
    public double PausedMs;
    public NetworkClient Net => NetworkClient.For(Host.Engine);
    public void Dispose() { Net.Close(); Host.Dispose(); }

    /// <summary>
    /// Steps one frame; when measuring, keeps its engine time and main-thread allocation. What the frame's
    /// input does (<paramref name="input"/>, run in the engine just before the step) is measured with it.
    /// </summary>
    public void Frame(bool measure, Action? input = null)
    {
        int g0 = GC.CollectionCount(0);
        var p0 = GC.GetTotalPauseDuration();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        if (input is not null) using (Host.Enter()) input();
        Host.Step();
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        if (!measure) return;
        Ms.Add(Stats.Ms(t1 - t0));
        Allocated += a1 - a0;
        Collections += GC.CollectionCount(0) - g0;
        PausedMs += (GC.GetTotalPauseDuration() - p0).TotalMilliseconds;
    }

    /// <summary>The collector's share of the measured frames, for the report line.</summary>
    public string CollectorLine => $"{Collections} collections in measured frames, {PausedMs:F1} ms paused";

    /// <summary>
    /// The client's own line of the report: engine time and allocation per measured frame, what the benchmark
    /// adds (<paramref name="also"/>), then the collector's share.
    /// </summary>
    public string Report(int frames, string allocation = "F1", string? also = null) =>
        $"  {Nick,-6} engine time per frame: median {Stats.Median(Ms):F3} ms, p95 {Stats.Percentile(Ms, 95):F3} ms, max {Ms.Max():F3} ms; " +
        $"allocation {((double)Allocated / frames).ToString(allocation)} bytes per frame; " + (also is null ? "" : also + "; ") + CollectorLine;

    /// <summary>
    /// A silent room server on a free loopback port, in a process of its own so that its threads and
    /// collections do not share the measured process; null, with a line on stderr, when it cannot start.
    /// </summary>
    public static ServerProcess? StartServer()
    {
        try { return ServerProcess.Start(); }
        catch (Exception ex)
        {
            Console.Error.WriteLine("no server: " + ex.Message);
            return null;
        }
    }

    /// <summary>The child process of <see cref="StartServer"/>: serves until its standard input closes.</summary>
    public static int RunServer(string[] args)
    {
        var server = new RoomServer(new ServerSettings { Log = _ => { }, LogRooms = false, LogPlayers = false });
        if (!server.StartLocal(0)) return 1;
        Console.WriteLine($"PORT {server.Port}");
        Console.Out.Flush();
        while (Console.In.ReadLine() is not null) { }
        server.Stop();
        return 0;
    }

    internal sealed class ServerProcess : IDisposable
    {
        readonly Process _p;
        public readonly int Port;

        ServerProcess(Process p, int port) { _p = p; Port = port; }

        /// <summary>
        /// Starts this bench's <paramref name="verb"/> as a server process; <paramref name="otherBuild"/> names
        /// another build's bench assembly to run instead, so its server meets the same clients (old against new).
        /// </summary>
        public static ServerProcess Start(string verb = "bench-server", string? otherBuild = null)
        {
            string self = Environment.ProcessPath!;
            var psi = new ProcessStartInfo(self) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
            if (!string.IsNullOrEmpty(otherBuild))
            {
                psi.FileName = "dotnet";
                psi.ArgumentList.Add(otherBuild);
            }
            else if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BenchClient).Assembly.Location);
            psi.ArgumentList.Add(verb);
            var p = Process.Start(psi)!;
            string? line = p.StandardOutput.ReadLine();
            if (line is null || !line.StartsWith("PORT ", StringComparison.Ordinal))
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                throw new InvalidOperationException($"server did not start: {line}");
            }
            return new ServerProcess(p, int.Parse(line[5..]));
        }

        /// <summary>Sends the server one line and reads its one-line answer.</summary>
        public string Ask(string command)
        {
            _p.StandardInput.WriteLine(command);
            _p.StandardInput.Flush();
            return _p.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server process ended");
        }

        public void Dispose()
        {
            try { _p.StandardInput.Close(); } catch (IOException) { }
            if (!_p.WaitForExit(5000)) _p.Kill();
            _p.Dispose();
        }
    }

    /// <summary>Both clients on the server, then the first in the room (where <paramref name="firstIn"/> runs), then the second.</summary>
    public static void IntoRoom(BenchClient first, BenchClient second, int port, Action? firstIn = null)
    {
        foreach (var c in new[] { first, second })
        {
            c.Net.NickName = c.Nick;
            c.Net.Connect("127.0.0.1", port, "bench");
        }
        Until(() => first.Net.State == ClientState.ConnectedToMasterServer && second.Net.State == ClientState.ConnectedToMasterServer, "connected", first, second);
        using (first.Host.Enter()) first.Net.JoinOrCreateRoom("bench", 9);
        Until(() => first.Net.InRoom, first.Nick + " in the room", first, second);
        if (firstIn is not null) using (first.Host.Enter()) firstIn();
        using (second.Host.Enter()) second.Net.JoinOrCreateRoom("bench", 9);
        Until(() => second.Net.InRoom, second.Nick + " in the room", first, second);
    }

    /// <summary>The game on this client, in an arena's bare field loaded as <paramref name="scene"/>.</summary>
    public void LoadField(string scene)
    {
        Tarung.Game.GameSetup.Register(Host.Engine);
        Host.Engine.Scenes.Register(scene, _ => ArenaWorld.BuildField("Arena1on"));
        Host.LoadScene(scene);
    }

    /// <summary>
    /// Nine fighters of this client along the field, every third row of the fighter table from <paramref name="first"/>;
    /// returns once <paramref name="viewer"/> has all nine copies.
    /// </summary>
    public PlayerController[] NineFighters(int first, BenchClient viewer)
    {
        var fighters = new PlayerController[9];
        using (Host.Enter())
        {
            for (int i = 0; i < 9; i++)
            {
                var key = FighterTable.Rows[i * 3 + first].Key;
                fighters[i] = Net.Instantiate(key, new Vector3(-20 + i * 4.5f, 2, 0), Quaternion.Identity)!.GetComponent<PlayerController>()!;
            }
        }
        Until(() => { using (viewer.Host.Enter()) return GameObject.FindObjectsOfType<PlayerController>().Length == 9; }, "nine copies", this, viewer);
        return fighters;
    }

    /// <summary>Steps every client until the set-up condition holds; 20 s at most.</summary>
    public static void Until(Func<bool> condition, string what, params BenchClient[] clients)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("bench set-up: " + what);
            foreach (var c in clients) c.Host.Step();
            Thread.Sleep(2);
        }
    }
}
