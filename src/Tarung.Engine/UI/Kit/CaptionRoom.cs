using System.Numerics;

namespace Tarung.Engine.UI.Kit;

/// <summary>How a caption sets in its box: one line, smaller if need be, else two lines at a word break.</summary>
public static class CaptionFit
{
    /// <summary>
    /// The lines for a caption in a box (pixels): null for one line, else the two halves; <paramref name="size"/>
    /// gets the font size. Never below the smallest legible size: what still does not fit overruns whole.
    /// </summary>
    public static (string First, string Second)? Fit(string text, float px, float width, float height, out float size)
    {
        size = px;
        float one = TextMetrics.Measure(text, px).X;
        if (one <= width) return null;
        float fitted = MathF.Floor(px * width / one);
        if (fitted >= TextMetrics.BaseSize) { size = fitted; return null; }
        if (BestBreak(text) is { } pair && TwoLineSize(pair, px, width, height) is var two && two >= TextMetrics.BaseSize)
        {
            size = two;
            return pair;
        }
        size = TextMetrics.BaseSize;
        return null;
    }

    /// <summary>The narrowest box width (pixels) that shows the caption whole in a box this high.</summary>
    public static float MinWidth(string text, float height, bool oneLine = false)
    {
        float px = TextMetrics.BaseSize;
        float one = TextMetrics.Measure(text, px).X;
        if (oneLine || height < 2 * px + TextMetrics.LineGap || BestBreak(text) is not { } pair) return one;
        return MathF.Min(one, Widest(pair, px));
    }

    /// <summary>The word break whose longer half is shortest; null for a single word.</summary>
    public static (string First, string Second)? BestBreak(string text)
    {
        (string, string)? best = null;
        float bestWidth = float.MaxValue;
        for (int i = text.IndexOf(' '); i >= 0; i = text.IndexOf(' ', i + 1))
        {
            var pair = (text[..i].TrimEnd(), text[(i + 1)..].TrimStart());
            if (pair.Item1.Length == 0 || pair.Item2.Length == 0) continue;
            float w = Widest(pair, TextMetrics.BaseSize);
            if (w < bestWidth) (best, bestWidth) = (pair, w);
        }
        return best;
    }

    static float Widest((string First, string Second) pair, float px) =>
        MathF.Max(TextMetrics.Measure(pair.First, px).X, TextMetrics.Measure(pair.Second, px).X);

    static float TwoLineSize((string, string) pair, float px, float width, float height)
    {
        float byWidth = MathF.Floor(px * width / Widest(pair, px));
        float byHeight = MathF.Floor((height - TextMetrics.LineGap) / 2);
        return MathF.Min(px, MathF.Min(byWidth, byHeight));
    }
}

/// <summary>
/// Keeps a button's caption whole and clear of its key at the window's scale. Text never draws below
/// the font's smallest legible size, so in a small window a caption and a key take more of the button
/// than they were designed for: the caption is inset past the key, and a button standing on its own
/// grows to its caption (in a row or column the stack asks <see cref="NeededWidth"/> and makes room).
/// </summary>
public sealed class CaptionRoom : Component
{
    private Vector2 _base, _applied;
    private Text? _caption;
    private TextStyle _keyStyle;
    private Vector2 _keyInset;
    private Image? _lock;
    private float _side = 4;

    public Text? Caption
    {
        get => _caption;
        set
        {
            if (value is not null) value.Measured = true;
            UILayout.Set(this, ref _caption, value);
        }
    }

    /// <summary>How the button's key is drawn: its label size, where it sits and how far in.</summary>
    public TextStyle KeyStyle { get => _keyStyle; set => UILayout.Set(this, ref _keyStyle, value); }
    public Vector2 KeyInset { get => _keyInset; set => UILayout.Set(this, ref _keyInset, value); }

    /// <summary>The mark shown while the button cannot be pressed (a locked tab); its caption and key dim too.</summary>
    public Image? Lock { get => _lock; set => UILayout.Set(this, ref _lock, value); }

    /// <summary>How much of their colour a locked button's caption and key keep.</summary>
    public const float LockedAlpha = 0.4f;

    /// <summary>Margin on each side of the caption, in UI units.</summary>
    public float Side { get => _side; set => UILayout.Set(this, ref _side, value); }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    static float Px(float size, float scale) => MathF.Max(size * scale, TextMetrics.BaseSize);

