using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using J = REUtility.JSONParsing;

/// <summary>
/// An arc of coins over a jump. The runner lays the coins itself from the jump type, position, coin limits and
/// centring; the editor previews the arc for one run speed.
/// </summary>
public class RECoinCurveData
{
    /// <summary>A preview never lays more coins than this, however fast the chosen speed.</summary>
    public const int MaxPreviewCoins = 512;

    Vector3 m_Position;
    float m_CurrentSpeed;
    int m_MinCoins;
    int m_MaxCoins;
    bool m_FromCenter;
    CoinCurveGenerator.JumpType m_JumpType;
    Vector3[]? m_CoinPositions;
    public List<RECoinCurveInstance> SubscribedEditorCoinSets = new();

    public RECoinCurveData() => Init(new Vector3(0f, 0.5f, 0f), GameConstants.MinSpeed, 6, 12, CoinCurveGenerator.JumpType.STANDARD, false);

    public RECoinCurveData(RECoinCurveData toCopy)
        => Init(toCopy.m_Position, toCopy.m_CurrentSpeed, toCopy.m_MinCoins, toCopy.m_MaxCoins, toCopy.m_JumpType, toCopy.m_FromCenter);

    /// <summary>
    /// Reads a curve of the tiles document as the runner reads it. Missing coin limits take the runner's own
    /// defaults (6 and 12), so saving a read curve lays the same coins in a run; what the runner refuses (a limit
    /// that is no whole number, a jump type it does not know, a place that is not three numbers) is a read error
    /// (<see cref="LevelDocumentException"/>), never a standard jump or a rounded count.
    /// </summary>
    public RECoinCurveData(JsonNode? node)
    {
        var pos = J.VectorOrZero(node, "Position");
        int min = J.WholeNumber(node, "MinCoins", 6), max = J.WholeNumber(node, "MaxCoins", 12);
        bool fromCenter = J.Truth(node, "FromCenter", false);
        var jump = J.RequiredName<CoinCurveGenerator.JumpType>(node, "JumpType");
        Init(pos, J.SafeParse(node, "CurrentSpeed", 0f), min, max, jump, fromCenter);
    }

    public void Init(Vector3 pos, float currentSpeed, int minCoins, int maxCoins, CoinCurveGenerator.JumpType jumpType, bool fromCenter)
    {
        m_Position = pos;
        m_CurrentSpeed = currentSpeed;
        m_MinCoins = minCoins;
        m_MaxCoins = maxCoins;
        m_JumpType = jumpType;
        m_FromCenter = fromCenter;
        UpdateCoinPositions();
        RESettings.OnCoinSettingsChanged += OnGlobalCoinSettingsChanged;
    }

    public CoinCurveGenerator.JumpType JumpType
    {
        get => m_JumpType;
        set { if (value == m_JumpType) return; m_JumpType = value; Changed(); Send(s => s.OnJumpTypeChanged()); }
    }

    public Vector3 Position
    {
        get => m_Position;
        set { if (REUtility.SameVector(value, m_Position)) return; m_Position = value; Changed(); OnPositionChanged(); }
    }

    public float CurrentSpeed
    {
        get => m_CurrentSpeed;
        set { if (value == m_CurrentSpeed) return; m_CurrentSpeed = value; Changed(); OnPositionChanged(); }
    }

    public int MinCoins
    {
        get => m_MinCoins;
        set { if (value == m_MinCoins) return; m_MinCoins = value; Changed(); OnPositionChanged(); }
    }

    public int MaxCoins
    {
        get => m_MaxCoins;
        set { if (value == m_MaxCoins) return; m_MaxCoins = value; Changed(); OnPositionChanged(); }
    }

    public bool FromCenter
    {
        get => m_FromCenter;
        set { if (value == m_FromCenter) return; m_FromCenter = value; Changed(); Send(s => s.OnFromCenterChanged()); }
    }

    public Vector3[] CoinPositions => m_CoinPositions ??= Compute();

    void Send(Action<RECoinCurveInstance> call)
    {
        foreach (var s in SubscribedEditorCoinSets.ToArray()) call(s);
    }

    public void OnPositionChanged() => Send(s => s.OnCoinSetDataPositionChanged());

    /// <summary>Recompute, then rebuild the models of every curve object in the scene so their count follows.</summary>
    void Changed()
    {
        UpdateCoinPositions();
        foreach (var s in SubscribedEditorCoinSets.ToArray())
        {
            if (s.CoinMeshes is null) continue;
            s._RemoveFromScene();
            s._AddToScene(null, m_Position);
        }
    }

    public void OnGlobalCoinSettingsChanged()
    {
        Changed();
        OnPositionChanged();
    }

    void UpdateCoinPositions() => m_CoinPositions = Compute();

    /// <summary>The number of coins the preview shows at its speed; never below zero.</summary>
    public int PreviewCount()
    {
        float min = GameConstants.MinSpeed, max = GameConstants.MaxSpeed;
        float scale = max > min ? 1f / (max - min) : 0f;
        float t = ((m_CurrentSpeed - min) * scale + 0.1f) * (m_MaxCoins - m_MinCoins);
        if (!float.IsFinite(t)) t = 0f;
        double n = m_MinCoins + Math.Truncate((double)t);
        return (int)Math.Clamp(n, 0, MaxPreviewCoins);
    }

    public (float Length, float Height) ArcSize()
    {
        float len = m_CurrentSpeed * 25f;
        return m_JumpType switch
        {
            CoinCurveGenerator.JumpType.SPRING => (len * GameConstants.CoinCurveLengthSpring, GameConstants.CoinCurveHeightSpring),
            CoinCurveGenerator.JumpType.RAMP => (len * GameConstants.CoinCurveLengthRamp, GameConstants.CoinCurveHeightRamp),
            _ => (len * GameConstants.CoinCurveLengthJump, GameConstants.CoinCurveHeightJump),
        };
    }

    Vector3[] Compute()
    {
        var (len, h) = ArcSize();
        var s = m_FromCenter ? m_Position - new Vector3(0f, 0f, len * 0.5f) : m_Position;
        var p3 = s + new Vector3(0f, 0f, len);
        var control = new[] { s, Vector3.Lerp(s, p3, 0.33f) + new Vector3(0f, h, 0f), Vector3.Lerp(s, p3, 0.66f) + new Vector3(0f, h, 0f), p3 };
        int n = PreviewCount();
        // A lone coin stands at the start of the arc.
        float step = n > 1 ? 1f / (n - 1) : 0f;
        var result = new Vector3[n];
        for (int i = 0; i < n; i++) result[i] = LXUtility.Bezier(control, i * step);
        return result;
    }

    public string ConstructJSONString()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{");
        J.AppendKeyValueJSONPair("Position", m_Position, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("CurrentSpeed", J.FloatText(m_CurrentSpeed), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("MinCoins", m_MinCoins.ToString(inv), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("MaxCoins", m_MaxCoins.ToString(inv), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("JumpType", m_JumpType.ToString(), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("FromCenter", m_FromCenter, sb);
        return sb.Append('}').ToString();
    }

    public static string quote(string s) => "\"" + s + "\"";
}
