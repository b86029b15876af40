/*
 * Turns RGBA8 pixels, top row first, into a complete PNG held in memory. The pixel overload checks
 * the buffer size, compresses the rows into one zlib stream, then writes the signature followed by
 * the IHDR, IDAT and IEND chunks, an order the format requires. Chunk frames each block with its
 * length and checksum, using a CRC table built once at type initialisation and only read
 * afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Tarung.Engine.Rendering;

/// <summary>Writes RGBA8 pixels as a PNG file (generated placeholder assets, headless captures).</summary>
public static class PngEncoder
{
    private static readonly uint[] s_crc = BuildCrcTable();

    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.IsReleased) throw new InvalidOperationException("texture was released");
        return Encode(texture.Width, texture.Height, texture.Pixels);
    }

    /// <summary>Encodes width × height RGBA8 pixels, top row first.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // A longer buffer is accepted and its tail ignored: 2 × 2 pixels need 16 bytes.
        if (width < 1 || height < 1 || rgba.Length < width * height * 4) throw new ArgumentException("pixel buffer too small");
        using var raw = new MemoryStream();
        // Disposing the stream writes the last compressed data and the zlib checksum, so it must
        // happen before raw is read; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            int stride = width * 4;
            for (int y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba.Slice(y * stride, stride));
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;  // bit depth
        ihdr[9] = 6;  // RGBA
        ihdr[10] = 0; // deflate
        ihdr[11] = 0; // adaptive filtering
        ihdr[12] = 0; // no interlace
        Chunk(png, "IHDR"u8, ihdr);
        // GetBuffer avoids a copy but can be longer than what was written, hence the cut to
        // Length.
        Chunk(png, "IDAT"u8, raw.GetBuffer().AsSpan(0, (int)raw.Length));
        Chunk(png, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return png.ToArray();
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        s.Write(head);
        s.Write(type);
        s.Write(data);
        // The checksum runs on through type and then data, leaves out the length, and is inverted
        // at the end.
        uint crc = 0xFFFFFFFFu;
        crc = Crc(crc, type);
        crc = Crc(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(head, crc ^ 0xFFFFFFFFu);
        s.Write(head);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
