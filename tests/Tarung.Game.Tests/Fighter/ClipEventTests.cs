/*
 * Spawns fighters into a FighterWorld, taps their buttons and checks what the move clips leave
 * behind: distance travelled, hitbox time, stage, form or spawned objects. Most tests take the
 * same path: Place or Standing puts the fighter in position, Ready clears whatever could refuse
 * the press, and a Tap followed by a run of frames lets the clip play out before the asserts. Code
 * that touches engine state from outside a frame goes through the world's In. Each test builds and
 * disposes its own world, so a fighter's cooldowns, stage and objects do not carry over to the
 * next.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Tests.Fighter;

/// <summary>
/// The clips whose events carry the moves play to their end in the air as on the ground: in the air
/// the owner sets "Jump" on every frame, and that must not cut them.
/// </summary>
public class ClipEventTests
{
    /// <summary>On the floor, or held in the air (no gravity, far above the floor) so the owner fires "Jump" every frame.</summary>
    static PlayerController Place(FighterWorld w, string key, bool air)
    {
        if (!air) return w.Standing(key);
        var pc = w.Spawn(key, 0, 20f);
        w.Frames(2);
        w.In(() =>
        {
            // Both lines are needed: with gravity off the body would still keep the fall speed it
            // gained in the two frames above, and drift down during the test.
            pc.m_Body!.GravityScale = 0;
            pc.m_Body.Velocity = Vector2.Zero;
        });
        // These frames let the ground check and the animator react to the held position, so the
        // two asserts prove the setup before a test relies on it.
        w.Frames(3);
        Assert.False(pc.m_IsGrounded);
        if (FighterTable.IsKey(key)) Assert.Equal("Jump", pc.m_Animator!.CurrentStateName(0));
        return pc;
    }

    /// <summary>
    /// The cooldown fields hold the game time from which a move is allowed again, so zero lies in
    /// the past and the next press passes. Ten shots and canBlink remove the other reasons a press
    /// could be refused. Tests that press twice call it again, because the first press may set a
    /// cooldown.
    /// </summary>
    static void Ready(PlayerController pc)
    {
        pc.NextFire = pc.NextTiga = pc.NextLima = pc.Nextspuluh = pc.NextDuapuluh = 0;
        pc.nextaha = pc.nextmama = pc.nextculun = pc.nextlainyawow = 0;
        pc.CurrentBullets = 10;
        pc.canBlink = true;
    }

    // Blink steps by the clip's event: "Blink" and the rows replaying "Teleport" step
    // blinkDistance (3) ahead; "BlinkUp" and the rows replaying "TeleportUp" rise 6 (10 with porrel);
    // "BlinkDown" drops 3, on the owner only.
    public static TheoryData<string, string, float, float, bool> Blinks()
    {
        // The columns are character, button, expected step in x, expected step in y, and whether
        // the fighter is held in the air. The loop gives each of its nine moves an air row and a
        // ground row.
        var d = new TheoryData<string, string, float, float, bool>();
        foreach (bool air in new[] { true, false })
        {
            d.Add("Porrel", "Blink", 3, 0, air);
            d.Add("Porrel", "BlinkUp", 0, 10, air);
            d.Add("Yellic", "Blink", 3, 0, air);
            d.Add("Yellic", "BlinkUp", 0, 6, air);
            d.Add("Dromi", "Blink", 3, 0, air);
            d.Add("Dromi", "BlinkUp", 0, 6, air);
            d.Add("Dromi", "DromiSwap", 3, 0, air);
            d.Add("Pemmick", "Apemmi9", 3, 0, air);
            d.Add("Pemmick", "Apemmi10", 0, 6, air);
        }
        // The drop is listed in the air only, where there is room to fall 3. The floor case has
        // its own test, BlinkDownOnTheGroundNeverLiftsTheFighter.
        d.Add("Porrel", "BlinkDown", 0, -3, true);
        d.Add("Yellic", "BlinkDown", 0, -3, true);
        return d;
    }

    /// <summary>
    /// One tap must give exactly one step: if the clip's event ran twice, Yellic's Blink would end
    /// 6 ahead instead of 3. Values are compared to one decimal.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blinks))]
    public void ABlinkRowMovesTheFighterOnceInTheAirAndOnTheGround(string key, string button, float dx, float dy, bool air)
    {
        using var w = new FighterWorld();
        var pc = Place(w, key, air);
        Ready(pc);
        // Pemmick's pro-only buttons move only while the pro pack runs.
        pc.propack = button is "Apemmi8" or "Apemmi9" or "Apemmi10";
        var start = pc.Transform.Position;
        float top = start.Y;
        w.Tap(button);
        // The highest point is sampled on every frame because a fighter that rises from the floor
        // has gravity and may be falling again before the 40 frames are over.
        for (int f = 0; f < 40; f++)
        {
            w.Frames();
            top = MathF.Max(top, pc.Transform.Position.Y);
        }
        var moved = pc.Transform.Position - start;
        Assert.Equal(dx, moved.X, 1);
        // A rise is judged by its peak and a drop by the final position. A ground row with dy 0
        // checks only the horizontal move.
        if (dy > 0) Assert.Equal(dy, top - start.Y, 1);
        else if (air) Assert.Equal(dy, moved.Y, 1);
    }

    /// <summary>
    /// Tracks the peak over 40 frames rather than the end position, so a short hop that lands again
    /// would still be caught. Up to 0.2 is tolerated as settling.
    /// </summary>
    [Theory]
    [InlineData("Porrel")]
    [InlineData("Yellic")]
    public void BlinkDownOnTheGroundNeverLiftsTheFighter(string key)
    {
        using var w = new FighterWorld();
        var pc = Place(w, key, air: false);
        Ready(pc);
        float y0 = pc.Transform.Position.Y;
        float top = y0;
        w.Tap("BlinkDown");
        for (int f = 0; f < 40; f++)
        {
            w.Frames();
            top = MathF.Max(top, pc.Transform.Position.Y);
        }
        Assert.True(top - y0 < 0.2f, $"{key} rose {top - y0}");
    }

    // Swings whose clip opens and closes the hitbox (the re-arm rows).
    [Theory]
    [InlineData("Kastor", "AttackHit", "bkashit1", true)]
    [InlineData("Kastor", "AttackHit", "bkashit1", false)]
    [InlineData("Velmo", "velmohit", "bvelhit1", true)]
    [InlineData("Tarn", "Atarn1", "bkashit1", true)]
    [InlineData("Tarn", "Atarn1", "bkashit1", false)]
    [InlineData("Dromi", "AttackHitdromi", "dromhit1", true)]
    [InlineData("Pirsol", "pirsol1", "bk1", true)]
    public void ASwingOpensItsHitboxAndClosesItInTheAirAndOnTheGround(string key, string button, string slot, bool air)
    {
        using var w = new FighterWorld();
        var pc = Place(w, key, air);
        Ready(pc);
        // The slot's collider is what the clip's events switch on and off, so counting the frames
        // on which it is enabled measures the swing.
        var box = pc.moveSlots[slot].Hitbox!.GetComponent<Collider2D>()!;
        int open = 0;
        w.Tap(button);
        for (int f = 0; f < 30; f++)
        {
            w.Frames();
            if (box.Enabled) open++;
        }
        // Two conditions work together: more than 5 of the 30 frames open shows that the clip was
        // not cut at once, and a disabled collider at the end shows that the closing event was
        // reached too.
        Assert.True(open > 5, $"{key}'s {slot} was open {open} frames");
        Assert.False(box.Enabled);
    }

    /// <summary>
    /// Each press climbs one stage and moves the full animator weight to the layer of that number,
    /// taking it off the layer before. Stage 1 has no earlier stage to check, so the second weight
    /// assert starts at 2.
    /// </summary>
    [Fact]
    public void TarnClimbsEveryStageInTheAirAndReturnsSixtyFiveSecondsAfterTheEighth()
    {
        using var w = new FighterWorld();
        var pc = Place(w, "Tarn", air: true);
        for (int k = 1; k <= 8; k++)
        {
            w.Tap("BerubahTarn");
            w.Seconds(0.5f);
            Assert.Equal(k, pc.Stage);
            Assert.Equal(1f, pc.m_Animator!.GetLayerWeight(k));
            if (k > 1) Assert.Equal(0f, pc.m_Animator.GetLayerWeight(k - 1));
        }
        Assert.Equal(12f, pc.Speed);
        // The loop already waited 0.5 seconds after the eighth press, so this reaches about 64.5,
        // just short of the 65 second return. The next 1.5 seconds go past it, to about 66.
        w.Seconds(64f);
        Assert.Equal(8, pc.Stage);
        w.Seconds(1.5f);
        Assert.Equal(1, pc.Stage);
        Assert.Equal(5f, pc.Speed);
        Assert.Equal(0, pc.kastor);
        Assert.False(pc.kastored);
        Assert.Equal(0f, pc.m_Animator!.GetLayerWeight(8));
    }

    [Fact]
    public void YellicsSpinInTheAirEndsWithItsClipAndRollsBackUpright()
    {
        using var w = new FighterWorld();
        var pc = Place(w, "Yellic", air: true);
        Ready(pc);
        // LeftG and the karnajump flag give the spin a state to undo. Without them the later
        // asserts on gravityleft and karnajump could pass although the clip's end did nothing.
        w.In(pc.LeftG);
        pc.karnajump = true;
        w.Tap("YellicShuriken");
        Assert.True(pc.ForwardX);
        w.Seconds(1f);
        Assert.False(pc.ForwardX || pc.ReverseZ || pc.karnajump);
        Assert.Equal(0f, pc.Transform.LocalEulerAngles.Z, 2);
        Assert.False(pc.gravityleft);
        Assert.Equal(PlayerController.FloorGravity, pc.m_Body!.GravityScale);
    }

    /// <summary>
    /// The first press only turns berubahwrd on, and the second one strikes. Ready runs between
    /// them to clear the cooldown, and the shots are counted just before the second press so that
    /// only its own shot makes the difference of one.
    /// </summary>
    [Fact]
    public void AGuardianStrikeFiresOneShot()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Dromi");
        Ready(pc);
        w.Tap("WardrelDromi");
        Assert.True(pc.berubahwrd);
        w.Seconds(1f);
        Ready(pc);
        int Shots() => w.In(() => w.Engine.AllObjects.Count(o => o.IsAlive && o.Name == "Dromi.bbro2(Clone)"));
        int before = Shots();
        w.Tap("WardrelDromi");
        w.Seconds(1f);
        Assert.Equal(before + 1, Shots());
    }

    [Theory]
    [InlineData(true, "ReturnPad.right(Clone)")]
    [InlineData(false, "ReturnPad.left(Clone)")]
    public void DromisBlinkLeavesAReturnPadThatLaterSendsAFighterBack(bool facingRight, string pad)
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Dromi");
        // Facing follows movement, so the fighter walks left for three frames and then gets ten
        // frames without input to come to rest. The start position is read only after that.
        if (!facingRight)
        {
            w.Input.SetAxis("Horizontal", -1);
            w.Frames(3);
            w.Input.SetAxis("Horizontal", 0);
            w.Frames(10);
        }
        Ready(pc);
        w.Engine.Log.Capture = true;
        var from = pc.Transform.Position;
        w.Tap("Blink");
        var made = w.In(() => w.Engine.AllObjects.FirstOrDefault(o => o.IsAlive && o.Name == pad));
        Assert.NotNull(made);
        // The pad stores in jaja the place the blink started from, which is where it will later
        // send a fighter. The comparer allows 0.05 of drift between reading the position and the
        // tap.
        Assert.Equal(new Vector2(from.X, from.Y), made!.GetComponent<kususblinker>()!.jaja, new Vector2Comparer(0.05f));
        Assert.DoesNotContain(w.Host.Logs, l => l.Text.Contains("no projectile template"));
        Assert.False(w.In(() => w.Engine.AllObjects.Any(o => o.IsAlive && o.Name.StartsWith("Dromi.bbro", StringComparison.Ordinal))));

        // Once armed, stepping back onto the pad sends the fighter to where it blinked from.
        w.Seconds(1f);
        // Makes sure the fighter is well away from its start, otherwise the last assert would pass
        // without the pad doing anything.
        Assert.True(MathF.Abs(pc.Transform.Position.X - from.X) > 2f);
        w.In(() => pc.Transform.Position = made.Transform.Position + new Vector3(0, 0.2f, 0));
        w.Frames(5);
        Assert.Equal(from.X, pc.Transform.Position.X, 1);
    }

    [Fact]
    public void TheOwnerHearsItsRopeAttach()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Oska");
        w.In(() =>
        {
            // The hook is a static box on the Ground layer reaching from y 4.5 to 5.5. The press
            // aims at y 8 straight above the fighter, so the rope meets the box on its way.
            var hook = new GameObject("Hook") { Layer = LayerMask.NameToLayer("Ground") };
            hook.Transform.Position = new Vector3(0, 5, 0);
            hook.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            hook.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        });
        w.Frames(2);
        // Cleared just before the press, so a sound from the spawn or the landing cannot satisfy
        // the assert.
        w.Audio.Clear();
        w.In(() => pc.GrapplePress(new Vector2(pc.Transform.Position.X, 8)));
        Assert.True(pc.grappleAttached);
        Assert.True(w.Audio.WasPlayed("mido"));
    }

    [Fact]
    public void QuobelsPanelReachesTheRollingForm()
    {
        // The panel must offer the button before the tap means anything: Tap would reach the move
        // even if no panel showed it.
        Assert.Contains("zorvik", MovePanels.ButtonsOf("Quobel"));
        using var w = new FighterWorld();
        var pc = w.Standing("Quobel");
        Ready(pc);
        w.Tap("zorvik");
        w.Seconds(0.5f);
        Assert.Equal(7f, pc.Speed);
        Assert.True(pc.plimglindingan!.ActiveSelf);
    }

    [Theory]
    [InlineData("CustomVelmo", "Velmo", "Avelmo1", "bAvelmo1")]
    [InlineData("CustomKastor", "Kastor", "AttackHit", "bkashit1")]
    [InlineData("CustomKastorSlots", "Kastor", "AttackHit", "bkashit1")]
    public void ACustomCharacterPlaysWithItsBaseCharactersPanelKeysAndMoves(string key, string basis, string button, string slot)
    {
        // A custom key shares its base character's buttons but keeps its own panel key, and the
        // row named "custom" must be among those that match it.
        Assert.Equal(MovePanels.ButtonsOf(basis), MovePanels.ButtonsOf(key));
        Assert.Equal(key, MovePanels.PanelKeyFor(key));
        Assert.Contains(MovePanels.Rows.First(r => r.Name == "custom"), MovePanels.Matching(key).Select(i => MovePanels.Rows[i]));

        using var w = new FighterWorld();
        var set = FighterTemplates.BindingSet(key);
        // Looks up the first panel button in the binding set of the custom key itself, so a set
        // that was never filled for that character fails here.
        var keys = w.Engine.Input.Bindings.SetBindings(set)[MovePanels.KeyBinding(MovePanels.ButtonsOf(basis)[0])];
        Assert.Contains(MovePanels.PanelKeys[0], keys);

        var pc = Place(w, key, air: true);
        Ready(pc);
        // Capture is switched on before the tap so that the last assert has the swing's log lines
        // to search for warnings naming this character.
        w.Engine.Log.Capture = true;
        var box = pc.moveSlots[slot].Hitbox!.GetComponent<Collider2D>()!;
        int open = 0;
        w.Tap(button);
        for (int f = 0; f < 30; f++)
        {
            w.Frames();
            if (box.Enabled) open++;
        }
        Assert.True(open > 5, $"{key}'s {slot} was open {open} frames");
        Assert.DoesNotContain(w.Host.Logs, l => l.Level >= LogLevel.Warning && l.Text.Contains(key));
    }
}

/// <summary>
/// Treats two points as equal when they lie no further apart than the tolerance, for asserts on
/// positions that physics may shift slightly.
/// </summary>
internal sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    /// <summary>
    /// Points within the tolerance count as equal, so they must share a hash. A constant is the
    /// simple way to guarantee that; a hash of the coordinates would break it.
    /// </summary>
    public int GetHashCode(Vector2 v) => 0;
}
