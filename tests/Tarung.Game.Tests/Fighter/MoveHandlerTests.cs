/*
 * Checks, call by call, what a move message does on the fighter that receives it. Each test makes
 * a MoveProbe, sends one call with its arguments, and asks the probe which projectiles were made,
 * which hitboxes were re-armed, which triggers were set and which warnings were logged. Plain
 * moves are driven by the Rows table; the later tests cover calls that choose their result by
 * form, pro pack, stage flags or number, and calls with bad arguments. State on the fighter has to
 * be set before the call is sent.
 */
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Tests.Fighter;

public class MoveHandlerTests
{
    // Every single-move call: name, argument list, shape, trigger, slot, spawn point.
    // Shapes: L launch, RM re-arm and mark, R re-arm, T trigger only.
    public static TheoryData<string, string, string, string, string, string> Rows => new()
    {
        { "Adromsu", "OT", "L", "", "dromibullet", "spawndromi" },
        { "pazzotrider", "OT", "L", "pazzo1", "bbro1", "spawnarca" },
        { "oskapedanggo", "OT", "L", "", "bbro1", "spawnarca" },
        { "fennspuluhmeluncur", "OT", "L", "", "bkashit1", "spawnarca" },
        { "fenntigameluncur", "OT", "L", "", "bmido2", "spawnarca" },
        { "tulbduameluncur", "OT", "L", "", "bkashit2", "spawnarca" },
        { "tulbtigameluncur", "OT", "L", "", "bkashit3", "spawned4" },
        { "tulbempatmeluncur", "OT", "L", "", "bkashit4", "spawnpontic" },
        { "terrinmeluncur", "OT", "L", "", "bterrin", "BulletSpawnPosition" },
        { "watermeluncur", "OT", "L", "", "bwater", "spawnair" },
        { "darroweljumpmeluncur", "OT", "L", "", "bdarroweljump", "spawndarrojump" },
        { "darrowelmeluncur", "OT", "L", "", "bdarrowel", "spawndarro" },
        { "pellmeluncur", "OT", "L", "", "bpell", "BulletSpawnPosition" },
        { "meshmeluncur", "OT", "L", "", "bnoffa4", "spawnpontic" },
        { "arcameluncur", "OT", "L", "", "bnoffa10", "spawnarca" },
        { "ponticmeluncur", "OT", "L", "", "bnoffa7", "spawnpontic" },
        { "tamengmeluncur", "OT", "L", "", "btameng", "spawntameng" },
        { "Akas3meluncur", "OT", "L", "", "bbro3", "spawned4" },
        { "Akas4meluncur", "OT", "L", "", "bbro4", "spawnair" },
        { "Akas5meluncur", "OT", "L", "", "bbro5", "spawnair" },
        { "Asorb1meluncur", "OT", "L", "", "sorrik1", "BulletSpawnPosition" },
        { "Asorb2meluncur", "OT", "L", "", "sorrik2", "spawnpontic" },
        { "Asorb3meluncur", "OT", "L", "", "sorrik3", "spawnarca" },
        { "Asorb4meluncur", "OT", "L", "", "sorrik4", "jesk2spawn" },
        { "Asorb5meluncur", "OT", "L", "", "sorrik5", "BulletSpawnPosition" },
        { "Awenl7", "OT", "L", "Awenl7", "bmido1", "BulletSpawnPosition" },
        { "Atarn1", "OT", "RM", "Atarn1", "bkashit1", "" },
        { "Atarn2", "OT", "RM", "Atarn2", "bkashit2", "" },
        { "Afenn3", "OT", "RM", "Afenn3", "bqil2", "" },
        { "Atulb1", "OT", "RM", "Atulb1", "bkashit1", "" },
        { "pkas1", "OT", "RM", "kas1", "bkashit1", "" },
        { "pkas2", "OT", "RM", "kas2", "bkashit2", "" },
        { "pkas3", "OT", "RM", "kas3", "bkashit3", "" },
        { "pkas4", "OT", "RM", "kas4", "bkashit4", "" },
        { "Amido1", "OT", "RM", "Amido1", "bmido1", "" },
        { "Amido2", "OT", "RM", "Amido2", "bmido2", "" },
        { "velhit1", "OT", "R", "velhit1", "bvelhit1", "" },
        { "velhit2", "OT", "R", "velhit2", "bvelhit2", "" },
        { "velhit3", "OT", "R", "velhit3", "bvelhit3", "" },
        { "Atulb5", "OT", "R", "Atulb5", "bbro1", "" },
        { "noffa3", "OT", "R", "noffa3", "bnoffa3", "" },
        { "noffa5", "OT", "R", "noffa5", "bnoffa5", "" },
        { "noffa8", "OT", "R", "noffa8", "bnoffa8", "" },
        { "Adrom1", "OT", "R", "Adrom1", "dromisparrek", "" },
        { "Adrom2", "OT", "R", "Adrom2", "dromiembrel", "" },
        { "Adrom3", "OT", "R", "Adrom3", "BulletIce", "" },
        { "dhit1", "OT", "R", "dhit1", "bbro1", "" },
        { "dhit2", "OT", "R", "dhit2", "bbro2", "" },
        { "dhit3", "OT", "R", "dhit3", "bbro4", "" },
        { "dhit4", "OT", "R", "dhit4", "bbro4", "" },
        { "dhit5", "OT", "R", "dhit5", "bbro5", "" },
        { "vhit1", "OT", "R", "vhit1", "bvhit1", "" },
        { "vhit2", "OT", "R", "vhit2", "bvhit1", "" },
        { "vhit3", "OT", "R", "vhit3", "bvhit3", "" },
        { "k1", "OT", "R", "k1", "bk1", "" },
        { "k2", "OT", "R", "k2", "bk2", "" },
        { "k3", "OT", "R", "k3", "bk3", "" },
        { "k4", "OT", "R", "k4", "bk4", "" },
        { "k5", "OT", "R", "k5", "bk5", "" },
        { "PirsolJump", "OT", "R", "PirsolJump", "bkjump", "" },
        { "ja1", "OT", "R", "ja1", "bja1", "" },
        { "ja2", "OT", "R", "ja2", "bja2", "" },
        { "ja3", "OT", "R", "ja3", "bja3", "" },
        { "pell2", "OT", "R", "pell2", "bpell1", "" },
        { "pell3", "OT", "R", "pell3", "bpell2", "" },
        { "Asorbhit", "OT", "R", "Asorbhit", "bvelhit1", "" },
        { "Asorbhit2", "OT", "R", "Asorbhit2", "bvelhit2", "" },
        { "wenlhit", "OT", "R", "wenlhit", "bvelhit1", "" },
        { "wenlkick", "OT", "R", "wenlkick", "bvelhit2", "" },
        { "JumpOska", "", "T", "JumpOska", "", "" },
        { "Atulb2", "OT", "T", "Atulb2", "", "" },
        { "Atulb3", "OT", "T", "Atulb3", "", "" },
        { "Atulb4", "OT", "T", "Atulb4", "", "" },
        { "JumpA", "OT", "T", "JumpA", "", "" },
        { "Awenl6", "", "T", "Awenl6", "", "" },
    };

