/*
 * Tests which contact messages the engine delivers, to whom and how often, and what switches
 * contacts off and on. A test opens a HeadlessHost, enters it before making objects, builds the
 * scene through Scene2D, attaches listening components, runs fixed steps and then checks what was
 * heard. Listeners have to be attached before the steps that should produce their events. The
 * small component classes at the end write trigger hooks in different ways for the dispatch test,
 * and one throws.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void CollisionGoesToTheShapeObjectAndToItsBodyObject()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var ground = Scene2D.Box("Ground", 0, 0, 10, 1);
        var groundLog = ground.AddComponent<ContactLog>();
        var fighter = new GameObject("Fighter");
        fighter.Transform.Position = new Vector3(0, 3, 0);
        Scene2D.Body(fighter).Constraints = RigidbodyConstraints2D.FreezeRotation;
        var fighterLog = fighter.AddComponent<ContactLog>();
        var feet = Scene2D.Box("Feet", 0, 0, 1, 0.5f);
        // False keeps the local position, so the feet sit at the fighter's own origin. They have
        // no body of their own and count as part of the fighter's.
        feet.Transform.SetParent(fighter.Transform, false);
        var feetLog = feet.AddComponent<ContactLog>();
        // A second shape overlapping the first on the same body: shapes of one body never touch.
        var torso = fighter.AddComponent<CircleCollider2D>();
        torso.Radius = 0.4f;
        // The circle's lowest point is 0.3 - 0.4 = -0.1 from the fighter's origin while the feet
        // reach down to -0.25, so the feet land first and the torso stops 0.15 above the ground.
        torso.Offset = new Vector2(0, 0.3f);
        // The head spans 0.25 to 0.75 above the origin and overlaps the torso, whose top is at
        // 0.7; if shapes of one body could touch, the fighter would hear a TriggerEnter.
        var head = Scene2D.Box("Head", 0, 0.5f, 0.5f, 0.5f, trigger: true);
        head.Transform.SetParent(fighter.Transform, false);

        host.Steps(100);
        Assert.Equal(new[] { "CollisionEnter:Ground" }, feetLog.Events.Where(e => e.Contains("Enter")));
        Assert.Equal(1, fighterLog.Count("CollisionEnter")); // from the feet only: the torso stays clear of the ground
        Assert.Equal(0, fighterLog.Count("TriggerEnter"));
        Assert.All(fighterLog.Events, e => Assert.EndsWith(":Ground", e));
        Assert.Equal(new[] { "CollisionEnter:Feet" }, groundLog.Events.Where(e => e.Contains("Enter")));
        Assert.Equal(0.25f + 0.5f, feet.Pos().Y, 0.03f);
        // The feet carry no Rigidbody2D, so their collider has to report the one on the parent.
        Assert.Same(groundLog.LastCollision!.Collider.AttachedRigidbody, fighter.GetComponent<Rigidbody2D>());
    }

    [Theory]
    [InlineData(false)] // a body moves through a fixed trigger
    [InlineData(true)]  // a trigger without a body is moved by position over a body that stays put
    public void TriggerReportsEnterOnceStayEachStepAndExitOnce(bool moveTheTrigger)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zone = Scene2D.Box("Zone", moveTheTrigger ? -3 : 0, 0, 1, 1, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var visitor = Scene2D.Box("Visitor", moveTheTrigger ? 0 : -3, 0, 1, 1);
        var rb = Scene2D.Body(visitor, gravityScale: 0f);
        var visitorLog = visitor.AddComponent<ContactLog>();

        // 0.1 units per step over 6 units: overlapping while the centres are less than 1 apart.
        for (int i = 0; i < 60; i++)
        {
            // Either way the gap changes by 0.1 in a step: the position jumps by 0.1, or speed 5
            // acts for 0.02 s.
            if (moveTheTrigger) zone.Transform.Position += new Vector3(0.1f, 0, 0);
            else rb.Velocity = new Vector2(5, 0);
            host.Steps(1);
        }

        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Equal(1, zoneLog.Count("TriggerExit"));
        // The moving centre runs from -3 to 3, so steps 21 to 39 (-0.9 to 0.9) overlap: 19 steps,
        // one Enter and 18 Stays. The range leaves room for a step more or less at the edges.
        Assert.InRange(zoneLog.Count("TriggerStay"), 17, 20);
        Assert.Equal("TriggerEnter:Visitor", zoneLog.Events[0]);
        Assert.Equal("TriggerExit:Visitor", zoneLog.Events[^1]);
        Assert.All(zoneLog.Events.Skip(1).SkipLast(1), e => Assert.Equal("TriggerStay:Visitor", e));
        // The visitor must hear the same kinds in the same order, with only the other side's name
        // exchanged.
        Assert.Equal(zoneLog.Events.Select(e => e.Replace("Visitor", "Zone")), visitorLog.Events);
        Assert.Equal(0, zoneLog.Count("CollisionEnter"));
    }

    /// <summary>
    /// The boxes are 0.3 apart and 1 wide, so they overlap from the start and nothing moves: only
    /// Enabled decides whether there is a contact.
    /// </summary>
    [Fact]
    public void SwitchingOnATriggerThatAlreadyOverlapsReportsEnter()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var pickup = Scene2D.Box("Pickup", 0, 0, 1, 1, trigger: true);
        var shape = pickup.GetComponent<BoxCollider2D>()!;
        shape.Enabled = false;
        var log = pickup.AddComponent<ContactLog>();
        Scene2D.Body(Scene2D.Box("Player", 0.3f, 0), gravityScale: 0f);
        host.Steps(5);
        Assert.Empty(log.Events);

        shape.Enabled = true;
        host.Steps(3);
        // Three steps give three events: the step that reports Enter does not report a Stay as
        // well.
        Assert.Equal(new[] { "TriggerEnter:Player", "TriggerStay:Player", "TriggerStay:Player" }, log.Events);

        shape.Enabled = false;
        host.Steps(2);
        // The Exit reaches the handler although its own shape is the one switched off, and the
        // second step does not repeat it.
        Assert.Equal("TriggerExit:Player", log.Events[^1]);
        Assert.Equal(1, log.Count("TriggerExit"));
    }

    [Fact]
    public void TwoTriggersReportEachOther()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zone = Scene2D.Box("Zone", 0, 0, 2, 2, trigger: true);
        var zoneLog = zone.AddComponent<ContactLog>();
        var bullet = Scene2D.Box("Bullet", -2, 0, 0.2f, 0.2f, trigger: true);
        // Speed 10 is 0.2 a step. Overlap begins once the bullet's centre passes -1.1 (half-widths
        // 1 + 0.1), which happens in the fifth step, from -1.2 to -1.0, so ten steps are enough.
        Scene2D.Body(bullet, RigidbodyType2D.Kinematic).Velocity = new Vector2(10, 0);
        var bulletLog = bullet.AddComponent<ContactLog>();
        host.Steps(10);
        Assert.Equal(1, zoneLog.Count("TriggerEnter"));
        Assert.Equal("TriggerEnter:Zone", bulletLog.Events[0]);
    }

    [Fact]
    public void IgnoringAPairLetsThemPassAndRestoringItHoldsAgain()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var floor = Scene2D.Box("Floor", 0, 0, 10, 1).GetComponent<BoxCollider2D>()!;
        var lower = Scene2D.Box("Lower", 0, -6, 10, 1).GetComponent<BoxCollider2D>()!;
        // Starts 0.1 above its resting height: the floor's top at 0.5 plus half its own height
        // gives 1.
        var go = Scene2D.Box("Dropper", 0, 1.1f);
        var rb = Scene2D.Body(go);
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        var shape = go.GetComponent<BoxCollider2D>()!;
        var log = go.AddComponent<ContactLog>();
        host.Steps(20);
        Assert.Equal(1f, go.Pos().Y, 0.03f);

        Physics2D.IgnoreCollision(shape, floor); // dropping through while standing on it
        Physics2D.IgnoreCollision(shape, lower);
        // Asked with the arguments swapped, because an ignored pair has no order.
        Assert.True(Physics2D.GetIgnoreCollision(floor, shape));
        host.Steps(40);
        Assert.True(go.Pos().Y < -2f, "fell through both");
        // Ignoring a pair that is touching ends its contact, hence the Exit for the floor. The
        // lower box was ignored before it was reached and adds none.
        Assert.Equal(1, log.Count("CollisionExit"));

        // Only the pair with the lower box is restored; its top is at -5.5, so the dropper comes
        // to rest at -5.
        Physics2D.IgnoreCollision(shape, lower, false);
        host.Steps(100);
        Assert.Equal(-5f, go.Pos().Y, 0.03f);
        Assert.Equal("CollisionEnter:Lower", log.Events.Last(e => e.Contains("Enter")));
    }

    [Fact]
    public void LayerMatrixKeepsIgnoredLayersApartForSolidsAndTriggers()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        Physics2D.IgnoreLayerCollision(8, 9);
        Assert.True(Physics2D.GetIgnoreLayerCollision(9, 8));
        Scene2D.Box("Floor", 0, 0, 10, 1, layer: 9);
        var zoneLog = Scene2D.Box("Zone", 0, 3, 4, 1, trigger: true, layer: 9).AddComponent<ContactLog>();
        // Same place and size as Zone, but on layer 10, which is not ignored. Its Enter proves
        // that the ghost passed this spot, so Zone's empty log comes from the matrix.
        var other = Scene2D.Box("OtherZone", 0, 3, 4, 1, trigger: true, layer: 10).AddComponent<ContactLog>();
        var ghost = Scene2D.Box("Ghost", 0, 4, layer: 8);
        Scene2D.Body(ghost);
        host.Steps(60);
        Assert.True(ghost.Pos().Y < 0, "passed through the floor of the ignored layer");
        Assert.Empty(zoneLog.Events);
        Assert.Equal(1, other.Count("TriggerEnter"));

        Physics2D.IgnoreLayerCollision(8, 9, false);
        ghost.Transform.Position = new Vector3(0, 1.5f, 0);
        // Clears the speed gathered in the fall, so the ghost drops afresh from 1.5 onto the
        // floor's top at 0.5 and stops at 1.
        ghost.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        host.Steps(50);
        Assert.Equal(1f, ghost.Pos().Y, 0.03f);
    }

    [Fact]
    public void OneWayPlatformLetsABodyPassFromBelowAndHoldsItFromAbove()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // Spans 2.75 to 3.25 while the jumper's top starts at 1.5, so the jumper has to cross the
        // whole thickness on its way up.
        var platform = Scene2D.Box("Platform", 0, 3, 4, 0.5f);
        platform.AddComponent<OneWayPlatform>();
        var platformLog = platform.AddComponent<ContactLog>();
        var jumper = Scene2D.Box("Jumper", 0, 1);
        var rb = Scene2D.Body(jumper);
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        rb.Velocity = new Vector2(0, 12); // apex about 7.3 above the start, well over the platform

        float apex = 0;
        for (int i = 0; i < 200; i++)
        {
            // Stepped singly so that the highest point can be sampled on the way.
            host.Steps(1);
            apex = MathF.Max(apex, jumper.Pos().Y);
        }
        Assert.True(apex > 5f, "went up through the platform");
        Assert.Equal(3.25f + 0.5f, jumper.Pos().Y, 0.03f); // and landed on top of it
        // The single Enter is the landing; the pass from below must not be reported as a
        // collision.
        Assert.Equal(new[] { "CollisionEnter:Jumper" }, platformLog.Events.Where(e => e.Contains("Enter")));
        Assert.NotNull(platform.GetComponent<OneWayPlatform>()); // game code tells a one-way platform by it
    }

    [Fact]
    public void DestroyingAnObjectEndsItsContactsForTheOtherSide()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zone = Scene2D.Box("Zone", 0, 0, 2, 2, trigger: true);
        var log = zone.AddComponent<ContactLog>();
        var coin = Scene2D.Box("Coin", 0, 0, 0.5f, 0.5f);
        Scene2D.Body(coin, RigidbodyType2D.Kinematic);
        host.Steps(2);
        GameObject.Destroy(coin);
        host.Steps(2); // removal takes effect at the end of the first frame
        // Steps 1 and 2 give Enter and Stay. Destroy is deferred, so step 3 still finds the coin
        // and gives another Stay; step 4 gives the Exit, which still carries the destroyed
        // object's name.
        Assert.Equal(new[] { "TriggerEnter:Coin", "TriggerStay:Coin", "TriggerStay:Coin", "TriggerExit:Coin" }, log.Events);
    }

    [Fact]
    public void AFailingHandlerIsLoggedAndOthersStillRun()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zone = Scene2D.Box("Zone", 0, 0, 2, 2, trigger: true);
        // Attached ahead of the log: if its exception cut off delivery to the components after it,
        // the log would stay empty.
        zone.AddComponent<Thrower>();
        var log = zone.AddComponent<ContactLog>();
        Scene2D.Body(Scene2D.Box("Mover", 0, 0), RigidbodyType2D.Kinematic);
        host.Steps(1);
        Assert.Equal(new[] { "TriggerEnter:Mover" }, log.Events);
        Assert.True(host.LogContains("Thrower on Zone"));
    }

    [Fact]
    public void EveryWayOfWritingAHookIsHeardAndHooksLeftOutAreNot()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var zone = Scene2D.Box("Zone", 0, 0, 2, 2, trigger: true);
        var explicitHook = zone.AddComponent<ExplicitEnter>();
        var derived = zone.AddComponent<DerivedEnter>();
        var exitOnly = zone.AddComponent<ExitOnly>();
        var plain = zone.AddComponent<NoHooks>();
        var family = zone.AddComponent<FamilyMember>();
        var mover = Scene2D.Box("Mover", 0, 0);
        Scene2D.Body(mover, RigidbodyType2D.Kinematic);

        host.Steps(2);
        // Moving the body away by position ends the overlap, which gives exitOnly its one event.
        mover.Transform.Position = new Vector3(10, 0, 0);
        host.Steps(2);

        Assert.Equal(new[] { "enter Mover" }, explicitHook.Heard);
        Assert.Equal(new[] { "derived enter Mover" }, derived.Heard);
        Assert.Equal(new[] { "exit Mover" }, exitOnly.Heard);
        Assert.Empty(plain.Heard);
        Assert.Equal(new[] { "family enter Mover", "member enter Mover" }, family.Heard);
        // Only the hooks written count as listening: the others cost no delivery.
        Assert.Equal(ContactHook.TriggerExit, ContactHookTable.For(typeof(ExitOnly)));
        // Overridden at two levels, the hook is still one flag, and the hooks that
        // ContactComponent merely supplies do not count.
        Assert.Equal(ContactHook.TriggerEnter, ContactHookTable.For(typeof(FamilyMember)));
        // Silent inherits hooks but overrides none, so it listens to nothing.
        Assert.Equal(ContactHook.None, ContactHookTable.For(typeof(Silent)));
        // Handler exceptions are logged and do not reach the test, so the log has to be searched
        // for them.
        Assert.False(host.LogContains("Exception"));
    }

    /// <summary>
    /// An explicit implementation is no public method of the class, so a lookup by the plain name
    /// would miss it; it has to be found through the interface.
    /// </summary>
    private sealed class ExplicitEnter : Component, IContactHandler2D
    {
        public readonly List<string> Heard = new();
        void IContactHandler2D.OnTriggerEnter2D(Collider2D other) => Heard.Add("enter " + other.Name);
    }

    /// <summary>
    /// A call that bypassed the override in DerivedEnter would show up as "base enter" in the
    /// shared list.
    /// </summary>
    private class BaseEnter : Component, IContactHandler2D
    {
        public readonly List<string> Heard = new();
        public virtual void OnTriggerEnter2D(Collider2D other) => Heard.Add("base enter " + other.Name);
    }

    private sealed class DerivedEnter : BaseEnter
    {
        public override void OnTriggerEnter2D(Collider2D other) => Heard.Add("derived enter " + other.Name);
    }

    /// <summary>
    /// One hook is enough to compile because the interface has default bodies for the others; those
    /// defaults must not count as listening.
    /// </summary>
    private sealed class ExitOnly : Component, IContactHandler2D
    {
        public readonly List<string> Heard = new();
        public void OnTriggerExit2D(Collider2D other) => Heard.Add("exit " + other.Name);
    }

    private abstract class Family : ContactComponent
    {
        public readonly List<string> Heard = new();
        public override void OnTriggerEnter2D(Collider2D other) => Heard.Add("family enter " + other.Name);
    }

    private sealed class FamilyMember : Family
    {
        public override void OnTriggerEnter2D(Collider2D other)
        {
            // The base runs first, which fixes the order of the two entries the test expects.
            base.OnTriggerEnter2D(other);
            Heard.Add("member enter " + other.Name);
        }
    }

    private sealed class Silent : ContactComponent { }

    // Same method name without the interface: not a contact hook.
    private sealed class NoHooks : Component
    {
        public readonly List<string> Heard = new();
        public void OnTriggerEnter2D(Collider2D other) => Heard.Add("enter " + other.Name);
    }

    private sealed class Thrower : Component, IContactHandler2D
    {
        public void OnTriggerEnter2D(Collider2D other) => throw new InvalidOperationException("boom");
    }
}
