using System.Collections;
using System.Globalization;

// Challenge mode in the run: the goal, the progress bar, the stars, and the slow stop after the third star.
public partial class csBrollyhop
{
    public float challengeValue;
    public int challengesCompleted;
    public float[] challengeVals = new float[2];
    public float dist;

    // Each progress sequence keeps the turn it started in. A run start or a revive's new progress takes the next
    // turn, so an older sequence ends at its next step: no run is measured twice, and a stop left behind by a run
    // that is over never ends the one playing now.
    int m_ChallengeTurn;

    const float ChallengeStep = 0.05f;
    const float StarBarHeight = 485f;
    const float StopRestSeconds = 2f;

    static MenuPlay? ChallengeOverlay => NMenuManager.Manager != null ? NMenuManager.Manager.m_MenuPlay : null;

    /// <summary>Speed bonus of a challenge level; levels past the table keep no bonus.</summary>
    public static float ChallengeSpeedBonus(int level) => level switch
    {
        >= 0 and <= 4 => 0.03f,
        >= 5 and <= 9 => 0.05f,
        >= 10 and <= 14 => 0.07f,
        >= 15 and <= 19 => 0.09f,
        >= 20 and <= 24 => 0.11f,
        >= 25 and <= 29 => 0.13f,
        _ => 0f,
    };

    /// <summary>Set-up of a challenge run, called as the run starts.</summary>
    public void StartChallengeMode()
    {
        var overlay = ChallengeOverlay;
        if (overlay != null)
        {
            if (overlay.challengeObject != null) overlay.challengeObject.SetActive(true);
            if (overlay.powerBarHolder != null) overlay.powerBarHolder.SetActive(false);
            if (overlay.staminaBarHolder != null) overlay.staminaBarHolder.SetActive(false);
        }
        challengeValue = 0f;
        challengesCompleted = 0;
        dist = 0f;
        // Only the result screen's buttons clear these; a run left by the pause screen's Home, or a result closed
        // by back, would otherwise hand its stars to this one.
        TempData.ClearChallengeProgress();
        SetInfoText(true);
        // Levels past the table run without a bonus rather than inheriting the last run's.
        TempData.challengeSpeedMod = ChallengeSpeedBonus(ChallengeObjectClass.Instance!.currentID);
        StartSequence(ChallengeProgress());
    }

    /// <summary>Starts the progress again after a revive.</summary>
    public void StartChallengeProgress()
    {
        Behaviour host = m_GamePlayer != null ? m_GamePlayer : this;
        host.StartSequence(ChallengeProgress());
    }

    public void StopChallengeProgress() => updateChallenges = false;

    /// <summary>
    /// A new run ends any challenge sequence still going and starts with the dog's own speed and jump, whichever
    /// way the last run was left.
    /// </summary>
    void EndChallengeSequences()
    {
        m_ChallengeTurn++;
        GiveBackTheStop(null);
    }

    void SetInfoText(bool show)
    {
        var overlay = ChallengeOverlay;
        if (overlay == null || overlay.challengeInfoText == null) return;
        overlay.challengeInfoText.text = SetChallengePopupText();
        overlay.challengeInfoText.sceneObject.SetActive(show);
    }

    public string SetChallengePopupText()
    {
        var c = ChallengeObjectClass.Instance!;
        int idx = Math.Clamp(challengesCompleted, 0, 2);
        float target = c.currentChallengeValue.Length > idx ? c.currentChallengeValue[idx] : 0f;
        string v = target.ToString(CultureInfo.InvariantCulture);
        return c.currentChallengeType switch
        {
            ChallengeObjectClass.Score => "Get " + v + " score!",
            ChallengeObjectClass.Coins => "Collect " + v + " coins",
            ChallengeObjectClass.Jump => "Jump " + v + " times",
            ChallengeObjectClass.Slide => "Slide " + v + " times",
            ChallengeObjectClass.Catch => target > 1f ? "Catch " + v + " rats" : "Catch " + v + " rat",
            ChallengeObjectClass.Tokens => "Collect " + v + " tokens",
            ChallengeObjectClass.Distance => "Travel " + v + "m",
            _ => "",
        };
    }

