using System.Numerics;
using Tarung.Engine.UI.Kit;

namespace Tarung.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI object inside its parent's rectangle. Anchors are fractions of the parent
/// rectangle; the pivot is a fraction of the own rectangle; the anchored position places the pivot
/// relative to the anchor point; the size delta is the size beyond the anchors' span. It drives the
/// object's local position (x, y), so transform maths and hit tests see the laid-out place. Units
/// are UI units, y up; a screen canvas scales them to pixels.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private bool _writing;

    // A new parent or a removed object anywhere can change a kept size.
    static RectTransform() => Transform.TreeChanged += LayoutInputsChanged;

    internal override void Killed() => LayoutInputsChanged();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        LayoutInputsChanged();
        var local = go.Transform.LocalPosition;
        _anchoredPosition = new Vector2(local.X, local.Y);
        go.Transform.Teleported += TransformMoved;
        Apply();
    }

    public Vector2 AnchorMin { get => _anchorMin; set { bool changed = value != _anchorMin; _anchorMin = value; ApplySubtree(changed); } }
    public Vector2 AnchorMax { get => _anchorMax; set { bool changed = value != _anchorMax; _anchorMax = value; ApplySubtree(changed); } }
    public Vector2 Pivot { get => _pivot; set { bool changed = value != _pivot; _pivot = value; ApplySubtree(changed); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Apply(); } }
    public Vector2 SizeDelta { get => _sizeDelta; set { bool changed = value != _sizeDelta; _sizeDelta = value; ApplySubtree(changed); } }

    /// <summary>The object's local scale (a negative x mirrors the rectangle and its children).</summary>
    public Vector3 LocalScale { get => Transform.LocalScale; set => Transform.LocalScale = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            SetOffsets(value, max);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            SetOffsets(min, value);
        }
    }

    private void SetOffsets(Vector2 min, Vector2 max)
    {
        var size = max - min;
        bool changed = size != _sizeDelta;
        _sizeDelta = size;
        _anchoredPosition = min + _sizeDelta * _pivot;
        ApplySubtree(changed);
    }

    /// <summary>Sets anchors, pivot, position and size at once.</summary>
    public RectTransform Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        bool changed = anchorMin != _anchorMin || anchorMax != _anchorMax || pivot != _pivot || sizeDelta != _sizeDelta;
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        ApplySubtree(changed);
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
        return this;
    }

    private Transform? _parentOf;
    private RectTransform? _parentRect;
    private int _parentVersion;
    internal int PartsVersion = -1;
    internal UIParts Parts;

    /// <summary>The parent's rectangle transform, or null at the top of a UI tree.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            // Sizes ask for it up the whole chain many times a layout: look again only when the parent
            // or its components changed.
            var p = Transform.Parent;
            if (p is null) return null;
            var pg = p.GameObject;
            if (ReferenceEquals(p, _parentOf) && _parentVersion == pg.ComponentVersion && _parentRect is not { IsDead: true }) return _parentRect;
            _parentRect = Of(pg);
            _parentOf = p;
            _parentVersion = pg.ComponentVersion;
            return _parentRect;
        }
    }

    /// <summary>The object's first live rectangle transform.</summary>
    internal static RectTransform? Of(GameObject go)
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is RectTransform r && !r.IsDead) return r;
        return null;
    }

    /// <summary>The own rectangle in local units, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            if (parent is null) return _sizeDelta;
            // A size depends on the sizes up the chain: kept until any rectangle, parent or rectangle
            // component changes anywhere.
            int stamp = Volatile.Read(ref s_layoutStamp);
            if (_sizeStamp == stamp && ReferenceEquals(_sizeParent, parent)) return _size;
            var p = parent.Rect;
            _size = new Vector2(p.Width * (_anchorMax.X - _anchorMin.X), p.Height * (_anchorMax.Y - _anchorMin.Y)) + _sizeDelta;
            _sizeStamp = stamp;
            _sizeParent = parent;
            return _size;
        }
    }

    private static int s_layoutStamp;
    private Vector2 _size;
    private int _sizeStamp = -1;
    private RectTransform? _sizeParent;

    /// <summary>Anchors, a size, a parent or a rectangle component changed: every kept size is stale.</summary>
    internal static void LayoutInputsChanged() => Interlocked.Increment(ref s_layoutStamp);

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parent = ParentRect;
        var span = parent is null ? 0f
            : axis == RectAxis.Horizontal ? parent.Rect.Width * (_anchorMax.X - _anchorMin.X)
            : parent.Rect.Height * (_anchorMax.Y - _anchorMin.Y);
        var d = _sizeDelta;
        if (axis == RectAxis.Horizontal) d.X = size - span; else d.Y = size - span;
        SizeDelta = d;
    }

    /// <summary>Where the pivot sits in the parent's local space when the anchored position is zero.</summary>
    private Vector2 AnchorReference(RectTransform parent)
    {
        var p = parent.Rect;
        var min = new Vector2(p.X + p.Width * _anchorMin.X, p.Y + p.Height * _anchorMin.Y);
        var max = new Vector2(p.X + p.Width * _anchorMax.X, p.Y + p.Height * _anchorMax.Y);
        return min + (max - min) * _pivot;
    }

    /// <summary>Writes the local position from the layout values.</summary>
    internal void Apply()
    {
        if (IsDead) return;
        var parent = ParentRect;
        var t = Transform;
        var target = parent is null ? _anchoredPosition : AnchorReference(parent) + _anchoredPosition;
        var local = t.LocalPosition;
        if (local.X == target.X && local.Y == target.Y) return;
        _writing = true;
        try { t.LocalPosition = new Vector3(target, local.Z); }
        finally { _writing = false; }
        if (PlacedByLayout) UIModule.Touch(this);
    }

    /// <summary>
    /// Whether the layout puts this rectangle in its place (a row or grid its children, a button its caption
    /// and lock mark, a design page, a screen canvas fitted to the screen): moved by hand, it needs a layout
    /// pass to go back. Any other move only changes screen places, which the next pass finds by itself.
    /// </summary>
    private bool PlacedByLayout
    {
        get
        {
            var go = GameObject;
            var parts = UILayout.PartsOf(go, this);
            if ((parts & UIParts.Arrange) != 0) return true;
            if ((parts & UIParts.Canvas) != 0 && go.GetComponent<Canvas>() is { RenderMode: RenderMode.ScreenSpaceOverlay, IsRoot: true }) return true;
            if (Transform.Parent is not { } p) return false;
            var pg = p.GameObject;
            var above = UILayout.PartsOf(pg, Of(pg));
            if ((above & UIParts.Group) != 0) return true;
            return (above & UIParts.Caption) != 0 && pg.GetComponent<CaptionRoom>() is { } room
                && ((room.Caption is { } caption && ReferenceEquals(caption.GameObject, go)) || (room.Lock is { } mark && ReferenceEquals(mark.GameObject, go)));
        }
    }

    /// <summary>
    /// Sizes were set: every kept size is stale and the subtree is placed anew. <paramref name="changed"/>
    /// marks the canvas for layout; what moves marks it anyway.
    /// </summary>
    internal void ApplySubtree(bool changed = true)
    {
        if (changed && !IsDead) UIModule.Touch(this);
        ApplyDown();
    }

    private void ApplyDown()
    {
        LayoutInputsChanged();
        Apply();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
            Of(children[i].GameObject)?.ApplyDown();
    }

    /// <summary>Game code moved the transform: keep the anchored position in step with it.</summary>
    private void TransformMoved(Transform t)
    {
        if (_writing || IsDead) return;
        var parent = ParentRect;
        var local = t.LocalPosition;
        var xy = new Vector2(local.X, local.Y);
        _anchoredPosition = parent is null ? xy : xy - AnchorReference(parent);
        if (PlacedByLayout) UIModule.Touch(this);
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = Rect;
        var m = Transform.LocalToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>
    /// Converts a screen point (pixels, origin bottom-left) into this rectangle's local space.
    /// False when the rectangle is not on a canvas that is drawn, or the point cannot be mapped.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var canvas = Canvas.RootOf(this);
        if (canvas is null || !canvas.TryGetScreenMatrix(out var canvasToScreen)) return false;
        var toScreen = Transform.LocalToWorldMatrix * canvasToScreen;
        if (!Matrix4x4.Invert(toScreen, out var fromScreen)) return false;
        var p = Vector3.Transform(new Vector3(screenPoint, 0), fromScreen);
        localPoint = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>The rectangle's area on screen in pixels (origin bottom-left, y up); empty when its canvas is not drawn.</summary>
    public Rect ScreenRect
    {
        get
        {
            var canvas = Canvas.RootOf(this);
            if (canvas is null || !canvas.TryGetScreenMatrix(out var toScreen)) return default;
            var m = Transform.LocalToWorldMatrix * toScreen;
            var r = Rect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocalPoint(screenPoint, out var local) && Rect.Contains(local);

    // Shown or hidden with its object.
    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    public override void OnDestroy()
    {
        UIModule.Touch(this);
        LayoutInputsChanged();
        if (GameObject is { } go) go.Transform.Teleported -= TransformMoved;
    }
}

/// <summary>Rectangle-transform helpers in the shape game code expects.</summary>
public static class RectTransformUtility
{
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, out Vector2 localPoint) =>
        rect.ScreenPointToLocalPoint(screenPoint, out localPoint);

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint) => rect.ContainsScreenPoint(screenPoint);
}