    /// <summary>
    /// Gives the probe only the trigger the test expects, or none when the row's trigger is empty.
    /// </summary>
    static MoveProbe Probe(string trigger) => new(triggers: trigger.Length > 0 ? [trigger] : []);

    [Theory]
    [MemberData(nameof(Rows))]
    public void EverySingleMoveCallCreatesOrReArmsWhatItsRowSays(string call, string args, string shape, string trigger, string slot, string spawn)
    {
        using var p = Probe(trigger);
        // "OT" stands for the owner followed by a team; any other row is sent with no arguments,
        // as JumpOska and Awenl6 are.
        object?[] a = args == "OT" ? [p.Me, "Merah"] : [];
        p.Send(call, a);

        // Rows with an empty trigger skip this check, so they do not prove that no trigger was
        // set.
        if (trigger.Length > 0) Assert.True(p.TriggerSet(trigger), $"{call} should set \"{trigger}\"");
        var made = p.Made();
        var rearmed = p.Rearmed();
        switch (shape)
        {
            case "L":
                // Exactly one projectile may appear, from the right slot and spawn point and
                // carrying the owner and team that were sent.
                var (mSlot, mSpawn, b) = Assert.Single(made);
                Assert.Equal((slot, spawn), (mSlot, mSpawn));
                Assert.Equal(p.Me, b.m_Owner);
                Assert.Equal("Merah", b.teamapapaku);
                Assert.True(b.diserang, "a human's launch is marked player-fired");
                Assert.Empty(rearmed);
                break;
            // Both shapes open one existing hitbox and create nothing. They differ only in the
            // player-fired mark: pkas1 sets it, velhit1 leaves it off.
            case "RM" or "R":
                Assert.Empty(made);
                Assert.Equal([slot], rearmed);
                Assert.Equal("Merah", p.Hitboxes[slot].teamapapaku);
                Assert.Equal(shape == "RM", p.Hitboxes[slot].diserang);
                break;
            // Trigger-only calls must leave projectiles and hitboxes alone.
            default:
                Assert.Empty(made);
                Assert.Empty(rearmed);
                break;
        }
    }

