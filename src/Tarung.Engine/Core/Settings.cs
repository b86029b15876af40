using System.Text.Json;

namespace Tarung.Engine;

/// <summary>
/// Installation settings (hosts, limits, keys) kept in "settings.json" in the data folder.
/// Environment variables TARUNG_&lt;KEY&gt; override the file, so servers and tests can set them.
/// </summary>
public sealed class Settings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    // An unreadable file that could not be moved aside is never written over.
    private readonly bool _locked;

    // A hand edit may leave comments, a trailing comma or a bare number: all still read.
    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 16 };

    public Settings(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
        if (path is null || !Storage.StoredFileExists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(Storage.ReadStoredFile(path), Lenient);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
                _values[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or InvalidOperationException or UnauthorizedAccessException)
        {
            _values.Clear();
            _locked = !Storage.TryKeepAside(path, out var kept);
            _log.Warning($"Settings file {Path.GetFileName(path)} is unreadable and was ignored; {kept}.");
        }
    }

    public string? Get(string key)
    {
        var env = Environment.GetEnvironmentVariable("TARUNG_" + key.ToUpperInvariant().Replace('.', '_'));
        if (!string.IsNullOrEmpty(env)) return env;
        return _values.TryGetValue(key, out var v) ? v : null;
    }

    public string Get(string key, string fallback) => Get(key) ?? fallback;

    public int GetInt(string key, int fallback) => int.TryParse(Get(key), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;

    public bool GetBool(string key, bool fallback) => Get(key) switch
    {
        "true" or "1" or "yes" => true,
        "false" or "0" or "no" => false,
        _ => fallback,
    };

    public void Set(string key, string value)
    {
        _values[key] = value;
        if (_path is null || _locked) return;
        Storage.WriteAllTextAtomic(_path, JsonSerializer.Serialize(_values, new JsonSerializerOptions { WriteIndented = true }));
    }
}
