using System.Collections;

/// <summary>
/// The trash dumper hazard: once the player reaches the cell it was placed on, the vehicle drives four cells
/// straight on and turns right, throwing trash items behind it that fly along short curves to the road. The run
/// controller steps it every frame of a run and releases it whenever the track is rebuilt. Nothing in the run
/// places a dumper yet, so in play the step finds none and returns.
/// </summary>
public class BHTrashDumperManager : Behaviour
{
    /// <summary>A thrown trash item flying along a short curve to the road.</summary>
    public class TrashObstacle
    {
        public ParticleSystem? DustParticles;
        public LXManagedObject? ObstacleMesh;
        public float YRotationSpin = 180f;
        /// <summary>Curve parameter per second.</summary>
        public float Speed = 1f;
        public Vector3[] BezierControlPoints = Array.Empty<Vector3>();
        public float time;

        public TrashObstacle(LXManagedObject? mesh, ParticleSystem? dust)
        {
            ObstacleMesh = mesh;
            DustParticles = dust;
        }

        public bool HasLanded => time > 1f;

        public void Update()
        {
            if (time > 1f) return;
            var mesh = ObstacleMesh != null ? ObstacleMesh.transform : null;
            if (mesh != null) mesh.position = QuadraticBezier(BezierControlPoints, time);
            time += Speed * Time.deltaTime;
            if (time > 1f) Land(mesh);
        }

        void Land(Transform? mesh)
        {
            var dust = DustParticles;
            if (dust == null) return;
            if (mesh != null) dust.transform.position = mesh.position;
            // Off and on again restarts the shared effect where this item came down.
            dust.sceneObject.SetActive(false);
            dust.sceneObject.SetActive(true);
            dust.Emit(20);
        }
    }

    public const int NodeCount = 7;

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
    /// <summary>The cell the dumper waits on; none once that cell left the track (it can never meet the player there).</summary>
    public stCell? m_StartCell { get => m_StartCellHandle.Cell; set => m_StartCellHandle = new stCell.Handle(value); }
    [NotCopied] stCell.Handle m_StartCellHandle;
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

    /// <summary>Places a dumper on the cell; it waits there until the player arrives.</summary>
    public static void CreateDumper(stCell? cell)
    {
        var manager = m_Instance;
        if (manager == null || cell is null) return;
        manager.Place(cell);
    }

    /// <summary>The per-frame step of the live dumper; with no dumper placed there is nothing to do.</summary>
    public static void OnUpdate()
    {
        var manager = m_Instance;
        if (manager == null || manager.m_DumperObject is null) return;
        manager.Step();
    }

    /// <summary>Takes the dumper and everything it threw away and makes the manager ready for the next placement.</summary>
    public static void Release()
    {
        var manager = m_Instance;
        if (manager == null) return;
        manager.ReleaseAll();
    }

    void Place(stCell cell)
    {
        // A second placement would otherwise strand the first vehicle and its items outside the pool and start
        // the new one mid-path; it starts over from a clean release instead.
        if (m_DumperObject is not null) ReleaseAll();

        m_HasHitPlayerCell = false;
        m_DumperObject = PoolingManager.Create(DumperTemplate, cell.CellPosition);
        if (m_DumperObject is null)
        {
            Log.Warning("BHTrashDumperManager: no dumper vehicle to place on " + cell);
            return;
        }
        var vehicle = m_DumperObject.transform;
        m_AnimationPosition = vehicle != null ? vehicle.position : cell.CellPosition;
        m_AnimationRotation = vehicle != null ? vehicle.eulerAngles : Vector3.zero;

        m_StartCell = cell;
        BuildNodes(cell);
        m_ObstacleObjects = new List<TrashObstacle>();
    }

    void BuildNodes(stCell cell)
    {
        var dir = cell.CellDirection;
        float length = GameConstants.CellSpacing;
        const float turnIn = 5.7128572f;

        PositionNodes = new Vector3[NodeCount];
        RotationNodes = new Vector3[NodeCount];
        var p = cell.CellPosition;
        PositionNodes[0] = p;
        for (int i = 1; i <= 4; i++)
        {
            p += BHObstacle.ReOrient(new Vector3(0f, 0f, length), dir);
            PositionNodes[i] = p;
        }
        PositionNodes[4] -= BHObstacle.ReOrient(new Vector3(0f, 0f, turnIn), dir);
        PositionNodes[5] = PositionNodes[4] + BHObstacle.ReOrient(new Vector3(3.999f, 0f, turnIn), dir);
        PositionNodes[6] = PositionNodes[5] + BHObstacle.ReOrient(new Vector3(length, 0f, 0f), dir);

        for (int i = 0; i <= 4; i++)
            RotationNodes[i] = BHObstacle.RotReOrient(new Vector3(0f, 0f, GameRandom.Range(-5, 5)), dir);
        RotationNodes[5] = BHObstacle.RotReOrient(new Vector3(0f, 60f, 0f), dir);
        RotationNodes[6] = BHObstacle.RotReOrient(new Vector3(0f, 120f, 0f), dir);
    }

    void Step()
    {
        if (!m_HasHitPlayerCell)
        {
            if (m_StartCell is null || !ReferenceEquals(TempData.PlayerCurrentCell, m_StartCell)) return;
            m_HasHitPlayerCell = true;
        }

        if (!StepVehicle()) return;

        var items = m_ObstacleObjects;
        if (items is null) return;
        for (int i = 0; i < items.Count; i++) items[i].Update();
    }

