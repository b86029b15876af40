/*
 * Tests that a particle spray which is reused or rewound plays like a newly made one. The nested
 * Rig holds a headless host with a fixed frame time, a template that builds the spray, and a pool
 * whose callback rewinds it. Tests make copies through the pool or straight from the template,
 * step the host, and compare the particle lists exactly. Copies that share an instance number must
 * spray alike, while copies with numbers of their own must differ.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.Rendering;

namespace Tarung.Engine.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>A one-shot spray with a burst, a steady rate that leaves a fraction owed each frame, and gravity.</summary>
    sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly TemplatePool Pool;
        public readonly Template Spray;
        /// <summary>When set, a copy made from <see cref="Spray"/> takes this number before it wakes.</summary>
        public int? NextId;
        /// <summary>
        /// The scope from Host.Enter, held open for the whole test and closed before the host
        /// itself is disposed.
        /// </summary>
        readonly IDisposable _in;

        public Rig()
        {
            _in = Host.Enter();
            Host.FrameTime = 0.03f; // 1.5 particles owed a frame
            Spray = Host.Engine.Templates.Register("Spray", go =>
            {
                var ps = go.AddComponent<ParticleSystem>();
                ps.Loop = false;
                ps.Duration = 0.3f;
                ps.EmissionRate = 50f;
                ps.Burst = 6;
                ps.MaxParticles = 24;
                ps.StartLifetime = 0.4f;
                ps.SpreadAngle = 120f;
                ps.Gravity = 3f;
                if (NextId is { } id) ps.InstanceId = id;
                // Cleared after one use, so that only the next copy takes the number and later
                // ones keep their own.
                NextId = null;
            });
            Pool = new TemplatePool(Host.Engine, Spray, go => go.GetComponent<ParticleSystem>()!.Rewind());
        }

        public static ParticleSystem Of(GameObject go) => go.GetComponent<ParticleSystem>()!;

        public static List<(Vector2, Vector2)> Particles(ParticleSystem ps)
        {
            var list = new List<(Vector2, Vector2)>();
            for (int i = 0; i < ps.ParticleCount; i++) list.Add(ps.ParticleAt(i));
            return list;
        }

        public void Dispose()
        {
            _in.Dispose();
            Host.Dispose();
        }
    }

    [Fact]
    public void AKeptSprayMadeAgainEmitsExactlyWhatANewOneWithItsNumberWould()
    {
        using var r = new Rig();
        var first = r.Pool.Instantiate(new Vector3(-4, 1, 0), Quaternion.Identity);
        // Its last life ends mid-spray: particles alive, a fraction owed, the seed moved on, started once.
        r.Host.Step(4);
        Assert.True(Rig.Of(first).ParticleCount > 0 && Rig.Of(first).IsPlaying);
        GameObject.Destroy(first);
        r.Host.Step(2);

        var at = new Vector3(2, 3, 0);
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.7f);
        var again = r.Pool.Instantiate(at, turned);
        Assert.Same(first, again);
        // Read after the reuse, so the new copy takes the number the kept spray has now, which is
        // what its particles are compared under.
        r.NextId = Rig.Of(again).GetInstanceId();
        var fresh = r.Host.Engine.Templates.Instantiate(r.Spray, at, turned);
        Assert.Equal(Rig.Of(again).GetInstanceId(), Rig.Of(fresh).GetInstanceId());

        // The first comparison comes before any step, so it covers the burst alone. Thirty frames
        // of 0.03 s make 0.9 s, past the 0.3 s duration plus the 0.4 s lifetime, so the last
        // particle has died by the end.
        for (int frame = 0; frame < 30; frame++)
        {
            var (a, f) = (Rig.Of(again), Rig.Of(fresh));
            Assert.True(a.IsPlaying == f.IsPlaying, $"frame {frame}: playing");
            Assert.Equal(Rig.Particles(f), Rig.Particles(a));
            r.Host.Step();
        }
        Assert.Equal(0, Rig.Of(fresh).ParticleCount); // the whole spray was compared, to its end
    }

    [Fact]
    public void ABurstSpraysFromWhereTheCopyIsPlacedWithASeedOfItsOwn()
    {
        using var r = new Rig();
        var a = Rig.Of(r.Host.Engine.Templates.Instantiate(r.Spray, new Vector3(5, -2, 0), Quaternion.Identity));
        var b = Rig.Of(r.Host.Engine.Templates.Instantiate(r.Spray, new Vector3(5, -2, 0), Quaternion.Identity));
        Assert.Equal(6, a.ParticleCount);
        Assert.All(Rig.Particles(a), p => Assert.Equal(new Vector2(5, -2), p.Item1));
        // Place and settings are the same for both, so only a different seed can make the lists
        // differ.
        Assert.NotEqual(Rig.Particles(a), Rig.Particles(b));
    }

    [Fact]
    public void RewoundASystemPlaysAgainFromItsStartAndKeepsItsBuffer()
    {
        using var r = new Rig();
        var go = r.Host.Engine.Templates.Instantiate(r.Spray, Vector3.Zero, Quaternion.Identity);
        var ps = Rig.Of(go);
        var start = Rig.Particles(ps);
        // 20 frames make 0.6 s, twice the duration.
        r.Host.Step(20);
        Assert.False(ps.IsPlaying); // its duration is over

        ps.Rewind();
        Assert.Equal((0, false), (ps.ParticleCount, ps.IsPlaying));
        // The measured stretch holds a full play, step, rewind and play, so a buffer made anew by
        // either Rewind or Play would show up as allocated bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        ps.Play();
        r.Host.Step();
        ps.Rewind();
        ps.Play();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(start, Rig.Particles(ps));
    }
}
