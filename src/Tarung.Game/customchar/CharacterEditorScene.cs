/*
 * Builds the custom-character screen and registers what it needs with the engine. Provide hands
 * the scene catalog two callbacks: Build, which lays out the screen, and RegisterEngine, which
 * binds the named buttons of CustomCharKeys and registers the library row template. Build creates
 * OnlineCustomEditor on an inactive host, assigns its fields while laying out the page, and
 * activates the host last. Keys and buttons meet through shared name constants, so a name changed
 * in one place only would cut the link.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.CustomChar;

/// <summary>The named buttons of the custom-character screens and their keys.</summary>
public static class CustomCharKeys
{
    public const string OpenDocumentEditor = "Menu.CharacterEditor";
    public const string OpenBodyPartEditor = "Menu.BodyPartEditor";
    public const string DefaultCharacter = "CharacterEditor.Default";
    public const string RowPrefix = "CharacterEditor.Row";
    /// <summary>
    /// Table adds up to KeyedRows - 1 to Key.Digit1, so 9 ends at the key for 9; a larger count
    /// would run past the digits.
    /// </summary>
    public const int KeyedRows = 9;

    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (OpenDocumentEditor, [Key.A]);
        yield return (OpenBodyPartEditor, [Key.D]);
        yield return (DefaultCharacter, [Key.F2]);
        // Names count from 1 while r counts from 0: r = 0 binds "CharacterEditor.Row1" to Digit1,
        // and r = 8 binds "CharacterEditor.Row9" to the key eight places later.
        for (int r = 0; r < KeyedRows; r++) yield return (RowPrefix + (r + 1), [Key.Digit1 + r]);
    }

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }
}

/// <summary>"CharacterEditor": the document URL, its idle preview, the frame scale and the library.</summary>
public static class CharacterEditorScene
{
    public const string Name = "CharacterEditor";

    public static void Provide()
    {
        SceneCatalog.Provide(Name, _ => Build());
        SceneCatalog.ProvideTemplates(RegisterEngine);
    }

    /// <summary>
    /// Works on the engine it is given, not on a scene, because the bindings and the row template
    /// belong to the engine.
    /// </summary>
    static void RegisterEngine(Engine.Engine engine)
    {
        CustomCharKeys.Bind(engine.Input.Bindings);
        engine.Templates.Register(OnlineCustomEditor.RowTemplate, BuildRow, OnlineCustomEditor.RowTemplate);
    }

    static UITheme Theme => GameTheme.Menu;

    /// <summary>A library row: thumbnail, name, a spacer and the document URL (child 3), pressed to apply.</summary>
    static void BuildRow(GameObject row)
    {
        var rt = row.AddComponent<RectTransform>();
        // The same 560 by 72 is passed to KeyedRows in Build; change both together.
        rt.SizeDelta = new Vector2(560, 72);
        var node = UIKit.On(rt, Theme);
        node.Picture("Thumb", PlaceholderArt.IconSprite("thumb", 32)).At(Anchor.Left, 60, 60, 30);
        node.Label("Name", "", new TextStyle(20, MenuArt.Cream, TextAnchor.MiddleLeft)).At(Anchor.TopLeft, 400, 30, 110, 8);
        // An empty node that takes child index 2, after the thumbnail and the name, so that the
        // URL label lands on index 3. Removing it would shift the URL.
        node.Node("Gap", 0, 0);
        var url = node.Label("Url", "", new TextStyle(11, MenuArt.Muted, TextAnchor.MiddleLeft)).At(Anchor.TopLeft, 430, 22, 110, 40).Text;
        url.Wrap = false;
        url.ShrinkToFit = true;
        var button = row.AddComponent<Button>();
        var apply = row.AddComponent<urltoapply>();
        button.OnClick.AddListener(apply.ApplyUrl);
        // A second listener beside the one that applies the URL; it stays silent when there is no
        // AudioManager.
        button.OnClick.AddListener(() => AudioManager.instance?.PlaySound("click"));
        node.Key("", Theme.Button with { KeyLabel = new TextStyle(12, MenuArt.Muted, TextAnchor.MiddleLeft) });
    }

    static void Build()
    {
        MenuWidgets.MainCamera();
        new GameObject("Back").AddComponent<Backandquit>().stringBack = SceneNames.Levels;
        var screen = UIKit.Screen("Canvas", Theme);
        MenuWidgets.Backdrop(screen, "chareditor", new Color(0.05f, 0.07f, 0.16f, 1f), new Color(0.12f, 0.1f, 0.22f, 1f));
        var bar = MenuWidgets.TopBar(screen, "CUSTOM CHARACTER", centred: true);
        MenuWidgets.BackToMenu(bar);

        var host = new GameObject("OnlineCustomEditor");
        host.SetActive(false);   // opens once every field is set
        var editor = host.AddComponent<OnlineCustomEditor>();

        var page = screen.Page();
        var body = page.Row("Body", 24).Fill(40, 96, 40, 30);

        var left = body.Column("Document", 10).Width(460);
        left.Label("UrlLabel", "CHARACTER DOCUMENT URL", Theme.Heading).Height(28);
        var field = left.Field("UrlField", "https://... (Enter applies)", characterLimit: CustomLimits.MaxUrlLength, width: 460, height: 40).Height(40);
        editor.ifidle1 = field.AsField;
        var previewCard = left.Panel("Preview", (w, h) => MenuArt.Card(w, h, GameTheme.CardFill, MenuArt.Gold, 12, 2), 460, 260).Height(260);
        // The card is only a background, so it should not catch pointer input.
        previewCard.Image.RaycastTarget = false;
        previewCard.Label("PreviewLabel", "IDLE PREVIEW", Theme.Small).At(Anchor.Top, 200, 20, 0, 6);
        // The preview starts on the built-in first idle frame; the row argument counts from 0 and
        // the frame argument from 1.
        var idle = previewCard.Picture("idle1", CustomTemplates.BuiltInFrame(0, 1)).At(Anchor.Center, 128, 128, 0, 10);
        editor.idle1 = idle.Image;

        var scale = left.Row("Scale", 10, align: StackAlign.Center).Height(36);
        scale.Label("ScaleLabel", "PIXELS PER UNIT", new TextStyle(14, MenuArt.Cream, TextAnchor.MiddleLeft)).Width(140);
        // The range starts at 1 because FrameTable.PixelsPerUnit treats anything lower as unset
        // and uses 100, which is also the starting value here.
        var slider = scale.Slider("mySlider", 1, 400, 100, 220, 24);
        editor.mySlider = slider.AsSlider;
        editor.inttext = scale.Label("inttext", "100", new TextStyle(16, MenuArt.Gold, TextAnchor.MiddleRight)).Width(70).Text;
        // dosomeint takes no argument, so the slider's new value is not handed to it. The listener
        // is added after inttext is assigned, so the label exists before a change can be reported.
        editor.mySlider.OnValueChanged.AddListener(_ => editor.dosomeint());

        left.Button("DefaultChar", "USE THE DEFAULT CHARACTER", 460, 40, GameTheme.Nav, CustomCharKeys.DefaultCharacter).Height(40)
            .OnClick(editor.setdefaultchar);
        // One notice for both downloads (the typed document and the library), so it names neither.
        var notice = left.Label("txtnya", "Could not download.", new TextStyle(15, MenuArt.TeamRed, TextAnchor.MiddleLeft)).Height(26);
        notice.Hidden();
        editor.txtnya = notice.GameObject;
        var hint = left.Label("Hint", "The character is used the next time you choose CUSTOM VELMO in an arena.", new TextStyle(13, MenuArt.Muted, TextAnchor.MiddleLeft)).Height(40).Text;
        hint.Wrap = true;
        editor.pickedtxt = hint;

        var right = body.Column("Library", 10).Flex();
        right.Label("LibraryLabel", "LIBRARY", Theme.Heading).Height(28);
        var area = right.Node("ListArea").Flex();
        var scroll = area.ScrollList("LibraryList", 580, 480);
        // The prefix and count are those used in CustomCharKeys.Table, so the names for rows 1 to
        // 9 agree with the bound digits. CustomLimits.MaxLibraryRows is 100, so a longer library
        // has rows without a key.
        var list = MenuWidgets.KeyedRows(scroll, new Vector2(560, 72), 8, CustomCharKeys.RowPrefix, CustomCharKeys.KeyedRows);
        editor.RoomListHolder = list.GameObject;
        var loading = area.Label("panelloadtxt", "Loading the library...", new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter));
        editor.panelloadtxt = loading.GameObject;

        // In portrait the two columns stack, and the document column trades its fixed width of 460
        // for a fixed height of 560; landscape does the reverse.
        body.OnTurn(portrait =>
        {
            body.Direction(portrait ? StackAxis.Vertical : StackAxis.Horizontal);
            left.Size(portrait ? 0 : 460, portrait ? 560 : 0);
        });
        host.SetActive(true);
    }
}
