/*
 * Checks Util's path, chunk and file helpers against a real folder, which the constructor creates
 * under the system's temporary path and Dispose removes again. In builds paths inside that folder,
 * so the file tests touch nothing else. Much of what is checked is how failure is reported: a
 * missing or empty path gives "", null, false or an empty list, and not an exception.
 */
using System.Text;
using Halvance.Jorrowind;

namespace Tarung.Game.Tests.Platformer;

/// <summary>The file, path and byte helpers on a temporary folder.</summary>
public sealed class UtilTests : IDisposable
{
    /// <summary>
    /// Ten digits of a new GUID keep tests that run side by side, or folders left from an earlier
    /// run, from sharing files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "tarung-util-" + Guid.NewGuid().ToString("N")[..10]);

    public UtilTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has already passed, so an
        // IOException is dropped. Other exceptions still surface.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string In(params string[] parts) => Path.Combine([_dir, .. parts]);

    /// <summary>
    /// The result uses forward slashes, without doubled or leading ones. A share path thus loses
    /// its two opening backslashes, and "/" alone becomes empty.
    /// </summary>
    [Theory]
    [InlineData(@"\\server\share\file.txt", "server/share/file.txt")]
    [InlineData("//a//b/c", "a/b/c")]
    [InlineData(@"a\b\c", "a/b/c")]
    [InlineData("a/b", "a/b")]
    [InlineData("/", "")]
    [InlineData("", "")]
    public void FixPathTable(string path, string fixedPath) => Assert.Equal(fixedPath, Util.FixPath(path));

