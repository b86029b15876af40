namespace Tarung.Game.Fighter;

// Arena-bot steering: rays, turning, jumping, the bump rule and the attack flags.
public sealed partial class PlayerController
{
    void BotSteeringStep() { }

    public void ngetrue() { }
}
