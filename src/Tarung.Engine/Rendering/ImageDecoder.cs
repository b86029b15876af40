using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Tarung.Engine.Rendering;

/// <summary>The image formats the decoder takes.</summary>
public enum ImageFormat { Unknown, Png, Jpeg, Gif, Bmp, Tga }

/// <summary>
/// PNG/JPEG/GIF/BMP/TGA decoding to RGBA8, headless. The format and size come from the header first,
/// and an image over the size cap is refused before anything is decoded. Decoding then keeps to a
/// budget: a PNG's data may not inflate past what its header's size needs (an inflate bomb stops
/// there), and an image whose data ends early or is damaged is refused rather than shown in part.
/// </summary>
public static class ImageDecoder
{
    /// <summary>Reads only the header; false when the bytes are not an image the decoder knows.</summary>
    public static bool TryReadSize(byte[]? encoded, out int width, out int height) =>
        TryReadHeader(encoded, out _, out width, out height);

    /// <summary>
    /// The format from the leading bytes and the size from the header; nothing is decoded. Each format's
    /// reader walks forward only, checks every length it reads against what is left, and reads at most
    /// <see cref="MaxHeaderBytes"/> before it has the size: it ends, whatever the bytes, in one pass.
    /// </summary>
    public static bool TryReadHeader(byte[]? encoded, out ImageFormat format, out int width, out int height)
    {
        width = height = 0;
        format = Sniff(encoded);
        bool ok = format switch
        {
            ImageFormat.Png => PngSize(encoded!, out width, out height),
            ImageFormat.Jpeg => JpegSize(encoded!, out width, out height),
            ImageFormat.Gif => GifSize(encoded!, out width, out height),
            ImageFormat.Bmp => BmpRead(encoded!, out var bmp) && (width = bmp.Width) > 0 && (height = bmp.Height) > 0,
            ImageFormat.Tga => TgaSize(encoded!, out width, out height),
            _ => false,
        };
        if (ok && width > 0 && height > 0) return true;
        width = height = 0;
        return false;
    }

    /// <summary>
    /// Bytes a header may take before the size: a JPEG's application segments (its metadata and colour
    /// profile) come first, each under 64 KB; the other formats hold the size in their first 30 bytes.
    /// </summary>
    public const int MaxHeaderBytes = 1024 * 1024;

    /// <summary>
    /// Scans a progressive JPEG may hold. Common encoders' progressive scripts write 10 for a colour image
    /// and 6 for a grey one; every scan is a pass over the whole image, so thousands of them cost seconds.
    /// </summary>
    public const int MaxJpegScans = 100;

    static int Be16(byte[] b, int at) => (b[at] << 8) | b[at + 1];

