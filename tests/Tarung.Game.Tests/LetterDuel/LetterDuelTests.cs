/*
 * Checks the duel's rules one at a time on a single headless engine, with a scripted room in place
 * of the network. Each test builds a DuelFixture, sets the player count and master flag it needs,
 * places players and objects, then steps frames and reads fields, icons, panels and logs. The room
 * also records created templates, remote calls and refused removals, so tests can count actions
 * that leave no object behind. Objects made with mine set to false stand for another client's,
 * which the code under test must treat differently.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.LetterDuel;

namespace Tarung.Game.Tests.LetterDuel;

public class LetterDuelTests
{
    /// <summary>
    /// Child index of an icon row inside each canvas slot, as DuelObjects.Row reads it.
    /// </summary>
    const int Target = 0, Collected = 1;

    /// <summary>A player whose set-up frame has run, then given this state.</summary>
    static GameObject SetPlayer(DuelFixture f, string sequence, string stack, string current = "A", bool mine = true, Vector2? at = null)
    {
        var p = f.Player(at ?? new Vector2(-8, 0), mine);
        // The set-up done in this frame draws a random target and clears the stack, so the test's
        // values must be written after it or they would be lost.
        f.Host.Step();
        var info = p.Info();
        info.Sequence = sequence;
        info.Stack = stack;
        info.CurrentState = current;
        // Writing the fields does not touch the canvas; these two calls redraw the target and
        // collected rows to match.
        info.SetupSequence();
        info.UpdateStack();
        return p;
    }

    [Theory]
    [InlineData("ATGCA", "", "A", "A", true)]          // right letter
    [InlineData("ATGCA", "", "T", "", false)]          // wrong letter at 0
    [InlineData("ATGCA", "ATGC", "G", "", false)]      // wrong letter with four collected
    [InlineData("ATGCA", "ATGC", "A", "ATGCA", true)]  // the last one
    [InlineData("AATGA", "A", "A", "AA", true)]        // a repeated letter, twice in a row
    [InlineData("AATGA", "AATG", "A", "AATGA", true)]
    [InlineData("ATGCA", "ATGCA", "T", "ATGCA", false)] // a full stack stays full
    public void ReceiveStateGrowsOrClearsTheStack(string sequence, string stack, string letter, string expected, bool sound)
    {
        using var f = new DuelFixture();
        f.Net.PlayerCount = 1;
        var p = SetPlayer(f, sequence, stack);

        p.Info().ReceiveState(letter);

        Assert.Equal(expected, p.Info().Stack);
        // The carried letter changes in every case, even when the letter was wrong or the stack
        // was already full.
        Assert.Equal(letter, p.Info().CurrentState);
        // The sound marks growth only: a wrong letter is silent, and so is one that meets a full
        // stack.
        Assert.Equal(sound ? 1 : 0, f.Net.CreatedCount("RightSound1"));
        Assert.Equal(sequence, p.Row(Target));
        // Empty slots read as dots, so a stack of "A" is expected as "A....".
        Assert.Equal(expected.PadRight(5, '.'), p.Row(Collected));
        var info = p.Info();
        var look = letter switch { "A" => info.StateA, "T" => info.StateT, "G" => info.StateG, _ => info.StateC };
        Assert.Same(look, p.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void SetUpDrawsFiveLettersAndShowsThemWithNothingCollected()
    {
        using var f = new DuelFixture();
        f.Net.PlayerCount = 1;
        var p = f.Player(new Vector2(0, 0));
        f.Host.Step();
        var info = p.Info();
        // The draw is random, so only its form can be checked: five letters out of four.
        Assert.Matches("^[ATGC]{5}$", info.Sequence);
        Assert.Matches("^[ATGC]$", info.CurrentState);
        Assert.Equal("", info.Stack);
        Assert.Equal("Ayu", info._player_name);
        Assert.Equal(info.Sequence, p.Row(Target));
        Assert.Equal(".....", p.Row(Collected));
    }

    // Current letters of the two players and pickups already lying about → pickups created per letter A, T, G, C.
    [Theory]
    [InlineData("A", "A", "", "0222")]
    [InlineData("A", "T", "A", "0122")]
    [InlineData("G", "C", "", "2211")]
    [InlineData("T", "T", "GGC", "2001")]
    public void MasterTopsUpToTwoCarriersPerLetterOnceWithTwoManagers(string first, string second, string lying, string created)
    {
        using var f = new DuelFixture();
        // Set-up frames run with one player and no master, so no top-up happens until both
        // conditions are switched on together below.
        f.Net.PlayerCount = 1;
        var a = SetPlayer(f, "ATGCA", "", first, at: new Vector2(-8, 0));
        var b = SetPlayer(f, "ATGCA", "", second, mine: false, at: new Vector2(8, 0));
        foreach (var l in lying) f.Make("Resource" + l, new Vector2(0, -10));
        f.Net.Created.Clear();

        f.Net.IsMasterClient = true;
        f.Net.PlayerCount = 2;
        // Both players' managers run in this one frame; if each topped up separately, the counts
        // would come out too high.
        f.Host.Step();

        // Needed pickups are two minus players carrying the letter minus pickups lying there. With
        // T and T carried and GGC lying, A needs 2, T 0, G 0 and C 1, hence "2001".
        var made = string.Concat(new[] { "A", "T", "G", "C" }.Select(l => f.Net.CreatedCount("Resource" + l)));
        Assert.Equal(created, made);
        foreach (var pickup in GameObject.FindGameObjectsWithTag("ResourceA").Concat(GameObject.FindGameObjectsWithTag("ResourceC")))
        {
            var p = pickup.Transform.Position;
            // Drops stay within 16 sideways, one unit short of where players are stopped, while
            // the vertical limits equal the players' own.
            Assert.InRange(p.X, -16f, 16f);
            Assert.InRange(p.Y, -13f, 13.4f);
        }
    }

    [Fact]
    public void OnlyTheMasterTopsUpAndNothingBeforeTheSecondPlayer()
    {
        using var f = new DuelFixture();
        f.Net.PlayerCount = 1;
        SetPlayer(f, "ATGCA", "", "A");
        f.Host.Step(5);
        // Nothing is created with both conditions missing, and the next two steps supply them one
        // at a time: master but alone, then two players but not master.
        Assert.Empty(f.Net.Created);

        f.Net.IsMasterClient = true;
        f.Host.Step(5);
        Assert.Empty(f.Net.Created);

        f.Net.PlayerCount = 2;
        f.Net.IsMasterClient = false;
        f.Host.Step(5);
        Assert.Empty(f.Net.Created);
    }

    [Fact]
    public void WaitingPanelShowsWithOnePlayerAndHidesWhenTheSecondArrives()
    {
        using var f = new DuelFixture();
        f.Net.PlayerCount = 1;
        var p = f.Player(new Vector2(-8, 0));
        // Held from the start, so the same key shows both that waiting blocks movement and that
        // the second arrival releases it.
        f.Keys.Hold(Key.D);
        f.Host.Step(10);
        Assert.True(f.Panel(2).ActiveSelf);
        Assert.Equal("Waiting for 2 Players...", f.PanelText(2));
        Assert.False(p.Manager().game_started);
        Assert.Equal(new Vector3(-8, 0, 0), p.Transform.Position);

        f.Net.PlayerCount = 2;
        f.Host.Step(10);
        Assert.False(f.Panel(2).ActiveSelf);
        Assert.True(p.Transform.Position.X > -8f);
    }

    [Fact]
    public void OppositeKeysStopAtOnceAndReleasedKeysGlide()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "ATGCA", "");
        f.Keys.Hold(Key.D);
        f.Keys.Hold(Key.W);
        f.Host.Step(3);
        // A diagonal is no faster than a straight run: the speed is 3 overall, about 2.121 on each
        // axis.
        Assert.Equal(3f, p.Body().Velocity.Length(), 3);
        Assert.Equal(p.Body().Velocity.X, p.Body().Velocity.Y, 4);

        f.Keys.Hold(Key.A);
        f.Keys.Hold(Key.S);
        f.Host.Step();
        // D with A and W with S cancel to zero in a single frame, unlike released keys, which let
        // the speed run down.
        Assert.Equal(Vector2.Zero, p.Body().Velocity);

        f.Keys.Release(Key.A);
        f.Keys.Release(Key.S);
        f.Keys.Release(Key.W);
        f.Host.Step(2);
        Assert.Equal(new Vector2(3f, 0f), p.Body().Velocity);
        f.Keys.Release(Key.D);
        f.Host.Step(10);
        // With no key held the speed is divided by 1.05 each frame, so after ten frames 3 has
        // dropped to about 1.842.
        Assert.Equal(3f / MathF.Pow(1.05f, 10), p.Body().Velocity.X, 3);
        Assert.True(p.Body().Velocity.X > 0f);
    }

    [Theory]
    [InlineData(16.99f, 0f, Key.D, 17f, 0f)]
    [InlineData(-16.99f, 0f, Key.A, -17f, 0f)]
    [InlineData(0f, 13.39f, Key.W, 0f, 13.4f)]
    [InlineData(0f, -12.99f, Key.S, 0f, -13f)]
    public void ThePlayerStaysInsideTheField(float x, float y, Key key, float ex, float ey)
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "ATGCA", "", at: new Vector2(x, y));
        f.Keys.Hold(key);
        // Each case starts 0.01 inside an edge and pushes outward for thirty frames, far longer
        // than needed to cross it. The field is not symmetric: it ends at 13.4 above and 13 below.
        f.Host.Step(30);
        Assert.Equal(ex, p.Transform.Position.X, 3);
        Assert.Equal(ey, p.Transform.Position.Y, 3);
    }

    [Fact]
    public void AnotherClientsCopyGlidesTowardTheStreamedPosition()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "ATGCA", "", mine: false, at: new Vector2(0, 0));
        // Physics must not drive a copy, since its position comes from the owner.
        Assert.Equal(RigidbodyType2D.Kinematic, p.Body().BodyType);
        p.GetComponent<PlayerMovementController>()!.TargetPosition = new Vector3(10, 0, 0);
        f.Host.Step();
        // Each frame covers three tenths of the remaining distance: 10 gives 3, then the 7 left
        // adds 2.1 to reach 5.1.
        Assert.Equal(3f, p.Transform.Position.X, 3);
        f.Host.Step();
        Assert.Equal(5.1f, p.Transform.Position.X, 3);
    }

    /// <summary>Presses Space for one frame, then lets it go for one.</summary>
    static void TapSpace(DuelFixture f)
    {
        // A call takes two frames, and that is also what moves the clock on for a loop that only
        // taps.
        f.Keys.Hold(Key.Space);
        f.Host.Step();
        f.Keys.Release(Key.Space);
        f.Host.Step();
    }

    [Fact]
    public void ASecondWaveComesOnlyMoreThanFourSecondsAfterTheFirst()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "ATGCA", "", "G");
        f.Host.StepSeconds(3.2f); // past the first cooldown
        float start = f.Host.Engine.Time.TimeSinceStart;
        while (f.Host.Engine.Time.TimeSinceStart - start < 6f) TapSpace(f);

        // The wave's sound shares the "Wave" prefix and is created alongside it, so it has to be
        // left out of the count.
        var waves = f.Net.Created.Where(c => c.Template.StartsWith("Wave") && c.Template != "WaveSound1").ToList();
        Assert.All(waves, w => Assert.Equal("WaveG", w.Template));
        // Six seconds of tapping leave room for a wave at the start and one just after four
        // seconds; a third would need more than eight.
        Assert.Equal(2, waves.Count);
        // The lower bound rules out a wave at exactly four seconds, and the upper one allows for
        // the frames between two taps.
        Assert.InRange(waves[1].Time - waves[0].Time, 4.0001f, 4.2f);
        Assert.Equal(2, f.Net.CreatedCount("WaveSound1"));
        Assert.Equal(2, f.Net.Calls.Count(c => c == "FadePlayers"));
    }

    [Theory]
    [InlineData(false, true, "T")]  // another client's wave reaches my player: its letter is taken
    [InlineData(true, true, "A")]   // my own wave leaves my letters alone
    [InlineData(false, false, "A")] // another player's copy is left to its owner
    public void AWaveGivesItsLetterOnlyToOtherPlayersOwnObjects(bool waveIsMine, bool playerIsMine, string expectedCurrent)
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "TATGC", "", "A", mine: playerIsMine, at: new Vector2(0, 0));
        // The wave starts 1.5 units to the side, so it has to grow before it reaches the player.
        f.Make("WaveT", new Vector2(1.5f, 0), mine: waveIsMine);
        f.Host.StepSeconds(1f);
        Assert.Equal(expectedCurrent, p.Info().CurrentState);
        // The target begins with T, so a letter that is taken shows up in the stack as well as in
        // the carried letter.
        Assert.Equal(expectedCurrent == "T" ? "T" : "", p.Info().Stack);
    }

    [Fact]
    public void WhileHiddenTheOwnersShapeIsOffAndTakesNoPickup()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "CATGC", "", "A", at: new Vector2(0, 0));
        f.Host.StepSeconds(3.2f);
        TapSpace(f);
        Assert.True(p.Manager().hidding);
        Assert.False(p.GetComponent<CircleCollider2D>()!.Enabled);

        // Placed right on the hidden player, so only the disabled collider keeps it from being
        // taken.
        var pickup = f.Make("ResourceC", new Vector2(0, 0));
        f.Host.StepSeconds(0.5f);
        Assert.Equal("A", p.Info().CurrentState);
        // A game object converts to true while it exists, so this checks that the pickup has not
        // been destroyed.
        Assert.True(pickup);

        f.Host.StepSeconds(0.6f);
        Assert.False(p.Manager().hidding);
        Assert.True(p.GetComponent<CircleCollider2D>()!.Enabled);
        // The player never moved: once the collider is back on, the pickup under it is taken, and
        // as the target starts with C it also counts as collected.
        Assert.Equal("C", p.Info().CurrentState);
        Assert.Equal("C", p.Info().Stack);
        Assert.False(pickup); // removed by its owner
    }

    [Fact]
    public void APickupTouchedOnAClientThatDidNotCreateItStaysThere()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "GATGC", "", "A", at: new Vector2(0, 0));
        var pickup = f.Make("ResourceG", new Vector2(0, 0), mine: false);
        f.Host.Step(3);
        Assert.Equal("G", p.Info().Stack);
        Assert.True(pickup);
        // The player gets the letter, but removal is up to the pickup's owner. Three frames of
        // contact lead to a single attempt, not one per frame.
        Assert.Equal(1, f.Net.Refused);
    }

    [Fact]
    public void AWaveGrowsFadesToItsFloorAndIsRemovedByItsCreator()
    {
        using var f = new DuelFixture();
        var wave = f.Make("WaveA", new Vector2(0, 0));
        var look = wave.GetComponent<SpriteRenderer>()!;
        f.Host.StepSeconds(0.5f);
        // The age is read from the wave because frames need not add up to exactly half a second.
        // At 0.5 the scale would be 2 and the alpha about 0.667.
        float age = wave.GetComponent<SingleWaveManager>()!.timeSinceCreation;
        Assert.Equal(4f * age, wave.Transform.LocalScale.X, 4);
        Assert.Equal(1f - age / 1.5f, look.Color.A, 4);
        f.Host.StepSeconds(0.9f);
        // By 1.4 seconds the straight line would be down to about 0.067, so the value shows the
        // fade stopping near 0.3.
        Assert.True(look.Color.A >= 0.3f && look.Color.A < 0.32f);
        f.Host.StepSeconds(0.3f);
        Assert.True(look.Color.A >= 0.3f);
        // The wave is gone within three frames of about 1.7 seconds of life.
        f.Host.Step(3);
        Assert.False(wave);
    }

    [Fact]
    public void AFadeToATenthEndsALittleAboveIt()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "ATGCA", "");
        // Called directly, so the fade is tested without a key press, a cooldown or a wave.
        p.Manager().FadePlayers();
        Assert.True(p.Manager().hidding);
        f.Host.StepSeconds(0.8f);
        float a = p.GetComponent<SpriteRenderer>()!.Color.A;
        // The lower bound lies just above 0.1, so a fade that landed exactly on a tenth would
        // fail.
        Assert.InRange(a, 0.1001f, 0.2f);
    }

    /// <summary>
    /// Each row breaks one rule of a sound state: a target of five letters from A, T, G and C, a
    /// stack that is a prefix of it, a carried letter among those four, and a name of limited
    /// length.
    /// </summary>
    public static TheoryData<string, string, string, string> MalformedStates => new()
    {
        { "ATG", "", "A", "Budi" },                     // short
        { "ATGCAT", "", "A", "Budi" },                  // long
        { "ATGCX", "", "A", "Budi" },                   // another letter
        { "atgca", "", "A", "Budi" },
        { "ATGCA", "TT", "A", "Budi" },                 // not a prefix
        { "ATGCA", "ATGCAA", "A", "Budi" },             // longer than the target
        { "ATGCA", "", "Z", "Budi" },                   // no such current letter
        { "ATGCA", "", "", "Budi" },
        { "ATGCA", "", "A", new string('n', 10_240) },  // a 10 kB name
    };

    [Theory]
    [MemberData(nameof(MalformedStates))]
    public void AMalformedStreamedStateIsIgnoredAndLoggedOnce(string sequence, string stack, string current, string name)
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "GGTCA", "GG", "C", mine: false);
        var info = p.Info();
        // A name that differs from the one in the rows, so a partly applied state would show.
        info._player_name = "Citra";

        for (int i = 0; i < 3; i++) Assert.False(info.ApplyStreamed(sequence, stack, current, name, 7));

        // Rejection is all or nothing: one bad field keeps the other three from being applied too.
        Assert.Equal(("GGTCA", "GG", "C", "Citra"), (info.Sequence, info.Stack, info.CurrentState, info._player_name));
        Assert.Equal("GGTCA", p.Row(Target));
        Assert.Equal("GG...", p.Row(Collected));
        // Three rejected states leave one log line, so a client that keeps sending them does not
        // fill the log.
        Assert.Single(f.Host.Logs, l => l.Text.Contains("malformed player state from actor 7"));
    }

    [Fact]
    public void TheBlankStateAnOwnerSendsBeforeItsSetUpIsSkippedQuietly()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "GGTCA", "GG", "C", mine: false);
        // Four empty strings together count as not set up yet: refused, but without a log line.
        Assert.False(p.Info().ApplyStreamed("", "", "", "", 7));
        Assert.Equal("GGTCA", p.Info().Sequence);
        Assert.DoesNotContain(f.Host.Logs, l => l.Text.Contains("malformed"));
        // A single filled field is enough to make it malformed, so this call has to come after the
        // check that nothing was logged.
        Assert.False(p.Info().ApplyStreamed("", "", "A", "", 7));
        Assert.Contains(f.Host.Logs, l => l.Text.Contains("malformed"));
    }

    [Fact]
    public void ASoundStreamedStateIsShownWithThePlainName()
    {
        using var f = new DuelFixture();
        var p = SetPlayer(f, "GGTCA", "GG", "C", mine: false);
        Assert.True(p.Info().ApplyStreamed("CATTA", "CAT", "T", "Bu\ndi\u0007", 2));
        Assert.Equal("Budi", p.Info()._player_name);
        Assert.Equal("CATTA", p.Row(Target));
        Assert.Equal("CAT..", p.Row(Collected));
        // The label above the player picks up the new name during a frame, not inside
        // ApplyStreamed.
        f.Host.Step();
        Assert.Equal("Budi", p.Manager()._Nickname!.Content);
    }

    [Theory]
    [InlineData(true, 0, "You Win!", "You Win!!!")]
    [InlineData(false, 1, "You Lost! \n Player Budi won.", "You Lose!!!")]
    public void ACompletedTargetShowsItsPanelEveryFrameAndStopsMovement(bool winnerIsMine, int panel, string text, string log)
    {
        using var f = new DuelFixture();
        var mine = SetPlayer(f, "ATGCA", winnerIsMine ? "ATGCA" : "AT", at: new Vector2(-8, 0));
        var other = SetPlayer(f, "CCCCC", winnerIsMine ? "CC" : "CCCCC", mine: false, at: new Vector2(8, 0));
        other.Info()._player_name = "Budi";
        f.Keys.Hold(Key.W);
        // Placing the second player steps a frame, in which an already completed first player can
        // log its result, so earlier lines are counted and subtracted.
        int before = f.Host.Logs.Count(l => l.Text == log);
        f.Host.Step(10);

        Assert.True(f.Panel(panel).ActiveSelf);
        Assert.False(f.Panel(1 - panel).ActiveSelf);
        Assert.Equal(text, f.PanelText(panel));
        Assert.Equal(20, f.Host.Logs.Count(l => l.Text == log) - before); // two managers, ten frames
        Assert.True(mine.Manager().gameEnded && other.Manager().gameEnded);
        // W was held for all ten frames, yet the player has neither moved nor kept any speed.
        Assert.Equal(new Vector3(-8, 0, 0), mine.Transform.Position);
        Assert.Equal(Vector2.Zero, mine.Body().Velocity);
    }
}
