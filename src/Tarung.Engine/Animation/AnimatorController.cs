namespace Tarung.Engine.Animation;

/// <summary>
/// Counts changes to what decides whether a frame of an animator can do more than move its time
/// on (conditions, transitions, parameters, clips, their events and keys): an animator that found
/// it could not looks again once any of them changed.
/// </summary>
internal static class AnimationEdits
{
    private static int s_version;

    public static int Version => Volatile.Read(ref s_version);

    public static void Changed() => Interlocked.Increment(ref s_version);
}

public enum AnimatorParameterType : byte
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode : byte
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    internal AnimatorParameter(string name, AnimatorParameterType type, int index, float defaultValue)
    {
        Name = name;
        Type = type;
        Index = index;
        DefaultValue = defaultValue;
    }

    public string Name { get; }
    public AnimatorParameterType Type { get; }

    /// <summary>Float, int (as float) or bool (0/1) start value; triggers start unset.</summary>
    public float DefaultValue { get; }
    internal int Index { get; }
}

public readonly record struct AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold);

public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> ConditionList = new();

    // The parameter each condition names, once found: parameters are never removed or renamed.
    private AnimatorParameter?[] _resolved = [];
    private AnimatorController? _resolvedIn;

    internal AnimatorTransition(AnimatorState destination) => Destination = destination;

    /// <summary>The parameter condition <paramref name="i"/> names in <paramref name="controller"/>, or null while it has none.</summary>
    internal AnimatorParameter? ParameterOf(int i, AnimatorController controller)
    {
        if (!ReferenceEquals(_resolvedIn, controller) || _resolved.Length != ConditionList.Count)
        {
            _resolved = new AnimatorParameter?[ConditionList.Count];
            _resolvedIn = controller;
        }
        return _resolved[i] ??= controller.FindParameter(ConditionList[i].Parameter);
    }

    public AnimatorState Destination { get; }

    /// <summary>When set, the transition waits until the state's normalised time reaches <see cref="ExitTime"/>.</summary>
    public bool HasExitTime { get; set; }

    /// <summary>Normalised time (1 = end of the first pass of the clip).</summary>
    public float ExitTime { get; set; } = 1f;

    /// <summary>Only for any-state transitions: may it fire while its destination is already playing?</summary>
    public bool CanTransitionToSelf
    {
        get => _toSelf;
        set { _toSelf = value; AnimationEdits.Changed(); }
    }

    private bool _toSelf;

    public IReadOnlyList<AnimatorCondition> Conditions => ConditionList;

    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        ConditionList.Add(new AnimatorCondition(parameter, mode, threshold));
        AnimationEdits.Changed();
        return this;
    }

    /// <summary>A trigger set, or a bool true.</summary>
    public AnimatorTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float value) => When(parameter, AnimatorConditionMode.Greater, value);
    public AnimatorTransition Less(string parameter, float value) => When(parameter, AnimatorConditionMode.Less, value);
    public AnimatorTransition Equal(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorTransition NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorTransition AfterExitTime(float normalizedTime = 1f)
    {
        HasExitTime = true;
        ExitTime = normalizedTime;
        return this;
    }
}

public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> TransitionList = new();

    internal AnimatorState(AnimatorLayer layer, string name, AnimationClip? clip)
    {
        Layer = layer;
        Name = name;
        Clip = clip;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }

    public AnimationClip? Clip
    {
        get => _clip;
        set { _clip = value; AnimationEdits.Changed(); }
    }

    /// <summary>Kept by animators that only move time on: a change is an edit.</summary>
    public float Speed
    {
        get => _speed;
        set { _speed = value; AnimationEdits.Changed(); }
    }

    private float _speed = 1f;
    private AnimationClip? _clip;
    public IReadOnlyList<AnimatorTransition> Transitions => TransitionList;

    public AnimatorTransition AddTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != Layer) throw new ArgumentException("a transition must stay in its layer", nameof(destination));
        var t = new AnimatorTransition(destination);
        TransitionList.Add(t);
        AnimationEdits.Changed();
        return t;
    }

    public override string ToString() => Name;
}

