/*
 * Checks the limits the room server puts on what one client can do to others: calls, player and
 * room properties, rooms per address and send queues. Real clients in a NetWorld show what the
 * room sees, while a RawPeer sends messages that a real client would not. The first client to
 * enter a room is actor 1 and its master, which the ids and expectations rely on. Refusal tests
 * wait for something that must arrive, then call Settle, so that a wrongly accepted message has
 * time to show.
 */
using System.Diagnostics;
using Tarung.Net.Client;
using Tarung.Net.Rooms;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

/// <summary>Nobody plays for another player: what the room server lets a client do to someone else.</summary>
public class TrustTests
{
    /// <summary>
    /// Builds a call on any view id, whoever owns it. The argument count goes before the values,
    /// and target and method are written in the order the server reads them.
    /// </summary>
    static byte[] Call(int viewId, string method, params object[] args) => RawPeer.Msg(m =>
    {
        m.Op(ClientOp.Rpc);
        m.VarI(viewId);
        m.U8((byte)WireTarget.Others);
        m.U8(0);
        m.Str(method);
        m.VarI(args.Length);
        foreach (var a in args) Values.Write(m, a);
    });

    /// <summary>
    /// Five calls come from a peer that neither owns view 1001 nor is the master. Two "Say", one
    /// "Later" and one method missing from the table are dropped, which makes the four refusals;
    /// only "Team" passes. The four drops leave a single log line for that sender.
    /// </summary>
    [Fact]
    public void TheServerDropsACallFromASenderItsRuleDoesNotAllowAndLogsItOncePerSender()
    {
        using var w = new NetWorld(s => s.CallSenders = new Dictionary<string, CallSender>
        {
            ["Say"] = CallSender.Owner,
            ["Team"] = CallSender.Anyone,
            ["Later"] = CallSender.Master,
        });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        a.Spawn();
        w.WaitFor(() => b.Net.GetView(1001) != null, "A's object on B");
        var raw = new RawPeer();
        var conn = raw.ConnectAndJoin(w, "R");

        conn.Send(Call(1001, "Say", "forged"));
        conn.Send(Call(1001, "Say", "forged again"));
        conn.Send(Call(1001, "Later", "not the master"));
        conn.Send(Call(1001, "NotInTheTable", "x"));
        conn.Send(Call(1001, "Team", "anyone's"));
        // "Team" is sent last, so its arrival shows that the server has already dealt with the
        // four calls before it.
        w.WaitFor(() => b.Calls.Contains("Team anyone's on 1001") && a.Calls.Contains("Team anyone's on 1001"), "the call anyone may send");
        w.Settle();
        Assert.Equal(["Team anyone's on 1001"], a.Calls);
        Assert.Equal(["Team anyone's on 1001"], b.Calls);
        Assert.Equal(4, w.Server.CallsRefused);
        Assert.Single(w.ServerLog, l => l.StartsWith("dropped call") && l.Contains("'raw'"));

        // The owner's own call and the master's go through.
        var view = a.Net.GetView(1001)!;
        // A owns the view and is also the room's master, so it satisfies both the Owner and the
        // Master rule.
        a.In(() => view.Rpc("Say", RpcTarget.Others, "mine"));
        a.In(() => view.Rpc("Later", RpcTarget.Others, "master's"));
        w.WaitFor(() => b.Calls.Contains("Say mine") && b.Calls.Contains("Later master's"), "the owner's and the master's calls");
    }

    [Fact]
    public void APlayerWritesOnlyItsOwnPropertiesAndAForgedWriteChangesNothingAnywhere()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        a.Net.LocalPlayer.SetProperties(("Kills", 3), ("Death", 1));
        w.WaitFor(() => b.Net.CurrentRoom!.GetPlayer(1)!.GetInt("Kills") == 3, "A's own write everywhere");
        var raw = new RawPeer();
        var conn = raw.ConnectAndJoin(w, "R");

