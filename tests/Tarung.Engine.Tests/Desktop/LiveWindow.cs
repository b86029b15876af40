using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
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
    /// <summary>The port of the game's own room server.</summary>
    public int ServerPort { get; }
    public Process Game => _game;

    private LiveWindow(Process x, string display, Process game, int serverPort)
    {
        _x = x;
        _display = display;
        _game = game;
        ServerPort = serverPort;
    }

    /// <summary>The desktop game's build beside the test's own (the same configuration).</summary>
    public static string DesktopDll()
    {
        // tests/<project>/bin/<Config>/net10.0 -> src/Tarung.Desktop/bin/<Config>/net10.0
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string config = here.Parent!.Name;
        var dir = here;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tarung.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir!.FullName, "src", "Tarung.Desktop", "bin", config, "net10.0", "Tarung.Desktop.dll");
        Assert.True(File.Exists(dll), $"desktop build missing: {dll}");
        return dll;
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
        int serverPort = FreePorts.Udp();
        psi.Environment["TARUNG_SERVER_PORT"] = serverPort.ToString(CultureInfo.InvariantCulture);
        psi.Environment["TARUNG_LEADERBOARD_PORT"] = FreePorts.Tcp().ToString(CultureInfo.InvariantCulture);
        psi.ArgumentList.Add(desktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--script");
        psi.ArgumentList.Add(script);
        var game = Process.Start(psi)!;
        var live = new LiveWindow(x, display, game, serverPort);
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

    /// <summary>
    /// What a window manager sends when the player presses the window's close button: the
    /// WM_DELETE_WINDOW message of the window's protocols, straight to the window.
    /// </summary>
    public void SendCloseMessage()
    {
        nint display = X11.XOpenDisplay(_display);
        if (display == 0) throw new InvalidOperationException("cannot open display " + _display);
        try
        {
            ulong window = ulong.Parse(WindowId, CultureInfo.InvariantCulture);
            var e = new X11.ClientMessage
            {
                Type = X11.ClientMessageType,
                Window = window,
                MessageType = X11.XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = (long)X11.XInternAtom(display, "WM_DELETE_WINDOW", false),
                Data1 = 0, // CurrentTime
            };
            if (X11.XSendEvent(display, window, false, 0, ref e) == 0) throw new InvalidOperationException("the close message was not sent");
            X11.XFlush(display);
        }
        finally { X11.XCloseDisplay(display); }
    }

    private static class X11
    {
        public const int ClientMessageType = 33;

        // XClientMessageEvent inside the 192-byte XEvent union, as laid out on 64-bit Linux.
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        public struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(8)] public ulong Serial;
            [FieldOffset(16)] public int SendEvent;
            [FieldOffset(24)] public nint Display;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
            [FieldOffset(64)] public long Data1;
        }

        [DllImport("libX11.so.6")] public static extern nint XOpenDisplay(string name);
        [DllImport("libX11.so.6")] public static extern ulong XInternAtom(nint display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] public static extern int XSendEvent(nint display, ulong window, bool propagate, long mask, ref ClientMessage e);
        [DllImport("libX11.so.6")] public static extern int XFlush(nint display);
        [DllImport("libX11.so.6")] public static extern int XCloseDisplay(nint display);
    }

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
