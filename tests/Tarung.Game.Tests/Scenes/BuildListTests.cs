/*
 * Registers the game on a headless host and checks its build list: "Splash" and "Levels" must keep
 * indices 0 and 1, and the scene names gathered here must exist.
 */
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Scenes;

namespace Tarung.Game.Tests.Scenes;

public class BuildListTests
{
    [Fact]
    public void FixedIndicesAndEveryLoadedNameResolve()
    {
        using var host = new HeadlessHost();
        Tarung.Game.GameSetup.Register(host.Engine);
        var list = host.Engine.Scenes.BuildList;
        Assert.Equal("Splash", list[0].Name);
        Assert.Equal("Levels", list[1].Name);
        Assert.Equal(44, list.Count);
        foreach (var name in SceneNames.OnlineArenas.Concat(SceneNames.OfflineArenas).Concat(SceneNames.OfflineBattle)
                     .Append("Home1").Append("Main").Append("BRAWL ARENAon"))
            Assert.True(host.Engine.Scenes.Exists(name), name);
        // Loading each entry also catches a scene that is listed but cannot be opened.
        foreach (var def in list)
        {
            host.LoadScene(def.Name);
            Assert.Equal(def.Name, host.Engine.Scenes.ActiveScene.Name);
        }
    }
}
