using System.Globalization;

namespace Tarung.Game.Fighter.Moves;

/// <summary>What a row needs beyond its button and cooldown.</summary>
public enum RowNeed { Shot, ShotGrounded, ShotAirborne, Free }

/// <summary>The counter a combo row advances.</summary>
public enum RowCounter { None, hit, hitbo, rhavhit, drohit, fennhitsatu, HitOrDrohit }

/// <summary>Rows whose ending or whole press is not the plain one.</summary>
public enum RowKind
{
    Plain,
    /// <summary>Ends with the grapple let go.</summary>
    Amido,
    /// <summary>Ends with the body frozen until the timed move frees it.</summary>
    Freeze,
    /// <summary>Grounded jump attack: "jump" sound, vertical speed 0, upward force 650.</summary>
    Jump650,
    /// <summary>Airborne jump attack: vertical speed 0, upward force 400, no sound.</summary>
    Jump400,
    /// <summary>The jump attack that uses the mid jump impulse.</summary>
    JumpMid,
    /// <summary>The sound "impact" plays before the row runs.</summary>
    Impact,
    /// <summary>The magazine step is only the update call.</summary>
    UpdateOnly,
    Amido3, Amido7, Wall, DoBlink, Nothing, Blink, BlinkUp, BlinkDown, YellicTholl, YellicShuriken,
    Avelmo4, Wardrel, Zorvik, BigForm, Ladder, FennCharge, Asorb3, PellPro,
}

/// <summary>One step of a row: the trigger, the timed move started ("name" or "name:arg") and the calls sent ("name" or "name:n", several by blanks).</summary>
public sealed record RowStep(string? Trigger, string? Routine, string? Calls);

/// <summary>A bot's way into a row: the attack flag (1 to 6), whether firing clears it, and whether the row's cooldown is tested.</summary>
public sealed record RowBot(int Flag, bool Clears, bool TimeTest);

/// <summary>
/// One named move button: its cooldown field ("none" for none) and length (a length field's name or
/// seconds), what it needs, its steps (one, or one per combo step) and how it ends.
/// </summary>
public sealed record MoveRow(int No, string Button, string Field, string Length, RowNeed Need, RowStep[] Steps)
{
    public RowCounter Counter { get; init; }
    public RowKind Kind { get; init; }
    public RowBot? Bot { get; init; }
    /// <summary>Delayed calls by name with their delay ("name@seconds", several by blanks).</summary>
    public string? Delayed { get; init; }
    public int Wall { get; init; }
    /// <summary>Fires only while the pro pack runs.</summary>
    public bool Pro { get; init; }

    public bool IsCombo => Counter != RowCounter.None;
}

/// <summary>The 136 move buttons in the order they are tested each frame.</summary>
public static class MoveRows
{
    // Legend. R(no, button, cooldown field, length, need, trigger, timed move, calls) is a one-step row;
    // C(no, button, cooldown field, length, need, counter, steps) a combo with one St(trigger, timed
    // move, calls) per step. Cooldown fields (the time the button is free again): NF, N3, N5, N10, N20,
    // AHA, MAMA, CULUN, WOW, or NONE for none. Lengths: FR, F5, F10 name a length field, any other text
    // is seconds. Needs: S a shot, G a shot on the ground, A a shot in the air, FREE nothing.
    const string NF = "NextFire", N3 = "NextTiga", N5 = "NextLima", N10 = "Nextspuluh", N20 = "NextDuapuluh";
    const string AHA = "nextaha", MAMA = "nextmama", CULUN = "nextculun", WOW = "nextlainyawow", NONE = "none";
    const string FR = "FireRate", F5 = "firelima", F10 = "firespuluh";
    const RowNeed S = RowNeed.Shot, G = RowNeed.ShotGrounded, A = RowNeed.ShotAirborne, FREE = RowNeed.Free;

    static MoveRow R(int no, string button, string field, string length, RowNeed need, string? trigger, string? routine, string? calls) =>
        new(no, button, field, length, need, [new RowStep(trigger, routine, calls)]);

    static MoveRow C(int no, string button, string field, string length, RowNeed need, RowCounter counter, params RowStep[] steps) =>
        new(no, button, field, length, need, steps) { Counter = counter };

    static RowStep St(string? trigger, string? routine, string? calls) => new(trigger, routine, calls);

