/*
 * Gives each menu button a string name and ties that name to one or more keys. Fixed buttons have
 * constant names, while numbered or value-based ones get theirs from small builder methods, so a
 * screen and the key table reach the same string by the same route. Table lists the name and key
 * pairs, and Bind hands them one by one to the engine's bindings. Nothing here records which
 * screen a button belongs to, and several keys serve more than one name.
 */
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.UI;

/// <summary>
/// The named buttons of the menus and their keys, added to the engine's binding table when the game
/// registers its scenes. Every on-screen button of a menu has one of these names.
/// </summary>
public static class ScreenKeys
{
    /// <summary>
    /// A constant alone has no key: Bind only registers names that have a row in Table, so a new
    /// button needs both.
    /// </summary>
    public const string SplashStart = "Splash.Start";
    public const string Back = "Screen.Back";
    public const string Retry = "Screen.Retry";
    public const string CloseDialog = "Dialog.Close";

    public const string OfflineBattle = "Menu.OfflineBattle";
    public const string LetterDuel = "Menu.LetterDuel";
    public const string Platformer = "Menu.Platformer";
    public const string KeyboardCharacter = "Menu.KeyboardCharacter";
    public const string Guide = "Menu.Guide";
    public const string Leaderboard = "Menu.Leaderboard";

    public const string LeaderboardUpload = "Leaderboard.Upload";
    public const string LeaderboardRefresh = "Leaderboard.Refresh";
    public const string LeaderboardClose = "Leaderboard.Close";

    public const string GuideNext = "Guide.Next";
    public const string GuidePrevious = "Guide.Previous";
    public const string ArenaEditor = "Menu.ArenaEditor";
    public const string ArenaList = "Menu.ArenaList";

    public const string PreviousArena = "Lobby.PreviousArena";
    public const string NextArena = "Lobby.NextArena";
    public const string CreateRoom = "Lobby.CreateRoom";
    public const string HellMode = "Lobby.HellMode";
    public const string JoinByName = "Lobby.JoinByName";
    public const string PlayOffline = "Lobby.PlayOffline";
    public const string LeaveRoom = "Room.Leave";
    public const string JoinRed = "Team.Red";
    public const string JoinBlue = "Team.Blue";

    /// <summary>Tab N (from 1) of the main menu's settings and guide panel.</summary>
    public static string Tab(int tab) => "Menu.Tab" + tab;
    public const string Tip = "Menu.Tip";
    public const string PreviousPage = "Menu.PreviousPage";
    public const string NextPage = "Menu.NextPage";
    public const string ControlButtons = "Settings.OnScreenButtons";
    public const string ControlJoystick = "Settings.Joystick";
    public const string TipsYes = "Settings.TipsYes";
    public const string TipsNo = "Settings.TipsNo";
    public const string Notifications = "Settings.Notifications";
    public const string About = "Settings.About";
    public const string NotifyYes = "Settings.NotifyYes";
    public const string NotifyNo = "Settings.NotifyNo";

    /// <summary>The arena or mode button that stores this value ("Arena1", "1 vs 1", ...).</summary>
    public static string Arena(string value) => "Menu." + value.Replace(" ", "");

    /// <summary>Stage N (from 0).</summary>
    public static string Stage(int stage) => "Menu.Stage" + (stage + 1);

    /// <summary>The Nth room of the lobby's list (from 0).</summary>
    public static string Room(int index) => RoomPrefix + (index + 1);
    /// <summary>
    /// Room appends a number counted from 1, so Room(0) is "Lobby.Room1"; the bare prefix has no
    /// row in Table.
    /// </summary>
    public const string RoomPrefix = "Lobby.Room";
    /// <summary>
    /// Rooms from index 9 on still get a name from Room, but no key, since the digits 1 to 9 are
    /// used up.
    /// </summary>
    public const int KeyedRooms = 9;

