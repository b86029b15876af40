/*
 * Pins down when the engine calls component hooks and when objects appear, vanish and can be
 * found. Each test builds its own HeadlessHost, enters it before using the static calls, then
 * advances frames by hand and compares a probe's journal with the exact hook order expected.
 * Several checks rely on destruction being deferred: a removed object equals null only after the
 * frame has been stepped, while the C# reference itself stays usable.
 */
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void HooksRunInOrderAndStartWaitsForTheFrame()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Awake and OnEnable have already run when AddComponent returns; no frame has been stepped
        // yet.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.Journal);
    }

    /// <summary>
    /// Seen is assigned after AddComponent returns. If Awake ran inside that call, as it does
    /// outside a template, the entries would land in the probe's default list and be missing from
    /// seen.
    /// </summary>
    [Fact]
    public void TemplateComponentsWakeAfterTheWholeTreeIsBuiltAndPlaced()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var seen = new List<string>();
        var t = host.Engine.Templates.Register("Box", go =>
        {
            go.Transform.Position = new System.Numerics.Vector3(0, 0, 5);
            var a = go.AddComponent<PositionProbe>();
            a.Seen = seen;
            var child = new GameObject("child");
            child.Transform.SetParent(go.Transform, false);
            child.AddComponent<PositionProbe>().Seen = seen;
        });
        var made = GameObject.Instantiate(t, new System.Numerics.Vector2(3, 4));
        Assert.Equal("Box(Clone)", made.Name);
        Assert.Equal(new System.Numerics.Vector3(3, 4, 5), made.Transform.Position); // 2-D position keeps z
        // The child has no local offset, so it reports the root's final position, and the root
        // wakes before it.
        Assert.Equal(new[] { "Box(Clone)@3,4", "child@3,4" }, seen);
    }

    [Fact]
    public void InactiveObjectWakesOnlyWhenActivated()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = new GameObject("a");
        // Deactivated before the component is added, so that even Awake is held back.
        go.SetActive(false);
        var p = go.AddComponent<Probe>();
        host.Step(2);
        Assert.Empty(p.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        host.Step();
        // Index 2 is the first entry after Awake and OnEnable, so Start comes before any Update.
        Assert.Equal("p.Start", p.Journal[2]);
        go.SetActive(false);
        Assert.Equal("p.OnDisable", p.Journal[^1]);
    }

    [Fact]
    public void DisabledComponentSkipsHooksAndStartsWhenEnabled()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        // Disabling before the first frame holds Start back too; it runs once the component is
        // enabled again, in the next frame.
        p.Enabled = false;
        host.Step(2);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable" }, p.Journal);
        p.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.Journal);
    }

    [Fact]
    public void DeferredRemovalKeepsObjectReadableUntilEndOfFrame()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var victim = new GameObject("victim");
        var vp = victim.AddComponent<Probe>();
        vp.Label = "v";
        var child = new GameObject("child");
        child.Transform.SetParent(victim.Transform);
        bool sawAliveAfterDestroy = false;
        var killer = new GameObject("killer").AddComponent<Probe>();
        killer.OnUpdate = _ =>
        {
            // The first Step is frame 1, so the removal happens during the second Step, after the
            // journal has been cleared.
            if (host.Engine.FrameCount != 2) return;
            GameObject.Destroy(victim);
            GameObject.Destroy(victim); // twice is harmless
            // Read inside the same callback, before the frame ends, when the object must still
            // compare as alive and be findable by name.
            sawAliveAfterDestroy = victim != null && GameObject.Find("victim") != null;
        };
        host.Step();
        vp.Journal.Clear();
        host.Step();
        // LateUpdate is filtered out, so the test holds whether or not the victim still receives
        // it in the frame of its removal.
        Assert.True(sawAliveAfterDestroy);
        // Victim was created first, so it updated before the killer; no more hooks after, then disable + destroy.
        Assert.Equal(new[] { "v.Update", "v.OnDisable", "v.OnDestroy" }, vp.Journal.Where(x => x != "v.LateUpdate"));
        // Uses == because the engine's comparison reports a removed object as null. Assert.Null
        // would look at the reference, which is still set. The child goes with its parent.
        Assert.True(victim == null);
        Assert.True(child == null);
        Assert.True(vp == null);
        Assert.Equal("victim", victim!.Name); // a removed object keeps its fields
        Assert.Null(GameObject.Find("victim"));
    }

    [Fact]
    public void RemovalCancelsDelayedCallsAndRoutines()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        p.Invoke(nameof(Probe.Ping), 0.1f);
        var r = p.StartCoroutine(p.Counter(10));
        // Destroy waits for the end of the frame, which is why the routine still gets one
        // resumption, while the call due after 0.1 s is never made.
        GameObject.Destroy(p.GameObject);
        host.Step(10);
        Assert.Equal(0, p.Calls);
        Assert.True(r.IsDone);
        Assert.Equal(2, p.Journal.Count(x => x.Contains("tick"))); // inside start, then once more before the end-of-frame removal
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = new GameObject("a");
        var p = go.AddComponent<Probe>();
        // Unlike Destroy, this takes effect before the call returns, so no Step is needed. Start
        // is absent from the journal because no frame ever ran.
        GameObject.DestroyImmediate(p);
        Assert.True(p == null);
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Probe>());
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnDestroy" }, p!.Journal);
    }

    [Fact]
    public void DelayedDestroyUsesScaledTime()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var go = new GameObject("a");
        GameObject.Destroy(go, 0.5f);
        // At 0.4 s the 0.5 s delay has not run out; the next 0.2 s bring the total to 0.6 s and
        // pass it.
        host.StepSeconds(0.4f);
        Assert.True(go != null);
        host.StepSeconds(0.2f);
        Assert.True(go == null);
    }

    [Fact]
    public void QuitRunsEveryQuitHook()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var p = new GameObject("a").AddComponent<Probe>();
        host.Step();
        Application.Quit();
        // The quit hook is looked for only after another frame has been stepped.
        host.Step();
        Assert.Contains("p.Quit", p.Journal);
    }

    [Fact]
    public void FindingSkipsInactiveAndDoesNotAllocate()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        // Fifty objects make the searches do real work; n49 is the last one created.
        for (int i = 0; i < 50; i++) new GameObject("n" + i).Tag = "T";
        var hidden = new GameObject("hidden");
        hidden.SetActive(false);
        Assert.Null(GameObject.Find("hidden"));
        Assert.NotNull(GameObject.Find("n49"));
        // One call of each before measuring keeps first-use allocations out of the count.
        GameObject.Find("n49");
        GameObject.FindWithTag("T");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { GameObject.Find("n49"); GameObject.FindWithTag("T"); }
        // The counter covers this thread alone, so tests running in parallel don't disturb it. A
        // single allocation in the 200 searches fails the test.
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void TaggedObjectsAreFoundInCreationOrderThroughRetaggingHidingAndRemoval()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var a = new GameObject("a");
        var b = new GameObject("b") { Tag = "T" };
        var c = new GameObject("c") { Tag = "T" };
        a.Tag = "T";    // tagged last, still found first
        // Order follows creation, not tagging: b and c had the tag before a did.
        Assert.Equal(new[] { a, b, c }, GameObject.FindGameObjectsWithTag("T"));
        Assert.Same(a, GameObject.FindWithTag("T"));

        b.Tag = "U";
        c.SetActive(false);
        // Retagging removes b and hiding removes c, leaving a alone; c must return to the results
        // once shown again.
        Assert.Equal(new[] { a }, GameObject.FindGameObjectsWithTag("T"));
        Assert.Same(b, GameObject.FindWithTag("U"));
        c.SetActive(true);
        GameObject.Destroy(a);
        host.Step();
        Assert.Equal(new[] { c }, GameObject.FindGameObjectsWithTag("T"));

        // A null tag counts as "Untagged". b carries "U" by now, so it must not turn up there.
        c.Tag = null!;
        Assert.Empty(GameObject.FindGameObjectsWithTag("T"));
        Assert.Contains(c, GameObject.FindGameObjectsWithTag("Untagged"));
        Assert.DoesNotContain(b, GameObject.FindGameObjectsWithTag("Untagged"));
    }
}

/// <summary>
/// Notes its object's name and world position at the moment it wakes, which shows whether placement
/// came first.
/// </summary>
public class PositionProbe : Component
{
    /// <summary>
    /// Tests replace this list with a shared one, so it must be set before Awake for the entry to
    /// reach them.
    /// </summary>
    public List<string> Seen = new();
    public override void Awake() => Seen.Add($"{Name}@{Transform.Position.X},{Transform.Position.Y}");
}
