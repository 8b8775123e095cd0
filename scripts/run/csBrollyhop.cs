using System.Collections;

/// <summary>The sky used while the track is built.</summary>
public class BrollyhopThemePack
{
    public Material? SkyboxMaterial;
}

/// <summary>
/// The run controller: owns the chain of track cells, keeps it topped up from the tile queue and drives the world
/// each frame. It also carries a few session chores: start-up loads, the cross-promotion online test and feed
/// poll, the remote-configuration fetch, the first-session run-time event and the banner layout helpers.
/// </summary>
public partial class csBrollyhop : Behaviour
{
    /// <summary>Object templates of the pick-ups.</summary>
    public class Powerups
    {
        public SceneObject? MagnetTemplate;
        public SceneObject? ScoreMultiplierTemplate;
        public SceneObject? MonthlyCollectable;
        public SceneObject? MysteryBox;
        public SceneObject? DoubleJump;
        public SceneObject? InvincibilityTemplate;
        public SceneObject? shopping1;
        public SceneObject? shopping2;
        public SceneObject? shopping3;
        public SceneObject? shopping4;
        public SceneObject? challengeToken;
    }

    public static csBrollyhop? Instance;

    /// <summary>The more-games page has all its advert images; once true it stays true for the session.</summary>
    public static bool isOnline;

    // Read and written by the age page, the consent form, the advert manager and the video flow.
    public static int CharVideosWatched;
    public static bool hasPickedAge;
    public static int PlayersAge;

    public const float bannerPadding = 0.2f;

    // ----- scene values -----
    public Canvas? UICanvas;
    public BrollyhopThemePack RuverudodPack = new();
    public Powerups PowerupTemplates = new();
    public BrollyhopObstacles Obstacles = new();
    public GamePlayer? m_GamePlayer;
    public GameCoinManager? m_CoinManager;
    public RainbowWall? RainbowObject;
    public bool IsInvincible;
    public PowerUpType[] randomPowerupsForSpawn = { PowerUpType.Magnet, PowerUpType.ScoreMultiplier, PowerUpType.DoubleJump };

    // ----- run and session -----
    public List<stCell> m_cells = new();
    public bool spawnedStartingSet;
    public bool shoppingCardSpawn;
    public float tempTime;
    public int runTime;
    public bool canTrack;

    // ----- challenge mode (the challenge run itself comes with the challenge screens) -----
    public bool isChallengeMode;
    public bool updateChallenges;

    static Sequence? s_ShoppingTimer;

    static csBrollyhop()
    {
        HeadlessHost.EngineReset += () =>
        {
            Instance = null;
            isOnline = false;
            hasPickedAge = false;
            PlayersAge = 0;
            s_ShoppingTimer = null;
        };
    }

    protected override void Awake()
    {
        Instance = this;
        StartSequence(HouseAdPoll());
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        TempData.SetShoppingItemDelay();
        SaveData.NumTimesPlayed = SaveData.SaturatingAdd(SaveData.NumTimesPlayed, 1);
        // Portrait both ways, never landscape.
        DeviceInfo.autorotateToPortrait = true;
        DeviceInfo.autorotateToPortraitUpsideDown = true;
        DeviceInfo.autorotateToLandscapeLeft = false;
        DeviceInfo.autorotateToLandscapeRight = false;
        DeviceInfo.orientation = ScreenOrientation.AutoRotation;

        LXTileLoader.Load("ServerData_tiles");
        LXSegmentLoader.Load("ServerData_segments");
        DrawingSettings.DetectDimensions();
        Mission.LoadAll();
        Mission.UpdateCurrentMissionSet();

        if (m_CoinManager != null)
        {
            m_CoinManager.CreateCoins(200);
            m_CoinManager.CreateSpecialCoins(100);
        }
        else Log.Error("csBrollyhop: no coin manager set; the track gets no coins");

        CharVideosWatched = KeyValueStore.HasKey("CharVideosWatched") ? KeyValueStore.GetInt("CharVideosWatched", 0) : 0;
        hasPickedAge = KeyValueStore.GetInt("HasSetAge", 0) != 0;
        PlayersAge = KeyValueStore.GetInt("PlayersAge", 0);

        if (!SaveData.CompletedTutorial) TempData.CurrentSubTheme = enCellSubTheme.Tutorial;
        else if (GameRandom.Range(0, 100) < 50) TempData.CurrentSubTheme = enCellSubTheme.Park1;

        CreateCells();

        Application.targetFrameRate = -1;
        GameAudioController.PlayMainMusic();
        StartSequence(FetchRemoteConfig());
        if (IsInvincible) TempData.IsInvincible = true;
    }

