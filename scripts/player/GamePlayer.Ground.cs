using System.Collections;

// The dog and the ground: standing, pipes, landings, springs, water and the special ground pieces.
public partial class GamePlayer
{
    public bool inPipe;
    public BoxCollider? pipeCollider;
    public bool onSlide;
    public bool canJumpLand;
    public float fastLane = 1.5f, fastLaneSpeedDuration = 0.25f;
    public float slowLane = 0.5f, slowLaneSpeedDuration = 0.25f;
    public bool _obstaclePowerUpDisabled;
    public Sequence? _tempSpeed;
    public RaycastHit _shadowRay;
    bool m_HasShadowRay;
    const float SpecialGroundLift = 0.05f;

    // The jump's ground ray and the shadow's start at the same point whenever the dog kept its lane and height over
    // a slice, as it does over most of a run: one ray on the layers of both answers both, and a second is cast only
    // when the nearest piece lies on a layer that one of them leaves out. Standing still, the dog's height swings by
    // a rounding step from slice to slice (each landing is read back from the ray), so a start that differs from the
    // probe's by less than a hair straight up or down still meets the same piece, at that much more or less distance.
    static readonly int GroundProbeMask = m_BreakableLayerMask | m_ShadowCollisionMask;
    const float GroundProbeLength = 1000f;
    const float SameHeight = 1e-4f;
    Vector3 m_ProbeOrigin;
    RaycastHit m_Probe;
    bool m_ProbeHit, m_ProbeLive;

    /// <summary>Casts the slice's ground ray from <paramref name="origin"/>; <see cref="GroundBelow"/> reads it
    /// until <see cref="ForgetGroundProbe"/>.</summary>
    internal void ProbeGround(Vector3 origin)
    {
        m_ProbeOrigin = origin;
        m_ProbeHit = Physics.Raycast(origin, Vector3.down, out m_Probe, GroundProbeLength, GroundProbeMask);
        m_ProbeLive = true;
    }

    internal void ForgetGroundProbe() => m_ProbeLive = false;

    /// <summary>The nearest piece straight below <paramref name="origin"/> on <paramref name="mask"/> within
    /// <paramref name="maxDistance"/>, read from the slice's probe when it started above or below the same point.</summary>
    internal bool GroundBelow(Vector3 origin, float maxDistance, int mask, out RaycastHit hit)
    {
        float rise = origin.y - m_ProbeOrigin.y;
        if (m_ProbeLive && maxDistance <= GroundProbeLength && (mask & ~GroundProbeMask) == 0
            && origin.x == m_ProbeOrigin.x && origin.z == m_ProbeOrigin.z && MathF.Abs(rise) <= SameHeight)
        {
            if (!m_ProbeHit) { hit = default; return false; }
            int layer = m_Probe.collider!.sceneObject.layer;
            // the probe's nearest piece is this mask's nearest too; one near the end of the ray is cast again
            // rather than judged against a rounded limit
            float distance = m_Probe.distance + rise;
            if (layer >= 0 && layer <= 31 && (mask & (1 << layer)) != 0 && distance >= 0f)
            {
                if (distance < maxDistance * 0.99f)
                {
                    hit = m_Probe;
                    hit.distance = distance;
                    return true;
                }
                if (distance > maxDistance * 1.01f) { hit = default; return false; }
            }
        }
        return Physics.Raycast(origin, Vector3.down, out hit, maxDistance, mask);
    }

    public bool IsOnGround()
    {
        var movement = playerMovement;
        bool onGround = movement.m_HasGround
            && (movement.m_GroundRayCast.distance <= 0.56f || (ShouldInstaDrop() && movement.m_GroundRayCast.distance <= 0.75f));
        if (!onGround && trailEmmiter != null && trailEmmiter.emitting) trailEmmiter.emitting = false;
        return onGround;
    }

    public bool ShouldInstaDrop()
    {
        var ground = playerMovement.m_HasGround ? playerMovement.m_GroundRayCast.sceneObject : null;
        onSlide = ground != null && ground.tag == "Slide";
        return onSlide;
    }

    public void CheckInPipe(Vector3 playerPos)
    {
        if (pipeCollider == null)
        {
            inPipe = false;
            return;
        }
        if (!pipeCollider.BoundsContain(playerPos + new Vector3(0f, 0f, 0.1f))) inPipe = false;
    }

