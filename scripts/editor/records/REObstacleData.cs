using System.Text;
using System.Text.Json.Nodes;
using Anim = BHObstacleDefinition.AnimationType;
using Hit = BHObstacleDefinition.HitSound;
using Idle = BHObstacleDefinition.IdleSound;
using J = REUtility.JSONParsing;

/// <summary>
/// One obstacle on a tile: its kind, sounds and hit animation, two position and two rotation nodes with the speeds
/// and distances of the movement between them, and its own coin sets. Observed by the obstacle objects that show
/// it; those mark the tile changed.
/// </summary>
public class REObstacleData
{
    public List<REObstacleInstance> SubscribedObstacles = new();
    public List<RECoinSetData> CoinSetData = new();
    BHObstacleType m_Type = BHObstacleType.BARRICADE;
    Hit m_HitSound = Hit.DEFAULT;
    Idle m_IdleSound = Idle.DEFAULT;
    float m_Scale = 1f;
    float m_Speed = 1f;
    float m_RotationSpeed = 1f;
    float m_ActivationDistance;
    float m_RotationActivationDistance;
    Vector3 m_StartPosition, m_EndPosition, m_StartRotation, m_EndRotation;
    Anim m_AnimationOverride = Anim.HIT_LARGE;

    // What a read document holds beyond what the editor edits, written back unchanged so that saving a level
    // the editor read never changes how it runs: the wrap mode, nodes past the second, and coins that belong to
    // no coin set.
    string m_WrapMode = "";
    readonly List<Vector3> m_MoreLocationNodes = new();
    readonly List<Vector3> m_MoreRotationNodes = new();
    readonly List<Vector3> m_LooseCoins = new();
    readonly RECoinOrder m_CoinOrder = new();
    // How many position and rotation nodes are written: as many as were read (the runner moves an obstacle of one
    // node, and turns one of none, differently from one of two equal nodes), and at least two once one is edited.
    int m_LocationNodes = 2;
    int m_RotationNodes = 2;

    /// <summary>Coin sets of the read document whose written coins no global coin settings explain (the tile reader tells them).</summary>
    public IReadOnlyList<RECoinSetData> UnexplainedCoinSets { get; } = new List<RECoinSetData>();

    public REObstacleData() { }

    /// <summary>A duplicate: kind, speed, distances, nodes, animation and sounds; scale, rotation speed and coin sets start afresh.</summary>
    public REObstacleData(REObstacleData src)
    {
        m_Type = src.m_Type;
        m_Speed = src.m_Speed;
        m_ActivationDistance = src.m_ActivationDistance;
        m_RotationActivationDistance = src.m_RotationActivationDistance;
        m_StartPosition = src.m_StartPosition;
        m_EndPosition = src.m_EndPosition;
        m_StartRotation = src.m_StartRotation;
        m_EndRotation = src.m_EndRotation;
        m_AnimationOverride = src.m_AnimationOverride;
        m_HitSound = src.m_HitSound;
        m_IdleSound = src.m_IdleSound;
        m_LocationNodes = Math.Min(src.m_LocationNodes, 2);
        m_RotationNodes = Math.Min(src.m_RotationNodes, 2);
    }

