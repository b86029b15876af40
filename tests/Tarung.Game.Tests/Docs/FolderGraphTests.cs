using System.Text;
using Tarung.Engine;

namespace Tarung.Game.Tests.Docs;

/// <summary>
/// Keeps the layers: every edge between the game's folders and between the engine's modules, as the
/// built assemblies name them, must be listed here, and every listed edge must still be there, so a
/// new cycle cannot come in unseen. docs/layout.md prints the graphs as measured.
/// </summary>
public class FolderGraphTests
{
    /// <summary>Each folder of the game with the folders its types may name.</summary>
    static readonly string[] GameEdges =
    [
        "(root): arena core customchar fighter fighter/moves letterduel lobby match match/objects offline platformer scenes ui",
        "arena: core lobby ui",
        "core: services",
        "customchar: core fighter lobby ui",
        "fighter: core fighter/moves lobby ui",
        "fighter/moves: fighter",
        "letterduel: core lobby ui",
        "lobby: core",
        "match: core fighter lobby match/objects services ui",
        "match/objects: core fighter",
        "offline: core ui",
        "platformer: core match services ui",
        "scenes: arena core customchar fighter fighter/moves lobby match match/objects services ui",
        "ui: core",
    ];

    /// <summary>Each module of the engine with the modules its types may name. Core names none.</summary>
    static readonly string[] EngineEdges =
    [
        "Animation: Core Rendering",
        "Art: Animation Rendering",
        "Audio: Art Core",
        "Physics: Core",
        "Rendering: Core",
        "UI: Core Rendering",
        "Web: Core Rendering",
    ];

    const string Begin = "<!-- The folder graphs below are read from the built assemblies; a test keeps them equal. -->";
    const string End = "<!-- End of the folder graphs. -->";

    static readonly Lazy<FolderGraph> s_game = new(() => FolderGraph.Read(typeof(GameSetup).Assembly.Location, GameFolder));
    static readonly Lazy<FolderGraph> s_engine = new(() => FolderGraph.Read(typeof(GameObject).Assembly.Location, EngineModule));

    /// <summary>The game's folder for a namespace: it follows the folder, but for the two pieces written under names of their own.</summary>
    static string? GameFolder(string ns) => ns switch
    {
        "Tarung.Game" => "(root)",
        "Halvance.Jorrowind" => "platformer",
        "Com.TAVO.MyGame" => "match",
        _ when ns.StartsWith("Tarung.Game.", StringComparison.Ordinal) => ns["Tarung.Game.".Length..].ToLowerInvariant().Replace('.', '/'),
        _ => Added(ns),
    };

    /// <summary>The engine's module for a namespace: its first part under the root, which is Core (so UI/Kit is part of UI).</summary>
    static string? EngineModule(string ns) => ns switch
    {
        "Tarung.Engine" => "Core",
        _ when ns.StartsWith("Tarung.Engine.", StringComparison.Ordinal) => ns.Split('.')[2],
        _ => Added(ns),
    };

