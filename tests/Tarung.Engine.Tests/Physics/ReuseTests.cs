using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

/// <summary>
/// A body or shape switched off and on again (a pooled shot made again) takes its old solver body
/// back, and a shape also its old fixture, as does one rebuilt in the same frame. Each scene runs
/// twice, once making every body and fixture anew, and every
/// position, velocity, contact, the solver's order of bodies and the broad phase's shape ids must
/// come out the same, step for step.
/// </summary>
public class ReuseTests
{
    private sealed record Run(List<string> Trace, int Reused, int BodiesReused);

    private static Run Play(string scene, bool reuse)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        physics.Gravity = new Vector2(0, -30f);
        physics.ReuseFixtures = reuse;
        physics.ReuseBodies = reuse;
        var trace = new List<string>();

        for (int x = 0; x < 12; x++) Scene2D.Box("Tile" + x, x, -0.5f);
        Scene2D.Box("Wall", 12, 1.5f, 1, 3);
        Scene2D.Box("Zone", 6, 1, 3, 2, trigger: true).AddComponent<ContactLog>();
        var fighter = Scene2D.Body(Scene2D.Box("Fighter", 2, 0.81f, 0.8f, 1.6f));
        fighter.Constraints = RigidbodyConstraints2D.FreezeRotation;
        fighter.GameObject.AddComponent<ContactLog>();

        var shots = new List<GameObject>();
        for (int k = 0; k < 4; k++)
        {
            var go = Scene2D.Box("Shot" + k, 1 + 2.5f * k, 2 + k * 0.5f, 0.4f, 0.3f, trigger: k % 2 == 1);
            var rb = Scene2D.Body(go, gravityScale: k == 3 ? 0f : 1f);
            if (k == 2) go.AddComponent<CircleCollider2D>().Radius = 0.25f;
            go.AddComponent<ContactLog>();
            shots.Add(go);
        }

        var watched = shots.Append(fighter.GameObject).ToList();
        for (int i = 0; i < 160; i++)
        {
            var s = shots[i % shots.Count];
            var rb = s.GetComponent<Rigidbody2D>()!;
            switch (scene)
            {
                case "pooled shots are made again":
                    // Off where they are, back on at the caster with a new speed, as the pool does.
                    if (i % 9 == 4) s.SetActive(false);
                    if (i % 9 == 7)
                    {
                        s.Transform.Position = new Vector3(fighter.Position.X + 0.6f, fighter.Position.Y + 0.2f, 0);
                        s.SetActive(true);
                        rb.Velocity = new Vector2(i % 2 == 0 ? 9 : -7, 4);
                    }
                    break;
                case "bodies and shapes switched off on their own":
                    if (i % 11 == 3) rb.Enabled = !rb.Enabled;            // its shapes become fixed, then move again
                    if (i % 13 == 5) s.GetComponent<BoxCollider2D>()!.Enabled ^= true;
                    if (i % 17 == 8) s.Transform.Position += new Vector3(0.3f, 1f, 0);
                    // A body whose kind changed while off is made anew.
                    if (i % 22 == 14 && !rb.Enabled) rb.BodyType = rb.BodyType == RigidbodyType2D.Dynamic ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
                    break;
                case "shots ignore their caster":
                    if (i % 7 == 2)
                    {
                        s.SetActive(false);
                        s.Transform.Position = new Vector3(fighter.Position.X, fighter.Position.Y, 0);
                        s.SetActive(true);
                        Physics2D.IgnoreCollision(s.GetComponent<BoxCollider2D>()!, fighter.GetComponent<BoxCollider2D>()!, i % 14 == 2);
                        rb.Velocity = new Vector2(6, 8);
                    }
                    if (i % 10 == 0) fighter.Velocity = new Vector2(i % 20 == 0 ? 5 : -5, fighter.Velocity.Y);
                    break;
            }
            host.Steps(1);

            foreach (var m in watched)
            {
                var p = m.Pos();
                var b = m.GetComponent<Rigidbody2D>()!;
                trace.Add($"{i} {m.Name} {m.ActiveSelf} {p.X:R} {p.Y:R} {b.Velocity.X:R} {b.Velocity.Y:R} {b.AngularVelocity:R}");
            }
            trace.Add(i + " bodies " + string.Join(",", physics.World.BodyList.Select(b => (b.Tag as Component)?.Name ?? "-")));
            foreach (var b in physics.World.BodyList)
                foreach (var f in b.FixtureList)
                {
                    var c = (Collider2D)f.Tag;
                    trace.Add($"{i} {c.Name}/{c.GetType().Name} proxy {(f.ProxyCount > 0 ? f.Proxies[0].ProxyId : -1)}");
                }
        }
        foreach (var m in watched.Append(GameObject.Find("Zone")!))
            trace.AddRange(m.GetComponent<ContactLog>()!.Events.Select(e => m.Name + " " + e));
        return new Run(trace, physics.FixturesTakenBack, physics.BodiesTakenBack);
    }

    [Theory]
    [InlineData("pooled shots are made again")]
    [InlineData("bodies and shapes switched off on their own")]
    [InlineData("shots ignore their caster")]
    public void SceneRunsExactlyAsWithEveryBodyAndFixtureMadeAnew(string scene)
    {
        var fresh = Play(scene, reuse: false);
        var reused = Play(scene, reuse: true);
        Traces.Same(fresh.Trace, reused.Trace);
        // The scenes must actually touch things and switch shots: a quiet run proves nothing.
        Assert.Contains(fresh.Trace, t => t.Contains("TriggerEnter:"));
        Assert.Contains(fresh.Trace, t => t.Contains("CollisionEnter:Tile"));
        Assert.Equal(0, fresh.Reused + fresh.BodiesReused);
        Assert.True(reused.Reused > 10, $"only {reused.Reused} fixtures were taken back");
        Assert.True(reused.BodiesReused > 10, $"only {reused.BodiesReused} bodies were taken back");
    }

    // A shape reshaped while switched off (or rebuilt for its new size while on) must come back
    // with its new outline, not the one its old fixture holds.
    [Theory]
    [InlineData("size set while off", false)]
    [InlineData("size set while on", true)]
    [InlineData("scaled while off", false)]
    public void AReshapedShapeDoesNotTakeItsOldFixtureBack(string change, bool on)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = Scene2D.Box("Shot", 0, 0, 1, 1);
        var rb = Scene2D.Body(go, gravityScale: 0f);
        var box = go.GetComponent<BoxCollider2D>()!;
        host.Steps(1);
        if (!on) go.SetActive(false);
        if (change.StartsWith("size")) box.Size = new Vector2(3, 1);
        else go.Transform.LocalScale = new Vector3(3, 1, 1);
        go.SetActive(true);
        host.Steps(1);
        Assert.True(box.OverlapPoint(new Vector2(1.2f, 0)));
        Assert.False(box.OverlapPoint(new Vector2(1.6f, 0)));
        Assert.Equal(0f, rb.Velocity.X);
    }
}
