using Tarung.Game.Arena;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Arena;

public sealed class SaveLoadTests
{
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
                f.Do(() => f.Editor.GetComponent<LayerFunctionality>()!.LayerUp());
                f.Paint(80, 7, 7);
                f.Paint(0, 3, 0);
                f.Click("SaveButton");
                saved = f.Record.levelnya!;
                Assert.StartsWith("a1", saved);
            }
            using (var f = new EditorFixture(folder))
            {
                Assert.Equal(saved, f.Record.levelnya);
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
        Assert.Equal("Home1", f.Host.Engine.Scenes.ActiveScene.Name);
        Assert.Equal("CustomArena", f.Host.Engine.Prefs.GetString("Home1"));
        Assert.Equal("iya", f.Host.Engine.Prefs.GetString("inimiliku"));
    }
}

public sealed class SpawnerLoadTests
{
    [Fact]
    public void ALoadedArenaKeepsAtMostSixSpawners()
    {
        using var f = new EditorFixture();
        f.Paint(0, 15, 13);
        f.Do(() => f.Record.levelnya = "a00,0,0,0,0,0,0,0,");
        f.Do(() => f.Editor.GetComponent<LoadFunctionality>()!.coba());
        f.Host.Step();
        Assert.Equal(6, f.SpawnerObjects);
        Assert.Equal([0, 0, 0, 0, 0, -1, -1, -1], Enumerable.Range(0, 8).Select(x => f.Cell(x, 0, 0)));
    }
}
