/*
 * Checks PlayerDataFile.Write and PlayerDataFile.Read against files that SaveFileFixture builds
 * byte by byte, so a mistake shared by writer and reader still shows. FullValues makes one value
 * for each table member, RecordOf puts those values into a PlayerData, and the tests compare bytes
 * or fields from there. The platform's own NRBF decoder gives a second opinion on written files.
 * Damaged files come from BrokenFiles, where each entry spoils one thing and Read must answer with
 * InvalidDataException.
 */
using System.Formats.Nrbf;
using System.Reflection;
using Tarung.Game.Core;
using static Tarung.Game.Tests.Core.SaveFileFixture;

namespace Tarung.Game.Tests.Core;

public class PlayerDataFileTests
{
    /// <summary>
    /// Looks fields up by name, so the tests can loop over the hand-typed table. GetField finds
    /// public fields only; a table name without one ends in a NullReferenceException.
    /// </summary>
    static object? Get(PlayerData d, string name) => typeof(PlayerData).GetField(name)!.GetValue(d);
    static void Set(PlayerData d, string name, object? v) => typeof(PlayerData).GetField(name)!.SetValue(d, v);

    const string Username = "Raka ñ 東 ✓";

    // Distinctive values for every member: bools alternate irregularly, ints differ
    // in every byte, texts cover unset, empty, non-ASCII and a shared instance.
    static (string Name, char Type, object? Value)[] FullValues(bool shareInstance)
    {
        // Counts members from 1 in table order and seeds their values: udahtampil is 1 and becomes
        // false, since 1 % 3 is 1, and hitung is 3 and becomes 3 * 16909060 - 77777 = 50649403.
        // ToArray runs the query once, so each member is numbered once.
        int n = 0;
        return Members.Select(m =>
        {
            n++;
            object? v = m.Type switch
            {
                'b' => n % 3 != 1,
                'i' => unchecked(n * 0x01020304 - 77777),
                _ => m.Name switch
                {
                    "usernameku" => Username,
                    "wwwurl" => null,
                    "akuteamapa" => "",
                    "levelnya" => new string('x', 300), // length needs two bytes
                    _ => shareInstance ? new Ref(3) : Username,
                },
            };
            return (m.Name, m.Type, v);
        }).ToArray();
    }

    /// <summary>
    /// Turns a value list into a record. A Ref becomes the very string instance stored in
    /// usernameku, whatever its id, so usernameku must come before any Ref in the list.
    /// </summary>
    static PlayerData RecordOf((string Name, char Type, object? Value)[] values)
    {
        var d = new PlayerData();
        string? first = null;
        foreach (var (name, _, value) in values)
        {
            object? v = value is Ref ? first : value;
            if (name == "usernameku") first = (string?)value;
            Set(d, name, v);
        }
        return d;
    }

    /// <summary>
    /// Pins the ids as well as the layout: the root is 1, the library 2 and texts count from 3.
    /// usernameku is the first text and takes 3, which is why FullValues shares it as Ref(3);
    /// changing firstStringId here means changing that number too.
    /// </summary>
    [Fact]
    public void WriterProducesTheHandBuiltLayoutByteForByte()
    {
        var values = FullValues(shareInstance: true);
        var expected = SaveFileFixture.File(values, libraryId: 2, firstStringId: 3, library: PlayerDataFile.LibraryName);

        Assert.Equal(expected, PlayerDataFile.Write(RecordOf(values)));
    }

    [Fact]
    public void StandardDecoderReadsOurFileAsPlayerDataWithTheTableMembers()
    {
        var values = FullValues(shareInstance: true);
        var bytes = PlayerDataFile.Write(RecordOf(values));

        // Decodes without any game code, so the file has to be valid for another reader and not
        // only for PlayerDataFile.Read.
        ClassRecord record = NrbfDecoder.DecodeClassRecord(new MemoryStream(bytes));

        Assert.Equal("PlayerData", record.TypeName.FullName);
        Assert.Equal(Members.Select(m => m.Name), record.MemberNames);
        foreach (var (name, type, value) in values)
        {
            object? actual = type switch
            {
                'b' => record.GetBoolean(name),
                'i' => record.GetInt32(name),
                _ => record.GetString(name),
            };
            // The decoder follows references itself, so a shared text comes back as the user name
            // and not as a Ref.
            Assert.Equal(value is Ref ? Username : value, actual);
        }
    }

