/*
 * Tests the leaderboard from both ends. The first class puts a fake web client behind the service
 * and checks how replies become rows and list entries, and which addresses are requested. The
 * second lets the game serve its own board on a loopback port and runs real requests against it,
 * including when the copy serving the board goes away. Requests are coroutines, so their results
 * need the host to be stepped: Wake takes three steps over the fake client, while Run keeps
 * stepping until the routine is done or a deadline passes.
 */
using System.Net;
using System.Net.Sockets;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

/// <summary>The leaderboard's client: parsing, the rows and the list, and its requests through a fake web client.</summary>
public sealed class LeaderboardTests : IDisposable
{
    const string Base = "https://lb.example/lb/";
    /// <summary>
    /// Part of the request addresses, which is why several tests search the log for it: an address
    /// logged as it stands would reveal it.
    /// </summary>
    const string Code = "k3yK3y";
    readonly HeadlessHost _host = new();
    readonly FakeWebClient _web;
    Highscores _scores = null!;
    DisplayHighscores _display = null!;
    GameObject _holder = null!;
    readonly List<Text> _rows = new();

    public LeaderboardTests()
    {
        _web = new FakeWebClient(_host.Engine);
        LeaderboardService.Use(_host.Engine, _web, Base, Code);
        // Builds an entry as three Text children; the tests read them by index as name, score and
        // rank, so their order matters.
        _host.Engine.Templates.Register(Highscores.EntryTemplate, go =>
        {
            for (int i = 0; i < 3; i++)
            {
                var child = new GameObject("T" + i);
                child.Transform.SetParent(go.Transform, false);
                child.AddComponent<Text>();
            }
        }, Highscores.EntryTemplate);
        _host.Engine.Scenes.Register("T", _ =>
        {
            _holder = new GameObject("List");
            var board = new GameObject("Board");
            // Inactive until Wake, so that the components do not run before the rows, the list
            // holder and the test's reply are in place.
            board.SetActive(false);
            _scores = board.AddComponent<Highscores>();
            _display = board.AddComponent<DisplayHighscores>();
            _scores.RoomListHolder = _holder;
            for (int i = 0; i < 5; i++)
            {
                var t = new GameObject("Row" + i).AddComponent<Text>();
                _rows.Add(t);
                _display.highscoreText.Add(t);
            }
        });
        _host.LoadScene("T");
    }

    public void Dispose() => _host.Dispose();

    string ListUrl => Base + Code + "/pipe/";

    /// <summary>
    /// Activating the board sets off its first download, and the three steps let the reply arrive
    /// and reach the rows. The reply has to be served before this is called.
    /// </summary>
    void Wake()
    {
        using (_host.Enter()) _scores.GameObject.SetActive(true);
        _host.Step(3);
    }

    string[] Rows => _rows.Select(r => r.Content).ToArray();

    /// <summary>
    /// Reads the visible entries as name, score and rank. Inactive children are left out, so an
    /// entry that is merely hidden does not count.
    /// </summary>
    string[][] Entries
    {
        get
        {
            using (_host.Enter())
                return _holder.Transform.GetChildren().Where(e => e.GameObject.ActiveInHierarchy)
                    .Select(e => Enumerable.Range(0, 3).Select(i => e.GetChild(i).GameObject.GetComponent<Text>()!.Content).ToArray()).ToArray();
        }
    }

