/*
 * Turns a table of move calls per character into what its fighter template needs. UsesOf expands
 * the table's text into calls and numbers; SlotsOf and TriggersOf read hitboxes, copied templates
 * and animator triggers out of their steps; the build methods make objects from those. Register
 * puts the projectile, effect and blast templates into the engine and hooks BuildMoves and
 * AddMoveStates into FighterTemplates, and these derive the slots and triggers from the table
 * again. Check does the same and reports all mismatches it finds in one exception.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>
/// What each character's template carries for its moves: the calls it fires (with their numbers),
/// from which follow its hitboxes, projectile templates, spawn points and animator states. Every
/// character's projectiles, swings and end effects get placeholder art of their own.
/// </summary>
public static class MoveTemplates
{
    /// <summary>The calls each character fires: "name" or "name:numbers" (numbers and a-b ranges).</summary>
    public static readonly IReadOnlyDictionary<string, string[]> MoveSets = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["Tarn"] = ["Atarn1", "Atarn2", "tarnmeluncurdua", "tarnmeluncur"],
        ["Velmo"] = ["velmosprite:1,3", "velmorpc:2,4-7", "SPRITESAJA:45-47", "velhit1", "velhit2", "velhit3"],
        ["Dromi"] = ["Akas2meluncur", "SPRITESAJA:29,30", "Adrom1", "Adrom2", "Adromsu", "Adrom3", "drohitbrapa:1-7"],
        ["Pirsol"] = ["k1", "k2", "k3", "k4", "k5", "PirsolJump"],
        ["Noffa"] = ["darrowelmeluncur", "tamengmeluncur", "noffa3", "meshmeluncur", "noffa5", "ponticmeluncur", "noffa8", "arcameluncur", "darroweljumpmeluncur", "SPRITESAJA:6-13"],
        ["Quillon"] = ["QuillonLuncur:1,2,3,7", "SPRITESAJA:1,2"],
        ["Fenn"] = ["fennspuluhmeluncur", "fenntigameluncur", "Afenn3", "dhit1", "dhit2", "dhit3", "dhit4", "dhit5", "SPRITESAJA:3-5"],
        ["sorriko"] = ["Asorb1meluncur", "Asorb2meluncur", "Asorb3meluncur", "Asorb4meluncur", "Asorb5meluncur", "Awenl1", "Asorbhit", "Asorbhit2", "SPRITESAJA:20-24"],
        ["wenlaki"] = ["Awenl1", "apiwenl", "Awenl3", "Awenl4", "Awenl5", "Awenl6", "Awenl7", "wenlhit", "wenlkick", "SPRITESAJA:37"],
        ["Tulb"] = ["Atulb1", "tulbduameluncur", "Atulb2", "tulbtigameluncur", "Atulb3", "tulbempatmeluncur", "Atulb4", "Atulb5"],
        ["Umbrak"] = ["animombras:0", "Abtarnsprite:1-3", "BlackTarnrpc:1-3"],
        ["Ulvast"] = ["ja1", "ja2", "ja3", "Atulb1", "Atulb3", "tulbtigameluncur"],
        ["Hit"] = ["drohitbrapa:1-7", "Adrom1", "Adrom2", "Adromsu", "Adrom3"],
        ["Ombrel"] = ["animombras:0", "BlackTarnrpc:2,3", "SPRITESAJA:38-43"],
        ["Oska"] = ["MidoSprite:1,2,4-7", "oskapedanggo", "SPRITESAJA:44", "JumpOska"],
        ["Vask"] = ["velmorpc:4-7", "pemmisprite:1", "pemmickrpc:1,3,7", "velmosprite:1", "SPRITESAJA:45,46"],
        ["Kastor"] = ["Akas1meluncur", "Akas2meluncur", "Akas3meluncur", "Akas4meluncur", "Akas5meluncur", "pkas1", "pkas2", "pkas3", "pkas4", "SPRITESAJA:15-19"],
        ["Pellar"] = ["Awenl1", "apiwenl", "pell2", "pelltpro", "pell3", "vhit1", "vhit2", "vhit3", "pellmeluncur", "SPRITESAJA:14"],
        ["Rastel"] = ["ARastelSprite:1-3", "RastelRpc:2,3"],
        ["Drumo"] = ["AdrumoSprite:1-6"],
        ["Gallun"] = ["gallunsprite:1-6", "gallunrpc:6"],
        ["Rhavo"] = ["Spriterhavoped1:1-4", "Spriterhavoped2:1-4", "Spriterhavoped3:1-4", "velmorpc:5", "velmosprite:1", "SPRITESAJA:31-36"],
        ["PazzotRider"] = ["pazzotrider", "velhit1", "velhit2", "velhit3", "RastelRpc:2,3", "ARastelSprite:2,3"],
        ["Wirra"] = ["Spriterhavoped3:1-4", "Spriterhavoped1:1-4", "SPRITESAJA:34,35"],
        ["Pemmick"] = ["pemmisprite:1", "pemmickrpc:1,3-10", "SPRITESAJA:22-30"],
        ["Quobel"] = ["pkas1", "pkas2", "pkas3", "pkas4", "Akas3meluncur", "Akas4meluncur", "Akas5meluncur", "SPRITESAJA:17-19"],
        ["IceUser"] = ["wenlhit", "wenlkick", "Awenl1", "Awenl3", "Awenl5"],
        ["GandroTrash"] = ["velhit1", "velhit2", "velhit3", "darrowelmeluncur", "meshmeluncur", "arcameluncur", "SPRITESAJA:6,8,12"],
        ["Yellic"] = ["pemmickrpc:7,11-15", "SPRITESAJA:29,30,45", "Afenn3"],
        ["Porrel"] = ["velhit1", "velhit2", "velhit3", "pemmickrpc:7,11,12", "SPRITESAJA:29,30,45"],
        ["Lantrow"] = ["vhit1", "vhit2", "vhit3", "pemmickrpc:5-7", "SPRITESAJA:25-27"],
        ["Hulvek"] = ["Asorbhit", "Asorbhit2", "apiwenl", "Awenl4", "Awenl7", "SPRITESAJA:37"],
    };

    /// <summary>One call a character fires, with the number it sends (none for a single-move call).</summary>
    public readonly record struct MoveUse(MoveCall Call, int? Number)
    {
        /// <summary>
        /// A numbered use runs just its own case, a plain one the call's common steps. UsesOf has
        /// already checked that the case exists, so the lookup finds its key; a MoveUse made
        /// elsewhere must keep that rule.
        /// </summary>
        public MoveStep[] Steps => Number is { } n && Call.Cases is { } c ? c[n] : Call.Steps;
    }

    /// <summary>The calls a character fires, expanded; an unknown name or number fails loudly.</summary>
    public static List<MoveUse> UsesOf(string key) => UsesOf(key, MoveSets);

    /// <summary>
    /// Expands entries in table order: "velmorpc:2,4-7" gives five uses, numbered 2, 4, 5, 6 and 7,
    /// and an entry without a colon gives one use with no number. A key that is not in the table
    /// gives an empty list, so such a character simply has no moves. A range written backwards,
    /// such as 7-4, adds nothing.
    /// </summary>
    internal static List<MoveUse> UsesOf(string key, IReadOnlyDictionary<string, string[]> sets)
    {
        var list = new List<MoveUse>();
        if (!sets.TryGetValue(key, out var entries)) return list;
        foreach (var entry in entries)
        {
            var parts = entry.Split(':');
            var call = MoveCalls.Find(parts[0]) ?? throw new InvalidOperationException($"{key}: no move call named \"{parts[0]}\"");
            if (parts.Length == 1) { list.Add(new(call, null)); continue; }
            foreach (var piece in parts[1].Split(','))
            {
                var ends = piece.Split('-');
                int a = int.Parse(ends[0], System.Globalization.CultureInfo.InvariantCulture);
                int b = ends.Length > 1 ? int.Parse(ends[1], System.Globalization.CultureInfo.InvariantCulture) : a;
                for (int n = a; n <= b; n++)
                {
                    // Checked here, at expansion, so that a wrong number is reported with the
                    // character and call instead of as a missing key in Steps.
                    if (call.Cases is null || !call.Cases.ContainsKey(n))
                        throw new InvalidOperationException($"{key}: move call \"{call.Name}\" has no case {n}");
                    list.Add(new(call, n));
                }
            }
        }
        return list;
    }

    /// <summary>A character's slots by use: true for a hitbox, false for a template that is copied.</summary>
    public static Dictionary<string, bool> SlotsOf(string key, List<string>? conflicts = null) => SlotsOf(key, MoveSets, conflicts);

    /// <summary>
    /// Merges the slots of all the character's calls, nested steps included, so a slot used by
    /// several calls appears once. Pass a conflicts list to learn of slots used both ways; without
    /// one the clash goes unreported.
    /// </summary>
    internal static Dictionary<string, bool> SlotsOf(string key, IReadOnlyDictionary<string, string[]> sets, List<string>? conflicts = null)
    {
        var slots = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var use in UsesOf(key, sets))
            foreach (var step in use.Steps.SelectMany(s => s.Flatten()))
                foreach (var (slot, hitbox) in SlotsOfStep(step))
                {
                    if (slots.TryGetValue(slot, out var was) && was != hitbox)
                        conflicts?.Add($"{key}: slot {slot} is both a hitbox and a template");
                    // On a clash the last use wins, which decides whether BuildMoves makes a
                    // hitbox or looks up a template.
                    slots[slot] = hitbox;
                }
        return slots;
    }

    /// <summary>
    /// Says which slots one step touches and how. A re-arm swings a hitbox on the fighter itself,
    /// while launches and choices name templates to copy; a choice yields both of its slots, as
    /// either may be picked at run time. Kinds not listed yield nothing, so a new kind that uses a
    /// slot needs a case here, or its slot is neither built nor checked. Nested steps are not
    /// followed: callers flatten first.
    /// </summary>
    static IEnumerable<(string Slot, bool Hitbox)> SlotsOfStep(MoveStep s)
    {
        switch (s.Kind)
        {
            case MoveStepKind.ReArm: yield return (s.Slot, true); break;
            case MoveStepKind.Launch or MoveStepKind.Untreated or MoveStepKind.ProOnly: yield return (s.Slot, false); break;
            case MoveStepKind.ByKastored or MoveStepKind.ByProPack: yield return (s.Slot, false); yield return (s.Slot2, false); break;
            case MoveStepKind.Stage:
                foreach (var (slot, _) in s.Table == 1 ? StageLaunches.One : StageLaunches.Two) yield return (slot, false);
                break;
        }
    }

    /// <summary>Whether a character's calls copy this slot's template without launching it.</summary>
    public static bool IsUntreated(string key, string slot) =>
        UsesOf(key).SelectMany(u => u.Steps).SelectMany(s => s.Flatten()).Any(s => s.Kind == MoveStepKind.Untreated && s.Slot == slot);

    /// <summary>Animator triggers a character's calls set, with the hitboxes each one swings.</summary>
    public static Dictionary<string, HashSet<string>> TriggersOf(string key) => TriggersOf(key, MoveSets);

    /// <summary>
    /// Calls that set the same trigger share one entry, so its clip swings the hitboxes of them
    /// all.
    /// </summary>
    internal static Dictionary<string, HashSet<string>> TriggersOf(string key, IReadOnlyDictionary<string, string[]> sets)
    {
        var map = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var use in UsesOf(key, sets))
            Collect(use.Steps, map);
        return map;
    }

    /// <summary>
    /// Gives each re-armed hitbox to the trigger read most recently, so the order of steps matters:
    /// trigger A, re-arm x, re-arm y, trigger B, re-arm z gives A {x, y} and B {z}. A re-arm before
    /// any trigger is left out. A trigger with no hitboxes still gets an empty set, because the
    /// animator needs its state all the same.
    /// </summary>
    static void Collect(MoveStep[] steps, Dictionary<string, HashSet<string>> map)
    {
        string? trigger = null;
        foreach (var s in steps)
        {
            if (s.Kind == MoveStepKind.Trigger)
            {
                trigger = s.Trigger;
                if (!map.ContainsKey(trigger)) map[trigger] = new(StringComparer.Ordinal);
            }
            else if (s.Kind == MoveStepKind.ReArm && trigger is not null) map[trigger].Add(s.Slot);
            else if (s.Kind == MoveStepKind.ByOska)
            {
                // Both branches count, since the animator must be ready for whichever is taken in
                // play. A re-arm here without a trigger of its own goes to the last one read.
                foreach (var branch in new[] { s.Then, s.Else })
                {
                    foreach (var b in branch)
                    {
                        if (b.Kind == MoveStepKind.Trigger) { trigger = b.Trigger; if (!map.ContainsKey(trigger)) map[trigger] = new(StringComparer.Ordinal); }
                        else if (b.Kind == MoveStepKind.ReArm && trigger is not null) map[trigger].Add(b.Slot);
                    }
                }
            }
        }
    }

    // Where the spawn points stand, in front of the body (x forward), so a shot never starts inside its caster.
    static readonly Dictionary<string, Vector2> s_spawnAt = new(StringComparer.Ordinal)
    {
        ["BulletSpawnPosition"] = new(0.55f, 0.1f), ["spawnarca"] = new(0.6f, 0.35f), ["spawnpontic"] = new(0.7f, -0.05f),
        ["spawned4"] = new(0.55f, -0.3f), ["jesk2spawn"] = new(0.6f, 0.6f), ["spawnair"] = new(0.5f, 0.85f),
        ["spawndarro"] = new(0.75f, 0.2f), ["spawndarrojump"] = new(0.4f, -0.55f), ["spawntameng"] = new(0.65f, 0f),
        ["spawnfrella"] = new(0.6f, 0.5f), ["firetwo"] = new(0.65f, 0.25f), ["spawndromi"] = new(0.7f, 0.45f),
    };

    /// <summary>
    /// Guards s_steps. The build steps are added once per process however many engines register,
    /// while templates are registered again for each engine; adding the steps twice would build
    /// every fighter's spawn points and slots twice.
    /// </summary>
    static readonly object s_gate = new();
    static bool s_steps;

    /// <summary>Registers the move calls, the build step and every character's projectile and effect templates.</summary>
    public static void Register(Engine.Engine engine)
    {
        MoveCalls.Register();
        SceneEnding.Watch(engine);
        lock (s_gate)
        {
            if (!s_steps)
            {
                s_steps = true;
                FighterTemplates.AddBuildStep(BuildMoves);
                FighterTemplates.AddControllerStep(AddMoveStates);
            }
        }
        foreach (var row in FighterTable.Rows)
        {
            var key = row.Key;
            // A bad table entry throws here already, out of UsesOf, and stops the registration.
            foreach (var (slot, hitbox) in SlotsOf(key))
            {
                // Hitboxes are children built with each fighter by BuildMoves, so they need no
                // template of their own.
                if (hitbox) continue;
                var look = MoveArt.For(key, slot);
                engine.Templates.Register(ProjectileName(key, slot), go => BuildProjectile(go, key, slot, look));
            }
            engine.Templates.Register(EffectName(key), go => BuildEffect(go, key));
            engine.Templates.Register(BlastName(key), go => BuildBlast(go, key));
        }
    }

    /// <summary>
    /// The only link between a registered template and the code that finds it, so Register,
    /// BuildMoves, BuildProjectile and Check must all go through these three methods. A slot called
    /// "hit" or "blast" would get the same name as the character's effect or blast.
    /// </summary>
    public static string ProjectileName(string key, string slot) => $"{key}.{slot}";
    public static string EffectName(string key) => $"{key}.hit";
    public static string BlastName(string key) => $"{key}.blast";

    /// <summary>
    /// Runs as a build step on a fighter that must already have its PlayerController, and fills
    /// that component's spawnPoints and moveSlots by name.
    /// </summary>
    static void BuildMoves(GameObject go, FighterDef def)
    {
        var pc = go.GetComponent<PlayerController>()!;
        foreach (var name in FighterSlots.SpawnPointNames)
        {
            var p = new GameObject(name);
            p.Transform.SetParent(go.Transform, false);
            // Throws when a name in FighterSlots.SpawnPointNames has no position in s_spawnAt, so
            // a new spawn point must be added to both.
            var at = s_spawnAt[name];
            p.Transform.LocalPosition = new Vector3(at.X, at.Y, 0);
            pc.spawnPoints[name] = p.Transform;
        }
        foreach (var (slot, hitbox) in SlotsOf(def.Key))
        {
            // A slot holds either a hitbox or a template, with null for the other. The template is
            // found by name, and Check is what reports one that is missing.
            if (hitbox) pc.moveSlots[slot] = new MoveSlot(BuildHitbox(go, def.Key, slot), null);
            else pc.moveSlots[slot] = new MoveSlot(null, go.Engine.Templates.Find(ProjectileName(def.Key, slot)));
        }
    }

    static GameObject BuildHitbox(GameObject fighter, string key, string slot)
    {
        var look = MoveArt.For(key, slot);
        var h = new GameObject(slot) { Tag = "Bullet" };
        h.Transform.SetParent(fighter.Transform, false);
        h.Transform.LocalPosition = new Vector3(0.55f, 0.1f, 0);
        var box = h.AddComponent<BoxCollider2D>();
        // Centred at (0.55, 0.1), the box covers x from 0.15 to 0.95 and y from -0.35 to 0.55 in
        // the fighter's own space.
        box.Size = new Vector2(0.8f, 0.9f);
        box.IsTrigger = true;
        // Collider and sprite both start switched off, so a fighter at rest neither hits nor shows
        // a swing. The clip events added in AddMoveStates name this slot when its swing opens and
        // closes.
        box.Enabled = false;
        var sr = h.AddComponent<SpriteRenderer>();
        sr.Sprite = MoveArt.Swing(key, slot);
        sr.SortingOrder = 12;
        sr.Enabled = false;
        var b = h.AddComponent<Bullet>();
        b.BulletDamage = look.Damage;
        return h;
    }

    static void BuildProjectile(GameObject go, string key, string slot, MoveLook look)
    {
        go.Tag = "Bullet";
        go.AddComponent<NetworkView>();
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = look.Gravity;
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        var circle = go.AddComponent<CircleCollider2D>();
        circle.Radius = look.Size * 0.45f;
        // A solid shot collides and falls with gravity; any other is a trigger that flies level,
        // as its gravity is 0.
        circle.IsTrigger = !look.Solid;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = MoveArt.Projectile(key, slot);
        sr.SortingOrder = 15;
        go.Transform.LocalScale = new Vector3(look.Size, look.Size, 1);
        var animator = go.AddComponent<Animator>();
        // A template that some call copies without launching gets the puff controller, which ends
        // by itself; the looping one would wait for a "go".
        animator.Controller = MoveArt.ProjectileController(key, slot, puff: IsUntreated(key, slot));
        var b = go.AddComponent<Bullet>();
        b.BulletSpeed = look.Speed;
        b.LifeTime = look.LifeTime;
        b.BulletDamage = look.Damage;
        b.hancurkanlifetime = true;
        b.hancurkanini = true;
        // These flags come from MoveArt.For, where Blast equals Solid and Vertical is false: plim
        // and bukanpartikel are therefore set together, and kearahatas stays off.
        b.plim = look.Solid;
        b.animdestroy = true;
        b.punyaquillon = key == "Quillon";
        b.punyamonati = look.Sticks;
        b.kearahatas = look.Vertical;
        b.bukanpartikel = look.Blast;
        // Looked up by character, not by slot, so all of a character's shots share one hit effect
        // and one blast. Mind the near-equal names: bukanpartikel is a flag, bukanpartikan the
        // blast's template.
        b.DestroyEffect = go.Engine.Templates.Find(EffectName(key));
        b.bukanpartikan = go.Engine.Templates.Find(BlastName(key));
    }

    /// <summary>
    /// The rate is 0, so the particles come from the burst alone: 14, under the cap of 24. They
    /// live 0.45 s, so they have faded before the object goes at 0.6 s.
    /// </summary>
    static void BuildEffect(GameObject go, string key)
    {
        var c = PlaceholderArt.ColorForIndex(Math.Max(0, FighterTable.IndexOf(key)));
        var ps = Bursts.Add(go, duration: 0.3f, rate: 0f, lifetime: 0.45f, speed: 3f, size: 0.12f, c, new Color(1f, 1f, 1f, 0f), order: 16);
        ps.MaxParticles = 24;
        // Sprayed when it starts, once placed at the hit and seeded: emitted while building, it
        // would fly from the world's origin, the same for every hit.
        ps.Burst = 14;
        GameObject.Destroy(go, 0.6f);
    }

    static void BuildBlast(GameObject go, string key)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = MoveArt.Blast(key, 0);
        sr.SortingOrder = 16;
        go.AddComponent<ledakanini>();
        var animator = go.AddComponent<Animator>();
        animator.Controller = MoveArt.BlastController(key);
        // The clip switches the blast off; the object itself goes a little later.
        GameObject.Destroy(go, 1f);
    }

    /// <summary>Move clips that run longer than a swing, with the event at their end: the charged
    /// shot's pose holds until its projectile has gone and then frees the body the press froze.</summary>
    static readonly Dictionary<string, (float Length, string EndEvent)> s_longClips = new(StringComparer.Ordinal)
    {
        ["Afenn2"] = (2.4f, "JanganHentikan"),
    };

    /// <summary>
    /// Adds one state per trigger to the character's controller, with a clip that also opens and
    /// closes the hitboxes of that trigger.
    /// </summary>
    static void AddMoveStates(AnimatorController c, FighterDef def)
    {
        var idle = c.BaseLayer.DefaultState;
        foreach (var (trigger, hitboxes) in TriggersOf(def.Key))
        {
            // The controller may have the trigger already, so it is added only when missing.
            if (c.FindParameter(trigger) is null) c.AddTrigger(trigger);
            // When the trigger has no long clip, longer is left at its default: the length is 0.35
            // s, and the null EndEvent skips the end event below. For Afenn2 that event falls at
            // 2.38 s of 2.4.
            float length = s_longClips.TryGetValue(trigger, out var longer) ? longer.Length : 0.35f;
            var clip = new AnimationClip("move_" + trigger, length, loop: false);
            if (!EventClips.IsArtFree(c)) clip.AddSpriteFrames(10f, FighterTemplates.SpriteFor(def.Key, CharacterPose.Attack));
            if (longer.EndEvent is { } end) clip.AddEvent(length - 0.02f, end);
            foreach (var slot in hitboxes)
            {
                // The hitbox is open from 0.03 to 0.3 s, 0.27 s in all, even in a long clip. Both
                // times must stay inside the shortest clip, 0.35 s, or the closing event would lie
                // past its end.
                clip.AddEvent(0.03f, "bukahitbox", slot);
                clip.AddEvent(0.3f, "tutuphitbox", slot);
            }
            var state = c.AddState("move_" + trigger, clip);
            // Without a default state to return to, the state is added but not wired to its
            // trigger.
            if (idle is not null) EventClips.AddClip(c, state, trigger, idle);
        }
    }

    /// <summary>
    /// Fails loudly when a move row names a slot, spawn point or sound that does not exist, or a
    /// character's template lacks what its calls need (a filled slot of the right kind, a spawn
    /// point, an animator trigger).
    /// </summary>
    public static void Check(Engine.Engine engine) => Check(engine, MoveSets, MoveCalls.All);

    /// <summary>
    /// Collects problems instead of stopping at the first, so one run shows the whole list. The
    /// calls are checked first, on their own, then each character in FighterTable against its built
    /// controller and registered templates, so Register must have run on this engine.
    /// </summary>
    internal static void Check(Engine.Engine engine, IReadOnlyDictionary<string, string[]> sets, IEnumerable<MoveCall> calls)
    {
        var problems = new List<string>();
        var slotNames = new HashSet<string>(FighterSlots.SlotNames, StringComparer.Ordinal);
        var spawnNames = new HashSet<string>(FighterSlots.SpawnPointNames, StringComparer.Ordinal);
        // "duar" is added by hand, so moves may name it even if the sound library does not list
        // it.
        var sounds = new HashSet<string>(SoundLibrary.Names, StringComparer.Ordinal) { "duar" };
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var call in calls)
        {
            if (!names.Add(call.Name)) problems.Add($"move call {call.Name} is listed twice");
            foreach (var s in call.AllSteps())
            {
                foreach (var (slot, _) in SlotsOfStep(s)) if (!slotNames.Contains(slot)) problems.Add($"{call.Name}: unknown slot {slot}");
                // An empty name means the step has no spawn point. Trigger and Sound steps are
                // exempt from this test.
                foreach (var sp in new[] { s.Spawn, s.Spawn2 })
                    if (sp.Length > 0 && !spawnNames.Contains(sp) && s.Kind != MoveStepKind.Trigger && s.Kind != MoveStepKind.Sound) problems.Add($"{call.Name}: unknown spawn point {sp}");
                if (s.Kind == MoveStepKind.Sound && !sounds.Contains(s.Slot)) problems.Add($"{call.Name}: sound \"{s.Slot}\" is not in the sound list");
            }
        }
        foreach (var t in TimedMoves.All)
            if (MoveCalls.ArgsOf(t.Call) is null) problems.Add($"timed move {t.Name}: no move call {t.Call}");
        if (!sounds.Contains("explodebig") || !sounds.Contains("duar")) problems.Add("the move sounds are not in the sound list");
        foreach (var row in FighterTable.Rows)
        {
            // Caught per character, so that a bad entry in one row becomes a line in the list and
            // the other rows are still checked.
            try
            {
                // Called only to fill the list with slots used both ways. The call further down
                // passes no list, so each clash is reported once.
                SlotsOf(row.Key, sets, problems);
                var controller = FighterTemplates.ControllerFor(row);
                foreach (var trigger in TriggersOf(row.Key, sets).Keys)
                    if (controller.FindParameter(trigger) is null) problems.Add($"{row.Key}: animator has no trigger \"{trigger}\"");
                foreach (var (slot, hitbox) in SlotsOf(row.Key, sets))
                    if (!hitbox && engine.Templates.Find(ProjectileName(row.Key, slot)) is null) problems.Add($"{row.Key}: no projectile template for slot {slot}");
            }
            catch (InvalidOperationException ex) { problems.Add(ex.Message); }
        }
        if (problems.Count > 0)
            throw new InvalidOperationException("Move table check failed:\n  " + string.Join("\n  ", problems));
    }
}
