using Tarung.Engine;
using ConfigFlags = Raylib_cs.ConfigFlags;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Raylib = Raylib_cs.Raylib;
using Rlgl = Raylib_cs.Rlgl;
using TraceLogLevel = Raylib_cs.TraceLogLevel;

namespace Tarung.Desktop;

/// <summary>The window: feeds input, steps the engine at the target frame rate, draws its draw list.</summary>
public sealed class DesktopApp
{
    private readonly Engine.Engine _engine;
    private readonly DesktopOptions _options;
    private readonly RaylibRenderer _renderer = new();
    private readonly RaylibInput _input = new();
    private RaylibAudio? _audio;
    private int _appliedFps = -1;
    private bool _cursorHidden;
    // The window library keeps a close request only until its next read of the window, and the loop
    // reads it many times a frame: each read's request is kept here.
    private bool _closeAsked;

    public DesktopApp(Engine.Engine engine, DesktopOptions options)
    {
        _engine = engine;
        _options = options;
    }

    /// <summary>Frames drawn; measured frame times in seconds (for the benchmark).</summary>
    public int FramesDrawn { get; private set; }
    public List<double> FrameSeconds { get; } = new();
    /// <summary>Runs after each engine step, before drawing (benchmarks, scripted checks).</summary>
    public Action<int>? AfterStep { get; set; }
    /// <summary>Timed input of an automated run.</summary>
    public DesktopScript? Script { get; init; }

    private readonly HashSet<Key> _autopilotHeld = new();

    /// <summary>Keys an automated run holds: the script's and the duel autopilot's.</summary>
    private Func<Key, bool>? ScriptedHeld => Script is null && !_options.Autopilot ? null : HeldByAutomation;

    private bool HeldByAutomation(Key key) => (Script?.IsHeld(key) ?? false) || _autopilotHeld.Contains(key);

    /// <summary>Opens the window and runs until the game quits, the window closes or the frame count is reached.</summary>
    public int Run(string startScene)
    {
        var render = RenderModule.For(_engine);
        render.HasWindow = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (_engine.Time.VSyncCount > 0) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(_options.Width, _options.Height, "Tarung");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("error: could not open a window (is there a display?)");
            return 3;
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        _input.Attach(_engine.Log);
        RequestSize(_options.Width, _options.Height);
        _renderer.Init();
        // Every frame drawn whole, without the still and window copies: to check them against.
        _renderer.WholeFrames = _engine.Settings.GetBool("window.whole_frames", false);
        StartAudio();

        int code = 0;
        try
        {
            _engine.LoadSceneNow(startScene);
            code = Loop(render);
        }
        finally
        {
            _renderer.Dispose();
            _audio?.Dispose();
            if (_audio is not null) Raylib.CloseAudioDevice();
            Raylib.CloseWindow();
        }
        return code;
    }

