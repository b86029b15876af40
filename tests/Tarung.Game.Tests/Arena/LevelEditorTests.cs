/*
 * Tests the editor's core: which cell a pointer position means, how painted tiles become scene
 * objects, the limits on spawners and layers, the tile palette and the preview that follows the
 * pointer. Tests paint through the EditorFixture or call the editor's components, then compare the
 * grid with the objects in the scene, since the two must agree. A grid value is a tile's index
 * from 0 to 107, with 0 for the spawner and -1 for an empty cell. One test builds its own host in
 * order to start an editor without a tile set.
 */
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

public sealed class LevelEditorTests : IDisposable
{
    readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The expected result is floor(x + 0.5): 2.5 gives 3 and 4.5 gives 5, where .NET's default
    /// rounding to even would give 2 and 4. At the edges, -0.5 still gives column 0, while 15.5
    /// gives 16, which is off the grid. A column of -1 stands for nothing painted.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 3)]
    [InlineData(4.5f, 5)]
    [InlineData(2.49f, 2)]
    [InlineData(15.4f, 15)]
    [InlineData(15.5f, -1)]
    [InlineData(-0.5f, 0)]
    [InlineData(-0.51f, -1)]
    public void PointerColumnIsTheNearestWholeNumberWithHalvesUp(float wx, int column)
    {
        // Painting at (0, 0) picks tile 5 for the hold below. It lies in row 0, so it does not
        // disturb the search of row 3.
        _f.Paint(5, 0, 0);
        _f.Do(() => _f.Editor.erase = false);
        _f.HoldAt(wx, 3f);
        var row = Enumerable.Range(0, 16).Where(x => _f.Cell(x, 3, 0) == 5).ToArray();
        Assert.Equal(column < 0 ? [] : new[] { column }, row);
    }

    // The last column (15) is inside the grid for erasing as for painting; 15.5 is column 16, outside.
    [Theory]
    [InlineData(15f, -1)]
    [InlineData(14.6f, -1)]
    [InlineData(15.5f, 7)]
    public void EraseReachesTheRightBorder(float wx, int left)
    {
        _f.Paint(7, 15, 3);
        _f.Do(() => _f.Editor.erase = true);
        _f.Do(() => _f.Editor.SetSelectedTile(-1));
        _f.HoldAt(wx, 3f);
        // The expected value is what remains in the cell: -1 if the tile was erased, 7 if the
        // pointer missed it.
        Assert.Equal(left, _f.Cell(15, 3, 0));
    }

    [Fact]
    public void HoldingStillPaintsOnceAndPushesOneUndoStep()
    {
        _f.Pick(5);
        _f.HoldAt(4, 4, frames: 10);
        Assert.Equal(5, _f.Cell(4, 4, 0));
        Assert.Equal(1, _f.In(() => _f.Editor.GetComponent<UndoRedoFunctionality>()!.UndoCount));
        Assert.Single(_f.In(() => GameObject.Find("Layer 0")!.Transform.GetChildren()));
        // The line is logged at least once for each of the ten held frames, so the single undo
        // step is not due to frames that never reached the editor.
        Assert.True(_f.Logged("apadisini") >= 10);
    }

    [Fact]
    public void TilesSitInTheirLayerAndSpawnersInTheContainer()
    {
        _f.Paint(12, 2, 3);
        // The spawner is painted on layer 1 to show that its object goes into the Spawners
        // container whatever its layer, while the grid still records it at depth 1.
        _f.Do(() => _f.Editor.GetComponent<LayerFunctionality>()!.LayerUp());
        _f.Paint(0, 6, 1);
        _f.In(() =>
        {
            var block = GameObject.Find("Layer 0")!.Transform.GetChild(0);
            Assert.Equal(ArenaTiles.NameOf(12), block.Name);
            Assert.Equal(new System.Numerics.Vector2(2, 3), new System.Numerics.Vector2(block.Position.X, block.Position.Y));
            Assert.Equal("Platform", block.GameObject.Tag);
            var spawner = GameObject.Find("Spawners")!.Transform.GetChild(0);
            Assert.Equal("Spawner", spawner.Name);
            Assert.Equal(0, _f.Editor.GetLevel()[6, 1, 1]);
            return 0;
        });
    }

