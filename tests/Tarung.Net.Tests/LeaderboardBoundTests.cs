/*
 * Checks the leaderboard's limits at three levels: the store itself, the routes called through
 * RouteTable.Dispatch with a chosen caller address, and the HTTP side over sockets. Store opens a
 * database in the test's temp folder and hands it to _owned for Dispose. Two tests also open the
 * same file with a SqliteConnection of their own, one to fill it before the store sees it, the
 * other to ask SQLite for a query plan.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Data.Sqlite;
using Tarung.Net.Web;

namespace Tarung.Net.Tests;

/// <summary>The board's cost is bounded whatever the clients send: rows kept, a list's price, writes per address.</summary>
public sealed class LeaderboardBoundTests : IDisposable
{
    const string Code = "bound-code";
    readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("tarung-lb-bound");
    readonly List<IDisposable> _owned = new();

    string DbPath => Path.Combine(_folder.FullName, LeaderboardStore.FileName);

    public void Dispose()
    {
        for (int i = _owned.Count - 1; i >= 0; i--) _owned[i].Dispose();
        // Microsoft.Data.Sqlite keeps pooled connections open after they are disposed. Clearing
        // the pools lets go of the database file, which on Windows could not be deleted otherwise.
        SqliteConnection.ClearAllPools();
        _folder.Delete(recursive: true);
    }

    LeaderboardStore Store(int maxRows)
    {
        var store = new LeaderboardStore(DbPath, maxRows);
        _owned.Add(store);
        return store;
    }

    [Fact]
    public void PastItsBoundTheBoardDropsItsLowestRowsAndKeepsEachNamesBest()
    {
        var store = Store(maxRows: 4);
        store.Add("Ana", 50);
        store.Add("Bo", 40);
        store.Add("Cy", 30);
        store.Add("Di", 20);
        store.Add("Ana", 10);    // a lower score of a kept name changes nothing
        store.Add("Ed", 45);     // a fifth name: the lowest, Di, goes
        // Top is asked for ten rows, more than the bound of four, so a row kept past the bound
        // would show up here.
        Assert.Equal([("Ana", 50), ("Ed", 45), ("Bo", 40), ("Cy", 30)], store.Top(10));
        store.Add("Fay", 5);     // lower than every kept row: dropped at once
        store.Add("Cy", 60);     // a kept name rises: still four rows
        Assert.Equal([("Cy", 60), ("Ana", 50), ("Ed", 45), ("Bo", 40)], store.Top(10));
        store.Add("Gus", 40);    // ties Bo, posted later: it is the lowest
        Assert.Equal([("Cy", 60), ("Ana", 50), ("Ed", 45), ("Bo", 40)], store.Top(10));
        Assert.Equal(4, store.Count);
    }

    /// <summary>Rows written straight into the file, as a board kept before the bound could hold.</summary>
    void Fill(int rows)
    {
        // Without pooling the file is really closed when this method returns, before the store
        // opens it.
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using (var create = db.CreateCommand())
        {
            create.CommandText = "CREATE TABLE IF NOT EXISTS scores (name TEXT PRIMARY KEY NOT NULL, score INTEGER NOT NULL, posted INTEGER NOT NULL)";
            create.ExecuteNonQuery();
        }
        // One transaction for all rows; otherwise each insert would be a commit of its own, a
        // hundred thousand of them.
        using var tx = db.BeginTransaction();
        // Created after BeginTransaction, because CreateCommand hands the open transaction to the
        // new command and a command without it would be refused.
        using var insert = db.CreateCommand();
        insert.CommandText = "INSERT INTO scores VALUES ($n, $s, $p)";
        var n = insert.Parameters.Add("$n", SqliteType.Text);
        var s = insert.Parameters.Add("$s", SqliteType.Integer);
        var p = insert.Parameters.Add("$p", SqliteType.Integer);
        for (int i = 0; i < rows; i++)
        {
            n.Value = "P" + i;
            // Spreads the scores out of insertion order without repeating one, since 7919 and the
            // prime 1,000,003 share no factor. Row 126 scores 997,794, and row 127 wraps from
            // 1,005,713 to 5,710.
            s.Value = (i * 7919L) % 1_000_003;
            p.Value = i;
            insert.ExecuteNonQuery();
        }
        tx.Commit();
    }

    [Fact]
    public void ABoardOfAHundredThousandRowsIsCutToTheBoundWhenOpenedAndFiftyListsCostLittle()
    {
        Fill(100_000);
        var store = Store(LeaderboardStore.MaxStoredRows);
        Assert.Equal(LeaderboardStore.MaxStoredRows, store.Count);
        // Same formula as in Fill; change both together. No two scores are equal, so sorting by
        // score alone gives the full order.
        var expected = Enumerable.Range(0, 100_000).Select(i => (Name: "P" + i, Score: (int)(i * 7919L % 1_000_003)))
            .OrderByDescending(r => r.Score).Take(100).ToList();
        Assert.Equal(expected, store.Top(100));

        store.Top(100);   // warm up
        var watch = Stopwatch.StartNew();
        // The fifty lists share one store and run on several threads, so this also exercises Top
        // under concurrent callers. The 500 ms cover all of them together.
        Parallel.For(0, 50, _ => store.Top(100));
        Assert.True(watch.Elapsed < TimeSpan.FromMilliseconds(500), $"50 lists took {watch.Elapsed.TotalMilliseconds:F0} ms");
    }

    [Fact]
    public void TheListReadsItsIndexInOrderWithNoSort()
    {
        // Opening the store and adding a row makes sure the table is in the file before the second
        // connection asks about it.
        Store(LeaderboardStore.MaxStoredRows).Add("Ana", 1);
        using var db = new SqliteConnection($"Data Source={DbPath};Pooling=False");
        db.Open();
        using var plan = db.CreateCommand();
        // The plan is made for the text written here, so a change to the store's list query has to
        // be repeated in it.
        plan.CommandText = "EXPLAIN QUERY PLAN SELECT name, score FROM scores ORDER BY score DESC, posted ASC, name ASC LIMIT 100";
        using var reader = plan.ExecuteReader();
        var steps = new StringBuilder();
        while (reader.Read()) steps.AppendLine(reader.GetString(3));
        // Column 3 of the plan is its readable detail. It names the index used, and SQLite writes
        // "USE TEMP B-TREE" there when it has to sort the rows itself.
        Assert.Contains("scores_rank", steps.ToString());
        Assert.DoesNotContain("TEMP B-TREE", steps.ToString());
    }

    /// <summary>
    /// Goes straight to the route table with no socket, so the caller's address is whatever the
    /// test names. The path is split by the same SplitPath that RouteTableTests checks.
    /// </summary>
    static HttpReply Post(RouteTable routes, string from, string name, int score, string method = "GET")
    {
        var segments = HttpRequestInfo.SplitPath($"/lb/{Code}/add/{name}/{score}");
        return routes.Dispatch(new HttpRequestInfo(method, segments, IPAddress.Parse(from))).Reply;
    }

    [Fact]
    public void WritesPastTheRateOfOneAddressRead429AndStoreNothingWhileAnotherAddressWrites()
    {
        var store = Store(LeaderboardStore.MaxStoredRows);
        var routes = LeaderboardRoutes.Map(new RouteTable(), store, Code, new LeaderboardLimits { WritesPerMinute = 60 });

        // A house of players behind one address, a minute's worth of matches: every score is taken.
        for (int i = 0; i < 60; i++) Assert.Equal(200, Post(routes, "127.0.0.2", "House" + i, i).Status);
        Assert.Equal(60, store.Count);

        // The 61st write from this address within the minute, one more than the limit allows.
        Assert.Equal(429, Post(routes, "127.0.0.2", "Flood", 1).Status);
        Assert.Equal(200, Post(routes, "127.0.0.2", "Flood", 1, "HEAD").Status);   // a HEAD stores nothing and takes nothing
        Assert.Equal(200, Post(routes, "127.0.0.3", "Neighbour", 5).Status);
        Assert.Equal(61, store.Count);
        // Top(100) covers all 61 rows, so a stored Flood could not hide below the cut.
        Assert.DoesNotContain(store.Top(100), row => row.Name == "Flood");
    }

    [Fact]
    public async Task OverTheWireTheFlooderReads429AndTheSecondMachineIsStored()
    {
        var store = Store(LeaderboardStore.MaxStoredRows);
        var side = new HttpSide(LeaderboardRoutes.Map(new RouteTable(), store, Code, new LeaderboardLimits { WritesPerMinute = 3 }));
        _owned.Add(side);
        Assert.True(side.StartLocal(0));
        async Task<string> Add(string from, string name)
        {
            // Binding the local end chooses the address the server sees, and with it whose
            // allowance the write uses.
            using var tcp = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
            await tcp.ConnectAsync(IPAddress.Loopback, side.Port);
            var stream = tcp.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /lb/{Code}/add/{name}/7 HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
            var reply = await new StreamReader(stream).ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));
            return reply.Split("\r\n")[0];
        }
        for (int i = 0; i < 3; i++) Assert.Equal("HTTP/1.1 200 OK", await Add("127.0.0.2", "Mine" + i));
        Assert.Equal("HTTP/1.1 429 Too Many Requests", await Add("127.0.0.2", "Mine3"));
        Assert.Equal("HTTP/1.1 200 OK", await Add("127.0.0.3", "Other"));
        // Three rows from the first address and one from the second; the refused Mine3 left
        // nothing.
        Assert.Equal(4, store.Count);
    }
}
