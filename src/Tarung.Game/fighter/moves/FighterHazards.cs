namespace Tarung.Game.Fighter.Moves;

/// <summary>What the stage's hazards do to a fighter's body that touches them.</summary>
public static class FighterHazards
{
    /// <summary>Hazard tags, the health each takes and the cause shown on the name tag.</summary>
    public static readonly IReadOnlyDictionary<string, (int Damage, string Cause)> ByTag = new Dictionary<string, (int, string)>(StringComparer.Ordinal)
    {
        ["kunai"] = (1, "kunai"),
        ["deadly"] = (100, "deadly"),
        ["BoxMeledak"] = (3, "Crazy Exploded Box"),
    };
}
