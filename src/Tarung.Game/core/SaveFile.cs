using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// The save file on disk. Writes go to a temporary file that then replaces the
/// old one, so a crash mid-write leaves the previous save intact.
/// </summary>
internal static class SaveFile
{
    /// <summary>Appended to the data folder as text: it carries its own separator.</summary>
    public const string FileName = "/ubahlagipak.dat";

    // A real save is a couple of kilobytes plus its texts.
    const long MaxBytes = 16 * 1024 * 1024;

    /// <summary>
    /// The save file's path in <paramref name="dataPath"/>. Throws when the result
    /// would not be a file directly inside that folder (an empty folder name
    /// would otherwise put it at the file-system root).
    /// </summary>
    public static string PathIn(string dataPath)
    {
        if (string.IsNullOrEmpty(dataPath)) throw new IOException("no data folder to save into");
        string path = dataPath + FileName;
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataPath));
        string? parent = Path.GetDirectoryName(Path.GetFullPath(path));
        if (parent is null || !string.Equals(Path.TrimEndingDirectorySeparator(parent), folder, StringComparison.Ordinal))
            throw new IOException($"save file path '{path}' is outside the data folder");
        return path;
    }

    public static void Write(string path, PlayerData data) =>
        Storage.WriteAllBytesAtomic(path, PlayerDataFile.Write(data));

    /// <summary>
    /// Reads the file, or returns null when there is none. Throws
    /// <see cref="InvalidDataException"/> for a file that is not a save, and the
    /// usual I/O exceptions when it cannot be read at all.
    /// </summary>
    public static PlayerData? Read(string path)
    {
        // A folder in its place is no save either: it is kept aside like any unreadable one.
        if (!Storage.StoredFileExists(path)) return null;
        byte[] bytes;
        try { bytes = Storage.ReadStoredFile(path, MaxBytes); }
        catch (InvalidDataException e) { throw new InvalidDataException("save file unreadable: " + e.Message); }
        return PlayerDataFile.Read(bytes);
    }

    /// <summary>Moves an unreadable save out of the way, as every stored file is; returns the new path.</summary>
    public static string KeepAside(string path) => Storage.KeepAside(path);
}
