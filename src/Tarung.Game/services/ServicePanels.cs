/*
 * Builds the service overlays in code, with no scene or prefab behind them: the placeholder ad,
 * the short notice and the file picker window, plus the cell of the daily-reward panel. Each
 * overlay makes its own canvas inside an engine.Enter() scope, marks it to survive scene loads and
 * takes its sorting order from OverlayOrder. The ad and the notice then run from an OverlayTicker
 * on their canvas, which counts down and destroys them. The picker window has no clock and is torn
 * down and rebuilt when its FilePicker raises Changed. DailyRewardCell stands apart: a template is
 * built first, its fields are set, and Refresh paints them.
 */
using System.Globalization;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.Services;

/// <summary>Sorting orders of the service overlays: above every game canvas and the dropdown lists.</summary>
internal static class OverlayOrder
{
    /// <summary>
    /// The three values must keep this order: an ad covers an open picker, and a notice stays
    /// readable over both.
    /// </summary>
    public const int FilePicker = 31000;
    public const int Ad = 32000;
    public const int Notice = 32500;
}

/// <summary>Runs a callback on every frame on the unscaled clock, so overlays keep working while the game is paused.</summary>
internal sealed class OverlayTicker : Component
{
    /// <summary>
    /// Holds the per-frame work of one overlay; while it is null, Update does nothing. The builders
    /// assign it once, and the closure carries the overlay's remaining time.
    /// </summary>
    public Action<float>? Tick;
    public override void Update() => Tick?.Invoke(Engine.Time.UnscaledDeltaTime);
}

/// <summary>
/// The stand-in ad: a full-window placeholder with a countdown and a close button (also Escape),
/// kept across scene loads while shown. An interstitial closes itself when its countdown ends; a
/// rewarded video pays once its countdown has run out, and closing it earlier forfeits the reward.
/// </summary>
public sealed class AdPlaceholderPresenter(Engine.Engine engine) : IAdPresenter
{
    public const string CloseName = "Close";

    /// <summary>The named button that closes the placeholder; Escape unless the binding table says otherwise.</summary>
    public const string CloseBinding = "Ad.Close";

    /// <summary>Seconds a rewarded placeholder must stay open before it pays.</summary>
    public float RewardSeconds { get; set; } = 5f;

    /// <summary>Seconds an interstitial placeholder stays before it closes itself.</summary>
    public float InterstitialSeconds { get; set; } = 5f;

    /// <summary>The panel on screen, or null.</summary>
    public GameObject? Current { get; private set; }

    /// <summary>
    /// The null in the last place is what makes this an interstitial: without a completed callback,
    /// Open closes the panel when the time runs out.
    /// </summary>
    public void ShowInterstitial(Action closed) =>
        Open("ADVERTISEMENT", "A stand-in for an interstitial ad.", InterstitialSeconds, null, closed, null);

    /// <summary>
    /// Open takes closed before completed, the reverse of this signature. Both are plain Actions,
    /// so the compiler would not notice a swap that paid the reward on closing.
    /// </summary>
    public void ShowRewarded(Action started, Action completed, Action closed) =>
        Open("REWARDED VIDEO", "Watch to the end to earn the reward.", RewardSeconds, started, closed, completed);

