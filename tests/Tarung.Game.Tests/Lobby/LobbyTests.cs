/*
 * Pins down how the lobby turns the player's choices into room requests, scene loads, list rows
 * and messages, and how the menu panels react to the connection state. Most lobby tests load the
 * real scene through LobbyFixture, set fields or the fake client's state, then call a lobby method
 * or step frames and compare the recorded strings. Since the fake raises no callbacks, tests call
 * OnCreatedRoom and the failure handlers themselves. MenuPanelTests sets up its own host, because
 * it needs the Levels scene or a few hand-built panels instead of the lobby.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.Tests.Match;

/// <summary>
/// Every test owns a fresh fixture whose arrival calls are already cleared, so Client.Calls begins
/// empty; checks on Calls[^1] look at the latest request alone.
/// </summary>
public class LobbyTests
{
    /// <summary>
    /// An empty name asks to join or create a shared room, a typed one creates a new room. Typed
    /// text follows the base name after a space: "Arena3" and "x" give "Arena3 x". Left empty, the
    /// team modes keep that space ("1 vs 1 ") while the arenas do not. ArenaBrawl is renamed BRAWL
    /// ARENA and holds 2, the team modes hold 2, 4 and 6, the rest 9. The maker's name is used when
    /// no name is typed, and control characters are dropped.
    /// </summary>
    [Theory]
    [InlineData("Arena3", "", "", "JoinOrCreate[Arena3]/9")]
    [InlineData("Arena3", "x", "", "Create[Arena3 x]/9")]
    [InlineData("ArenaZ", "", "", "JoinOrCreate[ArenaZ]/9")]
    [InlineData("ArenaBrawl", "", "", "JoinOrCreate[BRAWL ARENA]/2")]
    [InlineData("ArenaBrawl", "Y", "", "Create[BRAWL ARENA Y]/2")]
    [InlineData("CustomArena", "", "X", "JoinOrCreate[CustomArena by X]/9")]
    [InlineData("CustomArena", "Y", "X", "Create[CustomArena Y]/9")]
    [InlineData("1 vs 1", "", "", "JoinOrCreate[1 vs 1 ]/2")]
    [InlineData("2 vs 2", "q", "", "Create[2 vs 2 q]/4")]
    [InlineData("3 vs 3", "", "", "JoinOrCreate[3 vs 3 ]/6")]
    [InlineData("Arena5", "a\u0007b\nc", "", "Create[Arena5 abc]/9")]
    public void RoomRequestFollowsTheNamingTable(string home1, string typed, string maker, string expected)
    {
        using var f = new LobbyFixture(home1);
        // Stored after the lobby has loaded and with no frame in between, so the maker must be
        // read when the room is requested.
        Prefs.SetString("namapembuat", maker);
        f.Lobby.roomNameInputField!.Text = typed;
        f.Lobby.CreateGameRoom();
        Assert.Equal(new[] { expected }, f.Client.Calls);
        Assert.Contains("click", f.Sounds);
    }

    [Fact]
    public void ALobbyStartedWithoutAChoiceOffersTheFirstArena()
    {
        using var f = new LobbyFixture("");
        // The empty choice is replaced both in the lobby and in Prefs, so later readers of "Home1"
        // find the same arena.
        Assert.Equal("Arena1", f.Lobby.LevelBrapa);
        Assert.Equal("Arena1", Prefs.GetString("Home1"));
        f.Lobby.OnCreatedRoom();
        Assert.Equal(new[] { "LoadLevel[Arena1on]" }, f.Client.Calls);
    }

    [Fact]
    public void LongTypedNamesAreCappedBeforeTheyLeave()
    {
        using var f = new LobbyFixture("Arena1");
        f.Lobby.roomNameInputField!.Text = new string('n', 500);
        f.Lobby.CreateGameRoom();
        var call = Assert.Single(f.Client.Calls);
        // Takes what stands between the brackets of "Create[...]/9", leaving out the call name and
        // the player limit.
        var name = call[(call.IndexOf('[') + 1)..call.IndexOf(']')];
        // The cap covers the whole name: "Arena1 " uses 7 characters of it and the typed letters
        // get what remains.
        Assert.Equal(LobbyText.MaxRoomName, name.Length);
        Assert.StartsWith("Arena1 nnn", name);
    }

    [Fact]
    public void HellModeKeepsTheLobbysBaseNameAndLoadsArena1on()
    {
        using var f = new LobbyFixture("3 vs 3");
        // Hell mode is a one-off: it asks for an Arena1 room of 9 even with 3 vs 3 selected, and
        // must not overwrite that selection. The callback below still has to load Arena1on, while
        // the following ordinary request goes back to "3 vs 3 " with 6 places.
        f.Lobby.CreateGameRoomHell();
        Assert.Equal(new[] { "JoinOrCreate[Arena1Hells Mode]/9" }, f.Client.Calls);
        Assert.Equal("3 vs 3", f.Lobby.LevelBrapa);
        f.Lobby.OnCreatedRoom();
        Assert.Equal("LoadLevel[Arena1on]", f.Client.Calls[^1]);
        // The next ordinary request is still a 3 vs 3 room.
        f.Lobby.CreateGameRoom();
        Assert.Equal("JoinOrCreate[3 vs 3 ]/6", f.Client.Calls[^1]);
    }

    /// <summary>
    /// Offline, Arena1 and CustomArena load the scene with "on" added, while Arena2 and ArenaZ load
    /// the scene of their own name.
    /// </summary>
    [Theory]
    [InlineData("Arena2", "Arena2")]
    [InlineData("Arena1", "Arena1on")]
    [InlineData("CustomArena", "CustomArenaon")]
    [InlineData("ArenaZ", "ArenaZ")]
    public void OfflineGameMakesALocalRoomOfFiveAndLoadsItsScene(string home1, string scene)
    {
        using var f = new LobbyFixture(home1);
        f.Lobby.CreateGameoffline();
        // The order matters: the online connection is dropped first, and the suffix shows that
        // offline mode was on by the time the room was created.
        Assert.Equal(new[] { "Disconnect", $"Create[{home1} ]/5 offline" }, f.Client.Calls);
        Assert.True(f.Client.OfflineMode);
        using (f.Host.Enter()) Assert.True(Tarung.Game.Core.GameControl.control!.awalan);
        f.Lobby.OnCreatedRoom();
        // The fake's LoadLevel merely records, so a real scene change shows that the offline path
        // loads through the engine; the step lets that load take effect.
        f.Host.Step();
        Assert.Equal(scene, f.Host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void OnlineRoomCreatedLoadsBaseNamePlusOnThroughTheService()
    {
        // The stored choice has the display name followed by the arena's own name; the scene is
        // built from the first part, giving "BRAWL ARENA" plus "on".
        using var f = new LobbyFixture("BRAWL ARENA ArenaBrawl");
        f.Lobby.OnCreatedRoom();
        Assert.Equal(new[] { "LoadLevel[BRAWL ARENAon]" }, f.Client.Calls);
    }

    /// <summary>
    /// pilih(true) moves right and pilih(false) moves left. The entries met here are 1 for Arena1,
    /// 10 for ArenaZ, 11 for 1 vs 1, 13 for 3 vs 3, and every move has to reach Prefs, the lobby's
    /// mode flags and the offline button.
    /// </summary>
    [Fact]
    public void SelectorStopsAtBothEndsAndTheLobbyFollowsIt()
    {
        using var f = new LobbyFixture("1 vs 1");
        f.Host.Step();
        var sel = f.Selector;
        Assert.Equal(11, sel.arena);
        Assert.False(f.OfflineButton.ActiveSelf);
        sel.pilih(false); // 10: ArenaZ
        Assert.Equal("ArenaZ", Prefs.GetString("Home1"));
        Assert.True(f.OfflineButton.ActiveSelf);
        Assert.False(f.Lobby.onevsone);
        f.Lobby.CreateGameRoom();
        Assert.Equal("JoinOrCreate[ArenaZ]/9", f.Client.Calls[^1]);

        // The index is set directly to jump to the end. The move right cannot advance it, yet it
        // still stores the entry, which is how "3 vs 3" gets into Prefs.
        sel.arena = 13;
        sel.pilih(true);
        Assert.Equal(13, sel.arena);
        Assert.Equal("3 vs 3", Prefs.GetString("Home1"));
        Assert.True(f.Lobby.tigavstiga);

        sel.arena = 1;
        sel.pilih(false);
        Assert.Equal(1, sel.arena);
        Assert.Equal("Arena1", Prefs.GetString("Home1"));
        Assert.False(f.LeftArrow.ActiveSelf);
    }

    [Fact]
    public void CustomArenaEntryIsKeptByTheRightArrow()
    {
        using var f = new LobbyFixture("CustomArena");
        f.Host.Step();
        // CustomArena is entry 14, past the 13 where the right arrow stops for the other entries,
        // so the arrow must neither advance it nor pull it back.
        Assert.Equal(14, f.Selector.arena);
        f.Selector.pilih(true);
        Assert.Equal(14, f.Selector.arena);
        Assert.Equal("CustomArena", Prefs.GetString("Home1"));
    }

    [Fact]
    public void RowsAreRebuiltOnlyWhenTheRoomCountChanges()
    {
        using var f = new LobbyFixture("Arena1");
        f.Client.RoomList = new() { new("a", 1, 9), new("b", 2, 9), new("c", 3, 9) };
        f.Host.Step(2);
        Assert.Equal(new[] { "a", "b", "c" }, f.RowNames());
        Assert.Equal("3/9", f.RowCount(2));
        // Three other rooms replace the first three, so the count stays 3 and the old rows must
        // remain. Adding "w" makes it 4, and the rebuild then picks up all the new names at once.
        f.Client.RoomList = new() { new("x", 1, 9), new("y", 1, 9), new("z", 1, 9) };
        f.Host.Step(2);
        Assert.Equal(new[] { "a", "b", "c" }, f.RowNames());
        f.Client.RoomList.Add(new("w", 1, 2));
        f.Host.Step(2);
        Assert.Equal(new[] { "x", "y", "z", "w" }, f.RowNames());
        f.Client.RoomList.Clear();
        f.Host.Step(2);
        Assert.Empty(f.RowNames());
        Assert.Equal("Please Wait .....\nRooms will be listed here, when they become available. Click Join Room Or Create Room", f.Lobby.feedbackText!.Content);
    }

    [Fact]
    public void AFullTeamRoomOfTheTypedNameIsAnnounced()
    {
        using var f = new LobbyFixture("2 vs 2");
        f.Lobby.roomNameInputField!.Text = "kita";
        // The room matches because the base name, a space and the typed "kita" give exactly this
        // name, and it is full at 4 of 4.
        f.Client.RoomList = new() { new("2 vs 2 kita", 4, 4) };
        f.Host.Step(2);
        Assert.Equal("This room exists , full and and closed ! , Please Create Custom Room !", f.Lobby.feedbackText!.Content);
    }

    [Fact]
    public void NotConnectedLineNamesTheStateAndTheServer()
    {
        using var f = new LobbyFixture("Arena1");
        f.Client.IsConnected = false;
        f.Client.State = ClientState.Disconnected;
        f.Host.Step();
        Assert.Equal("Not connected. Check console output. Detailed connection state: disconnected Server: 127.0.0.1:27960", f.Lobby.feedbackText!.Content);
        // The state is still Disconnected, so the connecting flag has to take precedence over the
        // line that names the state.
        f.Client.IsConnecting = true;
        f.Host.Step();
        Assert.Equal("Connecting to: 127.0.0.1:27960", f.Lobby.feedbackText.Content);
    }

    /// <summary>
    /// The two notices are separate objects, so each case also checks that the other one stays
    /// hidden.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FailureNoticesShowForTwoSeconds(bool create)
    {
        using var f = new LobbyFixture("Arena1");
        f.Host.Step();
        if (create) f.Lobby.OnCreateRoomFailed(RoomError.RoomExists, "exists");
        else f.Lobby.OnJoinRoomFailed(RoomError.RoomMissing, "missing");
        var shown = create ? f.Lobby.failedtocreate! : f.Lobby.failedtxt!;
        var other = create ? f.Lobby.failedtxt! : f.Lobby.failedtocreate!;
        Assert.True(shown.ActiveSelf);
        Assert.False(other.ActiveSelf);
        // The checks sit on both sides of the limit: still visible at 1.9 s, gone at 2.1 s in
        // total.
        f.Host.StepSeconds(1.9f);
        Assert.True(shown.ActiveSelf);
        f.Host.StepSeconds(0.2f);
        Assert.False(shown.ActiveSelf);
    }

    [Fact]
    public void TheFirstRoomsAnswerTheDigitKeysInListOrder()
    {
        using var f = new LobbyFixture("Arena1");
        f.Client.RoomList = new() { new("a", 1, 9), new("b", 2, 9), new("c", 3, 9) };
        f.Host.Step(2);
        Assert.Equal(new[] { "1", "2", "3" }, Enumerable.Range(0, 3).Select(i => f.Row(i).GetComponent<KeyButton>()!.Label!.Content));

        // The key is held for one frame and released for the next. Labels count from 1 while rows
        // count from 0, so Digit2 presses Row(1), room "b".
        f.Host.Input.Hold(Key.Digit2);
        f.Host.Step();
        f.Host.Input.Release(Key.Digit2);
        f.Host.Step();
        Assert.Equal("Join[b]", f.Client.Calls[^1]);
    }

    [Fact]
    public void JoiningFromARowMarksThePlayerAsAGuest()
    {
        using var f = new LobbyFixture("Arena1");
        f.Client.RoomList = new() { new("Arena1 kita", 1, 9) };
        f.Host.Step(2);
        // Besides asking the client, joining stores three Prefs values that mark the player as a
        // guest. They are compared as exact strings, so a changed key or value has to be changed
        // here too.
        f.Row(0).GetComponent<RoomToJoinController>()!.JoinRoom();
        Assert.Equal("Join[Arena1 kita]", f.Client.Calls[^1]);
        Assert.Equal("bukan", Prefs.GetString("inimiliku"));
        Assert.Equal("bukan", Prefs.GetString("codetoapply"));
        Assert.Equal("iya", Prefs.GetString("dapetngambil"));
    }

    [Fact]
    public void JoinButtonCountsDownFiveSecondsThenUnlocks()
    {
        using var f = new LobbyFixture("Arena1");
        var go = new GameObject("join");
        // Kept inactive while the component is added and wired, so that its start-up code does not
        // run before timer and bubut are set.
        go.SetActive(false);
        var timer = new GameObject("timer").AddComponent<Text>();
        var button = new GameObject("button").AddComponent<Button>();
        button.Interactable = false;
        var enabler = go.AddComponent<ButtonEnabler>();
        enabler.timer = timer;
        enabler.bubut = button;
        go.SetActive(true);
        // The first reading is taken on activation, before any time passes, and must already be
        // "5". Six one-second steps then give 4, 3, 2, 1 and "Join Room" twice; the repeat shows
        // that the countdown has ended and does not run below zero.
        var seen = new List<string> { timer.Content };
        for (int i = 0; i < 6; i++) { f.Host.StepSeconds(1f); seen.Add(timer.Content); }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "Join Room", "Join Room" }, seen);
        Assert.True(button.Interactable);
    }

    [Fact]
    public void RetryWorksFromFreshAndFromDisconnectedOnly()
    {
        using var f = new LobbyFixture("Arena1");
        var keeper = new GameObject("keeper").AddComponent<ConnectAndJoinRandom>();
        // Cleared after the keeper exists, so nothing it asked for while being added is counted.
        f.Client.Calls.Clear();
        // Goes through the whole enum, so a state added later that also reconnects would push the
        // count past two.
        foreach (var state in Enum.GetValues<ClientState>())
        {
            f.Client.State = state;
            keeper.retrybtn();
        }
        Assert.Equal(2, f.Client.Calls.Count(c => c.StartsWith("Connect(")));
        Assert.NotNull(keeper);
    }

    [Fact]
    public void KeeperLogsEachStateOnceItIsReachedAndStaysQuietOffline()
    {
        using var f = new LobbyFixture("Arena1");
        var keeper = ConnectAndJoinRandom.control!;
        keeper.satukali = false;
        f.Client.OfflineMode = true;
        f.Client.State = ClientState.ConnectedToMasterServer;
        // Earlier frames may have logged the same text, so the test compares counts: five offline
        // frames must add none.
        int before = f.Host.Logs.Count(l => l.Text == "8");
        f.Host.Step(5);
        Assert.Equal(before, f.Host.Logs.Count(l => l.Text == "8"));
        f.Client.OfflineMode = false;
        // Back online in a fresh state, one frame must be enough for the keeper to connect and set
        // satukali, which was reset above.
        f.Client.State = ClientState.Fresh;
        f.Host.Step();
        Assert.Contains("Connect(" + ConnectAndJoinRandom.GameVersion + ")", f.Client.Calls);
        Assert.True(keeper.satukali);
    }

    [Fact]
    public void StatusWatcherOffersRetryAfterADrop()
    {
        using var f = new LobbyFixture("Arena1");
        var go = new GameObject("status");
        var retry = new GameObject("retry");
        var watcher = go.AddComponent<ShowStatus>();
        watcher.status = new GameObject("t").AddComponent<Text>();
        watcher.rtrbtn = retry;
        // The retry object has not been hidden by the test, so finding it inactive after one frame
        // is the watcher's doing.
        f.Client.State = ClientState.JoinedLobby;
        f.Host.Step();
        Assert.False(retry.ActiveSelf);
        Assert.Equal("Status: joined the lobby", watcher.status.Content);
        f.Client.State = ClientState.Disconnected;
        f.Host.Step();
        Assert.True(retry.ActiveSelf);
    }
}

/// <summary>
/// Covers the main menu's offline notice and the panel switches. Tests that need the real menu load
/// Levels; the others wire a component to bare objects.
/// </summary>
public class MenuPanelTests
{
    /// <summary>
    /// Loads the menu scene but steps no frame, so the caller decides when the watcher first runs.
    /// The caller owns the returned host and scope and must dispose the scope before the host, as
    /// nested using blocks do.
    /// </summary>
    private static (HeadlessHost Host, FakeLobbyClient Client, IDisposable Scope) Menu(ClientState state)
    {
        var host = new HeadlessHost();
        var scope = host.Enter();
        var client = new FakeLobbyClient { State = state, IsConnected = state == ClientState.JoinedLobby };
        LobbyNet.Use(host.Engine, client);
        Tarung.Game.GameSetup.Register(host.Engine);
        host.LoadScene("Levels");
        return (host, client, scope);
    }

    [Theory]
    [InlineData(ClientState.Fresh, true)]
    [InlineData(ClientState.Disconnected, true)]
    [InlineData(ClientState.JoinedLobby, false)]
    public void TheMainMenuTellsAnOfflinePlayerOncePerVisit(ClientState state, bool shown)
    {
        var (host, client, scope) = Menu(state);
        using (host)
        using (scope)
        {
            host.Step(2);
            var watcher = GameObject.FindObjectOfType<KususMenuOfflinebattle>()!;
            Assert.Equal(shown, watcher.panelnotif!.ActiveSelf);
            Assert.Equal(shown, watcher.rtrbtn!.ActiveSelf);
            Assert.Equal("Status: " + state.DisplayName(), watcher.status!.Content);
            // With the lobby joined there is no notice to close or retry to press, so that case
            // ends here.
            if (!shown) return;
            watcher.closethis();
            // Several frames with the state still offline show that the closed panel does not come
            // back during the visit.
            host.Step(3);
            Assert.False(watcher.panelnotif.ActiveSelf);
            // Cleared so that the Connect found below can come from the Retry press and not from
            // the menu's own start.
            client.Calls.Clear();
            GameObject.Find("Retry")!.GetComponent<Button>()!.Press();
            Assert.Contains(client.Calls, c => c.StartsWith("Connect("));
        }
    }

    [Theory]
    [InlineData("iya", true)]
    [InlineData("tidak", false)]
    [InlineData("", false)]
    public void OnlinePlayPanelShowsThePrivatePartForATypedAddress(string apakahprivate, bool privatePanel)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // Starts offline on purpose: opening the online panel has to switch that off.
        var client = new FakeLobbyClient { OfflineMode = true };
        LobbyNet.Use(host.Engine, client);
        Prefs.SetString("apakahprivate", apakahprivate);
        var pm = new GameObject("pm").AddComponent<PanelManager>();
        pm.panelnya = new GameObject("panel");
        pm.panelnya.SetActive(false);
        pm.panelprivate = new GameObject("private");
        pm.panelbtnnya = new GameObject("buttons");
        pm.bukaPanel();
        Assert.True(pm.panelnya.ActiveSelf);
        Assert.False(client.OfflineMode);
        // The private part and the buttons exclude each other; "iya" selects the private part,
        // while "tidak" and an empty value both give the buttons.
        Assert.Equal(privatePanel, pm.panelprivate.ActiveSelf);
        Assert.Equal(!privatePanel, pm.panelbtnnya.ActiveSelf);
        pm.tutupPanel();
        Assert.False(pm.panelnya.ActiveSelf);
    }

    [Fact]
    public void ModePanelsSwitchAndBattleRoyaleOpensTheLobbyNextFrame()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        LobbyNet.Use(host.Engine, new FakeLobbyClient());
        Tarung.Game.GameSetup.Register(host.Engine);
        host.LoadScene("Levels");
        var menu = new GameObject("menu").AddComponent<menupenyala>();
        menu.panelmenuawal = new GameObject("start");
        menu.panelbattleroyale = new GameObject("royale");
        menu.panelteambattle = new GameObject("team");
        menu.panelteambattle.SetActive(false);
        menu.tunjukanteambattle();
        Assert.Equal("tidak", Prefs.GetString("diarenacustom"));
        // The stored value is there at once, but the panels are checked one frame later; going
        // back with klikback is checked without waiting.
        host.Step();
        Assert.True(menu.panelteambattle.ActiveSelf);
        Assert.False(menu.panelmenuawal.ActiveSelf);
        menu.klikback();
        Assert.True(menu.panelmenuawal.ActiveSelf);
        Assert.False(menu.panelteambattle.ActiveSelf);
        menu.tunjukanmenubattleroyale();
        // The scene must still be Levels right after the click, since the lobby is opened from a
        // later frame and not inside the call.
        Assert.Equal("Levels", host.Engine.Scenes.ActiveScene.Name);
        host.Step(2);
        Assert.Equal("Home1", host.Engine.Scenes.ActiveScene.Name);
    }
}
