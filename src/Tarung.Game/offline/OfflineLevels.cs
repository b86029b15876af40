using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>A platform of a level: centre x, top y, width, thickness, and whether fighters drop through it.</summary>
public readonly record struct PlatformSpec(float X, float Top, float Width, float Height, bool OneWay);

/// <summary>A level's layout: platforms, spawn points and its colours. Everything lies above the fall line at y -20.</summary>
public sealed record LevelLayout(string Name, string Caption, PlatformSpec[] Platforms, Vector2[] Spawns, Color Sky, Color Ground, bool Mushrooms = false);

public static class OfflineLevels
{
    static PlatformSpec Solid(float x, float top, float w, float h = 1f) => new(x, top, w, h, false);
    static PlatformSpec Ledge(float x, float top, float w) => new(x, top, w, 0.4f, true);

    /// <summary>Nine spawn points spread over the given platforms, just above them.</summary>
    static Vector2[] SpawnsOver(PlatformSpec[] platforms)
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

    static LevelLayout Make(string name, string caption, Color sky, Color ground, PlatformSpec[] platforms, bool mushrooms = false) =>
        new(name, caption, platforms, SpawnsOver(platforms), sky, ground, mushrooms);

    public static readonly LevelLayout[] All =
    [
        Make("FlatLevel", "FLAT", new Color(0.45f, 0.7f, 0.95f, 1f), new Color(0.35f, 0.65f, 0.3f, 1f),
        [
            Solid(0, -3, 30),
            Ledge(-6, 0, 4),
            Ledge(6, 0, 4),
        ]),
        Make("MushroomsLevel", "MUSHROOMS", new Color(0.55f, 0.45f, 0.75f, 1f), new Color(0.85f, 0.25f, 0.3f, 1f),
        [
            Solid(-11, -3, 5, 0.6f),
            Ledge(-5.5f, -0.5f, 4),
            Ledge(0, 2, 4),
            Ledge(5.5f, -0.5f, 4),
            Solid(11, -3, 5, 0.6f),
            Ledge(0, -3.5f, 5),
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
            Ledge(0, 0, 4),
            Ledge(-10, 0.5f, 4),
            Ledge(10, 0.5f, 4),
        ]),
        Make("offlevel5", "TOWER", new Color(0.25f, 0.2f, 0.35f, 1f), new Color(0.6f, 0.5f, 0.4f, 1f),
        [
            Solid(0, -3, 14),
            Ledge(-3, -0.5f, 5),
            Ledge(3, 2, 5),
            Ledge(-3, 4.5f, 5),
            Ledge(3, 7, 5),
        ]),
    ];

    public static LevelLayout? Find(string name) => Array.Find(All, l => l.Name == name);
}
