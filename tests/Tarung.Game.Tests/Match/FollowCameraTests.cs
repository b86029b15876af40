/*
 * Steps a headless host at 30 frames a second through an empty scene and checks where the follow
 * camera and the plain follower end up. Most tests build a camera with NewCamera, and the follow
 * tests also build a target with NewTarget and join the two with Setup. Targets are then moved, by
 * Walk or by setting the position, and the frames that follow let the camera react. Shakes start
 * with ShakeIt, and their timing is checked both by frames and through StepsDue.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>The arena's follow camera: look-ahead, damped catch-up, shake; and the plain follower.</summary>
public sealed class FollowCameraTests : IDisposable
{
    /// <summary>
    /// Turns frame counts into time: 30 steps are one second and 6 are 0.2 s.
    /// </summary>
    const float Frame = 1f / 30f;
    readonly HeadlessHost _host = new() { FrameTime = Frame };

    public FollowCameraTests()
    {
        _host.Engine.Scenes.Register("Cam", _ => { });
        _host.LoadScene("Cam");
    }

    public void Dispose() => _host.Dispose();

    T In<T>(Func<T> f)
    {
        using (_host.Enter()) return f();
    }

    /// <summary>
    /// For calls without a result, such as In(cam.ShakeIt).
    /// </summary>
    void In(Action f)
    {
        using (_host.Enter()) f();
    }

    Camera2DFollow NewCamera(Vector3 at)
    {
        return In(() =>
        {
            var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            go.Transform.Position = at;
            var cam = go.AddComponent<Camera2DFollow>();
            // A shake needs this reference; with null in it, ShakeIt does nothing.
            cam.mainCamera = go.AddComponent<Camera>();
            return cam;
        });
    }

    Transform NewTarget(Vector3 at) => In(() =>
    {
        var go = new GameObject("Fighter");
        go.Transform.Position = at;
        return go.Transform;
    });

    /// <summary>Moves the target by <paramref name="step"/> each frame for <paramref name="frames"/> frames.</summary>
    void Walk(Transform t, Vector3 step, int frames)
    {
        // The move comes before the step, so each frame sees the target displaced by exactly one
        // step.
        for (int i = 0; i < frames; i++)
        {
            In(() => t.Position += step);
            _host.Step();
        }
    }

    [Fact]
    public void TheLookAheadLeadsTheWayFlipsAtOnceAndReturnsAtHalfAUnitASecond()
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        var fighter = NewTarget(Vector3.Zero);
        In(() => cam.Setup(fighter));

        // 0.2 a frame is above the threshold of 0.1. The look-ahead is then a fixed 3 units in the
        // direction of the move, however long the walk.
        Walk(fighter, new Vector3(0.2f, 0, 0), 20);
        Assert.Equal(new Vector3(3, 0, 0), cam.LookAhead);
        // One frame the other way is enough.
        Walk(fighter, new Vector3(-0.15f, 0, 0), 1);
        Assert.Equal(new Vector3(-3, 0, 0), cam.LookAhead);

        // Standing still: 0.5 units a second back toward 0, and not past it.
        _host.Step(60);
        // 60 frames are 2 s, so -3 + 2 × 0.5 = -2.
        Assert.Equal(-2f, cam.LookAhead.X, 1);
        // Another 5 s would cover 2.5 units with only 2 left, so an exact zero shows that the
        // return stops there.
        _host.Step(150);
        Assert.Equal(Vector3.Zero, cam.LookAhead);
        // Settled right over the fighter at the depth it was set up with.
        _host.Step(150);
        var p = cam.Transform.Position;
        Assert.Equal(fighter.Position.X, p.X, 2);
        Assert.Equal(-10f, p.Z, 3);
    }

    [Theory]
    [InlineData(0.1f, 0f)]   // not above the threshold
    [InlineData(0.11f, 3f)]
    [InlineData(-0.11f, -3f)]
    public void OnlyAMoveAboveATenthOfAUnitInOneFrameSetsTheLookAhead(float dx, float expected)
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        var fighter = NewTarget(Vector3.Zero);
        In(() => cam.Setup(fighter));
        // A single frame, because the threshold applies to the move within one frame and not to
        // the distance walked.
        Walk(fighter, new Vector3(dx, 0, 0), 1);
        Assert.Equal(expected, cam.LookAhead.X);
    }

    [Fact]
    public void TheCatchUpIsDampedOverAboutTheDampingTimeAndVerticalMovesGetNoLookAhead()
    {
        var cam = NewCamera(new Vector3(0, 0, -10));
        var fighter = NewTarget(Vector3.Zero);
        In(() => cam.Setup(fighter));
        // A jump straight up by 10: no look-ahead, only the damping.
        In(() => fighter.Position = new Vector3(0, 10, 0));
        _host.Step(1);
        float first = cam.Transform.Position.Y;
        Assert.InRange(first, 0.01f, 0.5f);   // no snap on the first frame
        // With the first frame this makes 30, one second in all. About 60 % of the 10 units is 6,
        // the middle of the range below.
        _host.Step(29);
        // A critically damped spring of 1 s covers close to 60 % in the first second.
        Assert.InRange(cam.Transform.Position.Y, 5f, 7f);
        Assert.Equal(0f, cam.LookAhead.X);
        Assert.Equal(0f, cam.Transform.Position.X, 4);
        _host.Step(240);
        Assert.Equal(10f, cam.Transform.Position.Y, 2);
    }

    [Fact]
    public void SetupLeavesTheParentWhereTheCameraStandsAndARemovedTargetLeavesTheCameraThere()
    {
        var holder = NewTarget(new Vector3(5, 5, 0));
        var cam = NewCamera(new Vector3(0, 0, -10));
        // Passing true keeps the world position, so the camera still stands at (0, 0, -10) under
        // its parent.
        In(() => cam.Transform.SetParent(holder, true));
        var fighter = NewTarget(new Vector3(4, 1, 0));
        In(() => cam.Setup(fighter));
        Assert.Null(cam.Transform.Parent);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
        // Moves the former parent far away; a camera still attached to it would be carried along
        // and fail the range check below.
        In(() => holder.Position = new Vector3(50, 50, 0));

        _host.Step(30);
        var onTheWay = cam.Transform.Position;
        // The camera started at X 0 and heads for 4, so after one second it must be between the
        // two.
        Assert.True(onTheWay.X > 1f && onTheWay.X < 4f, $"the camera should be on its way, at {onTheWay}");
        In(() => GameObject.Destroy(fighter.GameObject));
        _host.Step();
        // Read after the frame that removes the target, so the comparison covers the frames
        // without one.
        var left = cam.Transform.Position;
        _host.Step(30);
        Assert.Equal(left, cam.Transform.Position);
        Assert.Null(cam.target);
    }

    [Fact]
    public void TheFirstLiveFollowCameraIsTheRegisteredOne()
    {
        var first = NewCamera(Vector3.Zero);
        NewCamera(Vector3.Zero);
        Assert.Same(first, In(() => Camera2DFollow.cafo));
        In(() => GameObject.Destroy(first.GameObject));
        _host.Step();
        // The second camera is still there but does not move up into the empty place; the third
        // takes it on being created.
        Assert.Null(In(() => Camera2DFollow.cafo));
        var third = NewCamera(Vector3.Zero);
        Assert.Same(third, In(() => Camera2DFollow.cafo));
    }

    [Fact]
    public void AShakeMovesTheCameraAndPutsItBackWhereItStarted()
    {
        var home = new Vector3(2, 3, -10);
        var cam = NewCamera(home);
        In(cam.ShakeIt);
        // 0.2 s in, which is in the middle of the shake.
        _host.Step(6);
        Assert.NotEqual(home, cam.Transform.Position);
        Assert.True(cam.IsShaking);
        _host.Step(12);   // 0.6 s in all
        Assert.False(cam.IsShaking);
        Assert.Equal(home, cam.Transform.Position);
    }

    [Fact]
    public void AShakeStartedDuringAShakeStillEndsWhereTheFirstStarted()
    {
        var home = new Vector3(-1, 4, -10);
        var cam = NewCamera(home);
        In(cam.ShakeIt);
        _host.Step(8);
        var shaken = cam.Transform.Position;
        Assert.NotEqual(home, shaken);
        // Begins while the camera is off its home, so taking the current position as the place to
        // return to would leave it displaced for good.
        In(cam.ShakeIt);
        // The second runs its full length from when it began, then one return home.
        _host.Step(12);
        // 20 frames after the first shake began, past its end, yet only 12 into the second, which
        // is still running.
        Assert.True(cam.IsShaking);
        _host.Step(6);
        Assert.False(cam.IsShaking);
        Assert.Equal(home, cam.Transform.Position);
        // Further frames show that nothing left over from the first shake moves the camera again.
        _host.Step(20);
        Assert.Equal(home, cam.Transform.Position);
    }

    [Fact]
    public void WithoutACameraToShakeAShakeDoesNothing()
    {
        var cam = NewCamera(new Vector3(1, 1, -10));
        cam.mainCamera = null;
        In(cam.ShakeIt);
        _host.Step(20);
        Assert.False(cam.IsShaking);
        Assert.Equal(new Vector3(1, 1, -10), cam.Transform.Position);
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
    }

    [Theory]
    // One step at once, then one every 0.005 s, none from the end of a 0.5 s shake on.
    [InlineData(0f, 1)]
    [InlineData(0.004f, 1)]
    [InlineData(0.005f, 2)]
    [InlineData(0.0334f, 7)]
    [InlineData(0.25f, 51)]
    [InlineData(0.5f, 100)]
    [InlineData(2f, 100)]
    public void AShakeTakesEveryStepThatFellDueSinceItStarted(float elapsed, int steps)
    {
        // One step plus one for each full 0.005 s: 0.0334 s holds 6 of them, giving 7. At 0.5 s
        // that would be 101, but the count stops at 100.
        Assert.Equal(steps, Camera2DFollow.StepsDue(elapsed, 0.5f));
    }

    [Fact]
    public void EachShakeStepStaysWithinTheMagnitudeOnEachAxis()
    {
        var home = new Vector3(0, 0, -10);
        var cam = NewCamera(home);
        cam.shakeMagnetude = 0.05f;
        In(cam.ShakeIt);
        for (int i = 1; i <= 10; i++)
        {
            _host.Step();
            var off = cam.Transform.Position - home;
            int steps = Camera2DFollow.StepsDue(i * Frame, cam.shakeTime);
            // Steps add up, so the limit is that of all of them going the same way: after one
            // frame 7 steps allow 7 × 0.05 = 0.35. The small extra absorbs float rounding.
            Assert.True(MathF.Abs(off.X) <= steps * 0.05f + 1e-4f && MathF.Abs(off.Y) <= steps * 0.05f + 1e-4f, $"{off} after {steps} steps");
            Assert.Equal(-10f, cam.Transform.Position.Z);
        }
    }

    [Fact]
    public void ThePlainFollowerSitsRightOverItsObjectAtDepthMinusTen()
    {
        var t = NewTarget(new Vector3(3, -2, 4));
        var follower = In(() =>
        {
            var go = new GameObject("cam");
            var f = go.AddComponent<CameraFollowPlayer>();
            f.player = t.GameObject;
            return f;
        });
        _host.Step();
        // One frame is enough, as this follower has no damping, and the target's own depth of 4 is
        // not taken over.
        Assert.Equal(new Vector3(3, -2, -10), follower.Transform.Position);
        In(() => t.Position = new Vector3(-7, 1, 0));
        _host.Step();
        Assert.Equal(new Vector3(-7, 1, -10), follower.Transform.Position);
        In(() => GameObject.Destroy(t.GameObject));
        // Runs frames with the object gone; the follower must stay at its last place without
        // failing.
        _host.Step(2);
        Assert.Equal(new Vector3(-7, 1, -10), follower.Transform.Position);
    }
}
