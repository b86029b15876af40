using Tarung.Engine;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>The arena scenes as the game builds them: each stage has its finish line and its own theme.</summary>
public class ArenaFurnishingTests
{
    static T[] All<T>(HeadlessHost host) where T : class
    {
        using (host.Enter()) return GameObject.FindObjectsOfType<T>();
    }

    static HeadlessHost Scene(string name)
    {
        var host = new HeadlessHost();
        GameSetup.Register(host.Engine);
        host.LoadScene(name);
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData("Arena2", 0)]
    [InlineData("Arena2on", 0)]
    [InlineData("Arena3", 1)]
    [InlineData("Arena4on", 2)]
    [InlineData("Arena5", 3)]
    [InlineData("Arena6on", 4)]
    [InlineData("Arena7", 5)]
    [InlineData("Arena8on", 6)]
    [InlineData("Arena9", 7)]
    [InlineData("Arena9on", 7)]
    public void EveryStageArenaHasOneFinishLineForItsStage(string scene, int stage)
    {
        using var host = Scene(scene);
        var lines = All<finishline>(host);
        Assert.Single(lines);
        Assert.Equal(stage, lines[0].isian);
        Assert.NotEmpty(All<coinkusus>(host));
    }

    [Theory]
    [InlineData("Arena1on")]
    [InlineData("ArenaZ")]
    [InlineData("ArenaZon")]
    public void TheFreeForAllAndBotArenasHaveCoinsButNoFinishLine(string scene)
    {
        using var host = Scene(scene);
        Assert.Empty(All<finishline>(host));
        Assert.NotEmpty(All<coinkusus>(host));
    }

    [Theory]
    [InlineData("BRAWL ARENAon")]
    [InlineData("2 vs 2on")]
    [InlineData("CustomArenaon")]
    public void OtherArenasAreLeftBare(string scene)
    {
        using var host = Scene(scene);
        Assert.Empty(All<finishline>(host));
        Assert.Empty(All<coinkusus>(host));
    }

    [Fact]
    public void EachStageHasItsOwnTheme()
    {
        using (var h = Scene("Arena2")) Assert.True(All<PlatformMover>(h).Length >= 2);
        using (var h = Scene("Arena3")) { Assert.NotEmpty(All<kususblinker>(h)); Assert.NotEmpty(All<ifboxkenablinker>(h)); }
        using (var h = Scene("Arena4")) { Assert.NotEmpty(All<kususdestroyerlean>(h)); Assert.Single(All<cratespawn>(h)); }
        using (var h = Scene("Arena5")) Assert.NotEmpty(All<luncurkan>(h));
        using (var h = Scene("Arena6")) { Assert.NotEmpty(All<penghancur>(h)); Assert.NotEmpty(All<kenabaruputar>(h)); }
        using (var h = Scene("Arena7on")) { Assert.NotEmpty(All<musuhdetek>(h)); Assert.NotEmpty(All<Enemy1>(h)); }
        using (var h = Scene("Arena8"))
        {
            using (h.Enter())
            {
                Assert.Contains(GameObject.FindGameObjectsWithTag("kunai"), g => g.Name.StartsWith("Trap"));
                Assert.Contains(GameObject.FindGameObjectsWithTag("deadly"), g => g.Name.StartsWith("Trap"));
            }
        }
    }

    [Fact]
    public void TheChaserFindsTheFighterTheArenaSpawned()
    {
        using var host = Scene("Arena7");
        var chaser = All<Enemy1>(host).Single();
        Assert.NotNull(chaser.Player);
        Assert.NotNull(chaser.Player!.GetComponent<Tarung.Game.Fighter.PlayerController>());
    }
}
