using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.Animation;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The main menu's settings and guide: four tabs under the title bar, their cards, the guide arrows,
/// the notification window, the tip pop-up and the paged play area (arenas, team battles, stages).
/// </summary>
public static class MenuSettings
{
    /// <summary>Tab captions and keys, in tab order.</summary>
    public static readonly (string Caption, string Key)[] Tabs =
    [
        ("HELP", ScreenKeys.Tab(1)), ("PLAY", ScreenKeys.Tab(2)), ("CONTROLS", ScreenKeys.Tab(3)), ("OPTIONS", ScreenKeys.Tab(4)),
    ];

    const float TabWidth = 140, TabHeight = 40, TabGap = 10, CardWidth = 560;

    /// <summary>How high the play card stands over the page's bottom edge, above the coins strip.</summary>
    public const float PlayCardBottom = 100;

    static UITheme Theme => GameTheme.Menu;

    /// <summary>The tab row and its panels on the page; the play area becomes the panel's <c>mainlevel</c>.</summary>
    public static showdontshowsettings Build(UINode page, float left, float top, GameObject mainlevel, Button? btnlevel)
    {
        // Everything is placed first and wired after, so the behaviours come after every node they point at.
        var tabs = TabRow(page, left, top, mainlevel);
        float cardTop = top + TabHeight + 10;
        var guide = GuideCard(page, left, cardTop);
        var play = PlayCard(page, left);
        var controls = ControlsCard(page, left, cardTop);
        var options = OptionsCard(page, left, cardTop);
        var window = NotificationWindow(page);
        var tip = TipCard(page);

        var panel = WireTabs(tabs, guide.Card, play, controls, options.Card, mainlevel, btnlevel);
        WireTips(controls);
        WireOptions(options, window);
        WireTip(guide.TipButton, tip);
        return panel;
    }

    readonly record struct TabParts(UINode Row, UINode[] Tabs, GameObject[] Marks, GameObject StartArrow, GameObject PlayArrow);

    /// <summary>The four tabs, each with the gold mark of the open tab, and the guide arrows under the first two.</summary>
    static TabParts TabRow(UINode page, float left, float top, GameObject mainlevel)
    {
        var row = page.Row("Settings", TabGap).At(Anchor.TopLeft, 4 * TabWidth + 3 * TabGap, TabHeight, left, top);
        if (mainlevel.GetComponent<PageControlsFit>() is { } fit) fit.Tabs = row.Rect;
        var tabs = new UINode[4];
        var marks = new GameObject[4];
        for (int i = 0; i < 4; i++)
        {
            tabs[i] = row.Button("Tab" + (i + 1), Tabs[i].Caption, TabWidth, TabHeight, GameTheme.Tab, Tabs[i].Key);
            var mark = tabs[i].Panel("Open", MenuArt.Gold).At(Anchor.Bottom, TabWidth - 20, 4, 0, -2);
            mark.Image.RaycastTarget = false;
            marks[i] = mark.Hidden().GameObject;
        }
        return new TabParts(row, tabs, marks, GuideArrow(tabs[0], "START HERE"), GuideArrow(tabs[1], "NOW PLAY"));
    }

    readonly record struct GuideParts(UINode Card, UINode TipButton);

    static GuideParts GuideCard(UINode page, float left, float top)
    {
        var guide = Card(page, "GuidePanel", left, top, 250);
        guide.Label("Title", "HOW TO PLAY", Theme.Heading).At(Anchor.TopLeft, CardWidth - 40, 28, 20, 16);
        guide.Label("Text", "Pick a fighter, then an arena or a team battle: the lobby finds you a room or makes one. "
            + "Move with the arrows or A and D, jump with Space, fire with J.\n\nClick HELP again to close this card, then open PLAY.",
            Theme.Body).At(Anchor.TopLeft, CardWidth - 40, 130, 20, 50).Text.Wrap = true;
        var tipButton = guide.Button("TipButton", "SHOW A TIP", 170, 36, GameTheme.Nav, ScreenKeys.Tip).At(Anchor.BottomLeft, 170, 36, 20, -16);
        return new GuideParts(guide, tipButton);
    }

