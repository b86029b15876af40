/*
 * Checks that a running scene allocates no managed memory once it has warmed up. The test fills a
 * headless host with spinning sprites, animators, a line, a particle system and a custom drawing
 * pass, steps it until its buffers have grown, then measures the bytes allocated over 30 more
 * frames. The warm-up has to come before the first reading, or growing lists would be counted.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Rendering;

public class SteadyFrameTests
{
    private sealed class Spin : Component
    {
        public override void Update() => Transform.Rotate(0f, 0f, 90f * Time.DeltaTime);
    }

    [Fact]
    public void A_frame_of_sprites_animators_lines_particles_and_a_pass_allocates_nothing()
    {
        using var host = new HeadlessHost();
        using (host.Enter())
        {
            var cam = new GameObject("cam") { Tag = "MainCamera" };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var controller = new AnimatorController();
            controller.AddTrigger("Hit");
            controller.AddFloat("Speed");
            var a = controller.AddState("a", PlaceholderClips.For("Kastor", "idle"));
            var b = controller.AddState("b", PlaceholderClips.For("Kastor", "walk"));
            a.AddTransition(b).Greater("Speed", 0.5f);
            b.AddTransition(a).If("Hit");
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject("s" + i);
                // Lays the sprites out 20 to a row in 15 rows: x runs from -10 to 9 and y, by
                // integer division, from -7 to 7.
                go.Transform.Position = new Vector3(i % 20 - 10, i / 20 - 7, 0);
                go.AddComponent<SpriteRenderer>().Sprite = PlaceholderArt.TileSprite("t" + (i % 7));
                go.AddComponent<Spin>();
                if (i % 3 == 0) go.AddComponent<Animator>().Controller = controller;
            }
            var line = new GameObject("line").AddComponent<LineRenderer>();
            line.EndColor = Color.Red;
            new GameObject("fx").AddComponent<ParticleSystem>();
            RenderModule.For(host.Engine).AddPass(RenderPhase.Ui, l =>
            {
                l.AddRect(new Rect(0, 0, 100, 20), Color.Gray);
                l.AddText("score", new Vector2(4, 4), 12, Color.White);
            });
        }
        host.Step(90); // lists and the particle pool reach their size
        // This counter covers the calling thread only, so work done on another thread would not be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a pass on an empty scene, which would allocate nothing too.
        Assert.True(RenderModule.For(host.Engine).DrawList.Count > 150);
    }
}
