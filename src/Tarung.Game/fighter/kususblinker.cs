using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Fighter;

/// <summary>
/// A blink pad: whatever touches it is sent to <see cref="jaja"/> (fighters move themselves). The
/// arenas' pads and the return pads a fighter leaves both carry it.
/// </summary>
public sealed class kususblinker : Component
{
    public Vector2 jaja;
}
