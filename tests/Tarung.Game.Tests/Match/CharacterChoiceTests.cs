/*
 * Plays the character choice on a headless engine, from the menu scene to the fighter the arena
 * spawns. The constructor puts in a fake lobby client and registers the game; OpenMenu then loads
 * "Levels" and runs one frame. Tests act by key taps or by direct calls on the menu and the picker
 * view, and read the outcome from the "Character" preference, the marker flags and the view. Code
 * that looks up or drives game objects runs inside _host.Enter(), while loading, stepping and
 * tapping happen outside it.
 */
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Match;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Match;

/// <summary>The main menu's character choice, played on the real "Levels" scene.</summary>
public sealed class CharacterChoiceTests : IDisposable
{
    // The 32 menu keys in marker order, as the game's rules list them.
    static readonly string[] Keys =
    [
        "Tarn", "Velmo", "Dromi", "Pirsol", "Noffa", "Quillon", "Fenn", "sorriko",
        "wenlaki", "Tulb", "Umbrak", "Ulvast", "Hit", "Ombrel", "Oska", "Vask",
        "Kastor", "Pellar", "Rastel", "Drumo", "Gallun", "Rhavo", "PazzotRider", "Wirra",
        "Pemmick", "Quobel", "IceUser", "GandroTrash", "Yellic", "Porrel", "Lantrow", "Hulvek",
    ];

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case works on its own
    /// host.
    /// </summary>
    readonly HeadlessHost _host = new();

