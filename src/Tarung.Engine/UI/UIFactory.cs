/*
 * Builds ready-wired UI objects from code, along with the plain colours they default to. The
 * builders start from a new object, mostly through NewRect, add the components, make child
 * graphics with the simpler Image and Text builders, and hand those children to the widget
 * component near the end. No state is kept between calls, so a built widget belongs to its place
 * in the object tree. Creation order matters: the UI module lists an object's graphics before its
 * children's and takes children in order, so what is built later draws on top.
 */
using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>The placeholder look of built widgets.</summary>
public static class UIColors
{
    /// <summary>
    /// An alpha just under 1 lets a little of what lies behind the panel show through.
    /// </summary>
    public static readonly Color Panel = new(0.13f, 0.15f, 0.19f, 0.94f);
    public static readonly Color Control = new(0.86f, 0.87f, 0.9f, 1f);
    public static readonly Color Field = new(0.98f, 0.98f, 0.98f, 1f);
    public static readonly Color Accent = new(0.95f, 0.55f, 0.15f, 1f);
    public static readonly Color Check = new(0.15f, 0.6f, 0.3f, 1f);
    public static readonly Color DarkText = new(0.1f, 0.1f, 0.12f, 1f);
    /// <summary>
    /// The Text builder defaults to DarkText, so a caller writing on the dark Panel colour has to
    /// pass this one.
    /// </summary>
    public static readonly Color LightText = new(0.95f, 0.95f, 0.97f, 1f);
    public static readonly Color Hint = new(0.45f, 0.45f, 0.5f, 1f);
    public static readonly Color Track = new(0.35f, 0.37f, 0.42f, 1f);
}

/// <summary>
/// Builds UI objects in code with a plain placeholder look. Every builder returns the widget; its
/// object is a child of <c>parent</c>, centred, with the given size (UI units).
/// </summary>
public static class UIFactory
{
    public static RectTransform NewRect(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name);
        // A null parent leaves the object at the root of the tree.
        if (parent is not null) go.Transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        // This is the real size only while both anchors are one point. Once a builder spreads the
        // anchors, the same field becomes a difference from the anchored span, which is why many
        // callers pass zero here.
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A screen canvas scaled from the design resolution.</summary>
    public static Canvas Canvas(string name = "Canvas", float designWidth = 1280, float designHeight = 720, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        // A type argument is looked up among types only, so Canvas here is the component even
        // though this method has the same name.
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(designWidth, designHeight);
        // Among screen canvases a higher value draws later, so on top; ties fall back to the
        // canvas's own Order.
        canvas.SortingOrder = sortingOrder;
        // Layout fits the canvas again each time it lays it out; fitting it here too covers code
        // that runs before the first pass.
        canvas.FitScreen(go.Engine.ScreenWidth, go.Engine.ScreenHeight);
        return canvas;
    }

    /// <summary>A world canvas under <paramref name="parent"/>: <paramref name="unitsPerWorldUnit"/> UI units make one world unit.</summary>
    public static Canvas WorldCanvas(string name, Transform parent, Vector2 size, float unitsPerWorldUnit = 100f)
    {
        var rt = NewRect(name, parent, size);
        // At 100 units per world unit the scale is 0.01, so a 200 by 50 canvas covers 2 by 0.5
        // world units under an unscaled parent. The divisor must not be zero: float division gives
        // infinity, not an exception.
        rt.Transform.LocalScale = new Vector3(1f / unitsPerWorldUnit, 1f / unitsPerWorldUnit, 1f);
        var canvas = rt.GameObject.AddComponent<Canvas>();
        // In this mode the canvas sorts under every screen canvas and is laid out only while the
        // module has a world-to-screen matrix, from a main camera or one set by hand.
        canvas.RenderMode = RenderMode.WorldSpace;
        return canvas;
    }

    public static Image Panel(Transform parent, string name, Vector2 size, Color? color = null)
    {
        var img = NewRect(name, parent, size).GameObject.AddComponent<Image>();
        img.Color = color ?? UIColors.Panel;
        return img;
    }

    /// <summary>A panel that fills its parent.</summary>
    public static Image FullPanel(Transform parent, string name, Color? color = null)
    {
        // The zero size is only a start, as Stretch then ties the rectangle to the parent.
        var img = Panel(parent, name, Vector2.Zero, color);
        img.RectTransform.Stretch();
        return img;
    }

    public static Image Image(Transform parent, string name, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var img = NewRect(name, parent, size).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color ?? Color.White;
        return img;
    }

    public static Text Text(Transform parent, string name, string content, Vector2 size, float fontSize = 16, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var text = NewRect(name, parent, size).GameObject.AddComponent<Text>();
        // The setters guard the input: null content becomes an empty text, and a font size that is
        // not positive and finite becomes 1.
        text.Content = content;
        text.FontSize = fontSize;
        text.Color = color ?? UIColors.DarkText;
        text.Alignment = alignment;
        return text;
    }

    public static Button Button(Transform parent, string name, string label, Vector2 size, float fontSize = 16)
    {
        var rt = NewRect(name, parent, size);
        // The background sits on the button's own object, so it is collected before the label
        // child and lies under it.
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = UIColors.Control;
        var button = rt.GameObject.AddComponent<Button>();
        var text = Text(rt.Transform, "Text", label, Vector2.Zero, fontSize, UIColors.DarkText, TextAnchor.MiddleCenter);
        text.RectTransform.Stretch(4, 2, 4, 2);
        return button;
    }

