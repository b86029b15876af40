/*
 * Covers the reload of a level, damage from shots, the enemy's look, the sound handler and the
 * stage camera. Each test builds just the objects its piece needs, sets their fields inside Open
 * before they wake, and then steps the engine and reads the outcome. Physics cases use Steps for
 * exact 0.02 s steps; the rest use ordinary frames. Kinematic bodies keep crates and players in
 * place, so only the behaviour under test moves or changes anything.
 */
using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;

namespace Tarung.Game.Tests.Platformer;

/// <summary>The stage's smaller pieces on hand-made objects.</summary>
public sealed class StagePiecesTests : IDisposable
{
    readonly PlatformerFixture _f = new();
    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The level gets only a player and a panel, so loading must cope without enemies or a stage.
    /// The player is moved away and switched off first, so that its return to the origin and to the
    /// active state must come from the load.
    /// </summary>
    [Fact]
    public void AReloadSwitchesTheDiePanelOffWithoutEnemiesOrAStage()
    {
        StageLevel level = null!;
        GameObject panel = null!, player = null!;
        _f.Open(() =>
        {
            player = new GameObject("Player");
            PlatformerFixture.HealthOn(player, 10f);
            panel = new GameObject("DiePanel");
            level = new GameObject("Level").AddComponent<StageLevel>();
            level.m_Player = player.Transform;
            level.m_DiePanel = panel;
        });
        _f.Step();
        using (_f.Host.Enter())
        {
            player.Transform.Position = new Vector3(4f, 4f, 0f);
            player.SetActive(false);
            level.Load(0f);
        }
        _f.Step(2);
        Assert.False(panel.ActiveSelf);
        Assert.True(player.ActiveSelf);
        Assert.Equal(Vector3.Zero, player.Transform.Position);
        Assert.Empty(level.Enemys);
    }

    /// <summary>
    /// The crate has health but no mover or attack part, so the damage must come from the Health
    /// component itself.
    /// </summary>
    [Fact]
    public void AShotTakesTwoFromHitPointsAlone()
    {
        Health hp = null!;
        GameObject shot = null!;
        _f.Open(() =>
        {
            var crate = PlatformerFixture.Solid("Crate", Vector2.Zero, new Vector2(1f, 1f));
            crate.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
            hp = PlatformerFixture.HealthOn(crate, 10f);
            // The shot starts five units away, so that the overlap begins only when the test moves
            // it.
            shot = PlatformerFixture.Solid("Shot", new Vector2(5f, 0f), new Vector2(0.2f, 0.2f), trigger: true);
            shot.Tag = Health.BulletTag;
        });
        _f.Steps(2);
        shot.Transform.Position = Vector3.Zero;
        // The shot overlaps the crate for both steps but must cost 2 points in all, not 2 for each
        // step.
        _f.Steps(2);
        Assert.Equal(8f, hp.HP);
    }

    [Fact]
    public void TheEnemyLookShowsHealthAndShakesWhileAttacking()
    {
        EnemyAnimation look = null!;
        Health hp = null!;
        EnemyAttackness attack = null!;
        SpriteRenderer sprite = null!;
        _f.Open(() =>
        {
            var enemy = new GameObject("Enemy");
            hp = PlatformerFixture.HealthOn(enemy, 10f);
            attack = enemy.AddComponent<EnemyAttackness>();
            var child = new GameObject("Look");
            // The look sits on a child and draws on the health and attack of the enemy above it.
            child.Transform.SetParent(enemy.Transform, false);
            sprite = child.AddComponent<SpriteRenderer>();
            look = child.AddComponent<EnemyAnimation>();
            look.m_HPColorGreen = Color.Green;
            look.m_HPColorRed = Color.Red;
            // Both components are equal here and in the rotation below, so the expected value is
            // the same whichever one is used.
            look.m_AttackScaleMuti = new Vector2(1.5f, 1.5f);
            look.m_AttackRotationMuti = new Vector2(20f, 20f);
        });
        _f.Step();
        using (_f.Host.Enter()) hp.TakeDamage(7.5f);
        _f.Step();
        // 7.5 of 10 points are gone, which leaves 2.5 / 10 = 0.25 of the way from red to green.
        Assert.Equal(Color.Lerp(Color.Red, Color.Green, 0.25f), sprite.Color);

        using (_f.Host.Enter()) attack.Attack();
        _f.Step();
        Assert.Equal(1.5f, sprite.Transform.LocalScale.X, 3);
        Assert.Equal(20f, sprite.Transform.LocalEulerAngles.Z, 1);
        _f.Step(4); // past a tenth of a second
        // The shake must undo itself: scale and rotation return to 1 and 0 without another call.
        Assert.Equal(1f, sprite.Transform.LocalScale.X, 3);
        Assert.Equal(0f, sprite.Transform.LocalEulerAngles.Z, 1);
    }

    [Fact]
    public void TheSoundHandlerPlaysEachTimeItIsSwitchedOnWithinItsRanges()
    {
        GameObject go = null!;
        AudioSource source = null!;
        _f.Open(() =>
        {
            go = new GameObject("Burst");
            // Placed before the source, it switches the source's own start-up play off in time.
            var h = go.AddComponent<AudioSourceHandler>();
            source = go.AddComponent<AudioSource>();
            source.Clip = SoundSynth.Effect("test burst");
            h.m_PlayOnStart = true;
            h.m_RandomPitchMin = 0.8f;
            h.m_RandomPitchMax = 1.2f;
            h.m_RandomVolumeMin = 0.3f;
            h.m_RandomVolumeMax = 0.5f;
        });
        _f.Step();
        var played = AudioModule.For(_f.Engine).Recorder!.Played;
        // Exactly one play shows that the handler's sound did not come on top of the source's own
        // start-up play.
        Assert.Single(played);
        Assert.InRange(played[0].Pitch, 0.8f, 1.2f);
        Assert.InRange(played[0].Volume, 0.3f, 0.5f);
        Assert.False(source.PlayOnAwake);
        using (_f.Host.Enter())
        {
            // Off and on within one frame still counts as switching on, so a second play is due.
            go.SetActive(false);
            go.SetActive(true);
        }
        _f.Step();
        // The list read earlier is the recorder's live one, so it now holds the new play as well.
        Assert.Equal(2, played.Count);
    }

    /// <summary>
    /// The player is 10 away on both axes, so the difference between the results comes only from
    /// the easing rates. The camera covers a share of the distance instead of jumping to the
    /// player.
    /// </summary>
    [Fact]
    public void TheStageCameraEasesTowardsThePlayerDuringSteps()
    {
        StageCamera cam = null!;
        _f.Open(() =>
        {
            var player = PlatformerFixture.Solid("Player", new Vector2(10f, 10f), new Vector2(1f, 1f));
            var rb = player.AddComponent<Rigidbody2D>();
            rb.BodyType = RigidbodyType2D.Kinematic;
            cam = new GameObject("Rig").AddComponent<StageCamera>();
            cam.m_Player = rb;
        });
        _f.Steps(1);
        // One 0.02 s step: x moves by 10 × 0.02 of the way, y by 1 × 0.02.
        Assert.Equal(2f, cam.Transform.Position.X, 3);
        Assert.Equal(0.2f, cam.Transform.Position.Y, 3);
    }
}
