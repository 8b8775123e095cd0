/// <summary>
/// Everything the level editor shows in its workspace and hierarchy: segments, tiles and what lies on tiles.
/// The editor main and the parent objects call these operations on any of them; the base supplies the inspector
/// header and the queued selection of a hierarchy click.
/// </summary>
public class REBaseInstance
{
    public bool _Expanded;
    public bool _Selected;
    public int _PolyCount;
    public Vector2 _InspectorScrollVector;

    /// <summary>Every inspector's window: right of the hierarchy panel, under its header.</summary>
    public static Rect InspectorWindowRect()
        => new(Screen.width - (RESettings.HierarchyWidth + RESettings.InspectorWidth),
            Screen.height - (RESettings.InspectorHeight - RESettings.WindowHeaderHeight), RESettings.InspectorWidth,
            RESettings.InspectorHeight - RESettings.WindowHeaderHeight);

    public virtual void _DrawGUIInHierarchy(int level) { }
    public virtual void _DrawExpandedGUI(int level) { }
    public virtual bool _DrawInspectorWindow() => false;
    public virtual void _OnScreenSizeChanged() { }

    public virtual void _DrawInspectorHeader(string inspectorName)
    {
        ImmediateGui.BeginArea(new Rect(Screen.width - (RESettings.HierarchyWidth + RESettings.InspectorWidth),
            Screen.height - RESettings.InspectorHeight, RESettings.InspectorWidth, RESettings.WindowHeaderHeight), ImmediateGui.skin.box);
        ImmediateGui.BeginHorizontal();
        REUtility.Label(inspectorName, RESettings.LabelSelectedStyle);
        if (ImmediateGui.Button("_", GuiLayoutOption.Width(24)))
            REMain.Queue(() => REMain.Instance?.UnselectObjectIfSelected(this));
        ImmediateGui.EndHorizontal();
        ImmediateGui.EndArea();
    }

    public virtual string _GetHeirarchyName() => "Heirarchy Object";
    public virtual void _UpdateGUIWidgets() { }

    /// <summary>Selection waits for the editor's next frame step, so a drawing pass never changes the lists it draws.</summary>
    public virtual void _OnClickedInHeirarchy() => REMain.Queue(() => REMain.Instance?.SetSelectedHeirarchyObject(this));

    public virtual void _OnGainedFocusInHeirarchy() => _OnScreenSizeChanged();
    public virtual void _OnLostFocusInHeirarchy() { }
    public virtual void _AddToScene(SceneObject? parent, Vector3 position) { }
    public virtual void _SetPosition(Vector3 position) { }
    public virtual void _RemoveFromScene() { }
    public virtual void _RefreshPositions() { }
    public virtual Vector3 _GetWorldPosition() => Vector3.zero;
    public virtual void _OnPostRender() { }
    public virtual Transform? GetCurrentTransform() => null;
    public virtual void RemoveChild(REBaseInstance? obj) { }
    public virtual int _GetPolyCountIncludingChildren() => _PolyCount;
    public virtual void Duplicate(RECoinSetData original) { }
    public virtual void Duplicate(RECoinCurveData original) { }
    public virtual void _Refresh() { }
    public virtual void _Update(float dt) { }
    public virtual void _SetDirty() { }

    /// <summary>
    /// An inspector: the header, then the body in the window below it (in a scroll view unless told otherwise);
    /// true when the pointer is over the window.
    /// </summary>
    protected bool DrawInspector(string title, Rect rect, Action body, bool scroll = true)
    {
        _DrawInspectorHeader(title);
        ImmediateGui.BeginArea(rect, ImmediateGui.skin.box);
        if (scroll) _InspectorScrollVector = ImmediateGui.BeginScrollView(_InspectorScrollVector, GuiLayoutOption.Width(rect.width), GuiLayoutOption.Height(rect.height));
        body();
        if (scroll) ImmediateGui.EndScrollView();
        ImmediateGui.EndArea();
        return rect.Contains(ImmediateGui.current.mousePosition);
    }

    /// <summary>A labelled drop-down row; the chosen index when it differs from <paramref name="current"/>, else null.</summary>
    protected static int? DropDownRow(string label, GUIPopup popup, string[] items, int current)
    {
        ImmediateGui.BeginHorizontal();
        REUtility.Label(label);
        popup.SetSelectedItemIndex(current);
        int chosen = popup.List(new Rect(0, 0, 100, 16), items, ImmediateGui.skin.box, ImmediateGui.skin.button);
        ImmediateGui.EndHorizontal();
        return chosen != current ? chosen : null;
    }

    public bool _IsSelectedInHierarchy() => REMain.Instance != null && REMain.Instance.IsObjectSelected(this);

