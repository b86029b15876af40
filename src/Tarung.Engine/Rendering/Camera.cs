using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>
/// An orthographic 2-D camera looking along +z. Screen points are pixels with the origin at the
/// bottom-left and y up (as the mouse position); their z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    private float _size = 5f;

    /// <summary>Half the visible height in world units.</summary>
    public float OrthographicSize
    {
        get => _size;
        set => _size = value > 1e-4f && float.IsFinite(value) ? value : 1e-4f;
    }

    /// <summary>Kept for zoom code that also handles perspective cameras; drawing is always orthographic.</summary>
    public bool Orthographic { get; set; } = true;
    public float FieldOfView { get; set; } = 60f;

    /// <summary>Cameras draw in ascending depth; later ones paint over earlier ones.</summary>
    public float Depth { get; set; }

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Layer bits of the objects this camera draws.</summary>
    public int CullingMask { get; set; } = -1;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        RenderModule.For(go.Engine).Register(this);
    }

    /// <summary>The first enabled camera, in creation order, on an active object tagged "MainCamera".</summary>
    public static Camera? Main => RenderModule.For(Engine.Current).MainCamera;

    /// <summary>Enabled cameras on active objects, in drawing order.</summary>
    public static IReadOnlyList<Camera> AllCameras => RenderModule.For(Engine.Current).ActiveCameras();

    public int PixelWidth => Math.Max(1, GameObject.Engine.ScreenWidth);
    public int PixelHeight => Math.Max(1, GameObject.Engine.ScreenHeight);
    public float Aspect => (float)PixelWidth / PixelHeight;

    private float PixelsPerUnit => PixelHeight / (2f * _size);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var t = Transform;
        float ppu = PixelsPerUnit;
        float dx = (screen.X - PixelWidth * 0.5f) / ppu;
        float dy = (screen.Y - PixelHeight * 0.5f) / ppu;
        return t.Position + t.Right * dx + t.Up * dy + t.Forward * screen.Z;
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        float ppu = PixelsPerUnit;
        return new Vector3(PixelWidth * 0.5f + Vector3.Dot(d, t.Right) * ppu,
            PixelHeight * 0.5f + Vector3.Dot(d, t.Up) * ppu,
            Vector3.Dot(d, t.Forward));
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    public Vector3 WorldToViewportPoint(Vector3 world) => ScreenToViewportPoint(WorldToScreenPoint(world));
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ScreenToWorldPoint(ViewportToScreenPoint(viewport));

    /// <summary>Maps world points to screen points (pixels, bottom-left origin; z = depth in front of the camera).</summary>
    public Matrix4x4 WorldToScreenMatrix
    {
        get
        {
            var t = Transform;
            float ppu = PixelsPerUnit;
            return Matrix4x4.CreateTranslation(-t.Position)
                * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation))
                * Matrix4x4.CreateScale(ppu, ppu, 1f)
                * Matrix4x4.CreateTranslation(PixelWidth * 0.5f, PixelHeight * 0.5f, 0f);
        }
    }

    /// <summary>World-space size of what the camera sees.</summary>
    public Vector2 ViewSize => new(2f * _size * Aspect, 2f * _size);

    internal CameraView View()
    {
        var p = Transform.Position;
        return new CameraView(new Vector2(p.X, p.Y), Transform.EulerAngles.Z, _size, PixelWidth, PixelHeight);
    }
}
