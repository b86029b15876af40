using System.Numerics;

namespace Tarung.Engine.UI.Kit;

/// <summary>Nine points of a rectangle, read as on screen: top row first.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>
/// The layout kit: a screen is written as the tree it shows.
/// <code>
/// var screen = UIKit.Screen("Canvas", theme);              // scales so the design size fits any window
/// screen.Picture("Backdrop", art);                          // a new node fills a plain parent...
/// var bar = screen.Panel("TopBar").Edge(Anchor.Top, 76);    // ...spans an edge of the window,
/// var page = screen.Page();                                 // or sits on the design-sized page, never cut
/// var menu = page.Column("Menu", spacing: 12).At(Anchor.Center, 400, 500).Pad(24);
/// menu.Label("Title", "LOBBY", theme.Title).Height(60);     // a column takes each child's height,
/// menu.Button("Play", "Play", 200, 52, key: "Menu.Play").Flex(); // Flex shares out what is left
/// page.OnTurn(portrait => menu.At(...));                    // another arrangement for a portrait window
/// </code>
/// Rows, columns and grids lay out every frame, so a hidden child gives its room to the others. A
/// theme holds the text styles, colours and button styles; with a portrait design size the page turns
/// upright in a portrait window and <see cref="UINode.OnTurn"/> rearranges the screen. A button given
/// a key binding presses from the keyboard and shows its key (<see cref="KeyButton"/>). Sizes are in
/// design units; x grows to the right and y downwards in every kit call.
/// </summary>
public static class UIKit
{
    /// <summary>A screen canvas of the theme's design size, scaled to fit the window.</summary>
    public static UINode Screen(string name = "Canvas", UITheme? theme = null, int sortingOrder = 0)
    {
        theme ??= UITheme.Default;
        var canvas = UIFactory.Canvas(name, theme.DesignSize.X, theme.DesignSize.Y, sortingOrder);
        canvas.ScaleMode = CanvasScaleMode.Fit;
        canvas.PortraitResolution = theme.PortraitSize ?? Vector2.Zero;
        canvas.FitScreen(canvas.Engine.ScreenWidth, canvas.Engine.ScreenHeight);
        return new UINode(canvas.RectTransform, theme);
    }

    /// <summary>Builds on an existing rectangle (a template's object, a canvas made elsewhere).</summary>
    public static UINode On(RectTransform rect, UITheme? theme = null) => new(rect, theme ?? UITheme.Default);

    public static Vector2 Fraction(Anchor a) => new((int)a % 3 * 0.5f, 1f - (int)a / 3 * 0.5f);
}

/// <summary>One rectangle of a screen under construction; every call that adds a child returns the child.</summary>
public sealed class UINode
{
    public UINode(RectTransform rect, UITheme theme)
    {
        Rect = rect;
        Theme = theme;
    }

    public RectTransform Rect { get; }
    public UITheme Theme { get; }
    public GameObject GameObject => Rect.GameObject;
    public Transform Transform => Rect.Transform;

    /// <summary>The widget the node was made for, if any.</summary>
    public Component? Widget { get; private set; }

    public Text Text => Widget as Text ?? throw new InvalidOperationException($"{GameObject.Name} holds no text.");
    public Button AsButton => Widget as Button ?? throw new InvalidOperationException($"{GameObject.Name} holds no button.");
    public Image Image => GameObject.GetComponent<Image>() ?? throw new InvalidOperationException($"{GameObject.Name} holds no image.");
    public InputField AsField => Widget as InputField ?? throw new InvalidOperationException($"{GameObject.Name} holds no field.");
    public ScrollRect Scroll => Widget as ScrollRect ?? throw new InvalidOperationException($"{GameObject.Name} holds no scroll view.");
    public Toggle AsToggle => Widget as Toggle ?? throw new InvalidOperationException($"{GameObject.Name} holds no toggle.");
    public Slider AsSlider => Widget as Slider ?? throw new InvalidOperationException($"{GameObject.Name} holds no slider.");
    public Dropdown AsDropdown => Widget as Dropdown ?? throw new InvalidOperationException($"{GameObject.Name} holds no dropdown.");

