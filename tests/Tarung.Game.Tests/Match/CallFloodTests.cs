using System.Reflection;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.Tests.Match;

/// <summary>A stranger flooding the calls anyone may send, and calls for objects nobody has, in a team battle.</summary>
public sealed class CallFloodTests
{
    static void Press(MatchCopy c, string button) =>
        c.In(() => GameObject.Find(button)!.GetComponent<Button>()!.OnClick.Invoke());

    // The routines waiting on a screen: each count call starts a 1 s check of its own.
    static int Routines(MatchCopy c)
    {
        var scheduler = typeof(Engine.Engine).GetProperty("Scheduler", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(c.Host.Engine)!;
        return (int)scheduler.GetType().GetProperty("RoutineCount")!.GetValue(scheduler)!;
    }

    [Fact]
    public void AFloodOfCountsRunsOnlyItsBudgetAndIsLoggedOnceWhileTheRoomsOwnCountsStillStartTheBattle()
    {
        using var room = new TeamRoom("1 vs 1on");
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        room.WaitFor(() => a.Fighters().Length == 2 && b.Fighters().Length == 2, "both fighters everywhere");
        foreach (var c in new[] { a, b }) c.In(() => Prefs.SetString("Character", "Kastor"));
        using var citra = new ForgingClient();
        citra.Join(room.Server.Port, "team test", () => room.Step());
        room.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 3 && b.Net.CurrentRoom!.PlayerCount == 3, "the stranger in the room");
        a.Host.Engine.Log.Capture = b.Host.Engine.Log.Capture = true;
        int matchView = a.Match!.View!.ViewId;
        int routinesA = Routines(a), routinesB = Routines(b);

        // Within what the room server relays from one sender in a second, so every call reaches the screens.
        for (int i = 0; i < 200; i++) citra.Call(matchView, "hitungmerah", []);
        // A scene object this scene does not have: the server passes calls for scene objects on.
        for (int i = 0; i < 300; i++) citra.Call(987, "hitungmerah", []);
        LoopbackCopy.WaitFor(() => a.Net.CallsForMissingViews >= 300 && b.Net.CallsForMissingViews >= 300, "the calls for no object counted", 20, () =>
        {
            citra.Poll();
            room.Step();
        });
        // Within the sender's budget each count runs its 1 s check; past it they are dropped.
        foreach (var (c, before) in new[] { (a, routinesA), (b, routinesB) })
        {
            int ran = Routines(c) - before;
            Assert.InRange(ran, 1, (int)c.Net.AnyoneCallBurst + 10);
            Assert.True(c.Net.CallsDropped >= 200 - ran - 10, $"{c.Nick} dropped {c.Net.CallsDropped}");
            Assert.Equal(1, c.Host.Logs.Count(l => l.Text.Contains($"from actor {citra.Actor} dropped")));
            Assert.Equal(1, c.Host.Logs.Count(l => l.Text.Contains("which does not exist here")));
            Assert.Equal((0, 0), (c.Match!.intmerah, c.Match!.intbiru));
        }

        // The players' own choices are counted and start the battle, each screen's 1 s checks as ever.
        Press(a, "buttonteammerah");
        Press(b, "buttonteambiru");
        room.WaitFor(() => a.Match!.ternyangkene && b.Match!.ternyangkene, "the start on both screens");
    }
}
