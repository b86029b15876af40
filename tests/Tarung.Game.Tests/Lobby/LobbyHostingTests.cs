using System.Net;
using System.Net.Sockets;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Match;

/// <summary>
/// Game copies as the player starts them: through the main menu, against a room server on a free
/// loopback port, either a given one or the one the first copy hosts in-process.
/// </summary>
public class LobbyHostingTests
{
    private sealed class Copy : LoopbackCopy
    {
        public readonly RoomServerLink Link;

        public Copy(Func<Engine.Engine, RoomServerLink> link, string firstScene = "Levels")
        {
            Link = link(Host.Engine);
            Tarung.Game.GameSetup.Register(Host.Engine);
            Host.LoadScene(firstScene);
        }

        public int Rows => Lobby.RoomListHolder!.Transform.ChildCount;

        /// <summary>The room names the list shows now, in row order.</summary>
        public string[] RoomNames()
        {
            using (Host.Enter())
                return Lobby.RoomListHolder!.Transform.GetChildren()
                    .Select(r => r.GameObject.GetComponent<RoomToJoinController>()?.roomName ?? "").ToArray();
        }

        public void Press(string objectName)
        {
            using (Host.Enter()) (GameObject.Find(objectName) ?? throw new Xunit.Sdk.XunitException("no " + objectName)).GetComponent<Button>()!.Press();
        }

        public void CreateRoom(string typed)
        {
            using (Host.Enter())
            {
                Lobby.playerNameInputField!.Text = "P" + typed;
                Lobby.roomNameInputField!.Text = typed;
            }
            Press("CreateRoom");
        }

        /// <summary>The copy quits: its socket closes and a server it hosts stops.</summary>
        public override void Dispose()
        {
            Net.Close();
            Link.Dispose();
            Host.Dispose();
        }
    }

    private static void WaitFor(Func<bool> condition, string what, params Copy[] copies) => LoopbackCopy.WaitFor(condition, what, 15, copies);

    private static int FreeUdpPort()
    {
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Fact]
    public void CopiesThatReachTheLobbyThroughTheMenuSeeEachOthersRoomsAlsoAfterLeavingOne()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(e => RoomServerLink.UseAddress(e, "127.0.0.1", server.Port));
        using var b = new Copy(e => RoomServerLink.UseAddress(e, "127.0.0.1", server.Port));
        // The connection is made in the menu, long before the lobby scene exists (the menu joins the lobby for its players-online count).
        static bool InMenu(ClientState s) => s is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby;
        WaitFor(() => InMenu(a.Net.State) && InMenu(b.Net.State), "both connected in the menu", a, b);
        a.Host.Step(10);
        b.Host.Step(10);
        // A first visit of the run: the help tab opened and closed, then the play tab shows the arenas.
        foreach (var tab in new[] { "Tab1", "Tab1", "Tab2" })
        {
            a.Press(tab);
            b.Press(tab);
        }
        a.Press("Arena3");
        b.Press("Arena3");
        WaitFor(() => a.Scene == "Home1" && b.Scene == "Home1", "both in the lobby", a, b);
        WaitFor(() => a.Net.InLobby && b.Net.InLobby, "both in the room list", a, b);

        a.CreateRoom("x");
        WaitFor(() => a.Scene == "Arena3on", "the creator in its arena", a, b);
        WaitFor(() => b.Rows == 1, "the room in the other lobby", a, b);

