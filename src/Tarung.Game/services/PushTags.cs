/*
 * Holds string tags in memory, ordered by ordinal key, and mirrors them to a JSON file. The
 * constructor loads what was stored; SendTag and DeleteTag change the dictionary first and then
 * call Write. The expected file errors are logged, not thrown, so memory can be ahead of the disk.
 */
using System.Text.Json;
using Tarung.Engine;

namespace Tarung.Game.Services;

/// <summary>
/// Push-notification tags, kept by our stand-in in a file of the data folder ("push-tags.json")
/// instead of at a push service. Every change rewrites the file whole.
/// </summary>
public sealed class PushTags
{
    public const string FileName = "push-tags.json";
    /// <summary>
    /// Null keeps the tags in memory only: nothing is read or written.
    /// </summary>
    private readonly string? _path;
    private readonly EngineLog _log;
    private readonly SortedDictionary<string, string> _tags = new(StringComparer.Ordinal);

    public PushTags(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
        if (path is null || !File.Exists(path)) return;
        try
        {
            var stored = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
            if (stored is not null) foreach (var (k, v) in stored) if (k is not null && v is not null) _tags[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            // The tags start empty here, and the next change overwrites the unreadable file.
            _log.Warning($"Push tag file {FileName} is unreadable and was ignored.");
        }
    }

    /// <summary>
    /// A live view, not a copy: later changes show through it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Tags => _tags;

    public string? Get(string key) => _tags.TryGetValue(key, out var v) ? v : null;

    public void SendTag(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _tags[key] = value ?? "";
        Write();
    }

    public void DeleteTag(string key)
    {
        // Removing an absent key leaves the file untouched.
        if (key is not null && _tags.Remove(key)) Write();
    }

    private void Write()
    {
        if (_path is null) return;
        try { Storage.WriteAllTextAtomic(_path, JsonSerializer.Serialize(_tags, new JsonSerializerOptions { WriteIndented = true })); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Push tags could not be written: {ex.Message}");
        }
    }
}
