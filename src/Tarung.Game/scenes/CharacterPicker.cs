using System.Numerics;
using System.Text;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The main menu's character picker: an entry in the title bar with the current fighter, and a
/// window of the 32 roster fighters on pages of 16, each with its fighter's portrait and name and a
/// marker on the current choice. Arrows move the selection (off a page they turn it), Page Up and
/// Page Down turn pages, Enter or a click chooses.
/// </summary>
public static class CharacterPicker
{
    public const string Open = "Picker.Open";
    public const string Choose = "Picker.Choose";
    public const string Close = "Picker.Close";
    public const string PreviousPage = "Picker.PreviousPage";
    public const string NextPage = "Picker.NextPage";

    public const int PerPage = 16;

    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (Open, [Key.F]);
        yield return (Choose, [Key.Enter]);
        yield return (Close, [Key.Escape]);
        yield return (PreviousPage, [Key.PageUp]);
        yield return (NextPage, [Key.PageDown]);
        for (int i = 0; i < CustomKeys.Length; i++) yield return (Custom(i), [CustomKeys[i]]);
    }

    /// <summary>The custom characters' buttons under the roster.</summary>
    public static string Custom(int index) => "Picker.Custom" + (index + 1);
    static readonly Key[] CustomKeys = [Key.Digit1, Key.Digit2, Key.Digit3];

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }

    /// <summary>"PazzotRider" reads "PAZZOT RIDER".</summary>
    public static string DisplayName(string key)
    {
        var sb = new StringBuilder(key.Length + 4);
        for (int i = 0; i < key.Length; i++)
        {
            if (i > 0 && char.IsUpper(key[i]) && char.IsLower(key[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(key[i]));
        }
        return sb.ToString();
    }

    static readonly TextStyle Small = new(12, MenuArt.Muted, TextAnchor.MiddleLeft);

    /// <summary>Adds the entry to the title bar and the picker window over the screen; returns the menu's character component.</summary>
    public static GameConnect Add(UINode bar, UINode screen)
    {
        var host = new GameObject("GameConnect");
        host.SetActive(false);
        var connect = host.AddComponent<GameConnect>();
        var view = host.AddComponent<CharacterPickerView>();
        view.connect = connect;

        // The entry: the fighter's portrait, its name and the key that opens the window.
        // In the slot the title bar keeps for it (made here when a bar has none).
        var slotRect = bar.Transform.Find("CharacterPicker")?.GameObject.GetComponent<RectTransform>();
        var slot = slotRect is not null ? UIKit.On(slotRect, bar.Theme) : bar.Node("CharacterPicker");
        var entry = slot.Button("Entry", "", 380, 60, GameTheme.Card((w, h) => MenuArt.Card(w, h, GameTheme.NavFill, MenuArt.Gold, 10, 2)), Open).Fill();
        var portrait = entry.Picture("Portrait", FighterTemplates.SpriteFor(GameConnect.DefaultCharacter, CharacterPose.Idle)).At(Anchor.Left, 52, 52, 6);
        var caption = entry.Label("Caption", "FIGHTER", Small).At(Anchor.TopLeft, 200, 16, 66, 8);
        var name = entry.Label("Name", "", new TextStyle(22, MenuArt.Cream, TextAnchor.MiddleLeft, 2)).At(Anchor.TopLeft, 250, 28, 66, 24);
        name.Text.Wrap = false;
        name.Text.ShrinkToFit = true;
        entry.AsButton.OnClick.AddPersistentListener(view, nameof(CharacterPickerView.OpenPicker));
        view.entryPortrait = portrait.Image;
        view.entryName = name.Text;
        // A portrait window has the connection status beside the title: the entry shrinks to its portrait.
        slot.OnTurn(upright =>
        {
            if (upright) slot.At(Anchor.Left, 68, 60, 234, 0);
            else slot.At(Anchor.Left, 380, 60, 300, 0);
            caption.GameObject.SetActive(!upright);
            name.GameObject.SetActive(!upright);
        });

        BuildWindow(screen, connect, view);
        connect.CharacterChanged += view.ShowChoice;
        host.SetActive(true);
        return connect;
    }

    /// <summary>Where the window's parts go: its size, the roster's columns, and the rows' places from the top and bottom.</summary>
    readonly record struct WindowLayout(float Width, float Height, int Columns, float PagesTop, Anchor OnlineAnchor, Vector2 Online,
        float Bottom, float ActionsWidth, float HintTop);

    static readonly WindowLayout Landscape = new(1100, 620, 8, 76, Anchor.TopRight, new(-24, 24), 80, 360, 54);
    // Half the columns, the players-online line under the title, and more room under the roster for the rows there.
    static readonly WindowLayout Upright = new(680, 1080, 4, 120, Anchor.Top, new(0, 64), 120, 680 - 240, 96);

    readonly record struct WindowParts(UINode Card, UINode Online, UINode PageNumber, UINode Pages, List<UINode> Grids,
        UINode Previous, UINode Next, UINode Actions, UINode Hint, UINode Customs, int CustomCount);

    static void BuildWindow(UINode screen, GameConnect connect, CharacterPickerView view)
    {
        var shade = screen.Panel("CharacterWindow", new Color(0f, 0f, 0f, 0.6f));
        shade.GameObject.AddComponent<ModalPanel>();
        var card = shade.Panel("Card", (cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, MenuArt.Gold, 14, 3), 1100, 620);
        card.Label("Title", "CHOOSE YOUR FIGHTER", new TextStyle(28, MenuArt.Gold, TextAnchor.MiddleLeft, 2)).At(Anchor.TopLeft, 500, 40, 28, 16);
        var online = PlayersOnline(card, connect);
        var pageText = card.Label("PageNumber", "", new TextStyle(15, MenuArt.Cream, TextAnchor.MiddleCenter)).Text;
        var (pages, grids) = Roster(card, connect, view);
        var (prev, next, actions, hint) = Controls(card, view);
        var (customs, n) = Customs(card, view);
        var parts = new WindowParts(card, online, new UINode(pageText.RectTransform, card.Theme), pages, grids, prev, next, actions, hint, customs, n);
        card.OnTurn(upright => Place(parts, upright ? Upright : Landscape, view));

        view.window = shade.GameObject;
        view.pageText = pageText;
        shade.Hidden();
    }

    /// <summary>Players online, with a light that the count switches.</summary>
    static UINode PlayersOnline(UINode card, GameConnect connect)
    {
        var online = card.Node("Online");
        online.Label("Caption", "PLAYERS ONLINE", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleRight)).At(Anchor.Right, 200, 24, -62);
        // The count sits left of the light: right-aligned under it, a one-digit count was hidden.
        var count = online.Label("Count", "-", new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleRight)).At(Anchor.Right, 40, 24, -18);
        var light = online.Picture("Live", Dot(12, new Color(0.3f, 0.9f, 0.45f, 1f))).At(Anchor.Right, 12, 12, 0);
        light.Hidden();
        connect.playerTextcount = count.Text;
        connect.buttonnya = light.GameObject;
        return online;
    }

    /// <summary>The roster's pages, a grid of cells each.</summary>
    static (UINode Pages, List<UINode> Grids) Roster(UINode card, GameConnect connect, CharacterPickerView view)
    {
        var pagesNode = card.Node("Pages");
        var roster = GameConnect.Roster;
        int pageCount = (roster.Count + PerPage - 1) / PerPage;
        var grids = new List<UINode>();
        for (int p = 0; p < pageCount; p++)
        {
            var grid = pagesNode.Grid("Page" + (p + 1), 120, 170, 10, 12, columns: 8, align: TextAnchor.MiddleCenter);
            grids.Add(grid);
            view.pages.Add(grid.GameObject);
        }
        for (int i = 0; i < roster.Count; i++)
        {
            var (marker, cursor) = Cell(grids[i / PerPage], roster[i], i, view);
            connect.Flags[i] = marker;
            view.cursors.Add(cursor);
        }
        return (pagesNode, grids);
    }

    /// <summary>The page buttons, choose and close, and the keys' hint.</summary>
    static (UINode Previous, UINode Next, UINode Actions, UINode Hint) Controls(UINode card, CharacterPickerView view)
    {
        var prev = card.Button("PreviousPage", "< PAGE", 140, 40, GameTheme.Nav, PreviousPage);
        var next = card.Button("NextPage", "PAGE >", 140, 40, GameTheme.Nav, NextPage);
        // In a row, so a button grown to its caption in a small window pushes the other aside.
        var actions = card.Row("Actions", 0, align: StackAlign.Center);
        var choose = actions.Button("Choose", "CHOOSE", 170, 44, GameTheme.Gold, Choose).Width(170);
        actions.Node("Between", 0, 44).Flex();
        var close = actions.Button("Close", "CLOSE", 140, 40, GameTheme.Nav, Close).Width(140);
        var hint = card.Label("Hint", "Arrows move   Enter chooses   PgUp / PgDn turn the page", new TextStyle(13, MenuArt.Muted, TextAnchor.MiddleCenter));
        prev.AsButton.OnClick.AddPersistentListener(view, nameof(CharacterPickerView.PreviousPage));
        next.AsButton.OnClick.AddPersistentListener(view, nameof(CharacterPickerView.NextPage));
        choose.AsButton.OnClick.AddPersistentListener(view, nameof(CharacterPickerView.ChooseSelected));
        close.AsButton.OnClick.AddPersistentListener(view, nameof(CharacterPickerView.ClosePicker));
        return (prev, next, actions, hint);
    }

    /// <summary>The custom characters' buttons under the roster.</summary>
    static (UINode Row, int Count) Customs(UINode card, CharacterPickerView view)
    {
        var customs = card.Row("Custom", 10);
        int n = 0;
        foreach (var key in CustomChar.CustomTemplates.Keys.Take(CustomKeys.Length))
        {
            var k = key;
            customs.Button(k, DisplayName(k), 190, 34, GameTheme.Nav, Custom(n++)).OnClick(() => view.ChooseCustom(k));
        }
        return (customs, n);
    }

    /// <summary>The one layout pass, run whenever the window turns.</summary>
    static void Place(WindowParts p, WindowLayout l, CharacterPickerView view)
    {
        p.Card.At(Anchor.Center, l.Width, l.Height);
        view.columns = l.Columns;
        float gridW = l.Columns * 120 + (l.Columns - 1) * 10, gridH = PerPage / l.Columns * 170 + (PerPage / l.Columns - 1) * 12;
        p.Pages.At(Anchor.Top, gridW, gridH, 0, l.PagesTop);
        foreach (var g in p.Grids) g.Columns(l.Columns);
        p.Online.At(l.OnlineAnchor, 300, 24, l.Online.X, l.Online.Y);
        p.PageNumber.At(Anchor.Bottom, 200, 24, 0, -l.Bottom - 8);
        p.Previous.At(Anchor.BottomLeft, 140, 40, 28, -l.Bottom + 36);
        p.Next.At(Anchor.BottomRight, 140, 40, -28, -l.Bottom + 36);
        p.Actions.At(Anchor.Bottom, l.ActionsWidth, 44, 0, -24);
        p.Hint.At(Anchor.Top, l.Width, 20, 0, l.HintTop);
        p.Customs.At(Anchor.Bottom, p.CustomCount * 200, 34, 0, -l.Bottom - 40);
    }

    static (GameObject Marker, GameObject Cursor) Cell(UINode grid, string key, int index, CharacterPickerView view)
    {
        const float w = 120, h = 170;
        var accent = PlaceholderArt.ColorForIndex(index);
        var cell = grid.Button("Fighter " + key, "", w, h, GameTheme.Card((cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, accent.WithAlpha(0.9f), 10, 2)));
        var cursor = cell.Picture("Cursor", MenuArt.Card((int)w, (int)h, new Color(1f, 1f, 1f, 0.12f), MenuArt.Cream, 10, 3));
        cursor.Hidden();
        cell.Picture("Portrait", FighterTemplates.SpriteFor(key, CharacterPose.Idle)).At(Anchor.Top, 96, 96, 0, 10);
        var label = cell.Label("Name", DisplayName(key), new TextStyle(14, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w - 8, 22, 0, 112).Text;
        label.Wrap = false;
        label.ShrinkToFit = true;
        var marker = cell.Node("Chosen");
        marker.Picture("Rim", MenuArt.Card((int)w, (int)h, Color.Clear, MenuArt.Gold, 10, 4));
        // Wide enough for the word at the smallest legible size, which a small window draws it at.
        marker.Panel("Tag", MenuArt.Gold, 96, 18).At(Anchor.Bottom, 96, 18, 0, -8).Image.RaycastTarget = false;
        marker.Label("TagText", "CHOSEN", new TextStyle(11, MenuArt.Ink, TextAnchor.MiddleCenter)).At(Anchor.Bottom, 96, 18, 0, -8).Text.KeepWords = true;
        marker.Hidden();
        int i = index;
        cell.OnClick(() => view.ChooseAt(i));
        return (marker.GameObject, cursor.GameObject);
    }

    static Sprite Dot(int size, Color color)
    {
        var t = new Texture2D(size, size, "dot");
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                t.SetPixel(x, y, dx * dx + dy * dy <= r * r ? color : Color.Clear);
            }
        t.Apply();
        return Sprite.Create(t, 100f, "dot");
    }
}

