using System.Reflection;

namespace Tarung.Engine.UI;

/// <summary>
/// A listener bound by method name, the way scene data wires a button to a component:
/// a public method with no parameter, or one int, text or bool argument fixed at binding time.
/// </summary>
public sealed class PersistentCall
{
    public PersistentCall(Component target, string methodName, object? argument = null)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        MethodName = methodName ?? throw new ArgumentNullException(nameof(methodName));
        if (argument is not (null or int or string or bool))
            throw new ArgumentException("A bound argument is an int, a text or a bool.", nameof(argument));
        Argument = argument;
    }

    public Component Target { get; }
    public string MethodName { get; }
    public object? Argument { get; }

    /// <summary>Calls the method; <paramref name="dynamicArgument"/> is the event's own value, used when no argument is bound.</summary>
    internal void Invoke(object? dynamicArgument, bool hasDynamic)
    {
        if (!Target) return; // removed component: the binding goes quiet
        var type = Target.GetType();
        object? arg = Argument ?? (hasDynamic ? dynamicArgument : null);
        MethodInfo? method = arg is null ? Find(type, MethodName, Type.EmptyTypes) : Find(type, MethodName, [arg.GetType()]);
        if (method is null && arg is not null && Argument is null) method = Find(type, MethodName, Type.EmptyTypes);
        if (method is null)
        {
            Target.Engine.Log.Warning($"No method {MethodName} on {type.Name} for a UI binding.");
            return;
        }
        var args = method.GetParameters().Length == 0 ? null : new[] { arg };
        var result = method.Invoke(Target, args);
        // A bound method that returns a routine runs as one.
        if (result is System.Collections.IEnumerator routine && Target is { } owner) owner.StartCoroutine(routine);
    }

    private static MethodInfo? Find(Type type, string name, Type[] parameters) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
}

/// <summary>Shared listener bookkeeping: runtime listeners plus the bound (scene-data) calls.</summary>
public abstract class UIEventBase
{
    private readonly List<PersistentCall> _persistent = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    /// <summary>Binds a method by name (no argument, or one int, text or bool fixed now).</summary>
    public void AddPersistentListener(Component target, string methodName, object? argument = null) =>
        _persistent.Add(new PersistentCall(target, methodName, argument));

    public abstract int ListenerCount { get; }

    protected void InvokePersistent(object? value, bool hasValue)
    {
        for (int i = 0; i < _persistent.Count; i++)
        {
            try { _persistent[i].Invoke(value, hasValue); }
            catch (TargetInvocationException ex) { Report(ex.InnerException ?? ex); }
            catch (Exception ex) when (ex is ArgumentException or InvalidOperationException) { Report(ex); }
        }
    }

    protected static void Report(Exception ex)
    {
        var engine = Engine.CurrentOrNull;
        if (engine is not null) engine.Log.Error($"UI listener failed: {ex}");
        else Log.Error($"UI listener failed: {ex}");
    }
}

/// <summary>An event without a value (a button click).</summary>
public sealed class UIEvent : UIEventBase
{
    private readonly List<Action> _listeners = new();

    public void AddListener(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>A listener with one argument fixed now: the "click with an int, a text or a bool" case.</summary>
    public void AddListener(Action<int> listener, int argument) => AddListener(() => listener(argument));
    public void AddListener(Action<string> listener, string argument) => AddListener(() => listener(argument));
    public void AddListener(Action<bool> listener, bool argument) => AddListener(() => listener(argument));

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    /// <summary>Removes the listeners added in code; bound calls stay, as they belong to the scene data.</summary>
    public void RemoveAllListeners() => _listeners.Clear();

    public override int ListenerCount => _listeners.Count + PersistentCalls.Count;

    public void Invoke()
    {
        InvokePersistent(null, false);
        // A copy, so a listener may add or remove listeners.
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(); }
            catch (Exception ex) { Report(ex); }
        }
    }
}

/// <summary>An event with a value (a slider's float, a toggle's bool, a field's text).</summary>
public sealed class UIEvent<T> : UIEventBase
{
    private readonly List<Action<T>> _listeners = new();

    public void AddListener(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();
    public override int ListenerCount => _listeners.Count + PersistentCalls.Count;

    public void Invoke(T value)
    {
        InvokePersistent(value, true);
        var snapshot = _listeners.ToArray();
        foreach (var l in snapshot)
        {
            try { l(value); }
            catch (Exception ex) { Report(ex); }
        }
    }
}
