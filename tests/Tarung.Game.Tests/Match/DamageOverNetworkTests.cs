/*
 * Runs two to four clients against one room server and checks how damage, deaths and kill credits
 * travel between them. The constructor joins Ayu as _a and Bima as _b and waits for both fighters
 * to be in team "None" on both clients, so a test starts from a settled room. Work on a client
 * goes through its In method; the room is then stepped or waited on until the other clients have
 * caught up. Hits land on one client's copy of a fighter, the owner's copy decides the death, and
 * credits are read back from the players' "Kills" and "Death" numbers.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Net;

namespace Tarung.Game.Tests.Match;

/// <summary>Two players in one arena over a real room server: hits, one credit per death, late joiners, drops.</summary>
public sealed class DamageOverNetworkTests : IDisposable
{
    readonly MatchRoom _room = new();
    readonly MatchCopy _a, _b;

    public DamageOverNetworkTests()
    {
        // Ayu joins first, and the tests lean on that: _a creates the room's bots, and its local
        // player stands for the master in the hit table.
        _a = _room.Join("Ayu");
        _b = _room.Join("Bima");
        _room.WaitFor(() => _a.Fighters().Length == 2 && _b.Fighters().Length == 2, "each sees the other's fighter");
        // The match gives every fighter team "None" a second after it starts.
        _room.WaitFor(() => _a.Fighters().All(f => f.akujaditeamapayah == "None") && _b.Fighters().All(f => f.akujaditeamapayah == "None"), "everyone in team None");
    }

    public void Dispose() => _room.Dispose();

    /// <summary>
    /// The rows are read from the victim's client, _a: "self" is Ayu and "other" is Bima. The rule
    /// is not symmetric: a "Merah" bullet hurts a victim in "None", but a "None" bullet does not
    /// hurt one in "Merah".
    /// </summary>
    public static TheoryData<string, bool, string, string, bool, bool, int, string?> Hits => new()
    {
        // victim team, victim is a bot, shooter ("self" or "other"), bullet team, bot mark, player mark, health lost, log
        { "None", false, "other", "None", false, false, 2, null },
        { "None", false, "self", "None", false, false, 0, null },
        { "None", false, "self", "None", true, false, 2, null },   // a bot's shot carries the master as owner
        { "None", false, "self", "None", false, true, 0, null },
        { "None", false, "other", "Merah", false, false, 2, null },
        { "", false, "other", "None", false, false, 0, null },      // no team yet: no bullet hurts
        { "Merah", false, "other", "Merah", false, false, 0, "koe batirku coegz" },
        { "Biru", false, "other", "Biru", false, false, 0, "koe batirku coegz" },
        { "Merah", false, "other", "Biru", false, false, 2, null },
        { "Biru", false, "other", "Merah", false, false, 2, null },
        { "Merah", false, "other", "None", false, false, 0, null },
        { "None", true, "other", "None", false, false, 0, null },   // a re-armed hitbox without the mark
        { "None", true, "other", "None", false, true, 2, null },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void TheBulletRulesDecideWhoIsHurt(string team, bool bot, string shooter, string bulletTeam, bool botMark, bool playerMark, int lost, string? log)
    {
        var victim = bot ? _a.In(() => _a.Net.InstantiateRoomObject("Rhavo", new Vector3(-10, 1.5f, 0), Quaternion.Identity)!.GetComponent<PlayerController>()!) : _a.Local!;
        // Gives a bot just created a few frames to start before its team is overwritten below.
        _room.Step(3);
        _a.In(() =>
        {
            // Team and hit are set in one In call with no frame between them, so the match cannot
            // change the team before the rules are applied.
            victim.akujaditeamapayah = team;
            var owner = shooter == "self" ? _a.Net.LocalPlayer : _a.Player("Bima");
            victim.ApplyHit(new HitInfo(owner, bulletTeam, botMark, playerMark, "Parvex", 2));
        });
        // The damage is 2, too little to kill, so a hit that counts shows as lost health while
        // isDead stays false.
        Assert.Equal((victim.MaxHealth - lost, false), (victim.CurrentHealth, victim.isDead));
        if (log is not null) Assert.Contains(_a.Host.Logs, l => l.Text == log);
    }

    [Fact]
    public void AKillIsCreditedOnceOnEveryScoreboardAndLeavesOneCoin()
    {
        var victim = _a.Local!;
        var victimOnB = _b.CopyOf(victim)!;
        // Built for each client apart, because the owner has to be that client's own Player object
        // for Bima.
        var hit = (MatchCopy c) => new HitInfo(c.Player("Bima"), "None", false, false, "", 3);
        // The projectile touches the fighter on both screens; only the owner's copy decides the death.
        _a.In(() => victim.ApplyHit(hit(_a)));
        _b.In(() => victimOnB.ApplyHit(hit(_b)));
        _a.In(() => victim.ApplyHit(hit(_a)));
        _b.In(() => victimOnB.ApplyHit(hit(_b)));

        // Each part is checked where it arrives last: the death on Bima's screen, the kill on
        // Bima's client and the death count on Ayu's.
        _room.WaitFor(() => victimOnB.isDead && _b.Player("Bima").GetInt("Kills") == 1 && _a.Player("Ayu").GetInt("Death") == 1, "the death and its credit everywhere");
        // A repeated death call and more hits on the dead change nothing.
        _a.In(() => victim.Die("Bima", _a.Player("Bima").ActorNumber));
        _a.In(() => victim.ApplyHit(hit(_a)));
        // Nothing should change, and that cannot be waited for, so 40 frames give a second credit
        // or coin the time to turn up.
        _room.Step(40);

        foreach (var c in new[] { _a, _b })
        {
            Assert.Equal(1, c.Player("Bima").GetInt("Kills"));
            Assert.Equal(0, c.Player("Ayu").GetInt("Kills"));
            Assert.Equal(1, c.Player("Ayu").GetInt("Death"));
            Assert.Equal(1, c.Coins);
            // One more frame lets the scoreboard text catch up with the numbers just checked.
            c.Host.Step();
            // Bima joined second but is listed first, having the most kills.
            Assert.Equal("Bima Kills : 1 Deaths : 0\nAyu Kills : 0 Deaths : 1\n", c.Match!.textnya!.Content);
        }
        Assert.True(victim.isDead && victim.terpanggilmati);
        Assert.Equal("Ayu Kills : 0 Deaths : 1\n", _a.Match!.textdie!.Content);
    }

    [Fact]
    public void ABotKilledByAPlayersShotDiesEverywhereCreditsNobodyAndComesBackFiveSecondsLater()
    {
        var bot = _a.In(() => _a.Net.InstantiateRoomObject("Rhavo", new Vector3(-10, 1.5f, 0), Quaternion.Identity)!.GetComponent<PlayerController>()!);
        // The hit must wait for this, since a fighter without a team takes no damage.
        _room.WaitFor(() => bot.akujaditeamapayah == "None" && _b.CopyOf(bot) is { akujaditeamapayah: "None" }, "the bot in team None everywhere");
        // The player mark is what lets a shot hurt a bot, as in the last two rows of the hit
        // table; 99 is more than its health.
        _a.In(() => bot.ApplyHit(new HitInfo(_a.Player("Bima"), "None", false, true, "", 99)));
        Assert.True(bot.isDead);
        Assert.Equal(1, _a.Coins);
        // Single also fails on a second tag, so one death must leave exactly one, bearing the
        // shooter's name.
        var tag = Assert.Single(_a.In(() => GameObject.FindObjectsOfType<SelfDestroy>()));
        Assert.Equal("Bima", tag.GetComponentInChildren<Tarung.Engine.UI.Text>()!.Content);
        _room.WaitFor(() => _b.CopyOf(bot)!.isDead, "the bot dead on the other screen");

        // Rules out an early return: the bot must still be dead after 100 frames, and only then
        // does the wait for its comeback begin.
        _room.Step(100);
        Assert.True(bot.isDead);
        _room.WaitFor(() => !bot.isDead && !_b.CopyOf(bot)!.isDead, "the bot back on both screens", 15);
        Assert.Equal(0, _a.Player("Bima").GetInt("Kills"));
    }

    [Fact]
    public void ADeathFromAnyoneButTheOwnerIsDropped()
    {
        var victimOnB = _b.CopyOf(_a.Local!)!;
        // B forges the death of A's fighter.
        _b.In(() => victimOnB.View!.Rpc(nameof(PlayerController.Die), RpcTarget.Others, "Bima", _b.Net.LocalPlayer.ActorNumber));
        // Time for the forged call to reach A, so that the checks below do not pass merely because
        // it is still under way.
        _room.Step(40);
        Assert.False(_a.Local!.isDead);
        Assert.Equal(0, _a.Player("Bima").GetInt("Kills"));
        Assert.Equal(0, _a.Coins);
    }

    [Fact]
    public void TwoOwnCreditsInOneFrameAddTwoAndACreditForAnotherPlayerIsIgnored()
    {
        // Both additions come before any frame is run. If the second started from a number not yet
        // updated by the first, the total would be 1 and not 2.
        _b.In(() => _b.Match!.AddKill(_b.Net.LocalPlayer, 1));
        _b.In(() => _b.Match!.AddKill(_b.Net.LocalPlayer, 1));
        // A writes B's numbers: refused on A's own client, and nothing reaches the server.
        _a.In(() => _a.Match!.AddKill(_a.Player("Bima"), 5));
        _room.WaitFor(() => _a.Player("Bima").GetInt("Kills") == 2 && _b.Net.LocalPlayer.GetInt("Kills") == 2, "both additions");
        // Extra frames after the total is right, so that A's refused 5 would still show if it were
        // late.
        _room.Step(20);
        Assert.Equal(2, _a.Player("Bima").GetInt("Kills"));
        Assert.Equal(2, _b.Net.LocalPlayer.GetInt("Kills"));
    }

    [Fact]
    public void ALateJoinerSeesTheDeadDeadAndTheLivingAlive()
    {
        var victim = _a.Local!;
        _a.In(() => victim.ApplyHit(new HitInfo(_a.Player("Bima"), "None", false, false, "", 99)));
        _room.WaitFor(() => _b.CopyOf(victim)!.isDead, "the death on the other screen");

        var c = _room.Join("Citra");
        // Waits for both copies, because the test needs a dead and a living fighter on the same
        // late client.
        _room.WaitFor(() => c.CopyOf(victim) is { isDead: true } && c.CopyOf(_b.Local!) is { }, "the late joiner's copies");
        var dead = c.CopyOf(victim)!;
        // A dead fighter's collider is off, so the joiner received the state of death and not just
        // the flag.
        Assert.False(dead.myColliders[0].Enabled);
        Assert.False(c.CopyOf(_b.Local!)!.isDead);
        // The coin of a death the joiner never saw does not appear for it.
        Assert.Equal(0, c.Coins);

        _a.In(() => victim.Respawn());
        _room.WaitFor(() => !dead.isDead && dead.CurrentHealth == dead.MaxHealth, "the respawn on the joiner's screen");

        // A fourth player after the respawn sees it alive.
        var d = _room.Join("Dewi");
        // Long enough for an old death to be replayed to the newcomer, if the room still kept it
        // after the respawn.
        _room.Step(30);
        Assert.False(d.CopyOf(victim)!.isDead);
    }

    [Fact]
    public void APlayerWhoDropsLeavesNoFighterBehind()
    {
        var c = _room.Join("Citra");
        _room.WaitFor(() => _a.Fighters().Length == 3 && _b.Fighters().Length == 3, "the third fighter everywhere");
        // Closes the connection outright; the others must learn of it through the server.
        c.Net.Close();
        _room.WaitFor(() => _a.Fighters().Length == 2 && _b.Fighters().Length == 2, "the dropped player's fighter gone", 15);
    }
}
