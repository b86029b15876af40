using Tarung.Desktop;

namespace Tarung.Game.Tests.Window;

public class ClearMarginsTests
{
    const int ScreenW = 1136, ScreenH = 640;

    // A skyline-like picture: clear above a jagged line and in a few columns at the right.
    static Texture2D Skyline()
    {
        var t = new Texture2D(40, 30, "skyline");
        for (int x = 0; x < 34; x++)
            for (int y = 9 + x % 5; y < 30; y++) t.SetPixel(x, y, new Color(0.2f, 0.1f, 0.3f, y < 12 ? 0.5f : 1f));
        return t;
    }

    [Fact]
    public void The_content_is_the_box_of_the_texels_that_are_not_fully_clear()
    {
        var t = Skyline();
        Assert.Equal(new PixelBox(0, 9, 34, 21), ClearMargins.Content(t.Pixels, t.Width, t.Height));
        var clear = new Texture2D(5, 5);
        Assert.Equal(0, ClearMargins.Content(clear.Pixels, 5, 5).Width);
    }

    public static TheoryData<float, float, float, float> Placements() => new()
    {
        // x, y, width, height of the sprite in the window
        { -146.67f, 177.78f, 1635.56f, 1422.22f },   // magnified past the window's edges
        { 100.3f, 50.5f, 900f, 600.25f },
        { 0f, 0f, 1136f, 640f },
        { 333.33f, 120.6f, 400f, 300f },             // ten pixels a texel
        { 500.5f, 300.5f, 30.5f, 22.3f },            // less than a pixel a texel, and small: drawn whole
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Every_pixel_left_out_would_have_sampled_only_clear_texels(float x, float y, float w, float h)
    {
        var t = Skyline();
        var content = ClearMargins.Content(t.Pixels, t.Width, t.Height);
        var dest = new Rect(x, y, w, h);
        if (ClearMargins.Clip(dest, t.Width, t.Height, content, ScreenW, ScreenH) is not { } clip) return;   // drawn whole
        Assert.True(clip.Width * clip.Height < w * h, "a clip that leaves nothing out");
        float sx = w / t.Width, sy = h / t.Height;
        for (int py = 0; py < ScreenH; py++)
            for (int px = 0; px < ScreenW; px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                if (cx < x || cx >= x + w || cy < y || cy >= y + h) continue;   // the sprite does not cover it
                if (px >= clip.X && px < clip.X + clip.Width && py >= clip.Y && py < clip.Y + clip.Height) continue;
                // Filtered sampling reads the 2 x 2 texels around the sample point, clamped at the edges.
                float u = (cx - x) / sx - 0.5f, v = (cy - y) / sy - 0.5f;
                int u0 = (int)MathF.Floor(u), v0 = (int)MathF.Floor(v);
                for (int dv = 0; dv < 2; dv++)
                    for (int du = 0; du < 2; du++)
                    {
                        int tx = Math.Clamp(u0 + du, 0, t.Width - 1), ty = Math.Clamp(v0 + dv, 0, t.Height - 1);
                        Assert.True(t.GetPixel(tx, ty).A == 0, $"pixel ({px}, {py}) was left out but reads texel ({tx}, {ty})");
                    }
            }
    }

    [Fact]
    public void A_small_sprite_is_drawn_whole_and_a_fully_clear_one_not_at_all()
    {
        var t = Skyline();
        var content = ClearMargins.Content(t.Pixels, t.Width, t.Height);
        Assert.Null(ClearMargins.Clip(new Rect(10, 10, 120, 90), t.Width, t.Height, content, ScreenW, ScreenH));
        var none = ClearMargins.Clip(new Rect(10, 10, 120, 90), t.Width, t.Height, default, ScreenW, ScreenH);
        Assert.Equal(0, none!.Value.Width * none.Value.Height);
    }
}
