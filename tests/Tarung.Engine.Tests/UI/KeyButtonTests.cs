/*
 * Presses buttons by their keyboard key while a probe component reads the same key as game code
 * would, so a test can check both which button clicked and what stayed hidden from the game. The
 * constructor binds two names to the one key B and adds the probe. A test then builds buttons with
 * KeyedButton, feeds keys with SetKey and Step or with Tap, and compares the click count with the
 * probe's counts. SetKey by itself moves no count of the probe: its counts change in Update, which
 * needs a Step.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

public class KeyButtonTests : UITestBase
{
    /// <summary>What the game beneath the UI reads in its own update.</summary>
    private sealed class GameReader : Component
    {
        /// <summary>
        /// The raw key and the named button are counted apart, so a key hidden from GetKeyDown but
        /// still readable as "Fire" would show in the third count.
        /// </summary>
        public int Downs, Ups, NamedDowns;
        public override void Update()
        {
            if (Engine.Input.GetKeyDown(Key.B)) Downs++;
            if (Engine.Input.GetKeyUp(Key.B)) Ups++;
            if (Engine.Input.GetButtonDown("Fire")) NamedDowns++;
        }
    }

    private readonly GameReader _game;

    public KeyButtonTests()
    {
        // Both names share B: the button listens to "Menu.Battle", while "Fire" is the game's own
        // name for the same key.
        Input.Bindings.BindButton("Menu.Battle", Key.B);
        Input.Bindings.BindButton("Fire", Key.B);
        _game = new GameObject("game").AddComponent<GameReader>();
    }

    /// <summary>
    /// Clicks comes back as a function because the handler counts in a captured local: each call
    /// reads the present value, where a plain int would stay at 0.
    /// </summary>
    private (UINode Node, Func<int> Clicks) KeyedButton(UINode parent, string name, string binding = "Menu.Battle")
    {
        int clicks = 0;
        var node = parent.Button(name, name, 200, 50, key: binding).At(Anchor.Center, 200, 50).OnClick(() => clicks++);
        return (node, () => clicks);
    }

    /// <summary>
    /// Down and up fall in separate frames, so a tap takes two frames and gives one down edge and
    /// one up edge.
    /// </summary>
    private void Tap(Key key)
    {
        Input.SetKey(key, true);
        Step();
        Input.SetKey(key, false);
        Step();
    }

    [Fact]
    public void Its_key_presses_the_button_once_and_the_game_beneath_never_sees_that_key()
    {
        var (_, clicks) = KeyedButton(UIKit.Screen(), "Battle");
        Step();
        Input.SetKey(Key.B, true);
        Step(3);   // held: one press, not one per frame
        Input.SetKey(Key.B, false);
        Step(2);

        Assert.Equal(1, clicks());
        // Two frames ran after the release, so a leaked key up would have been counted as well.
        Assert.Equal((0, 0, 0), (_game.Downs, _game.Ups, _game.NamedDowns));

        // Without the button the same key reaches the game again.
        UIFactory.Canvas("other");
        // ToArray finishes the walk over AllObjects before the first object is switched off.
        foreach (var kb in Host.Engine.AllObjects.SelectMany(o => o.ComponentList).OfType<KeyButton>().ToArray()) kb.GameObject.SetActive(false);
        Tap(Key.B);
        Assert.Equal((1, 1, 1), (_game.Downs, _game.Ups, _game.NamedDowns));
    }

    [Fact]
    public void The_key_shows_on_the_button_and_follows_the_binding_table()
    {
        var (node, clicks) = KeyedButton(UIKit.Screen(), "Battle");
        Step();
        var label = node.GameObject.GetComponent<KeyButton>()!.Label!;
        Assert.Equal("B", label.Content);

        Input.Bindings.BindButton("Menu.Other", Key.Digit7);
        // Giving the node another binding replaces both its key and its caption; the caption is
        // checked after a frame has run.
        node.Key("Menu.Other");
        Step();
        Assert.Equal("7", label.Content);
        Tap(Key.Digit7);
        Assert.Equal(1, clicks());
    }

    [Fact]
    public void Of_two_buttons_on_one_key_the_one_drawn_on_top_takes_it()
    {
        var under = UIKit.Screen("under", sortingOrder: 0);
        var over = UIKit.Screen("over", sortingOrder: 5);
        // The upper button is built first, so a rule that simply favoured the newest button would
        // give (0, 1) here and fail.
        var (_, overClicks) = KeyedButton(over, "Over");
        var (_, underClicks) = KeyedButton(under, "Under");
        Step();
        Tap(Key.B);
        Assert.Equal((1, 0), (overClicks(), underClicks()));
    }

    [Fact]
    public void While_a_dialog_shows_only_its_own_buttons_answer_keys()
    {
        Input.Bindings.BindButton("Dialog.Close", Key.Escape);
        var screen = UIKit.Screen();
        var (_, battleClicks) = KeyedButton(screen, "Battle");
        var dialog = screen.Panel("Dialog").At(Anchor.Center, 400, 200);
        dialog.GameObject.AddComponent<ModalPanel>();
        int closes = 0;
        dialog.Button("Close", "OK", 100, 40, key: "Dialog.Close").At(Anchor.Bottom, 100, 40).OnClick(() =>
        {
            closes++;
            // Hiding the dialog from its own click ends its hold on the keys, which is why the B
            // tap further down reaches the screen's button.
            dialog.GameObject.SetActive(false);
        });
        Step();

        Tap(Key.B);
        Assert.Equal(0, battleClicks());
        Tap(Key.Escape);
        Assert.Equal(1, closes);
        Tap(Key.B);
        Assert.Equal(1, battleClicks());
    }

    [Fact]
    public void A_focused_text_field_keeps_its_keys_and_escape_leaves_the_field_before_the_screen()
    {
        Input.Bindings.BindButton("Menu.Back", Key.Escape);
        var screen = UIKit.Screen();
        var (_, battleClicks) = KeyedButton(screen, "Battle");
        int backs = 0;
        screen.Button("Back", "Back", 100, 40, key: "Menu.Back").At(Anchor.TopLeft, 100, 40).OnClick(() => backs++);
        var field = screen.Field("Name", "name").At(Anchor.Top, 300, 40, 0, 100).AsField;
        Step();
        Click(Center(field));
        Assert.True(UIState.IsTyping);

        // Typed text and key state are fed by separate calls, so one keystroke on B needs both.
        Input.TypeText("b");
        Tap(Key.B);
        Assert.Equal(0, battleClicks());
        Assert.Equal("b", field.Text);

        Tap(Key.Escape);
        Assert.False(UIState.IsTyping);
        Assert.Equal(0, backs);
        // With the field already left, the second Escape finds nobody typing and presses Back.
        Tap(Key.Escape);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_button_that_acts_on_release_presses_once_the_key_is_up_and_still_hides_it()
    {
        var (node, clicks) = KeyedButton(UIKit.Screen(), "Back");
        node.GameObject.GetComponent<KeyButton>()!.PressOnRelease = true;
        Step();
        Input.SetKey(Key.B, true);
        Step(2);
        Assert.Equal(0, clicks());
        Input.SetKey(Key.B, false);
        Step();
        Assert.Equal(1, clicks());
        // One more frame lets a key up that arrived late, after the click, still be counted.
        Step();
        Assert.Equal((0, 0, 0), (_game.Downs, _game.Ups, _game.NamedDowns));
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_leaves_the_key_to_the_game()
    {
        var (node, clicks) = KeyedButton(UIKit.Screen(), "Battle");
        // The button keeps its binding but can't be pressed, so it must not take the key either.
        node.AsButton.Interactable = false;
        Step();
        Tap(Key.B);
        Assert.Equal(0, clicks());
        Assert.Equal(1, _game.Downs);
    }

    [Fact]
    public void A_taken_key_stays_hidden_through_its_release()
    {
        // No button is built here: TakeKey is called by hand after the probe has already counted
        // the down, so the reads below change within the same frame.
        Input.SetKey(Key.B, true);
        Step();
        Assert.Equal(1, _game.Downs);   // read before anyone took it
        Input.TakeKey(Key.B);
        Assert.False(Input.GetKeyDown(Key.B));
        Assert.False(Input.GetKey(Key.B));
        Assert.False(Input.GetButtonDown("Fire"));
        Input.SetKey(Key.B, false);
        Step();
        Assert.False(Input.GetKeyUp(Key.B));
        Assert.False(Input.GetButtonUp("Fire"));
        Assert.Equal(0, _game.Ups);
        // The release ended the hiding, so a fresh tap is seen in full: Downs goes from 1 to 2 and
        // Ups from 0 to 1.
        Tap(Key.B);
        Assert.Equal((2, 1), (_game.Downs, _game.Ups));
    }
}
