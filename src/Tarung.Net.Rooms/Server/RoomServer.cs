using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using LiteNetLib;
using LiteNetLib.Layers;
using Tarung.Net.Rooms.Wire;

namespace Tarung.Net.Rooms.Server;

/// <summary>
/// The room server: lobbies per game version, rooms, relay of calls and streams, the creation
/// cache and call buffer for joiners, master hand-over. All state is touched under one lock, so
/// the server is single-threaded in effect and one room's traffic keeps one order.
/// Every client message is validated; a malformed one is dropped with a log line, and a peer that
/// keeps sending them is disconnected.
/// </summary>
public sealed partial class RoomServer : INetEventListener, IDisposable
{
    readonly object _gate = new();
    readonly ServerSettings _s;
    readonly Action<string> _log;
    readonly ValueLimits _limits;
    // One transport per socket; with several they share the port and the system spreads the
    // clients over them, so receiving and sending run on several threads.
    NetManager[] _nets = [];
    FragmentWatch[] _layers = [];
    Thread? _thread;
    volatile bool _running;
    readonly Stopwatch _clock = new();
    readonly Dictionary<string, Lobby> _lobbies = new(StringComparer.Ordinal);
    readonly List<ServerPeer> _peers = new();
    readonly WireWriter _w = new(1024);
    readonly WireWriter _w2 = new(1024);
    int _roomCount;
    long _bufferedTotal;
    readonly int _fragmentCap;
    readonly Dictionary<IPEndPoint, ServerPeer> _byAddress = new();
    // User ids of connected peers, chosen or given by the server: a second connection with one is refused.
    readonly Dictionary<string, ServerPeer> _byUserId = new(StringComparer.Ordinal);
    // Open rooms per creator address, and open connections per address, for the per-address caps.
    readonly Dictionary<IPAddress, int> _roomsByAddress = new();
    readonly Dictionary<IPAddress, int> _connectionsByAddress = new();
    readonly HashSet<IPAddress> _capLogged = new();
    long _addressRefusals;
    readonly List<ServerPeer> _toKick = new();
    double _nextQueueCheck;
    int _playersOnline;
    long _dropped;
    long _callsRefused;
    long _kicked;
    long _messages;
    long _overBudget;
    int _nameSeq;

