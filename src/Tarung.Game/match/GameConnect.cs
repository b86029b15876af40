using System.Collections;
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.Match;

/// <summary>
/// The main menu's online character menu: the 32 roster keys with a marker each, the stored
/// "Character", the first-visit rule, the unlocks, the players-online line and the menu's
/// multiplayer callbacks.
/// </summary>
public sealed class GameConnect : NetworkBehaviour
{
    public const string CharacterKey = "Character";
    public const string DefaultCharacter = "Velmo";
    public const string NickNameKey = "NickName";

    /// <summary>The menu's keys in marker order: the fighters' own table order.</summary>
    public static IReadOnlyList<string> Roster { get; } = FighterTable.Rows.Select(r => r.Key).ToArray();

    /// <summary>Where the store's search page for the game lives, below the "store" host (none set: no request).</summary>
    public const string StoreSearchPath = "search?q=Tarung";

    public GameObject? peringatan, belinyalah, terbelikan;
    public GameObject? siapakah;
    public GameObject? ccupanel;
    public int buttonnyalah;
    public bool terbelikannyame;
    public string UserId = "";
    public int MaxPlayers = int.MaxValue;
    public Text? playerTextcount;
    public GameObject?[] Flags = new GameObject?[32];
    public readonly Dictionary<string, GameObject?> CharacterSelectedFlag = new(StringComparer.Ordinal);
    public GameObject? buttonnya;

    /// <summary>Raised after every choice with the stored key (the picker's entry shows it).</summary>
    public event Action<string>? CharacterChanged;

    ILobbyClient Lobby => LobbyNet.For(Engine);

    public override void Awake()
    {
        for (int i = 0; i < Roster.Count; i++)
            CharacterSelectedFlag[Roster[i]] = i < Flags.Length ? Flags[i] : null;
    }

    // The first-visit rule runs once the save record has loaded (it loads as it starts, and it is made first).
    public override void Start()
    {
        var record = GameControl.control;
        string character = record is { awalan: true } ? Prefs.GetString(CharacterKey) : DefaultCharacter;
        OnCharacterSelected(character);
        if (record is not null)
        {
            SetUnlocks(record);
            record.Save();
            record.Load();
        }
        // Reached already connected (the keeper connected earlier): join the lobby now, for the players-online count.
        if (Lobby.IsConnected && !Lobby.InLobby && !Lobby.InRoom && !Lobby.OfflineMode) Lobby.JoinLobby();
    }

    static void SetUnlocks(GameControl c)
    {
        c.tarn = c.pellar = c.pirsol = c.Noffa = c.Quillon = c.Fenn = c.sorriko = c.wenlaki = true;
        c.Tulb = c.Umbrak = c.Ulvast = c.Hit = c.Ombrel = c.Oska = c.Velmo = c.Dromi = true;
    }

    public void OnCharacterSelected(string characterName)
    {
        GameControl.control?.Save();
        Prefs.SetString(CharacterKey, characterName);
        string stored = Prefs.GetString(CharacterKey);
        foreach (var (key, marker) in CharacterSelectedFlag)
            if (marker) marker!.SetActive(key == stored);
        Log.Info("Your current character : " + stored);
        CharacterChanged?.Invoke(stored);
    }

    public void tutuppanelini()
    {
        siapakah?.SetActive(false);
        if (!terbelikannyame)
        {
            Prefs.SetString(CharacterKey, DefaultCharacter);
            OnCharacterSelected(DefaultCharacter);
            GameControl.control?.Save();
        }
        buttonnyalah = 0;
    }

    public void OnStartGame()
    {
        // Without authentication values the client keeps the id the server gave it.
        Net.UserId = NickNameKey;
        Lobby.NickName = GameControl.control?.usernameku ?? "";
        Log.Info("Nickname: " + NickNameKey + " userID: " + UserId);
    }

    public void apasih() => StartCoroutine(StorePage());

    IEnumerator StorePage()
    {
        var request = Web.Get(Web.Settings.Url("store", StoreSearchPath));
        if (request is null) yield break;
        while (!request.IsDone && request.Error.Length == 0) yield return null;
    }

    /// <summary>The players-online count; the button shows by which digits the count's text holds.</summary>
    public void ShowPlayersOnline(int playersOnline)
    {
        string text = playersOnline.ToString(CultureInfo.InvariantCulture);
        if (playerTextcount is not null) playerTextcount.Content = text;
        if (buttonnya is null) return;
        if (text.Contains('0')) buttonnya.SetActive(false);
        else buttonnya.SetActive(text.Contains('1'));
    }

    public override void OnLobbyStatisticsUpdate(int playersOnline, int roomCount) => ShowPlayersOnline(playersOnline);

    int _shownOnline = -1;

    // The count may have come before this menu was made (the lobby joined on an earlier screen):
    // show what the client knows, and a change whenever it comes.
    public override void Update()
    {
        var client = Net;
        int known = client.PlayersOnlineKnown ? client.PlayersOnline : -1;
        if (known == _shownOnline) return;
        _shownOnline = known;
        if (known >= 0) ShowPlayersOnline(known);
        else if (playerTextcount is not null) playerTextcount.Content = "-";
    }

    public override void OnConnectedToMaster()
    {
        Log.Info("Connected to Master.");
        Lobby.JoinLobby();
    }

    public override void OnJoinedLobby() => apasih();
    public override void OnUserLimitReached() => ccupanel?.SetActive(true);
    public override void OnJoinedRoom() => Log.Info("Already join room.");
    public override void OnJoinRandomFailed(Tarung.Net.Rooms.RoomError error, string message) { }
}
