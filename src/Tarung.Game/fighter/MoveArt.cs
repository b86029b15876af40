/*
 * Draws placeholder sprites in code for projectiles, swings and blasts, and wraps them in animator
 * controllers. A character's place in FighterTable picks shape, pattern and colour, and hashes of
 * the names vary the details, so the same key and slot give the same result. Sprites and
 * controllers are cached under string keys and shared by their users; the controller methods call
 * the sprite methods for their frames. For works apart from the caches and gives the numbers that
 * go with the art.
 */
using System.Collections.Concurrent;
using Tarung.Engine;

namespace Tarung.Game.Fighter;

/// <summary>A projectile's template values, chosen per character and slot.</summary>
public readonly record struct MoveLook(float Speed, float LifeTime, int Damage, float Gravity, float Size, bool Solid, bool Sticks, bool Vertical, bool Blast);

/// <summary>
/// Placeholder art for the moves: every character has a projectile shape family and a colour of its
/// own, varied per slot, a swing arc for its hitboxes and a blast for its heavy shots.
/// </summary>
public static class MoveArt
{
    const int Px = 32;
    /// <summary>
    /// Cache keys start with the kind of art ("p|", "s|", "b|") so that kinds cannot collide.
    /// GetOrAdd may run a factory twice when threads race, but keeps one result.
    /// </summary>
    static readonly ConcurrentDictionary<string, Sprite> s_sprites = new();
    static readonly ConcurrentDictionary<string, AnimatorController> s_controllers = new();

    /// <summary>
    /// A key missing from the table becomes index 0, so it borrows the first character's look
    /// instead of failing.
    /// </summary>
    static int IndexOf(string key) => Math.Max(0, FighterTable.IndexOf(key));
    static uint Hash(string s) => StableHash.Of(s);

    public static Color ColorOf(string key) => PlaceholderArt.ColorForIndex(IndexOf(key));

    public static MoveLook For(string key, string slot)
    {
        // One hash feeds all the varied values. A hash of 100 divides by 5, so the shot is solid,
        // with speed 5, gravity 0.6 and a blast; 12 % 5 = 2 gives a lifetime of 1.6, and 1 % 4 = 1
        // a size of 0.67. Solid shots thus fly at 5 and the others at 6 to 9.
        uint h = Hash(key + "/" + slot);
        int family = IndexOf(key) % 8;
        bool solid = h % 5 == 0;
        return new MoveLook(
            Speed: 5f + h % 5,
            LifeTime: 1.2f + (h >> 3) % 5 * 0.2f,
            Damage: 1,
            Gravity: solid ? 0.6f : 0f,
            Size: 0.55f + (h >> 6) % 4 * 0.12f,
            Solid: solid,
            Sticks: solid && family == 3,
            Vertical: false,
            Blast: solid);
    }

    public static Sprite Projectile(string key, string slot) => s_sprites.GetOrAdd("p|" + key + "|" + slot, _ =>
    {
        var t = new Texture2D(Px, Px, "shot_" + key + "_" + slot);
        var col = ColorOf(key);
        var light = Mix(col, Color.White, 0.55f);
        var dark = Mix(col, Color.Black, 0.45f);
        // Index 13 gives family 5 and pattern 1, a checkered bar; from index 24 on, the last
        // pattern is used.
        int family = IndexOf(key) % 8, pattern = IndexOf(key) / 8;
        // Hashed from the slot alone: 1, 1.35 or 1.7, and a larger value flattens the shape.
        float stretch = 1f + Hash(slot) % 3 * 0.35f;
        for (int y = 0; y < Px; y++)
            for (int x = 0; x < Px; x++)
            {
                // Pixel centres mapped into -1..1, from -0.969 at x = 0 to 0.969 at x = 31.
                float u = (x + 0.5f) / Px * 2 - 1, v = (y + 0.5f) / Px * 2 - 1;
                float su = u, sv = v * stretch;
                float r = MathF.Sqrt(su * su + sv * sv);
                float a = MathF.Atan2(sv, su);
                bool inside = family switch
                {
                    0 => r < 0.8f,                                                    // orb
                    1 => MathF.Abs(su) * 0.55f + MathF.Abs(sv) < 0.7f,                // bolt
                    2 => r < 0.35f + 0.5f * MathF.Abs(MathF.Cos(2.5f * a)),          // star
                    3 => r < 0.85f && r > 0.45f,                                      // ring
                    4 => r < 0.85f && (su + 0.35f) * (su + 0.35f) + sv * sv > 0.42f,  // crescent
                    5 => MathF.Abs(su) < 0.8f && MathF.Abs(sv) < 0.35f,               // bar
                    6 => MathF.Abs(su) < 0.7f && MathF.Abs(sv) < 0.7f - MathF.Abs(su) * 0.2f + 0.1f && (sv > -0.7f + MathF.Abs(su)), // arrow head
                    _ => r < 0.35f + 0.45f * MathF.Abs(MathF.Sin(3f * a)),           // flower
                };
                if (!inside) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                var c = pattern switch
                {
                    0 => r < 0.3f ? light : col,
                    1 => ((x / 4 + y / 4) & 1) == 0 ? col : dark,
                    2 => u > 0.2f ? light : col,
                    _ => r > 0.6f ? dark : col,
                };
                t.SetPixel(x, y, c);
            }
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return Sprite.Create(t, Px);
    });

