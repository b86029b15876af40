/*
 * Checks that image headers with false lengths, missing parts or endless segments are refused
 * within a time bound, and that unusual but valid files still decode. Most inputs start from a
 * good fixture and change a few bytes through Set, or are rebuilt by RunawayJpeg, EndlessComments,
 * WithScans and TopDown. Reads that might never end go through Timed, which turns a hang into a
 * failed assertion. The damaged headers are also given to HttpWebClient.CheckImage, so both ways
 * in keep the bound.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tarung.Engine.Rendering;
using Tarung.Engine.Web;

namespace Tarung.Engine.Tests.Rendering;

/// <summary>Header readers end in one pass over whatever bytes arrive, and decoding keeps to a bounded cost.</summary>
public class ImageHeaderTests
{
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", name));

    /// <summary>
    /// Works on a copy, because the rows of DamagedHeaders share one array per format and must not
    /// see each other's damage. The values have to fit inside the array, or CopyTo throws.
    /// </summary>
    static byte[] Set(byte[] bytes, int at, params byte[] values)
    {
        var copy = (byte[])bytes.Clone();
        values.CopyTo(copy, at);
        return copy;
    }

    /// <summary>
    /// A 2 KB JPEG: the 8 x 6 fixture with a comment segment that pads it after its first segment,
    /// whose length's high byte (byte 4) is then set to 0xFF: the length runs 63 KB past the end.
    /// </summary>
    internal static byte[] RunawayJpeg()
    {
        var jpeg = Fixture("baseline.jpg");
        // The first segment's length field is at byte 4 and counts its own two bytes, so the
        // segment ends at 4 plus that length: a length of 16 ends it at byte 20.
        int app0 = 4 + Be16(jpeg, 4);
        // The 4 bytes taken off are the comment's marker and length field. The fixture has to be
        // small enough to leave room for them within 2048 bytes.
        int pad = 2048 - jpeg.Length - 4;
        var comment = new byte[4 + pad];
        comment[0] = 0xFF;
        comment[1] = 0xFE;
        // A segment's length covers its own two bytes but not the marker, hence pad + 2.
        BinaryPrimitives.WriteUInt16BigEndian(comment.AsSpan(2), (ushort)(pad + 2));
        byte[] whole = [.. jpeg[..app0], .. comment, .. jpeg[app0..]];
        Assert.Equal(2048, whole.Length);
        // Proves the padded file is good before the damage, so a later refusal can only come from
        // the one byte changed below.
        Assert.True(ImageDecoder.TryDecode(whole, out _, out _, out _, out var why), why);   // whole, it is an image
        whole[4] = 0xFF;
        return whole;
    }

    /// <summary>
    /// JPEG lengths are stored high byte first: 0x01, 0x02 reads as 258.
    /// </summary>
    static int Be16(byte[] b, int at) => (b[at] << 8) | b[at + 1];

    /// <summary>Segments of four bytes each (an empty comment) for over a megabyte, then the frame header.</summary>
    static byte[] EndlessComments()
    {
        var jpeg = Fixture("baseline.jpg");
        var comments = new byte[300_000 * 4];
        // Each segment is the marker 0xFF 0xFE and the length 2, which counts only itself. 300,000
        // of them make 1,200,000 bytes between the start marker and the rest of the fixture, which
        // is left intact, so the refusal has to come from the run of segments.
        for (int i = 0; i < comments.Length; i += 4) (comments[i], comments[i + 1], comments[i + 2], comments[i + 3]) = (0xFF, 0xFE, 0, 2);
        return [.. jpeg[..2], .. comments, .. jpeg[2..]];
    }

    /// <summary>Damaged headers of every format: lengths cut short, past the end, zero, or that would never move on.</summary>
    public static TheoryData<string, byte[]> DamagedHeaders()
    {
        var jpeg = Fixture("baseline.jpg");
        var png = Fixture("rgba.png");
        var gif = Fixture("art.gif");
        var bmp = Fixture("art.bmp");
        var tga = Fixture("art.tga");
        var rle = Fixture("rle.tga");
        int sof = FindMarker(jpeg, 0xC0);
        // Offsets used in the rows: a JPEG marker's length sits two bytes after its 0xFF. In a PNG
        // the header chunk's length is at 8 and the next chunk's at 33, after 8 bytes of signature
        // and 25 of header chunk. A BMP has its pixel offset at 10, header size at 14 and height
        // at 22, all low byte first, so 0, 0, 0, 0x80 is int.MinValue, which has no positive
        // counterpart in an int.
        return new()
        {
            { "jpeg: 2 KB, first length 0xFF10", RunawayJpeg() },
            { "jpeg: first length 0", Set(jpeg, 4, 0, 0) },
            { "jpeg: first length 1", Set(jpeg, 4, 0, 1) },
            { "jpeg: first length 0xFFFF", Set(jpeg, 4, 0xFF, 0xFF) },
            { "jpeg: frame header length past the end", Set(jpeg, sof + 2, 0xFF, 0xF0) },
            { "jpeg: frame header of 4 bytes", Set(jpeg, sof + 2, 0, 4) },
            { "jpeg: cut inside the first length", jpeg[..5] },
            { "jpeg: cut inside the frame header", jpeg[..(sof + 6)] },
            { "jpeg: nothing but fill bytes", [0xFF, 0xD8, .. Enumerable.Repeat((byte)0xFF, 2046)] },
            { "jpeg: a scan before any frame header", [0xFF, 0xD8, 0xFF, 0xDA, 0, 2, 0xFF, 0xD9] },
            { "jpeg: a megabyte of empty segments before the frame header", EndlessComments() },
            { "jpeg: a scan's length past the end", Set(jpeg, FindMarker(jpeg, 0xDA) + 2, 0xFF, 0xF0) },
            { "png: header chunk length 0xFFFFFFFF", Set(png, 8, 0xFF, 0xFF, 0xFF, 0xFF) },
            { "png: cut inside the header chunk", png[..20] },
            { "png: a data chunk's length past the end", Set(png, 33, 0x7F, 0xFF, 0xFF, 0xFF) },
            { "png: a data chunk's length negative", Set(png, 33, 0x80, 0, 0, 0) },
            { "gif: cut inside the screen size", gif[..8] },
            { "bmp: header size 0xFFFFFFFF", Set(bmp, 14, 0xFF, 0xFF, 0xFF, 0xFF) },
            { "bmp: header size past the end", bmp[..40] },
            { "bmp: height int.MinValue", Set(bmp, 22, 0, 0, 0, 0x80) },
            { "bmp: pixels offset past the end", Set(bmp, 10, 0xFF, 0xFF, 0xFF, 0x7F) },
            { "tga: cut inside the header", tga[..12] },
            { "tga: run-length packets cut short", rle[..(rle.Length - 10)] },
        };
    }

    /// <summary>
    /// Starts after the two-byte start marker and returns the index of the 0xFF, so callers add 2
    /// to reach the length. It throws when nothing matches, so an unsuitable fixture stops the test
    /// data from being built instead of damaging the wrong bytes.
    /// </summary>
    static int FindMarker(byte[] b, byte marker)
    {
        for (int i = 2; i + 1 < b.Length; i++)
            if (b[i] == 0xFF && b[i + 1] == marker) return i;
        throw new InvalidOperationException("no marker");
    }

    /// <summary>
    /// Runs on a thread of its own so a reader that never ends fails the test instead of hanging it;
    /// the time is the read's own, not the wait for a thread.
    /// </summary>
    static TimeSpan Timed(Action read)
    {
        // Written by the other thread and read only after Join has returned true, which is also
        // what makes values captured by the caller's lambda ready to read. Keep assertions out of
        // read: an exception that escapes on this thread would end the test process.
        var took = TimeSpan.Zero;
        var thread = new Thread(() =>
        {
            var watch = Stopwatch.StartNew();
            read();
            took = watch.Elapsed;
        })
        { IsBackground = true };
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)), "the reader did not finish");
        return took;
    }

    [Theory]
    [MemberData(nameof(DamagedHeaders))]
    public void ADamagedHeaderIsRefusedWithinABound(string kind, byte[] bytes)
    {
        // The first decode pays for loading and compiling the decoder, which would otherwise count
        // against the one-second bound.
        ImageDecoder.TryDecode(Fixture("baseline.jpg"), out _, out _, out _);   // warm up
        // Starts as true so that the assertion below passes only if the decoder really ran and
        // refused.
        bool decoded = true;
        WebResult viaWeb = default;
        var took = Timed(() =>
        {
            decoded = ImageDecoder.TryDecode(bytes, out _, out _, out _, out _);
            viaWeb = HttpWebClient.CheckImage(200, bytes, 512);
        });
        Assert.False(decoded, kind);
        Assert.Null(viaWeb.Pixels);
        Assert.True(took < TimeSpan.FromSeconds(1), $"{kind}: {took.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public void TheRunawayJpegEndsItsRequestAsThePlaceholder()
    {
        // The client is given a => a(), which runs an action on the spot, so the request is
        // already done when GetImage returns and no frame has to be stepped.
        var web = new FakeWebClient(a => a(), new WebSettings()).Serve("https://cdn.example/face.jpg", RunawayJpeg());
        WebGet? get = null;
        Timed(() => get = web.GetImage("https://cdn.example/face.jpg", 512));
        Assert.True(get!.IsDone);
        // The request itself succeeds even though the picture is unusable. The damage shows only
        // in the texture being the placeholder.
        Assert.True(get.Succeeded);
        Assert.True(get.Texture!.IsPlaceholder);
    }

    /// <summary>The fixture's last scan repeated before the end marker.</summary>
    static byte[] WithScans(int extra)
    {
        var jpeg = Fixture("progressive.jpg");
        int last = jpeg.Length - 2;
        // Searches backwards for the last start-of-scan marker, 0xFF 0xDA. The slice from there up
        // to the two-byte end marker is one whole scan, which can be appended again and again. The
        // fixture has to finish with the end marker, since the last two bytes are cut off and
        // written anew.
        for (int i = jpeg.Length - 4; i >= 2; i--)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA) { last = i; break; }
        var scan = jpeg[last..^2];
        var repeated = new List<byte>(jpeg[..^2]);
        for (int i = 0; i < extra; i++) repeated.AddRange(scan);
        repeated.AddRange([0xFF, 0xD9]);
        return [.. repeated];
    }

    /// <summary>
    /// Counts start-of-scan markers by their byte pair. Inside a scan's packed data a 0xFF byte is
    /// followed by 0x00 or a restart marker, so picture data isn't counted as a scan.
    /// </summary>
    static int Scans(byte[] jpeg)
    {
        int n = 0;
        for (int i = 2; i + 1 < jpeg.Length; i++)
            if (jpeg[i] == 0xFF && jpeg[i + 1] == 0xDA) n++;
        return n;
    }

    [Fact]
    public void AJpegOfThousandsOfScansIsRefusedBeforeDecoding()
    {
        var flood = WithScans(9_800);
        // The fixture's own scans come on top of the 9,800 added ones. This guards the input:
        // without it, a mistake in WithScans could leave the test with nothing to refuse.
        Assert.True(Scans(flood) > 9_800);
        bool decoded = true;
        string why = "";
        var took = Timed(() => decoded = ImageDecoder.TryDecode(flood, out _, out _, out _, out why));
        Assert.False(decoded);
        Assert.Contains("scans", why);
        Assert.True(took < TimeSpan.FromSeconds(1), $"{took.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public void AProgressiveJpegWithinTheScanCapDecodes()
    {
        var honest = Fixture("progressive.jpg");
        Assert.InRange(Scans(honest), 2, ImageDecoder.MaxJpegScans);
        Assert.True(ImageDecoder.TryDecode(honest, out int w, out int h, out _, out var why), why);
        Assert.Equal((8, 6), (w, h));
        // Adds just enough scans to reach MaxJpegScans exactly, so the cap is inclusive. If the
        // fixture had 6 scans and the cap were 100, 94 would be added.
        Assert.True(ImageDecoder.TryDecode(WithScans(ImageDecoder.MaxJpegScans - Scans(honest)), out _, out _, out _, out why), why);
    }

    /// <summary>The fixture written top row first, as a negative height says.</summary>
    static byte[] TopDown(byte[] bmp)
    {
        int offset = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(10));
        int width = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(18));
        int height = BinaryPrimitives.ReadInt32LittleEndian(bmp.AsSpan(22));
        // Rows hold 3 bytes a pixel, padded to a multiple of 4: 8 pixels take 24 bytes, and 5
        // pixels would take 15, padded to 16. This fits 24-bit bitmaps only, and the copying below
        // expects a positive height.
        int stride = (width * 3 + 3) / 4 * 4;
        var flipped = (byte[])bmp.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(flipped.AsSpan(22), -height);
        // Row 0 of the source, the bottom one, goes to the last place, and row 5 of 6 goes to
        // place 0. Each row is copied whole, so left and right stay as they are.
        for (int row = 0; row < height; row++)
            bmp.AsSpan(offset + row * stride, stride).CopyTo(flipped.AsSpan(offset + (height - 1 - row) * stride));
        return flipped;
    }

    [Fact]
    public void ATopDownBitmapReadsAsTheSamePicture()
    {
        // One green pixel at the top left tells the rows' order apart.
        var bottomUp = Fixture("art.bmp");
        int offset = BinaryPrimitives.ReadInt32LittleEndian(bottomUp.AsSpan(10));
        // Rows are stored from the bottom up, so the sixth row, at 5 x 24 bytes, is the top one.
        // Pixels are stored as B, G, R, which makes 0, 0xFF, 0 green. Without this pixel all rows
        // would look alike and a wrong order would go unnoticed.
        bottomUp = Set(bottomUp, offset + 5 * 24, 0, 0xFF, 0);
        Assert.True(ImageDecoder.TryDecode(bottomUp, out _, out _, out var expected, out var why), why);
        var topDown = TopDown(bottomUp);
        // The negative height in the header must come out as a plain 6.
        Assert.True(ImageDecoder.TryReadSize(topDown, out int w, out int h));
        Assert.Equal((8, 6), (w, h));
        Assert.True(ImageDecoder.TryDecode(topDown, out _, out _, out var rgba, out why), why);
        Assert.Equal((0, 255, 0), (expected[0], expected[1], expected[2]));
        Assert.Equal(expected, rgba);
    }
}