/// <summary>The picker window's selection: which cell is highlighted, which page shows, choosing.</summary>
public sealed class CharacterPickerView : Component
{
    public GameConnect? connect;
    public GameObject? window;
    public Text? pageText;
    public Image? entryPortrait;
    public Text? entryName;
    public readonly List<GameObject> pages = new();
    public readonly List<GameObject> cursors = new();
    public int columns = 8;

    public int Selected { get; private set; }
    public int Page => Selected / CharacterPicker.PerPage;
    public bool IsOpen => window is { ActiveSelf: true };

    public void OpenPicker()
    {
        AudioManager.instance.PlaySound("click");
        int current = GameConnect.Roster.ToList().IndexOf(Engine.Prefs.GetString(PrefKeys.Character));
        Select(Math.Max(0, current));
        window?.SetActive(true);
    }

    public void ClosePicker() => window?.SetActive(false);

    public void ChooseSelected() => ChooseAt(Selected);

    public void ChooseAt(int index)
    {
        if (connect is null || index < 0 || index >= GameConnect.Roster.Count) return;
        AudioManager.instance.PlaySound("click");
        Select(index);
        connect.OnCharacterSelected(GameConnect.Roster[index]);
        ClosePicker();
    }

    /// <summary>A custom character is stored like a roster fighter.</summary>
    public void ChooseCustom(string key)
    {
        if (connect is null) return;
        AudioManager.instance.PlaySound("click");
        connect.OnCharacterSelected(key);
        ClosePicker();
    }

