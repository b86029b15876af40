using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Services;
using Tarung.Game.Tests.Services;
using Tarung.Net.Client;
namespace Tarung.Game.Tests.Match;

/// <summary>
/// A headless game on a scripted ad network: the kept services first, then a real arena scene
/// started without a room, so the match manager spawns a local fighter and the HUD is the real one.
/// </summary>
internal sealed class HudWorld : IDisposable
{
    public const float Frame = 0.02f;

    public readonly HeadlessHost Host = new();
    public readonly ScriptedAdNetwork Ads = new();

    public HudWorld()
    {
        PlatformServices.For(Host.Engine).Ads = Ads;
        using (Host.Enter()) GameSetup.Register(Host.Engine);
        Host.Engine.Scenes.Register("HudBoot", _ => KeptServices.EnsureCreated());
        Host.FrameTime = Frame;
        Host.LoadScene("HudBoot");
        Host.Step();
    }

    public Preferences Prefs => Host.Engine.Prefs;

    public GameControl Record => In(() => GameControl.control!);

    public int Coins
    {
        get => In(() => Game.Core.Coins.Balance);
        set => Do(() => Host.Engine.Obscured.SetInt(ObscuredKeys.Coins, value));
    }

    /// <summary>A free-for-all arena without coins to pick up, so balances move only by purchases.</summary>
    public const string PlainArena = "BRAWL ARENAon";

    /// <summary>Loads the arena; <paramref name="before"/> sets up the HUD before its first frame.</summary>
    public UIManager Arena(string scene = PlainArena, Action<UIManager>? before = null)
    {
        Host.LoadScene(scene);
        var hud = In(() => UIManager.Instance!);
        if (before is not null) Do(() => before(hud));
        Host.Step();
        return hud;
    }

    public PlayerController Fighter => In(() => PlayerController.Local!);

    public string Scene => Host.Engine.Scenes.ActiveScene.Name;

    /// <summary>The interstitial the service holds now.</summary>
    public ScriptedAdNetwork.ScriptedInterstitial Interstitial => Ads.Interstitials[^1];

    public void Seconds(float s) => Host.StepSeconds(s);

    public void Tap(Key key) => Host.Tap(key);

    /// <summary>The local fighter dies as a hazard would kill it.</summary>
    public void Kill() => In(() => { Fighter.Die("", 0); return 0; });

    public void Do(Action a) => In(() => { a(); return 0; });

    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public static string Shown(Text? t) => t?.Content ?? "<none>";

    public void Dispose()
    {
        NetworkClient.For(Host.Engine).Close();
        Host.Dispose();
    }
}
