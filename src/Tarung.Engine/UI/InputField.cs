using System.Text;

namespace Tarung.Engine.UI;

public enum InputContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A one-line text field. Selecting it gives it the keyboard focus; while focused it takes the
/// frame's typed characters (<see cref="InputState.InputString"/>) and the editing keys.
/// Enter, Escape (which restores the text it had) or selecting something else ends the edit and
/// raises <see cref="OnEndEdit"/> with the text. The end-edit event object may be replaced, which drops
/// every listener of the old one, bound ones included.
/// </summary>
public sealed class InputField : Selectable
{
    private string _text = "";
    private string _textAtFocus = "";
    private int _caret;

    public UIEvent<string> OnValueChanged { get; } = new();
    public UIEvent<string> OnEndEdit { get; set; } = new();

    /// <summary>The text graphic that shows the content.</summary>
    public Text? TextComponent { get; set; }

    /// <summary>Shown while the field is empty and not focused.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters kept; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public InputContentType ContentType { get; set; } = InputContentType.Standard;

    public bool IsFocused { get; private set; }

    public int CaretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    /// <summary>Setting a different text raises <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        var v = Filter(value ?? "");
        if (CharacterLimit > 0 && v.Length > CharacterLimit) v = v[..CharacterLimit];
        if (v == _text) return;
        _text = v;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        if (!IsFocused) _caret = _text.Length;
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Drops characters the content type does not take.</summary>
    private string Filter(string s)
    {
        var sb = new StringBuilder(s.Length);
        foreach (var ch in s)
        {
            if (ch == '\n' || ch == '\r') continue;     // one line
            if (char.IsControl(ch)) continue;
            if (ContentType == InputContentType.Standard || Accepts(ch, sb)) sb.Append(ch);
        }
        return sb.ToString();
    }

    private bool Accepts(char ch, StringBuilder before) => ContentType switch
    {
        InputContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && before.Length == 0),
        InputContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && before.Length == 0) || (ch == '.' && !before.ToString().Contains('.')),
        InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(ch),
        _ => true,
    };

    public void ActivateInputField()
    {
        if (IsFocused || !IsInteractable()) return;
        IsFocused = true;
        _textAtFocus = _text;
        _caret = _text.Length;
        UIModule.For(Engine).EventSystem.Focused = this;
    }

    /// <summary>Ends the edit; the end-edit event fires with the current text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        var es = UIModule.For(Engine).EventSystem;
        if (ReferenceEquals(es.Focused, this)) es.Focused = null;
        OnEndEdit.Invoke(_text);
    }

    /// <summary>Pressing a field that is selected but no longer focused (after Enter) focuses it again.</summary>
    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == 0 && IsSelected) ActivateInputField();
    }

    public override void OnSelect()
    {
        base.OnSelect();
        ActivateInputField();
    }

    public override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        DeactivateInputField();
    }

    /// <summary>
    /// Applies one frame of keyboard input; the UI module calls it for the focused field. BackSpace,
    /// Enter and Escape are read only from the typed text, where they stand in order with the letters:
    /// the input queue may show a fast press of the key itself a frame or more later, and reading that
    /// too would act twice.
    /// </summary>
    internal void ProcessKeyboard(InputState input)
    {
        if (!IsFocused) return;
        if (!IsInteractable()) { DeactivateInputField(); return; }
        // The field had these keys: a screen's Submit must not also fire on them.
        if (input.GetKeyDown(Key.Enter)) input.TakeKey(Key.Enter);

        if (input.GetKeyDown(Key.Left)) _caret = Math.Max(0, _caret - 1);
        if (input.GetKeyDown(Key.Right)) _caret = Math.Min(_text.Length, _caret + 1);
        if (input.GetKeyDown(Key.Home)) _caret = 0;
        if (input.GetKeyDown(Key.End)) _caret = _text.Length;
        if (input.GetKeyDown(Key.Delete) && _caret < _text.Length) Edit(_text.Remove(_caret, 1), _caret);

        foreach (var ch in input.InputString)
        {
            switch (ch)
            {
                case '\b':
                    Backspace();
                    continue;
                case '\u001b':
                    // Cancels the edit: the text of its start comes back. A screen's Back must not
                    // also fire on this Escape.
                    input.TakeKey(Key.Escape);
                    SetText(_textAtFocus, notify: true);
                    DeactivateInputField();
                    return;
                case '\n' or '\r':
                    DeactivateInputField();
                    return;
            }
            if (char.IsControl(ch)) continue;
            if (CharacterLimit > 0 && _text.Length >= CharacterLimit) continue;
            var probe = new StringBuilder(_text[.._caret]);
            if (ContentType != InputContentType.Standard && !Accepts(ch, probe)) continue;
            Edit(_text.Insert(_caret, ch.ToString()), _caret + 1);
        }
    }

    private void Backspace()
    {
        if (_caret == 0) return;
        Edit(_text.Remove(_caret - 1, 1), _caret - 1);
    }

    private void Edit(string text, int caret)
    {
        _text = text;
        _caret = Math.Clamp(caret, 0, _text.Length);
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Mirrors the field into its text graphic before drawing: content, caret, placeholder.</summary>
    internal void UpdateGraphics(float unscaledTime)
    {
        if (TextComponent is { } t && t)
        {
            t.Content = _text;
            bool blinkOn = ((int)(unscaledTime / 0.53f) & 1) == 0;
            t.CaretIndex = IsFocused && blinkOn ? _caret : -1;
            t.Wrap = false;
            t.CutAtWidth = true;
            // Keep the caret in view: scroll the start of a long line.
            t.VisibleStart = 0;
            if (IsFocused)
            {
                float width = t.RectTransform.Size.X;
                int start = 0;
                while (start < _caret && TextMetrics.Measure(_text[start.._caret], t.FontSize).X > width) start++;
                t.VisibleStart = start;
            }
        }
        if (Placeholder is { } p && p) p.StateAlpha = _text.Length == 0 && !IsFocused ? 1f : 0f;
    }
}
