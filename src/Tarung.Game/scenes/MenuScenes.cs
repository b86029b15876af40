using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Scenes;

/// <summary>
/// The splash, the main menu "Levels" and the lobby shell "Home1", laid out on a 1280 × 720 design
/// canvas. Positions are from the canvas's top-left corner.
/// </summary>
public static class MenuScenes
{
    public const float DesignWidth = 1280, DesignHeight = 720;

    /// <summary>The arena buttons of the main menu: the value each stores for the lobby, its caption and a line under it.</summary>
    public static readonly (string Value, string Caption, string Info)[] Arenas =
    [
        ("Arena1", "ARENA 1", "up to 9 players"),
        ("Arena2", "ARENA 2", "up to 9 players"),
        ("Arena3", "ARENA 3", "up to 9 players"),
        ("Arena4", "ARENA 4", "up to 9 players"),
        ("Arena5", "ARENA 5", "up to 9 players"),
        ("Arena6", "ARENA 6", "up to 9 players"),
        ("Arena7", "ARENA 7", "up to 9 players"),
        ("Arena8", "ARENA 8", "up to 9 players"),
        ("Arena9", "ARENA 9", "up to 9 players"),
        ("ArenaZ", "ARENA Z", "with arena bots"),
        ("ArenaBrawl", "BRAWL ARENA", "one on one"),
        ("CustomArena", "CUSTOM ARENA", "your own arena"),
    ];

    /// <summary>The team-battle buttons; each stores its own caption.</summary>
    public static readonly string[] Modes = ["1 vs 1", "2 vs 2", "3 vs 3"];

    /// <summary>Stage number N (from 0) plays "Arena{N+2}" and opens once N stages are finished.</summary>
    public const int StageCount = 8;

    public static string StageArena(int stage) => "Arena" + (stage + 2);

    public static void Provide()
    {
        SceneCatalog.Provide(SceneNames.Splash, _ => BuildSplash());
        SceneCatalog.Provide(SceneNames.Levels, _ => BuildLevels());
    }

    // ------------------------------------------------------------------ splash

    static void BuildSplash()
    {
        KeptServices.EnsureCreated();
        LobbyScene.EnsureConnectionKeeper();
        MainCamera();
        var splash = new GameObject("SplashScreen");
        var tap = splash.AddComponent<SplashScreen>();
        splash.AddComponent<QuitOnEscapeOrBack>();

        var root = UIFactory.Canvas("Canvas", DesignWidth, DesignHeight).Transform;
        Backdrop(root, "splash", new Color(0.1f, 0.09f, 0.22f, 1f), new Color(0.42f, 0.16f, 0.36f, 1f));

        // Two fighters squaring up on either side of the title.
        Picture(root, "FighterLeft", 110, 330, 288, 288, FighterSprite("Velmo", CharacterPose.Attack, 96, null, mirrored: false));
        Picture(root, "FighterRight", DesignWidth - 110 - 288, 330, 288, 288, FighterSprite("Kastor", CharacterPose.Attack, 96, null, mirrored: true));

        ShadowLabel(root, "Title", "TARUNG", 0, 150, DesignWidth, 130, 120, MenuArt.Gold, TextAnchor.MiddleCenter, 8);
        Label(root, "Subtitle", "ARENA FIGHTERS", 0, 290, DesignWidth, 40, 28, MenuArt.Cream, TextAnchor.MiddleCenter);

        Picture(root, "PromptBack", (DesignWidth - 420) / 2, 556, 420, 58,
            MenuArt.Card(420, 58, new Color(0.03f, 0.03f, 0.08f, 0.8f), MenuArt.Gold.WithAlpha(0.7f), 28, 2));
        var prompt = Label(root, "Prompt", "CLICK TO START", 0, 560, DesignWidth, 50, 36, MenuArt.Cream, TextAnchor.MiddleCenter);
        prompt.GameObject.AddComponent<TextPulse>().text = prompt;
        Label(root, "Hint", "Esc  quit", 24, 680, 300, 24, 14, MenuArt.Muted, TextAnchor.MiddleLeft);
        Label(root, "Version", "v" + Application.Version, DesignWidth - 324, 680, 300, 24, 14, MenuArt.Muted, TextAnchor.MiddleRight);

        // Last, so it lies over everything: a tap anywhere starts.
        var area = UIFactory.FullPanel(root, "TapArea", Color.Clear);
        var button = area.GameObject.AddComponent<Button>();
        button.Colors = Flat;
        button.OnClick.AddPersistentListener(tap, nameof(SplashScreen.TapToStart));
    }