    IEnumerator FetchRemoteConfig()
    {
        RemoteConfigFetch.FetchAndActivate();
        yield return null;
    }

    protected override void Update()
    {
        if (!isOnline) UpdateOnlineTest();

        BHSegmentManager.Update();

        if (TempData.GameState == GameState.Playing)
        {
            if (!TempData.IsPaused)
            {
                if (m_GamePlayer != null) m_GamePlayer.OnUpdate();
                // Cells may be released from inside a step (a crash rebuilds the track): walk by index and re-check.
                for (int i = 0; i < m_cells.Count; i++) m_cells[i].OnUpdate();
                BHTrashDumperManager.OnUpdate();
                if (m_TimesPlayed.Value == 1)
                {
                    tempTime += Time.deltaTime;
                    runTime = Mathx.RoundToInt(tempTime);
                    TrackRunTime(runTime);
                }
            }
            if (m_CoinManager != null) m_CoinManager.OnUpdate();
            CreateNewCellsIfNeeded(false);
        }

        TempData.IsInvincible = IsInvincible;
    }

    void UpdateOnlineTest()
    {
        var menus = NMenuManager.Manager;
        if (menus == null || menus.m_MoreGamesMenu == null) return;
        foreach (var advert in menus.m_MoreGamesMenu.adverts)
        {
            if (advert.image == null)
            {
                isOnline = false;
                return;
            }
            isOnline = true;
        }
    }

    IEnumerator HouseAdPoll()
    {
        var wait = new WaitForSeconds(1f);
        while (true)
        {
            var feed = PluginInterface.HouseAdInstance;
            if (feed.downloaded) yield break;
            if (Network.internetReachability != NetworkReachability.NotReachable && isOnline) feed.GetXMLFromServer(true);
            yield return wait;
        }
    }

    /// <summary>
    /// Tops up the tile queue, and once the player is past the first cell and half-way through its own, releases
    /// the cells behind and builds new ones. A forced call (every rebuild) builds without releasing.
    /// </summary>
    public void CreateNewCellsIfNeeded(bool ForceCreate)
    {
        for (int round = 0; round < 100 && TempData.TileSpawnList.Count <= 6 && m_cells.Count <= 6; round++)
        {
            if (TempData.CoinSprintEnabled || GamePlayer.GamePlayerPlayerState == PlayerState.DeathRocket)
                TempData.TileSpawnList.Add(LXTile.StraightEmpty);
            else
                BHSegmentManager.AddSegments(1);
        }

        // Asked every frame: the timer decides most frames without looking for the player's cell in the chain.
        if (!ForceCreate && !(TempData.PlayerTimer > 0.5f)) return;
        var playerCell = TempData.PlayerCurrentCell;
        int i = IndexOfCell(playerCell);
        if (!ForceCreate && i < 1) return;

        if (!ForceCreate)
        {
            for (int k = i - 1; k >= 0; k--)
            {
                var cell = m_cells[k];
                if (ReferenceEquals(cell, playerCell)) continue;
                m_cells.RemoveAt(k);
                stCell.Recycle(cell, m_cells);
            }
        }

        if (m_cells.Count == 0)
        {
            Log.Error("csBrollyhop: the track has no cell to build on");
            return;
        }

        int countBefore = m_cells.Count;
        CreateNextCell(m_cells[^1], countBefore);

        // Building a transition cell may rebuild the chain underneath this loop; re-read its length every time.
        for (int k = 0; k < 6 && k < m_cells.Count; k++)
        {
            var cell = m_cells[k];
            InitializeTile(cell);
            if (!spawnedStartingSet)
            {
                SpawnStartingCoins(cell);
                spawnedStartingSet = true;
            }
        }

        for (int k = countBefore; k < m_cells.Count; k++) InitializeTileObstacles(m_cells[k]);
    }