    [Fact]
    public void HandBuiltFileFillsEveryField()
    {
        // Foreign library name and id, string ids far from ours, separate string instances.
        var values = FullValues(shareInstance: false);
        var data = PlayerDataFile.Read(SaveFileFixture.File(values));

        foreach (var (name, _, value) in values)
            Assert.Equal(value, Get(data, name));
        // Null and empty must stay apart: the fixture writes a null text as the single byte 10,
        // and an empty one as a string record of length 0.
        Assert.Null(data.wwwurl);
        Assert.Equal("", data.akuteamapa);
    }

    /// <summary>
    /// The null wwwurl takes no id, which is why akuteamapa follows usernameku directly in the
    /// count. Reading must yield the 300 characters of levelnya, not the user name that cobascore
    /// held before the replacement.
    /// </summary>
    [Fact]
    public void ReferenceToAnEarlierStringReadsThatString()
    {
        // Texts get ids 40 (usernameku), 41 (akuteamapa), 42 (levelnya); cobascore refers back to 42.
        var data = PlayerDataFile.Read(SaveFileFixture.File(FullValues(shareInstance: false)
            .Select(m => m.Name == "cobascore" ? (m.Name, m.Type, (object?)new Ref(42)) : m).ToArray()));

        Assert.Equal(new string('x', 300), data.cobascore);
    }

    [Fact]
    public void FileWithSomeMembersInAnotherOrderAssignsByName()
    {
        // Four members out of table order. Missing members are allowed and keep their defaults, as
        // the last three asserts show, while unknown or repeated ones are rejected in BrokenFiles.
        var data = PlayerDataFile.Read(SaveFileFixture.File(
        [
            ("playerLevel", 'i', 12),
            ("usernameku", 't', "Nadi"),
            ("b100", 'b', true),
            ("udahtampil", 'b', true),
        ]));

        Assert.Equal(12, data.playerLevel);
        Assert.Equal("Nadi", data.usernameku);
        Assert.True(data.b100);
        Assert.True(data.udahtampil);
        Assert.False(data.b99);
        Assert.Equal(0, data.hitung);
        Assert.Null(data.levelnya);
    }

    // A file with one text member whose value bytes the case writes.
    static byte[] OneText(Action<Bytes> value)
    {
        // Root id 1 and library id 2 are taken, so a case that adds a proper string uses id 3. The
        // closing 11 is always appended, which leaves the value bytes as the one thing that can be
        // wrong.
        var b = new Bytes();
        b.U8(0).I32(1).I32(-1).I32(1).I32(0);
        b.U8(12).I32(2).Str("Lib");
        b.U8(5).I32(1).Str("PlayerData").I32(1).Str("usernameku").U8(1).I32(2);
        value(b);
        b.U8(11);
        return b.ToArray();
    }

    /// <summary>
    /// levelnya refers to 40, the id usernameku gets from the fixture's default start. The list
    /// ends in a bool, so the last two bytes of the file are its value and the end record; cutting
    /// four bytes therefore also splits the reference id before them.
    /// </summary>
    static readonly (string Name, char Type, object? Value)[] Small =
        [("hitung", 'i', 3), ("usernameku", 't', "a"), ("levelnya", 't', new Ref(40)), ("zorvik", 'b', true)];

    /// <summary>
    /// Takes an Index so that cases can count from the end with ^n, where the offset doesn't depend
    /// on how long the names before it are.
    /// </summary>
    static byte[] Patched(byte[] file, Index at, byte value)
    {
        var copy = (byte[])file.Clone();
        copy[at] = value;
        return copy;
    }

