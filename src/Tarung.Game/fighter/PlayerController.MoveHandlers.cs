using System.Numerics;
using System.Reflection;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;
using static Tarung.Game.Fighter.Moves.MoveStep;

namespace Tarung.Game.Fighter;

// The move calls every copy runs: projectiles created and hitboxes re-armed, driven by the call table.
public sealed partial class PlayerController
{
    /// <summary>What the template put in each slot it uses: a hitbox of this fighter or a projectile template.</summary>
    public readonly Dictionary<string, MoveSlot> moveSlots = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Transform> spawnPoints = new(StringComparer.Ordinal);

    /// <summary>The single-move calls: launches, re-arms, trigger replays and the pro-pack variants.</summary>
    public static IReadOnlyList<MoveCall> HandlerCalls => s_handlerCalls ??= BuildHandlerCalls();
    static IReadOnlyList<MoveCall>? s_handlerCalls;

    static MoveCall OT(string name, params MoveStep[] steps) => new(name, MoveArgs.OwnerTeam, steps);
    static MoveCall OPT(string name, params MoveStep[] steps) => new(name, MoveArgs.OwnerProTeam, steps);

    static List<MoveCall> BuildHandlerCalls()
    {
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
            OT("Atarn1", T("Atarn1"), RM("bkashit1")),
            OT("Atarn2", T("Atarn2"), RM("bkashit2")),
            OT("Afenn3", T("Afenn3"), RM("bqil2")),
            OT("Atulb1", T("Atulb1"), RM("bkashit1")),
            OT("pkas1", T("kas1"), RM("bkashit1")),
            OT("pkas2", T("kas2"), RM("bkashit2")),
            OT("pkas3", T("kas3"), RM("bkashit3")),
            OT("pkas4", T("kas4"), RM("bkashit4")),
            OT("Amido1", T("Amido1"), RM("bmido1")),
            OT("Amido2", T("Amido2"), RM("bmido2")),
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
        foreach (var (call, trigger, slot) in rearms) calls.Add(OT(call, T(trigger), R(slot)));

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

    static Dictionary<int, MoveStep[]> Cases(string[] triggers)
    {
        var d = new Dictionary<int, MoveStep[]>();
        for (int i = 0; i < triggers.Length; i++) d[i + 1] = [T(triggers[i])];
        return d;
    }

    // ---- running a move on this copy ----

    /// <summary>The arguments one run of a move works with.</summary>
    internal readonly record struct MoveContext(NetPlayer? Owner, string Team, bool ProPack);

    /// <summary>Runs steps on this copy; missing slots, spawn points or bullets skip their step with a log line.</summary>
    internal void RunSteps(MoveStep[] steps, in MoveContext ctx)
    {
        foreach (var s in steps) RunStep(s, ctx);
    }

    void RunStep(MoveStep s, in MoveContext ctx)
    {
        switch (s.Kind)
        {
            case MoveStepKind.Trigger:
                m_Animator?.SetTrigger(s.Trigger);
                break;
            case MoveStepKind.Sound:
                PlaySound(s.Slot);
                break;
            case MoveStepKind.Launch:
                LaunchFrom(s.Slot, s.Spawn, s.Axis, ctx, s.Mark);
                break;
            case MoveStepKind.ByKastored:
                if (ReadFlag("kastored")) LaunchFrom(s.Slot, s.Spawn, s.Axis, ctx, s.Mark);
                else LaunchFrom(s.Slot2, s.Spawn2, s.Axis, ctx, s.Mark);
                break;
            case MoveStepKind.ByProPack:
                if (ctx.ProPack) LaunchFrom(s.Slot, s.Spawn, s.Axis, ctx, s.Mark);
                else LaunchFrom(s.Slot2, s.Spawn2, s.Axis, ctx, s.Mark);
                break;
            case MoveStepKind.ProOnly:
                if (ctx.ProPack) LaunchFrom(s.Slot, s.Spawn, s.Axis, ctx, s.Mark);
                break;
            case MoveStepKind.Stage:
            {
                var table = s.Table == 1 ? StageLaunches.One : StageLaunches.Two;
                for (int i = 0; i < StageLaunches.Flags.Length; i++)
                    if (ReadFlag(StageLaunches.Flags[i])) LaunchFrom(table[i].Slot, table[i].Spawn, MoveAxis.ScaleX, ctx, s.Mark);
                break;
            }
            case MoveStepKind.ReArm:
                ReArm(s.Slot, ctx, s.Mark);
                break;
            case MoveStepKind.Untreated:
                Untreated(s.Slot, s.Spawn, s.Mark);
                break;
            case MoveStepKind.ByOska:
                RunSteps(oska ? s.Then : s.Else, ctx);
                break;
        }
    }

    float DirectionFor(MoveAxis axis)
    {
        var scale = Transform.LocalScale;
        return axis switch { MoveAxis.ScaleY => scale.Y, MoveAxis.MinusScaleY => -scale.Y, _ => scale.X };
    }

    Bullet? LaunchFrom(string slot, string spawn, MoveAxis axis, in MoveContext ctx, bool mark)
    {
        var go = CopyAt(slot, spawn);
        if (go is null) return null;
        var bullet = go.GetComponent<Bullet>();
        if (bullet is null)
        {
            Engine.Log.Warning($"{characterKey}: the template in slot {slot} has no Bullet; the copy flies untouched.");
            return null;
        }
        bullet.InitializeVersi2(DirectionFor(axis), ctx.Owner, ctx.Team);
        ApplyMarks(bullet, mark);
        return bullet;
    }

    void ReArm(string slot, in MoveContext ctx, bool mark)
    {
        if (!moveSlots.TryGetValue(slot, out var s) || s.Hitbox is not { IsAlive: true } hitbox)
        {
            Engine.Log.Warning($"{characterKey}: no hitbox in slot {slot}; the re-arm is skipped.");
            return;
        }
        var bullet = hitbox.GetComponent<Bullet>();
        if (bullet is null)
        {
            Engine.Log.Warning($"{characterKey}: the hitbox in slot {slot} has no Bullet; the re-arm is skipped.");
            return;
        }
        bullet.InitializeVersi2(DirectionFor(MoveAxis.ScaleX), ctx.Owner, ctx.Team);
        ApplyMarks(bullet, mark);
    }

    void Untreated(string slot, string spawn, bool marked)
    {
        var go = CopyAt(slot, spawn);
        if (go is null || !marked) return;
        if (go.GetComponent<Bullet>() is { } bullet) ApplyMarks(bullet, true);
    }

    GameObject? CopyAt(string slot, string spawn)
    {
        if (!moveSlots.TryGetValue(slot, out var s) || s.Projectile is null)
        {
            Engine.Log.Warning($"{characterKey}: no projectile template in slot {slot}; the launch is skipped.");
            return null;
        }
        if (!spawnPoints.TryGetValue(spawn, out var point) || !point.IsAlive)
        {
            Engine.Log.Warning($"{characterKey}: no spawn point {spawn}; the launch is skipped.");
            return null;
        }
        var go = Engine.Templates.Instantiate(s.Projectile, point.Position, Quaternion.Identity);
        if (go.GetComponent<Bullet>() is { } b) b.SetCaster(this);
        return go;
    }

    /// <summary>
    /// A human's object is marked player-fired where the move marks it; a bot's object always gets the
    /// bot marks, so nobody takes a bot's kill credit or is immune to it.
    /// </summary>
    void ApplyMarks(Bullet bullet, bool playerMark)
    {
        if (iniai)
        {
            bullet.akuai = true;
            bullet.siapaaku = PlayerName?.Content ?? "";
        }
        else if (playerMark) bullet.diserang = true;
    }

    // ---- flags another concern owns (the ladder's stages and form) ----

    static readonly Dictionary<string, FieldInfo?> s_flagFields = new(StringComparer.Ordinal);
    readonly Dictionary<string, bool> _looseFlags = new(StringComparer.Ordinal);

    /// <summary>A bool field of the fighter by name; a flag without a field lives here until one exists.</summary>
    public bool ReadFlag(string name)
    {
        var f = FlagField(name);
        return f is not null ? (bool)f.GetValue(this)! : _looseFlags.TryGetValue(name, out var v) && v;
    }

    public void WriteFlag(string name, bool value)
    {
        var f = FlagField(name);
        if (f is not null) f.SetValue(this, value);
        else _looseFlags[name] = value;
    }

    static FieldInfo? FlagField(string name)
    {
        lock (s_flagFields)
        {
            if (!s_flagFields.TryGetValue(name, out var f))
            {
                f = typeof(PlayerController).GetField(name, BindingFlags.Instance | BindingFlags.Public);
                if (f is not null && f.FieldType != typeof(bool)) f = null;
                s_flagFields[name] = f;
            }
            return f;
        }
    }

    // ---- the jump's call and the one local effect ----

    /// <summary>The jump's replay of the grapple character's trigger (the call table runs it on every copy).</summary>
    public void JumpOska() => m_Animator?.SetTrigger("JumpOska");

    /// <summary>A small blast at <c>spawned4</c>: no owner, no marks.</summary>
    public void spawnledakankecil() => CopyAt("bsorrjump", "spawned4");

    /// <summary>The grapple character's last swing, sent half a second after its press.</summary>
    public void cobamido7() => SendMove("MidoSprite", Net.LocalPlayer, 7, akujaditeamapayah);

    // ---- swing windows: the move clips open and close a hitbox by name ----

    public void bukahitbox(string slot) => SetHitbox(slot, true);

    public void tutuphitbox(string slot) => SetHitbox(slot, false);

    /// <summary>The death pose closes every swing a cut clip left open.</summary>
    public void tutupsemuahitbox()
    {
        foreach (var slot in moveSlots.Keys) SetHitbox(slot, false);
    }

    void SetHitbox(string slot, bool on)
    {
        if (!moveSlots.TryGetValue(slot, out var s) || s.Hitbox is not { IsAlive: true } h) return;
        if (h.GetComponent<Collider2D>() is { } c) c.Enabled = on;
        if (h.GetComponent<SpriteRenderer>() is { } r) r.Enabled = on;
    }

    public void jedavask1() => StartCoroutine(pemmickatck(3));

    public void jedavask2() => StartCoroutine(pemmickatck(13));
}

/// <summary>One object slot of a fighter: a hitbox it reuses for every swing, or a projectile template copied per shot.</summary>
public readonly record struct MoveSlot(GameObject? Hitbox, Template? Projectile);
