using System.Globalization;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Scripted keys for automated runs: entries "FROM-TO:KEY" hold a key over frames FROM to TO
/// (counted from 0), "N:KEY" for one frame; entries are split by commas or blanks.
/// </summary>
public sealed class KeyScript
{
    readonly List<(int From, int To, Key Key)> _holds = new();

    public static KeyScript? Parse(string text, out string? error)
    {
        error = null;
        var script = new KeyScript();
        foreach (var entry in text.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = entry.IndexOf(':');
            if (colon <= 0 || colon == entry.Length - 1) { error = $"\"{entry}\" is not FRAMES:KEY"; return null; }
            var frames = entry[..colon];
            int dash = frames.IndexOf('-');
            if (!Frame(dash < 0 ? frames : frames[..dash], out int from) || !Frame(dash < 0 ? frames : frames[(dash + 1)..], out int to) || to < from)
            {
                error = $"\"{frames}\" is not a frame or a range of frames";
                return null;
            }
            if (!Enum.TryParse<Key>(entry[(colon + 1)..], ignoreCase: true, out var key) || key is Key.None or Key.Count)
            {
                error = $"unknown key \"{entry[(colon + 1)..]}\"";
                return null;
            }
            script._holds.Add((from, to, key));
        }
        return script;
    }

    static bool Frame(string s, out int n) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out n);

    /// <summary>Holds the script's keys of this frame on top of what the keyboard holds.</summary>
    public void Apply(InputState input, int frame)
    {
        foreach (var (from, to, key) in _holds)
            if (frame >= from && frame <= to) input.SetKey(key, true);
    }
}
