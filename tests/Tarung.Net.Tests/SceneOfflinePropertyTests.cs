/*
 * Tests the client's scene loads, offline mode, component callbacks and custom properties against
 * what peers record. Tests that need a server build a NetWorld, while those on a bare TestPeer run
 * without one and step its Host by hand. Callbacks, incoming messages and scene loads take effect
 * only as peers step, so a test acts, then steps or uses WaitFor, and then reads Events, Calls,
 * the active scene or the room. Where something must not happen, the test lets time pass first and
 * then looks.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Net.Tests;

public class SceneSyncTests
{
    /// <summary>
    /// The master sends a scene load, a buffered call on a view of that scene and a creation, one
    /// after the other. b must finish the load before it handles the other two: until then view 901
    /// is not there to take the call, and the fighter would be made in the scene being left.
    /// </summary>
    [Fact]
    public void CallsAndCreationsSentDuringASceneLoadAreDeliveredAfterIt()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2, "two");

        a.In(() => a.Net.LoadScene("Arena"));
        a.Host.Step(); // the master's own load
        Assert.Equal("Arena", a.Engine.Scenes.ActiveScene.Name);
        // Read before the call is made: the transport's own thread may send it at once.
        long buffered = w.Server.BufferedBytes;
        a.In(() =>
        {
            a.Net.GetView(901)!.Rpc("Say", RpcTarget.OthersBuffered, "to the new scene");
            a.Net.Instantiate("Fighter", Vector3.Zero, Quaternion.Identity);
        });
        a.Host.Step();
        // b does not step until the server holds the call and the creation and has sent all it has,
        // so b reads the load, the call and the creation in one frame.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Waits by yielding and not through WaitFor, because WaitFor steps the peers and b could
        // then read the load in an earlier frame than the call.
        while (!(w.Server.BufferedBytes > buffered && w.Server.LongestOutgoingQueue == 0))
        {
            Assert.True(DateTime.UtcNow < until, "the server never held the call and the creation");
            Thread.Yield();
        }

        // A player's view ids start at its actor number times 1000 plus 1, so the first object
        // spawned by actor 1 is 1001.
        w.WaitFor(() => b.Calls.Contains("Say to the new scene") && b.Net.GetView(1001) != null, "delivered after the load");
        Assert.Equal("Arena", b.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("Arena", b.Net.CurrentRoom!.Scene);
        Assert.False(b.LogHas("does not exist here"));
        Assert.Equal("Arena", b.Net.GetView(1001)!.GameObject.Scene.Name);
    }

    [Fact]
    public void AJoinerLoadsTheRoomSceneBeforeItsBufferedCallsArrive()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        a.In(() => a.Net.LoadScene("Arena"));
        w.WaitFor(() => a.Net.GetView(901) != null, "scene loaded");
        a.In(() =>
        {
            a.Net.GetView(901)!.Rpc("Team", RpcTarget.AllBuffered, "blue");
            a.Net.Instantiate("Fighter", Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!
                .Rpc("Say", RpcTarget.AllBuffered, "hello");
        });

        var c = w.InRoom("C", "R");
        // a made both calls before c joined, so c can know them only from the server's buffer.
        // Their order counts too: the call on the scene view was made before the one on the
        // fighter.
        w.WaitFor(() => c.Calls.Count == 2, "replay");
        Assert.Equal(["Team blue on 901", "Say hello"], c.Calls);
        Assert.Equal("Arena", c.Engine.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void NetworkLoadsOutsideARoomOrByANonMasterAreLocal()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        var lone = w.Peer("Lone");
        lone.In(() => lone.Net.LoadScene(1)); // build index 1 is "Arena"
        lone.Host.Step();
        Assert.Equal("Arena", lone.Engine.Scenes.ActiveScene.Name);

        // a came into the room first and is its master, so b's load changes b's own scene and
        // nothing else.
        b.In(() => b.Net.LoadScene("Arena2"));
        b.Host.Step();
        Assert.Equal("Arena2", b.Engine.Scenes.ActiveScene.Name);
        // There is no event to wait for when nothing is sent, so this gives a load that did go out
        // the time to reach a and move it from Lobby.
        w.Settle(0.2);
        Assert.Equal("Lobby", a.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("", a.Net.CurrentRoom!.Scene);
    }
}

public class OfflineModeTests
{
    [Fact]
    public void OfflineModeRunsCallsAndCreatesObjectsLocallyWithNoServer()
    {
        using var p = new TestPeer("Solo");
        p.Net.OfflineMode = true;
        Assert.True(p.Net.IsConnected);
        Assert.True(p.Net.CreateRoom("Arena5", 5));
        Assert.Empty(p.Events); // the outcome is a later callback
        p.Host.Step();
        Assert.Equal(["created", "joined"], p.Events);
        Assert.True(p.Net.InRoom);
        Assert.True(p.Net.IsMasterClient);
        Assert.Equal(5, p.Net.CurrentRoom!.MaxPlayers);
        Assert.Equal([p.Net.LocalPlayer], p.Net.PlayerList);

        var fighter = p.Spawn()!;
        var bot = p.In(() => p.Net.InstantiateRoomObject("Bot", Vector3.Zero, Quaternion.Identity))!;
        Assert.Equal(1001, fighter.GetComponent<NetworkView>()!.ViewId);
        // Room objects are numbered from 1, apart from the range of any player, where actor 1
        // starts at 1001. The master still counts as the owner, hence IsMine.
        Assert.Equal(1, bot.GetComponent<NetworkView>()!.ViewId);
        Assert.True(bot.GetComponent<NetworkView>()!.IsMine);

        var view = fighter.GetComponent<NetworkView>()!;
        p.In(() =>
        {
            view.Rpc("Say", RpcTarget.All, "a");
            view.Rpc("Say", RpcTarget.AllBuffered, "b");
            view.Rpc("Say", RpcTarget.AllViaServer, "c");
            view.Rpc("Say", RpcTarget.Others, "nobody");
            view.Rpc("Say", RpcTarget.OthersBuffered, "nobody either");
            view.Rpc("Respawn", RpcTarget.All);
        });
        // Six calls leave four entries: All, AllBuffered and AllViaServer include the sender,
        // while the two Others targets have nobody to reach. The entries keep the order of the
        // calls, even for the target that names the server.
        Assert.Equal(["Say a", "Say b", "Say c", "Respawn from 1 on 1001"], p.Calls);

        p.Net.LocalPlayer.SetProperties(("Kills", 0), ("Death", 0));
        // No step comes between the write and the read, so the sum 0 + 2 must already be in the
        // local copy.
        p.Net.LocalPlayer.IncrementProperty("Kills", 2);
        Assert.Equal(2, p.Net.LocalPlayer.GetInt("Kills"));

        p.In(() => p.Net.LoadScene("Arena"));
        p.Host.Step();
        Assert.Equal("Arena", p.Engine.Scenes.ActiveScene.Name);

        Assert.True(p.Net.LeaveRoom());
        p.Host.Step();
        Assert.Equal("left", p.Events.Last());
        p.Net.Disconnect();
        Assert.False(p.Net.OfflineMode);
        Assert.Equal(ClientState.Disconnected, p.Net.State);
        // Leaving offline mode raises no disconnected callback, unlike a real disconnect.
        // Callbacks come on a later step, so a few steps pass before the list is checked.
        p.Host.Step(3);
        Assert.DoesNotContain(p.Events, e => e.StartsWith("disconnected"));
    }

    [Fact]
    public void OfflineModeCannotStartWhileConnectedButCanRightAfterADisconnect()
    {
        using var w = new NetWorld();
        var p = w.Peer("P");
        p.Net.OfflineMode = true;
        Assert.False(p.Net.OfflineMode);
        Assert.True(p.LogHas("Can't start offline mode while connected"));

        p.Net.Disconnect();
        // Set with no step after Disconnect, so the disconnected callback has not been waited for.
        // The list below requires it to be delivered still, and ahead of the offline room's
        // callbacks.
        p.Net.OfflineMode = true;
        Assert.True(p.Net.OfflineMode);
        p.Net.CreateRoom("Arena1", 5);
        p.Host.Step();
        Assert.Equal(["connected", "disconnected DisconnectByClient", "created", "joined"], p.Events);
    }
}

public class CallbackTests
{
    [Fact]
    public void ComponentsGetCallbacksOnlyWhileEnabled()
    {
        using var p = new TestPeer("Solo");
        Recorder second = null!;
        p.In(() => second = new GameObject("second").AddComponent<Recorder>());
        second.Enabled = false;
        p.Net.OfflineMode = true;
        p.Net.CreateRoom("a", 5);
        p.Host.Step();
        Assert.Equal(["created", "joined"], p.Events);
        Assert.Empty(second.Events);

        second.Enabled = true;
        p.Net.LeaveRoom();
        p.Host.Step();
        // What was missed while disabled is not made up for on enabling: only the leave is
        // recorded, not the earlier created and joined.
        Assert.Equal(["left"], second.Events);

        p.In(() => GameObject.Destroy(second.GameObject));
        p.Host.Step();
        p.Net.CreateRoom("b", 5);
        p.Host.Step();
        Assert.Equal(["left"], second.Events);
    }
}

public class PropertyTests
{
    [Fact]
    public void PlayerPropertiesAreSeenLocallyAtOnceReachEveryoneAndLateJoiners()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        a.Net.LocalPlayer.SetProperties(("Kills", 0), ("Death", 0), ("char", "Kastor"), ("ready", true));
        Assert.Equal(0, a.Net.LocalPlayer.CustomProperties["Kills"]);
        a.Net.LocalPlayer.SetTeam(NetTeam.Blue);
        Assert.Equal(NetTeam.Blue, a.Net.LocalPlayer.Team);

        NetPlayer OnB() => b.Net.CurrentRoom!.GetPlayer(1)!;
        w.WaitFor(() => OnB().Team == NetTeam.Blue, "team reaches b");
        Assert.Equal("Kastor", OnB().CustomProperties["char"]);
        Assert.Equal(true, OnB().CustomProperties["ready"]);
        // One SetProperties call gives one event that names its keys in the order written. The
        // team was set by a separate call and is not part of this entry.
        Assert.Contains("props A Kills,Death,char,ready", b.Events);

        var c = w.InRoom("C", "R");
        var aOnC = c.Net.CurrentRoom!.GetPlayer(1)!;
        Assert.Equal(NetTeam.Blue, aOnC.Team);
        Assert.Equal(0, aOnC.GetInt("Kills"));
        Assert.Equal(0, aOnC.GetInt("missing"));
    }

    [Fact]
    public void ConcurrentIncrementsFromSeveralClientsAllCount()
    {
        using var w = new NetWorld();
        var peers = Enumerable.Range(0, 4).Select(i => w.InRoom($"P{i}", "R")).ToList();
        w.WaitFor(() => peers.All(p => p.Net.CurrentRoom!.PlayerCount == 4), "four");
        for (int round = 0; round < 10; round++)
        {
            foreach (var p in peers)
            {
                p.Net.LocalPlayer.IncrementProperty("Kills", 1);
                p.Net.LocalPlayer.IncrementProperty("Kills", 1); // two in one frame add up locally
            }
            w.Step();
        }
        // Each peer raises only its own counter, by 1 twice a round, so 10 rounds give 20. All
        // four peers must read 20 for all four actors, which fails if an update from the server
        // overwrites an increment still on its way.
        w.WaitFor(() => peers.All(p => Enumerable.Range(1, 4).All(actor => p.Net.CurrentRoom!.GetPlayer(actor)!.GetInt("Kills") == 20)), "every increment counted");
    }

    [Fact]
    public void PlainConcurrentWritesEndWithTheLaterArrivalEverywhere()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 2, "two");
        // b sends 5 and then 6 with no step between them, so its own copy already holds 6 while
        // the 5 is still travelling.
        b.Net.LocalPlayer.SetProperty("Death", 5);
        b.Net.LocalPlayer.SetProperty("Death", 6);
        w.WaitFor(() => a.Net.CurrentRoom!.GetPlayer(2)!.GetInt("Death") == 6 && b.Net.LocalPlayer.GetInt("Death") == 6
                        && a.Events.Count(e => e == "props B Death") == 2, "settled");
        // Both writes have reached a by now. The extra time would let a late echo of the 5 show
        // itself before the value is read again.
        w.Settle();
        Assert.Equal(6, a.Net.CurrentRoom!.GetPlayer(2)!.GetInt("Death"));
    }

    [Fact]
    public void RoomPropertiesReachEveryone()
    {
        using var w = new NetWorld();
        var a = w.InRoom("A", "R");
        var b = w.InRoom("B", "R");
        a.Net.CurrentRoom!.SetProperty("mode", "team");
        w.WaitFor(() => b.Net.CurrentRoom!.CustomProperties.TryGetValue("mode", out var m) && (string)m == "team", "room property");
        var c = w.InRoom("C", "R");
        // Read with no further wait: a joiner must have the room's properties by the time it
        // counts as being in the room.
        Assert.Equal("team", c.Net.CurrentRoom!.CustomProperties["mode"]);
    }
}
