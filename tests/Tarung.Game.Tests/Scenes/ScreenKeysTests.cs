using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The menus played from the keyboard, and their layout in windows of every shape.</summary>
public sealed class ScreenKeysTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public ScreenKeysTests()
    {
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        // Today's reward is taken, so the daily-reward window stays shut over the menu.
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
    }

    public void Dispose() => _host.Dispose();

    string Scene => _host.Engine.Scenes.ActiveScene.Name;

    void Start(string scene, int width = 1280, int height = 720)
    {
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        _host.LoadScene(scene);
        _host.Step();
    }

    void Tap(Key key) => _host.Tap(key);

    T[] All<T>() where T : class
    {
        using (_host.Enter()) return GameObject.FindObjectsOfType<T>();
    }

    /// <summary>The offline notice opens by itself on a client that never connected; it is not what these tests look at.</summary>
    void CloseNotice()
    {
        var notice = All<KususMenuOfflinebattle>().SingleOrDefault()?.panelnotif;
        if (notice is { ActiveSelf: true }) Tap(Key.Enter);
        Assert.False(notice?.ActiveSelf ?? false);
    }

    void ShowRoomControls()
    {
        var lobby = All<RelayLobby>().Single();
        lobby.smuaobject!.SetActive(true);
        lobby.petunjuktext!.SetActive(false);
        _host.Step();
    }

    /// <summary>The menu past its first-visit guidance, turned on by Page Down as often as asked.</summary>
    void OpenMenuOnPage(int pageDowns)
    {
        Settings.MenuVisits.OpenGuided(_host);
        CloseNotice();
        for (int i = 0; i < pageDowns; i++)
        {
            Tap(Key.PageDown);
            _host.Step(30);   // the snap
        }
    }

    static Button? ButtonWithCaption(IEnumerable<Button> buttons, string caption) =>
        buttons.FirstOrDefault(b => b.GetComponentsInChildren<Text>().Any(t => t.Content == caption));

    [Theory]
    [InlineData("OFFLINE BATTLE", Key.B, "CharacterSelectMenu")]
    [InlineData("LETTER DUEL", Key.L, "LetterDuel")]
    [InlineData("PLATFORMER", Key.P, "Main")]
    [InlineData("KEYBOARD CHARACTER", Key.K, "KeyboardCharacter")]
    public void MainMenuSideEntriesOpenTheirScenesByKeyAndByButton(string caption, Key key, string scene)
    {
        OpenMenuOnPage(1);
        Tap(key);
        _host.Step();
        Assert.Equal(scene, Scene);

        Start("Levels");   // back on the page left
        CloseNotice();
        var button = ButtonWithCaption(All<Button>(), caption);
        Assert.NotNull(button);
        using (_host.Enter()) button!.Press();
        _host.Step();
        Assert.Equal(scene, Scene);
    }

    [Theory]
    [InlineData(Key.Digit3, "Arena3", 0)]
    [InlineData(Key.Z, "ArenaZ", 0)]
    [InlineData(Key.F2, "2 vs 2", 1)]
    [InlineData(Key.F5, "Arena2", 2)]
    public void MainMenuArenaModeAndStageKeysOpenTheLobby(Key key, string stored, int page)
    {
        OpenMenuOnPage(page);
        Tap(key);
        _host.Step();
        Assert.Equal("Home1", Scene);
        Assert.Equal(stored, _host.Engine.Prefs.GetString("Home1"));
    }

    [Fact]
    public void TheSplashStartsOnEnter()
    {
        Start("Splash");
        Tap(Key.Enter);
        _host.Step();
        Assert.Equal("Levels", Scene);
    }

    [Theory]
    [InlineData("Levels", false)]
    [InlineData("Home1", false)]
    [InlineData("Home1", true)]
    [InlineData("Arena5on", false)]
    public void EveryButtonOnAScreenHasItsOwnKeyShownOnIt(string scene, bool named)
    {
        Start(scene);
        if (named) ShowRoomControls();
        _host.Step();
        var buttons = All<Button>().Where(b => b.IsActiveAndEnabled).ToArray();
        Assert.NotEmpty(buttons);
        var seen = new Dictionary<Key, string>();
        foreach (var b in buttons)
        {
            var kb = b.GetComponent<KeyButton>();
            Assert.True(kb is not null, $"{b.GameObject.Name} has no key");
            var keys = _host.Engine.Input.Bindings.ActiveKeysFor(kb!.Binding);
            Assert.True(keys.Count > 0, $"{b.GameObject.Name}: no key bound to \"{kb.Binding}\"");
            Assert.Equal(KeyButton.KeyName(keys[0]), kb.Label?.Content);
            Assert.True(kb.Label!.IsActiveAndEnabled, $"{b.GameObject.Name}: its key is not shown");
            foreach (var k in keys)
            {
                Assert.False(seen.TryGetValue(k, out var other), $"{k} presses both {other} and {b.GameObject.Name}");
                seen[k] = b.GameObject.Name;
            }
        }
    }

    [Fact]
    public void EscapeInTheLobbyNameFieldLeavesTheFieldBeforeTheLobby()
    {
        Start("Home1");
        var field = All<RelayLobby>().Single().playerNameInputField!;
        using (_host.Enter()) field.ActivateInputField();
        _host.Step();
        Tap(Key.Escape);
        _host.Step();
        Assert.Equal("Home1", Scene);
        Assert.False(field.IsFocused);

        Tap(Key.Escape);
        _host.Step();
        Assert.Equal("Levels", Scene);
    }

    [Fact]
    public void EscapeClosesTheOfflineNoticeWithoutQuitting()
    {
        Start("Levels");
        var notice = All<KususMenuOfflinebattle>().Single().panelnotif!;
        notice.SetActive(true);
        _host.Step();
        Tap(Key.Escape);
        _host.Step();
        Assert.False(notice.ActiveSelf);
        Assert.False(_host.Engine.QuitRequested);

        Tap(Key.Escape);   // with the notice gone, Escape quits the menu again
        Assert.True(_host.Engine.QuitRequested);
    }

    public static TheoryData<string, int, int> ScreensAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        (int, int)[] windows = [(640, 360), (3840, 2160), (1024, 768), (1280, 800), (2560, 1080), (600, 800), (1280, 400)];
        foreach (var scene in new[] { "Splash", "Levels", "Home1", "Guide" })
            foreach (var (w, h) in windows) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAndWindows))]
    public void NothingOnAScreenIsCutInAnyWindow(string scene, int width, int height)
    {
        Start(scene, width, height);
        if (scene == "Home1") ShowRoomControls();
        _host.Step();
        var graphics = All<Graphic>().Where(g => g.IsActiveAndEnabled && g.GetComponent<RectTransform>() is not null).ToArray();
        Assert.True(graphics.Length >= 8, $"only {graphics.Length} graphics");
        using (_host.Enter())
            foreach (var g in graphics)
            {
                if (Canvas.RootOf(g) is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
                var r = g.GetComponent<RectTransform>()!.ScreenRect;
                Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1,
                    $"{g.GameObject.Name} at {r} leaves the {width}x{height} window");
            }
    }

    public static TheoryData<string, int, int> TitledScreens()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var scene in new[] { "CharacterEditor", "BodyPartEditor", "Guide", "Home1", "ArenaList" })
            foreach (var (w, h) in new[] { (1280, 720), (720, 1280), (640, 360) }) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(TitledScreens))]
    public void AScreenTitleIsDrawnClearOfTheBackButton(string scene, int width, int height)
    {
        Start(scene, width, height);
        using (_host.Enter()) UIModule.For(_host.Engine).Output = new Tarung.Engine.Rendering.DrawList { ScreenWidth = width, ScreenHeight = height };
        _host.Step();
        using (_host.Enter())
        {
            var bar = GameObject.Find("TopBar")!.Transform;
            var title = bar.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == "Title");
            var back = bar.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name == "BackButton").ScreenRect;
            var drawn = UIModule.For(_host.Engine).Output!.Commands.ToArray().First(c => c.Kind == DrawKind.Text && c.Text == title.Content);
            var ink = new Rect(drawn.Position.X, height - drawn.Position.Y - drawn.FontSize, TextMetrics.Measure(drawn.Text!, drawn.FontSize).X, drawn.FontSize);
            Assert.False(ink.Overlaps(back), $"\"{title.Content}\" drawn at {ink} runs under BACK at {back}");
        }
    }

    [Theory]
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 800, 1)]
    [InlineData(2560, 1080, 1)]
    [InlineData(640, 360, 2)]   // at the smallest legible size the longest state takes two lines
    public void TheLobbyStatusLineKeepsClearOfPlayOfflineAndStaysInItsPlace(int width, int height, int lineCount)
    {
        Start("Home1", width, height);
        ShowRoomControls();
        var status = All<ShowStatus>().Single();
        var statusText = status.status!;
        var retry = status.rtrbtn!;
        var offline = All<RelayLobby>().Single().btnoffline!;
        using (_host.Enter())
        {
            // As when the connection is lost: the longest state and the retry button (held there).
            status.Enabled = false;
            statusText.Content = "Status: disconnecting from the master server";
            retry.SetActive(true);
            var module = UIModule.For(_host.Engine);
            var canvas = Canvas.RootOf(statusText)!;
            LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);

            var text = statusText.RectTransform.ScreenRect;
            var retryRect = retry.GetComponent<RectTransform>()!.ScreenRect;
            var offlineRect = offline.GetComponent<RectTransform>()!.ScreenRect;
            Assert.True(Disjoint(text, offlineRect), $"status {text} touches Play Offline {offlineRect}");
            Assert.True(Disjoint(retryRect, offlineRect), $"Retry {retryRect} overlaps Play Offline {offlineRect}");
            Assert.True(Disjoint(text, retryRect), $"status {text} runs into Retry {retryRect}");

            var list = new DrawList { ScreenWidth = width, ScreenHeight = height };
            module.Output = list;
        }
        _host.Step();
        using (_host.Enter())
        {
            var rect = statusText.RectTransform.ScreenRect;
            var all = UIModule.For(_host.Engine).Output!.Commands.ToArray().Where(c => c.Kind == DrawKind.Text).ToArray();
            int first = Array.FindIndex(all, c => c.Text!.StartsWith("Status:"));
            var drawn = all.Skip(first).Take(lineCount).ToArray();
            Assert.Equal(statusText.Content, string.Join(" ", drawn.Select(c => c.Text)));
            foreach (var line in drawn)
            {
                Assert.True(line.FontSize >= TextMetrics.BaseSize, "too small to read");
                Assert.True(TextMetrics.Measure(line.Text!, line.FontSize).X <= rect.Width + 1, "the status runs past its place");
            }
        }
    }

    static bool Disjoint(Rect a, Rect b) => a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;
}
