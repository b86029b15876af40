using System.Globalization;

namespace Tarung.Net;

/// <summary>
/// The desktop default: a room server on 127.0.0.1 inside the game. A second copy of the game on
/// the same machine finds the port taken and simply connects to the first copy's server.
/// </summary>
public static class LocalServer
{
    static RoomServer? s_server;

    /// <summary>The embedded server, if this process started one.</summary>
    public static RoomServer? Running => s_server;

    /// <summary>
    /// Starts the embedded server on 127.0.0.1:<paramref name="port"/> unless it runs already.
    /// Returns false when another process holds the port (connect to it as a client then).
    /// </summary>
    public static bool EnsureStarted(int port = NetworkClient.DefaultPort, ServerSettings? settings = null)
    {
        if (s_server is { IsRunning: true }) return true;
        var server = new RoomServer(settings ?? new ServerSettings());
        if (!server.StartLocal(port)) return false;
        s_server = server;
        return true;
    }

    public static void Stop()
    {
        s_server?.Stop();
        s_server = null;
    }

    /// <summary>
    /// Points the client at the server named on the command line ("--server HOST:PORT"), or, without
    /// one, at the embedded server on 127.0.0.1, starting it when this is the first copy of the game.
    /// Returns false (and changes nothing) when the --server value is not HOST:PORT.
    /// </summary>
    public static bool Configure(NetworkClient client, IReadOnlyList<string> args, int port = NetworkClient.DefaultPort)
    {
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] != "--server") continue;
            if (i + 1 >= args.Count || !TryParseHostPort(args[i + 1], out string host, out int p)) return false;
            client.ServerHost = host;
            client.ServerPort = p;
            return true;
        }
        EnsureStarted(port);
        client.ServerHost = "127.0.0.1";
        client.ServerPort = port;
        return true;
    }

    public static bool TryParseHostPort(string text, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        if (!int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        host = text[..colon];
        return true;
    }
}
