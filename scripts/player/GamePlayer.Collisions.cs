// The tests of the stretch covered in a frame: coins, coin rings, pick-ups and obstacles.
public partial class GamePlayer
{
    public const int UI_LAYER = 9, SLIDE_START_LAYER = 11, BREAKABLE_LAYER = 13, WALKABLE_LAYER = 14, SLIDABLE_LAYER = 15;
    public const int SPRING_LAYER = 16, RAMP_LAYER = 17, GRIND_SIDE_LAYER = 18, GRIND_LAYER = 19;

    /// <summary>
    /// Starts with every bit set and clears one bit per listed layer, so a ray using the mask
    /// ignores those layers and can hit the rest. AllBut(13) clears only bit 13 and gives
    /// 0xFFFFDFFF. Layer numbers must stay within 0 to 31, since an int shift wraps beyond that.
    /// </summary>
    static int AllBut(params int[] layers)
    {
        int mask = ~0;
        foreach (int l in layers) mask &= ~(1 << l);
        return mask;
    }

    public static readonly int m_BreakableLayerMask = AllBut(BREAKABLE_LAYER);
    /// <summary>
    /// Keeps the slidable, spring and grind layers in view, so a running dog can hit them.
    /// </summary>
    public static readonly int m_ForwardCollisionMask = AllBut(UI_LAYER, SLIDE_START_LAYER, BREAKABLE_LAYER, WALKABLE_LAYER, RAMP_LAYER, GRIND_SIDE_LAYER);
    /// <summary>
    /// Unlike the forward mask, this one also drops the slidable and spring layers, so a sliding
    /// dog passes under or over them, but it does see the slide-start layer.
    /// </summary>
    public static readonly int m_SlidingCollisionMask = AllBut(UI_LAYER, BREAKABLE_LAYER, WALKABLE_LAYER, SLIDABLE_LAYER, SPRING_LAYER, RAMP_LAYER, GRIND_SIDE_LAYER);
    public static readonly int m_SideCheckCollisionMask = AllBut(GRIND_SIDE_LAYER);
    public static readonly int m_ShadowCollisionMask = AllBut(GRIND_SIDE_LAYER);

    /// <summary>
    /// Added to the dog's position to place a probe slightly above the ground and ahead of it. The
    /// left and right variants shift it 0.25 sideways for the test made while the dog tilts.
    /// </summary>
    public static readonly Vector3 PLAYER_RAY_OFFSET = new(0f, 0.1f, 0.05f);
    public static readonly Vector3 PLAYER_RAY_OFFSET_LEFT = new(-0.25f, 0.1f, 0.05f);
    public static readonly Vector3 PLAYER_RAY_OFFSET_RIGHT = new(0.25f, 0.1f, 0.05f);

    /// <summary>Frame time covered by one test point.</summary>
    public const float TestPointTime = 0.016f;

    public Vector3 playerNewPosition;
    public float tIncrements;
    public Vector3 playerPosition;
    public RaycastHit m_FrontRayCast;
    /// <summary>
    /// Chosen by CheckFrontRayTran at each full hit and played later by PlayDeathAnimation.
    /// </summary>
    public BHObstacleDefinition.AnimationType deathAnim = BHObstacleDefinition.AnimationType.DEFAULT;
    public bool canSpring = true;
    /// <summary>
    /// Set by ActivatePaidResurrection and consumed by the next UpdateCollisions, which then starts
    /// its stretch at the dog's new place.
    /// </summary>
    bool m_RestartSweep;

    /// <summary>
    /// How many evenly spaced points test a frame of <paramref name="dt"/>: one per 0.016 s, a half rounding down,
    /// at least one.
    /// </summary>
    public static int TestPointCount(float dt)
    {
        // A zero, negative or non-finite frame time still gets one point, which also keeps the
        // division 1f / n in UpdateCollisions valid.
        if (!float.IsFinite(dt) || dt <= 0f) return 1;
        float exact = dt / TestPointTime;
        int n = (int)MathF.Floor(exact);
        // The small tolerance keeps rounding error from pushing a true half upward. For example,
        // 0.04 s gives 2.5 and stays at 2 points, while 0.025 s gives 1.5625 and becomes 2.
        if (exact - n > 0.5f + 1e-4f) n++;
        return Math.Max(n, 1);
    }

