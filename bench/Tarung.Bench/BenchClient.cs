using System.Diagnostics;
using Tarung.Net.Client;

namespace Tarung.Bench;

/// <summary>One headless client of a benchmark that runs two over a loopback room server.</summary>
internal class BenchClient(string nick, int frames = 4096) : IDisposable
{
    public readonly HeadlessHost Host = new(echoLog: false);
    public readonly string Nick = nick;
    public readonly List<double> Ms = new(frames);
    public long Allocated;
    /// <summary>Collections and collector pause that fell inside this side's measured frames.</summary>
    public int Collections;
    public double PausedMs;
    public NetworkClient Net => NetworkClient.For(Host.Engine);
    public void Dispose() { Net.Close(); Host.Dispose(); }

    /// <summary>Steps one frame; when measuring, keeps its engine time and main-thread allocation.</summary>
    public void Frame(bool measure)
    {
        int g0 = GC.CollectionCount(0);
        var p0 = GC.GetTotalPauseDuration();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        Host.Step();
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        if (!measure) return;
        Ms.Add(Stats.Ms(t1 - t0));
        Allocated += a1 - a0;
        Collections += GC.CollectionCount(0) - g0;
        PausedMs += (GC.GetTotalPauseDuration() - p0).TotalMilliseconds;
    }

    /// <summary>The collector's share of the measured frames, for the report line.</summary>
    public string CollectorLine => $"{Collections} collections in measured frames, {PausedMs:F1} ms paused";

    /// <summary>Steps every client until the set-up condition holds; 20 s at most.</summary>
    public static void Until(Func<bool> condition, string what, params BenchClient[] clients)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > 20) throw new TimeoutException("bench set-up: " + what);
            foreach (var c in clients) c.Host.Step();
            Thread.Sleep(2);
        }
    }
}
