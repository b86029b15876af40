/*
 * Paints the menu pictures pixel by pixel and hands them out as shared sprites. Each painter
 * builds a text key from its arguments and passes a paint function to Cached, which runs it only
 * when the key is new. Scattered details such as stars, roofs and platforms are placed by
 * StableHash from a seed, so the same key gives the same picture on each run. Row 0 is the top of
 * a picture, so larger y values lie nearer the ground. MirrorX stands outside the cache and edits
 * the texture it is given.
 */
using Tarung.Engine;

namespace Tarung.Game.UI;

/// <summary>
/// Placeholder art of the menus, painted in code: backdrops, cards, arena previews, the lock.
/// Textures are made once per key and shared; they are never changed after painting.
/// </summary>
internal static class MenuArt
{
    /// <summary>
    /// Read and written only under its own lock in Cached. Entries are not removed, so each
    /// distinct size or colour adds a texture that stays.
    /// </summary>
    static readonly Dictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);

    public static readonly Color Ink = new(0.06f, 0.07f, 0.12f, 1f);
    public static readonly Color Gold = new(1f, 0.74f, 0.2f, 1f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f, 1f);
    public static readonly Color Muted = new(0.72f, 0.75f, 0.86f, 1f);
    public static readonly Color TeamRed = new(0.86f, 0.24f, 0.24f, 1f);
    public static readonly Color TeamBlue = new(0.2f, 0.45f, 0.9f, 1f);

    /// <summary>
    /// The key alone decides whether a picture is reused, so two calls with the same key get the
    /// same sprite even if their other arguments differ.
    /// </summary>
    static Sprite Cached(string key, Func<Texture2D> paint)
    {
        lock (s_cache)
        {
            if (s_cache.TryGetValue(key, out var s)) return s;
            // Painted while the lock is held, so two threads asking for one key cannot both paint
            // it.
            var tex = paint();
            // Applied here once for all painters, which therefore only write pixels.
            tex.Apply();
            s = Sprite.Create(tex, 100f, key);
            // Stored only after painting succeeded; if paint throws, the key stays free and the
            // next call tries again.
            s_cache[key] = s;
            return s;
        }
    }

    /// <summary>Night sky over a city of arenas: a dark gradient, a glow and rooftops.</summary>
    public static Sprite Backdrop(string key, Color top, Color bottom) => Cached("backdrop|" + key, () =>
    {
        // The colours are not part of the cache key, so each backdrop name needs one fixed pair of
        // them: the first call decides.
        const int w = 640, h = 360;
        var t = new Texture2D(w, h, "backdrop_" + key);
        uint seed = StableHash.Of(key);
        var glow = Color.Lerp(bottom, Gold, 0.35f);
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(top, bottom, (float)y / h);
            for (int x = 0; x < w; x++)
            {
                // Distance from the glow's centre at (320, 280.8), scaled so that 1 lies on an
                // ellipse with radii 352 and 216.
                float dx = (x - w * 0.5f) / (w * 0.55f), dy = (y - h * 0.78f) / (h * 0.6f);
                float g = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                // Squaring makes the glow fade softly towards its rim: g is 1 at the centre for a
                // 0.55 mix, and 0.5 gives only about 0.14.
                var c = Color.Lerp(row, glow, g * g * 0.55f);
                // Faint diagonal speed lines.
                if (((x + y * 2) / 6) % 23 == 0) c = Color.Lerp(c, Color.White, 0.04f);
                t.SetPixel(x, y, c);
            }
        }
        // Stars in the upper half.
        for (int i = 0; i < 90; i++)
        {
            // One hash serves the whole star: low bits choose the column, bits from 12 up the row,
            // and the top four the brightness, from 0.5 to about 0.97.
            uint r = StableHash.Mix(seed + (uint)i * 7919u);
            int sx = (int)(r % w), sy = (int)((r >> 12) % (h / 2));
            t.SetPixel(sx, sy, Color.Lerp(top, Color.White, 0.5f + (r >> 28) / 32f));
        }
        // Two rows of rooftops.
        PaintSkyline(t, seed, h * 0.70f, 18, 46, Color.Lerp(top, Ink, 0.55f));
        // The nearer row: lower, wider and darker, with a changed seed so its roofs differ. It
        // must be painted second to cover the feet of the first.
        PaintSkyline(t, seed ^ 0x5bd1e995u, h * 0.82f, 26, 70, Color.Lerp(top, Ink, 0.8f));
        t.FilterMode = FilterMode.Bilinear;
        return t;
    });

    /// <summary>
    /// Draws one row of buildings from left to right, each reaching down to the bottom edge. maxW
    /// must be greater than minW, as their difference is a divisor, and minW must be positive for
    /// the loop to advance.
    /// </summary>
    static void PaintSkyline(Texture2D t, uint seed, float baseY, int minW, int maxW, Color c)
    {
        int x = 0, i = 0;
        while (x < t.Width)
        {
            uint r = StableHash.Mix(seed + (uint)i++ * 2654435761u);
            // The upper bound is excluded: 18 and 46 give widths from 18 to 45.
            int bw = minW + (int)(r % (uint)(maxW - minW));
            int bh = 10 + (int)((r >> 8) % 48);
            int top = (int)baseY - bh;
            // Drawn two pixels narrower than the step to the next building, which leaves a thin
            // gap between them.
            t.FillRect(x, top, bw - 2, t.Height - top, c);
            // A few lit windows.
            for (int wy = top + 6; wy < t.Height - 6; wy += 9)
                for (int wx = x + 4; wx < x + bw - 6; wx += 8)
                    if ((StableHash.Mix(r + (uint)(wx * 31 + wy)) & 7) == 0)
                        t.FillRect(wx, wy, 3, 4, Color.Lerp(c, Gold, 0.6f));
            x += bw;
        }
    }

    /// <summary>A rounded card or button face of the given size in UI units (drawn 1:1 at the design size).</summary>
    public static Sprite Card(int width, int height, Color fill, Color border, int radius = 12, int borderWidth = 3) =>
        Cached($"card|{width}x{height}|{fill.ToRgba32():x8}|{border.ToRgba32():x8}|{radius}|{borderWidth}",
            () => PlaceholderArt.Panel(width, height, fill, border, radius, borderWidth));

    /// <summary>A team-battle button face: red on the left, blue on the right, split on a slant, with a gold rim.</summary>
    public static Sprite VersusCard(int width, int height) => Cached($"versus|{width}x{height}", () =>
    {
        // The white fill is a marker for the loop below, which finds the inside of the card by it.
        var t = PlaceholderArt.Panel(width, height, Color.White, Gold, 12, 3);
        var red = Color.Lerp(TeamRed, Ink, 0.55f);
        var blue = Color.Lerp(TeamBlue, Ink, 0.55f);
        var px = t.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Four bytes per pixel, row after row: at width 200, pixel (3, 2) starts at (2 *
                // 200 + 3) * 4 = 1612.
                int i = (y * width + x) * 4;
                // Only the white inside is recoloured; the rim and the clear corners stay.
                if (px[i] != 255 || px[i + 1] != 255 || px[i + 2] != 255 || px[i + 3] != 255) continue;
                // The dividing line moves right by 0.35 pixels per row and crosses the centre at
                // half height. On a card 100 high it starts 17.5 pixels left of the centre.
                float split = width * 0.5f + (y - height * 0.5f) * 0.35f;
                var c = x < split ? red : blue;
                // Within 1.5 pixels on either side gold wins, a seam about three pixels wide.
                if (MathF.Abs(x - split) < 1.5f) c = Gold;
                (px[i], px[i + 1], px[i + 2], px[i + 3]) = c.ToBytes();
            }
        t.FilterMode = FilterMode.Point;
        return t;
    });

    /// <summary>A small picture of an arena: its sky, floating platforms and a ground line.</summary>
    public static Sprite ArenaPreview(string key, int width, int height, float hue) => Cached($"preview|{key}|{width}x{height}", () =>
    {
        var t = new Texture2D(width, height, "preview_" + key);
        var skyTop = PlaceholderArt.FromHsv(hue, 0.55f, 0.55f);
        var skyLow = PlaceholderArt.FromHsv(hue + 0.06f, 0.35f, 0.95f);
        var ground = PlaceholderArt.FromHsv(hue + 0.45f, 0.45f, 0.35f);
        var platform = Color.Lerp(ground, Color.White, 0.25f);
        for (int y = 0; y < height; y++)
        {
            var c = Color.Lerp(skyTop, skyLow, (float)y / height);
            t.FillRect(0, y, width, 1, c);
        }
        uint seed = StableHash.Of(key);
        // Gives three to five platforms, depending on the key.
        int count = 3 + (int)(seed % 3);
        for (int i = 0; i < count; i++)
        {
            uint r = StableHash.Mix(seed + (uint)i * 40503u);
            // Width 240 gives platforms 40 to 87 wide. A width under 5 would make the divisor zero
            // and throw.
            int pw = width / 6 + (int)(r % (uint)(width / 5));
            // Keeps the platform inside the picture; the lower limit of 1 prevents a zero divisor
            // when no room is left.
            int px = (int)((r >> 8) % (uint)Math.Max(1, width - pw));
            int py = height / 5 + (int)((r >> 16) % (uint)(height / 2));
            t.FillRect(px, py, pw, Math.Max(3, height / 14), platform);
        }
        // The ground takes the bottom sixth: at height 120 it starts at row 100.
        int groundTop = height - height / 6;
        t.FillRect(0, groundTop, width, height - groundTop, ground);
        // Two tiny fighters facing each other.
        t.FillRect(width / 3, groundTop - height / 6, Math.Max(3, width / 28), height / 6, TeamRed);
        // Starting one body height above groundTop puts the feet exactly on the ground line.
        t.FillRect(width * 2 / 3, groundTop - height / 6, Math.Max(3, width / 28), height / 6, TeamBlue);
        return t;
    });

    /// <summary>The custom arena's preview: editor tiles on a grid.</summary>
    public static Sprite TilePreview(int width, int height) => Cached($"tiles|{width}x{height}", () =>
    {
        var t = new Texture2D(width, height, "preview_tiles");
        var bg = new Color(0.16f, 0.2f, 0.3f, 1f);
        var line = new Color(0.26f, 0.32f, 0.46f, 1f);
        t.Fill(bg);
        const int cell = 12;
        for (int x = 0; x < width; x += cell) t.FillRect(x, 0, 1, height, line);
        for (int y = 0; y < height; y += cell) t.FillRect(0, y, width, 1, line);
        // A fixed seed, so the tiles depend on the size alone, which is all the cache key holds.
        uint seed = StableHash.Of("custom");
        for (int i = 0; i < 14; i++)
        {
            uint r = StableHash.Mix(seed + (uint)i * 977u);
            // Picks among whole cells only, so both sides must be at least 12 or the divisor is
            // zero. Two tiles may land on one cell, where the later one shows.
            int cx = (int)(r % (uint)(width / cell)), cy = (int)((r >> 10) % (uint)(height / cell));
            var c = PlaceholderArt.FromHsv(0.08f + (r >> 24) / 1024f, 0.6f, 0.85f);
            // One pixel in and 11 wide, which leaves the grid lines visible around the tile.
            t.FillRect(cx * cell + 1, cy * cell + 1, cell - 1, cell - 1, c);
        }
        return t;
    });

    /// <summary>A padlock on a clear background.</summary>
    public static Sprite Padlock(int size) => Cached($"padlock|{size}", () =>
    {
        var t = new Texture2D(size, size, "padlock");
        // The lock is laid out on a 16-unit grid and scaled: at size 32, u is 2 and the body
        // starts at (5, 14), 22 wide and 16 high.
        float u = size / 16f;
        var metal = new Color(0.9f, 0.78f, 0.35f, 1f);
        var dark = new Color(0.45f, 0.35f, 0.12f, 1f);
        // Shackle: a thick ring above the body.
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - 8 * u, dy = y + 0.5f - 7 * u;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Keeps only the upper half of a ring centred at (8, 7) in grid units; the body
                // begins at row 7.
                if (y < 7 * u && d <= 4.6f * u && d >= 2.8f * u) t.SetPixel(x, y, dark);
            }
        // The two legs have the same horizontal span as the ring's sides, 3.4 to 5.2 and 10.8 to
        // 12.6, and carry the shackle down to the body.
        t.FillRect((int)(3.4f * u), (int)(4.5f * u), (int)(1.8f * u), (int)(2.5f * u), dark);
        t.FillRect((int)(10.8f * u), (int)(4.5f * u), (int)(1.8f * u), (int)(2.5f * u), dark);
        t.FillRect((int)(2.5f * u), (int)(7 * u), (int)(11 * u), (int)(8 * u), metal);
        t.FillRect((int)(2.5f * u), (int)(14 * u), (int)(11 * u), (int)u, dark);
        // The keyhole must come after the body, which would otherwise paint over it.
        t.FillRect((int)(7.2f * u), (int)(9.5f * u), (int)(1.6f * u), (int)(3 * u), dark);
        return t;
    });

    /// <summary>Flips a texture's pixels left to right, in place.</summary>
    public static void MirrorX(Texture2D t)
    {
        // Changes the given texture itself, so it must not be one behind a cached sprite, or
        // everyone sharing that sprite would see it flipped.
        var px = t.Pixels;
        int w = t.Width;
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < w / 2; x++)
            {
                // Stopping at half the width swaps each pair once; going on would swap them back.
                // At width 5, columns 0 and 1 trade with 4 and 3, and column 2 stays.
                int a = (y * w + x) * 4, b = (y * w + (w - 1 - x)) * 4;
                for (int k = 0; k < 4; k++) (px[a + k], px[b + k]) = (px[b + k], px[a + k]);
            }
        t.Apply();
    }
}
