namespace Tarung.Game.Fighter;

// The move calls that pick one of several cases by a variant number.
public sealed partial class PlayerController
{
}
