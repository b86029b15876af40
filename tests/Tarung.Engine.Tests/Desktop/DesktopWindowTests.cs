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

    private static string DesktopDll()
    {
        // tests/Tarung.Engine.Tests/bin/<Config>/net10.0 -> src/Tarung.Desktop/bin/<Config>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string config = here.Parent!.Name;
        var dir = here;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarung.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Tarung.Desktop", "bin", config, "net10.0", "Tarung.Desktop.dll");
        Assert.True(File.Exists(dll), $"desktop build missing: {dll}");
        return dll;
    }

    private static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--window", "big")]
    [InlineData("--server", "nohostport")]
    [InlineData("--bogus")]
    [InlineData("--scene")]
    [InlineData("--keys", "10:Nope")]
    [InlineData("--keys", "9-3:A")]
    [InlineData("--keys", "Space")]
    [InlineData("--shot", "shot.png")]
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
    }
}
