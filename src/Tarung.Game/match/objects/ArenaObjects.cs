/*
 * Registers the missile, coin and target-remains templates and turns a scene's placement list into
 * live game objects. Register has to run before Furnish, because coins are instantiated from a
 * template and launchers and targets look theirs up while being built. Register ends with Check,
 * which compares the furnishing table with the game's scenes, sounds and tags and throws on any
 * mismatch. Furnish walks the list in order and calls one builder per kind; a builder adds
 * colliders, tag, picture and behaviour component under a common root. Animated pieces get
 * controllers made here, and the crate's clip calls back into its behaviour at the moments in
 * CrateTimes.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net.Client;

namespace Tarung.Game.Match.Objects;

/// <summary>
/// Builds the arena objects: the templates created at run time (missile, coin, target remains) and
/// the furnishing of an arena scene from <see cref="ArenaFurnishing"/>.
/// </summary>
public static class ArenaObjects
{
    /// <summary>
    /// These names are the keys for both registering and finding the templates, so use the
    /// constants on both sides.
    /// </summary>
    public const string MissileTemplate = "HomingMissile";
    public const string CoinTemplate = "Coin";
    public const string RemainsTemplate = "TargetRemains";

    /// <summary>Scene view ids of the shootable targets: their spin call must reach the same target on every client.</summary>
    public const int FirstTargetViewId = 950;

    /// <summary>The hazard tags a fighter reacts to.</summary>
    public static readonly string[] HazardTags = ["kunai", "deadly", ArenaObjectsTags.Armed];

    /// <summary>
    /// Sound names that Check requires in the sound library. A name left out of this list is not
    /// checked here.
    /// </summary>
    static readonly string[] Sounds = ["coins", "tring"];

    /// <summary>
    /// The templates go in first, since Check looks each of them up and reports a missing one. An
    /// exception from Check passes on to the caller.
    /// </summary>
    public static void Register(Engine.Engine engine)
    {
        engine.Templates.Register(MissileTemplate, BuildMissile);
        engine.Templates.Register(CoinTemplate, go => BuildCoin(go));
        engine.Templates.Register(RemainsTemplate, BuildRemains);
        Check(engine);
    }

    /// <summary>Fails loudly when the furnishing names a scene, sound or tag the game does not have, or a stage lacks its one finish line.</summary>
    public static void Check(Engine.Engine engine)
    {
        // Problems are collected rather than thrown one at a time, so a single exception lists
        // them all.
        var problems = new List<string>();
        var scenes = new HashSet<string>(Scenes.SceneNames.BuildOrder(), StringComparer.Ordinal);
        var sounds = new HashSet<string>(SoundLibrary.Names, StringComparer.Ordinal);
        foreach (var s in Sounds) if (!sounds.Contains(s)) problems.Add($"sound \"{s}\" is not in the sound list");
        foreach (var t in new[] { MissileTemplate, CoinTemplate, RemainsTemplate })
            if (engine.Templates.Find(t) is null) problems.Add($"template \"{t}\" is missing");
        foreach (var name in ArenaFurnishing.Scenes)
        {
            if (!scenes.Contains(name)) problems.Add($"{name}: no scene of that name");
            foreach (var p in ArenaFurnishing.For(name))
            {
                // The "or" joins the three kinds into one pattern, so the tag test applies to each
                // of them, not to Chaser alone.
                if (p.Kind is Piece.Trap or Piece.Spinner or Piece.Chaser && Array.IndexOf(HazardTags, p.Tag) < 0)
                    problems.Add($"{name}: {p.Kind} has the unknown hazard tag \"{p.Tag}\"");
                if (p.Kind == Piece.BlinkPad && p.Tag is not ("blinktoright" or "blinktoleft"))
                    problems.Add($"{name}: blink pad tag \"{p.Tag}\"");
                // Path[0] is the platform's starting point, so there has to be a second one for it
                // to travel to.
                if (p.Kind == Piece.MovingPlatform && p.Path.Length < 2) problems.Add($"{name}: a moving platform needs two waypoints");
            }
        }
        for (int stage = 0; stage < ArenaFurnishing.StageCount; stage++)
        {
            string name = ArenaFurnishing.StageScene(stage);
            var lines = ArenaFurnishing.For(name).Where(p => p.Kind == Piece.FinishLine).ToArray();
            // A stage without a table entry yields an empty list and so is reported here too.
            // Comparing Stage catches a finish line copied from another arena with its old number.
            if (lines.Length != 1 || lines[0].Stage != stage) problems.Add($"{name}: needs one finish line of stage {stage}");
            // The rightmost spawn point, x -30 with the present table, so a piece has to lie
            // beyond every starting fighter.
            float start = ArenaFurnishing.StageSpawns.Max(p => p.X);
            // Tests the piece's own point and each path point, strictly between the start and
            // FinishX (-30 to 37). Widths and a blink pad's destination are not part of the test.
            foreach (var p in ArenaFurnishing.For(name))
                if (p.Kind != Piece.FinishLine && p.Path.Append(new Vector2(p.X, p.Y)).Any(q => q.X <= start || q.X >= ArenaFurnishing.FinishX))
                    problems.Add($"{name}: {p.Kind} at x {p.X} is not on the way from the start to the finish");
            // The table holds stages by offline name only, so the online scene, which shares the
            // entry, needs its own test against the scene list.
            if (!scenes.Contains(name + "on")) problems.Add($"{name}on: no scene of that name");
        }
        if (problems.Count > 0) throw new InvalidOperationException("Arena furnishing check failed:\n  " + string.Join("\n  ", problems));
    }

    /// <summary>Places the scene's furnishing; an arena without an entry gets nothing.</summary>
    public static void Furnish(string sceneName) => Furnish(ArenaFurnishing.For(sceneName));

    /// <summary>Places the given pieces as an arena scene would.</summary>
    public static void Furnish(IReadOnlyList<Placement> placements)
    {
        // Returning before the root is made keeps arenas without furnishing free of an empty
        // object.
        if (placements.Count == 0) return;
        var root = new GameObject("ArenaObjects").Transform;
        Transform? cratePoints = null;
        // n numbers all pieces together, coins included, so names stay unique within a scene:
        // FinishLine0, MovingPlatform1. targets counts targets alone, for their view ids.
        int targets = 0, n = 0;
        foreach (var p in placements)
        {
            var at = new Vector3(p.X, p.Y, 0);
            string name = $"{p.Kind}{n++}";
            switch (p.Kind)
            {
                case Piece.FinishLine: FinishLine(root, name, at, p); break;
                case Piece.Coin: Place(root, GameObject.Instantiate(CoinTemplate, at, Quaternion.Identity)); break;
                case Piece.MovingPlatform: MovingPlatform(root, name, p); break;
                case Piece.BlinkPad: BlinkPad(root, name, at, p); break;
                case Piece.BlinkBox: BlinkBox(root, name, at); break;
                case Piece.BombCrate: BombCrate(root, name, at); break;
                case Piece.CratePoint:
                    // The first crate point creates the shared container, and later ones join it.
                    // Its cratespawn is given the container itself as the parent of the points, so
                    // nothing but points should be added under it.
                    if (cratePoints is null)
                    {
                        var points = Child(root, "CratePoints", Vector3.Zero);
                        points.AddComponent<cratespawn>().SpawnPointsParents = points.Transform;
                        cratePoints = points.Transform;
                    }
                    Child(cratePoints, name, at);
                    break;
                case Piece.Launcher: Launcher(root, name, at, p); break;
                case Piece.Spinner: Spinner(root, name, at, p); break;
                case Piece.Crumbler: Crumbler(root, name, at, p); break;
                // Ids follow list order: in Arena7 the target at x 2 gets 950 and the one at x 27
                // gets 951. Clients agree on them only if their placement lists have the targets
                // in the same order.
                case Piece.Target: Target(root, name, at, FirstTargetViewId + targets++); break;
                case Piece.Chaser: Chaser(root, name, at, p); break;
                case Piece.Trap: Trap(root, name, at, p); break;
                case Piece.Ledge: Ledge(root, name, at, p); break;
            }
        }
    }

    // ---- pieces ----

    static void FinishLine(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        var zone = go.AddComponent<BoxCollider2D>();
        zone.Size = p.Size;
        zone.IsTrigger = true;
        // Hands the stage number to the finish behaviour; Check makes sure it matches the scene.
        go.AddComponent<finishline>().isian = p.Stage;
        Art(go, ArenaObjectArt.Flag(), p.Size, 5);
    }

    static void MovingPlatform(Transform root, string name, Placement p)
    {
        // The mover stays at the origin so that path points can be used as local positions
        // unchanged. Platform and waypoints are siblings under it; waypoints placed under the
        // platform would travel along with it.
        var mover = Child(root, name, Vector3.Zero);
        var platform = Child(mover.Transform, "Platform", new Vector3(p.Path[0], 0));
        platform.Tag = "Platform";
        platform.Layer = GroundLayer();
        // Kinematic, so gravity and collisions do not push the platform off the path its script
        // follows.
        platform.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        platform.AddComponent<BoxCollider2D>().Size = p.Size;
        var look = Art(platform, PlaceholderArt.TileSprite("moving-platform"), p.Size, 1);
        look.Color = new Color(0.75f, 0.95f, 1f);
        var pm = mover.AddComponent<PlatformMover>();
        pm.platform = platform;
        for (int i = 0; i < p.Path.Length; i++) pm.myWaypoints.Add(Child(mover.Transform, "Waypoint" + i, new Vector3(p.Path[i], 0)));
    }

    static void Ledge(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        go.Tag = "Platform";
        go.Layer = GroundLayer();
        // A static body: the grapple's rope holds only on bodies.
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        go.AddComponent<BoxCollider2D>().Size = p.Size;
        var tile = PlaceholderArt.TileSprite(go.Engine.Scenes.ActiveScene.Name + ":ground");
        // The width is rounded to a number of tiles, at least one, and the tiles are stretched to
        // fill it exactly. A ledge 5 wide gets five tiles centred at -2, -1, 0, 1 and 2; one 2.4
        // wide would get two tiles of 1.2.
        int cols = Math.Max(1, (int)MathF.Round(p.Size.X));
        for (int c = 0; c < cols; c++)
            Art(go, tile, new Vector2(p.Size.X / cols, p.Size.Y), 0).Transform.LocalPosition = new Vector3(-p.Size.X / 2 + (c + 0.5f) * p.Size.X / cols, 0, 0);
    }

    static void BlinkPad(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        go.Tag = p.Tag;
        var zone = go.AddComponent<BoxCollider2D>();
        zone.Size = p.Size;
        zone.IsTrigger = true;
        go.AddComponent<kususblinker>().jaja = p.To;
        // The pad drawing fills only the bottom rows of a square picture, so the square is raised
        // until its lower edge meets the zone's. For a 1.2 by 0.4 pad the shift is 0.6 - 0.2 =
        // 0.4. The arrows come from the tag, so tag and destination have to agree.
        Art(go, ArenaObjectArt.Pad(p.Tag == "blinktoright"), new Vector2(p.Size.X, p.Size.X), 3).Transform.LocalPosition = new Vector3(0, p.Size.X / 2 - p.Size.Y / 2, 0);
    }

    static void BlinkBox(Transform root, string name, Vector3 at)
    {
        var go = Child(root, name, at);
        go.Tag = "Platform";
        go.Layer = GroundLayer();
        var body = go.AddComponent<Rigidbody2D>();
        // Rotation is frozen so the box stays upright when it is pushed or lands.
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.9f, 0.9f);
        go.AddComponent<ifboxkenablinker>();
        Art(go, ArenaObjectArt.BlinkBox(), new Vector2(0.9f, 0.9f), 2);
    }

    static void BombCrate(Transform root, string name, Vector3 at)
    {
        var go = Child(root, name, at);
        go.Layer = GroundLayer();
        var body = go.AddComponent<Rigidbody2D>();
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        // A little wider than the crate: a fighter that walks into the armed crate gets the blast.
        var reach = go.AddComponent<BoxCollider2D>();
        // Reaches 0.2 past the crate on each side and 0.1 above and below. The solid box stops a
        // fighter at the crate's face, which is already inside this zone.
        reach.Size = new Vector2(1.4f, 1.2f);
        reach.IsTrigger = true;
        // The renderer sits beside the Animator instead of on an Art child, because the crate's
        // clip swaps this sprite. The one-unit picture fits the 1 by 1 collider without scaling.
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Crate("idle");
        sprite.SortingOrder = 2;
        go.AddComponent<Animator>().Controller = CrateController();
        go.AddComponent<kususdestroyerlean>();
    }

    static void Launcher(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        var launcher = go.AddComponent<luncurkan>();
        // Looked up while building, so the missile template has to be registered by then.
        launcher.destroydia = go.Engine.Templates.Find(MissileTemplate);
        launcher.dimana = go.Transform;
        launcher.intnya = p.Value;
        Art(go, ArenaObjectArt.Launcher(), new Vector2(1.5f, 1.5f), 2);
    }

    static void Spinner(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        go.Tag = p.Tag;
        go.AddComponent<Rigidbody2D>().GravityScale = 0f;
        var zone = go.AddComponent<CircleCollider2D>();
        zone.Radius = 0.55f;
        zone.IsTrigger = true;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Blade();
        sprite.SortingOrder = 2;
        // The scale enlarges the zone along with the picture: 0.55 becomes 0.66. A blade placed
        // 0.4 above its ground therefore overlaps it.
        go.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);
        // Looping without a way back to Idle: once "jalan" is triggered the blade keeps spinning.
        go.AddComponent<Animator>().Controller = TwoFrameController("spinner", "jalan", ArenaObjectArt.Blade(0), ArenaObjectArt.Blade(1), loopForever: true);
        go.AddComponent<kenabaruputar>();
    }

    static void Crumbler(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        go.Tag = "Platform";
        go.Layer = GroundLayer();
        go.AddComponent<BoxCollider2D>().Size = p.Size;
        // Just above the block's top, so standing on it counts as touching it.
        var touch = go.AddComponent<BoxCollider2D>();
        // Being 0.2 taller and shifted up by 0.1, the zone shares the block's lower edge and ends
        // 0.2 above its top. For a block one unit high it spans -0.5 to 0.7 around the centre.
        touch.Size = new Vector2(p.Size.X, p.Size.Y + 0.2f);
        touch.Offset = new Vector2(0, 0.1f);
        touch.IsTrigger = true;
        go.AddComponent<penghancur>();
        Art(go, ArenaObjectArt.Crumble(), p.Size, 1);
    }

    static void Target(Transform root, string name, Vector3 at, int viewId)
    {
        var go = Child(root, name, at);
        var view = go.AddComponent<NetworkView>();
        // The id is set explicitly from the placement order, so that calls sent to this view find
        // the same target elsewhere.
        view.SetSceneViewId(viewId);
        var zone = go.AddComponent<CircleCollider2D>();
        zone.Radius = 0.6f;
        zone.IsTrigger = true;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Target();
        sprite.SortingOrder = 2;
        go.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
        // Not looping, so each "putar" trigger plays one spin of 0.8 s and returns to Idle.
        go.AddComponent<Animator>().Controller = TwoFrameController("target", "putar", ArenaObjectArt.Target(0), ArenaObjectArt.Target(1), loopForever: false);

        var bar = UIFactory.WorldCanvas("Bar", go.Transform, new Vector2(100, 12));
        bar.Transform.LocalPosition = new Vector3(0, 0.65f, 0);
        var back = UIFactory.Image(bar.Transform, "Back", Vector2.Zero, null, new Color(0.1f, 0.1f, 0.12f, 0.85f));
        back.RectTransform.Stretch();
        var fill = UIFactory.Image(bar.Transform, "PlayerHealthBar", Vector2.Zero, null, new Color(0.95f, 0.3f, 0.25f, 1f));
        // An inset of 1 on each side leaves the dark back visible as a frame around the bar.
        fill.RectTransform.Stretch(1, 1, 1, 1);
        // A filled image shows the share given by FillAmount; it starts at 1, a full bar.
        fill.Type = ImageType.Filled;
        fill.FillAmount = 1f;

        var target = go.AddComponent<musuhdetek>();
        // Needs the remains template registered beforehand, like the launcher's missile.
        target.destroyed = go.Engine.Templates.Find(RemainsTemplate);
        target.PlayerHealthBar = fill;
    }

    static void Chaser(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        // The tag is what makes contact harmful to a fighter, so it has to be one of HazardTags.
        go.Tag = p.Tag;
        var zone = go.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(0.9f, 0.8f);
        zone.IsTrigger = true;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Chaser();
        sprite.SortingOrder = 3;
        var c = new AnimatorController("chaser");
        // Two frames at 5 per second fill the 0.4 s loop exactly. It is the only state, so the
        // creature walks from the start.
        c.BaseLayer.DefaultState = c.AddState("Walk", new AnimationClip("Walk", 0.4f, loop: true).AddSpriteFrames(5f, ArenaObjectArt.Chaser(0), ArenaObjectArt.Chaser(1)));
        go.AddComponent<Animator>().Controller = c;
        go.AddComponent<Enemy1>().MoveSpeed = p.Value;
    }

    static void Trap(Transform root, string name, Vector3 at, Placement p)
    {
        var go = Child(root, name, at);
        go.Tag = p.Tag;
        var zone = go.AddComponent<BoxCollider2D>();
        zone.Size = p.Size;
        zone.IsTrigger = true;
        bool deadly = p.Tag == "deadly";
        // Each tile is about twice as wide as high, to keep the spikes' proportions: 2 by 0.5
        // gives two tiles, 1 by 0.5 gives one. The minimum of one keeps a narrow trap visible and
        // the division below valid.
        int count = Math.Max(1, (int)MathF.Round(p.Size.X / p.Size.Y / 2f));
        for (int i = 0; i < count; i++)
        {
            float w = p.Size.X / count;
            Art(go, ArenaObjectArt.Spikes(deadly), new Vector2(w, p.Size.Y), 2).Transform.LocalPosition = new Vector3(-p.Size.X / 2 + (i + 0.5f) * w, 0, 0);
        }
    }

    // ---- templates ----

    static void BuildMissile(GameObject go)
    {
        // Shares the hazard tag of the ordinary spikes and blades, so a fighter reacts to it by
        // the same tag.
        go.Tag = "kunai";
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        var zone = go.AddComponent<CircleCollider2D>();
        zone.Radius = 0.3f;
        zone.IsTrigger = true;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Missile();
        sprite.SortingOrder = 6;
        go.AddComponent<homingMissile>();
        // A missile that never meets anything must not fly forever.
        go.AddComponent<TimedRemoval>().timeToDestroy = 12f;
    }

    /// <summary>A coin: solid to the touch, on a static body so it hangs where it was put.</summary>
    static void BuildCoin(GameObject go)
    {
        go.Tag = "coin";
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        go.AddComponent<CircleCollider2D>().Radius = 0.3f;
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Coin();
        sprite.SortingOrder = 4;
        // Shrinks the collider with the picture: the radius 0.3 becomes 0.21.
        go.Transform.LocalScale = new Vector3(0.7f, 0.7f, 1f);
        var c = new AnimatorController("coin");
        c.BaseLayer.DefaultState = c.AddState("Turn", new AnimationClip("Turn", 0.6f, loop: true).AddSpriteFrames(3.3f, ArenaObjectArt.Coin(0), ArenaObjectArt.Coin(1)));
        go.AddComponent<Animator>().Controller = c;
        go.AddComponent<coinkusus>();
    }

    static void BuildRemains(GameObject go)
    {
        // Only a picture, with no body or collider, so the remains block nothing. Their scale of
        // 1.3 equals the target's, which keeps the two the same size.
        var sprite = go.AddComponent<SpriteRenderer>();
        sprite.Sprite = ArenaObjectArt.Remains();
        sprite.SortingOrder = 1;
        go.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
    }

    // ---- animation ----

    /// <summary>
    /// The crate's touch animation: a warning, then armed ("BoxMeledak"), then spent (a plain
    /// platform) until it is back at a crate point and idle again.
    /// </summary>
    internal static AnimatorController CrateController()
    {
        // One "Touched" clip drives both looks and behaviour. Armed and Spent each time a sprite
        // key and an event together, so the crate is shown armed from 0.6 to 1.2 s, just while its
        // behaviour treats it so. The events name methods of kususdestroyerlean, which therefore
        // has to sit on the Animator's object; nameof keeps the names right when a method is
        // renamed.
        var c = new AnimatorController("crate");
        c.AddTrigger("kesentuh");
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).AddSpriteFrames(1f, ArenaObjectArt.Crate("idle")));
        var touched = new AnimationClip("Touched", CrateTimes.End, loop: false)
            .AddSpriteKey(0f, ArenaObjectArt.Crate("warn")).AddSpriteKey(0.2f, ArenaObjectArt.Crate("idle"))
            .AddSpriteKey(0.4f, ArenaObjectArt.Crate("warn")).AddSpriteKey(CrateTimes.Armed, ArenaObjectArt.Crate("armed"))
            .AddSpriteKey(CrateTimes.Spent, ArenaObjectArt.Crate("spent"))
            .AddEvent(0f, nameof(kususdestroyerlean.Hentikanini))
            .AddEvent(CrateTimes.Armed, nameof(kususdestroyerlean.kesentuhpak))
            .AddEvent(CrateTimes.Spent, nameof(kususdestroyerlean.destroyskarang))
            .AddEvent(CrateTimes.Freed, nameof(kususdestroyerlean.janganpak));
        var boom = c.AddState("Touched", touched);
        c.BaseLayer.DefaultState = idle;
        c.BaseLayer.AddAnyStateTransition(boom).If("kesentuh");
        // Back to Idle once the whole clip has played, 1.4 s after the touch, so the event at
        // Freed comes first.
        boom.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    /// <summary>
    /// Builds an Idle state and a Spin state entered by the trigger from any state. The eight
    /// sprites at 10 per second fill the 0.8 s clip, so change frame count, rate and length
    /// together.
    /// </summary>
    static AnimatorController TwoFrameController(string name, string trigger, Sprite still, Sprite turned, bool loopForever)
    {
        var c = new AnimatorController(name);
        c.AddTrigger(trigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true).AddSpriteFrames(1f, still));
        var spin = c.AddState("Spin", new AnimationClip("Spin", 0.8f, loop: loopForever).AddSpriteFrames(10f, still, turned, still, turned, still, turned, still, turned));
        c.BaseLayer.DefaultState = idle;
        c.BaseLayer.AddAnyStateTransition(spin).If(trigger);
        // Only a one-time spin gets a way back to Idle; a looping one stays in Spin.
        if (!loopForever) spin.AddTransition(idle).AfterExitTime(1f);
        return c;
    }

    // ---- helpers ----

    static int GroundLayer() => Math.Max(0, LayerMask.NameToLayer(FighterTemplates.GroundLayer));

    static GameObject Child(Transform parent, string name, Vector3 at)
    {
        var go = new GameObject(name);
        // Parented first and positioned after, so the given point is relative to the parent. It
        // matches arena coordinates as long as the parent stays at the origin.
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = at;
        return go;
    }

    /// <summary>
    /// For objects already standing at their world position, such as instantiated coins: joining
    /// the root must not move them.
    /// </summary>
    static void Place(Transform parent, GameObject go) => go.Transform.SetParent(parent, true);

    /// <summary>The picture on a child, sized to the object, so scaling it never touches the colliders.</summary>
    static SpriteRenderer Art(GameObject go, Sprite sprite, Vector2 size, int order)
    {
        var art = new GameObject("Art");
        art.Transform.SetParent(go.Transform, false);
        // Sprites one unit across make the scale equal to the wanted size. The renderer is
        // returned so that callers can tint the picture or shift it, as tiled ledges and traps do.
        art.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        var sr = art.AddComponent<SpriteRenderer>();
        sr.Sprite = sprite;
        sr.SortingOrder = order;
        return sr;
    }
}

/// <summary>The tags arena objects set on themselves at run time.</summary>
public static class ArenaObjectsTags
{
    /// <summary>
    /// Takes the constant from the crate's behaviour, so the tag it puts on itself and the entry in
    /// HazardTags cannot drift apart.
    /// </summary>
    public const string Armed = kususdestroyerlean.ArmedTag;
}

/// <summary>Moments of the crate's touch animation (seconds after the touch).</summary>
public static class CrateTimes
{
    /// <summary>
    /// Keep the four moments in rising order, and Armed above 0.4, where the clip's last warning
    /// key sits.
    /// </summary>
    public const float Armed = 0.6f;
    public const float Spent = 1.2f;
    public const float Freed = 1.3f;
    /// <summary>
    /// Length of the clip; an event timed later than this would lie outside it.
    /// </summary>
    public const float End = 1.4f;
}
