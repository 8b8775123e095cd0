using J = REUtility.JSONParsing;

/// <summary>
/// Where a read document's coin sets wrote their coins among its loose coins. The game spawns a tile's coins in
/// the order written, so a save writes them back in that order rather than every set's coins first. A set the
/// document did not place (one made in the editor, or one whose coins were not found) follows the last set it
/// placed, and the loose coins past those the document had stay last.
/// </summary>
public sealed class RECoinOrder
{
    readonly List<(RECoinSetData Set, int LooseBefore)> m_Placed = new();

    /// <summary>The set's coins stood after the first <paramref name="looseBefore"/> loose coins, and after the sets placed before.</summary>
    internal void Place(RECoinSetData set, int looseBefore) => m_Placed.Add((set, looseBefore));

    /// <summary>The "CoinLocations" entries in the written order: each set's coins as one entry, each loose coin as one.</summary>
    public IEnumerable<string> Entries(List<RECoinSetData> sets, List<Vector3> loose)
    {
        var present = sets.ToHashSet();
        var order = m_Placed.Where(p => present.Contains(p.Set)).ToList();
        var placed = order.Select(p => p.Set).ToHashSet();
        // Placed sets come in the order read, each after as many loose coins as the one before or more: a set not
        // placed asks for none before it, and so follows the last one placed.
        order.AddRange(sets.Where(s => !placed.Contains(s)).Select(s => (s, 0)));
        int next = 0;
        foreach (var (set, before) in order)
        {
            for (; next < before && next < loose.Count; next++) yield return J.Vec3ToJSON(loose[next]);
            yield return set.ConstructJSONString();
        }
        for (; next < loose.Count; next++) yield return J.Vec3ToJSON(loose[next]);
    }
}
