using System.Diagnostics;
using StbImageSharp;

namespace Tarung.Engine.Tests.Desktop;

/// <summary>Starts the desktop game in a real window (under Xvfb when there is no display).</summary>
[Trait("Category", "Desktop")]
public class DesktopWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tarung-desktop-" + Guid.NewGuid().ToString("N")[..10]);

    public DesktopWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    internal static string DesktopDll() => LiveWindow.DesktopDll();

    private static (int Code, string Output) Run(params string[] args) => RunWith(null, args);

    private static (int Code, string Output) RunWith(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        // Never the game's default port: a game running on this machine must not see the tests.
        psi.Environment["TARUNG_SERVER_PORT"] = FreePorts.Udp().ToString(System.Globalization.CultureInfo.InvariantCulture);
        psi.Environment["TARUNG_LEADERBOARD_PORT"] = FreePorts.Tcp().ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool needX = string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        if (needX)
        {
            psi.FileName = "xvfb-run";
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = "dotnet";
        psi.ArgumentList.Add(DesktopDll());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the desktop game did not quit after its frames");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static (byte R, byte G, byte B) Pixel(ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    private static void Near((byte R, byte G, byte B) actual, (int R, int G, int B) expected, string what)
    {
        bool ok = Math.Abs(actual.R - expected.R) <= 8 && Math.Abs(actual.G - expected.G) <= 8 && Math.Abs(actual.B - expected.B) <= 8;
        Assert.True(ok, $"{what}: expected {expected}, got {actual}");
    }

    [Fact]
    public void Window_draws_the_test_scene_and_the_screenshot_shows_it()
    {
        var shot = Path.Combine(_dir, "shots", "last.png");
        var (code, output) = Run("--scene", "DesktopTest", "--frames", "8", "--screenshot", shot,
            "--window", "640x360", "--data", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(shot), output);

        var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((640, 360), (img.Width, img.Height));
        // Camera: 60 px per unit, centre (320, 180).
        Near(Pixel(img, 600, 340), (26, 26, 77), "background");
        Near(Pixel(img, 100, 200), (255, 0, 0), "red sprite");
        Near(Pixel(img, 170, 140), (0, 0, 255), "blue sprite drawn over red by sorting order");
        Near(Pixel(img, 500, 180), (0, 255, 0), "green sprite");
        Near(Pixel(img, 230, 292), (255, 217, 0), "button face");
        Near(Pixel(img, 221, 281), (0, 0, 0), "button outline");

        int white = 0, dark = 0;
        for (int y = 20; y < 60; y++)
            for (int x = 20; x < 420; x++)
            {
                var p = Pixel(img, x, y);
                if (p.R > 240 && p.G > 240 && p.B > 240) white++;
            }
        for (int y = 295; y < 315; y++)
            for (int x = 280; x < 360; x++)
                if (Pixel(img, x, y) is { R: < 40, G: < 40, B: < 40 }) dark++;
        Assert.True(white > 500, $"title text: {white} white pixels");
        Assert.True(dark > 40, $"button label: {dark} dark pixels");

        // The glyph samples, each in its own box of the band: compared box against box.
        string Box(int i)
        {
            var sb = new System.Text.StringBuilder();
            int x0 = 20 + i * 50, y0 = 72;
            for (int y = y0 - 2; y < y0 + 24; y++)
            {
                for (int x = x0 - 2; x < x0 + 46; x++) sb.Append(Pixel(img, x, y).R > 128 ? '#' : '.');
                sb.Append('\n');
            }
            return sb.ToString();
        }
        int Inked(int i) => Box(i).Count(c => c == '#');
        const int Question = 0, GBreve = 1, G = 2, Shin = 3, Square = 4, Hidden = 5, Abc = 6, Zhe = 7, Omega = 8, One = 9, Ell = 10, Meem = 11;
        foreach (var letter in new[] { GBreve, Zhe, Omega, Shin, Meem }) Assert.True(Inked(letter) > 10, $"sample {letter} drew nothing:\n{Box(letter)}");
        // Letters of Latin, Greek and Cyrillic are drawn as themselves, never as "?".
        foreach (var letter in new[] { GBreve, Zhe, Omega })
            Assert.True(Box(letter) != Box(Question), $"sample {letter} is drawn as \"?\":\n{Box(letter)}");
        Assert.NotEqual(Box(G), Box(GBreve));
        Assert.NotEqual(Box(Ell), Box(One));
        // Invisible format characters draw as nothing: "a\u200Bb\u200Fc" looks exactly as "abc".
        Assert.True(Box(Hidden) == Box(Abc), "format characters left marks:\n" + Box(Hidden) + "\nvs\n" + Box(Abc));
        // A letter of a script the font lacks is one box, not "?".
        Assert.True(Box(Shin) == Box(Square), "a Hebrew letter:\n" + Box(Shin));
        Assert.True(Box(Meem) == Box(Square), "an Arabic letter:\n" + Box(Meem));
        Assert.NotEqual(Box(Question), Box(Square));
    }

    private static ImageResult Load(string path, string output)
    {
        Assert.True(File.Exists(path), $"no screenshot {Path.GetFileName(path)}: {output}");
        return ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlueAlpha);
    }

    private static void SamePicture(ImageResult expected, ImageResult actual, string what)
    {
        Assert.Equal((expected.Width, expected.Height), (actual.Width, actual.Height));
        for (int y = 0; y < expected.Height; y++)
            for (int x = 0; x < expected.Width; x++)
                Assert.True(Pixel(expected, x, y) == Pixel(actual, x, y), $"{what}: pixel ({x}, {y}) is {Pixel(actual, x, y)}, not {Pixel(expected, x, y)}");
    }

    [Fact]
    public void A_still_frame_copied_from_its_texture_matches_it_drawn_and_a_resize_paints_it_anew()
    {
        // The test scene does not move: after a few frames the window copies it from the still layers'
        // texture. The scene's R key asks for a 480 x 270 window.
        var script = Path.Combine(_dir, "still.txt");
        File.WriteAllLines(script,
        [
            $"0.1 shot {Path.Combine(_dir, "drawn.png")}",
            $"1.5 shot {Path.Combine(_dir, "copied.png")}",
            "1.6 key R",
            $"3 shot {Path.Combine(_dir, "resized.png")}",
            "3.1 quit",
        ]);
        var (code, output) = Run("--scene", "DesktopTest", "--script", script, "--window", "640x360", "--offline", "--data", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        SamePicture(Load(Path.Combine(_dir, "drawn.png"), output), Load(Path.Combine(_dir, "copied.png"), output), "copied frame");

        var fresh = Path.Combine(_dir, "fresh.png");
        File.WriteAllLines(script, [$"3 shot {fresh}", "3.1 quit"]);
        (code, output) = Run("--scene", "DesktopTest", "--script", script, "--window", "480x270", "--offline", "--data", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        SamePicture(Load(fresh, output), Load(Path.Combine(_dir, "resized.png"), output), "resized window");
    }

    [Fact]
    public void The_main_menu_drawn_from_its_copies_matches_it_drawn_whole()
    {
        // A first start opens the menu with the daily reward: turning rays and a scrolling skyline
        // under settled menus, a dimmed backdrop and a panel. By the shots the window draws from its
        // copies, anew only where the moving art reaches; the same frames drawn whole are the truth.
        MenuFromCopiesMatchesWhole("reward", ["2.5 shot a.png", "3.5 shot b.png", "3.6 quit"]);
    }

    [Fact]
    public void The_main_menu_drawn_from_its_copies_shows_a_hover_coming_and_going()
    {
        // With the reward panel closed, the pointer goes onto a button of the bottom strip and away
        // again: each time the settled menu changes, the window copy is taken anew, and the part of
        // the window it keeps must show the button as it is now, not as it was.
        MenuFromCopiesMatchesWhole("hover", ["1.0 key Escape", "2.0 mouse-move 0.6 0.965", "3.0 shot a.png", "3.2 mouse-move 0.5 0.5", "4.5 shot b.png", "4.6 quit"]);
    }

    [Fact]
    public void Text_sliding_onto_a_resting_pick_up_is_drawn_over_it_from_the_copies()
    {
        // A backdrop glowing in place under most of the window and a pick-up resting on it, both opaque;
        // then a scoreboard line slides down. The window copy is taken while the line is still above the
        // pick-up, so the pick-up is left out of the boxes drawn anew; the line comes onto it later
        // without leaving the backdrop's box, and must be drawn over it there all the same.
        var (copied, whole) = FromCopiesAndWhole("DesktopTest", "640x360", "pick-up",
            ["0.1 key P", "1.0 key S", "5.5 shot a.png", "6.0 shot b.png", "6.1 quit"]);
        var shot = Load(Path.Combine(whole, "b.png"), "b.png");
        // The pick-up, green, at x 320..380, y 240..300: the line's white letters show on it.
        int inked = 0;
        for (int y = 240; y < 300; y++)
            for (int x = 320; x < 380; x++)
                if (Pixel(shot, x, y) is { R: > 160, B: > 160 }) inked++;
        Assert.True(inked > 20, $"the line is not over the pick-up: {inked} pixels of its text there");
        foreach (var name in new[] { "a.png", "b.png" })
            SamePicture(Load(Path.Combine(whole, name), name), Load(Path.Combine(copied, name), name), $"text over a pick-up, {name}");
    }

    // Runs the main menu on a first start with the script (its shots named by file alone), drawn from
    // the window's copies and drawn whole, and holds each shot of the one to the other's.
    private void MenuFromCopiesMatchesWhole(string name, string[] steps)
    {
        var (copied, whole) = FromCopiesAndWhole("Levels", "1136x640", name, steps);
        foreach (var shot in steps.Where(l => l.Contains(" shot ")).Select(l => l.Split(' ')[^1]))
            SamePicture(Load(Path.Combine(whole, shot), shot), Load(Path.Combine(copied, shot), shot), $"menu from its copies ({name}), {shot}");
    }

    // Runs the scene with the script once drawn from the window's copies and once drawn whole; the
    // folders the shots were written to.
    private (string Copied, string Whole) FromCopiesAndWhole(string scene, string window, string name, string[] steps)
    {
        string Shots(string run, IReadOnlyDictionary<string, string>? environment)
        {
            var dir = Path.Combine(_dir, name, run);
            Directory.CreateDirectory(dir);
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllLines(script, steps.Select(l => l.Contains(" shot ") ? l.Replace(" shot ", " shot " + dir + Path.DirectorySeparatorChar) : l));
            var (code, output) = RunWith(environment, "--scene", scene, "--script", script, "--window", window, "--offline", "--data", Path.Combine(dir, "data"));
            Assert.True(code == 0, $"exit {code}: {output}");
            return dir;
        }
        return (Shots("copied", null), Shots("whole", new Dictionary<string, string> { ["TARUNG_WINDOW_WHOLE_FRAMES"] = "true" }));
    }

    // The glyphs of a text line as grids of font pixels, split at empty columns.
    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--window", "big")]
    [InlineData("--server", "nohostport")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    public void Bad_command_line_exits_with_usage_before_opening_a_window(params string[] args)
    {
        var (code, output) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage:", output);
    }

    [Fact]
    public void Unknown_scene_is_an_error()
    {
        var (code, output) = Run("--scene", "No Such Scene", "--frames", "1", "--data", Path.Combine(_dir, "data"));
        Assert.Equal(2, code);
        Assert.Contains("No Such Scene", output);
        // The valid names follow, so the player can pick one.
        foreach (var name in new[] { "\"Splash\"", "\"Levels\"", "\"Home1\"", "\"Arena1on\"", "\"DesktopTest\"" })
            Assert.Contains(name, output);
    }

    [Fact]
    public void Help_lists_every_flag_with_its_default_and_opens_no_window()
    {
        var (code, output) = Run("--help");
        Assert.Equal(0, code);
        foreach (var flag in new[] { "--scene", "--frames", "--screenshot", "--data", "--window", "--server", "--offline", "--script", "--help" })
            Assert.Contains("  " + flag, output);
        Assert.Contains("1136x640", output);
        // The default server address, read from the wire format rather than naming the game's port.
        Assert.Contains("127.0.0.1:" + Tarung.Net.Rooms.Wire.Protocol.DefaultPort.ToString(System.Globalization.CultureInfo.InvariantCulture), output);
        Assert.Contains("\"Splash\"", output);
        Assert.DoesNotContain("unknown option", output);
    }

    [Fact]
    public void Help_names_every_step_a_script_can_take()
    {
        var (_, output) = Run("--help");
        foreach (var step in new[] { "click X Y", "click-on NAME", "drag X1 Y1 X2 Y2 SECONDS", "wheel N", "key NAME", "hold NAME", "release NAME",
                     "mouse-down X Y", "mouse-move X Y", "mouse-up", "type TEXT", "fighter OP", "shot FILE.png", "fire CALL", "place X Y", "quit" })
            Assert.Contains(step, output);
    }

    public static TheoryData<string> UnusableDataFolders() => new()
    {
        "/dev/null",
        "/proc/tarung-data",
        "/sys/tarung-data",
        "a-file",
    };

    [Theory]
    [MemberData(nameof(UnusableDataFolders))]
    public void An_unusable_data_folder_is_one_clear_line_and_exit_2(string folder)
    {
        if (folder == "a-file")
        {
            folder = Path.Combine(_dir, "a-file");
            File.WriteAllText(folder, "not a folder");
        }
        var (code, output) = Run("--data", folder, "--frames", "1");
        Assert.True(code == 2, $"exit {code}: {output}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith("error: --data", line);
        Assert.Contains(folder, line);
    }

    [Fact]
    public void Starting_without_a_sound_card_says_so_once_and_nothing_more()
    {
        var (code, output) = Run("--scene", "DesktopTest", "--frames", "3", "--offline", "--data", Path.Combine(_dir, "data"));
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("ALSA", output);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length <= 3, "console noise:\n" + output);
    }

    [Fact]
    public void A_script_clicks_through_the_splash_and_the_menu_into_the_lobby()
    {
        var script = Path.Combine(_dir, "path.txt");
        var lobby = Path.Combine(_dir, "lobby.png");
        File.WriteAllLines(script,
        [
            "# the splash takes a click anywhere",
            "0.5 click 0.3 0.8",
            "# the first visit of a day opens the daily-reward window over the menu",
            "1.1 click-on CloseWindow",
            "# a first visit of a run: the help tab twice, then the play tab shows the arenas",
            "1.3 click-on Tab1",
            "1.5 click-on Tab1",
            "1.7 click-on Tab2",
            "1.9 click-on Arena3",
            "2.5 click-on PlayerName",
            "2.8 type Ayu",
            "3.2 shot " + lobby,
            "3.4 quit",
        ]);
        var data = Path.Combine(_dir, "data");
        var (code, output) = Run("--script", script, "--offline", "--data", data, "--window", "640x360");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.True(File.Exists(lobby), output);
        Assert.Contains("\"Ayu\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Contains("\"Arena3\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void A_script_digit_step_presses_the_digit_key_that_picks_an_arena()
    {
        var script = Path.Combine(_dir, "digits.txt");
        File.WriteAllLines(script,
        [
            "0.5 key Enter",
            "1.1 key Escape",
            "1.3 key Q",
            "1.5 key Q",
            "1.7 key Space",
            "1.9 key 4",
            "2.6 quit",
        ]);
        var data = Path.Combine(_dir, "data");
        var (code, output) = Run("--script", script, "--offline", "--data", data, "--window", "640x360");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.Contains("\"Arena4\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Fact]
    public void Scripted_swipes_turn_the_menu_pages_and_the_next_start_opens_on_the_same_page()
    {
        var data = Path.Combine(_dir, "data");
        string[] guide =
        [
            "0.6 click-on CloseWindow",
            "0.8 key Q",
            "1.0 key Q",
            "1.2 key Space",
            "1.4 key Space",
        ];
        var first = Path.Combine(_dir, "swipe.txt");
        File.WriteAllLines(first, [.. guide, "1.8 drag 0.8 0.5 0.6 0.5 0.1", "2.6 drag 0.8 0.5 0.6 0.5 0.1", "3.4 quit"]);
        var (code, output) = Run("--script", first, "--offline", "--data", data, "--scene", "Levels", "--window", "1280x720");
        Assert.True(code == 0, $"exit {code}: {output}");

        // The stages lie on the third page: their play button is there to click only if the menu came back on it.
        var second = Path.Combine(_dir, "again.txt");
        File.WriteAllLines(second, [.. guide, "2.0 click-on Stage1 Play", "3.0 quit"]);
        (code, output) = Run("--script", second, "--offline", "--data", data, "--scene", "Levels", "--window", "1280x720");
        Assert.True(code == 0, $"exit {code}: {output}");
        Assert.DoesNotContain("Stage1 Play", output);
        Assert.Contains("\"Arena2\"", File.ReadAllText(Path.Combine(data, "prefs.json")));
    }

    [Theory]
    [InlineData("1 drag 0.5 0.5 2 0.5 0.2")]
    [InlineData("1 drag 0.5 0.5 0.2 0.5")]
    [InlineData("1 wheel up")]
    [InlineData("1 jump")]
    [InlineData("soon click 0.5 0.5")]
    [InlineData("1 click 2 0.5")]
    [InlineData("1 key NoSuchKey")]
    [InlineData("1 key 27")]
    [InlineData("1 hold -3")]
    [InlineData("1 key None")]
    [InlineData("1 mouse-down 0.5")]
    [InlineData("1 mouse-down 0.5 0.5 2")]
    [InlineData("1 mouse-move 0.5 1.5")]
    [InlineData("1 mouse-up left")]
    public void A_bad_script_line_is_named_before_a_window_opens(string line)
    {
        var script = Path.Combine(_dir, "bad.txt");
        File.WriteAllLines(script, ["0.5 click 0.5 0.5", line]);
        var (code, output) = Run("--script", script, "--data", Path.Combine(_dir, "data"));
        Assert.Equal(2, code);
        Assert.Contains("line 2", output);
    }
}
