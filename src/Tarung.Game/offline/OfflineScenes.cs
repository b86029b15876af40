/*
 * Builds the offline battle's scenes in code. Provide registers one builder per scene name with
 * SceneCatalog, and a builder creates the game objects, attaches the script that runs the scene
 * and wires the buttons to that script's methods. The menu builders start from Screen, while
 * BuildLevel turns a LevelLayout into platforms, jump spots and spawn points and ends with the
 * HUD. The slot choices live in a ControlSlotsScript that is created only when none is kept, and
 * the SlotLine components at the end copy those choices into the select screen's labels.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Offline;

/// <summary>The battle's scenes: select, controls, level select, the five levels and the results.</summary>
public static class OfflineScenes
{
    public const string Select = "CharacterSelectMenu";
    public const string Controls = "Controls";
    public const string LevelSelect = "LevelSelect";
    public const string Results = "PostGameScreen";

    /// <summary>
    /// Nothing is built here: each scene name gets a function that builds the scene when the
    /// catalog calls it. A level's scene name is its layout's Name, so renaming a layout in
    /// OfflineLevels also renames its scene.
    /// </summary>
    public static void Provide()
    {
        SceneCatalog.ProvideTemplates(OfflineContent.Register);
        SceneCatalog.Provide(Select, _ => BuildSelect());
        SceneCatalog.Provide(Controls, _ => BuildControls());
        SceneCatalog.Provide(LevelSelect, _ => BuildLevelSelect());
        foreach (var level in OfflineLevels.All)
        {
            var l = level;
            SceneCatalog.Provide(l.Name, _ => BuildLevel(l));
        }
        SceneCatalog.Provide(Results, _ => BuildResults());
    }

    /// <summary>
    /// Common start of the menu scenes: a camera, a canvas, a backdrop running from the top to the
    /// bottom colour, and a centred title. The returned page is the parent for the rest of the
    /// scene's widgets.
    /// </summary>
    static UINode Screen(string title, string backdrop, Color top, Color bottom)
    {
        MenuWidgets.MainCamera();
        var screen = OfflineUi.Screen("Canvas");
        MenuWidgets.Backdrop(screen, backdrop, top, bottom);
        MenuWidgets.TopBar(screen, title, centred: true);
        return screen.Page();
    }

    /// <summary>
    /// A button needs a component to call, so this makes an object that holds a scenechanger set to
    /// the given scene. The caller then wires the button to its sceneChanger method.
    /// </summary>
    static scenechanger Changer(string scene)
    {
        var go = new GameObject("To" + scene);
        var c = go.AddComponent<scenechanger>();
        c.namaScene = scene;
        return c;
    }

    /// <summary>
    /// The art is made by a function of width and height, so one style fits cards of different
    /// sizes.
    /// </summary>
    static ButtonStyle CardStyle(Color fill, Color rim) => GameTheme.Card((w, h) => MenuArt.Card(w, h, fill, rim, 10, 3));

    // ------------------------------------------------------------------ select

    static void BuildSelect()
    {
        // The holder is created only if none is kept, so coming back to this screen leaves the
        // existing one, and the choices in it, in place.
        if (ControlSlotsScript.Kept is null) new GameObject("ControlSlots").AddComponent<ControlSlotsScript>();
        var page = Screen("OFFLINE BATTLE", "offline-select", new Color(0.08f, 0.1f, 0.22f, 1f), new Color(0.22f, 0.12f, 0.3f, 1f));
        var menuObject = new GameObject("CharacterSelectMenu");
        var menu = menuObject.AddComponent<CharacterSelectMenuScript>();

        OfflineUi.Label(page, "SlotsLabel", "SLOTS  (1-9 picks a slot, Tab changes its kind)", 30, 84, 900, 26, 18, MenuArt.Gold, TextAnchor.MiddleLeft);
        const float cardW = 128, cardH = 286, gap = 7, top = 114;
        for (int i = 0; i < ControlSlotsScript.SlotCount; i++)
        {
            // Cards are 135 apart: slot 0 starts at 30, and slot 8 starts at 1110 and ends at
            // 1238, just inside the 1280 wide page.
            float x = 30 + i * (cardW + gap);
            // The gold mark reaches five units past the card on each side, so it shows as a frame
            // around it. It starts disabled, and with RaycastTarget off it takes no clicks meant
            // for the card.
            var mark = OfflineUi.Box(page, "P" + i + "Selecting", x - 5, top - 5, cardW + 10, cardH + 10).GameObject.AddComponent<Image>();
            mark.Color = MenuArt.Gold;
            mark.RaycastTarget = false;
            mark.Enabled = false;
            // The key name counts from 1 but the argument is the zero-based slot: key 1 calls
            // PlayerSelected with 0.
            var card = OfflineUi.KeyButton(page, "P" + i + "Card", "", OfflineKeys.Slot + (i + 1), x, top, cardW, cardH, menu,
                nameof(CharacterSelectMenuScript.PlayerSelected), i, style: CardStyle(OfflineUi.Card, OfflineArt.SlotColor(i)));
            OfflineUi.Label(card, "Name", "PLAYER " + i, 8, 6, cardW - 40, 24, 16, OfflineArt.SlotColor(i), TextAnchor.MiddleLeft);
            var portrait = OfflineUi.Box(card, "P" + i + "Image", 8, 34, cardW - 16, cardW - 16).GameObject.AddComponent<Image>();
            portrait.RaycastTarget = false;
            var chosen = OfflineUi.Label(card, "Chosen", "", 0, 154, cardW, 22, 15, MenuArt.Cream);
            // The slot can be set after AddComponent because Awake only fetches the Text; the
            // number is first read in Update.
            chosen.GameObject.AddComponent<SlotCaption>().slot = i;
            var dropdown = card.Dropdown("P" + i + "Control", ["Closed", "Bot", "Human"], cardW - 16, 36).At(Anchor.TopLeft, cardW - 16, 36, 8, 190).AsDropdown;
            // The handler is found by a name put together at run time, ControlChange0 to
            // ControlChange8, so the compiler does not notice if one is renamed or missing. More
            // slots would need more such methods.
            dropdown.OnValueChanged.AddPersistentListener(menu, "ControlChange" + i);
            OfflineUi.Label(card, "Kind", "", 0, 236, cardW, 40, 14, MenuArt.Muted).GameObject.AddComponent<SlotKindHint>().slot = i;
        }

        OfflineUi.Label(page, "RosterLabel", "FIGHTERS  (Q / E step through them for the picked slot)", 30, 414, 900, 26, 18, MenuArt.Gold, TextAnchor.MiddleLeft);
        var options = LevelSelectScript.characterOptions;
        const float charW = 104, charH = 128;
        // Each option string serves as button name, click argument, picture name and caption at
        // once, so a new fighter needs a picture of the same name. At 111 per button, eleven fit:
        // the eleventh ends at 1244 and a twelfth would run past 1280.
        for (int j = 0; j < options.Length; j++)
        {
            float x = 30 + j * (charW + 7);
            var button = page.Button("Character" + options[j], "", charW, charH, CardStyle(new Color(0.14f, 0.16f, 0.3f, 1f), MenuArt.Gold.WithAlpha(0.7f)))
                .At(Anchor.TopLeft, charW, charH, x, 444);
            button.AsButton.OnClick.AddPersistentListener(menu, nameof(CharacterSelectMenuScript.CharacterButtonClicked), options[j]);
            var img = OfflineUi.Box(button, "Portrait", 8, 6, charW - 16, charW - 16).GameObject.AddComponent<Image>();
            img.Sprite = SpriteResources.Load(OfflineContent.CharacterImages + options[j]);
            img.RaycastTarget = false;
            OfflineUi.Label(button, "Name", options[j], 0, 92, charW, 18, 14, MenuArt.Cream);
            OfflineUi.Label(button, "Kind", OfflineContent.KindOf(options[j]).ToString(), 0, 110, charW, 14, 11, MenuArt.Muted);
        }

        const float rowTop = 606, bh = 60;
        // A row, so a button that needs more room for its caption in a small window pushes the rest along.
        var row = page.Row("BottomRow", 10).At(Anchor.TopLeft, 1220, bh, 30, rowTop);
        OfflineUi.KeyButton(row, "PrevCharacterButton", "< FIGHTER", OfflineKeys.PrevCharacter, 30, rowTop, 170, bh, menu, nameof(CharacterSelectMenuScript.PreviousCharacter), fontSize: 17);
        OfflineUi.KeyButton(row, "NextCharacterButton", "FIGHTER >", OfflineKeys.NextCharacter, 210, rowTop, 170, bh, menu, nameof(CharacterSelectMenuScript.NextCharacter), fontSize: 17);
        OfflineUi.KeyButton(row, "KindButton", "KIND", OfflineKeys.Kind, 390, rowTop, 150, bh, menu, nameof(CharacterSelectMenuScript.NextKind), fontSize: 17);
        OfflineUi.KeyButton(row, "ControlsButton", "CONTROLS", OfflineKeys.Controls, 550, rowTop, 170, bh, menu, nameof(CharacterSelectMenuScript.ControlsButtonClicked), fontSize: 17);
        // This button leaves through a scenechanger instead of the menu script. With
        // PressOnRelease the key acts when it is let go, so the scene that opens next does not see
        // Escape go down, a key that several screens bind.
        OfflineUi.KeyButton(row, "BackButton", "BACK", OfflineKeys.Back, 730, rowTop, 150, bh, Changer(SceneNames.Levels), nameof(scenechanger.sceneChanger), fontSize: 17)
            .GameObject.GetComponent<KeyButton>()!.PressOnRelease = true;
        // The flexible gap takes the row's spare width and pushes START to the right end.
        row.Node("Gap").Flex();
        // The name comes from a constant of the menu script, so that the script and this builder
        // agree on it; keep using the constant when the button changes.
        OfflineUi.KeyButton(row, CharacterSelectMenuScript.StartButtonName, "START", OfflineKeys.Start, 1000, rowTop, 250, bh, menu,
            nameof(CharacterSelectMenuScript.StartButtonClicked), style: GameTheme.Gold with { Caption = GameTheme.Gold.Caption.Sized(24) });
    }

    // ------------------------------------------------------------------ controls

    static void BuildControls()
    {
        var page = Screen("CONTROLS", "offline-controls", new Color(0.08f, 0.1f, 0.22f, 1f), new Color(0.12f, 0.2f, 0.3f, 1f));
        var scene = new GameObject("Controls").AddComponent<ControlScene>();
        OfflineUi.Panel(page, "Panel", 140, 110, 1000, 460, OfflineUi.Card);
        // The keys and waiting times are typed out here, not read from OfflineKeys or the attack
        // code. A rebinding has to be repeated in this text, in the captions of the HUD pads and
        // in SlotKindHint.
        string help =
            "PLAYER 0:  A / D move,  W jump,  S drop through a thin platform,  F attack,  G special\n" +
            "PLAYER 1:  Left / Right move,  Up jump,  Down drop,  Right Ctrl attack,  Right Shift special\n\n" +
            "Attacks go off when the key is let go. The attack is ready again after 1.5 s, the special after 5 s.\n" +
            "Player 0 also has on-screen buttons. Human slots 2 to 8 have no keys of their own.\n\n" +
            "In a level: Esc pauses (Enter resume, C character select, Q quit); Enter revives after a fall.\n" +
            "Falling off the level costs a life; the last fighter with lives wins.";
        OfflineUi.Label(page, "Help", help, 170, 130, 940, 420, 20, MenuArt.Cream, TextAnchor.UpperLeft);
        OfflineUi.KeyButton(page, "BackButton", "BACK", OfflineKeys.Back, 540, 600, 200, 60, scene, nameof(ControlScene.BackButtonClicked))
            .GameObject.GetComponent<KeyButton>()!.PressOnRelease = true;
    }

    // ------------------------------------------------------------------ level select

    static void BuildLevelSelect()
    {
        // Covers opening this scene without having passed through the select screen, when no slots
        // are kept yet.
        if (ControlSlotsScript.Kept is null) new GameObject("ControlSlots").AddComponent<ControlSlotsScript>();
        var page = Screen("CHOOSE A LEVEL", "offline-levels", new Color(0.08f, 0.12f, 0.2f, 1f), new Color(0.16f, 0.22f, 0.3f, 1f));
        var script = new GameObject("LevelSelect").AddComponent<LevelSelectScript>();

        OfflineUi.Panel(page, "LivesPanel", 440, 100, 400, 80, OfflineUi.Card);
        OfflineUi.KeyButton(page, "FewerLives", "-", OfflineKeys.FewerLives, 452, 110, 90, 60, script, nameof(LevelSelectScript.DecreaseLivesButtonClicked), fontSize: 28);
        OfflineUi.Label(page, "LivesText", "Lives: 3", 545, 110, 190, 60, 30, MenuArt.Gold);
        OfflineUi.KeyButton(page, "MoreLives", "+", OfflineKeys.MoreLives, 738, 110, 90, 60, script, nameof(LevelSelectScript.IncreaseLivesButtonClicked), fontSize: 28);

        const float w = 230, h = 250, gap = 15;
        // Five cards of 230 with gaps of 15 fill the page: the last one ends at 1240. A sixth
        // level would start at 1255 and would also need an Offline_Level6 binding and a
        // Level6Clicked method, since both names are built from the index.
        for (int i = 0; i < OfflineLevels.All.Length; i++)
        {
            var level = OfflineLevels.All[i];
            float x = 30 + i * (w + gap);
            var button = OfflineUi.KeyButton(page, level.Name + "Button", "", OfflineKeys.Level + (i + 1), x, 220, w, h, script, "Level" + (i + 1) + "Clicked",
                style: CardStyle(OfflineUi.Card, MenuArt.Gold));
            var preview = OfflineUi.Box(button, "Preview", 10, 10, w - 20, 150).GameObject.AddComponent<Image>();
            preview.Sprite = LevelPreview(level, (int)w - 20, 150);
            preview.RaycastTarget = false;
            OfflineUi.Label(button, "Caption", level.Caption, 0, 170, w, 36, 24, MenuArt.Cream);
            OfflineUi.Label(button, "Scene", level.Name, 0, 208, w, 24, 14, MenuArt.Muted);
        }
        OfflineUi.Label(page, "Hint", "Slots without a fighter get a random one.", 0, 500, 1280, 30, 18, MenuArt.Muted);
        OfflineUi.KeyButton(page, "BackButton", "BACK", OfflineKeys.Back, 540, 600, 200, 60, script, nameof(LevelSelectScript.BackButtonClicked))
            .GameObject.GetComponent<KeyButton>()!.PressOnRelease = true;
    }

    /// <summary>
    /// Paints a small map of the layout, so the card follows the platform data without a picture of
    /// its own. A platform outside the mapped world area would be missing or cut off.
    /// </summary>
    static Sprite LevelPreview(LevelLayout level, int w, int h)
    {
        var t = new Texture2D(w, h, "preview_" + level.Name);
        t.Fill(level.Sky);
        // World x -16..16 and y -5..9 onto the picture.
        float sx = w / 32f, sy = h / 14f;
        foreach (var p in level.Platforms)
        {
            // Picture rows count downwards, hence 9 minus the top. For the 210 by 150 card the
            // flat level's floor, 30 wide with its top at -3, gives px 6 and py 128, and is 196
            // wide and 10 high.
            int px = (int)((p.X - p.Width / 2 + 16) * sx), py = (int)((9 - p.Top) * sy);
            // The minimum sizes keep a very small platform from rounding down to nothing.
            t.FillRect(px, py, Math.Max(2, (int)(p.Width * sx)), Math.Max(3, (int)(p.Height * sy)), p.OneWay ? new Color(0.6f, 0.42f, 0.25f, 1f) : level.Ground);
        }
        t.Apply();
        return Sprite.Create(t, 100f, "preview_" + level.Name);
    }

    // ------------------------------------------------------------------ levels

    public const float CameraSize = 6f;

    /// <summary>
    /// Builds a playable level from its layout. The order matters in two places: the platforms must
    /// exist before the jump spots, which are parented to them and point at them, and the manager
    /// before the HUD, which is wired to it.
    /// </summary>
    static void BuildLevel(LevelLayout level)
    {
        var managerObject = new GameObject("LevelManager");
        var manager = managerObject.AddComponent<LevelManager>();

        var cameraObject = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(0, 0, -10);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = CameraSize;
        camera.BackgroundColor = level.Sky;
        cameraObject.AddComponent<SmoothCamera2D>();

        var sky = new GameObject("Background");
        sky.Transform.Position = new Vector3(0, 2, 5);
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        // 256 pixels at 256/60 pixels per unit make the sky 60 units wide and 30 high, far wider
        // than the platforms, which stay within 15 units of the centre.
        skyRenderer.Sprite = Sprite.Create(PlaceholderArt.Background(level.Name, 256, 128), 256f / 60f, "sky_" + level.Name);
        // Draws the sky behind the mushroom stems at -5 and the platforms, which keep the default
        // order.
        skyRenderer.SortingOrder = -10;

        // Kept in layout order, because a SpotPlan names its own platform and its targets by their
        // index in level.Platforms.
        var platforms = new GameObject[level.Platforms.Length];
        for (int i = 0; i < level.Platforms.Length; i++) platforms[i] = BuildPlatform(level, level.Platforms[i], i);
        foreach (var spot in JumpSpots.For(level))
        {
            var go = new GameObject("JumpSpot") { Tag = "JumpSpot" };
            // Parent first, then position: SetParent with false keeps the local values, so a
            // position set earlier would be shifted by the platform's own. The assignment below is
            // in world coordinates and puts the spot 0.6 above the platform's top.
            go.Transform.SetParent(platforms[spot.Platform].Transform, false);
            go.Transform.Position = new Vector3(spot.X, level.Platforms[spot.Platform].Top + 0.6f, 0);
            var js = go.AddComponent<JumpSpot>();
            // Swaps the planned indices for the platform objects; 1 means jump right, -1 left and
            // 0 straight up. In the flat level the floor's spot at x -8.7 has one entry, direction
            // 1 towards the ledge whose left edge is at -8; the other ledge is 12.7 away, beyond
            // MaxReachUp.
            js.jumpDirections = spot.Directions.Select(d => new JumpDirection { targetPlatform = platforms[d.Platform], direction = d.Direction }).ToArray();
            js.canReachAllPlatforms = spot.ReachesAll;
            js.dropdown = spot.Dropdown;
        }
        for (int i = 0; i < level.Spawns.Length; i++)
        {
            // The Respawn tag marks the point for lookup. The layout already placed it 1.2 above a
            // platform, so only z is added here.
            var point = new GameObject("SpawnPoint" + i) { Tag = "Respawn" };
            point.Transform.Position = new Vector3(level.Spawns[i], 0);
        }

        BuildHud(manager);
    }

    static GameObject BuildPlatform(LevelLayout level, PlatformShape p, int index)
    {
        var go = new GameObject("Platform" + index) { Tag = "Platform" };
        // A shape gives its top but an object is placed by its centre, so half the height comes
        // off: the flat floor with top -3 and height 1 sits at y -3.5, and its surface is exactly
        // at -3.
        go.Transform.Position = new Vector3(p.X, p.Top - p.Height / 2f, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(p.Width, p.Height);
        if (p.OneWay) go.AddComponent<OneWayPlatform>();
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = PlatformSprite(level, p);
        // In the mushrooms level both the 0.6 thick solid caps and the 0.4 thick ledges pass this
        // test. A platform of the usual solid height of 1 would get no stem.
        if (level.Mushrooms && p.Height < 1f)
        {
            // A stem under each cap; only the cap stands.
            var stem = new GameObject("Stem" + index);
            stem.Transform.Position = new Vector3(p.X, p.Top - 4f, 0.5f);
            stem.Transform.LocalScale = new Vector3(1.2f, 7f, 1);
            var stemSprite = stem.AddComponent<SpriteRenderer>();
            stemSprite.Sprite = OfflineArt.Bar("stem", new Color(0.93f, 0.88f, 0.75f, 1f), 1, 1, 1f);
            stemSprite.SortingOrder = -5;
            // Replaces the position given above: x ends up 0.6, half of the stem's horizontal
            // scale, left of the cap's centre, and y and z stay the same.
            stem.Transform.Position = new Vector3(p.X - 0.6f, p.Top - 4f, 0.5f);
        }
        return go;
    }

    /// <summary>
    /// Draws the platform at 32 pixels per unit and passes the same figure to Sprite.Create, so the
    /// picture matches the collider to within a pixel. A ledge of 4 by 0.4 becomes 128 by 12
    /// pixels; the fraction is cut off.
    /// </summary>
    static Sprite PlatformSprite(LevelLayout level, PlatformShape p)
    {
        const int ppu = 32;
        int w = Math.Max(4, (int)(p.Width * ppu)), h = Math.Max(4, (int)(p.Height * ppu));
        var t = new Texture2D(w, h, "platform");
        if (p.OneWay)
        {
            var wood = level.Mushrooms ? level.Ground : new Color(0.62f, 0.42f, 0.24f, 1f);
            t.Fill(wood);
            // Row 0 is the upper edge, so this lightens the top three rows as a rim.
            t.FillRect(0, 0, w, 3, wood.WithAlpha(1f) * 1.2f);
            // Dark seams every 32 pixels, one per world unit: at 24, 56, 88 and 120 on a 128 pixel
            // ledge.
            for (int x = 24; x < w; x += 32) t.FillRect(x, 0, 2, h, new Color(0.3f, 0.2f, 0.12f, 1f));
            // White spots six pixels wide; stopping eight short of the end keeps the last one
            // whole. A 128 pixel cap gets them at 10, 32, 54, 76 and 98. Solid caps take the other
            // branch and have none.
            if (level.Mushrooms) for (int x = 10; x < w - 8; x += 22) t.FillRect(x, 2, 6, 5, Color.White);
        }
        else
        {
            t.Fill(new Color(0.45f, 0.32f, 0.2f, 1f));
            // Earth with a strip of the level's ground colour on top; Min keeps the strip inside a
            // texture that may be only four pixels high.
            t.FillRect(0, 0, w, Math.Min(h, 8), level.Ground);
        }
        t.Apply();
        return Sprite.Create(t, ppu, "platform_" + level.Name);
    }

    /// <summary>
    /// Lays the pause button, the touch pads and the defeat panel over the level, and hands the
    /// manager direct references to the last two so it can switch them as groups.
    /// </summary>
    static void BuildHud(LevelManager manager)
    {
        var page = OfflineUi.Screen("HUD", 10).Page();
        OfflineUi.KeyButton(page, "PauseButton", "PAUSE", OfflineKeys.Pause, 1110, 14, 150, 50, manager, nameof(LevelManager.pauseyapak), fontSize: 17);

        // A page-sized box that holds the pads and nothing else. PAUSE sits beside it on the page,
        // so hiding the box leaves that button visible.
        var controls = OfflineUi.Box(page, "OnScreenControls", 0, 0, 1280, 720);
        manager.allbtn = controls.GameObject;
        // The pads drive player 0 only, through the same input names as the keyboard. Left and
        // right share one axis with opposite values; the others pass null and so become buttons.
        Pad(controls, "LeftButton", "<  A", 30, 600, 100, 90, "P0_Horizontal", -1f);
        Pad(controls, "RightButton", "D  >", 140, 600, 100, 90, "P0_Horizontal", 1f);
        Pad(controls, "DownButton", "DROP  S", 250, 630, 110, 60, "P0_Down", null);
        Pad(controls, "JumpButton", "JUMP  W", 1150, 520, 110, 80, "P0_Jump", null);
        Pad(controls, "PrimaryButton", "HIT  F", 920, 610, 110, 80, "P0_PrimaryAttack", null);
        Pad(controls, "SecondaryButton", "SPECIAL  G", 1040, 610, 110, 80, "P0_SecondaryAttack", null);

        var defeat = OfflineUi.Box(page, "panelkalah", 390, 250, 500, 140);
        var img = defeat.GameObject.AddComponent<Image>();
        img.Sprite = MenuArt.Card(500, 140, new Color(0.45f, 0.08f, 0.1f, 0.92f), MenuArt.Gold, 12, 2);
        img.RaycastTarget = false;
        OfflineUi.Label(defeat, "Text", "YOU ARE OUT", 0, 20, 500, 60, 40, MenuArt.Gold);
        OfflineUi.Label(defeat, "Hint", "The others fight on. Esc for the menu.", 0, 82, 500, 30, 18, MenuArt.Cream);
        // Switched off once its contents are in place, so the level starts without it. The manager
        // gets the reference because an inactive object is awkward to look up later.
        defeat.GameObject.SetActive(false);
        manager.panelkalah = defeat.GameObject;
    }

    /// <summary>
    /// Makes one touch pad. The axis argument decides its kind: any number, even 0, gives a
    /// VirtualAxis that supplies that value, and null gives a VirtualButton. Unlike the decorative
    /// images in these scenes, the pad's image keeps RaycastTarget as it is, since the pad has to
    /// receive the touch.
    /// </summary>
    static void Pad(UINode parent, string name, string caption, float x, float top, float w, float h, string input, float? axis)
    {
        var box = OfflineUi.Box(parent, name, x, top, w, h);
        var img = box.GameObject.AddComponent<Image>();
        img.Sprite = MenuArt.Card((int)w, (int)h, new Color(0.05f, 0.06f, 0.12f, 0.55f), MenuArt.Cream.WithAlpha(0.6f), 14, 2);
        if (axis is { } value)
        {
            var pad = box.GameObject.AddComponent<VirtualAxis>();
            pad.AxisName = input;
            pad.Value = value;
        }
        else box.GameObject.AddComponent<VirtualButton>().ButtonName = input;
        OfflineUi.Label(box, "Caption", caption, 0, 0, w, h, 17, MenuArt.Cream);
    }

    // ------------------------------------------------------------------ results

    static void BuildResults()
    {
        var page = Screen("RESULTS", "offline-results", new Color(0.1f, 0.08f, 0.2f, 1f), new Color(0.3f, 0.16f, 0.2f, 1f));
        var script = new GameObject("PostGameScreen").AddComponent<PostGameScreenScript>();
        // This label and the two stats labels start empty and are not handed to the script here,
        // so look at how PostGameScreenScript reaches them before changing their names.
        OfflineUi.Label(page, "WinnerText", "", 0, 96, 1280, 60, 34, MenuArt.Gold);
        OfflineUi.Panel(page, "Panel1", 120, 170, 500, 410, OfflineUi.Card);
        OfflineUi.Panel(page, "Panel2", 660, 170, 500, 410, OfflineUi.Card);
        OfflineUi.Label(page, "StatsText1", "", 150, 185, 440, 380, 18, MenuArt.Cream, TextAnchor.UpperLeft);
        OfflineUi.Label(page, "StatsText2", "", 690, 185, 440, 380, 18, MenuArt.Cream, TextAnchor.UpperLeft);
        OfflineUi.KeyButton(page, "NewGameButton", "NEW GAME", OfflineKeys.NewGame, 380, 610, 250, 64, script, nameof(PostGameScreenScript.NewGameButtonClicked), fontSize: 22);
        OfflineUi.KeyButton(page, "ExitButton", "EXIT", OfflineKeys.Exit, 650, 610, 250, 64, script, nameof(PostGameScreenScript.ExitButtonClicked), fontSize: 22);
    }
}

/// <summary>A line of text under one slot of the select screen, kept up to date with the slot.</summary>
public abstract class SlotLine : Component
{
    /// <summary>
    /// Zero-based index into controlSlots, set by BuildSelect; it must lie within that array, as
    /// Update does not check it.
    /// </summary>
    public int slot;
    Text? _text;

    /// <summary>
    /// The component has to sit on the same object as its Text; without one the field stays null
    /// and Update does nothing.
    /// </summary>
    public override void Awake() => _text = GetComponent<Text>();

    /// <summary>
    /// Writes the text anew each frame instead of listening for changes, so a new kind or fighter
    /// shows up without any call from the menu. Until the slots exist the label is left alone.
    /// </summary>
    public override void Update()
    {
        var slots = CharacterSelectMenuScript.controlSlots;
        if (_text is null || slots is null) return;
        _text.Content = Line(slots[slot]);
    }

    /// <summary>
    /// Gives the text for the slot's present state. It runs every frame, so keep it cheap and free
    /// of side effects.
    /// </summary>
    protected abstract string Line(ControlSlot s);
}

/// <summary>Under a slot's portrait: the fighter chosen for it.</summary>
public sealed class SlotCaption : SlotLine
{
    /// <summary>
    /// Closed is tested first, so a closed slot shows nothing even if a fighter is still stored in
    /// it. An open slot with a null or empty choice reads "random", in line with the hint on the
    /// level screen.
    /// </summary>
    protected override string Line(ControlSlot s) =>
        s.controlType == ControlType.Closed ? "" : string.IsNullOrEmpty(s.chosenCharacter) ? "random" : s.chosenCharacter!;
}

/// <summary>Under a slot's drop-down: what the kind means for that slot.</summary>
public sealed class SlotKindHint : SlotLine
{
    /// <summary>
    /// The guarded arm must come first: it catches human slots 0 and 1, the two with keys in
    /// OfflineKeys.Fighters, and leaves the rest to the next arm. A human in slot 2 therefore reads
    /// "no keys", and a closed slot falls through to the empty text.
    /// </summary>
    protected override string Line(ControlSlot s) => s.controlType switch
    {
        ControlType.Player when slot <= 1 => slot == 0 ? "A D W S F G" : "arrows, Ctrl, Shift",
        ControlType.Player => "no keys",
        ControlType.AI => "computer",
        _ => "",
    };
}
