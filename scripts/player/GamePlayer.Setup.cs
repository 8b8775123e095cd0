// Building the run's player and the dog model.
public partial class GamePlayer
{
    public static readonly Vector3 ModelStartPosition = new(-0.177f, 0.018f, -5.89f);
    public static readonly Vector3 RunCameraPosition = new(0f, 1.89f, -9.67848f);
    public static readonly Vector3 RunCameraRotation = new(12.54398f, 0f, 0f);
    /// <summary>
    /// CreatePlayer writes this to PlayerTimer after ResetGameValues, because that call resets
    /// TempData.
    /// </summary>
    public const float StartPlayerTimer = 0.348f;

    /// <summary>
    /// Builds a run in a fixed order: helpers, reset values, model, then what hangs on the model.
    /// Missing prefabs or a missing model are stepped over by null checks, so a run can start
    /// without a shadow, basket or magnet helmet.
    /// </summary>
    public void CreatePlayer()
    {
        RunEnded = false;
        gameCamera = new GameCamera();
        // Must exist before ResetGameValues, whose tilt and slide assignments are passed on to
        // this object.
        playerMovement = new PlayerMovement();
        playerPowerups = new PlayerPowerups(this);

        ResetGameValues();

        CreateCharacterModel(false);
        // Recorded after the model is made, since CreateCharacterModel may replace a damaged dog
        // number with 0. The menu later compares against these two values.
        TempData.CharacterUsedOnRun = SaveData.CurrentCharacter;
        TempData.CharacterCostumeUsedOnRun = TempData.CurrentCharacterCostume;

        if (m_Basket != null) EngineObject.Destroy(m_Basket);
        m_Basket = BasketPrefab != null ? EngineObject.Instantiate(BasketPrefab) : null;
        if (m_Basket != null) m_Basket.SetActive(false);
        // Takes the model and basket as they are now, so both must be made first.
        playerAnim = new PlayerAnimation(m_PlayerObject, m_Basket);

        if (trailEmmiter != null && PlayerTransform != null)
        {
            // The trail hangs beside the dog, under the same parent, so destroying the model does
            // not take the trail with it.
            trailEmmiter.transform.SetParent(PlayerTransform.parent, false);
            trailEmmiter.transform.localPosition = new Vector3(0f, 0.05f, 0f);
        }

        if (PlayerTransform != null) gameCamera.CreateNewCameraTarget(PlayerTransform);

        var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;
        // The run starts on the first cell; without a track this is null, which is logged while
        // the setup carries on.
        TempData.PlayerCurrentCell = run != null && run.m_cells.Count > 0 ? run.m_cells[0] : null;
        if (TempData.PlayerCurrentCell is null) Log.Error("GamePlayer: a run was started without a track");
        TempData.PlayerTimer = StartPlayerTimer;
        m_PlayerDirection = enCellDir.North;

        if (ShadowPrefab != null)
        {
            // Kept far out of sight until UpdateLeanCamera first places it under the dog.
            m_PlayerShadow = EngineObject.Instantiate(ShadowPrefab, new Vector3(-10000f, -10000f, -10000f), Quaternion.identity);
            PlayerShadowTransform = m_PlayerShadow.transform;
            // The prefab's own scale is the fixed base that each slice multiplies, so the shadow's
            // size does not build up from slice to slice.
            shadowScale = ShadowPrefab.transform.localScale;
        }

        magnetController = m_PlayerObject != null ? m_PlayerObject.GetComponentInChildren<MagnetController>(true) : null;
        if (magnetController != null && MagnetHelmetPrefab != null)
        {
            var helmet = EngineObject.Instantiate(MagnetHelmetPrefab, new Vector3(0f, 0.25f, 0f), Quaternion.identity);
            magnetController.Setup(helmet, PlayerTransform);
        }
        playerPowerups.Start(magnetController, rainbowMaterial);
        // Set only once the companions exist, because OnSwipeReceived and OnDoubleTap use them as
        // soon as it is true.
        HasRunCompanions = true;

        if (run != null) run.ApplyInstantCameraTransform(CutsceneCameraTransform.BHT2_MAINMENU, false);
        if (m_CameraSmoothFollow != null)
        {
            m_CameraSmoothFollow.SetLerp(RunCameraPosition, RunCameraRotation);
            if (gameCamera.cameraTran != null) m_CameraSmoothFollow.SetNewTarget(gameCamera.cameraTran);
        }
    }

