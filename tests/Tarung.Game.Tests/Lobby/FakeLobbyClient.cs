/*
 * Stands in for the real multiplayer client so that lobby code can run without a network. Requests
 * are written to Calls as short strings in the order they arrive, and tests compare those strings
 * exactly. Nothing answers back: no callback is raised, and a test sets the state properties or
 * calls the lobby's callbacks itself.
 */
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.Tests.Match;

/// <summary>Records what the lobby asks of the multiplayer client; tests set the state it reports.</summary>
public sealed class FakeLobbyClient : ILobbyClient
{
    public readonly List<string> Calls = new();
    public List<LobbyRoom> RoomList = new();

    public ClientState State { get; set; } = ClientState.JoinedLobby;
    public bool IsConnected { get; set; } = true;
    public bool IsConnecting { get; set; }
    public string ServerAddress { get; set; } = "127.0.0.1:27960";
    public bool OfflineMode { get; set; }
    public bool AutomaticallySyncScene { get; set; }
    public string NickName { get; set; } = "";
    public bool InRoom { get; set; }
    public bool InLobby { get; set; } = true;
    public IReadOnlyList<LobbyRoom> Rooms => RoomList;

    public void Connect(string gameVersion) => Calls.Add($"Connect({gameVersion})");
    public void JoinLobby() => Calls.Add("JoinLobby");
    /// <summary>
    /// The offline suffix is added from OfflineMode at the moment of the call, so "Create[Arena2
    /// ]/5 offline" also proves that offline mode was on before the room was requested.
    /// </summary>
    public void CreateRoom(string? name, int maxPlayers) => Calls.Add($"Create[{name}]/{maxPlayers}{(OfflineMode ? " offline" : "")}");
    public void JoinRoom(string name) => Calls.Add($"Join[{name}]");
    public void JoinOrCreateRoom(string name, int maxPlayers) => Calls.Add($"JoinOrCreate[{name}]/{maxPlayers}");
    public void LeaveRoom() => Calls.Add("Leave");
    /// <summary>
    /// The one request that changes reported state; OfflineMode, InRoom and InLobby keep their
    /// values.
    /// </summary>
    public void Disconnect() { Calls.Add("Disconnect"); State = ClientState.Disconnected; IsConnected = false; }
    public void LoadLevel(string sceneName) => Calls.Add($"LoadLevel[{sceneName}]");
}