    [Fact]
    public void TheCallTableHoldsEightySevenCallsAndSeventeenSelectors()
    {
        // Pins the table sizes, so adding or dropping a call or a selector case has to be matched
        // here. The last number is the sum of the cases over the seventeen selectors.
        Assert.Equal(87, HandlerCalls.All.Count);
        Assert.Equal(17, SelectorCalls.All.Count);
        Assert.Equal(80, SelectorCalls.All.Sum(c => c.Cases!.Count));
    }

    [Theory]
    [InlineData(true, "bbro7", "spawndarro")]
    [InlineData(false, "bbro1", "spawnpontic")]
    public void TheFirstStickShotPicksItsTemplateByThisCopysForm(bool kastored, string slot, string spawn)
    {
        using var p = Probe("");
        // The form is not among the arguments, so it has to be written on the receiving fighter
        // before the call.
        p.World.In(() => { p.Pc.WriteFlag("kastored", kastored); return 0; });
        p.Send("Akas1meluncur", p.Me, "None");
        var made = Assert.Single(p.Made());
        Assert.Equal((slot, spawn), (made.Slot, made.Spawn));
    }

    /// <summary>
    /// The pack changes the slot, and for Awenl1 the spawn point as well. For pelltpro only the
    /// paid case is listed, because without the pack it launches nothing.
    /// </summary>
    [Theory]
    [InlineData("Awenl1", true, "BulletIcePro", "jesk2spawn")]
    [InlineData("Awenl1", false, "BulletIce", "spawned4")]
    [InlineData("apiwenl", true, "apiwenlrokPro", "spawnarca")]
    [InlineData("apiwenl", false, "apiwenlrok", "spawnarca")]
    [InlineData("Awenl3", true, "IceDanApiPro", "spawnpontic")]
    [InlineData("Awenl3", false, "IceDanApi", "spawnpontic")]
    [InlineData("Awenl4", true, "firetwowPro", "firetwo")]
    [InlineData("Awenl4", false, "firetwow", "firetwo")]
    [InlineData("Awenl5", true, "icespawnPro", "BulletSpawnPosition")]
    [InlineData("Awenl5", false, "icespawn", "BulletSpawnPosition")]
    [InlineData("pelltpro", true, "apiwenlrok", "spawnpontic")]
    public void ProPackVariantsFollowTheArgumentNotTheReceiversFlag(string call, bool pro, string slot, string spawn)
    {
        using var p = Probe("");
        // The receiving copy's own flag says the opposite of the argument.
        p.Pc.propack = !pro;
        // If the handler read the fighter's flag, Awenl1 sent with true would give BulletIce at
        // spawned4 and not BulletIcePro at jesk2spawn.
        p.Send(call, p.Me, pro, "Biru");
        var made = Assert.Single(p.Made());
        Assert.Equal((slot, spawn), (made.Slot, made.Spawn));
        Assert.Equal("Biru", made.Bullet.teamapapaku);
    }

