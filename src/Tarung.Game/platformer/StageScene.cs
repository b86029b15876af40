/*
 * Builds the platformer stage in code, from colliders and sprites to panels and animation. Provide
 * hands the scene catalog two callbacks: RegisterTemplates prepares layers, key bindings and
 * templates for an engine, and Build creates the objects. The templates must be registered first,
 * because BuildPlayer and BuildEnemy look them up by name. Build makes the parts, then joins them
 * by giving StageLevel its references and attaching listeners. The animator controllers are
 * static, so stages built in the same process share them.
 */
using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Platformer;

/// <summary>
/// The platformer stage "Main": a 60-unit strip with platforms, the keyboard player at the left, three
/// enemies in their zone, five coins (the far-right one wins), the health bar, coin icons and three panels.
/// </summary>
public static class StageScene
{
    /// <summary>
    /// Build defines these same names again to get the layer numbers, so both places must use the
    /// constants.
    /// </summary>
    public const string PlayerLayer = "LocalPlayer";
    public const string ReachLayer = "EnemyReach";
    public const string BulletLayer = "Bullet";
    /// <summary>
    /// Names that tie a key to a button: RegisterTemplates binds Enter and M to them, and Panel
    /// gives them to the RESTART and MENU buttons.
    /// </summary>
    public const string RestartButton = "Stage.Restart";
    public const string MenuButton = "Stage.Menu";

    public const string BeamTemplate = "StageBeam";
    public const string EnemyBeamTemplate = "StageEnemyBeam";
    public const string BurstTemplate = "StageBurst";
    public const string DeathTemplate = "StagePlayerBurst";

    /// <summary>The stage's five clips; index 4 is the coin.</summary>
    public static readonly string[] Sounds = ["stage jump", "stage beam", "stage hurt", "stage enemy down", "stage coin"];

    /// <summary>
    /// Also where the camera rig starts and, through StageLevel.Start, the restart point.
    /// </summary>
    public static readonly Vector2 PlayerStart = new(-25f, 1f);
    public const float ZoneMinX = -10f, ZoneMaxX = 20f, ZoneMinY = -2f, ZoneMaxY = 8f;
    /// <summary>
    /// The ground's surface is at y = 0 and a body's box stands on its origin, so 0.5 starts each
    /// enemy half a unit above the ground.
    /// </summary>
    public static readonly Vector2[] EnemyStarts = [new(2f, 0.5f), new(9f, 0.5f), new(16f, 0.5f)];
    /// <summary>
    /// Top is the height of the walking surface, not the centre of the box; BuildWorld converts it.
    /// </summary>
    public static readonly (float X, float Top, float Width)[] Platforms = [(-14f, 3f, 4f), (-5f, 5.5f, 4f), (10f, 4f, 5f), (22f, 3f, 4f)];
    /// <summary>In the parent's order: the last one wins the stage.</summary>
    public static readonly Vector2[] Coins = [new(-20f, 1.2f), new(-14f, 4f), new(-5f, 6.5f), new(10f, 5f), new(27f, 1.2f)];
    public const float PlayerHP = 200f;

    static readonly Color Sky = new(0.11f, 0.13f, 0.24f, 1f);
    static readonly Color Earth = new(0.34f, 0.24f, 0.16f, 1f);
    static readonly Color Grass = new(0.42f, 0.75f, 0.32f, 1f);
    static readonly Color Gold = new(1f, 0.82f, 0.25f, 1f);
    static readonly Color Cream = new(0.96f, 0.93f, 0.84f, 1f);

    /// <summary>
    /// Call this before the stage is first loaded. StageLevel.ReStartGame loads by the same
    /// SceneName, so the two must stay in step.
    /// </summary>
    public static void Provide()
    {
        SceneCatalog.ProvideTemplates(RegisterTemplates);
        SceneCatalog.Provide(StageLevel.SceneName, _ => Build());
    }

