using Tarung.Game.Fighter;

namespace Tarung.Bench;

/// <summary>
/// The bot arena on two clients through a room server on loopback: the master's nine bots steer,
/// raise their attack flags, fire their moves at the master's fighter through the move input, and a
/// second client's copies follow.
/// Reports engine time per frame and main-thread allocation per steady frame for each side.
/// </summary>
internal static class BotsBench
{
    const string Scene = "ArenaZon";

    sealed class Side(string nick) : BenchClient(nick, 8192);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1800;
        using var server = BenchClient.StartServer();
        if (server is null) return 1;
        using var master = new Side("master");
        using var viewer = new Side("viewer");
        foreach (var s in new[] { master, viewer })
        {
            Tarung.Game.GameSetup.Register(s.Host.Engine);
            s.Net.AutomaticallySyncScene = true;
        }
        BenchClient.IntoRoom(master, viewer, server.Port, () => master.Net.LoadScene(Scene));
        BenchClient.Until(() => Bots(master).Length == 9 && Bots(viewer).Length == 9, "nine bots on both", master, viewer);

        var bots = Bots(master);
        var lastFlag = new int[bots.Length];
        var lastShots = bots.Select(b => b.CurrentBullets).ToArray();
        var warmUp = new WarmUp(150);
        int warm = 0;
        int spent = 0, raised = 0, revived = 0;
        var me = Until(() => Local(master), "the master's fighter", master, viewer);
        var young = new YoungGeneration();
        for (int i = 0, measured = 0; measured < frames; i++)
        {
            // Every 2 s the master's fighter stands 5 units ahead of the next bot, so the bots keep
            // finding it in sight.
            if (i % 60 == 0)
            {
                using (master.Host.Enter())
                {
                    // Killed by the bots: back at once, as the revive button would.
                    if (me.isDead) { me.Respawn(); revived++; }
                    var bot = bots[(i / 60) % bots.Length];
                    var p = bot.Transform.Position;
                    me.Transform.Position = new System.Numerics.Vector3(p.X + (bot.facingRight ? 5f : -5f), p.Y + 0.2f, 0);
                }
            }
            bool measure = warmUp.Done;
            master.Frame(measure);
            // The move input fires a risen flag's moves within the frame; count the rises and the shots.
            using (master.Host.Enter())
            {
                for (int b = 0; b < bots.Length; b++)
                {
                    int flag = bots[b].RaisedAttackFlag;
                    if (flag >= 2 && flag != lastFlag[b]) raised++;
                    lastFlag[b] = flag;
                    if (bots[b].CurrentBullets < lastShots[b]) spent += lastShots[b] - bots[b].CurrentBullets;
                    lastShots[b] = bots[b].CurrentBullets;
                }
            }
            viewer.Frame(measure);
            if (i % 3 == 0) Thread.Sleep(1); // let the packets cross
            if (measure) measured++;
            else young.AfterWarmUpFrame(warmUp.Tick());
        }
        warm = warmUp.Frames;

        Console.WriteLine($"bots: 9 bots steering in \"{Scene}\" on the master, their 9 copies on a second client, {frames} frames of 1/30 s after {warm} warm-up frames");
        Console.WriteLine(warmUp.Line);
        Console.WriteLine($"  refused on the viewer: {viewer.Net.CallsDropped} calls, {viewer.Net.StreamValuesRefused} streamed values");
        Console.WriteLine(young.Line);
        Console.WriteLine($"  {raised} attack flags seen raised at a frame's end, {spent} shots spent on moves; the master's fighter was revived {revived} times");
        foreach (var s in new[] { master, viewer })
            Console.WriteLine(s.Report(frames));
        double ratio = Stats.Median(master.Ms) / Math.Max(1e-9, Stats.Median(viewer.Ms));
        Console.WriteLine($"  master / viewer median ratio {ratio:F2}");
        return 0;
    }

    static PlayerController? Local(Side s)
    {
        using (s.Host.Enter()) return PlayerController.Local;
    }

    static T Until<T>(Func<T?> get, string what, params Side[] sides) where T : class
    {
        T? value = null;
        BenchClient.Until(() => (value = get()) is not null, what, sides);
        return value!;
    }

    static PlayerController[] Bots(Side s)
    {
        using (s.Host.Enter()) return GameObject.FindObjectsOfType<PlayerController>().Where(p => p.iniai).ToArray();
    }


}
