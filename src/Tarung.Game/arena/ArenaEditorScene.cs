using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Arena;

/// <summary>The named buttons of the arena editor and their keys, in the engine's one binding table.</summary>
public static class ArenaEditorKeys
{
    public const string Save = "Editor.Save";
    public const string Load = "Editor.Load";
    public const string Play = "Editor.Play";
    public const string Back = "Editor.Back";
    public const string ArenaList = "Editor.ArenaList";
    public const string Pencil = "Editor.Pencil";
    public const string FillMode = "Editor.Fill";
    public const string Erase = "Editor.Erase";
    public const string PanOn = "Editor.PanOn";
    public const string PanOff = "Editor.PanOff";
    public const string EraseSwitch = "Editor.EraseSwitch";
    public const string Undo = "Editor.Undo";
    public const string Redo = "Editor.Redo";
    public const string ZoomIn = "Editor.ZoomIn";
    public const string ZoomOut = "Editor.ZoomOut";
    public const string ZoomDefault = "Editor.ZoomDefault";
    public const string LayerUp = "Editor.LayerUp";
    public const string LayerDown = "Editor.LayerDown";
    public const string OnlyCurrentLayer = "Editor.OnlyCurrentLayer";
    public const string GridLines = "Editor.GridLines";
    public const string GridSizeUp = "Editor.GridSizeUp";
    public const string GridSizeDown = "Editor.GridSizeDown";
    public const string GridUp = "Editor.GridUp";
    public const string GridDown = "Editor.GridDown";
    public const string GridLeft = "Editor.GridLeft";
    public const string GridRight = "Editor.GridRight";
    public const string ClosePanel = "Editor.ClosePanel";
    public const string OpenPanel = "Editor.OpenPanel";
    public const string Tip1 = "Editor.Tip1";
    public const string Tip2 = "Editor.Tip2";

    public static string Category(int n) => "Editor.Category" + (n + 1);

    /// <summary>
    /// The palette's shown tiles take these keys in order, as many as the largest category holds (34),
    /// so every tile shows a key. The brackets stay free: they stand in for the wheel that zooms.
    /// </summary>
    public const string TilePrefix = "Editor.Tile";
    public static readonly Key[] TileKeys =
    [
        Key.F3, Key.F4, Key.F5, Key.F6, Key.F7, Key.F8, Key.F9, Key.F10, Key.F11, Key.F12,
        Key.A, Key.C, Key.D, Key.M, Key.Q, Key.R, Key.T, Key.U, Key.W,
        Key.Semicolon, Key.Apostrophe, Key.Slash, Key.Backslash, Key.Grave, Key.Left, Key.Right, Key.End, Key.Delete,
        Key.Digit8, Key.Home, Key.PageUp, Key.PageDown, Key.Space, Key.Enter,
    ];

    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (Save, [Key.S]);
        yield return (Load, [Key.O]);
        yield return (Play, [Key.P]);
        yield return (Back, [Key.Escape]);
        yield return (ArenaList, [Key.Digit9]);
        yield return (Pencil, [Key.B]);
        yield return (FillMode, [Key.F]);
        yield return (Erase, [Key.E]);
        yield return (PanOn, [Key.H]);
        yield return (PanOff, [Key.N]);
        yield return (EraseSwitch, [Key.X]);
        yield return (Undo, [Key.Z]);
        yield return (Redo, [Key.Y]);
        yield return (ZoomIn, [Key.Equals]);
        yield return (ZoomOut, [Key.Minus]);
        yield return (ZoomDefault, [Key.Digit0]);
        yield return (LayerUp, [Key.Up]);
        yield return (LayerDown, [Key.Down]);
        yield return (OnlyCurrentLayer, [Key.V]);
        yield return (GridLines, [Key.G]);
        yield return (GridSizeUp, [Key.Period]);
        yield return (GridSizeDown, [Key.Comma]);
        yield return (GridUp, [Key.I]);
        yield return (GridDown, [Key.K]);
        yield return (GridLeft, [Key.J]);
        yield return (GridRight, [Key.L]);
        yield return (ClosePanel, [Key.Tab]);
        yield return (OpenPanel, [Key.Tab]);
        yield return (Tip1, [Key.F1]);
        yield return (Tip2, [Key.F2]);
        for (int c = 0; c < prefabpenunjuker.Ranges.Length; c++) yield return (Category(c), [Key.Digit1 + c]);
        for (int t = 0; t < TileKeys.Length; t++) yield return (TilePrefix + (t + 1), [TileKeys[t]]);
    }

    /// <summary>The grid lines' step and offset: keys without buttons, listed under the lines' toggle.</summary>
    public static readonly string[] LineKeys = [GridSizeUp, GridSizeDown, GridUp, GridDown, GridLeft, GridRight];

    /// <summary>Keys the editor's own code reads every frame; their buttons show the key but are not pressed by it.</summary>
    public static readonly string[] ReadEveryFrame = [Undo, Redo, FillMode, ZoomIn, ZoomOut, ZoomDefault];


    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }
}

