/*
 * Lets a test send a move call to a spawned fighter and read back what it did. The constructor
 * registers the probe templates, spawns the fighter and then replaces its slots, spawn points and
 * animator controller. After Send, launched projectiles are found by name and position through
 * Made, re-armed hitboxes by their owner through Rearmed, and the rest through TriggerSet and
 * Warnings. ClearMade and ResetHitboxes wipe those traces between calls on the same probe, and
 * disposing the probe disposes its World.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>
/// A fighter whose every slot holds both a probe hitbox (a child named like the slot) and a probe
/// projectile template ("probe.SLOT"), and whose spawn points stand at distinct places, so a test
/// sees exactly which slot, use and spawn point a move call took.
/// </summary>
internal sealed class MoveProbe : IDisposable
{
    public readonly FighterWorld World = new();
    public readonly PlayerController Pc;
    /// <summary>
    /// Holds the same Bullet components that sit in the fighter's moveSlots, so a test sees here
    /// what a move wrote to them.
    /// </summary>
    public readonly Dictionary<string, Bullet> Hitboxes = new(StringComparer.Ordinal);

    public static readonly string[] Slots =
    [
        "bmido1", "bmido2", "bkashit1", "bkashit2", "bkashit3", "bkashit4", "bkashit5", "bkashit6",
        "bbro1", "bbro2", "bbro3", "bbro4", "bbro5", "bbro6", "bbro7", "bqil1", "bqil2", "bqil3", "bqil4", "bqil5", "bqil6", "bqil7",
        "apiwenlrok", "apiwenlrokPro", "bvelhit1", "bvelhit2", "bvelhit3", "bja1", "bja2", "bja3", "bdarrowel",
        "bnoffa3", "bnoffa4", "bnoffa5", "bnoffa7", "bnoffa8", "bnoffa10", "bostrin1", "bostrin2", "bostrin3", "bostrin4",
        "bvhit1", "bvhit3", "bk1", "bk2", "bk3", "bk4", "bk5", "bkjump", "bpell", "bterrin", "bwater", "bpell1", "bpell2",
        "bdarroweljump", "btameng", "velmoaerlin", "bsorrjump", "sorrik1", "sorrik2", "sorrik3", "sorrik4", "sorrik5",
        "bAvelmo1", "bAvelmo3", "dromisparrek", "dromiembrel", "dromhit1", "dromhit2", "dromhit3",
        "BulletIce", "BulletIcePro", "IceDanApi", "IceDanApiPro", "firetwow", "firetwowPro", "icespawn", "icespawnPro", "dromibullet",
    ];

    public static readonly string[] Spawns =
    [
        "BulletSpawnPosition", "spawnarca", "spawnpontic", "spawned4", "jesk2spawn", "spawnair",
        "spawndarro", "spawndarrojump", "spawntameng", "spawnfrella", "firetwo", "spawndromi",
    ];

    /// <summary>
    /// The order counts: templates are registered before the slots look them up, and the fighter is
    /// spawned and stepped once before its own slots and spawn points are replaced.
    /// </summary>
    public MoveProbe(string key = "Kastor", IEnumerable<string>? triggers = null)
    {
        var engine = World.Engine;
        foreach (var slot in Slots)
        {
            var s = slot;
            engine.Templates.Register("probe." + s, go =>
            {
                go.Tag = "Bullet";
                go.AddComponent<NetworkView>();
                // Without gravity a projectile does not fall away from the spawn point by which
                // Made recognises it.
                go.AddComponent<Rigidbody2D>().GravityScale = 0;
                var b = go.AddComponent<Bullet>();
                b.hancurkanlifetime = true;
                // The wall shot tests build on this speed: they expect 3 at full scale and 1.5 at
                // half scale.
                b.BulletSpeed = 3f;
                b.LifeTime = 100f;
            });
        }
        Pc = World.Spawn(key, 0, 30f);
        World.Frames(1);
        using (World.Host.Enter())
        {
            // Keeps the fighter from falling, which would carry the spawn points away from the
            // projectiles already made.
            Pc.GetComponent<Rigidbody2D>()!.BodyType = RigidbodyType2D.Kinematic;
            Pc.moveSlots.Clear();
            Pc.spawnPoints.Clear();
            foreach (var slot in Slots)
            {
                var h = new GameObject(slot) { Tag = "Bullet" };
                h.Transform.SetParent(Pc.Transform, false);
                var hb = h.AddComponent<Bullet>();
                Hitboxes[slot] = hb;
                Pc.moveSlots[slot] = new MoveSlot(h, engine.Templates.Find("probe." + slot));
            }
            for (int i = 0; i < Spawns.Length; i++)
            {
                var p = new GameObject(Spawns[i]);
                p.Transform.SetParent(Pc.Transform, false);
                // The points stand one unit apart, from x = 1 to x = 12, far wider than the 0.01
                // tolerance in Made.
                p.Transform.LocalPosition = new Vector3(i + 1, 5, 0);
                Pc.spawnPoints[Spawns[i]] = p.Transform;
            }
            var c = new AnimatorController("probe");
            // The controller knows just the triggers passed in; with null it has none.
            foreach (var t in triggers ?? []) c.AddTrigger(t);
            c.AddState("Idle");
            Pc.m_Animator!.Controller = c;
        }
        World.Engine.Log.Capture = true;
    }

    public NetPlayer Me => World.In(() => NetworkClient.For(World.Engine).LocalPlayer);

    /// <summary>
    /// The target includes this client, and the tests read the outcome right after Send without
    /// stepping.
    /// </summary>
    public void Send(string call, params object?[] args) => World.In(() => { Pc.View!.Rpc(call, RpcTarget.All, args); return 0; });

    /// <summary>Projectiles made since the last clear: (slot, spawn point it stands at, bullet).</summary>
    public List<(string Slot, string Spawn, Bullet Bullet)> Made()
    {
        var list = new List<(string, string, Bullet)>();
        using (World.Host.Enter())
        {
            foreach (var go in World.Engine.AllObjects)
            {
                if (!go.IsAlive || !go.Name.StartsWith("probe.", StringComparison.Ordinal)) continue;
                // Cuts the slot out of the object name: probe.bbro1(Clone) gives bbro1. A name
                // without the clone ending would lose the tail of its slot.
                var slot = go.Name["probe.".Length..^"(Clone)".Length];
                // Stays a question mark when the projectile stands at none of the points, for
                // example once frames have moved it, so read Made before stepping.
                string spawn = "?";
                foreach (var (name, t) in Pc.spawnPoints)
                    if (Vector3.Distance(t.Position, go.Transform.Position) < 0.01f) spawn = name;
                list.Add((slot, spawn, go.GetComponent<Bullet>()!));
            }
        }
        return list;
    }

    /// <summary>
    /// Walks a copy of AllObjects, because destroying an object inside the loop could change the
    /// collection being walked.
    /// </summary>
    public void ClearMade()
    {
        using (World.Host.Enter())
            foreach (var go in World.Engine.AllObjects.ToArray())
                if (go.Name.StartsWith("probe.", StringComparison.Ordinal)) GameObject.DestroyImmediate(go);
    }

    /// <summary>Hitboxes whose owner is set (re-armed since the probe was made or last reset).</summary>
    public List<string> Rearmed() => Hitboxes.Where(kv => kv.Value.m_Owner is not null).Select(kv => kv.Key).ToList();

    /// <summary>
    /// Clears the owner that Rearmed looks for; otherwise a hitbox armed by an earlier call would
    /// be reported again.
    /// </summary>
    public void ResetHitboxes()
    {
        foreach (var b in Hitboxes.Values) { b.m_Owner = null; b.diserang = false; b.akuai = false; b.siapaaku = ""; b.teamapapaku = ""; }
    }

    public bool TriggerSet(string name) => World.In(() => Pc.m_Animator!.IsTriggerSet(name));

    /// <summary>
    /// Errors count as well, since any level from Warning upwards is taken.
    /// </summary>
    public int Warnings(string fragment) => World.Host.Logs.Count(e => e.Level >= LogLevel.Warning && e.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => World.Dispose();
}
