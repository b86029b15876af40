/*
 * Checks the two kinds of form change: the ladder of eight stages that Tarn climbs press by press,
 * and the single big form of other fighters. Presses are called directly on a standing fighter
 * inside the engine scope, and then frames or seconds are run so that animator layers and timers
 * catch up. Stages holds the expected flag, charge bool and speed for each ladder press, and
 * FlagsOn reads the fighter's real flags against it.
 */
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

public class LadderTests
{
    static void Do(FighterWorld w, Action a) => w.In(() => { a(); return 0; });

    // The stages as the ladder lists them: flag, charge bool, run speed.
    static readonly (string Flag, string Charge, float Speed)[] Stages =
    [
        ("qrv", "tarncharge", 6), ("qrv2", "qrvcharge", 7), ("qrv3", "qrv2charge", 8), ("qrv4", "qrv3charge", 9),
        ("qrvg", "qrv4charge", 10), ("qrvb", "qrvgcharge", 10), ("eq", "qrvbcharge", 11), ("meq", "eqcharge", 12),
    ];

    /// <summary>
    /// Looks the flags up by name through reflection, which finds public fields only; renaming one
    /// in PlayerController makes this throw instead of failing to compile. Results come in ladder
    /// order.
    /// </summary>
    static string[] FlagsOn(PlayerController pc) =>
        Stages.Select(s => s.Flag).Where(f => (bool)typeof(PlayerController).GetField(f)!.GetValue(pc)!).ToArray();

    [Fact]
    public void EightPressesClimbEightStagesEachRefillingTenShotsAndTheStageLookShowsAtItsClip()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Tarn");
        Assert.Equal(5, pc.MaxBullets);
        // The base form carries the same flag as the first stage, so kastored is what tells the
        // two apart.
        Assert.Equal(["qrv"], FlagsOn(pc));
        for (int k = 1; k <= 8; k++)
        {
            // Left nearly empty so the refill shows; ten is above the fighter's normal maximum of
            // five.
            pc.CurrentBullets = 1;
            Do(w, pc.BerubahTarnPress);
            Assert.Equal(10, pc.CurrentBullets);
            // Press k matches entry k - 1: the third press gives qrv3 and speed 8.
            Assert.Equal(Stages[k - 1].Speed, pc.Speed);
            Assert.Equal([Stages[k - 1].Flag], FlagsOn(pc));
            Assert.True(pc.kastored);
            Assert.False(pc.m_Animator!.GetBool(Stages[k - 1].Charge), "the charge bool is set and cleared in the press");
            w.Frames(20);
            for (int layer = 1; layer <= 8; layer++)
                Assert.Equal(layer == k ? 1f : 0f, pc.m_Animator.GetLayerWeight(layer));
        }
        // A ninth press has no stage to climb to: flag and speed stay, and this time the charge
        // bool is left set.
        Do(w, pc.BerubahTarnPress);
        Assert.True(pc.m_Animator!.GetBool("meqcharge"));
        Assert.Equal(["meq"], FlagsOn(pc));
        Assert.Equal(12f, pc.Speed);