/// <summary>
/// Switches the editor's toggles from their keys (its buttons press through their own key component)
/// and moves and spaces the grid lines from theirs.
/// </summary>
public sealed class EditorKeyPresser : Component
{
    public readonly List<(string Binding, Selectable Control)> Controls = new();

    public override void Update()
    {
        var input = Engine.Input;
        if (GridOverlay.ForEngine(Engine) is { } lines)
        {
            if (input.GetButtonDown(ArenaEditorKeys.GridSizeUp)) lines.GridSizeUp();
            if (input.GetButtonDown(ArenaEditorKeys.GridSizeDown)) lines.GridSizeDown();
            if (input.GetButtonDown(ArenaEditorKeys.GridUp)) lines.GridUp();
            if (input.GetButtonDown(ArenaEditorKeys.GridDown)) lines.GridDown();
            if (input.GetButtonDown(ArenaEditorKeys.GridLeft)) lines.GridLeft();
            if (input.GetButtonDown(ArenaEditorKeys.GridRight)) lines.GridRight();
        }
        HashSet<string>? done = null;
        foreach (var (binding, control) in Controls.ToArray())
        {
            if (!input.GetButtonDown(binding) || control == null || !control.IsInteractable()) continue;
            // One press per key and frame: a button that shows another (close, open) must not undo it at once.
            done ??= new HashSet<string>(StringComparer.Ordinal);
            if (!done.Add(binding)) continue;
            if (control is Button b) b.Press();
            else if (control is Toggle t) t.IsOn = !t.IsOn;
        }
    }
}

/// <summary>A line over the grid that answers a button (the save) and goes again after a moment.</summary>
public sealed class EditorNotice : Component
{
    public const float ShowFor = 2.5f;
    public Text? Text;

    public void Show(string text)
    {
        if (Text != null) Text.Content = text;
        GameObject.SetActive(true);
        CancelInvoke(nameof(Hide));
        Invoke(nameof(Hide), ShowFor);
    }

    public void Hide() => GameObject.SetActive(false);

    /// <summary>"SAVED: 12 TILES, 2 SPAWNERS", from the grid that was just written.</summary>
    public static string SavedText(LevelEditor editor)
    {
        int tiles = 0, spawners = 0;
        foreach (var v in editor.GetLevel())
        {
            if (v == 0) spawners++;
            else if (v > 0) tiles++;
        }
        string Count(int n, string one) => n + " " + one + (n == 1 ? "" : "S");
        return "SAVED: " + Count(tiles, "TILE") + ", " + Count(spawners, "SPAWNER");
    }
}

/// <summary>Marks the player as the owner of the arena it is about to play.</summary>
public sealed class kususpengeset : Component
{
    public void akupengeset()
    {
        Engine.Prefs.SetString(PrefKeys.InCustomArena, "iya");
        Engine.Prefs.SetString(PrefKeys.OwnArena, "iya");
    }

    public void akubukanpengeset() => Engine.Prefs.SetString(PrefKeys.InCustomArena, "tidak");
}

/// <summary>
/// The arena editor scene: camera with grid lines, tile set, the spawner container with its registry
/// (outside "TileLevel", so a rebuild never takes it), the editor and its companions, and the editor UI.
/// </summary>
public static class ArenaEditorScene
{
    public const string SceneName = "ArenaEditor";

    public static void Provide()
    {
        SceneCatalog.ProvideTemplates(ArenaTiles.Register);
        SceneCatalog.ProvideTemplates(e => ArenaEditorKeys.Bind(e.Input.Bindings));
        SceneCatalog.Provide(SceneName, _ => Build());
    }

    static readonly object s_gate = new();
    static Texture2D? s_cursor;
    static Sprite? s_eye, s_closedEye, s_noTile;

