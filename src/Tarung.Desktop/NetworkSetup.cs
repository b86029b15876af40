using System.Globalization;
using Tarung.Engine;
using Tarung.Game.Lobby;
using Tarung.Net.Client;

namespace Tarung.Desktop;

/// <summary>
/// Points the game's multiplayer client at its server. With no --server the game runs its own room
/// server on 127.0.0.1; when that port is taken another copy already runs one, and this copy joins it.
/// </summary>
public static class NetworkSetup
{
    /// <summary>Returns the link to dispose when the game quits (it stops a hosted server), or null offline.</summary>
    public static IDisposable? Apply(Engine.Engine engine, DesktopOptions options)
    {
        var client = NetworkClient.For(engine);
        if (options.Offline)
        {
            client.OfflineMode = true;
            return null;
        }
        if (options.Server is { } address)
        {
            if (TryParse(address, out var host, out var port)) return RoomServerLink.UseAddress(engine, host, port);
            engine.Log.Error($"--server must be HOST:PORT, got \"{address}\"; playing against the local server instead.");
        }
        return RoomServerLink.UseEmbedded(engine, engine.Settings.GetInt("server.port", NetworkClient.DefaultPort));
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
