using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>The sixteen custom-arena backgrounds that ship in the assets folder.</summary>
public static class ArenaBackgrounds
{
    /// <summary>Background n (1 to 16) is file n - 1.</summary>
    public static readonly string[] Files =
    [
        "/BG_cave2_1024.png", "/BG_cave_1024.png", "/BG_desert_night2_1024.png", "/BG_desert_night_1024.png",
        "/BG_desert_noon2_1024.png", "/BG_desert_noon_1024.png", "/BG_desert_sunset2_1024.png", "/BG_desert_sunset_1024.png",
        "/BG_mountains_night2_1024.png", "/BG_mountains_night_1024.png", "/BG_mountains_noon2_1024.png", "/BG_mountains_noon_1024.png",
        "/BG_mountains_sunset2_1024.png", "/BG_mountains_sunset_1024.png", "/BG_volcano2_1024.png", "/BG_volcano_1024.png",
    ];

    public const int Width = 1024, Height = 640;

    static readonly object s_gate = new();
    static readonly HashSet<string> s_checked = new(StringComparer.Ordinal);

    public static bool IsBackground(string? name) => name != null && Array.IndexOf(Files, name) >= 0;

    public static byte[] Png(string file) => PngEncoder.Encode(PlaceholderArt.Background(file.TrimStart('/'), Width, Height));

    /// <summary>
    /// Puts any background missing from the assets folder there. Where the folder cannot be written the
    /// picture is kept in memory instead, so the choice still shows.
    /// </summary>
    public static void Ensure(Engine.Engine engine)
    {
        var folder = engine.Storage?.AssetsPath;
        if (folder == null) return;
        lock (s_gate)
        {
            if (!s_checked.Add(folder)) return;
            foreach (var file in Files)
            {
                var path = Path.Combine(folder, file.TrimStart('/'));
                if (File.Exists(path)) continue;
                try
                {
                    Directory.CreateDirectory(folder);
                    var part = path + "." + Environment.ProcessId + ".part";
                    File.WriteAllBytes(part, Png(file));
                    File.Move(part, path, overwrite: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    engine.Log.Warning($"Background {file} could not be written to the assets folder ({e.Message}); kept in memory.");
                    s_checked.Remove(folder);
                    using (engine.Enter())
                        SpriteResources.Register(file, Sprite.Create(PlaceholderArt.Background(file.TrimStart('/'), Width, Height), 100f, file));
                }
            }
        }
    }
}

/// <summary>
/// The custom arena's background: one of the sixteen shipped pictures, chosen by number and kept in
/// the preferences. Only names of the table are loaded, so the stored text never picks a path.
/// </summary>
public sealed class penggantibackground : Component
{

    public SpriteRenderer? sr;
    public string path = "";

    public override void Start()
    {
        ayoayo();
        ayoayo();
    }

    public void AyoUbah(int brapa)
    {
        if (brapa < 1 || brapa > ArenaBackgrounds.Files.Length) return;
        Engine.Prefs.SetString(PrefKeys.ArenaBackground, ArenaBackgrounds.Files[brapa - 1]);
        ayoayo();
    }

    public void ayoayo()
    {
        string name = Engine.Prefs.GetString(PrefKeys.ArenaBackground);
        if (!ArenaBackgrounds.IsBackground(name) || sr == null) return;
        var sprite = SpriteResources.Load(name);
        if (sprite != null) sr.Sprite = sprite;
    }
}
