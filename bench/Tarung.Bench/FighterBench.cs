using System.Diagnostics;
using System.Numerics;
using Tarung.Game.Fighter;
using Tarung.Game.Scenes;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Bench;

/// <summary>
/// Nine fighters run and jump on one client while a second client's nine copies follow their
/// stream, through a room server on loopback. Reports engine time per frame and main-thread
/// allocation per steady frame for each side.
/// </summary>
internal static class FighterBench
{
    const string Scene = "FighterBench";

    sealed class Side(string nick) : BenchClient(nick);

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        using var server = new RoomServer(new ServerSettings { Log = _ => { }, LogRooms = false, LogPlayers = false });
        if (!server.StartLocal(0)) { Console.Error.WriteLine("no server"); return 1; }
        using var owner = new Side("owner");
        using var viewer = new Side("viewer");
        foreach (var s in new[] { owner, viewer })
        {
            Tarung.Game.GameSetup.Register(s.Host.Engine);
            s.Host.Engine.Scenes.Register(Scene, _ => ArenaWorld.BuildField("Arena1on"));
            s.Host.LoadScene(Scene);
            s.Net.NickName = s.Nick;
            s.Net.Connect("127.0.0.1", server.Port, "bench");
        }
        BenchClient.Until(() => owner.Net.State == ClientState.ConnectedToMasterServer && viewer.Net.State == ClientState.ConnectedToMasterServer, "connected", owner, viewer);
        using (owner.Host.Enter()) owner.Net.JoinOrCreateRoom("bench", 9);
        BenchClient.Until(() => owner.Net.InRoom, "owner in the room", owner, viewer);
        using (viewer.Host.Enter()) viewer.Net.JoinOrCreateRoom("bench", 9);
        BenchClient.Until(() => viewer.Net.InRoom, "viewer in the room", owner, viewer);

        var fighters = new List<PlayerController>();
        using (owner.Host.Enter())
        {
            for (int i = 0; i < 9; i++)
            {
                var key = FighterTable.Rows[i * 3].Key;
                var go = owner.Net.Instantiate(key, new Vector3(-20 + i * 4.5f, 2, 0), Quaternion.Identity)!;
                fighters.Add(go.GetComponent<PlayerController>()!);
            }
        }
        BenchClient.Until(() => CountFighters(viewer) == 9, "nine copies", owner, viewer);

        var input = owner.Host.Input;
        int warm = 150;
        for (int i = 0; i < warm + frames; i++)
        {
            // Run one way, then the other, jumping now and then.
            input.SetAxis("Horizontal", (i / 45) % 2 == 0 ? 1f : -1f);
            if (i % 20 == 0) input.HoldButton("Jump");
            else if (i % 20 == 1) input.ReleaseButton("Jump");
            bool measure = i >= warm;
            owner.Frame(measure);
            viewer.Frame(measure);
            if (i % 3 == 0) Thread.Sleep(1); // let the packets cross
        }

        Console.WriteLine($"fighters: 9 owned on one client, their 9 copies on another, {frames} frames of 1/30 s after {warm} warm-up frames");
        foreach (var s in new[] { owner, viewer })
            Console.WriteLine($"  {s.Nick,-6} engine time per frame: median {Stats.Median(s.Ms):F3} ms, p95 {Stats.Percentile(s.Ms, 95):F3} ms, max {s.Ms.Max():F3} ms; allocation {(double)s.Allocated / frames:F1} bytes per frame; {s.CollectorLine}");
        return 0;
    }

    static int CountFighters(Side s)
    {
        using (s.Host.Enter()) return GameObject.FindObjectsOfType<PlayerController>().Length;
    }


}
