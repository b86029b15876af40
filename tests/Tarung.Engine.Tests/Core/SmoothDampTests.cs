/*
 * Pins three properties of MathUtil.SmoothDamp, which moves a point toward a target and carries
 * its velocity from call to call through a ref argument: approach without overshoot, a result that
 * does not depend on frame length, and an immediate snap at zero smoothing time.
 */
using System.Numerics;

namespace Tarung.Engine.Tests.Core;

public class SmoothDampTests
{
    [Fact]
    public void FromRestItClosesInWithoutOvershootAndSettlesInAFewSmoothingTimes()
    {
        var p = new Vector3(-10, 4, -10);
        var target = new Vector3(10, 0, -10);
        var v = Vector3.Zero;
        float last = float.MaxValue;
        // 150 frames of 1/30 s make 5 s at a smoothing time of 1 s, from a start about 20.4 units
        // away.
        for (int i = 0; i < 150; i++)
        {
            p = MathUtil.SmoothDamp(p, target, ref v, 1f, 1f / 30f);
            Assert.True(p.X <= target.X + 1e-4f && p.Y >= target.Y - 1e-4f, $"overshot at frame {i}: {p}");
            float d = Vector3.Distance(p, target);
            Assert.True(d <= last + 1e-5f);
            last = d;
        }
        // Five smoothing times bring it within a hundredth of the way.
        Assert.True(last < 0.2f, $"still {last} away");
        Assert.Equal(-10f, p.Z, 4);
    }

    [Fact]
    public void TheSameTimeSplitIntoFramesGivesTheSamePlace()
    {
        var a = new Vector3(0, 0, 0);
        var b = a;
        var va = new Vector3(2, -1, 0);
        var vb = va;
        var target = new Vector3(5, 3, 0);
        a = MathUtil.SmoothDamp(a, target, ref va, 0.7f, 0.3f);
        // Ten steps of 0.03 s cover the same 0.3 s as the single step; each side needs its own
        // velocity because the call updates it.
        for (int i = 0; i < 10; i++) b = MathUtil.SmoothDamp(b, target, ref vb, 0.7f, 0.03f);
        Assert.True(Vector3.Distance(a, b) < 1e-4f, $"{a} against {b}");
        Assert.True(Vector3.Distance(va, vb) < 1e-4f, $"{va} against {vb}");
    }

    [Fact]
    public void NoSmoothingTimeSnapsAndStops()
    {
        var v = new Vector3(3, 3, 0);
        var p = MathUtil.SmoothDamp(Vector3.Zero, new Vector3(1, 2, 3), ref v, 0f, 0.02f);
        Assert.Equal(new Vector3(1, 2, 3), p);
        Assert.Equal(Vector3.Zero, v);
    }
}
