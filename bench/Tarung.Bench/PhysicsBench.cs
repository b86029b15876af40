/*
 * Times the physics step alone, without the rest of the engine frame. Run builds floors, bodies
 * and triggers by hand in a headless host, then loops: it first sets velocities and moves triggers
 * as game code would, then calls PhysicsStep between two clock readings. The first 200 rounds warm
 * up and are not recorded.
 */
using System.Diagnostics;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Bench;

/// <summary>Cost of one 20 ms physics step: 200 walking bodies over 500 fixed tiles, with 100 triggers moved by position.</summary>
internal static class PhysicsBench
{
    public static int Run(string[] args)
    {
        int steps = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 2000;
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        // The fixed seed gives each run the same starting layout, which keeps results comparable
        // between builds.
        var random = new Random(7);

        // Five floors of 100 one-unit tiles.
        for (int row = 0; row < 5; row++)
            for (int i = 0; i < 100; i++)
            {
                var tile = new GameObject("Tile") { Tag = "Ground" };
                tile.Transform.Position = new Vector3(i, row * 4, 0);
                tile.AddComponent<BoxCollider2D>();
            }

        var bodies = new List<Rigidbody2D>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject("Fighter" + i) { Tag = "Player" };
            // Starts 1.5 above the centre of a random floor: row 2 lies at y 8, so the body begins
            // at 9.5 and drops onto it.
            go.Transform.Position = new Vector3(1 + random.Next(98), 1.5f + 4 * random.Next(5), 0);
            if (i % 2 == 0) go.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 1.2f);
            else go.AddComponent<CircleCollider2D>().Radius = 0.4f;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
            rb.GravityScale = 2.5f;
            bodies.Add(rb);
        }

        var triggers = new List<Transform>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Pickup" + i) { Tag = "coin" };
            go.Transform.Position = new Vector3(random.Next(100), 1 + 4 * (i % 5), 0);
            var c = go.AddComponent<CircleCollider2D>();
            c.Radius = 0.4f;
            c.IsTrigger = true;
            triggers.Add(go.Transform);
        }

        var samples = new List<double>(steps);
        long allocated = 0;
        // Negative steps are the warm-up; recording starts at step 0.
        for (int step = -200; step < steps; step++)
        {
            // Game side of the frame: fighters walk and turn, pickups drift.
            for (int i = 0; i < bodies.Count; i++)
            {
                var rb = bodies[i];
                // Neighbours walk in opposite directions and turn when step / 100 changes: at step
                // 250 the quotient is 2, so body 0 goes right and body 1 left.
                float dir = ((step / 100 + i) & 1) == 0 ? 1f : -1f;
                rb.Velocity = new Vector2(3f * dir, rb.Velocity.Y);
                // Adding i spreads the upward pushes out, so two or three bodies get one in any
                // step instead of all 200 together.
                if ((step + i) % 90 == 0) rb.AddForce(new Vector2(0, 500));
            }
            for (int i = 0; i < triggers.Count; i++)
            {
                var p = triggers[i].Position;
                // The sine is added to the position at each step, so a trigger sweeps about 4
                // units over some 126 steps, not 0.1.
                triggers[i].Position = new Vector3(p.X + MathF.Sin((step + i * 13) * 0.05f) * 0.1f, p.Y, 0);
            }

            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            physics.PhysicsStep(0.02f);
            long t1 = Stopwatch.GetTimestamp();
            if (step >= 0)
            {
                samples.Add(Stats.Ms(t1 - t0));
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            }
        }

        Console.WriteLine($"bodies={physics.BodyCount} shapes={physics.ColliderCount} solver contacts={physics.World.ContactCount}");
        Console.WriteLine($"physics step ms: median {Stats.Median(samples):F3}  p99 {Stats.Percentile(samples, 99):F3}  over {steps} steps");
        Console.WriteLine($"allocated per step: {allocated / (double)steps:F0} bytes");
        return 0;
    }
}
