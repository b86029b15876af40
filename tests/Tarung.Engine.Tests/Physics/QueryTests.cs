/*
 * Builds small scenes of boxes in a headless host and checks what rays, box casts and overlap
 * tests report about them. Each test enters its own host first, because the static Physics2D calls
 * and the new objects need one to work against. Box positions give centres, so a unit box at x = 4
 * begins at 3.5, and the expected distances follow from such half sizes. Only the last test steps
 * the simulation; the others query shapes straight after making them.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

public class QueryTests
{
    [Fact]
    public void RayWithAMaskIgnoresOtherLayersAndSkipsTheShapeItStartsIn()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var caster = Scene2D.Box("Caster", 0, 0, 1, 1, layer: 9);
        Scene2D.Body(caster, RigidbodyType2D.Kinematic);
        Scene2D.Box("Near", 2, 0, 1, 1, layer: 10);
        Scene2D.Box("Far", 4, 0, 1, 1, layer: 9);

        // The mask is a bit set: 1 << 9 admits layer 9 alone, which drops Near. The caster is on
        // layer 9 too, but the ray starts inside it, so Far is the first hit, at 4 - 0.5 = 3.5.
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 10f, 1 << 9);
        Assert.True(hit);
        Assert.Equal("Far", hit.GameObject!.Name);
        Assert.Equal(3.5f, hit.Distance, 1e-3f);
        Assert.Equal(new Vector2(3.5f, 0), hit.Point);
        Assert.Equal(-Vector2.UnitX, hit.Normal);
        // Far was given no body, so the hit carries a shape but no Rigidbody.
        Assert.Null(hit.Rigidbody);

        // With no mask both layers count, yet the caster is still left out because the origin has
        // not moved.
        var all = Physics2D.RaycastAll(Vector2.Zero, Vector2.UnitX);
        Assert.Equal(new[] { "Near", "Far" }, all.Select(h => h.GameObject!.Name));
        Assert.False(Physics2D.Raycast(Vector2.Zero, Vector2.UnitX, 1.4f)); // short of the near box

        // From outside, the caster is an ordinary hit with its body.
        var back = Physics2D.Raycast(new Vector2(-3, 0), Vector2.UnitX, 10f, 1 << 9);
        Assert.Same(caster.GetComponent<Rigidbody2D>(), back.Rigidbody);
        Assert.Equal(2.5f, back.Distance, 1e-3f);
    }

    /// <summary>
    /// A ray with length skips the shape around its origin, but one of zero length must report it.
    /// The box spans -0.5 to 0.5, so x = 0.2 is inside and x = 0.6 is outside. Linecast, Raycast
    /// and OverlapPoint have to agree on both.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.1f, true)]
    [InlineData(0.6f, 0.1f, false)]
    public void AZeroLengthCastIsAPointTest(float x, float y, bool inside)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var ground = Scene2D.Box("Ground", 0, 0, 1, 1, layer: 8).GetComponent<BoxCollider2D>()!;
        var p = new Vector2(x, y);
        var line = Physics2D.Linecast(p, p, 1 << 8);
        var ray = Physics2D.Raycast(p, Vector2.UnitY, 0f, 1 << 8);
        Assert.Equal(inside, (bool)line);
        Assert.Equal(inside, (bool)ray);
        Assert.Equal(inside ? ground : null, Physics2D.OverlapPoint(p, 1 << 8));
        Assert.Null(Physics2D.OverlapPoint(p, 1 << 9));
        if (inside) Assert.Equal(p, line.Point);
    }

    [Fact]
    public void QueriesReportTriggersUnlessSwitchedOff()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Scene2D.Box("Sensor", 0, 2, 1, 1, trigger: true);
        Scene2D.Box("Ceiling", 0, 4, 1, 1);
        Assert.True(Physics2D.QueriesHitTriggers);
        var hit = Physics2D.Raycast(Vector2.Zero, Vector2.UnitY);
        Assert.Equal("Sensor", hit.GameObject!.Name);
        Assert.True(hit.IsTrigger);

        // The switch covers rays and point tests alike: the ray now goes through Sensor to
        // Ceiling, and the point at Sensor's centre finds nothing.
        Physics2D.QueriesHitTriggers = false;
        Assert.Equal("Ceiling", Physics2D.Raycast(Vector2.Zero, Vector2.UnitY).GameObject!.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0, 2)));
    }

    [Fact]
    public void UnboundedRayReachesFarAndTheBufferKeepsTheNearest()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        for (int i = 1; i <= 4; i++) Scene2D.Box("Step" + i, 0, -100f * i, 4, 1);
        // No length is given, so the ray must reach at least the 399.5 checked below. Step1 is
        // centred at y = -100 and its top is half a unit higher, hence 99.5.
        var hit = Physics2D.Raycast(new Vector2(0.3f, 0), -Vector2.UnitY);
        Assert.Equal("Step1", hit.GameObject!.Name);
        Assert.Equal(99.5f, hit.Distance, 1e-3f);

        var buffer = new RaycastHit2D[2];
        // Four steps lie on the ray but the buffer holds two. The return value is the number
        // written, not the number met, and the farther steps are the ones dropped.
        int n = Physics2D.Raycast(new Vector2(0.3f, 0), -Vector2.UnitY, buffer);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "Step1", "Step2" }, buffer.Select(h => h.GameObject!.Name));
        Assert.Equal(399.5f, Physics2D.RaycastAll(Vector2.Zero, -Vector2.UnitY)[^1].Distance, 1e-2f);
    }

    [Fact]
    public void BoxCastReportsEveryShapeNearToFarWithTheStartOverlapFirst()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var self = Scene2D.Box("Self", 0, 0, 1, 1);
        Scene2D.Body(self, RigidbodyType2D.Kinematic);
        Scene2D.Box("Wall", 6, 0, 1, 4);
        Scene2D.Box("Target", 3, 0.8f, 1, 1, trigger: true);
        Scene2D.Box("Above", 3, 3, 1, 1);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(9, 0, 0);
        ball.AddComponent<CircleCollider2D>().Radius = 0.5f;

        // Distance is how far the cast box travels, so its half width of 0.05 comes off each gap:
        // Wall's left side at 5.5 gives 5.45. The box covers y from -0.5 to 0.5, which catches
        // Target (bottom at 0.3) and misses Above (bottom at 2.5). Unlike a ray, the cast keeps
        // the shape it starts in, at distance 0.
        var hits = Physics2D.BoxCastAll(Vector2.Zero, new Vector2(0.1f, 1f), 0f, Vector2.UnitX, 15f);
        Assert.Equal(new[] { "Self", "Target", "Wall", "Ball" }, hits.Select(h => h.GameObject!.Name));
        Assert.Equal(8.45f, hits[3].Distance, 0.01f);
        // Point lies on the surface that was hit, here the ball's left edge at 9 - 0.5, not at the
        // centre of the cast box.
        Assert.Equal(8.5f, hits[3].Point.X, 0.001f);
        Assert.Equal(0f, hits[0].Distance);
        Assert.Equal(2.45f, hits[1].Distance, 0.01f); // the box's right edge meets the target's left side
        Assert.Equal(5.45f, hits[2].Distance, 0.01f);
        Assert.Equal(-1f, hits[2].Normal.X, 0.01f);
        Assert.Equal(5.5f, hits[2].Point.X, 0.01f);
        Assert.Empty(Physics2D.BoxCastAll(new Vector2(0, 10), Vector2.One, 0f, Vector2.UnitX, 15f));
    }

    [Fact]
    public void AreaOverlapFindsGroundOnlyOnTheMaskedLayers()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var ground = Scene2D.Box("Ground", 0, 0, 4, 1, layer: 8).GetComponent<BoxCollider2D>()!;
        Scene2D.Box("Prop", 3, 0, 1, 1, layer: 9);
        // Ground's top is at y = 0.5, so an area from 0.45 to 0.6 dips into it, while the one from
        // 0.6 to 0.7 below stays clear.
        Assert.Same(ground, Physics2D.OverlapArea(new Vector2(-0.5f, 0.45f), new Vector2(0.5f, 0.6f), 1 << 8));
        Assert.Null(Physics2D.OverlapArea(new Vector2(-0.5f, 0.45f), new Vector2(0.5f, 0.6f), 1 << 9));
        Assert.Null(Physics2D.OverlapArea(new Vector2(-0.5f, 0.6f), new Vector2(0.5f, 0.7f)));
        // This area lies wholly within Prop, which spans 2.5 to 3.5, so overlap does not depend on
        // crossing an edge. Ground ends at x = 2.
        Assert.Equal("Prop", Physics2D.OverlapArea(new Vector2(2.6f, 0), new Vector2(2.8f, 0.1f))!.Name);
    }

    [Fact]
    public void TouchingAndOverlapFollowTheLastStep()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var reach = Scene2D.Box("Reach", 0, 0, 2, 1, trigger: true).GetComponent<BoxCollider2D>()!;
        var target = Scene2D.Box("Target", 1.2f, 0, 1, 1);
        Scene2D.Body(target, gravityScale: 0f);
        var targetShape = target.GetComponent<BoxCollider2D>()!;
        Assert.False(reach.IsTouching(targetShape)); // nothing has stepped yet
        var found = new Collider2D[4];
        // OverlapCollider works from the shapes' present places, so it finds the pair before any
        // step: Reach ends at x = 1 and Target begins at 0.7. IsTouching needs a step to learn of
        // it.
        Assert.Equal(1, Physics2D.OverlapCollider(reach, found));
        Assert.Same(targetShape, found[0]);

        host.Steps(1);
        Assert.True(Physics2D.IsTouching(reach, targetShape));
        target.Transform.Position = new Vector3(3, 0, 0);
        // The move to x = 3 shows here without a step, whereas the touching state is read again
        // only after one.
        Assert.Equal(0, Physics2D.OverlapCollider(reach, found));
        host.Steps(1);
        Assert.False(targetShape.IsTouching(reach));
    }
}
