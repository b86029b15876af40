using System.Collections.Concurrent;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>
/// Builds one networked fighter template per row of <see cref="FighterTable"/>: body, colliders,
/// the foot circle and ground point, animator, labels, ten pips and the chat objects, at unit scale
/// so facing is exactly +1 or -1. Later concerns add their own parts through <see cref="AddBuildStep"/>.
/// </summary>
public static class FighterTemplates
{
    public const string GroundLayer = "Ground";
    public const int PipCount = 10;

    /// <summary>The layers fighters and arenas use (masks are made from their names).</summary>
    public static readonly string[] Layers = ["Player", "LocalPlayer", GroundLayer];

    /// <summary>Parameters every fighter's animator has: the core sets them.</summary>
    public static readonly string[] SharedTriggers = ["Jump", "JumpOska", "yelliroll", "IsHurting", "IsDead", "HeLive"];
    public static readonly string[] SharedBools = ["Grounded", "IsRunning", "Live"];

    /// <summary>Sounds the core plays.</summary>
    public static readonly string[] Sounds = ["jump", "jumpbiasa", "jumpcap"];

    // Feet: the foot circle's lowest point, relative to the fighter's origin.
    internal const float FeetY = -0.65f;
    // The ground point sits below the feet by more than the physics skin (a resting box floats ~0.015 up).
    internal const float GroundCheckDepth = 0.05f;
    // The labels' place above the fighter's origin, and how much higher they ride over the big form's head.
    internal const float LabelHeight = 1.05f, BigFormLift = 0.8f;

    // How far the chat line (top at 1.14) and the bubble (top at 0.81) reach over a label's own 0.3 above its place.
    internal const float ChatLineReach = 0.84f, BubbleReach = 0.51f;

    static readonly List<Action<GameObject, FighterDef>> s_steps = new();
    static readonly List<Action<AnimatorController, FighterDef>> s_controllerSteps = new();
    static readonly ConcurrentDictionary<FighterDef, AnimatorController> s_controllers = new(ReferenceEqualityComparer.Instance);
    static readonly ConcurrentDictionary<(string, CharacterPose), Sprite> s_sprites = new();

    /// <summary>Adds a step run on every fighter object after the core parts are built (slots, spawn points, panels...).</summary>
    public static void AddBuildStep(Action<GameObject, FighterDef> step)
    {
        lock (s_steps) if (!s_steps.Contains(step)) s_steps.Add(step);
    }

    /// <summary>Adds a step run on every fighter's animator controller when it is first made (move states...).</summary>
    public static void AddControllerStep(Action<AnimatorController, FighterDef> step)
    {
        lock (s_controllerSteps) if (!s_controllerSteps.Contains(step)) s_controllerSteps.Add(step);
    }

    /// <summary>The per-character binding set a fighter's move keys go into; active while it is the local fighter.</summary>
    public static string BindingSet(string key) => "fighter:" + key;

    static readonly Dictionary<string, Action<PlayerController, bool>> s_flags = new(StringComparer.Ordinal)
    {
        ["standartjump"] = (p, v) => p.standartjump = v,
        ["doublejump"] = (p, v) => p.doublejump = v,
        ["infinitejump"] = (p, v) => p.infinitejump = v,
        ["jumpninja"] = (p, v) => p.jumpninja = v,
        ["oska"] = (p, v) => p.oska = v,
        ["pirsol"] = (p, v) => p.pirsol = v,
        ["sorrik"] = (p, v) => p.sorrik = v,
        ["wenlakichars"] = (p, v) => p.wenlakichars = v,
        ["rhavo"] = (p, v) => p.rhavo = v,
        ["dromi"] = (p, v) => p.dromi = v,
        ["kastribro"] = (p, v) => p.kastribro = v,
        ["porrel"] = (p, v) => p.porrel = v,
        ["glboy"] = (p, v) => p.glboy = v,
        ["blacktarn"] = (p, v) => p.blacktarn = v,
        ["yellicthollup"] = (p, v) => p.yellicthollup = v,
    };

