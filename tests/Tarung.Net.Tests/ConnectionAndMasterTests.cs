/*
 * Runs connections and players against a live room server to check the cap on connections per
 * address, the refusal of a user id already in use, and the limits on what a room's master may do
 * to others. Machine opens bare connections from a chosen local address and counts how they end;
 * its Poll must be registered with the NetWorld, since the counts change only while events are
 * polled. The other tests use full clients, or a RawPeer for a message the client would hold back.
 * The master tests also make the permitted move and check that the server log holds no complaint.
 */
using System.Net;
using LiteNetLib;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

/// <summary>How many connections one address holds, whose user id is whose, and what a room's master may do to others.</summary>
public class ConnectionAndMasterTests
{
    /// <summary>Bare connections from one local address (127.0.0.2 and 127.0.0.3 are other machines to the server), each from a port of its own.</summary>
    sealed class Machine(string address) : IDisposable
    {
        readonly IPAddress _address = IPAddress.Parse(address);
        readonly List<NetManager> _nets = new();
        /// <summary>
        /// Connected counts every success and never falls, while Peers loses a connection when it
        /// closes. After four successes, one close and one more success, Connected is 5 and Peers
        /// holds 4.
        /// </summary>
        public int Connected, Refused;
        public readonly List<NetPeer> Peers = new();

        public void Connect(int port, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var events = new EventBasedNetListener();
                events.PeerConnectedEvent += p => { Connected++; Peers.Add(p); };
                events.PeerDisconnectedEvent += (p, info) =>
                {
                    // The byte count is tested before GetByte, since a rejection may carry no
                    // data. Only a rejection for the user limit counts as Refused; for a peer that
                    // never connected, the Remove below does nothing.
                    if (info.Reason == DisconnectReason.ConnectionRejected && info.AdditionalData.AvailableBytes > 0
                        && info.AdditionalData.GetByte() == (byte)RejectReason.UserLimit) Refused++;
                    else Peers.Remove(p);
                };
                var net = new NetManager(events) { IPv6Enabled = false, ChannelsCount = Protocol.ChannelCount };
                // Binding to the given address is what makes the server see it as the sender, and
                // port 0 lets the system pick a free port for each connection.
                Assert.True(net.Start(_address, IPAddress.IPv6Any, 0));
                _nets.Add(net);
                // Each request carries the same contents, so the server can tell these connections
                // apart only by address and port.
                var w = new WireWriter(64);
                w.Bytes(Protocol.Magic);
                w.U8(Protocol.Version);
                w.Str("1.0");
                w.Str("copy");
                w.Bool(false);
                // This only starts the attempt; the outcome arrives through the events above
                // during a later Poll.
                net.Connect(new IPEndPoint(IPAddress.Loopback, port), w.Span);
            }
        }

        public void Poll()
        {
            foreach (var net in _nets) net.PollEvents();
        }