    static UINode PlayCard(UINode page, float left)
    {
        // Under the pages' content, so it hides no button.
        var play = Card(page, "PlayPanel", left, 0, 110).At(Anchor.BottomLeft, CardWidth, 110, left, -PlayCardBottom);
        play.Image.RaycastTarget = false;
        play.Label("Title", "READY TO FIGHT", Theme.Heading).At(Anchor.TopLeft, CardWidth - 40, 28, 20, 16);
        play.Label("Text", "Arenas, team battles and stages lie on these pages: drag or swipe them, or turn them with "
            + "Page Up and Page Down.", Theme.Body).At(Anchor.TopLeft, CardWidth - 40, 60, 20, 48).Text.Wrap = true;
        return play;
    }

    readonly record struct ControlsParts(UINode Card, ChoiceParts OnScreen, ChoiceParts Joystick, ChoiceParts TipsYes, ChoiceParts TipsNo);

    static ControlsParts ControlsCard(UINode page, float left, float top)
    {
        var controls = Card(page, "ControlsPanel", left, top, 220);
        controls.Label("Title", "CONTROLS", Theme.Heading).At(Anchor.TopLeft, 300, 28, 20, 16);
        var onScreen = Choice(controls, "OnScreenButtons", "ON-SCREEN BUTTONS", ScreenKeys.ControlButtons, 20, 52, 250);
        var joystick = Choice(controls, "Joystick", "JOYSTICK", ScreenKeys.ControlJoystick, 290, 52, 250);
        controls.Label("TipsTitle", "GUIDE TIPS", Theme.Heading).At(Anchor.TopLeft, 300, 28, 20, 116);
        var tipsYes = Choice(controls, "TipsYes", "YES", ScreenKeys.TipsYes, 20, 152, 250);
        var tipsNo = Choice(controls, "TipsNo", "NO", ScreenKeys.TipsNo, 290, 152, 250);
        return new ControlsParts(controls, onScreen, joystick, tipsYes, tipsNo);
    }

    readonly record struct OptionsParts(UINode Card, UINode Notify, UINode About, UINode AboutCard);

    static OptionsParts OptionsCard(UINode page, float left, float top)
    {
        var more = Card(page, "OptionsPanel", left, top, 150);
        more.Label("Title", "OPTIONS", Theme.Heading).At(Anchor.TopLeft, 300, 28, 20, 16);
        var notify = more.Button("Notifications", "NOTIFICATIONS", 250, 44, GameTheme.Nav, ScreenKeys.Notifications).At(Anchor.TopLeft, 250, 44, 20, 56);
        var about = more.Button("About", "ABOUT", 250, 44, GameTheme.Nav, ScreenKeys.About).At(Anchor.TopLeft, 250, 44, 290, 56);
        var aboutCard = more.Panel("AboutCard", (w, h) => MenuArt.Card(w, h, MenuArt.Ink.WithAlpha(0.9f), MenuArt.Muted, 10, 2), CardWidth - 40, 40)
            .At(Anchor.TopLeft, CardWidth - 40, 40, 20, 110);
        aboutCard.Image.RaycastTarget = false;
        aboutCard.Label("Text", "Tarung v" + Application.Version + "  -  arena fighters, made with placeholder art.", Theme.Body.Aligned(TextAnchor.MiddleCenter));
        aboutCard.Hidden();
        return new OptionsParts(more, notify, about, aboutCard);
    }

