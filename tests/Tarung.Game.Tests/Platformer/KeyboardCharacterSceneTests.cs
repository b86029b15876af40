/*
 * Plays the registered keyboard scene through simulated keys and checks jumping, blinking, dying,
 * restarting and leaving for the menu. The constructor registers the game, loads the scene and
 * steps five frames, so a test starts with the character settled. Tests then hold or release keys
 * and step the host, since input takes effect only as frames run. Distances come from the scene's
 * own constants, so the checks follow its layout.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Platformer;

namespace Tarung.Game.Tests.Platformer;

/// <summary>The real scene "KeyboardCharacter", played headless at 30 frames a second.</summary>
public sealed class KeyboardCharacterSceneTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public KeyboardCharacterSceneTests()
    {
        using (_host.Enter()) GameSetup.Register(_host.Engine);
        _host.LoadScene(KeyboardCharacterScene.SceneName);
        _host.Step(5);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Looked up afresh on each read, because a restart replaces the character; a test that needs
    /// the old one must keep its own reference.
    /// </summary>
    playerv2script C { get { using (_host.Enter()) return GameObject.FindObjectOfType<playerv2script>()!; } }
    Vector3 At => C.Transform.Position;

    /// <summary>
    /// The six frames (0.2 s) after the move let physics and the ground check catch up with the new
    /// position.
    /// </summary>
    void Place(float x, float y)
    {
        using (_host.Enter()) C.Transform.Position = new Vector3(x, y, 0f);
        _host.Step(6);
    }

    /// <summary>
    /// Holds W for exactly holdFrames steps, as the release comes before step number holdFrames +
    /// 1, and samples the height over 40 frames (1.33 s). The last release matters when holdFrames
    /// is 40 or more, so that no key leaks into the next jump.
    /// </summary>
    float HighestAfterJump(int holdFrames)
    {
        float top = At.Y;
        _host.Input.Hold(Key.W);
        for (int i = 0; i < 40; i++)
        {
            if (i == holdFrames) _host.Input.Release(Key.W);
            _host.Step();
            top = MathF.Max(top, At.Y);
        }
        _host.Input.Release(Key.W);
        return top;
    }

    [Fact]
    public void AHeldJumpClearsTheLedgeAndATapDoesNot()
    {
        Assert.True(C.grounded);
        float held = HighestAfterJump(10);
        Place(-8f, 0f);
        float tap = HighestAfterJump(1);
        Assert.True(held > KeyboardCharacterScene.LedgeTop + 0.3f, $"held jump reached {held}");
        Assert.True(tap < KeyboardCharacterScene.LedgeTop, $"a tap reached {tap}");
    }

    [Fact]
    public void ABlinkFromTheLedgeCrossesTheGap()
    {
        Place(KeyboardCharacterScene.GapFromX - 0.5f, KeyboardCharacterScene.LedgeTop);
        // One frame of D comes first so that the character heads right, towards the gap, when J is
        // pressed.
        _host.Input.Hold(Key.D);
        _host.Step();
        _host.Input.Release(Key.D);
        _host.Input.Hold(Key.J);
        _host.Step();
        _host.Input.Release(Key.J);
        _host.Step(10);
        Assert.True(At.X > KeyboardCharacterScene.GapToX, $"landed at {At.X}");
        Assert.True(C.grounded);
        Assert.False(C.isDead);
    }

    [Fact]
    public void ABlinkFollowsTheLastOnlyAfterMoreThanASecond()
    {
        bool Blinked()
        {
            float x = At.X;
            _host.Input.Hold(Key.J);
            _host.Step();
            _host.Input.Release(Key.J);
            bool moved = At.X != x;
            // Putting x back keeps repeated blinks from carrying the character away. This second
            // frame also counts towards the wait between presses.
            using (_host.Enter()) C.Transform.Position = new Vector3(-8f, At.Y, 0f);
            _host.Step();
            return moved;
        }

        Assert.True(Blinked());
        _host.Step(24);            // the next press comes 26 frames (0.87 s) after the first
        Assert.False(Blinked());
        // The refused press must not restart the wait: this one comes only 5 frames after it, yet
        // has to work.
        _host.Step(3);             // 31 frames (1.03 s) after it
        Assert.True(Blinked());
        Assert.False(Blinked());
    }

    [Fact]
    public void ASpikeKillsAndROnlyThenReloadsTheScene()
    {
        var first = C;
        _host.Input.Hold(Key.R);
        _host.Step();
        _host.Input.Release(Key.R);
        _host.Step(2);
        Assert.True(first); // alive: R does nothing

        Place(KeyboardCharacterScene.SpikeXs[0], KeyboardCharacterScene.LedgeTop + 0.1f);
        Assert.True(first.isDead);
        Assert.True(first.restartText!.ActiveSelf);
        Assert.True(first.anim!.GetBool("Dies"));
        // D stays down to show that a dead character ignores walking input.
        _host.Input.Hold(Key.D);
        _host.Step(5);
        Assert.Equal(0f, first.GetComponent<Rigidbody2D>()!.Velocity.X);

        _host.Input.Hold(Key.R);
        _host.Step();
        _host.Input.Release(Key.R);
        _host.Input.Release(Key.D);
        _host.Step(2);
        // An engine object converts to false once destroyed, which shows that the scene was really
        // rebuilt and the character not merely revived.
        Assert.False(first);
        Assert.False(C.isDead);
        Assert.Equal(KeyboardCharacterScene.Start.X, At.X, 1);
        Assert.Equal(KeyboardCharacterScene.SceneName, _host.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void EscapeGoesBackToTheMainMenu()
    {
        _host.Input.Hold(Key.Escape);
        _host.Step();
        _host.Input.Release(Key.Escape);
        _host.Step(2);
        Assert.Equal("Levels", _host.Engine.Scenes.ActiveScene.Name);
    }
}
