using System.Diagnostics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Tests.Core;

/// <summary>
/// A data folder that runs out of room: a 64 KB memory file system where the machine lets the test
/// mount one, else a folder made read-only, which fails writes the same way for the game.
/// </summary>
sealed class SmallDisk : IDisposable
{
    public string Folder { get; }
    public bool Mounted { get; }
    string Filler => Path.Combine(Folder, "filler.bin");

    public SmallDisk()
    {
        Folder = Directory.CreateTempSubdirectory("tarung-full-").FullName;
        Mounted = OperatingSystem.IsLinux() && Run("mount", $"-t tmpfs -o size=64k tarung-full {Folder}");
    }

    static bool Run(string tool, string arguments)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(tool, arguments) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Takes every byte left, or, without a mount, stops the folder taking new files.</summary>
    public void Fill()
    {
        if (!Mounted)
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return;
        }
        using var fs = new FileStream(Filler, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var block = new byte[4096];
        try
        {
            while (true) fs.Write(block);
        }
        catch (IOException)
        {
        }
        // What the stream still held could not be written either; the file keeps what fitted.
        try { fs.Dispose(); } catch (IOException) { }
    }

    public void Free()
    {
        if (!Mounted && !OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        else if (Mounted) File.Delete(Filler);
    }

    public void Dispose()
    {
        if (Mounted) Run("umount", "-l " + Folder);
        else Free();
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

public sealed class FullDiskTests : IDisposable
{
    readonly SmallDisk _disk = new();
    readonly HeadlessHost _host;

    public FullDiskTests()
    {
        Tarung.Game.UI.SaveFailedNotice.Install();
        _host = new HeadlessHost(_disk.Folder);
        _host.Engine.Scenes.Register("First", _ => CoreObjects.CreateSaveRecord());
        _host.Engine.Scenes.Register("Second", _ => new GameObject("another screen"));
        _host.LoadScene("First");
        _host.Step();
    }

    public void Dispose()
    {
        _host.Dispose();
        _disk.Dispose();
    }

    string SavePath => Path.Combine(_disk.Folder, "ubahlagipak.dat");
    GameControl Record { get { using (_host.Enter()) return GameControl.control!; } }

    void Save(int level)
    {
        using (_host.Enter())
        {
            Record.playerLevel = level;
            Record.Save();
        }
    }

    int Cards()
    {
        using (_host.Enter()) return GameObject.FindObjectsOfType<RectTransform>().Count(r => r.GameObject.Name == SaveFailedNotice.CardName && r.GameObject.ActiveInHierarchy);
    }

    string CardText()
    {
        using (_host.Enter()) return GameObject.Find(SaveFailedNotice.CardName)!.GetComponentInChildren<Text>()!.Content;
    }

    int SaveErrors() => _host.Logs.Count(l => l.Level == LogLevel.Error && l.Text.Contains("could not save"));

    [Fact]
    public void AFailedSaveShowsTheNoticeOnceKeepsTheLastSaveAndIsTriedAgainAtTheNextSave()
    {
        Save(3);
        var saved = File.ReadAllBytes(SavePath);
        _disk.Fill();

        Save(4);
        Save(5);
        _host.Step(2);
        Assert.Equal(1, Cards());
        Assert.Equal(SaveFailedNotice.Text, CardText());
        Assert.Equal(1, SaveErrors());
        if (_disk.Mounted) Assert.Contains(_host.Logs, l => l.Text.Contains("could not save") && l.Text.Contains("No space left"));
        Assert.Equal(saved, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(_disk.Folder, ".*.tmp"));

        // The card stays over the next screen, and more failed saves add no second one.
        using (_host.Enter()) _host.Engine.Scenes.Load("Second");
        _host.Step(3);
        Save(6);
        _host.Step(2);
        Assert.Equal(1, Cards());
        Assert.Equal(1, SaveErrors());

        // Room again: the next save writes the whole record as it is now.
        _disk.Free();
        Save(7);
        Assert.Equal(7, PlayerDataFile.Read(File.ReadAllBytes(SavePath)).playerLevel);
        Assert.True(_host.LogContains("saved again after 3 failed saves"));

        // Read once the player has seen it long enough and acts.
        _host.StepSeconds(SaveFailedNotice.MinSeconds);
        _host.Input.Hold(Key.Space);
        _host.Step(2);
        _host.Input.Release(Key.Space);
        _host.Step();
        Assert.Equal(0, Cards());

        // A later run of failures is told again.
        _disk.Fill();
        Save(8);
        _host.Step(2);
        Assert.Equal(1, Cards());
        Assert.Equal(7, PlayerDataFile.Read(File.ReadAllBytes(SavePath)).playerLevel);
    }

    [Fact]
    public void SavesThatAreWrittenShowNothingAndLogNothing()
    {
        for (int level = 1; level <= 5; level++)
        {
            Save(level);
            _host.Step();
        }
        Assert.Equal(5, PlayerDataFile.Read(File.ReadAllBytes(SavePath)).playerLevel);
        Assert.Equal(0, Cards());
        Assert.DoesNotContain(_host.Logs, l => l.Level is LogLevel.Error or LogLevel.Warning);
    }
}