    // ------------------------------------------------------------------ main menu

    const float Margin = 53;

    static void BuildLevels()
    {
        MainCamera();
        new GameObject("Back").AddComponent<quit>();

        var root = UIFactory.Canvas("Canvas", DesignWidth, DesignHeight).Transform;
        Backdrop(root, "levels", new Color(0.07f, 0.09f, 0.2f, 1f), new Color(0.2f, 0.13f, 0.32f, 1f));
        TopBar(root, "TARUNG");

        var warning = BuildSpawnerWarning(root);

        SectionLabel(root, "ArenasLabel", "ARENAS", Margin, 88);
        const float cardW = 184, cardH = 128, gap = 14;
        for (int i = 0; i < Arenas.Length; i++)
        {
            var (value, caption, info) = Arenas[i];
            float x = Margin + (i % 6) * (cardW + gap), top = 118 + (i / 6) * (cardH + gap);
            var card = ArenaCard(root, value, caption, info, x, top, cardW, cardH, i / (float)Arenas.Length);
            if (value == "CustomArena")
            {
                card.kususwah = true;
                card.panelperingatan = warning;
            }
        }

        SectionLabel(root, "TeamBattleLabel", "TEAM BATTLE", Margin, 408);
        for (int i = 0; i < Modes.Length; i++) ModeButton(root, Modes[i], i + 1, Margin + i * (250 + gap), 438, 250, 80);

        SectionLabel(root, "StagesLabel", "STAGES", Margin, 540);
        const float stageW = 134, stageH = 100;
        for (int s = 0; s < StageCount; s++) StageEntry(root, s, Margin + s * (stageW + gap), 570, stageW, stageH);

        Label(root, "Hint", "Esc  quit", DesignWidth - 324, 684, 300, 24, 14, MenuArt.Muted, TextAnchor.MiddleRight);
        MenuStatus.Add(root, DesignWidth);

        // The warning draws over the cards.
        warning.Transform.SetSiblingIndex(root.ChildCount - 1);
    }

    static PindahLevel ArenaCard(Transform root, string value, string caption, string info, float x, float top, float w, float h, float hue)
    {
        var accent = PlaceholderArt.FromHsv(hue, 0.55f, 0.95f);
        var button = FaceButton(root, value, x, top, w, h, MenuArt.Card((int)w, (int)h, new Color(0.1f, 0.12f, 0.22f, 0.96f), accent));
        var preview = value == "CustomArena"
            ? MenuArt.TilePreview((int)w - 16, 72)
            : MenuArt.ArenaPreview(value, (int)w - 16, 72, hue);
        Picture(button.Transform, "Preview", 8, 8, w - 16, 72, preview);
        Label(button.Transform, "Caption", caption, 0, 84, w, 22, 18, MenuArt.Cream, TextAnchor.MiddleCenter);
        Label(button.Transform, "Info", info, 0, 106, w, 16, 11, MenuArt.Muted, TextAnchor.MiddleCenter);
        return BindArenaStart(button, value);
    }

    static void ModeButton(Transform root, string value, int perTeam, float x, float top, float w, float h)
    {
        var button = FaceButton(root, value, x, top, w, h, MenuArt.VersusCard((int)w, (int)h));
        const float fig = 30, step = 16;
        float figTop = (h - fig) / 2;
        for (int i = 0; i < perTeam; i++)
        {
            Picture(button.Transform, "Red" + i, 12 + i * step, figTop, fig, fig, FighterSprite("Kastor", CharacterPose.Idle, 32, MenuArt.TeamRed, mirrored: false));
            Picture(button.Transform, "Blue" + i, w - 12 - fig - i * step, figTop, fig, fig, FighterSprite("Kastor", CharacterPose.Idle, 32, MenuArt.TeamBlue, mirrored: true));
        }
        ShadowLabel(button.Transform, "Caption", value, 0, 0, w, h, 26, MenuArt.Cream, TextAnchor.MiddleCenter, 2);
        BindArenaStart(button, value);
    }

