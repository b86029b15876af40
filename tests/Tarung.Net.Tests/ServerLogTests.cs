/*
 * Tests QueuedLog, which takes lines from its callers without making them wait for the sink. Both
 * tests block the sink on an event, add lines meanwhile, then set the event and check what was
 * written. The sink runs on another thread than the test, so the lines are collected in a
 * concurrent queue.
 */
using System.Collections.Concurrent;
using Tarung.Net.Rooms.Server;

namespace Tarung.Net.Tests;

/// <summary>A room server whose log is not being read (a console nobody reads) goes on serving.</summary>
public class ServerLogTests
{
    [Fact]
    public void Idle_players_stay_connected_while_the_log_sink_is_stuck_and_the_lines_come_out_after()
    {
        using var stuck = new ManualResetEventSlim(false);
        var written = new ConcurrentQueue<string>();
        // Disposal runs in reverse order of declaration: the world goes before the log it writes
        // to, and the log before the event its sink waits on.
        using var log = new QueuedLog(line => { stuck.Wait(); written.Enqueue(line); });
        using var w = new NetWorld(s => { s.Log = log.Add; s.DisconnectTimeoutMs = 1000; });
        TestPeer Connect(string nick)
        {
            // Connected by hand, because the client's shorter time out has to be set before
            // Connect.
            var p = w.Peer(nick, connect: false);
            p.Net.DisconnectTimeoutMs = 1000;
            Assert.True(p.Net.Connect("127.0.0.1", w.Port, "1.0"));
            w.WaitFor(() => p.Net.State == ClientState.ConnectedToMasterServer, nick + " connected");
            return p;
        }
        // Each arrival is logged: the sink is stuck from the first line on.
        var a = Connect("Ayu");
        var b = Connect("Bima");

        // Three times the time out, idle.
        w.Settle(3);
        Assert.DoesNotContain(a.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.DoesNotContain(b.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.True(a.Net.JoinOrCreateRoom("R", 2));
        w.WaitFor(() => a.Net.InRoom, "the server still answers");

        stuck.Set();
        w.WaitFor(() => written.Any(l => l.Contains("'Bima' connected", StringComparison.Ordinal)), "the waiting lines written");
        var lines = written.ToList();
        int ayu = lines.FindIndex(l => l.Contains("'Ayu' connected", StringComparison.Ordinal));
        int bima = lines.FindIndex(l => l.Contains("'Bima' connected", StringComparison.Ordinal));
        Assert.True(ayu >= 0 && bima > ayu, "in the order logged:\n" + string.Join("\n", lines));
    }

    [Fact]
    public void Past_its_limit_the_queue_drops_lines_and_says_how_many()
    {
        using var stuck = new ManualResetEventSlim(false);
        var written = new ConcurrentQueue<string>();
        using var log = new QueuedLog(line => { stuck.Wait(); written.Enqueue(line); });
        // The writer may already hold the first line when the rest come.
        for (int i = 0; i < QueuedLog.MaxQueued + 6; i++) log.Add("line " + i);
        Assert.InRange(log.Dropped, 5, 6);
        stuck.Set();
        log.Close(5000);
        Assert.Contains(written, l => l.EndsWith("log lines dropped: the log was not being read", StringComparison.Ordinal));
        Assert.Contains("line 0", written);
        // Counts by prefix, as the notice about dropped lines is in the output too.
        Assert.Equal(QueuedLog.MaxQueued + 6 - log.Dropped, written.Count(l => l.StartsWith("line ", StringComparison.Ordinal)));
    }
}