    // The first chunk must be a whole IHDR.
    static bool PngSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length < 33 || BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(8)) != 13 || !b.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        return true;
    }

    static bool GifSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length < 13) return false;
        width = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(6));
        height = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(8));
        return true;
    }

    static bool TgaSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length < 18) return false;
        int mapType = b[1], type = b[2], bits = b[16];
        if (mapType == 1)
        {
            if (type is not (1 or 9) || b[7] is not (8 or 15 or 16 or 24 or 32) || bits is not (8 or 16)) return false;
        }
        else if (mapType != 0 || type is not (2 or 3 or 10 or 11) || bits is not (8 or 15 or 16 or 24 or 32)) return false;
        width = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(12));
        height = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(14));
        return true;
    }

    /// <summary>A bitmap's header: a negative height is a top-down bitmap, read with its height made positive.</summary>
    readonly record struct BmpHeader(int Width, int Height, int Bits, uint Compression, uint DataOffset);

    static bool BmpRead(byte[] b, out BmpHeader header)
    {
        header = default;
        if (b.Length < 26) return false;
        uint offset = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(10));
        uint size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(14));
        if (size == 12)
        {
            // The oldest header: 16-bit sides, no compression.
            header = new BmpHeader(BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(18)), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)),
                BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(24)), 0, offset);
        }
        else
        {
            if (size is < 40 or > 124 || b.Length < 14 + size) return false;
            int width = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(18));
            int height = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(22));
            if (height == int.MinValue) return false;
            header = new BmpHeader(width, Math.Abs(height), BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(28)),
                BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(30)), offset);
        }
        return header.Bits is 1 or 4 or 8 or 16 or 24 or 32 && header.Width > 0 && header.Height > 0;
    }

    static bool IsFrameHeader(int marker) => marker is >= 0xC0 and <= 0xCF and not (0xC4 or 0xC8 or 0xCC);

    /// <summary>
    /// Walks a JPEG's segments up to its frame header, which holds the size. A segment's length counts
    /// itself (at least 2) and must end within the data, so every step moves forward by four bytes or more.
    /// </summary>
    static bool JpegSize(byte[] b, out int width, out int height)
    {
        width = height = 0;
        int limit = Math.Min(b.Length, MaxHeaderBytes);
        int at = 2;
        while (true)
        {
            if (!NextJpegMarker(b, limit, ref at, out int marker)) return false;
            if (marker is 0xD9 or 0xDA) return false;   // the end, or a scan, before any frame header
            if (at + 2 > limit) return false;
            int length = Be16(b, at);
            if (length < 2 || at + length > b.Length) return false;
            if (IsFrameHeader(marker))
            {
                if (length < 8) return false;
                height = Be16(b, at + 3);
                width = Be16(b, at + 5);
                return true;
            }
            at += length;
        }
    }

    /// <summary>
    /// Reads the marker at <paramref name="at"/> (fill bytes skipped) and moves past it; markers with no
    /// segment (the start, restarts) are passed over. False when no marker is there within the limit.
    /// </summary>
    static bool NextJpegMarker(byte[] b, int limit, ref int at, out int marker)
    {
        marker = 0;
        while (true)
        {
            if (at >= limit || b[at] != 0xFF) return false;
            while (at < limit && b[at] == 0xFF) at++;
            if (at >= limit) return false;
            marker = b[at++];
            if (marker is 0x00) return false;
            if (marker is not (0x01 or 0xD8 or >= 0xD0 and <= 0xD7)) return true;
        }
    }

    /// <summary>
    /// Counts a JPEG's scans in one pass over its segments and their coded data: false for data that ends
    /// before the end marker, a length that runs past it, or more than <see cref="MaxJpegScans"/> scans.
    /// </summary>
    static bool JpegWithinBudget(byte[] b, out string why)
    {
        int at = 2, scans = 0;
        while (true)
        {
            if (!NextJpegMarker(b, b.Length, ref at, out int marker)) return Fail("the image ends early", out why);
            if (marker == 0xD9)
            {
                why = "";
                return scans > 0 || Fail("damaged image", out why);
            }
            if (at + 2 > b.Length) return Fail("the image ends early", out why);
            int length = Be16(b, at);
            if (length < 2 || at + length > b.Length) return Fail("the image ends early", out why);
            at += length;
            if (marker != 0xDA) continue;
            if (++scans > MaxJpegScans) return Fail($"a JPEG of over {MaxJpegScans} scans", out why);
            // The coded data runs to the next marker that is not a stuffed zero or a restart.
            while (at + 1 < b.Length && !(b[at] == 0xFF && b[at + 1] is not (0x00 or 0xFF or >= 0xD0 and <= 0xD7))) at++;
            if (at + 1 >= b.Length) return Fail("the image ends early", out why);
        }
    }

    static ImageFormat Sniff(byte[]? b)
    {
        if (b is null || b.Length < 4) return ImageFormat.Unknown;
        ReadOnlySpan<byte> s = b;
        if (s.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A])) return ImageFormat.Png;
        if (s[0] == 0xFF && s[1] == 0xD8 && s[2] == 0xFF) return ImageFormat.Jpeg;
        if (s.StartsWith("GIF87a"u8) || s.StartsWith("GIF89a"u8)) return ImageFormat.Gif;
        if (s.StartsWith("BM"u8)) return ImageFormat.Bmp;
        // TGA has no signature: its image type byte and a header that parses decide.
        if (b.Length >= 18 && b[2] is 1 or 2 or 3 or 9 or 10 or 11) return ImageFormat.Tga;
        return ImageFormat.Unknown;
    }

    /// <summary>
    /// Decodes to RGBA8 rows top first. Images with a side over <paramref name="maxDimension"/> are refused
    /// from the header, before any pixel memory is taken; so is data that would decode past the header's
    /// size, and data that ends early.
    /// </summary>
    public static bool TryDecode(byte[]? encoded, out int width, out int height, out byte[] rgba,
        int maxDimension = Texture2D.MaxDimension) =>
        TryDecode(encoded, out width, out height, out rgba, out _, maxDimension);

    /// <summary>As <see cref="TryDecode(byte[], out int, out int, out byte[], int)"/>, with why it was refused.</summary>
    public static bool TryDecode(byte[]? encoded, out int width, out int height, out byte[] rgba, out string why,
        int maxDimension = Texture2D.MaxDimension)
    {
        rgba = [];
        if (!TryReadHeader(encoded, out var format, out width, out height))
        {
            why = "not an image";
            return false;
        }
        if (width > maxDimension || height > maxDimension)
        {
            why = $"image over {maxDimension} x {maxDimension}: {width} x {height}";
            width = height = 0;
            return false;
        }
        if (!WithinBudget(encoded!, format, width, height, out why))
        {
            width = height = 0;
            return false;
        }
        try
        {
            var img = ImageResult.FromMemory(encoded!, ColorComponents.RedGreenBlueAlpha);
            if (img?.Data is null || img.Width != width || img.Height != height
                || img.Data.Length != width * height * 4)
            {
                why = "damaged image";
                width = height = 0;
                return false;
            }
            rgba = img.Data;
            why = "";
            return true;
        }
        catch (Exception)
        {
            why = "damaged image";
            width = height = 0;
            return false;
        }
    }

    /// <summary>Whether the data holds a whole image of the header's size and no more than that to decode.</summary>
    static bool WithinBudget(byte[] b, ImageFormat format, int width, int height, out string why)
    {
        why = "";
        bool ok = format switch
        {
            ImageFormat.Png => PngWithinBudget(b, width, height, out why),
            // The decoders below write into a buffer of the header's size; what is left is a whole file.
            ImageFormat.Jpeg => JpegWithinBudget(b, out why) && (EndsWith(b, [0xFF, 0xD9]) || Fail("the image ends early", out why)),
            ImageFormat.Gif => EndsWith(b, [0x3B]) || Fail("the image ends early", out why),
            ImageFormat.Bmp => BmpWhole(b) || Fail("the image ends early", out why),
            ImageFormat.Tga => TgaWhole(b, width, height) || Fail("the image ends early", out why),
            _ => Fail("not an image", out why),
        };
        return ok;
    }

    static bool Fail(string reason, out string why)
    {
        why = reason;
        return false;
    }

    // Trailing zero bytes (padding some tools add) do not count.
    static bool EndsWith(byte[] b, ReadOnlySpan<byte> end)
    {
        int n = b.Length;
        while (n > 0 && b[n - 1] == 0) n--;
        return b.AsSpan(0, n).EndsWith(end);
    }

    static bool BmpWhole(byte[] b)
    {
        if (!BmpRead(b, out var h)) return false;
        if (h.Compression is not (0 or 3)) return false;   // run-length bitmaps are not decoded
        long stride = ((long)h.Width * h.Bits + 31) / 32 * 4;
        return b.LongLength >= h.DataOffset + stride * h.Height;
    }

    static bool TgaWhole(byte[] b, int width, int height)
    {
        int type = b[2], pixelBytes = (b[16] + 7) / 8;
        int colorMap = b[1] == 1 ? BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(5)) * ((b[7] + 7) / 8) : 0;
        long start = 18L + b[0] + colorMap, pixels = (long)width * height;
        if (type < 9) return b.LongLength >= start + pixels * pixelBytes;
        // Run-length packets: each must be there in full until every pixel is covered.
        long at = start, covered = 0;
        while (covered < pixels)
        {
            if (at >= b.LongLength) return false;
            int packet = b[at++];
            int count = (packet & 0x7F) + 1;
            at += (packet & 0x80) != 0 ? pixelBytes : (long)count * pixelBytes;
            covered += count;
        }
        return at <= b.LongLength;
    }

    /// <summary>
    /// Inflates the PNG's data into a small scratch buffer, counting: it must come to exactly what the
    /// header's size, colour type, depth and interlacing need. Past that the inflating stops at once.
    /// </summary>
    static bool PngWithinBudget(byte[] b, int width, int height, out string why)
    {
        why = "damaged image";
        int pos = 8;
        int depth = 0, colorType = -1, interlace = 0;
        bool ended = false;
        var data = new List<(int Offset, int Length)>();
        while (pos + 8 <= b.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos));
            var type = b.AsSpan(pos + 4, 4);
            if (length < 0 || (long)pos + 12 + length > b.Length) return Fail("the image ends early", out why);
            if (type.SequenceEqual("IHDR"u8) && length >= 13)
            {
                depth = b[pos + 8 + 8];
                colorType = b[pos + 8 + 9];
                interlace = b[pos + 8 + 12];
            }
            else if (type.SequenceEqual("IDAT"u8)) data.Add((pos + 8, length));
            else if (type.SequenceEqual("IEND"u8))
            {
                ended = true;
                break;
            }
            pos += 12 + length;
        }
        if (!ended || data.Count == 0) return Fail("the image ends early", out why);
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16)) return false;
        long expected = RawBytes(width, height, channels * depth, interlace == 1);

        using var z = new ZLibStream(new ChunkStream(b, data), CompressionMode.Decompress);
        var scratch = new byte[64 * 1024];
        long total = 0;
        try
        {
            while (true)
            {
                int n = z.Read(scratch, 0, (int)Math.Min(scratch.Length, expected + 1 - total));
                if (n == 0) break;
                total += n;
                if (total > expected) return Fail("the image's data is larger than its size", out why);
            }
        }
        catch (InvalidDataException)
        {
            return false;
        }
        return total == expected || Fail("the image ends early", out why);
    }

    /// <summary>Filtered scanline bytes of a PNG: a filter byte and the packed pixels per row, per pass when interlaced.</summary>
    static long RawBytes(int width, int height, int bitsPerPixel, bool interlaced)
    {
        static long Pass(long w, long h, int bpp) => w <= 0 || h <= 0 ? 0 : h * (1 + (w * bpp + 7) / 8);
        if (!interlaced) return Pass(width, height, bitsPerPixel);
        ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
        long total = 0;
        for (int p = 0; p < 28; p += 4)
        {
            long w = (width - passes[p] + passes[p + 2] - 1) / passes[p + 2];
            long h = (height - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3];
            total += Pass(w, h, bitsPerPixel);
        }
        return total;
    }

    /// <summary>The IDAT chunks' data read as one stream, without copying it together.</summary>
    sealed class ChunkStream(byte[] bytes, List<(int Offset, int Length)> chunks) : Stream
    {
        int _chunk, _at;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            while (_chunk < chunks.Count && _at == chunks[_chunk].Length)
            {
                _chunk++;
                _at = 0;
            }
            if (_chunk == chunks.Count || buffer.Length == 0) return 0;
            var (offset, length) = chunks[_chunk];
            int n = Math.Min(buffer.Length, length - _at);
            bytes.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