    float ChallengeMeasure(int type) => type switch
    {
        ChallengeObjectClass.Score => TempData.ScoreThisRun,
        ChallengeObjectClass.Coins => TempData.CoinsCollectedOnRun,
        ChallengeObjectClass.Jump => TempData.challengeJumps,
        ChallengeObjectClass.Slide => TempData.challengeSlides,
        ChallengeObjectClass.Catch => TempData.challengeRatsCaught,
        ChallengeObjectClass.Tokens => TempData.challengeTokens,
        _ => dist,
    };

    public IEnumerator ChallengeProgress()
    {
        int turn = ++m_ChallengeTurn;
        var c = ChallengeObjectClass.Instance!;
        var targets = c.currentChallengeValue;
        if (targets.Length < 3 || !(targets[2] > 0f))
        {
            Log.Error("csBrollyhop: challenge level has no positive third target; no progress is measured");
            yield break;
        }
        challengeVals[0] = targets[0] / targets[2];
        challengeVals[1] = targets[1] / targets[2];
        var overlay = ChallengeOverlay;
        if (overlay != null)
        {
            overlay.originalStarPosArray = new[] { 0f, 0.7f, -0.7f };
            var third = overlay.starGOArray.Length > 2 ? overlay.starGOArray[2] : null;
            if (third != null) third.transform.localPosition = new Vector3(-90f, StarBarHeight, 0f);
        }
        for (int a = 0; a < 2; a++)
        {
            var marker = overlay != null && overlay.starGOArray.Length > a ? overlay.starGOArray[a] : null;
            if (targets[a] != -1f)
            {
                if (marker != null)
                {
                    marker.SetActive(true);
                    marker.transform.localPosition = new Vector3(-90f, targets[a] / targets[2] * StarBarHeight, 0f);
                }
            }
            else
            {
                if (marker != null) marker.SetActive(false);
                challengesCompleted = a + 1;
                SetInfoText(true);
            }
        }

        int type = c.currentChallengeType;
        if (type < ChallengeObjectClass.Score || type > ChallengeObjectClass.Distance) yield break;
        var step = new WaitForSeconds(ChallengeStep);
        while (turn == m_ChallengeTurn && TempData.GameState is GameState.Playing or GameState.Pause or GameState.Death && updateChallenges)
        {
            // Only the running dog's way counts: not the dog lying crashed until the revive offer, nor a paused
            // game, nor the opening camera glide before the dog sets off.
            if (type == ChallengeObjectClass.Distance && DogRuns()) dist += TempData.PlayerRunSpeed;
            UpdateChallengeValue(ChallengeMeasure(type));
            if (challengesCompleted >= 3) break;
            yield return step;
        }
        if (challengesCompleted < 3 || turn != m_ChallengeTurn) yield break;

        TempData.InvincibilityTimeRemaining = 7f;
        var player = m_GamePlayer;
        if (player == null) yield break;
        player.canSlide = false;
        // Every wait of the stop is taken in steps, each asking whether the stop still has its run, and is held while
        // the game is paused: the pause screen holds the dog where it is, and the run ends only after a resume.
        while (!player.IsOnGround() || TempData.GameState == GameState.Pause)
        {
            yield return step;
            if (!StopKeepsItsRun(turn, player)) yield break;
        }
        Log.Info("ON THE GROUND");
        TempData.speedOveride = true;
        float factor = 1f;
        while (TempData.PlayerRunSpeed > 0f)
        {
            TempData.PlayerRunSpeed -= 0.01f;
            factor -= 0.01f;
            var anim = player.playerAnim;
            if (TempData.PlayerRunSpeed < 0f)
            {
                TempData.PlayerRunSpeed = 0f;
                anim?.ChangeRunSpeed(0f);
            }
            else anim?.ChangeRunSpeed(factor);
            if (GameConstants.PlayerJumpForce > 1.98f) GameConstants.PlayerJumpForce -= 0.02f;
            do
            {
                yield return step;
                if (!StopKeepsItsRun(turn, player)) yield break;
            }
            while (TempData.GameState == GameState.Pause);
        }
        player.canJump = player.canSlide = player.canSwipeLeft = player.canSwipeRight = false;
        double waited = 0, last = Time.timeAsDouble;
        while (waited < StopRestSeconds - 1e-6)
        {
            yield return step;
            if (!StopKeepsItsRun(turn, player)) yield break;
            double now = Time.timeAsDouble;
            if (TempData.GameState != GameState.Pause) waited += now - last;
            last = now;
        }
        player.KillPlayer(true, null, false);
        player.SendToDeathMenu();
        GiveBackTheStop(player);
    }

