/*
 * Runs the dog along a chain of cells: run speed fills PlayerTimer from 0 to 1 across the current
 * cell, and the world position is worked out from that fraction. OnUpdate is the frame entry; it
 * cuts the frame into short slices, each updating speed and then position, and afterwards handles
 * collisions, tutorial slowing, timers, shadow and coin rings. UpdateDistance swaps in the next
 * cell once the timer reaches 1. Start wires touch events to the player and OnDestroy unhooks
 * them. Speed, boost time and the current cell sit in TempData, so they are shared with other
 * code.
 */
using System.Collections;

/// <summary>What the dog is doing; only <c>Running</c> and <c>SuperBoost</c> take swipes.</summary>
public enum PlayerState
{
    /// <summary>
    /// Zero is what an unset PlayerState holds, so a field of this type without an initialiser
    /// would start as Dead.
    /// </summary>
    Dead = 0,
    Running = 1,
    DeathRocket = 2,
    SuperBoost = 3,
}

/// <summary>
/// The dog during a run. The run controller steps it through <see cref="OnUpdate"/> while a run plays unpaused;
/// it has no engine per-frame step of its own. The clock, speed, position and score live here; lanes, collisions,
/// the ground, crashes, set-up and the end of a run are in the other parts of this class.
/// </summary>
public partial class GamePlayer : Behaviour
{
    /// <summary>
    /// The current player. Awake sets it, and OnDestroy clears it only while it still points at the
    /// object being destroyed.
    /// </summary>
    public static GamePlayer? m_GamePlayer;

    static GamePlayer()
    {
        // Statics outlive a scene, so an engine reset has to clear them by hand. The static
        // constructor runs once, so the handler is added once.
        HeadlessHost.EngineReset += () =>
        {
            m_GamePlayer = null;
            highscoreCount = 0;
            EndOfRunScreens = new MenuStackEndOfRunScreens();
        };
    }

    // ----- where the content lives when the scene does not hand it over -----
    public const string BasketPath = "Characters/Basket";
    public const string ShadowPath = "Characters/Shadow";
    public const string MagnetHelmetPath = "Characters/MagnetHelmet";
    public const string RainbowMaterialPath = "Characters/RainbowMaterial";

    // ----- content-set references -----
    public VantroCharaceBikeManager? CharacterBikeManager;
    public SceneObject? BasketPrefab;
    public SceneObject? ShadowPrefab;
    public SceneObject? MagnetHelmetPrefab;
    public Material? rainbowMaterial;
    public TrailRenderer? trailEmmiter;
    public SceneObject? particleHolder;
    public ParticleSystem? heartParticles, feetCloudParticle, speedLineParticles, CoinParticles, m_Smoke;
    public ParticleSystem?[] SplashParticles = System.Array.Empty<ParticleSystem?>();
    public SceneObject? Rate1;
    /// <summary>
    /// While true, UpdateRunSpeed still ramps the speed but adds no progress or score.
    /// </summary>
    public bool DebuggingCamera;

    // ----- scene links -----
    public csBrollyhop? brollyhopClass;
    public GameCoinManager? CoinManager;
    public InputManager? m_InputManager;
    public csSmoothFollow? m_CameraSmoothFollow;

    // ----- per-run objects -----
    public PlayerMovement playerMovement = new();
    public PlayerAnimation? playerAnim;
    public PlayerPowerups playerPowerups = new();
    public GameCamera? gameCamera;
    /// <summary>Whether the run's companions were made; a tap before the first run must find nothing to act on.</summary>
    public bool HasRunCompanions { get; private set; }
    public SceneObject? m_PlayerObject;
    public Transform? PlayerTransform;
    public SceneObject? m_Basket;
    public SceneObject? m_PlayerShadow;
    public Transform? PlayerShadowTransform;
    public MagnetController? magnetController;
    public Vector3 shadowScale = Vector3.one;

