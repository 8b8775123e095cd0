// Stand-ins for types other parts of the game define (player, device helpers); removed when those land.

public class GamePlayer : Behaviour
{
    public static GamePlayer? m_GamePlayer;
    public float timeRunning;
    public float tutorialMult = 1f;
}

public static class DeviceProfiles
{
    public static float GetDeviceDPI() => Screen.dpi;
}
