using System.Buffers;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;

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
/// The server's HTTP side on Kestrel: GET and HEAD requests with no body, answered from a route table.
/// Request heads are capped in size and time, bodies and slow callers by Kestrel's limits, and so is
/// the number of connections served at once, in all and from one address: a caller past either limit
/// reads 503, never a bare close.
/// </summary>
public sealed class HttpSide : IDisposable
{
    public const int MaxHeadBytes = 8 * 1024;
    /// <summary>Connections served at once; the next ones read 503 until one closes.</summary>
    public const int MaxConnections = 2048;
    /// <summary>
    /// Connections served at once from one address (an IPv6 caller's /64 counts as one). The game's web
    /// client opens at most <c>8</c> to a server, so this lets 32 copies share an address, and one machine
    /// holds an eighth of the server. Loopback addresses count like any other: 127.0.0.2 is another machine.
    /// </summary>
    public const int MaxConnectionsPerAddress = 256;
    /// <summary>Turned-away connections whose head is read before the 503; past it the 503 goes out at once.</summary>
    const int MaxTurnedAway = 2048;
    static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(10);
    static readonly TimeSpan BusyReadTimeout = TimeSpan.FromSeconds(2);
    /// <summary>How long a turned-away caller's further bytes are read and dropped, so closing never resets the 503 away.</summary>
    static readonly TimeSpan Linger = TimeSpan.FromSeconds(1);

    private readonly RouteTable _routes;
    private readonly Action<string>? _log;
    // Handlers are synchronous (the store holds a lock); a few at a time keep the pool's threads free.
    private readonly SemaphoreSlim _handlers = new(Math.Max(2, Environment.ProcessorCount), Math.Max(2, Environment.ProcessorCount));
    private WebApplication? _app;
    private readonly Lock _gate = new();
    private readonly Dictionary<IPAddress, int> _perAddress = new();
    private int _connections, _turnedAway;
    private bool _disposed;

    private readonly int _maxConnections, _maxPerAddress;

    public HttpSide(RouteTable routes, Action<string>? log = null, int maxConnections = MaxConnections,
        int maxPerAddress = MaxConnectionsPerAddress)
    {
        _routes = routes;
        _log = log;
        _maxConnections = Math.Clamp(maxConnections, 1, MaxConnections);
        _maxPerAddress = Math.Clamp(maxPerAddress, 1, _maxConnections);
    }

    /// <summary>The port listened on (useful after starting on port 0).</summary>
    public int Port { get; private set; }

