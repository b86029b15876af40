using System.Numerics;

namespace Tarung.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Left, Right, Up, Down, Space, Escape, Enter, Backspace, Tab, Delete, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Equals, Minus, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    PageUp, PageDown,
    Count,
}

public readonly record struct Touch(int Id, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>
/// The one table that maps keys to named buttons and axes, so every named control can be played from
/// the keyboard. Besides the bindings that always hold, named sets (one per character, say) hold
/// bindings that count only while their set is active, so a key can mean different buttons.
/// </summary>
public sealed class InputBindings
{
    internal readonly Dictionary<string, List<Key>> Buttons = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, (List<Key> Negative, List<Key> Positive)> Axes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Dictionary<string, List<Key>>> _sets = new(StringComparer.Ordinal);
    private readonly HashSet<string> _activeSets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Key>> _effective = new(StringComparer.Ordinal);
    private bool _dirty = true;

    public void BindButton(string name, params Key[] keys)
    {
        if (!Buttons.TryGetValue(name, out var list)) Buttons[name] = list = new List<Key>();
        foreach (var k in keys) if (!list.Contains(k)) list.Add(k);
        _dirty = true;
    }

    /// <summary>Binds keys to a button only while <paramref name="set"/> is active.</summary>
    public void BindButtonInSet(string set, string name, params Key[] keys)
    {
        if (!_sets.TryGetValue(set, out var table)) _sets[set] = table = new(StringComparer.Ordinal);
        if (!table.TryGetValue(name, out var list)) table[name] = list = new List<Key>();
        foreach (var k in keys) if (!list.Contains(k)) list.Add(k);
        _dirty = true;
    }

    public void SetActive(string set, bool active)
    {
        if (active ? _activeSets.Add(set) : _activeSets.Remove(set)) _dirty = true;
    }

    public bool IsSetActive(string set) => _activeSets.Contains(set);
    public IEnumerable<string> SetNames => _sets.Keys;

    /// <summary>The buttons a set binds, with their keys.</summary>
    public IReadOnlyDictionary<string, List<Key>> SetBindings(string set) =>
        _sets.TryGetValue(set, out var t) ? t : new Dictionary<string, List<Key>>();

    public void BindAxis(string name, Key negative, Key positive)
    {
        if (!Axes.TryGetValue(name, out var pair)) Axes[name] = pair = (new List<Key>(), new List<Key>());
        if (!pair.Negative.Contains(negative)) pair.Negative.Add(negative);
        if (!pair.Positive.Contains(positive)) pair.Positive.Add(positive);
    }

    /// <summary>Removes every key of a button (in every set) or of an axis.</summary>
    public void Unbind(string name)
    {
        Buttons.Remove(name);
        Axes.Remove(name);
        foreach (var t in _sets.Values) t.Remove(name);
        _dirty = true;
    }

    /// <summary>Removes one key from a button, wherever it is bound to it.</summary>
    public void Unbind(string name, Key key)
    {
        if (Buttons.TryGetValue(name, out var l)) l.Remove(key);
        foreach (var t in _sets.Values) if (t.TryGetValue(name, out var sl)) sl.Remove(key);
        _dirty = true;
    }

    public void ClearSet(string set)
    {
        _sets.Remove(set);
        _activeSets.Remove(set);
        _dirty = true;
    }

    /// <summary>Forgets every binding and set.</summary>
    public void Clear()
    {
        Buttons.Clear();
        Axes.Clear();
        _sets.Clear();
        _activeSets.Clear();
        _dirty = true;
    }

    public IReadOnlyList<Key> KeysFor(string button) => Buttons.TryGetValue(button, out var l) ? l : Array.Empty<Key>();

    /// <summary>The keys that press a button now: its fixed ones and those of the active sets.</summary>
    public IReadOnlyList<Key> ActiveKeysFor(string button) => Effective.TryGetValue(button, out var l) ? l : Array.Empty<Key>();
    public IEnumerable<string> ButtonNames => Buttons.Keys;
    public IEnumerable<string> AxisNames => Axes.Keys;
    public (IReadOnlyList<Key> Negative, IReadOnlyList<Key> Positive) AxisKeys(string axis) =>
        Axes.TryGetValue(axis, out var p) ? (p.Negative, p.Positive) : (Array.Empty<Key>(), Array.Empty<Key>());

    /// <summary>Changes whenever <see cref="Effective"/> does, for readers that keep what they took from it.</summary>
    internal int EffectiveVersion
    {
        get
        {
            if (_dirty) _ = Effective;
            return _effectiveVersion;
        }
    }

    private int _effectiveVersion;

    /// <summary>The bindings that count now: the fixed ones plus those of the active sets (rebuilt only on a change).</summary>
    internal Dictionary<string, List<Key>> Effective
    {
        get
        {
            if (!_dirty) return _effective;
            _dirty = false;
            _effectiveVersion++;
            _effective.Clear();
            foreach (var (name, keys) in Buttons) _effective[name] = new List<Key>(keys);
            foreach (var set in _activeSets)
            {
                if (!_sets.TryGetValue(set, out var table)) continue;
                foreach (var (name, keys) in table)
                {
                    if (!_effective.TryGetValue(name, out var list)) _effective[name] = list = new List<Key>();
                    foreach (var k in keys) if (!list.Contains(k)) list.Add(k);
                }
            }
            return _effective;
        }
    }
}

/// <summary>
/// Input of one engine. A backend (or a test script) sets the raw state before a frame; the frame
/// latches it, so every reader in a frame sees the same values and reading consumes nothing.
/// </summary>
public sealed class InputState
{
    private readonly bool[] _rawKeys = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _prevHeld = new bool[(int)Key.Count];
    // Keys an overlay handled: hidden from everyone else until they are released.
    private readonly bool[] _taken = new bool[(int)Key.Count];
    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly Dictionary<string, bool> _rawVirtual = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ButtonState> _buttons = new(StringComparer.Ordinal);
    private int _pollCount;
    private bool _inFrame;
    private readonly Dictionary<string, float> _rawAxes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Touch> _rawTouches = new();
    private readonly List<Touch> _touches = new();
    private readonly System.Text.StringBuilder _typed = new();
    private string _inputString = "";
    private Vector2 _rawMousePos, _mousePos;
    private float _rawScroll, _scroll;

    // A press that began over the UI belongs to the UI until it is released: the game does not see it.
    private readonly bool[] _uiMouse = new bool[3];
    private readonly HashSet<int> _uiTouches = new();
    private readonly List<Touch> _gameTouches = new();

    // Every button state made so far (none is ever dropped), and the effective bindings paired with
    // their states, remade when the bindings change: the poll walks them without a lookup by name.
    private readonly List<ButtonState> _states = new();
    private Bound[] _bound = [];
    private int _boundVersion = -1;

    private readonly record struct Bound(string Name, List<Key> Keys, ButtonState State);

    // Counts every write to a button state, so that whether any is down is worked out again only after one.
    private int _buttonWrites;
    private int _anyDownAt = -1;
    private bool _anyDown;

    private sealed class ButtonState
    {
        public bool Held, PrevHeld;
        public int Frame;
        public bool Down => Held && !PrevHeld;
        public bool Up => !Held && PrevHeld;
    }

    public InputBindings Bindings { get; } = new();

    /// <summary>
    /// While set (a text field has the keyboard), keys feed no named button or axis, so typing never
    /// fires the game; the keys themselves and on-screen buttons still read as usual.
    /// </summary>
    public bool KeysBlocked => KeysBlockedWhen?.Invoke() ?? false;

    /// <summary>Asked at each poll whether keys are held off the named controls (the UI asks whether a field has focus).</summary>
    public Func<bool>? KeysBlockedWhen { get; set; }

    // Presses and releases not yet shown: each frame shows one more of them, so a tap shorter than a
    // frame shows for one frame and two taps within one frame show as two.
    private readonly Edges[] _keyEdges = new Edges[(int)Key.Count];
    private readonly Edges[] _mouseEdges = new Edges[3];

    private struct Edges
    {
        // Changes of the raw state not yet latched; they alternate, so an odd count means the raw
        // state differs from the last latched one.
        public int Pending;

        public void Note(bool wasDown, bool down)
        {
            if (down == wasDown) return;
            Pending++;
            // A key drummed faster than the frames: drop whole taps, never the last state.
            if (Pending > MaxPending) Pending -= 2;
        }

        /// <summary>This frame's held state: one step from the last one while changes wait, else the raw state.</summary>
        public bool Latch(bool wasHeld, bool raw)
        {
            if (Pending == 0) return raw;
            Pending--;
            return !wasHeld;
        }
    }

    private const int MaxPending = 16;

    // ---- raw feed ----
    public void SetKey(Key key, bool down)
    {
        if (key is not (> Key.None and < Key.Count)) return;
        // The editing keys also reach text fields as typed characters, in order with the letters,
        // however the key's own presses are spread over frames.
        if (down && !_rawKeys[(int)key] && TypedFor(key) is { } typed) _typed.Append(typed);
        _keyEdges[(int)key].Note(_rawKeys[(int)key], down);
        _rawKeys[(int)key] = down;
    }

    public void SetMousePosition(Vector2 screenPosition) => _rawMousePos = screenPosition;

    public void SetMouseButton(int button, bool down)
    {
        if (button is not (>= 0 and < 3)) return;
        _mouseEdges[button].Note(_rawMouse[button], down);
        _rawMouse[button] = down;
    }
    public void SetScroll(float delta) => _rawScroll += delta;
    /// <summary>Characters typed since the last frame; BackSpace, Enter and Escape are fed with <see cref="SetKey"/>.</summary>
    public void TypeText(string text) => _typed.Append(text);

    /// <summary>What a press of an editing key adds to <see cref="InputString"/>.</summary>
    public static char? TypedFor(Key key) => key switch
    {
        Key.Backspace => '\b',
        Key.Enter => '\n',
        Key.Escape => '\u001b',
        _ => null,
    };
    public void SetTouches(IEnumerable<Touch> touches) { _rawTouches.Clear(); _rawTouches.AddRange(touches); }
    /// <summary>Held state of a named button from an on-screen control or a script.</summary>
    public void SetVirtualButton(string name, bool held) => _rawVirtual[name] = held;

    /// <summary>
    /// As <see cref="SetVirtualButton"/>, and counted in the frame that is already running, so an
    /// on-screen control handled after the poll reaches this frame's readers.
    /// </summary>
    public void PressVirtualButton(string name, bool held)
    {
        _rawVirtual[name] = held;
        if (!_inFrame) return;
        bool keys = !KeysBlocked && Bindings.Effective.TryGetValue(name, out var list) && AnyHeld(list);
        Latch(name, keys || held);
    }
    public void SetVirtualAxis(string name, float value) => _rawAxes[name] = value;

    /// <summary>As <see cref="SetVirtualAxis"/>, and counted in the frame that is already running.</summary>
    public void PressVirtualAxis(string name, float value)
    {
        _rawAxes[name] = value;
        if (!_inFrame) return;
        if (value != 0f) _axes[name] = value;
        else if (Bindings.Axes.TryGetValue(name, out var pair)) _axes[name] = KeyAxis(pair, !KeysBlocked);
        else _axes[name] = 0f;
    }

    private float KeyAxis((List<Key> Negative, List<Key> Positive) pair, bool keysOn) => !keysOn ? 0f
        : (AnyHeld(pair.Positive) ? 1f : 0f) - (AnyHeld(pair.Negative) ? 1f : 0f);
    public void ReleaseAllVirtual() { foreach (var k in _rawVirtual.Keys.ToArray()) _rawVirtual[k] = false; _rawAxes.Clear(); }

    /// <summary>Latches the raw state into this frame's state; called once at the start of a frame.</summary>
    internal void Poll()
    {
        for (int i = 0; i < _taken.Length; i++) if (_taken[i] && !_held[i]) _taken[i] = false;
        Array.Copy(_held, _prevHeld, _held.Length);
        for (int i = 0; i < _held.Length; i++) _held[i] = _keyEdges[i].Latch(_prevHeld[i], _rawKeys[i]);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        for (int i = 0; i < _mouse.Length; i++) _mouse[i] = _mouseEdges[i].Latch(_prevMouse[i], _rawMouse[i]);
        _mousePos = _rawMousePos;
        _scroll = _rawScroll;
        _rawScroll = 0;
        _touches.Clear();
        _touches.AddRange(_rawTouches);
        RefreshGameTouches();
        _inputString = _typed.Length == 0 ? "" : _typed.ToString();
        _typed.Clear();

        _pollCount++;
        _inFrame = true;
        bool keysOn = !KeysBlocked;
        var effective = Bindings.Effective;
        if (_boundVersion != Bindings.EffectiveVersion) Rebind(effective);
        bool anyVirtual = _rawVirtual.Count > 0;
        foreach (var b in _bound) Latch(b.State, (keysOn && AnyHeld(b.Keys)) || (anyVirtual && _rawVirtual.TryGetValue(b.Name, out var v) && v));
        foreach (var (name, held) in _rawVirtual)
            if (!_buttons.TryGetValue(name, out var st) || st.Frame != _pollCount) Latch(name, held);
        // A button whose binding went away (its set was switched off) is released.
        foreach (var s in _states)
            if (s.Frame != _pollCount) { s.PrevHeld = s.Held; s.Held = false; s.Frame = _pollCount; _buttonWrites++; }

        _axes.Clear();
        foreach (var (name, pair) in Bindings.Axes) _axes[name] = KeyAxis(pair, keysOn);
        foreach (var (name, value) in _rawAxes)
            if (value != 0f || !_axes.ContainsKey(name)) _axes[name] = value;
        if (!_axes.ContainsKey("Mouse ScrollWheel") || _scroll != 0) _axes["Mouse ScrollWheel"] = _scroll;
    }

    /// <summary>Sets a button's state for this frame; a later latch in the same frame overrides it but keeps Down/Up against the last frame.</summary>
    private void Latch(string name, bool held) => Latch(StateOf(name), held);

    private void Latch(ButtonState s, bool held)
    {
        if (s.Frame != _pollCount) { s.PrevHeld = s.Held; s.Frame = _pollCount; }
        s.Held = held;
        _buttonWrites++;
    }

    private ButtonState StateOf(string name)
    {
        if (!_buttons.TryGetValue(name, out var s))
        {
            _buttons[name] = s = new ButtonState();
            _states.Add(s);
        }
        return s;
    }

    private void Rebind(Dictionary<string, List<Key>> effective)
    {
        _boundVersion = Bindings.EffectiveVersion;
        if (_bound.Length != effective.Count) _bound = new Bound[effective.Count];
        int i = 0;
        foreach (var (name, keys) in effective) _bound[i++] = new Bound(name, keys, StateOf(name));
    }

    internal void FrameEnded() => _inFrame = false;

    private bool AnyHeld(List<Key> keys)
    {
        foreach (var k in keys) if (_held[(int)k] && !_taken[(int)k]) return true;
        return false;
    }

    /// <summary>
    /// An overlay (a dialog, a key-bound button) handled this key: from now until it is released nobody
    /// else reads it down, held or up, and named buttons it drives do not fire from it.
    /// </summary>
    public void TakeKey(Key key)
    {
        if (key is <= Key.None or >= Key.Count || _taken[(int)key]) return;
        _taken[(int)key] = true;
        foreach (var (name, keys) in Bindings.Effective)
        {
            if (!keys.Contains(key) || AnyHeld(keys) || (_rawVirtual.TryGetValue(name, out var v) && v)) continue;
            if (_buttons.TryGetValue(name, out var s) && s.Down) { s.Held = false; _buttonWrites++; }
        }
    }

    /// <summary>Went up this frame, taken or not (for the one who took it).</summary>
    internal bool ReleasedThisFrame(Key key) => key is > Key.None and < Key.Count && !_held[(int)key] && _prevHeld[(int)key];

    public bool IsKeyTaken(Key key) => key is > Key.None and < Key.Count && _taken[(int)key];

    // ---- reading ----
    public bool GetKey(Key key) => key is > Key.None and < Key.Count && _held[(int)key] && !_taken[(int)key];
    public bool GetKeyDown(Key key) => GetKey(key) && !_prevHeld[(int)key];
    public bool GetKeyUp(Key key) => key is > Key.None and < Key.Count && !_held[(int)key] && _prevHeld[(int)key] && !_taken[(int)key];
    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < _held.Length; i++) if (_held[i] && !_prevHeld[i] && !_taken[i]) return true;
            return GetMouseButtonDown(0) || GetMouseButtonDown(1);
        }
    }

    /// <summary>A key or mouse button went down, text was typed or the wheel turned this frame, whoever took it.</summary>
    public bool AnyPressThisFrame
    {
        get
        {
            for (int i = 1; i < _held.Length; i++) if (_held[i] && !_prevHeld[i]) return true;
            for (int b = 0; b < _mouse.Length; b++) if (_mouse[b] && !_prevMouse[b]) return true;
            return _inputString.Length > 0 || _scroll != 0f;
        }
    }

    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouse[b] && !_uiMouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouse[b] && !_prevMouse[b] && !_uiMouse[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouse[b] && _prevMouse[b] && !_uiMouse[b];
    /// <summary>Screen pixels, origin at the bottom-left, y up.</summary>
    public Vector2 MousePosition => _mousePos;
    public float MouseScroll => _scroll;
    public IReadOnlyList<Touch> Touches => _uiTouches.Count == 0 ? _touches : _gameTouches;
    public int TouchCount => Touches.Count;

    // ---- for the UI: raw pointer state and capture ----
    internal bool RawMouseButton(int b) => b is >= 0 and < 3 && _mouse[b];
    internal bool RawMouseButtonDown(int b) => b is >= 0 and < 3 && _mouse[b] && !_prevMouse[b];
    internal bool RawMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouse[b] && _prevMouse[b];
    internal IReadOnlyList<Touch> RawTouches => _touches;
    internal bool IsMouseCaptured(int b) => b is >= 0 and < 3 && _uiMouse[b];
    internal void CaptureMouse(int b, bool captured) { if (b is >= 0 and < 3) _uiMouse[b] = captured; }

    internal void CaptureTouch(int id, bool captured)
    {
        if (captured ? _uiTouches.Add(id) : _uiTouches.Remove(id)) RefreshGameTouches();
    }

    internal bool IsTouchCaptured(int id) => _uiTouches.Contains(id);

    private void RefreshGameTouches()
    {
        _gameTouches.Clear();
        foreach (var t in _touches) if (!_uiTouches.Contains(t.Id)) _gameTouches.Add(t);
    }
    /// <summary>
    /// This frame's typed text in the order it came: letters, and '\b', '\n' and '\u001b' for presses of
    /// BackSpace, Enter and Escape (a held BackSpace's repeats as well).
    /// </summary>
    public string InputString => _inputString;

    /// <summary>Unknown names read false; they never throw.</summary>
    public bool GetButton(string name) => _buttons.TryGetValue(name, out var s) && s.Held;
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var s) && s.Down;

    /// <summary>Whether any named button reads down now: code that asks many buttons by name can stop at a no.</summary>
    public bool AnyButtonDown
    {
        get
        {
            if (_anyDownAt != _buttonWrites)
            {
                _anyDownAt = _buttonWrites;
                _anyDown = false;
                foreach (var s in _states)
                    if (s.Down) { _anyDown = true; break; }
            }
            return _anyDown;
        }
    }
    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var s) && s.Up;
    /// <summary>Raw reads: no smoothing. Unknown axes read 0.</summary>
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;
    public float GetAxisRaw(string name) => GetAxis(name);
}

/// <summary>The current engine's screen size in pixels.</summary>
public static class Screen
{
    public static int Width => Engine.Current.ScreenWidth;
    public static int Height => Engine.Current.ScreenHeight;
}
