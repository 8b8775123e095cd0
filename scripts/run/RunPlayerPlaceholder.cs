// Stand-ins for the run controller, the track cell and the player until their own code lands.

public class stCell
{
    public enCellSubTheme CellSubTheme = enCellSubTheme.Default;
}

public class GamePlayer : Behaviour
{
    public static GamePlayer? m_GamePlayer;
    public float timeRunning;
    public float tutorialMult = 1f;
    public int KillCount;
    public void KillPlayer(bool forceDeath, SceneObject? hitObject, bool instantKill) => KillCount++;
}

public class csBrollyhop : Behaviour
{
    public static csBrollyhop? Instance;
    public bool IsInvincible;
    public GamePlayer? m_GamePlayer;
    public bool? LastObstacleMute;
    public void MuteObstacles(bool mute) => LastObstacleMute = mute;
}
