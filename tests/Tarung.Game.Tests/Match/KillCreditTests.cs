using Tarung.Game.Fighter;
using Tarung.Net;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Game.Tests.Match;

/// <summary>Kills and deaths over a real room server: each player counts only its own numbers.</summary>
public sealed class KillCreditTests : IDisposable
{
    readonly MatchRoom _room = new();

    public void Dispose() => _room.Dispose();

    static string Board(MatchCopy c) => string.Join(" ", c.Net.CurrentRoom!.Players.Where(p => p.NickName != "Zed").OrderBy(p => p.ActorNumber)
        .Select(p => $"{p.NickName}:{p.GetInt("Kills")}/{p.GetInt("Death")}"));

    [Fact]
    public void OneKillCountsOnceOnEveryScreenALateJoinerTooAndForgedCreditsAreIgnored()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        var c = _room.Join("Citra");
        var all = new[] { a, b, c };
        _room.WaitFor(() => all.All(x => x.Fighters().Length == 3 && x.Fighters().All(f => f.akujaditeamapayah == "None")), "three fighters in team None everywhere");

        // B's shot kills A's fighter on all three screens; each copy takes the hit, only A's decides.
        var victim = a.Local!;
        foreach (var x in all)
        {
            var copy = x.CopyOf(victim)!;
            x.In(() => copy.ApplyHit(new HitInfo(x.Player("Bima"), "None", false, false, "", 99)));
        }
        _room.WaitFor(() => all.All(x => Board(x) == "Ayu:0/1 Bima:1/0 Citra:0/0"), "the kill and the death on every screen");

        // The victim's owner repeating its death, and more hits on the dead, credit nothing more.
        a.In(() => victim.Die("Bima", a.Player("Bima").ActorNumber));
        foreach (var x in all) x.In(() => x.CopyOf(victim)!.ApplyHit(new HitInfo(x.Player("Bima"), "None", false, false, "", 99)));

        // A forger writes the numbers itself and forges a death naming itself.
        using var forger = new ForgingClient("Zed");
        forger.Join(_room.Server.Port, "Arena1 test", () => _room.Step());
        forger.Send(w => { w.Op(ClientOp.IncrementPlayerProp); w.VarI(a.Net.LocalPlayer.ActorNumber); w.Str("Death"); w.I32(50); });
        forger.Send(w =>
        {
            w.Op(ClientOp.SetPlayerProps);
            w.VarI(b.Net.LocalPlayer.ActorNumber);
            w.VarI(1);
            w.Str("Kills");
            Values.Write(w, 9999);
        });
        forger.Call(c.Local!.View!.ViewId, nameof(PlayerController.Die), ["Citra", forger.Actor]);
        // C writes B's numbers through the game's own client: refused before it is sent.
        c.In(() => c.Match!.AddKill(c.Player("Bima"), 3));
        for (int i = 0; i < 60; i++)
        {
            forger.Poll();
            _room.Step();
        }
        Assert.All(all, x => Assert.Equal("Ayu:0/1 Bima:1/0 Citra:0/0", Board(x)));
        Assert.False(c.Local!.isDead);

        // A late joiner reads the same board from the players' own properties.
        var d = _room.Join("Dewi");
        _room.WaitFor(() => Board(d) == "Ayu:0/1 Bima:1/0 Citra:0/0 Dewi:0/0", "the late joiner's board");

        // After a respawn the next death of the same fighter credits again, once.
        a.In(() => victim.Respawn());
        _room.WaitFor(() => all.All(x => !x.CopyOf(victim)!.isDead), "the victim back everywhere");
        foreach (var x in all) x.In(() => x.CopyOf(victim)!.ApplyHit(new HitInfo(x.Player("Bima"), "None", false, false, "", 99)));
        _room.WaitFor(() => all.Append(d).All(x => Board(x) == "Ayu:0/2 Bima:2/0 Citra:0/0 Dewi:0/0"), "the second kill once everywhere");
    }
}
