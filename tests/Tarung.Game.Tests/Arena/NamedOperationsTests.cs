/*
 * Calls the editor's save, load and UI operations directly, one at a time, against a live editor
 * held by EditorFixture. A new fixture is made for each test and disposed after it, so grids and
 * logs don't carry over. Work on engine objects goes through _f.In when a result is wanted and
 * through _f.Do when not.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Arena;

namespace Tarung.Game.Tests.Arena;

/// <summary>The editor's save, load and UI operations that scene data and tools call by name.</summary>
public sealed class NamedOperationsTests : IDisposable
{
    readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Tests read this property inside another _f.In call, so In has to allow nesting.
    /// </summary>
    SaveFunctionality Save => _f.In(() => _f.Editor.GetComponent<SaveFunctionality>()!);
    LoadFunctionality Load => _f.In(() => _f.Editor.GetComponent<LoadFunctionality>()!);

    [Fact]
    public void EmptyLayerIsTrueOnlyWhenEveryCellHoldsTheEmptyValue()
    {
        var grid = new int[3, 2, 2];
        for (int x = 0; x < 3; x++) for (int y = 0; y < 2; y++) for (int z = 0; z < 2; z++) grid[x, y, z] = -1;
        // One tile in the far corner is enough to make layer 1 count as filled, while layer 0
        // stays empty.
        grid[2, 1, 1] = 4;
        Assert.True(SaveFunctionality.EmptyLayer(grid, 3, 2, 0, -1));
        Assert.False(SaveFunctionality.EmptyLayer(grid, 3, 2, 1, -1));
        Assert.True(SaveFunctionality.EmptyLayer(grid, 0, 2, 1, -1));   // no columns: nothing differs
        // The empty value is the caller's choice: with 4 as empty, the -1 cells of layer 0 count
        // as content.
        Assert.False(SaveFunctionality.EmptyLayer(grid, 3, 2, 0, 4));
    }

    [Theory]
    [InlineData(5, "5")]
    [InlineData(0, "0")]
    [InlineData(107, "107")]
    [InlineData(-1, "-1")]
    public void TheSavedTokenOfACellIsItsIndexOrMinusOne(int value, string token)
    {
        var grid = _f.Editor.CreateEmptyLevel();
        grid[3, 4, 2] = value;
        Assert.Equal(token, _f.In(() => Save.TileSaveRepresentationToString(grid, 3, 4, 2)));
    }

    [Theory]
    [InlineData("5", 5)]
    [InlineData(" 12 ", 12)]
    [InlineData("+7", 7)]
    [InlineData("-1", -1)]
    [InlineData("x", -1)]
    [InlineData("", -1)]
    public void ATokenReadsAsItsTileIndexAndAWordAsEmptyWithTheErrorLine(string token, int value)
    {
        Assert.Equal(value, _f.In(() => Load.TileStringRepresentationToInt(token)));
        // "x", "" and "-1" all give -1, so only the error line tells a bad token from a cell that
        // is really empty.
        bool word = token.Trim() is "x" or "";
        Assert.Equal(word ? 1 : 0, _f.Logged("Error: Trying to load a Name based level using Index loading"));
    }

    [Fact]
    public void OneLayerBlocksRowsLoadIntoTheLayerItIsGiven()
    {
        // The example's layer-0 rows: tile 3 at (0, 1) and (1, 1), tile 5 at (0, 0).
        Assert.True(_f.In(() => Load.LoadLevelFromString(0, "3,3,b5,-1,")));
        Assert.Equal((3, 3, 5, -1), (_f.Cell(0, 1, 0), _f.Cell(1, 1, 0), _f.Cell(0, 0, 0), _f.Cell(1, 0, 0)));
        // A row without its last "," loses its last cell.
        Assert.True(_f.In(() => Load.LoadLevelFromString(4, "7,8")));
        Assert.Equal((7, -1), (_f.Cell(0, 0, 4), _f.Cell(1, 0, 4)));
        // Loading a row also builds the tile's object, not just its number in the grid.
        Assert.NotNull(_f.In(() => _f.Editor.ObjectAt(0, 0, 4)));
    }

    [Fact]
    public void TheSelectedTileFrameTakesItsSizeAndItsImageHalfOfIt()
    {
        var ui = _f.In(() => GameObject.Find("LevelEditorUI")!.GetComponent<UserInterface>()!);
        _f.Do(() =>
        {
            _f.Editor.CloseLevelEditorPanel();   // closed: the frame is not resized every frame
            ui.SelectedTileSize = 80;
            ui.UpdateSelectedTileSize();
        });
        // The panel is hidden with the editor closed, so the frame is found among inactive objects.
        var (frame, image) = _f.In(() => (FindInactive("SelectedTile").SizeDelta, FindInactive("SelectedTileImage").SizeDelta));
        Assert.Equal(new Vector2(80, 80), frame);
        Assert.Equal(new Vector2(40, 40), image);
    }

    /// <summary>
    /// Single throws if the name is missing or used twice under the UI root, so both names must
    /// stay unique there.
    /// </summary>
    static RectTransform FindInactive(string name) =>
        GameObject.Find("LevelEditorUI")!.GetComponentsInChildren<RectTransform>(includeInactive: true).Single(r => r.GameObject.Name == name);
}
