using System.Text;

namespace Tarung.Engine;

/// <summary>The per-user data folder and whole-file writes that never leave a half-written file behind.</summary>
public sealed class Storage
{
    public Storage(string dataPath, string? assetsPath = null)
    {
        DataPath = Path.GetFullPath(dataPath).TrimEnd(Path.DirectorySeparatorChar);
        AssetsPath = assetsPath is null ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.GetFullPath(assetsPath);
        Directory.CreateDirectory(DataPath);
    }

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public string DataPath { get; }

    /// <summary>The read-only folder shipped with the game.</summary>
    public string AssetsPath { get; }

    /// <summary>Default data folder of a player: the user's application-data folder, "Tarung" inside it.</summary>
    public static string DefaultDataPath()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "tarung-user");
        return Path.Combine(root, "Tarung");
    }

    /// <summary>
    /// Whether a folder can hold the game's files: it exists or can be made, and a file can be
    /// written in it and removed again. Otherwise a short reason for the player.
    /// </summary>
    public static bool CheckUsable(string path, out string problem)
    {
        problem = "";
        try
        {
            var full = Path.GetFullPath(path);
            if (File.Exists(full)) { problem = "it is a file, not a folder"; return false; }
            Directory.CreateDirectory(full);
            var probe = Path.Combine(full, ".write-test-" + Guid.NewGuid().ToString("N")[..8]);
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex is UnauthorizedAccessException ? "no permission to write there" : ex.Message;
            return false;
        }
    }

    /// <summary>True when the path resolves to a place inside the data folder.</summary>
    public bool IsInsideDataFolder(string path)
    {
        var full = Path.GetFullPath(path);
        return full.StartsWith(DataPath + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    public static void WriteAllBytesAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { if (File.Exists(tmp)) File.Delete(tmp); } catch (IOException) { }
            throw;
        }
    }

    public static void WriteAllTextAtomic(string path, string text) =>
        WriteAllBytesAtomic(path, Encoding.UTF8.GetBytes(text));

    public string InData(string fileName) => Path.Combine(DataPath, fileName);

    public const string UnreadableSuffix = ".unreadable";

    /// <summary>
    /// Renames a stored file that could not be read out of the way, so the next write does not
    /// destroy it; earlier kept copies are not overwritten. Returns the new path.
    /// </summary>
    public static string KeepAside(string path)
    {
        string target = path + UnreadableSuffix;
        for (int n = 1; File.Exists(target); n++)
            target = path + UnreadableSuffix + "." + n;
        File.Move(path, target);
        return target;
    }

    /// <summary>
    /// Keeps an unreadable file aside; returns the words for the caller's one log line. False when
    /// it could not be moved: the caller must then not write over it.
    /// </summary>
    public static bool TryKeepAside(string path, out string outcome)
    {
        try
        {
            outcome = "kept it as " + Path.GetFileName(KeepAside(path));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            outcome = $"could not move it aside ({ex.Message}), so it will not be written over";
            return false;
        }
    }
}
