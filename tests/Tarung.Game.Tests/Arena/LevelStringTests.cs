/*
 * Checks the text form of a level grid by writing it with LevelString.Write and reading it back
 * with LevelString.Read, with no editor involved. Grids are int[x, y, layer] arrays in which -1
 * marks an empty cell. Read hands each cell to a callback, so tests gather cells in a counter, a
 * list or a second grid. Fixture loads a table of malformed texts from JSON, and AssertGrid
 * compares a grid with one case; the editor's load tests share both.
 */
using System.Text.Json;
using Tarung.Game.Arena;

namespace Tarung.Game.Tests.Arena;

public class LevelStringTests
{
    static readonly string[] Names = ArenaTiles.Names().ToArray();

    /// <summary>
    /// A new int array holds zeros, and 0 is a real tile, so each cell must be set to -1 before the
    /// grid counts as empty.
    /// </summary>
    static int[,,] EmptyGrid(int w = 16, int h = 14, int layers = 10)
    {
        var g = new int[w, h, layers];
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) for (int z = 0; z < layers; z++) g[x, y, z] = -1;
        return g;
    }

    static string Repeat(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    [Fact]
    public void AnEmptyGridWritesNothingAndNothingReadsBack()
    {
        Assert.Equal("", LevelString.Write(EmptyGrid(), TileIdentificationMethod.Index));
        int placed = 0;
        Assert.Equal(LevelReadOutcome.Complete, LevelString.Read("", TileIdentificationMethod.Index, Names, (_, _, _, _) => placed++));
        Assert.Equal(0, placed);
    }

    [Fact]
    public void OneSpawnerInTheCornerWritesThirteenEmptyRowsThenTheBottomRow()
    {
        var g = EmptyGrid();
        g[0, 0, 0] = 0;
        // Rows run from y = 13 down to 0, parted by "b". The length is 2 for "a0", 13 * (48 + 1) =
        // 637 for the empty rows and 2 + 45 = 47 for the last: 686.
        string expected = "a0" + Repeat(Repeat("-1,", 16) + "b", 13) + "0," + Repeat("-1,", 15);
        string written = LevelString.Write(g, TileIdentificationMethod.Index);
        Assert.Equal(686, written.Length);
        Assert.Equal(expected, written);
    }

    [Fact]
    public void TwoLayersOfTwoByTwoGiveTheHighestLayerFirst()
    {
        var g = EmptyGrid(2, 2, 2);
        g[0, 0, 0] = 5;
        g[0, 1, 0] = 3;
        g[1, 1, 0] = 3;
        g[0, 0, 1] = 2;
        // Inside a layer the upper row comes first: layer 0 gives "3,3," for y = 1, then "b", then
        // "5,-1," for y = 0.
        Assert.Equal("a1-1,-1,b2,-1,a03,3,b5,-1,", LevelString.Write(g, TileIdentificationMethod.Index));
    }

    [Fact]
    public void NameFormWritesNamesAndEmptyAndAnyOtherFormWritesMinusOne()
    {
        var g = EmptyGrid(2, 1, 1);
        g[0, 0, 0] = 7;
        Assert.Equal("a0" + Names[7] + ",EMPTY,", LevelString.Write(g, TileIdentificationMethod.Name, Names));
        // 5 is no form that Write knows, so even the filled cell comes out as -1.
        Assert.Equal("a0-1,-1,", LevelString.Write(g, (TileIdentificationMethod)5, Names));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void SeededGridsOverEveryLayerComeBackCellForCell(int seed)
    {
        var rng = new Random(seed);
        var g = EmptyGrid();
        for (int x = 0; x < 16; x++)
            for (int y = 0; y < 14; y++)
                for (int z = 0; z < 10; z++)
                    if (rng.Next(3) == 0) g[x, y, z] = rng.Next(108);
        // Puts a tile in the far corner for each seed, so the last column, row and layer are
        // surely covered.
        g[15, 13, 9] = 107;
        var text = LevelString.Write(g, TileIdentificationMethod.Index);
        var back = EmptyGrid();
        Assert.Equal(LevelReadOutcome.Complete,
            LevelString.Read(text, TileIdentificationMethod.Index, Names, (v, x, y, z) => back[x, y, z] = v));
        Assert.Equal(g, back);
    }

    [Fact]
    public void NameFormReadsNamesAndEmptyAndUnknownNamesSilently()
    {
        var cells = new List<(int V, int X)>();
        var logs = new List<string>();
        LevelString.Read("a0Block05,EMPTY,Nothing,", TileIdentificationMethod.Name, Names, (v, x, _, _) => cells.Add((v, x)), logs.Add);
        Assert.Equal([(5, 0), (-1, 1), (-1, 2)], cells);
        Assert.Empty(logs);
    }

    public static TheoryData<string> FixtureNames() => new(Fixture.Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void MalformedTextsGiveTheFixturesResultAndNeverThrow(string name)
    {
        var c = Fixture.Cases.Single(k => k.Name == name);
        var grid = EmptyGrid();
        var logs = new List<string>();
        var outcome = LevelString.Read(c.FullText, TileIdentificationMethod.Index, Names, (v, x, y, z) =>
        {
            // Cells past the upper bounds are dropped, since storing them would throw here and
            // hide what Read returned.
            if (x < 16 && y < 14 && z < 10) grid[x, y, z] = v;
        }, logs.Add);
        Assert.Equal(c.Outcome, outcome.ToString().ToLowerInvariant());
        Assert.Equal(c.Errors, logs.Count);
        Fixture.AssertGrid(c, grid);
    }
}

/// <summary>The shared table of malformed level strings and what the editor holds after each.</summary>
public static class Fixture
{
    /// <summary>
    /// Each Cells entry reads "x,y,z=value". Outcome is the lower-case name of a LevelReadOutcome.
    /// </summary>
    public sealed record Case(string Name, string Text, int Repeat, string[] Cells, int? Filled, string Outcome, int Errors, int Built)
    {
        public string FullText => Repeat > 1 ? string.Concat(Enumerable.Repeat(Text, Repeat)) : Text;
    }

    public static readonly Case[] Cases = Load();

    static Case[] Load()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Arena", "malformed-levels.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        // ToArray finishes the query before the document is disposed. Only "repeat" and "filled"
        // may be missing; any other absent property throws.
        return doc.RootElement.GetProperty("cases").EnumerateArray().Select(e => new Case(
            e.GetProperty("name").GetString()!,
            e.GetProperty("text").GetString()!,
            e.TryGetProperty("repeat", out var r) ? r.GetInt32() : 1,
            e.GetProperty("cells").EnumerateArray().Select(x => x.GetString()!).ToArray(),
            e.TryGetProperty("filled", out var f) ? f.GetInt32() : null,
            e.GetProperty("outcome").GetString()!,
            e.GetProperty("errors").GetInt32(),
            e.GetProperty("built").GetInt32())).ToArray();
    }

    public static void AssertGrid(Case c, int[,,] grid)
    {
        foreach (var cell in c.Cells)
        {
            var parts = cell.Split('=');
            var at = parts[0].Split(',').Select(int.Parse).ToArray();
            Assert.True(grid[at[0], at[1], at[2]] == int.Parse(parts[1]), $"{c.Name}: cell {parts[0]} holds {grid[at[0], at[1], at[2]]}, not {parts[1]}");
        }
        int filled = 0;
        foreach (var v in grid) if (v != -1) filled++;
        // Without Filled, the listed cells must be the only filled ones. A case that lists a cell
        // as -1 needs Filled, because that cell is in Cells.Length but not in the count.
        Assert.Equal(c.Filled ?? c.Cells.Length, filled);
    }
}
