using Tarung.Engine;

namespace Tarung.Game.Tests;

internal static class HostKeys
{
    /// <summary>A key pressed for one frame and let go the next, as a player taps it.</summary>
    public static void Tap(this HeadlessHost host, Key key)
    {
        host.Input.Hold(key);
        host.Step();
        host.Input.Release(key);
        host.Step();
    }
}
