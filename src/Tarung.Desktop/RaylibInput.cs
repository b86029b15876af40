using System.Numerics;
using Raylib_cs;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>Feeds the engine's raw input from the window each frame.</summary>
internal sealed class RaylibInput
{
    private static readonly (Key Key, KeyboardKey Ray)[] s_keys = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> s_byRay = s_keys.ToDictionary(k => k.Ray, k => k.Key);
    private readonly System.Text.StringBuilder _typed = new();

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

    /// <summary>
    /// Feeds this frame's window input; <paramref name="alsoHeld"/> adds keys and <paramref name="mouseHeld"/>
    /// mouse buttons a script holds.
    /// </summary>
    public void Feed(InputState input, int screenHeight, Func<Key, bool>? alsoHeld = null, Func<int, bool>? mouseHeld = null)
    {
        foreach (var (key, ray) in s_keys) input.SetKey(key, Raylib.IsKeyDown(ray) || (alsoHeld?.Invoke(key) ?? false));
        // A key pressed and released between two reads of the window is only in the pressed queue.
        int pressed;
        while ((pressed = Raylib.GetKeyPressed()) != 0)
        {
            var ray = (KeyboardKey)pressed;
            if (!s_byRay.TryGetValue(ray, out var key) || Raylib.IsKeyDown(ray)) continue;
            input.SetKey(key, true);
            input.SetKey(key, false);
        }
        var m = Raylib.GetMousePosition();
        // The engine's screen points have their origin at the bottom-left.
        input.SetMousePosition(new Vector2(m.X, screenHeight - m.Y));
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left) || (mouseHeld?.Invoke(0) ?? false));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right) || (mouseHeld?.Invoke(1) ?? false));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.SetScroll(wheel);

        int cp;
        while ((cp = Raylib.GetCharPressed()) > 0)
        {
            if (cp is >= 32 and < 0x110000 and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(cp));
        }
        // Editing keys reach text fields as control characters.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter)) _typed.Append('\n');
        if (_typed.Length > 0)
        {
            input.TypeText(_typed.ToString());
            _typed.Clear();
        }
    }
}
