/*
 * Moves datagrams over real loopback sockets to check LinuxUdp, which handles many of them per
 * system call. One test overfills a SendBatch and reads the results with ordinary sockets, one
 * offers it datagrams it must turn down, and the last sends with ordinary sockets and reads
 * through a ReceiveBatch. Payload bytes are derived from the datagram's number, so lost or swapped
 * data shows in the comparison. Where LinuxUdp is not supported each test returns at once and
 * passes without checking anything.
 */
using System.Net;
using System.Net.Sockets;

namespace Tarung.Net.Tests;

/// <summary>The server's batched datagram reads and sends (Linux), over real loopback sockets.</summary>
public class BatchedSocketTests
{
    static Socket Bound()
    {
        // The timeout turns a lost datagram into an exception after two seconds instead of a test
        // that hangs.
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp) { ReceiveTimeout = 2000 };
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return s;
    }

    /// <summary>
    /// Number 3 with length 4 gives 21, 22, 23, 24. The cast wraps past 255, so number 40 starts at
    /// 280 - 256 = 24.
    /// </summary>
    static byte[] Datagram(int n, int length) => Enumerable.Range(0, length).Select(i => (byte)(n * 7 + i)).ToArray();

    [Fact]
    public void EveryDatagramReachesItsOwnReceiverInOrderAcrossFullBatches()
    {
        if (!LinuxUdp.Supported) return;
        using var sender = Bound();
        // Four receivers, so none of their socket buffers overflows before it is read.
        var receivers = Enumerable.Range(0, 4).Select(_ => Bound()).ToArray();
        using var batch = new LinuxUdp.SendBatch();
        var to = receivers.Select(r => (IPEndPoint)r.LocalEndPoint!).ToArray();
        // More than one batch holds, so adding flushes midway; sizes from one byte to a full slot.
        int count = LinuxUdp.SendBatch.Slots + 44;
        // Sizes and receivers both repeat every four, so each receiver gets one size only: the
        // first the single bytes, the last the full slots.
        int[] sizes = [1, 60, 1200, LinuxUdp.SendBatch.SlotBytes];
        for (int n = 0; n < count; n++)
            Assert.True(batch.TryAdd(Datagram(n, sizes[n % sizes.Length]), to[n % 4], (int)sender.Handle));
        // Sends what is still waiting after the last automatic flush; without it the final
        // datagrams would never leave.
        batch.Flush((int)sender.Handle);
        Assert.Equal(0, batch.Count);

        var buffer = new byte[4096];
        // Reading in sending order gives each receiver its own datagrams in turn, so one out of
        // order fails on its bytes.
        for (int n = 0; n < count; n++)
        {
            var receiver = receivers[n % 4];
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            int got = receiver.ReceiveFrom(buffer, ref from);
            Assert.Equal(Datagram(n, sizes[n % sizes.Length]), buffer[..got]);
            Assert.Equal(((IPEndPoint)sender.LocalEndPoint!).Port, ((IPEndPoint)from).Port);
        }
        Assert.Equal(count, batch.Datagrams);
        // A call per datagram would also deliver everything, so this is the check that batching
        // really happens.
        Assert.True(batch.Calls < count / 10, $"{batch.Calls} system calls for {count} datagrams");
        foreach (var r in receivers) r.Dispose();
    }

    [Fact]
    public void ADatagramTheBatchCannotCarryIsLeftToTheCaller()
    {
        if (!LinuxUdp.Supported) return;
        using var sender = Bound();
        using var batch = new LinuxUdp.SendBatch();
        // One byte more than a slot holds, then an IPv6 address: both must be turned down without
        // taking up a slot.
        Assert.False(batch.TryAdd(new byte[LinuxUdp.SendBatch.SlotBytes + 1], new IPEndPoint(IPAddress.Loopback, 9), (int)sender.Handle));
        Assert.False(batch.TryAdd(new byte[10], new IPEndPoint(IPAddress.IPv6Loopback, 9), (int)sender.Handle));
        Assert.Equal(0, batch.Count);
    }

    [Fact]
    public void ReadsTakeEverythingWaitingWithSendersAndCutShortDatagramsComeBackEmpty()
    {
        if (!LinuxUdp.Supported) return;
        using var server = Bound();
        using var one = Bound();
        using var two = Bound();
        // Datagram 5 has 300 bytes and does not fit in 256; the others have 1 to 200 and do.
        using var reads = new LinuxUdp.ReceiveBatch(256);
        var at = server.LocalEndPoint!;
        int count = LinuxUdp.ReceiveBatch.Slots + 20;
        for (int n = 0; n < count; n++)
            (n % 2 == 0 ? one : two).SendTo(n == 5 ? new byte[300] : Datagram(n, 1 + n % 200), at);

        // Reads until every datagram sent is in (a read finds only what has arrived by then).
        var seen = new List<(byte[] Data, int Port)>();
        var until = DateTime.UtcNow.AddSeconds(10);
        // Read returns 0 once nothing is waiting, which ends the inner loop. The outer one asks
        // again until all have arrived or ten seconds have passed.
        while (seen.Count < count && DateTime.UtcNow < until)
            for (int n; (n = reads.Read((int)server.Handle)) > 0;)
                for (int i = 0; i < n; i++)
                {
                    var d = reads.Datagram(i, out uint address, out int port);
                    Assert.Equal(IPAddress.Loopback, new IPAddress(address));
                    seen.Add((d.ToArray(), port));
                }

        // The datagram that was too long still counts, as an entry with its sender and no bytes.
        Assert.Equal(count, seen.Count);
        for (int n = 0; n < count; n++)
        {
            // The two senders alternate, so this also checks that arrival order is kept between
            // them.
            Assert.Equal(((IPEndPoint)(n % 2 == 0 ? one : two).LocalEndPoint!).Port, seen[n].Port);
            // Longer than the read buffer: dropped whole, never handed on cut.
            Assert.Equal(n == 5 ? [] : Datagram(n, 1 + n % 200), seen[n].Data);
        }
        Assert.Equal(0, reads.Read((int)server.Handle));
    }
}