    /// <summary>
    /// Whether the stop after the third star takes its next step. The stop outlasts the shield from a high speed, so
    /// the dog can still crash: the revive offer stops the challenge, and the run may also be left or end. Such a stop
    /// gives back what it took and ends. Once a newer run or a revive's new progress has the dog, the stop just ends:
    /// what it took was put back as that run started, or belongs to the newer stop now.
    /// </summary>
    bool StopKeepsItsRun(int turn, GamePlayer player)
    {
        if (turn != m_ChallengeTurn) return false;
        if (updateChallenges && isChallengeMode && !player.RunEnded && TempData.GameState is GameState.Playing or GameState.Pause)
            return true;
        GiveBackTheStop(player);
        return false;
    }

    /// <summary>The dog is running: the run plays, the opening camera glide is over and the dog has not crashed.</summary>
    bool DogRuns()
        => TempData.GameState == GameState.Playing && !TempData.InCutscene
            && m_GamePlayer != null && m_GamePlayer.currentPlayerState != PlayerState.Dead;

    /// <summary>
    /// A stop cut short puts back what it took: the next run (or the revived dog) would otherwise keep the run speed
    /// it set by hand, the lowered jump and a dog that cannot slide, which only the challenge result put back.
    /// </summary>
    static void GiveBackTheStop(GamePlayer? player)
    {
        TempData.speedOveride = false;
        GameConstants.PlayerJumpForce = GameConstants.originalPlayerJumpForce;
        if (player != null) player.canJump = player.canSlide = player.canSwipeLeft = player.canSwipeRight = true;
    }

    public void UpdateChallengeValue(float val)
    {
        if (TempData.GameState != GameState.Playing) return;
        var targets = ChallengeObjectClass.Instance!.currentChallengeValue;
        challengeValue = val;
        float fraction = val / targets[2];
        var overlay = ChallengeOverlay;
        if (overlay != null && overlay.challengeBar != null) overlay.challengeBar.fillAmount = fraction;

        if (fraction >= challengeVals[0] && challengesCompleted <= 0 && targets[0] != -1f)
        {
            challengesCompleted = 1;
            GameAudioController.PlayDog(0);
            if (overlay != null) overlay.UpdateChallenge(0);
            Log.Info("CHALLENGES: 1 COMPLETE");
            TempData.starsEarned = 1;
            SetInfoText(true);
        }
        else if (fraction >= challengeVals[1] && challengesCompleted <= 1 && targets[1] != -1f)
        {
            challengesCompleted = 2;
            GameAudioController.PlayDog(1);
            if (overlay != null)
            {
                overlay.UpdateChallenge(1);
                MoveStarParticle(overlay, 1, overlay.originalStarPosArray[1] - 0.4f, true);
                MoveStarParticle(overlay, 2, overlay.originalStarPosArray[2] + 0.4f, true);
            }
            Log.Info("CHALLENGES: 2 COMPLETE");
            TempData.starsEarned = 2;
            SetInfoText(true);
        }
        else if (fraction >= 1f && challengesCompleted <= 2)
        {
            challengesCompleted = 3;
            GameAudioController.PlayDog(2);
            if (overlay != null)
            {
                overlay.UpdateChallenge(2);
                MoveStarParticle(overlay, 1, overlay.originalStarPosArray[1], false);
                MoveStarParticle(overlay, 2, overlay.originalStarPosArray[2], false);
                for (int i = 0; i < overlay.starParticleArray.Length; i++)
                    if (overlay.starParticleArray[i] != null) overlay.starParticleArray[i]!.Play();
                if (overlay.challengeWon != null) overlay.challengeWon.Play();
            }
            Log.Info("CHALLENGES: 3 COMPLETE");
            TempData.starsEarned = 3;
            SetInfoText(false);
        }
    }

    static void MoveStarParticle(MenuPlay overlay, int i, float x, bool play)
    {
        if (overlay.starParticleArray.Length <= i) return;
        var p = overlay.starParticleArray[i];
        if (p == null) return;
        var pos = p.transform.localPosition;
        p.transform.localPosition = new Vector3(x, pos.y, pos.z);
        if (play) p.Play();
    }
}
