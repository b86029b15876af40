using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>A platform of a level: centre x, top y, width, thickness, and whether fighters drop through it.</summary>
public readonly record struct PlatformShape(float X, float Top, float Width, float Height, bool OneWay);

/// <summary>A level's layout: platforms, spawn points and its colours. Everything lies above the fall line at y -20.</summary>
public sealed record LevelLayout(string Name, string Caption, PlatformShape[] Platforms, Vector2[] Spawns, Color Sky, Color Ground, bool Mushrooms = false);

public static class OfflineLevels
{
    static PlatformShape Solid(float x, float top, float w, float h = 1f) => new(x, top, w, h, false);
    static PlatformShape Ledge(float x, float top, float w) => new(x, top, w, 0.4f, true);

    /// <summary>Nine spawn points spread over the given platforms, just above them.</summary>
    static Vector2[] SpawnsOver(PlatformShape[] platforms)
    {
        var points = new List<Vector2>();
        int round = 0;
        while (points.Count < ControlSlotsScript.SlotCount)
        {
            foreach (var p in platforms)
            {
                if (points.Count == ControlSlotsScript.SlotCount) break;
                int per = Math.Max(1, (int)(p.Width / 3f));
                if (round >= per) continue;
                float x = p.X - p.Width / 2f + (round + 0.5f) * p.Width / per;
                points.Add(new Vector2(x, p.Top + 1.2f));
            }
            round++;
            if (round > 20) break;
        }
        return points.ToArray();
    }

    static LevelLayout Make(string name, string caption, Color sky, Color ground, PlatformShape[] platforms, bool mushrooms = false) =>
        new(name, caption, platforms, SpawnsOver(platforms), sky, ground, mushrooms);

    public static readonly LevelLayout[] All =
    [
        Make("FlatLevel", "FLAT", new Color(0.45f, 0.7f, 0.95f, 1f), new Color(0.35f, 0.65f, 0.3f, 1f),
        [
            // Floors two and a half apart: a jump lifts a fighter's feet a little over three.
            Solid(0, -3, 30),
            Ledge(-6, -0.5f, 4),
            Ledge(6, -0.5f, 4),
        ]),
        Make("MushroomsLevel", "MUSHROOMS", new Color(0.55f, 0.45f, 0.75f, 1f), new Color(0.85f, 0.25f, 0.3f, 1f),
        [
            Solid(-11, -3, 5, 0.6f),
            Ledge(-5.5f, -0.5f, 4),
            Ledge(0, 2, 4),
            Ledge(5.5f, -0.5f, 4),
            Solid(11, -3, 5, 0.6f),
            Ledge(0, -2.5f, 5),
        ], mushrooms: true),
        Make("PlatformsLevel", "PLATFORMS", new Color(0.3f, 0.4f, 0.6f, 1f), new Color(0.55f, 0.55f, 0.6f, 1f),
        [
            Solid(-8, -3, 9),
            Solid(8, -3, 9),
            Ledge(-12, -0.5f, 5),
            Ledge(0, -0.5f, 6),
            Ledge(12, -0.5f, 5),
            Ledge(-6, 2, 5),
            Ledge(6, 2, 5),
        ]),
        Make("offlevel4", "ISLANDS", new Color(0.5f, 0.8f, 0.9f, 1f), new Color(0.8f, 0.7f, 0.45f, 1f),
        [
            Solid(-10, -3, 10, 1.5f),
            Solid(10, -3, 10, 1.5f),
            Ledge(0, -3, 10),
            Ledge(0, -0.5f, 4),
            Ledge(-10, -0.5f, 4),
            Ledge(10, -0.5f, 4),
        ]),
        Make("offlevel5", "TOWER", new Color(0.25f, 0.2f, 0.35f, 1f), new Color(0.6f, 0.5f, 0.4f, 1f),
        [
            // Each floor overlaps the next, so a jump rises over its own floor until it lands on the next.
            Solid(0, -3, 14),
            Ledge(-2, -0.5f, 6),
            Ledge(2, 2, 6),
            Ledge(-2, 4.5f, 6),
            Ledge(2, 7, 6),
        ]),
    ];

    public static LevelLayout? Find(string name) => Array.Find(All, l => l.Name == name);
}

/// <summary>A jump spot worked out from a level's platforms: where it stands and what a jump from there reaches.</summary>
public sealed record SpotPlan(int Platform, float X, (int Platform, int Direction)[] Directions, bool ReachesAll, bool Dropdown);

/// <summary>
/// Jump spots for a layout: both ends of every platform, and on a wide platform a spot just outside each
/// end of a platform above it. From each spot, every platform a jump can reach and which way to jump.
/// </summary>
public static class JumpSpots
{
    public const float EndInset = 0.3f;
    public const float BesideGap = 0.7f;
    public const float MaxRise = 2.6f;
    public const float MaxReachUp = 4f;
    public const float MaxReachDown = 6f;

    public static SpotPlan[] For(LevelLayout level)
    {
        var ps = level.Platforms;
        var spots = new List<SpotPlan>();
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            float left = p.X - p.Width / 2 + EndInset, right = p.X + p.Width / 2 - EndInset;
            var xs = new List<float> { left, right };
            for (int j = 0; j < ps.Length; j++)
            {
                if (j == i) continue;
                var q = ps[j];
                float rise = q.Top - p.Top;
                if (rise <= 0 || rise > MaxRise) continue;
                foreach (var x in new[] { q.X - q.Width / 2 - BesideGap, q.X + q.Width / 2 + BesideGap })
                    if (x > left + 0.2f && x < right - 0.2f && !xs.Any(o => MathF.Abs(o - x) < 0.6f)) xs.Add(x);
            }
            xs.Sort();
            foreach (var x in xs)
            {
                var directions = new List<(int, int)>();
                for (int j = 0; j < ps.Length; j++)
                {
                    if (j == i) continue;
                    if (Reach(p, ps[j], x) is int d) directions.Add((j, d));
                }
                spots.Add(new SpotPlan(i, x, directions.ToArray(), directions.Count == ps.Length - 1, false));
            }
        }
        return spots.ToArray();
    }

    /// <summary>The way to jump from x on platform p to land on q, or none when q is out of reach.</summary>
    public static int? Reach(PlatformShape p, PlatformShape q, float x)
    {
        float rise = q.Top - p.Top;
        float qLeft = q.X - q.Width / 2, qRight = q.X + q.Width / 2;
        float gap = x < qLeft ? qLeft - x : x > qRight ? x - qRight : 0f;
        int toward = x < qLeft ? 1 : x > qRight ? -1 : 0;
        if (rise > MaxRise) return null;
        if (rise > 0)
        {
            if (gap > MaxReachUp) return null;
            // Under a solid platform a jump only bumps its head.
            if (toward == 0) return q.OneWay ? 0 : null;
            return toward;
        }
        if (gap > MaxReachDown) return null;
        return toward == 0 ? (q.X >= x ? 1 : -1) : toward;
    }
}
