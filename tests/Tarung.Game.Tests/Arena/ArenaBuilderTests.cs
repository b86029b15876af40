/*
 * Tests how a custom arena's level string becomes tiles and spawners in the match scene, and which
 * arenas are built, stored or refused. CustomArenaWorld sets up a headless host with a fake lobby,
 * puts the level and preferences in place and then loads the scene; tests reach into it through
 * In, which enters the host around each call. Further cases cover level files, spawn points,
 * backgrounds, layer order and the owner mark set by the arena buttons.
 */
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

/// <summary>The custom-arena match scene, headless and out of any room.</summary>
internal sealed class CustomArenaWorld : IDisposable
{
    public readonly HeadlessHost Host = new();

    /// <summary>
    /// The level and preferences have to be in place before the scene loads, because the scene
    /// builds from them as it starts.
    /// </summary>
    public CustomArenaWorld(string level = "", params (string Key, string Value)[] prefs)
    {
        Tarung.Game.Lobby.LobbyNet.Use(Host.Engine, new Match.FakeLobbyClient());
        using (Host.Enter())
        {
            GameSetup.Register(Host.Engine);
            KeptServices.EnsureCreated();
        }
        Host.Step();
        using (Host.Enter())
        {
            GameControl.control!.levelnya = level;
            foreach (var (k, v) in prefs) Prefs.SetString(k, v);
        }
        Host.LoadScene(CustomArenaScene.Name);
        Host.Step();
    }

    public LevelBuilder Builder => In(() => LevelBuilder.lebui!);
    public Transform Spawners => In(() => GameObject.Find("Spawners")!.Transform);
    public Transform TileLevel => In(() => GameObject.Find("TileLevel")!.Transform);
    public string Pref(string key) => In(() => Prefs.GetString(key));

    /// <summary>
    /// Tiles sit one level down, under a node per layer, so the children of those nodes are
    /// counted.
    /// </summary>
    public int TilesUnderTileLevel => In(() => TileLevel.GetChildren().Sum(layer => layer.ChildCount));

    /// <summary>
    /// Runs f with this world's host entered, which lookups such as GameObject.Find rely on.
    /// Actions without a result return a dummy 0.
    /// </summary>
    public T In<T>(Func<T> f)
    {
        using (Host.Enter()) return f();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>A 16 x 14 layer-0 level string from rows drawn top first: '.' empty, 'S' spawner, '#' tile 3.</summary>
    public static string Level(params string[] rows)
    {
        // "a0" opens layer 0, every cell is a number and a comma, and 'b' separates rows. A first
        // row "S#" starts the text as "a00,3,-1,". Short rows are padded to 16 cells and missing
        // ones are empty; rows past the 14th are ignored.
        var sb = new System.Text.StringBuilder("a0");
        for (int i = 0; i < 14; i++)
        {
            var row = i < rows.Length ? rows[i].PadRight(16, '.') : new string('.', 16);
            foreach (char c in row) sb.Append(c switch { 'S' => "0", '#' => "3", _ => "-1" }).Append(',');
            // 14 rows need 13 separators, so none follows the last row.
            if (i < 13) sb.Append('b');
        }
        return sb.ToString();
    }
}

public sealed class ArenaBuilderTests
{
    /// <summary>
    /// Rows count down from y = 13, so the spawners in row 10 are at y = 3, with x = 1 and x = 9,
    /// and the floor in row 11 is at y = 2.
    /// </summary>
    static readonly string Floor = CustomArenaWorld.Level(
        "", "", "", "", "", "", "", "", "", "",
        ".S.......S......",
        "################");

