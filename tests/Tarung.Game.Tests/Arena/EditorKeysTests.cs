/*
 * Drives the level editor by keyboard and checks that its buttons are bound to keys, show those
 * keys, and that one press has one effect. xUnit builds a new instance of the class for each test,
 * so a test starts with its own EditorFixture, which Dispose tears down. Tests press keys through
 * the fixture, then read the grid, the camera or named scene objects back.
 */
using Tarung.Engine.UI;
using Tarung.Game.Arena;

namespace Tarung.Game.Tests.Arena;

public sealed class EditorKeysTests : IDisposable
{
    readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void EveryEditorButtonHasAKeyInTheBindingTable()
    {
        // Opens the category of tiles 74 to 107 first, so that its 34 buttons are in the search
        // below.
        _f.Press(Key.Digit7);
        var unkeyed = _f.In(() => GameObject.Find("LevelEditorUI")!.GetComponentsInChildren<Button>()
            .Where(b => b.GetComponent<KeyButton>() is not { } k || _f.Host.Engine.Input.Bindings.KeysFor(k.Binding).Count == 0)
            .Select(b => b.GameObject.Name).ToArray());
        // The rocks are the largest category, 34 tiles: each has a key.
        Assert.Empty(unkeyed);
    }

    [Theory]
    [InlineData("UndoButton", "Z")]
    [InlineData("RedoButton", "Y")]
    [InlineData("FillButton", "F")]
    [InlineData("ZoomInButton", "=")]
    [InlineData("ZoomOutButton", "-")]
    [InlineData("ZoomDefaultButton", "0")]
    public void ButtonsOfKeysTheEditorReadsShowTheirKey(string button, string key)
    {
        _f.Host.Step();
        Assert.Equal(key, _f.In(() => GameObject.Find(button)!.GetComponent<KeyButton>()!.Label!.Content));
    }

    [Fact]
    public void OneUndoKeyUndoesOneStep()
    {
        _f.Paint(4, 1, 1);
        _f.Paint(5, 2, 1);
        _f.Press(Key.Z);
        // Two paints push two undo steps. If both the button and the editor answered Z, the 4 at
        // (1, 1) would be gone as well.
        Assert.Equal((4, -1), (_f.Cell(1, 1, 0), _f.Cell(2, 1, 0)));
    }

    [Fact]
    public void OneZoomKeyZoomsOneStepAndOneFillKeyTogglesOnce()
    {
        _f.Press(Key.Equals);
        // The view starts at size 15, so 14 is exactly one step; 13 would mean the key was handled
        // twice.
        Assert.Equal(14f, _f.In(() => Camera.Main!.OrthographicSize));
        _f.Press(Key.F);
        Assert.True(_f.In(() => _f.Editor.GetComponent<FillFunctionality>()!.GetFillMode()));
    }

    [Fact]
    public void ACategoryKeyThenATileKeyPicksTheTile()
    {
        _f.Press(Key.Digit6);
        _f.Press(Key.F4);
        // Category 6 starts at tile 63, so 64 is its second tile.
        Assert.Equal(64, _f.Editor.SelectedTile);
    }

    [Fact]
    public void SaveKeySavesAndTheToggleKeysSwitchTheirToggles()
    {
        _f.Paint(4, 1, 1);
        _f.Press(Key.S);
        Assert.False(string.IsNullOrEmpty(_f.Record.levelnya));
        _f.Press(Key.G);
        Assert.False(_f.In(() => GridOverlay.Instance!.Enabled));
        _f.Press(Key.Up);
        _f.Press(Key.V);
        Assert.Equal(1, _f.In(() => _f.Editor.GetComponent<LayerFunctionality>()!.GetSelectedLayer()));
        Assert.Null(_f.In(() => GameObject.Find("Layer 0")));
    }

    [Fact]
    public void TabHidesTheToolsAndTabShowsThemAgain()
    {
        _f.Press(Key.Tab);
        Assert.Null(_f.In(() => GameObject.Find("LevelEditorPanel")));
        Assert.False(_f.Editor.GetScriptEnabled());
        _f.Press(Key.Tab);
        Assert.NotNull(_f.In(() => GameObject.Find("LevelEditorPanel")));
        Assert.True(_f.Editor.GetScriptEnabled());
    }
}
