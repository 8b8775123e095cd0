/// <summary>
/// Turns swipes and double taps into movement, and each slice applies the camera lean, the side
/// check and the shadow. OnSwipeReceived refuses input outside a live run, refreshes the tutorial
/// gates, then shifts m_TargetTilt by a lane, starts a slide or calls OnJump. An up swipe that
/// comes too early while falling goes into m_ActionQueue, and OnJumpLanded takes it out and jumps.
/// A side swipe moves the target at once and sets checkSides; UpdateLeanCamera then casts the rays
/// and takes the move back if something is close. Tilt and jump values live on playerMovement,
/// which must exist before these methods run.
/// </summary>
public enum QueueableActionType
{
    /// <summary>
    /// Zero is also the Type of a default QueueableAction, so a value never filled in reads as a
    /// jump.
    /// </summary>
    JUMP = 0,
}

/// <summary>
/// A move swiped too early, kept for a short while in case the dog lands in time. A value, so that queueing one
/// costs no garbage.
/// </summary>
public struct QueueableAction
{
    public QueueableActionType Type;
    /// <summary>
    /// Time.time at the press; OnJumpLanded picks an entry by Type alone.
    /// </summary>
    public float TimeOfArrival;

    public QueueableAction(QueueableActionType type, float timeOfArrival)
    {
        Type = type;
        TimeOfArrival = timeOfArrival;
    }
}

// Swipes into moves: lanes, jumps, slides, the shield, and the lean, side checks and shadow of every slice.
public partial class GamePlayer
{
    /// <summary>
    /// While the tutorial is unfinished, ApplyTutorialGates rewrites all four on each swipe that
    /// reaches it, so a value set elsewhere does not last there.
    /// </summary>
    public bool canSwipeLeft = true, canSwipeRight = true, canJump = true, canSlide = true;
    /// <summary>
    /// Allows one jump in mid-air: OnJump clears it on that jump and OnJumpLanded sets it again.
    /// The power-up's own CanDoubleJump must hold as well.
    /// </summary>
    public bool canDoubleJump = true;
    /// <summary>
    /// Side of the last accepted lane swipe; UpdateLeanCamera needs it to pick the ray's direction
    /// and the sign of the undo.
    /// </summary>
    public bool m_MovingLeft;
    /// <summary>
    /// Set by a lane swipe and cleared in UpdateLeanCamera by a hit nearer than 0.2; a slice
    /// without such a hit leaves it set, so the next one looks again.
    /// </summary>
    public bool checkSides;
    // Sized up front: the first jump pressed in mid-air would otherwise grow it during a run.
    public List<QueueableAction> m_ActionQueue = new(4);
    public float lerpCameraX;

    /// <summary>
    /// Both offsets are along world axes and do not turn with m_PlayerDirection; they differ only
    /// in z, so the two side rays start 0.95 apart.
    /// </summary>
    public static readonly Vector3 PLAYER_RAY_OFFSET_SIDE = new(0f, 0.1f, 0.85f);
    public static readonly Vector3 PLAYER_RAY_OFFSET_SIDE2 = new(0f, 0.1f, -0.1f);

    // Lane and jump state kept on the movement object, reached through here as the other parts name it.
    public float m_PlayerSlide { get => playerMovement.m_PlayerSlide; set => playerMovement.m_PlayerSlide = value; }
    public float m_tilt { get => playerMovement.m_tilt; set => playerMovement.m_tilt = value; }
    public float m_TargetTilt { get => playerMovement.m_TargetTilt; set => playerMovement.m_TargetTilt = value; }
    public float m_PlayerJumpVelocity { get => playerMovement.m_PlayerJumpVelocity; set => playerMovement.m_PlayerJumpVelocity = value; }
    public float m_PlayerJumpHeight { get => playerMovement.m_PlayerJumpHeight; set => playerMovement.m_PlayerJumpHeight = value; }

    /// <summary>
    /// Unit vectors on the world axes; North and any value not listed fall to the default arm. Left
    /// and right below must stay quarter turns of this one: East runs along +x, so its left is +z
    /// and its right is -z.
    /// </summary>
    public Vector3 Vec3Forward => m_PlayerDirection switch
    {
        enCellDir.East => Vector3.right,
        enCellDir.West => Vector3.left,
        enCellDir.South => Vector3.back,
        _ => Vector3.forward,
    };

    public Vector3 Vec3Left => m_PlayerDirection switch
    {
        enCellDir.East => Vector3.forward,
        enCellDir.West => Vector3.back,
        enCellDir.South => Vector3.right,
        _ => Vector3.left,
    };