    /// <summary>Layers, keys and templates the stage needs in every engine.</summary>
    static void RegisterTemplates(Engine.Engine engine)
    {
        engine.Layers.Define(PlayerLayer);
        engine.Layers.Define(ReachLayer);
        engine.Layers.Define(BulletLayer);
        engine.Input.Bindings.BindButton(RestartButton, Key.Enter);
        engine.Input.Bindings.BindButton(MenuButton, Key.M);

        engine.Templates.Register(BeamTemplate, go => Beam(go, new Color(0.45f, 0.95f, 1f, 1f)));
        engine.Templates.Register(EnemyBeamTemplate, go => Beam(go, new Color(1f, 0.35f, 0.3f, 1f)));
        engine.Templates.Register(BurstTemplate, go =>
        {
            Bursts.Add(go, duration: 0.1f, rate: 160f, lifetime: 0.25f, speed: 4f, size: 0.18f,
                new Color(1f, 0.8f, 0.3f, 1f), new Color(1f, 0.3f, 0.1f, 0f), order: 20);
            // The handler comes first so it has the source's own start-up play off before the source wakes.
            var handler = go.AddComponent<AudioSourceHandler>();
            var source = go.AddComponent<AudioSource>();
            source.Clip = StageArt.Sound("stage burst");
            // With this set, the handler's OnEnable plays the clip rather than stopping it,
            // drawing a new pitch and volume from these ranges each time the burst is switched on.
            handler.m_PlayOnStart = true;
            handler.m_RandomPitchMin = 0.8f;
            handler.m_RandomPitchMax = 1.2f;
            handler.m_RandomVolumeMin = 0.3f;
            handler.m_RandomVolumeMax = 0.5f;
        });
        engine.Templates.Register(DeathTemplate, go =>
        {
            var ps = Bursts.Add(go, duration: 0.3f, rate: 200f, lifetime: 0.9f, speed: 5f, size: 0.25f,
                new Color(0.6f, 0.9f, 1f, 1f), new Color(0.2f, 0.3f, 1f, 0f), order: 20);
            ps.Gravity = -6f;
        });
    }

    /// <summary>
    /// Only the look is set here: two points, narrowing from 0.12 to 0.05 and fading to 0.6 alpha.
    /// The positions of the points are left to the user of the template.
    /// </summary>
    static void Beam(GameObject go, Color color)
    {
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.StartWidth = 0.12f;
        line.EndWidth = 0.05f;
        line.StartColor = color;
        line.EndColor = color.WithAlpha(0.6f);
        line.SortingOrder = 15;
    }

    static void Build()
    {
        var engine = Engine.Engine.Current;
        int playerLayer = engine.Layers.Define(PlayerLayer);
        int reachLayer = engine.Layers.Define(ReachLayer);
        int bulletLayer = engine.Layers.Define(BulletLayer);
        // An enemy's reach is a trigger on its body, and the body hears its contacts: keep shots out of it.
        Physics2D.IgnoreLayerCollision(reachLayer, bulletLayer);

        // StageCamera moves the rig and the camera is its child, so the offset of 2.5 up and 10
        // back survives the follow. The backdrop hangs on the rig for the same reason.
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = new Vector3(PlayerStart.X, PlayerStart.Y, 0f);
        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.SetParent(rig.Transform, false);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 2.5f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 7.5f;
        camera.BackgroundColor = Sky;
        var fit = cameraObject.AddComponent<FitViewWidth>();
        // Repeats the camera's OrthographicSize of 7.5; change both together.
        fit.height = 7.5f;
        fit.minWidth = 20f;
        var backdrop = Sprite(rig.Transform, "Backdrop", StageArt.Backdrop("stage"), new Vector3(0f, 2.5f, 20f), -50);
        backdrop.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1f);

        BuildWorld();
        var zone = new GameObject("Zone") { Tag = EnemyMovement.ZoneTag };
        // The box is placed by its centre: (-10 + 20) / 2 = 5 and (-2 + 8) / 2 = 3, with a size of
        // 30 by 10.
        zone.Transform.Position = new Vector3((ZoneMinX + ZoneMaxX) / 2f, (ZoneMinY + ZoneMaxY) / 2f, 0f);
        var zoneBox = zone.AddComponent<BoxCollider2D>();
        zoneBox.Size = new Vector2(ZoneMaxX - ZoneMinX, ZoneMaxY - ZoneMinY);
        zoneBox.IsTrigger = true;
        var zoneLook = Sprite(zone.Transform, "Tint", StageArt.Block("zone", ZoneMaxX - ZoneMinX, ZoneMaxY - ZoneMinY,
            new Color(0.9f, 0.3f, 0.3f, 0.07f), new Color(0.9f, 0.3f, 0.3f, 0.25f)), new Vector3(0f, 0f, 5f), -40);
        _ = zoneLook;

