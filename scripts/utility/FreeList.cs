/// <summary>
/// Plain records handed back for reuse, up to a cap, each held at most once. Records never outlive their engine:
/// the list empties whenever a new engine starts, so nothing from an earlier one is handed out. Taking and giving
/// back allocate nothing once the list has been full.
/// </summary>
public sealed class FreeList<T> where T : class
{
    readonly Stack<T> m_Items;
    readonly HashSet<T> m_Held;
    readonly int m_Cap;

    public FreeList(int cap)
    {
        m_Cap = cap;
        // Sized for the cap at once: a list filled only in a run (records made the first time they are needed)
        // must not grow when they come back.
        m_Items = new Stack<T>(cap);
        m_Held = new HashSet<T>(cap, ReferenceEqualityComparer.Instance);
        HeadlessHost.EngineReset += Clear;
    }

    public int Count => m_Items.Count;
    /// <summary>The most records the list keeps.</summary>
    public int Cap => m_Cap;

    /// <summary>Fills the list to its cap with new records (made while loading, so later takes make nothing).</summary>
    public int Fill(Func<T> make)
    {
        int made = 0;
        while (m_Items.Count < m_Cap && Give(make())) made++;
        return made;
    }

    public bool Holds(T item) => m_Held.Contains(item);

    public bool TryTake(out T item)
    {
        if (!m_Items.TryPop(out var taken)) { item = null!; return false; }
        m_Held.Remove(taken);
        item = taken;
        return true;
    }

    /// <summary>Keeps the record for reuse; false when it is held already or the list is full.</summary>
    public bool Give(T item)
    {
        if (m_Items.Count >= m_Cap || !m_Held.Add(item)) return false;
        m_Items.Push(item);
        return true;
    }

    public void Clear()
    {
        m_Items.Clear();
        m_Held.Clear();
    }
}
