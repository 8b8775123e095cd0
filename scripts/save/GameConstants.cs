/// <summary>
/// Tuning values of a run. The speed band may be replaced by remote configuration; the jump physics change around
/// a challenge run's end and are restored from the original values.
/// </summary>
public static class GameConstants
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static GameConstants() => HeadlessHost.EngineReset += ResetToDefaults;

    static float s_MinSpeed = 0.3f;
    static float s_MaxSpeed = 0.5f;
    static float s_TimeTillMaxSpeed = 240f;

    /// <summary>Run speed (cells per second) at the start of a run.</summary>
    public static float MinSpeed { get => s_MinSpeed; set => SetSpeedBand(value, s_MaxSpeed, s_TimeTillMaxSpeed); }
    /// <summary>Run speed reached after <see cref="TimeTillMaxSpeed"/> seconds.</summary>
    public static float MaxSpeed { get => s_MaxSpeed; set => SetSpeedBand(s_MinSpeed, value, s_TimeTillMaxSpeed); }
    /// <summary>Seconds over which the speed rises linearly from the minimum to the maximum.</summary>
    public static float TimeTillMaxSpeed { get => s_TimeTillMaxSpeed; set => SetSpeedBand(s_MinSpeed, s_MaxSpeed, value); }

    public static float JumpSpeedMod = 1.3f;
    public static float PlayerJumpGravity = -7.38f;
    public static float PlayerFallGravity = -5.4f;
    public static float PlayerJumpForce = 3.96f;

    public const float originalJumpSpeedMod = 1.3f;
    public const float originalPlayerJumpGravity = -7.38f;
    public const float originalPlayerFallGravity = -5.4f;
    public const float originalPlayerJumpForce = 3.96f;

    public const float CellSpacing = 39.99f;
    public const int DistancePerTile = 25;
    public const int MaxCells = 6;
    public const float ObstacleSpawnDistance = 200f;
    public const float ObstacleRemoveAfterDropDistance = 60f;
    public const float ResurrectionTimeout = 4f;
    public const float ActionMaxTimeAllowed = 0.4f;
    public const float CoinHeight = 0.5f;
    public const float StartPosZ = -5.89f;
    public const float SMOOTH_START_HEIGHT = 0.89f;

    // Length factor and control-point height of a coin arc, per jump type.
    public const float CoinCurveLengthJump = 1f;
    public const float CoinCurveHeightJump = 1.25f;
    public const float CoinCurveLengthSpring = 2.5f;
    public const float CoinCurveHeightSpring = 5.3f;
    public const float CoinCurveLengthRamp = 1.6f;
    public const float CoinCurveHeightRamp = 1.95f;

    public const bool CompileForAmazonAppStore = false;

    /// <summary>
    /// Sets the whole speed band at once. A band that would break the speed ramp (a value that is not finite, a
    /// minimum at or below 0, a minimum above the maximum, or a ramp time at or below 0) is refused with a log line
    /// and the old band stays. Returns whether the band was taken.
    /// </summary>
    public static bool SetSpeedBand(float minSpeed, float maxSpeed, float timeTillMaxSpeed)
    {
        if (!float.IsFinite(minSpeed) || !float.IsFinite(maxSpeed) || !float.IsFinite(timeTillMaxSpeed)
            || minSpeed <= 0f || minSpeed > maxSpeed || timeTillMaxSpeed <= 0f)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                "GameConstants: refused speed band min {0}, max {1}, time {2}; keeping {3}, {4}, {5}",
                minSpeed, maxSpeed, timeTillMaxSpeed, s_MinSpeed, s_MaxSpeed, s_TimeTillMaxSpeed));
            return false;
        }
        s_MinSpeed = minSpeed;
        s_MaxSpeed = maxSpeed;
        s_TimeTillMaxSpeed = timeTillMaxSpeed;
        return true;
    }

    /// <summary>Puts every run-time value back to its first value (tests, a fresh session).</summary>
    internal static void ResetToDefaults()
    {
        s_MinSpeed = 0.3f;
        s_MaxSpeed = 0.5f;
        s_TimeTillMaxSpeed = 240f;
        JumpSpeedMod = originalJumpSpeedMod;
        PlayerJumpGravity = originalPlayerJumpGravity;
        PlayerFallGravity = originalPlayerFallGravity;
        PlayerJumpForce = originalPlayerJumpForce;
    }

    /// <summary>
    /// Chance of a power-up spot that defers to the global chance: 95 while the run is below the threshold
    /// (MinSpeed + MaxSpeed) × 0.4 + MinSpeed, else 75. The sum is taken in single precision, the rest in double.
    /// </summary>
    public static float GlobalPowerupChance
    {
        get
        {
            float sum = s_MinSpeed + s_MaxSpeed;
            double threshold = sum * 0.4 + s_MinSpeed;
            return threshold > TempData.PlayerRunSpeed ? 95f : 75f;
        }
        set { }
    }

    public static string VersionNumber => CompileForAmazonAppStore ? "1.0.0.amzn" : "1.0.0";

    public static bool UsingGems() => true;
}
