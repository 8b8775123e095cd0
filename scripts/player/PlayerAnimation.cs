/*
 * Drives the dog model's clip player and remembers which action it is showing. Action methods such
 * as Jump, Slide and Stumble start a clip and set m_playerAnimationState;
 * CheckRightAnimationPlaying, called by the player's frame step, sees when such a clip has ended
 * and goes back to the run. While the state is SUPER_BOOST, lane, jump and slide requests are
 * turned away, and EndBoost lifts this. Clip access goes through small helpers that do nothing
 * when there is no clip player.
 */
using System.Collections;

/// <summary>Chooses the running dog's clips and keeps them in step with what the dog is doing.</summary>
public class PlayerAnimation
{
    /// <summary>
    /// These names share one clip, so Playing(RUN) is also true during a ramp jump, helmet hit or
    /// swim.
    /// </summary>
    public const string RUN = "run", RUN_START = "run", RAMP_RUN = "run", RAMP_JUMP = "run", JUMP_LAND = "run";
    public const string HELMET_HIT = "run", SWIM = "run";
    public const string MOVE_LEFT = "turn left", MOVE_RIGHT = "turn right";
    public const string JUMP1 = "jump1", JUMP2 = "jump2", JUMP3 = "jump3", JUMP_DROP = "drop";
    public const string SLIDE1 = "slide1", SLIDE2 = "slide2", SLIDE3 = "slide3";
    /// <summary>
    /// One crash clip serves all four hits; only the animation state tells them apart.
    /// </summary>
    public const string HIT_LARGE = "crash1", HIT_MOVING = "crash1", HIT_JUMP = "crash1", HIT_DUCK = "crash1";
    public const string STUMBLE_LEFT = "stumble", STUMBLE_RIGHT = "stumble";
    public const string HEAD_TURN = "head turn";
    public const string BOOST = "basket";
    public const string RIDE_DEATH_ROCKET = "DeathRocketRide", START_DEATH_ROCKET = "DeathRocketStart", END_DEATH_ROCKET = "DeathRocketEnd";

    /// <summary>Every clip a dog model must carry.</summary>
    public static readonly string[] AllClips =
    {
        RUN, MOVE_LEFT, MOVE_RIGHT, JUMP1, JUMP2, JUMP3, JUMP_DROP, SLIDE1, SLIDE2, SLIDE3, HIT_LARGE, STUMBLE_LEFT,
        HEAD_TURN, BOOST, RIDE_DEATH_ROCKET, START_DEATH_ROCKET, END_DEATH_ROCKET,
    };

    public enum AnimationState
    {
        RUNNING = 0,
        RAMP_RUNNING = 1,
        JUMPING = 2,
        DOUBLE_JUMPING = 3,
        FALLING = 4,
        SLIDING = 5,
        HIT_LARGE = 6,
        HIT_MOVING = 7,
        HIT_JUMP = 8,
        HIT_DUCK = 9,
        STUMBLE_LEFT = 10,
        STUMBLE_RIGHT = 11,
        HELMET_HIT = 12,
        RAMP_JUMP = 13,
        SUPER_BOOST = 14,
        RIDE_DEATH_ROCKET = 15,
    }

    public SceneObject? m_PlayerObject;
    public Transform? playerTransform;
    public SceneObject? m_Basket;
    public AnimationState m_playerAnimationState = AnimationState.RUNNING;
    /// <summary>
    /// Copy of the player's state from the last CheckRightAnimationPlaying; JumpDrop and Stumble
    /// decide by it.
    /// </summary>
    public PlayerState currentPlayerState = PlayerState.Running;
    public bool playedStartRun;
    public bool startedGrind;

    /// <summary>
    /// Null without a model or clip player. Playing then answers false, and Play, CrossFade and
    /// SetSpeed do nothing.
    /// </summary>
    readonly Animation? m_Animation;

    public PlayerAnimation(SceneObject? playerObject, SceneObject? basket)
    {
        m_PlayerObject = playerObject;
        m_Basket = basket;
        if (playerObject != null)
        {
            playerTransform = playerObject.transform;
            m_Animation = playerObject.GetComponentInChildren<Animation>(true);
        }
        // These two speeds hold until UpdateAnimationSpeeds is given a multiplier other than 1.
        SetSpeed(JUMP1, 0.2f);
        SetSpeed(JUMP2, 0.5f);
    }

