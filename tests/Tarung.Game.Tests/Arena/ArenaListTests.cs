/*
 * Covers the arena list screen from download to applied arena. The first class runs it on a
 * headless engine with a fake web client: each test serves a document at one URL, `Open` loads the
 * scene and steps past the download and the pause, and the rows, the loading panel, the log and
 * the stored preferences are then checked. The second class runs the same scene against a real
 * local HTTP server. Engine statics and scene objects are read inside `Enter`, while stepping and
 * scene loading go through the host itself.
 */
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

public sealed class ArenaListTests : IDisposable
{
    const string Host = "http://arenas.test";
    const string ListUrl = Host + "/slkdfjlsd.json";

    readonly HeadlessHost _host = new();
    readonly FakeWebClient _web;

    /// <summary>
    /// The fake lobby and web clients are in place before `GameSetup.Register` runs, so no test
    /// here needs a network. The host setting holds only the base address; the screen adds the file
    /// name, which is why `ListUrl` has to match the request exactly.
    /// </summary>
    public ArenaListTests()
    {
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new Match.FakeLobbyClient());
        var settings = new WebSettings();
        settings.Hosts["arenas"] = Host;
        _web = new FakeWebClient(_host.Engine, settings);
        _host.Engine.AddModule(new WebModule(_web));
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Both values go through the JSON serializer, so quotes, line breaks and control characters in
    /// a title arrive escaped. A test can then put a bell character in a title and still serve a
    /// valid document.
    /// </summary>
    static string Entry(string title, string code) =>
        "{\"judul\":" + System.Text.Json.JsonSerializer.Serialize(title) + ",\"code\":" + System.Text.Json.JsonSerializer.Serialize(code) + "}";

    const string One = "a01,", Two = "a02,", Three = "a03,";

    /// <summary>Opens the list screen and waits out the download and the second before the rows.</summary>
    List<(string Title, string Code, CodeToApply Apply)> Open()
    {
        // The 1.5 seconds cover the one second pause before the rows and leave half a second for
        // the download. A longer pause in the screen would make every test that expects rows fail
        // here.
        _host.LoadScene(ArenaListScene.SceneName);
        _host.StepSeconds(1.5f);
        using (_host.Enter())
        {
            var holder = GameObject.Find("ArenaRows")!.GetComponent<ScrollRect>()!.Content!.Transform;
            // In a row, child 0 holds the title text and child 1 the code text. `ToList` must run
            // before the scope closes, because `Select` is lazy and would otherwise read the
            // components outside the engine.
            return holder.GetChildren().Select(row => (
                row.GetChild(0).GameObject.GetComponentInChildren<Text>()!.Content,
                row.GetChild(1).GameObject.GetComponentInChildren<Text>()!.Content,
                row.GameObject.GetComponent<CodeToApply>()!)).ToList();
        }
    }

    bool LoadingShown
    {
        // The pattern is false both when no such object is found and when it is inactive, so
        // hiding and removing the panel count the same.
        get { using (_host.Enter()) return GameObject.Find("Loading") is { ActiveInHierarchy: true }; }
    }

    [Fact]
    public void ThreeArenasMakeThreeRowsInDocumentOrder()
    {
        // The extra `other` key shows that unknown members beside `alib` do not disturb the list.
        _web.Serve(ListUrl, "{\"alib\":[" + Entry("Cave", One) + "," + Entry("Bridge", Two) + "," + Entry("Pit", Three) + "],\"other\":1}");
        var rows = Open();
        Assert.Equal([("Cave", One), ("Bridge", Two), ("Pit", Three)], rows.Select(r => (r.Title, r.Code)));
        // The texts on screen and the values kept by `CodeToApply` are compared apart, because the
        // button works from the component and not from the labels.
        Assert.Equal([("Cave", One), ("Bridge", Two), ("Pit", Three)], rows.Select(r => (r.Apply.judul, r.Apply.CodeName)));
        Assert.False(LoadingShown);
        Assert.Equal([ListUrl], _web.Requested);
        Assert.True(_host.LogContains("satukalilll"));
        Assert.True(_host.LogContains("satukalilllddd"));
        // This line is logged once for each row, so three entries give exactly three.
        Assert.Equal(3, _host.Logs.Count(l => l.Text == "disini kok duakali wak"));
    }

