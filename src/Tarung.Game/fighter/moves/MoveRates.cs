using System.Globalization;

namespace Tarung.Game.Fighter.Moves;

/// <summary>How often an honest fighter can send one move call: a steady rate and the most at once.</summary>
public readonly record struct MoveRate(double PerSecond, double Burst);

/// <summary>
/// The fastest each move call can come from an honest fighter, worked out from the move rows. A
/// row sends its calls at a press, directly, through its timed move (later) or through its delayed
/// calls; the rows that share a cooldown field cannot fire faster together than the quickest of
/// them, and rows of different fields fire independently. So a call's rate is, over the cooldown
/// fields, the most calls one press of the field's rows sends divided by the shortest length of
/// those rows; its burst is one press of every field at once plus what the rate brings in while
/// the longest timed move waits and while the network holds a few datagrams back.
/// </summary>
public static class MoveRates
{
    /// <summary>Cooldown lengths the fields name (the fighter's defaults).</summary>
    static float Length(string length) => length switch
    {
        "FireRate" => PlayerController.DefaultFireRate,
        "firelima" => PlayerController.DefaultFireLima,
        "firespuluh" => PlayerController.DefaultFireSpuluh,
        _ => float.Parse(length, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Rows without a cooldown spend a shot a press: a magazine (10 after a refill) at once, and
    /// then no faster than a player can press, taken as 4 a second (a magazine refills in 13.5 s).
    /// </summary>
    public const int Magazine = 10;
    public const float ShotPace = 0.25f;

    /// <summary>A bot fires a row without its time test once per attack step of its steering (0.5 s).</summary>
    public const float BotAttackStep = 0.5f;

    /// <summary>What a reordered, resent datagram or a late frame can bunch together, in seconds of the rate.</summary>
    public const float NetworkSlack = 1f;

    /// <summary>Calls no row sends (jumps, animation events): at most ten a second, ten at once.</summary>
    public static readonly MoveRate Unlisted = new(10, 10);

    /// <summary>The delayed calls by name that rows set, with the timed move they start or the call they send.</summary>
    internal static readonly IReadOnlyDictionary<string, string?> DelayedSends = new Dictionary<string, string?>(StringComparer.Ordinal)
    {
        ["jedavask1"] = "pemmickatck",
        ["jedavask2"] = "pemmickatck",
        ["cobamido7"] = "MidoSprite",
        ["kembalikewardrgone"] = null,
    };

    /// <summary>Calls some row kinds send besides their steps (with the pro pack, or in place of the timed move's start).</summary>
    static readonly IReadOnlyDictionary<RowKind, string[]> s_kindSends = new Dictionary<RowKind, string[]>
    {
        [RowKind.Avelmo4] = ["SPRITESAJA"],
        [RowKind.Asorb3] = ["Awenl1"],
        [RowKind.Blink] = ["pemmickrpc"],
        [RowKind.YellicTholl] = ["pemmickrpc"],
    };

    static readonly IReadOnlyDictionary<string, string[]> s_pellPro = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["pell2"] = ["apiwenl"],
        ["pell3"] = ["pelltpro"],
    };

    /// <summary>The longest a call can trail its press: the longest timed move's wait after the longest delay a row sets.</summary>
    public static float LongestWait { get; } = ComputeLongestWait();

    static IReadOnlyDictionary<string, MoveRate>? s_rates;

    /// <summary>Every move call a row sends, with its rate.</summary>
    public static IReadOnlyDictionary<string, MoveRate> All => s_rates ??= Build();

    public static MoveRate For(string call) => All.TryGetValue(call, out var r) ? r : Unlisted;

    static float ComputeLongestWait()
    {
        float wait = 0;
        foreach (var t in TimedMoves.All)
            foreach (var c in t.Cases.Values) wait = Math.Max(wait, Math.Max(c.Wait, c.PorrelWait ?? 0));
        wait = Math.Max(wait, 0.5f); // the routine that decides after its wait waits 0.5 s
        // Only the delays that start a move count (the guardian's 20 s sends none).
        float sendingDelay = MoveRows.Rows.SelectMany(Delays).Where(d => DelayedSends.GetValueOrDefault(d.Name) is not null).Select(d => d.At).DefaultIfEmpty(0).Max();
        return wait + sendingDelay;
    }

    static IEnumerable<(string Name, float At)> Delays(MoveRow row) =>
        row.Delayed is null ? [] : row.Delayed.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => (d[..d.IndexOf('@')], float.Parse(d[(d.IndexOf('@') + 1)..], CultureInfo.InvariantCulture)));

    /// <summary>The calls one press of a row sends (the most of any of its combo steps), by name.</summary>
    internal static Dictionary<string, int> PerPress(MoveRow row)
    {
        var most = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var step in row.Steps)
        {
            var press = new Dictionary<string, int>(StringComparer.Ordinal);
            void Add(string call) => press[call] = press.GetValueOrDefault(call) + 1;
            foreach (var (call, _) in MoveRows.CallsOf(step))
                if (MoveCalls.Find(call) is not null) Add(call);
            if (step.Routine is { } r && TimedMoves.Find(MoveRows.Split(r).Name) is { } t) Add(t.Call);
            foreach (var (name, _) in Delays(row))
                if (DelayedSends.GetValueOrDefault(name) is { } sends) Add(TimedMoves.Find(sends)?.Call ?? sends);
            if (s_kindSends.TryGetValue(row.Kind, out var extra)) foreach (var c in extra) Add(c);
            if (row.Kind == RowKind.PellPro && s_pellPro.TryGetValue(row.Button, out var pro)) foreach (var c in pro) Add(c);
            foreach (var (call, n) in press) most[call] = Math.Max(most.GetValueOrDefault(call), n);
        }
        return most;
    }

    static Dictionary<string, MoveRate> Build()
    {
        // Per call: per cooldown group, the most calls a press sends and the shortest length of the rows sending it.
        var groups = new Dictionary<string, Dictionary<string, (int Most, float Period)>>(StringComparer.Ordinal);
        void Note(string call, string group, int count, float period)
        {
            if (!groups.TryGetValue(call, out var g)) groups[call] = g = new(StringComparer.Ordinal);
            g[group] = g.TryGetValue(group, out var had) ? (Math.Max(had.Most, count), Math.Min(had.Period, period)) : (count, period);
        }
        foreach (var row in MoveRows.Rows)
        {
            float length = row.Field == "none" ? 0 : Length(row.Length);
            bool free = length <= 0;
            foreach (var (call, count) in PerPress(row))
            {
                // A row without a cooldown is paced by its shots and fires apart from every other row.
                if (free) Note(call, "row " + row.No, count * Magazine, ShotPace * Magazine);
                else Note(call, row.Field, count, length);
                // A bot takes some rows without their time test, once per attack step.
                if (row.Bot is { TimeTest: false }) Note(call, "bot row " + row.No, count, BotAttackStep);
            }
        }
        var rates = new Dictionary<string, MoveRate>(StringComparer.Ordinal);
        foreach (var (call, g) in groups)
        {
            double rate = 0, burst = 0;
            foreach (var (most, period) in g.Values)
            {
                rate += most / period;
                burst += most;
            }
            rates[call] = new MoveRate(rate, Math.Ceiling(burst + rate * (LongestWait + NetworkSlack)));
        }
        return rates;
    }
}