    public static readonly IReadOnlyList<MoveRow> Rows =
    [
        // Amido
        R(1, "Amido1", NF, FR, S, "Amido1", null, "MidoSprite:1") with { Kind = RowKind.Amido },
        R(2, "Amido2", NF, FR, S, "Amido2", null, "MidoSprite:2") with { Kind = RowKind.Amido },
        R(3, "Amido3", AHA, FR, S, "Amido3", "oskapedang", "SPRITESAJA:44") with { Kind = RowKind.Amido3 },
        R(4, "Amido4", NF, FR, S, "Amido4", null, "MidoSprite:4") with { Kind = RowKind.Amido },
        R(5, "Amido5", NF, FR, S, "Amido5", null, "MidoSprite:5") with { Kind = RowKind.Amido },
        R(6, "Amido6", NF, FR, S, "Amido6", null, "MidoSprite:6") with { Kind = RowKind.Amido },
        R(7, "Amido7", NF, FR, S, "Amido7", null, null) with { Kind = RowKind.Amido7, Delayed = "cobamido7@0.5" },
        // gl, pazzo, Arastel, Adrumo, AWirra
        R(8, "gl1btn", NF, "0.35", S, "gl1", null, "gallunsprite:1"),
        R(9, "gl2btn", NF, "0.25", S, "gl2", null, "gallunsprite:2"),
        R(10, "gl3btn", NF, "0.4", S, "gl3", null, "gallunsprite:3"),
        R(11, "gl4btn", NF, "0.35", S, "gl4", null, "gallunsprite:4"),
        R(12, "gl5btn", NF, "0.5", S, "gl5", null, "gallunsprite:5"),
        R(13, "gl6btn", MAMA, "5", S, "gl6", "gallun:6", "gallunsprite:6"),
        R(14, "pazzo1", MAMA, "5", S, "pazzo1", null, "pazzotrider"),
        R(15, "Arastel1", AHA, FR, S, "Arastel1", null, "ARastelSprite:1"),
        R(16, "Arastel2", N20, "4", S, "Arastel2", "RastelPedang:2", "ARastelSprite:2"),
        R(17, "Arastel3", N5, F5, S, "Arastel3", "RastelPedang:3", "ARastelSprite:3"),
        R(18, "Adrumo1", AHA, FR, S, "Adrumo1", null, "AdrumoSprite:1"),
        R(19, "Adrumo2", N20, "4", S, "Adrumo2", null, "AdrumoSprite:2"),
        R(20, "Adrumo3", N5, F5, S, "Adrumo3", null, "AdrumoSprite:3"),
        R(21, "Adrumo4", N10, F5, S, "Adrumo4", null, "AdrumoSprite:4"),
        R(22, "Adrumo5", CULUN, "4", S, "Adrumo5", null, "AdrumoSprite:5"),
        R(23, "Adrumo6", MAMA, F5, S, "Adrumo6", null, "AdrumoSprite:6"),
        R(24, "AWirra4", AHA, F5, S, "rhavoped6", "rhavo3", "SPRITESAJA:34"),
        R(25, "AWirra5", CULUN, F5, S, "rhavoped7", "rhavo4", "SPRITESAJA:35"),
        // Arhavo (rhavo only) and Vask
        C(26, "Arhavo1", NF, FR, FREE, RowCounter.rhavhit,
            St("rhavoped5", "rhavo1:1", "SPRITESAJA:33"), St("rhavoped6", "rhavo1:2", "SPRITESAJA:34"),
            St("rhavoped7", "rhavo1:3", "SPRITESAJA:35"), St("rhavoped8", "rhavo1:4", "SPRITESAJA:36")) with { Bot = new(1, false, true) },
        C(27, "Arhavo2", N5, FR, S, RowCounter.hit,
            St("rhavoped1", null, "Spriterhavoped1:1"), St("rhavoped2", null, "Spriterhavoped1:2"),
            St("rhavoped3", null, "Spriterhavoped1:3"), St("rhavoped4", null, "Spriterhavoped1:4")) with { Bot = new(2, false, true) },
        R(28, "Arhavo3", N20, F5, S, "rhavoped9", null, "Spriterhavoped3:1") with { Bot = new(3, true, false) },
        R(29, "Arhavo4", N3, F5, S, "rhavoped10", null, "Spriterhavoped3:2") with { Bot = new(4, true, false) },
        R(30, "Arhavo5", AHA, F5, S, "rhavoped11", "rhavo3", "SPRITESAJA:31") with { Bot = new(5, true, false) },
        R(31, "Arhavo6", CULUN, F5, S, "rhavoped12", "rhavo4", "SPRITESAJA:32") with { Bot = new(6, true, false) },
        R(32, "Vask2", N20, "5", S, "Avelmo2", "velmoatckya:5", "SPRITESAJA:45") with { Bot = new(2, true, false) },
        R(33, "Vask3", WOW, "6", S, "Apemmi1", "pemmickatck:1", "pemmisprite:1") with { Bot = new(3, true, false), Delayed = "jedavask1@0.5 jedavask2@0.4" },
        // Apemmi
        R(34, "Apemmi1", AHA, FR, S, "Apemmi1", null, "pemmisprite:1"),
        R(35, "Apemmi2", N20, "4", S, "Apemmi2", "pemmickatck:1", "SPRITESAJA:22"),
        R(36, "Apemmi3", CULUN, F5, S, "Apemmi3", "pemmickatck:3", "SPRITESAJA:23"),
        R(37, "Apemmi4", N5, F5, S, "Apemmi4", "pemmickatck:4", "SPRITESAJA:24"),
        R(38, "Apemmi5", MAMA, F5, S, "Apemmi5", "pemmickatck:5", "SPRITESAJA:25"),
        R(39, "Apemmi6", N10, F5, S, "Apemmi6", "pemmickatck:6", "SPRITESAJA:26"),
        R(40, "Apemmi7", N3, F5, S, "Apemmi7", "pemmickatck:7", "SPRITESAJA:27"),
        R(41, "Apemmi8", NF, F5, S, "Apemmi2", "pemmickatck:8", "SPRITESAJA:28") with { Pro = true },
        R(42, "Apemmi9", N3, F5, S, "Apemmi2", "pemmickatck:9", "SPRITESAJA:29") with { Pro = true },
        R(43, "Apemmi10", WOW, F5, S, "Apemmi2", "pemmickatck:10", "SPRITESAJA:30") with { Pro = true },
        // Wall, blink, Yellic
        R(44, "LeftG", NONE, "0", FREE, null, null, null) with { Kind = RowKind.Wall, Wall = 1 },
        R(45, "RightG", NONE, "0", FREE, null, null, null) with { Kind = RowKind.Wall, Wall = 2 },
        R(46, "UpG", NONE, "0", FREE, null, null, null) with { Kind = RowKind.Wall, Wall = 3 },
        R(47, "DownG", NONE, "0", FREE, null, null, null) with { Kind = RowKind.Wall, Wall = 4 },
        R(48, "DoBlink", NONE, "0", FREE, null, null, null) with { Kind = RowKind.DoBlink },
        R(49, "DoBlinkUp", NONE, "0", FREE, null, null, null) with { Kind = RowKind.Nothing },
        R(50, "Blink", WOW, FR, S, "Teleport", null, "SPRITESAJA:29") with { Kind = RowKind.Blink },
        R(51, "BlinkUp", WOW, FR, S, "TeleportUp", "pemmickatck:12", "SPRITESAJA:30") with { Kind = RowKind.BlinkUp },
        R(52, "BlinkDown", WOW, FR, S, "TeleportDown", null, "SPRITESAJA:30") with { Kind = RowKind.BlinkDown },
        R(53, "YellicTholl", AHA, F5, S, "Avelmo3", null, "SPRITESAJA:45") with { Kind = RowKind.YellicTholl },
        R(54, "YellicShuriken", CULUN, "3", S, "Afenn3", null, "Afenn3") with { Kind = RowKind.YellicShuriken },
        // Avelmo, Dromi
        R(55, "Avelmo1", AHA, FR, S, "Avelmo1", null, "velmosprite:1") with { Bot = new(1, true, false) },
        R(56, "Avelmo2", N20, "4", S, "Avelmo2", "velmoatckya:2", "SPRITESAJA:45"),
        R(57, "Avelmo3", CULUN, F5, S, "Avelmo3", null, "velmosprite:3"),
        C(58, "Avelmo4", N5, "1", S, RowCounter.hit,
            St("Avelmo4", "velmoatckya:4", null), St("Avelmo4", "velmoatckya:6", null), St("Avelmo4", "velmoatckya:7", null))
            with { Kind = RowKind.Avelmo4, Bot = new(4, true, false) },
        R(59, "Avelmo5", MAMA, F5, S, "Avelmo5", "velmoatckya:5", "SPRITESAJA:47"),
        C(60, "velmohit", NF, FR, FREE, RowCounter.hit, St("velhit1", null, "velhit1"), St("velhit2", null, "velhit2"), St("velhit3", null, "velhit3")),
        R(61, "WardrelDromi", CULUN, "4", S, null, "Akasdua", "dowardrelrpc") with { Kind = RowKind.Wardrel, Delayed = "kembalikewardrgone@20" },
        R(62, "DromiSwap", NONE, "0", S, "Teleport", null, "SPRITESAJA:29"),
        R(63, "Adrom1", AHA, F5, S, "Adrom1", null, "Adrom1"),
        R(64, "Adrom2", N20, F5, S, "Adrom2", "dromsu", "Adrom2"),
        R(65, "Adrom3", N5, F5, S, "Adrom3", null, "Adrom3"),
        C(66, "AttackHitdromi", NF, FR, FREE, RowCounter.hit,
            St("hit1", null, "drohitbrapa:1"), St("hit2", null, "drohitbrapa:2"), St("hit3", null, "drohitbrapa:3"), St("hit4", null, "drohitbrapa:4"),
            St("hit5", null, "drohitbrapa:5"), St("hit6", null, "drohitbrapa:6"), St("hit7", null, "drohitbrapa:7")),
        // ombr, Abtarn, Astick, Asorb
        R(67, "ombr1", NF, FR, S, "ombr1", null, "animombras:0"),
        R(68, "ombr2", NF, "1", G, "ombr2", "BlackTarn:2", "SPRITESAJA:38"),
        R(69, "ombr3", NF, FR, G, "ombr3", "BlackTarn:3", "SPRITESAJA:39"),
        R(70, "zorvik", NF, FR, S, "zorvik", null, "zorvik") with { Kind = RowKind.Zorvik },
        C(71, "ombrhit", NF, FR, FREE, RowCounter.hit,
            St("khit1", null, "SPRITESAJA:40"), St("khit2", null, "SPRITESAJA:41"), St("khit3", null, "SPRITESAJA:42"), St("khit4", null, "SPRITESAJA:43")),
        R(72, "Abtarn1", NF, FR, S, "Abtarn1", "BlackTarn:1", "Abtarnsprite:1"),
        R(73, "Abtarn2", N5, F5, S, "Abtarn2", "BlackTarn:2", "Abtarnsprite:2") with { Kind = RowKind.Freeze },
        R(74, "Abtarn3", AHA, "30", S, "Abtarn3", "BlackTarn:3", "Abtarnsprite:3") with { Kind = RowKind.Freeze },
        R(75, "Astick1", N5, F5, S, "Akas1", "Akassatu", "SPRITESAJA:15"),
        R(76, "Astick2", N10, F5, S, "Akas2", "Akasdua", "SPRITESAJA:16"),
        R(77, "Astick3", N3, F5, S, "Akas3", "Akastiga", "SPRITESAJA:17"),
        R(78, "Astick4", N20, F5, S, "Akas4", "Akasfour", "SPRITESAJA:18"),
        R(79, "Astick5", MAMA, F5, S, "Akas5", "Akasfive", "SPRITESAJA:19"),
        R(80, "Berubahkastor", NONE, "0", FREE, "kastokas", null, "kastorberubah") with { Kind = RowKind.BigForm },
        C(81, "AttackHit", NF, FR, FREE, RowCounter.hit, St("kas1", null, "pkas1"), St("kas2", null, "pkas2"), St("kas3", null, "pkas3"), St("kas4", null, "pkas4")),
        R(82, "Asorb1", NF, FR, S, "Asorb1", "sorrshot1", "SPRITESAJA:20"),
        R(83, "Asorb2", NONE, "0", S, "Asorb2", "sorrshot2", "SPRITESAJA:21"),
        R(84, "Asorb3", NF, FR, S, "Asorb3", "sorrshot3", "SPRITESAJA:22") with { Kind = RowKind.Asorb3 },
        R(85, "Asorb4", N20, "1", S, "Asorb4", "sorrshot4", "SPRITESAJA:23"),
        R(86, "Asorb5", NF, FR, A, "Asorb5", "sorrshot5", "SPRITESAJA:24") with { Kind = RowKind.Impact },
        C(87, "Asorbhit", NF, FR, FREE, RowCounter.hitbo, St("Asorbhit", null, "Asorbhit"), St("Asorbhit2", null, "Asorbhit2")) with { Kind = RowKind.UpdateOnly },
        // Awenl, pirsol, ja, noffa, pell
        R(88, "Awenl1", N5, F5, G, "Awenl1", null, "Awenl1"),
        R(89, "Awenl2", N3, F5, S, "Awenl2", "apiwenldua", "SPRITESAJA:37"),
        R(90, "Awenl3", N10, F5, S, "Awenl3", null, "Awenl3"),
        R(91, "Awenl4", MAMA, FR, S, "Awenl4", null, "Awenl4"),
        R(92, "Awenl5", N20, "3", G, "Awenl5", null, "Awenl5"),
        R(93, "Awenl6", AHA, F5, G, "Awenl6", null, "Awenl6"),
        R(94, "Awenl7", CULUN, F5, G, "Awenl7", null, "Awenl7") with { Kind = RowKind.Jump650 },
        C(95, "AttackHitwenl", NF, FR, FREE, RowCounter.hit, St("wenlhit", null, "wenlhit"), St("wenlkick", null, "wenlkick")),
        R(96, "pirsol1", NF, FR, S, "k1", null, "k1"),
        R(97, "pirsol2", NF, FR, S, "k2", null, "k2"),
        R(98, "pirsol3", NF, FR, S, "k3", null, "k3"),
        R(99, "pirsol4", NF, FR, S, "k4", null, "k4"),
        R(100, "pirsol5", NF, FR, S, "k5", null, "k5"),
        R(101, "pirsol6", NF, FR, G, "PirsolJump", null, "PirsolJump"),
        R(102, "ja1", NF, FR, G, "ja1", null, "ja1") with { Kind = RowKind.Jump650 },
        R(103, "ja2", NF, FR, G, "ja2", null, "ja2") with { Kind = RowKind.Jump650 },
        R(104, "ja3", NF, FR, G, "ja3", null, "ja3") with { Kind = RowKind.JumpMid },
        R(105, "noffa1", NF, "1", S, "noffa1", "darrowelw", "SPRITESAJA:6"),
        R(106, "noffa2", NF, FR, G, "noffa2", "Tamengnya", "SPRITESAJA:7"),
        R(107, "noffa3", NF, FR, S, "noffa3", null, "noffa3"),
        R(108, "noffa4", N5, F5, G, "noffa4", "meshnoffa", "SPRITESAJA:8"),
        R(109, "noffa5", NF, FR, S, "noffa5", null, "noffa5"),
        R(110, "noffa6", NF, FR, G, "noffa6", null, "SPRITESAJA:9"),
        R(111, "noffa7", MAMA, F5, G, "noffa7", "Pontic", "SPRITESAJA:10"),
        R(112, "noffa8", NF, "1", S, "noffa8", null, "noffa8"),
        R(113, "noffa9", NF, FR, G, "noffa9", null, "SPRITESAJA:11"),
        R(114, "noffa10", N20, "25", S, "noffa10", "archanemy", "SPRITESAJA:12"),
        R(115, "noffajumpatck", NF, "0.5", A, "noffajumpatck", "darroweljump", "SPRITESAJA:13") with { Kind = RowKind.Jump400 },
        R(116, "pell1", NF, FR, S, "pell1", null, "Awenl1 SPRITESAJA:14"),
        R(117, "pell2", NF, FR, S, "pell2", null, "pell2") with { Kind = RowKind.PellPro },
        R(118, "pell3", NF, FR, S, "pell3", null, "pell3") with { Kind = RowKind.PellPro },
        C(119, "pellhit", NF, FR, FREE, RowCounter.HitOrDrohit, St("vhit1", null, "vhit1"), St("vhit2", null, "vhit2"), St("vhit3", null, "vhit3")),
        // Qil, Afenn, Atulb, Atarn
        R(120, "Qil1", N3, F5, S, "AQil1", "quillonbullet:1", "SPRITESAJA:1"),
        R(121, "Qil2", N10, F5, S, "AQil2", "quillonbullet:2", "SPRITESAJA:2"),
        R(122, "Qil3", N5, F5, S, "AQil1", "quillonbullet:3", "SPRITESAJA:1"),
        R(123, "Qil7", N20, "20", S, "AQil7", "quillonbullet:7", "SPRITESAJA:1"),
        C(124, "Afenn1", NF, "0.7", S, RowCounter.fennhitsatu, St("Afenn7", "fennspuluh", "SPRITESAJA:3"), St("Afenn10", "fennspuluh", "SPRITESAJA:4")),
        R(125, "Afenn2", N10, F10, G, "Afenn2", "fenntiga", "SPRITESAJA:5") with { Kind = RowKind.Freeze },
        R(126, "Afenn3", N5, F5, S, "Afenn3", null, "Afenn3"),
        R(127, "FennCharge", NF, "0", FREE, null, null, "FennCharge") with { Kind = RowKind.FennCharge },
        C(128, "Fennhit", NF, FR, G, RowCounter.hit,
            St("dhit1", null, "dhit1"), St("dhit2", null, "dhit2"), St("dhit3", null, "dhit3"), St("dhit4", null, "dhit4"), St("dhit5", null, "dhit5")),
        R(129, "Atulb1", NF, FR, S, "Atulb1", null, "Atulb1"),
        R(130, "Atulb2", NF, FR, S, "Atulb2", "tulbdua", "Atulb2"),
        R(131, "Atulb3", N5, F5, S, "Atulb3", "tulbtiga", "Atulb3"),
        R(132, "Atulb4", NF, FR, S, "Atulb4", "tulbempat", "Atulb4"),
        R(133, "Atulb5", N20, F5, S, "Atulb5", null, "Atulb5"),
        R(134, "Atarn1", NF, FR, S, "Atarn1", "tarnshot1", "Atarn1"),
        R(135, "Atarn2", N5, F5, S, "Atarn2", "tarnshot2", "Atarn2") with { Kind = RowKind.Freeze },
        R(136, "BerubahTarn", NONE, "0", FREE, null, null, "tarnberubah") with { Kind = RowKind.Ladder },
    ];

