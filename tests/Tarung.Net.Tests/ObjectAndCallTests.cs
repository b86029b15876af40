/*
 * Exercises networked objects and remote calls by running several clients against one server
 * inside a single process. A test builds a NetWorld, puts peers into room "R", acts through a
 * peer's In, then uses WaitFor until the effect shows on another peer. Results are read from the
 * peers' recorded Calls, Events and logs, and from the Probe component on the spawned objects.
 * Join order matters throughout: the first peer in is actor 1 and the master client, and the ids
 * of spawned objects follow from the actor number.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Net.Tests;

public class ObjectAndCallTests
{
    /// <summary>
    /// A joins first, so it is actor 1 and master, and its spawns are numbered from 1001; B is
    /// actor 2 and starts at 2001. The tests hard-code these ids, so swapping the two joins would
    /// break them. The caller owns the returned world and must dispose it, hence the "using var _ =
    /// w" in the tests.
    /// </summary>
    static (NetWorld w, TestPeer a, TestPeer b) Pair()
    {
        var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2, "both in room");
        return (w, a, b);
    }

    [Fact]
    public void NetworkedCreationReturnsTheLocalCopyAtOnceAndReachesTheOther()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        var go = a.Spawn(x: 3);
        Assert.NotNull(go);
        var view = go!.GetComponent<NetworkView>()!;
        // The id is the actor number times 1000 plus a running count: actor 1's first object gets
        // 1001, its second 1002, and actor 2's first 2001.
        Assert.Equal(1001, view.ViewId);
        Assert.True(view.IsMine);
        Assert.Equal("Fighter(Clone)", go.Name);
        // the view is set up before any component wakes
        Assert.Equal(1001, go.GetComponent<Probe>()!.AwakeViewId);
        Assert.True(go.GetComponent<Probe>()!.AwakeSawMine);

        // The local copy existed on return from Spawn, but B's copy needs a trip through the
        // server, so it has to be waited for.
        w.WaitFor(() => b.Net.GetView(1001) != null, "copy on b");
        var copy = b.Net.GetView(1001)!;
        Assert.False(copy.IsMine);
        Assert.False(copy.GetComponent<Probe>()!.AwakeSawMine);
        // Ownership travels with the creation: B's copy names A as its owner, although B built the
        // object itself.
        Assert.Equal(a.Net.LocalPlayer, copy.Owner);
        Assert.Equal(3f, copy.Transform.Position.X);

        Assert.Equal(1002, a.Spawn()!.GetComponent<NetworkView>()!.ViewId);
        Assert.Equal(2001, b.Spawn()!.GetComponent<NetworkView>()!.ViewId);
    }

    [Fact]
    public void AnAllCallRunsOnTheSenderAtOnceAndOnTheOtherClientOnce()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(view.ViewId) != null, "copy");

        a.In(() => view.Rpc("Hit", RpcTarget.All, 7));
        Assert.Equal(["Hit 7 from 1 on 1001"], a.Calls); // synchronously, before any frame

        // This later call serves as a marker. Once "Say done" has reached B, a second delivery of
        // "Hit" sent before it would already be in the list, so the exact comparison proves it ran
        // once.
        a.In(() => view.Rpc("Say", RpcTarget.Others, "done"));
        w.WaitFor(() => b.Calls.Contains("Say done"), "marker");
        Assert.Equal(["Hit 7 from 1 on 1001", "Say done"], b.Calls);
        Assert.Equal(["Hit 7 from 1 on 1001"], a.Calls); // Others did not run here
    }

    [Fact]
    public void CallsAreMatchedByNameAndArgumentListAndOnlyRemotelyCallableMethodsRun()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(view.ViewId) != null, "copy");
        // Of these eight calls two must not run on B: the one with a lone int and the one to the
        // unmarked method. The others show that a rejected call does not stop those queued behind
        // it.
        a.In(() =>
        {
            view.Rpc("Say", RpcTarget.Others, "hi");
            view.Rpc("Say", RpcTarget.Others, "url", 4);
            view.Rpc("Say", RpcTarget.Others, 4);            // no overload takes an int alone
            view.Rpc("NotCallable", RpcTarget.Others);        // not marked
            // Covers arrays and a player as arguments. The next call sends the same signature with
            // empty arrays and null, which must still match the method.
            view.Rpc("Points", RpcTarget.Others, new[] { new Vector2(1, 2), Vector2.Zero }, new[] { 5, 6 }, a.Net.LocalPlayer);
            view.Rpc("Points", RpcTarget.Others, new Vector2[0], new int[0], null);
            view.Rpc("Later", RpcTarget.Others, "routine");
            view.Rpc("Say", RpcTarget.Others, "end");
        });
        // "Later" is sent before "end" but recorded after it, so its entry is the last to appear
        // and the one to wait for.
        w.WaitFor(() => b.Calls.Contains("Later routine"), "all delivered");
        // "Points 2 5,6 1" is two points, the joined ints and actor number 1. With empty arrays
        // the int list prints as nothing, which leaves the double space in "Points 0  none", and
        // the null player shows as "none".
        Assert.Equal(["Say hi", "Say url 4", "Points 2 5,6 1", "Points 0  none", "Say end", "Later routine"], b.Calls);
        // The log line names the argument types that were looked up, so a mismatch in overloads
        // can be told from a method that may not be called.
        Assert.True(b.LogHas("Remote call 'Say'(Int32) on view 1001"));
        Assert.True(b.LogHas("Remote call 'NotCallable'() on view 1001"));
    }

    [Fact]
    public void AllViaServerCallsRunInTheSameOrderEverywhere()
    {
        using var w = new NetWorld();
        var peers = new[] { w.InRoom("A", "R"), w.InRoom("B", "R"), w.InRoom("C", "R") };
        w.WaitFor(() => peers.All(p => p.Net.CurrentRoom?.PlayerCount == 3), "three");
        // The calls need one object that all three peers share. The first room object gets id 1,
        // which is the view used below.
        peers[0].In(() => peers[0].Net.InstantiateRoomObject("Bot", Vector3.Zero, Quaternion.Identity));
        w.WaitFor(() => peers.All(p => p.Net.GetView(1) != null), "shared object");

        // The opening call carries -1 so that it differs from the numbered rounds, which start at
        // 0.
        peers[0].In(() => peers[0].Net.GetView(1)!.Rpc("Seq", RpcTarget.AllViaServer, -1, 0));
        Assert.Empty(peers[0].Calls); // the sender waits for the server's copy
        for (int n = 0; n < 20; n++)
            foreach (var (p, i) in peers.Select((p, i) => (p, i)))
            {
                var view = p.Net.GetView(1)!;
                p.In(() => view.Rpc("Seq", RpcTarget.AllViaServer, n, i));
                // Rounds 0, 3, 6 and so on up to 18 step the sending peer's host after its call,
                // so sends and arrivals overlap instead of all the calls leaving in one batch.
                if (n % 3 == 0) p.Host.Step(); // interleave sends with frames
            }
        // 61 is the opening call plus 20 rounds of 3 peers. Senders get their own calls back too,
        // so the count is the same on all three.
        w.WaitFor(() => peers.All(p => p.Calls.Count == 61), "all calls everywhere");
        // The order between peers is not fixed in advance; the test requires only that B and C
        // recorded the same sequence as A.
        Assert.Equal(peers[0].Calls, peers[1].Calls);
        Assert.Equal(peers[0].Calls, peers[2].Calls);
    }

    [Fact]
    public void BufferedCallsAndCreationsReachALateJoinerInOrderAndGoWithTheirObject()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var fighter = a.Spawn()!.GetComponent<NetworkView>()!;
        var second = a.Spawn()!.GetComponent<NetworkView>()!;
        // Nobody else is in the room yet, so whatever B records later can only come from the
        // buffer. The calls alternate between two objects to show that the order holds across
        // objects, not just within one.
        a.In(() =>
        {
            fighter.Rpc("Team", RpcTarget.AllBuffered, "red");
            fighter.Rpc("Say", RpcTarget.OthersBuffered, "one");
            second.Rpc("Team", RpcTarget.AllBuffered, "blue");
            fighter.Rpc("Say", RpcTarget.Others, "not kept");
            fighter.Rpc("Hit", RpcTarget.AllBuffered, 2);
        });

        var b = w.InRoom("B", "R");
        w.WaitFor(() => b.Calls.Count == 4, "replay");
        // "not kept" is absent because its target was plain Others. The replayed "Hit" still
        // reports actor 1 as its sender, not the server.
        Assert.Equal(["Team red on 1001", "Say one", "Team blue on 1002", "Hit 2 from 1 on 1001"], b.Calls);
        Assert.NotNull(b.Net.GetView(1001));

        // Destroying the fighter must also drop its three buffered calls; otherwise C would be
        // sent calls for a view that it never receives.
        a.In(() => a.Net.Destroy(fighter));
        Assert.Null(a.Net.GetView(1001));
        w.WaitFor(() => b.Net.GetView(1001) == null, "destroy reaches b");
        var c = w.InRoom("C", "R");
        w.WaitFor(() => c.Calls.Count == 1, "replay to c");
        // One call has arrived already; the extra time lets any wrongly kept call turn up before
        // the exact comparison.
        w.Settle(0.1);
        Assert.Equal(["Team blue on 1002"], c.Calls);
        Assert.Null(c.Net.GetView(1001));
        Assert.NotNull(c.Net.GetView(1002));
    }

    [Fact]
    public void AReplacingBufferedCallKeepsOnlyTheLatestOfItsNameOnThatObject()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var v1 = a.Spawn()!.GetComponent<NetworkView>()!;
        var v2 = a.Spawn()!.GetComponent<NetworkView>()!;
        a.In(() =>
        {
            // Five replacing calls with the same name on the same object, t0 to t4, must leave
            // just t4 in the buffer.
            for (int i = 0; i < 5; i++) v1.RpcReplacing("Team", RpcTarget.AllBuffered, $"t{i}");
            // The same name on another object, and another name on the same object, are separate
            // entries, so neither call may push out "Team t4".
            v2.RpcReplacing("Team", RpcTarget.AllBuffered, "other");
            v1.RpcReplacing("Say", RpcTarget.OthersBuffered, "kept");
        });
        var b = w.InRoom("B", "R");
        // The wait accepts more than three calls, so surplus entries fail in the comparison below,
        // which shows them, and not as a timeout here.
        w.WaitFor(() => b.Calls.Count >= 3, "replay");
        w.Settle(0.1);
        Assert.Equal(["Team t4 on 1001", "Team other on 1002", "Say kept"], b.Calls);
    }

    [Fact]
    public void TheCallBufferIsCappedWithAClearLogLine()
    {
        // With room for three calls, the five sent below overflow the buffer by two. The late
        // joiner gets three, and the server log names the method and view that hit the limit.
        using var w = new NetWorld(s => s.MaxBufferedCalls = 3);
        var a = w.InRoom("A", "R");
        var v = a.Spawn()!.GetComponent<NetworkView>()!;
        a.In(() => { for (int i = 0; i < 5; i++) v.Rpc("Hit", RpcTarget.OthersBuffered, i); });
        var b = w.InRoom("B", "R");
        w.WaitFor(() => b.Calls.Count == 3, "capped replay");
        Assert.Contains(w.ServerLog, l => l.Contains("call buffer full") && l.Contains("'Hit' on view 1001"));
    }

    [Fact]
    public void RoomObjectsGetIdsOneToNineFromTheMasterOnly()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        // All nine are created within one In call, so the ids must be handed out at once, without
        // waiting for the server between creations.
        var ids = a.In(() => Enumerable.Range(0, 9)
            .Select(i => a.Net.InstantiateRoomObject("Bot", new Vector3(i, 0, 0), Quaternion.Identity)!.GetComponent<NetworkView>()!.ViewId)
            .ToArray());
        Assert.Equal(Enumerable.Range(1, 9), ids);

        // The refusal happens on B itself: the result is null straight away and the reason is in
        // B's own log.
        Assert.Null(b.In(() => b.Net.InstantiateRoomObject("Bot", Vector3.Zero, Quaternion.Identity)));
        Assert.True(b.LogHas("only the master client may create room objects"));
        w.WaitFor(() => Enumerable.Range(1, 9).All(i => b.Net.GetView(i) != null), "bots on b");
        Assert.All(Enumerable.Range(1, 9), i => Assert.True(b.Net.GetView(i)!.IsRoomObject));
        // Counting the live objects by name also shows that B's refused attempt left no tenth bot
        // behind.
        Assert.Equal(9, b.Engine.AllObjects.Count(o => o.IsAlive && o.Name == "Bot(Clone)"));
        Assert.True(a.Net.GetView(1)!.IsMine);
        Assert.False(b.Net.GetView(1)!.IsMine);
    }

    [Fact]
    public void ANonOwnersCallToAnOwnerOnlyMethodIsDropped()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        var view = a.Spawn()!.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(1001) != null, "copy");
        var copy = b.Net.GetView(1001)!;

        b.In(() => copy.Rpc("Respawn", RpcTarget.All));
        Assert.Equal(["Respawn from 2 on 1001"], b.Calls); // the sender's own run goes ahead; arrivals are checked
        // Sent after "Respawn" by the same peer, so when this marker reaches A the earlier call
        // has already been judged, and its absence from A's list means that it was dropped.
        b.In(() => copy.Rpc("Say", RpcTarget.All, "marker"));
        w.WaitFor(() => a.Calls.Contains("Say marker"), "marker");
        Assert.Equal(["Say marker"], a.Calls);
        Assert.True(a.LogHas("Remote call 'Respawn' on view 1001 from actor 2 dropped"));

        // The same call from the owner is accepted on B, so the check depends on who sent it and
        // not on the method alone.
        a.In(() => view.Rpc("Respawn", RpcTarget.All));
        w.WaitFor(() => b.Calls.Contains("Respawn from 1 on 1001"), "owner's call runs");
    }

    [Fact]
    public void DestroyIsRefusedLocallyForAnotherPlayersObject()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        a.Spawn();
        w.WaitFor(() => b.Net.GetView(1001) != null, "copy");
        b.In(() => b.Net.Destroy(b.Net.GetView(1001)!.GameObject));
        Assert.True(b.LogHas("Failed to destroy view 1001"));
        // A frame runs before the check, so a removal that took effect only during the next frame
        // would show as well.
        b.Host.Step();
        Assert.NotNull(b.Net.GetView(1001));
    }

    [Fact]
    public void WhenTheMasterLeavesTheNextPlayerBecomesMasterAndControlsTheRoomObjects()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        var c = w.InRoom("C", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 3, "three");
        a.In(() => a.Net.InstantiateRoomObject("Bot", Vector3.Zero, Quaternion.Identity));
        w.WaitFor(() => c.Net.GetView(1) != null, "bot everywhere");

        // A was the master and B is the next in join order, so B takes over. C must hear of it
        // too, through its own "master B" event.
        a.Net.LeaveRoom();
        w.WaitFor(() => b.Net.IsMasterClient && c.Events.Contains("master B"), "hand-over");
        Assert.Contains("master B", b.Events);
        // Nothing about the bot itself was changed: control of a room object follows the master
        // role.
        Assert.True(b.Net.GetView(1)!.IsMine);
        Assert.False(c.Net.GetView(1)!.IsMine);

        // the new master streams the bot and may create the next room object with the next id
        b.Net.GetView(1)!.GetComponent<Probe>()!.Health = 77;
        w.WaitFor(() => c.ProbeOn(1)!.Health == 77, "stream from the new master");
        // The count of room objects carries on across the hand-over. The bot made by the old
        // master holds id 1, so the new master must get 2 and not collide with it.
        var next = b.In(() => b.Net.InstantiateRoomObject("Bot", Vector3.Zero, Quaternion.Identity));
        Assert.Equal(2, next!.GetComponent<NetworkView>()!.ViewId);
        // C accepts this owner-only call from actor 2 because B now controls view 1.
        b.In(() => b.Net.GetView(1)!.Rpc("Respawn", RpcTarget.Others));
        w.WaitFor(() => c.Calls.Contains("Respawn from 2 on 1"), "new master's owner-only call accepted");
    }

    [Fact]
    public void ADroppedClientsObjectsDisappearForTheOthers()
    {
        // A short timeout, so that the server gives up on the silent client well within the 10
        // allowed by the wait below.
        using var w = new NetWorld(s => s.DisconnectTimeoutMs = 1000);
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        b.Spawn();
        b.Spawn();
        var v = b.Net.GetView(2001)!;
        // A buffered call on an object that is about to vanish; if it outlived its owner, the late
        // joiner C would record it.
        b.In(() => v.Rpc("Team", RpcTarget.AllBuffered, "red"));
        w.WaitFor(() => a.Net.GetView(2002) != null, "copies");

        b.Net.AbortConnection(); // the socket goes away without a goodbye
        // The dropped peer leaves the world's list before it is disposed, so that the waits that
        // follow do not work with a disposed peer.
        w.Peers.Remove(b);
        b.Dispose();
        w.WaitFor(() => a.Events.Contains("player left B"), "drop noticed", 10);
        Assert.Null(a.Net.GetView(2001));
        Assert.Null(a.Net.GetView(2002));
        // The views are gone at once, but the objects are checked after one more frame, by which
        // time they must no longer be alive.
        a.Host.Step();
        Assert.DoesNotContain(a.Engine.AllObjects, o => o.IsAlive && o.Name == "Fighter(Clone)");

        var c = w.InRoom("C", "R");
        w.Settle(0.2);
        Assert.Empty(c.Calls);
        Assert.Null(c.Net.GetView(2001));
    }

    [Fact]
    public void DestroyAllOfAPlayersObjectsRemovesThemEverywhereWithTheirCalls()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        // The scene supplies view 901, an object that belongs to no player and so must survive
        // when B's objects are destroyed.
        a.In(() => a.Net.LoadScene("Arena"));
        w.WaitFor(() => a.Net.GetView(901) != null && b.Net.GetView(901) != null, "scene on both");
        b.Spawn();
        b.Spawn();
        a.Spawn();
        b.In(() =>
        {
            b.Net.GetView(2001)!.Rpc("Say", RpcTarget.AllBuffered, "b on own");
            b.Net.GetView(901)!.Rpc("Team", RpcTarget.AllBuffered, "blue");   // b's call on a scene object
        });
        a.In(() => a.Net.GetView(901)!.Rpc("Team", RpcTarget.AllBuffered, "red"));
        // A having run "Team blue" proves that B's buffered calls passed through the server before
        // the destroy request is sent.
        w.WaitFor(() => a.Net.GetView(2002) != null && b.Net.GetView(1001) != null && a.Calls.Contains("Team blue on 901"), "copies");

        // Takes away B's two objects and also B's buffered calls on other objects, such as "blue"
        // on 901. A's fighter and A's own call on 901 must stay.
        b.In(() => b.Net.DestroyPlayerObjects(b.Net.LocalPlayer));
        Assert.Null(b.Net.GetView(2001));
        w.WaitFor(() => a.Net.GetView(2001) == null && a.Net.GetView(2002) == null, "gone on a");
        Assert.NotNull(a.Net.GetView(1001));

        var c = w.InRoom("C", "R");
        w.WaitFor(() => c.Net.GetView(1001) != null && c.Calls.Contains("Team red on 901"), "a's object and call replayed");
        w.Settle(0.1);
        Assert.Null(c.Net.GetView(2001));
        // Of the three buffered calls just A's is left: "b on own" went with its object, and
        // "blue" went with its sender although view 901 still exists.
        Assert.Equal(["Team red on 901"], c.Calls);
    }

    [Fact]
    public void TheServerRefusesARoomObjectFromANonMaster()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        // A hand-driven connection is needed because the normal client refuses before sending
        // anything, so the server's own check would never be reached.
        var rogue = new RawPeer();
        var conn = rogue.ConnectAndJoin(w, "R");
        conn.Send(RawPeer.Msg(m =>
        {
            m.Op(Rooms.Wire.ClientOp.Instantiate); m.VarI(1); m.Str("Bot");
            m.Vec3(Vector3.Zero); m.Quat(Quaternion.Identity); m.U8(0); m.U8(Rooms.Wire.Protocol.InstantiateRoomObject);
        }));
        conn.Flush();
        w.WaitFor(() => rogue.Refusals.Count == 1, "refusal");
        Assert.Contains("only the master client may create room objects", rogue.Refusals[0]);
        // The refused request must not use up an id: the master's first room object still gets 1.
        a.In(() => a.Net.InstantiateRoomObject("Bot", Vector3.Zero, Quaternion.Identity));
        w.WaitFor(() => b.Net.GetView(1) != null, "the master's own first room object");
        Assert.True(b.Net.GetView(1)!.IsMine == false && a.Net.GetView(1)!.IsMine);
        conn.Stop();
    }

    [Fact]
    public void AStreamFromTheOwnerReachesTheOtherCopy()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        var go = a.Spawn()!;
        w.WaitFor(() => b.Net.GetView(1001) != null, "copy");
        go.GetComponent<Probe>()!.Health = 42;
        go.Transform.Position = new Vector3(1, 2, 0);
        go.Transform.LocalScale = new Vector3(-1, 1, 1);

        w.WaitFor(() => b.ProbeOn(1001)!.Health == 42, "health streamed");
        var copy = b.Net.GetView(1001)!;
        // Position is compared with a small tolerance and waited for separately, since it need not
        // arrive at the same moment as the health value.
        w.WaitFor(() => Vector3.Distance(copy.Transform.Position, new Vector3(1, 2, 0)) < 0.01f, "position synced");
        Assert.Equal(new Vector3(-1, 1, 1), copy.Transform.LocalScale);

        // the copy never streams back over the owner
        copy.GetComponent<Probe>()!.Health = 5;
        w.Settle(0.2);
        Assert.Equal(42, go.GetComponent<Probe>()!.Health);
        Assert.Equal(0, go.GetComponent<Probe>()!.StreamReads);
    }

    [Fact]
    public void CallsToSceneObjectsUseTheirFixedIds()
    {
        var (w, a, b) = Pair();
        using var _ = w;
        a.In(() => a.Net.LoadScene("Arena"));
        // Only A loaded the scene, yet view 901 appears on B as well, under the same id, so either
        // side can address the object.
        w.WaitFor(() => b.Net.GetView(901) != null && a.Net.GetView(901) != null, "scene object on both");
        Assert.True(a.Net.GetView(901)!.IsMine); // the master controls scene objects
        Assert.False(b.Net.GetView(901)!.IsMine);
        // B does not control view 901 but may still call a method on it that is not limited to the
        // owner.
        b.In(() => b.Net.GetView(901)!.Rpc("Say", RpcTarget.AllBuffered, "to the scene"));
        w.WaitFor(() => a.Calls.Contains("Say to the scene"), "scene call");
    }
}
