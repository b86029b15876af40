using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tarung.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Parameters and states are looked up by
/// name; unknown names are ignored. Clip events call a method by name on this object's components
/// (a method returning an enumerator starts as a routine of that component).
/// </summary>
public sealed class Animator : Component, IAnimatorSink
{
    private AnimatorController? _controller;
    private AnimatorPlayback? _playback;
    private HashSet<string>? _warnedEvents;
    private readonly List<Renderer> _groupRenderers = new();

    private static readonly ConcurrentDictionary<(Type, string, AnimationEventArgKind), MethodInfo?> s_methods = new();

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            Woken();
            _controller = value;
            _playback = value is null ? null : new AnimatorPlayback(value);
        }
    }

    public float Speed
    {
        get => _speed;
        set { Woken(); _speed = value; }
    }

    private float _speed = 1f;

    // Asleep, the module leaves it out of its frames and runs the frames it missed, which can only
    // move time on, when anything reads or changes it.
    internal AnimationModule? Module;
    internal long Seq;            // the module's list is in the order of these
    internal bool Asleep;
    internal long SleptAt;        // the module's last frame it has run

    internal AnimatorPlayback? Playback => _playback;

    /// <summary>The playback, awake and up to date: for anything that may change it.</summary>
    private AnimatorPlayback? Woken()
    {
        if (Asleep) Module!.Wake(this);
        return _playback;
    }

    /// <summary>The playback up to date, left asleep: for reading its time.</summary>
    private AnimatorPlayback? Current()
    {
        if (Asleep) Module!.CatchUp(this);
        return _playback;
    }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        Module = AnimationModule.For(go.Engine);
        Module.Register(this);
    }

    public int LayerCount => _playback?.LayerCount ?? 0;
    public bool HasParameter(string name) => _playback?.HasParameter(name) ?? false;

    public void SetTrigger(string name) => Woken()?.SetTrigger(name);
    public void ResetTrigger(string name) => Woken()?.ResetTrigger(name);
    public bool IsTriggerSet(string name) => _playback?.IsTriggerSet(name) ?? false;
    public void SetBool(string name, bool value) => Woken()?.SetBool(name, value);
    public bool GetBool(string name) => _playback?.GetBool(name) ?? false;
    public void SetFloat(string name, float value) => Woken()?.SetFloat(name, value);
    public float GetFloat(string name) => _playback?.GetFloat(name) ?? 0f;
    public void SetInteger(string name, int value) => Woken()?.SetInteger(name, value);
    public int GetInteger(string name) => _playback?.GetInteger(name) ?? 0;

    /// <summary>Layers 0..8; other indices are ignored. Weight 0 mutes a layer's events and keys.</summary>
    public void SetLayerWeight(int layer, float weight) => Woken()?.SetLayerWeight(layer, weight);
    public float GetLayerWeight(int layer) => _playback?.GetLayerWeight(layer) ?? 0f;

    /// <summary>
    /// Switches to a state by name (layer -1: the first layer that has it). The state already playing
    /// is not restarted unless a normalised time is given. Unknown names do nothing.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN) =>
        Woken()?.Play(stateName, layer, normalizedTime);

    /// <summary>Same as <see cref="Play"/>: there is no blending.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1) => Play(stateName, layer);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) =>
        Current()?.GetState(layer) ?? new AnimatorStateInfo("", 0f, 0f, layer);

    public string CurrentStateName(int layer = 0) => GetCurrentAnimatorStateInfo(layer).Name;

    /// <summary>Advances by a time step now (the animation module calls this once per frame).</summary>
    public void Tick(float dt) => Tick(dt, quietFrames: true);

    internal void Tick(float dt, bool quietFrames) => Woken()?.Update(dt, _speed, this, quietFrames);

    /// <summary>Frames of the playing controller that only moved time on.</summary>
    internal int QuietFramesRun => Current()?.QuietRun ?? 0;

    public override void OnEnable() => Woken()?.InvalidateShown();

    // Switched off, it misses frames: it is awake again before it does.
    public override void OnDisable() => Woken();

    // ---- what a clip does ----

    void IAnimatorSink.FireEvent(in AnimationEvent e)
    {
        var go = GameObject;
        var comps = go.ComponentList;
        bool received = false;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDead || c is Transform) continue;
            var method = FindMethod(c.GetType(), e.FunctionName, e.ArgKind);
            if (method is null) continue;
            received = true;
            try
            {
                var result = method.GetParameters().Length == 0
                    ? method.Invoke(c, null)
                    : method.Invoke(c, [Argument(method.GetParameters()[0].ParameterType, e)]);
                if (result is IEnumerator routine && !c.IsDead) c.StartCoroutine(routine);
            }
            catch (TargetInvocationException ex)
            {
                Engine.Log.Error($"Animation event \"{e.FunctionName}\" on {go.Name} failed: {ex.InnerException ?? ex}");
            }
        }
        if (!received && (_warnedEvents ??= new()).Add(e.FunctionName))
            Engine.Log.Warning($"Animation event \"{e.FunctionName}\" on {go.Name} has no receiver.");
    }

    private static object? Argument(Type type, in AnimationEvent e)
    {
        if (type == typeof(AnimationEvent)) return e;
        if (type == typeof(int)) return e.IntParameter;
        if (type == typeof(float)) return e.FloatParameter;
        if (type == typeof(string)) return e.StringParameter ?? "";
        return e.ArgKind switch
        {
            AnimationEventArgKind.Int => e.IntParameter,
            AnimationEventArgKind.Float => e.FloatParameter,
            AnimationEventArgKind.String => e.StringParameter,
            _ => null,
        };
    }

    // A method of that name with no parameter, or with one the event can fill.
    private static MethodInfo? FindMethod(Type type, string name, AnimationEventArgKind kind) =>
        s_methods.GetOrAdd((type, name, kind), static key =>
        {
            var (t, n, k) = key;
            MethodInfo? noArg = null, withArg = null;
            for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
            {
                foreach (var m in cur.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != n || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) noArg ??= m;
                    else if (ps.Length == 1 && Fits(ps[0].ParameterType, k)) withArg ??= m;
                }
            }
            return k == AnimationEventArgKind.None ? noArg ?? withArg : withArg ?? noArg;
        });

    private static bool Fits(Type p, AnimationEventArgKind k) =>
        p == typeof(AnimationEvent) || p == typeof(object)
        || (p == typeof(int) && k is AnimationEventArgKind.Int or AnimationEventArgKind.None)
        || (p == typeof(float) && k is AnimationEventArgKind.Float or AnimationEventArgKind.None)
        || (p == typeof(string) && k is AnimationEventArgKind.String or AnimationEventArgKind.None);

    void IAnimatorSink.ShowSprite(Sprite? sprite)
    {
        var sr = GameObject.GetComponent<SpriteRenderer>();
        if (sr is not null) sr.Sprite = sprite;
    }

    void IAnimatorSink.ShowGroups(string[] visible, IReadOnlyCollection<string> allGroups)
    {
        // Groups are child objects by name anywhere below this object; their renderers switch.
        foreach (var group in allGroups)
        {
            bool show = Array.IndexOf(visible, group) >= 0;
            _groupRenderers.Clear();
            CollectGroup(Transform, group, _groupRenderers);
            foreach (var r in _groupRenderers) r.Enabled = show;
        }
        _groupRenderers.Clear();
    }

    private static void CollectGroup(Transform t, string group, List<Renderer> into)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == group)
                into.AddRange(child.GameObject.GetComponentsInChildren<Renderer>(includeInactive: true));
            else
                CollectGroup(child, group, into);
        }
    }
}

