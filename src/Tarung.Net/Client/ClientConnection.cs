using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Utils;
using Tarung.Net.Rooms;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Client;

/// <summary>What a connection reports; called from <see cref="ClientConnection.Poll"/> on the polling thread.</summary>
internal interface IConnectionHandler
{
    void OnTransportConnected();
    /// <summary><paramref name="reject"/> is the server's reason when it refused or kicked us.</summary>
    void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected);
    void OnTransportMessage(ReadOnlySpan<byte> data, byte channel);
}

/// <summary>
/// One client socket to a room server. Threaded mode keeps the connection alive between game
/// frames; manual mode (used by the load benchmark, many clients per thread) does all work in Poll.
/// </summary>
internal sealed class ClientConnection : INetEventListener
{
    readonly NetManager _net;
    readonly IConnectionHandler _handler;
    readonly bool _manual;
    NetPeer? _peer;
    bool _connected;
    bool _unflushed;
    long _lastUpdateTicks;

    public ClientConnection(IConnectionHandler handler, bool manualMode = false, int disconnectTimeoutMs = 5000, int maxConnectAttempts = 10)
    {
        _handler = handler;
        _manual = manualMode;
        TransportLog.Install();
        _net = new NetManager(this)
        {
            ChannelsCount = Protocol.ChannelCount,
            IPv6Enabled = false,
            DisconnectTimeout = disconnectTimeoutMs,
            PingInterval = Math.Clamp(disconnectTimeoutMs / 4, 50, 1000),
            MaxConnectAttempts = maxConnectAttempts,
            AutoRecycle = false,
        };
    }

    public bool IsConnected => _connected;
    public long BytesSent => _net.Statistics.BytesSent;
    public long BytesReceived => _net.Statistics.BytesReceived;
    public long PacketLoss => _net.Statistics.PacketLoss;
    public long PacketsSent => _net.Statistics.PacketsSent;
    public long PacketsReceived => _net.Statistics.PacketsReceived;
    public int RoundTripMs => _peer?.RoundTripTime ?? 0;

    public bool EnableStatistics { set => _net.EnableStatistics = value; }

    /// <summary>Starts connecting; the outcome arrives as OnTransportConnected or OnTransportDisconnected.</summary>
    public bool Connect(string host, int port, string gameVersion, string nickname, string? userId)
    {
        if (_peer != null) return false;
        if (!_net.IsRunning)
        {
            bool started = _manual ? _net.StartInManualMode(IPAddress.Any, IPAddress.IPv6Any, 0) : _net.Start();
            if (!started) return false;
        }
        var w = new WireWriter(64);
        w.Bytes(Protocol.Magic);
        w.U8(Protocol.Version);
        w.Str(gameVersion);
        w.Str(nickname);
        w.Bool(userId != null);
        if (userId != null) w.Str(userId);
        IPEndPoint ep;
        try
        {
            var addr = IPAddress.TryParse(host, out var ip) ? ip
                : Dns.GetHostAddresses(host).First(a => a.AddressFamily == AddressFamily.InterNetwork);
            ep = new IPEndPoint(addr, port);
        }
        catch (Exception)
        {
            return false;
        }
        _lastUpdateTicks = Environment.TickCount64;
        _peer = _net.Connect(ep, w.Span);
        _unflushed = true;
        return _peer != null;
    }

    public void Send(ReadOnlySpan<byte> data, bool stream = false)
    {
        if (_peer == null || !_connected) return;
        _unflushed = true;
        if (stream) _peer.Send(data, Protocol.StreamChannel, DeliveryMethod.Sequenced);
        else _peer.Send(data, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>Sends with an explicit delivery (the fuzz test uses unreliable sends to go fast).</summary>
    internal bool SendRaw(ReadOnlySpan<byte> data, byte channel, DeliveryMethod method)
    {
        if (_peer == null || !_connected) return false;
        _unflushed = true;
        _peer.Send(data, channel, method);
        return true;
    }

    /// <summary>Runs the socket work (manual mode) and delivers queued events to the handler.</summary>
    public void Poll()
    {
        if (_manual && _net.IsRunning)
        {
            long now = Environment.TickCount64;
            _net.ManualUpdate(now - _lastUpdateTicks);
            _lastUpdateTicks = now;
        }
        _net.PollEvents();
    }

    /// <summary>Pushes queued sends out now instead of on the next transport tick.</summary>
    public void Flush()
    {
        if (!_net.IsRunning) return;
        if (_manual) _net.ManualUpdate(0);
        // Waking the transport thread costs a system call: only when this frame queued something.
        else if (_unflushed) _net.TriggerUpdate();
        _unflushed = false;
    }

    /// <summary>Closes the connection at once; no disconnect event follows.</summary>
    public void Disconnect()
    {
        var peer = _peer;
        _peer = null;
        _connected = false;
        if (peer != null)
        {
            _unflushed = true;
            peer.Disconnect();
            Flush();
        }
    }

    /// <summary>Drops the socket without telling the server, as a crash or a pulled cable would.</summary>
    public void Abort()
    {
        _peer = null;
        _connected = false;
        _net.Stop(false);
    }

    public void Stop()
    {
        Disconnect();
        _net.Stop(true);
    }

    void INetEventListener.OnPeerConnected(NetPeer peer)
    {
        if (peer != _peer) return;
        _connected = true;
        _handler.OnTransportConnected();
    }

    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != _peer) return;
        bool was = _connected;
        _peer = null;
        _connected = false;
        RejectReason? reject = null;
        if (info.AdditionalData != null && info.AdditionalData.AvailableBytes > 0)
            reject = (RejectReason)info.AdditionalData.GetByte();
        _handler.OnTransportDisconnected(info.Reason, reject, was);
    }

    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer == _peer) _handler.OnTransportMessage(reader.GetRemainingBytesSpan(), channel);
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) { }
    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) => reader.Recycle();
    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) => request.Reject();
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }
}
