using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class SaveFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("tarung-save-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("")]
    [InlineData("/")]
    public void PathLandsInsideTheDataFolder(string trailing)
    {
        string path = SaveFile.PathIn(_dir + trailing);
        SaveFile.Write(path, new PlayerData { hitung = 5 });

        Assert.True(File.Exists(Path.Combine(_dir, "ubahlagipak.dat")));
        Assert.Equal(["ubahlagipak.dat"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void EmptyDataFolderIsRefusedRatherThanWritingAtTheRoot()
    {
        Assert.Throws<IOException>(() => SaveFile.PathIn(""));
    }

    [Fact]
    public void KeepAsideNeverOverwritesAnEarlierKeptCopy()
    {
        string path = SaveFile.PathIn(_dir);
        File.WriteAllText(path, "first");
        string a = SaveFile.KeepAside(path);
        File.WriteAllText(path, "second");
        string b = SaveFile.KeepAside(path);

        Assert.NotEqual(a, b);
        Assert.Equal("first", File.ReadAllText(a));
        Assert.Equal("second", File.ReadAllText(b));
        Assert.False(File.Exists(path));
    }
}
