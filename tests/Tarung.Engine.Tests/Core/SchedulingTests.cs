/*
 * Covers delayed calls made by method name and coroutines: when they first run, when they resume,
 * how they are cancelled and how the time scale affects them. Tests schedule work on a probe, step
 * a HeadlessHost by frames or seconds, then read the probe's call count, its journal or a local
 * log. The last test swaps the probe for Quiet, so that memory use can be measured.
 */
using System.Collections;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

public class SchedulingTests
{
    [Fact]
    public void ZeroDelayCallRunsOnTheNextFrameEvenAtTimeScaleZero()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        Time.TimeScale = 0;
        p.Invoke(nameof(Probe.Ping), 0f);
        // Even with zero delay the method isn't called inside Invoke; it waits for a frame.
        Assert.Equal(0, p.Calls);
        host.Step();
        Assert.Equal(1, p.Calls);
        p.Invoke(nameof(Probe.Ping), 0.5f);
        host.Step(30);
        Assert.Equal(1, p.Calls); // scaled time is stopped
        // The delay starts counting only now: 0.55 s of scaled time passes the 0.5 s that stood
        // still before.
        Time.TimeScale = 1;
        host.StepSeconds(0.55f);
        Assert.Equal(2, p.Calls);
    }

    [Fact]
    public void CallsOfOneNameStackAndCancelByName()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        // A second call under the same name adds to the first instead of replacing it, so both run
        // and Calls reaches 2.
        p.Invoke(nameof(Probe.Ping), 0.1f);
        Assert.True(p.IsInvoking(nameof(Probe.Ping)));
        host.StepSeconds(0.2f);
        Assert.Equal(2, p.Calls);
        Assert.False(p.IsInvoking(nameof(Probe.Ping)));
        p.Invoke(nameof(Probe.Ping), 0.1f);
        p.CancelInvoke(nameof(Probe.Ping));
        host.StepSeconds(0.2f);
        Assert.Equal(2, p.Calls);
    }

    [Fact]
    public void RepeatingCallFiresAtMostOncePerFrame()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        p.InvokeRepeating(nameof(Probe.Ping), 0f, 0.01f);
        host.Step(5, 0.1f); // each frame covers ten periods
        // Fifty periods pass in these five frames, yet missed ones are not made up: one call per
        // frame gives 5.
        Assert.Equal(5, p.Calls);
        p.CancelInvoke();
        host.Step(3);
        Assert.Equal(5, p.Calls);
    }

    [Fact]
    public void UnknownMethodLogsAndSchedulesNothing()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke("NoSuchMethod", 0f);
        // Without a name, IsInvoking asks about calls of any name.
        Assert.False(p.IsInvoking());
        Assert.True(host.LogContains("NoSuchMethod"));
    }

    [Fact]
    public void RoutineFirstStepRunsInsideStartAndShortWaitsResumeNextFrame()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add("a" + host.Engine.FrameCount);
            yield return new WaitForSeconds(0f);
            log.Add("b" + host.Engine.FrameCount);
            yield return new WaitForSeconds(0.001f);
            log.Add("c" + host.Engine.FrameCount);
            yield return null;
            log.Add("d" + host.Engine.FrameCount);
        }
        var r = p.StartCoroutine(Body());
        Assert.Equal(new[] { "a0" }, log);
        host.Step(4);
        // The body runs up to its first yield inside StartCoroutine, at frame 0. Waits of 0 s and
        // 0.001 s both cost one whole frame, just as null does, which gives frames 1, 2 and 3; the
        // fourth step is spare.
        Assert.Equal(new[] { "a0", "b1", "c2", "d3" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void RoutinesDueTogetherResumeInStartOrderAndStopWorks()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        var log = new List<string>();
        IEnumerator Body(string n)
        {
            yield return new WaitForSeconds(0.1f);
            log.Add(n);
        }
        p.StartCoroutine(Body("first"));
        var second = p.StartCoroutine(Body("second"));
        p.StartCoroutine(Body("third"));
        // Stopping the middle routine must not disturb the order of its neighbours, which fall due
        // in the same frame.
        p.StopCoroutine(second);
        host.StepSeconds(0.2f);
        Assert.Equal(new[] { "first", "third" }, log);
    }

    [Fact]
    public void AStoppedRoutineCannotBeRestarted()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        var body = p.Counter(5);
        var r = p.StartCoroutine(body);
        p.StopCoroutine(r);
        // The same iterator is handed over again, having only produced tick0. If it were resumed,
        // it would go on with tick1, so the single tick in the journal is the telling check; five
        // frames would finish a resumed run as well.
        var again = p.StartCoroutine(body);
        host.Step(5);
        Assert.True(again.IsDone);
        Assert.Single(p.Journal, x => x.Contains("tick"));
    }

    [Fact]
    public void RoutineByNameWithArgumentAndNestedWaits()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        var other = new GameObject("b").AddComponent<Probe>();
        bool after = false;
        IEnumerator Outer()
        {
            // The outer routine waits for the inner one to end, not just for its last tick. tick0
            // comes at once, tick1 and tick2 in frames 1 and 2, and the inner routine ends in
            // frame 3, so after is false at frame 2 and true by frame 4.
            yield return other.StartCoroutine("Counter", 3);
            after = true;
        }
        p.StartCoroutine(Outer());
        host.Step(2);
        Assert.False(after);
        host.Step(2);
        Assert.True(after);
        Assert.Equal(3, other.Journal.Count(x => x.Contains("tick")));
    }

    [Fact]
    public void TimedWaitsStopAtTimeScaleZeroButFramesGoOn()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        bool scaledDone = false, realDone = false;
        IEnumerator Scaled() { yield return new WaitForSeconds(0.2f); scaledDone = true; }
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.2f); realDone = true; }
        Time.TimeScale = 0;
        p.StartCoroutine(Scaled());
        p.StartCoroutine(Real());
        // Counted beforehand to show that Update keeps running while scaled time stands still.
        int updatesBefore = p.Journal.Count(x => x == "p.Update");
        host.StepSeconds(0.5f);
        Assert.False(scaledDone);
        Assert.True(realDone);
        Assert.True(p.Journal.Count(x => x == "p.Update") > updatesBefore);
    }

    [Fact]
    public void ManyRoutinesAndCallsStepWithoutAllocating()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Quiet>();
        // The iterators are allocated here, before measuring; resuming one creates nothing new.
        for (int i = 0; i < 100; i++) p.StartCoroutine(p.Forever());
        for (int i = 0; i < 100; i++) p.InvokeRepeating(nameof(Quiet.Tick), 0.01f, 0.02f);
        // Ten unmeasured frames let first-use allocations happen before the baseline is taken.
        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Without this, the test would also pass if the repeating calls never ran.
        Assert.True(p.Ticks > 0);
    }
}

/// <summary>
/// Stands in for Probe where allocations are counted, since each Probe hook builds a string and
/// grows its journal.
/// </summary>
public class Quiet : Component
{
    public int Ticks;
    public void Tick() => Ticks++;
    /// <summary>
    /// Never ends, so all hundred routines are still active throughout the measured frames.
    /// </summary>
    public IEnumerator Forever()
    {
        while (true) yield return null;
    }
}
