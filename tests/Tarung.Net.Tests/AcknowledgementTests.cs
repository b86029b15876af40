using System.Diagnostics;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;
using Part = Tarung.Net.Rooms.Server.DatagramCensus.Part;

namespace Tarung.Net.Tests;

/// <summary>How the server acknowledges what clients send reliably, seen from the datagrams on the wire.</summary>
// Times acknowledgements to a few milliseconds: runs on its own, not beside the other classes' rooms.
[Collection(TimedTests.Name)]
public class AcknowledgementTests
{
    static ClientConnection InRoomWithView(NetWorld w, RawPeer peer, int port = 0, bool create = false)
    {
        var conn = peer.ConnectAndJoin(w, "R", port, create);
        peer.Spawn(conn);
        return conn;
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    [Fact]
    public void AcknowledgementsRideWithTheDataTheClientGetsAnywayAndComeAloneBeforeAResendWhenNoneIsDue() => TimedTests.Measured(() => AcknowledgementsRideWithTheDataTheClientGetsAnywayAndComeAloneBeforeAResendWhenNoneIsDueOnce());

    static void AcknowledgementsRideWithTheDataTheClientGetsAnywayAndComeAloneBeforeAResendWhenNoneIsDueOnce()
    {
        if (!LinuxUdp.Supported) return; // the batched sockets hold acknowledgements back; elsewhere the transport sends its own
        using var w = new NetWorld();
        var talker = new RawPeer();
        var talk = InRoomWithView(w, talker, create: true);
        using var relay = new WatchingRelay(w.Port);
        var watched = new RawPeer();
        var conn = InRoomWithView(w, watched, relay.Port);
        w.WaitFor(() => talker.Instantiated == 1 && watched.Instantiated == 1, "both fighters everywhere");

        // A busy room: the watched client gets a datagram every few milliseconds, and calls now and then.
        long start = Stopwatch.GetTimestamp();
        int calls = 0;
        var sw = Stopwatch.StartNew();
        for (long next = 0; sw.ElapsedMilliseconds < 1000;)
        {
            talker.Call(talk);
            if (sw.ElapsedMilliseconds >= next)
            {
                watched.Call(conn);
                calls++;
                next += 20;
            }
            w.Step();
            Thread.Sleep(1);
        }
        w.Settle(0.1);
        var down = relay.Down.Where(d => d.At >= start).ToList();
        int alone = down.Count(d => d.Parts == Part.Ack), riding = down.Count(d => d.Parts != Part.Ack && d.Parts.HasFlag(Part.Ack));
        Assert.True(riding >= calls / 2, $"{riding} acknowledgements rode with data for {calls} calls");
        Assert.True(alone <= calls / 4, $"{alone} acknowledgements went alone for {calls} calls ({riding} rode with data)");
        int sentUp = relay.Up.Count(d => d.At >= start && d.Parts.HasFlag(Part.Reliable));
        Assert.True(sentUp <= calls + calls / 4, $"{sentUp} reliable datagrams for {calls} calls: the client resent what waited for an acknowledgement");

        // A quiet room: nothing goes to the watched client, so its call is acknowledged on its own.
        w.Settle(0.3);
        long quiet = Stopwatch.GetTimestamp();
        watched.Call(conn);
        w.WaitFor(() => relay.Down.Any(d => d.At > quiet && d.Parts.HasFlag(Part.Ack)), "the call is acknowledged");
        var ack = relay.Down.First(d => d.At > quiet && d.Parts.HasFlag(Part.Ack));
        Assert.Equal(Part.Ack, ack.Parts);
        Assert.Equal(1, relay.Up.Count(d => d.At > quiet && d.At < ack.At && d.Parts.HasFlag(Part.Reliable)));
        Assert.True(Ms(ack.At - quiet) < 25, $"the acknowledgement took {Ms(ack.At - quiet):F1} ms, past the client's resend");
    }
}
