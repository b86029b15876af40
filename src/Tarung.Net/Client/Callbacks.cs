using Tarung.Engine;
using Tarung.Net.Rooms;

namespace Tarung.Net.Client;

/// <summary>
/// Client events for game components. A component that implements this receives them while it is
/// enabled on an active object (from the moment it is added until it is removed); every method has
/// an empty default, so implement only what you need. All of them run on the main loop.
/// </summary>
public interface INetworkCallbacks
{
    void OnConnectedToMaster() { }
    void OnConnectionFailed(DisconnectCause cause) { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnUserLimitReached() { }
    void OnJoinedLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnLobbyStatisticsUpdate(int playersOnline, int roomCount) { }
    void OnCreatedRoom() { }
    void OnJoinedRoom() { }
    void OnCreateRoomFailed(RoomError error, string message) { }
    void OnJoinRoomFailed(RoomError error, string message) { }
    void OnJoinRandomFailed(RoomError error, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(NetPlayer player) { }
    void OnPlayerLeftRoom(NetPlayer player) { }
    void OnMasterClientSwitched(NetPlayer newMaster) { }
    void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
}

/// <summary>
/// Base for networked game components: the client callbacks as overridable methods, and quick
/// access to the object's view. On an object without a networked view (a purely local copy)
/// <see cref="IsMine"/> is true and view operations do nothing.
/// </summary>
public abstract class NetworkBehaviour : Component, INetworkCallbacks
{
    NetworkView? _view;

    public NetworkView? View => _view is { IsAlive: true } ? _view : (_view = GetComponent<NetworkView>());
    public bool IsMine => View?.IsMine ?? true;
    public NetworkClient Net => NetworkClient.For(Engine);

    public virtual void OnConnectedToMaster() { }
    public virtual void OnConnectionFailed(DisconnectCause cause) { }
    public virtual void OnDisconnected(DisconnectCause cause) { }
    public virtual void OnUserLimitReached() { }
    public virtual void OnJoinedLobby() { }
    public virtual void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    public virtual void OnLobbyStatisticsUpdate(int playersOnline, int roomCount) { }
    public virtual void OnCreatedRoom() { }
    public virtual void OnJoinedRoom() { }
    public virtual void OnCreateRoomFailed(RoomError error, string message) { }
    public virtual void OnJoinRoomFailed(RoomError error, string message) { }
    public virtual void OnJoinRandomFailed(RoomError error, string message) { }
    public virtual void OnLeftRoom() { }
    public virtual void OnPlayerEnteredRoom(NetPlayer player) { }
    public virtual void OnPlayerLeftRoom(NetPlayer player) { }
    public virtual void OnMasterClientSwitched(NetPlayer newMaster) { }
    public virtual void OnPlayerPropertiesUpdate(NetPlayer player, IReadOnlyDictionary<string, object?> changed) { }
    public virtual void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) { }
}
