/*
 * Paints the battle's sprites pixel by pixel and builds the fighters' animation graphs. Each
 * painter hands Cached a key and a function that fills a texture, applies it and wraps it in a
 * sprite, so the painting is done on the first request and later ones share the result.
 * FighterController does the same for graphs, with a cache of its own. Both caches are static and
 * so shared by all engines in the process.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>Placeholder pictures of the offline battle, painted in code and made once per key.</summary>
public static class OfflineArt
{
    static readonly ConcurrentDictionary<string, Sprite> s_cache = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, AnimatorController> s_controllers = new(StringComparer.Ordinal);

    /// <summary>
    /// A 64 pixel fighter picture comes out about 1.33 units wide at this scale.
    /// </summary>
    public const float FighterPixelsPerUnit = 48f;

    /// <summary>
    /// Keys hold a name and a size or slot, but neither colours nor pixels per unit: a caller that
    /// wants another colour under the same name and size must use a new name, or it gets the first
    /// picture. When two threads race, make may run twice, but both get the one stored sprite.
    /// </summary>
    static Sprite Cached(string key, Func<Sprite> make) => s_cache.GetOrAdd(key, _ => make());

    /// <summary>A glowing ball: a bright core fading to the rim.</summary>
    public static Sprite Orb(string key, Color core, Color rim, int size, float pixelsPerUnit) => Cached($"orb|{key}|{size}", () =>
    {
        var t = new Texture2D(size, size, "orb_" + key);
        float m = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the centre as a share of the radius; pixels beyond 1 stay
                // unpainted.
                float d = MathF.Sqrt((x - m) * (x - m) + (y - m) * (y - m)) / (m + 0.5f);
                if (d > 1f) continue;
                var c = Color.Lerp(core, rim, d * d);
                // The outer 15 percent fades out to soften the edge: at d = 0.925 the alpha is
                // 0.5.
                t.SetPixel(x, y, c.WithAlpha(d > 0.85f ? (1f - d) / 0.15f : 1f));
            }
        t.Apply();
        return Sprite.Create(t, pixelsPerUnit, "orb_" + key);
    });

    /// <summary>A bolt: an orb with a tail trailing to the left (it is mirrored for a bolt flying left).</summary>
    public static Sprite Bolt(string key, Color core, Color tail, int width, int height, float pixelsPerUnit) => Cached($"bolt|{key}|{width}x{height}", () =>
    {
        var t = new Texture2D(width, height, "bolt_" + key);
        // The head is a circle as high as the picture, set against its right end. At 48 by 20, r
        // is 10 and cx is 38.
        float my = (height - 1) / 2f, r = height / 2f, cx = width - r;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float dy = MathF.Abs(y - my) / r;
                float dHead = MathF.Sqrt((x - cx) * (x - cx) + (y - my) * (y - my)) / r;
                if (dHead <= 1f) { t.SetPixel(x, y, Color.Lerp(Color.White, core, dHead)); continue; }
                if (x >= cx) continue;
                float along = x / cx; // 0 at the tail's end, 1 at the head
                // The tail widens and grows more solid toward the head. Halfway along, it reaches
                // 0.4 of r to each side with an alpha of 0.45.
                if (dy <= along * 0.8f) t.SetPixel(x, y, tail.WithAlpha(along * 0.9f));
            }
        t.Apply();
        return Sprite.Create(t, pixelsPerUnit, "bolt_" + key);
    });

    /// <summary>A crescent swipe, shown while a hitbox part is on.</summary>
    public static Sprite Slash(string key, Color color, int size, float pixelsPerUnit) => Cached($"slash|{key}|{size}", () =>
    {
        var t = new Texture2D(size, size, "slash_" + key);
        float m = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float outer = MathF.Sqrt((x - m * 0.4f) * (x - m * 0.4f) + (y - m) * (y - m)) / (m + 0.5f);
                float inner = MathF.Sqrt((x - m * 0.1f) * (x - m * 0.1f) + (y - m) * (y - m)) / (m * 0.8f);
                // Keeps what lies in the outer circle but not in the inner one, whose centre is
                // further left, so the crescent bulges to the right. At size 48 the middle row is
                // painted from x = 22 to 33.
                if (outer <= 1f && inner > 1f) t.SetPixel(x, y, color.WithAlpha(0.85f));
            }
        t.Apply();
        return Sprite.Create(t, pixelsPerUnit, "slash_" + key);
    });

    /// <summary>A marker pointing down at a fighter, in the slot's colour.</summary>
    public static Sprite Marker(int slot) => Cached($"marker|{slot}", () =>
    {
        const int w = 24, h = 20;
        var t = new Texture2D(w, h, "marker_" + slot);
        var c = SlotColor(slot);
        for (int y = 0; y < h; y++)
        {
            // Half the width of this row: 12 pixels in row 0, shrinking to 0.6 in row 19, which
            // forms the tip.
            float half = (w / 2f) * (1f - y / (float)h);
            for (int x = 0; x < w; x++)
            {
                float dx = MathF.Abs(x - (w - 1) / 2f);
                if (dx <= half) t.SetPixel(x, y, dx > half - 1.5f || y < 2 ? new Color(0.05f, 0.05f, 0.08f, 1f) : c);
            }
        }
        t.Apply();
        return Sprite.Create(t, 48f, "marker_" + slot);
    });

    /// <summary>A bar whose pivot is its left end, so scaling it in x empties it toward the left.</summary>
    public static Sprite Bar(string key, Color color, int width, int height, float pixelsPerUnit) => Cached($"bar|{key}|{width}x{height}", () =>
    {
        var t = new Texture2D(width, height, "bar_" + key);
        t.Fill(color);
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, width, height), new Vector2(0, 0.5f), pixelsPerUnit, "bar_" + key);
    });

    /// <summary>
    /// The marker and the lives label both take their colour from here, so a slot looks the same in
    /// both.
    /// </summary>
    public static Color SlotColor(int slot) => PlaceholderArt.ColorForIndex(slot + 3);

    /// <summary>A fighter's animation graph: idle, run, jump, attack and hurt, driven by the six shared parameters.</summary>
    public static AnimatorController FighterController(string key) => s_controllers.GetOrAdd(key, k =>
    {
        var c = new AnimatorController(k);
        c.AddFloat("Speed");
        // Starts true, so that a new fighter does not drop from idle straight into the jump state.
        c.AddBool("Grounded", true);
        c.AddTrigger("Jump");
        c.AddTrigger("Hit");
        c.AddTrigger("Attack1");
        c.AddTrigger("Attack2");
        AnimatorState State(string name) => c.AddState(name, PlaceholderClips.For(k, name, 64, FighterPixelsPerUnit));
        var idle = State("Idle");
        var run = State("Run");
        var jump = State("Jump");
        var attack = State("Attack");
        var hurt = State("Hit");
        c.BaseLayer.DefaultState = idle;
        // A speed of exactly 0.5 triggers neither this transition nor the one back, so the current
        // state holds.
        idle.AddTransition(run).Greater("Speed", 0.5f);
        run.AddTransition(idle).Less("Speed", 0.5f);
        idle.AddTransition(jump).IfNot("Grounded");
        run.AddTransition(jump).IfNot("Grounded");
        jump.AddTransition(idle).If("Grounded");
        // Attacks and hurt can break into any state. Both attack triggers share one state, which
        // returns to idle when its clip ends; idle then moves on to run or jump as the parameters
        // say.
        c.BaseLayer.AddAnyStateTransition(attack).If("Attack1");
        c.BaseLayer.AddAnyStateTransition(attack).If("Attack2");
        c.BaseLayer.AddAnyStateTransition(hurt).If("Hit");
        attack.AddTransition(idle).AfterExitTime();
        hurt.AddTransition(idle).AfterExitTime();
        return c;
    });
}
