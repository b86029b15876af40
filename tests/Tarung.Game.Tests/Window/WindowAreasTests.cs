/*
 * Checks the box arithmetic in WindowAreas and the field by field comparison that decides whether
 * two draw commands count as the same. The box tests take rows from tables, unpack runs of four
 * numbers into boxes and compare the results with plain sets of pixels, a slower but simpler way
 * to reach the same answer. The last class finds the non-public comparison by reflection and
 * alters one field of a draw command at a time.
 */
using Tarung.Desktop;
using Tarung.Engine;

namespace Tarung.Game.Tests.Window;

/// <summary>The box arithmetic of the window's kept copies, checked pixel by pixel on small boxes.</summary>
public class WindowAreasTests
{
    static PixelBox B(int x, int y, int w, int h) => new(x, y, w, h);

    // The tables hold boxes as runs of four numbers (x, y, width, height): the box type is the window's own.
    static int[] Q(params int[] quads) => quads;

    /// <summary>
    /// Q(0, 0, 5, 5, 10, 0, 5, 5) gives two boxes. The integer division drops numbers left over
    /// after the last full four, so a mistyped row loses a box silently.
    /// </summary>
    static PixelBox[] Boxes(int[] q) => Enumerable.Range(0, q.Length / 4).Select(i => B(q[4 * i], q[4 * i + 1], q[4 * i + 2], q[4 * i + 3])).ToArray();

    /// <summary>
    /// Right and bottom edges are exclusive: a box at 0, 0 of 4 by 3 gives x 0 to 3 and y 0 to 2,
    /// 12 pixels. A pixel under several boxes is held once, and a box without width or height adds
    /// none.
    /// </summary>
    static HashSet<(int, int)> Pixels(IEnumerable<PixelBox> boxes)
    {
        var set = new HashSet<(int, int)>();
        foreach (var b in boxes)
            for (int y = b.Y; y < b.Y + b.Height; y++)
                for (int x = b.X; x < b.X + b.Width; x++)
                    set.Add((x, y));
        return set;
    }

    /// <summary>
    /// Starting j after i compares each pair once and never a box with itself. Pieces that only
    /// share an edge must count as apart, since cutting a hole leaves such neighbours.
    /// </summary>
    static bool Overlap(List<PixelBox> boxes)
    {
        for (int i = 0; i < boxes.Count; i++)
            for (int j = i + 1; j < boxes.Count; j++)
                if (!WindowAreas.Empty(WindowAreas.Intersect(boxes[i], boxes[j]))) return true;
        return false;
    }

    /// <summary>
    /// In the last row the hole covers x 3 to 11 at y 2. It leaves the first box a part above,
    /// below and to the left, and the second a part above, below and to the right, six in all.
    /// </summary>
    public static TheoryData<string, int[], int[], int> Holes => new()
    {
        // what, boxes, hole, pieces left
        { "a hole in the middle leaves four", Q(0, 0, 10, 10), Q(3, 3, 4, 4), 4 },
        { "a hole over a corner leaves two", Q(0, 0, 10, 10), Q(6, 6, 10, 10), 2 },
        { "a hole across the whole width leaves two", Q(0, 0, 10, 10), Q(-5, 4, 20, 2), 2 },
        { "a hole over all leaves none", Q(2, 2, 4, 4), Q(0, 0, 10, 10), 0 },
        { "a hole elsewhere leaves the box", Q(0, 0, 4, 4), Q(10, 10, 2, 2), 1 },
        { "a hole touching an edge leaves the box", Q(0, 0, 4, 4), Q(4, 0, 3, 4), 1 },
        { "two boxes, one hole across both", Q(0, 0, 5, 5, 10, 0, 5, 5), Q(3, 2, 9, 1), 6 },
    };

