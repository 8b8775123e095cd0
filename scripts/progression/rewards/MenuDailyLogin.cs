using System.Collections;
using System.Globalization;

/// <summary>
/// The popup of the seven-day login calendar: the seven tiles with today marked, a claim that shows today's gift,
/// then collect it or double it for a video. The gift is paid with today marked claimed in one save the moment
/// the answer comes; it then flies to its counter, which takes it in as it lands, and the popup returns to the hub.
/// </summary>
public class MenuDailyLogin : IMenu
{
    public SceneObject? mainPanel, bottomPanel;
    public SceneObject? rewardsPanel;
    public SceneObject? claimPanel;
    public Button? claimButton, collectButton, doubleButton;
    public SceneObject? starBurst;
    public Image? rewardIcon;
    public Text? rewardAmount;
    public Vector3 origMainPanelPos, origBottomPanelPos;
    public bool m_Animating;
    public RewardCollection.AnimationStyle coinRewardAnimation = new(), gemRewardAnimation = new(), otherRewardAnimation = new();

    // One payout per claim view, whether it comes from collect or from a doubling video, whichever is first.
    bool m_Paid = true;
    // What the gift paid of coins and gems while it is still flying to the counters.
    int m_FlyingCoins, m_FlyingGems;

    protected override void Awake()
    {
        Wire(claimButton, ClaimOnClick);
        Wire(collectButton, CollectOnClick);
        Wire(doubleButton, DoubleOnClick);
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
        if (bottomPanel != null) origBottomPanelPos = bottomPanel.transform.localPosition;
    }

    static DailyLoginManager? Calendar => DailyLoginManager.Instance;

    public override void Show()
    {
        base.Show();
        if (rewardsPanel != null) rewardsPanel.SetActive(true);
        if (claimPanel != null) claimPanel.SetActive(false);
        m_Paid = false;
        var calendar = Calendar;
        if (calendar != null)
        {
            for (int i = 0; i < calendar.rewards.Count; i++) calendar.rewards[i].SetUp(i);
            // Today's rays turn 2 degrees a second for every calendar record, in one rotation for the show.
            var today = SaveData.CurrentDay < calendar.rewards.Count ? calendar.rewards[Math.Max(0, SaveData.CurrentDay)].menuObject.starburst : null;
            if (today != null && calendar.rewards.Count > 0) StartWhileShown(Rotate(today, 2f * calendar.rewards.Count));
        }
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
        SlideIn(bottomPanel, origBottomPanelPos, DownOffset);
    }

    /// <summary>The device back button does nothing here: the gift is always taken.</summary>
    public override void OnBackButtonPressed() { }

    public void ClaimOnClick()
    {
        if (m_Animating) return;
        StartSequence(HideAnimation(ClaimView));
        if (SaveData.CurrentDay == 0) Analytics.LogEvent("DailyLogin_Day1");
        else if (SaveData.CurrentDay == 6) Analytics.LogEvent("DailyLogin_Day7");
    }

    public void CollectOnClick()
    {
        GiveReward(false);
        Analytics.LogEvent("Daily_Login_Claimed");
    }

    public void DoubleOnClick()
    {
        var videos = VideoRewardHelper.Instance;
        if (videos != null) videos.WatchVideoDoubleDailyLogin();
        Analytics.LogEvent("Daily_Login_Double");
    }

    /// <summary>
    /// Pays today's gift and saves it with the day marked claimed, then shows it flying to its counter; the
    /// doubling video calls it with true. A second call for one claim pays nothing.
    /// </summary>
    public void GiveReward(bool doubled)
    {
        if (m_Paid) return;
        m_Paid = true;
        if (collectButton != null) collectButton.sceneObject.SetActive(false);
        if (doubleButton != null) doubleButton.sceneObject.SetActive(false);
        var calendar = Calendar;
        var today = calendar?.Today;
        if (calendar == null || today == null) return;
        int coins = SaveData.Coins, gems = SaveData.Gems;
        // The day is marked claimed and the gift paid in one save, at the answer itself: a game killed while the
        // gift flies keeps it, and can neither lose the gift nor give it twice.
        using (SaveData.HoldSaves())
        {
            calendar.CompleteDay();
            today.GiveReward(doubled);
            SaveData.SaveCoins();
            SaveData.SaveAll();
        }
        m_FlyingCoins = SaveData.Coins - coins;
        m_FlyingGems = SaveData.Gems - gems;
        StartSequence(IGiveReward(today));
    }

    /// <summary>Coins (or gems) the gift paid that are still flying to their counter, which leaves them out until they land.</summary>
    public static int NotYetShown(bool gems)
    {
        var m = NMenuManager.Manager;
        var popup = m != null ? m.m_MenuDailyLogin : null;
        if (popup == null) return 0;
        return gems ? popup.m_FlyingGems : popup.m_FlyingCoins;
    }

    public void BackButtonOnClick()
    {
        if (m_Animating) return;
        StartSequence(HideAnimation(() => NMenuManager.PopMenu(true)));
    }

    void ClaimView()
    {
        if (rewardsPanel != null) rewardsPanel.SetActive(false);
        if (claimPanel != null) claimPanel.SetActive(true);
        if (collectButton != null) collectButton.sceneObject.SetActive(true);
        if (doubleButton != null) doubleButton.sceneObject.SetActive(true);
        if (topBar != null) topBar.SetShouldShow(true, false);
        if (starBurst != null) StartWhileShown(Rotate(starBurst, 10f));
        var today = Calendar?.Today;
        if (today == null) return;
        var (amount, icon) = today.Shown();
        if (rewardIcon != null) rewardIcon.sprite = today.menuObject.icon != null ? today.menuObject.icon.sprite : icon;
        if (rewardAmount != null) rewardAmount.text = amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the paid gift flying to its counter, then returns to the hub.</summary>
    IEnumerator IGiveReward(DailyLoginManager.RewardDay today)
    {
        var style = today.type switch
        {
            DailyLoginManager.RewardDay.RewardType.Coins => coinRewardAnimation,
            DailyLoginManager.RewardDay.RewardType.Gems => gemRewardAnimation,
            _ => otherRewardAnimation,
        };
        style.PerformAnimation();
        yield return new WaitForSeconds(style.speed);
        Landed();
        yield return new WaitForSeconds(1f);
        var m = NMenuManager.Manager;
        if (m != null) m.ClearToMainMenu();
    }

    void Landed() => m_FlyingCoins = m_FlyingGems = 0;

    /// <summary>A popup taken away before the gift lands leaves the counters showing all of it.</summary>
    public override void Hide()
    {
        base.Hide();
        Landed();
    }

    // Ends when its target leaves the screen (the rewards give way to the claim view) as well as with the show.
    static IEnumerator Rotate(SceneObject target, float degreesPerSecond)
    {
        while (target != null && target.activeInHierarchy)
        {
            target.transform.Rotate(0f, 0f, degreesPerSecond * Time.deltaTime);
            yield return Wait.FixedStep;
        }
    }

    IEnumerator HideAnimation(Action? then)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        SlideOut(bottomPanel, origBottomPanelPos, DownOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        try { then?.Invoke(); }
        finally { m_Animating = false; }
    }
}
