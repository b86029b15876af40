/*
 * Puts hand-edited, garbled, odd, oversized and leftover files into a storage directory, starts a
 * HeadlessHost on it and checks which values survive and which files are set aside or removed.
 * xunit makes a new instance for each case, so the constructor and Dispose give every case a
 * directory of its own. The tests about coins first call StoreCoinsAndPort, which closes its host
 * before returning, so that the files can be changed between two runs.
 */
using System.Runtime.InteropServices;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

/// <summary>What a hand edit, an odd file or an interrupted save may do to the player's stored data.</summary>
public sealed class StoredFileSafetyTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarung-stored-" + Guid.NewGuid().ToString("N"));

    public StoredFileSafetyTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    string In(string file) => Path.Combine(_dir, file);

    /// <summary>
    /// Leaves a port in the settings and 120 coins in the obscured store. Both the Enter scope and
    /// the host are closed on return, so callers find finished files.
    /// </summary>
    void StoreCoinsAndPort()
    {
        using var host = new HeadlessHost(_dir);
        using (host.Enter())
        {
            host.Engine.Settings.Set("server.port", "5056");
            ObscuredPrefs.SetInt("coins", 120);
        }
    }

    /// <summary>
    /// Each row holds a name for the failure message, the text to find in the saved settings and
    /// its replacement.
    /// </summary>
    public static TheoryData<string, string, string> HandEdits => new()
    {
        { "trailing comma", "\"5056\"", "\"5056\"," },
        { "comment", "{", "{ // my edit\n" },
        { "number instead of text", "\"5056\"", "5056" },
    };

    [Theory]
    [MemberData(nameof(HandEdits))]
    public void AHandEditedSettingsFileKeepsTheCoinsAndTheOtherSettings(string edit, string find, string replace)
    {
        StoreCoinsAndPort();
        string text = File.ReadAllText(In("settings.json"));
        // Fails here with a clear message if the saved format no longer contains the text to edit;
        // ReplaceFirst relies on finding it.
        Assert.Contains(find, text);
        File.WriteAllText(In("settings.json"), ReplaceFirst(text, find, replace));

        using var host = new HeadlessHost(_dir);
        using (host.Enter())
        {
            // The fallback of -1 tells a lost value apart from a stored zero.
            Assert.Equal(120, ObscuredPrefs.GetInt("coins", -1));
            Assert.Equal("5056", host.Engine.Settings.Get("server.port"));
            // The edit must be accepted silently: anything logged above or below Info fails the
            // test.
            Assert.DoesNotContain(host.Logs, l => l.Level != LogLevel.Info);
        }
        Assert.False(File.Exists(In("settings.json.unreadable")), edit);
    }

    /// <summary>
    /// Changes the first occurrence only, so the comment edit touches just the outermost brace. The
    /// text must be present: IndexOf would otherwise give -1, and slicing with that throws.
    /// </summary>
    static string ReplaceFirst(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        return text[..at] + replace + text[(at + find.Length)..];
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData(null)] // deleted
    public void TheCoinsOutliveALostOrGarbledSettingsFile(string? content)
    {
        StoreCoinsAndPort();
        if (content is null) File.Delete(In("settings.json"));
        else File.WriteAllText(In("settings.json"), content);

        using (var host = new HeadlessHost(_dir))
        using (host.Enter())
        {
            Assert.Equal(120, ObscuredPrefs.GetInt("coins", -1));
            // Saving a setting rewrites the lost or garbled file; the coins must still open on the
            // next start, after that rewrite.
            host.Engine.Settings.Set("server.port", "5057");
        }
        using (var host = new HeadlessHost(_dir))
        using (host.Enter())
            Assert.Equal(120, ObscuredPrefs.GetInt("coins", -1));
    }

    [Fact]
    public void AStoreWhoseKeyIsStillInTheSettingsIsReadAndItsKeyKeptSafe()
    {
        StoreCoinsAndPort();
        // An older install kept the key only in the settings.
        var key = Directory.GetFiles(_dir, "obscured*key*").Single();
        string keyText = File.ReadAllText(key).Trim();
        File.Delete(key);
        File.WriteAllText(In("settings.json"), $"{{\"obscuredKey\": \"{keyText}\"}}");

        using (var host = new HeadlessHost(_dir))
        using (host.Enter())
            Assert.Equal(120, ObscuredPrefs.GetInt("coins", -1));
        // This takes the key out of the settings again. The next start can read the coins only if
        // the previous one stored the key somewhere else.
        File.WriteAllText(In("settings.json"), "{}");
        using (var host = new HeadlessHost(_dir))
        using (host.Enter())
            Assert.Equal(120, ObscuredPrefs.GetInt("coins", -1));
    }

    [DllImport("libc", SetLastError = true)]
    static extern int mkfifo(string path, uint mode);

    public static TheoryData<string, string> OddFiles => new()
    {
        { "settings.json", "fifo" }, { "settings.json", "endless device" }, { "settings.json", "huge" },
        { "prefs.json", "fifo" }, { "prefs.json", "endless device" }, { "prefs.json", "huge" },
        { "obscured.dat", "fifo" }, { "obscured.dat", "endless device" }, { "obscured.dat", "huge" },
    };

    /// <summary>Puts an odd file in the place of a stored one; false where the system cannot make it.</summary>
    internal static bool MakeOddFile(string path, string kind)
    {
        switch (kind)
        {
            case "fifo":
                // The system check comes first, so libc is not called on other platforms. C# has
                // no octal literals, hence the conversion: octal 644 is 420.
                return OperatingSystem.IsLinux() && mkfifo(path, Convert.ToUInt32("644", 8)) == 0;
            case "endless device":
                if (!File.Exists("/dev/zero")) return false;
                File.CreateSymbolicLink(path, "/dev/zero");
                return true;
            default: // sparse: takes no disk space
                // One byte over the limit is the smallest size that must be refused.
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(Storage.MaxStoredFileBytes + 1);
                return true;
        }
    }

    [Theory]
    [MemberData(nameof(OddFiles))]
    public async Task AFileThatIsNotARegularOneOrTooBigIsKeptAsideUnread(string file, string kind)
    {
        // Where the system cannot make the odd file, the case ends here and passes without
        // checking anything.
        if (!MakeOddFile(In(file), kind)) return;
        // The host starts on another thread because opening a fifo that has no writer, or reading
        // a device without end, could block for good. Racing it against a ten second delay turns
        // such a hang into a failed assertion.
        var start = Task.Run(() =>
        {
            using var host = new HeadlessHost(_dir);
            return host.Logs.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(file + ".unreadable"));
        });
        var first = await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.True(first == start, $"start hangs on a {kind} as {file}");
        // Awaiting the finished task also rethrows any exception from the start.
        Assert.True(await start, "one warning names the kept file");
        // The device case is a symbolic link, so a link target also counts as proof that the kept
        // file is there.
        Assert.True(File.Exists(In(file + ".unreadable")) || new FileInfo(In(file + ".unreadable")).LinkTarget != null);
    }

    [Fact]
    public void TemporaryFilesOfInterruptedSavesAreRemovedAtStart()
    {
        // The names follow one pattern: a dot, the stored file's name, eight hexadecimal digits
        // and .tmp. They are dated an hour back so that they count as abandoned.
        string[] stale = [".settings.json.0a1b2c3d.tmp", ".ubahlagipak.dat.deadbeef.tmp", ".prefs.json.12345678.tmp"];
        foreach (var f in stale)
        {
            File.WriteAllText(In(f), "half");
            File.SetLastWriteTimeUtc(In(f), DateTime.UtcNow.AddHours(-1));
        }
        // A copy of the game saving right now, and files that are not ours.
        File.WriteAllText(In(".prefs.json.87654321.tmp"), "being written");
        // The first name fits the pattern and is spared only for its fresh write time, which is
        // why Skip(1) leaves its date alone. The others are old but do not fit: the last one has
        // eight characters that are not hexadecimal.
        string[] kept = [".prefs.json.87654321.tmp", "notes.tmp", ".hidden", ".x.zzzzzzzz.tmp"];
        foreach (var f in kept.Skip(1))
        {
            File.WriteAllText(In(f), "mine");
            File.SetLastWriteTimeUtc(In(f), DateTime.UtcNow.AddHours(-1));
        }

        using (new HeadlessHost(_dir)) { }

        Assert.All(stale, f => Assert.False(File.Exists(In(f)), f));
        Assert.All(kept, f => Assert.True(File.Exists(In(f)), f));
    }
}
