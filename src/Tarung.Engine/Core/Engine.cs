namespace Tarung.Engine;

public sealed class EngineOptions
{
    /// <summary>Data folder; null keeps everything in memory (preferences and stores are not written).</summary>
    public string? DataPath { get; init; }
    public string? AssetsPath { get; init; }
    public IRandomSource? Random { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public bool CaptureLog { get; init; }
    public bool EchoLog { get; init; } = true;
}

/// <summary>A part of the host that hooks into the frame: physics, rendering, UI, audio, network.</summary>
public abstract class EngineModule
{
    public Engine Engine { get; internal set; } = null!;
    protected internal virtual void Attached() { }
    /// <summary>After the input poll and the main-loop queue, before physics.</summary>
    protected internal virtual void PreFrame() { }
    /// <summary>One fixed step, after the FixedUpdate hooks.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    protected internal virtual void AfterLateUpdate() { }
    protected internal virtual void Gui() { }
    protected internal virtual void Render() { }
    protected internal virtual void EndOfFrame() { }
    protected internal virtual void SceneLoading(Scene scene) { }
    protected internal virtual void SceneLoaded(Scene scene) { }
    protected internal virtual void ComponentAdded(Component component) { }
    protected internal virtual void ComponentRemoved(Component component) { }
    protected internal virtual void Quit() { }
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;
}

/// <summary>
/// One game host: objects, scenes, clocks, input, storage and modules. The frame loop is
/// <see cref="Step"/>; whoever drives it (a window or a test) supplies the elapsed real time.
/// </summary>
public sealed class Engine : IDisposable
{
    [ThreadStatic] private static Engine? t_current;
    private static Engine? s_last;
    private readonly List<EngineModule> _modules = new();
    private EngineModule[] _moduleArray = Array.Empty<EngineModule>();
    private double _accumulator;
    private bool _quitDone;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Log = new EngineLog { Capture = options.CaptureLog, Echo = options.EchoLog };
        Layers.Log = Log;
        var previous = t_current;
        t_current = this;
        try
        {
            Storage = options.DataPath is null ? null : new Storage(options.DataPath, options.AssetsPath);
            Settings = new Settings(Storage?.InData("settings.json"), Log);
            Prefs = new Preferences(Storage?.InData("prefs.json"), Log);
            Obscured = new ObscuredStore(Storage?.InData("obscured.dat"), Settings, Log);
            Random = options.Random ?? new SeededRandom();
            ScreenWidth = options.ScreenWidth;
            ScreenHeight = options.ScreenHeight;
            Objects = new ObjectRegistry(this);
            Scheduler = new Scheduler(this);
            Scenes = new SceneManager(this);
            Templates = new TemplateRegistry(this);
        }
        finally { t_current = RequireFrame ? previous : previous ?? this; }
        s_last = this;
    }

    /// <summary>The engine whose frame is running on this thread (or the last one made on it).</summary>
    public static Engine Current => t_current
        ?? (RequireFrame ? throw new InvalidOperationException("No engine frame runs on this thread: step the engine or enter it first.") : s_last)
        ?? throw new InvalidOperationException("No engine exists.");

    /// <summary>
    /// Where several engines share a process (tests), a call outside any engine's frame cannot know
    /// which engine it means; set, such a call fails instead of taking the last engine made, and a new
    /// engine is current only inside its own frames.
    /// </summary>
    public static bool RequireFrame { get; set; }
    public static Engine? CurrentOrNull => t_current;

    public EngineLog Log { get; }
    public Storage? Storage { get; }
    public Settings Settings { get; }
    public Preferences Prefs { get; }
    public ObscuredStore Obscured { get; }
    public IRandomSource Random { get; set; }
    public EngineTime Time { get; } = new();
    public InputState Input { get; } = new();
    public MainLoopQueue MainLoop { get; } = new();
    public LayerTable Layers { get; } = new();
    public SceneManager Scenes { get; }
    public TemplateRegistry Templates { get; }
    internal ObjectRegistry Objects { get; }
    internal Scheduler Scheduler { get; }
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public int FrameCount => Time.FrameCount;
    public bool QuitRequested { get; private set; }
    public IReadOnlyList<GameObject> AllObjects => Objects.AllObjects;
    public int PendingDelayedCalls => Scheduler.PendingCallCount;
    public int RunningRoutines => Scheduler.RoutineCount;

    /// <summary>
    /// Runs <paramref name="build"/> as one construction batch: no component wakes before it returns,
    /// so whatever it sets on the new objects is already there in Awake.
    /// </summary>
    public T Construct<T>(Func<T> build)
    {
        Objects.BeginConstruction();
        try { return build(); }
        finally { Objects.EndConstruction(); }
    }

    /// <summary>Makes this engine current on the calling thread until disposed.</summary>
    public IDisposable Enter()
    {
        var previous = t_current;
        t_current = this;
        return new Restore(previous);
    }

    private sealed class Restore(Engine? previous) : IDisposable
    {
        public void Dispose() => t_current = previous;
    }

    public T AddModule<T>(T module) where T : EngineModule
    {
        module.Engine = this;
        _modules.Add(module);
        _moduleArray = _modules.OrderBy(m => m.Order).ToArray();
        using (Enter()) module.Attached();
        return module;
    }

    public T? GetModule<T>() where T : EngineModule
    {
        foreach (var m in _moduleArray) if (m is T t) return t;
        return null;
    }

    /// <summary>Runs one frame with the given elapsed real time.</summary>
    public void Step(float realDelta)
    {
        var previous = t_current;
        t_current = this;
        try { Frame(Math.Max(0f, realDelta)); }
        finally { t_current = previous; }
    }

