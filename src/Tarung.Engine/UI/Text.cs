using System.Numerics;
using System.Text;
using Tarung.Engine.UI.Kit;

namespace Tarung.Engine.UI;

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// Plain text: what is set is what is drawn. Nothing is read as markup, so a name or a chat line from
/// a peer or a web document cannot restyle or hide anything. Lines break at '\n' and, when
/// <see cref="Wrap"/> is on, at the rectangle's width.
/// </summary>
public sealed class Text : Graphic
{
    private string _content = "";
    private float _fontSize = 14f;

    // Layout cache: recomputed only when the inputs change.
    private string? _cachedContent;
    private float _cachedPixelSize, _cachedWidth;
    private bool _cachedWrap;
    private int _cachedStart;
    private readonly List<string> _lines = new();

    public Text() => Color = new Color(0.1f, 0.1f, 0.1f, 1f);

    public string Content
    {
        get => _content;
        set
        {
            var text = value ?? "";
            bool changed = !string.Equals(text, _content, StringComparison.Ordinal);
            _content = text;
            if (changed) SizeChanged();
        }
    }

    /// <summary>Font size in UI units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set
        {
            float size = value > 0 && float.IsFinite(value) ? value : 1f;
            bool changed = size != _fontSize;
            _fontSize = size;
            if (changed) SizeChanged();
        }
    }

    /// <summary>Set when a caption or a key label: the layout measures the text, so its size feeds it.</summary>
    internal bool Measured;

    // Most texts only draw: a change marks the layout only where a fitter or a caption measures the text.
    private void SizeChanged()
    {
        if (Measured || (UILayout.PartsOf(GameObject, RectTransform.Of(GameObject)) & UIParts.Fitter) != 0) UIModule.Touch(this);
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>A drop shadow this many UI units down and right of the text; 0 draws none.</summary>
    public float Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.85f);
    public bool Wrap { get; set; } = true;

    /// <summary>Draw smaller rather than wrap or overrun: the widest line fits the rectangle's width (one-line status texts).</summary>
    public bool ShrinkToFit { get; set; }

    /// <summary>
    /// Break lines only between words, never inside one (button captions). With <see cref="ShrinkToFit"/>
    /// a caption too wide at the smallest legible size goes on two lines at its best word break.
    /// </summary>
    public bool KeepWords { get; set; }

    /// <summary>The lines of the last draw and where their ink lies (screen pixels, origin top-left, y down).</summary>
    public IReadOnlyList<(string Line, Rect Ink)> DrawnLines => _drawn;
    private readonly List<(string, Rect)> _drawn = new();

    /// <summary>
    /// With wrapping off, a line too wide for the rectangle is shortened in the part before the last
    /// place this marker stands, which then ends in "...": what follows the marker (a row's figures)
    /// stays whole. Null leaves lines as they are.
    /// </summary>
    public string? ShortenBefore { get; set; }

    /// <summary>Drop lines that do not fit the rectangle's height.</summary>
    public bool Truncate { get; set; }

    /// <summary>Caret to draw after this many characters of the first line (input fields), or -1.</summary>
    internal int CaretIndex = -1;

    /// <summary>Characters at the start of the content that are scrolled out of view (long input fields).</summary>
    internal int VisibleStart;

    /// <summary>An unwrapped line is cut where it leaves the rectangle instead of running past it (input fields).</summary>
    internal bool CutAtWidth;

    public override Vector2 PreferredSize
    {
        get
        {
            var size = TextMetrics.Measure(Clean(_content), _fontSize);
            return new Vector2(MathF.Ceiling(size.X), MathF.Ceiling(size.Y));
        }
    }

    /// <summary>Control characters other than line breaks are dropped; tabs become spaces.</summary>
    internal static string Clean(string s)
    {
        bool dirty = false;
        foreach (var ch in s) if (ch < ' ' && ch != '\n' || ch == '\u007f') { dirty = true; break; }
        if (!dirty) return s;
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch == '\t') sb.Append(' ');
            else if (ch == '\n' || (ch >= ' ' && ch != '\u007f')) sb.Append(ch);
        }
        return sb.ToString();
    }

    private IReadOnlyList<string> Layout(float pixelSize, float widthPixels, bool wrap)
    {
        if (ReferenceEquals(_cachedContent, _content) && _cachedPixelSize == pixelSize && _cachedWidth == widthPixels && _cachedWrap == wrap && _cachedStart == VisibleStart)
            return _lines;
        _cachedContent = _content;
        _cachedPixelSize = pixelSize;
        _cachedWidth = widthPixels;
        _cachedWrap = wrap;
        _cachedStart = VisibleStart;
        _lines.Clear();
        var text = Clean(VisibleStart > 0 && VisibleStart < _content.Length ? _content[VisibleStart..] : _content);
        TextLayout.Lines(text, pixelSize, widthPixels, wrap, _lines, KeepWords);
        return _lines;
    }

    internal override void Draw(DrawList list, in UIPlacement at, int screenHeight)
    {
        var color = DrawColor;
        float px = _fontSize * at.Scale;
        if (px < 1f) return;
        // The bitmap font drops strokes below its design size: a small window gets larger text, not lost letters.
        px = MathF.Max(px, TextMetrics.BaseSize);
        var box = ToDrawRect(at.Screen, screenHeight);
        bool wrap = Wrap;
        _drawn.Clear();
        IReadOnlyList<string>? split = null;
        if (ShrinkToFit && KeepWords && box.Width > 0 && !_content.Contains('\n'))
        {
            var two = CaptionFit.Fit(Clean(_content), px, box.Width, box.Height, out px);
            wrap = false;
            if (two is { } pair) split = [pair.First, pair.Second];
        }
        else if (ShrinkToFit && box.Width > 0)
        {
            float widest = 0;
            foreach (var line in Clean(_content).Split('\n')) widest = MathF.Max(widest, TextMetrics.Measure(line, px).X);
            wrap = false;
            if (widest > box.Width)
            {
                float fitted = MathF.Floor(px * box.Width / widest);
                // Still too wide at the smallest legible size: break the line rather than run over its
                // neighbours, unless it can be shortened before its marker.
                if (fitted >= TextMetrics.BaseSize) px = fitted;
                else (px, wrap) = (TextMetrics.BaseSize, ShortenBefore is not { Length: > 0 } m || !_content.Contains(m, StringComparison.Ordinal));
            }
        }
        var lines = split ?? Layout(px, box.Width, wrap);
        float lineStep = TextMetrics.LineHeight(px);
        int count = lines.Count;
        if (Truncate) count = Math.Min(count, Math.Max(1, (int)((box.Height + TextMetrics.LineGap) / lineStep)));
        float blockHeight = count * lineStep - TextMetrics.LineGap;

        int row = (int)Alignment / 3, col = (int)Alignment % 3;
        float y = row switch
        {
            0 => box.Y,
            1 => box.Y + (box.Height - blockHeight) * 0.5f,
            _ => box.YMax - blockHeight,
        };
        for (int i = 0; i < count; i++, y += lineStep)
        {
            var line = lines[i];
            if (CutAtWidth && !wrap) line = FitWidth(line, px, box.Width);
            else if (!wrap && ShortenBefore is { Length: > 0 } marker) line = Shorten(line, marker, px, box.Width);
            float w = TextMetrics.Measure(line, px).X;
            float x = col switch
            {
                0 => box.X,
                1 => box.X + (box.Width - w) * 0.5f,
                _ => box.XMax - w,
            };
            if (Shadow > 0f && color.A > 0f)
            {
                float d = Shadow * at.Scale;
                list.AddText(line, new Vector2(MathF.Round(x + d), MathF.Round(y + d)), px, ShadowColor.WithAlpha(ShadowColor.A * color.A));
            }
            if (color.A > 0f) list.AddText(line, new Vector2(MathF.Round(x), MathF.Round(y)), px, color);
            _drawn.Add((line, new Rect(MathF.Round(x), MathF.Round(y), w, px)));
            if (i == 0 && CaretIndex >= 0)
            {
                int n = Math.Clamp(CaretIndex - VisibleStart, 0, line.Length);
                float cx = x + (n == 0 ? 0 : TextMetrics.Measure(line[..n], px).X + TextMetrics.Spacing(px));
                var caretColor = Color.WithAlpha(1f);
                list.AddRect(new Rect(MathF.Round(cx), y, MathF.Max(1f, px / 10f), px), caretColor);
            }
        }
        if (count == 0 && CaretIndex >= 0) list.AddRect(new Rect(box.X, box.Y, MathF.Max(1f, px / 10f), px), Color.WithAlpha(1f));
    }

    internal const string Ellipsis = "...";

    /// <summary>The line with the part before the marker cut to what fits the width, ended by "...".</summary>
    internal static string Shorten(string line, string marker, float px, float width)
    {
        if (TextMetrics.Measure(line, px).X <= width) return line;
        int at = line.LastIndexOf(marker, StringComparison.Ordinal);
        if (at <= 0) return line;
        string rest = Ellipsis + line[at..];
        float room = width - TextMetrics.Measure(rest, px).X - TextMetrics.Spacing(px);
        string head = room > 0 ? FitWidth(line[..at], px, room).TrimEnd() : "";
        return head + rest;
    }

    /// <summary>The longest start of the line that fits the width (a binary search: field texts can be long).</summary>
    internal static string FitWidth(string line, float px, float width)
    {
        if (TextMetrics.Measure(line, px).X <= width) return line;
        int lo = 0, hi = line.Length;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (TextMetrics.Measure(line[..mid], px).X <= width) lo = mid;
            else hi = mid - 1;
        }
        return line[..lo];
    }
}
