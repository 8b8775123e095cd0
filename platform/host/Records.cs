namespace Scamperoo.Engine;

/// <summary>
/// How much the engine's records (log, sounds, animations, particles, analytics events) keep. They exist for tests
/// and diagnostics; a session of any length holds at most <see cref="MaxEntries"/> of each, the most recent ones.
/// </summary>
public static class Records
{
    public const int DefaultMaxEntries = 20_000;

    /// <summary>Entries each record keeps; when one is full, its older half is let go.</summary>
    public static int MaxEntries { get; set; } = DefaultMaxEntries;

    static Records() => HeadlessHost.EngineReset += () => MaxEntries = DefaultMaxEntries;

    /// <summary>Makes room for one more entry (no allocation: the list keeps its capacity).</summary>
    internal static void MakeRoom<T>(List<T> list)
    {
        int max = Math.Max(2, MaxEntries);
        if (list.Count >= max) list.RemoveRange(0, list.Count - max / 2);
    }
}
