using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Tarung.Net.Web;

/// <summary>What the leaderboard accepts and how much it lists.</summary>
public sealed class LeaderboardLimits
{
    /// <summary>The game's own name length: a name its fields take is never refused here.</summary>
    public int MaxNameLength { get; set; } = 32;
    /// <summary>Digits of a score; a longer one is refused before it is read.</summary>
    public int MaxScoreDigits { get; set; } = 10;
    /// <summary>Rows a list answers with, best first.</summary>
    public int MaxRows { get; set; } = 100;
}

/// <summary>The board's scores in an SQLite file: one row per name, holding its best score.</summary>
public sealed class LeaderboardStore : IDisposable
{
    public const string FileName = "leaderboard.db";

    private readonly SqliteConnection _db;
    private readonly Lock _gate = new();

    public LeaderboardStore(string path)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Run("CREATE TABLE IF NOT EXISTS scores (name TEXT PRIMARY KEY NOT NULL, score INTEGER NOT NULL, posted INTEGER NOT NULL)");
    }

    /// <summary>The store in a data folder, which is made when missing.</summary>
    public static LeaderboardStore InFolder(string folder)
    {
        Directory.CreateDirectory(folder);
        return new LeaderboardStore(Path.Combine(folder, FileName));
    }

    /// <summary>As <see cref="InFolder"/>, with why it failed instead of an exception.</summary>
    public static LeaderboardStore? TryInFolder(string folder, out string error)
    {
        error = "";
        try
        {
            return InFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Keeps the score when the name has none yet or a lower one.</summary>
    public void Add(string name, int score)
    {
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO scores (name, score, posted) VALUES ($name, $score, $posted) " +
                              "ON CONFLICT(name) DO UPDATE SET score = excluded.score, posted = excluded.posted WHERE excluded.score > scores.score";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$posted", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Best first; of equal scores the one posted first.</summary>
    public List<(string Name, int Score)> Top(int limit)
    {
        var rows = new List<(string, int)>();
        lock (_gate)
        {
            using var cmd = _db.CreateCommand();
            cmd.CommandText = "SELECT name, score FROM scores ORDER BY score DESC, posted ASC, name ASC LIMIT $limit";
            cmd.Parameters.AddWithValue("$limit", Math.Max(0, limit));
            using var reader = cmd.ExecuteReader();
            while (reader.Read()) rows.Add((reader.GetString(0), reader.GetInt32(1)));
        }
        return rows;
    }

    public int Count
    {
        get
        {
            lock (_gate)
            {
                using var cmd = _db.CreateCommand();
                cmd.CommandText = "SELECT COUNT(*) FROM scores";
                return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            }
        }
    }

    private void Run(string sql)
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (_gate) _db.Dispose();
    }
}

/// <summary>
/// The leaderboard's two routes: "/lb/CODE/add/NAME/SCORE" stores a score and "/lb/CODE/pipe/" lists
/// the board as "name|score" lines. Both need the board's code; replies never repeat it. Only a GET
/// stores: a HEAD is answered as its GET would be and changes nothing.
/// </summary>
public static class LeaderboardRoutes
{
    public const string Prefix = "lb";

    public static RouteTable Map(RouteTable table, LeaderboardStore store, string code, LeaderboardLimits? limits = null)
    {
        if (code.Length == 0) throw new ArgumentException("The board needs a code.", nameof(code));
        limits ??= new LeaderboardLimits();
        var codeBytes = Encoding.UTF8.GetBytes(code);
        return table.Add(Prefix, (request, rest) => Handle(request.Method == "GET", rest, store, codeBytes, limits));
    }

    static HttpReply Handle(bool stores, IReadOnlyList<string> rest, LeaderboardStore store, byte[] code, LeaderboardLimits limits)
    {
        if (rest.Count < 2) return HttpReply.Text(404, "not found");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(rest[0]), code)) return HttpReply.Text(403, "wrong code");
        switch (rest[1])
        {
            case "add" when rest.Count == 4:
                if (!ValidName(rest[2], limits.MaxNameLength)) return HttpReply.Text(400, "bad name");
                if (!TryScore(rest[3], limits.MaxScoreDigits, out int score)) return HttpReply.Text(400, "bad score");
                if (stores) store.Add(rest[2], score);
                return HttpReply.Text(200, "OK");
            case "pipe" when rest.Count == 2 || (rest.Count == 3 && rest[2].Length == 0):
                var text = new StringBuilder();
                foreach (var (name, s) in store.Top(limits.MaxRows))
                    text.Append(name).Append('|').Append(s.ToString(CultureInfo.InvariantCulture)).Append('\n');
                return HttpReply.Text(200, text.ToString());
            default:
                return HttpReply.Text(404, "not found");
        }
    }

    /// <summary>Something to show: no blank edges, no control characters, no "|" (the list's separator).</summary>
    public static bool ValidName(string name, int maxLength)
    {
        if (name.Length == 0 || name.Length > maxLength || name.Trim().Length != name.Length) return false;
        // A broken surrogate pair comes out as the replacement character.
        foreach (var r in name.EnumerateRunes())
            if (Rune.IsControl(r) || r.Value is '|' or 0x2028 or 0x2029 or 0xFFFD) return false;
        return true;
    }

    /// <summary>Decimal digits only (no sign), within a signed 32-bit score.</summary>
    public static bool TryScore(string text, int maxDigits, out int score)
    {
        score = 0;
        if (text.Length == 0 || text.Length > maxDigits) return false;
        foreach (char c in text)
            if (c is < '0' or > '9') return false;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out score);
    }
}
