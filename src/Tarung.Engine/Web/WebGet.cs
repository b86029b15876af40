using System.Text;

namespace Tarung.Engine.Web;

/// <summary>Why a request failed.</summary>
public enum WebErrorKind
{
    None,
    /// <summary>No response at all: unreachable host, refused connection, time-out, broken transfer.</summary>
    NoResponse,
    /// <summary>The server answered with a status of 400 or above.</summary>
    HttpStatus,
    /// <summary>Stopped by the client's own limits: a forbidden address, too many redirects, a body or image too big.</summary>
    Refused,
}

/// <summary>
/// One GET in flight. Everything but <see cref="Progress"/> changes only on the main loop, in one step,
/// so a routine that yields the request sees it either running or completely finished.
/// </summary>
public sealed class WebGet : IRoutineWait
{
    private float _progress;
    private string? _text;
    private readonly CancellationTokenSource _cancel = new();

    internal WebGet(Uri uri, int imageCap, long bodyCap)
    {
        Uri = uri;
        ImageCap = imageCap;
        BodyCap = bodyCap;
    }

    public Uri Uri { get; }
    public string Url => Uri.OriginalString;
    internal bool IsImage => ImageCap > 0;
    /// <summary>An image request's largest side; 0 for a plain request.</summary>
    internal int ImageCap { get; }
    /// <summary>The largest body taken; a longer one ends the transfer as refused.</summary>
    internal long BodyCap { get; }
    internal CancellationToken Cancellation => _cancel.Token;

    public bool IsDone { get; private set; }

    /// <summary>Routines wait while this holds.</summary>
    public bool KeepWaiting => !IsDone;

    /// <summary>Fraction of the body received, 0 to 1 (0 while the size is unknown, 1 when done).</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _progress);

    /// <summary>Empty on success; otherwise a short description of the failure.</summary>
    public string Error { get; private set; } = "";
    public WebErrorKind ErrorKind { get; private set; }
    public bool Succeeded => IsDone && ErrorKind == WebErrorKind.None;

    /// <summary>Status code of the final response, 0 when there was none.</summary>
    public int StatusCode { get; private set; }

    /// <summary>The response body (also for an error status); empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body decoded as UTF-8 (a byte-order mark is dropped).</summary>
    public string Text => _text ??= DecodeText(Bytes);

    /// <summary>
    /// The body decoded into a new texture (made once per request, on first use); the placeholder
    /// texture when the body is no image or a damaged one. Null until done, and when there was no body
    /// at all. An image request was decoded before it finished, so this never decodes on the main loop.
    /// </summary>
    public Texture2D? Texture
    {
        get
        {
            if (!IsDone || Bytes.Length == 0) return null;
            if (_texture is not null) return _texture;
            string name = Uri.Segments.Length > 0 ? Uri.Segments[^1] : "download";
            if (!_decoded) return _texture = Texture2D.FromImageBytes(Bytes, name);
            _texture = _pixels is null ? Texture2D.CreatePlaceholder(name) : Texture2D.FromPixels(ImageWidth, ImageHeight, _pixels, name);
            _pixels = null;   // the texture owns them now
            return _texture;
        }
    }

    private Texture2D? _texture;
    private byte[]? _pixels;
    private bool _decoded;

    /// <summary>Image width and height read from the header, when this was an image request that succeeded.</summary>
    public int ImageWidth { get; private set; }
    public int ImageHeight { get; private set; }

    /// <summary>Stops the transfer; the request then finishes as "aborted" with no response.</summary>
    public void Abort()
    {
        if (IsDone) return;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    internal void ReportProgress(float fraction) => Volatile.Write(ref _progress, Math.Clamp(fraction, 0f, 1f));

    internal void Complete(WebResult result)
    {
        if (IsDone) return;
        StatusCode = result.Status;
        Bytes = result.Body;
        ErrorKind = result.Kind;
        Error = result.Kind == WebErrorKind.None ? "" : result.Error;
        ImageWidth = result.ImageWidth;
        ImageHeight = result.ImageHeight;
        _pixels = result.Pixels;
        _decoded = result.Decoded;
        _text = null;
        IsDone = true;
        _cancel.Dispose();
    }

    private static string DecodeText(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public override string ToString() => $"GET {Url} " + (IsDone ? (Error.Length == 0 ? $"{StatusCode}" : Error) : "running");
}

/// <summary>A finished request; an image request's pixels come decoded (null when the body is no whole image).</summary>
internal readonly record struct WebResult(int Status, byte[] Body, WebErrorKind Kind, string Error, int ImageWidth = 0, int ImageHeight = 0,
    byte[]? Pixels = null, bool Decoded = false)
{
    public static WebResult Fail(WebErrorKind kind, string error, int status = 0, byte[]? body = null)
        => new(status, body ?? [], kind, error);
}
