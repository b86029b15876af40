using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>What a copy takes of the move calls its owner sends: rate, team and pro pack.</summary>
public class OwnCallTests
{
    // The rows that send each call, read off the move input table: "Astick3" (3 s field, 5 s) sends
    // Akas3meluncur through its timed move; "Atulb2" (the shared 0.5 s field) tulbduameluncur;
    // "Atulb3" (5 s) tulbtigameluncur; the four swings of "AttackHit" (0.5 s) pkas1 to pkas4.
    [Theory]
    [InlineData("Akas3meluncur", 0.2)]
    [InlineData("tulbduameluncur", 2.0)]
    [InlineData("tulbtigameluncur", 0.2)]
    [InlineData("pkas1", 2.0)]
    public void ACallsRateIsItsRowsCooldown(string call, double perSecond)
    {
        var rate = MoveRates.For(call);
        Assert.Equal(perSecond, rate.PerSecond, 6);
        // One press at once, and what the rate brings while the longest timed move waits and the network holds back.
        Assert.Equal(Math.Ceiling(1 + perSecond * (MoveRates.LongestWait + MoveRates.NetworkSlack)), rate.Burst);
    }

    [Fact]
    public void OnePressOfTheThreeShotMoveSendsThreeAndTheLongestWaitIsTheChargedShotAfterADelay()
    {
        var vask3 = MoveRows.Find("Vask3")!;
        Assert.Equal(3, MoveRates.PerPress(vask3)["pemmickrpc"]);
        // "fenntiga" waits 2.3 s; a row's delayed call starts its timed move up to 0.5 s after the press.
        Assert.Equal(2.8f, MoveRates.LongestWait, 4);
    }

    static int Made(FighterWorld w, string key, string slot) =>
        w.In(() => w.Engine.AllObjects.Count(o => o.IsAlive && o.Name == MoveTemplates.ProjectileName(key, slot) + "(Clone)"));

    static int Dropped(FighterWorld w) => w.In(() => w.Host.Logs.Count(l => l.Text.Contains(" dropped: ")));

    [Fact]
    public void TwoHundredShotsInOneFrameGiveTheReceiverOnlyWhatTheMoveCanSend()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(ready: c => c.m_Player != null);
        b.Engine.Log.Capture = true;
        var rate = MoveRates.For("Akas3meluncur");
        a.In(() =>
        {
            for (int i = 0; i < 200; i++) owner.View!.Rpc("Akas3meluncur", RpcTarget.All, FighterRoom.Net(a).LocalPlayer, "");
        });
        room.WaitFor(() => FighterRoom.Net(b).CallsDropped >= 200 - rate.Burst, "the calls past the rate refused");
        room.Step(10);
        Assert.Equal((int)rate.Burst, Made(b, "Kastor", "bbro3"));
        Assert.Equal(1, Dropped(b));

