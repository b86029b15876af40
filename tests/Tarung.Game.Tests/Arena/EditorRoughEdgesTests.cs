/*
 * Replays situations a player runs into and checks what the editor leaves behind: in the grid, in
 * the frame's draw list, in the notices and in files. Most tests move the simulated mouse or press
 * keys and then step the host, because input takes effect when a frame runs; the order of move,
 * button and step is therefore part of each test. Results are read from the cells, where -1 means
 * empty, or from scene objects found by name. Each test owns one EditorFixture, and files go under
 * that host's data path.
 */
using System.Numerics;
using System.Text.Json;
using Tarung.Engine.UI;
using Tarung.Game.Arena;

namespace Tarung.Game.Tests.Arena;

/// <summary>What a player met in the editor: strokes with holes, a silent save, a stale preview, a lost pointer.</summary>
public sealed class EditorRoughEdgesTests : IDisposable
{
    readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    Camera Cam => _f.In(() => Camera.Main!);

    [Fact]
    public void AFastStrokeFillsEveryCellBetweenThePointersSamples()
    {
        // The pointer is reported at three spots only, (1, 3), (12, 3) and (12, 10), with the
        // button held throughout. The cells between them get painted only if the editor joins one
        // frame's position to the next.
        _f.Pick(5);
        _f.Host.Input.MoveMouse(_f.ScreenOf(1, 3));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Step();
        // One frame from column 1 to 12, the next from row 3 to 10, as a quick flick of the mouse does.
        _f.Host.Input.MoveMouse(_f.ScreenOf(12, 3));
        _f.Host.Step();
        _f.Host.Input.MoveMouse(_f.ScreenOf(12, 10));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, false);
        _f.Host.Step();
        for (int x = 1; x <= 12; x++) Assert.Equal(5, _f.Cell(x, 3, 0));
        for (int y = 3; y <= 10; y++) Assert.Equal(5, _f.Cell(12, y, 0));
        // Row 3 gives 12 cells and column 12 adds rows 4 to 10, which is 7, since the corner (12,
        // 3) belongs to both. Counting the whole 16 by 14 layer shows that the stroke painted
        // nothing beside its path.
        Assert.Equal(12 + 7, Enumerable.Range(0, 16).Sum(x => Enumerable.Range(0, 14).Count(y => _f.Cell(x, y, 0) != -1)));