    // ----- run state -----
    public PlayerState currentPlayerState = PlayerState.Running;
    public Vector3 Position;
    /// <summary>Seconds of run clock that drive the speed ramp.</summary>
    public float timeRunning;
    /// <summary>Tutorial slow-down factor on the run speed.</summary>
    public float tutorialMult = 1f;
    /// <summary>Smoothed speed multiplier of boost, death rocket and super boost.</summary>
    public float boostMult = 1f;
    /// <summary>
    /// Value boostMult is drawn towards in DeathRocket: 4 means up to four times the ramp speed.
    /// </summary>
    public float rocketSpeed = 4f;
    /// <summary>
    /// The same for SuperBoost, used until under 7 seconds of boost remain.
    /// </summary>
    public float helicopterSpeed = 5f;
    /// <summary>
    /// Scales progress through the cell and, when it is not 1, the jump and slide clip speeds. Run
    /// speed and score are not scaled by it.
    /// </summary>
    public float PlayerUpdateTimeMultiplier = 1f;
    public float m_Stumble;
    public float stumbleRot;
    public enCellDir m_PlayerDirection = enCellDir.North;
    public bool createdMenuPlayer;
    public bool m_IsInResurrectionMenu;
    public float timeInAir;
    public float JumpStartTime;
    public Vector3 previousPlayerPos;
    public Vector3 m_PreviousPositionForCoinCalc;

    /// <summary>
    /// Longest slice of movement, so a slow frame is worked as several small moves rather than one
    /// long jump.
    /// </summary>
    public const float step = 1f / 60f;
    public const float RAY_HEIGHT = 0.55f;
    /// <summary>Slices shorter than this are float error of the slicing, not time.</summary>
    const float SliceEpsilon = 1e-5f;
    const float FallbackMinSpeed = 0.3f, FallbackMaxSpeed = 0.5f;
    // The slice's model turn, made again only when its pitch changes to the bit.
    int m_SliceTurnPitchBits;
    /// <summary>
    /// Matches the pitch bits' starting value of zero, so the cached turn is valid before the first
    /// slice.
    /// </summary>
    Quaternion m_SliceTurn = Quaternion.Euler(0f, 0f, 0f);

    /// <summary>The live player's state, or <c>Running</c> when there is none.</summary>
    public static PlayerState GamePlayerPlayerState => m_GamePlayer != null ? m_GamePlayer.currentPlayerState : PlayerState.Running;

    /// <summary>
    /// Handle of the running countdown, null when none runs; UpdatePosition uses it to stop the old
    /// one before starting another.
    /// </summary>
    Sequence? m_SuperBoostTimer;

    protected override void Awake()
    {
        m_GamePlayer = this;
        // Links set beforehand win; only empty ones are searched for.
        if (brollyhopClass == null) brollyhopClass = SceneManager.FindObjectOfType<csBrollyhop>();
        if (CoinManager == null) CoinManager = SceneManager.FindObjectOfType<GameCoinManager>();
        if (m_InputManager == null) m_InputManager = SceneManager.FindObjectOfType<InputManager>();
        if (CharacterBikeManager == null) CharacterBikeManager = GetComponent<VantroCharaceBikeManager>();
        FillContentFromResources();
    }

    /// <summary>Content the scene left empty is taken from its shipped path, so a bare scene still runs.</summary>
    void FillContentFromResources()
    {
        if (BasketPrefab == null) BasketPrefab = Resources.Load<SceneObject>(BasketPath);
        if (ShadowPrefab == null) ShadowPrefab = Resources.Load<SceneObject>(ShadowPath);
        if (MagnetHelmetPrefab == null) MagnetHelmetPrefab = Resources.Load<SceneObject>(MagnetHelmetPath);
        if (rainbowMaterial is null) rainbowMaterial = Resources.Load<Material>(RainbowMaterialPath);
        if (particleHolder == null)
        {
            particleHolder = new SceneObject("PlayerParticles");
            // Parented without keeping its world placement, so the new holder sits at the player's
            // own origin.
            particleHolder.transform.SetParent(transform, false);
        }
    }

