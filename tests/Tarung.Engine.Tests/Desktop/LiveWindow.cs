using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tarung.Engine.Tests.Desktop;

/// <summary>
/// The desktop game in a window on its own X server, driven by real X events (xdotool), as a player
/// drives it: the events go through the window system and the window library like a keyboard's.
/// </summary>
internal sealed class LiveWindow : IDisposable
{
    private readonly Process _x;
    private readonly Process _game;
    private readonly StringBuilder _output = new();
    private readonly string _display;

    public string WindowId { get; private set; } = "";
    public string Output { get { lock (_output) return _output.ToString(); } }

    private LiveWindow(Process x, string display, Process game)
    {
        _x = x;
        _display = display;
        _game = game;
    }

    /// <summary>
    /// Starts an X server and the game on it; returns once the game has drawn its first frames (a
    /// one-step script takes a picture then, in <paramref name="dir"/>).
    /// </summary>
    public static LiveWindow Start(string desktopDll, string dir, params string[] args)
    {
        string readyShot = Path.Combine(dir, "ready-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        string script = Path.ChangeExtension(readyShot, ".txt");
        File.WriteAllText(script, "0.3 shot " + readyShot + "\n");
        // -displayfd: the server picks a free display and writes its number once it listens.
        var xpsi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) xpsi.ArgumentList.Add(a);
        var x = Process.Start(xpsi)!;
        x.ErrorDataReceived += (_, _) => { };
        x.BeginErrorReadLine();
        var number = x.StandardOutput.ReadLineAsync();
        if (!number.Wait(20_000) || string.IsNullOrWhiteSpace(number.Result))
        {
            try { x.Kill(); } catch (InvalidOperationException) { }
            throw new InvalidOperationException("Xvfb did not start");
        }
        string display = ":" + number.Result.Trim();

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = display;
        // Never the game's default ports: a game running on this machine must not see the tests.
        psi.Environment["TARUNG_SERVER_PORT"] = FreePorts.Udp().ToString(CultureInfo.InvariantCulture);
        psi.Environment["TARUNG_LEADERBOARD_PORT"] = FreePorts.Tcp().ToString(CultureInfo.InvariantCulture);
        psi.ArgumentList.Add(desktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add(script);
        var game = Process.Start(psi)!;
        var live = new LiveWindow(x, display, game);
        void Line(string? l)
        {
            if (l is null) return;
            lock (live._output) live._output.AppendLine(l);
        }
        game.OutputDataReceived += (_, e) => Line(e.Data);
        game.ErrorDataReceived += (_, e) => Line(e.Data);
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        try
        {
            if (!WaitFor(() => File.Exists(readyShot) || game.HasExited, 60)) throw new InvalidOperationException("the game drew nothing:\n" + live.Output);
            if (game.HasExited) throw new InvalidOperationException($"the game stopped ({game.ExitCode}):\n" + live.Output);
            live.WindowId = live.Xdo("search", "--sync", "--name", "^Tarung$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            Thread.Sleep(300);
            return live;
        }
        catch
        {
            live.Dispose();
            throw;
        }
    }

    /// <summary>Runs xdotool on this window's display and returns what it printed.</summary>
    public string Xdo(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new InvalidOperationException("xdotool hung: " + string.Join(' ', args)); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }

    /// <summary>Moves the pointer to window pixel (x, y).</summary>
    public void MoveTo(int x, int y) => Xdo("mousemove", "--window", WindowId, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    /// <summary>Waits until <paramref name="done"/> holds, up to <paramref name="seconds"/>.</summary>
    public static bool WaitFor(Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            Thread.Sleep(100);
        }
        return done();
    }

    public void Dispose()
    {
        foreach (var p in new[] { _game, _x })
        {
            try { if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(10_000); } }
            catch (InvalidOperationException) { }
            p.Dispose();
        }
    }
}

internal static class FreePorts
{
    public static int Udp()
    {
        using var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
    }

    public static int Tcp()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}