    private void Frame(float realDelta)
    {
        var time = Time;
        time.FrameCount++;
        time.RealTimeExact += realDelta;
        time.UnscaledTimeExact += realDelta;
        time.UnscaledDeltaTime = realDelta;
        float scaled = realDelta * time.TimeScale;
        time.ScaledDelta = scaled;
        time.ScaledTimeExact += scaled;

        Input.Poll();
        MainLoop.Drain(this);
        var mods = _moduleArray;
        foreach (var m in mods) SafeModule(m, static x => x.PreFrame());

        Objects.RunPendingStarts();

        // Fixed steps at 50 Hz; none while the time scale is 0.
        if (scaled > 0f)
        {
            _accumulator += scaled;
            float fixedDt = time.FixedDeltaTime;
            int steps = 0;
            // Time past the step budget is dropped, not run later; the fixed clock still moves on by
            // it before the steps, so they end where the frame does and the fixed clock never falls
            // behind the frame clock (a countdown begun in a step would end early, more so the longer
            // the game has run).
            double budget = time.MaxStepsPerFrame * (double)fixedDt;
            if (_accumulator - budget > fixedDt)
            {
                time.FixedTimeExact += _accumulator - budget;
                _accumulator = budget;
            }
            while (_accumulator >= fixedDt - 1e-6 && steps < time.MaxStepsPerFrame)
            {
                _accumulator -= fixedDt;
                steps++;
                time.FixedTimeExact += fixedDt;
                time.InFixedStep = true;
                try
                {
                    RunHook(Objects.FixedList, static c => c.FixedUpdate());
                    foreach (var m in mods) m.PhysicsStep(fixedDt);
                }
                finally { time.InFixedStep = false; }
                Objects.RunPendingStarts();
                Objects.StepsDone++;
            }
        }

        RunHook(Objects.UpdateList, static c => c.Update());
        Scheduler.RunDueDestroys();
        Scheduler.RunDueCalls();
        Scheduler.RunDueRoutines();
        RunHook(Objects.LateList, static c => c.LateUpdate());
        foreach (var m in mods) SafeModule(m, static x => x.AfterLateUpdate());
        RunHook(Objects.GuiList, static c => c.OnGUI());
        foreach (var m in mods) SafeModule(m, static x => x.Gui());
        foreach (var m in mods) SafeModule(m, static x => x.Render());

        Scheduler.RunEndOfFrameRoutines();
        foreach (var m in mods) SafeModule(m, static x => x.EndOfFrame());
        Input.FrameEnded();
        Objects.ProcessRemovals();
        Scenes.ProcessPendingLoad();
        if (QuitRequested) RunQuit();
    }

    /// <summary>The after-camera hooks; the render module calls this between the world and the UI.</summary>
    public void RunPostRenderHooks() => RunHook(Objects.PostRenderList, static c => c.OnPostRender());

    private void RunHook(List<Component> list, Action<Component> hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.CanRun) continue;
            try { hook(c); }
            catch (Exception ex) { Log.Error($"{c.GetType().Name} on {c.Name}: {ex}"); }
        }
    }

    internal void SafeCall(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name} on {c.Name}: {ex}"); }
    }

    private void SafeModule(EngineModule m, Action<EngineModule> phase)
    {
        try { phase(m); }
        catch (Exception ex) { Log.Error($"{m.GetType().Name}: {ex}"); }
    }

    internal void NotifyComponentAdded(Component c) { foreach (var m in _moduleArray) m.ComponentAdded(c); }
    internal void NotifyComponentRemoved(Component c) { foreach (var m in _moduleArray) m.ComponentRemoved(c); }
    internal void NotifySceneLoading(Scene s) { foreach (var m in _moduleArray) SafeModule(m, x => x.SceneLoading(s)); }
    internal void NotifySceneLoaded(Scene s) { foreach (var m in _moduleArray) SafeModule(m, x => x.SceneLoaded(s)); }

    /// <summary>Loads a scene at once (start-up, tools); in play, loads go through <see cref="SceneManager.Load(string)"/>.</summary>
    public void LoadSceneNow(string name)
    {
        var def = Scenes.Find(name) ?? throw new KeyNotFoundException($"No scene named \"{name}\".");
        using (Enter()) Scenes.LoadNow(def);
    }

    public void LoadSceneNow(int index)
    {
        using (Enter()) Scenes.LoadNow(Scenes.BuildList[index]);
    }

    /// <summary>Asks the app to quit at the end of this frame: every quit hook runs, stores are saved.</summary>
    public void Quit() => QuitRequested = true;

    private void RunQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        RunHookAll(Objects.QuitList, static c => c.OnApplicationQuit());
        foreach (var m in _moduleArray) SafeModule(m, static x => x.Quit());
        Prefs.Save();
    }

    private void RunHookAll(List<Component> list, Action<Component> hook)
    {
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (c.IsDead || !c.Awoken) continue;
            SafeCall(c, hook);
        }
    }

    /// <summary>Runs the quit hooks now if they have not run (window closed, test end).</summary>
    public void Shutdown()
    {
        QuitRequested = true;
        using (Enter()) RunQuit();
    }

    public void Dispose()
    {
        if (ReferenceEquals(s_last, this)) s_last = null;
        if (ReferenceEquals(t_current, this)) t_current = null;
    }
}

/// <summary>App-level calls on the current engine.</summary>
public static class Application
{
    public static void Quit() => Engine.Current.Quit();
    public static int TargetFrameRate { get => Engine.Current.Time.TargetFrameRate; set => Engine.Current.Time.TargetFrameRate = value; }
    public static string PersistentDataPath => Engine.Current.Storage?.DataPath ?? "";
    public static string Version { get; set; } = "1.0";
}
