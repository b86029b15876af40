using System.Numerics;
using Tarung.Engine;
using Tarung.Game.LetterDuel;
using Tarung.Net.Client;

namespace Tarung.Desktop;

/// <summary>
/// For automated runs of the letter duel: holds W, A, S and D so that this window's player walks to
/// the nearest pickup of the letter it needs next, keeping clear of the other pickups.
/// </summary>
internal static class DuelAutopilot
{
    static float s_stuckSince = -1f;

    /// <summary>Fills <paramref name="held"/> with the keys to hold from now until the next call.</summary>
    public static void Steer(Engine.Engine engine, HashSet<Key> held)
    {
        held.Clear();
        using var _ = engine.Enter();
        var own = GameObject.FindGameObjectsWithTag("Player")
            .FirstOrDefault(p => p.GetComponent<NetworkView>() is { IsMine: true } && p.GetComponent<PlayerInfo>() is not null);
        if (own?.GetComponent<PlayerInfo>() is not { } info || info.Sequence.Length == 0 || info.Stack.Length >= info.Sequence.Length) return;
        string need = info.Sequence[info.Stack.Length].ToString();
        var pos = new Vector2(own.Transform.Position.X, own.Transform.Position.Y);
        GameObject? target = null;
        float best = float.MaxValue;
        var steer = Vector2.Zero;
        foreach (var (letter, pickup, _) in PlayerManager.Letters)
            foreach (var go in GameObject.FindGameObjectsWithTag(pickup))
            {
                var at = new Vector2(go.Transform.Position.X, go.Transform.Position.Y);
                float d = Vector2.Distance(pos, at);
                if (letter == need)
                {
                    if (d < best) { best = d; target = go; }
                }
                else if (d < 2.4f && d > 1e-3f)
                {
                    steer += (pos - at) / d * (2.4f - d) * 1.5f;
                }
            }
        // Both players may hold the letter it needs, so none lies about: after a while it takes
        // another letter, which frees one to be laid out again (and starts its target over).
        if (target is null)
        {
            float now = engine.Time.TimeSinceStart;
            if (s_stuckSince < 0) s_stuckSince = now;
            if (now - s_stuckSince < 3f) return;
            foreach (var (letter, pickup, _) in PlayerManager.Letters)
                foreach (var go in GameObject.FindGameObjectsWithTag(pickup))
                {
                    float d = Vector2.Distance(pos, new Vector2(go.Transform.Position.X, go.Transform.Position.Y));
                    if (letter != info.CurrentState && d < best) { best = d; target = go; }
                }
            if (target is null) return;
            steer = Vector2.Zero;
        }
        else s_stuckSince = -1f;
        var goal = new Vector2(target.Transform.Position.X, target.Transform.Position.Y) - pos;
        var toGoal = goal.LengthSquared() > 1e-6f ? Vector2.Normalize(goal) : Vector2.Zero;
        // The other player is solid: walk round it rather than into it.
        foreach (var other in GameObject.FindGameObjectsWithTag("Player"))
        {
            if (other == own) continue;
            var away = pos - new Vector2(other.Transform.Position.X, other.Transform.Position.Y);
            float d = away.Length();
            if (d > 3f || d < 1e-3f) continue;
            var side = new Vector2(-away.Y, away.X) / d;
            if (Vector2.Dot(side, toGoal) < 0) side = -side;
            steer += (away / d * 0.5f + side) * (3f - d);
        }
        var dir = toGoal + steer;
        float len = dir.Length();
        if (len < 1e-3f) return;
        if (dir.X > 0.35f * len) held.Add(Key.D);
        if (dir.X < -0.35f * len) held.Add(Key.A);
        if (dir.Y > 0.35f * len) held.Add(Key.W);
        if (dir.Y < -0.35f * len) held.Add(Key.S);
    }
}
