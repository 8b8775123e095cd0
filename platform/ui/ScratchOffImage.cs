namespace Scamperoo.Engine;

/// <summary>
/// A picture layer the player rubs away with a finger. It covers <see cref="screenRect"/> (pixels, origin bottom
/// left) as a grid of cells; a touch that moves over the layer erases the cells within <see cref="brushRadius"/> of
/// its path. The first erased cell raises <see cref="onScratchStarted"/>; once <see cref="completeShare"/> of the
/// cells are gone <see cref="onScratchCompleted"/> is raised, once, until the layer is cleared again.
/// </summary>
public sealed class ScratchOffImage : Behaviour
{
    public Rect screenRect = new(0f, 0f, 100f, 100f);
    public int columns = 10, rows = 10;
    public float brushRadius = 12f;
    /// <summary>Share of the layer that must be rubbed away before it counts as scratched.</summary>
    public float completeShare = 0.6f;
    /// <summary>Touches are ignored while this is off.</summary>
    public bool inputEnabled = true;

    public readonly UiEvent onScratchStarted = new();
    public readonly UiEvent onScratchCompleted = new();

    bool[] m_Erased = Array.Empty<bool>();
    int m_ErasedCount;
    bool m_ScratchStarted, m_Completed;
    readonly Dictionary<int, Vector2> m_Last = new();

    public bool IsStarted => m_ScratchStarted;
    public bool IsCompleted => m_Completed;
    /// <summary>Share of the layer rubbed away, 0 to 1.</summary>
    public float ErasedShare => m_Erased.Length == 0 ? 0f : m_ErasedCount / (float)m_Erased.Length;

    protected internal override void Awake() => Clear();

    /// <summary>Restores the whole layer; the next scratch starts afresh.</summary>
    public void Clear()
    {
        int n = Math.Max(1, columns) * Math.Max(1, rows);
        if (m_Erased.Length != n) m_Erased = new bool[n];
        else Array.Clear(m_Erased);
        m_ErasedCount = 0;
        m_ScratchStarted = m_Completed = false;
        m_Last.Clear();
    }

    protected internal override void Update()
    {
        int count = Input.touchCount;
        for (int i = 0; i < count; i++)
        {
            var t = Input.GetTouch(i);
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                m_Last.Remove(t.fingerId);
                continue;
            }
            var from = m_Last.TryGetValue(t.fingerId, out var last) ? last : t.position;
            m_Last[t.fingerId] = t.position;
            if (!inputEnabled || m_Completed) continue;
            Rub(from, t.position);
        }
    }

    /// <summary>Erases along the segment from one point to another, as a moving finger does.</summary>
    public void Rub(Vector2 from, Vector2 to)
    {
        if (!inputEnabled || m_Completed || m_Erased.Length == 0) return;
        float step = Math.Max(1f, brushRadius * 0.5f);
        float length = (to - from).magnitude;
        int steps = Math.Max(1, (int)MathF.Ceiling(length / step));
        bool erased = false;
        for (int s = 0; s <= steps; s++) erased |= EraseAround(Vector2.Lerp(from, to, s / (float)steps));
        if (!erased) return;
        if (!m_ScratchStarted)
        {
            m_ScratchStarted = true;
            onScratchStarted.Invoke();
        }
        if (!m_Completed && ErasedShare >= completeShare)
        {
            m_Completed = true;
            onScratchCompleted.Invoke();
        }
    }

    bool EraseAround(Vector2 p)
    {
        int cols = Math.Max(1, columns), rws = Math.Max(1, rows);
        float cw = screenRect.width / cols, ch = screenRect.height / rws;
        if (!(cw > 0f) || !(ch > 0f)) return false;
        bool any = false;
        for (int r = 0; r < rws; r++)
        {
            float cy = screenRect.y + (r + 0.5f) * ch;
            for (int c = 0; c < cols; c++)
            {
                int i = r * cols + c;
                if (m_Erased[i]) continue;
                float cx = screenRect.x + (c + 0.5f) * cw;
                float dx = Math.Max(Math.Abs(p.x - cx) - cw * 0.5f, 0f), dy = Math.Max(Math.Abs(p.y - cy) - ch * 0.5f, 0f);
                if (dx * dx + dy * dy > brushRadius * brushRadius) continue;
                m_Erased[i] = true;
                m_ErasedCount++;
                any = true;
            }
        }
        return any;
    }
}
