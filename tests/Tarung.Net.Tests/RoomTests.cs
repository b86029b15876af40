/*
 * Checks the life of connections and rooms as clients see it: connecting, creating, joining,
 * listing, leaving and being refused. A request such as CreateRoom returns at once with whether it
 * was accepted for sending, and the outcome comes later as a callback, which the peer records as a
 * string in Events. The tests therefore issue a request, let NetWorld run its peers and server
 * inside WaitFor, and then compare the recorded events, the client state and the server's own
 * counts. The order of events is part of what is tested, so exact lists are compared where they
 * are short.
 */
namespace Tarung.Net.Tests;

public class RoomTests
{
    [Fact]
    public void TwoClientsCreateAndJoinARoomAndSeeEachOther()
    {
        using var w = new NetWorld();
        var a = w.Peer("Ayu");
        var b = w.Peer("Bima");
        Assert.Equal(["connected"], a.Events);

        // True means only that the request went out. The client is in the Joining state until the
        // server answers, and "created" then comes before "joined".
        Assert.True(a.Net.CreateRoom("Arena5 my room", 9));
        Assert.Equal(ClientState.Joining, a.Net.State);
        w.WaitFor(() => a.Net.InRoom, "a in room");
        Assert.Equal(["connected", "created", "joined"], a.Events);

        Assert.True(b.Net.JoinRoom("Arena5 my room"));
        w.WaitFor(() => b.Net.InRoom && a.Net.CurrentRoom!.PlayerCount == 2, "both in room");

        // B joined an existing room, so unlike A it gets no "created" event.
        Assert.Equal(["connected", "joined"], b.Events);
        Assert.Contains("entered Bima", a.Events);
        // Both peers must hold the same picture of the room: players in join order, numbered from
        // 1, with the first one as master.
        foreach (var p in new[] { a, b })
        {
            var room = p.Net.CurrentRoom!;
            Assert.Equal("Arena5 my room", room.Name);
            Assert.Equal(9, room.MaxPlayers);
            Assert.Equal(["Ayu", "Bima"], room.Players.Select(x => x.NickName));
            Assert.Equal([1, 2], room.Players.Select(x => x.ActorNumber));
            Assert.Equal("Ayu", room.MasterClient!.NickName);
            Assert.Equal(ClientState.Joined, p.Net.State);
        }
        Assert.True(a.Net.IsMasterClient);
        Assert.False(b.Net.IsMasterClient);
        Assert.True(b.Net.PlayerList[1].IsLocal);
    }

    /// <summary>
    /// The columns are the request to make, the situation it meets and the error expected. Only
    /// "missing" changes the room name used; "full" and "taken" both aim at the host's existing
    /// room.
    /// </summary>
    public static TheoryData<string, string, RoomError> FailingJoins => new()
    {
        { "join", "full", RoomError.RoomFull },
        { "join", "missing", RoomError.RoomMissing },
        { "create", "taken", RoomError.RoomExists },
    };

