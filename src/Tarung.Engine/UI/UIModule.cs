using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>
/// The UI of one engine: lays out canvases, turns the pointer and keyboard into widget events before
/// the frame's hooks run, moves scroll views after the late step, and draws canvases (then the
/// immediate-mode pass) into the draw list after the world.
/// </summary>
public sealed class UIModule : EngineModule
{
    internal readonly struct Drawable(Graphic graphic, UIPlacement placement)
    {
        public readonly Graphic Graphic = graphic;
        public readonly UIPlacement Placement = placement;
    }

    private static readonly Rect NoClip = new(-1e9f, -1e9f, 2e9f, 2e9f);

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<ScrollRect> _scrollRects = new();
    private readonly List<InputField> _fields = new();
    private readonly List<Drawable> _drawables = new(256);
    private readonly List<(KeyButton Button, ModalPanel? Modal)> _keyButtons = new();
    private readonly List<(KeyButton Button, ModalPanel? Modal)> _pressing = new();
    private bool _pressingNow;
    private ModalPanel? _topModal;

    /// <summary>Whether a dialog shows: only its own key-bound buttons answer keys.</summary>
    internal bool ShowsDialog => _topModal is not null && _topModal;
    private readonly DrawList _ownList = new();
    private int _layoutFrame = -1;
    private int _layoutActivation;

    public static UIModule For(Engine engine) => engine.GetModule<UIModule>() ?? engine.AddModule(new UIModule());

    /// <summary>After the world renderer.</summary>
    public override int Order => 100;

    public EventSystem EventSystem { get; private set; } = null!;
    public ImmediateGui Immediate { get; private set; } = null!;

    /// <summary>Where the UI draws: this list when set, else the render module's frame list, else a list of its own.</summary>
    public DrawList? Output { get; set; }
    public DrawList DrawList => Output ?? Engine.GetModule<RenderModule>()?.DrawList ?? _ownList;

    /// <summary>World to screen pixels (origin bottom-left) for world-space canvases; the main camera's when not set.</summary>
    public Func<Matrix4x4>? WorldToScreen
    {
        get => _worldToScreen ?? MainCameraMatrix;
        set => _worldToScreen = value;
    }

    private Func<Matrix4x4>? _worldToScreen;

    private Camera? _matrixCamera;
    private Func<Matrix4x4>? _matrixOfCamera;

    // One delegate per main camera: world canvases ask for it every layout.
    private Func<Matrix4x4>? MainCameraMatrix
    {
        get
        {
            var cam = Engine.GetModule<RenderModule>()?.MainCamera;
            if (cam is null) return null;
            _matrixCamera = cam;
            return _matrixOfCamera ??= CameraMatrix;
        }
    }

    private Matrix4x4 CameraMatrix() => _matrixCamera!.WorldToScreenMatrix;

    internal IReadOnlyList<Drawable> Drawables => _drawables;

    protected internal override void Attached()
    {
        EventSystem = new EventSystem(this);
        Immediate = new ImmediateGui(this);
        // Typing into a field must not also play the game.
        Engine.Input.KeysBlockedWhen = () => EventSystem.IsTyping;
        foreach (var c in Engine.AllObjects.SelectMany(o => o.ComponentList).ToArray()) ComponentAdded(c);
    }

    protected internal override void ComponentAdded(Component component)
    {
        switch (component)
        {
            case Canvas c: if (!_canvases.Contains(c)) _canvases.Add(c); break;
            case ScrollRect s: if (!_scrollRects.Contains(s)) _scrollRects.Add(s); break;
            case InputField f: if (!_fields.Contains(f)) _fields.Add(f); break;
        }
    }

