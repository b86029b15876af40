/*
 * Gives each test its own engine, screen and canvas, since xUnit constructs the class anew for
 * every test and disposes it afterwards. Press, Release, Click and Drag write to the engine's
 * input state and then run frames, which is when the interface reacts. MoveMouse only writes the
 * position and needs a Step after it.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

/// <summary>A headless engine with a 1280 x 720 screen, a design-resolution canvas and pointer helpers.</summary>
public abstract class UITestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();
    protected readonly Canvas Canvas;
    private readonly IDisposable _scope;

    protected UITestBase()
    {
        Host.Engine.ScreenWidth = 1280;
        Host.Engine.ScreenHeight = 720;
        // Entered before the factory call, which takes no engine argument; Dispose leaves the
        // scope before the host goes.
        _scope = Host.Enter();
        Canvas = UIFactory.Canvas("Canvas", 1280, 720);
    }

    public void Dispose()
    {
        _scope.Dispose();
        Host.Dispose();
    }

    protected InputState Input => Host.Engine.Input;
    protected UIModule Module => UIModule.For(Host.Engine);

    protected void Step(int frames = 1) => Host.Step(frames);

    protected static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.ScreenRect.Center;

    protected void MoveMouse(Vector2 p) => Input.SetMousePosition(p);

    protected void Press(Vector2 p)
    {
        Input.SetMousePosition(p);
        Input.SetMouseButton(0, true);
        Step();
    }

    protected void Release(Vector2? p = null)
    {
        if (p is { } at) Input.SetMousePosition(at);
        Input.SetMouseButton(0, false);
        Step();
    }

    protected void Click(Vector2 p)
    {
        Press(p);
        Release(p);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 5, bool release = true)
    {
        Press(from);
        for (int i = 1; i <= steps; i++)
        {
            // The float cast prevents integer division, which would give 0 until the last step; at
            // i = steps the pointer is on the target.
            MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Step();
        }
        if (release) Release(to);
    }
}