    /// <summary>
    /// Expected rows are written as "name score". A third part is ignored, a line without a number
    /// after the bar is skipped, and 2.5 is skipped too because a score has to be whole; lines
    /// after a broken one are still read.
    /// </summary>
    public static TheoryData<string, string[]> Replies() => new()
    {
        { "a|10\n\nb|20\n", ["a 10", "b 20"] },
        { "a|10|x", ["a 10"] },
        { "a", [] },
        { "a|x", [] },
        { "a|10\nbroken\nb|2.5\nc|30", ["a 10", "c 30"] },
        { "\n\n", [] },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void RepliesAreReadLineByLineAndBrokenLinesSkipped(string reply, string[] rows) =>
        Assert.Equal(rows, Highscores.Parse(reply).Select(h => $"{h.username} {h.score}").ToArray());

    [Fact]
    public void TwoScoresFillTwoOfFiveRowsAndTheOthersKeepOnlyTheirNumber()
    {
        _web.Serve(ListUrl, "Ana|120\nBo|99\n");
        Wake();
        // Rows past the last score lose their waiting text but keep the number, so the third reads
        // "3. " with its trailing space.
        Assert.Equal(["1. Ana - 120", "2. Bo - 99", "3. ", "4. ", "5. "], Rows);
    }

    [Fact]
    public void TheListGetsOneEntryPerScoreWithItsRankAndRankColour()
    {
        _web.Serve(ListUrl, "A|50\nB|40\nC|30\nD|20\nE|10\n");
        Wake();
        Assert.Equal([["A", "50", "1"], ["B", "40", "2"], ["C", "30", "3"], ["D", "20", "4"], ["E", "10", "5"]], Entries);
        using (_host.Enter())
        {
            var colours = _holder.Transform.GetChildren().Select(e => e.GetChild(0).GameObject.GetComponent<Text>()!.Color).ToArray();
            // First cyan, second blue, third green, every later one white.
            Assert.Equal([new Color(0, 1, 1, 1), new Color(0, 0, 1, 1), new Color(0, 1, 0, 1), new Color(1, 1, 1, 1), new Color(1, 1, 1, 1)], colours);
        }
    }

    [Fact]
    public void ASecondDownloadReplacesTheEntriesRatherThanAddingToThem()
    {
        _web.Serve(ListUrl, "A|50\nB|40\n");
        Wake();
        // The same address now answers with three scores. Appending would leave 2 + 3 = 5 entries;
        // the test expects 3.
        _web.Serve(ListUrl, "A|50\nB|40\nC|30\n");
        using (_host.Enter()) _scores.DownloadHighscores();
        _host.Step(3);
        Assert.Equal(3, Entries.Length);
        Assert.Equal(["A", "B", "C"], Entries.Select(e => e[0]));
    }

    [Fact]
    public void AFailedDownloadIsLoggedWithoutTheCodeAndTheRowsKeepWaiting()
    {
        _web.Serve(ListUrl, "nope", 500);
        Wake();
        Assert.All(Rows.Select((r, i) => (r, i)), x => Assert.Equal($"{x.i + 1}. Fetching...", x.r));
        Assert.True(_host.LogContains("Errror downloading: HTTP 500"));
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains(Code));
    }

