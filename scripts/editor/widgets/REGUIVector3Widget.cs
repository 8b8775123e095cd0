/// <summary>Three number fields in a row for a position; a committed edit of one axis raises one change event.</summary>
public class REGUIVector3Widget
{
    public REGUIFloatWidget m_XWidget = new("X", 0f);
    public REGUIFloatWidget m_YWidget = new("Y", 0f);
    public REGUIFloatWidget m_ZWidget = new("Z", 0f);
    public event Action<Vector3>? OnPositionChanged;
    public Vector3 m_Position = Vector3.zero;

    /// <summary>Shows a position that changed elsewhere; never raises the change event.</summary>
    public Vector3 Position
    {
        get => m_Position;
        set
        {
            if (value.x == m_Position.x && value.y == m_Position.y && value.z == m_Position.z) return;
            m_Position = value;
            UpdateStrings();
        }
    }

    public void UpdateStrings()
    {
        m_XWidget.SetValue(m_Position.x);
        m_YWidget.SetValue(m_Position.y);
        m_ZWidget.SetValue(m_Position.z);
    }

    public void OnDraw()
    {
        ImmediateGui.BeginHorizontal();
        float x = m_XWidget.OnDraw();
        if (x != m_Position.x) { m_Position.x = x; SendOnPositionChanged(m_Position); }
        float y = m_YWidget.OnDraw();
        if (y != m_Position.y) { m_Position.y = y; SendOnPositionChanged(m_Position); }
        float z = m_ZWidget.OnDraw();
        if (z != m_Position.z) { m_Position.z = z; SendOnPositionChanged(m_Position); }
        ImmediateGui.EndHorizontal();
    }

    public void SendOnPositionChanged(Vector3 pos) => OnPositionChanged?.Invoke(pos);
}
