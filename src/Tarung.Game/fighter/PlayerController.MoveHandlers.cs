using System.Numerics;
using System.Reflection;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

// The move calls every copy runs: projectiles created and hitboxes re-armed, driven by the call table.
public sealed partial class PlayerController
{
    /// <summary>What the template put in each slot it uses: a hitbox of this fighter or a projectile template.</summary>
    public readonly Dictionary<string, MoveSlot> moveSlots = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Transform> spawnPoints = new(StringComparer.Ordinal);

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
        var go = ProjectilePool.Instantiate(Engine, s.Projectile, point.Position, Quaternion.Identity);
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
    public void cobamido7() => FireMove("MidoSprite", 7);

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
