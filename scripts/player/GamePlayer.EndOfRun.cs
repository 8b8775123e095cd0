/// <summary>The screens the end of a run can open, as the screen stack offers them.</summary>
public interface IEndOfRunScreens
{
    void PopMenu(bool showNext);
    void DisplayScratchCard();
    void DisplayChallengesFinishedMenu();
    void OnDeathMenuShow();
    void PushDeathMenu();
    void PushGiftBoxMenu(bool show);
    void PushMegaGiftBoxMenu(bool show);
}

/// <summary>The end-of-run screens of the screen stack.</summary>
public sealed class MenuStackEndOfRunScreens : IEndOfRunScreens
{
    public void PopMenu(bool showNext) => NMenuManager.PopMenu(showNext);
    public void DisplayScratchCard()
    {
        MenuScratchCard.OpenedByRunEnd = true;
        NMenuManager.DisplayScratchCard();
    }
    public void DisplayChallengesFinishedMenu() => NMenuManager.DisplayChallengesFinishedMenu();
    public void OnDeathMenuShow() => NMenuManager.OnDeathMenuShow();
    public void PushDeathMenu() => NMenuManager.PushDeathMenu();
    public void PushGiftBoxMenu(bool show) => NMenuManager.PushGiftBoxMenu(show);
    public void PushMegaGiftBoxMenu(bool show) => NMenuManager.PushMegaGiftBoxMenu(show);
}

// The end of a run: resets, releasing the dog, the saved totals and the screens that follow.
public partial class GamePlayer
{
    /// <summary>Where the end of a run sends the player next; the screen stack unless a caller puts another.</summary>
    public static IEndOfRunScreens EndOfRunScreens = new MenuStackEndOfRunScreens();

    /// <summary>The most gift boxes, and apart from them the most mega gift boxes, one run's end shows.</summary>
    public const int BoxesShownAtRunEnd = 10;

    /// <summary>New best scores since the game started or since the rate prompt last opened.</summary>
    public static int highscoreCount;

    /// <summary>
    /// The run has been ended and saved; cleared when the next run's player is made. A run ends once: a late second
    /// end would count and save it again and put its screens over the ones that followed the first.
    /// </summary>
    public bool RunEnded { get; private set; }

    public void SendToDeathMenu()
    {
        if (RunEnded)
        {
            Log.Warning("GamePlayer: the run has already ended; a second end is ignored");
            return;
        }
        RunEnded = true;
        var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;
        if (run != null) run.StopObstacleSounds();
        Mission.ResetOneRunMissions();
        ResetPlayerData();
        TempData.GameState = GameState.Death;
        currentPlayerState = PlayerState.Dead;
        CleanupPlayerObjects();
        bool challenge = run != null && run.isChallengeMode;
        SaveRun(challenge);
        Mission.AddProgressToMissions(MissionType.PlayGame, 1);
        ShowNextScreen(challenge);
    }

    /// <summary>
    /// The run's totals, its coins in the balance and (for an ordinary run) its count reach the disk in one save,
    /// before any reward screen: each card and box that follows is a save of its own, and a game killed among them
    /// must not lose the run the player was shown. The screens that follow bank and count nothing more.
    /// </summary>
    void SaveRun(bool challenge)
    {
        using var whole = SaveData.HoldSaves();
        SavePlayerData();
        // Challenge runs are not counted among the runs ever; it stops at its limit rather than wrapping negative, and a
        // count an earlier version let wrap is written back as the limit it reads as.
        if (!challenge) SaveData.TotalRuns = SaveData.SaturatingAdd(SaveData.TotalRuns, 1);
        SaveData.BankRunCoins(TempData.CoinsCollectedOnRun);
    }

