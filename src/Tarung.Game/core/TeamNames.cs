namespace Tarung.Game.Core;

/// <summary>
/// The fighter's team strings: every move call carries one and every projectile keeps it. The room's
/// team property (<c>NetTeam</c>) mirrors red and blue as numbers.
/// </summary>
public static class TeamNames
{
    /// <summary>Free-for-all, and every bot.</summary>
    public const string None = "None";

    public const string Red = "Merah";

    public const string Blue = "Biru";
}
