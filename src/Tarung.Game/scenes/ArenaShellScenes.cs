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
        var screen = UIKit.Screen("Canvas", GameTheme.Lobby);
        MenuScenes.Backdrop(screen, "arena", new Color(0.16f, 0.1f, 0.2f, 1f), new Color(0.3f, 0.14f, 0.2f, 1f));
        MenuScenes.TopBar(screen, sceneName.ToUpperInvariant(), centred: true);
        var page = screen.Page();

        var shellObject = new GameObject("RoomShell");
        shellObject.SetActive(false);
        var shell = shellObject.AddComponent<RoomShell>();
        shell.roomText = page.Label("Room", "", new TextStyle(26, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Center, 700, 40, 0, -200).Text;
        shell.playersText = page.Label("Players", "", new TextStyle(22, MenuArt.Cream, TextAnchor.UpperLeft)).At(Anchor.Center, 500, 300, 0, -10).Text;

        var leave = page.Button("Leave", "LEAVE ROOM", 260, 56, GameTheme.Lobby.Accent, ScreenKeys.LeaveRoom).At(Anchor.Center, 260, 56, 0, 250);
        var changer = leave.GameObject.AddComponent<scenechanger>();
        leave.AsButton.OnClick.AddPersistentListener(changer, nameof(scenechanger.keluarroom));
        shellObject.SetActive(true);
    }
}
