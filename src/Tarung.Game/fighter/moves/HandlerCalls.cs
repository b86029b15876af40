/*
 * Holds the simpler move calls as rows of data, so that no method is needed per call. All builds
 * the list on first use; MoveCalls joins it with SelectorCalls.All, indexes the rows by name and
 * registers each one with the network layer. When a call arrives, MoveCalls.Receive unpacks its
 * arguments by the row's MoveArgs, takes the row's Steps, or its Cases entry for the number sent,
 * and passes them to the fighter's RunSteps. A call name must be unique across both tables,
 * because the name index throws on a duplicate.
 */
using static Tarung.Game.Fighter.Moves.MoveStep;

namespace Tarung.Game.Fighter.Moves;

/// <summary>
/// The single-move calls: launches, re-arms, trigger replays and the pro-pack variants. Every copy of
/// the fighter runs the steps when the call arrives.
/// </summary>
/// <remarks>
/// Legend. Calls: <c>OT</c> takes (owner, team); <c>OPT</c> takes (owner, pro pack, team).
/// Steps (<see cref="MoveStep"/>): <c>T</c> trigger, <c>Snd</c> sound, <c>L</c> launch (slot, spawn
/// point), <c>ReArm</c> arms a hitbox again, <c>ReArmMarked</c> marked player-fired, <c>Kas</c> launch picked by
/// the big form, <c>Pro</c> launch picked by the pro pack, <c>ProOnlyL</c> launch with the pro pack
/// only, <c>StageL</c> the ladder's stage launches (table 1 or 2).
/// </remarks>
public static class HandlerCalls
{
    /// <summary>
    /// Built on first read rather than in a field initializer: Build reads ReplayTriggers, which is
    /// declared further down, and static initializers run in textual order, so an eager list here
    /// would find that array still null.
    /// </summary>
    public static IReadOnlyList<MoveCall> All => s_all ??= Build();
    static IReadOnlyList<MoveCall>? s_all;

    static MoveCall OT(string name, params MoveStep[] steps) => new(name, MoveArgs.OwnerTeam, steps);
    /// <summary>
    /// Only this argument list carries the pro-pack flag. For an OT row Receive leaves the flag
    /// false, so a step that depends on the pro pack belongs in an OPT row.
    /// </summary>
    static MoveCall OPT(string name, params MoveStep[] steps) => new(name, MoveArgs.OwnerProTeam, steps);

