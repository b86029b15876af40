using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The arena's special-move panels: all 45 built switched off in the bottom-right corner, each button
/// pressing its named move button while held (pointer) or by its key, and the panel components wired
/// onto the characters whose moves they suit.
/// </summary>
public static class MovePanelHud
{
    const float W = 112, H = 58, Gap = 8, Margin = 14;
    const int Columns = 4;

    static readonly Color Face = new(0.12f, 0.14f, 0.2f, 0.88f);
    static readonly Color Rim = new(0.95f, 0.72f, 0.25f, 1f);

    static readonly ButtonStyle Style = new()
    {
        Face = (w, h) => MenuArt.Card(w, h, Face, Rim, 10, 2),
        Caption = new TextStyle(14, MenuArt.Cream, TextAnchor.MiddleCenter),
        Colors = GameTheme.Lit,
        KeyLabel = new TextStyle(12, MenuArt.Gold, TextAnchor.UpperRight),
        KeyBadge = MenuArt.Ink.WithAlpha(0.8f),
    };

    /// <summary>The panel whose pro-only buttons the pro pack shows, the group's name and its buttons.</summary>
    public const string ProPanelOf = "Pemmick";
    public const string ProGroup = "pemmickpropackbtn";
    public static readonly IReadOnlyList<string> ProButtons = ["Apemmi8", "Apemmi9", "Apemmi10"];

    /// <summary>The pro-only group of the built panels (under Pemmick's panel).</summary>
    public static GameObject? ProGroupOf(BtnController controller) =>
        PanelNamed(controller, ProPanelOf)?.Transform.Find("lainya/" + ProGroup)?.GameObject;

    /// <summary>The built panel of that name, or null.</summary>
    public static GameObject? PanelNamed(BtnController controller, string name)
    {
        for (int i = 0; i < MovePanels.Rows.Count; i++)
            if (MovePanels.Rows[i].Name == name && controller.panels[i] is { } panel)
                return panel;
        return null;
    }

    /// <summary>One built button: its object, button, image and the countdown text over it.</summary>
    public sealed record Built(GameObject Object, Button Button, Image Image, Text Count, PanelButton Press);

    public static BtnController Add(UINode hud, bool teamBattle = false)
    {
        var host = new GameObject("BtnController");
        host.SetActive(false);
        var controller = host.AddComponent<BtnController>();
        controller.teambattlebro = teamBattle;
        for (int i = 0; i < MovePanels.Rows.Count; i++) controller.panels[i] = Panel(hud, MovePanels.Rows[i]);
        host.SetActive(true);
        return controller;
    }

    static GameObject Panel(UINode hud, MovePanel panel)
    {
        int count = Math.Max(1, panel.Buttons.Length);
        int cols = Math.Min(Columns, count), rows = (count + Columns - 1) / Columns;
        float pw = cols * W + (cols - 1) * Gap, ph = rows * H + (rows - 1) * Gap;
        var root = hud.Node(panel.Name).At(Anchor.BottomRight, pw, ph, -Margin, -Margin);
        root.GameObject.SetActive(false);
        // The buttons a mode can hide sit in one group, so hiding them is one switch.
        var others = root.Node("lainya").Fill();
        // Pemmick's pro-only buttons sit in a group of their own that the pro pack shows for 60 s.
        var pro = panel.Name == ProPanelOf ? others.Node(ProGroup).Fill() : null;
        pro?.GameObject.SetActive(false);
        var built = new Dictionary<string, Built>(StringComparer.Ordinal);
        var fit = root.GameObject.AddComponent<MovePanelFit>();
        var apart = Apart(panel.Name);
        for (int i = 0; i < panel.Buttons.Length; i++)
        {
            string name = panel.Buttons[i];
            int r = i / Columns, c = i % Columns;
            var parent = apart.Contains(name) ? root : pro is not null && ProButtons.Contains(name) ? pro : others;
            var node = parent.Button(name, name, W, H, Style, MovePanels.KeyBinding(name)).At(Anchor.TopLeft, W, H, c * (W + Gap), r * (H + Gap));
            fit.Cells.Add((node.Rect, r, c));
            node.GameObject.AddComponent<VirtualButton>().ButtonName = name;
            var count2 = node.Label("Count", "", new TextStyle(26, Color.White, TextAnchor.MiddleCenter)).Fill().Text;
            count2.RaycastTarget = false;
            var press = node.GameObject.AddComponent<PanelButton>();
            press.ButtonName = name;
            node.AsButton.OnClick.AddListener(press.KeyPress);
            built[name] = new Built(node.GameObject, node.AsButton, node.Image, count2, press);
        }
        Wire(root, others.GameObject, panel.Name, built);
        return root.GameObject;
    }

    /// <summary>Widens every cell of a move panel to its widest caption in a small window, so no button runs over the next.</summary>
    public sealed class MovePanelFit : Component
    {
        public readonly List<(RectTransform Rect, int Row, int Column)> Cells = new();
        float _width = W;

        public override void LateUpdate()
        {
            if (Canvas.RootOf(this) is not { } canvas || GetComponent<RectTransform>() is not { } panel) return;
            float width = W;
            foreach (var (rect, _, _) in Cells)
                if (rect && rect.GetComponent<CaptionRoom>() is { } room) width = MathF.Max(width, MathF.Ceiling(room.NeededWidth(canvas.ScaleFactor, H)));
            if (width == _width) return;
            _width = width;
            int cols = 1;
            foreach (var (rect, r, c) in Cells)
            {
                cols = Math.Max(cols, c + 1);
                UIKit.On(rect).At(Anchor.TopLeft, width, H, c * (width + Gap), r * (H + Gap));
            }
            panel.SizeDelta = new System.Numerics.Vector2(cols * width + (cols - 1) * Gap, panel.SizeDelta.Y);
        }
    }

