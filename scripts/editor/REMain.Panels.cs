/*
 * Draws the editor's immediate-mode interface, either as a small launcher for test runs or as the
 * desktop panels, depending on EditingInterface. OnInterfacePass is the entry point, registered as
 * a drawer in Start, and it draws nothing during a test run. The desktop panels report whether the
 * pointer is over them, and the pass gathers that into HasInteractedWithGUILastFrame, which the
 * next FrameStep uses to hold back scene selection and scroll zoom before clearing it. Test runs
 * and the launcher's download are queued for that step instead of running in the middle of
 * drawing.
 */
using System.Globalization;
using RunEdit;

public partial class REMain
{
    /// <summary>
    /// Draw the desktop editing panels (toolbox, hierarchy, polygon list, inspectors, windows) instead of the
    /// device screen. The device build leaves it off: there the editor is a launcher for test runs.
    /// </summary>
    public static bool EditingInterface;

    /// <summary>One interface pass of the editor.</summary>
    public void OnInterfacePass()
    {
        if (IsInTestingMode) return;
        if (!EditingInterface)
        {
            DrawLiveDevice();
            return;
        }
        // The results are joined with |=, which does not short-circuit, so each panel is drawn
        // even when the pointer is already known to be over an earlier one.
        bool overPanels = DrawToolbox();
        overPanels |= DrawHierarchy();
        DrawPolyCountWarning();
        // New selections are appended, so with several objects selected the inspector shows the
        // one added last.
        if (m_SelectedHierarchyObjects.Count > 0) DrawInspectorWindow(m_SelectedHierarchyObjects[^1]);
        overPanels |= BaseWindow.DrawAllWindows();
        // Only ever raised here; FrameStep lowers it after the camera and the scheduled selection
        // have read it.
        if (overPanels) HasInteractedWithGUILastFrame = true;
    }

    partial void OnResolutionChanged() => BaseWindow.ReportResolutionChange();
    partial void CloseAllWindows() => BaseWindow.DestroyAllWindows();
    static partial void OpenLogWindow() => BaseWindow.GetWindow<DebugLogWindow>().Open();

    static bool MouseIn(Rect r) => r.Contains(ImmediateGui.current.mousePosition);

    /// <summary>The phone's launcher: download, pick a speed, play.</summary>
    public bool DrawLiveDevice()
    {
        int w = Screen.width, h = Screen.height;
        // Without a button on screen, a second download cannot be started from here while one is
        // running.
        if (REDataStore.IsDownloadingNewData)
        {
            ImmediateGui.Label(new Rect(0, 0, w, 40), "Downloading");
            return true;
        }
        // The flag turns true with the first store entry that parses as JSON, so until then the
        // whole screen stays a download button.
        if (!m_HasEverDownloaded)
        {
            if (ImmediateGui.Button(new Rect(0, 0, w, h), "Download")) Queue(() => REDataStore.Instance.Load());
            return true;
        }
        // The bar's range ends 0.1 past MaxSpeed, matching its thumb size of 0.1, so the thumb's
        // near edge can still reach MaxSpeed.
        TestingSpeed = ImmediateGui.HorizontalScrollbar(new Rect(0.2f * w, 0.2f * h, 0.6f * w, 0.3f * h), TestingSpeed, 0.1f,
            GameConstants.MinSpeed, GameConstants.MaxSpeed + 0.1f);
        string speed;
        // The lowest position doubles as the choice of a ramping speed; anything above MinSpeed is
        // held as a fixed speed. TestingSpeed starts at MinSpeed, so ramping is the default.
        if (TestingSpeed > GameConstants.MinSpeed)
        {
            IsIncrementingSpeed = false;
            speed = "Speed: " + TestingSpeed.ToString("N3", GameClock.Culture);
        }
        else
        {
            IsIncrementingSpeed = true;
            speed = "Speed: Incrementing";
        }
        ImmediateGui.Label(new Rect(0.2f * w, 0.3f * h, 0.6f * w, 0.3f * h), speed);
        if (ImmediateGui.Button(new Rect(0, h / 2, w, h / 2), "Play! " + m_LastUpdateTime.ToString(GameClock.Culture))) Queue(StartTest);
        return true;
    }

