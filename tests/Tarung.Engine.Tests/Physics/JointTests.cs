/*
 * Checks that a distance joint keeps a hanging bob 2 units from a pivot at (0, 5), whether tied to
 * a world point, to a body or as a rope that only limits the length, and that disabling it lets
 * the bob fall.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

public class JointTests
{
    public enum Tie { WorldPoint, ConnectedBody, Rope }

    [Theory]
    [InlineData(Tie.WorldPoint)]
    [InlineData(Tie.ConnectedBody)]
    [InlineData(Tie.Rope)]
    public void DistanceJointHoldsItsLength(Tie tie)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var bob = new GameObject("Bob");
        // The rope starts slack, about 0.71 from the pivot; the rigid ties start at exactly 2,
        // level with it.
        bob.Transform.Position = tie == Tie.Rope ? new Vector3(0.5f, 4.5f, 0) : new Vector3(2, 5, 0);
        bob.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var rb = Scene2D.Body(bob);
        var joint = bob.AddComponent<DistanceJoint2D>();
        joint.Distance = 2f;
        var pivot = new Vector2(0, 5);
        if (tie == Tie.ConnectedBody)
        {
            var hook = new GameObject("Hook");
            hook.Transform.Position = new Vector3(-1, 5, 0);
            hook.Transform.LocalScale = new Vector3(2, 2, 1);
            joint.ConnectedBody = Scene2D.Body(hook, RigidbodyType2D.Static);
            joint.ConnectedAnchor = new Vector2(0.5f, 0); // local to the scaled hook: world (0, 5)
        }
        else joint.ConnectedAnchor = pivot;
        joint.MaxDistanceOnly = tie == Tie.Rope;

        float longest = 0;
        for (int i = 0; i < 200; i++)
        {
            host.Steps(1);
            float d = Vector2.Distance(bob.Pos(), pivot);
            longest = MathF.Max(longest, d);
            // A rope may be shorter than its length, so only the rigid ties have a lower bound in
            // each step; the check on longest then shows that the rope did pull taut.
            if (tie != Tie.Rope) Assert.InRange(d, 1.97f, 2.03f);
        }
        Assert.InRange(longest, 1.98f, 2.03f);
        Assert.True(MathF.Abs(bob.Pos().X) < 2f, "it swings rather than sticking out sideways");

        joint.Enabled = false;
        rb.Velocity = Vector2.Zero;
        host.Steps(50);
        Assert.True(Vector2.Distance(bob.Pos(), pivot) > 4f, "released, it falls away");
    }
}
