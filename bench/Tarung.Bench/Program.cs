/*
 * Entry point that maps a benchmark name to its description and its Run method. Main looks up the
 * first argument, passes the remaining ones on and returns the benchmark's result as the exit
 * code. Several entries are helper processes which other benchmarks start, so their names must
 * stay in step with the code that launches them.
 */
namespace Tarung.Bench;

public static class Program
{
    /// <summary>
    /// Keys are matched exactly, including case. The What text is printed only in the usage list,
    /// so its figures must be kept in line with the benchmark by hand.
    /// </summary>
    private static readonly Dictionary<string, (string What, Func<string[], int> Run)> s_benches = new()
    {
        ["arena"] = ("custom arenas: read a 16 KB level string; rebuild a full editor grid of 2,240 tiles; build it in the match; a frame with nine fighters; the same inside ten solid layers and for the longest texts, in and beyond the grid", ArenaBench.Run),
        ["abuse"] = ("room server under abuse: memory, queues and traffic per case (oversized, props, objects, noack, roomlist, lobbies, buffer, join, churn, emptied)", AbuseBench.Run),
        ["abuse-server"] = ("the server process the abuse benchmark starts (not run by hand)", AbuseBench.RunServer),
        ["bench-server"] = ("the room server process the two-client benchmarks start (not run by hand)", BenchClient.RunServer),
        ["bots"] = ("9 arena bots steering and attacking in the bot arena on the master, their copies on a second client: engine time and allocation per frame", BotsBench.Run),
        ["customchar"] = ("document character: 13 readings of a 32 KB document; 67 frames at 256 and 512 px over loopback HTTP: total, worst frame, memory", CustomCharBench.Run),
        ["core"] = ("frame cost of a 2,000-object scene with routines and delayed calls", CoreBench.Run),
        ["fighters"] = ("9 fighters running and jumping on one client, their copies following on a second: engine time and allocation per frame", FighterBench.Run),
        ["menu"] = ("the idle screens: main menu and lobby, with a match for scale: engine time and allocation per frame", MenuBench.Run),
        ["moves"] = ("9 fighters firing a move every 0.5 s among 300 projectiles, their copies replaying on a second client: engine time and allocation per frame", MovesBench.Run),
        ["net"] = ("room server load: rooms of 9 clients streaming at 20 Hz and calling 5 times a second (--rooms, --seconds)", NetBench.Run),
        ["net-server"] = ("the server process the net benchmark starts (not run by hand)", NetBench.RunServer),
        ["net-load"] = ("a load process the net benchmark starts (not run by hand)", NetBench.RunLoad),
        ["offline"] = ("offline battle: nine bots and power-ups on FlatLevel and PlatformsLevel, 5,000 frames at 30 fps", OfflineBench.Run),
        ["physics"] = ("cost of one 20 ms physics step: 200 bodies, 500 tiles, 100 moving triggers", PhysicsBench.Run),
        ["render"] = ("2,000 sprites and 200 UI elements: engine draw list, then frames per second in a window", RenderBench.Run),
    };

    public static int Main(string[] args)
    {
        // The length test comes first so that args[0] is not read from an empty array.
        if (args.Length == 0 || !s_benches.TryGetValue(args[0], out var bench))
        {
            Console.WriteLine("usage: Tarung.Bench <name> [options]");
            foreach (var (name, b) in s_benches) Console.WriteLine($"  {name,-10} {b.What}");
            // Asking for nothing just shows the list and succeeds with 0; an unknown name is an
            // error, 2, which a calling script can detect.
            return args.Length == 0 ? 0 : 2;
        }
        // The name is cut off, so each benchmark finds its own first option at args[0]: "physics
        // 500" reaches PhysicsBench.Run as a single "500".
        return bench.Run(args[1..]);
    }
}