    /// <summary>The model's clip player, or none.</summary>
    public Animation? Clips => m_Animation != null ? m_Animation : null;

    bool Playing(string clip) => m_Animation != null && m_Animation.IsPlaying(clip);

    void Play(string clip)
    {
        if (m_Animation != null) m_Animation.Play(clip);
    }

    void CrossFade(string clip, float time = 0.3f)
    {
        if (m_Animation != null) m_Animation.CrossFade(clip, time);
    }

    void SetSpeed(string clip, float speed)
    {
        if (m_Animation == null) return;
        var state = m_Animation[clip];
        if (state != null) state.speed = speed;
    }

    /// <summary>
    /// Gives 0 for a missing clip or clip player as well, so 0 does not prove that a clip is
    /// stopped.
    /// </summary>
    public float GetSpeed(string clip)
    {
        if (m_Animation == null) return 0f;
        var state = m_Animation[clip];
        return state != null ? state.speed : 0f;
    }

    /// <summary>
    /// Stores the player state, then returns to the run once an action's clip has ended. Jump and
    /// hit states have no case here: JumpDrop can turn a jump into FALLING, and a crash clip is not
    /// replaced by the run. For Dead, only the state is stored.
    /// </summary>
    public void CheckRightAnimationPlaying(bool IsOnGround, PlayerState currentState)
    {
        currentPlayerState = currentState;
        switch (currentState)
        {
            case PlayerState.Running:
            case PlayerState.SuperBoost:
                startedGrind = false;
                switch (m_playerAnimationState)
                {
                    case AnimationState.RUNNING:
                        // Turns and head turns also play under RUNNING, so they may finish before
                        // the run clip comes back.
                        if (!Playing(RUN) && !Playing(HEAD_TURN) && !Playing(MOVE_LEFT) && !Playing(MOVE_RIGHT)) PlayRun();
                        break;
                    case AnimationState.FALLING:
                        // A fall ends only on the ground, and a first jump or slide clip still
                        // playing is allowed to finish.
                        if (IsOnGround && !Playing(RUN) && !Playing(HEAD_TURN) && !Playing(MOVE_LEFT) && !Playing(MOVE_RIGHT)
                            && !Playing(JUMP1) && !Playing(SLIDE1)) PlayRun();
                        break;
                    case AnimationState.SLIDING:
                        if (IsOnGround && !Playing(SLIDE1) && !Playing(SLIDE2) && !Playing(SLIDE3)) PlayRun();
                        break;
                    case AnimationState.STUMBLE_LEFT:
                    case AnimationState.STUMBLE_RIGHT:
                        if (IsOnGround && !Playing(STUMBLE_LEFT)) PlayRun();
                        break;
                    case AnimationState.HELMET_HIT:
                        if (IsOnGround && !Playing(RUN)) PlayRun();
                        break;
                    case AnimationState.SUPER_BOOST:
                        PlayBoost();
                        break;
                }
                break;
            case PlayerState.DeathRocket:
                startedGrind = false;
                break;
        }
    }

    public void UpdateAnimationSpeeds(float PlayerUpdateTimeMultiplier)
    {
        // Resets the run clip on each call, so a speed from ChangeRunSpeed lasts only while
        // speedOveride is set.
        if (!TempData.speedOveride) SetSpeed(RUN, 1f);
        // At exactly 1 the jump and slide speeds stay as last set, which keeps the constructor's
        // values. A multiplier of 0.5 gives jumps 0.5 and slides 0.35; 2 is capped to 1, giving 1
        // and 0.7.
        if (PlayerUpdateTimeMultiplier == 1f) return;
        float m = MathF.Min(PlayerUpdateTimeMultiplier, 1f);
        SetSpeed(JUMP1, m); SetSpeed(JUMP2, m); SetSpeed(JUMP3, m);
        SetSpeed(SLIDE1, m * 0.7f); SetSpeed(SLIDE2, m * 0.7f); SetSpeed(SLIDE3, m * 0.7f);
    }

