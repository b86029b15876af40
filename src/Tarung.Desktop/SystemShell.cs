using Tarung.Engine;
using Tarung.Engine.Services;

namespace Tarung.Desktop;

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