    static void Build()
    {
        var engine = Engine.Engine.Current;
        var camera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.Transform.Position = new Vector3(0, 0, -10);
        var cam = camera.AddComponent<Camera>();
        cam.BackgroundColor = new Color(0.09f, 0.11f, 0.18f, 1f);
        // The size zooming back to default returns to: the grid filling most of the view.
        cam.OrthographicSize = 8.5f;
        camera.AddComponent<GridOverlay>().MainColor = new Color(1f, 1f, 1f, 0.35f);
        camera.AddComponent<MoveCamera>();

        var tilesetObject = new GameObject("Tileset");
        var tileset = tilesetObject.AddComponent<Tileset>();
        tileset.Tiles = ArenaTiles.Templates(engine);
        tileset.Sprites = Enumerable.Range(0, tileset.Tiles.Count).Select(i => (Sprite?)ArenaTiles.SpriteOf(i)).ToList();

        new GameObject("TileLevel");
        // First, so its count is fresh when the editor's pointer rules read it in the same frame.
        var spawners = new GameObject("Spawners");
        spawners.AddComponent<CobaCobaDoankPak>().SpawnPointsParents = spawners;

        UIKit.Screen("Canvas", GameTheme.Menu);

        var editorObject = new GameObject("LevelEditor");
        var editor = editorObject.AddComponent<LevelEditor>();
        editor.gagasew = spawners;
        editor.Tileset = tileset;
        editor.FillCursor = Cursor();
        editorObject.AddComponent<SaveFunctionality>();
        editorObject.AddComponent<LoadFunctionality>();
        editorObject.AddComponent<UndoRedoFunctionality>();
        editorObject.AddComponent<FillFunctionality>();
        editorObject.AddComponent<ZoomFunctionality>();
        editorObject.AddComponent<LayerFunctionality>();
        editorObject.AddComponent<GridFunctionality>();
        editorObject.AddComponent<PanZoom>();
        var eraser = editorObject.AddComponent<erasefungsi>();
        var keys = editorObject.AddComponent<EditorKeyPresser>();

        // After the editor: its start hides the palette buttons the editor's start made.
        var categories = new GameObject("PaletteCategories").AddComponent<prefabpenunjuker>();
        var tips = new GameObject("Tips").AddComponent<penghidedanpemuncul>();

        editor.UITemplate = root => BuildUI(root, editor, eraser, categories, tips, keys);

        new GameObject("Back").AddComponent<Backandquit>().stringBack = SceneNames.Levels;
    }

    // Opaque: a panned view must not show its tiles through the bars.
    static readonly Color Bar = new(0.02f, 0.03f, 0.08f, 1f);

    /// <summary>Flat buttons: fill mode paints the pencil and fill buttons black or grey, which must read on both.</summary>
    static readonly ButtonStyle Mode = GameTheme.Nav with { Face = null, Fill = Color.White };

    static readonly ButtonStyle PaletteKey = GameTheme.Nav with
    {
        Face = null,
        Fill = Color.White,
        KeyLabel = new TextStyle(10, MenuArt.Cream, TextAnchor.UpperRight),
        KeyInset = new Vector2(1, 1),
        KeyBadge = MenuArt.Ink.WithAlpha(0.8f),
    };

    static readonly ButtonStyle Tip = GameTheme.Nav with
    {
        Face = null,
        Fill = new Color(1f, 0.93f, 0.7f, 0.92f),
        Caption = new TextStyle(16, MenuArt.Ink, TextAnchor.MiddleCenter),
        KeyLabel = new TextStyle(11, MenuArt.Ink, TextAnchor.MiddleRight),
    };

    static void BuildUI(Transform root, LevelEditor editor, erasefungsi eraser, prefabpenunjuker categories,
        penghidedanpemuncul tips, EditorKeyPresser keys)
    {
        var uiScript = root.GameObject.GetComponent<UserInterface>()!;
        uiScript.ButtonSize = 50;
        uiScript.SelectedTileSize = 76;
        uiScript.ButtonImageScale = 0.9f;
        uiScript.NoSelectedTileImage = NoTile();
        var ui = UIKit.On(root.GetComponent<RectTransform>()!, GameTheme.Menu);

        // The parts are made here and placed only by the layout pass below, for the window's shape.
        var bar = TopBar(ui);
        // The panel: everything the close button hides. It catches no pointer itself, so the grid stays paintable.
        var panel = ui.Node("LevelEditorPanel");
        var tools = Tools(panel, editor, eraser);
        var side = Side(panel, editor, keys);
        var palette = Palette(panel, uiScript, categories);
        SaveNotice(ui, editor, bar.Save);
        var (tip1, tip2) = Tips(ui, tips);

        var parts = new EditorParts(bar, panel, tools, side, palette, tip1, tip2);
        // A portrait window's view is fitted to the room the parts leave it, once they have settled.
        var fit = ui.GameObject.AddComponent<PortraitViewFit>();
        fit.Zoom = editor.GetComponent<ZoomFunctionality>();
        fit.Above = [tools.Column.Rect, side.Column.Rect, bar.Bar.Rect];
        fit.Below = [palette.Bar.Rect, tip1.Rect, tip2.Rect];
        ui.OnTurn(portrait => Place(parts, portrait, uiScript, fit));
    }

