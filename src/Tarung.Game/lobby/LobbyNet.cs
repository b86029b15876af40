using System.Runtime.CompilerServices;
using Tarung.Game.Core;
using Tarung.Net;

namespace Tarung.Game.Lobby;

/// <summary>One room of the lobby's list as the lobby shows it.</summary>
public readonly record struct LobbyRoom(string Name, int PlayerCount, int MaxPlayers);

/// <summary>
/// What the lobby screens ask of the multiplayer client. The game talks to the real client through
/// <see cref="NetLobbyClient"/>; tests swap in a recording fake.
/// </summary>
public interface ILobbyClient
{
    ClientState State { get; }
    bool IsConnected { get; }
    /// <summary>A connection attempt is under way.</summary>
    bool IsConnecting { get; }
    string ServerAddress { get; }
    bool OfflineMode { get; set; }
    bool AutomaticallySyncScene { get; set; }
    string NickName { get; set; }
    bool InRoom { get; }
    /// <summary>The default lobby is joined (its room list arrives).</summary>
    bool InLobby { get; }
    IReadOnlyList<LobbyRoom> Rooms { get; }
    void Connect(string gameVersion);
    void JoinLobby();
    void CreateRoom(string? name, int maxPlayers);
    void JoinRoom(string name);
    void JoinOrCreateRoom(string name, int maxPlayers);
    void LeaveRoom();
    void Disconnect();
    /// <summary>A scene load through the service: the room follows it.</summary>
    void LoadLevel(string sceneName);
}

/// <summary>The lobby client of each engine: the real one unless a test put a fake in its place.</summary>
public static class LobbyNet
{
    private static readonly ConditionalWeakTable<Engine.Engine, ILobbyClient> s_clients = new();

    /// <summary>Lets the menus' LEAVE buttons reach the room client without knowing the lobby.</summary>
    public static void Install() => scenechanger.LeaveRoom = e => For(e).LeaveRoom();

    public static ILobbyClient For(Engine.Engine engine)
    {
        if (s_clients.TryGetValue(engine, out var c)) return c;
        var real = new NetLobbyClient(NetworkClient.For(engine));
        s_clients.AddOrUpdate(engine, real);
        return real;
    }

    public static ILobbyClient Current => For(Engine.Engine.Current);

    public static void Use(Engine.Engine engine, ILobbyClient client) => s_clients.AddOrUpdate(engine, client);
}

/// <summary>Room names and nicknames leave the client capped and without control characters.</summary>
public static class LobbyText
{
    public const int MaxRoomName = 64;
    /// <summary>Every player name of the game keeps to this: the nickname, the leaderboard's name.</summary>
    public const int MaxNickName = Tarung.Net.Client.NetworkClient.MaxNicknameLength;

    /// <summary>The same cleaning the room server applies: control characters out, length capped.</summary>
    public static string Clean(string? text, int maxLength) =>
        string.IsNullOrEmpty(text) ? "" : Tarung.Net.Rooms.Names.StripControl(text, maxLength);
}
