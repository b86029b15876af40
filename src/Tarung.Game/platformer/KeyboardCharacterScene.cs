/*
 * Builds the keyboard course in code: blocks, spikes, character, camera and on-screen text.
 * Provide hands the template registration and the scene builder to SceneCatalog; the puff template
 * has to be registered before Build runs, because BuildCharacter looks it up by name. Build makes
 * the character before the camera and the text, since the camera follows a mark parented to it and
 * its script receives the restart label. Two small components at the end keep enough of the course
 * in view and remove short-lived effects.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Platformer;

/// <summary>
/// "KeyboardCharacter": the stand-alone keyboard character on a short course: flat ground, a ledge a
/// held jump clears, a gap with spikes that a blink crosses, spikes on the far side, and a way back.
/// </summary>
public static class KeyboardCharacterScene
{
    public const string SceneName = "KeyboardCharacter";
    public const string GroundLayer = "Ground";
    public const string CharacterLayer = "KeyboardCharacter";
    public const string PuffTemplate = "KeyboardPuff";

    public static readonly Vector2 Start = new(-8f, 0f);
    /// <summary>Top of the ledge and of the far side; the gap lies between them.</summary>
    public const float LedgeTop = 2.2f, LedgeFromX = 4f, GapFromX = 10f, GapToX = 14f, EndX = 30f;
    public static readonly float[] SpikeXs = [22f, 23f];
    public const float BlinkDistance = 5f, JumpForce = 120f, GravityScale = 2.5f, RunMultiplier = 1.8f;

    static readonly Color Earth = new(0.3f, 0.24f, 0.3f, 1f);
    static readonly Color Moss = new(0.45f, 0.8f, 0.6f, 1f);
    static readonly Color Cream = new(0.96f, 0.93f, 0.84f, 1f);

    public static void Provide()
    {
        SceneCatalog.ProvideTemplates(RegisterTemplates);
        SceneCatalog.Provide(SceneName, _ => Build());
    }

    static void RegisterTemplates(Engine.Engine engine)
    {
        engine.Layers.Define(GroundLayer);
        engine.Layers.Define(CharacterLayer);
        engine.Templates.Register(PuffTemplate, go =>
        {
            // 150 particles a second for 0.08 s gives about 12. The last of them fades by roughly
            // 0.43 s, before RemoveAfter takes the object away at 0.6 s.
            Bursts.Add(go, duration: 0.08f, rate: 150f, lifetime: 0.35f, speed: 2.5f, size: 0.14f,
                new Color(0.95f, 0.95f, 1f, 0.9f), new Color(0.8f, 0.85f, 1f, 0f), order: 12);
            go.AddComponent<RemoveAfter>().seconds = 0.6f;
        });
    }

    static void Build()
    {
        var engine = Engine.Engine.Current;
        // The index is needed twice: as the layer of the blocks, and as the bit in the character's
        // ground mask.
        int groundLayer = engine.Layers.Define(GroundLayer);
        int characterLayer = engine.Layers.Define(CharacterLayer);

        var world = new GameObject("World");
        Block(world.Transform, "Ground", -12.5f, GapFromX, -14f, 0f, groundLayer);
        // The ledge stands on the ground block and ends at the same X, so its right side and the
        // ground's form one wall of the gap.
        Block(world.Transform, "Ledge", LedgeFromX, GapFromX, 0f, LedgeTop, groundLayer);
        Block(world.Transform, "FarSide", GapToX, EndX, -14f, LedgeTop, groundLayer);
        Block(world.Transform, "GapFloor", GapFromX, GapToX, -14f, -1.5f, groundLayer);
        Block(world.Transform, "WallLeft", -13.5f, -12.5f, -14f, 20f, groundLayer);
        Block(world.Transform, "WallRight", EndX, EndX + 1f, -14f, 20f, groundLayer);
        // Puts spikes at X 10.5, 11.5, 12.5 and 13.5, one per unit, which fills the 4-unit gap. A
        // wider gap needs a higher count.
        for (int i = 0; i < 4; i++) Spike(world.Transform, "PitSpike" + i, GapFromX + 0.5f + i * 1f, -1.5f);
        for (int i = 0; i < SpikeXs.Length; i++) Spike(world.Transform, "Spike" + i, SpikeXs[i], LedgeTop);

        var (character, script) = BuildCharacter(characterLayer, groundLayer);

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = new Vector3(Start.X, Start.Y + 2f, -10f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.OrthographicSize = 6f;
        camera.BackgroundColor = new Color(0.08f, 0.1f, 0.2f, 1f);
        var fit = cameraObject.AddComponent<FitViewWidth>();
        // These two values decide the view from the first LateUpdate on; the OrthographicSize set
        // above only holds until then.
        fit.height = 6f;
        fit.minWidth = 16f;
        // The camera looks a little above the character's feet.
        var mark = new GameObject("CameraMark");
        mark.Transform.SetParent(character.Transform, false);
        mark.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        cameraObject.AddComponent<Tarung.Game.Match.CameraFollowPlayer>().player = mark;
        var back = new GameObject("Backdrop");
        // As a child of the camera the backdrop stays centred in view. Its 256 by 128 pixels at 4
        // per unit make 64 by 32 units, or 70.4 by 35.2 after scaling, and order -50 draws it
        // behind the blocks at -10.
        back.Transform.SetParent(cameraObject.Transform, false);
        back.Transform.LocalPosition = new Vector3(0f, 0f, 30f);
        back.Transform.LocalScale = new Vector3(1.1f, 1.1f, 1f);
        var bg = back.AddComponent<SpriteRenderer>();
        bg.Sprite = StageArt.Backdrop("keyboard course");
        bg.SortingOrder = -50;

        new GameObject("Back").AddComponent<Backandquit>().stringBack = SceneNames.Levels;

        var screen = UIKit.Screen("Canvas", GameTheme.Menu);
        screen.Label("Keys", "A / D  walk     Left Shift  run     W  jump (hold higher, twice more in the air)\nJ  blink     R  try again     Esc  back",
            GameTheme.Menu.Small.Sized(15).Coloured(Cream.WithAlpha(0.85f))).Edge(Anchor.Bottom, 46, 12);
        var restart = screen.Label("RestartText", "OUCH!  PRESS  R  TO TRY AGAIN", GameTheme.Menu.Title.Aligned(TextAnchor.MiddleCenter).Sized(40))
            .At(Anchor.Center, 1000, 70, 0, -80);
        // Hidden from the start; the character's script gets the object so that it can show it.
        restart.GameObject.SetActive(false);
        script.restartText = restart.GameObject;
    }

    /// <summary>
    /// Takes edges instead of a centre and a size, so neighbouring blocks can share a coordinate
    /// and meet without a seam. The ledge, 4 to 10 by 0 to 2.2, becomes centre (7, 1.1) and size
    /// (6, 2.2).
    /// </summary>
    static void Block(Transform parent, string name, float x0, float x1, float y0, float y1, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3((x0 + x1) / 2f, (y0 + y1) / 2f, 0f);
        var size = new Vector2(x1 - x0, y1 - y0);
        go.AddComponent<BoxCollider2D>().Size = size;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = StageArt.Block("course " + name, size.X, size.Y, Earth, Moss);
        r.SortingOrder = -10;
    }

    static void Spike(Transform parent, string name, float x, float groundTop)
    {
        var go = new GameObject(name) { Tag = playerv2script.DeadlyTag };
        go.Transform.SetParent(parent, false);
        go.Transform.Position = new Vector3(x, groundTop, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        // The box is smaller than the picture, which is 1 by 0.75 units, so brushing the edge of a
        // spike does not count. The offset of half its height rests it on the ground.
        box.Size = new Vector2(0.8f, 0.5f);
        box.Offset = new Vector2(0f, 0.25f);
        // A trigger reports the touch without stopping the character, and the tag tells it apart
        // from other triggers.
        box.IsTrigger = true;
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = StageArt.Spikes(new Color(0.85f, 0.85f, 0.92f, 1f));
        r.SortingOrder = 2;
    }

    static (GameObject, playerv2script) BuildCharacter(int layer, int groundLayer)
    {
        const string key = "Keyboard Hopper";
        var go = new GameObject("Character") { Tag = "Player", Layer = layer };
        go.Transform.Position = new Vector3(Start, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        // Without this, a knock against a block corner could tip the character over.
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        rb.GravityScale = GravityScale;
        rb.Mass = 1f;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.7f, 1.3f);
        // Half the height, so the box starts at the object's own position. That point is therefore
        // the feet, matching the sprite's bottom pivot and the ground top at Y 0.
        box.Offset = new Vector2(0f, 0.65f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = StageArt.CharacterOnFeet(key, CharacterPose.Idle, 1.6f);
        sr.SortingOrder = 5;
        go.AddComponent<Animator>().Controller = Controller(key);
        var source = go.AddComponent<AudioSource>();
        source.PlayOnAwake = false;

        Transform Child(string name, Vector3 local)
        {
            var c = new GameObject(name);
            c.Transform.SetParent(go.Transform, false);
            c.Transform.LocalPosition = local;
            return c.Transform;
        }

        var script = go.AddComponent<playerv2script>();
        script.audioClip = [StageArt.Sound("keyboard blink"), StageArt.Sound("keyboard jump")];
        script.blinkDistance = BlinkDistance;
        script.runMultiplier = RunMultiplier;
        script.jumpForce = JumpForce;
        // The two points are opposite corners of a box 0.64 wide and 0.1 high that straddles the
        // feet. It is narrower than the 0.7 body by 0.03 on each side, so a wall touched sideways
        // stays outside it.
        script.point1 = Child("GroundBoxA", new Vector3(-0.32f, -0.06f, 0f));
        script.point2 = Child("GroundBoxB", new Vector3(0.32f, 0.04f, 0f));
        // A mask holds one bit per layer, so the index has to be shifted: layer 8, for example,
        // would give 256.
        script.onlyGroundMask = 1 << groundLayer;
        script.playersfeet = Child("Feet", Vector3.Zero);
        script.jumpsParticles = go.Engine.Templates.Find(PuffTemplate);

        var dust = Child("RunDust", new Vector3(-0.2f, 0.05f, 0f)).GameObject;
        var ps = dust.AddComponent<ParticleSystem>();
        ps.EmissionRate = 30f;
        ps.StartLifetime = 0.4f;
        ps.StartSpeed = 1.2f;
        ps.StartSize = 0.12f;
        ps.SpreadAngle = 60f;
        ps.StartColor = new Color(0.75f, 0.65f, 0.5f, 0.9f);
        ps.EndColor = new Color(0.75f, 0.65f, 0.5f, 0f);
        ps.SortingOrder = 4;
        // Switched off before the script receives it, so no dust shows until something turns it
        // on.
        dust.SetActive(false);
        script.runParticles = dust;
        return (go, script);
    }

    static AnimatorController? s_controller;
    static readonly object s_gate = new();

    /// <summary>
    /// Builds the controller on the first call and returns that same one afterwards, so the first
    /// key decides the pictures. The lock keeps two simultaneous callers from building it twice.
    /// </summary>
    static AnimatorController Controller(string key)
    {
        lock (s_gate)
        {
            if (s_controller is not null) return s_controller;
            var c = new AnimatorController("keyboard hopper");
            // Conditions refer to these parameters by name, so a renamed flag has to change in the
            // transitions below too.
            foreach (var flag in new[] { "Blink", "Run", "Moving", "Grounded", "Dies" }) c.AddBool(flag);
            c.AddFloat("velocityY");
            AnimationClip Clip(string state, CharacterPose pose, CharacterPose second, bool loop) =>
                new AnimationClip(state, 0.5f, loop).AddSpriteFrames(6f, StageArt.CharacterOnFeet(key, pose, 1.6f), StageArt.CharacterOnFeet(key, second, 1.6f));
            var idle = c.AddState("Idle", Clip("Idle", CharacterPose.Idle, CharacterPose.Idle, true));
            var walk = c.AddState("Walk", Clip("Walk", CharacterPose.Walk, CharacterPose.Idle, true));
            var run = c.AddState("Run", Clip("Run", CharacterPose.Walk, CharacterPose.Jump, true));
            var air = c.AddState("Jump", Clip("Jump", CharacterPose.Jump, CharacterPose.Jump, true));
            // The blink clip moves the character: its event calls Blink() at once.
            var blinkClip = Clip("Blink", CharacterPose.Attack, CharacterPose.Attack, false).AddEvent(0f, "Blink");
            var blink = c.AddState("Blink", blinkClip);
            var dead = c.AddState("Dies", Clip("Dies", CharacterPose.Dead, CharacterPose.Dead, false));
            c.BaseLayer.DefaultState = idle;
            var layer = c.BaseLayer;
            // Starting from any state, the IfNot guards rank the states: Dies beats Blink, Blink
            // beats Jump, and the ground states need Grounded. With Grounded, Moving and Run set,
            // run matches while walk is refused by its IfNot on Run.
            layer.AddAnyStateTransition(dead).If("Dies");
            layer.AddAnyStateTransition(blink).If("Blink").IfNot("Dies");
            layer.AddAnyStateTransition(air).IfNot("Grounded").IfNot("Blink").IfNot("Dies");
            layer.AddAnyStateTransition(run).If("Run").If("Grounded").IfNot("Blink").IfNot("Dies");
            layer.AddAnyStateTransition(walk).If("Moving").IfNot("Run").If("Grounded").IfNot("Blink").IfNot("Dies");
            layer.AddAnyStateTransition(idle).IfNot("Moving").If("Grounded").IfNot("Blink").IfNot("Dies");
            return s_controller = c;
        }
    }
}

/// <summary>Keeps at least a given width of the world in view, so a tall window does not shrink the course to a slit.</summary>
public sealed class FitViewWidth : Component
{
    public float height = 6f;
    public float minWidth = 18f;

    public override void LateUpdate()
    {
        if (GetComponent<Camera>() is not { } cam) return;
        // Orthographic size is half the view's height, so the width is 2 * size * aspect. For a
        // minWidth of 16 and a height of 6, an aspect of 1 needs 8, while 16:9 needs only 4.5 and
        // keeps 6. The 0.01 floor prevents division by zero.
        float size = MathF.Max(height, minWidth / (2f * MathF.Max(0.01f, cam.Aspect)));
        if (cam.OrthographicSize != size) cam.OrthographicSize = size;
    }
}

/// <summary>Removes its object a while after it starts (short-lived effects).</summary>
public sealed class RemoveAfter : Component
{
    public float seconds = 1f;

    /// <summary>
    /// The delay is read once, here, so seconds has to be set before Start runs.
    /// </summary>
    public override void Start() => GameObject.Destroy(GameObject, seconds);
}
