using System.Diagnostics;
using Tarung.Engine;
using Tarung.Game.Arena;

namespace Tarung.Bench;

/// <summary>
/// Reading a 16 KB level string, rebuilding an editor grid whose 2,240 cells all hold a tile, building
/// such an arena in the match scene and playing frames on it with nine fighters; then the same for
/// ten solid layers with the fighters inside them and for the longest texts, in and beyond the grid.
/// </summary>
internal static class ArenaBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], out var r) ? r : 200;
        var names = ArenaTiles.Names().ToArray();

        // The longest text accepted: one layer block of three-digit tiles, cut at the limit.
        var rng = new Random(7);
        var sb = new System.Text.StringBuilder();
        while (sb.Length < LevelString.MaxLength)
        {
            sb.Append('a').Append(rng.Next(10));
            for (int y = 0; y < 14 && sb.Length < LevelString.MaxLength; y++)
            {
                for (int x = 0; x < 16; x++) sb.Append(100 + rng.Next(8)).Append(',');
                if (y != 13) sb.Append('b');
            }
        }
        string text = sb.ToString(0, LevelString.MaxLength);
        int cells = 0;
        var read = new List<double>();
        for (int i = 0; i < runs + 20; i++)
        {
            cells = 0;
            long t0 = Stopwatch.GetTimestamp();
            LevelString.Read(text, TileIdentificationMethod.Index, names, (_, _, _, _) => cells++);
            if (i >= 20) read.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }

        using var host = new HeadlessHost();
        using (host.Enter()) Tarung.Game.GameSetup.Register(host.Engine);
        host.LoadScene(ArenaEditorScene.SceneName);
        host.Step();
        var rebuild = new List<double>();
        using (host.Enter())
        {
            var editor = LevelEditor.Instance!;
            var full = editor.CreateEmptyLevel();
            for (int x = 0; x < 16; x++) for (int y = 0; y < 14; y++) for (int z = 0; z < 10; z++) full[x, y, z] = 1 + (x + y + z) % 107;
            editor.SetLevel(full);
            int rebuilds = Math.Max(5, runs / 10);
            for (int i = 0; i < rebuilds + 3; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                editor.Rebuild();
                if (i >= 3) rebuild.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
            }
        }
        host.Step();

        int builds = Math.Max(5, runs / 20);
        var today = Match(TodaysArena(), builds, inside: false);
        var stacked = Match(StackedArena(), builds, inside: true);
        var widest = Match(WidestText(), builds, inside: false);
        var beyond = Match(BeyondTheGrid(), builds, inside: false);

        double readMs = Stats.Median(read), rebuildMs = Stats.Median(rebuild);
        Console.WriteLine($"read a {text.Length:N0}-character level string ({cells:N0} cells): median {readMs:F3} ms, p95 {Stats.Percentile(read, 95):F3} ms; target 2 ms, ratio {readMs / 2:F2}");
        Console.WriteLine($"rebuild a full grid of 2,240 tiles: median {rebuildMs:F2} ms, p95 {Stats.Percentile(rebuild, 95):F2} ms; target 100 ms, ratio {rebuildMs / 100:F2}");
        Console.WriteLine($"build a full arena of {today.Built:N0} tiles in the match scene: median {today.Build:F2} ms, p95 {today.BuildP95:F2} ms; target 100 ms, ratio {today.Build / 100:F2}");
        Console.WriteLine($"a frame of the match with that arena and nine fighters: median {today.Frame:F2} ms, p95 {today.FrameP95:F2} ms; target 10 ms, ratio {today.Frame / 10:F2}");
        Console.WriteLine($"  that frame: allocation {today.Steady.Bytes:F1} bytes per frame; {today.Steady.Collections} collections in measured frames, {today.Steady.PausedMs:F1} ms paused");
        Console.WriteLine(today.Steady.WarmUp);
        Other("ten solid layers over the whole grid, the nine fighters inside them", stacked, today);
        Other("the longest text of blocks, one row", widest, today);
        Other("the longest text of blocks, 32 x 25 cells in ten layers around the grid, the fighters inside them", beyond, today);
        return 0;
    }

    static void Other(string what, MatchRun run, MatchRun today)
    {
        Console.WriteLine($"{what}: {run.Built:N0} tiles built in median {run.Build:F2} ms, p95 {run.BuildP95:F2} ms (target 100 ms, ratio {run.Build / 100:F2}); "
            + $"a frame median {run.Frame:F2} ms, p95 {run.FrameP95:F2} ms, {run.Steady.Bytes:F0} bytes per frame, {run.Steady.Collections} collections; "
            + $"frame ratio to the full arena {run.Frame / today.Frame:F2} (target 2)");
        Console.WriteLine("  " + run.Steady.WarmUp);
    }

    /// <summary>Today's arena: every cell of the grid holds a tile, six spawners on the top row; the fighters fall in from above.</summary>
    static string TodaysArena()
    {
        var full = new int[16, 14, 10];
        for (int x = 0; x < 16; x++) for (int y = 0; y < 14; y++) for (int z = 0; z < 10; z++) full[x, y, z] = 1 + (x * 7 + y * 3 + z) % 107;
        for (int i = 0; i < 6; i++) full[1 + i * 2, 13, 0] = 0;
        return LevelString.Write(full, TileIdentificationMethod.Index);
    }

    /// <summary>Ten layers of solid blocks over the whole grid; the six spawners sit under the stack.</summary>
    static string StackedArena()
    {
        var full = new int[16, 14, 10];
        for (int x = 0; x < 16; x++) for (int y = 0; y < 14; y++) for (int z = 0; z < 10; z++) full[x, y, z] = 1 + (x + y + z) % 30;
        foreach (var (x, y) in Inside.Take(6)) full[x, y, 0] = 0;
        return LevelString.Write(full, TileIdentificationMethod.Index);
    }

    /// <summary>Where the fighters stand in the stacked arena: on its spawners, three of them twice.</summary>
    static readonly (int X, int Y)[] Inside = [(2, 6), (4, 3), (7, 9), (9, 5), (12, 8), (14, 4)];

    /// <summary>The most tiles a text can name: one row of single-digit blocks, 8,191 cells long (the builder takes the first 3,360).</summary>
    static string WidestText()
    {
        var sb = new System.Text.StringBuilder("a0");
        for (int i = 0; sb.Length + 2 <= LevelString.MaxLength; i++) sb.Append(1 + i % 9).Append(',');
        return sb.ToString();
    }

    /// <summary>Ten layers of 32 x 25 blocks, 8,000 tiles: rows and cells beyond the editor's grid on every side but the left and bottom.</summary>
    static string BeyondTheGrid()
    {
        var sb = new System.Text.StringBuilder();
        for (int z = 0; z < 10; z++)
        {
            sb.Append('a').Append(z);
            for (int y = 0; y < 25; y++)
            {
                for (int x = 0; x < 32; x++) sb.Append(1 + (x + y + z) % 9).Append(',');
                if (y != 24) sb.Append('b');
            }
        }
        if (sb.Length > LevelString.MaxLength) throw new InvalidOperationException($"{sb.Length} characters");
        return sb.ToString();
    }

    internal sealed record MatchRun(double Build, double BuildP95, double Frame, double FrameP95, int Built, (double Bytes, int Collections, double PausedMs, string WarmUp) Steady);

    /// <summary>The custom-arena match scene out of any room: building an arena, then frames with nine fighters on it (or inside it).</summary>
    static MatchRun Match(string text, int builds, bool inside)
    {
        using var host = new HeadlessHost();
        using (host.Enter())
        {
            Tarung.Game.GameSetup.Register(host.Engine);
            Tarung.Game.Core.KeptServices.EnsureCreated();
        }
        host.Step();
        var build = new List<double>();
        int built = 0;
        for (int i = 0; i < builds + 2; i++)
        {
            host.LoadScene(CustomArenaScene.Name);
            host.Step();
            using (host.Enter())
            {
                var builder = LevelBuilder.lebui!;
                long t0 = Stopwatch.GetTimestamp();
                builder.TryBuild(text);
                if (i >= 2) build.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
                built = builder.BuiltTiles;
            }
        }

        using (host.Enter())
        {
            for (int i = 0; i < 8; i++)
                GameObject.Instantiate("Kastor", new System.Numerics.Vector3(1 + i * 1.7f, 15, 0), System.Numerics.Quaternion.Identity);
        }
        if (inside)
        {
            host.Step();
            using (host.Enter())
            {
                var placed = GameObject.FindObjectsOfType<Tarung.Game.Fighter.PlayerController>();
                for (int i = 0; i < placed.Length; i++)
                    placed[i].Transform.Position = new System.Numerics.Vector3(Inside[i % Inside.Length].X, Inside[i % Inside.Length].Y, 0);
            }
        }
        host.Step(60);
        var warmUp = new WarmUp(150);
        warmUp.Run(() => host.Step());
        const int measured = 300;
        var frames = new List<double>(measured);
        int g0 = GC.CollectionCount(0);
        var p0 = GC.GetTotalPauseDuration();
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < measured; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            frames.Add(Stats.Ms(Stopwatch.GetTimestamp() - t0));
        }
        // The list of samples was sized up front: what is left is the engine's.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - a0;
        var steady = ((double)allocated / measured, GC.CollectionCount(0) - g0, (GC.GetTotalPauseDuration() - p0).TotalMilliseconds, warmUp.Line);
        int fighters;
        using (host.Enter()) fighters = GameObject.FindObjectsOfType<Tarung.Game.Fighter.PlayerController>().Length;
        if (fighters != 9) throw new InvalidOperationException($"{fighters} fighters in the arena, not nine");
        return new MatchRun(Stats.Median(build), Stats.Percentile(build, 95), Stats.Median(frames), Stats.Percentile(frames, 95), built, steady);
    }
}
