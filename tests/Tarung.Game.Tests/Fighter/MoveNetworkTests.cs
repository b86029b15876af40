using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

public class MoveNetworkTests
{
    static List<Bullet> Shots(FighterWorld w, string name) =>
        w.In(() => w.Engine.AllObjects.Where(o => o.IsAlive && o.Name == name + "(Clone)").Select(o => o.GetComponent<Bullet>()!).ToList());

    [Fact]
    public void AMoveReplaysOnTheOtherClientWithTheSameProjectileOwnerAndTeam()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(ready: c => c.m_Player != null);
        var shot = MoveTemplates.ProjectileName("Kastor", "bbro3");
        // The fighter's team first: a copy takes a move only with the team it knows its fighter in.
        a.In(() => { owner.akujaditeammerahbro(); return 0; });
        room.WaitFor(() => copy.akujaditeamapayah == "Merah", "the team on the copy");

        a.In(() => { owner.View!.Rpc("Akas3meluncur", RpcTarget.All, FighterRoom.Net(a).LocalPlayer, "Merah"); return 0; });
        Assert.Single(Shots(a, shot));
        room.WaitFor(() => Shots(b, shot).Count == 1, "the projectile on the second client");
        var there = Shots(b, shot)[0];
        Assert.Equal(FighterRoom.Net(a).LocalPlayer.ActorNumber, there.m_Owner?.ActorNumber);
        Assert.Equal("Merah", there.teamapapaku);
        Assert.True(there.diserang);
        Assert.Same(copy, there.Caster);

        // A swing re-arms the copy's own hitbox with the same owner and team.
        a.In(() => { owner.View!.Rpc("pkas2", RpcTarget.All, FighterRoom.Net(a).LocalPlayer, "Merah"); return 0; });
        var hitbox = copy.moveSlots["bkashit2"].Hitbox!.GetComponent<Bullet>()!;
        room.WaitFor(() => hitbox.m_Owner is not null, "the re-armed hitbox on the second client");
        Assert.Equal(FighterRoom.Net(a).LocalPlayer.ActorNumber, hitbox.m_Owner!.ActorNumber);
        Assert.Equal("Merah", hitbox.teamapapaku);
        Assert.True(hitbox.diserang);

        // A timed move sends its call from the owner later; the copy replays it too.
        a.In(() => owner.StartTimedMove("Akasfour"));
        var second = MoveTemplates.ProjectileName("Kastor", "bbro4");
        room.WaitFor(() => Shots(b, second).Count == 1 && Shots(a, second).Count == 1, "the timed move on both clients");
    }

    [Fact]
    public void AForgedMoveCallCreatesNothingAnywhere()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(ready: c => c.m_Player != null);
        var shot = MoveTemplates.ProjectileName("Kastor", "bbro3");
        a.Engine.Log.Capture = true;
        b.Engine.Log.Capture = true;

        // Bima sends a move for Ayu's fighter, naming himself, then naming Ayu.
        b.In(() =>
        {
            copy.View!.Rpc("Akas3meluncur", RpcTarget.All, FighterRoom.Net(b).LocalPlayer, "Biru");
            copy.View!.Rpc("Akas3meluncur", RpcTarget.All, copy.m_Player, "Biru");
            return 0;
        });
        // Ayu's own client names Bima as the owner.
        var bimaOnA = a.In(() => FighterRoom.Net(a).PlayerList.First(p => !p.IsLocal));
        a.In(() => { owner.View!.Rpc("Akas3meluncur", RpcTarget.All, bimaOnA, "Merah"); return 0; });
        room.Step(40);

        Assert.Empty(Shots(a, shot));
        Assert.Empty(Shots(b, shot));
        Assert.True(a.Host.LogContains("Akas3meluncur"));
        Assert.True(b.Host.LogContains("Akas3meluncur"));
    }
}
