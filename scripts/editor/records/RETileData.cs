using System.Text;
using System.Text.Json.Nodes;
using J = REUtility.JSONParsing;

/// <summary>
/// The editor's model of one tile of the tiles document: name, type, camera effect and what lies on it. Every tile
/// object showing it subscribes and is called back after each change of type or children; every change marks the
/// record dirty, which is how the editor knows what the level store has not seen yet.
/// </summary>
public class RETileData
{
    bool m_IsDirty = true;
    public string Name = "";
    enCellType m_Type = enCellType.StartTile;
    public string CameraEffect = "";
    public List<REPowerupData> Powerups = new();
    public List<REObstacleData> Obstacles = new();
    public List<RECoinData> CoinData = new();
    public List<RECoinSetData> CoinSetData = new();
    public List<RECoinCurveData> CoinCurveData = new();
    public List<RETileInstance> SubscribedTiles = new();

    /// <summary>
    /// Coins of a read document that no coin set accounts for (levels laid coin by coin), written back among the
    /// coin sets' coins where they stood (<see cref="CoinOrder"/>) so that saving never takes coins off a tile.
    /// </summary>
    public List<Vector3> LooseCoinLocations = new();

    public RECoinOrder CoinOrder = new();

    public bool IsDirty { get => m_IsDirty; set { if (value != m_IsDirty) m_IsDirty = value; } }

    public enCellType Type
    {
        get => m_Type;
        set
        {
            if (value == m_Type) return;
            m_Type = value;
            SendTileTypeChanged();
            IsDirty = true;
        }
    }

    public void SendTileTypeChanged() => Send(t => t.OnTileTypeChanged(m_Type));

    void Send(Action<RETileInstance> call)
    {
        foreach (var t in SubscribedTiles.ToArray()) call(t);
    }

    T Added<T>(List<T> list, T item, Action<RETileInstance, T> handler)
    {
        list.Add(item);
        Send(t => handler(t, item));
        IsDirty = true;
        return item;
    }

    void Removed<T>(List<T> list, T item, Action<RETileInstance, T> handler)
    {
        if (item is not null && list.Remove(item)) Send(t => handler(t, item));
        IsDirty = true;
    }

    public RECoinData CreateNewCoin() => Added(CoinData, new RECoinData(), (t, c) => t.OnCoinCreated(c));
    public RECoinData DuplicateCoin(RECoinData src) => Added(CoinData, new RECoinData(src), (t, c) => t.OnCoinCreated(c));
    public void RemoveCoin(RECoinData coin) => Removed(CoinData, coin, (t, c) => t.OnCoinRemoved(c));

    public RECoinSetData CreateNewCoinSet() => Added(CoinSetData, new RECoinSetData(), (t, c) => t.OnCoinSetCreated(c));
    public RECoinSetData DuplicateCoinSet(RECoinSetData src) => Added(CoinSetData, new RECoinSetData(src), (t, c) => t.OnCoinSetCreated(c));
    public void RemoveCoinSet(RECoinSetData coin) => Removed(CoinSetData, coin, (t, c) => t.OnCoinSetRemoved(c));

    public RECoinCurveData CreateNewCoinCurve() => Added(CoinCurveData, new RECoinCurveData(), (t, c) => t.OnCoinCurveCreated(c));
    public RECoinCurveData DuplicateCoinCurve(RECoinCurveData src) => Added(CoinCurveData, new RECoinCurveData(src), (t, c) => t.OnCoinCurveCreated(c));
    public void RemoveCoinCurve(RECoinCurveData coin) => Removed(CoinCurveData, coin, (t, c) => t.OnCoinCurveRemoved(c));

    public REObstacleData CreateNewObstacle() => Added(Obstacles, new REObstacleData(), (t, o) => t.OnObstacleCreated(o));
    public REObstacleData DuplicateObstacle(REObstacleData src) => Added(Obstacles, new REObstacleData(src), (t, o) => t.OnObstacleCreated(o));
    public void RemoveObstacle(REObstacleData obs) => Removed(Obstacles, obs, (t, o) => t.OnObstacleRemoved(o));

    public REPowerupData CreateNewPowerup() => Added(Powerups, new REPowerupData(), (t, p) => t.OnPowerupCreated(p));
    public REPowerupData DuplicatePowerup(REPowerupData src) => Added(Powerups, new REPowerupData(src), (t, p) => t.OnPowerupCreated(p));
    public void RemovePowerup(REPowerupData pow) => Removed(Powerups, pow, (t, p) => t.OnPowerupRemoved(p));