    /// <summary>The scrolled content of a scroll view, to fill with rows.</summary>
    public UINode Content => new(Scroll.Content!, Theme);

    // ------------------------------------------------------------------ placement

    /// <summary>Sits at an anchor of the parent: (x, y) moves it right and down from there.</summary>
    public UINode At(Anchor anchor, float width, float height, float x = 0, float y = 0)
    {
        var a = UIKit.Fraction(anchor);
        Rect.Set(a, a, a, new Vector2(x, -y), new Vector2(width, height));
        Item()?.SetSize(width, height);
        return this;
    }

    /// <summary>Fills the parent, inset by the margins.</summary>
    public UINode Fill(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        Rect.Stretch(left, bottom, right, top);
        return this;
    }

    /// <summary>Spans one edge of the parent with a fixed depth (a title bar, a footer, a side list).</summary>
    public UINode Edge(Anchor edge, float depth, float inset = 0)
    {
        switch (edge)
        {
            case Anchor.Top: Rect.Set(new Vector2(0, 1), Vector2.One, new Vector2(0.5f, 1), new Vector2(0, -inset), new Vector2(0, depth)); break;
            case Anchor.Bottom: Rect.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, inset), new Vector2(0, depth)); break;
            case Anchor.Left: Rect.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(inset, 0), new Vector2(depth, 0)); break;
            case Anchor.Right: Rect.Set(new Vector2(1, 0), Vector2.One, new Vector2(1, 0.5f), new Vector2(-inset, 0), new Vector2(depth, 0)); break;
            default: throw new ArgumentException("An edge is Top, Bottom, Left or Right.", nameof(edge));
        }
        return this;
    }

    /// <summary>Its size in a row, column or grid (and for a plain parent, its size at its anchor).</summary>
    public UINode Size(float width, float height)
    {
        Rect.SizeDelta = new Vector2(width, height);
        Item()?.SetSize(width, height);
        return this;
    }

    public UINode Width(float width) => Size(width, Wanted.Y);
    public UINode Height(float height) => Size(Wanted.X, height);

    /// <summary>In a row or column: takes this share of the room the fixed children leave.</summary>
    public UINode Flex(float weight = 1)
    {
        (Item() ?? GameObject.AddComponent<LayoutItem>()).Flex = weight;
        return this;
    }

    /// <summary>The length this row's or column's children take along it (see <see cref="StackLayout.ContentLength"/>).</summary>
    public float ContentLength() => (GameObject.GetComponent<StackLayout>() ?? throw new InvalidOperationException($"{GameObject.Name} is no row or column.")).ContentLength();

    /// <summary>An empty gap of this length in a row or column.</summary>
    public UINode Space(float length)
    {
        bool row = GameObject.GetComponent<StackLayout>() is { Axis: StackAxis.Horizontal };
        Node("Space").Size(row ? length : 0, row ? 0 : length);
        return this;
    }

    /// <summary>Inner margins of this node's row, column or grid.</summary>
    public UINode Pad(float left, float top, float right, float bottom)
    {
        var pad = new RectOffset(left, right, top, bottom);
        if (GameObject.GetComponent<StackLayout>() is { } stack) stack.Padding = pad;
        else if (GameObject.GetComponent<GridLayoutGroup>() is { } grid) grid.Padding = pad;
        else throw new InvalidOperationException($"{GameObject.Name} has no row, column or grid to pad.");
        return this;
    }

    public UINode Pad(float all) => Pad(all, all, all, all);

    /// <summary>This grid's column count.</summary>
    public UINode Columns(int columns)
    {
        var grid = GameObject.GetComponent<GridLayoutGroup>() ?? throw new InvalidOperationException($"{GameObject.Name} is no grid.");
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = columns;
        return this;
    }

    /// <summary>Turns this stack into a row or a column (a row that stacks up in a narrow window).</summary>
    public UINode Direction(StackAxis axis)
    {
        (GameObject.GetComponent<StackLayout>() ?? throw new InvalidOperationException($"{GameObject.Name} is no row or column.")).Axis = axis;
        return this;
    }

    /// <summary>Lets this row go on over more lines when its children do not fit its width.</summary>
    public UINode Wrapping()
    {
        (GameObject.GetComponent<StackLayout>() ?? throw new InvalidOperationException($"{GameObject.Name} is no row.")).Wrap = true;
        return this;
    }

    public UINode Hidden()
    {
        GameObject.SetActive(false);
        return this;
    }

    /// <summary>
    /// The design-sized page in the middle of the screen (landscape or, with a portrait design size in
    /// the theme, portrait): what is placed on it is never cut, whatever the window.
    /// </summary>
    public UINode Page(string name = "Page")
    {
        var page = Node(name);
        page.GameObject.AddComponent<DesignPage>();
        var size = Canvas.RootOf(Rect) is { } canvas ? canvas.CurrentReference : Theme.DesignSize;
        page.Rect.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return page;
    }

    /// <summary>
    /// Places parts of the screen for its shape: <paramref name="arrange"/> gets true for a portrait
    /// window, now and whenever the window turns.
    /// </summary>
    public UINode OnTurn(Action<bool> arrange)
    {
        var layout = GameObject.AddComponent<OrientationLayout>();
        layout.Arrangement = arrange;
        if (Canvas.RootOf(Rect) is { } canvas) layout.Arrange(canvas.IsPortrait);
        return this;
    }

    /// <summary>Runs building code on this node and returns it, so a subtree reads as one block.</summary>
    public UINode With(Action<UINode> build)
    {
        build(this);
        return this;
    }

    private Vector2 Wanted => GameObject.GetComponent<LayoutItem>()?.Size ?? Rect.SizeDelta;
    private LayoutItem? Item() => GameObject.GetComponent<LayoutItem>();

    // ------------------------------------------------------------------ containers

    /// <summary>An empty rectangle: it fills this node unless this node is a row, column or grid.</summary>
    public UINode Node(string name, float width = 0, float height = 0)
    {
        var rt = UIFactory.NewRect(name, Transform, new Vector2(width, height));
        // The key plate stays on top of whatever the button shows.
        if (GameObject.GetComponent<KeyButton>()?.Badge is { } badge && badge && badge.Transform.Parent == Transform)
            rt.Transform.SetSiblingIndex(badge.Transform.GetSiblingIndex());
        var child = new UINode(rt, Theme);
        if (GameObject.GetComponent<StackLayout>() is not null)
            rt.GameObject.AddComponent<LayoutItem>().Size = new Vector2(width, height);
        else if (GameObject.GetComponent<GridLayoutGroup>() is null)
            child.Fill();
        return child;
    }

    public UINode Panel(string name, Color? color = null, float width = 0, float height = 0)
    {
        var node = Node(name, width, height);
        node.GameObject.AddComponent<Image>().Color = color ?? Theme.Panel;
        return node;
    }

    /// <summary>A panel with a face made for its size (a card with a border).</summary>
    public UINode Panel(string name, Func<int, int, Sprite> face, float width, float height)
    {
        var node = Node(name, width, height);
        var img = node.GameObject.AddComponent<Image>();
        img.Sprite = face((int)width, (int)height);
        node.Faced(face, width, height);
        return node;
    }

    public UINode Column(string name, float spacing = 0, StackAlign align = StackAlign.Stretch, StackAlign justify = StackAlign.Start,
        float width = 0, float height = 0) =>
        Stack(name, StackAxis.Vertical, spacing, align, justify, width, height);

    public UINode Row(string name, float spacing = 0, StackAlign align = StackAlign.Stretch, StackAlign justify = StackAlign.Start,
        float width = 0, float height = 0) =>
        Stack(name, StackAxis.Horizontal, spacing, align, justify, width, height);

    private UINode Stack(string name, StackAxis axis, float spacing, StackAlign align, StackAlign justify, float width, float height)
    {
        var node = Node(name, width, height);
        var stack = node.GameObject.AddComponent<StackLayout>();
        stack.Axis = axis;
        stack.Spacing = spacing;
        stack.Align = align;
        stack.Justify = justify;
        return node;
    }

    /// <summary>Equal cells, filled row by row; <paramref name="columns"/> 0 fits as many as the width takes.</summary>
    public UINode Grid(string name, float cellWidth, float cellHeight, float spacingX = 0, float spacingY = 0, int columns = 0,
        TextAnchor align = TextAnchor.UpperLeft, float width = 0, float height = 0)
    {
        var node = Node(name, width, height);
        var grid = node.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(cellWidth, cellHeight);
        grid.Spacing = new Vector2(spacingX, spacingY);
        grid.ChildAlignment = align;
        if (columns > 0)
        {
            grid.Constraint = GridConstraint.FixedColumnCount;
            grid.ConstraintCount = columns;
        }
        return node;
    }

    // ------------------------------------------------------------------ widgets

    public UINode Label(string name, string text, TextStyle? style = null, float width = 0, float height = 0)
    {
        var node = Node(name, width, height);
        var t = node.GameObject.AddComponent<Text>();
        t.Content = text;
        t.RaycastTarget = false;
        Apply(t, style ?? Theme.Body);
        node.Widget = t;
        return node;
    }

    public static void Apply(Text t, TextStyle style)
    {
        t.FontSize = style.Size;
        t.Color = style.Color;
        t.Alignment = style.Align;
        t.Shadow = style.Shadow;
    }

    public UINode Picture(string name, Sprite sprite, float width = 0, float height = 0)
    {
        var node = Node(name, width, height);
        var img = node.GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        node.Widget = img;
        return node;
    }

    /// <summary>
    /// A button with a caption; the size makes its face and is its size in a row, column or grid.
    /// With a <paramref name="key"/> (a named button of the binding table) its key presses it and shows on it.
    /// </summary>
    public UINode Button(string name, string caption, float width, float height, ButtonStyle? style = null, string? key = null)
    {
        style ??= Theme.Button;
        var node = Node(name, width, height);
        var go = node.GameObject;
        var face = go.AddComponent<Image>();
        if (style.Face is { } make)
        {
            face.Sprite = make((int)width, (int)height);
            node.Faced(make, width, height);
        }
        else face.Color = style.Fill;
        var button = go.AddComponent<Button>();
        button.TargetGraphic = face;
        button.Colors = style.Colors;
        node.Widget = button;
        if (caption.Length > 0)
        {
            var text = UIFactory.NewRect("Caption", node.Transform, Vector2.Zero).GameObject.AddComponent<Text>();
            text.Content = caption;
            text.RaycastTarget = false;
            text.Wrap = false;
            text.ShrinkToFit = true;   // a long caption gets smaller, then takes two lines, never split inside a word
            text.KeepWords = true;
            Apply(text, style.Caption);
            text.RectTransform.Stretch(4, 2, 4, 2);
            var room = go.AddComponent<CaptionRoom>();
            room.Caption = text;
            room.KeyStyle = style.KeyLabel;
            room.KeyInset = style.KeyInset;
            if (style.LockMark is { } lockMark)
            {
                var mark = UIFactory.NewRect("Lock", node.Transform, Vector2.Zero).GameObject.AddComponent<Image>();
                mark.Sprite = lockMark(32);
                mark.RaycastTarget = false;
                mark.GameObject.SetActive(false);
                room.Lock = mark;
            }
        }
        if (key is not null) node.Key(key, style);
        return node;
    }

    /// <summary>Binds this button to a named button of the binding table and shows its key in a corner.</summary>
    public UINode Key(string binding, ButtonStyle? style = null)
    {
        style ??= Theme.Button;
        var kb = GameObject.GetComponent<KeyButton>() ?? GameObject.AddComponent<KeyButton>();
        kb.Binding = binding;
        if (kb.Label is null)
        {
            // A badge in a corner (or at an edge) that grows with the key's name.
            var s = style.KeyLabel;
            var badge = UIFactory.NewRect("Key", Transform, Vector2.Zero);
            var back = badge.GameObject.AddComponent<Image>();
            back.Color = style.KeyBadge ?? Color.Clear;
            back.RaycastTarget = false;
            var a = UIKit.Fraction(AnchorOf(s.Align));
            var d = style.KeyInset;
            var inset = new Vector2(a.X == 0 ? d.X : a.X == 1 ? -d.X : 0, a.Y == 0 ? d.Y : a.Y == 1 ? -d.Y : 0);
            badge.Set(a, a, a, inset, new Vector2(s.Size, s.Size + 4));
            var label = UIFactory.NewRect("Text", badge.Transform, Vector2.Zero).GameObject.AddComponent<Text>();
            label.RaycastTarget = false;
            label.Wrap = false;
            Apply(label, s.Aligned(TextAnchor.MiddleCenter));
            label.RectTransform.Stretch();
            kb.Label = label;
            kb.Badge = badge;
        }
        return this;
    }

    private void Faced(Func<int, int, Sprite> make, float width, float height)
    {
        var sized = GameObject.AddComponent<SizedFace>();
        sized.Make = make;
        sized.MadeAt((int)width, (int)height);
    }

    /// <summary>This grid's cell size.</summary>
    public UINode Cells(float width, float height)
    {
        (GameObject.GetComponent<GridLayoutGroup>() ?? throw new InvalidOperationException($"{GameObject.Name} is no grid.")).CellSize = new Vector2(width, height);
        return this;
    }

    private static Anchor AnchorOf(TextAnchor t) => (Anchor)(int)t;

    public UINode Field(string name, string placeholder, TextStyle? style = null, int characterLimit = 0, float width = 0, float height = 0)
    {
        var s = style ?? Theme.Field;
        var field = UIFactory.InputField(Transform, name, new Vector2(width, height), placeholder, s.Size);
        var node = Adopt(field.RectTransform, width, height);
        if (field.TextComponent is { } t) t.Color = s.Color;
        if (characterLimit > 0) field.CharacterLimit = characterLimit;
        node.Widget = field;
        return node;
    }

    /// <summary>A check box with its label; the size makes the box (as high as the toggle, at most 24).</summary>
    public UINode Toggle(string name, string label, bool isOn, float width, float height, TextStyle? style = null)
    {
        var s = style ?? Theme.Body;
        var toggle = UIFactory.Toggle(Transform, name, label, new Vector2(width, height), isOn, s.Size);
        foreach (var t in toggle.GetComponentsInChildren<Text>()) t.Color = s.Color;
        var node = Adopt(toggle.RectTransform, width, height);
        node.Widget = toggle;
        return node;
    }

    public UINode Slider(string name, float min, float max, float value, float width, float height)
    {
        var slider = UIFactory.Slider(Transform, name, new Vector2(width, height), min, max, value);
        var node = Adopt(slider.RectTransform, width, height);
        node.Widget = slider;
        return node;
    }

    public UINode Dropdown(string name, IEnumerable<string> options, float width, float height, TextStyle? style = null)
    {
        var dropdown = UIFactory.Dropdown(Transform, name, new Vector2(width, height), options, (style ?? Theme.Field).Size);
        var node = Adopt(dropdown.RectTransform, width, height);
        node.Widget = dropdown;
        return node;
    }

    /// <summary>A vertical scroll view; fill its <see cref="Content"/>.</summary>
    public UINode ScrollList(string name, float width = 0, float height = 0)
    {
        var scroll = UIFactory.ScrollView(Transform, name, new Vector2(width, height));
        var node = Adopt(scroll.RectTransform, width, height);
        node.Widget = scroll;
        return node;
    }

    /// <summary>Takes a rectangle built by a factory into this node's layout.</summary>
    public UINode Adopt(RectTransform rt, float width, float height)
    {
        var node = new UINode(rt, Theme);
        if (rt.Transform.Parent != Transform) rt.Transform.SetParent(Transform, false);
        if (GameObject.GetComponent<StackLayout>() is not null)
            (rt.GetComponent<LayoutItem>() ?? rt.GameObject.AddComponent<LayoutItem>()).Size = new Vector2(width, height);
        else if (GameObject.GetComponent<GridLayoutGroup>() is null)
            node.Fill();
        return node;
    }

    /// <summary>Adds a listener to this node's button.</summary>
    public UINode OnClick(Action action)
    {
        AsButton.OnClick.AddListener(action);
        return this;
    }
}

internal static class LayoutItemExtensions
{
    public static void SetSize(this LayoutItem item, float width, float height) => item.Size = new Vector2(width, height);
}
