using System.Numerics;
using Raylib_cs;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>Feeds the engine's raw input from the window each frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Ray)[] s_keys = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> s_byRay = s_keys.ToDictionary(k => k.Ray, k => k.Key);

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange(
        [
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Equals, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus), (Key.Comma, KeyboardKey.Comma),
            (Key.Period, KeyboardKey.Period), (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon),
            (Key.Apostrophe, KeyboardKey.Apostrophe), (Key.LeftBracket, KeyboardKey.LeftBracket),
            (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash), (Key.Grave, KeyboardKey.Grave),
        ]);
        return list.ToArray();
    }

    private readonly List<WindowEvent> _events = new();
    private readonly bool[] _keyDown = new bool[(int)Key.Count];
    private readonly bool[] _buttonDown = new bool[3];
    private bool _hooked;

    /// <summary>Puts the event hook on the window just opened; without it every read of the window is followed by <see cref="AfterPoll"/>.</summary>
    public void Attach(EngineLog log)
    {
        _hooked = WindowEventHook.TryInstall(out var why);
        if (!_hooked) log.Info($"Window events are read after each poll ({why}).");
    }

    /// <summary>
    /// Call right after every read of the window's events (EndDrawing and PollInputEvents). With the
    /// hook the events are already queued; without it this reads Raylib's state before the next read
    /// overwrites it.
    /// </summary>
    public void AfterPoll()
    {
        if (_hooked) return;
        foreach (var (key, ray) in s_keys)
        {
            bool down = Raylib.IsKeyDown(ray);
            if (down != _keyDown[(int)key]) _events.Add(new WindowEvent(WindowEventKind.Key, (int)ray, down ? 1 : 0));
            else if (down && Raylib.IsKeyPressedRepeat(ray)) _events.Add(new WindowEvent(WindowEventKind.Key, (int)ray, 2));
            _keyDown[(int)key] = down;
        }
        // A key pressed and released within one read is only in the pressed queue.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            var ray = (KeyboardKey)pressed;
            if (!s_byRay.ContainsKey(ray) || Raylib.IsKeyDown(ray)) continue;
            _events.Add(new WindowEvent(WindowEventKind.Key, pressed, 1));
            _events.Add(new WindowEvent(WindowEventKind.Key, pressed, 0));
        }
        for (int b = 0; b < 3; b++)
        {
            bool down = Raylib.IsMouseButtonDown((MouseButton)b);
            if (down != _buttonDown[b]) _events.Add(new WindowEvent(WindowEventKind.MouseButton, b, down ? 1 : 0));
            _buttonDown[b] = down;
        }
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) _events.Add(new WindowEvent(WindowEventKind.Scroll, 0, 0, wheel));
        int cp;
        while ((cp = Raylib.GetCharPressed()) > 0) _events.Add(new WindowEvent(WindowEventKind.Char, cp, 1));
    }

    /// <summary>
    /// Hands every window event since the last call to the engine, in the order they came, once a
    /// frame; <paramref name="alsoHeld"/> adds keys and <paramref name="mouseHeld"/> mouse buttons a script holds.
    /// </summary>
    public void Feed(InputState input, int screenHeight, Func<Key, bool>? alsoHeld = null, Func<int, bool>? mouseHeld = null)
    {
        // Without the hook, AfterPoll queued the events and keeps the held state itself.
        if (_hooked) WindowEventHook.Drain(_events);
        float wheel = 0f;
        foreach (var e in _events)
        {
            switch (e.Kind)
            {
                case WindowEventKind.Key:
                    if (!s_byRay.TryGetValue((KeyboardKey)e.Code, out var key)) break;
                    if (e.Action == 2)
                    {
                        // A held BackSpace goes on deleting; the first press was typed by SetKey.
                        if (key == Key.Backspace) input.TypeText("\b");
                        break;
                    }
                    bool down = e.Action == 1;
                    if (_hooked) _keyDown[(int)key] = down;
                    input.SetKey(key, down || (alsoHeld?.Invoke(key) ?? false));
                    break;
                case WindowEventKind.MouseButton:
                    if (e.Code is < 0 or > 2) break;
                    if (_hooked) _buttonDown[e.Code] = e.Action == 1;
                    input.SetMouseButton(e.Code, e.Action == 1 || (mouseHeld?.Invoke(e.Code) ?? false));
                    break;
                case WindowEventKind.Scroll:
                    wheel += e.Amount;
                    break;
                case WindowEventKind.Char:
                    int cp = e.Code;
                    // Straight in, so letters and editing keys keep the order they came in.
                    if (cp is >= 32 and < 0x110000 and not (>= 0xD800 and <= 0xDFFF)) input.TypeText(char.ConvertFromUtf32(cp));
                    break;
            }
        }
        _events.Clear();
        foreach (var (key, _) in s_keys) input.SetKey(key, _keyDown[(int)key] || (alsoHeld?.Invoke(key) ?? false));
        var m = Raylib.GetMousePosition();
        // The engine's screen points have their origin at the bottom-left.
        input.SetMousePosition(new Vector2(m.X, screenHeight - m.Y));
        for (int b = 0; b < 3; b++) input.SetMouseButton(b, _buttonDown[b] || (b < 2 && (mouseHeld?.Invoke(b) ?? false)));
        if (wheel != 0f) input.SetScroll(wheel);
    }
}
