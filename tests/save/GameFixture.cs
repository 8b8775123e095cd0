namespace Scamperoo.Tests.Save;

/// <summary>Fresh engine, store and game statics for one test.</summary>
internal static class GameFixture
{
    public static MemoryKeyValueStore Store => (MemoryKeyValueStore)KeyValueStore.Backend;

    public static HeadlessHost Start()
    {
        var host = new HeadlessHost();
        KeyValueStore.Backend = new MemoryKeyValueStore();
        RemoteConfig.Reset();
        SaveData.ResetCaches();
        GameConstants.ResetToDefaults();
        TempData.ResetAll();
        Mission.ResetForTests();
        DrawingSettings.Reset();
        Log.Clear();
        return host;
    }

    /// <summary>As after the process was killed and started again: only flushed entries remain, caches are empty.</summary>
    public static void Restart()
    {
        KeyValueStore.Backend = Store.Reopen();
        SaveData.ResetCaches();
    }
}
