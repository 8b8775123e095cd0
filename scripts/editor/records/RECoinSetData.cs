using System.Text;
using System.Text.Json.Nodes;
using J = REUtility.JSONParsing;

/// <summary>
/// A short run of coins along a straight line or an arc, on a tile or an obstacle: its start, curvature, end
/// offsets and an offset to the global number of coins, with the coin positions recomputed from them. The runner
/// reads only the flat coin positions written beside the set: a set read from a document keeps the coins written
/// for it, however many and wherever the global coin settings of the day laid them, until the set or the global
/// settings are changed, so that a save never re-lays a level's coins behind the designer's back.
/// </summary>
public class RECoinSetData
{
    /// <summary>A set never lays more coins than this, whatever the global count says.</summary>
    public const int MaxCoins = 512;

    Vector3 m_Position;
    bool m_Curved;
    float m_LaneXOffset;
    float m_LaneYOffset;
    float m_LaneZOffset;
    int m_CoinNumOffset;
    Vector3[]? m_CoinPositions;
    Vector3[]? m_ReadCoins;
    public List<RECoinSetInstance> SubscribedEditorCoinSets = new();

    public RECoinSetData() => Init(new Vector3(0f, 0.5f, 0f), false, 0f, 0f, 0f, 0);

    public RECoinSetData(RECoinSetData toCopy)
        => Init(toCopy.m_Position, toCopy.m_Curved, toCopy.m_LaneXOffset, toCopy.m_LaneYOffset, toCopy.m_LaneZOffset, toCopy.m_CoinNumOffset);

    /// <summary>
    /// Reads the editor form; a place or offset that is malformed, or that the form's two decimals would round, is
    /// a <see cref="LevelDocumentException"/> naming the member.
    /// </summary>
    public RECoinSetData(JsonNode? node)
        => Init(J.VectorOrZero(node, "Position"), J.SafeParse(node, "Curved", false), J.TwoDecimalNumber(node, "XOffset"),
            J.TwoDecimalNumber(node, "YOffset"), J.TwoDecimalNumber(node, "ZOffset"), J.SafeParse(node, "CoinNumOffset", 0));

    public void Init(Vector3 pos, bool isCurved, float laneOffset, float yOffset, float zOffset, int coinNumOffset)
    {
        m_Position = pos;
        m_Curved = isCurved;
        m_LaneXOffset = laneOffset;
        m_LaneYOffset = yOffset;
        m_LaneZOffset = zOffset;
        m_CoinNumOffset = coinNumOffset;
        UpdateCoinPositions();
        RESettings.OnCoinSettingsChanged += OnGlobalCoinSettingsChanged;
    }

    public Vector3 Position
    {
        get => m_Position;
        set { if (REUtility.SameVector(value, m_Position)) return; m_Position = value; UpdateCoinPositions(); OnPositionChanged(); }
    }

    public bool Curved
    {
        get => m_Curved;
        set { if (value == m_Curved) return; m_Curved = value; UpdateCoinPositions(); Send(s => s.OnCoinSetDataCurveChanged()); }
    }

    public float XOffset
    {
        get => m_LaneXOffset;
        set { if (value == m_LaneXOffset) return; m_LaneXOffset = value; UpdateCoinPositions(); Send(s => s.OnCoinSetDataLaneOffsetChanged()); }
    }

    public float YOffset
    {
        get => m_LaneYOffset;
        set { if (value == m_LaneYOffset) return; m_LaneYOffset = value; UpdateCoinPositions(); Send(s => s.OnCoinSetDataYOffsetChanged()); }
    }

    public float ZOffset
    {
        get => m_LaneZOffset;
        set { if (value == m_LaneZOffset) return; m_LaneZOffset = value; UpdateCoinPositions(); Send(s => s.OnCoinSetDataZOffsetChanged()); }
    }

    /// <summary>An offset that would leave no coins at all resets to 0.</summary>
    public int CoinNumOffset
    {
        get => m_CoinNumOffset;
        set
        {
            if (value + RESettings.CoinNumberPerSpawn <= 0) value = 0;
            if (value == m_CoinNumOffset) return;
            m_CoinNumOffset = value;
            OnGlobalCoinSettingsChanged();
        }
    }

    /// <summary>The coins the set lays: those read for it while it is unchanged, else the ones its values and the global settings lay.</summary>
    public Vector3[] CoinPositions => m_ReadCoins ?? Laid;

    Vector3[] Laid => m_CoinPositions ??= Compute();

    /// <summary>Keeps the coins a read document holds for the set as its own (see the class).</summary>
    internal void KeepReadCoins(Vector3[] coins) => m_ReadCoins = coins;

    void Send(Action<RECoinSetInstance> call)
    {
        foreach (var s in SubscribedEditorCoinSets.ToArray()) call(s);
    }

    public void OnPositionChanged() => Send(s => s.OnCoinSetDataPositionChanged());

    public void OnCoinNumOffsetChanged() => Send(s => s.OnCoinSetDataCoinNumOffsetChanged());

