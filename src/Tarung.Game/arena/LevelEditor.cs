using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>
/// The arena editor: a grid of 16 x 14 cells on 10 layers, each filled cell holding one built tile
/// object, so the arena looks here as it will in a match. The grid <see cref="GetLevel"/> is the truth.
/// </summary>
public sealed partial class LevelEditor : Component
{
    public const int Empty = -1;
    /// <summary>The level string carries one digit per layer.</summary>
    public const int MaxLayers = 10;

    static readonly PerEngine<LevelEditor> s_instance = new();
    public static LevelEditor? Instance => s_instance.Get();

    // ---- scene data ----
    public GameObject? gagasew;
    public bool erase;
    /// <summary>Builds the editor UI under "Canvas".</summary>
    public Action<Transform>? UITemplate;
    public Texture2D? FillCursor;
    public TileIdentificationMethod SaveMethod = TileIdentificationMethod.Index;
    public TileIdentificationMethod LoadMethod = TileIdentificationMethod.Index;
    public int Height = 14;
    public int Width = 16;
    public int Layers = 10;
    public Tileset? Tileset;

    // ---- state ----
    bool _scriptEnabled = true;
    List<Template> _tiles = new();
    internal UserInterface? _uiScript;
    internal SaveFunctionality? _saveFunctionality;
    internal LoadFunctionality? _loadFunctionality;
    internal UndoRedoFunctionality? _undoRedoFunctionality;
    internal FillFunctionality? _fillFunctionality;
    internal ZoomFunctionality? _zoomFunctionality;
    internal LayerFunctionality? _layerFunctionality;
    internal GridFunctionality? _gridFunctionality;
    int[,,] _level = new int[1, 1, 1];
    GameObject?[,,] _objects = new GameObject?[1, 1, 1];
    int _selectedTileIndex = Empty;
    Transform? _tileLevelParent;
    readonly Dictionary<int, GameObject> _layerParents = new();
    GameObject? _previewTile;
    bool _started;