    [Theory]
    [MemberData(nameof(FailingJoins))]
    public void FailedCreateOrJoinGivesTheFailureCallback(string op, string situation, RoomError expected)
    {
        using var w = new NetWorld();
        // With a maximum of 1 the host alone fills the room, so a join by its exact name fails
        // with RoomFull and a create with RoomExists.
        var host = w.InRoom("Host", "1 vs 1 ", max: 1);
        var c = w.Peer("Late");
        string name = situation == "missing" ? "1 vs 1" : "1 vs 1 "; // the trailing blank is part of the name
        // Both requests are accepted for sending even though they are bound to fail; the failure
        // is known only to the server.
        Assert.True(op == "join" ? c.Net.JoinRoom(name) : c.Net.CreateRoom(name, 2));
        string callback = op == "join" ? "join failed" : "create failed";
        w.WaitFor(() => c.Events.Any(e => e.StartsWith(callback)), callback);

        Assert.Equal($"{callback} {expected}", c.Events.Last());
        Assert.False(c.Net.InRoom);
        // After a failure the client is back where it can make another request, without
        // reconnecting.
        Assert.Equal(ClientState.ConnectedToMasterServer, c.Net.State);
        Assert.Equal(1, host.Net.CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void JoinOrCreateByTwoClientsAtOnceEndsInOneRoom()
    {
        using var w = new NetWorld();
        var peers = Enumerable.Range(0, 4).Select(i => w.Peer($"P{i}")).ToList();
        // All four requests are sent before anything is waited for, so none of the peers knows yet
        // whether the room exists.
        foreach (var p in peers) Assert.True(p.Net.JoinOrCreateRoom("BRAWL ARENA", 9));
        w.WaitFor(() => peers.All(p => p.Net.InRoom && p.Net.CurrentRoom!.PlayerCount == 4), "all in one room");

        Assert.Equal(1, w.Server.RoomCount);
        // Exactly one of the four made the room; the other three found it and merely joined,
        // though all of them report "joined".
        Assert.Single(peers, p => p.Events.Contains("created"));
        Assert.All(peers, p => Assert.Contains("joined", p.Events));
    }

    [Fact]
    public void UnnamedCreateGetsAUniqueNameAndTheLobbyListsRoomsInCreationOrder()
    {
        using var w = new NetWorld();
        var watcher = w.Peer("Watcher");
        // The watcher stays in the lobby and never enters a room, so its list can change only
        // through what the server pushes to it.
        watcher.Net.JoinLobby();
        w.WaitFor(() => watcher.Net.State == ClientState.JoinedLobby, "in lobby");
        Assert.Contains("lobby", watcher.Events);

        var a = w.Peer("A");
        a.Net.CreateRoom(null, 4);
        // A's room must exist before B asks for one, or the two requests may reach the server either way round.
        w.WaitFor(() => a.Net.InRoom, "A's room");
        var b = w.InRoom("B", "Arena1Hells Mode");
        w.WaitFor(() => watcher.Rec.Rooms.Count == 2, "two rooms listed");

        Assert.StartsWith("room-", watcher.Rec.Rooms[0].Name);
        Assert.Equal(4, watcher.Rec.Rooms[0].MaxPlayers);
        // One player of nine: the listing carries the current and the maximum player count, and
        // RoomInfo compares by value.
        Assert.Equal(new RoomInfo("Arena1Hells Mode", 1, 9), watcher.Rec.Rooms[1]);
        Assert.Equal(watcher.Rec.Rooms, watcher.Net.RoomList);
        // Counts the watcher in the lobby as well as A and B in their rooms.
        w.WaitFor(() => watcher.Rec.PlayersOnline == 3, "players online counts everyone");

        var c = w.Peer("C");
        c.Net.JoinRoom(a.Net.CurrentRoom!.Name);
        w.WaitFor(() => watcher.Rec.Rooms.Count == 2 && watcher.Rec.Rooms[0].PlayerCount == 2, "count pushed");
        b.Net.LeaveRoom();
        // B was alone in its room, so its leaving empties the room and takes it off the list,
        // while the room of A and C remains.
        w.WaitFor(() => watcher.Rec.Rooms.Count == 1, "empty room gone from the list");
    }

    [Fact]
    public void RoomsAreSeparatedByGameVersion()
    {
        using var w = new NetWorld();
        w.InRoom("Old", "Arena5");
        var c = w.Peer("New", version: "2.0");
        c.Net.JoinRoom("Arena5");
        // The first event is "connected", so a second one means that the join has been answered,
        // whichever way it went.
        w.WaitFor(() => c.Events.Count > 1, "answer");
        Assert.Equal("join failed RoomMissing", c.Events.Last());
        // The name is taken only within the other version, so creating it here succeeds and the
        // server then holds two rooms called "Arena5".
        c.Net.CreateRoom("Arena5", 9);
        w.WaitFor(() => c.Net.InRoom, "own room of the same name");
        Assert.Equal(2, w.Server.RoomCount);
    }

    [Fact]
    public void LeavingFiresLeftThenConnectedAndTheOthersSeeThePlayerLeave()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2, "two");

        Assert.True(b.Net.LeaveRoom());
        Assert.Equal(ClientState.Leaving, b.Net.State);
        w.WaitFor(() => b.Events.Contains("left") && a.Events.Contains("player left B"), "left");
        // "connected" was already recorded at the first connection, so the test looks at the last
        // event instead of searching the list, which would succeed too early.
        w.WaitFor(() => b.Events.Last() == "connected", "back on the master server");
        Assert.Equal(ClientState.ConnectedToMasterServer, b.Net.State);
        Assert.Null(b.Net.CurrentRoom);
        Assert.Equal(["A"], a.Net.CurrentRoom!.Players.Select(p => p.NickName));

        // and can go straight into another room
        Assert.True(b.Net.JoinOrCreateRoom("R2", 2));
        w.WaitFor(() => b.Net.InRoom, "second room");
    }