    public bool DrawToolbox()
    {
        var area = new Rect(0, 0, RESettings.ToolboxWidth, Screen.height);
        ImmediateGui.BeginArea(area, ImmediateGui.skin.box);
        if (ImmediateGui.Button("New Seg.")) BaseWindow.GetWindow<CreateSegmentDialog>().Open();
        if (ImmediateGui.Button("New Tile"))
        {
            var dialog = BaseWindow.GetWindow<CreateTileDialog>();
            // Set before opening, so the dialog starts with no target segment whatever it held
            // before.
            dialog.SegmentToAddTo = null;
            dialog.Open();
        }
        ImmediateGui.Space(24);
        // Writes both documents and also sends each dirty item to the level store, clearing its
        // dirty mark.
        if (ImmediateGui.Button("Save")) Save(LevelDataFileName, true);
        if (ImmediateGui.Button("Load")) Load(LevelDataFileName);
        ImmediateGui.Space(24);
        if (ImmediateGui.Button("Coin Sett.")) BaseWindow.GetWindow<GlobalCoinSettingsWindow>().Open();
        ImmediateGui.Space(24);
        if (ImmediateGui.Button("Segments")) BaseWindow.GetWindow<SegmentExplorerWindow>().Open();
        if (ImmediateGui.Button("Tiles")) BaseWindow.GetWindow<TileExplorerWindow>().Open();
        ImmediateGui.Space(24);
        // Deferred because StartTest closes the windows, clears Instance and loads another scene,
        // which would pull the state from under the rest of this pass.
        if (ImmediateGui.Button("Test")) Queue(StartTest);
        ImmediateGui.Space(24);
        if (ImmediateGui.Button("Logs")) BaseWindow.GetWindow<DebugLogWindow>().Open();
        ImmediateGui.EndArea();
        return MouseIn(area);
    }

    public const string EmptyWorkspaceHint = "Add a new Segment / Tile to the workspace to get started. Use the toolbar to do so.";

    public bool DrawHierarchy()
    {
        int w = Screen.width, h = Screen.height;
        ImmediateGui.BeginArea(new Rect(w - RESettings.HierarchyWidth, 0, RESettings.HierarchyWidth, RESettings.WindowHeaderHeight), ImmediateGui.skin.box);
        ImmediateGui.Label("Workspace", RESettings.LabelSelectedStyle);
        ImmediateGui.EndArea();
        ImmediateGui.BeginArea(new Rect(w - RESettings.HierarchyWidth, RESettings.WindowHeaderHeight, RESettings.HierarchyWidth, h - RESettings.WindowHeaderHeight));
        ImmediateGui.BeginHorizontal();
        // Sized to the panel, so a long workspace scrolls inside it instead of running off the screen.
        m_WorkspaceHierarchyScrollVector = ImmediateGui.BeginScrollView(m_WorkspaceHierarchyScrollVector,
            GuiLayoutOption.Width(RESettings.HierarchyWidth), GuiLayoutOption.Height(h - RESettings.WindowHeaderHeight));
        if (m_WorkspaceSegments.Count > 0 || m_WorkspaceTiles.Count > 0)
        {
            // Both loops walk copies, so drawing an entry may change the workspace lists.
            foreach (var seg in m_WorkspaceSegments.ToArray()) seg._DrawGUIInHierarchy(0);
            foreach (var tile in m_WorkspaceTiles.ToArray())
            {
                tile.CurrentParent = null;
                tile._DrawGUIInHierarchy(0);
            }
        }
        else ImmediateGui.Label(EmptyWorkspaceHint);
        ImmediateGui.EndScrollView();
        ImmediateGui.EndHorizontal();
        ImmediateGui.EndArea();
        return MouseIn(new Rect(w - RESettings.HierarchyWidth, 0, RESettings.HierarchyWidth, h));
    }

    public const string PolyCountHeading = "####### Poly counts high on following segments ####### ";

    public void DrawPolyCountWarning()
    {
        m_PolyWarning = false;
        foreach (var seg in m_MasterSegments.ToArray())
        {
            // The limit itself is still accepted: a count equal to PolyCountWarning shows nothing,
            // and one equal to PolyCountError stays yellow.
            if (seg.MaxPolyCount <= RESettings.PolyCountWarning) continue;
            // m_PolyWarning is still false only at the first segment over the limit, so the
            // heading is drawn once, and not at all when there is none.
            if (!m_PolyWarning)
            {
                ImmediateGui.color = Color.white;
                ImmediateGui.Label(PolyCountHeading);
            }
            m_PolyWarning = true;
            ImmediateGui.color = seg.MaxPolyCount > RESettings.PolyCountError ? Color.red : Color.yellow;
            ImmediateGui.Label("'" + seg.Name + "' Sequential Poly Count: " + seg.MaxPolyCount.ToString(CultureInfo.InvariantCulture));
        }
        // The colour is shared drawing state; without this reset, the inspector and windows drawn
        // next would take on the last warning's tint.
        ImmediateGui.color = Color.white;
    }

    public void DrawInspectorWindow(REBaseInstance? obj)
    {
        if (obj is null) return;
        if (obj._DrawInspectorWindow()) HasInteractedWithGUILastFrame = true;
    }
}
