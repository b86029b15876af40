/*
 * Defines three custom fighters: one drawn from a document's frame lists, one from separate body
 * parts and one from named frame slots. Register checks each entry of All against the fighter
 * table and registers a template that builds the base fighter first, sets characterKey, then runs
 * the entry's own builder. The builders clear the main sprite, add child renderers with built-in
 * pictures and hand these to loader components. Sprites and animator controllers are cached in
 * static dictionaries and shared between fighters, so changing one after it is built affects the
 * others that use it.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.CustomChar;

/// <summary>
/// The custom characters' fighter templates, each built on a roster fighter: "CustomVelmo" draws its
/// thirteen animations from a document's frames.
/// </summary>
public static class CustomTemplates
{
    public const string DocumentCharacter = "CustomVelmo";
    public const string DocumentBase = "Velmo";

    public const string BodyPartCharacter = "CustomKastor";
    public const string FrameSlotCharacter = "CustomKastorSlots";
    public const string KastorBase = "Kastor";

    /// <summary>
    /// The one list behind Keys, IsKey and Register. A new entry also needs a matching row in
    /// FighterTable.Variants, or Register throws.
    /// </summary>
    static IEnumerable<(string Key, string Base, Action<GameObject, FighterDef> Build)> All()
    {
        yield return (DocumentCharacter, DocumentBase, BuildDocumentCharacter);
        yield return (BodyPartCharacter, KastorBase, BuildBodyPartCharacter);
        yield return (FrameSlotCharacter, KastorBase, BuildFrameSlotCharacter);
    }

    public static IEnumerable<string> Keys => All().Select(e => e.Key);

    /// <summary>
    /// Null gives false, and the comparison is exact, so "customvelmo" is not a key.
    /// </summary>
    public static bool IsKey(string? key) => key is not null && All().Any(e => e.Key == key);

    public static void Register(Engine.Engine engine)
    {
        var net = NetworkClient.For(engine);
        foreach (var (key, baseKey, build) in All())
        {
            // An unknown base stops registration here, before a template that depends on it
            // exists.
            var def = FighterTable.Find(baseKey) ?? throw new InvalidOperationException($"{key} builds on \"{baseKey}\", which is no fighter");
            // The variant table has to name the same base: "CustomVelmo" must map to "Velmo". A
            // missing entry throws as well.
            if (!FighterTable.Variants.TryGetValue(key, out var playsAs) || playsAs != baseKey)
                throw new InvalidOperationException($"{key} builds on \"{baseKey}\" but plays as \"{playsAs}\"");
            var (k, b) = (key, build);
            engine.Templates.Register(k, go =>
            {
                // The base goes first because the steps below change the components it put on the
                // object. It is looked up when a fighter is built, so the base template need not
                // be registered before this one.
                engine.Templates.Get(def.Key).Build(go);
                if (go.GetComponent<PlayerController>() is { } pc) pc.characterKey = k;
                b(go, def);
            }, "Fighters/" + k);
            // The network client keeps its own list of allowed templates, so registering with the
            // engine is not enough.
            net.AllowTemplates(k);
        }
    }

    // ------------------------------------------------------------------ body-part character

    static void BuildBodyPartCharacter(GameObject go, FighterDef def)
    {
        // The parts draw the body; with the main sprite left in place the base fighter would show
        // as well.
        if (go.GetComponent<SpriteRenderer>() is { } main) main.Sprite = null;
        if (go.GetComponent<Animator>() is { } animator) animator.Controller = PlainController(def);
        var figure = new GameObject("Figure");
        figure.Transform.SetParent(go.Transform, false);
        figure.Transform.LocalPosition = new Vector3(0, -0.1f, 0);
        var loader = go.AddComponent<ImageLoader>();
        foreach (var part in PartTable.Rows)
        {
            var p = new GameObject(part.Renderer);
            p.Transform.SetParent(figure.Transform, false);
            p.Transform.LocalPosition = new Vector3(part.X, part.Y, 0);
            var sr = p.AddComponent<SpriteRenderer>();
            // The loader gets the same sprite and renderer under the same part number, so the two
            // arrays stay aligned.
            sr.Sprite = loader.BuiltIn[part.Number] = PartTable.BuiltIn(def.Key, part.Number);
            sr.SortingOrder = part.Order;
            loader.Parts[part.Number] = sr;
        }
        figure.AddComponent<PartFigure>();
    }

    // ------------------------------------------------------------------ frame-slot character

    static void BuildFrameSlotCharacter(GameObject go, FighterDef def)
    {
        if (go.GetComponent<SpriteRenderer>() is { } main) main.Sprite = null;
        var loader = go.AddComponent<ImageLoaderChars>();
        var names = new List<string>();
        // A group "idle" becomes an object "idles" holding "idle1", "idle2" and so on.
        // SlotController shows frames by these names, so names and counts have to agree with its
        // states.
        foreach (var (group, count) in SlotTable.Groups)
        {
            var g = new GameObject(group + "s");
            g.Transform.SetParent(go.Transform, false);
            for (int i = 1; i <= count; i++)
            {
                var frame = new GameObject(group + i);
                frame.Transform.SetParent(g.Transform, false);
                var sr = frame.AddComponent<SpriteRenderer>();
                sr.Sprite = SlotBuiltIn(group, i);
                sr.SortingOrder = 10;
                // Only the first idle frame starts visible; otherwise the frames would be drawn on
                // top of each other until the animator picks one.
                sr.Enabled = group == "idle" && i == 1;
                loader.Renderers[group + i] = sr;
                names.Add(group + i);
            }
        }
        if (go.GetComponent<Animator>() is { } animator) animator.Controller = SlotController(def);
    }

    /// <summary>
    /// Built-in slot sprites by group and frame. GetOrAdd may run its factory twice when threads
    /// race, but one result is kept and returned to both.
    /// </summary>
    static readonly ConcurrentDictionary<(string, int), Sprite> s_slotBuiltIn = new();

    static Sprite SlotBuiltIn(string group, int frame) => s_slotBuiltIn.GetOrAdd((group, frame), k =>
    {
        var pose = k.Item1 switch
        {
            "idle" or "land" => CharacterPose.Idle,
            "run" => CharacterPose.Walk,
            "jump" => CharacterPose.Jump,
            "hurt" => CharacterPose.Hurt,
            "die" => CharacterPose.Dead,
            _ => CharacterPose.Attack,
        };
        var basis = PlaceholderArt.ColorForIndex(Math.Max(0, FighterTable.IndexOf(KastorBase)));
        // Each frame is 6 percent closer to white than the one before: frame 1 has the plain
        // colour and frame 8 of "atck" is at 0.42. Math.Max above keeps the index at 0 when the
        // base is not found.
        var t = PlaceholderArt.Character(KastorBase, pose, 64, Color.Lerp(basis, Color.White, 0.06f * (k.Item2 - 1)));
        return Sprite.Create(t, 48f, $"{k.Item1}{k.Item2}_builtin");
    });

    /// <summary>
    /// Keyed by reference, so two FighterDef objects with equal contents still get a controller
    /// each.
    /// </summary>
    static readonly ConcurrentDictionary<FighterDef, AnimatorController> s_plain = new(ReferenceEqualityComparer.Instance);

    /// <summary>The base fighter's parameters with states that draw nothing themselves (the parts move on their own).</summary>
    static AnimatorController PlainController(FighterDef def) => s_plain.GetOrAdd(def, _ =>
    {
        var c = new AnimatorController(BodyPartCharacter);
        // Distinct keeps a trigger named in both the shared list and the fighter's own from being
        // added twice.
        foreach (var t in FighterTemplates.SharedTriggers.Concat(def.Triggers).Distinct()) c.AddTrigger(t);
        foreach (var b in FighterTemplates.SharedBools.Concat(def.Bools).Distinct()) c.AddBool(b);
        c.BaseLayer.DefaultState = c.AddState("Idle");
        WithMoves(c, def);
        return c;
    });

    static readonly ConcurrentDictionary<FighterDef, AnimatorController> s_slots = new(ReferenceEqualityComparer.Instance);

    /// <summary>Idle, run, jump, hurt, die, land and attack step through their slot renderers one at a time.</summary>
    static AnimatorController SlotController(FighterDef def) => s_slots.GetOrAdd(def, _ =>
    {
        var c = new AnimatorController(FrameSlotCharacter);
        foreach (var t in FighterTemplates.SharedTriggers.Concat(def.Triggers).Distinct()) c.AddTrigger(t);
        foreach (var b in FighterTemplates.SharedBools.Concat(def.Bools).Distinct()) c.AddBool(b);
        AnimatorState State(string group, int frames, bool loop)
        {
            var clip = new AnimationClip(group, frames * FrameTime, loop);
            // Frame f appears at (f - 1) * 0.1 seconds: "run" lasts 0.6 seconds, with run1 at 0
            // and run6 at 0.5.
            for (int f = 1; f <= frames; f++) clip.ShowGroups((f - 1) * FrameTime, group + f);
            return c.AddState(group, clip);
        }
        // Every slot renderer is a group, so a state hides the ones it does not show.
        c.AddGroups(SlotTable.Renderers.ToArray());
        var idle = State("idle", 4, true);
        var run = State("run", 6, true);
        var jump = State("jump", 2, true);
        var land = State("land", 1, false);
        var hurt = State("hurt", 2, false);
        // Gets no exit here, unlike hurt and attack, which go back to idle when their clips end.
        State("die", 3, false);
        var attack = State("atck", 8, false);
        Locomotion(c, idle, run, jump, land);
        // The base fighter's triggers all lead to the single attack state, as the slots hold one
        // attack group.
        foreach (var trigger in def.Triggers.Distinct()) c.BaseLayer.AddAnyStateTransition(attack).If(trigger);
        attack.AddTransition(idle).AfterExitTime();
        hurt.AddTransition(idle).AfterExitTime();
        WithMoves(c, def);
        return c;
    });

    /// <summary>The base fighter's move clips (hitbox windows, blinks and the rest), without pictures of their own.</summary>
    static void WithMoves(AnimatorController c, FighterDef def)
    {
        // Comes before AddMoveParts, so that the move clips are added to a controller already
        // marked as art-free.
        EventClips.SetArtFree(c);
        FighterTemplates.AddMoveParts(c, def);
    }

    /// <summary>Idle, running, and a jump that lands back in idle: the moves every custom character shares.</summary>
    static void Locomotion(AnimatorController c, AnimatorState idle, AnimatorState run, AnimatorState jump, AnimatorState land)
    {
        c.BaseLayer.DefaultState = idle;
        idle.AddTransition(run).If("IsRunning");
        run.AddTransition(idle).IfNot("IsRunning");
        // The jump never cuts a move's clip (the owner sets "Jump" on every frame in the air).
        EventClips.AddFree(c, jump, "Jump");
        // Both callers pass a land state of one 0.1 second frame that does not loop, so idle
        // follows a tenth of a second after touching ground.
        jump.AddTransition(land).If("Grounded");
        land.AddTransition(idle).AfterExitTime();
    }

    // ------------------------------------------------------------------ document character

    static void BuildDocumentCharacter(GameObject go, FighterDef def)
    {
        // The groups draw the body; the template's own picture steps aside.
        if (go.GetComponent<SpriteRenderer>() is { } main) main.Sprite = null;
        // Indexed by FrameTable row, so that the components added below can find their group.
        var groups = new GameObject[FrameTable.Rows.Count];
        for (int r = 0; r < FrameTable.Rows.Count; r++)
        {
            var row = FrameTable.Rows[r];
            var g = new GameObject(row.Group);
            g.Transform.SetParent(go.Transform, false);
            for (int f = 1; f <= row.Frames; f++)
            {
                var frame = new GameObject(row.Group + f);
                frame.Transform.SetParent(g.Transform, false);
                var sr = frame.AddComponent<SpriteRenderer>();
                sr.Sprite = BuiltInFrame(r, f);
                sr.SortingOrder = 10;
                // Row 0 is idle: just its first frame is visible before the animator takes over.
                sr.Enabled = r == 0 && f == 1;
            }
            groups[r] = g;
        }
        if (go.GetComponent<Animator>() is { } animator) animator.Controller = DocumentController(def);
        JsonFrameGroup[] chain =
        [
            go.AddComponent<JsonController>(), go.AddComponent<JsonController1>(), go.AddComponent<JsonController2>(),
            go.AddComponent<JsonController3>(), go.AddComponent<JsonController4>(), go.AddComponent<JsonController5>(),
            go.AddComponent<JsonController6>(), go.AddComponent<JsonController7>(), go.AddComponent<JsonController8>(),
            go.AddComponent<JsonController9>(), go.AddComponent<JsonController10>(), go.AddComponent<JsonController11>(),
            go.AddComponent<JsonController12>(),
        ];
        // Each component is matched by its own Row, not by its place in the array, so Row has to
        // stay within the table's 13 rows.
        foreach (var c in chain) c.group = groups[c.Row];
    }

    /// <summary>
    /// One pose per FrameTable row in the same order; index 5, land, reuses the idle pose. A row
    /// added there without a pose here would make BuiltInFrame index past the end.
    /// </summary>
    static readonly CharacterPose[] s_poses =
    [
        CharacterPose.Idle, CharacterPose.Walk, CharacterPose.Jump, CharacterPose.Hurt, CharacterPose.Dead, CharacterPose.Idle,
        CharacterPose.Attack, CharacterPose.Attack, CharacterPose.Attack, CharacterPose.Attack,
        CharacterPose.Attack, CharacterPose.Attack, CharacterPose.Attack,
    ];

    static readonly ConcurrentDictionary<(int, int), Sprite> s_builtIn = new();

    /// <summary>The built-in sprite of one frame: the base fighter's pose, shaded a little per frame.</summary>
    public static Sprite BuiltInFrame(int row, int frame) => s_builtIn.GetOrAdd((row, frame), k =>
    {
        var basis = PlaceholderArt.ColorForIndex(Math.Max(0, FighterTable.IndexOf(DocumentBase)));
        // The tint moves 8 percent towards white per frame: frame 1 has the plain colour and frame
        // 10 of "atck2" is at 0.72.
        var tint = Color.Lerp(basis, Color.White, 0.08f * (k.Item2 - 1));
        var t = PlaceholderArt.Character(DocumentBase, s_poses[k.Item1], 64, tint);
        // Point filtering keeps the pixel edges hard when the 64 pixel picture is scaled.
        t.FilterMode = FilterMode.Point;
        return Sprite.Create(t, 48f, $"{FrameTable.Rows[k.Item1].Group}{k.Item2}_builtin");
    });

    static readonly ConcurrentDictionary<FighterDef, AnimatorController> s_controllers = new(ReferenceEqualityComparer.Instance);

    /// <summary>The base fighter's parameters; each state steps through one group's frames one at a time.</summary>
    internal static AnimatorController DocumentController(FighterDef def) => s_controllers.GetOrAdd(def, _ =>
    {
        var c = new AnimatorController(DocumentCharacter);
        foreach (var t in FighterTemplates.SharedTriggers.Concat(def.Triggers).Distinct()) c.AddTrigger(t);
        foreach (var b in FighterTemplates.SharedBools.Concat(def.Bools).Distinct()) c.AddBool(b);
        // Rows 0 to 2, idle, run and jump, loop; the others play once, which lets the exits below
        // fire at their end.
        var states = FrameTable.Rows.Select((row, i) => c.AddState(row.List, FramesClip(row, loop: i <= 2))).ToArray();
        // These positions follow the order of FrameTable.Rows, as do Skip(6) and states[3] below;
        // reordering the table means changing them.
        var (idle, run, jump, land) = (states[0], states[1], states[2], states[5]);
        Locomotion(c, idle, run, jump, land);
        // The base fighter's move triggers play the attack and hit animations in turn.
        var attacks = states.Skip(6).ToArray();
        // Seven states follow row 5, atck1 to atck4 and hit1 to hit3, so the first trigger plays
        // atck1, the seventh hit3, and an eighth starts again at atck1.
        int n = 0;
        foreach (var trigger in def.Triggers.Distinct())
            c.BaseLayer.AddAnyStateTransition(attacks[n++ % attacks.Length]).If(trigger);
        // states[3] is hurt, which returns to idle like the attacks; die, states[4], gets no exit
        // here.
        foreach (var s in attacks.Append(states[3])) s.AddTransition(idle).AfterExitTime();
        WithMoves(c, def);
        return c;
    });

    /// <summary>
    /// Seconds each frame stays up, for both the document and the slot animations; it also sets the
    /// length of their clips.
    /// </summary>
    public const float FrameTime = 0.1f;

    /// <summary>
    /// Builds a clip that shows one frame object at a time by name: "die" lasts 0.3 seconds, with
    /// diet1 at 0, diet2 at 0.1 and diet3 at 0.2. The names have to match the objects made in
    /// BuildDocumentCharacter.
    /// </summary>
    static AnimationClip FramesClip(FrameRow row, bool loop)
    {
        var clip = new AnimationClip(row.List, row.Frames * FrameTime, loop);
        for (int f = 1; f <= row.Frames; f++) clip.ShowGroups((f - 1) * FrameTime, row.Group + f);
        return clip;
    }
}