    [Fact]
    public void ConnectFromAnyStateButFreshOrDisconnectedDoesNothingAndReconnectWorks()
    {
        using var w = new NetWorld();
        var a = w.Peer("A");
        // The client is already connected, so the call returns false and changes nothing.
        Assert.False(a.Net.Connect("127.0.0.1", w.Port, "1.0"));

        a.Net.Disconnect();
        Assert.Equal(ClientState.DisconnectingFromMasterServer, a.Net.State);
        w.WaitFor(() => a.Net.State == ClientState.Disconnected, "disconnected");
        Assert.Equal("disconnected DisconnectByClient", a.Events.Last());
        // The client reports its disconnect before the server need have handled it, so the test
        // waits for both sides before connecting again.
        w.WaitFor(() => w.Server.PlayersOnline == 0, "server saw the disconnect");

        Assert.True(a.Net.Connect("127.0.0.1", w.Port, "1.0"));
        w.WaitFor(() => a.Net.State == ClientState.ConnectedToMasterServer, "reconnected");
        Assert.Equal("connected", a.Events.Last());
    }

    [Fact]
    public void ConnectionFailureAndUserLimitArriveAsCallbacks()
    {
        // With a limit of one player, the first peer uses up the only place and the second must be
        // refused.
        using var w = new NetWorld(s => s.MaxPlayersOnline = 1);
        w.Peer("First");
        var second = w.Peer("Second", connect: false);
        second.Net.Connect("127.0.0.1", w.Port, "1.0");
        w.WaitFor(() => second.Net.State == ClientState.Disconnected, "refused");
        // The refusal gives two callbacks in this order: the general failure with its reason, then
        // the one specific to the user limit.
        Assert.Equal(["connect failed UserLimitReached", "user limit"], second.Events);

        var nowhere = w.Peer("Nowhere", connect: false);
        // Fewer attempts make the client give up sooner; the wait below still allows 15, since no
        // answer ever comes.
        nowhere.Net.MaxConnectAttempts = 2;
        w.Server.Stop();
        // A port held by a socket that never answers: the stopped server's own port could be taken
        // meanwhile by a server another test starts.
        using var silent = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        int deadPort = ((System.Net.IPEndPoint)silent.Client.LocalEndPoint!).Port;
        nowhere.Net.Connect("127.0.0.1", deadPort, "1.0");
        Assert.True(nowhere.Net.IsConnecting);
        w.WaitFor(() => nowhere.Net.State == ClientState.Disconnected, "attempt gave up", 15);
        Assert.Equal(["connect failed ServerUnreachable"], nowhere.Events);
    }

    [Fact]
    public void StatesHaveTheirNumbersAndDisplayNames()
    {
        string[] names =
        [
            "fresh", "authenticating", "authenticated", "connecting to the name server", "connected to the name server",
            "connecting to the master server", "connecting to a game server", "connected to the master server",
            "connected to a game server", "leaving a room", "joined the lobby", "disconnecting from the master server", "disconnected",
        ];
        for (int i = 0; i < names.Length; i++)
            Assert.Equal(names[i], ((ClientState)(i + 1)).DisplayName());
        using var p = new TestPeer("x");
        Assert.Equal(ClientState.Fresh, p.Net.State);
        Assert.Equal("fresh", p.Net.StateName);
    }

    [Fact]
    public void NicknameIsCappedAndCleanedAndUserIdComesFromTheServerUnlessGiven()
    {
        using var w = new NetWorld();
        var a = w.Peer("A", connect: false);
        a.Net.NickName = "Bu\u0007di\n" + new string('x', 60);
        // The bell and the newline are removed before the length is cut: "Budi" is 4 characters,
        // and 28 of the 60 x's fill the name up to 32.
        Assert.Equal("Budi" + new string('x', 28), a.Net.NickName);

        a.Net.UserId = "NickName"; // no authentication values: does nothing
        a.Net.Connect("127.0.0.1", w.Port, "1.0");
        w.WaitFor(() => a.Net.IsConnected, "connected");
        // The assignment above had no effect, so the server supplied an id of 32 characters in
        // place of "NickName".
        Assert.Equal(32, a.Net.UserId.Length);

        var b = w.Peer("B", connect: false);
        // The authentication values must be set before UserId, because the setter stores the id
        // only when they exist.
        b.Net.AuthValues = new AuthenticationValues();
        b.Net.UserId = "NickName";
        b.Net.Connect("127.0.0.1", w.Port, "1.0");
        w.WaitFor(() => b.Net.IsConnected, "connected");
        Assert.Equal("NickName", b.Net.UserId);
    }

