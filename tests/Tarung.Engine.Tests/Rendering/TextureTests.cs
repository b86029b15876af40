/*
 * Tests textures, image decoding, sprite sizes and text measuring without an engine or host.
 * Images are made in memory with PngEncoder and decoded again, so no files are needed. Bad input
 * is expected to give a placeholder or a plain false rather than an exception, and the version
 * number must rise when a texture changes.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Rendering;

public class TextureTests
{
    private static byte[] TwoByTwoPng()
    {
        var t = new Texture2D(2, 2);
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(1, 0, Color.Green);
        t.SetPixel(0, 1, Color.Blue);
        t.SetPixel(1, 1, new Color(1, 1, 1, 0.5f));
        return PngEncoder.Encode(t);
    }

    [Fact]
    public void Png_bytes_decode_to_their_size_and_pixels_top_row_first()
    {
        var tex = Texture2D.FromImageBytes(TwoByTwoPng());
        Assert.False(tex.IsPlaceholder);
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.Equal(Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(Color.Green, tex.GetPixel(1, 0));
        Assert.Equal(Color.Blue, tex.GetPixel(0, 1));
        // Byte 15 is the alpha of pixel (1, 1): (1 * 2 + 1) * 4 + 3. Its 0.5 becomes 127.5 of 255,
        // stored as 128.
        Assert.Equal(128, tex.Pixels[15]);
    }

    /// <summary>
    /// The truncated case keeps the PNG signature and size header, 33 bytes together, but breaks
    /// off in what follows, so its size is readable while its pixels are not.
    /// </summary>
    public static TheoryData<byte[]?> BadImages => new()
    {
        null,
        Array.Empty<byte>(),
        "not an image at all"u8.ToArray(),
        TwoByTwoPng()[..40], // truncated
    };

    [Theory]
    [MemberData(nameof(BadImages))]
    public void Undecodable_bytes_give_the_placeholder(byte[]? bytes)
    {
        var tex = new Texture2D(4, 4);
        // Kept to show that a failed load counts as a change too, since it swaps the pixels for
        // the placeholder's.
        int v = tex.Version;
        Assert.False(tex.LoadImage(bytes));
        Assert.True(tex.IsPlaceholder);
        Assert.Equal((Texture2D.PlaceholderSize, Texture2D.PlaceholderSize), (tex.Width, tex.Height));
        Assert.Equal(Color.Magenta, tex.GetPixel(0, 0));
        Assert.Equal(Color.Black, tex.GetPixel(2, 0));
        Assert.True(tex.Version > v);
    }

    [Fact]
    public void Image_over_the_dimension_cap_is_refused_before_decoding()
    {
        var png = PngEncoder.Encode(new Texture2D(64, 8));
        Assert.True(ImageDecoder.TryReadSize(png, out var w, out var h));
        Assert.Equal((64, 8), (w, h));
        // Only the width, 64, is over the cap of 32; one side is enough to refuse the image. The
        // pixel array comes back empty, not null.
        Assert.False(ImageDecoder.TryDecode(png, out _, out _, out var px, maxDimension: 32));
        Assert.Empty(px);
    }

    [Fact]
    public void Changes_bump_the_version_and_release_frees_the_pixels()
    {
        var tex = new Texture2D(4, 4);
        int v0 = tex.Version;
        tex.FilterMode = FilterMode.Point;
        tex.WrapMode = TextureWrapMode.Repeat;
        tex.Apply();
        // Three changes raise the version by exactly three, one for each.
        Assert.Equal(v0 + 3, tex.Version);
        tex.Release();
        Assert.True(tex.IsReleased);
        Assert.Empty(tex.Pixels);
        Assert.Equal(Color.Clear, tex.GetPixel(0, 0));
        tex.SetPixel(0, 0, Color.Red); // harmless
        // A second release must not throw.
        tex.Release();
    }

    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(0f, 1f)]
    [InlineData(-5f, 1f)]
    [InlineData(float.NaN, 1f)]
    public void Sprite_size_uses_pixels_per_unit_of_at_least_one(float ppu, float expected)
    {
        // At 100 pixels per unit the size is 0.5 by 0.2; for zero, negative or NaN input the
        // divisor is 1, so the size equals the pixel size. NaN is listed because Math.Max would
        // pass it through.
        var s = Sprite.Create(new Texture2D(50, 20), new Rect(0, 0, 50, 20), new Vector2(0.5f, 0.5f), ppu);
        Assert.Equal(expected, s.PixelsPerUnit);
        Assert.Equal(new Vector2(50f / expected, 20f / expected), s.Size);
    }
}

/// <summary>
/// In the expected heights a line is as tall as the font size and each further line adds the size
/// plus 2: two lines at 20 give 20 + 22 = 42, three at 10 give 10 + 12 + 12 = 34. Empty text has no
/// height at all.
/// </summary>
public class TextMetricsTests
{
    // Widths and heights measured with the desktop's own renderer (its measure of the game's font).
    [Theory]
    [InlineData("Hello", 10f, 19.0625f, 10f)]
    [InlineData("Hello World", 20f, 86.875f, 20f)]
    [InlineData("Tarung 123!", 13f, 58.09375f, 13f)]
    [InlineData("MMMM", 32f, 92f, 32f)]
    [InlineData("ab\ncd", 20f, 18.75f, 42f)]
    [InlineData("a\nb\nc", 10f, 5f, 34f)]
    [InlineData("été", 10f, 12.1875f, 10f)]
    [InlineData("Ağa Жук Ωμέγα", 24f, 145.5f, 24f)]
    [InlineData("日", 10f, 7.5f, 10f)]           // not in the font: as wide as the box drawn for it
    [InlineData("", 10f, 0f, 0f)]
    public void Measure_matches_the_desktop_font(string text, float size, float width, float height)
    {
        var m = TextMetrics.Measure(text, size);
        // Compared to two decimal places.
        Assert.Equal(width, m.X, 2);
        Assert.Equal(height, m.Y, 2);
    }
}
