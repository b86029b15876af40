namespace Tarung.Engine;

/// <summary>
/// Base of everything that lives in a scene. A removed object compares equal to null,
/// so stale references held by game code read as "gone".
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    internal bool IsDead;
    internal int InstanceId = Interlocked.Increment(ref s_nextId);

    /// <summary>A kept object made again takes a number of its own, as a new one would (its hash changes with it).</summary>
    internal void TakeNewNumber() => InstanceId = Interlocked.Increment(ref s_nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True while the object has not been removed.</summary>
    public bool IsAlive => !IsDead;

    public int GetInstanceId() => InstanceId;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDead;
        bool bNull = b is null || b.IsDead;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDead;

    public override bool Equals(object? obj)
    {
        if (obj is null) return IsDead;
        return obj is EngineObject other && this == other;
    }

    public override int GetHashCode() => InstanceId;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
