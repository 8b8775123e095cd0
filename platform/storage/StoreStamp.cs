namespace Scamperoo.Engine;

/// <summary>
/// Where the settings store stands: the stamp moves on with every write or delete and when another store is put in,
/// so a value read from the store and kept with its stamp needs reading again only once the stamp has moved. Screens
/// and the run ask for some stored values every frame, and a look-up each time cost more than what they did with it.
/// A store that keeps no count of its changes gives a stamp that matches nothing, so its values are always read.
/// </summary>
public readonly struct StoreStamp
{
    readonly MemoryKeyValueStore? m_Store;
    readonly long m_Version;
    readonly long m_Clears;

    StoreStamp(MemoryKeyValueStore? store, long version, long clears) { m_Store = store; m_Version = version; m_Clears = clears; }

    public static StoreStamp Now =>
        KeyValueStore.Backend is MemoryKeyValueStore memory ? new StoreStamp(memory, memory.Version, memory.Clears) : new StoreStamp(null, -1, -1);

    /// <summary>True when nothing in the store can have changed between the two stamps.</summary>
    public bool Matches(StoreStamp other) => m_Store is not null && ReferenceEquals(m_Store, other.m_Store) && m_Version == other.m_Version;

    /// <summary>
    /// True when nothing in the store can have changed since this stamp: <c>Now.Matches(stamp)</c> without making a
    /// stamp, for what is asked several times a frame.
    /// </summary>
    public bool IsCurrent => m_Store is not null && ReferenceEquals(m_Store, KeyValueStore.Backend) && m_Version == m_Store.Version;

    /// <summary>
    /// True when the store was cleared, or another store put in its place, between the earlier stamp and this one;
    /// false when nothing says so (a store that keeps no count of its changes never does).
    /// </summary>
    public bool ClearedSince(StoreStamp earlier) => m_Store is not null && (!ReferenceEquals(m_Store, earlier.m_Store) || m_Clears != earlier.m_Clears);
}
