using System.Collections;

namespace Tarung.Engine;

/// <summary>
/// A piece of behaviour on a GameObject. Overridden hooks are called by the engine in creation order;
/// hooks a type does not override cost nothing per frame.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool EnableCalled;
    internal bool StartQueued;
    internal bool RemovalPending;
    internal HookMask Hooks;
    internal int Order;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public override string Name { get => _gameObject?.Name ?? ""; set { if (_gameObject is not null) _gameObject.Name = value; } }
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
    public Engine Engine => GameObject.Owner;

    /// <summary>Own enabled flag; the hooks run only while enabled and the object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !IsDead) _gameObject.Owner.Objects.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.ActiveInHierarchy && !IsDead;

    internal bool CanRun => _enabled && Started && !IsDead && !RemovalPending && _gameObject!.ActiveHierarchyCache && !_gameObject.PendingRemoval;

    /// <summary>Back to a component just added to <paramref name="go"/>: enabled, not woken, with a new number.</summary>
    internal void Reattach(GameObject go)
    {
        TakeNewNumber();
        IsDead = false;
        Awoken = Started = EnableCalled = StartQueued = RemovalPending = false;
        _enabled = true;
        Attach(go);
    }

    internal virtual void Attach(GameObject go)
    {
        _gameObject = go;
        Hooks = HookTable.For(GetType());
    }

    /// <summary>The component was just destroyed, before its routines and delayed calls are dropped.</summary>
    internal virtual void Killed() { }

    // ---- lifecycle hooks ----
    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void FixedUpdate() { }
    public virtual void LateUpdate() { }
    public virtual void OnGUI() { }
    /// <summary>After the cameras have drawn: the place for the immediate world-space line pass.</summary>
    public virtual void OnPostRender() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }
    public virtual void OnApplicationQuit() { }

    // ---- convenience lookups ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- delayed calls by method name ----
    public void Invoke(string methodName, float delay) => Engine.Scheduler.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float firstDelay, float period) => Engine.Scheduler.Invoke(this, methodName, firstDelay, period);
    public void CancelInvoke() => Engine.Scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => Engine.Scheduler.CancelInvokes(this, methodName);
    public bool IsInvoking() => Engine.Scheduler.IsInvoking(this, null);
    public bool IsInvoking(string methodName) => Engine.Scheduler.IsInvoking(this, methodName);

    // ---- routines ----
    public Routine StartCoroutine(IEnumerator routine) => Engine.Scheduler.StartRoutine(this, routine);
    public Routine StartCoroutine(string methodName, object? argument = null) => Engine.Scheduler.StartRoutine(this, methodName, argument);
    public void StopCoroutine(Routine? routine) { if (routine is not null) Engine.Scheduler.StopRoutine(routine); }
    public void StopCoroutine(string methodName) => Engine.Scheduler.StopRoutines(this, methodName);
    public void StopAllCoroutines() => Engine.Scheduler.StopRoutines(this, null);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    OnGUI = 8,
    OnPostRender = 16,
    OnApplicationQuit = 32,
}

/// <summary>Which per-frame hooks a component type overrides, found once per type.</summary>
internal static class HookTable
{
    // Read without a lock: engines on other threads (tests, the server) make components too.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> s_cache = new();

    public static HookMask For(Type type) => s_cache.GetOrAdd(type, Find);

    private static HookMask Find(Type type)
    {
        var mask = HookMask.None;
        if (Overrides(type, nameof(Component.Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Component.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(Component.LateUpdate))) mask |= HookMask.LateUpdate;
        if (Overrides(type, nameof(Component.OnGUI))) mask |= HookMask.OnGUI;
        if (Overrides(type, nameof(Component.OnPostRender))) mask |= HookMask.OnPostRender;
        if (Overrides(type, nameof(Component.OnApplicationQuit))) mask |= HookMask.OnApplicationQuit;
        return mask;
    }

    /// <summary>Whether a type overrides one of the parameterless component hooks.</summary>
    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
