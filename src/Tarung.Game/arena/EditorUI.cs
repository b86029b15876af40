/*
 * Runs the on-screen controls of the level editor: the tile palette with its selected-tile
 * preview, the layer picker and a filter that narrows the palette by category. Setup on
 * UserInterface and on LayerFunctionality stores the LevelEditor and looks scene objects up by
 * name; what it can't find stays null, and later calls skip it. Clicks then go out to the editor
 * as a tile index, a panel command or a change of layer visibility. The category filter holds no
 * reference to the editor and only switches the palette's children on and off by position.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>Finds the editor's named scene objects, saying which one is missing.</summary>
public static class Utilicoegs
{
    /// <summary>
    /// A miss is logged and still returned as null, so callers chain with ?. and the rest of their
    /// setup goes on.
    /// </summary>
    public static GameObject? FindGameObjectOrError(string name)
    {
        var go = GameObject.Find(name);
        if (go == null) Engine.Engine.Current.Log.Error("Make sure " + name + " is present");
        return go;
    }

    /// <summary>
    /// The listener is added only when the object exists and carries a Button. An object without
    /// one is still returned, with nothing logged.
    /// </summary>
    public static GameObject? FindButtonAndAddOnClickListener(string name, Action action)
    {
        var go = FindGameObjectOrError(name);
        go?.GetComponent<Button>()?.OnClick.AddListener(action);
        return go;
    }
}

/// <summary>The editor's UI: the palette of tiles, the selected tile and the panel's open and close buttons.</summary>
public sealed class UserInterface : Component
{
    /// <summary>
    /// Update applies ButtonSize and SelectedTileSize again each frame while the editor is enabled,
    /// so changes to them show at once. ButtonImageScale is read only in Setup, when the buttons
    /// are built.
    /// </summary>
    public float ButtonSize = 100f;
    public float SelectedTileSize = 100f;
    public float ButtonImageScale = 0.8f;
    public Sprite? NoSelectedTileImage;
    /// <summary>Makes one palette button (name, picture) under the palette; the plain one when unset.</summary>
    public Func<Transform, string, Sprite?, Button>? PaletteButtonTemplate;

    LevelEditor? _levelEditor;
    GameObject? _levelEditorPanel;
    GameObject? _openButton;
    RectTransform? _selectedTile;
    Image? _selectedTileImage;
    GridLayoutGroup? _palette;

    public void Setup(LevelEditor editor)
    {
        _levelEditor = editor;
        GameObject.Name = "LevelEditorUI";
        _levelEditorPanel = Utilicoegs.FindGameObjectOrError("LevelEditorPanel");
        Utilicoegs.FindButtonAndAddOnClickListener("CloseButton", editor.CloseLevelEditorPanel);
        _openButton = Utilicoegs.FindButtonAndAddOnClickListener("OpenButton", editor.OpenLevelEditorPanel);
        ToggleOpenButton(false);
        _selectedTile = Utilicoegs.FindGameObjectOrError("SelectedTile")?.GetComponent<RectTransform>();
        _selectedTileImage = Utilicoegs.FindGameObjectOrError("SelectedTileImage")?.GetComponent<Image>();

        var container = Utilicoegs.FindGameObjectOrError("Prefabs");
        // Without the container there is no parent for the buttons, so setup ends here; the panel,
        // open button and selected tile found above still work. A missing grid layout is milder:
        // it is logged and the buttons are built anyway.
        if (container == null) return;
        _palette = container.GetComponent<GridLayoutGroup>();
        if (_palette == null) Engine.Log.Error("The palette \"Prefabs\" needs a grid layout");
        var tiles = editor.GetTiles();
        var sprites = editor.Tileset?.Sprites;
        for (int i = 0; i < tiles.Count; i++)
        {
            // The lambda below needs its own copy: a for loop has a single i, so every button
            // would otherwise report tiles.Count once the loop has ended.
            int index = i;
            // A tile without a sprite still gets its button, which keeps button order equal to
            // tile order. With 5 tiles and 3 sprites, buttons 3 and 4 are made with a null
            // picture.
            var sprite = sprites is not null && i < sprites.Count ? sprites[i] : null;
            // The plain button is used when no template is set and also when the template returns
            // null.
            var button = PaletteButtonTemplate?.Invoke(container.Transform, tiles[i].Name, sprite) ?? PlainButton(container.Transform, tiles[i].Name, sprite);
            button.RectTransform.LocalScale = new Vector3(ButtonImageScale, ButtonImageScale, ButtonImageScale);
            button.OnClick.AddListener(() => editor.ButtonClick(index));
        }
        if (_palette != null) _palette.CellSize = new Vector2(ButtonSize, ButtonSize);
    }

    Button PlainButton(Transform parent, string name, Sprite? sprite)
    {
        var rt = UIFactory.NewRect(name, parent, new Vector2(ButtonSize, ButtonSize));
        var image = rt.GameObject.AddComponent<Image>();
        image.Sprite = sprite;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        return button;
    }

    public override void Update()
    {
        if (_levelEditor == null || !_levelEditor.GetScriptEnabled()) return;
        if (_palette != null) _palette.CellSize = new Vector2(ButtonSize, ButtonSize);
        UpdateSelectedTileSize();
    }

    /// <summary>The selected-tile frame at <see cref="SelectedTileSize"/>, its image at half of that.</summary>
    public void UpdateSelectedTileSize()
    {
        if (_selectedTile != null) _selectedTile.SizeDelta = new Vector2(SelectedTileSize, SelectedTileSize);
        if (_selectedTileImage != null) _selectedTileImage.RectTransform.SizeDelta = new Vector2(SelectedTileSize, SelectedTileSize) * 0.5f;
    }

    /// <summary>
    /// A negative index, one past the sprite list or a missing tileset all fall back to
    /// NoSelectedTileImage, so callers can pass -1 to clear the preview.
    /// </summary>
    public void SetSelectedTileImageSprite(int tileIndex)
    {
        if (_selectedTileImage == null) return;
        var sprites = _levelEditor?.Tileset?.Sprites;
        _selectedTileImage.Sprite = tileIndex >= 0 && sprites is not null && tileIndex < sprites.Count ? sprites[tileIndex] : NoSelectedTileImage;
    }

    public void ToggleLevelEditorPanel(bool show)
    {
        if (_levelEditorPanel != null) _levelEditorPanel.SetActive(show);
    }

    public void ToggleOpenButton(bool show)
    {
        if (_openButton != null) _openButton.SetActive(show);
    }
}

/// <summary>The layer the pointer paints, and whether only that layer shows.</summary>
public sealed class LayerFunctionality : Component
{
    LevelEditor? _levelEditor;
    /// <summary>
    /// Zero-based, while the label shows it plus one.
    /// </summary>
    int _selectedLayer;
    /// <summary>
    /// Starting at 1 keeps the selection at layer 0 if LayerUp runs before Setup. Setup's count
    /// must be at least 1 for the clamp in LayerUp to stay in range.
    /// </summary>
    int _totalyayers = 1;
    bool _onlyShowCurrentLayer;
    GameObject? _layerEyeImage, _layerClosedEyeImage;
    Toggle? _onlyShowCurrentLayerToggleComponent;
    Text? _layerText;

    public void Setup(LevelEditor editor, int layers)
    {
        _levelEditor = editor;
        _totalyayers = layers;
        Utilicoegs.FindButtonAndAddOnClickListener("+LayerButton", LayerUp);
        Utilicoegs.FindButtonAndAddOnClickListener("-LayerButton", LayerDown);
        _onlyShowCurrentLayerToggleComponent = Utilicoegs.FindGameObjectOrError("OnlyShowCurrentLayerToggle")?.GetComponent<Toggle>();
        _onlyShowCurrentLayerToggleComponent?.OnValueChanged.AddListener(ToggleOnlyShowCurrentLayer);
        // These two go through the plain Find, so a missing eye image is not logged; the toggle
        // code simply skips it.
        _layerEyeImage = GameObject.Find("LayerEyeImage");
        _layerClosedEyeImage = GameObject.Find("LayerClosedEyeImage");
        _layerText = Utilicoegs.FindGameObjectOrError("LayerText")?.GetComponent<Text>();
        UpdateLayerText();
    }

    public override void Update() => UpdateLayerText();

    public int GetSelectedLayer() => _selectedLayer;

    /// <summary>
    /// Stops at the top layer instead of wrapping: with 3 layers, repeated calls give 1, 2, 2.
    /// Visibility is applied again so that a single-layer view follows the new selection.
    /// </summary>
    public void LayerUp()
    {
        _selectedLayer = Math.Min(_selectedLayer + 1, _totalyayers - 1);
        UpdateLayerVisibility();
        UpdateLayerText();
    }

    public void LayerDown()
    {
        _selectedLayer = Math.Max(_selectedLayer - 1, 0);
        UpdateLayerVisibility();
        UpdateLayerText();
    }

    public void ToggleOnlyShowCurrentLayer(bool enable)
    {
        _onlyShowCurrentLayer = enable;
        _layerEyeImage?.SetActive(enable);
        _layerClosedEyeImage?.SetActive(!enable);
        // The toggle's target graphic has to move to the image that was just made active, because
        // the other one is now hidden.
        var shown = enable ? _layerEyeImage : _layerClosedEyeImage;
        if (_onlyShowCurrentLayerToggleComponent != null && shown?.GetComponent<Graphic>() is { } g)
            _onlyShowCurrentLayerToggleComponent.TargetGraphic = g;
        UpdateLayerVisibility();
    }

    public void UpdateLayerVisibility()
    {
        if (_onlyShowCurrentLayer) OnlyShowCurrentLayer();
        else ShowAllLayers();
    }

    /// <summary>
    /// Hides all layers first and then shows the selected one; in the reverse order the selected
    /// layer would be hidden too.
    /// </summary>
    public void OnlyShowCurrentLayer()
    {
        if (_levelEditor == null) return;
        _levelEditor.ToggleLayerParents(false);
        _levelEditor.ToggleLayerParent(_selectedLayer, true);
    }

    public void ShowAllLayers() => _levelEditor?.ToggleLayerParents(true);

    public void UpdateLayerText()
    {
        if (_layerText != null) _layerText.Content = (_selectedLayer + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}

/// <summary>Groups the palette into seven categories by tile index; one category shows at a time.</summary>
public sealed class prefabpenunjuker : Component
{
    static readonly PerEngine<prefabpenunjuker> s_prepen = new();
    public static prefabpenunjuker? prepen => s_prepen.Get();

    /// <summary>The palette container; its children are the palette buttons in tile order.</summary>
    public GameObject? SpawnPointsParents;
    /// <summary>The panel of category buttons.</summary>
    public GameObject? btns;
    public List<Vector2> PlayerSpawnPositions = new();
    public bool kotakmuncul, kananmuncul;

    /// <summary>The categories' first and last palette index.</summary>
    public static readonly (int First, int Last)[] Ranges = [(0, 30), (31, 40), (41, 50), (51, 56), (57, 62), (63, 73), (74, 107)];

    public override void Awake() => s_prepen.Set(this);

    /// <summary>
    /// Only children that exist at this moment are hidden. Buttons added to the container later are
    /// left as they are until a category call reaches their index.
    /// </summary>
    public override void Start()
    {
        if (SpawnPointsParents == null) return;
        foreach (var child in SpawnPointsParents.Transform.GetChildren()) child.GameObject.SetActive(false);
    }

    /// <summary>
    /// Each of these seven entry points fixes one position in Ranges, so reordering that array
    /// changes what they show. For example, ambilspike uses entry 5, which is tiles 63 to 73.
    /// </summary>
    public void ambilkotak(int v) => Category(0, v);
    public void ambilkanan(int v) => Category(1, v);
    public void ambilkiri(int v) => Category(2, v);
    public void kananup(int v) => Category(3, v);
    public void ambilkiriup(int v) => Category(4, v);
    public void ambilspike(int v) => Category(5, v);
    public void ambilbatudanlainya(int v) => Category(6, v);

    /// <summary>
    /// Zero shows the chosen category and hides the other six; any other value hides just the
    /// chosen one. Category(1, 0) leaves only tiles 31 to 40 of the ranges visible, while
    /// Category(1, 5) hides those and touches nothing else.
    /// </summary>
    void Category(int which, int v)
    {
        if (v == 0)
        {
            for (int c = 0; c < Ranges.Length; c++) ShowRange(c, c == which);
        }
        else ShowRange(which, false);
    }

    void ShowRange(int category, bool show)
    {
        if (SpawnPointsParents == null) return;
        var (first, last) = Ranges[category];
        var t = SpawnPointsParents.Transform;
        // Both ends are inclusive, and a short palette cuts the range off: with 35 children,
        // category 1 covers 31 to 34 and category 2 covers none. Children past index 107 belong to
        // no category.
        for (int i = first; i <= last && i < t.ChildCount; i++) t.GetChild(i).GameObject.SetActive(show);
    }

    public void showdatthingbro() => btns?.SetActive(true);

    /// <summary>
    /// Hides the tiles of all seven ranges but leaves the btns panel as it is.
    /// </summary>
    public void sembunyikanbro()
    {
        for (int c = 0; c < Ranges.Length; c++) ShowRange(c, false);
    }
}

/// <summary>Two buttons that go away once a tile is picked.</summary>
public sealed class penghidedanpemuncul : Component
{
    static readonly PerEngine<penghidedanpemuncul> s_pepemua = new();
    public static penghidedanpemuncul? pepemua => s_pepemua.Get();

    public GameObject? btn1, btn2;

    public override void Awake() => s_pepemua.Set(this);

    /// <summary>
    /// Hides both buttons, not just the first; either may be unset.
    /// </summary>
    public void btn1hide()
    {
        btn1?.SetActive(false);
        btn2?.SetActive(false);
    }
}

/// <summary>A layer id and priority; kept for scene data, nothing reads it.</summary>
public sealed class Layer : Component
{
    public int id;
    public int priority;

    public Layer() { }

    public Layer(int id, int priority)
    {
        this.id = id;
        this.priority = priority;
    }
}
