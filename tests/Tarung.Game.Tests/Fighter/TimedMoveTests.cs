/*
 * Checks the moves that wait before they send a remote call: which call goes out, with which
 * arguments, and when. Start attaches a SentCalls component to the probe's fighter and then starts
 * a routine by name; SentCalls is registered as a receiver of the move calls and notes each with
 * the engine time. The tests step the world's clock and compare those notes with the Sends table
 * or with the times they expect. Registration is static and happens once, while the notes belong
 * to one component and so to one test.
 */
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>Notes every move call its fighter receives, with the time it came.</summary>
internal sealed class SentCalls : Component
{
    /// <summary>
    /// Times are on the engine's clock, so a test takes its own start time and subtracts it.
    /// </summary>
    public readonly List<(string Call, object?[] Args, float Time)> Seen = new();

    /// <summary>
    /// Registration is per type and outlives a single test, and test classes may run in parallel,
    /// so the flag is checked and set under one lock.
    /// </summary>
    static readonly object s_gate = new();
    static bool s_registered;

    public static SentCalls On(MoveProbe p)
    {
        lock (s_gate)
        {
            if (!s_registered)
            {
                s_registered = true;
                foreach (var call in MoveCalls.All)
                {
                    var name = call.Name;
                    // The handler writes to c, the component that received the call, and not to
                    // captured state, so one registration serves the fighters of all tests.
                    RemoteCalls.Register<SentCalls>(name, MoveCalls.Parameters(call.Args), (c, a, _) => c.Seen.Add((name, a, c.Engine.Time.TimeSinceStart)), ownerOnly: false);
                }
                // Registered apart from the loop, with its parameters spelled out: the player and
                // a string.
                RemoteCalls.Register<SentCalls>("Anadd1meluncur", [typeof(NetPlayer), typeof(string)], (c, a, _) => c.Seen.Add(("Anadd1meluncur", a, c.Engine.Time.TimeSinceStart)), ownerOnly: false);
            }
        }
        // Added to the fighter's own object, so that calls addressed to the fighter reach this
        // component too.
        return p.World.In(() => p.Pc.GameObject.AddComponent<SentCalls>());
    }
}

public class TimedMoveTests
{
    /// <summary>
    /// One simulation step, the unit of slack in the time checks.
    /// </summary>
    const float Frame = FighterWorld.Step;

