/*
 * Shared arithmetic for the benchmarks: Frames steps an engine and collects times through Ms, and
 * Median and Percentile summarise such lists.
 */
using System.Diagnostics;

namespace Tarung.Bench;

public static class Stats
{
    public static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's samples in frame order.
        var s = values.OrderBy(v => v).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static double Percentile(List<double> values, double p)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return 0;
        // Nearest rank, without interpolation: for 200 samples, p 99 gives rank 198, index 197.
        // The clamp keeps p 0 from giving -1.
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * s.Count) - 1, 0, s.Count - 1);
        return s[i];
    }

    /// <summary>Steps frames of 1/30 s; each one's time, and what the main thread allocated over all of them.</summary>
    public static (List<double> Ms, long Allocated) Frames(Tarung.Engine.Engine engine, int frames)
    {
        // Sized up front so that adding samples does not grow the list inside the allocation
        // count.
        var samples = new List<double>(frames);
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            engine.Step(1f / 30f);
            samples.Add(Ms(Stopwatch.GetTimestamp() - t0));
        }
        return (samples, GC.GetAllocatedBytesForCurrentThread() - alloc0);
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
