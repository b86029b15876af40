namespace Tarung.Game.Fighter;

// The transformation ladder and the big form.
public sealed partial class PlayerController
{
}
