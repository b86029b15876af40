using System.Globalization;
using Tarung.Engine;

namespace Tarung.Game.Services;

/// <summary>One day's reward: a unit text ("Coins"), an amount and an optional picture.</summary>
public sealed class DailyReward
{
    public string Unit = "";
    public int Reward;
    public Sprite? Sprite;

    public DailyReward() { }
    public DailyReward(string unit, int reward, Sprite? sprite = null) { Unit = unit; Reward = reward; Sprite = sprite; }
}

/// <summary>
/// The daily-reward timer. One reward can be claimed per interval (a day); a claim that waits longer
/// than two intervals starts the run again at day 1, and after the last day the run starts over.
/// The clock is injectable, and a debug offset is added to it. Times are kept in the preferences.
/// </summary>
public sealed class DailyRewards : Component
{
    public const string LastClaimKey = "DailyRewards.LastClaim";
    public const string LastRewardKey = "DailyRewards.LastReward";

    private DateTime? _lastClaim;
    private bool _loaded;

    /// <summary>UTC clock; tests replace it.</summary>
    public Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Added to the clock (debug buttons move it a day or an hour on).</summary>
    public TimeSpan DebugTime { get; set; }

    public TimeSpan ClaimInterval { get; set; } = TimeSpan.FromDays(1);

    public List<DailyReward> Rewards { get; } =
    [
        new("Coins", 100), new("Coins", 200), new("Coins", 300), new("Coins", 400),
        new("Coins", 500), new("Coins", 750), new("Coins", 1000),
    ];

    /// <summary>The day (1-based) that can be claimed now, 0 when none.</summary>
    public int availableReward { get; private set; }

    /// <summary>The last claimed day of the running streak, 0 when none.</summary>
    public int lastReward { get; private set; }

    /// <summary>Keep the panel open even when nothing can be claimed.</summary>
    public bool KeepOpen { get; set; }

    /// <summary>Time until the next reward, as of the last tick.</summary>
    public TimeSpan TimeLeft { get; private set; }

    public string TimeLeftText => FormatTime(TimeLeft);

    /// <summary>Reports the claimed day.</summary>
    public event Action<int>? OnClaimPrize;

    /// <summary>Reports the end of initialisation: an error flag and a message.</summary>
    public event Action<bool, string>? OnInitialize;

    public DateTime Now => Clock() + DebugTime;

    public DailyReward GetReward(int day) => Rewards.Count == 0 ? new DailyReward() : Rewards[Math.Clamp(day - 1, 0, Rewards.Count - 1)];

    public override void Start()
    {
        Load();
        if (Rewards.Count == 0)
        {
            OnInitialize?.Invoke(true, "No rewards are set.");
            return;
        }
        CheckRewards();
        TickTime();
        OnInitialize?.Invoke(false, "");
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        var prefs = Engine.Prefs;
        _lastClaim = long.TryParse(prefs.GetString(LastClaimKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
                     && ticks > 0 && ticks <= DateTime.MaxValue.Ticks
            ? new DateTime(ticks, DateTimeKind.Utc)
            : null;
        lastReward = Math.Clamp(prefs.GetInt(LastRewardKey), 0, Math.Max(0, Rewards.Count));
        if (_lastClaim is null) lastReward = 0;
    }

    /// <summary>Works out which day can be claimed now.</summary>
    public void CheckRewards()
    {
        Load();
        if (Rewards.Count == 0) { availableReward = 0; return; }
        if (_lastClaim is not { } last)
        {
            lastReward = 0;
            availableReward = 1;
            return;
        }
        var elapsed = Now - last;
        if (elapsed >= ClaimInterval + ClaimInterval)
        {
            lastReward = 0;                 // a day was missed: the run starts again
            availableReward = 1;
        }
        else if (elapsed >= ClaimInterval)
        {
            if (lastReward >= Rewards.Count) lastReward = 0;
            availableReward = lastReward + 1;
        }
        else availableReward = 0;
    }

    /// <summary>Updates the time left; the panel calls it every frame.</summary>
    public void TickTime()
    {
        if (availableReward > 0 || _lastClaim is not { } last) { TimeLeft = TimeSpan.Zero; return; }
        var left = last + ClaimInterval - Now;
        TimeLeft = left > TimeSpan.Zero ? left : TimeSpan.Zero;
    }

    /// <summary>Claims the available day, keeps the time and reports the day.</summary>
    public void ClaimPrize()
    {
        CheckRewards();
        if (availableReward <= 0) return;
        int day = availableReward;
        lastReward = day;
        availableReward = 0;
        _lastClaim = Now;
        Save();
        TickTime();
        OnClaimPrize?.Invoke(day);
    }

    /// <summary>Forgets every claim.</summary>
    public void Reset()
    {
        _lastClaim = null;
        lastReward = 0;
        var prefs = Engine.Prefs;
        prefs.DeleteKey(LastClaimKey);
        prefs.DeleteKey(LastRewardKey);
        prefs.Save();
        CheckRewards();
        TickTime();
    }

    private void Save()
    {
        var prefs = Engine.Prefs;
        prefs.SetString(LastClaimKey, _lastClaim!.Value.Ticks.ToString(CultureInfo.InvariantCulture));
        prefs.SetInt(LastRewardKey, lastReward);
        prefs.Save();   // a claim must not be repeatable after a crash
    }

    public static string FormatTime(TimeSpan t)
    {
        if (t < TimeSpan.Zero) t = TimeSpan.Zero;
        return string.Create(CultureInfo.InvariantCulture, $"{(int)t.TotalHours:00}:{t.Minutes:00}:{t.Seconds:00}");
    }
}
