using System.Numerics;

namespace Tarung.Engine;

/// <summary>
/// A windowless host for tests, servers and benchmarks: frames step with a fake clock, input is
/// scripted, log lines are captured.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedFolder;

    public HeadlessHost(string? dataFolder = null, int? seed = 12345, bool echoLog = false)
    {
        if (dataFolder is null)
        {
            _ownedFolder = Path.Combine(Path.GetTempPath(), "tarung-test-" + Guid.NewGuid().ToString("N")[..12]);
            dataFolder = _ownedFolder;
        }
        Engine = new Engine(new EngineOptions
        {
            DataPath = dataFolder,
            Random = seed is int s ? new SeededRandom(s) : null,
            CaptureLog = true,
            EchoLog = echoLog,
        });
    }

    public Engine Engine { get; }
    public ScriptedInput Input => new(Engine.Input);
    public IReadOnlyList<LogEntry> Logs => Engine.Log.Entries;
    public string DataPath => Engine.Storage!.DataPath;
    public float FrameTime { get; set; } = 1f / 30f;

    public void Step(int frames = 1, float? dt = null)
    {
        for (int i = 0; i < frames; i++) Engine.Step(dt ?? FrameTime);
    }

    /// <summary>Steps whole frames until at least the given real time has passed.</summary>
    public void StepSeconds(float seconds, float? dt = null)
    {
        float d = dt ?? FrameTime;
        int frames = Math.Max(1, (int)MathF.Ceiling(seconds / d - 1e-4f));
        Step(frames, d);
    }

    /// <summary>Steps until the condition holds or the frame budget runs out; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 300, float? dt = null)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            using (Engine.Enter()) if (condition()) return true;
            Step(1, dt);
        }
        using (Engine.Enter()) return condition();
    }

    /// <summary>Loads a scene now (as the first scene, or a jump in a test) without stepping a frame.</summary>
    public void LoadScene(string name) => Engine.LoadSceneNow(name);

    /// <summary>Makes the engine current so test code can create objects and call facades.</summary>
    public IDisposable Enter() => Engine.Enter();

    public bool LogContains(string fragment) => Engine.Log.Contains(fragment);

    public void Dispose()
    {
        Engine.Dispose();
        if (_ownedFolder is not null)
        {
            try { Directory.Delete(_ownedFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}

/// <summary>Scripted input for tests: set what is held; the next frame latches it.</summary>
public readonly struct ScriptedInput
{
    private readonly InputState _state;
    internal ScriptedInput(InputState state) => _state = state;

    public void Hold(Key key) => _state.SetKey(key, true);
    public void Release(Key key) => _state.SetKey(key, false);
    public void HoldButton(string name) => _state.SetVirtualButton(name, true);
    public void ReleaseButton(string name) => _state.SetVirtualButton(name, false);
    public void SetAxis(string name, float value) => _state.SetVirtualAxis(name, value);
    public void MoveMouse(Vector2 screen) => _state.SetMousePosition(screen);
    public void MouseButton(int button, bool down) => _state.SetMouseButton(button, down);
    public void Type(string text) => _state.TypeText(text);
    public void Scroll(float delta) => _state.SetScroll(delta);
}