    readonly record struct BarParts(UINode Bar, UINode Title, UINode Row, UINode Save);
    readonly record struct ColumnParts(UINode Column, (UINode Node, float Height)[] Items, float Length, UINode[] Captions);
    readonly record struct PaletteParts(UINode Bar, UINode Categories, List<UINode> CategoryButtons, UINode Tiles);
    readonly record struct EditorParts(BarParts Bar, UINode Panel, ColumnParts Tools, ColumnParts Side, PaletteParts Palette, UINode Tip1, UINode Tip2);

    const float ColumnWidth = 220, ToolWidth = ColumnWidth - 16;

    /// <summary>The top bar: outside the panel, so saving and playing stay at hand while it is closed.</summary>
    static BarParts TopBar(UINode ui)
    {
        var theme = ui.Theme;
        var bar = ui.Panel("TopBar", Bar);
        var title = bar.Label("Title", "ARENA EDITOR", theme.Title.Sized(26));
        var barRow = bar.Row("BarButtons", 8, justify: StackAlign.End);
        barRow.Button("OpenButton", "TOOLS", 130, 40, key: ArenaEditorKeys.OpenPanel);
        var save = barRow.Button("SaveButton", "SAVE", 130, 40, key: ArenaEditorKeys.Save);
        barRow.Button("LoadbtnYuk", "LOAD", 130, 40, key: ArenaEditorKeys.Load);
        var toList = barRow.Button("ArenaListButton", "LIST", 130, 40, key: ArenaEditorKeys.ArenaList).AsButton;
        var listChanger = toList.GameObject.AddComponent<scenechanger>();
        listChanger.namaScene = ArenaListScene.SceneName;
        toList.OnClick.AddPersistentListener(listChanger, nameof(scenechanger.sceneChanger));
        var play = barRow.Button("PlayButton", "PLAY", 130, 40, GameTheme.Gold, ArenaEditorKeys.Play).AsButton;
        // Back answers Escape on its release, through the scene's back key.
        var back = ShowKeyOnly(barRow.Button("BackButton", "BACK", 130, 40, key: ArenaEditorKeys.Back), ArenaEditorKeys.Back).AsButton;
        var toLevels = back.GameObject.AddComponent<PindahScene>();
        toLevels.scenebrapa = SceneNames.Levels;
        toLevels.fast = true;
        back.OnClick.AddPersistentListener(toLevels, nameof(PindahScene.pindahsceneclicked));

        var warning = Warning(ui);
        var owner = play.GameObject.AddComponent<kususpengeset>();
        var start = play.GameObject.AddComponent<PindahLevel>();
        start.valuea = "CustomArena";
        start.kususwah = true;
        start.panelperingatan = warning;
        play.OnClick.AddPersistentListener(owner, nameof(kususpengeset.akupengeset));
        play.OnClick.AddPersistentListener(start, nameof(PindahLevel.pindahLevelnya));
        return new BarParts(bar, title, barRow, save);
    }

