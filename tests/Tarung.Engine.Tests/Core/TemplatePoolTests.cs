/*
 * Checks that TemplatePool, which hands out copies of a template and reuses destroyed ones, makes
 * a reused copy behave like a new object. Each test builds a Rig, which holds a host, a registered
 * template and a pool with a reset callback. Its probes write their lifecycle calls into one
 * shared Journal, which tests clear just before the part they compare. Reuse is proved by getting
 * the same reference back, and it needs the host to step between the removal and the next Make.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.Physics;

namespace Tarung.Engine.Tests.Core;

public class TemplatePoolTests
{
    /// <summary>Counts what a reset can get wrong: Awake reads the setting reset put back.</summary>
    public sealed class Setting : Component
    {
        public int Value = 1;
        /// <summary>
        /// Holds the value as it stood when Awake ran, which shows whether reset came before or
        /// after it.
        /// </summary>
        public int SeenInAwake;
        public override void Awake() => SeenInAwake = Value;
    }

    /// <summary>
    /// Entering the host comes first and lasts until Dispose, because the objects made here and in
    /// the tests belong to the entered engine.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly List<string> Journal = new();
        public readonly TemplatePool Pool;
        readonly IDisposable _in;
        /// <summary>
        /// Places each copy made through Make one unit further along x.
        /// </summary>
        int _made;

        public Rig(Action<GameObject>? build = null, Action<GameObject>? reset = null)
        {
            _in = Host.Enter();
            Host.FrameTime = 0.02f; // one fixed step a frame
            var t = Host.Engine.Templates.Register("Shot", go =>
            {
                go.Tag = "Shot";
                go.AddComponent<Probe>().Journal = Journal;
                go.AddComponent<Setting>();
                build?.Invoke(go);
            });
            // The reset has to put back what the builder set and a test may change, here the tag
            // and the setting; parts a test adds through build are its own to reset.
            Pool = new TemplatePool(Host.Engine, t, go =>
            {
                go.Tag = "Shot";
                go.GetComponent<Setting>()!.Value = 1;
                reset?.Invoke(go);
            });
        }

        public GameObject Make(string label)
        {
            var go = Pool.Instantiate(new Vector3(_made++, 0, 0), Quaternion.Identity);
            // The label is set only after Instantiate, so a reused copy runs Awake and OnEnable
            // under the label of its last life. A test that compares those entries has to use the
            // same label twice.
            go.GetComponent<Probe>()!.Label = label;
            return go;
        }

        /// <summary>Another object of the same tag, made the ordinary way.</summary>
        public GameObject Other(string label)
        {
            var go = new GameObject(label) { Tag = "Shot" };
            var p = go.AddComponent<Probe>();
            p.Journal = Journal;
            p.Label = label;
            return go;
        }

        public void Dispose()
        {
            // The Enter scope is left before the host it belongs to is disposed.
            _in.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void ACopyMadeAgainTakesNewNumbersAndComesAfterWhatWasMadeMeanwhile()
    {
        using var r = new Rig();
        var a = r.Make("a");
        // The numbers are saved now because the same object will report new ones once it is
        // reused.
        int firstId = a.GetInstanceId(), firstProbeId = a.GetComponent<Probe>()!.GetInstanceId();
        r.Host.Step();
        var b = r.Other("b");
        GameObject.Destroy(a);
        r.Host.Step(2);
        var again = r.Make("a2");
        Assert.Same(a, again);
        Assert.True(again.GetInstanceId() > b.GetInstanceId(), "its number is newer than the object made while it was kept");
        Assert.True(again.GetComponent<Probe>()!.GetInstanceId() > firstProbeId);
        Assert.NotEqual(firstId, again.GetInstanceId());
        // The other object was made while the copy was kept, so it is found first although the
        // copy's C# object is older.
        Assert.Equal(new[] { b, again }, GameObject.FindGameObjectsWithTag("Shot"));
        Assert.Same(b, GameObject.FindWithTag("Shot"));

        r.Journal.Clear();
        r.Host.Step();
        // The reused copy gets its Start before the updates of this frame, and takes its turn
        // after b in both Update and LateUpdate.
        Assert.Equal(new[] { "a2.Start", "b.Update", "a2.Update", "b.LateUpdate", "a2.LateUpdate" }, r.Journal);
    }

    [Fact]
    public void RemovedItDiesLikeAnyObjectAndMadeAgainItWakesLikeANewOne()
    {
        using var r = new Rig();
        var a = r.Make("a");
        r.Host.Step();
        // Dirties the copy with a changed setting and a switch off and on, so that the reset and
        // the fresh Awake have something to undo.
        a.GetComponent<Setting>()!.Value = 9;
        a.SetActive(false);
        a.SetActive(true);
        r.Journal.Clear();
        GameObject.Destroy(a);
        r.Host.Step();
        Assert.Equal(new[] { "a.OnDisable", "a.OnDestroy" }, r.Journal);
        // The comparison uses the engine's own equality: the reference itself is still there, as
        // Assert.Same shows further down.
        Assert.True(a == null, "a kept copy reads as gone");
        Assert.Null(GameObject.FindWithTag("Shot"));
        Assert.Equal(1, r.Pool.KeptCount);

        r.Host.Step();
        r.Journal.Clear();
        var again = r.Make("a");
        Assert.Same(a, again);
        Assert.True(again.IsAlive && again.ActiveInHierarchy);
        Assert.Equal("Shot(Clone)", again.Name);
        var setting = again.GetComponent<Setting>()!;
        // The second 1 proves the order: had Awake run before the reset, it would have seen the 9
        // left from the last life.
        Assert.Equal((1, 1), (setting.Value, setting.SeenInAwake));
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, r.Journal);
        r.Host.Step();
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, r.Journal);
    }

    [Fact]
    public void NothingIsMadeAgainBeforeTheListsHaveDroppedItAndAFixedStepHasRun()
    {
        using var r = new Rig();
        var a = r.Make("a");
        GameObject.DestroyImmediate(a);
        Assert.NotSame(a, r.Make("b")); // the lists still hold it
        r.Host.Step();
        // After one full step the first copy is free again, and it is handed out instead of a new
        // one.
        Assert.Same(a, r.Make("c"));

        using var paused = new Rig();
        var d = paused.Make("d");
        paused.Host.Step();
        GameObject.Destroy(d);
        paused.Host.Engine.Time.TimeScale = 0f;
        paused.Host.Step(3); // frames end, but no fixed step runs: its last touches are not over
        Assert.NotSame(d, paused.Make("e"));
        paused.Host.Engine.Time.TimeScale = 1f;
        paused.Host.Step();
        Assert.Same(d, paused.Make("f"));
    }

    [Fact]
    public void ALastLifesTimedRemovalIsDroppedAndTheTemplatesOwnComesBack()
    {
        // The template ends its copies after a second, as an effect does.
        using var r = new Rig(build: go => GameObject.Destroy(go, 1f));
        var a = r.Make("a");
        // The copy now has removals due at 0.5 s and 1 s, and is destroyed by hand at 0.3 s. It is
        // made again at about 0.34 s, so the template's own removal falls due at about 1.34 s. The
        // checks below land at about 1.24 s, still alive, and 1.44 s, gone.
        GameObject.Destroy(a, 0.5f);
        r.Host.StepSeconds(0.3f);
        GameObject.Destroy(a);
        r.Host.Step();
        // Made again in the next frame's update, before that frame looks at its timed removals.
        GameObject? again = null;
        // The callback runs on every update; ??= makes the copy on the first one only.
        r.Other("maker").GetComponent<Probe>()!.OnUpdate = _ => again ??= r.Make("a");
        r.Host.Step();
        Assert.Same(a, again);
        r.Host.StepSeconds(0.9f); // past both of the last life's removals
        Assert.True(again!.IsAlive);
        r.Host.StepSeconds(0.2f);
        Assert.False(again.IsAlive);
    }

    /// <summary>
    /// A child, a second Setting or a missing Setting each change the copy's shape; the unload case
    /// leaves the shape alone and ends the scene instead.
    /// </summary>
    public static TheoryData<string> Changes => new() { "child", "added", "removed", "unload" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void ACopyWhoseShapeChangedOrWhoseSceneEndsIsNotKept(string change)
    {
        using var r = new Rig();
        r.Host.Engine.Scenes.Register("Next", _ => { });
        var a = r.Make("a");
        r.Host.Step();
        switch (change)
        {
            case "child": new GameObject("c").Transform.SetParent(a.Transform); break;
            case "added": a.AddComponent<Setting>(); break;
            case "removed": GameObject.DestroyImmediate(a.GetComponent<Setting>()); break;
        }
        // Loading the next scene does the removing in the unload case, so Destroy is not called
        // there.
        if (change == "unload") r.Host.LoadScene("Next");
        else GameObject.Destroy(a);
        r.Host.Step(2);
        Assert.Equal(0, r.Pool.KeptCount);
        Assert.NotSame(a, r.Make("b"));
    }

    [Fact]
    public void AScenesEndLetsGoOfKeptCopies()
    {
        using var r = new Rig();
        r.Host.Engine.Scenes.Register("Next", _ => { });
        GameObject.Destroy(r.Make("a"));
        r.Host.Step(2);
        // The copy must be seen as kept first, or the zero after the load would prove nothing.
        Assert.Equal(1, r.Pool.KeptCount);
        r.Host.LoadScene("Next");
        Assert.Equal(0, r.Pool.KeptCount);
    }

    [Fact]
    public void ABodyMadeAgainJoinsThePhysicsAnewAndTouchesAsANewShape()
    {
        var touches = new List<string>();
        // With no gravity the copy stays where it is put, and the trigger makes the overlap reach
        // the wall as enter and exit calls.
        using var r = new Rig(build: go =>
        {
            go.AddComponent<Rigidbody2D>().GravityScale = 0;
            go.AddComponent<CircleCollider2D>().IsTrigger = true;
        });
        var physics = PhysicsModule.Of(r.Host.Engine);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(10, 0, 0);
        wall.AddComponent<BoxCollider2D>().Size = new Vector2(1, 4);
        wall.AddComponent<TouchLog>().Seen = touches;
        // Counted with the wall already in place, so later differences come from the copies alone.
        int bodies = physics.BodyCount;

        // Made through the pool directly because Make would put it at x = 0, away from the wall.
        var a = r.Pool.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        r.Host.Step();
        int first = a.GetComponent<CircleCollider2D>()!.GetInstanceId();
        GameObject.Destroy(a);
        r.Host.Step(2);
        // A kept copy must not stay in the physics, and its exit must still be reported under the
        // number it had while alive.
        Assert.Equal(bodies, physics.BodyCount);
        Assert.Equal(new[] { $"enter {first}", $"exit {first}" }, touches);

        var again = r.Pool.Instantiate(new Vector3(10, 0, 0), Quaternion.Identity);
        Assert.Same(a, again);
        // The body is back as soon as Instantiate returns, before any step.
        Assert.Equal(bodies + 1, physics.BodyCount);
        r.Host.Step();
        int second = again.GetComponent<CircleCollider2D>()!.GetInstanceId();
        Assert.NotEqual(first, second);
        Assert.Equal($"enter {second}", touches[^1]);
        Assert.True(again.GetComponent<CircleCollider2D>()!.IsTouching(wall.GetComponent<BoxCollider2D>()!));
    }

    /// <summary>
    /// Names each contact by the other collider's instance number, which is what tells two lives of
    /// one object apart.
    /// </summary>
    public sealed class TouchLog : Component, IContactHandler2D
    {
        public List<string> Seen = new();
        public void OnTriggerEnter2D(Collider2D other) => Seen.Add($"enter {other.GetInstanceId()}");
        public void OnTriggerExit2D(Collider2D other) => Seen.Add($"exit {other.GetInstanceId()}");
    }
}