        // Names actor 1, which is A, as the player to change, then two key and value pairs. Both
        // keys travel in one message, so it adds one refusal, and the increment below adds the
        // second.
        conn.Send(RawPeer.Msg(m =>
        {
            m.Op(ClientOp.SetPlayerProps);
            m.VarI(1);
            m.VarI(2);
            m.Str("Kills");
            Values.Write(m, 9999);
            m.Str("Death");
            Values.Write(m, -5);
        }));
        conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.IncrementPlayerProp); m.VarI(1); m.Str("Kills"); m.I32(100); }));
        w.WaitFor(() => raw.Refusals.Count == 2, "both writes refused");
        w.Settle();
        // Both the values and their absence of change are checked on A, the owner, and on B, a
        // bystander: still 3 and 1, not 9999, -5 or 103.
        foreach (var p in new[] { a, b })
            Assert.Equal((3, 1), (p.Net.CurrentRoom!.GetPlayer(1)!.GetInt("Kills"), p.Net.CurrentRoom.GetPlayer(1)!.GetInt("Death")));

        // A real client does not even send one.
        b.In(() => b.Net.CurrentRoom!.GetPlayer(1)!.SetProperty("Kills", 50));
        // B's own copy is checked as well as A's. A write applied only locally would show there as
        // 50 or 51.
        b.In(() => b.Net.CurrentRoom!.GetPlayer(1)!.IncrementProperty("Kills", 1));
        w.Settle();
        Assert.Equal(3, a.Net.LocalPlayer.GetInt("Kills"));
        Assert.Equal(3, b.Net.CurrentRoom!.GetPlayer(1)!.GetInt("Kills"));
    }

    /// <summary>
    /// A made the room and so is its master. The raw peer tries one key outside the shared set and
    /// one inside it, and only the first may be refused.
    /// </summary>
    [Fact]
    public void RoomPropertiesAreTheMastersExceptTheKeysAnyoneMayWrite()
    {
        using var w = new NetWorld(s => s.RoomKeysAnyoneWrites = new HashSet<string> { "vote" });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        var raw = new RawPeer();
        var conn = raw.ConnectAndJoin(w, "R");
        a.Net.CurrentRoom!.SetProperty("mode", "team");
        w.WaitFor(() => b.Net.CurrentRoom!.CustomProperties.ContainsKey("mode"), "the master's key");

        conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.SetRoomProps); m.VarI(1); m.Str("mode"); Values.Write(m, "chaos"); }));
        conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.SetRoomProps); m.VarI(1); m.Str("vote"); Values.Write(m, 2); }));
        // "vote" was sent after "mode", so once it is everywhere the refused write has been
        // handled too.
        w.WaitFor(() => a.Net.CurrentRoom.CustomProperties.ContainsKey("vote") && b.Net.CurrentRoom!.CustomProperties.ContainsKey("vote"), "the key anyone writes");
        w.Settle();
        Assert.Single(raw.Refusals);
        Assert.Equal("team", a.Net.CurrentRoom.CustomProperties["mode"]);
        Assert.Equal("team", b.Net.CurrentRoom!.CustomProperties["mode"]);
    }

    [Fact]
    public void AJoinWhoseStateIsLargerThanOneMessageArrivesInPartsAndCompletes()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        // Two room properties of 40 KB: 82 KB of state with the players, more than one message holds.
        string big = new('x', 40 * 1024);
        a.In(() => a.Net.CurrentRoom!.SetProperty("first", big));
        // The extra letter makes the two values differ, so parts that were swapped or delivered
        // twice would fail the comparisons below.
        a.In(() => a.Net.CurrentRoom!.SetProperty("second", big + "y"));
        b.Net.LocalPlayer.SetProperties(("Kills", 4), ("note", new string('n', 12 * 1024)));
        w.WaitFor(() => b.Net.CurrentRoom!.CustomProperties.Count == 2 && a.Net.CurrentRoom!.GetPlayer(2)!.GetInt("Kills") == 4, "the state in the room");

        var c = w.InRoom("C", "R");
        // The joiner may not know player 2 yet; the null then compares unequal to 4 and the wait
        // goes on.
        w.WaitFor(() => c.Net.CurrentRoom!.CustomProperties.Count == 2 && c.Net.CurrentRoom.GetPlayer(2)?.GetInt("Kills") == 4, "the joiner's whole state");
        Assert.Equal(big, c.Net.CurrentRoom!.CustomProperties["first"]);
        Assert.Equal(big + "y", c.Net.CurrentRoom.CustomProperties["second"]);
        Assert.Equal(3, c.Net.CurrentRoom.PlayerCount);
        Assert.Equal(3, a.Net.CurrentRoom!.PlayerCount);
        Assert.DoesNotContain(w.ServerLog, l => l.Contains("does not fit"));

        // The joiner is really in: it leaves and creates a room of its own.
        c.In(() => c.Net.LeaveRoom());
        w.WaitFor(() => !c.Net.InRoom && c.Net.State == ClientState.ConnectedToMasterServer, "left");
        c.In(() => c.Net.CreateRoom("mine", 4));
        w.WaitFor(() => c.Net.InRoom, "its own room");
    }

    /// <summary>
    /// With a cap of two, "one" and "two" use up the share and "three" is refused. The peers all
    /// connect over loopback, so the exemption for it has to be switched off for the cap to count
    /// them.
    /// </summary>
    [Fact]
    public void OneAddressHoldsAtMostItsShareOfRoomsUntilOneCloses()
    {
        using var w = new NetWorld(s => { s.MaxRoomsPerAddress = 2; s.AddressCapsSkipLoopback = false; });
        var a = w.InRoom("A", "one");
        w.InRoom("B", "two");
        var c = w.Peer("C");
        c.In(() => c.Net.CreateRoom("three", 4));
        w.WaitFor(() => c.Events.Contains("create failed TooManyRooms"), "the third room refused");
        // Joining is still fine, and a room that closes frees its place.
        c.In(() => c.Net.JoinRoom("one"));
        w.WaitFor(() => c.Net.InRoom, "C joins an open room");
        c.In(() => c.Net.LeaveRoom());
        // C has joined room "one" as well, so both must leave before it closes and the count falls
        // from two to one.
        a.In(() => a.Net.LeaveRoom());
        // C has to be back in the lobby state before it can create a room, so the wait covers that
        // as well as the closed room.
        w.WaitFor(() => w.Server.RoomCount == 1 && c.Net.State == ClientState.ConnectedToMasterServer, "room one closed");
        c.In(() => c.Net.CreateRoom("three", 4));
        w.WaitFor(() => c.Net.InRoom, "the third room once one closed");
    }

    [Fact]
    public void PeersKickedInOneQueueCheckLeaveWithoutBreakingTheServersPass()
    {
        // The sender fills queues faster than its byte budget allows.
        using var w = new NetWorld(s => { s.MaxPeerQueuePackets = 20; s.PeerQueueGraceSeconds = 1; s.MaxBytesPerSecond = 0; });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        // Only the two raw peers connect through a proxy. A and B connect directly, and B is the
        // healthy peer the others are compared with.
        using var proxy1 = new AckDropper(w.Port);
        using var proxy2 = new AckDropper(w.Port);
        var mute1 = new RawPeer();
        var mute2 = new RawPeer();
        mute1.ConnectAndJoin(w, "R", proxy1.Port);
        mute2.ConnectAndJoin(w, "R", proxy2.Port);
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(1001) != null, "fighter");

        string text = new('t', 3000);
        var sw = Stopwatch.StartNew();
        int sent = 0;
        // Keeps calling until both raw peers are down. The 20-second limit turns a server that
        // never drops them into a failed assertion instead of an endless loop.
        while (!(mute1.Down && mute2.Down) && sw.Elapsed.TotalSeconds < 20)
        {
            a.In(() => view.Rpc("Say", RpcTarget.Others, text));
            sent++;
            w.Step();
            Thread.Sleep(5);
        }
        Assert.True(mute1.Down && mute2.Down, "a silent peer is still connected");
        // sent counts the calls made, so B must have received each one, including those made while
        // the others were being dropped.
        w.WaitFor(() => b.Calls.Count == sent, "the healthy peer gets every call");
        // "Collection was modified" is the text .NET gives when a collection changes while it is
        // being enumerated, as when a peer is removed in the middle of a pass over the peers.
        Assert.DoesNotContain(w.ServerLog, l => l.Contains("Collection was modified") || l.Contains("loop error"));
        // One line for each raw peer: neither may be missed or disconnected twice.
        Assert.Equal(2, w.ServerLog.Count(l => l.StartsWith("disconnecting 'raw'")));
    }
}