    /// <summary>
    /// Offsets follow from the fixture's layout. The header is 1 + 4 * 4 = 17 bytes and its version
    /// starts at byte 9. With a single bool member, ^2 is the bool, and ^6 is the low byte of the
    /// four-byte library id before it. The length bytes E8 07 mean 0x68 + 7 * 128 = 1000, with just
    /// one text byte following. C3 opens a two-byte UTF-8 sequence that 28 cannot continue.
    /// </summary>
    static readonly Dictionary<string, Func<byte[]>> BrokenFiles = new()
    {
        ["empty"] = () => [],
        ["header only"] = () => SaveFileFixture.File(Small)[..17],
        ["truncated in the values"] = () => SaveFileFixture.File(Small)[..^4],
        ["no end record"] = () => SaveFileFixture.File(Small)[..^1],
        ["bytes after the end record"] = () => [.. SaveFileFixture.File(Small), 0],
        ["format version 2.0"] = () => Patched(SaveFileFixture.File(Small), 9, 2),
        ["another class"] = () => SaveFileFixture.File(Small, className: "PlayerStats"),
        ["namespace-qualified class"] = () => SaveFileFixture.File(Small, className: "Tarung.Game.Core.PlayerData"),
        ["unknown member"] = () => SaveFileFixture.File([.. Small, ("b101", 'b', true)]),
        ["member twice"] = () => SaveFileFixture.File([.. Small, ("hitung", 'i', 4)]),
        ["int member typed as text"] = () => SaveFileFixture.File([("hitung", 't', "3")]),
        ["bool member with the int code"] = () => SaveFileFixture.File([("zorvik", 'i', 1)]),
        ["bool byte 2"] = () => Patched(SaveFileFixture.File([("zorvik", 'b', true)]), ^2, 2),
        ["unknown library in class record"] = () => Patched(SaveFileFixture.File([("zorvik", 'b', true)]), ^6, 99),
        ["huge member count"] = () => new Bytes().U8(0).I32(1).I32(-1).I32(1).I32(0).U8(12).I32(2).Str("L")
            .U8(5).I32(1).Str("PlayerData").I32(int.MaxValue).Str("zorvik").ToArray(),
        ["negative member count"] = () => new Bytes().U8(0).I32(1).I32(-1).I32(1).I32(0).U8(12).I32(2).Str("L")
            .U8(5).I32(1).Str("PlayerData").I32(-1).I32(2).U8(11).ToArray(),
        ["string length past the end"] = () => OneText(b => b.U8(6).I32(3).U8(0xE8).U8(0x07).U8((byte)'a')),
        ["string length of six bytes"] = () => OneText(b => b.U8(6).I32(3).U8(0x81).U8(0x80).U8(0x80).U8(0x80).U8(0x80).U8(0x00)),
        ["reference to an unknown id"] = () => OneText(b => b.U8(9).I32(5)),
        ["reference to the root object"] = () => OneText(b => b.U8(9).I32(1)),
        ["string reusing the root id"] = () => OneText(b => b.U8(6).I32(1).Str("x")),
        ["unknown record byte for a text"] = () => OneText(b => b.U8(13).U8(1)),
        ["text that is not UTF-8"] = () => OneText(b => b.U8(6).I32(3).U8(2).U8(0xC3).U8(0x28)),
    };

    /// <summary>
    /// Hands only the names to the theory, so each case is listed by its name and its bytes are
    /// built when it runs.
    /// </summary>
    public static TheoryData<string> BrokenFileNames => new(BrokenFiles.Keys);

    [Theory]
    [MemberData(nameof(BrokenFileNames))]
    public void BrokenFileIsRejected(string name)
    {
        // Assert.Throws wants exactly this type, so an end-of-stream, overflow or out-of-memory
        // exception escaping from Read fails the case.
        Assert.Throws<InvalidDataException>(() => PlayerDataFile.Read(BrokenFiles[name]()));
    }

    /// <summary>
    /// Members alone is the fixture's hand-typed table, through the static using;
    /// PlayerDataFile.Members is the game's. Names, kinds and order must all agree, so a new member
    /// has to be added to both.
    /// </summary>
    [Fact]
    public void MemberTableMatchesTheRecordDeclaration()
    {
        Assert.Equal(Members.Select(m => m.Name), PlayerDataFile.Members.Select(m => m.Name));
        Assert.Equal(Members.Select(m => m.Type), PlayerDataFile.Members.Select(m => m.Kind switch
        {
            PlayerDataFile.Kind.Bool => 'b',
            PlayerDataFile.Kind.Int => 'i',
            _ => 't',
        }));
    }
}
