/*
 * Turns one frame of button presses or bot flags into fighter moves by walking the MoveRows table
 * in its fixed order. UpdateFiring offers a row to TryRow, which tests its gates, spends the shot,
 * writes the cooldown and runs the row's steps through PlainStep, Combo or a branch of its own.
 * Steps act as a local animator trigger, a timed routine and calls sent through FireMove. Rows
 * share the cooldown fields, CurrentBullets, the combo counters and canBlink, so a row that fires
 * can block a later row in the same frame.
 */
using System.Globalization;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

// The per-frame move input: the named move buttons in their fixed order, cooldowns and shot costs.
public sealed partial class PlayerController
{
    // Next allowed times; a field's name says nothing about its length.
    public float NextTiga, NextLima, Nextspuluh, NextDuapuluh, nextaha, nextmama;

    // Combo counters: presses that fired.
    public int hit, hitbo, rhavhit, drohit, fennhitsatu;

    // Attack flags the bot steering sets.
    public bool atck1rhavoyo, atck1rhavoyo2, atck1rhavoyo3, atck1rhavoyo4, atck1rhavoyo5, atck1rhavoyo6;

    /// <summary>Seen by tests and the panels: called with each row that fired, in order.</summary>
    public event Action<MoveRow>? RowFired;

    /// <summary>
    /// A fired row does not end the pass: later rows are still tested, against the cooldowns and
    /// bullets the earlier one left. Reordering rows therefore changes which of two competing moves
    /// wins.
    /// </summary>
    public void UpdateFiring()
    {
        if (!canFire) return;
        if (oska && !iniai) GrappleInput();

        var rows = MoveRows.Rows;
        bool human = !iniai;
        // A bot reads only the rows it has flags for (and the blink's recharge), up to row 59.
        var botRows = MoveRows.BotRowIndices;
        int count = human ? rows.Count : botRows.Length;
        for (int k = 0; k < count; k++)
        {
            // The table index i counts from 0 and the row number no from 1, so index 50 is row 51.
            // The checks below use row numbers.
            int i = human ? k : botRows[k];
            int no = i + 1;
            // This runs before row 51 is tested, so that row and later ones in the pass see the
            // updated facing and recharge. A pass that visits rows 51 and 52 calls the recharge
            // twice, each time with the full frame time.
            if (no == 51) { BlinkRecharge(Time.DeltaTime); FacingFromScale(); }
            if (no == 52) BlinkRecharge(Time.DeltaTime);
            if (no is >= 26 and <= 31 && !rhavo) continue;
            var row = rows[i];
            // AnyButtonDown spares the lookup by name on frames without a press. A refused press
            // falls through to the flag test below, while a fired one skips it, so a row cannot
            // fire twice in a frame.
            if (human && Engine.Input.AnyButtonDown && Engine.Input.GetButtonDown(row.Button) && TryRow(row, bot: false)) continue;
            if (row.Bot is { } b && BotFlag(b.Flag)) TryRow(row, bot: true);
        }
    }

    void FacingFromScale()
    {
        // The comparison is exact: only a scale of 1, or -1 with gravityleft, counts as facing
        // right. A scale of 1.2 gives false either way.
        float sx = Transform.LocalScale.X;
        facingRight = gravityleft ? sx == -1f : sx == 1f;
    }

    /// <summary>
    /// Returns the field by reference, so one lookup serves both the test and the assignment. The
    /// field name "none" throws like an unknown one, so callers must rule it out or use a row kind
    /// that has a real field.
    /// </summary>
    ref float Cooldown(string field)
    {
        switch (field)
        {
            case "NextFire": return ref NextFire;
            case "NextTiga": return ref NextTiga;
            case "NextLima": return ref NextLima;
            case "Nextspuluh": return ref Nextspuluh;
            case "NextDuapuluh": return ref NextDuapuluh;
            case "nextaha": return ref nextaha;
            case "nextmama": return ref nextmama;
            case "nextculun": return ref nextculun;
            case "nextlainyawow": return ref nextlainyawow;
            default: throw new ArgumentOutOfRangeException(nameof(field), field, null);
        }
    }