    /// <summary>Makes the destination share the source's camera effect and child lists; name and subscribers stay.</summary>
    public static void Copy(RETileData source, RETileData dest)
    {
        if (source.Type != dest.Type) dest.Type = source.Type;
        dest.CameraEffect = source.CameraEffect;
        dest.Powerups = source.Powerups;
        dest.Obstacles = source.Obstacles;
        dest.CoinData = source.CoinData;
        dest.CoinSetData = source.CoinSetData;
        dest.CoinCurveData = source.CoinCurveData;
        dest.LooseCoinLocations = source.LooseCoinLocations;
        dest.CoinOrder = source.CoinOrder;
    }

    public string ConstructJSONString()
    {
        var sb = new StringBuilder("{");
        J.AppendKeyValueJSONPair("Name", Name ?? "", sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("Type", m_Type.ToString(), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("Powerups", Powerups.Select(p => p.ConstructJSONString()), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("Obstacles", Obstacles.Select(o => o.ConstructJSONString()), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("CoinLocations", CoinOrder.Entries(CoinSetData, LooseCoinLocations), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("CoinSetData", CoinSetData.Select(c => c.ConstructEditorJSONString()), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("CoinCurveData", CoinCurveData.Select(c => c.ConstructJSONString()), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("CameraEffect", CameraEffect ?? "", sb);
        return sb.Append('}').ToString();
    }

    /// <summary>
    /// Reads one tile object as the runner reads it: whatever the runner refuses (a member of the wrong kind, a
    /// number that reads as none, a name of no member, a missing member it needs, an obstacle it would leave out)
    /// ends the reading of the tile (<see cref="LevelDocumentException"/>, naming the entry and the member). The
    /// messages call a tile without a name by its <paramref name="number"/> in the document's list. Without
    /// <paramref name="findSetCoins"/> the coin sets keep none of the coins, which all stay loose, and nothing is told.
    /// </summary>
    public static RETileData CreateFromJSONNode(JsonNode? tileNode, string? document = null, int number = 0, bool findSetCoins = true)
    {
        string where = J.EntryName("Tiles", number, J.Scalar(tileNode, "Name")) + (document is null ? "" : " in " + document);
        var t = new RETileData { Name = J.Scalar(tileNode, "Name") ?? "" };
        t.Type = J.RequiredName<enCellType>(tileNode, "Type");
        t.CameraEffect = J.Scalar(tileNode, "CameraEffect") ?? "";
        t.Powerups.AddRange(J.Objects(tileNode, "Powerups", p => new REPowerupData(p), LXTileLoader.MaxPowerupsPerTile));
        t.Obstacles.AddRange(J.Objects(tileNode, "Obstacles", o =>
        {
            var obstacle = new REObstacleData(o);
            if (findSetCoins)
                foreach (var set in obstacle.UnexplainedCoinSets) WarnUnexplained(where, "its " + obstacle.ObsType + " obstacle's coin set", set);
            return obstacle;
        }, LXTileLoader.MaxObstaclesPerTile));
        t.CoinSetData.AddRange(J.Objects(tileNode, "CoinSetData", c => new RECoinSetData(c)));
        t.CoinCurveData.AddRange(J.Objects(tileNode, "CoinCurveData", c => new RECoinCurveData(c), LXTileLoader.MaxCoinCurvesPerTile));
        if (findSetCoins)
            foreach (var set in CollectLooseCoins(tileNode, t.CoinSetData, t.LooseCoinLocations, t.CoinOrder, LXTileLoader.MaxCoinsPerTile)) WarnUnexplained(where, "its coin set", set);
        else
        {
            t.LooseCoinLocations.AddRange(J.Vectors(tileNode, "CoinLocations", LXTileLoader.MaxCoinsPerTile));
            foreach (var set in t.CoinSetData) set.KeepReadCoins(System.Array.Empty<Vector3>());
        }
        t.IsDirty = false;
        return t;
    }

    /// <summary>
    /// Splits a read "CoinLocations" into the coin sets' coins and loose ones. The coins a set laid, under
    /// whatever global coin settings held when the document was written, are the set's and it keeps them as read
    /// (a set that laid none keeps none), so they are not kept as loose coins too; where each set's coins stood
    /// among the loose ones goes into <paramref name="order"/>. Returns the sets whose written coins no settings
    /// explain; their coins stay loose, so that nothing is lost.
    /// </summary>
    internal static List<RECoinSetData> CollectLooseCoins(JsonNode? node, List<RECoinSetData> sets, List<Vector3> loose, RECoinOrder order, int max)
    {
        var coins = new REWrittenCoins(J.Vectors(node, "CoinLocations", max), sets);
        int tries = 0;
        var counts = new int[sets.Count];
        if (InWrittenOrder(coins, sets, 0, 0, counts, ref tries) is int setCoins)
        {
            for (int s = 0, at = 0; s < sets.Count; at += counts[s], s++)
            {
                sets[s].KeepReadCoins(coins.Coins.GetRange(at, counts[s]).ToArray());
                order.Place(sets[s], 0);
            }
            for (int i = setCoins; i < coins.Count; i++) loose.Add(coins.Coins[i]);
            return new List<RECoinSetData>();
        }
        var taken = new bool[coins.Count];
        var startsOn = new RECoinSetData?[coins.Count];
        var unexplained = new List<RECoinSetData>();
        for (int s = 0; s < sets.Count; s++)
        {
            // A set that laid no coins when written (its count at zero) has none to find.
            bool found = false, explained = false;
            foreach (int i in coins.On(sets[s]))
            {
                if (taken[i]) continue;
                found = true;
                // A set's run ends where a later set's begins, as the editor writes them one after the other.
                int end = i + 1;
                while (end < coins.Count && !taken[end] && coins.LastSetStartingOn(end) <= s) end++;
                int laid = sets[s].CoinsLaidAt(coins, i, end);
                if (laid <= 0) continue;
                explained = true;
                for (int j = i; j < i + laid; j++) taken[j] = true;
                sets[s].KeepReadCoins(coins.Coins.GetRange(i, laid).ToArray());
                startsOn[i] = sets[s];
                break;
            }
            if (found && !explained) unexplained.Add(sets[s]);
            else if (!found) sets[s].KeepReadCoins(System.Array.Empty<Vector3>());
        }
        for (int i = 0; i < coins.Count; i++)
        {
            if (startsOn[i] is { } set) order.Place(set, loose.Count);
            if (!taken[i]) loose.Add(coins.Coins[i]);
        }
        return unexplained;
    }

    /// <summary>Enough to read any tile the editor wrote; a hand-made list past it is read set by set instead.</summary>
    const int MaxOrderTries = 10000;

    /// <summary>
    /// Reads the coins as the editor writes them: each set's coins in the sets' order, then the loose coins.
    /// Sets from <paramref name="set"/> on are given counts (into <paramref name="counts"/>), their coins starting
    /// at <paramref name="at"/>; returns where the loose coins begin, or null when the coins are not in that order. Only a set whose first place
    /// holds no coin at all is given none (it laid none): otherwise an earlier set could swallow a later one's
    /// coins along one line, and a save would lay them once instead of twice.
    /// </summary>
    static int? InWrittenOrder(REWrittenCoins coins, List<RECoinSetData> sets, int set, int at, int[] counts, ref int tries)
    {
        if (set == sets.Count) return at;
        var candidates = sets[set].CountsLaidAt(coins, at, coins.Count);
        if (!coins.AnyOn(sets[set])) candidates = candidates.Append(0);
        foreach (int k in candidates)
        {
            if (k == 1 && !LoneCoinEndsRun(coins, sets, set, at + 1)) continue;
            if (++tries > MaxOrderTries) return null;
            if (InWrittenOrder(coins, sets, set + 1, at + k, counts, ref tries) is int end)
            {
                counts[set] = k;
                return end;
            }
        }
        return null;
    }

    /// <summary>A lone coin is a set's only where the next set or the list's end follows it, as in a set-by-set reading.</summary>
    static bool LoneCoinEndsRun(REWrittenCoins coins, List<RECoinSetData> sets, int set, int next)
        => sets[set].CoinPositions.Length == 1 || next == coins.Count || (set + 1 < sets.Count && coins.StandsOn(next, sets[set + 1]));

    static void WarnUnexplained(string tile, string what, RECoinSetData set)
        => Log.Warning("Editor: " + tile + ": the coins written for " + what + " at " + J.Vec3ToJSON(set.Position).Trim('"') +
                       " follow no coin count, length or arc height; they are kept as loose coins beside the set's own.");
}
