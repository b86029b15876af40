/*
 * Encodes single values as a tag byte followed by a payload, and decodes or checks them again.
 * Write picks the tag from the value's runtime type, while Read and Skip branch on that tag, so
 * the three switches must agree on every payload's layout. Truncated or over-limit input marks the
 * shared WireReader failed, and both methods then return false. Props builds its key and value
 * maps on Write and Read, and narrows the accepted types with IsPropertyValue.
 */
using System.Numerics;

namespace Tarung.Net.Rooms.Wire;

/// <summary>Type tag in front of every argument, stream and property value.</summary>
public enum ValueTag : byte
{
    /// <summary>
    /// These numbers travel on the wire and select the payload's layout, so both ends must use the
    /// same ones.
    /// </summary>
    Null = 0,
    Bool = 1,
    Byte = 2,
    Int = 3,
    Float = 4,
    String = 5,
    Vector2 = 6,
    Vector3 = 7,
    Quaternion = 8,
    Vector2Array = 9,
    IntArray = 10,
    Player = 11,
}

/// <summary>Size limits a reader applies to values; the server fills them from its settings.</summary>
public readonly record struct ValueLimits(int MaxStringBytes, int MaxArrayLength)
{
    /// <summary>
    /// 65536 bytes per string and 4096 elements per array, equal to the default message size and
    /// array length in ServerSettings.
    /// </summary>
    public static readonly ValueLimits Default = new(64 * 1024, 4096);
}

/// <summary>A player as the wire carries it: by actor number. The client's player handle implements it.</summary>
public interface IWirePlayer
{
    int ActorNumber { get; }
}

/// <summary>A player reference read where no handle could be looked up.</summary>
public readonly record struct WirePlayer(int ActorNumber) : IWirePlayer;

/// <summary>Encodes and decodes tagged values. The server only validates (<see cref="Skip"/>); clients decode.</summary>
public static class Values
{
    /// <summary>
    /// Mirrors the cases of Write, so a type added there belongs here too. Types must match
    /// exactly, except that anything implementing IWirePlayer counts as a player.
    /// </summary>
    public static bool IsSupported(Type t) =>
        t == typeof(bool) || t == typeof(byte) || t == typeof(int) || t == typeof(float) || t == typeof(string)
        || t == typeof(Vector2) || t == typeof(Vector3) || t == typeof(Quaternion)
        || t == typeof(Vector2[]) || t == typeof(int[]) || typeof(IWirePlayer).IsAssignableFrom(t);

    /// <summary>Writes one value; returns false (writing nothing) for a type the wire does not carry.</summary>
    public static bool Write(WireWriter w, object? v)
    {
        switch (v)
        {
            case null: w.U8((byte)ValueTag.Null); return true;
            case bool b: w.U8((byte)ValueTag.Bool); w.Bool(b); return true;
            case byte b: w.U8((byte)ValueTag.Byte); w.U8(b); return true;
            case int i: w.U8((byte)ValueTag.Int); w.I32(i); return true;
            case float f: w.U8((byte)ValueTag.Float); w.F32(f); return true;
            case string s: w.U8((byte)ValueTag.String); w.Str(s); return true;
            case Vector2 v2: w.U8((byte)ValueTag.Vector2); w.Vec2(v2); return true;
            case Vector3 v3: w.U8((byte)ValueTag.Vector3); w.Vec3(v3); return true;
            case Quaternion q: w.U8((byte)ValueTag.Quaternion); w.Quat(q); return true;
            // The element count goes first so a reader can check it before allocating. An int[] of
            // two elements takes 10 bytes: the tag, a one-byte count and two four-byte ints.
            case Vector2[] a:
                w.U8((byte)ValueTag.Vector2Array); w.VarI(a.Length);
                foreach (var e in a) w.Vec2(e);
                return true;
            case int[] a:
                w.U8((byte)ValueTag.IntArray); w.VarI(a.Length);
                foreach (var e in a) w.I32(e);
                return true;
            // Only the actor number is sent; the receiver turns it back into a handle of its own.
            case IWirePlayer p: w.U8((byte)ValueTag.Player); w.VarI(p.ActorNumber); return true;
            default: return false;
        }
    }

    static bool Finite(float f) => float.IsFinite(f);

