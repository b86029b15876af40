using Tarung.Game.Scenes;

namespace Tarung.Game;

/// <summary>Everything the game registers with a fresh engine: layers, templates and the build list.</summary>
public static class GameSetup
{
    public static void Register(Engine.Engine engine)
    {
        MenuScenes.Provide();
        LobbyScene.Provide();
        ArenaShellScenes.Provide();
        SceneCatalog.Register(engine);
    }
}
