/*
 * Lets the lobby screens work against ILobbyClient by passing each call and property straight on
 * to one NetworkClient. Nothing is cached here, so every read reflects the client's state at that
 * moment. The only translation is of the room list, which a nested view turns into LobbyRoom
 * values as they are read.
 */
using System.Collections;
using Tarung.Net;

namespace Tarung.Game.Lobby;

/// <summary>The lobby's view of the real multiplayer client.</summary>
public sealed class NetLobbyClient : ILobbyClient
{
    private readonly NetworkClient _client;
    private readonly RoomView _rooms;

    public NetLobbyClient(NetworkClient client)
    {
        _client = client;
        _rooms = new RoomView(client);
    }

    public NetworkClient Client => _client;
    public ClientState State => _client.State;
    public bool IsConnected => _client.IsConnected;
    public bool IsConnecting => _client.IsConnecting;
    public string ServerAddress => _client.ServerAddress;
    public bool OfflineMode { get => _client.OfflineMode; set => _client.OfflineMode = value; }
    public bool AutomaticallySyncScene { get => _client.AutomaticallySyncScene; set => _client.AutomaticallySyncScene = value; }
    public string NickName { get => _client.NickName; set => _client.NickName = value; }
    public bool InRoom => _client.InRoom;
    public bool InLobby => _client.InLobby;
    /// <summary>
    /// The same view object is returned on each read and stays live: a caller that keeps it sees
    /// later changes of the list, not a snapshot.
    /// </summary>
    public IReadOnlyList<LobbyRoom> Rooms => _rooms;

    public void Connect(string gameVersion) => _client.Connect(gameVersion);
    public void JoinLobby() => _client.JoinLobby();
    public void CreateRoom(string? name, int maxPlayers) => _client.CreateRoom(name, maxPlayers);
    public void JoinRoom(string name) => _client.JoinRoom(name);
    public void JoinOrCreateRoom(string name, int maxPlayers) => _client.JoinOrCreateRoom(name, maxPlayers);
    public void LeaveRoom() => _client.LeaveRoom();
    public void Disconnect() => _client.Disconnect();
    public void LoadLevel(string sceneName) => _client.LoadScene(sceneName);

    /// <summary>The client's room list read in place, so the lobby's per-frame scan allocates nothing.</summary>
    private sealed class RoomView(NetworkClient client) : IReadOnlyList<LobbyRoom>
    {
        public int Count => client.RoomList.Count;
        public LobbyRoom this[int index]
        {
            get
            {
                var r = client.RoomList[index];
                // LobbyRoom is a struct built from the entry's current values, so a row already
                // handed out does not change when the client's entry does.
                return new LobbyRoom(r.Name, r.PlayerCount, r.MaxPlayers);
            }
        }

        public IEnumerator<LobbyRoom> GetEnumerator()
        {
            // Count is read again on each pass, so a list that shrinks between steps ends the loop
            // early. The iterator itself is a heap object, which is why per-frame callers index
            // with a for loop instead.
            for (int i = 0; i < Count; i++) yield return this[i];
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
