/*
 * Checks what RoomServerLink tells the player after a lost connection by handing it the events
 * directly, through NoteDropped and NoteConnected, so no game client has to connect. The outcome
 * depends on the kind of link and the cause of the drop; the first test walks through combinations
 * of both, the second checks that an earlier drop doesn't colour a later one.
 */
using System.Net;
using System.Net.Sockets;
using Tarung.Engine;
using Tarung.Game.Lobby;

namespace Tarung.Game.Tests.Match;

/// <summary>What a player reads when the connection to the room server ends, by whose server it was and how it ended.</summary>
public class RoomServerLinkTests
{
    private static int FreeUdpPort()
    {
        // Binding to port 0 makes the system choose a free port; the probe is closed on return, so
        // the link can bind that number itself.
        using var probe = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    [Theory]
    // Another copy's server said goodbye as it stopped: that copy quit.
    [InlineData("another copy's", DisconnectCause.ServerClosed, true, "The host left: the copy of the game that ran the room server has quit.", "Press Retry to run the room server in this copy.")]
    // It only went silent (a stalled or overloaded machine): the host may still be there.
    [InlineData("another copy's", DisconnectCause.Timeout, false, "Lost the connection to the room server at 127.0.0.1:{port}: it stopped answering.", "Press Retry to connect again.")]
    [InlineData("this copy's", DisconnectCause.Timeout, false, "Lost the connection to the room server at 127.0.0.1:{port}: it stopped answering.", "Press Retry to connect again.")]
    [InlineData("a given address", DisconnectCause.ServerClosed, false, "Lost the connection to the room server at 127.0.0.1:{port} (ServerClosed).", "Press Retry to connect again.")]
    [InlineData("a given address", DisconnectCause.Timeout, false, "Lost the connection to the room server at 127.0.0.1:{port}: it stopped answering.", "Press Retry to connect again.")]
    public void Only_a_host_that_really_quit_is_said_to_have_left(string server, DisconnectCause cause, bool hostLeft, string text, string hint)
    {
        using var host = new HeadlessHost();
        int port = FreeUdpPort();
        using var link = server == "a given address" ? RoomServerLink.UseAddress(host.Engine, "127.0.0.1", port) : RoomServerLink.UseEmbedded(host.Engine, port);
        // Both embedded cases start from the same link. BeforeConnect makes this copy the host,
        // seen in Hosted; without it the link counts as using another copy's server, where
        // ServerClosed means the host quit.
        if (server == "this copy's")
        {
            link.BeforeConnect();
            Assert.NotNull(link.Hosted);
        }

        link.NoteDropped(cause);

        Assert.Equal(hostLeft, link.HostQuit);
        Assert.Equal(hostLeft, link.HostLeftUnread);
        Assert.Equal(text.Replace("{port}", port.ToString(System.Globalization.CultureInfo.InvariantCulture)), link.DropText());
        Assert.Equal(hint, link.RetryHint());
    }

    [Fact]
    public void A_new_connection_forgets_that_the_host_left()
    {
        using var host = new HeadlessHost();
        using var link = RoomServerLink.UseEmbedded(host.Engine, FreeUdpPort());
        // This first drop is the case that sets HostQuit, as the link is embedded but not hosting;
        // after reconnecting, a plain timeout must be reported as such.
        link.NoteDropped(DisconnectCause.ServerClosed);
        link.NoteConnected();
        link.NoteDropped(DisconnectCause.Timeout);
        Assert.False(link.HostQuit);
        Assert.StartsWith("Lost the connection", link.DropText());
    }
}
