/// <summary>
/// One cell of the track, 39.99 units long, with its tile, its neighbours and every pooled object placed on it.
/// A cell is a plain object owned by the run controller's chain; <see cref="Release"/> hands everything back.
/// </summary>
public class stCell
{
    // Put back as a new launch finds it; every new host runs this (see platform/README.md, "Statics").
    static stCell() => HeadlessHost.EngineReset += () => { ForgetFailures(); idIndex = 0; };

    public enum CellSetType
    {
        NONE = 0,
        JUNCTION_LEFT = 1,
        JUNCTION_RIGHT = 2,
        JUNCTION_FORWARD = 3,
    }

    /// <summary>Cells inserted at a junction. Nothing in the game makes one yet; the chain code keeps the hooks.</summary>
    public class CellSet
    {
        public CellSetType Type;
        public List<stCell>? Cells;

        public CellSet(CellSetType type) => Type = type;

        public stCell AddCellToSet(stCell cell)
        {
            Cells ??= new List<stCell>();
            Cells.Add(cell);
            return cell;
        }

        public void Release()
        {
            if (Cells is not null)
                foreach (var c in Cells) c.Release();
            Cells = null;
        }
    }

    public const int CloudChance = 25;

    public static int idIndex;

    public int id;
    public LXTile? TileDefinition;
    public Vector3 CellPosition;
    public enCellDir CellDirection;
    public enCellDir CellDirectionSecondary = enCellDir.None;
    public enCellDir CellDirectionTertiary = enCellDir.None;
    public enCellType CellType;
    public enCellTheme CellTheme = enCellTheme.NewYork;
    public enCellSubTheme CellSubTheme = enCellSubTheme.Default;
    public enCellSubTheme ToTheme { get; set; }

    public stCell? NeighbourN, NeighbourS, NeighbourE, NeighbourW;

    stCell? m_Previous;
    LXManagedObject? m_CellModel;

    public BHBreakableObject[] Breakables = System.Array.Empty<BHBreakableObject>();
    public List<LXManagedObject> m_Clouds;
    public List<Coin> m_Coins;
    public List<BHObstacle> m_ObstacleList;
    public List<CoinCircleGenerator> m_CoinCircles;
    public List<PowerUpObject> PowerUps;

    public bool Visited;
    public bool RezUsedOnCell;

    /// <summary>
    /// The tutorial lesson of this cell's tile was obeyed here. The state is the cell's own: the tile record is
    /// shared by every cell made from it, so marking the record would leave later cells (and later tutorial
    /// runs) without their prompts.
    /// </summary>
    public bool LessonPassed;

    /// <summary>The tile's name as the tutorial reads it on this cell: empty once the cell's lesson was passed.</summary>
    public string LessonName => LessonPassed || TileDefinition is null ? "" : TileDefinition.Name ?? "";
    public bool HasInitialized { get; set; }
    public bool HasInitializedObstacles { get; set; }
    public bool HasInitializedPowerups { get; set; }

    /// <summary>Cars crossing the cell, when a cell has them; they go back to their pool with the cell.</summary>
    public CarSceneryObjectManager? CarManager;

    /// <summary>Hand-made collision boxes of the cell in track terms; the run tests obstacles by their colliders.</summary>
    public CellCollisionArea[]? ContainedCollisionAreas;

    public List<CellSet>? CellSets;
    public CellSetType InsertionCellSetType { get; set; } = CellSetType.NONE;

    static readonly List<BHBreakableObject> s_BreakableScratch = new();

    /// <summary>A plain run cell at the origin heading North, attached to nothing.</summary>
    public stCell() : this(Vector3.zero, enCellDir.North, enCellType.Run, null) { }

    /// <summary>
    /// The empty lists every cell starts with. A record made only to wait in the free list stops here:
    /// <see cref="Obtain"/> sets it up in full before use.
    /// </summary>
    stCell(bool waitsInFreeList)
    {
        // Sized for a busy tile up front, so that a reused cell seldom has to grow a list.
        m_Clouds = new List<LXManagedObject>(6);
        m_Coins = new List<Coin>(64);
        m_ObstacleList = new List<BHObstacle>(8);
        m_CoinCircles = new List<CoinCircleGenerator>(4);
        PowerUps = new List<PowerUpObject>(4);
        Constructed++;
    }

    /// <summary>Fills the free list while the game loads; returns how many records were made.</summary>
    internal static int FillFreeList() => s_Free.Fill(static () => new stCell(waitsInFreeList: true));

    public stCell(Vector3 cellPosition, enCellDir cellDirection, enCellType cellType, stCell? previous)
        : this(waitsInFreeList: false)
    {
        Init(cellPosition, cellDirection, cellType, previous);
    }

