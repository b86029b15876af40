namespace Tarung.Game.Fighter.Moves;

/// <summary>What one step of a move does on the copy that runs it.</summary>
public enum MoveStepKind
{
    /// <summary>Sets an animator trigger.</summary>
    Trigger,
    /// <summary>Plays a named sound.</summary>
    Sound,
    /// <summary>Copies a projectile template at a spawn point and initialises it.</summary>
    Launch,
    /// <summary>Initialises one of the fighter's own hitboxes again; creates nothing.</summary>
    ReArm,
    /// <summary>Copies a template at a spawn point without initialising it.</summary>
    Untreated,
    /// <summary>A launch whose template and spawn point this copy's <c>kastored</c> picks.</summary>
    ByKastored,
    /// <summary>A launch whose template and spawn point the call's pro-pack argument picks.</summary>
    ByProPack,
    /// <summary>A launch made only when the call's pro-pack argument is true.</summary>
    ProOnly,
    /// <summary>One launch per set stage flag of the ladder (table 1 or 2).</summary>
    Stage,
    /// <summary>Runs one of two step lists by this copy's <c>oska</c>.</summary>
    ByOska,
}

/// <summary>The number a launch's direction is read from.</summary>
public enum MoveAxis { ScaleX, ScaleY, MinusScaleY }

/// <summary>
/// One step. <see cref="Slot"/>/<see cref="Spawn"/> are the object slot and spawn point; the second
/// pair is the alternative of the two-way launches (used when the condition fails).
/// <see cref="Mark"/> is the player-fired mark of launches, marked re-arms and marked copies.
/// </summary>
public sealed record MoveStep(MoveStepKind Kind, string Slot = "", string Spawn = "", bool Mark = false, MoveAxis Axis = MoveAxis.ScaleX)
{
    public string Slot2 { get; init; } = "";
    public string Spawn2 { get; init; } = "";
    public int Table { get; init; }
    public MoveStep[] Then { get; init; } = [];
    public MoveStep[] Else { get; init; } = [];

    public string Trigger => Slot;

    // Legend of the builders the call tables use: T trigger, Snd sound, L launch (marked), ReArm and
    // ReArmMarked a hitbox armed again, U copy without initialising, Kas launch picked by kastored, Pro
    // launch picked by the pro pack, ProOnlyL launch with the pro pack only, StageL the ladder's stage
    // launches, Oska one of two step lists by oska. (The move rows' R builds a row, not a re-arm.)
    public static MoveStep T(string trigger) => new(MoveStepKind.Trigger, trigger);
    public static MoveStep Snd(string sound) => new(MoveStepKind.Sound, sound);
    public static MoveStep L(string slot, string spawn, MoveAxis axis = MoveAxis.ScaleX) => new(MoveStepKind.Launch, slot, spawn, true, axis);
    public static MoveStep ReArm(string slot) => new(MoveStepKind.ReArm, slot);
    public static MoveStep ReArmMarked(string slot) => new(MoveStepKind.ReArm, slot, Mark: true);
    public static MoveStep U(string slot, string spawn, bool marked) => new(MoveStepKind.Untreated, slot, spawn, marked);
    public static MoveStep Kas(string slot, string spawn, string slot2, string spawn2) => new(MoveStepKind.ByKastored, slot, spawn, true) { Slot2 = slot2, Spawn2 = spawn2 };
    public static MoveStep Pro(string slot, string spawn, string slot2, string spawn2) => new(MoveStepKind.ByProPack, slot, spawn, true) { Slot2 = slot2, Spawn2 = spawn2 };
    public static MoveStep ProOnlyL(string slot, string spawn) => new(MoveStepKind.ProOnly, slot, spawn, true);
    public static MoveStep StageL(int table) => new(MoveStepKind.Stage, Mark: true) { Table = table };
    public static MoveStep Oska(MoveStep[] set, MoveStep[] clear) => new(MoveStepKind.ByOska) { Then = set, Else = clear };

    /// <summary>Every step this one may run, its branches included.</summary>
    public IEnumerable<MoveStep> Flatten()
    {
        yield return this;
        foreach (var s in Then) foreach (var f in s.Flatten()) yield return f;
        foreach (var s in Else) foreach (var f in s.Flatten()) yield return f;
    }
}

/// <summary>The argument list of a move call, in order.</summary>
public enum MoveArgs
{
    /// <summary>No arguments.</summary>
    None,
    /// <summary>(int number)</summary>
    Number,
    /// <summary>(owner, team)</summary>
    OwnerTeam,
    /// <summary>(owner, bool propack, team)</summary>
    OwnerProTeam,
    /// <summary>(owner, int number, team)</summary>
    OwnerNumberTeam,
    /// <summary>(int number, owner, team)</summary>
    NumberOwnerTeam,
    /// <summary>(owner, team, int number)</summary>
    OwnerTeamNumber,
}

/// <summary>
/// One move call: its name, argument list and what it runs: the steps of a single move, or one
/// case per variant number.
/// </summary>
public sealed record MoveCall(string Name, MoveArgs Args, MoveStep[] Steps, IReadOnlyDictionary<int, MoveStep[]>? Cases = null)
{
    public bool HasNumber => Args is MoveArgs.Number or MoveArgs.OwnerNumberTeam or MoveArgs.NumberOwnerTeam or MoveArgs.OwnerTeamNumber;
    public bool HasOwner => Args is not (MoveArgs.None or MoveArgs.Number);

    public IEnumerable<MoveStep> AllSteps() =>
        (Cases is null ? Steps : Cases.Values.SelectMany(c => c)).SelectMany(s => s.Flatten());
}

/// <summary>The ladder's stage flags in the order the stage launches test them, with their launches.</summary>
public static class StageLaunches
{
    public static readonly string[] Flags = ["qrv", "qrv2", "qrv3", "qrv4", "qrvg", "qrvb", "eq", "meq"];

    /// <summary>Table 1 (<c>tarnmeluncur</c>): template and spawn point per flag.</summary>
    public static readonly (string Slot, string Spawn)[] One =
    [
        ("bbro1", "spawnpontic"), ("bbro5", "spawnarca"), ("bbro6", "spawned4"), ("bbro7", "spawned4"),
        ("bqil1", "spawned4"), ("bqil2", "spawned4"), ("bqil3", "spawned4"), ("bqil4", "spawned4"),
    ];

    /// <summary>Table 2 (<c>tarnmeluncurdua</c>): every launch at <c>spawnarca</c>.</summary>
    public static readonly (string Slot, string Spawn)[] Two =
    [
        ("bbro2", "spawnarca"), ("bbro3", "spawnarca"), ("bbro4", "spawnarca"), ("bbro4", "spawnarca"),
        ("bbro4", "spawnarca"), ("bbro4", "spawnarca"), ("bbro4", "spawnarca"), ("bbro4", "spawnarca"),
    ];
}
