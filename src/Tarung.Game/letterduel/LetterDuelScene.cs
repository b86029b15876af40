/*
 * Builds the duel scene in code and registers, under fixed names, the templates its networked
 * objects are made from. Provide hands the catalog two callbacks: RegisterTemplates, which fills
 * an engine's template table and its network allow list, and Build, which lays out camera, floor,
 * walls, labels and result panels and then creates the LetterDuelRoom. The play code finds these
 * things by tag, template name and child index, so those strings and the order in which children
 * are added are a contract with PlayerInfo, PlayerManager, ResourceController and
 * SingleWaveManager.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Game.UI;
using Tarung.Net;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// The scene "LetterDuel" and its networked templates: the field with walls just outside it, a
/// camera that keeps the whole field in view, the result panels, the player, pickups, waves and sounds.
/// </summary>
public static class LetterDuelScene
{
    /// <summary>
    /// PlayerInfo and PlayerManager create these two sounds by the literal names "RightSound1" and
    /// "WaveSound1", so a value changed here has to be changed there too.
    /// </summary>
    public const string RightSound = "RightSound1";
    public const string WaveSound = "WaveSound1";

    /// <summary>
    /// The vertical limits -13 and 13.4 are not symmetric about zero, so the field is centred on y
    /// = 0.2, with half extents 17 by 13.2.
    /// </summary>
    const float FieldCenterY = (PlayerMovementController.MinY + PlayerMovementController.MaxY) / 2f;
    const float FieldHalfW = (PlayerMovementController.MaxX - PlayerMovementController.MinX) / 2f;
    const float FieldHalfH = (PlayerMovementController.MaxY - PlayerMovementController.MinY) / 2f;
    // The player's circle at the clamp edge stays clear of the walls.
    const float PlayerRadius = 0.75f, WallGap = 0.6f, WallThickness = 1f;

    public static void Provide()
    {
        // Checked before anything is registered, so a name absent from SidePieces fails with the
        // catalog untouched.
        if (Array.IndexOf(SceneNames.SidePieces, LetterDuelRoom.SceneName) < 0)
            throw new InvalidOperationException($"Scene \"{LetterDuelRoom.SceneName}\" is not in the build list.");
        SceneCatalog.ProvideTemplates(RegisterTemplates);
        SceneCatalog.Provide(LetterDuelRoom.SceneName, _ => Build());
    }

    /// <summary>Every template the duel creates over the network.</summary>
    public static IEnumerable<string> NetworkTemplates()
    {
        // RegisterTemplates passes this list to the client's allow list; a template registered
        // there but not yielded here would be missing from it.
        yield return LetterDuelRoom.PlayerTemplate;
        foreach (var (_, pickup, wave) in PlayerManager.Letters)
        {
            yield return pickup;
            yield return wave;
        }
        yield return RightSound;
        yield return WaveSound;
    }

    static void RegisterTemplates(Engine.Engine engine)
    {
        var t = engine.Templates;
        t.Register(LetterDuelRoom.PlayerTemplate, BuildPlayer);
        foreach (var (letter, pickup, wave) in PlayerManager.Letters)
        {
            // Each pass of the loop has its own variables, so the builders keep the tag and letter
            // of their own entry however late they run.
            var l = letter;
            t.Register(pickup, go => BuildPickup(go, pickup, l));
            t.Register(wave, go => BuildWave(go, wave, l));
        }
        t.Register(RightSound, go => BuildSound(go, RightSound));
        t.Register(WaveSound, go => BuildSound(go, WaveSound));
        NetworkClient.For(engine).AllowTemplates(NetworkTemplates().ToArray());
    }

    // ------------------------------------------------------------------ templates

    static void BuildPlayer(GameObject go)
    {
        go.Tag = "Player";
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = LetterDuelArt.Player("A");
        // Sorting runs floor -10, walls -5, waves 1, pickups 2, players 5, so a player is drawn
        // over the wave or pickup it touches.
        look.SortingOrder = 5;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<CircleCollider2D>().Radius = PlayerRadius;
        var view = go.AddComponent<NetworkView>();

        var info = go.AddComponent<PlayerInfo>();
        info.StateA = LetterDuelArt.Player("A");
        info.StateT = LetterDuelArt.Player("T");
        info.StateG = LetterDuelArt.Player("G");
        info.StateC = LetterDuelArt.Player("C");

        // Child 0: the letter canvas, five slots of a target row over a collected row.
        var canvas = UIFactory.WorldCanvas("LetterCanvas", go.Transform, new Vector2(260, 118), 70f);
        // PlayerInfo.SetUp takes the player's first child as its letter canvas, so this one has to
        // be added before the name canvas.
        canvas.Transform.LocalPosition = new Vector3(0f, 1.75f, 0f);
        // Two players side by side: the later one's rows step up instead of covering the other's.
        var rows = canvas.GameObject.AddComponent<StackedLabel>();
        rows.Group = "duel-letters";
        rows.Offset = new Vector2(0f, 1.75f);
        // Dividing by the canvas's 70 turns its pixels into world units: 260 becomes about 3.71.
        // The height uses 130 rather than the canvas's 118, which leaves a small gap between
        // stepped rows.
        rows.Width = 260f / 70f;
        rows.Height = rows.Step = 130f / 70f;
        for (int slot = 0; slot < PlayerConsts.SEQUENCE_NUMBER; slot++)
        {
            var slotRect = UIFactory.NewRect("Slot" + slot, canvas.Transform, new Vector2(48, 112));
            // Centres fall at -104, -52, 0, 52 and 104; slots 48 wide leave 4 between them and
            // span 256 of the canvas's 260.
            slotRect.AnchoredPosition = new Vector2(-104 + slot * 52, 0);
            slotRect.GameObject.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);
            for (int row = 0; row < 2; row++)
            {
                // PlayerInfo.Icon walks slot, row and icon by child index, so row 0 must stay the
                // target and row 1 the collected letters.
                var rowRect = UIFactory.NewRect(row == 0 ? "Target" : "Collected", slotRect.Transform, new Vector2(44, 44));
                rowRect.AnchoredPosition = new Vector2(0, row == 0 ? 27 : -27);
                foreach (var letter in PlayerConsts.SEQUENCE_STATES)
                {
                    // The four icons lie on top of each other in SEQUENCE_STATES order, so a
                    // letter's child index equals PlayerConsts.IconOf. They start inactive because
                    // PlayerInfo switches on just the one that belongs in the slot.
                    var icon = UIFactory.Image(rowRect.Transform, letter, new Vector2(42, 42), LetterDuelArt.Icon(letter, collected: row == 1));
                    icon.RaycastTarget = false;
                    icon.GameObject.SetActive(false);
                }
            }
        }

        // Child 1: the name under the body.
        var nameCanvas = UIFactory.WorldCanvas("NameCanvas", go.Transform, new Vector2(360, 44), 70f);
        nameCanvas.Transform.LocalPosition = new Vector3(0f, -1.15f, 0f);
        var name = UIFactory.Text(nameCanvas.Transform, "_Nickname", "", new Vector2(360, 44), 30, Color.White, TextAnchor.MiddleCenter);
        name.Wrap = false;
        name.RaycastTarget = false;
        // Two players side by side: the later one's name steps a line down instead of running into the other's.
        var stacked = nameCanvas.GameObject.AddComponent<StackedLabel>();
        stacked.Group = "duel-name";
        stacked.Offset = new Vector2(0f, -1.15f);
        stacked.Direction = -1f;
        stacked.Height = stacked.Step = 0.5f;
        // Estimated from the length, at 0.6 of the font size per character plus 24 of margin: ten
        // characters give (180 + 24) / 70, about 2.9 units. The text is read at the time of the
        // call, so the width follows the name PlayerManager writes each frame.
        stacked.MeasureWidth = () => (name.Content.Length * 30f * 0.6f + 24f) / 70f;

        var manager = go.AddComponent<PlayerManager>();
        manager._Nickname = name;
        var mover = go.AddComponent<PlayerMovementController>();
        // Both ends build the player from this template, so the letters are registered before the
        // position on the writing and the reading side alike.
        view.Observe(info);
        view.Observe(mover);
    }

    static void BuildPickup(GameObject go, string tag, string letter)
    {
        // The tag is the template's own name: TopUpPickups counts pickups by it and
        // ResourceController derives the letter from it, while the letter argument only picks the
        // sprite.
        go.Tag = tag;
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = LetterDuelArt.Pickup(letter);
        look.SortingOrder = 2;
        var shape = go.AddComponent<CircleCollider2D>();
        shape.Radius = 0.6f;
        shape.IsTrigger = true;
        go.AddComponent<ResourceController>();
        go.AddComponent<NetworkView>();
    }

    static void BuildWave(GameObject go, string tag, string letter)
    {
        // SingleWaveManager reads the letter it hands out from this tag.
        go.Tag = tag;
        go.Transform.LocalScale = Vector3.Zero; // it grows from nothing
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = LetterDuelArt.Wave(letter);
        look.SortingOrder = 1;
        var shape = go.AddComponent<CircleCollider2D>();
        // Half a unit at scale 1, so the growth to about scale 6 in SingleWaveManager carries the
        // edge out to a radius of about 3.
        shape.Radius = 0.5f;
        shape.IsTrigger = true;
        go.AddComponent<SingleWaveManager>().State = letter;
        go.AddComponent<NetworkView>();
    }

    static void BuildSound(GameObject go, string clip)
    {
        var source = go.AddComponent<AudioSource>();
        source.Clip = SoundSynth.Effect(clip);
        // The sound has to start by itself: SoundController destroys the object on its creator's
        // client once the source is not playing.
        source.PlayOnAwake = true;
        go.AddComponent<SoundController>();
        go.AddComponent<NetworkView>();
    }

    // ------------------------------------------------------------------ scene

    static void Build()
    {
        // The keeper outlives scene changes, so this creates one only when no earlier scene has.
        ConnectAndJoinRandom.EnsureCreated();

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0f, FieldCenterY, -10f);
        cam.AddComponent<Camera>().BackgroundColor = LetterDuelArt.Ink;
        cam.AddComponent<FieldCamera>();

        var field = new GameObject("Field");
        field.Transform.Position = new Vector3(0f, FieldCenterY, 1f);
        var floor = field.AddComponent<SpriteRenderer>();
        floor.Sprite = LetterDuelArt.Field(36, 29);
        floor.SortingOrder = -10;

        // A wall's centre lies at the clamp limit plus player radius, gap and half the thickness:
        // wx is 17 + 0.75 + 0.6 + 0.5 = 18.85 and wy is 15.05. The inner side face is then at
        // 18.35, 0.6 beyond the edge of a player standing at the limit.
        float wx = FieldHalfW + PlayerRadius + WallGap + WallThickness / 2f;
        float wy = FieldHalfH + PlayerRadius + WallGap + WallThickness / 2f;
        // The added thickness runs the walls through the corners, 31.1 tall and 38.7 wide, so they
        // overlap there and leave no opening.
        Wall("WallLeft", new Vector2(-wx, FieldCenterY), new Vector2(WallThickness, 2 * wy + WallThickness));
        Wall("WallRight", new Vector2(wx, FieldCenterY), new Vector2(WallThickness, 2 * wy + WallThickness));
        Wall("WallBottom", new Vector2(0f, FieldCenterY - wy), new Vector2(2 * wx + WallThickness, WallThickness));
        Wall("WallTop", new Vector2(0f, FieldCenterY + wy), new Vector2(2 * wx + WallThickness, WallThickness));

        var screen = UIKit.Screen("Canvas", Theme);
        screen.Label("Title", "LETTER DUEL", Theme.Heading).At(Anchor.TopLeft, 300, 32, 16, 6);
        // Under the title, so a narrow window never puts the two over each other.
        var status = screen.Label("Status", "", Theme.Body).At(Anchor.TopLeft, 640, 28, 16, 40).Text;
        screen.Label("Hint", "W A S D  move     Space  wave", Theme.Small).At(Anchor.Bottom, 640, 28, 0, -6);
        var leave = screen.Button("Leave", "LEAVE", 170, 40, GameTheme.Nav, ScreenKeys.Back).At(Anchor.TopRight, 170, 40, -16, 8);

        BuildResultPanels(screen);

        // Created after the status label and the result panels, so both exist by the time the room
        // does.
        var room = new GameObject("LetterDuelRoom").AddComponent<LetterDuelRoom>();
        room.status = status;
        leave.OnClick(room.Leave);
    }

    static void Wall(string name, Vector2 at, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(at, 0f);
        // One unit of block stretched by the scale; the shape scales with it.
        go.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        go.AddComponent<BoxCollider2D>().Size = Vector2.One;
        var look = go.AddComponent<SpriteRenderer>();
        look.Sprite = LetterDuelArt.Block();
        look.SortingOrder = -5;
    }

    /// <summary>
    /// The with expression makes a changed copy, so the shared menu theme keeps its own styles.
    /// </summary>
    static readonly UITheme Theme = GameTheme.Menu with
    {
        Heading = new TextStyle(22, new Color(1f, 0.74f, 0.2f, 1f), TextAnchor.MiddleLeft, 2),
        Body = new TextStyle(18, new Color(1f, 0.97f, 0.9f, 1f), TextAnchor.MiddleLeft),
        Small = new TextStyle(16, new Color(0.8f, 0.84f, 0.95f, 1f), TextAnchor.MiddleCenter),
    };

    /// <summary>"WinPanel": child 0 the win panel, child 1 the lose panel, child 2 the waiting panel.</summary>
    internal static void BuildResultPanels(UINode screen)
    {
        // PlayerManager.PanelChild finds this holder by its tag and picks a panel by index; a
        // child added ahead of these three would shift the numbers.
        var holder = screen.Node("WinPanel");
        holder.GameObject.Tag = "WinPanel";
        // Above the middle, clear of the start points.
        var win = holder.Panel("Win", new Color(0.05f, 0.2f, 0.1f, 0.92f)).At(Anchor.Center, 640, 170, 0, -150);
        // ShowResult writes into the panel's first child, so this label must come before anything
        // else added to the panel; the same holds for the lose panel.
        win.Label("Text", "", new TextStyle(64, new Color(1f, 0.8f, 0.25f, 1f), TextAnchor.MiddleCenter, 3)).Fill(10, 10, 10, 10);
        win.GameObject.SetActive(false);

        var lose = holder.Panel("Lose", new Color(0.24f, 0.05f, 0.07f, 0.92f)).At(Anchor.Center, 640, 200, 0, -150);
        lose.Label("Text", "", new TextStyle(40, new Color(1f, 0.92f, 0.9f, 1f), TextAnchor.MiddleCenter, 2)).Fill(10, 10, 10, 10);
        lose.GameObject.SetActive(false);

        var waiting = holder.Panel("Waiting", new Color(0.05f, 0.08f, 0.16f, 0.9f)).At(Anchor.Center, 560, 90, 0, -200);
        // This text sits one level deeper than in the other two panels, so PlayerManager.Start
        // searches the children for it instead of taking child 0.
        waiting.Node("Frame").Fill(10, 6, 10, 6).Label("Text", "", new TextStyle(28, new Color(1f, 0.97f, 0.9f, 1f), TextAnchor.MiddleCenter));
        waiting.GameObject.SetActive(false);
    }
}

/// <summary>Keeps the whole field and its walls in view whatever the window's shape.</summary>
public sealed class FieldCamera : Component
{
    /// <summary>
    /// Half extents to keep visible around the centre. The walls' inner faces lie at 18.35 and
    /// 14.55, inside both values.
    /// </summary>
    public float halfWidth = 19.2f;
    public float halfHeight = 15.4f;

    public override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        // The size is half the visible height, so the width has to be divided by the aspect. At
        // 1.78 the width needs only about 10.8 and 15.4 wins; at 1 it needs 19.2 and wins. Setting
        // it each frame follows a resized window.
        cam.OrthographicSize = MathF.Max(halfHeight, halfWidth / cam.Aspect);
    }
}
