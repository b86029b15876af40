/*
 * Checks how the save record lives in memory and on disk: what Save writes, what Load puts back,
 * and which copy stays GameControl.control when scenes change. Tests get their record from Start
 * and work on it inside the engine's context. Reflection over the record's public fields fills and
 * compares them, so a round trip covers a field without naming it. The file is inspected
 * separately through PlayerDataFile, and SaveFileFixture builds files by hand. A file meant for
 * the record's first load has to be on disk before Start.
 */
using System.Reflection;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class GameControlTests : IDisposable
{
    readonly HeadlessHost _host = new();
    string SavePath => Path.Combine(_host.DataPath, "ubahlagipak.dat");

    public GameControlTests()
    {
        _host.Engine.Scenes.Register("First", _ => CoreObjects.CreateSaveRecord());
        _host.Engine.Scenes.Register("Second", _ => CoreObjects.CreateSaveRecord("GameControl (scene copy)"));
        _host.Engine.Scenes.Register("Empty", _ => new GameObject("nothing"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The result can be held outside Enter, but GameControl.control has to be read inside it,
    /// since it depends on the entered engine.
    /// </summary>
    GameControl Start()
    {
        _host.LoadScene("First");
        _host.Step();
        using (_host.Enter()) return GameControl.control!;
    }

    static readonly FieldInfo[] LiveFields =
        typeof(GameControl).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly);

    /// <summary>
    /// Derives each value from the field's position plus salt, so another salt changes every int
    /// and string. With salt 0 the third field has n = 3: true, 3000009 or "text 3"; with salt 1 it
    /// has n = 4: false, 4000012 or "text 4". A bool whose n goes from 1 to 2 is false both times.
    /// A field of some other type makes SetValue throw.
    /// </summary>
    static void Fill(GameControl gc, int salt)
    {
        int n = salt;
        foreach (var f in LiveFields)
        {
            n++;
            if (f.FieldType == typeof(bool)) f.SetValue(gc, n % 3 == 0);
            else if (f.FieldType == typeof(int)) f.SetValue(gc, n * 1_000_003);
            else f.SetValue(gc, $"text {n}");
        }
    }

    static Dictionary<string, object?> Snapshot(GameControl gc) => LiveFields.ToDictionary(f => f.Name, f => f.GetValue(gc));

    PlayerData ReadFile() => PlayerDataFile.Read(File.ReadAllBytes(SavePath));

    [Fact]
    public void SaveThenLoadKeepsEveryStoredField()
    {
        var gc = Start();
        using var _ = _host.Enter();
        Fill(gc, 0);
        gc.usernameku = null;
        gc.levelnya = "";
        gc.btnfenn = true;
        var before = Snapshot(gc);

        gc.Save();
        Fill(gc, 1);
        gc.btnfenn = false;
        gc.Load();

        Assert.Equal(before, Snapshot(gc));
        Assert.Null(gc.usernameku);
        Assert.Equal("", gc.levelnya);
        var file = ReadFile();
        // The live field btnfenn is stored under the name btnFenn, so matching the two classes by
        // exact name would lose it.
        Assert.True(file.btnFenn);
        Assert.False(file.firsttimeplaying);
        Assert.Null(file.akuteamapa);
        // Adding or removing a public field changes this count, and a new field also needs its
        // place in the saved data, or the round trip cannot restore it.
        Assert.Equal(152, LiveFields.Length);
    }

    [Fact]
    public void QuitClearsTheOneRunFlagsInTheFile()
    {
        var gc = Start();
        using (_host.Enter())
        {
            // Each name has to exist as a public field in both GameControl and PlayerData;
            // GetField returns null for a missing one and the next call throws.
            foreach (var name in SaveFileFixture.OneRunFlags) typeof(GameControl).GetField(name)!.SetValue(gc, true);
            gc.playerLevel = 4;
            gc.zorvik = true;
        }

        // No Save is called here: the quit itself writes the record, level 4 included.
        _host.Engine.Shutdown();

        var file = ReadFile();
        foreach (var name in SaveFileFixture.OneRunFlags)
            Assert.False((bool)typeof(PlayerData).GetField(name)!.GetValue(file)!, name);
        Assert.Equal(4, file.playerLevel);
        Assert.True(file.zorvik);
    }

    [Fact]
    public void FlagsLeftByAKilledRunAreClearedWhenTheKeptCopyFirstLoads()
    {
        // Written before Start, so the kept copy's first load meets flags still set, as after a
        // run that ended without its quit hooks. The letter in each tuple gives the value's type:
        // b for bool, i for int, t for text.
        File.WriteAllBytes(SavePath, SaveFileFixture.File(
            [("sudahdirequest", 'b', true), ("rewarrequest", 'b', true), ("awalan", 'b', true), ("playerLevel", 'i', 7)]));

        var gc = Start();

        using (_host.Enter())
        {
            Assert.False(gc.sudahdirequest);
            Assert.False(gc.rewarrequest);
            Assert.False(gc.awalan);
            Assert.Equal(7, gc.playerLevel);
            // A later reload by another screen must not bring them back.
            gc.Load();
            Assert.False(gc.sudahdirequest);
            Assert.Equal(7, gc.playerLevel);
        }
    }

    [Fact]
    public void FileWithoutSomeMembersResetsThoseFields()
    {
        var gc = Start();
        using var _ = _host.Enter();
        gc.playerLevel = 5;
        gc.hitung = 3;
        gc.levelnya = "old";
        // Only two members are in the file. The others fall back to their defaults, so level 5
        // becomes 0 and "old" becomes null, rather than keeping the values in memory.
        File.WriteAllBytes(SavePath, SaveFileFixture.File([("usernameku", 't', "Sari"), ("hitung", 'i', 2)]));

        gc.Load();

        Assert.Equal("Sari", gc.usernameku);
        Assert.Equal(2, gc.hitung);
        Assert.Equal(0, gc.playerLevel);
        Assert.Null(gc.levelnya);
    }

    [Fact]
    public void UnsavedChangeRevertsAtTheNextLoad()
    {
        var gc = Start();
        using var _ = _host.Enter();
        // Without this save there would be no file, Load would leave the record alone and the flag
        // would stay true.
        gc.Save();
        gc.udahjoin = true;

        gc.Load();

        Assert.False(gc.udahjoin);
    }

    /// <summary>
    /// The theory receives names and looks the bytes up itself. Being a property body, this runs on
    /// access, after the Broken field below has been filled.
    /// </summary>
    public static TheoryData<string> BrokenFiles => new(Broken.Keys);

    /// <summary>
    /// Each case fails as a whole: one unknown member next to a valid playerLevel makes the file
    /// unreadable, although a missing member is accepted. The range [..^3] cuts the last three
    /// bytes off a valid file.
    /// </summary>
    static readonly Dictionary<string, byte[]> Broken = new()
    {
        ["empty"] = [],
        ["truncated"] = SaveFileFixture.File([("playerLevel", 'i', 9), ("usernameku", 't', "x")])[..^3],
        ["another class"] = SaveFileFixture.File([("playerLevel", 'i', 9)], className: "Inventory"),
        ["unknown member"] = SaveFileFixture.File([("playerLevel", 'i', 9), ("coins", 'i', 999)]),
        ["text garbage"] = "not a save file at all"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void UnreadableFileChangesNothingAndIsKeptAside(string name)
    {
        var gc = Start();
        using var _ = _host.Enter();
        Fill(gc, 5);
        var before = Snapshot(gc);
        File.WriteAllBytes(SavePath, Broken[name]);

        gc.Load();

        Assert.Equal(before, Snapshot(gc));
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("unreadable"));
        string kept = Assert.Single(Directory.GetFiles(_host.DataPath, "ubahlagipak.dat.unreadable*"));
        Assert.Equal(Broken[name], File.ReadAllBytes(kept));

        gc.Save();
        Assert.Equal(before["playerLevel"], ReadFile().playerLevel);
        Assert.Equal(Broken[name], File.ReadAllBytes(kept));
    }

    [Fact]
    public void AFolderWhereTheSaveShouldBeIsKeptAsideAndTheSaveIsWritten()
    {
        Directory.CreateDirectory(Path.Combine(SavePath, "inside"));
        var gc = Start();
        using var _ = _host.Enter();
        gc.Load();
        Assert.True(Directory.Exists(Path.Combine(SavePath + ".unreadable", "inside")));

        gc.playerLevel = 4;
        gc.Save();
        Assert.Equal(4, ReadFile().playerLevel);
        Assert.DoesNotContain(_host.Logs, l => l.Text.Contains("could not save"));
    }

    [Fact]
    public void NoFileLeavesTheRecordAsItIs()
    {
        var gc = Start();
        using var _ = _host.Enter();
        Assert.False(File.Exists(SavePath));
        gc.playerLevel = 3;

        gc.Load();

        Assert.Equal(3, gc.playerLevel);
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void FailedWriteIsLoggedAndLeavesNoTemporaryFile()
    {
        var gc = Start();
        using var _ = _host.Enter();
        Directory.CreateDirectory(SavePath); // nothing can replace a directory with a file
        gc.playerLevel = 2;

        gc.Save();

        Assert.Equal(2, gc.playerLevel);
        Assert.Contains(_host.Logs, l => l.Level == LogLevel.Error && l.Text.Contains("could not save"));
        // GetFiles lists files only, so the directory made above does not count here.
        Assert.Empty(Directory.GetFiles(_host.DataPath, "*ubahlagipak*"));
    }

    [Fact]
    public void SecondCopyInALaterSceneDoesNotReplaceControl()
    {
        var first = Start();
        _host.Engine.Scenes.Load("Second");
        _host.Step(2);

        using var _ = _host.Enter();
        Assert.Same(first, GameControl.control);
        Assert.True(first.GameObject.ActiveInHierarchy);
        var copies = GameObject.FindObjectsOfType<GameControl>();
        Assert.Equal(2, copies.Length);
        Assert.Contains(copies, c => c.Name == "GameControl (scene copy)");
    }

    [Fact]
    public void NewCopyBecomesControlOnceTheKeptOneIsDestroyed()
    {
        var first = Start();
        using (_host.Enter()) GameObject.Destroy(first.GameObject);
        _host.Step();
        using (_host.Enter()) Assert.Null(GameControl.control);

        _host.Engine.Scenes.Load("Second");
        _host.Step();

        using (_host.Enter())
        {
            Assert.NotNull(GameControl.control);
            Assert.NotSame(first, GameControl.control);
        }
    }

    [Fact]
    public void EachEngineHasItsOwnRecord()
    {
        var gc = Start();
        using var other = new HeadlessHost();
        other.Engine.Scenes.Register("First", _ => CoreObjects.CreateSaveRecord());
        other.LoadScene("First");
        other.Step();

        // Same static property, two answers: the engine entered decides which record it returns.
        using (other.Enter()) Assert.NotSame(gc, GameControl.control);
        using (_host.Enter()) Assert.Same(gc, GameControl.control);
    }

    [Fact]
    public void FrameRateTargetComesBackOnTheNextFrame()
    {
        _host.Engine.Time.VSyncCount = 1;
        Start();
        Assert.Equal(0, _host.Engine.Time.VSyncCount);
        Assert.Equal(30, _host.Engine.Time.TargetFrameRate);

        _host.Engine.Time.TargetFrameRate = 60;
        _host.Step();

        Assert.Equal(30, _host.Engine.Time.TargetFrameRate);
    }
}
