using Tarung.Engine;
using Tarung.Engine.UI;

namespace Halvance.Jorrowind;

/// <summary>Listeners wired by scene data: methods bound by name, plus listeners added in code.</summary>
public abstract class ListenerList<T>
{
    internal readonly UIEvent<T> Inner = new();

    public void AddListener(Action<T> listener) => Inner.AddListener(listener);
    public void RemoveListener(Action<T> listener) => Inner.RemoveListener(listener);

    /// <summary>Binds a method by name; it gets the event's value when it takes one, or the bound argument.</summary>
    public void AddPersistentListener(Component target, string methodName, object? argument = null) =>
        Inner.AddPersistentListener(target, methodName, argument);

    public int ListenerCount => Inner.ListenerCount;

    public void Invoke(T value) => Inner.Invoke(value);
}

public sealed class VoidEvent
{
    internal readonly UIEvent Inner = new();

    public void AddListener(Action listener) => Inner.AddListener(listener);
    public void RemoveListener(Action listener) => Inner.RemoveListener(listener);
    public void AddPersistentListener(Component target, string methodName, object? argument = null) =>
        Inner.AddPersistentListener(target, methodName, argument);
    public int ListenerCount => Inner.ListenerCount;
    public void Invoke() => Inner.Invoke();
}

public sealed class BoolEvent : ListenerList<bool> { }

public sealed class FloatEvent : ListenerList<float> { }

public sealed class IntEvent : ListenerList<int> { }

public sealed class TransformEvent : ListenerList<Transform> { }

/// <summary>Two transforms; bound methods by name take none (a method of two arguments is added in code).</summary>
public sealed class TransformTransformEvent
{
    readonly List<Action<Transform, Transform>> _listeners = new();
    internal readonly UIEvent Bound = new();

    public void AddListener(Action<Transform, Transform> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<Transform, Transform> listener) => _listeners.Remove(listener);
    public void AddPersistentListener(Component target, string methodName, object? argument = null) =>
        Bound.AddPersistentListener(target, methodName, argument);
    public int ListenerCount => _listeners.Count + Bound.ListenerCount;

    public void Invoke(Transform a, Transform b)
    {
        Bound.Invoke();
        foreach (var l in _listeners.ToArray())
        {
            try { l(a, b); }
            catch (Exception ex) { Engine.Current.Log.Error($"Listener failed: {ex}"); }
        }
    }
}
