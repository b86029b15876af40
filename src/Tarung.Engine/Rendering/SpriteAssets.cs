namespace Tarung.Engine.Rendering;

/// <summary>
/// Sprites by resource path: ones registered in code first, else an image file of that path in the
/// shipped assets folder. A path that names nothing loads as null.
/// </summary>
public sealed class SpriteAssets
{
    private static readonly string[] s_extensions = ["", ".png", ".jpg", ".jpeg"];
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Engine _engine;

    internal SpriteAssets(Engine engine) => _engine = engine;

    /// <summary>Pixels per unit of sprites made from asset files.</summary>
    public float DefaultPixelsPerUnit { get; set; } = 100f;

    public void Register(string path, Sprite sprite)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        _sprites[Normalize(path)] = sprite;
    }

    public Sprite? Load(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var key = Normalize(path);
        if (_sprites.TryGetValue(key, out var s) && !s.Texture.IsReleased) return s;
        var file = FindFile(key);
        if (file is null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _engine.Log.Warning($"Sprite \"{path}\" could not be read: {ex.Message}");
            return null;
        }
        var tex = Texture2D.FromImageBytes(bytes, key);
        if (tex.IsPlaceholder) _engine.Log.Warning($"Sprite \"{path}\" is not a readable image; showing the placeholder.");
        s = Sprite.Create(tex, DefaultPixelsPerUnit, key);
        _sprites[key] = s;
        return s;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').TrimStart('/');

    // Only files inside the assets folder: a path that climbs out of it loads nothing.
    private string? FindFile(string key)
    {
        var root = _engine.Storage?.AssetsPath;
        if (root is null || key.Length == 0) return null;
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        foreach (var ext in s_extensions)
        {
            var full = Path.GetFullPath(Path.Combine(rootFull, key + ext));
            if (!full.StartsWith(rootFull, StringComparison.Ordinal)) return null;
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>Sprites of the current engine by resource path.</summary>
public static class SpriteResources
{
    public static Sprite? Load(string path) => RenderModule.For(Engine.Current).Sprites.Load(path);
    public static void Register(string path, Sprite sprite) => RenderModule.For(Engine.Current).Sprites.Register(path, sprite);
}
