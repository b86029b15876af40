/*
 * Builds the coins strip and its three dialogs in code and wires their buttons to the scripts
 * behind them. Add is the entry point: it lays out the strip, then calls BuildRewardedPanel,
 * BuildDailyRewards and BuildLinks, and hooks the strip's buttons to what they return. The balance
 * Text made for the strip is passed to all three builders, so their scripts refer to the same
 * label. Keys are kept apart from layout: Table pairs binding names with keys, Bind registers
 * them, and the buttons are created with the same names.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Scenes;

/// <summary>
/// The main menu's coins strip (balance, rewarded video, daily reward, share, links) and its three
/// dialogs: the rewarded-video panel, the daily-reward window and the links window with the
/// notification switch.
/// </summary>
public static class CoinsMenu
{
    /// <summary>
    /// Each name appears both in Table and on the button it works, so use the constant in both
    /// places. Close serves four buttons: one in the rewarded panel, two in the daily window and
    /// one in the links window.
    /// </summary>
    public const string Video = "Coins.Video";
    public const string Daily = "Coins.Daily";
    public const string Share = "Coins.Share";
    public const string Links = "Coins.Links";
    public const string Watch = "Coins.Watch";
    public const string Claim = "Coins.Claim";
    public const string Close = "Coins.Close";
    public const string NotifyOn = "Coins.NotifyOn";
    public const string NotifyOff = "Coins.NotifyOff";
    /// <summary>
    /// Counts from 1, so the first entry of LinkButtons is "Coins.Link1".
    /// </summary>
    public static string Link(int n) => "Coins.Link" + n;

    /// <summary>The four rewarded links, then the store page: caption and the method the button calls.</summary>
    public static readonly (string Caption, string Method)[] LinkButtons =
    [
        ("GROUP PAGE", nameof(openweb.openfbgrup)),
        ("GAME PAGE", nameof(openweb.openfb)),
        ("VIDEO CHANNEL", nameof(openweb.openyt)),
        ("CHAT SERVER", nameof(openweb.opendis)),
        ("STORE PAGE", nameof(openweb.openmygame)),
    ];

    /// <summary>
    /// Names are unique but keys are not: Watch and Claim share Enter, and Close shares Escape with
    /// the ad placeholder's close binding. A key alone therefore does not tell which button is
    /// meant.
    /// </summary>
    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (Video, [Key.M]);
        yield return (Daily, [Key.G]);
        yield return (Share, [Key.H]);
        yield return (Links, [Key.U]);
        yield return (Watch, [Key.Enter]);
        yield return (Claim, [Key.Enter]);
        yield return (Close, [Key.Escape]);
        yield return (NotifyOn, [Key.Y]);
        yield return (NotifyOff, [Key.N]);
        // Relies on the digit keys being consecutive in the enum: i = 1 gives Digit1 and i = 5
        // gives Digit5. Entries added to LinkButtons get a key by themselves, but a tenth would
        // run past Digit9.
        for (int i = 1; i <= LinkButtons.Length; i++) yield return (Link(i), [Key.Digit0 + i]);
        // This name belongs to AdPlaceholderPresenter; listing it here lets Bind register it
        // together with the menu's own.
        yield return (AdPlaceholderPresenter.CloseBinding, [Key.Escape]);
    }

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }

    static readonly TextStyle Caption = new(13, MenuArt.Cream, TextAnchor.MiddleCenter);
    static readonly TextStyle Small = new(11, MenuArt.Cream, TextAnchor.MiddleLeft);
    /// <summary>
    /// Worked out on each access; the with expression makes a copy, so the smaller caption does not
    /// alter GameTheme.Nav for other screens.
    /// </summary>
    static ButtonStyle Nav => GameTheme.Nav with { Caption = Caption };

    /// <summary>Adds the strip along the page's bottom edge and the dialogs over the screen; the caller places the strip.</summary>
    public static UINode Add(UINode page, UINode screen)
    {
        // It wraps onto a second line where its buttons do not fit (a small or portrait window).
        var strip = page.Row("CoinsStrip", 8).Wrapping().At(Anchor.BottomLeft, 880, 34, 53, -8);

        var chip = strip.Panel("Balance", (w, h) => MenuArt.Card(w, h, MenuArt.Ink.WithAlpha(0.9f), MenuArt.Gold, 10, 2), 130, 34).Width(130);
        // The chip only displays, so it is kept from catching the pointer.
        chip.Image.RaycastTarget = false;
        chip.Picture("Coin", CoinSprite()).At(Anchor.Left, 22, 22, 8);
        // This Text goes to the display component below and to the scripts of all three dialogs;
        // replacing it means passing the new one to each of them.
        var balance = chip.Label("Amount", "0", new TextStyle(18, MenuArt.Gold, TextAnchor.MiddleRight)).At(Anchor.Right, 90, 30, -10).Text;
        var display = chip.GameObject.AddComponent<tampilkancoin>();
        display.scoreText = balance;

        // The amount is only caption text, repeated in the offer line of the rewarded panel.
        // Changing it here does not change what is paid.
        var videoButton = strip.Button("WatchVideo", "FREE 1000 COINS", 170, 34, GameTheme.Gold with { Caption = new TextStyle(13, MenuArt.Ink, TextAnchor.MiddleCenter) }, Video).Width(170);

        // After a video: what it paid, and the wait before the next one, just over the video button.
        // Outside the row, so the buttons keep their places whatever the texts say.
        var holder = videoButton.Node("VideoCooldown", 200, 34).At(Anchor.BottomLeft, 200, 34, 0, -36);
        // Two 16-high lines, each 1 from its edge, fill the 34-high holder exactly: 1 + 16 + 16 +
        // 1 = 34. A taller line would overlap the other.
        var received = holder.Label("Received", "", Small.Coloured(MenuArt.Gold)).At(Anchor.TopLeft, 200, 16, 0, 1).Text;
        var countdown = holder.Row("Countdown").At(Anchor.BottomLeft, 200, 16, 0, -1);
        countdown.Label("Caption", "next video in", Small.Coloured(MenuArt.Muted)).Width(82);
        var seconds = countdown.Label("Seconds", "", Small).Flex().Text;
        // The texts are filled in later with content of varying length, so they stay on one line,
        // shrink to their box and let the pointer through.
        foreach (var t in new[] { received, seconds })
        {
            t.Wrap = false;
            t.ShrinkToFit = true;
            t.RaycastTarget = false;
        }

        var dailyButton = strip.Button("DailyReward", "DAILY REWARD", 130, 34, Nav, Daily).Width(130);
        var shareButton = strip.Button("Share", "SHARE", 90, 34, Nav, Share).Width(90);
        var linksButton = strip.Button("Links", "LINKS", 100, 34, Nav, Links).Width(100);

        var share = shareButton.GameObject.AddComponent<Sharean>();
        shareButton.AsButton.OnClick.AddPersistentListener(share, nameof(Sharean.shareText));

        // Built only now because the script needs the balance, both cooldown texts and their
        // holder; the click listener in turn needs the finished script as its target.
        var rewarded = BuildRewardedPanel(screen, balance, received, seconds, holder.GameObject);
        videoButton.AsButton.OnClick.AddPersistentListener(rewarded, nameof(AdbrokerDemoScript.panelrewardnya));

        var daily = BuildDailyRewards(screen, balance);
        dailyButton.AsButton.OnClick.AddPersistentListener(daily, nameof(DailyRewardsInterface.OpenPanel));

        var links = BuildLinks(screen, balance);
        // The links window has no script method for opening, so this handler plays the click sound
        // and shows the window itself.
        linksButton.OnClick(() =>
        {
            AudioManager.instance.PlaySound("click");
            links.SetActive(true);
        });
        return strip;
    }

    /// <summary>
    /// Makes a modal shade over the screen with a titled card on it, and returns the card. Callers
    /// reach the shade as the card's parent, since that is the object to switch on and off. It is
    /// still active on return; the rewarded and links builders hide it themselves.
    /// </summary>
    static UINode Dialog(UINode screen, string name, float w, float h, string title)
    {
        var shade = screen.Panel(name, new Color(0f, 0f, 0f, 0.55f));
        shade.GameObject.AddComponent<ModalPanel>();
        var card = shade.Panel("Card", (cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, MenuArt.Gold, 14, 3), w, h).At(Anchor.Center, w, h);
        card.Label("Title", title, new TextStyle(26, MenuArt.Gold, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, w, 40, 0, 14);
        return card;
    }

    static AdbrokerDemoScript BuildRewardedPanel(UINode screen, Text balance, Text received, Text seconds, GameObject holder)
    {
        var card = Dialog(screen, "RewardedPanel", 560, 320, "FREE COINS");
        var shade = card.Transform.Parent!.GameObject;
        card.Label("Offer", "Watch a short video to the end and get 1000 coins.", new TextStyle(17, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, 520, 30, 0, 66);
        var status = card.Label("Status", "", new TextStyle(13, MenuArt.Muted, TextAnchor.MiddleCenter)).At(Anchor.Top, 520, 24, 0, 104).Text;
        status.ShrinkToFit = true;
        var wait = card.Label("PleaseWait", "Please wait for the video...", new TextStyle(15, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Top, 520, 26, 0, 140).Hidden();

        var watch = card.Button("Watch", "Yes", 240, 52, GameTheme.Gold with { Caption = new TextStyle(20, MenuArt.Ink, TextAnchor.MiddleCenter) }, Watch).At(Anchor.Top, 240, 52, 0, 186);
        var close = card.Button("Close", "NOT NOW", 160, 40, Nav, Close).At(Anchor.Bottom, 160, 40, 0, -18);
        shade.SetActive(false);

        // The panel's own object: the script and its animator (it stays active while the dialog hides).
        var go = new GameObject("AdbrokerDemoScript");
        // Kept inactive while components are added and fields assigned, so the object goes live
        // only with its references in place. Keep new assignments above the SetActive(true) at the
        // end.
        go.SetActive(false);
        go.AddComponent<Animator>().Controller = RewardedAnimator();
        var script = go.AddComponent<AdbrokerDemoScript>();
        script.panelreward = shade;
        script.pleasewait = wait.GameObject;
        script.txtnya = status;
        // The script gets the button's caption Text, found among its children, as well as the
        // button itself below.
        script.watch = watch.AsButton.GetComponentInChildren<Text>();
        script.btnmuncul = watch.AsButton;
        script.received = received;
        script.respawnText = seconds;
        script.respawntxtgo = holder;
        script.cointxt = balance;
        watch.AsButton.OnClick.AddPersistentListener(script, nameof(AdbrokerDemoScript.requestrewardedvideoads));
        close.AsButton.OnClick.AddPersistentListener(script, nameof(AdbrokerDemoScript.panelclosethis));
        go.SetActive(true);
        return script;
    }

    /// <summary>
    /// Defines three named states with yesidle as the default, and no transitions between them. The
    /// names are what code playing a state must match exactly.
    /// </summary>
    static AnimatorController RewardedAnimator()
    {
        var c = new AnimatorController("rewarded panel");
        c.BaseLayer.DefaultState = c.AddState("yesidle");
        c.AddState("yeswatchnow");
        c.AddState("1000tambahan");
        return c;
    }

    static DailyRewardsInterface BuildDailyRewards(UINode screen, Text balance)
    {
        const float w = 700, h = 520;
        var card = Dialog(screen, "DailyRewardsCanvas", w, h, "DAILY REWARD");
        var canvas = card.Transform.Parent!.GameObject;
        var due = card.Label("TimeDue", "", new TextStyle(16, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w - 40, 26, 0, 56).Text;

        // Sized to the grid below: four 150-wide cells with three gaps of 12 make 636, and two
        // rows with one gap make 312. Change the cell size, spacing or column count and these
        // numbers must follow.
        var scroll = card.ScrollList("Days", 636, 312).At(Anchor.Top, 636, 312, 0, 90);
        var content = scroll.Scroll.Content!;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new System.Numerics.Vector2(150, 150);
        grid.Spacing = new System.Numerics.Vector2(12, 12);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 4;
        // Lets the content grow to the grid's full height so that it can scroll. Nine cells make
        // three rows, 3 * 150 + 2 * 12 = 474, which is more than the 312 in view.
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;

        var claim = card.Button("Claim", "CLAIM", 200, 48, GameTheme.Gold with { Caption = new TextStyle(20, MenuArt.Ink, TextAnchor.MiddleCenter) }, Claim).At(Anchor.Bottom, 200, 48, 0, -22);
        // Has the same size and place as Claim, so the two would cover each other if shown
        // together. Both are handed to the panel script below.
        var close = card.Button("Close", "CLOSE", 200, 48, Nav, Close).At(Anchor.Bottom, 200, 48, 0, -22);
        var closeWindow = card.Button("CloseWindow", "X", 76, 36, Nav, Close).At(Anchor.TopRight, 76, 36, -12, 12);

        // A second modal layer, added to the screen after the daily dialog and separate from it,
        // so each can be shown or hidden on its own.
        var popupShade = screen.Panel("RewardPopup", new Color(0f, 0f, 0f, 0.6f));
        popupShade.GameObject.AddComponent<ModalPanel>();
        var popup = popupShade.Panel("Card", (cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, MenuArt.Gold, 14, 3), 420, 260).At(Anchor.Center, 420, 260);
        var picture = popup.Picture("Picture", CoinSprite(), 80, 80).At(Anchor.Top, 80, 80, 0, 26).Image;
        var got = popup.Label("Text", "", new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Top, 400, 36, 0, 120).Text;
        // Uses the shared ScreenKeys.CloseDialog name, which Table does not list, so Bind here
        // does not register it.
        var ok = popup.Button("Ok", "OK", 140, 44, Nav, ScreenKeys.CloseDialog).At(Anchor.Bottom, 140, 44, 0, -20);
        popupShade.Hidden();

        var go = new GameObject("DailyRewards");
        go.SetActive(false);
        var timer = go.AddComponent<DailyRewards>();
        // Only rewards without a picture get the coin; a sprite already set is kept.
        foreach (var reward in timer.Rewards) reward.Sprite ??= CoinSprite();
        var panel = go.AddComponent<DailyRewardsInterface>();
        panel.canvas = canvas;
        panel.cointxt = balance;
        panel.dailyRewardPrefab = CellTemplate;
        panel.dailyRewardsGroup = grid;
        panel.scrollRect = scroll.Scroll;
        panel.panelReward = popupShade.GameObject;
        panel.textReward = got;
        panel.imageReward = picture;
        panel.buttonCloseReward = ok.AsButton;
        panel.buttonClaim = claim.AsButton;
        panel.buttonClose = close.AsButton;
        panel.buttonCloseWindow = closeWindow.AsButton;
        panel.textTimeDue = due;
        go.SetActive(true);
        return panel;
    }

    static readonly Template CellTemplate = new("DailyRewardCell", DailyRewardCell.BuildTemplate);

    static GameObject BuildLinks(UINode screen, Text balance)
    {
        const float w = 520, h = 470;
        var card = Dialog(screen, "LinksPanel", w, h, "FOLLOW TARUNG");
        var shade = card.Transform.Parent!.GameObject;
        card.Label("Offer", "Each link pays 1000 coins on its first visit in a run.", new TextStyle(14, MenuArt.Muted, TextAnchor.MiddleCenter)).At(Anchor.Top, w - 40, 24, 0, 54);

        // The link and notification scripts sit on the shade itself, so they are inactive whenever
        // the window is hidden, unlike the other dialogs' scripts, which have objects of their
        // own.
        var web = shade.AddComponent<openweb>();
        web.text = balance;
        // The height is written out for five buttons: 5 * 40 + 4 * 8 = 232, so the column ends at
        // 88 + 232 = 320, above the notifications row at 344. A sixth link would need 280 and
        // reach 368, so the row and the card height would have to move too.
        var list = card.Column("Buttons", 8).At(Anchor.Top, 300, 5 * 40 + 4 * 8, 0, 88);
        for (int i = 0; i < LinkButtons.Length; i++)
        {
            var (caption, method) = LinkButtons[i];
            // The index starts at 0 but Link counts from 1, matching the loop in Table: entry 0
            // gets "Coins.Link1" and so Digit1. The method name doubles as the node's name.
            var b = list.Button(method, caption, 300, 40, Nav with { Caption = new TextStyle(15, MenuArt.Cream, TextAnchor.MiddleCenter) }, Link(i + 1)).Height(40);
            b.AsButton.OnClick.AddPersistentListener(web, method);
        }

        // The parts fit the 440 width: 130 + 3 * 90 plus three gaps of 10 is 430.
        var row = card.Row("Notifications", 10, StackAlign.Center).At(Anchor.Top, 440, 40, 0, 344);
        row.Label("Caption", "NOTIFICATIONS", new TextStyle(15, MenuArt.Cream, TextAnchor.MiddleLeft)).Width(130);
        var state = row.Label("State", "", new TextStyle(16, MenuArt.Cream, TextAnchor.MiddleCenter)).Width(90).Text;
        var on = row.Button("On", "ON", 90, 36, Nav, NotifyOn).Width(90);
        var off = row.Button("Off", "OFF", 90, 36, Nav, NotifyOff).Width(90);
        var notify = shade.AddComponent<Cursornotifi>();
        notify.txt = state;
        on.AsButton.OnClick.AddPersistentListener(notify, nameof(Cursornotifi.clicknotifyyes));
        off.AsButton.OnClick.AddPersistentListener(notify, nameof(Cursornotifi.clicknotifyno));

        card.Button("Close", "CLOSE", 160, 40, Nav, Close).At(Anchor.Bottom, 160, 40, 0, -16)
            .OnClick(() => shade.SetActive(false));
        // The state reads the record when the window first opens.
        shade.SetActive(false);
        // The shade is returned, not the card, because Add's links button switches the whole
        // window on.
        return shade;
    }

    /// <summary>
    /// Drawn on the first call to CoinSprite and then shared by the balance chip, the reward popup
    /// and the rewards without a picture.
    /// </summary>
    static Sprite? s_coin;

    /// <summary>A gold coin with a darker rim and a shine.</summary>
    static Sprite CoinSprite()
    {
        if (s_coin is { } cached) return cached;
        const int n = 32;
        var tex = new Texture2D(n, n, "coin");
        var rim = new Color(0.72f, 0.45f, 0.05f, 1f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // The centre is 15.5 because pixels run from 0 to 31, which keeps the coin
                // symmetrical.
                float dx = x - 15.5f, dy = y - 15.5f, r = MathF.Sqrt(dx * dx + dy * dy);
                // Tested from the outside in: beyond 15.5 is clear, beyond 13 is rim, and the rest
                // is gold except for a cream patch to one side. Pixel (0, 0) is about 21.9 away
                // and clear, (1, 15) about 14.5 and rim, (10, 20) about 7.1 with dx = -5.5 and dy
                // = 4.5, so cream.
                var c = r > 15.5f ? Color.Clear : r > 13f ? rim : (dx < -3 && dy > 3 && r < 10 ? MenuArt.Cream : MenuArt.Gold);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        // Stored only after the pixels are written and applied, so later callers get the finished
        // sprite.
        return s_coin = Sprite.Create(tex, 100f, "coin");
    }
}
