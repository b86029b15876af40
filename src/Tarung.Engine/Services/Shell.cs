namespace Tarung.Engine.Services;

/// <summary>What the desktop offers the game outside its window: the clipboard and the system's URL opener.</summary>
public interface IShell
{
    void SetClipboard(string text);
    /// <summary>Hands an already checked http(s) URL to the system; false when that failed.</summary>
    bool OpenUrl(string url);
}