    /// <summary>Listens on the address and port; false when the port is taken.</summary>
    public bool Start(int port, IPAddress address)
    {
        if (_app is not null) throw new InvalidOperationException("Already started.");
        ObjectDisposedException.ThrowIf(_disposed, this);
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // The caller owns Ctrl+C and SIGTERM; the host must not take them.
        builder.Services.AddSingleton<IHostLifetime, NoLifetime>();
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            var limits = kestrel.Limits;
            // Kestrel's own connection cap closes bare; the caps here answer instead.
            limits.MaxConcurrentConnections = null;
            limits.MaxRequestLineSize = MaxHeadBytes;
            limits.MaxRequestHeadersTotalSize = MaxHeadBytes;
            // A connection buffers at most two heads, so many connections cost little memory each.
            limits.MaxRequestBufferSize = 2 * MaxHeadBytes;
            limits.MaxRequestHeaderCount = 32;
            limits.MaxRequestBodySize = 0;
            limits.RequestHeadersTimeout = HeadTimeout;
            limits.KeepAliveTimeout = KeepAlive;
            limits.MinRequestBodyDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            limits.MinResponseDataRate = new MinDataRate(240, TimeSpan.FromSeconds(5));
            kestrel.Listen(address, port, listen =>
            {
                listen.Protocols = HttpProtocols.Http1;
                listen.Use(next => connection => Admit(connection, next));
            });
        });
        var app = builder.Build();
        app.Run(Serve);
        try
        {
            app.StartAsync().GetAwaiter().GetResult();
        }
        catch (IOException)
        {
            ((IDisposable)app).Dispose();
            return false;
        }
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault();
        Port = bound is not null && Uri.TryCreate(bound, UriKind.Absolute, out var uri) ? uri.Port : port;
        _app = app;
        return true;
    }

    /// <summary>Loopback only, as the desktop game's own server is.</summary>
    public bool StartLocal(int port) => Start(port, IPAddress.Loopback);

    /// <summary>Connections served now from the caller's address (tests and the log).</summary>
    public int ServedFrom(IPAddress address)
    {
        lock (_gate) return _perAddress.GetValueOrDefault(AddressKey(address));
    }

    /// <summary>What one caller counts as: its IPv4 address, or the /64 network of its IPv6 one.</summary>
    internal static IPAddress AddressKey(IPAddress address)
    {
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6 || IPAddress.IsLoopback(address)) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    bool TryTakeSlot(IPAddress key)
    {
        lock (_gate)
        {
            int mine = _perAddress.GetValueOrDefault(key);
            if (_connections >= _maxConnections || mine >= _maxPerAddress) return false;
            _connections++;
            _perAddress[key] = mine + 1;
            return true;
        }
    }

    void ReleaseSlot(IPAddress key)
    {
        lock (_gate)
        {
            _connections--;
            int left = _perAddress[key] - 1;
            if (left == 0) _perAddress.Remove(key);
            else _perAddress[key] = left;
        }
    }

    /// <summary>Serves the connection, or, when too many are open in all or from its address, answers 503.</summary>
    private async Task Admit(ConnectionContext connection, ConnectionDelegate next)
    {
        var key = AddressKey((connection.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None);
        if (TryTakeSlot(key))
        {
            try { await next(connection).ConfigureAwait(false); }
            finally { ReleaseSlot(key); }
            return;
        }
        bool readHead = Interlocked.Increment(ref _turnedAway) <= MaxTurnedAway;
        try
        {
            var input = connection.Transport.Input;
            // Reading the head first lets the reply arrive instead of a reset for unread bytes; a head
            // still coming when the wait ends is answered all the same.
            if (readHead)
            {
                using var wait = new CancellationTokenSource(BusyReadTimeout);
                await ReadHead(input, wait.Token).ConfigureAwait(false);
            }
            using var timeout = new CancellationTokenSource(BusyReadTimeout);
            await connection.Transport.Output.WriteAsync(BusyReply, timeout.Token).ConfigureAwait(false);
            _log?.Invoke("[http] - 503");
            await Drain(input).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or InvalidOperationException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _turnedAway);
        }
    }

    static readonly byte[] BusyReply = Encoding.ASCII.GetBytes(
        "HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: 4\r\n" +
        "Retry-After: 1\r\nCache-Control: no-store\r\nConnection: close\r\n\r\nbusy");

    /// <summary>Reads and drops what the caller still sends, until it closes or the linger ends.</summary>
    static async Task Drain(PipeReader input)
    {
        using var linger = new CancellationTokenSource(Linger);
        try
        {
            while (true)
            {
                var read = await input.ReadAsync(linger.Token).ConfigureAwait(false);
                input.AdvanceTo(read.Buffer.End);
                if (read.IsCompleted || read.IsCanceled) return;
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>Takes bytes up to the end of a request head, the head cap, the end of the input or the wait's end.</summary>
    static async Task ReadHead(PipeReader input, CancellationToken ct)
    {
        try
        {
            while (true)
            {
                var read = await input.ReadAsync(ct).ConfigureAwait(false);
                var buffer = read.Buffer;
                var reader = new SequenceReader<byte>(buffer);
                bool ended = reader.TryReadTo(out ReadOnlySequence<byte> _, "\r\n\r\n"u8);
                if (ended || read.IsCompleted || buffer.Length >= MaxHeadBytes)
                {
                    input.AdvanceTo(buffer.End);
                    return;
                }
                input.AdvanceTo(buffer.Start, buffer.End);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task Serve(HttpContext context)
    {
        var request = context.Request;
        var target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? request.Path.ToUriComponent();
        var remote = context.Connection.RemoteIpAddress ?? IPAddress.None;
        if (remote.IsIPv4MappedToIPv6) remote = remote.MapToIPv4();
        HttpReply reply;
        string route = "-";
        if (!target.StartsWith('/'))
        {
            reply = HttpReply.Text(400, "bad request");
        }
        else
        {
            await _handlers.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            try
            {
                (reply, route) = _routes.Dispatch(new HttpRequestInfo(request.Method, HttpRequestInfo.SplitPath(target), remote));
            }
            finally
            {
                _handlers.Release();
            }
        }
        _log?.Invoke($"[http] {route} {reply.Status}");
        var response = context.Response;
        response.StatusCode = reply.Status;
        response.ContentType = reply.ContentType;
        response.ContentLength = reply.Body.Length;
        response.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsHead(request.Method))
            await response.Body.WriteAsync(reply.Body, context.RequestAborted).ConfigureAwait(false);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_app is not { } app) return;
        _app = null;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { app.StopAsync(stop.Token).GetAwaiter().GetResult(); }
        catch (OperationCanceledException) { }
        ((IDisposable)app).Dispose();
    }

    /// <summary>A host that starts and stops when told and listens to no signal.</summary>
    sealed class NoLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
