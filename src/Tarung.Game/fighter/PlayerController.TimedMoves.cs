using System.Collections;
using Tarung.Engine;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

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

// Timed move sequences: routines started at a press that send their move call later.
public sealed partial class PlayerController
{
    public static IReadOnlyList<TimedMove> TimedMoves => s_timedMoves ??= BuildTimedMoves();
    static IReadOnlyList<TimedMove>? s_timedMoves;
    static Dictionary<string, TimedMove>? s_timedByName;

    static Dictionary<string, TimedMove> TimedByName => s_timedByName ??= TimedMoves.ToDictionary(t => t.Name, StringComparer.Ordinal);

    public static TimedMove? FindTimedMove(string name) => TimedByName.TryGetValue(name, out var t) ? t : null;

    static TimedMove One(string name, float wait, string call, bool release = false) =>
        new(name, TimedArg.None, call, new Dictionary<int, TimedCase> { [0] = new(wait, Release: release) });

    static List<TimedMove> BuildTimedMoves()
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

    // ---- the starters: each makes the routine; the caller starts it on this fighter ----

    public IEnumerator oskapedang() => Timed("oskapedang");
    public IEnumerator dromsu() => Timed("dromsu");
    public IEnumerator Akassatu() => Timed("Akassatu");
    public IEnumerator Akasdua() => Timed("Akasdua");
    public IEnumerator Akastiga() => Timed("Akastiga");
    public IEnumerator Akasfour() => Timed("Akasfour");
    public IEnumerator Akasfive() => Timed("Akasfive");
    public IEnumerator sorrshot1() => Timed("sorrshot1");
    public IEnumerator sorrshot2() => Timed("sorrshot2");
    public IEnumerator sorrshot3() => Timed("sorrshot3");
    public IEnumerator sorrshot4() => Timed("sorrshot4");
    public IEnumerator sorrshot5() => Timed("sorrshot5");
    public IEnumerator apiwenldua() => Timed("apiwenldua");
    public IEnumerator darrowelw() => Timed("darrowelw");
    public IEnumerator Tamengnya() => Timed("Tamengnya");
    public IEnumerator meshnoffa() => Timed("meshnoffa");
    public IEnumerator Pontic() => Timed("Pontic");
    public IEnumerator archanemy() => Timed("archanemy");
    public IEnumerator darroweljump() => Timed("darroweljump");
    public IEnumerator fennspuluh() => Timed("fennspuluh");
    public IEnumerator fenntiga() => Timed("fenntiga");
    public IEnumerator tarnshot1() => Timed("tarnshot1");
    public IEnumerator tarnshot2() => Timed("tarnshot2");
    public IEnumerator rhavo3() => Timed("rhavo3");
    public IEnumerator rhavo4() => Timed("rhavo4");
    public IEnumerator Pell1() => Timed("Pell1");
    public IEnumerator spawnnadd() => Timed("spawnnadd");
    public IEnumerator rhavo1(int rhavo1int) => Timed("rhavo1", rhavo1int);
    public IEnumerator velmoatckya(int valuek) => Timed("velmoatckya", valuek);
    public IEnumerator pemmickatck(int valuek) => Timed("pemmickatck", valuek);
    public IEnumerator BlackTarn(int valuez) => Timed("BlackTarn", valuez);
    public IEnumerator RastelPedang(int valuez) => Timed("RastelPedang", valuez);
    public IEnumerator gallun(int valuez) => Timed("gallun", valuez);
    public IEnumerator quillonbullet(int quillonint) => Timed("quillonbullet", quillonint);
    public IEnumerator tulbdua(string bingungakupakwoy) => Timed("tulbdua", 0, bingungakupakwoy);
    public IEnumerator tulbtiga(string bingungakupakwoy) => Timed("tulbtiga", 0, bingungakupakwoy);
    public IEnumerator tulbempat(string bingungakupakwoy) => Timed("tulbempat", 0, bingungakupakwoy);

    /// <summary>Starts a timed move by name on this fighter (the move input's rows name them).</summary>
    public Routine? StartTimedMove(string name, int number = 0, string? team = null)
    {
        if (FindTimedMove(name) is null)
        {
            Engine.Log.Warning($"No timed move named '{name}'.");
            return null;
        }
        return StartCoroutine(Timed(name, number, team));
    }

    /// <summary>Sends a move call to every copy of this fighter (this one at once).</summary>
    public void SendMove(string call, params object?[] args) => View?.Rpc(call, RpcTarget.All, args);

    /// <summary>
    /// Sends a move call as its sender would: this client's player as owner, the fighter's team and
    /// pro-pack flag of this moment, and the variant number where the call takes one.
    /// </summary>
    public void FireMove(string call, int number = 0)
    {
        if (MoveCalls.Find(call) is not { } c)
        {
            Engine.Log.Warning($"No move call named '{call}'.");
            return;
        }
        SendMove(call, MoveCalls.ArgsFor(c, Net.LocalPlayer, akujaditeamapayah, propack, number));
    }

    IEnumerator Timed(string name, int arg = 0, string? heldTeam = null)
    {
        var t = TimedByName[name];
        float wait = 0.5f;
        int sent = arg;
        bool release = false;
        if (!t.DecidesAfterWait)
        {
            if (!t.Cases.TryGetValue(t.Arg == TimedArg.Number ? arg : 0, out var c)) yield break;
            wait = porrel && c.PorrelWait is { } pw ? pw : c.Wait;
            sent = c.Sent;
            release = c.Release;
        }
        // A wait of 0 still gives the frame back: the call never goes out within the press.
        yield return new WaitForSeconds(wait);
        if (t.DecidesAfterWait && sent is < 1 or > 7) yield break;
        SendTimedCall(t, sent, heldTeam);
        if (!release) yield break;
        yield return new WaitForSeconds(1f);
        JanganHentikan();
    }

    void SendTimedCall(TimedMove t, int n, string? heldTeam)
    {
        var owner = Net.LocalPlayer;
        if (t.Arg == TimedArg.Team) { SendMove(t.Call, owner, heldTeam ?? ""); return; }
        switch (MoveCalls.Find(t.Call)?.Args)
        {
            case MoveArgs.NumberOwnerTeam: SendMove(t.Call, n, owner, akujaditeamapayah); break;
            case MoveArgs.OwnerNumberTeam: SendMove(t.Call, owner, n, akujaditeamapayah); break;
            case MoveArgs.OwnerProTeam: SendMove(t.Call, owner, propack, akujaditeamapayah); break;
            default: SendMove(t.Call, owner, akujaditeamapayah); break;
        }
    }
}
