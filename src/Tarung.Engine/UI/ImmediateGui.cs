using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>Looks of an immediate-mode control.</summary>
public sealed class GUIStyle
{
    public float FontSize { get; set; } = 14f;
    public Color TextColor { get; set; } = Color.White;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool Wrap { get; set; } = true;
    /// <summary>Fill behind the text; clear draws none.</summary>
    public Color Background { get; set; } = Color.Clear;

    public static GUIStyle LabelStyle => new();
    public static GUIStyle BoxStyle => new() { Background = new Color(0f, 0f, 0f, 0.55f), Alignment = TextAnchor.UpperCenter };
    public static GUIStyle ButtonStyle => new() { Background = new Color(0.3f, 0.3f, 0.33f, 0.9f), Alignment = TextAnchor.MiddleCenter };
}

/// <summary>
/// The immediate-mode pass: controls called from OnGUI hooks in screen pixels (origin top-left,
/// y down), drawn over every canvas. Text is plain, as everywhere in the UI.
/// </summary>
public sealed class ImmediateGui
{
    private readonly UIModule _ui;
    private readonly DrawList _pass = new();
    private readonly List<string> _lines = new();
    private int _nextId;

    internal ImmediateGui(UIModule ui) => _ui = ui;

    /// <summary>The control that holds the pointer (pressed and not yet released), 0 for none.</summary>
    public int HotControl { get; set; }

    /// <summary>Tint of everything drawn after it is set, for the rest of the pass.</summary>
    public Color Color { get; set; } = Color.White;

    internal void BeginPass()
    {
        _pass.Clear();
        _nextId = 0;
        Color = Color.White;
        // A held control lets go once its button is up, even if it was not drawn this frame.
        if (HotControl != 0 && !_ui.Engine.Input.RawMouseButton(0) && !_ui.Engine.Input.RawMouseButtonUp(0)) HotControl = 0;
    }

    internal void Flush(DrawList into)
    {
        var commands = _pass.Commands;
        for (int i = 0; i < commands.Length; i++) into.Add(commands[i]);
        _pass.Clear();
    }

    private Vector2 MouseTopDown
    {
        get
        {
            var p = _ui.Engine.Input.MousePosition;
            return new Vector2(p.X, _ui.Engine.ScreenHeight - p.Y);
        }
    }

    public void Label(Rect r, string? text, GUIStyle? style = null)
    {
        style ??= GUIStyle.LabelStyle;
        if (style.Background.A > 0) _pass.AddRect(r, style.Background * Color);
        DrawText(r, text ?? "", style);
    }

    public void Box(Rect r, string? text = "", GUIStyle? style = null) => Label(r, text, style ?? GUIStyle.BoxStyle);

    public void DrawTexture(Rect r, Texture2D texture) =>
        _pass.AddTexture(texture, new Rect(0, 0, texture.Width, texture.Height), r, Color);

    /// <summary>Draws a button; true in the frame it is clicked (pressed and released inside it).</summary>
    public bool Button(Rect r, string? text, GUIStyle? style = null)
    {
        int id = ++_nextId;
        var input = _ui.Engine.Input;
        var mouse = MouseTopDown;
        bool inside = r.Contains(mouse);
        bool clicked = false;
        if (inside && input.RawMouseButtonDown(0)) HotControl = id;
        if (HotControl == id && input.RawMouseButtonUp(0))
        {
            HotControl = 0;
            clicked = inside;
        }
        style ??= GUIStyle.ButtonStyle;
        var bg = style.Background;
        if (HotControl == id) bg = new Color(bg.R * 0.75f, bg.G * 0.75f, bg.B * 0.75f, bg.A);
        else if (inside) bg = Color.Lerp(bg, Color.White, 0.15f);
        if (bg.A > 0) _pass.AddRect(r, bg * Color);
        DrawText(r, text ?? "", style);
        return clicked;
    }

    private void DrawText(Rect r, string text, GUIStyle style)
    {
        if (text.Length == 0) return;
        float px = style.FontSize;
        _lines.Clear();
        TextLayout.Lines(Text.Clean(text), px, r.Width, style.Wrap, _lines);
        float step = TextMetrics.LineHeight(px);
        float block = _lines.Count * step - TextMetrics.LineGap;
        int row = (int)style.Alignment / 3, col = (int)style.Alignment % 3;
        float y = row == 0 ? r.Y : row == 1 ? r.Y + (r.Height - block) * 0.5f : r.YMax - block;
        var color = style.TextColor * Color;
        foreach (var line in _lines)
        {
            float w = TextMetrics.Measure(line, px).X;
            float x = col == 0 ? r.X : col == 1 ? r.X + (r.Width - w) * 0.5f : r.XMax - w;
            _pass.AddText(line, new Vector2(MathF.Round(x), MathF.Round(y)), px, color);
            y += step;
        }
    }
}

/// <summary>Immediate-mode controls of the current engine, for OnGUI hooks.</summary>
public static class GUI
{
    private static ImmediateGui G => UIModule.For(Engine.Current).Immediate;
    public static Color Color { get => G.Color; set => G.Color = value; }
    public static void Label(Rect r, string? text, GUIStyle? style = null) => G.Label(r, text, style);
    public static void Box(Rect r, string? text = "", GUIStyle? style = null) => G.Box(r, text, style);
    public static bool Button(Rect r, string? text, GUIStyle? style = null) => G.Button(r, text, style);
    public static void DrawTexture(Rect r, Texture2D texture) => G.DrawTexture(r, texture);
}

public static class GUIUtility
{
    /// <summary>The immediate-mode control holding the pointer, 0 when none does.</summary>
    public static int HotControl
    {
        get => UIModule.For(Engine.Current).Immediate.HotControl;
        set => UIModule.For(Engine.Current).Immediate.HotControl = value;
    }
}

internal static class TextLayout
{
    /// <summary>
    /// Splits text into lines at '\n' and, when wrapping, at the width (words first, then characters;
    /// with <paramref name="keepWords"/> a word too long for the width keeps its line whole).
    /// </summary>
    public static void Lines(string text, float px, float width, bool wrap, List<string> into, bool keepWords = false)
    {
        foreach (var raw in text.Split('\n'))
        {
            if (!wrap || width <= 0 || TextMetrics.Measure(raw, px).X <= width) { into.Add(raw); continue; }
            var current = new System.Text.StringBuilder();
            foreach (var word in raw.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (TextMetrics.Measure(candidate, px).X <= width) { current.Clear().Append(candidate); continue; }
                if (current.Length > 0) { into.Add(current.ToString()); current.Clear(); }
                if (keepWords) { current.Append(word); continue; }
                var piece = new System.Text.StringBuilder();
                foreach (var rune in word.EnumerateRunes())
                {
                    var next = piece.ToString() + rune;
                    if (piece.Length > 0 && TextMetrics.Measure(next, px).X > width) { into.Add(piece.ToString()); piece.Clear(); }
                    piece.Append(rune.ToString());
                }
                current.Append(piece);
            }
            into.Add(current.ToString());
        }
    }
}
