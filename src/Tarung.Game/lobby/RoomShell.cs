using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Net;

namespace Tarung.Game.Lobby;

/// <summary>
/// The room's name along the top of an arena, and why the connection dropped when it did; the
/// match manager takes the player back to the lobby.
/// </summary>
public sealed class RoomShell : NetworkBehaviour
{
    public Text? roomText;

    /// <summary>What closes the room's name on the room line, before the player count.</summary>
    public const string NameEnd = "\"  ";
    public Text? playersText;
    private int _shownCount = -1;
    private string _shownRoom = "";

    public const string LeaveHint = " Leave the room to go back to the lobby.";

    // Set when the connection drops: the player reads why instead of "(no room)".
    private string? _dropNotice;

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClient) return;
        var link = RoomServerLink.For(Engine);
        link?.NoteDropped(cause);
        _dropNotice = (link?.DropText() ?? $"Lost the connection to the room server ({cause}).") + LeaveHint;
        _shownRoom = "";
    }

    public override void Update()
    {
        var room = Net.CurrentRoom;
        var name = room?.Name ?? _dropNotice ?? "(no room)";
        int count = room?.PlayerCount ?? 0;
        if (name == _shownRoom && count == _shownCount) return;
        _shownRoom = name;
        _shownCount = count;
        if (roomText is not null) roomText.Content = room is null ? name : "Room \"" + name + NameEnd + count + "/" + room.MaxPlayers;
        if (playersText is not null)
            playersText.Content = room is null ? "" : string.Join("\n", room.Players.Select(p => (p.IsLocal ? "> " : "  ") + (p.NickName.Length > 0 ? p.NickName : "Player " + p.ActorNumber)));
    }
}
