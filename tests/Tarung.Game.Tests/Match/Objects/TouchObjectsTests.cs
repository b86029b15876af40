/*
 * Covers the objects that react to being touched: pads that move boxes, exploding crates,
 * crumbling blocks, spinning blades and coins. Each test builds its object in a fresh world,
 * brings a fighter, a box or a bare tagged body into contact, and steps time to just before and
 * just after the expected effect. The builders run inside the world's In call, as do reads that
 * depend on the engine's state. Most delays are checked from both sides, so a change to a timing
 * in the game code needs the matching waits changed here.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Tests.Match.Objects;

public class TouchObjectsTests
{
    /// <summary>
    /// Builds a trigger zone 1.5 wide and 0.5 high. The destination lives in the blinker's jaja, so
    /// without that component the pad has a tag but no point to send to.
    /// </summary>
    static GameObject Pad(ObjectsWorld w, string tag, bool withBlinker, Vector2 at, Vector2 to) => w.In(() =>
    {
        var go = new GameObject("Pad") { Tag = tag };
        go.Transform.Position = new Vector3(at, 0);
        var zone = go.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(1.5f, 0.5f);
        zone.IsTrigger = true;
        if (withBlinker) go.AddComponent<kususblinker>().jaja = to;
        return go;
    });

    /// <summary>
    /// Rotation is frozen so that the box falls straight and flat, and its x changes only if a pad
    /// moves it. The same constraint is expected back once a sent box is freed.
    /// </summary>
    static ifboxkenablinker Box(ObjectsWorld w, Vector2 at) => w.In(() =>
    {
        var go = new GameObject("Box");
        go.Transform.Position = new Vector3(at, 0);
        go.AddComponent<Rigidbody2D>().Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.8f, 0.8f);
        return go.AddComponent<ifboxkenablinker>();
    });

    [Theory]
    [InlineData("blinktoright", true, true)]
    [InlineData("blinktoleft", true, true)]
    [InlineData("blinktoright", false, false)] // a pad without its point sends nowhere
    [InlineData("Platform", true, false)]      // only the two pad tags send
    public void ABlinkPadPutsABoxThatFallsOnItAtThePadsPoint(string tag, bool withBlinker, bool sent)
    {
        using var w = new ObjectsWorld();
        var to = new Vector2(30, 6);
        Pad(w, tag, withBlinker, new Vector2(0, 0.25f), to);
        var box = Box(w, new Vector2(0, 2));
        w.Seconds(0.8f);
        var at = ObjectsWorld.Pos(box.GameObject);
        // Only x is compared, since the box may be falling at either place and its height depends
        // on the moment. An unsent box stays at the 0 it was dropped from.
        if (sent) Assert.Equal(30f, at.X, 3);
        else Assert.Equal(0f, at.X, 3);
    }

    [Fact]
    public void ABlinkedBoxIsFreedToFallHalfASecondAfterItArrives()
    {
        using var w = new ObjectsWorld();
        Pad(w, "blinktoleft", true, new Vector2(0, 0.25f), new Vector2(-20, 8));
        // The box is 0.8 high, so at y 0.4 its lower edge is at 0 and it overlaps the pad from the
        // start. That fixes the moment of arrival to the first frames, which the timing below
        // depends on.
        var box = Box(w, new Vector2(0, 0.4f));
        w.In(box.Hentikanini);
        w.Frames(2);
        Assert.Equal(new Vector2(-20, 8), ObjectsWorld.Pos(box.GameObject));
        // Two frames and 0.4 seconds stay short of the half second hold. The further 0.5 seconds
        // go past it and leave time for a visible fall.
        w.Seconds(0.4f);
        // Held at the pad's point until then.
        Assert.Equal(new Vector2(-20, 8), ObjectsWorld.Pos(box.GameObject));
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, box.rb!.Constraints);
        w.Seconds(0.5f);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, box.rb.Constraints);
        Assert.True(box.Transform.Position.Y < 8f, "the freed box falls");
    }

    /// <summary>
    /// Builds the crate and the points it can return to. The points are children of an object at
    /// the origin, so their local positions are also their world positions. With no points given,
    /// the parent exists but has no children, which is the case of a crate with nowhere to go.
    /// </summary>
    static (GameObject Crate, cratespawn Points) CrateWithPoints(ObjectsWorld w, params Vector2[] points) => w.In(() =>
    {
        var parent = new GameObject("CratePoints");
        var cs = parent.AddComponent<cratespawn>();
        cs.SpawnPointsParents = parent.Transform;
        foreach (var p in points)
        {
            var c = new GameObject("Point");
            c.Transform.SetParent(parent.Transform, false);
            c.Transform.LocalPosition = new Vector3(p, 0);
        }
        var crate = new GameObject("Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<Rigidbody2D>().Constraints = RigidbodyConstraints2D.FreezeRotation;
        crate.AddComponent<BoxCollider2D>().Size = Vector2.One;
        crate.AddComponent<SpriteRenderer>();
        crate.AddComponent<Animator>().Controller = ArenaObjects.CrateController();
        crate.AddComponent<kususdestroyerlean>();
        return (crate, cs);
    });

    [Fact]
    public void ATouchedBombCrateExplodesThenTurnsToPlainGroundAndComesBackAtACratePointThreeSecondsLater()
    {
        using var w = new ObjectsWorld();
        var points = new[] { new Vector2(-12, 4), new Vector2(12, 4) };
        var (crate, _) = CrateWithPoints(w, points);
        // Lets the crate settle before anything touches it. It must still be untagged, so that the
        // recorded tag changes come from the fighter alone.
        w.Frames(5);
        Assert.Equal("Untagged", crate.Tag);

        w.Fighter(0, 2.2f); // lands on the crate
        var tags = new List<(float T, string Tag)>();
        float t = 0, spentAt = -1, movedAt = -1;
        // Samples the crate after each frame, because the tags and the arrival are passing states
        // that a single check at the end would miss.
        for (int i = 0; i < 300; i++)
        {
            w.Frames();
            t += ObjectsWorld.Step;
            // Adds a tag only when it differs from the last one, so the list holds the order of
            // changes and not one entry per frame.
            if (tags.Count == 0 || tags[^1].Tag != crate.Tag) tags.Add((t, crate.Tag));
            if (crate.Tag == "Platform" && spentAt < 0) spentAt = t;
            // Keeps the first moment the crate is seen at either point, whichever one was drawn.
            if (movedAt < 0 && points.Any(p => Vector2.Distance(p, ObjectsWorld.Pos(crate)) < 0.01f)) movedAt = t;
        }
        Assert.Equal(new[] { "Untagged", "BoxMeledak", "Platform" }, tags.Select(x => x.Tag));
        Assert.True(spentAt > 0 && movedAt > 0, "spent and moved");
        // The wait is three seconds, and the range leaves room for both moments being seen only at
        // frame steps.
        Assert.InRange(movedAt - spentAt, 2.98f, 3.06f);
    }

    [Fact]
    public void WithoutCratePointsASpentCrateStaysWhereItIs()
    {
        using var w = new ObjectsWorld();
        var (crate, _) = CrateWithPoints(w);
        w.Frames(5);
        w.Fighter(0, 2.2f);
        // Six seconds leave time for the explosion and for the three second wait, after which a
        // crate with points would have moved.
        w.Seconds(6f);
        Assert.Equal("Platform", crate.Tag);
        Assert.Equal(0f, crate.Transform.Position.X, 2);
    }

    [Fact]
    public void CratePointsAreDrawnFromAllTheRecordedPoints()
    {
        using var w = new ObjectsWorld();
        var points = new[] { new Vector2(1, 1), new Vector2(2, 2), new Vector2(3, 3) };
        var (_, cs) = CrateWithPoints(w, points);
        // Gives the points component a frame to run its start-up before anything is drawn from it.
        w.Frames(1);
        // With even draws, the chance that 200 of them miss a given one of three points is
        // (2/3)^200, so a missing point means a real error. Comparing whole sets also catches a
        // position that is not a point, such as the parent's own.
        var drawn = w.In(() => Enumerable.Range(0, 200).Select(_ => cs.GetPlayerSpawnPoint()).ToHashSet());
        Assert.Equal(points.ToHashSet(), drawn);
    }

    [Theory]
    [InlineData("LocalPlayer", true)]
    [InlineData("Player", true)]
    [InlineData("Platform", false)]
    public void ACrumblingBlockGoesFiveSecondsAfterAFighterTouchesIt(string tag, bool crumbles)
    {
        using var w = new ObjectsWorld();
        var block = w.In(() =>
        {
            var go = new GameObject("Block");
            go.Transform.Position = new Vector3(0, 5, 0);
            var zone = go.AddComponent<BoxCollider2D>();
            zone.Size = new Vector2(2, 1);
            zone.IsTrigger = true;
            go.AddComponent<penghancur>();
            return go;
        });
        w.Toucher(tag, 0, 5);
        // The block must stand at 4.8 seconds whatever touched it. At 5.2 seconds only one touched
        // by a fighter tag is gone.
        w.Seconds(4.8f);
        Assert.True(w.In(() => (bool)block));
        w.Seconds(0.4f);
        Assert.Equal(crumbles, !w.In(() => (bool)block));
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Platform", true)]
    [InlineData("LocalPlayer", false)]
    public void ASpinningObjectStartsAndHoldsStillWhenAnotherFighterOrAPlatformTouchesIt(string tag, bool spins)
    {
        using var w = new ObjectsWorld();
        var spinner = w.In(() =>
        {
            var go = new GameObject("Blade");
            go.Transform.Position = new Vector3(0, 8, 0);
            // Without gravity the blade stays at its place, so the contact does not depend on when
            // it is touched.
            go.AddComponent<Rigidbody2D>().GravityScale = 0f;
            var zone = go.AddComponent<CircleCollider2D>();
            zone.Radius = 0.5f;
            zone.IsTrigger = true;
            // A minimal controller: the "jalan" trigger leads from any state to Spin, so the
            // current state tells whether the component fired it.
            var c = new AnimatorController("blade");
            c.AddTrigger("jalan");
            var idle = c.AddState("Idle");
            var spin = c.AddState("Spin");
            c.BaseLayer.DefaultState = idle;
            c.BaseLayer.AddAnyStateTransition(spin).If("jalan");
            go.AddComponent<Animator>().Controller = c;
            return go.AddComponent<kenabaruputar>();
        });
        w.Toucher(tag, 0, 8);
        w.Frames(3);
        Assert.Equal(spins, spinner.anim!.CurrentStateName(0) == "Spin");
        // A touch that counts also freezes the body completely, while an ignored one leaves it
        // without constraints.
        Assert.Equal(spins ? RigidbodyConstraints2D.FreezeAll : RigidbodyConstraints2D.None, spinner.rb!.Constraints);
    }

    [Fact]
    public void ACoinPaysTenToThisClientsOwnFighterAndGoes()
    {
        using var w = new ObjectsWorld();
        // The test compares with the balance found at the start, so it does not depend on what the
        // player already owns.
        int before = w.In(() => Coins.Balance);
        var coin = w.In(() => w.Engine.Templates.Instantiate(w.Engine.Templates.Get(ArenaObjects.CoinTemplate), new Vector3(0, 0.5f, 0), Quaternion.Identity));
        w.Fighter(0, 2f);
        w.Seconds(1f);
        Assert.Equal(before + 10, w.In(() => Coins.Balance));
        Assert.False(w.In(() => (bool)coin));
        Assert.Equal(1, w.Audio.Played.Count(p => p.Clip == "coins"));
    }

    [Theory]
    [InlineData("Player")]       // another player's copy takes the coin and pays its own owner there
    [InlineData("LocalPlayer")]  // a body tagged like the fighter but no fighter of ours
    public void ACoinTakenByAnythingButOurOwnFighterPaysNothingHere(string tag)
    {
        using var w = new ObjectsWorld();
        int before = w.In(() => Coins.Balance);
        var coin = w.In(() => w.Engine.Templates.Instantiate(w.Engine.Templates.Get(ArenaObjects.CoinTemplate), new Vector3(0, 3f, 0), Quaternion.Identity));
        // The coin must go and sound in both cases, yet the balance stays. The tag alone is
        // therefore not enough to be paid.
        w.Toucher(tag, 0, 3f, trigger: false);
        w.Frames(3);
        Assert.False(w.In(() => (bool)coin));
        Assert.Equal(before, w.In(() => Coins.Balance));
        Assert.True(w.Audio.WasPlayed("coins"));
    }
}
