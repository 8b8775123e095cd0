/*
 * Static, stateless helpers that take angles in degrees and work on float vectors, with rotation
 * and distance computed in double before any result is narrowed.
 */
using System.Globalization;

/// <summary>Older 2D operations: digit grouping, rotation about a point, distances, angles, a three-point curve.</summary>
public static class LXMathFunctions
{
    /// <summary>The number's digits with the separator before every group of three from the right.</summary>
    public static string NumberCoder(long number, string seperater)
    {
        string digits = number.ToString(CultureInfo.InvariantCulture);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < digits.Length; i++)
        {
            int fromEnd = digits.Length - i;
            // The check for '-' stops a separator landing right after the sign: -123456 with ","
            // gives "-123,456", not "-,123,456".
            if (i > 0 && fromEnd % 3 == 0 && char.IsDigit(digits[i]) && digits[i - 1] != '-') sb.Append(seperater);
            sb.Append(digits[i]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Turns p about o by d degrees, counter-clockwise where y points up: (1,0) about (0,0) by 90
    /// gives about (0,1).
    /// </summary>
    public static Vector2 RotatePoint(Vector2 p, Vector2 o, float d)
    {
        double r = d * 0.01745329238474369;
        double c = Math.Cos(r), s = Math.Sin(r);
        double dx = p.x - o.x, dy = p.y - o.y;
        return new Vector2((float)(o.x + c * dx - s * dy), (float)(o.y + s * dx + c * dy));
    }

    public static double DistanceBetweenPoints(Vector2 p1, Vector2 p2) => Math.Sqrt(DistanceBetweenPointsSqr(p1, p2));

    public static double DistanceBetweenPointsSqr(Vector2 p1, Vector2 p2)
    {
        double dx = p1.x - p2.x, dy = p1.y - p2.y;
        return dx * dx + dy * dy;
    }

    /// <summary>
    /// Direction from p2 towards p1 in degrees, -180 to 180; p1 (0,1) and p2 (0,0) give 90.
    /// </summary>
    public static float AngleBetweenTwoPoints(Vector2 p1, Vector2 p2)
    {
        if (p1 == p2) return 0f;
        return MathF.Atan2(p1.y - p2.y, p1.x - p2.x) * 180f / 3.1415927f;
    }

    public static float RadiansToDegrees(float p) => p / 3.1415927f * 180f;
    public static float DegreesToRadians(float p) => p * 3.1415927f / 180f;

    /// <summary>Quadratic curve point; progress in percent, not clamped.</summary>
    public static Vector2 bezierCurvePoint(Vector2 p1, Vector2 p2, Vector2 p3, float progress)
    {
        // Blends twice: (0,0), (1,2), (2,0) at 50 give a (0.5,1), b (1.5,1), result (1,1).
        float t = progress / 100f;
        var a = Lerp(p1, p2, t);
        var b = Lerp(p2, p3, t);
        return Lerp(a, b, t);
    }

    static Vector2 Lerp(Vector2 a, Vector2 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t);
}
