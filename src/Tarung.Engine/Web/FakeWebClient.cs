/*
 * Answers web requests from a table instead of the network. Serve and NoResponse fill the table,
 * and must run before the request they answer, because Start looks up and fixes the result at
 * once. Only the completion is delayed: it goes to the post delegate or, while Hold is set, into a
 * queue that ReleaseHeld empties.
 */
using System.Text;

namespace Tarung.Engine.Web;

/// <summary>
/// A web client for tests: canned answers by exact URL, delivered through the main-loop dispatcher like
/// real ones. URLs are checked by the same rules; an URL with no answer gets no response.
/// </summary>
public sealed class FakeWebClient : IWebClient
{
    private readonly Action<Action> _post;
    private readonly Dictionary<string, Func<WebResult>> _answers = new(StringComparer.Ordinal);

    public FakeWebClient(Action<Action> postToMainLoop, WebSettings? settings = null)
    {
        _post = postToMainLoop;
        // Without explicit settings, loopback and private addresses pass the URL check.
        Settings = settings ?? new WebSettings { AllowLoopback = true, AllowPrivateNetworks = true };
    }

    public FakeWebClient(Engine engine, WebSettings? settings = null) : this(engine.MainLoop.Post, settings) { }

    public WebSettings Settings { get; }

    /// <summary>Every URL that was requested (refused ones excluded), in order.</summary>
    public List<string> Requested { get; } = new();

    /// <summary>When set, answers are held back until <see cref="ReleaseHeld"/>.</summary>
    public bool Hold { get; set; }
    private readonly List<Action> _held = new();

    public FakeWebClient Serve(string url, string text, int status = 200) => Serve(url, Encoding.UTF8.GetBytes(text), status);

    public FakeWebClient Serve(string url, byte[] body, int status = 200)
    {
        // A 404 fails but keeps its body; anything below 400 counts as success.
        _answers[url] = () => status >= 400
            ? WebResult.Fail(WebErrorKind.HttpStatus, $"HTTP {status}", status, body)
            : new WebResult(status, body, WebErrorKind.None, "");
        return this;
    }

    public FakeWebClient NoResponse(string url)
    {
        _answers[url] = () => WebResult.Fail(WebErrorKind.NoResponse, "no response");
        return this;
    }

    public WebGet? Get(string? url) => Start(url, 0, Settings.MaxBodyBytes);
    public WebGet? GetImage(string? url) => Start(url, Settings.MaxImageDimension, Settings.MaxBodyBytes);
    public WebGet? GetImage(string? url, int maxDimension) => GetImage(url, maxDimension, Settings.MaxBodyBytes);
    /// <summary>
    /// The lower bound of 1 keeps a requested 0 from reaching Start, where an image cap of 0 means
    /// a plain request.
    /// </summary>
    public WebGet? GetImage(string? url, int maxDimension, long maxBytes) =>
        Start(url, Math.Clamp(maxDimension, 1, Settings.MaxImageDimension), Math.Clamp(maxBytes, 1, Settings.MaxBodyBytes));

    public void ReleaseHeld()
    {
        // Posts in request order and leaves Hold as it was, so later requests queue again while it
        // is set.
        foreach (var a in _held) _post(a);
        _held.Clear();
    }

    private WebGet? Start(string? url, int imageCap, long bodyCap)
    {
        if (!UrlPolicy.TryAccept(url, Settings, out var uri, out _)) return null;
        var request = new WebGet(uri, imageCap, bodyCap);
        Requested.Add(request.Url);
        // The key is the request's own URL, not the caller's string, so Serve must be given that
        // exact form.
        var result = _answers.TryGetValue(request.Url, out var answer)
            ? answer()
            : WebResult.Fail(WebErrorKind.NoResponse, "no response");
        // Size is tested first, so an oversized 404 ends as Refused; a body exactly at the cap
        // passes.
        if (result.Body.LongLength > bodyCap)
            result = WebResult.Fail(WebErrorKind.Refused, "body too large", result.Status);
        else if (imageCap > 0 && result.Kind == WebErrorKind.None)
            result = HttpWebClient.CheckImage(result.Status, result.Body, imageCap);
        Action deliver = () => request.Complete(result);
        if (Hold) _held.Add(deliver); else _post(deliver);
        return request;
    }
}
