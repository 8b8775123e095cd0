/// <summary>
/// The trash dumper hazard. Nothing in the run places a dumper yet, so the per-frame step finds none and returns,
/// and a release only puts the manager back into its waiting state.
/// </summary>
public class BHTrashDumperManager : Behaviour
{
    /// <summary>A thrown trash item flying along a short curve to the road.</summary>
    public class TrashObstacle
    {
        public ParticleSystem? DustParticles;
        public LXManagedObject? ObstacleMesh;
        public float YRotationSpin = 180f;
        public float Speed = 1f;
        public Vector3[] BezierControlPoints = Array.Empty<Vector3>();
        public float time;
    }

    public static BHTrashDumperManager? m_Instance;

    static BHTrashDumperManager()
    {
        HeadlessHost.EngineReset += () => m_Instance = null;
    }

    public SceneObject? DumperTemplate;
    public SceneObject?[] TrashItemTemplates = Array.Empty<SceneObject?>();
    public ParticleSystem? DustParticles;
    [NotCopied] public LXManagedObject? m_DumperObject;
    [NotCopied] public bool m_HasHitPlayerCell;
    [NotCopied] public stCell? m_StartCell;
    public int m_CurrentNode = 1;
    [NotCopied] public Vector3[]? PositionNodes;
    [NotCopied] public Vector3[]? RotationNodes;
    public float Speed = 6.6f;
    public Vector3 m_AnimationPosition;
    public Vector3 m_AnimationRotation;
    public bool m_CanSpawnObstacle = true;
    [NotCopied] public List<TrashObstacle>? m_ObstacleObjects;

    protected override void Awake() => m_Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(m_Instance, this)) m_Instance = null;
    }

    /// <summary>The per-frame step of the live dumper; with no dumper placed there is nothing to do.</summary>
    public static void OnUpdate()
    {
        var manager = m_Instance;
        if (manager == null || manager.m_DumperObject is null) return;
    }

    /// <summary>Takes the dumper and everything it threw away and makes the manager ready for the next placement.</summary>
    public static void Release()
    {
        var manager = m_Instance;
        if (manager == null) return;
        manager.ReleaseAll();
    }

    void ReleaseAll()
    {
        PoolingManager.Recycle(m_DumperObject);
        if (m_ObstacleObjects is not null)
        {
            foreach (var item in m_ObstacleObjects) PoolingManager.Recycle(item.ObstacleMesh);
            m_ObstacleObjects.Clear();
        }
        m_ObstacleObjects = null;
        m_AnimationPosition = Vector3.zero;
        m_AnimationRotation = Vector3.zero;
        m_DumperObject = null;
        m_StartCell = null;
        PositionNodes = null;
        RotationNodes = null;
        m_HasHitPlayerCell = false;
        m_CanSpawnObstacle = true;
        m_CurrentNode = 1;
    }
}
