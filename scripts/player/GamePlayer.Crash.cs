using System.Collections;

// Stumbles, crashes, the death rocket, the revive offer and the revive itself.
public partial class GamePlayer
{
    /// <summary>The first revive of a run costs one gem; each further one doubles the price.</summary>
    public const int FirstResurrectionGemPrice = 1;

    public void Stumble(bool leftOrRight, bool playAnim)
    {
        stumbleRot = 0f;
        if (playAnim && playerAnim is not null) playerAnim.Stumble(leftOrRight);
        m_Stumble = 1f;
    }

    void UpdateStumble(float dt)
    {
        if (m_Stumble <= 0f) return;
        m_Stumble = MathF.Max(m_Stumble - dt * PlayerUpdateTimeMultiplier * 2f, 0f);
        float r = GameRandom.Range(-3f * m_Stumble, 3f * m_Stumble);
        stumbleRot = Mathx.Lerp(stumbleRot, r, dt * 15f) - stumbleRot;
        var camera = Camera.main;
        if (camera != null) camera.transform.Rotate(0f, stumbleRot, 0f, Space.Self);
    }

    /// <summary>Crash reports handled since the player was made (debug overlays and shortcuts read it).</summary>
    public int KillCount;

    /// <summary>What the last crash ran into (an obstacle's name, or "water"); read by the headless host's run line.</summary>
    public string? CrashCause;

    public void KillPlayer(bool forceDeath, Transform? hitObject, bool instantKill)
    {
        KillCount++;
        if (particleHolder != null) particleHolder.transform.SetParent(CharacterBikeManager != null ? CharacterBikeManager.transform : transform, true);

        if (currentPlayerState == PlayerState.DeathRocket && !forceDeath && !instantKill)
        {
            ClearCellAndRebuildAhead();
            m_PlayerSlide = 0f;
            return;
        }

        TempData.AddDistanceToRun((int)(TempData.PlayerTimer * GameConstants.DistancePerTile));
        // The mission asks for a crash early in the run, so it is the run's distance that counts, not the cell's.
        if (TempData.DistanceThisRun <= 100) Mission.AddProgressToMissions(MissionType.DieBefore100, 1);

        if (forceDeath)
        {
            Mission.ResetOneRunMissions();
            ResetPlayerData();
            DailyTaskManager.Save();
            CleanupPlayerObjects();
            return;
        }

        if (!instantKill && playerMovement.CheckDeathRocket(ref currentPlayerState, playerAnim))
        {
            StartSequence(StartRocketUp());
            ClearCellAndRebuildAhead();
            return;
        }
        StartSequence(PlayDeathAnimation());
    }

    void ClearCellAndRebuildAhead()
    {
        var cell = TempData.PlayerCurrentCell;
        if (cell is not null) cell.RemoveObstacles();
        var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;
        if (run != null) run.DestroyAndCreate(false, false);
    }

    IEnumerator PlayDeathAnimation()
    {
        if (m_PlayerShadow != null) m_PlayerShadow.SetActive(false);
        currentPlayerState = PlayerState.Dead;
        if (playerAnim is not null) playerAnim.PlayDeathAnim(deathAnim);
        if (m_CameraSmoothFollow != null) m_CameraSmoothFollow.TargetDistance = 4f;
        var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;
        if (run != null) run.StopObstacleMovement();

        var wait = new PausableWait(1.6f);
        while (wait.KeepWaiting()) yield return Wait.EndOfFrame;
        if (wait.Cancelled) yield break;
        AfterCrash();
    }

    void AfterCrash()
    {
        if (TempData.IsResurrectionActive)
        {
            var cell = TempData.PlayerCurrentCell;
            if (cell is not null) cell.RezUsedOnCell = true;
            StartSequence(WaitForResurrection());
        }
        else OpenResurrectionPrompt();
    }

    IEnumerator StartRocketUp()
    {
        rocketSpeed = 4f;
        var climb = new PausableWait(1.25f);
        while (climb.KeepWaiting()) yield return Wait.EndOfFrame;
        if (climb.Cancelled) yield break;
        StartSequence(EndRocket());
        m_PlayerJumpVelocity = 10f;
    }

    IEnumerator EndRocket()
    {
        var flight = new PausableWait(11f);
        while (flight.KeepWaiting()) yield return Wait.EndOfFrame;
        if (flight.Cancelled) yield break;
        rocketSpeed = 0.1f;
        playerMovement.EndDeathRocket(ref currentPlayerState, playerAnim);

        var slow = new PausableWait(1.6f);
        while (slow.KeepWaiting()) yield return Wait.EndOfFrame;
        if (slow.Cancelled) yield break;
        m_PlayerJumpVelocity = GameConstants.PlayerFallGravity;

        var sink = new PausableWait(2f);
        while (sink.KeepWaiting()) yield return Wait.EndOfFrame;
        if (sink.Cancelled) yield break;
        currentPlayerState = PlayerState.Dead;

        var lie = new PausableWait(1.6f);
        while (lie.KeepWaiting()) yield return Wait.EndOfFrame;
        if (lie.Cancelled) yield break;
        AfterCrash();
    }

