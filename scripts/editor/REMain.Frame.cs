public partial class REMain
{
    /// <summary>The grid and test-speed keys change their value at this rate per second held.</summary>
    public const float KeyRate = 0.2f;

    protected override void Update()
    {
        if (IsInTestingMode) return;
        FrameStep(Time.deltaTime);
    }

    /// <summary>One step of the editor: deferred operations, selection, layout, limits, keys.</summary>
    public void FrameStep(float dt)
    {
        // Runs first, so operations queued while the interface was drawn take effect before this
        // step's selection and layout; an operation that queues another leaves it for the next
        // step.
        RunPendingGUIOperations();
        // Reads HasInteractedWithGUILastFrame to ignore the scroll wheel over panels, so it must
        // come before the flag is cleared below.
        UpdateCamera(dt);

        if (!HasInteractedWithGUILastFrame && m_ScheduledSelectableObj != null && m_ScheduledSelectableObj!.REObject is { } scheduled)
            SetSelectedHeirarchyObject(scheduled);
        // Dropped even when not applied, so a pick made while the pointer was over a panel cannot
        // select something a step later.
        m_ScheduledSelectableObj = null;
        HasInteractedWithGUILastFrame = false;

        if (RequiresRefresh)
        {
            for (int i = 0; i < m_WorkspaceSegments.Count; i++)
            {
                m_WorkspaceSegments[i]._Refresh();
                m_WorkspaceSegments[i]._SetPosition(new Vector3(i * WorkspaceSpacing, 0f, 0f));
            }
            // Tiles take the slots after the segments: with two segments, the first tile sits at x
            // = 2 * 79.98 = 159.96.
            for (int i = 0; i < m_WorkspaceTiles.Count; i++)
            {
                m_WorkspaceTiles[i]._Refresh();
                m_WorkspaceTiles[i]._SetPosition(new Vector3((m_WorkspaceSegments.Count + i) * WorkspaceSpacing, 0f, 0f));
            }
            RequiresRefresh = false;
        }

        // Only workspace segments are recounted here; DrawPolyCountWarning reads the counts
        // through the master list, where other segments keep the value they had.
        foreach (var seg in m_WorkspaceSegments) seg.MaxPolyCount = seg.GetMaxPolys(RESettings.NumTilesToCheckForLimits);

        // Iterates over a copy, so an object's update may change the selection.
        foreach (var obj in m_SelectedHierarchyObjects.ToArray()) obj._Update(dt);

        // The grid step never reaches zero, so the grid drawing always ends.
        if (Input.GetKey(KeyCode.Minus)) RESettings.Gridstep = MathF.Max(RESettings.GridStepMinimum, RESettings.Gridstep - KeyRate * dt);
        if (Input.GetKey(KeyCode.Equals)) RESettings.Gridstep += KeyRate * dt;
        if (Input.GetKey(KeyCode.Backspace)) RESettings.Gridstep = RESettings.GridStepDefault;
        if (Input.GetKey(KeyCode.Comma)) TestingSpeed = MathF.Max(GameConstants.MinSpeed, TestingSpeed - KeyRate * dt);
        if (Input.GetKey(KeyCode.Period)) TestingSpeed = MathF.Min(GameConstants.MaxSpeed, TestingSpeed + KeyRate * dt);

        // m_ScreenSize starts at zero, so the first step normally reports a change too.
        if (Screen.width != (int)m_ScreenSize.x || Screen.height != (int)m_ScreenSize.y)
        {
            m_ScreenSize = new Vector2(Screen.width, Screen.height);
            OnResolutionChanged();
            foreach (var obj in m_SelectedHierarchyObjects.ToArray()) obj._OnScreenSizeChanged();
        }

        if (Input.GetKeyDown(KeyCode.Escape)) Application.Quit();
    }

    /// <summary>The selected objects draw their guide lines after the scene renders.</summary>
    public void PostRender()
    {
        if (IsInTestingMode) return;
        foreach (var obj in m_SelectedHierarchyObjects.ToArray()) obj._OnPostRender();
    }

    partial void UpdateCamera(float dt);
    partial void OnResolutionChanged();
}
