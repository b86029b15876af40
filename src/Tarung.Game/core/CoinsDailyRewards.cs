/*
 * Draws the state kept by the DailyRewards component on the same object and pays out claimed
 * rewards in coins. Start builds the cells, then UpdateUI asks the timer to re-check and copies
 * its availableReward and lastReward into cells and buttons. Each frame CheckTimeDifference writes
 * the countdown until the wait ends, then redraws. Claim only asks the timer to claim; the payment
 * happens in OnClaimPrize, which runs from the timer's event. The readyToClaim flag links these
 * paths: while it is true the countdown rests.
 */
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using static Tarung.Game.Services.DailyRewardCell;

namespace Tarung.Game.Core;

/// <summary>
/// The daily-reward panel over the daily-reward timer on the same object: one cell per day,
/// a claim button, the claimed-reward popup and the line that says when the next reward is due.
/// </summary>
public sealed class DailyRewardsInterface : Component
{
    public Text? cointxt;
    public GameObject? canvas;
    public Template? dailyRewardPrefab;
    public bool isDebug;
    public GameObject? panelDebug;
    public Button? buttonAdvanceDay;
    public Button? buttonAdvanceHour;
    public Button? buttonReset;
    public Button? buttonReloadScene;
    public GameObject? panelReward;
    public Text? textReward;
    public Image? imageReward;
    public Button? buttonCloseReward;
    public Button? buttonClaim;
    public Button? buttonClose;
    public Button? buttonCloseWindow;
    public Text? textTimeDue;
    public GridLayoutGroup? dailyRewardsGroup;
    public ScrollRect? scrollRect;
    public bool readyToClaim;
    public List<DailyRewardCell> dailyRewardsUI = new();
    public DailyRewards? dailyRewards;

    /// <summary>
    /// Keeps the handlers attached at most once, since a doubled OnClaimPrize would pay a reward
    /// twice.
    /// </summary>
    bool _subscribed;

    public override void Awake()
    {
        if (canvas != null) canvas.SetActive(false);
        // Must be found here, before OnEnable, which subscribes to nothing when it is null.
        dailyRewards = GetComponent<DailyRewards>();
    }

    public override void OnEnable()
    {
        if (dailyRewards == null || _subscribed) return;
        _subscribed = true;
        dailyRewards.OnClaimPrize += OnClaimPrize;
        dailyRewards.OnInitialize += OnInitialize;
    }

    public override void OnDisable()
    {
        if (dailyRewards == null || !_subscribed) return;
        _subscribed = false;
        dailyRewards.OnClaimPrize -= OnClaimPrize;
        dailyRewards.OnInitialize -= OnInitialize;
    }

    public override void Start()
    {
        ShowBalance();
        GameControl.control?.Save();
        // Cells have to exist before UpdateUI below, which finds a claimable day only by matching
        // a cell.
        InitializeDailyRewardsUI();
        if (panelDebug != null) panelDebug.SetActive(isDebug);
        if (buttonClose != null) buttonClose.GameObject.SetActive(false);

        buttonClaim?.OnClick.AddListener(Claim);
        buttonCloseReward?.OnClick.AddListener(CloseReward);
        buttonClose?.OnClick.AddListener(HideCanvas);
        buttonCloseWindow?.OnClick.AddListener(HideCanvas);
        buttonAdvanceDay?.OnClick.AddListener(() => Advance(TimeSpan.FromDays(1)));
        buttonAdvanceHour?.OnClick.AddListener(() => Advance(TimeSpan.FromHours(1)));
        buttonReset?.OnClick.AddListener(() =>
        {
            if (dailyRewards == null) return;
            dailyRewards.Reset();
            dailyRewards.DebugTime = TimeSpan.Zero;
            // Lets CheckTimeDifference run again on the next frame; it redraws the cells once no
            // time is left.
            readyToClaim = false;
        });
        buttonReloadScene?.OnClick.AddListener(() => Engine.Scenes.Reload());
        UpdateUI();
    }

    void Advance(TimeSpan by)
    {
        if (dailyRewards == null) return;
        dailyRewards.DebugTime += by;
        UpdateUI();
    }

    /// <summary>
    /// Appends to dailyRewardsUI without clearing it, so a second call would duplicate the cells.
    /// </summary>
    public void InitializeDailyRewardsUI()
    {
        if (dailyRewards == null || dailyRewardPrefab == null) return;
        var rewards = dailyRewards.Rewards;
        for (int i = 0; i < rewards.Count; i++)
        {
            var go = GameObject.Instantiate(dailyRewardPrefab, dailyRewardsGroup?.Transform);
            go.Transform.LocalScale = System.Numerics.Vector3.One;
            var cell = go.GetComponent<DailyRewardCell>();
            if (cell == null) continue;
            // Days count from 1 while the list counts from 0: rewards[0] is day 1.
            cell.day = i + 1;
            cell.reward = rewards[i];
            cell.Initialize();
            dailyRewardsUI.Add(cell);
        }
    }

