using System.Text;
using System.Text.Json.Nodes;
using J = REUtility.JSONParsing;

/// <summary>
/// A short run of coins along a straight line or an arc, on a tile or an obstacle: its start, curvature, end
/// offsets and an offset to the global number of coins, with the coin positions always recomputed from them.
/// The runner reads only the flat coin positions written beside the set.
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
    public List<RECoinSetInstance> SubscribedEditorCoinSets = new();

    public RECoinSetData() => Init(new Vector3(0f, 0.5f, 0f), false, 0f, 0f, 0f, 0);

    public RECoinSetData(RECoinSetData toCopy)
        => Init(toCopy.m_Position, toCopy.m_Curved, toCopy.m_LaneXOffset, toCopy.m_LaneYOffset, toCopy.m_LaneZOffset, toCopy.m_CoinNumOffset);

    /// <summary>Reads the editor form; a malformed position throws <see cref="FormatException"/>.</summary>
    public RECoinSetData(JsonNode? node)
        => Init(J.SafeParse(node, "Position", Vector3.zero), J.SafeParse(node, "Curved", false), J.SafeParse(node, "XOffset", 0f),
            J.SafeParse(node, "YOffset", 0f), J.SafeParse(node, "ZOffset", 0f), J.SafeParse(node, "CoinNumOffset", 0));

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

    public Vector3[] CoinPositions => m_CoinPositions ??= Compute();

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

    void UpdateCoinPositions() => m_CoinPositions = Compute();

    Vector3[] Compute()
    {
        // A global count at or below zero shows no coins rather than a negative array.
        int n = Math.Clamp(m_CoinNumOffset + RESettings.CoinNumberPerSpawn, 0, MaxCoins);
        var result = new Vector3[n];
        var p = m_Position;
        var e = p + new Vector3(m_LaneXOffset, m_LaneYOffset, RESettings.CoinLength + m_LaneZOffset);
        // A lone coin stands at the start.
        float step = n > 1 ? 1f / (n - 1) : 0f;
        var control = m_Curved
            ? new[]
            {
                p, Vector3.Lerp(p, e, 0.33f) + new Vector3(0f, RESettings.CoinHeightCurve, 0f),
                Vector3.Lerp(p, e, 0.66f) + new Vector3(0f, RESettings.CoinHeightCurve + m_LaneYOffset, 0f), e,
            }
            : null;
        for (int i = 0; i < n; i++)
        {
            float t = Math.Clamp(i * step, 0f, 1f);
            result[i] = control is null ? p + (e - p) * t : LXUtility.Bezier(control, t);
        }
        return result;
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
