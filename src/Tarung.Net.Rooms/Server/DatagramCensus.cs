using System.Text;

namespace Tarung.Net.Rooms.Server;

/// <summary>
/// Counts a socket's datagrams by what they carry (data of either channel, acknowledgements,
/// pings), so the log at stop tells where the datagrams, and so the system calls, come from.
/// One per transport; only that transport's thread counts into it.
/// </summary>
internal sealed class DatagramCensus
{
    // What a datagram carries, one bit each.
    [Flags]
    public enum Part { Ack = 1, Reliable = 2, Stream = 4, Ping = 8, Pong = 16, Other = 32 }

    const int Combinations = 64;
    // Transport header: kind in the low five bits of byte 0, channel id in byte 3 of channel
    // packets (channel number times four plus delivery method); a merged datagram is a list of
    // packets, each after its two-byte length.
    const int KindChanneled = 1, KindReliableMerged = 2, KindAck = 3, KindPing = 4, KindPong = 5, KindMerged = 13;

    public readonly long[] Sent = new long[Combinations], Received = new long[Combinations];

    public void CountSent(ReadOnlySpan<byte> datagram) => Sent[(int)Parts(datagram)]++;

    /// <summary>Counts a datagram that came and tells what it carries.</summary>
    public Part CountReceived(ReadOnlySpan<byte> datagram)
    {
        var parts = Parts(datagram);
        Received[(int)parts]++;
        return parts;
    }

    public static Part Parts(ReadOnlySpan<byte> datagram)
    {
        if (datagram.IsEmpty) return Part.Other;
        if ((datagram[0] & 0x1F) != KindMerged) return PartOf(datagram);
        Part parts = 0;
        for (int at = 1; at + 2 <= datagram.Length;)
        {
            int length = datagram[at] | datagram[at + 1] << 8;
            at += 2;
            if (length == 0 || at + length > datagram.Length) break;
            parts |= PartOf(datagram.Slice(at, length));
            at += length;
        }
        return parts == 0 ? Part.Other : parts;
    }

    static Part PartOf(ReadOnlySpan<byte> packet)
    {
        int kind = packet[0] & 0x1F;
        int channel = packet.Length > 3 ? packet[3] / 4 : -1;
        return kind switch
        {
            KindChanneled or KindReliableMerged => channel == 0 ? Part.Reliable : Part.Stream,
            KindAck => Part.Ack,
            KindPing => Part.Ping,
            KindPong => Part.Pong,
            _ => Part.Other,
        };
    }

    /// <summary>"ack+stream 123, stream 456, ..." over several sockets, the largest first.</summary>
    public static string Describe(IEnumerable<DatagramCensus> all, bool sent)
    {
        var total = new long[Combinations];
        foreach (var c in all)
            for (int i = 0; i < Combinations; i++) total[i] += (sent ? c.Sent : c.Received)[i];
        var text = new StringBuilder();
        foreach (int i in Enumerable.Range(0, Combinations).Where(i => total[i] > 0).OrderByDescending(i => total[i]))
        {
            if (text.Length > 0) text.Append(", ");
            text.Append(((Part)i).ToString().Replace(", ", "+", StringComparison.Ordinal).ToLowerInvariant()).Append(' ').Append(total[i]);
        }
        return text.Length == 0 ? "none" : text.ToString();
    }
}
