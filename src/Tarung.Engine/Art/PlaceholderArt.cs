/*
 * Builds textures from code: a key's hash picks shapes, proportions and colours, so nothing random
 * enters a picture. Character, Tile and Icon draw through a Painter over a new texture, while
 * Panel, Background and Solid write pixels without one; they all end in Finish. The methods that
 * return a Sprite wrap a texture maker in CachedSprite, which shares results through s_sprites,
 * the state kept between calls. The methods that return a Texture2D build a new one on each call.
 * Drawing order matters throughout, because later shapes cover earlier ones and outlines are found
 * from the finished pixels.
 */
using System.Collections.Concurrent;
using System.Numerics;

namespace Tarung.Engine.Art;

/// <summary>
/// The member's name becomes part of the texture name and of the sprite cache key, so two poses of
/// one key never share a cached picture.
/// </summary>
public enum CharacterPose
{
    Idle,
    /// <summary>
    /// Differs from Idle only in the leg spread: feet 4 grid units from the centre instead of 2.
    /// </summary>
    Walk,
    Jump,
    Attack,
    /// <summary>
    /// Leans the figure 2 units back, away from the facing side, and turns the eyes red.
    /// </summary>
    Hurt,
    /// <summary>
    /// Has a drawing of its own that returns early, so head shape, gear, held item and initial do
    /// not appear.
    /// </summary>
    Dead,
}