    /// <summary>The tab panel: each tab opens its card, and its animator marks the open tab.</summary>
    static showdontshowsettings WireTabs(TabParts t, UINode guide, UINode play, ControlsParts controls, UINode options,
        GameObject mainlevel, Button? btnlevel)
    {
        var go = t.Row.GameObject;
        go.AddComponent<Animator>().Controller = TabsController();
        go.AddComponent<PanelMotion>().marks = t.Marks;
        var panel = go.AddComponent<showdontshowsettings>();
        panel.panel = guide.Hidden().GameObject;
        panel.panel2 = play.Hidden().GameObject;
        panel.panel3 = controls.Card.Hidden().GameObject;
        panel.panel4 = options.Hidden().GameObject;
        panel.btn2 = t.Tabs[1].AsButton;
        panel.btn3 = t.Tabs[2].AsButton;
        panel.btn4 = t.Tabs[3].AsButton;
        panel.panah = t.StartArrow;
        panel.panah2 = t.PlayArrow;
        panel.mainlevel = mainlevel;
        panel.btnlevel = btnlevel;
        panel.cursora = controls.OnScreen.Mark;
        panel.cursorb = controls.Joystick.Mark;
        string[] handlers = [nameof(showdontshowsettings.clickpanel), nameof(showdontshowsettings.clickpanel2),
            nameof(showdontshowsettings.clickpanel3), nameof(showdontshowsettings.clickpanel4)];
        for (int i = 0; i < 4; i++) t.Tabs[i].AsButton.OnClick.AddPersistentListener(panel, handlers[i]);
        controls.OnScreen.Button.OnClick.AddPersistentListener(panel, nameof(showdontshowsettings.clicknyalahbtn));
        controls.Joystick.Button.OnClick.AddPersistentListener(panel, nameof(showdontshowsettings.clickjoystick));
        return panel;
    }

    /// <summary>The guide tips' yes and no.</summary>
    static void WireTips(ControlsParts controls)
    {
        var tips = controls.Card.GameObject.AddComponent<buttontiga>();
        tips.cursora = controls.TipsYes.Mark;
        tips.cursorb = controls.TipsNo.Mark;
        controls.TipsYes.Button.OnClick.AddPersistentListener(tips, nameof(buttontiga.clicknotifyyes));
        controls.TipsNo.Button.OnClick.AddPersistentListener(tips, nameof(buttontiga.clicknotifyno));
    }

    /// <summary>The about card's toggle and the notification window's buttons.</summary>
    static void WireOptions(OptionsParts options, WindowParts window)
    {
        var aboutToggle = options.About.GameObject.AddComponent<showdontshow>();
        aboutToggle.panel = options.AboutCard.GameObject;
        options.About.AsButton.OnClick.AddPersistentListener(aboutToggle, nameof(showdontshow.clicknyalah));

        var notifyPanel = options.Notify.GameObject.AddComponent<showpanel>();
        notifyPanel.go = window.Window;
        notifyPanel.anil = window.Window.GetComponent<Animator>();
        notifyPanel.anua = window.Yes.Mark;
        notifyPanel.anub = window.No.Mark;
        options.Notify.AsButton.OnClick.AddPersistentListener(notifyPanel, nameof(showpanel.munculkanpanel));
        window.Close.OnClick.AddPersistentListener(notifyPanel, nameof(showpanel.munculkanpanel));
        window.Yes.Button.OnClick.AddPersistentListener(notifyPanel, nameof(showpanel.iyaaktifkan));
        window.No.Button.OnClick.AddPersistentListener(notifyPanel, nameof(showpanel.tidaklah));
    }

    /// <summary>The guide's tip button pops the tip card up.</summary>
    static void WireTip(UINode tipButton, GameObject tip)
    {
        tipButton.GameObject.AddComponent<Animator>().Controller = PopUpController();
        tipButton.GameObject.AddComponent<PanelMotion>().target = tip;
        var popUp = tipButton.GameObject.AddComponent<muncultdk>();
        tipButton.AsButton.OnClick.AddPersistentListener(popUp, nameof(muncultdk.munculNya));
    }

