using System.Globalization;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Timed input for automated runs (--script FILE). One step a line: the seconds since the first
/// frame, an action and its arguments; "#" starts a comment.
///   click X Y        press and release at fractions of the window (0 0 is its top-left)
///   click-on NAME    press and release at the centre of the active UI object of that name
///   key NAME         tap a key (the engine's key names: Enter, Escape, A, Digit1, Left...)
///   hold NAME        hold a key down until a release step (walking, charging)
///   release NAME     let a held key go
///   mouse-down X Y [B]  press mouse button B (0 left, the default; 1 right) there and keep it down
///   mouse-move X Y   move the pointer, keeping held buttons down (a drag)
///   mouse-up [B]     let mouse button B go
///   type TEXT        type the rest of the line into the focused field
///   shot FILE.png    write a screenshot of this frame
///   quit             end the run
/// At most one step runs per frame; a press is released on the next frame.
/// </summary>
public sealed class DesktopScript
{
    public enum Action { Click, ClickOn, Key, Hold, Release, Type, Shot, Quit, MouseDown, MouseMove, MouseUp }

    public readonly record struct Step(double At, Action What, string Text, float X, float Y, Key Key);

    private readonly List<Step> _steps;
    private int _next;
    private Vector2? _pointer;
    private bool _releaseMouse;
    private Key _releaseKey;
    private readonly HashSet<Key> _held = new();
    private readonly bool[] _heldMouse = new bool[2];

    private DesktopScript(List<Step> steps) => _steps = steps;

    public IReadOnlyList<Step> Steps => _steps;

    public static DesktopScript? Load(string path, out string? error)
    {
        try { return Parse(File.ReadAllLines(path), out error); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"--script \"{path}\" cannot be read: {ex.Message}";
            return null;
        }
    }