    protected override void Start()
    {
        var camera = Camera.main;
        if (camera != null)
        {
            m_CameraSmoothFollow = camera.GetComponent<csSmoothFollow>();
            // The run camera needs its follow; a scene without one gets the default follow.
            if (m_CameraSmoothFollow == null) m_CameraSmoothFollow = camera.sceneObject.AddComponent<csSmoothFollow>();
        }
        // Input is looked for in three steps: the link from Awake, the live Instance, then a new
        // component on this object. The subscriptions below need one to exist.
        if (m_InputManager == null) m_InputManager = InputManager.Instance;
        if (m_InputManager == null)
        {
            Log.Info("GamePlayer: no touch input in the scene; adding one");
            m_InputManager = sceneObject.AddComponent<InputManager>();
        }
        m_InputManager.TouchSwipe += OnSwipeReceived;
        m_InputManager.TouchTap += OnTapReceived;
        m_InputManager.TouchDoubleTap += OnDoubleTap;
        lerpCameraX = Position.x;
    }

    protected override void OnDestroy()
    {
        // Each subscription made in Start is undone here, or the input manager would go on calling
        // a destroyed player.
        if (m_InputManager != null)
        {
            m_InputManager.TouchSwipe -= OnSwipeReceived;
            m_InputManager.TouchTap -= OnTapReceived;
            m_InputManager.TouchDoubleTap -= OnDoubleTap;
        }
        if (ReferenceEquals(m_GamePlayer, this)) m_GamePlayer = null;
    }

    public void MuteRocket(bool mute) { }

    // ----- the per-frame step -----

    public void OnUpdate()
    {
        // Without a model there is nothing to step, so the whole frame is skipped, air time and
        // shared position included.
        if (m_PlayerObject == null || PlayerTransform == null) return;
        float dt = Time.deltaTime;

        // Taken before the slices move the dog, so it holds the place the dog had before this
        // frame's moves. The coin rings below measure from it.
        TempData.PlayerPosition = PlayerTransform.position;
        if (playerAnim is not null) playerAnim.CheckRightAnimationPlaying(IsOnGround(), currentPlayerState);
        if (!IsOnGround()) timeInAir += dt;
        // The resurrection menu freezes the run from here on, while the clip check and air time
        // above still go on.
        if (m_IsInResurrectionMenu) return;
        // A dead dog gets no slices, so clock, score and collisions stand still and only the body
        // settles.
        if (currentPlayerState == PlayerState.Dead)
        {
            SettleDeadDog(dt);
            return;
        }

        // The slices come first so that the tests below see the new position. UpdateCollisions is
        // called here once a frame, not once a slice.
        CalculateStep(dt);
        if (inPipe)
        {
            CheckInPipe(previousPlayerPos);
            if (PlayerTransform != null) CheckInPipe(PlayerTransform.position);
        }
        UpdateCollisions();
        if (m_PlayerObject == null) return; // a forced end inside the tests released the model
        if (playerAnim is not null) playerAnim.UpdateAnimationSpeeds(PlayerUpdateTimeMultiplier);
        UpdateTutorialSlowDown();
        UpdateStumble(dt);
        UpdateResurrectionTimers(dt);
        ShadowUpdate();
        if (TempData.CoinSprintTime > 0f) UpdateCoinSprintRings(dt);
    }

    /// <summary>
    /// Lowers the body at 3 units a second until it meets the surface, or lifts it straight there
    /// if it is at or below it. From 1 unit above, a 1/60 s frame brings it to 0.95. The ray starts
    /// RAY_HEIGHT above the body, at the run position's z less 1. With no hit the height stays, but
    /// the body is still turned upright.
    /// </summary>
    void SettleDeadDog(float dt)
    {
        if (PlayerTransform == null) return;
        var p = PlayerTransform.position;
        var origin = new Vector3(p.x, p.y + RAY_HEIGHT, Position.z - 1f);
        if (Physics.Raycast(origin, Vector3.down, out var hit, 1000f, m_BreakableLayerMask))
        {
            if (p.y > hit.point.y) p.y = MathF.Max(hit.point.y, p.y - 3f * dt);
            else p.y = hit.point.y;
            PlayerTransform.position = p;
        }
        PlayerTransform.rotation = Quaternion.identity;
    }

