using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using LiteNetLib;

namespace Tarung.Net.Rooms.Server;

public sealed partial class RoomServer
{
    /// <summary>
    /// One thread per socket does all of that socket's work, once a pass: it reads what the socket
    /// holds and lets the transport handle it, runs the server pass for its own peers (handing them
    /// the messages gathered for them), updates the transport's peers, and sends every datagram of
    /// the pass with as few system calls as possible.
    /// </summary>
    sealed class Pump(RoomServer server, int index, NetManager net, int socket, LinuxUdp.Wakeup wakeup, LinuxUdp.SendBatch? batch, TransportFeed? feed) : IDisposable
    {
        public readonly NetManager Net = net;
        public readonly LinuxUdp.Wakeup Wakeup = wakeup;
        public readonly LinuxUdp.SendBatch? Batch = batch;
        public readonly LinuxUdp.ReceiveBatch? Reads = feed != null ? new LinuxUdp.ReceiveBatch(TransportFeed.MaxDatagram) : null;
        public readonly int Socket = socket;
        public Thread Thread = null!;

        public void Run()
        {
            var sending = new List<Outgoing>();
            long f = Stopwatch.Frequency;
            long tick = f * Math.Max(1, Net.UpdateTime) / 1000, pass = f * Math.Clamp(server._s.FlushIntervalMs, 1, 100) / 1000;
            // What arrives waits for the next pass anyway, so the socket is read on a timer (each
            // pass, at least every millisecond) rather than the moment it is readable: one wake-up a
            // pass instead of one per datagram, and fuller batches.
            long read = Math.Min(pass, f / 1000);
            long ackHold = f * AckHoldMs / 1000;
            long last = Stopwatch.GetTimestamp(), nextUpdate = last + tick, nextPass = last + pass, nextRead = last + read;
            while (server._running)
            {
                try
                {
                    long now = Stopwatch.GetTimestamp();
                    long due = Math.Min(nextUpdate, Math.Min(nextPass, nextRead));
                    Wakeup.Wait(Math.Clamp((due - now) * 1_000_000 / f, 0, 100_000));
                    now = Stopwatch.GetTimestamp();
                    nextRead = Math.Max(nextRead + read, now);
                    _readAt = now;
                    Receive();
                    Flush();
                    now = Stopwatch.GetTimestamp();
                    bool handed = false;
                    if (now >= nextPass)
                    {
                        handed = server.Pass(index, ref sending);
                        nextPass = Math.Max(nextPass + pass, now);
                        if (handed && feed != null)
                            foreach (var o in sending) Due(o.To.Peer);
                    }
                    if (now >= nextUpdate)
                    {
                        // Every peer on the transport's tick: timers, pings, time-outs.
                        Net.ManualUpdate((float)((now - last) * 1000.0 / f));
                        last = now;
                        nextUpdate = now + tick;
                        ClearDue();
                        ClearOwed();
                    }
                    else if (feed != null)
                    {
                        // In between, only the peers with something to send; an acknowledgement
                        // owed to one of them leaves in the same datagram.
                        foreach (var peer in _due) TransportFeed.SendQueued(peer);
                        ClearDue();
                        SendOwed(now - ackHold);
                    }
                    else if (handed) Net.ManualUpdate(0);
                    Flush();
                }
                catch (Exception ex)
                {
                    // A fault in one handler must never stop the server.
                    server.Log($"server loop error: {ex.GetType().Name}: {ex.Message}");
                }
            }
        }

        readonly List<LiteNetPeer> _due = new();

        /// <summary>A peer of this socket that got packets handed (this thread only).</summary>
        public void Due(LiteNetPeer peer)
        {
            if (peer.Tag is not ServerPeer { Due: false } sp) return;
            sp.Due = true;
            _due.Add(peer);
        }

        void ClearDue()
        {
            foreach (var peer in _due)
                if (peer.Tag is ServerPeer sp)
                {
                    sp.Due = false;
                    sp.AckOwedSince = 0; // its update sent the acknowledgement
                }
            _due.Clear();
        }

        /// <summary>
        /// How long an acknowledgement of a client's reliable packet may wait for a datagram the
        /// server sends that peer anyway. A peer in a busy room gets one within a few milliseconds,
        /// so most acknowledgements cost no datagram of their own; the client resends only after
        /// 25 ms and its round trip twice over, so the wait leaves it plenty of room.
        /// </summary>
        public const int AckHoldMs = 5;

        // Peers owed an acknowledgement, in the order they came to owe it (this thread only).
        readonly List<LiteNetPeer> _owed = new();
        long _readAt;

        /// <summary>A peer of this socket sent reliable data, which wants an acknowledgement (this thread only).</summary>
        public void Owe(LiteNetPeer peer)
        {
            if (peer.Tag is not ServerPeer { AckOwedSince: 0 } sp) return;
            sp.AckOwedSince = _readAt;
            _owed.Add(peer);
        }

        /// <summary>Sends the acknowledgements owed since before <paramref name="before"/> that no datagram carried meanwhile.</summary>
        void SendOwed(long before)
        {
            int kept = 0;
            for (int i = 0; i < _owed.Count; i++)
            {
                var peer = _owed[i];
                if (peer.Tag is not ServerPeer { AckOwedSince: not 0 } sp) continue;
                if (sp.AckOwedSince > before) { _owed[kept++] = peer; continue; }
                sp.AckOwedSince = 0;
                TransportFeed.SendQueued(peer);
            }
            _owed.RemoveRange(kept, _owed.Count - kept);
        }

        void ClearOwed()
        {
            foreach (var peer in _owed)
                if (peer.Tag is ServerPeer sp) sp.AckOwedSince = 0;
            _owed.Clear();
        }

        // Enough reads a pass that a flood cannot hold back the sends.
        const int ReadsPerPass = 8;

