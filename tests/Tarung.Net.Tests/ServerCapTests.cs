/*
 * Pushes the room server past its caps on message size, property bytes, objects, outgoing queues,
 * room list entries and buffered calls, and checks that the other peers are not made to pay for
 * it. Tests of a cap lower it in the NetWorld settings so that a few operations reach it. They
 * then compare the server's counters and log with what the peers see, hear and log themselves. A
 * refused peer stays connected; only the one whose queue stays too long is cut off. Two further
 * tests cover how often room lists go out and when lobbies are removed.
 */
using System.Diagnostics;
using LiteNetLib;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

/// <summary>Caps and budgets of the room server: what a hostile or careless peer can make it hold or send.</summary>
public class ServerCapTests
{
    /// <summary>
    /// Sends three messages of 1 &lt;&lt; 20 = 1048576 bytes against a cap of 8192, then a small
    /// valid one. The new nickname reaching a shows that the connection still works after the
    /// refusals.
    /// </summary>
    [Fact]
    public void AnOversizedMessageIsRefusedFromItsFragmentsAndCountsOneStrikeEach()
    {
        using var w = new NetWorld(s => s.MaxMessageBytes = 8 * 1024);
        var a = w.InRoom("A", "R");
        var raw = new RawPeer();
        var conn = raw.ConnectAndJoin(w, "R");
        for (int i = 0; i < 3; i++) conn.SendRaw(new byte[1 << 20], Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.SetNickname); m.Str("after"); }));

        w.WaitFor(() => a.Net.CurrentRoom!.Players.Any(p => p.NickName == "after"), "the next message still arrives", 30);
        // One drop for each message, although each of them travels as a great many fragments.
        Assert.Equal(3, w.Server.MessagesDropped);
        Assert.Equal(0, w.Server.PeersKicked);
        // Refused from the announced fragment count, never put together first.
        Assert.DoesNotContain(w.ServerLog, l => l.Contains("message of 1048576 bytes"));
        Assert.Contains(w.ServerLog, l => l.Contains("fragments"));
    }

    [Fact]
    public void PropertyWritesPastThePlayerOrRoomBudgetAreRefusedToTheWriterWithoutAStrike()
    {
        using var w = new NetWorld(s =>
        {
            // One bio of 900 fits a player's 1000, and two of them fit the room's 2500. With the
            // bad message limit at 1, refusals that counted as strikes would soon disconnect the
            // writer.
            s.MaxPropertyBytesPerPlayer = 1000;
            s.MaxPropertyBytesPerRoom = 2500;
            s.BadMessageLimit = 1;
        });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        var c = w.InRoom("C", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 3, "three");

        a.In(() => a.Net.LocalPlayer.SetProperty("bio", new string('a', 900)));
        b.In(() => b.Net.LocalPlayer.SetProperty("bio", new string('b', 900)));
        w.WaitFor(() => c.Net.CurrentRoom!.Players.Count(p => p.CustomProperties.ContainsKey("bio")) == 2, "two bios");

        // Over the player's own budget, twice; then over the room's.
        a.In(() => a.Net.LocalPlayer.SetProperty("motto", new string('m', 200)));
        // Too large by itself for the budget of 1000, so the bio of 900 must stay. The motto
        // before it failed on the sum: 900 + 200 = 1100.
        a.In(() => a.Net.LocalPlayer.SetProperty("bio", new string('a', 1200)));
        // Within c's own budget, but the room already holds two bios: 3 * 900 = 2700 is more than
        // 2500.
        c.In(() => c.Net.LocalPlayer.SetProperty("bio", new string('c', 900)));
        w.WaitFor(() => a.LogHas("The server refused SetPlayerProps") && c.LogHas("The server refused SetPlayerProps"), "refusals");
        // A write shows in the writer's copy at once, so a refusal has to undo it there: a new key
        // goes away again, and an overwritten one gets its former value back.
        w.WaitFor(() => !a.Net.LocalPlayer.CustomProperties.ContainsKey("motto")
                        && ((string)a.Net.LocalPlayer.CustomProperties["bio"]).Length == 900
                        && !c.Net.LocalPlayer.CustomProperties.ContainsKey("bio"), "the writers' copies put back");
        w.Settle();
        var aOnB = b.Net.CurrentRoom!.Players.Single(p => p.NickName == "A");
        Assert.False(aOnB.CustomProperties.ContainsKey("motto"));
        Assert.Equal(900, ((string)aOnB.CustomProperties["bio"]).Length);

        // A joiner still gets in, with what was kept, and nobody was disconnected for a refusal.
        var d = w.InRoom("D", "R");
        Assert.Equal(2, d.Net.CurrentRoom!.Players.Count(p => p.CustomProperties.ContainsKey("bio")));
        Assert.Equal(0, w.Server.PeersKicked);
        Assert.All(new[] { a, b, c }, p => Assert.True(p.Net.InRoom));
    }

    [Fact]
    public void NonMastersCannotUseUpTheMastersShareOfTheObjectCap()
    {
        // 12 objects in a room of 3: a share of 3 each (a fourth share for room objects).
        using var w = new NetWorld(s => { s.MaxObjectsPerRoom = 12; s.BadMessageLimit = 1; });
        var a = w.InRoom("A", "R", max: 3);
        var b = w.InRoom("B", "R", max: 3);
        var c = w.InRoom("C", "R", max: 3);
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 3, "three");
        // Twelve attempts in all, enough to fill the whole cap before the master spawns anything
        // if there were no shares.
        for (int i = 0; i < 6; i++) { b.Spawn(); c.Spawn(); }
        w.WaitFor(() => b.LogHas("The server refused Instantiate") && c.LogHas("The server refused Instantiate"), "others refused");
        for (int i = 0; i < 3; i++) a.Spawn();
        w.WaitFor(() => b.Net.GetView(1003) != null, "the master's objects reach the others");
        w.Settle();

        Assert.All(new[] { 1001, 1002, 1003 }, id => Assert.NotNull(c.Net.GetView(id)));
        Assert.False(a.LogHas("The server refused"));
        // b tried six times, for ids 2001 to 2006, and only its share of three may exist on a.
        Assert.Equal(3, Enumerable.Range(2001, 6).Count(id => a.Net.GetView(id) != null));
        Assert.Equal(0, w.Server.PeersKicked);
        Assert.All(new[] { a, b, c }, p => Assert.True(p.Net.InRoom));
    }

    [Fact]
    public void APeerThatNeverAcknowledgesIsDisconnectedOnceItsQueueStaysOverTheCap()
    {
        // The sender fills queues faster than its byte budget allows.
        using var w = new NetWorld(s => { s.MaxPeerQueuePackets = 20; s.PeerQueueGraceSeconds = 1; s.MaxBytesPerSecond = 0; });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        // Only the raw peer goes through the proxy. Its reliable packets stay unacknowledged and
        // pile up at the server, while b, connected directly, keeps draining its queue.
        using var proxy = new AckDropper(w.Port);
        var mute = new RawPeer();
        mute.ConnectAndJoin(w, "R", proxy.Port);
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(1001) != null, "fighter");

        string text = new('t', 3000); // a few packets per call
        var sw = Stopwatch.StartNew();
        int sent = 0;
        // Calls go on until the peer is cut off, because the queue must stay over 20 packets for
        // the whole grace second; a short peak is not enough. The 20 seconds only bound a failing
        // run.
        while (!mute.Down && sw.Elapsed.TotalSeconds < 20)
        {
            a.In(() => view.Rpc("Say", RpcTarget.Others, text));
            sent++;
            w.Step();
            Thread.Sleep(5);
        }
        Assert.True(mute.Down, "the silent peer is still connected");
        // Compares with the number actually sent, which depends on how long the disconnection
        // took.
        w.WaitFor(() => b.Calls.Count == sent, "the healthy peer gets every call");
        Assert.True(b.Net.InRoom);
        Assert.Contains(w.ServerLog, l => l.StartsWith("disconnecting 'raw'") && l.Contains("queue"));
    }

    [Fact]
    public void RoomListChangesGoOutAtOnceAndThoseThatFollowAreGathered()
    {
        using var w = new NetWorld();
        var watcher = w.Peer("W");
        watcher.In(() => watcher.Net.JoinLobby());
        w.WaitFor(() => watcher.Net.InLobby && watcher.Rec.RoomListUpdates > 0, "lobby");
        var churn = w.Peer("C");
        // Lets the gathering time of earlier list changes run out, so that the next change is one
        // that goes out at once.
        w.Settle(1.5);

        int before = watcher.Rec.RoomListUpdates;
        var sw = Stopwatch.StartNew();
        churn.In(() => churn.Net.CreateRoom("first", 4));
        w.WaitFor(() => watcher.Rec.Rooms.Any(r => r.Name == "first"), "first change");
        double firstSeen = sw.Elapsed.TotalSeconds;
        // The watcher can see the room before its creator hears it has joined; a leave before that is ignored.
        w.WaitFor(() => churn.Net.InRoom, "in first");
        for (int i = 0; i < 10; i++)
        {
            churn.In(() => churn.Net.LeaveRoom());
            w.WaitFor(() => !churn.Net.InRoom && churn.Net.State == ClientState.ConnectedToMasterServer, "left");
            churn.In(() => churn.Net.CreateRoom($"churn {i}", 4));
            w.WaitFor(() => churn.Net.InRoom, "in");
            w.Settle(0.06);
        }
        // Taken before the last wait, so the bound covers the churn alone. There are 21 changes:
        // the first room, then ten leaves and ten creations. A churn of 1.4 s would allow 2 + 1 =
        // 3 lists.
        double churned = sw.Elapsed.TotalSeconds;
        w.WaitFor(() => watcher.Rec.Rooms.Count == 1 && watcher.Rec.Rooms[0].Name == "churn 9", "the last state arrives");

        Assert.True(firstSeen < 0.5, $"first change after {firstSeen:F2} s");
        // At once, then at most one more list per second while the churn lasts.
        Assert.InRange(watcher.Rec.RoomListUpdates - before, 1, 2 + (int)churned);
    }

    [Fact]
    public void TheRoomListIsCappedAndShowsRoomsWithFreePlacesFirst()
    {
        using var w = new NetWorld(s => s.MaxRoomListEntries = 2);
        w.InRoom("F", "full", max: 1);
        w.InRoom("O1", "open 1", max: 4);
        w.InRoom("O2", "open 2", max: 4);
        w.InRoom("O3", "open 3", max: 4);
        var watcher = w.Peer("W");
        watcher.In(() => watcher.Net.JoinLobby());
        w.WaitFor(() => watcher.Rec.Rooms.Count > 0, "list");
        // The full room was created first and still gets no entry, and the third open room falls
        // past the cap of 2.
        Assert.Equal(["open 1", "open 2"], watcher.Rec.Rooms.Select(r => r.Name));
        // Four players in rooms plus the watcher, so the count includes the rooms left out of the
        // list.
        w.WaitFor(() => watcher.Rec.PlayersOnline == 5, "statistics still count every room's players");
    }

    [Fact]
    public void ALobbyGoesWhenItsLastPlayerLeaves()
    {
        using var w = new NetWorld();
        // Each version gets a lobby of its own: v1, v2 and v3, plus the one of the default version
        // that S uses, make four.
        var peers = Enumerable.Range(1, 3).Select(i => w.Peer($"P{i}", version: $"v{i}")).ToList();
        var stay = w.InRoom("S", "kept");
        Assert.Equal(4, w.Server.LobbyCount);
        foreach (var p in peers) p.Net.Disconnect();
        w.WaitFor(() => w.Server.PlayersOnline == 1, "three gone");
        Assert.Equal(1, w.Server.LobbyCount);

        var late = w.Peer("L");
        late.In(() => late.Net.JoinLobby());
        w.WaitFor(() => late.Rec.Rooms.Any(r => r.Name == "kept"), "the remaining lobby still lists its room");
        stay.Net.Disconnect();
        late.Net.Disconnect();
        w.WaitFor(() => w.Server.PlayersOnline == 0, "all gone");
        Assert.Equal(0, w.Server.LobbyCount);
    }

    [Fact]
    public void BufferedCallsPastTheServerWideBudgetAreRefusedButStillRelayed()
    {
        using var w = new NetWorld(s => s.MaxBufferedBytesTotal = 3000);
        var a = w.InRoom("A", "R1");
        var a2 = w.InRoom("A2", "R1");
        var b = w.InRoom("B", "R2");
        var va = a.Spawn()!.GetComponent<NetworkView>()!;
        var vb = b.Spawn()!.GetComponent<NetworkView>()!;
        string text = new('x', 1000);
        a.In(() => va.Rpc("Say", RpcTarget.OthersBuffered, text));
        a.In(() => va.Rpc("Say", RpcTarget.OthersBuffered, text));
        // Both calls must be in the buffer before b makes its own, or it would be chance which of
        // the three is refused.
        w.WaitFor(() => a2.Calls.Count == 2, "kept in R1");
        // The budget spans all rooms. R1's two calls hold over 2000 bytes, and a third text of
        // 1000 plus its overhead goes past 3000, although R2 has buffered nothing yet.
        b.In(() => vb.Rpc("Say", RpcTarget.OthersBuffered, text));
        w.WaitFor(() => b.LogHas("The server refused Rpc"), "refused past the budget");

        var c = w.InRoom("C", "R2");
        w.Settle();
        Assert.Empty(c.Calls);
        var d = w.InRoom("D", "R1");
        w.WaitFor(() => d.Calls.Count == 2, "R1 keeps what it had");
        Assert.InRange(w.Server.BufferedBytes, 2000, 3000);

        // A closing room gives its share back.
        foreach (var p in new[] { a, a2, d }) p.In(() => p.Net.LeaveRoom());
        // b's next call has to wait for this, since R1's bytes count against the budget until the
        // room closes.
        w.WaitFor(() => w.Server.RoomCount == 1, "R1 closed");
        b.In(() => vb.Rpc("Say", RpcTarget.OthersBuffered, "kept now"));
        var e = w.InRoom("E", "R2");
        w.WaitFor(() => e.Calls.Contains("Say kept now"), "buffered again");
    }
}
