/*
 * Opens the game's menu scenes in a headless host and works them through keys, menu methods and
 * static state, then reads what the widgets show. Open loads a scene and steps once, so tests see
 * it running. Choices pass between scenes in the slot table and in the kept ControlSlotsScript,
 * and match figures pass through LevelManager.stats; tests either fill these through the fixture
 * or reach them by playing through the screens. The small properties look their objects up on each
 * use, because a scene change replaces them.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The select screen, the level select and the results, through their real scenes.</summary>
public sealed class ScreensTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    void Open(string scene)
    {
        _f.Host.LoadScene(scene);
        _f.Host.Step();
    }

    /// <summary>
    /// Looked up afresh on each use: a reference kept from before a scene change would point at the
    /// old menu.
    /// </summary>
    CharacterSelectMenuScript Menu => _f.Run(() => GameObject.FindObjectOfType<CharacterSelectMenuScript>()!);
    ControlSlot[] Table => _f.Run(() => CharacterSelectMenuScript.controlSlots!);
    bool StartUsable => _f.Get<Button>(_f.Find("StartGameButton")!).Interactable;
    string? Portrait(int slot) => _f.Get<Image>(_f.Find("P" + slot + "Image")!).Sprite?.Name;

    void Press(Key key) => _f.Host.Tap(key);

    [Theory]
    [InlineData(59.7f, "0:59")]
    [InlineData(125.7f, "2:05")]
    [InlineData(0f, "0:00")]
    [InlineData(600f, "10:00")]
    public void Game_length_shows_minutes_and_whole_seconds(float seconds, string expected) =>
        Assert.Equal(expected, PostGameScreenScript.FormatTime(seconds));

    [Fact]
    public void The_select_screen_starts_from_a_human_and_eight_bots_and_needs_two_open_slots()
    {
        Open("CharacterSelectMenu");
        Assert.Equal([ControlType.Player, .. Enumerable.Repeat(ControlType.AI, 8)], Table.Select(s => s.controlType));
        // The list entries are 0 for closed, 1 for a bot and 2 for a human, the same numbers that
        // ControlChange takes.
        Assert.Equal(2, _f.Get<Dropdown>(_f.Find("P0Control")!).Value);
        Assert.Equal(1, _f.Get<Dropdown>(_f.Find("P4Control")!).Value);
        Assert.True(StartUsable);
        // Closing slots 2 to 8 leaves slots 0 and 1 open, which is just enough. Closing slot 1 as
        // well leaves one, and the start button locks.
        for (int i = 2; i < 9; i++) _f.Run(() => Menu.ControlChange(i, 0));
        Assert.True(StartUsable);
        _f.Run(() => Menu.ControlChange(1, 0));
        Assert.False(StartUsable);
        Assert.True(_f.Host.LogContains("Set player in slot 1 as control type Closed"));
    }

    [Fact]
    public void A_closed_slot_shows_the_empty_picture_and_gets_its_fighter_back_when_reopened()
    {
        Open("CharacterSelectMenu");
        Assert.Equal("RandomWhiteBackground", Portrait(3));
        // CharacterButtonClicked gives the fighter to the slot picked last, so PlayerSelected has
        // to come first.
        _f.Run(() => Menu.PlayerSelected(3));
        _f.Run(() => Menu.CharacterButtonClicked("Korvs"));
        Assert.Equal("Korvs", Table[3].chosenCharacter);
        Assert.True(_f.Host.LogContains("Selected character Korvs for player 3"));
        _f.Run(() => Menu.ControlChange(3, 0));
        Assert.Equal("EmptySlot", Portrait(3));
        _f.Run(() => Menu.PlayerSelected(3)); // a closed slot cannot be picked
        _f.Run(() => Menu.PlayerSelected(4));
        _f.Run(() => Menu.ControlChange(3, 1));
        // The fighter stays stored while the slot is closed, so reopening brings the Korvs picture
        // back without a new choice. It also leaves the selection on slot 4.
        Assert.Equal(PlaceholderName("Korvs"), Portrait(3));
        Assert.Equal(4, Menu.selectingPlayer);
    }

    static string PlaceholderName(string character)
    {
        // Portraits of the roster are the placeholder character pictures.
        using var host = new HeadlessHost();
        using (host.Enter()) return PlaceholderArt.CharacterSprite(character, CharacterPose.Idle, 96, 96f).Name;
    }

    [Fact]
    public void Escape_with_a_slots_list_open_closes_the_list_only()
    {
        Open("CharacterSelectMenu");
        var control = _f.Get<Dropdown>(_f.Find("P2Control")!);
        _f.Run(control.Show);
        _f.Host.Step();
        Assert.True(control.IsExpanded);
        Press(Key.Escape);
        _f.Host.Step();
        Assert.False(control.IsExpanded);
        Assert.Equal("CharacterSelectMenu", _f.Scene);
        // Still the bot entry: closing the list with Escape picks nothing.
        Assert.Equal(1, control.Value);

        Press(Key.Escape); // with the list closed, Escape goes back again
        _f.Host.Step();
        Assert.NotEqual("CharacterSelectMenu", _f.Scene);
    }

    [Fact]
    public void Choices_survive_going_on_and_coming_back_until_a_new_game()
    {
        Open("CharacterSelectMenu");
        // Number keys count from 1, so Digit3 picks slot 2.
        Press(Key.Digit3);
        Press(Key.E); // the first fighter of the roster for slot 2
        Press(Key.Tab); // bot → human
        Assert.Equal((ControlType.Player, "Cappesto"), (Table[2].controlType, Table[2].chosenCharacter));
        Press(Key.Enter);
        Assert.Equal("LevelSelect", _f.Scene);
        Press(Key.Escape); // a Back key goes when it is let go
        _f.Host.Step();
        Assert.Equal("CharacterSelectMenu", _f.Scene);
        Assert.Equal((ControlType.Player, "Cappesto"), (Table[2].controlType, Table[2].chosenCharacter));
        Assert.Equal(2, _f.Get<Dropdown>(_f.Find("P2Control")!).Value);
        // The object that keeps the slots lives on through scene changes, so coming back to the
        // select screen must not leave a second one beside it.
        Assert.Single(_f.Run(() => GameObject.FindObjectsOfType<ControlSlotsScript>()));

        Open("PostGameScreen");
        var results = _f.Run(() => GameObject.FindObjectOfType<PostGameScreenScript>()!);
        // Starting a new game is what resets the table: slot 2 goes from a human Cappesto back to
        // a bot with no fighter.
        _f.Run(results.NewGameButtonClicked);
        _f.Host.Step();
        Assert.Equal("CharacterSelectMenu", _f.Scene);
        Assert.Equal((ControlType.AI, null), (Table[2].controlType, Table[2].chosenCharacter));
    }

    [Theory]
    [InlineData(99, "+", 99)]
    [InlineData(98, "+", 99)]
    [InlineData(1, "-", 1)]
    [InlineData(2, "-", 1)]
    [InlineData(3, "+", 4)]
    public void Lives_stay_between_one_and_ninety_nine(int start, string button, int expected)
    {
        _f.Slots(start, (ControlType.Player, "Cappesto"), (ControlType.AI, "Hurlen"));
        Open("LevelSelect");
        Press(button == "+" ? Key.Equals : Key.Minus);
        // The kept value and the label are checked separately, since a press at a limit must leave
        // both unchanged and any other press must move both.
        Assert.Equal(expected, _f.Run(() => ControlSlotsScript.Kept!.playerLives));
        Assert.Equal("Lives: " + expected, _f.Get<Text>(_f.Find("LivesText")!).Content);
    }

    [Fact]
    public void A_level_gives_open_slots_without_a_fighter_a_drawn_one_the_same_name_may_come_twice()
    {
        _f.Slots(3, (ControlType.Player, "Quelks"), (ControlType.AI, null), (ControlType.Closed, null), (ControlType.AI, null));
        Open("LevelSelect");
        // Set after the level select is open, so both values go to the fighters drawn on choosing
        // a level. Slots 1 and 3 each draw index 4, Tembril; the closed slot 2 gets no fighter.
        _f.Engine.Random = new ScriptedRandom(4, 4);
        Press(Key.Digit3);
        Assert.Equal("PlatformsLevel", _f.Scene);
        Assert.Equal(["Quelks", "Tembril", null, "Tembril"], Table.Take(4).Select(s => s.chosenCharacter));
        Assert.True(_f.Host.LogContains("Level chosen. Final players: "));
    }

    [Fact]
    public void The_results_name_the_winner_and_list_slots_0_to_3_and_4_to_8_apart()
    {
        _f.Slots(3, (ControlType.Player, "Cappesto"), (ControlType.Closed, null), (ControlType.Closed, null), (ControlType.AI, "Korvs"),
            (ControlType.Closed, null), (ControlType.AI, "Vennoct"), (ControlType.AI, "Tipplen"));
        // A level has to be opened first, because the match record the test fills comes from its
        // LevelManager. The results screen reads that record after the level is gone.
        Open("FlatLevel");
        _f.Run(() =>
        {
            var record = LevelManager.stats!;
            record.winner = "Player 5";
            record.matchStartTime = 10f;
            // 135.7 - 10 = 125.7 s, shown as 2:05.
            record.matchEndTime = 135.7f;
            record.kills[5] = 2;
            record.falls[3] = 1;
        });
        Open("PostGameScreen");
        Assert.Equal("Winner is Player 5! - Game duration: 2:05", _f.Get<Text>(_f.Find("WinnerText")!).Content);
        // Closed slots 1 and 2 leave no gap in the text, while the others keep their own slot
        // numbers.
        Assert.Equal("Player 0 (Cappesto)\nKills: 0\nFalls: 0\n\nPlayer 3 (Korvs)\nKills: 0\nFalls: 1\n\n", _f.Get<Text>(_f.Find("StatsText1")!).Content);
        Assert.Equal("Player 5 (Vennoct)\nKills: 2\nFalls: 0\n\nPlayer 6 (Tipplen)\nKills: 0\nFalls: 0\n\n", _f.Get<Text>(_f.Find("StatsText2")!).Content);
        // Opening the results asks for one advert, and the sudahdirequest flag is set by then.
        Assert.Equal(["request"], _f.Ads.Calls);
        Assert.True(_f.Run(() => GameControl.control!.sudahdirequest));
    }

    [Fact]
    public void Every_button_of_the_battle_screens_shows_the_key_that_presses_it()
    {
        foreach (var scene in new[] { "CharacterSelectMenu", "Controls", "LevelSelect", "FlatLevel", "PostGameScreen" })
        {
            // Filled again for each scene, since the screens before may have changed the table and
            // FlatLevel needs fighters to start with.
            _f.Slots(3, (ControlType.Player, "Cappesto"), (ControlType.AI, "Hurlen"));
            Open(scene);
            // Hidden menus show their keys once they open.
            var presses = _f.Run(() => GameObject.FindObjectsOfType<KeyButton>().Where(k => Canvas.RootOf(k) is { Enabled: true }).ToArray());
            Assert.NotEmpty(presses);
            foreach (var p in presses)
            {
                var keys = _f.Engine.Input.Bindings.KeysFor(p.Binding);
                Assert.True(keys.Count > 0, scene + ": " + p.Binding + " has no key");
                // A button may have several keys bound; the label shows the first of them.
                Assert.Equal(KeyButton.KeyName(keys[0]), p.Label?.Content);
            }
        }
    }
}
