/*
 * Checks a paged scroll view: where its pages lie, which page a drag, a call or the wheel ends on,
 * how the snap runs and how page icons follow. Pager builds the view, its content and the pages,
 * then adds the ScrollRect and the PagedView and steps once, after which the page positions can be
 * read. Many tests then call the paging or drag methods directly and step 60 frames to let a snap
 * finish; one goes through the event system with the mouse. Positions are counted from the middle,
 * so three pages 400 wide are shown at 400, 0 and -400.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

public class PagedViewTests : UITestBase
{
    /// <summary>A view of the given size over a content with one empty child per page, snapped by a paged view.</summary>
    private (PagedView View, RectTransform Content, RectTransform[] Pages) Pager(int pages, float width = 400, float height = 300, bool vertical = false)
    {
        var view = UIFactory.NewRect("view", Canvas.Transform, new Vector2(width, height));
        var content = UIFactory.NewRect("content", view.Transform, Vector2.Zero);
        var rects = new RectTransform[pages];
        // The pages are in place before the PagedView is added and before the first frame, so it
        // finds them when it lays itself out.
        for (int i = 0; i < pages; i++) rects[i] = UIFactory.NewRect("page" + i, content.Transform, new Vector2(width, height));
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        scroll.MovementType = MovementType.Unrestricted;   // only the pager moves the content here
        var pager = view.GameObject.AddComponent<PagedView>();
        Step();
        return (pager, content, rects);
    }

    /// <summary>
    /// Each row holds the direction, the page count, the view's size along it, the expected content
    /// size, then where each page lies and where the content must be to show it. The last is the
    /// page's place with the sign turned. Two pages of 401 give 200 - 401 = -201 and 601 - 401 =
    /// 200.
    /// </summary>
    public static TheoryData<bool, int, float, Vector2, float[], float[]> Layouts() => new()
    {
        // Three horizontal pages in a window 400 wide.
        { false, 3, 400f, new Vector2(1200, 0), [-400, 0, 400], [400, 0, -400] },
        // Three vertical pages 300 high: the first page on top.
        { true, 3, 300f, new Vector2(0, 900), [300, 0, -300], [-300, 0, 300] },
        // The page size is cut to whole units.
        { false, 3, 401.6f, new Vector2(1203, 0), [-401, 0, 401], [401, 0, -401] },
        // Halves round toward zero: 802 / 2 = 401 and 401 / 2 = 200.
        { false, 2, 401f, new Vector2(802, 0), [-201, 200], [201, -200] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Pages_lie_side_by_side_and_each_has_the_content_position_that_shows_it(
        bool vertical, int count, float size, Vector2 contentSize, float[] childAt, float[] pageAt)
    {
        // The vertical view is 500 wide, unlike its height, so taking the page size from the wrong
        // side would fail.
        var (view, content, pages) = vertical ? Pager(count, width: 500, height: size, vertical: true) : Pager(count, width: size);
        Assert.Equal(contentSize, content.SizeDelta);
        for (int i = 0; i < count; i++)
        {
            var child = pages[i].AnchoredPosition;
            var position = view.PagePositions[i];
            Assert.Equal(childAt[i], vertical ? child.Y : child.X);
            Assert.Equal(pageAt[i], vertical ? position.Y : position.X);
            // Paging moves the content along one axis only; the other stays at zero.
            Assert.Equal(0f, vertical ? position.X : position.Y);
        }
        Assert.Equal(view.PagePositions[0], content.AnchoredPosition);   // opens on the first page
    }

    public enum Outcome { Next, Previous, Nearest }

    /// <summary>Pages 400 wide, the default thresholds; the drag starts on the middle page.</summary>
    [Theory]
    [InlineData(0.2f, 150f, Outcome.Next)]
    [InlineData(0.2f, -150f, Outcome.Previous)]
    [InlineData(0.2f, 450f, Outcome.Nearest)]     // farther than a page
    [InlineData(0.35f, 150f, Outcome.Nearest)]    // too slow
    [InlineData(0.2f, 100f, Outcome.Nearest)]     // exactly the distance threshold
    [InlineData(0.1f, 0f, Outcome.Nearest)]
    [InlineData(0.1f, -100f, Outcome.Nearest)]
    public void A_drag_ends_as_a_fast_swipe_or_snaps_to_the_nearest_page(float seconds, float toward, Outcome outcome)
    {
        var (view, content, _) = Pager(3);
        // Starting in the middle leaves a page on both sides, so a swipe either way has somewhere
        // to go.
        view.SetPage(1);
        Host.Step(1, 0.25f);   // whole quarters keep the clock exact
        var start = content.AnchoredPosition;
        // The event carries no pointer position: the content is moved by hand below, and the pager
        // has to judge the drag by where the content is.
        var e = new PointerEventData();
        view.OnBeginDrag(e);
        // This first drag call comes with the content still at its start, so the distance measured
        // from there is the whole of toward.
        view.OnDrag(e);
        content.AnchoredPosition = start - new Vector2(toward, 0);   // toward later pages moves the content left
        view.OnDrag(e);
        // One single frame lasts as long as the whole drag, which makes its duration exactly the
        // given seconds.
        Host.Step(1, seconds);
        // The place is set again after the frame, so nothing that ran in it can change the
        // distance the drag ends with.
        content.AnchoredPosition = start - new Vector2(toward, 0);
        view.OnEndDrag(e);

        // Nearest of the dragged position: 450 toward later pages lies 50 from the last page.
        int expected = outcome switch { Outcome.Next => 2, Outcome.Previous => 0, _ => toward >= 200 ? 2 : toward <= -200 ? 0 : 1 };
        // The target is the current page as soon as the drag ends, while the content is still on
        // its way there.
        Assert.Equal(expected, view.CurrentPage);
        Assert.True(view.IsSnapping);
        Step(60);
        Assert.Equal(view.PagePositions[expected], content.AnchoredPosition);
    }

    /// <summary>Pages 400 wide: quicker than 0.3 s, farther than 100 units and shorter than a page.</summary>
    [Theory]
    [InlineData(0.2f, 150f, true)]
    [InlineData(0.2f, -150f, true)]
    [InlineData(0.29f, 399f, true)]
    [InlineData(0.3f, 150f, false)]
    [InlineData(0.2f, 100f, false)]
    [InlineData(0.2f, -100f, false)]
    [InlineData(0.2f, 400f, false)]
    [InlineData(0.2f, 450f, false)]
    [InlineData(0.35f, 150f, false)]
    public void What_counts_as_a_fast_swipe(float seconds, float distance, bool fast)
    {
        var (view, _, _) = Pager(3);
        // The limits themselves do not count as fast, and the sign of the distance makes no
        // difference: -150 passes just as 150 does.
        Assert.Equal(fast, view.IsFastSwipe(seconds, distance));
    }

    [Fact]
    public void Next_on_the_last_page_and_previous_on_the_first_stay_put()
    {
        var (view, content, _) = Pager(3);
        view.SetPage(2);
        view.NextScreen();
        // Sixty frames give a snap time to finish, so wrapping round to the first page would show
        // here.
        Step(60);
        Assert.Equal(2, view.CurrentPage);
        Assert.Equal(view.PagePositions[2], content.AnchoredPosition);

        view.SetPage(0);
        view.PreviousScreen();
        Step(60);
        Assert.Equal(0, view.CurrentPage);
        Assert.Equal(view.PagePositions[0], content.AnchoredPosition);
    }

    [Theory]
    [InlineData(200f, 0)]     // halfway between the first and the second page
    [InlineData(-200f, 1)]    // halfway between the second and the third
    [InlineData(-201f, 2)]
    public void The_nearest_page_is_the_earlier_one_on_a_tie(float at, int nearest)
    {
        var (view, content, _) = Pager(3);
        // The last page is made current first, so the answer has to come from where the content is
        // and not from the current page.
        view.SetPage(2);
        // At 200 the first page's position, 400, and the second's, 0, are both 200 away, and the
        // lower index wins. At -201 the third is nearer, by 199 to 201.
        content.AnchoredPosition = new Vector2(at, 0);
        Assert.Equal(nearest, view.GetNearestPage());
    }

    [Fact]
    public void The_snap_moves_a_little_each_frame_and_lands_exactly_also_while_the_game_is_paused()
    {
        var (view, content, _) = Pager(3);
        // A time scale of zero stops game time, so the snap has to run on unscaled time to move at
        // all.
        Host.Engine.Time.TimeScale = 0f;
        view.LerpToPage(2);
        Step();
        float x = content.AnchoredPosition.X;
        Assert.True(x < 400 && x > -400, $"one frame moves part of the way ({x})");
        Step(60);
        Assert.False(view.IsSnapping);
        // Compared exactly: a snap that only kept closing in on its target without landing would
        // fail.
        Assert.Equal(new Vector2(-400, 0), content.AnchoredPosition);
    }

    [Fact]
    public void A_view_without_pages_does_nothing()
    {
        var (view, content, _) = Pager(0);
        var e = new PointerEventData();
        view.NextScreen();
        view.PreviousScreen();
        // Neither 3 nor -1 is a page, and with none at all there is no index they could be limited
        // to.
        view.LerpToPage(3);
        view.SetPage(-1);
        view.OnBeginDrag(e);
        view.OnDrag(e);
        view.OnEndDrag(e);
        Step(5);
        Assert.Equal(0, view.PageCount);
        Assert.Equal(0, view.CurrentPage);
        Assert.False(view.IsSnapping);
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);
    }

    /// <summary>
    /// The two sprites differ in size, so an icon's size tells which of them it was last fitted to.
    /// </summary>
    private static Sprite Dot(int size) => Sprite.Create(new Texture2D(size, size, "dot" + size), 100f, "dot" + size);

    [Fact]
    public void Page_icons_mark_the_current_page_at_the_sprites_own_size()
    {
        var view = UIFactory.NewRect("view", Canvas.Transform, new Vector2(400, 300));
        var content = UIFactory.NewRect("content", view.Transform, Vector2.Zero);
        var icons = UIFactory.NewRect("icons", Canvas.Transform, Vector2.Zero);
        for (int i = 0; i < 3; i++)
        {
            UIFactory.NewRect("page" + i, content.Transform, Vector2.Zero);
            // Icons start at 5 by 5, which neither sprite has, so a size of 14 or 8 proves that
            // the pager resized them.
            UIFactory.NewRect("icon" + i, icons.Transform, new Vector2(5, 5)).GameObject.AddComponent<Image>();
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var pager = view.GameObject.AddComponent<PagedView>();
        Sprite off = Dot(8), on = Dot(14);
        // Sprites and icon parent are set before the first Step, so the pager has them when it
        // first marks a page.
        pager.UnselectedPage = off;
        pager.SelectedPage = on;
        pager.PageSelectionIcons = icons.Transform;
        Step();

        Assert.True(pager.ShowsPageIcons);
        Assert.Same(on, pager.PageIcon(0)!.Sprite);
        Assert.Equal(new Vector2(14, 14), pager.PageIcon(0)!.RectTransform.SizeDelta);
        // An icon that was not selected yet keeps its own look: the unselected sprite is given to
        // it when the selection leaves it, as icon 0 shows below.
        Assert.Null(pager.PageIcon(1)!.Sprite);

        pager.NextScreen();
        Step(60);
        Assert.Same(off, pager.PageIcon(0)!.Sprite);
        Assert.Equal(new Vector2(8, 8), pager.PageIcon(0)!.RectTransform.SizeDelta);
        Assert.Same(on, pager.PageIcon(1)!.Sprite);
    }

    [Theory]
    [InlineData(2, false, "Different count of pages and selection icons - will not show page selection")]
    [InlineData(3, true, "Page selection icon at position 1 is missing Image component")]
    public void Page_icons_that_do_not_match_the_pages_warn(int iconCount, bool shown, string warning)
    {
        var view = UIFactory.NewRect("view", Canvas.Transform, new Vector2(400, 300));
        var content = UIFactory.NewRect("content", view.Transform, Vector2.Zero);
        var icons = UIFactory.NewRect("icons", Canvas.Transform, Vector2.Zero);
        for (int i = 0; i < 3; i++) UIFactory.NewRect("page" + i, content.Transform, Vector2.Zero);
        for (int i = 0; i < iconCount; i++)
        {
            var icon = UIFactory.NewRect("icon" + i, icons.Transform, Vector2.Zero);
            // With three icons only this one lacks an image and the others still work. With two,
            // the count does not match the pages and the icons are left alone altogether.
            if (i != 1) icon.GameObject.AddComponent<Image>();
        }
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        var pager = view.GameObject.AddComponent<PagedView>();
        Sprite off = Dot(8);
        pager.UnselectedPage = off;
        pager.SelectedPage = Dot(14);
        pager.PageSelectionIcons = icons.Transform;
        Step();

        Assert.True(Host.LogContains(warning));
        Assert.Equal(shown, pager.ShowsPageIcons);
        var first = icons.Transform.GetChild(0).GameObject.GetComponent<Image>()!;
        // Icon 0 belongs to the opening page, so it has a sprite exactly when the icons are in
        // use.
        Assert.Equal(shown, first.Sprite is not null);
        pager.LerpToPage(1);   // the icon without an image is skipped
        Step(60);
        Assert.Equal(1, pager.CurrentPage);
        // Leaving page 0 turns its icon to the unselected sprite even though the icon of page 1
        // has no image to mark.
        if (shown) Assert.Same(off, first.Sprite);
        else Assert.Null(first.Sprite);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_view_that_scrolls_both_ways_or_neither_pages_horizontally_with_a_warning(bool both)
    {
        var view = UIFactory.NewRect("view", Canvas.Transform, new Vector2(400, 300));
        var content = UIFactory.NewRect("content", view.Transform, Vector2.Zero);
        for (int i = 0; i < 2; i++) UIFactory.NewRect("page" + i, content.Transform, Vector2.Zero);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        // Both on and both off name no single direction, so the two cases must end in the same
        // fallback.
        scroll.Horizontal = both;
        scroll.Vertical = both;
        var pager = view.GameObject.AddComponent<PagedView>();
        Step();
        Assert.True(Host.LogContains("Confusing setting of horizontal/vertical direction. Default set to horizontal."));
        Assert.True(pager.Horizontal);
        // Two pages of 400 side by side; a vertical layout would have put the length in the second
        // number.
        Assert.Equal(new Vector2(800, 0), content.SizeDelta);
    }

    /// <summary>The kit's paged view, played with the mouse and the wheel through the event system.</summary>
    [Fact]
    public void By_mouse_a_quick_flick_turns_a_page_a_slow_drag_snaps_back_and_the_wheel_turns_one()
    {
        var screen = UIKit.On(Canvas.RectTransform);
        var (node, pager, pages) = screen.Pages<PagedView>("pages", 3);
        node.At(Anchor.Center, 600, 400);
        foreach (var page in pages) page.Button("b", "GO", 100, 40).At(Anchor.Center, 100, 40);   // drags start on buttons too
        Step();
        var centre = Center(node.Rect);

        // 240 pixels in four frames of a thirtieth: quick and shorter than a page.
        Drag(centre, centre - new Vector2(240, 0), steps: 4);
        // The page is 600 wide here, so the 240 dragged is under half of it: only the swipe rule
        // can have turned the page, since the nearest one is still the first.
        Step(60);
        Assert.Equal(1, pager.CurrentPage);
        Assert.Equal(pager.PagePositions[1], pager.GetComponent<ScrollRect>()!.Content!.AnchoredPosition);
        Assert.False(pages[0].GameObject.ActiveSelf);   // a page out of the view rests
        Assert.True(pages[1].GameObject.ActiveSelf);

        // A slow drag under half a page comes back.
        Drag(centre, centre - new Vector2(200, 0), steps: 30);
        // Thirty frames take about a second, far over the swipe limit, and at 200 of 600 the page
        // left behind is still the nearest.
        Step(60);
        Assert.Equal(1, pager.CurrentPage);

        // The pointer has to be over the view for the wheel to reach it. Scrolling down, a
        // negative value, goes to the next page.
        Input.SetMousePosition(centre);
        Input.SetScroll(-1);
        Step(60);
        Assert.Equal(2, pager.CurrentPage);
        Input.SetScroll(3);   // one burst of notches is one page
        Step(60);
        // Starting from page 2, a burst of three counted notch by notch would have ended on page
        // 0.
        Assert.Equal(1, pager.CurrentPage);
    }

    [Fact]
    public void A_view_that_changes_size_lays_its_pages_out_again_on_the_same_page()
    {
        var (view, content, _) = Pager(3);
        view.SetPage(1);
        // Only the rectangle is changed and the pager is not told: it has to notice the new size
        // during the next frame.
        view.GetComponent<RectTransform>()!.SizeDelta = new Vector2(600, 300);
        Step();
        Assert.Equal(600, view.PageSize);
        Assert.Equal(new Vector2(1800, 0), content.SizeDelta);
        Assert.Equal(view.PagePositions[1], content.AnchoredPosition);
        Assert.Equal(1, view.CurrentPage);
    }
}
