using System.Diagnostics;
using System.Runtime.InteropServices;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

/// <summary>A server listening on several sockets of one port: rooms span them, and the port stays its own.</summary>
// Some of these time when datagrams leave to a few tens of milliseconds: they run on their own,
// not beside the other classes' rooms.
[Collection(TimedTests.Name)]
public class ServerSocketTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ARoomWhosePlayersCameInOnDifferentSocketsGetsEveryCallInOrderAndTheStream(bool batched)
    {
        using var w = new NetWorld(s => { s.TransportThreads = 4; s.BatchedSockets = batched; });
        // Eight clients over four sockets: all on one socket is a 1 in 16,000 chance.
        var peers = Enumerable.Range(0, 8).Select(i => w.InRoom($"P{i}", "R")).ToArray();
        w.WaitFor(() => peers.All(p => p.Net.CurrentRoom!.PlayerCount == 8), "all in the room");
        var view = peers[0].Spawn()!.GetComponent<NetworkView>()!;
        var others = peers[1..];
        w.WaitFor(() => others.All(p => p.Net.GetView(view.ViewId) != null), "copies everywhere");

        for (int n = 0; n < 30; n++) peers[0].In(() => view.Rpc("Seq", RpcTarget.Others, n, 1));
        w.WaitFor(() => others.All(p => p.Calls.Count >= 30), "calls everywhere");
        var expected = Enumerable.Range(0, 30).Select(n => $"Seq 1:{n}").ToList();
        foreach (var p in others) Assert.Equal(expected, p.Calls);
        Assert.Empty(peers[0].Calls);

        peers[0].In(() => view.GetComponent<Probe>()!.Health = 42);
        w.WaitFor(() => others.All(p => p.ProbeOn(view.ViewId)!.Health == 42), "streamed everywhere");
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(1, false)]
    [InlineData(3, false)]
    public void CallsThatFillBatchesOrGoAloneStillArriveInTheOrderTheyWereMade(int sockets, bool batched)
    {
        using var w = new NetWorld(s => { s.TransportThreads = sockets; s.BatchedSockets = batched; });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        var c = w.InRoom("C", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 3, "all in the room");
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(view.ViewId) != null && c.Net.GetView(view.ViewId) != null, "copies");

        // Small ones share a batch, middling ones fill it after two, big ones are too big to share.
        int[] sizes = [10, 400, 2500, 10, 10, 400, 700];
        var expected = new List<string>();
        for (int n = 0; n < 42; n++)
        {
            string text = new('x', sizes[n % sizes.Length]);
            int k = n;
            a.In(() => view.Rpc("Say", RpcTarget.Others, text, k));
            expected.Add($"Say {text} {n}");
        }
        w.WaitFor(() => b.Calls.Count >= 42 && c.Calls.Count >= 42, "every call arrived");
        Assert.Equal(expected, b.Calls);
        Assert.Equal(expected, c.Calls);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 1)]
    [InlineData(4, 4)]
    public void ASecondServerOnATakenPortDoesNotStart(int firstSockets, int secondSockets)
    {
        using var first = new RoomServer(new ServerSettings { Log = _ => { }, TransportThreads = firstSockets });
        Assert.True(first.StartLocal(0));
        using var second = new RoomServer(new ServerSettings { Log = _ => { }, TransportThreads = secondSockets });
        Assert.False(second.StartLocal(first.Port));
        Assert.False(second.IsRunning);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(2, false)]
    public void OnLinuxEachSocketBatchesItsReadsAndSendsUnlessTurnedOff(int sockets, bool batched)
    {
        // Falling back quietly (say, a transport update that moved what the batching reaches) would
        // keep the server working but cost it most of its headroom.
        using var server = new RoomServer(new ServerSettings { Log = _ => { }, TransportThreads = sockets, BatchedSockets = batched });
        Assert.True(server.StartLocal(0));
        bool linux64 = OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;
        Assert.Equal(batched && linux64, server.BatchedIo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void CallsWithinTheGatherTimeShareOneDatagramThatLeavesOnceTheFirstHasWaitedIt(bool batched) => TimedTests.Measured(() => CallsWithinTheGatherTimeShareOneDatagramThatLeavesOnceTheFirstHasWaitedItOnce(batched));

    static void CallsWithinTheGatherTimeShareOneDatagramThatLeavesOnceTheFirstHasWaitedItOnce(bool batched)
    {
        const int gatherMs = 100;
        using var w = new NetWorld(s => { s.GatherMs = gatherMs; s.GatherByCadence = false; s.BatchedSockets = batched; });
        // Bare peers only, so nothing else (a game copy's streams) is gathered for the receiver.
        var receiver = new RawPeer();
        receiver.ConnectAndJoin(w, "R", create: true);
        var caller = new RawPeer();
        var conn = caller.ConnectAndJoin(w, "R");
        int viewId = caller.Actor * Protocol.ViewIdsPerActor + 1;
        conn.Send(RawPeer.Msg(m =>
        {
            m.Op(ClientOp.Instantiate);
            m.VarI(viewId);
            m.Str("Fighter");
            m.Vec3(System.Numerics.Vector3.Zero);
            m.Quat(System.Numerics.Quaternion.Identity);
            m.U8(0);
            m.U8(0);
        }));
        w.WaitFor(() => receiver.Instantiated == 1, "the creation arrived");

        long first = Stopwatch.GetTimestamp();
        for (int n = 0; n < 3; n++)
        {
            int k = n;
            conn.Send(RawPeer.Msg(m =>
            {
                m.Op(ClientOp.Rpc);
                m.VarI(viewId);
                m.U8((byte)WireTarget.Others);
                m.U8(0);
                m.Str("Seq");
                m.VarI(1);
                Values.Write(m, k);
            }));
            conn.Flush();
            Thread.Sleep(10);
        }
        w.WaitFor(() => receiver.CallPackets.Sum(p => p.Calls) >= 3, "the calls arrived");
        var packet = Assert.Single(receiver.CallPackets);
        Assert.Equal(3, packet.Calls);
        Assert.True((packet.At - first) * 1000 / Stopwatch.Frequency >= gatherMs, $"the first call waited for the others: {(packet.At - first) * 1000 / Stopwatch.Frequency} ms");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OnAPlayersBeatAMessageWaitsOnlyForARoommatesMessageThatIsDue(bool batched) => TimedTests.Measured(() => OnAPlayersBeatAMessageWaitsOnlyForARoommatesMessageThatIsDueOnce(batched));

    static void OnAPlayersBeatAMessageWaitsOnlyForARoommatesMessageThatIsDueOnce(bool batched)
    {
        const int gatherMs = 100, beatMs = 400, offsetMs = 40;
        using var w = new NetWorld(s => { s.GatherMs = gatherMs; s.BatchedSockets = batched; });
        var receiver = new RawPeer();
        receiver.ConnectAndJoin(w, "R", create: true);
        var (first, second) = (new RawPeer(), new RawPeer());
        var (one, two) = (first.ConnectAndJoin(w, "R"), second.ConnectAndJoin(w, "R"));
        first.Spawn(one);
        second.Spawn(two);
        w.WaitFor(() => receiver.Instantiated == 2, "both fighters arrived");

        // Two players on one beat, the second a little after the first: once the server knows
        // the beat, the first's call waits for the second's, and the pair leaves when it is in.
        var sent = new List<long>();
        for (int beat = 0; beat < 6; beat++)
        {
            var sw = Stopwatch.StartNew();
            sent.Add(Stopwatch.GetTimestamp());
            first.Call(one, beat);
            while (sw.ElapsedMilliseconds < offsetMs) w.Step();
            second.Call(two, beat);
            while (sw.ElapsedMilliseconds < beatMs) w.Step();
        }
        var late = receiver.CallPackets.TakeLast(2).ToList();
        Assert.All(late, p => Assert.Equal(2, p.Calls));
        for (int i = 0; i < 2; i++)
        {
            double ms = (late[i].At - sent[4 + i]) * 1000.0 / Stopwatch.Frequency;
            Assert.True(ms >= offsetMs && ms < gatherMs, $"the pair left {ms:F0} ms after the first call");
        }

        // With the second player quiet, nothing is due: the first's call leaves at once.
        w.Settle(beatMs / 1000.0);
        double waited = CallWait(w, first, one, receiver, "the lone call arrived");
        Assert.True(waited < gatherMs / 2, $"the lone call waited {waited:F0} ms");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMessageNeverWaitsForItsOwnReceiversNextBeat(bool batched) => TimedTests.Measured(() => AMessageNeverWaitsForItsOwnReceiversNextBeatOnce(batched));

    static void AMessageNeverWaitsForItsOwnReceiversNextBeatOnce(bool batched)
    {
        const int gatherMs = 150, beatMs = 300, earlyMs = 80;
        using var w = new NetWorld(s => { s.GatherMs = gatherMs; s.BatchedSockets = batched; });
        var (quiet, onBeat) = (new RawPeer(), new RawPeer());
        var quietConn = quiet.ConnectAndJoin(w, "R", create: true);
        var beatConn = onBeat.ConnectAndJoin(w, "R");
        quiet.Spawn(quietConn);
        onBeat.Spawn(beatConn);
        w.WaitFor(() => quiet.Instantiated == 1 && onBeat.Instantiated == 1, "both fighters arrived");

        // The receiver calls on a steady beat; its room-mate calls once, shortly before the
        // receiver's next call is due. That call goes to the room-mate, never to the receiver,
        // so the receiver's message has nothing to wait for and leaves at once.
        var sw = Stopwatch.StartNew();
        const int beats = 5;
        for (int beat = 0; beat < beats; beat++)
        {
            while (sw.ElapsedMilliseconds < beat * beatMs) w.Step();
            onBeat.Call(beatConn, beat);
        }
        while (sw.ElapsedMilliseconds < beats * beatMs - earlyMs) w.Step();
        double waited = CallWait(w, quiet, quietConn, onBeat, "the room-mate's call arrived");
        Assert.True(waited < earlyMs / 2, $"the call waited {waited:F0} ms");
    }

    /// <summary>Milliseconds from a call sent now to the receiver's next call packet.</summary>
    static double CallWait(NetWorld w, RawPeer sender, Tarung.Net.Client.ClientConnection conn, RawPeer receiver, string arrived)
    {
        int before = receiver.CallPackets.Count;
        long sent = Stopwatch.GetTimestamp();
        sender.Call(conn, 99);
        w.WaitFor(() => receiver.CallPackets.Count > before, arrived);
        return (receiver.CallPackets[^1].At - sent) * 1000.0 / Stopwatch.Frequency;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACallSentJustBeforeLeavingStillReachesTheRoom(bool batched)
    {
        using var w = new NetWorld(s => { s.GatherMs = 0; s.BatchedSockets = batched; });
        var receiver = new RawPeer();
        receiver.ConnectAndJoin(w, "R", create: true);
        // The call and the leaving reach the server within a moment of each other, so it reads
        // them together: the call is handled before the player goes.
        const int leavers = 4;
        for (int i = 0; i < leavers; i++)
        {
            var leaver = new RawPeer();
            var conn = leaver.ConnectAndJoin(w, "R");
            leaver.Spawn(conn);
            w.WaitFor(() => receiver.Instantiated == i + 1, "the fighter arrived");
            leaver.Call(conn, i);
            conn.Disconnect();
        }
        w.WaitFor(() => receiver.CallPackets.Sum(p => p.Calls) == leavers, "every leaver's call arrived");
    }

    [Fact]
    public void ThePortIsFreeAgainOnceAServerOnSeveralSocketsStopped()
    {
        int port;
        using (var first = new RoomServer(new ServerSettings { Log = _ => { }, TransportThreads = 3 }))
        {
            Assert.True(first.StartLocal(0));
            port = first.Port;
        }
        // Every socket was closed: the port can be taken again, even by a server on one socket.
        using var again = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(again.StartLocal(port));
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class TimedTests
{
    public const string Name = "timed";

    /// <summary>
    /// Runs a scenario that times datagrams to a few milliseconds, up to three times. On a loaded
    /// machine any thread can sleep past such a bound once; a server that keeps its times passes a
    /// run, one that does not fails them all.
    /// </summary>
    public static void Measured(Action scenario, int runs = 3)
    {
        for (int run = 1; ; run++)
        {
            try
            {
                scenario();
                return;
            }
            catch (Xunit.Sdk.XunitException) when (run < runs) { }
        }
    }
}