    public CharacterChoiceTests()
    {
        // The fake goes in before a scene can load, so the menu finds it as its lobby client; the
        // lobby test casts it back to read the calls it recorded.
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new FakeLobbyClient());
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
    }

    public void Dispose() => _host.Dispose();

    Preferences Prefs => _host.Engine.Prefs;
    string Stored => Prefs.GetString("Character");

    void OpenMenu()
    {
        // May be called twice in one test: the second load is a later visit on the same engine and
        // preferences. The step after it gives the new scene a frame to start up before anything
        // is read.
        _host.LoadScene("Levels");
        _host.Step();
    }

    T One<T>() where T : class
    {
        // The null is only silenced here, so a component missing from the scene shows up as a
        // failure where the test first uses it.
        using (_host.Enter()) return GameObject.FindObjectOfType<T>()!;
    }

    GameControl Record
    {
        // Looked up on each access, so a test gets the record that is current after its latest
        // menu load.
        get { using (_host.Enter()) return GameControl.control!; }
    }

    /// <summary>
    /// Gives the indices in ascending order. Comparing the whole array also proves that no other
    /// marker is lit: "Pellar" must give exactly [17].
    /// </summary>
    int[] ShownMarkers(GameConnect menu) =>
        Enumerable.Range(0, menu.Flags.Length).Where(i => menu.Flags[i]!.ActiveSelf).ToArray();

    void Tap(Key key) => _host.Tap(key);

    [Fact]
    public void TheRosterHoldsTheThirtyTwoKeysInMenuOrder()
    {
        // The order matters as much as the names, because the same index picks a fighter in
        // ChooseAt and its marker in Flags.
        Assert.Equal(Keys, GameConnect.Roster);
    }

    [Theory]
    [InlineData(false, "Pellar", "Velmo", 1)]      // first visit of a run
    [InlineData(true, "Pellar", "Pellar", 17)]     // a room was joined in this run
    [InlineData(true, "CustomHit", "CustomHit", -1)] // not a menu key: stored, no marker
    public void FirstVisitOfARunSelectsTheDefaultLaterVisitsKeepTheStoredKey(bool roomJoined, string stored, string expected, int marker)
    {
        // This first visit makes the record available. The stored key is set after it, since a
        // first visit would replace the key with the default; the second OpenMenu is the visit
        // under test.
        OpenMenu();
        Record.awalan = roomJoined;
        using (_host.Enter()) Record.Save();   // as joining a room does: the menu's settings panel reloads the record
        Prefs.SetString("Character", stored);
        OpenMenu();

        Assert.Equal(expected, Stored);
        // A marker of -1 stands for no marker at all, so the expected array is empty.
        Assert.Equal(marker < 0 ? [] : new[] { marker }, ShownMarkers(One<GameConnect>()));
        Assert.Contains(_host.Engine.Log.Entries, e => e.Text == "Your current character : " + expected);
    }

    public static TheoryData<int> Indices()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < Keys.Length; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Indices))]
    public void EveryFighterIsChosenByClickStoredExactlyAndAloneMarked(int index)
    {
        OpenMenu();
        var view = One<CharacterPickerView>();
        using (_host.Enter())
        {
            // Opened first, so that IsOpen being false at the end shows that choosing closed the
            // picker.
            view.OpenPicker();
            view.ChooseAt(index);
        }
        _host.Step();
        Assert.Equal(Keys[index], Stored);
        Assert.Equal([index], ShownMarkers(One<GameConnect>()));
        Assert.False(view.IsOpen);
        Assert.Equal(CharacterPicker.DisplayName(Keys[index]), view.entryName!.Content);
    }

    [Fact]
    public void ArrowsMoveTheSelectionAcrossPagesAndEnterChooses()
    {
        OpenMenu();
        var view = One<CharacterPickerView>();
        Tap(Key.F);
        Assert.True(view.IsOpen);
        Assert.Equal(1, view.Selected);   // opens on the current choice, "Velmo"

        Tap(Key.Left);
        Tap(Key.Left);                    // nothing before the first
        Assert.Equal(0, view.Selected);
        // From 0 the two taps go to 8 and then 16. A page holds 16 entries, so 16 is the first
        // entry of the second page.
        Tap(Key.Down);                    // one row down: the eight columns of a landscape window
        Tap(Key.Down);                    // off the first page
        Assert.Equal(16, view.Selected);
        Assert.Equal(1, view.Page);
        Assert.False(view.pages[0].ActiveSelf);
        Assert.True(view.pages[1].ActiveSelf);
        Tap(Key.Left);                    // back over the edge
        Assert.Equal((15, 0), (view.Selected, view.Page));

        // A page key keeps the place within the page: 15 + 16 = 31, and PageUp brings it back to
        // 15.
        Tap(Key.PageDown);
        Assert.Equal((31, 1), (view.Selected, view.Page));
        Tap(Key.PageDown);                // no third page
        Tap(Key.Right);                   // nothing after the last
        Assert.Equal(31, view.Selected);
        Tap(Key.PageUp);
        Assert.Equal((15, 0), (view.Selected, view.Page));

        Tap(Key.Enter);
        // Index 15 in Keys, where the last PageUp left the selection.
        Assert.Equal("Vask", Stored);
        Assert.False(view.IsOpen);
    }

    [Fact]
    public void EscapeClosesThePickerWithoutQuittingOrChoosing()
    {
        OpenMenu();
        var view = One<CharacterPickerView>();
        Tap(Key.F);
        // Moves the selection off "Velmo", so the last assertion can tell a mere move from a
        // stored choice.
        Tap(Key.Right);
        Tap(Key.Escape);
        Assert.False(view.IsOpen);
        Assert.False(_host.Engine.QuitRequested);
        Assert.Equal("Velmo", Stored);
    }

    [Fact]
    public void TheUnlocksAreSavedAndSurviveAReload()
    {
        OpenMenu();
        var record = Record;
        string[] unlocks = ["tarn", "pellar", "pirsol", "Noffa", "Quillon", "Fenn", "sorriko", "wenlaki",
            "Tulb", "Umbrak", "Ulvast", "Hit", "Ombrel", "Oska", "Velmo", "Dromi"];
        // GetField matches case, so the names must be spelled as the fields are, "tarn" but
        // "Noffa". A wrong name gives null and fails at SetValue.
        var fields = unlocks.Select(n => typeof(GameControl).GetField(n)!).ToArray();
        // Clearing the fields in memory first means that a true seen afterwards was put there by
        // Load.
        foreach (var f in fields) f.SetValue(record, false);
        using (_host.Enter()) record.Load();
        Assert.All(fields, f => Assert.True((bool)f.GetValue(record)!, f.Name));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(9, false)]
    [InlineData(10, false)]
    [InlineData(20, false)]
    [InlineData(101, false)]
    [InlineData(1, true)]
    [InlineData(11, true)]
    [InlineData(12, true)]
    [InlineData(21, true)]
    public void ThePlayersOnlineCountShowsTheButtonByTheDigitsItHolds(int players, bool shown)
    {
        OpenMenu();
        var menu = One<GameConnect>();
        // In these cases the button shows when the digits include a 1 and no 0: 12 and 21 show it,
        // 2, 10 and 101 do not.
        using (_host.Enter()) menu.OnLobbyStatisticsUpdate(players, 0);
        Assert.Equal(players.ToString(), menu.playerTextcount!.Content);
        Assert.Equal(shown, menu.buttonnya!.ActiveSelf);
    }

    [Theory]
    [InlineData(false, "Velmo")]
    [InlineData(true, "Pellar")]
    public void ClosingTheChoicePanelGoesBackToTheDefaultUnlessKept(bool kept, string expected)
    {
        OpenMenu();
        var menu = One<GameConnect>();
        GameObject panel;
        using (_host.Enter()) panel = new GameObject("siapakah");
        menu.siapakah = panel;
        menu.terbelikannyame = kept;
        // A value other than 0, so that the reset by closing the panel can be seen.
        menu.buttonnyalah = 3;
        using (_host.Enter())
        {
            // The menu opened on "Velmo", so the stored key at the end tells whether closing undid
            // this choice.
            menu.OnCharacterSelected("Pellar");
            menu.tutuppanelini();
        }
        Assert.Equal(expected, Stored);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, menu.buttonnyalah);
        Assert.Equal([Array.IndexOf(Keys, expected)], ShownMarkers(menu));
    }

    [Fact]
    public void TheMenuJoinsTheLobbyOnceConnectedAndLogsItsCallbacks()
    {
        OpenMenu();
        var fake = (FakeLobbyClient)Tarung.Game.Lobby.LobbyNet.For(_host.Engine);
        var menu = One<GameConnect>();
        // Drops whatever opening the menu requested, leaving the calls made by the four callbacks
        // below.
        fake.Calls.Clear();
        using (_host.Enter())
        {
            menu.OnConnectedToMaster();
            menu.OnJoinedRoom();
            menu.OnJoinedLobby();   // no store host set: no request
            menu.OnStartGame();     // no authentication values: the id stays the server's
        }
        Assert.Equal(["JoinLobby"], fake.Calls);
        var texts = _host.Engine.Log.Entries.Select(e => e.Text).ToArray();
        Assert.Contains("Connected to Master.", texts);
        Assert.Contains("Already join room.", texts);
        Assert.Contains("Nickname: NickName userID: ", texts);
        Assert.NotEqual("NickName", Tarung.Net.Client.NetworkClient.For(_host.Engine).UserId);
    }

    [Fact]
    public void TheChosenFighterIsTheOneTheArenaSpawns()
    {
        OpenMenu();
        var view = One<CharacterPickerView>();
        using (_host.Enter()) view.ChooseAt(Array.IndexOf(Keys, "GandroTrash"));
        _host.LoadScene("Arena5on");
        // The arena gets two frames before the local fighter is read.
        _host.Step();
        _host.Step();
        // The object's name is the chosen key plus "(Clone)", which shows which prefab was
        // spawned.
        using (_host.Enter()) Assert.Equal("GandroTrash(Clone)", Tarung.Game.Fighter.PlayerController.Local!.GameObject.Name);
    }
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    public void ThePlayersOnlineCountStaysClearOfItsLight(int width, int height)
    {
        // The size is set before the menu loads, so the scene is laid out for it from its first
        // frame.
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        OpenMenu();
        var menu = One<GameConnect>();
        using (_host.Enter())
        {
            One<CharacterPickerView>().OpenPicker();
            // A count of 1 is one that shows the light, without which there would be nothing to
            // measure against.
            menu.ShowPlayersOnline(1);
        }
        _host.Step();
        using (_host.Enter())
        {
            var count = menu.playerTextcount!.RectTransform.ScreenRect;
            var light = menu.buttonnya!.GetComponent<Tarung.Engine.UI.RectTransform>()!.ScreenRect;
            Assert.True(menu.buttonnya!.ActiveSelf);
            // Touching edges pass; the test fails once the text's right edge goes beyond the
            // light's left edge.
            Assert.True(count.XMax <= light.X, $"count {count} runs under the light {light}");
        }
    }
}
