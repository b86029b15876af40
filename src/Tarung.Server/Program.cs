/*
 * Runs the room server as a console program, with an optional HTTP side for the leaderboard and
 * content files. Main turns the arguments into Options through Parse, fills in the template, call
 * and scene lists from files beside the program where they are not set yet, and only then builds
 * and starts the RoomServer. StartHttp follows if an HTTP port was given, and Main then stays in
 * the server's run loop until SIGINT or SIGTERM cancels it. The Limits table feeds both Parse and
 * Usage, so a numeric option and its help text come from one entry. Failures are printed to the
 * error stream and end in a nonzero exit code.
 */
using System.Globalization;
using System.Net;
using System.Runtime.InteropServices;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;
using Tarung.Net.Web;

namespace Tarung.Server;

public static class Program
{
    /// <summary>A numeric limit the command line can set; its default is read from the settings.</summary>
    sealed record Limit(string Flag, string Help, Func<ServerSettings, int> Get, Action<ServerSettings, int> Set);

    /// <summary>
    /// Parse finds an entry by its exact flag and calls Set; Usage walks the table in this order
    /// and calls Get for the default. A new numeric option therefore needs only a new entry here.
    /// Settings held in another type are converted in the two lambdas: seconds are cast to a whole
    /// number for display, and switches are shown as 1 or 0.
    /// </summary>
    static readonly Limit[] Limits =
    [
        new("--max-rooms", "rooms open at once", s => s.MaxRooms, (s, n) => s.MaxRooms = n),
        new("--max-rooms-per-address", "rooms open at once created from one address", s => s.MaxRoomsPerAddress, (s, n) => s.MaxRoomsPerAddress = n),
        new("--max-connections-per-address", "connections open at once from one address (a room of the largest size behind one router)", s => s.MaxConnectionsPerAddress, (s, n) => s.MaxConnectionsPerAddress = n),
        new("--max-messages-per-second", "messages one player may send a second (past it they are dropped)", s => s.MaxMessagesPerSecond, (s, n) => s.MaxMessagesPerSecond = n),
        new("--max-bytes-per-second", "bytes one player may send a second (past it its messages are dropped)", s => s.MaxBytesPerSecond, (s, n) => s.MaxBytesPerSecond = n),
        new("--over-budget-seconds", "seconds a player may stay over its send budget before it is disconnected", s => (int)s.OverBudgetSeconds, (s, n) => s.OverBudgetSeconds = n),
        new("--max-players-per-room", "upper bound for a room's player limit", s => s.MaxPlayersPerRoom, (s, n) => s.MaxPlayersPerRoom = n),
        new("--max-players", "connected players (beyond: \"user limit reached\")", s => s.MaxPlayersOnline, (s, n) => s.MaxPlayersOnline = n),
        new("--max-message-bytes", "largest client message", s => s.MaxMessageBytes, (s, n) => s.MaxMessageBytes = n),
        new("--max-buffered-calls", "calls a room keeps for joiners", s => s.MaxBufferedCalls, (s, n) => s.MaxBufferedCalls = n),
        new("--max-buffered-bytes", "size of a room's call buffer", s => s.MaxBufferedBytes, (s, n) => s.MaxBufferedBytes = n),
        new("--max-buffered-bytes-total", "size of every room's call buffer together", s => s.MaxBufferedBytesTotal, (s, n) => s.MaxBufferedBytesTotal = n),
        new("--max-objects-per-room", "networked objects per room (each player gets a share)", s => s.MaxObjectsPerRoom, (s, n) => s.MaxObjectsPerRoom = n),
        new("--max-property-bytes-per-player", "bytes of one player's properties", s => s.MaxPropertyBytesPerPlayer, (s, n) => s.MaxPropertyBytesPerPlayer = n),
        new("--max-property-bytes-per-room", "bytes of a room's and its players' properties", s => s.MaxPropertyBytesPerRoom, (s, n) => s.MaxPropertyBytesPerRoom = n),
        new("--max-peer-queue", "reliable packets waiting for one peer", s => s.MaxPeerQueuePackets, (s, n) => s.MaxPeerQueuePackets = n),
        new("--peer-queue-seconds", "seconds a peer may stay over its queue cap", s => (int)s.PeerQueueGraceSeconds, (s, n) => s.PeerQueueGraceSeconds = n),
        new("--room-list-seconds", "seconds over which room-list changes are gathered", s => (int)s.RoomListIntervalSeconds, (s, n) => s.RoomListIntervalSeconds = n),
        new("--max-room-list", "rooms in one room list", s => s.MaxRoomListEntries, (s, n) => s.MaxRoomListEntries = n),
        new("--max-room-name-length", "longest room name", s => s.MaxRoomNameLength, (s, n) => s.MaxRoomNameLength = n),
        new("--max-nickname-length", "longest nickname", s => s.MaxNicknameLength, (s, n) => s.MaxNicknameLength = n),
        new("--max-name-length", "template, method, key and scene names", s => s.MaxNameLength, (s, n) => s.MaxNameLength = n),
        new("--threads", "sockets on the port, each with its own thread", s => s.TransportThreads, (s, n) => s.TransportThreads = n),
        new("--batched", "1: many datagrams per system call (Linux), 0: the transport's own receive and send threads", s => s.BatchedSockets ? 1 : 0, (s, n) => s.BatchedSockets = n != 0),
        new("--flush-ms", "milliseconds between hand-overs to the transport (longer: fewer datagrams, more latency)", s => s.FlushIntervalMs, (s, n) => s.FlushIntervalMs = n),
        new("--gather-ms", "milliseconds a peer's first message waits for more to share its datagram", s => s.GatherMs, (s, n) => s.GatherMs = n),
        new("--gather-cadence", "1: a message waits only while a room-mate's next one is due within the gather time, 0: always the full time", s => s.GatherByCadence ? 1 : 0, (s, n) => s.GatherByCadence = n != 0),
        new("--bad-message-limit", "bad messages per window before a peer is disconnected", s => s.BadMessageLimit, (s, n) => s.BadMessageLimit = n),
    ];

