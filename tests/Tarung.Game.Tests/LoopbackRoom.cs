using Tarung.Engine;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests;

/// <summary>Headless game copies in one room of a real room server on a free loopback port.</summary>
internal abstract class LoopbackRoom<TCopy> : IDisposable where TCopy : IDisposable
{
    public readonly RoomServer Server = new(new ServerSettings { Log = _ => { } });
    public readonly List<TCopy> Copies = new();
    readonly Func<TCopy, HeadlessHost> _host;
    readonly double _timeout;

    /// <param name="host">The engine host inside a copy.</param>
    /// <param name="timeout">How many seconds a wait may take before the test fails.</param>
    protected LoopbackRoom(Func<TCopy, HeadlessHost> host, double timeout)
    {
        _host = host;
        _timeout = timeout;
        Assert.True(Server.StartLocal(0));
    }

    /// <summary>The port a copy connects to: the server's, or a relay's in front of it.</summary>
    protected virtual int PortFor(TCopy copy) => Server.Port;

    protected NetworkClient NetOf(TCopy copy) => NetworkClient.For(_host(copy).Engine);

    /// <summary>Adds the copy to the room's frames, connects it as <paramref name="nick"/> and joins (or opens) the room.</summary>
    /// <param name="port">Where the copy connects: the server's port, or a relay's in front of it.</param>
    protected void Enter(TCopy copy, string nick, string room, int maxPlayers, int? port = null)
    {
        Copies.Add(copy);
        var net = NetOf(copy);
        net.NickName = nick;
        Assert.True(net.Connect("127.0.0.1", port ?? PortFor(copy), "1.0"));
        WaitFor(() => net.State == ClientState.ConnectedToMasterServer, nick + " connected");
        using (_host(copy).Enter()) net.JoinOrCreateRoom(room, maxPlayers);
        WaitFor(() => net.InRoom, nick + " in the room");
    }

    /// <summary>Frames on every copy; <paramref name="pace"/> lets real time pass between them as the game's clock does.</summary>
    public void Step(int frames = 1, int pace = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            foreach (var c in Copies) _host(c).Step();
            Thread.Sleep(pace);
        }
    }

    public void WaitFor(Func<bool> condition, string what, double? seconds = null) =>
        LoopbackCopy.WaitFor(condition, what, seconds ?? _timeout, () => Step());

    public void Dispose()
    {
        foreach (var c in Copies)
        {
            NetOf(c).Close();
            c.Dispose();
        }
        Server.Dispose();
    }
}
