namespace Tarung.Game.Fighter;

// Timed move sequences: routines started at a press that send their move call later.
public sealed partial class PlayerController
{
}
