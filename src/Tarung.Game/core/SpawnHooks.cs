using System.Numerics;

namespace Tarung.Game.Core;

/// <summary>
/// Where a fighter appears, asked by pieces that do not know the match or the arena: the match and the
/// custom arena fill these in when the game registers, so the fighter and the arena stay below them.
/// </summary>
public static class SpawnHooks
{
    /// <summary>One of the custom arena's spawners, or null when the scene has none.</summary>
    public static Func<Vector2?>? CustomArena;

    /// <summary>One of the match's own spawn points, or null without a match manager.</summary>
    public static Func<Vector2?>? Match;

    /// <summary>One of the match's spawn points of the team with this team string; null for any other string or without a match manager.</summary>
    public static Func<string, Vector2?>? Team;

    /// <summary>Whether the scene's match plays a custom arena.</summary>
    public static Func<bool>? PlaysCustomArena;
}
