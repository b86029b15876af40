/*
 * Checks how CobaCobaDoankPak hands out player spawn points and reports their number. The registry
 * helper builds a container with one child per point and puts the component on that container.
 * Each test enters the host's context first, then steps a frame so the component can run before
 * its results are read.
 */
using System.Numerics;
using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

public sealed class SpawnRegistryTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The caller must already be inside _host.Enter(), since this creates engine objects.
    /// </summary>
    CobaCobaDoankPak Registry(params Vector2[] points)
    {
        var container = new GameObject("Spawners");
        foreach (var p in points)
        {
            var s = new GameObject("Spawner");
            s.Transform.SetParent(container.Transform, false);
            s.Transform.Position = new Vector3(p, 0);
        }
        var r = container.AddComponent<CobaCobaDoankPak>();
        r.SpawnPointsParents = container;
        return r;
    }

    [Fact]
    public void AnArenaWithoutSpawnersHasNoPoint()
    {
        using var _ = _host.Enter();
        var r = Registry();
        _host.Step();
        Assert.Same(r, CobaCobaDoankPak.ccdp);
        Assert.Null(r.GetPlayerSpawnPoint());
        Assert.Equal("tdk", _host.Engine.Prefs.GetString(PrefKeys.SpawnerPlaced));
    }

    [Fact]
    public void PointsAreTheSpawnersOfTheContainerWhenAskedSoLaterOnesCountAndRemovedOnesDoNot()
    {
        using var _ = _host.Enter();
        Vector2[] points = [new(1, 2), new(5, 6), new(9, 3)];
        var r = Registry(points);
        _host.Step();
        // One call returns one point, so 200 draws are gathered in a set that must hold all three
        // and nothing else.
        var seen = Enumerable.Range(0, 200).Select(_ => r.GetPlayerSpawnPoint()!.Value).ToHashSet();
        Assert.Equal(points.ToHashSet(), seen);

        // A guest's arena arrives after the scene started.
        var late = new GameObject("Spawner");
        late.Transform.SetParent(r.SpawnPointsParents!.Transform, false);
        late.Transform.Position = new Vector3(14, 12, 0);
        GameObject.DestroyImmediate(r.SpawnPointsParents.Transform.GetChild(0).GameObject);
        // No frame is stepped after the change, so these points must come from the container as it
        // is now and not from a list made earlier.
        seen = Enumerable.Range(0, 200).Select(_ => r.GetPlayerSpawnPoint()!.Value).ToHashSet();
        Assert.Equal(new HashSet<Vector2> { new(5, 6), new(9, 3), new(14, 12) }, seen);
    }

    [Fact]
    public void EveryFrameTheCountFollowsTheContainer()
    {
        using var _ = _host.Enter();
        var record = new GameObject("Record").AddComponent<GameControl>();
        // Six spawners at the origin; only their number matters here.
        var r = Registry(new Vector2[6]);
        _host.Step();
        Assert.Equal((6, true), (record.hitung, record.udahenam));
        Assert.Equal("iya", _host.Engine.Prefs.GetString(PrefKeys.SpawnerPlaced));
        Assert.True(_host.LogContains("udahenam"));
        GameObject.DestroyImmediate(r.SpawnPointsParents!.Transform.GetChild(0).GameObject);
        _host.Step();
        // The flag isn't kept once reached: losing one spawner turns it off again on the next
        // frame.
        Assert.Equal((5, false), (record.hitung, record.udahenam));
    }
}
