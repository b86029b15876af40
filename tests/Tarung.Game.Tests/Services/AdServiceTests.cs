/*
 * Checks how ads load, show, pay and close, without a real ad provider. LocalAdNetwork finishes a
 * load after a delay in engine time, and AdPlaceholderPresenter puts up a panel in place of the
 * ad; the constructor joins the two and makes them the engine's ad service. Tests therefore load,
 * step past the delay, show, and press the panel's own button to close. The last test uses
 * ScriptedAdNetwork instead, where the test itself completes loads and raises events, so no time
 * has to pass.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Services;

namespace Tarung.Game.Tests.Services;

public sealed class AdServiceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly LocalAdNetwork _ads;
    private readonly AdPlaceholderPresenter _presenter;

    /// <summary>
    /// The step times in the tests rest on these two values: 0.6 s of stepping passes the 0.5 s
    /// load delay, and 0.5 s + 0.6 s of showing passes the one second before a reward. Change them
    /// together.
    /// </summary>
    public AdServiceTests()
    {
        _presenter = new AdPlaceholderPresenter(_host.Engine) { RewardSeconds = 1f };
        _ads = new LocalAdNetwork(_host.Engine, _presenter) { LoadDelay = 0.5f };
        PlatformServices.For(_host.Engine).Ads = _ads;
    }

    public void Dispose() => _host.Dispose();

    private static AdRequest Request() => new AdRequest.Builder()
        .AddTestDevice(AdRequest.TestDeviceSimulator).AddTestDevice("device-1")
        .AddKeyword("game").SetGender(AdGender.Male).TagForChildDirectedTreatment(false).AddExtra("color_bg", "9B30FF")
        .Build();

    /// <summary>
    /// Presses the button of the object named "Close", so a panel must be on screen or the lookup
    /// throws. The step after it lets the engine carry out the closing before the caller checks the
    /// result.
    /// </summary>
    private void CloseAdPanel()
    {
        using (_host.Enter())
        {
            var close = GameObject.Find("Close")!.GetComponent<Button>()!;
            close.Press();
        }
        _host.Step();
    }

    [Fact]
    public void An_interstitial_loads_after_the_delay_shows_a_panel_and_is_released_only_after_closing()
    {
        var events = new List<string>();
        IInterstitialAd ad;
        using (_host.Enter()) ad = Platform.Ads.CreateInterstitial("inter-unit");
        ad.OnAdLoaded += () => events.Add("loaded");
        ad.OnAdOpening += () => events.Add("opening");
        ad.OnAdClosed += () => events.Add("closed");
        ad.LoadAd(Request());

        // Not ready yet: showing does nothing.
        ad.Show();
        Assert.False(ad.IsShowing);
        _host.StepSeconds(0.3f);
        Assert.False(ad.IsLoaded());
        // The two steps add up to 0.6 s, past the 0.5 s delay, while the first alone was not.
        _host.StepSeconds(0.3f);
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.True(ad.IsShowing);
        Assert.NotNull(_presenter.Current);
        using (_host.Enter()) Assert.NotNull(GameObject.Find("Ad Placeholder"));

        // Releasing while it is shown waits for the close.
        ad.Destroy();
        Assert.False(ad.IsDestroyed);
        CloseAdPanel();
        Assert.True(ad.IsDestroyed);
        Assert.False(ad.IsShowing);
        Assert.Null(_presenter.Current);
        Assert.Equal(["loaded", "opening", "closed"], events);

        // A shown ad does not show twice.
        ad.Show();
        Assert.False(ad.IsShowing);
    }

    /// <summary>
    /// The reward falls due while the video is still on screen: none after 0.5 s, one by 1.1 s, and
    /// so "rewarded" comes before "closed". Closing does not by itself pay anything, as the second
    /// round shows.
    /// </summary>
    [Fact]
    public void A_rewarded_video_raises_its_events_in_order_and_pays_only_after_playing()
    {
        var events = new List<string>();
        IRewardedVideo video;
        using (_host.Enter()) video = Platform.Ads.RewardedVideo;
        video.OnAdLoaded += () => events.Add("loaded");
        video.OnAdOpening += () => events.Add("opened");
        video.OnAdStarted += () => events.Add("started");
        video.OnAdRewarded += _ => events.Add("rewarded");
        video.OnAdClosed += () => events.Add("closed");
        video.LoadAd(Request(), "reward-unit");
        _host.StepSeconds(0.6f);
        video.Show();
        _host.StepSeconds(0.5f);
        Assert.DoesNotContain("rewarded", events);
        _host.StepSeconds(0.6f);
        CloseAdPanel();
        Assert.Equal(["loaded", "opened", "started", "rewarded", "closed"], events);
        Assert.False(video.IsLoaded());      // one load, one showing

        // Closed early: no reward.
        events.Clear();
        // The handlers are still attached to the same video, so only the list is cleared. A new
        // load is needed because the first showing used up the old one.
        video.LoadAd(Request(), "reward-unit");
        _host.StepSeconds(0.6f);
        video.Show();
        // A single frame is far short of the one second that earns the reward.
        _host.Step();
        CloseAdPanel();
        Assert.Equal(["loaded", "opened", "started", "closed"], events);
    }

    /// <summary>
    /// While FailLoadsWith holds a text, a load ends after the same delay in OnAdFailedToLoad with
    /// that text; null lets loads succeed again.
    /// </summary>
    [Fact]
    public void Failed_loads_report_their_message_and_the_panel_survives_a_scene_load()
    {
        var errors = new List<string>();
        _ads.FailLoadsWith = "No fill";
        var ad = _ads.CreateInterstitial("u");
        ad.OnAdFailedToLoad += errors.Add;
        ad.LoadAd(Request());
        _host.StepSeconds(0.6f);
        Assert.Equal(["No fill"], errors);
        Assert.False(ad.IsLoaded());

        _ads.FailLoadsWith = null;
        // An empty scene is enough here: it creates nothing, so a panel found after the load must
        // have been carried over from before.
        _host.Engine.Scenes.Register("Levels", _ => { });
        var second = _ads.CreateInterstitial("u");
        second.LoadAd(Request());
        _host.StepSeconds(0.6f);
        second.Show();
        _host.LoadScene("Levels");
        _host.Step();
        Assert.True(second.IsShowing);
        using (_host.Enter()) Assert.NotNull(GameObject.Find("Ad Placeholder"));
    }

    [Fact]
    public void The_scripted_network_records_calls_and_plays_what_the_test_says()
    {
        var net = new ScriptedAdNetwork();
        var ad = net.CreateInterstitial("inter");
        ad.LoadAd(Request());
        ad.Show();                              // not ready
        // ad is the game's side of the interstitial and s the test's side of the same one, with
        // the means to complete its load and close it.
        var s = net.Interstitials[0];
        Assert.Equal(0, s.ShowCount);
        s.CompleteLoad();
        ad.Show();
        ad.Destroy();                           // shown: kept until closed
        Assert.False(ad.IsDestroyed);
        s.Close();
        Assert.True(ad.IsDestroyed);
        // Calls lists what was asked for, not what happened: the Show before the load is in it
        // although ShowCount stayed 0, and Destroy is in it although the release waited for the
        // close. CompleteLoad and Close come from the test and are not recorded.
        Assert.Equal(["interstitial inter Create", "interstitial inter LoadAd", "interstitial inter Show", "interstitial inter Show", "interstitial inter Destroy"], net.Calls);
        Assert.Equal(["game"], s.Requests[0].Keywords);
        Assert.Equal("9B30FF", s.Requests[0].Extras["color_bg"]);

        var seen = new List<string>();
        var v = ((IAdNetwork)net).RewardedVideo;
        v.OnAdRewarded += r => seen.Add($"rewarded {r.Amount}");
        v.OnAdLeavingApplication += () => seen.Add("left");
        // The events are raised directly, with no load or showing before them.
        net.Rewarded.RaiseRewarded(new AdReward("coins", 1));
        net.Rewarded.RaiseLeftApplication();
        Assert.Equal(["rewarded 1", "left"], seen);
    }
}