    /// <summary>
    /// Shared by both kinds of ad; whether completed is null decides how the countdown ends. The
    /// callbacks come in a fixed order: started once the panel is built, completed at most once
    /// when time runs out, closed at most once and last.
    /// </summary>
    private void Open(string title, string body, float seconds, Action? started, Action closed, Action? completed)
    {
        // Covers the building of the panel only. The callbacks attached below run later, after
        // this scope has ended.
        using var _ = engine.Enter();
        var bindings = engine.Input.Bindings;
        // Escape is bound only when the name has no key yet, so a player's own binding survives
        // and a second ad does not bind again.
        if (bindings.KeysFor(CloseBinding).Count == 0) bindings.BindButton(CloseBinding, Key.Escape);
        var canvas = UIFactory.Canvas("Ad Placeholder", 1280, 720, OverlayOrder.Ad);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        Current = canvas.GameObject;
        // The whole window: clicks never reach the screen beneath, and only its own key is answered.
        var back = UIFactory.FullPanel(canvas.Transform, "Panel", new Color(0.03f, 0.03f, 0.06f, 0.98f));
        back.GameObject.AddComponent<ModalPanel>();

        var card = UIFactory.Panel(back.Transform, "Card", new Vector2(760, 430), new Color(0.1f, 0.11f, 0.18f, 1f));
        var heading = UIFactory.Text(card.Transform, "Title", title, new Vector2(700, 56), 40, new Color(1f, 0.74f, 0.2f, 1f), TextAnchor.MiddleCenter);
        heading.RectTransform.AnchoredPosition = new Vector2(0, 160);
        var picture = UIFactory.Image(card.Transform, "Picture", new Vector2(360, 150),
            Sprite.Create(PlaceholderArt.Background("ad placeholder", 240, 100), 100f, "ad_placeholder"));
        picture.RaycastTarget = false;
        picture.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var text = UIFactory.Text(card.Transform, "Body", body, new Vector2(700, 32), 20, UIColors.LightText, TextAnchor.MiddleCenter);
        text.RectTransform.AnchoredPosition = new Vector2(0, -50);

        var track = UIFactory.Image(card.Transform, "Track", new Vector2(520, 14), null, UIColors.Track);
        track.RaycastTarget = false;
        track.RectTransform.AnchoredPosition = new Vector2(0, -88);
        var bar = UIFactory.Image(track.Transform, "Bar", Vector2.Zero, null, UIColors.Accent);
        bar.RectTransform.Stretch();
        bar.RaycastTarget = false;
        // The bar is stretched over its track once; from here on progress changes FillAmount
        // alone, never the size.
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0f;
        var status = UIFactory.Text(card.Transform, "Countdown", "", new Vector2(700, 32), 22, UIColors.LightText, TextAnchor.MiddleCenter);
        status.RectTransform.AnchoredPosition = new Vector2(0, -120);
        var close = UIFactory.Button(card.Transform, CloseName, "Close", new Vector2(220, 50), 20);
        close.RectTransform.AnchoredPosition = new Vector2(0, -175);
        var key = close.GameObject.AddComponent<KeyButton>();
        key.Binding = CloseBinding;
        var keyText = UIFactory.Text(close.Transform, "Key", "", new Vector2(60, 20), 12, UIColors.Hint, TextAnchor.UpperRight);
        // Anchors and pivot all sit at the top-right corner, so the offset (-6, -4) moves the key
        // hint inwards from the button's corner.
        keyText.RectTransform.Set(Vector2.One, Vector2.One, Vector2.One, new Vector2(-6, -4), new Vector2(60, 20));
        keyText.RaycastTarget = false;
        key.Label = keyText;

        // Shared by the local functions and the ticker below: done lets the panel close once, paid
        // lets the reward be given once.
        bool done = false, paid = false;
        float left = Math.Max(0f, seconds);
        void Close()
        {
            // Both the button and the ticker can lead here, so a second call must do nothing or
            // closed would run twice.
            if (done) return;
            // Set before anything else happens, so a closed callback that leads back here finds
            // the work already done.
            done = true;
            GameObject.Destroy(canvas.GameObject);
            // Another ad may have replaced Current in the meantime; only this panel's own entry is
            // cleared. It happens before closed(), so a callback that opens the next ad does not
            // have its Current wiped.
            if (ReferenceEquals(Current, canvas.GameObject)) Current = null;
            closed();
        }
        void Show()
        {
            // A duration of zero or less shows a full bar and avoids the division. Otherwise, with
            // 5 seconds and 2 left, the fill is 1 - 2/5 = 0.6.
            bar.FillAmount = seconds <= 0 ? 1f : Math.Clamp(1f - left / seconds, 0f, 1f);
            // Rounded up, so 4.2 seconds left reads 5 and 0 appears only when the time is really
            // over.
            int whole = (int)MathF.Ceiling(left);
            if (completed is null) status.Content = "Closes in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
            else status.Content = paid ? "Reward earned! Close to collect it." : "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
        }
        // Paints the starting state now, so the panel does not wait for its first tick with an
        // empty countdown.
        Show();

        var ticker = canvas.GameObject.AddComponent<OverlayTicker>();
        ticker.Tick = dt =>
        {
            // A tick after closing must not count on, or a reward forfeited by closing early could
            // still be paid.
            if (done) return;
            if (left > 0) left = Math.Max(0f, left - dt);
            if (left <= 0)
            {
                // Returns at once, because Show would write to a panel that has just been
                // destroyed.
                if (completed is null) { Close(); return; }
                // The rewarded panel stays open after paying, until the player closes it. The flag
                // is set before the call, as this branch is reached again on each later tick.
                if (!paid) { paid = true; completed(); }
            }
            Show();
        };
        close.OnClick.AddListener(Close);
        // Runs last, so the callback finds Current set and the close button and countdown already
        // working.
        started?.Invoke();
    }
}

