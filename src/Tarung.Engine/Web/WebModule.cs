using System.Globalization;

namespace Tarung.Engine.Web;

/// <summary>
/// The engine's web client. Limits and hosts come from the installation settings:
/// "web.allow_loopback", "web.allow_private", "web.timeout_seconds", "web.max_redirects",
/// "web.max_body_bytes", "web.max_image_size", and "host.NAME" for each named host.
/// </summary>
public sealed class WebModule : EngineModule
{
    private IWebClient? _client;

    public WebModule() { }

    /// <summary>Uses the given client instead of the real one (tests pass a <see cref="FakeWebClient"/>).</summary>
    public WebModule(IWebClient client) => _client = client;

    public IWebClient Client => _client ??= new HttpWebClient(Engine, SettingsFrom(Engine.Settings));

    public static WebSettings SettingsFrom(Settings settings)
    {
        var web = new WebSettings
        {
            AllowLoopback = settings.GetBool("web.allow_loopback", false),
            AllowPrivateNetworks = settings.GetBool("web.allow_private", false),
            MaxRedirects = Math.Max(0, settings.GetInt("web.max_redirects", 5)),
            Timeout = TimeSpan.FromSeconds(Math.Max(1, settings.GetInt("web.timeout_seconds", 20))),
            MaxImageDimension = Math.Max(1, settings.GetInt("web.max_image_size", 4096)),
        };
        if (long.TryParse(settings.Get("web.max_body_bytes"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var cap) && cap > 0)
            web.MaxBodyBytes = cap;
        foreach (var name in HostNames)
            if (settings.Get("host." + name) is { Length: > 0 } host) web.Hosts[name] = host;
        return web;
    }

    /// <summary>The named hosts the game reads from.</summary>
    public static readonly string[] HostNames = ["library", "arenas", "store", "assets"];

    protected internal override void Quit()
    {
        if (_client is IDisposable d) d.Dispose();
    }
}

/// <summary>Web calls on the current engine.</summary>
public static class Web
{
    private static WebModule Module
    {
        get
        {
            var engine = Engine.Current;
            return engine.GetModule<WebModule>() ?? engine.AddModule(new WebModule());
        }
    }

    public static IWebClient Client => Module.Client;
    public static WebSettings Settings => Module.Client.Settings;

    /// <summary>Starts a GET; null (no request) for an empty, unparsable or disallowed URL.</summary>
    public static WebGet? Get(string? url) => Module.Client.Get(url);
    public static WebGet? GetImage(string? url) => Module.Client.GetImage(url);
    public static WebGet? GetImage(string? url, int maxDimension) => Module.Client.GetImage(url, maxDimension);
    public static WebGet? GetImage(string? url, int maxDimension, long maxBytes) => Module.Client.GetImage(url, maxDimension, maxBytes);
    public static string EscapePathSegment(string segment) => HttpWebClient.EscapePathSegment(segment);
}