    public void UpdateCollisions()
    {
        if (PlayerTransform == null) return;
        float dt = Time.deltaTime;
        playerNewPosition = PlayerTransform.position;
        if (m_RestartSweep)
        {
            // With start and end equal, all points of this frame fall on the new position and
            // nothing between the old and new places is collected or hit.
            m_PreviousPositionForCoinCalc = playerNewPosition;
            m_RestartSweep = false;
        }
        int n = TestPointCount(dt);
        tIncrements = 1f / n;
        for (int i = 0; i < n; i++)
        {
            // Runs from 0 up to but not including 1: two points give 0 and 0.5. The frame's end is
            // not tested now, because it becomes the first point of the next frame.
            float t = i * tIncrements;
            var p = m_PreviousPositionForCoinCalc + (playerNewPosition - m_PreviousPositionForCoinCalc) * t;
            playerPosition = p;
            UpdateCoinCollisions(p, dt);
            UpdateRingCollisions(p);
            playerPowerups.UpdatePowerUpCollisions(p);
            CalculateForwardCollisionForPosition(p);
            // A crash can end the run from inside the tests (a forced end releases the model).
            if (m_PlayerObject == null) return;
        }
        // Takes the whole frame's time, so it runs once after the loop and not per point.
        playerPowerups.UpdatePowerups(dt);
        m_PreviousPositionForCoinCalc = playerNewPosition;
        UpdateDistance();
    }

    void UpdateCoinCollisions(Vector3 p, float dt)
    {
        var current = TempData.PlayerCurrentCell;
        if (current is null) return;
        // A pick-up leaves the ground below the dog alone, so one ground test serves the three cells.
        bool inAir = !IsOnGround();
        // A point near a cell border can reach coins kept by a neighbouring cell, so the cells on
        // both sides are tested as well.
        TestCoinsOf(current.Previous, p, dt, inAir);
        TestCoinsOf(current, p, dt, inAir);
        TestCoinsOf(current.GetNextCell(), p, dt, inAir);
    }

    void TestCoinsOf(stCell? cell, Vector3 p, float dt, bool inAir)
    {
        if (cell is null) return;
        var coins = cell.m_Coins;
        // Walks backwards because a collected coin is removed by index, which would make a forward
        // walk skip the coin after it.
        for (int i = coins.Count - 1; i >= 0; i--)
        {
            // Guards the index in case the calls made while collecting a coin shorten the list by
            // more than the one entry removed here.
            if (i >= coins.Count) continue;
            var coin = coins[i];
            if (coin == null || !coin.IsActive) continue;
            var c = coin.Position;
            // Along the track first: that alone turns away nearly every coin of the three cells.
            if (MathF.Abs(p.z - c.z) <= 1f && MathF.Abs(p.x - c.x) <= 1f && MathF.Abs(p.y - c.y) <= 1f && (inAir || p.y <= c.y))
            {
                // Reached when the point is within 1 unit of the coin on each axis. On the ground
                // the coin must also be level with or above the point; in the air it may lie below
                // it.
                TempData.AddCoinsToRun(coin.MonetaryValue, coin.isShiny);
                NMenuManager.UpdateCoinDisplay();
                TempData.AddScoreToRun(TempData.ScoreMultiplier * 10f);
                coins.RemoveAt(i);
                GameAudioController.PlayCoin(coin.FromCurve);
                if (CoinManager != null) CoinManager.DestroyCoin(coin, GameCoinManager.CoinDestroyReason.PLAYER_PICKUP);
                else coin.Deactivate(GameCoinManager.CoinDestroyReason.PLAYER_PICKUP);
                SaveData.WeeklyScore = SaveData.SaturatingAdd(SaveData.WeeklyScore, 1);
                if (CoinParticles != null) CoinParticles.Emit(1);
                continue;
            }
            // Only coins not collected at this point are pulled, within a box of 10 units each
            // way. MoveTowards stops at the point instead of overshooting, and the next test point
            // sees the coin at its moved position.
            if (TempData.MagnetTimeRemaining > 0f && MathF.Abs(p.x - c.x) <= 10f && MathF.Abs(p.y - c.y) <= 10f && MathF.Abs(p.z - c.z) <= 10f)
                coin.UpdatePosition(Vector3.MoveTowards(c, p, 10f * dt));
        }
    }

    void UpdateRingCollisions(Vector3 p)
    {
        var current = TempData.PlayerCurrentCell;
        if (current is null) return;
        TestRingsOf(current, p);
        TestRingsOf(current.GetNextCell(), p);
    }