    /// <summary>
    /// Adds the rows in three groups: those written out one by one, the plain re-arms expanded from
    /// tuples, and the two calls that pick a trigger by number. Slots and spawn points are plain
    /// strings here, so each must match a name in FighterSlots exactly.
    /// </summary>
    static List<MoveCall> Build()
    {
        // The call name and the trigger are separate strings and may differ: pkas1 fires kas1, and
        // pazzotrider fires pazzo1 before it launches bbro1 from spawnarca. Renaming one does not
        // rename the other.
        var calls = new List<MoveCall>
        {
            OT("Adromsu", L("dromibullet", "spawndromi")),
            OT("pazzotrider", T("pazzo1"), L("bbro1", "spawnarca")),
            OT("oskapedanggo", L("bbro1", "spawnarca")),
            OT("fennspuluhmeluncur", L("bkashit1", "spawnarca")),
            OT("fenntigameluncur", L("bmido2", "spawnarca")),
            OT("tulbduameluncur", L("bkashit2", "spawnarca")),
            OT("tulbtigameluncur", L("bkashit3", "spawned4")),
            OT("tulbempatmeluncur", L("bkashit4", "spawnpontic")),
            OT("terrinmeluncur", L("bterrin", "BulletSpawnPosition")),
            OT("watermeluncur", L("bwater", "spawnair")),
            OT("darroweljumpmeluncur", L("bdarroweljump", "spawndarrojump")),
            OT("darrowelmeluncur", L("bdarrowel", "spawndarro")),
            OT("pellmeluncur", L("bpell", "BulletSpawnPosition")),
            OT("meshmeluncur", L("bnoffa4", "spawnpontic")),
            OT("arcameluncur", L("bnoffa10", "spawnarca")),
            OT("ponticmeluncur", L("bnoffa7", "spawnpontic")),
            OT("tamengmeluncur", L("btameng", "spawntameng")),
            OT("Akas3meluncur", L("bbro3", "spawned4")),
            OT("Akas4meluncur", L("bbro4", "spawnair")),
            OT("Akas5meluncur", L("bbro5", "spawnair")),
            OT("Asorb1meluncur", L("sorrik1", "BulletSpawnPosition")),
            OT("Asorb2meluncur", L("sorrik2", "spawnpontic")),
            OT("Asorb3meluncur", L("sorrik3", "spawnarca")),
            OT("Asorb4meluncur", L("sorrik4", "jesk2spawn")),
            OT("Asorb5meluncur", Snd("explodebig"), L("sorrik5", "BulletSpawnPosition")),
            OT("Awenl7", T("Awenl7"), L("bmido1", "BulletSpawnPosition")),
            OT("Akas1meluncur", Kas("bbro7", "spawndarro", "bbro1", "spawnpontic")),
            OT("Akas2meluncur", Kas("bbro6", "spawnarca", "bbro2", "spawnarca")),
            OT("tarnmeluncur", StageL(1)),
            OT("tarnmeluncurdua", StageL(2)),
            OPT("Awenl1", T("Awenl1"), Pro("BulletIcePro", "jesk2spawn", "BulletIce", "spawned4")),
            OPT("apiwenl", Pro("apiwenlrokPro", "spawnarca", "apiwenlrok", "spawnarca")),
            OPT("Awenl3", T("Awenl3"), Pro("IceDanApiPro", "spawnpontic", "IceDanApi", "spawnpontic")),
            OPT("Awenl4", T("Awenl4"), Pro("firetwowPro", "firetwo", "firetwow", "firetwo")),
            OPT("Awenl5", T("Awenl5"), Pro("icespawnPro", "BulletSpawnPosition", "icespawn", "BulletSpawnPosition")),
            OPT("pelltpro", ProOnlyL("apiwenlrok", "spawnpontic")),
            OT("Atarn1", T("Atarn1"), ReArmMarked("bkashit1")),
            OT("Atarn2", T("Atarn2"), ReArmMarked("bkashit2")),
            OT("Afenn3", T("Afenn3"), ReArmMarked("bqil2")),
            OT("Atulb1", T("Atulb1"), ReArmMarked("bkashit1")),
            OT("pkas1", T("kas1"), ReArmMarked("bkashit1")),
            OT("pkas2", T("kas2"), ReArmMarked("bkashit2")),
            OT("pkas3", T("kas3"), ReArmMarked("bkashit3")),
            OT("pkas4", T("kas4"), ReArmMarked("bkashit4")),
            OT("Amido1", T("Amido1"), ReArmMarked("bmido1")),
            OT("Amido2", T("Amido2"), ReArmMarked("bmido2")),
            OT("Atulb2", T("Atulb2")),
            OT("Atulb3", T("Atulb3")),
            OT("Atulb4", T("Atulb4")),
            OT("JumpA", T("JumpA")),
            new("JumpOska", MoveArgs.None, [T("JumpOska")]),
            new("Awenl6", MoveArgs.None, [T("Awenl6")]),
        };
        // The plain re-arms: (call, trigger, hitbox).
        (string Call, string Trigger, string Slot)[] rearms =
        [
            ("velhit1", "velhit1", "bvelhit1"), ("velhit2", "velhit2", "bvelhit2"), ("velhit3", "velhit3", "bvelhit3"),
            ("Atulb5", "Atulb5", "bbro1"), ("noffa3", "noffa3", "bnoffa3"), ("noffa5", "noffa5", "bnoffa5"), ("noffa8", "noffa8", "bnoffa8"),
            ("Adrom1", "Adrom1", "dromisparrek"), ("Adrom2", "Adrom2", "dromiembrel"), ("Adrom3", "Adrom3", "BulletIce"),
            ("dhit1", "dhit1", "bbro1"), ("dhit2", "dhit2", "bbro2"), ("dhit3", "dhit3", "bbro4"), ("dhit4", "dhit4", "bbro4"), ("dhit5", "dhit5", "bbro5"),
            ("vhit1", "vhit1", "bvhit1"), ("vhit2", "vhit2", "bvhit1"), ("vhit3", "vhit3", "bvhit3"),
            ("k1", "k1", "bk1"), ("k2", "k2", "bk2"), ("k3", "k3", "bk3"), ("k4", "k4", "bk4"), ("k5", "k5", "bk5"),
            ("PirsolJump", "PirsolJump", "bkjump"), ("ja1", "ja1", "bja1"), ("ja2", "ja2", "bja2"), ("ja3", "ja3", "bja3"),
            ("pell2", "pell2", "bpell1"), ("pell3", "pell3", "bpell2"), ("Asorbhit", "Asorbhit", "bvelhit1"), ("Asorbhit2", "Asorbhit2", "bvelhit2"),
            ("wenlhit", "wenlhit", "bvelhit1"), ("wenlkick", "wenlkick", "bvelhit2"),
        ];
        // The tuple for vhit2 becomes an owner-and-team call vhit2 that fires trigger vhit2 and
        // re-arms bvhit1. Calls may share a hitbox, as dhit3 and dhit4 share bbro4, but not a call
        // name.
        foreach (var (call, trigger, slot) in rearms) calls.Add(OT(call, T(trigger), ReArm(slot)));

        // These two calls carry a number alone, so their steps run with a null owner and an empty
        // team. Steps stays empty because Receive reads only Cases when a row has them. SPRITESAJA
        // with 3 fires Afenn7.
        calls.Add(new("SPRITESAJA", MoveArgs.Number, [], Cases(ReplayTriggers)));
        calls.Add(new("Abtarnsprite", MoveArgs.Number, [], Cases(["Abtarn1", "Abtarn2", "Abtarn3"])));
        return calls;
    }

