/*
 * Measures full matches in which AI controls each slot, on two levels in turn, each with its own
 * headless host. Level fills the slot table before loading the scene, plays 300 unmeasured frames,
 * then lets Stats.Frames time the requested number. Counts read from the log and the live players
 * afterwards show how much fighting the timings cover.
 */
using System.Diagnostics;
using Tarung.Engine;
using Tarung.Game.Offline;

namespace Tarung.Bench;

/// <summary>Nine bots fighting on a level with power-ups spawning: engine time and allocation per frame.</summary>
internal static class OfflineBench
{
    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 5000;
        foreach (var level in new[] { "FlatLevel", "PlatformsLevel" }) Level(level, frames);
        return 0;
    }

    static void Level(string level, int frames)
    {
        using var host = new HeadlessHost();
        using (host.Enter())
        {
            Tarung.Game.GameSetup.Register(host.Engine);
            var table = new GameObject("ControlSlots").AddComponent<ControlSlotsScript>();
            table.playerLives = 99;
            for (int i = 0; i < ControlSlotsScript.SlotCount; i++)
            {
                table.slots[i].controlType = ControlType.AI;
                table.slots[i].chosenCharacter = LevelSelectScript.characterOptions[i];
            }
        }
        host.LoadScene(level);
        host.Step(300); // settle: starts, first landings, the code paths warmed up

        var (samples, alloc) = Stats.Frames(host.Engine, frames);

        int pickups, fighters, deaths;
        using (host.Enter())
        {
            pickups = host.Logs.Count(l => l.Text.StartsWith("Spawned "));
            fighters = LevelManager.players.Count(p => p);
            // Each bot starts with the 99 lives set in the table above, so 99 minus what is left
            // is its deaths: 96 left counts as 3. Change both numbers together.
            deaths = LevelManager.players.Where(p => p).Sum(p => 99 - p!.GetComponent<CharacterBase>()!.lives);
        }
        Console.WriteLine($"{level}: {fighters} bots, {deaths} deaths, {pickups} power-ups spawned over {frames} frames at 30 fps (physics steps included)");
        Console.WriteLine($"  frame ms: median {Stats.Median(samples):F3}  p99 {Stats.Percentile(samples, 99):F3}");
        Console.WriteLine($"  allocated per frame: {alloc / (double)frames:F1} bytes");
    }
}
