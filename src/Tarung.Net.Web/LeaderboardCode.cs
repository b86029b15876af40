using System.Security.Cryptography;

namespace Tarung.Net.Web;

/// <summary>
/// The board's write code, a server-side secret: from the environment variable
/// TARUNG_LEADERBOARD_CODE, else from the file "leaderboard.code" in the data folder, else made up
/// once and kept in that file. Nothing here writes the code to a log.
/// </summary>
public static class LeaderboardCode
{
    public const string EnvironmentVariable = "TARUNG_LEADERBOARD_CODE";
    public const string FileName = "leaderboard.code";
    const int MaxLength = 128;

    /// <summary>The code, and where it came from (for a log line that names no secret).</summary>
    public static (string Code, string Source) Load(string folder)
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim();
        if (!string.IsNullOrEmpty(env) && Valid(env)) return (env, "the environment");
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (Valid(kept)) return (kept, "the file " + FileName);
        }
        var code = New();
        Directory.CreateDirectory(folder);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, code + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return (code, "a new file " + FileName);
    }

    /// <summary>A fresh random code: 32 hex digits.</summary>
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>A code must fit in one path piece as it is: letters, digits, "-" and "_".</summary>
    public static bool Valid(string code) =>
        code.Length is > 0 and <= MaxLength && code.All(c => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_');
}