    [Theory]
    [MemberData(nameof(Holes))]
    public void SubtractingLeavesExactlyThePixelsOutsideTheHole(string what, int[] boxesAt, int[] holeAt, int pieces)
    {
        var boxes = Boxes(boxesAt);
        var hole = Boxes(holeAt)[0];
        // The spread builds a new collection, so boxes stays intact as the reference for the
        // pixels expected.
        var left = WindowAreas.Subtract([.. boxes], hole);
        var expected = Pixels(boxes);
        expected.ExceptWith(Pixels([hole]));
        Assert.True(expected.SetEquals(Pixels(left)), what);
        // The pixel check would also pass for a box cut into needlessly many slivers, so the
        // number of pieces is checked too.
        Assert.Equal(pieces, left.Count);
        // Several starting boxes could overlap before the cut, so only a single one says anything
        // about the pieces.
        if (boxes.Length == 1) Assert.False(Overlap(left), $"{what}: the pieces overlap");
        // The list-filling form gives the same and empties its list first.
        var into = new List<PixelBox> { B(99, 99, 1, 1) };
        WindowAreas.Subtract([.. boxes], hole, into);
        // This compares in order, so the box put in beforehand must be gone and the pieces must
        // come in the same sequence.
        Assert.Equal(left, into);
    }

