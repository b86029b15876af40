using System.Numerics;
using Tarung.Engine.UI.Kit;

namespace Tarung.Engine.UI;

/// <summary>
/// Turns the scroll view on its object into whole pages: one page per child of the view's content,
/// laid out side by side (or stacked), snapped to after every drag. A short fast drag turns one page;
/// the wheel turns one page; optional previous and next buttons (give them key bindings for the
/// keyboard) and a row of page icons. Where the current page is kept is up to a subclass
/// (<see cref="StoredPage"/>): by default in the view, starting on the first page.
/// Positions are the content's anchored position in UI units; time is unscaled, so a paused game
/// still swipes and snaps.
/// </summary>
public class PagedView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>A drag shorter than this (seconds) can count as a fast swipe.</summary>
    public float FastSwipeThresholdTime { get; set; } = 0.3f;

    /// <summary>A fast swipe must move the content farther than this (UI units).</summary>
    public int FastSwipeThresholdDistance { get; set; } = 100;

    /// <summary>Snapping speed, per second.</summary>
    public float DecelerationRate { get; set; } = 10f;

    public GameObject? PrevButton { get; set; }
    public GameObject? NextButton { get; set; }

    /// <summary>Icons are shown only when both sprites are set.</summary>
    public Sprite? UnselectedPage { get; set; }
    public Sprite? SelectedPage { get; set; }

    /// <summary>The parent of the page icons: one child with an image per page, in page order.</summary>
    public Transform? PageSelectionIcons { get; set; }

    /// <summary>Also size each page along the paging direction to one page (a view built by <see cref="PagedViews.Pages"/>).</summary>
    public bool SizePages { get; set; }

    /// <summary>Switch off the pages that lie wholly outside the view, so their buttons and keys rest.</summary>
    public bool HideOffscreenPages { get; set; }

    /// <summary>Raised with the new current page whenever it changes.</summary>
    public UIEvent<int> OnPageChanged { get; } = new();

    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    private int _pageCount;
    private bool _horizontal = true;
    private int _fastSwipeThresholdMaxLimit;
    private readonly List<Vector2> _pagePositions = new();
    private int _currentPage;
    private bool _lerp;
    private Vector2 _lerpTo;
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    private int _previousPageSelectionIndex = -1;
    private readonly List<Image?> _pageSelectionImages = new();
    private float _wheelQuietUntil = float.NegativeInfinity;
    private bool _started;

    public int PageCount => _pageCount;
    public int CurrentPage => StoredPage;
    public bool Horizontal => _horizontal;
    public bool IsSnapping => _lerp;
    public bool ShowsPageIcons => _showPageSelection;

    /// <summary>Page size along the paging direction (UI units, whole).</summary>
    public int PageSize => _fastSwipeThresholdMaxLimit;

    /// <summary>For each page, the content position that shows it.</summary>
    public IReadOnlyList<Vector2> PagePositions => _pagePositions;

    /// <summary>Where the current page lives; a subclass may keep it elsewhere (a save record).</summary>
    protected virtual int StoredPage
    {
        get => _currentPage;
        set => _currentPage = value;
    }

    /// <summary>The page the view opens on.</summary>
    protected virtual int StartPage => 0;

    /// <summary>Runs first when the view starts (a subclass reloads what it keeps).</summary>
    protected virtual void Starting() { }

    /// <summary>Runs after every next or previous step (a subclass saves).</summary>
    protected virtual void Stepped() { }

    public override void Start()
    {
        Starting();
        _scrollRectComponent = GetComponent<ScrollRect>();
        _scrollRectRect = GetComponent<RectTransform>();
        if (_scrollRectComponent is null || _scrollRectRect is null || _scrollRectComponent.Content is not { } content)
        {
            Engine.Log.Warning($"{GameObject.Name}: a paged view needs a scroll view with a content on its object.");
            return;
        }
        _container = content;
        _pageCount = content.Transform.ChildCount;
        bool h = _scrollRectComponent.Horizontal, v = _scrollRectComponent.Vertical;
        if (h == v) Engine.Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
        _horizontal = h || !v;
        _lerp = false;
        SetPagePositions();
        SetPage(StartPage);
        InitPageSelection();
        if (_showPageSelection) SetPageSelection(StoredPage);
        if (NextButton is { } next && next && next.GetComponent<Button>() is { } nb) nb.OnClick.AddListener(NextScreen);
        if (PrevButton is { } prev && prev && prev.GetComponent<Button>() is { } pb) pb.OnClick.AddListener(PreviousScreen);
        _started = true;
    }

    // ------------------------------------------------------------------ layout

    private static int Half(int x) => x / 2;   // toward zero, as the page grid is whole units

    private int MeasurePage() =>
        _scrollRectRect is null ? 0 : (int)(_horizontal ? _scrollRectRect.Rect.Width : _scrollRectRect.Rect.Height);

    internal void SetPagePositions()
    {
        if (_container is null) return;
        int s = MeasurePage();
        int n = _pageCount;
        _fastSwipeThresholdMaxLimit = s;
        int all = n * s;
        _container.SizeDelta = _horizontal ? new Vector2(all, 0) : new Vector2(0, all);
        _container.AnchoredPosition = _horizontal ? new Vector2(Half(all), 0) : new Vector2(0, Half(all));
        _pagePositions.Clear();
        var pages = _container.Transform.GetChildren();
        for (int i = 0; i < n && i < pages.Count; i++)
        {
            var at = _horizontal
                ? new Vector2(i * s - Half(all) + Half(s), 0)
                : new Vector2(0, Half(all) - Half(s) - i * s);
            if (pages[i].GameObject.GetComponent<RectTransform>() is { } page)
            {
                if (SizePages)
                    page.SizeDelta = _horizontal ? new Vector2(s, page.SizeDelta.Y) : new Vector2(page.SizeDelta.X, s);
                page.AnchoredPosition = at;
            }
            _pagePositions.Add(-at);
        }
    }

    // ------------------------------------------------------------------ pages

    /// <summary>Snaps to the next page (staying on the last) and lets the subclass keep the step.</summary>
    public void NextScreen()
    {
        LerpToPage(StoredPage + 1);
        Stepped();
    }

    public void PreviousScreen()
    {
        LerpToPage(StoredPage - 1);
        Stepped();
    }

    /// <summary>Starts snapping to a page (clamped to the pages there are).</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_pagePositions.Count == 0) return;   // no pages: nothing to go to
        aPageIndex = Math.Clamp(aPageIndex, 0, _pagePositions.Count - 1);
        _lerpTo = _pagePositions[aPageIndex];
        SetCurrent(aPageIndex);
        _lerp = true;
    }

    /// <summary>Shows a page at once (clamped to the pages there are).</summary>
    public void SetPage(int aPageIndex)
    {
        if (_pagePositions.Count == 0 || _container is null) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pagePositions.Count - 1);
        _container.AnchoredPosition = _pagePositions[aPageIndex];
        SetCurrent(aPageIndex);
        ShowVisiblePages();
    }

    private void ShowVisiblePages()
    {
        if (!HideOffscreenPages || _container is null) return;
        var at = _container.AnchoredPosition;
        var pages = _container.Transform.GetChildren();
        for (int i = 0; i < _pagePositions.Count && i < pages.Count; i++)
        {
            float off = _horizontal ? at.X - _pagePositions[i].X : at.Y - _pagePositions[i].Y;
            bool visible = MathF.Abs(off) < _fastSwipeThresholdMaxLimit - 0.5f;
            var go = pages[i].GameObject;
            if (go.ActiveSelf != visible) go.SetActive(visible);
        }
    }

    // The keys of the buttons on a switched-off page still work: a key turns to its page and presses
    // the button there, unless a dialog is up or a button on screen took the key.
    private void PressKeysOfHiddenPages()
    {
        if (!HideOffscreenPages || _container is null) return;
        var input = Engine.Input;
        if (!input.AnyKeyDown) return;
        var ui = UIModule.For(Engine);
        if (ui.ShowsDialog) return;
        bool typing = ui.EventSystem.IsTyping;
        var pages = _container.Transform.GetChildren();
        for (int i = 0; i < _pagePositions.Count && i < pages.Count; i++)
        {
            var page = pages[i].GameObject;
            if (page.ActiveSelf) continue;
            foreach (var key in page.GetComponentsInChildren<KeyButton>(includeInactive: true))
            {
                if (!ShownWithPage(key.GameObject, page) || !key.WantsPress(input, typing)) continue;
                SetPage(i);
                if (key.IsActiveAndEnabled && key.TryPress(input, typing)) return;
            }
        }
    }

    // Every object from the button up to its page is switched on: it shows once the page does.
    private static bool ShownWithPage(GameObject go, GameObject page)
    {
        for (var t = go.Transform; t is not null && !ReferenceEquals(t.GameObject, page); t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }

    private void SetCurrent(int page)
    {
        bool changed = StoredPage != page;
        StoredPage = page;
        if (changed) OnPageChanged.Invoke(page);
    }

    /// <summary>The page whose position is nearest the content's; the earlier page on a tie.</summary>
    public int GetNearestPage()
    {
        int nearest = StoredPage;
        float best = float.MaxValue;
        var at = _container?.AnchoredPosition ?? Vector2.Zero;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(at, _pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    public override void Update()
    {
        if (!_started || _container is null) return;
        // The window turned or resized the view: lay the pages out again on the same page.
        if (MeasurePage() != _fastSwipeThresholdMaxLimit && _pageCount > 0)
        {
            SetPagePositions();
            if (_lerp) LerpToPage(StoredPage);
            else SetPage(StoredPage);
        }
        ShowVisiblePages();
        PressKeysOfHiddenPages();
        if (!_lerp) return;
        float t = MathF.Min(DecelerationRate * Engine.Time.UnscaledDeltaTime, 1f);
        var position = Vector2.Lerp(_container.AnchoredPosition, _lerpTo, t);
        _container.AnchoredPosition = position;
        if (Vector2.DistanceSquared(position, _lerpTo) < 0.25f)
        {
            _container.AnchoredPosition = _lerpTo;
            _lerp = false;
            _scrollRectComponent?.StopMovement();
        }
        if (_showPageSelection) SetPageSelection(GetNearestPage());
        ShowVisiblePages();
    }

    // ------------------------------------------------------------------ page icons

    private void InitPageSelection()
    {
        _showPageSelection = UnselectedPage is not null && SelectedPage is not null;
        if (!_showPageSelection) return;
        _pageSelectionImages.Clear();
        if (PageSelectionIcons is { } icons && icons.ChildCount == _pageCount)
        {
            _previousPageSelectionIndex = -1;
            var children = icons.GetChildren();
            for (int i = 0; i < children.Count; i++)
            {
                var image = children[i].GameObject.GetComponent<Image>();
                if (image is null) Engine.Log.Warning("Page selection icon at position " + i + " is missing Image component");
                _pageSelectionImages.Add(image);
            }
        }
        else
        {
            Engine.Log.Warning("Different count of pages and selection icons - will not show page selection");
            _showPageSelection = false;
        }
    }

    /// <summary>Marks the icon of a page and unmarks the one marked before.</summary>
    public void SetPageSelection(int aPageIndex)
    {
        if (aPageIndex == _previousPageSelectionIndex) return;
        if (_previousPageSelectionIndex >= 0) Mark(_previousPageSelectionIndex, UnselectedPage);
        Mark(aPageIndex, SelectedPage);
        _previousPageSelectionIndex = aPageIndex;
    }

    private void Mark(int index, Sprite? sprite)
    {
        if (index < 0 || index >= _pageSelectionImages.Count || _pageSelectionImages[index] is not { } image || !image) return;
        image.Sprite = sprite;
        image.SetNativeSize();
    }

    /// <summary>The icon image of a page, if the view shows icons and the icon has one.</summary>
    public Image? PageIcon(int page) => page >= 0 && page < _pageSelectionImages.Count ? _pageSelectionImages[page] : null;

    // ------------------------------------------------------------------ pointer

    public void OnBeginDrag(PointerEventData e)
    {
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = Engine.Time.UnscaledTime;
            _startPosition = _container?.AnchoredPosition ?? Vector2.Zero;
        }
        else if (_showPageSelection) SetPageSelection(GetNearestPage());
        ShowVisiblePages();
    }

    public void OnEndDrag(PointerEventData e)
    {
        var current = _container?.AnchoredPosition ?? Vector2.Zero;
        float d = _horizontal ? _startPosition.X - current.X : current.Y - _startPosition.Y;
        if (IsFastSwipe(Engine.Time.UnscaledTime - _timeStamp, d))
        {
            if (d > 0) NextScreen();
            else PreviousScreen();
        }
        else LerpToPage(GetNearestPage());
        _dragging = false;
    }

    /// <summary>A short drag over more than the distance threshold and less than a page.</summary>
    public bool IsFastSwipe(float seconds, float distance) =>
        seconds < FastSwipeThresholdTime
        && MathF.Abs(distance) > FastSwipeThresholdDistance
        && MathF.Abs(distance) < _fastSwipeThresholdMaxLimit;

    /// <summary>One wheel notch turns one page; a burst of notches from a touchpad turns only one.</summary>
    public void OnScroll(PointerEventData e)
    {
        if (!_started || e.ScrollDelta.Y == 0) return;
        float now = Engine.Time.UnscaledTime;
        if (now < _wheelQuietUntil) return;
        _wheelQuietUntil = now + 0.15f;
        if (e.ScrollDelta.Y < 0) NextScreen();
        else PreviousScreen();
    }
}

/// <summary>Builds a paged view with the layout kit.</summary>
public static class PagedViews
{
    /// <summary>
    /// A paged view of <paramref name="pages"/> pages (empty nodes to fill), laid side by side or
    /// stacked; the drag moves them and <typeparamref name="T"/> snaps them.
    /// </summary>
    public static (UINode View, T Pager, UINode[] Pages) Pages<T>(this UINode parent, string name, int pages, bool vertical = false,
        float width = 0, float height = 0) where T : PagedView, new()
    {
        var view = parent.Node(name, width, height);
        var go = view.GameObject;
        go.AddComponent<RectMask>();
        go.AddComponent<Image>().Color = Color.Clear;   // catches drags between the page's buttons
        var content = UIFactory.NewRect("Content", view.Transform, Vector2.Zero);
        var centre = new Vector2(0.5f, 0.5f);
        if (vertical) content.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), centre, Vector2.Zero, Vector2.Zero);
        else content.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), centre, Vector2.Zero, Vector2.Zero);
        var scroll = go.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        scroll.Inertia = false;            // the pager snaps instead
        scroll.ScrollSensitivity = 0;      // the wheel turns pages
        var nodes = new UINode[pages];
        for (int i = 0; i < pages; i++)
        {
            var page = UIFactory.NewRect("Page" + (i + 1), content.Transform, Vector2.Zero);
            if (vertical) page.Set(new Vector2(0, 0.5f), new Vector2(1, 0.5f), centre, Vector2.Zero, Vector2.Zero);
            else page.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), centre, Vector2.Zero, Vector2.Zero);
            nodes[i] = new UINode(page, view.Theme);
        }
        var pager = go.AddComponent<T>();
        pager.SizePages = true;
        pager.HideOffscreenPages = true;
        return (view, pager, nodes);
    }
}
