/*
 * Tests paging in the menu at three levels: the paged views alone on a small canvas, the real main
 * menu run twice over one data folder, and the menu's keys with a tab open. The first class counts
 * saves through the record's Saving event and reads the file back to see what was stored. The
 * other two register the game in a headless host, put in a fake lobby client and claim the daily
 * reward before they load a scene. Scene lookups run inside a host.Enter scope, and a Step after
 * input gives the game a frame to act on it.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Scenes;
using Tarung.Game.Tests.Core;

namespace Tarung.Game.Tests.Settings;

/// <summary>The two paged menu views: one keeps its page in the save record, the other starts on the first page.</summary>
public sealed class PagedMenuTests : IDisposable
{
    readonly MenusFixture _f = new();
    int _saves;

    public void Dispose() => _f.Dispose();

    /// <summary>A menu with a paged view of three pages 400 wide.</summary>
    PagedView Open<T>() where T : PagedView, new()
    {
        PagedView view = null!;
        _f.Open(() =>
        {
            var canvas = UIFactory.Canvas("Canvas", 1280, 720);
            var (node, pager, _) = UIKit.On(canvas.RectTransform).Pages<T>("pages", 3);
            node.At(Anchor.Center, 400, 300);
            view = pager;
        });
        // Counting starts only after the scene is up, so a save made while it opens is left out.
        _saves = 0;
        _f.Record.Saving += () => _saves++;
        return view;
    }

    // The saved view keeps its page in the engine's save record, so it is read inside that engine.
    int Page(PagedView view) { using (_f.Host.Enter()) return view.CurrentPage; }

    /// <summary>
    /// Parsed from the file on disk, not from the live record, so it shows only what a save has
    /// written.
    /// </summary>
    int StoredPage => PlayerDataFile.Read(File.ReadAllBytes(_f.SavePath)).swipecount;

    [Fact]
    public void The_saved_view_reopens_on_the_page_its_last_step_ended_on()
    {
        var view = Open<ScrollSnapRect>();
        _f.Press(view.NextScreen);
        _f.Press(view.NextScreen);
        Assert.Equal(2, _saves);
        Assert.Equal(2, StoredPage);

        var again = Open<ScrollSnapRect>();
        Assert.Equal(2, Page(again));
        // The position is compared as well as the number, so a view that reports page 2 while
        // still displaying page 0 fails.
        Assert.Equal(again.PagePositions[2], again.GetComponent<ScrollRect>()!.Content!.AnchoredPosition);
    }

    [Fact]
    public void Next_on_the_last_page_stays_there_and_still_saves()
    {
        var view = Open<ScrollSnapRect>();
        // SetPage only places the view; the one save expected after this pair is NextScreen's,
        // made although the page stays 2. The same pair at the first page brings the count to 2.
        _f.Press(() => view.SetPage(2));
        _f.Press(view.NextScreen);
        Assert.Equal(2, Page(view));
        Assert.Equal(1, _saves);
        _f.Press(() => view.SetPage(0));
        _f.Press(view.PreviousScreen);
        Assert.Equal(0, Page(view));
        Assert.Equal(2, _saves);
    }

    [Fact]
    public void A_slow_drag_that_snaps_to_another_page_changes_the_page_without_saving()
    {
        var view = Open<ScrollSnapRect>();
        var content = view.GetComponent<ScrollRect>()!.Content!;
        var e = new PointerEventData();
        _f.Press(() =>
        {
            view.OnBeginDrag(e);
            view.OnDrag(e);
            // Moving the content by hand stands for the finger's travel: it rests exactly on page
            // 1 when the drag ends, so that is the page to snap to.
            content.AnchoredPosition = view.PagePositions[1];
        });
        _f.Host.Step(30);   // one second: slow
        _f.Press(() => view.OnEndDrag(e));
        Assert.Equal(1, Page(view));
        // The record in memory already holds page 1 although nothing has been written.
        Assert.Equal(1, _f.Record.swipecount);
        Assert.Equal(0, _saves);
    }

    [Fact]
    public void The_unsaved_view_opens_on_the_first_page_and_leaves_the_saved_page_alone()
    {
        _f.Open(() => { });
        // Puts 2 into the file before the tested view exists; this is the value that has to
        // survive.
        _f.Record.swipecount = 2;
        _f.Record.Save();

        var view = Open<ScrollSnapRectNoSave>();
        Assert.Equal(0, Page(view));
        _f.Press(view.NextScreen);
        Assert.Equal(1, Page(view));
        Assert.Equal(1, _saves);          // it saves the record all the same
        // The view went to page 1, yet the file keeps 2: the save wrote the record, but this view
        // does not put its page there.
        Assert.Equal(2, StoredPage);

        Assert.Equal(0, Page(Open<ScrollSnapRectNoSave>()));
    }
}

/// <summary>The real main menu across two runs of the game on one data folder.</summary>
public sealed class MainMenuRunsTests : IDisposable
{
    /// <summary>
    /// The random tail gives each test its own folder, while the runs inside one test share it,
    /// which is how the second finds the first one's save.
    /// </summary>
    readonly string _data = Path.Combine(Path.GetTempPath(), "tarung-menu-runs-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // Clean-up is best effort: a missing folder, a file still held or a refused delete does
        // not fail the test.
        try { Directory.Delete(_data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Starts the game on the given folder and leaves the splash screen with one press of Enter, so
    /// the menu scene is active on return. The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Run(string data)
    {
        var host = new HeadlessHost(data);
        Tarung.Game.Lobby.LobbyNet.Use(host.Engine, new Match.FakeLobbyClient());
        using (host.Enter()) GameSetup.Register(host.Engine);
        Core.CoinsFixture.ClaimToday(host.Engine.Prefs);   // keeps the daily-reward window shut
        host.LoadScene("Splash");
        host.Step();
        host.Input.Hold(Key.Enter);
        host.Step();
        host.Input.Release(Key.Enter);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// A press spans two frames, one with the key down and one with it up, so a second Tap of the
    /// same key counts as a new press.
    /// </summary>
    static void Tap(HeadlessHost host, Key key)
    {
        host.Input.Hold(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }

    static bool Shows(HeadlessHost host, string name)
    {
        using (host.Enter()) return GameObject.Find(name) is not null;
    }

    static showdontshowsettings Panel(HeadlessHost host)
    {
        using (host.Enter()) return GameObject.FindObjectsOfType<showdontshowsettings>().Single();
    }

    /// <summary>
    /// Needs a menu whose guide has not been followed in this run: arrow one shown, play area
    /// hidden, tab two locked. On return the play area shows, and the page checks in the callers
    /// rely on that.
    /// </summary>
    static void FollowTheGuideByKeys(HeadlessHost host)
    {
        var panel = Panel(host);
        Assert.True(panel.panah!.ActiveSelf);
        Assert.False(panel.panah2!.ActiveSelf);
        Assert.False(Shows(host, "PlayArea"));
        Assert.False(panel.btn2!.Interactable);

        Tap(host, Key.Space);   // the play tab's key does nothing while it is locked
        Assert.False(Shows(host, "PlayArea"));
        // The first Q opens tab one and the second closes it; the closing brings up arrow two and
        // unlocks Space.
        Tap(host, Key.Q);
        Tap(host, Key.Q);
        Assert.True(panel.panah2.ActiveSelf);
        Tap(host, Key.Space);
        Assert.True(Shows(host, "PlayArea"));
        Assert.False(panel.panah2.ActiveSelf);
    }

    [Fact]
    public void Each_run_guides_once_and_the_menu_reopens_on_the_page_left()
    {
        using (var first = Run(_data))
        {
            Assert.Equal("Levels", first.Engine.Scenes.ActiveScene.Name);
            FollowTheGuideByKeys(first);
            Assert.True(Shows(first, "Arena1"));
            // Two page-downs lead from page 0, which holds Arena1, to page 2, which holds Stage1;
            // the 30 steps let the view come to rest.
            Tap(first, Key.PageDown);
            Tap(first, Key.PageDown);
            first.Step(30);
            Assert.True(Shows(first, "Stage1"));
            Assert.False(Shows(first, "Arena1"));
        }

        // The first host is already disposed, so the page can only come back from the data folder.
        using var second = Run(_data);
        FollowTheGuideByKeys(second);   // the guide comes back with a new run
        Assert.True(Shows(second, "Stage1"));
        Assert.False(Shows(second, "Arena1"));
        ScrollSnapRect pager;
        using (second.Enter()) pager = GameObject.FindObjectsOfType<ScrollSnapRect>().Single();
        using (second.Enter()) Assert.Equal(2, pager.CurrentPage);
        Tap(second, Key.PageUp);
        second.Step(30);
        Assert.True(Shows(second, "1 vs 1"));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(720, 1280)]
    public void The_menu_pages_land_on_whole_pages_in_any_window(int width, int height)
    {
        using var host = Run(_data);
        // The size changes after the menu is open, so the pages also have to follow a window
        // resized while the game runs.
        host.Engine.ScreenWidth = width;
        host.Engine.ScreenHeight = height;
        FollowTheGuideByKeys(host);
        ScrollSnapRect pager;
        using (host.Enter()) pager = GameObject.FindObjectsOfType<ScrollSnapRect>().Single();
        Tap(host, Key.PageDown);
        host.Step(30);
        using (host.Enter())
        {
            var view = pager.GetComponent<RectTransform>()!.ScreenRect;
            var page = GameObject.Find("Page2")!.GetComponent<RectTransform>()!.ScreenRect;
            // Page names count from one, so one page-down from index 0 shows Page2. Its left edge
            // and width may differ from the view's by one pixel at most.
            Assert.Equal(view.X, page.X, 1f);
            Assert.Equal(view.Width, page.Width, 1f);
            Assert.Null(GameObject.Find("Page1"));
            Assert.Null(GameObject.Find("Page3"));
        }
    }
}

/// <summary>The menu's keys with any tab open over any page: no key presses two shown buttons.</summary>
public sealed class MenuTabKeysTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public MenuTabKeysTests()
    {
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new Match.FakeLobbyClient());
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Every_shown_button_has_a_key_of_its_own_with_a_tab_open(int tab)
    {
        MenuVisits.OpenGuided(_host);
        showdontshowsettings panel;
        using (_host.Enter()) panel = GameObject.FindObjectsOfType<showdontshowsettings>().Single();
        Action open = tab switch { 1 => panel.clickpanel, 2 => panel.clickpanel2, 3 => panel.clickpanel3, _ => panel.clickpanel4 };
        using (_host.Enter()) open();
        _host.Step();
        MenuVisits.OnEveryPage(_host, page =>
        {
            using var _ = _host.Enter();
            // A new map for each page: buttons on different pages may share a key, but two shown
            // together may not.
            var seen = new Dictionary<Key, string>();
            foreach (var b in GameObject.FindObjectsOfType<Button>().Where(b => b.IsActiveAndEnabled))
            {
                var kb = b.GetComponent<KeyButton>();
                Assert.True(kb is not null, $"{b.GameObject.Name} has no key");
                // One binding can stand for several keys, and each is checked. If two shown
                // buttons both answer to Q, the second finds the first one's name in the map and
                // the message gives both.
                foreach (var k in _host.Engine.Input.Bindings.KeysFor(kb!.Binding))
                {
                    Assert.False(seen.TryGetValue(k, out var other), $"tab {tab}, page {page}: {k} presses both {other} and {b.GameObject.Name}");
                    seen[k] = b.GameObject.Name;
                }
            }
        });
    }
}
