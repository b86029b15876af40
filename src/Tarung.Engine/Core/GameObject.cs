using System.Numerics;

namespace Tarung.Engine;

/// <summary>A named object in a scene: a transform plus components, with a tag, a layer and an active flag.</summary>
public sealed class GameObject : EngineObject
{
    internal readonly Engine Owner;
    internal readonly List<Component> ComponentList = new(4);
    internal bool PendingRemoval;
    internal bool ActiveHierarchyCache;
    internal Scene? SceneRef;
    internal bool Kept;
    /// <summary>Bumped whenever a component joins or leaves, so lookups cached on it know to look again.</summary>
    internal int ComponentVersion;
    /// <summary>The pool that keeps this object when it is removed, if it came from one.</summary>
    internal TemplatePool? Pool;
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    public Transform Transform { get; }
    public string Tag
    {
        get => _tag;
        set
        {
            value ??= "Untagged";
            if (string.Equals(value, _tag, StringComparison.Ordinal)) return;
            var old = _tag;
            _tag = value;
            Owner.Objects.Retagged(this, old);
        }
    }

    /// <summary>Creation order within the engine, so a tag's own list keeps the order of all objects.</summary>
    internal int Sequence;
    public int Layer { get; set; }
    public Scene Scene => Kept ? Owner.Scenes.KeptScene : (SceneRef ?? Owner.Scenes.ActiveScene);
    public Engine Engine => Owner;

    public GameObject(string name = "GameObject") : this(Engine.Current, name, null) { }

    internal GameObject(Engine engine, string name, Scene? scene)
    {
        Owner = engine;
        Name = name;
        SceneRef = scene ?? engine.Scenes.CurrentBuildScene ?? engine.Scenes.ActiveScene;
        ActiveHierarchyCache = true;
        Transform = new Transform();
        Transform.Attach(this);
        ComponentList.Add(Transform);
        engine.Objects.Register(this);
    }

    /// <summary>Back to an object just constructed under <paramref name="name"/>, with a new number; its components stay listed.</summary>
    internal void Renew(string name)
    {
        TakeNewNumber();
        IsDead = false;
        PendingRemoval = false;
        Kept = false;
        SceneRef = Owner.Scenes.CurrentBuildScene ?? Owner.Scenes.ActiveScene;
        ActiveHierarchyCache = true;
        _activeSelf = true;
        _tag = "Untagged";
        Layer = 0;
        Name = name;
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => ActiveHierarchyCache && !IsDead;
    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDead) return;
        _activeSelf = value;
        Owner.Objects.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} is not a component that can be added.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component c)
    {
        if (IsDead) throw new InvalidOperationException($"Cannot add a component to removed object {Name}.");
        c.Attach(this);
        ComponentList.Add(c);
        ComponentVersion++;
        Owner.Objects.ComponentAdded(c);
        return c;
    }

    /// <summary>How many components the object has, its transform first; with <see cref="GetComponentAtIndex"/>, a walk that allocates nothing.</summary>
    public int ComponentCount => ComponentList.Count;

    /// <summary>The component at a position in the order it was added (0 is the transform), removed or not.</summary>
    public Component GetComponentAtIndex(int index) => ComponentList[index];

    public T? GetComponent<T>() where T : class
    {
        var list = ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDead) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList)
            if (!c.IsDead && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDead) result.Add(t);
        return result.ToArray();
    }

    /// <summary>As <see cref="GetComponents{T}()"/>, into <paramref name="results"/> (cleared first), for callers that ask often.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDead) results.Add(t);
    }

    /// <summary>First component of a type on this object or its children, depth-first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of a type in this subtree, in hierarchy order. Inactive objects are skipped unless asked; disabled components are kept.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    internal void CollectInChildren<T>(List<T> into, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in ComponentList)
            if (c is T t && !c.IsDead) into.Add(t);
        foreach (var child in Transform.Children)
            child.GameObject.CollectInChildren(into, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- statics acting on the current engine ----

    /// <summary>The active object with exactly this name, or null. Never allocates.</summary>
    public static GameObject? Find(string name) => Engine.Current.Objects.FindByName(name);
    public static GameObject? FindWithTag(string tag) => Engine.Current.Objects.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.Current.Objects.FindAllByTag(tag);

    /// <summary>As <see cref="FindGameObjectsWithTag(string)"/>, into <paramref name="results"/> (cleared first), for callers that ask every frame.</summary>
    public static void FindGameObjectsWithTag(string tag, List<GameObject> results) => Engine.Current.Objects.FindAllByTag(tag, results);
    public static T? FindObjectOfType<T>() where T : class => Engine.Current.Objects.FindFirstOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => Engine.Current.Objects.FindAllOfType<T>();

    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDead) return;
        var engine = obj switch { GameObject g => g.Owner, Component c => c.GameObject.Owner, _ => Engine.Current };
        engine.Objects.Destroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDead) return;
        var engine = obj switch { GameObject g => g.Owner, Component c => c.GameObject.Owner, _ => Engine.Current };
        engine.Objects.DestroyNow(obj);
    }

    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.GameObject;
        if (go is null) return;
        var root = go.Transform.Root.GameObject;
        root.Owner.Objects.MarkKept(root);
    }

    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Engine.Current.Templates.Instantiate(template, position, rotation, parent);

    public static GameObject Instantiate(Template template, Vector2 position, Transform? parent = null)
        => Engine.Current.Templates.Instantiate(template, position, parent);

    public static GameObject Instantiate(Template template, Transform? parent = null, bool worldPositionStays = false)
        => Engine.Current.Templates.Instantiate(template, parent, worldPositionStays);

    public static GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation, Transform? parent = null)
        => Engine.Current.Templates.Instantiate(Engine.Current.Templates.Get(templateName), position, rotation, parent);
}