    [Fact]
    public void TheOwnersArenaIsBuiltOnTheGridWithItsSpawnersHiddenInTheContainer()
    {
        using var w = new CustomArenaWorld(Floor, ("inimiliku", "iya"));
        // 16 floor tiles and 2 spawners; the spawners go to their own container, so TileLevel
        // holds only the 16.
        Assert.Equal(18, w.Builder.BuiltTiles);
        Assert.Equal(16, w.TilesUnderTileLevel);
        var spawners = w.Spawners;
        Assert.Equal(2, spawners.ChildCount);
        w.In(() =>
        {
            Assert.Equal(new Vector3(1, 3, -0.5f), spawners.GetChild(0).Position);
            // The spawner objects stay in the scene as spawn points, with only their renderers
            // off.
            Assert.All(spawners.GetChildren(), s => Assert.False(s.GameObject.GetComponent<SpriteRenderer>()!.Enabled));
            var block = GameObject.Find("TileLevel")!.Transform.Find("Layer 0")!.GetChild(0);
            Assert.Equal(new Vector2(0, 2), new Vector2(block.Position.X, block.Position.Y));
            // The string the player brought shows in the builder's text and stays in the builder.
            Assert.Equal(Floor, w.Builder.activeObject!.GetComponentInChildren<Text>(true)!.Content);
            return 0;
        });
        Assert.Equal(Floor, w.Builder.ahaha);
        Assert.Equal("iya", w.Pref(PrefKeys.SpawnerPlaced));
    }

    [Fact]
    public void ABuiltArenaHoldsAtMostSixSpawnersWhateverTheSaveRecordCounted()
    {
        var eight = CustomArenaWorld.Level("SSSSSSSS", "################");
        using var w = new CustomArenaWorld(eight);
        // A count of 9 is already past the limit of six; a build that went by it would place no
        // spawner at all.
        w.In(() => { GameControl.control!.hitung = 9; return 0; });
        Assert.True(w.In(() => w.Builder.TryBuild(eight)));
        // Two of the eight spawners are dropped, while the build still succeeds and the floor is
        // complete.
        Assert.Equal(6, w.Spawners.ChildCount);
        Assert.Equal(16, w.TilesUnderTileLevel);
    }

