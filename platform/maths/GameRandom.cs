namespace Scamperoo.Engine;

/// <summary>
/// The one random source all game code draws from. Seedable; tests can also queue exact values, which are handed
/// out before any drawn ones (a queued value is used as-is by the float forms and clamped into range by the int forms).
/// </summary>
public static class GameRandom
{
    static Random s_Rng = new(12345);
    static readonly Queue<double> s_Queued = new();

    public static void Seed(int seed) { s_Rng = new Random(seed); s_Queued.Clear(); }

    /// <summary>Queue values for the next draws: for int draws the value itself, for float draws the result.</summary>
    public static void Queue(params double[] values) { foreach (var v in values) s_Queued.Enqueue(v); }
    public static void ClearQueue() => s_Queued.Clear();

    /// <summary>Whole number in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max)
    {
        if (s_Queued.Count > 0)
        {
            int q = (int)s_Queued.Dequeue();
            return max <= min ? min : Math.Clamp(q, min, max - 1);
        }
        return max <= min ? min : s_Rng.Next(min, max);
    }

    /// <summary>Float in [min, max], both ends included.</summary>
    public static float Range(float min, float max)
    {
        if (s_Queued.Count > 0) return (float)s_Queued.Dequeue();
        return min + (max - min) * (float)Value01();
    }

    /// <summary>Float in [0, 1], both ends included.</summary>
    public static float value => s_Queued.Count > 0 ? (float)s_Queued.Dequeue() : (float)Value01();

    static double Value01()
    {
        // 2^24 + 1 equally spaced points so both 0 and 1 can come out.
        return s_Rng.Next(0, (1 << 24) + 1) / (double)(1 << 24);
    }
}
