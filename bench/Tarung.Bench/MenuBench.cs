using Tarung.Engine;

namespace Tarung.Bench;

/// <summary>
/// The screens a player idles on: the main menu (its first visit of the day, with the daily-reward
/// window open) and the lobby, beside a match for scale. Engine time (step, layout and draw list)
/// and main-thread allocation per frame of 1/30 s.
/// </summary>
internal static class MenuBench
{
    const int Warm = 600;   // past the first frames and the runtime's second compile

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1500;
        Console.WriteLine($"menu: {frames} frames of 1/30 s after {Warm} warm-up frames, 1136 x 640");
        Screen("main menu", "Levels", frames);
        Screen("lobby", "Home1", frames);
        Screen("match (for scale)", "BRAWL ARENAon", frames);
        return 0;
    }

    static void Screen(string what, string scene, int frames)
    {
        using var host = new HeadlessHost();
        host.Engine.ScreenWidth = 1136;
        host.Engine.ScreenHeight = 640;
        using (host.Enter()) Tarung.Game.GameSetup.Register(host.Engine);
        host.LoadScene(scene);
        host.Step(Warm);
        int drawn = RenderModule.For(host.Engine).DrawList.Count;
        var laid = LayoutCount.Read(host.Engine);
        var ui = UiTime.Attach(host.Engine);
        var (samples, alloc) = Stats.Frames(host.Engine, frames);
        var laidAfter = LayoutCount.Read(host.Engine);
        Console.WriteLine($"  {what,-18} frame ms: median {Stats.Median(samples):F3}  p99 {Stats.Percentile(samples, 99):F3}  allocated per frame: {alloc / (double)frames:F0} bytes  draw commands: {drawn}");
        Console.WriteLine($"  {what,-18} {LayoutCount.PerFrame(laid, laidAfter, frames)}  UI module ms per frame: {ui.Ms / frames:F4}");
    }
}
