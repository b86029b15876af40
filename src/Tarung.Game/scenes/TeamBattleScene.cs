/*
 * Assembles the team-battle parts of an arena in code and registers the templates that are spawned
 * during play. Add builds the page panels, zones, bases, notices and crystal points, and hands the
 * references to the GameManager, which must already exist along with the HUD. UsePanels then ties
 * character names to move panels, while AddSupplies stands apart and can serve an arena without
 * teams. RegisterTemplates must have run before a crystal, supply or broken-bits template is
 * instantiated, because the scene objects refer to them only by name. Red objects sit at negative
 * x and blue ones mirror them at positive x.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.Match;
using Tarung.Game.UI;
using Tarung.Net.Client;

namespace Tarung.Game.Scenes;

/// <summary>
/// What the team scenes add to an arena: the team choice, the countdowns, the team zones and
/// notices, the two bases and the crystal points; and the supply drops every arena but the
/// custom one has.
/// </summary>
public static class TeamBattleScene
{
    /// <summary>
    /// These scene objects are built locally rather than spawned, so each takes a fixed view id.
    /// The ids must differ from one another and agree between all players of a room.
    /// </summary>
    public const int SupplyViewId = 901;
    public const int RedBaseViewId = 902;
    public const int BlueBaseViewId = 903;
    /// <summary>
    /// Template names, used as keys: RegisterTemplates binds them to builders, and SupplyList and
    /// brokenbits hold the same strings.
    /// </summary>
    public const string SupplyAmmo = "SupplyAmmo";
    public const string SupplyPotion = "SupplyPotion";
    public const string BrokenBits = "BaseBits";

    static readonly Color RedColor = new(0.9f, 0.25f, 0.25f, 1f);
    static readonly Color BlueColor = new(0.25f, 0.45f, 0.95f, 1f);

    static readonly Vector2[] DropPoints = [new(-14, 6), new(14, 6), new(0, 7.5f), new(-7, 10), new(7, 10), new(0, 12)];

    /// <summary>
    /// The HUD's win and los must be set before this call, since their values are copied into
    /// TeamResult here.
    /// </summary>
    public static void Add(UINode page, GameManager gm, UIManager hud)
    {
        var choice = page.Panel("buttonnya", new Color(0.05f, 0.05f, 0.1f, 0.7f)).At(Anchor.Bottom, 560, 120, 0, -12);
        var red = choice.Button("buttonteammerah", "RED TEAM", 220, 56, TeamStyle(RedColor), ScreenKeys.JoinRed).At(Anchor.Left, 220, 56, 16, -10);
        var blue = choice.Button("buttonteambiru", "BLUE TEAM", 220, 56, TeamStyle(BlueColor), ScreenKeys.JoinBlue).At(Anchor.Right, 220, 56, -16, -10);
        // The listener is bound by method name; nameof makes a rename of the GameManager method
        // carry over to this binding.
        red.AsButton.OnClick.AddPersistentListener(gm, nameof(GameManager.akumautimmerah));
        blue.AsButton.OnClick.AddPersistentListener(gm, nameof(GameManager.akumautimbiru));
        var countStyle = new TextStyle(22, MenuArt.Cream, TextAnchor.MiddleCenter);
        gm.textteamred = choice.Label("textteamred", "0", countStyle).At(Anchor.BottomLeft, 220, 30, 16, -4).Text;
        gm.textteamblue = choice.Label("textteamblue", "0", countStyle).At(Anchor.BottomRight, 220, 30, -16, -4).Text;
        gm.buttonnya = choice.GameObject;
        gm.buttonteammerah = red.GameObject;
        gm.buttonteambiru = blue.GameObject;
        gm.btnmerah = red.AsButton;
        gm.btnbiru = blue.AsButton;
        // These are the same two objects as buttonteammerah and buttonteambiru, so switching one
        // field's object on or off also changes what the other field sees.
        gm.btngomerah = red.GameObject;
        gm.btngobiru = blue.GameObject;

        gm.panelanimatxt = page.Label("panelanimatxt", "Choose a team: a button, or walk into a coloured zone",
            new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Bottom, 760, 34, 0, -140).GameObject;
        gm.waktununggu = page.Label("waktununggu", "", new TextStyle(20, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, 200, 28, 0, 46).Text;

        var auto = page.Panel("paneltayangkanautostarttimer", new Color(0.05f, 0.05f, 0.1f, 0.8f)).At(Anchor.Top, 320, 70, 0, 80);
        auto.Label("Caption", "The battle starts in", new TextStyle(18, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, 300, 24, 0, 4);
        gm.texthealt = auto.Label("texthealt", "", new TextStyle(22, MenuArt.Gold, TextAnchor.MiddleCenter)).At(Anchor.Center, 80, 26, 0, 4).Text;
        var bar = auto.Panel("PlayerHealthBar", MenuArt.Gold).At(Anchor.Bottom, 280, 8, 0, -6).Image;
        // The Filled type lets the bar show a fraction of its width instead of being resized.
        bar.Type = ImageType.Filled;
        gm.PlayerHealthBar = bar;
        auto.GameObject.SetActive(false);
        gm.paneltayangkanautostarttimer = auto.GameObject;

        // An empty object with no visuals: it gives the GameManager something to switch on and off
        // without changing the screen.
        var control = new GameObject("panelgamecontrol");
        control.SetActive(false);
        gm.panelgamecontrol = control;

        var result = new GameObject("TeamResult").AddComponent<TeamResult>();
        result.win = hud.win;
        result.lose = hud.los;

        // Red comes first and blue second; keep that order. Each point lies 4.5 units from its
        // base towards the centre, 18 against 22.5.
        gm.spawnpointnya = [Point("CrystalPointRed", new Vector2(-18, 1.6f)), Point("CrystalPointBlue", new Vector2(18, 1.6f))];
        Zone("TeamZoneRed", new Vector2(-10, 1.5f), TeamNames.Red, RedColor, gm);
        Zone("TeamZoneBlue", new Vector2(10, 1.5f), TeamNames.Blue, BlueColor, gm);
        Base<baseyow>("baseyow", new Vector2(-22.5f, 1.5f), RedColor, RedBaseViewId, red: true);
        Base<basebiru>("basebiru", new Vector2(22.5f, 1.5f), BlueColor, BlueBaseViewId, red: false);
        // A notice trigger is 4 wide, so the blue one spans x 17.5 to 21.5 and ends where the
        // 2-wide base box at 22.5 begins. It therefore covers the approach to the base, crystal
        // point included.
        Notice(page, "NoticeRed", new Vector2(-19.5f, 2f), red: true);
        Notice(page, "NoticeBlue", new Vector2(19.5f, 2f), red: false);

        new GameObject("TeamWaitStart").AddComponent<TeamWaitStart>().match = gm;
    }

    /// <summary>
    /// The character objects are the arena's move panels of the same names: the controller leaves them
    /// off in a team battle, and the team start switches on the local character's.
    /// </summary>
    public static void UsePanels(GameManager gm, BtnController controller)
    {
        // Needs the controller's move panels to exist already. A missing panel throws while the
        // scene is being built, instead of leaving a character without its object until the battle
        // starts.
        foreach (var (_, name) in TeamCharacters.Rows)
        {
            string panel = TeamCharacters.PanelOf(name);
            if (MovePanelHud.PanelNamed(controller, panel) is not { } go) throw new InvalidOperationException($"no move panel {panel} for the character object {name}");
            gm.characterObjects[name] = go;
        }
    }

    /// <summary>
    /// The with expression makes a copy, so the shared lobby style keeps its own face and fill.
    /// </summary>
    static ButtonStyle TeamStyle(Color c) => GameTheme.Lobby.Accent with { Face = null, Fill = c };

    static Transform Point(string name, Vector2 at)
    {
        var p = new GameObject(name);
        p.Transform.Position = new Vector3(at, 0);
        return p.Transform;
    }

    static void Zone(string name, Vector2 at, string team, Color color, GameManager gm)
    {
        var go = new GameObject(name);
        // Listed with the GameManager so that it can reach the zones as a group.
        gm.teamZones.Add(go);
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(3, 3);
        box.IsTrigger = true;
        var sr = go.AddComponent<SpriteRenderer>();
        // A 4-pixel picture at 4/3 pixels per unit is 3 units wide, the same as the trigger box.
        // Change both together.
        sr.Sprite = Sprite.Create(PlaceholderArt.Solid(4, color), 4f / 3f);
        sr.Color = new Color(color.R, color.G, color.B, 0.3f);
        sr.SortingOrder = -5;
        var zone = go.AddComponent<pensetteamnya>();
        zone.teamapa = team;
    }

    /// <summary>
    /// Joins a hidden label on the screen page to a trigger in the world. The component gets the
    /// label and exactly one of its two team flags.
    /// </summary>
    static void Notice(UINode page, string name, Vector2 at, bool red)
    {
        var panel = page.Label(name + "Panel", "Guard your base!", new TextStyle(26, red ? RedColor : BlueColor, TextAnchor.MiddleCenter)).At(Anchor.Center, 420, 40, 0, 120);
        panel.GameObject.SetActive(false);
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(4, 4);
        box.IsTrigger = true;
        var n = go.AddComponent<pencekpenymangat>();
        n.panelpenymangat = panel.GameObject;
        n.merah = red;
        n.biru = !red;
    }

    /// <summary>
    /// Builds one base for either team; T picks the team's component, and red sets the two opposite
    /// flags on the shared TeamBase.
    /// </summary>
    static void Base<T>(string name, Vector2 at, Color color, int viewId, bool red) where T : TeamBase, new()
    {
        var go = new GameObject(name);
        // Inactive until the view id, the fields and the observed component are all in place, so
        // nothing on the base starts half configured.
        go.SetActive(false);
        go.Transform.Position = new Vector3(at, 0);
        var view = go.AddComponent<NetworkView>();
        view.SetSceneViewId(viewId);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(2, 3);
        box.IsTrigger = true;
        // The picture is a child so that its 2 by 3 scale does not stretch the bars and pieces.
        // The 32-pixel tile at 32 pixels per unit is 1 unit square, so the scale alone makes it
        // match the collider.
        var look = new GameObject("Look");
        look.Transform.SetParent(go.Transform, false);
        look.Transform.LocalScale = new Vector3(2, 3, 1);
        var sr = look.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(PlaceholderArt.Tile(name, 32, color), 32f);
        var pieces = new GameObject("pecahan");
        pieces.Transform.SetParent(go.Transform, false);
        var b = go.AddComponent<T>();
        b.inimerah = red;
        b.inibiru = !red;
        b.pecahan = pieces.Transform;
        b.brokenbits = BrokenBits;
        b.PlayerHit = Fighter.PlayerController.HitEffectTemplate;
        // The renderer sits on the child, not beside this component, so it is handed over
        // explicitly.
        b.m_Renderer = sr;
        b.col = box;
        var canvas = UIFactory.WorldCanvas("Bars", go.Transform, new Vector2(200, 40));
        canvas.Transform.LocalPosition = new Vector3(0, 2f, 0);
        // The bars are 12 high and centred 16 apart, which leaves a gap of 4 between them.
        b.PlayerHealthBar = Bar(canvas.Transform, "PlayerHealthBar", color, 8);
        b.PlayerHealthBar2 = Bar(canvas.Transform, "PlayerHealthBar2", MenuArt.Gold, -8);
        // Registers the base component with its view, which must come after AddComponent and
        // before activation.
        view.Observe(b);
        go.SetActive(true);
    }

    static Image Bar(Transform parent, string name, Color color, float y)
    {
        var img = UIFactory.Panel(parent, name, new Vector2(200, 12), color);
        img.Type = ImageType.Filled;
        img.RectTransform.AnchoredPosition = new Vector2(0, y);
        return img;
    }

    /// <summary>The supply drops of an arena: six points above the platforms.</summary>
    public static void AddSupplies(IReadOnlyList<Vector2>? points = null)
    {
        // Only null selects the default six points; an empty list is kept and gives no drop
        // points.
        points ??= DropPoints;
        var parent = new GameObject("SupplyDropParents");
        for (int i = 0; i < points.Count; i++)
        {
            var p = new GameObject("DropPoint" + i);
            p.Transform.SetParent(parent.Transform, false);
            // The parent stays at the origin, so these local positions are also world positions.
            p.Transform.LocalPosition = new Vector3(points[i], 0);
        }
        var go = new GameObject("SupplyManager");
        // The view id, the drop parent and the supply names are set before the manager becomes
        // active.
        go.SetActive(false);
        go.AddComponent<NetworkView>().SetSceneViewId(SupplyViewId);
        var m = go.AddComponent<SupplyManager>();
        m.SupplyDropParents = parent.Transform;
        m.SupplyList = [SupplyAmmo, SupplyPotion];
        go.SetActive(true);
    }

    /// <summary>
    /// Each builder receives the object to fill when its template is instantiated, so a change to a
    /// builder affects later spawns only.
    /// </summary>
    public static void RegisterTemplates(Engine.Engine engine)
    {
        engine.Templates.Register(GameManager.CrystalRedTemplate, go => BuildCrystal(go, red: true));
        engine.Templates.Register(GameManager.CrystalBlueTemplate, go => BuildCrystal(go, red: false));
        engine.Templates.Register(SupplyAmmo, go => BuildSupply(go, SupplyType.Ammo, new Color(1f, 0.8f, 0.2f, 1f)));
        engine.Templates.Register(SupplyPotion, go => BuildSupply(go, SupplyType.Potion, new Color(0.3f, 0.95f, 0.4f, 1f)));
        engine.Templates.Register(BrokenBits, BuildBits);
        // Only the two crystals are put on the network client's allowed list here; supplies and
        // broken bits are registered with the engine alone.
        NetworkClient.For(engine).AllowTemplates(GameManager.CrystalRedTemplate, GameManager.CrystalBlueTemplate);
    }

    static void BuildCrystal(GameObject go, bool red)
    {
        var color = red ? RedColor : BlueColor;
        var view = go.AddComponent<NetworkView>();
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1f, 1.6f);
        box.IsTrigger = true;
        var sr = go.AddComponent<SpriteRenderer>();
        // 32 pixels at 20 per unit give 1.6 units, the height of the trigger box; the box is
        // narrower than the picture.
        sr.Sprite = Sprite.Create(PlaceholderArt.Icon(red ? "CrystalMerah" : "CrystalBiru", 32, color), 20f);
        sr.SortingOrder = 2;
        var c = go.AddComponent<healtcrystal>();
        c.inipunyateammerah = red;
        c.inipunyateambiru = !red;
        var canvas = UIFactory.WorldCanvas("Bar", go.Transform, new Vector2(160, 60));
        canvas.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        c.PlayerHealthBar = Bar(canvas.Transform, "PlayerHealthBar", color, 18);
        // Both words share one position. This one starts active but empty, so nothing shows, while
        // "EMPTY" has its text ready and is hidden.
        c.youwon = Word(canvas.Transform, "youwon", "", MenuArt.Gold);
        c.youlose = Word(canvas.Transform, "youlose", "EMPTY", color);
        c.youlose.SetActive(false);
        view.Observe(c);
    }

    static GameObject Word(Transform parent, string name, string text, Color color)
    {
        var t = UIFactory.Text(parent, name, text, new Vector2(160, 30), 22, color, TextAnchor.MiddleCenter);
        t.RectTransform.AnchoredPosition = new Vector2(0, -10);
        return t.GameObject;
    }

    static void BuildSupply(GameObject go, SupplyType type, Color color)
    {
        go.Tag = "Supply";
        var body = go.AddComponent<Rigidbody2D>();
        // Without this the box could tip over when it lands on an edge. Unlike the zones and
        // bases, its collider is not a trigger, so it comes to rest on solid ground.
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.5f, 0.5f);
        var sr = go.AddComponent<SpriteRenderer>();
        // 32 pixels at 64 per unit give 0.5 units, the size of the collider.
        sr.Sprite = Sprite.Create(PlaceholderArt.Icon(type.ToString(), 32, color), 64f);
        sr.SortingOrder = 4;
        var s = go.AddComponent<Supply>();
        s.type = type;
        s.LifeTime = 10f;
    }

    static void BuildBits(GameObject go)
    {
        // At a rate of 120 over 0.4 seconds about 48 bits appear. The last one fades by 0.4 + 1.2
        // = 1.6 seconds, before the object removes itself at 2, so a longer duration or lifetime
        // needs a later removal.
        Bursts.Add(go, duration: 0.4f, rate: 120f, lifetime: 1.2f, speed: 5f, size: 0.25f,
            new Color(0.7f, 0.7f, 0.75f, 1f), new Color(0.4f, 0.4f, 0.45f, 0f));
        go.AddComponent<SelfDestroy>().After = 2f;
    }
}

/// <summary>Starts the wait countdown once, when the scene starts.</summary>
public sealed class TeamWaitStart : Component
{
    /// <summary>
    /// Assigned right after AddComponent, so it relies on Start running later than that; if it is
    /// still null, no countdown starts.
    /// </summary>
    public GameManager? match;

    public override void Start() => match?.StartCoundownTimerBiru();
}
