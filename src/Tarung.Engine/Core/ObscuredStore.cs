using System.Security.Cryptography;
using System.Text.Json;

namespace Tarung.Engine;

/// <summary>
/// Int values by key in an encrypted, authenticated file (AES-GCM). The key is per install and comes
/// from the setting "obscuredKey" (base64, 32 bytes); a fresh install makes one. A tampered or foreign
/// file reads as empty, with one warning.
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

    public ObscuredStore(string? path, Settings settings, EngineLog log)
    {
        _path = path;
        _log = log;
        _key = KeyFrom(settings);
        Load();
    }

    private static byte[] KeyFrom(Settings settings)
    {
        var text = settings.Get("obscuredKey");
        if (text is not null)
        {
            try
            {
                var k = Convert.FromBase64String(text);
                if (k.Length == 32) return k;
            }
            catch (FormatException) { }
        }
        var key = RandomNumberGenerator.GetBytes(32);
        try { settings.Set("obscuredKey", Convert.ToBase64String(key)); }
        catch (IOException) { }
        return key;
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var bytes = File.ReadAllBytes(_path);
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
        catch (Exception ex) when (ex is CryptographicException or JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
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
