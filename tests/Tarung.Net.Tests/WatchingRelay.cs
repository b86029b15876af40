using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Tarung.Net.Rooms.Server;

namespace Tarung.Net.Tests;

/// <summary>
/// A loopback relay between one client and the server that passes everything on and notes what
/// each datagram carried, both ways, so a test can tell which datagrams the server spent.
/// </summary>
internal sealed class WatchingRelay : IDisposable
{
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    volatile IPEndPoint? _client;

    /// <summary>What each datagram carried and when it passed (Stopwatch ticks), in the order they passed.</summary>
    public readonly ConcurrentQueue<(long At, DatagramCensus.Part Parts)> Down = new(), Up = new();

    public WatchingRelay(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        new Thread(PassUp) { IsBackground = true }.Start();
        new Thread(PassDown) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    void PassUp()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            try
            {
                var d = _front.Receive(ref from);
                _client = from;
                Up.Enqueue((Stopwatch.GetTimestamp(), DatagramCensus.Parts(d)));
                _back.Send(d, d.Length, _server);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
        }
    }

    void PassDown()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            try
            {
                var d = _back.Receive(ref from);
                Down.Enqueue((Stopwatch.GetTimestamp(), DatagramCensus.Parts(d)));
                if (_client is { } c) _front.Send(d, d.Length, c);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
