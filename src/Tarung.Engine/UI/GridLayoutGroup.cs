/*
 * Lays out UI rectangles: a grid gives its children equal cells, a fitter sizes a rectangle to its
 * content, and a tree walk runs both along with other layout parts. Property setters go through
 * UILayout.Set, which stores a changed value and marks the canvas. UILayout.Rebuild handles a node
 * before its children, and within a node the fitter runs before the grid, because the grid divides
 * up the size it finds. LayoutRebuilder starts the same walk on demand. PartsOf caches flags on
 * the rectangle transform, so a node without a given part skips that pass.
 */
using System.Numerics;
using Tarung.Engine.UI.Kit;

namespace Tarung.Engine.UI;

/// <summary>
/// Equality is typed so that UILayout.Set can compare an old and a new padding by value and skip
/// the layout when nothing changed.
/// </summary>
public struct RectOffset : IEquatable<RectOffset>
{
    public float Left, Right, Top, Bottom;
    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }
    public readonly float Horizontal => Left + Right;
    public readonly float Vertical => Top + Bottom;

    /// <summary>
    /// Float.Equals treats NaN as equal to NaN, unlike ==, so setting the same NaN twice does not
    /// count as a change.
    /// </summary>
    public readonly bool Equals(RectOffset o) => Left.Equals(o.Left) && Right.Equals(o.Right) && Top.Equals(o.Top) && Bottom.Equals(o.Bottom);
    public override readonly bool Equals(object? obj) => obj is RectOffset o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(Left, Right, Top, Bottom);
}

/// <summary>
/// The order matters: SetLayout takes value % 2 as the right-hand side and value / 2 as the lower
/// side, so LowerLeft (2) gives 0 and 1.
/// </summary>
public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
/// <summary>
/// Horizontal fills a row before starting the next; Vertical fills a column first.
/// </summary>
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>
/// Places the active children of its object in a grid of equal cells, filling rows (or columns)
/// from a start corner. Laid out every frame before drawing, and at once by <see cref="LayoutRebuilder"/>.
/// </summary>
public sealed class GridLayoutGroup : Component
{
    private Vector2 _cellSize = new(100, 100), _spacing;
    private RectOffset _padding;
    private GridCorner _startCorner = GridCorner.UpperLeft;
    private GridAxis _startAxis = GridAxis.Horizontal;
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private GridConstraint _constraint = GridConstraint.Flexible;
    /// <summary>
    /// Read only under the two fixed constraints, where values below 1 count as 1.
    /// </summary>
    private int _constraintCount = 2;

    public Vector2 CellSize { get => _cellSize; set => UILayout.Set(this, ref _cellSize, value); }
    public Vector2 Spacing { get => _spacing; set => UILayout.Set(this, ref _spacing, value); }
    public RectOffset Padding { get => _padding; set => UILayout.Set(this, ref _padding, value); }
    public GridCorner StartCorner { get => _startCorner; set => UILayout.Set(this, ref _startCorner, value); }
    public GridAxis StartAxis { get => _startAxis; set => UILayout.Set(this, ref _startAxis, value); }
    public TextAnchor ChildAlignment { get => _childAlignment; set => UILayout.Set(this, ref _childAlignment, value); }
    public GridConstraint Constraint { get => _constraint; set => UILayout.Set(this, ref _constraint, value); }
    public int ConstraintCount { get => _constraintCount; set => UILayout.Set(this, ref _constraintCount, value); }

    /// <summary>
    /// Reading this adds a RectTransform when the object has none, so it never yields null but can
    /// change the object's components.
    /// </summary>
    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    /// <summary>
    /// Rebuild passes over a disabled grid, so switching it on or off changes the layout as much as
    /// a property does.
    /// </summary>
    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    /// <summary>
    /// Reused on every call to avoid allocating. The list from Children is overwritten by the next
    /// call, so it must not be kept.
    /// </summary>
    private readonly List<RectTransform> _children = new();

    /// <summary>
    /// Collects the children that take a cell, in child order. It tests ActiveSelf rather than the
    /// whole hierarchy, so a grid under a hidden parent can still be measured.
    /// </summary>
    private List<RectTransform> Children()
    {
        _children.Clear();
        var kids = Transform.GetChildren();
        for (int i = 0; i < kids.Count; i++)
        {
            var go = kids[i].GameObject;
            if (!go.ActiveSelf || go.IsDead) continue;
            var rt = go.GetComponent<RectTransform>();
            if (rt is not null) _children.Add(rt);
        }
        return _children;
    }

