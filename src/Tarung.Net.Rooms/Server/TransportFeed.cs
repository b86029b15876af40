using System.Net;
using System.Runtime.CompilerServices;
using LiteNetLib;

namespace Tarung.Net.Rooms.Server;

/// <summary>
/// Hands datagrams read by the server's own batched socket reads to the transport, exactly as
/// its own read loop would: into one of its pooled packets, addressed by the peer when it knows
/// the sender. The transport keeps these steps to itself, so they are reached by name; a build of
/// it without them makes <see cref="TryCreate"/> fail and the transport reads for itself.
/// </summary>
internal sealed class TransportFeed
{
    const string PacketType = "LiteNetLib.NetPacket, LiteNetLib";

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolGetPacket")]
    [return: UnsafeAccessorType(PacketType)]
    static extern object PoolGetPacket(LiteNetManager manager, int size);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "RawData")]
    static extern ref byte[] RawData([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Size")]
    static extern ref int Size([UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "PoolRecycle")]
    static extern void PoolRecycle(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "TryGetPeer")]
    static extern bool TryGetPeer(LiteNetManager manager, IPEndPoint from, out LiteNetPeer peer);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "OnMessageReceived")]
    static extern void OnMessageReceived(LiteNetManager manager, [UnsafeAccessorType(PacketType)] object packet, IPEndPoint from);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "Update")]
    static extern void PeerUpdate(LiteNetPeer peer, float elapsedMs);

    /// <summary>
    /// Sends what one peer has queued (and acknowledges what it sent) now, without advancing its
    /// timers: those move on the transport's walk over all peers.
    /// </summary>
    public static void SendQueued(LiteNetPeer peer) => PeerUpdate(peer, 0);

    readonly LiteNetManager _net;
    IPEndPoint _from = new(IPAddress.Any, 0);
    // Most datagrams come from a few addresses; one is kept rather than made per datagram.
    IPAddress _lastAddress = IPAddress.Any;
    uint _lastBits;

    TransportFeed(LiteNetManager net) => _net = net;

    /// <summary>The largest datagram the transport takes.</summary>
    public static int MaxDatagram => NetConstants.MaxPacketSize;

    /// <summary>Null when this build of the transport lacks a step the feed needs.</summary>
    public static TransportFeed? TryCreate(LiteNetManager net)
    {
        try
        {
            var probe = PoolGetPacket(net, MaxDatagram);
            _ = RawData(probe).Length + Size(probe);
            PoolRecycle(net, probe);
            TryGetPeer(net, new IPEndPoint(IPAddress.Loopback, 1), out _);
            _ = (Action<LiteNetManager, object, IPEndPoint>)OnMessageReceived;
            _ = (Action<LiteNetPeer, float>)PeerUpdate;
            return new TransportFeed(net);
        }
        catch (Exception e) when (e is MissingMemberException or TypeLoadException or InvalidCastException or NullReferenceException)
        {
            return null;
        }
    }

    /// <summary>One datagram from an IPv4 sender (address as it sits in memory, port in host order).</summary>
    public void Deliver(ReadOnlySpan<byte> datagram, uint address, int port)
    {
        if (datagram.IsEmpty) return;
        var packet = PoolGetPacket(_net, MaxDatagram);
        var raw = RawData(packet);
        if (datagram.Length > raw.Length)
        {
            PoolRecycle(_net, packet);
            return;
        }
        datagram.CopyTo(raw);
        Size(packet) = datagram.Length;
        if (address != _lastBits || _lastAddress == IPAddress.Any)
        {
            _lastAddress = new IPAddress(address);
            _lastBits = address;
        }
        _from.Address = _lastAddress;
        _from.Port = port;
        if (TryGetPeer(_net, _from, out var peer))
            OnMessageReceived(_net, packet, peer);
        else
        {
            // The transport may keep the address of an unknown sender (a connection request).
            OnMessageReceived(_net, packet, _from);
            _from = new IPEndPoint(IPAddress.Any, 0);
        }
    }
}
