/// <summary>
/// One obstacle of a tile placed on a track cell: a pooled mesh, hidden until the player is near, optionally walking
/// its position nodes and turning through its rotation nodes. Tile content is authored as if the cell faced North;
/// every node is turned to the owning cell's heading as it is read. A plain object stepped by its cell.
/// </summary>
public class BHObstacle
{
    public BHObstacleDefinition? ObstacleDefinition;
    AudioSource? m_AudioSource;
    public LXManagedObject? ObjectMesh;
    bool m_PingPong;
    int m_CurrentMovementNode;
    int m_CurrentRotationNode;
    public Transform? m_CachedTransform;
    stCell? m_ParentCell;
    Vector3 m_AnimationPosition;
    Vector3 m_AnimationRotation;
    public bool canMove;
    BoxCollider? m_ObjectCollider;

    // Every frame measures how far the obstacle stands from the player along the track. Only this class places the
    // mesh while the obstacle holds it, so its world z is read back after each placement and kept, not walked up
    // the parents every frame.
    float m_WorldZ;

    // A broken obstacle reports once and then stands aside, so one bad record cannot stall the whole track.
    bool m_Broken;
    bool m_PathBroken;

    public const float ShowDistance = GameConstants.ObstacleSpawnDistance;

    /// <summary>A record made only to wait in the free list: <see cref="Obtain"/> sets it up in full before use.</summary>
    BHObstacle() => Constructed++;

    /// <summary>Fills the free list while the game loads; returns how many records were made.</summary>
    internal static int FillFreeList() => s_Free.Fill(static () => new BHObstacle());

    public BHObstacle(LXManagedObject? mesh, BHObstacleDefinition objDef, stCell cell)
    {
        Constructed++;
        Init(mesh, objDef, cell);
    }

    /// <summary>Obstacles made new rather than taken from the free list, over the session.</summary>
    internal static int Constructed;

    // Released obstacles wait here for the next cell, so building a cell makes no garbage. Only the cell that
    // dropped an obstacle from its list hands it back, so nothing else still holds one that is handed out again.
    static readonly FreeList<BHObstacle> s_Free = new(64);

    /// <summary>An obstacle set up exactly as a new one would be, reusing a released one when there is one.</summary>
    public static BHObstacle Obtain(LXManagedObject? mesh, BHObstacleDefinition objDef, stCell cell)
    {
        if (!s_Free.TryTake(out var o)) return new BHObstacle(mesh, objDef, cell);
        o.Init(mesh, objDef, cell);
        return o;
    }

    /// <summary>Releases the obstacle and keeps it for reuse; the caller must hold it no longer.</summary>
    internal static void Recycle(BHObstacle o)
    {
        o.Release();
        s_Free.Give(o);
    }

    internal static int FreeCount => s_Free.Count;

    internal static void ClearFreeList() => s_Free.Clear();

    void Init(LXManagedObject? mesh, BHObstacleDefinition objDef, stCell cell)
    {
        m_AudioSource = null;
        m_PingPong = false;
        m_CachedTransform = null;
        m_AnimationPosition = Vector3.zero;
        m_AnimationRotation = Vector3.zero;
        canMove = false;
        m_ObjectCollider = null;
        m_WorldZ = 0f;
        m_Broken = false;
        m_PathBroken = false;
        m_CurrentMovementNode = 1;
        m_CurrentRotationNode = 1;
        ObjectMesh = mesh;
        ObstacleDefinition = objDef;
        m_ParentCell = cell;

        var obj = mesh?.sceneObject;
        if (obj == null) return; // reported by the first per-frame step
        m_CachedTransform = obj.transform;

        // A leftover interface tween would fight the node path over the position.
        var tween = obj.GetComponent<TweenPosition>();
        if (tween != null) EngineObject.Destroy(tween);

        if (objDef.PositionNodes.Count == 0)
            Log.Error("BHObstacle: obstacle " + objDef.Type + " has no position nodes; placed at its cell's origin");
        m_AnimationPosition = PositionForNode(0);
        m_CachedTransform.position = cell.CellPosition + m_AnimationPosition;

        m_AnimationRotation = objDef.RotationNodes.Count > 0 ? RotationForNode(0) : RotReOrient(Vector3.zero);
        m_CachedTransform.rotation = Quaternion.Euler(m_AnimationRotation);
        m_WorldZ = m_CachedTransform.position.z;

        var over = obj.GetComponent<ObstacleOverride>();
        if (over != null)
        {
            if (objDef.animationToPlay == BHObstacleDefinition.AnimationType.DEFAULT) over.ResetAnimationToDefault();
            else over.animationToPlay = objDef.animationToPlay;
            if (objDef.idleSoundToPlay == BHObstacleDefinition.IdleSound.DEFAULT) over.ResetIdleSoundToDefault();
            else over.idleSoundToPlay = objDef.idleSoundToPlay;
            if (objDef.hitSoundToPlay == BHObstacleDefinition.HitSound.DEFAULT) over.ResetHitSoundToDefault();
            else over.hitSoundToPlay = objDef.hitSoundToPlay;
        }

        m_AudioSource = obj.GetComponent<AudioSource>();
        if (m_AudioSource != null)
        {
            if (objDef.idleSoundToPlay != BHObstacleDefinition.IdleSound.DEFAULT)
            {
                m_AudioSource.enabled = true;
                m_AudioSource.loop = true;
                m_AudioSource.Play();
            }
            else
            {
                m_AudioSource.enabled = false;
            }
        }

        m_ObjectCollider = obj.GetComponentInChildren<BoxCollider>(true);

        obj.SetActive(false);
        canMove = true;

        if (AudioManager.SFXMuted) Mute();
        else UnMute();
    }

