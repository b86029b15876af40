namespace Tarung.Engine.Animation;

/// <summary>Receives what a playing state machine produces.</summary>
internal interface IAnimatorSink
{
    void FireEvent(in AnimationEvent e);
    void ShowSprite(Sprite? sprite);
    void ShowGroups(string[] visible, IReadOnlyCollection<string> allGroups);
}

/// <summary>Current state and time of one layer.</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, int Layer)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// Run-time values of one animator: parameters, layer weights, the state and time of each layer.
/// No blending: transitions switch at once. Unknown names are ignored.
/// </summary>
internal sealed class AnimatorPlayback
{
    private readonly AnimatorController _controller;
    private readonly float[] _values;
    private readonly float[] _weights;
    private readonly AnimatorState?[] _state;
    private readonly float[] _time;
    private readonly bool[] _fresh;
    private readonly bool[] _triggerUsed;
    // Whether any entry of _triggerUsed is set: most transitions tried name no trigger that holds.
    private bool _anyTriggerUsed;
    private object? _shownSpriteKey = new();
    private GroupKey? _shownGroups;
    private static readonly object NoKey = new();
    // Set after a frame from which, until a parameter, a weight, the state or what the controller is
    // built from changes, frames can only move time on: no transition holds, no event can fire, no
    // other sprite or group can show. Such frames advance time alone.
    private bool _quiet;
    private int _quietEdits;
    // What a quiet frame reads of each layer, taken when the mark is set: with the state, its speed
    // and its clip's length and looping are edits or state changes, which clear the mark. A frame
    // reads these instead of the state and the clip.
    private struct QuietLayer
    {
        public bool HasClip;    // has a state, and it has a clip
        public bool Loop;
        public float Length;
        public float Speed;     // the state's
    }

    private readonly QuietLayer[] _quietLayers;
    private bool _freshLeft;    // a layer is still marked fresh: the first quiet frame clears it, as a frame does

    /// <summary>Frames run that only moved time on.</summary>
    internal int QuietRun { get; private set; }

    public AnimatorPlayback(AnimatorController controller)
    {
        _controller = controller;
        _values = new float[controller.Parameters.Count];
        for (int i = 0; i < _values.Length; i++) _values[i] = controller.Parameters[i].DefaultValue;
        int n = controller.Layers.Count;
        _weights = new float[n];
        _state = new AnimatorState?[n];
        _time = new float[n];
        _fresh = new bool[n];
        _triggerUsed = new bool[_values.Length];
        _quietLayers = new QuietLayer[n];
        for (int i = 0; i < n; i++)
        {
            _weights[i] = i == 0 ? 1f : controller.Layers[i].DefaultWeight;
            _state[i] = controller.Layers[i].DefaultState;
            _fresh[i] = true;
        }
    }

    public AnimatorController Controller => _controller;
    public int LayerCount => _state.Length;

    // Parameters ----------------------------------------------------------------------------

    private bool TryParam(string? name, AnimatorParameterType type, out int index)
    {
        var p = _controller.FindParameter(name);
        if (p is null || p.Type != type)
        {
            index = -1;
            return false;
        }
        index = p.Index;
        return true;
    }

    public bool HasParameter(string? name) => _controller.FindParameter(name) is not null;

    public void SetTrigger(string? name)
    {
        if (TryParam(name, AnimatorParameterType.Trigger, out var i)) { _values[i] = 1f; _quiet = false; }
    }

    public void ResetTrigger(string? name)
    {
        if (TryParam(name, AnimatorParameterType.Trigger, out var i)) { _values[i] = 0f; _quiet = false; }
    }

    public bool IsTriggerSet(string? name) => TryParam(name, AnimatorParameterType.Trigger, out var i) && _values[i] != 0f;

    public void SetBool(string? name, bool value)
    {
        if (TryParam(name, AnimatorParameterType.Bool, out var i)) { _values[i] = value ? 1f : 0f; _quiet = false; }
    }