    /// <summary>
    /// Reads an obstacle of the tiles document as the runner reads it: kind, sounds and animation by member name or
    /// number, the speed and both activation distances required, a turning speed that is no number read as 0. What
    /// the runner refuses, or an obstacle without a position node, which it leaves out, is a read error
    /// (<see cref="LevelDocumentException"/>) naming the member.
    /// </summary>
    public REObstacleData(JsonNode? node)
    {
        m_Type = J.RequiredName<BHObstacleType>(node, "type");
        m_AnimationOverride = J.OptionalName(node, "animation", Anim.DEFAULT);
        m_HitSound = J.OptionalName(node, "hitSound", Hit.DEFAULT);
        m_IdleSound = J.OptionalName(node, "idleSound", Idle.DEFAULT);

        var locations = J.Vectors(node, "locationNodes", LXTileLoader.MaxNodesPerObstacle);
        if (locations.Count == 0)
            throw new LevelDocumentException("\"locationNodes\" holds no node, and the game leaves an obstacle with nowhere to stand out");
        ReadNodes(locations, out m_StartPosition, out m_EndPosition, m_MoreLocationNodes, out m_LocationNodes);
        ReadNodes(J.Vectors(node, "rotationNodes", LXTileLoader.MaxNodesPerObstacle), out m_StartRotation, out m_EndRotation, m_MoreRotationNodes, out m_RotationNodes);
        m_ActivationDistance = J.RequiredFloat(node, "activationDistance");
        m_RotationActivationDistance = J.RequiredFloat(node, "rotationActivationDistance");
        // Kept as written; the runner reads the empty text the editor writes as Once.
        m_WrapMode = J.GameText(node, "wrapMode") ?? "";
        try { LXTileLoader.GetWrapModeFromName(m_WrapMode); }
        catch (LevelDocumentException ex) { throw new LevelDocumentException("\"wrapMode\": " + ex.Message); }
        m_Speed = J.RequiredFloat(node, "speed");
        m_RotationSpeed = J.RotationSpeed(node, "rotationSpeed");
        // The runner lays an obstacle at its model's own size; the scale is the document's, kept so a save keeps it.
        m_Scale = J.SafeParse(node, "scale", 1f);

        CoinSetData.AddRange(J.Objects(node, "CoinSetData", set => new RECoinSetData(set)));
        UnexplainedCoinSets = RETileData.CollectLooseCoins(node, CoinSetData, m_LooseCoins, m_CoinOrder, LXTileLoader.MaxCoinsPerObstacle);
    }

    /// <summary>The first two nodes and those past them; a missing second node stands on the first, and the count read is kept.</summary>
    static void ReadNodes(List<Vector3> all, out Vector3 first, out Vector3 second, List<Vector3> more, out int count)
    {
        first = all.Count > 0 ? all[0] : Vector3.zero;
        second = all.Count > 1 ? all[1] : first;
        more.AddRange(all.Skip(2));
        count = all.Count;
    }

    public BHObstacleType ObsType { get => m_Type; set { if (value == m_Type) return; m_Type = value; Send(o => o.OnTypeChanged(value)); } }
    public float Scale { get => m_Scale; set { if (value == m_Scale) return; m_Scale = value; Send(o => o.OnScaleChanged(value)); } }
    public float Speed { get => m_Speed; set { if (value == m_Speed) return; m_Speed = value; Send(o => o.OnSpeedChanged(value)); } }
    public float RotationSpeed { get => m_RotationSpeed; set { if (value == m_RotationSpeed) return; m_RotationSpeed = value; Send(o => o.OnRotationSpeedChanged(value)); } }
    public float ActivationDistance { get => m_ActivationDistance; set { if (value == m_ActivationDistance) return; m_ActivationDistance = value; Send(o => o.OnActivationDistanceChanged(value)); } }

    public float RotationActivationDistance
    {
        get => m_RotationActivationDistance;
        set { if (value == m_RotationActivationDistance) return; m_RotationActivationDistance = value; Send(o => o.OnRotationActivationDistanceChanged(value)); }
    }

