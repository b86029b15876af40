using System.Globalization;
using Tarung.Engine;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Desktop;

/// <summary>
/// Points the game's multiplayer client at its server. With no --server the game runs its own room
/// server on 127.0.0.1; when that port is taken another copy already runs one, and this copy joins it.
/// </summary>
public static class NetworkSetup
{
    public static RoomServer? Apply(Engine.Engine engine, DesktopOptions options)
    {
        var client = NetworkClient.For(engine);
        if (options.Offline)
        {
            client.OfflineMode = true;
            return null;
        }
        if (options.Server is { } address)
        {
            if (!TryParse(address, out var host, out var port))
            {
                engine.Log.Error($"--server must be HOST:PORT, got \"{address}\"; playing against the local server instead.");
            }
            else
            {
                client.ServerHost = host;
                client.ServerPort = port;
                return null;
            }
        }

        int localPort = engine.Settings.GetInt("server.port", NetworkClient.DefaultPort);
        client.ServerHost = "127.0.0.1";
        client.ServerPort = localPort;
        var server = new RoomServer(new ServerSettings { Log = line => engine.Log.Info("[server] " + line) });
        if (server.StartLocal(localPort)) return server;
        server.Dispose();
        engine.Log.Info($"Port {localPort} is taken: joining the room server of the copy already running.");
        return null;
    }

    public static bool TryParse(string address, out string host, out int port)
    {
        host = "";
        port = 0;
        int colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        host = address[..colon].Trim('[', ']');
        return int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536;
    }
}