    /// <summary>
    /// The play area's pages with their page buttons and icons; the pager keeps its page in the save
    /// record, so the menu reopens where the player left it.
    /// </summary>
    public static (UINode[] Pages, ScrollSnapRect Pager, Button Next) PlayPages(UINode area, int count)
    {
        var (view, pager, pages) = area.Pages<ScrollSnapRect>("PlayPages", count);
        view.Fill(0, 60, 0, 0);
        // The page controls sit at the top right, level with the settings tabs; a row, so a button that
        // grows to its caption in a small window pushes the others left rather than over them.
        var controls = area.Row("PageControls", 0, justify: StackAlign.End);
        var prev = controls.Button("PreviousPage", "< PREVIOUS", 170, 40, GameTheme.Nav, ScreenKeys.PreviousPage).Width(170);
        var icons = controls.Node("PageIcons", 120, 40);
        var next = controls.Button("NextPage", "NEXT >", 150, 40, GameTheme.Nav, ScreenKeys.NextPage).Width(150);
        for (int i = 0; i < count; i++)
        {
            var icon = icons.Picture("Icon" + (i + 1), Dot(12, MenuArt.Muted)).At(Anchor.Center, 12, 12, (i - (count - 1) / 2f) * 28, 0);
            icon.Image.RaycastTarget = false;
        }
        var fit = area.GameObject.AddComponent<PageControlsFit>();
        fit.Controls = controls.Rect;
        fit.View = view.Rect;
        // A portrait window has no room beside the tabs: the page controls go under them.
        area.OnTurn(portrait =>
        {
            fit.Portrait = portrait;
            fit.Place(portrait);
        });
        pager.PrevButton = prev.GameObject;
        pager.NextButton = next.GameObject;
        pager.UnselectedPage = Dot(12, MenuArt.Muted);
        pager.SelectedPage = Dot(18, MenuArt.Gold);
        pager.PageSelectionIcons = icons.Transform;
        return (pages, pager, next.AsButton);
    }

    // ------------------------------------------------------------------ parts

    /// <summary>
    /// Puts the page controls under the settings tabs whenever the two do not fit side by side: always in a
    /// portrait window, and in a small landscape one where the captions need more than the design width.
    /// </summary>
    public sealed class PageControlsFit : Component
    {
        public RectTransform? Controls, View, Tabs;
        public bool Portrait;
        bool? _under;
        float _width = ControlsWidth;

        const float ControlsWidth = 440, ControlsHeight = 40;

        internal void Place(bool under) => Place(under, _width);

        void Place(bool under, float width)
        {
            if ((_under == under && _width == width) || Controls is null || View is null) return;
            _under = under;
            _width = width;
            float y = under ? 52 : 0;
            UIKit.On(Controls).At(Anchor.TopRight, width, ControlsHeight, 0, y);
            UIKit.On(View).Fill(0, under ? 112 : 60, 0, 0);
        }

        /// <summary>
        /// The row's width with every caption on one line at this scale: in a small window the captions
        /// and keys take more of their buttons than designed, and the row grows to the left for them.
        /// </summary>
        float OneLineWidth(float scale)
        {
            float need = 0;
            foreach (var c in Controls!.Transform.GetChildren())
            {
                if (!c.GameObject.ActiveSelf || c.GetComponent<RectTransform>() is not { } r) continue;
                float own = r.GetComponent<LayoutItem>()?.Size.X ?? r.SizeDelta.X;
                need += c.GetComponent<CaptionRoom>() is { } room ? MathF.Max(own, MathF.Ceiling(room.NeededWidth(scale, ControlsHeight, oneLine: true))) : own;
            }
            float area = Controls.Transform.Parent?.GetComponent<RectTransform>()?.Size.X ?? need;
            return MathF.Min(MathF.Max(ControlsWidth, need), MathF.Max(ControlsWidth, area));
        }

        public override void LateUpdate()
        {
            if (Controls is null || Tabs is null) return;
            float scale = Canvas.RootOf(this)?.ScaleFactor ?? 1;
            Place(_under ?? Portrait, OneLineWidth(scale));
            float tabsEnd = float.MinValue, controlsStart = float.MaxValue;
            foreach (var tab in Tabs.Transform.GetChildren())
                if (tab.GameObject.ActiveSelf && tab.GetComponent<RectTransform>() is { } r) tabsEnd = MathF.Max(tabsEnd, r.ScreenRect.XMax);
            foreach (var c in Controls.Transform.GetChildren())
                if (c.GameObject.ActiveSelf && c.GetComponent<RectTransform>() is { } r) controlsStart = MathF.Min(controlsStart, r.ScreenRect.X);
            Place(Portrait || tabsEnd + TabGap * scale > controlsStart);
        }
    }

