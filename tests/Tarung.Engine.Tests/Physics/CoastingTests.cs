using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

/// <summary>
/// A body whose shapes are all triggers, with no joint and no contact, coasts: the module moves it
/// instead of the solver. Each scene runs twice, once with the solver moving every body, and every
/// position, velocity, angle, awake state, the solver's order of bodies, the broad phase's shape
/// ids, boxes and look-up order, and every contact and trigger event must come out the same, step
/// for step.
/// </summary>
public class CoastingTests
{
    private sealed record Run(List<string> Trace, int StepsCoasted, int TriggersPassed);

    private static Run Play(string scene, bool coast, bool markNear = true)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        physics.Gravity = new Vector2(0, -30f);
        physics.CoastBodies = coast;
        physics.MarkNearBoxes = markNear;
        var trace = new List<string>();
        int coasted = 0, passed = 0;

        for (int x = 0; x < 16; x++) Scene2D.Box("Tile" + x, x, -0.5f);
        Scene2D.Box("Wall", 16, 2, 1, 5);
        Scene2D.Box("Zone", 7, 1.5f, 4, 3, trigger: true).AddComponent<ContactLog>();
        // Shots on layer 2 meet only this zone and each other.
        physics.IgnoreLayerCollision(2, 0);
        Scene2D.Box("Zone2", 4, 2, 2, 4, trigger: true, layer: 2).AddComponent<ContactLog>();
        var fighter = Scene2D.Body(Scene2D.Box("Fighter", 2, 0.81f, 0.8f, 1.6f));
        fighter.Constraints = RigidbodyConstraints2D.FreezeRotation;
        fighter.GameObject.AddComponent<ContactLog>();
        var post = Scene2D.Body(Scene2D.Box("Post", 11, 3, 0.3f, 0.3f), RigidbodyType2D.Kinematic);

        var shots = new List<GameObject>();
        var logs = new List<ContactLog>();   // of every shot made, gone or not
        int made = 0;
        GameObject? waiting = null;
        GameObject Shot(Vector2 at, Vector2 velocity, float gravity, float spin = 0, bool circle = false, bool child = false, bool solid = false)
        {
            var go = Scene2D.Box("Shot" + made, at.X, at.Y, 0.4f, 0.3f, trigger: !solid, layer: made % 5 == 2 ? 2 : 0);
            if (circle)
            {
                var c = go.AddComponent<CircleCollider2D>();
                c.Radius = 0.2f;
                c.IsTrigger = true;
            }
            if (child)
            {
                var tip = new GameObject("Tip" + made) { Layer = go.Layer };
                tip.Transform.SetParent(go.Transform, false);
                tip.Transform.LocalPosition = new Vector3(0.4f, 0.1f, 0);
                var box = tip.AddComponent<BoxCollider2D>();
                box.Size = new Vector2(0.2f, 0.2f);
                box.IsTrigger = true;
            }
            var rb = Scene2D.Body(go, gravityScale: gravity);
            rb.Velocity = velocity;
            rb.AngularVelocity = spin;
            logs.Add(go.AddComponent<ContactLog>());
            made++;
            shots.Add(go);
            return go;
        }

