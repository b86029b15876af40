/*
 * Follows an arena through the whole editor: painted, saved to the record, loaded again, and built
 * for a match. Tests set the record's levelnya text directly or fill it with the save button, then
 * load it with the load button or by calling coba, which skips the button's waiting time. The
 * spawner tests show that the limit of six holds for painting but not for loading. The round-trip
 * test passes only a file from the editor to the match's builder and compares what both hold.
 */
using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

public sealed class SaveLoadTests
{
    /// <summary>
    /// A random suffix gives each call its own folder, so runs can't find each other's saves.
    /// </summary>
    static string Folder() => Path.Combine(Path.GetTempPath(), "tarung-arena-" + Guid.NewGuid().ToString("N")[..10]);

    [Fact]
    public void SavedArenaSurvivesARestartAndLoadsBack()
    {
        var folder = Folder();
        try
        {
            string saved;
            using (var f = new EditorFixture(folder))
            {
                f.Paint(4, 1, 2);
                // Later paints land on layer 1. The highest layer is written first, which is why
                // the saved text starts with "a1".
                f.Do(() => f.Editor.GetComponent<LayerFunctionality>()!.LayerUp());
                f.Paint(80, 7, 7);
                f.Paint(0, 3, 0);
                f.Click("SaveButton");
                saved = f.Record.levelnya!;
                Assert.StartsWith("a1", saved);
            }
            // A second fixture on the same folder plays the part of the restarted game; the first
            // is disposed by then, so the text can only come from disk.
            using (var f = new EditorFixture(folder))
            {
                Assert.Equal(saved, f.Record.levelnya);
                // The load button ignores clicks made too early, so time must pass before the
                // click.
                f.Host.StepSeconds(0.8f);
                f.Click("LoadbtnYuk");
                Assert.Equal(4, f.Cell(1, 2, 0));
                Assert.Equal(80, f.Cell(7, 7, 1));
                Assert.Equal(0, f.Cell(3, 0, 1));
                Assert.Equal(1, f.SpawnerObjects);
            }
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    [Fact]
    public void TheLoadButtonAnswersOnlyOnceTheUIHadTimeToExist()
    {
        using var f = new EditorFixture();
        // One cell: layer 0, tile 3 at x = 0. The first click leaves it at -1, and the same click
        // after 0.7 seconds loads it.
        f.Do(() => f.Record.levelnya = "a03,");
        f.Click("LoadbtnYuk");
        Assert.Equal(-1, f.Cell(0, 0, 0));
        f.Host.StepSeconds(0.7f);
        f.Click("LoadbtnYuk");
        Assert.Equal(3, f.Cell(0, 0, 0));
    }

    [Fact]
    public void ALoadReplacesTheObjectOfACellItOverwrites()
    {
        using var f = new EditorFixture();
        f.Paint(9, 0, 0);
        f.Paint(9, 1, 0);
        f.Do(() => f.Record.levelnya = "a03,-1,");
        f.Do(() => f.Editor.GetComponent<LoadFunctionality>()!.coba());
        f.Host.Step();
        Assert.Equal((3, -1), (f.Cell(0, 0, 0), f.Cell(1, 0, 0)));
        var names = f.In(() => GameObject.Find("Layer 0")!.Transform.GetChildren().Select(c => c.Name).ToArray());
        // The 3 replaces the first 9 and the -1 removes the second, so a single child is left
        // under the layer. A leftover object would show up as an extra name.
        Assert.Equal([ArenaTiles.NameOf(3)], names);
    }

    public static TheoryData<string> FixtureNames() => new(Fixture.Cases.Select(c => c.Name));

    [Theory]
    [MemberData(nameof(FixtureNames))]
    public void TheEditorHoldsTheFixturesResultAfterLoadingEachMalformedText(string name)
    {
        var c = Fixture.Cases.Single(k => k.Name == name);
        using var f = new EditorFixture();
        f.Do(() => f.Record.levelnya = c.FullText);
        f.Do(() => f.Editor.GetComponent<LoadFunctionality>()!.coba());
        Fixture.AssertGrid(c, (int[,,])f.Editor.GetLevel().Clone());
    }

    [Fact]
    public void PlayIsRefusedWithoutASpawnerAndOpensTheLobbyWithOne()
    {
        using var f = new EditorFixture();
        f.Paint(3, 2, 2);
        f.Click("PlayButton");
        Assert.Equal(ArenaEditorScene.SceneName, f.Host.Engine.Scenes.ActiveScene.Name);
        Assert.NotNull(f.In(() => GameObject.Find("SpawnerWarning")));

        f.Paint(0, 5, 5);
        f.Click("PlayButton");
        f.Host.Step();
        // "Home1" is the name of the lobby scene and also, separately, the key of a preference
        // that holds "CustomArena".
        Assert.Equal("Home1", f.Host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("CustomArena", f.Host.Engine.Prefs.GetString("Home1"));
        Assert.Equal("iya", f.Host.Engine.Prefs.GetString("inimiliku"));
    }
}

public sealed class SpawnerLoadTests
{
    [Fact]
    public void ALoadedArenaKeepsEverySpawnerItNamesWhilePaintingStaysHeldToSix()
    {
        using var f = new EditorFixture();
        // This spawner lies outside the loaded row. The load leaves cells that the text doesn't
        // name alone, so it adds to the eight loaded ones: 8 + 1 = 9.
        f.Paint(0, 15, 13);
        f.Do(() => f.Record.levelnya = "a00,0,0,0,0,0,0,0,");
        f.Do(() => f.Editor.GetComponent<LoadFunctionality>()!.coba());
        f.Host.Step();
        Assert.Equal(9, f.SpawnerObjects);
        Assert.Equal(Enumerable.Repeat(0, 8), Enumerable.Range(0, 8).Select(x => f.Cell(x, 0, 0)));
        Assert.DoesNotContain(f.Host.Logs, l => l.Text.Contains("left out"));

        // Painting a spawner is still refused past six; a save writes what was loaded.
        f.Paint(0, 5, 5);
        Assert.Equal(-1, f.Cell(5, 5, 0));
        f.Click("SaveButton");
        int saved = 0;
        // Reads the saved text back and counts its zeros, as 0 is the spawner's tile index.
        LevelString.Read(f.Record.levelnya, TileIdentificationMethod.Index, ArenaTiles.Names().ToArray(), (v, _, _, _) => { if (v == 0) saved++; });
        Assert.Equal(9, saved);
    }
}

/// <summary>One file form: what the editor saves is what the match builds.</summary>
public sealed class ArenaFileRoundTripTests
{
    [Fact]
    public void TheBuilderBuildsEveryCellTheEditorSavedToAFile()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarung-arena-file-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "arena.json");
        try
        {
            int[,,] saved;
            using (var f = new EditorFixture())
            {
                f.Paint(4, 1, 2);
                f.Paint(0, 3, 0);
                f.Paint(63, 15, 13);
                f.Do(() => f.Editor.GetComponent<LayerFunctionality>()!.LayerUp());
                f.Paint(80, 7, 7);
                f.Paint(31, 0, 0);
                f.Click("SaveButton");
                // The copy is taken while the editor is alive and serves as the expected result
                // after it is disposed.
                saved = (int[,,])f.Editor.GetLevel().Clone();
                f.Do(() => f.Editor.GetComponent<SaveFunctionality>()!.SaveLevelUsingPath(path));
            }
            var expected = new List<(string Name, int X, int Y, string Parent)>();
            for (int x = 0; x < 16; x++)
                for (int y = 0; y < 14; y++)
                    for (int z = 0; z < 10; z++)
                        if (saved[x, y, z] >= 0)
                            expected.Add((ArenaTiles.NameOf(saved[x, y, z]), x, y, saved[x, y, z] == 0 ? "Spawners" : "Layer " + z));
            // Five tiles were painted. Without this check, two empty lists would also compare as
            // equal.
            Assert.Equal(5, expected.Count);

            using var w = new CustomArenaWorld();
            w.In(() => { w.Builder.LoadLevelUsingPath(path); return 0; });
            var built = w.In(() => w.TileLevel.GetChildren().SelectMany(l => l.GetChildren()).Concat(w.Spawners.GetChildren())
                .Select(t => (t.Name, (int)MathF.Round(t.Position.X), (int)MathF.Round(t.Position.Y), t.Parent!.Name)).ToList());
            // The builder's child order need not follow the x, y, z scan above, so both lists are
            // sorted by their text first.
            Assert.Equal(expected.OrderBy(e => e.ToString()), built.OrderBy(e => e.ToString()));
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }
}
