using System.Globalization;

/// <summary>
/// A labelled number field that commits its text only when editing ends: Return, keypad Enter or a typed newline
/// end it at once, moving focus elsewhere ends it then. While the field is being edited the caller keeps getting
/// the last committed value; text that is no number stays on screen and is ignored.
/// </summary>
public class REGUIFloatWidget
{
    public string m_TextString;
    public string m_PreviousTextString = "";
    public string m_UniqueName;
    public string m_Name;
    public float m_Value;

    public REGUIFloatWidget(string name, float defaultValue)
    {
        m_Value = defaultValue;
        m_TextString = Format(defaultValue);
        m_Name = name;
        m_UniqueName = "REGUIFloatWidget" + name + GameRandom.Range(0, 999999999);
    }

    static CultureInfo Culture => GameClock.Culture;

    static string Format(float v) => v.ToString(Culture);

    static bool TryParse(string text, out float v)
        => float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, Culture, out v) && float.IsFinite(v);

    public float OnDraw()
    {
        ImmediateGui.BeginHorizontal();
        REUtility.Label(m_Name + ":");
        m_UniqueName = "REGUIFloatWidget" + REUtility.DrawCalls.ToString(CultureInfo.InvariantCulture);
        REUtility.DrawCalls++;
        ImmediateGui.SetNextControlName(m_UniqueName);
        m_TextString = ImmediateGui.TextArea(m_TextString, GuiLayoutOption.Width(46));
        ImmediateGui.EndHorizontal();

        if (ImmediateGui.GetNameOfFocusedControl() == m_UniqueName)
        {
            bool newline = false;
            if (m_TextString.Contains('\n') || m_TextString.Contains('\r'))
            {
                m_TextString = m_TextString.Replace("\r", "").Replace("\n", "");
                newline = true;
            }
            var e = ImmediateGui.current;
            bool enterKey = e.type is GuiEventType.KeyDown or GuiEventType.Used && e.keyCode is KeyCode.Return or KeyCode.KeypadEnter;
            if (enterKey || newline) ImmediateGui.FocusControl("");
        }

        if (ImmediateGui.GetNameOfFocusedControl() != m_UniqueName && m_TextString != m_PreviousTextString)
        {
            if (TryParse(m_TextString, out var v)) m_Value = v;
            m_PreviousTextString = m_TextString;
        }
        return m_Value;
    }

    public void SetValue(float val)
    {
        m_Value = val;
        m_TextString = Format(val);
    }

    public float GetValue() => m_Value;

    public void ParseTextValue(string text)
    {
        m_TextString = text ?? "";
        if (TryParse(m_TextString, out var v)) m_Value = v;
        m_PreviousTextString = m_TextString;
    }
}
