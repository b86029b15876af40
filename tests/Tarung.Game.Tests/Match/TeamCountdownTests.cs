using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>The team-battle countdowns and start, by scene mode and team counts, over a real room server.</summary>
public sealed class TeamCountdownTests
{
    static void Press(MatchCopy c, string button) =>
        c.In(() => GameObject.Find(button)!.GetComponent<Button>()!.OnClick.Invoke());

    static bool PanelShown(MatchCopy c) => c.In(() => GameObject.Find("paneltayangkanautostarttimer") is { ActiveInHierarchy: true });

    // The start countdown runs in 2 vs 2 and 3 vs 3 once both teams have a member, its panel hiding
    // when both are full; 1 vs 1 has none and starts once both members are in. A countdown that runs
    // out starts 2 vs 2 and 3 vs 3 as they are, and never a 1 vs 1 with a team missing.
    public static TheoryData<string, int, int, bool, bool, bool, bool> Rows => new()
    {
        // mode, red, blue, countdown runs out, start countdown runs, its panel shown, started
        { "1 vs 1on", 1, 0, false, false, false, false },
        { "1 vs 1on", 1, 1, false, false, false, true },
        { "1 vs 1on", 1, 0, true, false, false, false },
        { "2 vs 2on", 2, 0, false, false, false, false },
        { "2 vs 2on", 1, 1, false, true, true, false },
        { "2 vs 2on", 2, 1, false, true, true, false },
        { "2 vs 2on", 2, 2, false, true, false, true },
        { "2 vs 2on", 1, 0, true, false, false, true },
        { "3 vs 3on", 2, 2, false, true, true, false },
        { "3 vs 3on", 3, 3, false, true, false, true },
        { "3 vs 3on", 0, 1, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheCountdownAndTheStartFollowTheModeAndTheCounts(string mode, int red, int blue, bool runOut, bool runs, bool panel, bool started)
    {
        using var room = new TeamRoom(mode);
        var copies = new List<MatchCopy>();
        for (int i = 0; i < red + blue; i++) copies.Add(room.Join("P" + i));
        for (int i = 0; i < copies.Count; i++) Press(copies[i], i < red ? "buttonteammerah" : "buttonteambiru");
        room.WaitFor(() => copies.All(c => (c.Match!.intmerah, c.Match!.intbiru) == (red, blue)), $"{red} red and {blue} blue everywhere");

        if (runOut)
        {
            // The first player's wait countdown runs out; the others start through its call.
            copies[0].In(() => copies[0].Match!.time = 0.05f);
        }
        if (started) room.WaitFor(() => copies.All(c => c.Match!.ternyangkene), "the start everywhere");
        else room.Seconds(2.5f);

        foreach (var c in copies)
        {
            Assert.Equal(started, c.Match!.ternyangkene);
            if (!runOut)
            {
                Assert.Equal(runs, c.Match!.udahmulaipak);
                Assert.Equal(panel, PanelShown(c));
            }
        }
    }

    [Fact]
    public void TheStartFollowsOneSecondAfterTheTeamsAreComplete()
    {
        using var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        room.WaitFor(() => b.Match!.intmerah == 1, "the red member on Bima's screen");
        // Bima's own join counts at once on Bima's screen: one second, then the start.
        Press(b, "buttonteambiru");
        room.Seconds(0.8f);
        Assert.False(b.Match!.ternyangkene);
        room.Seconds(0.4f);
        Assert.True(b.Match!.ternyangkene);
    }

    [Fact]
    public void AZoneJoinsOnlyTheFighterOfItsOwnScreen()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        room.WaitFor(() => a.Fighters().Length == 2 && b.Fighters().Length == 2, "both fighters everywhere");
        room.Seconds(1.2f);
        // Bima walks into the red zone (x -10): Bima joins red, and Ayu, who sees it, joins nothing.
        b.In(() => { if (b.Local!.isDead) b.Local.DoRespawn(); });
        room.WaitFor(() => !b.Local!.isDead, "Bima alive");
        b.In(() => b.Local!.Transform.Position = new Vector3(-10, 1.5f, 0));
        room.WaitFor(() => room.Copies.All(c => (c.Match!.intmerah, c.Match!.intbiru) == (1, 0)), "Bima red everywhere");
        room.Seconds(1f);
        Assert.Equal("None", a.Local!.akujaditeamapayah);
        Assert.Equal("Merah", b.Local!.akujaditeamapayah);

        // A dead fighter is out of the zones' reach: one that fell while Bima walked comes back first.
        a.In(() => { if (a.Local!.isDead) a.Local.DoRespawn(); });
        room.WaitFor(() => !a.Local!.isDead, "Ayu alive");
        a.In(() => a.Local!.Transform.Position = new Vector3(10, 1.5f, 0));
        room.WaitFor(() => room.Copies.All(c => (c.Match!.intmerah, c.Match!.intbiru) == (1, 1)), "Ayu blue everywhere");
        Assert.Equal("Biru", a.Local!.akujaditeamapayah);
    }

    [Fact]
    public void AfterTheStartAFighterCrossesTheOtherTeamsZoneAndStaysOnItsTeam()
    {
        using var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the start on both");
        room.WaitFor(() => !a.Local!.isDead, "Ayu alive");
        // On her way to the blue base Ayu walks through the blue zone (x 10).
        for (float x = 6; x <= 14; x += 0.25f)
        {
            a.In(() => a.Local!.Transform.Position = new Vector3(x, 1.5f, 0));
            room.Step();
        }
        room.Seconds(1f);
        Assert.Equal("Merah", a.Local!.akujaditeamapayah);
        Assert.All(room.Copies, c => Assert.Equal((1, 1), (c.Match!.intmerah, c.Match!.intbiru)));
        Assert.Equal(Tarung.Net.NetTeam.Red, a.Net.LocalPlayer.Team);
    }

    [Fact]
    public void SwitchingTeamsAgainAndAgainKeepsOneCopyOfEachTeamCallForJoiners()
    {
        using var room = new TeamRoom("3 vs 3on");
        var a = room.Join("Ayu");
        void Switch(int times)
        {
            for (int i = 0; i < times; i++)
            {
                bool blue = i % 2 == 0;
                Press(a, blue ? "buttonteambiru" : "buttonteammerah");
                // The next press goes to the other team's button, which shows once this switch is in.
                room.WaitFor(() => (a.Match!.intmerah, a.Match!.intbiru) == (blue ? (0, 1) : (1, 0)), "the switch in on Ayu's screen");
            }
        }
        Switch(2);
        room.Seconds(0.5f);
        long after2 = room.Server.BufferedBytes;
        Switch(20);
        room.Seconds(0.5f);
        Assert.Equal(after2, room.Server.BufferedBytes);
        // A joiner still learns the team from what is kept.
        var b = room.Join("Bima");
        room.WaitFor(() => (b.Match!.intmerah, b.Match!.intbiru) == (1, 0), "Ayu red on the joiner's screen");
    }

    [Theory]
    [InlineData("1 vs 1on")]
    [InlineData("2 vs 2on")]
    public void ADeathAndReviveNeitherRestartsNorJumpsTheCountdowns(string mode)
    {
        using var room = new TeamRoom(mode);
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        if (mode == "1 vs 1on") room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the start on both");
        else room.WaitFor(() => a.Match!.mulaibro && b.Match!.mulaibro, "the start countdown on both");
        room.Seconds(1f);

        // Each screen's countdowns go down by the frame time, frame by frame, through a death and a revive.
        var last = room.Copies.Select(c => (c.Match!.time, c.Match!.CurrentHealth)).ToArray();
        void Frames(float seconds)
        {
            for (int f = 0; f < (int)(seconds / 0.02f); f++)
            {
                room.Step();
                for (int i = 0; i < room.Copies.Count; i++)
                {
                    var m = room.Copies[i].Match!;
                    Assert.True(m.time <= last[i].time, $"{room.Copies[i].Nick}'s wait countdown went up: {last[i].time} to {m.time}");
                    Assert.True(last[i].time - m.time < 0.05f, $"{room.Copies[i].Nick}'s wait countdown jumped: {last[i].time} to {m.time}");
                    if (m.mulaibro) Assert.True(m.CurrentHealth <= last[i].CurrentHealth, $"{room.Copies[i].Nick}'s start countdown went up");
                    last[i] = (m.time, m.CurrentHealth);
                }
            }
        }
        float before = a.Match!.time;
        a.In(() => a.Local!.Die("Bima", b.Net.LocalPlayer.ActorNumber));
        Frames(7f);
        a.In(() => UIManager.Instance!.ReviveHere());
        Frames(3f);
        Assert.False(a.Local!.isDead);
        Assert.InRange(before - a.Match!.time, 9.9f, 10.1f);
    }

    [Theory]
    // Whole minutes, then the seconds left of them rounded to the nearest (so 59.6 shows 60).
    [InlineData(600f, "10:00")]
    [InlineData(599.6f, "09:60")]
    [InlineData(125f, "02:05")]
    [InlineData(187.2f, "03:07")]
    [InlineData(59.4f, "00:59")]
    [InlineData(0.3f, "00:00")]
    // Run out: the minutes go below zero before the forced start takes the panel away.
    [InlineData(-0.01f, "-01:00")]
    [InlineData(-0.4f, "-01:00")]
    public void TheWaitCountdownShowsMinutesAndSeconds(float seconds, string shown) =>
        Assert.Equal(shown, GameManager.WaitText(seconds));

    [Theory]
    // The auto-start countdown rounds to a whole number, halves to even, and never shows "-0".
    [InlineData(30f, "30")]
    [InlineData(12.5f, "12")]
    [InlineData(13.5f, "14")]
    [InlineData(0.4f, "0")]
    [InlineData(-0.3f, "0")]
    [InlineData(-0.5f, "0")]
    [InlineData(-0.7f, "-1")]
    public void TheAutoStartCountdownShowsAWholeNumber(float seconds, string shown) =>
        Assert.Equal(shown, GameManager.StartText(seconds));

    [Theory]
    // The character key contains a row's key: that row's object shows (ordinal, case-sensitive), every matching row.
    [InlineData("PazzotRider", new[] { "Pazzot" })]
    [InlineData("Kastor", new[] { "stickman" })]
    [InlineData("Quillon", new[] { "qil" })]
    [InlineData("IceUser", new[] { "IceUser" })]
    [InlineData("wenlaki", new[] { "wenlaki" })]
    [InlineData("Wenlaki", new string[0])]
    [InlineData("CustomHit", new[] { "hit", "custom" })]
    [InlineData("", new string[0])]
    public void TheTeamStartShowsTheObjectsOfEveryKeyTheCharacterContains(string character, string[] shown) =>
        Assert.Equal(shown, TeamCharacters.Shown(character).ToArray());
}
