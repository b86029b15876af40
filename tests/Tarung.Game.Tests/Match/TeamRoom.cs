namespace Tarung.Game.Tests.Match;

/// <summary>Copies of the game in one room of a real room server on loopback, in the arena given.</summary>
internal sealed class TeamRoom(string arena) : ArenaRoom
{
    /// <param name="character">The stored character the copy's fighter spawns as (the default one when null).</param>
    public MatchCopy Join(string nick, string? character = null)
    {
        var c = new MatchCopy(nick);
        if (character is not null) c.In(() => Tarung.Engine.Prefs.SetString("Character", character));
        EnterArena(c, "team test", 6, arena);
        return c;
    }

    public void Leave(MatchCopy c)
    {
        Copies.Remove(c);
        c.Dispose();
    }

    /// <summary>About this many seconds of game time (each frame is 0.02 s).</summary>
    public void Seconds(float s) => Step((int)(s / 0.02f));
}
