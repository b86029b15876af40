using System.Numerics;

namespace Tarung.Engine.UI;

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
    public Vector2 Size { get; set; }
    public float Flex { get; set; }
}

/// <summary>
/// A row or a column: places its active children one after another, left to right or top to bottom,
/// with spacing and padding. Hidden children take no room, so a part that appears later pushes the
/// rest along. Laid out every frame before drawing, like the grid.
/// </summary>
public sealed class StackLayout : Component
{
    public StackAxis Axis { get; set; } = StackAxis.Vertical;
    public float Spacing { get; set; }
    public RectOffset Padding { get; set; }
    /// <summary>Where the run of children sits along the stack when they do not fill it.</summary>
    public StackAlign Justify { get; set; } = StackAlign.Start;
    /// <summary>Where each child sits across the stack.</summary>
    public StackAlign Align { get; set; } = StackAlign.Stretch;

    private readonly List<RectTransform> _children = new();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    private static Vector2 Wanted(RectTransform rt) => rt.GetComponent<LayoutItem>() is { } item ? item.Size : rt.SizeDelta;
    private static float FlexOf(RectTransform rt) => rt.GetComponent<LayoutItem>()?.Flex ?? 0f;

    /// <summary>Places the children now.</summary>
    public void SetLayout()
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
        var size = GetComponent<RectTransform>()!.Size;
        float main = horizontal ? size.X - Padding.Horizontal : size.Y - Padding.Vertical;
        float cross = horizontal ? size.Y - Padding.Vertical : size.X - Padding.Horizontal;

        float fixedTotal = Spacing * (_children.Count - 1), flexTotal = 0;
        foreach (var c in _children)
        {
            float f = FlexOf(c);
            if (f > 0) flexTotal += f;
            else fixedTotal += horizontal ? Wanted(c).X : Wanted(c).Y;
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

        foreach (var c in _children)
        {
            var want = Wanted(c);
            float f = FlexOf(c);
            float length = f > 0 ? free * f / flexTotal : horizontal ? want.X : want.Y;
            float breadth = Align == StackAlign.Stretch ? cross : horizontal ? want.Y : want.X;
            float offset = Align switch
            {
                StackAlign.Center => (cross - breadth) * 0.5f,
                StackAlign.End => cross - breadth,
                _ => 0f,
            };
            offset += horizontal ? Padding.Top : Padding.Left;
            if (horizontal) Place(c, at, offset, new Vector2(length, breadth));
            else Place(c, offset, at, new Vector2(breadth, length));
            at += length + Spacing;
        }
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
