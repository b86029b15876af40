/*
 * Turns the command line into an immutable settings record and builds the help text. Parse starts
 * from a record of defaults, walks the arguments once from left to right and replaces the record
 * with a changed copy for each flag it accepts. Flags that stand alone are finished in a first
 * switch; the others fall through to a shared step that takes the next argument as their value and
 * then checks it. The first bad flag or value ends the parse with a null record and a message.
 * HelpText reads the window size from a default instance.
 */
using System.Globalization;

namespace Tarung.Desktop;

/// <summary>The command line of the desktop game.</summary>
public sealed record DesktopOptions
{
    /// <summary>
    /// Null when no --scene was given. Parse does not check the name against any scene list, so a
    /// wrong name gets through here.
    /// </summary>
    public string? Scene { get; init; }
    /// <summary>Quit after this many frames (0: run until the window closes).</summary>
    public int Frames { get; init; }
    /// <summary>PNG of the last frame, written when the game quits.</summary>
    public string? Screenshot { get; init; }
    /// <summary>
    /// Null when --data was not given; the help text is handed the default folder by its caller, so
    /// no default is held here.
    /// </summary>
    public string? DataPath { get; init; }
    /// <summary>
    /// With the height, the size used when --window is absent. HelpText prints these two
    /// initialisers, so changing them here changes the help as well.
    /// </summary>
    public int Width { get; init; } = 1136;
    public int Height { get; init; } = 640;
    /// <summary>
    /// The HOST:PORT text exactly as typed, or null without the flag. Parse has checked its form
    /// and port range, not whether the host exists.
    /// </summary>
    public string? Server { get; init; }
    /// <summary>
    /// Independent of Server: Parse accepts both flags together and leaves it to the reader of the
    /// record to choose.
    /// </summary>
    public bool Offline { get; init; }
    /// <summary>A file of timed clicks, keys and screenshots (see <see cref="DesktopScript"/>).</summary>
    public string? Script { get; init; }
    /// <summary>
    /// Only recorded by Parse, which goes on reading, so a bad flag after --help still gives an
    /// error instead of a record.
    /// </summary>
    public bool Help { get; init; }
    /// <summary>Steer this window's letter duel player (automated runs).</summary>
    public bool Autopilot { get; init; }

    public const string Usage =
        "usage: Tarung.Desktop [--scene NAME] [--frames N] [--screenshot FILE.png] [--data DIR] [--window WxH] [--server HOST:PORT] [--offline] [--script FILE] [--autopilot] [--help]";

    /// <summary>The --help text: every flag with its default.</summary>
    public static string HelpText(string defaultDataPath, int defaultPort, string firstScene)
    {
        // An instance with no flags applied, so the printed window size comes from the property
        // initialisers and cannot drift from them.
        var d = new DesktopOptions();
        return Usage + "\n\n" +
            "  --scene NAME        the scene to start in (default: \"" + firstScene + "\"; a wrong name lists them all)\n" +
            "  --frames N          quit after N frames (default: run until the window closes)\n" +
            "  --screenshot FILE   write a PNG of the last frame when the game quits (default: none)\n" +
            "  --data DIR          the data folder: save, preferences, settings (default: " + defaultDataPath + ")\n" +
            "  --window WxH        the window size (default: " + d.Width + "x" + d.Height + ")\n" +
            "  --server HOST:PORT  play on a standalone room server (default: the game's own on 127.0.0.1:" + defaultPort + ",\n" +
            "                      the setting server.port; a second copy on this machine joins the first)\n" +
            "  --offline           play without a room server (default: online)\n" +
            "  --script FILE       timed input for automated runs, one step a line: SECONDS ACTION ARGS, with the\n" +
            "                      actions click X Y (fractions of the window from its top-left), click-on NAME (a UI\n" +
            "                      object), key NAME (a key tap), hold NAME and release NAME (a held key), type TEXT,\n" +
            "                      drag X1 Y1 X2 Y2 SECONDS, wheel N (notches, up is positive), mouse-down X Y [B],\n" +
            "                      mouse-move X Y, mouse-up [B] (B: 0 left, 1 right), shot FILE.png, fighter OP\n" +
            "                      [NUMBERS] (a skill operation of the local fighter), fire CALL (the local fighter\n" +
            "                      fires that move call), place X Y (the local fighter to that point of the arena),\n" +
            "                      quit\n" +
            "                      (default: none)\n" +
            "  --autopilot         walk this window's letter duel player to the letters it needs (default: off)\n" +
            "  --help              this text\n";
    }

