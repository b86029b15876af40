/*
 * Moves a content rectangle behind a viewport in response to drags, the wheel, code and a
 * per-frame step. Handlers and Step refresh two cached rectangles with UpdateBounds, use
 * CalculateOffset to find the correction at an edge, and write the position through
 * SetContentPosition. Drag events only place the content; Step derives the velocity from the
 * movement between frames and, after release, turns it into gliding or spring-back. Step also
 * raises the change event by comparing the content with the position it last saw, so moves from
 * any source are reported there.
 */
using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>
/// Unrestricted applies no edge limit, Elastic lets a drag pass an edge against growing resistance
/// and then springs back, and Clamped stops at the edge.
/// </summary>
public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A view over a larger content rectangle, moved by dragging (and the wheel). After a drag the
/// content keeps moving with its velocity, slowing down, and an elastic view springs back inside its
/// bounds. Positions are the content's anchored position in UI units; time is unscaled.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private Vector2 _velocity;
    /// <summary>
    /// The two start values are captured when a drag begins. _prevPosition belongs to Step and
    /// starts at zero, so content placed elsewhere raises the change event on the first step.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging;
    /// <summary>
    /// Both are in the viewport's local space and only as fresh as the last UpdateBounds call, so
    /// refresh them before reading.
    /// </summary>
    private Rect _viewBounds, _contentBounds;

    public RectTransform? Content { get; set; }

    /// <summary>The visible window; the own rectangle when not set.</summary>
    public RectTransform Viewport { get => _viewport is { } v && v ? v : RectTransform; set => _viewport = value; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time of the spring-back in seconds; smaller values return faster.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 20f;

    /// <summary>Raised with the normalised position whenever the content moves.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// In UI units per second. A value set while nothing is dragged makes the following steps
    /// glide, provided Inertia is on.
    /// </summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }
    public bool IsDragging => _dragging;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---------------- bounds ----------------

    private void UpdateBounds()
    {
        var view = Viewport;
        _viewBounds = view.Rect;
        // Without content both rectangles are equal, so no edge correction arises and the
        // normalised position reads 0.
        if (Content is not { } content || !content) { _contentBounds = _viewBounds; return; }
        // Content corners in the viewport's local space.
        var m = content.Transform.LocalToWorldMatrix * view.Transform.WorldToLocalMatrix;
        var r = content.Rect;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        // A negative scale can swap the transformed corners, so they are sorted before the size is
        // taken.
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var size = max - min;
        var pos = min;
        // A content smaller than the view counts as view-sized around its pivot, so it rests in place.
        var excess = _viewBounds.Size - size;
        var pivot = content.Pivot;
        // With a view of 0..200 and content of 50..150 at pivot 0.5, the excess is 100, the start
        // moves to 0 and the width becomes 200.
        if (excess.X > 0) { pos.X -= excess.X * pivot.X; size.X = _viewBounds.Width; }
        if (excess.Y > 0) { pos.Y -= excess.Y * pivot.Y; size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(pos, size);
    }

    /// <summary>
    /// Returns the shift that would close the gap at an edge if the content first moved by delta;
    /// zero means that move stays in bounds.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.XMin + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.YMin + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            // UpdateBounds keeps the content at least view-sized, so an axis has a gap on one side
            // at most and "else if" is enough. View 0..200 with content 30..430 gives -30.
            if (minX > _viewBounds.XMin) offset.X = _viewBounds.XMin - minX;
            else if (maxX < _viewBounds.XMax) offset.X = _viewBounds.XMax - maxX;
        }
        if (Vertical)
        {
            if (maxY < _viewBounds.YMax) offset.Y = _viewBounds.YMax - maxY;
            else if (minY > _viewBounds.YMin) offset.Y = _viewBounds.YMin - minY;
        }
        return offset;
    }

    /// <summary>
    /// Turns overshoot into a damped, signed distance that stays below the view size. An overshoot
    /// of 100 in a 200 view gives about 43.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentPosition(Vector2 position)
    {
        if (Content is not { } content || !content) return;
        var current = content.AnchoredPosition;
        // A locked axis keeps its present coordinate, whatever the caller computed for it.
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    // ---------------- normalised position ----------------

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalized(value.X, 0); SetNormalized(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(value, 0); }
    public float VerticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(value, 1); }

    private float GetNormalized(int axis)
    {
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float cSize = axis == 0 ? _contentBounds.Width : _contentBounds.Height;
        float vSize = axis == 0 ? _viewBounds.Width : _viewBounds.Height;
        // Nothing is hidden on this axis, so there is no range to divide by and the result is only
        // 0 or 1.
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (Content is not { } content || !content || float.IsNaN(value)) return;
        UpdateBounds();
        float cMin = axis == 0 ? _contentBounds.XMin : _contentBounds.YMin;
        float vMin = axis == 0 ? _viewBounds.XMin : _viewBounds.YMin;
        float hidden = (axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height);
        // Inverse of GetNormalized. With 300 units hidden, 0 aligns the minimum edges and 1 puts
        // the content's minimum 300 below the view's, showing its top or right end. Values outside
        // 0..1 are not limited here.
        float targetMin = vMin - value * hidden;
        float delta = targetMin - cMin;
        if (MathF.Abs(delta) < 0.01f) return;
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        content.AnchoredPosition = p;
        // Stops the glide on this axis, which would otherwise carry the content away from the
        // position just set.
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    // ---------------- drag ----------------

    public void OnInitializePotentialDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        _velocity = Vector2.Zero;
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != 0 || !IsActiveAndEnabled || Content is not { } content || !content) return;
        UpdateBounds();
        // When the pointer can't be mapped, _dragging stays false and OnDrag ignores the gesture.
        if (!Viewport.ScreenPointToLocalPoint(e.Position, out _pointerStart)) return;
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != 0 || !IsActiveAndEnabled || Content is not { } content || !content) return;
        if (!Viewport.ScreenPointToLocalPoint(e.Position, out var local)) return;
        UpdateBounds();
        // Measured from the start of the drag rather than the last event, so the damping below
        // does not accumulate and the content follows the pointer again once it returns.
        var position = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // The offset has already put the content on the edge; subtracting the damped part,
            // which has the same sign, lets it out again. An offset of -100 in a 200 view leaves
            // it about 43 past the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (e.Button != 0) return;
        // The velocity is kept, and the next Step continues from it.
        _dragging = false;
    }

    public void OnScroll(PointerEventData e)
    {
        if (!IsActiveAndEnabled || Content is not { } content || !content) return;
        UpdateBounds();
        // Wheel up (positive) shows what lies above, so the content moves down.
        var delta = new Vector2(e.ScrollDelta.X, -e.ScrollDelta.Y);
        // With one free axis the larger wheel component drives it, so a sideways wheel also
        // scrolls a vertical view: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // An elastic view may be scrolled past its edge here; Step brings it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentPosition(position);
    }

    // ---------------- per frame ----------------

    /// <summary>Inertia, spring-back and velocity tracking; the UI module calls it after the late frame step.</summary>
    internal void Step(float dt)
    {
        if (Content is not { } content || !content || !IsActiveAndEnabled) return;
        UpdateBounds();
        var before = content.AnchoredPosition;
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = before;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // Aims at the in-bounds position. Once the offset is zero, the inertia branch
                    // takes over with the remaining velocity.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the decay independent of frame rate: at 0.135, a speed
                    // of 1000 falls to about 367 after half a second. Speeds below 1 become 0 so
                    // the glide ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { _velocity.X = v; position.X = p; } else { _velocity.Y = v; position.Y = p; }
            }
            if (MovementType == MovementType.Clamped)
            {
                UpdateBounds();
                // The offset takes a delta from the current position, because the bounds still
                // describe the content before this move.
                position += CalculateOffset(position - content.AnchoredPosition);
            }
            SetContentPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            // Blends in a share of the newest speed, about a sixth at 60 frames per second, to
            // smooth jitter. Holding still before release lets the velocity fade, so the content
            // is not flung.
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }
        if (content.AnchoredPosition != _prevPosition)
        {
            // Stored before the event, so a listener that moves the content causes another event
            // on the next step.
            _prevPosition = content.AnchoredPosition;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>Critically damped spring toward a target.</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps omega finite; dt must be above zero because it is a divisor below.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e^-x without an exponential call; x = 0.4 gives about 0.67.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Reaching past the target snaps to it and zeroes the velocity, so the spring does not
        // oscillate.
        if ((target - current > 0f) == (output > target)) { output = target; velocity = (output - target) / dt; }
        return output;
    }
}