    // routine, argument, porrel, the call, the number it carries (or -1), seconds after the start.
    public static TheoryData<string, int, bool, string, int, float> Sends => new()
    {
        { "oskapedang", 0, false, "oskapedanggo", -1, 0.4f },
        { "dromsu", 0, false, "Adromsu", -1, 0.6f },
        { "Akassatu", 0, false, "Akas1meluncur", -1, 0.3f },
        { "Akasdua", 0, false, "Akas2meluncur", -1, 0.5f },
        { "Akastiga", 0, false, "Akas3meluncur", -1, 0.5f },
        { "Akasfour", 0, false, "Akas4meluncur", -1, 0.5f },
        { "Akasfive", 0, false, "Akas5meluncur", -1, 0.5f },
        { "sorrshot1", 0, false, "Asorb1meluncur", -1, 0.3f },
        { "sorrshot2", 0, false, "Asorb2meluncur", -1, 0.3f },
        { "sorrshot3", 0, false, "Asorb3meluncur", -1, 0.3f },
        { "sorrshot4", 0, false, "Asorb4meluncur", -1, 0.4f },
        { "sorrshot5", 0, false, "Asorb5meluncur", -1, 0.4f },
        { "apiwenldua", 0, false, "apiwenl", -1, 0.4f },
        { "darrowelw", 0, false, "darrowelmeluncur", -1, 0.9f },
        { "Tamengnya", 0, false, "tamengmeluncur", -1, 0.3f },
        { "meshnoffa", 0, false, "meshmeluncur", -1, 0.3f },
        { "Pontic", 0, false, "ponticmeluncur", -1, 0.3f },
        { "archanemy", 0, false, "arcameluncur", -1, 0.6f },
        { "darroweljump", 0, false, "darroweljumpmeluncur", -1, 0.3f },
        { "fennspuluh", 0, false, "fennspuluhmeluncur", -1, 0.7f },
        { "fenntiga", 0, false, "fenntigameluncur", -1, 2.3f },
        { "tulbdua", 0, false, "tulbduameluncur", -1, 0.3f },
        { "tulbtiga", 0, false, "tulbtigameluncur", -1, 0.7f },
        { "tulbempat", 0, false, "tulbempatmeluncur", -1, 0.7f },
        { "tarnshot1", 0, false, "tarnmeluncurdua", -1, 0.5f },
        { "tarnshot2", 0, false, "tarnmeluncur", -1, 0.5f },
        { "rhavo3", 0, false, "Spriterhavoped3", 3, 0.2f },
        { "rhavo4", 0, false, "Spriterhavoped3", 4, 0.5f },
        { "Pell1", 0, false, "pellmeluncur", -1, 0.2f },
        { "spawnnadd", 0, false, "Anadd1meluncur", -1, 0.3f },
        { "rhavo1", 1, false, "Spriterhavoped2", 1, 0.2f },
        { "rhavo1", 2, false, "Spriterhavoped2", 2, 0.1f },
        { "rhavo1", 3, false, "Spriterhavoped2", 3, 0.2f },
        { "rhavo1", 4, false, "Spriterhavoped2", 4, 0.2f },
        { "velmoatckya", 2, false, "velmorpc", 2, 1.9f },
        { "velmoatckya", 5, false, "velmorpc", 5, 1.2f },
        { "pemmickatck", 1, false, "pemmickrpc", 1, 0.5f },
        { "pemmickatck", 3, false, "pemmickrpc", 3, 0.5f },
        { "pemmickatck", 4, false, "pemmickrpc", 4, 0.5f },
        { "pemmickatck", 5, false, "pemmickrpc", 5, 0.5f },
        { "pemmickatck", 6, false, "pemmickrpc", 6, 0.5f },
        { "pemmickatck", 7, false, "pemmickrpc", 7, 0.3f },
        { "pemmickatck", 8, false, "pemmickrpc", 8, 0.3f },
        { "pemmickatck", 9, false, "pemmickrpc", 9, 0.3f },
        { "pemmickatck", 10, false, "pemmickrpc", 10, 0.3f },
        { "pemmickatck", 11, false, "pemmickrpc", 11, 0.5f },
        { "pemmickatck", 11, true, "pemmickrpc", 11, 0.9f },
        { "pemmickatck", 12, false, "pemmickrpc", 12, 0.5f },
        { "pemmickatck", 13, false, "pemmickrpc", 7, 1.5f },
        { "pemmickatck", 13, true, "pemmickrpc", 7, 0.5f },
        { "pemmickatck", 14, false, "pemmickrpc", 8, 0.5f },
        { "pemmickatck", 15, false, "pemmickrpc", 13, 1.5f },
        { "pemmickatck", 16, false, "pemmickrpc", 14, 1.5f },
        { "pemmickatck", 17, false, "pemmickrpc", 15, 0.5f },
        { "BlackTarn", 1, false, "BlackTarnrpc", 1, 0.1f },
        { "BlackTarn", 2, false, "BlackTarnrpc", 2, 0.3f },
        { "BlackTarn", 3, false, "BlackTarnrpc", 3, 0.7f },
        { "RastelPedang", 2, false, "RastelRpc", 2, 0.3f },
        { "RastelPedang", 3, false, "RastelRpc", 3, 0.3f },
        { "gallun", 6, false, "gallunrpc", 6, 0.5f },
        { "quillonbullet", 1, false, "QuillonLuncur", 1, 0.5f },
        { "quillonbullet", 7, false, "QuillonLuncur", 7, 0.5f },
    };

    /// <summary>
    /// Attaches the recorder before the routine starts, so that even a call sent at once would be
    /// noted, and sets the fighter's team first because many moves read it from there when they
    /// send.
    /// </summary>
    static SentCalls Start(MoveProbe p, string routine, int arg, string team = "Merah")
    {
        var seen = SentCalls.On(p);
        p.World.In(() =>
        {
            p.Pc.akujaditeamapayah = team;
            var t = TimedMoves.Find(routine)!;
            // Routines that take the team as an argument get it here; the others get null.
            p.Pc.StartTimedMove(routine, arg, t.Arg == TimedArg.Team ? team : null);
            return 0;
        });
        return seen;
    }

    /// <summary>
    /// Gives the first whole number among the arguments, or -1 if there is none, which matches the
    /// -1 of the table.
    /// </summary>
    static int NumberOf(object?[] a) => a.OfType<int>().DefaultIfEmpty(-1).First();

    /// <summary>
    /// The number sent can differ from the argument, and porrel can change the wait: pemmickatck 13
    /// sends 7 after 1.5 s, or after 0.5 s with porrel set.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sends))]
    public void EachTimedMoveSendsItsCallOnItsTime(string routine, int arg, bool porrel, string call, int n, float at)
    {
        using var p = new MoveProbe();
        p.Pc.porrel = porrel;
        float t0 = p.World.Engine.Time.TimeSinceStart;
        var seen = Start(p, routine, arg);
        // Runs half a second past the due time, so that a second call in that span would make
        // Assert.Single fail.
        p.World.Seconds(at + 0.5f);
        var (c, args, time) = Assert.Single(seen.Seen);
        Assert.Equal(call, c);
        Assert.Equal(n, NumberOf(args));
        Assert.Contains(p.Me, args.OfType<NetPlayer>());
        Assert.Contains("Merah", args.OfType<string>());
        // A wait ends on the first frame at or after its time, so a call may be late by about a
        // frame but not early. The millisecond below allows for rounding: 0.4 s accepts from 0.399
        // s on.
        Assert.InRange(time - t0, at - 0.001f, at + 1.5f * Frame);
    }

