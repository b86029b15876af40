/*
 * Plays the splash, main menu and lobby in a headless engine host and checks where clicks and keys
 * lead. The constructor prepares a host, and the helpers load a scene, turn an object's screen
 * rectangle into a mouse position and step the frames that carry the input. Tests then read the
 * outcome from the active scene's name, the stored preferences and the live scene objects. Static
 * lookups such as GameObject.Find need the host entered first, which the helpers do themselves. A
 * scene change is followed by a further step before it is checked, in most tests written out
 * beside the click.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The real splash, main menu and lobby shell, played headless with the mouse.</summary>
public sealed class MenuScenesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so a case starts on its own
    /// host and Dispose ends it.
    /// </summary>
    readonly HeadlessHost _host = new();

    public MenuScenesTests()
    {
        // Online as the game is with its room server, without a socket.
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new Match.FakeLobbyClient());
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        // Today's reward is taken, so the daily-reward window stays shut over the menu.
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
    }

    public void Dispose() => _host.Dispose();

    string Scene => _host.Engine.Scenes.ActiveScene.Name;
    Preferences Prefs => _host.Engine.Prefs;
    /// <summary>
    /// Filters the recorder's whole list on each read, so an expected count covers the presses of
    /// the test so far, not just the last one.
    /// </summary>
    int Clicks => AudioModule.For(_host.Engine).Recorder!.Played.Count(p => p.Clip == "click");

    /// <summary>
    /// The step after loading gives the new scene a frame before a test looks at it or sends input.
    /// </summary>
    void Start(string scene)
    {
        _host.LoadScene(scene);
        _host.Step();
    }

    T[] All<T>() where T : class
    {
        using (_host.Enter()) return GameObject.FindObjectsOfType<T>();
    }

    /// <summary>The menu past its guidance (see <see cref="Settings.MenuVisits"/>).</summary>
    void OpenMenu() => Settings.MenuVisits.OpenGuided(_host);

    /// <summary>
    /// Throws with the object's name instead of returning null, so a missing or inactive object
    /// fails the test there and not later as a null reference.
    /// </summary>
    GameObject Find(string name)
    {
        using (_host.Enter()) return GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");
    }

    /// <summary>
    /// The object must have a RectTransform. A rectangle at X 100 with width 40 gives 120.
    /// </summary>
    Vector2 CentreOf(GameObject go)
    {
        using (_host.Enter())
        {
            var r = go.GetComponent<RectTransform>()!.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }

    /// <summary>Moves the mouse there, presses and releases the left button, one frame each.</summary>
    void ClickAt(Vector2 screen)
    {
        // Each change of input gets a frame of its own: the pointer is in place before the button
        // goes down, and the button is seen held before it goes up.
        _host.Input.MoveMouse(screen);
        _host.Step();
        _host.Input.MouseButton(0, true);
        _host.Step();
        _host.Input.MouseButton(0, false);
        _host.Step();
    }

    /// <summary>
    /// Brings up the page that holds the object before measuring it, because the centre is taken
    /// from where the object lies at that moment.
    /// </summary>
    void Click(string objectName)
    {
        Settings.MenuVisits.ShowPageOf(_host, objectName);
        ClickAt(CentreOf(Find(objectName)));
    }

    [Fact]
    public void FirstSceneThenClickThenArena3ReachesTheLobby()
    {
        // As the window does: the first scene of the build list.
        Start(_host.Engine.Scenes.BuildList[0].Name);
        Assert.Equal("Splash", Scene);

        // Clicks a bare position, 30% across and 80% along the height, and not a named object: the
        // splash has to start the menu from there too.
        ClickAt(new Vector2(_host.Engine.ScreenWidth * 0.3f, _host.Engine.ScreenHeight * 0.8f));
        _host.Step();
        Assert.Equal("Levels", Scene);

        // The first visit of a run: the help tab opened and closed, then the play tab (closed again) shows the arenas.
        foreach (var tab in new[] { "Tab1", "Tab1", "Tab2", "Tab2" }) ClickAt(CentreOf(Find(tab)));
        Click("Arena3");
        _host.Step();
        Assert.Equal("Home1", Scene);
        Assert.Equal("Arena3", Prefs.GetString("Home1"));
        // Six presses make six sounds: one on the splash, four on the tabs and one on Arena3.
        Assert.Equal(6, Clicks);
        Assert.True(File.Exists(Path.Combine(_host.DataPath, "ubahlagipak.dat")));
    }

    [Fact]
    public void SplashHoldsTheKeptServices()
    {
        Start("Splash");
        // Stays entered to the end of the method, since the checks below go through statics and
        // object lookups.
        using var _ = _host.Enter();
        Assert.NotNull(GameControl.control);
        Assert.True(AudioManager.HasInstance);
        Assert.Equal(30, GameObject.FindObjectOfType<Frameratetarget>()!.target);
        Assert.Equal(30, _host.Engine.Time.TargetFrameRate);
        Assert.NotNull(GameObject.FindObjectOfType<SplashScreen>());
        Assert.NotNull(GameObject.FindObjectOfType<QuitOnEscapeOrBack>());
        Assert.Contains(AudioManager.instance.sounds, s => s.name == "click");
    }

    [Fact]
    public void EscapeOnTheSplashQuits()
    {
        Start("Splash");
        _host.Input.Hold(Key.Escape);
        _host.Step();
        Assert.True(_host.Engine.QuitRequested);
    }

    [Theory]
    [InlineData("Levels")]
    [InlineData("Home1")]
    [InlineData("Arena5on")]
    public void SceneStartedDirectlyGetsEachKeptServiceOnce(string scene)
    {
        // Three loads in a row: the first scene has to bring the services and the later two must
        // not add another. Assert.Single fails on none as well as on two.
        Start(scene);
        Start("Levels");
        _host.LoadScene("Home1");
        _host.Step();
        Assert.Single(All<GameControl>());
        Assert.Single(All<AudioManager>());
        Assert.Single(All<Frameratetarget>());
    }

    /// <summary>
    /// The reverse order: the menu has already made the services when the splash, which holds them
    /// too, is loaded.
    /// </summary>
    [Fact]
    public void SplashAfterADirectStartAddsNoSecondService()
    {
        Start("Levels");
        Start("Splash");
        Assert.Single(All<AudioManager>());
        using (_host.Enter()) Assert.NotNull(GameControl.control);
    }

    /// <summary>
    /// Takes the names from the scene's own tables, so an arena or mode added there gets a test
    /// case without a change here.
    /// </summary>
    public static TheoryData<string> MenuValues()
    {
        var data = new TheoryData<string>();
        foreach (var (value, _, _) in MenuScenes.Arenas) data.Add(value);
        foreach (var mode in MenuScenes.Modes) data.Add(mode);
        return data;
    }

    [Fact]
    public void MainMenuHoldsTheFourteenArenaAndModeButtons()
    {
        OpenMenu();
        // Written out by hand, unlike MenuValues, so that a change in the scene's tables shows up
        // here: nine numbered arenas, three further arenas and three modes.
        string[] expected =
        [
            "Arena1", "Arena2", "Arena3", "Arena4", "Arena5", "Arena6", "Arena7", "Arena8", "Arena9",
            "ArenaZ", "ArenaBrawl", "CustomArena", "1 vs 1", "2 vs 2", "3 vs 3",
        ];
        // The stage entries' play buttons store arenas too; they are not menu buttons.
        var menuButtons = new List<PindahLevel>();
        // Gathers into a list and not a set, so a button found on two pages would appear twice and
        // fail the comparison. Sorting both sides makes the order of pages irrelevant.
        Settings.MenuVisits.OnEveryPage(_host, _ => menuButtons.AddRange(All<PindahLevel>().Where(p => p.GetComponentInParent<ceklevelnya>() is null)));
        Assert.Equal(expected.Order(), menuButtons.Select(p => p.valuea).Order());
        var custom = Assert.Single(menuButtons, p => p.kususwah);
        Assert.Equal("CustomArena", custom.valuea);
        Assert.NotNull(custom.panelperingatan);
        Assert.False(custom.panelperingatan!.ActiveSelf);
        Assert.NotNull(All<quit>().SingleOrDefault());
    }

    [Theory]
    [MemberData(nameof(MenuValues))]
    public void EveryArenaAndModeButtonStoresItsValueAndOpensTheLobby(string value)
    {
        // With "iya" stored, CustomArena opens the lobby like the others; with "tdk" it only
        // warns, as the test after this one shows.
        Prefs.SetString(PrefKeys.SpawnerPlaced, "iya");
        OpenMenu();

        Click(value);
        _host.Step();

        Assert.Equal("Home1", Scene);
        Assert.Equal(value, Prefs.GetString("Home1"));
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void CustomArenaWithoutSpawnerWarnsAndStays()
    {
        Prefs.SetString(PrefKeys.SpawnerPlaced, "tdk");
        OpenMenu();

        Click("CustomArena");
        Assert.True(Find("SpawnerWarning").ActiveSelf);
        // Outlasts the warning: by then it can no longer be found as an active object, and neither
        // the scene nor the stored choice has changed.
        _host.StepSeconds(4.2f);
        Assert.Equal("Levels", Scene);
        Assert.False(Prefs.HasKey("Home1"));
        using (_host.Enter()) Assert.Null(GameObject.Find("SpawnerWarning"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(8)]
    public void StagesOpenOneByOneWithFinishedStages(int finished)
    {
        Start("Splash");
        using (_host.Enter())
        {
            // Progress is set and saved before Levels is loaded, so the stage entries come up with
            // it in place.
            GameControl.control!.playerLevel = finished;
            GameControl.control.awalan = true;   // a later visit of the run: the play area shows
            GameControl.control.Save();
        }
        Start("Levels");
        Settings.MenuVisits.ShowPageOf(_host, "Stage1");

        var entries = All<ceklevelnya>().OrderBy(e => e.intnya).ToArray();
        // Stage numbers must run from 0 without a gap or a repeat.
        Assert.Equal(Enumerable.Range(0, MenuScenes.StageCount), entries.Select(e => e.intnya));
        foreach (var entry in entries)
        {
            // With 3 stages finished, entries 0 to 3 are open and entry 4 onwards show munculkan
            // instead. With none finished, only entry 0 is open.
            bool open = entry.intnya < finished + 1;
            Assert.Equal(open, entry.gameplaypanel!.ActiveSelf);
            Assert.Equal(!open, entry.munculkan!.ActiveSelf);
            // Stage numbers start at 0 and their arenas at Arena2, so entry 0 stores "Arena2" and
            // entry 3 "Arena5".
            Assert.Equal("Arena" + (entry.intnya + 2), entry.gameplaypanel.GetComponent<PindahLevel>()!.valuea);
        }
    }

    [Fact]
    public void FirstStagePlaysItsArena()
    {
        OpenMenu();
        Click("Stage1 Play");
        _host.Step();
        Assert.Equal("Home1", Scene);
        Assert.Equal("Arena2", Prefs.GetString("Home1"));
    }

    [Fact]
    public void MenuButtonsFitTheDesignScreenWithoutOverlapping()
    {
        OpenMenu();
        // A set, so a button that stays visible on several pages counts once towards the total
        // below.
        var seen = new HashSet<Button>();
        Settings.MenuVisits.OnEveryPage(_host, page =>
        {
            Button[] buttons;
            using (_host.Enter()) buttons = GameObject.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled).ToArray();
            seen.UnionWith(buttons);
            var rects = buttons.Select(b => b.RectTransform.ScreenRect).ToArray();
            foreach (var r in rects)
                Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= _host.Engine.ScreenWidth && r.YMax <= _host.Engine.ScreenHeight, r.ToString());
            // Compares each pair once. Both width and height of the intersection must be above
            // zero to fail, so buttons that merely share an edge pass.
            for (int i = 0; i < rects.Length; i++)
                for (int j = i + 1; j < rects.Length; j++)
                    Assert.False(Rect.Intersect(rects[i], rects[j]).Width > 0 && Rect.Intersect(rects[i], rects[j]).Height > 0, $"{rects[i]} overlaps {rects[j]}");
        });
        Assert.True(seen.Count >= 15);
    }

    [Fact]
    public void LobbyShellGoesBackToTheMainMenuByKeyOrButton()
    {
        Start("Home1");
        // In the lobby Escape acts on release: a frame with the key held changes nothing, and the
        // frame after letting go leads to the menu. On the splash, holding it for one frame is
        // enough to quit.
        _host.Input.Hold(Key.Escape);
        _host.Step();
        Assert.Equal("Home1", Scene);
        _host.Input.Release(Key.Escape);
        _host.Step();
        Assert.Equal("Levels", Scene);

        Start("Home1");
        Click("BackButton");
        Assert.Equal("Levels", Scene);
    }
}
