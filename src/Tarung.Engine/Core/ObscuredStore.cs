using System.Security.Cryptography;
using System.Text.Json;

namespace Tarung.Engine;

/// <summary>
/// Int values by key in an encrypted, authenticated file (AES-GCM). The key is per install, kept in a
/// file of its own next to the store (base64, 32 bytes) where no settings edit can lose it; an older
/// install's setting "obscuredKey" is taken over once. A fresh install makes one. A tampered or
/// foreign file reads as empty, with one warning.
/// </summary>
public sealed class ObscuredStore
{
    private const int NonceSize = 12, TagSize = 16;
    private static ReadOnlySpan<byte> Magic => "TOS1"u8;
    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly byte[] _key;
    private readonly EngineLog _log;
    // An unreadable file that could not be moved aside is never written over.
    private bool _locked;

    private const int KeySize = 32;
    private const string KeySuffix = ".key";

    public ObscuredStore(string? path, Settings settings, EngineLog log)
    {
        _path = path;
        _log = log;
        _key = KeyFrom(settings);
        Load();
    }

    private static byte[]? ParseKey(string? text)
    {
        if (text is null) return null;
        try
        {
            var k = Convert.FromBase64String(text.Trim());
            return k.Length == KeySize ? k : null;
        }
        catch (FormatException) { return null; }
    }

    private byte[] KeyFrom(Settings settings)
    {
        string? keyPath = _path is null ? null : _path + KeySuffix;
        var key = keyPath is null ? null : ReadKeyFile(keyPath);
        bool inFile = key is not null;
        key ??= ParseKey(settings.Get("obscuredKey"));
        if (key is null)
        {
            key = RandomNumberGenerator.GetBytes(KeySize);
            // A store sealed with a key that is gone goes aside before the new key replaces it.
            if (_path is not null && Storage.StoredFileExists(_path))
            {
                _locked = !Storage.TryKeepAside(_path, out var kept);
                _log.Warning($"Obscured store has no key to open it; {kept}.");
            }
        }
        if (!inFile && keyPath is not null && !_locked)
        {
            try { Storage.WriteAllTextAtomic(keyPath, Convert.ToBase64String(key)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A store sealed with a key that is nowhere on disk could never be opened again.
                _locked = true;
                _log.Error($"Obscured store key could not be saved, so the store will not be written: {ex.Message}");
            }
        }
        return key;
    }

    private byte[]? ReadKeyFile(string keyPath)
    {
        if (!Storage.StoredFileExists(keyPath)) return null;
        try
        {
            var key = ParseKey(Storage.ReadStoredText(keyPath, maxBytes: 1024));
            if (key is not null) return key;
        }
        catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException) { }
        _locked = !Storage.TryKeepAside(keyPath, out var kept);
        _log.Warning($"Obscured store key file is unreadable; {kept}.");
        return null;
    }

    private void Load()
    {
        if (_path is null || _locked || !Storage.StoredFileExists(_path)) return;
        try
        {
            var bytes = Storage.ReadStoredFile(_path);
            if (bytes.Length < Magic.Length + NonceSize + TagSize || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic))
                throw new CryptographicException("not an obscured store");
            var nonce = bytes.AsSpan(Magic.Length, NonceSize);
            var tag = bytes.AsSpan(Magic.Length + NonceSize, TagSize);
            var cipher = bytes.AsSpan(Magic.Length + NonceSize + TagSize);
            var plain = new byte[cipher.Length];
            using (var aes = new AesGcm(_key, TagSize)) aes.Decrypt(nonce, cipher, tag, plain, Magic);
            var map = JsonSerializer.Deserialize<Dictionary<string, int>>(plain) ?? throw new JsonException("empty");
            foreach (var (k, v) in map) _values[k] = v;
        }
        catch (Exception ex) when (ex is CryptographicException or JsonException or IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException)
        {
            _values.Clear();
            _locked = !Storage.TryKeepAside(_path, out var kept);
            _log.Warning($"Obscured store file failed its check and reads as empty; {kept}.");
        }
    }

    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key) { if (_values.Remove(key)) Save(); }

    private void Save()
    {
        if (_path is null || _locked) return;
        var plain = JsonSerializer.SerializeToUtf8Bytes(_values);
        var output = new byte[Magic.Length + NonceSize + TagSize + plain.Length];
        Magic.CopyTo(output);
        var nonce = output.AsSpan(Magic.Length, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(_key, TagSize))
            aes.Encrypt(nonce, plain, output.AsSpan(Magic.Length + NonceSize + TagSize), output.AsSpan(Magic.Length + NonceSize, TagSize), Magic);
        try { Storage.WriteAllBytesAtomic(_path, output); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Error($"Obscured store could not be saved: {ex.Message}"); }
    }
}

/// <summary>The current engine's obscured store.</summary>
public static class ObscuredPrefs
{
    public static int GetInt(string key, int defaultValue = 0) => Engine.Current.Obscured.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Engine.Current.Obscured.SetInt(key, value);
    public static bool HasKey(string key) => Engine.Current.Obscured.HasKey(key);
    public static void DeleteKey(string key) => Engine.Current.Obscured.DeleteKey(key);
}
