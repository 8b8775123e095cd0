/// <summary>
/// The dog's motion within one simulation slice: the lean toward its lane, the jump arc against the ground below,
/// ramp launches, the slide timer and the phone steering of the death rocket.
/// </summary>
public class PlayerMovement
{
    /// <summary>
    /// Sideways offset in world units that chases m_TargetTilt plus grindMod. It persists between
    /// slices.
    /// </summary>
    public float m_tilt;
    public float m_TargetTilt;
    public float grindMod;
    public float m_GliderTilt;
    /// <summary>
    /// A world y rather than a height above the ground: landings overwrite it with the y of the hit
    /// point.
    /// </summary>
    public float m_PlayerJumpHeight;
    public float m_PlayerJumpVelocity;
    public Vector3 playerPosAtJump;
    public RaycastHit m_GroundRayCast;
    public RaycastHit m_RampCheckRayCast;
    /// <summary>Whether the last ground ray found anything; without ground the dog counts as airborne.</summary>
    public bool m_HasGround;
    public float frontOffset = 0.5f;
    public float backOffset = 0.1f;
    public float upOffset = 0.4f;
    public Vector3 frontWheelHit;
    public Vector3 backWheelHit;
    public float rampDistanceToGround;
    public bool wasOnRamp;
    /// <summary>
    /// Latch that stops one lift-off from launching twice; it clears once the wheel sum is back at
    /// 1 or less.
    /// </summary>
    public bool jumped;
    public float m_PlayerSlide;
    public float xRot;

    public const float LaneWidth = 1.5f;
    public const float SlideLength = 1.5f;

    public void UpdatePlayerMovement(float dTime, GamePlayer m_GamePlayer, PlayerAnimation? playerAnim, Animation? anim)
    {
        // The jump step comes before the slide step because the end of a slide is judged by the
        // vertical velocity this slice leaves behind.
        UpdateLean(dTime, m_GamePlayer.currentPlayerState, m_GamePlayer);
        UpdateJump(dTime, m_GamePlayer, playerAnim);
        UpdateSlide(dTime, m_GamePlayer, playerAnim, anim);
    }

    public void UpdateLean(float dTime, PlayerState currentPlayerState, GamePlayer m_GamePlayer)
    {
        if (currentPlayerState == PlayerState.DeathRocket)
        {
            UpdateTilt(dTime, m_GamePlayer);
        }
        else
        {
            // The clamp covers the lane target alone. grindMod is added afterwards, so the final
            // offset may lie beyond LaneWidth.
            m_TargetTilt = Mathx.Clamp(m_TargetTilt, -LaneWidth, LaneWidth);
            float target = m_TargetTilt + grindMod;
            // The speed ratio keeps a lane change a fixed share of the run; a zero band floor must not stop the dog.
            float min = GameConstants.MinSpeed;
            float ratio = min > 0f && float.IsFinite(TempData.PlayerRunSpeed) ? TempData.PlayerRunSpeed / min : 1f;
            if (!float.IsFinite(ratio) || ratio < 0f) ratio = 1f;
            // Exact comparison works because MoveTowards stops on the target itself. At a ratio of
            // 1.5 the dog moves 9 units a second, so one lane of 1.5 takes about 0.17 s, and
            // checkSides clears in the slice after arrival.
            if (m_tilt == target) m_GamePlayer.checkSides = false;
            else m_tilt = Mathx.MoveTowards(m_tilt, target, dTime * 6f * ratio);
        }
        // Adds the whole offset, not the change since the last slice, so Position.x must arrive
        // without an earlier lean in it.
        m_GamePlayer.Position.x += m_tilt;
    }

    void UpdateTilt(float dTime, GamePlayer m_GamePlayer)
    {
        // Smooths the phone's tilt before the clamp. The factor is 21.9, so a steady reading of
        // about 0.07 is enough to reach the lane limit of 1.5.
        m_GliderTilt = Mathx.Lerp(m_GliderTilt, Input.acceleration.x * 7.3f * 3f, dTime);
        m_GliderTilt = Mathx.Clamp(m_GliderTilt, -LaneWidth, LaneWidth);
        m_tilt = Mathx.MoveTowards(m_tilt, m_GliderTilt, 6f * m_GamePlayer.PlayerUpdateTimeMultiplier * dTime);
    }