    void TestRingsOf(stCell? cell, Vector3 p)
    {
        if (cell is null || cell.m_CoinCircles is null) return;
        var rings = cell.m_CoinCircles;
        for (int i = 0; i < rings.Count; i++)
        {
            var ring = rings[i];
            if (ring is null || !ring.active) continue;
            var r = ring.GetRingPos();
            // The collecting box below lies wholly inside this 10-unit box, so while the magnet
            // runs a ring in reach goes to ApplyMagnet, and the direct collection below happens
            // only with the magnet off.
            if (TempData.MagnetTimeRemaining > 0f && MathF.Abs(p.x - r.x) <= 10f && MathF.Abs(p.y - r.y) <= 10f && MathF.Abs(p.z - r.z) <= 10f)
                ring.ApplyMagnet(p);
            else if (MathF.Abs(p.x - r.x) <= 1f && MathF.Abs(p.z - r.z) <= 2f && MathF.Abs(p.y - r.y) <= 1f)
            {
                var manager = CoinManager != null ? CoinManager : GameCoinManager.GetInstance();
                if (manager != null) ring.CollectAllCoins(manager);
                if (CoinParticles != null) CoinParticles.Emit(1);
            }
        }
    }

    public void CalculateForwardCollisionForPosition(Vector3 p)
    {
        if (TempData.IsSuperBoosting) return;
        if (currentPlayerState == PlayerState.Running && TempData.InvincibilityTimeRemaining <= 0f)
        {
            // A zero vector marks "no previous point", as ActivatePaidResurrection leaves it.
            // Starting from the current point keeps the ray from sweeping in from the world's
            // origin.
            if (previousPlayerPos == Vector3.zero) previousPlayerPos = p;
            // While the dog is rising the probes sit 0.25 higher, at 0.35 above its position, so
            // it can clear low pieces as it takes off.
            var lift = m_PlayerJumpVelocity > 0f ? new Vector3(0f, 0.25f, 0f) : Vector3.zero;
            var run = brollyhopClass != null ? brollyhopClass : csBrollyhop.Instance;

            // Stays true when the dog is not tilting, so a frontal hit counts in full. During a
            // tilt, a second probe 0.95 ahead on the side moved towards must also find something;
            // otherwise CheckFrontRayTran turns the crash into a stumble.
            bool hitBoth = true;
            if (MathF.Abs(m_tilt - m_TargetTilt) > 0.15f && run != null)
            {
                var side = m_MovingLeft ? PLAYER_RAY_OFFSET_LEFT : PLAYER_RAY_OFFSET_RIGHT;
                hitBoth = run.CheckIfCollides(p + side + new Vector3(0f, 0f, 0.9f) + lift) != null;
            }

            var front = p + PLAYER_RAY_OFFSET;
            // The run's own obstacle lookup goes first, and the ray is cast only when it finds
            // nothing.
            var obstacle = run != null ? run.CheckIfCollides(front + lift) : null;
            if (obstacle != null)
            {
                CheckFrontRayTran(obstacle, true, hitBoth);
            }
            else
            {
                // Starts at the previous test point, not the current one, so a thin piece between
                // the two points is still found.
                var origin = previousPlayerPos + PLAYER_RAY_OFFSET + lift;
                int mask = m_PlayerSlide > 0f ? m_SlidingCollisionMask : m_ForwardCollisionMask;
                float stretch = (previousPlayerPos - front).magnitude;
                // A counted hit lies within stretch of front, so it is at most stretch plus the
                // distance from origin to front along the ray. Moving 0.2 straight ahead without
                // lift gives a stretch of about 0.27, a farthest hit of about 0.47 and a reach of
                // about 0.48.
                float reach = ForwardReach(0.2f, stretch + (front - origin).magnitude);
                if (Physics.Raycast(origin, Vec3Forward, out m_FrontRayCast, reach, mask)
                    && (m_FrontRayCast.distance < 0.2f || (m_FrontRayCast.point - front).magnitude < stretch))
                {
                    var hitTransform = m_FrontRayCast.transform;
                    if (hitTransform != null) CheckFrontRayTran(hitTransform, true, hitBoth);
                }
            }

            // The state is checked again because a hit handled just above can have changed it.
            // This second ray uses the forward mask, which still sees slidable pieces, and only
            // notes a pipe; it never harms.
            if (m_PlayerSlide > 0f && currentPlayerState == PlayerState.Running)
            {
                var origin = previousPlayerPos + PLAYER_RAY_OFFSET;
                float stretch = (previousPlayerPos - front).magnitude;
                float reach = ForwardReach(0.1f, stretch + (front - origin).magnitude);
                if (Physics.Raycast(origin, Vec3Forward, out var pipeHit, reach, m_ForwardCollisionMask)
                    && (pipeHit.distance < 0.1f || (pipeHit.point - front).magnitude < stretch))
                {
                    var parent = pipeHit.transform != null ? pipeHit.transform.parent : null;
                    if (parent != null && parent.sceneObject.tag == "Pipe")
                    {
                        inPipe = true;
                        pipeCollider = pipeHit.sceneObject != null ? pipeHit.sceneObject.GetComponent<BoxCollider>() : null;
                    }
                }
            }
        }
        // Moves on even when the state or the invincibility time skipped the tests, so pieces
        // passed meanwhile are not hit afterwards.
        previousPlayerPos = p;
    }