    public bool GetBool(string? name) => TryParam(name, AnimatorParameterType.Bool, out var i) && _values[i] != 0f;

    public void SetFloat(string? name, float value)
    {
        if (TryParam(name, AnimatorParameterType.Float, out var i)) { _values[i] = value; _quiet = false; }
    }

    public float GetFloat(string? name) => TryParam(name, AnimatorParameterType.Float, out var i) ? _values[i] : 0f;

    public void SetInteger(string? name, int value)
    {
        if (TryParam(name, AnimatorParameterType.Int, out var i)) { _values[i] = value; _quiet = false; }
    }

    public int GetInteger(string? name) => TryParam(name, AnimatorParameterType.Int, out var i) ? (int)_values[i] : 0;

    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)_weights.Length) { _weights[layer] = Math.Clamp(weight, 0f, 1f); _quiet = false; }
    }

    public float GetLayerWeight(int layer) => (uint)layer < (uint)_weights.Length ? _weights[layer] : 0f;

    // States --------------------------------------------------------------------------------

    /// <summary>
    /// Switches a layer (or the first layer that has the state, for layer -1) to a state. The state
    /// already playing keeps its time unless a normalised time is given. Unknown names do nothing.
    /// </summary>
    public void Play(string? stateName, int layer, float normalizedTime)
    {
        if (stateName is null) return;
        _quiet = false;
        for (int i = 0; i < _state.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = _controller.Layers[i].FindState(stateName);
            if (s is null) continue;
            bool timeGiven = !float.IsNaN(normalizedTime);
            if (_state[i] == s && !timeGiven) return;
            _state[i] = s;
            float len = s.Clip?.Length ?? 0f;
            _time[i] = timeGiven ? Math.Max(0f, normalizedTime) * len : 0f;
            _fresh[i] = !timeGiven || _time[i] == 0f;
            return;
        }
    }

    public AnimatorStateInfo GetState(int layer)
    {
        if ((uint)layer >= (uint)_state.Length || _state[layer] is null) return new AnimatorStateInfo("", 0f, 0f, layer);
        var s = _state[layer]!;
        float len = s.Clip?.Length ?? 0f;
        return new AnimatorStateInfo(s.Name, Normalized(layer), len, layer);
    }

    private float Normalized(int layer)
    {
        float len = _state[layer]?.Clip?.Length ?? 0f;
        return len > 0f ? _time[layer] / len : 1f;
    }

    // Stepping ------------------------------------------------------------------------------

    /// <summary>One frame: take at most one transition per layer, then advance time and fire what it passes.</summary>
    public void Update(float dt, float speed, IAnimatorSink sink, bool quietFrames = true)
    {
        int edits = AnimationEdits.Version;
        if (_quiet && _quietEdits == edits)
        {
            if (_freshLeft)
            {
                _freshLeft = false;
                for (int layer = 0; layer < _state.Length; layer++)
                    if (_state[layer] is not null) _fresh[layer] = false;
            }
            QuietFrame(dt, speed);
            return;
        }
        _quiet = false;
        for (int layer = 0; layer < _state.Length; layer++)
        {
            if (_state[layer] is null) continue;
            TryTransition(layer);
            Advance(layer, dt * speed * _state[layer]!.Speed, sink);
        }
        ApplyKeys(sink);
        // Anything that changed a parameter or the state meanwhile clears the mark again.
        _quiet = quietFrames && OnlyTimeMoves();
        _quietEdits = edits;
        if (_quiet) KeepQuietLayers();
    }

    private void KeepQuietLayers()
    {
        _freshLeft = false;
        for (int layer = 0; layer < _state.Length; layer++)
        {
            var s = _state[layer];
            var clip = s?.Clip;
            _quietLayers[layer] = new QuietLayer { HasClip = clip is not null, Loop = clip?.Loop ?? false, Length = clip?.Length ?? 0f, Speed = s?.Speed ?? 0f };
            if (s is not null && _fresh[layer]) _freshLeft = true;
        }
    }

    /// <summary>
    /// Whether the frames from now on only move time on, with nothing left for a frame to clear:
    /// until something about the animator changes they can be run later, one after the other, as
    /// <see cref="QuietFrame"/> does.
    /// </summary>
    internal bool MaySleep => _quiet && !_freshLeft && _quietEdits == AnimationEdits.Version;

    /// <summary>A frame that only moves time on, as <see cref="Update"/> runs it while the mark holds.</summary>
    internal void QuietFrame(float dt, float speed)
    {
        var layers = _quietLayers;
        for (int layer = 0; layer < layers.Length; layer++)
        {
            ref readonly var q = ref layers[layer];
            if (q.HasClip) AdvanceTime(layer, dt * speed * q.Speed, q.Length, q.Loop);
        }
        QuietRun++;
    }

    /// <summary>
    /// Whether the next frames, with the parameters, weights and states as they are, only move time
    /// on: no transition could be taken (one whose conditions fail now fails whatever the time, exit
    /// time or not), no clip that fires has events, and no clip that shows has more than one sprite
    /// or group key.
    /// </summary>
    private bool OnlyTimeMoves()
    {
        for (int layer = 0; layer < _state.Length; layer++)
        {
            var current = _state[layer];
            if (current is null) continue;
            foreach (var t in _controller.Layers[layer].AnyStateList)
            {
                if (t.Destination == current && !t.CanTransitionToSelf) continue;
                if (Holds(t)) return false;
            }
            foreach (var t in current.TransitionList)
                if (Holds(t)) return false;
            var clip = current.Clip;
            if (clip is null) continue;
            if (_weights[layer] > 0f && clip.EventList.Count > 0) return false;
            if ((_weights[layer] > 0f || layer == 0) && (clip.SpriteList.Count > 1 || clip.GroupList.Count > 1)) return false;
        }
        return true;
    }

    /// <summary>Whether every condition of the transition holds now (as <see cref="Take"/> tests them, without taking it).</summary>
    private bool Holds(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            var p = t.ParameterOf(i, _controller);
            if (p is null || !Met(conditions[i], _values[p.Index])) return false;
        }
        return true;
    }

    private static bool Met(in AnimatorCondition c, float v) => c.Mode switch
    {
        AnimatorConditionMode.If => v != 0f,
        AnimatorConditionMode.IfNot => v == 0f,
        AnimatorConditionMode.Greater => v > c.Threshold,
        AnimatorConditionMode.Less => v < c.Threshold,
        AnimatorConditionMode.Equals => v == c.Threshold,
        AnimatorConditionMode.NotEqual => v != c.Threshold,
        _ => false,
    };

    private void TryTransition(int layer)
    {
        var current = _state[layer]!;
        var l = _controller.Layers[layer];
        foreach (var t in l.AnyStateList)
        {
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Take(layer, t)) return;
        }
        foreach (var t in current.TransitionList)
            if (Take(layer, t)) return;
    }

    private bool Take(int layer, AnimatorTransition t)
    {
        if (t.HasExitTime && Normalized(layer) < t.ExitTime) return false;
        if (_anyTriggerUsed)
        {
            Array.Clear(_triggerUsed);
            _anyTriggerUsed = false;
        }
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            var p = t.ParameterOf(i, _controller);
            if (p is null) return false;
            if (!Met(c, _values[p.Index])) return false;
            if (p.Type == AnimatorParameterType.Trigger) _triggerUsed[p.Index] = _anyTriggerUsed = true;
        }
        // Latched triggers are consumed only by the transition that used them.
        for (int i = 0; i < _triggerUsed.Length; i++)
            if (_triggerUsed[i]) _values[i] = 0f;
        _state[layer] = t.Destination;
        _time[layer] = 0f;
        _fresh[layer] = true;
        return true;
    }

    private void Advance(int layer, float dt, IAnimatorSink sink)
    {
        var clip = _state[layer]!.Clip;
        bool fire = _weights[layer] > 0f;
        if (clip is null)
        {
            _fresh[layer] = false;
            return;
        }
        float len = clip.Length;
        float prev = _fresh[layer] ? -1f : _time[layer];
        _fresh[layer] = false;
        float cur = _time[layer] + Math.Max(0f, dt);
        var state = _state[layer];

        if (!clip.Loop || len <= 0f)
        {
            cur = len <= 0f ? 0f : Math.Min(cur, len);
            _time[layer] = cur;
            if (fire && cur > prev) FireRange(clip, prev, cur, sink);
            return;
        }

        // Looping: fire to the end, wrap, fire from the start (a long frame may wrap more than once).
        int guard = 0;
        while (cur > len && guard++ < 8)
        {
            if (fire) FireRange(clip, prev, len, sink);
            if (_state[layer] != state) return; // an event switched the state
            cur -= len;
            prev = -1f;
        }
        if (cur > len) cur %= len;
        _time[layer] = cur;
        if (fire) FireRange(clip, prev, cur, sink);
    }

    /// <summary><see cref="Advance"/> for a frame that fires nothing: the same sums on the time alone, with the clip's length and looping as kept.</summary>
    private void AdvanceTime(int layer, float dt, float len, bool loop)
    {
        float cur = _time[layer] + Math.Max(0f, dt);
        if (!loop || len <= 0f)
        {
            _time[layer] = len <= 0f ? 0f : Math.Min(cur, len);
            return;
        }
        int guard = 0;
        while (cur > len && guard++ < 8) cur -= len;
        if (cur > len) cur %= len;
        _time[layer] = cur;
    }

    // Events with prev < time <= cur, in time order.
    private static void FireRange(AnimationClip clip, float prev, float cur, IAnimatorSink sink)
    {
        var events = clip.EventList;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Time <= prev) continue;
            if (e.Time > cur) break;
            sink.FireEvent(e);
        }
    }

    // The highest layer with weight above 0 that has keys of a kind decides what shows.
    private void ApplyKeys(IAnimatorSink sink)
    {
        SpriteKey? sprite = null;
        GroupKey? groups = null;
        for (int layer = _state.Length - 1; layer >= 0; layer--)
        {
            if (_weights[layer] <= 0f && layer != 0) continue;
            var clip = _state[layer]?.Clip;
            if (clip is null) continue;
            float t = _time[layer];
            if (sprite is null && clip.SpriteList.Count > 0) sprite = Latest(clip.SpriteList, t);
            if (groups is null && clip.GroupList.Count > 0) groups = LatestGroup(clip.GroupList, t);
        }
        if (sprite is { } sk && !ReferenceEquals(_shownSpriteKey, sk.Sprite ?? NoKey))
        {
            _shownSpriteKey = sk.Sprite ?? NoKey;
            sink.ShowSprite(sk.Sprite);
        }
        if (groups is { } gk && (_shownGroups is null || !ReferenceEquals(_shownGroups.Value.VisibleGroups, gk.VisibleGroups)))
        {
            _shownGroups = gk;
            sink.ShowGroups(gk.VisibleGroups, _controller.Groups);
        }
    }

    private static SpriteKey Latest(List<SpriteKey> keys, float t)
    {
        var best = keys[0];
        for (int i = 1; i < keys.Count && keys[i].Time <= t; i++) best = keys[i];
        return best;
    }

    private static GroupKey LatestGroup(List<GroupKey> keys, float t)
    {
        var best = keys[0];
        for (int i = 1; i < keys.Count && keys[i].Time <= t; i++) best = keys[i];
        return best;
    }

    /// <summary>Forget what was shown so the next update applies its keys again.</summary>
    public void InvalidateShown()
    {
        _shownSpriteKey = new object();
        _shownGroups = null;
        _quiet = false;
    }
}
