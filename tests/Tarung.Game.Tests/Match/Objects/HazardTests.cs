/*
 * Puts hazards on the floor of an ObjectsWorld, brings a fighter into contact with them and
 * compares its health before and after. Hazard turns a short name into a Placement, which
 * ArenaObjects.Furnish builds while the scene loads, and WalkInto adds the fighter and holds the
 * walking key. The tests look at two things: how much one contact takes, and that staying in
 * contact does not take it again. Contact comes from simulated movement, so the start positions
 * and waiting times in each test belong together and must be changed together.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>A fighter built from its template walks into the arena's own hazards, as a player would.</summary>
public class HazardTests
{
    /// <summary>
    /// The health a "Kastor" fighter starts with. Expected values are worked out from it: 4 after a
    /// hit of 1, 2 after a hit of 3.
    /// </summary>
    const int KastorHealth = 5;

    /// <summary>
    /// The floor's top is at y 0, so y is half the height for shapes that rest on it: spikes 0.5
    /// high are centred at 0.25. An unknown name throws, so a mistyped test row fails at once.
    /// </summary>
    static Placement Hazard(string kind, float x) => kind switch
    {
        "spikes" => new(Piece.Trap, x, 0.25f) { Size = new(1f, 0.5f), Tag = "kunai" },
        "deadly spikes" => new(Piece.Trap, x, 0.25f) { Size = new(1f, 0.5f), Tag = "deadly" },
        "blade" => new(Piece.Spinner, x, 0.6f) { Tag = "kunai" },
        "chaser" => new(Piece.Chaser, x, 0.6f) { Value = 0.5f, Tag = "kunai" },
        "crate" => new(Piece.BombCrate, x, 0.5f),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// The fighter gets 0.3 s to settle at x 0 before it walks right toward the hazard at 2.5, and
    /// the key stays down for the whole time given. The world is returned running, so the caller
    /// must dispose it.
    /// </summary>
    static (ObjectsWorld World, PlayerController Fighter) WalkInto(string kind, float seconds)
    {
        var w = new ObjectsWorld(() => ArenaObjects.Furnish([Hazard(kind, 2.5f)]));
        var pc = w.Fighter(0f);
        w.Seconds(0.3f);
        w.Input.SetAxis("Horizontal", 1f);
        w.Seconds(seconds);
        return (w, pc);
    }

    // Health each hazard takes in one touch: "kunai" 1, "deadly" 100, an armed "BoxMeledak" crate 3.
    [Theory]
    [InlineData("spikes", KastorHealth - 1)]
    [InlineData("blade", KastorHealth - 1)]
    [InlineData("chaser", KastorHealth - 1)]
    [InlineData("crate", KastorHealth - 3)]   // the fighter that sets it off is still against it when it arms
    [InlineData("deadly spikes", 0)]
    public void WalkingIntoAHazardTakesItsAmountOnce(string kind, int left)
    {
        var (w, pc) = WalkInto(kind, 2.5f);
        using var _ = w;
        // A "deadly" hit takes 100 from a health of 5, which can go below zero; the clamp lets
        // that row expect a plain 0.
        Assert.Equal(left, w.In(() => Math.Max(0, pc.CurrentHealth)));
        Assert.Equal(left == 0, pc.isDead);
    }

    [Fact]
    public void ACrateThatIsArmedWhenTheFighterArrivesTakesThreeNotALife()
    {
        using var w = new ObjectsWorld(() => ArenaObjects.Furnish([Hazard("crate", 4f)]));
        var crate = w.In(() => GameObject.FindObjectsOfType<kususdestroyerlean>().Single());
        w.Frames(2);
        // Touched by something else a moment ago: armed now, and held in place by its animation.
        w.In(() => crate.GetComponent<Animator>()!.SetTrigger("kesentuh"));
        // Waits 0.05 s beyond the arming time so the tag has changed before it is checked.
        // Confirming the tag first tells a crate that never armed from a contact that took the
        // wrong amount.
        w.Seconds(CrateTimes.Armed + 0.05f);
        Assert.Equal(ArenaObjectsTags.Armed, crate.Tag);

        var pc = w.Fighter(2.6f);
        w.Input.SetAxis("Horizontal", 1f);
        w.Seconds(0.5f);
        Assert.Equal(KastorHealth - 3, pc.CurrentHealth);
        Assert.False(pc.isDead);
    }

    [Fact]
    public void AFighterThatLandsOnACrateIsHurtOnceWhenItArms()
    {
        using var w = new ObjectsWorld(() => ArenaObjects.Furnish([Hazard("crate", 0f)]));
        var crate = w.In(() => GameObject.FindObjectsOfType<kususdestroyerlean>().Single());
        // Dropped from y 2.2 at the crate's own x, so it comes down on top. Nothing else here sets
        // the crate off, so the landing has to do it.
        var pc = w.Fighter(0f, 2.2f);
        Assert.True(w.Host.StepUntil(() => crate.Tag == ArenaObjectsTags.Armed, 100));
        // Covers the rest of the armed phase and 0.2 s more, with the fighter left where it
        // landed. A loss of just 3 afterwards shows that lasting contact is charged once.
        w.Seconds(CrateTimes.Spent - CrateTimes.Armed + 0.2f);
        Assert.Equal("Platform", crate.Tag);
        Assert.Equal(KastorHealth - 3, pc.CurrentHealth);
    }

    [Fact]
    public void StandingOnSpikesHurtsOnceAndSteppingOnAgainHurtsAgain()
    {
        using var w = new ObjectsWorld(() => ArenaObjects.Furnish([Hazard("spikes", 2.5f)]));
        var pc = w.Fighter(0f);
        w.Seconds(0.3f);
        w.Input.SetAxis("Horizontal", 1f);
        // Walks until the first loss and then lets go of the key, so the fighter stays on the
        // spikes for the 2 s in which a repeated hit would show.
        Assert.True(w.Host.StepUntil(() => pc.CurrentHealth < KastorHealth, 200));
        w.Input.SetAxis("Horizontal", 0f);
        w.Seconds(2f);
        Assert.Equal(KastorHealth - 1, pc.CurrentHealth);

        // Off the far side, then back over them.
        w.Input.SetAxis("Horizontal", 1f);
        w.Seconds(1f);
        w.Input.SetAxis("Horizontal", -1f);
        w.Seconds(1f);
        w.Input.SetAxis("Horizontal", 0f);
        // The bound is open on purpose: the walk back must cost something more, but how much is
        // not fixed here.
        Assert.True(pc.CurrentHealth < KastorHealth - 1, "a second touch hurts again");
    }

    [Fact]
    public void ASwingThatReachesIntoSpikesDoesNotHurtItsFighter()
    {
        using var w = new ObjectsWorld(() => ArenaObjects.Furnish([Hazard("spikes", 1.1f)]));
        var pc = w.Fighter(0f);
        w.Seconds(0.5f);
        // The fighter's melee hitboxes are children on its body: switch them all on, over the spikes.
        w.In(() =>
        {
            // Only triggers on child objects are moved, so the fighter's own body stays clear of
            // the spikes. From a fighter standing near y 0.7, the offset puts the hitboxes at
            // about x 1.1 and y 0.4, inside spikes that span x 0.6 to 1.6 and y 0 to 0.5.
            foreach (var c in pc.GetComponentsInChildren<Collider2D>(true))
                if (c.IsTrigger && c.GameObject != pc.GameObject) { c.Enabled = true; c.GameObject.SetActive(true); c.Transform.LocalPosition = new Vector3(1.1f, -0.3f, 0); }
        });
        w.Seconds(0.5f);
        Assert.Equal(KastorHealth, pc.CurrentHealth);
    }

    [Fact]
    public void AHomingMissileHitsOncePerTouch()
    {
        using var w = new ObjectsWorld();
        var pc = w.Fighter(0f);
        w.Seconds(0.3f);
        w.In(() => GameObject.Instantiate(ArenaObjects.MissileTemplate, new Vector3(-3f, 0.6f, 0), Quaternion.Identity));
        Assert.True(w.Host.StepUntil(() => pc.CurrentHealth < KastorHealth, 200));
        // Three more frames with the missile's hit just made give a second loss the chance to
        // appear.
        w.Frames(3);
        Assert.Equal(KastorHealth - 1, pc.CurrentHealth);
    }
}
