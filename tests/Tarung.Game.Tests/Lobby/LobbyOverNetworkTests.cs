/*
 * Runs whole game copies in one process to prove that lobby, client and room server agree, where
 * other lobby tests use a recording fake. Each test builds LobbyCopy objects with a server port
 * and a chosen arena, then waits for conditions with WaitFor, because results arrive over several
 * frames. Code that touches scene objects by static lookup runs inside Host.Enter, which selects
 * the copy it applies to.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Match;

/// <summary>Two game copies meet through the lobby over a real room server on loopback.</summary>
public class LobbyOverNetworkTests
{
    private static void WaitFor(Func<bool> condition, string what, params LoopbackCopy[] copies) =>
        LoopbackCopy.WaitFor(condition, what, 15, copies);

    [Fact]
    public void OneCreatesARoomTheOtherSeesItJoinsFromTheRowAndBothLandInTheArena()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        // Port 0 lets the system pick a free port, so the copies must read server.Port after this
        // call.
        Assert.True(server.StartLocal(0));
        using var a = new LobbyCopy(server.Port, "Arena3");
        using var b = new LobbyCopy(server.Port, "Arena1");
        WaitFor(() => a.Net.State == ClientState.JoinedLobby && b.Net.State == ClientState.JoinedLobby, "both in the lobby", a, b);

        using (a.Host.Enter())
        {
            var lobby = a.Lobby;
            lobby.playerNameInputField!.Text = "Ayu";
            // The text is set from code rather than typed, so the name update is called by hand
            // before the create button is used.
            lobby.UpdatePlayerName();
            lobby.roomNameInputField!.Text = "x";
            Assert.True(lobby.smuaobject!.ActiveSelf);
            GameObject.Find("CreateRoom")!.GetComponent<Button>()!.Press();
        }
        WaitFor(() => a.Scene == "Arena3on", "the creator in its arena", a, b);

        var holder = b.Lobby.RoomListHolder!.Transform;
        WaitFor(() => holder.ChildCount == 1, "the room in the other lobby's list", a, b);
        using (b.Host.Enter())
        {
            var row = holder.GetChild(0).GameObject;
            // The name is the creator's arena, a space and the typed "x". The joiner had chosen
            // Arena1 but still has to land in Arena3on, so the room decides the arena.
            Assert.Equal("Arena3 x", row.GetComponent<RoomToJoinController>()!.roomName);
            Assert.Equal("Arena3 x", row.Transform.GetChild(1).GameObject.GetComponent<Text>()!.Content);
            Assert.Equal("1/9", row.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>()!.Content);
            row.GetComponent<Button>()!.Press();
        }
        WaitFor(() => b.Scene == "Arena3on", "the joiner in the same arena", a, b);
        WaitFor(() => a.Net.CurrentRoom?.PlayerCount == 2, "the creator to see the joiner", a, b);
        // The creator is found as the player whose actor number is not the local one; its name can
        // only have come through the server.
        Assert.Equal("Ayu", b.Net.CurrentRoom!.Players.First(p => p.ActorNumber != b.Net.LocalPlayer.ActorNumber).NickName);
    }

    [Fact]
    public void OfflineGameRunsWithoutAServerAndLeavingReturnsToTheLobby()
    {
        // No room server is started in this test, so the whole round trip has to work without one.
        using var a = new LobbyCopy(1, "Arena2");
        a.Host.Step();
        using (a.Host.Enter()) a.Lobby.CreateGameoffline();
        WaitFor(() => a.Scene == "Arena2", "the offline arena", a);
        Assert.True(a.Net.OfflineMode);
        // Nothing was typed, so the name is the arena plus the separating space.
        Assert.Equal("Arena2 ", a.Net.CurrentRoom!.Name);
        Assert.Equal(5, a.Net.CurrentRoom.MaxPlayers);
        using (a.Host.Enter()) GameObject.Find("Leave")!.GetComponent<Button>()!.Press();
        WaitFor(() => a.Scene == "Home1", "back in the lobby", a);
        Assert.False(a.Net.OfflineMode);
        Assert.Equal(ClientState.Disconnected, a.Net.State);
    }
}
