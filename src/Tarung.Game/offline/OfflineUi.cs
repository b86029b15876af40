using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.UI;

namespace Tarung.Game.Offline;

/// <summary>
/// The battle's screens on the layout kit: a 1280 × 720 page that fits any window, with parts placed
/// from the page's top-left corner (x to the right, top downwards).
/// </summary>
internal static class OfflineUi
{
    public const float W = 1280, H = 720;
    public static readonly Color Card = new(0.1f, 0.12f, 0.22f, 0.96f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);

    /// <summary>The menus' look on a landscape page (every battle screen is laid out for landscape).</summary>
    public static readonly UITheme Theme = GameTheme.Menu with { PortraitSize = null };

    public static UINode Screen(string name, int sortingOrder = 0) => UIKit.Screen(name, Theme, sortingOrder);

    /// <summary>A screen canvas on a template's own object.</summary>
    public static UINode CanvasOn(GameObject go, int sortingOrder)
    {
        var rect = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(W, H);
        canvas.SortingOrder = sortingOrder;
        canvas.ScaleMode = CanvasScaleMode.Fit;
        return UIKit.On(rect, Theme);
    }

    /// <summary>A full-window tint that also stops clicks from reaching what lies beneath.</summary>
    public static void Shade(UINode screen, Color color) => screen.Panel("Shade", color);

    public static UINode Box(UINode parent, string name, float x, float top, float w, float h) =>
        parent.Node(name).At(Anchor.TopLeft, w, h, x, top);

    public static Text Label(UINode parent, string name, string text, float x, float top, float w, float h, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter) =>
        parent.Label(name, text, new TextStyle(size, color, align)).At(Anchor.TopLeft, w, h, x, top).Text;

    public static UINode Panel(UINode parent, string name, float x, float top, float w, float h, Color color)
    {
        var panel = parent.Panel(name, (pw, ph) => MenuArt.Card(pw, ph, color, MenuArt.Gold.WithAlpha(0.6f), 12, 2), w, h).At(Anchor.TopLeft, w, h, x, top);
        panel.Image.RaycastTarget = false;
        return panel;
    }

    /// <summary>A dark card with a gold rim and a cream caption of the given size.</summary>
    public static ButtonStyle Nav(float fontSize) => GameTheme.Nav with { Caption = GameTheme.Nav.Caption.Sized(fontSize) };

    /// <summary>A button that shows its key and is pressed by it; a click goes to <paramref name="target"/>.<paramref name="method"/>.</summary>
    public static UINode KeyButton(UINode parent, string name, string caption, string keyName, float x, float top, float w, float h,
        Component target, string method, object? argument = null, float fontSize = 20, ButtonStyle? style = null)
    {
        var node = parent.Button(name, caption, w, h, style ?? Nav(fontSize), keyName).At(Anchor.TopLeft, w, h, x, top);
        node.AsButton.OnClick.AddPersistentListener(target, method, argument);
        return node;
    }
}
