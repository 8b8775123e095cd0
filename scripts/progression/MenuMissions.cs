/*
 * Hosts three tabs over one shared frame of a main and a bottom panel. Show refreshes the tab
 * contents and slides both panels in; leaving goes through AnimatedHide, which slides them out,
 * waits, and only then runs the navigation passed to it. The m_Animating flag lets only one such
 * exit run at a time. Separately, Update watches the banner advert each frame and keeps the bottom
 * panel above it, measuring from the rest position that Start recorded.
 */
using System.Collections;

/// <summary>
/// The tabbed screen of the meta-game: the mission panel, the daily word hunt and the shopping list. While a banner
/// advert shows at the bottom, the bottom panel sits above it with a backdrop and an advert icon.
/// </summary>
public class MenuMissions : IMenu
{
    public const int XP_BAR_MAX_FILL = 9;
    public float XOffscreenOffset = -10f, YOffscreenOffset = 10f;

    public Button? Back;
    public Button? Missions, DailyTask, shoppingList;
    public Image? MissionBtn, DailyTaskBtn, shoppingListBtn;
    public SceneObject? PanelObject;
    public bool runningCoroutine;
    public Queue<IEnumerator> CoroutineQueue = new();
    public bool m_Animating;
    public SceneObject? mainPanel, bottomPanel;
    public SceneObject? MissionTab, DailyTaskTab, ShoppingTab;
    public Vector3 origMainPanelPos, origBottomPanelPos;
    public Vector3 adStart;
    public Sprite? pushedBtn, unPushedBtn;
    public MissionPanel? missionPanel;
    public DailyTaskPanel? dailyTaskPanel;
    public MenuShopping? shoppingMenuPanel;
    public SceneObject? adIcon;
    public bool assignedPos;
    public Vector3 end, adEnd;
    public bool MissionsAnimating;

    protected override void Start()
    {
        CoroutineQueue = new Queue<IEnumerator>();
        Wire(Missions, MissionClick);
        Wire(DailyTask, DailyTaskClick);
        Wire(shoppingList, ShoppingListOnClick);
        Wire(Back, BackButtonOnClick);
        // These rest positions are the base of the slides and of the banner lift. They must be
        // read while the panels stand in their layout places; taken in mid-slide, they would shift
        // every later placement.
        if (mainPanel != null) origMainPanelPos = mainPanel.transform.localPosition;
        if (bottomPanel != null) origBottomPanelPos = bottomPanel.transform.localPosition;
    }

    public override void Show()
    {
        base.Show();
        Analytics.LogEvent("Missions");
        CoroutineQueue.Clear();
        runningCoroutine = false;
        if (dailyTaskPanel != null)
        {
            dailyTaskPanel.UpdateLetters();
            dailyTaskPanel.UpdateTabs();
        }
        if (missionPanel != null) missionPanel.Show();
        var menus = NMenuManager.Manager;
        // The values are refreshed through the menu manager's shopping screen, not through
        // shoppingMenuPanel.
        if (menus != null && menus.m_MenuShoppingList != null) menus.m_MenuShoppingList.UpdateShoppingValues();
        if (DailyTaskManager.Manager != null) DailyTaskManager.Manager.CheckForWordReset();
        SaveData.ShowingNewDailyMissionTag = false;
        // The main panel enters from the right and later leaves to the left, while the bottom
        // panel uses the lower edge both ways.
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
        SlideIn(bottomPanel, origBottomPanelPos, DownOffset);
    }

    public override void GemClick() => LeaveForStore();
    public override void CoinClick() => LeaveForStore();