    /// <summary>
    /// Columns and rows the grid allows, each at least 1. A fixed constraint derives the other
    /// count from the number of children; the flexible one asks how many cells fit into the given
    /// size.
    /// </summary>
    private (int X, int Y) CellCounts(float width, float height, int count)
    {
        int x, y;
        int n = Math.Max(1, ConstraintCount);
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                x = n;
                // The small subtraction keeps rounding error in an exact division from adding a
                // row: 6 children in 3 columns give 2 rows, 7 give 3. No children give 0, which
                // the return raises to 1.
                y = (int)MathF.Ceiling(count / (float)n - 0.001f);
                break;
            case GridConstraint.FixedRowCount:
                y = n;
                x = (int)MathF.Ceiling(count / (float)n - 0.001f);
                break;
            default:
                // The last cell needs no spacing after it, so one spacing is added to the width
                // before dividing. With cells of 100, spacing 10 and no padding, a width of 320
                // gives 330.001 / 110, so 3 columns; the 0.001 keeps an exact fit from rounding
                // down to 2. A step of zero or less would break the division, so it counts as
                // unlimited and the callers cap it by the number of children.
                x = CellSize.X + Spacing.X <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                y = CellSize.Y + Spacing.Y <= 0 ? int.MaxValue
                    : Math.Max(1, (int)MathF.Floor((height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                break;
        }
        return (Math.Max(1, x), Math.Max(1, y));
    }

    /// <summary>Size the grid needs for its children at the current width.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            int count = Children().Count;
            var size = RectTransform.Size;
            int cols, rows;
            switch (Constraint)
            {
                case GridConstraint.FixedColumnCount:
                    cols = Math.Max(1, ConstraintCount);
                    rows = (int)MathF.Ceiling(count / (float)cols - 0.001f);
                    break;
                case GridConstraint.FixedRowCount:
                    rows = Math.Max(1, ConstraintCount);
                    cols = (int)MathF.Ceiling(count / (float)rows - 0.001f);
                    break;
                default:
                    // Capped by the number of children, so a wide grid asks only for the columns
                    // it uses. The rows then follow from the columns; the current height plays no
                    // part.
                    cols = Math.Min(CellCounts(size.X, size.Y, count).X, Math.Max(1, count));
                    rows = (int)MathF.Ceiling(count / (float)cols - 0.001f);
                    break;
            }
            // Each cell brings one spacing and the surplus one is taken off: 5 children in 3
            // columns, with cells of 100 and spacing 10, need 320 by 210 plus padding.
            float w = Padding.Horizontal + (CellSize.X + Spacing.X) * cols - Spacing.X;
            float h = Padding.Vertical + (CellSize.Y + Spacing.Y) * rows - Spacing.Y;
            // With zero rows or columns the formula yields padding minus one spacing; the maximum
            // brings that back to the padding alone.
            return new Vector2(MathF.Max(w, Padding.Horizontal), MathF.Max(h, Padding.Vertical));
        }
    }

