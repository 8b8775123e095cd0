using J = REUtility.JSONParsing;

/// <summary>One coin placed freely on a tile; editor only, the tiles document carries none.</summary>
public class RECoinData
{
    Vector3 m_Position = new(0f, 0.5f, 0f);
    public List<RECoinInstance> SubscribedEditorCoins = new();

    public RECoinData() { }
    public RECoinData(RECoinData toCopy) { m_Position = toCopy.m_Position; }

    public Vector3 Position
    {
        get => m_Position;
        set { if (REUtility.SameVector(value, m_Position)) return; m_Position = value; OnPositionChanged(); }
    }

    public void OnPositionChanged()
    {
        foreach (var c in SubscribedEditorCoins.ToArray()) c.OnCoinDataPositionChanged(m_Position);
    }

    public string ConstructJSONString() => J.Vec3ToJSON(m_Position);
}
