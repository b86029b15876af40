using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Lobby;
using Tarung.Game.Match;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// Every arena scene: the field, the match manager on its scene view, the HUD with the scoreboard,
/// the death panel and the leave button; team scenes add their team spawn points, the custom arena
/// its spawner registry.
/// </summary>
public static class ArenaScenes
{
    /// <summary>The match manager's fixed id, the same on every client.</summary>
    public const int MatchViewId = 900;

    static readonly HashSet<string> s_teamScenes = new(StringComparer.Ordinal) { "1 vs 1on", "2 vs 2on", "3 vs 3on" };

    /// <summary>The arenas whose room holds nine bots.</summary>
    static readonly HashSet<string> s_botScenes = new(StringComparer.Ordinal) { "ArenaZon", "ArenaZ" };

    // Where the nine bots start: on the ground and the low platforms, clear of the players' points.
    static readonly Vector2[] BotMarkers =
    [
        new(-22, 1.5f), new(-17, 1.5f), new(-8.5f, 1.5f), new(-4, 1.5f), new(4, 1.5f),
        new(8.5f, 1.5f), new(17, 1.5f), new(22, 1.5f), new(0, 11.5f),
    ];

    // In a portrait page the room name keeps left of the speaker and the way out.
    const float PortraitRoomWidth = 720 - 16 - 214 - 36 - 8;

    static void AddBots()
    {
        // The bots measure how near the local view is: the marker rides on the follow camera.
        var cam = Camera2DFollow.cafo?.GameObject ?? new GameObject("BotMarker");
        cam.AddComponent<UntukDIikuti>();

        var spawner = new GameObject("aiinstantiator");
        spawner.SetActive(false);
        var ai = spawner.AddComponent<aiinstantiator>();
        for (int i = 0; i < BotMarkers.Length; i++)
        {
            var p = new GameObject("BotPoint" + i);
            p.Transform.SetParent(spawner.Transform, false);
            p.Transform.LocalPosition = new Vector3(BotMarkers[i], 0);
            ai.spawnpointnya.Add(p.Transform);
        }
        spawner.SetActive(true);
    }

    public static void Provide()
    {
        foreach (var name in SceneNames.OnlineArenas.Concat(SceneNames.OfflineArenas))
        {
            var n = name;
            SceneCatalog.Provide(n, _ => Build(n));
        }
        SceneCatalog.ProvideTemplates(ArenaWorld.RegisterTemplates);
        SceneCatalog.ProvideTemplates(TeamBattleScene.RegisterTemplates);
    }

    static void Build(string sceneName)
    {
        var spawns = ArenaWorld.Build(sceneName);
        var screen = UIKit.Screen("Canvas", GameTheme.Lobby);
        var page = screen.Page();

        var shellObject = new GameObject("RoomShell");
        shellObject.SetActive(false);
        var shell = shellObject.AddComponent<RoomShell>();
        var room = page.Label("Room", "", new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleCenter));
        shell.roomText = room.Text;
        // A long room name gets smaller, then shorter, rather than run under the speaker and the way out.
        room.Text.Wrap = false;
        room.Text.ShrinkToFit = true;
        room.Text.ShortenBefore = RoomShell.NameEnd;
        shellObject.SetActive(true);

        // The scoreboard sits under the top row (room, speaker, way out, the pro-pack badge); a line is
        // never broken: a long name is cut short before its figures.
        var boardNode = page.Label("Scoreboard", "", new TextStyle(18, MenuArt.Cream, TextAnchor.UpperLeft));
        var board = boardNode.Text;
        board.Wrap = false;
        board.ShortenBefore = GameManager.KillsLabel;
        page.OnTurn(portrait =>
        {
            if (portrait)
            {
                room.At(Anchor.TopLeft, PortraitRoomWidth, 32, 16, 10);
                boardNode.At(Anchor.TopLeft, 720 - 32, 260, 16, 100);
            }
            else
            {
                room.At(Anchor.Top, 700, 32, 0, 10);
                boardNode.At(Anchor.TopLeft, 420, 260, 16, 64);
            }
        });

        var hudObject = new GameObject("UIManager");
        hudObject.SetActive(false);
        var hud = hudObject.AddComponent<UIManager>();
        var scoreLine = MatchHud.Build(page, hud);
        hud.teamBattle = s_teamScenes.Contains(sceneName);
        hud.adadicustomarena = sceneName == Arena.CustomArenaScene.Name;

        var matchObject = new GameObject("GameManager");
        matchObject.SetActive(false);
        matchObject.AddComponent<Tarung.Net.Client.NetworkView>().SetSceneViewId(MatchViewId);
        var gm = matchObject.AddComponent<GameManager>();
        gm.SpawnPointsParents = spawns.Free;
        gm.textnya = board;
        gm.textdie = scoreLine;
        if (s_teamScenes.Contains(sceneName))
        {
            gm.initeambattle = true;
            gm.satuvsatu = sceneName == "1 vs 1on";
            gm.duavdua = sceneName == "2 vs 2on";
            gm.tigavtiga = sceneName == "3 vs 3on";
            gm.SpawnPointsParentsRed = spawns.Red;
            gm.SpawnPointsParentsBlue = spawns.Blue;
            TeamBattleScene.Add(page, gm, hud);
        }
        if (sceneName != Arena.CustomArenaScene.Name)
            TeamBattleScene.AddSupplies(Match.Objects.ArenaFurnishing.IsStage(sceneName) ? Match.Objects.ArenaFurnishing.StageDropPoints : null);
        if (sceneName == Arena.CustomArenaScene.Name)
        {
            gm.kususcustomarena = true;
            Arena.CustomArenaScene.AddBuilder(page);
        }

        if (s_botScenes.Contains(sceneName)) AddBots();

        var leave = page.Button("Leave", "LEAVE ROOM", 190, 46, GameTheme.Lobby.Accent, ScreenKeys.LeaveRoom).At(Anchor.TopRight, 190, 46, -14, 10);
        leave.AsButton.OnClick.AddPersistentListener(gm, nameof(GameManager.LeaveRoom));
        // Team battles leave the panels to the team start.
        var movePanels = MovePanelHud.Add(page, teamBattle: s_teamScenes.Contains(sceneName));
        hud.pemmickpropackbtn = MovePanelHud.ProGroupOf(movePanels);
        if (gm.initeambattle) TeamBattleScene.UsePanels(gm, movePanels);
        var menu = InMatchMenu.Add(page);
        // The speaker and the way out share a row at the top right: a way out grown to its caption in a
        // small window pushes the speaker left instead of covering it.
        var corner = page.Row("TopCorner", 8, StackAlign.Center, StackAlign.End).At(Anchor.TopRight, 400, 46, -14, 10);
        if (menu.muteButton2 is { } speaker) corner.Adopt(speaker.RectTransform, 36, 36);
        corner.Adopt(leave.Rect, 190, 46);

        hudObject.SetActive(true);
        matchObject.SetActive(true);
    }
}
