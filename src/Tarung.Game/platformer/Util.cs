using System.Buffers.Binary;
using System.Text;
using Tarung.Engine.UI;

namespace Halvance.Jorrowind;

/// <summary>
/// File, path and byte helpers. Where a failure is swallowed the caller gets the stated empty result;
/// the others let the file system's error through. Not for game data: the path combine drops a
/// leading slash and the reads cannot tell an empty file from a failed read.
/// </summary>
public static class Util
{
    static readonly UTF8Encoding s_utf8Bom = new(encoderShouldEmitUTF8Identifier: true);
    static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    // ---- text and bytes in files ----

    /// <summary>The whole text file; empty text on any failure.</summary>
    public static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (IsIo(ex)) { return ""; }
    }

    public static string Read(params string[] paths) => Read(CombinePaths(paths));

    /// <summary>Writes the text as UTF-8 with a byte-order mark, replacing the file; on failure nothing is written.</summary>
    public static void Write(string data, string path) => Replace(path, s_utf8Bom.GetPreamble().Concat(s_utf8Bom.GetBytes(data ?? "")).ToArray());

    public static void Write(string data, params string[] paths) => Write(data, CombinePaths(paths));

    /// <summary>All bytes of the file; none when it is missing or cannot be read.</summary>
    public static byte[]? FileToByte(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception ex) when (IsIo(ex)) { return null; }
    }

    /// <summary>Writes the bytes, replacing the file; false on failure.</summary>
    public static bool ByteToFile(byte[] bytes, string path) => bytes is not null && Replace(path, bytes);

    // The new content goes to a file beside the target and is moved over it, so a failure never
    // leaves a half-written file behind.
    static bool Replace(string path, byte[] bytes)
    {
        string? tmp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            tmp = full + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, full, overwrite: true);
            return true;
        }
        catch (Exception ex) when (IsIo(ex))
        {
            if (tmp is not null)
            {
                try { File.Delete(tmp); } catch (Exception e) when (IsIo(e)) { }
            }
            return false;
        }
    }

    // ---- folders and files ----

    public static void CreateFolder(string path) => Directory.CreateDirectory(path);

    public static bool FileExist(string path) => !string.IsNullOrEmpty(path) && File.Exists(path);
    public static bool DirectoryExist(string path) => !string.IsNullOrEmpty(path) && Directory.Exists(path);
    public static bool FileOrDirectoryExist(string path) => FileExist(path) || DirectoryExist(path);

    public static void CopyFile(string from, string to)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(to));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.Copy(from, to, overwrite: true);
    }

    public static void MoveFile(string from, string to) => File.Move(from, to);

    public static void DeleteFile(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (IsIo(ex)) { }
    }

    public static void DeleteDirectory(string path, bool recursive)
    {
        try { Directory.Delete(path, recursive); }
        catch (Exception ex) when (IsIo(ex)) { }
    }

    /// <summary>Deletes the files directly in the folder, but those named (without extension) like <paramref name="exception"/>.</summary>
    public static void DeleteAllFilesIn(string path, string? exception = null)
    {
        string? keep = string.IsNullOrEmpty(exception) ? null : Path.GetFileNameWithoutExtension(exception);
        string[] files;
        try { files = Directory.GetFiles(path); }
        catch (Exception ex) when (IsIo(ex)) { return; }
        foreach (var f in files)
        {
            if (keep is not null && Path.GetFileNameWithoutExtension(f) == keep) continue;
            DeleteFile(f);
        }
    }

    /// <summary>
    /// Without patterns, the files directly in the folder; with patterns, for each in turn the matching
    /// files in the folder and all below it. An empty list on failure.
    /// </summary>
    public static List<string> GetFilesIn(string path, params string[] searchs)
    {
        try
        {
            if (searchs is null || searchs.Length == 0) return Directory.GetFiles(path).Order(StringComparer.Ordinal).ToList();
            var all = new List<string>();
            foreach (var pattern in searchs)
                all.AddRange(Directory.GetFiles(path, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal));
            return all;
        }
        catch (Exception ex) when (IsIo(ex)) { return new List<string>(); }
    }

    public static string GetFirstFilePath(string path)
    {
        try
        {
            var first = Directory.GetFiles(path).Order(StringComparer.Ordinal).FirstOrDefault();
            return first is null ? "" : Path.GetFullPath(first);
        }
        catch (Exception ex) when (IsIo(ex)) { return ""; }
    }

    public static string GetFirstFilePath(params string[] paths) => GetFirstFilePath(CombinePaths(paths));

    // ---- bytes ----

    public static byte[]? StringToByte(string data) => data is null ? null : s_utf8.GetBytes(data);

    public static string? ByteToString(byte[] bytes) => bytes is null ? null : s_utf8.GetString(bytes);

    /// <summary>The chunks one after another, each a 4-byte little-endian length and then its bytes.</summary>
    public static byte[]? MergeData(IEnumerable<byte[]> bytess)
    {
        if (bytess is null) return null;
        var chunks = bytess.ToList();
        if (chunks.Any(c => c is null)) return null;
        long total = chunks.Sum(c => 4L + c.Length);
        if (total > Array.MaxLength) return null;
        var all = new byte[total];
        int at = 0;
        foreach (var c in chunks)
        {
            BinaryPrimitives.WriteInt32LittleEndian(all.AsSpan(at), c.Length);
            c.CopyTo(all, at + 4);
            at += 4 + c.Length;
        }
        return all;
    }

    /// <summary>Splits a chunk list to its end; none when a length field is cut short, negative or beyond the data.</summary>
    public static List<byte[]>? BreakData(byte[] allBytes)
    {
        if (allBytes is null) return null;
        var chunks = new List<byte[]>();
        int at = 0;
        while (at < allBytes.Length)
        {
            if (allBytes.Length - at < 4) return null;
            int length = BinaryPrimitives.ReadInt32LittleEndian(allBytes.AsSpan(at));
            at += 4;
            // Trusting the field would throw, or allocate up to 2 GB, on a broken list.
            if (length < 0 || length > allBytes.Length - at) return null;
            chunks.Add(allBytes.AsSpan(at, length).ToArray());
            at += length;
        }
        return chunks;
    }

    // ---- paths ----

    /// <summary>Backslashes become slashes, double slashes one, and leading slashes go.</summary>
    public static string FixPath(string path)
    {
        if (string.IsNullOrEmpty(path)) return "";
        var p = path.Replace('\\', '/');
        while (p.Contains("//", StringComparison.Ordinal)) p = p.Replace("//", "/", StringComparison.Ordinal);
        return p.TrimStart('/');
    }

    public static string GetFullPath(string path) => Path.GetFullPath(path);

    public static string GetGlobalParentPath(string path) => Path.GetDirectoryName(Path.GetFullPath(path)) ?? "";

    /// <summary>Joins the fixed parts with the platform's separator and fixes the result (so an absolute path comes out relative).</summary>
    public static string CombinePaths(params string[] paths)
    {
        try
        {
            if (paths is null || paths.Length == 0) return "";
            return FixPath(string.Join(Path.DirectorySeparatorChar, paths.Select(FixPath)));
        }
        catch (ArgumentException) { return ""; }
    }

    public static string GetExtension(string path) => Path.GetExtension(path);
    public static string ChangeExtension(string path, string newEx) => Path.ChangeExtension(path, newEx);
    public static string GetName(string path) => Path.GetFileNameWithoutExtension(path);
    public static string GetNameWithExtension(string path) => Path.GetFileName(path);

    public static bool PathIsDirectory(string path) => File.GetAttributes(path).HasFlag(FileAttributes.Directory);

    public static string GetUrl(string path) => string.IsNullOrEmpty(path) ? "" : new Uri(Path.GetFullPath(path)).AbsoluteUri;

    /// <summary>Whether a text field of the UI has the keyboard focus.</summary>
    public static bool IsTypeing => UIState.IsTyping;

    static bool IsIo(Exception ex) =>
        ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException;
}
