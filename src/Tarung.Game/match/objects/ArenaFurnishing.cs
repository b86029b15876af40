using System.Numerics;
using Tarung.Game.Core;

namespace Tarung.Game.Match.Objects;

/// <summary>What an arena scene holds besides its field.</summary>
public enum Piece
{
    /// <summary>A stage's finish line; <see cref="Placement.Stage"/> is the stage number it finishes.</summary>
    FinishLine,
    Coin,
    /// <summary>A platform of width <see cref="Placement.Size"/>.X carried along <see cref="Placement.Path"/>, starting at the first point.</summary>
    MovingPlatform,
    /// <summary>A blink pad sending to <see cref="Placement.To"/>; <see cref="Placement.Tag"/> is "blinktoright" or "blinktoleft".</summary>
    BlinkPad,
    BlinkBox,
    BombCrate,
    /// <summary>Where spent bomb crates come back.</summary>
    CratePoint,
    /// <summary>A missile launcher; <see cref="Placement.Value"/> is the delay before its first launch.</summary>
    Launcher,
    /// <summary>A blade that spins once a platform or another fighter touches it; its hazard tag is <see cref="Placement.Tag"/>.</summary>
    Spinner,
    /// <summary>A block that crumbles 5 s after a fighter touches it.</summary>
    Crumbler,
    /// <summary>The shootable target.</summary>
    Target,
    /// <summary>The chasing enemy; <see cref="Placement.Value"/> is its speed.</summary>
    Chaser,
    /// <summary>Spikes of size <see cref="Placement.Size"/> with the hazard tag <see cref="Placement.Tag"/>.</summary>
    Trap,
    /// <summary>A fixed platform of size <see cref="Placement.Size"/>, centred on its point.</summary>
    Ledge,
}

public sealed record Placement(Piece Kind, float X, float Y)
{
    public Vector2 Size { get; init; } = Vector2.One;
    public int Stage { get; init; }
    public string Tag { get; init; } = "";
    public Vector2[] Path { get; init; } = [];
    public Vector2 To { get; init; }
    public float Value { get; init; }
}

/// <summary>
/// The furnishing of each arena by scene name: the stage arenas have their own long field with the
/// spawn points at its left end, the finish line at its right end and one theme each on the way; the
/// free-for-all and bot arenas have coins. The online and offline variant of a stage share one entry.
/// </summary>
public static class ArenaFurnishing
{
    /// <summary>A stage field runs from <see cref="StageLeft"/> to <see cref="StageRight"/>.</summary>
    public const float StageLeft = -40f, StageRight = 40f;
    public const float FinishX = 37f;

    /// <summary>Stage number N plays "Arena{N+2}".</summary>
    public static string StageScene(int stage) => "Arena" + (stage + 2);

    public const int StageCount = SceneNames.StageCount;

    /// <summary>Whether a scene (either variant) is one of the stages.</summary>
    public static bool IsStage(string sceneName)
    {
        string name = sceneName.EndsWith("on", StringComparison.Ordinal) ? sceneName[..^2] : sceneName;
        for (int i = 0; i < StageCount; i++) if (name == StageScene(i)) return true;
        return false;
    }

    /// <summary>The stages' ground as (centre x, top y, width), one unit thick, with three gaps a fighter jumps.</summary>
    public static readonly (float X, float Top, float Width)[] StageGround =
    [
        (-31f, 0f, 18f),   // -40 .. -22, where everyone starts
        (-11.5f, 0f, 15f), // -19 .. -4
        (6.5f, 0f, 15f),   // -1 .. 14
        (28.5f, 0f, 23f),  // 17 .. 40, the finish
    ];

    /// <summary>The gaps between the stage ground pieces, as (from x, to x).</summary>
    public static readonly (float From, float To)[] StageGaps = [(-22f, -19f), (-4f, -1f), (14f, 17f)];

    /// <summary>Where a stage's players start (and come back after a death): the field's left end.</summary>
    public static readonly Vector2[] StageSpawns =
    [
        new(-36f, 1.5f), new(-35.25f, 1.5f), new(-34.5f, 1.5f), new(-33.75f, 1.5f), new(-33f, 1.5f),
        new(-32.25f, 1.5f), new(-31.5f, 1.5f), new(-30.75f, 1.5f), new(-30f, 1.5f),
    ];

