/*
 * Changes the tree around stretched rectangles and a fitted label, and checks that their sizes
 * keep up. The first two tests read Size straight after each change without stepping a frame, so
 * the size must be right when asked for and cannot wait for a layout pass. The last one works by
 * frames: it changes a label while its panel is hidden, shows the panel, and asks for a hit test
 * before the next step.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

/// <summary>Layout keeps up with the tree changing under it: new parents, rectangles coming and going, panels shown.</summary>
public class LayoutUpkeepTests : UITestBase
{
    [Fact]
    public void A_stretched_rect_follows_its_parent_through_reparenting_and_the_parent_rect_coming_and_going()
    {
        var wide = UIFactory.NewRect("wide", Canvas.Transform, new Vector2(400, 200));
        var small = UIFactory.NewRect("small", Canvas.Transform, new Vector2(100, 50));
        var child = UIFactory.NewRect("child", wide.Transform, Vector2.Zero);
        // The child's own size is zero, so stretched it is exactly as large as its parent, and
        // zero where the parent has no rectangle.
        child.Stretch();
        Assert.Equal(new Vector2(400, 200), child.Size);

        child.Transform.SetParent(small.Transform, false);
        Assert.Equal(new Vector2(100, 50), child.Size);

        // Under a plain object the rectangle is its own size; once the parent gets a rectangle it fills that.
        var plain = new GameObject("plain");
        plain.Transform.SetParent(Canvas.Transform, false);
        child.Transform.SetParent(plain.Transform, false);
        Assert.Equal(Vector2.Zero, child.Size);
        // The child is not touched here: its parent object gains a rectangle, and that alone must
        // change its size.
        var late = plain.AddComponent<RectTransform>();
        late.SizeDelta = new Vector2(30, 60);
        Assert.Equal(new Vector2(30, 60), child.Size);
        // Only the component is destroyed; the plain object stays the child's parent.
        GameObject.DestroyImmediate(late);
        Assert.Equal(Vector2.Zero, child.Size);
    }

    [Fact]
    public void A_stretched_grandchild_follows_when_the_rect_above_its_parent_moves_or_goes()
    {
        // The grandchild keeps its parent: only the tree above it changes.
        var wide = UIFactory.NewRect("wide", Canvas.Transform, new Vector2(400, 200));
        var small = UIFactory.NewRect("small", Canvas.Transform, new Vector2(100, 50));
        var middle = UIFactory.NewRect("middle", wide.Transform, Vector2.Zero);
        middle.Stretch();
        // The grandchild gets its size through middle, which is stretched too, so a change above
        // has to pass through two levels.
        var grandchild = UIFactory.NewRect("grandchild", middle.Transform, Vector2.Zero);
        grandchild.Stretch();
        Assert.Equal(new Vector2(400, 200), grandchild.Size);

        middle.Transform.SetParent(small.Transform, false);
        Assert.Equal(new Vector2(100, 50), grandchild.Size);

        // This removes the rectangle and not its object, so middle still has a parent but nothing
        // to fill, and both levels fall to zero.
        GameObject.DestroyImmediate(small);
        Assert.Equal(Vector2.Zero, grandchild.Size);

        // A rectangle on a hidden object never woke, so it has no destroy hook to run: its removal alone counts.
        var hidden = new GameObject("hidden");
        // The object must be switched off before the rectangle is added, or the rectangle would
        // wake.
        hidden.SetActive(false);
        hidden.Transform.SetParent(Canvas.Transform, false);
        var asleep = hidden.AddComponent<RectTransform>();
        asleep.SizeDelta = new Vector2(30, 60);
        middle.Transform.SetParent(hidden.Transform, false);
        Assert.Equal(new Vector2(30, 60), grandchild.Size);
        GameObject.DestroyImmediate(asleep);
        Assert.Equal(Vector2.Zero, grandchild.Size);
    }

    [Fact]
    public void A_panel_shown_after_its_text_changed_is_fitted_before_the_hit_test_of_that_frame_and_drawn_fitted()
    {
        var panel = UIFactory.Panel(Canvas.Transform, "panel", new Vector2(600, 200));
        var label = UIFactory.Text(panel.Transform, "label", "ab", new Vector2(10, 10));
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        Step();
        float shortWidth = label.GetComponent<RectTransform>()!.Size.X;

        panel.GameObject.SetActive(false);
        Step();
        label.Content = "a much longer label than before";
        panel.GameObject.SetActive(true);
        // The count is ignored: the call is made because a hit test needs current layout, and no
        // frame has run since the panel was shown.
        Module.EventSystem.RaycastCount(new Vector2(640, 360));
        float fitted = label.GetComponent<RectTransform>()!.Size.X;
        Assert.Equal(label.PreferredSize.X, fitted, 2);
        Assert.True(fitted > shortWidth);

        Step();
        // Placement is in screen pixels while the fitted width is in canvas units, hence the scale
        // factor.
        Assert.Contains(Module.Drawables, d => ReferenceEquals(d.Graphic, label) && MathF.Abs(d.Placement.Screen.Width - fitted * Canvas.ScaleFactor) < 0.1f);
    }
}