/// <summary>Short notices at the bottom of the screen ("Copied to the clipboard").</summary>
public static class UINotice
{
    /// <summary>
    /// Each call makes a separate canvas that removes itself after the given seconds; zero or less
    /// removes it on the first tick. A caller that keeps the returned object must expect it to be
    /// destroyed.
    /// </summary>
    public static GameObject Show(Engine.Engine engine, string text, float seconds = 2.5f)
    {
        using var _ = engine.Enter();
        var canvas = UIFactory.Canvas("Notice", 1280, 720, OverlayOrder.Notice);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var box = UIFactory.Panel(canvas.Transform, "Box", new Vector2(520, 56), new Color(0f, 0f, 0f, 0.8f));
        // Box and label both ignore the pointer, so a notice does not block the controls under it.
        box.RaycastTarget = false;
        box.RectTransform.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(520, 56));
        var label = UIFactory.Text(box.Transform, "Text", text, Vector2.Zero, 20, UIColors.LightText, TextAnchor.MiddleCenter);
        label.RectTransform.Stretch(8, 4, 8, 4);
        label.RaycastTarget = false;
        float left = seconds;
        canvas.GameObject.AddComponent<OverlayTicker>().Tick = dt =>
        {
            left -= dt;
            if (left <= 0) GameObject.Destroy(canvas.GameObject);
        };
        return canvas.GameObject;
    }
}

/// <summary>The file picker on screen: folder, entries, up and cancel. Rebuilt whenever the picker changes.</summary>
public sealed class FilePickerPanel
{
    private readonly Engine.Engine _engine;
    private readonly FilePicker _picker;
    /// <summary>
    /// Can still hold a reference after the window was destroyed elsewhere, so read it through
    /// Root.
    /// </summary>
    private GameObject? _root;

    public FilePickerPanel(Engine.Engine engine, FilePicker picker)
    {
        _engine = engine;
        _picker = picker;
        // Nothing is built here: the window first appears when the picker raises Changed while it
        // is open.
        picker.Changed += Refresh;
    }

    /// <summary>
    /// Tests the reference for null and then the object's own conversion to bool, so a reference
    /// that is set but no longer counts as live is returned as null.
    /// </summary>
    public GameObject? Root => _root is { } r && r ? r : null;

    private void Refresh()
    {
        using var _ = _engine.Enter();
        // Removed immediately, so the old window is gone before its successor is built.
        if (Root is { } old) GameObject.DestroyImmediate(old);
        _root = null;
        // A closed picker needs only the removal above, which is how submitting or cancelling can
        // take the window away.
        if (!_picker.IsOpen) return;

        var canvas = UIFactory.Canvas("File Picker", 1280, 720, OverlayOrder.FilePicker);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        _root = canvas.GameObject;
        UIFactory.FullPanel(canvas.Transform, "Shade", new Color(0, 0, 0, 0.5f));
        var window = UIFactory.Panel(canvas.Transform, "Window", new Vector2(760, 560));
        var title = UIFactory.Text(window.Transform, "Title", _picker.Title, new Vector2(720, 36), 24, UIColors.LightText);
        title.RectTransform.AnchoredPosition = new Vector2(0, 240);
        var folder = UIFactory.Text(window.Transform, "Folder", _picker.CurrentFolder, new Vector2(600, 28), 16, UIColors.LightText);
        folder.Wrap = false;
        folder.RectTransform.AnchoredPosition = new Vector2(-60, 200);
        var up = UIFactory.Button(window.Transform, "Up", "Up", new Vector2(100, 30));
        up.RectTransform.AnchoredPosition = new Vector2(310, 200);
        // The buttons only call the picker and leave this window alone; what they change shows up
        // through Changed and a rebuild.
        up.OnClick.AddListener(_picker.Up);

        var list = UIFactory.ScrollView(window.Transform, "Entries", new Vector2(720, 380));
        list.RectTransform.AnchoredPosition = new Vector2(0, -10);
        var content = list.Content!;
        var entries = _picker.List();
        const float row = 30;
        // The content must be as tall as all rows together for scrolling to reach the last one: 20
        // entries make 600 units in a 380-unit view.
        content.SizeDelta = new Vector2(0, entries.Count * row);
        for (int i = 0; i < entries.Count; i++)
        {
            // Declared inside the loop, so each click handler below captures its own entry.
            var e = entries[i];
            var b = UIFactory.Button(content.Transform, "Entry " + i, (e.IsFolder ? "[" + e.Name + "]" : e.Name), new Vector2(0, row - 2));
            // Anchored across the top edge, with row i hanging i * 30 units down: row 3 starts at
            // -90. The height of 28 leaves a gap of 2 between rows.
            b.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * row), new Vector2(-8, row - 2));
            var label = b.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.Wrap = false;
            if (e.IsFolder) b.OnClick.AddListener(() => _picker.Open(e.FullPath));
            else b.OnClick.AddListener(() => _picker.Submit(e.FullPath));
        }

        var cancel = UIFactory.Button(window.Transform, "Cancel", "Cancel", new Vector2(140, 40));
        cancel.RectTransform.AnchoredPosition = new Vector2(0, -235);
        cancel.OnClick.AddListener(_picker.Cancel);
    }
}

