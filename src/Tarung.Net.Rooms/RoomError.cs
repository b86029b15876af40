namespace Tarung.Net.Rooms;

/// <summary>Why a create or join failed; sent by the server with a readable message.</summary>
public enum RoomError : short
{
    None = 0,
    RoomExists = 1,
    RoomMissing = 2,
    RoomFull = 3,
    RoomClosed = 4,
    ServerFull = 5,
    InvalidName = 6,
    AlreadyInRoom = 7,
    NotConnected = 8,
    /// <summary>The sender's address already holds as many rooms as the server allows one address.</summary>
    TooManyRooms = 9,
}