    /// <summary>Places the children now.</summary>
    public void SetLayout()
    {
        var children = Children();
        int count = children.Count;
        if (count == 0) return;
        var size = RectTransform.Size;
        var (cellCountX, cellCountY) = CellCounts(size.X, size.Y, count);
        int cornerX = (int)StartCorner % 2, cornerY = (int)StartCorner / 2;

        int cellsPerMainAxis, actualX, actualY;
        if (StartAxis == GridAxis.Horizontal)
        {
            // A row wraps after the allowed number of cells, but the block being aligned counts
            // only the columns in use: 2 children in a grid with room for 5 are centred as 2
            // columns.
            cellsPerMainAxis = cellCountX;
            actualX = Math.Clamp(cellCountX, 1, count);
            actualY = Math.Clamp(cellCountY, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }
        else
        {
            cellsPerMainAxis = cellCountY;
            actualY = Math.Clamp(cellCountY, 1, count);
            actualX = Math.Clamp(cellCountX, 1, (int)MathF.Ceiling(count / (float)cellsPerMainAxis));
        }

        var required = new Vector2(actualX * CellSize.X + (actualX - 1) * Spacing.X, actualY * CellSize.Y + (actualY - 1) * Spacing.Y);
        // The alignment is read as row * 3 + column, and column or row 0, 1 or 2 puts none, half
        // or all of the free space before the block. A block of 320 in a width of 500 without
        // padding starts at 90 when centred.
        int col = (int)ChildAlignment % 3, row = (int)ChildAlignment / 3;
        float startX = Padding.Left + (size.X - Padding.Horizontal - required.X) * (col * 0.5f);
        float startY = Padding.Top + (size.Y - Padding.Vertical - required.Y) * (row * 0.5f);

        for (int i = 0; i < count; i++)
        {
            int px, py;
            if (StartAxis == GridAxis.Horizontal) { px = i % cellsPerMainAxis; py = i / cellsPerMainAxis; }
            else { px = i / cellsPerMainAxis; py = i % cellsPerMainAxis; }
            // Counting from the far side mirrors the slot: with 3 columns, slot 0 becomes 2.
            if (cornerX == 1) px = actualX - 1 - px;
            if (cornerY == 1) py = actualY - 1 - py;
            Place(children[i], startX + (CellSize.X + Spacing.X) * px, startY + (CellSize.Y + Spacing.Y) * py);
        }
    }

    /// <summary>Puts a child at (left, top) inset from the grid's top-left corner, cell-sized.</summary>
    private void Place(RectTransform child, float left, float top)
    {
        // The child keeps its own pivot; its anchors and size belong to the grid and are
        // overwritten.
        var pivot = child.Pivot;
        var anchor = new Vector2(0, 1);
        // Insets run down from the top while anchored positions run up, hence the minus sign. A
        // cell of 100 at left 110, top 0 with a centred pivot lands at (160, -50).
        var pos = new Vector2(left + CellSize.X * pivot.X, -(top + CellSize.Y * (1 - pivot.Y)));
        // A child already in its slot is left untouched, so repeating an unchanged layout writes
        // nothing.
        if (child.AnchorMin == anchor && child.AnchorMax == anchor && child.SizeDelta == CellSize && child.AnchoredPosition == pos) return;
        child.Set(anchor, anchor, pivot, pos, CellSize);
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Resizes its rectangle to its content: the grid on the same object, or else its text or image.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set => UILayout.Set(this, ref _horizontal, value); }
    public FitMode VerticalFit { get => _vertical; set => UILayout.Set(this, ref _vertical, value); }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    /// <summary>
    /// Measures the content once, before either axis is resized, and sets only an axis that is
    /// fitted and differs. Without a rectangle, or without a grid or graphic to measure, nothing
    /// happens.
    /// </summary>
    internal void Fit()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained) return;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return;
        Vector2 preferred;
        // The grid wins when the object also carries a graphic, such as a background image.
        if (GetComponent<GridLayoutGroup>() is { } grid) preferred = grid.PreferredSize;
        else if (GetComponent<Graphic>() is { } g) preferred = g.PreferredSize;
        else return;
        var size = rt.Size;
        if (HorizontalFit == FitMode.PreferredSize && size.X != preferred.X) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, preferred.X);
        if (VerticalFit == FitMode.PreferredSize && size.Y != preferred.Y) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, preferred.Y);
    }
}

/// <summary>Brings layouts up to date at once instead of before the next drawing.</summary>
public static class LayoutRebuilder
{
    /// <summary>Fits and lays out the subtree of <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root) => UILayout.Rebuild(root.Transform, Canvas.RootOf(root));
}

/// <summary>Which layout and drawing parts an object carries, so plain nodes skip the scans for them.</summary>
[Flags]
internal enum UIParts
{
    /// <summary>
    /// Each part has its own bit so that several can be combined; a new part needs the next unused
    /// power of two.
    /// </summary>
    None = 0,
    Arrange = 1,
    Fitter = 2,
    Face = 4,
    Group = 8,
    Canvas = 16,
    Modal = 32,
    KeyButton = 64,
    Graphic = 128,
    Mask = 256,
    Caption = 512,
}

internal static class UILayout
{
    /// <summary>Sets a property that feeds layout, marking the canvas when the value changes.</summary>
    public static void Set<T>(Component owner, ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        UIModule.Touch(owner);
    }

