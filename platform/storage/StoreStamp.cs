namespace Scamperoo.Engine;

/// <summary>
/// Where the settings store stands: the stamp moves on with every write or delete and when another store is put in,
/// so a value read from the store and kept with its stamp needs reading again only once the stamp has moved. Screens
/// and the run ask for some stored values every frame, and a look-up each time cost more than what they did with it.
/// A store that keeps no count of its changes gives a stamp that matches nothing, so its values are always read.
/// </summary>
public readonly struct StoreStamp
{
    readonly IKeyValueStore? m_Store;
    readonly long m_Version;

    StoreStamp(IKeyValueStore? store, long version) { m_Store = store; m_Version = version; }

    public static StoreStamp Now =>
        KeyValueStore.Backend is MemoryKeyValueStore memory ? new StoreStamp(memory, memory.Version) : new StoreStamp(null, -1);

    /// <summary>True when nothing in the store can have changed between the two stamps.</summary>
    public bool Matches(StoreStamp other) => m_Store is not null && ReferenceEquals(m_Store, other.m_Store) && m_Version == other.m_Version;
}
