namespace Tarung.Game.Core;

/// <summary>
/// Every key the game keeps in the preferences (prefs.json) and in the encrypted store, with what it
/// holds and the values it takes. The yes/no keys hold the game's own words ("iya" yes, "tidak",
/// "tdk" or "bukan" no) rather than true/false, so a stored file reads the same to every version
/// that wrote or reads it.
/// The custom characters' image keys (body parts and frame slots) are the rows of their own tables, and
/// the daily reward keeps its two keys with the reward (<c>DailyRewards.LastClaimKey</c>, <c>LastRewardKey</c>).
/// </summary>
public static class PrefKeys
{
    /// <summary>The fighter the player plays: a roster key or a custom character key; none or an unknown one plays Kastor.</summary>
    public const string Character = "Character";

    /// <summary>What the lobby opens a room for: an arena ("Arena1" … "Arena9", "ArenaZ"), a mode ("1 vs 1" …) or "CustomArena".</summary>
    public const string Arena = "Home1";

    /// <summary>The name typed in the lobby; it becomes the player's nickname.</summary>
    public const string PlayerName = "playerName";

    /// <summary>The master volume, 0 to 1 (a half at first).</summary>
    public const string Volume = "volume";

    /// <summary>"iya" while the player went to the lobby for a custom-arena room, "tidak" otherwise.</summary>
    public const string InCustomArena = "diarenacustom";

    /// <summary>"tidak" once the player picked a normal arena or a team battle from the menus.</summary>
    public const string SetsArena = "apaakupengeset";

    /// <summary>"iya": the custom arena is the one the player drew; "bukan": someone else's (a published one or the room's).</summary>
    public const string OwnArena = "inimiliku";

    /// <summary>"iya": build the published arena chosen from the arena list; "bukan": do not.</summary>
    public const string ApplyArenaCode = "codetoapply";

    /// <summary>"iya": take the arena the room's master sends (a player who joined from the room list).</summary>
    public const string TakeRoomArena = "dapetngambil";

    /// <summary>The title of the published arena chosen from the list; its room is "CustomArena by " and the title.</summary>
    public const string ArenaTitle = "namapembuat";

    /// <summary>The last arena level string received from the room's master.</summary>
    public const string ReceivedArena = "dapetlevel";

    /// <summary>"iya" once the drawn arena has at least one spawner, "tdk" when it has none.</summary>
    public const string SpawnerPlaced = "spawnersudahditempatkan";

    /// <summary>The custom arena's background: one of the sixteen background files.</summary>
    public const string ArenaBackground = "custombackground";

    /// <summary>The path last picked in the file picker ("" when none).</summary>
    public const string PickedFile = "filebrowser";

    /// <summary>Velmo's look: "" the base one, "velmo1" the first skin.</summary>
    public const string VelmoSkin = "velmoskin";

    /// <summary>The custom character document's URL, or <see cref="DefaultCharacter"/> for the built-in one.</summary>
    public const string CharacterDocument = "customvelmo";

    /// <summary>The value of <see cref="CharacterDocument"/> that means the built-in character.</summary>
    public const string DefaultCharacter = "defaultchar";

    /// <summary>The custom character's frames' pixels per unit (idle frames stay at 100).</summary>
    public const string PixelsPerUnit = "pixelunit";

    /// <summary>"iya" when the character document's address was typed by the player, "tidak" when it came from the library.</summary>
    public const string TypedDocument = "apakahprivate";

    /// <summary>The picture the pro-pack panel's statistics show.</summary>
    public const string ProPackStatistic = "Statistic";

    /// <summary>When the next rewarded video may play, in ticks of the clock (absent: now).</summary>
    public const string VideoReadyAt = "rewardedVideo.readyAt";
}

/// <summary>Keys of the encrypted store (obscured.dat).</summary>
public static class ObscuredKeys
{
    /// <summary>The coin balance, 0 or more.</summary>
    public const string Coins = "My Int Key";
}

/// <summary>
/// Keys of each player's properties in a room. A player writes only its own (the room server refuses
/// the rest), so every screen reads the same numbers, a late joiner too. The game sets no room
/// properties of its own.
/// </summary>
public static class PropKeys
{
    /// <summary>The player's kills in this room, 0 or more; it credits itself when its victim's death names it.</summary>
    public const string Kills = "Kills";

    /// <summary>The player's deaths in this room, 0 or more.</summary>
    public const string Deaths = "Death";

    /// <summary>The player's team: 0 none, 1 red, 2 blue (kept by the room client).</summary>
    public const string Team = Tarung.Net.NetPlayer.TeamKey;
}