    /// <summary>Cuts the frame into slices of at most <see cref="step"/>, the last taking the remainder.</summary>
    public void CalculateStep(float dt)
    {
        // An infinite frame time would never leave the loop, since subtracting a slice from
        // infinity changes nothing.
        if (!float.IsFinite(dt) || dt <= 0f) return;
        float remaining = dt;
        while (remaining > SliceEpsilon)
        {
            // A remainder within epsilon of a full step is taken whole, which leaves no sliver for
            // an extra slice. A 0.04 s frame gives 1/60, 1/60 and about 0.0067.
            float slice = remaining > step + SliceEpsilon ? step : remaining;
            // Speed goes first because the position is worked out from the timer it advances.
            UpdateRunSpeed(slice);
            UpdatePosition(slice);
            remaining -= slice;
        }
    }

    /// <summary>
    /// The ramp from the band floor to its top over the ramp time. A band that would divide by zero, run backwards
    /// or produce no number falls back to the floor or the shipped band.
    /// </summary>
    public static float RampSpeed(float timeRunning, float min, float max, float timeTillMax)
    {
        // A rejected band is replaced as a pair, so min and max stay in order.
        if (!float.IsFinite(min) || !float.IsFinite(max) || min <= 0f || max < min)
        {
            min = FallbackMinSpeed;
            max = FallbackMaxSpeed;
        }
        // Without a usable ramp time there is no ramp, and the top speed applies at once.
        if (!float.IsFinite(timeTillMax) || timeTillMax <= 0f) return max;
        // With 0.3 to 0.5 over 100 s, 50 s of running gives 0.3 + 50 * 0.2 / 100 = 0.4. Negative
        // running time counts as zero.
        float speed = min + MathF.Max(timeRunning, 0f) * (max - min) / timeTillMax;
        // Time past the ramp is clamped to max, while a NaN or infinite running time ends here as
        // the floor.
        return float.IsFinite(speed) ? Mathx.Clamp(speed, min, max) : min;
    }

    public void UpdateRunSpeed(float dTime)
    {
        // Pause and cutscenes stop clock, speed, progress and score; the queue clean-up after this
        // block still runs.
        if (TempData.GameState != GameState.Pause && !TempData.InCutscene)
        {
            // While speedoveride is set, the clock and PlayerRunSpeed stay as they are, but
            // progress and score below still use that speed.
            if (!TempData.speedoveride)
            {
                // Keeps the speed from before this recalculation, boost and tutorial factors
                // included.
                TempData.UnaffectedPlayerRunSpeed = TempData.PlayerRunSpeed;
                timeRunning += dTime;
                float speed = REMain.IsInTestingMode && !REMain.IsIncrementingSpeed
                    ? REMain.TestingSpeed
                    : RampSpeed(timeRunning, GameConstants.MinSpeed, GameConstants.MaxSpeed, GameConstants.TimeTillMaxSpeed);
                speed *= tutorialMult;

                float target, rate;
                switch (currentPlayerState)
                {
                    case PlayerState.SuperBoost:
                        // With under 7 s left the target drops to 1, so the dog eases off before
                        // the boost runs out.
                        target = TempData.SuperBoostTime < 7f ? 1f : helicopterSpeed;
                        rate = dTime * 0.3f;
                        break;
                    case PlayerState.DeathRocket:
                        target = rocketSpeed;
                        rate = dTime * 0.3f;
                        break;
                    default:
                        target = TempData.BoostTimeRemaining > 0f ? 2f : 1f;
                        rate = dTime;
                        break;
                }
                // Each slice closes a share of the gap, not a fixed amount. At 1/60 s a plain
                // boost takes 1 to about 1.017 on its way to 2; a super boost, with a rate 0.3
                // times as large, takes 1 to 1.02 on its way to 5.
                boostMult = Mathx.Lerp(boostMult, target, rate);
                TempData.PlayerRunSpeed = speed * boostMult;
            }

            if (!DebuggingCamera && currentPlayerState != PlayerState.Dead)
            {
                float v = TempData.PlayerRunSpeed;
                // Stumbling slows progress only; the score line uses the undivided speed.
                if (m_Stumble > 0f) v /= 1.3f;
                // The timer is the share of the cell covered. At speed 0.4 and multiplier 1, a
                // 1/60 s slice adds about 0.0067, so a cell takes 2.5 s.
                TempData.PlayerTimer += PlayerUpdateTimeMultiplier * dTime * v;
                // At speed 0.4 and a multiplier sum of 3, a 1/60 s slice scores 2.
                TempData.AddScoreToRun(dTime * 100f * TempData.PlayerRunSpeed * SaveData.SaturatingAdd(TempData.ScoreMultiplier, TempData.ScoreCoinMultiplier));
            }
        }

        float now = Time.time;
        // Walks backwards so that removing an expired action does not shift the ones still to be
        // checked.
        for (int i = m_ActionQueue.Count - 1; i >= 0; i--)
            if (m_ActionQueue[i].TimeOfArrival < now - GameConstants.ActionMaxTimeAllowed) m_ActionQueue.RemoveAt(i);
    }

