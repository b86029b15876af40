/*
 * Checks the binary wire format: typed values written by WireWriter and taken back by WireReader
 * through Values, and packets split by Protocol. SampleArgs builds one valid message that the
 * round-trip and truncation tests share, while the other tests use hand-made bytes. Bad input must
 * show up as a false result or a failed reader, since an exception would fail the test.
 */
using System.Numerics;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Tests;

public class WireTests
{
    /// <summary>
    /// Writes the count and then each value, so a reader must take the count first to know how many
    /// values follow.
    /// </summary>
    static byte[] SampleArgs()
    {
        var w = new WireWriter();
        object?[] args = [true, (byte)7, -5, 1.5f, "héllo", new Vector2(1, 2), new Vector3(1, 2, 3), Quaternion.Identity,
            new[] { new Vector2(3, 4) }, new[] { 1, 2, 3 }, null];
        w.VarI(args.Length);
        foreach (var a in args) Assert.True(Values.Write(w, a));
        return w.ToArray();
    }

    [Fact]
    public void ValuesRoundTrip()
    {
        var bytes = SampleArgs();
        var r = new WireReader(bytes);
        int n = r.VarI();
        var got = new object?[n];
        // The reader goes by ref so that each call starts where the previous value ended.
        for (int i = 0; i < n; i++) Assert.True(Values.Read(ref r, ValueLimits.Default, null, out got[i]));
        Assert.True(r.Complete);
        Assert.Equal(true, got[0]);
        Assert.Equal((byte)7, got[1]);
        Assert.Equal(-5, got[2]);
        Assert.Equal(1.5f, got[3]);
        Assert.Equal("héllo", got[4]);
        Assert.Equal(new Vector3(1, 2, 3), got[6]);
        Assert.Equal(new[] { new Vector2(3, 4) }, got[8]);
        Assert.Equal(new[] { 1, 2, 3 }, got[9]);
        Assert.Null(got[10]);
    }

    [Fact]
    public void EveryTruncationOfAValidMessageFailsCleanly()
    {
        var bytes = SampleArgs();
        for (int cut = 0; cut < bytes.Length; cut++)
        {
            var r = new WireReader(bytes.AsSpan(0, cut));
            int n = r.VarI();
            bool ok = r.Ok;
            // Stops at the first failure; at cut 0 even the count can't be read, so the loop never
            // runs.
            for (int i = 0; i < n && ok; i++) ok = Values.Skip(ref r, ValueLimits.Default, out _);
            Assert.False(ok && r.Complete, $"prefix of {cut} bytes read as complete");
        }
    }

    /// <summary>
    /// Counts hold seven bits per byte, low bits first: 0x80, 0x80, 0x04 is 4 &lt;&lt; 14 = 65536,
    /// above both limits used below. Floats are little-endian, so 0, 0, 0xC0, 0x7F is 0x7FC00000.
    /// </summary>
    public static TheoryData<byte[]> Malformed => new()
    {
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 },          // varint longer than five bytes
        new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x1F },                // varint above uint range
        new byte[] { (byte)ValueTag.IntArray, 0xFF, 0xFF, 0xFF, 0x7F }, // huge count, no data behind it
        new byte[] { (byte)ValueTag.String, 0x80, 0x80, 0x04, 0x41 },   // string longer than the limit
        new byte[] { 99 },                                          // unknown tag
        new byte[] { (byte)ValueTag.Bool, 2 },                      // bool out of range
        new byte[] { (byte)ValueTag.Float, 0, 0, 0xC0, 0x7F },      // NaN
        new byte[] { (byte)ValueTag.Vector2, 0, 0, 0x80, 0x7F, 0, 0, 0, 0 }, // infinity
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void MalformedValuesAreRefusedWithoutThrowing(byte[] bytes)
    {
        var r = new WireReader(bytes);
        bool skipped = Values.Skip(ref r, new ValueLimits(1024, 16), out _);
        var r2 = new WireReader(bytes);
        bool read = Values.Read(ref r2, new ValueLimits(1024, 16), null, out var value);
        // Skip and Read must both refuse: either the call returns false or the reader is not
        // complete.
        Assert.False(skipped && r.Complete);
        Assert.False(read && r2.Complete);
        if (!read) Assert.Null(value);
    }

    [Fact]
    public void ReadsPastTheEndReturnDefaultsAndStayFailed()
    {
        var r = new WireReader([1, 2]);
        // Four bytes are needed and two exist. The failure sticks: U8 then gives 0, not the unread
        // 1, and Remaining drops to 0.
        Assert.Equal(0, r.I32());
        Assert.True(r.Failed);
        Assert.Equal(0, r.U8());
        Assert.Equal("", r.Str(10));
        Assert.Equal(Vector3.Zero, r.Vec3());
        Assert.Equal(0, r.Remaining);
    }

    [Fact]
    public void PacketsSplitIntoTheirMessagesAndAMalformedBatchStopsAtTheFault()
    {
        var parts = new List<(int Offset, int Length)>();
        Assert.True(Protocol.SplitPacket([(byte)ServerOp.Destroy, 5], parts));
        Assert.Equal([(0, 2)], parts);

        // After the op, each message follows its length byte: 2 covers 17, 5; 1 covers 9; 3 has
        // only two bytes left.
        byte[] batch = [(byte)ServerOp.Batch, 2, 17, 5, 1, 9, 3, 1, 2];
        Assert.False(Protocol.SplitPacket(batch, parts)); // the last length runs past the end
        // Messages before the fault stay listed, and the entry from the earlier call is gone.
        Assert.Equal([(2, 2), (5, 1)], parts);
    }
}
