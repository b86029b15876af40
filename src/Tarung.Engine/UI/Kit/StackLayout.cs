using System.Numerics;

namespace Tarung.Engine.UI.Kit;

public enum StackAxis { Horizontal, Vertical }

/// <summary>Where children sit on an axis: at its start, centre, end, or (across a stack) spanning it.</summary>
public enum StackAlign { Start, Center, End, Stretch }

/// <summary>
/// How a child of a stack is sized: its own size along the stack, or a share of what is left
/// (<see cref="Flex"/>) when the flex is above zero. Across the stack it keeps <see cref="Size"/>
/// unless the stack stretches it.
/// </summary>
public sealed class LayoutItem : Component
{
    private Vector2 _size;
    private float _flex;

    public Vector2 Size { get => _size; set => UILayout.Set(this, ref _size, value); }
    public float Flex { get => _flex; set => UILayout.Set(this, ref _flex, value); }
}

/// <summary>
/// A row or a column: places its active children one after another, left to right or top to bottom,
/// with spacing and padding. Hidden children take no room, so a part that appears later pushes the
/// rest along. Laid out every frame before drawing, like the grid.
/// </summary>
public sealed class StackLayout : Component
{
    private StackAxis _axis = StackAxis.Vertical;
    private float _spacing;
    private RectOffset _padding;
    private StackAlign _justify = StackAlign.Start, _align = StackAlign.Stretch;
    private bool _wrap;

    public StackAxis Axis { get => _axis; set => UILayout.Set(this, ref _axis, value); }
    public float Spacing { get => _spacing; set => UILayout.Set(this, ref _spacing, value); }
    public RectOffset Padding { get => _padding; set => UILayout.Set(this, ref _padding, value); }
    /// <summary>Where the run of children sits along the stack when they do not fill it.</summary>
    public StackAlign Justify { get => _justify; set => UILayout.Set(this, ref _justify, value); }
    /// <summary>Where each child sits across the stack.</summary>
    public StackAlign Align { get => _align; set => UILayout.Set(this, ref _align, value); }
    /// <summary>
    /// A row whose children do not fit its width goes on over more lines, each as high as the row was
    /// made; the row grows across about its pivot (a row held at the bottom grows upwards).
    /// </summary>
    public bool Wrap { get => _wrap; set => UILayout.Set(this, ref _wrap, value); }

    private float _lineBreadth = -1, _grownTo = -1, _baseWidth = -1, _widenedTo = -1;

    private readonly List<RectTransform> _children = new();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    private static Vector2 Wanted(RectTransform rt) => rt.GetComponent<LayoutItem>() is { } item ? item.Size : rt.SizeDelta;
    private static float FlexOf(RectTransform rt) => rt.GetComponent<LayoutItem>()?.Flex ?? 0f;

    private readonly List<float> _lengths = new(), _needs = new();