    [Fact]
    public void SixSpawnersAtMostAndTakingOneAwayLetsOneBack()
    {
        for (int i = 0; i < 6; i++) _f.Paint(0, i, 0);
        Assert.Equal(6, _f.SpawnerObjects);
        // The sixth spawner sets this flag in the level record, and the next paint is then
        // refused.
        Assert.True(_f.Record.udahenam);
        Assert.True(_f.Logged("udahenam") > 0);

        _f.Paint(0, 10, 5);
        Assert.Equal(-1, _f.Cell(10, 5, 0));
        Assert.Equal(6, _f.SpawnerObjects);

        _f.Do(() => _f.Editor.erase = true);
        _f.Do(() => _f.Editor.SetSelectedTile(-1));
        // Erasing one of the six must remove its object, lower the count to 5 and clear the flag
        // together. If the flag stayed set, the paint below would be refused.
        _f.HoldAt(2, 0);
        Assert.Equal(5, _f.SpawnerObjects);
        Assert.False(_f.Record.udahenam);
        Assert.Equal(5, _f.Record.hitung);

        _f.Paint(0, 10, 5);
        Assert.Equal(0, _f.Cell(10, 5, 0));
        Assert.Equal(6, _f.SpawnerObjects);
    }

    [Fact]
    public void HoldingTheSpawnerOnASpawnerWithFivePlacedLocksNothingOut()
    {
        for (int i = 0; i < 5; i++) _f.Paint(0, i, 0);
        // Cell (4, 0) already holds the fifth spawner. Holding there must not count as placing a
        // sixth, or the paint at (9, 9) would be turned down.
        _f.HoldAt(4, 0, frames: 5);
        _f.HoldAt(9, 9);
        Assert.Equal(0, _f.Cell(9, 9, 0));
        Assert.Equal(6, _f.SpawnerObjects);
    }

    [Fact]
    public void TheRegistryTellsTheMenuWhetherASpawnerIsPlaced()
    {
        var prefs = _f.Host.Engine.Prefs;
        // The preference is text: "tdk" while no spawner is placed and "iya" once there is one.
        Assert.Equal("tdk", prefs.GetString(PrefKeys.SpawnerPlaced));
        _f.Paint(0, 3, 3);
        Assert.Equal("iya", prefs.GetString(PrefKeys.SpawnerPlaced));
        Assert.Equal(1, _f.Record.hitung);
    }

    [Fact]
    public void UndoAfterSpawnersRebuildsWithoutDuplicates()
    {
        _f.Paint(0, 1, 1);
        _f.Paint(0, 2, 1);
        _f.Paint(7, 3, 1);
        _f.Do(() => _f.Editor.GetComponent<UndoRedoFunctionality>()!.Undo());
        _f.Host.Step();
        // The undo takes back only tile 7. A count of four would mean that the rebuild had added
        // the two spawners without removing the old objects.
        Assert.Equal(2, _f.SpawnerObjects);
        Assert.Equal(-1, _f.Cell(3, 1, 0));
        Assert.NotNull(_f.In(() => GameObject.Find("Spawners")));
    }

    [Fact]
    public void AValueThatIsNoTileLeavesTheCellEmptyWithALine()
    {
        // Tile indexes end at 107, so 500 is too high and -7 too low. Each is refused with one log
        // line, and its cell stays -1.
        _f.Do(() => _f.Editor.CreateBlock(500, 1, 1, 0));
        _f.Do(() => _f.Editor.CreateBlock(-7, 2, 1, 0));
        Assert.Equal(-1, _f.Cell(1, 1, 0));
        Assert.Equal(-1, _f.Cell(2, 1, 0));
        Assert.Equal(2, _f.Host.Logs.Count(l => l.Text.StartsWith("Not a tile", StringComparison.Ordinal)));
    }

    [Fact]
    public void LayerButtonsStopAtTheEndsAndTheTextCountsFromOne()
    {
        var layers = _f.In(() => _f.Editor.GetComponent<LayerFunctionality>()!);
        string Text() => _f.In(() => GameObject.Find("LayerText")!.GetComponent<Text>()!.Content);
        _f.Do(layers.LayerDown);
        _f.Host.Step();
        // Layers are numbered from 0 inside and from 1 on the screen, so layer 0 reads "1" and
        // layer 9, the last of ten, reads "10".
        Assert.Equal((0, "1"), (layers.GetSelectedLayer(), Text()));
        for (int i = 0; i < 12; i++) _f.Do(layers.LayerUp);
        _f.Host.Step();
        Assert.Equal((9, "10"), (layers.GetSelectedLayer(), Text()));
    }

    [Fact]
    public void OnlyTheCurrentLayerShowsButSpawnersStay()
    {
        var layers = _f.In(() => _f.Editor.GetComponent<LayerFunctionality>()!);
        _f.Paint(3, 1, 1);
        _f.Paint(0, 2, 2);
        _f.Do(layers.LayerUp);
        _f.Do(() => layers.ToggleOnlyShowCurrentLayer(true));
        _f.In(() =>
        {
            // A hidden layer is not found by name. The spawner was painted on layer 0 too but sits
            // in its own container, so hiding that layer does not hide it.
            Assert.Null(GameObject.Find("Layer 0"));
            Assert.NotNull(GameObject.Find("Layer 1"));
            Assert.NotNull(GameObject.Find("Spawner"));
            return 0;
        });
    }

