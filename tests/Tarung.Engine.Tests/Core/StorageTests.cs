/*
 * Exercises preferences, obscured values, settings and the atomic file write against real files in
 * a fresh temporary directory. A restart is played by disposing one HeadlessHost and opening
 * another on the same directory, so what the second one reads has come from disk. The static Prefs
 * and ObscuredPrefs calls are made inside host.Enter(). Damaged files are planted before a host
 * starts, and the tests then look at its log, the values it reads and the files it leaves.
 */
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

public class StorageTests
{
    [Fact]
    public void PreferencesRoundTripThroughTheFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarung-prefs-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
        {
            Prefs.SetString("Home1", "Arena3");
            Prefs.SetInt("n", 7);
            Prefs.SetFloat("volume", 0.5f);
            Assert.Equal("", Prefs.GetString("missing"));
            Assert.Equal(0, Prefs.GetInt("missing"));
            Assert.Equal(2f, Prefs.GetFloat("missing", 2f));
            Assert.Equal(0, Prefs.GetInt("Home1")); // wrong type reads as default
            Prefs.Save();
        }
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
        {
            Assert.Equal("Arena3", Prefs.GetString("Home1"));
            Assert.Equal(7, Prefs.GetInt("n"));
            Assert.Equal(0.5f, Prefs.GetFloat("volume"));
            Prefs.DeleteKey("n");
            // The deletion is checked in the running host only; the directory is not opened again
            // afterwards.
            Assert.False(Prefs.HasKey("n"));
        }
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The cases are an empty file, JSON cut off inside a value, an array at the root, another
    /// format name, and an integer entry that holds text.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"format\":\"tarung-prefs-1\",\"values\":{\"a\":{\"t\":\"s\",\"v\":")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"format\":\"other\",\"values\":{}}")]
    [InlineData("{\"format\":\"tarung-prefs-1\",\"values\":{\"a\":{\"t\":\"i\",\"v\":\"x\"}}}")]
    public void BrokenPreferencesFileReadsEmptyWithOneWarningAndIsReplaced(string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarung-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "prefs.json"), content);
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
        {
            Assert.False(Prefs.HasKey("a"));
            // Single with a predicate fails on no match as well as on two, so the broken file must
            // be reported exactly once.
            Assert.Single(host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains("Preferences"));
            Prefs.SetString("b", "x");
            Prefs.Save();
        }
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
        {
            // The save replaced the broken content with a readable file, so this start finds the
            // value and has nothing to warn about.
            Assert.Equal("x", Prefs.GetString("b"));
            Assert.DoesNotContain(host.Logs, l => l.Level == LogLevel.Warning);
        }
        Directory.Delete(dir, true);
    }

    [Fact]
    public void ObscuredStoreSurvivesRestartAndRejectsTampering()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarung-obs-" + Guid.NewGuid().ToString("N"));
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
        {
            Assert.Equal(0, ObscuredPrefs.GetInt("My Int Key"));
            // There is no save call here: the value has to be on disk by the time the host is
            // disposed.
            ObscuredPrefs.SetInt("My Int Key", 1500);
        }
        var file = Path.Combine(dir, "obscured.dat");
        Assert.DoesNotContain("1500", File.ReadAllText(file));
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
            Assert.Equal(1500, ObscuredPrefs.GetInt("My Int Key"));

        var bytes = File.ReadAllBytes(file);
        // Flipping one bit of the last byte must be enough to reject the store: the value reads as
        // the default 0, with one warning, instead of as some altered number.
        bytes[^1] ^= 0x40;
        File.WriteAllBytes(file, bytes);
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
        {
            Assert.Equal(0, ObscuredPrefs.GetInt("My Int Key"));
            Assert.Single(host.Logs, l => l.Level == LogLevel.Warning);
            // A rejected store must still accept new values, and the next start must read them
            // without trouble.
            ObscuredPrefs.SetInt("My Int Key", 10);
        }
        using (var host = new HeadlessHost(dir))
        using (host.Enter())
            Assert.Equal(10, ObscuredPrefs.GetInt("My Int Key"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void AtomicWriteReplacesWholeAndLeavesNoTemporaryFiles()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarung-atomic-" + Guid.NewGuid().ToString("N"));
        var path = Path.Combine(dir, "x.dat");
        // The directory does not exist yet, so this call has to create it. The second write is
        // shorter on purpose: overwriting in place without truncating would leave 9, 2, 3.
        Storage.WriteAllBytesAtomic(path, new byte[] { 1, 2, 3 });
        Storage.WriteAllBytesAtomic(path, new byte[] { 9 });
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(path));
        Assert.Single(Directory.GetFiles(dir));
        Directory.Delete(dir, true);
    }
}

public class UnreadableStoredFileTests
{
    /// <summary>
    /// Each row pairs a stored file's name with content its store cannot read; the two JSON texts
    /// are cut short.
    /// </summary>
    public static TheoryData<string, string> Files => new()
    {
        { "prefs.json", "{\"format\":\"tarung-prefs-1\",\"values\":{" },
        { "settings.json", "{\"server.port\": 6000," },
        { "obscured.dat", "TOS1 not a sealed store at all" },
    };

    // Writes one value through the store that owns the file.
    private static void WriteThrough(string file)
    {
        // Only the preferences get an explicit save; the other two stores must write their file
        // without one before the host is disposed.
        switch (file)
        {
            case "prefs.json": Prefs.SetString("b", "x"); Prefs.Save(); break;
            case "settings.json": Engine.Current.Settings.Set("b", "x"); break;
            case "obscured.dat": ObscuredPrefs.SetInt("b", 1); break;
        }
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void AnUnreadableFileIsKeptAsideBeforeItIsReplaced(string file, string content)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarung-aside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, file);
        File.WriteAllText(path, content);
        try
        {
            using (var host = new HeadlessHost(dir))
            using (host.Enter())
            {
                // No store has been used yet at this point, so the file must be read, and its copy
                // kept, when the host starts.
                Assert.Contains(host.Logs, l => l.Level == LogLevel.Warning && l.Text.Contains(file + ".unreadable"));
                WriteThrough(file);
            }
            Assert.Equal(content, File.ReadAllText(path + ".unreadable"));
            Assert.True(File.Exists(path));
            Assert.NotEqual(content, File.ReadAllText(path));

            // A second broken copy does not overwrite the first one kept.
            File.WriteAllText(path, content + "2");
            // Starting and stopping without writing a value is enough to have the broken file kept
            // aside.
            using (var host = new HeadlessHost(dir))
            using (host.Enter()) { }
            Assert.Equal(content, File.ReadAllText(path + ".unreadable"));
            // The first free name is taken: .unreadable is in use from the first round, so the
            // second copy gets .unreadable.1.
            Assert.Equal(content + "2", File.ReadAllText(path + ".unreadable.1"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
