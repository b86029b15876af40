/*
 * Feeds a running server broken input and checks that it stays up, drops what it cannot use and
 * keeps the neighbouring room intact. Each pass of the main loop sends a batch of generated
 * messages from a rogue connection, waits for the server to take them in, then makes one call and
 * one state change in the good room. When the server cuts the rogue off, the next pass connects it
 * again. The second test tries random handshake data from a bare transport client.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using LiteNetLib;
using Tarung.Engine;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Wire;
using Xunit.Abstractions;

namespace Tarung.Net.Tests;

public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// The transport callbacks only set flags, which the flood loop reads after polling. Up and
    /// Down are cleared before each new connection, while Kicks adds up over the whole run.
    /// </summary>
    sealed class Rogue : IConnectionHandler
    {
        public bool Up;
        public bool Down;
        public int Kicks;
        public void OnTransportConnected() => Up = true;
        public void OnTransportDisconnected(DisconnectReason reason, RejectReason? reject, bool wasConnected)
        {
            // Set whatever the reason, so a refused connection ends the connect wait too. Only a
            // Kicked rejection is counted.
            Down = true;
            if (reject == RejectReason.Kicked) Kicks++;
        }
        public void OnTransportMessage(ReadOnlySpan<byte> data, byte channel) { }
    }

    /// <summary>
    /// Writes whatever the lambda asks for into a fresh writer, with no check of order or
    /// completeness, so broken messages are as easy to build as whole ones. The lambda runs before
    /// Msg returns, which keeps random draws inside it in a repeatable order.
    /// </summary>
    static byte[] Msg(Action<WireWriter> body)
    {
        var w = new WireWriter();
        body(w);
        return w.ToArray();
    }

    /// <summary>
    /// Well-formed messages for the rogue's own room, where it is actor 1 and has spawned view
    /// 1001. They are raw material for the cut and lengthened messages in Garbage. The Instantiate
    /// case draws an id from 1002 to 1998, so it does not collide with 1001.
    /// </summary>
    static byte[] ValidMessage(Random rng) => rng.Next(7) switch
    {
        0 => Msg(w => { w.Op(ClientOp.Rpc); w.VarI(1001); w.U8(0); w.U8(0); w.Str("Hit"); w.VarI(2); Values.Write(w, 5); Values.Write(w, "x"); }),
        1 => Msg(w => { w.Op(ClientOp.Stream); w.VarI(1); w.VarI(1001); w.VarI(5); Values.Write(w, 42); }),
        2 => Msg(w => { w.Op(ClientOp.SetPlayerProps); w.VarI(1); w.VarI(1); w.Str("Kills"); Values.Write(w, 3); }),
        3 => Msg(w => { w.Op(ClientOp.Instantiate); w.VarI(1000 + rng.Next(2, 999)); w.Str("Fighter"); w.Vec3(Vector3.One); w.Quat(Quaternion.Identity); w.U8(0); w.U8(0); }),
        4 => Msg(w => { w.Op(ClientOp.IncrementPlayerProp); w.VarI(1); w.Str("Kills"); w.I32(1); }),
        5 => Msg(w => { w.Op(ClientOp.SetRoomProps); w.VarI(1); w.Str("mode"); Values.Write(w, "team"); }),
        _ => Msg(w => { w.Op(ClientOp.JoinRoom); w.Str("Good"); }),
    };

    static byte[] Garbage(Random rng)
    {
        switch (rng.Next(7))
        {
            case 0: // random bytes
            {
                var b = new byte[rng.Next(1, 200)];
                rng.NextBytes(b);
                return b;
            }
            case 1: // a valid op with a garbage body
            {
                var b = new byte[rng.Next(1, 60)];
                rng.NextBytes(b);
                // Overwrites the first byte with a value from 1 to 15, so the message gets past
                // the choice of operation and the random bytes reach that operation's reader.
                b[0] = (byte)rng.Next(1, 16);
                return b;
            }
            case 2: // a valid message cut short, or with a tail
            {
                var m = ValidMessage(rng);
                // One time in four a stray byte is added. Otherwise the message keeps between 1
                // and Length - 1 bytes, so it is neither empty nor whole.
                if (rng.Next(4) == 0) return [.. m, (byte)rng.Next(256)];
                return m[..rng.Next(1, m.Length)];
            }
            case 3: // huge counts
                // Each message announces far more items than it carries. The last one claims
                // 50,000,000 vectors of 8 bytes, about 400 MB, in a message of a few bytes, so a
                // reader that allocated by the count alone would be in trouble.
                return rng.Next(4) switch
                {
                    0 => Msg(w => { w.Op(ClientOp.Stream); w.VarU(uint.MaxValue); }),
                    1 => Msg(w => { w.Op(ClientOp.SetPlayerProps); w.VarI(1); w.VarI(int.MaxValue); w.Str("k"); }),
                    2 => Msg(w => { w.Op(ClientOp.Rpc); w.VarI(1001); w.U8(0); w.U8(0); w.Str("Hit"); w.VarI(1_000_000); }),
                    _ => Msg(w => { w.Op(ClientOp.Rpc); w.VarI(1001); w.U8(0); w.U8(0); w.Str("P"); w.VarI(1); w.U8((byte)ValueTag.Vector2Array); w.VarI(50_000_000); }),
                };
            case 4: // unknown view ids (the good room's ids mean nothing in the rogue's room)
            {
                // Gives 2001, a number from 1 to 898, or one from 1,000,000 up. None of them is
                // 1001, the view the rogue does have.
                int id = rng.Next(3) switch { 0 => 2001, 1 => rng.Next(1, 899), _ => rng.Next(1_000_000, int.MaxValue) };
                return rng.Next(3) switch
                {
                    0 => Msg(w => { w.Op(ClientOp.Rpc); w.VarI(id); w.U8(0); w.U8(0); w.Str("Die"); w.VarI(0); }),
                    1 => Msg(w => { w.Op(ClientOp.Destroy); w.VarI(id); }),
                    _ => Msg(w => { w.Op(ClientOp.Stream); w.VarI(1); w.VarI(id); w.VarI(5); Values.Write(w, 1); }),
                };
            }
            case 5: // wrong types and ranges
                // Here the fault lies in a value and not in the length, such as a NaN coordinate,
                // a control character in a method name or a player number that is not in the room.
                return rng.Next(6) switch
                {
                    0 => Msg(w => { w.Op(ClientOp.SetPlayerProps); w.VarI(1); w.VarI(1); w.Str("k"); Values.Write(w, Vector3.One); }),
                    1 => Msg(w => { w.Op(ClientOp.Rpc); w.VarI(1001); w.U8(9); w.U8(0); w.Str("Hit"); w.VarI(0); }),
                    2 => Msg(w => { w.Op(ClientOp.Instantiate); w.VarI(1002); w.Str("Fighter"); w.Vec3(new Vector3(float.NaN, 0, 0)); w.Quat(Quaternion.Identity); w.U8(0); w.U8(0); }),
                    3 => Msg(w => { w.Op(ClientOp.Instantiate); w.VarI(5); w.Str("Bot"); w.Vec3(Vector3.Zero); w.Quat(Quaternion.Identity); w.U8(0); w.U8(0); }),
                    4 => Msg(w => { w.Op(ClientOp.Rpc); w.VarI(1001); w.U8(0); w.U8(0); w.Str("bad\u0001name"); w.VarI(0); }),
                    _ => Msg(w => { w.Op(ClientOp.DestroyPlayerObjects); w.VarI(77); }),
                };
            default: // a player who is not in the room, a negative-looking id
                return Msg(w => { w.Op(ClientOp.IncrementPlayerProp); w.VarI(rng.Next(2, 100)); w.Str("Kills"); w.I32(1); });
        }
    }

    [Fact]
    public void ARogueClientsGarbageNeverHarmsTheServerOrARoomNextToIt()
    {
        // A higher strike limit than the default, so the rogue lives long enough between kicks to send a lot;
        // no send budget, so its garbage reaches the handlers (and the good room's calls, one a step, all go).
        using var w = new NetWorld(s => { s.BadMessageLimit = 1000; s.MaxMessagesPerSecond = 0; s.MaxBytesPerSecond = 0; });
        var a = w.InRoom("A", "Good");
        var b = w.InRoom("B", "Good");
        var c = w.InRoom("C", "Good");
        w.WaitFor(() => a.Net.CurrentRoom!.PlayerCount == 3, "good room");
        var fighter = a.Spawn()!;
        var seqView = fighter.GetComponent<NetworkView>()!;
        w.WaitFor(() => b.Net.GetView(1001) != null && c.Net.GetView(1001) != null, "fighter everywhere");

        // The constant seed repeats the same draws on each run, though the points where the rogue
        // is kicked still depend on timing.
        var rng = new Random(1234);
        var rogue = new Rogue();
        ClientConnection? conn = null;
        // goodCalls is both the next argument for Seq and, at the end, the number of lines each
        // good client must hold. sent counts only messages that SendRaw accepted.
        int sent = 0, goodCalls = 0, connects = 0;
        long handled = 0;
        var sw = Stopwatch.StartNew();

        // raw datagrams that are not even transport packets
        using (var udp = new UdpClient())
        {
            for (int i = 0; i < 300; i++)
            {
                var junk = new byte[rng.Next(1, 1400)];
                rng.NextBytes(junk);
                udp.Send(junk, junk.Length, new IPEndPoint(IPAddress.Loopback, w.Port));
            }
        }

        while (sent < 100_000)
        {
            // Turns a stalled server into a failed test instead of an endless loop.
            Assert.True(sw.Elapsed.TotalSeconds < 90, $"fuzz too slow: {sent} sent");
            if (conn == null || rogue.Down)
            {
                // The old connection is stopped before the flags are cleared, so a callback raised
                // by the stop cannot leave Down set for the new one.
                conn?.Stop();
                rogue.Up = rogue.Down = false;
                conn = new ClientConnection(rogue, manualMode: true, disconnectTimeoutMs: 3000);
                Assert.True(conn.Connect("127.0.0.1", w.Port, "1.0", "rogue", null));
                connects++;
                var wait = Stopwatch.StartNew();
                // In manual mode the connection moves only when it is polled and flushed, hence
                // both calls in the loop. Leaving on Down lets a refusal fail the assertion below
                // at once instead of after five seconds.
                while (!rogue.Up && !rogue.Down && wait.Elapsed.TotalSeconds < 5)
                {
                    conn.Poll();
                    conn.Flush();
                    w.Step();
                    Thread.Sleep(1);
                }
                Assert.True(rogue.Up, "rogue reconnects");
                // The number in the name gives each connection a room of its own.
                conn.Send(Msg(m => { m.Op(ClientOp.JoinOrCreateRoom); m.Str($"Rogue {connects}"); m.VarI(4); }));
                // This view has the same id as the good room's fighter. Messages aimed at 1001
                // must therefore stay in the rogue's room, or the exact call lists compared at the
                // end would differ.
                conn.Send(Msg(m => { m.Op(ClientOp.Instantiate); m.VarI(1001); m.Str("Fighter"); m.Vec3(Vector3.Zero); m.Quat(Quaternion.Identity); m.U8(0); m.U8(0); }));
            }
            for (int i = 0; i < 50 && !rogue.Down; i++)
            {
                var msg = Garbage(rng);
                // About one message in twenty goes reliably. The rest go unreliably on channel 0
                // or 1 and may be lost, which the drop count at the end allows for.
                bool reliable = rng.Next(20) == 0;
                if (conn.SendRaw(msg, reliable ? Protocol.ReliableChannel : (byte)rng.Next(2),
                        reliable ? DeliveryMethod.ReliableOrdered : DeliveryMethod.Unreliable))
                    sent++;
            }
            // sent grows by at most 50 a pass, so this holds about once per 10,000 messages: going
            // from 9,990 to 10,040 leaves a remainder of 40 and sends one oversized message.
            if (sent % 10_000 < 50)
                conn.SendRaw(new byte[70_000], Protocol.ReliableChannel, DeliveryMethod.ReliableOrdered); // over the size limit
            conn.Poll();
            conn.Flush();
            // Wait for the server to take them in, so the flood is handled rather than lost in socket buffers.
            long target = handled + 50;
            var pace = Stopwatch.StartNew();
            // The target is 50 above the count at the end of the previous pass. Lost messages may
            // keep it out of reach, so a kick or 500 ms ends the wait as well.
            while (w.Server.MessagesHandled < target && !rogue.Down && pace.ElapsedMilliseconds < 500)
            {
                Thread.Sleep(0);
                conn.Poll();
            }
            handled = w.Server.MessagesHandled;

            // the good room keeps playing meanwhile
            a.In(() => seqView.Rpc("Seq", RpcTarget.AllViaServer, goodCalls++, 0));
            // goodCalls was already raised by the call above, so the last Health written equals
            // the final count, which the stream check after the loop waits for.
            fighter.GetComponent<Probe>()!.Health = goodCalls;
            w.Step();
            conn.Poll();
        }
        // The rogue leaves before the final checks, because its room has to be gone for the room
        // count to be 1.
        conn!.Stop();
        output.WriteLine($"100000 messages in {sw.Elapsed.TotalSeconds:F1} s, {connects} connections, {rogue.Kicks} kicks, server dropped {w.Server.MessagesDropped}");

        w.WaitFor(() => new[] { a, b, c }.All(p => p.Calls.Count == goodCalls), "every good call delivered");
        Assert.Equal(a.Calls, b.Calls);
        Assert.Equal(a.Calls, c.Calls);
        // With three calls the list must be "Seq 0:0", "Seq 0:1", "Seq 0:2": nothing lost, doubled
        // or out of order during the flood.
        Assert.Equal(Enumerable.Range(0, goodCalls).Select(n => $"Seq 0:{n}"), a.Calls);
        w.WaitFor(() => b.ProbeOn(1001)!.Health == goodCalls && c.ProbeOn(1001)!.Health == goodCalls, "stream still flows");

        Assert.True(w.Server.IsRunning);
        Assert.True(w.Server.PeersKicked >= 1, "a persistent rogue is disconnected");
        // The margin below 100,000 leaves room for unreliable messages lost on the way and for
        // generated ones that happen to be acceptable.
        Assert.True(w.Server.MessagesDropped > 80_000, $"dropped {w.Server.MessagesDropped}");
        Assert.Contains(w.ServerLog, l => l.StartsWith("dropped message from 'rogue'"));
        Assert.Contains(w.ServerLog, l => l.StartsWith("disconnecting 'rogue'"));
        foreach (var p in new[] { a, b, c })
        {
            Assert.Equal(3, p.Net.CurrentRoom!.PlayerCount);
            // A warning or error on a good client would mean that the rogue's traffic had an
            // effect outside its own room.
            Assert.DoesNotContain(p.Host.Logs, l => l.Level != LogLevel.Info);
        }
        Assert.Equal(1, w.Server.RoomCount); // the rogue's rooms closed with its connections
    }

    /// <summary>
    /// Uses the transport library directly, because ClientConnection would send a proper handshake.
    /// The attempts go one at a time, and each must end in a rejection.
    /// </summary>
    [Fact]
    public void BadHandshakesAreRefused()
    {
        using var w = new NetWorld();
        var rng = new Random(7);
        var listener = new EventBasedNetListener();
        int refused = 0;
        // Only an explicit rejection counts. A timeout or an unreachable server leaves the number
        // short and fails the final check.
        listener.PeerDisconnectedEvent += (_, info) => { if (info.Reason == DisconnectReason.ConnectionRejected) refused++; };
        var net = new NetManager(listener) { IPv6Enabled = false };
        net.Start();
        try
        {
            for (int i = 0; i < 10; i++)
            {
                // The length runs from 0 to 39 bytes, so an empty handshake is possible too.
                var data = new byte[rng.Next(0, 40)];
                rng.NextBytes(data);
                net.Connect(new IPEndPoint(IPAddress.Loopback, w.Port), data);
                var sw = Stopwatch.StartNew();
                // On attempt i the loop waits for rejection number i + 1, so the first attempt,
                // with i = 0, ends when refused becomes 1.
                while (refused <= i && sw.Elapsed.TotalSeconds < 5)
                {
                    net.PollEvents();
                    Thread.Sleep(1);
                }
            }
        }
        finally { net.Stop(); }
        Assert.Equal(10, refused);
        Assert.Equal(0, w.Server.PlayersOnline);
        Assert.Contains(w.ServerLog, l => l.Contains("bad handshake"));
    }
}
