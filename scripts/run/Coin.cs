/// <summary>A coin moving along nodes. Kept for documents that carry it; nothing in the run creates or reads it.</summary>
public class CoinDefinition
{
    public Vector3[] PositionNodes = Array.Empty<Vector3>();
    public ObstacleWrapMode NodeWrapMode = ObstacleWrapMode.Once;
    public float MovementSpeed;
    public float ActivationDistance;
}

/// <summary>
/// One coin on the track. Made once by the coin manager and reused: when given back it is parked far below the track
/// instead of being switched off or destroyed. <see cref="Position"/> is what every pick-up test reads.
/// </summary>
public class Coin : Behaviour
{
    public static readonly Vector3 ParkPosition = new(0f, -10000f, 0f);

    public Quaternion rotationOffsetQuaternion = Quaternion.identity;
    public float rotationOffsetMult = 20f;
    public Vector3 startPos;
    Transform? m_ObjectTransform;
    public Vector3 Position = ParkPosition;
    public bool IsActive;
    public int MonetaryValue = 1;
    public bool FromCurve;
    public bool isShiny;
    public SceneObject? parentObject;

    /// <summary>The coin ring that holds this coin, if any; cleared when the coin is given back.</summary>
    [NotCopied] internal CoinCircleGenerator? m_Ring;

    /// <summary>Which of the coin manager's lists holds this coin, and where in the list of coins out on the track,
    /// so that giving it back finds it at once.</summary>
    internal enum PoolState : byte { None, OnTrack, Free }
    [NotCopied] internal PoolState m_PoolState;
    [NotCopied] internal int m_TrackIndex = -1;

    /// <summary>
    /// The turn a coin is drawn with: every coin on the track shares the coin manager's one spin, offset by its own
    /// place in the row, so the spin is read when drawn instead of being written into each coin every frame.
    /// </summary>
    public Quaternion DrawRotation => GameCoinManager.SharedSpin * rotationOffsetQuaternion;

    protected override void Awake()
    {
        m_ObjectTransform = transform;
    }

    Transform CachedTransform => m_ObjectTransform != null ? m_ObjectTransform : (m_ObjectTransform = transform);

    public void Activate(Vector3 pos, SceneObject? parent, int rotOff)
    {
        parentObject = parent;
        Position = startPos = pos;
        IsActive = true;
        rotationOffsetQuaternion = Quaternion.Euler(0f, rotationOffsetMult * rotOff, 0f);
        if (parent != null) Position = parent.transform.position + startPos;
        CachedTransform.position = Position;
    }

    /// <summary>A coin carried by a moving object follows it; the spin itself is shared (<see cref="DrawRotation"/>).</summary>
    public void UpdateCoin()
    {
        var parent = parentObject;
        if (parent == null) return;
        var t = m_ObjectTransform;
        if (t == null) return;
        Position = parent.transform.position + startPos;
        t.position = Position;
    }

    public void UpdatePosition(Vector3 pos) => Position = pos;

    public void Deactivate(GameCoinManager.CoinDestroyReason reason) => Reset();

    public void Deactivate() => Reset();

    public void Reset()
    {
        IsActive = false;
        Position = ParkPosition;
        if (IsAlive) CachedTransform.position = ParkPosition;
    }
}
