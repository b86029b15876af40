using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Scenes;

/// <summary>The splash, the main menu "Levels" and the lobby shell "Home1".</summary>
public static class MenuScenes
{
    public static void Provide()
    {
        SceneCatalog.Provide(SceneNames.Splash, _ => BuildSplash());
    }

    static void BuildSplash()
    {
        KeptServices.EnsureCreated();
        new GameObject("SplashScreen").AddComponent<SplashScreen>();
        new GameObject("Back").AddComponent<QuitOnEscapeOrBack>();
    }
}
