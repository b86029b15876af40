/*
 * Runs the standalone server as a child process and checks it from outside: how it ends on a
 * signal, which scenes it lets a room load, and what its help prints. StartServer launches it on a
 * port picked by FreeUdpPort, and the tests talk to it through a ClientConnection in manual mode,
 * driven by the PollUntil and WaitUp loops. Watcher and Master are the connection's handlers;
 * their fields are what those loops wait on. The help tests need no connection and use RunToEnd. A
 * test that starts a server kills it in its finally block if it is still running.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;
using LiteNetLib;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

/// <summary>The standalone server as an operator runs it: its own process, stopped by a signal.</summary>
public class ServerProcessTests
{
    /// <summary>
    /// Reason stays null until the transport reports a disconnect, so the signal test uses "not
    /// null" as the sign of the close and then compares the value.
    /// </summary>
    sealed class Watcher : IConnectionHandler
    {
        public volatile bool Up;
        public DisconnectReason? Reason;
        public void OnTransportConnected() => Up = true;
        public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected) => Reason = reason;
        public void OnTransportMessage(ReadOnlySpan<byte> data, byte channel) { }
    }

    /// <summary>
    /// Returns 0 when the signal was delivered and -1 when it was not; it says nothing about
    /// whether the process has ended. The library is looked up at the first call, so other systems
    /// can load this class as long as they don't get that far.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// Goes through the whole life of a server: wait for its "server listening" line, connect a
    /// peer, send the signal, then expect the peer to be told, exit code 0, a "server stopped" line
    /// and nothing on the error stream.
    /// </summary>
    [Theory]
    [InlineData(2)]  // SIGINT, what Ctrl+C sends
    [InlineData(15)] // SIGTERM, what a service manager sends
    public void StopsWithExitCodeZeroAfterClosingItsPeers(int signal)
    {
        if (!OperatingSystem.IsLinux()) return; // the signal numbers and kill() above are Linux's
        int port = FreeUdpPort();
        using var server = StartServer(port);
        var output = new StringBuilder();
        // Stays set once set, so a line that arrives before the wait begins still counts.
        var listening = new ManualResetEventSlim();
        // Runs on a reader thread, hence the lock on the builder. Data is null once, at the end of
        // the stream.
        server.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains("server listening")) listening.Set();
        };
        var errors = new StringBuilder();
        server.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        // Reading starts only after both handlers are attached, so no line is missed. It also
        // keeps the pipes drained: a server writing to a full pipe would block.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        try
        {
            // The reader threads may still be appending: read the texts under their locks, and only on failure.
            if (!listening.Wait(TimeSpan.FromSeconds(20)))
                lock (output) lock (errors) Assert.Fail($"server did not start:\n{output}{errors}");

            var peer = new Watcher();
            var conn = new ClientConnection(peer, manualMode: true);
            try
            {
                Assert.True(conn.Connect("127.0.0.1", port, "1.0", "watcher", null));
                PollUntil(conn, () => peer.Up, 10, "peer connected");

                Assert.Equal(0, kill(server.Id, signal));

                // Well inside the client's disconnect timeout: the server said goodbye rather than vanished.
                PollUntil(conn, () => peer.Reason != null, 4, "peer told of the close");
                Assert.Equal(DisconnectReason.RemoteConnectionClose, peer.Reason);
            }
            finally { conn.Stop(); }

            // The wait with a timeout returns false if the process still runs, but returning true
            // does not mean that the last output lines have reached the handlers.
            Assert.True(server.WaitForExit(10_000), "server still running after the signal");
            server.WaitForExit(); // drains the redirected output
            Assert.Equal(0, server.ExitCode);
            // The handlers have finished by now, so both builders can be read without their locks.
            Assert.Contains("server stopped", output.ToString());
            Assert.Equal("", errors.ToString());
        }
        finally
        {
            if (!server.HasExited) server.Kill();
        }
    }

    /// <summary>A bare client that notes its room and what the server refused it.</summary>
    sealed class Master : IConnectionHandler
    {
        public volatile bool Up, Joined;
        public readonly List<string> Refusals = new();
        readonly List<(int, int)> _split = new();
        public void OnTransportConnected() => Up = true;
        public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected) { }
        public void OnTransportMessage(ReadOnlySpan<byte> packet, byte channel)
        {
            // One packet can hold several messages. Each gets a reader over its own slice, so a
            // message left partly unread does not shift the start of the next.
            Protocol.SplitPacket(packet, _split);
            foreach (var (offset, length) in _split)
            {
                var r = new WireReader(packet.Slice(offset, length));
                var op = (ServerOp)r.U8();
                if (op == ServerOp.RoomJoined) Joined = true;
                if (op != ServerOp.Refused) continue;
                // The byte and the number before the text are read only to move past them; without
                // both reads, Str would start at the wrong place.
                r.U8();
                r.VarI();
                lock (Refusals) Refusals.Add(r.Str(4096));
            }
        }
    }

    /// <summary>
    /// Counts refusals, since an allowed scene produces none here: "Splash" and "Home1" make two,
    /// the five allowed names add nothing, and "Levels" makes three.
    /// </summary>
    [Fact]
    public void TheStandaloneServerMovesARoomOnlyToTheScenesOfItsList()
    {
        int port = FreeUdpPort();
        using var server = StartServer(port);
        // The output is not looked at, but a redirected stream must still be read or the server
        // could block on a full pipe.
        server.BeginOutputReadLine();
        server.BeginErrorReadLine();
        var master = new Master();
        var conn = new ClientConnection(master, manualMode: true);
        try
        {
            // This test does not wait for the "server listening" line. It tries to connect again
            // and again until the new process answers, for up to 20 seconds.
            var sw = Stopwatch.StartNew();
            while (!conn.Connect("127.0.0.1", port, "1.0", "master", null) || !WaitUp(conn, master))
                Assert.True(sw.Elapsed.TotalSeconds < 20, "the server did not come up");
            conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.JoinOrCreateRoom); m.Str("R"); m.VarI(4); }));
            PollUntil(conn, () => master.Joined, 10, "in the room");
            void Load(string scene) => conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.LoadScene); m.Str(scene); }));
            Load("Splash");
            Load("Home1");
            PollUntil(conn, () => { lock (master.Refusals) return master.Refusals.Count == 2; }, 10, "both refused");
            Assert.Contains("scene 'Splash' is not allowed", master.Refusals[0]);
            // The lobby's arenas, modes and the duel go through.
            foreach (var scene in new[] { "Arena1on", "BRAWL ARENAon", "2 vs 2on", "CustomArenaon", "LetterDuel" }) Load(scene);
            // Sent last as a marker. Had one of the five scenes been refused, its refusal would
            // sit at index 2 in place of this one, and the count would reach four.
            Load("Levels");
            PollUntil(conn, () => { lock (master.Refusals) return master.Refusals.Count == 3; }, 10, "the menu refused");
            // Leaves time for a surplus refusal to arrive; the poll then hands it to Master before
            // the count is checked.
            Thread.Sleep(200);
            conn.Poll();
            Assert.Equal(3, master.Refusals.Count);
            Assert.Contains("'Levels'", master.Refusals[2]);
        }
        finally
        {
            conn.Stop();
            if (!server.HasExited) server.Kill();
        }
    }

    /// <summary>
    /// Gives one connection attempt two seconds. On failure it stops the connection, so that the
    /// caller's loop can call Connect on it again.
    /// </summary>
    static bool WaitUp(ClientConnection conn, Master m)
    {
        var sw = Stopwatch.StartNew();
        while (!m.Up && sw.Elapsed.TotalSeconds < 2)
        {
            conn.Poll();
            conn.Flush();
            Thread.Sleep(5);
        }
        if (!m.Up) conn.Stop();
        return m.Up;
    }

    // The port row reads the wire format's own default, so no test names the game's port.
    public static TheoryData<string, string> OptionDefaults() => new()
    {
        { "--port", Protocol.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture) },
        { "--max-rooms", "1000" },
        { "--max-players-per-room", "32" },
        { "--max-players", "5000" },
        { "--max-message-bytes", "65536" },
        { "--max-objects-per-room", "2000" },
        { "--max-nickname-length", "32" },
        { "--bad-message-limit", "50" },
        { "--max-buffered-bytes-total", "268435456" },
        { "--max-property-bytes-per-player", "16384" },
        { "--max-property-bytes-per-room", "262144" },
        { "--max-peer-queue", "1024" },
        { "--peer-queue-seconds", "5" },
        { "--room-list-seconds", "1" },
        { "--max-room-list", "200" },
        { "--flush-ms", "1" },
        { "--max-connections-per-address", "32" },
        { "--max-messages-per-second", "600" },
        { "--max-bytes-per-second", "131072" },
        { "--over-budget-seconds", "3" },
    };

    [Theory]
    [MemberData(nameof(OptionDefaults))]
    public void HelpShowsEachOptionWithItsDefault(string option, string value)
    {
        var help = RunToEnd("--help", out int exitCode);
        Assert.Equal(0, exitCode);
        // The blank after the name keeps "--max-players" from matching the
        // "--max-players-per-room" row. SingleOrDefault gives null when the option is missing and
        // throws when two lines start with it.
        var line = help.Split('\n').SingleOrDefault(l => l.TrimStart().StartsWith(option + " "));
        Assert.NotNull(line);
        Assert.EndsWith($"(default {value})", line.TrimEnd());
    }

    [Fact]
    public void HelpKeepsEveryOptionApartFromItsTextInOneColumn()
    {
        var help = RunToEnd("--help", out _);
        var rows = help.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("  --", StringComparison.Ordinal)).ToArray();
        Assert.Contains(rows, r => r.Contains("--max-property-bytes-per-player N ", StringComparison.Ordinal));
        // The text starts where the first row's does, after a blank, on every row.
        int column = rows[0].IndexOf("UDP port", StringComparison.Ordinal);
        // IndexOf gives -1 when the text is missing; a column above zero also makes the look at
        // column - 1 below valid.
        Assert.True(column > 0);
        Assert.All(rows, r =>
        {
            Assert.Equal(' ', r[column - 1]);
            Assert.NotEqual(' ', r[column]);
            // A text that began too early would leave its padding, a run of three or more blanks,
            // inside the part before the column.
            Assert.DoesNotContain("   ", r[..column].Trim());
        });
    }

    /// <summary>
    /// Reads the output to its end before waiting for the exit; the other way round, a process with
    /// more output than the pipe holds would never finish.
    /// </summary>
    static string RunToEnd(string args, out int exitCode)
    {
        var info = new ProcessStartInfo(Dotnet, $"\"{ServerDll}\" {args}") { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(20_000));
        exitCode = p.ExitCode;
        return output;
    }

    static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Tarung.Server.dll");
    /// <summary>
    /// Reuses the host that runs the tests when that is dotnet itself, and otherwise leaves it to
    /// the search path. A null ProcessPath also ends up there.
    /// </summary>
    static string Dotnet => Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    /// <summary>
    /// The env command replaces itself with the dotnet process, so the Id of the returned process
    /// is the server's own and a signal sent to it reaches the server. Both streams are redirected:
    /// the caller has to start reading them, and owns the process.
    /// </summary>
    static Process StartServer(int port)
    {
        // A shell that starts the tests in the background leaves SIGINT ignored in its children; undo that here.
        var info = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "--default-signal=INT,TERM", Dotnet, ServerDll, "--port", port.ToString(), "--bind", "127.0.0.1" })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The number is read before the probe is
    /// disposed, which releases the port for the server.
    /// </summary>
    static int FreeUdpPort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    /// <summary>
    /// Tests the condition before the clock, so one met by the last poll still passes even if the
    /// time has just run out. A timeout fails the test with the text in what.
    /// </summary>
    static void PollUntil(ClientConnection conn, Func<bool> done, double seconds, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed.TotalSeconds < seconds, $"timed out waiting for: {what}");
            conn.Poll();
            conn.Flush();
            Thread.Sleep(5);
        }
    }
}
