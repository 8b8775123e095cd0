// Stand-ins for the track cell, the run controller, obstacle overrides and the sound and screen facades that
// other parts of the game are adding right now. Only the members obstacles, coins and scenery touch are here;
// this file goes when those types land.

/// <summary>Stand-in: heading of a track cell.</summary>
public enum enCellDir
{
    North = 0,
    East = 1,
    West = 2,
    South = 3,
    NorthSouth = 4,
    EastWest = 5,
    None = 6,
}

/// <summary>Stand-in: one track cell and what is placed on it.</summary>
public class stCell
{
    public Vector3 CellPosition;
    public enCellDir CellDirection;
    public enCellSubTheme CellSubTheme = enCellSubTheme.Default;
    public stCell? NeighbourN, NeighbourS, NeighbourE, NeighbourW;
    public List<Coin> m_Coins = new();
    public List<BHObstacle> m_ObstacleList = new();
    public List<CoinCircleGenerator> m_CoinCircles = new();
    public List<LXManagedObject> m_Clouds = new();

    public stCell() : this(Vector3.zero, enCellDir.North, enCellType.Run, null) { }

    public stCell(Vector3 cellPosition, enCellDir cellDirection, enCellType cellType, stCell? previous)
    {
        CellPosition = cellPosition;
        CellDirection = cellDirection;
    }

    public void OnUpdate()
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--) m_ObstacleList[i].OnUpdate();
        for (int i = m_CoinCircles.Count - 1; i >= 0; i--) m_CoinCircles[i].OnUpdate();
    }
}

/// <summary>Stand-in: the run controller's scene members that templates and coins are read from.</summary>
public class csBrollyhop : Behaviour
{
    public static csBrollyhop? Instance;

    /// <summary>Object templates of the pick-ups.</summary>
    public class Powerups
    {
        public SceneObject? MagnetTemplate;
        public SceneObject? ScoreMultiplierTemplate;
        public SceneObject? MonthlyCollectable;
        public SceneObject? MysteryBox;
        public SceneObject? DoubleJump;
        public SceneObject? InvincibilityTemplate;
        public SceneObject? shopping1;
        public SceneObject? shopping2;
        public SceneObject? shopping3;
        public SceneObject? shopping4;
        public SceneObject? challengeToken;
    }

    public Powerups PowerupTemplates = new();
    public BrollyhopObstacles Obstacles = new();
    public GameCoinManager? m_CoinManager;

    protected override void Awake() => Instance = this;
}

/// <summary>Stand-in: per-template crash animation, hit sound and idle sound of an obstacle.</summary>
public class ObstacleOverride : Behaviour
{
    public BHObstacleDefinition.AnimationType DefaultAnimationToPlay = BHObstacleDefinition.AnimationType.DEFAULT;
    public BHObstacleDefinition.HitSound DefaultHitSoundToPlay = BHObstacleDefinition.HitSound.DEFAULT;
    public BHObstacleDefinition.IdleSound DefaultIdleSoundToPlay = BHObstacleDefinition.IdleSound.DEFAULT;

    public BHObstacleDefinition.AnimationType animationToPlay = BHObstacleDefinition.AnimationType.DEFAULT;
    public BHObstacleDefinition.HitSound hitSoundToPlay = BHObstacleDefinition.HitSound.DEFAULT;
    public BHObstacleDefinition.IdleSound idleSoundToPlay = BHObstacleDefinition.IdleSound.DEFAULT;

    public void ResetAnimationToDefault() => animationToPlay = DefaultAnimationToPlay;
    public void ResetHitSoundToDefault() => hitSoundToPlay = DefaultHitSoundToPlay;
    public void ResetIdleSoundToDefault() => idleSoundToPlay = DefaultIdleSoundToPlay;
}

/// <summary>Stand-in: whether sound effects are muted.</summary>
public static class AudioManager
{
    public static bool SFXMuted;
}

/// <summary>Stand-in: the sound cues the coin ring plays.</summary>
public static class GameAudioController
{
    public static void PlayCoin(bool rising) { }
}

/// <summary>Stand-in: the overlay's coin counter refresh.</summary>
public static class NMenuManager
{
    public static void UpdateCoinDisplay() { }
}