    /// <summary>Parses the flags; on a bad command line returns null and an error text.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        // Each accepted flag replaces this record with a copy, so when a flag is repeated the last
        // value wins.
        var o = new DesktopOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            // Takes the argument after the flag and moves the loop index past it, so the loop does
            // not read the value again as a flag. Call it once per flag. It does not look at what
            // it takes: in "--scene --offline" the scene becomes "--offline".
            string? Value()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            // In the flags without a value, continue goes on with the for loop; break leaves only
            // this switch and leads to the value step below. A new flag with a value must be
            // listed both here and in the second switch: left out here it is unknown, left out
            // there its value is dropped silently.
            switch (flag)
            {
                case "--offline":
                    o = o with { Offline = true };
                    continue;
                case "--autopilot":
                    o = o with { Autopilot = true };
                    continue;
                case "--help":
                case "-h":
                    o = o with { Help = true };
                    continue;
                case "--script":
                case "--scene":
                case "--frames":
                case "--screenshot":
                case "--data":
                case "--window":
                case "--server":
                    break;
                default:
                    error = $"unknown option \"{flag}\"";
                    return null;
            }
            var v = Value();
            // Covers both a flag at the end of the line, where Value gives null, and an explicitly
            // empty argument.
            if (string.IsNullOrEmpty(v))
            {
                error = $"{flag} needs a value";
                return null;
            }
            switch (flag)
            {
                case "--scene":
                    o = o with { Scene = v };
                    break;
                case "--script":
                    o = o with { Script = v };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-5" and " 5" fail. Zero is
                    // refused too: running without a limit is asked for by leaving the flag out.
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                    {
                        error = $"--frames wants a positive whole number, not \"{v}\"";
                        return null;
                    }
                    o = o with { Frames = n };
                    break;
                case "--screenshot":
                    o = o with { Screenshot = v };
                    break;
                case "--data":
                    o = o with { DataPath = v };
                    break;
                case "--window":
                    if (!TryParseSize(v, out var w, out var h))
                    {
                        error = $"--window wants WIDTHxHEIGHT (e.g. 1280x720), not \"{v}\"";
                        return null;
                    }
                    o = o with { Width = w, Height = h };
                    break;
                case "--server":
                    if (!TryParseHostPort(v))
                    {
                        error = $"--server wants HOST:PORT, not \"{v}\"";
                        return null;
                    }
                    o = o with { Server = v };
                    break;
            }
        }
        return o;
    }

    /// <summary>
    /// Reads "1280x720" as 1280 and 720, with a small or capital x. Both sides must be plain digits
    /// from 64 to 16384, so "1280", "1280x720x2" and "32x720" all fail. The lower bound matches the
    /// smallest size the window code will request.
    /// </summary>
    private static bool TryParseSize(string v, out int w, out int h)
    {
        w = h = 0;
        var parts = v.Split('x', 'X');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384;
    }

    /// <summary>
    /// Checks the form only; the caller keeps the whole text and nothing is resolved or connected
    /// here.
    /// </summary>
    private static bool TryParseHostPort(string v)
    {
        // The last colon separates the port, so a host that itself contains colons still works:
        // "::1:8080" splits into "::1" and port 8080.
        int colon = v.LastIndexOf(':');
        // Refuses text without a colon (index -1), an empty host (index 0) and an empty port
        // (colon at the end).
        if (colon <= 0 || colon == v.Length - 1) return false;
        return int.TryParse(v.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port)
            && port is > 0 and < 65536;
    }
}