    protected internal override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case Canvas c: _canvases.Remove(c); break;
            case ScrollRect s: _scrollRects.Remove(s); break;
            case InputField f: _fields.Remove(f); break;
        }
    }

    protected internal override void PreFrame()
    {
        Layout();
        PressKeyButtons(Engine.Input);
        EventSystem.Process(Engine.Input, Engine.Time.UnscaledTime);
        if (EventSystem.Focused is { } field && field) field.ProcessKeyboard(Engine.Input);
    }

    /// <summary>Topmost first: the button drawn last (or the topmost dialog's) gets the key.</summary>
    private void PressKeyButtons(InputState input)
    {
        if (_keyButtons.Count == 0) return;
        bool typing = EventSystem.IsTyping;
        // A copy: a press may load a scene or change the screen, which lays the buttons out anew.
        var pending = _pressingNow ? new List<(KeyButton, ModalPanel?)>() : _pressing;
        pending.Clear();
        pending.AddRange(_keyButtons);
        bool outer = !_pressingNow;
        _pressingNow = true;
        try
        {
            for (int i = pending.Count - 1; i >= 0; i--)
            {
                var (button, modal) = pending[i];
                if (!button || !button.IsActiveAndEnabled) continue;
                if (_topModal is not null && !ReferenceEquals(modal, _topModal)) continue;
                button.TryPress(input, typing);
            }
        }
        finally
        {
            if (outer) _pressingNow = false;
        }
    }

    protected internal override void AfterLateUpdate()
    {
        float dt = Engine.Time.UnscaledDeltaTime;
        for (int i = 0; i < _scrollRects.Count; i++) _scrollRects[i].Step(dt);
        Immediate.BeginPass();
    }

    protected internal override void Render()
    {
        var list = DrawList;
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        if (ReferenceEquals(list, _ownList))
        {
            _ownList.Clear();
            _ownList.ScreenWidth = w;
            _ownList.ScreenHeight = h;
        }
        float now = Engine.Time.UnscaledTime;
        for (int i = 0; i < _fields.Count; i++)
            if (_fields[i].IsActiveAndEnabled) _fields[i].UpdateGraphics(now);
        _layoutFrame = -1;
        Layout();
        foreach (var d in _drawables)
        {
            var clip = d.Placement.Clip;
            bool clipped = clip != NoClip;
            if (clipped) list.PushClip(Graphic.ToDrawRect(clip, h));
            d.Graphic.Draw(list, d.Placement, h);
            if (clipped) list.PopClip();
        }
        list.CloseClips();
        Immediate.Flush(list);
    }

    /// <summary>Makes sure this frame's layout exists (hit tests called from hooks use it).</summary>
    internal void EnsureLayout()
    {
        // Hidden trees are not laid out: one shown since the last layout needs a new one.
        if (_layoutFrame != Engine.FrameCount || _layoutActivation != Engine.Objects.ActivationVersion) Layout();
    }

    /// <summary>Fits screen canvases, runs layout groups, and lists every visible graphic in drawing order.</summary>
    internal void Layout()
    {
        _layoutFrame = Engine.FrameCount;
        _layoutActivation = Engine.Objects.ActivationVersion;
        _drawables.Clear();
        _roots.Clear();
        _keyButtons.Clear();
        _topModal = null;
        foreach (var c in _canvases)
            if (c && c.IsActiveAndEnabled && c.IsRoot) _roots.Add(c);
        // World canvases belong to the scene and lie under every screen canvas.
        _roots.Sort(static (a, b) =>
        {
            bool aw = a.RenderMode == RenderMode.WorldSpace, bw = b.RenderMode == RenderMode.WorldSpace;
            if (aw != bw) return aw ? -1 : 1;
            return a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order);
        });

        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        foreach (var canvas in _roots)
        {
            canvas.FitScreen(w, h);
            if (!canvas.TryGetScreenMatrix(out var worldToScreen)) continue;
            UILayout.Rebuild(canvas.Transform, canvas, hiddenToo: false);
            var parent = canvas.Transform.Parent;
            var parentToScreen = parent is null ? worldToScreen : parent.LocalToWorldMatrix * worldToScreen;
            Collect(canvas.Transform, parentToScreen, NoClip, null);
        }
    }

    private void Collect(Transform t, Matrix4x4 parentToScreen, Rect clip, ModalPanel? modal)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var m = t.LocalMatrix * parentToScreen;
        var rt = RectTransform.Of(go);
        var list = go.ComponentList;
        var parts = UILayout.PartsOf(go, rt);
        if ((parts & UIParts.Canvas) != 0)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas nested && !nested.Enabled) return;   // a hidden canvas hides its tree
        if ((parts & (UIParts.Modal | UIParts.KeyButton)) != 0)
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is ModalPanel dialog && dialog.Enabled) modal = _topModal = dialog;
                else if (list[i] is KeyButton k && k.Enabled)
                {
                    k.RefreshLabel(Engine.Input.Bindings);
                    _keyButtons.Add((k, modal));
                }
            }
        parts = UILayout.PartsOf(go, rt);
        if (rt is not null)
        {
            var r = rt.Rect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var screen = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var placement = new UIPlacement(screen, clip, b.X < a.X, b.Y < a.Y, scale);
            float turn = MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
            if (MathF.Abs(turn) > 0.01f && m.M11 * m.M22 - m.M12 * m.M21 > 0f)
            {
                // A turned rectangle: its screen box holds all four corners, drawing turns it about its centre.
                var c = Vector3.Transform(new Vector3(r.Center, 0), m);
                var c2 = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
                var c3 = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
                screen = Rect.MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c2.X, c3.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c2.Y, c3.Y)),
                    MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c2.X, c3.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c2.Y, c3.Y)));
                float sx = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
                placement = new UIPlacement(screen, clip, false, false, scale, turn, new Vector2(r.Width * sx, r.Height * scale), new Vector2(c.X, c.Y));
            }
            if ((parts & UIParts.Graphic) != 0)
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (c is Graphic g && g.IsActiveAndEnabled) _drawables.Add(new Drawable(g, placement));
                }
            if ((parts & UIParts.Mask) != 0)
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is RectMask mask && mask.IsActiveAndEnabled) { clip = Rect.Intersect(clip, screen); break; }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], m, clip, modal);
    }

    protected internal override void SceneLoaded(Scene scene)
    {
        // The selected object may have gone with the old scene.
        if (EventSystem.SelectedGameObject is null) EventSystem.SetSelectedGameObject(null);
    }
}

/// <summary>The UI of the current engine.</summary>
public static class UIState
{
    public static UIModule Module => UIModule.For(Engine.Current);

    /// <summary>Whether the primary pointer is over a UI raycast target.</summary>
    public static bool IsPointerOverUI => Module.EventSystem.IsPointerOverGameObject();

    /// <summary>How many UI raycast targets lie under the primary pointer.</summary>
    public static int PointerHitCount
    {
        get
        {
            var input = Engine.Current.Input;
            var touches = input.RawTouches;
            return Module.EventSystem.RaycastCount(touches.Count > 0 ? touches[0].Position : input.MousePosition);
        }
    }

    public static GameObject? SelectedObject => Module.EventSystem.SelectedGameObject;

    /// <summary>Whether a text field has the keyboard focus.</summary>
    public static bool IsTyping => Module.EventSystem.IsTyping;
}