    // The rows come one second after the list has arrived, not before.
    [Theory]
    [InlineData(0.96f, 0)]
    [InlineData(1.04f, 2)]
    public void TheRowsComeOneSecondAfterTheList(float after, int rows)
    {
        _web.Serve(ListUrl, "{\"alib\":[" + Entry("Cave", One) + "," + Entry("Bridge", Two) + "]}");
        _host.LoadScene(ArenaListScene.SceneName);
        // Time is counted from the log line that marks the list's arrival, not from the scene
        // load, so the length of the download does not shift the measurement.
        Assert.True(_host.StepUntil(() => _host.LogContains("satukalilll"), 100, 0.02f));
        // 0.96 / 0.02 gives 48 frames and 1.04 / 0.02 gives 52, two on either side of the 50 that
        // make a second. Rounding matters because a float quotient just under 48 would be cut to
        // 47 by the cast.
        _host.Step((int)MathF.Round(after / 0.02f), 0.02f);
        int made = 0;
        using (_host.Enter()) made = GameObject.Find("ArenaRows")!.GetComponent<ScrollRect>()!.Content!.Transform.ChildCount;
        Assert.Equal(rows, made);
        Assert.Equal(rows > 0, _host.LogContains("satukalilllddd"));
    }

    /// <summary>
    /// Pairs a served document with the titles expected from it. A root that is no object, or an
    /// `alib` that is missing or no array, gives no rows. An entry whose code cannot be read is
    /// dropped alone, as with `a09999999999,` and `aZ1,`, while `a0999,` still makes a row. The
    /// long code has 4 + 16,400 characters and is refused. In the last title the bell and the line
    /// break are removed first and the rest is cut to 40 characters, with the square brackets kept.
    /// </summary>
    public static TheoryData<string, string[]> Documents() => new()
    {
        { "null", [] },
        { "[" + Entry("Cave", One) + "]", [] },
        { "{}", [] },
        { "{\"alib\":[]}", [] },
        { "{\"alib\":{\"k1\":" + Entry("Cave", One) + "}}", [] },
        // Every entry is a row, one with neither title nor arena too.
        { "{\"alib\":[null," + Entry("Cave", One) + "]}", ["", "Cave"] },
        { "{\"alib\":[{\"judul\":\"No code\"}]}", ["No code"] },
        { "{\"alib\":[{},{\"judul\":\"\",\"code\":\"\"}," + Entry("Cave", One) + "]}", ["", "", "Cave"] },
        { "{\"alib\":[" + Entry("Overflow", "a09999999999,") + "," + Entry("Bad layer", "aZ1,") + "," + Entry("Not a tile", "a0999,") + "]}", ["Not a tile"] },
        { "{\"alib\":[" + Entry("Long", "a01," + new string('-', 16_400)) + "]}", [] },
        { "{\"alib\":[" + Entry("Red\u0007 [b]cave[/b]\nwith a title far longer than forty characters", One) + "]}", ["Red [b]cave[/b]with a title far longer t"] },
        { "not json at all", [] },
    };

    [Theory]
    [MemberData(nameof(Documents))]
    public void ListDocumentsMakeOnlyTheRowsTheyCanAndNeverCrash(string document, string[] titles)
    {
        _web.Serve(ListUrl, document);
        var rows = Open();
        Assert.Equal(titles, rows.Select(r => r.Title));
        Assert.All(rows, r => Assert.True(r.Title.Length <= ArenaLibrary.MaxTitle));
    }

