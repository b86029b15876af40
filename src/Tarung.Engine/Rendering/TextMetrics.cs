using System.Numerics;
using System.Text;

namespace Tarung.Engine.Rendering;

/// <summary>
/// Size of text in the game's font (<see cref="GameFont"/>), as the desktop draws it, so the UI can
/// lay text out headless. A text is drawn as <see cref="Shown"/> makes it: format characters draw as
/// nothing and a letter the font lacks as one box.
/// </summary>
public static class TextMetrics
{
    /// <summary>The smallest size text is drawn at.</summary>
    public const float BaseSize = 10f;

    /// <summary>Extra pixels between lines, on top of the font size.</summary>
    public const float LineGap = 2f;

    private static GameFont Font => GameFont.Shared;

    /// <summary>Extra room between glyphs at a font size: none, the font's advances hold it.</summary>
    public static float Spacing(float fontSize) => 0f;

    /// <summary>Advance of a code point as drawn, in pixels at the font's atlas size.</summary>
    public static int GlyphWidth(int codePoint)
    {
        var font = Font;
        if (font.Has(codePoint)) return font.Advance(codePoint);
        return GameFont.Invisible(codePoint) ? 0 : font.Advance(GameFont.Box);
    }

    /// <summary>
    /// The text as it is drawn: every code point the font has as itself, format characters (U+200B,
    /// U+200F, ...) and lone marks left out, anything else one box. Line breaks stay.
    /// </summary>
    public static string Shown(string text)
    {
        var font = Font;
        bool same = true;
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value != '\n' && !font.Has(rune.Value)) { same = false; break; }
        if (same) return text;
        var sb = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp == '\n' || font.Has(cp)) sb.Append(rune.ToString());
            else if (!GameFont.Invisible(cp)) sb.Append((char)GameFont.Box);
        }
        return sb.ToString();
    }

    /// <summary>Width and height of the text at a font size. Lines break at '\n'; the width is the widest line's.</summary>
    public static Vector2 Measure(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        float scale = fontSize / GameFont.AtlasSize;
        int lineWidth = 0, maxWidth = 0, lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                maxWidth = Math.Max(maxWidth, lineWidth);
                lineWidth = 0;
                lines++;
                continue;
            }
            lineWidth += GlyphWidth(rune.Value);
        }
        maxWidth = Math.Max(maxWidth, lineWidth);
        float h = fontSize * lines + LineGap * (lines - 1);
        return new Vector2(maxWidth * scale, h);
    }

    /// <summary>Height of one line step (font size plus the line gap).</summary>
    public static float LineHeight(float fontSize) => fontSize + LineGap;
}
