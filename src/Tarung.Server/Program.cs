using System.Globalization;
using System.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Server;

public static class Program
{
    const string Usage = """
        Tarung room server
          --port N                    UDP port (default 5055)
          --bind ADDRESS              address to listen on (default all)
          --max-rooms N               rooms open at once
          --max-players-per-room N    upper bound for a room's player limit
          --max-players N             connected players (beyond: "user limit reached")
          --max-message-bytes N       largest client message
          --max-buffered-calls N      calls a room keeps for joiners
          --max-buffered-bytes N      size of a room's call buffer
          --max-objects-per-room N    networked objects per room
          --max-room-name-length N
          --max-nickname-length N
          --max-name-length N         template, method, key and scene names
          --bad-message-limit N       bad messages per window before a peer is disconnected
          --quiet                     do not log rooms and players
        """;

    public static int Main(string[] args)
    {
        var settings = new ServerSettings();
        int port = 5055;
        IPAddress bind = IPAddress.Any;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
            if (a == "--quiet") { settings.LogRooms = settings.LogPlayers = false; continue; }
            if (i + 1 >= args.Length) return Fail($"missing value after {a}");
            string v = args[++i];
            if (a == "--bind")
            {
                if (!IPAddress.TryParse(v, out var ip)) return Fail($"bad address '{v}'");
                bind = ip;
                continue;
            }
            if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                return Fail($"bad number '{v}' for {a}");
            switch (a)
            {
                case "--port": port = n; break;
                case "--max-rooms": settings.MaxRooms = n; break;
                case "--max-players-per-room": settings.MaxPlayersPerRoom = n; break;
                case "--max-players": settings.MaxPlayersOnline = n; break;
                case "--max-message-bytes": settings.MaxMessageBytes = n; break;
                case "--max-buffered-calls": settings.MaxBufferedCalls = n; break;
                case "--max-buffered-bytes": settings.MaxBufferedBytes = n; break;
                case "--max-objects-per-room": settings.MaxObjectsPerRoom = n; break;
                case "--max-room-name-length": settings.MaxRoomNameLength = n; break;
                case "--max-nickname-length": settings.MaxNicknameLength = n; break;
                case "--max-name-length": settings.MaxNameLength = n; break;
                case "--bad-message-limit": settings.BadMessageLimit = n; break;
                default: return Fail($"unknown option {a}");
            }
        }
        if (port > 65535) return Fail("port out of range");

        using var server = new RoomServer(settings);
        if (!server.Start(port, bind))
        {
            Console.Error.WriteLine($"cannot listen on port {port} (in use?)");
            return 1;
        }
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        server.RunUntilStopped(stop.Token);
        return 0;
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