    /// <summary>Where a stage's supply packs fall: over the ground along the way.</summary>
    public static readonly Vector2[] StageDropPoints =
    [
        new(-27f, 3f), new(-12f, 3f), new(-7f, 3f), new(4f, 3f), new(10f, 3f), new(24f, 3f),
    ];

    static Placement Finish(int stage) => new(Piece.FinishLine, FinishX, 3f) { Size = new(2f, 6f), Stage = stage };

    static Placement Coin(float x, float y) => new(Piece.Coin, x, y);

    static Placement[] Coins(params (float X, float Y)[] at) => at.Select(p => Coin(p.X, p.Y)).ToArray();

    // Over the field's floating platforms: a coin on each.
    static readonly Placement[] FieldCoins = Coins((-14, 4.3f), (14, 4.3f), (0, 5.8f), (-7, 8.3f), (7, 8.3f), (0, 10.8f));

    static Placement Spikes(float x, float y, float width, string tag) => new(Piece.Trap, x, y) { Size = new(width, 0.5f), Tag = tag };

    static Placement Platform(float width, params Vector2[] path) => new(Piece.MovingPlatform, path[0].X, path[0].Y) { Size = new(width, 0.5f), Path = path };

    static Placement Ledge(float x, float top, float width) => new(Piece.Ledge, x, top - 0.5f) { Size = new(width, 1f) };

    static Placement Pad(float x, float y, bool right, float toX, float toY) =>
        new(Piece.BlinkPad, x, y) { Tag = right ? "blinktoright" : "blinktoleft", To = new(toX, toY), Size = new(1.2f, 0.4f) };

    // A block that fills a gap of the ground, level with it.
    static Placement GapBlock(int gap) =>
        new(Piece.Crumbler, (StageGaps[gap].From + StageGaps[gap].To) / 2f, -0.5f) { Size = new(StageGaps[gap].To - StageGaps[gap].From, 1f) };

