namespace Tarung.Game.Fighter.Moves;

/// <summary>The arena bots' names and jump forces, by view id 1 to 9 (the room's master runs them).</summary>
internal static class BotRoster
{
    internal static readonly string[] Names = ["Parvex", "Haltrove", "Quindle", "Rostrum", "Tressim", "Yessil", "Plumbet", "Glozzard", "GandroSmile"];
    internal static readonly float[] JumpForces = [400, 450, 350, 523, 550, 600, 627, 700, 720];
}