public sealed class AnimatorLayer
{
    private readonly List<AnimatorState> _states = new();
    internal readonly List<AnimatorTransition> AnyStateList = new();

    internal AnimatorLayer(string name, float defaultWeight, int index)
    {
        Name = name;
        DefaultWeight = defaultWeight;
        Index = index;
    }

    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; set; }
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>The state a fresh animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => AnyStateList;

    public AnimatorState AddState(string name, AnimationClip? clip = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"state \"{name}\" already exists in layer \"{Name}\"");
        var s = new AnimatorState(this, name, clip);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    /// <summary>A transition checked from every state of the layer, before the state's own ones.</summary>
    public AnimatorTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.Layer != this) throw new ArgumentException("a transition must stay in its layer", nameof(destination));
        var t = new AnimatorTransition(destination);
        AnyStateList.Add(t);
        AnimationEdits.Changed();
        return t;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// A state machine definition built in code, shared by every animator that uses it (templates build
/// one and hand it to each copy). Run-time values live in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    /// <summary>Layers 0..8.</summary>
    public const int MaxLayers = 9;

    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, AnimatorParameter> _byName = new(StringComparer.Ordinal);
    private readonly List<AnimatorLayer> _layers = new();
    private readonly HashSet<string> _groups = new(StringComparer.Ordinal);

    public AnimatorController(string name = "controller")
    {
        Name = name;
        _layers.Add(new AnimatorLayer("Base Layer", 1f, 0));
    }

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorLayer> Layers => _layers;
    public AnimatorLayer BaseLayer => _layers[0];

    /// <summary>Every renderer group named by a clip of this controller.</summary>
    public IReadOnlyCollection<string> Groups
    {
        get
        {
            RefreshGroups();
            return _groups;
        }
    }

    public AnimatorParameter AddTrigger(string name) => Add(name, AnimatorParameterType.Trigger, 0f);
    public AnimatorParameter AddBool(string name, bool value = false) => Add(name, AnimatorParameterType.Bool, value ? 1f : 0f);
    public AnimatorParameter AddFloat(string name, float value = 0f) => Add(name, AnimatorParameterType.Float, value);
    public AnimatorParameter AddInt(string name, int value = 0) => Add(name, AnimatorParameterType.Int, value);

    /// <summary>Declares renderer groups that no clip shows, so clips still hide them.</summary>
    public void AddGroups(params string[] names)
    {
        foreach (var n in names) _groups.Add(n);
    }

    public AnimatorLayer AddLayer(string name, float weight = 0f)
    {
        if (_layers.Count >= MaxLayers) throw new InvalidOperationException($"at most {MaxLayers} layers");
        var l = new AnimatorLayer(name, weight, _layers.Count);
        _layers.Add(l);
        return l;
    }

    /// <summary>Shortcut for <see cref="BaseLayer"/>.AddState.</summary>
    public AnimatorState AddState(string name, AnimationClip? clip = null) => BaseLayer.AddState(name, clip);

    public AnimatorParameter? FindParameter(string? name) =>
        name is not null && _byName.TryGetValue(name, out var p) ? p : null;

    private AnimatorParameter Add(string name, AnimatorParameterType type, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_byName.ContainsKey(name)) throw new ArgumentException($"parameter \"{name}\" already exists");
        var p = new AnimatorParameter(name, type, _parameters.Count, value);
        _parameters.Add(p);
        _byName.Add(name, p);
        AnimationEdits.Changed();
        return p;
    }

    private void RefreshGroups()
    {
        foreach (var layer in _layers)
            foreach (var state in layer.States)
            {
                if (state.Clip is null) continue;
                foreach (var key in state.Clip.GroupKeys)
                    foreach (var g in key.VisibleGroups)
                        _groups.Add(g);
            }
    }
}