    /// <summary>The drawing tools, down the left edge.</summary>
    static ColumnParts Tools(UINode panel, LevelEditor editor, erasefungsi eraser)
    {
        var panZoom = editor.GetComponent<PanZoom>()!;
        var fill = editor.GetComponent<FillFunctionality>()!;
        // The panel is the column, so it widens with its captions in a small window.
        var tools = panel.Column("Tools", 4).Pad(8);
        tools.GameObject.AddComponent<Image>().Color = Bar;
        var buttons = new List<(UINode, float)>();
        UINode Tool(string name, string caption, string binding, ButtonStyle? style = null)
        {
            var node = tools.Button(name, caption, ToolWidth, 30, style, binding).Height(30);
            buttons.Add((node, 30));
            return node;
        }
        Tool("PencilButton", "PENCIL", ArenaEditorKeys.Pencil, Mode);
        ShowKeyOnly(Tool("FillButton", "FILL", ArenaEditorKeys.FillMode, Mode), ArenaEditorKeys.FillMode);
        Bind(Tool("EraseButton", "ERASE", ArenaEditorKeys.Erase), eraser, nameof(erasefungsi.doitnowyeah));
        Bind(Tool("PanOnButton", "PAN ON", ArenaEditorKeys.PanOn), eraser, nameof(erasefungsi.dopanzoomview));
        Bind(Tool("PanOffButton", "PAN OFF", ArenaEditorKeys.PanOff), panZoom, nameof(PanZoom.disablepan));
        Bind(Tool("EraseSwitchButton", "ERASE SWITCH", ArenaEditorKeys.EraseSwitch), fill, nameof(FillFunctionality.doitnowyeah));
        tools.Space(6);
        ShowKeyOnly(Tool("UndoButton", "UNDO", ArenaEditorKeys.Undo), ArenaEditorKeys.Undo);
        ShowKeyOnly(Tool("RedoButton", "REDO", ArenaEditorKeys.Redo), ArenaEditorKeys.Redo);
        tools.Space(6);
        ShowKeyOnly(Tool("ZoomInButton", "ZOOM IN", ArenaEditorKeys.ZoomIn), ArenaEditorKeys.ZoomIn);
        ShowKeyOnly(Tool("ZoomOutButton", "ZOOM OUT", ArenaEditorKeys.ZoomOut), ArenaEditorKeys.ZoomOut);
        ShowKeyOnly(Tool("ZoomDefaultButton", "ZOOM RESET", ArenaEditorKeys.ZoomDefault), ArenaEditorKeys.ZoomDefault);
        return new ColumnParts(tools, buttons.ToArray(), tools.ContentLength(), []);
    }

    /// <summary>The selected tile, the layers and the grid lines, down the right edge.</summary>
    static ColumnParts Side(UINode panel, LevelEditor editor, EditorKeyPresser keys)
    {
        var theme = panel.Theme;
        var side = panel.Column("Side", 4).Pad(8);
        side.GameObject.AddComponent<Image>().Color = Bar;
        var frameRow = side.Row("SelectedRow", justify: StackAlign.Center, align: StackAlign.Center).Height(80);
        var frame = frameRow.Panel("SelectedTile", new Color(0.2f, 0.22f, 0.3f, 1f), 76, 76);
        frame.Image.RaycastTarget = false;
        frame.Picture("SelectedTileImage", NoTile()).At(Anchor.Center, 38, 38);
        var small = theme.Body.Sized(16).Aligned(TextAnchor.MiddleCenter);
        var layerCaption = side.Label("LayerLabel", "LAYER", small).Height(20);
        side.Button("+LayerButton", "LAYER +", ToolWidth, 30, key: ArenaEditorKeys.LayerUp).Height(30);
        side.Label("LayerText", "1", theme.Title.Sized(22).Aligned(TextAnchor.MiddleCenter)).Height(28);
        side.Button("-LayerButton", "LAYER -", ToolWidth, 30, key: ArenaEditorKeys.LayerDown).Height(30);
        EyeToggle(side, "OnlyShowCurrentLayerToggle", "LayerEyeImage", "LayerClosedEyeImage", "ONE LAYER",
            ArenaEditorKeys.OnlyCurrentLayer, keys, isOn: false);
        side.Space(8);
        var gridCaption = side.Label("GridLabel", "GRID LINES", small).Height(20);
        EyeToggle(side, "GridEyeToggle", "GridEyeImage", "GridClosedEyeImage", "LINES", ArenaEditorKeys.GridLines, keys, isOn: true);
        string Names(params string[] bindings) => string.Join(" ", bindings.Select(b =>
            editor.Engine.Input.Bindings.KeysFor(b) is { Count: > 0 } k ? KeyButton.KeyName(k[0]) : "?"));
        side.Label("LineKeys",
            "STEP " + Names(ArenaEditorKeys.GridSizeUp, ArenaEditorKeys.GridSizeDown) + "\nMOVE " +
            Names(ArenaEditorKeys.GridUp, ArenaEditorKeys.GridLeft, ArenaEditorKeys.GridDown, ArenaEditorKeys.GridRight),
            theme.Body.Sized(16).Coloured(MenuArt.Muted).Aligned(TextAnchor.MiddleCenter)).Height(44);
        side.Space(8);
        side.Button("CloseButton", "HIDE TOOLS", ToolWidth, 30, key: ArenaEditorKeys.ClosePanel).Height(30);
        var items = side.GameObject.Transform.GetChildren().Select(t => (new UINode(t.GetComponent<RectTransform>()!, theme), t.GetComponent<RectTransform>()!.SizeDelta.Y)).ToArray();
        return new ColumnParts(side, items, side.ContentLength(), [layerCaption, gridCaption]);
    }

