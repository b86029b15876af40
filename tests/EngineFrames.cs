using System.Runtime.CompilerServices;

namespace Tarung.Tests;

// Compiled into every test assembly.
static class EngineFrames
{
    // Tests run many engines at once: a read outside a frame must fail every time, not pick a neighbour's engine.
    [ModuleInitializer]
    internal static void RequireFrame() => Tarung.Engine.Engine.RequireFrame = true;
}
