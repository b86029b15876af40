/*
 * Checks that one key press acts on one layer of the screen. Both classes follow the same path:
 * open a dialog, hold the closing key for some frames, let go, run two more frames, and find the
 * dialog closed with the screen beneath unchanged. A fresh tap then has to reach that screen,
 * which proves it was listening. DialogKeyTests does this in an arena, over an interstitial, the
 * chat line and the match menu; MenuDialogKeyTests does it in the main menu, where Escape quits.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Services;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Match;

/// <summary>A key that closed a dialog is the dialog's until it is let go: the screen beneath never sees it.</summary>
public sealed class DialogKeyTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly AdPlaceholderPresenter _screen;

    public DialogKeyTests()
    {
        // At 30 seconds the interstitial outlasts the test's stepping, so it is the key that
        // closes it and not its own timer.
        _screen = new AdPlaceholderPresenter(_host.Engine) { InterstitialSeconds = 30f };
        // The load delay of 0.1 s is well within the second that the tests run before the fighter
        // dies, so an ad is ready by then.
        PlatformServices.For(_host.Engine).Ads = new LocalAdNetwork(_host.Engine, _screen) { LoadDelay = 0.1f };
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        // A scene that does nothing but create the kept services, so they exist before an arena
        // loads.
        _host.Engine.Scenes.Register("DialogBoot", _ => KeptServices.EnsureCreated());
        _host.FrameTime = 0.02f;
        _host.LoadScene("DialogBoot");
        _host.Step();
    }

    public void Dispose()
    {
        // Goes before the host's disposal, because the client is looked up through the host's
        // engine.
        NetworkClient.For(_host.Engine).Close();
        _host.Dispose();
    }

    /// <summary>
    /// Needs a result, which is why calls made for their effect alone return 0.
    /// </summary>
    T In<T>(Func<T> f)
    {
        using (_host.Enter()) return f();
    }

    [Theory]
    [InlineData(1)]  // a tap: pressed and let go before the next frame
    [InlineData(20)] // held for a while
    public void Escape_that_closes_the_death_interstitial_does_not_open_the_match_menu(int heldFrames)
    {
        _host.LoadScene("BRAWL ARENAon");
        _host.StepSeconds(1f);
        var menu = In(() => GameObject.FindObjectOfType<MenuManager>()!);
        In(() => { PlayerController.Local!.Die("", 0); return 0; });
        _host.StepSeconds(0.2f);
        // A precondition: with no interstitial up, Escape would go straight to the match menu.
        Assert.NotNull(_screen.Current);

        _host.Input.Hold(Key.Escape);
        _host.Step(heldFrames);
        _host.Input.Release(Key.Escape);
        // Two frames after the release, so that a press or release passed on late would still open
        // the menu within the test.
        _host.Step(2);
        Assert.Null(_screen.Current);
        Assert.False(menu.menuCanvas!.ActiveSelf);

        // The next Escape is the screen's again.
        _host.Tap(Key.Escape);
        Assert.True(menu.menuCanvas.ActiveSelf);
    }

    [Fact]
    public void Escape_that_cancels_the_chat_line_does_not_open_the_match_menu()
    {
        _host.LoadScene("BRAWL ARENAon");
        _host.StepSeconds(1f);
        var menu = In(() => GameObject.FindObjectOfType<MenuManager>()!);
        var ui = Tarung.Engine.UI.UIModule.For(_host.Engine);
        _host.Tap(Key.T);
        _host.Step();
        // Shows that T opened the chat line, so the Escape below has something to cancel.
        Assert.True(ui.EventSystem.IsTyping);
        _host.Tap(Key.Escape);
        _host.Step();
        Assert.False(ui.EventSystem.IsTyping);
        Assert.False(menu.menuCanvas!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(20)]
    public void Enter_that_continues_from_the_match_menu_does_not_revive_the_fighter(int heldFrames)
    {
        _host.LoadScene("BRAWL ARENAon");
        _host.StepSeconds(1f);
        var menu = In(() => GameObject.FindObjectOfType<MenuManager>()!);
        In(() => { PlayerController.Local!.Die("", 0); return 0; });
        _host.StepSeconds(0.2f);
        _host.Tap(Key.Escape);        // the interstitial goes
        _host.StepSeconds(7f);        // the countdown is over: Enter would revive
        // The countdown alone does not revive the fighter, so a revival later on can be put down
        // to Enter.
        Assert.True(In(() => PlayerController.Local!.isDead));
        _host.Tap(Key.Escape);        // the match menu
        Assert.True(menu.menuCanvas!.ActiveSelf);

        _host.Input.Hold(Key.Enter);
        _host.Step(heldFrames);
        _host.Input.Release(Key.Enter);
        _host.Step(2);
        Assert.False(menu.menuCanvas.ActiveSelf);
        Assert.True(In(() => PlayerController.Local!.isDead));

        // The same key now revives at once, so it was the menu, not the countdown, that held back
        // the first Enter.
        _host.Tap(Key.Enter);
        Assert.False(In(() => PlayerController.Local!.isDead));
    }
}

/// <summary>The main menu's dialogs, each opened by its key, over the menu that Escape quits.</summary>
public sealed class MenuDialogKeyTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public MenuDialogKeyTests()
    {
        // Online as the game is with its room server, so no offline notice covers the menu.
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new FakeLobbyClient());
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    T In<T>(Func<T> f)
    {
        using (_host.Enter()) return f();
    }

    /// <summary>
    /// Counts the panels active in the hierarchy. The test compares with the count taken before
    /// opening, so a panel already showing does no harm.
    /// </summary>
    int OpenDialogs() => In(() => GameObject.FindObjectsOfType<ModalPanel>().Count(m => m.GameObject.ActiveInHierarchy));

    [Theory]
    [InlineData(Key.G, 1)]
    [InlineData(Key.G, 12)]
    [InlineData(Key.U, 12)]
    [InlineData(Key.M, 12)]
    [InlineData(Key.F, 1)]
    [InlineData(Key.F, 12)]
    public void Escape_that_closes_a_menu_dialog_does_not_quit_the_menu(Key open, int heldFrames)
    {
        Core.CoinsFixture.ClaimToday(_host.Engine.Prefs);
        _host.LoadScene("Levels");
        _host.Step();
        int before = OpenDialogs();
        _host.Tap(open);
        // Exactly one more, so the key opened its dialog and nothing else.
        Assert.Equal(before + 1, OpenDialogs());

        _host.Input.Hold(Key.Escape);
        _host.Step(heldFrames);
        _host.Input.Release(Key.Escape);
        _host.Step(2);
        Assert.Equal(before, OpenDialogs());
        Assert.False(_host.Engine.QuitRequested);

        // With the dialog gone, Escape quits, so the earlier one was kept from the menu by the
        // dialog.
        _host.Tap(Key.Escape);
        Assert.True(_host.Engine.QuitRequested);
    }
}
