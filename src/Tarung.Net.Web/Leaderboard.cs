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
    /// <summary>
    /// Scores stored from one address in a minute (an IPv6 caller's /64 counts as one); past it a write
    /// reads 429 and stores nothing. A player posts once a match; this lets a house of players share an address.
    /// </summary>
    public int WritesPerMinute { get; set; } = 60;
}

/// <summary>
/// The board's scores in an SQLite file: one row per name, holding its best score, and at most
/// <see cref="MaxStoredRows"/> rows: past it the lowest go. The list reads an index in its own order.
/// </summary>
public sealed class LeaderboardStore : IDisposable
{
    public const string FileName = "leaderboard.db";

    /// <summary>
    /// Names kept: a hundred times the rows a list shows, so a name rises through ranks no list shows
    /// before it is dropped; the file stays near a megabyte and a write costs the same at any size.
    /// </summary>
    public const int MaxStoredRows = 10_000;

    private readonly SqliteConnection _db;
    private readonly Lock _gate = new();
    private readonly int _maxStoredRows;
    private int _count;

    public LeaderboardStore(string path, int maxStoredRows = MaxStoredRows)
    {
        _maxStoredRows = Math.Max(1, maxStoredRows);
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        _db.Open();
        Run("CREATE TABLE IF NOT EXISTS scores (name TEXT PRIMARY KEY NOT NULL, score INTEGER NOT NULL, posted INTEGER NOT NULL)");
        _count = CountRows();
        // A board from before the bound, or kept with a larger one, is cut to it once: its best rows
        // are copied aside and back, far quicker than deleting the rest one by one.
        if (_count > _maxStoredRows) KeepOnlyTheBest();
        Run("CREATE INDEX IF NOT EXISTS scores_rank ON scores (score DESC, posted ASC, name ASC)");
    }

    void KeepOnlyTheBest()
    {
        using var tx = _db.BeginTransaction();
        using (var keep = _db.CreateCommand())
        {
            keep.Transaction = tx;
            keep.CommandText = "CREATE TEMP TABLE kept AS SELECT name, score, posted FROM scores ORDER BY score DESC, posted ASC, name ASC LIMIT $max; " +
                               "DELETE FROM scores; INSERT INTO scores (name, score, posted) SELECT name, score, posted FROM kept; DROP TABLE kept";
            keep.Parameters.AddWithValue("$max", _maxStoredRows);
            keep.ExecuteNonQuery();
        }
        tx.Commit();
        _count = CountRows();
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

    /// <summary>
    /// Keeps the score when the name has none yet or a lower one. A new name past the bound drops the
    /// lowest row, which may be the new one itself.
    /// </summary>
    public void Add(string name, int score)
    {
        lock (_gate)
        {
            using var find = _db.CreateCommand();
            find.CommandText = "SELECT score FROM scores WHERE name = $name";
            find.Parameters.AddWithValue("$name", name);
            bool known = find.ExecuteScalar() is not null;

            using var cmd = _db.CreateCommand();
            cmd.CommandText = "INSERT INTO scores (name, score, posted) VALUES ($name, $score, $posted) " +
                              "ON CONFLICT(name) DO UPDATE SET score = excluded.score, posted = excluded.posted WHERE excluded.score > scores.score";
            cmd.Parameters.AddWithValue("$name", name);
            cmd.Parameters.AddWithValue("$score", score);
            cmd.Parameters.AddWithValue("$posted", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
            cmd.ExecuteNonQuery();
            if (known) return;
            if (++_count > _maxStoredRows) DropLowest();
        }
    }

    /// <summary>Deletes the rows past the bound from the bottom of the list's order.</summary>
    void DropLowest()
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "DELETE FROM scores WHERE name IN (SELECT name FROM scores ORDER BY score ASC, posted DESC, name DESC LIMIT $over)";
        cmd.Parameters.AddWithValue("$over", _count - _maxStoredRows);
        // Names are the key: each row deleted is one fewer, with no count of the whole table.
        _count -= cmd.ExecuteNonQuery();
    }

    int CountRows()
    {
        using var cmd = _db.CreateCommand();
        cmd.CommandText = "SELECT COUNT(*) FROM scores";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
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
            lock (_gate) return CountRows();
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
/// stores: a HEAD is answered as its GET would be and changes nothing. The code ships in every game,
/// so writes are also held to a rate per address.
/// </summary>
public static class LeaderboardRoutes
{
    public const string Prefix = "lb";

    public static RouteTable Map(RouteTable table, LeaderboardStore store, string code, LeaderboardLimits? limits = null)
    {
        if (code.Length == 0) throw new ArgumentException("The board needs a code.", nameof(code));
        limits ??= new LeaderboardLimits();
        var codeBytes = Encoding.UTF8.GetBytes(code);
        var writes = new WriteRate(limits.WritesPerMinute);
        return table.Add(Prefix, (request, rest) => Handle(request, rest, store, codeBytes, limits, writes));
    }

    static HttpReply Handle(HttpRequestInfo request, IReadOnlyList<string> rest, LeaderboardStore store, byte[] code,
        LeaderboardLimits limits, WriteRate writes)
    {
        bool stores = request.Method == "GET";
        if (rest.Count < 2) return HttpReply.Text(404, "not found");
        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(rest[0]), code)) return HttpReply.Text(403, "wrong code");
        switch (rest[1])
        {
            case "add" when rest.Count == 4:
                if (!ValidName(rest[2], limits.MaxNameLength)) return HttpReply.Text(400, "bad name");
                if (!TryScore(rest[3], limits.MaxScoreDigits, out int score)) return HttpReply.Text(400, "bad score");
                if (stores)
                {
                    if (!writes.TryTake(request.Remote)) return HttpReply.Text(429, "too many scores from this address");
                    store.Add(rest[2], score);
                }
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

/// <summary>
/// Writes per address within a sliding minute: a bucket per address that holds a minute's writes
/// and fills back at that rate. Addresses quiet for a minute are forgotten, so the table stays small.
/// </summary>
sealed class WriteRate(int perMinute)
{
    readonly Dictionary<System.Net.IPAddress, (double Tokens, long At)> _buckets = new();
    readonly Lock _gate = new();
    long _lastSweep;

    static long Now => Environment.TickCount64;

    public bool TryTake(System.Net.IPAddress remote)
    {
        if (perMinute <= 0) return false;
        var key = HttpSide.AddressKey(remote);
        long now = Now;
        lock (_gate)
        {
            if (now - _lastSweep > 60_000)
            {
                _lastSweep = now;
                foreach (var (address, bucket) in _buckets.ToArray())
                    if (now - bucket.At > 60_000) _buckets.Remove(address);
            }
            var (tokens, at) = _buckets.TryGetValue(key, out var b) ? b : (perMinute, now);
            tokens = Math.Min(perMinute, tokens + (now - at) * perMinute / 60_000.0);
            if (tokens < 1)
            {
                _buckets[key] = (tokens, now);
                return false;
            }
            _buckets[key] = (tokens - 1, now);
            return true;
        }
    }
}