    /// <summary>The count may have changed: rebuild the coin models of every set in the scene.</summary>
    public void OnGlobalCoinSettingsChanged()
    {
        UpdateCoinPositions();
        foreach (var s in SubscribedEditorCoinSets.ToArray())
        {
            if (s.CoinMeshes is null) continue;
            s._RemoveFromScene();
            s._AddToScene(null, m_Position);
        }
        OnPositionChanged();
    }

    void UpdateCoinPositions()
    {
        m_ReadCoins = null;
        m_StartText = null;
        m_CoinPositions = Compute();
    }

    // A global count at or below zero shows no coins rather than a negative array.
    Vector3[] Compute() => Lay(Math.Clamp(m_CoinNumOffset + RESettings.CoinNumberPerSpawn, 0, MaxCoins), RESettings.CoinLength, RESettings.CoinHeightCurve);

    /// <summary>The set's coins for a coin count, a line length and an arc height.</summary>
    Vector3[] Lay(int n, float length, float height)
    {
        var result = new Vector3[n];
        var p = m_Position;
        var e = p + new Vector3(m_LaneXOffset, m_LaneYOffset, length + m_LaneZOffset);
        // A lone coin stands at the start.
        float step = n > 1 ? 1f / (n - 1) : 0f;
        var control = m_Curved
            ? new[]
            {
                p, Vector3.Lerp(p, e, 0.33f) + new Vector3(0f, height, 0f),
                Vector3.Lerp(p, e, 0.66f) + new Vector3(0f, height + m_LaneYOffset, 0f), e,
            }
            : null;
        for (int i = 0; i < n; i++)
        {
            float t = Math.Clamp(i * step, 0f, 1f);
            result[i] = control is null ? p + (e - p) * t : LXUtility.Bezier(control, t);
        }
        return result;
    }

    /// <summary>A written coin stands where a laid one does: both are read back from two decimals.</summary>
    const float WrittenCoinTolerance = 0.02f;

    static bool Near(Vector3 a, Vector3 b)
        => MathF.Abs(a.x - b.x) <= WrittenCoinTolerance && MathF.Abs(a.y - b.y) <= WrittenCoinTolerance && MathF.Abs(a.z - b.z) <= WrittenCoinTolerance;

    static bool Matches(List<Vector3> coins, int start, Vector3[] laid)
    {
        for (int i = 0; i < laid.Length; i++)
            if (!Near(coins[start + i], laid[i])) return false;
        return true;
    }

    /// <summary>
    /// Whether <paramref name="k"/> coins along a line of this length surely stand off the written ones at the
    /// second, a middle or the last coin: the line's shape reckoned in a few sums, with room to spare for rounding,
    /// so that only a count it cannot rule out has an arc fitted and every coin laid. Across and along the track a
    /// coin's place does not move with the arc height.
    /// </summary>
    bool SurelyOff(List<Vector3> coins, int start, int k, float length, float highest)
    {
        var p = m_Position;
        float ex = p.x + m_LaneXOffset, ey = p.y + m_LaneYOffset, ez = p.z + (length + m_LaneZOffset);
        double dx = (double)ex - p.x, dz = (double)ez - p.z;
        double room = WrittenCoinTolerance + 1e-4 * (1.0 + Math.Abs(p.x) + Math.Abs(dx) + Math.Abs(p.z) + Math.Abs(dz));
        var last = coins[start + k - 1];
        if (Math.Abs(last.x - ex) > room) return true;
        // The last coin ends the line or arc whatever its height, give or take the rounding of the arc's points,
        // whose height the fit keeps within twice the coins' own.
        double arc = 2.0 * (highest + Math.Abs(p.y) + 2.0 * Math.Abs(m_LaneYOffset)) + Math.Abs(RESettings.CoinHeightCurve);
        if (Math.Abs(last.y - ey) > room + 1e-4 * (Math.Abs(p.y) + Math.Abs(m_LaneYOffset) + arc)) return true;
        if (k == 2) return false;
        // Evenly spaced coins stand within the tolerance of an arc's second coin whatever its length: the arc falls
        // behind an even spacing most a little past its middle (its inner points stand at 0.33 and 0.66 of the line,
        // not at thirds), by up to 0.4 % of its length, so that coin rules out their longer counts.
        int middle = Math.Clamp((int)Math.Round(0.58 * (k - 1)), 1, k - 2);
        return OffAt(coins[start + 1], 1, k, dx, dz, room) || (middle > 1 && OffAt(coins[start + middle], middle, k, dx, dz, room));
    }

    /// <summary>Whether the written coin stands off coin <paramref name="i"/> of <paramref name="k"/> across or along the track.</summary>
    bool OffAt(Vector3 coin, int i, int k, double dx, double dz, double room)
    {
        double t = Math.Clamp(i * (1f / (k - 1)), 0f, 1f), u = 1.0 - t;
        // The arc's inner points stand a third and two thirds along the line, as laid.
        double along = m_Curved ? 3.0 * t * u * u * 0.33f + 3.0 * t * t * u * 0.66f + t * t * t : t;
        return Math.Abs(coin.x - (m_Position.x + dx * along)) > room || Math.Abs(coin.z - (m_Position.z + dz * along)) > room;
    }

