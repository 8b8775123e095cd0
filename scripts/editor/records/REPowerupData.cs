using System.Text;
using System.Text.Json.Nodes;
using J = REUtility.JSONParsing;

/// <summary>A place on a tile where the runner may put a pick-up, with its kind and spawn chance.</summary>
public class REPowerupData
{
    bool m_UseGlobalChance;
    PowerUpType m_Type = PowerUpType.Invincibility;
    float m_SpawnChance;
    Vector3 m_Position = Vector3.zero;
    public List<REPowerupInstance> SubscribedPowerups = new();

    public REPowerupData() { }

    /// <summary>Kind, chance and place; the use-global flag is not copied.</summary>
    public REPowerupData(REPowerupData toCopy)
    {
        m_Type = toCopy.m_Type;
        m_SpawnChance = toCopy.m_SpawnChance;
        m_Position = toCopy.m_Position;
    }

    /// <summary>
    /// Reads a spawn of the tiles document as the runner reads it: the kind, by member name or number, is required;
    /// a missing flag, place or chance means what it means to the runner (true, the origin, 100 percent), so a
    /// saved spawn spawns as before. What the runner refuses is a read error (<see cref="LevelDocumentException"/>).
    /// </summary>
    public REPowerupData(JsonNode? powNode)
    {
        m_Type = J.RequiredName<PowerUpType>(powNode, "type");
        m_SpawnChance = J.GameFloat(powNode, "chance", 100f);
        m_UseGlobalChance = J.Truth(powNode, "UseGlobalChance", true);
        m_Position = J.VectorOrZero(powNode, "location");
    }

    public bool UseGlobalChance
    {
        get => m_UseGlobalChance;
        set { if (value == m_UseGlobalChance) return; m_UseGlobalChance = value; Send(p => p.OnUseGlobalSpawnChanged(m_UseGlobalChance)); }
    }

    public PowerUpType PowType
    {
        get => m_Type;
        set { if (value == m_Type) return; m_Type = value; OnTypeChanged(); }
    }

    public float SpawnChance
    {
        get => m_SpawnChance;
        set { if (value == m_SpawnChance) return; m_SpawnChance = value; Send(p => p.OnSpawnChanceChanged(m_SpawnChance)); }
    }

    public Vector3 Position
    {
        get => m_Position;
        set { if (REUtility.SameVector(value, m_Position)) return; m_Position = value; Send(p => p.OnPositionChanged(m_Position)); }
    }

    public void OnTypeChanged() => Send(p => p.OnTypeChanged(m_Type));

    void Send(Action<REPowerupInstance> call)
    {
        foreach (var p in SubscribedPowerups.ToArray()) call(p);
    }

    public string ConstructJSONString()
    {
        var sb = new StringBuilder("{");
        J.AppendKeyValueJSONPair("type", m_Type.ToString(), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("chance", J.FloatText(m_SpawnChance), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("location", m_Position, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("UseGlobalChance", m_UseGlobalChance, sb);
        return sb.Append('}').ToString();
    }
}