    public Vector3 StartPosition { get => m_StartPosition; set { if (REUtility.SameVector(value, m_StartPosition)) return; m_StartPosition = value; PositionsChanged(); } }
    public Vector3 EndPosition { get => m_EndPosition; set { if (REUtility.SameVector(value, m_EndPosition)) return; m_EndPosition = value; PositionsChanged(); } }
    public Vector3 StartRotation { get => m_StartRotation; set { if (REUtility.SameVector(value, m_StartRotation)) return; m_StartRotation = value; RotationsChanged(); } }
    public Vector3 EndRotation { get => m_EndRotation; set { if (REUtility.SameVector(value, m_EndRotation)) return; m_EndRotation = value; RotationsChanged(); } }
    public Anim AnimationOverride { get => m_AnimationOverride; set { if (value == m_AnimationOverride) return; m_AnimationOverride = value; Send(o => o.OnAnimationOverrideChanged(value)); } }
    public Hit HitSound { get => m_HitSound; set { if (value == m_HitSound) return; m_HitSound = value; Send(o => o.OnHitSoundChanged(value)); } }
    public Idle IdleSound { get => m_IdleSound; set { if (value == m_IdleSound) return; m_IdleSound = value; Send(o => o.OnIdleSoundChanged(value)); } }

    /// <summary>The wrap mode text written back; empty for every obstacle the editor makes.</summary>
    public string WrapMode => m_WrapMode;

    /// <summary>
    /// Whether a run freezes the obstacle where it starts, and logs an error, once it comes within reach: it has
    /// nodes to move or turn along and a distance to start at, but a wrap mode that walks none (Default, ClampForever).
    /// </summary>
    public bool FrozenInARun => !BHObstacle.Walks(LXTileLoader.GetWrapModeFromName(m_WrapMode)) &&
        ((m_LocationNodes > 1 && m_ActivationDistance > 0) || (m_RotationNodes >= 2 && m_RotationActivationDistance > 0));

    void PositionsChanged()
    {
        m_LocationNodes = Math.Max(m_LocationNodes, 2);
        Send(o => o.OnPositionsChanged(m_StartPosition, m_EndPosition));
    }

    void RotationsChanged()
    {
        m_RotationNodes = Math.Max(m_RotationNodes, 2);
        Send(o => o.OnRotationsChanged(m_StartRotation, m_EndRotation));
    }

    void Send(Action<REObstacleInstance> call)
    {
        foreach (var o in SubscribedObstacles.ToArray()) call(o);
    }

    public RECoinSetData CreateNewCoinSet() => AddCoinSet(new RECoinSetData());

    public RECoinSetData DuplicateCoinSet(RECoinSetData src) => AddCoinSet(new RECoinSetData(src));

    RECoinSetData AddCoinSet(RECoinSetData set)
    {
        CoinSetData.Add(set);
        Send(o => o.OnCoinSetCreated(set));
        return set;
    }

    public void RemoveCoinSet(RECoinSetData set)
    {
        if (!CoinSetData.Remove(set)) return;
        Send(o => o.OnCoinSetRemoved(set));
    }

    public string ConstructJSONString()
    {
        var sb = new StringBuilder("{");
        J.AppendKeyValueJSONPair("type", m_Type.ToString(), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("locationNodes", new[] { m_StartPosition, m_EndPosition }.Concat(m_MoreLocationNodes).Take(m_LocationNodes).Select(J.Vec3ToJSON), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("rotationNodes", new[] { m_StartRotation, m_EndRotation }.Concat(m_MoreRotationNodes).Take(m_RotationNodes).Select(J.Vec3ToJSON), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("CoinLocations", m_CoinOrder.Entries(CoinSetData, m_LooseCoins), sb);
        sb.Append(',');
        J.AppendKeyArrayJSONPair("CoinSetData", CoinSetData.Select(c => c.ConstructEditorJSONString()), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("scale", m_Scale, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("activationDistance", m_ActivationDistance, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("rotationActivationDistance", m_RotationActivationDistance, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("wrapMode", m_WrapMode, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("speed", m_Speed, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("rotationSpeed", m_RotationSpeed, sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("animation", m_AnimationOverride.ToString(), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("hitSound", m_HitSound.ToString(), sb);
        sb.Append(',');
        J.AppendKeyValueJSONPair("idleSound", m_IdleSound.ToString(), sb);
        return sb.Append('}').ToString();
    }
}
