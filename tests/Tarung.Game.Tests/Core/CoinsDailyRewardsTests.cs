/*
 * Exercises the daily reward panel together with its timer, from the opening of the menu through
 * claiming, waiting and reopening. OpenMenu wires both components in an inactive holder and wakes
 * them last, then the tests press the panel's buttons and move a hand-set clock. After moving the
 * clock a frame must be stepped before the panel's texts and states are read. Claims persist
 * across scene loads within a test, which is how the reopened panel knows that today's reward is
 * taken.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class DailyRewardPanelTests : IDisposable
{
    readonly CoinsFixture _f = new();
    /// <summary>
    /// The timer reads this field through a lambda, so adding hours takes effect at the next frame.
    /// </summary>
    DateTime _now = new(2031, 1, 10, 8, 0, 0, DateTimeKind.Utc);
    DailyRewardsInterface _panel = null!;
    GameObject _window = null!, _popup = null!;
    Button _claim = null!, _close = null!, _closePopup = null!;
    Text _due = null!, _got = null!, _coins = null!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Takes the rewards in day order; calling it with no arguments gives an empty list.
    /// </summary>
    void OpenMenu(params DailyReward[] rewards) => _f.Open(() =>
    {
        var cell = new Template("DailyRewardCell", DailyRewardCell.BuildTemplate);
        _window = new GameObject("DailyRewardsCanvas");
        var grid = new GameObject("Grid").AddComponent<GridLayoutGroup>();
        grid.Transform.SetParent(_window.Transform, false);
        _popup = new GameObject("RewardPopup");
        _popup.SetActive(false);

        var holder = new GameObject("DailyRewards");
        holder.SetActive(false);     // fields set before the components wake, as scene data would be
        var timer = holder.AddComponent<DailyRewards>();
        timer.Clock = () => _now;
        // Removes whatever the timer holds by default, so the list is exactly what the test
        // passed.
        timer.Rewards.Clear();
        timer.Rewards.AddRange(rewards);
        _panel = holder.AddComponent<DailyRewardsInterface>();
        _panel.canvas = _window;
        _panel.dailyRewardPrefab = cell;
        _panel.dailyRewardsGroup = grid;
        _panel.panelReward = _popup;
        _panel.buttonClaim = _claim = new GameObject("Claim").AddComponent<Button>();
        _panel.buttonClose = _close = new GameObject("Close").AddComponent<Button>();
        _panel.buttonCloseReward = _closePopup = new GameObject("ClosePopup").AddComponent<Button>();
        _panel.textTimeDue = _due = CoinsFixture.NewText("due");
        _panel.textReward = _got = CoinsFixture.NewText("got");
        _panel.cointxt = _coins = CoinsFixture.NewText("coins");
        // Activation wakes both components, so the widgets, rewards and clock must be assigned
        // before this point.
        holder.SetActive(true);
    });

    /// <summary>
    /// Builds new rewards on each access, so two menus in one test share no reward objects.
    /// </summary>
    static DailyReward[] Week => [new("Coins", 150), new("Coins", 300), new("Gems", 0)];

    [Fact]
    public void The_day_reward_pays_once_then_waits_for_the_day_to_change()
    {
        OpenMenu(Week);
        Assert.True(_window.ActiveSelf);
        Assert.Equal(3, _panel.dailyRewardsUI.Count);
        Assert.Equal(DailyRewardCell.DailyRewardState.Available, _panel.dailyRewardsUI[0].state);
        Assert.True(_claim.GameObject.ActiveSelf);
        Assert.False(_close.GameObject.ActiveSelf);
        Assert.Equal("You can claim your reward!", _due.Content);

        _f.Press(_claim.Press);
        Assert.Equal(150, _f.Balance);
        Assert.True(_popup.ActiveSelf);
        Assert.Equal("You got 150 Coins!", _got.Content);
        Assert.Equal(DailyRewardCell.DailyRewardState.Claimed, _panel.dailyRewardsUI[0].state);
        Assert.False(_claim.GameObject.ActiveSelf);
        Assert.True(_close.GameObject.ActiveSelf);

        // Dismissing the popup also closes the whole window, because nothing is left to claim.
        _f.Press(_closePopup.Press);
        Assert.False(_popup.ActiveSelf);
        Assert.False(_window.ActiveSelf);
        Assert.Equal("150", _coins.Content);

        // Within the day: nothing more to claim, and the panel says how long to wait.
        _now = _now.AddHours(23);
        _f.Host.Step();
        // The claim was made at 08:00 and it is now 07:00 the next day. The wait runs 24 hours
        // from the claim, not until midnight, so one hour remains.
        Assert.Equal("Come back in 01:00:00 for your next reward", _due.Content);
        // The button is hidden but can still be pressed from code, so the claim itself must refuse
        // and leave 150.
        _f.Press(_claim.Press);
        Assert.Equal(150, _f.Balance);

        // The day changes: day 2 becomes claimable.
        _now = _now.AddHours(1);
        _f.Host.Step();
        Assert.True(_panel.readyToClaim);
        Assert.Equal(DailyRewardCell.DailyRewardState.Available, _panel.dailyRewardsUI[1].state);
        _f.Press(_claim.Press);
        // Day 2 adds 300 to the 150 from day 1.
        Assert.Equal(450, _f.Balance);
    }

    // An amount of at least 1 is named with its unit; nothing names only the unit.
    [Theory]
    [InlineData(0, "You got Gems!", 70)]
    [InlineData(1, "You got 1 Gems!", 71)]
    [InlineData(2, "You got 2 Gems!", 72)]
    public void A_reward_names_its_amount_from_one_up_and_nothing_names_only_its_unit(int amount, string text, int balance)
    {
        OpenMenu([new("Gems", amount)]);
        using (_f.Host.Enter()) Coins.Add(70);
        // Calls the prize handler directly with day 1, so days count from one. The amount goes
        // into the coin balance even when the unit is Gems: 70 + 2 = 72.
        _f.Press(() => _panel.OnClaimPrize(1));
        Assert.Equal(text, _got.Content);
        Assert.Equal(balance, _f.Balance);
    }

    [Fact]
    public void A_claim_made_earlier_today_keeps_the_panel_shut_at_the_next_start()
    {
        OpenMenu(Week);
        _f.Press(_claim.Press);
        _f.Host.LoadScene("Other");
        _f.Host.Step();

        // Two of the 24 hours pass between the menus, which leaves the 22 shown below.
        _now = _now.AddHours(2);
        OpenMenu(Week);
        Assert.False(_window.ActiveSelf);
        Assert.False(_panel.readyToClaim);
        _f.Host.Step();
        Assert.Equal("Come back in 22:00:00 for your next reward", _due.Content);
    }

    [Fact]
    public void An_empty_reward_list_shows_nothing_and_does_not_crash()
    {
        OpenMenu();
        _f.Host.Step(3);
        _f.Press(_claim.Press);
        // Day 1 has no entry in an empty list, so the handler must ignore it and not index into
        // the list.
        _f.Press(() => _panel.OnClaimPrize(1));
        _f.Press(_panel.OpenPanel);
        Assert.Empty(_panel.dailyRewardsUI);
        Assert.Equal(0, _f.Balance);
        Assert.DoesNotContain(_f.Host.Logs, l => l.Level == LogLevel.Error);
    }
}