    public void ChangeRunSpeed(float _speed) => SetSpeed(RUN, _speed);

    public void PlayRun()
    {
        // The first call fades the run in even if it is already playing.
        if (!playedStartRun)
        {
            playedStartRun = true;
            CrossFade(RUN);
            m_playerAnimationState = AnimationState.RUNNING;
            return;
        }
        // This return also leaves m_playerAnimationState as it was, so a caller that must end up
        // in RUNNING sets it itself.
        if (Playing(RUN)) return;
        CrossFade(RUN);
        m_playerAnimationState = AnimationState.RUNNING;
    }

    public void ChangeLane(bool left, bool IsOnGround)
    {
        // A lane change leaves the animation state alone, so the frame check goes on treating the
        // dog as running or falling during the turn.
        if (m_playerAnimationState == AnimationState.SUPER_BOOST) return;
        GameAudioController.PlayDodge();
        string clip = left ? MOVE_LEFT : MOVE_RIGHT;
        // The same turn asked for again is rewound, as a fade to a clip already playing would
        // carry on from where it stands. Otherwise the turn cuts in at once on the ground and
        // fades in while in the air.
        if (Playing(clip))
        {
            if (m_Animation != null) m_Animation.Rewind(clip);
            CrossFade(clip);
        }
        else if (IsOnGround) Play(clip);
        else CrossFade(clip);
    }

    public void Jump()
    {
        if (m_playerAnimationState == AnimationState.SUPER_BOOST) return;
        Play(JUMP1);
        m_playerAnimationState = AnimationState.JUMPING;
    }

    public void DoubleJump()
    {
        if (m_playerAnimationState == AnimationState.SUPER_BOOST) return;
        // Counted after the guard, so a double jump asked for during a super boost earns no
        // mission progress.
        Mission.AddProgressToMissions(MissionType.DoubleJump, 1);
        Play(JUMP2);
        m_playerAnimationState = AnimationState.DOUBLE_JUMPING;
    }

    public void JumpDrop(float m_PlayerJumpVelocity, bool IsDead, float distance)
    {
        if (IsDead) return;
        // Asked every slice; the run clip, playing over most of a run, is asked first: any of these ends the call.
        if (Playing(RUN)) return;
        if (Playing(SLIDE1) || Playing(JUMP_DROP) || Playing(SLIDE2) || Playing(SLIDE3)) return;
        if (m_playerAnimationState is AnimationState.SUPER_BOOST or AnimationState.RIDE_DEATH_ROCKET) return;
        if (currentPlayerState is PlayerState.Running or PlayerState.SuperBoost)
        {
            // The drop clip needs a real fall: velocity -2 at distance 1 fades it in, at distance
            // 0.5 it does not. The state becomes FALLING either way, even while rising, which lets
            // CheckRightAnimationPlaying bring back the run on the ground.
            if (m_PlayerJumpVelocity < 0f && distance > 0.75f) CrossFade(JUMP_DROP, 0.175f);
            m_playerAnimationState = AnimationState.FALLING;
        }
    }

    public void JumpLand()
    {
        // Only the drop clip is cut off by landing; a fall too short for it returns to the run
        // through the FALLING case.
        if (!Playing(JUMP_DROP)) return;
        Play(RUN);
        m_playerAnimationState = AnimationState.RUNNING;
    }

    public void Slide(bool onBelly)
    {
        if (m_playerAnimationState == AnimationState.SUPER_BOOST) return;
        // Stopping first means the slide does not blend with the jump or turn before it.
        if (m_Animation != null && m_Animation.isPlaying) m_Animation.Stop();
        // Drawn for belly slides too, though they use SLIDE2 whatever comes up.
        int r = GameRandom.Range(0, 3);
        string clip = onBelly ? SLIDE2 : r switch { 0 => SLIDE1, 1 => SLIDE2, _ => SLIDE3 };
        CrossFade(clip);
        m_playerAnimationState = AnimationState.SLIDING;
    }

    public void CheckSlide()
    {
        if (m_playerAnimationState is AnimationState.SUPER_BOOST or AnimationState.RIDE_DEATH_ROCKET) return;
        // While a slide clip plays nothing changes, so this can be called repeatedly until the
        // slide is over.
        if (Playing(SLIDE1) || Playing(SLIDE2) || Playing(SLIDE3)) return;
        PlayRun();
    }

