/*
 * Turns the arena or mode stored in Prefs into a base name and mode flags, and from these derives
 * room names, player limits and the scene to load. Start reads the stored choice, the button
 * methods send a request to the lobby client, and the client's callbacks finish the work: a
 * created room loads its scene, a failure shows a notice. Update separately keeps the status text
 * and the room rows in step with the connection. The hell-mode request is remembered between the
 * button and the callback, so each path that ends or replaces it must clear the flag.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Net;

namespace Tarung.Game.Lobby;

/// <summary>
/// The lobby of "Home1": turns the stored arena or mode into rooms, lists the lobby's rooms,
/// creates, joins and starts the offline game, and loads the arena once a room is created.
/// </summary>
public sealed class RelayLobby : NetworkBehaviour
{
    private static readonly PerEngine<RelayLobby> s_lobby = new();
    public static RelayLobby? relayLobby => s_lobby.Get();

    public const string RoomRowTemplate = "RoomToJoin";
    public const string HellRoomName = "Arena1Hells Mode";
    public const string FullRoomWarning = "This room exists , full and and closed ! , Please Create Custom Room !";
    public const string NoRoomsText = "Please Wait .....\nRooms will be listed here, when they become available. Click Join Room Or Create Room";
    public const string ConnectFailedText = "Connection failed. The multiplayer setup needs attention: no room server is set for this copy of the game.";
    public const string OfflineText = "Offline: this copy plays without a room server, so there are no online rooms. Play Offline starts a local game.";

    private static readonly string[] s_arenas = { "Arena1", "Arena2", "Arena3", "Arena4", "Arena5", "Arena6", "Arena7", "Arena8", "Arena9", "ArenaZ" };
    /// <summary>
    /// The index matters: ReadHome1 maps 0, 1 and 2 to satuvssatu, duavsdua and tigavstiga, which
    /// give rooms of 2, 4 and 6 players.
    /// </summary>
    private static readonly string[] s_teamModes = { "1 vs 1", "2 vs 2", "3 vs 3" };

    public GameObject? failedtxt;
    public GameObject? failedtocreate;
    public bool bConnectFailed;
    public Text? levelnyalah;
    public string randtext = "";
    public string LevelBrapa = "";
    public GameObject? RoomListHolder;
    public GameObject? btnoffline;
    public InputField? playerNameInputField;
    public InputField? roomNameInputField;
    public InputField? privateroomNameInputField;
    public Text? feedbackText;
    public int currentRoomListCount;
    public bool onevsone;
    public bool satuvssatu, duavsdua, tigavstiga;
    public bool brawl;
    public GameObject? smuaobject;
    public GameObject? petunjuktext;
    public byte ahaha;

    // The hell-mode room loads "Arena1on" without overwriting the lobby's own base name.
    private bool _hellRequested;

    private ILobbyClient Client => LobbyNet.For(Engine);
    private string Home1 => Prefs.GetString(PrefKeys.Arena);
    private string Typed => LobbyText.Clean(roomNameInputField?.Text, LobbyText.MaxRoomName);

    public override void Awake()
    {
        s_lobby.Set(this);
        currentRoomListCount = 0;
        Client.AutomaticallySyncScene = true;
    }

    public override void Start()
    {
        ReadHome1(fromSelector: false);
        // A stored value that matches no known name leaves the base name empty just as a missing
        // one does, and is overwritten too.
        if (LevelBrapa.Length == 0)
        {
            // Started without a choice from the menus (a direct start): the first arena.
            Prefs.SetString(PrefKeys.Arena, "Arena1");
            ReadHome1(fromSelector: false);
        }
        Client.NickName = StoredName();
        JoinLobbyIfConnected();
    }

    /// <summary>
    /// The name the player typed last (kept in "playerName"), else the save record's name. The field
    /// and the nickname both start from it, so the name survives a room and a restart.
    /// </summary>
    public static string StoredName()
    {
        var typed = Prefs.GetString(PrefKeys.PlayerName);
        // With neither a typed name nor a save record, Clean receives null and the result is an
        // empty string, not null.
        return LobbyText.Clean(typed.Length > 0 ? typed : GameControl.control?.usernameku, LobbyText.MaxNickName);
    }

    // The connected-to-master callback may have fired long before this lobby existed (during the
    // splash, or in the scene that left a room): join the room list on arrival too.
    private void JoinLobbyIfConnected()
    {
        var client = Client;
        if (_lobbyAsked || client.OfflineMode || !client.IsConnected || client.InLobby || client.InRoom) return;
        // Being connected is not enough, since the client may be in the middle of another step.
        // Returning before _lobbyAsked is set leaves the connected callback free to ask later.
        if (client.State is not (ClientState.ConnectedToMasterServer or ClientState.JoinedLobby)) return;
        _lobbyAsked = true;
        client.JoinLobby();
    }

    // Asked once per connection: arrival and the connected callback can both come.
    private bool _lobbyAsked;

    /// <summary>Steps 1 to 4 of the lobby start; the selector's re-read differs in two small ways.</summary>
    private void ReadHome1(bool fromSelector)
    {
        // The checks run from arenas to brawl, custom arena and team modes without stopping at a
        // match, so when the stored text contains several names the last one checked sets the base
        // name.
        var home = Home1;
        foreach (var arena in s_arenas)
        {
            if (!home.Contains(arena, StringComparison.Ordinal)) continue;
            SetBase(arena);
            // A mode chosen earlier must be dropped on a re-read, or CreateGameRoom would still
            // open a 2-player team room after the player switched from "1 vs 1" to "Arena3".
            if (fromSelector) { ClearModes(); if (arena == "ArenaZ") btnoffline?.SetActive(true); }
        }
        if (home.Contains("ArenaBrawl", StringComparison.Ordinal))
        {
            SetBase("BRAWL ARENA");
            btnoffline?.SetActive(false);
            brawl = true;
        }
        if (home.Contains("CustomArena", StringComparison.Ordinal))
        {
            SetBase("CustomArena");
            if (fromSelector) ClearModes();
        }
        for (int i = 0; i < s_teamModes.Length; i++)
        {
            if (!home.Contains(s_teamModes[i], StringComparison.Ordinal)) continue;
            SetBase(s_teamModes[i]);
            btnoffline?.SetActive(false);
            onevsone = true;
            // Each flag is assigned from the index, so one team size replaces another without a
            // separate clear: "2 vs 2" gives i = 1, which sets duavsdua and resets the other two.
            satuvssatu = i == 0;
            duavsdua = i == 1;
            tigavstiga = i == 2;
        }
    }

    /// <summary>
    /// Cleans the whole name again, because the prefix comes on top of text already capped by
    /// itself: "Arena1 " plus 64 typed characters makes 71, over the limit of 64.
    /// </summary>
    private static string RoomName(string name) => LobbyText.Clean(name, LobbyText.MaxRoomName);

    private void SetBase(string name)
    {
        LevelBrapa = name;
        if (levelnyalah is not null) levelnyalah.Content = name;
    }

    private void ClearModes() => onevsone = satuvssatu = duavsdua = tigavstiga = brawl = false;

    /// <summary>Re-reads "Home1" after the arena selector changed it.</summary>
    public void pakogah() => ReadHome1(fromSelector: true);

    /// <summary>
    /// A typed name asks for a new room of its own, while an empty field joins or creates the
    /// shared room of the chosen mode. The scene is not loaded here but in OnCreatedRoom, once the
    /// client reports the room.
    /// </summary>
    public void CreateGameRoom()
    {
        GameControl.control?.Save();
        AudioManager.instance.PlaySound("click");
        _hellRequested = false;
        var typed = Typed;
        var client = Client;
        if (onevsone)
        {
            int limit = satuvssatu ? 2 : duavsdua ? 4 : 6;
            if (typed.Length > 0) client.CreateRoom(RoomName(LevelBrapa + " " + typed), limit);
            else client.JoinOrCreateRoom(RoomName(LevelBrapa + " "), limit);
        }
        else if (brawl)
        {
            if (typed.Length > 0) client.CreateRoom(RoomName("BRAWL ARENA " + typed), 2);
            else client.JoinOrCreateRoom("BRAWL ARENA", 2);
        }
        else
        {
            if (typed.Length > 0) client.CreateRoom(RoomName(LevelBrapa + " " + typed), 9);
            else if (Home1.Contains("CustomArena", StringComparison.Ordinal))
                client.JoinOrCreateRoom(RoomName("CustomArena by " + Prefs.GetString(PrefKeys.ArenaTitle)), 9);
            else client.JoinOrCreateRoom(RoomName(LevelBrapa), 9);
        }
    }

    public void CreateGameRoomHell()
    {
        GameControl.control?.Save();
        AudioManager.instance.PlaySound("click");
        // Set before the request because OnCreatedRoom reads it to load "Arena1on" whatever arena
        // the lobby has selected.
        _hellRequested = true;
        Client.JoinOrCreateRoom(HellRoomName, 9);
    }

    /// <summary>
    /// Joins an existing room by its exact cleaned name and creates none; an empty name sends no
    /// request.
    /// </summary>
    public void CreatePrivateRoom()
    {
        var name = LobbyText.Clean(privateroomNameInputField?.Text, LobbyText.MaxRoomName);
        if (name.Length == 0) return;
        _hellRequested = false;
        Client.JoinRoom(name);
    }

    public void CreateGameoffline()
    {
        GameControl.control?.Save();
        var client = Client;
        // The order counts: the online connection is given up first, and OfflineMode must be on
        // before the room is created, because OnCreatedRoom checks it to choose a local scene load
        // over one through the client.
        client.Disconnect();
        client.OfflineMode = true;
        _hellRequested = false;
        client.CreateRoom(RoomName(LevelBrapa + " " + Typed), 5);
        if (GameControl.control is { } gc) gc.awalan = true;
    }

    public void UpdatePlayerName()
    {
        var name = LobbyText.Clean(playerNameInputField?.Text, LobbyText.MaxNickName);
        // An empty name is stored as well; StoredName then falls back to the save record at the
        // next start. Meanwhile smuaobject stays hidden and petunjuktext shows until something is
        // typed.
        Prefs.SetString(PrefKeys.PlayerName, name);
        Client.NickName = name;
        bool has = name.Length > 0;
        smuaobject?.SetActive(has);
        petunjuktext?.SetActive(!has);
    }

    public void SetPlayerName(string input) { }

    public void woywoy() => ConnectAndJoinRandom.control?.retrybtn();

    public void udahanlah()
    {
        failedtxt?.SetActive(false);
        failedtocreate?.SetActive(false);
    }

    /// <summary>
    /// Picks the status text from the connection state each frame, and touches the rows only in the
    /// online branch.
    /// </summary>
    public override void Update()
    {
        var client = Client;
        if (client.OfflineMode)
        {
            if (feedbackText is not null) feedbackText.Content = OfflineText;
        }
        else if (!client.IsConnected)
        {
            if (feedbackText is not null) feedbackText.Content = NotConnectedText(client);
        }
        else
        {
            var rooms = client.Rooms;
            if (rooms.Count == 0)
            {
                if (feedbackText is not null) feedbackText.Content = NoRoomsText;
                // The child count is checked besides the counter, so rows present in the holder
                // while the counter is already 0 are removed too.
                if (currentRoomListCount != 0 || (RoomListHolder?.Transform.ChildCount ?? 0) > 0)
                {
                    currentRoomListCount = 0;
                    ClearRows();
                }
            }
            else if (rooms.Count != currentRoomListCount)
            {
                currentRoomListCount = rooms.Count;
                if (feedbackText is not null) feedbackText.Content = "";
                ClearRows();
                for (int i = 0; i < rooms.Count; i++) AddRow(rooms[i]);
            }
        }
        // Comes last so that a full-room warning replaces the status text written above.
        FullRoomCheck(client.Rooms);
    }

    /// <summary>
    /// The first matching case wins: an attempt under way hides an older failure, and a failed
    /// attempt hides the drop that came before it. Without a RoomServerLink no server was chosen,
    /// so the fixed setup text stands in for the link's own.
    /// </summary>
    private string NotConnectedText(ILobbyClient client)
    {
        var link = RoomServerLink.For(Engine);
        if (client.IsConnecting) return "Connecting to: " + client.ServerAddress;
        if (bConnectFailed) return link?.FailureText() ?? ConnectFailedText;
        if (link?.Dropped is not null)
            return link.DropText() + " " + link.RetryHint();
        return "Not connected. Check console output. Detailed connection state: " + client.State.DisplayName() + " Server: " + client.ServerAddress;
    }

    private void FullRoomCheck(IReadOnlyList<LobbyRoom> rooms)
    {
        if (!onevsone || feedbackText is null || rooms.Count == 0) return;
        // Must be composed exactly as in CreateGameRoom. With "1 vs 1" chosen and "foo" typed, the
        // room sought is "1 vs 1 foo", and the warning appears once it holds 2 players.
        var wanted = RoomName(LevelBrapa + " " + Typed);
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            if (room.Name != wanted) continue;
            if ((satuvssatu && room.PlayerCount == 2) || (duavsdua && room.PlayerCount == 4) || (tigavstiga && room.PlayerCount == 6))
                feedbackText.Content = FullRoomWarning;
            return;
        }
    }

    private void ClearRows()
    {
        if (RoomListHolder is null) return;
        var t = RoomListHolder.Transform;
        // Walks backwards because detaching a row shifts the index of those after it. Detaching
        // also lowers ChildCount without depending on when Destroy takes effect.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var row = t.GetChild(i).GameObject;
            row.Transform.SetParent(null, false);
            GameObject.Destroy(row);
        }
    }

    private void AddRow(LobbyRoom room)
    {
        if (RoomListHolder is null) return;
        var template = Engine.Templates.Load(RoomRowTemplate);
        if (template is null) { Log.Error("RelayLobby: the room row template \"RoomToJoin\" is missing."); return; }
        var row = GameObject.Instantiate(template, RoomListHolder.Transform, false);
        var controller = row.GetComponent<RoomToJoinController>() ?? row.AddComponent<RoomToJoinController>();
        controller.roomName = room.Name;
        var t = row.Transform;
        // The texts are found by position in the template: child 1 holds the name, and the first
        // child of child 0 holds the count, such as "3/9". A missing part is skipped without a
        // message, so reordering the template's children loses the text.
        if (t.ChildCount > 1 && t.GetChild(1).GameObject.GetComponent<Text>() is { } name) name.Content = room.Name;
        if (t.ChildCount > 0 && t.GetChild(0).ChildCount > 0 && t.GetChild(0).GetChild(0).GameObject.GetComponent<Text>() is { } count)
            count.Content = room.PlayerCount + "/" + room.MaxPlayers;
    }

    // ---- client callbacks ----

    public override void OnConnectedToMaster()
    {
        Log.Info("RelayLobby: connected to the master server, joining the lobby.");
        bConnectFailed = false;
        JoinLobbyIfConnected();
    }

    public override void OnConnectionFailed(DisconnectCause cause)
    {
        // Stays set until the next connection or disconnection, and makes NotConnectedText explain
        // the failure meanwhile.
        bConnectFailed = true;
        Log.Info($"RelayLobby: connection failed: {cause}. Server: {Client.ServerAddress}");
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        // A dropped connection is not a failed attempt: the drop's own text explains it.
        bConnectFailed = false;
        // The next connection needs its own lobby request, which JoinLobbyIfConnected would
        // otherwise refuse.
        _lobbyAsked = false;
        Log.Info($"RelayLobby: disconnected: {cause}");
    }

    public override void OnCreatedRoom()
    {
        Log.Info("RelayLobby: room created.");
        var client = Client;
        // The base name is taken before the flag is cleared, so the hell request counts for this
        // one room only.
        var baseName = _hellRequested ? "Arena1" : LevelBrapa;
        _hellRequested = false;
        if (client.OfflineMode)
        {
            var home = Home1;
            // Offline, only a custom arena or a stored text containing "Arena1" gets the "on"
            // scene: "Arena1" loads "Arena1on", but "Arena3" loads "Arena3". Online, the suffix is
            // added in every case.
            bool on = home.Contains("CustomArena", StringComparison.Ordinal) || home.Contains("Arena1", StringComparison.Ordinal);
            Engine.Scenes.Load(on ? baseName + "on" : baseName);
        }
        else client.LoadLevel(baseName + "on");
    }

    /// <summary>
    /// Loads no scene itself; that is left to OnCreatedRoom, whose online load takes the room
    /// along.
    /// </summary>
    public override void OnJoinedRoom()
    {
        Log.Info("RelayLobby: joined a room.");
        if (GameControl.control is { } gc)
        {
            gc.awalan = true;
            gc.Save();
        }
    }

    public override void OnCreateRoomFailed(RoomError error, string message)
    {
        Log.Info($"RelayLobby: creating the room failed: {message}");
        ShowFailure(failedtocreate, failedtxt);
    }

    public override void OnJoinRoomFailed(RoomError error, string message)
    {
        Log.Info($"RelayLobby: joining the room failed: {message}");
        ShowFailure(failedtxt, failedtocreate);
    }

    /// <summary>One failure notice for 2 s, the other one hidden.</summary>
    private void ShowFailure(GameObject? shown, GameObject? hidden)
    {
        // A failed hell request must not linger, or the next room created would load "Arena1on" in
        // place of its own arena.
        _hellRequested = false;
        shown?.SetActive(true);
        hidden?.SetActive(false);
        Invoke(nameof(udahanlah), 2f);
    }

    public override void OnJoinRandomFailed(RoomError error, string message) => Log.Info($"RelayLobby: random join failed: {message}");
}
