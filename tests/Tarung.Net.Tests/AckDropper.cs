using System.Net;
using System.Net.Sockets;

namespace Tarung.Net.Tests;

/// <summary>
/// A loopback relay between one client and the server that drops the client's acknowledgements:
/// the connection stays alive (pings pass) but nothing the server sends reliably is ever confirmed.
/// </summary>
internal sealed class AckDropper : IDisposable
{
    // Transport packet kinds (low five bits of the first byte).
    const int Ack = 3, Merged = 13;

    readonly UdpClient _front = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient _back = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint _server;
    volatile IPEndPoint? _client;

    public AckDropper(int serverPort)
    {
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        new Thread(Up) { IsBackground = true }.Start();
        new Thread(Down) { IsBackground = true }.Start();
    }

    public int Port => ((IPEndPoint)_front.Client.LocalEndPoint!).Port;

    void Up()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            byte[] d;
            try { d = _front.Receive(ref from); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            _client = from;
            var kept = WithoutAcks(d);
            if (kept != null) try { _back.Send(kept, kept.Length, _server); } catch (ObjectDisposedException) { return; }
        }
    }

    void Down()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        while (true)
        {
            byte[] d;
            try { d = _back.Receive(ref from); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
            if (_client is { } c) try { _front.Send(d, d.Length, c); } catch (ObjectDisposedException) { return; }
        }
    }

    static byte[]? WithoutAcks(byte[] d)
    {
        if (d.Length == 0 || (d[0] & 0x1F) == Ack) return null;
        if ((d[0] & 0x1F) != Merged) return d;
        // A merged datagram holds (16-bit size, packet) pairs.
        var kept = new List<byte> { d[0] };
        for (int at = 1; at + 2 <= d.Length;)
        {
            int size = d[at] | d[at + 1] << 8;
            if (at + 2 + size > d.Length) break;
            if ((d[at + 2] & 0x1F) != Ack) kept.AddRange(d[at..(at + 2 + size)]);
            at += 2 + size;
        }
        return kept.Count > 1 ? kept.ToArray() : null;
    }

    public void Dispose()
    {
        _front.Dispose();
        _back.Dispose();
    }
}