    public Vector3 Vec3Right => m_PlayerDirection switch
    {
        enCellDir.East => Vector3.back,
        enCellDir.West => Vector3.forward,
        enCellDir.South => Vector3.left,
        _ => Vector3.right,
    };

    /// <summary>
    /// Gives an empty string when there is no cell or no lesson name, so callers can test prefixes
    /// without a null check.
    /// </summary>
    static string CurrentTileName() => TempData.PlayerCurrentCell?.LessonName ?? "";

    /// <summary>The lesson of the dog's cell is passed: its prompt, gate and slow-down end on this cell only.</summary>
    static void ClearCurrentTileName()
    {
        var cell = TempData.PlayerCurrentCell;
        if (cell is not null) cell.LessonPassed = true;
    }

    /// <summary>
    /// Two endings are needed because a numbered lesson such as "Swipe Left 2" does not end with
    /// "Swipe Left".
    /// </summary>
    static bool EndsWithAny(string text, string a, string b) =>
        text.EndsWith(a, StringComparison.Ordinal) || text.EndsWith(b, StringComparison.Ordinal);

    static void LogTutorialStep(string step) => Analytics.LogEvent("tutorial_steps", "step", step);

    public void OnSwipeReceived(object sender, Swipe.SwipeDirection s)
    {
        if (TempData.GameState != GameState.Playing || currentPlayerState == PlayerState.Dead || TempData.IsPaused) return;
        // CreatePlayer sets this flag only after movement, powers and animation are made; the code
        // below uses them.
        if (!HasRunCompanions) return;

        // Must come before the switch, which reads the gates this call opens or shuts.
        if (!SaveData.CompletedTutorial) ApplyTutorialGates();
        if (currentPlayerState is not (PlayerState.Running or PlayerState.SuperBoost)) return;

        string name = CurrentTileName();
        // Read once before the switch, since IsOnGround can change onSlide through ShouldInstaDrop
        // while a case runs.
        bool blocked = inPipe || onSlide;
        switch (s)
        {
            case Swipe.SwipeDirection.Right:
                if (canSwipeRight && !blocked)
                {
                    m_MovingLeft = false;
                    checkSides = true;
                    m_TargetTilt += PlayerMovement.LaneWidth;
                    if (playerAnim is not null) playerAnim.ChangeLane(false, IsOnGround());
                    if (name.StartsWith("Tutorial", StringComparison.Ordinal) && name.EndsWith("Swipe Right", StringComparison.Ordinal))
                    {
                        ClearCurrentTileName();
                        LogTutorialStep("swipe_right");
                    }
                }
                break;
            case Swipe.SwipeDirection.Left:
                if (canSwipeLeft && !blocked)
                {
                    m_MovingLeft = true;
                    checkSides = true;
                    m_TargetTilt -= PlayerMovement.LaneWidth;
                    if (playerAnim is not null) playerAnim.ChangeLane(true, IsOnGround());
                    if (name.StartsWith("Tutorial", StringComparison.Ordinal) && EndsWithAny(name, "Swipe Left", "Swipe Left 2"))
                    {
                        ClearCurrentTileName();
                        LogTutorialStep("swipe_left");
                    }
                }
                break;
            case Swipe.SwipeDirection.Down:
                // Slides and jumps are refused while SuperBoostTime is above 2, so 2.5 blocks them
                // and 1.5 does not; lane swipes have no such limit.
                if (canSlide && !blocked && TempData.SuperBoostTime <= 2f)
                {
                    playerMovement.OnSlide(playerAnim, false);
                    // Called for its side effects, not its answer: it stops the trail when the dog
                    // is off the ground and may refresh onSlide.
                    IsOnGround();
                    if (name.StartsWith("Tutorial", StringComparison.Ordinal) && EndsWithAny(name, "Sliding", "Sliding 2"))
                    {
                        ClearCurrentTileName();
                        LogTutorialStep("swipe_down");
                    }
                }
                break;
            case Swipe.SwipeDirection.Up:
                if (canJump && !blocked && TempData.SuperBoostTime <= 2f)
                {
                    OnJump();
                    if (name.StartsWith("Tutorial", StringComparison.Ordinal) && EndsWithAny(name, "Jumping", "Jumping 2"))
                    {
                        ClearCurrentTileName();
                        LogTutorialStep("swipe_up");
                    }
                }
                break;
        }

        // The lanes are at -LaneWidth, 0 and +LaneWidth. A right swipe from the middle gives
        // +LaneWidth and passes; another gives twice that and stumbles.
        if (s is Swipe.SwipeDirection.Left or Swipe.SwipeDirection.Right
            && (m_TargetTilt < -PlayerMovement.LaneWidth || m_TargetTilt > PlayerMovement.LaneWidth))
            Stumble(m_MovingLeft, true);
    }