    public void UpdatePosition(float dTime)
    {
        var cell = TempData.PlayerCurrentCell;
        var cellPos = cell is not null ? cell.CellPosition : Vector3.zero;
        float half = GameConstants.CellSpacing / 2f;
        // Timer 0 is the cell's near edge and 1 its far edge. With a spacing of 10, a cell at z 50
        // and a timer of 0.25, z is 50 - 5 + 2.5 = 47.5. The result is held at StartPosZ or
        // beyond, and a missing cell counts as one at the origin.
        Position = new Vector3(cellPos.x, cellPos.y, MathF.Max(cellPos.z - half + GameConstants.CellSpacing * TempData.PlayerTimer, GameConstants.StartPosZ));
        int pitchBits = BitConverter.SingleToInt32Bits(playerMovement.xRot);
        // Bits are compared rather than values, so a NaN pitch, which never equals itself, still
        // matches the cached one.
        if (pitchBits != m_SliceTurnPitchBits)
        {
            m_SliceTurn = Quaternion.Euler(playerMovement.xRot, 0f, 0f);
            m_SliceTurnPitchBits = pitchBits;
        }
        // Read before the movement step, so a pitch changed during that step shows only in the
        // next slice.
        var rotation = m_SliceTurn;
        Position.y = 0f;
        playerMovement.UpdatePlayerMovement(dTime, this, playerAnim, playerAnim is not null ? playerAnim.Clips : null);
        // Until the last 2 s of a super boost the height is forced back to 0 after movement.
        // SuperBoostTimer splits its countdown at the same 2 s mark, so change both together.
        if (TempData.SuperBoostTime > 2f) Position.y = 0f;
        if (PlayerTransform != null)
        {
            PlayerTransform.position = Position;
            PlayerTransform.rotation = rotation;
        }
        // The target's x is fixed at 0, so lane changes do not move the camera through this call.
        if (gameCamera is not null)
            gameCamera.UpdatePosition(new Vector3(0f, Position.y, Position.z), rotation, IsOnGround(), m_PlayerSlide, dTime, currentPlayerState, m_CameraSmoothFollow, false, onSlide);
        UpdateLeanCamera(dTime);
        ForgetGroundProbe();

        // IsSuperBoosting is a one-shot request, cleared once handled. At level 1 or below it
        // starts a fresh 15 s boost; above that it adds 5 s to the time left.
        if (TempData.IsSuperBoosting)
        {
            if (TempData.SuperBoostLevel <= 1)
            {
                currentPlayerState = PlayerState.SuperBoost;
                if (playerAnim is not null) playerAnim.StartBoost();
                TempData.SuperBoostTime = 15f;
                // An old countdown left running would drain the same time twice as fast.
                if (m_SuperBoostTimer != null) StopSequence(m_SuperBoostTimer);
                m_SuperBoostTimer = StartSequence(SuperBoostTimer());
            }
            else TempData.SuperBoostTime += 5f;
            TempData.IsSuperBoosting = false;
        }
    }

    /// <summary>
    /// Counts SuperBoostTime down once a frame, outside the slices and only while unpaused. At 2 s
    /// left the boost clip and sound end, and the state returns to Running when the rest has run
    /// out: 15 s gives 13 s of boost and a 2 s tail. Time added meanwhile lengthens whichever loop
    /// is running.
    /// </summary>
    IEnumerator SuperBoostTimer()
    {
        while (TempData.SuperBoostTime > 2f)
        {
            if (!TempData.IsPaused) TempData.SuperBoostTime -= Time.deltaTime;
            yield return Wait.EndOfFrame;
        }
        if (currentPlayerState == PlayerState.SuperBoost)
        {
            GameAudioController.StopHeadStart();
            if (playerAnim is not null) playerAnim.EndBoost();
        }
        while (TempData.SuperBoostTime > 0f)
        {
            if (!TempData.IsPaused) TempData.SuperBoostTime -= Time.deltaTime;
            yield return Wait.EndOfFrame;
        }
        currentPlayerState = PlayerState.Running;
        m_SuperBoostTimer = null;
    }

