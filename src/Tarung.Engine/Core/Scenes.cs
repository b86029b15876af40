namespace Tarung.Engine;

/// <summary>A loaded scene. Equality is by identity: reloading a scene gives a new one.</summary>
public sealed class Scene
{
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }
    public override string ToString() => Name;
}

public sealed class SceneDefinition
{
    internal SceneDefinition(string name, int index, Action<Scene> build) { Name = name; BuildIndex = index; Build = build; }
    public string Name { get; }
    public int BuildIndex { get; }
    public Action<Scene> Build { get; }
}

/// <summary>
/// Scenes are built in code and registered in build order. A load takes effect at the end of the
/// frame: objects not kept across loads are removed, then the new scene is built and woken.
/// </summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly List<SceneDefinition> _build = new();
    private SceneDefinition? _pending;

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        ActiveScene = new Scene("", -1) { IsLoaded = true };
        KeptScene = new Scene("DontDestroyOnLoad", -1) { IsLoaded = true };
    }

    public Scene ActiveScene { get; private set; }
    internal Scene KeptScene { get; }
    internal Scene? CurrentBuildScene { get; private set; }
    public IReadOnlyList<SceneDefinition> BuildList => _build;
    public bool IsLoading => _pending is not null || CurrentBuildScene is not null;
    public string? PendingSceneName => _pending?.Name;

    /// <summary>Fired after a scene is built and its objects are awake.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Fired just before the current scene's objects are removed for a load.</summary>
    public event Action<Scene>? SceneUnloading;

    public SceneDefinition Register(string name, Action<Scene> build)
    {
        if (Find(name) is not null) throw new InvalidOperationException($"Scene \"{name}\" is registered twice.");
        var def = new SceneDefinition(name, _build.Count, build);
        _build.Add(def);
        return def;
    }

    public SceneDefinition? Find(string name)
    {
        foreach (var d in _build) if (d.Name == name) return d;
        return null;
    }

    public bool Exists(string name) => Find(name) is not null;

    /// <summary>Queue a load by name; an unknown name logs an error and changes nothing.</summary>
    public bool Load(string name)
    {
        var def = Find(name);
        if (def is null)
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
            return false;
        }
        _pending = def;
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            _engine.Log.Error($"Scene with build index {buildIndex} couldn't be loaded: the build list has {_build.Count} scenes.");
            return false;
        }
        _pending = _build[buildIndex];
        return true;
    }

    public void Reload() { if (ActiveScene.BuildIndex >= 0) Load(ActiveScene.BuildIndex); }

    internal void ProcessPendingLoad()
    {
        if (_pending is null) return;
        var def = _pending;
        _pending = null;
        LoadNow(def);
    }

    /// <summary>Loads at once; the frame loop calls this at the end of a frame.</summary>
    internal void LoadNow(SceneDefinition def)
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        _engine.NotifySceneLoading(old);
        _engine.Prefs.Save();
        _engine.Objects.UnloadScene();
        old.IsLoaded = false;

        var scene = new Scene(def.Name, def.BuildIndex);
        ActiveScene = scene;
        CurrentBuildScene = scene;
        _engine.Objects.BeginConstruction();
        try { def.Build(scene); }
        catch (Exception ex) { _engine.Log.Error($"Building scene \"{def.Name}\" failed: {ex}"); }
        finally
        {
            CurrentBuildScene = null;
            _engine.Objects.EndConstruction();
        }
        scene.IsLoaded = true;
        _engine.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
    }
}

/// <summary>Scene loads on the current engine.</summary>
public static class SceneLoader
{
    public static void Load(string name) => Engine.Current.Scenes.Load(name);
    public static void Load(int buildIndex) => Engine.Current.Scenes.Load(buildIndex);
    public static Scene ActiveScene => Engine.Current.Scenes.ActiveScene;
    public static int SceneCount => Engine.Current.Scenes.BuildList.Count;
}