    [Theory]
    [InlineData(200, "Upload successful")]
    [InlineData(403, "Errror uploading: HTTP 403")]
    public void AnUploadSendsTheEscapedNameInOnePieceAndLogsTheOutcomeWithoutTheCode(int status, string line)
    {
        // The space becomes %20 and the slash %2F. A bare slash would split the name into two path
        // parts and push the score out of its place.
        var url = Base + Code + "/add/Ana%20B%2Fc/42";
        _web.Serve(url, "", status);
        Wake();
        using (_host.Enter()) Highscores.AddNewHighscore("Ana B/c", 42);
        _host.Step(3);
        Assert.Contains(url, _web.Requested);
        Assert.True(_host.LogContains(line));
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains(Code));
    }

    [Fact]
    public void AnUnreachableBoardIsLoggedWithTheCodeCutOut()
    {
        // An error text that happens to carry the address is cut before it reaches the log.
        using (_host.Enter())
            Assert.Equal("no response from https://lb.example/lb/(code)/pipe/", LeaderboardService.For(_host.Engine)!.Redact("no response from " + ListUrl));
        _web.NoResponse(ListUrl);
        Wake();
        Assert.True(_host.LogContains("Errror downloading: no response"));
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains(Code));
    }

    [Fact]
    public void ALongReplyIsCutAtTheRowCapAndAtTheSizeCap()
    {
        var many = string.Concat(Enumerable.Range(0, Highscores.MaxRows + 20).Select(i => $"P{i}|{i}\n"));
        Assert.Equal(Highscores.MaxRows, Highscores.Parse(many).Count);

        // Lines of 400 characters: the cut falls inside a line, which is dropped whole.
        var name = new string('n', 396);
        var big = string.Concat(Enumerable.Range(0, Highscores.MaxReplyChars / 400 + 5).Select(_ => name + "|12\n"));
        var rows = Highscores.Parse(big);
        // Whole division counts the lines that fit completely. This holds while that number is not
        // above MaxRows, or the row cap would end the list first.
        Assert.Equal(Highscores.MaxReplyChars / 400, rows.Count);
        // A line cut between the 1 and the 2 would parse as score 1; this check rules that out.
        Assert.All(rows, r => Assert.Equal(12, r.score));
    }

    [Fact]
    public void NamesFromTheBoardShowAsPlainTextWithoutControlCharacters()
    {
        // The bell and escape characters are dropped, but the printable [2J after the escape
        // stays, so the second name shows as Bo[2J. The tags stay as typed.
        _web.Serve(ListUrl, "<b>Ana</b>|5\nB\u0007o\u001b[2J|4\n");
        Wake();
        Assert.Equal(["1. <b>Ana</b> - 5", "2. Bo[2J - 4", "3. ", "4. ", "5. "], Rows);
    }
}

