/*
 * Describes as data what a numbered move call does: All builds the list on first read, and each
 * entry maps a number to an array of steps. Some calls are the targets of TimedMoves, which wait
 * and then send a call name with a number. For example, pemmickatck with 13 waits 1.5 s (0.5 s
 * while porrel is on) and sends 7 to pemmickrpc, whose case 7 launches bkashit6 from spawndarro.
 * Call names and case numbers here must therefore stay in step with the rows there.
 */
using static Tarung.Game.Fighter.Moves.MoveStep;

namespace Tarung.Game.Fighter.Moves;

/// <summary>The move calls that pick one of several cases by a variant number.</summary>
/// <remarks>
/// Legend. <c>Sel</c> makes a call from its cases (number → steps); <c>Range(a, b, k => …)</c> makes
/// one case per number from a to b; <c>ONT</c> is the argument list (owner, number, team).
/// Steps (<see cref="MoveStep"/>): <c>T</c> trigger, <c>L</c> launch (slot, spawn point, the axis its
/// direction is read from), <c>ReArm</c> arms a hitbox again, <c>ReArmMarked</c> marked player-fired, <c>U</c>
/// an uninitialised copy (slot, spawn point, marked), <c>Oska</c> one of two step lists by the
/// grapple flag (set, clear).
/// </remarks>
public static class SelectorCalls
{
    /// <summary>The selector calls; each runs the one case of the number it receives.</summary>
    public static IReadOnlyList<MoveCall> All => s_all ??= Build();
    /// <summary>
    /// Null until All is first read; later reads return this same list, so the step arrays are not
    /// built again for each call.
    /// </summary>
    static IReadOnlyList<MoveCall>? s_all;

    /// <summary>
    /// The empty third argument means that a selector adds nothing outside its cases: whatever it
    /// does must stand under a number.
    /// </summary>
    static MoveCall Sel(string name, MoveArgs args, Dictionary<int, MoveStep[]> cases) => new(name, args, [], cases);