    /// <summary>
    /// A length is either the name of a fighter field, read at the time of the press, or a number
    /// such as "0.5". The invariant culture keeps the point a decimal separator on every system;
    /// other text throws.
    /// </summary>
    float LengthOf(string length) => length switch
    {
        "FireRate" => FireRate,
        "firelima" => firelima,
        "firespuluh" => firespuluh,
        _ => float.Parse(length, CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The reference lets Combo advance and reset the counter in place. Rows with the same counter
    /// continue each other's count, and HitOrDrohit picks its counter by dromi at each press.
    /// </summary>
    ref int CounterOf(RowCounter c)
    {
        switch (c)
        {
            case RowCounter.hitbo: return ref hitbo;
            case RowCounter.rhavhit: return ref rhavhit;
            case RowCounter.fennhitsatu: return ref fennhitsatu;
            case RowCounter.drohit: return ref drohit;
            case RowCounter.HitOrDrohit: if (dromi) return ref drohit; return ref hit;
            default: return ref hit;
        }
    }

    bool BotFlag(int n) => n switch
    {
        1 => atck1rhavoyo,
        2 => atck1rhavoyo2,
        3 => atck1rhavoyo3,
        4 => atck1rhavoyo4,
        5 => atck1rhavoyo5,
        6 => atck1rhavoyo6,
        _ => false,
    };

    /// <summary>
    /// TryRow calls this only after a row has fired, so a refused flag stays up and is tried again
    /// next frame.
    /// </summary>
    void ClearBotFlag(int n)
    {
        switch (n)
        {
            case 1: atck1rhavoyo = false; break;
            case 2: atck1rhavoyo2 = false; break;
            case 3: atck1rhavoyo3 = false; break;
            case 4: atck1rhavoyo4 = false; break;
            case 5: atck1rhavoyo5 = false; break;
            case 6: atck1rhavoyo6 = false; break;
        }
    }

    /// <summary>Tests one row against this frame and runs it when allowed. Returns whether it fired.</summary>
    bool TryRow(MoveRow row, bool bot)
    {
        float now = Time.TimeSinceStart;
        // A bot row can waive the wait, but firing still writes the cooldown. The row's Bot entry
        // is present whenever bot is true, because UpdateFiring checks it first.
        bool timeTest = row.Field != "none" && (!bot || row.Bot!.TimeTest);
        bool needsShot = row.Need != RowNeed.Free;

        // Rows whose whole press belongs to the skills and the ladder.
        switch (row.Kind)
        {
            // The kinds in this switch return before the pro, cooldown, bullet and ground tests
            // below, and before the bot flag is cleared. What limits them is tested in their own
            // case or in the method they call.
            case RowKind.Wall:
                EnterWallState(row.Wall);
                return Fired(row);
            case RowKind.DoBlink:
                DoBlink();
                return Fired(row);
            case RowKind.Nothing:
                return false;
            case RowKind.Zorvik:
                return ZorvikRow(row, now);
            case RowKind.FennCharge:
                if (now <= NextFire) return false;
                FennChargePress();
                return Fired(row);
            case RowKind.BigForm:
                BerubahKastorPress();
                View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
                return Fired(row);
            case RowKind.Ladder:
                BerubahTarnPress();
                return Fired(row);
            case RowKind.Wardrel:
            {
                // The press itself starts the strike's one timed shot while the guardian is out.
                if (!WardrelPress()) return false;
                return Fired(row);
            }
        }

        if (row.Pro && !propack) return false;
        // The gates come before any sound, force or bullet cost, so a refused press changes
        // nothing here. The time must be past the stored value: a 0.5 s cooldown set at 12 refuses
        // at exactly 12.5.
        if (timeTest && !(now > Cooldown(row.Field))) return false;
        if (needsShot && CurrentBullets < 1) return false;
        if (row.Need == RowNeed.ShotGrounded && !m_IsGrounded) return false;
        if (row.Need == RowNeed.ShotAirborne && m_IsGrounded) return false;
        if (row.Kind is RowKind.Blink or RowKind.BlinkUp or RowKind.BlinkDown && !canBlink) return false;

        if (row.Kind == RowKind.Impact) PlaySound("impact");
        JumpPart(row.Kind);
        // The gate above let through at least 1 bullet, so the count cannot go below 0 here. It
        // drops before the branches run cekmagazine and send UpdateMagazine.
        if (needsShot) CurrentBullets -= 1;

        switch (row.Kind)
        {
            case RowKind.Blink: BlinkRow(row, now); break;
            case RowKind.BlinkUp:
            case RowKind.BlinkDown:
                if (row.Kind == RowKind.BlinkUp) teleportright = false;
                Cooldown(row.Field) = now + LengthOf(row.Length);
                // The routine is held back here because only BlinkUp without dromi starts it, a
                // few lines down.
                Step(row.Steps[0], routine: false);
                // "BlinkDown" replays the rising clip for the others; on the owner that clip would undo the drop.
                if (row.Kind == RowKind.BlinkDown) m_Animator?.ResetTrigger("TeleportUp");
                if (row.Kind == RowKind.BlinkUp && !dromi) StartRoutine(row.Steps[0].Routine);
                if (row.Kind == RowKind.BlinkDown) cekmagazine();
                // Blocks the remaining blink rows of this pass too, since the gate above reads
                // canBlink for all three blink kinds.
                canBlink = false;
                if (row.Kind == RowKind.BlinkUp) cekmagazine();
                View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
                break;
            case RowKind.YellicTholl:
                Cooldown(row.Field) = now + LengthOf(row.Length);
                Step(row.Steps[0], routine: false);
                cekmagazine();
                // The number picks the variant: 13 without yellicthollup, otherwise 16 facing
                // right and 15 facing left.
                StartTimedMove("pemmickatck", !yellicthollup ? 13 : facingRight ? 16 : 15);
                View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
                break;
            case RowKind.YellicShuriken:
                Cooldown(row.Field) = now + LengthOf(row.Length);
                Step(row.Steps[0], routine: false);
                cekmagazine();
                YellicShuriken();
                View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
                break;
            case RowKind.Avelmo4:
                Cooldown(row.Field) = now + LengthOf(row.Length);
                FireMove("SPRITESAJA", 46);
                // Holds back the rows timed by NextFire as well as this one. If the row's own
                // field is NextFire, this later write replaces the length set above.
                NextFire = now + FireRate;
                Combo(row);
                Magazine(row);
                break;
            default:
                if (row.Field != "none") Cooldown(row.Field) = now + LengthOf(row.Length);
                if (row.IsCombo) Combo(row);
                else PlainStep(row);
                // Must stay after PlainStep, which chooses the Amido3 and Amido7 branches by oska.
                if (row.Kind == RowKind.Amido || row.Kind == RowKind.Amido3 || row.Kind == RowKind.Amido7) touchOska();
                Magazine(row);
                if (row.Kind == RowKind.Freeze) Hentikanini();
                break;
        }

        // Without Clears the flag stays up, and the row fires again on each pass its gates allow.
        if (bot && row.Bot!.Clears) ClearBotFlag(row.Bot.Flag);
        return Fired(row);
    }

    bool Fired(MoveRow row)
    {
        RowFired?.Invoke(row);
        return true;
    }

    /// <summary>
    /// Uses only the first step. The special kinds return early, so the routine, calls and delayed
    /// items they do not name are not run: Amido7 sends no calls, and PellPro starts no routine.
    /// </summary>
    void PlainStep(MoveRow row)
    {
        var step = row.Steps[0];
        switch (row.Kind)
        {
            case RowKind.Amido3:
                m_Animator?.SetTrigger(step.Trigger!);
                if (oska) StartRoutine(step.Routine);
                SendCalls(step);
                return;
            case RowKind.Amido7:
                m_Animator?.SetTrigger(step.Trigger!);
                if (oska) Delay(row.Delayed);
                return;
            case RowKind.Asorb3:
                m_Animator?.SetTrigger(step.Trigger!);
                // With propack, the single Awenl1 call replaces both the routine and the row's own
                // calls.
                if (propack) FireMove("Awenl1");
                else
                {
                    StartRoutine(step.Routine);
                    SendCalls(step);
                }
                return;
            case RowKind.PellPro:
                if (propack)
                {
                    m_Animator?.SetTrigger("vhit1");
                    FireMove(row.Button == "pell2" ? "apiwenl" : "pelltpro");
                }
                else m_Animator?.SetTrigger(step.Trigger!);
                SendCalls(step);
                return;
        }
        Step(step, routine: true);
        Delay(row.Delayed);
    }

    void Combo(MoveRow row)
    {
        // With three steps, presses give 1, 2 and 3; the third resets the counter to 0, so the
        // fourth plays step 1 again. The copy k keeps the step number after that reset. A count
        // above the row's length, possible when a longer row shares the counter, plays no step.
        ref int counter = ref CounterOf(row.Counter);
        counter += 1;
        int k = counter;
        if (k > row.Steps.Length) return;
        if (k == row.Steps.Length) counter = 0;
        Step(row.Steps[k - 1], routine: true);
    }

    void Step(RowStep step, bool routine)
    {
        if (step.Trigger is { } t) m_Animator?.SetTrigger(t);
        if (routine) StartRoutine(step.Routine);
        SendCalls(step);
    }

    void StartRoutine(string? routine)
    {
        if (routine is null) return;
        var (name, n) = MoveRows.Split(routine);
        StartTimedMove(name, n, akujaditeamapayah);
    }

    void SendCalls(RowStep step)
    {
        foreach (var (call, n) in MoveRows.CallsOf(step)) FireMove(call, n);
    }

    void Delay(string? delayed)
    {
        if (delayed is null) return;
        foreach (var item in delayed.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int at = item.IndexOf('@');
            Invoke(item[..at], float.Parse(item[(at + 1)..], CultureInfo.InvariantCulture));
        }
    }

    void Magazine(MoveRow row)
    {
        if (row.Kind != RowKind.UpdateOnly) cekmagazine();
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
    }

    void JumpPart(RowKind kind)
    {
        // Without a body only the push is skipped; TryRow still spends the shot and the cooldown.
        if (m_Body is null) return;
        switch (kind)
        {
            case RowKind.Jump650:
                PlaySound("jump");
                ZeroVertical();
                m_Body.AddForce(new Vector2(0, 650f));
                break;
            case RowKind.Jump400:
                ZeroVertical();
                m_Body.AddForce(new Vector2(0, 400f));
                break;
            case RowKind.JumpMid:
                PirsolJumpyotengah();
                break;
        }
    }

    void BlinkRow(MoveRow row, float now)
    {
        // With dromi the blink leaves a pad at spawnpontic, or at the fighter's own position if
        // that point is missing or dead. Otherwise it starts pemmickatck with 11, or with
        // yellicthollup 17 facing right and 12 facing left.
        Cooldown(row.Field) = now + LengthOf(row.Length);
        Step(row.Steps[0], routine: false);
        teleportright = !gravityleft;
        if (dromi)
        {
            // A local return pad only, where the blink starts: it sends whoever steps on it back here.
            var at = spawnPoints.TryGetValue("spawnpontic", out var p) && p.IsAlive ? p.Position : Transform.Position;
            LeavePad(Pos2(at));
        }
        else StartTimedMove("pemmickatck", !yellicthollup ? 11 : facingRight ? 17 : 12);
        canBlink = false;
        cekmagazine();
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
    }

    bool ZorvikRow(MoveRow row, float now)
    {
        // Only tests NextFire; this method neither writes the cooldown nor takes a bullet, so both
        // are left to ZorvikPress.
        if (now <= NextFire) return false;
        ZorvikPress();
        return Fired(row);
    }
}
