using System.Buffers.Binary;
using System.Globalization;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Tarung.Engine.Rendering;

/// <summary>
/// The one font every text is drawn with: Inter (regular), an openly licensed font, as its NuGet
/// package ships it, inside the resources of the package's assembly. The file beside the game is
/// read as data, never loaded as code. The desktop rasterises the glyphs of <see cref="Codepoints"/>
/// at <see cref="AtlasSize"/> pixels; headless layout measures with the same advances.
/// </summary>
public sealed class GameFont
{
    /// <summary>The package's assembly, copied beside the game.</summary>
    public const string PackageFile = "Avalonia.Fonts.Inter.dll";
    public const string FontResource = "/Assets/Inter-Regular.ttf";

    /// <summary>Pixel height the glyphs are made at; other sizes scale from it.</summary>
    public const int AtlasSize = 32;

    /// <summary>Drawn for a letter the font lacks: one box.</summary>
    public const int Box = 0x25A1;

    // The scripts the game draws in full: Latin with its extensions, Greek and Cyrillic, and the
    // punctuation, currency and symbols their texts use.
    private static readonly (int First, int Last)[] s_ranges =
    [
        (0x0020, 0x007E), (0x00A0, 0x024F), (0x0250, 0x02FF), (0x0370, 0x03FF), (0x0400, 0x052F),
        (0x1C80, 0x1C8F), (0x1D00, 0x1DBF), (0x1E00, 0x1EFF), (0x1F00, 0x1FFF), (0x2000, 0x206F),
        (0x2070, 0x209F), (0x20A0, 0x20CF), (0x2100, 0x218F), (0x2190, 0x21FF), (0x2200, 0x22FF),
        (0x2C60, 0x2C7F), (0x2DE0, 0x2DFF), (0xA640, 0xA69F), (0xA720, 0xA7FF), (0xAB30, 0xAB6F),
        (0x25A0, 0x25FF),   // geometric shapes, the box among them
    ];

    private static readonly Lazy<GameFont> s_shared = new(() => Load(Path.Combine(AppContext.BaseDirectory, PackageFile)));

    /// <summary>The font beside the running program.</summary>
    public static GameFont Shared => s_shared.Value;

    private readonly Dictionary<int, int> _advance;
    // The same advances for the code points most texts use, read without hashing.
    private const int LowCount = 0x2200;
    private readonly byte[] _low = new byte[LowCount];

    /// <summary>The TrueType file.</summary>
    public byte[] Data { get; }

    /// <summary>Every code point drawn as itself, ascending.</summary>
    public int[] Codepoints { get; }

    private GameFont(byte[] ttf)
    {
        Data = ttf;
        var t = new TrueType(ttf);
        // As the desktop's rasteriser does: scale for the pixel height, each advance cut to whole pixels.
        float scale = AtlasSize / (float)(t.Ascent - t.Descent);
        var cps = new List<int>();
        _advance = new Dictionary<int, int>();
        foreach (var (first, last) in s_ranges)
            for (int cp = first; cp <= last; cp++)
            {
                if (_advance.ContainsKey(cp) || Invisible(cp)) continue;
                int glyph = t.Glyph(cp);
                if (glyph == 0) continue;
                int adv = (int)(t.Advance(glyph) * scale);
                // A mark that stands on the letter before it has no advance of its own: not drawn alone.
                if (adv <= 0) continue;
                _advance[cp] = adv;
                if (cp < LowCount) _low[cp] = (byte)Math.Min(adv, byte.MaxValue);
                cps.Add(cp);
            }
        cps.Sort();
        Codepoints = cps.ToArray();
        if (!_advance.ContainsKey(Box)) throw new InvalidDataException("the font has no box glyph");
    }

    /// <summary>Reads the font out of the package's assembly at <paramref name="packageFile"/>.</summary>
    public static GameFont Load(string packageFile)
    {
        if (!File.Exists(packageFile))
            throw new FileNotFoundException($"The game's font package is missing: {packageFile} (it comes with the build).", packageFile);
        return new GameFont(ReadResource(File.ReadAllBytes(packageFile), FontResource));
    }

    /// <summary>Whether the font draws this code point as itself.</summary>
    public bool Has(int codePoint) => codePoint is >= 0 and < LowCount ? _low[codePoint] != 0 : _advance.ContainsKey(codePoint);

    /// <summary>Advance in whole pixels at <see cref="AtlasSize"/>; 0 for a code point not drawn.</summary>
    public int Advance(int codePoint) =>
        codePoint is >= 0 and < LowCount && _low[codePoint] is var low and not byte.MaxValue ? low
        : _advance.TryGetValue(codePoint, out var a) ? a : 0;

