/*
 * Plays the offline arena for a minute of game time and fails if any bot stays almost still
 * through a ten-second window. The test starts the game inside the host, waits for nine bots,
 * samples their positions once a second, then judges the samples window by window. Bots are
 * ordered by view id, so an index has to mean the same bot in each sample.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

/// <summary>The offline bot arena as a player finds it: nine bots that keep going.</summary>
public class BotArenaTests
{
    [Fact]
    public void EveryBotMovesOrJumpsInEveryTenSecondsOfAMinute()
    {
        using var a = new LobbyCopy(1, "ArenaZ");
        a.Host.Step();
        using (a.Host.Enter()) a.Lobby.CreateGameoffline();
        LoopbackCopy.WaitFor(() => a.Scene == "ArenaZ" && Bots(a).Length == 9, "the offline bot arena", 20, a);

        const int windows = 6, window = 10;
        var track = new List<Vector2[]>();
        float Now() => a.In(() => Time.TimeSinceStart);
        float start = Now();
        for (int s = 0; s <= windows * window; s++)
        {
            while (Now() < start + s) a.Host.Step();
            track.Add(Bots(a).Select(b => new Vector2(b.Transform.Position.X, b.Transform.Position.Y)).ToArray());
        }
        var still = new List<string>();
        for (int w = 0; w < windows; w++)
            for (int bot = 0; bot < 9; bot++)
            {
                // Eleven samples, both ends included: window 1 takes samples 10 to 20, sharing one
                // with each neighbour.
                var at = track.Skip(w * window).Take(window + 1).Select(p => p[bot]).ToArray();
                float across = at.Max(p => p.X) - at.Min(p => p.X), up = at.Max(p => p.Y) - at.Min(p => p.Y);
                if (across < 0.5f && up < 0.3f) still.Add($"bot {bot + 1} in {w * window}-{(w + 1) * window} s at {at[0]}");
            }
        Assert.True(still.Count == 0, "bots standing still: " + string.Join("; ", still));
    }

    static PlayerController[] Bots(LobbyCopy a) =>
        a.In(() => GameObject.FindObjectsOfType<PlayerController>().Where(p => p.iniai).OrderBy(p => p.View!.ViewId).ToArray());
}
