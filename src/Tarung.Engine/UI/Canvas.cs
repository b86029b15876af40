using System.Numerics;

namespace Tarung.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>Blends matching the width and the height (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole design resolution fits the screen; the canvas grows past it on the longer side (letterbox).</summary>
    Fit,
}

public enum RenderMode
{
    /// <summary>Drawn over the screen, scaled from the design resolution.</summary>
    ScreenSpaceOverlay,
    /// <summary>Placed in the world under an object (labels and bars over a fighter), seen through the main camera.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen canvas sizes itself to the screen and scales its units so that
/// the design resolution fills it (matching width, height or a blend of both); a world canvas
/// keeps the size it is given and follows its object. A disabled canvas is neither drawn nor hit.
/// </summary>
public sealed class Canvas : Component
{
    private Vector2 _referenceResolution = new(1280, 720);
    private RenderMode _renderMode = RenderMode.ScreenSpaceOverlay;
    private int _sortingOrder;
    private CanvasScaleMode _scaleMode = CanvasScaleMode.MatchWidthOrHeight;
    private Vector2 _portraitResolution;
    private float _match = 0.5f;

    /// <summary>Something in this canvas's tree changed since its last layout (see <see cref="UIModule.Touch"/>).</summary>
    internal bool LayoutStale = true;

    /// <summary>The last layout of this canvas as a root.</summary>
    internal UIModule.CanvasLayout? Laid;

    public RenderMode RenderMode { get => _renderMode; set { if (_renderMode != value) { _renderMode = value; UIModule.Touch(this); } } }

    /// <summary>Higher draws on top and is hit first.</summary>
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>The design resolution in UI units; (0, 0) keeps one unit per pixel.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set { if (_referenceResolution != value) { _referenceResolution = value; UIModule.Touch(this); } }
    }

    public CanvasScaleMode ScaleMode { get => _scaleMode; set { if (_scaleMode != value) { _scaleMode = value; UIModule.Touch(this); } } }

    /// <summary>
    /// The design resolution used while the screen is taller than wide; (0, 0) keeps <see cref="ReferenceResolution"/>.
    /// Screens that arrange themselves for both shapes set it (see <see cref="OrientationLayout"/>).
    /// </summary>
    public Vector2 PortraitResolution { get => _portraitResolution; set { if (_portraitResolution != value) { _portraitResolution = value; UIModule.Touch(this); } } }

    /// <summary>Whether the last layout used the portrait design resolution.</summary>
    public bool IsPortrait { get; private set; }

    /// <summary>The design resolution of the last layout.</summary>
    public Vector2 CurrentReference => IsPortrait ? PortraitResolution : _referenceResolution;

    /// <summary>0 matches the width, 1 the height, values between blend them (in log space).</summary>
    public float MatchWidthOrHeight { get => _match; set { if (_match != value) { _match = value; UIModule.Touch(this); } } }

    /// <summary>Pixels per UI unit of a screen canvas, as of the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    // A nested canvas shown or hidden shows or hides its tree in the root's layout.
    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    /// <summary>The outermost canvas above (or on) a UI object.</summary>
    public static Canvas? RootOf(Component c)
    {
        Canvas? found = null;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var canvas = t.GameObject.GetComponent<Canvas>();
            if (canvas is not null) found = canvas;
        }
        return found;
    }

    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t is not null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    internal static float ComputeScale(Vector2 screen, Vector2 reference, float match, CanvasScaleMode mode = CanvasScaleMode.MatchWidthOrHeight)
    {
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        if (mode == CanvasScaleMode.Fit) return MathF.Min(screen.X / reference.X, screen.Y / reference.Y);
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }

    /// <summary>Sizes and scales a root screen canvas to the screen. Its parent's origin is the screen's bottom-left corner.</summary>
    internal void FitScreen(int width, int height)
    {
        if (RenderMode != RenderMode.ScreenSpaceOverlay) return;
        IsPortrait = height > width && PortraitResolution.X > 0 && PortraitResolution.Y > 0;
        float s = ComputeScale(new Vector2(width, height), CurrentReference, MatchWidthOrHeight, ScaleMode);
        ScaleFactor = s;
        var rt = RectTransform;
        var size = new Vector2(width / s, height / s);
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        var t = Transform;
        var pos = new Vector3(width * 0.5f, height * 0.5f, t.LocalPosition.Z);
        if (t.LocalPosition != pos) t.LocalPosition = pos;
        var scale = new Vector3(s, s, 1f);
        if (t.LocalScale != scale) t.LocalScale = scale;
        if (t.LocalRotation != Quaternion.Identity) t.LocalRotation = Quaternion.Identity;
    }

    /// <summary>
    /// The matrix from world space to screen pixels (origin bottom-left, y up) for this canvas's tree.
    /// A screen canvas treats its parent's space as the screen; a world canvas needs a camera.
    /// </summary>
    public bool TryGetScreenMatrix(out Matrix4x4 worldToScreen)
    {
        worldToScreen = Matrix4x4.Identity;
        if (RenderMode == RenderMode.ScreenSpaceOverlay)
        {
            var parent = Transform.Parent;
            if (parent is null) return true;
            return Matrix4x4.Invert(parent.LocalToWorldMatrix, out worldToScreen);
        }
        var ui = Engine.GetModule<UIModule>();
        if (ui?.WorldToScreen is not { } provider) return false;
        worldToScreen = provider();
        return true;
    }
}

/// <summary>Clips the drawing and the hits of everything under its object to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);
}
