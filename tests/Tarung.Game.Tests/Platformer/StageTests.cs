/*
 * Plays the scene "Main" on a HeadlessHost and checks coins, death, restart, sound events, window
 * size and keyboard play. xUnit builds a new instance per test, so each has its own host, with the
 * game registered in the constructor. A test calls Open first, then acts through key taps or
 * direct calls on StageLevel, steps the host so that the effects land, and reads the state back.
 * Static lookups such as GameObject.Find, and StageEvent calls, run inside _host.Enter(), which
 * ties them to this host's engine.
 */
using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Platformer;

namespace Tarung.Game.Tests.Platformer;

/// <summary>The real stage "Main", played headless.</summary>
public sealed class StageTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public StageTests()
    {
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    RecordingAudioBackend Audio => AudioModule.For(_host.Engine).Recorder!;

    /// <summary>
    /// Clear comes after the load and the first step, so a sound made while the stage starts cannot
    /// enter the counts that Played gives.
    /// </summary>
    void Open()
    {
        _host.LoadScene("Main");
        _host.Step();
        Audio.Clear();
    }

    /// <summary>
    /// Looked up anew on each read. After a reload it gives the new scene's level, so a test that
    /// wants to compare with the old one must keep it in a local.
    /// </summary>
    StageLevel Level { get { using (_host.Enter()) return GameObject.FindObjectOfType<StageLevel>()!; } }

    /// <summary>
    /// Turns a failed lookup into a test failure that names the object, instead of a null reference
    /// further on.
    /// </summary>
    GameObject Find(string name)
    {
        using (_host.Enter()) return GameObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no active object \"{name}\"");
    }

    /// <summary>
    /// The index is the child's place under "Coins", 0 to 4, and the same number picks the coin's
    /// icon in m_CoinIcons. A taken coin is only set inactive, so the places of the others do not
    /// shift.
    /// </summary>
    Transform Coin(int index)
    {
        using (_host.Enter()) return GameObject.Find("Coins")!.Transform.GetChild(index);
    }

    void Tap(Key key) => _host.Tap(key);

    int Played(string clip) => Audio.Played.Count(p => p.Clip == clip);

    [Fact]
    public void TheSceneHoldsWhatTheStageNeeds()
    {
        Open();
        var level = Level;
        Assert.Equal(EnemyMovement.TargetTag, level.m_Player!.GameObject.Tag);
        Assert.Equal(3, level.Enemys.Count);
        Assert.All(level.Enemys, e => Assert.Equal(10f, e.MaxHP));
        Assert.Equal(5, level.m_CoinIcons.Length);
        Assert.Equal(5, Find("Coins").Transform.ChildCount);
        Assert.Equal(5, level.m_SFX!.SFXs.Length);
        // The death test relies on this point: a reborn player must stand at X -25 again.
        Assert.Equal(new Vector2(-25f, 1f), level.LastSavedPos);
        Assert.False(level.m_RestartPanel!.ActiveSelf);
        Assert.False(level.m_WinPanel!.ActiveSelf);
        Assert.False(level.m_DiePanel!.ActiveSelf);
        using (_host.Enter()) Assert.True(Physics2D.QueriesHitTriggers);
    }

    // The stage once asked the desktop for a 2048 x 1152 window, over the player's own size.
    [Theory]
    [InlineData(640, 360)]
    [InlineData(1136, 640)]
    public void TheStageKeepsThePlayersWindowAndFitsItsViewIntoIt(int width, int height)
    {
        // Set before Open, together with the size, so the stage already finds a window when it
        // starts. A null RequestedResolution afterwards means that nothing asked for another size.
        RenderModule.For(_host.Engine).HasWindow = true;
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        Open();
        _host.Step(2);
        Assert.Null(RenderModule.For(_host.Engine).RequestedResolution);
        Assert.Equal((width, height), (_host.Engine.ScreenWidth, _host.Engine.ScreenHeight));
        // The view is the design's 15 units high, whatever the window.
        using (_host.Enter()) Assert.Equal(7.5f, Camera.Main!.OrthographicSize, 3);
    }

    [Fact]
    public void TheLastCoinInTheParentsOrderWinsAtOnce()
    {
        Open();
        var level = Level;
        var player = level.m_Player!;
        // Half a unit below the coin is close enough to touch it. The steps then let the pick-up
        // happen through the physics, not through a direct AddCoin call.
        using (_host.Enter()) player.Position = new Vector3(Coin(1).Position.X, Coin(1).Position.Y - 0.5f, 0f);
        _host.Step(3);
        Assert.False(Coin(1).GameObject.ActiveSelf);
        Assert.Equal(Color.White, level.m_CoinIcons[1].Color);
        Assert.NotEqual(Color.White, level.m_CoinIcons[0].Color);
        Assert.False(level.m_WinPanel!.ActiveSelf);
        Assert.Equal(1, Played("stage coin"));

        // Index 4 is the last of five children. Taking it wins with only two coins collected, so
        // the rule is the coin's place in the order and not the number taken.
        using (_host.Enter()) player.Position = new Vector3(Coin(4).Position.X, Coin(4).Position.Y - 0.5f, 0f);
        _host.Step(3);
        Assert.True(level.m_WinPanel!.ActiveSelf);
        Assert.Equal(0f, _host.Engine.Time.TimeScale);
        Assert.Equal(Color.White, level.m_CoinIcons[4].Color);
        Assert.True(Coin(0).GameObject.ActiveSelf); // others left behind
        Assert.Equal(2, Played("stage coin"));
    }

    [Fact]
    public void ACoinIgnoresAnyoneButThePlayer()
    {
        Open();
        var level = Level;
        var enemy = level.Enemys[0].Transform;
        // Coin 4 is the strictest choice: if the enemy counted as a collector, the coin would
        // vanish, the sound would play and the win panel would open.
        using (_host.Enter()) level.AddCoin(enemy, Coin(4));
        Assert.True(Coin(4).GameObject.ActiveSelf);
        Assert.False(level.m_WinPanel!.ActiveSelf);
        Assert.Equal(0, Played("stage coin"));
    }

    [Fact]
    public void ACoinWithoutAnIconStillCounts()
    {
        Open();
        var level = Level;
        // Keeps icons 0 and 1 only, so coin 3 points past the end of the array. It must still be
        // taken and heard, with no error logged.
        level.m_CoinIcons = level.m_CoinIcons[..2];
        using (_host.Enter()) level.AddCoin(level.m_Player!, Coin(3));
        Assert.False(Coin(3).GameObject.ActiveSelf);
        Assert.Equal(1, Played("stage coin"));
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void DeathShowsThePanelAndOneReloadBringsEveryoneBack()
    {
        Open();
        var level = Level;
        var player = level.m_Player!;
        var hp = level.PlayerHealth!;
        int rebirths = 0;
        hp.m_OnRebirth.AddListener(() => rebirths++);
        using (_host.Enter())
        {
            // 100 damage against 10 HP is a sure kill. The player is moved to X 5 before dying, so
            // that the later check for -25 shows a real return to the start.
            level.Enemys[0].TakeDamage(100f);
            player.Position = new Vector3(5f, 1f, 0f);
            hp.TakeDamage(1000f);
        }
        _host.Step();
        Assert.False(player.GameObject.ActiveSelf);
        Assert.False(level.Enemys[0].GameObject.ActiveSelf);
        Assert.True(level.m_DiePanel!.ActiveSelf);
        Assert.Equal(0f, level.m_HpBar!.FillAmount);

        // R while the reload is pending adds none.
        Tap(Key.R);
        Tap(Key.R);
        // Long enough for the pending reload to finish. The two taps before it must add up to a
        // single rebirth.
        _host.StepSeconds(2.2f);
        Assert.Equal(1, rebirths);
        Assert.True(player.GameObject.ActiveSelf);
        Assert.Equal(-25f, player.Position.X, 3);
        Assert.Equal(hp.MaxHP, hp.HP);
        Assert.Equal(1f, level.m_HpBar.FillAmount);
        Assert.True(level.Enemys[0].GameObject.ActiveSelf);
        Assert.Equal(10f, level.Enemys[0].HP);
        Assert.False(level.m_DiePanel.ActiveSelf);

        // Once the reload is over, R must work again. With the player alive it takes effect within
        // two steps, without the long wait that followed the death.
        Tap(Key.R);
        _host.Step(2);
        Assert.Equal(2, rebirths);
    }

    [Fact]
    public void EscapeOpensTheRestartPanelAndEnterLoadsTheStageAgain()
    {
        Open();
        var first = Level;
        Tap(Key.Escape);
        Assert.True(first.m_RestartPanel!.ActiveSelf);
        Tap(Key.Enter);
        _host.Step();
        Assert.Equal("Main", _host.Engine.Scenes.ActiveScene.Name);
        // The old level converts to false once the reload has destroyed it. Level below therefore
        // finds a different object, whose panel is closed.
        Assert.False(first);
        Assert.False(Level.m_RestartPanel!.ActiveSelf);
    }

    [Fact]
    public void LeavingForTheMenuPutsTimeTriggersAndWindowBack()
    {
        // Set to the opposite of what the stage runs with, so the check at the end shows that the
        // earlier value came back.
        using (_host.Enter()) Physics2D.QueriesHitTriggers = false;
        Open();
        var level = Level;
        using (_host.Enter()) level.Win();
        Assert.Equal(0f, _host.Engine.Time.TimeScale);
        // Winning has stopped time, so the key and the scene change must work at a time scale of
        // 0.
        Tap(Key.M);
        _host.Step(2);
        Assert.Equal("Levels", _host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal(1f, _host.Engine.Time.TimeScale);
        using (_host.Enter()) Assert.False(Physics2D.QueriesHitTriggers);
        Assert.Equal((1280, 720), (_host.Engine.ScreenWidth, _host.Engine.ScreenHeight));
    }

    [Fact]
    public void RestartingTheStageKeepsTheWindowSizeToGiveBack()
    {
        Open();
        // The stage restarts over itself before it is left. The size given back at "Levels" must
        // still be the one from before the first start.
        using (_host.Enter()) Level.ReStartGame();
        _host.Step(2);
        using (_host.Enter()) _host.Engine.Scenes.Load("Levels");
        _host.Step(2);
        Assert.Equal((1280, 720), (_host.Engine.ScreenWidth, _host.Engine.ScreenHeight));
    }

    /// <summary>
    /// Each row holds the arguments, then the expected clip, volume and pitch. The first argument
    /// picks the sound; a volume or pitch left out counts as 1, so [1, 0.5f] plays "stage beam" at
    /// volume 0.5 and pitch 1.
    /// </summary>
    public static TheoryData<object?[], string, float, float> SoundCalls => new()
    {
        { [3], "stage enemy down", 1f, 1f },
        { [1, 0.5f], "stage beam", 0.5f, 1f },
        { [4, 0.7f, 1.5f], "stage coin", 0.7f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(SoundCalls))]
    public void PlaySfxTakesOneTwoOrThreeArguments(object?[] args, string clip, float volume, float pitch)
    {
        Open();
        using (_host.Enter())
        {
            switch (args.Length)
            {
                case 1: StageEvent.Invoke("PlaySFX", args[0]); break;
                case 2: StageEvent.Invoke("PlaySFX", args[0], args[1]); break;
                default: StageEvent.Invoke("PlaySFX", args[0], args[1], args[2]); break;
            }
        }
        // Exactly one entry also shows that a single call does not set off the listeners for the
        // other argument counts.
        var played = Assert.Single(Audio.Played);
        Assert.Equal(clip, played.Clip);
        Assert.Equal(volume, played.Volume, 3);
        Assert.Equal(pitch, played.Pitch, 3);
    }

    [Fact]
    public void UnknownKeysAndWrongArgumentsPlayNothing()
    {
        Open();
        using (_host.Enter())
        {
            // Covers an unknown key, a float where the index belongs, index 5 just past the five
            // sounds, a negative index, a text as volume and no argument. Each must be ignored
            // without a sound or a logged error.
            StageEvent.Invoke("NoSuchKey", 1);
            Assert.Null(StageEvent.InvokeObject("NoSuchKey"));
            Assert.Null(StageEvent.InvokeObject("PlaySFX", 1));
            StageEvent.Invoke("PlaySFX", 2.0f);
            StageEvent.Invoke("PlaySFX", 5);
            StageEvent.Invoke("PlaySFX", -1, 1f);
            StageEvent.Invoke("PlaySFX", 1, "loud");
            StageEvent.Invoke("PlaySFX");
        }
        Assert.Empty(Audio.Played);
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void AfterReloadsOneLiveSetOfListenersRemains()
    {
        Open();
        for (int i = 0; i < 3; i++)
        {
            using (_host.Enter()) Level.ReStartGame();
            _host.Step(2);
        }
        Audio.Clear();
        using (_host.Enter())
        {
            // Four stages have started by now. If the old ones left their listeners behind, one
            // call would play up to four sounds or reach destroyed objects.
            Assert.Equal(1, StageEvent.CountListeners("PlaySFX", 1));
            StageEvent.Invoke("PlaySFX", 0);
        }
        Assert.Single(Audio.Played);
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void ByKeyboardThePlayerWalksJumpsAndBeamsTheEnemies()
    {
        Open();
        var level = Level;
        var player = level.m_Player!;
        // D stays held to the end of the test, so the player keeps walking towards the enemies
        // while jumping and beaming.
        _host.Input.Hold(Key.D);
        _host.StepUntil(() => player.Position.X > -12f, 300);
        float top = 0f;
        for (int press = 0; press < 2; press++)
        {
            _host.Input.Hold(Key.W);
            for (int i = 0; i < 9; i++)
            {
                _host.Step();
                top = MathF.Max(top, player.Position.Y);
            }
            // The release and the step after it make the next W a new press; holding the key
            // through would test only one jump.
            _host.Input.Release(Key.W);
            _host.Step();
        }
        // One jump rises about 2.7 units: higher means the second one fired in the air.
        Assert.True(top > 4f, $"double jump reached {top}");
        _host.Input.Hold(Key.O);
        bool cleared = _host.StepUntil(() => level.Enemys.All(e => e.HP <= 0f), 600);
        Assert.True(cleared, "enemies left: " + string.Join(", ", level.Enemys.Select(e => e.HP)));
        Assert.All(level.Enemys, e => Assert.False(e.GameObject.ActiveSelf));
    }
}