    static readonly Dictionary<string, MoveRow> s_byButton = Rows.ToDictionary(r => r.Button, StringComparer.Ordinal);

    /// <summary>The row number up to which a bot's move input reads the rows (exclusive).</summary>
    public const int BotRowsEnd = 59;

    /// <summary>
    /// Indices of the rows a bot's move input looks at, in order: those with a bot flag before
    /// <see cref="BotRowsEnd"/>, and rows 51 and 52, which recharge the blink whoever holds it.
    /// </summary>
    public static readonly int[] BotRowIndices = Enumerable.Range(0, Math.Min(Rows.Count, BotRowsEnd - 1))
        .Where(i => Rows[i].Bot is not null || i + 1 is 51 or 52).ToArray();

    public static MoveRow? Find(string button) => s_byButton.TryGetValue(button, out var r) ? r : null;

    /// <summary>Splits "name:n" into its name and number (0 without one).</summary>
    public static (string Name, int Number) Split(string item)
    {
        int colon = item.IndexOf(':');
        return colon < 0 ? (item, 0) : (item[..colon], int.Parse(item[(colon + 1)..], CultureInfo.InvariantCulture));
    }

    public static IEnumerable<(string Name, int Number)> CallsOf(RowStep step) =>
        step.Calls is null ? [] : step.Calls.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Split);

    // Calls that the skills and the ladder receive themselves, not through the move-call table.
    static readonly HashSet<string> s_ownCalls = new(StringComparer.Ordinal) { "zorvik", "dowardrelrpc", "kastorberubah", "FennCharge", "tarnberubah" };

    /// <summary>Fails loudly when a row names a timed move or a call that does not exist, or the order is broken.</summary>
    public static void Check()
    {
        var problems = new List<string>();
        for (int i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i];
            if (row.No != i + 1) problems.Add($"{row.Button}: row {row.No} stands in place {i + 1}");
            if (row.Field != NONE && typeof(PlayerController).GetField(row.Field) is null) problems.Add($"{row.Button}: no cooldown field {row.Field}");
            if (row.Length is not (FR or F5 or F10) && !float.TryParse(row.Length, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
                problems.Add($"{row.Button}: bad length {row.Length}");
            foreach (var step in row.Steps)
            {
                if (step.Routine is { } r && TimedMoves.Find(Split(r).Name) is null) problems.Add($"{row.Button}: no timed move {r}");
                foreach (var (call, _) in CallsOf(step))
                    if (MoveCalls.Find(call) is null && !s_ownCalls.Contains(call)) problems.Add($"{row.Button}: no move call {call}");
            }
        }
        if (s_byButton.Count != Rows.Count) problems.Add("a button is listed twice");
        if (problems.Count > 0) throw new InvalidOperationException("Move input table check failed:\n  " + string.Join("\n  ", problems));
    }
}
