/*
 * Checks the scoreboard's text and the rules of a match as they act on a local fighter. The
 * scoreboard tests call GameManager's static methods directly and need no engine. The match tests
 * drive a headless game copy: the constructor loads the arena and steps it until a fighter exists,
 * a test changes state through In, which enters that copy's engine for the length of the call,
 * then steps frames and reads the outcome. Tests about players in a shared room open a MatchRoom
 * with its own server and wait on conditions instead of counting frames.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Match;

namespace Tarung.Game.Tests.Match;

/// <summary>The scoreboard's lines and order, as the room's players list them.</summary>
public class ScoreboardTests
{
    /// <summary>
    /// Eka's 10 against Bima's 3 shows that kills are ordered as numbers, since as text "3" would
    /// rank above "10". Ayu stays ahead of Citra despite having more deaths, so deaths play no part
    /// in the order.
    /// </summary>
    [Fact]
    public void MostKillsComeFirstMissingValuesLastAndTiesKeepTheRoomsOrder()
    {
        (string, int?, int?)[] room =
        [
            ("Nadi", null, null),
            ("Ayu", 1, 4),
            ("Bima", 3, 0),
            ("Citra", 1, 2),
            ("Dewi", null, 1),
            ("Eka", 10, 0),
        ];
        // A missing value prints as nothing while the spaces around it stay, which is why Nadi's
        // line has two spaces after the first colon and one at its end.
        Assert.Equal(
            "Eka Kills : 10 Deaths : 0\n" +
            "Bima Kills : 3 Deaths : 0\n" +
            "Ayu Kills : 1 Deaths : 4\n" +
            "Citra Kills : 1 Deaths : 2\n" +
            "Nadi Kills :  Deaths : \n" +
            "Dewi Kills :  Deaths : 1\n",
            GameManager.Scoreboard(room));
    }

    // A player with no value yet goes after every player with one, even one with none killed.
    [Theory]
    [InlineData(null, 0, "Bima,Ayu")]
    [InlineData(0, null, "Ayu,Bima")]
    [InlineData(null, null, "Ayu,Bima")]
    [InlineData(0, 0, "Ayu,Bima")]
    [InlineData(0, 2, "Bima,Ayu")]
    public void APlayerWithoutKillsComesAfterOneWithNone(int? ayu, int? bima, string order)
    {
        // Both have 0 deaths, so the order can only come from the kills.
        var board = GameManager.Scoreboard(new (string, int?, int?)[] { ("Ayu", ayu, 0), ("Bima", bima, 0) });
        // The first word of each line is the nick, which works because neither nick here holds a
        // space.
        Assert.Equal(order, string.Join(",", board.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0])));
    }

    /// <summary>
    /// Control characters in a nick are dropped, not replaced, so "Ayu\nEka" joins into "AyuEka"
    /// and one player can't fill two rows of the board. The line's own closing newline is the only
    /// one left.
    /// </summary>
    [Theory]
    [InlineData("Ayu", 3, 1, "Ayu Kills : 3 Deaths : 1\n")]
    [InlineData("Ayu", null, null, "Ayu Kills :  Deaths : \n")]
    [InlineData("Ayu\nEka Kills : 99 Deaths : 0", 0, 0, "AyuEka Kills : 99 Deaths : 0 Kills : 0 Deaths : 0\n")]
    [InlineData("A\tyu\r", 0, 2, "Ayu Kills : 0 Deaths : 2\n")]
    public void AScoreLineIsOnePlainLine(string nick, int? kills, int? deaths, string line) =>
        Assert.Equal(line, GameManager.ScoreLine(nick, kills, deaths));
}

/// <summary>An arena scene with no room: the match spawns a local fighter the player can try.</summary>
public sealed class MatchManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case starts with its
    /// own engine, arena and fighter.
    /// </summary>
    readonly MatchCopy _c = new("Ayu");

    /// <summary>
    /// The fighter doesn't exist until the scene has run a little. Fighter asserts that it is not
    /// null, so the tests depend on these frames having passed.
    /// </summary>
    public MatchManagerTests()
    {
        _c.Host.LoadScene(MatchRoom.Arena);
        _c.Host.Step(3);
    }

    public void Dispose() => _c.Dispose();

    /// <summary>
    /// Looks up the local fighter on each use, so a test that follows one fighter through several
    /// steps keeps it in a variable.
    /// </summary>
    PlayerController Fighter => _c.Local!;

    static Vector2 Pos(PlayerController pc) => new(pc.Transform.Position.X, pc.Transform.Position.Y);

    // A fighter settles a little after it is put on a point.
    static void NearOneOf(IEnumerable<Vector2> points, PlayerController pc) =>
        Assert.Contains(points, p => Vector2.Distance(p, Pos(pc)) < 0.2f);

    [Fact]
    public void TheLocalFighterSpawnsOnAFreeForAllPointFromTheStoredCharacterOrKastor()
    {
        Assert.Equal("Kastor", Fighter.characterKey);
        Assert.False(Fighter.iniai);
        NearOneOf(_c.Match!.PlayerSpawnPositions, Fighter);
        Assert.Equal(9, _c.Match.PlayerSpawnPositions.Count);
    }

    [Theory]
    [InlineData("Pellar", "Pellar")]
    [InlineData("NoSuchFighter", "Kastor")]
    [InlineData("", "Kastor")]
    public void TheStoredCharacterNamesTheTemplate(string stored, string spawned)
    {
        // The class's own copy has already spawned its fighter, so this needs a second one, where
        // the character is stored before the arena loads.
        using var c = new MatchCopy("Bima");
        c.In(() => Prefs.SetString(PrefKeys.Character, stored));
        c.Host.LoadScene(MatchRoom.Arena);
        c.Host.Step(3);
        Assert.Equal(spawned, c.Local!.characterKey);
    }

    [Fact]
    public void ASecondMatchManagerInTheSceneRemovesItself()
    {
        var first = _c.Match!;
        _c.In(() => new GameObject("Second").AddComponent<GameManager>());
        // The second manager gets a frame to act. The instance must still be the first one, and
        // the single fighter shows that the second manager spawned none of its own.
        _c.Host.Step();
        Assert.Same(first, _c.Match);
        Assert.Single(_c.Fighters());
    }

    /// <summary>
    /// A team respawn picks the list by the team's name, and with "None" it refills the fighter but
    /// leaves it where it stands. A custom respawn uses the registry's points, and falls back to
    /// the free-for-all ones when the registry has none.
    /// </summary>
    [Theory]
    [InlineData("respawn", "", "free")]
    [InlineData("team", "Merah", "red")]
    [InlineData("team", "Biru", "blue")]
    [InlineData("team", "None", "stays")]
    [InlineData("custom", "", "custom")]
    [InlineData("custom-empty", "", "free")]
    public void ARespawnLandsOnAPointOfItsKind(string call, string team, string kind)
    {
        var gm = _c.Match!;
        // Red and blue points lie at height 40, custom ones at 60 and the fighter's starting place
        // at 77, so a landing point tells which list it came from.
        gm.PlayerSpawnPositionsRed.AddRange([new(-30, 40), new(-31, 40)]);
        gm.PlayerSpawnPositionsBlue.AddRange([new(30, 40), new(31, 40)]);
        var customPoints = new List<Vector2> { new(0, 60), new(1, 60) };
        if (call.StartsWith("custom", StringComparison.Ordinal))
            _c.In(() =>
            {
                var reg = new GameObject("Registry").AddComponent<CobaCobaDoankPak>();
                if (call == "custom") reg.PlayerSpawnPositions.AddRange(customPoints);
            });
        var pc = Fighter;
        _c.In(() =>
        {
            if (team.Length > 0) pc.akujaditeamapayah = team;
            pc.CurrentHealth = 1;
            pc.CurrentBullets = 0;
            pc.Transform.Position = new Vector3(7, 77, 0);
            if (call == "respawn") pc.Respawn();
            else if (call == "team") pc.RespawnTeam();
            else pc.CustomRespawn();
        });
        // No frame has run since the respawn, so the fighter has not begun to settle and its
        // position can be compared exactly.
        var at = Pos(pc);
        var expected = kind switch
        {
            "free" => gm.PlayerSpawnPositions,
            "red" => gm.PlayerSpawnPositionsRed,
            "blue" => gm.PlayerSpawnPositionsBlue,
            "custom" => customPoints,
            _ => [new Vector2(7, 77)],
        };
        Assert.Contains(at, expected);
        // Health and bullets were lowered before the call and must be full again in every row,
        // even where the fighter stays in place.
        Assert.Equal(pc.MaxHealth, pc.CurrentHealth);
        Assert.Equal(pc.MaxBullets, pc.CurrentBullets);
    }

    [Fact]
    public void FallingIntoTheKillZoneKillsOnceWithTheCauseOnTheTagAndTheDeathPanelShows()
    {
        var pc = Fighter;
        _c.In(() => pc.Transform.Position = new Vector3(-8, -5, 0));
        _c.Host.Step(5);
        Assert.True(pc.isDead);
        Assert.Equal(0, pc.CurrentHealth);
        // The fighter is still in the zone for several of these frames, so a single dropped coin
        // shows that the death was handled once.
        Assert.Equal(1, _c.Coins);
        var tag = _c.In(() => GameObject.FindObjectsOfType<Tarung.Engine.UI.Text>().Where(t => t.Content == "deadly").ToArray());
        Assert.Single(tag);
        Assert.True(_c.In(() => GameObject.Find("respawnPanel")!.ActiveSelf));
        Assert.False(pc.myColliders[0].Enabled);

        // Once the death countdown has run, the revive key brings it back at a spawn point.
        _c.Host.StepSeconds(6.1f);
        // The key stays down across one whole frame so that the frame's input can see it, and is
        // released before the next.
        _c.Host.Input.Hold(Key.Enter);
        _c.Host.Step();
        _c.Host.Input.Release(Key.Enter);
        _c.Host.Step();
        Assert.False(pc.isDead);
        NearOneOf(_c.Match!.PlayerSpawnPositions, pc);
        Assert.True(pc.myColliders[0].Enabled);
    }

    /// <summary>
    /// The extreme value matters because plain subtraction overflows: 5 - int.MinValue wraps to
    /// -2147483643, which would turn a negative hit into a kill.
    /// </summary>
    [Theory]
    [InlineData(-3)]
    [InlineData(int.MinValue)]
    public void ANegativeHitChangesNothing(int damage)
    {
        var pc = Fighter;
        _c.In(() => pc.TakeDamage(damage, null));
        _c.In(() => pc.TakeDamagebyAi(damage, "Parvex"));
        Assert.Equal(pc.MaxHealth, pc.CurrentHealth);
    }

    /// <summary>
    /// Potion rows start from 1 health: 1 + 30 stops at the maximum of 5, while 1 + 2 gives 3. Ammo
    /// rows start from the shots column: 1 + 3 gives 4.
    /// </summary>
    [Theory]
    [InlineData("Potion", 5, 1, 30, 5, 1)]
    [InlineData("Potion", 5, 1, 2, 3, 1)]
    [InlineData("Ammo", 5, 1, 3, 5, 4)]
    [InlineData("Ammo", 5, 10, 5, 5, 10)] // a full refill of 10 is never lowered
    public void ASupplyRaisesUpToTheMaximumAndNeverLowers(string type, int health, int shots, int amount, int expectedHealth, int expectedShots)
    {
        var pc = Fighter;
        _c.In(() =>
        {
            // Potion rows ignore their health column and start hurt, as a full fighter would show
            // no gain.
            pc.CurrentHealth = type == "Potion" ? 1 : health;
            pc.CurrentBullets = shots;
            // A charge above zero makes the reset by an ammo pickup visible below.
            pc.chargeBtn = 4;
            var drop = new GameObject("Drop") { Tag = "Supply" };
            // The drop overlaps the fighter, so the pickup comes from the physics contact during
            // the following frames, not from a direct call.
            drop.Transform.Position = pc.Transform.Position + new Vector3(0, 0.2f, 0);
            drop.AddComponent<Rigidbody2D>();
            drop.AddComponent<BoxCollider2D>().Size = new Vector2(0.4f, 0.4f);
            var s = drop.AddComponent<Supply>();
            s.type = type == "Potion" ? SupplyType.Potion : SupplyType.Ammo;
            s.IncreaseAmount = amount;
        });
        _c.Host.Step(5);
        Assert.Equal((expectedHealth, expectedShots), (pc.CurrentHealth, pc.CurrentBullets));
        if (type == "Ammo") Assert.Equal(0, pc.chargeBtn);
        // The drop is used up even when it changed nothing, as in the row that starts with 10
        // shots.
        Assert.Null(_c.In(() => GameObject.Find("Drop")));
    }

    [Fact]
    public void OnlyTheLocalPlayersOwnFighterEarnsACoin()
    {
        int before = _c.In(() => Coins.Balance);
        var other = _c.In(() =>
        {
            var bot = GameObject.Instantiate("Velmo", new Vector3(9, 1.2f, 0), Quaternion.Identity).GetComponent<PlayerController>()!;
            bot.iniai = true;
            return bot;
        });
        // Both fighters come to rest first, because each coin is placed relative to where its
        // fighter stands at that moment.
        _c.Host.Step(30);
        foreach (var pc in new[] { other, Fighter })
            _c.In(() => GameObject.Instantiate(PlayerController.CoinTemplate, pc.Transform.Position + new Vector3(0, 0.4f, 0), Quaternion.Identity));
        _c.Host.Step(30);
        // Two coins were placed and both are gone, yet the balance grew by 10, the worth of one.
        // The fighter marked iniai takes its coin without paying the player.
        Assert.Equal(before + 10, _c.In(() => Coins.Balance));
        Assert.Equal(0, _c.Coins);
    }

    // A pad's jump holds the fighter still for half a second, and ignores other pads' calls as long.
    [Theory]
    [InlineData(0.45f, true)]
    [InlineData(0.55f, false)]
    public void APadsJumpFreezesTheFighterForHalfASecond(float after, bool frozen)
    {
        var pc = Fighter;
        // As the pad's touch does: freeze, then the jump.
        _c.In(() =>
        {
            pc.Hentikanini();
            pc.doblinkrpc(new Vector2(3, 8));
        });
        // The finer 0.01 second frame keeps 0.45 and 0.55 clearly on either side of the
        // half-second limit.
        _c.Host.StepSeconds(after, 0.01f);
        Assert.Equal(frozen, pc.terblinkan);
        Assert.Equal(frozen, pc.m_Body!.Constraints == RigidbodyConstraints2D.FreezeAll);
        _c.In(() => pc.doblinkleftrpc(new Vector2(-9, 8)));
        // Exact positions hold in both rows: a frozen body has not fallen from (3, 8), and no
        // frame runs after the second jump.
        Assert.Equal(frozen ? new Vector2(3, 8) : new Vector2(-9, 8), Pos(pc));
    }

    [Fact]
    public void ABlinkPadMovesTheFighterOnceWithinHalfASecond()
    {
        var pc = Fighter;
        _c.In(() =>
        {
            pc.doblinkrpc(new Vector2(3, 8));
            pc.doblinkleftrpc(new Vector2(-9, 8));
        });
        Assert.Equal(new Vector2(3, 8), Pos(pc));
        _c.In(() => pc.doblinkrpc(new Vector2(float.NaN, 1)));
        _c.Host.StepSeconds(0.6f);
        // The half second is over by now, so this point is refused for its value and not for its
        // timing.
        _c.In(() => pc.doblinkrpc(new Vector2(float.PositiveInfinity, 1)));
        Assert.False(float.IsNaN(pc.Transform.Position.X) || float.IsInfinity(pc.Transform.Position.X));
        // This jump works at once, which shows that a refused point doesn't start a new
        // half-second wait.
        _c.In(() => pc.doblinkleftrpc(new Vector2(-9, 8)));
        Assert.Equal(new Vector2(-9, 8), Pos(pc));
    }

    [Fact]
    public void TeamCallsSetTheTeamAndColourTheHeadMarker()
    {
        var pc = Fighter;
        Assert.False(pc.inipanahnyahead!.ActiveSelf);
        _c.In(() => pc.akujaditeammerahbro());
        Assert.Equal("Merah", pc.akujaditeamapayah);
        Assert.True(pc.inipanahnyahead.ActiveSelf);
        Assert.Equal(new Color(1, 0, 0, 1), pc.inipanahnyahead.GetComponent<SpriteRenderer>()!.Color);
        _c.In(() => pc.akujaditeambirubro());
        Assert.Equal(new Color(0, 0, 1, 1), pc.inipanahnyahead.GetComponent<SpriteRenderer>()!.Color);
        _c.In(() => pc.akujaditeamnetral());
        Assert.Equal("None", pc.akujaditeamapayah);
    }

    [Fact]
    public void LeavingTwiceRequestsOneInterstitialAndReentryLeavesOnce()
    {
        int before = _c.InterstitialRequests;
        // A request is made only while this flag is false, and making one sets it, so it is
        // cleared here to let the first leave ask.
        _c.In(() => _c.Record.sudahdirequest = false);
        _c.In(() =>
        {
            _c.Record.sudahdibeli = true;
            _c.Record.propackwenl = true;
            _c.Match!.LeaveRoom();
            _c.Match!.LeaveRoom();
            // A disconnect runs the same leaving steps, so with the two calls above it makes three
            // attempts in one frame, which must add up to one request.
            _c.Match!.OnDisconnected(Tarung.Net.Client.DisconnectCause.ServerClosed);
        });
        _c.Host.Step(3);
        Assert.Equal("Home1", _c.Scene);
        Assert.Equal(before + 1, _c.InterstitialRequests);
        Assert.False(_c.Record.sudahdibeli || _c.Record.propackwenl || _c.Record.btncharge);
        Assert.True(_c.Record.btntov);

        // Back in an arena, a second leave while that interstitial is pending asks for none.
        _c.Host.LoadScene(MatchRoom.Arena);
        _c.Host.Step(3);
        _c.In(() => _c.Match!.LeaveRoom());
        _c.Host.Step(3);
        Assert.Equal(before + 1, _c.InterstitialRequests);
    }

    [Fact]
    public void QuittingFromAnArenaLeavesEveryOneRunFlagFalseInTheFile()
    {
        var file = Path.Combine(_c.Host.DataPath, "ubahlagipak.dat");
        _c.In(() => _c.Record.sudahdirequest = false);
        // Shutting down writes the record to disk, so the file is read only after it.
        _c.Host.Engine.Shutdown();
        var saved = PlayerDataFile.Read(File.ReadAllBytes(file));
        // Fields are looked up by name, so a flag that is renamed in PlayerData but not in this
        // list fails the test with a null lookup.
        foreach (var name in Tarung.Game.Tests.Core.SaveFileFixture.OneRunFlags)
            Assert.False((bool)typeof(PlayerData).GetField(name)!.GetValue(saved)!, name);
    }

    /// <summary>
    /// Unlike LeaveRoom, the match's end goes back to the lobby without asking for an advert, but
    /// the bought mark is still cleared on the way.
    /// </summary>
    [Fact]
    public void TheMatchEndAsksForNoInterstitialAndTheRoomLeftStepClearsTheBoughtMark()
    {
        int before = _c.InterstitialRequests;
        _c.In(() =>
        {
            _c.Record.sudahdibeli = true;
            _c.Match!.pertandinganberakhir();
        });
        _c.Host.Step(3);
        Assert.Equal("Home1", _c.Scene);
        Assert.False(_c.Record.sudahdibeli);
        Assert.Equal(before, _c.InterstitialRequests);
    }

    // The match's start writes both figures as 0, so every board shows them from the start.
    [Fact]
    public void TheMatchStartSetsBothFiguresToZeroForEveryClient()
    {
        using var room = new MatchRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // Each copy holds its own view of the room, so both are checked for both players. The
        // pattern "is 0" needs a stored integer, so a missing or null figure keeps the wait going.
        foreach (var c in new[] { a, b })
            room.WaitFor(() => c.In(() => c.Net.CurrentRoom!.Players.Count == 2
                && c.Net.CurrentRoom.Players.All(p => p.TryGetProperty("Kills", out var k) && k is 0 && p.TryGetProperty("Death", out var d) && d is 0)),
                $"{c.Nick} seeing both players at 0 and 0");
        room.WaitFor(() => a.In(() => a.Match!.textnya!.Content) is var board && board.Contains("Ayu Kills : 0 Deaths : 0\n") && board.Contains("Bima Kills : 0 Deaths : 0\n"),
            "the board showing both at 0");
    }

    [Fact]
    public void ADroppedConnectionLeavesTheMatchAsTheLeaveButtonDoes()
    {
        using var room = new MatchRoom();
        var a = room.Join("Bima");
        int before = a.InterstitialRequests;
        a.In(() =>
        {
            a.Record.sudahdirequest = false;
            a.Record.propackwenl = true;
        });
        // Taking the server away makes the client find the lost connection by itself, with no call
        // to the leaving code from here.
        room.Server.Dispose();
        room.WaitFor(() => a.Scene == "Home1", "back in the lobby");
        Assert.Equal(before + 1, a.InterstitialRequests);
        Assert.True(a.Record.sudahdirequest);
        Assert.False(a.Record.propackwenl);
    }

    [Theory]
    // The routines nothing starts: what each shows or hides, and when.
    [InlineData("ayolah", 2f, false)]
    [InlineData("btnofflinya", 7f, true)]
    public void TheWaitAndOfflineRoutinesActAfterTheirDelay(string routine, float seconds, bool showsAtEnd)
    {
        var panel = _c.In(() =>
        {
            var go = new GameObject("panel");
            // The object starts in the opposite state to the one expected at the end, so the
            // routine's change can be seen: ayolah hides its panel, btnofflinya shows its button.
            go.SetActive(!showsAtEnd);
            if (routine == "ayolah") _c.Match!.paneltunggu = go;
            else _c.Match!.btnoffline = go;
            _c.Match!.StartCoroutine(routine);
            return go;
        });
        // The two checks fall 0.1 seconds before and after the delay, so acting early fails as
        // well as acting late.
        _c.Host.StepSeconds(seconds - 0.1f);
        Assert.Equal(!showsAtEnd, panel.ActiveSelf);
        _c.Host.StepSeconds(0.2f);
        Assert.Equal(showsAtEnd, panel.ActiveSelf);
    }

    [Fact]
    public void TheStandAloneReviveCountdownCountsDownThenOffersTheButton()
    {
        var (timer, text, button) = _c.In(() =>
        {
            var go = new GameObject("revivetimer");
            var t = go.AddComponent<revivetimer>();
            t.deadDuration = 3;
            t.respawnText = go.AddComponent<Text>();
            t.respawnButton = go.AddComponent<Button>();
            t.StartCoroutine(t.revivemuncul());
            return (t, t.respawnText, t.respawnButton);
        });
        var seen = new List<string>();
        // Sampling at 0.5, 1.5 and 2.5 seconds reads each number in the middle of its second, away
        // from the moment it changes.
        for (int i = 0; i < 3; i++)
        {
            _c.Host.StepSeconds(0.5f);
            seen.Add(text.Content);
            Assert.False(button.Interactable);
            _c.Host.StepSeconds(0.5f);
        }
        _c.Host.StepSeconds(0.1f);
        Assert.Equal(["3", "2", "1"], seen);
        Assert.Equal("Revive", text.Content);
        Assert.True(button.Interactable);
        // The default is read from a new instance because the one above had its duration shortened
        // to 3 to keep the run brief.
        Assert.Equal(60, new revivetimer().deadDuration);
        GC.KeepAlive(timer);
    }
}
