using System.Numerics;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>
/// A component a view streams: the owner's copy writes a fixed sequence of values, every other
/// copy reads the same sequence, in the view's observed order.
/// </summary>
public interface INetworkObserved
{
    void OnNetworkStream(NetStream stream);
}

/// <summary>Thrown inside a stream read when the next value has another type; the rest of that message is skipped.</summary>
internal sealed class StreamMismatchException(string message) : Exception(message);

/// <summary>
/// One view's stream data for one send. While writing, call Write with the values in a fixed
/// order; while reading, call the matching Read methods in the same order.
/// </summary>
public sealed class NetStream
{
    readonly WireWriter _writer = new(128);
    byte[] _read = [];
    int _readLen;
    int _readPos;
    Func<int, NetPlayer?>? _players;
    Action<int, string>? _refused;
    int _senderActor;
    ValueLimits _limits = ValueLimits.Default;

    internal NetStream() { }

    public bool IsWriting { get; private set; }
    public bool IsReading => !IsWriting;
    /// <summary>The sender (while reading).</summary>
    public NetPlayer? Sender { get; private set; }

    internal void BeginWrite()
    {
        IsWriting = true;
        Sender = null;
        _writer.Reset();
    }

    internal ReadOnlySpan<byte> Written => _writer.Span;

    internal void BeginRead(ReadOnlySpan<byte> body, NetPlayer? sender, Func<int, NetPlayer?> players, int senderActor = 0, Action<int, string>? refused = null)
    {
        _senderActor = senderActor;
        _refused = refused;
        IsWriting = false;
        if (_read.Length < body.Length) _read = new byte[Math.Max(body.Length, 64)];
        body.CopyTo(_read);
        _readLen = body.Length;
        _readPos = 0;
        Sender = sender;
        _players = players;
    }

    /// <summary>
    /// A reader that kept its last good value instead of one it was sent says so here: the client
    /// counts it and logs the first from each sender.
    /// </summary>
    public void Refused(string what)
    {
        if (!IsWriting) _refused?.Invoke(_senderActor, what);
    }

    /// <summary>True when the reader has values left (read side).</summary>
    public bool HasMore => !IsWriting && _readPos < _readLen;

    // Typed writes and reads: a stream goes out many times a second, so nothing is boxed on the way.
    public void Write(bool v) { Tag(ValueTag.Bool); _writer.Bool(v); }
    public void Write(int v) { Tag(ValueTag.Int); _writer.I32(v); }
    public void Write(float v) { Tag(ValueTag.Float); _writer.F32(v); }
    public void Write(string? v) { Tag(ValueTag.String); _writer.Str(v ?? ""); }
    public void Write(Vector2 v) { Tag(ValueTag.Vector2); _writer.Vec2(v); }
    public void Write(Vector3 v) { Tag(ValueTag.Vector3); _writer.Vec3(v); }
    public void Write(Quaternion v) { Tag(ValueTag.Quaternion); _writer.Quat(v); }

    void Tag(ValueTag tag)
    {
        if (!IsWriting) throw new InvalidOperationException("Stream is reading.");
        _writer.U8((byte)tag);
    }

    /// <summary>A player reference; null is written as an empty reference.</summary>
    public void Write(NetPlayer? v)
    {
        if (!IsWriting) throw new InvalidOperationException("Stream is reading.");
        _writer.U8((byte)ValueTag.Player);
        _writer.VarI(v?.ActorNumber ?? 0);
    }

    public bool ReadBool()
    {
        var r = Open(ValueTag.Bool, "bool");
        bool v = r.Bool();
        Close(ref r, "bool", true);
        return v;
    }

    public int ReadInt()
    {
        var r = Open(ValueTag.Int, "int");
        int v = r.I32();
        Close(ref r, "int", true);
        return v;
    }

    public float ReadFloat()
    {
        var r = Open(ValueTag.Float, "float");
        float v = r.F32();
        Close(ref r, "float", float.IsFinite(v));
        return v;
    }

    public string ReadString()
    {
        var r = Open(ValueTag.String, "text");
        string v = r.Str(_limits.MaxStringBytes);
        Close(ref r, "text", true);
        return v;
    }

    public Vector2 ReadVector2()
    {
        var r = Open(ValueTag.Vector2, "Vector2");
        var v = r.Vec2();
        Close(ref r, "Vector2", float.IsFinite(v.X) && float.IsFinite(v.Y));
        return v;
    }

    public Vector3 ReadVector3()
    {
        var r = Open(ValueTag.Vector3, "Vector3");
        var v = r.Vec3();
        Close(ref r, "Vector3", float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z));
        return v;
    }

    public Quaternion ReadQuaternion()
    {
        var r = Open(ValueTag.Quaternion, "Quaternion");
        var v = r.Quat();
        Close(ref r, "Quaternion", float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z) && float.IsFinite(v.W));
        return v;
    }

    WireReader Open(ValueTag tag, string what)
    {
        if (IsWriting) throw new InvalidOperationException("Stream is writing.");
        var r = new WireReader(_read.AsSpan(_readPos, _readLen - _readPos));
        if ((ValueTag)r.U8() != tag || r.Failed) throw new StreamMismatchException($"expected {what}");
        return r;
    }

    void Close(ref WireReader r, string what, bool finite)
    {
        if (r.Failed) throw new StreamMismatchException($"truncated {what}");
        if (!finite) throw new StreamMismatchException($"a {what} that is not a finite number");
        _readPos += r.Position;
    }

    public NetPlayer? ReadPlayer()
    {
        var r = new WireReader(_read.AsSpan(_readPos, _readLen - _readPos));
        if (r.U8() != (byte)ValueTag.Player) throw new StreamMismatchException("expected a player reference");
        int actor = r.VarI();
        if (r.Failed) throw new StreamMismatchException("truncated player reference");
        _readPos += r.Position;
        return actor == 0 ? null : _players?.Invoke(actor);
    }

}