    public void UpdateJump(float dTime, GamePlayer m_GamePlayer, PlayerAnimation? playerAnim)
    {
        var model = m_GamePlayer.PlayerTransform;
        Vector3 modelPos = model != null ? model.position : m_GamePlayer.Position;
        var o = new Vector3(modelPos.x, modelPos.y, m_GamePlayer.Position.z) + new Vector3(0f, GamePlayer.RAY_HEIGHT, 0f);
        playerPosAtJump = o;
        m_GamePlayer.ProbeGround(o);
        m_HasGround = m_GamePlayer.GroundBelow(o, 1000f, GamePlayer.m_BreakableLayerMask, out m_GroundRayCast);
        // Without ground, height, velocity, wasOnRamp and Position.y stay as they were, and the
        // animation gets no update.
        if (!m_HasGround) return;

        // Height of the model above the ground: the ray starts RAY_HEIGHT above the model, so a
        // hit at RAY_HEIGHT + 0.3 gives 0.3, and a negative value means the model is below the
        // surface.
        float d = m_GroundRayCast.distance - GamePlayer.RAY_HEIGHT;
        if (m_GamePlayer.IsOnGround()) grindMod = 0f;

        var groundObject = m_GroundRayCast.sceneObject;
        string groundTag = groundObject != null ? groundObject.tag : "";
        bool onRamp = groundTag is "Ramp" or "MegaRamp";
        // The wheels launch the dog only as it leaves a ramp, and whether they were already off the ground is read
        // only then, so they are measured only on a ramp and on the first ground after one; elsewhere the wheel
        // values keep what they last measured.
        if (onRamp || wasOnRamp) UpdateRampLaunch(o, m_GamePlayer, playerAnim);
        wasOnRamp = onRamp;

        float slideVelocity = GameConstants.PlayerFallGravity * 3f;
        // The velocity test lets a jump leave the ground: in its first slice the dog still counts
        // as grounded, and without the test the new upward velocity would be wiped here.
        if ((d <= 0f || m_GamePlayer.IsOnGround()) && m_PlayerJumpVelocity <= 0f)
        {
            m_PlayerJumpVelocity = groundTag == "Slide" ? slideVelocity : 0f;
            m_PlayerJumpHeight = m_GroundRayCast.point.y;
            m_GamePlayer.OnJumpLanded(m_GroundRayCast.transform, m_GroundRayCast);
        }
        else
        {
            m_PlayerJumpHeight += m_PlayerJumpVelocity * dTime * GameConstants.JumpSpeedMod;
            // Catches a dog that sank into the ground or whose arc passed below it, as when the
            // ground rises under a jump. The height snaps to the surface, but a velocity that is
            // still upward is kept.
            if (d < -0.1f || m_PlayerJumpHeight < m_GroundRayCast.point.y)
            {
                m_PlayerJumpHeight = m_GroundRayCast.point.y;
                if (m_PlayerJumpVelocity <= 0f) m_PlayerJumpVelocity = groundTag == "Slide" ? slideVelocity : 0f;
                m_GamePlayer.OnJumpLanded(m_GroundRayCast.transform, m_GroundRayCast);
            }
            else if (!(m_GamePlayer.currentPlayerState == PlayerState.DeathRocket && m_PlayerJumpVelocity <= 0f))
            {
                // Skipped for a death rocket that no longer rises, so its velocity stays where it
                // is instead of building into a fall.
                m_PlayerJumpVelocity += GameConstants.PlayerJumpGravity * dTime * GameConstants.JumpSpeedMod;
            }
        }

        m_GamePlayer.Position.y += m_PlayerJumpHeight;
        if (playerAnim is not null) playerAnim.JumpDrop(m_PlayerJumpVelocity, m_GamePlayer.currentPlayerState == PlayerState.Dead, d);
        if (d > 1f) m_GamePlayer.canJumpLand = true;
    }

