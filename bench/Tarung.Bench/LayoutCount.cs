using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Bench;

/// <summary>
/// The UI layout work of a run of frames: passes that laid out anything, and canvases laid out. Read by
/// name, so the same bench runs on a build from before the counters (it then says so).
/// </summary>
internal static class LayoutCount
{
    public static (long Passes, long Canvases)? Read(Tarung.Engine.Engine engine)
    {
        if (engine.GetModule<UIModule>() is not { } ui) return (0, 0);
        var t = typeof(UIModule);
        if (t.GetProperty("LayoutPasses")?.GetValue(ui) is not long passes || t.GetProperty("CanvasLayouts")?.GetValue(ui) is not long canvases) return null;
        return (passes, canvases);
    }

    public static string PerFrame((long Passes, long Canvases)? before, (long Passes, long Canvases)? after, int frames)
    {
        if (before is not { } b || after is not { } a) return "layout passes per frame: not counted in this build";
        return $"layout passes per frame: {(a.Passes - b.Passes) / (double)frames:F2}  canvas layouts per frame: {(a.Canvases - b.Canvases) / (double)frames:F2}";
    }
}
