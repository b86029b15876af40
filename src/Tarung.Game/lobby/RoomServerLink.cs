using System.Runtime.CompilerServices;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Lobby;

/// <summary>
/// Where this copy finds its room server: an address given on the command line, or the one on
/// 127.0.0.1 that the first copy on the machine runs in-process and later copies join. Before each
/// connection attempt an embedded link takes over the port when it is free, so when the copy that
/// hosted quits, the others can go on by hosting themselves. It also words what went wrong.
/// </summary>
public sealed class RoomServerLink : IDisposable
{
    private static readonly ConditionalWeakTable<Engine.Engine, RoomServerLink> s_links = new();

    private readonly Engine.Engine _engine;

    private RoomServerLink(Engine.Engine engine, string host, int port, bool embedded)
    {
        _engine = engine;
        Host = host;
        Port = port;
        Embedded = embedded;
        var client = NetworkClient.For(engine);
        client.ServerHost = host;
        client.ServerPort = port;
        // A server on this machine answers at once; no need to knock for seconds.
        if (embedded) client.MaxConnectAttempts = 4;
    }

    /// <summary>The link of an engine; null when nothing chose a server (headless runs open no socket).</summary>
    public static RoomServerLink? For(Engine.Engine engine) => s_links.TryGetValue(engine, out var l) ? l : null;

    /// <summary>A standalone server at a given address.</summary>
    public static RoomServerLink UseAddress(Engine.Engine engine, string host, int port) => Set(engine, new RoomServerLink(engine, host, port, embedded: false));

    /// <summary>The machine's own server on 127.0.0.1 at this port: hosted here if the port is free, else joined.</summary>
    public static RoomServerLink UseEmbedded(Engine.Engine engine, int port) => Set(engine, new RoomServerLink(engine, "127.0.0.1", port, embedded: true));

    private static RoomServerLink Set(Engine.Engine engine, RoomServerLink link)
    {
        For(engine)?.Dispose();
        s_links.AddOrUpdate(engine, link);
        return link;
    }

    public string Host { get; }
    public int Port { get; }
    public bool Embedded { get; }
    /// <summary>The server this copy runs, if it runs one.</summary>
    public RoomServer? Hosted { get; private set; }
    /// <summary>The last start found the port taken (by another copy, or by some other program).</summary>
    public bool PortTaken { get; private set; }
    /// <summary>Why the last working connection ended; cleared by the next successful connection.</summary>
    public DisconnectCause? Dropped { get; private set; }
    /// <summary>The dropped connection was to another copy's server.</summary>
    public bool DroppedFromAnotherCopy { get; private set; }
    /// <summary>
    /// That copy quit: its server said goodbye as it stopped. A server that only went silent (timed
    /// out) may still run, so that is said as a lost connection, not as the host leaving.
    /// </summary>
    public bool HostQuit { get; private set; }

    /// <summary>Called before each connection attempt: an embedded link hosts when the port is free.</summary>
    public void BeforeConnect()
    {
        if (!Embedded || Hosted is not null) return;
        // Only the templates the game allows over the network may be created on it. Its lines reach
        // the game's log through a queue: a console that is not being read must not stop the server.
        var log = new QueuedLog(line => _engine.Log.Info("[server] " + line));
        var server = new RoomServer(NetworkClient.For(_engine).LocalServerSettings(log.Add));
        if (server.StartLocal(Port))
        {
            Hosted = server;
            _log = log;
            PortTaken = false;
            _engine.Log.Info($"Running the room server on 127.0.0.1:{Port}.");
            return;
        }
        server.Dispose();
        log.Close(0);
        PortTaken = true;
        _engine.Log.Info($"Port {Port} is taken: joining the room server of the copy already running.");
    }

    public void NoteConnected()
    {
        Dropped = null;
        DroppedFromAnotherCopy = false;
        HostQuit = false;
    }

    public void NoteDropped(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        Dropped = cause;
        DroppedFromAnotherCopy = Embedded && Hosted is null;
        HostQuit = DroppedFromAnotherCopy && cause == DisconnectCause.ServerClosed;
        if (HostQuit) HostLeftUnread = true;
    }

    /// <summary>
    /// "The host left" waits to be read in the lobby: it stays set after this copy reconnects (and
    /// hosts the server itself) until the lobby has shown it long enough.
    /// </summary>
    public bool HostLeftUnread { get; set; }

    public const string HostLeftText = "The host left: the copy of the game that ran the room server has quit.";

    /// <summary>What the player reads after the connection dropped.</summary>
    public string DropText()
    {
        if (HostQuit) return HostLeftText;
        if (Dropped == DisconnectCause.Timeout) return $"Lost the connection to the room server at {Host}:{Port}: it stopped answering.";
        return $"Lost the connection to the room server at {Host}:{Port} ({Dropped}).";
    }

    /// <summary>What Retry does after the drop.</summary>
    public string RetryHint() => HostQuit ? "Press Retry to run the room server in this copy." : "Press Retry to connect again.";

    /// <summary>What the player reads when a connection attempt failed.</summary>
    public string FailureText()
    {
        if (!Embedded)
            return $"Connection failed: no room server answers at {Host}:{Port}. Check the address given with --server HOST:PORT, or start the game without it to play on this machine.";
        if (PortTaken)
            return $"Connection failed: port {Port} on this machine is held by another program, so the game cannot run its room server. Close that program, or set another port (the setting server.port), then press Retry.";
        return $"Connection failed: the game's own room server on port {Port} did not answer. Press Retry.";
    }

    /// <summary>Stops the hosted server (the copy quits).</summary>
    public void Dispose()
    {
        Hosted?.Dispose();
        Hosted = null;
        _log?.Dispose();
        _log = null;
    }

    private QueuedLog? _log;
}
