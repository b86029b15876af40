/*
 * Checks buttons, sliders, dropdowns, toggles and input fields, driven by simulated mouse and
 * keyboard input and by their properties in code. Listeners append to lists or raise counters, and
 * the tests compare these to see which changes were reported, in what order and how often. Small
 * components receive calls bound by method name, or watch the mouse as game code would. Simulated
 * input reaches a widget only when a frame runs: Click runs two, while typed text and keys need a
 * Step of their own. Values set in code notify without a frame.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

public class WidgetTests : UITestBase
{
    [Fact]
    public void A_click_on_overlapping_buttons_reaches_only_the_top_one_and_not_the_game()
    {
        var below = UIFactory.Button(Canvas.Transform, "below", "Below", new Vector2(200, 80));
        var above = UIFactory.Button(Canvas.Transform, "above", "Above", new Vector2(200, 80));   // later sibling: drawn on top
        above.RectTransform.AnchoredPosition = new Vector2(50, 0);
        int belowClicks = 0, aboveClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        above.OnClick.AddListener(() => aboveClicks++);

        bool gameSawPress = false;
        var probe = new GameObject("probe").AddComponent<MouseProbe>();

        // The lower button spans x 540 to 740 and the upper one 590 to 790, so x 680 hits both,
        // while x 560, used further down, hits only the lower.
        var overlap = Center(below) + new Vector2(40, 0);   // inside both
        Press(overlap);
        // The probe overwrites its flags in each update, so they are collected after the press and
        // again after the release.
        gameSawPress |= probe.SawDown;
        Release(overlap);
        gameSawPress |= probe.SawUp;
        Assert.Equal((0, 1), (belowClicks, aboveClicks));
        Assert.False(gameSawPress);

        Click(Center(below) - new Vector2(80, 0));          // only the lower one there
        Assert.Equal((1, 1), (belowClicks, aboveClicks));

        // Away from the UI the game sees the press.
        Press(new Vector2(1200, 50));
        // Shows that the probe does notice presses, which gives the earlier negative result its
        // meaning.
        Assert.True(probe.SawDown);
        Release();
    }

    private sealed class MouseProbe : Component
    {
        public bool SawDown, SawUp;
        public override void Update()
        {
            SawDown = Engine.Input.GetMouseButtonDown(0);
            SawUp = Engine.Input.GetMouseButtonUp(0);
        }
    }

    [Fact]
    public void A_non_interactable_button_blocks_but_does_not_click_and_press_follows_the_same_rule()
    {
        var back = UIFactory.Button(Canvas.Transform, "back", "Back", new Vector2(300, 300));
        var front = UIFactory.Button(Canvas.Transform, "front", "Front", new Vector2(100, 100));
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        front.Interactable = false;
        // Both buttons share a centre. The front one takes the click and drops it, so the back one
        // gets nothing either.
        Click(Center(front));
        Assert.Equal((0, 0), (backClicks, frontClicks));

        // Press in code obeys the button's state as well: it does nothing while the button isn't
        // interactable or its object is inactive.
        front.Press();
        Assert.Equal(0, frontClicks);
        front.Interactable = true;
        front.Press();
        Assert.Equal(1, frontClicks);
        front.GameObject.SetActive(false);
        front.Press();
        Assert.Equal(1, frontClicks);
    }

    [Fact]
    public void Hidden_canvases_and_non_target_graphics_let_clicks_through()
    {
        var button = UIFactory.Button(Canvas.Transform, "button", "Go", new Vector2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var overlay = UIFactory.Canvas("Overlay", 1280, 720, sortingOrder: 5);
        var cover = UIFactory.FullPanel(overlay.Transform, "cover");

        Click(Center(button));
        Assert.Equal(0, clicks);            // the higher canvas covers it

        overlay.Enabled = false;
        Click(Center(button));
        Assert.Equal(1, clicks);

        // The canvas is enabled again so that only the cover's RaycastTarget flag can explain the
        // click getting through.
        overlay.Enabled = true;
        cover.RaycastTarget = false;
        Click(Center(button));
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Click_listeners_take_no_argument_or_one_fixed_int_text_or_bool_and_bindings_by_name()
    {
        var button = UIFactory.Button(Canvas.Transform, "b", "B", new Vector2(100, 40));
        var target = new GameObject("target").AddComponent<Receiver>();
        var got = new List<string>();
        // Listeners run in the order they were added. The value after a lambda is fixed at
        // registration, and its type settles the lambda's parameter: 7 makes it an int, the quoted
        // text a string, true a bool.
        button.OnClick.AddListener(() => got.Add("none"));
        button.OnClick.AddListener(i => got.Add("int " + i), 7);
        button.OnClick.AddListener(s => got.Add("text " + s), "Arena1");
        button.OnClick.AddListener(b => got.Add("bool " + b), true);
        button.OnClick.AddPersistentListener(target, nameof(Receiver.Plain));
        button.OnClick.AddPersistentListener(target, nameof(Receiver.WithInt), 3);
        button.OnClick.AddPersistentListener(target, nameof(Receiver.WithText), "Home1");

        Click(Center(button));
        Assert.Equal(["none", "int 7", "text Arena1", "bool True"], got);
        Assert.Equal(["plain", "int 3", "text Home1"], target.Calls);

        // Removing the code listeners keeps the bindings of the scene data.
        button.OnClick.RemoveAllListeners();
        button.Press();
        // The second press adds nothing here, while the three bound methods run again, which makes
        // 3 + 3 = 6 calls.
        Assert.Equal(4, got.Count);
        Assert.Equal(6, target.Calls.Count);
    }

    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        public void Plain() => Calls.Add("plain");
        public void WithInt(int n) => Calls.Add("int " + n);
        public void WithText(string s) => Calls.Add("text " + s);
    }

    [Fact]
    public void Slider_fires_change_only_on_a_real_change()
    {
        var slider = UIFactory.Slider(Canvas.Transform, "s", new Vector2(400, 30), 0, 10, 2);
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // The slider starts at 2 in a range of 0 to 10. Of the assignments below, three notify: 5,
        // then 50 as 10, then NaN, which takes the silently set 3 down to 0.
        slider.Value = 2;          // same value
        slider.Value = 5;
        slider.Value = 5;
        slider.Value = 50;         // clamps to 10
        slider.Value = 12;         // still 10 after clamping: no change
        slider.SetValueWithoutNotify(3);
        slider.WholeNumbers = true;
        slider.Value = 3.2f;       // rounds to 3: no change
        slider.Value = float.NaN;  // reads as the minimum
        Assert.Equal([5f, 10f, 0f], seen);

        // Dragging the handle to the right end sets the maximum once.
        seen.Clear();
        var r = slider.RectTransform.ScreenRect;
        // The pointer ends 50 beyond the right edge, so the value has to clamp at 10. It only
        // moves to the right, so a value seen twice would mean a notification without a change.
        Drag(new Vector2(r.XMin + 20, r.Center.Y), new Vector2(r.XMax + 50, r.Center.Y));
        Assert.Equal(10f, slider.Value);
        Assert.Equal(10f, seen[^1]);
        Assert.Equal(seen.Count, seen.Distinct().Count());
        Assert.Equal(1f, slider.FillRect!.AnchorMax.X);
    }

    [Fact]
    public void Dropdown_value_set_in_code_fires_its_handler_and_a_pick_from_the_list_does_too()
    {
        var dropdown = UIFactory.Dropdown(Canvas.Transform, "P0Control", new Vector2(200, 30), ["Closed", "AI", "Player"]);
        var seen = new List<int>();
        dropdown.OnValueChanged.AddListener(seen.Add);
        var receiver = new GameObject("menu").AddComponent<SlotMenu>();
        // Bound without a fixed argument, so the method receives the new value itself.
        dropdown.OnValueChanged.AddPersistentListener(receiver, nameof(SlotMenu.ControlChange0));

        dropdown.Value = 2;
        dropdown.Value = 2;
        dropdown.Value = 9;        // clamps to the last option: no change
        Assert.Equal([2], seen);
        Assert.Equal([2], receiver.Values);
        Assert.Equal("Player", dropdown.CaptionText!.Content);

        Click(Center(dropdown));
        Assert.True(dropdown.IsExpanded);
        // Items are found by index and caption, so this lookup has to follow the click that opens
        // the list.
        var item = GameObject.Find("Item 1: AI")!.GetComponent<Button>()!;
        Click(Center(item));
        Step();    // the list goes at the end of the frame
        Assert.False(dropdown.IsExpanded);
        Assert.Equal(1, dropdown.Value);
        Assert.Equal([2, 1], seen);

        // A click outside the open list closes it without a change.
        Click(Center(dropdown));
        Click(new Vector2(5, 5));
        Step();
        Assert.False(dropdown.IsExpanded);
        Assert.Equal([2, 1], seen);
    }

    private sealed class SlotMenu : Component
    {
        public readonly List<int> Values = new();
        public void ControlChange0(int value) => Values.Add(value);
    }

    [Fact]
    public void Toggle_switches_on_click_and_reports_only_changes()
    {
        var toggle = UIFactory.Toggle(Canvas.Transform, "t", "Sound", new Vector2(200, 30), isOn: false);
        var seen = new List<bool>();
        toggle.OnValueChanged.AddListener(seen.Add);
        Click(Center(toggle));
        // The click already turned the toggle on, so this assignment reports nothing; the next one
        // does.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal([true, false], seen);
        Assert.Equal(0f, toggle.Graphic!.StateAlpha);

        var other = UIFactory.Image(toggle.Transform, "mark2", new Vector2(10, 10));
        toggle.Graphic = other;       // a new target graphic follows the state at once
        Assert.Equal(0f, other.StateAlpha);
        // Changes the state and the graphic's alpha but reports nothing, so seen stays at two
        // entries.
        toggle.SetIsOnWithoutNotify(true);
        Assert.Equal(1f, other.StateAlpha);
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void Input_field_types_edits_and_fires_end_edit()
    {
        var field = UIFactory.InputField(Canvas.Transform, "chat", new Vector2(300, 36));
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        Click(Center(field));
        Assert.True(field.IsFocused);
        Assert.True(Module.EventSystem.IsTyping);
        Assert.Same(field.GameObject, Module.EventSystem.SelectedGameObject);

        // A Step after each edit lets the next one work from the caret it left. The text goes from
        // helo, with the caret moved before the o, to hello, back to helo, and then to hell!o.
        Input.TypeText("helo");
        Step();
        Input.SetKey(Key.Left, true);   // caret back one
        Step();
        Input.SetKey(Key.Left, false);
        Input.TypeText("l");
        Step();
        Input.TypeText("\b");           // deletes the 'l' before the caret
        Step();
        Input.TypeText("l!");
        Step();
        Assert.Equal("hell!o", field.Text);
        Assert.Empty(ends);

        Input.SetKey(Key.Enter, true);
        Step();
        Input.SetKey(Key.Enter, false);
        Assert.Equal(["hell!o"], ends);
        Assert.False(field.IsFocused);
        Assert.Equal("hell!o", changes[^1]);

        // Typing while not focused does nothing.
        Input.TypeText("zzz");
        Step();
        Assert.Equal("hell!o", field.Text);

        // Escape restores the text of the edit's start and still ends the edit.
        Click(Center(field));
        Input.TypeText("xx");
        Step();
        Input.SetKey(Key.Escape, true);
        Step();
        Input.SetKey(Key.Escape, false);
        // The xx typed since focusing is discarded, yet listeners still receive the restored text,
        // so ends holds two equal entries.
        Assert.Equal("hell!o", field.Text);
        Assert.Equal(["hell!o", "hell!o"], ends);

        // Clicking elsewhere ends the edit too.
        Click(Center(field));
        Input.TypeText("?");
        Step();
        Click(new Vector2(5, 5));
        // The question mark directly follows the old text, so neither the unfocused zzz nor the
        // discarded xx was kept for later.
        Assert.Equal("hell!o?", ends[^1]);
        Assert.Null(Module.EventSystem.SelectedGameObject);
    }

    [Fact]
    public void A_replaced_end_edit_event_drops_the_old_listeners_including_bound_ones()
    {
        var field = UIFactory.InputField(Canvas.Transform, "url", new Vector2(300, 36));
        var receiver = new GameObject("editor").AddComponent<Editor>();
        field.OnEndEdit.AddPersistentListener(receiver, nameof(Editor.FromSceneData));
        // Listeners belong to the event object, so assigning a new one leaves the bound method
        // behind, and only the listener added afterwards is called.
        field.OnEndEdit = new UIEvent<string>();
        field.OnEndEdit.AddListener(receiver.SubmitName1);
        field.Select();
        // The trailing newline acts as Enter: it ends the edit and isn't part of the reported
        // text.
        Input.TypeText("https://cdn.example/a.json\n");
        Step();
        Assert.Equal(["submit https://cdn.example/a.json"], receiver.Calls);
    }

    private sealed class Editor : Component
    {
        public readonly List<string> Calls = new();
        public void FromSceneData(string s) => Calls.Add("scene " + s);
        public void SubmitName1(string s) => Calls.Add("submit " + s);
    }

    /// <summary>
    /// The limit of 6 counts accepted characters, not typed ones: -12a3.5 has 7, and cutting it
    /// before filtering would leave -123 instead of -1235. A decimal number keeps its first point
    /// and drops the second. Standard text still loses control characters, the tab among them.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.IntegerNumber, "-12a3.5", "-1235")]
    [InlineData(InputContentType.DecimalNumber, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, "ab c_9", "abc9")]
    [InlineData(InputContentType.Standard, "a\u0001b\tc", "abc")]
    public void Input_field_keeps_only_what_its_content_type_takes(InputContentType type, string typed, string expected)
    {
        var field = UIFactory.InputField(Canvas.Transform, "f", new Vector2(300, 36));
        field.ContentType = type;
        field.CharacterLimit = 6;
        field.ActivateInputField();
        Input.TypeText(typed);
        Step();
        Assert.Equal(expected.Length > 6 ? expected[..6] : expected, field.Text);
    }

    [Fact]
    public void A_long_field_text_is_cut_at_the_field_edge_showing_the_start_or_while_typing_the_caret_end()
    {
        var field = UIFactory.InputField(Canvas.Transform, "url", new Vector2(300, 36));
        var url = "https://cdn.example/" + new string('a', 60) + "/last.png";
        field.Text = url;
        Step();
        var box = field.TextComponent!.RectTransform.ScreenRect;
        // Reads the draw list afresh on each call, so call it after the Step whose output is
        // wanted. Single fails the test unless exactly one drawn text is a piece of the full
        // string; the length condition keeps very short texts from matching.
        DrawCommand Drawn() => Module.DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Text!.Length > 4 && url.Contains(c.Text, StringComparison.Ordinal));

        var idle = Drawn();
        Assert.StartsWith("https://cdn.example/", idle.Text);
        Assert.True(idle.Text!.Length < url.Length);
        Assert.True(TextMetrics.Measure(idle.Text, idle.FontSize).X <= box.Width + 0.5f);

        field.ActivateInputField();
        // Setting Text in code left the field unfocused, showing its start. Activating it brings
        // the end into view, while the drawn piece must still fit the same width.
        Step();
        var typing = Drawn();
        Assert.EndsWith("last.png", typing.Text);
        Assert.True(TextMetrics.Measure(typing.Text!, typing.FontSize).X <= box.Width + 0.5f);
    }
}
