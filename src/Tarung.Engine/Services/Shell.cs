namespace Tarung.Engine.Services;

/// <summary>What the desktop offers the game outside its window: the clipboard and the system's URL opener.</summary>
public interface IShell
{
    void SetClipboard(string text);
    /// <summary>Hands an already checked http(s) URL to the system; false when that failed.</summary>
    bool OpenUrl(string url);
}

/// <summary>The headless shell: it only remembers what it was asked.</summary>
public sealed class RecordingShell : IShell
{
    public string Clipboard { get; private set; } = "";
    public List<string> OpenedUrls { get; } = new();
    public void SetClipboard(string text) => Clipboard = text;
    public bool OpenUrl(string url) { OpenedUrls.Add(url); return true; }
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

/// <summary>
/// The desktop's shell: URLs go to the system's default handler (a browser) as a single argument,
/// never through a command line; the clipboard is whatever the window library offers.
/// </summary>
public sealed class SystemShell(Action<string> setClipboard, EngineLog log) : IShell
{
    public void SetClipboard(string text) => setClipboard(text ?? "");

    public bool OpenUrl(string url)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(url) { UseShellExecute = true });
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            log.Warning($"Could not open a link: {ex.Message}");
            return false;
        }
    }
}
