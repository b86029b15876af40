using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarung.Tests;

/// <summary>
/// A loopback relay between one client and the server that holds every datagram for a while
/// each way, so the client sees the round trip of a distant player (twice the hold). Compiled into the
/// test assemblies whose clients meet over a real server.
/// </summary>
internal sealed class HoldingRelay : IDisposable
{
    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    readonly long _hold;
    volatile IPEndPoint? _client;
    volatile bool _stopped;
    readonly Queue<(long Due, byte[] Data)> _up = new(), _down = new();

    /// <param name="holdMs">How long each datagram waits on its way, either way (55 for a 110 ms round trip).</param>
    public HoldingRelay(int serverPort, int holdMs = 55)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _hold = Stopwatch.Frequency * holdMs / 1000;
        new Thread(() => Take(_front, _up, from => _client = from)) { IsBackground = true }.Start();
        new Thread(() => Take(_back, _down, _ => { })) { IsBackground = true }.Start();
        new Thread(() => Pass(_up, _back, () => _server)) { IsBackground = true }.Start();
        new Thread(() => Pass(_down, _front, () => _client)) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    void Take(UdpClient socket, Queue<(long, byte[])> held, Action<IPEndPoint> noteSender)
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (!_stopped)
        {
            try
            {
                var d = socket.Receive(ref from);
                noteSender(from);
                lock (held) held.Enqueue((Stopwatch.GetTimestamp() + _hold, d));
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
        }
    }

    // The hold is the same for every datagram, so they leave in the order they came.
    void Pass(Queue<(long Due, byte[] Data)> held, UdpClient socket, Func<IPEndPoint?> to)
    {
        while (!_stopped)
        {
            bool sent = false;
            while (true)
            {
                byte[] d;
                lock (held)
                {
                    if (held.Count == 0 || held.Peek().Due > Stopwatch.GetTimestamp()) break;
                    d = held.Dequeue().Data;
                }
                try
                {
                    if (to() is { } target) socket.Send(d, d.Length, target);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                sent = true;
            }
            if (!sent) Thread.Sleep(1);
        }
    }

    public void Dispose()
    {
        _stopped = true;
        _front.Dispose();
        _back.Dispose();
    }
}
