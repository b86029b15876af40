using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>Where a graphic lands on screen in this frame's layout.</summary>
public readonly struct UIPlacement
{
    /// <summary>Screen rectangle in pixels, origin bottom-left, y up.</summary>
    public readonly Rect Screen;
    /// <summary>The clip of the enclosing masks (screen pixels), or a rect of infinite size.</summary>
    public readonly Rect Clip;
    public readonly bool MirrorX, MirrorY;
    /// <summary>Pixels per UI unit along y (font sizes scale with it).</summary>
    public readonly float Scale;
    /// <summary>Turn about the screen's z axis in degrees, counter-clockwise as seen (y up); 0 for most UI.</summary>
    public readonly float Rotation;
    /// <summary>The unturned size in pixels and its centre on screen, for a turned graphic.</summary>
    public readonly Vector2 Size, Center;

    public UIPlacement(Rect screen, Rect clip, bool mirrorX, bool mirrorY, float scale)
        : this(screen, clip, mirrorX, mirrorY, scale, 0f, default, default) { }

    public UIPlacement(Rect screen, Rect clip, bool mirrorX, bool mirrorY, float scale, float rotation, Vector2 size, Vector2 center)
    {
        Screen = screen;
        Clip = clip;
        MirrorX = mirrorX;
        MirrorY = mirrorY;
        Scale = scale;
        Rotation = rotation;
        Size = size;
        Center = center;
    }
}

/// <summary>Something a canvas draws: a colour, and whether it catches the pointer.</summary>
public abstract class Graphic : Component
{
    private Color _color = Color.White;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Catches pointer hits (and so blocks what lies below it).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint from a selectable's state (normal, highlighted, pressed, disabled).</summary>
    internal Color Tint = Color.White;

    /// <summary>Extra alpha, e.g. a toggle's check mark when off.</summary>
    internal float StateAlpha = 1f;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public Canvas? Canvas => Canvas.RootOf(this);

    internal Color DrawColor
    {
        get
        {
            var c = _color * Tint;
            c.A *= StateAlpha;
            return c;
        }
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    // The layout lists the graphics that draw.
    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    /// <summary>Adds this graphic's commands; <paramref name="screenHeight"/> flips y for the draw list.</summary>
    internal abstract void Draw(DrawList list, in UIPlacement at, int screenHeight);

    /// <summary>Converts a y-up screen rectangle to the draw list's y-down one.</summary>
    internal static Rect ToDrawRect(Rect r, int screenHeight) => new(r.X, screenHeight - r.YMax, r.Width, r.Height);

    /// <summary>Preferred size in UI units (native size of an image, text extent).</summary>
    public virtual Vector2 PreferredSize => RectTransform.Size;
}
