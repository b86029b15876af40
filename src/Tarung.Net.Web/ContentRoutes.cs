/*
 * Serves files of one folder under a route and can fill a folder with sample content. A request
 * goes from the handler that Map registers to Serve, which checks the path pieces and the resolved
 * path, then to RegularFile, which opens the file, checks its kind and reads it whole under a size
 * cap. The sample side starts at ContentSamples.Write: Figure and WriteParts paint RGBA buffers,
 * Png encodes them, and the JSON documents point at the images through the given base address. The
 * two sides share no state.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Tarung.Net.Web;

/// <summary>
/// Plain files of one folder over GET, for custom-character documents and their images. Paths stay
/// inside the folder: no empty, dot or dot-dot pieces, no separators inside a piece, no links.
/// </summary>
public static class ContentRoutes
{
    public const string Prefix = "content";
    public const long MaxFileBytes = 8 * 1024 * 1024;

    public static RouteTable Map(RouteTable routes, string folder)
    {
        // Resolved once, so a later change of working directory does not move the root, and Serve
        // can compare full paths.
        var root = Path.GetFullPath(folder);
        // With loopbackOnly the route table answers 403 to other callers before Serve runs.
        routes.Add(Prefix, (_, rest) => Serve(root, rest), loopbackOnly: true);
        return routes;
    }

    static HttpReply Serve(string root, IReadOnlyList<string> rest)
    {
        if (rest.Count == 0) return HttpReply.Text(404, "not found");
        // Pieces arrive unescaped, so "a%2Fb" is the single piece "a/b" here and is refused. The
        // empty piece left by a trailing "/" is refused too, so a folder is never listed.
        foreach (var piece in rest)
            if (piece.Length == 0 || piece is "." or ".." || piece.IndexOfAny(['/', '\\', ':', '\0']) >= 0)
                return HttpReply.Text(404, "not found");
        var path = Path.GetFullPath(Path.Combine([root, .. rest]));
        // The separator at the end matters: without it the root "/srv/a" would also match
        // "/srv/ab/x". TrimEnd avoids a doubled one when the root already ends with it.
        if (!path.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            return HttpReply.Text(404, "not found");
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget is not null) return HttpReply.Text(404, "not found");
        // Climbs from the file's folder and stops at the root, which is not tested itself, so the
        // folder given to Map may be a link.
        for (var dir = info.Directory; dir is not null && dir.FullName.Length > root.Length; dir = dir.Parent)
            if (dir.LinkTarget is not null) return HttpReply.Text(404, "not found");
        try
        {
            return RegularFile.TryRead(path, MaxFileBytes, out var bytes) switch
            {
                RegularFile.Outcome.Read => new HttpReply(200, bytes, TypeOf(path)),
                RegularFile.Outcome.TooLarge => HttpReply.Text(413, "too large"),
                _ => HttpReply.Text(404, "not found"),
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that vanishes or turns out unreadable after the checks above gets the same
            // answer as a missing one.
            return HttpReply.Text(404, "not found");
        }
    }

    static string TypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".json" => "application/json; charset=utf-8",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".txt" => "text/plain; charset=utf-8",
        _ => "application/octet-stream",
    };
}

/// <summary>
/// Reads a file only when it is a plain file within a size cap. The file is opened without waiting
/// (a pipe with no writer would hold the caller for ever) and without following a last link, and what
/// was opened is checked before a byte is read: a pipe, a device or a socket is no file to serve.
/// </summary>
static partial class RegularFile
{
    public enum Outcome { Read, NotRegular, TooLarge }

    public static Outcome TryRead(string path, long maxBytes, out byte[] bytes)
    {
        // Stays empty for every outcome but Read.
        bytes = [];
        // Systems without known flags take the managed way, which checks the attributes by path
        // before opening. The native way below checks the descriptor it has already opened.
        if (OpenFlags() is not int flags)
        {
            if ((File.GetAttributes(path) & (FileAttributes.Directory | FileAttributes.Device | FileAttributes.ReparsePoint)) != 0)
                return Outcome.NotRegular;
            // Buffer size 1 turns the stream's own buffering off; ReadAll reads through the
            // handle.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            return ReadAll(stream.SafeFileHandle, maxBytes, out bytes);
        }
        int fd = Open(path, flags);
        if (fd < 0) return Outcome.NotRegular;
        // The handle owns the descriptor from here on, so each return below closes it.
        using var handle = new SafeFileHandle(fd, ownsHandle: true);
        var status = new byte[FileStatusBytes];
        if (FStat(handle, status) != 0) return Outcome.NotRegular;
        // The high four bits of the mode's low 16 give the file type: 0x81A4 masks to 0x8000 and
        // passes, while a directory's 0x41ED masks to 0x4000 and is refused.
        int mode = BitConverter.ToInt32(status, FileStatusModeOffset);
        if ((mode & FileTypeMask) != RegularFileType) return Outcome.NotRegular;
        return ReadAll(handle, maxBytes, out bytes);
    }

    static Outcome ReadAll(SafeFileHandle handle, long maxBytes, out byte[] bytes)
    {
        bytes = [];
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes) return Outcome.TooLarge;
        // One spare byte reveals growth: for a length of 10 the buffer holds 11, and an eleventh
        // byte read means the file is longer than measured.
        var buffer = new byte[length + 1];
        int filled = 0;
        while (filled < buffer.Length)
        {
            // A read may return fewer bytes than asked for, so the loop goes on until zero (the
            // end) or a full buffer.
            int n = RandomAccess.Read(handle, buffer.AsSpan(filled), filled);
            if (n == 0) break;
            filled += n;
        }
        // Grown while it was read: what was read is no whole file.
        if (filled > length) return filled > maxBytes ? Outcome.TooLarge : Outcome.NotRegular;
        // Cuts off the spare byte; a file that shrank during the read comes back at its shorter
        // length.
        bytes = buffer.AsSpan(0, filled).ToArray();
        return Outcome.Read;
    }

    // Read only, without waiting, without following a last link, closed on exec: the flags differ by system.
    static int? OpenFlags()
    {
        // Read-only access is the value 0 and needs no bit. The no-follow bit has a different
        // value on ARM, hence the choice by processor.
        if (OperatingSystem.IsLinux())
            return 0x800 | 0x80000 | (RuntimeInformation.ProcessArchitecture is Architecture.Arm64 or Architecture.Arm ? 0x8000 : 0x20000);
        if (OperatingSystem.IsMacOS()) return 0x4 | 0x100 | 0x1000000;
        return null;
    }

    // The runtime's own fstat shim: its status record holds flags, then the mode.
    const int FileStatusBytes = 256, FileStatusModeOffset = 4, FileTypeMask = 0xF000, RegularFileType = 0x8000;

    /// <summary>
    /// Returns a descriptor, or a negative number on failure; the error code is not kept, so the
    /// caller cannot tell a missing file from a refused link.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    /// <summary>
    /// The shim writes straight into the status array, which must therefore be no smaller than the
    /// native record.
    /// </summary>
    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int FStat(SafeFileHandle fd, byte[] status);
}

/// <summary>
/// Writes sample custom-character content into a folder served under a base address: three character
/// documents with all 67 frames each, their thumbnails and "library.json" listing them.
/// </summary>
public static class ContentSamples
{
    /// <summary>The frame lists in document order, with their element key and frame count.</summary>
    public static readonly (string List, string Key, int Frames)[] Lists =
    [
        ("super", "idle", 4), ("run", "run", 6), ("jump", "jump", 2), ("hurt", "hurt", 2), ("die", "die", 3),
        ("land", "land", 1), ("atck1", "atck1", 8), ("atck2", "atck2", 10), ("atck3", "atck3", 10),
        ("atck4", "atck4", 3), ("hit1", "hit1", 6), ("hit2", "hit2", 7), ("hit3", "hit3", 5),
    ];

    /// <summary>
    /// File names the folder, the document and the thumbnail and also goes into the addresses. Name
    /// is put into the JSON unescaped, so it must hold no quote or backslash. Color is 0xRRGGBB.
    /// </summary>
    public static readonly (string File, string Name, uint Color)[] Characters =
    [
        ("ember", "Ember Velmo", 0xE8603Cu),
        ("tide", "Tide Velmo", 0x3C8CE8u),
        ("moss", "Moss Velmo", 0x5CC85Au),
    ];

    public const int FrameSize = 128;

    /// <summary>Writes the samples; <paramref name="baseUrl"/> is the address the folder is served at.</summary>
    public static void Write(string folder, string baseUrl, int frameSize = FrameSize)
    {
        // Gives exactly one slash at the end, whether or not the caller passed one.
        baseUrl = baseUrl.TrimEnd('/') + "/";
        Directory.CreateDirectory(folder);
        var library = new StringBuilder("{\"libl\":[");
        for (int c = 0; c < Characters.Length; c++)
        {
            var (file, name, color) = Characters[c];
            var dir = Path.Combine(folder, file);
            Directory.CreateDirectory(dir);
            var doc = new StringBuilder("{\"playerName\":\"" + name + "\"");
            for (int l = 0; l < Lists.Length; l++)
            {
                var (list, key, frames) = Lists[l];
                doc.Append(",\"").Append(list).Append("\":[");
                for (int f = 1; f <= frames; f++)
                {
                    string png = $"{list}{f}.png";
                    // The list's index is the animation number, so reordering Lists changes the
                    // poses: Figure treats 2 as a jump, 4 as a fall and 6 upward as attacks.
                    File.WriteAllBytes(Path.Combine(dir, png), Figure(frameSize, frameSize, color, l, f, frames));
                    if (f > 1) doc.Append(',');
                    // The file takes the list's name but the element takes its key: the first
                    // "super" frame is {"idle": ".../ember/super1.png"}.
                    doc.Append("{\"").Append(key).Append("\":\"").Append(baseUrl).Append(file).Append('/').Append(png).Append("\"}");
                }
                doc.Append(']');
            }
            doc.Append('}');
            File.WriteAllText(Path.Combine(folder, file + ".json"), doc.ToString());
            File.WriteAllBytes(Path.Combine(folder, file + "-thumb.png"), Figure(64, 64, color, 0, 1, 1));
            if (c > 0) library.Append(',');
            library.Append("{\"imgurl\":\"").Append(baseUrl).Append(file).Append("-thumb.png\",\"name\":\"").Append(name)
                .Append("\",\"alal\":\"").Append(baseUrl).Append(file).Append(".json\"}");
        }
        library.Append("]}");
        // Written after the loop, so the documents and thumbnails it lists already exist.
        File.WriteAllText(Path.Combine(folder, "library.json"), library.ToString());
        WriteParts(Path.Combine(folder, "parts"));
        WriteSlots(Path.Combine(folder, "slots"), frameSize);
    }

    /// <summary>The eleven body-part keys with the pixel size of each sample part.</summary>
    public static readonly (string Key, int Width, int Height)[] Parts =
    [
        ("kepala", 36, 36), ("tubuh", 34, 32), ("torso", 30, 20), ("arm1", 12, 32), ("arm2", 12, 32), ("hand1", 12, 12),
        ("hand2", 12, 12), ("hip1", 14, 14), ("hip2", 14, 14), ("leg1", 14, 30), ("leg2", 14, 30),
    ];

    /// <summary>The 25 frame-slot keys.</summary>
    public static readonly string[] SlotKeys =
    [
        "idle1", "idle2", "idle3", "idle4", "run1", "run2", "run3", "run4", "run5", "run6", "jump1", "jump2", "hurt2",
        "die1", "die2", "die3", "land1", "atck1", "atck2", "atck3", "atck4", "atck5", "atck6", "atck7", "atck8",
    ];

    /// <summary>Body parts in a golden armour: parts/KEY.png.</summary>
    static void WriteParts(string dir)
    {
        Directory.CreateDirectory(dir);
        for (int i = 0; i < Parts.Length; i++)
        {
            var (key, w, h) = Parts[i];
            // The fill goes by position in Parts: 0, 5 and 6 share one colour, 7 and up another,
            // and the rest are gold. A reordered Parts needs new index tests here.
            var px = new byte[w * h * 4];
            (byte r, byte g, byte b) fill = i is 0 or 5 or 6 ? ((byte)250, (byte)214, (byte)170) : i >= 7 ? ((byte)90, (byte)60, (byte)150) : ((byte)236, (byte)180, (byte)40);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    bool edge = x == 0 || y == 0 || x == w - 1 || y == h - 1;
                    // Four rows striped, four plain: rows 0-3, 8-11 and so on, for tubuh and torso
                    // only. The edge colour wins over the stripe.
                    bool stripe = i is 1 or 2 && (y / 4) % 2 == 0;
                    int o = (y * w + x) * 4;
                    px[o] = edge ? (byte)40 : stripe ? (byte)200 : fill.r;
                    px[o + 1] = edge ? (byte)20 : stripe ? (byte)60 : fill.g;
                    px[o + 2] = edge ? (byte)10 : stripe ? (byte)40 : fill.b;
                    px[o + 3] = 255;
                }
            // Two dark marks on kepala: at 36 x 36 they fill columns 12 and 24, rows 12 to 15.
            // Alpha keeps its 255.
            if (i == 0)
                foreach (int ex in new[] { w / 3, 2 * w / 3 })
                    for (int y = h / 3; y < h / 3 + 4; y++) { int o = (y * w + ex) * 4; px[o] = px[o + 1] = px[o + 2] = 20; }
            File.WriteAllBytes(Path.Combine(dir, key + ".png"), Png(w, h, px));
        }
    }

    /// <summary>The frame slots as figures in purple: slots/KEY.png.</summary>
    static void WriteSlots(string dir, int size)
    {
        Directory.CreateDirectory(dir);
        foreach (var key in SlotKeys)
        {
            // Splits "run6" into "run" and 6; a key without a number at its end would make
            // int.Parse throw.
            string group = key.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
            int frame = int.Parse(key[group.Length..], System.Globalization.CultureInfo.InvariantCulture);
            // The numbers match the positions in Lists, so Figure picks the same poses. Only the
            // atck keys reach the default.
            int animation = group switch { "idle" => 0, "run" => 1, "jump" => 2, "hurt" => 3, "die" => 4, "land" => 5, _ => 6 };
            int frames = group switch { "idle" => 4, "run" => 6, "jump" => 2, "hurt" => 2, "die" => 3, "land" => 1, _ => 8 };
            File.WriteAllBytes(Path.Combine(dir, key + ".png"), Figure(size, size, 0x9A4CE0u, animation, frame, frames));
        }
    }

    /// <summary>
    /// A figure in the character's colour: the animation moves its limbs, the frame number shows as
    /// dots under its feet and the animation as the colour of its band.
    /// </summary>
    public static byte[] Figure(int w, int h, uint color, int animation, int frame, int frames)
    {
        // Starts as all zeros, which is fully transparent; only the rectangles painted below
        // become opaque.
        var px = new byte[w * h * 4];
        byte r = (byte)(color >> 16), g = (byte)(color >> 8), b = (byte)color;
        // Runs from 0 at the first frame to 1 at the last: frame 4 of 6 gives 0.6. A single frame
        // gets 0, which avoids dividing by zero.
        float phase = frames <= 1 ? 0 : (frame - 1) / (float)(frames - 1);
        // The figure is laid out on a grid 32 units wide, so u is 4 pixels at width 128. Height is
        // not scaled separately, so the layout expects a square image.
        float u = w / 32f;
        void Rect(float x, float y, float rw, float rh, byte cr, byte cg, byte cb)
        {
            // Clipping to the image keeps a shape that crosses the right edge from running on into
            // the next pixel row.
            for (int yy = Math.Max(0, (int)y); yy < Math.Min(h, (int)(y + rh)); yy++)
                for (int xx = Math.Max(0, (int)x); xx < Math.Min(w, (int)(x + rw)); xx++)
                {
                    int i = (yy * w + xx) * 4;
                    px[i] = cr; px[i + 1] = cg; px[i + 2] = cb; px[i + 3] = 255;
                }
        }
        // Goes from -4 to 4 units, and the limbs use half of it in opposite directions: at phase 0
        // the arms start at 9 and 13, at phase 1 at 13 and 9.
        float swing = (phase - 0.5f) * 8f;
        float lean = animation >= 6 ? 3f * phase : 0f;
        bool down = animation == 4 && frame == frames;
        if (down)
        {
            Rect(4 * u, 22 * u, 22 * u, 6 * u, r, g, b);
            Rect(26 * u, 21 * u, 5 * u, 5 * u, 240, 220, 200);
        }
        else
        {
            // Rows count downward, so a negative lift raises the figure.
            float lift = animation == 2 ? -3 * u : 0;
            Rect((14 + lean) * u, 4 * u + lift, 6 * u, 6 * u, 240, 220, 200);                 // head
            Rect((13 + lean) * u, 10 * u + lift, 8 * u, 10 * u, r, g, b);                     // body
            Rect((11 + lean) * u, (11 + swing / 2) * u + lift, 2 * u, 7 * u, r, g, b);         // arms
            // In attacks this arm also reaches forward: at phase 1 it starts at 21 + 3 + 5 = 29
            // and ends at 31, still inside the 32 units.
            Rect((21 + lean + (animation >= 6 ? phase * 5 : 0)) * u, (11 - swing / 2) * u + lift, 2 * u, 7 * u, r, g, b);
            Rect((13 + swing / 2) * u, 20 * u + lift, 3 * u, 8 * u, (byte)(r / 2), (byte)(g / 2), (byte)(b / 2));   // legs
            Rect((18 - swing / 2) * u, 20 * u + lift, 3 * u, 8 * u, (byte)(r / 2), (byte)(g / 2), (byte)(b / 2));
        }
        // The animation's band and the frame's dots.
        byte hue = (byte)(40 + animation * 16);
        // For animations 0 to 12, hue runs from 40 to 232; from 14 on it would no longer fit a
        // byte.
        Rect(0, 29 * u, w, u, hue, (byte)(255 - hue), 200);
        // Ten dots are the most that fit: the tenth covers units 28 to 30, and an eleventh would
        // cross the edge at 32.
        for (int d = 0; d < frame && d < 10; d++) Rect((1 + d * 3) * u, 30.5f * u, 2 * u, 1.5f * u, 255, 255, 255);
        return Png(w, h, px);
    }

    /// <summary>An RGBA image as a PNG file.</summary>
    public static byte[] Png(int w, int h, byte[] rgba)
    {
        using var raw = new MemoryStream();
        // The compressor writes its last bytes when disposed, so this block must end before
        // raw.ToArray; leaveOpen keeps raw usable afterwards.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
            for (int y = 0; y < h; y++)
            {
                // Each PNG row starts with a filter byte; 0 means the pixels follow unfiltered.
                z.WriteByte(0);
                z.Write(rgba, y * w * 4, w * 4);
            }
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var head = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(head, w);
        BinaryPrimitives.WriteInt32BigEndian(head.AsSpan(4), h);
        // Eight bits per channel and colour type 6, RGBA; the remaining three header bytes stay 0,
        // the last of them meaning no interlacing.
        head[8] = 8; head[9] = 6;
        // PNG requires IHDR first and IEND last.
        Chunk(png, "IHDR", head);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes length, type, data and checksum. The length counts the data alone, but the checksum
    /// covers type and data, which is why both are joined in one array. The type must be four ASCII
    /// letters.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    static readonly uint[] s_crc = MakeCrc();

    static uint[] MakeCrc()
    {
        var t = new uint[256];
        // Entry i is the result of pushing byte i through eight single-bit steps, so Crc can take
        // a whole byte per lookup. For 128, seven shifts leave 1 and the eighth step gives
        // 0xEDB88320.
        for (uint i = 0; i < 256; i++)
        {
            uint c = i;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[i] = c;
        }
        return t;
    }

    static uint Crc(byte[] data)
    {
        // PNG's CRC-32 starts with all bits set and inverts the result at the end; the empty IEND
        // chunk, its type alone, gives 0xAE426082.
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = s_crc[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