    /// <summary>
    /// How far a forward test needs to look: a hit counts only nearer than <paramref name="near"/> or within the
    /// stretch covered since the last test point, which lies no further along the ray than
    /// <paramref name="farthest"/>. A longer ray finds the same nearest piece or one too far to count, and walks the
    /// grid up to the next obstacle ahead on the way; the margin keeps a piece at the very edge in reach.
    /// </summary>
    static float ForwardReach(float near, float farthest)
    {
        float reach = MathF.Max(near, farthest) * 1.01f + 0.01f;
        // A NaN stretch passes through MathF.Max and fails this comparison, which is how it ends
        // up at 1000.
        return reach < 1000f ? reach : 1000f; // and the full length when the stretch is not a number
    }

    /// <summary>
    /// Sorts a touched piece into one of three outcomes. Springs, pipes entered on the ground and
    /// slide starts act without harm; other pieces crash the dog when hitBoth is true and only make
    /// it stumble when it is false. A "HarmlessObstacle" does neither, and a "Grind" piece is let
    /// off only when hitBoth is false.
    /// </summary>
    public void CheckFrontRayTran(Transform frontRayTran, bool canHarm, bool hitBoth)
    {
        if (frontRayTran == null) return;
        var obj = frontRayTran.sceneObject;
        var parent = frontRayTran.parent;
        // Obstacle colliders sit under a parent; one without treats itself as its own parent.
        var parentObject = parent != null ? parent.sceneObject : obj;
        string tag = obj.tag;
        string parentTag = parent != null ? parent.sceneObject.tag : "";
        bool harm;

        if (tag == "Spring")
        {
            if (canSpring)
            {
                Mission.AddProgressToMissions(MissionType.UseSlides, 1);
                ApplyJumpForce(false, 1.5f);
                // Keeps later test points on the same spring from jumping and counting for the
                // mission again while the flag is down.
                canSpring = false;
                StartSequence(ResetSpring());
            }
            harm = false;
        }
        else if (IsOnGround() && parentTag == "Pipe")
        {
            // Only a dog on the ground enters the pipe; in the air the same piece falls to the
            // branch below and can harm.
            inPipe = true;
            pipeCollider = obj.GetComponent<BoxCollider>();
            harm = false;
        }
        else
        {
            harm = canHarm;
            if (parentTag == "SlideStart")
            {
                Log.Info("SlideStart");
                playerMovement.OnSlide(playerAnim, true);
                harm = false;
            }
        }

        if (tag != "HarmlessObstacle" && hitBoth)
        {
            // Reset at each full hit so an earlier obstacle's override does not linger. It must be
            // settled before KillPlayer, whose death animation reads it.
            deathAnim = BHObstacleDefinition.AnimationType.DEFAULT;
            var smash = parentObject.GetComponent<SmashObstacle>();
            if (smash != null) smash.OnHit(true);
            var hitSound = BHObstacleDefinition.HitSound.DEFAULT;
            var overrides = parentObject.GetComponent<ObstacleOverride>();
            if (overrides != null)
            {
                deathAnim = overrides.animationToPlay;
                hitSound = overrides.hitSoundToPlay;
            }
            // The smash effect and the animation choice above apply to harmless pieces too; the
            // hit sound and the crash do not.
            if (!harm) return;
            GameAudioController.PlayObstacleHit(hitSound);
        }
        else if (tag is "HarmlessObstacle" or "Grind") return;

        if (!harm) return;
        if (hitBoth)
        {
            Mission.AddProgressToMissions(MissionType.Crash, 1);
            CrashCause = parentObject.name;
            // Neither forced nor instant, so KillPlayer may still turn the crash into a death
            // rocket flight before falling back to the death animation.
            if (!TempData.IsInvincible) KillPlayer(false, null, false);
        }
        else Stumble(true, true);
    }
}
