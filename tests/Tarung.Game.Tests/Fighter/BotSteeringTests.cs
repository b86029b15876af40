using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Fighter;

/// <summary>An arena bot on its own client: walking, turning, jumping and the attack cadence.</summary>
public class BotSteeringTests
{
    // A bot made on this client (no room): it steers because it is owned here.
    static PlayerController Bot(FighterWorld w, float x, bool walkRight)
    {
        var bot = w.Spawn("Rhavo", x);
        bot.iniai = true;
        w.Frames(2);
        w.In(() =>
        {
            bot.CancelInvoke(nameof(PlayerController.ngetrue));
            bot.udahngetrueapabelum = true;
            bot.dipanggilatautdk = true;
            bot.kekanan = walkRight;
            bot.kekiri = !walkRight;
            return 0;
        });
        return bot;
    }

    static GameObject Block(FighterWorld w, string tag, float x, float height = 10f) => w.In(() =>
    {
        var go = new GameObject("Block") { Tag = tag, Layer = LayerMask.NameToLayer("Ground") };
        go.Transform.Position = new Vector3(x, height / 2, 0);
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1, height);
        return go;
    });

    static float X(PlayerController pc) => pc.Transform.Position.X;
    static float Y(PlayerController pc) => pc.Transform.Position.Y;

    [Fact]
    public void ABotStandsForThreeSecondsThenWalksOneWayAndKeepsWalking()
    {
        using var w = new FighterWorld();
        var bot = w.Spawn("Rhavo");
        bot.iniai = true;
        w.Seconds(2.8f);
        Assert.Equal(0f, bot.m_Body!.Velocity.X, 3);
        Assert.False(bot.udahngetrueapabelum);
        w.Seconds(0.4f);
        Assert.True(bot.udahngetrueapabelum);
        Assert.True(bot.kekanan ^ bot.kekiri);
        float x = X(bot);
        w.Seconds(1f);
        Assert.Equal(bot.kekanan ? 1 : -1, MathF.Sign(X(bot) - x));
        Assert.True(MathF.Abs(X(bot) - x) > 0.8f * bot.Speed, $"walked only {X(bot) - x}");
    }

    // What stands in front: the platform and the master player's fighter turn a bot, another
    // player's fighter makes it jump and walk on.
    [Theory]
    [InlineData("Platform", true, false)]
    [InlineData("LocalPlayer", true, false)]
    [InlineData("Player", false, true)]
    public void WhatStandsInFrontTurnsABotOrMakesItJump(string tag, bool turns, bool jumps)
    {
        using var w = new FighterWorld();
        var bot = Bot(w, 0, walkRight: true);
        Block(w, tag, 2.5f, height: 1.2f);
        float y = Y(bot), top = y;
        bool turned = false;
        for (int i = 0; i < 40; i++)
        {
            w.Frames();
            top = MathF.Max(top, Y(bot));
            turned |= bot.m_Body!.Velocity.X < 0;
        }
        Assert.Equal(turns, turned);
        Assert.Equal(jumps, top > y + 0.5f);
        if (jumps)
        {
            Assert.True(bot.kekanan);
            float now = w.In(() => Time.TimeSinceStart);
            Assert.InRange(bot.nextculun, now - 0.8f, now + 4f);
            Assert.Equal(0f, bot.Nextspuluh);
        }
    }

    [Fact]
    public void ABotsOwnSwingInFrontDoesNotHideThePlatformFromIt()
    {
        using var w = new FighterWorld();
        var bot = Bot(w, 0, walkRight: true);
        // An armed swing: a trigger that rides just ahead of the bot, across its front ray.
        w.In(() =>
        {
            var swing = new GameObject("swing") { Tag = "Bullet" };
            swing.Transform.SetParent(bot.Transform, false);
            swing.Transform.LocalPosition = new Vector3(0.5f, 0, 0);
            var box = swing.AddComponent<BoxCollider2D>();
            box.Size = new Vector2(0.5f, 0.6f);
            box.IsTrigger = true;
            return 0;
        });
        Block(w, "Platform", 2.5f);
        bool turned = false;
        for (int i = 0; i < 40 && !turned; i++)
        {
            w.Frames();
            turned = bot.m_Body!.Velocity.X < 0;
        }
        Assert.True(turned, "the bot should see the platform past its own hitbox");
    }

    [Fact]
    public void ASecondObstacleWithinFiveSecondsHoldsTheBotThenItTurnsAndJumpsAtEveryObstacle()
    {
        using var w = new FighterWorld();
        var bot = Bot(w, 0, walkRight: true);
        Block(w, "Platform", 1.6f);
        Block(w, "Platform", -1.6f);

        // First meeting: it turns at once and soon presses against the other wall.
        float firstMeeting = -1;
        while (firstMeeting < 0)
        {
            w.Frames();
            if (bot.m_Body!.Velocity.X < 0) firstMeeting = w.In(() => Time.TimeSinceStart);
            Assert.True(w.In(() => Time.TimeSinceStart) < 2f, "the bot never met the right wall");
        }
        w.Seconds(3.5f);
        Assert.True(X(bot) < -0.5f, $"the bot should press on at the left wall, it is at {X(bot)}");
        Assert.True(bot.m_IsGrounded);
        Assert.False(bot.dipanggilatautdk);
        // Pressing costs no routine per frame.
        Assert.True(w.Engine.RunningRoutines < 10, $"{w.Engine.RunningRoutines} routines wait");

        // Five seconds after the first meeting: turn, jump, and a jump at every wall from then on.
        float y = Y(bot);
        int jumps = 0;
        bool wasUp = false, walkedRight = false;
        while (w.In(() => Time.TimeSinceStart) < firstMeeting + 9f)
        {
            w.Frames();
            bool up = Y(bot) > y + 0.5f;
            if (up && !wasUp) jumps++;
            wasUp = up;
            walkedRight |= bot.m_Body!.Velocity.X > 0;
        }
        Assert.True(bot.karnaberhentilama);
        Assert.True(walkedRight);
        Assert.True(jumps >= 2, $"only {jumps} jumps at the walls");
    }

    [Fact]
    public void WithTheMasterPlayersFighterInSightTheFlagsTwoToSixRiseInTurnEveryHalfSecond()
    {
        using var w = new FighterWorld();
        var me = w.Spawn("Kastor", 5f);
        w.Frames(2);
        Assert.Equal("LocalPlayer", me.Tag);
        w.In(() => me.GameObject.AddComponent<UntukDIikuti>());
        var bot = Bot(w, 0, walkRight: true);
        // It stands and watches: the turn away 3 s after each attack step cannot move it, and with
        // firing off the moves' cooldowns (some shared with this cadence) stay out of it.
        w.In(() => { bot.canMove = false; bot.canFire = false; bot.udahngetrueapabelum = false; return 0; });

        var rises = new List<(int Flag, float At)>();
        int last = 0;
        while (w.In(() => Time.TimeSinceStart) < 3.2f)
        {
            w.Frames();
            int f = bot.RaisedAttackFlag;
            if (f != last && f != 0) rises.Add((f, w.In(() => Time.TimeSinceStart)));
            last = f;
        }
        Assert.True(rises.Count >= 6, string.Join(", ", rises));
        Assert.Equal([2, 3, 4, 5, 6, 2], rises.Take(6).Select(r => r.Flag));
        for (int i = 1; i < 6; i++) Assert.InRange(rises[i].At - rises[i - 1].At, 0.48f, 0.56f);
        // Only one flag stands at a time.
        int raised = new[] { bot.atck1rhavoyo, bot.atck1rhavoyo2, bot.atck1rhavoyo3, bot.atck1rhavoyo4, bot.atck1rhavoyo5, bot.atck1rhavoyo6 }.Count(b => b);
        Assert.Equal(1, raised);

        // Without shots the first flag is raised again on every frame it sees the fighter.
        bot.CurrentBullets = 0;
        int frames = 0, withFirst = 0;
        for (; frames < 60; frames++)
        {
            w.Frames();
            if (bot.atck1rhavoyo) withFirst++;
        }
        Assert.True(withFirst >= frames - 3, $"flag 1 stood on {withFirst} of {frames} frames");

        // Out of sight nothing new rises.
        w.In(() => { me.Transform.Position = new Vector3(30, 0.7f, 0); return 0; });
        w.Frames(2);
        bot.atck1rhavoyo = false;
        w.Seconds(1.2f);
        Assert.False(bot.atck1rhavoyo);
    }

    [Fact]
    public void ABotThatSeesTheMasterPlayersFighterFiresItsMovesAndHurtsIt()
    {
        using var w = new FighterWorld();
        var me = w.Spawn("Kastor", 5f);
        w.Frames(2);
        w.In(() => { me.GameObject.AddComponent<UntukDIikuti>(); me.akujaditeamapayah = "None"; return 0; });
        var bot = Bot(w, 0, walkRight: true);
        w.In(() => { bot.canMove = false; bot.udahngetrueapabelum = false; return 0; });
        w.Seconds(3f);
        Assert.True(bot.CurrentBullets < bot.MaxBullets, "the bot should have spent shots on its moves");
        Assert.True(me.CurrentHealth < me.MaxHealth || me.isDead, "the bot's moves should hurt the master player's fighter");
        Assert.Equal(bot.MaxHealth, bot.CurrentHealth);
    }

    [Fact]
    public void AFighterNearerThanThreeToTheMarkerIsNotAttacked()
    {
        using var w = new FighterWorld();
        var me = w.Spawn("Kastor", 2.5f);
        w.Frames(2);
        w.In(() => me.GameObject.AddComponent<UntukDIikuti>());
        var bot = Bot(w, 0, walkRight: true);
        w.In(() => { bot.kekanan = false; bot.kekiri = false; bot.udahngetrueapabelum = false; return 0; });
        w.Seconds(1.5f);
        Assert.Equal(0, bot.RaisedAttackFlag);
        Assert.Equal(0f, bot.NextTiga);
    }

    // The bump rule: walking into a fighter that walks the other way jumps 2 s later, the same
    // way 1 s later; nothing for one that stands. The bump makes a walking-right bot raise its left
    // flag too, which changes nothing while its right flag stands.
    [Theory]
    [InlineData(false, true, 2f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, false, -1f)]
    public void BumpingAnotherFighterMakesTheBotJumpLater(bool otherRight, bool otherLeft, float delay)
    {
        using var w = new FighterWorld();
        var bot = Bot(w, 0, walkRight: true);
        var other = Bot(w, 1.5f, walkRight: true);
        w.In(() =>
        {
            other.canMove = false; // held where it stands, its flags say where it walks
            other.udahngetrueapabelum = false;
            other.kekanan = otherRight;
            other.kekiri = otherLeft;
            bot.nextculun = 1000f; // no jump over it: the bump alone decides
            return 0;
        });
        float touched = -1, raised = -1;
        while (w.In(() => Time.TimeSinceStart) < 5f)
        {
            w.Frames();
            float now = w.In(() => Time.TimeSinceStart);
            if (touched < 0 && X(other) - X(bot) < 0.62f) touched = now;
            if (raised < 0 && bot.kekiri) raised = now;
        }
        Assert.True(touched > 0, "the bots never touched");
        if (delay < 0) Assert.Equal(-1f, raised);
        else Assert.InRange(raised - touched, delay - 0.2f, delay + 0.2f);
        Assert.True(bot.kekanan, "the bot keeps walking its way");
    }

    [Fact]
    public void TheClipCallsTurnTheBotAndAllowTurningAgain()
    {
        using var w = new FighterWorld();
        var bot = Bot(w, 0, walkRight: true);
        w.In(() => { bot.doitnowbrow(); return 0; });
        Assert.True(bot.kekiri);
        Assert.False(bot.kekanan);
        Assert.False(bot.dipanggilatautdk);
        w.In(() => { bot.karnaberhentilama = true; bot.huuh(); return 0; });
        Assert.True(bot.dipanggilatautdk);
        Assert.False(bot.karnaberhentilama);
    }

    [Fact]
    public void ABotInASceneWithoutAMarkerMeasuresNothingAndKeepsSteering()
    {
        using var w = new FighterWorld();
        var bot = Bot(w, 0, walkRight: true);
        w.Seconds(0.5f);
        Assert.Equal(0f, bot.distancenya);
        Assert.True(bot.m_Body!.Velocity.X > 0);
        Assert.DoesNotContain(w.Host.Logs, l => l.Level == LogLevel.Error);
    }
}

