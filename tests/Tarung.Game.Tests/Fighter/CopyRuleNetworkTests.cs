/*
 * Puts one fighter on two screens, the owner in world a and its copy in world b, and checks that
 * modes, forms and deaths begun by the owner show on both. The tests act only on the owner, inside
 * a's world, then use WaitFor to step the room until the copy has caught up.
 */
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

/// <summary>Modes and forms that other screens must see as the owner's screen does.</summary>
public class CopyRuleNetworkTests
{
    /// <summary>
    /// True only when the foot and all body colliders are on, so a single disabled collider already
    /// makes a fighter not solid.
    /// </summary>
    static bool Solid(PlayerController pc) => pc.myColliders.All(c => c.Enabled) && pc.m_FootColider!.Enabled;

    [Fact]
    public void OmbrelIsIntangibleOnEveryScreenWhileTheModeLastsAndSolidAgainAfter()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy("Ombrel", ready: c => c.m_Player is not null);
        room.Step(10);
        a.In(owner.ZorvikPress);
        room.WaitFor(() => !Solid(owner) && !Solid(copy), "the mode on both screens");
        room.Step(30);
        // The same press switches the mode off again.
        a.In(owner.ZorvikPress);
        room.WaitFor(() => Solid(owner) && Solid(copy), "the body back on both screens");
        Assert.False(copy.infinitejump);
    }

    [Fact]
    public void OskasBigFormHasNoGrappleOnAnyScreenAndItsMovesTakeOneBranch()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy("Oska", ready: c => c.m_Player is not null);
        room.WaitFor(() => owner.m_IsGrounded, "the owner standing");
        Assert.True(owner.oska && copy.oska);

        a.In(owner.BerubahKastorPress);
        room.WaitFor(() => copy.kastored, "the big form on the copy");
        Assert.False(owner.oska);
        Assert.False(copy.oska);

        // A swing in the big form: the branch without the grapple leaves a copy of bqil2 on both screens.
        int Made(FighterWorld w) => w.In(() => w.Engine.AllObjects.Count(o => o.IsAlive && o.Name == "Oska.bqil2(Clone)"));
        // Clears the cooldown and fills the magazine so the swing cannot be refused.
        a.In(() => { owner.NextFire = 0; owner.CurrentBullets = 10; });
        a.Input.HoldButton("Amido1");
        room.Step();
        a.Input.ReleaseButton("Amido1");
        room.WaitFor(() => Made(a) == 1 && Made(b) == 1, "one copy of bqil2 on each screen");

        a.In(owner.BerubahKastorPress);
        room.WaitFor(() => !copy.kastored, "the big form ended on the copy");
        Assert.True(owner.oska);
        Assert.True(copy.oska);
    }

    /// <summary>
    /// The handlers count saves in each world separately. At least one is asked for, so further
    /// saves do not fail the test.
    /// </summary>
    [Fact]
    public void EveryClientSavesAtTheDeathCall()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(ready: c => c.m_Player is not null);
        room.Step(10);
        int savesA = 0, savesB = 0;
        a.In(() => GameControl.control!.Saving += () => savesA++);
        b.In(() => GameControl.control!.Saving += () => savesB++);
        // 100 damage is enough to kill this fighter.
        a.In(() => owner.TakeDamage(100, null));
        room.WaitFor(() => copy.isDead, "the death on the other screen");
        Assert.True(savesA >= 1, "the owner's client saved");
        Assert.True(savesB >= 1, "the other client saved");
    }
}