    /// <summary>
    /// A dedicated server spreads its clients over a few sockets (a quarter of the cores, at most
    /// four): one send thread is the first thing a busy server runs out of.
    /// Clients on its own machine are counted by the per-address caps like any others: an open
    /// server's loopback can be reached through a proxy or tunnel on that machine.
    /// </summary>
    static ServerSettings StandaloneDefaults() => new()
    {
        TransportThreads = Math.Clamp(Environment.ProcessorCount / 4, 1, 4),
        AddressCapsSkipLoopback = false,
    };

    /// <summary>The usage text, with the default of every limit.</summary>
    public static string Usage()
    {
        // A fresh settings object from the same method Parse starts with, so the defaults shown
        // are the ones in force on this machine. With 8 cores, for example, --threads shows 8 / 4
        // = 2.
        var defaults = StandaloneDefaults();
        // An option of null is a line of its own; the rest line up after the longest option.
        var rows = new List<(string? Option, string Text)>
        {
            (null, "Tarung room server"),
            ("--port N", $"UDP port (default {Protocol.DefaultPort})"),
            ("--bind ADDRESS", "address to listen on (default all)"),
            ("--templates NAME,NAME", "templates clients may create over the network"),
            ("--templates-file PATH", "the same, one name a line (# starts a comment)"),
            (null, "  Without a template list every network creation is refused."),
        };
        // The invariant culture keeps the printed defaults the same whatever the machine's
        // language is.
        foreach (var l in Limits)
            rows.Add((l.Flag + " N", $"{l.Help} (default {l.Get(defaults).ToString(CultureInfo.InvariantCulture)})"));
        rows.Add(("--http PORT", "also serve the leaderboard over HTTP on this TCP port"));
        rows.Add(("--http-bind ADDRESS", "address the HTTP side listens on (default 127.0.0.1)"));
        rows.Add(("--content DIR", "also serve the files of DIR under /" + ContentRoutes.Prefix + "/ (loopback callers only; needs --http)"));
        rows.Add(("--write-samples", "first write sample custom characters and arenas into the --content folder"));
        rows.Add(("--data DIR", "folder of the leaderboard's scores and code (default " + DefaultDataFolder() + ")"));
        rows.Add((null, "  The leaderboard's write code comes from " + LeaderboardCode.EnvironmentVariable + ", else from the file " + LeaderboardCode.FileName + " in the data folder (made when missing)."));
        rows.Add(("--quiet", "do not log rooms and players"));
        rows.Add(("--help", "show this text"));
        rows.Add((null, "Ctrl+C or SIGTERM closes every connection and stops the server."));
        // A line without an option counts as length 0, so it never widens the column. The longest
        // option is "--max-property-bytes-per-player N" with 33 characters, which makes the width
        // 35 and leaves two spaces before its text.
        int width = rows.Max(r => r.Option?.Length ?? 0) + 2;
        return string.Join(Environment.NewLine, rows.Select(r => r.Option is null ? r.Text : "  " + r.Option.PadRight(width) + r.Text));
    }

