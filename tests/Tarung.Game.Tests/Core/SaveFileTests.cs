/*
 * Exercises SaveFile on real files in a temporary folder that each test gets for itself and
 * deletes afterwards. PathIn turns the folder into the save's path, which Write, Read and
 * KeepAside then work on. The cases cover where the file lands, which files are refused and what
 * happens to saves that are put aside.
 */
using System.Runtime.InteropServices;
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
        // Nothing else may remain in the folder, such as a temporary file from writing.
        Assert.Equal(["ubahlagipak.dat"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void EmptyDataFolderIsRefusedRatherThanWritingAtTheRoot()
    {
        Assert.Throws<IOException>(() => SaveFile.PathIn(""));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData("fifo")]
    [InlineData("endless device")]
    [InlineData("huge")]
    public async Task ASaveThatIsNotARegularFileOrFarTooBigIsRefusedUnread(string kind)
    {
        string path = SaveFile.PathIn(_dir);
        switch (kind)
        {
            case "fifo":
                // Octal 644 lets the owner read and write. Where no fifo can be made, the case
                // passes without checking anything.
                if (!OperatingSystem.IsLinux() || mkfifo(path, Convert.ToUInt32("644", 8)) != 0) return;
                break;
            case "endless device":
                if (!File.Exists("/dev/zero")) return;
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            default: // sparse, so it costs no disk
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(4L << 30);
                break;
        }
        // Opening a fifo without a writer can block, so the read runs on another thread and a hang
        // fails after ten seconds.
        var read = Task.Run(() => Assert.Throws<InvalidDataException>(() => SaveFile.Read(path)));
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, $"reading a {kind} hangs");
        // WhenAny doesn't rethrow; this await brings out a failed assertion from the task.
        await read;
    }

    [Fact]
    public void KeepAsideNeverOverwritesAnEarlierKeptCopy()
    {
        // Both copies start from the same path, so KeepAside must find a new name the second time.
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
