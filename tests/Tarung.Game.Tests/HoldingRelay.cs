/*
 * Delays UDP traffic with four background threads, two for each direction. A client sends to the
 * front socket's port, and the back socket exchanges datagrams with the server. In each direction
 * a Take thread stamps arrivals with a due time and queues them, and a Pass thread sends them once
 * that time comes. Replies go to whoever last sent to the front socket.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarung.Game.Tests;

/// <summary>
/// A loopback relay between one client and the room server that holds every datagram for a set time
/// each way before passing it on, in order: a client behind it plays at twice that round trip.
/// </summary>
internal sealed class HoldingRelay : IDisposable
{
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    readonly long _hold;
    readonly ConcurrentQueue<(long Due, byte[] Data)> _up = new(), _down = new();
    volatile IPEndPoint? _client;
    volatile bool _stopped;

    public HoldingRelay(int serverPort, int holdMilliseconds = 55)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        // Multiplying before dividing keeps the fraction: at 10,000,000 ticks a second, 55 ms
        // gives 550,000 ticks.
        _hold = holdMilliseconds * Stopwatch.Frequency / 1000;
        Start(() => Take(_front, _up, remember: true));
        Start(() => Take(_back, _down, remember: false));
        Start(() => Pass(_up, d => _back.Send(d, d.Length, _server)));
        Start(() => Pass(_down, d => { if (_client is { } c) _front.Send(d, d.Length, c); }));
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    static void Start(Action loop) => new Thread(() => loop()) { IsBackground = true }.Start();

    void Take(UdpClient socket, ConcurrentQueue<(long, byte[])> queue, bool remember)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            try
            {
                var d = socket.Receive(ref from);
                if (remember) _client = from;
                queue.Enqueue((Stopwatch.GetTimestamp() + _hold, d));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { if (_stopped) return; }
        }
    }

    void Pass(ConcurrentQueue<(long Due, byte[] Data)> queue, Action<byte[]> send)
    {
        while (!_stopped)
        {
            // One thread fills the queue with a constant hold, so the head is due first and
            // nothing behind it can be ready sooner.
            if (!queue.TryPeek(out var next) || next.Due > Stopwatch.GetTimestamp())
            {
                Thread.Sleep(1);
                continue;
            }
            queue.TryDequeue(out _);
            try { send(next.Data); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { if (_stopped) return; }
        }
    }

    public void Dispose()
    {
        // Set before the sockets close, so the exception that ends a blocked Receive finds it true
        // and its thread returns.
        _stopped = true;
        _front.Dispose();
        _back.Dispose();
    }
}
