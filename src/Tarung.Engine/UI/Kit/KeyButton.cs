using System.Numerics;

namespace Tarung.Engine.UI.Kit;

/// <summary>
/// Presses the button on its object when a key of its named binding goes down, and shows that key on
/// the button. The binding's keys come from the engine's one table (<see cref="InputState.Bindings"/>),
/// so a remapped key shows and works at once. The press takes the key: buttons beneath and the game
/// do not also see it. While a text field has the focus, the keys it uses are left to it.
/// </summary>
public sealed class KeyButton : Component
{
    private string _shown = "\0";
    private string _binding = "";
    private Text? _label;
    private RectTransform? _badge;

    /// <summary>The named button of the binding table that presses this one.</summary>
    public string Binding { get => _binding; set => UILayout.Set(this, ref _binding, value ?? ""); }

    /// <summary>
    /// Press when the key comes back up rather than when it goes down (a Back key, so that the screen
    /// it leads to does not see the key still held). The key is taken from the start either way.
    /// </summary>
    public bool PressOnRelease { get; set; }

    private Key _armed;

    /// <summary>The text that shows the key; empty when the binding has no key.</summary>
    public Text? Label
    {
        get => _label;
        set
        {
            if (value is not null) value.Measured = true;
            UILayout.Set(this, ref _label, value);
        }
    }

    /// <summary>The plate behind the label, sized to the key's name.</summary>
    public RectTransform? Badge { get => _badge; set => UILayout.Set(this, ref _badge, value); }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Key, string> s_names = new();
    private static readonly Func<Key, string> s_name = NameOf;

    /// <summary>The key's short name as a player reads it on a button (made once per key).</summary>
    public static string KeyName(Key key) => s_names.GetOrAdd(key, s_name);

    private static string NameOf(Key key) => key switch
    {
        >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
        Key.Escape => "Esc",
        Key.Enter => "Enter",
        Key.Space => "Space",
        Key.Backspace => "Bksp",
        Key.Delete => "Del",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.LeftControl or Key.RightControl => "Ctrl",
        Key.LeftShift or Key.RightShift => "Shift",
        Key.LeftAlt or Key.RightAlt => "Alt",
        Key.Left => "<-",
        Key.Right => "->",
        Key.Equals => "=",
        Key.Minus => "-",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Backslash => "\\",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>Keys a focused text field uses: characters, caret moves, Enter and Escape to finish.</summary>
    internal static bool Types(Key key) =>
        key is >= Key.A and <= Key.Z or >= Key.Digit0 and <= Key.Digit9 or >= Key.Equals and <= Key.Grave
            or Key.Space or Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Home or Key.End
            or Key.Enter or Key.Escape;

    /// <summary>Whether the label shows the binding's key as it is now (a remap or a new binding changes it).</summary>
    internal bool ShowsKey(InputBindings bindings)
    {
        if (Label is not { } label || !label) return true;
        var keys = bindings.ActiveKeysFor(Binding);
        return string.Equals(keys.Count == 0 ? "" : KeyName(keys[0]), _shown, StringComparison.Ordinal);
    }

    internal void RefreshLabel(InputBindings bindings)
    {
        if (Label is not { } label || !label) return;
        var keys = bindings.ActiveKeysFor(Binding);
        var text = keys.Count == 0 ? "" : KeyName(keys[0]);
        if (text == _shown) return;
        _shown = text;
        label.Content = text;
        SizeBadge();
    }

    private float _scale = 1f;

    /// <summary>Sizes the key's plate for the window's scale: a small window draws the key larger than designed.</summary>
    internal void Fit(InputBindings bindings, float scale)
    {
        RefreshLabel(bindings);
        if (scale <= 0 || scale == _scale) return;
        _scale = scale;
        SizeBadge();
    }

    private void SizeBadge()
    {
        if (Badge is { } badge && badge) badge.SizeDelta = BadgeSize(_scale);
    }

    /// <summary>The plate's size (UI units) for the key as drawn at this scale.</summary>
    internal Vector2 BadgeSize(float scale)
    {
        if (Label is not { } label || !label || label.Content.Length == 0 || scale <= 0) return Vector2.Zero;
        float px = MathF.Max(label.FontSize * scale, TextMetrics.BaseSize);
        var size = TextMetrics.Measure(Text.Clean(label.Content), px);
        return new Vector2(MathF.Ceiling(size.X) / scale + 8, px / scale + 4);
    }

    /// <summary>Whether one of its keys went down this frame for an interactable button, whether or not it is shown.</summary>
    internal bool WantsPress(InputState input, bool typing)
    {
        if (!Enabled || GetComponent<Button>() is not { } button || !button.Interactable) return false;
        foreach (var key in input.Bindings.ActiveKeysFor(Binding))
            if (!(typing && Types(key)) && input.GetKeyDown(key)) return true;
        return false;
    }

    /// <summary>Presses the button if one of its keys went down this frame; true when it did and took the key.</summary>
    internal bool TryPress(InputState input, bool typing)
    {
        if (GetComponent<Button>() is not { } button || !button.IsInteractable()) { _armed = Key.None; return false; }
        if (_armed != Key.None)
        {
            if (!input.ReleasedThisFrame(_armed)) return false;
            _armed = Key.None;
            button.Press();
            return true;
        }
        var keys = input.Bindings.ActiveKeysFor(Binding);
        for (int i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            if (typing && Types(key)) continue;
            if (!input.GetKeyDown(key)) continue;
            input.TakeKey(key);
            if (PressOnRelease) _armed = key;
            else button.Press();
            return true;
        }
        return false;
    }
}

/// <summary>
/// Marks a dialog: while it shows, only the key-bound buttons inside the topmost such dialog answer keys,
/// so the screen beneath cannot be played blind through it.
/// </summary>
public sealed class ModalPanel : Component
{
    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);
}

/// <summary>
/// Keys the rows of a list by their place: the first shown row answers <c>Prefix + "1"</c>, the next
/// <c>Prefix + "2"</c>, up to <see cref="Count"/>; rows further down have no key. Rows that come and go
/// (a room list) are renumbered as they do.
/// </summary>
public sealed class KeyedList : Component
{
    public string Prefix { get; set; } = "";
    public int Count { get; set; } = 9;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void LateUpdate() => Renumber();

    public void Renumber()
    {
        var rows = Transform.GetChildren();
        int n = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var go = rows[i].GameObject;
            if (!go.ActiveSelf || go.IsDead || go.GetComponent<KeyButton>() is not { } key) continue;
            key.Binding = n < Count ? Prefix + (n + 1) : "";
            n++;
        }
    }
}
