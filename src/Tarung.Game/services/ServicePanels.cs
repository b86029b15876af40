using System.Globalization;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.Services;

/// <summary>Sorting orders of the service overlays: above every game canvas and the dropdown lists.</summary>
internal static class OverlayOrder
{
    public const int FilePicker = 31000;
    public const int Ad = 32000;
    public const int Notice = 32500;
}

/// <summary>Runs a callback on every frame on the unscaled clock, so overlays keep working while the game is paused.</summary>
internal sealed class OverlayTicker : Component
{
    public Action<float>? Tick;
    public override void Update() => Tick?.Invoke(Engine.Time.UnscaledDeltaTime);
}

/// <summary>The stand-in ad: a full-screen placeholder panel with a close button, kept across scene loads while shown.</summary>
public sealed class AdPlaceholderPresenter(Engine.Engine engine) : IAdPresenter
{
    /// <summary>Seconds a rewarded placeholder must stay open before it pays.</summary>
    public float RewardSeconds { get; set; } = 3f;

    /// <summary>The panel on screen, or null.</summary>
    public GameObject? Current { get; private set; }

    public void ShowInterstitial(Action closed) => Open("Advertisement", "A placeholder for an interstitial ad.", null, closed, null);

    public void ShowRewarded(Action started, Action completed, Action closed) =>
        Open("Rewarded video", "A placeholder for a rewarded video.", started, closed, completed);

    private void Open(string title, string body, Action? started, Action closed, Action? completed)
    {
        using var _ = engine.Enter();
        var canvas = UIFactory.Canvas("Ad Placeholder", 1280, 720, OverlayOrder.Ad);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        Current = canvas.GameObject;
        var back = UIFactory.FullPanel(canvas.Transform, "Panel", new Color(0.05f, 0.05f, 0.08f, 0.97f));
        var heading = UIFactory.Text(back.Transform, "Title", title, new Vector2(900, 60), 40, UIColors.LightText, TextAnchor.MiddleCenter);
        heading.RectTransform.AnchoredPosition = new Vector2(0, 120);
        var text = UIFactory.Text(back.Transform, "Body", body, new Vector2(900, 40), 22, UIColors.LightText, TextAnchor.MiddleCenter);
        text.RectTransform.AnchoredPosition = new Vector2(0, 50);
        var status = UIFactory.Text(back.Transform, "Status", "", new Vector2(900, 40), 22, UIColors.Accent, TextAnchor.MiddleCenter);
        status.RectTransform.AnchoredPosition = new Vector2(0, -10);
        var close = UIFactory.Button(back.Transform, "Close", "Close", new Vector2(200, 56), 22);
        close.RectTransform.AnchoredPosition = new Vector2(0, -110);

        bool done = false;
        float left = RewardSeconds;
        var ticker = canvas.GameObject.AddComponent<OverlayTicker>();
        if (completed is not null)
        {
            status.Content = Countdown(left);
            ticker.Tick = dt =>
            {
                if (done || left <= 0) return;
                left -= dt;
                if (left > 0) { status.Content = Countdown(left); return; }
                status.Content = "Reward earned";
                completed();
            };
        }
        close.OnClick.AddListener(() =>
        {
            if (done) return;
            done = true;
            GameObject.Destroy(canvas.GameObject);
            if (ReferenceEquals(Current, canvas.GameObject)) Current = null;
            closed();
        });
        started?.Invoke();
    }

    private static string Countdown(float seconds) =>
        "Reward in " + ((int)MathF.Ceiling(seconds)).ToString(CultureInfo.InvariantCulture) + " s";
}

/// <summary>Short notices at the bottom of the screen ("Copied to the clipboard").</summary>
public static class UINotice
{
    public static GameObject Show(Engine.Engine engine, string text, float seconds = 2.5f)
    {
        using var _ = engine.Enter();
        var canvas = UIFactory.Canvas("Notice", 1280, 720, OverlayOrder.Notice);
        GameObject.DontDestroyOnLoad(canvas.GameObject);
        var box = UIFactory.Panel(canvas.Transform, "Box", new Vector2(520, 56), new Color(0f, 0f, 0f, 0.8f));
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
    private GameObject? _root;

    public FilePickerPanel(Engine.Engine engine, FilePicker picker)
    {
        _engine = engine;
        _picker = picker;
        picker.Changed += Refresh;
    }

    public GameObject? Root => _root is { } r && r ? r : null;

    private void Refresh()
    {
        using var _ = _engine.Enter();
        if (Root is { } old) GameObject.DestroyImmediate(old);
        _root = null;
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
        up.OnClick.AddListener(_picker.Up);

        var list = UIFactory.ScrollView(window.Transform, "Entries", new Vector2(720, 380));
        list.RectTransform.AnchoredPosition = new Vector2(0, -10);
        var content = list.Content!;
        var entries = _picker.List();
        const float row = 30;
        content.SizeDelta = new Vector2(0, entries.Count * row);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            var b = UIFactory.Button(content.Transform, "Entry " + i, (e.IsFolder ? "[" + e.Name + "]" : e.Name), new Vector2(0, row - 2));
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

    public int day;
    public DailyReward reward = new();
    public DailyRewardState state = DailyRewardState.Unavailable;

    public Text? DayText, AmountText;
    public Image? Background, Icon;

    /// <summary>Builds the cell's look on an object: the template of a reward cell.</summary>
    public static void BuildTemplate(GameObject go)
    {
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
        if (AmountText is { } a && a)
            a.Content = reward.Reward > 0 ? reward.Reward.ToString(CultureInfo.InvariantCulture) + " " + reward.Unit : reward.Unit;
        if (Icon is { } i && i && reward.Sprite is { } s) i.Sprite = s;
        if (Background is { } b && b)
            b.Color = state switch
            {
                DailyRewardState.Available => new Color(1f, 0.85f, 0.35f, 1f),
                DailyRewardState.Claimed => new Color(0.55f, 0.75f, 0.55f, 1f),
                _ => new Color(0.75f, 0.76f, 0.8f, 1f),
            };
    }
}