    // The first game's run-time events ask every frame how many games were played: the count is read again only
    // once the store changed (any write or delete, or another store).
    [NotCopied] readonly StoreRead<int> m_TimesPlayed = new(() => SaveData.NumTimesPlayed);

    int IndexOfCell(stCell? cell)
    {
        if (cell is null) return -1;
        for (int k = 0; k < m_cells.Count; k++)
            if (ReferenceEquals(m_cells[k], cell)) return k;
        return -1;
    }

    /// <summary>The first-session run-time event, at 20, 39, 58 … seconds, once each, below 900 s.</summary>
    public void TrackRunTime(float time)
    {
        if (!(time < 900f)) return;
        float rest = time % 19f;
        if (rest == 1f && time != 1f && canTrack)
        {
            Analytics.LogEvent("Run", "RunTime", time);
            canTrack = false;
        }
        else if (rest == 0f)
        {
            canTrack = true;
        }
    }

    /// <summary>Raises <see cref="shoppingCardSpawn"/> every shopping-item delay of unpaused game time.</summary>
    public IEnumerator ShoppingItemTimer()
    {
        while (true)
        {
            while (TempData.IsPaused) yield return null;
            yield return new WaitForSeconds(TempData.shoppingItemDelay);
            shoppingCardSpawn = true;
        }
    }

    /// <summary>
    /// Starts the shopping-item timer on the host's object unless one already runs: one timer per session, so
    /// shopping items do not come more often with every run. A timer whose host went away is replaced.
    /// </summary>
    public void StartShoppingItemTimer(Behaviour host)
    {
        if (s_ShoppingTimer is not null && s_ShoppingTimer.IsRunning) return;
        s_ShoppingTimer = host.StartSequence(ShoppingItemTimer());
    }

    // ----- banner layout -----

    public static float BannerHeightMultiplier
    {
        get
        {
            var c = Instance == null ? null : Instance.UICanvas;
            if (c == null || Screen.height <= 0) return 1f;
            return c.size.y / Screen.height;
        }
    }

    public static float BannerWidthMultiplier
    {
        get
        {
            var c = Instance == null ? null : Instance.UICanvas;
            if (c == null || Screen.width <= 0) return 1f;
            return c.size.x / Screen.width;
        }
    }

    public static float BannerHeight => BannerHeightMultiplier * PluginInterface.AdsInstance.Banner.GetBannerHeight();
    public static float BannerWidth => BannerWidthMultiplier * PluginInterface.AdsInstance.Banner.GetBannerWidth();

    public static float PaddedBannerHeight
    {
        get
        {
            float h = BannerHeight;
            return h <= 0f ? 0f : h + bannerPadding * BannerHeightMultiplier;
        }
    }

    public static float PaddedBannerWidth
    {
        get
        {
            float w = BannerWidth;
            return w <= 0f ? 0f : w + bannerPadding * BannerWidthMultiplier;
        }
    }

    // ----- commands over every obstacle -----

    public void StopObstacleSounds()
    {
        foreach (var c in m_cells) c.StopSounds();
    }

    public void StopObstacleMovement()
    {
        foreach (var c in m_cells) c.StopMovement();
    }

    /// <summary>The last obstacle mute asked for (null before any); lets the sound settings be checked.</summary>
    public bool? LastObstacleMute;

