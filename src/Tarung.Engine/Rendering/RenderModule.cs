using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>Painting order of the passes after the world.</summary>
public static class RenderPhase
{
    /// <summary>Screen-space UI (canvases, immediate-mode text).</summary>
    public const int Ui = 200;

    /// <summary>Things above the UI: full-screen notices, fades.</summary>
    public const int Overlay = 300;
}

/// <summary>
/// Builds the frame's <see cref="DrawList"/>: every camera in depth order draws the renderers it sees
/// (sorting order, then farther z first, then creation order), then the after-camera hooks and the
/// world lines; modules that render later (UI) append theirs; at the end of the frame come the
/// passes registered with <see cref="AddPass"/> (by phase) and the software cursor.
/// </summary>
public sealed class RenderModule : EngineModule
{
    private readonly List<Renderer> _renderers = new(256);
    private readonly List<ParticleSystem> _particles = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Camera> _activeCameras = new();
    private readonly List<Pass> _passes = new();
    private readonly List<WorldLine> _lines = new();
    private SortItem[] _sort = new SortItem[256];
    private int _passSeq;

    private readonly record struct Pass(int Phase, int Seq, Action<DrawList> Draw);
    private readonly record struct WorldLine(Vector3 From, Vector3 To, Color Color, float Width);

    private struct SortItem
    {
        public int Order;
        public float Z;
        public int Seq;
        public Renderer Renderer;
    }

    /// <summary>The render module of an engine, added on first use.</summary>
    public static RenderModule For(Engine engine) => engine.GetModule<RenderModule>() ?? engine.AddModule(new RenderModule());

    private SpriteAssets? _sprites;

    /// <summary>Sprites by resource path.</summary>
    public SpriteAssets Sprites => _sprites ??= new SpriteAssets(Engine);

    /// <summary>The last frame's commands.</summary>
    public DrawList DrawList { get; } = new();

    /// <summary>Frames drawn so far.</summary>
    public int FramesRendered { get; private set; }

    /// <summary>Software cursor image; null shows the normal pointer.</summary>
    public Texture2D? CursorTexture { get; internal set; }
    /// <summary>Pixel of the cursor image (from its top-left) that sits on the pointer.</summary>
    public Vector2 CursorHotspot { get; internal set; }
    public bool CursorVisible { get; internal set; } = true;

    /// <summary>Set by a windowed backend; without one, resolution requests resize the screen at once.</summary>
    public bool HasWindow { get; set; }

    /// <summary>The last window size asked for by game code, for the backend to apply.</summary>
    public (int Width, int Height)? RequestedResolution { get; set; }

    /// <summary>Camera used for world lines of the after-camera pass (the main camera, else the first).</summary>
    public Camera? LineCamera { get; private set; }

    /// <summary>Before the UI module, which appends its canvases to this module's list.</summary>
    public override int Order => 50;

    /// <summary>Adds a draw pass run every frame after the world, in phase order (equal phases by registration).</summary>
    public IDisposable AddPass(int phase, Action<DrawList> draw)
    {
        ArgumentNullException.ThrowIfNull(draw);
        var pass = new Pass(phase, _passSeq++, draw);
        int i = _passes.Count;
        while (i > 0 && (_passes[i - 1].Phase > phase)) i--;
        _passes.Insert(i, pass);
        return new PassHandle(this, pass);
    }

    private sealed class PassHandle(RenderModule owner, Pass pass) : IDisposable
    {
        public void Dispose() => owner._passes.Remove(pass);
    }

    internal void Register(Renderer r)
    {
        _renderers.Add(r);
        if (r is ParticleSystem p) _particles.Add(p);
    }

    internal void Register(Camera c) => _cameras.Add(c);

