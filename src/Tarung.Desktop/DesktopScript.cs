using System.Globalization;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Timed input for automated runs (--script FILE). One step a line: the seconds of game time since the first
/// frame, an action and its arguments; "#" starts a comment.
///   click X Y        press and release at fractions of the window (0 0 is its top-left)
///   click-on NAME    press and release at the centre of the active UI object of that name
///   drag X1 Y1 X2 Y2 S  press at the first point, move to the second over S seconds, release
///   wheel N          turn the mouse wheel N notches (positive: up, away from the player)
///   key NAME         tap a key (the engine's key names: Enter, Escape, A, Digit1, Left...)
///   hold NAME        hold a key down until a release step (walking, charging)
///   release NAME     let a held key go
///   mouse-down X Y [B]  press mouse button B (0 left, the default; 1 right) there and keep it down
///   mouse-move X Y   move the pointer, keeping held buttons down (a drag)
///   mouse-up [B]     let mouse button B go
///   type TEXT        type the rest of the line into the focused field
///   fighter OP [N..] run a skill operation of the local fighter ("LeftG", "GrapplePress 3 4" with a world point)
///   shot FILE.png    write a screenshot of this frame
///   quit             end the run
/// At most one step runs per frame; a press is released on the next frame. A click-on whose object is
/// not there yet waits for it (up to ten seconds) and the later steps wait with it, so a slow machine
/// keeps a script's order and spacing.
/// </summary>
public sealed class DesktopScript
{
    public enum Action { Click, ClickOn, Drag, Wheel, Key, Hold, Release, Type, Shot, Quit, MouseDown, MouseMove, MouseUp, Fighter, Fire, Place }

    public readonly record struct Step(double At, Action What, string Text, float X, float Y, Key Key, float X2 = 0, float Y2 = 0, float Seconds = 0);

    private readonly List<Step> _steps;
    private int _next;
    private Vector2? _pointer;
    private bool _releaseMouse;
    private Key _releaseKey;
    private Step? _drag;
    private double _dragStart;
    private readonly HashSet<Key> _held = new();
    private readonly bool[] _heldMouse = new bool[2];
    private double _shift;
    private double? _waitingSince;
    private const double MaxWait = 10;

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

    // "1" is the digit key, as the key table writes it; a bare number must not pass as an enum value.
    static bool TryKey(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) name = "Digit" + name;
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        return Enum.TryParse(name, ignoreCase: true, out key) && key is > Key.None and < Key.Count;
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
                case "drag":
                {
                    var v = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (v.Length != 5 || !TryFraction(v[0], out var x1) || !TryFraction(v[1], out var y1) || !TryFraction(v[2], out var x2)
                        || !TryFraction(v[3], out var y2) || !float.TryParse(v[4], NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || secs < 0)
                    {
                        error = Bad("drag wants X1 Y1 X2 Y2 between 0 and 1 and SECONDS");
                        return null;
                    }
                    steps.Add(new Step(at, Action.Drag, "", x1, y1, Key.None, x2, y2, secs));
                    break;
                }
                case "wheel" when float.TryParse(rest, NumberStyles.Float, CultureInfo.InvariantCulture, out var notches):
                    steps.Add(new Step(at, Action.Wheel, "", notches, 0, Key.None));
                    break;
                case "click-on" when rest.Length > 0:
                    steps.Add(new Step(at, Action.ClickOn, rest, 0, 0, Key.None));
                    break;
                case "key" when TryKey(rest, out var key):
                    steps.Add(new Step(at, Action.Key, "", 0, 0, key));
                    break;
                case "hold" when TryKey(rest, out var hold):
                    steps.Add(new Step(at, Action.Hold, "", 0, 0, hold));
                    break;
                case "release" when TryKey(rest, out var release):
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
                case "fighter" when rest.Length > 0:
                    steps.Add(new Step(at, Action.Fighter, rest, 0, 0, Key.None));
                    break;
                case "shot" when rest.Length > 0:
                    steps.Add(new Step(at, Action.Shot, rest, 0, 0, Key.None));
                    break;
                case "quit":
                    steps.Add(new Step(at, Action.Quit, "", 0, 0, Key.None));
                    break;
                case "place":
                {
                    var xy = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (xy.Length != 2 || !float.TryParse(xy[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var px)
                        || !float.TryParse(xy[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var py) || !float.IsFinite(px) || !float.IsFinite(py))
                    {
                        error = Bad("place wants X Y in world units");
                        return null;
                    }
                    steps.Add(new Step(at, Action.Place, "", px, py, Key.None));
                    break;
                }
                case "fire" when rest.Length > 0:
                    steps.Add(new Step(at, Action.Fire, rest, 0, 0, Key.None));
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
        if (_drag is { } drag)
        {
            float t = drag.Seconds <= 0 ? 1f : (float)Math.Min(1.0, (seconds - _dragStart) / drag.Seconds);
            var from = ToScreen(engine, drag.X, drag.Y);
            _pointer = Vector2.Lerp(from, ToScreen(engine, drag.X2, drag.Y2), t);
            input.SetMousePosition(_pointer.Value);
            input.SetMouseButton(0, true);
            if (t >= 1f)
            {
                _drag = null;
                _heldMouse[0] = false;
                _releaseMouse = true;
            }
            return null;
        }
        if (_next >= _steps.Count || _steps[_next].At > seconds - _shift) return null;
        var step = _steps[_next];
        if (step.What == Action.ClickOn && CentreOf(engine, step.Text) is null)
        {
            _waitingSince ??= seconds;
            if (seconds - _waitingSince.Value < MaxWait) return null;
        }
        if (_waitingSince is not null)
        {
            _shift = seconds - step.At;
            _waitingSince = null;
        }
        _next++;
        switch (step.What)
        {
            case Action.Click:
                Press(input, ToScreen(engine, step.X, step.Y));
                break;
            case Action.Drag:
                _pointer = ToScreen(engine, step.X, step.Y);
                input.SetMousePosition(_pointer.Value);
                input.SetMouseButton(0, true);
                _heldMouse[0] = true;   // the window's own mouse state is fed between frames too
                _drag = step;
                _dragStart = seconds;
                break;
            case Action.Wheel:
                input.SetScroll(step.X);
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
            case Action.Fighter:
                if (!Tarung.Game.Fighter.SkillOps.Run(engine, step.Text, out var why))
                    engine.Log.Warning($"--script: {why} at {seconds:0.00} s.");
                break;
            case Action.Shot:
                return step.Text;
            case Action.Quit:
                quit = true;
                break;
            case Action.Place:
                Tarung.Game.Fighter.PlayerController.AutomationPlace(engine, step.X, step.Y);
                break;
            case Action.Fire:
                Tarung.Game.Fighter.PlayerController.AutomationFire(engine, step.Text);
                break;
        }
        return null;
    }

    private static Vector2 ToScreen(Engine.Engine engine, float x, float y) => new(x * engine.ScreenWidth, (1f - y) * engine.ScreenHeight);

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
