/*
 * Checks scene switching: a requested load replaces the active scene only when the frame ends, and
 * objects marked to be kept live through it. TwoScenes registers the scenes, and Singleton serves
 * as the kept object whose later copies remove themselves.
 */
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

public class Singleton : Component
{
    /// <summary>
    /// Static, so it outlives a host; tests reset it to null to keep one test's instance from
    /// affecting another.
    /// </summary>
    public static Singleton? Instance;
    public override void Awake()
    {
        // A duplicate destroys its whole object and returns before it can overwrite Instance.
        if (Instance != null) { GameObject.Destroy(GameObject); return; }
        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
    }
}

public class SceneTests
{
    /// <summary>
    /// Registration order sets the build index: "First" is 0 and "Second Scene" is 1. The caller
    /// disposes the host.
    /// </summary>
    private static HeadlessHost TwoScenes(List<string> built)
    {
        var host = new HeadlessHost();
        host.Engine.Scenes.Register("First", s => { built.Add("First"); new GameObject("one").AddComponent<Singleton>(); });
        host.Engine.Scenes.Register("Second Scene", s => { built.Add("Second Scene"); new GameObject("two"); });
        return host;
    }

    [Fact]
    public void LoadTakesEffectAtTheEndOfTheFrameAndKeptObjectsSurvive()
    {
        Singleton.Instance = null;
        var built = new List<string>();
        using var host = TwoScenes(built);
        using var _ = host.Enter();
        host.LoadScene("First");
        var kept = Singleton.Instance!;
        var probe = new GameObject("scene-local").AddComponent<Probe>();
        SceneLoader.Load("Second Scene");
        Assert.Equal("First", SceneLoader.ActiveScene.Name);
        host.Step();
        Assert.Equal("Second Scene", SceneLoader.ActiveScene.Name);
        Assert.Equal(1, SceneLoader.ActiveScene.BuildIndex);
        Assert.True(probe == null);
        // The local probe still gets a full frame before it is removed with its scene.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, probe!.Journal);
        Assert.True(kept != null);
        Assert.NotNull(GameObject.Find("one"));
        Assert.NotNull(GameObject.Find("two"));

        SceneLoader.Load(0); // back: the second copy of the singleton removes itself
        // The load completes as the first frame ends; the second leaves time for the duplicate's
        // deferred removal.
        host.Step(2);
        Assert.Same(kept, Singleton.Instance);
        Assert.Single(host.Engine.AllObjects, g => g.Name == "one");
        Singleton.Instance = null;
    }

    [Fact]
    public void UnknownSceneLogsAndStays()
    {
        var built = new List<string>();
        using var host = TwoScenes(built);
        using var _ = host.Enter();
        host.LoadScene("First");
        SceneLoader.Load("Nope");
        // Only indices 0 and 1 exist, so both loads fail and log one error each.
        SceneLoader.Load(7);
        host.Step();
        Assert.Equal("First", SceneLoader.ActiveScene.Name);
        Assert.Equal(2, host.Logs.Count(l => l.Level == LogLevel.Error));
        Singleton.Instance = null;
    }
}
