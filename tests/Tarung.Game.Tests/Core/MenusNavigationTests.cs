/*
 * Checks the menu buttons that change scene, leave a room or start an arena, by what each leaves
 * behind: the active scene, the preferences, the save file and the number of clicks played. A test
 * builds its button inside the "Menu" scene through the fixture's Open, sets preferences after
 * that, and calls the button's method through Press, which also ends the frame. Timed effects are
 * then reached by stepping the headless host, so no test waits in real time. xUnit makes a new
 * instance for each case, so cases do not share a fixture.
 */
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class MenusNavigationTests : IDisposable
{
    readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    (PindahLevel button, GameObject warning) OpenArenaButton(string value, bool guarded)
    {
        // Both are filled in by the build callback, which has run by the time Open returns; that
        // is why the return can drop the nulls.
        PindahLevel? button = null;
        GameObject? warning = null;
        _f.Open(() =>
        {
            warning = new GameObject("warning");
            // Hidden before the press, so a warning seen active afterwards can only come from the
            // button.
            warning.SetActive(false);
            button = new GameObject("button").AddComponent<PindahLevel>();
            button.valuea = value;
            button.kususwah = guarded;
            button.panelperingatan = warning;
        });
        return (button!, warning!);
    }

    /// <summary>
    /// Null removes the key and any other value is stored, so a missing key and a stored text are
    /// separate cases.
    /// </summary>
    void SetSpawnerKey(string? value)
    {
        if (value is null) _f.Prefs.DeleteKey(PrefKeys.SpawnerPlaced);
        else _f.Prefs.SetString(PrefKeys.SpawnerPlaced, value);
    }

    /// <summary>
    /// The expected flags describe a case-sensitive search inside the text. "xiyax" goes on because
    /// it contains "iya", "tdkiya" contains both words and so warns and goes on, while "IYA" does
    /// neither. "tidak" has no unbroken "tdk" and is ignored.
    /// </summary>
    public static TheoryData<string?, bool, bool> GuardCases => new()
    {
        // key value, warning shown, goes on (saves, writes "Home1", loads it, clicks)
        { null, false, false },
        { "", false, false },
        { "tdk", true, false },
        { "iya", false, true },
        { "xiyax", false, true },
        { "tdkiya", true, true },
        { "IYA", false, false },
        { "TDK", false, false },
        { "tidak", false, false },
    };

    [Theory]
    [MemberData(nameof(GuardCases))]
    public void CustomArenaButtonIsGuardedBySpawnerKey(string? key, bool warns, bool proceeds)
    {
        var (button, warning) = OpenArenaButton("CustomArena", guarded: true);
        // "Home1" is a preference key here and also the name of a scene. Seeding it with "Arena4"
        // shows that a refused press leaves the earlier choice alone.
        _f.Prefs.SetString("Home1", "Arena4");
        SetSpawnerKey(key);

        _f.Press(button.pindahLevelnya);

        Assert.Equal(warns, warning.ActiveSelf);
        Assert.Equal(proceeds, _f.Saved);
        Assert.Equal(proceeds ? "CustomArena" : "Arena4", _f.Prefs.GetString("Home1"));
        Assert.Equal(proceeds ? "Home1" : "Menu", _f.Scene);
        Assert.Equal(proceeds ? 1 : 0, _f.Clicks);
    }

    /// <summary>
    /// The hide is due four seconds after the press: at 3.8 s the warning must still show, and at
    /// 4.1 s it must be gone. The scene check proves that the delay ends only the warning and does
    /// not go on to the arena.
    /// </summary>
    [Fact]
    public void WarningHidesAfterFourSecondsAndTheSceneStays()
    {
        var (button, warning) = OpenArenaButton("CustomArena", guarded: true);
        SetSpawnerKey("tdk");
        _f.Press(button.pindahLevelnya);

        _f.Host.StepSeconds(3.8f);
        Assert.True(warning.ActiveSelf);
        _f.Host.StepSeconds(0.3f);
        Assert.False(warning.ActiveSelf);
        Assert.Equal("Menu", _f.Scene);
    }

    [Fact]
    public void SecondPressWithinTheWarningSchedulesASecondHide()
    {
        var (button, warning) = OpenArenaButton("CustomArena", guarded: true);
        SetSpawnerKey("tdk");
        _f.Press(button.pindahLevelnya);
        // Halfway through the first warning, so the first hide is still pending when the second
        // press adds its own.
        _f.Host.StepSeconds(2f);
        _f.Press(button.pindahLevelnya);
        using (_f.Host.Enter()) Assert.Equal(2, _f.Host.Engine.PendingDelayedCalls);

        // Each press schedules its own hide, so the first timer hides the second warning early.
        _f.Host.StepSeconds(2.1f);
        // About 4.1 s after the first press but only 2.1 s after the second, so one of the two
        // hides has run and one is left.
        Assert.False(warning.ActiveSelf);
        Assert.Equal(1, _f.Host.Engine.PendingDelayedCalls);
    }

    /// <summary>
    /// With the guard off, "tdk" must neither warn nor block, and the press goes on whatever the
    /// key holds.
    /// </summary>
    [Theory]
    [InlineData("tdk")]
    [InlineData("iya")]
    [InlineData("")]
    public void ButtonWithoutGuardIgnoresSpawnerKey(string key)
    {
        var (button, warning) = OpenArenaButton("Arena7", guarded: false);
        SetSpawnerKey(key);

        _f.Press(button.pindahLevelnya);

        Assert.False(warning.ActiveSelf);
        Assert.True(_f.Saved);
        Assert.Equal("Arena7", _f.Prefs.GetString("Home1"));
        Assert.Equal("Home1", _f.Scene);
        Assert.Equal(1, _f.Clicks);
    }

    /// <summary>
    /// Calls uploadkedata directly, which covers only the warning half of the guarded press. Even
    /// "iya", which lets pindahLevelnya go on, must leave the save, the preference, the scene and
    /// the click count untouched here.
    /// </summary>
    [Theory]
    [InlineData("tdk", true)]
    [InlineData("iya", false)]
    [InlineData(null, false)]
    public void WarningAloneNeverSavesWritesOrLoads(string? key, bool warns)
    {
        var (button, warning) = OpenArenaButton("CustomArena", guarded: true);
        _f.Prefs.SetString("Home1", "Arena1");
        SetSpawnerKey(key);

        _f.Press(button.uploadkedata);

        Assert.Equal(warns, warning.ActiveSelf);
        Assert.False(_f.Saved);
        Assert.Equal("Arena1", _f.Prefs.GetString("Home1"));
        Assert.Equal("Menu", _f.Scene);
        Assert.Equal(0, _f.Clicks);
    }

    [Fact]
    public void ArenaStartSavesTheRecordAsItIs()
    {
        var (button, _) = OpenArenaButton("2 vs 2", guarded: false);
        // Set only in memory; finding 5 in the file proves that the press wrote the live record.
        _f.Record.playerLevel = 5;

        _f.Press(button.pindahLevelnya);

        Assert.Equal(5, PlayerDataFile.Read(File.ReadAllBytes(_f.SavePath)).playerLevel);
    }

    [Fact]
    public void FastSceneButtonLoadsOnTheNextFrame()
    {
        var button = OpenSceneButton(fast: true);
        // Pressed between frames, as the last frame's click: the next frame runs the load.
        _f.Press(button.pindahsceneclicked);
        Assert.Equal("Other", _f.Scene);
    }

    /// <summary>
    /// The click plays at once but the load waits a second: at 0.9 s the menu is still active, at
    /// 1.1 s "Other" has replaced it.
    /// </summary>
    [Fact]
    public void SlowSceneButtonLoadsOneSecondLater()
    {
        var button = OpenSceneButton(fast: false);
        _f.Press(button.pindahsceneclicked);
        Assert.Equal(1, _f.Clicks);
        _f.Host.StepSeconds(0.9f);
        Assert.Equal("Menu", _f.Scene);
        _f.Host.StepSeconds(0.2f);
        Assert.Equal("Other", _f.Scene);
    }

    PindahScene OpenSceneButton(bool fast)
    {
        PindahScene? button = null;
        _f.Open(() =>
        {
            button = new GameObject("button").AddComponent<PindahScene>();
            button.scenebrapa = "Other";
            button.fast = fast;
        });
        return button!;
    }

    [Fact]
    public void SceneChangerLoadsItsScene()
    {
        scenechanger? changer = null;
        _f.Open(() =>
        {
            changer = new GameObject("changer").AddComponent<scenechanger>();
            changer.namaScene = "Other";
        });
        _f.Press(changer!.sceneChanger);
        Assert.Equal("Other", _f.Scene);
        Assert.Equal(1, _f.Clicks);
    }

    [Fact]
    public void LeaveButtonAsksTheClientToLeaveTheRoom()
    {
        var client = new Tarung.Game.Tests.Match.FakeLobbyClient();
        // The game's set-up fills the button's hook; this test must not lean on another having run it.
        Tarung.Game.Lobby.LobbyNet.Install();
        // Ties the recording client to this test's engine, so the button's call ends up in
        // client.Calls.
        Tarung.Game.Lobby.LobbyNet.Use(_f.Host.Engine, client);
        scenechanger? changer = null;
        _f.Open(() => changer = new GameObject("exit").AddComponent<scenechanger>());
        _f.Press(changer!.keluarroom);
        Assert.Equal(new[] { "Leave" }, client.Calls);
        // Leaving the room only sends the request; the button itself does not change the scene.
        Assert.Equal("Menu", _f.Scene);
        Assert.Equal(1, _f.Clicks);
    }

    [Fact]
    public void SplashTapOpensTheMainMenu()
    {
        // The fixture does not register "Levels", the scene the tap loads by name, so it has to
        // exist before the press.
        _f.Host.Engine.Scenes.Register("Levels", _ => new GameObject("menu"));
        SplashScreen? splash = null;
        _f.Open(() => splash = new GameObject("splash").AddComponent<SplashScreen>());
        _f.Press(splash!.TapToStart);
        Assert.Equal("Levels", _f.Scene);
        Assert.Equal(1, _f.Clicks);
    }
}
