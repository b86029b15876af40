namespace Tarung.Game.Core;

/// <summary>The build list: index 0 is the splash, index 1 the main menu; every name code loads is here.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Levels = "Levels";
    public const string Lobby = "Home1";

    public static readonly string[] OnlineArenas =
    {
        "Arena1on", "Arena2on", "Arena3on", "Arena4on", "Arena5on", "Arena6on", "Arena7on", "Arena8on", "Arena9on",
        "ArenaZon", "BRAWL ARENAon", "1 vs 1on", "2 vs 2on", "3 vs 3on", "CustomArenaon",
    };

    public static readonly string[] OfflineArenas =
    {
        "Arena2", "Arena3", "Arena4", "Arena5", "Arena6", "Arena7", "Arena8", "Arena9", "ArenaZ",
    };

    public static readonly string[] Tools = { "ArenaEditor", "ArenaList", "CharacterEditor", "BodyPartEditor" };

    public static readonly string[] OfflineBattle =
    {
        "CharacterSelectMenu", "Controls", "LevelSelect",
        "FlatLevel", "MushroomsLevel", "PlatformsLevel", "offlevel4", "offlevel5", "PostGameScreen",
    };

    public static readonly string[] SidePieces = { "LetterDuel", "Main", "KeyboardCharacter", "Guide" };

    /// <summary>The scenes a room can be in: the arenas and modes the lobby loads, and the letter duel's.</summary>
    public static IEnumerable<string> RoomScenes() => OnlineArenas.Append(LetterDuel.LetterDuelRoom.SceneName);

    /// <summary>The stages of the main menu: "Arena2" to "Arena9".</summary>
    public const int StageCount = 8;

    /// <summary>All scenes in build order.</summary>
    public static IEnumerable<string> BuildOrder()
    {
        yield return Splash;
        yield return Levels;
        yield return Lobby;
        foreach (var s in OnlineArenas) yield return s;
        foreach (var s in OfflineArenas) yield return s;
        foreach (var s in Tools) yield return s;
        foreach (var s in OfflineBattle) yield return s;
        foreach (var s in SidePieces) yield return s;
    }
}