        public void Dispose()
        {
            foreach (var net in _nets) net.Stop();
        }
    }

    [Fact]
    public void OneAddressHoldsItsCapOfConnectionsAndAnotherAddressIsStillServed()
    {
        using var w = new NetWorld(s => { s.MaxConnectionsPerAddress = 4; s.AddressCapsSkipLoopback = false; });
        using var flood = new Machine("127.0.0.2");
        using var other = new Machine("127.0.0.3");
        w.Pollers.Add(flood.Poll);
        w.Pollers.Add(other.Poll);
        flood.Connect(w.Port, 10);
        // Ten attempts against a cap of four.
        w.WaitFor(() => flood.Connected == 4 && flood.Refused == 6, "four in, six refused");
        other.Connect(w.Port, 2);
        w.WaitFor(() => other.Connected == 2, "the other machine served");
        Assert.Equal(0, other.Refused);
        Assert.Equal(6, w.Server.ConnectionsRefusedByAddress);
        // One line for the flood, not one per attempt.
        Assert.Single(w.ServerLog, l => l.Contains("connections from 127.0.0.2 are open"));

        // A connection that closes frees its place.
        flood.Peers[0].Disconnect();
        // Four and two connections less one make five. Waiting for the server's own count matters,
        // because a new attempt made while the old connection is still counted would be refused.
        w.WaitFor(() => w.Server.PlayersOnline == 5, "one of the four gone");
        flood.Connect(w.Port, 1);
        w.WaitFor(() => flood.Connected == 5, "its place taken again");
    }

    [Fact]
    public void TheGamesOwnServerLetsCopiesOnItsMachineConnectPastTheCapAndTheStandaloneCountsThem()
    {
        // The loopback exemption is not touched here, so five connections past a cap of two show
        // that it is on unless switched off.
        using var w = new NetWorld(s => s.MaxConnectionsPerAddress = 2);
        using var copies = new Machine("127.0.0.2");
        w.Pollers.Add(copies.Poll);
        copies.Connect(w.Port, 5);
        w.WaitFor(() => copies.Connected == 5, "five copies on one machine");
        Assert.Equal(0, copies.Refused);

        // No arguments are given, so these are the values the standalone server starts with by
        // default.
        var standalone = Tarung.Server.Program.Parse([], out _)!.Settings;
        Assert.False(standalone.AddressCapsSkipLoopback);
        Assert.Equal(32, standalone.MaxConnectionsPerAddress);
        Assert.True(standalone.MaxConnectionsPerAddress >= standalone.MaxPlayersPerRoom, "a whole room fits behind one address");
    }

    [Fact]
    public void AUserIdTheServerGaveCannotBeChosenByAnotherConnection()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        string given = a.Net.UserId;
        Assert.Equal(32, given.Length);

        // The connection is held back so that the id can be set first, as it has to go out with
        // the connection request.
        var thief = w.Peer("thief", connect: false);
        thief.Net.AuthValues = new AuthenticationValues();
        thief.Net.UserId = given;
        thief.Net.Connect("127.0.0.1", w.Port, "1.0");
        w.WaitFor(() => thief.Events.Contains("connect failed DuplicateUserId"), "the chosen id refused");
        Assert.Contains(w.ServerLog, l => l.Contains($"user id '{given}' is already connected"));
        // Refusing the newcomer is not enough: the holder of the id must also keep its room and
        // its id.
        Assert.True(a.Net.InRoom);
        Assert.Equal(given, a.Net.UserId);

        // Honest players, with ids of their own or none, all get in.
        var b = w.InRoom("B", "R");
        var c = w.Peer("C", connect: false);
        c.Net.AuthValues = new AuthenticationValues();
        c.Net.UserId = "Citra";
        c.Net.Connect("127.0.0.1", w.Port, "1.0");
        w.WaitFor(() => c.Net.IsConnected, "C with its own id");
        // A, B and C; the refused connection is not counted.
        Assert.Equal(3, w.Server.PlayersOnline);
        Assert.NotEqual(given, b.Net.UserId);
    }

    [Fact]
    public void TheMastersClientRemovesAnotherPlayersObjectsOnlyOnceThatPlayerHasLeft()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        var c = w.InRoom("C", "R");
        Assert.True(a.Net.IsMasterClient);
        b.Spawn();
        // B joined second and is actor 2; its fighter has view id 2001 on every client.
        w.WaitFor(() => a.Net.GetView(2001) != null && c.Net.GetView(2001) != null, "B's fighter everywhere");

        // Taken while B is in the room and used again after it has left, when the room's player
        // list can no longer supply it.
        var bOnA = a.Net.CurrentRoom!.Players.First(p => p.ActorNumber == 2);
        a.In(() => a.Net.DestroyPlayerObjects(bOnA));
        // A's own client logs this. The settling after it gives any message sent in spite of that
        // time to arrive before the fighters are checked.
        Assert.True(a.LogHas("the player is still in the room"));
        w.Settle();
        Assert.All(new[] { a, b, c }, p => Assert.NotNull(p.Net.GetView(2001)));

        // Once B has left, the master's clean-up goes through without a word anywhere.
        b.In(() => b.Net.LeaveRoom());
        w.WaitFor(() => a.Net.GetView(2001) == null && c.Net.CurrentRoom!.PlayerCount == 2, "B gone");
        a.In(() => a.Net.DestroyPlayerObjects(bOnA));
        w.Settle();
        // The one entry belongs to the early attempt, so the clean-up after B left must have added
        // none.
        Assert.Single(a.Host.Logs, l => l.Text.Contains("Failed to destroy"));
        Assert.DoesNotContain(w.ServerLog, l => l.Contains("refused") || l.Contains("dropped") || l.Contains("may not"));
    }

    [Fact]
    public void AMasterThatSendsTheRemovalOfAPresentPlayersObjectsAnywayIsRefusedAndThePlayerKeepsThem()
    {
        using var w = new NetWorld();
        // A raw peer writes its messages itself, so the removal reaches the server without the
        // check that stops a full client.
        var master = new RawPeer();
        var conn = master.ConnectAndJoin(w, "R", create: true);
        var b = w.InRoom("B", "R");
        var c = w.InRoom("C", "R");
        b.Spawn();
        w.WaitFor(() => c.Net.GetView(2001) != null, "B's fighter on C");
        conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.DestroyPlayerObjects); m.VarI(b.Net.LocalPlayer.ActorNumber); }));
        conn.Flush();
        // Only an answer from the server adds a refusal here, so this wait also proves that the
        // message arrived.
        w.WaitFor(() => master.Refusals.Count == 1, "refused");
        Assert.Contains("still in the room", master.Refusals[0]);
        w.Settle();
        Assert.NotNull(b.Net.GetView(2001));
        Assert.NotNull(c.Net.GetView(2001));
        Assert.Contains(w.ServerLog, l => l.Contains("actor 2 is still in the room"));

        // Once B has gone its objects go with it, and the master's late clean-up is taken without a word.
        int refusalsLogged = w.ServerLog.Count;
        // The mark taken just before counts all log lines so far, so the refusal already logged is
        // left out of the last check.
        b.In(() => b.Net.LeaveRoom());
        w.WaitFor(() => c.Net.GetView(2001) == null, "B's fighter gone with B");
        conn.Send(RawPeer.Msg(m => { m.Op(ClientOp.DestroyPlayerObjects); m.VarI(2); }));
        conn.Flush();
        w.Settle();
        // Still the one refusal from before: the late removal must not add a second.
        Assert.Single(master.Refusals);
        Assert.DoesNotContain(w.ServerLog.Skip(refusalsLogged), l => l.Contains("refused") || l.Contains("dropped"));
    }

    [Fact]
    public void TheMasterMovesTheRoomOnlyToARoomSceneAndTheOthersStayWhereTheyAre()
    {
        // Only "Arena" is allowed, so refusing "Arena2" also shows that a name merely starting
        // with an allowed one does not pass.
        using var w = new NetWorld(s => s.AllowedScenes = new HashSet<string> { "Arena" });
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        a.In(() => a.Net.LoadScene("Arena2"));
        w.WaitFor(() => a.LogHas("The server refused LoadScene"), "refused");
        w.Settle();
        Assert.Equal("Lobby", b.Engine.Scenes.ActiveScene.Name);
        // The room must not record the refused scene either, or players joining later could be
        // sent there.
        Assert.Equal("", b.Net.CurrentRoom!.Scene);
        Assert.Contains(w.ServerLog, l => l.Contains("scene 'Arena2' is not allowed"));

        // The honest move: everyone follows, nothing is refused.
        int logged = w.ServerLog.Count;
        a.In(() => a.Net.LoadScene("Arena"));
        w.WaitFor(() => b.Engine.Scenes.ActiveScene.Name == "Arena", "B follows");
        // This player was not there when the scene changed, so it has to learn the scene from the
        // room it joins.
        var late = w.InRoom("late", "R");
        w.WaitFor(() => late.Engine.Scenes.ActiveScene.Name == "Arena", "a joiner lands there too");
        Assert.DoesNotContain(w.ServerLog.Skip(logged), l => l.Contains("refused") || l.Contains("dropped") || l.Contains("not allowed"));
    }
}
