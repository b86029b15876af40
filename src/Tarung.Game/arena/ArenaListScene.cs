/*
 * Registers and builds the screen on which a player picks a published arena or a background.
 * Provide hands the scene builder, the row template and the key bindings to SceneCatalog, and
 * Build runs when the scene is asked for. Build lays out an empty list, the background strip and a
 * loading notice, then switches on an ArenaLibrary that downloads the arenas and fills the list
 * with copies of the BuildRow template. BuildRow and ArenaLibrary.MakeRows therefore depend on the
 * same child order within a row.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Arena;

/// <summary>
/// The published arenas: a list of rows downloaded when the screen opens, each one a button that
/// applies its arena, and the sixteen backgrounds to play custom arenas on.
/// </summary>
public static class ArenaListScene
{
    public const string SceneName = "ArenaList";
    public const string RowPrefix = "ArenaList.Row";
    /// <summary>
    /// The digit keys 1 to 9 set this number. ArenaLibrary makes up to 100 rows, so those past the
    /// ninth get no binding from Provide.
    /// </summary>
    public const int KeyedRows = 9;
    public const string BackgroundPrefix = "ArenaList.Background";

    /// <summary>The keys of backgrounds 1 to 16, along the keyboard's letter rows.</summary>
    public static readonly Key[] BackgroundKeys =
    [
        Key.Q, Key.W, Key.E, Key.R, Key.T, Key.Y, Key.U, Key.I,
        Key.A, Key.S, Key.D, Key.F, Key.G, Key.H, Key.J, Key.K,
    ];

    public static void Provide()
    {
        SceneCatalog.Provide(SceneName, _ => Build());
        SceneCatalog.ProvideTemplates(e => e.Templates.Register(ArenaLibrary.RowTemplate, BuildRow, ArenaLibrary.RowTemplate));
        SceneCatalog.ProvideTemplates(e =>
        {
            // Binding names count from 1 while r counts from 0: r = 0 binds ArenaList.Row1 to
            // Digit1, and r = 8 binds ArenaList.Row9 to the eighth key after it.
            for (int r = 0; r < KeyedRows; r++) e.Input.Bindings.BindButton(RowPrefix + (r + 1), Key.Digit1 + r);
            // Build gives thumbnail n the same prefix and number, so ArenaList.Background1 is Q
            // and ArenaList.Background16 is K. A background added to ArenaBackgrounds.Files needs
            // a key here as well.
            for (int b = 0; b < BackgroundKeys.Length; b++) e.Input.Bindings.BindButton(BackgroundPrefix + (b + 1), BackgroundKeys[b]);
        });
    }

    /// <summary>A row: the title as its first child, the level string as its second, and the apply button.</summary>
    static void BuildRow(GameObject row)
    {
        var rt = row.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(760, 58);
        row.AddComponent<Image>().Color = new Color(0.86f, 0.88f, 0.93f, 1f);
        var button = row.AddComponent<Button>();
        var apply = row.AddComponent<CodeToApply>();
        // The press reaches the row's own CodeToApply, which reads CodeName and judul only then,
        // so MakeRows can fill them in after the row exists.
        button.OnClick.AddPersistentListener(apply, nameof(CodeToApply.ApplyCode));

        var node = UIKit.On(rt, GameTheme.Lobby);
        // Title has to be created before Code: MakeRows finds the two texts by position, child 0
        // for the title and child 1 for the level string, not by name.
        var title = node.Node("Title").Fill(44, 4, 12, 26).Label("Text", "", new TextStyle(20, UIColors.DarkText)).Text;
        title.Wrap = false;
        title.Truncate = true;
        var code = node.Node("Code").Fill(44, 32, 12, 4).Label("Text", "", new TextStyle(11, UIColors.Hint)).Text;
        code.Wrap = false;
        code.Truncate = true;
        node.Key("", GameTheme.Lobby.Button with { KeyLabel = new TextStyle(12, UIColors.Hint, TextAnchor.MiddleLeft) });
        title.RaycastTarget = false;
        code.RaycastTarget = false;
    }

    static void Build()
    {
        KeptServices.EnsureCreated();
        var camera = MenuWidgets.MainCamera();
        // The chosen background fills the screen behind the list, so a pick shows at once.
        var backdrop = new GameObject("Background");
        backdrop.Transform.Position = new Vector3(camera.Transform.Position.X, camera.Transform.Position.Y, 10f);
        var sr = backdrop.AddComponent<SpriteRenderer>();
        // 256 / 1024 * 100 gives 25 pixels per unit, so this small picture is 10.24 units wide,
        // the same as a 1024 pixel background at 100 pixels per unit.
        sr.Sprite = Sprite.Create(PlaceholderArt.Background("arenalist", 256, 160), 256f / ArenaBackgrounds.Width * 100f);
        sr.Color = new Color(0.75f, 0.75f, 0.8f, 1f);
        backdrop.AddComponent<FullscreenSprite>();
        var chooser = backdrop.AddComponent<penggantibackground>();
        chooser.sr = sr;
        var screen = UIKit.Screen("Canvas", GameTheme.Lobby);
        var bar = MenuWidgets.TopBar(screen, "PUBLISHED ARENAS", centred: true);
        MenuWidgets.BackToMenu(bar);
        var page = screen.Page();

        var card = page.Panel("Arenas").At(Anchor.Top, 820, 450, 0, 100);
        var column = card.Column("Column").Fill().Pad(20, 14, 20, 10);
        column.Label("Hint", "Pick an arena to play it in a room of its own", new TextStyle(18, UIColors.LightText, TextAnchor.MiddleCenter)).Height(30);
        column.Space(6);
        var scroll = column.Node("ListArea").Height(380).ScrollList("ArenaRows", 780, 380);
        var list = MenuWidgets.KeyedRows(scroll, new Vector2(760, 58), 6, RowPrefix, KeyedRows);

        // The sixteen backgrounds of the custom arena, under the list.
        var strip = page.Panel("Backgrounds").At(Anchor.Top, 820, 96, 0, 560);
        strip.Label("Label", "BACKGROUND OF YOUR ARENAS", new TextStyle(16, UIColors.LightText, TextAnchor.MiddleCenter)).At(Anchor.Top, 800, 24, 0, 4);
        var thumbs = strip.Row("Thumbs", 4, justify: StackAlign.Center).At(Anchor.Top, 800, 60, 0, 30);
        var thumbStyle = GameTheme.Nav with { Face = null, Fill = Color.White, KeyLabel = new TextStyle(11, MenuArt.Cream, TextAnchor.UpperRight), KeyInset = new Vector2(2, 1), KeyBadge = MenuArt.Ink.WithAlpha(0.8f) };
        for (int n = 1; n <= ArenaBackgrounds.Files.Length; n++)
        {
            var file = ArenaBackgrounds.Files[n - 1];
            var thumb = thumbs.Button("Background" + n, "", 46, 58, thumbStyle, BackgroundPrefix + n);
            thumb.Image.Sprite = Sprite.Create(PlaceholderArt.Background(file.TrimStart('/'), 64, 80), 100f);
            // The listener passes n itself, counted from 1, because AyoUbah takes 1 to 16 and
            // subtracts the 1 when it looks up the file.
            thumb.AsButton.OnClick.AddPersistentListener(chooser, nameof(penggantibackground.AyoUbah), n);
        }

        // ArenaLibrary hides this panel once the download succeeds; on failure it stays up and is
        // given the failure text.
        var loading = page.Panel("Loading", GameTheme.Notice).At(Anchor.Center, 420, 80);
        loading.Label("Text", "Loading the arenas...", new TextStyle(22, UIColors.LightText, TextAnchor.MiddleCenter)).Fill(10, 6, 10, 6);

        var libraryObject = new GameObject("ArenaLibrary");
        // The object stays off while its fields are filled, so the download does not begin before
        // the library knows where rows go and which notice to use.
        libraryObject.SetActive(false);
        var library = libraryObject.AddComponent<ArenaLibrary>();
        library.RoomListHolder = list.Transform;
        library.panelloadtxt = loading.GameObject;
        libraryObject.AddComponent<Backandquit>().stringBack = SceneNames.Levels;
        libraryObject.SetActive(true);
    }
}
