/*
 * Tests the editor's tools one by one: flood fill, undo and redo, erase, pan, zoom, the grid lines
 * and the limit on spawners. Tests call a tool's component directly, click its button, or send
 * mouse, touch and key input and step the host. They then compare cells, stack counts, camera size
 * or line segments with worked numbers. Modes such as fill, pan and erase stay on between calls,
 * so a test that needs plain painting afterwards has to leave the mode first. The small class at
 * the end builds a bare host to see how zoom behaves without a camera.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Arena;

namespace Tarung.Game.Tests.Arena;

public sealed class EditorToolsTests : IDisposable
{
    readonly EditorFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// These properties fetch the object again at each use, so a test keeps no reference from
    /// before a change.
    /// </summary>
    UndoRedoFunctionality History => _f.In(() => _f.Editor.GetComponent<UndoRedoFunctionality>()!);
    FillFunctionality FillTool => _f.In(() => _f.Editor.GetComponent<FillFunctionality>()!);
    Camera Cam => _f.In(() => Camera.Main!);
    /// <summary>
    /// Counts the cells of one layer that hold a tile, over 16 columns and 14 rows; -1 marks an
    /// empty cell.
    /// </summary>
    int Filled(int z = 0) { int n = 0; for (int x = 0; x < 16; x++) for (int y = 0; y < 14; y++) if (_f.Cell(x, y, z) != -1) n++; return n; }

    /// <summary>
    /// Picks a tile, fills from one cell and leaves fill mode again, so that later holds paint
    /// single cells.
    /// </summary>
    void FillAt(int tile, int x, int y)
    {
        _f.Pick(tile);
        _f.Do(FillTool.EnableFillMode);
        _f.HoldAt(x, y);
        _f.Do(FillTool.DisableFillMode);
    }

    [Fact]
    public void FillingAnEmptyLayerFillsAll224CellsAndOneUndoEmptiesIt()
    {
        FillAt(7, 5, 5);
        // 16 columns times 14 rows make 224 cells. The child count below checks that each cell
        // also got exactly one object.
        Assert.Equal(224, Filled());
        Assert.Equal(224, _f.In(() => GameObject.Find("Layer 0")!.Transform.ChildCount));
        // The whole fill is a single undo step, which is why one Undo empties the layer.
        Assert.Equal(1, History.UndoCount);
        _f.Do(History.Undo);
        Assert.Equal(0, Filled());
        _f.Host.Step();
        // A layer object that is missing after the undo counts as zero children, so the check
        // holds whether or not the empty layer remains.
        Assert.Equal(0, _f.In(() => GameObject.Find("Layer 0")?.Transform.ChildCount ?? 0));
    }

    [Fact]
    public void FillOnAFilledCellChangesNothingAndPushesNothing()
    {
        _f.Paint(3, 4, 4);
        FillAt(9, 4, 4);
        // The one undo step belongs to the Paint call: the refused fill adds none, and the 3 stays
        // in its cell.
        Assert.Equal((1, 3, 1), (Filled(), _f.Cell(4, 4, 0), History.UndoCount));
    }

    [Fact]
    public void AClosedRingFillsOnlyInsideAndADiagonalGapDoesNotLeak()
    {
        // A diamond around (5, 5): its cells touch only at corners, so 4-connected fill cannot pass.
        (int, int)[] ring = [(5, 7), (4, 6), (6, 6), (3, 5), (7, 5), (4, 4), (6, 4), (5, 3)];
        _f.Pick(2);
        foreach (var (x, y) in ring) _f.HoldAt(x, y);
        FillAt(9, 5, 5);
        int[] inside = [_f.Cell(5, 5, 0), _f.Cell(5, 6, 0), _f.Cell(4, 5, 0), _f.Cell(6, 5, 0), _f.Cell(5, 4, 0)];
        Assert.All(inside, v => Assert.Equal(9, v));
        // The 8 ring cells and the 5 inside make 13. A leak through a corner would flood the rest
        // of the layer and raise the count.
        Assert.Equal(ring.Length + inside.Length, Filled());
        Assert.Equal(-1, _f.Cell(0, 0, 0));
    }

    [Fact]
    public void TwelvePaintsAndTwelveUndosEndAfterPaintTwo()
    {
        _f.Pick(4);
        for (int i = 0; i < 12; i++) _f.HoldAt(i, 2);
        // Twelve paints push twelve steps but the history keeps ten, so the two oldest are gone.
        Assert.Equal(10, History.UndoCount);
        for (int i = 0; i < 10; i++) _f.Do(History.Undo);
        // A copy is kept, so that the comparison still means something if an undo changes the grid
        // in place.
        var afterTen = (int[,,])_f.Editor.GetLevel().Clone();
        // The history is empty by now, so these two calls must do nothing.
        _f.Do(History.Undo);
        _f.Do(History.Undo);
        Assert.Equal(afterTen, _f.Editor.GetLevel());
        // Ten steps back from twelve paints leaves the first two, in columns 0 and 1; those can no
        // longer be undone.
        Assert.Equal([4, 4], Enumerable.Range(0, 16).Select(x => _f.Cell(x, 2, 0)).Where(v => v != -1));
        Assert.Equal((4, 4, -1), (_f.Cell(0, 2, 0), _f.Cell(1, 2, 0), _f.Cell(2, 2, 0)));
    }

    [Fact]
    public void RedoAfterANewPaintBringsBackTheGridFromBeforeTheUndo()
    {
        _f.Paint(4, 1, 1);
        _f.Paint(5, 2, 1);
        var beforeUndo = (int[,,])_f.Editor.GetLevel().Clone();
        _f.Do(History.Undo);
        var redoEntry = (int[,,])History.RedoStack.Peek().Clone();
        _f.Paint(6, 3, 1);
        // A new paint does not clear the redo stack, so the entry from the undo is still on top.
        Assert.Equal(redoEntry, History.RedoStack.Peek());
        _f.Do(History.Redo);
        // An entry is a whole grid, not a single change. Redo therefore puts the earlier grid
        // back, and the 6 painted at (3, 1) in the meantime disappears.
        Assert.Equal(beforeUndo, _f.Editor.GetLevel());
    }

    [Fact]
    public void KeysZThenYUndoAndRedo()
    {
        _f.Paint(4, 1, 1);
        _f.Press(Key.Z);
        Assert.Equal(-1, _f.Cell(1, 1, 0));
        _f.Press(Key.Y);
        Assert.Equal(4, _f.Cell(1, 1, 0));
    }

    [Fact]
    public void EraseAndLoadPushNothing()
    {
        _f.Paint(4, 1, 1);
        // Erasing needs both the flag and a selection of -1, set here by hand in place of the
        // erase button.
        _f.Do(() => { _f.Editor.erase = true; _f.Editor.SetSelectedTile(-1); });
        _f.HoldAt(1, 1);
        _f.Do(() => _f.Record.levelnya = "a05,");
        _f.Do(() => _f.Editor.GetComponent<LoadFunctionality>()!.coba());
        // The undo count of 1 comes from the first paint alone. The erased cell is empty, and the
        // loaded text has put tile 5 at (0, 0).
        Assert.Equal((1, -1, 5), (History.UndoCount, _f.Cell(1, 1, 0), _f.Cell(0, 0, 0)));
    }

    [Fact]
    public void KeyFTogglesFillModeAndTheCursorChangesOnlyOverTheGrid()
    {
        Texture2D? CursorNow() => _f.In(() => RenderModule.For(_f.Host.Engine).CursorTexture);
        _f.Host.Input.MoveMouse(_f.ScreenOf(5, 5));
        _f.Press(Key.F);
        Assert.True(FillTool.GetFillMode());
        Assert.NotNull(CursorNow());
        Assert.Equal(new System.Numerics.Vector2(25, 90), _f.In(() => RenderModule.For(_f.Host.Engine).CursorHotspot));
        // Column -3 is off the grid. Fill mode stays on; only the cursor picture goes.
        _f.Host.Input.MoveMouse(_f.ScreenOf(-3, 5));
        _f.Host.Step();
        Assert.Null(CursorNow());
        _f.Host.Input.MoveMouse(_f.ScreenOf(5, 5));
        _f.Press(Key.F);
        Assert.False(FillTool.GetFillMode());
        // The pointer is over the grid again, so the missing cursor now comes from the mode being
        // off and not from the position.
        Assert.Null(CursorNow());
    }

    [Fact]
    public void FillModeColoursItsButtonBlackAndThePencilGrey()
    {
        Color ImageOf(string name) => _f.In(() => GameObject.Find(name)!.GetComponent<Image>()!.Color);
        // Black marks the tool in use and grey the other one; a click on the fill button swaps the
        // two.
        Assert.Equal((Color.Black, FillFunctionality.DisabledColor), (ImageOf("PencilButton"), ImageOf("FillButton")));
        _f.Click("FillButton");
        Assert.Equal((FillFunctionality.DisabledColor, Color.Black), (ImageOf("PencilButton"), ImageOf("FillButton")));
        Assert.Equal(Color.FromBytes(150, 150, 150, 255), FillFunctionality.DisabledColor);
    }

    [Fact]
    public void TheEraseSwitchTurnsEraseOnOnceThenOff()
    {
        var seen = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            _f.Do(FillTool.doitnowyeah);
            seen.Add(_f.Editor.erase);
        }
        // The switch does not alternate. The first call turns erase on, and the second and third
        // both leave it off, which is why "erase off" is logged twice.
        Assert.Equal([true, false, false], seen);
        Assert.Equal((1, 2), (_f.Logged("erase on"), _f.Logged("erase off")));
    }

    [Fact]
    public void BothMouseButtonsSwitchPanOnAndDropTheSelection()
    {
        _f.Pick(6);
        _f.Host.Input.MoveMouse(_f.ScreenOf(5, 5));
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Input.MouseButton(1, true);
        // Both buttons go down before this step, so a single frame sees them together.
        _f.Host.Step();
        Assert.True(_f.In(() => PanZoom.panyok!.panactive));
        Assert.Equal(-1, _f.Editor.SelectedTile);
    }

    [Fact]
    public void WheelAndPinchStopAtOneAndEightWhileTheZoomOutButtonPassesEight()
    {
        var pan = _f.In(() => PanZoom.panyok!);
        _f.Do(pan.activatepan);
        _f.Host.Input.MoveMouse(_f.ScreenOf(5, 5));
        _f.Host.Input.Scroll(-3);
        _f.Host.Step();
        // The size starts at 15, and pan mode holds it within 1 to 8, so scrolling outwards ends
        // at 8.
        Assert.Equal(8f, Cam.OrthographicSize);
        for (int i = 0; i < 12; i++) { _f.Host.Input.Scroll(1); _f.Host.Step(); }
        Assert.Equal(1f, Cam.OrthographicSize);

        // Fingers closing by 400 pixels: the size grows by 4 but no further than 8.
        for (int i = 0; i < 3; i++)
        {
            // The fingers are now 200 pixels apart and were 600 apart before their last movement,
            // so they closed by 400. Starting from 1, the size goes to 5, then 9 is cut to 8, and
            // the third round stays at 8.
            _f.Do(() => _f.Host.Engine.Input.SetTouches([
                new Touch(1, new Vector2(400, 360), new Vector2(200, 0), TouchPhase.Moved),
                new Touch(2, new Vector2(600, 360), new Vector2(-200, 0), TouchPhase.Moved)]));
            _f.Host.Step();
        }
        Assert.Equal(8f, Cam.OrthographicSize);
        // Removes the touches, so that the pinch does not go on in later frames.
        _f.Do(() => _f.Host.Engine.Input.SetTouches([]));

        _f.Do(pan.disablepan);
        for (int i = 0; i < 3; i++) _f.Click("ZoomOutButton");
        // Three clicks of one unit take 8 to 11, because the upper limit of 8 applies to pan mode
        // and not to the button.
        Assert.Equal(11f, Cam.OrthographicSize);
        _f.Do(() => pan.zoom(float.NaN));
        // A NaN amount must be ignored; if it reached the size, no later comparison with it could
        // succeed.
        Assert.Equal(11f, Cam.OrthographicSize);
    }

    [Fact]
    public void TheWheelDoesNothingOutsidePanMode()
    {
        _f.Host.Input.MoveMouse(_f.ScreenOf(5, 5));
        _f.Host.Input.Scroll(4);
        _f.Host.Step();
        Assert.Equal(ZoomFunctionality.EditorSize, Cam.OrthographicSize);
    }

    [Fact]
    public void ZoomStartsCentredAtFifteenAndDefaultRestoresTheSizeBefore()
    {
        var zoom = _f.In(() => _f.Editor.GetComponent<ZoomFunctionality>()!);
        // Half of 16 by 14 is (8, 7), the middle of the grid.
        Assert.Equal(new Vector2(8, 7), _f.In(() => new Vector2(Camera.Main!.Transform.Position.X, Camera.Main.Transform.Position.Y)));
        Assert.Equal(15f, Cam.OrthographicSize);
        // From 15 it takes 14 steps to reach 1, so the last six test the lower limit.
        for (int i = 0; i < 20; i++) _f.Do(zoom.ZoomIn);
        Assert.Equal(1f, Cam.OrthographicSize);
        _f.Press(Key.Digit0);
        Assert.Equal(zoom.InitialSize, Cam.OrthographicSize);
        // InitialSize is the camera's size from before the editor set its own 15, so the reset key
        // does not lead back to 15.
        Assert.NotEqual(15f, zoom.InitialSize);
        _f.Press(Key.Minus);
        Assert.Equal(zoom.InitialSize + 1, Cam.OrthographicSize);
        _f.Press(Key.Equals);
        Assert.Equal(zoom.InitialSize, Cam.OrthographicSize);
    }

    [Fact]
    public void PanDragKeepsTheGrabbedPointUnderThePointer()
    {
        _f.Do(() => PanZoom.panyok!.activatepan());
        _f.Host.Input.MoveMouse(_f.ScreenOf(4, 4));
        // The first frame in pan mode brings the size into 1 to 8.
        _f.Host.Step();
        Assert.Equal(8f, Cam.OrthographicSize);
        // The drop from 15 to 8 changed where cell (4, 4) lies on the screen, so the pointer is
        // placed again before the button goes down.
        _f.Host.Input.MoveMouse(_f.ScreenOf(4, 4));
        _f.Host.Step();
        _f.Host.Input.MouseButton(0, true);
        _f.Host.Step();
        var grabbed = _f.ScreenOf(4, 4);
        _f.Host.Input.MoveMouse(grabbed + new Vector2(96, 48));
        _f.Host.Step();
        var under = _f.In(() => Camera.Main!.ScreenToWorldPoint(new Vector3(grabbed + new Vector2(96, 48), 10)));
        // The camera moved by as much as the pointer did, so the world point below it is still (4,
        // 4), compared to three decimals.
        Assert.Equal(4f, under.X, 3);
        Assert.Equal(4f, under.Y, 3);
        // A drag in pan mode must not paint the cell where it began.
        Assert.Equal(-1, _f.Cell(4, 4, 0));
    }

    [Fact]
    public void GridLinesLieOnTheCellBorders()
    {
        var lines = _f.In(() => GridOverlay.Instance!.Segments());
        var horizontal = lines.Where(l => l.From.Y == l.To.Y).ToArray();
        var vertical = lines.Where(l => l.From.X == l.To.X).ToArray();
        // 14 rows have 15 borders and 16 columns have 17. A line counts as horizontal when both of
        // its ends share the same Y.
        Assert.Equal(15, horizontal.Length);
        Assert.Equal(17, vertical.Length);
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i - 0.5f), horizontal.Select(l => l.From.Y));
        Assert.All(horizontal, l => Assert.Equal((-0.5f, 15.5f), (l.From.X, l.To.X)));
        Assert.Equal(Enumerable.Range(0, 17).Select(i => i - 0.5f), vertical.Select(l => l.From.X));
        Assert.All(vertical, l => Assert.Equal((-0.5f, 13.5f), (l.From.Y, l.To.Y)));
    }

    // Each move shifts every line by half a unit; the borders start at -0.5.
    [Theory]
    [InlineData("GridUp", 0f, 0.5f)]
    [InlineData("GridDown", 0f, -0.5f)]
    [InlineData("GridRight", 0.5f, 0f)]
    [InlineData("GridLeft", -0.5f, 0f)]
    public void EachLineMoveShiftsTheLinesByHalfAUnit(string move, float dx, float dy)
    {
        var overlay = _f.In(() => GridOverlay.Instance!);
        // The method is found by its name as a string, so renaming it in GridOverlay breaks this
        // test at run time and not at compile time.
        _f.Do(() => typeof(GridOverlay).GetMethod(move)!.Invoke(overlay, null));
        var lines = _f.In(() => overlay.Segments());
        var horizontal = lines.Where(l => l.From.Y == l.To.Y).ToArray();
        var vertical = lines.Where(l => l.From.X == l.To.X).ToArray();
        Assert.Equal(Enumerable.Range(0, 15).Select(i => i - 0.5f + dy), horizontal.Select(l => l.From.Y));
        Assert.All(horizontal, l => Assert.Equal((-0.5f + dx, 15.5f + dx), (l.From.X, l.To.X)));
        Assert.Equal(Enumerable.Range(0, 17).Select(i => i - 0.5f + dx), vertical.Select(l => l.From.X));
        Assert.All(vertical, l => Assert.Equal((-0.5f + dy, 13.5f + dy), (l.From.Y, l.To.Y)));
    }

    // The distance between lines goes up or down by half a unit: 1.5 gives lines at 0, 1.5, ... 13.5 and 15.
    [Theory]
    [InlineData("GridSizeUp", 1.5f, 10, 11)]
    [InlineData("GridSizeDown", 0.5f, 29, 33)]
    public void EachStepChangeMovesTheDistanceBetweenLinesByHalfAUnit(string change, float step, int horizontal, int vertical)
    {
        var overlay = _f.In(() => GridOverlay.Instance!);
        _f.Do(() => typeof(GridOverlay).GetMethod(change)!.Invoke(overlay, null));
        var lines = _f.In(() => overlay.Segments());
        Assert.Equal(step, overlay.LargeStep);
        // A step of 0.5 divides the height of 14 into 28 parts, which gives 29 lines, and the
        // width of 16 into 32 parts, which gives 33.
        Assert.Equal(horizontal, lines.Count(l => l.From.Y == l.To.Y));
        Assert.Equal(vertical, lines.Count(l => l.From.X == l.To.X));
        Assert.Equal(-0.5f + step, lines.Where(l => l.From.Y == l.To.Y).ElementAt(1).From.Y, 4);
    }

    [Fact]
    public void TheLineStepNeverDrawsBelowHalf()
    {
        var overlay = _f.In(() => GridOverlay.Instance!);
        // The first call brings the step from 1 to 0.5, and the other three must leave it there.
        for (int i = 0; i < 4; i++) overlay.GridSizeDown();
        var lines = overlay.Segments();
        Assert.Equal(0.5f, overlay.LargeStep);
        Assert.Equal(29 + 33, lines.Count);
    }

    [Fact]
    public void TheEyeToggleAndClosingTheEditorSwitchTheLines()
    {
        var overlay = _f.In(() => GridOverlay.Instance!);
        _f.Click("GridEyeToggle");
        Assert.False(overlay.Enabled);
        Assert.NotNull(_f.In(() => GameObject.Find("GridEyeImage")));
        Assert.Null(_f.In(() => GameObject.Find("GridClosedEyeImage")));
        _f.Do(() => _f.Editor.ToggleLevelEditor(true));
        // Opening the editor switches the lines on again even though the eye toggle had just
        // turned them off.
        Assert.True(overlay.Enabled);
        _f.Do(() => _f.Editor.ToggleLevelEditor(false));
        Assert.False(overlay.Enabled);
    }

    [Fact]
    public void ASpawnerFillStopsOnceSixArePresent()
    {
        _f.Paint(0, 0, 0);
        _f.Paint(0, 15, 13);
        FillAt(0, 5, 5);
        _f.Host.Step();
        // Two spawners were there already, so the fill may add four before it reaches the limit of
        // six.
        Assert.Equal(6, _f.SpawnerObjects);
        Assert.Equal(6, Filled());
        FillAt(0, 9, 9);
        // With six present, another fill adds none.
        Assert.Equal(6, _f.SpawnerObjects);
    }

    [Fact]
    public void RightButtonDragMovesTheCameraFasterTheFartherItIs()
    {
        var start = _f.In(() => Camera.Main!.Transform.Position);
        _f.Host.Input.MoveMouse(new Vector2(640, 360));
        _f.Host.Step();
        _f.Host.Input.MouseButton(1, true);
        _f.Host.Step();
        _f.Host.Input.MoveMouse(new Vector2(640 + 128, 360));
        // Each of the two frames moves the camera by 128 / 1280 * 4 = 0.4, so together they give
        // 0.8. The pointer stays at the middle height, hence no vertical movement.
        _f.Host.Step(2);
        var moved = _f.In(() => Camera.Main!.Transform.Position) - start;
        // 128 of 1280 pixels is a tenth of the view, times 4, each frame.
        Assert.Equal(0.8f, moved.X, 3);
        Assert.Equal(0f, moved.Y, 3);
    }
}

/// <summary>
/// Runs the zoom component in a host that has no main camera, which the editor fixture would have
/// supplied.
/// </summary>
public sealed class ZoomWithoutCameraTests
{
    [Fact]
    public void WithoutAMainCameraZoomSaysSoAndItsButtonsDoNothing()
    {
        using var host = new HeadlessHost();
        // Scene objects are created inside the entered host. The two using declarations are
        // disposed in reverse order, so this scope ends before the host does.
        using var _ = host.Enter();
        var zoom = new GameObject("Editor").AddComponent<ZoomFunctionality>();
        // Setup reports the missing camera in the log, and the three calls after it pass if they
        // simply do not throw.
        zoom.Setup(16, 14);
        zoom.ZoomIn();
        zoom.ZoomOut();
        zoom.ZoomDefault();
        Assert.True(host.LogContains("Object with tag MainCamera not found"));
    }
}