    static void StageEntry(Transform root, int stage, float x, float top, float w, float h)
    {
        var tile = Box(root, $"Stage{stage + 1}", x, top, w, h);
        var face = tile.GameObject.AddComponent<Image>();
        face.Sprite = MenuArt.Card((int)w, (int)h, new Color(0.1f, 0.12f, 0.2f, 0.96f), new Color(0.45f, 0.5f, 0.7f, 1f), 10, 2);
        face.RaycastTarget = false;
        Label(tile.Transform, "Caption", $"STAGE {stage + 1}", 0, 8, w, 22, 16, MenuArt.Cream, TextAnchor.MiddleCenter);
        Label(tile.Transform, "Info", $"Arena {stage + 2}", 0, 30, w, 16, 11, MenuArt.Muted, TextAnchor.MiddleCenter);

        var play = FaceButton(tile.Transform, $"Stage{stage + 1} Play", 12, 56, w - 24, 32, MenuArt.Card((int)w - 24, 32, MenuArt.Gold, new Color(0.55f, 0.35f, 0.05f, 1f), 8, 2));
        Label(play.Transform, "Caption", "PLAY", 0, 0, w - 24, 32, 16, MenuArt.Ink, TextAnchor.MiddleCenter);
        BindArenaStart(play, StageArena(stage));

        var lockPanel = Box(tile.Transform, "Lock", 0, 0, w, h);
        var shade = lockPanel.GameObject.AddComponent<Image>();
        shade.Sprite = MenuArt.Card((int)w, (int)h, new Color(0.02f, 0.02f, 0.05f, 0.72f), new Color(0.3f, 0.3f, 0.36f, 1f), 10, 2);
        shade.RaycastTarget = false;
        Picture(lockPanel.Transform, "Padlock", (w - 32) / 2, 50, 32, 32, MenuArt.Padlock(32));
        lockPanel.GameObject.SetActive(false);

        var entry = tile.GameObject.AddComponent<ceklevelnya>();
        entry.intnya = stage;
        entry.munculkan = lockPanel.GameObject;
        entry.gameplaypanel = play.GameObject;
    }

    static GameObject BuildSpawnerWarning(Transform root)
    {
        const float w = 640, h = 130;
        var panel = Box(root, "SpawnerWarning", (DesignWidth - w) / 2, 300, w, h);
        var face = panel.GameObject.AddComponent<Image>();
        face.Sprite = MenuArt.Card((int)w, (int)h, new Color(0.16f, 0.05f, 0.07f, 0.97f), MenuArt.TeamRed, 14, 3);
        face.RaycastTarget = false;
        Label(panel.Transform, "Title", "NO SPAWNER YET", 0, 18, w, 30, 22, MenuArt.Gold, TextAnchor.MiddleCenter);
        Label(panel.Transform, "Message", "Place at least one spawner in your custom arena\nbefore you play in it.",
            0, 56, w, 56, 15, MenuArt.Cream, TextAnchor.MiddleCenter);
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    static PindahLevel BindArenaStart(Button button, string value)
    {
        var start = button.GameObject.AddComponent<PindahLevel>();
        start.valuea = value;
        button.OnClick.AddPersistentListener(start, nameof(PindahLevel.pindahLevelnya));
        return start;
    }

    // ------------------------------------------------------------------ lobby shell


    // ------------------------------------------------------------------ building blocks

    static readonly ColorBlock Flat = new()
    {
        Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White,
    };

    static readonly ColorBlock Lit = new()
    {
        Normal = new Color(0.88f, 0.88f, 0.88f, 1f),
        Highlighted = Color.White,
        Pressed = new Color(0.68f, 0.68f, 0.68f, 1f),
        Selected = new Color(0.88f, 0.88f, 0.88f, 1f),
        Disabled = new Color(0.5f, 0.5f, 0.5f, 0.6f),
    };

    internal static void MainCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        go.AddComponent<Camera>().BackgroundColor = MenuArt.Ink;
    }

