using System.Globalization;

/// <summary>A stateless labelled number field: the text parsed when it changed in this pass, else the default.</summary>
public static class EditorGUIWidget
{
    public static float FloatArea(string title, ref string textBoxText, float defaultVal)
    {
        ImmediateGui.BeginHorizontal();
        ImmediateGui.Label(title + ":");
        string edited = ImmediateGui.TextArea(textBoxText ?? "", GuiLayoutOption.Width(46));
        ImmediateGui.EndHorizontal();
        if (edited == textBoxText) return defaultVal;
        textBoxText = edited;
        return float.TryParse(edited, NumberStyles.Float, GameClock.Culture, out var v) && float.IsFinite(v) ? v : defaultVal;
    }
}