    /// <summary>Counts a finished cell and moves on to the next one.</summary>
    public void UpdateDistance()
    {
        var cell = TempData.PlayerCurrentCell;
        // One call finishes at most one cell, and the timer restarts at 0 for the next.
        if (TempData.PlayerTimer >= 1f)
        {
            TempData.AddDistanceToRun(GameConstants.DistancePerTile);
            TempData.PlayerTimer = 0f;
            // A resurrection is counted when the dog finishes the cell it was used on.
            if (cell is not null && cell.RezUsedOnCell)
            {
                TempData.ResurrectionsThisRun += 1;
                OnUsedResurrection();
            }
            TempData.PlayerCurrentCell = cell?.NeighbourN;
        }
        // With no cell yet, or past the last linked one, the run takes up the first cell in the
        // list. If that list is empty the cell stays null and UpdatePosition works from the
        // origin.
        if (TempData.PlayerCurrentCell is null)
        {
            var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;
            if (run != null && run.m_cells.Count > 0) TempData.PlayerCurrentCell = run.m_cells[0];
            m_PlayerDirection = enCellDir.North;
        }
        if (TempData.PlayerCurrentCell is not null) TempData.PlayerCurrentCell.Visited = true;
    }

    /// <summary>
    /// Brakes the dog by its progress through a slow lesson. In "Tutorial Slow Jumping" the factor
    /// falls from 0.98 at 0.35 to 0 past 0.42; at 0.385 it is 0.035 * 14 = 0.49. Sliding brakes
    /// from 0.3 to 0.4, other slow lessons from 0.2 to 0.4. OnUpdate calls this after the slices,
    /// so the factor acts on the next frame.
    /// </summary>
    void UpdateTutorialSlowDown()
    {
        string name = TempData.PlayerCurrentCell?.LessonName ?? "";
        if (name.StartsWith("Tutorial Slow", StringComparison.Ordinal))
        {
            float t = TempData.PlayerTimer;
            if (name.EndsWith("Jumping", StringComparison.Ordinal) || name.EndsWith("Jumping 2", StringComparison.Ordinal))
            {
                // A factor of 0 makes the ramp speed 0 as well, so the timer stops and this branch
                // holds the dog until the cell, its lesson name or the timer changes.
                if (t > 0.42f) tutorialMult = 0f;
                else if (t > 0.35f) tutorialMult = (0.42f - t) * 14f;
            }
            else if (name.EndsWith("Sliding", StringComparison.Ordinal) || name.EndsWith("Sliding 2", StringComparison.Ordinal))
            {
                if (t > 0.4f) tutorialMult = 0f;
                else if (t > 0.3f) tutorialMult = (0.4f - t) * 10f;
            }
            else
            {
                if (t > 0.4f) tutorialMult = 0f;
                else if (t > 0.2f) tutorialMult = (0.4f - t) * 5f;
            }
        }
        else if (tutorialMult < 1f) tutorialMult = 1f;
        TempData.TutorialSpeed = tutorialMult;
    }

    public Sequence TemporarilyChangeSpeed(float speed, float duration, bool persistUntilGrounded, bool speedUp) =>
        StartSequence(TemporarilyChangeSpeedRoutine(speed, duration, persistUntilGrounded, speedUp));

