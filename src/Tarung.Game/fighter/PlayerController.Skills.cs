namespace Tarung.Game.Fighter;

// Movement skills: wall and ceiling sticking, blinks, dash, grapple, intangible mode, guardian and the rest.
public sealed partial class PlayerController
{
    public void touchOska() { }
}
