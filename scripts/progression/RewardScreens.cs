using System.Collections;

// The reward and progress screens the shell opens. Each closes itself through the screen stack, which shows the
// screen beneath.

/// <summary>A screen with one close or continue button that pops it.</summary>
public class ClosableMenu : IMenu
{
    public Button? CloseButton;

    protected override void Start() => Wire(CloseButton, OnBackButtonPressed);

    public override void Show() => base.Show();

    public override void OnBackButtonPressed()
    {
        var m = NMenuManager.Manager;
        if (m == null) return;
        if (m.m_ConsentForm != null && m.m_ConsentForm.IsPanelShowing()) return;
        m.PopMenu();
    }
}

/// <summary>The missions panel of the pause screen: the three active missions and the multiplier.</summary>
public class MissionPanel : Behaviour
{
    public Text? multiplierText;
    public Text?[] missionTexts = new Text?[3];
    public int ShowCount;

    public void Show()
    {
        ShowCount++;
        Mission.UpdateCurrentMissionSet();
        if (multiplierText != null) multiplierText.text = "x" + Mission.CurrentRank;
        int[] active = { Mission.CurrentMissionA, Mission.CurrentMissionB, Mission.CurrentMissionC };
        for (int i = 0; i < missionTexts.Length && i < active.Length; i++)
        {
            var t = missionTexts[i];
            if (t == null) continue;
            int idx = active[i];
            t.text = idx >= 0 && idx < Mission.MissionList.Length ? Mission.GenerateDescriptionFromMission(Mission.MissionList[idx]) : "";
        }
    }
}

public class MenuMissions : ClosableMenu
{
    public bool dailyTab;

    public override void Show()
    {
        base.Show();
        dailyTab = false;
    }

    public override void GemClick() => base.GemClick();
    public override void CoinClick() => base.CoinClick();

    public void DailyTaskClick()
    {
        Analytics.LogEvent("Daily_Tasks");
        dailyTab = true;
    }
}
