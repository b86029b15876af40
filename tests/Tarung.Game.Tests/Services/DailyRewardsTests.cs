/*
 * Checks the daily reward streak against a clock that the tests move by hand. NewTimer makes a
 * component that reads _now and starts it with one step. Claims are stored in the engine's Prefs,
 * so a second timer on the same host carries on where the first stopped. After moving the clock a
 * test calls CheckRewards or TickTime, and then reads availableReward and lastReward.
 */
using Tarung.Engine;
using Tarung.Game.Services;

namespace Tarung.Game.Tests.Services;

public sealed class DailyRewardsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private DateTime _now = new(2030, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    public void Dispose() => _host.Dispose();

    private DailyRewards NewTimer(List<string>? events = null)
    {
        DailyRewards timer;
        using (_host.Enter())
        {
            timer = new GameObject("daily").AddComponent<DailyRewards>();
            // The clock and the handlers are set before the step below, because that step starts
            // the component and raises OnInitialize. The lambda reads the field on each call, so a
            // later change of _now reaches timers that already exist.
            timer.Clock = () => _now;
            if (events is not null)
            {
                timer.OnInitialize += (error, message) => events.Add($"init {error} {message}".TrimEnd());
                timer.OnClaimPrize += day => events.Add($"claim {day}");
            }
        }
        _host.Step();   // start
        return timer;
    }

    [Fact]
    public void Claims_one_day_per_interval_and_keeps_the_streak_across_runs()
    {
        var events = new List<string>();
        var timer = NewTimer(events);
        Assert.Equal(["init False"], events);
        // The pair reads as the day that can be claimed now and the last day claimed: (1, 0) is a
        // fresh start, (0, 1) means day 1 is taken and nothing is due.
        Assert.Equal((1, 0), (timer.availableReward, timer.lastReward));

        timer.ClaimPrize();
        Assert.Equal("claim 1", events[^1]);
        Assert.Equal((0, 1), (timer.availableReward, timer.lastReward));
        timer.ClaimPrize();                      // nothing to claim
        Assert.Equal(2, events.Count);

        _now = _now.AddHours(23);
        timer.TickTime();
        // 23 of the 24 hours have passed, which leaves one.
        Assert.Equal(TimeSpan.FromHours(1), timer.TimeLeft);
        Assert.Equal("01:00:00", timer.TimeLeftText);

        // A new run (a new component reading the stored times) sees the same streak.
        _now = _now.AddHours(1);
        var next = NewTimer();
        next.CheckRewards();
        Assert.Equal((2, 1), (next.availableReward, next.lastReward));
        next.ClaimPrize();
        Assert.Equal(2, next.lastReward);
    }

    [Fact]
    public void A_missed_day_restarts_the_run_and_after_the_last_day_it_starts_over()
    {
        var timer = NewTimer();
        timer.ClaimPrize();
        // 49 hours is more than two intervals, so the streak is lost and day 1 is due again. In
        // the loop below the clock moves exactly 24 hours after each claim, which keeps the streak
        // up to the last day; after that the pair is back at (1, 0) though no day was missed.
        _now = _now.AddHours(49);
        timer.CheckRewards();
        Assert.Equal((1, 0), (timer.availableReward, timer.lastReward));

        for (int day = 1; day <= timer.Rewards.Count; day++)
        {
            timer.CheckRewards();
            Assert.Equal(day, timer.availableReward);
            timer.ClaimPrize();
            _now = _now.AddHours(24);
        }
        timer.CheckRewards();
        Assert.Equal((1, 0), (timer.availableReward, timer.lastReward));
    }

    [Fact]
    public void The_debug_offset_moves_the_clock_and_reset_forgets_every_claim()
    {
        var timer = NewTimer();
        timer.ClaimPrize();
        // The offset counts as passed time: one day on top of an unmoved _now makes day 2 due.
        timer.DebugTime += TimeSpan.FromDays(1);
        timer.CheckRewards();
        Assert.Equal(2, timer.availableReward);

        timer.Reset();
        timer.DebugTime = TimeSpan.Zero;
        Assert.Equal((1, 0), (timer.availableReward, timer.lastReward));
        Assert.False(_host.Engine.Prefs.HasKey(DailyRewards.LastClaimKey));
    }

    [Fact]
    public void Garbage_in_the_stored_time_reads_as_never_claimed()
    {
        // Both values are written before the timer starts and reads them. An unusable time
        // overrules the stored day as well, so 99 is dropped and the result is (1, 0).
        _host.Engine.Prefs.SetString(DailyRewards.LastClaimKey, "-5");
        _host.Engine.Prefs.SetInt(DailyRewards.LastRewardKey, 99);
        var timer = NewTimer();
        Assert.Equal((1, 0), (timer.availableReward, timer.lastReward));
    }
}
