// Stand-ins for types the run world, the player and the device utilities define; removed when those land.

public class stCell
{
    public enCellSubTheme CellSubTheme = enCellSubTheme.Default;
}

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