    /// <summary>Format characters and marks that take no room: drawn as nothing.</summary>
    public static bool Invisible(int codePoint)
    {
        if (codePoint is < 0 or > 0x10FFFF) return true;
        if (codePoint < 0x20 || codePoint is >= 0x7F and < 0xA0) return true;   // control characters
        var cat = CharUnicodeInfo.GetUnicodeCategory(codePoint);
        return cat is UnicodeCategory.Format or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark
            or UnicodeCategory.Control or UnicodeCategory.Surrogate
            || codePoint is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x034F   // fillers that show nothing
            || codePoint is >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;   // variation selectors
    }

    // The package keeps its files in one resource of its assembly: an index (a count, then per
    // file its path, offset and length) followed by the files' bytes.
    internal static byte[] ReadResource(byte[] assembly, string path)
    {
        using var pe = new PEReader(new MemoryStream(assembly));
        var md = pe.GetMetadataReader();
        var dir = pe.PEHeaders.CorHeader?.ResourcesDirectory ?? throw new InvalidDataException("no resources");
        var block = pe.GetSectionData(dir.RelativeVirtualAddress);
        foreach (var h in md.ManifestResources)
        {
            var r = md.GetManifestResource(h);
            if (!r.Implementation.IsNil || md.GetString(r.Name) != "!AvaloniaResources") continue;
            var reader = block.GetReader((int)r.Offset, block.Length - (int)r.Offset);
            int length = reader.ReadInt32();
            var body = reader.ReadBytes(length);
            var br = new BinaryReader(new MemoryStream(body));
            int indexLength = br.ReadInt32();
            br.ReadInt32();   // index version
            int count = br.ReadInt32();
            for (int i = 0; i < count; i++)
            {
                string name = br.ReadString();
                int offset = br.ReadInt32(), size = br.ReadInt32();
                if (name != path) continue;
                int start = 4 + indexLength + offset;
                if (offset < 0 || size < 0 || start + size > body.Length) throw new InvalidDataException("a damaged font package");
                return body.AsSpan(start, size).ToArray();
            }
        }
        throw new InvalidDataException($"the font package has no {path}");
    }

    /// <summary>The few tables of a TrueType file that glyph advances need.</summary>
    private sealed class TrueType
    {
        private readonly byte[] _d;
        private readonly int _hmtx, _metrics, _cmap;
        public readonly int Ascent, Descent;

        public TrueType(byte[] data)
        {
            _d = data;
            int tables = U16(4);
            int head = -1, hhea = -1;
            _hmtx = _cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, rec, 4);
                int at = (int)U32(rec + 8);
                switch (tag)
                {
                    case "head": head = at; break;
                    case "hhea": hhea = at; break;
                    case "hmtx": _hmtx = at; break;
                    case "cmap": _cmap = FindUnicodeMap(at); break;
                }
            }
            if (head < 0 || hhea < 0 || _hmtx < 0 || _cmap < 0) throw new InvalidDataException("not a usable TrueType font");
            Ascent = S16(hhea + 4);
            Descent = S16(hhea + 6);
            _metrics = U16(hhea + 34);
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_d.AsSpan(at));
        private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(_d.AsSpan(at));
        private uint U32(int at) => BinaryPrimitives.ReadUInt32BigEndian(_d.AsSpan(at));

        // The full-range Unicode map (format 12) where there is one, else the basic one (format 4).
        private int FindUnicodeMap(int cmap)
        {
            int best = -1, bestFormat = 0;
            int n = U16(cmap + 2);
            for (int i = 0; i < n; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = U16(rec), encoding = U16(rec + 2);
                int at = cmap + (int)U32(rec + 4);
                int format = U16(at);
                bool unicode = platform == 0 || (platform == 3 && encoding is 1 or 10);
                if (!unicode || format is not (4 or 12) || format <= bestFormat) continue;
                best = at;
                bestFormat = format;
            }
            return best;
        }

        public int Glyph(int cp)
        {
            if (U16(_cmap) == 12)
            {
                uint groups = U32(_cmap + 12);
                for (uint g = 0; g < groups; g++)
                {
                    int rec = _cmap + 16 + (int)g * 12;
                    uint start = U32(rec), end = U32(rec + 4);
                    if (cp >= start && cp <= end) return (int)(U32(rec + 8) + (cp - start));
                }
                return 0;
            }
            if (cp > 0xFFFF) return 0;
            int segX2 = U16(_cmap + 6);
            int ends = _cmap + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2; s += 2)
            {
                if (cp > U16(ends + s)) continue;
                int first = U16(starts + s);
                if (cp < first) return 0;
                int delta = S16(deltas + s), ro = U16(offsets + s);
                if (ro == 0) return (cp + delta) & 0xFFFF;
                int g = U16(offsets + s + ro + 2 * (cp - first));
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
            }
            return 0;
        }

        public int Advance(int glyph) => U16(_hmtx + 4 * Math.Min(glyph, _metrics - 1));
    }
}
