/*
 * Serves canned HTTP responses to the web tests from a background accept loop, and builds small
 * PNG files for them to send. A test registers a handler per path; each connection then runs on
 * its own task, which reads the request head, records the path, runs the handler and closes.
 * Handlers write straight to the socket, so a test can also send broken or stalled responses. The
 * route table is shared between the test and those tasks and is accessed under a lock.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarung.Engine.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on an ephemeral loopback port; one request per connection.</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Dictionary<string, Func<NetworkStream, Task>> _routes = new();
    private int _requests;

    public LoopbackServer()
    {
        // Listening starts before the constructor returns, so Port already gives the real number
        // and an early client can connect.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";
    public int RequestCount => Volatile.Read(ref _requests);
    public ConcurrentQueue<string> Paths { get; } = new();

    /// <summary>
    /// May be called while requests are being served; a second handler for the same path replaces
    /// the first.
    /// </summary>
    public void Route(string path, Func<NetworkStream, Task> handler) { lock (_routes) _routes[path] = handler; }

    public void Respond(string path, int status, byte[] body, string contentType = "application/octet-stream", string extraHeaders = "")
        => Route(path, s => Write(s, status, body, contentType, extraHeaders));

    public void Respond(string path, int status, string body) => Respond(path, status, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");

    public void Redirect(string path, string location)
        => Route(path, s => Write(s, 302, [], "text/plain", $"Location: {location}\r\n"));

    /// <summary>
    /// Each line in extraHeaders has to end with its own CRLF, because "Connection: close" follows
    /// directly. With withLength false the client learns where the body ends only from the
    /// connection closing.
    /// </summary>
    public static async Task Write(NetworkStream s, int status, byte[] body, string contentType, string extraHeaders = "", bool withLength = true)
    {
        var head = $"HTTP/1.1 {status} {Reason(status)}\r\nContent-Type: {contentType}\r\n"
                   + (withLength ? $"Content-Length: {body.Length}\r\n" : "")
                   + extraHeaders + "Connection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener makes the accept throw, which is how the loop
            // ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a handler that stalls does not keep other connections waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            // A client that gives up midway, on a timeout or an oversized body, makes writes fail
            // here; that ends this connection only.
            try
            {
                var stream = client.GetStream();
                var head = await ReadHead(stream);
                Interlocked.Increment(ref _requests);
                // "GET /a HTTP/1.1" gives "/a"; a head with no second word counts as "/".
                var path = head.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                // Recorded before any answer is written, so a client that has its response can
                // rely on the path being in the queue.
                Paths.Enqueue(path);
                Func<NetworkStream, Task>? handler;
                // Only the lookup is under the lock; running a slow handler inside it would block
                // Route and other connections.
                lock (_routes) _routes.TryGetValue(path, out handler);
                if (handler is null) await Write(stream, 404, "no such page"u8.ToArray(), "text/plain");
                else await handler(stream);
                await stream.FlushAsync();
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (IOException) { }
            catch (SocketException) { }
            catch (ObjectDisposedException) { }
        }
    }

    /// <summary>
    /// Reads up to the blank line that ends the headers, one byte at a time so nothing past it is
    /// consumed. A client that closes early gives whatever had arrived.
    /// </summary>
    private async Task<string> ReadHead(NetworkStream stream)
    {
        var sb = new StringBuilder();
        var one = new byte[1];
        while (!sb.ToString().EndsWith("\r\n\r\n"))
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0) break;
            sb.Append((char)one[0]);
        }
        return sb.ToString();
    }

    public void Dispose()
    {
        // Ends the accept loop and pending head reads, but does not wait for running handlers.
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>A valid RGBA PNG of the given size, filled with one colour.</summary>
    public static byte[] Png(int width, int height, byte r = 200, byte g = 40, byte b = 40)
    {
        // Each row is a filter byte and four bytes per pixel: a 3 x 2 image has 2 * (1 + 12) = 26
        // raw bytes.
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            raw.WriteByte(0); // no filter
            for (int x = 0; x < width; x++) raw.Write([r, g, b, 255]);
        }
        var packed = new MemoryStream();
        // Disposing the compressor flushes its last bytes, so packed is complete only after this
        // statement.
        using (var z = new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            raw.WriteTo(z);
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", packed.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>Only the start of a PNG that claims the given size: enough for a size probe, cheap to send.</summary>
    public static byte[] PngHeader(int width, int height)
    {
        var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        WriteBE(ihdr, 0, (uint)width);
        WriteBE(ihdr, 4, (uint)height);
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        // The data stops here with no end chunk, so the size can be read but there is no image to
        // decode.
        Chunk(ms, "IDAT", [0x78, 0x01, 0x00]);
        return ms.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data: an empty IEND has
    /// length 0 and a checksum over four bytes.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4]; WriteBE(len, 0, (uint)data.Length);
        s.Write(len);
        var typed = new byte[4 + data.Length];
        Encoding.ASCII.GetBytes(type).CopyTo(typed, 0);
        data.CopyTo(typed, 4);
        s.Write(typed);
        var crc = new byte[4]; WriteBE(crc, 0, Crc32(typed));
        s.Write(crc);
    }

    /// <summary>
    /// PNG numbers are big-endian: 65 is written as 0, 0, 0, 65.
    /// </summary>
    private static void WriteBE(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }

    /// <summary>
    /// Bit-by-bit form of the CRC-32 that PNG uses; slow, but ample for test images.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