    /// <summary>
    /// An iterator: the rows are built anew on each enumeration, and nothing runs until a caller
    /// loops over it.
    /// </summary>
    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (SplashStart, [Key.Enter, Key.Space]);
        yield return (Back, [Key.Escape]);
        yield return (Retry, [Key.R]);
        yield return (CloseDialog, [Key.Enter, Key.Escape]);

        // Relies on Key listing the digits consecutively: i = 3 gives "Menu.Arena3" on Digit3.
        // Digit0 itself is left without a button.
        for (int i = 1; i <= 9; i++) yield return (Arena("Arena" + i), [Key.Digit0 + i]);
        yield return (Arena("ArenaZ"), [Key.Z]);
        yield return (Arena("ArenaBrawl"), [Key.V]);
        yield return (Arena("CustomArena"), [Key.C]);
        // Arena drops the blanks, so the name bound here is "Menu.1vs1"; a lookup must go through
        // Arena too or it will miss.
        yield return (Arena("1 vs 1"), [Key.F1]);
        yield return (Arena("2 vs 2"), [Key.F2]);
        yield return (Arena("3 vs 3"), [Key.F3]);
        // Follows the stage count from F5 upward: stage 0 is "Menu.Stage1" on F5, stage 1 is on
        // F6. A third stage would land on F7, which JoinRed also uses.
        for (int s = 0; s < SceneNames.StageCount; s++) yield return (Stage(s), [Key.F5 + s]);
        yield return (OfflineBattle, [Key.B]);
        yield return (LetterDuel, [Key.L]);
        yield return (Platformer, [Key.P]);
        yield return (KeyboardCharacter, [Key.K]);
        yield return (Guide, [Key.I]);
        yield return (Leaderboard, [Key.T]);

        yield return (LeaderboardUpload, [Key.U]);
        yield return (LeaderboardRefresh, [Key.R]);
        yield return (LeaderboardClose, [Key.Escape]);

        // The left arrow is the paging camera's own two-back step.
        yield return (GuideNext, [Key.Right, Key.D]);
        yield return (GuidePrevious, [Key.A]);
        yield return (ArenaEditor, [Key.E]);
        yield return (ArenaList, [Key.S]);

        yield return (Tab(1), [Key.Q]);
        yield return (Tab(2), [Key.Space]);
        yield return (Tab(3), [Key.O]);
        yield return (Tab(4), [Key.X]);
        yield return (Tip, [Key.Slash]);
        yield return (PreviousPage, [Key.PageUp]);
        yield return (NextPage, [Key.PageDown]);
        yield return (ControlButtons, [Key.W]);
        yield return (ControlJoystick, [Key.J]);
        yield return (TipsYes, [Key.Y]);
        // N also stands for Notifications and NotifyNo below, as Y does for both yes buttons; the
        // rows differ only by name.
        yield return (TipsNo, [Key.N]);
        yield return (Notifications, [Key.N]);
        yield return (About, [Key.F4]);
        yield return (NotifyYes, [Key.Y]);
        yield return (NotifyNo, [Key.N]);

        yield return (PreviousArena, [Key.Left]);
        yield return (NextArena, [Key.Right]);
        yield return (CreateRoom, [Key.C]);
        yield return (HellMode, [Key.H]);
        yield return (JoinByName, [Key.J]);
        yield return (PlayOffline, [Key.O]);
        // r = 0 gives "Lobby.Room1" on Digit1 and r = 8 "Lobby.Room9" on Digit9, the same digits
        // that pick arenas above.
        for (int r = 0; r < KeyedRooms; r++) yield return (Room(r), [Key.Digit1 + r]);
        yield return (LeaveRoom, [Key.L]);
        yield return (JoinRed, [Key.F7]);
        yield return (JoinBlue, [Key.F8]);
    }

    public static void Bind(InputBindings bindings)
    {
        // Each name occurs in one row only, with all its keys together, so BindButton is called
        // once per name.
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }
}
