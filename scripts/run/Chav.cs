/// <summary>
/// One pedestrian on a cell. It can walk toward the runner and, once smashed, be flung ahead and upward while it
/// shrinks away; the manager puts it away when it is no longer in play. Its shadow blob comes from the pool.
/// </summary>
public class Chav : Behaviour
{
    public const float SlotSpacing = 7.998f;
    public const float FirstSlotOffset = 19.995f;
    public const float LaneOffset = 0.27f;
    static readonly Vector3 s_Offscreen = new(-10000f, -10000f, -10000f);

    public bool ChavActive;
    public float m_SmashTime;
    public float m_SmashScale = 1f;
    public Vector3 m_CurrentScale;
    /// <summary>Which template it was made from.</summary>
    public int index;
    public float SmashYSpeed = 2f;
    public Vector3 _Position;
    [NotCopied] public Transform? _Transform;
    public enCellDir Direction;
    public bool Smashed;
    public bool AttackAnimationApplied;
    public float RandomSmashDirection;
    public SceneObject? ShadowTemplate;
    [NotCopied] public LXManagedObject? m_ShadowObject;
    [NotCopied] public Transform? m_ShadowTransform;
    [NotCopied] public SkinnedMeshRenderer? m_Renderer;

    public Vector3 Position => _Position;

    protected override void Awake()
    {
        _Transform = transform;
        m_Renderer = GetComponentInChildren<SkinnedMeshRenderer>(true);
    }

    /// <summary>Puts the pedestrian on slot <paramref name="index"/> (0 to 4) of a cell at <paramref name="position"/>.</summary>
    public void OnStart(Vector3 position, enCellDir dir, int index)
    {
        var t = _Transform ??= transform;
        float a = (GameRandom.Range(0, 3) - 1) * LaneOffset;
        float b = index * SlotSpacing - FirstSlotOffset;
        Vector3 offset;
        switch (dir)
        {
            case enCellDir.North: t.rotation = Quaternion.Euler(0f, 0f, 0f); offset = new Vector3(a, 0f, b); break;
            case enCellDir.East: t.rotation = Quaternion.Euler(0f, 90f, 0f); offset = new Vector3(b, 0f, a); break;
            case enCellDir.West: t.rotation = Quaternion.Euler(0f, 270f, 0f); offset = new Vector3(b, 0f, a); break;
            case enCellDir.South: t.rotation = Quaternion.Euler(0f, 180f, 0f); offset = new Vector3(a, 0f, b); break;
            default: offset = Vector3.zero; break;
        }

        t.localScale = Vector3.one;
        RandomSmashDirection = GameRandom.Range(-0.5f, 0.5f);
        Smashed = false;
        AttackAnimationApplied = false;
        Direction = dir;
        SetPosition(position + offset);
        SmashYSpeed = 2f;

        var clips = GetComponent<Animation>();
        if (clips != null && clips["run"] is not null) clips.Play("run");

        m_ShadowObject = PoolingManager.Create(ShadowTemplate, s_Offscreen);
        m_ShadowTransform = m_ShadowObject != null ? m_ShadowObject.transform : null;
        ChavActive = true;
        m_SmashTime = 0f;
        m_SmashScale = 1f;
        m_CurrentScale = Vector3.zero;
    }

    void SetPosition(Vector3 p)
    {
        _Position = p;
        if (_Transform != null) _Transform.position = p;
    }

    /// <summary>One unit per second toward the runner, along the cell's heading.</summary>
    public void UpdateWalkingPosition(float dt)
    {
        switch (Direction)
        {
            case enCellDir.North: SetPosition(_Position + new Vector3(0f, 0f, -dt)); break;
            case enCellDir.East: SetPosition(_Position + new Vector3(-dt, 0f, 0f)); break;
            case enCellDir.West: SetPosition(_Position + new Vector3(dt, 0f, 0f)); break;
            case enCellDir.South: SetPosition(_Position + new Vector3(0f, 0f, dt)); break;
        }
    }

    /// <summary>The fling after a smash: ahead of the runner, up and then down, drifting a little sideways.</summary>
    public void UpdateSmashedPosition(float dt)
    {
        SmashYSpeed -= 2f * dt;
        float f = (TempData.PlayerRunSpeed + 7f) * dt;
        float s = RandomSmashDirection * dt;
        float y = SmashYSpeed * dt;
        switch (Direction)
        {
            case enCellDir.North: SetPosition(_Position + new Vector3(s, y, f)); break;
            case enCellDir.East: SetPosition(_Position + new Vector3(f, y, s)); break;
            case enCellDir.West: SetPosition(_Position + new Vector3(-f, y, s)); break;
            case enCellDir.South: SetPosition(_Position + new Vector3(s, y, -f)); break;
        }
    }

    /// <summary>Shrinks from full size to nothing over one second after the smash.</summary>
    public void UpdateSmashedSize(float dt)
    {
        m_SmashTime += dt;
        m_SmashScale = Mathx.Lerp(1f, 0f, m_SmashTime);
        m_CurrentScale = new Vector3(m_SmashScale, m_SmashScale, m_SmashScale);
        if (_Transform != null) _Transform.localScale = m_CurrentScale;
    }

    public void SetInactiveAfterSmash()
    {
        if (m_SmashScale > 0.1f) return;
        ChavActive = false;
        SetShadowOffscreen();
    }

    /// <summary>
    /// Gives the shadow back to the pool. The handle is forgotten at once: the pool may hand the same blob to
    /// another pedestrian, and a second give-back through a stale handle would take it away from that one.
    /// </summary>
    public void SetShadowOffscreen()
    {
        PoolingManager.Recycle(m_ShadowObject);
        m_ShadowObject = null;
        m_ShadowTransform = null;
    }

    public void SetShadowAtChavPosition()
    {
        if (m_ShadowTransform != null) m_ShadowTransform.position = new Vector3(_Position.x, 0.001f, _Position.z);
    }

    public void SetObjectActive()
    {
        if (m_Renderer != null) m_Renderer.enabled = true;
    }

    public void SetObjectInactive()
    {
        if (m_Renderer != null) m_Renderer.enabled = false;
    }

    public void OnUpdate(float dt) { }
}
