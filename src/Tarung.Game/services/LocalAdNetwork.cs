using Tarung.Engine;

namespace Tarung.Game.Services;

/// <summary>How a stand-in ad is put on screen; the UI's placeholder panel implements it.</summary>
public interface IAdPresenter
{
    /// <summary>Shows a full-screen placeholder; <paramref name="closed"/> runs when the player closes it.</summary>
    void ShowInterstitial(Action closed);

    /// <summary>
    /// Shows a rewarded placeholder: <paramref name="started"/> when the video starts, <paramref name="completed"/>
    /// once it has played long enough to pay, <paramref name="closed"/> when the player closes it.
    /// </summary>
    void ShowRewarded(Action started, Action completed, Action closed);
}

/// <summary>
/// Our own ad network: every load succeeds (or fails, when told to) after a short delay on the
/// unscaled clock, and a shown ad is the presenter's placeholder panel. Events are raised on the main loop.
/// </summary>
public sealed class LocalAdNetwork : IAdNetwork
{
    private readonly Engine.Engine _engine;
    private readonly List<(double Due, Action Done)> _pending = new();
    private LocalRewardedVideo? _rewarded;

    public LocalAdNetwork(Engine.Engine engine, IAdPresenter presenter)
    {
        _engine = engine;
        Presenter = presenter;
    }

    public IAdPresenter Presenter { get; set; }

    /// <summary>Simulated network time of a load, in real seconds.</summary>
    public float LoadDelay { get; set; } = 1.5f;

    /// <summary>When set, loads fail with this message instead of succeeding.</summary>
    public string? FailLoadsWith { get; set; }

    public IRewardedVideo RewardedVideo => _rewarded ??= new LocalRewardedVideo(this);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new LocalInterstitial(this, adUnitId);

    internal void After(float seconds, Action done) => _pending.Add((_engine.Time.UnscaledTime + seconds, done));

    internal void Cancel(Action done) => _pending.RemoveAll(p => p.Done == done);

    /// <summary>Runs loads that are due; called once a frame by the platform module.</summary>
    internal void Tick()
    {
        if (_pending.Count == 0) return;
        double now = _engine.Time.UnscaledTime;
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].Due > now) continue;
            var done = _pending[i].Done;
            _pending.RemoveAt(i--);
            try { done(); }
            catch (Exception ex) { _engine.Log.Error($"Ad callback failed: {ex}"); }
        }
    }

    private sealed class LocalInterstitial(LocalAdNetwork network, string adUnitId) : IInterstitialAd
    {
        private bool _loaded, _shown, _releaseWhenClosed;
        private Action? _loading;

        public string AdUnitId { get; } = adUnitId;
        public bool IsShowing { get; private set; }
        public bool IsDestroyed { get; private set; }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;

        public void LoadAd(AdRequest request)
        {
            ArgumentNullException.ThrowIfNull(request);
            if (IsDestroyed || _loading is not null || _loaded || _shown) return;
            _loading = () =>
            {
                _loading = null;
                if (IsDestroyed) return;
                if (network.FailLoadsWith is { } error) { OnAdFailedToLoad?.Invoke(error); return; }
                _loaded = true;
                OnAdLoaded?.Invoke();
            };
            network.After(network.LoadDelay, _loading);
        }

        public bool IsLoaded() => _loaded && !IsDestroyed && !_shown;

        public void Show()
        {
            if (!IsLoaded() || IsShowing) return;
            _shown = true;
            IsShowing = true;
            OnAdOpening?.Invoke();
            network.Presenter.ShowInterstitial(Closed);
        }

        private void Closed()
        {
            if (!IsShowing) return;
            IsShowing = false;
            OnAdClosed?.Invoke();
            if (_releaseWhenClosed) Release();
        }

        public void Destroy()
        {
            if (IsDestroyed) return;
            // Releasing the ad on screen would leave the player behind a panel that can no longer close.
            if (IsShowing) { _releaseWhenClosed = true; return; }
            Release();
        }

        private void Release()
        {
            IsDestroyed = true;
            _loaded = false;
            if (_loading is not null) { network.Cancel(_loading); _loading = null; }
        }
    }

    private sealed class LocalRewardedVideo(LocalAdNetwork network) : IRewardedVideo
    {
        private bool _loaded;
        private Action? _loading;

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
            ArgumentNullException.ThrowIfNull(request);
            if (_loading is not null || _loaded) return;
            _loading = () =>
            {
                _loading = null;
                if (network.FailLoadsWith is { } error) { OnAdFailedToLoad?.Invoke(error); return; }
                _loaded = true;
                OnAdLoaded?.Invoke();
            };
            network.After(network.LoadDelay, _loading);
        }

        public bool IsLoaded() => _loaded && !IsShowing;

        public void Show()
        {
            if (!IsLoaded()) return;
            _loaded = false;      // a video plays once; the next one needs a new load
            IsShowing = true;
            OnAdOpening?.Invoke();
            network.Presenter.ShowRewarded(
                started: () => OnAdStarted?.Invoke(),
                completed: () => OnAdRewarded?.Invoke(new AdReward("coins", 1)),
                closed: () =>
                {
                    if (!IsShowing) return;
                    IsShowing = false;
                    OnAdClosed?.Invoke();
                });
        }

        /// <summary>The stand-in never leaves the app; the event exists for callers that subscribe to it.</summary>
        internal void RaiseLeftApplication() => OnAdLeavingApplication?.Invoke();
    }
}
