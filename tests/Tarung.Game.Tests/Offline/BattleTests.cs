/*
 * Plays real battle levels through OfflineFixture and checks how LevelManager reacts to deaths,
 * falls, pauses and key presses. A test usually calls Level to fill the slots and load a scene,
 * changes objects inside _f.Run, steps the host, and then reads the outcome. Kill only empties the
 * hit points, so the step after it is what makes the death count. The human holds slot 0 as "P0"
 * and a bot in slot n is "AIn"; the same number indexes LevelManager.players and the kills and
 * falls of LevelManager.stats.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The battle manager in a real level: deaths, lives, ads, camera, spawn points and the end.</summary>
public sealed class BattleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// fixture, and Dispose ends it after each one.
    /// </summary>
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Slots are filled in order, the human first, so the default of two bots gives "P0", "AI1" and
    /// "AI2". With lives at 1 the first death of a fighter is final, which many tests below depend
    /// on.
    /// </summary>
    void Level(int lives, int bots = 2, string level = "FlatLevel")
    {
        var slots = new List<(ControlType, string?)> { (ControlType.Player, "Cappesto") };
        for (int i = 0; i < bots; i++) slots.Add((ControlType.AI, "Hurlen"));
        _f.Slots(lives, slots.ToArray());
        _f.Host.LoadScene(level);
        _f.Host.Step(1, 0.02f);
    }

    LevelManager Manager => _f.Run(() => LevelManager.Current!);
    /// <summary>
    /// A missing fighter fails the test with its name instead of a null reference further on.
    /// </summary>
    GameObject Fighter(string name) => _f.Find(name) ?? throw new Xunit.Sdk.XunitException("no " + name);

    /// <summary>Brings a fighter down; the next physics step's death pass handles it.</summary>
    void Kill(string name)
    {
        _f.Run(() => Fighter(name).GetComponent<CharacterBase>()!.currentHitpoints = 0);
        _f.Host.Step(1, 0.02f);
    }

    /// <summary>
    /// Null when the camera follows nobody, which one test below expects.
    /// </summary>
    string? CameraTarget => _f.Run(() => Manager.gogoho!.go?.Name);

    [Fact]
    public void A_level_makes_the_open_slots_fighters_at_spawn_points_with_markers_bars_and_lives()
    {
        _f.Slots(4, (ControlType.Player, "Cappesto"), (ControlType.Closed, null), (ControlType.AI, "Quelks"));
        _f.Host.LoadScene("MushroomsLevel");
        _f.Host.Step(1, 0.02f);
        var players = _f.Run(() => LevelManager.players.Select(p => p?.Name).ToArray());
        // The nine entries keep their slot positions: the closed slot 1 is an empty entry between
        // the commas, and "AI2" is not moved down to fill it.
        Assert.Equal("P0,,AI2,,,,,,", string.Join(",", players));
        Assert.Equal(4, _f.Get<CharacterBase>(Fighter("AI2")).lives);
        Assert.IsType<Mage>(_f.Get<CharacterBase>(Fighter("AI2")));
        Assert.NotNull(_f.Get<PlayerMovement>(Fighter("P0")));
        Assert.Null(_f.Get<PlayerMovement>(Fighter("AI2")));
        Assert.Equal("Player 2 lives: 4", _f.Get<Text>(_f.Find("Player2Lives")!).Content);
        // A closed slot keeps its lives label in the scene but switched off, while its indicator
        // is not there at all.
        Assert.False(_f.Get<Text>(_f.Find("Player1Lives")!).Enabled);
        Assert.NotNull(_f.Find("Indicator2"));
        Assert.NotNull(_f.Find("HealthBar2"));
        Assert.Null(_f.Find("Indicator1"));
        Assert.NotNull(_f.Run(() => LevelManager.stats));
        var spawns = _f.Run(() => GameObject.FindGameObjectsWithTag("Respawn").Select(s => s.Transform.Position).ToArray());
        var at = _f.Run(() => Fighter("P0").Transform.Position);
        Assert.Contains(spawns, s => Vector3.Distance(s, at) < 0.05f); // one physics step of fall
    }

    // What the first slot's human sees and what the ad service is asked, death by death.
    [Theory]
    [InlineData(1, 1, false, "show,request", true, "AI1")]
    [InlineData(3, 1, true, "show", false, "P0")]
    [InlineData(3, 2, true, "show,show,request", false, "P0")]
    [InlineData(3, 3, false, "show,show,request,show,request", true, "AI1")]
    public void Deaths_of_the_first_human_pause_show_and_request_ads_and_end_in_the_defeat_panel(
        int lives, int deaths, bool reviveShown, string ads, bool outOfLives, string following)
    {
        Level(lives);
        _f.Host.StepSeconds(0.6f, 0.02f); // the camera has taken "P0"
        for (int d = 1; d <= deaths; d++)
        {
            // A death with lives left stops the clock and opens the revive menu, so the menu has
            // to be answered before the next death can be played.
            if (d > 1) _f.Run(() => Manager.revivemenuyah());
            Kill("P0");
        }
        var m = Manager;
        Assert.Equal(reviveShown, m.reviveMenu!.Enabled);
        Assert.Equal(reviveShown ? 0f : 1f, _f.Engine.Time.TimeScale);
        // The order of the calls matters as well as their number. With three lives, the first
        // death adds only "show"; each later one adds "show,request".
        Assert.Equal(ads, string.Join(",", _f.Ads.Calls));
        Assert.Equal(outOfLives, m.P0ya);
        Assert.Equal(!outOfLives, _f.Run(() => m.allbtn!.ActiveSelf));
        Assert.Equal(outOfLives, _f.Run(() => m.panelkalah!.ActiveSelf));
        Assert.Equal(following, CameraTarget);
        // With 3 lives and 2 deaths the label must read "Player 0 lives: 1". The case of no lives
        // left is judged by the defeat panel instead.
        if (!outOfLives) Assert.Equal($"Player 0 lives: {lives - deaths}", _f.Get<Text>(_f.Find("Player0Lives")!).Content);
    }

    [Fact]
    public void A_dead_fighter_with_lives_left_comes_back_whole_at_a_spawn_point()
    {
        Level(3);
        var bot = Fighter("AI1");
        // The bot is moved away first, so that finding it at a spawn point afterwards shows that
        // the respawn placed it there.
        _f.Run(() => bot.Transform.Position = new Vector3(0, 8, 0));
        Kill("AI1");
        var c = _f.Get<CharacterBase>(bot);
        // Hit points go from 0 back to the full 300, and lives from 3 to 2.
        Assert.Equal((300, 2), (c.currentHitpoints, c.lives));
        var spawns = _f.Run(() => GameObject.FindGameObjectsWithTag("Respawn").Select(s => s.Transform.Position).ToArray());
        var at = _f.Run(() => bot.Transform.Position);
        Assert.Contains(spawns, s => Vector3.Distance(s, at) < 0.05f);
        // The death of a bot that still has lives asks nothing of the ad service.
        Assert.Empty(_f.Ads.Calls);
    }

    [Fact]
    public void The_camera_goes_to_the_first_bot_still_in_when_the_human_is_out()
    {
        Level(1);
        Kill("AI2");
        var m = Manager;
        // The flags are listed in slot order, so the only true one, at index 2, belongs to "AI2".
        Assert.Equal([false, false, true, false, false, false, false, false, false],
            new[] { m.P0ya, m.AI1ya, m.AI2ya, m.AI3ya, m.AI4ya, m.AI5ya, m.AI6ya, m.AI7ya, m.AI8ya });
        Kill("P0");
        Assert.True(m.P0ya);
        Assert.Equal("AI1", CameraTarget);
        Assert.True(_f.Host.LogContains("ikutiplayersatu"));
    }

    // The bar's width is the fraction of hit points left, not a whole-number division; it rides above the fighter.
    [Theory]
    [InlineData(300, 1f)]
    [InlineData(150, 0.5f)]
    [InlineData(100, 1f / 3f)]
    [InlineData(1, 1f / 300f)]
    public void A_fighters_health_bar_shows_the_fraction_of_its_hit_points(int hitpoints, float width)
    {
        Level(3);
        var bot = Fighter("AI1");
        _f.Run(() => bot.GetComponent<CharacterBase>()!.currentHitpoints = hitpoints);
        _f.Host.Step(2, 0.02f);
        var bar = _f.Find("HealthBar1")!;
        var scale = _f.Run(() => bar.Transform.Find("RemainingHealthBar")!.LocalScale);
        // For 100 hit points of 300 the width is 0.3333, compared to four decimals; the height
        // stays 0.6 whatever the health.
        Assert.Equal(width, scale.X, 4);
        Assert.Equal(0.6f, scale.Y, 4);
        var (at, fighterAt) = _f.Run(() => (bar.Transform.Position, bot.Transform.Position));
        Assert.Equal(fighterAt.X - 0.8f, at.X, 2);
        Assert.Equal(fighterAt.Y + 0.9f, at.Y, 1);
    }

    [Fact]
    public void A_bot_out_while_the_human_is_still_in_leaves_the_camera_on_the_human()
    {
        // The third bot keeps two fighters in after both kills, so the battle does not end while
        // the camera is being checked.
        Level(1, bots: 3);
        _f.Host.StepSeconds(0.6f, 0.02f); // the camera has taken "P0"
        Kill("AI1");
        Assert.Equal("P0", CameraTarget);
        Kill("AI2");
        Assert.Equal("P0", CameraTarget);
    }

    [Fact]
    public void After_the_human_a_bot_out_hands_the_camera_to_the_next_slot_even_when_it_is_closed()
    {
        Level(1, bots: 3);
        Kill("P0");
        Assert.Equal("AI1", CameraTarget);
        Kill("AI1");
        Assert.Equal("AI2", CameraTarget);
        // "AI2" is still in and was being followed, yet the camera moves: the next target is the
        // slot after the one that went out, not the next fighter alive.
        Kill("AI3");
        // "AI4" is a closed slot: the camera loses its target and stays.
        Assert.Null(CameraTarget);
    }

    [Fact]
    public void The_last_fighter_standing_wins_and_the_results_load_three_seconds_later_not_counting_a_pause()
    {
        // With one life each, the two kills leave "AI2" alone, and the winner is named by slot
        // number as "Player 2".
        Level(1);
        Kill("AI1");
        Kill("P0");
        var record = _f.Run(() => LevelManager.stats!);
        Assert.Equal("Player 2", record.winner);
        Assert.Equal(1, _f.LogCount(" showintertitial ya pak mas"));
        _f.Host.StepSeconds(1f, 0.02f);
        // pauseyapak works as a toggle: this call stops the clock and the same call further down
        // starts it again.
        _f.Run(() => Manager.pauseyapak());
        // Five seconds would be more than enough for the results to load if paused time counted.
        _f.Host.StepSeconds(5f, 0.02f);
        Assert.Equal("FlatLevel", _f.Scene);
        _f.Run(() => Manager.pauseyapak());
        // Running time is now about 1 + 1.9 = 2.9 seconds, just short of three; the next 0.2 takes
        // it past.
        _f.Host.StepSeconds(1.9f, 0.02f);
        Assert.Equal("FlatLevel", _f.Scene);
        _f.Host.StepSeconds(0.2f, 0.02f);
        Assert.Equal("PostGameScreen", _f.Scene);
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
    }

    [Fact]
    public void A_fall_in_a_frame_of_several_physics_steps_counts_once()
    {
        Level(1);
        // This height is below the fall line, and with one life the fall puts the bot out for
        // good.
        _f.Run(() => Fighter("AI1").Transform.Position = new Vector3(0, -25, 0));
        _f.Host.Step(1, 0.1f); // five physics steps in one frame
        // A second frame gives a repeated count the chance to show up in the record and the log.
        _f.Host.Step(1, 0.1f);
        var record = _f.Run(() => LevelManager.stats!);
        Assert.Equal(1, record.falls[1]);
        Assert.Equal(1, _f.LogCount("AI1 is out of lives"));
        Assert.Null(_f.Run(() => LevelManager.players[1]));
        Assert.Null(_f.Find("AI1"));
        Assert.Empty(_f.Ads.Calls); // two fighters still in: no victory check ad
    }

    [Fact]
    public void Two_last_fighters_out_in_one_frame_leave_no_winner_and_one_results_load()
    {
        // Only two fighters, so both going out together leaves nobody to win.
        Level(1, bots: 1);
        _f.Run(() =>
        {
            // Both are moved in the same Run, so the same physics step finds them below the line;
            // the separate x positions keep their bodies apart.
            Fighter("P0").Transform.Position = new Vector3(-3, -25, 0);
            Fighter("AI1").Transform.Position = new Vector3(3, -25, 0);
        });
        _f.Host.Step(1, 0.1f);
        var record = _f.Run(() => LevelManager.stats!);
        Assert.Equal("", record.winner);
        Assert.Equal(1, _f.LogCount(" showintertitial ya pak mas"));
        Assert.Equal(1, _f.LogCount(" show intertitial hahahah huhuhuh "));
        // IsInvoking tells only whether a call is pending, not how many, so the two log counts
        // above are what show that the end was handled once.
        Assert.Equal(1, _f.Run(() => Manager.IsInvoking(nameof(LevelManager.delaypostgamescreen)) ? 1 : 0));
        _f.Host.StepSeconds(3.1f, 0.02f);
        Assert.Equal("PostGameScreen", _f.Scene);
        // The empty winner in the record becomes the "No winner" text. Only the start is compared,
        // because the rest of the duration follows it.
        Assert.StartsWith("No winner... :( - Game duration: 0:00", _f.Get<Text>(_f.Find("WinnerText")!).Content);
    }

    [Fact]
    public void Two_hits_that_bring_a_fighter_down_in_one_step_credit_one_kill()
    {
        Level(3);
        var knight = Fighter("P0");
        var rogue = Fighter("AI2");
        var victim = Fighter("AI1");
        _f.Run(() =>
        {
            // The victim stands between its attackers, 0.9 from each, and without gravity all
            // three stay at that height.
            foreach (var (go, x) in new[] { (knight, -0.9f), (victim, 0f), (rogue, 0.9f) })
            {
                go.Transform.Position = new Vector3(x, 5, 0);
                go.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            }
            // The rogue stands on the right and must strike left. The rotation and the facing
            // field are separate state, so both are set.
            rogue.Transform.Rotate(0, 180, 0);
            rogue.GetComponent<CharacterBase>()!.facing = -1;
            victim.GetComponent<CharacterBase>()!.currentHitpoints = 10;
        });
        _f.Host.Step(1, 0.02f);
        _f.Run(() =>
        {
            knight.GetComponent<AttackBase>()!.Attack1();
            rogue.GetComponent<AttackBase>()!.Attack1();
        });
        _f.Host.Step(1, 0.02f);
        var record = _f.Run(() => LevelManager.stats!);
        // Which attacker gets the credit is left open: a sum of 2 would mean the same death was
        // counted twice, and 0 that it was missed.
        Assert.Equal(1, record.kills[0] + record.kills[2]);
    }

    [Fact]
    public void A_hit_on_a_fighter_that_has_already_fallen_credits_nobody()
    {
        Level(3);
        var knight = Fighter("P0");
        var victim = Fighter("AI1");
        _f.Run(() =>
        {
            // The victim is just under the fall line, the knight just above it with its part reaching down.
            knight.Transform.Position = new Vector3(-0.9f, -19.7f, 0);
            knight.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            victim.Transform.Position = new Vector3(0, -20.3f, 0);
            victim.GetComponent<Rigidbody2D>()!.GravityScale = 0;
            // The attack starts in the same Run as the placing, so the fall and the hit meet in
            // the one step that follows.
            knight.GetComponent<AttackBase>()!.Attack1();
        });
        _f.Host.Step(1, 0.02f);
        var record = _f.Run(() => LevelManager.stats!);
        Assert.Equal(1, record.falls[1]);
        // Without proof that the blow connected, the zero kills checked next would also pass for a
        // plain miss.
        Assert.True(_f.Get<CharacterBase>(victim).currentHitpoints < 0, "the hit landed");
        Assert.Equal(0, record.kills[0]);
    }

    [Fact]
    public void A_spawn_point_is_blocked_for_three_seconds_and_the_soonest_free_one_is_reused()
    {
        Level(3, bots: 0, level: "PlatformsLevel");
        var m = Manager;
        _f.Run(() => m.GetComponent<PowerupManager>()!.Enabled = false); // draws of its own
        var random = new ScriptedRandom(0);
        _f.Engine.Random = random;
        var points = m.spawnPoints;
        // A point is free once its availability time has passed, so zero frees them all whatever
        // the level start had blocked.
        _f.Run(() => { for (int i = 0; i < points.Length; i++) m.spawnPointAvailabilityTime[i] = 0; });
        float start = _f.Engine.Time.TimeSinceStart;

        var first = _f.Run(m.PickSpawnpoint)!;
        Assert.Same(points[0], first);
        Assert.Equal((0, points.Length), random.Asked[^1]); // all free
        var second = _f.Run(m.PickSpawnpoint)!;
        Assert.Same(points[1], second); // the first is off the free list now
        // The scripted draw takes the first entry of the free list, and the upper bound of the
        // range shows how long that list was: one shorter after each pick.
        Assert.Equal((0, points.Length - 1), random.Asked[^1]);

        // Block the rest; the first one used is the first to come free.
        _f.Run(() => { for (int i = 2; i < points.Length; i++) m.spawnPointAvailabilityTime[i] = start + 10; });
        int asked = random.Asked.Count;
        var reused = _f.Run(m.PickSpawnpoint)!;
        // Points 0 and 1 both come free at start + 3, the rest at start + 10; the tie goes to the
        // earlier point. No random draw is made on this path.
        Assert.Same(points[0], reused);
        Assert.Equal(asked, random.Asked.Count);
        Assert.True(_f.Host.LogContains("No spawn points off cooldown, using " + points[0].Name));

        _f.Host.StepSeconds(2.9f, 0.02f);
        // Still nothing is free at start + 2.9, so point 0 is reused again and is now blocked
        // until about start + 5.9. That leaves point 1 as the only free one at start + 3.1, hence
        // the range (0, 1) at the end.
        _f.Run(() => m.PickSpawnpoint());
        Assert.Equal(asked, random.Asked.Count); // point 1 still blocked until start + 3
        _f.Host.StepSeconds(0.2f, 0.02f);
        var free = _f.Run(m.PickSpawnpoint)!;
        Assert.Same(points[1], free);
        Assert.Equal((0, 1), random.Asked[^1]);
    }

    [Fact]
    public void Leaving_a_paused_level_starts_the_select_screen_with_the_clock_running()
    {
        Level(3);
        _f.Run(() => Manager.pauseyapak());
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        var menu = _f.Run(() => Manager.pauseMenu!.GetComponent<PauseMenuScript>()!);
        _f.Run(menu.ExitToCharacterSelectButtonClicked);
        _f.Host.Step();
        Assert.Equal("CharacterSelectMenu", _f.Scene);
        // A time scale left at 0 would carry the pause into the next scene.
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        Assert.Null(_f.Run(() => LevelManager.stats));
    }

    [Fact]
    public void The_escape_that_closes_an_ad_does_not_pause()
    {
        Level(3);
        _f.Ads.HoldsKeys = true;
        _f.Host.Input.Hold(Key.Escape);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Escape);
        // The extra frame after the release would reveal a late pause, and lets the key be seen as
        // up before it is pressed again.
        _f.Host.Step();
        Assert.Equal(1f, _f.Engine.Time.TimeScale);
        // The same press with the ad gone must pause, which shows that the first half did not pass
        // merely because the key does nothing.
        _f.Ads.HoldsKeys = false;
        _f.Host.Input.Hold(Key.Escape);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Escape);
        Assert.Equal(0f, _f.Engine.Time.TimeScale);
        Assert.True(Manager.pauseMenu!.Enabled);
    }

    [Fact]
    public void Without_a_stand_in_the_battle_asks_the_games_interstitial_service()
    {
        // This test needs its own fixture, because the one in _f records the ad calls instead of
        // passing them to the game's service.
        using var f = new OfflineFixture(recordAds: false);
        f.Slots(1, (ControlType.Player, "Cappesto"), (ControlType.AI, "Hurlen"), (ControlType.AI, "Hurlen"));
        f.Host.LoadScene("FlatLevel");
        f.Host.Step(1, 0.02f);
        // Kept to compare by reference: a new request replaces the interstitial object.
        var before = f.Run(() => Tarung.Game.Core.interbisa.control!.interstitial);
        f.Run(() => GameObject.Find("P0")!.GetComponent<CharacterBase>()!.currentHitpoints = 0);
        f.Host.Step(1, 0.02f);
        // Out of lives: the ad is shown, then a new one is requested in its place.
        Assert.NotSame(before, f.Run(() => Tarung.Game.Core.interbisa.control!.interstitial));
    }

    // A pad press must reach the fighter in the frame the pointer goes down (or up, for attacks).
    [Theory]
    [InlineData("LeftButton", false, "facing left")]
    [InlineData("RightButton", false, "facing right")]
    [InlineData("JumpButton", false, "jumped")]
    [InlineData("PrimaryButton", true, "attacked")]
    [InlineData("SecondaryButton", true, "attacked")]
    public void An_on_screen_pad_reaches_the_fighter_in_the_frame_of_the_press(string pad, bool onRelease, string seen)
    {
        Level(3);
        _f.Host.StepSeconds(1f, 0.02f); // landed
        var p0 = Fighter("P0");
        var (c, m) = (_f.Get<CharacterBase>(p0), _f.Get<PlayerMovement>(p0));
        // Turned left beforehand, so that facing right can only come from the press.
        if (seen == "facing right") _f.Run(() => c.facing = -1);
        // Also guards the jump case, which takes a false canJump as its sign of success and would
        // otherwise pass without any press.
        Assert.True(m.canJump);
        var at = _f.Run(() => _f.Find(pad)!.GetComponent<RectTransform>()!.ScreenRect.Center);
        _f.Host.Input.MoveMouse(at);
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Step(1, 0.02f);
        // The attack pads act when the pointer goes up, so they need a second frame; the others
        // are judged after the first.
        if (onRelease)
        {
            _f.Host.Input.MouseButton(0, false);
            _f.Host.Step(1, 0.02f);
        }

        // Gives back the expected word when its condition holds, and otherwise the fighter's
        // state, so that a failed comparison prints what happened instead.
        string now = _f.Run(() => seen switch
        {
            "facing left" when c.facing == -1 => seen,
            "facing right" when c.facing == 1 => seen,
            "jumped" when !m.canJump => seen,
            "attacked" when m.timeCanAttackNext > 0 => seen,
            _ => $"not {seen}: facing {c.facing}, can jump {m.canJump}, next attack {m.timeCanAttackNext}",
        });
        Assert.Equal(seen, now);
    }
}
