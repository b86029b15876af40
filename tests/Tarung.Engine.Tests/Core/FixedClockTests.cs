using System.Collections;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

public class FixedClockTests
{
    /// <summary>Reads the clock inside a physics step and, from there, waits on it as a countdown does.</summary>
    sealed class StepClock : Component
    {
        public float LastStepTime = float.NaN;
        public Func<IEnumerator>? StartInStep;

        public override void FixedUpdate()
        {
            LastStepTime = Time.TimeSinceStart;
            if (StartInStep is { } start)
            {
                StartInStep = null;
                StartCoroutine(start());
            }
        }
    }

    [Theory]
    [InlineData(0.5f, 40)]   // 25 steps wanted, 8 run
    [InlineData(0.2f, 100)]  // 10 wanted, 8 run
    [InlineData(1.0f, 20)]   // a long stall each frame
    public void TheFixedClockKeepsUpWithTheFrameClockWhenFramesNeedMoreStepsThanRun(float frame, int frames)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var clock = new GameObject("clock").AddComponent<StepClock>();
        host.Step(frames, frame);
        float frameClock = Time.TimeSinceStart;
        Assert.Equal(frame * frames, frameClock, 3);
        // Within one step of the frame clock, never a dropped remainder behind it.
        Assert.InRange(frameClock - clock.LastStepTime, -1e-3f, Time.FixedDeltaTime + 1e-3f);
        Assert.InRange(frameClock - host.Engine.Time.FixedTime, -1e-3f, Time.FixedDeltaTime + 1e-3f);
    }

    [Fact]
    public void ACountdownBegunInAStepAfterLongFramesTicksASecondApart()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var clock = new GameObject("clock").AddComponent<StepClock>();
        // Half a minute of frames that each want 25 steps: before, the fixed clock lost 0.34 s a frame.
        host.Step(60, 0.5f);

        var ticks = new List<(int N, float At)>();
        clock.StartInStep = () => Countdown(ticks);
        host.Step();
        float start = ticks[0].At;
        host.StepSeconds(7f, 0.02f);

        Assert.Equal([6, 5, 4, 3, 2, 1, 0], ticks.Select(t => t.N));
        for (int i = 1; i < ticks.Count; i++) Assert.Equal(i, ticks[i].At - start, 1);
    }

    // The death countdown's shape: its start read in the step, each second waited from that start.
    static IEnumerator Countdown(List<(int, float)> ticks)
    {
        float start = Time.TimeSinceStart;
        for (int n = 6; n >= 1; n--)
        {
            ticks.Add((n, Time.TimeSinceStart));
            int k = 6 - n + 1;
            yield return new WaitUntil(() => Time.TimeSinceStart >= start + k - 0.0001f);
        }
        ticks.Add((0, Time.TimeSinceStart));
    }
}