    void LeaveForStore()
    {
        // A second press during the slide would start another exit and run its navigation twice.
        if (m_Animating) return;
        StartSequence(AnimatedHide(() =>
        {
            var m = NMenuManager.Manager;
            if (m != null) m.DisplayPurchaseMenu("Rewards");
        }));
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    public void BackButtonOnClick()
    {
        if (m_Animating) return;
        StartSequence(AnimatedHide(() =>
        {
            if (MissionsAnimating) return;
            GameAudioController.PlayMenuBack();
            var m = NMenuManager.Manager;
            if (m != null) m.ClearToMainMenu();
        }));
    }

    /// <summary>
    /// Shared exit for the store and the back button: the caller passes what should happen once the
    /// panels are out.
    /// </summary>
    IEnumerator AnimatedHide(Action then)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        SlideOut(bottomPanel, origBottomPanelPos, DownOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        // The flag is still set while the follow-up runs, so a press arriving during the
        // navigation is ignored too.
        then();
        m_Animating = false;
    }

    public void MissionClick() => SelectTab("Missions", MissionTab, MissionBtn);
    public void DailyTaskClick() => SelectTab("Daily_Tasks", DailyTaskTab, DailyTaskBtn);
    public void ShoppingListOnClick() => SelectTab("ShoppingList", ShoppingTab, shoppingListBtn);

    /// <summary>
    /// Tabs and buttons are matched by reference, so showing one hides the others in the same pass.
    /// SelectedTab keeps no state of its own: it reads back which tab object is active and falls to
    /// "Missions" when neither of the other two is.
    /// </summary>
    void SelectTab(string analyticsEvent, SceneObject? tab, Image? button)
    {
        Analytics.LogEvent(analyticsEvent);
        foreach (var t in new[] { MissionTab, DailyTaskTab, ShoppingTab })
            if (t != null) t.SetActive(ReferenceEquals(t, tab));
        foreach (var b in new[] { MissionBtn, DailyTaskBtn, shoppingListBtn })
            if (b != null) b.sprite = ReferenceEquals(b, button) ? pushedBtn : unPushedBtn;
    }

    /// <summary>Which tab shows: "Missions", "Daily_Tasks" or "ShoppingList".</summary>
    public string SelectedTab =>
        DailyTaskTab != null && DailyTaskTab.activeSelf ? "Daily_Tasks" : ShoppingTab != null && ShoppingTab.activeSelf ? "ShoppingList" : "Missions";

    protected override void Update()
    {
        bool panel = Panel != null && Panel.activeSelf;
        // Hidden, with its advert icon already down, the screen has nothing to place or take down.
        if (!panel && (adIcon == null || !adIcon.activeSelf)) return;
        var banner = PluginInterface.AdsInstance.Banner;
        if (panel && banner.isShowing)
        {
            // The placement is worked out once for each time the banner appears, not each frame. A
            // banner height that changes while it shows is therefore picked up only after the
            // banner or this screen has been hidden.
            if (!assignedPos)
            {
                // The banner height is divided by 100 to get the lift: a padded height of 150
                // gives 1.5, so a panel resting at y = -4 gets the limit -2.5.
                float lift = csBrollyhop.PaddedBannerHeight / 100f;
                end = new Vector3(origBottomPanelPos.x, origBottomPanelPos.y + lift, origBottomPanelPos.z);
                adEnd = new Vector3(adStart.x, adStart.y + lift, adStart.z);
                if (BannerBottom != null) RectTransform.Of(BannerBottom).sizeDelta = new Vector2(csBrollyhop.PaddedBannerWidth, csBrollyhop.PaddedBannerHeight);
                assignedPos = true;
            }
            if (bottomPanel != null)
            {
                var p = bottomPanel.transform.localPosition;
                // Checked each frame because the slide moves the same panel and could carry it
                // below the limit. Only y is corrected, and only upwards, so a horizontal move or
                // a higher position is kept.
                if (p.y < end.y) bottomPanel.transform.localPosition = new Vector3(p.x, end.y, p.z);
            }
            if (BannerBottom != null) BannerBottom.SetActive(true);
            if (adIcon != null) adIcon.SetActive(true);
        }
        else
        {
            // Clearing this makes the next banner measure its placement afresh.
            assignedPos = false;
            if (BannerBottom != null) BannerBottom.SetActive(false);
            if (adIcon != null) adIcon.SetActive(false);
        }
    }
}