    string? m_StartText;

    /// <summary>The set's first place as the editor writes it, the only one every coin count and length share.</summary>
    internal string StartText => m_StartText ??= J.Vec3ToJSON(m_Position);

    /// <summary>
    /// How many of the written coins from <paramref name="start"/> (up to <paramref name="end"/>) this set laid
    /// when the document was written, under whatever global coin count, length and arc height were set then:
    /// the present settings' coins when they fit, else the longest run along the set's line or arc. -1 when no
    /// settings explain them. A lone coin counts only where the run ends with it, so that loose coins laid after
    /// a set are never taken for it.
    /// </summary>
    internal int CoinsLaidAt(REWrittenCoins coins, int start, int end)
    {
        int now = Laid.Length;
        foreach (int k in CountsLaidAt(coins, start, end))
            if (k > 1 || k == now || end - start == 1) return k;
        return -1;
    }

    /// <summary>
    /// Every count of the written coins from <paramref name="start"/> (up to <paramref name="end"/>) that this set
    /// could have laid under some global coin count, length and arc height, the likeliest first: the present
    /// settings' count, then the longest runs along the set's line or arc, then a lone coin on its first place.
    /// </summary>
    internal IEnumerable<int> CountsLaidAt(REWrittenCoins written, int start, int end)
    {
        if (start >= end) yield break;
        var coins = written.Coins;
        var now = Laid;
        bool nowFits = now.Length > 0 && start + now.Length <= end && Matches(coins, start, now);
        if (nowFits) yield return now.Length;
        foreach (int k in written.LineCounts(this, start, end))
            if (!(nowFits && k == now.Length)) yield return k;
        if (!(nowFits && now.Length == 1) && written.StandsOn(start, this)) yield return 1;
    }

    /// <summary>The line's shape: what, beside the written coins, decides which counts of them it lays.</summary>
    internal (Vector3 Position, bool Curved, float X, float Y, float Z) Shape => (m_Position, m_Curved, m_LaneXOffset, m_LaneYOffset, m_LaneZOffset);

    /// <summary>
    /// The counts of two or more of the written coins from <paramref name="start"/> (up to <paramref name="end"/>)
    /// that a line or arc of this shape lays under some length and arc height, the longest first.
    /// </summary>
    internal List<int> LineCountsAt(List<Vector3> coins, int start, int end)
    {
        var counts = new List<int>();
        // Every line starts on the set's place: a run starting elsewhere has no count to look for.
        if (!Near(coins[start], m_Position)) return counts;
        int most = Math.Min(end - start, MaxCoins);
        float highest = 0f;
        for (int i = start; i < start + most; i++) highest = MathF.Max(highest, MathF.Abs(coins[i].y));
        for (int k = most; k >= 2; k--)
        {
            float length = coins[start + k - 1].z - m_Position.z - m_LaneZOffset;
            if (SurelyOff(coins, start, k, length, highest)) continue;
            float height = m_Curved && k > 2 ? ArcHeight(coins, start, k, length) : RESettings.CoinHeightCurve;
            if (Matches(coins, start, Lay(k, length, height))) counts.Add(k);
        }
        return counts;
    }

    /// <summary>
    /// The arc height that best lays these coins: a coin's height grows with the arc height by 3t(1 - t), so a
    /// least-squares fit over the inner coins reads it back despite each coin's rounding.
    /// </summary>
    float ArcHeight(List<Vector3> coins, int start, int k, float length)
    {
        var flat = Lay(k, length, 0f);
        float num = 0f, den = 0f;
        for (int i = 1; i < k - 1; i++)
        {
            float t = i / (float)(k - 1), w = 3f * t * (1f - t);
            num += w * (coins[start + i].y - flat[i].y);
            den += w * w;
        }
        return den > 0f ? num / den : 0f;
    }

    /// <summary>The editor form: every value a JSON string.</summary>
    public string ConstructEditorJSONString()
    {
        var sb = new StringBuilder("{");
        J.AppendKeyValueJSONPair("Position", m_Position, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("Curved", m_Curved, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("XOffset", J.TwoDecimals(m_LaneXOffset), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("YOffset", J.TwoDecimals(m_LaneYOffset), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("ZOffset", J.TwoDecimals(m_LaneZOffset), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("CoinNumOffset", m_CoinNumOffset.ToString(System.Globalization.CultureInfo.InvariantCulture), sb);
        return sb.Append('}').ToString();
    }

    /// <summary>The run form: every coin's vector text joined by commas; empty for a set without coins.</summary>
    public string ConstructJSONString() => string.Join(",", CoinPositions.Select(J.Vec3ToJSON));

    public static string quote(string s) => "\"" + s + "\"";
}
