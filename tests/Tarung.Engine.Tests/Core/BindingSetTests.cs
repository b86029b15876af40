/*
 * Checks how keys, binding sets and virtual presses become button states, and how layer names
 * become masks. The input tests change bindings or keys first and then run a frame, because button
 * states are worked out at the step; Down and Held read the result.
 */
namespace Tarung.Engine.Tests.Core;

public class BindingSetTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so bindings and held keys do not
    /// carry over from one test to another.
    /// </summary>
    readonly HeadlessHost _host = new();
    InputState Input => _host.Engine.Input;
    InputBindings Bindings => Input.Bindings;

    bool Down(string b) => Input.GetButtonDown(b);
    bool Held(string b) => Input.GetButton(b);

    void Frame(Key? hold = null)
    {
        if (hold is { } k) Input.SetKey(k, true);
        _host.Step();
    }

    [Fact]
    public void AKeyInACharactersSetPressesThatCharactersButtonOnlyWhileTheSetIsActive()
    {
        // Both sets claim J, so the active set alone decides which button the key presses.
        Bindings.BindButtonInSet("fighter:A", "Aone", Key.J);
        Bindings.BindButtonInSet("fighter:B", "Bone", Key.J);
        Bindings.SetActive("fighter:A", true);
        Input.SetKey(Key.J, true);
        Frame();
        Assert.True(Down("Aone"));
        Assert.False(Held("Bone"));

        // Switching characters while the key is held releases the old button.
        Bindings.SetActive("fighter:A", false);
        Bindings.SetActive("fighter:B", true);
        Frame();
        // J itself never moved, so the up and down edges follow each button's own state from frame
        // to frame.
        Assert.False(Held("Aone"));
        Assert.True(Input.GetButtonUp("Aone"));
        Assert.True(Down("Bone"));
    }

    [Fact]
    public void UnbindingRemovesAKeyOrAButtonEverywhere()
    {
        Bindings.BindButton("Fire1", Key.J, Key.LeftControl);
        Bindings.BindButtonInSet("s", "Fire1", Key.K);
        Bindings.SetActive("s", true);
        // Naming a key removes just that pair: K, bound through the set, must still press Fire1.
        Bindings.Unbind("Fire1", Key.J);
        Input.SetKey(Key.J, true);
        Frame();
        Assert.False(Held("Fire1"));
        Input.SetKey(Key.K, true);
        Frame();
        Assert.True(Held("Fire1"));

        // Without a key the button goes from the plain bindings and from the sets. K is still
        // held, so only the unbinding can release Fire1.
        Bindings.Unbind("Fire1");
        Frame();
        Assert.False(Held("Fire1"));
        Assert.Empty(Bindings.KeysFor("Fire1"));

        Bindings.BindButton("Jump", Key.Space);
        Bindings.Clear();
        Input.SetKey(Key.Space, true);
        Frame();
        Assert.False(Held("Jump"));
    }

    [Fact]
    public void AVirtualPressBetweenFramesCountsFromTheNextFrame()
    {
        Frame();
        Input.PressVirtualButton("Jump", true);
        Assert.False(Held("Jump"));
        Frame();
        Assert.True(Down("Jump"));
        // No release is sent, so the button stays held while its down edge lasts a single frame.
        Frame();
        Assert.True(Held("Jump"));
        Assert.False(Down("Jump"));
    }

    [Fact]
    public void AMaskThatNamesAMissingLayerSaysSoOnce()
    {
        using var _ = _host.Enter();
        _host.Engine.Layers.Define(8, "Ground");
        // The missing name adds no bit and does not spoil the rest of the mask. It is looked up
        // twice in this test, yet logged once.
        Assert.Equal(1 << 8, LayerMask.GetMask("Ground", "Grund"));
        LayerMask.GetMask("Grund");
        Assert.Single(_host.Logs, l => l.Text.Contains("Layer \"Grund\" does not exist"));
    }
}
