using System.Numerics;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Bench;

/// <summary>
/// Nine fighters on one client each fire one of their character's moves every 0.5 s while about 300
/// projectiles are alive; a second client's copies replay every move through a room server on
/// loopback. Reports engine time and main-thread allocation per frame for each side.
/// </summary>
internal static class MovesBench
{
    const string Scene = "MovesBench";
    const int Alive = 300;

    sealed class Side(string nick) : BenchClient(nick)
    {
        public readonly List<int> Live = new(4096);
    }

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 1200;
        using var server = BenchClient.StartServer();
        if (server is null) return 1;
        using var owner = new Side("owner");
        using var viewer = new Side("viewer");
        owner.LoadField(Scene);
        viewer.LoadField(Scene);
        BenchClient.IntoRoom(owner, viewer, server.Port);

        var fighters = owner.NineFighters(1, viewer).Select(pc => (Pc: pc, Uses: MoveTemplates.UsesOf(pc.characterKey))).ToList();
        // The team a match gives every fighter a second in: the moves name it.
        using (owner.Host.Enter()) foreach (var (pc, _) in fighters) pc.akujaditeamnetral();
        for (int i = 0; i < 600 && !fighters.All(f => viewer.Net.GetView(f.Pc.View!.ViewId)?.GetComponent<PlayerController>() is { akujaditeamapayah: "None" }); i++)
        {
            owner.Frame(false);
            viewer.Frame(false);
            Thread.Sleep(1);
        }
        long refusedBefore = viewer.Net.CallsDropped;
        // The standing crowd of long-lived projectiles, high above the arena, on both clients.
        foreach (var s in new[] { owner, viewer }) Fill(s, Alive - 22);

        var warmUp = new WarmUp(150);
        int warm = 0;
        int perFrame = 0;
        var young = new YoungGeneration();
        for (int i = 0, measured = 0; measured < frames; i++)
        {
            // Each fighter fires every 15 frames (0.5 s at 30 frames a second), staggered. The owner runs a
            // move at once, so the firing is part of the owner's measured frame.
            int frame = i;
            void Fire()
            {
                for (int k = 0; k < fighters.Count; k++)
                {
                    if ((frame + k * 2) % 15 != 0) continue;
                    var (pc, uses) = fighters[k];
                    var use = uses[(frame / 15) % uses.Count];
                    pc.FireMove(use.Call.Name, use.Number ?? 0, "None", pro: false);
                    perFrame++;
                }
            }
            bool measure = warmUp.Done;
            Frame(owner, measure, Fire);
            Frame(viewer, measure);
            if (i % 3 == 0) Thread.Sleep(1);
            if (measure) measured++;
            else young.AfterWarmUpFrame(warmUp.Tick());
        }
        warm = warmUp.Frames;

        Console.WriteLine($"moves: 9 fighters firing every 0.5 s ({perFrame} calls), {frames} frames of 1/30 s after {warm} warm-up frames, projectiles are pooled");
        Console.WriteLine(warmUp.Line);
        Console.WriteLine(young.Line);
        Console.WriteLine($"  calls the viewer refused: {viewer.Net.CallsDropped - refusedBefore}");
        foreach (var s in new[] { owner, viewer })
            Console.WriteLine(s.Report(frames, "F0", $"projectiles alive: median {Stats.Median(s.Live.Select(x => (double)x).ToList()):F0}"));
        return 0;
    }

    static void Fill(Side s, int n)
    {
        using (s.Host.Enter())
        {
            var keys = FighterTable.Rows.Select(r => r.Key).ToArray();
            int made = 0;
            for (int i = 0; made < n && i < n * 4; i++)
            {
                var key = keys[i % keys.Length];
                var slot = MoveTemplates.SlotsOf(key).FirstOrDefault(kv => !kv.Value).Key;
                if (slot is null || s.Host.Engine.Templates.Find(MoveTemplates.ProjectileName(key, slot)) is not { } t) continue;
                var go = s.Host.Engine.Templates.Instantiate(t, new Vector3(-24 + made % 48, 40 + made / 48 * 1.5f, 0), Quaternion.Identity);
                var b = go.GetComponent<Bullet>()!;
                b.LifeTime = 1e6f;
                b.BulletSpeed = 0.01f;
                if (b.m_Body is not null) b.m_Body.GravityScale = 0f;
                b.InitializeVersi2(1f, null, "None");
                made++;
            }
        }
    }


    static void Frame(Side s, bool measure, Action? input = null)
    {
        s.Frame(measure, input);
        if (!measure) return;
        using (s.Host.Enter())
        {
            int live = 0;
            foreach (var go in s.Host.Engine.AllObjects) if (go.IsAlive && go.CompareTag("Bullet") && go.Transform.Parent is null) live++;
            s.Live.Add(live);
        }
    }

}
