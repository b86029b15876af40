using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>
/// The interstitial service. The first copy survives scene loads and is <see cref="control"/>,
/// the one every caller uses (the match HUD, leaving a room, the offline battle). Callers keep
/// the save record's <c>sudahdirequest</c> themselves.
/// </summary>
public sealed class interbisa : Component
{
    static readonly PerEngine<interbisa> s_control = new();

    /// <summary>The kept service; empty until the first copy is created.</summary>
    public static interbisa? control => s_control.Get();

    /// <summary>The interstitial being loaded, loaded or shown; none before the first request.</summary>
    public IInterstitialAd? interstitial;

    public override void Awake()
    {
        // A later copy stays in its scene; only the first one is reached through control.
        if (s_control.Get(Engine) != null) return;
        GameObject.DontDestroyOnLoad(GameObject);
        s_control.Set(this);
    }

    public override void Start()
    {
        RequestInterstitial();
        if (GameControl.control is { } record) record.sudahdirequest = true;
    }

    /// <summary>Replaces the current interstitial with a new one and starts loading it.</summary>
    public void RequestInterstitial()
    {
        if (interstitial is { } old)
        {
            // Releasing the ad on screen would strand the player behind it: let it go once closed.
            if (old.IsShowing) old.OnAdClosed += old.Destroy;
            else old.Destroy();
        }
        interstitial = Platform.Ads.CreateInterstitial(ServiceSettings.InterstitialUnit);
        interstitial.LoadAd(new AdRequest.Builder()
            .AddTestDevice(AdRequest.TestDeviceSimulator)
            .AddTestDevice(ServiceSettings.TestDevice)
            .Build());
    }

    /// <summary>Shows the interstitial if it has loaded; otherwise only logs.</summary>
    public void ShowInterstitial()
    {
        if (interstitial is { } ad && ad.IsLoaded()) ad.Show();
        else Engine.Log.Info("Interstitial is not ready yet");
    }

    /// <summary>Whether an interstitial of this service is on screen now.</summary>
    public bool IsShowingInterstitial => interstitial is { IsShowing: true };

    /// <summary>The app's one rewarded-video service (the menu's rewarded panel drives it).</summary>
    public IRewardedVideo RewardedVideo => Platform.Ads.RewardedVideo;

    public int CoinBalance => Coins.Balance;
}

/// <summary>An older interstitial helper: only its request does anything, and nothing calls it.</summary>
public sealed class ShowInter : Component
{
    public IInterstitialAd? interstitial;

    public void RequestInterstitial()
    {
        interstitial = Platform.Ads.CreateInterstitial(ServiceSettings.InterstitialUnit);
        interstitial.LoadAd(new AdRequest.Builder()
            .AddTestDevice(AdRequest.TestDeviceSimulator)
            .AddTestDevice(ServiceSettings.TestDevice)
            .AddKeyword("game")
            .TagForChildDirectedTreatment(true)
            .AddExtra("color_bg", "9B30FF")
            .Build());
    }

    public void ShowInterstitial() { }
}

/// <summary>
/// The rewarded-video panel of the main menu: a watched video pays 1000 coins, then a cooldown
/// runs before the next video is requested. The network's events only record what happened;
/// <see cref="Update"/> turns them into texts, the payment and the cooldown.
/// </summary>
public sealed class AdbrokerDemoScript : Component
{

    public IRewardedVideo? rewardBasedVideo;
    public int angka;
    public bool tertambah;
    public bool terclose;
    public bool teranimkan;
    public Text? txtnya;
    public Text? watch;
    public Button? btnmuncul;
    public GameObject? panelreward;
    public GameObject? pleasewait;
    public Text? received;
    public Text? respawnText;
    public GameObject? respawntxtgo;
    public Text? cointxt;
    public Animator? animat;
    public int cooldown;
    public int deadDuration = 900;

    /// <summary>UTC clock of the cooldown; tests replace it.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    bool _subscribed;

