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
    /// Reads a spawn of the tiles document. A missing flag, place or chance means what it means to the runner
    /// (true, the origin, 100 percent), so a saved spawn spawns as before; a malformed place stops the read there.
    /// The flag is read as strictly as the runner reads it: a text other than "True" or "False" is a read error.
    /// </summary>
    public REPowerupData(JsonNode? powNode)
    {
        m_UseGlobalChance = J.Truth(powNode, "UseGlobalChance", true);
        try
        {
            var location = J.Scalar(powNode, "location");
            m_Position = string.IsNullOrEmpty(location) ? Vector3.zero : J.JSONToVec3(location);
            m_SpawnChance = J.SafeParse(powNode, "chance", 100f);
            var typeText = J.Scalar(powNode, "type");
            if (!J.TryParseName<PowerUpType>(typeText, out var type))
                throw new FormatException("no pick-up kind \"" + typeText + "\"");
            m_Type = type;
        }
        catch (FormatException ex) { Log.Warning("Editor: a power-up spawn could not be read whole (" + ex.Message + "); it stands as " + m_Type + " at " + J.Vec3ToJSON(m_Position)); }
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
