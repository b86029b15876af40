/*
 * Checks that wall walking, the rope and the form changes look the same on the owner's client and
 * on the others. A test calls the skill on the owner inside its own world, then steps the room
 * until the copy shows the result, since nothing reaches the copy within the same call. Late
 * joiners are added to see that they get the current form and not the ones before it. The last
 * test sends skill calls from a client that does not own the fighter and expects the owner
 * unchanged.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

public class SkillNetworkTests
{
    [Fact]
    public void BothClientsShowTheSameWallStateAndTurnAndTheFloorAgain()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy();
        room.Step(30);

        a.In(owner.LeftG);
        room.WaitFor(() => copy.WallState == 1, "wall state 1 on the copy");
        // The copy's body must not be simulated by gravity here, or it would fall away from the
        // wall its owner stands on.
        Assert.NotEqual(RigidbodyType2D.Dynamic, copy.m_Body!.BodyType);
        Assert.True(copy.gravityleft);
        // A dot product above 0.999 means the two rotations differ by less than about 5 degrees,
        // which leaves room for a turn still being smoothed. The scale must match exactly, because
        // its sign carries the mirroring.
        room.WaitFor(() => Quaternion.Dot(copy.Transform.LocalRotation, owner.Transform.LocalRotation) > 0.999f
            && copy.Transform.LocalScale == owner.Transform.LocalScale, "the copy turned and mirrored like the owner");

        a.In(owner.UpG);
        room.WaitFor(() => copy.WallState == 3, "the ceiling on the copy");
        a.In(owner.DownG);
        room.WaitFor(() => copy.WallState == 4, "the floor on the copy");
        // Back on the floor the copy stays Kinematic: returning to state 4 must not hand it over
        // to local physics.
        Assert.Equal(RigidbodyType2D.Kinematic, copy.m_Body.BodyType);
        Assert.False(copy.gravityleft);
    }

    // The rope fighter on one client and its copy on the other, with a hook over them at (1, 5) on both.
    static (FighterWorld A, FighterWorld B, PlayerController Owner, PlayerController Copy) RopeFighters(FighterRoom room)
    {
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // The hook is built separately in each world, because a plain GameObject is not spawned
        // through the network. Both need it at the same place for the rope to have the same
        // target.
        foreach (var w in new[] { a, b })
            w.In(() =>
            {
                var hook = new GameObject("Hook") { Layer = LayerMask.NameToLayer("Ground") };
                hook.Transform.Position = new Vector3(1, 5, 0);
                hook.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
                hook.AddComponent<BoxCollider2D>().Size = new Vector2(1, 1);
            });
        var owner = room.Spawn(a, "Oska");
        var copy = room.CopySeen(b, owner);
        room.Step(30);
        return (a, b, owner, copy);
    }

    [Fact]
    public void TheRopeIsDrawnOnTheOtherClientToTheOwnersAttachPointAndGoesAtRelease()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = RopeFighters(room);

        a.In(() => owner.GrapplePress(new Vector2(1, 5)));
        // Asserted without a step in between: the owner attaches within the press itself, and only
        // the copy has to wait for the network.
        Assert.True(owner.grappleAttached);
        room.WaitFor(() => copy.grappleAttached && copy.line!.Enabled, "the rope on the copy");
        Assert.Equal(owner.rope!.grabPos, copy.rope!.grabPos);
        Assert.False(copy.grappleJoint!.Enabled, "only the owner's body hangs on the joint");
        // Twenty more frames show that the line's first point keeps up with the copy after the
        // rope has appeared, not just when it is first drawn.
        room.Step(20);
        Assert.True(Vector3.Distance(copy.Transform.Position, copy.line!.GetPosition(0)) < 0.01f, "the rope starts at the copy");

        a.In(owner.GrappleRelease);
        room.WaitFor(() => !copy.grappleAttached && !copy.line.Enabled, "the rope gone on the copy");
    }

    // Held with the pointer, as a player does: every frame of the hold reaches the other client, with a
    // rope and without one, and nobody refuses or logs any of it.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AHeldGrappleReachesTheOtherClientEveryFrame(bool onAHook)
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = RopeFighters(room);
        var counter = copy.GetComponent<FighterCallCounter>()!;
        // Counts taken after the setup, so only drops and warnings caused by the hold can change
        // them.
        long droppedA = FighterRoom.Net(a).CallsDropped, droppedB = FighterRoom.Net(b).CallsDropped;
        int warningsA = a.Host.Logs.Count(l => l.Level >= LogLevel.Warning), warningsB = b.Host.Logs.Count(l => l.Level >= LogLevel.Warning);

        // On the hook (cast as a press does) or on nothing, then the pointer held down.
        if (onAHook) a.In(() => owner.GrapplePress(new Vector2(1, 5)));
        a.In(() => a.Host.Input.MouseButton(0, true));
        const int held = 60;
        room.Step(held);
        // Holding the pointer must neither lose an attached rope nor create one where the press
        // found no hook.
        Assert.Equal(onAHook, copy.grappleAttached);
        a.In(() => a.Host.Input.MouseButton(0, false));
        // Waits after the release because the last holds may still be under way. Two frames may be
        // missing at the edges, so 58 of the 60 are enough.
        room.WaitFor(() => counter.Holds >= held - 2, $"the held frames on the other client ({counter.Holds})");
        Assert.Equal(droppedA, FighterRoom.Net(a).CallsDropped);
        Assert.Equal(droppedB, FighterRoom.Net(b).CallsDropped);
        Assert.Equal(warningsA, a.Host.Logs.Count(l => l.Level >= LogLevel.Warning));
        Assert.Equal(warningsB, b.Host.Logs.Count(l => l.Level >= LogLevel.Warning));
    }

    [Fact]
    public void BothClientsAgreeOnTheStageAndALateJoinerSeesOnlyTheCurrentOne()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy("Tarn");
        room.Step(30);

        // Three presses lead through the stages one at a time, with 25 frames for each change to
        // finish before the next press.
        for (int k = 1; k <= 3; k++)
        {
            a.In(owner.BerubahTarnPress);
            room.Step(25);
        }
        room.WaitFor(() => copy.qrv3 && copy.m_Animator!.GetLayerWeight(3) == 1f, "stage 3 on the copy");
        Assert.Equal(10, copy.CurrentBullets);
        Assert.False(copy.qrv || copy.qrv2);

        var c = room.Join("Citra");
        room.WaitFor(() => room.CopyOf(c, owner) is { qrv3: true }, "stage 3 on the late joiner");
        var late = room.CopyOf(c, owner)!;
        // Gives any earlier stage that might be replayed time to show. Layer 3 alone may have
        // weight afterwards, so a leftover from stage 1 or 2 fails below.
        room.Step(20);
        Assert.Equal(1f, late.m_Animator!.GetLayerWeight(3));
        Assert.Equal(0f, late.m_Animator.GetLayerWeight(1));
        Assert.Equal(0f, late.m_Animator.GetLayerWeight(2));
        Assert.False(late.qrv || late.qrv2);
    }

    [Fact]
    public void ASecondPressEndsTheBigFormOnEveryClientAndALateJoinerDoesNotReplayIt()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy("Kastor");
        room.Step(30);

        a.In(owner.BerubahKastorPress);
        room.WaitFor(() => copy.kastored && copy.m_Animator!.GetLayerWeight(1) == 1f, "the big form on the copy");

        // Joins while the form is on and must receive it, unlike the last joiner, who comes after
        // the end.
        var c = room.Join("Citra");
        room.WaitFor(() => room.CopyOf(c, owner) is { kastored: true }, "the big form on a joiner during it");

        a.In(owner.BerubahKastorPress);
        room.WaitFor(() => !copy.kastored && copy.m_Animator!.GetLayerWeight(1) == 0f, "the form ended on the copy");
        room.WaitFor(() => room.CopyOf(c, owner) is { kastored: false }, "the form ended on the joiner");

        var d = room.Join("Dewi");
        room.WaitFor(() => room.CopyOf(d, owner) != null, "the last joiner's copy");
        var last = room.CopyOf(d, owner)!;
        // The copy exists by now, but a replayed start of the form could still arrive after it.
        // The 40 frames let that happen before the flag and the layer weight are read.
        room.Step(40);
        Assert.False(last.kastored);
        Assert.Equal(0f, last.m_Animator!.GetLayerWeight(1));
    }

    [Fact]
    public void SkillAndStageCallsFromAnotherPlayerAreDropped()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy("Tarn");
        room.Step(30);

        b.In(() =>
        {
            // Sent through the copy's view in b's world, so the calls name the right fighter but
            // come from the wrong player. Wall state 1 would show on the owner if the first one
            // were obeyed.
            copy.View!.Rpc("ubahgravity", RpcTarget.All, 1);
            copy.View.Rpc("tarnberubah", RpcTarget.All, 5);
            copy.View.Rpc("kastorberubah", RpcTarget.AllBuffered, true);
        });
        room.Step(30);
        // The owner keeps what it had at the start: the floor, which is state 4, no big form, and
        // its first stage flag still set.
        Assert.Equal(4, owner.WallState);
        Assert.False(owner.kastored);
        Assert.True(owner.qrv);
        // The refusal is looked for in the log of b, the world that sent the call.
        Assert.True(b.Host.LogContains("Remote call 'ubahgravity'"));
    }
}
