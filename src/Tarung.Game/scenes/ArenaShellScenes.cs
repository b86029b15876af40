using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;

namespace Tarung.Game.Scenes;

/// <summary>
/// The arena scenes until their match is built: the field with the local fighter, the room, its
/// players and a way back to the lobby, so rooms can be played end to end.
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
        SceneCatalog.ProvideTemplates(ArenaWorld.RegisterTemplates);
    }

    static void Build(string sceneName)
    {
        ArenaWorld.Build(sceneName);
        var screen = UIKit.Screen("Canvas", GameTheme.Lobby);
        var page = screen.Page();
        if (sceneName == Arena.CustomArenaScene.Name) Arena.CustomArenaScene.AddBuilder(page);

        var shellObject = new GameObject("RoomShell");
        shellObject.SetActive(false);
        var shell = shellObject.AddComponent<RoomShell>();
        // The room's name along the top, its players in a corner, the way out in the other: the field stays clear.
        shell.roomText = page.Label("Room", "", new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Top, 700, 32, 0, 10).Text;
        shell.playersText = page.Label("Players", "", new TextStyle(18, MenuArt.Cream, TextAnchor.UpperLeft)).At(Anchor.TopLeft, 300, 240, 16, 16).Text;

        var leave = page.Button("Leave", "LEAVE ROOM", 190, 46, GameTheme.Lobby.Accent, ScreenKeys.LeaveRoom).At(Anchor.TopRight, 190, 46, -14, 10);
        var changer = leave.GameObject.AddComponent<scenechanger>();
        leave.AsButton.OnClick.AddPersistentListener(changer, nameof(scenechanger.keluarroom));
        shellObject.SetActive(true);
        InMatchMenu.Add(page);
    }
}
