namespace Tarung.Engine.Rendering;

public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>
/// RGBA8 pixels kept in memory. Row 0 is the top row of the image. A backend uploads the pixels
/// and uploads them again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture2D
{
    /// <summary>Images larger than this on either side are refused by the decoder.</summary>
    public const int MaxDimension = 8192;

    public const int PlaceholderSize = 8;

    private static int s_nextId;
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public Texture2D(int width, int height, string name = "")
    {
        if (width < 1 || height < 1 || width > MaxDimension || height > MaxDimension)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} is out of range");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_nextId);
    }

    /// <summary>A process-wide unique id, handy as a cache key in a backend.</summary>
    public int Id { get; }
    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × height × 4 bytes, RGBA, top row first. Call <see cref="Apply"/> after writing.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by every change a backend must upload again.</summary>
    public int Version { get; private set; }

    /// <summary>True when the last <see cref="LoadImage"/> failed and the texture shows the placeholder.</summary>
    public bool IsPlaceholder { get; private set; }

    public bool IsReleased { get; private set; }

    public FilterMode FilterMode
    {
        get => _filter;
        set
        {
            if (_filter == value) return;
            _filter = value;
            Version++;
        }
    }

    public TextureWrapMode WrapMode
    {
        get => _wrap;
        set
        {
            if (_wrap == value) return;
            _wrap = value;
            Version++;
        }
    }

    /// <summary>Marks the pixels changed so a backend uploads them again.</summary>
    public void Apply() => Version++;

    /// <summary>Frees the pixels; a backend drops its copy. Drawing a released texture draws nothing.</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        Pixels = [];
        Version++;
    }

    public Color GetPixel(int x, int y)
    {
        if (IsReleased || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return Color.Clear;
        int i = (y * Width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes one pixel; outside the texture it does nothing. Call <see cref="Apply"/> afterwards.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        if (IsReleased || (uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var (r, g, b, a) = c.ToBytes();
        int i = (y * Width + x) * 4;
        Pixels[i] = r;
        Pixels[i + 1] = g;
        Pixels[i + 2] = b;
        Pixels[i + 3] = a;
    }

    public void Fill(Color c) => FillRect(0, 0, Width, Height, c);

    /// <summary>Fills a pixel rectangle (top-left origin), clipped to the texture.</summary>
    public void FillRect(int x, int y, int w, int h, Color c)
    {
        if (IsReleased) return;
        int x0 = Math.Max(0, x), y0 = Math.Max(0, y);
        int x1 = Math.Min(Width, x + w), y1 = Math.Min(Height, y + h);
        if (x1 <= x0 || y1 <= y0) return;
        var (r, g, b, a) = c.ToBytes();
        for (int yy = y0; yy < y1; yy++)
        {
            int i = (yy * Width + x0) * 4;
            for (int xx = x0; xx < x1; xx++, i += 4)
            {
                Pixels[i] = r;
                Pixels[i + 1] = g;
                Pixels[i + 2] = b;
                Pixels[i + 3] = a;
            }
        }
    }

    /// <summary>
    /// Replaces size and pixels with a decoded PNG/JPEG (or any format the decoder knows).
    /// On failure the texture becomes the placeholder and false is returned.
    /// </summary>
    public bool LoadImage(byte[]? encoded)
    {
        if (IsReleased) return false;
        if (ImageDecoder.TryDecode(encoded, out var w, out var h, out var rgba))
        {
            SetContent(w, h, rgba, placeholder: false);
            return true;
        }
        SetContent(PlaceholderSize, PlaceholderSize, PlaceholderPixels(), placeholder: true);
        return false;
    }

    /// <summary>Decodes an image into a new texture; the placeholder texture when decoding fails.</summary>
    public static Texture2D FromImageBytes(byte[]? encoded, string name = "")
    {
        var t = new Texture2D(PlaceholderSize, PlaceholderSize, name);
        t.LoadImage(encoded);
        return t;
    }

    /// <summary>A texture over pixels already decoded (RGBA8, rows top first); it keeps the array.</summary>
    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixels do not match the size", nameof(rgba));
        var t = new Texture2D(PlaceholderSize, PlaceholderSize, name);
        t.SetContent(width, height, rgba, placeholder: false);
        return t;
    }

    /// <summary>The texture shown for images that cannot be decoded: an 8×8 magenta and black checkerboard.</summary>
    public static Texture2D CreatePlaceholder(string name = "placeholder")
    {
        var t = new Texture2D(PlaceholderSize, PlaceholderSize, name);
        t.SetContent(PlaceholderSize, PlaceholderSize, PlaceholderPixels(), placeholder: true);
        return t;
    }

    private static byte[] PlaceholderPixels()
    {
        var p = new byte[PlaceholderSize * PlaceholderSize * 4];
        for (int y = 0; y < PlaceholderSize; y++)
            for (int x = 0; x < PlaceholderSize; x++)
            {
                int i = (y * PlaceholderSize + x) * 4;
                bool magenta = ((x / 2) + (y / 2)) % 2 == 0;
                p[i] = magenta ? (byte)255 : (byte)0;
                p[i + 1] = 0;
                p[i + 2] = magenta ? (byte)255 : (byte)0;
                p[i + 3] = 255;
            }
        return p;
    }

    private void SetContent(int w, int h, byte[] rgba, bool placeholder)
    {
        Width = w;
        Height = h;
        Pixels = rgba;
        IsPlaceholder = placeholder;
        Version++;
    }

    public override string ToString() => $"{Name} ({Width}x{Height})";
}
