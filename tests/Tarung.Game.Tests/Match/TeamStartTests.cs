using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>When the team start comes: the forced start on every screen, and the delay after the last join.</summary>
public sealed class TeamStartTests
{
    static void Press(MatchCopy c, string button) =>
        c.In(() => GameObject.Find(button)!.GetComponent<Button>()!.OnClick.Invoke());

    static bool StartPanelShown(MatchCopy c) => c.In(() => GameObject.Find("paneltayangkanautostarttimer") is { ActiveInHierarchy: true });

    static void AssertNothingRefused(TeamRoom room)
    {
        foreach (var c in room.Copies)
        {
            Assert.Equal(0, c.Net.CallsDropped);
            Assert.DoesNotContain(c.Host.Logs, l => l.Text.Contains("dropped"));
        }
    }

    /// <summary>The wait countdown of <paramref name="first"/> runs out while every other one is far from its end.</summary>
    static void RunOutWaitCountdown(TeamRoom room, MatchCopy first)
    {
        foreach (var c in room.Copies) c.In(() => c.Match!.time = c == first ? 0.05f : 500f);
    }

    static float[] WaitTimes(TeamRoom room) => room.Copies.Select(c => c.Match!.time).ToArray();

    [Fact]
    public void TheWaitCountdownRunningOutStartsATwoVersusTwoOfTwoRedPlayersOnBothScreens()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        Press(b, "buttonteammerah");
        room.WaitFor(() => room.Copies.All(c => (c.Match!.intmerah, c.Match!.intbiru) == (2, 0)), "two red everywhere");
        // No blue member: the start countdown never runs, only the wait countdowns.
        Assert.All(room.Copies, c => Assert.False(c.Match!.mulaibro));