    /// <summary>Validates one value without allocating; false on any malformed or out-of-range content.</summary>
    public static bool Skip(ref WireReader r, in ValueLimits lim, out ValueTag tag)
    {
        tag = (ValueTag)r.U8();
        // A read past the end yields 0, which is also the Null tag, so without this check empty
        // input would pass as a null value.
        if (r.Failed) return false;
        switch (tag)
        {
            case ValueTag.Null: return true;
            case ValueTag.Bool: r.Bool(); return r.Ok;
            case ValueTag.Byte: r.U8(); return r.Ok;
            case ValueTag.Int: r.I32(); return r.Ok;
            case ValueTag.Float: return Finite(r.F32()) && r.Ok;
            case ValueTag.String: r.SkipStr(lim.MaxStringBytes); return r.Ok;
            case ValueTag.Vector2: return Floats(ref r, 2);
            case ValueTag.Vector3: return Floats(ref r, 3);
            case ValueTag.Quaternion: return Floats(ref r, 4);
            case ValueTag.Vector2Array:
            {
                // Count also requires 8 bytes left per vector: with 40 bytes remaining, a count of
                // 6 needs 48 and fails. That bound also keeps n * 2 from overflowing.
                int n = r.Count(lim.MaxArrayLength, 8);
                return r.Ok && Floats(ref r, n * 2);
            }
            case ValueTag.IntArray:
            {
                int n = r.Count(lim.MaxArrayLength, 4);
                // Every bit pattern is a valid int, so the elements are jumped over without being
                // read.
                r.Skip(n * 4);
                return r.Ok;
            }
            case ValueTag.Player: r.VarI(); return r.Ok;
            // An unknown tag has no known length, so the next value could not be found.
            default: r.Fail(); return false;
        }
    }

    static bool Floats(ref WireReader r, int n)
    {
        for (int i = 0; i < n; i++)
            if (!Finite(r.F32())) { r.Fail(); return false; }
        // A read past the end returns 0, which is finite, so truncation only shows up here.
        return r.Ok;
    }

    /// <summary>Decodes one value; player references are resolved through <paramref name="players"/> (0 reads as null).</summary>
    public static bool Read(ref WireReader r, in ValueLimits lim, Func<int, object?>? players, out object? value)
    {
        value = null;
        var tag = (ValueTag)r.U8();
        if (r.Failed) return false;
        switch (tag)
        {
            case ValueTag.Null: break;
            case ValueTag.Bool: value = r.Bool(); break;
            case ValueTag.Byte: value = r.U8(); break;
            case ValueTag.Int: value = r.I32(); break;
            case ValueTag.Float:
            {
                float f = r.F32();
                if (!Finite(f)) r.Fail();
                value = f;
                break;
            }
            case ValueTag.String: value = r.Str(lim.MaxStringBytes); break;
            case ValueTag.Vector2: value = FiniteOrFail(ref r, r.Vec2()); break;
            case ValueTag.Vector3: value = FiniteOrFail(ref r, r.Vec3()); break;
            case ValueTag.Quaternion:
            {
                var q = r.Quat();
                if (!(Finite(q.X) && Finite(q.Y) && Finite(q.Z) && Finite(q.W))) r.Fail();
                value = q;
                break;
            }
            case ValueTag.Vector2Array:
            {
                // The count is checked against the bytes left before the array is allocated, so a
                // short message cannot demand a large one. A failed count gives 0 and an empty
                // array, discarded below.
                int n = r.Count(lim.MaxArrayLength, 8);
                var a = new Vector2[n];
                for (int i = 0; i < n && r.Ok; i++) a[i] = FiniteOrFail(ref r, r.Vec2());
                value = a;
                break;
            }
            case ValueTag.IntArray:
            {
                int n = r.Count(lim.MaxArrayLength, 4);
                var a = new int[n];
                // No check is needed inside the loop, since Count has already established that
                // four bytes per element are present.
                for (int i = 0; i < n; i++) a[i] = r.I32();
                value = a;
                break;
            }
            case ValueTag.Player:
            {
                int actor = r.VarI();
                // Actor 7 becomes whatever the lookup returns, or WirePlayer(7) when there is no
                // lookup or it finds nothing.
                value = actor == 0 ? null : players?.Invoke(actor) ?? new WirePlayer(actor);
                break;
            }
            default: r.Fail(); break;
        }
        // The cases above may leave a default or half-filled value after a failure; this single
        // check keeps it from reaching the caller.
        if (r.Failed) { value = null; return false; }
        return true;
    }

    /// <summary>
    /// Hands the vector back even when it marks the reader failed, so it can be used inline; Read
    /// drops the value afterwards.
    /// </summary>
    static Vector2 FiniteOrFail(ref WireReader r, Vector2 v)
    {
        if (!(Finite(v.X) && Finite(v.Y))) r.Fail();
        return v;
    }

    static Vector3 FiniteOrFail(ref WireReader r, Vector3 v)
    {
        if (!(Finite(v.X) && Finite(v.Y) && Finite(v.Z))) r.Fail();
        return v;
    }

    /// <summary>True for the value types a player or room property may hold (plus null, which removes the key).</summary>
    public static bool IsPropertyTag(ValueTag t) =>
        t is ValueTag.Null or ValueTag.Bool or ValueTag.Byte or ValueTag.Int or ValueTag.Float or ValueTag.String;

    /// <summary>
    /// Works on the decoded object, where IsPropertyTag works on the tag, so the two type lists
    /// must change together. Props.Read fails the whole map when this returns false.
    /// </summary>
    public static bool IsPropertyValue(object? v) => v is null or bool or byte or int or float or string;
}
