using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Scenes;

namespace Tarung.Game.Offline;

/// <summary>Building blocks of the battle's screens: a design frame that fits the window, labels and key buttons.</summary>
internal static class OfflineUi
{
    public const float W = 1280, H = 720;
    public static readonly Color Card = new(0.1f, 0.12f, 0.22f, 0.96f);
    public static readonly Color Dim = new(0.02f, 0.03f, 0.08f, 0.72f);

    /// <summary>A root canvas on <paramref name="go"/> (or a new object) with a centred 1280 × 720 frame kept whole inside it.</summary>
    public static Transform Frame(GameObject go, int sortingOrder = 0)
    {
        if (go.GetComponent<RectTransform>() is null) go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.ReferenceResolution = new Vector2(W, H);
        canvas.SortingOrder = sortingOrder;
        var frame = UIFactory.NewRect("Frame", go.Transform, new Vector2(W, H));
        frame.Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(W, H));
        frame.GameObject.AddComponent<FitInside>();
        return frame.Transform;
    }

    /// <summary>A full-screen tint behind a frame.</summary>
    public static void Shade(GameObject canvas, Color color)
    {
        var img = UIFactory.FullPanel(canvas.Transform, "Shade", color);
        img.RaycastTarget = true; // clicks stop at an open menu
        img.Transform.SetSiblingIndex(0);
    }

    public static RectTransform Box(Transform parent, string name, float x, float top, float w, float h) => MenuScenes.Box(parent, name, x, top, w, h);

    public static Text Label(Transform parent, string name, string text, float x, float top, float w, float h, float size, Color color,
        TextAnchor align = TextAnchor.MiddleCenter) => MenuScenes.Label(parent, name, text, x, top, w, h, size, color, align);

    public static Image Panel(Transform parent, string name, float x, float top, float w, float h, Color color)
    {
        var img = Box(parent, name, x, top, w, h).GameObject.AddComponent<Image>();
        img.Sprite = Tarung.Game.Scenes.MenuArt.Card((int)w, (int)h, color, MenuArt.Gold.WithAlpha(0.6f), 12, 2);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A button that shows its key and is pressed by it; the click goes to <paramref name="target"/>.<paramref name="method"/>.</summary>
    public static Button KeyButton(Transform parent, string name, string caption, string keyName, float x, float top, float w, float h,
        Component target, string method, object? argument = null, float fontSize = 20)
    {
        var face = MenuArt.Card((int)w, (int)h, new Color(0.16f, 0.2f, 0.36f, 1f), MenuArt.Gold, 10, 2);
        var button = MenuScenes.FaceButton(parent, name, x, top, w, h, face);
        var key = OfflineKeys.Label(target.Engine.Input.Bindings, keyName);
        var text = key.Length > 0 ? caption + "  [" + key + "]" : caption;
        Label(button.Transform, "Caption", text, 0, 0, w, h, fontSize, MenuArt.Cream);
        button.OnClick.AddPersistentListener(target, method, argument);
        button.GameObject.AddComponent<KeyPress>().buttonName = keyName;
        return button;
    }
}