        void Receive()
        {
            if (Reads == null)
            {
                Net.PollEvents();
                return;
            }
            for (int r = 0; r < ReadsPerPass; r++)
            {
                int n = Reads.Read(Socket);
                if (n == 0) break;
                // One lock for the whole read rather than one per message (the handlers take it
                // again, which costs nothing for its holder): sockets contending for it message by
                // message cost more than the handlers did.
                lock (server._gate)
                {
                    for (int i = 0; i < n; i++)
                    {
                        var datagram = Reads.Datagram(i, out uint address, out int port);
                        feed!.Deliver(datagram, address, port);
                    }
                }
                if (n < LinuxUdp.ReceiveBatch.Slots) break;
            }
        }

        void Flush()
        {
            if (Batch is { Count: > 0 }) Batch.Flush(Socket);
        }

        /// <summary>The transport's outgoing datagram, when this thread sends it; false leaves it to the transport.</summary>
        public bool Take(ReadOnlySpan<byte> datagram, IPEndPoint to) =>
            Batch != null && Thread == Thread.CurrentThread && Batch.TryAdd(datagram, to, Socket);

        public void Dispose()
        {
            Wakeup.Dispose();
            Batch?.Dispose();
            Reads?.Dispose();
        }
    }

    Pump[] _pumps = [];

    // A datagram addressed here is one the transport drops without a system call: it has no IPv6
    // socket. Only used when that was checked at start.
    static readonly IPEndPoint s_taken = new(IPAddress.IPv6Loopback, 9);

    static readonly FieldInfo? s_socketField = typeof(LiteNetManager).GetField("_udpSocketv4", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly FieldInfo? s_socketV6Field = typeof(LiteNetManager).GetField("_udpSocketv6", BindingFlags.NonPublic | BindingFlags.Instance);
    static readonly FieldInfo? s_ipv6Field = typeof(LiteNetManager).GetField("IPv6Support", BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Static);

    /// <summary>
    /// The transport's socket, which it does not hand out; null when this build of the transport
    /// keeps it elsewhere (the server then runs on the transport's own threads).
    /// </summary>
    static int? SocketOf(NetManager net) => SocketObjectOf(net) is { } s ? (int)s.Handle : null;

    static Socket? SocketObjectOf(NetManager net) =>
        s_socketField?.GetValue(net) is Socket { AddressFamily: AddressFamily.InterNetwork } s ? s : null;

    // About a fifth of a second of a busy socket's traffic, or (where the system lets a server
    // exceed its usual cap) a second.
    const int ReceiveBufferBytes = 4 << 20, ForcedReceiveBufferBytes = 16 << 20;
    const int SolSocket = 1, SoRcvBufForce = 33;

    /// <summary>
    /// A server socket buffers more than the transport asks for: on a busy machine its thread can
    /// wait for a core for a long while (a tenth of a second and more was seen), and what arrives
    /// meanwhile must not overflow. The system may grant less; that is no error.
    /// </summary>
    static void WidenReceiveBuffer(NetManager net)
    {
        if (SocketObjectOf(net) is not { } socket) return;
        if (OperatingSystem.IsLinux())
        {
            try
            {
                socket.SetRawSocketOption(SolSocket, SoRcvBufForce, BitConverter.GetBytes(ForcedReceiveBufferBytes));
                return;
            }
            catch (SocketException) { } // not allowed to pass the system's cap: ask within it
        }
        try
        {
            if (socket.ReceiveBufferSize < ReceiveBufferBytes) socket.ReceiveBufferSize = ReceiveBufferBytes;
        }
        catch (SocketException) { }
    }

    /// <summary>
    /// Whether the transport drops a datagram for <see cref="s_taken"/> without sending it: it does
    /// when the system has IPv6 and the transport opened no IPv6 socket.
    /// </summary>
    static bool CanTakeSends(NetManager net) =>
        s_ipv6Field?.GetValue(null) is true && s_socketV6Field != null && s_socketV6Field.GetValue(net) == null;

    /// <summary>Pumps for the started transports, or null when this system or transport does not allow them.</summary>
    Pump[]? NewPumps(NetManager[] nets)
    {
        var pumps = new Pump[nets.Length];
        for (int i = 0; i < nets.Length; i++)
        {
            var wakeup = SocketOf(nets[i]) is not null ? LinuxUdp.Wakeup.TryCreate() : null;
            if (wakeup == null)
            {
                for (int j = 0; j < i; j++) pumps[j].Dispose();
                return null;
            }
            var batch = CanTakeSends(nets[i]) ? new LinuxUdp.SendBatch() : null;
            // Batched reads need no batched sends: without them the transport sends for itself.
            var feed = TransportFeed.TryCreate(nets[i]);
            pumps[i] = new Pump(this, i, nets[i], SocketOf(nets[i])!.Value, wakeup, batch, feed);
        }
        return pumps;
    }

    /// <summary>
    /// One transport's pass: the messages gathered for its peers go to it as one packet each (the
    /// first transport's pass also pushes room lists and checks queues). True when any was handed.
    /// </summary>
    bool Pass(int transport, ref List<Outgoing> sending)
    {
        lock (_gate)
        {
            foreach (var o in sending) if (o.Batch != null) _spareBatches.Push(o.Batch);
            sending.Clear();
            if (transport == 0)
            {
                PushRoomLists(Now);
                CheckQueues(Now);
            }
            FlushAll(transport);
            (_outbox[transport], sending) = (sending, _outbox[transport]);
        }
        // Handed to the transport outside the lock, so receiving goes on meanwhile; only this
        // transport's pass hands over its peers' packets, which keeps each peer's order.
        bool handed = false;
        foreach (var o in sending) handed |= Hand(o);
        return handed;
    }
}
