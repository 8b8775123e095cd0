/// <summary>The list of challenge levels with its play button; opening it chooses level 1.</summary>
public class MenuChallenges : IMenu
{
    public Button? backButton, playButton;
    public Color playBlocked = new(0.5f, 0.5f, 0.5f, 1f);
    public bool playAllowed;

    protected override void Start()
    {
        Wire(backButton, BackButtonOnClick);
        Wire(playButton, PlayOnClick);
    }

    public override void Show()
    {
        ChallengeObjectClass.DetermineLocked();
        var keeper = ChallengeObjectClass.Instance;
        var first = ChallengeObjectClass.challengeArray[0];
        if (keeper != null && first != null)
        {
            // Selecting comes before AllowPlay, so play is opened with a level already chosen.
            // Without a keeper or a first level, playAllowed keeps the value it had.
            keeper.Select(first);
            ChallengeObjectClass.ChallengeSelected();
            AllowPlay();
        }
        Analytics.LogEvent("Challange_Visited");
        base.Show();
    }

    public override void Hide() => base.Hide();

    public override void OnBackButtonPressed() => BackButtonOnClick();

    public void AllowPlay()
    {
        if (playButton != null && playButton.targetGraphic != null) playButton.targetGraphic.color = Color.white;
        playAllowed = true;
    }

    public void PlayOnClick()
    {
        if (!playAllowed) return;
        StartChallengeRun();
    }

    /// <summary>Ends the hub's game and starts a run of the chosen level.</summary>
    public static void StartChallengeRun()
    {
        // Also the retry path of MenuChallengeFinish, so it must not choose a level itself: the
        // run uses the one already selected. Both objects are checked before anything changes, so
        // a missing one leaves the current game untouched.
        var run = csBrollyhop.Instance;
        var m = NMenuManager.Manager;
        if (run == null || m == null) return;
        // Set again for each run, because MenuChallengeFinish.Show clears it when a result
        // appears. The flags go up before EndGame and PlayGame so that both calls see them.
        run.isChallengeMode = true;
        run.updateChallenges = true;
        run.EndGame();
        m.PlayGame();
    }

    public void BackButtonOnClick()
    {
        GameAudioController.PlayMenuBack();
        var m = NMenuManager.Manager;
        if (m != null) m.ClearToMainMenu();
    }
}
