/*
 * Measures what a frame costs in one headless scene of 2000 objects, then what a lookup by name or
 * tag costs. Mover, Stepper and Waiter are small loads for the frame update, the fixed update, the
 * delayed calls and the routines. Run builds the scene, starts the waiters, steps 200 frames as
 * warm-up and only then measures.
 */
using System.Collections;
using System.Diagnostics;
using Tarung.Engine;

namespace Tarung.Bench;

internal sealed class Mover : Component
{
    public float Speed = 1f;
    private float _x;
    public override void Update() => _x += Speed * Time.DeltaTime;
}

internal sealed class Stepper : Component
{
    private float _v;
    public override void FixedUpdate() => _v += 0.1f;
}

internal sealed class Waiter : Component
{
    /// <summary>
    /// One wait object serves all waiters, so a turn of the loop creates no new one to show up in
    /// the allocation per frame.
    /// </summary>
    private static readonly WaitForSeconds s_wait = new(0.05f);
    public int Ticks;
    public void Tick() => Ticks++;
    public IEnumerator Loop()
    {
        while (true)
        {
            yield return s_wait;
            yield return null;
        }
    }
}

/// <summary>Frame cost of a busy headless scene: objects, hooks, delayed calls and routines.</summary>
internal static class CoreBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 2000;
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var waiters = new List<Waiter>();
        // The loads overlap by index: all 2000 objects get a Mover, the first 1000 also a Stepper
        // and the first 200 also a Waiter, 3200 added components in all.
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("obj" + i) { Tag = i % 10 == 0 ? "Player" : "Untagged" };
            go.AddComponent<Mover>();
            if (i < 1000) go.AddComponent<Stepper>();
            if (i < 200) waiters.Add(go.AddComponent<Waiter>());
        }
        foreach (var w in waiters)
        {
            w.StartCoroutine(w.Loop());
            w.InvokeRepeating(nameof(Waiter.Tick), 0.01f, 0.1f);
        }
        host.Step(200);

        var (samples, alloc) = Stats.Frames(host.Engine, frames);

        var sw = new Stopwatch();
        long f0 = GC.GetAllocatedBytesForCurrentThread();
        sw.Start();
        for (int i = 0; i < 10000; i++) { GameObject.Find("obj1999"); GameObject.FindWithTag("Player"); }
        // Each of the 10000 turns makes two lookups, hence 20000; a loop of 100 ms would give 5 us
        // per call.
        double findUs = sw.Elapsed.TotalMilliseconds * 1000 / 20000;
        long findAlloc = GC.GetAllocatedBytesForCurrentThread() - f0;

        Console.WriteLine($"objects=2000 components={host.Engine.AllObjects.Sum(o => o.GetComponents<Component>().Length) - 2000} routines={host.Engine.RunningRoutines} delayed={host.Engine.PendingDelayedCalls}");
        Console.WriteLine($"frame ms: median {Stats.Median(samples):F3}  p99 {Stats.Percentile(samples, 99):F3}  over {frames} frames");
        Console.WriteLine($"allocated per frame (steady state): {alloc / (double)frames:F1} bytes");
        Console.WriteLine($"find by name/tag: {findUs:F2} us per call, {findAlloc} bytes allocated in 20000 calls");
        return 0;
    }
}
