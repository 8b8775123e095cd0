/*
 * Draws the kept editor messages in a scrolling window, each in the colour that ColourOf picks for
 * its log type.
 */
namespace RunEdit
{
    /// <summary>Every message the editor kept, oldest first, coloured by kind.</summary>
    public class DebugLogWindow : BaseWindow
    {
        public const float WindowWidth = 400f;
        public const float WindowHeight = 400f;

        public DebugLogWindow() => Setup("Logs", new Rect(RESettings.ToolboxWidth, Screen.height - WindowHeight, WindowWidth, WindowHeight), 375f);

        /// <summary>
        /// Exceptions share red with errors; types not named here, such as Log and Assert, fall
        /// through to white.
        /// </summary>
        public static Color ColourOf(LogType type) => type switch
        {
            LogType.Warning => Color.yellow,
            LogType.Error or LogType.Exception => Color.red,
            _ => Color.white,
        };

        public override void _DrawWindow(int index)
        {
            base._DrawWindow(index);
            m_ScrollVector = BeginWindowScrollView(m_ScrollVector, 0f);
            // Iterating over a copy means a message logged while drawing cannot invalidate the
            // loop.
            foreach (var log in REMain.DebugLogs.ToArray())
            {
                ImmediateGui.color = ColourOf(log.LType);
                ImmediateGui.Label(log.Message);
            }
            // The colour stays set after the loop, so without this reset later drawing would take
            // the last message's colour.
            ImmediateGui.color = Color.white;
            ImmediateGui.EndScrollView();
            m_ScrollViewRect = ImmediateGui.GetLastRect();
        }
    }
}