    [Fact]
    public void PickingATileEndsEraseAndPan()
    {
        _f.Do(() => _f.Editor.GetComponent<erasefungsi>()!.doitnowyeah());
        Assert.True(_f.Editor.erase);
        _f.Do(() => _f.Editor.GetComponent<erasefungsi>()!.dopanzoomview());
        // Pan mode and erase are separate switches on separate components, so the pick below has
        // to end both.
        Assert.True(_f.In(() => _f.Editor.GetComponent<PanZoom>()!.panactive));
        _f.Do(() => _f.Editor.GetComponent<erasefungsi>()!.doitnowyeah());
        _f.Pick(9);
        Assert.False(_f.Editor.erase);
        Assert.False(_f.In(() => _f.Editor.GetComponent<PanZoom>()!.panactive));
        Assert.Equal(9, _f.Editor.SelectedTile);
    }

    /// <summary>
    /// The ranges include both ends and follow on from one another, so the seven categories cover
    /// tiles 0 to 107 without gap or overlap. A tile added in the middle would shift the ranges
    /// after it.
    /// </summary>
    [Theory]
    [InlineData("ambilkotak", 0, 30)]
    [InlineData("ambilkanan", 31, 40)]
    [InlineData("ambilkiri", 41, 50)]
    [InlineData("kananup", 51, 56)]
    [InlineData("ambilkiriup", 57, 62)]
    [InlineData("ambilspike", 63, 73)]
    [InlineData("ambilbatudanlainya", 74, 107)]
    public void ACategoryShowsItsRangeAndHidesTheRest(string operation, int first, int last)
    {
        // The operations are looked up by name and take one argument, so a renamed method fails
        // here only when the test runs.
        _f.Do(() => typeof(prefabpenunjuker).GetMethod(operation)!.Invoke(prefabpenunjuker.prepen, [0]));
        var shown = _f.In(() => GameObject.Find("Prefabs")!.Transform.GetChildren().Select(c => c.GameObject.ActiveSelf).ToArray());
        Assert.Equal(108, shown.Length);
        Assert.Equal(Enumerable.Range(0, 108).Select(i => i >= first && i <= last), shown);
    }

    [Fact]
    public void PaletteStartsHiddenAndAPickFoldsItBackToTheCategories()
    {
        bool[] Shown() => _f.In(() => GameObject.Find("Prefabs")!.Transform.GetChildren().Select(c => c.GameObject.ActiveSelf).ToArray());
        Assert.All(Shown(), Assert.False);
        _f.Press(Key.Digit6);
        Assert.Equal(Enumerable.Range(0, 108).Select(i => i is >= 63 and <= 73), Shown());
        _f.Click(ArenaTiles.NameOf(63));
        Assert.Equal(63, _f.Editor.SelectedTile);
        // Every palette button is hidden again and the category panel is shown.
        Assert.All(Shown(), Assert.False);
        Assert.NotNull(_f.In(() => GameObject.Find("CategoryPanel")));
        Assert.Null(_f.In(() => GameObject.Find("TipPick")));
        // Opens the category a second time, to show that folding the palette after a pick does not
        // keep it from being used again.
        _f.Press(Key.Digit6);
        _f.Click(ArenaTiles.NameOf(64));
        Assert.Equal(64, _f.Editor.SelectedTile);
        Assert.All(Shown(), Assert.False);
    }

    [Theory]
    [InlineData(3.4f, 6.6f, 3f, 7f)]
    [InlineData(0.2f, 13.4f, 0f, 13f)]
    [InlineData(15.3f, 0.4f, 15f, 0f)]
    public void ThePreviewIsAnOpaqueCopyThatFollowsThePointerOverTheGridAtZMinusOne(float wx, float wy, float px, float py)
    {
        _f.Pick(5);
        _f.Host.Input.MoveMouse(_f.ScreenOf(wx, wy));
        _f.Host.Step();
        var (at, color, active) = _f.In(() =>
        {
            var preview = _f.Editor.PreviewTile!;
            return (preview.Transform.Position, preview.GetComponent<SpriteRenderer>()!.Color, preview.ActiveInHierarchy);
        });
        // The preview snaps to the nearest cell as painting does: (3.4, 6.6) shows at (3, 7). Its
        // Z of -1 sets it apart from painted tiles, which stand at 0.
        Assert.Equal(new System.Numerics.Vector3(px, py, -1f), at);
        // Plain white leaves the picture untinted and fully opaque.
        Assert.Equal(Color.White, color);
        Assert.True(active);
    }

