/*
 * Tests the two casts of the Mage by starting them directly on MageAttacks and then stepping the
 * host for a chosen time. Mage places and turns the caster, and All looks up the living triggers,
 * whose number shows whether a cast exists at that moment. The bolt is started either through
 * Attack2, which has a wind-up, or through cobasaringan, which gives a bolt without that wait.
 * Positions, hit points and the caster reference on the triggers tell the rest.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Game.Tests.Offline;

/// <summary>The Mage's two casts: where they appear, how long they last, where the bolt flies and what removes it.</summary>
public sealed class MageTests : IDisposable
{
    readonly OfflineFixture _f = new();

    public void Dispose() => _f.Dispose();

    const float Dt = 0.02f;

    // Quelks is a Mage.
    GameObject Mage(string name, float x, float y, int facing)
    {
        var go = _f.Fighter("Quelks", name, x, y);
        _f.Run(() =>
        {
            if (facing < 0)
            {
                go.Transform.Rotate(0, 180, 0);
                go.GetComponent<CharacterBase>()!.facing = -1;
            }
        });
        return go;
    }

    /// <summary>
    /// Searches the scene afresh at each call, so compare results taken after the steps that
    /// matter; an array taken earlier doesn't follow later removals.
    /// </summary>
    T[] All<T>() where T : Component => _f.Run(() => GameObject.FindObjectsOfType<T>());

    [Theory]
    [InlineData(1, 0.7f, false)]
    [InlineData(-1, -0.7f, true)]
    public void TheFirstCastAppearsInFrontAndBelowAndLastsThreeQuartersOfASecond(int facing, float dx, bool mirrored)
    {
        _f.Bare();
        // The mage stands away from the origin so that the cast's place is shown to be relative to
        // it: facing right, it appears at (2.7, 0.75).
        var mage = Mage("AI1", 2, 1, facing);
        _f.Host.Step(1, Dt);
        _f.Run(() => mage.GetComponent<MageAttacks>()!.Attack1());
        var cast = Assert.Single(All<MageAttack1Trigger>());
        var p = _f.Run(() => cast.Transform.Position);
        Assert.Equal(2 + dx, p.X, 3);
        Assert.Equal(1 - 0.25f, p.Y, 3);
        Assert.Equal(mirrored, _f.Run(() => cast.GetComponent<SpriteRenderer>()!.FlipX));
        Assert.Same(mage, cast.casterObject);
        _f.Host.StepSeconds(0.7f, Dt);
        Assert.Single(All<MageAttack1Trigger>());
        _f.Host.StepSeconds(0.1f, Dt);
        Assert.Empty(All<MageAttack1Trigger>());
    }

    // Three quarters of a second: there at 0.74 s, gone at 0.76 s, in steps of a hundredth.
    [Theory]
    [InlineData(0.74f, true)]
    [InlineData(0.76f, false)]
    public void TheFirstCastLivesThreeQuartersOfASecond(float after, bool there)
    {
        _f.Bare();
        var mage = Mage("AI1", 2, 1, 1);
        _f.Host.Step(1, 0.01f);
        _f.Run(() => mage.GetComponent<MageAttacks>()!.Attack1());
        // Rounded before the cast to int because a float quotient such as 0.74 / 0.01 can fall
        // just short of 74 and would be cut to 73 steps.
        _f.Host.Step((int)MathF.Round(after / 0.01f), 0.01f);
        Assert.Equal(there ? 1 : 0, All<MageAttack1Trigger>().Length);
    }

    [Fact]
    public void TheBoltLeavesAfterItsWindUpFromWhereTheMageThenStandsAndFacesAndFliesFourUnitsASecond()
    {
        _f.Bare();
        var mage = Mage("AI1", 0, 1, 1);
        _f.Host.Step(1, Dt);
        _f.Run(() => mage.GetComponent<MageAttacks>()!.Attack2());
        _f.Host.StepSeconds(0.5f, Dt);
        // Turned left and moved during the wind-up.
        _f.Run(() =>
        {
            // Had the bolt kept the place and direction of the moment of casting, it would start
            // near x = 0.5 and fly right; the checks below expect it near 2.5, flying left.
            mage.Transform.Rotate(0, 180, 0);
            mage.GetComponent<CharacterBase>()!.facing = -1;
            mage.Transform.Position = new Vector3(3, 1, 0);
        });
        _f.Host.StepSeconds(0.56f, Dt);
        // No bolt yet at 0.5 + 0.56 = 1.06 s, and one at 1.12 s, which brackets the wind-up.
        Assert.Empty(All<MageAttack2Trigger>());
        _f.Host.StepSeconds(0.06f, Dt);
        var bolt = Assert.Single(All<MageAttack2Trigger>());
        _f.Host.Step(1, Dt);
        float x0 = _f.Run(() => bolt.Transform.Position.X);
        // The start is half a unit in front of the mage, at 2.5. The bolt covers 0.08 per step, so
        // the range leaves room for two steps of flight.
        Assert.InRange(x0, 3 - 0.5f - 0.2f, 3 - 0.5f);
        Assert.Equal(1f, _f.Run(() => bolt.Transform.Position.Y), 3);
        Assert.Equal(-1, bolt.direction);
        _f.Host.StepSeconds(1f, Dt);
        Assert.Equal(x0 - 4f, _f.Run(() => bolt.Transform.Position.X), 1);
    }

    [Fact]
    public void TheBoltEndsAtTheFirstThingItTouchesAPlatformHurtingNobody()
    {
        _f.Bare();
        var mage = Mage("AI1", 0, 1, 1);
        var knight = _f.Fighter("Cappesto", "AI2", 6, 1);
        // The platform fills x 2.8 to 3.2 and y 0 to 2, so it blocks the bolt's path at height 1
        // before the knight at x = 6.
        _f.Platform(3, 2f, 0.4f, height: 2f);
        _f.Host.Step(1, Dt);
        int before = _f.Get<CharacterBase>(knight).currentHitpoints;
        _f.Run(() => mage.GetComponent<MageAttacks>()!.cobasaringan());
        // In 2.5 s the bolt could cover 10 units, enough to pass the knight, so unhurt hit points
        // mean it was stopped and not merely still on its way.
        _f.Host.StepSeconds(2.5f, Dt);
        Assert.Empty(All<MageAttack2Trigger>());
        Assert.Equal(before, _f.Get<CharacterBase>(knight).currentHitpoints);
    }

    // The caster's fire state counts: a Mage on fire sets its victim burning for five ticks.
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 5)]
    public void TheBoltEndsAtTheFighterItHurts(bool onFire, int burning)
    {
        _f.Bare();
        var mage = Mage("AI1", 0, 1, 1);
        var knight = _f.Fighter("Cappesto", "AI2", 2, 1);
        _f.Run(() => mage.GetComponent<CharacterBase>()!.onFire = onFire);
        _f.Host.Step(1, Dt);
        int before = _f.Get<CharacterBase>(knight).currentHitpoints;
        _f.Run(() => mage.GetComponent<MageAttacks>()!.cobasaringan());
        // Long enough for the bolt to arrive, after about 0.3 s, but too short for a burn tick a
        // second after the hit. So the loss is the bolt's 20 alone and the burn count is still 5.
        _f.Host.StepSeconds(0.6f, Dt);
        Assert.Empty(All<MageAttack2Trigger>());
        Assert.Equal(before - 20, _f.Get<CharacterBase>(knight).currentHitpoints);
        Assert.Equal(burning, _f.Get<CharacterBase>(knight).burning);
    }

    [Fact]
    public void AMagesDeathRemovesItsOwnCastsAndNoOtherMagesCasts()
    {
        _f.Bare();
        // The mages stand 40 units apart, so in these few steps neither one's casts can reach the
        // other and end for that reason.
        var a = Mage("AI1", -20, 1, 1);
        var b = Mage("AI2", 20, 1, -1);
        _f.Host.Step(1, Dt);
        _f.Run(() =>
        {
            foreach (var m in new[] { a, b })
            {
                m.GetComponent<MageAttacks>()!.Attack1();
                m.GetComponent<MageAttacks>()!.cobasaringan();
            }
        });
        _f.Host.Step(1, Dt);
        _f.Run(() => a.GetComponent<CharacterBase>()!.Die());
        // This step lets the removals take effect before the triggers are counted.
        _f.Host.Step(1, Dt);
        Assert.All(All<MageAttack1Trigger>(), t => Assert.Same(b, t.casterObject));
        Assert.All(All<MageAttack2Trigger>(), t => Assert.Same(b, t.casterObject));
        // Assert.All passes on an empty array, so these counts are needed to show that the other
        // mage's casts survived.
        Assert.Single(All<MageAttack1Trigger>());
        Assert.Single(All<MageAttack2Trigger>());
    }
}
