namespace Scamperoo.Tests.Support;

/// <summary>
/// An in-memory store that keeps what every save made durable, in order: a kill may come after any of them, so each
/// is a state a restarted game may find.
/// </summary>
public sealed class EverySaveStore : MemoryKeyValueStore
{
    public readonly List<IReadOnlyDictionary<string, StoredValue>> Saves = new();

    public EverySaveStore() { }
    EverySaveStore(Dictionary<string, StoredValue> contents) : base(contents) { }

    public override void Save()
    {
        base.Save();
        Saves.Add(new Dictionary<string, StoredValue>(m_Saved, StringComparer.Ordinal));
    }

    /// <summary>A store holding exactly these saved contents, as a game restarted on them finds it.</summary>
    public static EverySaveStore Holding(IReadOnlyDictionary<string, StoredValue> saved) =>
        new(new Dictionary<string, StoredValue>(saved, StringComparer.Ordinal));

    public static bool SameContents(IReadOnlyDictionary<string, StoredValue> a, IReadOnlyDictionary<string, StoredValue> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);
}
