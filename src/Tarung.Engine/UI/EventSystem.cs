using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>
/// Turns the pointer (mouse or touches) into UI events. Each event goes to the topmost raycast target
/// under the pointer and from there up to the first object that handles it; on that object every
/// enabled handler of the event runs. A press that starts on the UI is kept from the game until released.
/// </summary>
public sealed class EventSystem
{
    private readonly UIModule _ui;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<GameObject> _enterChain = new();
    private readonly List<GameObject> _scratch = new();
    private readonly List<RaycastResult> _hits = new();
    private GameObject? _selected;

    internal EventSystem(UIModule ui) => _ui = ui;

    /// <summary>The event system of the current engine.</summary>
    public static EventSystem Current => UIModule.For(Engine.Current).EventSystem;

    /// <summary>Pixels a press must move before it becomes a drag.</summary>
    public float PixelDragThreshold { get; set; } = 10f;

    public const int MousePointerId = -1;

    /// <summary>The selected UI object (the last selectable pressed), or null.</summary>
    public GameObject? SelectedGameObject => _selected is { } s && s && s.ActiveInHierarchy ? s : null;

    /// <summary>The text field that has the keyboard focus, if any.</summary>
    internal InputField? Focused { get; set; }

    /// <summary>Whether a text field has the keyboard focus.</summary>
    public bool IsTyping => Focused is { } f && f && f.IsFocused;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (go is not null && !go) go = null;
        var old = _selected is { } o && o ? o : null;
        if (ReferenceEquals(old, go)) return;
        _selected = go;
        if (old is not null) Execute<IDeselectHandler>(old, static h => h.OnDeselect());
        if (go is not null) Execute<ISelectHandler>(go, static h => h.OnSelect());
    }

    // ---------------- queries ----------------

    /// <summary>Whether the primary pointer (the first touch, or the mouse) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject()
    {
        var input = _ui.Engine.Input;
        var touches = input.RawTouches;
        var pos = touches.Count > 0 ? touches[0].Position : input.MousePosition;
        return RaycastCount(pos) > 0;
    }

    /// <summary>Whether the given pointer (a touch id, or -1 for the mouse) is over a UI raycast target.</summary>
    public bool IsPointerOverGameObject(int pointerId)
    {
        var input = _ui.Engine.Input;
        if (pointerId == MousePointerId) return RaycastCount(input.MousePosition) > 0;
        foreach (var t in input.RawTouches)
            if (t.Id == pointerId) return RaycastCount(t.Position) > 0;
        return false;
    }

    /// <summary>How many UI raycast targets lie under a screen point.</summary>
    public int RaycastCount(Vector2 screenPoint)
    {
        _ui.EnsureLayout();
        int n = 0;
        var list = _ui.HitDrawables;
        for (int i = list.Count - 1; i >= 0; i--) if (Hits(list[i], screenPoint)) n++;
        return n;
    }

    /// <summary>Every UI raycast target under a screen point, topmost first.</summary>
    public IReadOnlyList<RaycastResult> RaycastAll(Vector2 screenPoint)
    {
        _ui.EnsureLayout();
        _hits.Clear();
        var list = _ui.HitDrawables;
        for (int i = list.Count - 1; i >= 0; i--)
            if (Hits(list[i], screenPoint)) _hits.Add(new RaycastResult(list[i].Graphic.GameObject, list[i].Graphic, _hits.Count));
        return _hits.ToArray();
    }

    private static bool Hits(in UIModule.Drawable d, Vector2 p) =>
        d.Graphic.RaycastTarget && d.Graphic.IsActiveAndEnabled && Contains(d.Placement.Screen, p) && Contains(d.Placement.Clip, p);

    private static bool Contains(Rect r, Vector2 p) => p.X >= r.XMin && p.X < r.XMax && p.Y >= r.YMin && p.Y < r.YMax;

    private GameObject? Topmost(Vector2 p)
    {
        var list = _ui.HitDrawables;
        for (int i = list.Count - 1; i >= 0; i--)
            if (Hits(list[i], p)) return list[i].Graphic.GameObject;
        return null;
    }

    // ---------------- frame ----------------

    internal void Process(InputState input, float time)
    {
        ReleaseFinishedCaptures(input);
        foreach (var id in _endedTouches) input.CaptureTouch(id, false);
        _endedTouches.Clear();
        var touches = input.RawTouches;
        if (touches.Count > 0)
        {
            for (int i = 0; i < touches.Count; i++) ProcessTouch(input, touches[i], time);
            DropMissingTouches(touches, input);
        }
        else ProcessMouse(input, time);
    }

    private void ReleaseFinishedCaptures(InputState input)
    {
        // A capture ends the frame after its release, or when a new press begins.
        for (int b = 0; b < 3; b++)
            if (input.IsMouseCaptured(b) && (input.RawMouseButtonDown(b) || !input.RawMouseButton(b) && !input.RawMouseButtonUp(b)))
                input.CaptureMouse(b, false);
    }

    private PointerEventData Data(int id)
    {
        if (!_pointers.TryGetValue(id, out var d)) _pointers[id] = d = new PointerEventData { PointerId = id };
        return d;
    }

    private void ProcessMouse(InputState input, float time)
    {
        var data = Data(MousePointerId);
        var pos = input.MousePosition;
        data.Delta = pos - data.LastPosition;
        data.Position = pos;
        data.Button = 0;
        var hit = Topmost(pos);
        data.PointerCurrentRaycast = hit;
        HandleEnterExit(data, hit);

        for (int b = 1; b < 3; b++)
            if (input.RawMouseButtonDown(b) && hit is not null) input.CaptureMouse(b, true);

        if (input.RawMouseButtonDown(0))
        {
            if (hit is not null) input.CaptureMouse(0, true);
            Press(data, hit, time);
        }
        if (data.Pressed) Drag(data);
        if (input.RawMouseButtonUp(0) && data.Pressed) Release(data, hit);

        if (input.MouseScroll != 0 && hit is not null)
        {
            data.ScrollDelta = new Vector2(0, input.MouseScroll);
            var target = FindUp<IScrollHandler>(hit);
            if (target is not null) Scroll(target, data);
            data.ScrollDelta = Vector2.Zero;
        }
        data.LastPosition = pos;
    }

    private void ProcessTouch(InputState input, Touch touch, float time)
    {
        var data = Data(touch.Id);
        var pos = touch.Position;
        // A touch seen for the first time is a press, whatever phase the backend gave it.
        bool began = _touchSeen.Add(touch.Id);
        data.Delta = began ? Vector2.Zero : pos - data.LastPosition;
        data.Position = pos;
        data.Button = 0;
        var hit = Topmost(pos);
        data.PointerCurrentRaycast = hit;

        if (began)
        {
            HandleEnterExit(data, hit);
            if (hit is not null) input.CaptureTouch(touch.Id, true);
            Press(data, hit, time);
        }
        else if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary) HandleEnterExit(data, hit);

        if (data.Pressed) Drag(data);

        if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            if (data.Pressed) Release(data, hit);
            HandleEnterExit(data, null);
            _pointers.Remove(touch.Id);
            _touchSeen.Remove(touch.Id);
        }
        data.LastPosition = pos;
    }

    private readonly HashSet<int> _touchSeen = new();
    private readonly List<int> _gone = new();

    /// <summary>Touches that vanished without an end phase end like a release outside everything.</summary>
    private void DropMissingTouches(IReadOnlyList<Touch> touches, InputState input)
    {
        _gone.Clear();
        foreach (var id in _touchSeen)
        {
            bool present = false;
            foreach (var t in touches) if (t.Id == id) { present = true; break; }
            if (!present) _gone.Add(id);
        }
        foreach (var id in _gone)
        {
            if (_pointers.TryGetValue(id, out var data))
            {
                if (data.Pressed) Release(data, null);
                HandleEnterExit(data, null);
                _pointers.Remove(id);
            }
            _touchSeen.Remove(id);
            input.CaptureTouch(id, false);
        }
        // Captures of touches that ended this frame are dropped next frame, after the game saw them hidden.
        foreach (var t in touches)
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) _endedTouches.Add(t.Id);
    }

    private readonly List<int> _endedTouches = new();

    private void Press(PointerEventData data, GameObject? hit, float time)
    {
        data.Pressed = true;
        data.PressPosition = data.Position;
        data.PressTime = time;
        data.EligibleForClick = true;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.Delta = Vector2.Zero;
        data.PressRaw = hit;

        // Pressing anything but a selectable clears the selection (and ends typing in a field).
        var selectable = hit is null ? null : FindUp<Selectable>(hit);
        SetSelectedGameObject(selectable);

        GameObject? press = null;
        if (hit is not null)
        {
            press = FindUp<IPointerDownHandler>(hit);
            if (press is not null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(data));
        }
        data.ClickTarget = hit is null ? null : FindUp<IPointerClickHandler>(hit);
        data.PointerPress = press ?? data.ClickTarget;
        data.PointerDrag = hit is null ? null : FindUp<IDragHandler>(hit);
        if (data.PointerDrag is { } drag) Execute<IInitializePotentialDragHandler>(drag, h => h.OnInitializePotentialDrag(data));
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is not { } drag || !drag) return;
        bool begun = false;
        if (!data.Dragging)
        {
            var moved = data.Position - data.PressPosition;
            if (moved == Vector2.Zero) return;
            if (data.UseDragThreshold && moved.LengthSquared() < PixelDragThreshold * PixelDragThreshold) return;
            Execute<IBeginDragHandler>(drag, h => h.OnBeginDrag(data));
            data.Dragging = true;
            begun = true;
        }
        // Dragging something else than what was pressed cancels the press: no click comes of it.
        if (data.PointerPress is { } press && !ReferenceEquals(press, drag))
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            data.EligibleForClick = false;
            data.PointerPress = null;
        }
        if (begun || data.Delta != Vector2.Zero) Execute<IDragHandler>(drag, h => h.OnDrag(data));
    }

    private void Release(PointerEventData data, GameObject? hit)
    {
        if (data.PointerPress is { } press && press) Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
        var click = hit is null ? null : FindUp<IPointerClickHandler>(hit);
        if (data.EligibleForClick && click is not null && ReferenceEquals(click, data.ClickTarget))
            Execute<IPointerClickHandler>(click, h => h.OnPointerClick(data));
        if (data.Dragging && data.PointerDrag is { } drag && drag)
            Execute<IEndDragHandler>(drag, h => h.OnEndDrag(data));
        data.Pressed = false;
        data.Dragging = false;
        data.PointerPress = null;
        data.PointerDrag = null;
        data.ClickTarget = null;
        data.EligibleForClick = false;
    }

    private void HandleEnterExit(PointerEventData data, GameObject? hit)
    {
        var old = data.PointerEnter is { } o && o ? o : null;
        if (ReferenceEquals(old, hit)) return;
        // Chain of the new target and its parents.
        _scratch.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _scratch.Add(t.GameObject);
        // Exit what is no longer under the pointer.
        _enterChain.Clear();
        for (var t = old?.Transform; t is not null; t = t.Parent) _enterChain.Add(t.GameObject);
        foreach (var go in _enterChain)
            if (!_scratch.Contains(go)) Exit(go, data);
        for (int i = _scratch.Count - 1; i >= 0; i--)
            if (!_enterChain.Contains(_scratch[i])) Enter(_scratch[i], data);
        data.PointerEnter = hit;
    }

    // The handlers' closures live in these, so the per-frame pointer pass allocates only when an event is sent.
    private void Scroll(GameObject go, PointerEventData data) => Execute<IScrollHandler>(go, h => h.OnScroll(data));
    private void Exit(GameObject go, PointerEventData data) => Execute<IPointerExitHandler>(go, h => h.OnPointerExit(data));
    private void Enter(GameObject go, PointerEventData data) => Execute<IPointerEnterHandler>(go, h => h.OnPointerEnter(data));

    /// <summary>The object itself or its nearest parent with an enabled handler of the kind.</summary>
    internal static GameObject? FindUp<T>(GameObject go) where T : class
    {
        for (var t = go.Transform; t is not null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is T && list[i].IsActiveAndEnabled) return t.GameObject;
        }
        return null;
    }

    /// <summary>Runs the event on every enabled handler of the object; true when at least one ran.</summary>
    internal bool Execute<T>(GameObject go, Action<T> call) where T : class
    {
        if (!go) return false;
        bool any = false;
        var handlers = go.GetComponents<T>();
        foreach (var h in handlers)
        {
            if (h is Component c && !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(h); }
            catch (Exception ex) { _ui.Engine.Log.Error($"{h.GetType().Name} on {go.Name}: {ex}"); }
        }
        return any;
    }
}