/// <summary>One day of the daily-reward panel: day number, reward, and its state drawn as a coloured cell.</summary>
public sealed class DailyRewardCell : Component
{
    public enum DailyRewardState { Available, Unavailable, Claimed }

    /// <summary>
    /// These are plain fields, so setting day, reward or state changes nothing on screen until
    /// Refresh is called.
    /// </summary>
    public int day;
    public DailyReward reward = new();
    public DailyRewardState state = DailyRewardState.Unavailable;

    /// <summary>
    /// Filled in by BuildTemplate; Refresh skips any that are missing, so a cell may leave some
    /// out.
    /// </summary>
    public Text? DayText, AmountText;
    public Image? Background, Icon;

    /// <summary>Builds the cell's look on an object: the template of a reward cell.</summary>
    public static void BuildTemplate(GameObject go)
    {
        // Reuses a RectTransform the object already has and adds one only when there is none.
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(150, 150);
        var cell = go.AddComponent<DailyRewardCell>();
        cell.Background = go.AddComponent<Image>();
        cell.DayText = UIFactory.Text(go.Transform, "Day", "", new Vector2(140, 30), 18, UIColors.DarkText, TextAnchor.MiddleCenter);
        cell.DayText.RectTransform.AnchoredPosition = new Vector2(0, 50);
        cell.Icon = UIFactory.Image(go.Transform, "Icon", new Vector2(56, 56), null, UIColors.Accent);
        cell.AmountText = UIFactory.Text(go.Transform, "Amount", "", new Vector2(140, 30), 18, UIColors.DarkText, TextAnchor.MiddleCenter);
        cell.AmountText.RectTransform.AnchoredPosition = new Vector2(0, -50);
    }

    public void Initialize() => Refresh();

    public void Refresh()
    {
        if (DayText is { } d && d) d.Content = "Day " + day.ToString(CultureInfo.InvariantCulture);
        // An amount above zero is written before the unit, so 50 of "Coins" reads "50 Coins"; with
        // zero or less the unit stands alone.
        if (AmountText is { } a && a)
            a.Content = reward.Reward > 0 ? reward.Reward.ToString(CultureInfo.InvariantCulture) + " " + reward.Unit : reward.Unit;
        // Without a sprite the icon is left as it is, so a cell reused for such a reward keeps its
        // earlier picture.
        if (Icon is { } i && i && reward.Sprite is { } s)
        {
            i.Sprite = s;
            // White replaces the accent tint, which would otherwise colour the sprite.
            i.Color = Color.White;
        }
        if (Background is { } b && b)
            b.Color = state switch
            {
                DailyRewardState.Available => new Color(1f, 0.85f, 0.35f, 1f),
                DailyRewardState.Claimed => new Color(0.55f, 0.75f, 0.55f, 1f),
                _ => new Color(0.75f, 0.76f, 0.8f, 1f),
            };
    }
}
