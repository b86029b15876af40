/*
 * Reads a timed script and plays it into the engine's input, one frame at a time. Load and Parse
 * check each line against the verb table and build a list of steps sorted by time; a bad line
 * stops the parse with a message. The window loop then calls Apply once per frame, after feeding
 * the real input and before stepping the engine. Apply first finishes what an earlier step began
 * (a release or a drag), then runs at most one due step through its verb. Verbs leave their
 * lasting effects in the fields here, and the window reads held keys and buttons back through
 * IsHeld and IsMouseHeld.
 */
using System.Globalization;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Timed input for automated runs (--script FILE). One step a line: the seconds of game time since the first
/// frame, a verb and its arguments; "#" starts a comment. The verbs are the table <see cref="Verbs"/>.
/// At most one step runs per frame; a press is released on the next frame. A click-on whose object is
/// not there yet waits for it (up to ten seconds) and the later steps wait with it, so a slow machine
/// keeps a script's order and spacing.
/// </summary>
public sealed class DesktopScript
{
    /// <summary>
    /// One verb of a script: how its arguments read (a step, its verb filled in by the reader; null when
    /// they do not read, with the reason) and what it does in the frame it runs. A verb's run may return
    /// a screenshot file to write.
    /// </summary>
    public sealed record Verb(string Name, string Usage, string Meaning, Func<string, (Step? Step, string? Why)> Parse,
        Func<DesktopScript, Engine.Engine, Step, double, string?> Run);

    /// <summary>
    /// One parsed line. The verb decides what the fields mean: X and Y are window fractions for
    /// click but world units for place, and X alone is the notch count for wheel.
    /// </summary>
    public readonly record struct Step(double At, Verb What, string Text, float X, float Y, Key Key, float X2 = 0, float Y2 = 0, float Seconds = 0);

    /// <summary>
    /// Builds a successful parse result. Time and verb are left as 0 and null because an argument
    /// parser knows neither; Parse fills in both before the step is stored, so no verb runs with
    /// them unset.
    /// </summary>
    static (Step?, string?) Ok(string text = "", float x = 0, float y = 0, Key key = Key.None, float x2 = 0, float y2 = 0, float seconds = 0) =>
        (new Step(0, null!, text, x, y, key, x2, y2, seconds), null);

