using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// The see-through border of a picture: a large sprite is clipped to the part of the window where
/// its picture has any pixel that is not fully clear, so the software rasteriser does not blend the
/// empty rows of a skyline or the corners around a moon. Pixels left out would have blended nothing.
/// </summary>
internal static class ClearMargins
{
    /// <summary>Sprites smaller than this share of the window are drawn whole: clipping them costs more than it saves.</summary>
    public const float MinWindowShare = 1f / 16;

    /// <summary>
    /// The texels that are not fully clear, as a rectangle of texel columns and rows; empty (zero
    /// size) when every texel is clear.
    /// </summary>
    public static PixelBox Content(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int top = height, bottom = -1, left = width, right = -1;
        for (int y = 0; y < height; y++)
        {
            int row = y * width * 4;
            for (int x = 0; x < width; x++)
            {
                if (rgba[row + x * 4 + 3] == 0) continue;
                if (y < top) top = y;
                bottom = y;
                if (x < left) left = x;
                if (x > right) right = x;
            }
        }
        return bottom < 0 ? default : new PixelBox(left, top, right - left + 1, bottom - top + 1);
    }

    /// <summary>
    /// The window pixels to clip a whole-texture sprite drawn over <paramref name="dest"/> to, given the
    /// texture's <paramref name="content"/>; null when clipping would leave out too little to pay.
    /// One texel of margin all round keeps every pixel whose filtered sample reaches a non-clear texel.
    /// </summary>
    public static PixelBox? Clip(Rect dest, int texWidth, int texHeight, PixelBox content, int screenWidth, int screenHeight)
    {
        if (content.Width <= 0 || content.Height <= 0) return new PixelBox(0, 0, 0, 0);
        var (x0, y0, x1, y1) = ContentEdges(dest, texWidth, texHeight, content);
        // What the sprite covers in the window anyway, and what the clip leaves of it.
        long whole = Visible(dest, screenWidth, screenHeight), kept = Visible(new Rect(x0, y0, x1 - x0, y1 - y0), screenWidth, screenHeight);
        if (whole < (long)(screenWidth * screenHeight * MinWindowShare) || whole - kept < whole / 8) return null;
        x0 = Math.Clamp(x0, 0, screenWidth);
        y0 = Math.Clamp(y0, 0, screenHeight);
        x1 = Math.Clamp(x1, x0, screenWidth);
        y1 = Math.Clamp(y1, y0, screenHeight);
        return new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The window pixels a whole-texture sprite over <paramref name="dest"/> can change, given its non-clear <paramref name="content"/>; not clamped to the window.</summary>
    public static PixelBox ContentBox(Rect dest, int texWidth, int texHeight, PixelBox content)
    {
        if (content.Width <= 0 || content.Height <= 0) return default;
        var (x0, y0, x1, y1) = ContentEdges(dest, texWidth, texHeight, content);
        return new PixelBox(x0, y0, x1 - x0, y1 - y0);
    }

    private static (int X0, int Y0, int X1, int Y1) ContentEdges(Rect dest, int texWidth, int texHeight, PixelBox content)
    {
        float sx = dest.Width / texWidth, sy = dest.Height / texHeight;
        return ((int)MathF.Floor(dest.X + Math.Max(0, content.X - 1) * sx),
            (int)MathF.Floor(dest.Y + Math.Max(0, content.Y - 1) * sy),
            (int)MathF.Ceiling(dest.X + Math.Min(texWidth, content.X + content.Width + 1) * sx),
            (int)MathF.Ceiling(dest.Y + Math.Min(texHeight, content.Y + content.Height + 1) * sy));
    }

    /// <summary>
    /// A rectangle of texels that are all fully opaque, grown from the picture's centre (a panel's
    /// face without its rounded corners); empty when the centre texel is not opaque.
    /// </summary>
    public static PixelBox Solid(ReadOnlySpan<byte> rgba, int width, int height)
    {
        int cx = width / 2, cy = height / 2;
        if (width <= 0 || height <= 0 || !Opaque(rgba, width, cx, cy)) return default;
        int left = cx, right = cx;
        while (left > 0 && Opaque(rgba, width, left - 1, cy)) left--;
        while (right < width - 1 && Opaque(rgba, width, right + 1, cy)) right++;
        int top = cy, bottom = cy;
        while (top > 0 && RowOpaque(rgba, width, top - 1, left, right)) top--;
        while (bottom < height - 1 && RowOpaque(rgba, width, bottom + 1, left, right)) bottom++;
        return new PixelBox(left, top, right - left + 1, bottom - top + 1);
    }

    private static bool Opaque(ReadOnlySpan<byte> rgba, int width, int x, int y) => rgba[(y * width + x) * 4 + 3] == 255;

    private static bool RowOpaque(ReadOnlySpan<byte> rgba, int width, int y, int left, int right)
    {
        for (int x = left; x <= right; x++) if (!Opaque(rgba, width, x, y)) return false;
        return true;
    }

    private static long Visible(Rect r, int screenWidth, int screenHeight)
    {
        float w = MathF.Min(r.XMax, screenWidth) - MathF.Max(r.XMin, 0), h = MathF.Min(r.YMax, screenHeight) - MathF.Max(r.YMin, 0);
        return w <= 0 || h <= 0 ? 0 : (long)w * (long)h;
    }
}

/// <summary>A rectangle of whole pixels or texels, top-left origin.</summary>
internal readonly record struct PixelBox(int X, int Y, int Width, int Height);