        RunOutWaitCountdown(room, b);
        room.WaitFor(() => room.Copies.All(c => c.Match!.ternyangkene), "the start on both screens");
        // Both wait countdowns stop for good.
        var stopped = WaitTimes(room);
        Assert.True(a.Match!.time > 490, $"Ayu's wait countdown at {a.Match!.time}");
        room.Seconds(1f);
        Assert.Equal(stopped, WaitTimes(room));
        Assert.All(room.Copies, c => Assert.True(c.Match!.sudah));
        room.WaitFor(() => room.Copies.All(c => c.In(() => GameObject.FindObjectsOfType<Tarung.Game.Match.healtcrystal>().Length) == 2), "both crystals everywhere");
        AssertNothingRefused(room);
    }

    [Fact]
    public void TheWaitCountdownRunningOutInAOneVersusOneStopsTheOthersAndTheStartWaitsForBothMembers()
    {
        using var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        room.WaitFor(() => b.Match!.intmerah == 1, "the red member on Bima's screen");

        RunOutWaitCountdown(room, a);
        room.WaitFor(() => room.Copies.All(c => c.Match!.sudah), "the wait decided on both screens");
        var stopped = WaitTimes(room);
        room.Seconds(1.5f);
        Assert.Equal(stopped, WaitTimes(room));
        // A 1 vs 1 starts only with both members.
        Assert.All(room.Copies, c => Assert.False(c.Match!.ternyangkene));

        Press(b, "buttonteambiru");
        room.WaitFor(() => room.Copies.All(c => c.Match!.ternyangkene), "the start once both are in");
        AssertNothingRefused(room);
    }

    [Fact]
    public void APlayerJoiningAForceStartedBattleStartsAtOnceAndAStartedScreenTakesTheCallWithoutEffect()
    {
        using var room = new TeamRoom("2 vs 2on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.mulaibro && b.Match!.mulaibro, "the start countdown on both");
        a.In(() => a.Match!.CurrentHealth = 500f);
        b.In(() => b.Match!.CurrentHealth = 500f);
        RunOutWaitCountdown(room, a);
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the forced start on both");
        // The start is decided: Bima's own start countdown stops and its panel goes.
        Assert.False(b.Match!.mulaibro);
        Assert.False(StartPanelShown(b));

        var c = room.Join("Citra");
        room.WaitFor(() => c.Match!.ternyangkene, "the joiner's start", seconds: 3);
        room.Seconds(0.5f);
        Assert.False(StartPanelShown(c));
        Assert.False(c.Match!.mulaibro);
        Assert.True(c.Match!.sudah);

        // A late call reaches screens that have started: nothing runs again there.
        int ends = a.Host.Logs.Count(l => l.Text is "hahabiru" or "merahhaha");
        var at = a.In(() => a.Local!.Transform.Position);
        b.In(() => b.Match!.View!.RpcReplacing(nameof(GameManager.sudahlain), Tarung.Net.Client.RpcTarget.OthersBuffered));
        room.Seconds(2f);
        Assert.Equal(ends, a.Host.Logs.Count(l => l.Text is "hahabiru" or "merahhaha"));
        Assert.Equal(at, a.In(() => a.Local!.Transform.Position));
        Assert.True(c.Match!.ternyangkene);
        AssertNothingRefused(room);
    }

    // Which team completes last and how long after the other: on every screen the start comes one
    // second and one frame after the last join has reached it. In 2 vs 2 the last team's first member
    // joins with the other team and its second one later: a check that the first join started counts
    // the second only when it has come within that second, so these gaps are longer than one.
    public static TheoryData<string, bool, float> Joins => new()
    {
        // mode, red completes last, seconds between the joins
        { "1 vs 1on", true, 0f },
        { "1 vs 1on", true, 0.3f },
        { "1 vs 1on", true, 0.8f },
        { "1 vs 1on", true, 2f },
        { "1 vs 1on", false, 0f },
        { "1 vs 1on", false, 0.3f },
        { "1 vs 1on", false, 0.8f },
        { "1 vs 1on", false, 2f },
        { "2 vs 2on", true, 1.5f },
        { "2 vs 2on", false, 2.5f },
    };

    [Theory]
    [MemberData(nameof(Joins))]
    public void TheStartComesOneSecondAndOneFrameAfterTheLastJoinReachesEachScreen(string mode, bool redLast, float gap)
    {
        using var room = new TeamRoom(mode);
        int size = mode == "1 vs 1on" ? 1 : 2;
        var copies = Enumerable.Range(0, 2 * size).Select(i => room.Join("P" + i)).ToArray();
        var first = copies.Where((_, i) => (i % 2 == 0) != redLast).ToArray();
        var last = copies.Where((_, i) => (i % 2 == 0) == redLast).ToArray();
        string firstButton = redLast ? "buttonteambiru" : "buttonteammerah", lastButton = redLast ? "buttonteammerah" : "buttonteambiru";
        // Frames of 1/64 s: a whole second of them sums to exactly one.
        const float frame = 1f / 64;
        foreach (var c in copies) c.Host.FrameTime = frame;
        var arrived = new float?[copies.Length];
        var started = new float?[copies.Length];
        void Watch()
        {
            for (int i = 0; i < copies.Length; i++)
            {
                var m = copies[i].Match!;
                float now = copies[i].In(() => Time.TimeSinceStart);
                if (arrived[i] is null && m.intmerah == size && m.intbiru == size) arrived[i] = now;
                if (started[i] is null && m.ternyangkene) started[i] = now;
            }
        }

        // The earlier team completes first (all but one of the later team join with it).
        foreach (var c in first) Press(c, firstButton);
        foreach (var c in last.Skip(1)) Press(c, lastButton);
        for (int f = 0; f < (int)Math.Round(gap / frame); f++) { room.Step(); Watch(); }
        Press(last[0], lastButton);
        Watch();
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (started.Any(s => s is null))
        {
            Assert.True(DateTime.UtcNow < deadline, "the start on every screen");
            room.Step();
            Watch();
        }
        for (int i = 0; i < copies.Length; i++)
        {
            Assert.NotNull(arrived[i]);
            // The count that completes a team and the call that starts its check travel apart, so on a
            // busy machine they may reach a screen a frame or two apart; and joins that land together may
            // let the team that started its check a frame earlier start the battle.
            Assert.InRange(started[i]!.Value - arrived[i]!.Value, 1 - 0.001, 1 + 3 * frame + 0.001);
        }
    }
}