    void UpdateRampLaunch(Vector3 o, GamePlayer m_GamePlayer, PlayerAnimation? playerAnim)
    {
        // Back at the model's own position. With the default offsets each ray starts 0.6 above it
        // and adds its distance less 0.4, so flat ground at the model's height gives 0.2 + 0.2 =
        // 0.4, and both wheels 0.4 up give 1.2, which counts as lifted. A ray that misses adds
        // nothing.
        var f = o - new Vector3(0f, GamePlayer.RAY_HEIGHT, 0f);
        rampDistanceToGround = 0f;
        var lift = new Vector3(0f, upOffset * 1.5f, 0f);
        if (Physics.Raycast(f + new Vector3(0f, 0f, frontOffset) + lift, Vector3.down, out m_RampCheckRayCast, 1000f, GamePlayer.m_BreakableLayerMask))
        {
            frontWheelHit = m_RampCheckRayCast.point;
            rampDistanceToGround += m_RampCheckRayCast.distance - upOffset;
        }
        if (Physics.Raycast(f - new Vector3(0f, 0f, backOffset) + lift, Vector3.down, out m_RampCheckRayCast, 1000f, GamePlayer.m_BreakableLayerMask))
        {
            backWheelHit = m_RampCheckRayCast.point;
            rampDistanceToGround += m_RampCheckRayCast.distance - upOffset;
        }

        if (rampDistanceToGround > 1f && !jumped)
        {
            jumped = true;
            // Still the previous slice's value, as UpdateJump stores the new one after this call.
            // The launch velocity set here also steers UpdateJump past its grounded branch in the
            // same slice.
            if (wasOnRamp)
            {
                m_PlayerJumpVelocity = 5f;
                if (playerAnim is not null) playerAnim.RampJump();
                m_GamePlayer.JumpStartTime = Time.time;
                m_GamePlayer.timeInAir = 0f;
            }
        }
        else if (rampDistanceToGround <= 1f) jumped = false;
    }

    public void UpdateSlide(float dTime, GamePlayer m_GamePlayer, PlayerAnimation? playerAnim, Animation? animation)
    {
        if (m_PlayerSlide <= 0f) return;
        // Capping the multiplier at 1 keeps faster play from shortening the slide: 1.5 / 1.63 is
        // about 0.92 s. In a pipe the timer stands still.
        float amount = MathF.Min(m_GamePlayer.PlayerUpdateTimeMultiplier, 1f) * dTime * 1.63f;
        if (!m_GamePlayer.inPipe) m_PlayerSlide -= amount;
        if (m_PlayerSlide > 0f) return;
        bool slideClipPlaying = animation != null && animation.IsPlaying(PlayerAnimation.SLIDE1);
        if (m_GamePlayer.IsOnGround() && m_PlayerJumpVelocity <= 0f && m_GamePlayer.currentPlayerState != PlayerState.Dead && !slideClipPlaying)
        {
            m_PlayerSlide = 0f;
            if (playerAnim is not null) playerAnim.CheckSlide();
        }
        else if (slideClipPlaying)
        {
            // The slide lasts as long as its clip.
            m_PlayerSlide += amount;
        }
    }

    public void OnSlide(PlayerAnimation? playerAnim, bool onBelly)
    {
        // A slide can be restarted in its last 0.2 units; before that the request is ignored.
        if (m_PlayerSlide > 0.2f) return;
        GameAudioController.PlaySlide();
        m_PlayerSlide = SlideLength;
        // Drives an airborne dog down into the slide; on the ground, UpdateJump replaces it at the
        // next landing test.
        m_PlayerJumpVelocity = -10f;
        if (playerAnim is not null) playerAnim.Slide(onBelly);
        Mission.AddProgressToMissions(MissionType.Slide, 1);
        Mission.AddProgressToMissions(MissionType.JumpSlide, 1);
    }

    public void OnJump() { }

    public bool CheckDeathRocket(ref PlayerState state, PlayerAnimation? playerAnim)
    {
        // Consumes the request flag, so one request yields true once. A request made during a
        // rocket stays set.
        if (state == PlayerState.DeathRocket || !TempData.ShouldDeathRocket) return false;
        TempData.ShouldDeathRocket = false;
        state = PlayerState.DeathRocket;
        return true;
    }

    public void EndDeathRocket(ref PlayerState state, PlayerAnimation? playerAnim) { }

    public float GetXRot() => xRot;

    /// <summary>
    /// Sine ease from 0 to 1: 0 gives 0, 0.25 gives about 0.15, 0.5 gives 0.5 and 1 gives 1. Beyond
    /// that range the curve turns back.
    /// </summary>
    public static float SineMe(float prop) => (MathF.Sin((prop * 180f - 90f) * MathF.PI / 180f) + 1f) / 2f;

    /// <summary>
    /// Angle in degrees from the height difference over a fixed 0.4: equal heights give 90, v1
    /// higher by 0.4 gives 45, lower by 0.4 gives 135.
    /// </summary>
    public static float GetYRotFromVec(Vector3 v1, Vector3 v2) => MathF.Atan2(0.4f, v1.y - v2.y) * 180f / MathF.PI;
}