/// <summary>
/// Advances every animator once per frame, after the late-update hooks, in creation order. An
/// animator whose frames can only move its time on, switched on and with nothing left to clear,
/// sleeps: the frames leave it out, and the steps they would have given it are kept, so that it runs
/// them, the same sums in the same order, once anything reads or changes it, or when the kept steps
/// are many. What it would have seen in a frame that woke it part-way decides which of that frame's
/// steps it runs: an animator before the one that woke it had its turn in that frame already.
/// </summary>
public sealed class AnimationModule : EngineModule
{
    private readonly List<Animator> _animators = new();
    private readonly List<float> _steps = new(64);   // the frames' time steps, from _stepsFrom on
    private long _stepsFrom;
    private long _frame = -1;                        // the last frame begun
    private long _turn = long.MaxValue;              // whose turn it is in a frame (its number); past every one outside a frame
    private long _registered;
    private int _sleeping;
    private int _edits;
    private int _sleptEdits;                         // the edits as they stood when the last one fell asleep

    public static AnimationModule For(Engine engine) => engine.GetModule<AnimationModule>() ?? engine.AddModule(new AnimationModule());

    internal void Register(Animator a)
    {
        a.Seq = ++_registered;
        _animators.Add(a);
    }

    /// <summary>A frame that can only move an animator's time on does only that; off only to compare with running every frame in full.</summary>
    internal bool QuietFrames
    {
        get => _quietFrames;
        set { _quietFrames = value; WakeAll(); }
    }

