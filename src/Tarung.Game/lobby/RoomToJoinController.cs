using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Lobby;

/// <summary>One row of the lobby's room list: joining takes the arena from the room.</summary>
public sealed class RoomToJoinController : Component
{
    public string roomName = "";

    public void JoinRoom()
    {
        LobbyNet.For(Engine).JoinRoom(roomName);
        AudioManager.instance.PlaySound("click");
        Prefs.SetString(PrefKeys.OwnArena, "bukan");
        Prefs.SetString(PrefKeys.ApplyArenaCode, "bukan");
        Prefs.SetString(PrefKeys.TakeRoomArena, "iya");
    }
}