    /// <summary>The palette along the bottom: the category buttons, then the tiles of the chosen one.</summary>
    static PaletteParts Palette(UINode panel, UserInterface uiScript, prefabpenunjuker categories)
    {
        var bottom = panel.Panel("PaletteBar", Bar);
        var catPanel = bottom.Row("CategoryPanel", 6);
        catPanel.Pad(8, 0, 8, 0);
        string[] captions = ["BLOCKS", "EDGE RIGHT", "EDGE LEFT", "RIGHT UP", "LEFT UP", "SPIKES", "ROCKS"];
        string[] ops = [nameof(prefabpenunjuker.ambilkotak), nameof(prefabpenunjuker.ambilkanan), nameof(prefabpenunjuker.ambilkiri),
            nameof(prefabpenunjuker.kananup), nameof(prefabpenunjuker.ambilkiriup), nameof(prefabpenunjuker.ambilspike), nameof(prefabpenunjuker.ambilbatudanlainya)];
        var categoryNodes = new List<UINode>();
        for (int c = 0; c < captions.Length; c++)
        {
            var node = catPanel.Button("Category" + (c + 1), captions[c], 150, 38, key: ArenaEditorKeys.Category(c)).Flex();
            node.AsButton.OnClick.AddPersistentListener(categories, ops[c], 0);
            categoryNodes.Add(node);
        }
        var prefabs = bottom.Grid("Prefabs", 50, 50, 4, 4, align: TextAnchor.UpperCenter);
        var keyed = prefabs.GameObject.AddComponent<KeyedList>();
        keyed.Prefix = ArenaEditorKeys.TilePrefix;
        keyed.Count = ArenaEditorKeys.TileKeys.Length;
        uiScript.PaletteButtonTemplate = (parent, name, sprite) =>
        {
            var tile = prefabs.Button(name, "", 50, 50, PaletteKey);
            tile.Image.Sprite = sprite;
            tile.Image.Color = Color.White;
            tile.Key(ArenaEditorKeys.TilePrefix, PaletteKey);
            return tile.AsButton;
        };
        categories.SpawnPointsParents = prefabs.GameObject;
        categories.btns = catPanel.GameObject;
        return new PaletteParts(bottom, catPanel, categoryNodes, prefabs);
    }

    /// <summary>The save answers on the screen: what was kept, for a moment.</summary>
    static void SaveNotice(UINode ui, LevelEditor editor, UINode save)
    {
        var notice = ui.Panel("SaveNotice", new Color(0.05f, 0.2f, 0.1f, 0.92f)).At(Anchor.Top, 560, 40, 0, 134);
        // It lies over the grid: painting goes on under it.
        notice.Image.RaycastTarget = false;
        var noticeText = notice.Label("Text", "", ui.Theme.Title.Sized(20).Aligned(TextAnchor.MiddleCenter)).Fill(8, 2, 8, 2).Text;
        noticeText.RaycastTarget = false;
        var noticeTimer = notice.GameObject.AddComponent<EditorNotice>();
        noticeTimer.Text = noticeText;
        notice.Hidden();
        save.OnClick(() => noticeTimer.Show(EditorNotice.SavedText(editor)));
    }

    /// <summary>Two tips for a newcomer, gone once a tile is picked.</summary>
    static (UINode, UINode) Tips(UINode ui, penghidedanpemuncul tips)
    {
        var tip1 = ui.Button("TipPick", "Pick a category, a tile, then hold on the grid", 600, 30, Tip, ArenaEditorKeys.Tip1)
            .OnClick(() => tips.btn1!.SetActive(false));
        var tip2 = ui.Button("TipPlay", "Place one to six spawners, SAVE, then PLAY", 600, 30, Tip, ArenaEditorKeys.Tip2)
            .OnClick(() => tips.btn2!.SetActive(false));
        tips.btn1 = tip1.GameObject;
        tips.btn2 = tip2.GameObject;
        return (tip1, tip2);
    }

