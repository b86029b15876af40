using System.Collections;

namespace Tarung.Engine;

/// <summary>Anything a routine can wait on: it resumes once KeepWaiting turns false.</summary>
public interface IRoutineWait
{
    bool KeepWaiting { get; }
}

/// <summary>Wait in scaled seconds (stops while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Wait in real seconds, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}

/// <summary>Resume at the end of this frame, after rendering.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume once the condition holds, checked once a frame.</summary>
public sealed class WaitUntil : IRoutineWait
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    public bool KeepWaiting => !_condition();
}

/// <summary>A running routine. It can be waited on by another routine; once finished or stopped it stays done.</summary>
public sealed class Routine : IRoutineWait
{
    internal readonly Component? Owner;
    internal readonly Stack<IEnumerator> Frames = new(2);
    internal readonly string? MethodName;
    internal object? Wait;
    internal double ResumeAt;
    internal int LastStepFrame;
    internal bool AtEndOfFrame;

    internal Routine(Component? owner, IEnumerator body, string? methodName)
    {
        Owner = owner;
        MethodName = methodName;
        Frames.Push(body);
    }

    internal Routine()
    {
        IsDone = true;
    }

    public bool IsDone { get; internal set; }
    public bool KeepWaiting => !IsDone;
}
