using System.Diagnostics;
using Tarung.Net;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Match;

/// <summary>Copies of the game in one room of a real room server on loopback, in the arena given.</summary>
internal sealed class TeamRoom : IDisposable
{
    public readonly RoomServer Server = new(new ServerSettings { Log = _ => { } });
    public readonly List<MatchCopy> Copies = new();
    readonly string _arena;

    public TeamRoom(string arena)
    {
        _arena = arena;
        Assert.True(Server.StartLocal(0));
    }

    public MatchCopy Join(string nick)
    {
        var c = new MatchCopy(nick);
        Copies.Add(c);
        c.Net.NickName = nick;
        c.Net.AutomaticallySyncScene = true;
        Assert.True(c.Net.Connect("127.0.0.1", Server.Port, "1.0"));
        WaitFor(() => c.Net.State == ClientState.ConnectedToMasterServer, nick + " connected");
        c.In(() => c.Net.JoinOrCreateRoom("team test", 6));
        WaitFor(() => c.Net.InRoom, nick + " in the room");
        if (Copies.Count == 1) c.In(() => c.Net.LoadScene(_arena));
        WaitFor(() => c.Scene == _arena, nick + " in the arena");
        WaitFor(() => c.Local is not null && c.Match is not null, nick + "'s fighter");
        return c;
    }

    public void Leave(MatchCopy c)
    {
        Copies.Remove(c);
        c.Dispose();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var c in Copies) c.Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>About this many seconds of game time (each frame is 0.02 s).</summary>
    public void Seconds(float s) => Step((int)(s / 0.02f));

    public void WaitFor(Func<bool> condition, string what, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail("Timed out waiting for: " + what);
            Step();
        }
    }

    public void Dispose()
    {
        foreach (var c in Copies) c.Dispose();
        Server.Dispose();
    }
}
