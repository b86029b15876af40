/*
 * Plays the menus from the keyboard and checks that buttons, captions and key labels stay readable
 * at many window sizes. Tests set the size, load a scene, close the offline notice where it is in
 * the way, then tap keys or measure what is shown. Measurements come from the laid-out rectangles
 * or from what was drawn, the latter partly by hanging a DrawList on the UI module's Output for a
 * step. Drawn positions and ScreenRect run vertically in opposite directions, so one is flipped
 * before the two are compared.
 */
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
        // No lobby client is set beforehand, so the offline notice can open over the menu; tests
        // that need the menu beneath it call CloseNotice.
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        // Today's reward is taken, so the daily-reward window stays shut over the menu.
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
    }

    public void Dispose() => _host.Dispose();

    string Scene => _host.Engine.Scenes.ActiveScene.Name;

    /// <summary>
    /// The size is set before the load, so the scene is built in that window and not resized into
    /// it.
    /// </summary>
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
        // Null where the scene has no such component, and then nothing is tapped and the check
        // below passes. Enter is tapped only while the notice is up, because it could otherwise
        // press something else.
        var notice = All<KususMenuOfflinebattle>().SingleOrDefault()?.panelnotif;
        if (notice is { ActiveSelf: true }) Tap(Key.Enter);
        Assert.False(notice?.ActiveSelf ?? false);
    }

    void ShowRoomControls()
    {
        // Switches the room controls on and the hint off directly, so they can be measured without
        // a connection. Single throws unless there is exactly one RelayLobby, so call this only in
        // the lobby scene.
        var lobby = All<RelayLobby>().Single();
        lobby.smuaobject!.SetActive(true);
        lobby.petunjuktext!.SetActive(false);
        _host.Step();
    }

    /// <summary>The menu past its first-visit guidance, turned on by Page Down as often as asked.</summary>
    void OpenMenuOnPage(int pageDowns)
    {
        // Pages count from 0, so 2 means two Page Downs and the third page. The notice is closed
        // first so that it does not lie over the menu while the keys arrive, and each turn gets
        // its 30 frames before the next tap.
        Settings.MenuVisits.OpenGuided(_host);
        CloseNotice();
        for (int i = 0; i < pageDowns; i++)
        {
            Tap(Key.PageDown);
            _host.Step(30);   // the snap
        }
    }

    /// <summary>
    /// Matches the whole text exactly, case included, on any text below the button; null when none
    /// has it.
    /// </summary>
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

        // The second half reaches the same scene through the button. Loading the menu again can
        // bring the notice back, hence the second closing.
        Start("Levels");   // back on the page left
        CloseNotice();
        var button = ButtonWithCaption(All<Button>(), caption);
        Assert.NotNull(button);
        // Calls the button's action directly, so this checks what the button does and not whether
        // the mouse can hit it.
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
        // Each case starts on the page that shows its button: arenas on page 0, modes on page 1,
        // stages on page 2. F5 stores "Arena2" because that is the first stage's arena.
        OpenMenuOnPage(page);
        Tap(key);
        _host.Step();
        Assert.Equal("Home1", Scene);
        Assert.Equal(stored, _host.Engine.Prefs.GetString("Home1"));
    }

    // Each key from a page that does not show its button: it turns there and acts.
    [Theory]
    [InlineData(Key.B, 0, "CharacterSelectMenu", null)]
    [InlineData(Key.B, 2, "CharacterSelectMenu", null)]
    [InlineData(Key.P, 0, "Main", null)]
    [InlineData(Key.K, 2, "KeyboardCharacter", null)]
    [InlineData(Key.F1, 0, "Home1", "1 vs 1")]
    [InlineData(Key.Digit3, 1, "Home1", "Arena3")]
    [InlineData(Key.Digit4, 2, "Home1", "Arena4")]
    [InlineData(Key.F5, 0, "Home1", "Arena2")]
    public void MainMenuKeysActFromEveryPage(Key key, int page, string scene, string? stored)
    {
        OpenMenuOnPage(page);
        Tap(key);
        _host.Step();
        Assert.Equal(scene, Scene);
        // A null means the key opens a scene without choosing an arena, so the scene's name is the
        // whole check.
        if (stored is not null) Assert.Equal(stored, _host.Engine.Prefs.GetString("Home1"));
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
        // The lobby is looked at twice, with and without the room controls, since those add
        // buttons whose keys must not clash with the rest.
        if (named) ShowRoomControls();
        _host.Step();
        var buttons = All<Button>().Where(b => b.IsActiveAndEnabled).ToArray();
        Assert.NotEmpty(buttons);
        // Remembers which button claimed a key, so a clash can name both.
        var seen = new Dictionary<Key, string>();
        foreach (var b in buttons)
        {
            var kb = b.GetComponent<KeyButton>();
            Assert.True(kb is not null, $"{b.GameObject.Name} has no key");
            var keys = _host.Engine.Input.Bindings.ActiveKeysFor(kb!.Binding);
            Assert.True(keys.Count > 0, $"{b.GameObject.Name}: no key bound to \"{kb.Binding}\"");
            // The label shows the first bound key only, but the loop below enters every key of the
            // binding, so a hidden second key may not clash either.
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
        // Focus is given directly, and the step lets the field take it before Escape arrives.
        using (_host.Enter()) field.ActivateInputField();
        _host.Step();
        // The first Escape must be used up by the field: focus goes and the scene stays. Only the
        // second one leaves the lobby.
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
        // Shown by hand, so the test does not depend on whether the notice opened by itself.
        notice.SetActive(true);
        _host.Step();
        Tap(Key.Escape);
        _host.Step();
        Assert.False(notice.ActiveSelf);
        Assert.False(_host.Engine.QuitRequested);

        Tap(Key.Escape);   // with the notice gone, Escape quits the menu again
        Assert.True(_host.Engine.QuitRequested);
    }

    /// <summary>
    /// Four scenes in seven windows make 28 cases, from a tall 600x800 (ratio 0.75) to a flat
    /// 1280x400 (ratio 3.2).
    /// </summary>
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
        // Guards against passing on an almost empty screen, where the loop below would have
        // nothing to find.
        Assert.True(graphics.Length >= 8, $"only {graphics.Length} graphics");
        using (_host.Enter())
            foreach (var g in graphics)
            {
                // Only overlay canvases are measured against the window; graphics on another kind
                // of canvas, or on none, are passed over.
                if (Canvas.RootOf(g) is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
                var r = g.GetComponent<RectTransform>()!.ScreenRect;
                // One pixel of slack on each side absorbs rounding in the layout.
                Assert.True(r.X >= -1 && r.Y >= -1 && r.XMax <= width + 1 && r.YMax <= height + 1,
                    $"{g.GameObject.Name} at {r} leaves the {width}x{height} window");
            }
    }

    /// <summary>
    /// Twelve scenes in eight windows, 96 cases; add a scene here to have its captions checked in
    /// each window.
    /// </summary>
    public static TheoryData<string, int, int> ButtonScreensAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        (int, int)[] windows = [(640, 360), (854, 480), (1024, 576), (1280, 720), (1920, 1080), (3840, 2160), (720, 1280), (600, 800)];
        string[] scenes = ["Levels", "Home1", "Guide", "ArenaList", "ArenaEditor", "CharacterEditor", "BodyPartEditor",
            "CharacterSelectMenu", "LevelSelect", "LetterDuel", "Arena5on", "Main"];
        foreach (var scene in scenes)
            foreach (var (w, h) in windows) data.Add(scene, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(ButtonScreensAndWindows))]
    public void EveryButtonCaptionReadsWholeAndClearOfItsKeyInAnyWindow(string scene, int width, int height)
    {
        Start(scene, width, height);
        if (scene == "Home1") ShowRoomControls();
        _host.Step(2);
        int looked = CaptionsReadWhole(width, height);
        // Main and LetterDuel are allowed to have no captioned buttons. Elsewhere a zero means
        // that nothing was checked, which must not count as a pass.
        Assert.True(looked > 0 || scene is "Main" or "LetterDuel", "no captioned buttons looked at");
    }

    /// <summary>
    /// The first three parts are menu pages; the other five are names of key bindings, each of
    /// which is pressed to open its dialog.
    /// </summary>
    public static TheoryData<string, int, int> MenuPartsAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        (int, int)[] windows = [(640, 360), (854, 480), (1024, 576), (720, 1280), (600, 800)];
        string[] parts = ["page 1", "page 2", "page 3", CoinsMenu.Links, CoinsMenu.Video, ScreenKeys.Leaderboard, CharacterPicker.Open, ProPackOffer.Open];
        foreach (var part in parts)
            foreach (var (w, h) in windows) data.Add(part, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(MenuPartsAndWindows))]
    public void TheMenuPagesAndDialogsReadWholeInAnyWindow(string part, int width, int height)
    {
        // Set by hand because OpenMenuOnPage takes no size, and set first so that the menu is
        // built in this window.
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        // The last character gives the number of Page Downs: "page 3" is '3' - '1' = 2. For a
        // dialog the menu stays on page 0 and the first key bound to its name is tapped.
        OpenMenuOnPage(part.StartsWith("page ") ? part[^1] - '1' : 0);
        if (!part.StartsWith("page ")) Tap(_host.Engine.Input.Bindings.KeysFor(part)[0]);
        _host.Step(2);
        Assert.True(CaptionsReadWhole(width, height) > 0);
    }

    /// <summary>Checks every shown caption of a button; how many it looked at.</summary>
    int CaptionsReadWhole(int width, int height)
    {
        int looked = 0;
        // Faces of the buttons already passed, so each new button is compared with the earlier
        // ones and each pair is looked at once.
        var faces = new List<(string Name, ModalPanel? Layer, Rect Face)>();
        using (_host.Enter())
            foreach (var button in GameObject.FindObjectsOfType<Button>())
            {
                if (!button.IsActiveAndEnabled || Canvas.RootOf(button) is not { RenderMode: RenderMode.ScreenSpaceOverlay }) continue;
                // Only a direct child named "Caption" counts. Buttons without one, or with a
                // hidden or blank one, are skipped and left out of the returned number.
                var caption = button.Transform.GetChildren().Select(c => c.GetComponent<Text>()).FirstOrDefault(t => t is not null && t.GameObject.Name == "Caption");
                if (caption is null || !caption.IsActiveAndEnabled || caption.Content.Trim().Length == 0) continue;
                looked++;
                // A button grown to its caption must not grow over its neighbour (a dialog lies over the screen, though).
                var rect = button.GetComponent<RectTransform>()!.ScreenRect;
                var layer = LayerOf(button);
                // Buttons are compared only within the same layer; two nulls count as the same,
                // meaning both lie on the screen itself. The face is shrunk by one pixel on each
                // side, so a neighbour may touch it or overlap by up to that much.
                foreach (var (other, otherLayer, otherFace) in faces)
                    Assert.False(ReferenceEquals(layer, otherLayer) && Grown(rect, -1).Overlaps(otherFace),
                        $"{button.GameObject.Name} at {rect} lies over {other} at {otherFace} in {width}x{height}");
                faces.Add((button.GameObject.Name, layer, rect));
                var name = $"{button.GameObject.Name} \"{caption.Content}\" in {width}x{height}";
                var face = button.GetComponent<RectTransform>()!.ScreenRect;
                var lines = caption.DrawnLines.Select(l => (l.Line, Ink: Upright(l.Ink, height))).ToArray();
                // Joins the wrapped lines again and compares them with the caption, runs of spaces
                // reduced to one. "PLAY NOW" drawn as "PLAY" and "NOW" passes; a word cut off or
                // dropped fails.
                Assert.Equal(string.Join(" ", caption.Content.Split(' ', StringSplitOptions.RemoveEmptyEntries)),
                    string.Join(" ", lines.Select(l => l.Line.Trim())));
                foreach (var (line, ink) in lines)
                    Assert.True(ink.X >= face.X - 1 && ink.XMax <= face.XMax + 1 && ink.Y >= face.Y - 1 && ink.YMax <= face.YMax + 1,
                        $"{name}: \"{line}\" at {ink} runs off its button at {face}");
                // Without a visible key label there is nothing for the caption to touch, so the
                // last check is left out. It does not undo the count.
                if (button.GetComponent<KeyButton>()?.Label is not { } key || !key.IsActiveAndEnabled) continue;
                // A pixel apart at least, or the two read as one word.
                foreach (var (keyLine, keyInk) in key.DrawnLines)
                    foreach (var (line, ink) in lines)
                        Assert.False(Grown(Upright(keyInk, height), 1).Overlaps(ink), $"{name}: its key \"{keyLine}\" at {keyInk} touches \"{line}\" at {ink}");
            }
        return looked;
    }

    /// <summary>
    /// Starts at the component's own object and climbs, so the nearest enclosing dialog wins. Null
    /// means that it lies in no dialog.
    /// </summary>
    static ModalPanel? LayerOf(Component c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<ModalPanel>() is { } dialog) return dialog;
        return null;
    }

    /// <summary>
    /// Mirrors a rectangle vertically within the window: in a height of 360, Y 10 with height 20
    /// becomes 360 - 10 - 20 = 330. Doing it twice gives the first rectangle back.
    /// </summary>
    static Rect Upright(Rect drawn, int height) => new(drawn.X, height - drawn.Y - drawn.Height, drawn.Width, drawn.Height);
    /// <summary>
    /// Moves each side out by the amount, so the size changes by twice as much; a negative amount
    /// shrinks: width 100 by -1 gives 98.
    /// </summary>
    static Rect Grown(Rect r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>How each menu tab is drawn: its caption's and key's alpha, and whether a padlock shows on it.</summary>
    (float Caption, float Key, bool Padlock)[] TabLooks()
    {
        // The list must be in place before the step that draws into it. Its size is fixed, so the
        // scene has to be open at 1280x720, the default of Start.
        using (_host.Enter()) UIModule.For(_host.Engine).Output = new DrawList { ScreenWidth = 1280, ScreenHeight = 720 };
        _host.Step();
        using (_host.Enter())
        {
            // Copied out before Output is cleared, so later frames are not recorded and the array
            // stays usable.
            var drawn = UIModule.For(_host.Engine).Output!.Commands.ToArray();
            UIModule.For(_host.Engine).Output = null;
            return Enumerable.Range(1, 4).Select(i =>
            {
                var tab = GameObject.Find("Tab" + i)!;
                var r = tab.GetComponent<RectTransform>()!.ScreenRect;
                // Flips the tab's rectangle into the drawing's vertical direction, so that the
                // positions of draw commands can be tested against it.
                var face = new Rect(r.X, 720 - r.YMax, r.Width, r.Height);
                var caption = tab.Transform.GetChildren().Select(c => c.GetComponent<Text>()).First(t => t?.GameObject.Name == "Caption")!;
                var key = tab.GetComponent<KeyButton>()!.Label!;
                // Picks commands by their starting position; the nudge of one pixel keeps a
                // command that starts right on the tab's edge from being missed.
                var inside = drawn.Where(c => face.Contains(c.Position + new Vector2(1, 1))).ToArray();
                // Takes the last matching text, the one drawn on top. If the text was not drawn
                // within the tab, Last throws and the test fails.
                float Alpha(string text) => inside.Last(c => c.Kind == DrawKind.Text && c.Text == text).Color.A;
                bool padlock = inside.Any(c => c.Kind == DrawKind.Sprite && c.Texture?.Name == "padlock");
                return (Alpha(caption.Content), Alpha(key.Content), padlock);
            }).ToArray();
        }
    }

    [Fact]
    public void AMenuTabLooksLockedWhileItIsLocked()
    {
        static void Check((float Caption, float Key, bool Padlock)[] looks, params bool[] locked)
        {
            var open = looks[0];   // HELP is never locked
            Assert.False(open.Padlock);
            for (int i = 0; i < 4; i++)
            {
                Assert.Equal(locked[i], looks[i].Padlock);
                // Alpha is judged against the HELP tab and not a fixed number: if HELP is drawn at
                // 1, a locked tab must be below 0.6 and an open one exactly 1.
                Assert.True(locked[i] ? looks[i].Caption < open.Caption * 0.6f : looks[i].Caption == open.Caption, $"tab {i + 1} caption {looks[i].Caption}");
                Assert.True(locked[i] ? looks[i].Key < open.Key * 0.6f : looks[i].Key == open.Key, $"tab {i + 1} key {looks[i].Key}");
            }
        }

        Start("Levels");   // the run's first visit: only HELP is open
        CloseNotice();
        Check(TabLooks(), false, true, true, true);

        var help = _host.Engine.Input.Bindings.KeysFor(ScreenKeys.Tab(1))[0];
        Tap(help);   // opening and closing the guide card unlocks PLAY
        Tap(help);
        Check(TabLooks(), false, false, true, true);

        Settings.MenuVisits.OpenGuided(_host);   // the next visit: all four open
        CloseNotice();
        Check(TabLooks(), false, false, false, false);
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
        // Attached only after the scene has loaded and stepped, so the list receives the next
        // step's drawing.
        using (_host.Enter()) UIModule.For(_host.Engine).Output = new Tarung.Engine.Rendering.DrawList { ScreenWidth = width, ScreenHeight = height };
        _host.Step();
        using (_host.Enter())
        {
            var bar = GameObject.Find("TopBar")!.Transform;
            var title = bar.GetComponentsInChildren<Text>().First(t => t.GameObject.Name == "Title");
            var back = bar.GetComponentsInChildren<RectTransform>().First(r => r.GameObject.Name == "BackButton").ScreenRect;
            var drawn = UIModule.For(_host.Engine).Output!.Commands.ToArray().First(c => c.Kind == DrawKind.Text && c.Text == title.Content);
            // Built from the drawn command and not the title's rectangle, because text can be
            // drawn smaller or wider than its box. The width is measured at the drawn font size,
            // the font size serves as height, and Y is flipped to match the button.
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
            // The text and the retry button were changed just above without a frame in between, so
            // the layout is forced now; otherwise the rectangles read next could still be those
            // from before.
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
            // The status line's commands are found by their opening word, and the lineCount texts
            // from there on are taken as its wrapped lines. Joined with spaces they must give the
            // full content, so a line more or fewer than expected fails.
            int first = Array.FindIndex(all, c => c.Text!.StartsWith("Status:"));
            var drawn = all.Skip(first).Take(lineCount).ToArray();
            Assert.Equal(statusText.Content, string.Join(" ", drawn.Select(c => c.Text)));
            foreach (var line in drawn)
            {
                Assert.True(line.FontSize >= TextMetrics.BaseSize, "too small to read");
                // Each line is measured at the size it was drawn in, with a pixel of slack against
                // the width of the status text's own rectangle.
                Assert.True(TextMetrics.Measure(line.Text!, line.FontSize).X <= rect.Width + 1, "the status runs past its place");
            }
        }
    }

    /// <summary>
    /// Sharing an edge counts as apart: one ending at X 100 and another starting at 100 are
    /// disjoint.
    /// </summary>
    static bool Disjoint(Rect a, Rect b) => a.XMax <= b.X || b.XMax <= a.X || a.YMax <= b.Y || b.YMax <= a.Y;
}
