/*
 * Stands in for the ad network in tests: calls from the game side go into one shared log in the
 * order they arrive, and no load finishes until the test calls a script method such as
 * CompleteLoad or RaiseLoaded. CreateInterstitial hands out a new ad per call and keeps it in a
 * list where the test can reach it, while the rewarded video is one object made on first use. Both
 * nested ads write into the log of the network that made them and keep their own loaded and
 * showing flags, which Show and the script methods change.
 */
using Tarung.Engine;
using Tarung.Game.Services;

namespace Tarung.Game.Tests.Services;

/// <summary>
/// An ad network for tests: it records every call and does nothing by itself; the test decides
/// when a load ends and which events the rewarded video raises.
/// </summary>
public sealed class ScriptedAdNetwork : IAdNetwork
{
    private ScriptedRewardedVideo? _rewarded;

    /// <summary>Every call made, as short lines ("interstitial ad-unit LoadAd", "rewarded Show"...).</summary>
    public List<string> Calls { get; } = new();

    public List<ScriptedInterstitial> Interstitials { get; } = new();

    /// <summary>
    /// The first read, here or through the interface, creates the video and later reads return the
    /// same one, so the handlers the game subscribes are the ones the Raise methods reach.
    /// </summary>
    public ScriptedRewardedVideo Rewarded => _rewarded ??= new ScriptedRewardedVideo(this);
    IRewardedVideo IAdNetwork.RewardedVideo => Rewarded;

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        Calls.Add($"interstitial {adUnitId} Create");
        var ad = new ScriptedInterstitial(this, adUnitId);
        Interstitials.Add(ad);
        return ad;
    }

    public sealed class ScriptedInterstitial : IInterstitialAd
    {
        private readonly ScriptedAdNetwork _network;
        /// <summary>
        /// Set when Destroy arrives during a showing; Close then finishes the destruction.
        /// </summary>
        private bool _releaseWhenClosed;

        internal ScriptedInterstitial(ScriptedAdNetwork network, string adUnitId)
        {
            _network = network;
            AdUnitId = adUnitId;
        }

        public string AdUnitId { get; }
        public List<AdRequest> Requests { get; } = new();
        public bool Loaded { get; private set; }
        public bool IsShowing { get; private set; }
        public int ShowCount { get; private set; }
        public bool IsDestroyed { get; private set; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            _network.Calls.Add($"interstitial {AdUnitId} LoadAd");
            Requests.Add(request);
        }

        public bool IsLoaded() => Loaded && !IsDestroyed;

        public void Show()
        {
            _network.Calls.Add($"interstitial {AdUnitId} Show");
            // The call is logged before this check, so an ignored Show still appears in Calls but
            // leaves ShowCount alone and raises nothing. One load pays for one showing, because
            // Loaded drops just below.
            if (!IsLoaded() || IsShowing) return;
            Loaded = false;
            IsShowing = true;
            ShowCount++;
            OnAdOpening?.Invoke();
        }

        public void Destroy()
        {
            _network.Calls.Add($"interstitial {AdUnitId} Destroy");
            // IsDestroyed stays false until Close has raised OnAdClosed.
            if (IsShowing) { _releaseWhenClosed = true; return; }
            IsDestroyed = true;
        }

        // ---- script ----
        public void CompleteLoad() { if (IsDestroyed) return; Loaded = true; OnAdLoaded?.Invoke(); }
        public void FailLoad(string message) { if (!IsDestroyed) OnAdFailedToLoad?.Invoke(message); }

        public void Close()
        {
            if (!IsShowing) return;
            // Cleared before the event, so a handler that calls Destroy destroys the ad at once
            // instead of deferring it again.
            IsShowing = false;
            OnAdClosed?.Invoke();
            if (_releaseWhenClosed) IsDestroyed = true;
        }
    }

    public sealed class ScriptedRewardedVideo : IRewardedVideo
    {
        private readonly ScriptedAdNetwork _network;
        internal ScriptedRewardedVideo(ScriptedAdNetwork network) => _network = network;

        public List<(AdRequest Request, string AdUnitId)> Loads { get; } = new();
        /// <summary>
        /// The open setter lets a test make the video ready without raising OnAdLoaded.
        /// </summary>
        public bool Loaded { get; set; }
        public bool IsShowing { get; private set; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdStarted;
        public event Action? OnAdClosed;
        public event Action<AdReward>? OnAdRewarded;
        public event Action? OnAdLeavingApplication;

        public void LoadAd(AdRequest request, string adUnitId)
        {
            _network.Calls.Add($"rewarded {adUnitId} LoadAd");
            Loads.Add((request, adUnitId));
        }

        public bool IsLoaded() => Loaded;

        public void Show()
        {
            _network.Calls.Add("rewarded Show");
            // Raises no opening event, unlike the interstitial; the test sends that with
            // RaiseOpened.
            if (!Loaded) return;
            Loaded = false;
            IsShowing = true;
        }

        // ---- script: raise the network's events ----
        public void RaiseLoaded() { Loaded = true; OnAdLoaded?.Invoke(); }
        public void RaiseFailedToLoad(string message) => OnAdFailedToLoad?.Invoke(message);
        public void RaiseOpened() => OnAdOpening?.Invoke();
        public void RaiseStarted() => OnAdStarted?.Invoke();
        public void RaiseRewarded(AdReward reward) => OnAdRewarded?.Invoke(reward);
        public void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke();
        public void RaiseClosed() { IsShowing = false; OnAdClosed?.Invoke(); }
    }
}
