using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tarung.Game.Tests.Docs;

/// <summary>
/// Many of the game's names are not English words; docs/glossary.md says what each one holds or does.
/// A name whose words are all in english-words.txt needs no line; any other public name, or any
/// remote call, needs one, and a line for a name that is gone fails too.
/// </summary>
public partial class GlossaryTests
{
    static readonly Assembly Game = typeof(RemoteCallTable).Assembly;

    /// <summary>Every public type and member name of the game, and every remote call's name.</summary>
    internal static SortedSet<string> Names()
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        const BindingFlags members = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Game.GetTypes())
        {
            if (type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            foreach (var method in type.GetMethods(members | BindingFlags.NonPublic))
                if (method.IsDefined(typeof(RemoteCallableAttribute), inherit: false)) names.Add(method.Name);
            if (!type.IsVisible) continue;
            names.Add(Plain(type.Name));
            foreach (var member in type.GetMembers(members))
            {
                if (member is ConstructorInfo || member is MethodInfo { IsSpecialName: true } || member is Type) continue;
                if (member.Name.Contains('.') || member.Name.Contains('<')) continue; // explicit interface members, generated ones
                names.Add(member.Name);
            }
        }
        foreach (var row in RemoteCallTable.Rows) names.Add(row.Method);
        return names;
    }

    static string Plain(string typeName) => typeName.Split('`')[0];

    /// <summary>The words of a name, lower case: split at case changes, underscores and digits.</summary>
    internal static IEnumerable<string> Words(string name) =>
        WordPattern().Matches(name).Select(m => m.Value.ToLowerInvariant());

    [GeneratedRegex("[A-Z]+(?![a-z])|[A-Z]?[a-z]+")]
    private static partial Regex WordPattern();

    internal static HashSet<string> EnglishWords() =>
        File.ReadAllLines(RepoFiles.Path("tests", "Tarung.Game.Tests", "Docs", "english-words.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);

    /// <summary>The names the glossary explains: each line "- `name`: what it is", or "- `a`, `b`: ..." for names that go together.</summary>
    internal static List<string> GlossaryNames() =>
        File.ReadAllLines(RepoFiles.Path("docs", "glossary.md"))
            .Select(l => GlossaryLine().Match(l)).Where(m => m.Success)
            .SelectMany(m => m.Groups[1].Value.Split(", ").Select(n => n.Trim('`'))).ToList();

    [GeneratedRegex("^- (`[^`]+`(?:, `[^`]+`)*): \\S")]
    private static partial Regex GlossaryLine();

    [Fact]
    public void TheWordsAreSplitAtCaseChangesUnderscoresAndDigits()
    {
        Assert.Equal(["akujaditeamapayah"], Words("akujaditeamapayah"));
        Assert.Equal(["fenn", "charge"], Words("FennCharge"));
        Assert.Equal(["move", "panel", "hud", "wire"], Words("MovePanelHUDWire"));
        Assert.Equal(["slot", "max"], Words("slot9_max"));
        Assert.Equal(["tarn", "to", "qrv", "rpc"], Words("tarn2toQrvRpc"));
    }

    [Fact]
    public void EveryNameThatIsNotEnglishIsExplained()
    {
        var english = EnglishWords();
        var explained = GlossaryNames().ToHashSet(StringComparer.Ordinal);
        var missing = Names().Where(n => Words(n).Any(w => !english.Contains(w)) && !explained.Contains(n)).ToList();
        Assert.True(missing.Count == 0,
            $"{missing.Count} names have a word that is not in english-words.txt and no line in docs/glossary.md:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void TheGlossaryNamesOnlyWhatExists()
    {
        var names = Names();
        var listed = GlossaryNames();
        Assert.NotEmpty(listed);
        var gone = listed.Where(n => !names.Contains(n)).ToList();
        Assert.True(gone.Count == 0, "docs/glossary.md explains names the game no longer has:\n" + string.Join("\n", gone));
        var twice = listed.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(twice.Count == 0, "docs/glossary.md explains these names twice:\n" + string.Join("\n", twice));
    }

    [Fact]
    public void TheWordListIsOneLowerCaseWordALine()
    {
        var lines = File.ReadAllLines(RepoFiles.Path("tests", "Tarung.Game.Tests", "Docs", "english-words.txt"));
        var bad = lines.Where(l => !Regex.IsMatch(l, "^[a-z]+$")).ToList();
        Assert.True(bad.Count == 0, "english-words.txt has lines that are not one lower-case word:\n" + string.Join("\n", bad));
        Assert.Equal(lines.Length, lines.Distinct().Count());
    }
}