    /// <summary>The held movement keys as a move of one frame (W/S along, A/D across, R/F up and down).</summary>
    protected static Vector3 HeldMove(float dt)
    {
        var m = Vector3.zero;
        if (Input.GetKey(KeyCode.W)) m.z += RESettings.ObjectMoveSpeedZ * dt;
        if (Input.GetKey(KeyCode.S)) m.z -= RESettings.ObjectMoveSpeedZ * dt;
        if (Input.GetKey(KeyCode.A)) m.x -= RESettings.ObjectMoveSpeedX * dt;
        if (Input.GetKey(KeyCode.D) && !REUtility.CommandControlHeld()) m.x += RESettings.ObjectMoveSpeedX * dt;
        if (Input.GetKey(KeyCode.R)) m.y += RESettings.ObjectMoveSpeedY * dt;
        if (Input.GetKey(KeyCode.F)) m.y -= RESettings.ObjectMoveSpeedY * dt;
        return m;
    }

    /// <summary>
    /// Moves a position by the held keys, one key at a time as each key's own change, then applies the lane-snap
    /// keys pressed this frame ("[" one lane left, "]" one lane right, through the middle lane).
    /// </summary>
    protected static void KeyboardMove(float dt, Func<Vector3> get, Action<Vector3> set)
    {
        void Step(KeyCode k, Vector3 d, bool when = true) { if (when && Input.GetKey(k)) set(get() + d); }
        Step(KeyCode.W, new Vector3(0f, 0f, RESettings.ObjectMoveSpeedZ * dt));
        Step(KeyCode.S, new Vector3(0f, 0f, -RESettings.ObjectMoveSpeedZ * dt));
        Step(KeyCode.A, new Vector3(-RESettings.ObjectMoveSpeedX * dt, 0f, 0f));
        Step(KeyCode.D, new Vector3(RESettings.ObjectMoveSpeedX * dt, 0f, 0f), !REUtility.CommandControlHeld());
        Step(KeyCode.R, new Vector3(0f, RESettings.ObjectMoveSpeedY * dt, 0f));
        Step(KeyCode.F, new Vector3(0f, -RESettings.ObjectMoveSpeedY * dt, 0f));
    }

    protected static float LaneLeft(float x) => x <= 0f ? -RESettings.LaneWidth : 0f;
    protected static float LaneRight(float x) => x >= 0f ? RESettings.LaneWidth : 0f;

    protected static void LaneSnap(Func<Vector3> get, Action<Vector3> set)
    {
        var p = get();
        if (Input.GetKeyDown(KeyCode.LeftBracket)) { p.x = LaneLeft(p.x); set(p); }
        p = get();
        if (Input.GetKeyDown(KeyCode.RightBracket)) { p.x = LaneRight(p.x); set(p); }
    }

    protected static bool DuplicatePressed() => Input.GetKeyDown(KeyCode.D) && REUtility.CommandControlHeld();

    /// <summary>
    /// A hierarchy line: indentation, an expand button when asked for, then the name, shadowed in the bold style
    /// when selected and outlined otherwise; a mouse press on the name queues the selection.
    /// </summary>
    protected void DrawHierarchyRow(int level, bool expandButton)
    {
        ImmediateGui.BeginHorizontal();
        ImmediateGui.Space(level * RESettings.HeirarchyTabSize);
        if (expandButton && ImmediateGui.Button(_Expanded ? "-" : "+", GuiLayoutOption.Width(20), GuiLayoutOption.Height(20)))
            _Expanded = !_Expanded;
        if (_Selected) REUtility.Label(_GetHeirarchyName(), RESettings.LabelSelectedStyle);
        else REUtility.Label(_GetHeirarchyName());
        REUtility.CheckLastGUIObjectMouseDown(_OnClickedInHeirarchy);
        ImmediateGui.EndHorizontal();
    }

    /// <summary>The keyboard edit of a selected object with one position: moves, the duplicate key, lane snaps.</summary>
    protected static void KeyboardEdit(float dt, Func<Vector3> get, Action<Vector3> set, Action duplicate)
    {
        KeyboardMove(dt, get, set);
        if (DuplicatePressed()) duplicate();
        LaneSnap(get, set);
    }

    /// <summary>Instantiates a template by resource path; null (and a log line) when there is none.</summary>
    protected static SceneObject? InstantiateTemplate(string path)
    {
        var template = Resources.Load<SceneObject>(path);
        if (template == null)
        {
            Log.Warning("Editor: no object template at \"" + path + "\"");
            return null;
        }
        return EngineObject.Instantiate(template);
    }
}
