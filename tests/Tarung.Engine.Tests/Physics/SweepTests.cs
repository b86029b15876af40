using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

/// <summary>
/// A contact between a moving body and a fixed shape sits a step's sweep for impacts out when the
/// body's path cannot reach the shape in that step. Each case runs twice, once with every contact swept as the solver alone would, and every
/// position, velocity and contact must come out the same, step for step.
/// </summary>
public class SweepTests
{
    private sealed record Run(List<string> Trace, int StepsSweptOut, Vector2 End);

    // Tiles of 1 x 1 in a row from x = 0 to 11 with their tops at y = 0, and a wall at x = 12.
    private static void Floor(bool wall)
    {
        for (int x = 0; x < 12; x++) Scene2D.Box("Tile" + x, x, -0.5f);
        if (wall) for (int y = 0; y < 3; y++) Scene2D.Box("Wall" + y, 12, 0.5f + y);
    }

    private static Run Play(string scene, bool sweepAll)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        physics.Gravity = new Vector2(0, -30f);
        physics.SweepAll = sweepAll;
        var trace = new List<string>();
        int sweptOut = 0;

        GameObject Fighter(string name, float x, float y, bool turns = false)
        {
            var go = Scene2D.Box(name, x, y, 0.8f, 1.6f);
            var rb = Scene2D.Body(go);
            if (!turns) rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
            go.AddComponent<ContactLog>();
            return go;
        }

        var movers = new List<GameObject>();
        Action<int> drive = _ => { };
        switch (scene)
        {
            case "lands from a jump":
                Floor(wall: false);
                movers.Add(Fighter("A", 3, 4));
                break;
            case "runs along the tiles":
                Floor(wall: false);
                movers.Add(Fighter("A", 1, 0.81f));
                drive = i => Vel(movers[0], new Vector2(6, Vel(movers[0]).Y));
                break;
            case "pushes against a wall":
                Floor(wall: true);
                movers.Add(Fighter("A", 9, 0.81f));
                drive = i => Vel(movers[0], new Vector2(4, Vel(movers[0]).Y));
                break;
            case "jumps while another stands":
                Floor(wall: true);
                movers.Add(Fighter("A", 2, 0.81f));
                movers.Add(Fighter("B", 5, 0.81f));
                drive = i => { if (i % 25 == 0) Vel(movers[0], new Vector2(8, 12)); };
                break;
            case "a box tumbles onto the tiles":
                Floor(wall: false);
                movers.Add(Fighter("A", 4, 3, turns: true));
                movers[0].Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f);
                break;
            case "knocked fast into a corner":
                Floor(wall: true);
                movers.Add(Fighter("A", 6, 1.5f));
                movers.Add(Fighter("B", 10.5f, 0.81f));
                drive = i => { if (i == 5) Vel(movers[0], new Vector2(45, -40)); };
                break;
        }

        for (int i = 0; i < 150; i++)
        {
            drive(i);
            host.Steps(1);
            if (physics.SweptOut > 0) sweptOut++;
            foreach (var m in movers)
            {
                var p = m.Pos();
                var v = Vel(m);
                trace.Add($"{i} {m.Name} {p.X:R} {p.Y:R} {v.X:R} {v.Y:R} {m.Transform.EulerAngles.Z:R}");
            }
        }
        foreach (var m in movers) trace.AddRange(m.GetComponent<ContactLog>()!.Events.Select(e => m.Name + " " + e));
        return new Run(trace, sweptOut, movers[0].Pos());
    }

    private static Vector2 Vel(GameObject go) => go.GetComponent<Rigidbody2D>()!.Velocity;
    private static void Vel(GameObject go, Vector2 v) => go.GetComponent<Rigidbody2D>()!.Velocity = v;

    [Theory]
    [InlineData("lands from a jump")]
    [InlineData("runs along the tiles")]
    [InlineData("pushes against a wall")]
    [InlineData("jumps while another stands")]
    [InlineData("a box tumbles onto the tiles")]
    [InlineData("knocked fast into a corner")]
    public void BodiesMoveExactlyAsWithEveryContactSwept(string scene)
    {
        var swept = Play(scene, sweepAll: true);
        var chosen = Play(scene, sweepAll: false);
        Assert.Equal(swept.Trace, chosen.Trace);
        // Most steps have bodies resting on or running along tiles: those contacts sat the sweep out.
        Assert.True(chosen.StepsSweptOut > 75, $"contacts sat the sweep out in only {chosen.StepsSweptOut} of 150 steps");
        Assert.Equal(0, swept.StepsSweptOut);
    }

    // A thin platform with a fighter standing on it (that contact sits the sweep out) and
    // a shot body falling onto it far faster than its own size plus the platform's thickness per step.
    [Theory]
    [InlineData(-60f, 0.5f)]
    [InlineData(-150f, 0.2f)]
    public void AFastBodyCannotPassThroughAThinTileOthersRestOn(float speed, float size)
    {
        Assert.True(-speed * Scene2D.Step > size + 0.1f);
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var physics = PhysicsModule.Of(host.Engine);
        Scene2D.Box("Platform", 0, 0, 6, 0.1f);
        var stander = Scene2D.Body(Scene2D.Box("Stander", -2, 0.85f, 0.8f, 1.6f));
        stander.Constraints = RigidbodyConstraints2D.FreezeRotation;
        host.Steps(20);
        Assert.True(physics.SweptOut > 0);
        var shot = Scene2D.Body(Scene2D.Box("Shot", 1, 6.5f, size, size));
        shot.Velocity = new Vector2(0, speed);
        host.Steps(30);
        Assert.True(shot.Position.Y > 0.05f, $"the shot ended at y = {shot.Position.Y}");
        Assert.True(stander.Position.Y > 0.8f);
    }
}
