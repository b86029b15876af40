using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>
/// Something the world pass draws. Renderers sort by <see cref="SortingOrder"/>, then farther z first,
/// then creation order.
/// </summary>
public abstract class Renderer : Component
{
    public int SortingOrder { get; set; }

    /// <summary>Which layer bit a camera's culling mask must contain (the object's layer).</summary>
    internal int LayerBit => 1 << (GameObject.Layer & 31);

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        RenderModule.For(go.Engine).Register(this);
    }

    /// <summary>World-space box around what is drawn.</summary>
    public abstract Bounds Bounds { get; }

    internal abstract void Draw(DrawList list, in CameraView view);

    /// <summary>Lets particle systems advance once per frame.</summary>
    internal virtual void Tick(float dt) { }
}

/// <summary>How one camera maps world units to screen pixels this frame (top-left origin, y down).</summary>
internal readonly struct CameraView
{
    public readonly Vector2 Center;
    public readonly Vector2 Right;
    public readonly Vector2 Up;
    public readonly float PixelsPerUnit;
    public readonly float Width;
    public readonly float Height;
    public readonly float Rotation; // camera roll, degrees counter-clockwise

    public CameraView(Vector2 center, float rollDegrees, float orthoSize, float width, float height)
    {
        Center = center;
        float r = rollDegrees * MathUtil.Deg2Rad;
        Right = new Vector2(MathF.Cos(r), MathF.Sin(r));
        Up = new Vector2(-MathF.Sin(r), MathF.Cos(r));
        PixelsPerUnit = height / (2f * MathF.Max(orthoSize, 1e-4f));
        Width = width;
        Height = height;
        Rotation = rollDegrees;
    }

    public Vector2 ToScreen(Vector2 world)
    {
        var d = world - Center;
        return new Vector2(Width * 0.5f + Vector2.Dot(d, Right) * PixelsPerUnit,
            Height * 0.5f - Vector2.Dot(d, Up) * PixelsPerUnit);
    }

    /// <summary>Rough test whether a circle in world units can touch the screen.</summary>
    public bool MaybeVisible(Vector2 world, float radius)
    {
        var s = ToScreen(world);
        float r = radius * PixelsPerUnit;
        return s.X + r >= 0 && s.X - r <= Width && s.Y + r >= 0 && s.Y - r <= Height;
    }
}