        // A stroke that starts and ends off the grid paints the whole row it crossed.
        _f.Host.Input.MoveMouse(_f.ScreenOf(-2.2f, 1));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Step();
        _f.Host.Input.MoveMouse(_f.ScreenOf(18.3f, 1));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, false);
        _f.Host.Step();
        for (int x = 0; x < 16; x++) Assert.Equal(5, _f.Cell(x, 1, 0));

        // Two separate presses are two strokes: nothing is drawn between them.
        _f.HoldAt(2, 12);
        // The button is released between the two holds, so the second must not be joined to the
        // first: columns 3 to 8 stay empty.
        _f.HoldAt(9, 12);
        for (int x = 3; x <= 8; x++) Assert.Equal(-1, _f.Cell(x, 12, 0));

        // An erase stroke leaves no cells behind either.
        _f.Do(() => _f.Editor.GetComponent<erasefungsi>()!.doitnowyeah());
        _f.Host.Input.MoveMouse(_f.ScreenOf(1, 3));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Step();
        _f.Host.Input.MoveMouse(_f.ScreenOf(12, 3));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, false);
        _f.Host.Step();
        // The first stroke filled these same twelve cells, so a -1 here means that the erase
        // stroke reached the cell.
        for (int x = 1; x <= 12; x++) Assert.Equal(-1, _f.Cell(x, 3, 0));
    }

    [Fact]
    public void SaveSaysWhatItKept()
    {
        _f.Paint(5, 2, 2);
        _f.Paint(0, 4, 2);
        _f.Press(Key.S);
        var notice = _f.In(() => GameObject.Find("SaveNotice"));
        Assert.NotNull(notice);
        // Tile 0 is the spawner and is counted apart from the other tiles, so the painted 5 gives
        // the one tile and the painted 0 the one spawner.
        Assert.Equal("SAVED: 1 TILE, 1 SPAWNER", _f.In(() => notice!.GetComponentInChildren<Text>()!.Content));
        // Runs 0.2 seconds past the display time, so that the check does not fall on the very
        // frame in which the notice ends.
        _f.Host.StepSeconds(EditorNotice.ShowFor + 0.2f);
        Assert.Null(_f.In(() => GameObject.Find("SaveNotice")));
    }

    [Fact]
    public void ZoomResetGivesTheSizeBackAndLeavesThePannedViewWhereItIs()
    {
        _f.Press(Key.Equals);
        _f.Press(Key.Equals);
        _f.Do(() => PanZoom.panyok!.activatepan());
        _f.Host.Input.MoveMouse(_f.ScreenOf(4, 4));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Step();
        _f.Host.Input.MoveMouse(_f.ScreenOf(4, 4) + new Vector2(300, -200));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, false);
        _f.Host.Step();
        var panned = _f.In(() => Cam.Transform.Position);
        // The camera starts at X = 8. This proves that the drag moved it; without a move, the
        // position check after the reset would pass for no reason.
        Assert.NotEqual(8f, panned.X);
        // Pan mode holds the size within 1 to 8 every frame: leave it first.
        _f.Press(Key.N);
        _f.Press(Key.Digit0);
        // The reset must touch the size alone: position stays as panned while the size returns to
        // InitialSize.
        Assert.Equal(panned, _f.In(() => Cam.Transform.Position));
        Assert.Equal(_f.In(() => _f.Editor.GetComponent<ZoomFunctionality>()!.InitialSize), Cam.OrthographicSize);
    }

    [Fact]
    public void AfterAnUndoNoGhostOfTheTileStaysUntilThePointerMoves()
    {
        _f.Paint(5, 6, 6);
        Assert.Equal(5, _f.Cell(6, 6, 0));
        _f.Press(Key.Z);
        Assert.Equal(-1, _f.Cell(6, 6, 0));
        // Looks through all active, enabled sprite renderers within 0.01 of the spot, so it finds
        // a painted tile and a preview alike. Once the grid reports the cell as empty, a hit can
        // only be a leftover picture.
        bool TileShownAt(float x, float y) => _f.In(() => GameObject.FindObjectsOfType<SpriteRenderer>()
            .Any(r => r.GameObject.ActiveInHierarchy && r.Enabled && MathF.Abs(r.Transform.Position.X - x) < 0.01f && MathF.Abs(r.Transform.Position.Y - y) < 0.01f));
        Assert.False(TileShownAt(6, 6));
        // The pointer rests for five more frames, so a preview that came back late without any
        // movement would be caught too.
        _f.Host.Step(5);
        Assert.False(TileShownAt(6, 6));
        // The preview comes back with the pointer.
        _f.Host.Input.MoveMouse(_f.ScreenOf(9, 9));
        _f.Host.Step(2);
        Assert.True(TileShownAt(9, 9));
        // The picture at (9, 9) is only the preview: the cell itself is still empty.
        Assert.Equal(-1, _f.Cell(9, 9, 0));
    }

    [Theory]
    [InlineData(640, 1136)]
    [InlineData(1136, 640)]
    [InlineData(500, 1000)]
    [InlineData(720, 1280)]
    [InlineData(600, 800)]
    public void InAnyWindowTheTitleStaysAndNoToolCoversTheGrid(int width, int height)
    {
        _f.Do(() => Display.SetResolution(width, height));
        _f.Host.Step(3);
        _f.Press(Key.Digit1); // a category open: the palette at its tallest
        var (grid, covering) = _f.In(() =>
        {
            var cam = Camera.Main!;
            // Cells are centred on whole numbers, so the 16 by 14 grid reaches from -0.5 to 15.5
            // across and from -0.5 to 13.5 up. Minimum and maximum are taken per axis, so the
            // rectangle is valid whichever corner has the smaller screen value.
            var a = cam.WorldToScreenPoint(new Vector3(-0.5f, -0.5f, 0));
            var b = cam.WorldToScreenPoint(new Vector3(15.5f, 13.5f, 0));
            var g = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            // A sliver at the window's edge is no cover.
            g = Rect.MinMax(MathF.Max(g.XMin, 2), g.YMin, MathF.Min(g.XMax, width - 2), g.YMax);
            // The tip disappears once a tile is picked, and the list below reads each named object
            // without a null check. Asserting it first gives a clear failure in place of a null
            // reference.
            Assert.NotNull(GameObject.Find("TipPick"));
            var over = new[] { "TopBar", "Tools", "Side", "PaletteBar", "TipPick", "TipPlay" }
                .Where(n => GameObject.Find(n)!.GetComponent<RectTransform>()!.ScreenRect.Overlaps(g)).ToArray();
            return (g, over);
        });
        // A grid shrunk to almost nothing would be covered by no tool either, so a minimum size is
        // required before the overlap result counts.
        Assert.True(grid.Width > 300 && grid.Height > 250, $"the grid is in view: {grid}");
        Assert.Empty(covering);
        Assert.NotNull(_f.In(() => GameObject.Find("Title")));
    }

    /// <summary>Where in the frame's drawing the tile's picture at a cell is drawn (-1: not at all).</summary>
    int DrawnAt(int tile, int x, int y) => _f.In(() =>
    {
        // Gives the index of the first sprite command that has the tile's texture and contains the
        // cell's centre. Commands are drawn in list order, so a larger index lies on top.
        var s = Camera.Main!.WorldToScreenPoint(new Vector3(x, y, 0));
        // The draw list measures Y from the opposite edge to WorldToScreenPoint, hence the flip:
        // with a height of 720, a screen Y of 200 becomes 520.
        var point = new Vector2(s.X, _f.Host.Engine.ScreenHeight - s.Y);
        var commands = RenderModule.For(_f.Host.Engine).DrawList.Commands.ToArray();
        return Array.FindIndex(commands, c => c.Kind == DrawKind.Sprite && c.Texture == ArenaTiles.SpriteOf(tile).Texture && c.Bounds.Contains(point));
    });

    [Theory]
    [InlineData(0, 2)]   // the lower layer painted first
    [InlineData(2, 0)]   // the higher layer painted first
    public void AHigherLayerDrawsOverALowerOneBeforeSavingAndAfterALoad(int firstLayer, int secondLayer)
    {
        // The two tiles must differ, because DrawnAt tells them apart by texture.
        const int low = 5, high = 7;
        void PaintOn(int layer, int tile)
        {
            _f.Do(() =>
            {
                var layers = _f.Editor.GetComponent<LayerFunctionality>()!;
                while (layers.GetSelectedLayer() > layer) layers.LayerDown();
                while (layers.GetSelectedLayer() < layer) layers.LayerUp();
            });
            _f.Paint(layer == 0 ? low : high, 4, 4);
        }
        PaintOn(firstLayer, firstLayer == 0 ? low : high);
        PaintOn(secondLayer, secondLayer == 0 ? low : high);
        // The pointer off the grid, so no preview stands over the cell.
        _f.Host.Input.MoveMouse(_f.ScreenOf(-6, -6));
        _f.Host.Step(2);
        // The lower tile's index is checked against 0 first. If it were not drawn at all it would
        // give -1, and any index for the higher tile would pass the comparison.
        Assert.True(DrawnAt(low, 4, 4) >= 0 && DrawnAt(high, 4, 4) > DrawnAt(low, 4, 4), $"before saving: the lower layer at {DrawnAt(low, 4, 4)}, the higher at {DrawnAt(high, 4, 4)}");

        // S saves and O loads again, so the checks below look at tiles rebuilt from the save and
        // no longer at those placed by hand.
        _f.Press(Key.S);
        _f.Press(Key.O);
        _f.Host.Step(2);
        Assert.Equal(low, _f.Cell(4, 4, 0));
        Assert.Equal(high, _f.Cell(4, 4, 2));
        Assert.True(DrawnAt(low, 4, 4) >= 0 && DrawnAt(high, 4, 4) > DrawnAt(low, 4, 4), $"after the load: the lower layer at {DrawnAt(low, 4, 4)}, the higher at {DrawnAt(high, 4, 4)}");
        // Each tile stands at its template's own depth, whatever its layer.
        Assert.All(_f.In(() => GameObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.Transform.Parent?.GameObject.Name.StartsWith("Layer ") == true)
                .Select(r => r.Transform.Position.Z).ToArray()),
            z => Assert.Equal(0f, z));
    }

    [Theory]
    [InlineData(Key.Digit1)]
    [InlineData(Key.Digit2)]
    [InlineData(Key.Digit6)]
    [InlineData(Key.Digit7)]
    public void EveryShownPaletteTileShowsAKeyOfItsOwnThatPicksIt(Key category)
    {
        _f.Press(category);
        _f.Host.Step(2);
        // Only the buttons of the open category are active, so the list holds that category's
        // tiles in palette order.
        var tiles = _f.In(() => GameObject.Find("Prefabs")!.Transform.GetChildren().Where(c => c.GameObject.ActiveSelf)
            .Select(c => (Name: c.GameObject.Name, Key: c.GetComponent<KeyButton>()!.Label!.Content)).ToArray());
        Assert.NotEmpty(tiles);
        Assert.All(tiles, t => Assert.False(string.IsNullOrEmpty(t.Key), $"{t.Name} shows no key"));
        // Two tiles with the same label would make the distinct count smaller than the number of
        // tiles.
        Assert.Equal(tiles.Length, tiles.Select(t => t.Key).Distinct().Count());
        // The last one's key picks that very tile.
        var last = tiles[^1];
        // Tile bindings are numbered by position within the open category, starting at 1. For
        // category 6, tiles 63 to 73, the last of the 11 is TilePrefix + 11.
        var key = _f.In(() => _f.Host.Engine.Input.Bindings.KeysFor(ArenaEditorKeys.TilePrefix + tiles.Length)[0]);
        Assert.Equal(last.Key, KeyButton.KeyName(key));
        _f.Press(key);
        // Finds the tile's index in the whole set by name, which works because no two tiles share
        // a name.
        int index = _f.In(() => _f.Editor.GetTiles().ToList().FindIndex(t => t.Name == last.Name));
        Assert.Equal(index, _f.In(() => _f.Editor.SelectedTile));
    }

    [Fact]
    public void LeavingTheEditorInFillModeGivesThePointerBack()
    {
        _f.Host.Input.MoveMouse(_f.ScreenOf(5, 5));
        _f.Press(Key.F);
        _f.Host.Step();
        // Proves that fill mode had replaced the cursor; otherwise the null after the scene change
        // would show nothing.
        Assert.NotNull(_f.In(() => RenderModule.For(_f.Host.Engine).CursorTexture));
        _f.Host.LoadScene(Tarung.Game.Core.SceneNames.Levels);
        _f.Host.Step(2);
        Assert.Null(_f.In(() => RenderModule.For(_f.Host.Engine).CursorTexture));
    }

    [Fact]
    public void TheFileFormsWriteTheLastSaveAsOneTextAndReadItIntoAClearedEditor()
    {
        var path = Path.Combine(_f.Host.DataPath, "arena.json");
        _f.Paint(5, 1, 1);
        _f.Paint(7, 2, 1);
        _f.Press(Key.S);
        var save = _f.In(() => _f.Editor.GetComponent<SaveFunctionality>()!);
        var load = _f.In(() => _f.Editor.GetComponent<LoadFunctionality>()!);
        // The text has to be read before saving to the path, because that save leaves LevelToSave
        // empty.
        string written = save.LevelToSave;
        _f.Do(() => save.SaveLevelUsingPath(path));
        // The file holds the level text as one JSON string, so it is deserialized before it is
        // compared.
        Assert.Equal(written, JsonSerializer.Deserialize<string>(File.ReadAllText(path)));
        Assert.Equal("", save.LevelToSave);

        // This tile is painted after the save. If it were still there after the load, the grid
        // would not have been cleared first.
        _f.Paint(9, 8, 8);
        _f.Do(() => load.LoadLevelUsingPath(path));
        Assert.Equal(5, _f.Cell(1, 1, 0));
        Assert.Equal(7, _f.Cell(2, 1, 0));
        Assert.Equal(-1, _f.Cell(8, 8, 0));
        // Three paints had pushed steps, so a count of 0 means that loading from a path empties
        // the undo history.
        Assert.Equal(0, _f.In(() => _f.Editor.GetComponent<UndoRedoFunctionality>()!.UndoCount));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEmptyPathIsRefusedWithItsLine(string? path)
    {
        var save = _f.In(() => _f.Editor.GetComponent<SaveFunctionality>()!);
        var load = _f.In(() => _f.Editor.GetComponent<LoadFunctionality>()!);
        _f.Do(() => save.SaveLevelUsingPath(path));
        _f.Do(() => load.LoadLevelUsingPath(path));
        // One line comes from the save and one from the load; neither call may throw on an empty
        // or null path.
        Assert.Equal(2, _f.Host.Logs.Count(l => l.Text == "Invalid path given"));
    }

    [Fact]
    public void AFileThatCannotBeReadLeavesTheDrawingAsItIs()
    {
        _f.Paint(5, 3, 3);
        var load = _f.In(() => _f.Editor.GetComponent<LoadFunctionality>()!);
        var broken = Path.Combine(_f.Host.DataPath, "broken.json");
        // The content is not valid JSON, so this file fails in parsing, while the missing one
        // fails in opening. Both must log one line and leave the painted cell alone.
        File.WriteAllText(broken, "{ not a text");
        _f.Do(() => load.LoadLevelUsingPath(Path.Combine(_f.Host.DataPath, "missing.json")));
        _f.Do(() => load.LoadLevelUsingPath(broken));
        Assert.Equal(5, _f.Cell(3, 3, 0));
        Assert.Equal(2, _f.Host.Logs.Count(l => l.Text.StartsWith("No arena could be read")));
    }
}