    /// <summary>
    /// The length its active children take along the stack at their own sizes, with the spacing between
    /// them and the padding at both ends: the size a stack that hugs its children needs.
    /// </summary>
    public float ContentLength()
    {
        bool horizontal = Axis == StackAxis.Horizontal;
        float total = horizontal ? Padding.Horizontal : Padding.Vertical;
        int count = 0;
        var kids = Transform.GetChildren();
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf || go.IsDead || go.GetComponent<RectTransform>() is not { } rt) continue;
            var wanted = Wanted(rt);
            total += horizontal ? wanted.X : wanted.Y;
            count++;
        }
        return total + Spacing * Math.Max(0, count - 1);
    }

    /// <summary>Places the children now.</summary>
    public void SetLayout() => SetLayout(Canvas.RootOf(this) is { RenderMode: RenderMode.ScreenSpaceOverlay } c ? c.ScaleFactor : 0);

    /// <summary>
    /// Places the children for a canvas scale (pixels per unit; 0 when unknown): a button whose caption
    /// needs more room at that scale gets it, from the spacing and then from wider neighbours.
    /// </summary>
    internal void SetLayout(float scale)
    {
        _children.Clear();
        var kids = Transform.GetChildren();
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (go.ActiveSelf && !go.IsDead && go.GetComponent<RectTransform>() is { } rt) _children.Add(rt);
        }
        if (_children.Count == 0) return;

        bool horizontal = Axis == StackAxis.Horizontal;
        if (!horizontal && scale > 0) WidenForCaptions(scale);
        var size = GetComponent<RectTransform>()!.Size;
        float main = horizontal ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        float cross = horizontal ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;
        var self = GetComponent<RectTransform>()!;
        bool wraps = Wrap && horizontal && self.AnchorMin.Y == self.AnchorMax.Y;
        if (!wraps) _lineBreadth = -1;
        else
        {
            // A height set from outside is the height of one line; the row's own growth is not.
            if (size.Y != _grownTo || _lineBreadth < 0) _lineBreadth = size.Y;
            cross = _lineBreadth - Padding.Vertical;
        }

        // Captions on one line where the row has the room (a wrapping row makes it), else on two where they can.
        Measure(horizontal, scale, cross, main, oneLine: true, out float fixedTotal, out float flexTotal, out float slack);
        if (!wraps && fixedTotal + Spacing * (_children.Count - 1) > main)
            Measure(horizontal, scale, cross, main, oneLine: false, out fixedTotal, out flexTotal, out slack);
        if (wraps && TryWrap(main, flexTotal)) return;
        float spacing = Spacing;
        int gaps = _children.Count - 1;
        float over = fixedTotal + spacing * gaps - main;
        if (over > 0 && gaps > 0 && scale > 0)
        {
            // Closer first, down to a couple of pixels apart...
            float least = MathF.Min(Spacing, 2 / scale);
            spacing = MathF.Max(least, Spacing - over / gaps);
            over = fixedTotal + spacing * gaps - main;
        }
        if (over > 0 && slack > 0)
        {
            // ...then the wider buttons give up what their captions do not need.
            float share = MathF.Min(1, over / slack);
            fixedTotal = 0;
            for (int i = 0; i < _lengths.Count; i++)
            {
                if (FlexOf(_children[i]) > 0) continue;
                _lengths[i] -= MathF.Max(0, _lengths[i] - _needs[i]) * share;
                fixedTotal += _lengths[i];
            }
        }
        fixedTotal += spacing * gaps;

        // A flex child whose share is too narrow for its caption keeps what the caption needs.
        for (bool again = flexTotal > 0; again;)
        {
            again = false;
            float share = MathF.Max(0, main - fixedTotal) / flexTotal;
            for (int i = 0; i < _children.Count; i++)
            {
                float f = FlexOf(_children[i]);
                if (f <= 0 || _lengths[i] > 0 || share * f >= _needs[i]) continue;
                _lengths[i] = _needs[i];
                fixedTotal += _needs[i];
                flexTotal -= f;
                again = flexTotal > 0;
                break;
            }
        }

        float free = MathF.Max(0, main - fixedTotal);
        float used = flexTotal > 0 ? main : fixedTotal;
        float at = Justify switch
        {
            StackAlign.Center => (main - used) * 0.5f,
            StackAlign.End => main - used,
            _ => 0f,
        };
        at += horizontal ? Padding.Left : Padding.Top;

        for (int i = 0; i < _children.Count; i++)
        {
            var c = _children[i];
            var want = Wanted(c);
            float f = FlexOf(c);
            float length = f > 0 && _lengths[i] <= 0 ? free * f / flexTotal : _lengths[i];
            float breadth = Align == StackAlign.Stretch ? cross : horizontal ? want.Y : want.X;
            if (!horizontal && Align != StackAlign.Stretch && scale > 0 && c.GetComponent<CaptionRoom>() is { } room)
                breadth = MathF.Min(MathF.Max(breadth, room.NeededWidth(scale, length)), MathF.Max(breadth, cross));
            float offset = Align switch
            {
                StackAlign.Center => (cross - breadth) * 0.5f,
                StackAlign.End => cross - breadth,
                _ => 0f,
            };
            offset += horizontal ? Padding.Top : Padding.Left;
            if (horizontal) Place(c, at, offset, new Vector2(length, breadth));
            else Place(c, offset, at, new Vector2(breadth, length));
            at += length + spacing;
        }
    }

    private void Measure(bool horizontal, float scale, float cross, float main, bool oneLine, out float fixedTotal, out float flexTotal, out float slack)
    {
        _lengths.Clear();
        _needs.Clear();
        fixedTotal = flexTotal = slack = 0;
        foreach (var c in _children)
        {
            var want = Wanted(c);
            float f = FlexOf(c);
            float need = 0;
            if (horizontal && scale > 0 && c.GetComponent<CaptionRoom>() is { } room)
                need = room.NeededWidth(scale, Align == StackAlign.Stretch ? cross : want.Y, oneLine);
            float length = f > 0 ? 0 : MathF.Max(horizontal ? want.X : want.Y, need);
            _lengths.Add(length);
            _needs.Add(need);
            if (f > 0) flexTotal += f;
            else
            {
                fixedTotal += length;
                if (need > 0) slack += MathF.Max(0, length - need);
            }
        }
    }

    /// <summary>
    /// A column that stands on its own (not stretched across its parent) and spans its buttons grows
    /// about its pivot to the widest caption's need.
    /// </summary>
    private void WidenForCaptions(float scale)
    {
        var rt = GetComponent<RectTransform>()!;
        if (Align != StackAlign.Stretch || rt.AnchorMin.X != rt.AnchorMax.X) return;
        if (rt.SizeDelta.X != _widenedTo || _baseWidth < 0) _baseWidth = rt.SizeDelta.X;
        float need = 0;
        foreach (var c in _children)
            if (c.GetComponent<CaptionRoom>() is { } room) need = MathF.Max(need, room.NeededWidth(scale, Wanted(c).Y, oneLine: true));
        float width = MathF.Max(_baseWidth, need > 0 ? need + Padding.Horizontal : 0);
        if (width != rt.SizeDelta.X) rt.SizeDelta = new Vector2(width, rt.SizeDelta.Y);
        _widenedTo = width;
    }

    /// <summary>Lays the children out over as many lines as they need; false when one line does (or the row cannot grow).</summary>
    private bool TryWrap(float main, float flexTotal)
    {
        var rt = GetComponent<RectTransform>()!;
        if (flexTotal > 0) return false;
        float line = _lineBreadth;
        int lines = 1;
        float run = 0;
        for (int i = 0; i < _lengths.Count; i++)
        {
            if (run > 0 && run + Spacing + _lengths[i] > main) { lines++; run = 0; }
            run += (run > 0 ? Spacing : 0) + _lengths[i];
        }
        float wanted = lines * line + (lines - 1) * Spacing;
        if (MathF.Abs(rt.SizeDelta.Y - wanted) > 0.01f) rt.SizeDelta = new Vector2(rt.SizeDelta.X, wanted);
        _grownTo = rt.Size.Y;
        if (lines == 1) return false;

        float breadth = line - Padding.Vertical, top = Padding.Top;
        int start = 0;
        while (start < _children.Count)
        {
            int end = start;
            float used = _lengths[start];
            while (end + 1 < _children.Count && used + Spacing + _lengths[end + 1] <= main) used += Spacing + _lengths[++end];
            float at = Padding.Left + Justify switch
            {
                StackAlign.Center => (main - used) * 0.5f,
                StackAlign.End => main - used,
                _ => 0f,
            };
            for (int i = start; i <= end; i++)
            {
                var c = _children[i];
                float b = Align == StackAlign.Stretch ? breadth : MathF.Min(breadth, Wanted(c).Y);
                float offset = Align switch { StackAlign.Center => (breadth - b) * 0.5f, StackAlign.End => breadth - b, _ => 0f };
                Place(c, at, top + offset, new Vector2(_lengths[i], b));
                at += _lengths[i] + Spacing;
            }
            top += line + Spacing;
            start = end + 1;
        }
        return true;
    }

    /// <summary>Puts a child at (left, top) inset from the stack's top-left corner.</summary>
    private static void Place(RectTransform child, float left, float top, Vector2 size)
    {
        var pivot = child.Pivot;
        var anchor = new Vector2(0, 1);
        var pos = new Vector2(left + size.X * pivot.X, -(top + size.Y * (1 - pivot.Y)));
        if (child.AnchorMin == anchor && child.AnchorMax == anchor && child.SizeDelta == size && child.AnchoredPosition == pos) return;
        child.Set(anchor, anchor, pivot, pos, size);
    }
}