    [Theory]
    [InlineData("Awenl1", 0, true, "BulletIcePro", "jesk2spawn")]
    [InlineData("Awenl1", 0, false, "BulletIce", "spawned4")]
    [InlineData("pemmickrpc", 4, false, "bkashit3", "spawnpontic")]
    [InlineData("drohitbrapa", 9, false, "", "")]
    public void AMoveFiredByNameTakesTheFightersOwnTeamAndPack(string call, int n, bool pro, string slot, string spawn)
    {
        using var p = Probe("");
        p.Pc.akujaditeamapayah = "Biru";
        p.Pc.propack = pro;
        // FireMove gets only a name and a number, so team, pack and owner have to come from the
        // fighter, which is why they are set first.
        p.World.In(() => { p.Pc.FireMove(call, n); return 0; });
        var made = p.Made();
        // An empty slot marks a number that launches nothing, here drohitbrapa with 9; the check
        // for a single projectile would fail on it.
        if (slot.Length == 0) { Assert.Empty(made); return; }
        var m = Assert.Single(made);
        Assert.Equal((slot, spawn, "Biru"), (m.Slot, m.Spawn, m.Bullet.teamapapaku));
        Assert.Equal(p.Me, m.Bullet.m_Owner);
    }

    [Fact]
    public void TheProOnlyShotWithoutThePackMakesNothing()
    {
        using var p = Probe("");
        // The pack argument is false, and this call has no ordinary variant to fall back on.
        p.Send("pelltpro", p.Me, false, "None");
        Assert.Empty(p.Made());
    }

    [Theory]
    [InlineData("tarnmeluncur", new[] { "qrv", "qrv3" }, new[] { "bbro1@spawnpontic", "bbro6@spawned4" })]
    [InlineData("tarnmeluncur", new[] { "qrv2", "meq" }, new[] { "bbro5@spawnarca", "bqil4@spawned4" })]
    [InlineData("tarnmeluncurdua", new[] { "qrv", "qrv2", "qrvg" }, new[] { "bbro2@spawnarca", "bbro3@spawnarca", "bbro4@spawnarca" })]
    [InlineData("tarnmeluncur", new string[0], new string[0])]
    public void AStageShotLaunchesOnceForEverySetStageFlagInTableOrder(string call, string[] flags, string[] expected)
    {
        using var p = Probe("");
        p.World.In(() =>
        {
            // Writes all eight flags, the false ones too, so a flag the fighter already had cannot
            // add a shot of its own.
            foreach (var f in new[] { "qrv", "qrv2", "qrv3", "qrv4", "qrvg", "qrvb", "eq", "meq" }) p.Pc.WriteFlag(f, flags.Contains(f));
            return 0;
        });
        // One call can launch several projectiles: with qrv and qrv3 set, tarnmeluncur gives bbro1
        // at spawnpontic and then bbro6 at spawned4.
        p.Send(call, p.Me, "None");
        // Objects are listed in creation order.
        Assert.Equal(expected, p.Made().Select(m => m.Slot + "@" + m.Spawn));
    }

    [Theory]
    [InlineData(-1f, -3f)]
    [InlineData(0.5f, 1.5f)]
    public void TheCastersScaleGivesTheDirectionSpeedAndWidth(float scaleX, float velocityX)
    {
        using var p = Probe("");
        // Only X changes, since its sign is the facing and its size scales the shot.
        p.World.In(() => { var s = p.Pc.Transform.LocalScale; p.Pc.Transform.LocalScale = new(scaleX, s.Y, s.Z); return 0; });
        p.Send("Akas3meluncur", p.Me, "None");
        var b = Assert.Single(p.Made()).Bullet;
        p.World.In(() =>
        {
            // The speed is three times the scale: -1 gives -3 and 0.5 gives 1.5. The last argument
            // is the number of decimal places compared.
            Assert.Equal(velocityX, b.m_Body!.Velocity.X, 3);
            Assert.Equal(scaleX, b.Transform.LocalScale.X, 3);
            return 0;
        });
    }