    /// <summary>
    /// Keeps a card standing on the page's bottom edge clear above a row that grows upwards as it wraps
    /// (the coins strip takes two lines in a narrow window).
    /// </summary>
    public sealed class AboveRow : Component
    {
        public RectTransform? Row;
        /// <summary>The card's own height over the page's bottom edge, where the row leaves it room.</summary>
        public float Bottom;
        public const float Gap = 10;

        public override void OnEnable() => Keep();
        public override void LateUpdate() => Keep();

        void Keep()
        {
            if (Row is null || GetComponent<RectTransform>() is not { } card) return;
            float rowTop = Row.AnchoredPosition.Y + Row.Size.Y * (1 - Row.Pivot.Y);
            float y = MathF.Max(Bottom, rowTop + Gap);
            if (card.AnchoredPosition.Y != y) card.AnchoredPosition = new Vector2(card.AnchoredPosition.X, y);
        }
    }

    static UINode Card(UINode page, string name, float left, float top, float height) =>
        page.Panel(name, (w, h) => MenuArt.Card(w, h, new Color(0.08f, 0.1f, 0.2f, 1f), MenuArt.Gold, 12, 2), CardWidth, height)
            .At(Anchor.TopLeft, CardWidth, height, left, top);

    readonly record struct ChoiceParts(Button Button, GameObject Mark);

