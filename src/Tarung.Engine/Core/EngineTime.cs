namespace Tarung.Engine;

/// <summary>Clocks of one engine. Scaled time stops at time scale 0; frames and real time go on.</summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;

    internal double ScaledTimeExact;
    internal double UnscaledTimeExact;
    internal double RealTimeExact;
    internal double FixedTimeExact;
    internal bool InFixedStep;

    public float DeltaTime => InFixedStep ? FixedDeltaTime : ScaledDelta;
    internal float ScaledDelta { get; set; }
    public float UnscaledDeltaTime { get; internal set; }
    public float TimeSinceStart => InFixedStep ? (float)FixedTimeExact : (float)ScaledTimeExact;
    public float UnscaledTime => (float)UnscaledTimeExact;
    public float Realtime => (float)RealTimeExact;
    /// <summary>Real time in double precision, for timers that must not drift over a long session.</summary>
    public double RealtimeSeconds => RealTimeExact;
    public float FixedTime => (float)FixedTimeExact;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Most physics steps one frame may run, so a long stall does not snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;
    public int FrameCount { get; internal set; }
    public int TargetFrameRate { get; set; } = 30;
    public int VSyncCount { get; set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0f : value;
    }
}

/// <summary>The current engine's clocks.</summary>
public static class Time
{
    private static EngineTime T => Engine.Current.Time;
    public static float DeltaTime => T.DeltaTime;
    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;
    public static float TimeSinceStart => T.TimeSinceStart;
    public static float UnscaledTime => T.UnscaledTime;
    public static float Realtime => T.Realtime;
    public static float FixedDeltaTime { get => T.FixedDeltaTime; set => T.FixedDeltaTime = value; }
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
    public static int FrameCount => T.FrameCount;
    public static int TargetFrameRate { get => T.TargetFrameRate; set => T.TargetFrameRate = value; }
    public static int VSyncCount { get => T.VSyncCount; set => T.VSyncCount = value; }
}
