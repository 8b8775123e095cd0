/// <summary>Coin arcs over jumps. The arc builder itself belongs to the run world and joins this class there.</summary>
public partial class CoinCurveGenerator
{
    /// <summary>What an arc jumps over.</summary>
    public enum JumpType
    {
        STANDARD = 0,
        SPRING = 1,
        RAMP = 2,
    }
}
