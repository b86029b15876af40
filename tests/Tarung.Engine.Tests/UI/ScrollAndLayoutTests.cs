/*
 * Checks scrolling, touch, rectangle placement, canvas scaling, grid layout and image drawing
 * against numbers worked out for a 1280 x 720 screen. Tests build widgets under the inherited
 * canvas, feed input or set properties, then read back positions, event counts or draw commands.
 * Input and drawing take effect in an engine frame, so Step must run first, directly or through
 * Press, Drag and Click; rectangles, scroll positions and forced layouts are read without one.
 * Screen y runs up from the bottom, while draw commands count down from the top, hence the 720
 * minus y in expectations.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

public class ScrollAndLayoutTests : UITestBase
{
    /// <summary>
    /// The scrollable range is rows * rowHeight - 200, so 10 rows of 50 leave 300. Rows are only a
    /// height here: no row objects are created, and a test that needs one to click adds it to the
    /// content.
    /// </summary>
    private (ScrollRect Scroll, RectTransform Content) VerticalList(int rows, float rowHeight = 50)
    {
        var scroll = UIFactory.ScrollView(Canvas.Transform, "list", new Vector2(300, 208));   // viewport 200 high
        var content = scroll.Content!;
        content.SizeDelta = new Vector2(0, rows * rowHeight);
        return (scroll, content);
    }

    [Fact]
    public void A_scroll_view_drags_keeps_moving_and_settles_inside_its_bounds()
    {
        var (scroll, content) = VerticalList(10);   // 500 of content in 200 of view
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);   // at the top

        var c = Center(scroll);
        Drag(c, c + new Vector2(0, 120), steps: 4);
        float afterDrag = content.AnchoredPosition.Y;
        Assert.True(afterDrag > 100, $"content followed the drag ({afterDrag})");
        Assert.True(scroll.Velocity.Y > 0, "a fast drag leaves velocity");

        // Inertia carries it on, slowing, and it comes to rest within the scrollable range.
        Step(3);
        Assert.True(content.AnchoredPosition.Y > afterDrag);
        Step(200);
        // Exact zero, so the slowing has to end in a full stop within these frames, not just in a
        // tiny speed.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        Assert.InRange(content.AnchoredPosition.Y, 0f, 300.01f);

        // Dragged past the end, the elastic view springs back to the end.
        Drag(Center(scroll), Center(scroll) + new Vector2(0, 400), steps: 2);
        // The drag of 400 is longer than the whole 300 range, so it overshoots the end wherever
        // the inertia left the content.
        Step(200);
        Assert.Equal(300f, content.AnchoredPosition.Y, 0.5f);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0f, content.AnchoredPosition.X);               // vertical only
    }

    [Fact]
    public void Normalised_position_moves_the_content_and_reads_back()
    {
        var (scroll, content) = VerticalList(10);
        // Position 1 is the top and 0 the bottom, so the offset is (1 - position) * 300: 0.5 gives
        // 150 and 0 gives 300.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(150f, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(300f, content.AnchoredPosition.Y, 0.01f);

        // Content smaller than the view: the position reads as an end, never divides by zero.
        content.SizeDelta = new Vector2(0, 100);
        Assert.False(float.IsNaN(scroll.VerticalNormalizedPosition));
    }

    /// <summary>
    /// Both recorders sit on the same object as the ScrollRect, while the press starts on a button
    /// inside the content. The drag has to pass from the row up to the view and call each handler
    /// there, not stop at the first.
    /// </summary>
    [Fact]
    public void Drag_events_reach_every_handler_on_the_view_and_a_drag_cancels_a_click_underneath()
    {
        var (scroll, content) = VerticalList(10);
        var pager = scroll.GameObject.AddComponent<DragRecorder>();
        var second = scroll.GameObject.AddComponent<DragRecorder>();
        var row = UIFactory.Button(content.Transform, "row", "row", new Vector2(0, 50));
        row.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 50));
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);

        var start = Center(row);
        Drag(start, start + new Vector2(0, 60), steps: 3);
        Assert.Equal(0, clicks);
        foreach (var r in new[] { pager, second })
        {
            Assert.Equal("begin", r.Events[0]);
            Assert.Equal("end", r.Events[^1]);
            Assert.Contains("drag", r.Events);
        }

        // A small press-and-release on the row stays a click.
        Step(100);
        // Inertia may have carried the row away, so the list returns to its top before the row's
        // centre is read again.
        scroll.VerticalNormalizedPosition = 1f;
        Click(Center(row));
        Assert.Equal(1, clicks);
    }

    private sealed class DragRecorder : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Events = new();
        public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
        public void OnDrag(PointerEventData e) => Events.Add("drag");
        public void OnEndDrag(PointerEventData e) => Events.Add("end");
    }

    [Fact]
    public void Touches_drive_the_ui_and_a_touch_that_starts_on_it_is_hidden_from_the_game()
    {
        var button = UIFactory.Button(Canvas.Transform, "b", "B", new Vector2(200, 80));
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var p = Center(button);
        Input.SetTouches([new Touch(3, p, Vector2.Zero, TouchPhase.Began)]);
        Step();
        Assert.Empty(Host.Engine.Input.Touches);
        Input.SetTouches([new Touch(3, p, Vector2.Zero, TouchPhase.Ended)]);
        Step();
        // An empty set removes the ended touch before another frame runs; the count of 1 shows
        // that the click isn't repeated.
        Input.SetTouches([]);
        Step();
        Assert.Equal(1, clicks);

        Input.SetTouches([new Touch(4, new Vector2(1200, 40), Vector2.Zero, TouchPhase.Began)]);
        Step();
        Assert.Single(Host.Engine.Input.Touches);
    }

    /// <summary>
    /// Set takes anchor minimum, anchor maximum, pivot, anchored position and size, in that order.
    /// Expected rectangles are left, bottom, width and height, and follow changes without a Step.
    /// </summary>
    [Fact]
    public void Rect_transforms_place_by_anchor_pivot_position_and_size()
    {
        var panel = UIFactory.Panel(Canvas.Transform, "panel", new Vector2(400, 200));
        var rt = panel.RectTransform;
        rt.Set(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(10, 20), new Vector2(400, 200));
        Assert.Equal(new Rect(10, 20, 400, 200), rt.ScreenRect);     // bottom-left of the screen, 1:1 scale

        // A stretched child with insets, and a child anchored to the top-right with a centred pivot.
        var fill = UIFactory.Panel(panel.Transform, "fill", Vector2.Zero);
        // Insets go left, bottom, right, top: x 10 + 10 = 20, y 20 + 20 = 40, width 400 - 10 - 30
        // = 360, height 200 - 20 - 40 = 140.
        fill.RectTransform.Stretch(10, 20, 30, 40);
        Assert.Equal(new Rect(20, 40, 360, 140), fill.RectTransform.ScreenRect);
        var corner = UIFactory.Panel(panel.Transform, "corner", new Vector2(50, 50));
        // The panel's top right is (410, 220), the offset puts the pivot at (385, 195), and half
        // of 50 each way gives a lower left of (360, 170).
        corner.RectTransform.Set(Vector2.One, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(-25, -25), new Vector2(50, 50));
        Assert.Equal(new Rect(360, 170, 50, 50), corner.RectTransform.ScreenRect);

        // Parent resize moves anchored children; local scale scales and mirrors.
        rt.SizeDelta = new Vector2(200, 100);
        Assert.Equal(new Rect(160, 70, 50, 50), corner.RectTransform.ScreenRect);
        // Scaling works about the pivot, now at (185, 95): the size doubles to 100, so the lower
        // left is (135, 45). The mirrored axis still reads as a positive width.
        corner.RectTransform.LocalScale = new Vector3(-2, 2, 1);
        Assert.Equal(new Rect(135, 45, 100, 100), corner.RectTransform.ScreenRect);

        // Screen point to local point, relative to the pivot.
        Assert.True(rt.ScreenPointToLocalPoint(new Vector2(60, 70), out var local));
        Assert.Equal(new Vector2(50, 50), local);
        // The point lies 10 to the right of the pivot; dividing by the x scale of -2 gives -5.
        Assert.True(corner.RectTransform.ScreenPointToLocalPoint(new Vector2(195, 95), out var mirrored));
        Assert.Equal(new Vector2(-5, 0), mirrored);

        // Moving the transform in code keeps the anchored position in step.
        corner.Transform.LocalPosition += new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(-20, -25), corner.RectTransform.AnchoredPosition);
    }

    /// <summary>
    /// Each screen side is divided by its design size, 1280 or 720, and match blends the two
    /// ratios. The last row pins the kind of blend: 0.5 and 2 have a geometric mean of 1, whereas a
    /// plain average would give 1.25.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 1f)]
    [InlineData(2560, 1440, 0.5f, 2f)]
    [InlineData(1280, 1440, 0f, 1f)]     // width matched
    [InlineData(1280, 1440, 1f, 2f)]     // height matched
    [InlineData(640, 1440, 0.5f, 1f)]    // half as wide, twice as tall: the blend is 1
    public void Screen_canvases_scale_from_the_design_resolution(int w, int h, float match, float expected)
    {
        Host.Engine.ScreenWidth = w;
        Host.Engine.ScreenHeight = h;
        Canvas.MatchWidthOrHeight = match;
        var box = UIFactory.Panel(Canvas.Transform, "box", new Vector2(100, 100));
        Step();
        Assert.Equal(expected, Canvas.ScaleFactor, 3);
        var r = box.RectTransform.ScreenRect;
        Assert.Equal(100 * expected, r.Width, 2);
        Assert.Equal(new Vector2(w / 2f, h / 2f), r.Center);
    }

    [Fact]
    public void Grid_layout_places_children_in_rows_and_rebuilds_on_demand()
    {
        var holder = UIFactory.NewRect("cells", Canvas.Transform, new Vector2(330, 100));
        holder.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(330, 100));
        var grid = UIFactory.Grid(holder, new Vector2(100, 50), new Vector2(10, 5), fitHeight: true);
        var cells = Enumerable.Range(0, 7).Select(i => UIFactory.Panel(holder.Transform, "cell" + i, new Vector2(10, 10)).RectTransform).ToList();

        LayoutRebuilder.ForceRebuildLayoutImmediate(holder);
        // Three columns of 100 with 10 between fit in 330; seven cells make three rows.
        Assert.Equal(new Vector2(50, -25), cells[0].AnchoredPosition);
        Assert.Equal(new Vector2(270, -25), cells[2].AnchoredPosition);
        Assert.Equal(new Vector2(50, -80), cells[3].AnchoredPosition);
        Assert.Equal(new Vector2(50, -135), cells[6].AnchoredPosition);
        Assert.All(cells, c => Assert.Equal(new Vector2(100, 50), c.Size));
        Assert.Equal(160f, holder.Size.Y);              // fitted: 3 rows of 50 with 5 between

        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 2;
        cells[1].GameObject.SetActive(false);           // inactive children take no cell
        LayoutRebuilder.ForceRebuildLayoutImmediate(holder);
        // With cell 1 inactive, cell 2 takes the second slot of the first row and cell 3 opens the
        // second row.
        Assert.Equal(new Vector2(160, -25), cells[2].AnchoredPosition);
        Assert.Equal(new Vector2(50, -80), cells[3].AnchoredPosition);
    }

    [Fact]
    public void Images_draw_their_fill_share_and_set_their_native_size()
    {
        var texture = new Texture2D(64, 32, "bar");
        var sprite = Sprite.Create(texture, 100);
        var bar = UIFactory.Image(Canvas.Transform, "health", new Vector2(200, 20), sprite);
        bar.Type = ImageType.Filled;
        bar.FillAmount = 0.25f;
        // The fill share plays no part in the native size: at 0.25 the rectangle still becomes the
        // full 64 x 32.
        bar.SetNativeSize();
        Assert.Equal(new Vector2(64, 32), bar.RectTransform.Size);
        bar.RectTransform.SizeDelta = new Vector2(200, 20);
        Step();

        var cmd = SpriteCommand(texture);
        // Screen width and source width shrink together, 200 * 0.25 = 50 and 64 * 0.25 = 16, so
        // the picture is cropped, not squeezed.
        Assert.Equal(50f, cmd.Size.X, 3);
        Assert.Equal(16f, cmd.Source.Width, 3);
        Assert.Equal(640f - 100f, cmd.Position.X, 3);   // filled from the left edge of the centred bar

        bar.FillAmount = 2f;
        Assert.Equal(1f, bar.FillAmount);
        // An empty fill emits no command at all, rather than one of zero width.
        bar.FillAmount = 0f;
        Step();
        Assert.DoesNotContain(Module.DrawList.Commands.ToArray(), c => c.Texture == texture);
    }

    [Fact]
    public void Mirrored_image_uses_the_same_source_form_as_world_sprites()
    {
        var texture = new Texture2D(40, 20, "face");
        var sprite = Sprite.Create(texture, 100);
        var img = UIFactory.Image(Canvas.Transform, "face", new Vector2(40, 20), sprite);
        img.RectTransform.LocalScale = new Vector3(-1, 1, 1);
        Step();
        var cmd = SpriteCommand(texture);
        // A negative width with the corner left in place: the window draws that mirrored.
        Assert.Equal(new Rect(0, 0, -40, 20), cmd.Source);
    }

    /// <summary>
    /// For a turned image the command's position is the image's centre on screen, and the origin is
    /// half the size, (20, 10). The size stays 40 x 20 at each angle, so it isn't the box enclosing
    /// the turned image.
    /// </summary>
    [Theory]
    [InlineData(30f)]
    [InlineData(-90f)]
    [InlineData(135f)]
    public void A_turned_image_is_drawn_turned_about_its_centre(float degrees)
    {
        var texture = new Texture2D(40, 20, "arrow");
        var img = UIFactory.Image(Canvas.Transform, "arrow", new Vector2(40, 20), Sprite.Create(texture, 100));
        img.Transform.Position = new Vector3(300, 200, 0);
        img.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad);
        Step();
        var cmd = SpriteCommand(texture);
        // The window's draw rotation runs clockwise on a y-down screen: a counter-clockwise turn is negative there.
        Assert.Equal(-degrees, cmd.Rotation, 2);
        Assert.Equal(300f, cmd.Position.X, 2);
        Assert.Equal(720f - 200f, cmd.Position.Y, 2);
        Assert.True(Vector2.Distance(new Vector2(40, 20), cmd.Size) < 1e-3f, $"size {cmd.Size}");
        Assert.True(Vector2.Distance(new Vector2(20, 10), cmd.Origin) < 1e-3f, $"origin {cmd.Origin}");
    }

    [Fact]
    public void An_unturned_image_keeps_its_plain_rectangle()
    {
        var texture = new Texture2D(40, 20, "plain");
        var img = UIFactory.Image(Canvas.Transform, "plain", new Vector2(40, 20), Sprite.Create(texture, 100));
        img.Transform.Position = new Vector3(300, 200, 0);
        Step();
        var cmd = SpriteCommand(texture);
        Assert.Equal(0f, cmd.Rotation);
        // Here the position is the top-left corner, not the centre: x is 300 - 20 = 280, and the
        // top edge, 210 above the bottom, is 510 below the top.
        Assert.Equal(new Vector2(280, 720 - 210), cmd.Position);
    }

    /// <summary>
    /// Returns the first command drawn with this texture. Callers create their own texture, so it
    /// identifies their image; when nothing was drawn with it, the test fails with a message.
    /// </summary>
    private DrawCommand SpriteCommand(Texture2D texture)
    {
        foreach (var c in Module.DrawList.Commands) if (c.Texture == texture) return c;
        throw new Xunit.Sdk.XunitException("no command for the texture");
    }

    [Fact]
    public void Pointer_over_ui_counts_raycast_targets_and_text_is_drawn_as_given()
    {
        var panel = UIFactory.Panel(Canvas.Transform, "panel", new Vector2(300, 300));
        var label = UIFactory.Text(panel.Transform, "label", "<b>bold?</b>", new Vector2(200, 40));
        Input.SetMousePosition(Center(label));
        Step();
        Assert.True(UIState.IsPointerOverUI);
        Assert.Equal(2, UIState.PointerHitCount);
        label.RaycastTarget = false;
        // No Step in between: the count follows the flag as soon as it is read.
        Assert.Equal(1, UIState.PointerHitCount);
        Input.SetMousePosition(new Vector2(5, 5));
        Step();
        Assert.False(UIState.IsPointerOverUI);

        Assert.Contains(Module.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == "<b>bold?</b>");
    }

    [Fact]
    public void Immediate_mode_controls_draw_over_canvases_and_a_held_button_holds_the_pointer()
    {
        var gui = new GameObject("hud").AddComponent<GuiProbe>();
        UIFactory.Panel(Canvas.Transform, "under", new Vector2(1280, 720));
        Step();
        var commands = Module.DrawList.Commands.ToArray();
        int label = Array.FindIndex(commands, c => c.Kind == DrawKind.Text && c.Text == "Kills : 3");
        int panel = Array.FindIndex(commands, c => c.Kind == DrawKind.Rect);
        Assert.True(label > panel);

        // Screen y is up; the immediate pass works top-down.
        var button = new Vector2(60, 720 - 115);
        Press(button);
        Assert.NotEqual(0, GUIUtility.HotControl);
        Release(button);
        Assert.Equal(0, GUIUtility.HotControl);
        Assert.Equal(1, gui.Clicks);
    }

    /// <summary>
    /// Counts the OnGUI calls in which the button reports a click, so a click reported in more than
    /// one call would push Clicks above 1.
    /// </summary>
    private sealed class GuiProbe : Component
    {
        public int Clicks;
        public override void OnGUI()
        {
            GUI.Label(new Rect(10, 10, 200, 30), "Kills : 3");
            if (GUI.Button(new Rect(10, 100, 100, 30), "Go")) Clicks++;
        }
    }
}
