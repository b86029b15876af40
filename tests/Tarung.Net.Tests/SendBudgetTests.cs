using System.Diagnostics;
using Tarung.Engine;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;
using static Tarung.Net.Tests.RawPeer;

namespace Tarung.Net.Tests;

/// <summary>Each sender's budget of messages a second at the room server, with room-mates a real round trip away.</summary>
public class SendBudgetTests
{
    // Each way, so the honest players are about 110 ms from the server.
    const int HoldMs = 55;

    static TestPeer Behind(NetWorld w, HoldingRelay relay, string nick)
    {
        var p = w.Peer(nick, connect: false);
        Assert.True(p.Net.Connect("127.0.0.1", relay.Port, "1.0"));
        w.WaitFor(() => p.Net.State == ClientState.ConnectedToMasterServer, $"{nick} connected");
        Assert.True(p.Net.JoinOrCreateRoom("R", 9));
        w.WaitFor(() => p.Net.InRoom, $"{nick} in the room");
        return p;
    }

    static byte[] Chat(int viewId, string text) => Msg(m =>
    {
        m.Op(ClientOp.Rpc);
        m.VarI(viewId);
        m.U8((byte)WireTarget.Others);
        m.U8(0);
        m.Str("Say");
        m.VarI(1);
        Values.Write(m, text);
    });

    [Theory]
    // Chat calls of about 100 bytes: about as fast as the transport takes them, far past the
    // budget of 600 a second, and within it.
    [InlineData(50_000, true)]
    [InlineData(5000, true)]
    [InlineData(450, false)]
    public void AFlooderIsTheOneSlowedAndDisconnectedNeverItsRoomMatesAtARealRoundTrip(int callsPerSecond, bool pastBudget)
    {
        using var w = new NetWorld();
        using var ra = new HoldingRelay(w.Port, HoldMs);
        using var rb = new HoldingRelay(w.Port, HoldMs);
        using var rc = new HoldingRelay(w.Port, HoldMs);
        var a = Behind(w, ra, "A");
        var b = Behind(w, rb, "B");
        var c = Behind(w, rc, "C");
        var honest = new[] { a, b, c };
        var fighter = a.Spawn()!.GetComponent<NetworkView>()!;
        var flooder = new RawPeer();
        var conn = flooder.ConnectAndJoin(w, "R");
        flooder.Spawn(conn);
        w.WaitFor(() => b.Net.GetView(fighter.ViewId) != null && c.Net.GetView(flooder.ViewId) != null, "both fighters everywhere");

        var chat = Chat(flooder.ViewId, new string('x', 88));
        Assert.InRange(chat.Length, 95, 105);
        int flooded = 0, seq = 0, longestQueue = 0;
        var sw = Stopwatch.StartNew();
        double nextSeq = 0;
        while (sw.Elapsed.TotalSeconds < 6 && !flooder.Down)
        {
            for (double due = sw.Elapsed.TotalSeconds * callsPerSecond; flooded < due; flooded++) conn.Send(chat);
            conn.Flush();
            // The honest player plays on at the rate of a held move.
            if (sw.Elapsed.TotalSeconds >= nextSeq)
            {
                a.In(() => fighter.Rpc("Seq", RpcTarget.Others, seq++, 0));
                nextSeq += 1 / 30.0;
            }
            w.Step();
            longestQueue = Math.Max(longestQueue, w.Server.LongestOutgoingQueue);
            Thread.Sleep(1);
        }

        // Everything of the honest player reaches everyone, in order, whatever the flooder did.
        var expected = Enumerable.Range(0, seq).Select(n => $"Seq 0:{n}").ToArray();
        w.WaitFor(() => b.Calls.Count(l => l.StartsWith("Seq")) == seq && c.Calls.Count(l => l.StartsWith("Seq")) == seq, "every honest call");
        Assert.Equal(expected, b.Calls.Where(l => l.StartsWith("Seq")));
        Assert.Equal(expected, c.Calls.Where(l => l.StartsWith("Seq")));
        Assert.All(honest, p => Assert.True(p.Net.InRoom, $"{p.Nick} left the room"));
        Assert.All(honest, p => Assert.DoesNotContain("disconnected", string.Join("\n", p.Events)));
        Assert.True(longestQueue < w.Server.Settings.MaxPeerQueuePackets / 4, $"a queue of {longestQueue} packets");
        Assert.DoesNotContain(w.ServerLog, l => l.Contains("packets queued"));

        int heard = b.Calls.Count(l => l.StartsWith("Say"));
        if (pastBudget)
        {
            w.WaitFor(() => flooder.Down, "the flooder disconnected");
            Assert.Equal(1, w.Server.PeersKicked);
            Assert.Single(w.ServerLog, l => l.StartsWith("dropping messages from 'raw'"));
            Assert.Contains(w.ServerLog, l => l.StartsWith("disconnecting 'raw'") && l.Contains("over its send budget"));
            // The room heard the budget's worth, a small share of the flood.
            double seconds = sw.Elapsed.TotalSeconds;
            Assert.True(heard <= w.Server.Settings.MaxMessagesPerSecond * (seconds + 1), $"{heard} of {flooded} calls heard in {seconds:F1} s");
            Assert.True(w.Server.MessagesOverBudget > 0);
        }
        else
        {
            w.WaitFor(() => b.Calls.Count(l => l.StartsWith("Say")) == flooded && c.Calls.Count(l => l.StartsWith("Say")) == flooded, "every call within the budget");
            Assert.False(flooder.Down);
            Assert.Equal(0, w.Server.PeersKicked);
            Assert.Equal(0, w.Server.MessagesOverBudget);
            Assert.DoesNotContain(w.ServerLog, l => l.StartsWith("dropping") || l.StartsWith("disconnecting"));
        }
    }

    [Fact]
    public void ABurstWithinTheBudgetsSecondIsTakenWhole()
    {
        // A join, or a link that stalled and then delivers what it held: a second's worth at once.
        using var w = new NetWorld(s => s.MaxMessagesPerSecond = 200);
        var a = w.InRoom("A", "R");
        var flooder = new RawPeer();
        var conn = flooder.ConnectAndJoin(w, "R");
        flooder.Spawn(conn);
        w.WaitFor(() => a.Net.GetView(flooder.ViewId) != null, "the fighter");
        // The join took a few messages of the budget.
        for (int i = 0; i < 190; i++) conn.Send(Chat(flooder.ViewId, "hi"));
        conn.Flush();
        w.WaitFor(() => a.Calls.Count == 190, "the burst");
        Assert.Equal(0, w.Server.MessagesOverBudget);

        // Past it, what does not fit is dropped; one burst is no reason to disconnect.
        for (int i = 0; i < 100; i++) conn.Send(Chat(flooder.ViewId, "hi"));
        conn.Flush();
        w.WaitFor(() => w.Server.MessagesOverBudget > 0, "drops past the budget");
        w.Settle();
        Assert.InRange(a.Calls.Count, 191, 289);
        Assert.False(flooder.Down);
    }
}