    [Fact]
    public void ASecondConnectionWithAConnectedUserIdIsRefusedAndTheFirstStays()
    {
        using var w = new NetWorld();
        // Starts a connection with a fixed user id and returns without waiting, since the second
        // caller is meant to be refused.
        TestPeer WithId(string nick)
        {
            var p = w.Peer(nick, connect: false);
            p.Net.AuthValues = new AuthenticationValues();
            p.Net.UserId = "Sari";
            p.Net.Connect("127.0.0.1", w.Port, "1.0");
            return p;
        }
        var first = WithId("first");
        w.WaitFor(() => first.Net.IsConnected, "the first connected");
        first.In(() => first.Net.JoinOrCreateRoom("R", 4));
        w.WaitFor(() => first.Net.InRoom, "the first in its room");

        var second = WithId("second");
        w.WaitFor(() => second.Events.Contains("connect failed DuplicateUserId"), "the second refused with its reason");
        // Extra time for any late effect on the first client, which must keep both its connection
        // and its place in the room.
        w.Settle();
        Assert.True(first.Net.InRoom);
        Assert.Equal(1, first.Net.CurrentRoom!.PlayerCount);
        Assert.Contains(w.ServerLog, l => l.Contains("user id 'Sari' is already connected"));

        // Once the first has gone, the id is free again.
        first.In(() => first.Net.Disconnect());
        // The server must have let go of the first connection before the id is used again, or the
        // third client would be refused like the second.
        w.WaitFor(() => w.Server.PlayersOnline == 0, "the first gone");
        var third = WithId("third");
        w.WaitFor(() => third.Net.IsConnected, "the id taken again");
        Assert.Equal("Sari", third.Net.UserId);
    }

    [Fact]
    public void EmbeddedServerPortTakenMeansTheSecondCopyConnectsToTheFirst()
    {
        using var first = new RoomServer(new ServerSettings { Log = _ => { } });
        // Port 0 lets the system pick a free port, so parallel tests do not clash. Starting a
        // second server on that same port returns false instead of throwing, which tells the
        // caller that a server is already there.
        Assert.True(first.StartLocal(0));
        using var second = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.False(second.StartLocal(first.Port));
    }

    [Theory]
    [InlineData(false)]   // the window closed in the arena: nobody asked to leave
    [InlineData(true)]    // the match manager's own leave, as QUIT THE GAME sends it, right before the quit
    public void A_copy_that_quits_in_a_room_leaves_it_before_its_socket_closes(bool leaveAsked)
    {
        using var w = new NetWorld();
        var a = w.InRoom("Ayu", "R");
        var b = w.InRoom("Bima", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2, "both in the room");

        // In this case the leave request has been made but not yet confirmed when the shutdown
        // begins, so the shutdown must cope with a leave already under way.
        if (leaveAsked) a.In(() => Assert.True(a.Net.LeaveRoom()));
        // No frames are run between the request and the shutdown, so whatever has to reach the
        // server must be sent by the shutdown itself.
        a.Host.Engine.Shutdown();

        w.WaitFor(() => b.Events.Contains("player left Ayu"), "the other sees the player leave");
        // The other player sees "player left" for a drop too, so only the server's log can tell a
        // proper leave ("left") from a lost connection ("disconnected").
        w.WaitFor(() => w.ServerLog.Any(l => l.Contains("'Ayu' (#1) left 'R'", StringComparison.Ordinal)), "the server saw a leave, not a drop");
        Assert.DoesNotContain(w.ServerLog, l => l.Contains("'Ayu' (#1) disconnected 'R'", StringComparison.Ordinal));
        // The client logs this text when it stops waiting for the server's answer, so its absence
        // means that the leave was confirmed before the socket closed.
        Assert.False(a.LogHas("did not confirm"));
    }
}