    /// <summary>A choice button with a gold frame that marks it as the chosen one.</summary>
    static ChoiceParts Choice(UINode card, string name, string caption, string key, float x, float y, float w)
    {
        var b = card.Button(name, caption, w, 44, GameTheme.Nav, key).At(Anchor.TopLeft, w, 44, x, y);
        var mark = b.Picture("Chosen", MenuArt.Card((int)w + 8, 52, Color.Clear, MenuArt.Gold, 12, 3)).At(Anchor.Center, w + 8, 52);
        mark.Image.RaycastTarget = false;
        mark.Label("Tick", "*", new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleLeft)).At(Anchor.Left, 20, 44, 12);
        return new ChoiceParts(b.AsButton, mark.Hidden().GameObject);
    }

    /// <summary>An arrow under a tab that bobs to draw the eye, with a word under it.</summary>
    static GameObject GuideArrow(UINode tab, string words)
    {
        var arrow = tab.Node("GuideArrow").At(Anchor.Bottom, 160, 80, 0, 86);
        arrow.Picture("Arrow", ArrowUp(36, 40)).At(Anchor.Top, 36, 40);
        arrow.Label("Words", words, new TextStyle(16, MenuArt.Gold, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, 160, 24, 0, 46);
        arrow.GameObject.AddComponent<Bob>();
        return arrow.Hidden().GameObject;
    }

    readonly record struct WindowParts(GameObject Window, ChoiceParts Yes, ChoiceParts No, Button Close);

    static WindowParts NotificationWindow(UINode page)
    {
        const float w = 520, h = 230;
        var win = page.Panel("NotificationWindow", (pw, ph) => MenuArt.Card(pw, ph, new Color(0.08f, 0.1f, 0.2f, 0.98f), MenuArt.Gold, 14, 3), w, h)
            .At(Anchor.Center, w, h);
        win.GameObject.AddComponent<ModalPanel>();
        win.Label("Title", "NOTIFICATIONS", new TextStyle(24, MenuArt.Gold, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, w, 32, 0, 16);
        win.Label("Text", "Hear about new arenas and events?", Theme.Body.Aligned(TextAnchor.MiddleCenter)).At(Anchor.Top, w, 24, 0, 56);
        var yes = Choice(win, "NotifyYes", "YES", ScreenKeys.NotifyYes, 40, 96, 200);
        var no = Choice(win, "NotifyNo", "NO", ScreenKeys.NotifyNo, 280, 96, 200);
        var close = win.Button("Close", "CLOSE", 140, 36, GameTheme.Nav, ScreenKeys.CloseDialog).At(Anchor.Bottom, 140, 36, 0, -16);
        win.GameObject.AddComponent<Animator>().Controller = WindowController();
        win.GameObject.AddComponent<PanelMotion>();
        return new WindowParts(win.Hidden().GameObject, yes, no, close.AsButton);
    }

    static GameObject TipCard(UINode page)
    {
        const float w = 420, h = 110;
        var tip = page.Panel("TipCard", (pw, ph) => MenuArt.Card(pw, ph, new Color(0.16f, 0.12f, 0.05f, 0.97f), MenuArt.Gold, 14, 3), w, h)
            .At(Anchor.BottomRight, w, h, -40, -70);
        tip.Image.RaycastTarget = false;
        tip.Label("Title", "TIP", new TextStyle(20, MenuArt.Gold, TextAnchor.MiddleLeft, 2)).At(Anchor.TopLeft, w - 40, 26, 20, 12);
        tip.Label("Text", "A short fast drag turns one page; a slow drag snaps to the nearest one.",
            Theme.Body).At(Anchor.TopLeft, w - 40, 56, 20, 42).Text.Wrap = true;
        return tip.Hidden().GameObject;
    }

    // ------------------------------------------------------------------ animations

    static AnimatorController? s_tabs, s_window, s_popUp;

    /// <summary>Bools "btn1" to "btn4" mark the open tab; each state underlines its tab.</summary>
    internal static AnimatorController TabsController()
    {
        if (s_tabs is { } made) return made;
        var c = new AnimatorController("settings tabs");
        var layer = c.BaseLayer;
        var closed = layer.AddState("Closed", Clip("closed", "MarkTab", 0));
        for (int i = 1; i <= 4; i++)
        {
            var name = "btn" + i;
            c.AddBool(name);
            var open = layer.AddState("Tab" + i, Clip("tab" + i, "MarkTab", i));
            layer.AddAnyStateTransition(open).If(name);
            open.AddTransition(closed).IfNot(name);
        }
        return s_tabs = c;
    }

    internal static AnimatorController WindowController()
    {
        if (s_window is { } made) return made;
        var c = new AnimatorController("notification window");
        c.AddTrigger("lajuwoy");
        c.AddTrigger("udahan");
        var layer = c.BaseLayer;
        layer.AddState("Idle");
        layer.AddAnyStateTransition(layer.AddState("Open", Clip("open", "PopIn"))).If("lajuwoy");
        layer.AddAnyStateTransition(layer.AddState("Closed")).If("udahan");
        return s_window = c;
    }

    internal static AnimatorController PopUpController()
    {
        if (s_popUp is { } made) return made;
        var c = new AnimatorController("pop-up");
        c.AddTrigger("muncul");
        c.AddTrigger("tdkmuncul");
        var layer = c.BaseLayer;
        var hidden = layer.AddState("Hidden", Clip("hidden", "Hide"));
        layer.AddAnyStateTransition(layer.AddState("Shown", Clip("shown", "Show"))).If("muncul");
        layer.AddAnyStateTransition(hidden).If("tdkmuncul");
        return s_popUp = c;
    }

    /// <summary>The title grows in when the intro plays.</summary>
    internal static AnimatorController IntroController()
    {
        var c = new AnimatorController("intro");
        c.AddTrigger("laju");
        var layer = c.BaseLayer;
        layer.AddState("Idle");
        layer.AddAnyStateTransition(layer.AddState("Intro", Clip("intro", "GrowIn"))).If("laju");
        return c;
    }

    static AnimationClip Clip(string name, string method, int? arg = null)
    {
        var clip = new AnimationClip(name, 0.1f, loop: false);
        if (arg is { } a) clip.AddEvent(0f, method, a);
        else clip.AddEvent(0f, method);
        return clip;
    }

    // ------------------------------------------------------------------ art

    static readonly Dictionary<string, Sprite> s_art = new(StringComparer.Ordinal);

    static Sprite Art(string key, int w, int h, Func<int, int, Color> paint)
    {
        lock (s_art)
        {
            if (s_art.TryGetValue(key, out var s)) return s;
            var t = new Texture2D(w, h, key);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    t.SetPixel(x, y, paint(x, y));
            t.Apply();
            return s_art[key] = Sprite.Create(t, 100f, key);
        }
    }

    static Sprite Dot(int size, Color color) => Art($"dot|{size}|{color.ToRgba32()}", size, size, (x, y) =>
    {
        float r = size / 2f, dx = x + 0.5f - r, dy = y + 0.5f - r;
        float edge = r - MathF.Sqrt(dx * dx + dy * dy);
        return edge <= 0 ? Color.Clear : color.WithAlpha(MathF.Min(1f, edge));
    });

    /// <summary>An arrow pointing up: a head over a shaft.</summary>
    static Sprite ArrowUp(int w, int h) => Art($"arrow|{w}x{h}", w, h, (x, y) =>
    {
        float head = h * 0.5f, cx = w / 2f;
        bool inHead = y < head && MathF.Abs(x + 0.5f - cx) <= (y + 0.5f) / head * cx;
        bool inShaft = y >= head && MathF.Abs(x + 0.5f - cx) <= w * 0.18f;
        return inHead || inShaft ? MenuArt.Gold : Color.Clear;
    });
}

/// <summary>What the menu panels' animation clips call: mark a tab, pop a window in, grow in, show or hide a card.</summary>
public sealed class PanelMotion : Component
{
    public GameObject[] marks = [];
    public GameObject? target;

    float _started = float.NegativeInfinity, _length;
    Action<float>? _tween;

    public void MarkTab(int tab)
    {
        for (int i = 0; i < marks.Length; i++)
            if (marks[i] != null) marks[i].SetActive(i + 1 == tab);
    }

    public void PopIn()
    {
        var rt = (target ?? GameObject).GetComponent<RectTransform>();
        Tween(0.15f, t => { if (rt != null) rt.LocalScale = new Vector3(0.85f + 0.15f * t, 0.85f + 0.15f * t, 1); });
    }

    /// <summary>Grows from a little smaller to its size, easing out: it never leaves its place, whatever the window.</summary>
    public void GrowIn()
    {
        var rt = (target ?? GameObject).GetComponent<RectTransform>();
        if (rt == null) return;
        Tween(0.45f, t =>
        {
            float k = 0.6f + 0.4f * (1 - (1 - t) * (1 - t));
            rt.LocalScale = new Vector3(k, k, 1);
        });
    }

    public void Show()
    {
        if (target == null) return;
        target.SetActive(true);
        PopIn();
    }

    public void Hide()
    {
        if (target != null) target.SetActive(false);
    }

    void Tween(float length, Action<float> step)
    {
        _tween?.Invoke(1f);
        _started = Engine.Time.UnscaledTime;
        _length = length;
        _tween = step;
        step(0f);
    }

    public override void Update()
    {
        if (_tween is null) return;
        float t = MathF.Min(1f, (Engine.Time.UnscaledTime - _started) / _length);
        _tween(t);
        if (t >= 1f) _tween = null;
    }
}

/// <summary>
/// Writes the save file when there is none yet. A fresh install has no file, so the settings panel's
/// reload would keep the intro's unsaved mark and skip the guidance a newcomer needs most.
/// </summary>
public sealed class FirstSave : Component
{
    public override void Start()
    {
        if (GameControl.control is { HasSaveFile: false } record) record.Save();
    }
}

/// <summary>Moves a guide arrow up and down.</summary>
public sealed class Bob : Component
{
    RectTransform? _rect;
    Vector2 _home;

    public override void Start()
    {
        _rect = GetComponent<RectTransform>();
        if (_rect != null) _home = _rect.AnchoredPosition;
    }

    public override void Update()
    {
        if (_rect != null) _rect.AnchoredPosition = _home + new Vector2(0, 6 * MathF.Sin(Engine.Time.UnscaledTime * 5f));
    }
}