/// <summary>A bot's shot from its own move call against bots and players, by the normal rules.</summary>
public class BotDamageTests
{
    static PlayerController Fighter(FighterWorld w, float x, bool bot)
    {
        var pc = w.Spawn("Rhavo", x);
        pc.iniai = bot;
        return pc;
    }

    // Only shots marked for bots hurt bots: a bot's own shot passes another bot and hurts a player;
    // a player's shot hurts a bot.
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    public void ABotsShotHurtsPlayersAndOnlyAPlayersShotHurtsABot(bool shooterIsBot, bool targetIsBot, bool hurts)
    {
        using var w = new FighterWorld();
        var target = Fighter(w, 2.5f, targetIsBot);
        var shooter = Fighter(w, 0, shooterIsBot);
        w.Frames(30);
        w.In(() =>
        {
            foreach (var pc in new[] { shooter, target }) pc.CancelInvoke(nameof(PlayerController.ngetrue));
            // A player's fighter takes the free-for-all team the match gives it.
            if (!targetIsBot) target.akujaditeamapayah = "None";
            shooter.PlayerName!.Content = "Parvex";
            // What the fourth attack flag fires on the bot character: its straight shot.
            shooter.FireMove("Spriterhavoped3", 2);
            return 0;
        });
        int before = target.CurrentHealth;
        w.Seconds(1.5f);
        Assert.Equal(hurts, target.CurrentHealth < before);
        Assert.Equal(shooter.MaxHealth, shooter.CurrentHealth);
    }

    [Fact]
    public void ABotKilledByAPlayerLeavesItsCoinAndComesBackFiveSecondsLater()
    {
        using var w = new FighterWorld();
        var bot = Fighter(w, 2.5f, bot: true);
        var me = Fighter(w, 0, bot: false);
        w.Frames(30);
        w.In(() => { bot.CancelInvoke(nameof(PlayerController.ngetrue)); bot.CurrentHealth = 1; return 0; });
        w.In(() => { me.FireMove("Spriterhavoped3", 2); return 0; });
        w.Seconds(1f);
        Assert.True(bot.isDead);
        Assert.False(bot.canMove);
        Assert.NotEmpty(w.In(() => GameObject.FindGameObjectsWithTag("coin")));
        w.Seconds(4.5f);
        Assert.False(bot.isDead);
        Assert.Equal(bot.MaxHealth, bot.CurrentHealth);
    }
}
