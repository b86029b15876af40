/*
 * Drives the in-match menu in headless arena scenes, by key taps and by direct calls on its
 * MenuManager. Open loads a scene, runs one frame and hands back the menu for the test to inspect.
 * The volume tests compare three places that must agree: the slider, the stored "volume"
 * preference and the audio module's master volume, which muting alone may set apart. A stored
 * volume has to be written before Open, because the menu picks it up while the scene starts. The
 * remaining tests cover the ways out of the menu: continue, lobby and quit.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Match;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Match;

/// <summary>The in-match menu of the real arena scenes.</summary>
public sealed class InMatchMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the engine of
    /// another.
    /// </summary>
    readonly HeadlessHost _host = new();

    public InMatchMenuTests()
    {
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose()
    {
        // The client is looked up through the engine, so it is closed while the host is still
        // there.
        NetworkClient.For(_host.Engine).Close();
        _host.Dispose();
    }

    Preferences Prefs => _host.Engine.Prefs;
    float Listener => AudioModule.For(_host.Engine).MasterVolume;

    MenuManager Open(string scene)
    {
        _host.LoadScene(scene);
        // The menu is looked up after one frame, when the scene's start-up code has had its turn.
        _host.Step();
        using (_host.Enter()) return GameObject.FindObjectOfType<MenuManager>()!;
    }

    void Tap(Key key) => _host.Tap(key);

    [Theory]
    [InlineData("Arena1on")]
    [InlineData("Arena5")]
    [InlineData("BRAWL ARENAon")]
    [InlineData("2 vs 2on")]
    [InlineData("CustomArenaon")]
    public void EscapeOpensAndClosesTheMenuInEveryArena(string scene)
    {
        var menu = Open(scene);
        Assert.False(menu.menuCanvas!.ActiveSelf);
        Tap(Key.Escape);
        Assert.True(menu.menuCanvas.ActiveSelf);
        // Escape must be taken by the menu and not end the game. The scene name checked last shows
        // that closing the menu does not leave the match either.
        Assert.False(_host.Engine.QuitRequested);
        Tap(Key.Escape);
        Assert.False(menu.menuCanvas.ActiveSelf);
        Assert.Equal(scene, _host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void OpeningShowsTheMuteStateAndContinueCloses()
    {
        var menu = Open("Arena1on");
        // Muting happens while the menu is still closed, so the sprite checked below must be right
        // as soon as the menu opens.
        using (_host.Enter()) menu.ToggleMute();
        Tap(Key.Escape);
        Assert.Same(menu.mutedButtonSprite, menu.muteButton!.Sprite);
        Tap(Key.Enter);
        Assert.False(menu.menuCanvas!.ActiveSelf);
    }

    [Fact]
    public void TheSoundRowAndTheHudSpeakerBothShowTheMuteStateWhicheverWayItChanges()
    {
        var menu = Open("Arena1on");
        Tap(Key.Escape);
        Assert.Equal(MenuManager.SoundOnCaption, menu.muteCaption!.Content);
        Tap(Key.M);
        Assert.Equal(MenuManager.SoundOffCaption, menu.muteCaption.Content);
        Assert.Same(menu.mutedButtonSprite, menu.muteButton!.Sprite);
        Assert.Same(menu.mutedButtonSprite, menu.muteButton2!.Sprite);

        // Moving the volume unmutes: both show it.
        using (_host.Enter()) menu.volumeSlider!.Value = 0.8f;
        // The caption and both sprites are read a frame after the slider moved.
        _host.Step();
        Assert.Equal(MenuManager.SoundOnCaption, menu.muteCaption.Content);
        Assert.Same(menu.unmutedButtonSprite, menu.muteButton.Sprite);
        Assert.Same(menu.unmutedButtonSprite, menu.muteButton2.Sprite);
    }

    [Fact]
    public void WithoutAStoredVolumeTheMenuStoresAHalf()
    {
        // Guards the premise: with a value already stored, the default of 0.5 would not be what is
        // tested.
        Assert.False(Prefs.HasKey("volume"));
        var menu = Open("Arena1on");
        Assert.Equal(0.5f, Prefs.GetFloat("volume"));
        Assert.Equal(0.5f, Listener);
        Assert.Equal(0.5f, menu.volumeSlider!.Value);
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(1f)]   // what a fresh slider holds: the listener must follow all the same
    public void AStoredVolumeReachesTheSliderAndTheListener(float stored)
    {
        Prefs.SetFloat("volume", stored);
        // 0.8 equals neither stored value, so a listener that nobody sets cannot pass by chance.
        AudioModule.For(_host.Engine).MasterVolume = 0.8f;
        var menu = Open("Arena1on");
        Assert.Equal(stored, menu.volumeSlider!.Value);
        Assert.Equal(stored, Listener);
    }

    [Fact]
    public void MuteSilencesAndASecondMuteRestoresTheStoredVolume()
    {
        Prefs.SetFloat("volume", 0.7f);
        var menu = Open("Arena1on");
        Tap(Key.Escape);
        Tap(Key.M);
        Assert.Equal(0f, Listener);
        Assert.True(menu.isMuted);
        Assert.Same(menu.mutedButtonSprite, menu.muteButton!.Sprite);
        Assert.Same(menu.mutedButtonSprite, menu.muteButton2!.Sprite);
        // Muting silences the listener but leaves the preference at 0.7, and that is the volume
        // the second tap brings back.
        Assert.Equal(0.7f, Prefs.GetFloat("volume"));
        Tap(Key.M);
        Assert.Equal(0.7f, Listener);
        Assert.False(menu.isMuted);
        Assert.Same(menu.unmutedButtonSprite, menu.muteButton2!.Sprite);
    }

    [Fact]
    public void TheVolumeKeysMoveTheSliderTheListenerAndTheStoredVolumeAndUnmute()
    {
        Prefs.SetFloat("volume", 0.5f);
        var menu = Open("Arena1on");
        Tap(Key.Escape);
        Tap(Key.M);
        // The step is 0.1 and counts from the stored 0.5, not from the muted 0: one Minus gives
        // 0.4, then two Equals give 0.6.
        Tap(Key.Minus);
        Assert.Equal(0.4f, menu.volumeSlider!.Value, 3);
        Assert.Equal(0.4f, Listener, 3);
        Assert.Equal(0.4f, Prefs.GetFloat("volume"), 3);
        Assert.False(menu.isMuted);
        Assert.Same(menu.unmutedButtonSprite, menu.muteButton!.Sprite);
        Tap(Key.Equals);
        Tap(Key.Equals);
        Assert.Equal(0.6f, Listener, 3);
    }

    [Fact]
    public void LeavingAMutedMatchDoesNotSilenceTheMenus()
    {
        Prefs.SetFloat("volume", 0.6f);
        var menu = Open("Arena1on");
        using (_host.Enter()) menu.ToggleMute();
        _host.LoadScene("Home1");
        _host.Step();
        // The mute belongs to the match: after the scene change the listener is back at the stored
        // 0.6.
        Assert.Equal(0.6f, Listener);
    }

    [Fact]
    public void BackToTheLobbyLeavesTheRoomAndLandsInTheLobby()
    {
        var net = NetworkClient.For(_host.Engine);
        net.OfflineMode = true;
        net.CreateRoom("Arena1", 5);
        // Even an offline room may need some frames to open. The limit of five turns a room that
        // never opens into a failed assertion instead of an endless loop.
        for (int i = 0; i < 5 && !net.InRoom; i++) _host.Step();
        Assert.True(net.InRoom);
        Open("Arena1on");
        Tap(Key.Escape);
        Tap(Key.B);
        _host.Step();
        Assert.False(net.InRoom);
        Assert.Equal("Home1", _host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void QuitSavesTheRecordFirst()
    {
        var menu = Open("Arena1on");
        var path = Path.Combine(_host.DataPath, "ubahlagipak.dat");
        // With an older save removed, the file found after quitting must have been written by the
        // quit.
        if (File.Exists(path)) File.Delete(path);
        using (_host.Enter()) Tarung.Game.Core.GameControl.control!.playerLevel = 4;
        Tap(Key.Escape);
        Tap(Key.Q);
        Assert.True(_host.Engine.QuitRequested);
        Assert.True(File.Exists(path));
        using (_host.Enter())
        {
            var record = Tarung.Game.Core.GameControl.control!;
            // The level is wiped in memory first, so the 4 read afterwards can come only from the
            // file.
            record.playerLevel = 0;
            record.Load();
            Assert.Equal(4, record.playerLevel);
        }
    }

    [Fact]
    public void EveryButtonOfTheOpenMenuAnswersItsOwnKey()
    {
        var menu = Open("Arena1on");
        Tap(Key.Escape);
        // Collects the keys of the buttons' bindings. Six is the number of keys, so a button bound
        // to two keys would count twice; equal totals with and without duplicates mean that no two
        // buttons share a key.
        var keys = menu.menuCanvas!.GetComponentsInChildren<KeyButton>()
            .SelectMany(k => _host.Engine.Input.Bindings.KeysFor(k.Binding)).ToArray();
        Assert.Equal(6, keys.Length);
        Assert.Equal(keys.Length, keys.Distinct().Count());
    }
}
