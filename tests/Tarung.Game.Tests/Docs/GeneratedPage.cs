namespace Tarung.Game.Tests.Docs;

/// <summary>
/// A page of docs/ with a part made from the code: everything after its marker line (or up to an end
/// marker line) must be what the code makes now. Set TARUNG_WRITE_DOCS=1 to write the page anew instead.
/// </summary>
internal static class GeneratedPage
{
    public static void Check(string page, string marker, string made) => Check(page, marker, null, made);

    /// <summary>The part between <paramref name="marker"/> and <paramref name="end"/> (to the end of the page when null) is made from the code.</summary>
    public static void Check(string page, string marker, string? end, string made)
    {
        string path = RepoFiles.Path("docs", page);
        string text = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        int endAt = at >= 0 && end is not null ? text.IndexOf(end, at, StringComparison.Ordinal) : -1;
        string rest = end is null ? "" : endAt >= 0 ? text[endAt..] : end + "\n";
        string wanted = (at >= 0 ? text[..at] : text) + marker + "\n\n" + made + (end is null ? "" : "\n") + rest;
        if (Environment.GetEnvironmentVariable("TARUNG_WRITE_DOCS") == "1") File.WriteAllText(path, wanted);
        else Assert.True(wanted == text, $"docs/{page} is out of date: run this test with TARUNG_WRITE_DOCS=1 and commit the page");
    }
}
