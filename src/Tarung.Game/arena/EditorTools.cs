/*
 * Gives the arena editor its tools: undo and redo, flood fill, erase, pan, zoom, grid lines and
 * camera drag. Setup methods look up screen buttons by name and attach the same methods that
 * Update calls for the keys, so both routes share one path. The tools meet in LevelEditor, whose
 * grid, selected tile and erase flag they read or change, and in the main camera, which PanZoom
 * and ZoomFunctionality both move and resize. Undo rests on one order: a snapshot of the grid is
 * pushed before the grid is changed, as Fill does.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>A stack that keeps only its ten newest entries: the eleventh push drops the oldest.</summary>
public sealed class FiniteStack<T> : LinkedList<T>
{
    public const int Size = 10;

    /// <summary>
    /// The newest entry sits at the tail and the oldest at the head, so trimming takes from the
    /// front: after pushing 1 to 11 the stack holds 2 to 11. Only Push trims; the inherited
    /// AddFirst and AddLast can grow the list past Size.
    /// </summary>
    public void Push(T value)
    {
        AddLast(value);
        if (Count > Size) RemoveFirst();
    }

    /// <summary>The newest entry, removed; default when empty.</summary>
    public T? Pop()
    {
        // The node is held before removal because it keeps its Value afterwards. For a value type,
        // default looks the same as a stored 0 or false, so check Count first where that matters.
        if (Last is not { } last) return default;
        RemoveLast();
        return last.Value;
    }

    /// <summary>
    /// Unlike Pop, this throws on an empty stack.
    /// </summary>
    public T Peek() => Last is { } last ? last.Value : throw new InvalidOperationException("The stack is empty.");
}

/// <summary>Undo and redo of whole-grid snapshots.</summary>
public sealed class UndoRedoFunctionality : Component
{
    LevelEditor? _levelEditor;
    FiniteStack<int[,,]> _undoStack = new();
    FiniteStack<int[,,]> _redoStack = new();

    public int UndoCount => _undoStack.Count;
    public int RedoCount => _redoStack.Count;
    internal FiniteStack<int[,,]> RedoStack => _redoStack;

    public void Setup(LevelEditor editor)
    {
        _levelEditor = editor;
        Reset();
        Utilicoegs.FindButtonAndAddOnClickListener("UndoButton", Undo);
        Utilicoegs.FindButtonAndAddOnClickListener("RedoButton", Redo);
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown(ArenaEditorKeys.Undo)) Undo();
        if (Engine.Input.GetButtonDown(ArenaEditorKeys.Redo)) Redo();
    }

    /// <summary>
    /// The copy matters because Fill passes the live grid: without it, later edits would change the
    /// stored snapshot too. Call this before the edit, not after.
    /// </summary>
    public void PushLevel(int[,,] level) => _undoStack.Push((int[,,])level.Clone());

    public void Undo() => Step(_undoStack, _redoStack);

    public void Redo() => Step(_redoStack, _undoStack);

    // The current grid itself goes on the other stack: the editor takes a new one in the same step.
    void Step(FiniteStack<int[,,]> from, FiniteStack<int[,,]> to)
    {
        // With A and B on the undo stack and C as the grid, Undo puts C on the redo stack and
        // shows B, leaving A to undo. Redo then puts B back on the undo stack and shows C. An
        // empty source stack changes nothing.
        if (_levelEditor == null || from.Count == 0) return;
        to.Push(_levelEditor.GetLevel());
        if (from.Pop() is { } level) _levelEditor.SetLevel(level);
        _levelEditor.HidePreviewUntilPointerMoves();
    }

    /// <summary>
    /// The stacks are replaced, not emptied, so a stack obtained earlier through RedoStack no
    /// longer follows this component.
    /// </summary>
    public void Reset()
    {
        _undoStack = new FiniteStack<int[,,]>();
        _redoStack = new FiniteStack<int[,,]>();
    }
}

public sealed partial class LevelEditor
{
    /// <summary>
    /// Floods the empty cells 4-connected to (x, y) on a layer with the selected tile; one undo step.
    /// With the spawner selected it stops once six are present.
    /// </summary>
    public void Fill(int x, int y, int z, bool undoPush)
    {
        // A start cell that is outside the grid or already filled ends the call before a snapshot
        // is taken, so no empty undo step is left behind.
        if (!ValidPosition(x, y, z) || _level[x, y, z] != Empty) return;
        if (undoPush) _undoRedoFunctionality?.PushLevel(_level);
        // Tile 0 is the spawner. With four present, two more may be placed; the other tiles get
        // int.MaxValue, which in effect means no limit.
        int spawnersLeft = _selectedTileIndex == 0 ? CobaCobaDoankPak.MaxSpawners - SpawnersPresent() : int.MaxValue;
        // An explicit stack in the order (x + 1), (x - 1), (y + 1), (y - 1), depth first.
        var pending = new Stack<(int X, int Y)>();
        pending.Push((x, y));
        while (pending.Count > 0 && spawnersLeft > 0)
        {
            var (cx, cy) = pending.Pop();
            // A cell can be pushed by several neighbours before it is visited, so the test is made
            // on popping. The flood relies on CreateBlock leaving the cell non-empty, which is
            // what stops repeat visits, so a real tile must be selected rather than Empty.
            if (!ValidPosition(cx, cy, z) || _level[cx, cy, z] != Empty) continue;
            CreateBlock(_selectedTileIndex, cx, cy, z);
            if (_selectedTileIndex == 0) spawnersLeft--;
            // Pushed in reverse, since the last one pushed is popped first. The order shows when
            // spawners run out: starting at (3, 3) with two left and free cells around, the flood
            // fills (3, 3) and (4, 3).
            pending.Push((cx, cy - 1));
            pending.Push((cx, cy + 1));
            pending.Push((cx - 1, cy));
            pending.Push((cx + 1, cy));
        }
    }

    /// <summary>Spawner tiles in the arena now.</summary>
    public int SpawnersPresent()
    {
        // Counts objects as CobaCobaDoankPak.SpawnerCount does, skipping destroyed ones still
        // listed as children. Without a container, the zeros in the grid are counted over all
        // layers.
        if (gagasew != null) return gagasew.Transform.GetChildren().Count(c => c.GameObject.IsAlive);
        int n = 0;
        foreach (var v in _level) if (v == 0) n++;
        return n;
    }
}

/// <summary>Fill mode with its two buttons and cursor, and a switch that turns erase on once.</summary>
public sealed class FillFunctionality : Component
{
    public static readonly Color DisabledColor = Color.FromBytes(150, 150, 150, 255);
    public static readonly Vector2 CursorHotspot = new(25, 90);

    /// <summary>
    /// Latch for doitnowyeah: its first call sets this, and no method of this class clears it.
    /// </summary>
    public bool oho;
    LevelEditor? _levelEditor;
    Texture2D? _fillCursor;
    bool _fillMode;
    Image? _pencilModeButtonImage, _fillModeButtonImage;

    /// <summary>
    /// The images stay null when a button or its Image is missing, and the mode switches then skip
    /// the colouring. Ending with DisableFillMode makes pencil the starting mode.
    /// </summary>
    public void Setup(LevelEditor editor, Texture2D? cursor)
    {
        _levelEditor = editor;
        _fillCursor = cursor;
        _pencilModeButtonImage = Utilicoegs.FindButtonAndAddOnClickListener("PencilButton", DisableFillMode)?.GetComponent<Image>();
        _fillModeButtonImage = Utilicoegs.FindButtonAndAddOnClickListener("FillButton", EnableFillMode)?.GetComponent<Image>();
        DisableFillMode();
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown(ArenaEditorKeys.FillMode)) ToggleFillMode();
        var editor = _levelEditor;
        // The null test comes first because the later conditions use the editor. The cursor is set
        // again each frame, so one set elsewhere lasts only until the next Update here.
        bool over = editor != null && editor.GetScriptEnabled() && _fillMode && editor.InsideByTruncation(editor.PointerWorld());
        if (over) Cursor.SetCursor(_fillCursor, CursorHotspot);
        else Cursor.SetCursor(null, Vector2.Zero);
    }

    // The pointer belongs to every screen: leaving the editor in fill mode must not take the fill cursor along.
    public override void OnDisable() => Cursor.SetCursor(null, Vector2.Zero);

    public override void OnDestroy() => Cursor.SetCursor(null, Vector2.Zero);

    public void EnableFillMode()
    {
        _fillMode = true;
        if (_fillModeButtonImage != null) _fillModeButtonImage.Color = Color.Black;
        if (_pencilModeButtonImage != null) _pencilModeButtonImage.Color = DisabledColor;
    }

    /// <summary>
    /// Black marks the active mode's button and grey the other. The cursor is reset here too, so it
    /// changes at once instead of at the next Update.
    /// </summary>
    public void DisableFillMode()
    {
        _fillMode = false;
        Cursor.SetCursor(null, Vector2.Zero);
        if (_pencilModeButtonImage != null) _pencilModeButtonImage.Color = Color.Black;
        if (_fillModeButtonImage != null) _fillModeButtonImage.Color = DisabledColor;
    }

    public void ToggleFillMode()
    {
        if (_fillMode) DisableFillMode();
        else EnableFillMode();
    }

    public bool GetFillMode() => _fillMode;

    /// <summary>The first use turns erase on; every later one turns it off.</summary>
    public void doitnowyeah()
    {
        var editor = LevelEditor.Instance;
        // The latch moves even when no editor exists, so a first call without one is still spent
        // and the next call switches erase off.
        if (!oho)
        {
            if (editor != null) editor.erase = true;
            oho = true;
            Engine.Log.Info("erase on");
            return;
        }
        if (editor != null) editor.erase = false;
        Engine.Log.Info("erase off");
    }
}

/// <summary>The erase and pan controls.</summary>
public sealed class erasefungsi : Component
{
    /// <summary>
    /// Erase and pan exclude each other: this sets erase and stops pan, while dopanzoomview does
    /// the opposite. Both select Empty, so no tile stays in hand.
    /// </summary>
    public void doitnowyeah()
    {
        var editor = LevelEditor.Instance;
        if (editor != null)
        {
            editor.erase = true;
            editor.SetSelectedTile(LevelEditor.Empty);
        }
        Engine.Log.Info("erase on");
        PanZoom.ForEngine(Engine)?.disablepan();
    }

    public void dopanzoomview()
    {
        PanZoom.ForEngine(Engine)?.activatepan();
        var editor = LevelEditor.Instance;
        if (editor != null)
        {
            editor.SetSelectedTile(LevelEditor.Empty);
            editor.erase = false;
        }
    }
}

/// <summary>Pan mode: dragging moves the view, pinch and the wheel zoom within 1 to 8.</summary>
public sealed class PanZoom : Component
{
    static readonly PerEngine<PanZoom> s_panyok = new();
    public static PanZoom? panyok => s_panyok.Get();
    internal static PanZoom? ForEngine(Engine.Engine engine) => s_panyok.Get(engine);

    /// <summary>
    /// The world point under the pointer when the left button went down, with Z at 0; dragging
    /// keeps this point under the pointer.
    /// </summary>
    public Vector3 touchStart;
    /// <summary>
    /// Limits on the camera's orthographic size, where a smaller size is a closer view. The minimum
    /// must not exceed the maximum, or Math.Clamp throws.
    /// </summary>
    public float zoomOutMin = 1f;
    public float zoomOutMax = 8f;
    public bool panactive;

    public override void Awake() => s_panyok.Set(this);

    public void activatepan() => panactive = true;
    public void disablepan() => panactive = false;

    public override void Update()
    {
        var input = Engine.Input;
        // Holding both mouse buttons enters pan mode with the same settings as dopanzoomview.
        // Letting go does not leave it; that takes disablepan.
        if (input.GetMouseButton(0) && input.GetMouseButton(1))
        {
            panactive = true;
            if (LevelEditor.Instance is { } editor)
            {
                editor.SetSelectedTile(LevelEditor.Empty);
                editor.erase = false;
            }
        }
        if (!panactive) return;
        var cam = Camera.Main;
        if (cam == null) return;
        if (input.GetMouseButtonDown(0)) touchStart = WorldUnder(cam, LevelEditor.PointerScreen(Engine));
        var touches = input.Touches;
        if (touches.Count == 2)
        {
            var (p0, p1) = (touches[0].Position, touches[1].Position);
            var (d0, d1) = (touches[0].DeltaPosition, touches[1].DeltaPosition);
            // Taking each finger's last movement away gives their distance one frame ago. Fingers
            // now 200 pixels apart that each moved 10 outwards were 180 apart, so zoom gets 0.2
            // and the view closes in.
            float previous = ((p0 - d0) - (p1 - d1)).Length();
            float current = (p0 - p1).Length();
            zoom((current - previous) * 0.01f);
        }
        else if (input.GetMouseButton(0) || touches.Count == 1)
        {
            // If the grabbed point is at x = 5 and the pointer is now over x = 7, the camera moves
            // by -2, which brings 5 back under the pointer. The grabbed point is fixed in the
            // world, so touchStart needs no update during the drag.
            var direction = touchStart - WorldUnder(cam, LevelEditor.PointerScreen(Engine));
            cam.Transform.Position += new Vector3(direction.X, direction.Y, 0);
        }
        // This runs with an increment of 0 as well, so while pan is on, a size set by another tool
        // is brought within the limits: the editor's 15 becomes 8.
        zoom(input.GetAxis("Mouse ScrollWheel"));
    }

    static Vector3 WorldUnder(Camera cam, Vector2 screen)
    {
        // The depth is the distance from the camera to the plane Z = 0, where the grid lies: a
        // camera at Z = -10 gives 10.
        var w = cam.ScreenToWorldPoint(new Vector3(screen, -cam.Transform.Position.Z));
        return new Vector3(w.X, w.Y, 0);
    }

    public void zoom(float increment)
    {
        // Math.Clamp returns NaN for NaN, which would then stay in the camera size through later
        // zooms, so such input is dropped first.
        if (!float.IsFinite(increment)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize - increment, zoomOutMin, zoomOutMax);
    }
}

/// <summary>The zoom buttons and keys, and the view the editor opens with.</summary>
public sealed class ZoomFunctionality : Component
{
    public const float EditorSize = 15f;

    Camera? _mainCameraComponent;
    /// <summary>
    /// The camera's size, or field of view in perspective, read in Setup before EditorSize is
    /// applied; ZoomDefault goes back to this value.
    /// </summary>
    float _mainCameraInitialSize;
    /// <summary>
    /// The home position is the centre plus the view offset; both keep the Z that the camera had in
    /// Setup.
    /// </summary>
    Vector3 _home, _centre;
    Vector2 _viewOffset;

    /// <summary>Where the view stands off the grid's middle (a portrait window shows the grid lower); the camera follows.</summary>
    public void SetViewOffset(Vector2 offset)
    {
        if (offset == _viewOffset) return;
        var delta = offset - _viewOffset;
        // Stored even when there is no camera yet, because Setup adds the offset when it places
        // the view.
        _viewOffset = offset;
        if (_mainCameraComponent is not { } cam) return;
        _home = _centre + new Vector3(offset, 0);
        // Only the change is added, so a pan made by the player survives: going from an offset of
        // (0, 2) to (0, 3) moves the camera up by 1 from wherever it is.
        cam.Transform.Position += new Vector3(delta, 0);
    }

    public float InitialSize => _mainCameraInitialSize;

    public void Setup(int width, int height)
    {
        var go = GameObject.FindWithTag(Camera.MainCameraTag);
        // Without a main camera, the buttons stay unattached and the zoom methods do nothing.
        if (go == null || go.GetComponent<Camera>() is not { } cam)
        {
            Engine.Log.Error("Object with tag MainCamera not found");
            return;
        }
        _mainCameraComponent = cam;
        var p = go.Transform.Position;
        _centre = new Vector3(width * 0.5f, height * 0.5f, p.Z);
        go.Transform.Position = _home = _centre + new Vector3(_viewOffset, 0);
        _mainCameraInitialSize = cam.Orthographic ? cam.OrthographicSize : cam.FieldOfView;
        cam.OrthographicSize = EditorSize;
        Utilicoegs.FindButtonAndAddOnClickListener("ZoomInButton", ZoomIn);
        Utilicoegs.FindButtonAndAddOnClickListener("ZoomOutButton", ZoomOut);
        Utilicoegs.FindButtonAndAddOnClickListener("ZoomDefaultButton", ZoomDefault);
    }

    public override void Update()
    {
        if (_mainCameraComponent == null) return;
        var input = Engine.Input;
        if (input.GetButtonDown(ArenaEditorKeys.ZoomIn)) ZoomIn();
        if (input.GetButtonDown(ArenaEditorKeys.ZoomOut)) ZoomOut();
        if (input.GetButtonDown(ArenaEditorKeys.ZoomDefault)) ZoomDefault();
    }

    public void ZoomIn()
    {
        if (_mainCameraComponent is not { } cam) return;
        // The floor of 1 keeps the size positive: 1.5 goes to 1, not to 0.5.
        if (cam.Orthographic) cam.OrthographicSize = MathF.Max(cam.OrthographicSize - 1f, 1f);
        else cam.FieldOfView = MathF.Max(cam.FieldOfView - 1f, 1f);
    }

    /// <summary>
    /// There is no upper limit here, unlike PanZoom.zoom, which pulls the size back to its own
    /// maximum while pan is on.
    /// </summary>
    public void ZoomOut()
    {
        if (_mainCameraComponent is not { } cam) return;
        if (cam.Orthographic) cam.OrthographicSize += 1f;
        else cam.FieldOfView += 1f;
    }

    /// <summary>The view the editor opened with: its size, and the grid back in the middle after a pan.</summary>
    public void ZoomDefault()
    {
        if (_mainCameraComponent is not { } cam) return;
        cam.Transform.Position = _home;
        if (cam.Orthographic) cam.OrthographicSize = _mainCameraInitialSize;
        else cam.FieldOfView = _mainCameraInitialSize;
    }
}

/// <summary>The grid lines' eye toggle.</summary>
public sealed class GridFunctionality : Component
{
    GameObject? _gridEyeImage, _gridClosedEyeImage;
    Toggle? _gridEyeToggleComponent;

    public void Setup(int width, int height)
    {
        _gridEyeToggleComponent = Utilicoegs.FindGameObjectOrError("GridEyeToggle")?.GetComponent<Toggle>();
        _gridEyeToggleComponent?.OnValueChanged.AddListener(ToggleGrid);
        // Both eye pictures must be found before the closing ToggleGrid call, which shows one and
        // hides the other.
        _gridEyeImage = Utilicoegs.FindGameObjectOrError("GridEyeImage");
        _gridClosedEyeImage = Utilicoegs.FindGameObjectOrError("GridClosedEyeImage");
        SetupGridOverlay(width, height);
        ToggleGrid(true);
    }

    public void SetupGridOverlay(int width, int height)
    {
        var overlay = GridOverlay.ForEngine(Engine);
        if (overlay == null) return;
        overlay.SetGridSizeX(width);
        overlay.SetGridSizeY(height);
    }

    public void ToggleGrid(bool enable)
    {
        if (GridOverlay.ForEngine(Engine) is { } overlay) overlay.Enabled = enable;
        // The closed eye shows while the grid is on and the open eye while it is off. The toggle's
        // target graphic moves to the visible one, so its state colours are not applied to a
        // hidden picture.
        _gridClosedEyeImage?.SetActive(enable);
        _gridEyeImage?.SetActive(!enable);
        var shown = enable ? _gridClosedEyeImage : _gridEyeImage;
        if (_gridEyeToggleComponent != null && shown?.GetComponent<Graphic>() is { } g) _gridEyeToggleComponent.TargetGraphic = g;
    }
}

/// <summary>Lines on the cell borders, drawn after the camera.</summary>
public sealed class GridOverlay : Component
{
    static readonly PerEngine<GridOverlay> s_instance = new();
    public static GridOverlay? Instance => s_instance.Get();
    internal static GridOverlay? ForEngine(Engine.Engine engine) => s_instance.Get(engine);

    public const int GridSizeZ = 0;

    int _gridSizeX = 10, _gridSizeY = 10;
    public float SmallStep = 0.5f;
    public float LargeStep = 1f;
    public float StartX, StartY, StartZ;
    /// <summary>
    /// Half a unit back puts lines at -0.5, 0.5, 1.5 and so on, between cells centred on whole
    /// coordinates.
    /// </summary>
    float _offsetX = -0.5f, _offsetY = -0.5f;
    public Color MainColor = Color.White;

    public override void Awake()
    {
        // The first live overlay stays. A later one destroys its whole GameObject, including other
        // components on it, whereas in PanZoom the latest to wake takes over.
        if (s_instance.Get(Engine) is { } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
    }

    public void SetGridSizeX(int x) => _gridSizeX = x;
    public void SetGridSizeY(int y) => _gridSizeY = y;
    public void GridSizeUp() => LargeStep += 0.5f;
    public void GridSizeDown() => LargeStep -= 0.5f;
    public void GridUp() => _offsetY += SmallStep;
    public void GridDown() => _offsetY -= SmallStep;
    public void GridRight() => _offsetX += SmallStep;
    public void GridLeft() => _offsetX -= SmallStep;

    public override void OnPostRender()
    {
        foreach (var (from, to) in Segments()) WorldLines.Draw(from, to, MainColor);
    }

    /// <summary>This frame's lines: the horizontal ones, then the vertical ones.</summary>
    public List<(Vector3 From, Vector3 To)> Segments()
    {
        // GridSizeDown has no floor of its own, and a step of 0 or less would keep the loops below
        // from ending. The corrected step is stored, so GridSizeUp continues from 0.5.
        LargeStep = MathF.Max(LargeStep, 0.5f);
        var lines = new List<(Vector3, Vector3)>();
        // The far edge is included: size 10 with step 1 gives 11 lines, from -0.5 to 9.5. A step
        // that does not divide the size stops short, so step 3 ends with the line for 9.
        for (float y = 0; y <= _gridSizeY; y += LargeStep)
            lines.Add((new Vector3(StartX + _offsetX, y + _offsetY, StartZ), new Vector3(_gridSizeX + _offsetX, y + _offsetY, StartZ)));
        for (float x = 0; x <= _gridSizeX; x += LargeStep)
            lines.Add((new Vector3(x + StartX + _offsetX, StartY + _offsetY, StartZ), new Vector3(x + StartX + _offsetX, _gridSizeY + _offsetY, StartZ)));
        return lines;
    }
}

/// <summary>Right-button drag of the camera: the farther from where it went down, the faster.</summary>
public sealed class MoveCamera : Component
{
    public float PanSpeed = 4f;
    Vector3 _mouseOrigin;
    bool _isPanning;

    public override void Update()
    {
        var input = Engine.Input;
        if (input.GetMouseButtonDown(1))
        {
            _mouseOrigin = new Vector3(input.MousePosition, 0);
            _isPanning = true;
        }
        if (!input.GetMouseButton(1)) _isPanning = false;
        if (!_isPanning || GetComponent<Camera>() is not { } cam) return;
        // The pixel distance from the press point becomes a fraction of the view. Held a quarter
        // of the width to the right, it gives 0.25 * 4 = 1 unit per Update, and the camera keeps
        // moving while the pointer rests, because the origin stays put.
        var offset = cam.ScreenToViewportPoint(new Vector3(input.MousePosition, 0) - _mouseOrigin);
        Transform.Translate(new Vector3(offset.X * PanSpeed, offset.Y * PanSpeed, 0), alongOwnAxes: true);
    }
}