    /// <summary>Moves the vehicle toward its node; false when it ran off the end of its path and was released.</summary>
    bool StepVehicle()
    {
        var positions = PositionNodes;
        var rotations = RotationNodes;
        if (positions is null || rotations is null || m_CurrentNode >= positions.Length)
        {
            ReleaseAll();
            return false;
        }

        float dt = Time.deltaTime;
        var target = positions[m_CurrentNode];
        var remaining = target - m_AnimationPosition;
        var step = remaining.normalized * (TempData.PlayerRunSpeed * Speed * dt);
        if (step.sqrMagnitude >= remaining.sqrMagnitude || m_AnimationPosition == target)
        {
            m_AnimationPosition = target;
            m_AnimationRotation = rotations[m_CurrentNode];
            m_CurrentNode++;
        }
        else
        {
            m_AnimationPosition += step;
            m_AnimationRotation = Vector3.Lerp(m_AnimationRotation, rotations[m_CurrentNode], TempData.PlayerRunSpeed * 15f * dt);
        }

        var vehicle = m_DumperObject != null ? m_DumperObject.transform : null;
        if (vehicle != null)
        {
            vehicle.position = m_AnimationPosition;
            vehicle.rotation = Quaternion.Euler(m_AnimationRotation);
        }

        if (m_CanSpawnObstacle) StartSequence(Throw());
        return true;
    }

    IEnumerator Throw()
    {
        m_CanSpawnObstacle = false;
        var item = new TrashObstacle(PoolingManager.CreateRandom(TrashItemTemplates), DustParticles);

        var v = m_AnimationPosition;
        var dir = m_StartCell is not null ? m_StartCell.CellDirection : enCellDir.North;
        float up = GameRandom.Range(0.2f, 0.8f);
        int line = GameRandom.Range(-1, 2);
        float back = GameRandom.Range(0.25f, 1f);
        item.BezierControlPoints = new[]
        {
            v,
            v + new Vector3(0f, up, 0f),
            v - BHObstacle.ReOrient(new Vector3(line * 0.24f, 0f, back), dir),
        };

        item.Speed = GameRandom.Range(2f, 3f);
        var mesh = item.ObstacleMesh != null ? item.ObstacleMesh.transform : null;
        int yaw = GameRandom.Range(0, 360);
        float size = GameRandom.Range(0.75f, 1.5f);
        if (mesh != null)
        {
            mesh.rotation = Quaternion.Euler(-90f, yaw, 0f);
            mesh.localScale = new Vector3(-5f, 5f, 5f) * size;
        }
        (m_ObstacleObjects ??= new List<TrashObstacle>()).Add(item);

        yield return new WaitForSeconds(GameRandom.Range(0.25f, 1f));
        m_CanSpawnObstacle = true;
    }

    void ReleaseAll()
    {
        // A throw still waiting out its gap belongs to the dumper being taken away.
        StopAllSequences();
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

    /// <summary>A path node turned once more by the start cell's heading.</summary>
    public Vector3 PositionForNode(int index) => NodeTurned(PositionNodes, index, rotation: false);

    /// <summary>A rotation node with the start cell's heading added once more.</summary>
    public Vector3 RotationForNode(int index) => NodeTurned(RotationNodes, index, rotation: true);

    Vector3 NodeTurned(Vector3[]? nodes, int index, bool rotation)
    {
        var v = nodes is not null && index >= 0 && index < nodes.Length ? nodes[index] : Vector3.zero;
        var dir = m_StartCell is not null ? m_StartCell.CellDirection : enCellDir.North;
        return rotation ? BHObstacle.RotReOrient(v, dir) : BHObstacle.ReOrient(v, dir);
    }

    /// <summary>The quadratic curve through three points by repeated linear interpolation; other counts fall back to the general curve.</summary>
    public static Vector3 QuadraticBezier(Vector3[] points, float t)
    {
        if (points.Length != 3) return LXUtility.Bezier(points, t);
        var a = Vector3.Lerp(points[0], points[1], t);
        var b = Vector3.Lerp(points[1], points[2], t);
        return Vector3.Lerp(a, b, t);
    }

    /// <summary>Editor guides: the path's nodes and legs, and each thrown item's control polygon and curve.</summary>
    public void OnDrawGizmos()
    {
        var nodes = PositionNodes;
        if (nodes is not null)
        {
            for (int i = 0; i < nodes.Length; i++)
            {
                Gizmos.DrawSphere(nodes[i], 0.25f);
                if (i > 0) Gizmos.DrawLine(nodes[i - 1], nodes[i]);
            }
        }
        if (m_ObstacleObjects is null) return;
        foreach (var item in m_ObstacleObjects)
        {
            var cp = item.BezierControlPoints;
            for (int i = 1; i < cp.Length; i++) Gizmos.DrawLine(cp[i - 1], cp[i]);
            if (cp.Length == 0) continue;
            var last = QuadraticBezier(cp, 0f);
            for (int s = 1; s <= 20; s++)
            {
                var next = QuadraticBezier(cp, s * 0.05f);
                Gizmos.DrawLine(last, next);
                last = next;
            }
        }
    }
}
