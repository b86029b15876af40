namespace Tarung.Game.Fighter.Moves;

/// <summary>The one start-up check of the move tables.</summary>
public static class MoveTables
{
    /// <summary>
    /// Fails loudly when a move table names something that does not exist: the calls (handler and
    /// selector) and timed moves against the slots, spawn points, sounds and every fighter's template;
    /// the move rows against the cooldown fields, timed moves and calls; the panels against the rows.
    /// </summary>
    public static void Check(Engine.Engine engine)
    {
        MoveTemplates.Check(engine);
        MoveRows.Check();
        MovePanels.Check();
    }
}
