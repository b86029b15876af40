namespace Tarung.Game.Tests.Docs;

/// <summary>
/// A page of docs/ whose second half is made from the code: everything after its marker line must be
/// what the code makes now. Set TARUNG_WRITE_DOCS=1 to write the page anew instead.
/// </summary>
internal static class GeneratedPage
{
    public static void Check(string page, string marker, string made)
    {
        string path = RepoFiles.Path("docs", page);
        string text = File.Exists(path) ? File.ReadAllText(path).ReplaceLineEndings("\n") : "";
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        string wanted = (at >= 0 ? text[..at] : text) + marker + "\n\n" + made;
        if (Environment.GetEnvironmentVariable("TARUNG_WRITE_DOCS") == "1") File.WriteAllText(path, wanted);
        else Assert.True(wanted == text, $"docs/{page} is out of date: run this test with TARUNG_WRITE_DOCS=1 and commit the page");
    }
}