    /// <summary>
    /// Time is counted in waits of 0.1 s, so the duration is rounded up: 0.25 takes three waits.
    /// The count sits in TempData, so overlapping calls share it. With persistUntilGrounded the
    /// duration is ignored and landing ends the wait.
    /// </summary>
    IEnumerator TemporarilyChangeSpeedRoutine(float speed, float duration, bool persistUntilGrounded, bool speedUp)
    {
        TempData.speedOveride = true;
        TempData.PlayerRunSpeed = TempData.UnaffectedPlayerRunSpeed * speed;
        if (speedUp && speedLineParticles != null) speedLineParticles.Play();
        var wait = new WaitForSeconds(0.1f);
        if (!persistUntilGrounded)
        {
            TempData.speedTime = 0f;
            while (TempData.speedTime < duration)
            {
                yield return wait;
                TempData.speedTime += 0.1f;
            }
        }
        else
        {
            while (!IsOnGround()) yield return wait;
        }
        TempData.PlayerRunSpeed = TempData.UnaffectedPlayerRunSpeed;
        TempData.speedOveride = false;
        if (speedLineParticles != null) speedLineParticles.Stop();
    }

    /// <summary>
    /// Places a coin ring about every 0.9 s. The interval restarts even when a missing cell means
    /// that no ring is made.
    /// </summary>
    void UpdateCoinSprintRings(float dt)
    {
        timeSinceLastCoin += dt;
        if (timeSinceLastCoin <= 0.9f) return;
        timeSinceLastCoin = 0f;
        var cell = TempData.PlayerCurrentCell;
        if (cell is null || cell.TileDefinition is null) return;

        float r = GameRandom.Range(-1.5f, 1.5f);
        // Three equal bands of r give a step of -1, 0 or 1. prevLane holds the last ring's x, so a
        // step back from 1.5 leaves 0.5, which maps to the middle: rings shift by one lane at
        // most.
        int a = r < -0.5f ? -1 : r > 0.5f ? 1 : 0;
        float sum = prevLane + a;
        float x = sum >= 1f ? 1.5f : sum <= -1f ? -1.5f : 0f;
        // About one ring in three sits high, at 1.5.
        float height = GameRandom.Range(0f, 3f) < 1f ? 1.5f : 0.7f;
        // Rings appear 55 units ahead, or 75 when the speed is above the middle of the band.
        float z = TempData.PlayerPosition.z + 25f + 30f;
        if (TempData.PlayerRunSpeed > (GameConstants.MinSpeed + GameConstants.MaxSpeed) / 2f) z += 20f;

        // The ring belongs to the cell two further on; if the chain ends sooner, none is made.
        var target = cell.GetNextCell();
        target = target?.GetNextCell();
        if (target is null) return;
        var ring = CoinCircleGenerator.Obtain();
        ring.OnStart(target, CoinManager, 5, new Vector3(x, height, z));
        if (target.m_CoinCircles is not null) target.m_CoinCircles.Add(ring);
        // Stored only once a ring exists, so the next lane step starts from the last ring placed.
        prevLane = x;
    }

    public float timeSinceLastCoin;
    public float prevLane;

    // ----- kept operations -----

    public void SetupCamera(bool secondStep)
    {
        if (m_CameraSmoothFollow == null) return;
        m_CameraSmoothFollow.distanceDamping = 6f;
        m_CameraSmoothFollow.TargetDistance = 4f;
        if (secondStep)
        {
            NMenuManager.OnHideStartingConsumables();
            m_CameraSmoothFollow.rotationDamping = 5f;
        }
    }

    /// <summary>
    /// Takes all of dT as one slice, with speed before position as in CalculateStep.
    /// </summary>
    public void IterativeUpdate(float dT)
    {
        UpdateRunSpeed(dT);
        UpdatePosition(dT);
    }

    /// <summary>
    /// Turns a north-facing offset to the cell's heading, leaving y alone. (1, 0, 2) becomes (2, 0,
    /// -1) for east, (-2, 0, 1) for west and (-1, 0, -2) for south. Without a cell, north is
    /// assumed.
    /// </summary>
    public Vector3 ReOrient(Vector3 vec)
    {
        var cell = TempData.PlayerCurrentCell;
        return (cell is not null ? cell.CellDirection : enCellDir.North) switch
        {
            enCellDir.East => new Vector3(vec.z, vec.y, -vec.x),
            enCellDir.West => new Vector3(-vec.z, vec.y, vec.x),
            enCellDir.South => new Vector3(-vec.x, vec.y, -vec.z),
            _ => vec,
        };
    }
}