    public void MuteObstacles(bool mute)
    {
        LastObstacleMute = mute;
        foreach (var c in m_cells) c.Mute(mute);
        if (m_GamePlayer != null) m_GamePlayer.MuteRocket(mute);
    }

    public void PauseObstacleAudio(bool paused)
    {
        foreach (var c in m_cells) c.Pause(paused);
    }

    /// <summary>The obstacle collider containing the point, if any; used by the player's forward test.</summary>
    public Transform? CheckIfCollides(Vector3 position)
    {
        // Any collider at all near the point lets the obstacles be asked; the yes-or-no test stops at the first one
        // and need not gather and order every collider nearby.
        if (!Physics.CheckSphere(position, 0.001f, Physics.AllLayers)) return null;
        foreach (var c in m_cells)
        {
            var hit = c.CheckIfCollideWithAnObstacle(position);
            if (hit != null) return hit;
        }
        return null;
    }

    public void RemoveObstaclesPastRainbow(Vector3 rainbowLocation)
    {
        foreach (var c in m_cells) c.RemoveObstaclesIfPastRainbow(rainbowLocation);
    }

    public void RemoveNearbyObstacles()
    {
        for (int i = m_cells.Count - 1; i >= 0; i--) m_cells[i].RemoveObstaclesIfNear();
    }

    // ----- helpers no step calls -----

    public Rect screenRect(float tx, float ty, float tw, float th)
        => new(Screen.width * tx, Screen.height * ty, Screen.width * tw, Screen.height * th);

    public float ConvertRange(float originalStart, float originalEnd, float newStart, float newEnd, float value)
        => (value - originalStart) * ((newEnd - newStart) / (originalEnd - originalStart)) + newStart;

    public float GetApproxXScale(LXManagedObject obj)
    {
        var t = obj.transform;
        if (t == null) return 0f;
        float x = t.localScale.x;
        for (int i = 0; i < t.childCount; i++) x = MathF.Max(x, t.GetChild(i).localScale.x);
        return x;
    }

    public void CreateCharacter(bool fromCoroutine, bool fromMenu)
    {
        if (fromCoroutine) StartSequence(CreateCharacterAtEndOfFrame(fromMenu));
        else if (m_GamePlayer != null) m_GamePlayer.CreateCharacterModel(fromMenu);
    }

    IEnumerator CreateCharacterAtEndOfFrame(bool fromMenu)
    {
        yield return Wait.EndOfFrame;
        if (m_GamePlayer != null) m_GamePlayer.CreateCharacterModel(fromMenu);
    }

    // ----- building and dropping the whole track -----

    /// <summary>A new track from nothing: the start cell, then the first cells from the queue.</summary>
    public void CreateCells()
    {
        TempData.CurrentTheme = enCellTheme.NewYork;
        VantroEnvironmentManager.Instance.LoadEnvironment(TempData.CurrentTheme);
        WarmPools();
        var start = stCell.Obtain(Vector3.zero, enCellDir.North, enCellType.StartTile, null);
        m_cells.Add(start);
        if (RuverudodPack.SkyboxMaterial is not null) RenderSettings.skybox = RuverudodPack.SkyboxMaterial;
        CreateNewCellsIfNeeded(true);
    }

    /// <summary>Empties the queue and the chain, handing back every cell's objects.</summary>
    public void DestroyAllCells()
    {
        TempData.TileSpawnList.Clear();
        BHTrashDumperManager.Release();
        for (int i = m_cells.Count - 1; i >= 0; i--)
        {
            var cell = m_cells[i];
            m_cells.RemoveAt(i);
            stCell.Recycle(cell, m_cells);
        }
        m_cells = new List<stCell>();
    }

    /// <summary>The run's area and the transition clock back to the start of a run.</summary>
    public void ResetData()
    {
        TempData.CurrentSubTheme = SaveData.CompletedTutorial ? enCellSubTheme.Default : enCellSubTheme.Tutorial;
        BHSegmentManager.ResetData();
    }
}
