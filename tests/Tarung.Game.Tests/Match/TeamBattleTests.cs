/*
 * Plays the team choice and the match start with two to four clients in one room. Clients press
 * the team buttons, and each test waits until the counts, the start flag, the crystals and the
 * fighter positions agree on the screens it watches. A match starts either because both teams are
 * full or because some client's countdown runs out. The start flag, the crystals and the moves
 * reach a screen separately, so each must be waited for before it is asserted. The first to join
 * is the master.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>Team choice, counts and the start, over a real room server.</summary>
public sealed class TeamBattleTests
{
    static void Press(MatchCopy c, string button) =>
        c.In(() => GameObject.Find(button)!.GetComponent<Button>()!.OnClick.Invoke());

    /// <summary>
    /// Red comes first. The numbers are the client's own, so comparing them between clients shows
    /// whether the screens agree.
    /// </summary>
    static (int Red, int Blue) Counts(MatchCopy c) => (c.Match!.intmerah, c.Match!.intbiru);

    static int Crystals(MatchCopy c) => c.In(() => GameObject.FindObjectsOfType<healtcrystal>().Length);

    /// <summary>
    /// Tells whether this client shows the owner's fighter on the right side: x of -11 or less for
    /// red, 11 or more for blue, and anything between is neither. A copy that has not arrived yet
    /// gives false and not an error, so the method can be polled.
    /// </summary>
    static bool OnTeamSide(MatchCopy c, PlayerController owner, bool red)
    {
        if (c.CopyOf(owner) is not { } copy) return false;
        float x = c.In(() => copy.Transform.Position.X);
        return red ? x <= -11 : x >= 11;
    }

    /// <summary>
    /// Makes the same check once, with a message that gives the position. Its limits must stay
    /// equal to those in OnTeamSide, or a wait could succeed and the assertion after it fail.
    /// </summary>
    static void AssertOnTeamSide(MatchCopy c, PlayerController owner, bool red)
    {
        var copy = c.CopyOf(owner)!;
        float x = c.In(() => copy.Transform.Position.X);
        Assert.True(red ? x <= -11 : x >= 11, $"{owner.akujaditeamapayah} fighter at x {x} on {c.Nick}'s screen");
    }


    [Fact]
    public void OneVersusOneStartsWhenBothTeamsHaveTheirMember()
    {
        using var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        room.WaitFor(() => a.Fighters().Length == 2 && b.Fighters().Length == 2, "both fighters everywhere");
        // The character is chosen before the start, because the panel shown at the start depends
        // on it.
        foreach (var c in new[] { a, b }) c.In(() => Prefs.SetString("Character", "Kastor"));

        Press(a, "buttonteammerah");
        room.WaitFor(() => Counts(b) == (1, 0), "the red member counted on the other screen");
        // The red team is full: its button goes on both screens.
        Assert.False(b.In(() => GameObject.Find("buttonteammerah") is { ActiveInHierarchy: true }));
        // One full team is not enough: the match waits for the blue member.
        Assert.False(a.Match!.ternyangkene);

        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the start on both screens");
        // The start flag can be set before the crystals and the moved fighters have come over the
        // network, so those are waited for separately.
        room.WaitFor(() => new[] { a, b }.All(c => Crystals(c) == 2 && OnTeamSide(c, a.Local!, red: true) && OnTeamSide(c, b.Local!, red: false)),
            "the crystals and both fighters on their sides on both screens");
        foreach (var c in new[] { a, b })
        {
            Assert.Equal((1, 1), Counts(c));
            AssertOnTeamSide(c, a.Local!, red: true);
            AssertOnTeamSide(c, b.Local!, red: false);
            Assert.Equal(2, Crystals(c));
            Assert.False(c.In(() => GameObject.Find("buttonnya") is { ActiveInHierarchy: true }));
            // The character's own object, its move panel, shows at the start.
            Assert.True(c.In(() => c.Match!.characterObjects["stickman"].ActiveInHierarchy));
        }
        // The master is red: one crystal of each team, made once.
        Assert.Equal(1, a.In(() => GameObject.FindObjectsOfType<healtcrystal>().Count(k => k.inipunyateammerah)));
    }

    [Fact]
    public void CountsAgreeOnEveryScreenWithALateJoinerASwitchAndALeaver()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var c = room.Join("Citra");
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        Press(c, "buttonteammerah");
        // Pressing again changes nothing: no second member is counted.
        Press(c, "buttonteammerah");
        // Three members and four presses must give 2 and 1, so Citra's repeated press has not been
        // counted.
        room.WaitFor(() => room.Copies.All(x => Counts(x) == (2, 1)), "2 red and 1 blue everywhere");
        Assert.True(a.In(() => GameObject.Find("paneltayangkanautostarttimer") is { ActiveInHierarchy: true }));

        // Dewi joins after the choices were made and picks no team, so her counts can only come
        // from what the room tells a late joiner.
        var d = room.Join("Dewi");
        room.WaitFor(() => Counts(d) == (2, 1), "the late joiner counts the same");

        // Citra switches to blue.
        Press(c, "buttonteambiru");
        // The switch takes one from red and adds one to blue, so (2, 1) becomes (1, 2). A count
        // that only added would show (2, 2).
        room.WaitFor(() => room.Copies.All(x => Counts(x) == (1, 2)), "the switch counted everywhere");

        room.Leave(b);
        // Bima was blue, so his leaving turns (1, 2) into (1, 1). Neither team was ever full
        // together with the other, which is why no screen may have started.
        room.WaitFor(() => room.Copies.All(x => Counts(x) == (1, 1)), "the leaver no longer counted");
        Assert.All(room.Copies, x => Assert.False(x.Match!.ternyangkene));
    }

    [Fact]
    public void TwoVersusTwoStartsOnceBothTeamsAreFull()
    {
        using var room = new TeamRoom("2 vs 2on");
        // The four choose in turn, so players with an even index are red and those with an odd
        // index are blue. The side checks below rely on this order.
        var players = new[] { room.Join("Ayu"), room.Join("Bima"), room.Join("Citra"), room.Join("Dewi") };
        Press(players[0], "buttonteammerah");
        Press(players[1], "buttonteambiru");
        Press(players[2], "buttonteammerah");
        Press(players[3], "buttonteambiru");
        room.WaitFor(() => players.All(p => p.Match!.ternyangkene), "the start everywhere");
        // The crystals and the other fighters' moves come over the network: wait for what is asserted.
        room.WaitFor(() => players.All(p => Crystals(p) == 2), "both crystals on every screen");
        // Each of the four screens is checked for all four fighters, sixteen positions in all,
        // since a move may reach one client and not yet another.
        room.WaitFor(() => players.All(p => Enumerable.Range(0, 4).All(i => OnTeamSide(p, players[i].Local!, red: i % 2 == 0))),
            "every fighter on its team's side on every screen");
        foreach (var p in players)
        {
            // The countdown panel must be gone once full teams have started the match.
            Assert.False(p.In(() => GameObject.Find("paneltayangkanautostarttimer") is { ActiveInHierarchy: true }));
            Assert.Equal(2, Crystals(p));
            for (int i = 0; i < 4; i++) AssertOnTeamSide(p, players[i].Local!, red: i % 2 == 0);
        }
    }

    [Fact]
    public void TheCountdownRunningOutStartsEveryScreenWithTheTeamsAsTheyAre()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.mulaibro && b.Match!.mulaibro, "the countdown runs on both");
        // With one member on each side of a two against two match, the countdown runs but the
        // teams are not full, so nothing has started yet.
        Assert.False(a.Match!.ternyangkene);
        // Ayu's countdown ends first; Bima, whose own countdown is far from its end, starts through Ayu's call.
        b.In(() => b.Match!.CurrentHealth = 500f);
        // The match object's CurrentHealth holds what is left of the countdown, so a tiny value
        // ends it almost at once.
        a.In(() => a.Match!.CurrentHealth = 0.05f);
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the forced start on both");
        room.WaitFor(() => new[] { a, b }.All(c => Crystals(c) == 2 && OnTeamSide(c, a.Local!, red: true) && OnTeamSide(c, b.Local!, red: false)),
            "the crystals and both fighters on their sides on both screens");
        foreach (var c in new[] { a, b })
        {
            AssertOnTeamSide(c, a.Local!, red: true);
            AssertOnTeamSide(c, b.Local!, red: false);
            Assert.Equal(2, Crystals(c));
        }
    }

    [Fact]
    public void AForcedStartWhileTheMasterHasNoTeamStillMakesTheCrystals()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var c = room.Join("Citra");
        Press(b, "buttonteammerah");
        Press(c, "buttonteambiru");
        // Ayu, the master, has chosen no team, yet the countdown must run on her client too.
        room.WaitFor(() => a.Match!.mulaibro, "the countdown on the master");
        // Only Bima's countdown can end: the others start through its call.
        a.In(() => a.Match!.CurrentHealth = 500f);
        c.In(() => c.Match!.CurrentHealth = 500f);
        // The start now comes from a client that is not the master, while the master is on neither
        // team.
        b.In(() => b.Match!.CurrentHealth = 0.05f);
        room.WaitFor(() => room.Copies.All(x => x.Match!.ternyangkene), "the forced start everywhere");
        // The crystals must appear even so. The exact count afterwards also shows that they were
        // made once and not by several clients.
        room.WaitFor(() => room.Copies.All(x => Crystals(x) == 2), "both crystals everywhere");
        Assert.All(room.Copies, x => Assert.Equal(2, Crystals(x)));
    }

    [Fact]
    public void TheAutomaticPickPressesTheFreeTeamOnlyForAPlayerWithoutOne()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var c = room.Join("Citra");
        Press(a, "buttonteammerah");
        // Both teams now have one member, and Citra is the only player without a team.
        Press(b, "buttonteambiru");
        // The countdown starts below 90: three seconds later the pick, which finds red open for Citra.
        room.WaitFor(() => Counts(a) == (2, 1), "Citra picked", seconds: 20);
        // The counts alone would not show who was added, so Citra's own fighter is checked for the
        // red team.
        Assert.Equal("Merah", c.Local!.akujaditeamapayah);
        // The log line is looked for on Citra's client, where the automatic pick has to run.
        Assert.Contains(c.Host.Logs, l => l.Text == "terpanggil");
        // Those who had chosen keep their team.
        Assert.Equal("Merah", a.Local!.akujaditeamapayah);
        Assert.Equal("Biru", b.Local!.akujaditeamapayah);
    }
}