    // Every field as a new cell has it, so that a cell taken from the free list cannot be told from a new one;
    // the lists keep their capacity. The cloud roll comes last, in the same order of random draws as ever.
    void Init(Vector3 cellPosition, enCellDir cellDirection, enCellType cellType, stCell? previous)
    {
        TileDefinition = null;
        CellPosition = cellPosition;
        CellDirection = cellDirection;
        CellDirectionSecondary = enCellDir.None;
        CellDirectionTertiary = enCellDir.None;
        CellType = cellType;
        CellTheme = enCellTheme.NewYork;
        CellSubTheme = enCellSubTheme.Default;
        ToTheme = default;
        NeighbourN = NeighbourS = NeighbourE = NeighbourW = null;
        m_Previous = previous;
        m_CellModel = null;
        Breakables = System.Array.Empty<BHBreakableObject>();
        m_Clouds.Clear();
        m_Coins.Clear();
        m_ObstacleList.Clear();
        m_CoinCircles.Clear();
        PowerUps.Clear();
        Visited = false;
        RezUsedOnCell = false;
        LessonPassed = false;
        HasInitialized = false;
        HasInitializedObstacles = false;
        HasInitializedPowerups = false;
        CellSets = null;
        InsertionCellSetType = CellSetType.NONE;
        CarManager = null;
        ContainedCollisionAreas = null;
        id = idIndex++;
        MakeClouds();
    }

    /// <summary>
    /// Which life of this cell object is current. It moves on when the cell leaves the chain and again when the
    /// object is taken for a new tile, so a <see cref="Handle"/> kept from an earlier life no longer reaches it.
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>A reference to this cell that goes harmless once the cell is released and reused.</summary>
    public Handle GetHandle() => new(this);

    /// <summary>
    /// A cell as it was when the handle was taken. Cell objects are reused for later tiles; through a stale handle
    /// the cell reads as none and a release does nothing, so an old holder can never empty a live cell.
    /// </summary>
    public readonly struct Handle
    {
        readonly stCell? m_Cell;
        readonly int m_Generation;

        public Handle(stCell? cell)
        {
            m_Cell = cell;
            m_Generation = cell is not null ? cell.Generation : 0;
        }

        public bool IsLive => m_Cell is not null && m_Cell.Generation == m_Generation;

        /// <summary>The cell while it is the one the handle was taken for; none once it was released.</summary>
        public stCell? Cell => IsLive ? m_Cell : null;

        /// <summary>Releases the cell when it is still the one the handle was taken for.</summary>
        public void Release()
        {
            if (IsLive) m_Cell!.Release();
        }
    }

    // Cells the run controller let go of wait here for the next tile, so that building the track makes no
    // garbage. Only the controller hands cells back, after cutting every link the rest of the game kept to them.
    static readonly FreeList<stCell> s_Free = new(32);

    /// <summary>A cell set up exactly as a new one would be, reusing a handed-back one when there is one.</summary>
    public static stCell Obtain(Vector3 cellPosition, enCellDir cellDirection, enCellType cellType, stCell? previous)
    {
        if (!s_Free.TryTake(out var cell)) return new stCell(cellPosition, cellDirection, cellType, previous);
        cell.Generation++;
        cell.Init(cellPosition, cellDirection, cellType, previous);
        return cell;
    }

    /// <summary>
    /// Releases a cell that has left the chain and keeps it for reuse: nothing may point at it afterwards. The
    /// cells still in <paramref name="chain"/> and its neighbours forget it, and so do the player's cell, the trash
    /// dumper's start and the props of its model; the caller must hold it no longer.
    /// </summary>
    internal static void Recycle(stCell cell, List<stCell>? chain)
    {
        cell.Release();
        cell.Generation++;
        Unlink(cell.NeighbourN, cell);
        Unlink(cell.NeighbourS, cell);
        Unlink(cell.NeighbourE, cell);
        Unlink(cell.NeighbourW, cell);
        Unlink(cell.m_Previous, cell);
        if (chain is not null)
            for (int i = 0; i < chain.Count; i++) Unlink(chain[i], cell);
        cell.NeighbourN = cell.NeighbourS = cell.NeighbourE = cell.NeighbourW = null;
        cell.m_Previous = null;
        if (ReferenceEquals(TempData.PlayerCurrentCell, cell)) TempData.PlayerCurrentCell = null;
        s_Free.Give(cell);
    }

    static void Unlink(stCell? from, stCell gone)
    {
        if (from is null || ReferenceEquals(from, gone)) return;
        if (ReferenceEquals(from.NeighbourN, gone)) from.NeighbourN = null;
        if (ReferenceEquals(from.NeighbourS, gone)) from.NeighbourS = null;
        if (ReferenceEquals(from.NeighbourE, gone)) from.NeighbourE = null;
        if (ReferenceEquals(from.NeighbourW, gone)) from.NeighbourW = null;
        if (ReferenceEquals(from.m_Previous, gone)) from.m_Previous = null;
    }