    [Fact]
    public void TheSampleListMakesARowForEverySampleArenaEachWithItsSpawners()
    {
        _web.Serve(ListUrl, Tarung.Net.Web.ArenaSamples.Json());
        var rows = Open();
        Assert.Equal(["Twin Towers", "Long Bridge", "Spike Pit"], rows.Select(r => r.Title));
        foreach (var row in rows)
        {
            int spawners = 0;
            // `Read` calls back with an index into the names passed in, and index 0 is counted as
            // a spawner. Reordering `ArenaTiles.Names` would therefore break this count.
            Assert.Equal(LevelReadOutcome.Complete, LevelString.Read(row.Code, TileIdentificationMethod.Index, ArenaTiles.Names().ToArray(), (v, _, _, _) => { if (v == 0) spawners++; }));
            Assert.InRange(spawners, 1, 6);
        }
    }

    [Fact]
    public void ABackgroundKeyOfTheListChangesTheBackdropAndTheStoredChoice()
    {
        _web.Serve(ListUrl, "{}");
        Open();
        // The key is held for one frame and released in the next, so the screen sees a full press.
        // The served list is empty, which shows that the keys work without rows.
        _host.Input.Hold(Key.K);
        _host.Step();
        _host.Input.Release(Key.K);
        _host.Step();
        using (_host.Enter())
        {
            Assert.Equal("/BG_volcano_1024.png", Prefs.GetString(PrefKeys.ArenaBackground));
            // The sprite is checked besides the preference, since storing the choice alone would
            // not prove that the backdrop changed.
            Assert.Equal(1024, GameObject.Find("Background")!.GetComponent<SpriteRenderer>()!.Sprite!.Texture.Width);
        }
    }