    /// <summary>The parts on an object, kept on its rectangle transform until its components change.</summary>
    public static UIParts PartsOf(GameObject go, RectTransform? rt)
    {
        // The cached flags hold as long as the object's component version is unchanged. An object
        // without a rectangle transform has nowhere to keep them and is scanned on each call.
        if (rt is not null && rt.PartsVersion == go.ComponentVersion) return rt.Parts;
        var parts = UIParts.None;
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            // The first matching arm decides, so each component adds at most one flag. Disabled
            // components count too, which is why Rebuild checks Enabled itself.
            parts |= list[i] switch
            {
                OrientationLayout or DesignPage => UIParts.Arrange,
                ContentSizeFitter => UIParts.Fitter,
                SizedFace => UIParts.Face,
                GridLayoutGroup or StackLayout => UIParts.Group,
                Canvas => UIParts.Canvas,
                ModalPanel => UIParts.Modal,
                KeyButton => UIParts.KeyButton,
                CaptionRoom => UIParts.Caption,
                Graphic => UIParts.Graphic,
                RectMask => UIParts.Mask,
                _ => UIParts.None,
            };
        }
        if (rt is not null)
        {
            rt.Parts = parts;
            rt.PartsVersion = go.ComponentVersion;
        }
        return parts;
    }

    /// <summary>
    /// Arrangements for the screen's shape, fitters, then the node's own placement, then its grid or stack, then the children.
    /// The frame's layout passes over hidden trees (most of a screen's panels are hidden); a forced rebuild takes them too.
    /// </summary>
    public static void Rebuild(Transform t, Canvas? canvas, bool hiddenToo = true, List<KeyButton>? keys = null)
    {
        var go = t.GameObject;
        // Returning here drops the whole subtree, not just this node.
        if (go.IsDead || (!hiddenToo && !go.ActiveInHierarchy)) return;
        var list = go.ComponentList;
        var rt = RectTransform.Of(go);
        var parts = PartsOf(go, rt);
        // Arranging depends on the canvas's shape and reference, so it is skipped without one.
        if (canvas is not null && (parts & UIParts.Arrange) != 0)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is OrientationLayout o && o.Enabled && !o.IsDead) o.Arrange(canvas.IsPortrait);
                else if (list[i] is DesignPage page && page.Enabled && !page.IsDead) page.Fit(canvas.CurrentReference);
            }
        // A part may add parts: take the list again before each pass.
        if ((PartsOf(go, rt) & UIParts.Fitter) != 0)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is ContentSizeFitter f && f.Enabled && !f.IsDead) f.Fit();
        (rt is { IsDead: false } ? rt : RectTransform.Of(go))?.Apply();
        // These parts size themselves by the canvas's scale factor, so they run only on a screen
        // overlay. Live key buttons are fitted even when disabled.
        if (canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } && (PartsOf(go, rt) & (UIParts.KeyButton | UIParts.Caption)) != 0)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is KeyButton k && !k.IsDead)
                {
                    k.Fit(go.Engine.Input.Bindings, canvas.ScaleFactor);
                    // Gathers the key buttons met on the walk for a caller that passes a list; a
                    // forced rebuild passes none.
                    keys?.Add(k);
                }
                else if (list[i] is CaptionRoom c && c.Enabled && !c.IsDead) c.Refresh(canvas.ScaleFactor);
            }
        if ((PartsOf(go, rt) & UIParts.Face) != 0)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is SizedFace face && face.Enabled && !face.IsDead) face.Refresh();
        // Runs after Apply, so groups divide up the current size. Groups in hidden trees are left
        // alone even when a forced rebuild walks through them.
        if ((PartsOf(go, rt) & UIParts.Group) != 0)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is GridLayoutGroup g && g.Enabled && !g.IsDead && go.ActiveInHierarchy) g.SetLayout();
                else if (list[i] is StackLayout s && s.Enabled && !s.IsDead && go.ActiveInHierarchy)
                    s.SetLayout(canvas is { RenderMode: RenderMode.ScreenSpaceOverlay } ? canvas.ScaleFactor : 0);
            }
        // Children come last, so each one applies the slot its parent's group has just given it.
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Rebuild(children[i], canvas, hiddenToo, keys);
    }
}
