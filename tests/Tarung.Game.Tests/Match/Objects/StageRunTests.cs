using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match.Objects;
using Xunit.Abstractions;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>Every stage can be finished the way a player plays it: keys only, from the start to the line.</summary>
public class StageRunTests(ITestOutputHelper output)
{
    // Where the run jumps, typed from the stage layouts: the three gaps of the ground and the hurdles
    // each stage puts on it (spikes, crates, blades, boxes), as the x range to be over.
    static readonly (float From, float To)[] Gaps = [(-22f, -19f), (-4f, -1f), (14f, 17f)];

    public static TheoryData<int> Stages => new() { 1, 2, 3, 4, 5, 6, 7, 8 };

    [Theory]
    [MemberData(nameof(Stages))]
    public void AStageIsFinishedWithThePlayersOwnKeys(int stage)
    {
        string scene = "Arena" + (stage + 1);
        using var a = new LobbyCopy(1, scene);
        // The desktop's keyboard: the run presses keys, as a player does.
        Tarung.Desktop.DefaultBindings.Apply(a.Host.Engine.Input.Bindings);
        a.Host.Step();
        using (a.Host.Enter()) a.Lobby.CreateGameoffline();
        LoopbackCopy.WaitFor(() => a.Scene == scene && Local(a) != null, "the stage with the fighter", 20, a);
        for (int i = 0; i < 30; i++) a.Host.Step();

        var input = a.Host.Input;
        input.Hold(Key.D);
        float start = Now(a), best = float.MinValue;
        int deaths = 0, jumpHeld = 0;
        bool wasDead = false, finished = false;
        while (Now(a) < start + 120f)
        {
            var pc = Local(a);
            if (a.Scene != scene) { finished = best > ArenaFurnishing.FinishX - 2f; break; }
            if (pc is null) { a.Host.Step(); continue; }
            var (x, y, grounded, dead) = a.In(() => (pc.Transform.Position.X, pc.Transform.Position.Y, pc.m_IsGrounded, pc.isDead));
            if (dead && !wasDead) { deaths++; output.WriteLine($"died at {x:F1},{y:F1} at {Now(a) - start:F1} s"); }
            wasDead = dead;
            if (dead)
            {
                // The revive button comes after the countdown: Enter, tapped now and then.
                input.Release(Key.Space);
                if (((int)(Now(a) * 2) & 1) == 0) input.Hold(Key.Enter); else input.Release(Key.Enter);
                a.Host.Step();
                continue;
            }
            input.Release(Key.Enter);
            best = MathF.Max(best, x);
            if (jumpHeld > 0) { if (--jumpHeld == 0) input.Release(Key.Space); }
            else if (grounded && ShouldJump(a, pc, x)) { input.Hold(Key.Space); jumpHeld = 6; }
            a.Host.Step();
        }
        input.Release(Key.D);
        output.WriteLine($"stage {stage}: best x {best:F1}, deaths {deaths}, finished {finished}");
        Assert.True(finished, $"stage {stage}: got to x = {best:F1} in 120 s with {deaths} deaths");
    }

    static bool ShouldJump(LobbyCopy a, PlayerController pc, float x)
    {
        foreach (var (from, _) in Gaps)
            if (x > from - 1.4f && x < from - 0.2f) return true;
        // Anything solid or hurtful just ahead at the feet: a box, a crate, a ledge's side, spikes.
        return a.In(() =>
        {
            var feet = new Vector2(x, pc.Transform.Position.Y - 0.4f);
            var hits = new RaycastHit2D[8];
            int n = Physics2D.Raycast(feet, Vector2.UnitX, hits, 1.6f);
            for (int i = 0; i < n; i++)
            {
                var c = hits[i].Collider;
                if (c is null || c.Transform.IsChildOf(pc.Transform)) continue;
                if (c.CompareTag("coin") || c.CompareTag("Supply")) continue;
                return true;
            }
            return false;
        });
    }

    static float Now(LobbyCopy a) => a.In(() => Time.TimeSinceStart);

    static PlayerController? Local(LobbyCopy a) =>
        a.In(() => GameObject.FindObjectsOfType<PlayerController>().FirstOrDefault(p => p.IsMine && !p.iniai));
}
