using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Scenes;

namespace Tarung.Game.Arena;

/// <summary>The named buttons of the arena editor and their keys, in the engine's one binding table.</summary>
public static class ArenaEditorKeys
{
    public const string Save = "Editor.Save";
    public const string Load = "Editor.Load";
    public const string Play = "Editor.Play";
    public const string Back = "Editor.Back";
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

    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (Save, [Key.S]);
        yield return (Load, [Key.O]);
        yield return (Play, [Key.P]);
        yield return (Back, [Key.Escape]);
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
    }

    /// <summary>Keys the editor's own code reads every frame; their buttons show the key but are not pressed by it.</summary>
    public static readonly string[] ReadEveryFrame = [Undo, Redo, FillMode, ZoomIn, ZoomOut, ZoomDefault];

    /// <summary>Keys another component answers: Back leaves on the key's release, so the menu never sees it come up.</summary>
    public static readonly string[] AnsweredElsewhere = [Back];

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }

    /// <summary>A key's short name as a player reads it.</summary>
    public static string KeyName(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Escape => "Esc",
        Key.Equals => "=",
        Key.Minus => "-",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Up => "Up",
        Key.Down => "Down",
        _ => key.ToString(),
    };
}

/// <summary>Presses the editor's buttons from their keys; the keys the editor reads itself are left alone.</summary>
public sealed class EditorKeyPresser : Component
{
    public readonly List<(string Binding, Selectable Control)> Controls = new();

    public override void Update()
    {
        var input = Engine.Input;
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

/// <summary>Marks the player as the owner of the arena it is about to play.</summary>
public sealed class kususpengeset : Component
{
    public void akupengeset()
    {
        Engine.Prefs.SetString("diarenacustom", "iya");
        Engine.Prefs.SetString("inimiliku", "iya");
    }

    public void akubukanpengeset() => Engine.Prefs.SetString("diarenacustom", "tidak");
}

/// <summary>
/// The arena editor scene: camera with grid lines, tile set, the spawner container with its registry
/// (outside "TileLevel", so a rebuild never takes it), the editor and its companions, and the editor UI.
/// </summary>
public static class ArenaEditorScene
{
    public const string SceneName = "ArenaEditor";
    const float W = 1280, H = 720;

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

        UIFactory.Canvas("Canvas", W, H);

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

    static void BuildUI(Transform root, LevelEditor editor, erasefungsi eraser, prefabpenunjuker categories,
        penghidedanpemuncul tips, EditorKeyPresser keys)
    {
        var ui = root.GameObject.GetComponent<UserInterface>()!;
        ui.ButtonSize = 50;
        ui.SelectedTileSize = 76;
        ui.ButtonImageScale = 0.9f;
        ui.NoSelectedTileImage = NoTile();
        var panZoom = editor.GetComponent<PanZoom>()!;
        var fill = editor.GetComponent<FillFunctionality>()!;

        // Top bar: outside the panel, so saving and playing stay at hand while it is closed.
        var bar = Anchored(root, "TopBar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 52));
        bar.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.85f);
        var title = UIFactory.Text(bar.Transform, "Title", "ARENA EDITOR", Vector2.Zero, 26, MenuArt.Gold);
        title.RectTransform.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(300, 0));
        title.RaycastTarget = false;
        float right = -8;
        Button BarButton(string name, string label, string binding, float width)
        {
            var b = KeyedButton(bar.Transform, name, label, binding, keys, new Vector2(width, 40));
            b.RectTransform.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(right, 0), new Vector2(width, 40));
            right -= width + 8;
            return b;
        }
        var back = BarButton("BackButton", "BACK", ArenaEditorKeys.Back, 110);
        var toLevels = back.GameObject.AddComponent<PindahScene>();
        toLevels.scenebrapa = SceneNames.Levels;
        toLevels.fast = true;
        back.OnClick.AddPersistentListener(toLevels, nameof(PindahScene.pindahsceneclicked));
        var play = BarButton("PlayButton", "PLAY", ArenaEditorKeys.Play, 110);
        BarButton("LoadbtnYuk", "LOAD", ArenaEditorKeys.Load, 110);
        BarButton("SaveButton", "SAVE", ArenaEditorKeys.Save, 110);
        BarButton("OpenButton", "TOOLS", ArenaEditorKeys.OpenPanel, 120);

        var warning = Warning(root);
        var owner = play.GameObject.AddComponent<kususpengeset>();
        var start = play.GameObject.AddComponent<PindahLevel>();
        start.valuea = "CustomArena";
        start.kususwah = true;
        start.panelperingatan = warning;
        play.OnClick.AddPersistentListener(owner, nameof(kususpengeset.akupengeset));
        play.OnClick.AddPersistentListener(start, nameof(PindahLevel.pindahLevelnya));

        // The panel: everything the close button hides. It catches no pointer itself, so the grid stays paintable.
        var panel = UIFactory.NewRect("LevelEditorPanel", root, Vector2.Zero);
        panel.Stretch(0, 0, 0, 52);

        // Tools, down the left edge.
        var tools = Column(panel.Transform, "Tools", left: true, width: 168);
        float top = 8;
        Button Tool(string name, string label, string binding)
        {
            var b = KeyedButton(tools.Transform, name, label, binding, keys, new Vector2(152, 30), fontSize: 14);
            b.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(152, 30));
            top += 34;
            return b;
        }
        Light(Tool("PencilButton", "PENCIL", ArenaEditorKeys.Pencil));
        Light(Tool("FillButton", "FILL", ArenaEditorKeys.FillMode));
        Bind(Tool("EraseButton", "ERASE", ArenaEditorKeys.Erase), eraser, nameof(erasefungsi.doitnowyeah));
        Bind(Tool("PanOnButton", "PAN ON", ArenaEditorKeys.PanOn), eraser, nameof(erasefungsi.dopanzoomview));
        Bind(Tool("PanOffButton", "PAN OFF", ArenaEditorKeys.PanOff), panZoom, nameof(PanZoom.disablepan));
        Bind(Tool("EraseSwitchButton", "ERASE SWITCH", ArenaEditorKeys.EraseSwitch), fill, nameof(FillFunctionality.doitnowyeah));
        top += 6;
        Tool("UndoButton", "UNDO", ArenaEditorKeys.Undo);
        Tool("RedoButton", "REDO", ArenaEditorKeys.Redo);
        top += 6;
        Tool("ZoomInButton", "ZOOM IN", ArenaEditorKeys.ZoomIn);
        Tool("ZoomOutButton", "ZOOM OUT", ArenaEditorKeys.ZoomOut);
        Tool("ZoomDefaultButton", "ZOOM RESET", ArenaEditorKeys.ZoomDefault);
        tools.SizeDelta = new Vector2(168, top + 4);

