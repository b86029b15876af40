using Tarung.Engine;

namespace Tarung.Game.Services;

public readonly record struct FileEntry(string Name, string FullPath, bool IsFolder);

/// <summary>
/// The in-game file browser: the player walks folders and picks a file; the caller hears of it
/// through a success callback (with the path) or a cancel callback. Both callbacks are cleared
/// once either has run. The panel that shows it is the UI's; the logic works without one.
/// </summary>
public sealed class FilePicker
{
    private Action<string>? _onSuccess;
    private Action? _onCancel;

    public bool IsOpen { get; private set; }
    public bool Success { get; private set; }
    public string? Result { get; private set; }
    public string Title { get; private set; } = "";
    public string CurrentFolder { get; private set; } = "";
    public IReadOnlyList<string> Extensions { get; private set; } = [];

    /// <summary>Raised when the picker opens, changes folder or closes, so a panel can redraw.</summary>
    public event Action? Changed;

    public void Show(Action<string>? onSuccess, Action? onCancel, string? initialPath = null, string title = "Load File", params string[] extensions)
    {
        if (IsOpen) Cancel();
        _onSuccess = onSuccess;
        _onCancel = onCancel;
        Title = title ?? "";
        Extensions = extensions.Select(e => e.StartsWith('.') ? e : "." + e).ToArray();
        Success = false;
        Result = null;
        CurrentFolder = StartFolder(initialPath);
        IsOpen = true;
        Changed?.Invoke();
    }

    private static string StartFolder(string? path)
    {
        try
        {
            if (!string.IsNullOrEmpty(path))
            {
                var full = Path.GetFullPath(path);
                if (Directory.Exists(full)) return full;
                var dir = Path.GetDirectoryName(full);
                if (dir is not null && Directory.Exists(dir)) return dir;
            }
        }
        catch (Exception e) when (e is ArgumentException or IOException or NotSupportedException or System.Security.SecurityException) { }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Directory.Exists(home) ? home : Directory.GetCurrentDirectory();
    }

    /// <summary>Folders first, then files (filtered by extension), each sorted by name. Unreadable folders list empty.</summary>
    public IReadOnlyList<FileEntry> List()
    {
        var result = new List<FileEntry>();
        try
        {
            var dir = new DirectoryInfo(CurrentFolder);
            foreach (var d in dir.EnumerateDirectories().OrderBy(d => d.Name, StringComparer.OrdinalIgnoreCase))
                if ((d.Attributes & FileAttributes.Hidden) == 0 && !d.Name.StartsWith('.'))
                    result.Add(new FileEntry(d.Name, d.FullName, true));
            foreach (var f in dir.EnumerateFiles().OrderBy(f => f.Name, StringComparer.OrdinalIgnoreCase))
                if (Extensions.Count == 0 || Extensions.Any(e => f.Name.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                    result.Add(new FileEntry(f.Name, f.FullName, false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException) { }
        return result;
    }

    public void Open(string folder)
    {
        if (!IsOpen || !Directory.Exists(folder)) return;
        CurrentFolder = Path.GetFullPath(folder);
        Changed?.Invoke();
    }

    public void Up()
    {
        var parent = Directory.GetParent(CurrentFolder);
        if (parent is not null) Open(parent.FullName);
    }

    /// <summary>The player picked <paramref name="path"/>: record it, close, and run the success callback.</summary>
    public void Submit(string path)
    {
        if (!IsOpen) return;
        Success = true;
        Result = path;
        IsOpen = false;
        var callback = _onSuccess;
        _onSuccess = null;
        _onCancel = null;
        Changed?.Invoke();
        callback?.Invoke(path);
    }

    public void Cancel()
    {
        if (!IsOpen) return;
        Success = false;
        Result = null;
        IsOpen = false;
        var callback = _onCancel;
        _onSuccess = null;
        _onCancel = null;
        Changed?.Invoke();
        callback?.Invoke();
    }
}
