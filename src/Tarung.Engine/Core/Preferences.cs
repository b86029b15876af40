/*
 * Keeps typed key/value settings in a dictionary that the constructor fills once from a JSON file;
 * after that, reads and writes touch memory only. Every change raises a dirty flag, and Save
 * writes the whole dictionary when that flag is up, then lowers it. With a null path nothing is
 * read or written and the values last as long as the object. The static class at the end forwards
 * each call to the instance owned by the current engine.
 */
using System.Text.Json;

namespace Tarung.Engine;

/// <summary>
/// Text, int and float values by key. Kept in memory (some screens write a key every frame) and
/// written whole to a file on save, on scene change and on quit.
/// </summary>
public sealed class Preferences
{
    private const string Magic = "tarung-prefs-1";
    /// <summary>
    /// Each value is a boxed string, int or float. The boxed type decides which getter can see it
    /// and which tag Save writes.
    /// </summary>
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly EngineLog _log;
    private bool _dirty;
    // An unreadable file that could not be moved aside is never written over.
    private bool _locked;

    public Preferences(string? path, EngineLog log)
    {
        _path = path;
        _log = log;
        Load();
    }

    private void Load()
    {
        if (_path is null || !Storage.StoredFileExists(_path)) return;
        try
        {
            using var doc = JsonDocument.Parse(Storage.ReadStoredFile(_path));
            var root = doc.RootElement;
            // A "format" that is not a string makes GetString throw InvalidOperationException,
            // which the catch below treats like any other unreadable file.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var f) || f.GetString() != Magic
                || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new JsonException("not a preferences file");
            var loaded = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in values.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object || !v.TryGetProperty("t", out var t) || !v.TryGetProperty("v", out var val))
                    throw new JsonException("bad entry");
                // One bad entry rejects the whole file: a fractional number tagged "i" throws
                // FormatException, a string tagged "f" throws InvalidOperationException. A JSON
                // null tagged "s" loads as "". A repeated key keeps its last value.
                loaded[p.Name] = t.GetString() switch
                {
                    "s" => val.GetString() ?? "",
                    "i" => val.GetInt32(),
                    "f" => val.GetSingle(),
                    _ => throw new JsonException("bad type"),
                };
            }
            foreach (var (k, v) in loaded) _values[k] = v;
        }
        catch (Exception ex) when (ex is JsonException or IOException or InvalidDataException or InvalidOperationException or FormatException or UnauthorizedAccessException)
        {
            _values.Clear();
            _locked = !Storage.TryKeepAside(_path, out var kept);
            _log.Warning($"Preferences file is unreadable; {kept}; starting with empty preferences.");
            // Marks the empty set as unsaved, so the next Save writes a readable file even if no
            // key is set, unless the lock forbids it.
            _dirty = true;
        }
    }

    /// <summary>
    /// The getters do not convert between types: after SetInt("a", 3), GetFloat("a") returns its
    /// default although HasKey("a") is true.
    /// </summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetString(string key, string value) => Set(key, value ?? "");
    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);

    private void Set(string key, object value)
    {
        // Equals on boxed values compares type as well as value, so int 1 replaces float 1.
        // Setting an equal value leaves the dirty flag alone, so a key rewritten unchanged every
        // frame causes no file write.
        if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
        _values[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) _dirty = true; }
    public void DeleteAll() { if (_values.Count > 0) { _values.Clear(); _dirty = true; } }

    public void Save()
    {
        if (!_dirty || _path is null || _locked) return;
        try
        {
            var ms = new MemoryStream();
            // Disposing the writer flushes its buffer into the stream, so this block must close
            // before ToArray is called.
            using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteString("format", Magic);
                w.WriteStartObject("values");
                foreach (var (k, v) in _values)
                {
                    w.WriteStartObject(k);
                    switch (v)
                    {
                        case string s: w.WriteString("t", "s"); w.WriteString("v", s); break;
                        case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
                        case float f: w.WriteString("t", "f"); w.WriteNumber("v", f); break;
                    }
                    w.WriteEndObject();
                }
                w.WriteEndObject();
                w.WriteEndObject();
            }
            Storage.WriteAllBytesAtomic(_path, ms.ToArray());
            // Reached only when the write succeeded; after a failure the flag stays up and the
            // next Save tries again.
            _dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved: {ex.Message}");
        }
    }
}

/// <summary>The current engine's preferences.</summary>
public static class Prefs
{
    /// <summary>
    /// Looked up on every call, so a change of current engine takes effect at once.
    /// </summary>
    private static Preferences P => Engine.Current.Prefs;
    public static string GetString(string key, string defaultValue = "") => P.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => P.GetFloat(key, defaultValue);
    public static void SetString(string key, string value) => P.SetString(key, value);
    public static void SetInt(string key, int value) => P.SetInt(key, value);
    public static void SetFloat(string key, float value) => P.SetFloat(key, value);
    public static bool HasKey(string key) => P.HasKey(key);
    public static void DeleteKey(string key) => P.DeleteKey(key);
    public static void DeleteAll() => P.DeleteAll();
    public static void Save() => P.Save();
}
