public partial class CoinCurveGenerator
{
    /// <summary>Curve parameter cut off at the start of the last arc laid.</summary>
    public static float curveStartOffset;
    /// <summary>Curve parameter cut off at the end of the last arc laid.</summary>
    public static float curveEndOffset;

    static readonly Vector3[] s_ArcPoints = new Vector3[4];

    /// <summary>
    /// Lays one arc of plain coins on a cell along world +z: a cubic Bezier raised by the jump type's height, as long
    /// as the jump type's factor times <paramref name="length"/>, with more coins the faster the run.
    /// </summary>
    public static void GenerateCurve(Vector3 Position, float length, stCell cell, GameCoinManager? m_CoinManager,
        int minCoins, int maxCoins, JumpType jumpType, bool fromCenter, float boostMult)
    {
        if (TempData.CoinSprintEnabled) return;

        var manager = m_CoinManager != null ? m_CoinManager : GameCoinManager.GetInstance();
        if (manager == null)
        {
            Log.Error("CoinCurveGenerator: no coin manager; arc skipped");
            return;
        }

        // An unknown jump type draws a plain jump's arc and keeps the last offsets.
        float h = GameConstants.CoinCurveHeightJump, factor = GameConstants.CoinCurveLengthJump;
        switch (jumpType)
        {
            case JumpType.STANDARD:
                h = GameConstants.CoinCurveHeightJump; factor = GameConstants.CoinCurveLengthJump;
                curveStartOffset = 0f; curveEndOffset = 0f;
                break;
            case JumpType.SPRING:
                h = GameConstants.CoinCurveHeightSpring; factor = GameConstants.CoinCurveLengthSpring;
                curveStartOffset = 0.2f; curveEndOffset = 0.2f;
                break;
            case JumpType.RAMP:
                h = GameConstants.CoinCurveHeightRamp; factor = GameConstants.CoinCurveLengthRamp;
                curveStartOffset = 0.1f; curveEndOffset = 0.1f;
                break;
        }
        length *= factor;

        var start = Position;
        if (fromCenter) start -= Vector3.forward * (length * 0.5f);

        float t = (TempData.PlayerRunSpeed / boostMult - GameConstants.MinSpeed) / (GameConstants.MaxSpeed - GameConstants.MinSpeed);
        if (!float.IsFinite(t) || !float.IsFinite(length))
        {
            Log.Error("CoinCurveGenerator: arc skipped, run speed or boost gives no usable coin count");
            return;
        }
        int n = minCoins + (int)((t + 0.1f) * (maxCoins - minCoins));
        if (n <= 0) return;

        // One set of control points for every arc: they are only read while this arc's coins are placed.
        var points = s_ArcPoints;
        points[0] = start;
        points[3] = start + new Vector3(0f, 0f, length);
        points[1] = Vector3.LerpUnclamped(points[0], points[3], 0.33f) + new Vector3(0f, h, 0f);
        points[2] = Vector3.LerpUnclamped(points[0], points[3], 0.66f) + new Vector3(0f, h, 0f);

        for (int i = 0; i < n; i++)
        {
            var coin = manager.SpawnCoin(LXUtility.Bezier(points, ArcParameter(i, n)));
            cell.m_Coins.Add(coin);
            coin.FromCurve = true;
        }
    }

    /// <summary>
    /// Curve parameter of coin i of n within the used part of the curve. A lone coin has no spacing to go by and
    /// sits at the middle of the used part.
    /// </summary>
    public static float ArcParameter(int i, int n)
    {
        if (n == 1) return (curveStartOffset + (1f - curveEndOffset)) * 0.5f;
        float spacing = (1f - (curveStartOffset + curveEndOffset)) / (n - 1);
        return spacing * i + curveStartOffset;
    }
}
