namespace Scamperoo.Tests.Support;

/// <summary>
/// What the next start finds in a settings file: a store opened on it and closed again at once, so the file is free
/// for the store after it. The store in use must be closed first; it holds the file while it is open.
/// </summary>
public static class SavedStore
{
    public static FileKeyValueStore Read(string path)
    {
        using var store = new FileKeyValueStore(path);
        return store;
    }
}

/// <summary>What a game started now would find of a whole number in the save the game is using (an in-memory one).</summary>
public static class OnDisk
{
    public static int Int(string key, int fallback = 0) =>
        ((MemoryKeyValueStore)KeyValueStore.Backend).Reopen().TryGetInt(key, out int v) ? v : fallback;
}
