namespace Tarung.Game.Fighter;

// Damage, death, respawn, kill credit, pick-ups and the team calls.
public sealed partial class PlayerController
{
    /// <summary>Team "None"; the damage and team code turns this into its buffered team call.</summary>
    public void akujaditeamnetral() => akujaditeamapayah = "None";
}