    public RoomServer(ServerSettings? settings = null)
    {
        _s = settings ?? new ServerSettings();
        _log = _s.Log ?? (line => Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {line}"));
        _limits = new ValueLimits(_s.MaxMessageBytes, _s.MaxArrayLength);
        _fragmentCap = FragmentsFor(_s.MaxMessageBytes);
    }

    // The transport's smallest packet less its fragment header: the least a fragment carries.
    const int SmallestFragmentBytes = 1024 - NetConstants.FragmentedHeaderTotalSize;

    /// <summary>Fragments a message of the largest accepted size may take.</summary>
    static int FragmentsFor(int bytes) => Math.Clamp((bytes + SmallestFragmentBytes - 1) / SmallestFragmentBytes, 1, ushort.MaxValue);

    public ServerSettings Settings => _s;
    /// <summary>The bound UDP port (the chosen one, or the one the system picked for port 0).</summary>
    public int Port { get; private set; }
    public bool IsRunning => _running;
    /// <summary>Whether each socket's one thread reads and sends many datagrams per system call (Linux).</summary>
    public bool BatchedIo => _pumps.Length > 0 && _pumps[0].Reads != null;
    public int RoomCount => Volatile.Read(ref _roomCount);
    public int PlayersOnline => Volatile.Read(ref _playersOnline);
    /// <summary>Messages dropped as malformed or not allowed, since start.</summary>
    public long MessagesDropped => Interlocked.Read(ref _dropped);
    /// <summary>Remote calls dropped by the call rules, since start.</summary>
    public long CallsRefused => Interlocked.Read(ref _callsRefused);
    /// <summary>Connections refused because their address had its cap of open connections, since start.</summary>
    public long ConnectionsRefusedByAddress => Interlocked.Read(ref _addressRefusals);
    /// <summary>Messages dropped because their sender was over its send budget, since start.</summary>
    public long MessagesOverBudget => Interlocked.Read(ref _overBudget);
    /// <summary>Peers disconnected for sending bad messages, since start.</summary>
    public long PeersKicked => Interlocked.Read(ref _kicked);
    public long MessagesHandled => Interlocked.Read(ref _messages);

    /// <summary>Lobbies held: one per game version that has a player connected.</summary>
    public int LobbyCount { get { lock (_gate) return _lobbies.Count; } }

    /// <summary>Bytes of buffered calls held by every room together.</summary>
    public long BufferedBytes { get { lock (_gate) return _bufferedTotal; } }

    /// <summary>The longest queue of reliable packets waiting to go out to one peer.</summary>
    public int LongestOutgoingQueue
    {
        get
        {
            lock (_gate)
            {
                int longest = 0;
                foreach (var p in _peers) longest = Math.Max(longest, p.Peer.GetPacketsCountInReliableQueue(Protocol.ReliableChannel, true));
                return longest;
            }
        }
    }

    /// <summary>
    /// Binds and starts the server thread. Returns false when the port is taken (the embedded
    /// server of a second game copy then connects to the first one instead).
    /// </summary>
    public bool Start(int port = 0, IPAddress? bindAddress = null)
    {
        if (_running) return true;
        bool pumped = _s.BatchedSockets && LinuxUdp.Supported;
        for (int attempt = 1; ; attempt++)
        {
            // Where this system or transport lacks what the pumps need, the transport's threads run it.
            bool started = Start(port, bindAddress, pumped) ?? Start(port, bindAddress, false) ?? false;
            // Any free port: the one picked for the first socket can be taken, on the other address
            // family or before the sharing sockets are bound, by someone else; pick another.
            if (started || port != 0 || attempt == 5) return started;
        }
    }

    /// <summary>Null when the pumps could not be set up (nothing stays bound then).</summary>
    bool? Start(int port, IPAddress? bindAddress, bool pumped)
    {
        TransportLog.Install();
        var address = bindAddress ?? IPAddress.Any;
        int count = Math.Clamp(_s.TransportThreads, 1, MaxTransportThreads);
        // Sockets that share a port must all allow it, which would also let a second server on
        // the port start: an exclusive bind first proves the port free (and picks one for port 0).
        if (count > 1 && !ReservePort(address, ref port)) return false;
        var nets = new NetManager[count];
        var layers = new FragmentWatch[count];
        for (int i = 0; i < count; i++)
        {
            nets[i] = NewTransport(shared: count > 1, out layers[i]);
            bool started = pumped
                ? nets[i].StartInManualMode(address, IPAddress.IPv6Any, port)
                : nets[i].Start(address, IPAddress.IPv6Any, port);
            if (!started)
            {
                for (int j = 0; j < i; j++) nets[j].Stop(false);
                return false;
            }
            port = nets[i].LocalPort;
            WidenReceiveBuffer(nets[i]);
        }
        var pumps = pumped ? NewPumps(nets) : null;
        if (pumped && pumps == null)
        {
            foreach (var net in nets) net.Stop(false);
            return null;
        }
        _nets = nets;
        _dirty = nets.Select(_ => new PriorityQueue<ServerPeer, long>()).ToArray();
        _outbox = nets.Select(_ => new List<Outgoing>()).ToArray();
        Port = port;
        _running = true;
        _clock.Restart();
        if (pumps != null)
        {
            _pumps = pumps;
            for (int i = 0; i < pumps.Length; i++)
            {
                pumps[i].Thread = new Thread(pumps[i].Run) { IsBackground = true, Name = $"RoomServer {i}" };
                layers[i].Pump = pumps[i];
            }
            _layers = layers;
            foreach (var p in pumps) p.Thread.Start();
        }
        else
        {
            _thread = new Thread(Loop) { IsBackground = true, Name = "RoomServer" };
            _thread.Start();
        }
        string how = pumps == null ? "" : pumps[0].Reads != null ? ", batched" : pumps[0].Batch != null ? ", batched sends" : ", one thread a socket";
        Log(count > 1 || pumps != null ? $"server listening on {address}:{Port} ({count} socket{(count > 1 ? "s" : "")}{how})" : $"server listening on {address}:{Port}");
        return true;
    }

    const int MaxTransportThreads = 32;

    static bool ReservePort(IPAddress address, ref int port)
    {
        try
        {
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            probe.Bind(new IPEndPoint(address, port));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    NetManager NewTransport(bool shared, out FragmentWatch layer)
    {
        layer = new FragmentWatch(this);
        return new NetManager(this, layer)
        {
            // Fragments of a message past the size limit are dropped as they come, never put together.
            MaxFragmentsCount = (ushort)_fragmentCap,
            ChannelsCount = Protocol.ChannelCount,
            IPv6Enabled = false,
            DisconnectTimeout = _s.DisconnectTimeoutMs,
            // Pings must come well inside the timeout or quiet but healthy peers time out.
            PingInterval = Math.Clamp(_s.DisconnectTimeoutMs / 4, 50, 1000),
            AutoRecycle = false,
            ReuseAddress = shared,
            UseNativeSockets = true,
            // Messages are handled on the transport's receive thread the moment they arrive
            // (under one lock); sends leave from its logic thread. Both pipeline with each other.
            UnsyncedEvents = true,
        };
    }

    /// <summary>Starts on 127.0.0.1 only, as the desktop game does when no server is given.</summary>
    public bool StartLocal(int port) => Start(port, IPAddress.Loopback);

    public void Stop()
    {
        if (!_running) return;
        _running = false;
        if (_thread != null && _thread != Thread.CurrentThread) _thread.Join();
        _thread = null;
        foreach (var p in _pumps)
        {
            p.Wakeup.Post();
            if (p.Thread != Thread.CurrentThread) p.Thread.Join();
        }
        foreach (var net in _nets) net.Stop(true);
        foreach (var l in _layers) l.Pump = null;
        long datagrams = _pumps.Sum(p => p.Batch?.Datagrams ?? 0), calls = _pumps.Sum(p => p.Batch?.Calls ?? 0);
        if (calls > 0) Log($"sent {datagrams} datagrams in {calls} system calls ({_pumps.Sum(p => p.Batch!.Failed)} refused); " +
                           $"read {_pumps.Sum(p => p.Reads?.Datagrams ?? 0)} in {_pumps.Sum(p => p.Reads?.Calls ?? 0)}");
        if (calls > 0) Log($"datagrams sent by content: {DatagramCensus.Describe(_layers.Select(l => l.Census), sent: true)}; " +
                           $"received: {DatagramCensus.Describe(_layers.Select(l => l.Census), sent: false)}");
        foreach (var p in _pumps) p.Dispose();
        _layers = [];
        _pumps = [];
        _nets = [];
        Log("server stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Blocks until the token is cancelled, then stops the server (the standalone exe).</summary>
    public void RunUntilStopped(CancellationToken token)
    {
        token.WaitHandle.WaitOne();
        Stop();
    }

    /// <summary>
    /// The server pass every millisecond or so, where the transport runs its own threads: the
    /// transports handed packets are told to send them now.
    /// </summary>
    void Loop()
    {
        var nets = _nets;
        var sending = nets.Select(_ => new List<Outgoing>()).ToArray();
        while (_running)
        {
            try
            {
                for (int i = 0; i < nets.Length; i++)
                    // Only transports with something to send walk their peers now.
                    if (Pass(i, ref sending[i])) nets[i].TriggerUpdate();
            }
            catch (Exception ex)
            {
                // A fault in one handler must never stop the server.
                Log($"server loop error: {ex.GetType().Name}: {ex.Message}");
            }
            Thread.Sleep(Math.Clamp(_s.FlushIntervalMs, 1, 100));
        }
    }

    double Now => _clock.Elapsed.TotalSeconds;

    void Log(string line)
    {
        try { _log(line); } catch { /* a broken log sink must not take the server down */ }
    }

    // ---- LiteNetLib events (from the transport's threads, each under the lock) ----

    void ConnectionRequested(ConnectionRequest request)
    {
        var r = new WireReader(request.Data.GetRemainingBytesSpan());
        var magic = r.Bytes(4);
        int version = r.U8();
        string gameVersion = r.Str(Protocol.TextBytes(_s.MaxNameLength));
        string nick = r.Str(Protocol.TextBytes(_s.MaxNicknameLength));
        bool hasUserId = r.Bool();
        string userId = hasUserId ? r.Str(Protocol.TextBytes(_s.MaxUserIdLength)) : "";
        if (!r.Complete || !magic.SequenceEqual(Protocol.Magic))
        {
            Log($"refused connection from {request.RemoteEndPoint}: bad handshake");
            request.Reject([(byte)RejectReason.BadHandshake]);
            return;
        }
        if (version != Protocol.Version)
        {
            Log($"refused connection from {request.RemoteEndPoint}: protocol {version}");
            request.Reject([(byte)RejectReason.ProtocolMismatch]);
            return;
        }
        if (_peers.Count >= _s.MaxPlayersOnline)
        {
            Log($"refused connection from {request.RemoteEndPoint}: user limit {_s.MaxPlayersOnline} reached");
            request.Reject([(byte)RejectReason.UserLimit]);
            return;
        }
        var address = CappedAddress(request.RemoteEndPoint.Address, _s.MaxConnectionsPerAddress);
        if (address != null && _connectionsByAddress.GetValueOrDefault(address) >= _s.MaxConnectionsPerAddress)
        {
            // A flood of attempts logs once while the address stays at its cap.
            if (_capLogged.Add(address))
                Log($"refused connection from {request.RemoteEndPoint}: {_s.MaxConnectionsPerAddress} connections from {address} are open (later refusals while they are only counted)");
            Interlocked.Increment(ref _addressRefusals);
            request.Reject([(byte)RejectReason.UserLimit]);
            return;
        }
        bool chosen = hasUserId && userId.Length > 0;
        string id = chosen ? Names.StripControl(userId, _s.MaxUserIdLength) : NewUserId();
        // The older connection keeps the id, whoever chose it: ids are shown to every room member,
        // so letting a newer one take it would let anyone who read an id pass for its player or
        // disconnect it. A player whose old connection died waits for its timeout.
        if (chosen && _byUserId.TryGetValue(id, out var holder) && !holder.Gone)
        {
            Log($"refused connection from {request.RemoteEndPoint}: user id '{id}' is already connected ({holder.Label})");
            request.Reject([(byte)RejectReason.DuplicateUserId]);
            return;
        }
        var sp = new ServerPeer
        {
            GameVersion = Names.StripControl(gameVersion, _s.MaxNameLength),
            UserId = id,
            Nickname = Names.CleanNickname(nick, _s.MaxNicknameLength),
            CountedAddress = address,
        };
        _accepting = sp;
        NetPeer peer;
        try { peer = request.Accept(); }
        finally { _accepting = null; }
        Attach(peer, sp);
    }

    // Accept may raise the connected event before it returns, so either path attaches the peer.
    ServerPeer? _accepting;

    /// <summary>A user id for a connection that chose none, never one a connected peer holds.</summary>
    string NewUserId()
    {
        string id;
        do id = Guid.NewGuid().ToString("N");
        while (_byUserId.ContainsKey(id));
        return id;
    }

    /// <summary>The address a per-address cap counts for a peer; null when it is not counted.</summary>
    IPAddress? CappedAddress(IPAddress? address, int cap)
    {
        if (cap <= 0 || address == null) return null;
        if (_s.AddressCapsSkipLoopback && IPAddress.IsLoopback(address)) return null;
        return address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address;
    }

    void Attach(NetPeer peer, ServerPeer sp)
    {
        if (peer.Tag == sp) return;
        sp.Peer = peer;
        sp.Transport = Math.Max(0, Array.IndexOf(_nets, peer.NetManager));
        peer.Tag = sp;
        sp.Lobby = LobbyFor(sp.GameVersion);
        sp.Lobby.Peers++;
        _byAddress[new IPEndPoint(peer.Address, peer.Port)] = sp;
        sp.Address = peer.Address;
        _byUserId[sp.UserId] = sp;
        if (sp.CountedAddress is { } counted) _connectionsByAddress[counted] = _connectionsByAddress.GetValueOrDefault(counted) + 1;
        _peers.Add(sp);
        Volatile.Write(ref _playersOnline, _peers.Count);
    }

    void PeerConnected(NetPeer peer)
    {
        if (peer.Tag is not ServerPeer sp)
        {
            if (_accepting == null) return;
            sp = _accepting;
            Attach(peer, sp);
        }
        if (sp.Welcomed) return;
        sp.Welcomed = true;
        if (_s.LogPlayers) Log($"player {sp.Label} connected from {peer} (version '{sp.GameVersion}', user id '{sp.UserId}')");
        var w = _w.Reset();
        w.Op(ServerOp.Welcome);
        w.Str(sp.UserId);
        w.Str(sp.Nickname);
        Send(sp, w);
    }

    void PeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not ServerPeer sp) return;
        peer.Tag = null;
        sp.Gone = true;
        if (sp.Room != null) RemoveFromRoom(sp, info.Reason == DisconnectReason.RemoteConnectionClose ? "disconnected" : $"dropped ({info.Reason})");
        if (sp.InLobby) sp.Lobby.Members.Remove(sp);
        if (--sp.Lobby.Peers == 0) _lobbies.Remove(sp.Lobby.Version);
        _byAddress.Remove(new IPEndPoint(peer.Address, peer.Port));
        if (_byUserId.TryGetValue(sp.UserId, out var held) && held == sp) _byUserId.Remove(sp.UserId);
        if (sp.CountedAddress is { } counted && _connectionsByAddress.TryGetValue(counted, out int open))
        {
            if (open <= 1) _connectionsByAddress.Remove(counted);
            else _connectionsByAddress[counted] = open - 1;
            _capLogged.Remove(counted);
        }
        _peers.Remove(sp);
        Volatile.Write(ref _playersOnline, _peers.Count);
        if (_s.LogPlayers) Log($"player {sp.Label} disconnected ({info.Reason})");
    }

    // With unsynced events the transport calls these from its own threads; one lock keeps all
    // server state single-threaded.
    void INetEventListener.OnConnectionRequest(ConnectionRequest request) { lock (_gate) ConnectionRequested(request); }
    void INetEventListener.OnPeerConnected(NetPeer peer) { lock (_gate) PeerConnected(peer); }
    void INetEventListener.OnPeerDisconnected(NetPeer peer, DisconnectInfo info) { lock (_gate) PeerDisconnected(peer, info); }
    void INetEventListener.OnNetworkReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method) { lock (_gate) Received(peer, reader); }

    void INetEventListener.OnNetworkError(IPEndPoint endPoint, SocketError socketError) =>
        Log($"network error from {endPoint}: {socketError}");

    void Received(NetPeer peer, NetPacketReader reader)
    {
        try
        {
            if (peer.Tag is ServerPeer { Kicked: true })
                Interlocked.Increment(ref _dropped); // still in flight from a peer being disconnected
            else if (peer.Tag is ServerPeer sp)
            {
                var data = reader.GetRemainingBytesSpan();
                Interlocked.Increment(ref _messages);
                if (data.Length == 0 || data.Length > _s.MaxMessageBytes)
                    Bad(sp, $"message of {data.Length} bytes");
                else if (!Spend(sp, data.Length))
                    OverBudget(sp);
                else
                    Handle(sp, data);
            }
        }
        catch (Exception ex)
        {
            // The server's own fault, not the sender's: logged, never a strike.
            Log($"error handling a message: {ex.GetType().Name}: {ex.Message}");
            Interlocked.Increment(ref _dropped);
        }
        finally
        {
            reader.Recycle();
        }
    }

    void INetEventListener.OnNetworkReceiveUnconnected(IPEndPoint remoteEndPoint, NetPacketReader reader, UnconnectedMessageType messageType) =>
        reader.Recycle();

    void INetEventListener.OnNetworkLatencyUpdate(NetPeer peer, int latency) { }
    void INetEventListener.OnMessageDelivered(NetPeer peer, object userData) { }
    void INetEventListener.OnNtpResponse(LiteNetLib.Utils.NtpPacket packet) { }
    void INetEventListener.OnPeerAddressChanged(NetPeer peer, IPEndPoint previousAddress) { }

    // ---- sending ----

    void Send(ServerPeer to, WireWriter w, bool stream = false) => Send(to, w.Span, stream);

    // Per transport: the peers with gathered messages (soonest to be looked at first), and the packets made for its peers, so each
    // socket's thread hands over its own peers' packets (in the order they were made).
    PriorityQueue<ServerPeer, long>[] _dirty = [new()];

    /// <summary>
    /// Queues a message for a peer. Messages gather per peer and channel during a server pass and
    /// leave as one packet at its end: one datagram per peer per pass instead of one per message.
    /// </summary>
    void Send(ServerPeer to, ReadOnlySpan<byte> data, bool stream = false)
    {
        if (to.Kicked || to.Gone) return;
        var buf = stream ? to.StreamOut ??= NewBatch() : to.ReliableOut ??= NewBatch();
        if (buf.Length > 0 && buf.Length + data.Length + Protocol.MaxLengthPrefixBytes > Protocol.BatchBytes)
        {
            FlushChannel(to, stream);
            buf = stream ? to.StreamOut! : to.ReliableOut!; // the full batch left with its writer
        }
        if (1 + Protocol.MaxLengthPrefixBytes + data.Length > Protocol.BatchBytes)
        {
            // Too big to share a packet: it goes alone (the transport fragments reliable ones).
            Transmit(to, data, stream);
            return;
        }
        if (buf.Length == 0) buf.Op(ServerOp.Batch);
        buf.VarI(data.Length);
        buf.Bytes(data);
        if (stream) to.StreamCount++; else to.ReliableCount++;
        if (!to.Dirty)
        {
            to.Dirty = true;
            to.GatheredAt = to.FlushAt = Stopwatch.GetTimestamp();
            _dirty[to.Transport].Enqueue(to, to.FlushAt);
        }
    }

    // Room for a full batch and its header, so gathering never grows the buffer.
    static WireWriter NewBatch() => new(Protocol.BatchBytes + 64);

    /// <summary>A packet waiting for the server loop to hand it to the transport: a peer's batch, or a lone copy.</summary>
    readonly record struct Outgoing(ServerPeer To, bool Stream, WireWriter? Batch, byte[]? Alone, int Offset, int Length);

    // Packets of this pass per transport, in the order they were made (under the lock).
    List<Outgoing>[] _outbox = [new()];
    readonly Stack<WireWriter> _spareBatches = new();

    /// <summary>Moves a peer's gathered batch to the outbox; the peer gathers into a fresh one.</summary>
    void FlushChannel(ServerPeer to, bool stream)
    {
        var buf = stream ? to.StreamOut : to.ReliableOut;
        int count = stream ? to.StreamCount : to.ReliableCount;
        if (buf == null || buf.Length == 0) return;
        if (to.Kicked || to.Gone)
        {
            buf.Reset();
        }
        else
        {
            int offset = 0, length = buf.Length;
            if (count == 1)
            {
                // A lone message goes without the batch wrapping.
                var r = new WireReader(buf.Span[1..]);
                length = r.VarI();
                offset = 1 + r.Position;
            }
            _outbox[to.Transport].Add(new Outgoing(to, stream, buf, null, offset, length));
            var fresh = _spareBatches.Count > 0 ? _spareBatches.Pop().Reset() : NewBatch();
            if (stream) to.StreamOut = fresh; else to.ReliableOut = fresh;
        }
        if (stream) to.StreamCount = 0; else to.ReliableCount = 0;
    }

    /// <summary>A message too big to share a packet: a copy of it joins the outbox.</summary>
    void Transmit(ServerPeer to, ReadOnlySpan<byte> data, bool stream)
    {
        if (to.Kicked || to.Gone) return;
        _outbox[to.Transport].Add(new Outgoing(to, stream, null, data.ToArray(), 0, data.Length));
    }

    /// <summary>Hands one packet to the peer's transport (outside the lock); false when it was not sent.</summary>
    bool Hand(in Outgoing o)
    {
        var to = o.To;
        if (to.Kicked || to.Gone) return false;
        var data = (o.Batch != null ? o.Batch.Span : (ReadOnlySpan<byte>)o.Alone).Slice(o.Offset, o.Length);
        try
        {
            if (o.Stream) to.Peer.Send(data, Protocol.StreamChannel, DeliveryMethod.Sequenced);
            else to.Peer.Send(data, Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered);
        }
        catch (TooBigPacketException)
        {
            Log($"a message of {data.Length} bytes for {to.Label} does not fit the transport and was not sent");
            return false;
        }
        return true;
    }

    // ---- peers that fall behind ----

    const double QueueCheckSeconds = 0.25;

    /// <summary>Disconnects a peer whose reliable queue stays over its cap: it never acknowledges, or cannot keep up.</summary>
    void CheckQueues(double now)
    {
        if (now < _nextQueueCheck) return;
        _nextQueueCheck = now + QueueCheckSeconds;
        // Kicked after the walk: a disconnect can reach the handler that takes the peer off the list.
        _toKick.Clear();
        foreach (var sp in _peers)
        {
            if (sp.Kicked || sp.Gone) continue;
            int queued = sp.Peer.GetPacketsCountInReliableQueue(Protocol.ReliableChannel, true);
            if (queued <= _s.MaxPeerQueuePackets) { sp.QueueOverSince = 0; continue; }
            if (sp.QueueOverSince == 0) { sp.QueueOverSince = now; continue; }
            if (now - sp.QueueOverSince < _s.PeerQueueGraceSeconds) continue;
            sp.QueuedWhenKicked = queued;
            _toKick.Add(sp);
        }
        foreach (var sp in _toKick)
            if (!sp.Kicked && !sp.Gone) Kick(sp, $"{sp.QueuedWhenKicked} packets queued for over {_s.PeerQueueGraceSeconds:0.#} s (cap {_s.MaxPeerQueuePackets})");
        _toKick.Clear();
    }

    void Kick(ServerPeer sp, string why)
    {
        sp.Kicked = true;
        Interlocked.Increment(ref _kicked);
        Log($"disconnecting {sp.Label} at {sp.Peer}: {why}");
        sp.Peer.NetManager.DisconnectPeer(sp.Peer, [(byte)RejectReason.Kicked]);
    }

    // ---- oversized messages ----

    /// <summary>Sees every datagram before the transport does, so an oversized message is struck once, from its first fragment.</summary>
    /// <remarks>It also sees every datagram the transport sends: a pump takes those of its own thread into its batch.</remarks>
    sealed class FragmentWatch(RoomServer server) : PacketLayerBase(0)
    {
        public volatile Pump? Pump;
        public readonly DatagramCensus Census = new();

        public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
        {
            var parts = Census.CountReceived(data.AsSpan(0, length));
            server.Inspect(endPoint, data, length);
            // Reliable data wants an acknowledgement before the next walk over all peers; nothing
            // else that comes asks for a send (the transport answers pings itself).
            if ((parts & DatagramCensus.Part.Reliable) != 0 && Pump is { Reads: not null } pump && endPoint is LiteNetPeer peer) pump.Owe(peer);
        }

        public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
        {
            Census.CountSent(data.AsSpan(offset, length));
            if (Pump is { } pump && pump.Take(data.AsSpan(offset, length), endPoint)) endPoint = s_taken;
        }
    }

    // Transport header: kind in the low five bits of byte 0, fragmented flag in its top bit; then
    // sequence (2), channel (1), fragment id (2), part (2) and total (2), little-endian.
    const int ChanneledKind = 1;
    const byte FragmentedFlag = 0x80;

    void Inspect(IPEndPoint from, byte[] data, int length)
    {
        if (length < NetConstants.FragmentedHeaderTotalSize || (data[0] & FragmentedFlag) == 0 || (data[0] & 0x1F) != ChanneledKind) return;
        int total = data[8] | data[9] << 8;
        if (total <= _fragmentCap) return;
        var id = (ushort)(data[4] | data[5] << 8);
        lock (_gate)
        {
            // The transport may hand over its peer object, whose hash is not the address's.
            var sp = from is NetPeer { Tag: ServerPeer known } ? known : _byAddress.GetValueOrDefault(new IPEndPoint(from.Address, from.Port));
            if (sp == null || sp.Kicked) return;
            // Fragment ids rise with each message; a resent or late fragment of one already struck is not newer.
            if (sp.RefusedFragments && (short)(id - sp.RefusedFragmentId) <= 0) return;
            sp.RefusedFragments = true;
            sp.RefusedFragmentId = id;
            Interlocked.Increment(ref _messages);
            Bad(sp, $"message of {total} fragments (at most {_fragmentCap}, {_s.MaxMessageBytes} bytes)");
        }
    }

    /// <summary>
    /// Moves the batches of a transport's peers that are done gathering to the outbox: those whose
    /// oldest message has waited its time, and (see <see cref="ServerSettings.GatherByCadence"/>)
    /// those for which no room-mate's message is due before that.
    /// </summary>
    void FlushAll(int transport)
    {
        var dirty = _dirty[transport];
        _walk++;
        long f = Stopwatch.Frequency, now = Stopwatch.GetTimestamp();
        long pass = f * Math.Clamp(_s.FlushIntervalMs, 1, 100) / 1000;
        // A peer leaves on the pass nearest its time rather than the first one after it: passes
        // come a pass period apart, so waiting for the one after adds up to that much again.
        long hold = Math.Max(0, f * Math.Clamp(_s.GatherMs, 0, 100) / 1000 - pass / 2);
        // Only the peers whose time to be looked at has come are taken out, soonest first; most
        // of the gathering ones wait untouched.
        while (dirty.TryPeek(out var p, out long at) && at <= now)
        {
            dirty.Dequeue();
            long deadline = p.GatheredAt + hold;
            if (now < deadline && !p.Kicked && !p.Gone)
            {
                // A message is read within a pass of coming, and a player's beat wavers a little,
                // so one due a moment ago may still be on its way in; the peer is looked at again
                // once the soonest due should be in.
                long late = pass + hold / 4;
                long due = _s.GatherByCadence ? NextDue(p, now - late, deadline) : deadline;
                if (due != long.MaxValue)
                {
                    p.FlushAt = Math.Min(deadline, due + late);
                    _waiting.Add(p);
                    continue;
                }
            }
            p.Dirty = false;
            FlushChannel(p, false);
            FlushChannel(p, true);
        }
        // Back in after the walk: a peer looked at again this very moment waits for the next pass.
        foreach (var p in _waiting) dirty.Enqueue(p, p.FlushAt);
        _waiting.Clear();
    }

    readonly List<ServerPeer> _waiting = new();

    // Counts the gathering walks, so a room works out its players' next messages once a walk.
    long _walk;

    /// <summary>The soonest a stream or call from one of the peer's room-mates is due within [from, until]; long.MaxValue for none.</summary>
    long NextDue(ServerPeer p, long from, long until)
    {
        if (p.Room is not { } room) return long.MaxValue;
        if (room.DueWalk != _walk)
        {
            // Each peer of the room asks for the soonest of everyone but itself: the soonest of
            // all answers every peer but the one it comes from, who gets the soonest of the rest.
            room.DueWalk = _walk;
            long first = long.MaxValue, second = long.MaxValue;
            ServerPeer? by = null;
            foreach (var m in room.Players)
            {
                long next = Math.Min(m.Streams.DueFrom(from), m.Calls.DueFrom(from));
                if (next < first) { second = first; first = next; by = m; }
                else if (next < second) second = next;
            }
            room.DueFirst = first;
            room.DueSecond = second;
            room.DueFirstBy = by;
        }
        long due = room.DueFirstBy == p ? room.DueSecond : room.DueFirst;
        return due <= until ? due : long.MaxValue;
    }

    void SendRoom(ServerRoom room, ReadOnlySpan<byte> data, ServerPeer? except, bool stream = false)
    {
        foreach (var p in room.Players)
            if (p != except) Send(p, data, stream);
    }

    // ---- send budget ----

    // A player back within its budget for this long is no longer over it.
    const double BackWithinBudgetSeconds = 1;

    /// <summary>Takes one message of <paramref name="bytes"/> from the sender's budget; false when it has not that much left.</summary>
    bool Spend(ServerPeer sp, int bytes)
    {
        int messages = _s.MaxMessagesPerSecond, perSecond = _s.MaxBytesPerSecond;
        if (messages <= 0 && perSecond <= 0) return true;
        double now = Now, burst = Math.Max(_s.SendBurstSeconds, 0);
        double messageCap = Math.Max(1, messages * burst), byteCap = Math.Max(perSecond * burst, _s.MaxMessageBytes);
        ref var b = ref sp.Budget;
        if (!b.Started)
        {
            b.Started = true;
            (b.Messages, b.Bytes) = (messageCap, byteCap);
        }
        else
        {
            double elapsed = Math.Max(0, now - b.At);
            b.Messages = Math.Min(messageCap, b.Messages + elapsed * messages);
            b.Bytes = Math.Min(byteCap, b.Bytes + elapsed * perSecond);
        }
        b.At = now;
        if ((messages > 0 && b.Messages < 1) || (perSecond > 0 && b.Bytes < bytes)) return false;
        b.Messages--;
        b.Bytes -= bytes;
        if (b.Over && now - b.LastDrop > BackWithinBudgetSeconds) b.Over = false;
        return true;
    }

    /// <summary>
    /// A message past its sender's budget reaches nobody: logged once per sender, then counted; a
    /// sender that stays over its budget is disconnected (its room-mates never see the flood).
    /// </summary>
    void OverBudget(ServerPeer sp)
    {
        Interlocked.Increment(ref _dropped);
        Interlocked.Increment(ref _overBudget);
        double now = Now;
        ref var b = ref sp.Budget;
        if (!b.Over)
        {
            b.Over = true;
            b.OverSince = now;
        }
        b.LastDrop = now;
        b.Dropped++;
        if (!b.Logged)
        {
            b.Logged = true;
            Log($"dropping messages from {sp.Label} at {sp.Peer}: over its budget of {_s.MaxMessagesPerSecond} messages and {_s.MaxBytesPerSecond} bytes a second (later drops are only counted)");
        }
        if (now - b.OverSince >= _s.OverBudgetSeconds && !sp.Kicked)
            Kick(sp, $"over its send budget for {now - b.OverSince:0.#} s ({b.Dropped} messages dropped)");
    }

    // ---- bad input ----

    // Dropped messages logged per peer and window; the rest are only counted.
    const int LoggedDropsPerWindow = 5;

    /// <summary>Drops a message: logs it (a few per window), and disconnects a peer that keeps at it.</summary>
    void Bad(ServerPeer sp, string why)
    {
        Interlocked.Increment(ref _dropped);
        double now = Now;
        if (now - sp.BadWindowStart > _s.BadMessageWindowSeconds)
        {
            sp.BadWindowStart = now;
            sp.BadCount = 0;
            sp.BadLogged = 0;
        }
        sp.BadCount++;
        if (sp.BadLogged < LoggedDropsPerWindow)
        {
            sp.BadLogged++;
            Log($"dropped message from {sp.Label} at {sp.Peer}: {why}");
        }
        if (sp.BadCount > _s.BadMessageLimit && !sp.Kicked)
            Kick(sp, $"{sp.BadCount} bad messages in {_s.BadMessageWindowSeconds:0.#} s");
    }

    /// <summary>Drops a message that a well-behaved peer can send by racing another one: logged, no strike.</summary>
    void Dropped(ServerPeer sp, string why)
    {
        Interlocked.Increment(ref _dropped);
        if (Now - sp.BadWindowStart > _s.BadMessageWindowSeconds)
        {
            sp.BadWindowStart = Now;
            sp.BadCount = 0;
            sp.BadLogged = 0;
        }
        if (sp.BadLogged < LoggedDropsPerWindow)
        {
            sp.BadLogged++;
            Log($"dropped message from {sp.Label}: {why}");
        }
    }

    /// <summary>
    /// Refuses an operation; the peer's client is told, so it can log and undo. One the peer may not
    /// do is a strike; one past a cap or budget is not (a well-behaved peer meets those too).
    /// </summary>
    void Refuse(ServerPeer sp, ClientOp op, int viewId, string why, bool strike = true)
    {
        if (strike) Bad(sp, why);
        else Dropped(sp, why);
        var w = _w2.Reset();
        w.Op(ServerOp.Refused);
        w.U8((byte)op);
        w.VarI(viewId);
        w.Str(why);
        Send(sp, w);
    }

    // ---- lobbies ----

    Lobby LobbyFor(string version)
    {
        if (!_lobbies.TryGetValue(version, out var lobby))
            _lobbies[version] = lobby = new Lobby { Version = version };
        return lobby;
    }

    /// <summary>
    /// A change after a quiet spell goes out at once; the changes within the next interval wait and
    /// go out together, so a client that churns rooms cannot make every lobby member download the list.
    /// </summary>
    void PushRoomLists(double now)
    {
        foreach (var lobby in _lobbies.Values)
        {
            if (lobby.Members.Count == 0) continue;
            if (lobby.ListDirty && now >= lobby.NextListAt)
            {
                lobby.ListDirty = false;
                lobby.NextListAt = now + _s.RoomListIntervalSeconds;
                WriteRoomList(_w.Reset(), lobby);
                foreach (var m in lobby.Members) Send(m, _w);
            }
            if ((lobby.LastStatsPlayers != _peers.Count || lobby.LastStatsRooms != lobby.Order.Count) && now >= lobby.NextStatsAt)
            {
                lobby.LastStatsPlayers = _peers.Count;
                lobby.LastStatsRooms = lobby.Order.Count;
                lobby.NextStatsAt = now + _s.RoomListIntervalSeconds;
                WriteStats(_w.Reset(), lobby);
                foreach (var m in lobby.Members) Send(m, _w);
            }
        }
    }

    /// <summary>At most <see cref="ServerSettings.MaxRoomListEntries"/> rooms: those with free places first, each part in creation order.</summary>
    void WriteRoomList(WireWriter w, Lobby lobby)
    {
        int count = Math.Min(lobby.Order.Count, _s.MaxRoomListEntries);
        w.Op(ServerOp.RoomList);
        w.VarI(count);
        int written = 0;
        for (int pass = 0; pass < 2; pass++)
            foreach (var room in lobby.Order)
            {
                if (written == count) return;
                bool open = room.Players.Count < room.MaxPlayers;
                if (open != (pass == 0)) continue;
                w.Str(room.Name);
                w.VarI(room.Players.Count);
                w.VarI(room.MaxPlayers);
                written++;
            }
    }

    void WriteStats(WireWriter w, Lobby lobby)
    {
        w.Op(ServerOp.LobbyStats);
        w.VarI(_peers.Count);
        w.VarI(lobby.Order.Count);
    }
}
