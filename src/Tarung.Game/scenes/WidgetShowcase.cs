/*
 * Builds a demo scene that puts the UI widgets, a world-space label and an immediate-mode box side
 * by side. Register binds the keys and hands the scene system a factory; Build then creates the
 * camera, the labelled fighter and the screen canvas, in that order, and returns the screen
 * canvas. Keys and widgets meet only through the name strings in ShowcaseKeys, so a binding and
 * the widget that answers it must use the same constant.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Game.Scenes;

/// <summary>The showcase's named buttons: Enter presses "Button", the digits the first nine day cells.</summary>
public static class ShowcaseKeys
{
    public const string Button = "Showcase.Button";
    public const string DayPrefix = "Showcase.Day";

    public static void Bind(InputBindings bindings)
    {
        bindings.BindButton(Button, Key.Enter);
        // Adding i to Digit0 relies on the digit keys being consecutive in the enum: i = 3 binds
        // "Showcase.Day3" to Digit3.
        for (int i = 1; i <= 9; i++) bindings.BindButton(DayPrefix + i, Key.Digit0 + i);
    }
}

/// <summary>One canvas with every widget, for looking at the toolkit and for a smoke test of its drawing.</summary>
public static class WidgetShowcase
{
    public const string SceneName = "UI Showcase";

    public static void Register(Engine.Engine engine)
    {
        ShowcaseKeys.Bind(engine.Input.Bindings);
        // The check lets Register run again without registering the name twice. Nothing is built
        // here; Build runs when the factory is called.
        if (!engine.Scenes.Exists(SceneName)) engine.Scenes.Register(SceneName, _ => Build());
    }

    public static Canvas Build()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = new Color(0.16f, 0.22f, 0.3f);

        // A world object with a world-space label and bar above it, mirrored like a fighter facing left.
        var fighter = new GameObject("fighter");
        fighter.Transform.Position = new Vector3(5.8f, -3.4f, 0);
        fighter.Transform.LocalScale = new Vector3(-1, 1, 1);
        var body = fighter.AddComponent<SpriteRenderer>();
        body.Sprite = PlaceholderArt.CharacterSprite("Kastor", CharacterPose.Idle, 64, 40f);
        var label = UIFactory.WorldCanvas("label", fighter.Transform, new Vector2(200, 60));
        // The offset is local to the fighter, so the label's centre lands at world y -3.4 + 1.3 =
        // -2.1.
        label.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var name = UIFactory.Text(label.Transform, "name", "Kastor", new Vector2(200, 30), 24, Color.White, TextAnchor.MiddleCenter);
        // Name and bar centres lie 27 apart; their half heights, 15 and 7, leave a gap of 5.
        name.RectTransform.AnchoredPosition = new Vector2(0, 15);
        var hp = UIFactory.Image(label.Transform, "hp", new Vector2(160, 14), null, new Color(0.2f, 0.85f, 0.3f));
        hp.Type = ImageType.Filled;
        hp.FillAmount = 0.7f;
        hp.RectTransform.AnchoredPosition = new Vector2(0, -12);

        var screen = UIKit.Screen("Canvas");
        var page = screen.Page();

        // Left: every widget down a column, the pictures and the wrapped text beside it.
        var panel = page.Panel("Panel").At(Anchor.Left, 780, 640, 40);
        panel.Label("Title", "Widgets <b>(plain text, no markup)</b>", UITheme.Default.Body.Sized(28)).At(Anchor.Top, 720, 40, 0, 15);
        // The eight rows add up to 280 high and their seven gaps to 112, so 392 of the 560 is
        // used.
        var widgets = panel.Column("Widgets", spacing: 16).At(Anchor.TopLeft, 220, 560, 60, 78);
        widgets.Button("Button", "Button", 220, 44, key: ShowcaseKeys.Button).Height(44);
        widgets.Button("Disabled", "Not interactable", 220, 44).Height(44).AsButton.Interactable = false;
        widgets.Toggle("ToggleOn", "Toggle on", true, 220, 30).Height(30);
        widgets.Toggle("ToggleOff", "Toggle off", false, 220, 30).Height(30);
        widgets.Slider("Slider", 0, 100, 65, 220, 24).Height(24);
        widgets.Dropdown("Dropdown", ["Closed", "Bot", "Human"], 220, 36, UITheme.Default.Field.Sized(16)).Height(36).AsDropdown.Value = 1;
        widgets.Field("Input", "Enter text...", UITheme.Default.Field.Sized(16)).Height(36).AsField.Text = "typed text";
        widgets.Field("EmptyInput", "Placeholder...", UITheme.Default.Field.Sized(16)).Height(36);

        var art = PlaceholderArt.CharacterSprite("Velmo", CharacterPose.Idle, 64, 100f);
        // The size passed to At is zero because SetNativeSize takes it from the sprite afterwards;
        // the order matters.
        panel.Picture("Image", art).At(Anchor.Center, 0, 0, 150, -180).Image.SetNativeSize();
        // Track and bar share one rectangle, and the bar is added second to lie on top. At 0.6 it
        // covers 120 of the 200, leaving 80 of track visible.
        panel.Panel("FillBack", UIColors.Track).At(Anchor.Center, 200, 24, 150, -100);
        var bar = panel.Panel("FillBar", UIColors.Accent).At(Anchor.Center, 200, 24, 150, -100).Image;
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.6f;
        panel.Label("Wrapped", "A long line of text that wraps inside its rectangle, and a second\nline after a break.",
            UITheme.Default.Body.Sized(16).Aligned(TextAnchor.UpperLeft)).At(Anchor.Center, 300, 80, 170, 10);

        // Right: a scroll view of day cells; the first nine answer the digit keys.
        var scroll = page.ScrollList("Scroll View", 400, 400).At(Anchor.Center, 400, 400, 420, -80);
        var content = scroll.Content;
        // With the full 400 width, four columns need 4*90 + 3*8 + 12 = 396. Three columns would
        // put the 14 cells in five rows, 494 high.
        UIFactory.Grid(content.Rect, new Vector2(90, 90), new Vector2(8, 8), fitHeight: true).Padding = new RectOffset(6, 6, 6, 6);
        var day = new ButtonStyle();
        var goldDay = day with { Fill = new Color(1f, 0.85f, 0.35f) };
        // Names count from 0 and captions from 1, so "Cell 0" reads "Day 1". Days 1, 4, 7, 10 and
        // 13 are gold.
        for (int i = 0; i < 14; i++) content.Button("Cell " + i, "Day " + (i + 1), 90, 90, i % 3 == 0 ? goldDay : day).Key("");
        var keyed = content.GameObject.AddComponent<KeyedList>();
        keyed.Prefix = ShowcaseKeys.DayPrefix;

        new GameObject("imgui").AddComponent<ImmediateLabel>();
        // The ! only silences the compiler: a screen object without a Canvas would make this
        // return null.
        return screen.GameObject.GetComponent<Canvas>()!;
    }

    private sealed class ImmediateLabel : Component
    {
        public override void OnGUI() => GUI.Box(new Rect(10, 10, 260, 30), "Immediate-mode box");
    }
}
