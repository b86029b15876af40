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
/// the number of connections: past its connection limit a caller reads 503, never a bare close.
/// </summary>
public sealed class HttpSide : IDisposable
{
    public const int MaxHeadBytes = 8 * 1024;
    /// <summary>Connections served at once; the next ones read 503 until one closes.</summary>
    public const int MaxConnections = 2048;
    /// <summary>Connections held at all, the turned-away ones included; past it the system's backlog waits.</summary>
    const int MaxHeldConnections = MaxConnections + 512;
    static readonly TimeSpan HeadTimeout = TimeSpan.FromSeconds(5);
    static readonly TimeSpan KeepAlive = TimeSpan.FromSeconds(10);
    static readonly TimeSpan BusyReadTimeout = TimeSpan.FromSeconds(2);

    private readonly RouteTable _routes;
    private readonly Action<string>? _log;
    // Handlers are synchronous (the store holds a lock); a few at a time keep the pool's threads free.
    private readonly SemaphoreSlim _handlers = new(Math.Max(2, Environment.ProcessorCount), Math.Max(2, Environment.ProcessorCount));
    private WebApplication? _app;
    private int _connections;
    private bool _disposed;

    private readonly int _maxConnections;

    public HttpSide(RouteTable routes, Action<string>? log = null, int maxConnections = MaxConnections)
    {
        _routes = routes;
        _log = log;
        _maxConnections = Math.Clamp(maxConnections, 1, MaxConnections);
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
            limits.MaxConcurrentConnections = MaxHeldConnections;
            limits.MaxRequestLineSize = MaxHeadBytes;
            limits.MaxRequestHeadersTotalSize = MaxHeadBytes;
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

    /// <summary>Serves the connection, or, when too many are open, reads its request head and answers 503.</summary>
    private async Task Admit(ConnectionContext connection, ConnectionDelegate next)
    {
        if (Interlocked.Increment(ref _connections) <= _maxConnections)
        {
            try { await next(connection).ConfigureAwait(false); }
            finally { Interlocked.Decrement(ref _connections); }
            return;
        }
        try
        {
            // Reading the head first lets the reply arrive instead of a reset for unread bytes.
            using var timeout = new CancellationTokenSource(BusyReadTimeout);
            await ReadHead(connection.Transport.Input, timeout.Token).ConfigureAwait(false);
            var body = "busy"u8.ToArray();
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 503 Service Unavailable\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                                              $"Content-Length: {body.Length}\r\nRetry-After: 1\r\nCache-Control: no-store\r\nConnection: close\r\n\r\n");
            await connection.Transport.Output.WriteAsync(head, timeout.Token).ConfigureAwait(false);
            await connection.Transport.Output.WriteAsync(body, timeout.Token).ConfigureAwait(false);
            _log?.Invoke("[http] - 503");
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ConnectionResetException or InvalidOperationException)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _connections);
        }
    }

    /// <summary>Takes bytes up to the end of a request head, the head cap or the end of the input.</summary>
    static async Task ReadHead(PipeReader input, CancellationToken ct)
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
