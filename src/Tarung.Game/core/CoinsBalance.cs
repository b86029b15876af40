using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>
/// The coin balance. It lives only in the obscured store and is read afresh every time, so no
/// copy can drift from it; the plain preferences are never consulted, even when they hold the key.
/// </summary>
public static class Coins
{

    /// <summary>A coin picked up by the local player's own fighter.</summary>
    public const int PickUp = 10;
    /// <summary>A rewarded video watched to its end.</summary>
    public const int RewardedVideo = 1000;
    /// <summary>The first visit of one of the four social links in a run.</summary>
    public const int SocialLink = 1000;

    public static int Balance => Engine.Engine.Current.Obscured.GetInt(ObscuredKeys.Coins);

    /// <summary>Adds to the balance and returns the new one; it stops at the largest int instead of wrapping.</summary>
    public static int Add(int amount)
    {
        var store = Engine.Engine.Current.Obscured;
        long sum = (long)store.GetInt(ObscuredKeys.Coins) + amount;
        int value = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        store.SetInt(ObscuredKeys.Coins, value);
        return value;
    }

    /// <summary>The fighter's pick-up of an object tagged "coin".</summary>
    public static int AddPickUp() => Add(PickUp);

    public static string Format(int balance) => balance.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Shows the balance every frame.</summary>
public sealed class tampilkancoin : Component
{
    public Text? scoreText;

    public override void Update()
    {
        if (scoreText != null) scoreText.Content = Coins.Format(Coins.Balance);
    }
}

/// <summary>
/// Values the game's owner chooses: ad units, test devices, links and share texts. Each can be
/// replaced through a setting of the same name.
/// </summary>
public static class ServiceSettings
{
    public static string InterstitialUnit => Get("ads.interstitialUnit", "tarung-interstitial");
    public static string RewardedUnit => Get("ads.rewardedUnit", "tarung-rewarded");
    public static string TestDevice => Get("ads.testDevice", "tarung-test-device");

    public static string GroupLink => Get("links.group", "https://example.org/tarung/group");
    public static string PageLink => Get("links.page", "https://example.org/tarung/page");
    public static string ChannelLink => Get("links.channel", "https://example.org/tarung/videos");
    public static string ChatLink => Get("links.chat", "https://example.org/tarung/chat");
    public static string StoreLink => Get("links.store", "https://example.org/tarung/store");

    public static string ShareSubject => Get("share.subject", "Tarung");
    public static string ShareBody => Get("share.body",
        "Come and fight me in Tarung, the arena brawler by the Tarung team! Get it here: " + StoreLink);

    static string Get(string key, string fallback) => Engine.Engine.Current.Settings.Get(key, fallback);
}