    public void CreateCharacterModel(bool fromMenu)
    {
        // The menu keeps its present model when that was made for the menu and the chosen dog and
        // costume match those of the last run.
        if (m_PlayerObject != null && fromMenu && createdMenuPlayer
            && SaveData.CurrentCharacter == TempData.CharacterUsedOnRun
            && TempData.CurrentCharacterCostume == TempData.CharacterCostumeUsedOnRun)
            return;

        if (m_PlayerObject != null)
        {
            // Destroying an object destroys its children too, so the shared particles are moved
            // out first and put on the new model further down.
            if (particleHolder != null && particleHolder.transform.IsChildOf(m_PlayerObject.transform))
                particleHolder.transform.SetParent(transform, true);
            EngineObject.Destroy(m_PlayerObject);
            m_PlayerObject = null;
            PlayerTransform = null;
        }
        // Set before the early returns below, so it is updated even when no model can be made.
        createdMenuPlayer = fromMenu;

        if (CharacterBikeManager == null)
        {
            Log.Error("GamePlayer: no dog catalogue in the scene");
            return;
        }
        var record = CharacterBikeManager.GetCharacter(SaveData.CurrentCharacter, TempData.CurrentCharacterCostume);
        if (record is null)
        {
            // A damaged saved dog number falls back to the first dog rather than leaving the run without one.
            Log.Error("GamePlayer: no dog " + SaveData.CurrentCharacter + " costume " + TempData.CurrentCharacterCostume + "; using the first dog");
            // Stored, so the damaged number is repaired once instead of reported at every start.
            SaveData.CurrentCharacter = 0;
            TempData.CurrentCharacterCostume = 0;
            record = CharacterBikeManager.GetCharacter(0, 0);
            if (record is null) return;
        }
        if (!record.IsLoaded())
        {
            // Clearing comes before Load, so that it cannot drop what Load brings in.
            CharacterBikeManager.ClearCharacters();
            record.Load();
        }
        var template = record.IsLoaded() ? record.ObjectData : null;
        // Leaves m_PlayerObject and PlayerTransform null; callers have to check for that.
        if (template == null) return;

        m_PlayerObject = EngineObject.Instantiate(template);
        m_PlayerObject.SetActive(true);
        PlayerTransform = m_PlayerObject.transform;
        PlayerTransform.position = ModelStartPosition;
        // Only the value 2 enlarges the dog; any other, including the 0 returned when the setting
        // cannot be read, keeps scale 1.
        float scale = DogSize() == 2 ? 1.2f : 1f;
        PlayerTransform.localScale = Vector3.one * scale;

        if (particleHolder != null)
        {
            particleHolder.transform.SetParent(PlayerTransform, false);
            particleHolder.transform.localPosition = Vector3.zero;
            // Set in world space before the menu turn below, so in the menu the particles turn by
            // 70 degrees along with the dog.
            particleHolder.transform.rotation = Quaternion.identity;
        }
        if (fromMenu) PlayerTransform.localRotation = Quaternion.Euler(0f, 70f, 0f);
    }

    static long DogSize()
    {
        try
        {
            return RemoteConfig.GetLong("Dog_Size");
        }
        catch (Exception ex)
        {
            Log.Warning("GamePlayer: remote value Dog_Size unreadable (" + ex.Message + ")");
            return 0;
        }
    }

    /// <summary>
    /// Needs playerMovement, because the tilt and slide properties write straight to it.
    /// </summary>
    public void ResetGameValues()
    {
        var audio = AudioManager.Manager;
        if (audio != null) audio.StopAll();
        canSpring = true;
        inPipe = false;
        ResetJump();
        Position = Vector3.zero;
        m_tilt = 0f;
        m_TargetTilt = 0f;
        m_PreviousPositionForCoinCalc = Vector3.zero;
        // The obstacle test starts afresh each run, not from the last point of the previous one.
        previousPlayerPos = Vector3.zero;
        m_PlayerSlide = 0f;
        // Running is one of the two states in which OnSwipeReceived accepts moves.
        currentPlayerState = PlayerState.Running;
        if (rainbowMaterial is not null) rainbowMaterial.SetFloat(PlayerPowerups.AlphaProperty, 0f);
        // Drops swipe data gathered before the run, so it cannot act in the new one.
        if (m_InputManager != null) m_InputManager.ClearSwipeData();
        // Run data in TempData must be written after this call, as CreatePlayer does with the cell
        // and the timer.
        TempData.ResetData();
    }
}
