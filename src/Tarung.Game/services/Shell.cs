using Tarung.Engine;
using Tarung.Engine.Services;

namespace Tarung.Game.Services;

/// <summary>The headless shell: it only remembers what it was asked.</summary>
public sealed class RecordingShell : IShell
{
    public string Clipboard { get; private set; } = "";
    public List<string> OpenedUrls { get; } = new();
    /// <summary>Whether a link it is handed opens (a desktop with no browser says no).</summary>
    public bool Opens { get; set; } = true;
    public void SetClipboard(string text) => Clipboard = text;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return Opens; }
}

/// <summary>Opens web links: http and https only, everything else is refused with a warning.</summary>
public sealed class UrlOpener(IShell shell, EngineLog log)
{
    /// <summary>Every URL handed on, in order (tests read it).</summary>
    public List<string> Opened { get; } = new();

    public static bool IsOpenable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    public bool Open(string? url)
    {
        if (!IsOpenable(url, out var uri))
        {
            log.Warning("Refused to open a link that is not http or https.");
            return false;
        }
        var text = uri!.AbsoluteUri;
        Opened.Add(text);
        return shell.OpenUrl(text);
    }
}

/// <summary>One share request as the share sheet received it.</summary>
public readonly record struct ShareRequest(string MimeType, string Subject, string Body);

/// <summary>
/// The share sheet of a desktop: the shared text goes to the clipboard and a short notice tells
/// the player so. Headless, the requests are only recorded.
/// </summary>
public sealed class ShareSheet(IShell shell)
{
    public const string CopiedNotice = "Copied to the clipboard";

    public List<ShareRequest> Shared { get; } = new();

    /// <summary>Shows a notice to the player; the UI sets it, headless it stays empty.</summary>
    public Action<string>? Notice { get; set; }

    public void Share(string mimeType, string subject, string body)
    {
        subject ??= "";
        body ??= "";
        Shared.Add(new ShareRequest(mimeType ?? "text/plain", subject, body));
        shell.SetClipboard(subject.Length == 0 ? body : subject + "\n" + body);
        Notice?.Invoke(CopiedNotice);
    }

    public void ShareText(string subject, string body) => Share("text/plain", subject, body);
}
