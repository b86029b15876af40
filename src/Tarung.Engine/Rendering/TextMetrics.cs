using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>
/// Size of text in the built-in bitmap font the desktop draws with (10 px design size, glyphs for
/// code points 32..255, '?' for anything else). Lets UI lay text out headless.
/// </summary>
public static class TextMetrics
{
    public const float BaseSize = 10f;

    /// <summary>Extra pixels between lines, on top of the font size.</summary>
    public const float LineGap = 2f;

    // Glyph widths at 10 px for code points 32..255.
    private static readonly byte[] s_widths =
    [
        3, 1, 4, 6, 5, 7, 6, 2, 3, 3, 5, 5, 2, 4, 1, 7, 5, 2, 5, 5, 5, 5, 5, 5, 5, 5, 1, 1, 3, 4, 3, 6,
        7, 6, 6, 6, 6, 6, 6, 6, 6, 3, 5, 6, 5, 7, 6, 6, 6, 6, 6, 6, 7, 6, 7, 7, 6, 6, 6, 2, 7, 2, 3, 5,
        2, 5, 5, 5, 5, 5, 4, 5, 5, 1, 2, 5, 2, 5, 5, 5, 5, 5, 5, 5, 4, 5, 5, 5, 5, 5, 5, 3, 1, 3, 4, 4,
        1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1,
        1, 1, 5, 5, 5, 7, 1, 5, 3, 7, 3, 5, 4, 1, 7, 4, 3, 5, 3, 3, 2, 5, 6, 1, 2, 2, 3, 5, 6, 6, 6, 6,
        6, 6, 6, 6, 6, 6, 7, 6, 6, 6, 6, 6, 3, 3, 3, 3, 7, 6, 6, 6, 6, 6, 6, 5, 6, 6, 6, 6, 6, 6, 4, 6,
        5, 5, 5, 5, 5, 5, 9, 5, 5, 5, 5, 5, 2, 2, 3, 3, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 5, 3, 5,
    ];

    /// <summary>
    /// Glyphs the desktop draws in place of the bitmap font's own, rows top to bottom at 10 px ('#'
    /// set). The font's "1" is a mirrored "l": "Arena1" read "Arenal". This one has a flag and a foot.
    /// </summary>
    public static readonly IReadOnlyDictionary<char, string[]> GlyphPatches = new Dictionary<char, string[]>
    {
        ['1'] =
        [
            "...",
            ".#.",
            "##.",
            ".#.",
            ".#.",
            ".#.",
            ".#.",
            "###",
            "...",
            "...",
        ],
    };

    /// <summary>Spacing between glyphs at a font size (it scales with the size).</summary>
    public static float Spacing(float fontSize) => fontSize / BaseSize;

    /// <summary>Glyph width at 10 px.</summary>
    public static int GlyphWidth(int codePoint) =>
        codePoint is >= 0 and <= char.MaxValue && GlyphPatches.TryGetValue((char)codePoint, out var rows) ? rows[0].Length
        : codePoint is >= 32 and <= 255 ? s_widths[codePoint - 32] : s_widths['?' - 32];

    /// <summary>
    /// Width and height of the text at a font size. Lines break at '\n'; the width is taken from the
    /// widest line and the longest line's glyph count, as the desktop font renderer does.
    /// </summary>
    public static Vector2 Measure(string? text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        float scale = fontSize / BaseSize;
        int lineWidth = 0, lineCount = 0, maxWidth = 0, maxCount = 0, lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                maxWidth = Math.Max(maxWidth, lineWidth);
                maxCount = Math.Max(maxCount, lineCount);
                lineWidth = lineCount = 0;
                lines++;
                continue;
            }
            lineWidth += GlyphWidth(rune.Value);
            lineCount++;
        }
        maxWidth = Math.Max(maxWidth, lineWidth);
        maxCount = Math.Max(maxCount, lineCount);
        float w = maxCount == 0 ? 0f : maxWidth * scale + (maxCount - 1) * Spacing(fontSize);
        float h = fontSize * lines + LineGap * (lines - 1);
        return new Vector2(w, h);
    }

    /// <summary>Height of one line step (font size plus the line gap).</summary>
    public static float LineHeight(float fontSize) => fontSize + LineGap;
}
