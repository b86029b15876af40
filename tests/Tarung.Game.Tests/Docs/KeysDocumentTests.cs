/*
 * Turns the input bindings into Markdown tables and compares them with docs/keys.md. The test
 * fills a headless host's bindings, Tables prints axes, named buttons and key sets from them, and
 * Rows shortens numbered runs on the way. GeneratedPage.Check then compares the result with the
 * page, or writes the page when TARUNG_WRITE_DOCS is 1. Names are sorted ordinally, so the text
 * depends neither on the table's own order nor on the culture.
 */
using System.Text;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.Tests.Docs;

/// <summary>
/// docs/keys.md lists the binding table as the game fills it, so the page a player reads cannot
/// drift from the keys the game answers.
/// </summary>
public class KeysDocumentTests
{
    /// <summary>
    /// Looked up verbatim in the page: text before it is kept as written, everything after it is
    /// replaced by the tables.
    /// </summary>
    const string Begin = "<!-- The tables below are made from the binding table; a test keeps them equal. -->";

    static string Keys(IEnumerable<Key> keys)
    {
        var names = keys.Select(k => "`" + KeyButton.KeyName(k) + "`").ToList();
        return names.Count == 0 ? "—" : string.Join(", ", names);
    }

    static string Group(string name)
    {
        // A separator at index 0 leaves no prefix, so such a name goes to the general group along
        // with names that have no separator: "Menu.Open" gives "Menu", "_Open" gives "(general)".
        int cut = name.IndexOfAny(['.', '_']);
        return cut > 0 ? name[..cut] : "(general)";
    }

    /// <summary>Rows of names, a numbered run ("Slot1" … "Slot9") folded into one row.</summary>
    static IEnumerable<(string Names, string Keys)> Rows(IEnumerable<string> names, Func<string, IEnumerable<Key>> keysOf)
    {
        var list = names.Select(n =>
        {
            // Splits off trailing digits: "Slot12" becomes stem "Slot" and number 12, so it sorts
            // after "Slot9". A name without trailing digits, or made of digits alone, gets -1 and
            // never starts a run.
            int end = n.Length;
            while (end > 0 && char.IsAsciiDigit(n[end - 1])) end--;
            int number = end < n.Length && end > 0 ? int.Parse(n[end..]) : -1;
            return (Name: n, Stem: n[..end], Number: number);
        }).OrderBy(x => x.Stem, StringComparer.Ordinal).ThenBy(x => x.Number).ThenBy(x => x.Name, StringComparer.Ordinal).ToList();
        for (int i = 0; i < list.Count;)
        {
            // j ends one past the run that starts at i; another stem, a gap or a repeated number
            // stops it.
            int j = i + 1;
            if (list[i].Number >= 0)
                while (j < list.Count && list[j].Stem == list[i].Stem && list[j].Number == list[j - 1].Number + 1) j++;
            // Three or more names fold into one row, with the key lists in the same order as the
            // numbers and " · " between them.
            if (j - i >= 3)
                yield return ($"`{list[i].Name}` … `{list[j - 1].Name}`", string.Join(" · ", list.Skip(i).Take(j - i).Select(x => Keys(keysOf(x.Name)))));
            else
            {
                // A run of two is printed as single rows, so j steps back to let the next pass
                // print the second name.
                j = i + 1;
                yield return ($"`{list[i].Name}`", Keys(keysOf(list[i].Name)));
            }
            i = j;
        }
    }

    /// <summary>The generated half of the page: every named button, axis and key set.</summary>
    public static string Tables(InputBindings b)
    {
        var sb = new StringBuilder();
        sb.Append("## Axes\n\n| axis | negative | positive |\n| --- | --- | --- |\n");
        foreach (var axis in b.AxisNames.Order(StringComparer.Ordinal))
        {
            var (neg, pos) = b.AxisKeys(axis);
            sb.Append($"| `{axis}` | {Keys(neg)} | {Keys(pos)} |\n");
        }
        sb.Append("\n## Named buttons, by screen\n");
        foreach (var group in b.ButtonNames.GroupBy(Group).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.Append($"\n### {group.Key}\n\n| button | keys |\n| --- | --- |\n");
            foreach (var (names, keys) in Rows(group, b.KeysFor)) sb.Append($"| {names} | {keys} |\n");
        }
        sb.Append("\n## Key sets (active only while their fighter or screen is)\n");
        foreach (var set in b.SetNames.Order(StringComparer.Ordinal))
        {
            var table = b.SetBindings(set);
            sb.Append($"\n### {set}\n\n");
            sb.Append("| button | keys |\n| --- | --- |\n");
            // Keys come from this set's own table and not from KeysFor, which serves the named
            // buttons above.
            foreach (var (names, keys) in Rows(table.Keys, n => table[n])) sb.Append($"| {names} | {keys} |\n");
        }
        return sb.ToString();
    }

    [Fact]
    public void TheKeysPageListsTheBindingTable()
    {
        // The tables are read only after both the desktop defaults and the game's registration
        // have run on this host, so the page shows what the two leave together.
        using var host = new HeadlessHost();
        Desktop.DefaultBindings.Apply(host.Engine.Input.Bindings);
        GameSetup.Register(host.Engine);
        string tables = Tables(host.Engine.Input.Bindings);

        GeneratedPage.Check("keys.md", Begin, tables);
    }
}
