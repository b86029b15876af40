using Tarung.Engine;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// Placeholder art of the duel, painted in code: a round player body, a diamond pickup, a ring wave
/// and two icon styles per letter, each letter in its own colour, and the field.
/// </summary>
internal static class LetterDuelArt
{
    static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    public static readonly Color Ink = new(0.05f, 0.06f, 0.1f, 1f);

    public static Color LetterColor(string letter) => letter switch
    {
        "A" => new Color(0.3f, 0.82f, 0.38f, 1f),
        "T" => new Color(0.93f, 0.32f, 0.3f, 1f),
        "G" => new Color(1f, 0.76f, 0.18f, 1f),
        _ => new Color(0.3f, 0.56f, 1f, 1f),
    };

    // 5 × 7 letter shapes; '#' is ink.
    static readonly Dictionary<char, string[]> s_glyphs = new()
    {
        ['A'] = [".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#"],
        ['T'] = ["#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.."],
        ['G'] = [".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###."],
        ['C'] = [".###.", "#...#", "#....", "#....", "#....", "#...#", ".###."],
    };

    static Sprite Cached(string key, float pixelsPerUnit, Func<Texture2D> paint)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s)) return s;
            var tex = paint();
            tex.Apply();
            s = Sprite.Create(tex, pixelsPerUnit, key);
            s_cache[key] = s;
            return s;
        }
    }

    /// <summary>The player's look while it carries a letter: a round body with the letter on its chest.</summary>
    public static Sprite Player(string letter) => Cached("duel_player_" + letter, 64f / 1.5f, () =>
    {
        const int n = 64;
        var t = new Texture2D(n, n, "duel_player_" + letter);
        var c = LetterColor(letter);
        Disc(t, 32, 32, 31, Color.White);
        Disc(t, 32, 32, 27, Shade(c, 0.55f));
        Disc(t, 32, 32, 24, c);
        // Two eyes over the letter, so it reads as a character rather than a token.
        Disc(t, 24, 16, 4, Color.White);
        Disc(t, 40, 16, 4, Color.White);
        Disc(t, 25, 17, 2, Ink);
        Disc(t, 41, 17, 2, Ink);
        Glyph(t, letter[0], 22, 25, 4, Color.White);
        return t;
    });

    /// <summary>A pickup: a diamond with its letter.</summary>
    public static Sprite Pickup(string letter) => Cached("duel_pickup_" + letter, 32, () =>
    {
        const int n = 40;
        var t = new Texture2D(n, n, "duel_pickup_" + letter);
        var c = LetterColor(letter);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                int d = Math.Abs(x - n / 2) + Math.Abs(y - n / 2);
                if (d <= n / 2 - 1) t.SetPixel(x, y, d >= n / 2 - 4 ? Shade(c, 0.5f) : c);
            }
        Glyph(t, letter[0], 13, 10, 3, Ink);
        return t;
    });

    /// <summary>A wave: a soft ring in the letter's colour (its alpha is set as it grows).</summary>
    public static Sprite Wave(string letter) => Cached("duel_wave_" + letter, 64, () =>
    {
        const int n = 64;
        var t = new Texture2D(n, n, "duel_wave_" + letter);
        var c = LetterColor(letter);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float r = MathF.Sqrt((x - 31.5f) * (x - 31.5f) + (y - 31.5f) * (y - 31.5f));
                if (r > 31.5f) continue;
                float ring = MathF.Max(0f, 1f - MathF.Abs(r - 28f) / 4f);
                float a = MathF.Max(ring, 0.18f * r / 31.5f);
                t.SetPixel(x, y, Color.Lerp(c, Color.White, ring * 0.4f).WithAlpha(a));
            }
        Glyph(t, letter[0], 27, 25, 2, c.WithAlpha(0.8f));
        return t;
    });

    /// <summary>A letter icon of the canvas: the target row is outlined, the collected row filled.</summary>
    public static Sprite Icon(string letter, bool collected) => Cached($"duel_icon_{letter}_{collected}", 32, () =>
    {
        const int n = 32;
        var t = new Texture2D(n, n, "duel_icon_" + letter);
        var c = LetterColor(letter);
        var fill = collected ? c : Ink.WithAlpha(0.85f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool corner = (x < 3 || x > n - 4) && (y < 3 || y > n - 4);
                if (corner) continue;
                bool edge = x < 3 || y < 3 || x > n - 4 || y > n - 4;
                t.SetPixel(x, y, edge ? (collected ? Color.White : c) : fill);
            }
        Glyph(t, letter[0], 8, 5, 3, collected ? Color.White : c);
        return t;
    });

    /// <summary>The floor of the field: a soft grid, one cell per world unit.</summary>
    public static Sprite Field(int widthUnits, int heightUnits) => Cached($"duel_field_{widthUnits}x{heightUnits}", 8, () =>
    {
        int w = widthUnits * 8, h = heightUnits * 8;
        var t = new Texture2D(w, h, "duel_field");
        var a = new Color(0.1f, 0.16f, 0.2f, 1f);
        var b = new Color(0.12f, 0.19f, 0.24f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool line = x % 16 == 0 || y % 16 == 0;
                bool check = ((x / 32) + (y / 32)) % 2 == 0;
                t.SetPixel(x, y, line ? new Color(0.2f, 0.3f, 0.36f, 1f) : check ? a : b);
            }
        return t;
    });

    /// <summary>A plain block for the walls.</summary>
    public static Sprite Block() => Cached("duel_block", 8, () =>
    {
        var t = new Texture2D(8, 8, "duel_block");
        t.Fill(new Color(0.32f, 0.26f, 0.42f, 1f));
        t.FillRect(0, 0, 8, 1, new Color(0.5f, 0.42f, 0.64f, 1f));
        return t;
    });

    static void Disc(Texture2D t, float cx, float cy, float r, Color c)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) t.SetPixel(x, y, c);
            }
    }

    static void Glyph(Texture2D t, char ch, int left, int top, int scale, Color c)
    {
        if (!s_glyphs.TryGetValue(ch, out var rows)) return;
        for (int gy = 0; gy < rows.Length; gy++)
            for (int gx = 0; gx < rows[gy].Length; gx++)
                if (rows[gy][gx] == '#') t.FillRect(left + gx * scale, top + gy * scale, scale, scale, c);
    }

    static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