    static readonly Dictionary<string, Placement[]> s_table = new(StringComparer.Ordinal)
    {
        ["Arena1on"] = FieldCoins,
        ["ArenaZ"] = FieldCoins,
        ["ArenaZon"] = FieldCoins,

        // Stage 1: platforms that ride; the high coins can only be reached from them. Nothing low
        // hangs over the ground where a jump over a gap starts: a head that meets it drops into the gap.
        ["Arena2"] =
        [
            Finish(0),
            Platform(3f, new(-17, 3), new(-8, 3)),
            Platform(3f, new(6, 2.5f), new(6, 8.5f)),
            Platform(3f, new(11, 8), new(25, 8)),
            Ledge(1.5f, 3.5f, 3),
            Coin(-12.5f, 6.2f), Coin(6, 11.2f), Coin(18, 10.8f), Coin(25, 10.8f),
            Coin(-27, 1.2f), Coin(1.5f, 4.2f), Coin(30, 1.2f),
        ],

        // Stage 2: blink pads (one sends ahead onto a ledge, one sends back) and boxes they move.
        ["Arena3"] =
        [
            Finish(1),
            Pad(-26, 0.2f, right: true, -9, 6.5f),
            Ledge(-9, 5f, 5),
            // On the way: jump it, or go back to the first ground.
            Pad(10, 0.2f, right: false, -16, 2f),
            new(Piece.BlinkBox, -23.5f, 0.5f),
            new(Piece.BlinkBox, 6, 0.5f),
            Coin(-9, 5.7f), Coin(-7.5f, 5.7f), Coin(10, 2.4f), Coin(26, 1.2f), Coin(-12, 1.2f),
        ],

        // Stage 3: bomb crates on the way; a spent one comes back at one of the crate points.
        ["Arena4"] =
        [
            Finish(2),
            new(Piece.BombCrate, -25, 0.5f), new(Piece.BombCrate, -10, 0.5f), new(Piece.BombCrate, 6, 0.5f), new(Piece.BombCrate, 24, 0.5f),
            new(Piece.CratePoint, -13, 3), new(Piece.CratePoint, 2, 3), new(Piece.CratePoint, 10, 3), new(Piece.CratePoint, 29, 3),
            Ledge(-17, 3.5f, 4), Ledge(13, 3.5f, 3),
            Coin(-17, 4.2f), Coin(13, 4.2f), Coin(-2, 1.2f), Coin(32, 1.2f),
        ],

        // Stage 4: launchers of homing missiles over the way (they fly in the offline game only).
        ["Arena5"] =
        [
            Finish(3),
            new(Piece.Launcher, -6, 11) { Value = 3f },
            new(Piece.Launcher, 22, 11) { Value = 9f },
            Ledge(-12, 3.5f, 5), Ledge(8, 3.5f, 5), Ledge(26, 3.5f, 5),
            Coin(-12, 4.2f), Coin(8, 4.2f), Coin(26, 4.2f), Coin(-28, 1.2f),
        ],

        // Stage 5: the gaps are bridged by blocks that crumble under the feet; blades spin on the way.
        ["Arena6"] =
        [
            Finish(4),
            GapBlock(0), GapBlock(1), GapBlock(2),
            Ledge(-12, 3.5f, 5),
            // Touching their ground, so they spin from the start.
            new(Piece.Spinner, -12, 3.9f) { Tag = "kunai" },
            new(Piece.Spinner, 8, 0.4f) { Tag = "kunai" },
            new(Piece.Spinner, 26, 0.4f) { Tag = "kunai" },
            Coin(-20.5f, 1.2f), Coin(-2.5f, 1.2f), Coin(15.5f, 1.2f), Coin(-10, 4.2f),
        ],

        // Stage 6: a target to shoot, and a creature that follows the fighter.
        ["Arena7"] =
        [
            Finish(5),
            Ledge(2, 3.5f, 5),
            new(Piece.Target, 2, 5.2f),
            new(Piece.Target, 27, 4f),
            new(Piece.Chaser, -8, 0.6f) { Value = 2f, Tag = "kunai" },
            Coin(0, 4.2f), Coin(4, 4.2f), Coin(-14, 1.2f), Coin(30, 1.2f),
        ],

        // Stage 7: spikes on the way, deadly ones up high.
        ["Arena8"] =
        [
            Finish(6),
            Spikes(-26, 0.25f, 2f, "kunai"), Spikes(-11, 0.25f, 1f, "kunai"), Spikes(-8, 0.25f, 1f, "kunai"),
            Spikes(5, 0.25f, 2f, "kunai"), Spikes(24, 0.25f, 2f, "kunai"), Spikes(30, 0.25f, 1f, "kunai"),
            Ledge(-14, 3.5f, 5), Spikes(-13, 3.75f, 2f, "deadly"),
            Ledge(10, 3.5f, 5), Spikes(11, 3.75f, 2f, "deadly"),
            Coin(-15.5f, 4.2f), Coin(8.5f, 4.2f), Coin(-2, 1.2f), Coin(20, 1.2f),
        ],

        // Stage 8: a bit of everything.
        ["Arena9"] =
        [
            Finish(7),
            Platform(3f, new(-25, 3), new(-15, 3)),
            new(Piece.BombCrate, -9, 0.5f),
            new(Piece.CratePoint, -12, 3), new(Piece.CratePoint, 4, 3),
            Spikes(4, 0.25f, 2f, "kunai"),
            Ledge(8, 3.5f, 4), new(Piece.Target, 8, 5.2f),
            new(Piece.Launcher, 20, 11) { Value = 5f },
            GapBlock(2),
            Spikes(27, 0.25f, 2f, "kunai"),
            Coin(-20, 6.2f), Coin(8, 4.2f), Coin(15.5f, 1.2f), Coin(32, 1.2f),
        ],
    };

    /// <summary>The furnishing of a scene; an online stage ("Arena4on") shares its offline twin's entry.</summary>
    public static IReadOnlyList<Placement> For(string sceneName)
    {
        if (s_table.TryGetValue(sceneName, out var own)) return own;
        if (sceneName.EndsWith("on", StringComparison.Ordinal) && s_table.TryGetValue(sceneName[..^2], out var twin)) return twin;
        return [];
    }

    /// <summary>Every scene name the table holds (each stage by its offline name).</summary>
    public static IEnumerable<string> Scenes => s_table.Keys;
}