    protected internal override void ComponentRemoved(Component component)
    {
        switch (component)
        {
            case ParticleSystem p:
                _particles.Remove(p);
                _renderers.Remove(p);
                break;
            case Renderer r:
                _renderers.Remove(r);
                break;
            case Camera c:
                _cameras.Remove(c);
                break;
        }
    }

    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (!c.IsDead && c.IsActiveAndEnabled && c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    /// <summary>Enabled cameras on active objects, by depth then creation order. The list is reused.</summary>
    public IReadOnlyList<Camera> ActiveCameras()
    {
        _activeCameras.Clear();
        foreach (var c in _cameras)
        {
            if (c.IsDead || !c.IsActiveAndEnabled) continue;
            int i = _activeCameras.Count;
            while (i > 0 && _activeCameras[i - 1].Depth > c.Depth) i--;
            _activeCameras.Insert(i, c);
        }
        return _activeCameras;
    }

    internal void AddWorldLine(Vector3 from, Vector3 to, Color color, float width) =>
        _lines.Add(new WorldLine(from, to, color, width));

    protected internal override void AfterLateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        for (int i = 0; i < _particles.Count; i++)
        {
            var p = _particles[i];
            if (!p.IsDead) p.Tick(dt);
        }
    }

    /// <summary>
    /// Clears the list and paints the world and the after-camera pass. Modules with a later order
    /// (the UI toolkit) append to <see cref="DrawList"/> in their own render phase.
    /// </summary>
    protected internal override void Render() => BeginFrame();

    /// <summary>Registered passes and the cursor go last, after every module has drawn.</summary>
    protected internal override void EndOfFrame() => FinishFrame();

    /// <summary>Builds the whole draw list at once (tools and tests that drive rendering by hand).</summary>
    public void BuildFrame()
    {
        BeginFrame();
        FinishFrame();
    }

    private void BeginFrame()
    {
        var list = DrawList;
        list.Clear();
        list.ScreenWidth = Engine.ScreenWidth;
        list.ScreenHeight = Engine.ScreenHeight;
        var cams = ActiveCameras();
        list.Background = cams.Count > 0 ? cams[0].BackgroundColor : Color.Black;

        int n = SortRenderers();
        for (int ci = 0; ci < cams.Count; ci++) DrawCamera(list, cams[ci], n);
        for (int i = 0; i < n; i++) _sort[i].Renderer = null!;

        LineCamera = MainCamera ?? (cams.Count > 0 ? cams[0] : null);
        Engine.RunPostRenderHooks();
        if (LineCamera is { } lc && _lines.Count > 0)
        {
            var view = lc.View();
            foreach (var l in _lines)
                list.AddLine(view.ToScreen(new Vector2(l.From.X, l.From.Y)), view.ToScreen(new Vector2(l.To.X, l.To.Y)), l.Width, l.Color);
        }
        _lines.Clear();
        list.CloseClips();
    }

    private void FinishFrame()
    {
        var list = DrawList;
        list.CloseClips();
        for (int i = 0; i < _passes.Count; i++)
        {
            var pass = _passes[i];
            try { pass.Draw(list); }
            catch (Exception ex) { Engine.Log.Error($"Draw pass failed: {ex}"); }
            list.CloseClips();
        }
        DrawCursor(list);
        FramesRendered++;
    }

