using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>Draws a sprite at its object's transform: position, z rotation, scale (negative mirrors).</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Sprite size in world units times the object's scale; zero without a sprite.</summary>
    public override Bounds Bounds
    {
        get
        {
            var pos = Transform.Position;
            if (Sprite is null) return new Bounds(pos, Vector3.Zero);
            var q = Quad(Sprite, Transform.LocalToWorldMatrix, FlipX, FlipY);
            // Corners of the quad in world space.
            var c0 = q.Pivot + q.AxisX * q.X0 + q.AxisY * q.Y0;
            var c1 = q.Pivot + q.AxisX * q.X1 + q.AxisY * q.Y0;
            var c2 = q.Pivot + q.AxisX * q.X0 + q.AxisY * q.Y1;
            var c3 = q.Pivot + q.AxisX * q.X1 + q.AxisY * q.Y1;
            var min = Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3));
            var max = Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3));
            var center = (min + max) * 0.5f;
            return new Bounds(new Vector3(center, pos.Z), new Vector3(max - min, 0f));
        }
    }

    internal override void Draw(DrawList list, in CameraView view)
    {
        var sprite = Sprite;
        if (sprite is null || sprite.Texture.IsReleased || Color.A <= 0f) return;
        ref readonly var q = ref CachedQuad(sprite, out float radius);
        float w = (q.X1 - q.X0), h = (q.Y1 - q.Y0);
        if (w <= 0f || h <= 0f) return;
        if (!view.MaybeVisible(q.Pivot, radius)) return;

        float ppu = view.PixelsPerUnit;
        var src = sprite.Rect;
        if (q.MirrorX) src.Width = -src.Width;
        if (q.MirrorY) src.Height = -src.Height;
        float angle = MathF.Atan2(q.AxisX.Y, q.AxisX.X) * MathUtil.Rad2Deg - view.Rotation;
        list.AddSprite(sprite.Texture, src, view.ToScreen(q.Pivot), new Vector2(w * ppu, h * ppu),
            new Vector2(-q.X0 * ppu, q.Y1 * ppu), -angle, Color);
    }

    // The quad of the last draw, kept while the sprite, the flips and the transform stay as they were.
    private SpriteQuad _quad;
    private float _quadRadius;
    private Sprite? _quadSprite;
    private int _quadVersion;
    private bool _quadFlipX, _quadFlipY;

    private ref readonly SpriteQuad CachedQuad(Sprite sprite, out float radius)
    {
        var t = Transform;
        if (!ReferenceEquals(sprite, _quadSprite) || t.WorldVersion != _quadVersion || FlipX != _quadFlipX || FlipY != _quadFlipY)
        {
            var q = Quad(sprite, t.LocalToWorldMatrix, FlipX, FlipY);
            _quad = q;
            _quadRadius = MathF.Max(MathF.Max(MathF.Abs(q.X0), MathF.Abs(q.X1)), MathF.Max(MathF.Abs(q.Y0), MathF.Abs(q.Y1))) * 1.4143f;
            _quadSprite = sprite;
            _quadVersion = t.WorldVersion;
            _quadFlipX = FlipX;
            _quadFlipY = FlipY;
        }
        radius = _quadRadius;
        return ref _quad;
    }

    /// <summary>
    /// The sprite quad around its pivot: unit axes, extents along them (X0 &lt; X1, Y0 &lt; Y1, world units)
    /// and whether the image runs mirrored along an axis.
    /// </summary>
    internal static SpriteQuad Quad(Sprite sprite, Matrix4x4 m, bool flipX, bool flipY)
    {
        var ax = new Vector2(m.M11, m.M12);
        var ay = new Vector2(m.M21, m.M22);
        float sx = ax.Length();
        float syAbs = ay.Length();
        // A mirrored transform (negative determinant) shows as a vertical mirror after taking x's direction.
        float cross = ax.X * ay.Y - ax.Y * ay.X;
        bool mirrorY = cross < 0f;
        var ux = sx > 1e-8f ? ax / sx : Vector2.UnitX;
        var uy = new Vector2(-ux.Y, ux.X);
        var size = sprite.Size;
        float px = sprite.Pivot.X, py = sprite.Pivot.Y;
        float x0 = -px * size.X, x1 = (1f - px) * size.X;
        float y0 = -py * size.Y, y1 = (1f - py) * size.Y;
        if (flipX) (x0, x1) = (-x1, -x0);
        if (flipY) (y0, y1) = (-y1, -y0);
        if (mirrorY) (y0, y1) = (-y1, -y0);
        return new SpriteQuad
        {
            Pivot = new Vector2(m.M41, m.M42),
            AxisX = ux,
            AxisY = uy,
            X0 = x0 * sx, X1 = x1 * sx,
            Y0 = y0 * syAbs, Y1 = y1 * syAbs,
            MirrorX = flipX,
            MirrorY = flipY ^ mirrorY,
        };
    }

    internal struct SpriteQuad
    {
        public Vector2 Pivot, AxisX, AxisY;
        public float X0, X1, Y0, Y1;
        public bool MirrorX, MirrorY;
    }
}
