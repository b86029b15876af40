using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

/// <summary>
/// Letters, BackSpace, Enter and Escape as a keyboard feeds them, however close together: the keys
/// are pressed and let go within the frame, as a fast typist's are.
/// </summary>
public class InputFieldTypingTests : UITestBase
{
    // '<' BackSpace, '>' Enter, '^' Escape, '|' the next frame; anything else is a typed letter.
    private void Feed(string sequence)
    {
        foreach (var ch in sequence)
        {
            var key = ch switch { '<' => Key.Backspace, '>' => Key.Enter, '^' => Key.Escape, _ => Key.None };
            if (ch == '|') Step();
            else if (key == Key.None) Input.TypeText(ch.ToString());
            else
            {
                Input.SetKey(key, true);
                Input.SetKey(key, false);
            }
        }
    }

    [Theory]
    // What a player typed into the board's name field, all within a frame or two.
    [InlineData("", "xxxxx<<<<<Hello", "Hello", true)]
    [InlineData("", "xxxxx|<|<|<|<|<|H|e|l|l|o", "Hello", true)]
    [InlineData("", "xxxxx<<Hi", "xxxHi", true)]
    [InlineData("", "xxxxx|<|<|H|i", "xxxHi", true)]
    [InlineData("", "hello<<pful", "helpful", true)]
    [InlineData("", "hel|lo<|<pf|ul", "helpful", true)]
    [InlineData("", "ab<<<cd", "cd", true)]
    // Enter ends the edit with what is typed up to it; what comes after is not the field's.
    [InlineData("", "abc>de", "abc", false)]
    [InlineData("", "ab<c|>|de", "ac", false)]
    // Escape cancels the edit: the text the field had comes back.
    [InlineData("Ayu", "<<<Bima^", "Ayu", false)]
    [InlineData("Ayu", "<|<|x|^|y", "Ayu", false)]
    [InlineData("", "new^", "", false)]
    [InlineData("Ayu", "x>^", "Ayux", false)]
    public void The_text_holds_every_key_once_in_the_order_typed(string before, string sequence, string after, bool stillFocused)
    {
        var field = UIFactory.InputField(Canvas.Transform, "name", new Vector2(300, 36));
        field.Text = before;
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        field.ActivateInputField();
        Step();

        Feed(sequence);
        // Presses the input queue spread over the next frames must not act again.
        Step(20);

        Assert.Equal(after, field.Text);
        Assert.Equal(stillFocused, field.IsFocused);
        Assert.Equal(stillFocused ? [] : new[] { after }, ends);
    }

    private sealed class BackProbe : Component
    {
        public int Downs;
        public override void Update() { if (Engine.Input.GetKeyDown(Key.Escape)) Downs++; }
    }

    [Theory]
    [InlineData("ab^", 0)]        // the field's Escape: the screen beneath never sees it
    [InlineData("ab>^", 1)]       // the edit ended at Enter: this Escape is the screen's Back
    [InlineData("ab^|^", 1)]      // the first leaves the field, the next one goes back
    public void An_Escape_that_cancels_an_edit_is_not_also_the_screens_Back(string sequence, int backs)
    {
        var field = UIFactory.InputField(Canvas.Transform, "name", new Vector2(300, 36));
        var probe = new GameObject("back").AddComponent<BackProbe>();
        field.ActivateInputField();
        Step();
        Feed(sequence);
        Step(20);
        Assert.Equal(backs, probe.Downs);
    }
}