    /// <summary>What the command line asks for.</summary>
    public sealed record Options(ServerSettings Settings, int Port, IPAddress Bind)
    {
        /// <summary>The HTTP side's TCP port; 0 serves no HTTP.</summary>
        public int HttpPort { get; init; }
        /// <summary>
        /// Loopback keeps the HTTP side reachable from this machine only, until --http-bind names
        /// another address.
        /// </summary>
        public IPAddress HttpBind { get; init; } = IPAddress.Loopback;
        /// <summary>
        /// Parse passes its own value; this default serves code that builds Options directly.
        /// </summary>
        public string DataFolder { get; init; } = DefaultDataFolder();
        /// <summary>The folder served under the content route; empty serves none.</summary>
        public string ContentFolder { get; init; } = "";
        /// <summary>
        /// Has an effect only together with ContentFolder and HttpPort; Parse refuses the option
        /// without them.
        /// </summary>
        public bool WriteSamples { get; init; }
    }

    /// <summary>Reads the command line; null with <paramref name="error"/> set when it is wrong, null with no error for --help.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        // Cleared first, because a null result with no error is how --help is told apart from a
        // wrong command line.
        error = null;
        var settings = StandaloneDefaults();
        // The locals from here on hold the value used when an option is absent. A repeated option
        // overwrites its local, so the last one wins, except for the template names, which add up.
        int port = Protocol.DefaultPort;
        IPAddress bind = IPAddress.Any;
        // Ordinal comparison makes template names case-sensitive. The set gathers names from
        // --templates and --templates-file together and drops duplicates.
        var templates = new HashSet<string>(StringComparer.Ordinal);
        int httpPort = 0;
        IPAddress httpBind = IPAddress.Loopback;
        string dataFolder = DefaultDataFolder();
        string contentFolder = "";
        bool writeSamples = false;
        // The index moves once for a plain switch and twice for an option with a value, since the
        // value is taken inside the body.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Ends the parse at once, so arguments after it are not checked, while an error in an
            // earlier argument is reported instead of the help.
            if (a is "--help" or "-h") return null;
            // Turns off both kinds of log line. LogRooms also decides later whether the HTTP side
            // gets a logger.
            if (a == "--quiet") { settings.LogRooms = settings.LogPlayers = false; continue; }
            if (a == "--write-samples") { writeSamples = true; continue; }
            // The switches without a value are dealt with above, so whatever gets here must be
            // followed by one.
            if (i + 1 >= args.Length) { error = $"missing value after {a}"; return null; }
            // Takes the next argument as it stands, even if it looks like an option: "--port
            // --help" fails with a bad number and does not show the help.
            string v = args[++i];
            if (a == "--bind")
            {
                // Only a literal IPv4 or IPv6 address is accepted; a host name is not resolved.
                if (!IPAddress.TryParse(v, out var ip)) { error = $"bad address '{v}'"; return null; }
                bind = ip;
                continue;
            }
            if (a == "--http-bind")
            {
                if (!IPAddress.TryParse(v, out var ip)) { error = $"bad address '{v}'"; return null; }
                httpBind = ip;
                continue;
            }
            if (a == "--data") { dataFolder = v; continue; }
            if (a == "--content") { contentFolder = v; continue; }
            if (a == "--templates")
            {
                // Spaces around names and empty entries are dropped, so "a, b,,c" adds a, b and c.
                foreach (var name in v.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) templates.Add(name);
                continue;
            }
            if (a == "--templates-file")
            {
                // The reader fills in the error itself, and names go into the same set as those
                // from --templates.
                if (!TryReadNames(v, "template list", templates, out error)) return null;
                continue;
            }
            // All options left from here on are numeric. NumberStyles.None allows digits only, so
            // "-5", "+5" and "1,000" fail, and so does 3000000000, which does not fit an int.
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
            {
                error = $"bad number '{v}' for {a}";
                return null;
            }
            if (a == "--port") { port = n; continue; }
            if (a == "--http") { httpPort = n; continue; }
            // The flag must match exactly, with case. Limit is a class, so a miss gives null,
            // which is reported as an unknown option.
            var limit = Array.Find(Limits, l => l.Flag == a);
            if (limit == null) { error = $"unknown option {a}"; return null; }
            limit.Set(settings, n);
        }
        // The checks that span options wait until the loop is done, so the options may come in any
        // order. The lower bound was already checked with the number itself.
        if (port > 65535 || httpPort > 65535) { error = "port out of range"; return null; }
        // An httpPort of 0 means --http was not given, because the loop accepts only positive
        // numbers.
        if (contentFolder.Length > 0 && httpPort == 0) { error = "--content needs --http PORT"; return null; }
        // Together with the check before it, this makes --write-samples depend on --http as well.
        if (writeSamples && contentFolder.Length == 0) { error = "--write-samples needs --content DIR"; return null; }
        // Assigned even when no names were given, so the set may be empty but is not null. Main
        // relies on that and treats an empty set as the sign to look for the shipped list.
        settings.AllowedTemplates = templates;
        return new Options(settings, port, bind)
        {
            HttpPort = httpPort, HttpBind = httpBind, DataFolder = dataFolder, ContentFolder = contentFolder, WriteSamples = writeSamples,
        };
    }

    /// <summary>The game's remote calls with who may send each ("NAME Owner|Master|Anyone" a line), copied beside the server.</summary>
    public const string ShippedCalls = "calls.txt";

    /// <summary>Reads a call list; null with an error when a line is not a name and a rule.</summary>
    public static Dictionary<string, CallSender>? ReadCalls(string path, out string? error)
    {
        error = null;
        // Call names are case-sensitive, as the keys are compared ordinally.
        var calls = new Dictionary<string, CallSender>(StringComparer.Ordinal);
        try
        {
            // Counts blank and comment lines too, so the number in an error matches what a text
            // editor shows.
            int n = 0;
            // ReadLines opens and reads the file lazily, so the loop has to stay inside the try
            // for a read error halfway to be caught.
            foreach (var raw in File.ReadLines(path))
            {
                n++;
                int hash = raw.IndexOf('#');
                // A null separator splits on any white space, and the cast picks the char[]
                // overload. "Fire Owner # note" is cut at the # and gives the two parts "Fire" and
                // "Owner".
                var parts = (hash >= 0 ? raw[..hash] : raw).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length == 0) continue;
                // Rule names must match in case, so "owner" is refused. Enum.TryParse also accepts
                // numbers, and IsDefined turns away those that belong to no member of the enum.
                if (parts.Length != 2 || !Enum.TryParse<CallSender>(parts[1], ignoreCase: false, out var rule) || !Enum.IsDefined(rule))
                {
                    error = $"{path}:{n}: expected a call name and Owner, Master or Anyone";
                    return null;
                }
                // When a call is listed twice, the later line replaces the earlier one without an
                // error.
                calls[parts[0]] = rule;
            }
            return calls;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only file and permission errors become a message; other exceptions go on to the
            // caller.
            error = $"cannot read the call list '{path}': {ex.Message}";
            return null;
        }
    }

    /// <summary>The game's network templates, one name a line, copied beside the server.</summary>
    public const string ShippedTemplates = "templates.txt";

    /// <summary>The scenes a room can be in, one name a line, copied beside the server.</summary>
    public const string ShippedScenes = "scenes.txt";

    /// <summary>Reads a list of names, one a line (# starts a comment); <paramref name="what"/> names the list in an error.</summary>
    static bool TryReadNames(string path, string what, HashSet<string> into, out string? error)
    {
        error = null;
        try
        {
            // Names go into the set as they are read, so a failure halfway leaves the earlier ones
            // in it. The callers give up on false and do not use such a set.
            foreach (var raw in File.ReadLines(path))
            {
                int hash = raw.IndexOf('#');
                // Only the ends are trimmed, so a name may contain spaces; "Red Car # fast" gives
                // "Red Car". A line with nothing but a comment becomes empty and is skipped.
                string name = (hash >= 0 ? raw[..hash] : raw).Trim();
                if (name.Length > 0) into.Add(name);
            }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read the {what} '{path}': {ex.Message}";
            return false;
        }
    }

    /// <summary>
    /// Exit codes: 0 after a normal stop or --help, 1 when the room server or the HTTP side cannot
    /// start, 2 for a wrong command line or a list file that cannot be used.
    /// </summary>
    public static int Main(string[] args)
    {
        var options = Parse(args, out var error);
        if (options == null)
        {
            // Help that was asked for goes to standard output with code 0, while an error goes
            // through Fail to the error stream.
            if (error != null) return Fail(error);
            Console.WriteLine(Usage());
            return 0;
        }
        var settings = options.Settings;
        // Not null here, because Parse assigns the set on the path that returns options.
        var allowed = settings.AllowedTemplates!;
        if (allowed.Count == 0)
        {
            // No list on the command line: the game's own list, shipped beside the server.
            string shipped = Path.Combine(AppContext.BaseDirectory, ShippedTemplates);
            // A separate set, so the settings change only once the whole file has been read.
            var fromFile = new HashSet<string>(StringComparer.Ordinal);
            if (File.Exists(shipped))
            {
                if (!TryReadNames(shipped, "template list", fromFile, out var fileError))
                {
                    Console.Error.WriteLine(fileError);
                    return 2;
                }
                // Both are updated: the settings for the server, and the local for the start-up
                // message below. Names on the command line replace the shipped list and are not
                // merged with it.
                settings.AllowedTemplates = allowed = fromFile;
            }
        }
        // The game's call rules, shipped beside the server: calls from a sender a rule does not allow reach nobody.
        string shippedCalls = Path.Combine(AppContext.BaseDirectory, ShippedCalls);
        // A missing file is no error and leaves the rules null, but a file that exists and cannot
        // be read or parsed stops the start, so the server does not run without rules it was meant
        // to have.
        if (settings.CallSenders == null && File.Exists(shippedCalls))
        {
            settings.CallSenders = ReadCalls(shippedCalls, out var callsError);
            if (settings.CallSenders == null)
            {
                Console.Error.WriteLine(callsError);
                return 2;
            }
        }
        // The scenes a room can be in, shipped beside the server: a master's move to any other is refused.
        string shippedScenes = Path.Combine(AppContext.BaseDirectory, ShippedScenes);
        // Same pattern as the call rules: an absent file leaves the setting null, an unreadable
        // one ends the program with code 2.
        if (settings.AllowedScenes == null && File.Exists(shippedScenes))
        {
            var scenes = new HashSet<string>(StringComparer.Ordinal);
            if (!TryReadNames(shippedScenes, "scene list", scenes, out var scenesError))
            {
                Console.Error.WriteLine(scenesError);
                return 2;
            }
            settings.AllowedScenes = scenes;
        }
        // Built only after all the lists are in the settings. Using declarations are disposed in
        // reverse order, so the signal handlers go first, then the HTTP side, then this server.
        using var server = new RoomServer(settings);
        // The usual cause of a failure is another process on the port, but the message only
        // suggests it, since the result does not tell why.
        if (!server.Start(options.Port, options.Bind))
        {
            Console.Error.WriteLine($"cannot listen on port {options.Port} (in use?)");
            return 1;
        }
        // Printed only once the server listens. The names are sorted because a HashSet promises no
        // order.
        Console.WriteLine(allowed.Count == 0
            ? "no template list (--templates, --templates-file or " + ShippedTemplates + " beside the server): every network creation is refused"
            : $"templates clients may create: {string.Join(", ", allowed.Order(StringComparer.Ordinal))}");
        // A null here is fine for using, which then disposes nothing.
        using var http = options.HttpPort > 0 ? StartHttp(options, settings.LogRooms) : null;
        // Null has two meanings, no HTTP wanted or HTTP failed, and the port tells them apart.
        // StartHttp has already printed the reason, and leaving here disposes the room server that
        // is already listening.
        if (options.HttpPort > 0 && http is null) return 1;
        // Not disposed: a signal may still arrive while Main unwinds, and cancelling twice is harmless.
        var stop = new CancellationTokenSource();
        void OnSignal(PosixSignalContext context)
        {
            // The server stops in its own time (closing every peer) instead of the process being killed.
            context.Cancel = true;
            // The handler runs on another thread than Main, so it only cancels the token that the
            // run loop watches and leaves the shutdown to Main.
            stop.Cancel();
        }
        // The registration must be kept alive while the server runs, as disposing it restores the
        // default handling of the signal. SIGINT also covers Ctrl+C on Windows.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        // Main's thread stays here until the token is cancelled; the return after it then sets off
        // the disposals.
        server.RunUntilStopped(stop.Token);
        return 0;
    }

    /// <summary>
    /// DoNotVerify returns the path even when the folder does not exist yet. Without it, a missing
    /// folder would yield no base path, and the result would be relative to the working directory.
    /// </summary>
    static string DefaultDataFolder() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Tarung", "server");

    /// <summary>The HTTP side and what it serves; the leaderboard's scores stay in the data folder across restarts.</summary>
    sealed class HttpHost(HttpSide side, LeaderboardStore store) : IDisposable
    {
        /// <summary>
        /// The HTTP side goes first, because its routes use the store and must not be served once
        /// the store is closed.
        /// </summary>
        public void Dispose()
        {
            side.Dispose();
            store.Dispose();
        }
    }

    /// <summary>
    /// Returns null after printing the reason when a step fails. The order matters: the routes need
    /// the code and the store, and the HttpSide needs the finished routes. Until an HttpHost takes
    /// over the store, each failing step after its opening has to dispose it.
    /// </summary>
    static HttpHost? StartHttp(Options options, bool log)
    {
        int port = options.HttpPort;
        var address = options.HttpBind;
        string folder = options.DataFolder;
        string code, source;
        try
        {
            (code, source) = LeaderboardCode.Load(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"cannot keep the leaderboard's code in {folder}: {e.Message}");
            return null;
        }
        // The pattern fails on null and otherwise names the opened store, which is then usable in
        // the rest of the method.
        if (LeaderboardStore.TryInFolder(folder, out var error) is not { } store)
        {
            Console.Error.WriteLine($"cannot keep the leaderboard in {folder}: {error}");
            return null;
        }
        var routes = LeaderboardRoutes.Map(new RouteTable(), store, code);
        if (options.ContentFolder.Length > 0)
        {
            // Samples are written before the port opens, so no request can meet a half-written
            // set.
            if (options.WriteSamples)
            {
                try
                {
                    // The samples get the base address under which this server will serve the
                    // content folder, built from the requested port because the HTTP side is not
                    // running yet.
                    ContentSamples.Write(options.ContentFolder, $"http://127.0.0.1:{port}/{ContentRoutes.Prefix}/");
                    ArenaSamples.Write(options.ContentFolder);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // No HttpHost owns the store yet, so returning without this would leave it
                    // open.
                    store.Dispose();
                    Console.Error.WriteLine($"cannot write the samples into {options.ContentFolder}: {e.Message}");
                    return null;
                }
            }
            ContentRoutes.Map(routes, options.ContentFolder);
        }
        // A null logger keeps the HTTP side silent; the flag passed in is LogRooms, so --quiet
        // covers this too.
        var side = new HttpSide(routes, log ? Console.WriteLine : null);
        if (!side.Start(port, address))
        {
            // The store is released before giving up, as in the sample step above.
            store.Dispose();
            Console.Error.WriteLine($"cannot listen on TCP port {port} (in use?)");
            return null;
        }
        var shown = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{address}]" : address.ToString();
        // Shows the port reported by the started side and where the write code came from, but not
        // the code itself.
        Console.WriteLine($"Leaderboard on http://{shown}:{side.Port}/{LeaderboardRoutes.Prefix}/ (scores in {folder}; its code from {source})");
        if (options.ContentFolder.Length > 0)
            Console.WriteLine($"Content of {options.ContentFolder} on http://127.0.0.1:{side.Port}/{ContentRoutes.Prefix}/ (loopback callers only)");
        // From here on the host owns both, and Main's using disposes them.
        return new HttpHost(side, store);
    }

    /// <summary>
    /// For command line errors only: the reason comes first, then the usage text, both on the error
    /// stream, so standard output stays empty. Errors in list files are printed without the usage
    /// text.
    /// </summary>
    static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        Console.Error.WriteLine(Usage());
        return 2;
    }
}