    [Fact]
    public void ABotsLaunchAndReArmCarryTheBotMarksAndNoPlayerMark()
    {
        using var p = Probe("");
        // The bot flag and the displayed name must be in place before the calls, since the marks
        // are taken from them.
        p.World.In(() => { p.Pc.iniai = true; p.Pc.PlayerName!.Content = "Quindle"; return 0; });
        p.Send("Akas3meluncur", p.Me, "None");
        p.Send("velhit1", p.Me, "None");
        var shot = Assert.Single(p.Made()).Bullet;
        // One newly made projectile and one hitbox that the fighter keeps go through the same
        // checks, so launching and re-arming must mark a bot alike.
        foreach (var b in new[] { shot, p.Hitboxes["bvelhit1"] })
        {
            Assert.True(b.akuai);
            Assert.Equal("Quindle", b.siapaaku);
            Assert.False(b.diserang);
        }
    }

    [Theory]
    [InlineData(29, "Teleport")]
    [InlineData(1, "AQil1")]
    [InlineData(22, "Apemmi2")]
    [InlineData(34, "rhavoped6")]
    [InlineData(40, "khit1")]
    [InlineData(47, "Avelmo5")]
    public void TriggerReplaysSetTheTriggerOfTheirNumber(int n, string trigger)
    {
        using var p = Probe(trigger);
        p.Send("SPRITESAJA", n);
        Assert.True(p.TriggerSet(trigger));
        // A replay only animates; the projectile of the move has to come from a call of its own.
        Assert.Empty(p.Made());
    }

    /// <summary>
    /// The numbers lie just outside the rows: 0 and 48 around SPRITESAJA, whose 47 is tested above,
    /// and 4 after the three of Abtarnsprite.
    /// </summary>
    [Theory]
    [InlineData("SPRITESAJA", 0)]
    [InlineData("SPRITESAJA", 48)]
    [InlineData("Abtarnsprite", 4)]
    public void AReplayNumberWithoutARowChangesNothingAndIsLoggedOnce(string call, int n)
    {
        using var p = Probe("Teleport");
        p.Send(call, n);
        Assert.False(p.TriggerSet("Teleport"));
        // The name is searched for in quotes, so only a warning about this very call counts.
        Assert.Equal(1, p.Warnings($"'{call}'"));
    }

    [Theory]
    [InlineData(1, "Abtarn1")]
    [InlineData(3, "Abtarn3")]
    public void TheBlackFormReplaysItsThreeTriggers(int n, string trigger)
    {
        using var p = Probe(trigger);
        p.Send("Abtarnsprite", n);
        Assert.True(p.TriggerSet(trigger));
    }

    [Fact]
    public void TheBlastShotPlaysItsSoundOnTheSender()
    {
        using var p = Probe("");
        p.Send("Asorb5meluncur", p.Me, "None");
        // The sound is looked for one frame after the call, not at once.
        p.World.Frames(1);
        Assert.True(p.World.Audio.WasPlayed("explodebig"));
    }

    [Fact]
    public void TheSmallBlastIsAnUntouchedCopyAtItsSpawnPoint()
    {
        using var p = Probe("");
        // Called directly on the fighter, not sent as a move, so there is no owner or team to pass
        // on.
        p.World.In(() => { p.Pc.spawnledakankecil(); return 0; });
        var (slot, spawn, b) = Assert.Single(p.Made());
        Assert.Equal(("bsorrjump", "spawned4"), (slot, spawn));
        // An unset owner and mark show that the copy was placed without being launched.
        Assert.Null(b.m_Owner);
        Assert.False(b.diserang);
    }

    [Theory]
    [InlineData("wrong count", 1)]
    [InlineData("wrong types", 2)]
    [InlineData("no owner", 3)]
    public void ABadMoveCallCreatesNothingAndIsLoggedOnce(string what, int form)
    {
        using var p = Probe("");
        // Form 1 leaves out the team, form 2 swaps owner and team, and form 3 has the right shape
        // but a null owner. The text in what only labels a failure.
        object?[] args = form switch
        {
            1 => [p.Me],
            2 => ["Merah", p.Me],
            _ => [null, "Merah"],
        };
        // Cleared after the probe is built, so the count below covers this call alone.
        p.World.Engine.Log.Clear();
        p.Send("Akas3meluncur", args);
        Assert.True(p.Made().Count == 0, what);
        Assert.Equal(1, p.Warnings("Akas3meluncur"));
    }
}
