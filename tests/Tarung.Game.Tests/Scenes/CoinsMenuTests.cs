/*
 * Drives the main menu's coin features by key presses on a headless host: the daily reward,
 * rewarded videos, the links window and the interstitial service. Each test gets its own host,
 * with a fake lobby client put in before the game is registered. Tests that are not about the
 * daily reward call CoinsFixtureClaim before StartMenu, because the daily window would otherwise
 * open first and take the keys. Results are read both from the stored balance and from the text on
 * screen.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Scenes;

/// <summary>The main menu's coins strip and dialogs, played from the keyboard over the game's own ad stand-in.</summary>
public sealed class CoinsMenuTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public CoinsMenuTests()
    {
        // Online as the game is with its room server, without a socket.
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new Match.FakeLobbyClient());
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The stored amount, while BalanceText is what the menu shows. Comparing both catches a
    /// payment that never reaches the label.
    /// </summary>
    int Balance { get { using (_host.Enter()) return Coins.Balance; } }

    /// <summary>
    /// Gives null for an inactive object as well as for a missing one, so the tests use it to tell
    /// whether a window is open.
    /// </summary>
    GameObject? Find(string name)
    {
        using (_host.Enter()) return GameObject.Find(name);
    }

    string BalanceText => Find("Balance")!.GetComponentInChildren<Text>()!.Content;

    void Tap(Key key) => _host.Tap(key);

    void StartMenu()
    {
        _host.LoadScene("Levels");
        _host.Step();
    }

    [Fact]
    public void The_daily_window_opens_on_the_first_visit_and_pays_once()
    {
        StartMenu();
        Assert.NotNull(Find("DailyRewardsCanvas"));
        Tap(Key.Enter);                      // claim
        Assert.Equal(100, Balance);
        Assert.NotNull(Find("RewardPopup"));
        Tap(Key.Enter);                      // OK
        Assert.Null(Find("RewardPopup"));
        Assert.Null(Find("DailyRewardsCanvas"));
        Assert.Equal("100", BalanceText);

        Tap(Key.G);                          // open it again: nothing left to claim today
        Assert.NotNull(Find("DailyRewardsCanvas"));
        // Enter on a reward already claimed must pay nothing, so the balance stays at 100.
        Tap(Key.Enter);
        Assert.Equal(100, Balance);
        // Escape must be used up by the window. If it also reached the menu, the game would ask to
        // quit.
        Tap(Key.Escape);
        Assert.Null(Find("DailyRewardsCanvas"));
        Assert.False(_host.Engine.QuitRequested);
    }

    [Fact]
    public void A_video_watched_to_its_end_raises_the_menu_balance_by_1000_and_escape_stays_with_the_ad()
    {
        CoinsFixtureClaim();
        StartMenu();
        Tap(Key.M);
        Assert.NotNull(Find("RewardedPanel"));
        _host.StepSeconds(2f);               // the stand-in network loads
        Tap(Key.Enter);                      // watch
        Assert.NotNull(Find("Ad Placeholder"));

        // Long enough for the ad to run to its end, which is what earns the reward; the next test
        // closes it after 2 seconds and gets nothing.
        _host.StepSeconds(5.2f);
        Tap(Key.Escape);                     // closes the ad, not the game
        Assert.Null(Find("Ad Placeholder"));
        Assert.False(_host.Engine.QuitRequested);
        Assert.Null(Find("RewardedPanel"));
        Assert.Equal(1000, Balance);
        Assert.Equal("1000", BalanceText);
        Assert.Equal("You've Received 1000 Coins !!!", Find("Received")!.GetComponent<Text>()!.Content);
        Assert.NotNull(Find("VideoCooldown"));
    }

    [Fact]
    public void An_ad_closed_early_pays_nothing()
    {
        CoinsFixtureClaim();
        StartMenu();
        Tap(Key.M);
        _host.StepSeconds(2f);
        Tap(Key.Enter);
        _host.StepSeconds(2f);
        Tap(Key.Escape);
        // Waits past the point where the ad would have ended, so a timer still running after the
        // early close would show up as a payment.
        _host.StepSeconds(5f);
        Assert.Null(Find("Ad Placeholder"));
        Assert.Equal(0, Balance);
    }

    [Fact]
    public void The_links_window_pays_each_link_once_and_switches_notifications()
    {
        CoinsFixtureClaim();
        StartMenu();
        Tap(Key.U);
        Assert.NotNull(Find("LinksPanel"));
        // Link 1 is pressed twice but pays once: the 1000 is the sum for links 1 and 5.
        Tap(Key.Digit1);
        Tap(Key.Digit1);
        Tap(Key.Digit5);
        Assert.Equal(1000, Balance);

        // Y stores the tag and N removes it, so the second lookup gives null and not an older
        // value.
        Tap(Key.Y);
        Assert.Equal("TestValue", PlatformServices.For(_host.Engine).PushTags.Get("KorrelTestKey"));
        Tap(Key.N);
        Assert.Null(PlatformServices.For(_host.Engine).PushTags.Get("KorrelTestKey"));

        // The menu's own keys wait until the window is closed.
        Assert.Equal("Levels", _host.Engine.Scenes.ActiveScene.Name);
        Tap(Key.Escape);
        Assert.Null(Find("LinksPanel"));
        Assert.False(_host.Engine.QuitRequested);
    }

    [Fact]
    public void The_interstitial_service_is_made_once_by_the_first_scene_and_kept()
    {
        _host.LoadScene("Splash");
        _host.Step();
        // Kept from the first scene and compared by reference after two more loads. The count of
        // one then shows that no later scene added a second service.
        interbisa first;
        using (_host.Enter()) first = interbisa.control!;
        Assert.NotNull(first.interstitial);
        using (_host.Enter()) Assert.True(GameControl.control!.sudahdirequest);

        _host.LoadScene("Levels");
        _host.Step();
        _host.LoadScene("Home1");
        _host.Step();
        using (_host.Enter())
        {
            Assert.Same(first, interbisa.control);
            Assert.Single(GameObject.FindObjectsOfType<interbisa>());
        }
    }

    [Theory]
    [InlineData(1136, 640)]
    [InlineData(640, 360)]
    public void The_strip_keeps_its_buttons_in_place_while_the_next_video_counts_down(int width, int height)
    {
        CoinsFixtureClaim();
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        StartMenu();
        _host.Step(2);
        var strip = Find("CoinsStrip")!.Transform;
        // Reads the children in order, hidden ones included, so the arrays before and after have
        // the same length and compare place by place.
        System.Numerics.Vector2[] Places()
        {
            using (_host.Enter())
                return Enumerable.Range(0, strip.ChildCount).Select(i => strip.GetChild(i).GameObject.GetComponent<RectTransform>()!.AnchoredPosition).ToArray();
        }
        var before = Places();
        using (_host.Enter())
        {
            var holder = GameObject.Find("VideoCooldown");
            Assert.Null(holder);   // hidden until a video was watched
            var script = GameObject.FindObjectOfType<AdbrokerDemoScript>()!;
            // Fills the countdown by hand instead of watching an ad. The long message and the
            // number would push the buttons aside if the strip made room for them.
            script.respawntxtgo!.SetActive(true);
            script.received!.Content = "You've Received 1000 Coins !!!";
            script.respawnText!.Content = "899";
        }
        // Gives the layout time to react before the places are read again.
        _host.Step(2);
        Assert.NotNull(Find("VideoCooldown"));
        Assert.Equal(before, Places());
    }

    /// <summary>
    /// Marks today's reward as taken in the prefs without paying it, so these tests start from a
    /// balance of 0. It has to run before the menu loads.
    /// </summary>
    void CoinsFixtureClaim() => Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
}
