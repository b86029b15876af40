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
    }

    static void Build(string sceneName)
    {
        ArenaWorld.Build(sceneName);
        var root = UIFactory.Canvas("Canvas").Transform;

        var shellObject = new GameObject("RoomShell");
        shellObject.SetActive(false);
        var shell = shellObject.AddComponent<RoomShell>();
        var room = UIFactory.Text(root, "Room", "", new Vector2(700, 32), 22, MenuArt.Gold, TextAnchor.MiddleCenter);
        room.RaycastTarget = false;
        Corner(room.RectTransform, new Vector2(0.5f, 1f), new Vector2(0, -24), new Vector2(700, 32));
        var players = UIFactory.Text(root, "Players", "", new Vector2(300, 240), 18, MenuArt.Cream, TextAnchor.UpperLeft);
        players.RaycastTarget = false;
        Corner(players.RectTransform, new Vector2(0f, 1f), new Vector2(170, -150), new Vector2(300, 240));
        shell.roomText = room;
        shell.playersText = players;

        var leave = UIFactory.Button(root, "Leave", "LEAVE ROOM", new Vector2(180, 44), 18);
        Corner(leave.RectTransform, new Vector2(1f, 1f), new Vector2(-104, -30), new Vector2(180, 44));
        if (leave.GameObject.GetComponent<Image>() is { } img) img.Color = UIColors.Accent;
        var changer = leave.GameObject.AddComponent<scenechanger>();
        leave.OnClick.AddPersistentListener(changer, nameof(scenechanger.keluarroom));
        shellObject.SetActive(true);
    }

    /// <summary>Anchored to a corner or edge of the screen, so the HUD stays out of the field at any window size.</summary>
    static void Corner(RectTransform rt, Vector2 anchor, Vector2 offset, Vector2 size) =>
        rt.Set(anchor, anchor, new Vector2(0.5f, 0.5f), offset, size);
}