    public static DesktopScript? Parse(IEnumerable<string> lines, out string? error)
    {
        error = null;
        var steps = new List<Step>();
        int n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            string Bad(string why) => $"--script line {n}: {why}: \"{line}\"";
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0)
            {
                error = Bad("wants SECONDS ACTION");
                return null;
            }
            string rest = parts.Length > 2 ? parts[2] : "";
            switch (parts[1])
            {
                case "click":
                {
                    var xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2 || !TryFraction(xy[0], out var x) || !TryFraction(xy[1], out var y))
                    {
                        error = Bad("click wants X Y between 0 and 1");
                        return null;
                    }
                    steps.Add(new Step(at, Action.Click, "", x, y, Key.None));
                    break;
                }
                case "click-on" when rest.Length > 0:
                    steps.Add(new Step(at, Action.ClickOn, rest, 0, 0, Key.None));
                    break;
                case "key" when Enum.TryParse<Key>(rest, ignoreCase: true, out var key) && key is > Key.None and < Key.Count:
                    steps.Add(new Step(at, Action.Key, "", 0, 0, key));
                    break;
                case "hold" when Enum.TryParse<Key>(rest, ignoreCase: true, out var hold) && hold is > Key.None and < Key.Count:
                    steps.Add(new Step(at, Action.Hold, "", 0, 0, hold));
                    break;
                case "release" when Enum.TryParse<Key>(rest, ignoreCase: true, out var release) && release is > Key.None and < Key.Count:
                    steps.Add(new Step(at, Action.Release, "", 0, 0, release));
                    break;
                case "mouse-down" or "mouse-move":
                {
                    var xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    int button = 0;
                    float fx = 0, fy = 0;
                    bool ok = (xy.Length == 2 || (xy.Length == 3 && parts[1] == "mouse-down" && TryButton(xy[2], out button)))
                        && TryFraction(xy[0], out fx) && TryFraction(xy[1], out fy);
                    if (!ok)
                    {
                        error = Bad(parts[1] + " wants X Y between 0 and 1" + (parts[1] == "mouse-down" ? " and a button 0 or 1" : ""));
                        return null;
                    }
                    steps.Add(new Step(at, parts[1] == "mouse-down" ? Action.MouseDown : Action.MouseMove,
                        button.ToString(CultureInfo.InvariantCulture), fx, fy, Key.None));
                    break;
                }
                case "mouse-up":
                {
                    int button = 0;
                    if (rest.Length > 0 && !TryButton(rest, out button))
                    {
                        error = Bad("mouse-up wants a button 0 or 1");
                        return null;
                    }
                    steps.Add(new Step(at, Action.MouseUp, button.ToString(CultureInfo.InvariantCulture), 0, 0, Key.None));
                    break;
                }
                case "type" when rest.Length > 0:
                    steps.Add(new Step(at, Action.Type, rest, 0, 0, Key.None));
                    break;
                case "shot" when rest.Length > 0:
                    steps.Add(new Step(at, Action.Shot, rest, 0, 0, Key.None));
                    break;
                case "quit":
                    steps.Add(new Step(at, Action.Quit, "", 0, 0, Key.None));
                    break;
                default:
                    error = Bad("unknown action or missing argument");
                    return null;
            }
        }
        steps.Sort((a, b) => a.At.CompareTo(b.At));
        return new DesktopScript(steps);
    }

    /// <summary>Whether a hold step holds the key; the window feeds it with the real keyboard, so it never flickers.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Whether a mouse-down step holds this button now; the window feeds it with the real mouse.</summary>
    public bool IsMouseHeld(int button) => button is 0 or 1 && _heldMouse[button];

    private static bool TryButton(string s, out int b) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out b) && b is 0 or 1;

    private static bool TryFraction(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && v is >= 0f and <= 1f;

    /// <summary>
    /// Runs after the window's input was fed and before the frame: presses, releases and types.
    /// Returns the screenshot to write this frame, if a step asks for one; sets quit at the end.
    /// </summary>
    public string? Apply(Engine.Engine engine, double seconds, out bool quit)
    {
        quit = false;
        var input = engine.Input;
        if (_pointer is { } held) input.SetMousePosition(held);
        if (_releaseMouse)
        {
            input.SetMouseButton(0, false);
            _releaseMouse = false;
            return null;
        }
        if (_releaseKey != Key.None)
        {
            input.SetKey(_releaseKey, false);
            _releaseKey = Key.None;
            return null;
        }
        if (_next >= _steps.Count || _steps[_next].At > seconds) return null;
        var step = _steps[_next++];
        switch (step.What)
        {
            case Action.Click:
                Press(input, new Vector2(step.X * engine.ScreenWidth, (1f - step.Y) * engine.ScreenHeight));
                break;
            case Action.ClickOn:
                if (CentreOf(engine, step.Text) is { } at) Press(input, at);
                else engine.Log.Warning($"--script: no active UI object named \"{step.Text}\" at {seconds:0.00} s.");
                break;
            case Action.Key:
                input.SetKey(step.Key, true);
                if (step.Key == Key.Enter) input.TypeText("\n");
                else if (step.Key == Key.Backspace) input.TypeText("\b");
                _releaseKey = step.Key;
                break;
            case Action.Hold:
                _held.Add(step.Key);
                input.SetKey(step.Key, true);
                break;
            case Action.Release:
                _held.Remove(step.Key);
                input.SetKey(step.Key, false);
                break;
            case Action.Type:
                input.TypeText(step.Text);
                break;
            case Action.MouseDown or Action.MouseMove:
            {
                var point = new Vector2(step.X * engine.ScreenWidth, (1f - step.Y) * engine.ScreenHeight);
                _pointer = point;
                input.SetMousePosition(point);
                if (step.What == Action.MouseDown)
                {
                    int b = step.Text == "1" ? 1 : 0;
                    _heldMouse[b] = true;
                    input.SetMouseButton(b, true);
                }
                break;
            }
            case Action.MouseUp:
            {
                int b = step.Text == "1" ? 1 : 0;
                _heldMouse[b] = false;
                input.SetMouseButton(b, false);
                break;
            }
            case Action.Shot:
                return step.Text;
            case Action.Quit:
                quit = true;
                break;
        }
        return null;
    }

    private void Press(InputState input, Vector2 at)
    {
        _pointer = at;
        input.SetMousePosition(at);
        input.SetMouseButton(0, true);
        _releaseMouse = true;
    }

    private static Vector2? CentreOf(Engine.Engine engine, string name)
    {
        using (engine.Enter())
        {
            var rt = GameObject.Find(name)?.GetComponent<Tarung.Engine.UI.RectTransform>();
            if (rt is null) return null;
            var r = rt.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }
}
