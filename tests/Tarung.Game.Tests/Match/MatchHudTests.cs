/*
 * Plays the match HUD through HudWorld on a simulated clock and checks what the player sees at
 * given moments. Arena loads a scene and returns its UIManager; the test then starts a sequence by
 * a death, a key tap or a direct call, moves the clock with Seconds and reads texts, panels, coins
 * and the kept record. Times therefore add up within a test, and most readings fall between two
 * ticks. ProPackMenuTests covers the purchase requested ahead of a match, which stores a flag and
 * takes no coins, and ProPackRoomTests checks with two clients who pays for it.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Arena;
using Tarung.Game.Core;
using Tarung.Game.Match;
using static Tarung.Game.Tests.Match.HudWorld;

namespace Tarung.Game.Tests.Match;

/// <summary>The match HUD of the real arena scenes: death and revive, the end sequences, the pro pack.</summary>
public sealed class MatchHudTests : IDisposable
{
    readonly HudWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The numbers shown half a second into each second after the start.</summary>
    List<string> Sample(Func<string> read, int seconds)
    {
        // Reading half a second after each tick keeps clear of the moment the number changes. The
        // clock moves on by half a second more than the count: six readings fall at 0.5 to 5.5 and
        // the method returns at 6.5.
        var seen = new List<string>();
        _w.Seconds(0.5f);
        for (int i = 0; i < seconds; i++)
        {
            seen.Add(read());
            _w.Seconds(1f);
        }
        return seen;
    }

    // ---- death and revive ----

    [Theory]
    [InlineData(false, false, new[] { "6", "5", "4", "3", "2", "1" }, "Revive", true, true, true)]
    [InlineData(true, false, new[] { "5", "4", "3", "2", "1" }, "1", false, true, false)]
    [InlineData(true, true, new[] { "5", "4", "3", "2", "1" }, "", true, false, false)]
    public void TheDeathPanelCountsDownThenOffersTheReviveOrCloses(bool autorevive, bool matchOver, string[] numbers,
        string endText, bool panelAfter, bool captionAfter, bool buttonAfter)
    {
        // The flag is set before the HUD's first frame, as a scene's own setting would be.
        var hud = _w.Arena(before: h => h.autorevive = autorevive);
        // Marks the match as decided before the death, so the countdown ends with no revive on
        // offer.
        if (matchOver) hud.matidankalah = true;
        _w.Kill();
        Assert.True(hud.respawnPanel!.ActiveSelf);
        Assert.False(hud.controlPanel!.ActiveSelf);
        Assert.False(hud.respawnButton!.Interactable);

        // Six readings leave the clock at 6.5 seconds and five at 5.5, so the states below are
        // those just after the countdown's end.
        Assert.Equal(numbers, Sample(() => Shown(hud.respawnText), numbers.Length));
        Assert.Equal(panelAfter, hud.respawnPanel.ActiveSelf);
        // The text matters only while the panel is still open; a closed panel keeps whatever it
        // showed last.
        if (panelAfter) Assert.Equal(endText, Shown(hud.respawnText));
        Assert.Equal(captionAfter, hud.textrevive!.ActiveSelf);
        Assert.Equal(buttonAfter, hud.respawnButton.Interactable);
    }

    [Fact]
    public void TheDeathShowsTheLoadedInterstitialAndTheScoreLine()
    {
        var hud = _w.Arena();
        // An interstitial can be shown only once loaded; the next test leaves this step out.
        _w.Interstitial.CompleteLoad();
        _w.Record.sudahdirequest = true;
        _w.Kill();
        Assert.Equal(1, _w.Interstitial.ShowCount);
        // Showing the ad uses up the request, so the mark is cleared.
        Assert.False(_w.Record.sudahdirequest);
        var line = _w.In(() => GameManager.Instance!.textdie!.Content);
        // The score line starts with the nickname as LobbyText.Clean returns it for a limit of 16,
        // not with the raw name.
        Assert.StartsWith(_w.In(() => Tarung.Game.Lobby.LobbyText.Clean(_w.Fighter.m_Player!.NickName, 16)), line);
        Assert.Contains("Deaths :", line);
    }

    [Fact]
    public void ADeathWithoutALoadedInterstitialKeepsTheRequestStanding()
    {
        _w.Arena();
        _w.Record.sudahdirequest = true;
        _w.Kill();
        Assert.Equal(0, _w.Interstitial.ShowCount);
        Assert.True(_w.Host.LogContains("Interstitial is not ready yet"));
        // The ad still loading stays the one the next leave shows.
        Assert.True(_w.Record.sudahdirequest);
    }

    [Fact]
    public void EnterRevivesOnlyOnceTheCountdownHasEnded()
    {
        var hud = _w.Arena();
        _w.Kill();
        int ads = _w.Ads.Interstitials.Count;
        // Three seconds in, the countdown still runs and Enter must do nothing.
        _w.Seconds(3f);
        _w.Tap(Key.Enter);
        Assert.True(_w.Fighter.isDead);
        Assert.True(hud.respawnPanel!.ActiveSelf);

        // 3 + 3.5 seconds is past the six of the countdown, so the same key now revives.
        _w.Seconds(3.5f);
        // Cleared by hand so that the mark found set at the end must come from the ad requested by
        // the revive.
        _w.Record.sudahdirequest = false;
        _w.Tap(Key.Enter);
        Assert.False(_w.Fighter.isDead);
        Assert.False(hud.respawnPanel.ActiveSelf);
        Assert.True(hud.controlPanel!.ActiveSelf);
        Assert.Equal(ads + 1, _w.Ads.Interstitials.Count);
        Assert.True(_w.Record.sudahdirequest);
    }

    [Fact]
    public void AFighterWithoutATeamRevivesInATeamBattleAtAFreeForAllPointNotWhereItFell()
    {
        var hud = _w.Arena("1 vs 1on");
        _w.Seconds(1.5f);
        // Confirms the premise: this is a team arena, yet the fighter belongs to no team.
        Assert.Equal("None", _w.Fighter.akujaditeamapayah);
        // Into the fall zone under the gaps.
        _w.Do(() => _w.Fighter.Transform.Position = new System.Numerics.Vector3(0, -5f, 0));
        _w.Seconds(0.2f);
        Assert.True(_w.Fighter.isDead);
        // Waits out the six-second countdown, without which Enter would be ignored.
        _w.Seconds(6.5f);
        _w.Tap(Key.Enter);
        // Two seconds are enough to show a bad spawn point, since falling from it would kill the
        // fighter again.
        _w.Seconds(2f);
        Assert.False(_w.Fighter.isDead);
        // On a free-for-all point's ground, well above the fall zone.
        var p = _w.In(() => _w.Fighter.Transform.Position);
        // The fighter must stand within half a unit sideways of one of the free-for-all points and
        // above zero, while the fall put it at -5.
        Assert.Contains(_w.In(() => GameManager.Instance!.PlayerSpawnPositions), s => MathF.Abs(s.X - p.X) < 0.5f && p.Y > 0);
        Assert.False(hud.respawnPanel!.ActiveSelf);
    }

    [Fact]
    public void ASecondStartDuringTheCountdownRunsNoSecondSequence()
    {
        var hud = _w.Arena();
        _w.Kill();
        _w.Seconds(2f);
        // Starts the death sequence again two seconds into the first one, on the same fighter.
        _w.Do(() => _w.Fighter.StartCoroutine(hud.OnPlayerDie()));
        // The first countdown goes on undisturbed: the readings fall at 2.5 to 5.5 seconds and
        // show 4 to 1, where a restart would show 6 again.
        Assert.Equal(["4", "3", "2", "1"], Sample(() => Shown(hud.respawnText), 4));
        Assert.Equal("Revive", Shown(hud.respawnText));
        // A second countdown begun at two seconds would run until eight and overwrite the caption
        // in this time.
        _w.Seconds(2f);
        Assert.Equal("Revive", Shown(hud.respawnText));
    }

    [Fact]
    public void TheNextDeathAfterAReviveCountsFromTheTopAgain()
    {
        var hud = _w.Arena();
        _w.Kill();
        _w.Seconds(6.5f);
        _w.Tap(Key.Enter);
        _w.Seconds(0.5f);
        // This death comes after a complete cycle, so whatever blocks a second sequence must have
        // been released when the first one ended.
        _w.Kill();
        Assert.True(hud.respawnPanel!.ActiveSelf);
        Assert.Equal(["6", "5"], Sample(() => Shown(hud.respawnText), 2));
    }

    // ---- end sequences ----

    [Theory]
    [InlineData(nameof(UIManager.OnPlayerWin))]
    [InlineData(nameof(UIManager.OnPlayerLose))]
    public void WinAndLoseCountFiveThenLeaveTheMatch(string sequence)
    {
        var hud = _w.Arena();
        bool won = sequence == nameof(UIManager.OnPlayerWin);
        // Called by name because the theory passes the method's name as data.
        _w.Do(() => typeof(UIManager).GetMethod(sequence)!.Invoke(hud, null));
        Assert.True((won ? hud.win : hud.los)!.ActiveSelf);
        Assert.False(hud.controlPanel!.ActiveSelf);
        // Set after a win as well as after a loss: it says that the match is decided, not who
        // lost.
        Assert.True(hud.matidankalah);
        var text = won ? hud.limadetikmenang : hud.limadetikklah;
        Assert.Equal(["5", "4", "3", "2", "1"], Sample(() => Shown(text), 5));
        // The readings end at 5.5 seconds, past the count of five; the frames let the scene change
        // happen.
        _w.Host.Step(2);
        Assert.Equal("Home1", _w.Scene);
    }

    [Fact]
    public void IdleCountsThreeThenWinsAndLeavesAfterEightSeconds()
    {
        var hud = _w.Arena();
        _w.Do(hud.OnPlayerAFK);
        Assert.True(hud.afk!.ActiveSelf);
        // The idle count is written to the text that the losing sequence uses, and is emptied when
        // the win begins.
        Assert.Equal(["3", "2", "1"], Sample(() => Shown(hud.limadetikklah), 3));
        Assert.False(hud.afk.ActiveSelf);
        Assert.True(hud.win!.ActiveSelf);
        Assert.Equal("", Shown(hud.limadetikklah));
        var win = new List<string>();
        // The idle count takes three seconds and the win five. These readings fall at 3.5 to 6.5
        // seconds, and the loop ends at 7.5 with the arena still loaded; one more second passes
        // the eight.
        for (int i = 0; i < 4; i++)
        {
            win.Add(Shown(hud.limadetikmenang));
            _w.Seconds(1f);
        }
        Assert.Equal(["5", "4", "3", "2"], win);
        Assert.Equal(PlainArena, _w.Scene);
        _w.Seconds(1f);
        _w.Host.Step(2);
        Assert.Equal("Home1", _w.Scene);
    }

    [Fact]
    public void ABaseReportingItsFallAgainStartsNoSecondCountdown()
    {
        var hud = _w.Arena();
        _w.Do(hud.OnPlayerWin);
        _w.Seconds(1.5f);
        // Both calls come 1.5 seconds into the win. A restart would show 5 again, and a loss would
        // open its own panel over the win.
        _w.Do(hud.OnPlayerWin);
        _w.Do(hud.OnPlayerLose);
        Assert.False(hud.los!.ActiveSelf);
        Assert.Equal("4", Shown(hud.limadetikmenang));
        _w.Seconds(1f);
        Assert.Equal("3", Shown(hud.limadetikmenang));
    }

    [Fact]
    public void TheProPackAndTheWinCountdownEachKeepTheirOwnNumber()
    {
        _w.Prefs.SetString("Character", "wenlaki");
        _w.Coins = 1500;
        var hud = _w.Arena();
        _w.Do(hud.BuyPropack);
        _w.Seconds(10f);
        _w.Do(hud.OnPlayerWin);
        _w.Seconds(2.5f);
        // The pack was bought 12.5 seconds ago, so it shows 60 - 12 = 48, while the win, 2.5
        // seconds old, shows 5 - 2 = 3. A counter shared by the two would spoil one of them.
        Assert.Equal("48", Shown(hud.txt));
        Assert.Equal("3", Shown(hud.limadetikmenang));
    }

    // ---- pro pack ----

    [Theory]
    [InlineData(1500, false, true, 0)]
    [InlineData(1499, false, false, 1499)]
    [InlineData(4000, true, false, 4000)]
    [InlineData(4000, false, true, 2500)]
    public void ThePurchaseNeedsFifteenHundredCoinsAndNoEarlierPurchaseInTheRoom(int coins, bool boughtBefore, bool bought, int left)
    {
        _w.Prefs.SetString("Character", "Pellar");
        _w.Coins = coins;
        var hud = _w.Arena();
        _w.Record.sudahdibeli = boughtBefore;
        _w.Do(hud.BuyPropack);

        Assert.Equal(left, _w.Coins);
        Assert.Equal(bought, _w.Fighter.propack);
        Assert.Equal(bought, hud.propackadded!.ActiveSelf);
        // Both refusals use the same panel: too few coins, and a purchase already made in this
        // room even with 4000 coins.
        Assert.Equal(!bought, hud.notenough!.ActiveSelf);
        Assert.Equal(bought, hud.INIPROPACK!.ActiveSelf);
        // A refused purchase leaves the mark as it was, so being short of coins does not use up
        // the room's one purchase.
        Assert.Equal(bought || boughtBefore, _w.Record.sudahdibeli);
        // Whichever message opened has closed again after five seconds.
        _w.Seconds(5.1f);
        Assert.False(hud.propackadded.ActiveSelf);
        Assert.False(hud.notenough.ActiveSelf);
    }

    [Fact]
    public void ThePackRunsSixtySecondsAndIsBoughtOncePerRoom()
    {
        _w.Prefs.SetString("Character", "sorriko");
        _w.Coins = 4000;
        var hud = _w.Arena();
        _w.Tap(Key.E);
        Assert.Equal(2500, _w.Coins);
        Assert.Equal("60", Shown(hud.txt));
        // The first second shows 60, so at 59.3 the text is 60 - 59 = 1 and the pack still runs.
        // The next 0.8 seconds bring the clock to 60.1, past its end.
        _w.Seconds(59.3f);
        Assert.True(_w.Fighter.propack);
        Assert.Equal("1", Shown(hud.txt));
        _w.Seconds(0.8f);
        Assert.False(_w.Fighter.propack);
        Assert.Equal("", Shown(hud.txt));
        Assert.False(hud.INIPROPACK!.ActiveSelf);

        // The 2500 coins left would pay for another pack, so it is the room's mark that refuses.
        _w.Tap(Key.E);
        Assert.Equal(2500, _w.Coins);
        Assert.True(hud.notenough!.ActiveSelf);

        // Leaving the room clears the mark: the next room sells again.
        _w.Do(() => GameManager.Instance!.LeaveRoom());
        _w.Host.Step(2);
        Assert.Equal("Home1", _w.Scene);
        // The old HUD went with its scene, so it is fetched anew. The purchase then brings 2500
        // down to 1000.
        hud = _w.Arena();
        _w.Tap(Key.E);
        Assert.Equal(1000, _w.Coins);
        Assert.True(_w.Fighter.propack);
    }

    [Fact]
    public void PemmicksProButtonsShowAndFireOnlyWhileThePackRuns()
    {
        _w.Prefs.SetString("Character", "Pemmick");
        _w.Coins = 1500;
        var hud = _w.Arena();
        var pro = hud.pemmickpropackbtn!;
        var fired = new List<string>();
        // Records the button of each move that really fired, which a key press alone does not
        // prove.
        _w.Fighter.RowFired += r => fired.Add(r.Button);
        // "Apemmi8" is the eighth button of Pemmick's panel, pressed by the eighth panel key.
        Key apemmi8 = Tarung.Game.Fighter.Moves.MovePanels.PanelKeys[7];
        // Asks about the whole hierarchy, since an active object under an inactive parent is not
        // on screen.
        bool Shown() => _w.In(() => pro.ActiveInHierarchy);
        // Clears the firing delay and refills the bullets, so that a move which does not fire is
        // held back by the missing pack and nothing else.
        void Ready() => _w.Do(() => { _w.Fighter.NextFire = 0; _w.Fighter.CurrentBullets = 10; });

        Assert.False(Shown());
        Ready();
        _w.Tap(apemmi8);
        Assert.DoesNotContain("Apemmi8", fired);

        _w.Tap(Key.E);
        Assert.True(Shown());
        Ready();
        _w.Tap(apemmi8);
        Assert.Contains("Apemmi8", fired);

        _w.Seconds(60.5f);
        Assert.False(Shown());
        // The shot fired during the pack is still in the list and would fail the last check.
        fired.Clear();
        Ready();
        _w.Tap(apemmi8);
        Assert.DoesNotContain("Apemmi8", fired);
    }

    [Fact]
    public void AnotherCharactersPackShowsNoPemmickButtons()
    {
        _w.Prefs.SetString("Character", "sorriko");
        _w.Coins = 1500;
        var hud = _w.Arena();
        _w.Tap(Key.E);
        Assert.True(_w.Fighter.propack);
        Assert.True(hud.pemmickpropackbtn!.ActiveSelf);
        // The button object itself is switched on with the pack, but a parent that is off for this
        // character keeps it hidden.
        Assert.False(_w.In(() => hud.pemmickpropackbtn.ActiveInHierarchy));
    }

    [Fact]
    public void WithoutALocalFighterThePurchaseTouchesNothing()
    {
        _w.Coins = 2000;
        var hud = _w.Arena();
        // Destroyed at once and not at the end of the frame, so the purchase right after it finds
        // no fighter.
        _w.Do(() => GameObject.DestroyImmediate(_w.Fighter.GameObject));
        _w.Do(hud.BuyPropack);
        Assert.Equal(2000, _w.Coins);
        Assert.False(_w.Record.sudahdibeli);
        // Not even the refusal panel opens: without a fighter the purchase ends before it judges
        // the coins.
        Assert.False(hud.notenough!.ActiveSelf);
    }

    [Theory]
    [InlineData("wenlaki", true)]
    [InlineData("Pemmick", true)]
    [InlineData("Pellar", true)]
    [InlineData("sorriko", true)]
    [InlineData("Wenlaki", false)]
    [InlineData("wenlaki2", false)]
    [InlineData("pellar", false)]
    [InlineData("Kastor", false)]
    [InlineData("", false)]
    public void TheBuyButtonShowsOnlyForThePackCharacters(string character, bool shown)
    {
        // The name must match exactly, including case: "wenlaki" is sold the pack but "Wenlaki" is
        // not, while for "Pellar" the capital is required.
        _w.Prefs.SetString("Character", character);
        _w.Coins = 1500;
        var hud = _w.Arena();
        Assert.Equal(shown, hud.btnbuypropack!.ActiveSelf);
        // The key follows the button: where the button is hidden the tap spends nothing, although
        // 1500 coins would be enough.
        _w.Tap(Key.E);
        Assert.Equal(shown ? 0 : 1500, _w.Coins);
    }

    [Fact]
    public void APrePurchasedWenlakiBuysThreeTenthsOfASecondAfterItSpawns()
    {
        _w.Prefs.SetString("Character", "wenlaki");
        _w.Coins = 1500;
        // The request stored by the menu's pre-purchase; the fighter's spawn turns it into a real
        // purchase.
        _w.Record.propackwenl = true;
        var hud = _w.Arena();
        // Brackets the delay of 0.3 seconds: no coins are gone after about 0.2, and the price is
        // paid after about 0.4.
        _w.Seconds(0.2f);
        Assert.Equal(1500, _w.Coins);
        _w.Seconds(0.2f);
        Assert.Equal(0, _w.Coins);
        Assert.True(_w.Fighter.propack);
        Assert.True(hud.INIPROPACK!.ActiveSelf);
        Assert.True(_w.Host.LogContains("coba beli pak"));
        // The pack began at about 0.3 seconds and lasts sixty, so it is over by about 60.4.
        _w.Seconds(60f);
        Assert.False(_w.Fighter.propack);
    }

    // ---- custom arena, sounds ----

    [Fact]
    public void ACustomArenaMovesTheFighterToARegistrySpawnPointAfterThreeSeconds()
    {
        _w.Arena("CustomArenaon");
        // Loading the custom arena leaves this mark in the preferences.
        Assert.Equal("iya", _w.Prefs.GetString("diarenacustom"));
        // One spawner the arena's builder placed.
        _w.Do(() =>
        {
            var spawner = new GameObject("Spawner");
            // Spawn points are looked for among the children of this parent. The position is set
            // after the parenting, so it holds as a world position.
            spawner.Transform.SetParent(CobaCobaDoankPak.ccdp!.SpawnPointsParents!.Transform, false);
            spawner.Transform.Position = new System.Numerics.Vector3(17f, 9f, 0f);
        });
        // The move is due at three seconds: at 2.5 the fighter is still elsewhere, and at 3.1 it
        // stands at the spawner's x.
        _w.Seconds(2.5f);
        Assert.NotEqual(17f, _w.Fighter.Transform.Position.X, 1);
        _w.Seconds(0.6f);
        Assert.Equal(17f, _w.Fighter.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(nameof(UIManager.PlaySoundClick), "click")]
    [InlineData(nameof(UIManager.PlaySoundShot), "shot")]
    [InlineData(nameof(UIManager.PlaySoundwus), "wus")]
    public void TheSoundButtonsPlayTheirSound(string button, string sound)
    {
        var hud = _w.Arena();
        var recorder = AudioModule.For(_w.Host.Engine).Recorder!;
        // Drops the sounds the arena made while loading, so a match must come from the button.
        recorder.Clear();
        _w.Do(() => typeof(UIManager).GetMethod(button)!.Invoke(hud, null));
        _w.Host.Step();
        Assert.Contains(recorder.Played, p => p.Clip == sound);
    }
}

/// <summary>The menu's pre-purchase and its panels.</summary>
public sealed class ProPackMenuTests : IDisposable
{
    /// <summary>
    /// No arena is loaded here: the kept services that HudWorld starts are enough for the menu.
    /// </summary>
    readonly HudWorld _w = new();

    public void Dispose() => _w.Dispose();

    custom Menu() => _w.In(() =>
    {
        // Builds the menu by hand with empty objects for its panels. The two result panels start
        // closed, so finding one open proves that the purchase opened it; the others start open,
        // which the closing test depends on.
        var m = new GameObject("custom").AddComponent<custom>();
        GameObject Panel(string name) => new(name);
        m.panelstats = Panel("panelstats");
        m.panelcustom = Panel("panelcustom");
        m.terbelikannya = Panel("terbelikannya");
        m.panelsmuahuruf = Panel("panelsmuahuruf");
        m.paneluangtidakcukup = Panel("paneluangtidakcukup");
        m.panelwipnya = Panel("panelwipnya");
        m.terbelikannya.SetActive(false);
        m.paneluangtidakcukup.SetActive(false);
        return m;
    });

    [Theory]
    [InlineData("wenlaki", 1500, false, true, false)]
    [InlineData("Pellar", 1500, false, false, true)]
    [InlineData("wenlaki", 1499, false, false, false)]
    [InlineData("Pellar", 1499, false, false, false)]
    [InlineData("wenlaki", 3000, true, false, false)]
    [InlineData("Wenlaki", 3000, false, false, false)]
    [InlineData("Kastor", 3000, false, false, false)]
    public void ThePrePurchaseStoresARequestAndMovesNoCoins(string name, int coins, bool boughtInRoom, bool wenl, bool pellar)
    {
        _w.Coins = coins;
        _w.Record.sudahdibeli = boughtInRoom;
        var m = Menu();
        _w.Do(() => m.BeliPropack(name));

        // The request only checks that 1500 coins are there; they are paid later, in the match.
        Assert.Equal(coins, _w.Coins);
        Assert.Equal(wenl, _w.Record.propackwenl);
        Assert.Equal(pellar, _w.Record.propackpellar);
        bool known = name is "wenlaki" or "Pellar";
        bool stored = wenl || pellar;
        Assert.Equal(stored, m.terbelikannya!.ActiveSelf);
        // A known name that is refused, for coins or for an earlier purchase in the room, gets the
        // money panel. An unknown name gets the spelling panel instead, however many coins there
        // are.
        Assert.Equal(known && !stored, m.paneluangtidakcukup!.ActiveSelf);
        Assert.Equal(!known, m.panelsmuahuruf!.ActiveSelf);
        // The bought mark is only ever the in-match purchase's.
        Assert.Equal(boughtInRoom, _w.Record.sudahdibeli);
    }

    [Fact]
    public void AStoredRequestIsSaved()
    {
        _w.Coins = 1500;
        var m = Menu();
        _w.Do(() => m.BeliPropack("wenlaki"));
        // Cleared in memory only, so the flag found after Load must have been saved by the
        // purchase.
        _w.Do(() => GameControl.control!.propackwenl = false);
        _w.Do(() => GameControl.control!.Load());
        Assert.True(_w.Record.propackwenl);
    }

    [Fact]
    public void ThePanelsOpenAndCloseAndTheStatisticIsKept()
    {
        var m = Menu();
        _w.Do(() =>
        {
            // Closing comes first because Menu leaves these three panels open; opening them
            // afterwards is then a visible change too.
            m.closepanelstatsparah();
            m.closepanel();
            m.munculkanpanelwipclose();
        });
        Assert.False(m.panelstats!.ActiveSelf);
        Assert.False(m.panelcustom!.ActiveSelf);
        Assert.False(m.panelwipnya!.ActiveSelf);
        _w.Do(() =>
        {
            m.munculstats("velmo2");
            m.munculkanpanel();
            m.munculkanpanelwip();
        });
        Assert.True(m.panelstats.ActiveSelf);
        Assert.True(m.panelcustom.ActiveSelf);
        Assert.True(m.panelwipnya.ActiveSelf);
        Assert.Equal("velmo2", _w.Prefs.GetString("Statistic"));
    }

    [Fact]
    public void TheMainMenuOfferPreBuysWithItsKeys()
    {
        _w.Coins = 1500;
        _w.Host.LoadScene("Levels");
        _w.Host.Step();
        // Closes the offer and other modal panels the scene may have opened, so the dialog found
        // active below was opened by the key.
        _w.Do(() => GameObject.Find("ProPackDialog")?.SetActive(false));
        _w.Do(() => { foreach (var g in GameObject.FindObjectsOfType<ModalPanel>()) g.GameObject.SetActive(false); });
        _w.Tap(Key.Period);
        Assert.True(_w.In(() => GameObject.Find("ProPackDialog") is { ActiveInHierarchy: true }));
        _w.Tap(Key.Digit1);
        Assert.True(_w.Record.propackwenl);
        // Choosing from the dialog stores the request just as the menu does and takes no coins.
        Assert.Equal(1500, _w.Coins);
    }
}

/// <summary>The pre-purchase in a real room: only the client that owns the fighter pays.</summary>
public sealed class ProPackRoomTests
{
    [Fact]
    public void OnlyTheOwnersClientPaysForAPrePurchasedWenlaki()
    {
        using var room = new Fighter.FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // Both clients get the same request and the same 1500 coins, so owning the fighter is the
        // one thing that can decide who pays.
        foreach (var w in new[] { a, b })
            w.In(() =>
            {
                new GameObject("UIManager").AddComponent<UIManager>();
                GameControl.control!.propackwenl = true;
                w.Engine.Obscured.SetInt(ObscuredKeys.Coins, 1500);
                return 0;
            });
        // Bima has a fighter of his own, so a purchase on his client would have someone to pay for.
        var bima = room.Spawn(b, "Kastor", x: 4);
        var owner = room.Spawn(a, "wenlaki");
        room.CopySeen(b, owner);
        // The purchase comes a moment after the spawn, so both clients need time to make it, or
        // wrongly make it.
        room.Step(40);

        Assert.Equal(0, a.In(() => Coins.Balance));
        Assert.True(owner.propack);
        Assert.Equal(1500, b.In(() => Coins.Balance));
        // On the other client neither the copy of the bought fighter nor that player's own fighter
        // gets the pack, and no purchase is marked there.
        Assert.False(room.CopyOf(b, owner)!.propack);
        Assert.False(bima.propack);
        Assert.False(b.In(() => GameControl.control!.sudahdibeli));
    }
}
