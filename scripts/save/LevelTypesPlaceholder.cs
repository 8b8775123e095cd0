// Stand-ins for types other parts of the game define (level data, run world, player); removed when those land.

public enum enCellTheme
{
    NewYork = 0,
}

public enum enCellSubTheme
{
    Default = 0,
    City1 = 1,
    Park1 = 2,
    City2 = 3,
    Park2 = 4,
    Tutorial = 5,
}

public enum enCellType
{
    StartTile = 0,
    Run = 1,
    CrossRoad = 2,
    AreaTransition = 3,
    CoinBurst = 4,
}

public class LXTile
{
    public string Name = "";
    public enCellType Type;
    public static readonly LXTile StraightEmpty = new() { Name = "Straight empty", Type = enCellType.Run };
}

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