    /// <summary>
    /// Runs of spaces count as one separator, so the list patterns in the verbs match on the number
    /// of real words.
    /// </summary>
    static string[] Words(string rest) => rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Throws on text that is not a number, so call it only after IsNumber has accepted the same
    /// string.
    /// </summary>
    static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
    /// <summary>
    /// The finite check matters because float.TryParse also accepts NaN and infinity, which would
    /// otherwise reach the scroll value or the fighter's position.
    /// </summary>
    static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v);

    /// <summary>Every verb a script knows, in the order docs/automation.md lists them.</summary>
    public static readonly IReadOnlyList<Verb> Verbs = MakeVerbs();

    /// <summary>
    /// Builds the verb table. To add a verb, create it here and put it in the returned array; the
    /// name lookup is made from that array. Parsers run while the script loads, before any frame;
    /// the run functions are called by Apply in the frame the step falls due.
    /// </summary>
    static Verb[] MakeVerbs()
    {
        // A verb that takes the whole rest of the line as its text, spaces included, and refuses
        // only an empty rest.
        Verb Text(string name, string usage, string meaning, Func<DesktopScript, Engine.Engine, Step, double, string?> run) =>
            new(name, usage, meaning, rest => rest.Length > 0 ? Ok(rest) : (null, "missing argument"), run);
        // A verb whose single argument is a key name, resolved at load time so a misspelt key
        // fails before the run starts.
        Verb KeyVerb(string name, string usage, string meaning, Func<DesktopScript, Engine.Engine, Step, double, string?> run) =>
            new(name, usage, meaning, rest => TryKey(rest, out var k) ? Ok(key: k) : (null, name + " wants a key name"), run);
        var click = new Verb("click", "click X Y", "press and release at fractions of the window (0 0 is its top-left)",
            rest => Words(rest) is [var x, var y] && TryFraction(x, out var fx) && TryFraction(y, out var fy)
                ? Ok(x: fx, y: fy) : (null, "click wants X Y between 0 and 1"),
            (script, engine, step, _) => { script.Press(engine.Input, ToScreen(engine, step.X, step.Y)); return null; });
        // Apply holds this step back while the object is missing, so the warning is reached only
        // once the wait has run out. The script then goes on with its next step.
        var clickOn = Text("click-on", "click-on NAME", "press and release at the centre of the active UI object of that name",
            (script, engine, step, seconds) =>
            {
                if (CentreOf(engine, step.Text) is { } at) script.Press(engine.Input, at);
                else engine.Log.Warning($"--script: no active UI object named \"{step.Text}\" at {seconds:0.00} s.");
                return null;
            });
        // Running the step only presses at the first point. Apply moves the pointer in the
        // following frames and lets go at the end, and no other step runs until then.
        var drag = new Verb("drag", "drag X1 Y1 X2 Y2 SECONDS", "press at the first point, move to the second over SECONDS, release",
            rest => Words(rest) is [var a, var b, var c, var d, var e] && TryFraction(a, out var x1) && TryFraction(b, out var y1)
                && TryFraction(c, out var x2) && TryFraction(d, out var y2)
                && float.TryParse(e, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) && secs >= 0
                ? Ok(x: x1, y: y1, x2: x2, y2: y2, seconds: secs) : (null, "drag wants X1 Y1 X2 Y2 between 0 and 1 and SECONDS"),
            (script, engine, step, seconds) =>
            {
                script._pointer = ToScreen(engine, step.X, step.Y);
                engine.Input.SetMousePosition(script._pointer.Value);
                engine.Input.SetMouseButton(0, true);
                script._heldMouse[0] = true;   // the window's own mouse state is fed between frames too
                script._drag = step;
                // Taken from the raw script clock, without the waiting shift, because Apply
                // compares it with that same clock.
                script._dragStart = seconds;
                return null;
            });
        var wheel = new Verb("wheel", "wheel N", "turn the mouse wheel N notches (positive: up, away from the player)",
            rest => IsNumber(rest) ? Ok(x: Number(rest)) : (null, "wheel wants a number of notches"),
            (_, engine, step, _) => { engine.Input.SetScroll(step.X); return null; });
        // The key goes down in this frame and Apply lifts it in the next, so the engine sees it
        // held for one step.
        var key = KeyVerb("key", "key NAME", "tap a key (the engine's key names: Enter, Escape, A, 1, Left...)",
            (script, engine, step, _) =>
            {
                engine.Input.SetKey(step.Key, true);
                script._releaseKey = step.Key;
                return null;
            });
        // The set makes the window feed the key as held in later frames. This frame's feed has
        // already happened, so the key is also pressed directly; without that it would go down a
        // frame late.
        var hold = KeyVerb("hold", "hold NAME", "hold a key down until a release step (walking, charging)",
            (script, engine, step, _) => { script._held.Add(step.Key); engine.Input.SetKey(step.Key, true); return null; });
        // Leaving the key in the set would make the next feed press it again, so it is removed
        // there as well as released in the input.
        var release = KeyVerb("release", "release NAME", "let a held key go",
            (script, engine, step, _) => { script._held.Remove(step.Key); engine.Input.SetKey(step.Key, false); return null; });
        var down = new Verb("mouse-down", "mouse-down X Y [B]", "press mouse button B (0 left, the default; 1 right) there and keep it down",
            rest =>
            {
                var w = Words(rest);
                // Stays 0 when only X and Y are given, which makes the left button the default.
                // The number travels in the step's Text, since a step has no field for a button.
                int button = 0;
                return (w.Length == 2 || (w.Length == 3 && TryButton(w[2], out button))) && TryFraction(w[0], out var fx) && TryFraction(w[1], out var fy)
                    ? Ok(button.ToString(CultureInfo.InvariantCulture), fx, fy) : (null, "mouse-down wants X Y between 0 and 1 and a button 0 or 1");
            },
            (script, engine, step, _) =>
            {
                // The pointer moves before the button goes down, so the press lands on the new
                // point and not where the pointer was.
                script.MovePointer(engine, step);
                int b = step.Text == "1" ? 1 : 0;
                script._heldMouse[b] = true;
                engine.Input.SetMouseButton(b, true);
                return null;
            });
        var move = new Verb("mouse-move", "mouse-move X Y", "move the pointer, keeping held buttons down (a drag)",
            rest => Words(rest) is [var x, var y] && TryFraction(x, out var fx) && TryFraction(y, out var fy)
                ? Ok(x: fx, y: fy) : (null, "mouse-move wants X Y between 0 and 1"),
            (script, engine, step, _) => { script.MovePointer(engine, step); return null; });
        // Takes no position: the button is released wherever the last pointer step left the
        // pointer.
        var up = new Verb("mouse-up", "mouse-up [B]", "let mouse button B go",
            rest => rest.Length == 0 ? Ok("0")
                : TryButton(rest, out int button) ? Ok(button.ToString(CultureInfo.InvariantCulture)) : (null, "mouse-up wants a button 0 or 1"),
            (script, engine, step, _) =>
            {
                int b = step.Text == "1" ? 1 : 0;
                script._heldMouse[b] = false;
                engine.Input.SetMouseButton(b, false);
                return null;
            });
        var type = Text("type", "type TEXT", "type the rest of the line into the focused field",
            (_, engine, step, _) => { engine.Input.TypeText(step.Text); return null; });
        // An operation that fails only logs a warning with its reason and time; the script carries
        // on.
        var fighter = Text("fighter", "fighter OP [N..]", "run a skill operation of the local fighter (\"LeftG\", \"GrapplePress 3 4\" toward a world point)",
            (_, engine, step, seconds) =>
            {
                if (!Tarung.Game.Fighter.SkillOps.Run(engine, step.Text, out var why)) engine.Log.Warning($"--script: {why} at {seconds:0.00} s.");
                return null;
            });
        var fire = Text("fire", "fire CALL", "the local fighter fires that move call",
            (_, engine, step, _) => { Tarung.Game.Fighter.PlayerController.AutomationFire(engine, step.Text); return null; });
        var place = new Verb("place", "place X Y", "put the local fighter at that point of the arena, in world units",
            rest => Words(rest) is [var x, var y] && IsNumber(x) && IsNumber(y) ? Ok(x: Number(x), y: Number(y)) : (null, "place wants X Y in world units"),
            (_, engine, step, _) => { Tarung.Game.Fighter.PlayerController.AutomationPlace(engine, step.X, step.Y); return null; });
        // Does not write anything itself. The file name goes back through Apply to the window
        // loop, which saves the picture after this frame has been stepped and drawn.
        var shot = Text("shot", "shot FILE.png", "write a screenshot of this frame", (_, _, step, _) => step.Text);
        // Apply reports the flag in the same call, and the loop still steps and draws that frame
        // before it ends the run.
        var quit = new Verb("quit", "quit", "end the run", rest => Ok(), (script, _, _, _) => { script._quit = true; return null; });
        return [click, clickOn, drag, wheel, key, hold, release, down, move, up, type, fighter, fire, place, shot, quit];
    }

    /// <summary>
    /// Must stay below Verbs: static fields are initialised in the order they are written, and this
    /// one reads that list. A verb name used twice would throw here. Names match case exactly, so
    /// "Click" is unknown.
    /// </summary>
    private static readonly Dictionary<string, Verb> s_byName = Verbs.ToDictionary(v => v.Name, StringComparer.Ordinal);

    private readonly List<Step> _steps;
    /// <summary>
    /// Index of the next step to run. It only grows, which works because the steps are sorted by
    /// time.
    /// </summary>
    private int _next;
    /// <summary>
    /// Where the script holds the pointer; null until the first pointer step, and until then the
    /// real mouse position is left alone.
    /// </summary>
    private Vector2? _pointer;
    /// <summary>
    /// Set when the left button is to be let go at the start of the next Apply; the key below works
    /// the same way, with Key.None meaning nothing is pending.
    /// </summary>
    private bool _releaseMouse;
    private Key _releaseKey;
    private Step? _drag;
    private double _dragStart;
    private readonly HashSet<Key> _held = new();
    /// <summary>
    /// Indexed by button number, 0 left and 1 right.
    /// </summary>
    private readonly bool[] _heldMouse = new bool[2];
    /// <summary>
    /// Seconds by which the remaining steps run later than written, because a click-on had to wait
    /// for its object.
    /// </summary>
    private double _shift;
    /// <summary>
    /// Script time at which the current click-on began to wait; null when nothing is waiting.
    /// </summary>
    private double? _waitingSince;
    private bool _quit;
    private const double MaxWait = 10;

    private DesktopScript(List<Step> steps) => _steps = steps;

    /// <summary>
    /// In order of time, which need not be the order of the lines in the file.
    /// </summary>
    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>
    /// Returns null with a message both when the file cannot be read and when a line does not
    /// parse. Other kinds of exception pass through to the caller.
    /// </summary>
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
        // Enum.TryParse would accept digits as a raw value, so "65" has to be stopped here; a
        // single digit has already become a name such as "Digit6".
        if (name.Length == 0 || !char.IsAsciiLetter(name[0])) return false;
        // None and Count are names in the enum too, so they parse; the range check refuses them as
        // keys.
        return Enum.TryParse(name, ignoreCase: true, out key) && key is > Key.None and < Key.Count;
    }

    /// <summary>
    /// Stops at the first bad line and returns null with its number and text. Blank lines and
    /// comment lines are skipped but still counted, so the number matches what an editor shows. A
    /// script with no steps is valid.
    /// </summary>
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
            // At most three pieces, so the arguments stay together: "2.5 type hello world" gives
            // "2.5", "type" and "hello world".
            var parts = line.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            string Bad(string why) => $"--script line {n}: {why}: \"{line}\"";
            if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var at) || at < 0)
            {
                error = Bad("wants SECONDS ACTION");
                return null;
            }
            if (!s_byName.TryGetValue(parts[1], out var verb))
            {
                error = Bad("unknown action");
                return null;
            }
            var (step, why) = verb.Parse(parts.Length > 2 ? parts[2] : "");
            if (step is not { } parsed)
            {
                error = Bad(why ?? "bad arguments");
                return null;
            }
            steps.Add(parsed with { At = at, What = verb });
        }
        // Apply looks only at the step at _next, so an early step behind a later one would be held
        // up without this sort.
        steps.Sort((a, b) => a.At.CompareTo(b.At));
        return new DesktopScript(steps);
    }

    /// <summary>Whether a hold step holds the key; the window feeds it with the real keyboard, so it never flickers.</summary>
    public bool IsHeld(Key key) => _held.Contains(key);

    /// <summary>Whether a mouse-down step holds this button now; the window feeds it with the real mouse.</summary>
    public bool IsMouseHeld(int button) => button is 0 or 1 && _heldMouse[button];

    private static bool TryButton(string s, out int b) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out b) && b is 0 or 1;

    /// <summary>
    /// The range check also refuses NaN, since every comparison with it is false.
    /// </summary>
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
        // The window's feed has just run, so the script's pointer is put back each frame before
        // anything else uses it.
        if (_pointer is { } held) input.SetMousePosition(held);
        // A pending release takes the whole frame: returning here keeps the next step from
        // pressing again before the engine has seen the button up. Two clicks due at the same time
        // therefore go down, up, down, up over four frames.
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
            // The share of the drag that is done: 2 seconds long and started at 10.0, it is 0.25
            // at 10.5. A length of zero goes straight to the end and avoids dividing by zero.
            float t = drag.Seconds <= 0 ? 1f : (float)Math.Min(1.0, (seconds - _dragStart) / drag.Seconds);
            var from = ToScreen(engine, drag.X, drag.Y);
            _pointer = Vector2.Lerp(from, ToScreen(engine, drag.X2, drag.Y2), t);
            input.SetMousePosition(_pointer.Value);
            input.SetMouseButton(0, true);
            // The button is still down in this frame, at the end point, so the engine sees the
            // pointer arrive before the release in the next frame. The held flag is cleared now so
            // that the next feed does not hold the button.
            if (t >= 1f)
            {
                _drag = null;
                _heldMouse[0] = false;
                _releaseMouse = true;
            }
            return null;
        }
        // The shift is taken off the clock, not added to each step: with a shift of 3, a step
        // written for 6 runs once the clock reaches 9.
        if (_next >= _steps.Count || _steps[_next].At > seconds - _shift) return null;
        var step = _steps[_next];
        // Waiting leaves _next where it is, so the later steps wait as well. After MaxWait seconds
        // of script time the code falls through and runs the click anyway, which logs the warning.
        if (step.What.Name == "click-on" && CentreOf(engine, step.Text) is null)
        {
            _waitingSince ??= seconds;
            if (seconds - _waitingSince.Value < MaxWait) return null;
        }
        if (_waitingSince is not null)
        {
            // Set, not added, because the difference from the written time already contains
            // earlier waits. A click-on written for 5 that runs at 8 gives 3; a later one written
            // for 10 that runs at 15 gives 5.
            _shift = seconds - step.At;
            _waitingSince = null;
        }
        // Moved on before the verb runs, so each step runs once whatever its verb does.
        _next++;
        string? shot = step.What.Run(this, engine, step, seconds);
        quit = _quit;
        return shot;
    }

    /// <summary>
    /// Stores the point as well as setting it, so Apply can put it back in later frames over the
    /// real mouse.
    /// </summary>
    private void MovePointer(Engine.Engine engine, Step step)
    {
        var point = ToScreen(engine, step.X, step.Y);
        _pointer = point;
        engine.Input.SetMousePosition(point);
    }

    /// <summary>
    /// Script fractions count down from the top, while the input's y counts up from the bottom, so
    /// y is flipped. In a 1136 by 640 window, 0.25 0.25 becomes (284, 480). The current size is
    /// read on each call, so a resized window still gets the right point.
    /// </summary>
    private static Vector2 ToScreen(Engine.Engine engine, float x, float y) => new(x * engine.ScreenWidth, (1f - y) * engine.ScreenHeight);

    /// <summary>
    /// The first half of a click; Apply does the second half in the next frame through
    /// _releaseMouse.
    /// </summary>
    private void Press(InputState input, Vector2 at)
    {
        _pointer = at;
        input.SetMousePosition(at);
        input.SetMouseButton(0, true);
        _releaseMouse = true;
    }

    /// <summary>
    /// Null both when no object of that name is found and when it has no RectTransform, so Apply
    /// waits in either case.
    /// </summary>
    private static Vector2? CentreOf(Engine.Engine engine, string name)
    {
        // GameObject.Find is static and takes no engine, so the lookup is made inside this
        // engine's scope.
        using (engine.Enter())
        {
            var rt = GameObject.Find(name)?.GetComponent<Tarung.Engine.UI.RectTransform>();
            if (rt is null) return null;
            var r = rt.ScreenRect;
            return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        }
    }
}
