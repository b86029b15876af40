/*
 * Compares piles of identical fixed boxes with single ones by what a fighter on or inside them
 * does and hears. Pile and Fighter build the scene, Drop runs a whole fall for a given pile depth,
 * and the tests read counters from the host's PhysicsModule: Twins, the boxes beyond the first of
 * a pile, and Embedded and MostImpacts, sampled after each step. A host has to be entered while
 * objects are made or asked about contacts.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

/// <summary>
/// Fixed shapes stacked on one spot (a tile map's layers) are solved as one, yet each still touches
/// and hears its own contacts; a body inside such a pile costs a bounded step.
/// </summary>
public class PileTests
{
    private static GameObject[] Pile(string name, float x, float y, int count) =>
        Enumerable.Range(0, count).Select(i => Scene2D.Box(name + i, x, y)).ToArray();

    private static GameObject Fighter(float x, float y)
    {
        var go = Scene2D.Box("Fighter", x, y, 0.8f, 1.6f);
        Scene2D.Body(go).Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>A fighter dropped onto a floor of three cells, each <paramref name="layers"/> boxes deep: where it ends and what it heard.</summary>
    private static (Vector2 End, ContactLog Log, GameObject[][] Cells, PhysicsModule Physics, HeadlessHost Host) Drop(int layers)
    {
        var host = new HeadlessHost();
        var scope = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        physics.Gravity = new Vector2(0, -30f);
        // Centres at -0.5 put the floor's surface at y = 0.
        var cells = Enumerable.Range(0, 3).Select(x => Pile("Cell" + x + "_", x, -0.5f, layers)).ToArray();
        var fighter = Fighter(1.3f, 3f);
        host.Steps(80);
        // Leaves the host's scope but keeps the host alive for the caller, who has to dispose it;
        // a second Drop can then enter its own.
        scope.Dispose();
        return (fighter.Pos(), fighter.GetComponent<ContactLog>()!, cells, physics, host);
    }

    [Fact]
    public void ABodyOnTenPiledBoxesEndsWhereItEndsOnOneAndEveryBoxHearsIt()
    {
        var one = Drop(1);
        var ten = Drop(10);
        using (one.Host)
        using (ten.Host)
        {
            // Compared without a tolerance: the extra layers must not alter the result at all.
            Assert.Equal(one.End, ten.End);
            Assert.Equal(0, one.Physics.Twins);
            // Nine of the ten boxes in a cell are twins of the first: 3 x 9 = 27.
            Assert.Equal(27, ten.Physics.Twins);
            // Drop has left the scope, so it is entered again before the colliders are queried.
            using var _ = ten.Host.Enter();
            var fighter = ten.Log.GameObject.GetComponent<BoxCollider2D>()!;
            // It stands across cells 0.9 to 1.7: cells 1 and 2, every layer of them.
            var touched = ten.Cells.SelectMany(c => c).Where(t => fighter.IsTouching(t.GetComponent<BoxCollider2D>()!)).Select(t => t.Name).ToArray();
            Assert.Equal(ten.Cells[1].Concat(ten.Cells[2]).Select(t => t.Name), touched);
            foreach (var name in touched)
            {
                Assert.Equal(1, ten.Log.Events.Count(e => e == "CollisionEnter:" + name));
                Assert.Contains("CollisionStay:" + name, ten.Log.Events);
            }
            Assert.DoesNotContain(ten.Log.Events, e => e.StartsWith("CollisionExit", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void EachBoxOfAPileGetsTheContactAsFromItsOwnSide()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var pile = Pile("Tile", 0, -0.5f, 4);
        var logs = pile.Select(t => t.AddComponent<ContactLog>()).ToArray();
        Fighter(0, 2);
        host.Steps(60);
        var first = logs[0].LastCollision!;
        Assert.True(first.Points.Count > 0);
        foreach (var (log, tile) in logs.Zip(pile))
        {
            var c = log.LastCollision!;
            // Seen from the tile, OtherCollider is its own shape and Collider is the fighter's.
            Assert.Same(tile.GetComponent<BoxCollider2D>(), c.OtherCollider);
            Assert.Equal("Fighter", c.Collider.Name);
            // From the fighter towards the box under it: down.
            Assert.True(c.Normal.Y < -0.99f, $"{tile.Name}: normal {c.Normal}");
            // The pile is solved as one, so its boxes must report identical normals and points,
            // not merely close ones.
            Assert.Equal(first.Normal, c.Normal);
            Assert.Equal(first.Points, c.Points);
        }
    }

    /// <summary>
    /// B differs from A in at most one property per case, and only a full match makes it a twin.
    /// Twins leaves out the first of a pile, so two equal boxes give 1.
    /// </summary>
    [Theory]
    [InlineData("the same box", 0f, 1f, 0, false, 1)]
    [InlineData("moved by a thousandth", 0.001f, 1f, 0, false, 0)]
    [InlineData("a half-height edge", 0f, 0.5f, 0, false, 0)]
    [InlineData("on another layer", 0f, 1f, 3, false, 0)]
    [InlineData("a trigger", 0f, 1f, 0, true, 0)]
    public void OnlyAnExactLikeOnTheSameSpotJoinsAPile(string what, float dx, float height, int layer, bool trigger, int twins)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        Scene2D.Box("A", 0, 0);
        Scene2D.Box("B", dx, 0, 1, height, trigger, layer);
        host.Steps(1);
        Assert.True(twins == physics.Twins, what);
    }

    [Theory]
    [InlineData("destroyed")]
    [InlineData("ignored by the fighter")]
    [InlineData("switched off")]
    public void WhenTheFirstOfAPileGoesTheOthersStillHoldTheFighterUp(string how)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        physics.Gravity = new Vector2(0, -30f);
        var pile = Pile("Tile", 0, -0.5f, 3);
        // Half the height is 0.8, so the fighter starts 0.01 above the floor and settles within
        // the 20 steps.
        var fighter = Fighter(0, 0.81f);
        host.Steps(20);
        float standing = fighter.Pos().Y;
        var firstBox = pile[0].GetComponent<BoxCollider2D>()!;
        switch (how)
        {
            case "destroyed": GameObject.Destroy(pile[0]); break;
            case "ignored by the fighter": Physics2D.IgnoreCollision(fighter.GetComponent<BoxCollider2D>()!, firstBox); break;
            case "switched off": firstBox.Enabled = false; break;
        }
        host.Steps(40);
        // The third argument is a number of decimals here, not a tolerance.
        Assert.Equal(standing, fighter.Pos().Y, 2);
        var log = fighter.GetComponent<ContactLog>()!;
        Assert.DoesNotContain("CollisionExit:Tile1", log.Events);
        Assert.DoesNotContain("CollisionExit:Tile2", log.Events);
        Assert.True(fighter.GetComponent<BoxCollider2D>()!.IsTouching(pile[2].GetComponent<BoxCollider2D>()!));
        // Whichever way the first box goes, two are left in the pile and one of them is a twin. An
        // ignored box still exists but no longer counts in.
        Assert.Equal(1, physics.Twins);
    }

    [Fact]
    public void ABodyInsideTenLayersOfBoxesSitsTheSweepOutAndStillTouchesThem()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        physics.Gravity = new Vector2(0, -30f);
        var cells = new List<GameObject>();
        // 36 cells of ten boxes with shared edges form a block without gaps around the fighter.
        for (int x = 0; x < 6; x++) for (int y = 0; y < 6; y++) cells.AddRange(Pile($"C{x}_{y}_", x, y, 10));
        // 1.8 x 1.8 from (1.1, 1.1): in nine cells.
        var fighter = Scene2D.Box("Fighter", 2, 2, 1.8f, 1.8f);
        Scene2D.Body(fighter).Constraints = RigidbodyConstraints2D.FreezeRotation;
        int embedded = 0, mostImpacts = 0;
        for (int i = 0; i < 60; i++)
        {
            // One step at a time, because the counters are read after each; a longer run would
            // show only its end.
            host.Steps(1);
            if (physics.Embedded > 0) embedded++;
            mostImpacts = Math.Max(mostImpacts, physics.MostImpacts);
        }
        Assert.True(embedded > 30, $"inside the boxes in only {embedded} of 60 steps");
        Assert.True(mostImpacts <= PhysicsModule.MaxImpactsPerStep);
        var body = fighter.GetComponent<BoxCollider2D>()!;
        var touching = cells.Where(c => body.IsTouching(c.GetComponent<BoxCollider2D>()!)).ToArray();
        // Every layer of every cell it is in.
        Assert.True(touching.Length >= 6 * 10, $"touching {touching.Length} boxes");
        // The layers of a cell are touched together or not at all, so the count is a multiple of
        // ten, such as 9 x 10 = 90 at the starting position.
        Assert.Equal(0, touching.Length % 10);
    }
}
