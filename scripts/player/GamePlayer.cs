/// <summary>What the dog is doing; only <c>Running</c> and <c>SuperBoost</c> take swipes.</summary>
public enum PlayerState
{
    Dead = 0,
    Running = 1,
    DeathRocket = 2,
    SuperBoost = 3,
}

/// <summary>
/// The dog during a run. The run controller steps it through <see cref="OnUpdate"/> while a run plays unpaused;
/// it has no engine per-frame step of its own.
/// </summary>
public class GamePlayer : Behaviour
{
    public static GamePlayer? m_GamePlayer;

    static GamePlayer()
    {
        HeadlessHost.EngineReset += () => m_GamePlayer = null;
    }

    public PlayerState currentPlayerState = PlayerState.Running;
    /// <summary>Seconds of run clock that drive the speed ramp.</summary>
    public float timeRunning;
    /// <summary>Tutorial slow-down factor on the run speed.</summary>
    public float tutorialMult = 1f;
    /// <summary>Smoothed speed multiplier of boost, death rocket and super boost.</summary>
    public float boostMult = 1f;
    public float PlayerUpdateTimeMultiplier = 1f;

    /// <summary>The live player's state, or <c>Running</c> when there is none.</summary>
    public static PlayerState GamePlayerPlayerState => m_GamePlayer != null ? m_GamePlayer.currentPlayerState : PlayerState.Running;

    protected override void Awake() => m_GamePlayer = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_GamePlayer, this)) m_GamePlayer = null;
    }

    public void OnUpdate() { }

    public void MuteRocket(bool mute) { }

    public int KillCount;
    public void KillPlayer(bool forceDeath, SceneObject? hitObject, bool instantKill) => KillCount++;

    public void CreateCharacterModel(bool fromMenu) { }
}