    public void UpdateUI()
    {
        if (dailyRewards == null) return;
        dailyRewards.CheckRewards();
        bool available = false;
        foreach (var cell in dailyRewardsUI)
        {
            // With availableReward 4 and lastReward 3, days 1 to 3 show as claimed, day 4 as
            // available and later days as unavailable.
            if (cell.day == dailyRewards.availableReward)
            {
                cell.state = DailyRewardState.Available;
                available = true;
            }
            else cell.state = cell.day <= dailyRewards.lastReward ? DailyRewardState.Claimed : DailyRewardState.Unavailable;
            cell.Refresh();
        }
        if (buttonClaim != null) buttonClaim.GameObject.SetActive(available);
        if (buttonClose != null) buttonClose.GameObject.SetActive(!available);
        if (available)
        {
            SnapToReward();
            if (textTimeDue != null) textTimeDue.Content = "You can claim your reward!";
        }
        // Overwrites whatever the caller set, so the flag stays true only if a cell matched.
        readyToClaim = available;
    }

    void Claim()
    {
        dailyRewards?.ClaimPrize();
        readyToClaim = false;
        UpdateUI();
    }

    /// <summary>
    /// The coins are added and saved before the popup is closed, so closing it plays no part in the
    /// payment. An empty reward list returns before GetReward is asked for a day.
    /// </summary>
    public void OnClaimPrize(int day)
    {
        if (dailyRewards == null || dailyRewards.Rewards.Count == 0) return;
        if (panelReward != null) panelReward.SetActive(true);
        var reward = dailyRewards.GetReward(day);
        if (imageReward != null && reward.Sprite is { } sprite) imageReward.Sprite = sprite;
        Coins.Add(reward.Reward);
        GameControl.control?.Save();
        // An amount of 0 drops the number: 50 of unit "Coins" reads "You got 50 Coins!", 0 reads
        // "You got Coins!".
        if (textReward != null)
            textReward.Content = reward.Reward >= 1
                ? string.Format(CultureInfo.InvariantCulture, "You got {0} {1}!", reward.Reward, reward.Unit)
                : string.Format(CultureInfo.InvariantCulture, "You got {0}!", reward.Unit);
    }

    void CloseReward()
    {
        if (panelReward != null) panelReward.SetActive(false);
        if (canvas != null) canvas.SetActive(dailyRewards is { KeepOpen: true });
        // OnClaimPrize leaves the balance text alone, so the new total appears here.
        ShowBalance();
    }

    void HideCanvas()
    {
        if (canvas != null) canvas.SetActive(false);
    }

    /// <summary>Opens the panel (the menu's daily-reward button).</summary>
    public void OpenPanel()
    {
        AudioManager.instance.PlaySound("click");
        if (canvas != null) canvas.SetActive(true);
        UpdateUI();
        // UpdateUI scrolls only when a reward is available; this covers opening the panel during
        // the wait.
        SnapToReward();
        ShowBalance();
    }

    public override void Update()
    {
        // Ticks first, so the check below reads the time left after this frame's step.
        dailyRewards?.TickTime();
        CheckTimeDifference();
    }

    public void CheckTimeDifference()
    {
        if (readyToClaim || dailyRewards == null) return;
        if (dailyRewards.TimeLeft.TotalSeconds > 0)
        {
            if (textTimeDue != null)
                textTimeDue.Content = string.Format(CultureInfo.InvariantCulture, "Come back in {0} for your next reward", dailyRewards.TimeLeftText);
            return;
        }
        // Nothing to wait for and nothing to claim: an empty reward list stays quiet.
        if (dailyRewards.Rewards.Count == 0) return;
        // UpdateUI replaces this value; if no cell is claimable it falls back to false and the
        // check repeats next frame.
        readyToClaim = true;
        UpdateUI();
        SnapToReward();
    }

    public void OnInitialize(bool error, string errorMessage)
    {
        // On an error the canvas and cells stay as they were.
        if (error) return;
        UpdateUI();
        if (canvas != null) canvas.SetActive(dailyRewards is { } d && (d.KeepOpen || d.availableReward > 0));
        SnapToReward();
        CheckTimeDifference();
    }

    public void SnapToReward()
    {
        if (dailyRewardsUI.Count == 0 || dailyRewards == null) return;
        if (scrollRect?.Content is { } content) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
        // As an index, lastReward points at the day after the last claimed one: 3 gives day 4. The
        // clamp keeps the final cell once every day is claimed.
        var cell = dailyRewardsUI[Math.Clamp(dailyRewards.lastReward, 0, dailyRewardsUI.Count - 1)];
        if (scrollRect == null || !cell) return;
        var parent = cell.Transform.Parent;
        int children = parent?.ChildCount ?? 0;
        if (children == 0) return;
        // The cast avoids integer division, which would give 0 for every cell: index 3 of 7
        // children gives about 0.43.
        scrollRect.VerticalNormalizedPosition = cell.Transform.GetSiblingIndex() / (float)children;
    }

    void ShowBalance()
    {
        if (cointxt != null) cointxt.Content = Coins.Format(Coins.Balance);
    }
}
