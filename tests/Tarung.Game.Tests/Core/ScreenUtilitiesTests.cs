/*
 * Runs the screen helpers inside a HeadlessHost, with no window and with time moved on by hand.
 * Open sets the screen size, stores a build action, loads scene "T", which runs that action, and
 * steps once. Tests then change something, step a known time and look at transforms, colours or
 * logs. Engine objects are mostly created and searched for inside a scene build or between
 * _host.Enter() and its disposal.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

/// <summary>The camera fit, the full-screen sprite, the title scroller, the tweens, the shake and the small animation targets.</summary>
public sealed class ScreenUtilitiesTests : IDisposable
{
    readonly HeadlessHost _host = new();
    Action? _build;

    public ScreenUtilitiesTests()
    {
        // Reads _build at load time, so one registered scene serves every test and Open has to set
        // the field before it loads.
        _host.Engine.Scenes.Register("T", _ => _build?.Invoke());
        _host.Engine.Scenes.Register("Other", _ => new GameObject("other"));
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The size is set before the scene is built, so components see it from their first frame. The
    /// closing step lets that frame run before the test looks at anything.
    /// </summary>
    void Open(Action build, int width = 1280, int height = 720)
    {
        _host.Engine.ScreenWidth = width;
        _host.Engine.ScreenHeight = height;
        _build = build;
        _host.LoadScene("T");
        _host.Step();
    }

    static Camera NewCamera()
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = new Vector3(0, 0, -10);
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// At 1136 x 640 a size of 4.5 gives a half width of 4.5 * 1.775 = 7.9875. A narrower screen
    /// keeps that width by growing the size: 1024 x 768 needs 7.9875 / 1.3333 = 5.991. Wider
    /// screens stay at 4.5 and show more at the sides.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 4.5f)]
    [InlineData(1024, 768, 5.991f)]
    [InlineData(1280, 640, 4.5f)]
    [InlineData(2560, 1080, 4.5f)]
    public void TheCameraKeepsTheDesignWidth(int width, int height, float size)
    {
        Camera? cam = null;
        Open(() => { cam = NewCamera(); cam.GameObject.AddComponent<ScaleWidthCamera>(); }, width, height);
        Assert.Equal(size, cam!.OrthographicSize, 3);
    }

    /// <summary>
    /// One step after each resize has to be enough. 1920 x 1080 is slightly wider than the design,
    /// so the size returns to 4.5 and not to 7.9875 / 1.7778 = 4.493.
    /// </summary>
    [Fact]
    public void TheCameraFollowsAWindowResize()
    {
        Camera? cam = null;
        Open(() => { cam = NewCamera(); cam.GameObject.AddComponent<ScaleWidthCamera>(); }, 1136, 640);
        _host.Engine.ScreenWidth = 1024;
        _host.Engine.ScreenHeight = 768;
        _host.Step();
        Assert.Equal(5.991f, cam!.OrthographicSize, 3);
        _host.Engine.ScreenWidth = 1920;
        _host.Engine.ScreenHeight = 1080;
        _host.Step();
        Assert.Equal(4.5f, cam.OrthographicSize, 3);
    }

    /// <summary>
    /// Keeps the texture at least one pixel each way while the sprite's rect may still be 0 wide,
    /// which is how the test for a sprite without area gets one.
    /// </summary>
    static Sprite SpriteOf(int w, int h, float ppu = 10f)
    {
        var t = new Texture2D(Math.Max(1, w), Math.Max(1, h));
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), ppu);
    }

    [Fact]
    public void AFullScreenSpriteCoversTheCameraView()
    {
        // The picture sits on a child, and the parent that carries FullscreenSprite takes the
        // scale: 20 / 4 and 10 / 2 both give 5, with Z left at 1.
        GameObject? back = null;
        Open(() =>
        {
            NewCamera().OrthographicSize = 5;
            back = new GameObject("Back");
            var child = new GameObject("Picture");
            child.Transform.SetParent(back.Transform, false);
            child.AddComponent<SpriteRenderer>().Sprite = SpriteOf(40, 20);   // 4 x 2 units
            back.AddComponent<FullscreenSprite>();
        }, 1600, 800);
        // The view is 20 x 10 units.
        Assert.Equal(new Vector3(5, 5, 1), back!.Transform.LocalScale);
    }

    /// <summary>
    /// A width of 0 would turn view width over sprite width into infinity, so the scale must stay
    /// finite and positive. With no sprite at all, the scale is left at one.
    /// </summary>
    [Fact]
    public void ASpriteAskedWithNoAreaOrNoSpriteNeverGetsABoundlessScale()
    {
        GameObject? flat = null, empty = null;
        Open(() =>
        {
            NewCamera();
            flat = new GameObject("Flat");
            flat.AddComponent<SpriteRenderer>().Sprite = SpriteOf(0, 20);
            flat.AddComponent<FullscreenSprite>();
            empty = new GameObject("Empty");
            empty.AddComponent<SpriteRenderer>();
            empty.AddComponent<FullscreenSprite>();
        });
        var s = flat!.Transform.LocalScale;
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && s.X > 0 && s.Y > 0, s.ToString());
        Assert.Equal(Vector3.One, empty!.Transform.LocalScale);
    }

    /// <summary>
    /// Counts tiles ever made, including those dropped since, so it tells a new tile from a moved
    /// one.
    /// </summary>
    int _tilesMade;

    /// <summary>
    /// Must run before Open, because the scroller asks for its tiles when the scene starts. Without
    /// gravity and with a mass of 1, the push alone sets the speed: 500 * 0.02 / 1 = 10 units a
    /// second.
    /// </summary>
    void RegisterTile() => _host.Engine.Templates.Register(BGScroller.TileTemplate, go =>
    {
        _tilesMade++;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.Mass = 1;
    }, BGScroller.TileTemplate);

    /// <summary>
    /// Leaves out inactive children; the positions come in child order, which the tests rely on as
    /// left to right.
    /// </summary>
    float[] TileXs(BGScroller s)
    {
        using (_host.Enter()) return s.Transform.GetChildren().Where(t => t.GameObject.ActiveInHierarchy).Select(t => t.Position.X).ToArray();
    }

    [Fact]
    public void TheScrollerAddsATileAtTheRightAndDropsTheOneGoneLeft()
    {
        RegisterTile();
        BGScroller? scroller = null;
        // A push of 500 over one 0.02 s step: 10 units a second.
        Open(() => (scroller = new GameObject("Scroller").AddComponent<BGScroller>()).forceSpeed = 500);
        var xs = TileXs(scroller!);
        Assert.Equal(2, _tilesMade);
        Assert.Equal(2, xs.Length);
        Assert.Equal(23, xs[1] - xs[0], 3);

        // After 2.3 s the second tile crosses 0 as the first crosses -23: one joins at the right, the first goes.
        Assert.True(_host.StepUntil(() => _tilesMade == 3, 300, 0.02f));
        // Gives the tile that has gone left one more step to disappear. Each step moves 0.2 units,
        // so the new first tile is still within one unit of 0.
        _host.Step(1, 0.02f);
        xs = TileXs(scroller!);
        Assert.Equal(2, xs.Length);
        Assert.InRange(xs[0], -1f, 0f);
        Assert.Equal(23, xs[1] - xs[0], 1);

        // And so on, never more than two at a time once the first has left.
        _host.StepSeconds(5f, 0.02f);
        // Five seconds at 10 units a second is 50 units, which is two more tile widths of 23, so 3
        // + 2 tiles have been made.
        Assert.Equal(5, _tilesMade);
        xs = TileXs(scroller!);
        Assert.Equal(2, xs.Length);
        Assert.Equal(23, xs[1] - xs[0], 1);
    }

    /// <summary>
    /// RegisterTile is left out on purpose; the scroller has to survive its steps with a log line
    /// instead of an exception.
    /// </summary>
    [Fact]
    public void AScrollerWithoutItsTileTemplateSaysSoAndStaysEmpty()
    {
        BGScroller? scroller = null;
        Open(() => scroller = new GameObject("Scroller").AddComponent<BGScroller>());
        _host.Step(3);
        Assert.Empty(TileXs(scroller!));
        Assert.True(_host.LogContains("no template \"Titlescreen\""));
    }

    (AnimateController Tweens, Transform Target) Tweens()
    {
        // Filled by the build action, which has run by the time Open returns.
        AnimateController? tweens = null;
        GameObject? target = null;
        Open(() =>
        {
            tweens = new GameObject("Tweens").AddComponent<AnimateController>();
            target = new GameObject("Target");
        });
        return (tweens!, target!.Transform);
    }

    /// <summary>
    /// Looks at the scale straight after StartCoroutine with no step between, so the tween must
    /// finish inside that call; a single yield would leave the old scale.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AScaleTweenOfNoLengthLandsAtOnceAndDoesNotWaitForANonPositiveDelay(float delay)
    {
        var (tweens, target) = Tweens();
        using (_host.Enter())
        {
            tweens.StartCoroutine(tweens.AnimateLocalScale(target, new Vector3(2, 2, 2), new Vector3(3, 3, 3), 0, delay));
            Assert.Equal(new Vector3(3, 3, 3), target.LocalScale);
        }
    }

    [Fact]
    public void AScaleTweenWaitsItsDelayThenGrowsFromItsStartToItsEnd()
    {
        var (tweens, target) = Tweens();
        using (_host.Enter()) tweens.StartCoroutine(tweens.AnimateLocalScale(target, Vector3.Zero, new Vector3(2, 2, 2), 1f, 0.5f));
        _host.StepSeconds(0.4f, 0.1f);
        // Still waiting at 0.4 of 0.5 s: the scale is the object's own, as the tween's start of
        // zero isn't applied before the delay ends.
        Assert.Equal(Vector3.One, target.LocalScale);
        _host.StepSeconds(0.6f, 0.1f);
        // At 1 s the tween is about half done, so near 1; the wide range allows for a frame more
        // or less.
        Assert.InRange(target.LocalScale.X, 0.5f, 1.5f);
        _host.StepSeconds(1f, 0.1f);
        Assert.Equal(new Vector3(2, 2, 2), target.LocalScale);
    }

    [Fact]
    public void AMoveTweenEndsOnItsTargetAndARotationKeepsTurning()
    {
        var (tweens, target) = Tweens();
        using (_host.Enter())
        {
            tweens.StartCoroutine(tweens.AnimateLocalLinearMovement(target, new Vector3(-4, 0, 0), new Vector3(4, 2, 0), 0.5f));
            // The first step starts from the start and already takes one frame's share.
            Assert.InRange(target.LocalPosition.X, -4f, -2f);
            tweens.StartCoroutine(tweens.AnimateLinearInfiniteRotation(target, 90));
        }
        _host.StepSeconds(1f, 0.1f);
        Assert.Equal(new Vector3(4, 2, 0), target.LocalPosition);
        float z = target.LocalEulerAngles.Z;
        // 90 degrees a second for one second, give or take one 0.1 s frame of 9 degrees. The
        // second reading lies near 180, so the angle doesn't wrap at 360.
        Assert.InRange(z, 80f, 100f);
        _host.StepSeconds(1f, 0.1f);
        Assert.InRange(target.LocalEulerAngles.Z, z + 80f, z + 100f);
    }

    /// <summary>
    /// The copy needs a step to go away. Loading "Other" then clears the scene, and the instance
    /// must still be the first service.
    /// </summary>
    [Fact]
    public void ASecondTweenServiceRemovesItselfAndTheFirstIsKeptAcrossScenes()
    {
        var (first, _) = Tweens();
        using (_host.Enter()) new GameObject("Copy").AddComponent<AnimateController>();
        _host.Step();
        Assert.Single(All<AnimateController>());
        _host.LoadScene("Other");
        _host.Step();
        using (_host.Enter()) Assert.Same(first, AnimateController.Instance);
    }

    T[] All<T>() where T : class
    {
        using (_host.Enter()) return GameObject.FindObjectsOfType<T>();
    }

    Transform Shaker()
    {
        GameObject? cam = null;
        Open(() =>
        {
            cam = new GameObject("Cam");
            // A resting place away from zero, so a shake that ended by resetting to the origin
            // would be caught.
            cam.Transform.LocalPosition = new Vector3(1, 2, -10);
            cam.AddComponent<CameraShake>();
        });
        return cam!.Transform;
    }

    [Fact]
    public void AShakeOfNoLengthOnlyPutsItBack()
    {
        var cam = Shaker();
        using (_host.Enter()) CameraShake.Shake(0, 1);
        Assert.Equal(new Vector3(1, 2, -10), cam.LocalPosition);
    }

    [Fact]
    public void AShakeMovesItAboutAndEndsWhereItStarted()
    {
        var cam = Shaker();
        using (_host.Enter()) CameraShake.Shake(0.5f, 0.5f);
        _host.Step();
        // The offset may be as long as the strength of 0.5, plus a little for float rounding.
        Assert.InRange(Vector3.Distance(cam.LocalPosition, new Vector3(1, 2, -10)), 0f, 0.5f + 1e-4f);
        _host.StepSeconds(1f);
        Assert.Equal(new Vector3(1, 2, -10), cam.LocalPosition);
    }

    /// <summary>
    /// The second shake starts while the camera is displaced. Taking that spot as the resting place
    /// would leave the camera off for good, so the first place has to be kept.
    /// </summary>
    [Fact]
    public void AShakeDuringAShakeEndsOnTheTruePlace()
    {
        var cam = Shaker();
        using (_host.Enter()) CameraShake.Shake(1f, 2f);
        _host.Step(3);
        Assert.NotEqual(new Vector3(1, 2, -10), cam.LocalPosition);
        using (_host.Enter()) CameraShake.Shake(0.3f, 2f);
        _host.StepSeconds(2f);
        Assert.Equal(new Vector3(1, 2, -10), cam.LocalPosition);
    }

    /// <summary>
    /// Reopening "T" removes the scene with the shaker. The static instance must then read as null,
    /// and Shake must do nothing instead of moving the old or the new object.
    /// </summary>
    [Fact]
    public void AShakeAfterTheShakersSceneWentMovesNothing()
    {
        var old = Shaker();
        GameObject? other = null;
        Open(() =>
        {
            other = new GameObject("Nothing");
            other.Transform.LocalPosition = new Vector3(3, 4, 0);
        });
        using (_host.Enter())
        {
            Assert.Null(CameraShake.instance);
            CameraShake.Shake(1, 1);
        }
        _host.Step(5);
        Assert.Equal(new Vector3(3, 4, 0), other!.Transform.LocalPosition);
        Assert.Equal(new Vector3(1, 2, -10), old.LocalPosition);
    }

    [Fact]
    public void ItsAnimationEventMakesTheSpriteTransparent()
    {
        SpriteRenderer? sr = null;
        Open(() =>
        {
            var go = new GameObject("Flash");
            sr = go.AddComponent<SpriteRenderer>();
            go.AddComponent<hohoha>();
            var c = new AnimatorController("flash");
            // The event sits at the very end of a clip that doesn't loop, and must still fire.
            // nameof keeps it tied to the method if that is renamed.
            c.BaseLayer.DefaultState = c.AddState("Flash", new AnimationClip("flash", 0.2f, loop: false).AddEvent(0.2f, nameof(hohoha.akaksjd)));
            go.AddComponent<Animator>().Controller = c;
        });
        Assert.Equal(Color.White, sr!.Color);
        _host.StepSeconds(0.5f);
        Assert.Equal(new Color(0, 0, 0, 0), sr.Color);
    }
}
