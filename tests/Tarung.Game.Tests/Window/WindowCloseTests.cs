using Tarung.Engine;
using Tarung.Engine.Tests.Desktop;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Window;

/// <summary>The window's close button, pressed as a window manager presses it, with the game in a room it hosts.</summary>
[Trait("Category", "Desktop")]
public class WindowCloseTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarung-close-" + Guid.NewGuid().ToString("N")[..10]);

    public WindowCloseTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    // The lobby in an 800 x 450 window: its layout puts the name field here.
    private const int NameX = 193, NameY = 189;

    private PlayerData? Record()
    {
        try { return SaveFile.Read(SaveFile.PathIn(Data)); }
        catch (Exception e) when (e is IOException or InvalidDataException) { return null; }
    }

    private static bool AnyRunFlag(PlayerData r) =>
        r.awalan || r.udahjoin || r.udahlike || r.udahsubs || r.udahjdis || r.rewarrequest || r.sudahdirequest || r.telahtercapai100;

    [Fact]
    public void Closing_the_window_in_a_room_leaves_it_saves_the_record_without_the_run_flags_and_stops_the_server()
    {
        using var w = LiveWindow.Start(LiveWindow.DesktopDll(), _dir, "--scene", "Home1", "--data", Data, "--window", "800x450");
        Assert.True(LiveWindow.WaitFor(() => w.Output.Contains("Running the room server on 127.0.0.1:" + w.ServerPort, StringComparison.Ordinal), 20), w.Output);

        // Another player in the room the game will join, on the game's own server.
        using var other = new HeadlessHost();
        var net = NetworkClient.For(other.Engine);
        net.NickName = "Watcher";
        Assert.True(net.Connect("127.0.0.1", w.ServerPort, Application.Version));
        bool Until(Func<bool> done, double seconds)
        {
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until)
            {
                other.Step();
                Thread.Sleep(10);
            }
            return done();
        }
        Assert.True(Until(() => net.State == ClientState.ConnectedToMasterServer || net.InLobby, 15), "watcher connected: " + net.State);
        using (other.Enter()) net.JoinOrCreateRoom("Arena1", 9);
        Assert.True(Until(() => net.InRoom, 15), "watcher in the room");

        // The player names itself and asks for the arena's room; the lobby joins it.
        w.MoveTo(NameX, NameY);
        w.Xdo("click", "1");
        Thread.Sleep(300);
        w.Xdo("type", "--delay", "40", "Closer");
        w.Xdo("key", "Return");
        Thread.Sleep(300);
        w.Xdo("key", "c");
        Assert.True(Until(() => net.CurrentRoom?.PlayerCount == 2, 30), "the game in the watcher's room\n" + w.Output);
        // Joining a room sets the run's intro flag and saves it.
        Assert.True(LiveWindow.WaitFor(() => Record() is { awalan: true }, 10), "a saved run flag before the close");

        var closedAt = DateTime.UtcNow;
        w.SendCloseMessage();
        Assert.True(LiveWindow.WaitFor(() => w.Game.HasExited, 20), "the game still runs after the close message\n" + w.Output);
        // The last lines it wrote may still be on their way to the reader: waiting once more reads them all.
        w.Game.WaitForExit();
        Assert.Equal(0, w.Game.ExitCode);

        var record = Record();
        Assert.NotNull(record);
        Assert.False(AnyRunFlag(record!), "a one-run flag was left set");
        Assert.True(File.GetLastWriteTimeUtc(SaveFile.PathIn(Data)) >= closedAt.AddSeconds(-1), "the record was not saved at the close");
        // The game left its room before it went, then its server stopped under the watcher.
        Assert.True(System.Text.RegularExpressions.Regex.IsMatch(w.Output, @"\[server\] player .* left 'Arena1'"), w.Output);
        Assert.Contains("[server] server stopped", w.Output);
        Assert.True(Until(() => !net.IsConnected, 15), "the watcher still connected to a stopped server");
    }
}
