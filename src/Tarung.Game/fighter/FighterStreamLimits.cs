using System.Numerics;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Fighter;

/// <summary>
/// What an honest fighter can stream, and so what every other copy takes from its owner. A value
/// outside these keeps the copy's last good one: a copy's body and labels are what the physics and
/// the screen of every other player meet, so one player's stream must not reach their fighters.
/// </summary>
public static class FighterStreamLimits
{
    /// <summary>The big form draws the figure at 48 pixels a unit against 30: the largest any form makes a fighter.</summary>
    public const float BigFormSize = 48f / 30f;

    /// <summary>The name group's scale, the smallest a template gives any streamed part (the body and the bars stand at 1).</summary>
    public const float SmallestPart = 0.35f;

    /// <summary>Room on both sides of what the templates and forms set.</summary>
    public const float Margin = 1.25f;

    /// <summary>The largest size an x or y scale may give, either sign (facing and the wall stances mirror them).</summary>
    public const float MaxScale = BigFormSize * Margin;

    /// <summary>The smallest: a zero scale would fold a body or a label into nothing.</summary>
    public const float MinScale = SmallestPart / Margin;

    /// <summary>
    /// A physics step moves a body at most 2 units, 100 units a second at 50 steps a second; every
    /// speed the fighter sets itself is far below. Half as much again for a speed read before a step.
    /// </summary>
    public const float MaxSpeed = 150f;

    /// <summary>Beyond any arena: a fighter falling from one at top speed takes hours to get there.</summary>
    public const float MaxCoordinate = 1e6f;

    /// <summary>
    /// The lowest health a death can leave: the largest single hit ("deadly" takes 100) on a fighter
    /// with 0 left is as low as it goes. Between it and 0 the copy reads dead.
    /// </summary>
    public static readonly int MinHealth = -Moves.FighterHazards.ByTag.Values.Max(h => h.Damage);

    /// <summary>Shots: the refill and the ladder set 10 whatever the magazine's size; the "zorvik" row can leave −1.</summary>
    public const int MinShots = -1, MaxShots = 10;

    public static bool ScaleFits(Vector3 s) => Fits(s.X) && Fits(s.Y);

    static bool Fits(float v) => MathF.Abs(v) >= MinScale && MathF.Abs(v) <= MaxScale;

    /// <summary>A human fighter names its owner; a bot, which the room owns, names nobody.</summary>
    public static bool PlayerFits(NetPlayer? player, NetworkView? view)
    {
        if (view is null || !view.IsNetworked) return true;
        int owner = view.IsRoomObject || view.IsSceneObject ? 0 : view.OwnerActorNumber;
        return (player?.ActorNumber ?? 0) == owner;
    }

    /// <summary>Sets the body's stream to these limits.</summary>
    public static void Apply(NetworkPositionSync sync)
    {
        sync.MinScale = MinScale;
        sync.MaxScale = MaxScale;
        sync.MaxSpeed = MaxSpeed;
        sync.MaxCoordinate = MaxCoordinate;
    }
}
