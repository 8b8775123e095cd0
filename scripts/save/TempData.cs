/// <summary>
/// The blackboard of the current run and session. Nothing here is saved. Coins, distance and score of a run grow
/// only through <see cref="AddCoinsToRun"/>, <see cref="AddDistanceToRun"/> and <see cref="AddScoreToRun"/>, which
/// also report mission progress.
/// </summary>
public static class TempData
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static TempData() => HeadlessHost.EngineReset += ResetAll;

    // ----- session and flow -----
    public static GameState GameState = GameState.MainMenu;
    public static bool IsPaused;
    public static int runsThisSession;
    public static bool InCutscene;
    public static bool IsInvincible;
    public static bool IsInTutorial;
    public static float UpdateTimeMultiplier = 1f;

    // ----- track -----
    public static List<LXTile> TileSpawnList = new();
    public static enCellTheme CurrentTheme = enCellTheme.NewYork;
    public static enCellSubTheme CurrentSubTheme = enCellSubTheme.Park1;
    public static stCell? PlayerCurrentCell;
    public static float PlayerTimer;
    public static Vector3 PlayerPosition = Vector3.zero;

    // ----- speed -----
    public static float PlayerRunSpeed = GameConstants.MinSpeed;
    public static float UnaffectedPlayerRunSpeed = GameConstants.MinSpeed;
    public static bool speedoveride;
    public static float challengeSpeedMod;
    public static float HelicopterMod = 1f;

    // ----- coins, distance and score -----
    public static int CoinsCollectedOnRun;
    public static bool HasDoubleCoinsUpgrade;
    public static int CoinMultiplier = 1;
    public static int DistanceThisRun;
    public static float ScoreThisRun;
    public static int InnerScoreMultiplier = 1;
    public static int ScoreCoinMultiplier;
    public static int PowerupsCollected;
    public static bool HitHighscore;
    public static int BestScore;

    // ----- coin sprint and power-ups (below zero: never ran; running while above 0) -----
    public static int CoinSprint;
    public static int CoinSprintValue = 200;
    public static float CoinSprintTime;
    public static bool CoinSprintEnabled;
    public static float MagnetTimeRemaining = -10000f;
    public static float SprintTimeRemaining = -10000f;
    public static float CoinMultiplierTimeRemaining = -10000f;
    public static float ScoreMultiplierTimeRemaining = -10000f;
    public static float DoubleJumpTimeRemaining = -1000f;
    public static float BoostTimeRemaining;
    public static float InvincibilityTimeRemaining;
    public static float InvincibilityCooldown;
    public static int SuperBoostLevel;
    public static float SuperBoostTime;
    public static bool IsSuperBoosting;

    // ----- revive, tutorial and character -----
    public static bool IsResurrectionActive;
    public static bool IsSuperResurrectionActive;
    public static float ResurrectionTimeLeft;
    public static float ResurrectionCooldownLeft;
    public static int BoughtResurrectionsThisRun;
    public static bool HasSeenDeathScreenThisRun;
    /// <summary>The game-over doubling has paid this run's coins once more: there is nothing left for it to pay.</summary>
    public static bool RunCoinsDoubled;
    public static bool ShouldDeathRocket;
    public static float TutorialSpeed = 1f;
    public static bool ShowEndTutorial;
    public static int CurrentCharacterCostume;
    public static int CharacterUsedOnRun;
    public static int CharacterCostumeUsedOnRun;
    public static float speedTime;
    public static int ResurrectionsThisRun;
    public static int FreeResurrectionsThisRun;

    public static float GliderPower;
    public static int ChavsSpawned;
    public static int ChavsAboutToSpawn;
    public static string CoinHUDString = "";

    // ----- options shown in the settings screen -----
    public static float OptionSensitivity;
    public static float OptionMusicVolume;
    public static float OptionSoundVolume;

    // ----- challenge mode -----
    public static int challengeJumps;
    public static int challengeSlides;
    public static int challengeRatsCaught;
    public static int challengeTokens;
    public static int starsEarned;
    /// <summary>The current challenge run has reached its last star.</summary>
    public static bool challengeComplete;

    /// <summary>A challenge run's stars and counters back to none.</summary>
    public static void ClearChallengeProgress()
    {
        challengeJumps = 0; challengeSlides = 0; challengeRatsCaught = 0; challengeTokens = 0; starsEarned = 0;
        challengeComplete = false;
    }

    // ----- reward screens -----
    /// <summary>True until the first scratch of this application run.</summary>
    public static bool scratchCardFirst = true;

    // ----- remote configuration -----
    public static float shoppingItemDelay;
    public static int rateOpens;
    public static int rateRuns;

    /// <summary>
    /// The run's score multiplier: the inner multiplier times the mission rank, stopping at the largest value an int
    /// holds (the rank is a count that stops there itself, and a doubled score at such a rank would wrap negative).
    /// </summary>
    public static int ScoreMultiplier
    {
        get => (int)Math.Clamp((long)InnerScoreMultiplier * Mission.CurrentRank, int.MinValue, int.MaxValue);
        set => InnerScoreMultiplier = value;
    }

    /// <summary>While set, the player's speed step leaves the run speed alone. Setting it true fixes the speed now.</summary>
    public static bool speedOveride
    {
        get => speedoveride;
        set
        {
            if (value) ApplySpeedOverride();
            speedoveride = value;
        }
    }

    static void ApplySpeedOverride()
    {
        float timeRunning = 0f, tutorialMult = 1f;
        var player = GamePlayer.m_GamePlayer;
        if (player != null)
        {
            timeRunning = player.timeRunning;
            tutorialMult = player.tutorialMult;
        }
        float min = GameConstants.MinSpeed, max = GameConstants.MaxSpeed;
        float speed = min + challengeSpeedMod + timeRunning * (max - min) / GameConstants.TimeTillMaxSpeed;
        speed = Mathx.Clamp(speed, min, max);
        PlayerRunSpeed = speed * tutorialMult;
    }

    /// <summary>Puts the per-run values back before a run.</summary>
    public static void ResetData()
    {
        SuperBoostTime = 0f;
        CoinSprintTime = 0f;
        InCutscene = false;
        LoadSavedData();
        HitHighscore = false;
        ScoreThisRun = 0f;
        CoinSprintValue = 200;
        CoinSprint = 0;
        SuperBoostLevel = 0;
        SetShoppingItemDelay();
        InvincibilityCooldown = 0f;
        InvincibilityTimeRemaining = 0f;
        MagnetTimeRemaining = 0f;
        DoubleJumpTimeRemaining = 0f;
        ScoreMultiplierTimeRemaining = 0f;
        ScoreCoinMultiplier = 0;
        CoinsCollectedOnRun = 0;
        PowerupsCollected = 0;
        HasSeenDeathScreenThisRun = false;
        RunCoinsDoubled = false;
        HasDoubleCoinsUpgrade = SaveData.CoinDoubler == 1;
        PlayerRunSpeed = GameConstants.MinSpeed;
        DistanceThisRun = 0;
        ResurrectionCooldownLeft = GameConstants.ResurrectionTimeout;
        CoinSprintEnabled = false;
    }

    public static void LoadSavedData()
    {
        BestScore = (int)SaveData.BestScore;
    }

    /// <summary>Seconds between shopping-item spawns, from the remote "Shopping_list" setting (30 s on any failure).</summary>
    public static void SetShoppingItemDelay()
    {
        long mode;
        try
        {
            mode = RemoteConfig.GetLong("Shopping_list");
        }
        catch (Exception ex)
        {
            Log.Warning("TempData: remote value Shopping_list unreadable (" + ex.Message + "), using 30 s");
            shoppingItemDelay = 30f;
            return;
        }
        shoppingItemDelay = mode switch
        {
            1 => 22.5f,
            2 => 15f,
            _ => 30f,
        };
    }

    public static void AddCoinsToRun(int coins, bool isShiny)
    {
        if (!isShiny)
        {
            if (HasDoubleCoinsUpgrade) coins *= 2;
            if (!CoinSprintEnabled)
            {
                var cell = PlayerCurrentCell;
                CoinSprint += cell is not null && cell.CellSubTheme == enCellSubTheme.Tutorial ? 9 : 1;
            }
        }
        coins *= CoinMultiplier;
        CoinsCollectedOnRun += coins;

        Mission.AddProgressToMissions(MissionType.CollectCoins, coins);
        if (MagnetTimeRemaining > 0f)
        {
            Mission.AddProgressToMissions(MissionType.MagnetCoins, coins);
            Mission.AddProgressToMissions(MissionType.PickupWithMagnet, coins);
        }
        if (CoinMultiplierTimeRemaining > 0f)
            Mission.AddProgressToMissions(MissionType.PickupWithCoinMultiplier, coins);
    }

    public static void AddDistanceToRun(int dist)
    {
        DistanceThisRun += dist;
        Mission.AddProgressToMissions(MissionType.RunDistance, dist);
        if (PowerupsCollected <= 0) Mission.AddProgressToMissions(MissionType.DistanceWithoutPowerup, dist);
        if (CoinsCollectedOnRun <= 0) Mission.AddProgressToMissions(MissionType.DistanceWithoutCoins, dist);
    }

    /// <summary>
    /// The most a run scores: the largest whole number the run's score holds that the saved best (an int) holds too,
    /// so no run is shown beating a best that could not keep it.
    /// </summary>
    public static readonly float MaxRunScore = MathF.BitDecrement(int.MaxValue);

    public static void AddScoreToRun(float score)
    {
        ScoreThisRun = MathF.Min(ScoreThisRun + score, MaxRunScore);
        Mission.AddProgressToMissions(MissionType.GainPoints, score);
        if (ScoreMultiplierTimeRemaining > 0f) Mission.AddProgressToMissions(MissionType.GainPointsWithMultiplier, score);
    }

    /// <summary>Every member back to its first value, as at launch (tests).</summary>
    internal static void ResetAll()
    {
        GameState = GameState.MainMenu; IsPaused = false; runsThisSession = 0; InCutscene = false; IsInvincible = false;
        IsInTutorial = false; UpdateTimeMultiplier = 1f;
        TileSpawnList = new(); CurrentTheme = enCellTheme.NewYork; CurrentSubTheme = enCellSubTheme.Park1;
        PlayerCurrentCell = null; PlayerTimer = 0f; PlayerPosition = Vector3.zero;
        PlayerRunSpeed = GameConstants.MinSpeed; UnaffectedPlayerRunSpeed = GameConstants.MinSpeed; speedoveride = false;
        challengeSpeedMod = 0f; HelicopterMod = 1f;
        CoinsCollectedOnRun = 0; HasDoubleCoinsUpgrade = false; CoinMultiplier = 1; DistanceThisRun = 0; ScoreThisRun = 0f;
        InnerScoreMultiplier = 1; ScoreCoinMultiplier = 0; PowerupsCollected = 0; HitHighscore = false; BestScore = 0;
        CoinSprint = 0; CoinSprintValue = 200; CoinSprintTime = 0f; CoinSprintEnabled = false;
        MagnetTimeRemaining = -10000f; SprintTimeRemaining = -10000f; CoinMultiplierTimeRemaining = -10000f;
        ScoreMultiplierTimeRemaining = -10000f; DoubleJumpTimeRemaining = -1000f; BoostTimeRemaining = 0f;
        InvincibilityTimeRemaining = 0f; InvincibilityCooldown = 0f; SuperBoostLevel = 0; SuperBoostTime = 0f;
        IsSuperBoosting = false;
        IsResurrectionActive = false; IsSuperResurrectionActive = false; ResurrectionTimeLeft = 0f;
        ResurrectionCooldownLeft = 0f; BoughtResurrectionsThisRun = 0; HasSeenDeathScreenThisRun = false;
        RunCoinsDoubled = false;
        ShouldDeathRocket = false; TutorialSpeed = 1f; ShowEndTutorial = false; CurrentCharacterCostume = 0;
        CharacterUsedOnRun = 0; CharacterCostumeUsedOnRun = 0; speedTime = 0f; ResurrectionsThisRun = 0;
        FreeResurrectionsThisRun = 0;
        GliderPower = 0f; ChavsSpawned = 0; ChavsAboutToSpawn = 0; CoinHUDString = "";
        OptionSensitivity = 0f; OptionMusicVolume = 0f; OptionSoundVolume = 0f;
        ClearChallengeProgress();
        scratchCardFirst = true;
        shoppingItemDelay = 0f; rateOpens = 0; rateRuns = 0;
    }
}
