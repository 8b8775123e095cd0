/*
 * Stateless easing and absolute-value helpers, where the ranged SmootherStep overloads all build
 * on the one-argument curve.
 */
namespace LXUtils
{
    /// <summary>Component-wise absolute values, smoother-step easing, clamped powers and a coin flip.</summary>
    public static class LXMaths
    {
        public static Vector2 Abs(Vector2 v) => new(MathF.Abs(v.x), MathF.Abs(v.y));
        public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
        public static float Abs(float v) => MathF.Abs(v);
        /// <summary>
        /// Math.Abs throws on int.MinValue, which has no positive counterpart, so that input gives
        /// 2147483647.
        /// </summary>
        public static int Abs(int v) => v == int.MinValue ? int.MaxValue : Math.Abs(v);

        /// <summary>
        /// Does not clamp t: 0.25 gives about 0.104 and 0.5 gives 0.5, but 2 gives 32.
        /// </summary>
        public static float SmootherStep(float t) => t * t * t * (t * (6f * t - 15f) + 10f);
        public static float SmootherStep(float a, float b, float t) => a + (b - a) * SmootherStep(t);

        public static float SmootherStep(float a, float b, float t, int count)
        {
            // A count of zero or less still eases once; each further pass steepens the middle.
            int n = Math.Max(1, count);
            for (int i = 0; i < n; i++) t = SmootherStep(t);
            return a + (b - a) * t;
        }

        public static Vector3 SmootherStep(Vector3 a, Vector3 b, float t)
        {
            float s = SmootherStep(t);
            return new Vector3(a.x + (b.x - a.x) * s, a.y + (b.y - a.y) * s, a.z + (b.z - a.z) * s);
        }

        public static float PowerClamp(float t, float power) => MathF.Pow(Mathx.Clamp01(t), power);
        /// <summary>
        /// For t 0.5 and power 2 this gives 1 - 0.25 = 0.75.
        /// </summary>
        public static float PowerClampMinus1(float t, float power) => Mathx.Clamp01(1f - Mathx.Clamp01(PowerClamp(t, power)));

        public static bool RandomFiftyFifty => GameRandom.Range(0, 2) == 0;
    }
}
