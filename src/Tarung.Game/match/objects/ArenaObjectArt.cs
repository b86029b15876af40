/*
 * Draws the arena objects' sprites pixel by pixel on a 32 by 32 grid and keeps each finished one
 * for reuse. A public method picks a cache key and a function giving the colour at (x, y), with y
 * counted from the bottom, and hands both to Get. Get runs the function only for a key the shared
 * cache lacks, so whatever changes a picture (frame, look, direction) has to be part of its key.
 * Callers asking for the same key share one sprite.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Match.Objects;

/// <summary>Placeholder pictures of the arena objects, drawn in code; each kind has its own shape and colours.</summary>
public static class ArenaObjectArt
{
    /// <summary>
    /// Side of a picture in pixels. As PixelsPerUnit is also 32, a sprite is one world unit across,
    /// which lets ArenaObjects.Art use a size in units directly as a scale. The shape formulas
    /// assume coordinates 0 to 31.
    /// </summary>
    const int Size = 32;
    const float PixelsPerUnit = 32f;

    static readonly ConcurrentDictionary<string, Sprite> s_cache = new();

    static readonly Color Gold = new(1f, 0.82f, 0.2f), GoldDark = new(0.75f, 0.5f, 0.05f);
    static readonly Color Wood = new(0.62f, 0.4f, 0.2f), WoodDark = new(0.38f, 0.22f, 0.1f);
    static readonly Color Red = new(0.9f, 0.2f, 0.15f), White = new(1f, 1f, 1f), Black = new(0.05f, 0.05f, 0.08f);
    static readonly Color Steel = new(0.7f, 0.74f, 0.8f), SteelDark = new(0.35f, 0.38f, 0.45f);
    static readonly Color Clear = new(0f, 0f, 0f, 0f);

    public static Sprite Coin(int frame = 0) => Get("coin" + frame, (x, y) =>
    {
        // A coin seen edge-on in the second frame gives it a turn.
        float rx = frame == 0 ? 13f : 6f;
        float dx = (x - 15.5f) / rx, dy = (y - 15.5f) / 13f, d = dx * dx + dy * dy;
        // d reaches 1 at the ellipse's edge; above 0.62 lies the dark rim, and inside it the
        // diagonals where x + y is a multiple of 9 glint white.
        return d > 1f ? Clear : d > 0.62f ? GoldDark : (x + y) % 9 == 0 ? White : Gold;
    });

    public static Sprite Flag() => Get("finish", (x, y) =>
    {
        if (x < 4) return SteelDark;
        if (y < 14) return Clear;
        return ((x / 4) + (y / 4)) % 2 == 0 ? White : Black;
    });

    public static Sprite Missile() => Get("missile", (x, y) =>
    {
        // Points along +x: the way it flies.
        int half = y < 16 ? 15 - y : y - 16;
        // half counts rows from the middle line and is 0 for both y 15 and y 16, so the body fills
        // the twelve rows 10 to 21.
        if (half > 5) return Clear;
        // The nose tapers one pixel per row: on the middle rows red covers x 27 to 31, at half 5
        // it covers 22 to 26.
        if (x > 26 - half) return x > 31 - half * 1 ? Clear : Red;
        if (x < 6) return half < 4 && (x + y) % 2 == 0 ? new Color(1f, 0.6f, 0.1f) : Clear;
        return half == 5 ? SteelDark : Steel;
    });

    public static Sprite Crate(string look) => Get("crate:" + look, (x, y) =>
    {
        bool edge = x < 2 || y < 2 || x > 29 || y > 29, cross = Math.Abs(x - y) < 2 || Math.Abs(x + y - 31) < 2;
        // A look not listed, "idle" included, gives the plain wooden crate, cached under its own
        // key.
        return look switch
        {
            "armed" => edge ? Red : cross ? new Color(1f, 0.9f, 0.3f) : new Color(0.95f, 0.45f, 0.1f),
            "spent" => edge ? Black : cross ? SteelDark : new Color(0.25f, 0.22f, 0.2f),
            "warn" => edge ? Red : cross ? WoodDark : Wood,
            _ => edge ? WoodDark : cross ? WoodDark : Wood,
        };
    });

    public static Sprite Target(int frame = 0) => Get("target" + frame, (x, y) =>
    {
        float rx = frame == 0 ? 15f : 7f;
        float dx = (x - 15.5f) / rx, dy = (y - 15.5f) / 15f, d = MathF.Sqrt(dx * dx + dy * dy);
        if (d > 1f) return Clear;
        // Five bands by distance from the centre, red at 0, 2 and 4 and white at 1 and 3.
        return (int)(d * 5f) % 2 == 0 ? Red : White;
    });

    public static Sprite Remains() => Get("remains", (x, y) =>
        y < 8 && (x * 7 + y * 3) % 5 < 3 ? ((x + y) % 2 == 0 ? Red : White) : Clear);

    public static Sprite Chaser(int frame = 0) => Get("chaser" + frame, (x, y) =>
    {
        float dx = (x - 15.5f) / 14f, dy = (y - 12f) / 11f;
        // Outside the body only the feet are drawn, in stripes three pixels wide; frame 1 shifts
        // them by three, so feet and gaps swap places.
        if (dx * dx + dy * dy > 1f) return y < 4 && (x + frame * 3) % 6 < 3 ? new Color(0.3f, 0.05f, 0.35f) : Clear;
        if (y > 13 && y < 18 && (x == 20 || x == 21 || x == 25 || x == 26)) return White; // eyes look toward +x
        return new Color(0.55f, 0.15f, 0.6f);
    });

    public static Sprite Pad(bool right) => Get(right ? "pad:r" : "pad:l", (x, y) =>
    {
        if (y > 10) return Clear;
        // Each arrow is widest at its back and narrows to its point, which faces where the pad sends.
        int tip = right ? 31 - x : x;
        // Arrows repeat every ten pixels, counted back from the side the pad points to.
        bool arrow = y > 2 && y < 9 && tip % 10 < 6 && Math.Abs(y - 5.5f) < (tip % 10) * 0.7f + 0.5f;
        return arrow ? White : new Color(0.2f, 0.75f, 0.95f);
    });

    public static Sprite BlinkBox() => Get("blinkbox", (x, y) =>
        x < 2 || y < 2 || x > 29 || y > 29 ? new Color(0.1f, 0.35f, 0.6f) : (x / 8 + y / 8) % 2 == 0 ? new Color(0.3f, 0.65f, 0.95f) : new Color(0.55f, 0.85f, 1f));

    public static Sprite Blade(int frame = 0) => Get("blade" + frame, (x, y) =>
    {
        float dx = x - 15.5f, dy = y - 15.5f;
        if (dx * dx + dy * dy > 225f) return Clear;
        if (dx * dx + dy * dy < 9f) return SteelDark;
        // Four arms, turned by 45 degrees in the second frame.
        bool arm = frame == 0 ? Math.Abs(dx) < 2.5f || Math.Abs(dy) < 2.5f : Math.Abs(dx - dy) < 3.5f || Math.Abs(dx + dy) < 3.5f;
        return arm ? Steel : Clear;
    });

    public static Sprite Crumble() => Get("crumble", (x, y) =>
        (x * 5 + y * 11) % 13 == 0 ? WoodDark : x < 1 || y < 1 || x > 30 || y > 30 ? new Color(0.4f, 0.3f, 0.22f) : new Color(0.72f, 0.58f, 0.4f));

    public static Sprite Spikes(bool deadly) => Get(deadly ? "spikes:deadly" : "spikes", (x, y) =>
    {
        int local = x % 8;
        // Column heights run 2, 6, 10, 14 and back down, giving four spikes across the picture.
        int height = 4 * (local < 4 ? local : 7 - local) + 2;
        if (y >= height) return Clear;
        return deadly ? (y > height - 4 ? new Color(1f, 0.3f, 0.3f) : new Color(0.45f, 0.05f, 0.05f)) : (y > height - 4 ? White : Steel);
    });

    public static Sprite Launcher() => Get("launcher", (x, y) =>
        y < 12 ? (x < 2 || x > 29 || y < 2 ? SteelDark : new Color(0.3f, 0.32f, 0.36f)) : x > 10 && x < 22 && y < 26 ? Red : Clear);

    public static Sprite Solid() => Get("solid", (_, _) => White);

    /// <summary>
    /// Parallel calls for a new key may each draw the picture, but GetOrAdd stores one and returns
    /// that one to all of them.
    /// </summary>
    static Sprite Get(string key, Func<int, int, Color> pixel) => s_cache.GetOrAdd(key, k =>
    {
        var t = new Texture2D(Size, Size, "arena-object:" + k) { FilterMode = FilterMode.Point };
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                t.SetPixel(x, y, pixel(x, Size - 1 - y)); // texture rows run top down; the drawings are made bottom up
        t.Apply();
        return Sprite.Create(t, PixelsPerUnit, k);
    });
}