    /// <summary>
    /// Case numbers may have gaps, and those gaps follow the senders: velmorpc has no 1 or 3
    /// because velmoatckya sends only 2, 4, 5, 6 and 7. When a timed move gets a new number to
    /// send, add its case here too. The cases are set through the dictionary's indexer, so a number
    /// written twice raises no error and the later entry replaces the earlier one.
    /// </summary>
    static List<MoveCall> Build()
    {
        // Short name for the commonest argument order. The calls pemmickrpc, velmorpc and
        // drohitbrapa spell out another order, so copying a row between calls means checking this
        // argument as well.
        const MoveArgs ONT = MoveArgs.OwnerNumberTeam;
        // Some moves are split over two calls: gallunsprite 6 only triggers gl6, while the launch
        // of bbro1 is gallunrpc 6, sent by the timed move gallun after 0.5 s. The computed rows
        // have exceptions at their ends: QuillonLuncur 7 launches bqil7 from spawnarca where 1 to
        // 6 use BulletSpawnPosition, and drohitbrapa 3 to 7 share dromhit3, so 5 gives hit5 with
        // dromhit3. An empty Oska list is a case that does nothing, as MidoSprite 7 with the
        // grapple flag clear.
        var calls = new List<MoveCall>
        {
            Sel("velmosprite", ONT, new()
            {
                [1] = [T("Avelmo1"), ReArm("bAvelmo1")],
                [2] = [T("Avelmo2")],
                [3] = [T("Avelmo3"), ReArm("bAvelmo3")],
                [4] = [T("Avelmo4")],
                [5] = [T("Avelmo5")],
            }),
            Sel("pemmisprite", ONT, new() { [1] = [T("Apemmi1"), ReArm("bAvelmo1")] }),
            Sel("AdrumoSprite", ONT, Range(1, 6, k => [T("Adrumo" + k), ReArmMarked("bkashit" + k)])),
            Sel("gallunsprite", ONT, Range(1, 6, k => k <= 5 ? [T("gl" + k), ReArmMarked("bkashit" + k)] : [T("gl6")])),
            Sel("MidoSprite", ONT, new()
            {
                [1] = [T("Amido1"), Oska([ReArmMarked("bmido1")], [U("bqil2", "spawnarca", true)])],
                [2] = [T("Amido2"), Oska([ReArmMarked("bmido2")], [U("bqil4", "spawnarca", true)])],
                [3] = [T("Amido3"), Oska([L("bbro1", "spawnarca")], [U("bqil4", "spawnarca", true)])],
                [4] = [T("Amido4"), Oska([ReArmMarked("bkashit4")], [ReArmMarked("bkashit4"), U("bqil4", "spawnarca", true)])],
                [5] = [T("Amido5"), Oska([ReArmMarked("bkashit5")], [ReArmMarked("bkashit5"), U("bqil4", "spawnarca", false)])],
                [6] = [T("Amido6"), Oska([ReArmMarked("bkashit6")], [ReArmMarked("bkashit6"), U("bqil4", "spawnarca", false)])],
                [7] = [Oska([T("Amido7"), L("bbro5", "spawnpontic")], [])],
            }),
            Sel("ARastelSprite", ONT, new()
            {
                [1] = [T("Arastel1"), ReArm("bbro1")],
                [2] = [T("Arastel2")],
                [3] = [T("Arastel3")],
            }),
            Sel("BlackTarnrpc", ONT, new()
            {
                [1] = [L("bbro1", "spawnarca")],
                [2] = [L("bbro2", "spawnarca")],
                [3] = [L("bbro6", "spawnpontic")],
            }),
            Sel("gallunrpc", ONT, new() { [6] = [L("bbro1", "spawnarca")] }),
            Sel("pemmickrpc", MoveArgs.NumberOwnerTeam, new()
            {
                [1] = [L("bkashit1", "spawnfrella")],
                [3] = [L("bkashit2", "spawnpontic")],
                [4] = [L("bkashit3", "spawnpontic")],
                [5] = [L("bkashit4", "spawnarca")],
                [6] = [L("bkashit5", "spawnarca")],
                [7] = [L("bkashit6", "spawndarro")],
                [8] = [L("bbro7", "spawnpontic")],
                [9] = [L("bbro5", "spawnpontic")],
                [10] = [L("bbro6", "spawnpontic")],
                [11] = [L("bbro3", "spawnpontic")],
                [12] = [L("bbro4", "spawnpontic", MoveAxis.ScaleY)],
                [13] = [L("bbro6", "spawndarro", MoveAxis.ScaleY)],
                [14] = [L("bbro6", "spawndarro", MoveAxis.MinusScaleY)],
                [15] = [L("bbro4", "spawnpontic", MoveAxis.MinusScaleY)],
            }),
            Sel("velmorpc", MoveArgs.NumberOwnerTeam, new()
            {
                [2] = [L("velmoaerlin", "spawnfrella")],
                [4] = [L("bja1", "spawnair")],
                [5] = [L("bbro2", "spawnair")],
                [6] = [L("bja2", "spawnair")],
                [7] = [L("bja3", "spawnair")],
            }),
            Sel("RastelRpc", ONT, new()
            {
                [2] = [L("bbro2", "spawnarca")],
                [3] = [L("bbro3", "spawnpontic")],
            }),
            Sel("Spriterhavoped1", ONT, new()
            {
                [1] = [T("rhavoped1"), ReArm("bbro1")],
                [2] = [T("rhavoped2"), L("bbro2", "spawnair")],
                [3] = [T("rhavoped3"), L("bbro3", "spawnair")],
                [4] = [T("rhavoped4"), ReArm("bbro4")],
            }),
            Sel("Spriterhavoped2", ONT, new()
            {
                [1] = [L("bkashit1", "spawnarca")],
                [2] = [L("bkashit2", "spawnpontic")],
                [3] = [L("bkashit3", "jesk2spawn")],
                [4] = [L("bkashit1", "spawned4")],
            }),
            Sel("Spriterhavoped3", ONT, new()
            {
                [1] = [T("rhavoped9"), L("bostrin1", "BulletSpawnPosition")],
                [2] = [T("rhavoped10"), L("bostrin2", "BulletSpawnPosition")],
                [3] = [L("bostrin3", "BulletSpawnPosition")],
                [4] = [L("bostrin4", "BulletSpawnPosition")],
            }),
            Sel("QuillonLuncur", ONT, Range(1, 7, k => [L("bqil" + k, k == 7 ? "spawnarca" : "BulletSpawnPosition")])),
            Sel("drohitbrapa", MoveArgs.OwnerTeamNumber, Range(1, 7, k => [T("hit" + k), ReArm(k switch { 1 => "dromhit1", 2 => "dromhit2", _ => "dromhit3" })])),
            Sel("animombras", ONT, new() { [0] = [T("ombr1"), ReArm("bvelhit1")] }),
        };
        return calls;
    }

    /// <summary>
    /// Calls make at once for each number while the table is being built, so names such as "Adrumo"
    /// + k are fixed strings by the time a call runs. If from is above to, the result is empty.
    /// </summary>
    static Dictionary<int, MoveStep[]> Range(int from, int to, Func<int, MoveStep[]> make)
    {
        var d = new Dictionary<int, MoveStep[]>();
        // The upper bound is included: Range(1, 7, ...) gives QuillonLuncur its case 7, which
        // quillonbullet can send.
        for (int k = from; k <= to; k++) d[k] = make(k);
        return d;
    }
}
