using System.Numerics;

namespace Tarung.Game.Core;

/// <summary>
/// Where a shaken object goes back to. Taken when a shake starts unless one is already running, so a
/// shake started during another still ends where the first began, not at a shaken place.
/// </summary>
public struct ShakeHome
{
    Vector3 _home;

    public bool Shaking { get; private set; }

    /// <summary>Starts (or joins) a shake of an object now at <paramref name="current"/>; returns the place to go back to.</summary>
    public Vector3 Begin(Vector3 current)
    {
        if (!Shaking) _home = current;
        Shaking = true;
        return _home;
    }

    /// <summary>Ends the shake; returns the place to go back to.</summary>
    public Vector3 End()
    {
        Shaking = false;
        return _home;
    }
}
