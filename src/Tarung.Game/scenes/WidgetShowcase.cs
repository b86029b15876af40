using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>One canvas with every widget, for looking at the toolkit and for a smoke test of its drawing.</summary>
public static class WidgetShowcase
{
    public const string SceneName = "UI Showcase";

    public static void Register(Engine engine)
    {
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
        label.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        var name = UIFactory.Text(label.Transform, "name", "Kastor", new Vector2(200, 30), 24, Color.White, TextAnchor.MiddleCenter);
        name.RectTransform.AnchoredPosition = new Vector2(0, 15);
        var hp = UIFactory.Image(label.Transform, "hp", new Vector2(160, 14), null, new Color(0.2f, 0.85f, 0.3f));
        hp.Type = ImageType.Filled;
        hp.FillAmount = 0.7f;
        hp.RectTransform.AnchoredPosition = new Vector2(0, -12);

        var canvas = UIFactory.Canvas("Canvas", 1280, 720);
        var panel = UIFactory.Panel(canvas.Transform, "Panel", new Vector2(780, 640));
        panel.RectTransform.AnchoredPosition = new Vector2(-210, 0);
        var title = UIFactory.Text(panel.Transform, "Title", "Widgets <b>(plain text, no markup)</b>", new Vector2(720, 40), 28, UIColors.LightText);
        title.RectTransform.AnchoredPosition = new Vector2(0, 285);

        var left = new Vector2(-220, 0);
        float y = 220;
        Vector2 Next(float step = 60) { var p = new Vector2(left.X, y); y -= step; return p; }

        var button = UIFactory.Button(panel.Transform, "Button", "Button", new Vector2(220, 44));
        button.RectTransform.AnchoredPosition = Next();
        var off = UIFactory.Button(panel.Transform, "Disabled", "Not interactable", new Vector2(220, 44));
        off.Interactable = false;
        off.RectTransform.AnchoredPosition = Next();

        var toggleOn = UIFactory.Toggle(panel.Transform, "ToggleOn", "Toggle on", new Vector2(220, 30), true);
        toggleOn.RectTransform.AnchoredPosition = Next(40);
        ((Text)toggleOn.GetComponentsInChildren<Text>()[0]).Color = UIColors.LightText;
        var toggleOff = UIFactory.Toggle(panel.Transform, "ToggleOff", "Toggle off", new Vector2(220, 30), false);
        toggleOff.RectTransform.AnchoredPosition = Next();
        ((Text)toggleOff.GetComponentsInChildren<Text>()[0]).Color = UIColors.LightText;

        var slider = UIFactory.Slider(panel.Transform, "Slider", new Vector2(220, 24), 0, 100, 65);
        slider.RectTransform.AnchoredPosition = Next(50);

        var dropdown = UIFactory.Dropdown(panel.Transform, "Dropdown", new Vector2(220, 36), ["Closed", "Bot", "Human"]);
        dropdown.Value = 1;
        dropdown.RectTransform.AnchoredPosition = Next(56);

        var field = UIFactory.InputField(panel.Transform, "Input", new Vector2(220, 36));
        field.Text = "typed text";
        field.RectTransform.AnchoredPosition = Next(56);
        var empty = UIFactory.InputField(panel.Transform, "EmptyInput", new Vector2(220, 36), "Placeholder...");
        empty.RectTransform.AnchoredPosition = Next(56);

        var art = PlaceholderArt.CharacterSprite("Velmo", CharacterPose.Idle, 64, 100f);
        var image = UIFactory.Image(panel.Transform, "Image", Vector2.Zero, art);
        image.SetNativeSize();
        image.RectTransform.AnchoredPosition = new Vector2(150, 180);
        var bar = UIFactory.Image(panel.Transform, "FillBar", new Vector2(200, 24), null, UIColors.Accent);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.6f;
        bar.RectTransform.AnchoredPosition = new Vector2(150, 100);
        var barBack = UIFactory.Image(panel.Transform, "FillBack", new Vector2(200, 24), null, UIColors.Track);
        barBack.RectTransform.AnchoredPosition = new Vector2(150, 100);
        barBack.Transform.SetSiblingIndex(bar.Transform.GetSiblingIndex());   // behind the fill

        var scroll = UIFactory.ScrollView(canvas.Transform, "Scroll View", new Vector2(400, 400));
        scroll.RectTransform.AnchoredPosition = new Vector2(420, 80);
        var content = scroll.Content!;
        UIFactory.Grid(content, new Vector2(90, 90), new Vector2(8, 8), fitHeight: true).Padding = new RectOffset(6, 6, 6, 6);
        for (int i = 0; i < 14; i++)
        {
            var cell = UIFactory.Button(content.Transform, "Cell " + i, "Day " + (i + 1), new Vector2(100, 100));
            cell.GetComponent<Image>()!.Color = i % 3 == 0 ? new Color(1f, 0.85f, 0.35f) : UIColors.Control;
        }

        var multi = UIFactory.Text(panel.Transform, "Wrapped", "A long line of text that wraps inside its rectangle, and a second\nline after a break.",
            new Vector2(300, 80), 16, UIColors.LightText, TextAnchor.UpperLeft);
        multi.RectTransform.AnchoredPosition = new Vector2(170, -10);

        new GameObject("imgui").AddComponent<ImmediateLabel>();
        return canvas;
    }

    private sealed class ImmediateLabel : Component
    {
        public override void OnGUI() => GUI.Box(new Rect(10, 10, 260, 30), "Immediate-mode box");
    }
}
