/*
 * Keeps a number within a range and mirrors it in the anchors of a fill and a handle rectangle.
 * Pointer presses and drags go through MoveTo, which turns the position along the track into a
 * 0..1 fraction for NormalizedValue. That setter and the other value and range setters end in Set,
 * which limits the value, updates the parts and then raises the event.
 */
using System.Numerics;

namespace Tarung.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum, set by dragging or in code. The change event fires only
/// when the value really changes (after clamping and rounding).
/// </summary>
public sealed class Slider : Selectable, IInitializePotentialDragHandler, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _wholeNumbers;
    private RectTransform? _fill, _handle;

    public UIEvent<float> OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    /// <summary>
    /// Changing a bound limits the stored value again and can raise the event: value 5 becomes 3
    /// when the maximum drops to 3.
    /// </summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, notify: true); } }
    public float MaxValue { get => _max; set { _max = value; Set(_value, notify: true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, notify: true); } }

    public float Value { get => _value; set => Set(value, notify: true); }

    public float NormalizedValue
    {
        // Equal bounds give 0 instead of dividing by zero.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public RectTransform? FillRect { get => _fill; set { _fill = value; UpdateParts(); } }

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect { get => _handle; set { _handle = value; UpdateParts(); } }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        // NaN would pass through Math.Clamp and, being unequal to itself, count as a change on
        // every call.
        if (float.IsNaN(v)) v = _min;
        // Math.Clamp throws when its lower limit exceeds the upper, so the bounds are sorted; they
        // may be crossed while being set one after the other.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 gives 2, 3.5 gives 4.
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // The parts still need updating, since a changed bound moves the fraction even when the
        // value stays.
        if (v == _value) { UpdateParts(); return; }
        _value = v;
        UpdateParts();
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateParts()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fill is { } fill && fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // At 0.25 the fill spans 0..0.25, or 0.75..1 when reversed.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (_handle is { } handle && handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            // Equal anchors on the sliding axis pin the handle to one point, while it spans the
            // whole other axis.
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>The rectangle the pointer moves along: the handle's or fill's parent, else the slider's own.</summary>
    private RectTransform Track =>
        _handle?.ParentRect ?? _fill?.ParentRect ?? RectTransform;

    private void MoveTo(PointerEventData e)
    {
        var track = Track;
        if (!track.ScreenPointToLocalPoint(e.Position, out var local)) return;
        var r = track.Rect;
        // On a track 200 wide starting at -100, a local X of 50 gives 0.75. A track without size
        // gives 0.
        float t = Vertical ? (r.Height <= 0 ? 0 : (local.Y - r.Y) / r.Height) : (r.Width <= 0 ? 0 : (local.X - r.X) / r.Width);
        // Dragging beyond the track's ends holds the value at its limit.
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        // The value jumps to the pressed point at once, before any drag.
        if (e.Button == 0 && IsInteractable()) MoveTo(e);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.UseDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == 0 && IsInteractable()) MoveTo(e);
    }
}