    /// <summary>
    /// The one layout pass, run whenever the window turns. A landscape window has the bar on one line, the
    /// tools and the side in columns at the edges and the tips under the bar. A portrait one has the bar on
    /// two lines (title, then buttons), the tools and the side in rows over the grid, the categories on two
    /// lines, the tips over the palette, and the view fitted to the room left between them.
    /// </summary>
    static void Place(EditorParts p, bool portrait, UserInterface uiScript, PortraitViewFit fit)
    {
        float palette = portrait ? 256 : 164;
        float barDepth = portrait ? 104 : 56;
        p.Bar.Bar.Edge(Anchor.Top, barDepth);
        if (portrait)
        {
            p.Bar.Title.At(Anchor.TopLeft, 400, 40, 16, 6);
            p.Bar.Row.Fill(8, 54, 8, 8);
        }
        else
        {
            p.Bar.Title.At(Anchor.Left, 260, 40, 16);
            p.Bar.Row.Fill(280, 8, 8, 8);
        }
        p.Panel.Fill(0, barDepth, 0, 0);

        const float narrow = 166;
        // A wrapping row is given the height of one line and grows by itself.
        const float line = 30 + 16;
        var (tools, side) = (p.Tools, p.Side);
        Flow(tools.Column, portrait);
        foreach (var (node, height) in tools.Items) node.Size(portrait ? narrow : ToolWidth, height);
        if (portrait) tools.Column.At(Anchor.TopLeft, 704, line, 8, 8);
        else tools.Column.At(Anchor.TopLeft, ColumnWidth, tools.Length, 8, 8);
        Flow(side.Column, portrait);
        foreach (var (node, height) in side.Items) node.Size(portrait ? narrow : ToolWidth, height);
        // The captions over the layer and line buttons say what the buttons say: rows have no room for them.
        foreach (var caption in side.Captions) caption.GameObject.SetActive(!portrait);
        uiScript.SelectedTileSize = portrait ? 30 : 76;
        if (portrait) side.Column.At(Anchor.TopLeft, 704, line, 8, 8 + 3 * line + 2 * 4 + 8);
        else side.Column.At(Anchor.TopRight, ColumnWidth, side.Length, -8, 8);

        var pal = p.Palette;
        Flow(pal.Categories, portrait, StackAxis.Horizontal);
        foreach (var c in pal.CategoryButtons)
        {
            c.Size(portrait ? 170 : 150, 38);
            if (c.GameObject.GetComponent<LayoutItem>() is { } item) item.Flex = portrait ? 0 : 1;
        }
        pal.Categories.Edge(Anchor.Top, 38, 6);
        pal.Tiles.Fill(8, portrait ? 96 : 52, 8, 4);
        fit.Portrait = portrait;
        if (!portrait)
        {
            fit.Zoom?.SetViewOffset(Vector2.Zero);
            fit.Zoom?.SetViewSize(ZoomFunctionality.EditorSize);
        }
        pal.Bar.Edge(Anchor.Bottom, palette);
        if (portrait)
        {
            p.Tip1.At(Anchor.Bottom, 600, 30, 0, -(palette + 42));
            p.Tip2.At(Anchor.Bottom, 600, 30, 0, -(palette + 8));
        }
        else
        {
            p.Tip1.At(Anchor.Top, 600, 30, 0, 62);
            p.Tip2.At(Anchor.Top, 600, 30, 0, 96);
        }
    }

    /// <summary>
    /// In a portrait window the tools lie in rows over the grid and the tips over the palette: the view
    /// the editor opens with puts the whole grid in the room between them, in the middle across. It is
    /// fitted when the window takes a new size, so a zoom or a pan of the player's stays as it is.
    /// </summary>
    public sealed class PortraitViewFit : Component
    {
        public ZoomFunctionality? Zoom;
        public RectTransform[] Above = [], Below = [];
        public bool Portrait;
        /// <summary>Pixels kept clear between the grid and the parts around it.</summary>
        public const float Margin = 6;

        int _width, _height, _settle;

        public override void LateUpdate()
        {
            if (!Portrait || Zoom is null || LevelEditor.Instance is not { } editor) { _width = 0; return; }
            int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
            // The rows wrap and grow over the first frames after a change: fit again until they settle.
            if (w != _width || h != _height) (_width, _height, _settle) = (w, h, 3);
            if (_settle == 0) return;
            _settle--;
            float top = h, bottom = 0;
            foreach (var r in Above) if (r && r.GameObject.ActiveInHierarchy) top = MathF.Min(top, r.ScreenRect.Y);
            foreach (var r in Below) if (r && r.GameObject.ActiveInHierarchy) bottom = MathF.Max(bottom, r.ScreenRect.YMax);
            float band = top - bottom - 2 * Margin, across = w - 2 * Margin;
            if (band <= 0 || across <= 0) return;
            // Cells are one unit, centred on whole numbers: the grid spans Width x Height units.
            float size = MathF.Max(editor.Height * h / (2 * band), editor.Width * h / (2 * across));
            float perUnit = h / (2 * size);
            float middle = (top + bottom) / 2;
            float cameraY = (editor.Height - 1) / 2f + (h / 2f - middle) / perUnit;
            Zoom.SetViewSize(size);
            Zoom.SetViewOffset(new Vector2(-0.5f, cameraY - editor.Height / 2f));
        }
    }

