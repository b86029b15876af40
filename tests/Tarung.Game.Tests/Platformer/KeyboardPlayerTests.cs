/*
 * Drives the player's movement, attack and death look through simulated keys and mouse buttons.
 * Input tests set the keys for a frame, step once and read what the player made of them, because
 * direction depends on the order of presses over several frames. Jump tests read the jump count
 * and gravity scale, and attack tests count raised events. The death tests call Kill directly and
 * then look at which objects are still active or alive.
 */
using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;

namespace Tarung.Game.Tests.Platformer;

public sealed class KeyboardPlayerTests : IDisposable
{
    readonly PlatformerFixture _f = new();
    public void Dispose() => _f.Dispose();

    PlayerMovement Player()
    {
        PlayerMovement p = null!;
        _f.Open(() =>
        {
            PlatformerFixture.Floor();
            p = PlatformerFixture.Body<PlayerMovement>("Player", Vector2.Zero);
        });
        _f.Step(3);
        return p;
    }

    /// <summary>
    /// Sets the whole state of the four direction keys, releasing those not named, so a frame never
    /// inherits a key from the one before. An empty string releases all four, since empty entries
    /// are dropped before parsing. Names must match the Key members exactly.
    /// </summary>
    void Hold(string keys)
    {
        var held = keys.Split('+', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToHashSet();
        foreach (var k in new[] { Key.A, Key.D, Key.Left, Key.Right })
        {
            if (held.Contains(k)) _f.Host.Input.Hold(k);
            else _f.Host.Input.Release(k);
        }
    }

    /// <summary>Frames of held keys ("A+Right" holds both) and the direction input each frame gives.</summary>
    [Theory]
    [InlineData("Left|Left+Right|Left+Right|Left|Left", "-1|1|1|0|-1")]   // the later key wins; its release gives the other back
    [InlineData("A+D|A+D|A+D", "-1|0|0")]                                 // pressed together: one frame left, then none
    [InlineData("D|D+A|D+A|D", "1|-1|-1|1")]
    [InlineData("Right||A", "1|0|-1")]
    public void TheLastPressedDirectionWins(string frames, string inputs)
    {
        var player = Player();
        var expected = inputs.Split('|').Select(float.Parse).ToArray();
        // Empty entries are kept here, so "Right||A" gives three frames, the middle one with no
        // key down.
        var held = frames.Split('|');
        // The frames of a row share one player and build on each other. In the first row, letting
        // Right go gives one frame of 0 before Left counts again, while in the third row letting A
        // go gives 1 at once.
        for (int i = 0; i < held.Length; i++)
        {
            Hold(held[i]);
            _f.Step();
            Assert.True(expected[i] == player.LastInput, $"frame {i} ({held[i]}): input {player.LastInput}, expected {expected[i]}");
            // Full input aims at a speed of 8, so -1 must give -8 and 0 a stop.
            Assert.Equal(expected[i] * 8f, player.AimSpeed);
        }
    }

    [Theory]
    [InlineData(Key.W)]
    [InlineData(Key.Space)]
    [InlineData(Key.Up)]
    [InlineData(Key.P)]
    public void ReleasingAJumpKeyCutsTheRiseShort(Key key)
    {
        var player = Player();
        var rb = player.GetComponent<Rigidbody2D>()!;
        _f.Host.Input.Hold(key);
        _f.Step();
        Assert.Equal(1, player.CurrentJumpCount);
        _f.Step(2);
        // The player must still be rising here; otherwise the heavier gravity below could come
        // from passing the top instead of from the release.
        Assert.True(player.SpeedY > 0f);
        Assert.Equal(6f, rb.GravityScale);
        _f.Host.Input.Release(key);
        _f.Step();
        // Doubling the scale from 6 to 12 while the body still moves up is what shortens the jump.
        Assert.Equal(12f, rb.GravityScale);
    }

    [Fact]
    public void TheRightMouseButtonJumpsToo()
    {
        var player = Player();
        _f.Host.Input.MouseButton(1, true);
        _f.Step();
        Assert.Equal(1, player.CurrentJumpCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void HoldingTheAttackAttacksTenTimesASecond(bool mouse)
    {
        PlayerAttackness attack = null!;
        // The listener is added after the scene opens but before the button goes down, so no
        // attack is missed.
        _f.Open(() => attack = new GameObject("Player").AddComponent<PlayerAttackness>());
        int count = 0;
        attack.m_OnAttack.AddListener(() => count++);
        _f.Step();
        if (mouse) _f.Host.Input.MouseButton(0, true);
        else _f.Host.Input.Hold(Key.O);
        _f.Step(30); // one second at 30 frames a second
        // Ten attacks in 30 frames means one for every three frames, or 0.1 s.
        Assert.Equal(10, count);
        // Both inputs are released whichever one was used, and a further second must then add no
        // attack.
        _f.Host.Input.Release(Key.O);
        _f.Host.Input.MouseButton(0, false);
        _f.Step(30);
        Assert.Equal(10, count);
    }

    /// <summary>
    /// Kill acts on the parent object, so a look without one must stay active and log no error.
    /// </summary>
    [Fact]
    public void KillWithoutAParentDoesNothing()
    {
        PlayerAnimation anim = null!;
        _f.Open(() => anim = new GameObject("Lonely").AddComponent<PlayerAnimation>());
        _f.Step();
        using (_f.Host.Enter()) anim.Kill();
        _f.Step();
        Assert.True(anim.GameObject.ActiveSelf);
        Assert.DoesNotContain(_f.Host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void KillSwitchesTheParentOffAndLeavesParticlesForTwoSeconds()
    {
        PlayerAnimation anim = null!;
        _f.Open(() =>
        {
            // The template is registered before Find asks for it, and the copy that Kill makes
            // carries the name "Puff(Clone)".
            _f.Engine.Templates.Register("Puff", go => go.AddComponent<ParticleSystem>());
            var player = new GameObject("Player");
            var look = new GameObject("Look");
            look.Transform.SetParent(player.Transform, false);
            anim = look.AddComponent<PlayerAnimation>();
            anim.m_DeathParticle = _f.Engine.Templates.Find("Puff");
        });
        _f.Step();
        using (_f.Host.Enter()) anim.Kill();
        _f.Step();
        Assert.False(anim.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Contains(_f.Engine.AllObjects, o => o.Name == "Puff(Clone)" && o.IsAlive);
        // The copy outlives the kill, and 2.1 s takes it just past its two seconds.
        _f.Host.StepSeconds(2.1f);
        Assert.DoesNotContain(_f.Engine.AllObjects, o => o.Name == "Puff(Clone)" && o.IsAlive);
    }
}
