/*
 * Kills and revives a fighter twice in a row and reads the animator's state to see that it lies
 * dead until the revive and stands afterwards. The networked tests hit the fighter in both worlds
 * but press revive only in the owner's, so the copy has to learn of the revive over the network.
 * The last test runs the same cycle in a single world without a room.
 */
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Tests.Match;

namespace Tarung.Game.Tests.Fighter;

/// <summary>Death and revive as both screens show them: the pose follows the life.</summary>
public sealed class ReviveTests : IDisposable
{
    readonly MatchRoom _room = new();
    readonly MatchCopy _a, _b;

    public ReviveTests()
    {
        _a = _room.Join("Ayu");
        _b = _room.Join("Bima");
        // Both worlds must show both fighters with their team set before a test starts, or a
        // lookup of the copy could come too early.
        _room.WaitFor(() => _a.Fighters().Length == 2 && _b.Fighters().Length == 2
            && _a.Fighters().All(f => f.akujaditeamapayah == "None") && _b.Fighters().All(f => f.akujaditeamapayah == "None"), "both fighters in team None everywhere");
    }

    public void Dispose() => _room.Dispose();

    internal static string Pose(PlayerController pc) => pc.m_Animator!.CurrentStateName();

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    // A revive call on the living fighter first, as the team battle's start sends one.
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AfterEachReviveTheOwnerAndTheCopyStandAndStayStandingWhileAlive(bool interstitial, bool reviveCallWhileAlive)
    {
        var owner = _a.Local!;
        var copy = _b.CopyOf(owner)!;
        if (reviveCallWhileAlive)
        {
            _a.In(() => owner.RespawnTeam());
            _room.Step(20);
        }
        // The second life catches state that the first death or revive left behind.
        for (int life = 1; life <= 2; life++)
        {
            // Loads the newest interstitial again for each life, so that this death has one to
            // show.
            if (interstitial) _a.Ads.Interstitials[^1].CompleteLoad();
            // Summed over the whole list, so the count still holds if a new interstitial is added
            // after a show. With one loaded, the death must raise it by exactly 1, otherwise by 0.
            int shown = _a.Ads.Interstitials.Sum(i => i.ShowCount);
            foreach (var c in new[] { _a, _b })
                c.In(() => c.CopyOf(owner)!.ApplyHit(new HitInfo(c.Player("Bima"), "None", false, false, "", 99)));
            _room.WaitFor(() => copy.isDead, $"life {life}: the death on the other screen");
            Assert.Equal(interstitial ? shown + 1 : shown, _a.Ads.Interstitials.Sum(i => i.ShowCount));

            // Dead on both screens from a frame after the death to the revive.
            var hud = _a.In(() => UIManager.Instance!);
            _room.Step(2);
            while (hud.respawnText!.Content != "Revive")
            {
                // Checked before each step until the button reads "Revive", so a fighter that gets
                // up during the wait fails on that frame.
                Assert.Equal(("Dead", "Dead"), (Pose(owner), Pose(copy)));
                _room.Step();
            }

            _a.In(() => hud.OnPlayerRespawn());
            _room.WaitFor(() => !copy.isDead, $"life {life}: the revive on the other screen");
            _room.Step(3);
            Assert.NotEqual("Dead", Pose(owner));
            // Looks at each of 100 frames, because a late message or transition could put the
            // fighter back into "Dead" for a moment that a single check at the end would miss.
            for (int frame = 0; frame < 100; frame++)
            {
                _room.Step();
                Assert.False(Pose(owner) == "Dead" || Pose(copy) == "Dead", $"life {life}, frame {frame} after the revive: owner {Pose(owner)}, copy {Pose(copy)}");
            }
            _room.WaitFor(() => Pose(owner) == "Idle" && Pose(copy) == "Idle", $"life {life}: both standing still on the ground");
        }
    }
}

/// <summary>An arena played without a room, as the offline arenas are.</summary>
public sealed class ReviveWithoutARoomTests
{
    static string Pose(PlayerController pc) => ReviveTests.Pose(pc);

    [Fact]
    public void WithoutARoomTooTheRevivedFighterStands()
    {
        using var w = new HudWorld();
        var hud = w.Arena();
        for (int life = 1; life <= 2; life++)
        {
            w.Kill();
            // Time passes before the check, so the pose has to last and not just appear at the
            // moment of death.
            w.Seconds(6.5f);
            Assert.Equal("Dead", Pose(w.Fighter));
            w.Do(hud.OnPlayerRespawn);
            w.Host.Step(3);
            for (int frame = 0; frame < 100; frame++)
            {
                w.Host.Step();
                Assert.NotEqual("Dead", Pose(w.Fighter));
            }
        }
    }
}