        // The player is declared before the enemies: they look for it when they are made.
        var (player, playerAnim) = BuildPlayer(playerLayer);
        var playerHealth = player.GetComponent<Health>()!;

        var stage = new GameObject("Stage");
        var enemies = new List<Health>();
        // Being under Stage matters: StageLevel.Awake finds the enemies to revive by searching
        // that transform's children.
        for (int i = 0; i < EnemyStarts.Length; i++) enemies.Add(BuildEnemy(stage.Transform, i, reachLayer));

        var ui = BuildUi();

        var sfxObject = new GameObject("SFX");
        var sfx = sfxObject.AddComponent<StageSFX>();
        // The order of Sounds is the index used in the wiring below: 0 jump, 1 beam, 2 hurt, 3
        // enemy down. Index 4 is StageLevel.CoinSound, so a new clip belongs at the end.
        sfx.m_SFXs = Sounds.Select(StageArt.Sound).ToArray();

        var coins = new GameObject("Coins");
        var coinStays = new List<TriggerStayHandler>();
        // Creation order becomes sibling order, which AddCoin uses to choose the icon and to spot
        // the win. The winning flag only changes the coin's picture.
        for (int i = 0; i < Coins.Length; i++) coinStays.Add(BuildCoin(coins.Transform, i, i == Coins.Length - 1));

        var levelObject = new GameObject("Level");
        var level = levelObject.AddComponent<StageLevel>();
        // StageLevel.Awake reads m_Stage and m_Player, so they have to be set before it runs; a
        // later value would leave Enemys empty and PlayerHealth null.
        level.m_Stage = stage.Transform;
        level.m_Player = player.Transform;
        level.m_SFX = sfx;
        level.m_HpBar = ui.HpBar;
        level.m_CoinIcons = ui.CoinIcons;
        level.m_RestartPanel = ui.RestartPanel;
        level.m_WinPanel = ui.WinPanel;
        level.m_DiePanel = ui.DiePanel;

        rig.AddComponent<StageCamera>().m_Player = player.GetComponent<Rigidbody2D>();