    /// <summary>The cell the obstacle stands on; none once released.</summary>
    internal stCell? ParentCell => m_ParentCell;

    /// <summary>The current offset from the cell's origin, already turned to the cell's heading.</summary>
    public Vector3 AnimationPosition => m_AnimationPosition;

    /// <summary>The current rotation in Euler degrees, already turned to the cell's heading.</summary>
    public Vector3 AnimationRotation => m_AnimationRotation;

    public void OnUpdate()
    {
        if (m_Broken) return;
        try
        {
            Step();
        }
        catch (Exception ex)
        {
            Break("BHObstacle: obstacle (" + MeshName + ") failed and is no longer moved: " + ex.Message);
        }
    }

    void Step()
    {
        if (ObjectMesh is null)
        {
            Break("Obstacle was created without any mesh data!");
            return;
        }
        var def = ObstacleDefinition!;
        float distance = Distance();
        // Out of reach of showing, moving and turning, a frame has nothing to do here.
        if (!(distance < ShowDistance) && !(def.MovementActivationDistance > distance) && !(def.RotationActivationDistance > distance))
            return;
        var t = m_CachedTransform;
        if (t == null) return;
        var cell = m_ParentCell!;

        if (distance < ShowDistance)
        {
            var obj = t.sceneObject;
            if (!obj.activeSelf)
            {
                obj.SetActive(true);
                m_WorldZ = t.position.z;
                distance = Distance();
            }
        }

        if (m_PathBroken) return;

        if (def.MovementActivationDistance > distance && canMove && def.PositionNodes.Count > 1)
        {
            switch (def.NodeWrapMode)
            {
                case ObstacleWrapMode.Once: UpdateOnce(); break;
                case ObstacleWrapMode.Loop: UpdateLoop(); break;
                case ObstacleWrapMode.PingPong: UpdatePingPong(); break;
                default: BreakPath(); return;
            }
            t.position = cell.CellPosition + m_AnimationPosition;
            m_WorldZ = t.position.z;
            distance = Distance();
        }

        if (def.RotationActivationDistance > distance && canMove)
        {
            if (def.RotationNodes.Count >= 2)
            {
                switch (def.NodeWrapMode)
                {
                    case ObstacleWrapMode.Once: UpdateRotationOnce(); break;
                    case ObstacleWrapMode.Loop:
                    case ObstacleWrapMode.PingPong: break; // turned by the movement update
                    default: BreakPath(); return;
                }
            }
            t.rotation = Quaternion.Euler(m_AnimationRotation);
        }
    }

    float Distance() => MathF.Abs(TempData.PlayerPosition.z - m_WorldZ);

    string MeshName => ObjectMesh != null ? ObjectMesh.name : "";

    void Break(string message)
    {
        m_Broken = true;
        Log.Error(message);
    }

    /// <summary>Whether the wrap mode walks an obstacle's nodes; under any other a run freezes one that would move or turn.</summary>
    public static bool Walks(ObstacleWrapMode mode) => mode is ObstacleWrapMode.Once or ObstacleWrapMode.Loop or ObstacleWrapMode.PingPong;

    // A bad wrap mode freezes the obstacle where it stands; it still shows and still blocks.
    void BreakPath()
    {
        m_PathBroken = true;
        Log.Error("Wrap mode not set correctly for obstacle (" + MeshName + ")");
    }

    /// <summary>Moves p toward target by step; lands exactly on the target instead of passing it.</summary>
    static bool StepToward(ref Vector3 p, Vector3 target, float amount)
    {
        var diff = target - p;
        var step = diff.normalized * amount;
        if (step.sqrMagnitude >= diff.sqrMagnitude)
        {
            p = target;
            return true;
        }
        p += step;
        return false;
    }

    void UpdateOnce()
    {
        var def = ObstacleDefinition!;
        if (m_CurrentMovementNode >= def.PositionNodes.Count) return;
        var target = PositionForNode(m_CurrentMovementNode);
        if (StepToward(ref m_AnimationPosition, target, def.MovementSpeed * Time.deltaTime * TempData.PlayerRunSpeed))
            m_CurrentMovementNode++;
    }

