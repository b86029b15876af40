using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarung.Game.Tests;

/// <summary>
/// A loopback relay between one client and the room server that holds every datagram for a while
/// each way, so the client sees the round trip of a distant server.
/// </summary>
internal sealed class HoldingRelay : IDisposable
{
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    readonly long _holdTicks;
    volatile IPEndPoint? _client;
    volatile bool _done;
    readonly BlockingCollection<(long Due, byte[] Data)> _up = new(), _down = new();

    /// <param name="oneWayMs">How long each datagram is held on its way, either way (55 for a 110 ms round trip).</param>
    public HoldingRelay(int serverPort, int oneWayMs = 55)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _holdTicks = Stopwatch.Frequency * oneWayMs / 1000;
        new Thread(() => Receive(_front, _up, fromClient: true)) { IsBackground = true }.Start();
        new Thread(() => Receive(_back, _down, fromClient: false)) { IsBackground = true }.Start();
        new Thread(() => Release(_up, d => _back.Send(d, d.Length, _server))) { IsBackground = true }.Start();
        new Thread(() => Release(_down, d => { if (_client is { } c) _front.Send(d, d.Length, c); })) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    void Receive(UdpClient socket, BlockingCollection<(long, byte[])> queue, bool fromClient)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (!_done)
        {
            try
            {
                var d = socket.Receive(ref from);
                if (fromClient) _client = from;
                queue.Add((Stopwatch.GetTimestamp() + _holdTicks, d));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
        }
    }

    // The hold is the same for every datagram, so they leave in the order they came.
    void Release(BlockingCollection<(long Due, byte[] Data)> queue, Action<byte[]> send)
    {
        try
        {
            foreach (var (due, data) in queue.GetConsumingEnumerable())
            {
                long wait = due - Stopwatch.GetTimestamp();
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds((double)wait / Stopwatch.Frequency));
                if (_done) return;
                try { send(data); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            }
        }
        catch (ObjectDisposedException) { }
    }

    public void Dispose()
    {
        _done = true;
        _up.CompleteAdding();
        _down.CompleteAdding();
        _front.Dispose();
        _back.Dispose();
    }
}
