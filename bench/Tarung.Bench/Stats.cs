using System.Diagnostics;

namespace Tarung.Bench;

public static class Stats
{
    public static double Median(List<double> values)
    {
        var s = values.OrderBy(v => v).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    public static double Percentile(List<double> values, double p)
    {
        var s = values.OrderBy(v => v).ToList();
        if (s.Count == 0) return 0;
        int i = (int)Math.Clamp(Math.Ceiling(p / 100.0 * s.Count) - 1, 0, s.Count - 1);
        return s[i];
    }

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