        // Selected tile, layers and grid lines, down the right edge.
        var side = Column(panel.Transform, "Side", left: false, width: 168);
        top = 8;
        var frame = UIFactory.Image(side.Transform, "SelectedTile", new Vector2(76, 76), null, new Color(0.2f, 0.22f, 0.3f, 1f));
        frame.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(76, 76));
        frame.RaycastTarget = false;
        var selected = UIFactory.Image(frame.Transform, "SelectedTileImage", new Vector2(38, 38), null);
        selected.RaycastTarget = false;
        top += 82;
        void SideLabel(string name, string text, float h = 22, float size = 14)
        {
            var t = UIFactory.Text(side.Transform, name, text, Vector2.Zero, size, MenuArt.Cream, TextAnchor.MiddleCenter);
            t.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(152, h));
            t.RaycastTarget = false;
            top += h + 2;
        }
        Button SideButton(string name, string label, string binding, float x = 0, float w = 152, bool advance = true)
        {
            var b = KeyedButton(side.Transform, name, label, binding, keys, new Vector2(w, 28), fontSize: 13);
            b.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(x, -top), new Vector2(w, 28));
            if (advance) top += 32;
            return b;
        }
        SideLabel("LayerLabel", "LAYER");
        SideButton("+LayerButton", "LAYER +", ArenaEditorKeys.LayerUp);
        SideLabel("LayerText", "1", 28, 22);
        SideButton("-LayerButton", "LAYER -", ArenaEditorKeys.LayerDown);
        EyeToggle(side.Transform, "OnlyShowCurrentLayerToggle", "LayerEyeImage", "LayerClosedEyeImage", "ONLY THIS LAYER",
            ArenaEditorKeys.OnlyCurrentLayer, keys, ref top, isOn: false);
        top += 6;
        SideLabel("GridLabel", "GRID LINES");
        var gridToggle = EyeToggle(side.Transform, "GridEyeToggle", "GridEyeImage", "GridClosedEyeImage", "SHOW LINES",
            ArenaEditorKeys.GridLines, keys, ref top, isOn: true);
        _ = gridToggle;
        var overlay = GridOverlay.ForEngine(editor.Engine);
        void GridButton(string name, string label, string binding, float x, string method, bool advance)
        {
            var b = SideButton(name, label, binding, x, 74, advance);
            if (overlay != null) b.OnClick.AddPersistentListener(overlay, method);
        }
        GridButton("GridSizeUpButton", "STEP +", ArenaEditorKeys.GridSizeUp, -39, nameof(GridOverlay.GridSizeUp), false);
        GridButton("GridSizeDownButton", "STEP -", ArenaEditorKeys.GridSizeDown, 39, nameof(GridOverlay.GridSizeDown), true);
        GridButton("GridUpButton", "UP", ArenaEditorKeys.GridUp, -39, nameof(GridOverlay.GridUp), false);
        GridButton("GridDownButton", "DOWN", ArenaEditorKeys.GridDown, 39, nameof(GridOverlay.GridDown), true);
        GridButton("GridLeftButton", "LEFT", ArenaEditorKeys.GridLeft, -39, nameof(GridOverlay.GridLeft), false);
        GridButton("GridRightButton", "RIGHT", ArenaEditorKeys.GridRight, 39, nameof(GridOverlay.GridRight), true);
        top += 6;
        SideButton("CloseButton", "HIDE TOOLS", ArenaEditorKeys.ClosePanel);
        side.SizeDelta = new Vector2(168, top + 4);

        // The palette along the bottom: the category buttons, then the tiles of the chosen one.
        var bottom = Anchored(panel.Transform, "PaletteBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 164));
        bottom.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.85f);
        var catPanel = Anchored(bottom.Transform, "CategoryPanel", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(-16, 40));
        string[] captions = ["BLOCKS", "RIGHT EDGES", "LEFT EDGES", "RIGHT UP", "LEFT UP", "SPIKES", "ROCKS"];
        string[] ops = [nameof(prefabpenunjuker.ambilkotak), nameof(prefabpenunjuker.ambilkanan), nameof(prefabpenunjuker.ambilkiri),
            nameof(prefabpenunjuker.kananup), nameof(prefabpenunjuker.ambilkiriup), nameof(prefabpenunjuker.ambilspike), nameof(prefabpenunjuker.ambilbatudanlainya)];
        for (int c = 0; c < captions.Length; c++)
        {
            var b = KeyedButton(catPanel.Transform, "Category" + (c + 1), captions[c], ArenaEditorKeys.Category(c), keys, new Vector2(150, 36), fontSize: 13);
            float f = (c + 0.5f) / captions.Length;
            b.RectTransform.Set(new Vector2(f, 0.5f), new Vector2(f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 36));
            b.OnClick.AddPersistentListener(categories, ops[c], 0);
        }
        var prefabs = Anchored(bottom.Transform, "Prefabs", new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -24), new Vector2(-16, -64));
        UIFactory.Grid(prefabs, new Vector2(50, 50), new Vector2(4, 4)).ChildAlignment = TextAnchor.UpperCenter;
        categories.SpawnPointsParents = prefabs.GameObject;
        categories.btns = catPanel.GameObject;

        // Two tips under the top bar, gone once a tile is picked.
        var tip1 = Tip(root, "TipPick", "Pick a category below, then a tile; hold the mouse on the grid to paint.", 60, ArenaEditorKeys.Tip1, keys);
        var tip2 = Tip(root, "TipPlay", "Place at least one spawner (max six), SAVE, then PLAY.", 96, ArenaEditorKeys.Tip2, keys);
        tips.btn1 = tip1;
        tips.btn2 = tip2;
    }

    // ---- building blocks ----

    static RectTransform Anchored(Transform parent, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 at, Vector2 size)
    {
        var rt = UIFactory.NewRect(name, parent, size);
        rt.Set(min, max, pivot, at, size);
        return rt;
    }

    static RectTransform Column(Transform parent, string name, bool left, float width)
    {
        var a = left ? new Vector2(0, 1) : new Vector2(1, 1);
        var rt = Anchored(parent, name, a, a, a, new Vector2(left ? 8 : -8, -8), new Vector2(width, 400));
        rt.GameObject.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.8f);
        return rt;
    }

    /// <summary>A button that shows its key; the key presses it unless the editor reads that key itself.</summary>
    static Button KeyedButton(Transform parent, string name, string label, string binding, EditorKeyPresser keys, Vector2 size, float fontSize = 16)
    {
        var engine = parent.Engine;
        var bound = engine.Input.Bindings.KeysFor(binding);
        string shown = bound.Count > 0 ? label + "  " + ArenaEditorKeys.KeyName(bound[0]) : label;
        var b = UIFactory.Button(parent, name, shown, size, fontSize);
        if (Array.IndexOf(ArenaEditorKeys.ReadEveryFrame, binding) < 0 && Array.IndexOf(ArenaEditorKeys.AnsweredElsewhere, binding) < 0)
            keys.Controls.Add((binding, b));
        return b;
    }

    static void Bind(Button b, Component target, string method) => b.OnClick.AddPersistentListener(target, method);

    // The fill and pencil buttons are coloured black or grey by fill mode: their text must read on both.
    static void Light(Button b)
    {
        if (b.GetComponentInChildren<Text>() is { } t) t.Color = Color.White;
    }

    static Toggle EyeToggle(Transform parent, string name, string eyeName, string closedName, string label, string binding,
        EditorKeyPresser keys, ref float top, bool isOn)
    {
        var rt = Anchored(parent, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(152, 30));
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = UIColors.Control;
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var eye = UIFactory.Image(rt.Transform, eyeName, new Vector2(26, 26), Eye(open: true));
        eye.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(26, 26));
        var closed = UIFactory.Image(rt.Transform, closedName, new Vector2(26, 26), Eye(open: false));
        closed.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(26, 26));
        var bound = parent.Engine.Input.Bindings.KeysFor(binding);
        var text = UIFactory.Text(rt.Transform, "Label", bound.Count > 0 ? label + "  " + ArenaEditorKeys.KeyName(bound[0]) : label,
            Vector2.Zero, 12, UIColors.DarkText);
        text.RectTransform.Stretch(34, 0, 2, 0);
        text.RaycastTarget = false;
        toggle.TargetGraphic = bg;
        toggle.SetIsOnWithoutNotify(isOn);
        keys.Controls.Add((binding, toggle));
        top += 34;
        return toggle;
    }

    static GameObject Tip(Transform root, string name, string text, float top, string binding, EditorKeyPresser keys)
    {
        var bound = root.Engine.Input.Bindings.KeysFor(binding);
        var b = UIFactory.Button(root, name, text + (bound.Count > 0 ? "   (" + ArenaEditorKeys.KeyName(bound[0]) + " hides)" : ""), new Vector2(760, 30), 14);
        b.RectTransform.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(760, 30));
        if (b.GetComponent<Image>() is { } img) img.Color = new Color(1f, 0.93f, 0.7f, 0.92f);
        b.OnClick.AddListener(() => b.GameObject.SetActive(false));
        keys.Controls.Add((binding, b));
        return b.GameObject;
    }

    static GameObject Warning(Transform root)
    {
        var panel = UIFactory.Panel(root, "SpawnerWarning", new Vector2(560, 110), new Color(0.16f, 0.05f, 0.07f, 0.97f));
        // It lies over the grid: painting the missing spawner must not wait for it to go.
        panel.RaycastTarget = false;
        var t = UIFactory.Text(panel.Transform, "Message", "NO SPAWNER YET\nPlace at least one spawner before you play.",
            Vector2.Zero, 18, MenuArt.Cream, TextAnchor.MiddleCenter);
        t.RectTransform.Stretch(8, 8, 8, 8);
        t.RaycastTarget = false;
        panel.GameObject.SetActive(false);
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
