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

    /// <summary>Custom character keys and the roster fighter each is built on.</summary>
    public static readonly IReadOnlyList<(string Key, string Base)> Characters =
    [
        (DocumentCharacter, DocumentBase),
    ];

    static readonly List<(string Key, string Base, Action<GameObject, FighterDef> Build)> s_extra = new();

    /// <summary>Adds another custom character built on a roster fighter.</summary>
    internal static void Add(string key, string baseKey, Action<GameObject, FighterDef> build)
    {
        lock (s_extra) if (!s_extra.Any(e => e.Key == key)) s_extra.Add((key, baseKey, build));
    }

    static IEnumerable<(string Key, string Base, Action<GameObject, FighterDef> Build)> All()
    {
        yield return (DocumentCharacter, DocumentBase, BuildDocumentCharacter);
        (string, string, Action<GameObject, FighterDef>)[] extra;
        lock (s_extra) extra = s_extra.ToArray();
        foreach (var e in extra) yield return e;
    }

    public static IEnumerable<string> Keys => All().Select(e => e.Key);

    public static bool IsKey(string? key) => key is not null && All().Any(e => e.Key == key);

    public static void Register(Engine.Engine engine)
    {
        var net = NetworkClient.For(engine);
        foreach (var (key, baseKey, build) in All())
        {
            var def = FighterTable.Find(baseKey) ?? throw new InvalidOperationException($"{key} builds on \"{baseKey}\", which is no fighter");
            var (k, b) = (key, build);
            engine.Templates.Register(k, go =>
            {
                engine.Templates.Get(def.Key).Build(go);
                if (go.GetComponent<PlayerController>() is { } pc) pc.characterKey = k;
                b(go, def);
            }, "Fighters/" + k);
            net.AllowTemplates(k);
        }
    }

    // ------------------------------------------------------------------ document character

    static void BuildDocumentCharacter(GameObject go, FighterDef def)
    {
        // The groups draw the body; the template's own picture steps aside.
        if (go.GetComponent<SpriteRenderer>() is { } main) main.Sprite = null;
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
        foreach (var c in chain) c.group = groups[c.Row];
    }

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
        var tint = Color.Lerp(basis, Color.White, 0.08f * (k.Item2 - 1));
        var t = PlaceholderArt.Character(DocumentBase, s_poses[k.Item1], 64, tint);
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
        var states = FrameTable.Rows.Select((row, i) => c.AddState(row.List, FramesClip(row, loop: i <= 2))).ToArray();
        var (idle, run, jump, land) = (states[0], states[1], states[2], states[5]);
        c.BaseLayer.DefaultState = idle;
        idle.AddTransition(run).If("IsRunning");
        run.AddTransition(idle).IfNot("IsRunning");
        c.BaseLayer.AddAnyStateTransition(jump).If("Jump");
        jump.AddTransition(land).If("Grounded");
        land.AddTransition(idle).AfterExitTime();
        // The base fighter's move triggers play the attack and hit animations in turn.
        var attacks = states.Skip(6).ToArray();
        int n = 0;
        foreach (var trigger in def.Triggers.Distinct())
            c.BaseLayer.AddAnyStateTransition(attacks[n++ % attacks.Length]).If(trigger);
        foreach (var s in attacks.Append(states[3])) s.AddTransition(idle).AfterExitTime();
        return c;
    });

    public const float FrameTime = 0.1f;

    static AnimationClip FramesClip(FrameRow row, bool loop)
    {
        var clip = new AnimationClip(row.List, row.Frames * FrameTime, loop);
        for (int f = 1; f <= row.Frames; f++) clip.ShowGroups((f - 1) * FrameTime, row.Group + f);
        return clip;
    }
}
