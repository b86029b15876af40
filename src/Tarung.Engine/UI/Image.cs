using System.Numerics;

namespace Tarung.Engine.UI;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite (or, without one, a plain colour rectangle), optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    private Sprite? _sprite;

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            bool changed = !ReferenceEquals(value, _sprite);
            _sprite = value;
            // A fitter sizes the rectangle to the sprite.
            if (changed && (UILayout.PartsOf(GameObject, RectTransform.Of(GameObject)) & UIParts.Fitter) != 0) UIModule.Touch(this);
        }
    }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    /// <summary>0..1, clamped; only a filled image shows it.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite's own size in pixels, one UI unit per pixel.</summary>
    public override Vector2 PreferredSize => Sprite is { } s ? new Vector2(s.Rect.Width, s.Rect.Height) : Vector2.Zero;

    /// <summary>Resizes the rectangle to the sprite's own size (nothing happens without a sprite).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s) return;
        var rt = RectTransform;
        // Collapse the anchors to their middle so the size delta alone is the size.
        var mid = (rt.AnchorMin + rt.AnchorMax) * 0.5f;
        if (rt.AnchorMin != rt.AnchorMax)
        {
            var size = rt.Size;
            rt.Set(mid, mid, rt.Pivot, rt.AnchoredPosition, size);
        }
        rt.SizeDelta = new Vector2(s.Rect.Width, s.Rect.Height);
    }

    internal override void Draw(DrawList list, in UIPlacement at, int screenHeight)
    {
        var color = DrawColor;
        if (color.A <= 0f) return;
        if (at.Rotation != 0f)
        {
            // Turned about its centre; draw rotations run clockwise on a y-down screen.
            var centre = new Vector2(at.Center.X, screenHeight - at.Center.Y);
            if (Sprite is { } turned) list.AddSprite(turned.Texture, turned.Rect, centre, at.Size, at.Size * 0.5f, -at.Rotation, color);
            else list.AddRect(centre, at.Size, at.Size * 0.5f, -at.Rotation, color);
            return;
        }
        var dest = ToDrawRect(at.Screen, screenHeight);
        Rect source = Sprite?.Rect ?? default;

        if (Type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (FillMethod == FillMethod.Horizontal)
            {
                bool fromRight = (FillOrigin == 1) != at.MirrorX;
                float w = dest.Width * f, sw = source.Width * f;
                if (fromRight) { dest.X += dest.Width - w; if (!at.MirrorX) source.X += source.Width - sw; }
                else if (at.MirrorX) source.X += source.Width - sw;
                dest.Width = w;
                source.Width = sw;
            }
            else
            {
                bool fromTop = FillOrigin == 1;
                float h = dest.Height * f, sh = source.Height * f;
                // Draw rects grow downwards; texture rows start at the top.
                if (!fromTop) { dest.Y += dest.Height - h; source.Y += source.Height - sh; }
                dest.Height = h;
                source.Height = sh;
            }
        }

        if (Sprite is not { } sprite) { list.AddRect(dest, color); return; }
        // Same form as world sprites: a negative size mirrors, the corner stays where it was.
        if (at.MirrorX) source = new Rect(source.X, source.Y, -source.Width, source.Height);
        if (at.MirrorY) source = new Rect(source.X, source.Y, source.Width, -source.Height);
        list.AddTexture(sprite.Texture, source, dest, color);
    }
}