    // ---- building blocks ----

    /// <summary>A column of tools, or (in a portrait window) rows of them that go on over more lines.</summary>
    static void Flow(UINode node, bool rows, StackAxis otherwise = StackAxis.Vertical)
    {
        if (node.GameObject.GetComponent<StackLayout>() is not { } stack) return;
        stack.Axis = rows ? StackAxis.Horizontal : otherwise;
        stack.Wrap = rows;
    }

    /// <summary>Shows the button's key without pressing it: the editor reads that key itself every frame.</summary>
    static UINode ShowKeyOnly(UINode button, string binding)
    {
        if (button.GameObject.GetComponent<KeyButton>() is { } kb)
        {
            kb.Enabled = false;
            var bound = button.GameObject.Engine.Input.Bindings.KeysFor(binding);
            if (kb.Label is { } label) label.Content = bound.Count > 0 ? KeyButton.KeyName(bound[0]) : "";
            if (kb.Badge is { } badge && kb.Label is { } l) badge.SizeDelta = new Vector2(l.PreferredSize.X + 8, l.PreferredSize.Y + 4);
        }
        return button;
    }

    static void Bind(UINode b, Component target, string method) => b.AsButton.OnClick.AddPersistentListener(target, method);

    static void EyeToggle(UINode column, string name, string eyeName, string closedName, string label, string binding,
        EditorKeyPresser keys, bool isOn)
    {
        var node = column.Panel(name, UIColors.Control).Height(30);
        var toggle = node.GameObject.AddComponent<Toggle>();
        node.Picture(eyeName, Eye(open: true)).At(Anchor.Left, 26, 26, 4);
        node.Picture(closedName, Eye(open: false)).At(Anchor.Left, 26, 26, 4);
        node.Label("Label", label, new TextStyle(16, UIColors.DarkText)).Fill(34, 0, 26, 0);
        var bound = column.GameObject.Engine.Input.Bindings.KeysFor(binding);
        node.Label("Key", bound.Count > 0 ? KeyButton.KeyName(bound[0]) : "", new TextStyle(11, UIColors.Hint, TextAnchor.MiddleRight)).Fill(0, 0, 6, 0);
        toggle.TargetGraphic = node.Image;
        toggle.SetIsOnWithoutNotify(isOn);
        keys.Controls.Add((binding, toggle));
    }

    static GameObject Warning(UINode ui)
    {
        var panel = ui.Panel("SpawnerWarning", new Color(0.16f, 0.05f, 0.07f, 0.97f)).At(Anchor.Center, 560, 110);
        // It lies over the grid: painting the missing spawner must not wait for it to go.
        panel.Image.RaycastTarget = false;
        panel.Label("Message", "NO SPAWNER YET\nPlace at least one spawner before you play.",
            new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter)).Fill(8, 8, 8, 8);
        panel.Hidden();
        return panel.GameObject;
    }

    // ---- generated art ----

    static Texture2D Cursor()
    {
        lock (s_gate) return s_cursor ??= PlaceholderArt.Icon("Fill", 100, new Color(0.2f, 0.55f, 0.95f, 1f));
    }

    static Sprite NoTile()
    {
        lock (s_gate) return s_noTile ??= PlaceholderArt.IconSprite("None", 48);
    }

    static Sprite Eye(bool open)
    {
        lock (s_gate)
        {
            ref Sprite? slot = ref open ? ref s_eye : ref s_closedEye;
            if (slot is not null) return slot;
            const int n = 32;
            var t = new Texture2D(n, n, open ? "eye_open" : "eye_closed");
            var ink = new Color(0.1f, 0.1f, 0.14f, 1f);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f - n / 2f) / 14f, dy = (y + 0.5f - n / 2f) / 8f;
                    float r = dx * dx + dy * dy;
                    bool lid = r is > 0.8f and < 1.05f;
                    bool pupil = open && (x + 0.5f - n / 2f) * (x + 0.5f - n / 2f) + (y + 0.5f - n / 2f) * (y + 0.5f - n / 2f) < 20f;
                    bool slash = !open && Math.Abs(x - y) <= 1;
                    if ((open && (lid || pupil)) || (!open && (slash || (lid && y > n / 2)))) t.SetPixel(x, y, ink);
                }
            t.Apply();
            return slot = Sprite.Create(t, 32f, t.Name);
        }
    }
}
