using System.Diagnostics;
using System.Runtime;

namespace Tarung.Bench;

/// <summary>
/// Warm-up that lasts until the runtime has stopped compiling: the tiered compiler keeps replacing
/// hot methods with optimised code for a while, and frames measured before it is done read slow.
/// Done after at least <see cref="MinFrames"/> frames once no method has been compiled for
/// <see cref="QuietSeconds"/>; gives up after <see cref="MaxSeconds"/> and says so.
/// </summary>
internal sealed class WarmUp(int minFrames = 150)
{
    public const double QuietSeconds = 1.5;
    public const double MaxSeconds = 60;
    public readonly int MinFrames = minFrames;
    public int Frames { get; private set; }
    public bool Done { get; private set; }
    public bool Settled { get; private set; }

    readonly Stopwatch _clock = Stopwatch.StartNew();
    long _compiled = JitInfo.GetCompiledMethodCount();
    double _lastChange, _doneAt;

    /// <summary>Counts one warm-up frame; true once measuring may start.</summary>
    public bool Tick()
    {
        if (Done) return true;
        Frames++;
        long compiled = JitInfo.GetCompiledMethodCount();
        double now = _clock.Elapsed.TotalSeconds;
        if (compiled != _compiled) { _compiled = compiled; _lastChange = now; }
        if (Frames >= MinFrames && now - _lastChange >= QuietSeconds) Done = Settled = true;
        else if (now >= MaxSeconds) Done = true;
        if (Done) _doneAt = now;
        return Done;
    }

    /// <summary>Runs <paramref name="frame"/> until warm; returns the number of frames it took.</summary>
    public int Run(Action frame)
    {
        while (!Done) { frame(); Tick(); }
        return Frames;
    }

    /// <summary>The report line: how long the warm-up ran and whether the compiler had finished.</summary>
    public string Line => Settled
        ? $"  warm-up: {Frames} frames in {_doneAt:F1} s; fully optimised code: no method compiled in the last {QuietSeconds} s ({_compiled:N0} compiled in all)"
        : $"  warm-up: {Frames} frames, stopped after {MaxSeconds} s with the compiler still at work ({_compiled:N0} methods compiled); frames may include unoptimised code";
}

/// <summary>
/// Where the warm-up leaves the young generation (bytes allocated since its last collection, and
/// between its last two: about what the collector lets it take). Once warm it is emptied, so every
/// build starts measuring at the same point of the collector's cycle and a collection in the
/// measured frames is one they caused.
/// </summary>
internal sealed class YoungGeneration
{
    int _collections = GC.CollectionCount(0);
    long _atCollection = GC.GetTotalAllocatedBytes(), _lastGap, _left;

    public void AfterWarmUpFrame(bool warm)
    {
        long allocated = GC.GetTotalAllocatedBytes();
        if (GC.CollectionCount(0) != _collections)
        {
            _collections = GC.CollectionCount(0);
            _lastGap = allocated - _atCollection;
            _atCollection = allocated;
        }
        if (!warm) return;
        _left = allocated - _atCollection;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public string Line =>
        $"  young generation after the warm-up: {_left / 1024} KB allocated since its last collection ({_lastGap / 1024} KB between its last two); emptied by a full collection before measuring";
}
