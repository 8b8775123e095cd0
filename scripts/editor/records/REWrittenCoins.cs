using J = REUtility.JSONParsing;

/// <summary>
/// A read "CoinLocations" with each coin's place as the editor writes it, indexed by that text, so that finding
/// where a coin set's coins may start takes a look-up rather than a pass over every coin: a tile of hundreds of
/// coins and coin sets reads in time close to its size.
/// </summary>
internal sealed class REWrittenCoins
{
    public readonly List<Vector3> Coins;
    readonly string[] m_Text;
    readonly Dictionary<string, List<int>> m_At = new();
    readonly int[] m_LastSetStartingOn;

    public REWrittenCoins(List<Vector3> coins, List<RECoinSetData> sets)
    {
        Coins = coins;
        m_Text = new string[coins.Count];
        for (int i = 0; i < coins.Count; i++)
        {
            m_Text[i] = J.Vec3ToJSON(coins[i]);
            if (!m_At.TryGetValue(m_Text[i], out var at)) m_At[m_Text[i]] = at = new List<int>();
            at.Add(i);
        }
        var lastSet = new Dictionary<string, int>();
        for (int s = 0; s < sets.Count; s++) lastSet[sets[s].StartText] = s;
        m_LastSetStartingOn = new int[coins.Count];
        for (int i = 0; i < coins.Count; i++) m_LastSetStartingOn[i] = lastSet.GetValueOrDefault(m_Text[i], -1);
    }

    public int Count => Coins.Count;

    // Sets of one shape lay the same counts from the same coin: a tile of many sets left on one place (as new
    // sets are made) has each run of coins tried once, not once a set and once every way the sets are tried.
    readonly Dictionary<((Vector3, bool, float, float, float) Shape, int Start, int End), List<int>> m_LineCounts = new();

    /// <summary>The counts of two or more coins from <paramref name="start"/> that a line of the set's shape lays, the longest first.</summary>
    public List<int> LineCounts(RECoinSetData set, int start, int end)
    {
        var key = (set.Shape, start, end);
        if (!m_LineCounts.TryGetValue(key, out var counts)) m_LineCounts[key] = counts = set.LineCountsAt(Coins, start, end);
        return counts;
    }

    /// <summary>Whether coin <paramref name="i"/> stands on the set's first place.</summary>
    public bool StandsOn(int i, RECoinSetData set) => m_Text[i] == set.StartText;

    /// <summary>Whether any coin stands on the set's first place.</summary>
    public bool AnyOn(RECoinSetData set) => m_At.ContainsKey(set.StartText);

    /// <summary>The coins on the set's first place, first to last.</summary>
    public IReadOnlyList<int> On(RECoinSetData set) => m_At.TryGetValue(set.StartText, out var at) ? at : System.Array.Empty<int>();

    /// <summary>The last of the sets (by their number among them) whose first place coin <paramref name="i"/> stands on; -1 for none.</summary>
    public int LastSetStartingOn(int i) => m_LastSetStartingOn[i];
}
