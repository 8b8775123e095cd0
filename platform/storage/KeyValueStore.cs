namespace Scamperoo.Engine;

/// <summary>A typed key-value store backend: int, float and string entries.</summary>
public interface IKeyValueStore
{
    bool TryGetInt(string key, out int value);
    bool TryGetFloat(string key, out float value);
    bool TryGetString(string key, out string value);
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Makes every write so far durable.</summary>
    void Save();
    /// <summary>Waits until every save asked for so far is on disk (a store that saves at once has nothing to wait for).</summary>
    void Flush() { }
    /// <summary>Whether every save asked for so far is on disk, told without waiting.</summary>
    bool AllSaved => true;
    /// <summary>Why the last save written did not reach the disk (the file and the system's reason); null when it did.</summary>
    string? LastSaveError => null;
    /// <summary>How many saves were asked for so far, each numbered in turn from 1.</summary>
    long SavesAsked => 0;
    /// <summary>
    /// The number of the newest save whose file is in place, so a new start reads it (0 when none is): a save whose
    /// folder could not be forced to disk counts, though a power cut may still take it back.
    /// </summary>
    long SavesInPlace => 0;
}

/// <summary>
/// The game's settings store. A missing key (or one holding another type) reads as the caller's default and writes
/// nothing. Writes are visible at once; only <see cref="Save"/> makes them durable.
/// </summary>
public static class KeyValueStore
{
    public static IKeyValueStore Backend { get; set; } = new MemoryKeyValueStore();

    public static int GetInt(string key, int defaultValue = 0) => Backend.TryGetInt(key, out var v) ? v : defaultValue;
    public static float GetFloat(string key, float defaultValue = 0f) => Backend.TryGetFloat(key, out var v) ? v : defaultValue;
    public static string GetString(string key, string defaultValue = "") => Backend.TryGetString(key, out var v) ? v : defaultValue;
    public static void SetInt(string key, int value) => Backend.SetInt(key, value);
    public static void SetFloat(string key, float value) => Backend.SetFloat(key, value);
    public static void SetString(string key, string value) => Backend.SetString(key, value ?? "");
    public static bool HasKey(string key) => Backend.HasKey(key);
    public static void DeleteKey(string key) => Backend.DeleteKey(key);
    public static void DeleteAll() => Backend.DeleteAll();
    public static void Save() => Backend.Save();
    /// <summary>Waits for saves still being written (a quit or a pause must find them on disk).</summary>
    public static void Flush() => Backend.Flush();
    /// <summary>Whether every save asked for so far is on disk; a frame asks this where it must not wait.</summary>
    public static bool AllSaved => Backend.AllSaved;
    /// <summary>Why the last save written did not reach the disk; null when it did.</summary>
    public static string? LastSaveError => Backend.LastSaveError;
    /// <summary>How many saves were asked for so far.</summary>
    public static long SavesAsked => Backend.SavesAsked;
    /// <summary>The number of the newest save whose file is in place; every save asked is when it equals <see cref="SavesAsked"/>.</summary>
    public static long SavesInPlace => Backend.SavesInPlace;
}

/// <summary>One stored value with its type.</summary>
public readonly record struct StoredValue(char Type, int Int, float Float, string? Text)
{
    public static StoredValue OfInt(int v) => new('i', v, 0, null);
    public static StoredValue OfFloat(float v) => new('f', 0, v, null);
    public static StoredValue OfString(string v) => new('s', 0, 0, v);
}

/// <summary>
/// In-memory store. <see cref="Reopen"/> gives a new store holding only what was saved, as after the process was
/// killed and started again.
/// </summary>
public class MemoryKeyValueStore : IKeyValueStore
{
    protected readonly Dictionary<string, StoredValue> m_Live = new(StringComparer.Ordinal);
    protected Dictionary<string, StoredValue> m_Saved = new(StringComparer.Ordinal);
    public int SaveCount { get; private set; }

    public MemoryKeyValueStore() { }
    protected MemoryKeyValueStore(Dictionary<string, StoredValue> contents)
    {
        foreach (var kv in contents) { m_Live[kv.Key] = kv.Value; m_Saved[kv.Key] = kv.Value; }
    }

    public bool TryGetInt(string key, out int value)
    {
        if (m_Live.TryGetValue(key, out var v) && v.Type == 'i') { value = v.Int; return true; }
        value = 0; return false;
    }
    public bool TryGetFloat(string key, out float value)
    {
        if (m_Live.TryGetValue(key, out var v) && v.Type == 'f') { value = v.Float; return true; }
        value = 0; return false;
    }
    public bool TryGetString(string key, out string value)
    {
        if (m_Live.TryGetValue(key, out var v) && v.Type == 's') { value = v.Text ?? ""; return true; }
        value = ""; return false;
    }
    public void SetInt(string key, int value) { m_Live[key] = StoredValue.OfInt(value); Version++; }
    public void SetFloat(string key, float value) { m_Live[key] = StoredValue.OfFloat(value); Version++; }
    public void SetString(string key, string value) { m_Live[key] = StoredValue.OfString(value); Version++; }
    public bool HasKey(string key) => m_Live.ContainsKey(key);
    public void DeleteKey(string key) { m_Live.Remove(key); Version++; }
    public void DeleteAll() { m_Live.Clear(); Version++; Clears++; }

    /// <summary>
    /// Changes with every write or delete, so a reader that asks for the same keys every frame can keep what it read
    /// while this store and this number stay the same.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>
    /// How often the store was cleared: a reader that keeps a value the store does not hold yet (a rise not yet
    /// written) tells a clear, which must drop it, from other changes, which leave it.
    /// </summary>
    public long Clears { get; private set; }

    /// <summary>
    /// Called as every save begins, before the entries are taken and before the save is counted in
    /// <see cref="SavesAsked"/> (so it is save number <see cref="SavesAsked"/> + 1): what its owner keeps with each
    /// save (where the game's clock stood, say) goes into the very save it belongs to.
    /// </summary>
    public Action? BeforeEachSave { get; set; }

    public virtual void Save()
    {
        BeforeEachSave?.Invoke();
        KeepSaved();
    }

    /// <summary>What a restart would read is now what is live.</summary>
    protected void KeepSaved()
    {
        m_Saved = new Dictionary<string, StoredValue>(m_Live, StringComparer.Ordinal);
        SaveCount++;
    }

    public virtual void Flush() { }

    public virtual bool AllSaved => true;

    public virtual string? LastSaveError => null;

    // Every save of memory is in place once asked for.
    public virtual long SavesAsked => SaveCount;

    public virtual long SavesInPlace => SaveCount;

    /// <summary>What a restarted process would read: only the saved contents.</summary>
    public MemoryKeyValueStore Reopen() => new(m_Saved);

    public IReadOnlyDictionary<string, StoredValue> Live => m_Live;
    public IReadOnlyDictionary<string, StoredValue> Saved => m_Saved;
}
