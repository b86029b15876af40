using System.Runtime.InteropServices;

namespace Tarung.Engine;

/// <summary>
/// Every live object and component of one engine, in creation order, with the per-hook lists the
/// frame loop walks. Removals are marked at once and compacted at the end of the frame, so
/// iteration indices stay valid while hooks run.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly Engine _engine;
    private readonly List<GameObject> _objects = new(256);
    private readonly List<Component> _all = new(512);
    internal readonly List<Component> UpdateList = new(256);
    internal readonly List<Component> FixedList = new(128);
    internal readonly List<Component> LateList = new(64);
    internal readonly List<Component> GuiList = new(32);
    internal readonly List<Component> PostRenderList = new(16);
    internal readonly List<Component> QuitList = new(16);
    private List<Component> _pendingStart = new(64);
    private List<Component> _startBuffer = new(64);
    private readonly List<Component> _deferredAwake = new(64);
    private readonly List<EngineObject> _removeQueue = new(32);
    private readonly List<GameObject> _subtree = new(32);
    private int _constructionDepth;
    private bool _needsCompact;
    // What was removed since the lists last dropped their removed entries. Every list is in order of
    // a number its entries took when they were added, so a few removed ones are found without
    // looking at the rest; an object made again before that has its number changed, and then the
    // lists are walked whole.
    private readonly List<Component> _killed = new(64);
    private readonly List<GameObject> _killedObjects = new(16);
    private readonly List<int> _gone = new(64);
    private bool _walkWhole;
    private int _order;
    private int _sequence;
    private const string Untagged = "Untagged";
    private static readonly List<GameObject> s_noneTagged = new(0);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<TemplatePool> _pools = new(8);
    private bool _unloading;

    /// <summary>How many times the lists have dropped their removed entries.</summary>
    internal int Compactions;
    /// <summary>Fixed steps run to the end, the starts after them included.</summary>
    internal int StepsDone;

    public ObjectRegistry(Engine engine) => _engine = engine;

    public int ObjectCount => _objects.Count;
    public IReadOnlyList<GameObject> AllObjects => _objects;
    public IReadOnlyList<Component> AllComponents => _all;

    // ---- construction batches: awake waits until the whole template or scene is built ----

    public void BeginConstruction() => _constructionDepth++;

    public void EndConstruction()
    {
        if (--_constructionDepth > 0) return;
        // Awake and enable in creation order; components added meanwhile join the same pass.
        for (int i = 0; i < _deferredAwake.Count; i++)
        {
            var c = _deferredAwake[i];
            if (c.IsDead || c.Awoken || !c.GameObject.ActiveInHierarchy) continue;
            Wake(c);
        }
        _deferredAwake.Clear();
    }

    public bool Constructing => _constructionDepth > 0;

    public void Register(GameObject go)
    {
        go.Sequence = _sequence++;
        _objects.Add(go);
    }

    /// <summary>Keeps the per-tag lists (objects in creation order) in step with a tag change.</summary>
    public void Retagged(GameObject go, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var was)) was.Remove(go);
        if (go.IsDead || string.Equals(go.Tag, Untagged, StringComparison.Ordinal)) return;
        if (!_byTag.TryGetValue(go.Tag, out var list)) _byTag[go.Tag] = list = new List<GameObject>(8);
        int at = list.Count;
        while (at > 0 && list[at - 1].Sequence > go.Sequence) at--;
        list.Insert(at, go);
    }

    /// <summary>The objects that carry a tag, in creation order; null for the untagged, which are all the others.</summary>
    private List<GameObject>? Tagged(string tag) =>
        string.Equals(tag, Untagged, StringComparison.Ordinal) ? null : _byTag.TryGetValue(tag, out var list) ? list : s_noneTagged;

    public void ComponentAdded(Component c)
    {
        c.Order = _order++;
        _all.Add(c);
        var h = c.Hooks;
        if ((h & HookMask.Update) != 0) UpdateList.Add(c);
        if ((h & HookMask.FixedUpdate) != 0) FixedList.Add(c);
        if ((h & HookMask.LateUpdate) != 0) LateList.Add(c);
        if ((h & HookMask.OnGUI) != 0) GuiList.Add(c);
        if ((h & HookMask.OnPostRender) != 0) PostRenderList.Add(c);
        if ((h & HookMask.OnApplicationQuit) != 0) QuitList.Add(c);
        _engine.NotifyComponentAdded(c);
        if (c is Transform) return;
        if (_constructionDepth > 0) { _deferredAwake.Add(c); return; }
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    private void Wake(Component c)
    {
        c.Awoken = true;
        _engine.SafeCall(c, static x => x.Awake());
        if (c.IsDead || c.RemovalPending) return;
        if (c.Enabled && c.GameObject.ActiveInHierarchy && !c.EnableCalled)
        {
            c.EnableCalled = true;
            _engine.SafeCall(c, static x => x.OnEnable());
        }
        QueueStart(c);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued || c is Transform) return;
        c.StartQueued = true;
        _pendingStart.Add(c);
    }

    /// <summary>Runs Start on every component that became ready since the last pass.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            (_pendingStart, _startBuffer) = (_startBuffer, _pendingStart);
            bool any = false;
            for (int i = 0; i < _startBuffer.Count; i++)
            {
                var c = _startBuffer[i];
                if (c.IsDead || c.Started) { c.StartQueued = false; continue; }
                if (!c.Awoken || !c.Enabled || !c.GameObject.ActiveInHierarchy || c.RemovalPending || c.GameObject.PendingRemoval)
                {
                    c.StartQueued = false; // re-queued when it gets enabled
                    continue;
                }
                c.StartQueued = false;
                c.Started = true;
                any = true;
                _engine.SafeCall(c, static x => x.Start());
            }
            _startBuffer.Clear();
            if (!any) break;
        }
    }

    // ---- activation ----

    /// <summary>Bumped whenever an object comes into the active hierarchy.</summary>
    internal int ActivationVersion;

    public void RefreshActive(GameObject go)
    {
        bool parentActive = go.Transform.Parent is null || go.Transform.Parent.GameObject.ActiveHierarchyCache;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        bool was = go.ActiveHierarchyCache;
        go.ActiveHierarchyCache = now;
        if (now != was && !go.IsDead)
        {
            if (now) ActivationVersion++;
            var list = go.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.IsDead || c is Transform) continue;
                if (now) Activated(c); else Deactivated(c);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) Propagate(children[i].GameObject, now);
    }

    private void Activated(Component c)
    {
        if (_constructionDepth > 0 && !c.Awoken) { if (!_deferredAwake.Contains(c)) _deferredAwake.Add(c); return; }
        if (!c.Awoken) { Wake(c); return; }
        if (c.Enabled && !c.EnableCalled)
        {
            c.EnableCalled = true;
            _engine.SafeCall(c, static x => x.OnEnable());
        }
        QueueStart(c);
    }

    private void Deactivated(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        _engine.SafeCall(c, static x => x.OnDisable());
    }

    public void RefreshEnabled(Component c)
    {
        if (!c.Awoken || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) Activated(c); else Deactivated(c);
    }

    // ---- removal ----

    public void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { _engine.Scheduler.DestroyLater(obj, delay); return; }
        switch (obj)
        {
            case Transform t: Destroy(t.GameObject, 0f); return;
            case GameObject go:
                if (go.PendingRemoval || go.IsDead) return;
                MarkPending(go);
                _removeQueue.Add(go);
                return;
            case Component c:
                if (c.RemovalPending || c.IsDead) return;
                c.RemovalPending = true;
                _removeQueue.Add(c);
                return;
        }
    }

    private static void MarkPending(GameObject go)
    {
        go.PendingRemoval = true;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) MarkPending(children[i].GameObject);
    }

    public void ProcessRemovals()
    {
        for (int i = 0; i < _removeQueue.Count; i++)
        {
            var o = _removeQueue[i];
            if (!o.IsDead) DestroyNow(o);
        }
        _removeQueue.Clear();
        if (_needsCompact) Compact();
    }

    public void DestroyNow(EngineObject obj)
    {
        if (obj.IsDead) return;
        if (obj is Transform t) { DestroyNow(t.GameObject); return; }
        if (obj is Component c)
        {
            if (c.EnableCalled) { c.EnableCalled = false; _engine.SafeCall(c, static x => x.OnDisable()); }
            if (c.Awoken) _engine.SafeCall(c, static x => x.OnDestroy());
            Kill(c);
            c.GameObject.ComponentList.Remove(c);
            c.GameObject.ComponentVersion++;
            return;
        }
        if (obj is not GameObject go) return;

        _subtree.Clear();
        CollectSubtree(go, _subtree);
        var batch = _subtree.ToArray();
        MarkPending(go);
        foreach (var g in batch)
            foreach (var comp in g.ComponentList)
                if (comp.EnableCalled && !comp.IsDead) { comp.EnableCalled = false; _engine.SafeCall(comp, static x => x.OnDisable()); }
        foreach (var g in batch)
            foreach (var comp in g.ComponentList)
                if (comp.Awoken && !comp.IsDead) _engine.SafeCall(comp, static x => x.OnDestroy());
        go.Transform.DetachForRemoval();
        foreach (var g in batch)
        {
            foreach (var comp in g.ComponentList) Kill(comp);
            g.IsDead = true;
            g.ActiveHierarchyCache = false;
            _killedObjects.Add(g);
        }
        _needsCompact = true;
        if (go.Pool is { } pool && batch.Length == 1 && !_unloading) pool.Removed(go);
    }

    private void Kill(Component c)
    {
        if (c.IsDead) return;
        c.IsDead = true;
        _killed.Add(c);
        c.GameObject.ComponentVersion++;
        c.Killed();
        _engine.Scheduler.OwnerRemoved(c);
        _engine.NotifyComponentRemoved(c);
        _needsCompact = true;
    }

    private static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.Children) CollectSubtree(child.GameObject, into);
    }

    /// <summary>Walks every list whole for removed entries; off only to compare with finding the few removed ones.</summary>
    internal bool WalkWholeLists { get; set; }

    /// <summary>How many times the lists dropped their removed entries by finding them, without walking them whole.</summary>
    internal int FoundRemoved { get; private set; }

    /// <summary>Drops the removed entries of every list (as walking each list for them would), keeping the order.</summary>
    private void Compact()
    {
        _needsCompact = false;
        Compactions++;
        bool whole = _walkWhole || WalkWholeLists || (_killed.Count + _killedObjects.Count) * 16 > _all.Count;
        if (whole)
        {
            _objects.RemoveAll(static g => g.IsDead);
            _all.RemoveAll(static c => c.IsDead);
            UpdateList.RemoveAll(static c => c.IsDead);
            FixedList.RemoveAll(static c => c.IsDead);
            LateList.RemoveAll(static c => c.IsDead);
            GuiList.RemoveAll(static c => c.IsDead);
            PostRenderList.RemoveAll(static c => c.IsDead);
            QuitList.RemoveAll(static c => c.IsDead);
            foreach (var list in _byTag.Values) list.RemoveAll(static g => g.IsDead);
        }
        else
        {
            FoundRemoved++;
            DropKilled(_all, HookMask.None);
            DropKilled(UpdateList, HookMask.Update);
            DropKilled(FixedList, HookMask.FixedUpdate);
            DropKilled(LateList, HookMask.LateUpdate);
            DropKilled(GuiList, HookMask.OnGUI);
            DropKilled(PostRenderList, HookMask.OnPostRender);
            DropKilled(QuitList, HookMask.OnApplicationQuit);
            DropKilled(_objects, null);
            foreach (var (tag, list) in _byTag) DropKilled(list, tag);
        }
        _killed.Clear();
        _killedObjects.Clear();
        _walkWhole = false;
    }

    /// <summary>The removed components that joined the list (all of them for no hook): found by their number, as they joined in its order.</summary>
    private void DropKilled(List<Component> list, HookMask hook)
    {
        _gone.Clear();
        foreach (var c in _killed)
        {
            if (!c.IsDead || (hook != HookMask.None && (c.Hooks & hook) == 0)) continue;
            NoteGone<Component, ByOrder>(list, c);
        }
        RemovePlaces(list, _gone);
    }

    /// <summary>The removed objects in the list of all objects (tag null) or of a tag, found by their number.</summary>
    private void DropKilled(List<GameObject> list, string? tag)
    {
        _gone.Clear();
        foreach (var g in _killedObjects)
        {
            if (!g.IsDead || (tag is not null && !g.CompareTag(tag))) continue;
            NoteGone<GameObject, BySequence>(list, g);
        }
        RemovePlaces(list, _gone);
    }

    /// <summary>The number a list is kept in order by.</summary>
    private interface IListKey<T> { static abstract int Of(T item); }
    private readonly struct ByOrder : IListKey<Component> { public static int Of(Component c) => c.Order; }
    private readonly struct BySequence : IListKey<GameObject> { public static int Of(GameObject g) => g.Sequence; }

    /// <summary>Notes <paramref name="item"/>'s place in <paramref name="list"/>, found by its number, when it is there.</summary>
    private void NoteGone<T, TKey>(List<T> list, T item) where T : class where TKey : IListKey<T>
    {
        int key = TKey.Of(item), lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int at = TKey.Of(list[mid]);
            if (at == key) { if (ReferenceEquals(list[mid], item)) _gone.Add(mid); return; }
            if (at < key) lo = mid + 1; else hi = mid - 1;
        }
    }

    private static void RemovePlaces<T>(List<T> list, List<int> places)
    {
        if (places.Count == 0) return;
        places.Sort();
        var span = CollectionsMarshal.AsSpan(list);
        int write = places[0];
        for (int k = 0; k < places.Count; k++)
        {
            int from = places[k] + 1;
            int to = k + 1 < places.Count ? places[k + 1] : span.Length;
            if (to < from) continue;   // the same place twice
            span[from..to].CopyTo(span[write..]);
            write += to - from;
        }
        list.RemoveRange(write, list.Count - write);
    }

    public void MarkKept(GameObject root) => root.Kept = true;

    /// <summary>Removes every object that is not kept across loads, with its disable and destroy hooks.</summary>
    public void UnloadScene()
    {
        var roots = new List<GameObject>();
        foreach (var g in _objects)
            if (!g.IsDead && g.Transform.Parent is null && !g.Kept) roots.Add(g);
        // What a scene leaves is not kept for the next one.
        _unloading = true;
        try { foreach (var r in roots) DestroyNow(r); }
        finally { _unloading = false; }
        foreach (var p in _pools) p.Clear();
        _removeQueue.RemoveAll(static o => o.IsDead);
        Compact();
    }

    // ---- kept objects made again ----

    internal void AddPool(TemplatePool pool) => _pools.Add(pool);

    /// <summary>
    /// Makes a removed object again the way a template copy is made: numbered, listed and announced
    /// like a new one (components in their order), <paramref name="reset"/> puts back what the template
    /// built, <paramref name="place"/> places it, and its components wake once all of that is done.
    /// </summary>
    internal void Revive(GameObject go, string name, Action<GameObject> reset, Action<GameObject> place)
    {
        // Its entries, if still listed, keep the numbers they were listed by no longer.
        if (_needsCompact) _walkWhole = true;
        BeginConstruction();
        try
        {
            go.Renew(name);
            Register(go);
            var list = go.ComponentList;
            list[0].Reattach(go); // the transform, which a new object makes without announcing it
            for (int i = 1; i < list.Count; i++)
            {
                var c = list[i];
                c.Reattach(go);
                go.ComponentVersion++;
                ComponentAdded(c);
            }
            try { reset(go); }
            catch (Exception ex) { _engine.Log.Error($"Making \"{name}\" again failed: {ex}"); }
            place(go);
        }
        finally
        {
            EndConstruction();
        }
    }

    // ---- finding ----

    public GameObject? FindByName(string name)
    {
        var list = _objects;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsDead && g.ActiveHierarchyCache && string.Equals(g.Name, name, StringComparison.Ordinal)) return g;
        }
        return null;
    }

    public GameObject? FindByTag(string tag)
    {
        var list = Tagged(tag) ?? _objects;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            if (!g.IsDead && g.ActiveHierarchyCache && g.CompareTag(tag)) return g;
        }
        return null;
    }

    public GameObject[] FindAllByTag(string tag)
    {
        var list = Tagged(tag) ?? _objects;
        int n = 0;
        foreach (var g in list) if (!g.IsDead && g.ActiveHierarchyCache && g.CompareTag(tag)) n++;
        if (n == 0) return Array.Empty<GameObject>();
        var result = new GameObject[n];
        int k = 0;
        foreach (var g in list) if (!g.IsDead && g.ActiveHierarchyCache && g.CompareTag(tag)) result[k++] = g;
        return result;
    }

    public void FindAllByTag(string tag, List<GameObject> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var list = Tagged(tag) ?? _objects;
        foreach (var g in list) if (!g.IsDead && g.ActiveHierarchyCache && g.CompareTag(tag)) results.Add(g);
    }

    public T? FindFirstOfType<T>() where T : class
    {
        var list = _all;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c is T t && !c.IsDead && c.GameObject.ActiveHierarchyCache) return t;
        }
        return null;
    }

    public T[] FindAllOfType<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _all)
            if (c is T t && !c.IsDead && c.GameObject.ActiveHierarchyCache) result.Add(t);
        return result.ToArray();
    }

    public int RootIndex(GameObject go)
    {
        int index = 0;
        foreach (var g in _objects)
        {
            if (ReferenceEquals(g, go)) return index;
            if (!g.IsDead && g.Transform.Parent is null && g.Scene == go.Scene) index++;
        }
        return -1;
    }
}