    [Fact]
    public void OffTheGridAndOverTheToolsThePreviewStaysShownWhereItLastWas()
    {
        _f.Pick(5);
        _f.Host.Input.MoveMouse(_f.ScreenOf(4, 5));
        _f.Host.Step();
        (System.Numerics.Vector3, bool) Preview() => _f.In(() => (_f.Editor.PreviewTile!.Transform.Position, _f.Editor.PreviewTile!.ActiveInHierarchy));
        Assert.Equal((new System.Numerics.Vector3(4, 5, -1), true), Preview());
        // Column 20 and row 17 lie beyond the last cell, (15, 13), so the preview has no new cell
        // to go to and keeps its old one.
        _f.Host.Input.MoveMouse(_f.ScreenOf(20f, 17f));
        _f.Host.Step(2);
        Assert.Equal((new System.Numerics.Vector3(4, 5, -1), true), Preview());
        var tools = _f.In(() => GameObject.Find("Tools")!.GetComponent<RectTransform>()!.ScreenRect);
        // The middle of the Tools panel, so that the pointer is surely over a tool and not at its
        // edge.
        _f.Host.Input.MoveMouse(new System.Numerics.Vector2(tools.X + tools.Width / 2, tools.Y + tools.Height / 2));
        _f.Host.Step(2);
        Assert.Equal((new System.Numerics.Vector3(4, 5, -1), true), Preview());
    }

    [Fact]
    public void ThePreviewIsDrawnAboveATilePaintedAfterThePick()
    {
        _f.Pick(7);
        _f.Host.Input.MoveMouse(_f.ScreenOf(6, 6));
        _f.Host.Step();
        // The tile is created after the preview, so it would cover the preview if drawing simply
        // followed the order of creation.
        _f.Do(() => _f.Editor.CreateBlock(5, 6, 6, 0));
        _f.Host.Step();
        var order = _f.In(() =>
        {
            var s = Camera.Main!.WorldToScreenPoint(new System.Numerics.Vector3(6, 6, 0));
            var point = new System.Numerics.Vector2(s.X, _f.Host.Engine.ScreenHeight - s.Y);
            var commands = RenderModule.For(_f.Host.Engine).DrawList.Commands.ToArray();
            // Gives the position in the draw order of the first sprite with this tile's texture at
            // that point, or -1 if there is none. The preview and the painted tile must be
            // different tiles to be told apart.
            int IndexOf(int tile) => Array.FindIndex(commands, c => c.Kind == DrawKind.Sprite && c.Texture == ArenaTiles.SpriteOf(tile).Texture && c.Bounds.Contains(point));
            return (Preview: IndexOf(7), Tile: IndexOf(5));
        });
        Assert.True(order.Tile >= 0, "the painted tile is drawn");
        Assert.True(order.Preview > order.Tile, $"preview drawn at {order.Preview}, the tile at {order.Tile}");
    }

    [Fact]
    public void TheTileSetHoldsTheKindsInTheirRanges()
    {
        var tiles = _f.In(() => _f.Editor.GetTiles().ToArray());
        Assert.Equal(108, tiles.Length);
        Assert.Equal("Spawner", tiles[0].Name);
        _f.Do(() =>
        {
            // Takes samples at the ends of the ranges: 1 and 30 for blocks, 63 and 73 for spikes,
            // and 31 and 74 just past them, where the tag changes.
            foreach (var (index, tag) in new[] { (1, "Platform"), (30, "Platform"), (63, "deadly"), (73, "deadly"), (74, "Untagged"), (31, "Untagged") })
            {
                var go = GameObject.Instantiate(tiles[index], System.Numerics.Vector2.Zero);
                Assert.Equal(tag, go.Tag);
            }
        });
        // Names must be unique, because palette buttons are found and clicked by tile name.
        Assert.Equal(108, tiles.Select(t => t.Name).Distinct().Count());
    }

    [Fact]
    public void MoreThanTenLayersIsCappedAtTen()
    {
        using var host = new HeadlessHost();
        using (host.Enter())
        {
            new GameObject("Canvas");
            var editor = new GameObject("Editor").AddComponent<LevelEditor>();
            // The count has to be set before the first step, because the cap is applied while the
            // editor starts up in that frame.
            editor.Layers = 12;
            host.Step();
            Assert.Equal(10, editor.Layers);
            Assert.Equal(10, editor.GetLevel().GetLength(2));
            // Without a tile set the editor logs a line and still builds its grid, so the depth
            // can be checked above.
            Assert.True(host.LogContains("No valid Tileset found"));
        }
    }

    [Fact]
    public void AMissingNamedObjectIsReported()
    {
        // The helper returns null and logs the missing name; it does not throw, so callers have to
        // handle the null.
        _f.Do(() => Assert.Null(Utilicoegs.FindGameObjectOrError("NoSuchThing")));
        Assert.True(_f.Host.LogContains("Make sure NoSuchThing is present"));
    }
}
