using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;

namespace Tarung.Game.Scenes;

/// <summary>
/// The arena scenes until their match is built: the room, its players and a way back to the lobby,
/// so rooms can be tried end to end.
/// </summary>
public static class ArenaShellScenes
{
    public static void Provide()
    {
        foreach (var name in SceneNames.OnlineArenas.Concat(SceneNames.OfflineArenas))
        {
            var n = name;
            SceneCatalog.Provide(n, _ => Build(n));
        }
    }

    static void Build(string sceneName)
    {
        MenuScenes.MainCamera();
        var root = UIFactory.Canvas("Canvas").Transform;
        MenuScenes.Backdrop(root, "arena", new Color(0.16f, 0.1f, 0.2f, 1f), new Color(0.3f, 0.14f, 0.2f, 1f));
        MenuScenes.TopBar(root, sceneName.ToUpperInvariant(), centred: true);

        var shellObject = new GameObject("RoomShell");
        shellObject.SetActive(false);
        var shell = shellObject.AddComponent<RoomShell>();
        var room = UIFactory.Text(root, "Room", "", new Vector2(900, 40), 26, MenuArt.Gold, TextAnchor.MiddleCenter);
        LobbyScene.Place(room.RectTransform, 0, 200, 900, 40);
        var players = UIFactory.Text(root, "Players", "", new Vector2(500, 300), 22, MenuArt.Cream, TextAnchor.UpperLeft);
        LobbyScene.Place(players.RectTransform, 0, 10, 500, 300);
        shell.roomText = room;
        shell.playersText = players;

        var leave = UIFactory.Button(root, "Leave", "LEAVE ROOM", new Vector2(260, 56), 22);
        LobbyScene.Place(leave.RectTransform, 0, -250, 260, 56);
        if (leave.GameObject.GetComponent<Image>() is { } img) img.Color = UIColors.Accent;
        var changer = leave.GameObject.AddComponent<scenechanger>();
        leave.OnClick.AddPersistentListener(changer, nameof(scenechanger.keluarroom));
        shellObject.SetActive(true);
    }
}
