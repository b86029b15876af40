/*
 * Checks the leaderboard through real HTTP requests, and the route table and the code file by
 * direct calls. In LeaderboardServerTests, Start opens a store on the test's folder and serves it
 * on a free port, and Get and Add build their URLs from that port, so they work only between Start
 * and Stop. Calling Stop and then Start on the same folder plays a server restart. RouteTableTests
 * and LeaderboardCodeTests need no server.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tarung.Net.Web;

namespace Tarung.Net.Tests;

/// <summary>The leaderboard as the game reaches it: real HTTP requests to the server's HTTP side on loopback.</summary>
public sealed class LeaderboardServerTests : IDisposable
{
    /// <summary>
    /// Get puts the code into the URL as it stands, so it may hold only characters that need no
    /// escaping in a path.
    /// </summary>
    const string Code = "board-code_7";
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarung-lb-" + Guid.NewGuid().ToString("N"));
    readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    LeaderboardStore? _store;
    HttpSide? _side;

    /// <summary>
    /// Read anew on each request, because the port may differ after a restart.
    /// </summary>
    string Base => $"http://127.0.0.1:{_side!.Port}/lb/";

    void Start()
    {
        _store = LeaderboardStore.InFolder(_folder);
        _side = new HttpSide(LeaderboardRoutes.Map(new RouteTable(), _store, Code));
        Assert.True(_side.StartLocal(0));
    }

    /// <summary>
    /// The server goes before the store, so no request reaches a closed store. Clearing the fields
    /// lets Dispose call this again after a test has already stopped the server.
    /// </summary>
    void Stop()
    {
        _side?.Dispose();
        _store?.Dispose();
        _side = null;
        _store = null;
    }

    public void Dispose()
    {
        Stop();
        _http.Dispose();
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so a test that failed early does not fail a second time here.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    async Task<(int Status, string Body)> Get(string pathAfterBase)
    {
        using var reply = await _http.GetAsync(Base + pathAfterBase);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Escaping keeps the name in one path piece: "Ana B/c" travels as "Ana%20B%2Fc". The score
    /// goes in unescaped, so callers pass plain digits.
    /// </summary>
    Task<(int Status, string Body)> Add(string name, string score) =>
        Get(Code + "/add/" + Uri.EscapeDataString(name) + "/" + score);

    [Fact]
    public async Task UploadedScoresAreListedBestFirstAndAnEscapedSlashStaysInTheName()
    {
        Start();
        Assert.Equal(200, (await Add("Rin", "40")).Status);
        Assert.Equal(200, (await Add("Ana B/c", "120")).Status);
        Assert.Equal(200, (await Add("Tomo", "75")).Status);

        var (status, body) = await Get(Code + "/pipe/");
        Assert.Equal(200, status);
        Assert.Equal("Ana B/c|120\nTomo|75\nRin|40\n", body);
    }

    [Fact]
    public async Task ANameKeepsItsBestScore()
    {
        Start();
        await Add("Rin", "40");
        await Add("Rin", "90");
        await Add("Rin", "10");
        Assert.Equal("Rin|90\n", (await Get(Code + "/pipe/")).Body);
    }

    [Fact]
    public async Task ScoresSurviveARestart()
    {
        Start();
        await Add("Rin", "40");
        await Add("Tomo", "75");
        Stop();

        Start();
        Assert.Equal("Tomo|75\nRin|40\n", (await Get(Code + "/pipe/")).Body);
    }

    /// <summary>
    /// A wrong code reads 403, a bad name or score 400. A '|' or a line break in a name would break
    /// the list's "name|score" lines. 2147483648 is one more than an int holds, while the 11 digits
    /// have the value 1 and are refused for their length. The empty score leaves an empty last
    /// piece in the path.
    /// </summary>
    [Theory]
    [InlineData("wrong", "Rin", "10", 403)]
    [InlineData(Code + "x", "Rin", "10", 403)]
    [InlineData(Code, "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefg", "10", 400)]   // 33 characters: one past the game's name length
    [InlineData(Code, " Rin", "10", 400)]
    [InlineData(Code, "Ri|n", "10", 400)]
    [InlineData(Code, "Ri\nn", "10", 400)]
    [InlineData(Code, "Rin", "ten", 400)]
    [InlineData(Code, "Rin", "-5", 400)]
    [InlineData(Code, "Rin", "+5", 400)]
    [InlineData(Code, "Rin", "1.5", 400)]
    [InlineData(Code, "Rin", "2147483648", 400)]
    [InlineData(Code, "Rin", "00000000001", 400)]  // 11 digits
    [InlineData(Code, "Rin", "", 400)]
    public async Task ABadUploadIsRefusedAndStoresNothing(string code, string name, string score, int expected)
    {
        Start();
        var (status, _) = await Get(code + "/add/" + Uri.EscapeDataString(name) + "/" + Uri.EscapeDataString(score));
        Assert.Equal(expected, status);
        Assert.Equal(0, _store!.Count);
        // Asked with the right code, so an upload sent with a wrong one is seen to have left
        // nothing on the real board.
        Assert.Equal("", (await Get(Code + "/pipe/")).Body);
    }

    [Theory]
    [InlineData("Rin", "0")]
    [InlineData("Rin", "2147483647")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdef", "7")]   // 32 characters, as long as a nickname
    [InlineData("Ana B/c", "7")]
    public async Task UploadsAtTheLimitsAreKept(string name, string score)
    {
        Start();
        Assert.Equal(200, (await Add(name, score)).Status);
        Assert.Equal($"{name}|{score}\n", (await Get(Code + "/pipe/")).Body);
    }

    [Fact]
    public async Task TheListNeedsTheCodeAndIsCutAtTheRowCap()
    {
        // Set up by hand because Start takes no limits. The fields are still filled, so Stop
        // releases both.
        _store = LeaderboardStore.InFolder(_folder);
        _side = new HttpSide(LeaderboardRoutes.Map(new RouteTable(), _store, Code, new LeaderboardLimits { MaxRows = 3 }));
        Assert.True(_side.StartLocal(0));
        // Scores rise from 10 to 50 in upload order, so a cap of three must drop the first two
        // uploads, not the last two.
        for (int i = 1; i <= 5; i++) await Add("P" + i, (i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(403, (await Get("nope/pipe/")).Status);
        Assert.Equal("P5|50\nP4|40\nP3|30\n", (await Get(Code + "/pipe/")).Body);
    }

    [Fact]
    public async Task AValueWithQuotesReachesTheTableAsText()
    {
        Start();
        // Were the name pasted into the SQL text, its quote would end the literal and the DROP
        // would run. The second upload and the list show that the table still stands and the name
        // is unchanged.
        Assert.Equal(200, (await Add("x');DROP TABLE scores;--", "5")).Status);
        Assert.Equal(200, (await Add("Rin", "6")).Status);
        Assert.Equal("Rin|6\nx');DROP TABLE scores;--|5\n", (await Get(Code + "/pipe/")).Body);
    }

    [Fact]
    public async Task OtherMethodsUnknownRoutesAndOversizedHeadsAreRefused()
    {
        Start();
        using (var post = await _http.PostAsync(Base + Code + "/pipe/", new StringContent("")))
            Assert.Equal(405, (int)post.StatusCode);
        Assert.Equal(404, (int)(await _http.GetAsync($"http://127.0.0.1:{_side!.Port}/nothing/here")).StatusCode);
        Assert.Equal(404, (await Get(Code + "/drop/")).Status);

        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _side.Port);
        var stream = tcp.GetStream();
        // The padding alone is MaxHeadBytes long, so the head is over the limit whatever the other
        // lines add.
        var head = "GET /lb/ HTTP/1.1\r\nHost: x\r\nX-Pad: " + new string('a', HttpSide.MaxHeadBytes) + "\r\n\r\n";
        // The server may answer and close before it has read everything, which makes this write
        // fail. The reply is what counts, so the failure is ignored.
        try { await stream.WriteAsync(Encoding.ASCII.GetBytes(head)); } catch (IOException) { }
        var reply = await new StreamReader(stream).ReadLineAsync();
        Assert.StartsWith("HTTP/1.1 431", reply);
    }
}

public class RouteTableTests
{
    /// <summary>
    /// A path is split at its slashes before the pieces are unescaped, so "%2F" stays inside a
    /// name. A closing slash gives an empty last piece, the query is dropped, and ".." is passed on
    /// as a piece and not resolved.
    /// </summary>
    [Theory]
    [InlineData("/", new string[0])]
    [InlineData("/lb/c/pipe/", new[] { "lb", "c", "pipe", "" })]
    [InlineData("/lb/c/add/Ana%20B%2Fc/5", new[] { "lb", "c", "add", "Ana B/c", "5" })]
    [InlineData("/lb/c/pipe?x=1", new[] { "lb", "c", "pipe" })]
    [InlineData("/a/%2e%2e/b", new[] { "a", "..", "b" })]
    public void PathsSplitIntoUnescapedPieces(string raw, string[] pieces) =>
        Assert.Equal(pieces, HttpRequestInfo.SplitPath(raw));

    [Fact]
    public void ALoopbackOnlyRouteRefusesOtherCallersAndOthersGetTheRest()
    {
        // Set only by the handler, so null after the first call proves that the handler never ran.
        // Later it holds "a,b", the pieces after the route's name.
        string? seen = null;
        var table = new RouteTable()
            .Add("content", (_, rest) => { seen = string.Join(",", rest); return HttpReply.Text(200, "ok"); }, loopbackOnly: true);

        var far = table.Dispatch(new HttpRequestInfo("GET", ["content", "a", "b"], IPAddress.Parse("203.0.113.9")));
        Assert.Equal(403, far.Reply.Status);
        Assert.Null(seen);

        var near = table.Dispatch(new HttpRequestInfo("GET", ["content", "a", "b"], IPAddress.Loopback));
        Assert.Equal(200, near.Reply.Status);
        Assert.Equal("a,b", seen);
        // A name can be registered once; a second Add throws and does not replace the first
        // handler.
        Assert.Throws<ArgumentException>(() => table.Add("content", (_, _) => HttpReply.Text(200, "")));
    }

    [Fact]
    public void AFailingRouteAnswers500AndTheLogNamesOnlyTheRoute()
    {
        // The secret is both in the exception's message and in the path, the two ways it could
        // slip into the reply or the route label.
        var table = new RouteTable().Add("lb", (_, _) => throw new InvalidOperationException("secret-code"));
        var (reply, route) = table.Dispatch(new HttpRequestInfo("GET", ["lb", "secret-code"], IPAddress.Loopback));
        Assert.Equal(500, reply.Status);
        Assert.DoesNotContain("secret-code", route);
        Assert.DoesNotContain("secret-code", Encoding.UTF8.GetString(reply.Body));
    }
}

public class LeaderboardCodeTests
{
    [Fact]
    public void AMissingCodeIsMadeOnceKeptPrivateAndReadBackTheSame()
    {
        // The test is about the code kept in the folder, so it ends early, and passes, where the
        // environment sets one.
        if (Environment.GetEnvironmentVariable(LeaderboardCode.EnvironmentVariable) is { Length: > 0 }) return;
        var folder = Path.Combine(Path.GetTempPath(), "tarung-code-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (first, _) = LeaderboardCode.Load(folder);
            // The second Load must find what the first one wrote; a code made afresh on each call
            // would differ.
            var (second, source) = LeaderboardCode.Load(folder);
            Assert.Equal(first, second);
            Assert.True(LeaderboardCode.Valid(first));
            Assert.DoesNotContain(first, source);
            // Only the owner may read and write the file. Windows has no such mode, and
            // GetUnixFileMode throws there.
            if (!OperatingSystem.IsWindows())
                Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(folder, LeaderboardCode.FileName)));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
