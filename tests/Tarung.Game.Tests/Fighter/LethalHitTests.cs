/*
 * Applies lethal hits in a networked match room and checks that the victim dies on each screen,
 * with one death counted and no kill credited. Both tests join players, wait in Ready until the
 * fighters exist everywhere, set up a shooter who cannot earn the kill, and apply the same hit on
 * each client's own copy of the victim. They then compare the score boards and look for refused
 * network calls.
 */
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Tests.Match;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>A lethal hit always kills; who fired it decides only whether anybody earns the kill.</summary>
public sealed class LethalHitTests : IDisposable
{
    readonly MatchRoom _room = new();

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// Sorting by actor number gives the clients one order, so their boards can be compared as text
    /// such as "Ayu:0/1 Citra:0/0", kills before deaths.
    /// </summary>
    static string Board(MatchCopy c) => string.Join(" ", c.Net.CurrentRoom!.Players.OrderBy(p => p.ActorNumber)
        .Select(p => $"{p.NickName}:{p.GetInt("Kills")}/{p.GetInt("Death")}"));

    /// <summary>
    /// Needs each joined client passed in, because the fighter count is compared with the number of
    /// arguments.
    /// </summary>
    void Ready(params MatchCopy[] all) => _room.WaitFor(() => all.All(x => x.Fighters().Length == all.Length
        && x.Fighters().All(f => f.akujaditeamapayah == "None")), "every fighter in team None everywhere");

    static void NothingRefused(params MatchCopy[] all)
    {
        foreach (var c in all)
        {
            Assert.Equal(0, c.Net.CallsDropped);
            Assert.DoesNotContain(c.Host.Logs, l => l.Text.Contains("not sent") || l.Text.Contains("dropped"));
        }
    }

    [Fact]
    public void AShotWhoseShooterHasLeftKillsEverywhereAndCreditsNobody()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        var c = _room.Join("Citra");
        Ready(a, b, c);
        var victim = a.Local!;
        // Bima fires, then leaves while the shot is on its way.
        NetPlayer shooterOnA = a.Player("Bima"), shooterOnC = c.Player("Bima");
        // Both handles to Bima were taken above while he was still in the room, so the hits can
        // name a shooter who is no longer in it.
        b.In(() => b.Net.LeaveRoom());
        _room.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2 && c.Net.CurrentRoom!.PlayerCount == 2, "Bima gone from the room");

        a.In(() => victim.ApplyHit(new HitInfo(shooterOnA, "None", false, false, "", 99)));
        c.In(() => c.CopyOf(victim)!.ApplyHit(new HitInfo(shooterOnC, "None", false, false, "", 99)));

        _room.WaitFor(() => victim.isDead && c.CopyOf(victim)!.isDead && Board(a) == "Ayu:0/1 Citra:0/0" && Board(c) == "Ayu:0/1 Citra:0/0",
            "the death on both screens, counted once");
        Assert.Equal(0, victim.CurrentHealth);
        // Forty more steps give a late second count time to arrive; the boards must not change.
        _room.Step(40);
        Assert.Equal("Ayu:0/1 Citra:0/0", Board(a));
        Assert.Equal("Ayu:0/1 Citra:0/0", Board(c));
        NothingRefused(a, c);
    }

    [Fact]
    public void OnesOwnShotCarryingAnOldTeamKillsAndCreditsNobody()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        Ready(a, b);
        var victim = a.Local!;
        // A shot fired for the red team (one that may hurt bots, so its owner's mark does not stop it)
        // reaches its own fighter after the fighter has gone blue.
        a.In(() => victim.akujaditeambirubro());
        // Both copies must be blue before the hit lands, or Bima's client would judge it against
        // the old team.
        _room.WaitFor(() => b.CopyOf(victim)!.akujaditeamapayah == "Biru", "the fighter blue on both screens");
        // Each client uses its own handle to Ayu, who is shooter and victim at once.
        foreach (var c in new[] { a, b })
            c.In(() => c.CopyOf(victim)!.ApplyHit(new HitInfo(c.Player("Ayu"), "Merah", false, true, "", 99)));

        _room.WaitFor(() => victim.isDead && b.CopyOf(victim)!.isDead && Board(a) == "Ayu:0/1 Bima:0/0" && Board(b) == "Ayu:0/1 Bima:0/0",
            "the death on both screens, counted once");
        _room.Step(40);
        Assert.Equal("Ayu:0/1 Bima:0/0", Board(a));
        Assert.Equal("Ayu:0/1 Bima:0/0", Board(b));
        NothingRefused(a, b);
    }
}
