using System.Numerics;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Boxes of window pixels for drawing only part of a frame: where a command can change pixels, where
/// it hides everything under it, and the box arithmetic to combine them. Every box errs on the safe
/// side: a reach is never smaller than what the command draws, a cover never larger than what it
/// paints opaque.
/// </summary>
internal static class WindowAreas
{
    /// <summary>Covers smaller than this (in either direction) are not worth the extra boxes they cut.</summary>
    public const int MinCover = 24;

    /// <summary>
    /// The pixels the command can change, clamped to the window (empty when none); null when it cannot
    /// tell. <paramref name="content"/> is the non-clear part of a sprite's texture, when known.
    /// </summary>
    public static PixelBox? Reach(in DrawCommand c, PixelBox? content, int screenWidth, int screenHeight)
    {
        float x0, y0, x1, y1;
        switch (c.Kind)
        {
            case DrawKind.Sprite or DrawKind.Rect when c.Rotation != 0:
            {
                // Whatever the angle: the circle through the farthest corner about the pivot, of the
                // quad or, for a whole clamped picture, of its non-clear part (turning rays are a ring).
                Vector2 from = Vector2.Zero, to = c.Size;
                if (c.Kind == DrawKind.Sprite && content is { } part && c.Texture is { } turned && c.Size.X > 0 && c.Size.Y > 0
                    && c.Source == new Rect(0, 0, turned.Width, turned.Height))
                {
                    var b = ClearMargins.ContentBox(new Rect(0, 0, c.Size.X, c.Size.Y), turned.Width, turned.Height, part);
                    (from, to) = (new Vector2(b.X, b.Y), new Vector2(b.X + b.Width, b.Y + b.Height));
                }
                from -= c.Origin;
                to -= c.Origin;
                float r = MathF.Sqrt(MathF.Max(
                    MathF.Max(from.LengthSquared(), to.LengthSquared()),
                    MathF.Max(new Vector2(to.X, from.Y).LengthSquared(), new Vector2(from.X, to.Y).LengthSquared())));
                (x0, y0, x1, y1) = (c.Position.X - r, c.Position.Y - r, c.Position.X + r, c.Position.Y + r);
                break;
            }
            case DrawKind.Sprite when content is { } box && c.Texture is { } tex && c.Size.X > 0 && c.Size.Y > 0
                                      && c.Source == new Rect(0, 0, tex.Width, tex.Height):
            {
                var b = ClearMargins.ContentBox(c.Bounds, tex.Width, tex.Height, box);
                (x0, y0, x1, y1) = (b.X, b.Y, b.X + b.Width, b.Y + b.Height);
                break;
            }
            case DrawKind.Sprite or DrawKind.Rect:
            {
                var b = c.Bounds;
                (x0, y0, x1, y1) = (MathF.Min(b.XMin, b.XMax), MathF.Min(b.YMin, b.YMax), MathF.Max(b.XMin, b.XMax), MathF.Max(b.YMin, b.YMax));
                break;
            }
            case DrawKind.Line:
            {
                float t = MathF.Max(1f, c.Thickness);
                (x0, y0) = (MathF.Min(c.Position.X, c.End.X) - t, MathF.Min(c.Position.Y, c.End.Y) - t);
                (x1, y1) = (MathF.Max(c.Position.X, c.End.X) + t, MathF.Max(c.Position.Y, c.End.Y) + t);
                break;
            }
            case DrawKind.Text:
            {
                // The font's own spacing can differ from the measure by a pixel a glyph: a generous margin.
                var size = TextMetrics.Measure(c.Text, c.FontSize);
                float pad = c.FontSize + (c.Text?.Length ?? 0);
                (x0, y0, x1, y1) = (c.Position.X - pad, c.Position.Y - pad, c.Position.X + size.X + pad, c.Position.Y + size.Y + pad);
                break;
            }
            case DrawKind.ClipBegin or DrawKind.ClipEnd:
                return default;
            default:
                return null;
        }
        if (!float.IsFinite(x0) || !float.IsFinite(y0) || !float.IsFinite(x1) || !float.IsFinite(y1)) return null;
        // A pixel of margin for edges the rasteriser rounds outward.
        return Clamp(Floor(x0) - 1, Floor(y0) - 1, Ceiling(x1) + 1, Ceiling(y1) + 1, screenWidth, screenHeight);
    }

