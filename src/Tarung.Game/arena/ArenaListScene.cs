using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Scenes;

namespace Tarung.Game.Arena;

/// <summary>The published arenas: a list of rows downloaded when the screen opens, each one a button that applies its arena.</summary>
public static class ArenaListScene
{
    public const string SceneName = "ArenaList";
    public const string RowPrefix = "ArenaList.Row";
    public const int KeyedRows = 9;

    public static void Provide()
    {
        SceneCatalog.Provide(SceneName, _ => Build());
        SceneCatalog.ProvideTemplates(e => e.Templates.Register(ArenaLibrary.RowTemplate, BuildRow, ArenaLibrary.RowTemplate));
        SceneCatalog.ProvideTemplates(e =>
        {
            for (int r = 0; r < KeyedRows; r++) e.Input.Bindings.BindButton(RowPrefix + (r + 1), Key.Digit1 + r);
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
        button.OnClick.AddPersistentListener(apply, nameof(CodeToApply.ApplyCode));

        var node = UIKit.On(rt, GameTheme.Lobby);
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
        MenuScenes.MainCamera();
        var screen = UIKit.Screen("Canvas", GameTheme.Lobby);
        MenuScenes.Backdrop(screen, "arenalist", new Color(0.08f, 0.1f, 0.18f, 1f), new Color(0.16f, 0.2f, 0.3f, 1f));
        var bar = MenuScenes.TopBar(screen, "PUBLISHED ARENAS", centred: true);
        var back = MenuScenes.SceneButton(bar, "BackButton", "< BACK", SceneNames.Levels, ScreenKeys.Back, 150, 44, new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter))
            .At(Anchor.TopLeft, 150, 44, 24, 16);
        back.GameObject.GetComponent<KeyButton>()!.PressOnRelease = true;
        var page = screen.Page();

        var card = page.Panel("Arenas").At(Anchor.Top, 820, 540, 0, 110);
        var column = card.Column("Column").Fill().Pad(20, 16, 20, 12);
        column.Label("Hint", "Pick an arena to play it in a room of its own", new TextStyle(18, UIColors.LightText, TextAnchor.MiddleCenter)).Height(30);
        column.Space(8);
        var scroll = column.Node("ListArea").Height(460).ScrollList("ArenaRows", 780, 460);
        var list = scroll.Content;
        UIFactory.Grid(list.Rect, new Vector2(760, 58), new Vector2(0, 6), fitHeight: true);
        var keyed = list.GameObject.AddComponent<KeyedList>();
        keyed.Prefix = RowPrefix;
        keyed.Count = KeyedRows;

        var loading = page.Panel("Loading", GameTheme.Notice).At(Anchor.Center, 420, 80);
        loading.Label("Text", "Loading the arenas...", new TextStyle(22, UIColors.LightText, TextAnchor.MiddleCenter)).Fill(10, 6, 10, 6);

        var libraryObject = new GameObject("ArenaLibrary");
        libraryObject.SetActive(false);
        var library = libraryObject.AddComponent<ArenaLibrary>();
        library.RoomListHolder = list.Transform;
        library.panelloadtxt = loading.GameObject;
        libraryObject.AddComponent<Backandquit>().stringBack = SceneNames.Levels;
        libraryObject.SetActive(true);
    }
}