        for (int i = 0; i < 200; i++)
        {
            var from = fighter.Position + new Vector2(0.6f, 0.3f);
            switch (scene)
            {
                case "shots with and without gravity":
                    if (i % 3 == 0) Shot(from, new Vector2(4 + i % 7, 2 + i % 5), i % 2 == 0 ? 0f : 1f, spin: i % 4 == 0 ? 90 : 0, circle: i % 5 == 0, child: i % 7 == 0);
                    if (i % 10 == 0) fighter.Velocity = new Vector2(i % 20 == 0 ? 3 : -3, fighter.Velocity.Y);
                    // Shots change layers in flight.
                    if (i % 7 == 3 && shots.Count > 0) { var s = shots[(i * 11) % shots.Count]; s.Layer = s.Layer == 2 ? 0 : 2; }
                    // A flying shot grows a second trigger shape: the zones must find it from the step it is made.
                    if (i % 20 == 10 && shots.LastOrDefault(s => s.ActiveSelf && s.Transform.ChildCount == 0) is { } grown)
                    {
                        var late = new GameObject("Late" + i) { Layer = grown.Layer };
                        late.Transform.SetParent(grown.Transform, false);
                        late.Transform.LocalPosition = new Vector3(0, 0.4f, 0);
                        var box = late.AddComponent<BoxCollider2D>();
                        box.Size = new Vector2(0.3f, 0.3f);
                        box.IsTrigger = true;
                    }
                    break;
                case "shots fly while some are far out of the arena":
                    if (i % 3 == 0) Shot(from, new Vector2(4 + i % 7, 2 + i % 5), i % 2 == 0 ? 0f : 1f, circle: i % 5 == 0);
                    // One has fallen far below the arena: the others are still passed over where nothing is near them.
                    if (i == 5) Scene2D.Body(Scene2D.Box("Lost", 3, -20000, 0.4f, 0.3f, trigger: true));
                    // Two overlap where the later one reaches past the size at which boxes are marked as
                    // usual, and comes first along x: only the earlier one's look-up reports them.
                    if (i == 21)
                    {
                        Shot(new Vector2(-9999.75f, 2), Vector2.Zero, 0f);
                        Shot(new Vector2(-10000.1f, 2), Vector2.Zero, 0f);
                    }
                    break;
                case "damped shots slow down and are woken":
                    if (i % 8 == 0)
                    {
                        var rb = Shot(from + new Vector2(0, 1 + i % 3), new Vector2(6, i % 16 == 0 ? 0.5f : -0.2f), 0f, spin: 200).GetComponent<Rigidbody2D>()!;
                        rb.LinearDamping = 1.5f + i % 3;
                        rb.AngularDamping = i % 16 == 0 ? 0.5f : 60f;   // past 1 / step: its spin is cut to nothing at once
                    }
                    if (i % 50 == 49)
                        foreach (var s in shots) s.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(-2, 0.5f);
                    break;
                case "fast shots reach the step's move limits":
                    if (i % 6 == 0) Shot(new Vector2(1, 2 + i % 4), new Vector2(140 + i, i % 12 == 0 ? 60 : 0), i % 12 == 0 ? 1f : 0f, spin: 6000 - 50 * i);
                    if (i % 6 == 3) Shot(new Vector2(15, 1 + i % 3), new Vector2(-90, 30), 1f, spin: -8000, circle: true);
                    break;
                case "solid shots fly into tiles, the wall and each other":
                    // Fast ones cross many times their size in a step: only the sweep for impacts stops them at the wall.
                    if (i % 4 == 0) Shot(from + new Vector2(0, 1), new Vector2(i % 8 == 0 ? 20 : 7, 3 + i % 5), 1f, spin: i % 3 == 0 ? 120 : 0, solid: true);
                    if (i % 9 == 2) Shot(new Vector2(3, 4), new Vector2(160, -10), 0f, solid: true, circle: i % 2 == 0);
                    if (i % 9 == 6) Shot(new Vector2(14, 6), new Vector2(-30, -90), 1f, spin: 300, solid: true);
                    // One waits near the wall and is then kicked through it: its first contact with
                    // the wall is made in the same step as the impact.
                    if (i % 10 == 3) waiting = Shot(new Vector2(14, 1.5f + i % 3), Vector2.Zero, 0f, solid: true);
                    if (i % 10 == 5 && waiting is { IsAlive: true }) waiting.GetComponent<Rigidbody2D>()!.Velocity = new Vector2(150, 0);
                    break;
                case "shots turn solid and back":
                    if (i % 5 == 0) Shot(from + new Vector2(0, 1.5f), new Vector2(3, 6), 1f, spin: 45);
                    foreach (var s in shots)
                    {
                        var box = s.GetComponent<BoxCollider2D>()!;
                        if ((i + s.Name.Length) % 9 == 0) box.IsTrigger = !box.IsTrigger;
                    }
                    break;
                case "a joint ties a shot":
                    if (i % 7 == 0) Shot(from + new Vector2(0, 2), new Vector2(5, 3), i % 14 == 0 ? 1f : 0f, spin: 30);
                    if (i == 30 || i == 90)
                    {
                        var j = Shot(from + new Vector2(0, 2), new Vector2(-2, 4), 1f).AddComponent<DistanceJoint2D>();
                        j.ConnectedBody = i == 30 ? null : post;
                        j.ConnectedAnchor = i == 30 ? new Vector2(6, 5) : Vector2.Zero;
                        j.Distance = 2f;
                        j.MaxDistanceOnly = i == 90;
                    }
                    if (i == 60 || i == 120)
                    {
                        var j = shots.Select(s => s.GetComponent<DistanceJoint2D>()).FirstOrDefault(j => j is not null);
                        Assert.NotNull(j);
                        if (i == 60) GameObject.Destroy(j);
                        else j.Enabled = false;
                    }
                    post.Velocity = new Vector2(MathF.Sin(i * 0.1f), 0);
                    break;
            }
            // Shots go away or are switched off and on again mid-way, as pools and hits do.
            if (shots.Count > 6 && i % 4 == 1)
            {
                var s = shots[(i * 7) % shots.Count];
                if (s.GetComponent<DistanceJoint2D>() is null) { shots.Remove(s); GameObject.Destroy(s); }
            }
            if (shots.Count > 0 && i % 11 == 5) { var s = shots[(i * 3) % shots.Count]; s.SetActive(!s.ActiveSelf); }
            if (shots.Count > 0 && i % 13 == 6) shots[(i * 5) % shots.Count].Transform.Position += new Vector3(0.2f, 0.5f, 0);

            host.Steps(1);
            if (physics.Coasted > 0) coasted++;
            passed += physics.TriggersPassed;

            foreach (var m in shots.Append(fighter.GameObject).Append(post.GameObject))
            {
                var rb = m.GetComponent<Rigidbody2D>()!;
                var p = m.Pos();
                var v = rb.Velocity;
                trace.Add($"{i} {m.Name} {m.ActiveSelf} {p.X:R} {p.Y:R} {v.X:R} {v.Y:R} {rb.AngularVelocity:R} {m.Transform.EulerAngles.Z:R} {rb.Body?.Awake}");
            }
            trace.Add(i + " bodies " + string.Join(",", physics.World.BodyList.Select(b => (b.Tag as Component)?.Name ?? "-")));
            var bp = physics.World.ContactManager.BroadPhase;
            foreach (var b in physics.World.BodyList)
                foreach (var f in b.FixtureList)
                    for (int k = 0; k < f.ProxyCount; k++)
                    {
                        int id = f.Proxies[k].ProxyId;
                        bp.GetFatAABB(id, out var box);
                        trace.Add($"{i} {((Component)f.Tag).Name} proxy {id} {box.LowerBound.X:R} {box.LowerBound.Y:R} {box.UpperBound.X:R} {box.UpperBound.Y:R}");
                    }
            // The tree's shape decides the order in which look-ups find shapes, and so of trigger events.
            var found = new List<string>();
            var all = new AABB(new nkast.Aether.Physics2D.Common.Vector2(-50, -50), new nkast.Aether.Physics2D.Common.Vector2(50, 50));
            physics.World.QueryAABB(f => { found.Add(((Component)f.Tag).Name); return true; }, ref all);
            trace.Add(i + " found " + string.Join(",", found));
        }
        foreach (var log in new[] { "Zone", "Zone2", "Fighter" }.Select(n => GameObject.Find(n)!.GetComponent<ContactLog>()!).Concat(logs))
            trace.AddRange(log.Events.Select(e => log.Name + " " + e));
        return new Run(trace, coasted, passed);
    }

    public static TheoryData<string> Scenes => new()
    {
        "shots with and without gravity",
        "shots fly while some are far out of the arena",
        "damped shots slow down and are woken",
        "fast shots reach the step's move limits",
        "solid shots fly into tiles, the wall and each other",
        "shots turn solid and back",
        "a joint ties a shot",
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneRunsExactlyAsWithTheSolverMovingEveryBody(string scene)
    {
        var solved = Play(scene, coast: false);
        var coasted = Play(scene, coast: true);
        Traces.Same(solved.Trace, coasted.Trace);
        Assert.Equal(0, solved.StepsCoasted);
        Assert.True(coasted.StepsCoasted > 150, $"bodies coasted in only {coasted.StepsCoasted} of 200 steps");
        // The scenes must make trigger events, and solid shots must meet the tiles and the wall.
        Assert.Contains(solved.Trace, t => t.Contains("TriggerEnter:"));
        Assert.Contains(solved.Trace, t => t.Contains("TriggerExit:"));
        // A shape added to a flying shot is met by the zones from then on.
        if (scene.Contains("gravity")) Assert.Contains(solved.Trace, t => t.StartsWith("Zone") && t.Contains("TriggerEnter:Late"));
        if (scene.Contains("solid"))
        {
            Assert.Contains(solved.Trace, t => t.StartsWith("Shot") && t.Contains("CollisionEnter:Tile"));
            if (scene.Contains("wall")) Assert.Contains(solved.Trace, t => t.StartsWith("Shot") && t.Contains("CollisionEnter:Wall"));
        }
    }

    // The same scenes with every trigger on a moving body scanned for shapes near it, as before
    // triggers with no box near them were passed over.
    [Theory]
    [MemberData(nameof(Scenes))]
    public void SceneRunsExactlyAsWithEveryTriggerScanned(string scene)
    {
        var scanned = Play(scene, coast: true, markNear: false);
        var marked = Play(scene, coast: true);
        Traces.Same(scanned.Trace, marked.Trace);
        Assert.Equal(0, scanned.TriggersPassed);
        // All shots in that scene are solid.
        if (!scene.StartsWith("solid")) Assert.True(marked.TriggersPassed > 100, $"only {marked.TriggersPassed} triggers were passed over");
        if (scene.Contains("far out")) Assert.Contains(marked.Trace, t => t.StartsWith("Shot8 ", StringComparison.Ordinal) && t.Contains("TriggerEnter:Shot9"));
    }
}
