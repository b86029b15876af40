using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

/// <summary>
/// A trigger skips the solver's look-up when no shape near it could pair with it, using boxes of the
/// fixed shapes kept between steps: whatever changes those shapes must be seen at once.
/// </summary>
public class TriggerLookupTests
{
    // A shot (a moving trigger) flies right at 5 units a second from x = 0; what happens to the other
    // shapes after the first steps is the case.
    [Theory]
    [InlineData("a fixed shape moved into its path")]
    [InlineData("a fixed shape made in its path")]
    [InlineData("a fixed shape in its path grown")]
    [InlineData("a body in its path turned fixed")]
    [InlineData("a fixed shape moved a little every step")]
    public void ShotMeetsTheShapeWhereItIsNow(string change)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var shot = Scene2D.Box("Shot", 0, 0, 0.5f, 0.5f, trigger: true);
        var rb = Scene2D.Body(shot, gravityScale: 0f);
        var log = shot.AddComponent<ContactLog>();
        GameObject? wall = change switch
        {
            "a fixed shape moved into its path" => Scene2D.Box("Wall", 0, 30),
            "a fixed shape in its path grown" => Scene2D.Box("Wall", 3, 0, 0.1f, 0.1f),
            "a body in its path turned fixed" => Scene2D.Box("Wall", 3, 5),
            "a fixed shape moved a little every step" => Scene2D.Box("Wall", 3.5f, 3),
            _ => null,
        };
        if (change == "a body in its path turned fixed") Scene2D.Body(wall!, gravityScale: 0f);
        // Some steps first, so that the fixed shapes have been gathered as they were.
        for (int i = 0; i < 40; i++)
        {
            rb.Velocity = new Vector2(5, 0);
            if (i == 3)
                switch (change)
                {
                    case "a fixed shape moved into its path": wall!.Transform.Position = new Vector3(3, 0, 0); break;
                    case "a fixed shape made in its path": wall = Scene2D.Box("Wall", 3, 0); break;
                    case "a fixed shape in its path grown": wall!.GetComponent<BoxCollider2D>()!.Size = new Vector2(1, 1); break;
                    case "a body in its path turned fixed":
                        wall!.Transform.Position = new Vector3(3, 0, 0);
                        wall.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Static;
                        break;
                }
            if (change == "a fixed shape moved a little every step") wall!.Transform.Position = new Vector3(3.5f, 3 - i * 0.1f, 0);
            host.Steps(1);
        }
        // The shot's centre passes x = 3 at step 30; the wall's centre reaches y = 0 by then in every case.
        Assert.Equal(1, log.Count("TriggerEnter"));
        Assert.Equal("TriggerEnter:Wall", log.Events[0]);
    }

    [Fact]
    public void AFixedShapeSwitchedOffUnderAStillTriggerLeavesIt()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var shot = Scene2D.Box("Shot", 0, 0, 0.5f, 0.5f, trigger: true);
        Scene2D.Body(shot, gravityScale: 0f);
        var log = shot.AddComponent<ContactLog>();
        var wall = Scene2D.Box("Wall", 0.3f, 0);
        host.Steps(5);
        wall.GetComponent<BoxCollider2D>()!.Enabled = false;
        host.Steps(5);
        Assert.Equal(new[] { "TriggerEnter:Wall", "TriggerStay:Wall", "TriggerStay:Wall", "TriggerStay:Wall", "TriggerStay:Wall", "TriggerExit:Wall" }, log.Events);
    }

    [Fact]
    public void TwoShapesMetInOneStepBothEnter()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var shot = Scene2D.Box("Shot", 0, 0, 0.5f, 0.5f, trigger: true);
        var rb = Scene2D.Body(shot, gravityScale: 0f);
        var log = shot.AddComponent<ContactLog>();
        Scene2D.Box("Upper", 2, 0.4f, 1, 0.5f);
        Scene2D.Box("Lower", 2, -0.4f, 1, 0.5f);
        Scene2D.Box("Other", 2, 0, 0.3f, 0.3f, trigger: true); // a fixed trigger: pairs with the shot too
        for (int i = 0; i < 20; i++)
        {
            rb.Velocity = new Vector2(5, 0);
            host.Steps(1);
        }
        var enters = log.Events.Where(e => e.StartsWith("TriggerEnter")).ToList();
        Assert.Equal(new[] { "TriggerEnter:Lower", "TriggerEnter:Other", "TriggerEnter:Upper" }, enters.Order());
        // Upper and Lower reach the shot in the same step: their enters come one after the other.
        Assert.Equal(1, Math.Abs(log.Events.IndexOf("TriggerEnter:Upper") - log.Events.IndexOf("TriggerEnter:Lower")));
    }

    // A shape added to a body already in flight joins the moving shapes from that step on: a fixed
    // trigger made before it (so it is the one to look) meets it.
    [Fact]
    public void AShapeAddedToAFlyingShotMeetsAZoneAhead()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zone = Scene2D.Box("Zone", 3, 1, 1, 1, trigger: true).AddComponent<ContactLog>();
        var shot = Scene2D.Box("Shot", 0, 0, 0.3f, 0.3f, trigger: true);
        var rb = Scene2D.Body(shot, gravityScale: 0f);
        rb.Velocity = new Vector2(5, 0);
        host.Steps(5);
        var tip = new GameObject("Tip");
        tip.Transform.SetParent(shot.Transform, false);
        tip.Transform.LocalPosition = new Vector3(0, 1, 0);
        tip.AddComponent<BoxCollider2D>().IsTrigger = true;
        host.Steps(30);
        Assert.Equal("TriggerEnter:Tip", zone.Events.FirstOrDefault());
    }

    // Moving shapes are kept in last step's order along x and re-sorted from it: shots that pass each
    // other swap places in it, and shots made or switched off on the way join or leave it.
    [Fact]
    public void ShotsPassingEachOtherEachMeetEveryOneOnTheirWay()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var logs = new Dictionary<string, ContactLog>();
        var bodies = new List<(Rigidbody2D Body, float Speed)>();
        void Shot(string name, float x, float speed)
        {
            var go = Scene2D.Box(name, x, 0, 0.4f, 0.4f, trigger: true);
            bodies.Add((Scene2D.Body(go, gravityScale: 0f), speed));
            logs[name] = go.AddComponent<ContactLog>();
        }
        for (int i = 0; i < 6; i++) { Shot("R" + i, -10 - i * 1.5f, 6); Shot("L" + i, 10 + i * 1.5f, -6); }
        for (int step = 0; step < 260; step++)
        {
            if (step == 40) { Shot("R6", -30, 9); Shot("L6", 30, -9); }
            if (step == 60) logs["L5"].GameObject.SetActive(false);
            foreach (var (body, speed) in bodies) body.Velocity = new Vector2(speed, 0);
            host.Steps(1);
        }
        // L5 was switched off on the right, before any shot from the left reached it.
        string[] MetBy(string name) => logs[name].Events.Where(e => e.StartsWith("TriggerEnter:", StringComparison.Ordinal)).Select(e => e[13..]).Order().ToArray();
        var fromLeft = Enumerable.Range(0, 7).Select(i => "R" + i).ToArray();
        var fromRight = Enumerable.Range(0, 7).Where(i => i != 5).Select(i => "L" + i).ToArray();
        foreach (var r in fromLeft) Assert.Equal(fromRight, MetBy(r));
        foreach (var l in fromRight) Assert.Equal(fromLeft, MetBy(l));
        Assert.Empty(MetBy("L5"));
    }
    // Triggers are looked at in the order their shapes were made, however they became triggers.
    [Fact]
    public void ShapesMadeTriggersReportInTheOrderTheyWereMade()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var a = Scene2D.Box("ZoneA", 0, 0, 2, 2).GetComponent<BoxCollider2D>()!;
        var b = Scene2D.Box("ZoneB", 0.5f, 0, 2, 2).GetComponent<BoxCollider2D>()!;
        var crate = Scene2D.Box("Crate", 0.2f, 0, 0.5f, 0.5f);
        Scene2D.Body(crate, RigidbodyType2D.Kinematic);
        var log = crate.AddComponent<ContactLog>();
        host.Steps(2);
        b.IsTrigger = true;
        a.IsTrigger = true;
        host.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:ZoneA", "TriggerEnter:ZoneB" }, log.Events);
        a.IsTrigger = false;
        host.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:ZoneA", "TriggerEnter:ZoneB", "TriggerStay:ZoneB", "TriggerExit:ZoneA" }, log.Events);
    }
    // A trigger switched off leaves its place empty and one switched on again is looked at after all
    // the others: a few switched off, or so many that the list closes its gaps, keep that order.
    [Theory]
    [InlineData(new[] { 3 }, new[] { 3 })]
    [InlineData(new[] { 6, 1, 4, 0, 7 }, new[] { 4, 0 })]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, new[] { 5, 2, 7 })]
    public void TriggersSwitchedOffAndOnReportInTheOrderTheyCameBack(int[] off, int[] backOn)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zones = Enumerable.Range(0, 8).Select(i => Scene2D.Box("Zone" + i, 0.1f * i, 0, 2, 2, trigger: true)).ToArray();
        var crate = Scene2D.Box("Crate", 0.4f, 0, 0.5f, 0.5f);
        Scene2D.Body(crate, RigidbodyType2D.Kinematic);
        var log = crate.AddComponent<ContactLog>();
        host.Steps(1);
        Assert.Equal(zones.Select(z => "TriggerEnter:" + z.Name), log.Events);

        foreach (int i in off) zones[i].SetActive(false);
        host.Steps(1);
        foreach (int i in backOn) zones[i].SetActive(true);
        log.Events.Clear();
        host.Steps(1);
        var expected = Enumerable.Range(0, 8).Where(i => !off.Contains(i)).Select(i => "TriggerStay:Zone" + i)
            .Concat(backOn.Select(i => "TriggerEnter:Zone" + i));
        Assert.Equal(expected, log.Events);
    }
}