    /// <summary>
    /// Only names are passed as test data, so each case is reported by name; the test then looks up
    /// the full record, which needs names to be unique.
    /// </summary>
    public static TheoryData<string> FixtureNames() => new(Fixture.Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void AnArenaFromThePeersIsBuiltOnlyWhenItReadsInFullAndOnlyThenKept(string name)
    {
        var c = Fixture.Cases.Single(k => k.Name == name);
        using var w = new CustomArenaWorld();
        // A marker value that no arena text equals: if it is still there afterwards, nothing was
        // stored.
        w.In(() => { Prefs.SetString(PrefKeys.ReceivedArena, "before"); return 0; });
        w.In(() => { w.Builder.cobakirimkode(c.FullText); return 0; });
        Assert.Equal(c.Built, w.Builder.BuiltTiles);
        // Tiles and spawners land in different containers, so only their sum can match the
        // expected count.
        Assert.Equal(c.Built, w.TilesUnderTileLevel + w.Spawners.ChildCount);
        Assert.Equal(c.Outcome == "complete" ? c.FullText : "before", w.Pref(PrefKeys.ReceivedArena));
    }

    [Fact]
    public void OnlyTheFirstArenaOfTheRoomIsBuiltSoArenasNeverStack()
    {
        using var w = new CustomArenaWorld();
        // This arena has 3 tiles. Were it stacked on the first the count would be 4, and were it
        // to replace the first it would be 3; the expected 1 rules out both.
        var other = CustomArenaWorld.Level("#", "##");
        w.In(() =>
        {
            w.Builder.cobakirimkode("a0x,b1,");   // reads in full with one empty cell: the room's arena
            w.Builder.cobakirimkode(other);
            return 0;
        });
        Assert.Equal(1, w.Builder.BuiltTiles);
        Assert.Equal("a0x,b1,", w.Builder.RoomArena);
        Assert.Equal("a0x,b1,", w.Pref(PrefKeys.ReceivedArena));
    }

    [Fact]
    public void AGuestsLastArenaIsKeptButNeverBuilt()
    {
        using var w = new CustomArenaWorld();
        // kirimlevel only stores the text, whereas cobakirimkode, used in the tests above, also
        // builds it.
        w.In(() => { w.Builder.kirimlevel(Floor); return 0; });
        Assert.Equal(0, w.Builder.BuiltTiles);
        Assert.Equal(Floor, w.Pref(PrefKeys.ReceivedArena));
    }

    [Fact]
    public void EveryCellIsBuiltAtItsOwnCoordinatesBeyondTheEditorsGrid()
    {
        // Row 0 of 18 rows is y = 17; the row after it holds a 21st cell; layer 9 is the last digit.
        var rows = new System.Text.StringBuilder("a0");
        // Row 1 gets 20 empty cells and then tile 5, which puts that tile at x = 20, y = 16; rows
        // 2 to 17 are empty and only set the height.
        for (int i = 0; i < 18; i++)
        {
            if (i == 0) rows.Append("3,");
            if (i == 1) rows.Append(string.Concat(Enumerable.Repeat("-1,", 20))).Append("5,");
            if (i < 17) rows.Append('b');
        }
        // Height is counted per layer: this layer has one row, so its tile is at y = 0 and not at
        // y = 17.
        rows.Append("a9-1,-1,7,");
        using var w = new CustomArenaWorld();
        Assert.True(w.In(() => w.Builder.TryBuild(rows.ToString())));
        Assert.Equal(3, w.Builder.BuiltTiles);
        // Sorted by x and then y, because the order of the layer nodes is not what is being
        // tested; the expected x values are 0, 2 and 20.
        var placed = w.In(() => w.TileLevel.GetChildren().SelectMany(layer => layer.GetChildren())
            .Select(t => (t.Parent!.Name, t.Name, (int)t.Position.X, (int)t.Position.Y)).OrderBy(t => t.Item3).ThenBy(t => t.Item4).ToArray());
        Assert.Equal([
            ("Layer 0", ArenaTiles.NameOf(3), 0, 17),
            ("Layer 9", ArenaTiles.NameOf(7), 2, 0),
            ("Layer 0", ArenaTiles.NameOf(5), 20, 16),
        ], placed);
    }

    [Fact]
    public void TheLongestTextBuildsOneAndAHalfFullGridsAndSaysSo()
    {
        // 8,189 tiles in one row and a cell named twice, which counts once: the text is at its longest.
        var text = "a03,a0" + string.Concat(Enumerable.Range(0, 8_189).Select(i => (1 + i % 9) + ","));
        // "a03," is 4 characters, the second "a0" is 2, and 8,189 one-digit cells with commas are
        // 16,378: 16,384 in all. The digits run from 1 to 9, so no cell is a spawner.
        Assert.Equal(LevelString.MaxLength, text.Length);
        using var w = new CustomArenaWorld();
        Assert.True(w.In(() => w.Builder.TryBuild(text)));
        // A full grid is 16 * 14 cells on 10 layers, 2,240 tiles, and one and a half of those are
        // 3,360.
        Assert.Equal(3_360, w.Builder.BuiltTiles);
        Assert.Equal(3_360, w.TilesUnderTileLevel);
        Assert.Equal(1, w.Host.Logs.Count(l => l.Text == "The arena names 8,189 tiles; the first 3,360 were built."));
        // Tiles are kept in text order, so the single row is filled from x = 0 to x = 3,359 and
        // the rest is cut off.
        Assert.Equal(3_359f, w.In(() => w.TileLevel.GetChildren().SelectMany(l => l.GetChildren()).Max(t => t.Position.X)));
    }

    [Fact]
    public void TheFileFormReadsTheEditorsFileAndRefusesAnEmptyPathAPlainTextAndAnOversizedFile()
    {
        using var w = new CustomArenaWorld();
        var file = Path.Combine(w.Host.DataPath, "arena.json");
        var plain = Path.Combine(w.Host.DataPath, "arena.txt");
        var huge = Path.Combine(w.Host.DataPath, "huge.json");
        LevelFile.Write(file, Floor);
        // The same arena as bare text and not as a JSON string, which makes the file unreadable
        // for the loader.
        File.WriteAllText(plain, Floor);
        // This one is valid JSON, but the added spaces alone already take up MaxBytes, so the file
        // is over the limit.
        File.WriteAllText(huge, System.Text.Json.JsonSerializer.Serialize(Floor + new string(' ', (int)LevelFile.MaxBytes)));
        w.In(() =>
        {
            w.Builder.LoadLevelUsingPath("");
            w.Builder.LoadLevelUsingPath(Path.Combine(w.Host.DataPath, "missing.json"));
            w.Builder.LoadLevelUsingPath(plain);
            w.Builder.LoadLevelUsingPath(huge);
            return 0;
        });
        Assert.True(w.Host.LogContains("Invalid path given"));
        // The missing, plain and oversized files share this message; the empty path has its own.
        Assert.Equal(3, w.Host.Logs.Count(l => l.Text.StartsWith("The arena file could not be read")));
        Assert.Equal(0, w.Builder.BuiltTiles);
        w.In(() => { w.Builder.LoadLevelUsingPath(file); return 0; });
        Assert.Equal(18, w.Builder.BuiltTiles);
    }

    [Fact]
    public void TheSpawnRegistryReadsTheContainerWhenAskedSoAnArenaArrivingLaterStillGivesPoints()
    {
        using var w = new CustomArenaWorld();
        // No spawner yet: the match's own points above the grid.
        var fallback = w.In(() => Enumerable.Range(0, 100).Select(_ => CobaCobaDoankPak.ccdp!.GetPlayerSpawnPoint()!.Value).ToHashSet());
        // Both points are at y = 15, above the grid's top row at y = 13. Drawing many times
        // collects every point that can come up, so the set also shows that there are no others.
        Assert.Equal(new HashSet<Vector2> { new(3, 15), new(12, 15) }, fallback);
        w.In(() => { w.Builder.cobakirimkode(CustomArenaWorld.Level("S......S......S.", "################")); return 0; });
        w.Host.Step();
        var seen = w.In(() => Enumerable.Range(0, 200).Select(_ => CobaCobaDoankPak.ccdp!.GetPlayerSpawnPoint()!.Value).ToHashSet());
        // The three spawners are in the top row at x = 0, 7 and 14. The fallback points are gone,
        // so they serve only while the container has no spawner.
        Assert.Equal(new HashSet<Vector2> { new(0, 13), new(7, 13), new(14, 13) }, seen);
    }

    /// <summary>
    /// Valid numbers run from 1 to 16: both ends and one between are accepted, while 0, 17 and a
    /// negative number leave the stored value and the sprite alone.
    /// </summary>
    [Theory]
    [InlineData(16, "/BG_volcano_1024.png")]
    [InlineData(1, "/BG_cave2_1024.png")]
    [InlineData(9, "/BG_mountains_night2_1024.png")]
    [InlineData(0, "before")]
    [InlineData(17, "before")]
    [InlineData(-3, "before")]
    public void ABackgroundNumberStoresItsFileAndOthersChangeNothing(int n, string stored)
    {
        using var w = new CustomArenaWorld();
        var changer = w.In(() => GameObject.Find("Background")!.GetComponent<penggantibackground>()!);
        // Kept so that the sprites can be compared by identity: the same object afterwards means
        // that nothing was loaded.
        var before = w.In(() => changer.sr!.Sprite);
        w.In(() => { Prefs.SetString(PrefKeys.ArenaBackground, "before"); changer.AyoUbah(n); return 0; });
        Assert.Equal(stored, w.Pref(PrefKeys.ArenaBackground));
        var after = w.In(() => changer.sr!.Sprite);
        if (stored == "before") Assert.Same(before, after);
        else
        {
            Assert.NotSame(before, after);
            Assert.Equal((1024, 640), (after!.Texture.Width, after.Texture.Height));
        }
    }

    [Fact]
    public void AStoredBackgroundThatIsNoneOfTheSixteenLoadsNothing()
    {
        using var w = new CustomArenaWorld(prefs: ("custombackground", "/../prefs.json"));
        var changer = w.In(() => GameObject.Find("Background")!.GetComponent<penggantibackground>()!);
        var before = w.In(() => changer.sr!.Sprite);
        // ayoayo applies the stored background; a value outside the known sixteen has to leave the
        // current sprite in place.
        w.In(() => { changer.ayoayo(); return 0; });
        Assert.Same(before, w.In(() => changer.sr!.Sprite));
    }

    // One layer block of a 16 x 14 text with a single tile in the bottom row.
    static string OneTile(int layer, int tile, int x)
    {
        // Layers are a single digit in the text, so layer has to be from 0 to 9. Row 13 is the
        // bottom one, which puts the tile at (x, 0).
        var sb = new System.Text.StringBuilder("a" + layer);
        for (int i = 0; i < 14; i++)
        {
            for (int c = 0; c < 16; c++) sb.Append(i == 13 && c == x ? tile.ToString(System.Globalization.CultureInfo.InvariantCulture) : "-1").Append(',');
            if (i < 13) sb.Append('b');
        }
        return sb.ToString();
    }

    // The editor writes the highest layer first; in the match, as in the editor, a higher layer of a
    // cell draws over a lower one whichever order the text lists them in.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHigherLayerDrawsOverALowerOneInTheMatch(bool highestFirst)
    {
        // Two different tiles share the cell (4, 0), so each one's draw command can be told apart
        // by its texture.
        const int low = 5, high = 7;
        string text = highestFirst ? OneTile(2, high, 4) + OneTile(0, low, 4) : OneTile(0, low, 4) + OneTile(2, high, 4);
        using var w = new CustomArenaWorld(text, ("inimiliku", "iya"));
        w.Host.Step(2);
        var (lower, higher) = w.In(() =>
        {
            // Commands are drawn in list order, so the one with the higher index ends up on top.
            var cmds = RenderModule.For(w.Host.Engine).DrawList.Commands.ToArray();
            return (Array.FindIndex(cmds, c => c.Texture == ArenaTiles.SpriteOf(low).Texture),
                Array.FindIndex(cmds, c => c.Texture == ArenaTiles.SpriteOf(high).Texture));
        });
        // FindIndex gives -1 for a missing tile. Requiring lower >= 0 and higher > lower therefore
        // also proves that both were drawn.
        Assert.True(lower >= 0 && higher > lower, $"the lower layer drawn at {lower}, the higher at {higher}");
    }
}

/// <summary>
/// Uses a host of its own instead of CustomArenaWorld, because the buttons are in the level menu
/// and no match scene is needed.
/// </summary>
public sealed class ArenaOwnerFlagTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public ArenaOwnerFlagTests()
    {
        Tarung.Game.Lobby.LobbyNet.Use(_host.Engine, new Match.FakeLobbyClient());
        using (_host.Enter()) GameSetup.Register(_host.Engine);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Only the custom arena card sets both preferences to "iya"; the others have to write "tidak"
    /// and "bukan", so a mark from an earlier choice does not carry over.
    /// </summary>
    [Theory]
    [InlineData("CustomArena", "iya", "iya")]
    [InlineData("Arena1", "tidak", "bukan")]
    [InlineData("ArenaBrawl", "tidak", "bukan")]
    [InlineData("2 vs 2", "tidak", "bukan")]
    public void TheCustomArenaCardMarksTheOwnerAndTheOtherArenaButtonsClearTheMark(string card, string custom, string mine)
    {
        _host.LoadScene("Levels");
        _host.Step();
        using (_host.Enter())
        {
            // "before" is neither of the expected values, so a button that leaves this preference
            // alone fails the test.
            Prefs.SetString("diarenacustom", "before");
            Prefs.SetString("inimiliku", "bukan");
            // Inactive objects are searched too, since the card may be on a hidden page; Single
            // also fails if two buttons share the name.
            var button = GameObject.Find("Canvas")!.GetComponentsInChildren<Button>(true).Single(b => b.Name == card);
            // The card's page is not on show at a first visit; its click is what counts here.
            button.OnClick.Invoke();
            Assert.Equal((custom, mine), (Prefs.GetString("diarenacustom"), Prefs.GetString("inimiliku")));
        }
    }
}
