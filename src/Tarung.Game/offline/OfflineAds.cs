using System.Runtime.CompilerServices;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Offline;

/// <summary>The interstitial calls the offline battle makes, in one place so the game's ad service can plug in.</summary>
public interface IOfflineAds
{
    void RequestInterstitial();
    void ShowInterstitial();
    /// <summary>An ad is on screen, or was closed this frame: its keys are not the battle's.</summary>
    bool HoldsKeys { get; }
}

/// <summary>Which ad service the battle talks to, per engine.</summary>
public static class OfflineAds
{
    static readonly ConditionalWeakTable<Engine.Engine, IOfflineAds> s_services = new();

    public static IOfflineAds For(Engine.Engine engine) =>
        s_services.TryGetValue(engine, out var ads) ? ads : s_services.GetValue(engine, e => new GameAds(e));

    public static void Use(Engine.Engine engine, IOfflineAds ads) => s_services.AddOrUpdate(engine, ads);

    public static IOfflineAds Current => For(Engine.Engine.Current);

    /// <summary>The game's interstitial service (the kept <see cref="interbisa"/>).</summary>
    sealed class GameAds(Engine.Engine engine) : IOfflineAds
    {
        int _lastShowingFrame = int.MinValue;

        public void RequestInterstitial() => interbisa.control?.RequestInterstitial();

        public void ShowInterstitial()
        {
            if (interbisa.control is { } ads) ads.ShowInterstitial();
            else engine.Log.Info("Interstitial is not ready yet");
        }

        public bool HoldsKeys
        {
            get
            {
                if (interbisa.control is { IsShowingInterstitial: true }) _lastShowingFrame = engine.FrameCount;
                return engine.FrameCount - _lastShowingFrame <= 1;
            }
        }
    }
}
