/*
 * Exercises the interstitial service and the rewarded video panel, first over a scripted ad
 * network whose events the tests raise by hand, then over the local network with its timed
 * placeholder screen. A test opens a scene through CoinsFixture, acts inside Press, moves frames
 * with Step or StepSeconds, and then reads the recorded network calls, the request flags, the
 * texts and the balance. Open has to run first, because it creates the service and panel that the
 * tests reach for. Cooldown tests also move a separate clock by hand, and it must advance together
 * with engine time.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

using Tarung.Game.Tests.Services;
namespace Tarung.Game.Tests.Core;

/// <summary>
/// xUnit builds a new instance of the class for each test, so the fixture, its network and its call
/// list start fresh, and Dispose ends them afterwards.
/// </summary>
public sealed class InterstitialServiceTests : IDisposable
{
    readonly CoinsFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads the service's field on each access, so after a new request it points at the new ad. A
    /// test that still needs the earlier ad must keep it in a local first. The cast holds only
    /// while the fixture runs on the scripted network.
    /// </summary>
    ScriptedAdNetwork.ScriptedInterstitial Current => (ScriptedAdNetwork.ScriptedInterstitial)_f.Service.interstitial!;

    [Fact]
    public void Starting_requests_one_interstitial_with_the_two_test_devices_and_marks_it_requested()
    {
        // Opening the scene is the only action here, so the single request must come from the
        // service's own start.
        _f.Open();
        var ad = Assert.Single(_f.Ads.Interstitials);
        var request = Assert.Single(ad.Requests);
        Assert.Equal(2, request.TestDevices.Count);
        Assert.Equal(AdRequest.TestDeviceSimulator, request.TestDevices[0]);
        Assert.Empty(request.Keywords);
        Assert.Empty(request.Extras);
        // Null means the child-directed tag is left unset, which differs from the explicit true
        // and false that the other two requesters send.
        Assert.Null(request.ChildDirected);
        Assert.True(_f.Record.sudahdirequest);
    }

    [Fact]
    public void Showing_before_the_load_logs_not_ready_and_shows_nothing()
    {
        _f.Open();
        // The early show must be dropped, not queued: if it were replayed after the load, the
        // count below would reach 2 instead of 1.
        _f.Press(() => _f.Service.ShowInterstitial());
        Assert.Equal(0, Current.ShowCount);
        Assert.True(_f.Host.LogContains("Interstitial is not ready yet"));

        Current.CompleteLoad();
        _f.Press(() => _f.Service.ShowInterstitial());
        Assert.Equal(1, Current.ShowCount);
        Assert.True(_f.Service.IsShowingInterstitial);
    }

    [Fact]
    public void A_request_releases_a_waiting_ad_but_never_the_one_on_screen()
    {
        _f.Open();
        var first = Current;
        // The first ad is neither loaded nor shown, so a second request replaces it and destroys
        // it. Current now returns the replacement.
        _f.Press(() => _f.Service.RequestInterstitial());
        Assert.True(first.IsDestroyed);

        var shown = Current;
        shown.CompleteLoad();
        // Both calls share one press, so the request arrives while the ad is already on screen,
        // with no frame stepped between them.
        _f.Press(() =>
        {
            _f.Service.ShowInterstitial();
            _f.Service.RequestInterstitial();
        });
        Assert.True(shown.IsShowing);
        Assert.False(shown.IsDestroyed);
        Assert.NotSame(shown, Current);
        // Not even asked to release it while it shows: a real network might obey at once.
        int Releases() => _f.Ads.Calls.Count(c => c.EndsWith(" Destroy"));
        // The one release counted so far belongs to the first, never shown ad.
        Assert.Equal(1, Releases());

        // Closing lets the postponed release go through, taking the count from 1 to 2, while the
        // replacement requested during the show stays alive.
        shown.Close();
        Assert.Equal(2, Releases());
        Assert.True(shown.IsDestroyed);
        Assert.False(Current.IsDestroyed);
    }

    [Fact]
    public void A_copy_in_a_later_scene_loads_its_own_ad_but_shows_stay_with_the_first()
    {
        _f.Open();
        var first = _f.Service;
        // Cleared by hand because the first service already set it; a true value later can then
        // come only from the copy's own request.
        _f.Record.sudahdirequest = false;
        interbisa? later = null;
        _f.Host.Engine.Scenes.Register("WithCopy", _ => later = new GameObject("interbisa").AddComponent<interbisa>());
        _f.Host.LoadScene("WithCopy");
        _f.Host.Step();

        Assert.Same(first, _f.Service);
        Assert.NotSame(first, later);
        Assert.Equal(2, _f.Ads.Interstitials.Count);
        Assert.True(_f.Record.sudahdirequest);

        // Only the copy's ad is loaded, so a show wrongly routed to the copy would succeed and
        // raise its count above 0.
        _f.Ads.Interstitials[1].CompleteLoad();
        _f.Press(() => interbisa.control!.ShowInterstitial());
        Assert.Equal(0, _f.Ads.Interstitials[1].ShowCount);
    }
    [Fact]
    public void The_older_helper_asks_with_its_own_request_and_keeps_earlier_ads()
    {
        _f.Open();
        ShowInter helper = null!;
        using (_f.Host.Enter()) helper = new GameObject("ShowInter").AddComponent<ShowInter>();
        // Two requests in a row without a load: the first ad would be destroyed here if the helper
        // followed the service's rule of releasing a waiting ad.
        _f.Press(helper.RequestInterstitial);
        _f.Press(helper.RequestInterstitial);
        _f.Press(helper.ShowInterstitial);

        // The first ad in the list is the one the service requested on opening, so skipping it
        // leaves the helper's own two.
        var mine = _f.Ads.Interstitials.Skip(1).ToArray();
        Assert.Equal(2, mine.Length);
        Assert.All(mine, ad => Assert.False(ad.IsDestroyed));
        var request = mine[0].Requests.Single();
        Assert.Equal(2, request.TestDevices.Count);
        Assert.Equal(["game"], request.Keywords);
        Assert.True(request.ChildDirected);
        Assert.Equal("9B30FF", request.Extras["color_bg"]);
        // Neither of the helper's ads has loaded, so its show call must stop before it reaches the
        // network.
        Assert.DoesNotContain(_f.Ads.Calls, c => c.EndsWith("Show"));
    }
}

public sealed class RewardedVideoPanelTests : IDisposable
{
    readonly CoinsFixture _f = new();
    /// <summary>
    /// The panel reads this through a lambda, so assigning a new value moves its clock at once.
    /// Engine time does not follow; tests that need both must step the host as well.
    /// </summary>
    DateTime _now = new(2031, 5, 4, 10, 0, 0, DateTimeKind.Utc);
    AdbrokerDemoScript _panel = null!;
    Text _status = null!, _watch = null!, _received = null!, _countdown = null!, _coins = null!;
    GameObject _rewardPanel = null!, _wait = null!, _countdownHolder = null!;
    Button _watchButton = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The network holds one rewarded video that outlives scene loads, so its list of loads keeps
    /// growing across a reopened menu.
    /// </summary>
    ScriptedAdNetwork.ScriptedRewardedVideo Video => _f.Ads.Rewarded;

    /// <summary>
    /// Builds the panel and its widgets inside the scene callback and stores them in the fields,
    /// which are null until then. Calling it again after a scene change replaces them all, so the
    /// fields then refer to the new panel.
    /// </summary>
    void OpenMenu() => _f.Open(() =>
    {
        var go = new GameObject("RewardedPanel");
        var controller = new AnimatorController("reward");
        // Tests read these names back through AnimatorState, so they must match the states the
        // panel plays.
        foreach (var state in new[] { "idle", "yesidle", "yeswatchnow", "1000tambahan" }) controller.AddState(state);
        go.AddComponent<Animator>().Controller = controller;
        _panel = go.AddComponent<AdbrokerDemoScript>();
        _panel.Clock = () => _now;
        _rewardPanel = new GameObject("panelreward");
        // Hidden at the start, so finding it active later proves that the panel opened it. The
        // wait notice and the disabled watch button serve the same way.
        _rewardPanel.SetActive(false);
        _wait = new GameObject("pleasewait");
        _wait.SetActive(false);
        _countdownHolder = new GameObject("respawntxtgo");
        _watchButton = new GameObject("watch").AddComponent<Button>();
        _watchButton.Interactable = false;
        _panel.panelreward = _rewardPanel;
        _panel.pleasewait = _wait;
        _panel.respawntxtgo = _countdownHolder;
        _panel.btnmuncul = _watchButton;
        _panel.txtnya = _status = CoinsFixture.NewText("status");
        _panel.watch = _watch = CoinsFixture.NewText("label");
        _panel.received = _received = CoinsFixture.NewText("received");
        _panel.respawnText = _countdown = CoinsFixture.NewText("countdown");
        _panel.cointxt = _coins = CoinsFixture.NewText("coins");
    });

    string AnimatorState => _panel.animat!.CurrentStateName();

    /// <summary>
    /// Plays one video from show to close. The video must be loaded beforehand, or the press only
    /// reports that it is not ready. With rewarded false it stands for an early close. The reward
    /// and close events are raised without a frame between them, so the panel must handle both in
    /// the following step.
    /// </summary>
    void WatchToTheEnd(bool rewarded)
    {
        _f.Press(_panel.requestrewardedvideoads);
        Video.RaiseOpened();
        Video.RaiseStarted();
        _f.Host.Step();
        if (rewarded) Video.RaiseRewarded(new AdReward("coins", 1));
        Video.RaiseClosed();
        _f.Host.Step();
    }

    [Fact]
    public void Opening_twice_before_the_network_answers_makes_one_request()
    {
        OpenMenu();
        Assert.False(_countdownHolder.ActiveSelf);
        _f.Press(_panel.panelrewardnya);
        _f.Press(_panel.panelclosethis);
        // The first load is still unanswered and closing the panel does not cancel it, so
        // reopening must not ask again.
        _f.Press(_panel.panelrewardnya);

        var load = Assert.Single(Video.Loads);
        Assert.Equal(["game"], load.Request.Keywords);
        Assert.Equal(AdGender.Male, load.Request.Gender);
        Assert.False(load.Request.ChildDirected);
        Assert.Equal("9B30FF", load.Request.Extras["color_bg"]);
        Assert.True(_f.Record.rewarrequest);
        Assert.True(_rewardPanel.ActiveSelf);
        Assert.Equal("Yes", _watch.Content);
        Assert.Equal("yesidle", AnimatorState);
    }

    [Fact]
    public void Watching_before_the_load_says_not_ready_until_the_video_arrives()
    {
        OpenMenu();
        _f.Press(_panel.panelrewardnya);
        // Despite its name this call shows the video; the load was already requested when the
        // panel opened.
        _f.Press(_panel.requestrewardedvideoads);
        Assert.Equal("Reward based video ad is not ready yet", _status.Content);
        Assert.True(_wait.ActiveSelf);

        Video.RaiseLoaded();
        // Checked before any frame runs, so the button must be enabled within the event itself.
        // The texts and the animator are checked one frame later.
        Assert.True(_watchButton.Interactable);
        _f.Host.Step();
        Assert.Equal("HandleRewardBasedVideoLoaded event received", _status.Content);
        Assert.Equal("Yes,Watch !", _watch.Content);
        Assert.False(_wait.ActiveSelf);
        Assert.Equal("yeswatchnow", AnimatorState);
    }

    [Fact]
    public void A_video_watched_to_its_end_pays_1000_once_and_starts_the_cooldown()
    {
        OpenMenu();
        // A balance of 40 shows that the reward is added and does not overwrite: 40 + 1000 = 1040.
        using (_f.Host.Enter()) Coins.Add(40);
        _f.Press(_panel.panelrewardnya);
        Video.RaiseLoaded();
        _f.Press(_panel.requestrewardedvideoads);
        Assert.Contains("rewarded Show", _f.Ads.Calls);

        // The reward arrives while the video is still open: paid in the next frame, once.
        Video.RaiseOpened();
        // The network reports an amount of 1, yet the panel pays its own fixed 1000.
        Video.RaiseRewarded(new AdReward("coins", 1));
        Assert.Equal(40, _f.Balance);
        _f.Host.Step();
        Assert.Equal(1040, _f.Balance);
        Assert.Equal("1040", _coins.Content);
        Assert.Equal("You've Received 1000 Coins !!!", _received.Content);
        Assert.Equal("HandleRewardBasedVideoRewarded event received for ", _status.Content);
        Assert.False(_rewardPanel.ActiveSelf);
        Assert.True(_f.Host.LogContains("reward tertambahkan"));
        // Further frames with the video still open would reveal a reward flag that is not cleared
        // after paying.
        _f.Host.Step(5);
        Assert.Equal(1040, _f.Balance);

        Video.RaiseClosed();
        _f.Host.Step();
        Assert.Equal(1040, _f.Balance);
        Assert.Equal("HandleRewardBasedVideoClosed event received", _status.Content);
        Assert.Equal("1000tambahan", AnimatorState);
        Assert.True(_countdownHolder.ActiveSelf);
        // Fifteen minutes are 900 seconds, and the test clock has not moved since the close.
        Assert.Equal("900", _countdown.Content);
        Assert.False(_f.Record.rewarrequest);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_but_still_cools_down()
    {
        OpenMenu();
        _f.Press(_panel.panelrewardnya);
        Video.RaiseLoaded();
        _f.Host.Step();
        // The close event alone starts the cooldown; without the reward event the balance stays at
        // 0.
        WatchToTheEnd(rewarded: false);
        Assert.Equal(0, _f.Balance);
        Assert.False(_rewardPanel.ActiveSelf);
        Assert.Equal("1000tambahan", AnimatorState);
        Assert.True(_countdownHolder.ActiveSelf);
        Assert.Equal("900", _countdown.Content);
    }

    [Fact]
    public void The_cooldown_gates_the_next_video_for_fifteen_minutes_even_across_a_reload()
    {
        OpenMenu();
        _f.Press(_panel.panelrewardnya);
        Video.RaiseLoaded();
        _f.Host.Step();
        WatchToTheEnd(rewarded: true);
        Assert.Equal(1000, _f.Balance);

        // Reopening at once neither requests nor shows a video, even if one were ready.
        _now = _now.AddSeconds(30);
        // Engine time follows the 30 seconds just added to the clock, so the countdown reads 900 -
        // 30 = 870.
        _f.Host.StepSeconds(30, dt: 0.5f);
        _f.Press(_panel.panelrewardnya);
        // Forced to ready without raising the loaded event, which leaves the cooldown as the
        // reason no second show is recorded.
        Video.Loaded = true;
        _f.Press(_panel.requestrewardedvideoads);
        Assert.Single(Video.Loads);
        Assert.Equal(1, _f.Ads.Calls.Count(c => c == "rewarded Show"));
        Assert.Equal("870", _countdown.Content);
        // Put back because the reopened menu uses the same video object.
        Video.Loaded = false;

        // Leaving the menu and coming back keeps the wait where it was.
        _f.Host.LoadScene("Other");
        _f.Host.Step();
        // These 70 seconds pass while no menu is open, so the wait must be worked out from the
        // clock: 900 - 30 - 70 = 800.
        _now = _now.AddSeconds(70);
        OpenMenu();
        Assert.True(_countdownHolder.ActiveSelf);
        Assert.Equal("800", _countdown.Content);
        _f.Press(_panel.panelrewardnya);
        Assert.Single(Video.Loads);

        // Once it runs out the next video is requested by itself.
        _now = _now.AddSeconds(800);
        // Uses up the remaining 800 seconds. Nothing is pressed, so the second load must come from
        // the panel's own update.
        _f.Host.StepSeconds(800, dt: 0.5f);
        Assert.Equal("requesting ads", _countdown.Content);
        Assert.Equal(2, Video.Loads.Count);
    }

    [Fact]
    public void A_failed_load_offers_a_retry_and_the_next_opening_requests_again()
    {
        OpenMenu();
        _f.Press(_panel.panelrewardnya);
        using (_f.Host.Enter()) Video.RaiseFailedToLoad("no fill");
        _f.Host.Step();
        Assert.Equal("HandleRewardBasedVideoFailedToLoad event received with message", _status.Content);
        Assert.Equal("Retry !", _watch.Content);
        // The cleared flag is what lets the next opening request again; left set, it would block
        // the retry as in the unanswered case.
        Assert.False(_f.Record.rewarrequest);

        _f.Press(_panel.panelrewardnya);
        Assert.Equal(2, Video.Loads.Count);
    }

    [Fact]
    public void Leaving_the_app_from_the_video_is_logged_and_clears_the_request()
    {
        OpenMenu();
        _f.Press(_panel.panelrewardnya);
        using (_f.Host.Enter()) Video.RaiseLeftApplication();
        // Read without stepping a frame, so this handler must write the status directly.
        Assert.Equal("HandleRewardBasedVideoLeftApplication event received", _status.Content);
        Assert.True(_f.Host.LogContains("HandleRewardBasedVideoLeftApplication event received"));
        Assert.False(_f.Record.rewarrequest);
        Assert.Equal(0, _panel.angka);
    }
}

/// <summary>The menu's rewarded panel over the game's own ad network and its placeholder screen.</summary>
public sealed class PlaceholderVideoTests : IDisposable
{
    readonly AdPlaceholderPresenter _screen;
    readonly CoinsFixture _f;
    AdbrokerDemoScript _panel = null!;

    /// <summary>
    /// The presenter needs the engine, which exists only once the fixture calls the factory, so the
    /// lambda passes it out through a local. The factory must have run before the fixture's
    /// constructor returns.
    /// </summary>
    public PlaceholderVideoTests()
    {
        AdPlaceholderPresenter? screen = null;
        _f = new CoinsFixture(ads: engine =>
        {
            // Short durations keep the simulated time small. The tests step just past them: 0.6
            // for the 0.5 second load, 1.1 for the 1 second interstitial.
            screen = new AdPlaceholderPresenter(engine) { RewardSeconds = 2f, InterstitialSeconds = 1f };
            return new LocalAdNetwork(engine, screen) { LoadDelay = 0.5f };
        });
        _screen = screen!;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Leaves the video on screen and loaded through the real delay. The panel gets no texts,
    /// animator or test clock here, so it must cope without them.
    /// </summary>
    void OpenAndWatch()
    {
        _f.Open(() => _panel = new GameObject("RewardedPanel").AddComponent<AdbrokerDemoScript>());
        _f.Press(_panel.panelrewardnya);
        _f.Host.StepSeconds(0.6f);
        // The value 2 is the panel's state once the load has arrived and before the show.
        Assert.Equal(2, _panel.angka);
        _f.Press(_panel.requestrewardedvideoads);
        Assert.NotNull(_screen.Current);
    }

    [Fact]
    public void Watched_to_the_end_the_placeholder_pays_1000_and_closing_it_starts_the_cooldown()
    {
        OpenAndWatch();
        _f.Host.StepSeconds(1.5f);
        Assert.Equal(0, _f.Balance);
        // Brings the viewing time to 2.1 seconds, just past the 2 needed; at 1.5 nothing was paid.
        _f.Host.StepSeconds(0.6f);
        Assert.Equal(1000, _f.Balance);
        Assert.NotNull(_screen.Current);          // the player still closes it

        _f.Press(() => GameObject.Find(AdPlaceholderPresenter.CloseName)!.GetComponent<Button>()!.Press());
        _f.Host.Step();
        Assert.Null(_screen.Current);
        Assert.Equal(1000, _f.Balance);
        // The panel runs on its default clock here, so the check allows a little under 900 instead
        // of an exact value.
        Assert.True(_panel.CooldownLeft > 890);
    }

    [Fact]
    public void Escape_before_the_end_closes_the_placeholder_without_a_reward()
    {
        OpenAndWatch();
        _f.Host.StepSeconds(1f);
        // The key is held across one frame so that the screen can see it, then released.
        _f.Host.Input.Hold(Key.Escape);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Escape);
        // Together with the first second this passes the 2 second reward mark, so a timer still
        // running after the close would show up in the balance.
        _f.Host.StepSeconds(3f);
        Assert.Null(_screen.Current);
        Assert.Equal(0, _f.Balance);
        Assert.Equal(6, _panel.angka);
    }

    [Fact]
    public void An_interstitial_placeholder_closes_itself_and_the_service_can_show_the_next_one()
    {
        _f.Open();
        _f.Host.StepSeconds(0.6f);
        _f.Press(() => _f.Service.ShowInterstitial());
        Assert.NotNull(_screen.Current);
        // Requested while the first ad is showing, so the replacement loads during the 1.1 seconds
        // in which the first one closes itself.
        _f.Press(() => _f.Service.RequestInterstitial());
        _f.Host.StepSeconds(1.1f);
        Assert.Null(_screen.Current);
        _f.Press(() => _f.Service.ShowInterstitial());
        Assert.NotNull(_screen.Current);
    }
}