    /// <summary>Room the key takes from one side (UI units), or 0 when the caption is clear of it at this height.</summary>
    float KeySide(float scale, float height)
    {
        if (GetComponent<KeyButton>() is not { Label: { } label } key || !label || label.Content.Length == 0) return 0;
        var badge = key.BadgeSize(scale);
        if (KeyStyle.Align is not (TextAnchor.MiddleLeft or TextAnchor.MiddleRight))
        {
            // A corner key: the caption only needs to dodge it when their bands cross.
            float line = Caption is null ? 0 : Px(Caption.FontSize, scale) / scale;
            float top = (height - line) * 0.5f;
            if (top >= KeyInset.Y + badge.Y) return 0;
        }
        return KeyInset.X + badge.X + 4 / scale;
    }

    /// <summary>The lock mark's side (UI units): as large as a key in this window, within the button's height.</summary>
    static float LockSize(float scale, float height) => MathF.Min(MathF.Max(14, 10 / scale), height - 4);

    /// <summary>Room the lock mark takes from the left (UI units), so the caption keeps clear of it.</summary>
    float LockSide(float scale, float height) => KeyInset.X + LockSize(scale, height) + 4 / scale;

    /// <summary>
    /// The width (UI units) the button needs to show its caption whole and clear of its key: on two lines
    /// where the height takes them, unless <paramref name="oneLine"/> asks for the width of one.
    /// </summary>
    public float NeededWidth(float scale, float height, bool oneLine = false)
    {
        if (Caption is null || !Caption || Caption.Content.Length == 0 || scale <= 0) return 0;
        if (GetComponent<KeyButton>() is { } key) key.RefreshLabel(Engine.Input.Bindings);
        float side = MathF.Max(Side, KeySide(scale, height));
        if (Lock is { } mark && mark && GetComponent<Button>() is { } button && !button.IsInteractable())
            side = MathF.Max(side, LockSide(scale, height));
        float text = MinWidth(Text.Clean(Caption.Content), (height - 4) * scale, oneLine);
        return 2 * side + MathF.Ceiling(text + 2) / scale;
    }

    // The caption's last measured width and what it was measured for: panels ask for it every frame.
    private string? _measured;
    private float _measuredHeight, _measuredWidth;
    private bool _measuredOneLine;

    private float MinWidth(string text, float height, bool oneLine)
    {
        if (!ReferenceEquals(text, _measured) || height != _measuredHeight || oneLine != _measuredOneLine)
        {
            _measuredWidth = CaptionFit.MinWidth(text, height, oneLine);
            (_measured, _measuredHeight, _measuredOneLine) = (text, height, oneLine);
        }
        return _measuredWidth;
    }

    /// <summary>Sets the caption's insets for this scale, and grows a free-standing button to its caption.</summary>
    internal void Refresh(float scale)
    {
        if (Caption is null || !Caption || scale <= 0 || GetComponent<RectTransform>() is not { } rt) return;
        var parent = Transform.Parent?.GameObject;
        bool free = rt.AnchorMin == rt.AnchorMax && parent is not null
            && parent.GetComponent<StackLayout>() is null && parent.GetComponent<GridLayoutGroup>() is null;
        if (free)
        {
            if (rt.SizeDelta != _applied) _base = rt.SizeDelta;
            var want = new Vector2(MathF.Max(_base.X, NeededWidth(scale, _base.Y, oneLine: true)), _base.Y);
            if (want != rt.SizeDelta) rt.SizeDelta = want;
            _applied = want;
        }
        float side = MathF.Max(Side, KeySide(scale, rt.Size.Y));
        bool locked = GetComponent<Button>() is { } button && !button.IsInteractable();
        Caption.StateAlpha = locked ? LockedAlpha : 1f;
        if (GetComponent<KeyButton>()?.Label is { } keyLabel && keyLabel) keyLabel.StateAlpha = Caption.StateAlpha;
        if (Lock is { } mark && mark)
        {
            if (mark.GameObject.ActiveSelf != locked) mark.GameObject.SetActive(locked);
            if (locked)
            {
                float size = LockSize(scale, rt.Size.Y);
                var at = new Vector2(0, 0.5f);
                mark.RectTransform.Set(at, at, at, new Vector2(KeyInset.X, 0), new Vector2(size, size));
                side = MathF.Max(side, LockSide(scale, rt.Size.Y));
            }
        }
        var cap = Caption.RectTransform;
        if (cap.OffsetMin != new Vector2(side, 2) || cap.OffsetMax != new Vector2(-side, -2)) cap.Stretch(side, 2, side, 2);
    }
}
