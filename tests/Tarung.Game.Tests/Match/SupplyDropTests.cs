using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>The supply manager's drop sets: the draw, the checks on a received set, the rate and the amounts.</summary>
public sealed class SupplyDropTests
{
    static readonly Vector2 P0 = new(0, 0), P1 = new(1, 0), P2 = new(2, 0);

    static Func<int, int, int> Draws(params int[] values)
    {
        int i = 0;
        return (lo, hi) => Math.Clamp(values[i++ % values.Length], lo, hi - 1);
    }

    [Fact]
    public void ASetOfThreeFromThreePointsCanHoldAPointTwice()
    {
        // p0; then p1; then p0 again: it is taken out and the redraw lands on p1, taken as it comes.
        var set = SupplyManager.ChoosePoints([P0, P1, P2], 3, Draws(0, 1, 0, 0));
        Assert.Equal([P0, P1, P1], set);
    }

    [Fact]
    public void FewerPointsThanDropsGiveASmallerSetInsteadOfACrash()
    {
        var set = SupplyManager.ChoosePoints([P0, P1], 3, Draws(0, 0, 0, 0, 0));
        Assert.InRange(set.Length, 1, 2);
        Assert.Empty(SupplyManager.ChoosePoints([], 3, Draws(0)));
    }

    public static TheoryData<Vector2[]?, int[]?, bool> Sets => new()
    {
        { new[] { P0, P1 }, new[] { 0, 1 }, true },
        { new[] { P0, P1 }, new[] { 0 }, false },                 // lengths differ
        { new[] { P0 }, new[] { 2 }, false },                     // no third template
        { new[] { P0 }, new[] { -1 }, false },
        { new[] { new Vector2(float.NaN, 0) }, new[] { 0 }, false },
        { new[] { new Vector2(0, float.PositiveInfinity) }, new[] { 0 }, false },
        { Enumerable.Repeat(P0, 17).ToArray(), new int[17], false }, // far more than a drop set
        { null, new[] { 0 }, false },
    };

    [Theory]
    [MemberData(nameof(Sets))]
    public void AReceivedDropSetIsCheckedBeforeAnythingIsMade(Vector2[]? positions, int[]? kinds, bool valid) =>
        Assert.Equal(valid, SupplyManager.Valid(positions, kinds, templates: 2));

    [Fact]
    public void AMalformedSetMakesNothingAndLogsOnce()
    {
        using var c = new MatchCopy("Ayu");
        c.In(() =>
        {
            Tarung.Game.Scenes.TeamBattleScene.RegisterTemplates(c.Host.Engine);
            var m = new GameObject("SupplyManager").AddComponent<SupplyManager>();
            m.SupplyList = ["SupplyAmmo", "SupplyPotion"];
            m.DropSupply([P0, P1], [0, 5]);
            Assert.Empty(GameObject.FindObjectsOfType<Supply>());
        });
        Assert.Single(c.Host.Logs, l => l.Text.Contains("malformed drop set"));
    }

    [Fact]
    public void OnlyTheMasterDropsThreePacksEveryFiveSecondsWithinTheirAmounts()
    {
        using var room = new MatchRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // Away from the drop points, so nobody picks a pack up.
        a.In(() => a.Local!.Transform.Position = new Vector3(-20, 1.5f, 0));
        b.In(() => b.Local!.Transform.Position = new Vector3(20, 1.5f, 0));
        float Now() => a.In(() => a.Host.Engine.Time.TimeSinceStart);
        var manager = a.In(() => GameObject.FindObjectOfType<SupplyManager>()!);
        // Sets are not kept for joiners: count from just after a set has reached both screens.
        float sent = manager.NextDrop;
        room.WaitFor(() => manager.NextDrop > sent, "a drop time", seconds: 20);
        room.Step(15);
        foreach (var c in new[] { a, b })
            c.In(() => { foreach (var p in GameObject.FindObjectsOfType<Supply>()) GameObject.DestroyImmediate(p.GameObject); });
        float next = manager.NextDrop;
        room.WaitFor(() => Now() > next + manager.DropRate + 0.3f, "two more drop times", seconds: 30);
        room.Step(15);
        foreach (var c in new[] { a, b })
        {
            var packs = c.In(() => GameObject.FindObjectsOfType<Supply>());
            // Sets at the start and five seconds later: one per room, not one per player.
            Assert.Equal(6, packs.Length);
            foreach (var p in packs)
            {
                if (p.type == SupplyType.Potion) Assert.InRange(p.IncreaseAmount, 10, 39);
                else Assert.InRange(p.IncreaseAmount, 5, 9);
            }
        }
    }
}