    static void ShowNextScreen(bool challengeMode)
    {
        var screens = EndOfRunScreens;
        MenuGiftBox.StackedWaitingBoxes = 0;
        MenuMegaGiftBox.StackedWaitingBoxes = 0;
        // A challenge's stars are recorded on its result screen, so a challenge run always ends there; scratch cards
        // and gift boxes won before it wait for the next ordinary run.
        if (challengeMode)
        {
            screens.DisplayChallengesFinishedMenu();
            return;
        }
        if (SaveData.ScratchCardTotal > 0)
        {
            screens.PopMenu(false);
            screens.DisplayScratchCard();
            return;
        }
        if (SaveData.UnopenedBoxes <= 0 && SaveData.UnopenedMegaBoxes <= 0)
        {
            screens.OnDeathMenuShow();
            return;
        }

        // The saved counts stay as they are until each box is paid: every box's opening takes itself off in the same
        // save as its reward, so a game killed on these screens still has the boxes not yet opened waiting. Each
        // waiting box, mega boxes too, gets a screen of its own, up to a handful of each kind a run: the rest wait
        // for the next run's end rather than holding the game-over screen back for as long as the count is large.
        int boxes = Math.Min(SaveData.UnopenedBoxes, BoxesShownAtRunEnd);
        int mega = Math.Min(SaveData.UnopenedMegaBoxes, BoxesShownAtRunEnd);
        MenuGiftBox.StackedWaitingBoxes = boxes;
        MenuMegaGiftBox.StackedWaitingBoxes = mega;
        screens.PopMenu(false);
        screens.PushDeathMenu();
        for (int i = 1; i < boxes; i++) screens.PushGiftBoxMenu(false);
        if (mega == 0)
        {
            screens.PushGiftBoxMenu(true);
        }
        else
        {
            Log.Info("showing mega");
            if (boxes > 0) screens.PushGiftBoxMenu(false);
            for (int i = 1; i < mega; i++) screens.PushMegaGiftBoxMenu(false);
            screens.PushMegaGiftBoxMenu(true);
        }
    }

    public void SavePlayerData()
    {
        int distance = TempData.DistanceThisRun, coins = TempData.CoinsCollectedOnRun;
        SaveData.TotalDistance = SaveData.SaturatingAdd(SaveData.TotalDistance, distance);
        SaveData.TotalCoins = SaveData.SaturatingAdd(SaveData.TotalCoins, coins);
        SaveData.MostCoins = Math.Max(SaveData.MostCoins, coins);
        SaveData.FurthestDistance = Math.Max(SaveData.FurthestDistance, distance);
        DailyTaskManager.Save();
        Mission.SaveAll();

        float score = TempData.ScoreThisRun;
        double best = SaveData.BestScore;
        if (score <= best) return;
        if (best > 0f)
        {
            highscoreCount++;
            if (SaveData.AskedToRate == 0 && SaveData.TotalRuns > 10 && highscoreCount > 4
                && TempData.rateRuns < SaveData.TotalRuns && TempData.rateOpens < SaveData.NumTimesPlayed)
            {
                OpenRatePrompt();
                highscoreCount = 0;
            }
        }
        SaveData.BestScore = score;
        TempData.BestScore = (int)score;
        TempData.HitHighscore = true;
        Analytics.LogEvent("highscore", "new_highscore", SaveData.BestScore);
    }

    void OpenRatePrompt()
    {
        var prompt = Rate1 != null ? Rate1.GetComponent<Rate1>() : null;
        if (prompt != null) prompt.Open();
        else Log.Warning("GamePlayer: no rate prompt in the scene");
    }

    public void ResetPlayerData()
    {
        TempData.ShouldDeathRocket = false;
        TempData.HelicopterMod = 1f;
        TempData.PlayerRunSpeed = GameConstants.MinSpeed;
        TempData.IsResurrectionActive = false;
        TempData.IsSuperResurrectionActive = false;
        TempData.InvincibilityTimeRemaining = 0f;
        TempData.BoostTimeRemaining = 0f;
        TempData.MagnetTimeRemaining = 0f;
        TempData.SprintTimeRemaining = 0f;
        TempData.CoinMultiplierTimeRemaining = 0f;
        TempData.ScoreMultiplierTimeRemaining = 0f;
        TempData.CoinSprint = 0;
        TempData.IsSuperBoosting = false;
        TempData.BoughtResurrectionsThisRun = 0;
        timeRunning = 0f;
        m_Stumble = 0f;
        m_IsInResurrectionMenu = false;
        currentPlayerState = PlayerState.Running;
        m_tilt = 0f;
        m_PlayerJumpHeight = 0f;
        m_PlayerJumpVelocity = 0f;
        m_PlayerSlide = 0f;
    }

    public void CleanupPlayerObjects()
    {
        if (trailEmmiter != null) trailEmmiter.transform.SetParent(null, true);
        if (m_PlayerShadow != null)
        {
            PoolingManager.Recycle(m_PlayerShadow);
            m_PlayerShadow = null;
            PlayerShadowTransform = null;
        }
        if (gameCamera is not null && gameCamera.cameraTarget is not null)
        {
            PoolingManager.Recycle(gameCamera.cameraTarget.sceneObject);
            gameCamera.cameraTarget = null;
            gameCamera.cameraTran = null;
        }
        if (m_PlayerObject != null)
        {
            // The effects live under the model during a run; keep them when it goes.
            if (particleHolder != null && particleHolder.transform.IsChildOf(m_PlayerObject.transform))
                particleHolder.transform.SetParent(transform, true);
            PoolingManager.Recycle(m_PlayerObject);
            m_PlayerObject = null;
            PlayerTransform = null;
        }
    }
}