    public void OnJumpLanded(Transform? rayTran, RaycastHit m_RaycastHit)
    {
        canDoubleJump = true;
        if (currentPlayerState == PlayerState.DeathRocket)
        {
            timeInAir = 0f;
            return;
        }
        if (currentPlayerState != PlayerState.Dead && playerAnim is not null) playerAnim.JumpLand();

        for (int i = m_ActionQueue.Count - 1; i >= 0; i--)
        {
            if (m_ActionQueue[i].Type != QueueableActionType.JUMP) continue;
            m_ActionQueue.RemoveAt(i);
            ApplyJumpForce(false, 1f);
            return;
        }

        string tag = rayTran != null ? rayTran.sceneObject.tag : "";
        if (tag == "Spring" && canSpring)
        {
            ApplyJumpForce(false, 1.5f);
            canSpring = false;
            Mission.AddProgressToMissions(MissionType.UseSlides, 1);
            StartSequence(ResetSpring());
        }

        if (tag == "Water" && currentPlayerState != PlayerState.SuperBoost)
        {
            deathAnim = BHObstacleDefinition.AnimationType.SWIM;
            ForgetGroundProbe(); // the fall hides the shadow and may end the run: the slice casts afresh
            if (m_PlayerShadow != null) m_PlayerShadow.SetActive(false);
            CrashCause = "water";
            if (!TempData.IsInvincible) KillPlayer(false, null, true);
            foreach (var splash in SplashParticles)
            {
                if (splash == null) continue;
                splash.transform.position = m_RaycastHit.point;
                splash.Play();
            }
            canJumpLand = false;
            timeInAir = 0f;
            return;
        }

        if (currentPlayerState == PlayerState.Dead)
        {
            canJumpLand = false;
            timeInAir = 0f;
            return;
        }

        if (canJumpLand)
        {
            GameAudioController.PlayLand(timeInAir);
            IsOnGround();
        }
        canJumpLand = false;
        timeInAir = 0f;
    }

    public IEnumerator ResetSpring()
    {
        var wait = new PausableWait(0.5f);
        while (wait.KeepWaiting()) yield return Wait.EndOfFrame;
        if (wait.Cancelled) yield break;
        canSpring = true;
    }

    public void ShadowUpdate()
    {
        if (PlayerTransform == null) return;
        // A dog in the air sets off no piece, and the ray is read after this step only while a piece it set off
        // stays disabled, so it is cast only on the ground or then. The ground test repeats the slice's last one,
        // over the same ground.
        bool onGround = IsOnGround();
        if (!onGround && !_obstaclePowerUpDisabled) return;
        // The dog's feet rest exactly on the piece's top; start a hair above it so the piece itself is met.
        m_HasShadowRay = Physics.Raycast(PlayerTransform.position + new Vector3(0f, SpecialGroundLift, 0f), Vector3.down, out _shadowRay, 1500f, m_ShadowCollisionMask);
        if (!m_HasShadowRay || !onGround || _obstaclePowerUpDisabled) return;
        var ground = _shadowRay.sceneObject;
        if (ground == null) return;
        string kind;
        switch (ground.tag)
        {
            case "FastLane":
                SpeedLaneFunction(fastLane, fastLaneSpeedDuration, true);
                kind = "FastLane";
                break;
            case "SlowLane":
                SpeedLaneFunction(slowLane, slowLaneSpeedDuration, false);
                kind = "SlowLane";
                break;
            case "JumpPad":
                var pad = ground.GetComponent<JumpPadClass>();
                if (pad == null)
                {
                    // A pad without its values throws like a plain jump rather than not at all.
                    Log.Warning("GamePlayer: jump pad \"" + ground.name + "\" has no pad values; using a plain jump");
                    JumpPadFunction(1f, 1f);
                }
                else JumpPadFunction(pad.height, pad.speed);
                kind = "JumpPad";
                break;
            default:
                return;
        }
        StartSequence(DisableSpecialGround(kind));
    }

    IEnumerator DisableSpecialGround(string kind)
    {
        _obstaclePowerUpDisabled = true;
        Log.Info(string.Format(GameClock.Culture, "{0}: SPEED LANE DISABLED.", name));
        var wait = new WaitForSeconds(0.1f);
        do yield return wait;
        while (m_HasShadowRay && _shadowRay.sceneObject != null && _shadowRay.sceneObject.name.Contains(kind, StringComparison.Ordinal));
        _obstaclePowerUpDisabled = false;
    }

    public void SpeedLaneFunction(float _speed, float _duration, bool _speedUp)
    {
        if (!_speedUp && feetCloudParticle != null) feetCloudParticle.Play();
        if (_tempSpeed != null) StopSequence(_tempSpeed);
        _tempSpeed = TemporarilyChangeSpeed(_speed, _duration, false, _speedUp);
    }

    public void JumpPadFunction(float _height, float _speed)
    {
        if (feetCloudParticle != null) feetCloudParticle.Play();
        Log.Info(string.Format(GameClock.Culture, "JUMPPAD: HEIGHT = {0}, SPEED = {1}", _height, _speed));
        TemporarilyChangeSpeed(_speed, 0.8f, false, true);
        ApplyJumpForce(false, _height);
    }
}

/// <summary>
/// A wait that counts frame time only while the game is not paused, and gives up as soon as the run is left.
/// Step it once a frame: <c>while (w.KeepWaiting()) yield return Wait.EndOfFrame; if (w.Cancelled) yield break;</c>
/// </summary>
public sealed class PausableWait
{
    readonly float m_Duration;
    float m_Elapsed;
    int m_LastFrame = -1;

    public PausableWait(float duration) => m_Duration = duration;

    public bool Cancelled { get; private set; }

    public static bool RunLeft => TempData.GameState is not (GameState.Playing or GameState.Pause);

    public bool KeepWaiting()
    {
        if (RunLeft)
        {
            Cancelled = true;
            return false;
        }
        // Each frame counts once, and the frame the wait began in not at all.
        int frame = Time.frameCount;
        if (m_LastFrame >= 0 && frame != m_LastFrame && TempData.GameState != GameState.Pause) m_Elapsed += Time.deltaTime;
        m_LastFrame = frame;
        return m_Elapsed < m_Duration - 1e-5f;
    }
}