    internal static int FreeCount => s_Free.Count;

    /// <summary>Cells made new rather than taken from the free list, over the session.</summary>
    internal static int Constructed;

    internal static bool IsFree(stCell cell) => s_Free.Holds(cell);

    internal static void ClearFreeList() => s_Free.Clear();

    void MakeClouds()
    {
        for (int slot = 0; slot < 6; slot++)
        {
            if (GameRandom.Range(0, 100) > CloudChance) continue;
            var cloud = Clouds.SpawnCloud(CellPosition, Quaternion.identity, slot);
            if (cloud is not null) m_Clouds.Add(cloud);
        }
    }

    /// <summary>The cell this one was attached to; when none was stored, the neighbour behind the heading.</summary>
    public stCell? Previous
    {
        get
        {
            if (m_Previous is null)
            {
                switch (CellDirection)
                {
                    case enCellDir.North: m_Previous = NeighbourS; break;
                    case enCellDir.East: m_Previous = NeighbourW; break;
                    case enCellDir.West: m_Previous = NeighbourE; break;
                    case enCellDir.South: m_Previous = NeighbourN; break;
                }
            }
            return m_Previous;
        }
        set => m_Previous = value;
    }

    /// <summary>The pooled model; setting one collects and resets the breakable props in it.</summary>
    public LXManagedObject? CellModel
    {
        get => m_CellModel;
        set
        {
            m_CellModel = value;
            var obj = value?.sceneObject;
            if (obj == null)
            {
                Breakables = System.Array.Empty<BHBreakableObject>();
                return;
            }
            s_BreakableScratch.Clear();
            obj.GetComponentsInChildren(false, s_BreakableScratch);
            Breakables = s_BreakableScratch.Count == 0 ? System.Array.Empty<BHBreakableObject>() : s_BreakableScratch.ToArray();
            s_BreakableScratch.Clear();
            foreach (var b in Breakables) b.ResetPosition();
        }
    }

    public stCell? GetNextCell() => CellDirection switch
    {
        enCellDir.North => NeighbourN,
        enCellDir.East => NeighbourE,
        enCellDir.West => NeighbourW,
        enCellDir.South => NeighbourS,
        _ => null,
    };