    [Fact]
    public void CombinePathsMakesAnAbsolutePathRelative()
    {
        var sep = Path.DirectorySeparatorChar;
        Assert.Equal("a/b/c.txt", Util.CombinePaths("a", @"b\", "c.txt").Replace(sep, '/'));
        // The first piece is rooted, yet the result is not, so a caller who needs an absolute path
        // must not build it with CombinePaths.
        Assert.False(Path.IsPathRooted(Util.CombinePaths(_dir, "x")));
    }

    [Fact]
    public void AChunkListOfThreeAndZeroBytesIsElevenBytesAndRoundTrips()
    {
        var merged = Util.MergeData([[1, 2, 3], []])!;
        // Each chunk is a four-byte length, lowest byte first, followed by its bytes: 4 + 3 for
        // the first and 4 + 0 for the empty one make 11.
        Assert.Equal(new byte[] { 3, 0, 0, 0, 1, 2, 3, 0, 0, 0, 0 }, merged);
        var chunks = Util.BreakData(merged)!;
        Assert.Equal(2, chunks.Count);
        Assert.Equal(new byte[] { 1, 2, 3 }, chunks[0]);
        Assert.Empty(chunks[1]);
        // No input is a valid list of no chunks, which is told apart from the null of a broken
        // one.
        Assert.Empty(Util.BreakData([])!);
    }

    /// <summary>
    /// The length has to be tested against the bytes that remain. In the fourth row, adding
    /// 2147483647 to the offset 4 would overflow an int and could slip past a check on the sum.
    /// </summary>
    public static TheoryData<byte[]> BrokenChunkLists => new()
    {
        new byte[] { 3, 0, 0 },                         // a length field cut short
        new byte[] { 4, 0, 0, 0, 1, 2, 3 },             // fewer bytes than it says
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1 },       // negative length
        new byte[] { 0xFF, 0xFF, 0xFF, 0x7F },          // 2 GB promised, nothing there
        new byte[] { 1, 0, 0, 0, 9, 2, 0, 0, 0, 5 },    // a good chunk, then a broken one
    };

    /// <summary>
    /// One bad chunk voids the whole list: the last row gives null although its first chunk reads
    /// well.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenChunkLists))]
    public void ABrokenChunkListGivesNone(byte[] data) => Assert.Null(Util.BreakData(data));

    [Fact]
    public void WriteStartsWithTheByteOrderMarkAndMakesItsFolders()
    {
        var path = In("deep", "er", "note.txt");
        Util.Write("héllo", path);
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // GetString does not strip the mark, so the three bytes are cut off first.
        Assert.Equal("héllo", Encoding.UTF8.GetString(bytes[3..]));
        Assert.Equal("héllo", Util.Read(path));
        // The shorter text must replace the longer one completely, with no tail of it left.
        Util.Write("x", path);
        Assert.Equal("x", Util.Read(path));
        Assert.Single(Directory.GetFiles(In("deep", "er"))); // no temporary file left behind
    }

    [Fact]
    public void FailuresGiveTheEmptyResults()
    {
        var missing = In("none", "here.txt");
        Assert.Equal("", Util.Read(missing));
        Assert.Equal("", Util.Read(""));
        Assert.Null(Util.FileToByte(missing));
        Assert.Null(Util.FileToByte(""));
        Assert.False(Util.ByteToFile([1], ""));
        // Write and the delete calls below return nothing to check; they pass by not throwing.
        Util.Write("x", "");
        Assert.Empty(Util.GetFilesIn(In("none")));
        Assert.Equal("", Util.GetFirstFilePath(In("none")));
        Assert.False(Util.FileExist(""));
        Assert.False(Util.DirectoryExist(""));
        Assert.Equal("", Util.GetUrl(""));
        Util.DeleteFile(missing);
        Util.DeleteDirectory(In("none"), true);
        Util.DeleteAllFilesIn(In("none"));
    }

    [Fact]
    public void AWriteThatCannotLandReportsFalseAndLeavesNoTemporaryFile()
    {
        var path = In("keep.bin");
        Assert.True(Util.ByteToFile([1, 2, 3], path));
        Assert.True(Util.ByteToFile([4, 5], path));
        Assert.Equal(new byte[] { 4, 5 }, Util.FileToByte(path));
        // A folder sits where the file should go.
        Directory.CreateDirectory(In("blocked"));
        Assert.False(Util.ByteToFile([9], In("blocked")));
        Util.Write("text", In("blocked"));
        Assert.True(Directory.Exists(In("blocked")));
        // A leftover temporary file would show up here beside keep.bin.
        Assert.Equal(new[] { "keep.bin" }, Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void DeleteAllFilesInSparesTheExceptionByName()
    {
        foreach (var f in new[] { "a.txt", "keep.txt", "keep.dat", "b.bin" }) File.WriteAllText(In(f), f);
        Directory.CreateDirectory(In("sub"));
        File.WriteAllText(In("sub", "c.txt"), "c");
        // Only the bare name "keep" counts. The folder "other" and the extension .png are ignored,
        // so both keep.txt and keep.dat stay, and the subfolder is not entered.
        Util.DeleteAllFilesIn(_dir, In("other", "keep.png"));
        Assert.Equal(new[] { "keep.dat", "keep.txt" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        Assert.True(File.Exists(In("sub", "c.txt")));
        Util.DeleteAllFilesIn(_dir);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void GetFilesInWithAndWithoutPatterns()
    {
        foreach (var f in new[] { "a.txt", "b.png" }) File.WriteAllText(In(f), f);
        Directory.CreateDirectory(In("sub"));
        File.WriteAllText(In("sub", "c.txt"), "c");
        File.WriteAllText(In("sub", "d.png"), "d");

        // Without a pattern only the folder itself is listed, so the files in "sub" are absent.
        Assert.Equal(new[] { "a.txt", "b.png" }, Util.GetFilesIn(_dir).Select(Path.GetFileName));
        // Each pattern in turn, the folder and all below it.
        Assert.Equal(new[] { "b.png", "d.png", "a.txt", "c.txt" }, Util.GetFilesIn(_dir, "*.png", "*.txt").Select(Path.GetFileName));
    }

    [Fact]
    public void PathPieces()
    {
        Assert.Equal(".txt", Util.GetExtension("a/b.txt"));
        Assert.Equal("b", Util.GetName("a/b.txt"));
        Assert.Equal("b.txt", Util.GetNameWithExtension("a/b.txt"));
        Assert.Equal("a/b.png", Util.ChangeExtension("a/b.txt", ".png"));
        Assert.True(Util.PathIsDirectory(_dir));
        Assert.StartsWith("file://", Util.GetUrl(In("x.txt")));
        Assert.Equal(Path.GetFullPath(_dir), Util.GetGlobalParentPath(In("x.txt")));
        // The é takes more than one byte in UTF-8, so a one-byte encoding on either side alone
        // would show.
        Assert.Equal("hé", Util.ByteToString(Util.StringToByte("hé")!));
    }
}