    /// <summary>
    /// Puts the frame's shown renderers in drawing order in <see cref="_sort"/> and returns how many.
    /// The list of renderers is kept in last frame's order, so a frame where little moved sorts in
    /// one pass; a frame with many changes (a new scene) falls back to a full sort.
    /// </summary>
    private int SortRenderers()
    {
        int n = 0, hidden = 0, descents = 0;
        bool shownAfterHidden = false;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsDead || !r.IsActiveAndEnabled)
            {
                hidden++;
                continue;
            }
            if (hidden > 0) shownAfterHidden = true;
            if (n == _sort.Length) Array.Resize(ref _sort, _sort.Length * 2);
            var item = new SortItem { Order = r.SortingOrder, Z = r.Transform.WorldZ, Seq = r.Order, Renderer = r };
            if (n > 0 && CompareItems(_sort[n - 1], item) > 0) descents++;
            _sort[n++] = item;
        }
        var span = _sort.AsSpan(0, n);
        // Already shown ones first, in drawing order, then the rest: the list stands as it is.
        if (descents == 0 && !shownAfterHidden) return n;
        // The hidden ones are kept after the shown ones, in their order.
        hidden = 0;
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (r.IsDead || !r.IsActiveAndEnabled) _renderers[hidden++] = r;
        }
        if (descents > 0)
        {
            if (descents * 16 > n) span.Sort(default(ItemOrder));
            else
                for (int i = 1; i < n; i++)
                {
                    var item = span[i];
                    int j = i - 1;
                    while (j >= 0 && CompareItems(span[j], item) > 0) { span[j + 1] = span[j]; j--; }
                    span[j + 1] = item;
                }
        }
        // Shown renderers first in drawing order, then the rest: next frame starts from this order.
        for (int i = hidden - 1; i >= 0; i--) _renderers[n + i] = _renderers[i];
        for (int i = 0; i < n; i++) _renderers[i] = span[i].Renderer;
        return n;
    }

    private void DrawCamera(DrawList list, Camera cam, int n)
    {
        var view = cam.View();
        int mask = cam.CullingMask;
        for (int i = 0; i < n; i++)
        {
            var r = _sort[i].Renderer;
            if ((mask & r.LayerBit) == 0) continue;
            try { r.Draw(list, view); }
            catch (Exception ex) { Engine.Log.Error($"Drawing {r.Name} failed: {ex.Message}"); }
        }
    }

    private readonly struct ItemOrder : IComparer<SortItem>
    {
        public int Compare(SortItem a, SortItem b) => CompareItems(a, b);
    }

    private static int CompareItems(SortItem a, SortItem b)
    {
        if (a.Order != b.Order) return a.Order < b.Order ? -1 : 1;
        if (a.Z != b.Z) return a.Z > b.Z ? -1 : 1; // farther first
        return a.Seq.CompareTo(b.Seq);
    }

    private void DrawCursor(DrawList list)
    {
        var tex = CursorTexture;
        if (tex is null || !CursorVisible || tex.IsReleased) return;
        var m = Engine.Input.MousePosition;
        var at = new Vector2(m.X, Engine.ScreenHeight - m.Y);
        list.AddSprite(tex, new Rect(0, 0, tex.Width, tex.Height), at, new Vector2(tex.Width, tex.Height), CursorHotspot, 0f, Color.White);
    }
}

/// <summary>Lines in world space drawn after the cameras, through the main camera. Lines added during a frame show in that frame.</summary>
public static class WorldLines
{
    public static void Draw(Vector3 from, Vector3 to, Color color, float widthPixels = 1f) =>
        RenderModule.For(Engine.Current).AddWorldLine(from, to, color, widthPixels);
}

/// <summary>The pointer image.</summary>
public static class Cursor
{
    /// <summary>Shows <paramref name="texture"/> as the pointer with its hot spot; null restores the normal pointer.</summary>
    public static void SetCursor(Texture2D? texture, Vector2 hotspot)
    {
        var m = RenderModule.For(Engine.Current);
        m.CursorTexture = texture;
        m.CursorHotspot = texture is null ? Vector2.Zero : hotspot;
    }

    public static bool Visible
    {
        get => RenderModule.For(Engine.Current).CursorVisible;
        set => RenderModule.For(Engine.Current).CursorVisible = value;
    }
}

/// <summary>Window size requests. The game always runs windowed.</summary>
public static class Display
{
    /// <summary>
    /// Asks for a window size; the desktop clamps it to the monitor. Full screen is not offered, so the
    /// flag is ignored. Without a window the screen size changes at once.
    /// </summary>
    public static void SetResolution(int width, int height, bool fullScreen = false)
    {
        _ = fullScreen;
        if (width < 1 || height < 1) return;
        var engine = Engine.Current;
        var m = RenderModule.For(engine);
        if (m.HasWindow)
        {
            m.RequestedResolution = (width, height);
            return;
        }
        engine.ScreenWidth = width;
        engine.ScreenHeight = height;
    }

    public static bool FullScreen => false;
}
