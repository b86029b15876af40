/*
 * Registers with an engine what the offline battle loads by path: fighters, projectiles, pick-ups,
 * markers, bars, overlays and portraits. Register ties each path to a builder that assembles the
 * object from components, and ends with Check, which compares the tables with what was registered.
 * The builders share the layer, box and sorting choices made here, while LevelManager and
 * PowerupManager depend on the paths and on some child names. ShowWhileOn serves the fighters'
 * hitbox parts by keeping each swipe picture in step with its collider.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Offline;

/// <summary>The battle's templates, portraits, layers and keys, registered with every engine.</summary>
public static class OfflineContent
{
    /// <summary>
    /// LevelManager spells this prefix out itself when it creates fighters, so the two must be
    /// changed together.
    /// </summary>
    public const string CharacterPrefabs = "CharacterPrefabs/";
    public const string CharacterImages = "CharacterImages/";
    public const string MageBlast = "OfflineProjectiles/MageBlast";
    public const string MageBolt = "OfflineProjectiles/MageBolt";
    /// <summary>
    /// Heads, hitbox parts, projectiles and pick-ups: a layer rays pass by, whose members never meet one
    /// another, so bolts neither stop at a head nor wipe each other out in the air.
    /// </summary>
    public const int PartsLayer = 2;

    /// <summary>
    /// The order counts: KindOf casts a roster index modulo 3 to this type.
    /// </summary>
    public enum Kind { Knight, Rogue, Mage }

    /// <summary>The roster's kinds go Knight, Rogue, Mage in turn.</summary>
    public static Kind KindOf(string character)
    {
        // Index 4 gives 4 % 3 = 1, a Rogue, so reordering the roster changes how characters fight.
        // An unknown name has index -1 and is caught first, since -1 % 3 is -1 and matches no
        // kind.
        int i = Array.IndexOf(LevelSelectScript.characterOptions, character);
        return i < 0 ? Kind.Knight : (Kind)(i % 3);
    }

    /// <summary>
    /// The projectiles are registered ahead of the fighters because the mage's builder loads both
    /// of them. Check has to come last, since it loads what the lines before it registered.
    /// </summary>
    public static void Register(Engine.Engine engine)
    {
        OfflineKeys.Bind(engine.Input.Bindings);
        PhysicsModule.Of(engine).IgnoreLayerCollision(PartsLayer, PartsLayer);

        var t = engine.Templates;
        t.Register("MageBlast", BuildBlast, MageBlast);
        t.Register("MageBolt", BuildBolt, MageBolt);
        foreach (var name in LevelSelectScript.characterOptions)
        {
            var n = name;
            t.Register(CharacterPrefabs + n, go => BuildFighter(go, n), CharacterPrefabs + n);
        }
        for (int i = 0; i < ControlSlotsScript.SlotCount; i++)
        {
            // The builder needs its own copy: a for loop has one variable for all its rounds, so
            // builders run after the loop would see its final value as their slot.
            int slot = i;
            var path = "PlayerIndicators/Player" + i + "Indicator";
            t.Register(path, go => BuildIndicator(go, slot), path);
        }
        t.Register("PlayerIndicators/HealthBar", BuildHealthBar, "PlayerIndicators/HealthBar");
        Pickup<PowerupBurger>(t, "PowerupBurger");
        Pickup<PowerupSteroids>(t, "PowerupSteroids");
        Pickup<PowerupInvincible>(t, "PowerupInvincible");
        Pickup<PowerupFire>(t, "PowerupFire");
        // These three paths are the ones LevelManager.Start creates, the overlay before it looks
        // up the lives texts.
        t.Register("LivesOverlay", BuildLivesOverlay, "LivesOverlay");
        t.Register("PauseMenu", BuildPauseMenu, "PauseMenu");
        t.Register("ReviveMenu", BuildReviveMenu, "ReviveMenu");

        var sprites = RenderModule.For(engine).Sprites;
        sprites.Register(CharacterImages + "EmptySlot", EmptySlot());
        sprites.Register(CharacterImages + "RandomWhiteBackground", RandomSlot());
        foreach (var name in LevelSelectScript.characterOptions)
            sprites.Register(CharacterImages + name, PlaceholderArt.CharacterSprite(name, CharacterPose.Idle, 96, 96f));

        Check(engine);
    }

    /// <summary>Fails loudly when a table names a template, portrait or scene that is not there.</summary>
    static void Check(Engine.Engine engine)
    {
        var sprites = RenderModule.For(engine).Sprites;
        foreach (var name in LevelSelectScript.characterOptions)
        {
            if (engine.Templates.Load(CharacterPrefabs + name) is null) throw new InvalidOperationException("No fighter template for " + name);
            if (sprites.Load(CharacterImages + name) is null) throw new InvalidOperationException("No portrait for " + name);
        }
        foreach (var level in LevelSelectScript.Levels)
            if (Array.IndexOf(SceneNames.OfflineBattle, level) < 0) throw new InvalidOperationException("No scene named " + level);
        foreach (var level in OfflineLevels.All)
            if (Array.IndexOf(LevelSelectScript.Levels, level.Name) < 0) throw new InvalidOperationException("Level layout for unknown scene " + level.Name);
    }

    // ------------------------------------------------------------------ fighters

    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    /// <summary>
    /// Each sound is made on first use and then shared by all parts and fighters that ask for the
    /// same name.
    /// </summary>
    static AudioClip Clip(string name) => s_clips.GetOrAdd(name, SoundSynth.Effect);

    // Under half a unit wide each side, so the reach rays (half a unit out) start clear of the fighter itself.
    public static readonly Vector2 FighterBox = new(0.6f, 1.2f);

    /// <summary>
    /// Adds what all fighters have, then the components of the kind, then the head. Whether a
    /// person or a bot steers is left open: LevelManager adds PlayerMovement or Ai to the created
    /// fighter and gives it its battle name and lives, so one template serves both.
    /// </summary>
    static void BuildFighter(GameObject go, string name)
    {
        var kind = KindOf(name);
        go.Tag = "Player";
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = PlaceholderArt.CharacterSprite(name, CharacterPose.Idle, 64, OfflineArt.FighterPixelsPerUnit);
        sr.SortingOrder = 10;
        var body = go.AddComponent<Rigidbody2D>();
        body.Mass = 1f;
        // Keeps the box upright when the fighter is hit or lands on an edge.
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<BoxCollider2D>().Size = FighterBox;
        go.AddComponent<Animator>().Controller = OfflineArt.FighterController(name);
        var hurt = go.AddComponent<AudioSource>();
        hurt.PlayOnAwake = false;
        hurt.Clip = Clip("hurt");

        switch (kind)
        {
            case Kind.Knight:
                go.AddComponent<Knight>();
                go.AddComponent<KnightAttacks>();
                // The offset sets the part's inner edge at the edge of the body: 0.55 - 0.5 / 2 =
                // 0.3, half of FighterBox.X. The other three parts follow the same sum, so a
                // change to the box width calls for new offsets.
                Part<KnightAttack1Trigger>(go, "Attack1", new Vector2(0.55f, 0.05f), new Vector2(0.5f, 0.8f), new Color(0.85f, 0.9f, 1f, 1f));
                Part<KnightAttack2Trigger>(go, "Attack2", new Vector2(0.6f, 0.1f), new Vector2(0.6f, 1f), new Color(1f, 0.85f, 0.35f, 1f));
                break;
            case Kind.Rogue:
                go.AddComponent<Rogue>();
                go.AddComponent<RogueAttacks>();
                Part<RogueAttack1Trigger>(go, "Attack1", new Vector2(0.5f, 0f), new Vector2(0.4f, 0.5f), new Color(0.7f, 1f, 0.7f, 1f));
                Part<RogueAttack2Trigger>(go, "Attack2", new Vector2(0.6f, -0.05f), new Vector2(0.6f, 0.6f), new Color(0.6f, 1f, 0.85f, 1f));
                break;
            // Only Mage is left here, as KindOf yields no fourth kind. It gets no hitbox parts,
            // since its attacks are the two projectile templates.
            default:
                go.AddComponent<Mage>();
                var attacks = go.AddComponent<MageAttacks>();
                attacks.mageAttack1Prefab = go.Engine.Templates.Load(MageBlast);
                attacks.mageAttack2Prefab = go.Engine.Templates.Load(MageBolt);
                break;
        }

        // The head: off "Player" and on a layer that projectiles and rays pass by.
        var head = new GameObject("Head") { Layer = PartsLayer };
        head.Transform.SetParent(go.Transform, false);
        // The centre is at 0.6 + 0.05 = 0.65 and the box is 0.2 high, so it reaches from 0.55 to
        // 0.75: slightly into the body and 0.15 above it. Its width of 0.42 leaves the shoulders
        // free.
        head.Transform.LocalPosition = new Vector3(0, FighterBox.Y / 2f + 0.05f, 0);
        var headBox = head.AddComponent<BoxCollider2D>();
        headBox.Size = new Vector2(FighterBox.X * 0.7f, 0.2f);
        headBox.IsTrigger = true;
        head.AddComponent<HeadCollision>();
    }

    /// <summary>
    /// Builds one hitbox as a child of the fighter, with the tag as its name too. Collider and
    /// picture both start off; from then on the picture follows the collider through ShowWhileOn,
    /// so only the collider needs switching.
    /// </summary>
    static void Part<T>(GameObject fighter, string tag, Vector2 at, Vector2 size, Color color) where T : AttackTriggerBase, new()
    {
        var part = new GameObject(tag) { Tag = tag, Layer = PartsLayer };
        part.Transform.SetParent(fighter.Transform, false);
        part.Transform.LocalPosition = new Vector3(at, 0);
        var box = part.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = true;
        box.Enabled = false;
        var sound = part.AddComponent<AudioSource>();
        sound.PlayOnAwake = false;
        sound.Clip = Clip(tag == "Attack1" ? "swing" : "slash");
        part.AddComponent<T>();
        var sr = part.AddComponent<SpriteRenderer>();
        // Scales the 48 pixel picture to the longer side of the box: 0.5 by 0.8 gives 60 pixels
        // per unit, so a swipe 0.8 units across.
        sr.Sprite = OfflineArt.Slash(fighter.Name + tag, color, 48, 48f / MathF.Max(size.X, size.Y));
        sr.SortingOrder = 11;
        sr.Enabled = false;
        part.AddComponent<ShowWhileOn>();
    }

    static void BuildBlast(GameObject go)
    {
        go.Layer = PartsLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = OfflineArt.Orb("blast", new Color(1f, 0.95f, 0.6f, 1f), new Color(0.9f, 0.3f, 1f, 1f), 40, 40f);
        sr.SortingOrder = 12;
        var body = go.AddComponent<Rigidbody2D>();
        // A kinematic body is not moved by gravity or by collisions, and the trigger below reports
        // contacts without pushing anyone.
        body.BodyType = RigidbodyType2D.Kinematic;
        var c = go.AddComponent<CircleCollider2D>();
        // The picture is 40 pixels at 40 per unit, so its radius is 0.5; the hit circle ends just
        // inside the faded rim.
        c.Radius = 0.45f;
        c.IsTrigger = true;
        go.AddComponent<MageAttack1Trigger>();
    }

    static void BuildBolt(GameObject go)
    {
        go.Layer = PartsLayer;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = OfflineArt.Bolt("bolt", new Color(0.4f, 0.85f, 1f, 1f), new Color(0.3f, 0.4f, 1f, 1f), 48, 20, 40f);
        sr.SortingOrder = 12;
        var body = go.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Kinematic;
        var c = go.AddComponent<CircleCollider2D>();
        // The picture is 1.2 by 0.5 units, so this circle, 0.4 across, stays within its height.
        c.Radius = 0.2f;
        c.IsTrigger = true;
        go.AddComponent<MageAttack2Trigger>();
    }

    // ------------------------------------------------------------------ pick-ups

    public static readonly Vector2 PickupBox = new(0.5f, 0.5f);

    // The box is a trigger: fighters walk through a pick-up and take it, nobody stands on it.
    static void Pickup<T>(TemplateRegistry t, string name) where T : PowerupBase, new()
    {
        // Built from PowerupManager's own prefix, so that registration and loading cannot drift
        // apart.
        var path = PowerupManager.Prefabs + name;
        t.Register(name, go =>
        {
            go.Layer = PartsLayer;
            var sr = go.AddComponent<SpriteRenderer>();
            // 32 / 0.5 is 64 pixels per unit, which makes the icon exactly as wide as the box that
            // picks it up.
            sr.Sprite = PlaceholderArt.IconSprite(name, 32, 32f / PickupBox.X);
            // Drawing order from back to front: pick-ups 9, fighters 10, swipes 11, projectiles
            // 12, markers and bar backs 20, bar fills 21.
            sr.SortingOrder = 9;
            var box = go.AddComponent<BoxCollider2D>();
            box.Size = PickupBox;
            box.IsTrigger = true;
            go.AddComponent<T>();
        }, path);
    }

    // ------------------------------------------------------------------ markers and bars

    static void BuildIndicator(GameObject go, int slot)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = OfflineArt.Marker(slot);
        sr.SortingOrder = 20;
    }

    static void BuildHealthBar(GameObject go)
    {
        var back = go.AddComponent<SpriteRenderer>();
        // 80 pixels at 50 per unit make 1.6 units; LevelManager.Place relies on that width when it
        // shifts the bar left by 0.8.
        back.Sprite = OfflineArt.Bar("back", new Color(0.1f, 0.05f, 0.05f, 0.85f), 80, 10, 50f);
        back.SortingOrder = 20;
        // LevelManager.Place finds the fill by this name and scales it in x, so renaming it would
        // leave the bar full.
        var fill = new GameObject("RemainingHealthBar");
        fill.Transform.SetParent(go.Transform, false);
        // At 0.6 of the back's height, a strip of the back shows above and below the fill. Place
        // sets the same 0.6 on each update.
        fill.Transform.LocalScale = new Vector3(1, 0.6f, 1);
        var sr = fill.AddComponent<SpriteRenderer>();
        sr.Sprite = OfflineArt.Bar("fill", new Color(0.25f, 0.9f, 0.35f, 1f), 80, 10, 50f);
        sr.SortingOrder = 21;
    }

    // ------------------------------------------------------------------ overlays

    static void BuildLivesOverlay(GameObject go)
    {
        var page = OfflineUi.CanvasOn(go, 5).Page();
        for (int i = 0; i < ControlSlotsScript.SlotCount; i++)
        {
            // LevelManager looks these labels up by name and switches on those of filled slots.
            // Rows are 24 apart, so slot 3 sits at 82.
            var text = OfflineUi.Label(page, "Player" + i + "Lives", "", 14, 10 + i * 24, 260, 22, 17, OfflineArt.SlotColor(i), TextAnchor.MiddleLeft);
            text.Enabled = false;
        }
    }

    // The menus are dialogs: while one shows, only its own buttons answer keys.
    static void BuildPauseMenu(GameObject go)
    {
        var screen = OfflineUi.CanvasOn(go, 30);
        go.AddComponent<ModalPanel>();
        OfflineUi.Shade(screen, OfflineUi.Dim);
        var page = screen.Page();
        // Added before the buttons, because each of them takes this component and the name of the
        // method to call on it.
        var menu = go.AddComponent<PauseMenuScript>();
        OfflineUi.Panel(page, "Panel", 440, 170, 400, 380, OfflineUi.Card);
        OfflineUi.Label(page, "Title", "PAUSED", 440, 195, 400, 60, 44, MenuArt.Gold);
        OfflineUi.KeyButton(page, "ResumeButton", "RESUME", OfflineKeys.Resume, 480, 280, 320, 60, menu, nameof(PauseMenuScript.ReturnToGameButtonClicked));
        OfflineUi.KeyButton(page, "SelectButton", "CHARACTER SELECT", OfflineKeys.Select, 480, 360, 320, 60, menu, nameof(PauseMenuScript.ExitToCharacterSelectButtonClicked));
        OfflineUi.KeyButton(page, "QuitButton", "QUIT GAME", OfflineKeys.Quit, 480, 440, 320, 60, menu, nameof(PauseMenuScript.ExitGameButtonClicked));
        // The menu is created with the level but stays hidden until LevelManager stops the clock
        // and enables its canvas.
        go.GetComponent<Canvas>()!.Enabled = false;
    }

    static void BuildReviveMenu(GameObject go)
    {
        var screen = OfflineUi.CanvasOn(go, 31);
        go.AddComponent<ModalPanel>();
        OfflineUi.Shade(screen, OfflineUi.Dim);
        var page = screen.Page();
        var revive = go.AddComponent<ReviveMenuScript>();
        OfflineUi.Panel(page, "Panel", 400, 220, 480, 260, OfflineUi.Card);
        OfflineUi.Label(page, "Title", "YOU WENT DOWN", 400, 245, 480, 60, 40, MenuArt.Gold);
        OfflineUi.Label(page, "Hint", "Back in at a spawn point with full health", 400, 305, 480, 30, 18, MenuArt.Muted);
        // Leads through ReviveMenuScript to the level's revivemenuyah, which finds the clock
        // stopped and so closes the menu and resumes play.
        OfflineUi.KeyButton(page, "ReviveButton", "REVIVE", OfflineKeys.Revive, 480, 360, 320, 70, revive, nameof(ReviveMenuScript.Revive), fontSize: 26);
        go.GetComponent<Canvas>()!.Enabled = false;
    }

    // ------------------------------------------------------------------ portraits

    static Sprite EmptySlot()
    {
        var t = new Texture2D(96, 96, "EmptySlot");
        t.Fill(new Color(0.12f, 0.12f, 0.16f, 1f));
        var line = new Color(0.4f, 0.4f, 0.48f, 1f);
        for (int i = 8; i < 88; i++)
        {
            t.FillRect(i, i, 3, 3, line);
            // Mirrors the block above to draw the second diagonal of the cross: at i = 8 the first
            // covers columns 8 to 10 and this one 85 to 87.
            t.FillRect(95 - i - 2, i, 3, 3, line);
        }
        t.Apply();
        return Sprite.Create(t, 96f, "EmptySlot");
    }

    static Sprite RandomSlot()
    {
        var t = new Texture2D(96, 96, "RandomWhiteBackground");
        t.Fill(new Color(0.95f, 0.95f, 0.97f, 1f));
        var ink = new Color(0.35f, 0.38f, 0.5f, 1f);
        // A question mark made of blocks.
        t.FillRect(32, 18, 32, 8, ink);
        t.FillRect(58, 22, 8, 22, ink);
        t.FillRect(44, 42, 20, 8, ink);
        t.FillRect(44, 46, 8, 16, ink);
        // The stem ends at row 62, so six empty rows set the dot apart from it.
        t.FillRect(44, 68, 8, 8, ink);
        t.Apply();
        return Sprite.Create(t, 96f, "RandomWhiteBackground");
    }
}

/// <summary>Shows a hitbox part's swipe while its collider is on.</summary>
public sealed class ShowWhileOn : Component
{
    BoxCollider2D? _box;
    SpriteRenderer? _sprite;

    public override void Awake()
    {
        _box = GetComponent<BoxCollider2D>();
        _sprite = GetComponent<SpriteRenderer>();
    }

    /// <summary>
    /// Runs after the Update calls of the frame, so a collider switched there shows or hides its
    /// swipe in that same frame.
    /// </summary>
    public override void LateUpdate()
    {
        if (_box is not null && _sprite is not null) _sprite.Enabled = _box.Enabled;
    }
}
