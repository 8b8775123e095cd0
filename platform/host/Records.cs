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

    /// <summary>
    /// Gives every record room for the given number of entries (never more than it keeps), so that a stretch writing
    /// no more than that grows none of them. Capacity outlives clearing and new hosts, so without this how much a
    /// record still has to grow depends on what ran before in the same process.
    /// </summary>
    internal static void Reserve(int entries)
    {
        int n = Math.Clamp(entries, 0, Math.Max(2, MaxEntries));
        Log.Reserve(n);
        AudioLog.Reserve(n);
        AnimationLog.Reserve(n);
        ParticleLog.Reserve(n);
        Analytics.Reserve(n);
    }

    /// <summary>Makes room for one more entry (no allocation: the list keeps its capacity).</summary>
    internal static void MakeRoom<T>(List<T> list)
    {
        int max = Math.Max(2, MaxEntries);
        if (list.Count >= max) list.RemoveRange(0, list.Count - max / 2);
    }
}