    private void StartAudio()
    {
        var module = AudioModule.For(_engine);
        // Without a sound card the native sound library writes dozens of lines to stderr; the
        // one line below says all the player needs.
        using (NativeStderr.Silence()) Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            _audio = new RaylibAudio();
            module.Backend = _audio;
        }
        else
        {
            _engine.Log.Info("No audio device: the game runs silent.");
        }
    }

    // A window size request is clamped to the monitor; the game stays windowed.
    private void RequestSize(int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw > 0) w = Math.Min(w, mw);
        if (mh > 0) h = Math.Min(h, mh);
        w = Math.Max(64, w);
        h = Math.Max(64, h);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight()) Raylib.SetWindowSize(w, h);
        _engine.ScreenWidth = Raylib.GetScreenWidth();
        _engine.ScreenHeight = Raylib.GetScreenHeight();
    }

    private int Loop(RenderModule render)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        double last = 0, lastStart = 0;
        // Scripted runs step the game by whole frames and time the script by game time, so a busy
        // machine runs the same script more slowly but never differently.
        double scriptClock = 0;
        while (true)
        {
            if (_closeAsked)
            {
                // The window's close button quits as the game's own quit does: the quit hooks leave
                // the room and save the record; the embedded room server stops as the game exits.
                _engine.Log.Info("The window was closed: quitting.");
                _engine.Shutdown();
                return 0;
            }
            int fps = _engine.Time.TargetFrameRate;
            if (fps != _appliedFps)
            {
                // The loop paces itself (WaitForNextFrame) so that it can read input while it waits.
                Raylib.SetTargetFPS(0);
                _appliedFps = fps;
            }
            if (render.RequestedResolution is { } req)
            {
                render.RequestedResolution = null;
                RequestSize(req.Width, req.Height);
            }
            _engine.ScreenWidth = Raylib.GetScreenWidth();
            _engine.ScreenHeight = Raylib.GetScreenHeight();
            if (_options.Autopilot) DuelAutopilot.Steer(_engine, _autopilotHeld);
            _input.Feed(_engine.Input, _engine.ScreenHeight, ScriptedHeld, Script is null ? null : Script.IsMouseHeld);
            string? scriptShot = null;
            bool scriptQuit = false;
            if (Script is not null)
            {
                scriptShot = Script.Apply(_engine, scriptClock, out scriptQuit);
            }

            double frameStart = clock.Elapsed.TotalSeconds;
            float frame = 1f / Math.Max(1, fps <= 0 ? 30 : fps);
            float dt = FramesDrawn == 0 || Script is not null ? frame : (float)Math.Min(frameStart - lastStart, 0.25);
            scriptClock += dt;
            lastStart = frameStart;
            _engine.Step(dt);
            AfterStep?.Invoke(FramesDrawn);
            UpdateCursor(render);

            bool lastFrame = scriptQuit || _engine.QuitRequested || (_options.Frames > 0 && FramesDrawn + 1 >= _options.Frames);
            Raylib.BeginDrawing();
            _renderer.Draw(render.DrawList);
            int code = 0;
            if (scriptShot is not null && Capture(scriptShot) != 0) code = 4;
            if (lastFrame && _options.Screenshot is { } shot) code = Math.Max(code, Capture(shot));
            Raylib.EndDrawing();
            // EndDrawing read the window's events: take them before anything reads it again.
            AfterRead();
            FramesDrawn++;
            if (!lastFrame) WaitForNextFrame(clock, frameStart, fps);
            double now = clock.Elapsed.TotalSeconds;
            FrameSeconds.Add(now - last);
            last = now;
            if (lastFrame)
            {
                if (!_engine.QuitRequested) _engine.Shutdown();
                return code;
            }
        }
    }

    // Waits out the frame while reading the window's events every millisecond, so the window system's
    // queue never fills; every event read is kept until the next frame takes it.
    private void WaitForNextFrame(System.Diagnostics.Stopwatch clock, double frameStart, int fps)
    {
        if (fps <= 0) return;
        double next = frameStart + 1.0 / fps;
        while (true)
        {
            double left = next - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.0015) Thread.Sleep(1);
            else Thread.SpinWait(200);
            Raylib.PollInputEvents();
            AfterRead();
        }
    }

    private void AfterRead()
    {
        _input.AfterPoll();
        if (Raylib.WindowShouldClose()) _closeAsked = true;
    }

    private void UpdateCursor(RenderModule render)
    {
        bool hide = render.CursorTexture is not null || !render.CursorVisible;
        if (hide == _cursorHidden) return;
        if (hide) Raylib.HideCursor();
        else Raylib.ShowCursor();
        _cursorHidden = hide;
    }

    // PNG of what was drawn this frame, written next to the target and moved into place.
    private static int Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var tmp = Path.Combine(Path.GetDirectoryName(full)!, "." + Guid.NewGuid().ToString("N")[..8] + ".png.tmp.png");
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, tmp);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                Console.Error.WriteLine($"error: could not write screenshot {path}");
                return 4;
            }
            File.Move(tmp, full, overwrite: true);
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"error: could not write screenshot {path}: {ex.Message}");
            return 4;
        }
    }
}