        // Sixty-five seconds after the last stage's look the fighter is back in its base form.
        w.Seconds(63f);
        // With the 20 frames (0.4 s) after the eighth press, this is 63.4 s since that press, and
        // the next check is at 66.4 s. The sixty-five seconds end between them, and the ninth
        // press does not extend them.
        Assert.True(pc.meq);
        w.Seconds(3f);
        Assert.Equal(["qrv"], FlagsOn(pc));
        Assert.Equal(0, pc.kastor);
        Assert.False(pc.kastored);
        Assert.Equal(5f, pc.Speed);
        for (int layer = 1; layer <= 8; layer++) Assert.Equal(0f, pc.m_Animator.GetLayerWeight(layer));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(-3)]
    public void AStageOutsideOneToEightChangesNothing(int stage)
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Tarn");
        pc.CurrentBullets = 2;
        Do(w, () => pc.tarnberubah(stage));
        Do(w, () => pc.tarntoqrvrpcnya(stage));
        // Turns the stages 0, 9 and -3 into the charge codes 40, 85 and 25, which are above the 17
        // used in the next test.
        Do(w, () => pc.tarnchargerpc(stage * 5 + 40));
        Assert.Equal(2, pc.CurrentBullets);
        Assert.False(pc.kastored);
        Assert.Equal(["qrv"], FlagsOn(pc));
    }

    [Fact]
    public void OddChargeCodesSetAStagesChargeAndEvenOnesClearIt()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Tarn");
        // The codes fit 2k - 1 to set and 2k to clear: 5 and 6 belong to the third charge bool,
        // and 17 sets the ninth.
        Do(w, () => pc.tarnchargerpc(5));
        Assert.True(pc.m_Animator!.GetBool("qrv2charge"));
        Do(w, () => pc.tarnchargerpc(6));
        Assert.False(pc.m_Animator.GetBool("qrv2charge"));
        Do(w, () => pc.tarnchargerpc(17));
        Assert.True(pc.m_Animator.GetBool("meqcharge"));
    }

    [Theory]
    [InlineData("Kastor", 9f, false)]
    [InlineData("Oska", 3f, true)]
    public void TheBigFormRefillsRunsAtItsSpeedAndEndsAfterTwentyFiveSeconds(string key, float speed, bool grappleAfter)
    {
        using var w = new FighterWorld();
        var pc = w.Standing(key);
        pc.CurrentBullets = 0;
        Do(w, pc.BerubahKastorPress);
        Assert.Equal(10, pc.CurrentBullets);
        Assert.True(pc.kastored);
        Assert.Equal(speed, pc.Speed);
        Assert.False(pc.oska, "no grapple in the big form");
        w.Frames(20);
        Assert.Equal(1f, pc.m_Animator!.GetLayerWeight(1));

        // The 20 frames above count too: 24.4 s is still inside the form, and 25.9 s is past its
        // end.
        w.Seconds(24f);
        Assert.True(pc.kastored);
        w.Seconds(1.5f);
        Assert.False(pc.kastored);
        Assert.Equal(0, pc.kastor);
        Assert.Equal(5f, pc.Speed);
        Assert.Equal(0f, pc.m_Animator.GetLayerWeight(1));
        Assert.Equal(grappleAfter, pc.oska);
    }

    [Fact]
    public void ASecondPressEndsTheBigFormAndAThirdStartsAFullNewOne()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Kastor");
        Do(w, pc.BerubahKastorPress);
        w.Seconds(10f);
        Do(w, pc.BerubahKastorPress);
        Assert.False(pc.kastored);
        Assert.Equal(0, pc.kastor);
        w.Frames(5);
        Assert.Equal(0f, pc.m_Animator!.GetLayerWeight(1));

        Do(w, pc.BerubahKastorPress);
        Assert.True(pc.kastored);
        // The first form's timer was dropped with it: the new form keeps its full time.
        w.Seconds(20f);
        // By now 30.1 s have passed since the first press but only 20 s since the third, so a
        // leftover first timer would already have ended this form.
        Assert.True(pc.kastored);
    }

    [Fact]
    public void AFormWithNeitherGrappleNorItsGuardFlagGainsTheGrappleAfterwards()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Kastor");
        // Kastor has no grapple either, so clearing this flag is enough to turn speed 9 into 3 and
        // to grant the grapple at the end.
        pc.kastribro = false;
        Do(w, pc.BerubahKastorPress);
        Assert.Equal(3f, pc.Speed);
        Assert.False(pc.oska);
        w.Seconds(26f);
        Assert.True(pc.oska);
    }

    [Fact]
    public void ALocalOnlyBigFormLastsUntilTheSecondPress()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Kastor");
        pc.glboy = true;
        Do(w, pc.BerubahKastorPress);
        // Thirty seconds is past the twenty-five at which the timed form ends.
        w.Seconds(30f);
        Assert.True(pc.kastored);
        Do(w, pc.BerubahKastorPress);
        Assert.False(pc.kastored);
    }
}