    public static Toggle Toggle(Transform parent, string name, string label, Vector2 size, bool isOn = true, float fontSize = 16)
    {
        var rt = NewRect(name, parent, size);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        // The box is square and at most 24 units: a height of 40 gives a 24 box, a 16 checkmark
        // and a label starting at 30, while a height of 20 gives 20, 12 and 26.
        float box = MathF.Min(size.Y, 24f);
        var bg = Image(rt.Transform, "Background", new Vector2(box, box), null, UIColors.Field);
        bg.RectTransform.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(box, box));
        var check = Image(bg.Transform, "Checkmark", new Vector2(box - 8, box - 8), null, UIColors.Check);
        var label1 = Text(rt.Transform, "Label", label, Vector2.Zero, fontSize);
        label1.RectTransform.Stretch(box + 6, 0, 0, 0);
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        // Set after Graphic, so the checkmark is already known when the state arrives, and no
        // change event is raised.
        toggle.SetIsOnWithoutNotify(isOn);
        return toggle;
    }

    public static Slider Slider(Transform parent, string name, Vector2 size, float min = 0, float max = 1, float value = 0)
    {
        var rt = NewRect(name, parent, size);
        var track = Image(rt.Transform, "Background", Vector2.Zero, null, UIColors.Track);
        // Anchors at a quarter and three quarters of the height make the track half as high as the
        // slider, 10 units for a height of 20.
        track.RectTransform.Set(new Vector2(0, 0.25f), new Vector2(1, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var fillArea = NewRect("Fill Area", rt.Transform, Vector2.Zero);
        // Narrower than the slider by its height and centred: a 160 by 20 slider gets a 140 wide
        // area with 10 free at each end, the same span as the handle area below, so fill and
        // handle travel alike.
        fillArea.Set(new Vector2(0, 0.25f), new Vector2(1, 0.75f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-size.Y, 0));
        var fill = Image(fillArea.Transform, "Fill", Vector2.Zero, null, UIColors.Accent);
        // Both anchors lie on the left edge, so the fill starts with no width.
        fill.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var handleArea = NewRect("Handle Slide Area", rt.Transform, Vector2.Zero);
        handleArea.Stretch(size.Y * 0.5f, 0, size.Y * 0.5f, 0);
        var handle = Image(handleArea.Transform, "Handle", new Vector2(size.Y, 0), null, UIColors.Control);
        // This replaces the size given above. At a height of 20 the handle is 16 wide, and centred
        // on an end of its area it reaches 8 into the 10 unit inset, so it stays within the
        // slider.
        handle.RectTransform.Set(Vector2.Zero, new Vector2(0, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size.Y * 0.8f, 0));

        var slider = rt.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.MinValue = min;
        slider.MaxValue = max;
        // The range goes in first, so the value is set against its final limits.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static Dropdown Dropdown(Transform parent, string name, Vector2 size, IEnumerable<string> options, float fontSize = 16)
    {
        var rt = NewRect(name, parent, size);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = UIColors.Control;
        var caption = Text(rt.Transform, "Label", "", Vector2.Zero, fontSize);
        // The 26 units kept free on the right hold the arrow: 20 wide and 4 from the edge, which
        // leaves a gap of 2.
        caption.RectTransform.Stretch(8, 2, 26, 2);
        var arrow = Text(rt.Transform, "Arrow", "v", new Vector2(20, 0), fontSize, UIColors.DarkText, TextAnchor.MiddleCenter);
        arrow.RectTransform.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-4, 0), new Vector2(20, 0));
        // The pointer then meets the dropdown's own background instead of the arrow.
        arrow.RaycastTarget = false;
        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.CaptionText = caption;
        // Options come after CaptionText, so the caption is in place when they arrive.
        dropdown.AddOptions(options);
        return dropdown;
    }

    public static InputField InputField(Transform parent, string name, Vector2 size, string placeholder = "Enter text...", float fontSize = 16)
    {
        var rt = NewRect(name, parent, size);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = UIColors.Field;
        var hint = Text(rt.Transform, "Placeholder", placeholder, Vector2.Zero, fontSize, UIColors.Hint);
        hint.RectTransform.Stretch(8, 2, 8, 2);
        hint.RaycastTarget = false;
        var text = Text(rt.Transform, "Text", "", Vector2.Zero, fontSize);
        text.RectTransform.Stretch(8, 2, 8, 2);
        // Field text stays on one line however long it grows; only a line break in the content
        // splits it.
        text.Wrap = false;
        text.RaycastTarget = false;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = hint;
        // Render makes this same call every frame with the current time. Calling it once here
        // brings the texts in line with the empty field beforehand, and it needs both texts
        // assigned.
        field.UpdateGraphics(0);
        return field;
    }

    /// <summary>A scroll view: the view, its masked viewport and a content that starts at the top and spans the width.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, Vector2 size, bool horizontal = false, bool vertical = true)
    {
        var rt = NewRect(name, parent, size);
        var bg = rt.GameObject.AddComponent<Image>();
        bg.Color = new Color(0.2f, 0.22f, 0.27f, 0.9f);
        var viewport = NewRect("Viewport", rt.Transform, Vector2.Zero);
        viewport.Stretch(4, 4, 4, 4);
        // The mask clips what lies below the viewport in the tree, not the viewport's own image.
        viewport.GameObject.AddComponent<RectMask>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;   // catches drags between items
        var content = NewRect("Content", viewport.Transform, Vector2.Zero);
        // The content is pinned to the top edge and starts as high as the whole view, so in a 200
        // high view it is 8 taller than the 192 high viewport. The caller sizes it to its items,
        // for instance with Grid and fitHeight.
        content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(0, size.Y));
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        return scroll;
    }

    /// <summary>A grid on an object, optionally growing its rectangle to fit the children.</summary>
    public static GridLayoutGroup Grid(RectTransform on, Vector2 cellSize, Vector2 spacing, bool fitHeight = false)
    {
        var grid = on.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        // Only the height follows the children; the width stays as the rectangle sets it.
        if (fitHeight) on.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        return grid;
    }
}
