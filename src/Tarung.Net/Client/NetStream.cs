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

    internal void BeginRead(ReadOnlySpan<byte> body, NetPlayer? sender, Func<int, NetPlayer?> players)
    {
        IsWriting = false;
        if (_read.Length < body.Length) _read = new byte[Math.Max(body.Length, 64)];
        body.CopyTo(_read);
        _readLen = body.Length;
        _readPos = 0;
        Sender = sender;
        _players = players;
    }

    /// <summary>True when the reader has values left (read side).</summary>
    public bool HasMore => !IsWriting && _readPos < _readLen;

    public void Write(bool v) => Put(v);
    public void Write(int v) => Put(v);
    public void Write(float v) => Put(v);
    public void Write(string? v) => Put(v ?? "");
    public void Write(Vector2 v) => Put(v);
    public void Write(Vector3 v) => Put(v);
    public void Write(Quaternion v) => Put(v);
    /// <summary>A player reference; null is written as an empty reference.</summary>
    public void Write(NetPlayer? v)
    {
        if (!IsWriting) throw new InvalidOperationException("Stream is reading.");
        _writer.U8((byte)ValueTag.Player);
        _writer.VarI(v?.ActorNumber ?? 0);
    }

    void Put(object v)
    {
        if (!IsWriting) throw new InvalidOperationException("Stream is reading.");
        Values.Write(_writer, v);
    }

    public bool ReadBool() => Take<bool>("bool");
    public int ReadInt() => Take<int>("int");
    public float ReadFloat() => Take<float>("float");
    public string ReadString() => Take<string>("text");
    public Vector2 ReadVector2() => Take<Vector2>("Vector2");
    public Vector3 ReadVector3() => Take<Vector3>("Vector3");
    public Quaternion ReadQuaternion() => Take<Quaternion>("Quaternion");

    public NetPlayer? ReadPlayer()
    {
        var r = new WireReader(_read.AsSpan(_readPos, _readLen - _readPos));
        if (r.U8() != (byte)ValueTag.Player) throw new StreamMismatchException("expected a player reference");
        int actor = r.VarI();
        if (r.Failed) throw new StreamMismatchException("truncated player reference");
        _readPos += r.Position;
        return actor == 0 ? null : _players?.Invoke(actor);
    }

    T Take<T>(string what)
    {
        if (IsWriting) throw new InvalidOperationException("Stream is writing.");
        var r = new WireReader(_read.AsSpan(_readPos, _readLen - _readPos));
        if (!Values.Read(ref r, _limits, _players, out var v) || v is not T t)
            throw new StreamMismatchException($"expected {what}");
        _readPos += r.Position;
        return t;
    }
}