    [Fact]
    public void AtMostAHundredRowsAndNoneFromAListOverOneMegabyte()
    {
        _web.Serve(ListUrl, "{\"alib\":[" + string.Join(",", Enumerable.Range(0, 130).Select(i => Entry("A" + i, One))) + "]}");
        Assert.Equal(100, Open().Count);

        // The padding alone is 1,048,576 characters, so the document passes one megabyte while its
        // single arena stays valid. Only the size can explain the empty list, and the hundred rows
        // of the first load must be gone too.
        var big = "{\"alib\":[" + Entry("Cave", One) + "],\"pad\":\"" + new string('x', 1024 * 1024) + "\"}";
        _web.Serve(ListUrl, big);
        Assert.Empty(Open());
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    [InlineData(0)]
    public void AFailedDownloadMakesNoRowsAndLeavesTheLoadingPanel(int status)
    {
        // Status 0 stands for no response at all. The error replies carry a valid arena in their
        // body, so rows would appear if the screen ignored the status.
        if (status == 0) _web.NoResponse(ListUrl);
        else _web.Serve(ListUrl, "{\"alib\":[" + Entry("Cave", One) + "]}", status);
        Assert.Empty(Open());
        Assert.True(LoadingShown);
        Assert.False(_host.LogContains("satukalilll"));
    }

    string LoadingText
    {
        get { using (_host.Enter()) return GameObject.Find("Loading")!.GetComponentInChildren<Text>()!.Content; }
    }

    [Theory]
    [InlineData(-1, "No arena list: the setting host.arenas is not set.")]
    [InlineData(0, "Could not load the arenas.")]
    [InlineData(404, "Could not load the arenas.")]
    public void ADownloadThatCannotComeSaysWhyInsteadOfLoadingForEver(int status, string text)
    {
        // The value -1 removes the host setting after registration but before the scene loads, so
        // the screen has to look it up on loading. A missing setting has its own message; no
        // response and an error status share the other one.
        if (status < 0) _web.Settings.Hosts.Remove("arenas");
        else if (status == 0) _web.NoResponse(ListUrl);
        else _web.Serve(ListUrl, "", status);
        Assert.Empty(Open());
        Assert.True(LoadingShown);
        Assert.Equal(text, LoadingText);
    }

    [Fact]
    public void ApplyingARowMakesItThePlayersArenaAndOpensTheLobbyForIt()
    {
        _web.Serve(ListUrl, "{\"alib\":[" + Entry("Cave", One) + "," + Entry("Bridge", Two) + "]}");
        var rows = Open();
        using (_host.Enter())
        {
            // The flag starts as `iya`, so finding `bukan` later proves that applying the row
            // overwrote it.
            Prefs.SetString("inimiliku", "iya");
            rows[1].Apply.GetComponent<Button>()!.Press();
        }
        // Gives the scene change asked for by the button time to happen before the active scene is
        // checked.
        _host.Step(2);
        using (_host.Enter())
        {
            Assert.Equal(Two, GameControl.control!.levelnya);
            Assert.Equal(("Bridge", "bukan", "iya", "CustomArena"),
                (Prefs.GetString("namapembuat"), Prefs.GetString("inimiliku"), Prefs.GetString("codetoapply"), Prefs.GetString("Home1")));
        }
        Assert.Equal("Home1", _host.Engine.Scenes.ActiveScene.Name);
        // Saved at once: the file holds the applied arena.
        using var again = new HeadlessHost(_host.DataPath);
        using (again.Enter())
        {
            // A fresh record in a second host on the same data folder can only get the arena from
            // disk. The first host is still open here, so the save cannot have waited for its
            // disposal.
            var record = new GameObject("Record").AddComponent<GameControl>();
            record.Load();
            Assert.Equal(Two, record.levelnya);
        }
    }
}

/// <summary>
/// Runs the list screen over real HTTP, so the route, the file name and the JSON written by the
/// content server have to agree with what the game requests and reads.
/// </summary>
public sealed class ArenaListOverContentServerTests
{
    [Fact]
    public void TheContentServersSampleListShowsItsArenas()
    {
        var folder = Directory.CreateTempSubdirectory("arenas");
        try
        {
            using var http = new Tarung.Net.Web.HttpSide(Tarung.Net.Web.ContentRoutes.Map(new Tarung.Net.Web.RouteTable(), folder.FullName));
            // Port 0 lets the system choose a free port, which is read back from `http.Port` for
            // the address below.
            Assert.True(http.StartLocal(0));
            Tarung.Net.Web.ArenaSamples.Write(folder.FullName);
            using var host = new HeadlessHost();
            Tarung.Game.Lobby.LobbyNet.Use(host.Engine, new Match.FakeLobbyClient());
            var settings = new WebSettings { AllowLoopback = true };
            settings.Hosts["arenas"] = $"http://127.0.0.1:{http.Port}/{Tarung.Net.Web.ContentRoutes.Prefix}";
            host.Engine.AddModule(new WebModule(new HttpWebClient(host.Engine, settings)));
            using (host.Enter()) GameSetup.Register(host.Engine);
            host.LoadScene(ArenaListScene.SceneName);
            Transform Rows() { using (host.Enter()) return GameObject.Find("ArenaRows")!.GetComponent<ScrollRect>()!.Content!.Transform; }
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // A real download takes wall clock time, so the loop steps the engine and sleeps
            // briefly to let the server answer. After 20 seconds it gives up, and the assertion
            // below fails instead of the test hanging.
            while (Rows().ChildCount < 3 && sw.Elapsed.TotalSeconds < 20)
            {
                host.Step();
                Thread.Sleep(5);
            }
            using (host.Enter())
                Assert.Equal(["Twin Towers", "Long Bridge", "Spike Pit"],
                    Rows().GetChildren().Select(r => r.GetChild(0).GameObject.GetComponentInChildren<Text>()!.Content));
        }
        finally
        {
            // The server and the host are declared inside the `try` block, so both are disposed
            // before the folder is deleted.
            folder.Delete(true);
        }
    }
}
