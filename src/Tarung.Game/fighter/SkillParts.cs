using System.Collections.Concurrent;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>
/// The fighters' skill and transformation parts: animator parameters, the stage and big-form layers
/// with their clips (whose events do the work), the rope, the guardian and the dash line.
/// </summary>
public static class SkillParts
{
    /// <summary>Characters with the eight-stage ladder and with the big form.</summary>
    public static readonly string[] LadderCharacters = ["Tarn"];
    public static readonly string[] BigFormCharacters = ["Kastor", "Oska"];
    /// <summary>The character whose wall states end in a spin, and the one that carries the rolling form.</summary>
    public const string WallCharacter = "Yellic";
    public const string RollingCharacter = "Quobel";

    /// <summary>Parameters every fighter's skills set (clips or not).</summary>
    static readonly string[] Triggers =
    [
        "doteleport", "doteleportup", "Teleport", "TeleportUp", "TeleportDown", "sling", "zorvik", "zorvikback",
        "Plimc", "kastokas", "bigtosmall",
    ];
    static readonly string[] Bools = ["FennCharge"];

    public static readonly string[] Sounds = ["mido", "jump"];

    static readonly ConcurrentDictionary<(string, int), Sprite> s_looks = new();

    /// <summary>Adds the skills' parameters, states and layers to a fighter's controller as it is made.</summary>
    internal static void Extend(AnimatorController c, FighterDef def)
    {
        void Trigger(string t) { if (c.FindParameter(t) is null) c.AddTrigger(t); }
        void Bool(string b) { if (c.FindParameter(b) is null) c.AddBool(b); }
        foreach (var t in Triggers) Trigger(t);
        foreach (var b in Bools) Bool(b);
        foreach (var s in LadderStages.All) { Trigger(s.Trigger); Bool(s.Charge); }
        Bool(LadderStages.NinthCharge);

        if (LadderCharacters.Contains(def.Key))
        {
            // The stage clips sit on the base layer (always weight 1) so that their events fire; the looks are layers 1 to 8.
            for (int k = 1; k <= 8; k++)
            {
                var s = LadderStages.All[k - 1];
                AddOneShot(c, c.BaseLayer, s.Trigger, "Stage" + k, s.Event);
                var layer = c.AddLayer("Stage" + k);
                layer.DefaultState = layer.AddState("Look" + k, LookClip(def.Key, k));
            }
        }
        else if (BigFormCharacters.Contains(def.Key))
        {
            var big = c.AddLayer("BigForm");
            big.DefaultState = big.AddState("Big", LookClip(def.Key, 0));
        }

        // Skill clips play on a layer of their own at weight 1: their events fire in the air too, where the
        // base layer keeps returning to the jump. Their clips show nothing, so the look below stays.
        var skills = c.Layers.Count < AnimatorController.MaxLayers ? c.AddLayer("Skills", 1f) : c.BaseLayer;
        if (!ReferenceEquals(skills, c.BaseLayer)) skills.DefaultState = skills.AddState("None", new AnimationClip("None", 0.5f));
        if (BigFormCharacters.Contains(def.Key)) AddOneShot(c, skills, "kastokas", "BigForm", nameof(PlayerController.Kastokasyo));
        // Blink clips: the step happens at the clip's event.
        AddOneShot(c, skills, "Teleport", "Teleport", nameof(PlayerController.Blink));
        AddOneShot(c, skills, "TeleportUp", "TeleportUp", nameof(PlayerController.BlinkUp));
        AddOneShot(c, skills, "TeleportDown", "TeleportDown", nameof(PlayerController.BlinkDown));
        // The roll after a wall jump ends on the floor.
        AddOneShot(c, skills, "yelliroll", "Roll", nameof(PlayerController.abisdariroll), 0.28f);
        if (def.Key == RollingCharacter)
        {
            // The rolling form rides on the intangible mode's clips.
            AddOneShot(c, skills, "zorvik", "Zorvik", nameof(PlayerController.PlimGlinding));
            AddOneShot(c, skills, "zorvikback", "ZorvikBack", nameof(PlayerController.berhentilahplimEvent));
        }
        else
        {
            AddOneShot(c, skills, "zorvik", "Zorvik", nameof(PlayerController.ZorvikTerpanggil));
            // The leaving clip restores the body on every copy, so shots and rays find it again on every screen.
            AddOneShot(c, skills, "zorvikback", "ZorvikBack", nameof(PlayerController.ZorvikTerpanggilkembali));
        }
        if (def.Key == WallCharacter && c.BaseLayer.States.FirstOrDefault(st => st.Name == "move_Afenn3") is { Clip: { } spin })
            spin.AddEvent(spin.Length - 0.02f, nameof(PlayerController.sudahirotasi));
    }

    static void AddOneShot(AnimatorController c, AnimatorLayer layer, string trigger, string name, string evt, float at = 0.15f)
    {
        // A move clip of the same trigger takes it first: its frames carry the event instead.
        if (c.BaseLayer.States.FirstOrDefault(st => st.Name == "move_" + trigger) is { Clip: { } moveClip })
        {
            moveClip.AddEvent(Math.Min(at, moveClip.Length - 0.02f), evt);
            return;
        }
        var back = layer.DefaultState;
        if (back is null) return;
        var clip = new AnimationClip(name, 0.3f, loop: false);
        clip.AddEvent(at, evt);
        var state = layer.AddState(name, clip);
        EventClips.AddClip(c, state, trigger, back);
    }

