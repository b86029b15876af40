using Tarung.Net;

namespace Tarung.Game.Fighter;

// The move calls every copy runs: projectiles created and hitboxes re-armed.
public sealed partial class PlayerController
{
    [RemoteCallable(OwnerOnly = true)]
    public void JumpOska() { }
}