    void ApplyTutorialGates()
    {
        // Everything starts shut and the lesson's name opens what it teaches, so a cell without a
        // known lesson accepts no move unless a coin sprint is on.
        canSwipeLeft = canSwipeRight = canJump = canSlide = false;
        string name = CurrentTileName();
        if (name.StartsWith("Tutorial", StringComparison.Ordinal) || name.StartsWith("Tut", StringComparison.Ordinal))
        {
            // Slide and jump lessons also wait for the timer: at 0.3 a slide is open, while a jump
            // stays shut until the value passes 0.35.
            float t = TempData.PlayerTimer;
            if (EndsWithAny(name, "Swipe Left", "Swipe Left 2")) canSwipeLeft = true;
            else if (name.EndsWith("Swipe Right", StringComparison.Ordinal)) canSwipeRight = true;
            else if (EndsWithAny(name, "Sliding", "Sliding 2")) { if (t > 0.22f) canSlide = true; }
            else if (EndsWithAny(name, "Jumping", "Jumping 2")) { if (t > 0.35f) canJump = true; }
            else if (name.StartsWith("Tutorial FreeMove", StringComparison.Ordinal) || name.StartsWith("Tut FreeMove", StringComparison.Ordinal))
                canSwipeLeft = canSwipeRight = canJump = canSlide = true;
        }
        // Comes last so that a coin sprint overrides whatever the lesson shut.
        if (TempData.CoinSprintTime > 0f) canSwipeLeft = canSwipeRight = canJump = canSlide = true;
    }

    public void OnTapReceived(object sender, Touch touch) { }

    /// <summary>
    /// The shield on a double tap. Taps arrive on every screen, so it acts only inside a running, unpaused run
    /// with a live dog; on the hub a tap must neither spend a shield nor reach the run's companions.
    /// </summary>
    public void OnDoubleTap(object sender, Touch touch)
    {
        if (TempData.GameState != GameState.Playing || TempData.IsPaused || !HasRunCompanions || m_PlayerObject == null) return;
        if (TempData.InvincibilityCooldown > 0f) return;
        // A shield or super boost already running ends the tap here, before StartRainbow can spend
        // a helmet.
        if (TempData.InvincibilityTimeRemaining > 0f || TempData.SuperBoostTime > 0f || currentPlayerState == PlayerState.Dead) return;
        StartRainbow();
    }

    /// <summary>
    /// In a tutorial cell the shield is free but works only in the "Invincibility" lesson;
    /// elsewhere it costs one helmet and needs the tutorial completed.
    /// </summary>
    void StartRainbow()
    {
        string name = CurrentTileName();
        if (name.StartsWith("Tutorial", StringComparison.Ordinal))
        {
            if (!name.EndsWith("Invincibility", StringComparison.Ordinal)) return;
            ClearCurrentTileName();
            playerPowerups.StartShield();
            return;
        }
        if (SaveData.Helmet <= 0 || !SaveData.CompletedTutorial) return;
        SaveData.Helmet -= 1;
        playerPowerups.StartShield();
    }

    public void OnJump()
    {
        // Three outcomes: on the ground or with a double jump left the dog may jump now, while
        // falling the press is queued, and while still rising it is dropped.
        if (IsOnGround() || (playerPowerups.CanDoubleJump && canDoubleJump))
        {
            GameAudioController.PlayJump();
            EndTrail();
            if (NoJumpZone.IsInNoJumpZone(Position))
            {
                Log.Info("Was in no jump zone!");
                return;
            }
            if (IsOnGround()) ApplyJumpForce(false, 1f);
            else
            {
                ApplyJumpForce(true, 1f);
                canDoubleJump = false;
            }
            if (gameCamera is not null) gameCamera.jumpUp = true;
        }
        else if (m_PlayerJumpVelocity < 0f)
        {
            // Several presses can pile up here; OnJumpLanded searches from the newest and uses up
            // one per landing.
            m_ActionQueue.Add(new QueueableAction(QueueableActionType.JUMP, Time.time));
        }
    }

