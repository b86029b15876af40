using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Desktop;

/// <summary>
/// Scripted input for automated runs (--input): steps separated by ';', each "FRAME press NAME"
/// (presses the on-screen button of that name), "FRAME focus NAME" (gives the text field of that
/// name the keyboard), "FRAME hold KEY COUNT" (holds a key for COUNT frames) or "FRAME type TEXT"
/// (\n ends a line). Applied after the window's own input, before the frame runs.
/// </summary>
public sealed class InputScript
{
    private readonly record struct Step(int Frame, string Verb, string Arg, int Count, Key Key);

    private readonly List<Step> _steps;

    private InputScript(List<Step> steps) => _steps = steps;

    /// <summary>Parses a script; on an error returns null and says which step is wrong.</summary>
    public static InputScript? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<Step>();
        foreach (var raw in text.Split(';'))
        {
            var part = raw.Trim();
            if (part.Length == 0) continue;
            var words = part.Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length < 3 || !int.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            {
                error = $"input step \"{part}\" wants FRAME VERB ARGUMENT";
                return null;
            }
            switch (words[1])
            {
                case "press":
                case "focus":
                case "type":
                    steps.Add(new Step(frame, words[1], words[2], 1, Key.None));
                    break;
                case "hold":
                    var holdArgs = words[2].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (holdArgs.Length != 2 || !Enum.TryParse<Key>(holdArgs[0], out var key) || key is Key.None or Key.Count
                        || !int.TryParse(holdArgs[1], NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count < 1)
                    {
                        error = $"input step \"{part}\" wants hold KEY FRAMES (e.g. hold D 30)";
                        return null;
                    }
                    steps.Add(new Step(frame, "hold", "", count, key));
                    break;
                default:
                    error = $"input step \"{part}\": unknown verb \"{words[1]}\" (press, focus, hold, type)";
                    return null;
            }
        }
        return new InputScript(steps);
    }

    /// <summary>Applies the steps of frame <paramref name="frame"/> (0 is the first frame).</summary>
    public void Apply(Engine.Engine engine, int frame)
    {
        using var _ = engine.Enter();
        foreach (var s in _steps)
        {
            switch (s.Verb)
            {
                case "hold" when frame >= s.Frame && frame < s.Frame + s.Count:
                    engine.Input.SetKey(s.Key, true);
                    break;
                case "type" when frame == s.Frame:
                    engine.Input.TypeText(s.Arg.Replace("\\n", "\n"));
                    break;
                case "focus" when frame == s.Frame:
                    var field = GameObject.Find(s.Arg)?.GetComponent<InputField>();
                    if (field is null) engine.Log.Warning($"Input script: no text field named \"{s.Arg}\" at frame {frame}.");
                    else field.ActivateInputField();
                    break;
                case "press" when frame == s.Frame:
                    var button = GameObject.Find(s.Arg)?.GetComponent<Button>();
                    if (button is null) engine.Log.Warning($"Input script: no button named \"{s.Arg}\" at frame {frame}.");
                    else button.Press();
                    break;
            }
        }
    }
}