        // Wiring the scene data would hold.
        playerHealth.m_OnDied.AddPersistentListener(playerAnim, nameof(PlayerAnimation.Kill));
        playerHealth.m_OnDied.AddListener(_ => Expend.TrySetActive(ui.DiePanel, true));
        // The revival comes two seconds after the death, and LoadDelay then hides the panel shown
        // by the listener above.
        playerHealth.m_OnDied.AddListener(_ => level.Load(2f));
        // FreshPlayerHP takes no argument: the event's value is dropped and the bar is worked out
        // from the health itself.
        playerHealth.m_OnTakeDamage.AddPersistentListener(level, nameof(StageLevel.FreshPlayerHP));
        // Only a positive amount counts as a hit; for zero or less there is no hurt sound.
        playerHealth.m_OnTakeDamage.AddListener(d => { if (d > 0f) sfx.PlaySound(2, 0.5f, 1f); });
        player.GetComponent<PlayerMovement>()!.m_OnJump.AddListener(() => sfx.PlaySound(0, 0.6f, 1f));
        player.GetComponent<PlayerAttackness>()!.m_OnAttack.AddListener(() => sfx.PlaySound(1, 0.25f, 1f));
        foreach (var enemy in enemies)
        {
            var e = enemy;
            // The dead enemy is switched off, not destroyed, so LoadDelay can bring the same
            // object back.
            e.m_OnDied.AddListener(t => Expend.TrySetActive(t, false));
            e.m_OnDied.AddListener(_ => sfx.PlaySound(3, 0.8f, 1f));
        }
        // TriggerStayHandler passes the toucher and then its own transform, the order AddCoin
        // expects.
        foreach (var stay in coinStays) stay.m_OnStay.AddListener(level.AddCoin);
        // The list holds the RESTART buttons of the pause and win panels; the death panel adds
        // none.
        foreach (var button in ui.RestartButtons) button.OnClick.AddPersistentListener(level, nameof(StageLevel.ReStartGame));
    }

    /// <summary>
    /// A centre of -6 and a height of 12 put the ground's surface at y = 0. The walls, centred at
    /// -31 and 31 and 2 wide, have their inner faces at -30 and 30, which gives the 60-unit strip.
    /// The ground is 61 wide, so it runs half a unit into each wall and leaves no gap at the
    /// corners.
    /// </summary>
    static void BuildWorld()
    {
        var world = new GameObject("World");
        Solid(world.Transform, "Ground", new Vector2(0f, -6f), new Vector2(61f, 12f), Earth, Grass);
        Solid(world.Transform, "WallLeft", new Vector2(-31f, 5f), new Vector2(2f, 34f), Earth, Earth);
        Solid(world.Transform, "WallRight", new Vector2(31f, 5f), new Vector2(2f, 34f), Earth, Earth);
        for (int i = 0; i < Platforms.Length; i++)
        {
            var (x, top, w) = Platforms[i];
            // The centre lies half the 0.6 thickness below the surface: a top of 3 gives a centre
            // of 2.7 and a box from 2.4 to 3.
            Solid(world.Transform, "Platform" + (i + 1), new Vector2(x, top - 0.3f), new Vector2(w, 0.6f), new Color(0.45f, 0.36f, 0.28f, 1f), Grass);
        }
    }

    static void Solid(Transform parent, string name, Vector2 centre, Vector2 size, Color fill, Color edge)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(centre, 0f);
        go.AddComponent<BoxCollider2D>().Size = size;
        // The numbered platforms share the art name "platform", while the ground and walls use
        // their own names.
        Sprite(go.Transform, "Look", StageArt.Block(name.StartsWith("Platform", StringComparison.Ordinal) ? "platform" : name, size.X, size.Y, fill, edge), Vector3.Zero, -10);
    }

    /// <summary>
    /// Higher orders draw in front. The stage uses -50 for the backdrop, -40 zone tint, -10 solids,
    /// 3 coins, 4 enemies, 5 player, 15 beams and 20 bursts; fit a new sprite into that ladder.
    /// </summary>
    static SpriteRenderer Sprite(Transform parent, string name, Sprite sprite, Vector3 local, int order)
    {
        var r = Child(parent, name, local).GameObject.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = order;
        return r;
    }

    static Transform Child(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go.Transform;
    }

    /// <summary>A body that does not tip over, its box standing on the object's origin.</summary>
    static Rigidbody2D UprightBody(GameObject go, float width, float height)
    {
        var body = go.AddComponent<Rigidbody2D>();
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        var shape = go.AddComponent<BoxCollider2D>();
        shape.Size = new Vector2(width, height);
        // Raising the box by half its height puts its bottom edge at the origin: the player's box
        // spans 0 to 1.4, so the object's position is where the feet are.
        shape.Offset = new Vector2(0f, height / 2f);
        return body;
    }

    static (GameObject Player, PlayerAnimation Anim) BuildPlayer(int layer)
    {
        var player = new GameObject("Player") { Tag = EnemyMovement.TargetTag, Layer = layer };
        player.Transform.Position = new Vector3(PlayerStart, 0f);
        var body = UprightBody(player, 0.8f, 1.4f);
        var hp = player.AddComponent<Health>();
        hp.m_HP = hp.m_MaxHP = PlayerHP;
        hp.m_Team = "Player";
        var move = player.AddComponent<PlayerMovement>();
        // The body takes its starting gravity from the movement component, so the number is kept
        // in one place.
        body.GravityScale = move.m_GravityScaleD;
        var attack = player.AddComponent<PlayerAttackness>();
        attack.m_Team = "Player";
        attack.m_Pivot = Child(player.Transform, "Pivot", new Vector3(0.45f, 0.8f, 0f));
        var templates = player.Engine.Templates;
        attack.m_BulletTrail = templates.Find(BeamTemplate);
        attack.m_Explosion = templates.Find(BurstTemplate);

        // Picture, animator and PlayerAnimation sit on a child object, so turning or scaling the
        // picture leaves the collider on the body alone.
        var look = Sprite(player.Transform, "Look", StageArt.Character("Stage Runner", CharacterPose.Idle, 1.6f), new Vector3(0f, 0.75f, 0f), 5).GameObject;
        look.AddComponent<Animator>().Controller = PlayerController();
        var anim = look.AddComponent<PlayerAnimation>();
        anim.m_DeathParticle = templates.Find(DeathTemplate);
        return (player, anim);
    }

    /// <summary>
    /// Returns the Health because Build attaches the death listeners through it. The index counts
    /// from zero but the names do not: index 0 makes Enemy1 with the art of Stage Grunt 1.
    /// </summary>
    static Health BuildEnemy(Transform stage, int index, int reachLayer)
    {
        var enemy = new GameObject("Enemy" + (index + 1)) { Tag = "Enemy" };
        enemy.Transform.SetParent(stage, false);
        enemy.Transform.Position = new Vector3(EnemyStarts[index], 0f);
        var body = UprightBody(enemy, 0.9f, 1.1f);
        var move = enemy.AddComponent<EnemyMovement>();
        body.GravityScale = move.m_GravityScaleD;
        var hp = enemy.AddComponent<Health>();
        hp.m_Team = "Enemy";
        var attack = enemy.AddComponent<EnemyAttackness>();
        attack.m_Team = "Enemy";
        attack.m_Pivot = Child(enemy.Transform, "Pivot", new Vector3(0.4f, 0.6f, 0f));
        var templates = enemy.Engine.Templates;
        attack.m_BulletTrail = templates.Find(EnemyBeamTemplate);
        attack.m_Explosion = templates.Find(BurstTemplate);

        var reach = new GameObject("Reach") { Layer = reachLayer };
        reach.Transform.SetParent(enemy.Transform, false);
        var reachBox = reach.AddComponent<BoxCollider2D>();
        reachBox.IsTrigger = true;
        // Reaches 4.5 units to either side of the enemy and, with the offset of 0.9, from 0.3
        // below its feet to 2.1 above them.
        reachBox.Size = new Vector2(9f, 2.4f);
        reachBox.Offset = new Vector2(0f, 0.9f);
        attack.m_AttackRange = reachBox;

        var look = Sprite(enemy.Transform, "Look", StageArt.Character("Stage Grunt " + (index + 1), CharacterPose.Walk, 1.3f), new Vector3(0f, 0.6f, 0f), 4).GameObject;
        look.AddComponent<Animator>().Controller = EnemyController(index);
        var anim = look.AddComponent<EnemyAnimation>();
        anim.m_AttackScaleMuti = new Vector2(1.1f, 1.3f);
        anim.m_AttackRotationMuti = new Vector2(-12f, 12f);
        anim.m_HPColorGreen = Color.White;
        anim.m_HPColorRed = new Color(1f, 0.25f, 0.2f, 1f);
        return hp;
    }

    static TriggerStayHandler BuildCoin(Transform parent, int index, bool winning)
    {
        var coin = new GameObject("Coin" + (index + 1)) { Tag = "StageCoin" };
        coin.Transform.SetParent(parent, false);
        coin.Transform.Position = new Vector3(Coins[index], 0f);
        var shape = coin.AddComponent<CircleCollider2D>();
        shape.Radius = 0.45f;
        shape.IsTrigger = true;
        var r = coin.AddComponent<SpriteRenderer>();
        r.Sprite = StageArt.Icon(winning ? "star coin" : "coin", winning ? 1.1f : 0.8f);
        r.SortingOrder = 3;
        // This must sit on the coin itself: the handler reports its own Transform, and AddCoin
        // reads the sibling index and the parent from that.
        return coin.AddComponent<TriggerStayHandler>();
    }

    /// <summary>
    /// Carries the pieces of the screen that Build has to hand to StageLevel or wire to it.
    /// </summary>
    sealed record Ui(Image HpBar, Image[] CoinIcons, GameObject RestartPanel, GameObject WinPanel, GameObject DiePanel, List<Button> RestartButtons);

    static Ui BuildUi()
    {
        var screen = UIKit.Screen("Canvas", GameTheme.Menu);

        var hpBack = screen.Panel("HpBack", new Color(0.05f, 0.05f, 0.08f, 0.8f)).At(Anchor.TopLeft, 320, 34, 24, 24);
        hpBack.Label("Label", "HP", GameTheme.Menu.Body.Coloured(Cream)).Fill(10, 0, 0, 0);
        var bar = hpBack.Picture("HpBar", StageArt.Dot).Fill(48, 6, 6, 6).Image;
        // The same green as StageLevel.m_HPColorGreen, with the fill at 1 below, so the bar shows
        // full health before the first FreshPlayerHP call.
        bar.Color = new Color(0.2f, 0.85f, 0.3f, 1f);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 1f;

        // Five icons 42 wide with four gaps of 8 need 5 * 50 - 8 = 242.
        var row = screen.Row("CoinIcons", spacing: 8).At(Anchor.TopRight, Coins.Length * 50f - 8f, 42, -24, 24);
        var icons = new Image[Coins.Length];
        for (int i = 0; i < icons.Length; i++)
        {
            bool winning = i == icons.Length - 1;
            icons[i] = row.Picture("CoinIcon" + (i + 1), StageArt.Icon(winning ? "star coin" : "coin", 1f)).Size(42, 42).Image;
            // A dark tint marks a coin not yet taken; AddCoin sets white, which shows the icon in
            // its own colours.
            icons[i].Color = new Color(0.25f, 0.25f, 0.3f, 0.8f);
        }

        screen.Label("Keys", "A/D or arrows  move     W/Space/Up/P  jump (twice)     O  beam\nR  back to the restart point     Esc  menu",
            GameTheme.Menu.Small.Sized(15).Coloured(Cream.WithAlpha(0.8f))).Edge(Anchor.Bottom, 46, 12);

        var buttons = new List<Button>();
        var restart = Panel(screen, "RestartPanel", "PAUSED", "Restart the stage, or leave it.", buttons, true);
        var win = Panel(screen, "WinPanel", "STAGE CLEAR", "You took the star coin.", buttons, true);
        var die = Panel(screen, "DiePanel", "DOWN!", "Back at the start in a moment.", buttons, false);
        return new Ui(bar, icons, restart, win, die, buttons);
    }

    /// <summary>
    /// Builds one panel. withButtons separates the pause and win panels, which are modal, darker
    /// and taller, from the death notice, which LoadDelay takes away. RESTART buttons go into the
    /// caller's list because StageLevel does not exist yet when the screen is built; MENU needs no
    /// stage and is wired here.
    /// </summary>
    static GameObject Panel(UINode screen, string name, string title, string message, List<Button> restartButtons, bool withButtons)
    {
        var shade = screen.Panel(name, new Color(0f, 0f, 0.03f, withButtons ? 0.6f : 0.3f));
        var card = shade.Panel("Card", (w, h) => MenuArt.Card(w, h, GameTheme.CardFill, Gold), 560, withButtons ? 300 : 180)
            .At(Anchor.Center, 560, withButtons ? 300 : 180);
        card.Label("Title", title, GameTheme.Menu.Title.Aligned(TextAnchor.MiddleCenter).Sized(48)).At(Anchor.Top, 520, 64, 0, 24);
        card.Label("Message", message, GameTheme.Menu.Body.Aligned(TextAnchor.MiddleCenter).Sized(20)).At(Anchor.Top, 520, 40, 0, 92);
        if (withButtons)
        {
            shade.GameObject.AddComponent<ModalPanel>();
            // Offsets of -135 and 135 put the two 240-wide buttons at -255 to -15 and 15 to 255,
            // 30 apart and inside the 560-wide card.
            var again = card.Button("Restart", "RESTART", 240, 60, GameTheme.Gold, RestartButton).At(Anchor.Top, 240, 60, -135, 190);
            restartButtons.Add(again.AsButton);
            var menu = card.Button("Menu", "MENU", 240, 60, GameTheme.Nav, MenuButton).At(Anchor.Top, 240, 60, 135, 190);
            var go = menu.GameObject.AddComponent<PindahScene>();
            go.scenebrapa = SceneNames.Levels;
            go.fast = true;
            menu.AsButton.OnClick.AddPersistentListener(go, nameof(PindahScene.pindahsceneclicked));
        }
        // Starts hidden: Escape, the last coin or the player's death turns the matching panel on.
        shade.GameObject.SetActive(false);
        return shade.GameObject;
    }

    /// <summary>
    /// Built once and then reused by later stages and other engines in the process, so a change to
    /// a returned controller would reach them too.
    /// </summary>
    static AnimatorController? s_player;
    static readonly Dictionary<int, AnimatorController> s_enemies = new();

    static AnimatorController PlayerController()
    {
        // One lock guards both caches, so two engines building the stage on different threads
        // cannot each make a controller.
        lock (s_enemies)
        {
            if (s_player is not null) return s_player;
            const string key = "Stage Runner";
            var c = new AnimatorController("stage runner");
            c.AddBool("Moving");
            c.AddBool("Jumping");
            c.AddFloat("SpeedY");
            c.AddFloat("AttackID");
            var idle = c.AddState("Idle", Clip(key, "Idle", 1.6f));
            var walk = c.AddState("Walk", Clip(key, "Walk", 1.6f));
            var jump = c.AddState("Jump", Clip(key, "Jump", 1.6f));
            // Clip loops the idle, walk and jump poses by itself; the attack has to ask for it.
            var attack = c.AddState("Attack", Clip(key, "Attack", 1.6f, loop: true));
            c.BaseLayer.DefaultState = idle;
            // The four conditions exclude each other, so at most one state is called for. With
            // Moving and Jumping true and AttackID 0 only Jump fits; an AttackID of 1 picks Attack
            // whatever the two flags say.
            c.BaseLayer.AddAnyStateTransition(attack).Greater("AttackID", 0.5f);
            c.BaseLayer.AddAnyStateTransition(jump).If("Jumping").Less("AttackID", 0.5f);
            c.BaseLayer.AddAnyStateTransition(walk).If("Moving").IfNot("Jumping").Less("AttackID", 0.5f);
            c.BaseLayer.AddAnyStateTransition(idle).IfNot("Moving").IfNot("Jumping").Less("AttackID", 0.5f);
            return s_player = c;
        }
    }

    static AnimatorController EnemyController(int index)
    {
        lock (s_enemies)
        {
            // There is one controller per index because each grunt has its own art name; a
            // reloaded stage finds them here.
            if (s_enemies.TryGetValue(index, out var c)) return c;
            string key = "Stage Grunt " + (index + 1);
            c = new AnimatorController("stage grunt");
            c.AddBool("Moving");
            var idle = c.AddState("Idle", Clip(key, "Idle", 1.3f));
            var walk = c.AddState("Walk", Clip(key, "Walk", 1.3f));
            c.BaseLayer.DefaultState = idle;
            idle.AddTransition(walk).If("Moving");
            walk.AddTransition(idle).IfNot("Moving");
            return s_enemies[index] = c;
        }
    }

    static AnimationClip Clip(string key, string state, float units, bool loop = false)
    {
        var pose = PlaceholderClips.PoseFor(state);
        var main = StageArt.Character(key, pose, units);
        // Walking alternates its own pose with the idle one; other poses show the same picture in
        // both frames.
        var second = pose == CharacterPose.Walk ? StageArt.Character(key, CharacterPose.Idle, units) : main;
        // The or-pattern is one test, so the clip loops when the caller asks for it or when the
        // pose is one of the three.
        return new AnimationClip(state, 0.5f, loop || pose is CharacterPose.Idle or CharacterPose.Walk or CharacterPose.Jump).AddSpriteFrames(6f, main, second);
    }
}