    [Theory]
    [InlineData("pemmickatck", 2)]
    [InlineData("pemmickatck", 18)]
    [InlineData("pemmickatck", 0)]
    [InlineData("velmoatckya", 3)]
    [InlineData("gallun", 5)]
    [InlineData("BlackTarn", 4)]
    [InlineData("rhavo1", 5)]
    public void AnArgumentWithoutARowEndsAtOnceWithoutACall(string routine, int arg)
    {
        using var p = new MoveProbe();
        var seen = Start(p, routine, arg);
        // Checked before any frame runs: an argument without a row must end the routine inside the
        // start itself, without waiting first.
        Assert.Equal(0, p.World.Engine.RunningRoutines);
        p.World.Seconds(3f);
        Assert.Empty(seen.Seen);
    }

    /// <summary>
    /// Unlike the moves above, this one waits its half second before it looks at the number, so the
    /// routine is still alive after the start and ends later without a call.
    /// </summary>
    [Fact]
    public void TheQuillonShotWaitsAndOnlyThenDropsAnUnknownNumber()
    {
        using var p = new MoveProbe();
        var seen = Start(p, "quillonbullet", 8);
        Assert.Equal(1, p.World.Engine.RunningRoutines);
        p.World.Seconds(0.6f);
        Assert.Equal(0, p.World.Engine.RunningRoutines);
        Assert.Empty(seen.Seen);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    [InlineData(7)]
    public void AZeroWaitSendsOnALaterFrameNeverWithinThePress(int arg)
    {
        using var p = new MoveProbe();
        var seen = Start(p, "velmoatckya", arg);
        // No frame has run since the start, so a call found here would have been sent within the
        // press. The next frame must bring it.
        Assert.Empty(seen.Seen);
        p.World.Frames(1);
        Assert.Single(seen.Seen);
    }

    [Theory]
    [InlineData("BlackTarn", 2, 1.3f)]
    [InlineData("BlackTarn", 3, 1.7f)]
    [InlineData("RastelPedang", 2, 1.3f)]
    [InlineData("gallun", 6, 1.5f)]
    [InlineData("tarnshot2", 0, 1.5f)]
    public void SomeMovesReleaseTheBodyOneSecondAfterTheirCall(string routine, int arg, float releaseAt)
    {
        using var p = new MoveProbe();
        // Freezes the body first, so that the release has something to undo.
        p.World.In(() => { p.Pc.Hentikanini(); return 0; });
        Start(p, routine, arg);
        var body = p.Pc.GetComponent<Rigidbody2D>()!;
        // Looks on both sides of the release: for 1.3 s, still fully frozen at 1.24 and free
        // except for rotation at 1.34. The call itself went out at 0.3 s, one second earlier.
        p.World.Seconds(releaseAt - 0.06f);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, body.Constraints);
        p.World.Seconds(0.1f);
        Assert.Equal(RigidbodyConstraints2D.FreezeRotation, body.Constraints);
    }

    /// <summary>
    /// Case 1 sends after 0.1 s but has no release step, so three seconds later the freeze still
    /// holds and has to be lifted elsewhere.
    /// </summary>
    [Fact]
    public void AShortBlackTarnNeverReleasesTheBody()
    {
        using var p = new MoveProbe();
        p.World.In(() => { p.Pc.Hentikanini(); return 0; });
        Start(p, "BlackTarn", 1);
        p.World.Seconds(3f);
        Assert.Equal(RigidbodyConstraints2D.FreezeAll, p.Pc.GetComponent<Rigidbody2D>()!.Constraints);
    }

