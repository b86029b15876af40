using Tarung.Engine.UI;

namespace Tarung.Bench;

/// <summary>
/// The UI layout work of a run of frames: passes that did any, canvases laid out in full, and canvases
/// whose moved nodes only got new screen places. Read by name, so the same bench runs on a build from
/// before the counters (it then says so).
/// </summary>
internal static class LayoutCount
{
    public readonly record struct Counts(long Passes, long Canvases, long Placements);

    public static Counts? Read(Tarung.Engine.Engine engine)
    {
        if (engine.GetModule<UIModule>() is not { } ui) return new Counts(0, 0, 0);
        var t = typeof(UIModule);
        if (t.GetProperty("LayoutPasses")?.GetValue(ui) is not long passes || t.GetProperty("CanvasLayouts")?.GetValue(ui) is not long canvases) return null;
        long placements = t.GetProperty("CanvasPlacements")?.GetValue(ui) is long p ? p : 0;
        return new Counts(passes, canvases, placements);
    }

    public static string PerFrame(Counts? before, Counts? after, int frames)
    {
        if (before is not { } b || after is not { } a) return "layout passes per frame: not counted in this build";
        double n = frames;
        return $"layout passes per frame: {(a.Passes - b.Passes) / n:F2}  canvas layouts per frame: {(a.Canvases - b.Canvases) / n:F2}  canvas re-placements per frame: {(a.Placements - b.Placements) / n:F2}";
    }
}

/// <summary>
/// Time spent in the UI module's frame hooks (layout, pointer and keys, drawing the canvases): two
/// modules that run just before and just after it keep the stopwatch, so the rest of the frame does
/// not blur the figure.
/// </summary>
internal sealed class UiTime
{
    private long _started, _spent;

    public double Ms => Stats.Ms(_spent);

    public static UiTime Attach(Tarung.Engine.Engine engine)
    {
        var time = new UiTime();
        engine.AddModule(new Edge(time, start: true));
        engine.AddModule(new Edge(time, start: false));
        return time;
    }

    private sealed class Edge(UiTime time, bool start) : Tarung.Engine.EngineModule
    {
        public override int Order => start ? 99 : 101;

        protected internal override void PreFrame() => Mark();
        protected internal override void Render() => Mark();

        private void Mark()
        {
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (start) time._started = now;
            else time._spent += now - time._started;
        }
    }
}