    public static Sprite Swing(string key, string slot) => s_sprites.GetOrAdd("s|" + key + "|" + slot, _ =>
    {
        var t = new Texture2D(Px, Px, "swing_" + key + "_" + slot);
        var col = ColorOf(key);
        var edge = Mix(col, Color.White, 0.6f);
        var body = new Color(col.R, col.G, col.B, 0.8f);
        // The arc of family 0 spans 2.4 radians from here about a centre at u = -0.6, so a start
        // of -1.2 is symmetrical; the other families ignore it.
        float start = -1.2f + Hash(slot) % 3 * 0.3f;
        int family = IndexOf(key) % 4;
        for (int y = 0; y < Px; y++)
            for (int x = 0; x < Px; x++)
            {
                float u = (x + 0.5f) / Px * 2 - 1, v = (y + 0.5f) / Px * 2 - 1;
                float r = MathF.Sqrt((u + 0.6f) * (u + 0.6f) + v * v);
                float a = MathF.Atan2(v, u + 0.6f);
                // A null marks a pixel outside the shape and is painted transparent below.
                Color? c = family switch
                {
                    // a crescent arc
                    0 => r > 0.9f && r < 1.35f && a > start && a < start + 2.4f ? (r > 1.2f ? edge : body) : null,
                    // a cross of two slashes
                    1 => MathF.Abs(u - v) < 0.16f || MathF.Abs(u + v) < 0.16f ? (MathF.Abs(u) < 0.2f ? edge : body) : null,
                    // three claw marks
                    2 => MathF.Abs(u) < 0.8f && (MathF.Abs(v - u * 0.4f) < 0.07f || MathF.Abs(v - u * 0.4f - 0.35f) < 0.07f || MathF.Abs(v - u * 0.4f + 0.35f) < 0.07f) ? edge : null,
                    // a burst of spokes
                    _ => MathF.Sqrt(u * u + v * v) < 0.9f && MathF.Abs(MathF.Sin(4 * MathF.Atan2(v, u))) < 0.25f ? (MathF.Sqrt(u * u + v * v) < 0.4f ? edge : body) : null,
                };
                t.SetPixel(x, y, c ?? new Color(0, 0, 0, 0));
            }
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return Sprite.Create(t, Px * 0.9f);
    });

    public static Sprite Blast(string key, int frame) => s_sprites.GetOrAdd("b|" + key + "|" + frame, _ =>
    {
        var t = new Texture2D(Px, Px, "blast_" + key + frame);
        var col = ColorOf(key);
        // Frames 0, 1 and 2 reach 0.45, 0.7 and 0.95, so the blast grows as it plays.
        float outer = 0.45f + frame * 0.25f;
        for (int y = 0; y < Px; y++)
            for (int x = 0; x < Px; x++)
            {
                float u = (x + 0.5f) / Px * 2 - 1, v = (y + 0.5f) / Px * 2 - 1;
                float r = MathF.Sqrt(u * u + v * v);
                float a = MathF.Atan2(v, u);
                // Seven points: the edge swings between 0.6 and 1.0 of outer, and the colour runs
                // from white at the centre to the character's own at the edge.
                float spike = outer * (0.8f + 0.2f * MathF.Cos(7 * a));
                t.SetPixel(x, y, r < spike ? Mix(col, Color.White, 1f - r / Math.Max(0.01f, spike)) : new Color(0, 0, 0, 0));
            }
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return Sprite.Create(t, Px * 0.7f);
    });

    /// <summary>
    /// Flying, then on "go" a short fade that ends the projectile. A copy that nobody launches (no
    /// owner, no speed, no lifetime) plays as a short puff that ends itself.
    /// </summary>
    public static AnimatorController ProjectileController(string key, string slot, bool puff = false) => s_controllers.GetOrAdd((puff ? "u|" : "p|") + key + "|" + slot, _ =>
    {
        var c = new AnimatorController("shot_" + key);
        c.AddTrigger("go");
        var fly = c.AddState("fly", new AnimationClip("fly", puff ? 0.8f : 0.5f, loop: !puff).AddSpriteFrames(2f, Projectile(key, slot)));
        // Three frames at 15 a second fill the 0.2 s, and the event comes just before the clip
        // ends.
        var end = c.AddState("end", new AnimationClip("end", 0.2f, loop: false)
            .AddSpriteFrames(15f, Blast(key, 0), Blast(key, 1), Blast(key, 2))
            .AddEvent(0.19f, "hancurkandelay"));
        c.BaseLayer.DefaultState = fly;
        fly.AddTransition(end).If("go");
        // Without a "go" from a launcher, this exit-time transition is what takes a puff to its
        // end state.
        if (puff) fly.AddTransition(end).AfterExitTime();
        return c;
    });

    public static AnimatorController BlastController(string key) => s_controllers.GetOrAdd("b|" + key, _ =>
    {
        var c = new AnimatorController("blast_" + key);
        var boom = c.AddState("boom", new AnimationClip("boom", 0.35f, loop: false)
            .AddSpriteFrames(10f, Blast(key, 0), Blast(key, 1), Blast(key, 2))
            .AddEvent(0.34f, "deaktiv"));
        c.BaseLayer.DefaultState = boom;
        return c;
    });

    /// <summary>
    /// A k of 0 gives a and 1 gives b; the result is opaque whatever alpha the inputs had.
    /// </summary>
    static Color Mix(Color a, Color b, float k) => new(a.R + (b.R - a.R) * k, a.G + (b.G - a.G) * k, a.B + (b.B - a.B) * k, 1f);
}