    public void OpenResurrectionPrompt()
    {
        m_IsInResurrectionMenu = true;
        NMenuManager.OpenResurrectionMenu();
    }

    public void OnMenuResurrect() => StartSequence(WaitForResurrection());

    IEnumerator WaitForResurrection()
    {
        NMenuManager.OpenResurrectionWhiteBack();
        if (m_Smoke != null) m_Smoke.Play();

        var flash = new PausableWait(0.5f);
        while (flash.KeepWaiting()) yield return Wait.EndOfFrame;
        if (flash.Cancelled) yield break;

        NMenuManager.CloseResurrectionWhiteBack();
        m_IsInResurrectionMenu = false;
        currentPlayerState = PlayerState.Running;
        ActivatePaidResurrection();

        GameAudioController.PlayResurrect();
        if (m_PlayerShadow != null) m_PlayerShadow.SetActive(true);
        Mission.AddProgressToMissions(MissionType.Revive, 1);
        var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;
        if (run != null) run.CreateResurrectionCells();

        if (particleHolder != null && PlayerTransform != null)
        {
            particleHolder.transform.SetParent(PlayerTransform, false);
            particleHolder.transform.localPosition = Vector3.zero;
            particleHolder.transform.rotation = Quaternion.Euler(0f, 0f, 90f);
        }

        if (run != null && run.isChallengeMode)
        {
            run.updateChallenges = true;
            run.StartChallengeProgress();
        }
    }

    public void ActivatePaidResurrection()
    {
        TempData.IsResurrectionActive = true;
        var cell = TempData.PlayerCurrentCell;
        m_PlayerDirection = cell is not null ? cell.CellDirection : enCellDir.North;
        ResetJump();
        // The dog is put back on a new track: its tests start afresh there instead of sweeping from the crash.
        previousPlayerPos = Vector3.zero;
        m_RestartSweep = true;
        if (playerAnim is not null) playerAnim.m_playerAnimationState = PlayerAnimation.AnimationState.RUNNING;
        NMenuManager.OnResurrectionUsed();
    }

    void ResetJump()
    {
        Position.y = 0f;
        m_PlayerJumpHeight = 0f;
        m_PlayerJumpVelocity = 0f;
        playerMovement.playerPosAtJump = Vector3.zero;
    }

    public void OnUsedResurrection()
    {
        TempData.ResurrectionTimeLeft = 0f;
        TempData.IsResurrectionActive = false;
    }

    void UpdateResurrectionTimers(float dt)
    {
        if (!TempData.IsResurrectionActive) return;
        TempData.ResurrectionTimeLeft -= dt;
        if (TempData.ResurrectionTimeLeft > 0f) return;
        if (TempData.PlayerTimer < 0.3f) TempData.IsResurrectionActive = false;
        else if (TempData.PlayerCurrentCell is not null) TempData.PlayerCurrentCell.RezUsedOnCell = true;
    }

    public bool CanUseResurrect() => TempData.GameState == GameState.Playing && !TempData.IsResurrectionActive;

    /// <summary>
    /// Gems asked for a revive after <paramref name="boughtThisRun"/> revives in the run: 1, 2, 4, 8 ... The price
    /// stops at the largest whole number instead of wrapping round to a negative price that would pay the player.
    /// </summary>
    public static int ResurrectionGemPrice(int boughtThisRun)
    {
        if (boughtThisRun <= 0) return FirstResurrectionGemPrice;
        if (boughtThisRun >= 31) return int.MaxValue;
        return FirstResurrectionGemPrice << boughtThisRun;
    }

    /// <summary>
    /// Pays for a revive from the offer: free the first time a player ever sees it, else the doubling gem price.
    /// Answers false, paying nothing, when the gems do not cover the price.
    /// </summary>
    public bool PayForResurrection()
    {
        int price = SaveData.CompletedResTutorial ? ResurrectionGemPrice(TempData.BoughtResurrectionsThisRun) : 0;
        if (SaveData.Gems < price) return false;
        SaveData.Gems -= price;
        Analytics.LogEvent("Used", "Revive", string.Format(GameClock.Culture, "Gems_{0}", price));
        SaveData.CompletedResTutorial = true;
        if (TempData.BoughtResurrectionsThisRun < int.MaxValue) TempData.BoughtResurrectionsThisRun += 1;
        OnMenuResurrect();
        return true;
    }
}