    internal static void Backdrop(Transform root, string key, Color top, Color bottom)
    {
        var img = UIFactory.FullPanel(root, "Backdrop", Color.White);
        img.Sprite = MenuArt.Backdrop(key, top, bottom);
        img.RaycastTarget = false;
    }

    internal static void TopBar(Transform root, string title, bool centred = false)
    {
        var bar = Box(root, "TopBar", 0, 0, DesignWidth, 76);
        var img = bar.GameObject.AddComponent<Image>();
        img.Color = new Color(0.02f, 0.03f, 0.08f, 0.72f);
        img.RaycastTarget = false;
        var line = Box(bar.Transform, "Edge", 0, 74, DesignWidth, 2).GameObject.AddComponent<Image>();
        line.Color = MenuArt.Gold.WithAlpha(0.8f);
        line.RaycastTarget = false;
        if (centred) ShadowLabel(bar.Transform, "Title", title, 0, 8, DesignWidth, 60, 40, MenuArt.Gold, TextAnchor.MiddleCenter, 3);
        else ShadowLabel(bar.Transform, "Title", title, 32, 8, 600, 60, 44, MenuArt.Gold, TextAnchor.MiddleLeft, 4);
    }

    static void SectionLabel(Transform root, string name, string text, float x, float top) =>
        ShadowLabel(root, name, text, x, top, 400, 28, 20, MenuArt.Gold, TextAnchor.MiddleLeft, 2);

    /// <summary>A rectangle at (x, top) from the parent's top-left corner.</summary>
    internal static RectTransform Box(Transform parent, string name, float x, float top, float w, float h)
    {
        var rt = UIFactory.NewRect(name, parent, new Vector2(w, h));
        rt.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -top), new Vector2(w, h));
        return rt;
    }

    static Image Picture(Transform parent, string name, float x, float top, float w, float h, Sprite sprite)
    {
        var img = Box(parent, name, x, top, w, h).GameObject.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        return img;
    }

    internal static Text Label(Transform parent, string name, string content, float x, float top, float w, float h, float size, Color color, TextAnchor align)
    {
        var text = Box(parent, name, x, top, w, h).GameObject.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = align;
        text.RaycastTarget = false;
        return text;
    }

    static Text ShadowLabel(Transform parent, string name, string content, float x, float top, float w, float h, float size, Color color, TextAnchor align, float depth)
    {
        Label(parent, name + "Shadow", content, x + depth, top + depth, w, h, size, MenuArt.Ink.WithAlpha(0.85f), align);
        return Label(parent, name, content, x, top, w, h, size, color, align);
    }

    internal static Button FaceButton(Transform parent, string name, float x, float top, float w, float h, Sprite face)
    {
        var rt = Box(parent, name, x, top, w, h);
        var img = rt.GameObject.AddComponent<Image>();
        img.Sprite = face;
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = Lit;
        return button;
    }

    // Mirrored pictures are painted mirrored rather than drawn with a negative scale: the window's
    // renderer reads a mirrored UI source rectangle from the wrong place.
    static Sprite FighterSprite(string key, CharacterPose pose, int size, Color? color, bool mirrored)
    {
        lock (s_fighters)
        {
            var id = $"{key}|{pose}|{size}|{color?.ToRgba32()}|{mirrored}";
            if (!s_fighters.TryGetValue(id, out var sprite))
            {
                var tex = PlaceholderArt.Character(key, pose, size, color);
                if (mirrored) MenuArt.MirrorX(tex);
                s_fighters[id] = sprite = Sprite.Create(tex, 100f, "fighter_" + key);
            }
            return sprite;
        }
    }

    static readonly Dictionary<string, Sprite> s_fighters = new(StringComparer.Ordinal);
}

/// <summary>Makes a text breathe, to draw the eye to it.</summary>
public sealed class TextPulse : Component
{
    public Text? text;
    public float speed = 3.5f;

    public override void Update()
    {
        if (text == null) return;
        float a = 0.7f + 0.3f * MathF.Sin(Engine.Time.UnscaledTime * speed);
        text.Color = text.Color.WithAlpha(a);
    }
}