    /// <summary>
    /// The shots come from different delays added up: 0.5 s for the first, 0.5 + 0.5 = 1.0 s for
    /// the second, and 0.4 + 1.5 = 1.9 s for the third, which carries the number 7.
    /// </summary>
    [Fact]
    public void OneVask3PressSendsThreeShotsAtHalfOneAndNearlyTwoSeconds()
    {
        using var p = new MoveProbe();
        var seen = SentCalls.On(p);
        float t0 = p.World.Engine.Time.TimeSinceStart;
        p.World.In(() =>
        {
            // What the press does: one routine now and two by delayed calls.
            p.Pc.StartCoroutine(p.Pc.pemmickatck(1));
            p.Pc.Invoke(nameof(PlayerController.jedavask1), 0.5f);
            p.Pc.Invoke(nameof(PlayerController.jedavask2), 0.4f);
            return 0;
        });
        p.World.Seconds(2.2f);
        var got = seen.Seen.Select(s => ((int)s.Args[0]!, s.Time - t0)).ToList();
        Assert.Equal([1, 3, 7], got.Select(g => g.Item1));
        float[] at = [0.5f, 1.0f, 1.9f];
        // The slack is wider than in the table test because a delayed call and the routine's own
        // wait can each run over by a frame.
        for (int i = 0; i < 3; i++) Assert.InRange(got[i].Item2, at[i] - 0.001f, at[i] + 2.5f * Frame);
    }

    /// <summary>
    /// The method sends within the call, so no frame is stepped. The case number is the second
    /// argument here, where the pemmickrpc calls carry it first.
    /// </summary>
    [Fact]
    public void TheLateGrappleSwingSendsTheSeventhCase()
    {
        using var p = new MoveProbe();
        var seen = SentCalls.On(p);
        p.World.In(() => { p.Pc.cobamido7(); return 0; });
        var (call, args, _) = Assert.Single(seen.Seen);
        Assert.Equal("MidoSprite", call);
        Assert.Equal(7, args[1]);
    }

    /// <summary>
    /// Death at 1 s falls inside the 2.3 s wait; the clock then runs on to 2.5 s. The pending move
    /// is not cancelled by isDead.
    /// </summary>
    [Fact]
    public void AFighterThatDiesWhileAMoveWaitsStillSendsIt()
    {
        using var p = new MoveProbe();
        var seen = Start(p, "fenntiga", 0);
        p.World.Seconds(1f);
        p.Pc.isDead = true;
        p.World.Seconds(1.5f);
        Assert.Equal("fenntigameluncur", Assert.Single(seen.Seen).Call);
    }

    /// <summary>
    /// The second start at 0.3 s neither replaces nor restarts the first: the calls are due at 0.7
    /// s and 1.0 s, and the clock runs to 1.5 s.
    /// </summary>
    [Fact]
    public void TwoStartsGiveTwoIndependentCalls()
    {
        using var p = new MoveProbe();
        var seen = Start(p, "fennspuluh", 0);
        p.World.Seconds(0.3f);
        p.World.In(() => p.Pc.StartTimedMove("fennspuluh"));
        p.World.Seconds(1.2f);
        Assert.Equal(2, seen.Seen.Count);
    }

    [Fact]
    public void TheTeamIsTakenAtThePressForTulbAndAtTheCallForTheOthers()
    {
        using var p = new MoveProbe();
        var seen = Start(p, "tulbdua", 0, team: "Merah");
        p.World.In(() => p.Pc.StartTimedMove("Akastiga"));
        // Changed after both starts and before any frame. tulbdua already holds its team as an
        // argument, while Akastiga reads the field when it sends and so picks up the new one.
        p.Pc.akujaditeamapayah = "Biru";
        p.World.Seconds(0.8f);
        Assert.Equal("Merah", seen.Seen.Single(s => s.Call == "tulbduameluncur").Args[1]);
        Assert.Equal("Biru", seen.Seen.Single(s => s.Call == "Akas3meluncur").Args[1]);
    }

    [Fact]
    public void TheDelayedFireShotSendsThePackFlagOfTheMomentItGoesOut()
    {
        using var p = new MoveProbe();
        p.Pc.propack = true;
        var seen = Start(p, "apiwenldua", 0);
        p.World.Seconds(0.2f);
        // Cleared at 0.2 s, halfway through the 0.4 s wait. The call carries false, so the flag is
        // read at sending and not at the start.
        p.Pc.propack = false;
        p.World.Seconds(0.4f);
        Assert.Equal(false, Assert.Single(seen.Seen).Args[1]);
    }

    /// <summary>
    /// No SentCalls is attached in this world, so the call finds no receiver on the fighter. It
    /// must cost one warning and not throw.
    /// </summary>
    [Fact]
    public void TheCallNoFighterAnswersIsDroppedWithOneLogLine()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Pellar");
        w.Engine.Log.Capture = true;
        w.In(() => pc.StartTimedMove("spawnnadd"));
        w.Seconds(0.5f);
        Assert.Equal(1, w.Host.Logs.Count(e => e.Level == LogLevel.Warning && e.Text.Contains("Anadd1meluncur")));
    }

    /// <summary>
    /// The Sends table names 37 different routines, one for each move. A move added or removed
    /// breaks this count, which is the reminder to change the table as well.
    /// </summary>
    [Fact]
    public void ThereAreThirtySevenTimedMoves()
    {
        Assert.Equal(37, TimedMoves.All.Count);
    }
}
