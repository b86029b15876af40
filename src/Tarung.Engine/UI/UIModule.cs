using System.Numerics;
using Tarung.Engine.UI.Kit;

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
    private readonly List<Canvas> _lastRoots = new();
    private CanvasLayout? _filling;

    private bool _rewriting, _rewriteFailed;
    // Rewriting also checks each node's children, components and place among its siblings against the layout's.
    private bool _checkTree;
    private int _nodeAt, _drawAt;

    /// <summary>Layout passes that did any work (a pass that finds nothing changed counts none).</summary>
    public long LayoutPasses { get; private set; }

    /// <summary>Canvases laid out in full, over all passes.</summary>
    public long CanvasLayouts { get; private set; }

    /// <summary>Canvases whose layout stood but some of whose nodes moved: only those nodes' placements were redone.</summary>
    public long CanvasPlacements { get; private set; }

    internal enum Since { Nothing, Moved, Changed }

    /// <summary>
    /// What one root canvas's last layout produced, and what it was made from. A pass reuses it when the
    /// canvas was not marked stale and every node it passed over is as it was then: new parents,
    /// reordered or added children, added or removed components and hidden objects show in the nodes,
    /// and setters that feed layout mark the canvas (<see cref="Touch"/>). A node moved, turned or scaled
    /// where no layout places it only needs its subtree's screen places again.
    /// </summary>
    internal sealed class CanvasLayout
    {
        public struct Seen(Transform t, int index, in Matrix4x4 parentToScreen, Rect clip, int drawStart)
        {
            public readonly Transform Transform = t;
            public readonly int Index = index, Version = t.WorldVersion, Children = t.Children.Count, Components = t.GameObject.ComponentVersion;
            public readonly Matrix4x4 ParentToScreen = parentToScreen;
            public readonly Rect Clip = clip;
            public readonly int DrawStart = drawStart;
            /// <summary>The first node after this one's subtree.</summary>
            public int End;
        }

        public bool Laid, Drawn, Overlay;
        public int Width, Height;
        public Matrix4x4 ParentToScreen;
        public ModalPanel? TopModal;
        public readonly List<Drawable> Drawables = new();
        public readonly List<(KeyButton Button, ModalPanel? Modal)> KeyButtons = new();
        public readonly List<Seen> Nodes = new();
        /// <summary>Every key button the layout fitted: a remapped key changes its label and plate.</summary>
        public readonly List<KeyButton> Keys = new();
        /// <summary>The binding table's version when every key button last showed its key; -1 when not checked since the layout.</summary>
        public int KeysShownAt = -1;

        public void Clear()
        {
            Laid = true;
            TopModal = null;
            Drawables.Clear();
            KeyButtons.Clear();
            Nodes.Clear();
            Keys.Clear();
            KeysShownAt = -1;
        }

        /// <summary>Whether the pointer can meet anything of this layout: a hit test skips the rest.</summary>
        public bool Hittable()
        {
            var drawables = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Drawables);
            for (int i = 0; i < drawables.Length; i++)
                if (drawables[i].Graphic.RaycastTarget) return true;
            return false;
        }

        /// <summary>
        /// Whether this world canvas's matrix moved since its layout, so that every node needs its
        /// screen place again (the tree itself is not looked at: <see cref="SameNode"/> does, node by node).
        /// </summary>
        public bool Carried(int width, int height, bool drawn, in Matrix4x4 parentToScreen, InputBindings bindings) =>
            Laid && drawn && Drawn && !Overlay && width == Width && height == Height && parentToScreen != ParentToScreen && KeysShown(bindings);

        /// <summary>Whether node <paramref name="at"/> still has the children, components and place under its parent it had.</summary>
        public bool SameNode(int at, Transform t, int index)
        {
            ref readonly var n = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Nodes)[at];
            return n.Index == index && n.Children == t.Children.Count && n.Components == t.GameObject.ComponentVersion;
        }

        private bool KeysShown(InputBindings bindings)
        {
            // A key button's label changes only with the table (its own binding and label mark the canvas).
            if (KeysShownAt == bindings.EffectiveVersion) return true;
            for (int i = 0; i < Keys.Count; i++)
                if (!Keys[i].ShowsKey(bindings)) return false;
            KeysShownAt = bindings.EffectiveVersion;
            return true;
        }

        public Since Check(int width, int height, bool drawn, in Matrix4x4 parentToScreen, InputBindings bindings)
        {
            if (!Laid || width != Width || height != Height || drawn != Drawn) return Since.Changed;
            var since = drawn && parentToScreen != ParentToScreen ? Since.Moved : Since.Nothing;
            var nodes = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Nodes);
            for (int i = 0; i < nodes.Length; i++)
            {
                ref readonly var n = ref nodes[i];
                var t = n.Transform;
                if (t.Children.Count != n.Children || t.IsDead) return Since.Changed;
                var go = t.GameObject;
                if (go.ComponentVersion != n.Components || !go.ActiveInHierarchy) return Since.Changed;
                if (n.Index >= 0 && (t.Parent is not { } p || p.Children.Count <= n.Index || !ReferenceEquals(p.Children[n.Index], t))) return Since.Changed;
                if (t.WorldVersion == n.Version) continue;
                // A screen canvas is fitted to the screen: its own transform is the layout's.
                if (n.Index < 0 && Overlay) return Since.Changed;
                since = Since.Moved;
            }
            return KeysShown(bindings) ? since : Since.Changed;
        }
    }

    /// <summary>
    /// Something that feeds layout changed on <paramref name="c"/>'s object: the canvas it lies in is
    /// laid out again at the next pass.
    /// </summary>
    internal static void Touch(Component c)
    {
        if (Canvas.RootOf(c) is { } root) root.LayoutStale = true;
    }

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

    /// <summary>Every graphic of the layout in drawing order, each where it stands now.</summary>
    internal IReadOnlyList<Drawable> Drawables
    {
        get
        {
            if (_placesDeferred) Layout(full: false);
            return _drawables;
        }
    }

    /// <summary>
    /// The graphics for hit tests: as <see cref="Drawables"/>, except that a canvas with nothing the
    /// pointer can meet may still stand where it was last drawn.
    /// </summary>
    internal IReadOnlyList<Drawable> HitDrawables => _drawables;

    // A pass for hit tests left some moved canvases unplaced (none of their graphics can be hit).
    private bool _placesDeferred;

    /// <summary>The key-bound buttons of the last layout, in drawing order, with the dialog each lies in.</summary>
    internal IReadOnlyList<(KeyButton Button, ModalPanel? Modal)> KeyButtonsNow => _keyButtons;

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
        if (component is not Transform && RectTransform.Of(component.GameObject) is not null) Touch(component);
        switch (component)
        {
            case Canvas c: if (!_canvases.Contains(c)) _canvases.Add(c); break;
            case ScrollRect s: if (!_scrollRects.Contains(s)) _scrollRects.Add(s); break;
            case InputField f: if (!_fields.Contains(f)) _fields.Add(f); break;
        }
    }

    protected internal override void ComponentRemoved(Component component)
    {
        if (component is not Transform && component.GameObject is { IsDead: false } go && RectTransform.Of(go) is not null) Touch(component);
        switch (component)
        {
            case Canvas c: _canvases.Remove(c); break;
            case ScrollRect s: _scrollRects.Remove(s); break;
            case InputField f: _fields.Remove(f); break;
        }
    }

    protected internal override void PreFrame()
    {
        // Hover and key presses need this frame's layout: what changed since the last pass is laid out again.
        Layout(full: false, forHits: true);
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
        // Scripts ran since the first pass: only the canvases they changed are laid out again.
        _layoutFrame = -1;
        Layout(full: false);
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
        if (_layoutFrame != Engine.FrameCount || _layoutActivation != Engine.Objects.ActivationVersion) Layout(full: false, forHits: true);
    }

    /// <summary>
    /// Fits screen canvases, runs layout groups, and lists every visible graphic in drawing order. A pass
    /// that is not <paramref name="full"/> keeps the last layout of each canvas that nothing changed since,
    /// and only places anew what was moved where no layout places it; the result is the same. A pass
    /// <paramref name="forHits"/> (input, hit tests) leaves a moved canvas where it was when none of
    /// its graphics can be hit: the drawing pass places it.
    /// </summary>
    internal void Layout(bool full = true, bool forHits = false)
    {
        _placesDeferred = false;
        _viewKnown = false;
        _layoutFrame = Engine.FrameCount;
        _layoutActivation = Engine.Objects.ActivationVersion;
        _roots.Clear();
        foreach (var c in _canvases)
            if (c && c.IsActiveAndEnabled && c.IsRoot) _roots.Add(c);
        // World canvases belong to the scene and lie under every screen canvas. The order is total,
        // so roots already in order (most passes) need no sort.
        for (int i = 1; i < _roots.Count; i++)
            if (s_rootOrder(_roots[i - 1], _roots[i]) > 0)
            {
                _roots.Sort(s_rootOrder);
                break;
            }

        bool changed = full || !SameRoots();
        bool counted = false;
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        var bindings = Engine.Input.Bindings;
        foreach (var canvas in _roots)
        {
            var laid = canvas.Laid ??= new CanvasLayout();
            if (!full && !canvas.LayoutStale)
            {
                bool drawnNow = ScreenMatrix(canvas, out var now);
                // A world canvas carried along by what it rides on is placed anew whole: the walk that
                // places it checks its tree on the way, as the check would have first.
                int hittable = forHits ? -1 : 1;
                if (laid.Carried(w, h, drawnNow, now, bindings) && Hittable(laid, ref hittable))
                {
                    if (Place(laid, now, checkTree: true))
                    {
                        changed = true;
                        if (!counted) { LayoutPasses++; counted = true; }
                        CanvasPlacements++;
                        continue;
                    }
                    goto layOut;
                }
                var since = laid.Check(w, h, drawnNow, now, bindings);
                if (since == Since.Nothing) continue;
                if (since == Since.Moved && !Hittable(laid, ref hittable))
                {
                    _placesDeferred = true;
                    continue;
                }
                if (since == Since.Moved && Place(laid, now))
                {
                    changed = true;
                    if (!counted) { LayoutPasses++; counted = true; }
                    CanvasPlacements++;
                    continue;
                }
            }
        layOut:
            changed = true;
            if (!counted) { LayoutPasses++; counted = true; }
            CanvasLayouts++;
            // Cleared first: what this pass itself changes lays the canvas out again next time, as it would have been.
            canvas.LayoutStale = false;
            laid.Clear();
            laid.Width = w;
            laid.Height = h;
            laid.Overlay = canvas.RenderMode == RenderMode.ScreenSpaceOverlay;
            canvas.FitScreen(w, h);
            // Layout groups arrange what lies under the canvas, not its parent: the matrix stands.
            laid.Drawn = ScreenMatrix(canvas, out var parentToScreen);
            if (!laid.Drawn) continue;
            UILayout.Rebuild(canvas.Transform, canvas, hiddenToo: false, laid.Keys);
            laid.ParentToScreen = parentToScreen;
            var outer = _filling;
            _filling = laid;
            Collect(canvas.Transform, parentToScreen, NoClip, null, -1);
            _filling = outer;
        }
        if (!changed) return;
        _lastRoots.Clear();
        _lastRoots.AddRange(_roots);
        _drawables.Clear();
        _keyButtons.Clear();
        _topModal = null;
        foreach (var canvas in _roots)
        {
            var laid = canvas.Laid!;
            _drawables.AddRange(laid.Drawables);
            _keyButtons.AddRange(laid.KeyButtons);
            if (laid.TopModal is not null) _topModal = laid.TopModal;
        }
    }

    private static readonly Comparison<Canvas> s_rootOrder = static (a, b) =>
    {
        bool aw = a.RenderMode == RenderMode.WorldSpace, bw = b.RenderMode == RenderMode.WorldSpace;
        if (aw != bw) return aw ? -1 : 1;
        return a.SortingOrder != b.SortingOrder ? a.SortingOrder.CompareTo(b.SortingOrder) : a.Order.CompareTo(b.Order);
    };

    /// <summary>Whether a pass must place the canvas now: always when drawing, for hit tests only when it has something to hit (asked once).</summary>
    private static bool Hittable(CanvasLayout laid, ref int known)
    {
        if (known < 0) known = laid.Hittable() ? 1 : 0;
        return known == 1;
    }

    private bool SameRoots()
    {
        if (_roots.Count != _lastRoots.Count) return false;
        for (int i = 0; i < _roots.Count; i++)
            if (!ReferenceEquals(_roots[i], _lastRoots[i])) return false;
        return true;
    }

    /// <summary>
    /// Redoes the screen places of the moved nodes' subtrees (of the whole tree when the canvas itself
    /// moved) in the canvas's last layout; false when the tree no longer matches it.
    /// </summary>
    private bool Place(CanvasLayout laid, in Matrix4x4 parentToScreen, bool checkTree = false)
    {
        var outer = (_filling, _rewriting, _rewriteFailed, _nodeAt, _drawAt, _checkTree);
        _filling = laid;
        _rewriting = true;
        _rewriteFailed = false;
        _checkTree = checkTree;
        try
        {
            var nodes = laid.Nodes;
            if (parentToScreen != laid.ParentToScreen)
            {
                laid.ParentToScreen = parentToScreen;
                Rewrite(laid, 0, parentToScreen);
            }
            else
                for (int i = 0; i < nodes.Count && !_rewriteFailed;)
                {
                    if (nodes[i].Transform.WorldVersion == nodes[i].Version) { i++; continue; }
                    int end = nodes[i].End;
                    Rewrite(laid, i, nodes[i].ParentToScreen);
                    i = end;
                }
            return !_rewriteFailed;
        }
        finally
        {
            (_filling, _rewriting, _rewriteFailed, _nodeAt, _drawAt, _checkTree) = outer;
        }
    }

    private void Rewrite(CanvasLayout laid, int node, in Matrix4x4 parentToScreen)
    {
        var n = laid.Nodes[node];
        _nodeAt = node;
        _drawAt = n.DrawStart;
        Collect(n.Transform, parentToScreen, n.Clip, null, n.Index);
        int drawEnd = n.End < laid.Nodes.Count ? laid.Nodes[n.End].DrawStart : laid.Drawables.Count;
        if (_nodeAt != n.End || _drawAt != drawEnd) _rewriteFailed = true;
    }

    // The world-to-screen matrix of this pass, asked for once: every world canvas is seen through it.
    private bool _viewKnown, _hasView;
    private Matrix4x4 _view;

    /// <summary>The matrix a canvas's tree is collected with now, as a layout would take it.</summary>
    private bool ScreenMatrix(Canvas canvas, out Matrix4x4 parentToScreen)
    {
        parentToScreen = default;
        Matrix4x4 worldToScreen;
        if (canvas.RenderMode == RenderMode.WorldSpace)
        {
            if (!_viewKnown)
            {
                var provider = WorldToScreen;
                _hasView = provider is not null;
                if (provider is not null) _view = provider();
                _viewKnown = true;
            }
            if (!_hasView) return false;
            worldToScreen = _view;
        }
        else if (!canvas.TryGetScreenMatrix(out worldToScreen)) return false;
        var parent = canvas.Transform.Parent;
        parentToScreen = parent is null ? worldToScreen : parent.LocalToWorldMatrix * worldToScreen;
        return true;
    }

    private void Collect(Transform t, Matrix4x4 parentToScreen, Rect clip, ModalPanel? modal, int index)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var laid = _filling!;
        var m = t.LocalMatrix * parentToScreen;
        var rt = RectTransform.Of(go);
        var list = go.ComponentList;
        var parts = UILayout.PartsOf(go, rt);
        if ((parts & UIParts.Canvas) != 0)
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Canvas nested && !nested.Enabled) return;   // a hidden canvas hides its tree
        // Rewriting places keeps the tree as laid out: the same nodes and graphics in the same order.
        bool rewriting = _rewriting;
        int at = rewriting ? _nodeAt++ : laid.Nodes.Count;
        if (rewriting && (at >= laid.Nodes.Count || !ReferenceEquals(laid.Nodes[at].Transform, t))) { _rewriteFailed = true; return; }
        if (rewriting && _checkTree && !laid.SameNode(at, t, index)) { _rewriteFailed = true; return; }
        var seen = new CanvasLayout.Seen(t, index, parentToScreen, clip, rewriting ? _drawAt : laid.Drawables.Count);
        if (!rewriting) laid.Nodes.Add(seen);
        if (!rewriting && (parts & (UIParts.Modal | UIParts.KeyButton)) != 0)
        {
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is ModalPanel dialog && dialog.Enabled) modal = laid.TopModal = dialog;
                else if (list[i] is KeyButton k && k.Enabled)
                {
                    k.RefreshLabel(Engine.Input.Bindings);
                    laid.KeyButtons.Add((k, modal));
                }
            }
            parts = UILayout.PartsOf(go, rt);
        }
        if (rt is not null)
        {
            var r = rt.Rect;
            var a = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
            var b = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
            var screen = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            float scale = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22);
            var placement = new UIPlacement(screen, clip, b.X < a.X, b.Y < a.Y, scale);
            // Most nodes are not turned at all: no angle to work out.
            float turn = m.M12 == 0f && m.M11 > 0f ? 0f : MathF.Atan2(m.M12, m.M11) * MathUtil.Rad2Deg;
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
                    if (c is not Graphic g || !g.IsActiveAndEnabled) continue;
                    if (!rewriting) laid.Drawables.Add(new Drawable(g, placement));
                    else if (_drawAt < laid.Drawables.Count && ReferenceEquals(laid.Drawables[_drawAt].Graphic, g)) laid.Drawables[_drawAt++] = new Drawable(g, placement);
                    else { _rewriteFailed = true; return; }
                }
            if ((parts & UIParts.Mask) != 0)
                for (int i = 0; i < list.Count; i++)
                    if (list[i] is RectMask mask && mask.IsActiveAndEnabled) { clip = Rect.Intersect(clip, screen); break; }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i], m, clip, modal, i);
        seen.End = rewriting ? _nodeAt : laid.Nodes.Count;
        laid.Nodes[at] = seen;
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