    public override void Start()
    {
        rewardBasedVideo = Platform.Ads.RewardedVideo;
        Subscribe(true);
        animat = GetComponent<Animator>();
        if (respawntxtgo != null) respawntxtgo.SetActive(false);

        // A cooldown begun before the menu was left (or before a restart) goes on where it was.
        int left = CooldownLeft;
        if (left > 0)
        {
            if (respawntxtgo != null) respawntxtgo.SetActive(true);
            StartCoroutine(Apalah(left));
        }
    }

    public override void OnDestroy() => Subscribe(false);

    void Subscribe(bool on)
    {
        var v = rewardBasedVideo;
        if (v is null || _subscribed == on) return;
        _subscribed = on;
        if (on)
        {
            v.OnAdLoaded += HandleRewardBasedVideoLoaded;
            v.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            v.OnAdOpening += HandleRewardBasedVideoOpened;
            v.OnAdStarted += HandleRewardBasedVideoStarted;
            v.OnAdClosed += HandleRewardBasedVideoClosed;
            v.OnAdRewarded += HandleRewardBasedVideoRewarded;
            v.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
        }
        else
        {
            v.OnAdLoaded -= HandleRewardBasedVideoLoaded;
            v.OnAdFailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            v.OnAdOpening -= HandleRewardBasedVideoOpened;
            v.OnAdStarted -= HandleRewardBasedVideoStarted;
            v.OnAdClosed -= HandleRewardBasedVideoClosed;
            v.OnAdRewarded -= HandleRewardBasedVideoRewarded;
            v.OnAdLeavingApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    /// <summary>Seconds until the next video may be requested; 0 when none is cooling down.</summary>
    public int CooldownLeft
    {
        get
        {
            if (!long.TryParse(Engine.Prefs.GetString(PrefKeys.VideoReadyAt), out long ticks) || ticks <= 0 || ticks > DateTime.MaxValue.Ticks) return 0;
            var left = new DateTime(ticks, DateTimeKind.Utc) - Clock();
            if (left <= TimeSpan.Zero) return 0;
            // A clock turned back must not stretch the wait beyond one cooldown.
            return (int)Math.Min(Math.Ceiling(left.TotalSeconds), Math.Max(0, deadDuration));
        }
    }

    bool CoolingDown => CooldownLeft > 0;

    public void panelrewardnya()
    {
        if (panelreward != null) panelreward.SetActive(true);
        if (txtnya != null) txtnya.Content = "";
        if (watch != null) watch.Content = "Yes";
        animat?.Play("yesidle");
        angka = 0;
        var record = GameControl.control;
        if (record == null || record.rewarrequest || CoolingDown) return;
        RequestRewardBasedVideo();
        record.rewarrequest = true;
        Engine.Log.Info("requestreward ads");
    }

    public void requestrewardedvideoads()
    {
        ShowRewardBasedVideo();
        if (txtnya != null) txtnya.Content = "Requesting Ads .................";
    }

    public void panelclosethis()
    {
        if (panelreward != null) panelreward.SetActive(false);
    }

    public void jeda20menit() => RequestRewardBasedVideo();

    public void RequestRewardBasedVideo() =>
        (rewardBasedVideo ?? Platform.Ads.RewardedVideo).LoadAd(CreateAdRequest(), ServiceSettings.RewardedUnit);

    public void ShowRewardBasedVideo()
    {
        var video = rewardBasedVideo ?? Platform.Ads.RewardedVideo;
        // A video loaded before the cooldown began still waits for it to end.
        if (video.IsLoaded() && !CoolingDown) video.Show();
        else angka = 1;
    }

    public AdRequest CreateAdRequest() => new AdRequest.Builder()
        .AddTestDevice(AdRequest.TestDeviceSimulator)
        .AddTestDevice(ServiceSettings.TestDevice)
        .AddKeyword("game")
        .SetGender(AdGender.Male)
        .TagForChildDirectedTreatment(false)
        .AddExtra("color_bg", "9B30FF")
        .Build();

    // ---- the network's events: record only ----

    public void HandleRewardBasedVideoLoaded()
    {
        angka = 2;
        if (btnmuncul != null) btnmuncul.Interactable = true;
    }

    public void HandleRewardBasedVideoFailedToLoad(string message)
    {
        angka = 3;
        ClearRequest();
    }

    public void HandleRewardBasedVideoOpened() { angka = 4; ClearRequest(); }

    public void HandleRewardBasedVideoStarted() { angka = 5; ClearRequest(); }

    public void HandleRewardBasedVideoClosed()
    {
        angka = 6;
        terclose = true;
        ClearRequest();
    }

    public void HandleRewardBasedVideoRewarded(AdReward reward)
    {
        angka = 7;
        tertambah = true;
        GameControl.control?.Save();
    }

    public void HandleRewardBasedVideoLeftApplication()
    {
        const string text = "HandleRewardBasedVideoLeftApplication event received";
        Engine.Log.Info(text);
        ClearRequest();
        GameControl.control?.Save();
        if (txtnya != null) txtnya.Content = text;
    }

    static void ClearRequest()
    {
        if (GameControl.control is { } record) record.rewarrequest = false;
    }

    // ---- every frame, in this order ----

    public override void Update()
    {
        if (angka == 1)
        {
            Status("Reward based video ad is not ready yet");
            Show(pleasewait, true);
        }
        if (angka == 2)
        {
            Status("HandleRewardBasedVideoLoaded event received");
            animat?.Play("yeswatchnow");
            Show(pleasewait, false);
            if (watch != null) watch.Content = "Yes,Watch !";
            teranimkan = false;
        }
        if (angka == 3)
        {
            Status("HandleRewardBasedVideoFailedToLoad event received with message");
            Show(pleasewait, false);
            if (watch != null) watch.Content = "Retry !";
        }
        if (angka == 4) Status("HandleRewardBasedVideoOpened event received");
        if (angka == 5) Status("HandleRewardBasedVideoStarted event received");
        if (angka == 6)
        {
            Status("HandleRewardBasedVideoClosed event received");
            if (!teranimkan)
            {
                Show(panelreward, false);
                animat?.Play("1000tambahan");
            }
        }
        if (terclose)
        {
            StartCooldown();
            Show(respawntxtgo, true);
            Show(panelreward, false);
            terclose = false;
        }
        if (angka == 7)
        {
            Status("HandleRewardBasedVideoRewarded event received for ");
            if (received != null) received.Content = "You've Received 1000 Coins !!!";
            Show(panelreward, false);
        }
        if (tertambah)
        {
            int balance = Coins.Add(Coins.RewardedVideo);
            if (cointxt != null) cointxt.Content = Coins.Format(balance);
            ClearRequest();
            tertambah = false;
            Engine.Log.Info("reward tertambahkan");
        }
    }

    void StartCooldown()
    {
        StopAllCoroutines();
        int seconds = Math.Max(0, deadDuration);
        Engine.Prefs.SetString(PrefKeys.VideoReadyAt, (Clock() + TimeSpan.FromSeconds(seconds)).Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture));
        StartCoroutine(Apalah(seconds));
    }

    /// <summary>The cooldown: counts down one second at a time, then requests the next video.</summary>
    public System.Collections.IEnumerator Apalah() => Apalah(deadDuration);

    System.Collections.IEnumerator Apalah(int seconds)
    {
        cooldown = seconds;
        for (int i = 0; ; i++)
        {
            if (i < seconds)
            {
                if (respawnText != null) respawnText.Content = Coins.Format(cooldown);
                cooldown--;
                yield return new WaitForSeconds(1f);
                continue;
            }
            if (respawnText != null) respawnText.Content = "requesting ads";
            Engine.Prefs.DeleteKey(PrefKeys.VideoReadyAt);
            RequestRewardBasedVideo();
            yield break;
        }
    }

    void Status(string text)
    {
        if (txtnya != null) txtnya.Content = text;
    }

    static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }
}
