namespace RunEdit
{
    /// <summary>
    /// The editor's floating windows: draggable, closable, one of each kind, kept in one list in the order they
    /// were made. Their changes to the editor's data go through the deferred-operation queue or the level store.
    /// </summary>
    public class BaseWindow
    {
        public const float CloseButtonWidth = 20f;
        public const float CloseButtonHeight = 20f;

        static List<BaseWindow>? m_Windows;

        // A new launch has no windows; every new host runs this.
        static BaseWindow() => HeadlessHost.EngineReset += DestroyAllWindows;

        public REMain? m_MainInstance;
        public string m_WindowName = "";
        public int m_WindowIndex;
        public Vector2 m_CurrentMousePos;
        public Vector2 m_ScrollVector;
        public Rect m_ScrollViewRect;
        public Rect m_WindowRect;
        public Rect m_DragAreaRect;
        public Rect m_CloseButtonRect;
        public bool m_IsOpen;

        public BaseWindow()
        {
            m_MainInstance = REMain.Instance;
            AddWindowToList(this);
        }

        public static IReadOnlyList<BaseWindow> Windows => m_Windows ?? (IReadOnlyList<BaseWindow>)System.Array.Empty<BaseWindow>();

        protected static int HalfW => Screen.width / 2;
        protected static int HalfH => Screen.height / 2;

        /// <summary>Sets the title, place and drag strip, and puts the close button in the top right corner.</summary>
        protected void Setup(string title, Rect rect, float dragWidth)
        {
            m_WindowName = title;
            m_WindowRect = rect;
            m_DragAreaRect = new Rect(0f, 0f, dragWidth, 28f);
            UpdateCloseButtonRect();
        }

        public static T GetWindow<T>() where T : BaseWindow, new()
        {
            foreach (var w in Windows)
                if (w is T t) return t;
            return new T();
        }

        /// <summary>Draws every open window; true when the pointer is over one, so the scene beneath takes neither click nor wheel.</summary>
        public static bool DrawAllWindows()
        {
            if (m_Windows is null) return false;
            bool over = false;
            for (int i = 0; i < m_Windows.Count; i++)
            {
                var w = m_Windows[i];
                if (!w.m_IsOpen) continue;
                over |= w.m_WindowRect.Contains(ImmediateGui.current.mousePosition);
                w.m_WindowRect = ImmediateGui.Window(i, w.m_WindowRect, w._DrawWindow, w.m_WindowName);
            }
            return over;
        }

        public static void ReportResolutionChange()
        {
            foreach (var w in Windows.ToArray()) w.OnScreenSizeChanged();
        }

        public static void ReportRefreshRequired()
        {
            foreach (var w in Windows.ToArray()) w.OnRequiresRefresh();
        }

        public static void DestroyAllWindows() => m_Windows = null;

        public static void AddWindowToList(BaseWindow win) => (m_Windows ??= new List<BaseWindow>()).Add(win);

        public static void RemoveWindowFromList(BaseWindow win) => m_Windows?.Remove(win);

        /// <summary>Shows the window, brought back on screen if it was dragged off it.</summary>
        public virtual void Open()
        {
            m_IsOpen = true;
            var r = m_WindowRect;
            if (r.x < -r.width) r.x = 0f;
            if (r.x >= Screen.width - 10) r.x = Screen.width - r.width;
            if (r.y < 0f) r.y = 0f;
            if (r.y >= Screen.height - 10) r.y = Screen.height - r.height;
            m_WindowRect = r;
        }

        public virtual void OnScreenSizeChanged() { }
        public virtual void OnRequiresRefresh() { }

        public void _Close() => REMain.Queue(() => m_IsOpen = false);

        public void UpdateCloseButtonRect() => m_CloseButtonRect = new Rect(m_WindowRect.width - 25f, 5f, CloseButtonWidth, CloseButtonHeight);

        /// <summary>
        /// The window's scroll view: the window's width, and its height down to the space kept below for the
        /// controls that follow, so a long list scrolls inside the window instead of running past its edge.
        /// </summary>
        protected Vector2 BeginWindowScrollView(Vector2 scroll, float keptBelow)
        {
            float height = MathF.Max(ImmediateGui.RowHeight, m_WindowRect.yMax - WindowMargin - keptBelow - ImmediateGui.LayoutCursor.y);
            return ImmediateGui.BeginScrollView(scroll, GuiLayoutOption.Width(m_WindowRect.width - 2f * WindowMargin), GuiLayoutOption.Height(height));
        }

        /// <summary>Space between a window's edge and its content.</summary>
        const float WindowMargin = 4f;

        /// <summary>The height one row of buttons takes in the layout.</summary>
        protected const float ButtonRowHeight = ImmediateGui.RowHeight + ImmediateGui.Spacing;

        /// <summary>The common top of every window: the drag strip, the mouse position, the close button, a gap.</summary>
        public virtual void _DrawWindow(int index)
        {
            ImmediateGui.DragWindow(m_DragAreaRect);
            m_CurrentMousePos = ImmediateGui.current.mousePosition - m_WindowRect.position;
            if (ImmediateGui.Button(new Rect(m_WindowRect.x + m_CloseButtonRect.x, m_WindowRect.y + m_CloseButtonRect.y, m_CloseButtonRect.width, m_CloseButtonRect.height), "X"))
                _Close();
            ImmediateGui.Space(8f);
        }
    }
}