        // Once the move could come again, it is taken again (the earlier shots have flown out meanwhile).
        b.Host.Step(1, 1f / (float)rate.PerSecond);
        long dropped = FighterRoom.Net(b).CallsDropped;
        a.In(() => owner.View!.Rpc("Akas3meluncur", RpcTarget.All, FighterRoom.Net(a).LocalPlayer, ""));
        room.WaitFor(() => Made(b, "Kastor", "bbro3") == 1, "the next shot in its time");
        Assert.Equal(dropped, FighterRoom.Net(b).CallsDropped);
    }

    [Fact]
    public void AMoveNamingAnotherTeamIsRefusedAndAFormerTeamOnlyWhileATimedMoveCanHoldIt()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(key: "Tulb", ready: c => c.m_Player != null);
        b.Engine.Log.Capture = true;
        var me = FighterRoom.Net(a).LocalPlayer;
        a.In(() => owner.akujaditeammerahbro());
        room.WaitFor(() => copy.akujaditeamapayah == "Merah", "red on the copy");

        // A red fighter's shot naming blue (or nobody's team) would hurt its own side.
        a.In(() => owner.View!.Rpc("tulbduameluncur", RpcTarget.All, me, "Biru"));
        a.In(() => owner.View!.Rpc("tulbduameluncur", RpcTarget.All, me, "None"));
        room.WaitFor(() => FighterRoom.Net(b).CallsDropped == 2, "both refused");
        Assert.Equal(0, Made(b, "Tulb", "bkashit2"));

        // A press made while red arrives after the switch to blue: taken while a timed move can hold it.
        a.In(() => owner.akujaditeambirubro());
        room.WaitFor(() => copy.akujaditeamapayah == "Biru", "blue on the copy");
        a.In(() => owner.View!.Rpc("tulbduameluncur", RpcTarget.All, me, "Merah"));
        room.WaitFor(() => Made(b, "Tulb", "bkashit2") == 1, "the held team taken");
        b.Host.Step(1, (float)PlayerController.FormerTeamWindow + 0.5f);
        a.In(() => owner.View!.Rpc("tulbduameluncur", RpcTarget.All, me, "Merah"));
        room.WaitFor(() => FighterRoom.Net(b).CallsDropped == 3, "the old team refused once its time is over");
        Assert.Equal(1, Dropped(b));
    }

    [Fact]
    public void AProPackIsTakenOnlyFromACharacterWithOneAndOnlyForItsMinute()
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var kastor = room.Spawn(a, "Kastor", x: -2);
        var wenlaki = room.Spawn(a, "wenlaki", x: 2);
        var kastorOnB = room.CopySeen(b, kastor, c => c.m_Player != null);
        var wenlakiOnB = room.CopySeen(b, wenlaki, c => c.m_Player != null);
        b.Engine.Log.Capture = true;
        var me = FighterRoom.Net(a).LocalPlayer;

        a.In(() => kastor.View!.Rpc("Awenl1", RpcTarget.All, me, true, ""));
        room.WaitFor(() => FighterRoom.Net(b).CallsDropped == 1, "a pack claimed without one refused");
        Assert.True(b.Host.LogContains("Kastor has no pro pack"));

        a.In(() => wenlaki.View!.Rpc("Awenl1", RpcTarget.All, me, true, ""));
        room.WaitFor(() => Made(b, "wenlaki", "BulletIcePro") == 1, "the pack's shot taken");
        b.Host.Step(1, 30f);
        a.In(() => wenlaki.View!.Rpc("Awenl1", RpcTarget.All, me, true, ""));
        room.WaitFor(() => Made(b, "wenlaki", "BulletIcePro") == 1, "still within the minute");
        b.Host.Step(1, (float)PlayerController.ProPackWindow - 30f + 1f);
        a.In(() => wenlaki.View!.Rpc("Awenl1", RpcTarget.All, me, true, ""));
        a.In(() => wenlaki.View!.Rpc("Awenl1", RpcTarget.All, me, false, ""));
        room.WaitFor(() => FighterRoom.Net(b).CallsDropped == 2 && Made(b, "wenlaki", "BulletIce") >= 1, "past the minute only the plain shot");
        Assert.Equal(1, Dropped(b));
    }

    /// <summary>
    /// Every move button of a character pressed as often as it fires, on two clients at a 110 ms round
    /// trip: the copy takes every call. Shots are kept full (so only the cooldowns pace the moves)
    /// unless a button has no cooldown, where the shots are what paces it.
    /// </summary>
    [Theory]
    [InlineData("Kastor", false)]
    [InlineData("Vask", false)]
    [InlineData("Tulb", false)]
    [InlineData("wenlaki", true)]
    [InlineData("Pemmick", true)]
    [InlineData("sorriko", true)]
    public void EveryMoveAtItsTopHonestRateIsTakenAtA110MsRoundTrip(string key, bool proPack)
    {
        using var room = new FighterRoom();
        using var relayA = new HoldingRelay(room.Server.Port);
        using var relayB = new HoldingRelay(room.Server.Port);
        var a = room.Join("Ayu", relayA.Port);
        var b = room.Join("Bima", relayB.Port);
        var owner = room.Spawn(a, key);
        var copy = room.CopySeen(b, owner, c => c.m_Player != null);
        a.Engine.Log.Capture = true;
        b.Engine.Log.Capture = true;
        a.In(() => owner.akujaditeammerahbro());
        room.WaitFor(() => copy.akujaditeamapayah == "Merah", "red on the copy");
        room.WaitFor(() => owner.m_IsGrounded, "standing");
        owner.propack = proPack;
        var buttons = MovePanels.Rows.Where(p => key.Contains(p.Key, StringComparison.Ordinal)).SelectMany(p => p.Buttons)
            .Where(button => MoveRows.Find(button) is { Kind: not RowKind.BigForm and not RowKind.Ladder }).Distinct().ToArray();
        Assert.NotEmpty(buttons);
        bool shotPaced = buttons.Any(button => MoveRows.Find(button) is { Field: "none", Need: not RowNeed.Free });
        int fired = 0;
        owner.RowFired += _ => fired++;

        const int frames = 400; // 8 s at 50 frames a second, paced near real time
        for (int i = 0; i < frames; i++)
        {
            if (!shotPaced) owner.CurrentBullets = 10;
            foreach (var button in buttons)
                if (i % 2 == 0) a.Input.HoldButton(button);
                else a.Input.ReleaseButton(button);
            // Halfway the team changes: the timed moves under way still carry the old one.
            if (i == frames / 2) a.In(() => owner.akujaditeambirubro());
            room.Step(1, pace: 16);
        }
        foreach (var button in buttons) a.Input.ReleaseButton(button);
        room.Step(150, pace: 16);

        Assert.True(fired > 10, $"the buttons fired ({fired})");
        Assert.Equal(0, FighterRoom.Net(b).CallsDropped);
        Assert.Equal(0, FighterRoom.Net(b).StreamValuesRefused);
        Assert.Equal(0, Dropped(b));
        Assert.Equal(0, FighterRoom.Net(a).CallsDropped);
    }
}