    /// <summary>A stage look (1 to 8: a hue step per stage) or, for 0, the big form: the same figure drawn half as large again.</summary>
    static AnimationClip LookClip(string key, int stage)
    {
        var sprite = s_looks.GetOrAdd((key, stage), k =>
        {
            var color = k.Item2 == 0
                ? new Color(0.95f, 0.35f, 0.2f, 1f)
                : PlaceholderArt.FromHsv((k.Item2 - 1) / 8f, 0.85f, 1f);
            var texture = PlaceholderArt.Character(k.Item1, CharacterPose.Idle, 64, color);
            if (k.Item2 != 0) return Sprite.Create(texture, 48f, $"{k.Item1}_look{k.Item2}");
            // Larger, with its feet where the usual figure's are (its pivot sits that far up from its bottom).
            const float ppu = 30f;
            float feet = texture.Height / 2f / 48f;
            var pivot = new Vector2(0.5f, feet / (texture.Height / ppu));
            return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), pivot, ppu, $"{k.Item1}_big");
        });
        return new AnimationClip("Look" + stage, 0.5f, loop: true).AddSpriteFrames(2f, sprite);
    }

    /// <summary>The skills' objects on a fighter: rope, guardian, dash line, the floor marker.</summary>
    internal static void Build(GameObject go, FighterDef def)
    {
        var pc = go.GetComponent<PlayerController>();
        if (pc is null) return;

        var start = new GameObject("starttran");
        start.Transform.SetParent(go.Transform, false);
        var end = new GameObject("endtran");
        end.Transform.SetParent(go.Transform, false);
        end.Transform.LocalPosition = new Vector3(4f, 0, 0);
        pc.starttran = start.Transform;
        pc.endtran = end.Transform;
        pc.speedrotat = 720f;
        pc.hasBigForm = BigFormCharacters.Contains(def.Key);
        pc.mask = go.Engine.Layers.GetMask(FighterTemplates.GroundLayer, "Player");

        if (def.Flags.Contains("oska"))
        {
            go.AddComponent<DistanceJoint2D>().MaxDistanceOnly = true;
            var ropeObj = new GameObject("Rope");
            ropeObj.Transform.SetParent(go.Transform, false);
            var line = ropeObj.AddComponent<LineRenderer>();
            line.StartWidth = line.EndWidth = 0.09f;
            line.StartColor = new Color(1f, 0.9f, 0.6f, 1f);
            line.EndColor = new Color(0.95f, 0.75f, 0.4f, 1f);
            line.SortingOrder = 11;
            pc.rope = ropeObj.AddComponent<roperatio>();
            var sparks = ropeObj.AddComponent<ParticleSystem>();
            sparks.EmissionEnabled = false;
            sparks.StartColor = new Color(1f, 0.9f, 0.5f, 1f);
        }

        if (def.Key == RollingCharacter)
        {
            var ball = new GameObject("plimglindingan");
            ball.Transform.SetParent(go.Transform, false);
            ball.Transform.LocalPosition = new Vector3(0, -0.35f, 0);
            var sr = ball.AddComponent<SpriteRenderer>();
            sr.Sprite = Sprite.Create(PlaceholderArt.Icon("roll", 32, new Color(0.95f, 0.8f, 0.3f, 1f)), 40f, "roll");
            sr.SortingOrder = 11;
            ball.SetActive(false);
            pc.plimglindingan = ball;
        }

        if (def.Flags.Contains("dromi"))
        {
            pc.bbro6 = ReturnPad.Right;
            pc.bbro7 = ReturnPad.Left;
            var guardian = new GameObject("Wardrel");
            guardian.Transform.SetParent(go.Transform, false);
            guardian.Transform.LocalPosition = new Vector3(-0.8f, 0.4f, 0);
            var sprite = guardian.AddComponent<SpriteRenderer>();
            sprite.SortingOrder = 9;
            var a = guardian.AddComponent<Animator>();
            a.Controller = GuardianController;
            pc.wardrelanim = a;
        }
    }

    // The guardian: hidden until summoned, then shown until dismissed.
    static readonly AnimatorController GuardianController = MakeGuardian();

    static AnimatorController MakeGuardian()
    {
        var c = new AnimatorController("Wardrel");
        c.AddTrigger("dowardrel");
        c.AddTrigger("unwardrel");
        c.AddTrigger("dowrdatck");
        var away = c.AddState("Away", new AnimationClip("Away", 0.5f).AddSpriteFrames(2f, (Sprite?)null));
        var look = PlaceholderArt.Character("Wardrel", CharacterPose.Idle, 48, new Color(0.5f, 0.8f, 1f, 0.85f));
        var shown = c.AddState("Out", new AnimationClip("Out", 0.5f).AddSpriteFrames(2f, Sprite.Create(look, 48f, "Wardrel")));
        c.BaseLayer.DefaultState = away;
        away.AddTransition(shown).If("dowardrel");
        shown.AddTransition(away).If("unwardrel");
        return c;
    }
}
