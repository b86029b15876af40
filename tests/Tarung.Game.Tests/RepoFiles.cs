namespace Tarung.Game.Tests;

/// <summary>Files of the repository the tests compare with the code (the shipped lists, the docs).</summary>
internal static class RepoFiles
{
    public static string Path(params string[] parts)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Tarung.slnx"))) return System.IO.Path.Combine([dir.FullName, .. parts]);
        throw new InvalidOperationException("the repository root was not found");
    }
}