    /// <summary>The 47 trigger replays of <c>SPRITESAJA</c>, numbered from 1.</summary>
    internal static readonly string[] ReplayTriggers =
    [
        "AQil1", "AQil2", "Afenn7", "Afenn10", "Afenn2", "noffa1", "noffa2", "noffa4", "noffa6", "noffa7",
        "noffa9", "noffa10", "noffajumpatck", "pell1", "Akas1", "Akas2", "Akas3", "Akas4", "Akas5", "Asorb1",
        "Asorb2", "Apemmi2", "Apemmi3", "Apemmi4", "Apemmi5", "Apemmi6", "Apemmi7", "Apemmi8", "Teleport", "TeleportUp",
        "rhavoped11", "rhavoped12", "rhavoped5", "rhavoped6", "rhavoped7", "rhavoped8", "Awenl2", "ombr2", "ombr3", "khit1",
        "khit2", "khit3", "khit4", "Amido3", "Avelmo2", "Avelmo4", "Avelmo5",
    ];

    /// <summary>
    /// A trigger's place in the array is its number on the network, so new triggers go at the end;
    /// inserting one earlier would make each later number fire a different trigger.
    /// </summary>
    static Dictionary<int, MoveStep[]> Cases(string[] triggers)
    {
        var d = new Dictionary<int, MoveStep[]>();
        // Numbers start at 1: index 0 becomes case 1, and the 47 replays end at case 47. Receive
        // finds no case for 0 or 48, logs a warning and drops the call.
        for (int i = 0; i < triggers.Length; i++) d[i + 1] = [T(triggers[i])];
        return d;
    }
}
