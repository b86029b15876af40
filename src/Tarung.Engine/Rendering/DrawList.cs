using System.Numerics;

namespace Tarung.Engine.Rendering;

public enum DrawKind : byte
{
    /// <summary>A textured quad; <see cref="DrawCommand.Texture"/> is set.</summary>
    Sprite,

    /// <summary>A solid quad in <see cref="DrawCommand.Color"/>.</summary>
    Rect,

    /// <summary>A line from <see cref="DrawCommand.Position"/> to <see cref="DrawCommand.End"/>.</summary>
    Line,

    /// <summary>Text with its top-left corner at <see cref="DrawCommand.Position"/>.</summary>
    Text,

    /// <summary>Clip what follows to <see cref="DrawCommand.Size"/>-sized area at Position (already nested).</summary>
    ClipBegin,

    /// <summary>Drop the clip; nothing is clipped after it.</summary>
    ClipEnd,
}

/// <summary>
/// One screen-space command. Pixels, top-left origin, y down. Quads (Sprite, Rect) are placed so that
/// the point <see cref="Origin"/> of the quad (pixels from its top-left corner, before rotation) lands
/// on <see cref="Position"/>, then turned by <see cref="Rotation"/> degrees clockwise about it.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture2D? Texture;

    /// <summary>Texture pixels, top-left origin. A negative width mirrors in x, a negative height in y.</summary>
    public Rect Source;
    public Vector2 Position;
    public Vector2 Size;
    public Vector2 Origin;
    public float Rotation;
    public Vector2 End;
    public float Thickness;
    public string? Text;
    public float FontSize;
    public Color Color;

    /// <summary>The axis-aligned screen rectangle of an unrotated quad.</summary>
    public readonly Rect Bounds => new(Position.X - Origin.X, Position.Y - Origin.Y, Size.X, Size.Y);
}

/// <summary>
/// The frame's draw commands in painting order: world (by camera, then sorting order), the after-camera
/// line pass, then UI, then the cursor. A backend executes it as is; tests read it.
/// Growing is amortised, so a steady frame adds commands without allocating.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] _items = new DrawCommand[256];
    private Rect[] _clips = new Rect[8];
    private int _clipDepth;

    public int Count { get; private set; }

    /// <summary>Colour the screen is cleared to before the first command.</summary>
    public Color Background { get; set; } = Color.Black;

    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }

    public ref readonly DrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<DrawCommand> Commands => new(_items, 0, Count);

    public void Clear()
    {
        // Drop texture and text references so released objects can be collected.
        Array.Clear(_items, 0, Count);
        Count = 0;
        _clipDepth = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    /// <summary>A textured quad, possibly rotated and mirrored (negative source width/height).</summary>
    public void AddSprite(Texture2D texture, Rect source, Vector2 position, Vector2 size, Vector2 origin, float rotation, Color color)
    {
        if (texture is null || texture.IsReleased || color.A <= 0f) return;
        Add(new DrawCommand
        {
            Kind = DrawKind.Sprite, Texture = texture, Source = source, Position = position, Size = size,
            Origin = origin, Rotation = rotation, Color = color,
        });
    }

    /// <summary>A texture area stretched over a screen rectangle.</summary>
    public void AddTexture(Texture2D texture, Rect source, Rect dest, Color color) =>
        AddSprite(texture, source, dest.Position, dest.Size, Vector2.Zero, 0f, color);

    /// <summary>A sprite's area stretched over a screen rectangle (UI images).</summary>
    public void AddSprite(Sprite sprite, Rect dest, Color color) => AddTexture(sprite.Texture, sprite.Rect, dest, color);

    public void AddRect(Rect dest, Color color)
    {
        if (color.A <= 0f) return;
        Add(new DrawCommand { Kind = DrawKind.Rect, Position = dest.Position, Size = dest.Size, Color = color });
    }

    public void AddRect(Vector2 position, Vector2 size, Vector2 origin, float rotation, Color color)
    {
        if (color.A <= 0f) return;
        Add(new DrawCommand
        {
            Kind = DrawKind.Rect, Position = position, Size = size, Origin = origin, Rotation = rotation, Color = color,
        });
    }

    /// <summary>A frame of <paramref name="thickness"/> pixels drawn inside the rectangle.</summary>
    public void AddRectOutline(Rect r, float thickness, Color color)
    {
        float t = MathF.Min(thickness, MathF.Min(r.Width, r.Height) * 0.5f);
        if (t <= 0f) return;
        AddRect(new Rect(r.X, r.Y, r.Width, t), color);
        AddRect(new Rect(r.X, r.YMax - t, r.Width, t), color);
        AddRect(new Rect(r.X, r.Y + t, t, r.Height - 2 * t), color);
        AddRect(new Rect(r.XMax - t, r.Y + t, t, r.Height - 2 * t), color);
    }

    public void AddLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        if (color.A <= 0f) return;
        Add(new DrawCommand { Kind = DrawKind.Line, Position = from, End = to, Thickness = thickness, Color = color });
    }

    /// <summary>Plain text (no markup) in the default font; see <see cref="TextMetrics"/> for its size.</summary>
    public void AddText(string text, Vector2 topLeft, float fontSize, Color color)
    {
        if (string.IsNullOrEmpty(text) || color.A <= 0f) return;
        Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Position = topLeft, FontSize = fontSize, Color = color });
    }

    /// <summary>Clips following commands to <paramref name="area"/>, intersected with any clip already pushed.</summary>
    public void PushClip(Rect area)
    {
        if (_clipDepth > 0) area = Rect.Intersect(area, _clips[_clipDepth - 1]);
        if (_clipDepth == _clips.Length) Array.Resize(ref _clips, _clips.Length * 2);
        _clips[_clipDepth++] = area;
        Add(new DrawCommand { Kind = DrawKind.ClipBegin, Position = area.Position, Size = area.Size });
    }

    public void PopClip()
    {
        if (_clipDepth == 0) return;
        _clipDepth--;
        if (_clipDepth == 0)
            Add(new DrawCommand { Kind = DrawKind.ClipEnd });
        else
        {
            var area = _clips[_clipDepth - 1];
            Add(new DrawCommand { Kind = DrawKind.ClipBegin, Position = area.Position, Size = area.Size });
        }
    }

    /// <summary>Ends any clips left open, so one pass cannot clip the next.</summary>
    public void CloseClips()
    {
        if (_clipDepth == 0) return;
        _clipDepth = 0;
        Add(new DrawCommand { Kind = DrawKind.ClipEnd });
    }
}