    void UpdateLoop()
    {
        var def = ObstacleDefinition!;
        var target = PositionForNode(m_CurrentMovementNode);
        if (StepToward(ref m_AnimationPosition, target, def.MovementSpeed * Time.deltaTime))
        {
            SnapRotationToCurrentNode();
            m_CurrentMovementNode++;
            if (m_CurrentMovementNode >= def.PositionNodes.Count) m_CurrentMovementNode = 0;
        }
        else
        {
            EaseRotationToCurrentNode();
        }
    }

    void UpdatePingPong()
    {
        var def = ObstacleDefinition!;
        var target = PositionForNode(m_CurrentMovementNode);
        if (StepToward(ref m_AnimationPosition, target, def.MovementSpeed * Time.deltaTime))
        {
            SnapRotationToCurrentNode();
            m_CurrentMovementNode += m_PingPong ? -1 : 1;
            if (m_CurrentMovementNode >= def.PositionNodes.Count)
            {
                m_CurrentMovementNode -= 2;
                m_PingPong = !m_PingPong;
            }
            else if (m_CurrentMovementNode < 0)
            {
                m_CurrentMovementNode += 2;
                m_PingPong = !m_PingPong;
            }
        }
        else
        {
            EaseRotationToCurrentNode();
        }
    }

    void SnapRotationToCurrentNode()
    {
        if (m_CurrentMovementNode < ObstacleDefinition!.RotationNodes.Count)
            m_AnimationRotation = RotationForNode(m_CurrentMovementNode);
    }

    void EaseRotationToCurrentNode()
    {
        var def = ObstacleDefinition!;
        if (m_CurrentMovementNode < def.RotationNodes.Count)
            m_AnimationRotation = Vector3.Lerp(m_AnimationRotation, RotationForNode(m_CurrentMovementNode),
                Time.deltaTime * def.RotationSpeed);
    }

    void UpdateRotationOnce()
    {
        var def = ObstacleDefinition!;
        if (m_CurrentRotationNode >= def.RotationNodes.Count) return;
        var target = RotationForNode(m_CurrentRotationNode);
        if (StepToward(ref m_AnimationRotation, target, def.RotationSpeed * Time.deltaTime * TempData.PlayerRunSpeed))
            m_CurrentRotationNode++;
    }

    /// <summary>The collider's transform when the world point lies in the obstacle's box on the default layer.</summary>
    public Transform? CheckIfCollides(Vector3 pos)
    {
        var c = m_ObjectCollider;
        if (c == null) return null;
        if (c.BoundsContain(pos) && c.sceneObject.layer == 0) return c.transform;
        return null;
    }

    public void Mute()
    {
        if (m_AudioSource != null) m_AudioSource.volume = 0f;
    }

    public void UnMute()
    {
        if (m_AudioSource != null) m_AudioSource.volume = 1f;
    }

    public void Pause()
    {
        if (m_AudioSource != null) m_AudioSource.Pause();
    }

    public void UnPause()
    {
        // A source switched off because the obstacle has no idle sound stays silent.
        if (m_AudioSource != null && m_AudioSource.isActiveAndEnabled) m_AudioSource.Play();
    }

    public void StopIdleSounds()
    {
        if (m_AudioSource != null) m_AudioSource.enabled = false;
    }

    public void StopMovement() => canMove = false;

    public void Release()
    {
        PoolingManager.Recycle(ObjectMesh);
        ObjectMesh = null;
        ObstacleDefinition = null;
        m_CachedTransform = null;
        m_ParentCell = null;
        m_AudioSource = null;
        m_ObjectCollider = null;
        m_Broken = true; // a released obstacle is never stepped again
    }

    public Vector3 PositionForNode(int i)
    {
        var nodes = ObstacleDefinition!.PositionNodes;
        return ReOrient(i >= 0 && i < nodes.Count ? nodes[i] : Vector3.zero);
    }

    public Vector3 RotationForNode(int i)
    {
        var nodes = ObstacleDefinition!.RotationNodes;
        return RotReOrient(i >= 0 && i < nodes.Count ? nodes[i] : Vector3.zero);
    }

    public Vector3 ReOrient(Vector3 v) => ReOrient(v, m_ParentCell != null ? m_ParentCell.CellDirection : enCellDir.North);

    public Vector3 RotReOrient(Vector3 v) => RotReOrient(v, m_ParentCell != null ? m_ParentCell.CellDirection : enCellDir.North);

    /// <summary>A position authored for a North cell, turned to the given heading.</summary>
    public static Vector3 ReOrient(Vector3 v, enCellDir dir) => dir switch
    {
        enCellDir.East => new Vector3(v.z, v.y, -v.x),
        enCellDir.West => new Vector3(-v.z, v.y, v.x),
        enCellDir.South => new Vector3(-v.x, v.y, -v.z),
        _ => v,
    };

    /// <summary>A rotation authored for a North cell, with the heading added to its yaw.</summary>
    public static Vector3 RotReOrient(Vector3 v, enCellDir dir) => dir switch
    {
        enCellDir.East => new Vector3(v.x, v.y + 90f, v.z),
        enCellDir.West => new Vector3(v.x, v.y + 270f, v.z),
        enCellDir.South => new Vector3(v.x, v.y + 180f, v.z),
        _ => v,
    };
}