    /// <summary>
    /// Pixels the command paints fully opaque, so that nothing drawn before it shows there (empty when
    /// none); <paramref name="solid"/> is a rectangle of fully opaque texels of a sprite's texture.
    /// </summary>
    public static PixelBox Cover(in DrawCommand c, PixelBox? solid, int screenWidth, int screenHeight)
    {
        if (c.Rotation != 0 || c.Color.ToBytes().a != 255 || c.Size.X <= 0 || c.Size.Y <= 0) return default;
        float x0, y0, x1, y1;
        var b = c.Bounds;
        if (c.Kind == DrawKind.Rect) (x0, y0, x1, y1) = (b.XMin, b.YMin, b.XMax, b.YMax);
        else if (c.Kind == DrawKind.Sprite && solid is { Width: > 2, Height: > 2 } s && c.Texture is { } tex
                 && c.Source == new Rect(0, 0, tex.Width, tex.Height))
        {
            // One texel in from the opaque rectangle's edge: a filtered sample there reads only opaque texels.
            float sx = c.Size.X / tex.Width, sy = c.Size.Y / tex.Height;
            (x0, y0) = (b.XMin + (s.X + 1) * sx, b.YMin + (s.Y + 1) * sy);
            (x1, y1) = (b.XMin + (s.X + s.Width - 1) * sx, b.YMin + (s.Y + s.Height - 1) * sy);
        }
        else return default;
        // Only pixels well inside: a pixel whose centre sits on an edge may be left to either side.
        var box = Clamp(Ceiling(x0) + 1, Ceiling(y0) + 1, Floor(x1) - 1, Floor(y1) - 1, screenWidth, screenHeight);
        return box.Width < MinCover || box.Height < MinCover ? default : box;
    }

