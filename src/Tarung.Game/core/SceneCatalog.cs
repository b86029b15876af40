using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Core;

/// <summary>Registers every scene of the build list; scenes without content of their own yet are empty shells.</summary>
public static class SceneCatalog
{
    private static readonly Dictionary<string, Action<Scene>> s_builders = new(StringComparer.Ordinal);
    private static readonly List<Action<Engine.Engine>> s_templates = new();

    /// <summary>Lets a subsystem supply the contents of one scene before registration.</summary>
    public static void Provide(string sceneName, Action<Scene> build)
    {
        lock (s_builders) s_builders[sceneName] = build;
    }

    /// <summary>Templates a subsystem registers with every engine.</summary>
    public static void ProvideTemplates(Action<Engine.Engine> register)
    {
        lock (s_builders) if (!s_templates.Contains(register)) s_templates.Add(register);
    }

    public static void Register(Engine.Engine engine)
    {
        Action<Engine.Engine>[] templates;
        lock (s_builders) templates = s_templates.ToArray();
        foreach (var t in templates) t(engine);
        foreach (var name in SceneNames.BuildOrder())
        {
            var n = name;
            engine.Scenes.Register(n, scene =>
            {
                // The splash makes the kept services itself; any other scene may be the first one
                // (started directly), so it makes whichever of them are missing.
                if (n != SceneNames.Splash) KeptServices.EnsureCreated();
                Action<Scene>? build;
                lock (s_builders) s_builders.TryGetValue(n, out build);
                if (build is not null) build(scene);
                else new GameObject(n + " (empty)");
            });
        }
    }
}
