using System.Runtime.CompilerServices;
using Tarung.Game.Fighter.Moves;
using Tarung.Net.Client;

namespace Tarung.Game.Fighter;

// What a copy takes from the owner's move calls beyond who sent them: as often as the moves can send
// them, with the fighter's own team, and with the pro pack only where there is one.
public sealed partial class PlayerController
{
    /// <summary>The character keys (roster spelling, exact) that have a pro pack: the HUD sells it to these alone.</summary>
    public static readonly IReadOnlyList<string> ProPackKeys = ["wenlaki", "Pemmick", "Pellar", "sorriko"];

    /// <summary>How long a former team still counts: a timed move that held it may still be on its way.</summary>
    public static double FormerTeamWindow => MoveRates.LongestWait + MoveRates.NetworkSlack;

    /// <summary>How long a pro pack lasts once bought (the HUD runs it for this long).</summary>
    public const int ProPackSeconds = 60;

    /// <summary>The pro pack runs 60 s from its purchase; its last call can trail by the longest wait and the network's.</summary>
    public static double ProPackWindow => ProPackSeconds + MoveRates.LongestWait + MoveRates.NetworkSlack;

    // Teams this copy had lately, each with the time it ended here.
    readonly List<(string Team, double Until)> _formerTeams = new();
    Dictionary<string, (double Tokens, double At)>? _moveBudget;

    // The first pro-pack call each player sent, per room: one pack per room.
    static readonly ConditionalWeakTable<NetRoom, Dictionary<int, double>> s_proSince = new();

    double CheckClock => Engine.Time.RealtimeSeconds;

    void NoteTeamChange(string team)
    {
        if (team == akujaditeamapayah) return;
        double now = CheckClock;
        _formerTeams.RemoveAll(t => now - t.Until > FormerTeamWindow);
        _formerTeams.Add((akujaditeamapayah, now));
    }

    bool TeamFits(string team)
    {
        if (team == akujaditeamapayah) return true;
        double now = CheckClock;
        foreach (var (t, until) in _formerTeams)
            if (t == team && now - until <= FormerTeamWindow) return true;
        return false;
    }

    /// <summary>
    /// Why this copy does not take a move call that arrived from another client, or null. Calls this
    /// client sends itself are its own and pass.
    /// </summary>
    internal string? ArrivingMoveRefusal(MoveCall call, string? team, bool pro, CallContext ctx)
    {
        if (ctx.SenderActor == Net.LocalPlayer.ActorNumber) return null;
        if (call.HasOwner && team is not null && !TeamFits(team))
            return $"it names the team \"{team}\", not this fighter's \"{akujaditeamapayah}\"";
        if (pro && ProRefusal(ctx) is { } noPack) return noPack;
        var rate = MoveRates.For(call.Name);
        double now = CheckClock;
        _moveBudget ??= new(StringComparer.Ordinal);
        var (tokens, at) = _moveBudget.TryGetValue(call.Name, out var b) ? b : (rate.Burst, now);
        tokens = Math.Min(rate.Burst, tokens + (now - at) * rate.PerSecond);
        if (tokens < 1)
        {
            _moveBudget[call.Name] = (tokens, now);
            return $"it comes faster than its moves send it ({rate.PerSecond:0.##} a second, {rate.Burst} at once)";
        }
        _moveBudget[call.Name] = (tokens - 1, now);
        return null;
    }

    string? ProRefusal(CallContext ctx)
    {
        if (!ProPackKeys.Contains(characterKey)) return $"{characterKey} has no pro pack";
        if (ctx.Room is not { } room) return null;
        var since = s_proSince.GetOrCreateValue(room);
        double now = CheckClock;
        if (!since.TryGetValue(ctx.SenderActor, out var first)) since[ctx.SenderActor] = first = now;
        return now - first <= ProPackWindow ? null : "its pro pack ended (one pack a room, 60 s)";
    }
}