    /// <summary>Attribute types the compiler adds to an assembly; any other namespace must be mapped above.</summary>
    static string? Added(string ns) =>
        ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)
            ? null
            : throw new InvalidOperationException($"namespace {ns} has no folder: map it in {nameof(FolderGraphTests)}");

    static void CheckEdges(FolderGraph graph, string[] listed, string what)
    {
        var allowed = new HashSet<(string, string)>();
        foreach (var line in listed)
        {
            int colon = line.IndexOf(':');
            foreach (var to in line[(colon + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries)) allowed.Add((line[..colon], to));
        }
        var measured = graph.AllEdges().ToList();
        var problems = new StringBuilder();
        foreach (var (from, to, fromType, toType) in measured)
            if (!allowed.Contains((from, to)))
                problems.Append($"new edge {from} → {to}: {fromType} names {toType}\n");
        foreach (var (from, to) in allowed.Where(e => !measured.Any(m => (m.From, m.To) == e)).Order())
            problems.Append($"listed edge {from} → {to} is gone: take it off the list\n");
        if (problems.Length == 0) return;
        var now = string.Join("\n", graph.Edges.Select(f => $"        \"{f.Key}: {string.Join(' ', f.Value.Keys)}\","));
        Assert.Fail($"{what}:\n{problems}the edges now:\n{now}");
    }

    [Fact]
    public void GameFoldersNameOnlyTheListedFolders() => CheckEdges(s_game.Value, GameEdges, "the game's folders changed");

    [Fact]
    public void EngineModulesNameOnlyTheListedModules() => CheckEdges(s_engine.Value, EngineEdges, "the engine's modules changed");

    [Fact]
    public void EngineModulesHaveNoCycleAndCoreNamesNoOtherModule()
    {
        var engine = s_engine.Value;
        Assert.Contains("Core", engine.Folders);
        Assert.False(engine.Edges.TryGetValue("Core", out var core), $"Core names {string.Join(", ", core?.Select(e => $"{e.Key} ({e.Value.From} → {e.Value.To})") ?? [])}");
        Assert.Empty(engine.Cycles());
    }

    // The fighter's move tables are its data and may name it back; no other folders close a ring.
    [Fact]
    public void TheGamesOnlyCycleIsTheFighterWithItsMoveTables() =>
        Assert.Equal([["fighter", "fighter/moves"]], s_game.Value.Cycles());

    [Fact]
    public void EveryFolderOfTheGraphsIsAFolderOfTheSources()
    {
        foreach (var f in s_game.Value.Folders)
            Assert.True(Directory.Exists(RepoFiles.Path("src", "Tarung.Game", f == "(root)" ? "" : f)), $"no folder src/Tarung.Game/{f}");
        foreach (var m in s_engine.Value.Folders)
            Assert.True(Directory.Exists(RepoFiles.Path("src", "Tarung.Engine", m)), $"no folder src/Tarung.Engine/{m}");
    }

    [Fact]
    public void LayoutPageShowsTheGraphsAsMeasured() =>
        GeneratedPage.Check("layout.md", Begin, End,
            "The game's folders, each with the folders its types name (`(root)` is `src/Tarung.Game/` itself):\n\n"
            + s_game.Value.Markdown()
            + "\nThe engine's modules, each with the modules its types name:\n\n"
            + s_engine.Value.Markdown());

    static readonly Lazy<FolderGraph> s_fixture = new(() => FolderGraph.Read(typeof(FolderGraphTests).Assembly.Location,
        ns => ns.StartsWith(FixturePrefix, StringComparison.Ordinal) ? ns[FixturePrefix.Length..].ToLowerInvariant() : null));

    const string FixturePrefix = "Tarung.Game.Tests.Docs.GraphFixture.";

    /// <summary>Each way a type can name another is an edge, also when only a method body or a closure names it.</summary>
    [Theory]
    [InlineData("base")]
    [InlineData("generic")]
    [InlineData("call")]
    [InlineData("field")]
    [InlineData("cast")]
    [InlineData("catch")]
    [InlineData("attribute")]
    [InlineData("typeof")]
    [InlineData("closure")]
    [InlineData("constraint")]
    public void AnyWayOfNamingATypeMakesAnEdge(string folder)
    {
        var edges = s_fixture.Value.Edges;
        Assert.True(edges.TryGetValue(folder, out var targets), $"{folder} has no edge");
        Assert.Equal(["target"], targets.Keys);
    }

    [Fact]
    public void ACycleIsFoundWithAllItsFolders()
    {
        var fixture = s_fixture.Value;
        Assert.Equal([["ring1", "ring2", "ring3"]], fixture.Cycles());
        Assert.Equal("Tarung.Game.Tests.Docs.GraphFixture.Ring3.C", fixture.Edges["ring3"]["ring1"].From);
    }
}
