/// <summary>One track cell's worth of content, read from the tiles document. The run world only reads it.</summary>
public class LXTile
{
    public string Name = "";
    public enCellType Type;
    public List<Vector3> CoinLocations = new();
    public List<LXCoinCurveDefinition> CoinCurves = new();
    public List<LXPowerupDefinition> Powerups = new();
    public List<BHObstacleDefinition> Obstacles = new();
    /// <summary>Written by the editor only; the runner never fills it.</summary>
    public string CameraEffect = "";

    /// <summary>The shared empty straight, queued wherever the track needs a plain cell.</summary>
    public static readonly LXTile StraightEmpty = new() { Name = "Straight empty", Type = enCellType.Run };

    public override string ToString() => Name;
}

/// <summary>A place on a tile where a pick-up may spawn.</summary>
public class LXPowerupDefinition
{
    public PowerUpType Type;
    public Vector3 Position;
    /// <summary>Percent.</summary>
    public float Chance = 100f;
    public bool UseGlobalPowerupChance = true;
}

/// <summary>One obstacle of a tile and its movement along node paths.</summary>
public class BHObstacleDefinition
{
    /// <summary>The player's hit animation for this obstacle.</summary>
    public enum AnimationType
    {
        HIT_LARGE = 0,
        HIT_MOVING = 1,
        HIT_DUCK = 2,
        HIT_JUMP = 3,
        DEFAULT = 4,
        HIT_BANANA = 5,
        SWIM = 6,
    }

    public enum HitSound
    {
        DEFAULT = 0,
        POND = 1,
        BIRDS = 2,
        WATER = 3,
        STANDARD = 4,
        METAL = 5,
        WOOD = 6,
    }

    public enum IdleSound
    {
        DEFAULT = 0,
        BUS_STATIONARY = 1,
        BUS_MOVING = 2,
    }

    public BHObstacleType Type;
    /// <summary>Node 0 is where the obstacle rests; the reader never delivers an empty list.</summary>
    public List<Vector3> PositionNodes = new();
    /// <summary>Euler angles in degrees; may be empty.</summary>
    public List<Vector3> RotationNodes = new();
    public ObstacleWrapMode NodeWrapMode = ObstacleWrapMode.Once;
    public float MovementSpeed;
    public float RotationSpeed = 1f;
    public float MovementActivationDistance;
    public float RotationActivationDistance;
    /// <summary>Coins that ride along with the obstacle, as offsets from it.</summary>
    public List<Vector3> CoinLocations = new();
    public AnimationType animationToPlay = AnimationType.DEFAULT;
    public HitSound hitSoundToPlay = HitSound.DEFAULT;
    public IdleSound idleSoundToPlay = IdleSound.DEFAULT;
}

/// <summary>A coin arc over a jump; the run world lays the coins.</summary>
public class LXCoinCurveDefinition
{
    public CoinCurveGenerator.JumpType JumpType;
    public Vector3 Position;
    public int MinCoins = 6;
    public int MaxCoins = 12;
    public bool FromCenter;
}

/// <summary>A coin spawn description kept for the editor's older levels; no document fills it.</summary>
public class BHCoinSpawnDefinition
{
    public bool Curved;
    public bool Diagonal;
    public Vector3 StartLocation;
    public float SpawnChance = 100f;
}