/// <summary>The game's own board: the desktop serves it on loopback and the game uploads to it and lists it.</summary>
public sealed class LocalLeaderboardTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "tarung-lbgame-" + Guid.NewGuid().ToString("N"));
    // Stands for the user's configuration folder, which every copy on the machine shares.
    string CodeFolder => Path.Combine(_folder, "config");
    readonly List<HeadlessHost> _hosts = new();

    public void Dispose()
    {
        foreach (var h in _hosts)
        {
            h.Engine.Shutdown();   // as the game quits: the board's port and file are let go
            h.Dispose();
        }
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// Port 0 asks the system for an unused port. The listener is stopped again so that the caller
    /// can bind the number it returned.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Starts one copy of the game. Port and address go into the settings before the service
    /// starts, and the service starts before the scene whose Highscores uses it. On one port the
    /// first copy serves the board; a later one gets no HostedPort and sends its requests to the
    /// first. Giving an address rules out serving locally.
    /// </summary>
    HeadlessHost Host(int port, string? address = null, string? dataFolder = null)
    {
        var host = new HeadlessHost(dataFolder ?? _folder);
        _hosts.Add(host);
        using (host.Enter())
        {
            host.Engine.Settings.Set(LeaderboardService.PortSetting, port.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (address is not null) host.Engine.Settings.Set(LeaderboardService.AddressSetting, address);
            LeaderboardService.Start(host.Engine, CodeFolder);
        }
        host.Engine.Scenes.Register("T", _ => new GameObject("Board").AddComponent<Highscores>());
        host.LoadScene("T");
        host.Step();
        return host;
    }

    /// <summary>
    /// Returns whether the routine finished, not whether its request succeeded; for an upload that
    /// is in LastUploadSucceeded. The pause between steps gives the real network traffic time to
    /// move.
    /// </summary>
    static bool Run(HeadlessHost host, System.Collections.IEnumerator routine)
    {
        Routine r;
        using (host.Enter()) r = Highscores.instance!.StartCoroutine(routine);
        // A deadline rather than a count of steps: a loaded machine steps slower, the answer takes as long.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (!r.IsDone && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
            host.Step();
        }
        return r.IsDone;
    }

    [Fact]
    public void ScoresUploadedFromTheGameAreListedAndKeptForTheNextStart()
    {
        int port = FreePort();
        var host = Host(port);
        using (host.Enter()) Assert.Equal(port, LeaderboardService.For(host.Engine)!.HostedPort);
        Highscores board;
        using (host.Enter()) board = Highscores.instance!;
        Assert.True(Run(host, board.UploadNewHighscore("Ayu Lestari", 4200)));
        Assert.True(board.LastUploadSucceeded);
        Assert.True(Run(host, board.UploadNewHighscore("Bima/Putra", 3100)));
        Assert.True(Run(host, board.DownloadHighScoresFromDatabase()));
        Assert.Equal([new Highscore("Ayu Lestari", 4200), new Highscore("Bima/Putra", 3100)], board.highscoresList);
        var code = SharedCode();
        Assert.DoesNotContain(host.Logs, l => l.Text.Contains(code));
        host.Engine.Shutdown();
        host.Dispose();
        // Already shut down and disposed, so it must not be handled a second time in Dispose.
        _hosts.Clear();

        // The next start serves the board itself again and finds its code and its scores.
        host = Host(port);
        using (host.Enter()) Assert.Equal(port, LeaderboardService.For(host.Engine)!.HostedPort);
        using (host.Enter()) board = Highscores.instance!;
        Assert.Equal(code, SharedCode());
        Assert.True(Run(host, board.DownloadHighScoresFromDatabase()));
        Assert.Equal(2, board.highscoresList.Count);
    }

    [Fact]
    public void AScoreWithAnotherCodeIsRefusedByTheGamesBoard()
    {
        int port = FreePort();
        Host(port);
        var other = new HeadlessHost();
        _hosts.Add(other);
        using (other.Enter())
            LeaderboardService.Use(other.Engine, new HttpWebClient(other.Engine, new WebSettings { AllowLoopback = true }), $"http://127.0.0.1:{port}/lb/", "not-the-code");
        other.Engine.Scenes.Register("T", _ => new GameObject("Board").AddComponent<Highscores>());
        other.LoadScene("T");
        other.Step();
        Highscores board;
        using (other.Enter()) board = Highscores.instance!;
        Assert.True(Run(other, board.UploadNewHighscore("Ayu", 1)));
        Assert.False(board.LastUploadSucceeded);
        Assert.True(other.LogContains("Errror uploading: HTTP 403"));
    }

    string SharedCode() => Tarung.Net.Web.LeaderboardCode.Load(CodeFolder).Code;

    [Fact]
    public void CopiesWithTheirOwnDataFoldersShareTheBoard()
    {
        int port = FreePort();
        var first = Host(port, dataFolder: Path.Combine(_folder, "a"));
        // An older copy kept a code of its own in its settings: the shared one wins.
        Directory.CreateDirectory(Path.Combine(_folder, "b"));
        File.WriteAllText(Path.Combine(_folder, "b", "settings.json"), "{\"" + LeaderboardService.CodeSetting + "\": \"stale-code\"}");
        var second = Host(port, dataFolder: Path.Combine(_folder, "b"));
        // Null shows that the first copy holds the board, so the upload below crosses from one
        // copy to the other. With the stale code it would be refused with 403.
        Assert.Null(HostedPort(second));
        var board = Board(second);
        Assert.True(Run(second, board.UploadNewHighscore("Ayu", 10)));
        Assert.True(board.LastUploadSucceeded);
        Assert.True(Run(second, board.DownloadHighScoresFromDatabase()));
        Assert.Equal([new Highscore("Ayu", 10)], board.highscoresList);
        // The code belongs in the shared folder only: no code file in the data folder and, where
        // settings were written, no trace of it there.
        Assert.False(File.Exists(Path.Combine(_folder, "a", Tarung.Net.Web.LeaderboardCode.FileName)));
        var settings = Path.Combine(_folder, "a", "settings.json");
        if (File.Exists(settings)) Assert.DoesNotContain(SharedCode(), File.ReadAllText(settings));
    }

    static Highscores Board(HeadlessHost host)
    {
        using (host.Enter()) return Highscores.instance!;
    }

    /// <summary>
    /// The port this copy serves the board on, or null when it does not serve it.
    /// </summary>
    static int? HostedPort(HeadlessHost host)
    {
        using (host.Enter()) return LeaderboardService.For(host.Engine)!.HostedPort;
    }

    /// <summary>
    /// Removes the host from the list as well, so Dispose does not shut it down twice.
    /// </summary>
    void Quit(HeadlessHost host)
    {
        host.Engine.Shutdown();
        host.Dispose();
        _hosts.Remove(host);
    }

    /// <summary>
    /// The flag decides which request meets the missing board first: with true a download, with
    /// false an upload.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WhenTheCopyServingTheBoardQuitsTheOtherServesItAndItsNextRequestWorks(bool listFirst)
    {
        int port = FreePort();
        var first = Host(port);
        var second = Host(port);
        Assert.Equal(port, HostedPort(first));
        Assert.Null(HostedPort(second));
        var board = Board(second);
        Assert.True(Run(second, board.UploadNewHighscore("Ayu", 10)));
        Assert.True(board.LastUploadSucceeded);

        Quit(first);
        if (listFirst)
        {
            Assert.True(Run(second, board.DownloadHighScoresFromDatabase()));
            // Ayu's score went to the copy that quit, so the one taking over has read the stored
            // scores.
            Assert.Equal([new Highscore("Ayu", 10)], board.highscoresList);
        }
        Assert.True(Run(second, board.UploadNewHighscore("Bima", 20)));
        Assert.True(board.LastUploadSucceeded);
        Assert.Equal(port, HostedPort(second));
        Assert.True(Run(second, board.DownloadHighScoresFromDatabase()));
        // Highest score first, not in order of upload: Bima's 20 came last but leads.
        Assert.Equal([new Highscore("Bima", 20), new Highscore("Ayu", 10)], board.highscoresList);
        var code = SharedCode();
        Assert.DoesNotContain(second.Logs, l => l.Text.Contains(code));
    }

    [Fact]
    public void ABoardThatGoesWhileARequestIsOnItsWayIsTakenOverAndTheRequestSentAgain()
    {
        int port = FreePort();
        // Holds the port before the game starts, so the copy below finds it taken and does not
        // serve a board itself.
        var dying = new TcpListener(IPAddress.Loopback, port);
        dying.Start();
        var second = Host(port);
        Assert.Null(HostedPort(second));
        // Takes the request's connection, lets the port go, then drops the connection unanswered.
        var gone = new Thread(() =>
        {
            using var c = dying.AcceptTcpClient();
            dying.Stop();
        });
        gone.Start();
        var board = Board(second);
        Assert.True(Run(second, board.UploadNewHighscore("Ayu", 10)));
        Assert.True(gone.Join(TimeSpan.FromSeconds(5)));
        Assert.True(board.LastUploadSucceeded);
        Assert.Equal(port, HostedPort(second));
    }

    [Fact]
    public void ABoardNamedInTheSettingsIsNeverReplacedByALocalOne()
    {
        // Nothing answers at the configured address, and its port is the one a local board would take.
        int port = FreePort();
        var host = Host(port, $"http://127.0.0.1:{port}/lb/");
        Assert.Null(HostedPort(host));
        var board = Board(host);
        Assert.True(Run(host, board.UploadNewHighscore("Ayu", 10)));
        Assert.False(board.LastUploadSucceeded);
        Assert.True(Run(host, board.DownloadHighScoresFromDatabase()));
        Assert.Null(HostedPort(host));
        // Start throws if the port is taken, so getting past it shows that no local board was
        // opened there.
        var probe = new TcpListener(IPAddress.Loopback, port);
        probe.Start();
        probe.Stop();
    }
}
