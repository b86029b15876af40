using System.Runtime.InteropServices;
using System.Text;

namespace Tarung.Engine;

/// <summary>The per-user data folder and whole-file writes that never leave a half-written file behind.</summary>
public sealed partial class Storage
{
    public Storage(string dataPath, string? assetsPath = null)
    {
        DataPath = Path.GetFullPath(dataPath).TrimEnd(Path.DirectorySeparatorChar);
        AssetsPath = assetsPath is null ? Path.Combine(AppContext.BaseDirectory, "assets") : Path.GetFullPath(assetsPath);
        Directory.CreateDirectory(DataPath);
        RemoveStaleTemporaryFiles(DataPath);
    }

    // Older than this, a temporary file is left from an interrupted write, not one in progress in another copy.
    static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(1);

    /// <summary>Deletes the temporary files that writes cut short (a crash, a kill) left in the folder.</summary>
    static void RemoveStaleTemporaryFiles(string folder)
    {
        try
        {
            foreach (var path in Directory.EnumerateFiles(folder, ".*.tmp"))
            {
                if (!IsTemporaryName(Path.GetFileName(path))) continue;
                try
                {
                    if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) > StaleAfter) File.Delete(path);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    const int TemporaryTagLength = 8;

    /// <summary>"." + file name + "." + eight hex digits + ".tmp", as <see cref="WriteAllBytesAtomic"/> names them.</summary>
    static bool IsTemporaryName(string name)
    {
        if (!name.StartsWith('.') || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var stem = name[1..^4];
        int dot = stem.LastIndexOf('.');
        if (dot <= 0 || stem.Length - dot - 1 != TemporaryTagLength) return false;
        foreach (char c in stem[(dot + 1)..])
            if (!char.IsAsciiHexDigitLower(c)) return false;
        return true;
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
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..TemporaryTagLength] + ".tmp");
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

    /// <summary>Largest stored file read; a bigger one is refused unread.</summary>
    public const long MaxStoredFileBytes = 16 * 1024 * 1024;

    /// <summary>Whether something is at the path, a folder or a dangling link included: it is still a file to keep aside.</summary>
    public static bool StoredFileExists(string path) => File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget != null;

    /// <summary>
    /// Reads a stored file whole. Throws <see cref="InvalidDataException"/>, before reading anything,
    /// for what is not a regular file (a device, a pipe, a folder, a link to one of them) or is larger
    /// than <paramref name="maxBytes"/>; the usual I/O exceptions when it cannot be read.
    /// </summary>
    public static byte[] ReadStoredFile(string path, long maxBytes = MaxStoredFileBytes)
    {
        string name = Path.GetFileName(path);
        if (!IsRegularFile(path)) throw new InvalidDataException($"{name} is not a regular file");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = fs.Length;
        if (length > maxBytes) throw new InvalidDataException($"{name} is larger than {maxBytes} bytes");
        var bytes = new byte[length];
        fs.ReadExactly(bytes);
        if (fs.ReadByte() != -1) throw new InvalidDataException($"{name} grew while it was read");
        return bytes;
    }

    public static string ReadStoredText(string path, long maxBytes = MaxStoredFileBytes)
    {
        var bytes = ReadStoredFile(path, maxBytes);
        return Encoding.UTF8.GetString(bytes);
    }

    /// <summary>Whether the path (its link target, for a link) is a plain file. Opening a pipe would block, a device never ends.</summary>
    static bool IsRegularFile(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var attributes = File.GetAttributes(path);
            return (attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        }
        var status = new byte[FileStatusBytes];
        try
        {
            if (Stat(path, status) != 0) return File.Exists(path);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return File.Exists(path);
        }
        int mode = BitConverter.ToInt32(status, FileStatusModeOffset);
        return (mode & FileTypeMask) == RegularFileType;
    }

    // The runtime's own stat shim (it follows links): its status record holds flags, then the mode.
    const int FileStatusBytes = 256, FileStatusModeOffset = 4, FileTypeMask = 0xF000, RegularFileType = 0x8000;

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Stat(string path, byte[] status);

    /// <summary>
    /// Renames a stored file that could not be read out of the way, so the next write does not
    /// destroy it; earlier kept copies are not overwritten. Returns the new path.
    /// </summary>
    public static string KeepAside(string path)
    {
        string target = path + UnreadableSuffix;
        for (int n = 1; StoredFileExists(target); n++)
            target = path + UnreadableSuffix + "." + n;
        // A folder (not a link to one) moves as a folder; everything else, links included, as a file.
        if (Directory.Exists(path) && new DirectoryInfo(path).LinkTarget is null) Directory.Move(path, target);
        else File.Move(path, target);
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
