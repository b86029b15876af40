/*
 * Measures drawing one synthetic scene in two ways. Run registers Build with a headless host and
 * times engine steps, which update the objects and fill the draw list; it then registers the same
 * Build with a desktop engine and reports the frame times of a real window. Build places the
 * camera, the orbiting sprites and a Hud that draws through a render pass. Without a display the
 * second half is skipped.
 */
using System.Diagnostics;
using System.Numerics;
using Tarung.Desktop;
using Tarung.Engine;

namespace Tarung.Bench;

/// <summary>
/// 2,000 moving sprites (a quarter animated) and 200 UI-like elements: the engine side of a frame (build the draw list)
/// headless, then the same scene in a window (under Xvfb: software rendering).
/// </summary>
internal static class RenderBench
{
    public const string SceneName = "RenderBench";

    private sealed class Orbit : Component
    {
        public Vector3 Centre;
        public float Radius, Speed, Phase;
        public override void Update()
        {
            // The angle comes from total time rather than being accumulated, so the path does not
            // depend on the frame rate. With Phase 0, Speed 2 and Radius 1, at 0.785 s the angle
            // is about 1.57 and the sprite sits one unit above Centre. A negative Speed runs the
            // circle backwards.
            float a = Phase + Time.TimeSinceStart * Speed;
            Transform.Position = Centre + new Vector3(MathF.Cos(a) * Radius, MathF.Sin(a) * Radius, 0f);
        }
    }

    private sealed class Hud : Component
    {
        /// <summary>
        /// Built once, so that drawing the labels creates no strings and the allocation figure is
        /// not inflated by the benchmark itself.
        /// </summary>
        private static readonly string[] s_labels = Enumerable.Range(0, 20).Select(i => "item " + i).ToArray();
        private IDisposable? _pass;
        public override void Start() => _pass = RenderModule.For(Engine).AddPass(RenderPhase.Ui, Draw);
        /// <summary>
        /// Start may not have run yet, hence the null check; disposing the handle ends the pass
        /// along with its component.
        /// </summary>
        public override void OnDestroy() => _pass?.Dispose();

        private static void Draw(DrawList list)
        {
            // 200 elements: panels in a grid, every tenth with a label.
            for (int i = 0; i < 200; i++)
            {
                // Twenty columns by ten rows: element 47 is column 7, row 2, at x 360, y 70.
                var r = new Rect(10 + (i % 20) * 50, 10 + (i / 20) * 30, 46, 26);
                list.AddRect(r, new Color(0.2f, 0.2f, 0.25f, 0.8f));
                if (i % 10 == 0) list.AddText(s_labels[i / 10], r.Position + new Vector2(3, 8), 10, Color.White);
            }
        }
    }

    private static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.AddComponent<Camera>().OrthographicSize = 5f;
        // Sixteen different sprites, characters at even indexes and tiles at odd ones, shared by
        // all 2,000 objects.
        var sprites = new Sprite[16];
        for (int i = 0; i < sprites.Length; i++)
            sprites[i] = i % 2 == 0
                ? PlaceholderArt.CharacterSprite("bench" + i, CharacterPose.Idle, 32, 64f)
                : PlaceholderArt.TileSprite("bench" + i, 32, 64f);
        // Every fourth sprite is animated: two placeholder frames on a state machine.
        var controller = new AnimatorController("bench");
        controller.AddBool("Moving");
        var idle = controller.AddState("idle", PlaceholderClips.For("bench0", "idle", 32, 64f));
        var walk = controller.AddState("walk", PlaceholderClips.For("bench0", "walk", 32, 64f));
        idle.AddTransition(walk).If("Moving");
        walk.AddTransition(idle).IfNot("Moving");
        // A fixed seed makes the headless and the windowed run draw the same arrangement.
        var rng = new SeededRandom(7);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("s" + i);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.Sprite = sprites[i % sprites.Length];
            sr.SortingOrder = i % 5;
            sr.FlipX = i % 3 == 0;
            if (i % 4 == 0)
            {
                var anim = go.AddComponent<Animator>();
                anim.Controller = controller;
                // Set once and not changed later: of the 500 animated sprites, half move on to
                // walk and half stay in idle.
                anim.SetBool("Moving", i % 8 == 0);
            }
            var o = go.AddComponent<Orbit>();
            o.Centre = new Vector3(rng.Range(-8f, 8f), rng.Range(-4.5f, 4.5f), rng.Range(-1f, 1f));
            o.Radius = rng.Range(0.1f, 1f);
            o.Speed = rng.Range(-2f, 2f);
            o.Phase = rng.Range(0f, 6f);
        }
        new GameObject("hud").AddComponent<Hud>();
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) && f > 0 ? f : 600;

        using (var host = new HeadlessHost())
        {
            host.Engine.ScreenWidth = 1136;
            host.Engine.ScreenHeight = 640;
            host.Engine.Scenes.Register(SceneName, Build);
            host.LoadScene(SceneName);
            host.Step(120);
            var samples = new List<double>(frames);
            // Read before the allocation counter starts, and again after it is read, so the layout
            // count's own cost stays out of the figure.
            var laid = LayoutCount.Read(host.Engine);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                host.Engine.Step(1f / 30f);
                samples.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }
            long alloc = GC.GetAllocatedBytesForCurrentThread() - a0;
            var laidAfter = LayoutCount.Read(host.Engine);
            // The list left by the last step, so the count describes a single frame.
            var list = RenderModule.For(host.Engine).DrawList;
            Console.WriteLine($"scene: 2000 sprites (16 textures, 500 animated), 200 UI rects + 20 texts; draw list {list.Count} commands");
            Console.WriteLine($"engine frame ms (update + draw list): median {Stats.Median(samples):F3}  p99 {Stats.Percentile(samples, 99):F3}  over {frames} frames");
            Console.WriteLine($"engine allocated per frame (steady state): {alloc / (double)frames:F1} bytes");
            Console.WriteLine($"engine UI {LayoutCount.PerFrame(laid, laidAfter, frames)}");
        }

        // The headless results are already printed, so a missing display still counts as success.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("window: skipped (no display; run under xvfb-run for the windowed numbers)");
            return 0;
        }
        var options = new DesktopOptions { Frames = frames, Width = 1136, Height = 640, DataPath = Path.Combine(Path.GetTempPath(), "tarung-bench-data") };
        using var engine = Tarung.Desktop.Program.CreateEngine(options);
        engine.Scenes.Register(SceneName, Build);
        // With a cap, the window times would show the waiting, not the cost of a frame.
        engine.Time.TargetFrameRate = 0; // uncapped
        var app = new DesktopApp(engine, options);
        int code = app.Run(SceneName);
        // The first 30 frames are dropped as start-up, and seconds become milliseconds.
        var times = app.FrameSeconds.Skip(30).Select(s => s * 1000.0).ToList();
        double med = Stats.Median(times);
        Console.WriteLine($"window 1136x640: median frame {med:F2} ms = {1000.0 / med:F0} fps  (p99 {Stats.Percentile(times, 99):F2} ms) over {times.Count} frames");
        return code;
    }
}
