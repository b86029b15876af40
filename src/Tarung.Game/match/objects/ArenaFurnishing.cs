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
/// The furnishing of each arena by scene name: the stage arenas have their finish line and one
/// theme each, the free-for-all and bot arenas coins. The online and offline variant of a stage
/// share one entry.
/// </summary>
public static class ArenaFurnishing
{
    public const float FinishX = 23f;

    /// <summary>Stage number N plays "Arena{N+2}".</summary>
    public static string StageScene(int stage) => "Arena" + (stage + 2);

    public const int StageCount = SceneNames.StageCount;

    static Placement Finish(int stage) => new(Piece.FinishLine, FinishX, 2f) { Size = new(1.5f, 4f), Stage = stage };

    static Placement Coin(float x, float y) => new(Piece.Coin, x, y);

    static Placement[] Coins(params (float X, float Y)[] at) => at.Select(p => Coin(p.X, p.Y)).ToArray();

    // Over the field's floating platforms: a coin on each.
    static readonly Placement[] FieldCoins = Coins((-14, 4.3f), (14, 4.3f), (0, 5.8f), (-7, 8.3f), (7, 8.3f), (0, 10.8f));

    static Placement Spikes(float x, float y, float width, string tag) => new(Piece.Trap, x, y) { Size = new(width, 0.5f), Tag = tag };

    static Placement Platform(float width, params Vector2[] path) => new(Piece.MovingPlatform, path[0].X, path[0].Y) { Size = new(width, 0.5f), Path = path };

    static Placement Pad(float x, float y, bool right, float toX, float toY) =>
        new(Piece.BlinkPad, x, y) { Tag = right ? "blinktoright" : "blinktoleft", To = new(toX, toY), Size = new(1.2f, 0.4f) };

    static readonly Dictionary<string, Placement[]> s_table = new(StringComparer.Ordinal)
    {
        ["Arena1on"] = FieldCoins,
        ["ArenaZ"] = FieldCoins,
        ["ArenaZon"] = FieldCoins,

        // Stage 1: platforms that ride, the high coins only reachable from them.
        ["Arena2"] =
        [
            Finish(0),
            Platform(3f, new(-20, 6), new(-9, 6)),
            Platform(3f, new(18, 4.5f), new(18, 10)),
            Platform(3f, new(-3, 12.5f), new(3, 12.5f), new(0, 14.5f)),
            ..FieldCoins,
            Coin(-14.5f, 7), Coin(18, 11), Coin(0, 15.5f),
        ],

        // Stage 2: blink pads and boxes they move.
        ["Arena3"] =
        [
            Finish(1),
            Pad(-18, 0.2f, right: true, 10, 2),
            Pad(14, 3.7f, right: false, -20, 2),
            new(Piece.BlinkBox, -15, 0.5f),
            new(Piece.BlinkBox, 12, 0.5f),
            ..FieldCoins,
        ],

        // Stage 3: bomb crates that explode and come back elsewhere.
        ["Arena4"] =
        [
            Finish(2),
            new(Piece.BombCrate, -14, 4.5f), new(Piece.BombCrate, 0, 6), new(Piece.BombCrate, 14, 4.5f), new(Piece.BombCrate, -18, 1),
            new(Piece.CratePoint, -20, 3), new(Piece.CratePoint, -7, 9), new(Piece.CratePoint, 7, 9), new(Piece.CratePoint, 18, 3),
            ..FieldCoins,
        ],

        // Stage 4: a launcher of homing missiles (they fly in the offline game only).
        ["Arena5"] =
        [
            Finish(3),
            new(Piece.Launcher, 0, 12) { Value = 3f },
            ..FieldCoins,
        ],

        // Stage 5: blocks over the gaps crumble under the feet, blades spin on the high platforms.
        ["Arena6"] =
        [
            Finish(4),
            new(Piece.Crumbler, -6.25f, -0.5f) { Size = new(1.5f, 1f) },
            new(Piece.Crumbler, 6.25f, -0.5f) { Size = new(1.5f, 1f) },
            new(Piece.Crumbler, 19, 5) { Size = new(2f, 0.5f) },
            // Resting on their platforms, so they spin from the start.
            new(Piece.Spinner, -8.3f, 8f) { Tag = "kunai" },
            new(Piece.Spinner, 8.3f, 8f) { Tag = "kunai" },
            ..FieldCoins,
        ],

        // Stage 6: a target to shoot and a creature that follows the fighter.
        ["Arena7"] =
        [
            Finish(5),
            new(Piece.Target, 0, 12.5f),
            new(Piece.Chaser, -12, 0.6f) { Value = 2f, Tag = "kunai" },
            ..FieldCoins,
        ],

        // Stage 7: spikes on the way, deadly ones up high.
        ["Arena8"] =
        [
            Finish(6),
            Spikes(-3, 0.25f, 1f, "kunai"), Spikes(3, 0.25f, 1f, "kunai"), Spikes(-16, 0.25f, 2f, "kunai"), Spikes(16, 0.25f, 2f, "kunai"),
            Spikes(0, 10.25f, 2f, "deadly"), Spikes(-14, 3.75f, 2f, "deadly"),
            ..FieldCoins,
        ],

        // Stage 8: a bit of everything.
        ["Arena9"] =
        [
            Finish(7),
            Platform(3f, new(-20, 6), new(-9, 6)),
            new(Piece.BombCrate, 14, 4.5f),
            new(Piece.CratePoint, -7, 9), new(Piece.CratePoint, 7, 9),
            new(Piece.Target, 0, 12.5f),
            new(Piece.Launcher, 0, 12) { Value = 5f },
            Spikes(-3, 0.25f, 1f, "kunai"), Spikes(16, 0.25f, 2f, "kunai"),
            ..FieldCoins,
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
