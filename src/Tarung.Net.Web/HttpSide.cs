using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarung.Net.Web;

/// <summary>One GET as a route sees it: the path split at "/" with each piece unescaped on its own.</summary>
public sealed class HttpRequestInfo
{
    public HttpRequestInfo(string method, IReadOnlyList<string> segments, IPAddress remote)
    {
        Method = method;
        Segments = segments;
        Remote = remote;
    }

    public string Method { get; }

    /// <summary>The path's pieces; an escaped "/" stays inside its piece. A trailing "/" gives a last empty piece.</summary>
    public IReadOnlyList<string> Segments { get; }

    public IPAddress Remote { get; }
    public bool FromLoopback => IPAddress.IsLoopback(Remote);

    /// <summary>Splits a raw request path ("/a/b%2Fc/") into unescaped pieces; the query is dropped.</summary>
    public static string[] SplitPath(string rawPath)
    {
        int q = rawPath.IndexOfAny(['?', '#']);
        if (q >= 0) rawPath = rawPath[..q];
        if (rawPath.StartsWith('/')) rawPath = rawPath[1..];
        if (rawPath.Length == 0) return [];
        var parts = rawPath.Split('/');
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.UnescapeDataString(parts[i]);
        return parts;
    }
}

/// <summary>What a route answers.</summary>
public sealed record HttpReply(int Status, byte[] Body, string ContentType = "text/plain; charset=utf-8")
{
    public static HttpReply Text(int status, string text) => new(status, Encoding.UTF8.GetBytes(text));
}

/// <summary>A route's handler: the request and the path pieces after the route's prefix.</summary>
public delegate HttpReply RouteHandler(HttpRequestInfo request, IReadOnlyList<string> rest);

/// <summary>
/// Routes by the first path piece. A route can be kept to loopback callers whatever address the
/// server listens on.
/// </summary>
public sealed class RouteTable
{
    sealed record Route(string Name, RouteHandler Handler, bool LoopbackOnly);

    private readonly Dictionary<string, Route> _routes = new(StringComparer.Ordinal);

    public RouteTable Add(string prefix, RouteHandler handler, bool loopbackOnly = false)
    {
        if (prefix.Length == 0 || prefix.Contains('/')) throw new ArgumentException("A prefix is one path piece.", nameof(prefix));
        if (!_routes.TryAdd(prefix, new Route(prefix, handler, loopbackOnly)))
            throw new ArgumentException($"The route \"{prefix}\" is taken.", nameof(prefix));
        return this;
    }

    public IEnumerable<string> Prefixes => _routes.Keys;

    /// <summary>The reply and the route's name (never the path, which may carry a secret) for the log.</summary>
    public (HttpReply Reply, string Route) Dispatch(HttpRequestInfo request)
    {
        if (request.Segments.Count == 0 || !_routes.TryGetValue(request.Segments[0], out var route))
            return (HttpReply.Text(404, "not found"), "-");
        if (route.LoopbackOnly && !request.FromLoopback) return (HttpReply.Text(403, "forbidden"), route.Name);
        if (request.Method is not ("GET" or "HEAD")) return (HttpReply.Text(405, "GET only"), route.Name);
        try
        {
            return (route.Handler(request, request.Segments.Skip(1).ToArray()), route.Name);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return (HttpReply.Text(500, "server error"), route.Name + " (" + e.GetType().Name + ")");
        }
    }
}

/// <summary>
/// The server's HTTP side: GET requests with no body, one per connection, answered from a route table.
/// Request heads are capped in size and time, and so is the number of connections served at once.
/// </summary>
public sealed class HttpSide : IDisposable
{
    public const int MaxHeadBytes = 8 * 1024;
    public const int MaxConnections = 64;
    static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(5);

    private readonly RouteTable _routes;
    private readonly Action<string>? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _slots = new(MaxConnections, MaxConnections);
    private TcpListener? _listener;
    private Task? _accepting;

    public HttpSide(RouteTable routes, Action<string>? log = null)
    {
        _routes = routes;
        _log = log;
    }

    /// <summary>The port listened on (useful after starting on port 0).</summary>
    public int Port { get; private set; }

    /// <summary>Listens on the address and port; false when the port is taken.</summary>
    public bool Start(int port, IPAddress address)
    {
        if (_listener is not null) throw new InvalidOperationException("Already started.");
        var listener = new TcpListener(address, port);
        try
        {
            listener.Start();
        }
        catch (SocketException)
        {
            return false;
        }
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _accepting = Task.Run(AcceptLoop);
        return true;
    }

    /// <summary>Loopback only, as the desktop game's own server is.</summary>
    public bool StartLocal(int port) => Start(port, IPAddress.Loopback);

    private async Task AcceptLoop()
    {
        var listener = _listener!;
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested) return;
                continue;
            }
            if (!_slots.Wait(0))
            {
                client.Dispose();   // busy: turned away rather than queued
                continue;
            }
            _ = Task.Run(async () =>
            {
                try { await Serve(client).ConfigureAwait(false); }
                finally
                {
                    client.Dispose();
                    _slots.Release();
                }
            });
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        timeout.CancelAfter(HeadTimeout);
        var stream = client.GetStream();
        var remote = (client.Client.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        string? head;
        try
        {
            head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
            return;
        }
        HttpReply reply;
        string route = "-";
        string method = "GET";
        if (head is null) reply = HttpReply.Text(431, "request head too large");
        else if (!TryParseRequestLine(head, out method, out var target)) reply = HttpReply.Text(400, "bad request");
        else (reply, route) = _routes.Dispatch(new HttpRequestInfo(method, HttpRequestInfo.SplitPath(target), remote));
        _log?.Invoke($"[http] {route} {reply.Status}");
        try
        {
            await Write(stream, reply, headOnly: method == "HEAD", timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
        {
        }
    }

    /// <summary>The request head up to its blank line; null when it outgrows the cap.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, CancellationToken ct)
    {
        var buffer = new byte[MaxHeadBytes];
        int filled = 0;
        while (true)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), ct).ConfigureAwait(false);
            if (n == 0) throw new IOException("closed before the request ended");
            int from = Math.Max(0, filled - 3);
            filled += n;
            int end = buffer.AsSpan(from, filled - from).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.Latin1.GetString(buffer, 0, from + end);
            if (filled == buffer.Length) return null;
        }
    }

    internal static bool TryParseRequestLine(string head, out string method, out string target)
    {
        method = target = "";
        int eol = head.IndexOf("\r\n", StringComparison.Ordinal);
        var line = eol >= 0 ? head[..eol] : head;
        var parts = line.Split(' ');
        if (parts.Length != 3 || !parts[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return false;
        if (parts[0].Length == 0 || !parts[1].StartsWith('/')) return false;
        method = parts[0];
        target = parts[1];
        return true;
    }

    private static async Task Write(NetworkStream stream, HttpReply reply, bool headOnly, CancellationToken ct)
    {
        var head = $"HTTP/1.1 {reply.Status} {Reason(reply.Status)}\r\nContent-Type: {reply.ContentType}\r\n" +
                   $"Content-Length: {reply.Body.Length}\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), ct).ConfigureAwait(false);
        if (!headOnly) await stream.WriteAsync(reply.Body, ct).ConfigureAwait(false);
        await stream.FlushAsync(ct).ConfigureAwait(false);
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        400 => "Bad Request",
        403 => "Forbidden",
        404 => "Not Found",
        405 => "Method Not Allowed",
        413 => "Content Too Large",
        431 => "Request Header Fields Too Large",
        _ => status >= 500 ? "Server Error" : "Status",
    };

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _listener?.Stop();
        try { _accepting?.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
