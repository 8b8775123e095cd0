namespace Scamperoo.Tests.Save;

/// <summary>Fresh engine, store and game statics for one test.</summary>
internal static class GameFixture
{
    public static MemoryKeyValueStore Store => (MemoryKeyValueStore)KeyValueStore.Backend;

    public static HeadlessHost Start()
    {
        // The new host puts every game static back and starts an empty store and log.
        return new HeadlessHost();
    }

    /// <summary>As after the process was killed and started again: only flushed entries remain, caches are empty.</summary>
    public static void Restart()
    {
        KeyValueStore.Backend = Store.Reopen();
        SaveData.ResetCaches();
    }
}
