/*
 * Gives game code static access to the multiplayer client that belongs to the engine running now.
 * Properties and methods pass straight through to that client and hand back its answer unchanged,
 * so no state, check or error handling lives here. The client is looked up again on each access
 * instead of being kept in a field, so when another engine becomes current, the next call already
 * goes to that engine's client. Code that needs several calls to reach one client should hold the
 * Client value itself.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Net.Client;

namespace Tarung.Net;

/// <summary>The multiplayer client of the current engine, for game code.</summary>
public static class Network
{
    /// <summary>
    /// The lookup is keyed by Engine.Current at the moment of the call. The doubled name is needed
    /// because, inside Tarung.Net, a plain Engine means the namespace Tarung.Engine and not the
    /// class in it.
    /// </summary>
    public static NetworkClient Client => NetworkClient.For(Engine.Engine.Current);

    public static ClientState State => Client.State;
    public static string StateName => Client.StateName;
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnecting => Client.IsConnecting;
    public static string ServerAddress => Client.ServerAddress;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static NetPlayer LocalPlayer => Client.LocalPlayer;
    public static NetPlayer? MasterClient => Client.MasterClient;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static IReadOnlyList<NetPlayer> PlayerList => Client.PlayerList;
    public static IReadOnlyList<RoomInfo> RoomList => Client.RoomList;
    public static int PlayersOnline => Client.PlayersOnline;

    /// <summary>
    /// A setter writes to the client that is current at that moment; this class keeps no copy to
    /// apply to another client later.
    /// </summary>
    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static string UserId { get => Client.UserId; set => Client.UserId = value; }
    public static AuthenticationValues? AuthValues { get => Client.AuthValues; set => Client.AuthValues = value; }
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }

    public static bool Connect(string gameVersion) => Client.Connect(gameVersion);
    public static bool Connect(string host, int port, string gameVersion) => Client.Connect(host, port, gameVersion);
    public static void Disconnect() => Client.Disconnect();
    public static bool JoinLobby() => Client.JoinLobby();
    public static bool CreateRoom(string? name, int maxPlayers) => Client.CreateRoom(name, maxPlayers);
    public static bool JoinRoom(string name) => Client.JoinRoom(name);
    public static bool JoinOrCreateRoom(string name, int maxPlayers) => Client.JoinOrCreateRoom(name, maxPlayers);
    public static bool LeaveRoom() => Client.LeaveRoom();

    /// <summary>
    /// The default group of 0 is filled in here and passed on explicitly, so a default declared on
    /// the client's own method plays no part.
    /// </summary>
    public static GameObject? Instantiate(string template, Vector3 position, Quaternion rotation, byte group = 0) =>
        Client.Instantiate(template, position, rotation, group);
    public static GameObject? InstantiateRoomObject(string template, Vector3 position, Quaternion rotation, byte group = 0) =>
        Client.InstantiateRoomObject(template, position, rotation, group);
    public static void Destroy(GameObject? go) => Client.Destroy(go);
    public static void Destroy(NetworkView? view) => Client.Destroy(view);
    public static void DestroyPlayerObjects(NetPlayer? player) => Client.DestroyPlayerObjects(player);
    public static void AllowTemplates(params string[] names) => Client.AllowTemplates(names);

    public static bool LoadScene(string name) => Client.LoadScene(name);
    public static bool LoadScene(int buildIndex) => Client.LoadScene(buildIndex);
}
