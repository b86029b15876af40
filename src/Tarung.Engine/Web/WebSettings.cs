namespace Tarung.Engine.Web;

/// <summary>
/// Limits and addresses of the web client. The same limits apply to every request, because most
/// URLs the game fetches come from peers or from downloaded lists.
/// </summary>
public sealed class WebSettings
{
    /// <summary>Allow 127.0.0.0/8, ::1 and "localhost" (tests and a local stand-in server).</summary>
    public bool AllowLoopback { get; set; }

    /// <summary>Allow private (10/8, 172.16/12, 192.168/16, fc00::/7, 100.64/10) and link-local (169.254/16, fe80::/10) hosts.</summary>
    public bool AllowPrivateNetworks { get; set; }

    public int MaxRedirects { get; set; } = 5;
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(20);
    public long MaxBodyBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Largest width or height accepted for a downloaded image.</summary>
    public int MaxImageDimension { get; set; } = 4096;

    /// <summary>Named base addresses of the services the game reads from (scheme included).</summary>
    public Dictionary<string, string> Hosts { get; } = new(StringComparer.Ordinal);

    /// <summary>The base address stored under <paramref name="name"/>, or "" when none is set.</summary>
    public string Host(string name) => Hosts.TryGetValue(name, out var host) ? host : "";

    /// <summary>Joins a host base address and a path with exactly one slash between them.</summary>
    public string Url(string hostName, string path)
    {
        var host = Host(hostName);
        if (host.Length == 0) return "";
        return host.TrimEnd('/') + "/" + path.TrimStart('/');
    }
}
