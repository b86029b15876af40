namespace Tarung.Game.Fighter.Moves;

/// <summary>How a timed move takes its start argument.</summary>
public enum TimedArg { None, Number, Team }

/// <summary>One row of a timed move: the wait, the number sent, and whether the body freeze is released 1 s after the call.</summary>
public readonly record struct TimedCase(float Wait, int Sent = 0, float? PorrelWait = null, bool Release = false);

/// <summary>
/// A timed move: a routine of the owning client that waits and then sends one move call to all.
/// Without an argument the routine has one row (under 0).
/// </summary>
public sealed record TimedMove(string Name, TimedArg Arg, string Call, IReadOnlyDictionary<int, TimedCase> Cases)
{
    /// <summary>Waits first and only then decides by its argument (1 to 7 are sent).</summary>
    public bool DecidesAfterWait { get; init; }
}

/// <summary>
/// The timed moves: routines of the owning client, started at a press, that wait and then send one
/// move call to all (the fighter's starters run them).
/// </summary>
/// <remarks>
/// Legend. <c>One(name, wait, call)</c> is a timed move without an argument (its one case is 0);
/// <c>release</c> frees the body 1 s after the call. A case <c>new(wait, sent)</c> waits that many
/// seconds and sends that number; <c>PorrelWait</c> replaces the wait while the fighter's <c>porrel</c> flag is on.
/// </remarks>
public static class TimedMoves
{
    public static IReadOnlyList<TimedMove> All => s_all ??= Build();
    static IReadOnlyList<TimedMove>? s_all;
    static Dictionary<string, TimedMove>? s_byName;

    internal static IReadOnlyDictionary<string, TimedMove> ByName => s_byName ??= All.ToDictionary(t => t.Name, StringComparer.Ordinal);

    public static TimedMove? Find(string name) => ByName.TryGetValue(name, out var t) ? t : null;

    static TimedMove One(string name, float wait, string call, bool release = false) =>
        new(name, TimedArg.None, call, new Dictionary<int, TimedCase> { [0] = new(wait, Release: release) });

    static List<TimedMove> Build()
    {
        var list = new List<TimedMove>
        {
            One("oskapedang", 0.4f, "oskapedanggo"),
            One("dromsu", 0.6f, "Adromsu"),
            One("Akassatu", 0.3f, "Akas1meluncur"),
            One("Akasdua", 0.5f, "Akas2meluncur"),
            One("Akastiga", 0.5f, "Akas3meluncur"),
            One("Akasfour", 0.5f, "Akas4meluncur"),
            One("Akasfive", 0.5f, "Akas5meluncur"),
            One("sorrshot1", 0.3f, "Asorb1meluncur"),
            One("sorrshot2", 0.3f, "Asorb2meluncur"),
            One("sorrshot3", 0.3f, "Asorb3meluncur"),
            One("sorrshot4", 0.4f, "Asorb4meluncur"),
            One("sorrshot5", 0.4f, "Asorb5meluncur"),
            One("apiwenldua", 0.4f, "apiwenl"),
            One("darrowelw", 0.9f, "darrowelmeluncur"),
            One("Tamengnya", 0.3f, "tamengmeluncur"),
            One("meshnoffa", 0.3f, "meshmeluncur"),
            One("Pontic", 0.3f, "ponticmeluncur"),
            One("archanemy", 0.6f, "arcameluncur"),
            One("darroweljump", 0.3f, "darroweljumpmeluncur"),
            One("fennspuluh", 0.7f, "fennspuluhmeluncur"),
            One("fenntiga", 2.3f, "fenntigameluncur"),
            One("tarnshot1", 0.5f, "tarnmeluncurdua"),
            One("tarnshot2", 0.5f, "tarnmeluncur", release: true),
            new("rhavo3", TimedArg.None, "Spriterhavoped3", new Dictionary<int, TimedCase> { [0] = new(0.2f, 3) }),
            new("rhavo4", TimedArg.None, "Spriterhavoped3", new Dictionary<int, TimedCase> { [0] = new(0.5f, 4) }),
            One("Pell1", 0.2f, "pellmeluncur"),
            // No fighter answers this call; it is sent all the same so the timed move keeps its whole schedule.
            One("spawnnadd", 0.3f, "Anadd1meluncur"),
            new("tulbdua", TimedArg.Team, "tulbduameluncur", new Dictionary<int, TimedCase> { [0] = new(0.3f) }),
            new("tulbtiga", TimedArg.Team, "tulbtigameluncur", new Dictionary<int, TimedCase> { [0] = new(0.7f) }),
            new("tulbempat", TimedArg.Team, "tulbempatmeluncur", new Dictionary<int, TimedCase> { [0] = new(0.7f) }),
            new("rhavo1", TimedArg.Number, "Spriterhavoped2", new Dictionary<int, TimedCase>
            {
                [1] = new(0.2f, 1), [2] = new(0.1f, 2), [3] = new(0.2f, 3), [4] = new(0.2f, 4),
            }),
            new("velmoatckya", TimedArg.Number, "velmorpc", new Dictionary<int, TimedCase>
            {
                [2] = new(1.9f, 2), [4] = new(0f, 4), [5] = new(1.2f, 5), [6] = new(0f, 6), [7] = new(0f, 7),
            }),
            new("pemmickatck", TimedArg.Number, "pemmickrpc", new Dictionary<int, TimedCase>
            {
                [1] = new(0.5f, 1), [3] = new(0.5f, 3), [4] = new(0.5f, 4), [5] = new(0.5f, 5), [6] = new(0.5f, 6),
                [7] = new(0.3f, 7), [8] = new(0.3f, 8), [9] = new(0.3f, 9), [10] = new(0.3f, 10),
                [11] = new(0.5f, 11, PorrelWait: 0.9f), [12] = new(0.5f, 12), [13] = new(1.5f, 7, PorrelWait: 0.5f),
                [14] = new(0.5f, 8), [15] = new(1.5f, 13), [16] = new(1.5f, 14), [17] = new(0.5f, 15),
            }),
            new("BlackTarn", TimedArg.Number, "BlackTarnrpc", new Dictionary<int, TimedCase>
            {
                [1] = new(0.1f, 1), [2] = new(0.3f, 2, Release: true), [3] = new(0.7f, 3, Release: true),
            }),
            new("RastelPedang", TimedArg.Number, "RastelRpc", new Dictionary<int, TimedCase>
            {
                [2] = new(0.3f, 2, Release: true), [3] = new(0.3f, 3, Release: true),
            }),
            new("gallun", TimedArg.Number, "gallunrpc", new Dictionary<int, TimedCase> { [6] = new(0.5f, 6, Release: true) }),
            new("quillonbullet", TimedArg.Number, "QuillonLuncur", new Dictionary<int, TimedCase>()) { DecidesAfterWait = true },
        };
        return list;
    }
}
