namespace Scamperoo.Engine;

/// <summary>
/// The one random source all game code draws from. Seedable; tests can also queue exact values, which are handed
/// out before any drawn ones (a queued value is used as-is by the float forms and clamped into range by the int forms).
/// The draws come from <see cref="Pcg32"/>, our own generator, so a seed replays the same game on every runtime.
/// </summary>
public static class GameRandom
{
    public const int DefaultSeed = 12345;
    static Pcg32 s_Rng = new(DefaultSeed);
    static readonly Queue<double> s_Queued = new();

    public static void Seed(int seed) { s_Rng = new Pcg32(seed); s_Queued.Clear(); }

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
        return max <= min ? min : min + (int)s_Rng.Below((uint)((long)max - min));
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
        return s_Rng.Below((1u << 24) + 1) / (double)(1 << 24);
    }
}

/// <summary>
/// PCG32 (the XSH-RR output of a 64-bit linear congruential state, by M. E. O'Neill): 64 bits of state, a fixed odd
/// increment chosen by the stream, 32-bit outputs. Seeding follows the generator's published procedure, so its
/// values can be checked against the published ones; a game seed s seeds state s (sign-extended) on stream 54.
/// </summary>
public struct Pcg32
{
    const ulong Multiplier = 6364136223846793005UL;
    public const ulong GameStream = 54;

    ulong m_State;
    readonly ulong m_Increment;

    public Pcg32(int seed) : this((ulong)(long)seed, GameStream) { }

    public Pcg32(ulong initialState, ulong stream)
    {
        m_State = 0;
        m_Increment = (stream << 1) | 1UL;
        Next();
        m_State += initialState;
        Next();
    }

    public uint Next()
    {
        ulong old = m_State;
        m_State = unchecked(old * Multiplier + m_Increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        int rotation = (int)(old >> 59);
        return (xorShifted >> rotation) | (xorShifted << (-rotation & 31));
    }

    /// <summary>Whole number in [0, bound) without bias (draws past the last whole multiple of the bound are redrawn); 0 for a bound of 0.</summary>
    public uint Below(uint bound)
    {
        if (bound == 0) return 0;
        uint threshold = unchecked(0u - bound) % bound;
        while (true)
        {
            uint r = Next();
            if (r >= threshold) return r % bound;
        }
    }
}
