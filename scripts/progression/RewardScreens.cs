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


/// <summary>The list of challenge levels.</summary>
public class MenuChallenges : ClosableMenu
{
    public Button? PlayButton;

    protected override void Start()
    {
        base.Start();
        Wire(PlayButton, PlayOnClick);
    }

    public override void Show() => base.Show();
    public override void Hide() => base.Hide();

    public void PlayOnClick()
    {
        var run = csBrollyhop.Instance;
        var m = NMenuManager.Manager;
        if (run == null || m == null) return;
        run.isChallengeMode = true;
        run.updateChallenges = true;
        run.EndGame();
        m.PlayGame();
    }
}

/// <summary>The result of a challenge run: the stars earned; banks the run's coins on leaving.</summary>
public class MenuChallengeFinish : ClosableMenu
{
    public Button? PlayButton, HomeButton;

    protected override void Start()
    {
        base.Start();
        Wire(PlayButton, PlayOnClick);
        Wire(HomeButton, HomeOnClick);
    }

    public override void Show()
    {
        base.Show();
        TempData.speedOveride = false;
        var run = csBrollyhop.Instance;
        if (run != null) run.isChallengeMode = false;
    }

    public override void Hide() => base.Hide();

    public static void ResetChallengeVars()
    {
        TempData.starsEarned = 0;
        TempData.challengeJumps = 0;
        TempData.challengeSlides = 0;
        TempData.challengeRatsCaught = 0;
        TempData.challengeTokens = 0;
        TempData.PlayerRunSpeed = GameConstants.MinSpeed;
        GameConstants.PlayerJumpGravity = -7.38f;
        GameConstants.PlayerFallGravity = -5.4f;
        GameConstants.PlayerJumpForce = 3.96f;
    }

    public void PlayOnClick()
    {
        ResetChallengeVars();
        SaveData.BankRunCoins(TempData.CoinsCollectedOnRun);
        var run = csBrollyhop.Instance;
        var m = NMenuManager.Manager;
        if (run == null || m == null) return;
        run.isChallengeMode = true;
        run.updateChallenges = true;
        run.EndGame();
        m.PlayGame();
    }

    public void HomeOnClick()
    {
        ResetChallengeVars();
        SaveData.BankRunCoins(TempData.CoinsCollectedOnRun);
        var m = NMenuManager.Manager;
        if (m == null) return;
        m.EndGame();
        m.ClearToMainMenu();
    }
}