/// <summary>
/// Placeholder pictures made in code so every screen is legible without art files: characters with a
/// colour and silhouette of their own (and their initial on the chest), tiles, icons, panels and
/// backgrounds. The same key always gives the same picture.
/// </summary>
public static class PlaceholderArt
{
    /// <summary>
    /// Finished sprites by a text of kind, key and settings, such as "tile|rock|32|32". Nothing
    /// here removes entries; one is replaced when its texture turns out to be released. Ordinal
    /// comparison keeps "Rock" and "rock" apart.
    /// </summary>
    private static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);

    /// <summary>A colour of its own for a key (hue from its hash, bright and saturated).</summary>
    public static Color ColorFor(string key)
    {
        uint h = StableHash.Of(key);
        // The low 16 bits become a hue from 0 to just under 1: 0x8000 gives 32768 / 65536 = 0.5,
        // which is cyan. The fixed parts, 0.55 and 0.85, keep colours from turning grey or dark.
        return FromHsv((h & 0xFFFF) / 65536f, 0.55f + StableHash.Fraction(h, 16) * 0.35f, 0.85f + StableHash.Fraction(h, 24) * 0.15f);
    }

    /// <summary>Well-spread colours for a numbered list (the roster): golden-ratio hue steps.</summary>
    public static Color ColorForIndex(int index)
    {
        // Each step moves the hue by about 0.618 of the circle, so neighbours land far apart:
        // indexes 0, 1 and 2 give 0, 0.618 and 0.236. Saturation and brightness alternate on
        // cycles of 2 and 3, which separates hues that come close later in the list.
        float hue = (index * 0.618034f) % 1f;
        float sat = index % 2 == 0 ? 0.75f : 0.55f;
        float val = index % 3 == 0 ? 0.95f : 0.8f;
        return FromHsv(hue, sat, val);
    }

    /// <summary>
    /// The hue is in turns, not degrees, and may be any finite number. Saturation and value are
    /// expected in 0 to 1 and are not clamped here.
    /// </summary>
    public static Color FromHsv(float h, float s, float v)
    {
        // Adding 1 between the two remainders brings negative hues into range, then 6 sectors are
        // spread over the circle: -0.25 becomes 0.75 and then 4.5, so sector 4 with f = 0.5.
        h = (h % 1f + 1f) % 1f * 6f;
        int i = (int)h;
        float f = h - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    // ---- characters ----

    /// <summary>
    /// A character picture: body, head and head-gear shapes, a held item and the colour come from the
    /// key; the pose moves the limbs. <paramref name="color"/> overrides the key's colour.
    /// </summary>
    public static Texture2D Character(string key, CharacterPose pose = CharacterPose.Idle, int size = 64, Color? color = null)
    {
        // The clamp comes before anything is derived from the size, so u stays between 0.5 and 16
        // pixels per grid unit.
        size = Math.Clamp(size, 16, 512);
        var t = new Texture2D(size, size, $"{key}_{pose}");
        var c = new Painter(t);
        uint h = StableHash.Of(key);
        var body = color ?? ColorFor(key);
        var dark = Shade(body, 0.45f);
        var skin = Color.Lerp(body, Color.White, 0.55f);
        float u = size / 32f; // drawing in a 32-unit grid
        // Every trait is read from the same hash, at different shifts. Changing a shift or a
        // divisor changes the look of existing keys.
        int bodyShape = (int)(h % 3);
        int headShape = (int)((h >> 2) % 3);
        // Five outcomes but four kinds of gear: 0 matches no case below and leaves the head bare.
        int gear = (int)((h >> 4) % 5);
        // 0 matches no case below and leaves the hand empty.
        int item = (int)((h >> 7) % 4);
        float wide = 0.8f + StableHash.Fraction(h, 10) * 0.5f;

        float lean = pose switch { CharacterPose.Attack => 2f, CharacterPose.Hurt => -2f, _ => 0f };
        // The y axis points down, so a negative lift raises the figure: in a jump the body's top
        // moves from 12 to 9 units, and the feet, head and arms follow since they are placed from
        // it or add the lift too.
        float lift = pose == CharacterPose.Jump ? -3f : 0f;
        float legSpread = pose switch { CharacterPose.Walk => 4f, CharacterPose.Jump => 3f, _ => 2f };

        // Must return before the standing figure is drawn, and needs its own Outline and Finish
        // for that reason.
        if (pose == CharacterPose.Dead)
        {
            // Lying down, eyes crossed out.
            c.FillRect(4 * u, 22 * u, 22 * u, 6 * u, body);
            c.FillEllipse(27 * u, 24 * u, 4 * u, 4 * u, skin);
            c.Line(25.5f * u, 22.5f * u, 28.5f * u, 25.5f * u, u, dark);
            c.Line(28.5f * u, 22.5f * u, 25.5f * u, 25.5f * u, u, dark);
            c.Outline(dark);
            return Finish(t);
        }

        // All standing parts are placed from cx and top, so leaning and jumping shift the whole
        // figure. At size 64, u is 2 and an idle figure has cx = 32 and top = 24.
        float cx = 16 * u + lean * u;
        float top = 12 * u + lift * u;
        // Legs.
        c.Line(cx - 2 * u, top + 10 * u, cx - legSpread * u, 30 * u + lift * u, 2.2f * u, dark);
        // The legs start at the hips, inside the body's area, and are drawn first so that the body
        // covers their upper ends.
        c.Line(cx + 2 * u, top + 10 * u, cx + legSpread * u, 30 * u + lift * u, 2.2f * u, dark);
        // Body.
        float bw = 6 * u * wide;
        switch (bodyShape)
        {
            case 0: c.FillRect(cx - bw, top, 2 * bw, 12 * u, body); break;
            // The triangle is 1.3 times as wide at its base as the other bodies, because it
            // narrows to a point at the neck.
            case 1: c.FillTriangle(cx, top, cx - bw * 1.3f, top + 13 * u, cx + bw * 1.3f, top + 13 * u, body); break;
            default: c.FillEllipse(cx, top + 6 * u, bw, 6.5f * u, body); break;
        }
        // Arms; the front arm reaches out when attacking.
        float armY = top + 3 * u;
        float reach = pose == CharacterPose.Attack ? 11f : 5f;
        float armDrop = pose == CharacterPose.Attack ? 0f : pose == CharacterPose.Jump ? -5f : 6f;
        c.Line(cx + bw * 0.8f, armY, cx + reach * u, armY + armDrop * u, 2f * u, dark);
        c.Line(cx - bw * 0.8f, armY, cx - 5 * u, armY + (pose == CharacterPose.Jump ? -5f : 6f) * u, 2f * u, dark);
        // Held item at the front hand.
        float hx = cx + reach * u, hy = armY + armDrop * u;
        var metal = new Color(0.85f, 0.87f, 0.9f);
        switch (item)
        {
            case 1: c.Line(hx, hy, hx + 3 * u, hy - 9 * u, 1.5f * u, metal); break;                       // blade
            case 2:
                c.Line(hx, hy + 4 * u, hx, hy - 10 * u, 1.2f * u, new Color(0.55f, 0.35f, 0.2f));      // staff
                c.FillEllipse(hx, hy - 10 * u, 2 * u, 2 * u, Color.Lerp(body, Color.White, 0.3f)); break;
            case 3: c.FillEllipse(hx + 1 * u, hy, 3 * u, 4 * u, metal); break;                             // shield
        }
        // Head.
        float hr = 5 * u, hcx = cx, hcy = top - 4.5f * u;
        switch (headShape)
        {
            case 0: c.FillEllipse(hcx, hcy, hr, hr, skin); break;
            case 1: c.FillRect(hcx - hr, hcy - hr, 2 * hr, 2 * hr, skin); break;
            default:
                c.FillTriangle(hcx, hcy - hr * 1.2f, hcx - hr, hcy + hr * 0.6f, hcx + hr, hcy + hr * 0.6f, skin);
                c.FillRect(hcx - hr, hcy - 0.5f * u, 2 * hr, hr * 1.1f, skin); break;
        }
        // Head gear.
        switch (gear)
        {
            case 1:
                c.FillTriangle(hcx - hr, hcy - hr * 0.4f, hcx - hr * 1.3f, hcy - hr * 1.8f, hcx - hr * 0.3f, hcy - hr * 0.9f, dark);
                c.FillTriangle(hcx + hr, hcy - hr * 0.4f, hcx + hr * 1.3f, hcy - hr * 1.8f, hcx + hr * 0.3f, hcy - hr * 0.9f, dark); break; // horns
            case 2:
                c.FillRect(hcx - hr * 1.3f, hcy - hr * 0.9f, hr * 2.6f, 1.3f * u, dark);
                c.FillRect(hcx - hr * 0.7f, hcy - hr * 2f, hr * 1.4f, hr * 1.2f, dark); break;                                               // hat
            case 3:
                c.FillEllipse(hcx - hr * 0.8f, hcy - hr, 1.6f * u, 2.5f * u, body);
                c.FillEllipse(hcx + hr * 0.8f, hcy - hr, 1.6f * u, 2.5f * u, body); break;                                                 // ears
            case 4:
                for (int k = -1; k <= 1; k++)
                    c.FillTriangle(hcx + k * hr * 0.6f - 1.5f * u, hcy - hr * 0.7f, hcx + k * hr * 0.6f + 1.5f * u, hcy - hr * 0.7f, hcx + k * hr * 0.7f, hcy - hr * 1.8f, body);
                break;                                                                                                                       // spikes
        }
        // Eyes look forward (to +x).
        var eye = pose == CharacterPose.Hurt ? Color.Red : Color.Black;
        // Both eyes sit right of the head's centre, which is what makes the figure face +x;
        // attacks reach to that side as well.
        c.FillRect(hcx + 1 * u, hcy - 1 * u, 1.3f * u, 1.6f * u, eye);
        c.FillRect(hcx + 3 * u, hcy - 1 * u, 1.3f * u, 1.6f * u, eye);
        // The key's initial on the chest.
        char initial = key.Length > 0 ? char.ToUpperInvariant(key[0]) : '?';
        // The scale is a whole number of pixels per glyph cell, at least 1. At size 64, 2 * 1.2 =
        // 2.4 gives 2, so the letter is 6 by 10 pixels; starting 1.5 cells left of cx centres its
        // 3 columns.
        float scale = MathF.Max(1f, MathF.Floor(u * 1.2f));
        c.Glyph(initial, cx - 1.5f * scale, top + 3 * u, scale, Color.White);
        // Comes last, since it looks at the finished silhouette with all limbs and gear.
        c.Outline(dark);
        return Finish(t);
    }

    /// <summary>A cached sprite of <see cref="Character"/>; pivot at the centre.</summary>
    public static Sprite CharacterSprite(string key, CharacterPose pose = CharacterPose.Idle, int size = 64, float pixelsPerUnit = 64f) =>
        CachedSprite($"char|{key}|{pose}|{size}|{pixelsPerUnit}", () => Sprite.Create(Character(key, pose, size), pixelsPerUnit));

    // ---- tiles, icons, panels ----

    /// <summary>A square tile: a base colour from the key, a border and one of several surface patterns.</summary>
    public static Texture2D Tile(string key, int size = 32, Color? color = null)
    {
        size = Math.Clamp(size, 4, 512);
        var t = new Texture2D(size, size, "tile_" + key);
        var c = new Painter(t);
        // The prefix gives a tile its own hash and colour, apart from a character or icon with the
        // same key.
        uint h = StableHash.Of("tile:" + key);
        var baseColor = color ?? ColorFor("tile:" + key);
        var dark = Shade(baseColor, 0.6f);
        var light = Color.Lerp(baseColor, Color.White, 0.35f);
        c.FillRect(0, 0, size, size, baseColor);
        float u = size / 16f;
        switch (h % 4)
        {
            case 0: // bricks
                for (int row = 0; row < 4; row++)
                {
                    c.FillRect(0, row * 4 * u, size, 0.6f * u, dark);
                    // Odd rows start half a brick further right. At size 32, u is 2: upright
                    // joints begin at x = 0 and 16 in even rows, and at 8 and 24 in odd ones.
                    float off = row % 2 == 0 ? 0 : 4 * u;
                    for (float x = off; x < size; x += 8 * u) c.FillRect(x, row * 4 * u, 0.6f * u, 4 * u, dark);
                }
                break;
            case 1: // grass top
                // The green is fixed, so neither the key nor the color argument changes it; they
                // colour only the ground below. The loop after it adds single teeth with gaps of
                // equal width, for a ragged lower edge.
                c.FillRect(0, 0, size, 4 * u, new Color(0.3f, 0.75f, 0.25f));
                for (float x = 0; x < size; x += 2 * u) c.FillRect(x, 4 * u, u, u, new Color(0.3f, 0.75f, 0.25f));
                break;
            case 2: // stones
                for (int k = 0; k < 5; k++)
                    c.FillEllipse(StableHash.Fraction(h, k * 5) * size, StableHash.Fraction(h, k * 5 + 3) * size, 1.6f * u, 1.2f * u, light);
                break;
            default: // diagonal stripes
                // Each stripe climbs from the bottom edge to the top while moving right by the
                // tile's size. Starting at -size is needed to cover the upper left half; stripes
                // from 0 on cover only the lower right.
                for (float d = -size; d < size; d += 4 * u) c.Line(d, size, d + size, 0, 0.8f * u, light);
                break;
        }
        // Drawn over the pattern to close off its ends at the edges. Below size 32 the width is 1
        // pixel.
        c.Border(Math.Max(1, (int)u), dark);
        return Finish(t);
    }

    public static Sprite TileSprite(string key, int size = 32, float pixelsPerUnit = 32f) =>
        CachedSprite($"tile|{key}|{size}|{pixelsPerUnit}", () => Sprite.Create(Tile(key, size), pixelsPerUnit));

    /// <summary>A round-cornered icon of a shape chosen by the key, with its initial in white.</summary>
    public static Texture2D Icon(string key, int size = 32, Color? color = null)
    {
        size = Math.Clamp(size, 8, 512);
        var t = new Texture2D(size, size, "icon_" + key);
        var c = new Painter(t);
        uint h = StableHash.Of("icon:" + key);
        // Uses the plain key, unlike the shape hash above, so by default an icon has the same
        // colour as the character with that key.
        var col = color ?? ColorFor(key);
        var dark = Shade(col, 0.5f);
        float s = size, m = s / 2f;
        switch (h % 6)
        {
            case 0: c.FillEllipse(m, m, m * 0.9f, m * 0.9f, col); break;
            case 1: c.FillRect(s * 0.1f, s * 0.1f, s * 0.8f, s * 0.8f, col); break;
            // Two triangles share the vertical middle line and together make a diamond.
            case 2: c.FillTriangle(m, s * 0.05f, s * 0.05f, m, m, s * 0.95f, col); c.FillTriangle(m, s * 0.05f, s * 0.95f, m, m, s * 0.95f, col); break;
            case 3: c.FillTriangle(m, s * 0.08f, s * 0.05f, s * 0.92f, s * 0.95f, s * 0.92f, col); break;
            case 4:
                c.FillEllipse(s * 0.32f, s * 0.38f, s * 0.24f, s * 0.24f, col); c.FillEllipse(s * 0.68f, s * 0.38f, s * 0.24f, s * 0.24f, col);
                c.FillTriangle(s * 0.1f, s * 0.48f, s * 0.9f, s * 0.48f, m, s * 0.92f, col); break; // heart
            default:
                for (int k = 0; k < 5; k++) // star
                {
                    // Starts at a quarter turn back, which points up because y grows downward. a1
                    // and a2 lie 36 degrees to either side, at the notches between the points.
                    float a0 = -MathF.PI / 2 + k * MathF.Tau / 5, a1 = a0 + MathF.Tau / 10, a2 = a0 - MathF.Tau / 10;
                    c.FillTriangle(m + MathF.Cos(a0) * m * 0.95f, m + MathF.Sin(a0) * m * 0.95f,
                        m + MathF.Cos(a1) * m * 0.4f, m + MathF.Sin(a1) * m * 0.4f, m + MathF.Cos(a2) * m * 0.4f, m + MathF.Sin(a2) * m * 0.4f, col);
                }
                // The five triangles cover only the points, leaving a pentagon with corners at 0.4
                // of m. This disc, slightly larger at 0.42, fills it.
                c.FillEllipse(m, m, m * 0.42f, m * 0.42f, col); break;
        }
        char initial = key.Length > 0 ? char.ToUpperInvariant(key[0]) : '?';
        float scale = MathF.Max(1f, MathF.Floor(s / 12f));
        // Half of the 3 by 5 cells is taken off each way to centre the letter: at size 32 the
        // scale is 2 and it starts at 13, 11.
        c.Glyph(initial, m - 1.5f * scale, m - 2.5f * scale, scale, Color.White);
        c.Outline(dark);
        return Finish(t);
    }

    /// <summary>
    /// The cache text must name every argument that alters the picture. These sprite methods take
    /// no colour, so none appears in it; a new argument would have to be added to it.
    /// </summary>
    public static Sprite IconSprite(string key, int size = 32, float pixelsPerUnit = 32f) =>
        CachedSprite($"icon|{key}|{size}|{pixelsPerUnit}", () => Sprite.Create(Icon(key, size), pixelsPerUnit));

    /// <summary>A filled panel with rounded corners and a border, for UI backgrounds and buttons.</summary>
    public static Texture2D Panel(int width, int height, Color fill, Color border, int radius = 6, int borderWidth = 2)
    {
        width = Math.Clamp(width, 2, 2048);
        height = Math.Clamp(height, 2, 2048);
        var t = new Texture2D(width, height, "panel");
        var px = t.Pixels;
        // A corner cannot take more than half of the shorter side, otherwise opposite corners
        // would overlap.
        radius = Math.Clamp(radius, 0, Math.Min(width, height) / 2);
        var (fr, fg, fb, fa) = fill.ToBytes();
        var (br, bg, bb, ba) = border.ToBytes();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Distance inside the rounded rectangle.
                float dx = Math.Max(Math.Max(radius - x, x - (width - 1 - radius)), 0);
                // dx and dy measure how far the pixel lies beyond the inner rectangle, which is
                // inset by the radius on each side; both are 0 within it.
                float dy = Math.Max(Math.Max(radius - y, y - (height - 1 - radius)), 0);
                // Negative inside the rounded shape, 0 on its rim. With radius 6 and border 2,
                // halfway down the left side, x = 0 gives 0 and x = 1 gives -1, both border, while
                // x = 2 gives -2 and is fill. The corner pixel gives 8.49 - 6 = 2.49 and is
                // skipped.
                float outside = MathF.Sqrt(dx * dx + dy * dy) - radius;
                if (outside > 0.5f) continue;
                float edge = Math.Min(Math.Min(x, width - 1 - x), Math.Min(y, height - 1 - y));
                bool onBorder = outside > -borderWidth || (radius == 0 && edge < borderWidth);
                // Four bytes per pixel, rows from top to bottom, with alpha last.
                int i = (y * width + x) * 4;
                if (onBorder) { px[i] = br; px[i + 1] = bg; px[i + 2] = bb; px[i + 3] = ba; }
                else { px[i] = fr; px[i + 1] = fg; px[i + 2] = fb; px[i + 3] = fa; }
            }
        return Finish(t);
    }

    /// <summary>A backdrop: a sky gradient with two rows of hills in the key's colours.</summary>
    public static Texture2D Background(string key, int width = 256, int height = 128)
    {
        width = Math.Clamp(width, 8, 2048);
        height = Math.Clamp(height, 8, 2048);
        var t = new Texture2D(width, height, "bg_" + key);
        uint h = StableHash.Of("bg:" + key);
        var sky0 = FromHsv(StableHash.Fraction(h, 0), 0.45f, 0.95f);
        // The sum may pass 1; FromHsv wraps it round the colour circle.
        var sky1 = FromHsv(StableHash.Fraction(h, 0) + 0.08f, 0.6f, 0.55f);
        var hill0 = FromHsv(StableHash.Fraction(h, 8), 0.5f, 0.55f);
        var hill1 = Shade(hill0, 0.65f);
        // The number of waves each row of hills makes across the width.
        float f0 = 1f + StableHash.Fraction(h, 16) * 3f, f1 = 2f + StableHash.Fraction(h, 24) * 4f;
        for (int x = 0; x < width; x++)
        {
            float fx = (float)x / width;
            // Heights are measured from the top: the back ridge runs between 0.43 and 0.67 of the
            // height, the front one between 0.64 and 0.80.
            float back = height * (0.55f + 0.12f * MathF.Sin(fx * MathF.Tau * f0 + 1f));
            float front = height * (0.72f + 0.08f * MathF.Sin(fx * MathF.Tau * f1));
            for (int y = 0; y < height; y++)
            {
                // The front hills are tested first so that they hide the back ones where the two
                // overlap. The gradient runs over the full height, so the hills cover its lower
                // end.
                var col = y >= front ? hill1 : y >= back ? hill0 : Color.Lerp(sky0, sky1, (float)y / height);
                t.SetPixel(x, y, col);
            }
        }
        return Finish(t);
    }

    /// <summary>A plain white texture; tint it to draw solid shapes with sprite renderers.</summary>
    public static Texture2D Solid(int size = 4, Color? color = null)
    {
        // The size is not clamped as in the other makers, so the caller has to pass a positive
        // one.
        var t = new Texture2D(size, size, "solid");
        t.Fill(color ?? Color.White);
        return Finish(t);
    }

    private static Sprite CachedSprite(string key, Func<Sprite> make)
    {
        // A sprite whose texture has been released cannot be reused, so it counts as a miss, is
        // built again and takes over the entry. The factory runs only on a miss.
        if (s_sprites.TryGetValue(key, out var s) && !s.Texture.IsReleased) return s;
        s = make();
        s_sprites[key] = s;
        return s;
    }

    /// <summary>
    /// The last step of every maker: Apply has to follow the final pixel write. Point filtering
    /// keeps the hard pixel edges when the picture is scaled.
    /// </summary>
    private static Texture2D Finish(Texture2D t)
    {
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    /// <summary>
    /// Scales red, green and blue and keeps alpha, so a factor below 1 darkens without changing
    /// transparency.
    /// </summary>
    private static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>Small raster helpers over a texture, top-left origin.</summary>
    private readonly struct Painter(Texture2D t)
    {
        /// <summary>
        /// Position and size are rounded separately, and halves go to the even number: a width of
        /// 1.3 becomes 1, while 0.5 becomes 0.
        /// </summary>
        public void FillRect(float x, float y, float w, float h, Color c) =>
            t.FillRect((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(w), (int)MathF.Round(h), c);

        public void FillEllipse(float cx, float cy, float rx, float ry, Color c)
        {
            // Also keeps the divisions below from dividing by zero.
            if (rx <= 0 || ry <= 0) return;
            int y0 = (int)MathF.Floor(cy - ry), y1 = (int)MathF.Ceiling(cy + ry);
            int x0 = (int)MathF.Floor(cx - rx), x1 = (int)MathF.Ceiling(cx + rx);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    // Tests the pixel's centre, hence the added 0.5, in units of the radii, so
                    // that the ellipse becomes a circle of radius 1. The loop's box may be a
                    // little too large; this test trims it.
                    float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                    if (dx * dx + dy * dy <= 1f) t.SetPixel(x, y, c);
                }
        }

        public void FillTriangle(float ax, float ay, float bx, float by, float cx, float cy, Color c)
        {
            int x0 = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))), x1 = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx)));
            int y0 = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))), y1 = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy)));
            // Twice the signed area; its sign depends on the order of the corners. Corners in one
            // line give about 0 and draw nothing, which also avoids dividing by zero.
            float area = (bx - ax) * (cy - ay) - (by - ay) * (cx - ax);
            if (MathF.Abs(area) < 1e-6f) return;
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f;
                    // The weights of corners a, b and c at this pixel, which add up to 1. Dividing
                    // by the signed area makes them positive inside for either corner order. Zero
                    // counts as inside, so triangles sharing an edge leave no seam.
                    float w0 = ((bx - px) * (cy - py) - (by - py) * (cx - px)) / area;
                    float w1 = ((cx - px) * (ay - py) - (cy - py) * (ax - px)) / area;
                    float w2 = 1f - w0 - w1;
                    if (w0 >= 0 && w1 >= 0 && w2 >= 0) t.SetPixel(x, y, c);
                }
        }

        public void Line(float ax, float ay, float bx, float by, float width, Color c)
        {
            float len = MathF.Sqrt((bx - ax) * (bx - ax) + (by - ay) * (by - ay));
            // Discs are stamped about every half pixel: a length of 10 gives 20 steps and 21
            // discs. At least one step keeps a line of no length from dividing 0 by 0.
            int steps = Math.Max(1, (int)(len * 2));
            // The minimum radius means that a line is never thinner than one pixel.
            float r = MathF.Max(0.5f, width * 0.5f);
            for (int i = 0; i <= steps; i++)
            {
                float k = (float)i / steps;
                FillEllipse(ax + (bx - ax) * k, ay + (by - ay) * k, r, r, c);
            }
        }

        public void Border(int width, Color c)
        {
            t.FillRect(0, 0, t.Width, width, c);
            t.FillRect(0, t.Height - width, t.Width, width, c);
            t.FillRect(0, 0, width, t.Height, c);
            t.FillRect(t.Width - width, 0, width, t.Height, c);
        }

        /// <summary>Darkens transparent pixels next to opaque ones, so shapes read on any background.</summary>
        public void Outline(Color c)
        {
            int w = t.Width, h = t.Height;
            var px = t.Pixels;
            // Marks are collected first and painted afterwards. Painting during the scan would
            // make new opaque pixels that later ones take for the shape, and the outline would
            // spread.
            var mark = new bool[w * h];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Only fully transparent pixels can become outline, so the shape itself is
                    // never overwritten.
                    if (px[(y * w + x) * 4 + 3] != 0) continue;
                    // Looks at the four direct neighbours, not the diagonal ones. The range checks
                    // come first because at x = 0 the index before belongs to the end of the
                    // previous row.
                    bool near = (x > 0 && px[(y * w + x - 1) * 4 + 3] > 128) || (x < w - 1 && px[(y * w + x + 1) * 4 + 3] > 128)
                        || (y > 0 && px[((y - 1) * w + x) * 4 + 3] > 128) || (y < h - 1 && px[((y + 1) * w + x) * 4 + 3] > 128);
                    mark[y * w + x] = near;
                }
            for (int i = 0; i < mark.Length; i++)
                if (mark[i]) t.SetPixel(i % w, i / w, c);
        }

        public void Glyph(char ch, float x, float y, float scale, Color c)
        {
            // One character per cell, row by row: 'T' is 111 010 010 010 010, so row 1, column 1
            // is index 4 and is set.
            var rows = MiniFont.Rows(ch);
            for (int r = 0; r < 5; r++)
                for (int col = 0; col < 3; col++)
                    if (rows[r * 3 + col] == '1') FillRect(x + col * scale, y + r * scale, scale, scale, c);
        }
    }

    /// <summary>3×5 capitals and digits for initials.</summary>
    private static class MiniFont
    {
        /// <summary>
        /// Each text needs 15 characters, 5 rows of 3 from the top, because Glyph reads that many
        /// without checking.
        /// </summary>
        private static readonly Dictionary<char, string> s_glyphs = new()
        {
            ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
            ['E'] = "111100110100111", ['F'] = "111100110100100", ['G'] = "011100101101011", ['H'] = "101101111101101",
            ['I'] = "111010010010111", ['J'] = "001001001101010", ['K'] = "101101110101101", ['L'] = "100100100100111",
            ['M'] = "101111111101101", ['N'] = "111101101101101", ['O'] = "010101101101010", ['P'] = "110101110100100",
            ['Q'] = "010101101110011", ['R'] = "110101110101101", ['S'] = "011100010001110", ['T'] = "111010010010010",
            ['U'] = "101101101101111", ['V'] = "101101101101010", ['W'] = "101101111111101", ['X'] = "101101010101101",
            ['Y'] = "101101010010010", ['Z'] = "111001010100111", ['0'] = "111101101101111", ['1'] = "010110010010111",
            ['2'] = "110001010100111", ['3'] = "110001010001110", ['4'] = "101101111001001", ['5'] = "111100110001110",
            ['6'] = "011100111101111", ['7'] = "111001010010010", ['8'] = "111101111101111", ['9'] = "111101111001110",
            ['?'] = "110001010000010",
        };

        /// <summary>
        /// Lower-case letters are not in the table, so callers convert first. Anything unknown
        /// shows as '?', whose entry must therefore stay.
        /// </summary>
        public static string Rows(char ch) => s_glyphs.TryGetValue(ch, out var g) ? g : s_glyphs['?'];
    }
}
