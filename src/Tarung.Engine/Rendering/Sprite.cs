using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>
/// A rectangle of a texture placed in the world. <see cref="Rect"/> is in texture pixels with the
/// texture's top-left origin; <see cref="Pivot"/> is normalised with (0,0) the sprite's bottom-left
/// corner and (1,1) its top-right, so (0.5,0.5) is the centre.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit, string name)
    {
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    public Rect Rect { get; }
    public Vector2 Pivot { get; }

    /// <summary>Always at least 1, so a zero or negative value from a setting cannot blow the sprite up.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The pivot in texture pixels from the rect's bottom-left corner.</summary>
    public Vector2 PivotPixels => new(Pivot.X * Rect.Width, Pivot.Y * Rect.Height);

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var full = new Rect(0, 0, texture.Width, texture.Height);
        var r = Rect.Intersect(rect, full);
        if (r.Width <= 0 || r.Height <= 0) r = full;
        if (!(pixelsPerUnit >= 1f) || float.IsInfinity(pixelsPerUnit)) pixelsPerUnit = pixelsPerUnit > 1f ? 100f : 1f;
        return new Sprite(texture, r, pivot, pixelsPerUnit, name ?? texture.Name);
    }

    /// <summary>The whole texture with a centred pivot.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f, string? name = null) =>
        Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), pixelsPerUnit, name);

    public override string ToString() => Name;
}
