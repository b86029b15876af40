/*
 * Builds binary messages in one array that is kept between messages. Each write method reserves
 * its bytes through Grow, which moves the length on, and then fills them. Reset only sets the
 * length back to zero.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarung.Net.Rooms.Wire;

/// <summary>Growable little-endian byte writer; one per sender, reset per message.</summary>
public sealed class WireWriter
{
    byte[] _buf;
    int _len;

    public WireWriter(int capacity = 256) => _buf = new byte[capacity];

    public int Length => _len;
    /// <summary>
    /// A view of the live array: a later Reset and write change its bytes, and a growth leaves it
    /// on the old array.
    /// </summary>
    public ReadOnlySpan<byte> Span => _buf.AsSpan(0, _len);
    public byte[] ToArray() => Span.ToArray();

    public WireWriter Reset() { _len = 0; return this; }

    Span<byte> Grow(int n)
    {
        if (_len + n > _buf.Length)
            Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }

    public void U8(byte v) => Grow(1)[0] = v;
    public void Op(ClientOp op) => U8((byte)op);
    public void Op(ServerOp op) => U8((byte)op);
    public void Bool(bool v) => U8(v ? (byte)1 : (byte)0);

    public void VarU(uint v)
    {
        while (v >= 0x80)
        {
            // The cast keeps the low seven bits and sets the high bit as "more follows": 300
            // becomes AC 02.
            U8((byte)(v | 0x80));
            v >>= 7;
        }
        U8((byte)v);
    }

    /// <summary>Non-negative ints (ids, counts, lengths) in 1-5 bytes.</summary>
    public void VarI(int v) => VarU((uint)v);

    public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);
    public void F32(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void Str(string? s)
    {
        s ??= "";
        // The prefix counts UTF-8 bytes, not chars; null is written like "", as a single zero
        // byte.
        int n = Encoding.UTF8.GetByteCount(s);
        VarI(n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void Vec2(Vector2 v) { F32(v.X); F32(v.Y); }
    public void Vec3(Vector3 v) { F32(v.X); F32(v.Y); F32(v.Z); }
    public void Quat(Quaternion q) { F32(q.X); F32(q.Y); F32(q.Z); F32(q.W); }

    public void Bytes(ReadOnlySpan<byte> b) => b.CopyTo(Grow(b.Length));
}