        b.CreateRoom("y");
        WaitFor(() => b.Scene == "Arena3on", "the second creator in its arena", a, b);
        a.Press("Leave");
        WaitFor(() => a.Scene == "Home1", "the first back in the lobby", a, b);
        // The list may still show the room just left for a moment: wait for the list the test expects.
        WaitFor(() => a.RoomNames() is ["Arena3 y"], "only the other room listed after leaving", a, b);
        Assert.Equal(["Arena3 y"], a.RoomNames());
    }

    [Fact]
    public void WhenTheHostingCopyQuitsTheGuestIsToldAndGoesOnAsTheHost()
    {
        int port = FreeUdpPort();
        var a = new Copy(e => RoomServerLink.UseEmbedded(e, port), "Home1");
        using var b = new Copy(e => RoomServerLink.UseEmbedded(e, port), "Home1");
        try
        {
            WaitFor(() => a.Net.InLobby && b.Net.InLobby, "both in the lobby", a, b);
            Assert.NotNull(a.Link.Hosted);
            Assert.Null(b.Link.Hosted);
            Assert.True(b.Link.PortTaken);

            a.CreateRoom("x");
            WaitFor(() => b.Rows == 1, "the host's room listed", a, b);
            using (b.Host.Enter()) b.Lobby.RoomListHolder!.Transform.GetChild(0).GameObject.GetComponent<Button>()!.Press();
            WaitFor(() => b.Scene == "Arena1on" && b.Net.InRoom, "the guest in the host's room", a, b);
        }
        finally { a.Dispose(); }

        Text roomText;
        using (b.Host.Enter()) roomText = GameObject.FindObjectOfType<RoomShell>()!.roomText!;
        WaitFor(() => roomText.Content.Contains(RoomServerLink.HostLeftText, StringComparison.Ordinal), "the guest told that the host left", b);

        // A dropped connection leaves the room by itself.
        WaitFor(() => b.Scene == "Home1", "the guest back in the lobby", b);
        // The port is free again: the guest runs the room server itself and is online at once.
        WaitFor(() => b.Net.InLobby, "the guest online again", b);
        Assert.NotNull(b.Link.Hosted);
        b.Host.Step();
        Assert.Equal("Please Wait .....\nRooms will be listed here, when they become available. Click Join Room Or Create Room", b.Lobby.feedbackText!.Content);

        // Back online, the lobby still says why: until the player acts...
        GameObject Notice() { using (b.Host.Enter()) return GameObject.Find("HostLeft")!; }
        Assert.Contains(RoomServerLink.HostLeftText, Notice().GetComponentInChildren<Text>()!.Content);
        b.Host.StepSeconds(8f);
        Assert.NotNull(Notice());
        b.Host.Tap(Key.Right);
        Assert.Null(Notice());

        // ...and never for less than 5 s, however soon the player acts.
        b.Link.HostLeftUnread = true;
        b.Host.LoadScene("Home1");
        b.Host.StepSeconds(1f);
        b.Host.Tap(Key.Right);
        b.Host.StepSeconds(3.5f);
        Assert.NotNull(Notice());
        b.Host.StepSeconds(1f);
        Assert.Null(Notice());
    }

    [Fact]
    public void ThePickerShowsThePlayersOnlineThatTheClientLearnedBeforeTheMenuOpened()
    {
        int port = FreeUdpPort();
        using var a = new Copy(e => RoomServerLink.UseEmbedded(e, port), "Home1");
        using var b = new Copy(e => RoomServerLink.UseEmbedded(e, port), "Home1");
        WaitFor(() => a.Net.InLobby && b.Net.InLobby, "both in the lobby", a, b);
        WaitFor(() => b.Net.PlayersOnline == 2, "the count reaching the client", a, b);
        // Still in the lobby when the menu opens: no new count comes, the known one shows.
        b.Host.LoadScene("Levels");
        b.Host.Step(3);
        using (b.Host.Enter()) Assert.Equal("2", GameObject.FindObjectOfType<Tarung.Game.Match.GameConnect>()!.playerTextcount!.Content);
    }

    [Fact]
    public void TheHostedServerAllowsExactlyTheTemplatesTheGameAllowsOverTheNetwork()
    {
        int port = FreeUdpPort();
        using var a = new Copy(e => RoomServerLink.UseEmbedded(e, port), "Home1");
        WaitFor(() => a.Net.InLobby, "online", a);
        var allowed = a.Link.Hosted!.Settings.AllowedTemplates!;
        Assert.All(allowed, name => Assert.True(a.Net.IsTemplateAllowed(name)));
        Assert.False(allowed.Contains("NoSuchTemplate"));
        a.Net.AllowTemplates("LateArrival");
        Assert.True(allowed.Contains("LateArrival"));
    }

    /// <summary>The lobby's feedback once the copy has given up connecting.</summary>
    static string FailureText(Copy a)
    {
        WaitFor(() => a.Lobby.bConnectFailed, "the attempt to fail", a);
        a.Host.Step();
        return a.Lobby.feedbackText!.Content;
    }

    [Fact]
    public void APortHeldByAnotherProgramIsNamedInsteadOfTheServerAddress()
    {
        using var squatter = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)squatter.Client.LocalEndPoint!).Port;
        using var a = new Copy(e => RoomServerLink.UseEmbedded(e, port), "Home1");
        var text = FailureText(a);
        Assert.Contains($"port {port} on this machine is held by another program", text);
        Assert.DoesNotContain("--server", text);
        Assert.Null(a.Link.Hosted);
    }

    [Fact]
    public void AGivenServerThatDoesNotAnswerIsNamedWithTheFlag()
    {
        int port = FreeUdpPort();
        using var a = new Copy(e =>
        {
            NetworkClient.For(e).MaxConnectAttempts = 2;
            return RoomServerLink.UseAddress(e, "127.0.0.1", port);
        }, "Home1");
        var text = FailureText(a);
        Assert.Contains($"127.0.0.1:{port}", text);
        Assert.Contains("--server", text);
        Assert.Null(a.Link.Hosted);
    }

    [Fact]
    public void AGameNobodyPointedAtAServerOpensNoSocket()
    {
        using var host = new HeadlessHost();
        Tarung.Game.GameSetup.Register(host.Engine);
        host.LoadScene("Levels");
        var net = NetworkClient.For(host.Engine);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.NotEqual(ClientState.ConnectingToMasterServer, net.State);
            Assert.False(net.IsConnected);
        }
        Assert.Equal(0, net.ServerPort);
        Assert.Contains(host.Logs, l => l.Text.Contains("No room server is set", StringComparison.Ordinal));
    }
}