    /// <summary>
    /// In the row of tiles the added box first touches a neighbour on each side: joining one gives
    /// a box 4 wide, which must then be joined with the other to reach 6 by 2.
    /// </summary>
    public static TheoryData<string, int[], int[], int[]> Joins => new()
    {
        // what, boxes already listed, box added, list after
        { "side by side along a whole edge", Q(0, 0, 4, 3), Q(4, 0, 2, 3), Q(0, 0, 6, 3) },
        { "one above the other along a whole edge", Q(0, 0, 4, 3), Q(0, 3, 4, 5), Q(0, 0, 4, 8) },
        { "inside one already there", Q(0, 0, 10, 10), Q(2, 2, 3, 3), Q(0, 0, 10, 10) },
        { "around one already there", Q(2, 2, 3, 3), Q(0, 0, 10, 10), Q(0, 0, 10, 10) },
        { "along part of an edge stays apart", Q(0, 0, 4, 3), Q(4, 1, 2, 3), Q(0, 0, 4, 3, 4, 1, 2, 3) },
        { "a gap between stays apart", Q(0, 0, 4, 3), Q(5, 0, 2, 3), Q(0, 0, 4, 3, 5, 0, 2, 3) },
        { "a row of tiles becomes one", Q(0, 0, 2, 2, 4, 0, 2, 2), Q(2, 0, 2, 2), Q(0, 0, 6, 2) },
        { "an empty box is not listed", Q(0, 0, 2, 2), Q(5, 5, 0, 3), Q(0, 0, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void AddingJoinsBoxesOnlyWhereTheirUnionIsABox(string what, int[] listedAt, int[] addedAt, int[] afterAt)
    {
        PixelBox[] listed = Boxes(listedAt), after = Boxes(afterAt);
        var added = Boxes(addedAt)[0];
        var boxes = listed.ToList();
        WindowAreas.Add(boxes, added);
        // Both sides are sorted by corner, so the order in which Add leaves the list is not
        // tested.
        Assert.True(after.OrderBy(b => (b.X, b.Y)).SequenceEqual(boxes.OrderBy(b => (b.X, b.Y))), $"{what}: {string.Join(", ", boxes)}");
        Assert.True(Pixels(boxes).SetEquals(Pixels(listed.Append(added))), $"{what}: the pixels changed");
    }

    /// <summary>
    /// The first row's boxes fit in 11 by 10, 110 pixels, exactly what they cover together. The
    /// cross covers 76 pixels (40 + 40 - 4), but the box around it holds 400.
    /// </summary>
    public static TheoryData<string, int[], int> Merges => new()
    {
        // what, boxes, boxes after
        { "two nearly the same become one", Q(0, 0, 10, 10, 1, 0, 10, 10), 1 },
        { "a cross stays two: the box around holds far more", Q(0, 4, 20, 2, 9, 0, 2, 20), 2 },
        { "boxes apart stay apart", Q(0, 0, 4, 4, 10, 10, 4, 4), 2 },
        { "a chain joins through the larger box", Q(0, 0, 10, 10, 1, 0, 10, 10, 2, 0, 10, 10), 1 },
    };

    [Theory]
    [MemberData(nameof(Merges))]
    public void MergingJoinsOverlapsOnlyWhenTheBoxAroundIsHardlyLarger(string what, int[] boxesAt, int count)
    {
        var boxes = Boxes(boxesAt);
        var merged = WindowAreas.Merge([.. boxes]);
        Assert.Equal(count, merged.Count);
        // Nothing drawn anew is lost, and a join costs at most an eighth more than the two it joins.
        Assert.True(Pixels(merged).IsSupersetOf(Pixels(boxes)), what);
        // For the first row the limit is 110 * 9 / 8 + 1 = 124 in integer arithmetic. Rows whose
        // count stays the same pass without it, as no join took place.
        Assert.True(WindowAreas.Area(merged) <= Pixels(boxes).Count * 9 / 8 + 1 || count == boxes.Length, $"{what}: {WindowAreas.Area(merged)} pixels drawn for {Pixels(boxes).Count}");
    }

    /// <summary>
    /// In the second row the inner box ends at 11, past the outer edge at 10. In the last row an
    /// empty box counts as inside although its corner lies far away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 2, 2, 3, 3, true)]
    [InlineData(0, 0, 10, 10, 8, 8, 3, 3, false)]
    [InlineData(0, 0, 10, 10, 0, 0, 10, 10, true)]
    [InlineData(0, 0, 10, 10, 20, 20, 0, 0, true)]
    public void ABoxIsInsideTheListOnlyWhenOneBoxHoldsAllOfIt(int ox, int oy, int ow, int oh, int ix, int iy, int iw, int ih, bool inside) =>
        Assert.Equal(inside, WindowAreas.Inside(B(ix, iy, iw, ih), [B(ox, oy, ow, oh)]));
}

/// <summary>A kept copy is reused only for commands equal in every field; a field left out would draw a stale picture.</summary>
public class KeptCommandTests
{
    /// <summary>
    /// Only the kind looks at the current value; the others are constants that differ from the
    /// baseline, including its fields left at zero or null. A field of a new type throws, so it
    /// cannot slip through untested.
    /// </summary>
    static object Other(Type t, object? value) => t switch
    {
        _ when t == typeof(DrawKind) => (DrawKind)value! == DrawKind.Sprite ? DrawKind.Rect : DrawKind.Sprite,
        _ when t == typeof(Texture2D) => new Texture2D(2, 2, "other"),
        _ when t == typeof(Rect) => new Rect(1, 2, 3, 4),
        _ when t == typeof(System.Numerics.Vector2) => new System.Numerics.Vector2(5, 6),
        _ when t == typeof(float) => 7f,
        _ when t == typeof(string) => "other",
        _ when t == typeof(Color) => new Color(0.1f, 0.2f, 0.3f, 0.4f),
        _ => throw new InvalidOperationException($"a draw command field of type {t.Name}: add a different value for it here"),
    };

    [Fact]
    public void TwoCommandsDifferingInAnyOneFieldAreNotTheSame()
    {
        // Both names are looked up as text, so renaming Frame or Same, or adding an overload of
        // Same, breaks this test when it runs and not when it compiles.
        var frame = typeof(Tarung.Desktop.StillLayers).GetNestedType("Frame", System.Reflection.BindingFlags.NonPublic)!;
        var same = frame.GetMethods(System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static).Single(m => m.Name == "Same");
        var texture = new Texture2D(2, 2, "one");
        var baseline = new DrawCommand { Kind = DrawKind.Sprite, Texture = texture, Text = "one", Color = new Color(1, 1, 1, 1) };
        // The texture's current version goes in beside the first command, so a version mismatch
        // cannot be what makes two commands differ.
        bool Same(DrawCommand a, DrawCommand b) => (bool)same.Invoke(null, [a, texture.Version, b])!;
        // Without this, a comparison that always answered no would pass the whole loop below.
        Assert.True(Same(baseline, baseline));
        var fields = typeof(DrawCommand).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance);
        // If the fields became properties, the loop would have nothing to visit and the test would
        // pass without checking anything.
        Assert.NotEmpty(fields);
        foreach (var f in fields)
        {
            // Boxing copies the struct and SetValue writes into that copy, so baseline stays
            // unchanged for the next field.
            object changed = baseline;
            f.SetValue(changed, Other(f.FieldType, f.GetValue(baseline)));
            Assert.False(Same(baseline, (DrawCommand)changed), $"a command differing only in {f.Name} counted as the same");
        }
    }
}