    public static void DefineLayers(Engine.Engine engine)
    {
        // By name: another part of the game may have named one of them already.
        foreach (var name in Layers) engine.Layers.Define(name);
    }

    /// <summary>Registers the templates with an engine and allows them for network creation.</summary>
    public static void Register(Engine.Engine engine)
    {
        DefineLayers(engine);
        AddBuildStep(PlayerController.BuildRayOrigins);
        var net = NetworkClient.For(engine);
        foreach (var row in FighterTable.Rows)
        {
            var def = row;
            engine.Templates.Register(def.Key, go => Build(go, def), "Fighters/" + def.Key);
            net.AllowTemplates(def.Key);
        }
        MoveTemplates.Register(engine);
        ReturnPad.Register(engine);
    }

    /// <summary>
    /// Fails loudly when a row names something that does not exist: a template, a flag, a layer, a
    /// sound or an animator parameter.
    /// </summary>
    public static void Check(Engine.Engine engine)
    {
        Check(engine, FighterTable.Rows);
        MoveTables.Check(engine);
    }

    internal static void Check(Engine.Engine engine, IEnumerable<FighterDef> rows)
    {
        var problems = new List<string>();
        var sounds = new HashSet<string>(SoundLibrary.Names, StringComparer.Ordinal);
        foreach (var s in Sounds.Concat(SkillParts.Sounds)) if (!sounds.Contains(s)) problems.Add($"sound \"{s}\" is not in the sound list");
        foreach (var name in Layers) if (engine.Layers.NameToLayer(name) < 0) problems.Add($"layer \"{name}\" is not defined");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (!seen.Add(row.Key)) problems.Add($"{row.Key}: listed twice");
            if (engine.Templates.Find(row.Key) is null) problems.Add($"{row.Key}: no template of that name");
            foreach (var f in row.Flags) if (!s_flags.ContainsKey(f)) problems.Add($"{row.Key}: unknown flag \"{f}\"");
            foreach (var l in row.GroundLayers) if (engine.Layers.NameToLayer(l) < 0) problems.Add($"{row.Key}: unknown layer \"{l}\"");
            var controller = ControllerFor(row);
            foreach (var p in SharedTriggers.Concat(SharedBools).Concat(row.Triggers).Concat(row.Bools))
                if (controller.FindParameter(p) is null) problems.Add($"{row.Key}: animator has no parameter \"{p}\"");
            if (!(row.Speed > 0) || !(row.JumpForce > 0) || !(row.JumpRate >= 0) || row.MaxHealth <= 0 || row.MaxBullets <= 0)
                problems.Add($"{row.Key}: a value is out of range");
        }
        if (problems.Count > 0)
            throw new InvalidOperationException("Fighter table check failed:\n  " + string.Join("\n  ", problems));
    }

    static void Build(GameObject go, FighterDef def)
    {
        go.Tag = "Player";
        go.Layer = Math.Max(0, go.Engine.Layers.NameToLayer("Player"));
        go.Transform.LocalScale = Vector3.One;

        var view = go.AddComponent<NetworkView>();
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = def.Gravity;
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.6f, 0.95f);
        box.Offset = new Vector2(0, 0.1f);
        // The fighter drives its own sideways speed every step and platforms carry their riders, so
        // its shapes need no grip; with grip a fighter walking or jumping into a wall hangs on it.
        box.Friction = 0f;
        var foot = go.AddComponent<CircleCollider2D>();
        foot.Radius = 0.3f;
        foot.Friction = 0f;
        foot.Offset = new Vector2(0, FeetY + 0.3f);

        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = SpriteFor(def.Key, CharacterPose.Idle);
        sprite.SortingOrder = 10;
        var animator = go.AddComponent<Animator>();
        animator.Controller = ControllerFor(def);

        var ground = new GameObject("GroundCheck");
        ground.Transform.SetParent(go.Transform, false);
        ground.Transform.LocalPosition = new Vector3(0, FeetY - GroundCheckDepth, 0);

        // Inside a template build components wake only once the whole tree exists, so the fields set
        // here are what the controller's creation step sees.
        var pc = go.AddComponent<PlayerController>();
        pc.characterKey = def.Key;
        pc.Speed = def.Speed;
        pc.JumpForce = def.JumpForce;
        pc.JumpRate = def.JumpRate;
        pc.MaxHealth = def.MaxHealth;
        pc.MaxBullets = def.MaxBullets;
        pc.GroundCheck = ground.Transform;
        pc.WhatIsGround = go.Engine.Layers.GetMask(def.GroundLayers);
        pc.standartjump = false;
        foreach (var f in def.Flags) if (s_flags.TryGetValue(f, out var set)) set(pc, true);
        BuildLabels(go, pc, def);
        BuildLifeParts(go, pc);

        var sync = go.AddComponent<NetworkPositionSync>();
        FighterStreamLimits.Apply(sync);
        view.Observe(pc);
        view.Observe(sync);
        go.AddComponent<FighterTrail>();

        SkillParts.Build(go, def);
        Action<GameObject, FighterDef>[] steps;
        lock (s_steps) steps = s_steps.ToArray();
        foreach (var step in steps) step(go, def);
    }

    static void BuildLabels(GameObject go, PlayerController pc, FighterDef def)
    {
        var canvas = UIFactory.WorldCanvas("Labels", go.Transform, new Vector2(200, 80));
        canvas.SortingOrder = 20;
        canvas.Transform.LocalPosition = new Vector3(0, LabelHeight, 0);
        // Upright in every wall state, above the big form's head, and a line up from a fighter's labels close by.
        var stacked = canvas.GameObject.AddComponent<UI.StackedLabel>();
        stacked.Group = "fighter";
        stacked.Offset = new Vector2(0, LabelHeight);
        stacked.Lift = () => pc.BigLookShown ? BigFormLift : 0f;
        // The chat bubble and the local player's chat line stand over the name: a close fighter's labels step past them too.
        stacked.Above = () => pc.showinput is { ActiveSelf: true } ? ChatLineReach : pc.showbubblechat is { ActiveSelf: true } ? BubbleReach : 0f;
        var root = canvas.Transform;

        // The name group stands at 0.35 of its size: a wall stance writes that scale back.
        var nameRect = UIFactory.NewRect("PlayerNameRect", root, new Vector2(600, 70));
        nameRect.AnchoredPosition = new Vector2(0, 30);
        nameRect.LocalScale = new Vector3(0.35f, 0.35f, 1f);
        var name = UIFactory.Text(nameRect.Transform, "PlayerName", "", Vector2.Zero, 46, Color.White, TextAnchor.MiddleCenter);
        name.RectTransform.Stretch();
        name.Wrap = false;
        name.RaycastTarget = false;
        var level = UIFactory.Text(nameRect.Transform, "playerLeveltxt", "", new Vector2(80, 70), 40, new Color(1f, 0.85f, 0.3f, 1f), TextAnchor.MiddleRight);
        level.RectTransform.AnchoredPosition = new Vector2(-340, 0);
        level.RaycastTarget = false;

        var healthRect = UIFactory.NewRect("PlayerHealthBarRect", root, new Vector2(110, 12));
        healthRect.AnchoredPosition = new Vector2(0, 8);
        var healthBack = UIFactory.Image(healthRect.Transform, "Back", Vector2.Zero, null, new Color(0.1f, 0.1f, 0.12f, 0.85f));
        healthBack.RectTransform.Stretch();
        healthBack.RaycastTarget = false;
        var health = UIFactory.Image(healthRect.Transform, "PlayerHealthBar", Vector2.Zero, null, new Color(0.2f, 0.85f, 0.3f, 1f));
        health.RectTransform.Stretch(1, 1, 1, 1);
        health.Type = ImageType.Filled;
        health.FillAmount = 1f;
        health.RaycastTarget = false;

        var ammoRect = UIFactory.NewRect("AmmoMagazineRect", root, new Vector2(110, 14));
        ammoRect.AnchoredPosition = new Vector2(0, -8);
        var refill = UIFactory.Image(ammoRect.Transform, "PlayerBulletBar", new Vector2(110, 3), null, new Color(1f, 0.8f, 0.2f, 1f));
        refill.RectTransform.AnchoredPosition = new Vector2(0, -7);
        refill.Type = ImageType.Filled;
        refill.FillAmount = 0f;
        refill.RaycastTarget = false;
        var magazine = UIFactory.NewRect("AmmoMagazie", ammoRect.Transform, new Vector2(110, 10));
        for (int i = 0; i < PipCount; i++)
        {
            var pip = UIFactory.Image(magazine.Transform, "Pip" + i, new Vector2(9, 9), null, new Color(1f, 0.75f, 0.15f, 1f));
            pip.RectTransform.AnchoredPosition = new Vector2(-49.5f + i * 11f, 0);
            pip.RaycastTarget = false;
        }

        // Chat: the bubble above the name, the typing line above the bubble. Both ride in the health
        // group, whose mirroring undoes the body's.
        var bubble = UIFactory.Panel(healthRect.Transform, "showbubblechat", new Vector2(190, 30), new Color(1f, 1f, 1f, 0.92f));
        bubble.RectTransform.AnchoredPosition = new Vector2(0, 58);
        bubble.RaycastTarget = false;
        var bubbleText = UIFactory.Text(bubble.Transform, "inilah", "", Vector2.Zero, 16, Color.Black, TextAnchor.MiddleCenter);
        bubbleText.RectTransform.Stretch(6, 2, 6, 2);
        bubbleText.Wrap = false;
        bubbleText.RaycastTarget = false;

        var input = UIFactory.InputField(healthRect.Transform, "mainInputField", new Vector2(200, 28), "Chat (T)", 15);
        input.RectTransform.AnchoredPosition = new Vector2(0, 92);
        input.CharacterLimit = PlayerController.MaxChatLength;

        pc.PlayerNameRect = nameRect;
        pc.PlayerHealthBarRect = healthRect;
        pc.AmmoMagazineRect = ammoRect;
        pc.PlayerName = name;
        pc.playerLeveltxt = level;
        pc.PlayerHealthBar = health;
        pc.PlayerBulletBar = refill;
        pc.AmmoMagazie = magazine.Transform;
        pc.showbubblechat = bubble.GameObject;
        pc.inilah = bubbleText;
        pc.mainInputField = input;
        pc.showinput = input.GameObject;
    }

    /// <summary>The team marker above the head, the drop point and the death and effect templates.</summary>
    static void BuildLifeParts(GameObject go, PlayerController pc)
    {
        var marker = new GameObject("inipanahnyahead");
        marker.Transform.SetParent(go.Transform, false);
        marker.Transform.LocalPosition = new Vector3(0, 2.05f, 0);
        var sr = marker.AddComponent<SpriteRenderer>();
        sr.Sprite = s_marker.Value;
        sr.SortingOrder = 21;
        marker.SetActive(false);
        pc.inipanahnyahead = marker;

        var drop = new GameObject("spawncoin");
        drop.Transform.SetParent(go.Transform, false);
        drop.Transform.LocalPosition = new Vector3(0, 0.2f, 0);
        pc.spawncoin = drop.Transform;

        var templates = go.Engine.Templates;
        pc.coinya = templates.Find(PlayerController.CoinTemplate);
        pc.kususpengecek = templates.Find(PlayerController.NameTagTemplate);
        pc.PlayerHit = templates.Find(PlayerController.HitEffectTemplate);
        pc.PlayerGetHealth = templates.Find(PlayerController.HealthEffectTemplate);
        pc.PlayerGetAmmo = templates.Find(PlayerController.AmmoEffectTemplate);
    }

    // A white downward triangle: the team call tints it.
    static readonly Lazy<Sprite> s_marker = new(() =>
    {
        const int n = 16;
        var t = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Row 0 is the bottom: the point faces down at the head.
                bool inside = Math.Abs(x - (n - 1) / 2f) <= y / 2f;
                t.SetPixel(x, y, inside ? Color.White : new Color(0, 0, 0, 0));
            }
        t.Apply();
        return Sprite.Create(t, 32f, "TeamMarker");
    });

    internal static AnimatorController ControllerFor(FighterDef def) => s_controllers.GetOrAdd(def, _ =>
    {
        var c = new AnimatorController(def.Key);
        foreach (var t in SharedTriggers.Concat(def.Triggers).Distinct()) c.AddTrigger(t);
        foreach (var b in SharedBools.Concat(def.Bools).Distinct()) c.AddBool(b);
        var idle = c.AddState("Idle", Clip(def.Key, "Idle", CharacterPose.Idle));
        var run = c.AddState("Run", Clip(def.Key, "Run", CharacterPose.Walk));
        var jump = c.AddState("Jump", Clip(def.Key, "Jump", CharacterPose.Jump));
        var hurt = c.AddState("Hurt", new AnimationClip("Hurt", 0.25f, loop: false).AddSpriteFrames(8f, SpriteFor(def.Key, CharacterPose.Hurt)));
        var dead = c.AddState("Dead", new AnimationClip("Dead", 0.5f, loop: true).AddSpriteFrames(2f, SpriteFor(def.Key, CharacterPose.Dead)));
        c.BaseLayer.DefaultState = idle;
        // The jump and the hurt pose never cut a clip that carries events; death cuts anything.
        EventClips.AddFree(c, jump, "Jump");
        EventClips.AddFree(c, hurt, "IsHurting");
        c.BaseLayer.AddAnyStateTransition(dead).If("IsDead");
        dead.Clip!.AddEvent(0f, nameof(PlayerController.tutupsemuahitbox));
        AddMoveParts(c, def);
        // Locomotion comes after the moves: a press plays at once, even while the fighter runs.
        idle.AddTransition(run).If("IsRunning");
        run.AddTransition(idle).IfNot("IsRunning");
        jump.AddTransition(idle).If("Grounded");
        hurt.AddTransition(idle).HasExitTime = true;
        dead.AddTransition(idle).If("HeLive");
        return c;
    });

    /// <summary>
    /// Adds a character's move clips, skill and ladder parts to a controller whose base layer holds its
    /// free poses (a custom character's too), then wires them so that nothing but death cuts a clip.
    /// </summary>
    public static void AddMoveParts(AnimatorController c, FighterDef def)
    {
        Action<AnimatorController, FighterDef>[] steps;
        lock (s_controllerSteps) steps = s_controllerSteps.ToArray();
        foreach (var step in steps) step(c, def);
        SkillParts.Extend(c, def);
        EventClips.Wire(c);
    }

    static AnimationClip Clip(string key, string name, CharacterPose pose)
    {
        var main = SpriteFor(key, pose);
        var second = pose == CharacterPose.Walk ? SpriteFor(key, CharacterPose.Idle) : main;
        return new AnimationClip(name, 0.5f, loop: true).AddSpriteFrames(6f, main, second);
    }

    /// <summary>The fighter's placeholder picture: shapes from its key, a colour of its own from its roster place.</summary>
    public static Sprite SpriteFor(string key, CharacterPose pose) => s_sprites.GetOrAdd((key, pose), k =>
    {
        int index = Math.Max(0, FighterTable.IndexOf(k.Item1));
        var texture = PlaceholderArt.Character(k.Item1, k.Item2, 64, PlaceholderArt.ColorForIndex(index));
        return Sprite.Create(texture, 48f, $"{k.Item1}_{k.Item2}");
    });
}