    public void RampJump()
    {
        Play(RAMP_JUMP);
        m_playerAnimationState = AnimationState.RAMP_JUMP;
    }

    public void Stumble(bool left)
    {
        if (currentPlayerState == PlayerState.SuperBoost) return;
        // Both sides share one clip and one state.
        m_playerAnimationState = AnimationState.STUMBLE_RIGHT;
        CrossFade(left ? STUMBLE_LEFT : STUMBLE_RIGHT);
    }

    /// <summary>
    /// The states set here have no case in CheckRightAnimationPlaying, so the run does not replace
    /// the crash. HIT_BANANA differs from HIT_MOVING only in having no skid sound, SWIM shows the
    /// run clip under the HIT_MOVING state, and a cause without a case counts as a large hit.
    /// </summary>
    public void PlayDeathAnim(BHObstacleDefinition.AnimationType deathAnim)
    {
        switch (deathAnim)
        {
            case BHObstacleDefinition.AnimationType.HIT_MOVING:
                GameAudioController.PlayCarSkid();
                Play(HIT_MOVING);
                m_playerAnimationState = AnimationState.HIT_MOVING;
                break;
            case BHObstacleDefinition.AnimationType.HIT_BANANA:
                Play(HIT_MOVING);
                m_playerAnimationState = AnimationState.HIT_MOVING;
                break;
            case BHObstacleDefinition.AnimationType.HIT_DUCK:
                Play(HIT_DUCK);
                m_playerAnimationState = AnimationState.HIT_DUCK;
                break;
            case BHObstacleDefinition.AnimationType.HIT_JUMP:
                Play(HIT_JUMP);
                m_playerAnimationState = AnimationState.HIT_JUMP;
                break;
            case BHObstacleDefinition.AnimationType.SWIM:
                Play(SWIM);
                m_playerAnimationState = AnimationState.HIT_MOVING;
                break;
            default:
                Play(HIT_LARGE);
                m_playerAnimationState = AnimationState.HIT_LARGE;
                break;
        }
    }

    public void StartBoost()
    {
        m_playerAnimationState = AnimationState.SUPER_BOOST;
        Play(BOOST);
        if (m_Basket != null && m_PlayerObject != null)
        {
            m_Basket.SetActive(true);
            // Attached without keeping its world placement and then zeroed, so the basket rides at
            // the model's origin.
            m_Basket.transform.SetParent(m_PlayerObject.transform, false);
            m_Basket.transform.localPosition = Vector3.zero;
        }
    }

    public void PlayBoost()
    {
        if (Playing(BOOST)) Play(BOOST);
    }

    public void EndBoost()
    {
        // Set here because PlayRun leaves the state alone when the run clip already plays; left at
        // SUPER_BOOST, jumps, slides and lane changes would stay blocked.
        m_playerAnimationState = AnimationState.RUNNING;
        PlayRun();
        if (m_Basket != null)
        {
            // The basket leaves the model before it is destroyed and is then forgotten, so a later
            // StartBoost goes without one unless m_Basket is set again.
            m_Basket.transform.SetParent(null, true);
            EngineObject.Destroy(m_Basket);
            m_Basket = null;
        }
    }

    public void HelmetHit()
    {
        m_playerAnimationState = AnimationState.HELMET_HIT;
        Play(HELMET_HIT);
    }

    /// <summary>
    /// Only the state changes; the next frame check starts the run clip unless a run, turn or head
    /// turn clip is playing.
    /// </summary>
    public void StopHelicopter() => m_playerAnimationState = AnimationState.RUNNING;

    public void StartDeathRocket() { }

    public void StopDeathRocket() { }

    public IEnumerator LookBack()
    {
        // The head turns only during the run clip, so a jump or slide is not broken off. The 15 s
        // wait follows either way, so code that waits for this routine gets that gap.
        if (m_PlayerObject != null && m_Animation != null && Playing(RUN)) CrossFade(HEAD_TURN);
        yield return new WaitForSeconds(15f);
    }
}
