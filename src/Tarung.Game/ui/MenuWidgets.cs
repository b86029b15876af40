using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.UI;

/// <summary>The pieces every menu screen shares: its camera, backdrop, title bar, back button and keyed lists.</summary>
public static class MenuWidgets
{
    /// <summary>
    /// A notice card in the middle of the page, hidden until shown: the lobby's failures, "The host
    /// left" and a failed save all read on it.
    /// </summary>
    public static GameObject NoticeCard(UINode page, string name, string text)
    {
        var panel = page.Panel(name, GameTheme.Notice).At(Anchor.Center, 560, 90);
        panel.Label("Text", text, new TextStyle(22, UIColors.LightText, TextAnchor.MiddleCenter)).Fill(10, 6, 10, 6);
        return panel.Hidden().GameObject;
    }

    /// <summary>A button that opens a scene, with the click sound.</summary>
    public static UINode SceneButton(UINode parent, string name, string caption, string scene, string key, float w, float h, TextStyle? captionStyle = null)
    {
        var style = captionStyle is { } cs ? GameTheme.Nav with { Caption = cs } : GameTheme.Nav;
        var button = parent.Button(name, caption, w, h, style, key);
        var changer = button.GameObject.AddComponent<scenechanger>();
        changer.namaScene = scene;
        button.AsButton.OnClick.AddPersistentListener(changer, nameof(scenechanger.sceneChanger));
        return button;
    }

    public static GameObject MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>().BackgroundColor = MenuArt.Ink;
        return go;
    }

    /// <summary>The picture behind a screen: it fills the whole window, letterbox bands included.</summary>
    public static void Backdrop(UINode screen, string key, Color top, Color bottom) =>
        screen.Picture("Backdrop", MenuArt.Backdrop(key, top, bottom));

    /// <summary>The top bar's "&lt; BACK" to the main menu; it acts on release, as Back does everywhere.</summary>
    public static void BackToMenu(UINode bar)
    {
        var back = SceneButton(bar, "BackButton", "< BACK", SceneNames.Levels, ScreenKeys.Back, 150, 44, new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter))
            .At(Anchor.TopLeft, 150, 44, 24, 16);
        back.GameObject.GetComponent<KeyButton>()!.PressOnRelease = true;
    }

    /// <summary>A scroll list's rows, one column of <paramref name="row"/>-sized cells, numbered for the keys from <paramref name="prefix"/>.</summary>
    public static UINode KeyedRows(UINode scroll, Vector2 row, float gap, string prefix, int count)
    {
        var list = scroll.Content;
        UIFactory.Grid(list.Rect, row, new Vector2(0, gap), fitHeight: true);
        var keyed = list.GameObject.AddComponent<KeyedList>();
        keyed.Prefix = prefix;
        keyed.Count = count;
        return list;
    }

    /// <summary>The title bar across the top of the window.</summary>
    public static UINode TopBar(UINode screen, string title, bool centred = false)
    {
        var bar = screen.Panel("TopBar", new Color(0.02f, 0.03f, 0.08f, 0.72f)).Edge(Anchor.Top, 76);
        bar.Image.RaycastTarget = false;
        bar.Panel("Edge", MenuArt.Gold.WithAlpha(0.8f)).Edge(Anchor.Bottom, 2).Image.RaycastTarget = false;
        if (centred)
        {
            // Clear of the back button in the top-left corner, on both sides so it stays centred; a narrow window shrinks it.
            var text = bar.Label("Title", title, new TextStyle(40, MenuArt.Gold, TextAnchor.MiddleCenter, 3)).Fill(190, 8, 190, 8).Text;
            text.Wrap = false;
            text.ShrinkToFit = true;
        }
        else bar.Label("Title", title, GameTheme.Menu.Title).At(Anchor.Left, 600, 60, 32, -1);
        return bar;
    }
}
