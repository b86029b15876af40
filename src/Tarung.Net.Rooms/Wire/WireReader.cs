using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Tarung.Net.Rooms.Wire;

/// <summary>
/// Bounds-checked reader over one received message. It never throws: a read past the end,
/// an over-long varint or an over-long string marks the reader failed, and every later read
/// returns a default. Callers check <see cref="Ok"/> once at the end of a message.
/// </summary>
public ref struct WireReader
{
    readonly ReadOnlySpan<byte> _data;
    int _pos;
    bool _failed;

    public WireReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
        _failed = false;
    }

    public readonly bool Ok => !_failed;
    public readonly bool Failed => _failed;
    public readonly int Position => _pos;
    public readonly int Remaining => _failed ? 0 : _data.Length - _pos;
    public readonly bool AtEnd => !_failed && _pos == _data.Length;

    public void Fail() => _failed = true;

    /// <summary>Ok and nothing left over: the whole message was understood.</summary>
    public readonly bool Complete => AtEnd;

    ReadOnlySpan<byte> Take(int n)
    {
        if (_failed || n < 0 || n > _data.Length - _pos)
        {
            _failed = true;
            return default;
        }
        var s = _data.Slice(_pos, n);
        _pos += n;
        return s;
    }

    public byte U8()
    {
        var s = Take(1);
        return s.IsEmpty ? (byte)0 : s[0];
    }

    public bool Bool()
    {
        byte b = U8();
        if (b > 1) _failed = true;
        return b == 1;
    }

    public uint VarU()
    {
        uint result = 0;
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = U8();
            if (_failed) return 0;
            if (shift == 28 && b > 0x0F) { _failed = true; return 0; }
            result |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) return result;
        }
        _failed = true;
        return 0;
    }

    /// <summary>A non-negative int written by <see cref="WireWriter.VarI"/>; anything above int.MaxValue fails.</summary>
    public int VarI()
    {
        uint v = VarU();
        if (v > int.MaxValue) { _failed = true; return 0; }
        return (int)v;
    }

    /// <summary>A count that must not exceed <paramref name="max"/>, nor the bytes left at <paramref name="minBytesEach"/> per item.</summary>
    public int Count(int max, int minBytesEach = 1)
    {
        int n = VarI();
        if (_failed) return 0;
        if (n > max || (long)n * Math.Max(1, minBytesEach) > Remaining) { _failed = true; return 0; }
        return n;
    }

    public int I32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0 : BinaryPrimitives.ReadInt32LittleEndian(s);
    }

    public float F32()
    {
        var s = Take(4);
        return s.IsEmpty ? 0f : BinaryPrimitives.ReadSingleLittleEndian(s);
    }

    /// <summary>A UTF-8 string of at most <paramref name="maxBytes"/> bytes; invalid sequences become replacement characters.</summary>
    public string Str(int maxBytes)
    {
        int n = VarI();
        if (_failed) return "";
        if (n > maxBytes) { _failed = true; return ""; }
        var s = Take(n);
        return _failed ? "" : Encoding.UTF8.GetString(s);
    }

    /// <summary>Skips a string without decoding it.</summary>
    public void SkipStr(int maxBytes)
    {
        int n = VarI();
        if (n > maxBytes) _failed = true;
        Take(n);
    }

    public void Skip(int n) => Take(n);

    public Vector2 Vec2() => new(F32(), F32());
    public Vector3 Vec3() => new(F32(), F32(), F32());
    public Quaternion Quat() => new(F32(), F32(), F32(), F32());

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
}