    public void NextPage() => TurnTo(Page + 1);
    public void PreviousPage() => TurnTo(Page - 1);

    // The same place on the other page, or its last fighter when that page is shorter.
    void TurnTo(int page)
    {
        int count = GameConnect.Roster.Count;
        int last = (count - 1) / CharacterPicker.PerPage;
        if (page < 0 || page > last) return;
        Select(Math.Min(page * CharacterPicker.PerPage + Selected % CharacterPicker.PerPage, count - 1));
    }

    public void Select(int index)
    {
        Selected = Math.Clamp(index, 0, GameConnect.Roster.Count - 1);
        for (int p = 0; p < pages.Count; p++) pages[p].SetActive(p == Page);
        for (int i = 0; i < cursors.Count; i++) cursors[i].SetActive(i == Selected);
        if (pageText is not null) pageText.Content = $"PAGE {Page + 1} / {pages.Count}";
    }

    public override void Update()
    {
        if (!IsOpen) return;
        var input = Engine.Input;
        int step = 0;
        if (Pressed(input, Key.Left)) step = -1;
        else if (Pressed(input, Key.Right)) step = 1;
        else if (Pressed(input, Key.Up)) step = -columns;
        else if (Pressed(input, Key.Down)) step = columns;
        if (step == 0) return;
        int to = Selected + step;
        if (to >= 0 && to < GameConnect.Roster.Count) Select(to);
    }

    static bool Pressed(InputState input, Key key)
    {
        if (!input.GetKeyDown(key)) return false;
        input.TakeKey(key);
        return true;
    }

    /// <summary>Shows the stored choice on the title bar's entry.</summary>
    public void ShowChoice(string key)
    {
        if (entryName is not null) entryName.Content = CharacterPicker.DisplayName(key);
        if (entryPortrait is not null)
            entryPortrait.Sprite = FighterTemplates.SpriteFor(FighterTable.IsKey(key) ? key : Match.GameManager.DefaultCharacter, CharacterPose.Idle);
    }
}
