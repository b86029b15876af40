/*
 * Checks how the player controller turns button presses and bot flags into moves, by driving a
 * probe world frame by frame and reading the controller afterwards. A table of buttons feeds one
 * theory that covers the common contract: shots, cooldown, trigger and call sent. The facts after
 * it cover what a table row cannot express, such as the strict cooldown boundary, order within a
 * frame, combos, bots and the blink. Tests get their world from Probe or Bot, attach a SentCalls
 * recorder once setup is done, press or hold buttons, then assert on the controller's fields and
 * the recorded calls.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Tests.Fighter;

/// <summary>
/// Each row of the table is a full expectation for one press starting from three shots. Row 8, for
/// example, says gl1btn leaves two shots, puts NextFire 0.35 past the current time, sets trigger
/// gl1 and sends gallunsprite with a 1 among its arguments. In the cooldown columns "none" means no
/// field is checked, while "-" beside a real field means that field must stay as it was. Buttons
/// may share a field, a trigger or a call, so none of these identifies a row by itself.
/// </summary>
public class MoveInputTests
{
    // Row, button, cooldown field, length, needs, trigger set on the owner, the move call sent (or ""), its number (or -1).
    public static TheoryData<int, string, string, string, string, string, string, int> Buttons => new()
    {
        { 1, "Amido1", "NextFire", "FireRate", "shot", "Amido1", "MidoSprite", 1 },
        { 2, "Amido2", "NextFire", "FireRate", "shot", "Amido2", "MidoSprite", 2 },
        { 3, "Amido3", "nextaha", "FireRate", "shot", "Amido3", "SPRITESAJA", 44 },
        { 4, "Amido4", "NextFire", "FireRate", "shot", "Amido4", "MidoSprite", 4 },
        { 5, "Amido5", "NextFire", "FireRate", "shot", "Amido5", "MidoSprite", 5 },
        { 6, "Amido6", "NextFire", "FireRate", "shot", "Amido6", "MidoSprite", 6 },
        { 7, "Amido7", "NextFire", "FireRate", "shot", "Amido7", "", -1 },
        { 8, "gl1btn", "NextFire", "0.35", "shot", "gl1", "gallunsprite", 1 },
        { 9, "gl2btn", "NextFire", "0.25", "shot", "gl2", "gallunsprite", 2 },
        { 10, "gl3btn", "NextFire", "0.4", "shot", "gl3", "gallunsprite", 3 },
        { 11, "gl4btn", "NextFire", "0.35", "shot", "gl4", "gallunsprite", 4 },
        { 12, "gl5btn", "NextFire", "0.5", "shot", "gl5", "gallunsprite", 5 },
        { 13, "gl6btn", "nextmama", "5", "shot", "gl6", "gallunsprite", 6 },
        { 14, "pazzo1", "nextmama", "5", "shot", "pazzo1", "pazzotrider", -1 },
        { 15, "Arastel1", "nextaha", "FireRate", "shot", "Arastel1", "ARastelSprite", 1 },
        { 16, "Arastel2", "NextDuapuluh", "4", "shot", "Arastel2", "ARastelSprite", 2 },
        { 17, "Arastel3", "NextLima", "firelima", "shot", "Arastel3", "ARastelSprite", 3 },
        { 18, "Adrumo1", "nextaha", "FireRate", "shot", "Adrumo1", "AdrumoSprite", 1 },
        { 19, "Adrumo2", "NextDuapuluh", "4", "shot", "Adrumo2", "AdrumoSprite", 2 },
        { 20, "Adrumo3", "NextLima", "firelima", "shot", "Adrumo3", "AdrumoSprite", 3 },
        { 21, "Adrumo4", "Nextspuluh", "firelima", "shot", "Adrumo4", "AdrumoSprite", 4 },
        { 22, "Adrumo5", "nextculun", "4", "shot", "Adrumo5", "AdrumoSprite", 5 },
        { 23, "Adrumo6", "nextmama", "firelima", "shot", "Adrumo6", "AdrumoSprite", 6 },
        { 24, "AWirra4", "nextaha", "firelima", "shot", "rhavoped6", "SPRITESAJA", 34 },
        { 25, "AWirra5", "nextculun", "firelima", "shot", "rhavoped7", "SPRITESAJA", 35 },
        { 26, "Arhavo1", "NextFire", "FireRate", "free", "rhavoped5", "SPRITESAJA", 33 },
        { 27, "Arhavo2", "NextLima", "FireRate", "shot", "rhavoped1", "Spriterhavoped1", 1 },
        { 28, "Arhavo3", "NextDuapuluh", "firelima", "shot", "rhavoped9", "Spriterhavoped3", 1 },
        { 29, "Arhavo4", "NextTiga", "firelima", "shot", "rhavoped10", "Spriterhavoped3", 2 },
        { 30, "Arhavo5", "nextaha", "firelima", "shot", "rhavoped11", "SPRITESAJA", 31 },
        { 31, "Arhavo6", "nextculun", "firelima", "shot", "rhavoped12", "SPRITESAJA", 32 },
        { 32, "Vask2", "NextDuapuluh", "5", "shot", "Avelmo2", "SPRITESAJA", 45 },
        { 33, "Vask3", "nextlainyawow", "6", "shot", "Apemmi1", "pemmisprite", 1 },
        { 34, "Apemmi1", "nextaha", "FireRate", "shot", "Apemmi1", "pemmisprite", 1 },
        { 35, "Apemmi2", "NextDuapuluh", "4", "shot", "Apemmi2", "SPRITESAJA", 22 },
        { 36, "Apemmi3", "nextculun", "firelima", "shot", "Apemmi3", "SPRITESAJA", 23 },
        { 37, "Apemmi4", "NextLima", "firelima", "shot", "Apemmi4", "SPRITESAJA", 24 },
        { 38, "Apemmi5", "nextmama", "firelima", "shot", "Apemmi5", "SPRITESAJA", 25 },
        { 39, "Apemmi6", "Nextspuluh", "firelima", "shot", "Apemmi6", "SPRITESAJA", 26 },
        { 40, "Apemmi7", "NextTiga", "firelima", "shot", "Apemmi7", "SPRITESAJA", 27 },
        { 41, "Apemmi8", "NextFire", "firelima", "shot", "Apemmi2", "SPRITESAJA", 28 },
        { 42, "Apemmi9", "NextTiga", "firelima", "shot", "Apemmi2", "SPRITESAJA", 29 },
        { 43, "Apemmi10", "nextlainyawow", "firelima", "shot", "Apemmi2", "SPRITESAJA", 30 },
        { 44, "LeftG", "none", "-", "free", "", "", -1 },
        { 45, "RightG", "none", "-", "free", "", "", -1 },
        { 46, "UpG", "none", "-", "free", "", "", -1 },
        { 47, "DownG", "none", "-", "free", "", "", -1 },
        { 48, "DoBlink", "none", "-", "free", "doteleportup", "", -1 },
        { 49, "DoBlinkUp", "none", "-", "free", "", "", -1 },
        { 50, "Blink", "nextlainyawow", "FireRate", "shot", "Teleport", "SPRITESAJA", 29 },
        { 51, "BlinkUp", "nextlainyawow", "FireRate", "shot", "TeleportUp", "SPRITESAJA", 30 },
        { 52, "BlinkDown", "nextlainyawow", "FireRate", "shot", "TeleportDown", "SPRITESAJA", 30 },
        { 53, "YellicTholl", "nextaha", "firelima", "shot", "Avelmo3", "SPRITESAJA", 45 },
        { 54, "YellicShuriken", "nextculun", "3", "shot", "Afenn3", "Afenn3", -1 },
        { 55, "Avelmo1", "nextaha", "FireRate", "shot", "Avelmo1", "velmosprite", 1 },
        { 56, "Avelmo2", "NextDuapuluh", "4", "shot", "Avelmo2", "SPRITESAJA", 45 },
        { 57, "Avelmo3", "nextculun", "firelima", "shot", "Avelmo3", "velmosprite", 3 },
        { 58, "Avelmo4", "NextLima", "1", "shot", "Avelmo4", "SPRITESAJA", 46 },
        { 59, "Avelmo5", "nextmama", "firelima", "shot", "Avelmo5", "SPRITESAJA", 47 },
        { 60, "velmohit", "NextFire", "FireRate", "free", "velhit1", "velhit1", -1 },
        { 61, "WardrelDromi", "nextculun", "4", "shot", "", "", -1 },
        { 62, "DromiSwap", "none", "-", "shot", "Teleport", "SPRITESAJA", 29 },
        { 63, "Adrom1", "nextaha", "firelima", "shot", "Adrom1", "Adrom1", -1 },
        { 64, "Adrom2", "NextDuapuluh", "firelima", "shot", "Adrom2", "Adrom2", -1 },
        { 65, "Adrom3", "NextLima", "firelima", "shot", "Adrom3", "Adrom3", -1 },
        { 66, "AttackHitdromi", "NextFire", "FireRate", "free", "hit1", "drohitbrapa", 1 },
        { 67, "ombr1", "NextFire", "FireRate", "shot", "ombr1", "animombras", 0 },
        { 68, "ombr2", "NextFire", "1", "shot, grounded", "ombr2", "SPRITESAJA", 38 },
        { 69, "ombr3", "NextFire", "FireRate", "shot, grounded", "ombr3", "SPRITESAJA", 39 },
        { 70, "zorvik", "NextFire", "FireRate", "shot", "zorvik", "", -1 },
        { 71, "ombrhit", "NextFire", "FireRate", "free", "khit1", "SPRITESAJA", 40 },
        { 72, "Abtarn1", "NextFire", "FireRate", "shot", "Abtarn1", "Abtarnsprite", 1 },
        { 73, "Abtarn2", "NextLima", "firelima", "shot", "Abtarn2", "Abtarnsprite", 2 },
        { 74, "Abtarn3", "nextaha", "30", "shot", "Abtarn3", "Abtarnsprite", 3 },
        { 75, "Astick1", "NextLima", "firelima", "shot", "Akas1", "SPRITESAJA", 15 },
        { 76, "Astick2", "Nextspuluh", "firelima", "shot", "Akas2", "SPRITESAJA", 16 },
        { 77, "Astick3", "NextTiga", "firelima", "shot", "Akas3", "SPRITESAJA", 17 },
        { 78, "Astick4", "NextDuapuluh", "firelima", "shot", "Akas4", "SPRITESAJA", 18 },
        { 79, "Astick5", "nextmama", "firelima", "shot", "Akas5", "SPRITESAJA", 19 },
        { 80, "Berubahkastor", "none", "-", "free, refills", "kastokas", "", -1 },
        { 81, "AttackHit", "NextFire", "FireRate", "free", "kas1", "pkas1", -1 },
        { 82, "Asorb1", "NextFire", "FireRate", "shot", "Asorb1", "SPRITESAJA", 20 },
        { 83, "Asorb2", "none", "-", "shot", "Asorb2", "SPRITESAJA", 21 },
        { 84, "Asorb3", "NextFire", "FireRate", "shot", "Asorb3", "SPRITESAJA", 22 },
        { 85, "Asorb4", "NextDuapuluh", "1", "shot", "Asorb4", "SPRITESAJA", 23 },
        { 86, "Asorb5", "NextFire", "FireRate", "shot, airborne", "Asorb5", "SPRITESAJA", 24 },
        { 87, "Asorbhit", "NextFire", "FireRate", "free", "Asorbhit", "Asorbhit", -1 },
        { 88, "Awenl1", "NextLima", "firelima", "shot, grounded", "Awenl1", "Awenl1", -1 },
        { 89, "Awenl2", "NextTiga", "firelima", "shot", "Awenl2", "SPRITESAJA", 37 },
        { 90, "Awenl3", "Nextspuluh", "firelima", "shot", "Awenl3", "Awenl3", -1 },
        { 91, "Awenl4", "nextmama", "FireRate", "shot", "Awenl4", "Awenl4", -1 },
        { 92, "Awenl5", "NextDuapuluh", "3", "shot, grounded", "Awenl5", "Awenl5", -1 },
        { 93, "Awenl6", "nextaha", "firelima", "shot, grounded", "Awenl6", "Awenl6", -1 },
        { 94, "Awenl7", "nextculun", "firelima", "shot, grounded", "Awenl7", "Awenl7", -1 },
        { 95, "AttackHitwenl", "NextFire", "FireRate", "free", "wenlhit", "wenlhit", -1 },
        { 96, "pirsol1", "NextFire", "FireRate", "shot", "k1", "k1", -1 },
        { 97, "pirsol2", "NextFire", "FireRate", "shot", "k2", "k2", -1 },
        { 98, "pirsol3", "NextFire", "FireRate", "shot", "k3", "k3", -1 },
        { 99, "pirsol4", "NextFire", "FireRate", "shot", "k4", "k4", -1 },
        { 100, "pirsol5", "NextFire", "FireRate", "shot", "k5", "k5", -1 },
        { 101, "pirsol6", "NextFire", "FireRate", "shot, grounded", "PirsolJump", "PirsolJump", -1 },
        { 102, "ja1", "NextFire", "FireRate", "shot, grounded", "ja1", "ja1", -1 },
        { 103, "ja2", "NextFire", "FireRate", "shot, grounded", "ja2", "ja2", -1 },
        { 104, "ja3", "NextFire", "FireRate", "shot, grounded", "ja3", "ja3", -1 },
        { 105, "noffa1", "NextFire", "1", "shot", "noffa1", "SPRITESAJA", 6 },
        { 106, "noffa2", "NextFire", "FireRate", "shot, grounded", "noffa2", "SPRITESAJA", 7 },
        { 107, "noffa3", "NextFire", "FireRate", "shot", "noffa3", "noffa3", -1 },
        { 108, "noffa4", "NextLima", "firelima", "shot, grounded", "noffa4", "SPRITESAJA", 8 },
        { 109, "noffa5", "NextFire", "FireRate", "shot", "noffa5", "noffa5", -1 },
        { 110, "noffa6", "NextFire", "FireRate", "shot, grounded", "noffa6", "SPRITESAJA", 9 },
        { 111, "noffa7", "nextmama", "firelima", "shot, grounded", "noffa7", "SPRITESAJA", 10 },
        { 112, "noffa8", "NextFire", "1", "shot", "noffa8", "noffa8", -1 },
        { 113, "noffa9", "NextFire", "FireRate", "shot, grounded", "noffa9", "SPRITESAJA", 11 },
        { 114, "noffa10", "NextDuapuluh", "25", "shot", "noffa10", "SPRITESAJA", 12 },
        { 115, "noffajumpatck", "NextFire", "0.5", "shot, airborne", "noffajumpatck", "SPRITESAJA", 13 },
        { 116, "pell1", "NextFire", "FireRate", "shot", "pell1", "Awenl1", -1 },
        { 117, "pell2", "NextFire", "FireRate", "shot", "pell2", "pell2", -1 },
        { 118, "pell3", "NextFire", "FireRate", "shot", "pell3", "pell3", -1 },
        { 119, "pellhit", "NextFire", "FireRate", "free", "vhit1", "vhit1", -1 },
        { 120, "Qil1", "NextTiga", "firelima", "shot", "AQil1", "SPRITESAJA", 1 },
        { 121, "Qil2", "Nextspuluh", "firelima", "shot", "AQil2", "SPRITESAJA", 2 },
        { 122, "Qil3", "NextLima", "firelima", "shot", "AQil1", "SPRITESAJA", 1 },
        { 123, "Qil7", "NextDuapuluh", "20", "shot", "AQil7", "SPRITESAJA", 1 },
        { 124, "Afenn1", "NextFire", "0.7", "shot", "Afenn7", "SPRITESAJA", 3 },
        { 125, "Afenn2", "Nextspuluh", "firespuluh", "shot, grounded", "Afenn2", "SPRITESAJA", 5 },
        { 126, "Afenn3", "NextLima", "firelima", "shot", "Afenn3", "Afenn3", -1 },
        { 127, "FennCharge", "NextFire", "-", "free", "", "", -1 },
        { 128, "Fennhit", "NextFire", "FireRate", "shot, grounded", "dhit1", "dhit1", -1 },
        { 129, "Atulb1", "NextFire", "FireRate", "shot", "Atulb1", "Atulb1", -1 },
        { 130, "Atulb2", "NextFire", "FireRate", "shot", "Atulb2", "Atulb2", -1 },
        { 131, "Atulb3", "NextLima", "firelima", "shot", "Atulb3", "Atulb3", -1 },
        { 132, "Atulb4", "NextFire", "FireRate", "shot", "Atulb4", "Atulb4", -1 },
        { 133, "Atulb5", "NextDuapuluh", "firelima", "shot", "Atulb5", "Atulb5", -1 },
        { 134, "Atarn1", "NextFire", "FireRate", "shot", "Atarn1", "Atarn1", -1 },
        { 135, "Atarn2", "NextLima", "firelima", "shot", "Atarn2", "Atarn2", -1 },
        { 136, "BerubahTarn", "none", "-", "free, refills", "tarntoqrv", "", -1 },
    };

    /// <summary>
    /// Named lengths are read from the controller at the moment of asking, so the table follows its
    /// tuning values instead of copying them. Other text is parsed as a number with the invariant
    /// culture, so "0.35" gives 0.35 whatever the machine's locale. "-" would throw a
    /// FormatException here, which is why callers test for it first.
    /// </summary>
    static float Length(PlayerController pc, string length) => length switch
    {
        "FireRate" => pc.FireRate,
        "firelima" => pc.firelima,
        "firespuluh" => pc.firespuluh,
        _ => float.Parse(length, System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// Looks the cooldown up by its exact, case-sensitive name, because the table holds names as
    /// text. GetField without flags finds public fields only, and a misspelt name gives null and
    /// throws here. "none" yields 0 without touching the controller.
    /// </summary>
    static float Field(PlayerController pc, string field) => field == "none" ? 0f : (float)typeof(PlayerController).GetField(field)!.GetValue(pc)!;

    /// <summary>
    /// Builds the common starting state: three shots, rhavo on, and the player either left where
    /// the probe puts it or moved to the ground. The caller owns the returned probe and must
    /// dispose it, hence the using in each test.
    /// </summary>
    internal static MoveProbe Probe(string key = "Velmo", bool grounded = false, IEnumerable<string>? triggers = null)
    {
        var p = new MoveProbe(key, triggers);
        p.World.In(() =>
        {
            p.Pc.rhavo = true;
            // The expected counts are worked out from this 3: a paid press leaves 2, a free one
            // leaves 3. Changing it means changing those too.
            p.Pc.CurrentBullets = 3;
            if (grounded) p.Pc.Transform.Position = new Vector3(0, 0.6f, 0);
            return 0;
        });
        // These frames run after the position is set so that the controller can update its own
        // ground state; the button theory asserts m_IsGrounded right after this returns.
        p.World.Frames(3);
        return p;
    }

    /// <summary>
    /// The button theory switches propack on for these names. The test below lists the same three
    /// again because attribute arguments must be constants and cannot read this array, so keep both
    /// in step.
    /// </summary>
    static readonly string[] ProOnly = ["Apemmi8", "Apemmi9", "Apemmi10"];

    /// <summary>
    /// Probe leaves propack alone, so this is the counterpart of the table rows for the same
    /// buttons, which run with it on. Checking that nothing at all was sent is stricter than
    /// looking for SPRITESAJA alone, and the untouched 3 shows the press was not paid for.
    /// </summary>
    [Theory]
    [InlineData("Apemmi8")]
    [InlineData("Apemmi9")]
    [InlineData("Apemmi10")]
    public void PemmicksProOnlyButtonsFireNothingWithoutThePack(string button)
    {
        using var p = Probe();
        var seen = SentCalls.On(p);
        p.World.Tap(button);
        Assert.Equal(3, p.Pc.CurrentBullets);
        Assert.Empty(seen.Seen);
    }

    /// <summary>
    /// Runs one press per table row in a fresh world, so cooldowns and shots from one row cannot
    /// leak into another. Failure messages carry the row number, since many rows share field and
    /// call names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Buttons))]
    public void EachButtonSpendsStartsItsCooldownSetsItsTriggerAndSendsItsCall(int row, string button, string field, string length, string needs, string trigger, string call, int number)
    {
        // Only the row's own trigger is handed to the probe, and null goes in when the row has
        // none.
        using var p = Probe(grounded: needs.Contains("grounded"), triggers: trigger.Length > 0 ? [trigger] : null);
        var pc = p.Pc;
        // Confirms the setup before the press. Rows marked airborne need no case of their own:
        // they lack the word "grounded", so they must be off the ground here, as must rows that
        // name neither state.
        Assert.Equal(needs.Contains("grounded"), pc.m_IsGrounded);
        // Pemmick's pro-only buttons fire while the pro pack runs.
        if (ProOnly.Contains(button)) p.World.In(() => pc.propack = true);
        // The recorder and the earlier cooldown value are both taken before the tap, so what
        // follows can be put down to this one press.
        var seen = SentCalls.On(p);
        float before = Field(pc, field);

        p.World.Tap(button);
        // The clock is read after the tap and used as the time of firing, so the cooldown check
        // relies on no game time passing between the shot and this line.
        float now = p.World.In(() => p.World.Engine.Time.TimeSinceStart);

        // The order of the tests matters little to "shot, grounded", which starts with "shot" and
        // gives 3 - 1 = 2, but "free, refills" must be caught as a refill, giving 10, before it
        // falls through to the plain free case of 3.
        int shots = needs.Contains("refills") ? 10 : needs.StartsWith("shot", StringComparison.Ordinal) ? 2 : 3;
        Assert.True(shots == pc.CurrentBullets, $"row {row}: shots {pc.CurrentBullets}, expected {shots}");
        if (field != "none")
        {
            // FennCharge is the row with a field but no length, so its NextFire must equal the
            // value from before the press. For the others the field must hold an absolute time,
            // not a duration: a press at 2.0 with length 0.35 expects 2.35, within a small float
            // tolerance.
            float expected = length == "-" ? before : now + Length(pc, length);
            Assert.True(MathF.Abs(expected - Field(pc, field)) < 1e-4f, $"row {row}: {field} is {Field(pc, field)}, expected {expected}");
        }
        if (trigger.Length > 0) Assert.True(pc.m_Animator!.IsTriggerSet(trigger), $"row {row}: trigger {trigger} not set");
        if (call.Length > 0)
        {
            // Exactly one send is required, so a move that fires twice from one press fails as
            // well as one that never fires. Other calls sent along with it are ignored.
            var hits = seen.Seen.Where(s => s.Call == call).ToList();
            Assert.True(hits.Count == 1, $"row {row}: {call} sent {hits.Count} times");
            // The number may sit anywhere among the int arguments. The test is for 0 or more
            // because 0 is a real value, used by ombr1; -1 is what marks a row with no number to
            // check.
            if (number >= 0) Assert.Contains(number, hits[0].Args.OfType<int>());
        }

        // A second press within the cooldown is refused and changes nothing.
        if (field != "none" && length != "-" && Length(pc, length) > 0.1f && !needs.Contains("refills"))
        {
            // Both counts are compared with the values left by the first press, not with fixed
            // numbers. Where the row names no call, the count is 0 both times and the shots alone
            // show the refusal.
            int left = pc.CurrentBullets, count = seen.Seen.Count(s => s.Call == call);
            p.World.Frames();
            p.World.Tap(button);
            Assert.Equal(left, pc.CurrentBullets);
            Assert.Equal(count, seen.Seen.Count(s => s.Call == call));
        }
    }

    /// <summary>
    /// Compares number and button pair by pair in order, so a swapped, missing or renamed row in
    /// either list fails. Adding a move means adding it to MoveRows.Rows and to the table at the
    /// same position, and raising the 136.
    /// </summary>
    [Fact]
    public void TheMoveTableHasEveryButtonInItsPlace()
    {
        var typed = Buttons.Select(r => ((int)r[0], (string)r[1])).ToList();
        Assert.Equal(136, typed.Count);
        Assert.Equal(typed, MoveRows.Rows.Select(r => (r.No, r.Button)));
    }

    /// <summary>
    /// Pins the cooldown test as strict: the current time must be greater than NextFire, not equal
    /// to it.
    /// </summary>
    [Fact]
    public void APressAtExactlyTheCooldownTimeIsRefusedAndJustAfterFires()
    {
        using var p = Probe();
        var pc = p.Pc;
        var seen = SentCalls.On(p);
        // A cooldown far in the future keeps the held button from firing during the frame that
        // registers it, so the recorder is still empty when the exact comparison starts.
        p.World.In(() => { pc.NextFire = 1e9f; return 0; });
        p.World.Input.HoldButton("Amido1");
        p.World.Frames();
        // UpdateFiring is called directly, twice inside one step, so both calls see the same clock
        // value and only NextFire differs between them.
        p.World.In(() =>
        {
            float now = p.World.Engine.Time.TimeSinceStart;
            pc.NextFire = now;
            pc.UpdateFiring();
            Assert.Empty(seen.Seen);
            // BitDecrement gives the nearest float below now, the smallest step that can turn the
            // refusal into a shot.
            pc.NextFire = MathF.BitDecrement(now);
            pc.UpdateFiring();
            return 0;
        });
        Assert.Single(seen.Seen, s => s.Call == "MidoSprite");
    }

    /// <summary>
    /// Amido1 and Amido2 send the same call, so the number argument is what tells them apart. The
    /// half-second wait has to outlast FireRate; a longer FireRate would make the last check fail.
    /// Three shots cover both presses, so the cooldown alone explains the refusal.
    /// </summary>
    [Fact]
    public void RowsSharingNextFireBlockEachOtherForTheFireRate()
    {
        using var p = Probe();
        var seen = SentCalls.On(p);
        p.World.Tap("Amido1");
        p.World.Frames();
        p.World.Tap("Amido2");
        Assert.DoesNotContain(seen.Seen, s => s.Call == "MidoSprite" && s.Args.OfType<int>().Contains(2));
        p.World.Seconds(0.5f);
        p.World.Tap("Amido2");
        Assert.Contains(seen.Seen, s => s.Call == "MidoSprite" && s.Args.OfType<int>().Contains(2));
    }

    /// <summary>
    /// The three buttons use different cooldown fields (nextaha, nextmama, NextDuapuluh), which
    /// leaves the shot count as the only limit. With 2 shots, row 3 takes it to 1, row 13 to 0, and
    /// row 16 finds none left in the same frame.
    /// </summary>
    [Fact]
    public void RowsPressedInOneFrameEachFireAndALaterRowSeesTheShotsEarlierOnesLeft()
    {
        using var p = Probe();
        var pc = p.Pc;
        var seen = SentCalls.On(p);
        p.World.In(() => { pc.CurrentBullets = 2; return 0; });
        foreach (var b in new[] { "Amido3", "gl6btn", "Arastel2" }) p.World.Input.HoldButton(b);
        p.World.Frames();
        Assert.Equal(0, pc.CurrentBullets);
        Assert.Contains(seen.Seen, s => s.Call == "SPRITESAJA");
        Assert.Contains(seen.Seen, s => s.Call == "gallunsprite");
        Assert.DoesNotContain(seen.Seen, s => s.Call == "ARastelSprite");
    }

    /// <summary>
    /// Avelmo1 needs a shot and velmohit does not. The final check matters as much as the calls: a
    /// refused press must not start its cooldown, so nextaha is still 0.
    /// </summary>
    [Fact]
    public void AButtonWithoutAShotDoesNothingAndFreeRowsStillWork()
    {
        using var p = Probe();
        var pc = p.Pc;
        var seen = SentCalls.On(p);
        p.World.In(() => { pc.CurrentBullets = 0; return 0; });
        p.World.Tap("Avelmo1");
        p.World.Frames();
        p.World.Tap("velmohit");
        Assert.DoesNotContain(seen.Seen, s => s.Call == "velmosprite");
        Assert.Contains(seen.Seen, s => s.Call == "velhit1");
        Assert.Equal(0f, pc.nextaha);
    }

    /// <summary>
    /// Four presses give 1, 2, 3, 1, leaving the counter at 1. Avelmo4 moves it to 2, so the next
    /// press sends velhit3 rather than velhit2. Each 0.55 wait lets the FireRate cooldown shared by
    /// these hits run out.
    /// </summary>
    [Fact]
    public void VelmoComboCyclesItsThreeHitsAndAvelmo4AdvancesTheSameCounter()
    {
        using var p = Probe();
        var pc = p.Pc;
        var seen = SentCalls.On(p);
        // A local function rather than a stored array, so each use reads the calls recorded up to
        // that point.
        string[] Hits() => seen.Seen.Where(s => s.Call.StartsWith("velhit", StringComparison.Ordinal)).Select(s => s.Call).ToArray();
        for (int i = 0; i < 4; i++) { p.World.Tap("velmohit"); p.World.Seconds(0.55f); }
        Assert.Equal(["velhit1", "velhit2", "velhit3", "velhit1"], Hits());

        p.World.In(() => { pc.CurrentBullets = 3; return 0; });
        p.World.Tap("Avelmo4");
        Assert.Equal(2, pc.hit);
        Assert.Contains(seen.Seen, s => s.Call == "SPRITESAJA" && s.Args.OfType<int>().Contains(46));
        p.World.Seconds(0.55f);
        p.World.Tap("velmohit");
        Assert.Equal("velhit3", Hits()[^1]);
    }

    /// <summary>
    /// Eight presses are needed to see the wrap: seven steps and then the first again, which also
    /// leaves hit at 1. Single makes the test fail if a call carries more than one int.
    /// </summary>
    [Fact]
    public void DromiComboSendsItsSeventhStepThenStartsAgain()
    {
        using var p = Probe();
        var pc = p.Pc;
        var seen = SentCalls.On(p);
        for (int i = 0; i < 8; i++) { p.World.Tap("AttackHitdromi"); p.World.Seconds(0.55f); }
        var steps = seen.Seen.Where(s => s.Call == "drohitbrapa").Select(s => s.Args.OfType<int>().Single()).ToArray();
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 1], steps);
        Assert.Equal(1, pc.hit);
    }

    /// <summary>
    /// The table row for this button has an empty call and so checks nothing about sends; this
    /// covers that gap. The shot is still paid, 3 to 2, and the one-second wait would catch a call
    /// sent late.
    /// </summary>
    [Fact]
    public void Amido7WithoutTheGrappleSendsNoMoveCall()
    {
        using var p = Probe();
        var seen = SentCalls.On(p);
        p.World.Tap("Amido7");
        p.World.Seconds(1f);
        Assert.Equal(2, p.Pc.CurrentBullets);
        Assert.DoesNotContain(seen.Seen, s => s.Call == "MidoSprite");
    }

    /// <summary>
    /// The pack swaps which call goes out instead of adding a second one, so Single is asked of the
    /// whole recording.
    /// </summary>
    [Theory]
    [InlineData(false, "SPRITESAJA")]
    [InlineData(true, "Awenl1")]
    public void Asorb3SendsTheProPackShotOnlyWithThePack(bool propack, string call)
    {
        using var p = Probe();
        var seen = SentCalls.On(p);
        p.World.In(() => { p.Pc.propack = propack; return 0; });
        p.World.Tap("Asorb3");
        Assert.Equal(call, Assert.Single(seen.Seen).Call);
    }

    /// <summary>
    /// Starts from Probe and turns the player into a bot through iniai. The flags are set by field
    /// name after Probe's own frames have run, so the first frame a test steps is the first that
    /// can act on them. As with Probe, the caller disposes the result.
    /// </summary>
    static MoveProbe Bot(int shots, params string[] flags)
    {
        var p = Probe("Rhavo");
        p.World.In(() =>
        {
            p.Pc.iniai = true;
            p.Pc.CurrentBullets = shots;
            foreach (var f in flags) typeof(PlayerController).GetField(f)!.SetValue(p.Pc, true);
            return 0;
        });
        return p;
    }

    /// <summary>
    /// One flag drives two paid moves, so two shots go to 0 in a single frame. The 45 is the number
    /// the table gives for Vask2, needed because SPRITESAJA is sent by many moves. The flag must be
    /// cleared once both have fired.
    /// </summary>
    [Fact]
    public void ABotWithTheSecondFlagFiresArhavo2AndVask2InOneFrame()
    {
        using var p = Bot(2, "atck1rhavoyo2");
        var seen = SentCalls.On(p);
        p.World.Frames();
        Assert.Contains(seen.Seen, s => s.Call == "Spriterhavoped1");
        Assert.Contains(seen.Seen, s => s.Call == "SPRITESAJA" && s.Args.OfType<int>().Contains(45));
        Assert.Equal(0, p.Pc.CurrentBullets);
        Assert.False(p.Pc.atck1rhavoyo2);
    }

    /// <summary>
    /// With no shots the flag stays set and the bot repeats a move that costs nothing. The count is
    /// a range because it depends on how the cooldown falls across 1.2 seconds. One shot is then
    /// enough for Avelmo1 to fire in the next frame, and only that clears the flag.
    /// </summary>
    [Fact]
    public void ABotWithTheFirstFlagAndNoShotsKeepsSwingingUntilTheRefillLetsAvelmo1Fire()
    {
        using var p = Bot(0, "atck1rhavoyo");
        var seen = SentCalls.On(p);
        p.World.Seconds(1.2f);
        int swings = seen.Seen.Count(s => s.Call == "SPRITESAJA");
        Assert.InRange(swings, 2, 3);
        Assert.True(p.Pc.atck1rhavoyo);
        Assert.DoesNotContain(seen.Seen, s => s.Call == "velmosprite");

        p.World.In(() => { p.Pc.CurrentBullets = 1; return 0; });
        p.World.Frames();
        Assert.Single(seen.Seen, s => s.Call == "velmosprite");
        Assert.False(p.Pc.atck1rhavoyo);
    }

    /// <summary>
    /// All six flags are set and shots are available, so a held button has every chance to fire if
    /// bots read input. The names and numbers ruled out are what the held buttons would send:
    /// SPRITESAJA 47 belongs to Avelmo5 and 1 to Qil1. SPRITESAJA itself cannot be banned, since
    /// the bot's own moves send it.
    /// </summary>
    [Fact]
    public void ABotPressesNoButtonsAndNeverReachesTheLaterRows()
    {
        using var p = Bot(3, "atck1rhavoyo", "atck1rhavoyo2", "atck1rhavoyo3", "atck1rhavoyo4", "atck1rhavoyo5", "atck1rhavoyo6");
        var seen = SentCalls.On(p);
        foreach (var b in new[] { "Amido1", "Apemmi1", "Avelmo5", "Atarn1", "Qil1" }) p.World.Input.HoldButton(b);
        p.World.Frames();
        Assert.DoesNotContain(seen.Seen, s => s.Call is "MidoSprite" or "pemmisprite" or "Atarn1");
        Assert.DoesNotContain(seen.Seen, s => s.Call == "SPRITESAJA" && s.Args.OfType<int>().Any(n => n is 47 or 1));
    }

    /// <summary>
    /// The frame time is fixed before the tap because the frame count depends on it: 15 frames of
    /// 0.03 make 0.45 and the blink is still off, the 16th makes 0.48 and it is back. Checking each
    /// frame also catches an early return.
    /// </summary>
    [Fact]
    public void TheBlinkIsBackInTheSixteenthFrameAfterItFired()
    {
        using var p = Probe();
        var pc = p.Pc;
        p.World.Host.FrameTime = 0.03f;
        p.World.Tap("Blink");
        Assert.False(pc.canBlink);
        for (int frame = 1; frame <= 15; frame++)
        {
            p.World.Frames();
            Assert.False(pc.canBlink, $"frame {frame}");
        }
        p.World.Frames();
        Assert.True(pc.canBlink);
    }

    /// <summary>
    /// The last argument is the number sent, not the case chosen: on the wall facing right, case 17
    /// sends 15. Facing is set both as the flag and as the sign of the X scale so that the two
    /// agree, and the 0.6 wait gives the dash time to send its call.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 11)]
    [InlineData(true, 1f, 15)]
    [InlineData(true, -1f, 12)]
    public void BlinkPicksItsDashByWallAndFacing(bool onWall, float scaleX, int sent)
    {
        using var p = Probe();
        var pc = p.Pc;
        p.World.In(() =>
        {
            pc.yellicthollup = onWall;
            pc.facingRight = scaleX > 0;
            pc.Transform.LocalScale = new Vector3(scaleX, 1, 1);
            return 0;
        });
        var seen = SentCalls.On(p);
        p.World.Tap("Blink");
        p.World.Seconds(0.6f);
        // Off the wall the dash is case 11, on it 17 facing right and 12 facing left; each sends its own number.
        Assert.Equal(sent, Assert.Single(seen.Seen, s => s.Call == "pemmickrpc").Args.OfType<int>().Single());
    }

    /// <summary>
    /// Uses the Fenn key instead of the default one. Ten presses run with a frame between them, and
    /// NextFire still at 0 shows that no press started a cooldown; Speed must read 7 after the
    /// last.
    /// </summary>
    [Fact]
    public void FennChargeTenPressesNeitherSpendNorAdvanceTheCooldown()
    {
        using var p = Probe("Fenn");
        var pc = p.Pc;
        for (int i = 0; i < 10; i++) { p.World.Tap("FennCharge"); p.World.Frames(); }
        Assert.Equal(3, pc.CurrentBullets);
        Assert.Equal(0f, pc.NextFire);
        Assert.Equal(7f, pc.Speed);
    }
}
