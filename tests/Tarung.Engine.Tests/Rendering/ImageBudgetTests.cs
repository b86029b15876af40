/*
 * Checks that ImageDecoder decodes ordinary images fully and refuses cut-off, oversized or
 * over-inflating ones at little cost in time and memory. The good inputs are fixture files, while
 * the hostile ones are built in memory by Chunk and Png or spelled out as bytes. The same bytes
 * also go through HttpWebClient.CheckImage, to pin how a decoder's answer becomes a web result: an
 * image over the cap is an error, a damaged one is a finished request without pixels.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Tarung.Engine.Rendering;
using Tarung.Engine.Web;

namespace Tarung.Engine.Tests.Rendering;

/// <summary>Images from outside: the header decides before any decoding, and decoding keeps to the header's size.</summary>
public class ImageBudgetTests
{
    /// <summary>
    /// Reads from the folder the tests run in, so the build has to copy the fixtures there.
    /// </summary>
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Rendering", "Fixtures", name));

    /// <summary>Files written by an image tool: 8 x 6, red on the left half, blue on the right.</summary>
    public static TheoryData<string> Fixtures => new()
    {
        "rgba.png", "palette.png", "interlaced.png", "deep.png", "gray.png",
        "baseline.jpg", "progressive.jpg", "art.gif", "art.bmp", "art.tga", "rle.tga",
    };

    /// <summary>
    /// Pixels are read as four bytes each, R, G, B, A, with rows from the top. The limits of 200
    /// and 60 are loose because JPEG doesn't keep pure red and blue exactly.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void ImagesFromAnImageToolDecodeWhole(string name)
    {
        Assert.True(ImageDecoder.TryDecode(Fixture(name), out int w, out int h, out var rgba, out var why), why);
        Assert.Equal((8, 6), (w, h));
        (int R, int G, int B) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        if (name == "gray.png")
        {
            Assert.True(At(0, 0).R > At(7, 5).R);   // red is the lighter grey
            return;
        }
        var left = At(1, 2);
        var right = At(6, 3);
        Assert.True(left.R > 200 && left.B < 60, $"{name} left {left}");
        Assert.True(right.B > 200 && right.R < 60, $"{name} right {right}");
    }

    /// <summary>
    /// Two thirds of the file still holds the start of an image, so a decoder that returned the
    /// rows it had would be caught here. On refusal the pixel array is empty, not null, and a
    /// reason is given.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fixtures))]
    public void ACutOffImageIsRefusedNotShownInPart(string name)
    {
        var whole = Fixture(name);
        var cut = whole[..(whole.Length * 2 / 3)];
        Assert.False(ImageDecoder.TryDecode(cut, out _, out _, out var rgba, out var why));
        Assert.Empty(rgba);
        Assert.NotEqual("", why);
    }

    /// <summary>
    /// A PNG chunk is a 4-byte big-endian data length, a 4-byte type, the data and a 4-byte
    /// checksum, hence 12 bytes around the data. The checksum stays zero.
    /// </summary>
    static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        Encoding.ASCII.GetBytes(type, c.AsSpan(4));
        data.CopyTo(c, 8);
        return c;   // the decoder reads no checksums before the budget
    }

    static byte[] Png(int w, int h, byte[] idat)
    {
        var head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, w);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), h);
        // Bit depth 8 with colour type 6 is RGBA at four bytes a pixel. The three bytes left at
        // zero mean standard compression and filtering, and no interlacing.
        head[8] = 8;
        head[9] = 6;
        return [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, .. Chunk("IHDR", head), .. Chunk("IDAT", idat), .. Chunk("IEND", [])];
    }

    /// <summary>
    /// Lazy, so the slow packing of a gigabyte happens once, on first use. A 512-wide row takes 1
    /// filter byte plus 512 x 4, so 512 rows need 2049 x 512 = 1,049,088 bytes.
    /// </summary>
    static readonly Lazy<byte[]> s_bomb = new(() =>
    {
        // 1 GiB of zeros behind a 512 x 512 header, whose rows need only 1 MiB.
        using var packed = new MemoryStream();
        // The inner using must end before packed is read, since disposing the ZLibStream writes
        // out its last bytes. leaveOpen keeps the memory stream usable after that.
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 1024; i++) z.Write(zeros);
        }
        return Png(512, 512, packed.ToArray());
    });

    [Fact]
    public void AnInflateBombIsRefusedQuicklyWithLittleMemory()
    {
        // Built before the measuring starts, so packing it counts toward neither the time nor the
        // memory.
        var bomb = s_bomb.Value;
        Assert.True(bomb.Length < 4 * 1024 * 1024);
        ImageDecoder.TryDecode(Png(2, 2, new byte[8]), out _, out _, out _);   // warm up
        // This counter only grows and covers the current thread alone, so the difference is what
        // this decode allocated, whatever other tests do meanwhile.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // The header's 512 x 512 is just within the cap, so only the amount of inflated data can
        // cause the refusal.
        bool decoded = ImageDecoder.TryDecode(bomb, out _, out _, out var rgba, out var why, maxDimension: 512);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Assert.False(decoded);
        Assert.Empty(rgba);
        Assert.Contains("larger than its size", why);
        Assert.True(watch.ElapsedMilliseconds < 100, $"{watch.ElapsedMilliseconds} ms");
        Assert.True(allocated < 50L * 1024 * 1024, $"{allocated / 1048576.0:F1} MB");
    }

    /// <summary>Headers that claim 4096 x 4096 in front of data that could never be decoded.</summary>
    public static TheoryData<string, byte[]> HugeHeaders
    {
        get
        {
            // A start marker, then a progressive frame header of length 17 with height and width
            // 0x1000, which is 4096, and the end marker. There is no scan at all. GIF stores its
            // size low byte first, so 0x00, 0x10 below is 4096 as well.
            var jpeg = new byte[] { 0xFF, 0xD8, 0xFF, 0xC2, 0, 17, 8, 0x10, 0x00, 0x10, 0x00, 3, 1, 0x11, 0, 2, 0x11, 1, 3, 0x11, 1, 0xFF, 0xD9 };
            var gif = new byte[] { (byte)'G', (byte)'I', (byte)'F', (byte)'8', (byte)'9', (byte)'a', 0x00, 0x10, 0x00, 0x10, 0, 0, 0, 0x3B };
            return new()
            {
                { "png", Png(4096, 4096, [1, 2, 3]) },
                { "progressive jpeg", jpeg },
                { "gif", gif },
            };
        }
    }

    [Theory]
    [MemberData(nameof(HugeHeaders))]
    public void AnImageOverTheCapIsRefusedFromItsHeader(string kind, byte[] bytes)
    {
        Assert.True(ImageDecoder.TryReadSize(bytes, out int w, out int h), kind);
        Assert.Equal((4096, 4096), (w, h));
        // Decoded at four bytes a pixel the image would take 64 MiB, so staying under 1 MiB shows
        // that no pixel buffer was made.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(ImageDecoder.TryDecode(bytes, out _, out _, out _, out var why, maxDimension: 512));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocated < 1024 * 1024);
        Assert.Contains("over 512 x 512", why);

        var result = HttpWebClient.CheckImage(200, bytes, 512);
        Assert.Equal(WebErrorKind.Refused, result.Kind);
        Assert.Null(result.Pixels);
    }

    [Fact]
    public void AnImageRequestArrivesDecodedAndADamagedOneAsThePlaceholder()
    {
        var fine = HttpWebClient.CheckImage(200, Fixture("rgba.png"), 512);
        Assert.Equal(WebErrorKind.None, fine.Kind);
        Assert.Equal(8 * 6 * 4, fine.Pixels!.Length);

        // 120 bytes keep the 8 x 6 header but not the whole image. Unlike an image over the cap,
        // this is no error: Kind stays None and Decoded is true, and the null Pixels are what mark
        // it as damaged.
        var cut = HttpWebClient.CheckImage(200, Fixture("rgba.png")[..120], 512);
        Assert.Equal(WebErrorKind.None, cut.Kind);
        Assert.Null(cut.Pixels);
        Assert.True(cut.Decoded);
    }
}
