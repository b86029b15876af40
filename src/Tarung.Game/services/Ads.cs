using Tarung.Engine;

namespace Tarung.Game.Services;

public enum AdGender { Unknown, Male, Female }

/// <summary>
/// What an ad request carries. The stand-ins accept every field and use none of them; a real
/// network would.
/// </summary>
public sealed class AdRequest
{
    private AdRequest(Builder b)
    {
        TestDevices = b.TestDevices.ToArray();
        Keywords = b.Keywords.ToArray();
        Gender = b.GenderValue;
        ChildDirected = b.ChildDirectedValue;
        Extras = new Dictionary<string, string>(b.ExtrasValue, StringComparer.Ordinal);
    }

    public IReadOnlyList<string> TestDevices { get; }
    public IReadOnlyList<string> Keywords { get; }
    public AdGender Gender { get; }
    public bool? ChildDirected { get; }
    public IReadOnlyDictionary<string, string> Extras { get; }

    /// <summary>The identifier that stands for any emulator in the test-device list.</summary>
    public const string TestDeviceSimulator = "SIMULATOR";

    public sealed class Builder
    {
        internal readonly List<string> TestDevices = new();
        internal readonly List<string> Keywords = new();
        internal readonly Dictionary<string, string> ExtrasValue = new(StringComparer.Ordinal);
        internal AdGender GenderValue;
        internal bool? ChildDirectedValue;

        public Builder AddTestDevice(string id) { TestDevices.Add(id); return this; }
        public Builder AddKeyword(string keyword) { Keywords.Add(keyword); return this; }
        public Builder SetGender(AdGender gender) { GenderValue = gender; return this; }
        public Builder TagForChildDirectedTreatment(bool childDirected) { ChildDirectedValue = childDirected; return this; }
        public Builder AddExtra(string key, string value) { ExtrasValue[key] = value; return this; }
        public AdRequest Build() => new(this);
    }
}

public readonly record struct AdReward(string Type, double Amount);

/// <summary>A full-screen ad between screens: create, load, check, show, release.</summary>
public interface IInterstitialAd
{
    string AdUnitId { get; }
    void LoadAd(AdRequest request);
    bool IsLoaded();
    bool IsShowing { get; }
    /// <summary>Shows a loaded ad; does nothing when it is not loaded (the caller logs its own "not ready").</summary>
    void Show();
    /// <summary>Releases the ad. One that is showing is released only once it has been closed.</summary>
    void Destroy();
    bool IsDestroyed { get; }

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdClosed;
}

/// <summary>The app's one rewarded-video service, with its seven events.</summary>
public interface IRewardedVideo
{
    void LoadAd(AdRequest request, string adUnitId);
    bool IsLoaded();
    bool IsShowing { get; }
    void Show();

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action? OnAdStarted;
    event Action? OnAdClosed;
    event Action<AdReward>? OnAdRewarded;
    event Action? OnAdLeavingApplication;
}

public interface IAdNetwork
{
    IInterstitialAd CreateInterstitial(string adUnitId);
    IRewardedVideo RewardedVideo { get; }
}
