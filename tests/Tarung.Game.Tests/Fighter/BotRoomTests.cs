using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Client;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Fighter;

/// <summary>The bot arena over a real room server: one set of bots, steered by whoever is master.</summary>
public class BotRoomTests
{
    private sealed class Copy(int port) : LobbyCopy(port, "ArenaZ")
    {
        public PlayerController[] Bots() =>
            In(() => GameObject.FindObjectsOfType<PlayerController>().Where(p => p.iniai).OrderBy(p => p.View!.ViewId).ToArray());
    }

    static void WaitFor(Func<bool> condition, string what, params Copy[] copies) => LoopbackCopy.WaitFor(condition, what, 20, copies);

    static void Frames(int n, params Copy[] copies) => LoopbackCopy.Frames(n, 2, copies);

    static Vector2[] Positions(Copy c) => c.Bots().Select(b => new Vector2(b.Transform.Position.X, b.Transform.Position.Y)).ToArray();

    // The first eight bots: the ninth is killed for the hand-over and comes back at a spawn point.
    static Vector2[] Living(Copy c) => Positions(c).Take(8).ToArray();

    static void Join(Copy c, params Copy[] all)
    {
        var holder = c.Lobby.RoomListHolder!.Transform;
        WaitFor(() => holder.ChildCount == 1, "the room in the lobby", all);
        using (c.Host.Enter()) holder.GetChild(0).GameObject.GetComponent<Button>()!.Press();
        WaitFor(() => c.Scene == "ArenaZon" && c.Bots().Length == 9, "the joiner with the nine bots", all);
    }

    [Fact]
    public void NineBotsComeFromTheMasterOnlyAndTheNextMasterSteersThemOn()
    {
        using var server = new RoomServer(new ServerSettings { Log = _ => { } });
        Assert.True(server.StartLocal(0));
        using var a = new Copy(server.Port);
        using var b = new Copy(server.Port);
        using var c = new Copy(server.Port);
        Copy[] all = [a, b, c];
        WaitFor(() => all.All(x => x.Net.State == ClientState.JoinedLobby), "all in the lobby", all);
        using (a.Host.Enter())
        {
            a.Lobby.playerNameInputField!.Text = "Ayu";
            a.Lobby.UpdatePlayerName();
            GameObject.Find("CreateRoom")!.GetComponent<Button>()!.Press();
        }
        WaitFor(() => a.Scene == "ArenaZon" && a.Bots().Length == 9, "the master's nine bots", all);
        Join(b, all);
        Join(c, all);
        Frames(20, all);

        string[] names = ["Parvex", "Haltrove", "Quindle", "Rostrum", "Tressim", "Yessil", "Plumbet", "Glozzard", "GandroSmile"];
        foreach (var copy in all)
        {
            var bots = copy.Bots();
            Assert.Equal(Enumerable.Range(1, 9), bots.Select(x => x.View!.ViewId));
            Assert.Equal(names, bots.Select(x => x.PlayerName!.Content));
            Assert.All(bots, x => Assert.Equal("None", x.akujaditeamapayah));
            Assert.All(bots, x => Assert.Equal(ReferenceEquals(copy, a), x.IsMine));
        }
        // The joiners' spawners asked for nothing and said nothing.
        foreach (var copy in new[] { b, c })
            Assert.DoesNotContain(copy.Host.Logs, l => l.Text.Contains("room object", StringComparison.OrdinalIgnoreCase));

        // A joiner speaking for a bot is not heard by the others.
        long droppedBefore = a.Net.CallsDropped;
        using (c.Host.Enter()) c.Bots()[0].View!.Rpc(nameof(PlayerController.SetupPlayerName), RpcTarget.All, "Forged");
        Frames(20, all);
        Assert.Equal("Parvex", a.Bots()[0].PlayerName!.Content);
        Assert.Equal("Parvex", b.Bots()[0].PlayerName!.Content);
        // Stopped on the way and said so: the joiner's client refuses to send it once it knows whose
        // the bot is, and before that the master drops it on arrival.
        bool refused = c.Host.Logs.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(nameof(PlayerController.SetupPlayerName)) && l.Text.Contains("not sent"));
        bool dropped = a.Net.CallsDropped > droppedBefore;
        Assert.True(refused || dropped, "the forged call was neither refused by the joiner nor dropped by the master");

        // They walk on the master; the others' copies follow.
        WaitFor(() => a.Bots().Count(x => x.udahngetrueapabelum) == 9, "the bots walking", all);
        Frames(30, all);
        var onC = Positions(c);
        WaitFor(() => Positions(c).Zip(onC).Count(p => Vector2.Distance(p.First, p.Second) > 0.5f) >= 3, "the copies moving on the third client", all);

        // The last bot dies just before the master goes: the next master must bring it back.
        using (a.Host.Enter()) a.Bots()[8].TakeDamage(100, null);
        WaitFor(() => b.Bots()[8].isDead && c.Bots()[8].isDead, "the last bot dead everywhere", all);
        var health = b.Bots().Take(8).Select(x => x.CurrentHealth).ToArray();
        int[] Ways(Copy x) => x.Bots().Take(8).Select(p => p.kekanan ? 1 : p.kekiri ? -1 : 0).ToArray();
        var ways = Ways(a);
        a.Net.Close();
        WaitFor(() => b.Net.IsMasterClient && c.Net.MasterClient?.ActorNumber == b.Net.LocalPlayer.ActorNumber, "the next master", b, c);

        // The new master steers on where the old one stopped: the same way, no jump and no long pause.
        int sameWay = Ways(b).Zip(ways).Count(p => p.First == p.Second);
        Assert.True(sameWay >= 6, $"only {sameWay} of 8 bots walk on the way they went");
        var before = Living(b);
        float biggestStep = 0;
        var last = before;
        for (int i = 0; i < 30; i++)
        {
            Frames(1, b, c);
            var now = Living(b);
            // Across: a bot falling through a gap drops faster than any walk, but never sideways.
            biggestStep = MathF.Max(biggestStep, now.Zip(last).Max(p => MathF.Abs(p.First.X - p.Second.X)));
            last = now;
        }
        Assert.All(b.Bots(), x => Assert.True(x.IsMine));
        Assert.True(biggestStep < 0.6f, $"a bot jumped {biggestStep} across in one frame");
        Assert.True(last.Zip(before).Count(p => Vector2.Distance(p.First, p.Second) > 0.5f) >= 3, "the bots should walk on under the new master");
        Assert.Equal(names, b.Bots().Select(x => x.PlayerName!.Content));
        Assert.All(b.Bots(), x => Assert.Equal("None", x.akujaditeamapayah));
        // Health carries over; only a bot that has since walked into a gap may have lost it.
        var after = b.Bots().Take(8).ToArray();
        for (int i = 0; i < after.Length; i++)
            if (!after[i].isDead) Assert.Equal(health[i], after[i].CurrentHealth);

        // The third client sees them move on, where the new master has them.
        var onC2 = Positions(c);
        WaitFor(() => Positions(c).Zip(onC2).Count(p => Vector2.Distance(p.First, p.Second) > 0.5f) >= 3, "the third client seeing them move on", b, c);
        WaitFor(() => Positions(c).Zip(Positions(b)).All(p => Vector2.Distance(p.First, p.Second) < 1f), "the third client's copies with the new master's bots", b, c);
        WaitFor(() => !b.Bots()[8].isDead && !c.Bots()[8].isDead, "the dead bot back under the new master", b, c);
        Assert.Equal(b.Bots()[8].MaxHealth, c.Bots()[8].CurrentHealth);
    }
}