    /// <summary>Steps the obstacles and coin rings, last to first.</summary>
    public void OnUpdate()
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            // The owner may have released this cell from inside a step; stop at once when the list shrank.
            if (i >= m_ObstacleList.Count) continue;
            var obstacle = m_ObstacleList[i];
            if (s_FailedObstacles.Count > 0 && s_FailedObstacles.Contains(obstacle)) continue;
            try
            {
                obstacle.OnUpdate();
            }
            catch (Exception ex)
            {
                ReportFailedObstacle(obstacle, ex);
            }
        }
        for (int i = m_CoinCircles.Count - 1; i >= 0; i--)
        {
            if (i >= m_CoinCircles.Count) continue;
            m_CoinCircles[i].OnUpdate();
        }
    }

    // An obstacle that throws is logged once and skipped from then on; the rest of the frame goes on.
    static readonly HashSet<BHObstacle> s_FailedObstacles = new(ReferenceEqualityComparer.Instance);

    static void ReportFailedObstacle(BHObstacle obstacle, Exception ex)
    {
        if (s_FailedObstacles.Add(obstacle))
            Log.Error("stCell: obstacle step failed and is skipped from now on: " + ex.Message);
    }

    internal static bool HasFailed(BHObstacle obstacle) => s_FailedObstacles.Contains(obstacle);

    internal static void ForgetFailures() => s_FailedObstacles.Clear();

    /// <summary>Hands back every object of the cell. A second call finds nothing left to hand back.</summary>
    public void Release()
    {
        if (CellSets is not null)
        {
            foreach (var set in CellSets)
                if (set.Type != InsertionCellSetType) set.Release();
            CellSets.Clear();
            CellSets = null;
        }
        ReleaseContents();
        if (CarManager != null) CarManager.Release();
        CarManager = null;
        for (int i = m_Clouds.Count - 1; i >= 0; i--)
        {
            PoolingManager.Recycle(m_Clouds[i]);
            m_Clouds.RemoveAt(i);
        }
        // The handle is forgotten: the pool may hand the same element to another cell, which a second release
        // of this cell must not take away.
        PoolingManager.Recycle(m_CellModel);
        m_CellModel = null;
        Breakables = System.Array.Empty<BHBreakableObject>();
        HasInitialized = false;
        HasInitializedObstacles = false;
    }

    /// <summary>Takes away pick-ups, obstacles, coin rings and coins, keeping the model and the clouds.</summary>
    public void RemoveObstacles() => ReleaseContents();

    void ReleaseContents()
    {
        for (int i = PowerUps.Count - 1; i >= 0; i--)
        {
            var p = PowerUps[i];
            if (p.type == PowerUpType.DailyTaskLetter) DailyTaskManager.KillLetter();
            PowerUps.RemoveAt(i);
            PowerUpObject.Recycle(p);
        }
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            var o = m_ObstacleList[i];
            s_FailedObstacles.Remove(o);
            m_ObstacleList.RemoveAt(i);
            BHObstacle.Recycle(o);
        }
        for (int i = m_CoinCircles.Count - 1; i >= 0; i--)
        {
            var ring = m_CoinCircles[i];
            m_CoinCircles.RemoveAt(i);
            CoinCircleGenerator.Recycle(ring);
        }
        for (int i = m_Coins.Count - 1; i >= 0; i--)
        {
            GameCoinManager.RecycleCoin(m_Coins[i], GameCoinManager.CoinDestroyReason.RECYCLING_TILE);
            m_Coins.RemoveAt(i);
        }
    }

    /// <summary>Clears everything ahead of the rainbow wall (greater z).</summary>
    public void RemoveObstaclesIfPastRainbow(Vector3 rainbowLocation)
    {
        float z = rainbowLocation.z;
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            var o = m_ObstacleList[i];
            var t = o.m_CachedTransform;
            if (t == null || t.position.z <= z) continue;
            s_FailedObstacles.Remove(o);
            m_ObstacleList.RemoveAt(i);
            BHObstacle.Recycle(o);
        }
        var coins = GameCoinManager.GetInstance();
        for (int i = m_Coins.Count - 1; i >= 0; i--)
        {
            var c = m_Coins[i];
            if (c.Position.z <= z) continue;
            if (coins != null) coins.DestroyCoin(c);
            m_Coins.RemoveAt(i);
        }
        for (int i = PowerUps.Count - 1; i >= 0; i--)
        {
            var p = PowerUps[i];
            var t = p.mesh?.transform;
            if (t == null || t.position.z <= z) continue;
            if (p.type == PowerUpType.DailyTaskLetter) DailyTaskManager.KillLetter();
            PowerUps.RemoveAt(i);
            PowerUpObject.Recycle(p);
        }
    }

    public void RemoveObstaclesIfNear()
    {
        float pz = TempData.PlayerPosition.z;
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            var o = m_ObstacleList[i];
            var t = o.m_CachedTransform;
            if (t == null || MathF.Abs(t.position.z - pz) >= 60f) continue;
            s_FailedObstacles.Remove(o);
            m_ObstacleList.RemoveAt(i);
            BHObstacle.Recycle(o);
        }
    }

    public void StopSounds()
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--) m_ObstacleList[i].StopIdleSounds();
    }

    public void StopMovement()
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--) m_ObstacleList[i].StopMovement();
    }

    public void Mute(bool mute)
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            if (mute) m_ObstacleList[i].Mute();
            else m_ObstacleList[i].UnMute();
        }
    }

    public void Pause(bool paused)
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            if (paused) m_ObstacleList[i].Pause();
            else m_ObstacleList[i].UnPause();
        }
    }

    public Transform? CheckIfCollideWithAnObstacle(Vector3 position)
    {
        for (int i = m_ObstacleList.Count - 1; i >= 0; i--)
        {
            var hit = m_ObstacleList[i].CheckIfCollides(position);
            if (hit != null) return hit;
        }
        return null;
    }

    public bool IsCorner() => CellDirection switch
    {
        enCellDir.East or enCellDir.West => NeighbourN is not null || NeighbourS is not null,
        enCellDir.North or enCellDir.South => NeighbourE is not null || NeighbourW is not null,
        _ => false,
    };

    public CellSet CreateNewInsertionSet(CellSetType type)
    {
        CellSets ??= new List<CellSet>();
        var set = new CellSet(type);
        CellSets.Add(set);
        return set;
    }

    public stCell[]? GetInsertionCellSet()
    {
        if (InsertionCellSetType == CellSetType.NONE || CellSets is null) return null;
        foreach (var set in CellSets)
            if (set.Type == InsertionCellSetType) return set.Cells?.ToArray() ?? System.Array.Empty<stCell>();
        return null;
    }

    public void DetermineInsertionSetCellLink()
    {
        if (CellSets is null) return;
        foreach (var _ in CellSets) { }
    }

    public override string ToString() => "Cell " + id + " (" + CellType + ", " + CellSubTheme + ")";
}
