using System.Net;
using System.Net.Sockets;

namespace Tarung.Engine.Web;

/// <summary>What game code asks of a web client; tests swap in <see cref="FakeWebClient"/>.</summary>
public interface IWebClient
{
    WebSettings Settings { get; }

    /// <summary>Starts a GET; returns null, making no request, for an empty, unparsable or disallowed URL.</summary>
    WebGet? Get(string? url);

    /// <summary>As <see cref="Get"/>, and the body must be an image within the settings' dimension cap.</summary>
    WebGet? GetImage(string? url) => GetImage(url, Settings.MaxImageDimension);

    /// <summary>
    /// As <see cref="Get"/>, and the body must be an image with no side over <paramref name="maxDimension"/>
    /// (nor the settings' cap). It is decoded off the main loop; the request finishes with its pixels.
    /// </summary>
    WebGet? GetImage(string? url, int maxDimension);

    /// <summary>
    /// As <see cref="GetImage(string?, int)"/>, and a body over <paramref name="maxBytes"/> (or the settings'
    /// cap) is refused as it arrives, before anything is decoded.
    /// </summary>
    WebGet? GetImage(string? url, int maxDimension, long maxBytes);
}

/// <summary>
/// HTTP GET over HttpClient. Transfers run on the thread pool; each result is handed to the main loop
/// through the dispatcher given at construction, so the request changes state only there.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    /// <summary>
    /// Connections open at once to one server: a character's 67 frames arrive over these in turn, and a
    /// server that caps the connections of one address sees each copy of the game as a few.
    /// </summary>
    public const int MaxConnectionsPerServer = 8;

    private readonly Action<Action> _post;
    private readonly HttpClient _http;
    private readonly CancellationTokenSource _shutdown = new();
    private bool _disposed;

    public HttpWebClient(WebSettings settings, Action<Action> postToMainLoop)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _post = postToMainLoop ?? throw new ArgumentNullException(nameof(postToMainLoop));
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = false,        // followed by hand so every hop is checked
            UseProxy = false,                 // the address check must see the real peer
            UseCookies = false,
            AutomaticDecompression = DecompressionMethods.None,
            ConnectTimeout = settings.Timeout,
            ConnectCallback = ConnectCheckedAsync,
            MaxConnectionsPerServer = MaxConnectionsPerServer,
        };
        _http = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Tarung/1.0");
    }

    public HttpWebClient(Engine engine, WebSettings settings) : this(settings, engine.MainLoop.Post) { }

    public WebSettings Settings { get; }

    /// <summary>Escapes one path segment ("a b/c" → "a%20b%2Fc").</summary>
    public static string EscapePathSegment(string segment) => Uri.EscapeDataString(segment ?? "");

    public WebGet? Get(string? url) => Start(url, 0, Settings.MaxBodyBytes);
    public WebGet? GetImage(string? url) => Start(url, Settings.MaxImageDimension, Settings.MaxBodyBytes);
    public WebGet? GetImage(string? url, int maxDimension) => GetImage(url, maxDimension, Settings.MaxBodyBytes);
    public WebGet? GetImage(string? url, int maxDimension, long maxBytes) =>
        Start(url, Math.Clamp(maxDimension, 1, Settings.MaxImageDimension), Math.Clamp(maxBytes, 1, Settings.MaxBodyBytes));

    /// <summary>Starts a request; <paramref name="imageCap"/> is 0 for a plain one, else an image's largest side.</summary>
    private WebGet? Start(string? url, int imageCap, long bodyCap)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!UrlPolicy.TryAccept(url, Settings, out var uri, out _)) return null;
        var request = new WebGet(uri, imageCap, bodyCap);
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    private async Task RunAsync(WebGet request)
    {
        WebResult result;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_shutdown.Token, request.Cancellation);
        timeout.CancelAfter(Settings.Timeout);
        try
        {
            result = await FetchAsync(request, timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = WebResult.Fail(WebErrorKind.NoResponse, request.Cancellation.IsCancellationRequested ? "aborted" : "timed out");
        }
        catch (Exception e) when (FindBlocked(e) is { } blocked)
        {
            result = WebResult.Fail(WebErrorKind.Refused, blocked.Message);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or SocketException)
        {
            result = WebResult.Fail(WebErrorKind.NoResponse, "no response: " + Innermost(e).Message);
        }
        if (_shutdown.IsCancellationRequested) return;
        try { _post(() => request.Complete(result)); }
        catch (ObjectDisposedException) { }   // the engine went away first
    }

    private async Task<WebResult> FetchAsync(WebGet request, CancellationToken ct)
    {
        var uri = request.Uri;
        for (int hop = 0; ; hop++)
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            int status = (int)response.StatusCode;

            if (IsRedirect(status) && response.Headers.Location is { } location)
            {
                if (hop >= Settings.MaxRedirects) return WebResult.Fail(WebErrorKind.Refused, "too many redirects", status);
                var next = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (!UrlPolicy.TryAccept(next.AbsoluteUri, Settings, out var accepted, out var reason))
                    return WebResult.Fail(WebErrorKind.Refused, "redirect refused: " + reason, status);
                uri = accepted;
                continue;
            }

            var length = response.Content.Headers.ContentLength;
            if (length > request.BodyCap)
                return WebResult.Fail(WebErrorKind.Refused, "body too large", status);

            var body = await ReadBodyAsync(response.Content, length, request, ct).ConfigureAwait(false);
            if (body is null) return WebResult.Fail(WebErrorKind.Refused, "body too large", status);

            if (status >= 400)
                return WebResult.Fail(WebErrorKind.HttpStatus, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status, body);
            if (status < 200 || status >= 300)
                return WebResult.Fail(WebErrorKind.HttpStatus, $"HTTP {status} {response.ReasonPhrase}".TrimEnd(), status, body);

            if (!request.IsImage) return new WebResult(status, body, WebErrorKind.None, "");
            return CheckImage(status, body, request.ImageCap);
        }
    }

    /// <summary>
    /// Reads the image's header and refuses one over the cap unread; otherwise decodes it here, off the
    /// main loop, within its budget. Bytes that are no image, or a damaged or cut-off one, succeed as a
    /// request with no pixels: their texture is the placeholder, never part of a picture.
    /// </summary>
    internal static WebResult CheckImage(int status, byte[] body, int cap)
    {
        if (!Rendering.ImageDecoder.TryReadSize(body, out int w, out int h))
            return new WebResult(status, body, WebErrorKind.None, "", Decoded: true);
        if (w > cap || h > cap)
            return WebResult.Fail(WebErrorKind.Refused, $"image too large: {w}x{h}", status);
        if (!Rendering.ImageDecoder.TryDecode(body, out _, out _, out var rgba, out _, cap))
            return new WebResult(status, body, WebErrorKind.None, "", w, h, Decoded: true);
        return new WebResult(status, body, WebErrorKind.None, "", w, h, rgba, Decoded: true);
    }

    /// <summary>Reads the body, or returns null once it passes the size cap (a missing or lying length is no help).</summary>
    private async Task<byte[]?> ReadBodyAsync(HttpContent content, long? length, WebGet request, CancellationToken ct)
    {
        long cap = request.BodyCap;
        await using var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        using var buffer = new MemoryStream(length is > 0 and <= int.MaxValue ? (int)Math.Min(length.Value, cap) : 0);
        var chunk = new byte[16 * 1024];
        long total = 0;
        while (true)
        {
            int n = await stream.ReadAsync(chunk, ct).ConfigureAwait(false);
            if (n == 0) break;
            total += n;
            if (total > cap) return null;
            buffer.Write(chunk, 0, n);
            if (length is > 0) request.ReportProgress((float)((double)total / length.Value));
        }
        return buffer.ToArray();
    }

    private static bool IsRedirect(int status) => status is 301 or 302 or 303 or 307 or 308;

    /// <summary>Resolves the host and connects only to addresses the settings allow, so names that point inward are caught too.</summary>
    private async ValueTask<Stream> ConnectCheckedAsync(SocketsHttpConnectionContext context, CancellationToken ct)
    {
        var host = context.DnsEndPoint.Host;
        IPAddress[] addresses = IPAddress.TryParse(host.Trim('[', ']'), out var literal)
            ? [literal]
            : await Dns.GetHostAddressesAsync(host, ct).ConfigureAwait(false);
        var allowed = addresses.Where(a => UrlPolicy.IsAllowed(a, Settings)).ToArray();
        if (allowed.Length == 0) throw new BlockedHostException("host not allowed: " + host);

        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(allowed, context.DnsEndPoint.Port, ct).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    private static BlockedHostException? FindBlocked(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is BlockedHostException b) return b;
        return null;
    }

    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    /// <summary>Cancels transfers in flight; their results are never delivered.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _shutdown.Cancel();
        _http.Dispose();
    }

    private sealed class BlockedHostException(string message) : IOException(message);
}
