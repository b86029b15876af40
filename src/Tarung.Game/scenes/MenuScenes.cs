using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The splash and the main menu "Levels", built with the layout kit on a 1280 × 720 design page that
/// fits any window; the backdrop and the title bar reach the window's edges.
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
    public const int StageCount = SceneNames.StageCount;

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
        ConnectAndJoinRandom.EnsureCreated();
        TitleBackground.Build(MenuWidgets.MainCamera(), entrance: true);
        new GameObject("Game").AddComponent<Core.Game>();
        var splash = new GameObject("SplashScreen");
        var tap = splash.AddComponent<SplashScreen>();
        splash.AddComponent<QuitOnEscapeOrBack>();

        var screen = UIKit.Screen("Canvas", GameTheme.Menu);
        var page = screen.Page();

        // Two fighters squaring up on either side of the title (under it in a portrait window).
        var left = page.Picture("FighterLeft", FighterSprite("Velmo", CharacterPose.Attack, 96, null, mirrored: false));
        var right = page.Picture("FighterRight", FighterSprite("Kastor", CharacterPose.Attack, 96, null, mirrored: true));
        var title = page.Label("Title", "TARUNG", new TextStyle(120, MenuArt.Gold, TextAnchor.MiddleCenter, 8));
        var subtitle = page.Label("Subtitle", "ARENA FIGHTERS", new TextStyle(28, MenuArt.Cream, TextAnchor.MiddleCenter));
        foreach (var art in new[] { left, right, title }) art.GameObject.AddComponent<TitleBackground.GrowIn>().delay = art == title ? 0 : 0.25f;
        var promptBack = page.Picture("PromptBack", MenuArt.Card(560, 58, new Color(0.03f, 0.03f, 0.08f, 0.8f), MenuArt.Gold.WithAlpha(0.7f), 28, 2));
        var startKey = KeyButton.KeyName(Engine.Engine.Current.Input.Bindings.KeysFor(ScreenKeys.SplashStart).FirstOrDefault(Key.Enter));
        var prompt = page.Label("Prompt", $"CLICK OR PRESS {startKey.ToUpperInvariant()}", new TextStyle(36, MenuArt.Cream, TextAnchor.MiddleCenter));
        prompt.GameObject.AddComponent<TextPulse>().text = prompt.Text;
        page.OnTurn(portrait =>
        {
            float top = portrait ? 180 : 0, width = portrait ? 720 : DesignWidth;
            title.At(Anchor.Top, width, 130, 0, 150 + top);
            subtitle.At(Anchor.Top, width, 40, 0, 290 + top);
            if (portrait)
            {
                left.At(Anchor.Top, 260, 260, -150, 560);
                right.At(Anchor.Top, 260, 260, 150, 560);
            }
            else
            {
                left.At(Anchor.TopLeft, 288, 288, 110, 330);
                right.At(Anchor.TopRight, 288, 288, -110, 330);
            }
            promptBack.At(Anchor.Top, 560, 58, 0, portrait ? 900 : 556);
            prompt.At(Anchor.Top, width, 50, 0, portrait ? 904 : 560);
        });
        var small = new TextStyle(14, MenuArt.Muted);
        page.Label("Hint", "Esc  quit", small).At(Anchor.BottomLeft, 300, 24, 24, -16);
        page.Label("Version", "v" + Application.Version, small.Aligned(TextAnchor.MiddleRight)).At(Anchor.BottomRight, 300, 24, -24, -16);

        // Last, so it lies over everything: a tap anywhere (or the start key) starts.
        var area = screen.Button("TapArea", "", 0, 0, new ButtonStyle { Fill = Color.Clear, Colors = Flat }).Fill();
        area.GameObject.AddComponent<KeyButton>().Binding = ScreenKeys.SplashStart;
        area.AsButton.OnClick.AddPersistentListener(tap, nameof(SplashScreen.TapToStart));
    }

    // ------------------------------------------------------------------ main menu

    const float Margin = 53, Gap = 14, SettingsTop = 88;

    /// <summary>The side entries of the main menu: caption, the scene each opens and its key.</summary>
    public static readonly (string Caption, string Scene, string Key)[] SideEntries =
    [
        ("OFFLINE BATTLE", "CharacterSelectMenu", ScreenKeys.OfflineBattle),
        ("LETTER DUEL", "LetterDuel", ScreenKeys.LetterDuel),
        ("PLATFORMER", "Main", ScreenKeys.Platformer),
        ("KEYBOARD CHARACTER", "KeyboardCharacter", ScreenKeys.KeyboardCharacter),
        ("ARENA EDITOR", "ArenaEditor", ScreenKeys.ArenaEditor),
        ("ARENA LIST", "ArenaList", ScreenKeys.ArenaList),
        ("CHARACTER EDITOR", CustomChar.CharacterEditorScene.Name, CustomChar.CustomCharKeys.OpenDocumentEditor),
        ("BODY PART EDITOR", CustomChar.BodyPartEditorScene.Name, CustomChar.CustomCharKeys.OpenBodyPartEditor),
    ];

    static void BuildLevels()
    {
        TitleBackground.Build(MenuWidgets.MainCamera(), entrance: false);
        new GameObject("Back").AddComponent<quit>();

        var screen = UIKit.Screen("Canvas", GameTheme.Menu);
        var bar = MenuWidgets.TopBar(screen, "TARUNG");
        bar.GameObject.AddComponent<FirstSave>();
        // The intro grows the title in, once a run; it starts before the settings panel reloads the record.
        bar.GameObject.AddComponent<Animator>().Controller = MenuSettings.IntroController();
        bar.GameObject.AddComponent<PanelMotion>().target = bar.Transform.Find("Title")?.GameObject;
        bar.GameObject.AddComponent<cekawalananim>();
        bar.Node("CharacterPicker").At(Anchor.Left, 380, 60, 300, 0);   // the character picker goes here
        var page = screen.Page();
        var warning = BuildSpawnerWarning(page);

        // The play area: arenas, team battles and stages on pages, under the settings tabs.
        var playArea = page.Node("PlayArea").Fill(Margin, SettingsTop, Margin, 50);
        var (pages, _, nextPage) = MenuSettings.PlayPages(playArea, 3);
        var body = pages[0].Column("ArenasPage");
        body.Label("ArenasLabel", "ARENAS", Theme.Heading).Height(30);
        var arenas = body.Grid("Arenas", 184, 128, Gap, Gap, columns: 6);
        for (int i = 0; i < Arenas.Length; i++)
        {
            var (value, caption, info) = Arenas[i];
            var card = ArenaCard(arenas, value, caption, info, 184, 128, i / (float)Arenas.Length);
            if (value == "CustomArena")
            {
                card.kususwah = true;
                card.panelperingatan = warning;
            }
        }

        var middlePage = pages[1].Column("PlayWaysPage");
        var middle = middlePage.Row("Middle", Gap);
        var team = middle.Column("TeamBattle").Size(3 * 250 + 2 * Gap, 110);
        team.Label("TeamBattleLabel", "TEAM BATTLE", Theme.Heading).Height(30);
        var modes = team.Row("Modes", Gap).Height(80);
        for (int i = 0; i < Modes.Length; i++) ModeButton(modes, Modes[i], i + 1, 250, 80);   // they narrow to share a portrait row

        var more = middle.Column("MoreWays").Flex();
        more.Label("MoreLabel", "MORE WAYS TO PLAY", Theme.Heading).Height(30);
        var entries = more.Grid("Entries", 184, 22, Gap, 7, columns: 2).Height(80);
        foreach (var (caption, scene, key) in SideEntries)
            MenuWidgets.SceneButton(entries, caption.Replace(" ", ""), caption, scene, key, 184, 33, new TextStyle(12, MenuArt.Cream, TextAnchor.MiddleCenter));

        var stagesPage = pages[2].Column("StagesPage");
        stagesPage.Label("StagesLabel", "STAGES", Theme.Heading).Height(30);
        var stages = stagesPage.Grid("Stages", 134, 100, Gap, Gap, columns: StageCount);
        for (int s = 0; s < StageCount; s++) StageEntry(stages, s, 134, 100);

        // A portrait window: three arena cards a row, the team battles over the other modes, stages in two rows.
        var ways = middlePage.GameObject.AddComponent<PlayWaysFit>();
        ways.Middle = middle;
        ways.Entries = entries;
        body.OnTurn(portrait =>
        {
            arenas.Columns(portrait ? 3 : 6).Height(portrait ? 4 * 128 + 3 * Gap : 2 * 128 + Gap);
            stages.Columns(portrait ? StageCount / 2 : StageCount).Height(portrait ? 2 * 100 + Gap : 100);
            ways.Portrait = portrait;
            ways.Apply(portrait, portrait ? 300 : 184);
        });

        page.Label("Hint", "Esc  quit", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleRight)).At(Anchor.BottomRight, 300, 24, -24, -12);
        var settings = MenuSettings.Build(page, Margin, SettingsTop, playArea.GameObject, nextPage);
        MenuStatus.Add(bar, screen);
        // The guide, the leaderboard and the pro pack go on along the coins strip, up to the quit hint.
        var strip = CoinsMenu.Add(page, screen);
        var small = new TextStyle(12, MenuArt.Cream, TextAnchor.MiddleCenter);
        MenuWidgets.SceneButton(strip, "GUIDE", "GUIDE", GuideScene.Name, ScreenKeys.Guide, 100, 34, small).Width(100);
        var leaderboard = LeaderboardPanel.Add(strip, page, 132, 34, small);
        ProPackOffer.Add(strip, screen, 110, 34, small);
        strip.OnTurn(portrait =>
        {
            if (portrait) strip.At(Anchor.BottomLeft, 720 - 2 * 24, 34, 24, -40);
            else strip.At(Anchor.BottomLeft, DesignWidth - Margin - 104, 34, Margin, -8);
        });
        // A strip on two lines (a portrait window) would run over the play card: the card keeps above it.
        var above = settings.panel2!.AddComponent<MenuSettings.AboveRow>();
        above.Row = strip.Rect;
        above.Bottom = MenuSettings.PlayCardBottom;
        CharacterPicker.Add(bar, screen);

        // The warning and the leaderboard draw over the cards.
        warning.Transform.SetSiblingIndex(page.Transform.ChildCount - 1);
        leaderboard.Transform.SetSiblingIndex(page.Transform.ChildCount - 1);
    }

    static UITheme Theme => GameTheme.Menu;

    /// <summary>
    /// The team battles go over the other ways to play, as in a portrait window, when a small landscape
    /// window leaves the side entries too narrow for their captions; the entries then widen to them.
    /// </summary>
    public sealed class PlayWaysFit : Component
    {
        public UINode? Middle, Entries;
        public bool Portrait;
        (bool, float)? _applied;

        internal void Apply(bool stacked, float cell)
        {
            if (_applied == (stacked, cell) || Middle is null || Entries is null) return;
            _applied = (stacked, cell);
            Middle.Direction(stacked ? StackAxis.Vertical : StackAxis.Horizontal).Height(stacked ? 2 * 110 + Gap : 110);
            Entries.Cells(cell, 22);
        }

        public override void LateUpdate()
        {
            if (Portrait || Middle is null || Entries is null || Canvas.RootOf(this) is not { } canvas) return;
            float need = 184;
            foreach (var e in Entries.Transform.GetChildren())
                if (e.GetComponent<CaptionRoom>() is { } room) need = MathF.Max(need, MathF.Ceiling(room.NeededWidth(canvas.ScaleFactor, 22, oneLine: true)));
            // Beside the team battles the entries have what the row leaves them.
            float beside = Middle.Rect.Size.X - (3 * 250 + 2 * Gap) - Gap;
            bool stacked = 2 * need + Gap > beside;
            Apply(stacked, stacked ? need : 184);
        }
    }

    static PindahLevel ArenaCard(UINode grid, string value, string caption, string info, float w, float h, float hue)
    {
        var accent = PlaceholderArt.FromHsv(hue, 0.55f, 0.95f);
        var style = GameTheme.Card((cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, accent)) with { KeyInset = new Vector2(10, 10) };
        var card = grid.Button(value, "", w, h, style, ScreenKeys.Arena(value));
        var preview = value == "CustomArena"
            ? MenuArt.TilePreview((int)w - 16, 72)
            : MenuArt.ArenaPreview(value, (int)w - 16, 72, hue);
        card.Picture("Preview", preview).At(Anchor.Top, w - 16, 72, 0, 8);
        card.Label("Caption", caption, new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 22, 0, 84);
        card.Label("Info", info, Theme.Small).At(Anchor.Top, w, 16, 0, 106);
        return BindArenaStart(card.AsButton, value);
    }

    static void ModeButton(UINode row, string value, int perTeam, float w, float h)
    {
        var style = GameTheme.Card((cw, ch) => MenuArt.VersusCard(cw, ch)) with { KeyInset = new Vector2(8, 6) };
        var button = row.Button(value, "", w, h, style, ScreenKeys.Arena(value)).Flex();
        const float fig = 30, step = 16;
        for (int i = 0; i < perTeam; i++)
        {
            button.Picture("Red" + i, FighterSprite("Kastor", CharacterPose.Idle, 32, MenuArt.TeamRed, mirrored: false)).At(Anchor.Left, fig, fig, 12 + i * step);
            button.Picture("Blue" + i, FighterSprite("Kastor", CharacterPose.Idle, 32, MenuArt.TeamBlue, mirrored: true)).At(Anchor.Right, fig, fig, -12 - i * step);
        }
        button.Label("Caption", value, new TextStyle(26, MenuArt.Cream, TextAnchor.MiddleCenter, 2));
        BindArenaStart(button.AsButton, value);
    }

    static void StageEntry(UINode row, int stage, float w, float h)
    {
        var tile = row.Panel($"Stage{stage + 1}", (tw, th) => MenuArt.Card(tw, th, new Color(0.1f, 0.12f, 0.2f, 0.96f), new Color(0.45f, 0.5f, 0.7f, 1f), 10, 2), w, h);
        tile.Image.RaycastTarget = false;
        tile.Label("Caption", $"STAGE {stage + 1}", new TextStyle(16, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 22, 0, 8);
        tile.Label("Info", $"Arena {stage + 2}", Theme.Small).At(Anchor.Top, w, 16, 0, 30);

        var play = tile.Button($"Stage{stage + 1} Play", "PLAY", w - 24, 32, GameTheme.Gold, ScreenKeys.Stage(stage)).At(Anchor.Top, w - 24, 32, 0, 56);
        BindArenaStart(play.AsButton, StageArena(stage));

        var lockPanel = tile.Panel("Lock", (tw, th) => MenuArt.Card(tw, th, new Color(0.02f, 0.02f, 0.05f, 0.72f), new Color(0.3f, 0.3f, 0.36f, 1f), 10, 2), w, h);
        lockPanel.Image.RaycastTarget = false;
        lockPanel.Picture("Padlock", MenuArt.Padlock(32)).At(Anchor.Top, 32, 32, 0, 50);
        lockPanel.Hidden();

        var entry = tile.GameObject.AddComponent<ceklevelnya>();
        entry.intnya = stage;
        entry.munculkan = lockPanel.GameObject;
        entry.gameplaypanel = play.GameObject;
    }

    static GameObject BuildSpawnerWarning(UINode page)
    {
        const float w = 640, h = 130;
        var panel = page.Panel("SpawnerWarning", (pw, ph) => MenuArt.Card(pw, ph, new Color(0.16f, 0.05f, 0.07f, 0.97f), MenuArt.TeamRed, 14, 3), w, h)
            .At(Anchor.Top, w, h, 0, 300);
        panel.Image.RaycastTarget = false;
        panel.Label("Title", "NO SPAWNER YET", new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 30, 0, 18);
        panel.Label("Message", "Place at least one spawner in your custom arena\nbefore you play in it.",
            new TextStyle(15, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 56, 0, 56);
        panel.Hidden();
        return panel.GameObject;
    }

    static PindahLevel BindArenaStart(Button button, string value)
    {
        // Before the start: the custom arena marks its player as the arena's owner, the others clear the mark.
        var owner = button.GameObject.AddComponent<Arena.kususpengeset>();
        button.OnClick.AddPersistentListener(owner, value == "CustomArena" ? nameof(Arena.kususpengeset.akupengeset) : nameof(Arena.kususpengeset.akubukanpengeset));
        var start = button.GameObject.AddComponent<PindahLevel>();
        start.valuea = value;
        button.OnClick.AddPersistentListener(start, nameof(PindahLevel.pindahLevelnya));
        return start;
    }

    // ------------------------------------------------------------------ building blocks

    static readonly ColorBlock Flat = new()
    {
        Normal = Color.White, Highlighted = Color.White, Pressed = Color.White, Selected = Color.White, Disabled = Color.White,
    };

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
