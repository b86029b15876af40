namespace Tarung.Game.Fighter;

// The per-frame move input: the named move buttons in their fixed order, cooldowns and shot costs.
public sealed partial class PlayerController
{
    public void UpdateFiring() { }
}
