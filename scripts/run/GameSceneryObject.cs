/// <summary>
/// A prop inside a cell model that spins on the spot, plays a clip, and can slide along (or across) its cell while
/// the player crosses it, meeting the player on the way.
/// </summary>
public class GameSceneryObject : Behaviour
{
    /// <summary>The cell the prop belongs to; none once that cell was released (models outlive their cells).</summary>
    public stCell? CurrentCell { get => m_CurrentCell.Cell; set => m_CurrentCell = new stCell.Handle(value); }
    stCell.Handle m_CurrentCell;
    public bool IsMoving;
    public bool IsOnCrossroad;
    public float OffsetMultiplier = 1f;
    public Vector3 PositionOffset;
    /// <summary>Degrees per second about the prop's own x axis.</summary>
    public float Rotation;
    public string AnimationToPlayOnActivate = "";
    public string AnimationToPlayOnStart = "";

    Vector3 m_Position;
    [NotCopied] Transform? m_Transform;
    [NotCopied] bool m_HasSpin;
    [NotCopied] int m_SpinBits;
    [NotCopied] Quaternion m_Spin;

    public Vector3 LastPosition => m_Position;

    protected override void Start()
    {
        if (!string.IsNullOrEmpty(AnimationToPlayOnStart)) PlayClip(AnimationToPlayOnStart);
        m_Transform = transform;
        if (IsMoving) UpdatePositionForTime(0f);
    }

    protected override void Update()
    {
        var cell = CurrentCell;
        if (IsMoving && cell is not null && ReferenceEquals(cell, TempData.PlayerCurrentCell))
        {
            if (!string.IsNullOrEmpty(AnimationToPlayOnActivate)) PlayClip(AnimationToPlayOnActivate);
            UpdatePositionForTime(TempData.PlayerTimer);
        }
        if (Rotation != 0f)
        {
            // The step is the same angle frame after frame while the clock steps evenly: its turn is made once
            // and applied the way a turn about the own axes is. Compared bit for bit, so a -0 step keeps its sign.
            float angle = Rotation * Time.deltaTime;
            int bits = BitConverter.SingleToInt32Bits(angle);
            if (!m_HasSpin || bits != m_SpinBits)
            {
                m_HasSpin = true;
                m_SpinBits = bits;
                m_Spin = Quaternion.Euler(new Vector3(angle, 0f, 0f));
            }
            var t = CachedTransform;
            t.localRotation = t.localRotation * m_Spin;
        }
    }

    Transform CachedTransform => m_Transform != null ? m_Transform : (m_Transform = transform);

    void PlayClip(string clip)
    {
        var anim = GetComponent<Animation>();
        // Asked every frame while active: keep a clip that already plays running instead of restarting it.
        if (anim != null && !anim.IsPlaying(clip)) anim.Play(clip);
    }

    /// <summary>Places the prop for the player's progress through the cell (0 at the entry, 1 at the exit).</summary>
    public void UpdatePositionForTime(float time)
    {
        var cell = CurrentCell;
        // Without its cell a moving prop has nowhere to slide; it stays where the model put it.
        if (cell is null) return;
        var p = cell.CellPosition;
        float d = ((1f - time) * GameConstants.CellSpacing - GameConstants.CellSpacing * 0.5f) * OffsetMultiplier;
        switch (cell.CellDirection)
        {
            case enCellDir.North: if (IsOnCrossroad) p.x += d; else p.z += d; break;
            case enCellDir.East: if (IsOnCrossroad) p.z += d; else p.x += d; break;
            case enCellDir.West: if (IsOnCrossroad) p.z -= d; else p.x -= d; break;
            case enCellDir.South: if (IsOnCrossroad) p.x -= d; else p.z -= d; break;
        }
        m_Position = p;
        CachedTransform.position = p + PositionOffset;
    }
}

/// <summary>Launch values of a jump pad, read by the player when it lands on an object tagged "JumpPad".</summary>
public class JumpPadClass : Behaviour
{
    public float height = 2f;
    public float speed = 1f;
}