    private bool _quietFrames = true;

    /// <summary>Animators asleep are left out of frames until woken; off only to compare with visiting every one each frame.</summary>
    internal bool Sleep { get; set; } = true;

    /// <summary>Kept steps past which every sleeper runs them and they are dropped.</summary>
    internal int StepLimit { get; set; } = 256;

    internal int Sleeping => _sleeping;

    protected internal override void ComponentRemoved(Component component)
    {
        if (component is not Animator a) return;
        if (a.Asleep) Wake(a);
        _animators.Remove(a);
    }

    /// <summary>The last frame whose step the sleeper would have run by now.</summary>
    private long Due(Animator a) => a.Seq > _turn ? _frame - 1 : _frame;

    /// <summary>Runs the steps the sleeper missed; it stays asleep.</summary>
    internal void CatchUp(Animator a)
    {
        long due = Due(a);
        var playback = a.Playback;
        if (playback is not null)
        {
            float speed = a.Speed;
            for (long k = a.SleptAt + 1; k <= due; k++) playback.QuietFrame(_steps[(int)(k - _stepsFrom)], speed);
        }
        a.SleptAt = due;
    }

    internal void Wake(Animator a)
    {
        CatchUp(a);
        a.Asleep = false;
        _sleeping--;
    }

    private void WakeAll()
    {
        if (_sleeping == 0) return;
        for (int i = 0; i < _animators.Count && _sleeping > 0; i++)
            if (_animators[i].Asleep) Wake(_animators[i]);
    }

    protected internal override void AfterLateUpdate()
    {
        float dt = Engine.Time.DeltaTime;
        if (_sleeping > 0 && _steps.Count >= StepLimit)
        {
            foreach (var s in _animators) if (s.Asleep) CatchUp(s);
        }
        if (_sleeping == 0 || _steps.Count >= StepLimit)
        {
            _steps.Clear();
            _stepsFrom = _frame + 1;
        }
        // Anything a sleeper's frames depend on that changed: its frames may do more now.
        _edits = AnimationEdits.Version;
        if (_sleeping > 0 && _edits != _sleptEdits) WakeAll();
        _frame++;
        _steps.Add(dt);
        bool sleep = Sleep && _quietFrames;
        try
        {
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a.Asleep) continue;
                _turn = a.Seq;
                if (a.IsDead || !a.IsActiveAndEnabled) continue;
                try { a.Tick(dt, _quietFrames); }
                catch (Exception ex) { Engine.Log.Error($"Animator on {a.Name}: {ex}"); }
                if (AnimationEdits.Version != _edits)
                {
                    _edits = AnimationEdits.Version;
                    WakeAll();
                }
                if (sleep && a.EnableCalled && !a.IsDead && i < _animators.Count && ReferenceEquals(_animators[i], a) && a.Playback is { MaySleep: true })
                {
                    a.Asleep = true;
                    a.SleptAt = _frame;
                    _sleeping++;
                    _sleptEdits = _edits;
                }
            }
        }
        finally { _turn = long.MaxValue; }
    }
}
