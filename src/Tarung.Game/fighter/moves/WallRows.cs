namespace Tarung.Game.Fighter.Moves;

/// <summary>Wall states 1 to 4 as a 2D body shows them: the ±180° flips about x or y become a vertical mirror.</summary>
internal readonly record struct WallRow(float RotationZ, bool Mirrored, bool Sideways, int Stuck);

/// <summary>The wall states' rows, state 1 first.</summary>
internal static class WallRows
{
    // State 1 (-180, 0, -90): mirror and +90; state 2 (0, 0, 90); state 3 (0, -180, 180): mirror only; state 4: upright.
    internal static readonly WallRow[] All =
    [
        new(90f, true, true, 1),
        new(90f, false, true, 2),
        new(0f, true, false, 3),
        new(0f, false, false, 0),
    ];
}