    /// <summary>
    /// Shared by swipes, queued jumps, springs and jump pads; jumpMod scales the force, for example
    /// 1.5 for a spring.
    /// </summary>
    public void ApplyJumpForce(bool doubleJump, float jumpMod)
    {
        JumpStartTime = Time.time;
        timeInAir = 0f;
        EndTrail();
        float v = GameConstants.PlayerJumpForce * jumpMod;
        // Only ever raises the velocity: a falling dog gets the full v, but a plain jump during a
        // stronger launch does not weaken it.
        if (m_PlayerJumpVelocity < v) m_PlayerJumpVelocity = v;
        m_PlayerSlide = 0f;
        if (playerAnim is not null)
        {
            if (doubleJump) playerAnim.DoubleJump();
            else playerAnim.Jump();
        }
        playerMovement.OnJump();
        GameAudioController.PlayJump();
        // A double jump belongs to a jump already counted, so it adds no mission progress.
        if (!doubleJump)
        {
            Mission.AddProgressToMissions(MissionType.Jumps, 1);
            Mission.AddProgressToMissions(MissionType.JumpSlide, 1);
        }
    }

    void EndTrail()
    {
        if (trailEmmiter != null) trailEmmiter.emitting = false;
    }

    Vector3 m_ShadowTurnNormal;
    Quaternion m_ShadowTurn;
    /// <summary>
    /// Until this is set, the cached normal and turn hold nothing computed and must not be compared
    /// or used.
    /// </summary>
    bool m_HasShadowTurn;

    public void UpdateLeanCamera(float dTime)
    {
        // Eases towards 0.9 of the tilt: with tilt 1 and dTime 0.02 the step is 0.16 of the gap,
        // so 0 becomes 0.144.
        lerpCameraX = Mathx.Lerp(lerpCameraX, m_tilt * 0.9f, dTime * 8f);
        if (gameCamera is not null && gameCamera.cameraTran != null)
            gameCamera.cameraTran.Translate(new Vector3(lerpCameraX * 0.9f, 0f, 0f), Space.Self);

        var p = PlayerTransform != null ? PlayerTransform.position : Position;
        if (checkSides)
        {
            var side = m_MovingLeft ? Vec3Left : Vec3Right;
            bool hit = Physics.Raycast(p + PLAYER_RAY_OFFSET_SIDE, side, out var sideHit, 100f, m_SideCheckCollisionMask);
            // Tried only when the first ray meets nothing within its 100 units.
            if (!hit) hit = Physics.Raycast(p + PLAYER_RAY_OFFSET_SIDE2, side, out sideHit, 100f, m_SideCheckCollisionMask);
            if (hit && sideHit.distance < 0.2f)
            {
                if (m_MovingLeft)
                {
                    // Takes back the swipe's shift: a left swipe from 0 set -LaneWidth, and this
                    // returns it to 0.
                    m_TargetTilt += PlayerMovement.LaneWidth;
                    Stumble(true, true);
                }
                else
                {
                    m_TargetTilt -= PlayerMovement.LaneWidth;
                    Stumble(false, true);
                }
                // Without this the next slice could meet the same obstacle and shift the target a
                // second time.
                checkSides = false;
            }
        }

        if (PlayerShadowTransform != null)
        {
            // Reuses the slice's ground probe when the start points match. With no ground in
            // reach, the shadow goes to height 0 and keeps its last size and turn.
            if (GroundBelow(p + new Vector3(0f, RAY_HEIGHT, 0f), 100f, m_ShadowCollisionMask, out var ground))
            {
                PlayerShadowTransform.position = ground.point + new Vector3(0f, 0.01f, 0f);
                // The ray starts RAY_HEIGHT above the dog, so subtracting it leaves the dog's
                // height over the ground: 0 gives the normal size, 0.5 gives 1.5 times.
                PlayerShadowTransform.localScale = shadowScale * (ground.distance - RAY_HEIGHT + 1f);
                // the same as setting its up to the normal: the turn is made again only when the normal changes
                var normal = ground.normal;
                if (!m_HasShadowTurn || !Vector3.SameBits(normal, m_ShadowTurnNormal))
                {
                    m_ShadowTurn = Quaternion.FromToRotation(Vector3.up, normal);
                    m_ShadowTurnNormal = normal;
                    m_HasShadowTurn = true;
                }
                PlayerShadowTransform.rotation = m_ShadowTurn;
            }
            else PlayerShadowTransform.position = new Vector3(p.x, 0f, p.z);
        }
    }
}
