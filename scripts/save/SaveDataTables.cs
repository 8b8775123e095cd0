/// <summary>The fixed economy: upgrade prices and power-up lengths by upgrade level, consumable and dog prices.</summary>
public static partial class SaveData
{
    // Upgrade prices in coins, indexed by the saved upgrade level. Levels past 5 cost nothing here; the shop keeps
    // players from buying there.
    public static readonly int[] CoinBoostPrices = { 250, 1000, 3000, 10000, 20000, 50000, 0, 0, 0, 0 };
    public static readonly int[] MagnetPrices = { 250, 1000, 3000, 10000, 20000, 50000, 0, 0, 0, 0 };
    public static readonly int[] DoubleJumpPrices = { 250, 1000, 3000, 10000, 20000, 50000, 0, 0, 0, 0 };
    public static readonly int[] DoubleScorePrices = { 250, 1000, 3000, 10000, 20000, 50000, 0, 0, 0, 0 };

    // Power-up lengths in seconds, indexed by the saved upgrade level.
    public static readonly float[] CoinBoostTimes = { 11, 13, 17, 22, 27, 33, 33, 33, 33 };
    public static readonly float[] MagnetLengths = { 10, 12, 15, 19, 24, 30, 30, 30, 30 };
    public static readonly float[] DoubleJumpLengths = { 10, 12, 15, 19, 24, 30, 30, 30, 30 };
    public static readonly float[] ScoreMultiplierLengths = { 10, 12, 15, 19, 24, 30, 30, 30, 30 };
    /// <summary>Indexed by the double-jump level, as the power-up timers read it.</summary>
    public static readonly float[] SprintLengths = { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };

    public static readonly float InvincibilityTime = 30f;
    public static readonly int SuperBoostPrice = 2000;
    public static readonly int RainbowShieldPrice = 300;
    public static readonly int GiftBoxCost = 750;
    public const int ResurrectionGemPrice = 5;

    public const int CHARACTER_ONE_COST = 0;
    public const int CHARACTER_TWO_COST = 10000;
    public const int CHARACTER_THREE_COST = 25000;
    public const int CHARACTER_FOUR_COST = 75000;
    public const int CHARACTER_FIVE_COST = 150000;
    public const int CHARACTER_SIX_COST = 25;
    public const int CHARACTER_SEVEN_COST = 100;
    public const int CHARACTER_EIGHT_COST = 500;
    public const int CHARACTER_NINE_COST = 1;
    public const int CHARACTER_TEN_COST = 10000;
    public const int CHARACTER_TWELVE_COST = 75000;
    public const int CHARACTER_THIRTEEN_COST = 150000;
    public const int CHARACTER_FOURTEEN_COST = 50;
    public const int CHARACTER_FIFTEEN_COST = 150;
    public const int CHARACTER_SIXTEEN_COST = 300;

    // Kept with the tables although no screen offers these any more.
    public static readonly int[] TimeSlowPrices = { 500, 1000, 2500, 5000, 10000, 30000, 60000, 0, 0, 0, 0 };
    public static readonly int[] CoinMultiplierPrices = { 800, 1750, 5000, 9000, 17500, 35000, 90000, 0, 0, 0, 0 };
    public static readonly int[] TripleValuePrices = { 750, 1500, 4000, 7500, 15000, 35000, 90000, 0, 0, 0, 0 };
    public static readonly float[] TimeSlowLengths = { 5, 6, 7, 8, 10, 12, 14, 16, 18, 20, 22 };
    public static readonly int[] SprintDistances = { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100 };
    public static readonly int[] TripleValueDistances = { 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1100 };
    public static readonly float[] InvincibilityDistances = { 5, 6, 7, 8, 9, 10 };
    public static readonly float[] CoinMultiplierLengths = { 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 };
    public static readonly int ResurrectionPrice = 2000;
    public static readonly int EnergyPrice = 500;
    public static readonly int BoostDistance = 1000;
    public static readonly int SuperBoostDistance = 2500;
}