    /// <summary>
    /// What sets a panel apart from the plain ones: the buttons that stay out of its hideable group, and
    /// the behaviour that runs it, given the panel, that group and its buttons by name.
    /// </summary>
    sealed record PanelWiring(string[] Apart, Action<GameObject, GameObject, Dictionary<string, Built>> Wire);

    static readonly Dictionary<string, PanelWiring> s_wiring = new(StringComparer.Ordinal)
    {
        ["sorriko"] = new([], Sorriko),
        ["ombrel"] = new(["zorvik"], Ombrel),
        ["fenn"] = new(["Afenn2", "FennCharge"], Fenn),
        ["yellic"] = new([], Yellic),
        ["tarn"] = new(["BerubahTarn"], Tarn),
        ["stickman"] = new([], BigForm),
        ["oska"] = new([], BigForm),
        ["qil"] = new([], Qil),
    };

    static string[] Apart(string panel) => s_wiring.TryGetValue(panel, out var w) ? w.Apart : [];

    static void Wire(UINode root, GameObject others, string panel, Dictionary<string, Built> b)
    {
        if (s_wiring.TryGetValue(panel, out var w)) w.Wire(root.GameObject, others, b);
    }

    /// <summary>The aerial shot shows only mid-air after enough jumps; the heavy shot counts down after each use.</summary>
    static void Sorriko(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var s = go.AddComponent<sorrikkusus>();
        s.inisorrik = true;
        s.go = b["Asorb5"].Object;
        s.txt = b["Asorb4"].Count;
        s.respawnButton = b["Asorb4"].Button;
        s.imgz = b["Asorb4"].Image;
        b["Asorb4"].Press.Pressed.AddListener(s.akakak);
    }

    static void Ombrel(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var z = go.AddComponent<ombrelzorvik>();
        z.lainya = others;
        z.zorvikbtn = b["zorvik"].Object;
        var t = b["zorvik"].Object.AddComponent<btnpetimerkusus>();
        t.txt = b["zorvik"].Count;
        t.respawnButton = b["zorvik"].Button;
        others.AddComponent<kususpemuncul>();
    }

    static void Fenn(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var f = go.AddComponent<Fennbtn>();
        f.buttonsmua = b["Afenn2"].Object;
        f.btnnya = b["FennCharge"].Button;
        f.btnimage = b["FennCharge"].Image;
        f.btnlainsembunyikan = others;
        b["Afenn2"].Object.SetActive(false);
        b["Afenn2"].Press.Pressed.AddListener(f.ayolahDek);
    }

    static void Yellic(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var h = go.AddComponent<penyembunyibutton>();
        h.btn1 = b["LeftG"].Object; h.btn2 = b["RightG"].Object; h.btn3 = b["UpG"].Object; h.btn4 = b["DownG"].Object;
        // The fifth place stays empty: shown only by the second wall button, it would hide a move for good.
        h.btn6 = b["Blink"].Object;
        string[] walls = ["LeftG", "RightG", "UpG", "DownG"];
        for (int i = 0; i < walls.Length; i++) b[walls[i]].Press.Pressed.AddListener(h.clickbuttonnya, i + 1);
    }

    /// <summary>The ladder button locks between stages; the other buttons step aside while a stage starts.</summary>
    static void Tarn(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var t = go.AddComponent<tarnbtn>();
        t.btnnya = b["BerubahTarn"].Button;
        t.btnimage = b["BerubahTarn"].Image;
        t.allyah = others;
    }

    /// <summary>The big-form button rests while the form lasts.</summary>
    static void BigForm(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var k = go.AddComponent<Kastorkusus>();
        k.respawnButton = b["Berubahkastor"].Button;
        k.imgz = b["Berubahkastor"].Image;
    }

    /// <summary>The long-cooldown shot charges on a bar before it can be pressed.</summary>
    static void Qil(GameObject go, GameObject others, Dictionary<string, Built> b)
    {
        var q = b["Qil7"];
        var bar = UIKit.On(q.Object.GetComponent<RectTransform>()!).Panel("Charge", Rim.WithAlpha(0.85f)).Edge(Anchor.Bottom, 6, 4);
        var img = bar.Image;
        img.Type = ImageType.Filled;
        img.FillAmount = 0;
        img.RaycastTarget = false;
        var r = go.AddComponent<btnradial>();
        r.LoadingBar = bar.GameObject;
        r.TextIndicator = q.Count.GameObject;
        r.speed = 5f;
        r.shoot = q.Image;
        r.btnshoot = q.Button;
        q.Press.Pressed.AddListener(r.akakak);
    }
}

/// <summary>
/// A panel button's own side of a press: the pointer presses the named button through its
/// <see cref="VirtualButton"/> and a key presses it through the character's binding set; either way
/// the panel's components hear of it here, and the button shows the key that presses it now.
/// </summary>
public sealed class PanelButton : Component, IPointerUpHandler
{
    public string ButtonName = "";
    public UIEvent Pressed { get; } = new();

    int _pointerUpFrame = -1;
    bool _release;

    public void OnPointerUp(PointerEventData e) => _pointerUpFrame = Engine.FrameCount;

    /// <summary>The button was clicked: by its key it presses the move now; a pointer already pressed it on the way down.</summary>
    public void KeyPress()
    {
        if (_pointerUpFrame == Engine.FrameCount) return;
        Engine.Input.PressVirtualButton(ButtonName, true);
        _release = true;
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown(ButtonName)) Pressed.Invoke();
    }

    public override void LateUpdate()
    {
        if (!_release) return;
        _release = false;
        Engine.Input.PressVirtualButton(ButtonName, false);
    }
}