    public static PixelBox Intersect(PixelBox a, PixelBox b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 <= x0 || y1 <= y0 ? default : new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Empty(PixelBox b) => b.Width <= 0 || b.Height <= 0;

    public static bool Contains(PixelBox outer, PixelBox inner) =>
        Empty(inner) || (inner.X >= outer.X && inner.Y >= outer.Y
                         && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height);

    /// <summary>Whether <paramref name="box"/> lies wholly inside one of <paramref name="boxes"/>.</summary>
    public static bool Inside(PixelBox box, List<PixelBox> boxes)
    {
        if (Empty(box)) return true;
        foreach (var b in boxes) if (Contains(b, box)) return true;
        return false;
    }

    /// <summary>
    /// Adds <paramref name="box"/> to a list of boxes, joining boxes where their union is exactly a box
    /// (one inside the other, or side by side along a whole edge), so that parts of one moving thing
    /// (tiles laid edge to edge) make one box that still holds them once they have moved along.
    /// </summary>
    public static void Add(List<PixelBox> boxes, PixelBox box)
    {
        if (Empty(box)) return;
        bool joined = true;
        while (joined)
        {
            joined = false;
            for (int i = 0; i < boxes.Count; i++)
            {
                if (Join(boxes[i], box) is not { } union) continue;
                box = union;
                boxes.RemoveAt(i);
                joined = true;
                break;
            }
        }
        boxes.Add(box);
    }

    private static PixelBox? Join(PixelBox a, PixelBox b)
    {
        if (Contains(a, b)) return a;
        if (Contains(b, a)) return b;
        int ax1 = a.X + a.Width, ay1 = a.Y + a.Height, bx1 = b.X + b.Width, by1 = b.Y + b.Height;
        if (a.Y == b.Y && ay1 == by1 && a.X <= bx1 && b.X <= ax1)
            return new PixelBox(Math.Min(a.X, b.X), a.Y, Math.Max(ax1, bx1) - Math.Min(a.X, b.X), a.Height);
        if (a.X == b.X && ax1 == bx1 && a.Y <= by1 && b.Y <= ay1)
            return new PixelBox(a.X, Math.Min(a.Y, b.Y), a.Width, Math.Max(ay1, by1) - Math.Min(a.Y, b.Y));
        return null;
    }

    /// <summary>The parts of the boxes outside <paramref name="hole"/>, as at most four boxes each.</summary>
    public static List<PixelBox> Subtract(List<PixelBox> boxes, PixelBox hole)
    {
        var result = new List<PixelBox>(boxes.Count + 4);
        Subtract(boxes, hole, result);
        return result;
    }

    /// <summary><see cref="Subtract(List{PixelBox}, PixelBox)"/> into <paramref name="result"/>, which is emptied first.</summary>
    public static void Subtract(List<PixelBox> boxes, PixelBox hole, List<PixelBox> result)
    {
        result.Clear();
        foreach (var a in boxes)
        {
            var cut = Intersect(a, hole);
            if (Empty(cut))
            {
                result.Add(a);
                continue;
            }
            int ax1 = a.X + a.Width, ay1 = a.Y + a.Height, cx1 = cut.X + cut.Width, cy1 = cut.Y + cut.Height;
            AddIfAny(result, new PixelBox(a.X, a.Y, a.Width, cut.Y - a.Y));            // above
            AddIfAny(result, new PixelBox(a.X, cy1, a.Width, ay1 - cy1));              // below
            AddIfAny(result, new PixelBox(a.X, cut.Y, cut.X - a.X, cut.Height));       // left
            AddIfAny(result, new PixelBox(cx1, cut.Y, ax1 - cx1, cut.Height));         // right
        }
    }

    /// <summary>
    /// Joins boxes that overlap into the box around both where that box is hardly larger than the two
    /// together: pixels the two share are drawn once, and each box drawn anew costs a pass of its own.
    /// </summary>
    public static List<PixelBox> Merge(List<PixelBox> boxes)
    {
        var result = new List<PixelBox>(boxes);
        for (int i = 0; i < result.Count; i++)
            for (int j = i + 1; j < result.Count; j++)
            {
                PixelBox a = result[i], b = result[j], shared = Intersect(a, b);
                if (Empty(shared)) continue;
                var around = Around(a, b);
                long both = Area(a) + Area(b) - Area(shared);
                if (Area(around) > both + both / 8) continue;
                result[i] = around;
                result.RemoveAt(j);
                j = i;   // the larger box may now overlap boxes looked at before
            }
        return result;
    }

    private static PixelBox Around(PixelBox a, PixelBox b)
    {
        int x0 = Math.Min(a.X, b.X), y0 = Math.Min(a.Y, b.Y);
        return new PixelBox(x0, y0, Math.Max(a.X + a.Width, b.X + b.Width) - x0, Math.Max(a.Y + a.Height, b.Y + b.Height) - y0);
    }

    private static long Area(PixelBox b) => (long)b.Width * b.Height;

    public static long Area(List<PixelBox> boxes)
    {
        long sum = 0;
        foreach (var b in boxes) sum += Area(b);
        return sum;
    }

    private static void AddIfAny(List<PixelBox> list, PixelBox b)
    {
        if (!Empty(b)) list.Add(b);
    }

    private static int Floor(float v) => (int)MathF.Max(-1e6f, MathF.Min(1e6f, MathF.Floor(v)));

    private static int Ceiling(float v) => (int)MathF.Max(-1e6f, MathF.Min(1e6f, MathF.Ceiling(v)));

    private static PixelBox Clamp(int x0, int y0, int x1, int y1, int screenWidth, int screenHeight)
    {
        x0 = Math.Clamp(x0, 0, screenWidth);
        y0 = Math.Clamp(y0, 0, screenHeight);
        x1 = Math.Clamp(x1, x0, screenWidth);
        y1 = Math.Clamp(y1, y0, screenHeight);
        return new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }
}
