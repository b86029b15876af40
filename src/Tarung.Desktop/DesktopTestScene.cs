using System.Numerics;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// A fixed scene for checking the window: sprites in sorting order, text and a button-like panel, at
/// known places. The window test reads pixel colours of its screenshot.
/// </summary>
public static class DesktopTestScene
{
    public const string Name = "DesktopTest";

    public static readonly Color Background = new(0.1f, 0.1f, 0.3f);
    public static readonly Color ButtonColor = new(1f, 0.85f, 0f);

    public static void Register(Engine.Engine engine)
    {
        if (!engine.Scenes.Exists(Name)) engine.Scenes.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 3f; // 1 unit = screen height / 6
        camera.BackgroundColor = Background;

        var solid = PlaceholderArt.Solid(16);
        // 16 px at 8 px per unit: 2 x 2 units.
        AddSprite("red", Sprite.Create(solid, 8f), new Vector3(-3, 0, 0), Color.Red, 0);
        AddSprite("blue", Sprite.Create(solid, 16f), new Vector3(-2.5f, 0.5f, 0), Color.Blue, 1); // over red's corner
        AddSprite("green", Sprite.Create(solid, 8f), new Vector3(3, 0, 0), Color.Green, 0);
        AddSprite("hero", PlaceholderArt.CharacterSprite("Kastor", CharacterPose.Idle, 64, 32f), new Vector3(0, -0.5f, 0), Color.White, 2);

        new GameObject("hud").AddComponent<TestHud>();
    }

    private static GameObject AddSprite(string name, Sprite sprite, Vector3 pos, Color color, int order)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.Color = color;
        sr.SortingOrder = order;
        return go;
    }

    /// <summary>
    /// Texts drawn side by side in a free band at <see cref="SampleSize"/> px, one every
    /// <see cref="SampleStep"/> px from <see cref="SamplesAt"/>, for the window test to compare.
    /// </summary>
    public static readonly string[] Samples =
    [
        "?", "\u011F", "g", "\u05E9", "\u25A1", "a\u200Bb\u200Fc", "abc", "\u0416", "\u03A9", "1", "l", "\u0645",
    ];
    public static readonly Vector2 SamplesAt = new(20, 72);
    public const float SampleSize = 20f, SampleStep = 50f;

    /// <summary>The key that asks for a <see cref="ResizedWidth"/> × <see cref="ResizedHeight"/> window, for the window test of a resize.</summary>
    public const Key ResizeKey = Key.R;
    public const int ResizedWidth = 480, ResizedHeight = 270;

    /// <summary>Screen rectangle of the button for a screen size (pixels, top-left origin).</summary>
    public static Rect ButtonRect(int width, int height) => new(width * 0.5f - 100, height - 80, 200, 50);

    /// <summary>
    /// The key that lays a glowing backdrop over most of the window and, on it, a pick-up at rest, both
    /// opaque, for the window test of the copies.
    /// </summary>
    public const Key PickUpsKey = Key.P;

    /// <summary>The key that slides a scoreboard line down onto the resting pick-up, where it stops.</summary>
    public const Key ScoreboardKey = Key.S;
    public const string ScoreboardLine = "Ayu Kills : 0 Deaths : 0";

    private static void AddPickUps()
    {
        var solid = PlaceholderArt.Solid(16);
        // 6 units wide: x 140..500 and the window's whole height; the pick-up at x 320..380, y 240..300.
        AddSprite("backdrop", Sprite.Create(solid, 16f / 6f), Vector3.Zero, new Color(0.35f, 0.2f, 0.1f), 3).AddComponent<Glow>();
        AddSprite("pick-up", Sprite.Create(solid, 16f), new Vector3(0.5f, -1.5f, 0), Color.Green, 4);
    }

    // Glows and dims where it stands: moving art that keeps to its box.
    private sealed class Glow : Component
    {
        public override void Update() =>
            GetComponent<SpriteRenderer>()!.Color = new Color(0.35f, 0.2f + 0.1f * MathF.Sin(Engine.Time.TimeSinceStart * 5f), 0.1f);
    }

    private sealed class TestHud : Component
    {
        private IDisposable? _pass;
        private bool _pressed;
        private float? _boardSince;

        public override void Start() => _pass = RenderModule.For(Engine).AddPass(RenderPhase.Ui, Draw);

        public override void OnDestroy() => _pass?.Dispose();

        public override void Update()
        {
            if (Engine.Input.GetButtonDown("Submit")) _pressed = !_pressed;
            if (Engine.Input.GetKeyDown(ResizeKey)) Display.SetResolution(ResizedWidth, ResizedHeight);
            if (Engine.Input.GetKeyDown(PickUpsKey)) AddPickUps();
            if (Engine.Input.GetKeyDown(ScoreboardKey)) _boardSince = Engine.Time.TimeSinceStart;
        }

        private void Draw(DrawList list)
        {
            list.AddText("TARUNG DESKTOP", new Vector2(20, 20), 40, Color.White);
            if (_boardSince is { } since)
                list.AddText(ScoreboardLine, new Vector2(200, MathF.Min(255f, 40f + 60f * (Engine.Time.TimeSinceStart - since))), 18, Color.White);
            for (int i = 0; i < Samples.Length; i++)
                list.AddText(Samples[i], SamplesAt + new Vector2(i * SampleStep, 0), SampleSize, Color.White);
            var r = ButtonRect(list.ScreenWidth, list.ScreenHeight);
            list.AddRect(r, _pressed ? Color.Gray : ButtonColor);
            list.AddRectOutline(r, 3, Color.Black);
            var label = "PLAY";
            var size = TextMetrics.Measure(label, 20);
            list.AddText(label, r.Center - size * 0.5f, 20, Color.Black);
        }
    }
}
