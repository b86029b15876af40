/*
 * Checks that on-screen controls and keys reach the named buttons and axes that game code reads,
 * in the very frame they are pressed. Watcher components sample the input in each Update and store
 * it with the frame number. A test notes Time.FrameCount right after Press or Release and looks up
 * the sample of that frame, so an effect one frame late fails. The last test reads the same names
 * while a text field holds the keyboard.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

/// <summary>Reads a named button in its frame step and keeps what it saw per frame.</summary>
internal sealed class ButtonWatcher : Component
{
    public string Button = "";
    public readonly List<(int Frame, bool Down, bool Held)> Seen = new();
    /// <summary>
    /// One entry per frame, so a test can pick out a single frame and also count in how many frames
    /// Down was true.
    /// </summary>
    public override void Update() => Seen.Add((Time.FrameCount, Engine.Input.GetButtonDown(Button), Engine.Input.GetButton(Button)));
}

/// <summary>Reads the "Horizontal" axis in its frame step.</summary>
internal sealed class AxisWatcher : Component
{
    /// <summary>
    /// Settable, so a test can hand in its own list and read it without keeping the component.
    /// </summary>
    public List<(int Frame, float Value)> Seen = new();
    public override void Update() => Seen.Add((Time.FrameCount, Engine.Input.GetAxis("Horizontal")));
}

public class NamedButtonInputTests : UITestBase
{
    ButtonWatcher Watch(string button)
    {
        var w = new GameObject("Watcher").AddComponent<ButtonWatcher>();
        // The name is set before the next Step, so the first Update already reads the right
        // button.
        w.Button = button;
        return w;
    }

    [Fact]
    public void AnOnScreenButtonPressesItsNamedButtonInTheFrameOfThePress()
    {
        var img = UIFactory.Image(Canvas.Transform, "JumpButton", new Vector2(120, 120));
        img.GameObject.AddComponent<VirtualButton>().ButtonName = "Jump";
        var watcher = Watch("Jump");
        Step();

        Press(Center(img));
        // Press runs a frame itself, so the count read here is the number of the frame that saw
        // the press.
        int pressFrame = Time.FrameCount;
        Step(2);
        Release();
        Step();

        var atPress = watcher.Seen.Single(s => s.Frame == pressFrame);
        Assert.True(atPress.Down);
        Assert.True(atPress.Held);
        // Held for several frames, yet Down is true in just one of them.
        Assert.Equal(1, watcher.Seen.Count(s => s.Down));
        Assert.False(watcher.Seen[^1].Held);
    }

    [Fact]
    public void AnOnScreenAxisPadPushesItsAxisInTheFrameOfThePressAndGivesItBackToTheKeys()
    {
        Input.Bindings.BindAxis("Horizontal", Key.A, Key.D);
        var img = UIFactory.Image(Canvas.Transform, "LeftPad", new Vector2(120, 120));
        var pad = img.GameObject.AddComponent<VirtualAxis>();
        (pad.AxisName, pad.Value) = ("Horizontal", -1f);
        var seen = new List<(int Frame, float Value)>();
        new GameObject("Watcher").AddComponent<AxisWatcher>().Seen = seen;
        // D alone gives 1, so a reading of -1 shows that the pad wins over a held key and was not
        // merely added to it, which would give 0.
        Input.SetKey(Key.D, true);
        Step();

        Press(Center(img));
        int pressFrame = Time.FrameCount;
        Release();
        int releaseFrame = Time.FrameCount;

        Assert.Equal(-1f, seen.Single(s => s.Frame == pressFrame).Value);
        Assert.Equal(1f, seen.Single(s => s.Frame == releaseFrame).Value); // D is still held
    }

    [Fact]
    public void KeysPlayNothingWhileATextFieldHasTheKeyboard()
    {
        Input.Bindings.BindButton("Fire1", Key.J);
        Input.Bindings.BindAxis("Horizontal", Key.A, Key.D);
        var field = UIFactory.InputField(Canvas.Transform, "chat", new Vector2(300, 36));
        var watcher = Watch("Fire1");
        field.ActivateInputField();
        Step();

        Input.SetKey(Key.J, true);
        Input.SetKey(Key.D, true);
        Input.TypeText("jd");
        Step();
        // This looks at each frame so far, so even one frame in which the key leaked through
        // fails.
        Assert.DoesNotContain(watcher.Seen, s => s.Held);
        Assert.Equal(0f, Host.Engine.Input.GetAxisRaw("Horizontal"));
        Assert.Equal("jd", field.Text);

        // J and D were never let go: leaving the field is enough for the held keys to count again.
        field.DeactivateInputField();
        Step();
        Assert.True(watcher.Seen[^1].Held);
        Assert.Equal(1f, Host.Engine.Input.GetAxisRaw("Horizontal"));
    }
}
