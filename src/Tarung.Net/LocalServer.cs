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
}