    public override void Awake()
    {
        // One editor per scene: a later copy takes its whole object away.
        if (s_instance.Get(Engine) is { } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
    }

    public override void Start()
    {
        Width = Math.Max(1, Width);
        Height = Math.Max(1, Height);
        Layers = Math.Clamp(Layers, 1, MaxLayers);
        if (Tileset == null)
        {
            _tiles = new List<Template>();
            Engine.Log.Error("No valid Tileset found");
        }
        else _tiles = Tileset.Tiles;

        var tileLevel = GameObject.Find("TileLevel") ?? new GameObject("TileLevel");
        _tileLevelParent = tileLevel.Transform;
        _level = CreateEmptyLevel();
        _objects = new GameObject?[Width, Height, Layers];

        var canvas = GameObject.Find("Canvas");
        if (canvas != null && UITemplate != null)
        {
            var ui = new GameObject("LevelEditorUI");
            ui.Transform.SetParent(canvas.Transform, false);
            ui.AddComponent<RectTransform>().Stretch();
            _uiScript = ui.AddComponent<UserInterface>();
            UITemplate(ui.Transform);
            _uiScript.Setup(this);
        }
        else Engine.Log.Error("The editor needs an object named \"Canvas\" to put its UI in");
        SetSelectedTile(Empty);

        _saveFunctionality = GetComponent<SaveFunctionality>();
        _saveFunctionality?.Setup(this, SaveMethod, _tiles);
        _loadFunctionality = GetComponent<LoadFunctionality>();
        _loadFunctionality?.Setup(this, LoadMethod, _tiles);
        _undoRedoFunctionality = GetComponent<UndoRedoFunctionality>();
        _undoRedoFunctionality?.Setup(this);
        _fillFunctionality = GetComponent<FillFunctionality>();
        _fillFunctionality?.Setup(this, FillCursor);
        _zoomFunctionality = GetComponent<ZoomFunctionality>();
        _zoomFunctionality?.Setup(Width, Height);
        _layerFunctionality = GetComponent<LayerFunctionality>();
        _layerFunctionality?.Setup(this, Layers);
        _gridFunctionality = GetComponent<GridFunctionality>();
        _gridFunctionality?.Setup(Width, Height);
        _started = true;
    }

    public override void Update()
    {
        if (!_started || !_scriptEnabled || UIState.IsPointerOverUI)
        {
            // A stroke that passes over the tools does not paint the cells hidden under them.
            _strokeCell = null;
            return;
        }
        var world = PointerWorld();
        if (_previewTile != null && _previewHiddenAt is { } hiddenAt && PointerScreen(Engine) != hiddenAt)
        {
            _previewHiddenAt = null;
            _previewTile.SetActive(true);
        }
        if (_previewTile != null && InsideByTruncation(world))
            _previewTile.Transform.Position = new Vector3(MathF.Round(world.X), MathF.Round(world.Y), -1f);
        var (x, y) = CellOf(world.X, world.Y);
        StrokeTo(x, y);
        HandleInput(x, y);
    }

    (int X, int Y)? _strokeCell;

    /// <summary>
    /// A fast stroke moves the pointer several cells between two frames: the cells it crossed are
    /// painted (or erased) too, in order, so the stroke leaves no holes.
    /// </summary>
    void StrokeTo(int x, int y)
    {
        bool drawing = PrimaryHeld(Engine) && GUIUtility.HotControl == 0 && (erase || _selectedTileIndex != Empty)
            && _fillFunctionality?.GetFillMode() != true;
        var from = _strokeCell;
        _strokeCell = drawing ? (x, y) : null;
        if (from is not { } a || (a.X == x && a.Y == y)) return;
        int dx = Math.Abs(x - a.X), dy = Math.Abs(y - a.Y);
        int steps = Math.Max(dx, dy);
        // The cells of the line between the two samples, without its ends (the last frame did one, this frame does the other).
        for (int i = 1; i < steps; i++)
        {
            int cx = a.X + (int)MathF.Round((x - a.X) * (float)i / steps);
            int cy = a.Y + (int)MathF.Round((y - a.Y) * (float)i / steps);
            HandleInput(cx, cy);
        }
    }

    /// <summary>The cell a world point paints: the nearest whole numbers, halves rounding up.</summary>
    public static (int X, int Y) CellOf(float wx, float wy) => ((int)MathF.Floor(wx + 0.5f), (int)MathF.Floor(wy + 0.5f));

    /// <summary>The pointer (the first touch, else the mouse) on the plane z = 0.</summary>
    internal Vector2 PointerWorld()
    {
        var cam = Camera.Main;
        var screen = PointerScreen(Engine);
        if (cam == null) return screen;
        var w = cam.ScreenToWorldPoint(new Vector3(screen, -cam.Transform.Position.Z));
        return new Vector2(w.X, w.Y);
    }

    internal static Vector2 PointerScreen(Engine.Engine engine)
    {
        var touches = engine.Input.Touches;
        return touches.Count > 0 ? touches[0].Position : engine.Input.MousePosition;
    }

    /// <summary>Whether a world point lies over the grid, each coordinate cut toward zero.</summary>
    internal bool InsideByTruncation(Vector2 world)
    {
        int tx = (int)MathF.Truncate(world.X), ty = (int)MathF.Truncate(world.Y);
        return tx >= 0 && tx <= Width - 1 && ty >= 0 && ty <= Height - 1 && Layers >= 1;
    }

    static bool PrimaryHeld(Engine.Engine engine)
    {
        if (engine.Input.GetMouseButton(0)) return true;
        foreach (var t in engine.Input.Touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return true;
        return false;
    }

    /// <summary>The pointer rules for one cell of the selected layer.</summary>
    public void HandleInput(int x, int y)
    {
        int z = _layerFunctionality?.GetSelectedLayer() ?? 0;
        if (x < 0 || y < 0 || x >= Width || z < 0 || y >= Height || z >= Layers) return;
        if (!PrimaryHeld(Engine)) return;
        if (GUIUtility.HotControl != 0) return;
        if (UIState.IsPointerOverUI) return;

        if (erase)
        {
            if (_level[x, y, z] != Empty)
            {
                DestroyBlock(x, y, z);
                _level[x, y, z] = Empty;
            }
            else if (_previewTile != null)
            {
                GameObject.DestroyImmediate(_previewTile);
                _previewTile = null;
                SetSelectedTile(Empty);
            }
        }
        if (_selectedTileIndex == Empty) return;

        if (_selectedTileIndex == 0 && !SpawnerAllowed()) return;

        if (_fillFunctionality != null && _fillFunctionality.GetFillMode()) Fill(x, y, z, true);
        else ClickedPosition(x, y, z);
    }

    // One step of the count kept with the registry, which resets it to the spawners present every frame.
    bool SpawnerAllowed()
    {
        var record = GameControl.control;
        if (record == null) return true;
        if (record.udahenam && record.hitung >= CobaCobaDoankPak.MaxSpawners) return false;
        record.hitung++;
        if (record.hitung == CobaCobaDoankPak.MaxSpawners) record.udahenam = true;
        return record.hitung is >= 1 and <= CobaCobaDoankPak.MaxSpawners;
    }

    /// <summary>Paints one cell with the selected tile; one undo step when it changes.</summary>
    public void ClickedPosition(int x, int y, int z)
    {
        Engine.Log.Info("apadisini");
        if (!ValidPosition(x, y, z) || _level[x, y, z] == _selectedTileIndex) return;
        _undoRedoFunctionality?.PushLevel(_level);
        if (_level[x, y, z] != Empty) DestroyBlock(x, y, z);
        CreateBlock(_selectedTileIndex, x, y, z);
    }

    /// <summary>
    /// Stores a value in a cell and builds its object; the caller removes an object it replaces. With
    /// <paramref name="build"/> off only the value is stored, for a load that rebuilds the grid after.
    /// </summary>
    public void CreateBlock(int value, int x, int y, int z, bool build = true)
    {
        if (!ValidPosition(x, y, z)) return;
        if (value != Empty && (value < 0 || value >= _tiles.Count))
        {
            Engine.Log.Warning($"Not a tile: {value} at ({x}, {y}, {z}); the cell is left empty");
            value = Empty;
        }
        _level[x, y, z] = value;
        if (value == Empty || !build) return;
        BuildBlock(_tiles[value], x, y, z, GetLayerParent(z));
        // Every tile keeps its template's z, so a cell's layers draw in the order their objects were
        // built: the higher layers of this cell are built again after it, as a rebuild after a load
        // builds them, and a higher layer draws over a lower one whatever order they were painted in.
        for (int above = z + 1; above < Layers; above++)
        {
            int v = _level[x, y, above];
            if (v == Empty || _objects[x, y, above] == null) continue;
            DestroyBlock(x, y, above);
            BuildBlock(_tiles[v], x, y, above, GetLayerParent(above));
        }
    }

    public GameObject BuildBlock(Template template, int x, int y, int z, Transform parent)
    {
        var go = GameObject.Instantiate(template, new Vector2(x, y));
        go.Name = template.Name;
        go.Transform.SetParent(parent, true);
        _objects[x, y, z] = go;
        if (go.Name == ArenaTiles.SpawnerName && gagasew != null) go.Transform.SetParent(gagasew.Transform, true);
        return go;
    }

    public void DestroyBlock(int x, int y, int z)
    {
        if (!ValidPosition(x, y, z)) return;
        var go = _objects[x, y, z];
        if (go != null) GameObject.DestroyImmediate(go);
        _objects[x, y, z] = null;
    }

    public Transform GetLayerParent(int layer)
    {
        if (_layerParents.TryGetValue(layer, out var known) && known != null) return known.Transform;
        var go = new GameObject("Layer " + layer.ToString(System.Globalization.CultureInfo.InvariantCulture));
        go.Transform.SetParent(_tileLevelParent, false);
        _layerParents[layer] = go;
        return go.Transform;
    }

    public void ToggleLayerParents(bool show)
    {
        foreach (var go in _layerParents.Values) if (go != null) go.SetActive(show);
    }

    public void ToggleLayerParent(int layer, bool show) => GetLayerParent(layer).GameObject.SetActive(show);

    public void UpdateLayerVisibility() => _layerFunctionality?.UpdateLayerVisibility();

    /// <summary>Builds every tile object again from the grid.</summary>
    public void Rebuild()
    {
        // Every object the grid built goes, spawners under their container too, but never the container.
        for (int x = 0; x < _objects.GetLength(0); x++)
            for (int y = 0; y < _objects.GetLength(1); y++)
                for (int z = 0; z < _objects.GetLength(2); z++)
                    DestroyBlock(x, y, z);
        ResetTransformsAndLayers();
        _objects = new GameObject?[Width, Height, Layers];
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
                for (int z = 0; z < Layers; z++)
                {
                    int v = _level[x, y, z];
                    if (v == Empty) continue;
                    if (v < 0 || v >= _tiles.Count) { _level[x, y, z] = Empty; continue; }
                    BuildBlock(_tiles[v], x, y, z, GetLayerParent(z));
                }
        UpdateLayerVisibility();
    }

    public void ResetTransformsAndLayers()
    {
        if (_tileLevelParent != null)
            foreach (var child in _tileLevelParent.GetChildren().ToArray())
                if (gagasew == null || child != gagasew.Transform) GameObject.DestroyImmediate(child.GameObject);
        _layerParents.Clear();
    }

    public void ResetBeforeLoad()
    {
        for (int x = 0; x < _objects.GetLength(0); x++)
            for (int y = 0; y < _objects.GetLength(1); y++)
                for (int z = 0; z < _objects.GetLength(2); z++)
                    DestroyBlock(x, y, z);
        ResetTransformsAndLayers();
        _level = CreateEmptyLevel();
        _objects = new GameObject?[Width, Height, Layers];
        _undoRedoFunctionality?.Reset();
    }

    public int[,,] CreateEmptyLevel()
    {
        var grid = new int[Width, Height, Layers];
        for (int x = 0; x < Width; x++)
            for (int y = 0; y < Height; y++)
                for (int z = 0; z < Layers; z++)
                    grid[x, y, z] = Empty;
        return grid;
    }

    // ---- selection ----

    public void SetSelectedTile(int tileIndex)
    {
        _selectedTileIndex = tileIndex;
        _uiScript?.SetSelectedTileImageSprite(tileIndex);
    }

    public void setempetybro() => SetSelectedTile(Empty);

    public int SelectedTile => _selectedTileIndex;

    internal GameObject? PreviewTile => _previewTile;

    Vector2? _previewHiddenAt;

    /// <summary>
    /// After an undo or redo the preview under the pointer would read as a tile still (or already)
    /// there: it waits until the pointer moves.
    /// </summary>
    public void HidePreviewUntilPointerMoves()
    {
        if (_previewTile == null) return;
        _previewTile.SetActive(false);
        _previewHiddenAt = PointerScreen(Engine);
    }

    /// <summary>A palette pick: the tile follows the pointer as a preview, and erase and pan end.</summary>
    public void ButtonClick(int tileIndex)
    {
        if (tileIndex < 0 || tileIndex >= _tiles.Count) return;
        SetSelectedTile(tileIndex);
        if (_previewTile != null) GameObject.DestroyImmediate(_previewTile);
        _previewHiddenAt = null;
        var p = PointerScreen(Engine);
        _previewTile = GameObject.Instantiate(_tiles[tileIndex], new Vector3(p.X, p.Y, 100f), Quaternion.Identity);
        _previewTile.Name = _tiles[tileIndex].Name + " (preview)";
        foreach (var c in _previewTile.GetComponentsInChildren<Collider2D>(true)) c.Enabled = false;
        erase = false;
        PanZoom.ForEngine(Engine)?.disablepan();
        penghidedanpemuncul.pepemua?.btn1hide();
        prefabpenunjuker.prepen?.showdatthingbro();
        prefabpenunjuker.prepen?.sembunyikanbro();
    }

    // ---- panel ----

    public void OpenLevelEditorPanel()
    {
        _uiScript?.ToggleLevelEditorPanel(true);
        _uiScript?.ToggleOpenButton(false);
        _scriptEnabled = true;
    }

    public void CloseLevelEditorPanel()
    {
        _scriptEnabled = false;
        _uiScript?.ToggleLevelEditorPanel(false);
        _uiScript?.ToggleOpenButton(true);
    }

    public void ToggleLevelEditor(bool enable)
    {
        _scriptEnabled = enable;
        _gridFunctionality?.ToggleGrid(enable);
        _uiScript?.ToggleLevelEditorPanel(enable);
    }

    // ---- accessors ----

    public int[,,] GetLevel() => _level;

    public void SetLevel(int[,,] level)
    {
        if (level.GetLength(0) != Width || level.GetLength(1) != Height || level.GetLength(2) != Layers) return;
        _level = level;
        Rebuild();
    }

    public List<Template> GetTiles() => _tiles;
    public int GetEmpty() => Empty;
    public bool GetScriptEnabled() => _scriptEnabled;
    public bool ValidPosition(int x, int y, int z) => x >= 0 && x < Width && y >= 0 && y < Height && z >= 0 && z < Layers;

    /// <summary>The object built for a cell, if any.</summary>
    public GameObject? ObjectAt(int x, int y, int z) => ValidPosition(x, y, z) ? _objects[x, y, z] : null;
}
