/*
 * Freezes a run and offers three ways out of the pause. Show sets the game state to Pause, pauses
 * the audio, slides in two panels and fills in the word of the day. Each way out hands its work to
 * HideThen, which slides the panels away before running it. Nothing here sets the state back to
 * Playing: that happens in MenuPlay.WaitForPauseResume, at the end of the countdown.
 */
using System.Collections;

/// <summary>The pause screen over a running game: resume with a countdown, settings, or back to the hub.</summary>
public class MenuPause : IMenu
{
    public Button? ResumeButton, HomeButton, SettingsButton;
    public SceneObject? mainPanel;
    public Vector3 origMainPanelPos;
    public SceneObject? bottomPanel;
    /// <summary>
    /// Start does not measure the panels' resting places, so a panel moved in the scene needs its
    /// field changed as well.
    /// </summary>
    public Vector3 origBottomPanelPos = new(0f, -530f, 0f);
    public MissionPanel? missionPanel;
    public Text? wordBack, wordFront;
    public SceneObject? wordComplete;
    public GamePlayer? m_PlayerObject;
    public bool m_Animating;

    protected override void Start()
    {
        Wire(ResumeButton, BackButtonOnClick);
        Wire(HomeButton, MainMenuButtonOnClick);
        Wire(SettingsButton, SettingsButtonOnClick);
        m_PlayerObject = SceneManager.FindObjectOfType<GamePlayer>();
    }

    public override void Show()
    {
        base.Show();
        if (HomeButton != null) HomeButton.sceneObject.SetActive(SaveData.CompletedTutorial);
        Analytics.LogEvent("Pause");
        TempData.GameState = GameState.Pause;
        var audio = AudioManager.Manager;
        if (audio != null) audio.PauseAll();
        var run = csBrollyhop.Instance;
        if (run != null) run.PauseObstacleAudio(true);
        SlideIn(mainPanel, origMainPanelPos, RightOffset);
        SlideIn(bottomPanel, origBottomPanelPos, DownOffset);
        if (missionPanel != null) missionPanel.Show();

        var words = DailyTaskManager.Manager;
        // Without spawning letters, or without a manager, the completed sign takes the place of
        // the word. The invariant upper case keeps the letters the same in every device language;
        // Turkish rules would turn "i" into a dotted capital.
        if (DailyTaskManager.SpawningLetters && words != null)
        {
            if (wordComplete != null) wordComplete.SetActive(false);
            if (wordBack != null)
            {
                wordBack.sceneObject.SetActive(true);
                wordBack.text = words.m_CurrentWord.ToUpperInvariant();
            }
            if (wordFront != null) wordFront.text = words.GetCurrentProgress().ToUpperInvariant();
        }
        else
        {
            if (wordComplete != null) wordComplete.SetActive(true);
            if (wordBack != null) wordBack.sceneObject.SetActive(false);
        }
    }

    public override void OnBackButtonPressed() => BackButtonOnClick();

    /// <summary>
    /// The action runs after the slide has had its time, with m_Animating still set. The finally
    /// block clears the flag even if the action throws; otherwise the buttons would stay blocked.
    /// </summary>
    IEnumerator HideThen(Action action)
    {
        GameAudioController.PlayMenuBack();
        m_Animating = true;
        SlideOut(mainPanel, origMainPanelPos, LeftOffset);
        SlideOut(bottomPanel, origBottomPanelPos, DownOffset);
        yield return new WaitForSeconds(TWEEN_POSITION_TIME);
        try { action(); }
        finally { m_Animating = false; }
    }

    static bool ConsentShowing()
    {
        var m = NMenuManager.Manager;
        return m != null && m.m_ConsentForm != null && m.m_ConsentForm.Panel != null && m.m_ConsentForm.Panel.activeInHierarchy;
    }

    public void BackButtonOnClick()
    {
        if (ConsentShowing() || m_Animating) return;
        StartSequence(HideThen(() =>
        {
            var m = NMenuManager.Manager;
            if (m == null) return;
            m.PopMenu();
            m.SetPlayResumeCountdown();
            // The shield sound is started again only if protection is left: 2.5 seconds remaining
            // plays it, 0 does not.
            if (TempData.InvincibilityTimeRemaining > 0f) GameAudioController.PlayShield();
        }));
    }

    public void MainMenuButtonOnClick()
    {
        LXMsgBox.Show("Main Menu", "return to the title screen?", LXMsgBoxType.YES_NO, answer =>
        {
            // The flag is tested when the answer comes, not when the dialog opens, so a YES given
            // while another way out is already sliding is dropped.
            if (answer != LXMsgBoxResponse.YES || m_Animating) return;
            StartSequence(HideThen(() =>
            {
                var run = csBrollyhop.Instance;
                if (run != null) run.isChallengeMode = false;
                TempData.ResetData();
                // The player found in Start may be missing or gone by now, so it is looked up once
                // more before the kill.
                if (m_PlayerObject == null) m_PlayerObject = SceneManager.FindObjectOfType<GamePlayer>();
                if (m_PlayerObject != null) m_PlayerObject.KillPlayer(true, null, false);
                var m = NMenuManager.Manager;
                if (m == null) return;
                m.EndGame();
                m.DisplayConsentForm(false, false);
                m.DisplayMainMenu();
            }));
        }, false);
    }

    public void SettingsButtonOnClick()
    {
        if (m_Animating) return;
        // Unlike resuming, this does not pop the pause menu or start the countdown, so the game
        // state stays at Pause.
        StartSequence(HideThen(() =>
        {
            var m = NMenuManager.Manager;
            if (m != null) m.DisplaySettingsMenu();
        }));
    }
}
