using System.Globalization;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Keys held by script for automated runs: "FRAME:KEY" holds a key for one frame, "FROM-TO:KEY" over
/// a range of frames (both ends included); entries are separated by commas. Key names are the
/// engine's (A, Space, Escape, Digit1...).
/// </summary>
public sealed class KeyScript
{
    private readonly List<(int From, int To, Key Key)> _entries = new();

    public IReadOnlyList<(int From, int To, Key Key)> Entries => _entries;

    public static KeyScript? Parse(string text, out string? error)
    {
        var script = new KeyScript();
        error = null;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':');
            if (colon <= 0 || !Enum.TryParse<Key>(raw[(colon + 1)..], ignoreCase: true, out var key) || key is Key.None or Key.Count
                || !Enum.IsDefined(key))
            {
                error = $"\"{raw}\" is not FRAME:KEY or FROM-TO:KEY";
                return null;
            }
            var range = raw[..colon].Split('-');
            if (range.Length > 2 || !TryFrame(range[0], out int from) || !TryFrame(range[^1], out int to) || to < from)
            {
                error = $"\"{raw}\" has no frame or frame range";
                return null;
            }
            script._entries.Add((from, to, key));
        }
        return script;
    }

    private static bool TryFrame(string s, out int frame) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out frame) && frame >= 0;

    /// <summary>Holds this frame's keys on top of what the keyboard holds.</summary>
    public void Apply(InputState input, int frame)
    {
        foreach (var (from, to, key) in _entries)
            if (frame >= from && frame <= to) input.SetKey(key, true);
    }
}
