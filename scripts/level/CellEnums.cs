// Kinds shared by the level documents, the run world, the player and the editor. The documents spell these by
// member name, so the names and values are part of the file format: never rename or renumber a member.

/// <summary>What a track cell is.</summary>
public enum enCellType
{
    StartTile = 0,
    Run = 1,
    CrossRoad = 2,
    AreaTransition = 3,
    CoinBurst = 4,
}

/// <summary>The scenery theme of the track.</summary>
public enum enCellTheme
{
    NewYork = 0,
}

/// <summary>The area within the theme: city and park variants, and the tutorial.</summary>
public enum enCellSubTheme
{
    Default = 0,
    City1 = 1,
    Park1 = 2,
    City2 = 3,
    Park2 = 4,
    Tutorial = 5,
}

/// <summary>Pick-up kinds.</summary>
public enum PowerUpType
{
    Invincibility = 0,
    Sprint = 1,
    CoinMultiplier = 2,
    Magnet = 3,
    ScoreMultiplier = 4,
    DailyTaskLetter = 5,
    Random = 6,
    MonthlyCollectable = 7,
    MysteryBox = 8,
    DoubleJump = 9,
    ShoppingItem1 = 10,
    ShoppingItem2 = 11,
    ShoppingItem3 = 12,
    ShoppingItem4 = 13,
    ChallengeToken = 14,
}

/// <summary>Where a segment may be spawned; <c>Anywhere</c> segments join every list.</summary>
public enum SegmentSpawnLoc
{
    Anywhere = 0,
    City = 1,
    City2 = 2,
    Park = 3,
    Park2 = 4,
    FromCity = 5,
    FromCity2 = 6,
    FromPark = 7,
    FromPark2 = 8,
    Tutorial = 9,
}

/// <summary>Which obstacle template a tile places.</summary>
public enum BHObstacleType
{
    BARRICADE = 0,
    BENCH = 1,
    FLYING_BIRDS = 2,
    HYDRANT = 3,
    POND = 4,
    POST_BOX = 5,
    TELEPHONE_LINE = 6,
    TRASH_CAN = 7,
    TREE = 8,
    TREE_BRANCH = 9,
    TREE_BRANCH_FLIPPED = 10,
    WOODEN_LOG = 11,
    BUNTING = 12,
    BIRD_NEST = 13,
    RAMP = 14,
    TUNNEL = 15,
    HOOP = 16,
    SIGN_DUCK = 17,
    SLIDE = 18,
    RAMP_BLUE_LONG = 19,
    RAMP_BLUE_LONG_DOWN = 20,
    RAMP_BLUE_LONG_PLATFORM = 21,
    RAMP_BLUE_LONG_UP = 22,
    RAMP_BLUE_SMALL = 23,
    RAMP_BLUE_SMALL_DOWN = 24,
    RAMP_BLUE_SMALL_UP = 25,
    RAMP_PINK_LONG = 26,
    RAMP_PINK_LONG_DOWN = 27,
    RAMP_PINK_LONG_PLATFORM = 28,
    RAMP_PINK_LONG_UP = 29,
    RAMP_PINK_SMALL = 30,
    RAMP_PINK_SMALL_DOWN = 31,
    RAMP_PINK_SMALL_UP = 32,
    SLOWLANE = 33,
    FASTLANE = 34,
    JUMPPAD = 35,
}

/// <summary>
/// How an obstacle walks its position nodes. The values match the wrap modes the editor has always written;
/// <c>Clamp</c> is another name for <c>Once</c>. Only Once, Loop and PingPong move an obstacle.
/// </summary>
public enum ObstacleWrapMode
{
    Default = 0,
    Once = 1,
#pragma warning disable CA1069 // Level documents name Once as Clamp too (see above).
    Clamp = 1,
#pragma warning restore CA1069
    Loop = 2,
    PingPong = 4,
    ClampForever = 8,
}
